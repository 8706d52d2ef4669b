/*
 * Supplies the character-specific half of a JointPoser. Once per LateUpdate the base class asks
 * SelectPose for a pose, has Evaluate fill one JointPose per joint, cross-fades from the previous
 * stance, lets AfterBlend add the flourish, then writes the joints. The parameters read here are
 * set by CharacterVisual's event handlers, so this code only reads flags and consumes one trigger.
 * Its own lasting state is the flourish timer; pose, pose time and blend live in the base.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Poses a character model (joints "Hips", "Head", "ArmL", "ArmR", "LegL", "LegR") from the
/// presentation's animator parameters: idle on a platform, jump, tucked fall, arms out while gliding,
/// a spinning bounce, lying dead, the landing crouch, standing finished and the winner's cheer.
/// Poses on the ground stand upright whatever tilt the flight left on the model; poses in the air
/// lean with it. A "collect_objective" trigger adds a short flourish on top.
/// </summary>
public class CharacterPoser : JointPoser
{
    /// <summary>
    /// The values pass through JointPoser as plain ints, where -1 means no pose yet, so they must
    /// not be negative.
    /// </summary>
    public enum Pose
    {
        Idle = 0,
        Jump = 1,
        Fall = 2,
        Glide = 3,
        Bounce = 4,
        Dead = 5,
        Landing = 6,
        Finished = 7,
        Winner = 8,
    }

    /// <summary>
    /// These index both Names and the span given to Evaluate, so they must keep the same order as
    /// Names.
    /// </summary>
    public const int HIPS = 0, HEAD = 1, ARM_L = 2, ARM_R = 3, LEG_L = 4, LEG_R = 5;
    static readonly string[] Names = ["Hips", "Head", "ArmL", "ArmR", "LegL", "LegR"];

    const float FLOURISH_DURATION = 0.35f;

    /// <summary>
    /// Seconds into the flourish; negative means none is running.
    /// </summary>
    float flourish = -1f;

    protected override string[] JointNames => Names;

    /// <summary>
    /// Before the first frame CurrentPose is -1, which the clamp reports as Idle.
    /// </summary>
    public Pose CurrentCharacterPose => (Pose)Math.Max(0, CurrentPose);

    /// <summary>The pose the parameters ask for, most important first.</summary>
    public static Pose Select(Animator a)
    {
        // Several flags can be true at once, so the order decides. OnDie leaves the in-air flags
        // alone, and OnComplete sets both finished and isWinner, which shows Winner.
        if (a.GetBool(CharacterVisual.PARAM_DEAD)) return Pose.Dead;
        if (a.GetBool(CharacterVisual.PARAM_IS_WINNER)) return Pose.Winner;
        if (a.GetBool(CharacterVisual.PARAM_FINISHED)) return Pose.Finished;
        if (a.GetBool(CharacterVisual.PARAM_LANDING)) return Pose.Landing;
        if (a.GetBool(CharacterVisual.PARAM_BOUNCE)) return Pose.Bounce;
        if (a.GetBool(CharacterVisual.PARAM_JUMP)) return Pose.Jump;
        if (a.GetBool(CharacterVisual.PARAM_GLIDING)) return Pose.Glide;
        if (a.GetBool(CharacterVisual.PARAM_IN_AIR)) return Pose.Fall;
        return Pose.Idle;
    }

    /// <summary>Poses whose body stands in the frame of the model's parent rather than leaning with the model.</summary>
    public static bool IsUpright(Pose p) => p is not (Pose.Fall or Pose.Glide or Pose.Bounce);

    protected override int SelectPose(Animator parameters) => (int)Select(parameters);

    static JointPose E(float x, float y, float z) => JointPose.Euler(x, y, z);

    protected override void Evaluate(int pose, float t, Span<JointPose> o)
    {
        // Swaying motions run on game time, so they don't restart when the pose changes; t does,
        // starting at 0 with each new pose.
        float g = Time.GameTime;
        var p = (Pose)pose;
        switch (p)
        {
            case Pose.Idle:
            {
                float breath = MathF.Sin(g * 3f);
                o[HIPS] = JointPose.Rest.WithOffset(new Vector3(0f, 0.015f * breath, 0f));
                o[HEAD] = E(3f * MathF.Sin(g * 1.3f), 10f * MathF.Sin(g * 0.7f), 0f);
                o[ARM_L] = E(4f * breath, 0f, -8f);
                o[ARM_R] = E(4f * breath, 0f, 8f);
                o[LEG_L] = JointPose.Rest;
                o[LEG_R] = JointPose.Rest;
                break;
            }
            case Pose.Jump:
                o[HIPS] = E(-6f, 0f, 0f);
                o[HEAD] = E(-15f, 0f, 0f);
                o[ARM_L] = E(-20f, 0f, -150f);
                o[ARM_R] = E(-20f, 0f, 150f);
                o[LEG_L] = E(-45f, 0f, -4f);
                o[LEG_R] = E(-15f, 0f, 4f);
                break;
            case Pose.Fall:
            case Pose.Bounce:
            {
                float flutter = 6f * MathF.Sin(g * 14f);
                // One and a half turns per second from the start of the bounce: at t = 0.5 the
                // spin is 270 degrees and the hips' pitch is 290.
                float spin = p == Pose.Bounce ? 540f * t : 0f;
                o[HIPS] = E(20f + spin, 0f, 0f);
                o[HEAD] = E(20f, 0f, 0f);
                o[ARM_L] = E(-70f + flutter, 0f, -15f);
                o[ARM_R] = E(-70f - flutter, 0f, 15f);
                o[LEG_L] = E(-95f, 0f, -8f);
                o[LEG_R] = E(-95f, 0f, 8f);
                break;
            }
            case Pose.Glide:
            {
                // Hanging under the sail, leaning into the flight, arms spread out to the sides.
                float kick = 6f * MathF.Sin(g * 9f);
                float sway = 3f * MathF.Sin(g * 4f);
                o[HIPS] = E(35f, 0f, 0f);
                o[HEAD] = E(-25f, 0f, 0f);
                o[ARM_L] = E(-10f, 0f, -100f + sway);
                o[ARM_R] = E(-10f, 0f, 100f - sway);
                o[LEG_L] = E(18f + kick, 0f, -4f);
                o[LEG_R] = E(18f - kick, 0f, 4f);
                break;
            }
            case Pose.Dead:
                o[HIPS] = E(-88f, 0f, 0f).WithOffset(new Vector3(0f, -0.6f, -0.1f));
                o[HEAD] = E(0f, 35f, 0f);
                o[ARM_L] = E(0f, 0f, -75f);
                o[ARM_R] = E(0f, 0f, 75f);
                o[LEG_L] = E(0f, 0f, -12f);
                o[LEG_R] = E(0f, 0f, 12f);
                break;
            case Pose.Landing:
                o[HIPS] = E(15f, 0f, 0f).WithOffset(new Vector3(0f, -0.15f, 0f));
                o[HEAD] = E(-10f, 0f, 0f);
                o[ARM_L] = E(-60f, 0f, -25f);
                o[ARM_R] = E(-60f, 0f, 25f);
                o[LEG_L] = E(-35f, 0f, -6f);
                o[LEG_R] = E(-35f, 0f, 6f);
                break;
            case Pose.Finished:
                o[HIPS] = JointPose.Rest;
                o[HEAD] = E(-5f, 0f, 0f);
                o[ARM_L] = E(0f, 0f, -20f);
                o[ARM_R] = E(0f, 0f, 20f);
                o[LEG_L] = E(0f, 0f, -3f);
                o[LEG_R] = E(0f, 0f, 3f);
                break;
            case Pose.Winner:
            {
                // The absolute value keeps the hop between 0 and 0.18, never below the rest
                // height.
                float hop = 0.18f * MathF.Abs(MathF.Sin(g * 6f));
                float wave = 15f * MathF.Sin(g * 12f);
                o[HIPS] = JointPose.Rest.WithOffset(new Vector3(0f, hop, 0f));
                o[HEAD] = E(-12f, 0f, 10f * MathF.Sin(g * 6f));
                o[ARM_L] = E(0f, 0f, -150f - wave);
                // Wave has the same sign on both arms, so they swing together: at wave = 15 the
                // angles are -165 and 135.
                o[ARM_R] = E(0f, 0f, 150f - wave);
                // Dividing by the hop's height gives 0 to 1, so the legs swing from 0 to -10
                // degrees at the top.
                o[LEG_L] = E(-10f * hop / 0.18f, 0f, -4f);
                o[LEG_R] = E(-10f * hop / 0.18f, 0f, 4f);
                break;
            }
        }

        // Done before the base class blends, so the cross-fade heads for the already corrected
        // hips.
        if (IsUpright(p)) StandUpright(ref o[HIPS]);
    }

    // Expresses the hips' pose in the frame of the model's parent, undoing the model's tilt.
    void StandUpright(ref JointPose hips)
    {
        var hipsJoint = Joint(HIPS);
        if (hipsJoint is null) return;
        // The model's rotation is applied on top of the joint's, so multiplying by its inverse
        // first cancels it.
        var undo = Quaternion.Inverse(Transform.LocalRotation);
        hips.rotation = Quaternion.Normalize(undo * hips.rotation);
        var restPosition = RestPosition(HIPS);
        // Write adds the rest position back, so it is subtracted here. With a 90 degree tilt about
        // X, rest (0, 1, 0) and no offset, the result is (0, -1, -1); the joint lands at (0, 0,
        // -1), which the tilt turns back to (0, 1, 0).
        hips.offset = Vector3.Transform(restPosition + hips.offset, undo) - restPosition;
    }

    protected override void AfterBlend(Animator parameters, float dt, Span<JointPose> o)
    {
        // A new trigger during a flourish restarts it from 0.
        if (parameters.ConsumeTrigger(CharacterVisual.TRIGGER_COLLECT_OBJECTIVE)) flourish = 0f;
        if (flourish < 0f) return;
        float u = flourish / FLOURISH_DURATION;
        flourish += dt;
        if (u >= 1f)
        {
            flourish = -1f;
            return;
        }
        // Half a sine wave: 0 at the start, 1 at u = 0.5 and back to 0, so the overlay enters and
        // leaves without a jump.
        float e = MathF.Sin(u * MathF.PI);
        o[ARM_L] = o[ARM_L].Then(QuaternionEx.Euler(0f, 0f, -40f * e));
        o[ARM_R] = o[ARM_R].Then(QuaternionEx.Euler(0f, 0f, 40f * e));
        o[HEAD] = o[HEAD].Then(QuaternionEx.Euler(-15f * e, 0f, 0f));
    }
}
