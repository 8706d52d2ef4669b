using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Poses the glider (joints "WingL" and "WingR", each spanning out from the keel): folded down behind
/// the character's shoulders, open while gliding, drooping when the character is dead. A "collect_objective"
/// trigger gives the wings one flap.
/// </summary>
public class GliderPoser : JointPoser
{
    public enum Pose
    {
        Folded = 0,
        Open = 1,
        Limp = 2,
    }

    public const int WING_L = 0, WING_R = 1;
    static readonly string[] Names = ["WingL", "WingR"];

    /// <summary>Span and chord of a folded wing as fractions of the open one.</summary>
    const float FOLDED_SPAN = 0.5f, FOLDED_CHORD = 0.25f;
    const float FLAP_DURATION = 0.3f;

    /// <summary>Wing-tip trails: they draw while the glider is open.</summary>
    public TrailRenderer[] tipTrails = [];

    float flap = -1f;

    public GliderPoser() => blendTime = 0.22f;

    protected override string[] JointNames => Names;

    public Pose CurrentGliderPose => (Pose)Math.Max(0, CurrentPose);

    public static Pose Select(Animator a)
    {
        if (a.GetBool(CharacterVisual.PARAM_DEAD)) return Pose.Limp;
        if (a.GetBool(CharacterVisual.PARAM_GLIDING)) return Pose.Open;
        return Pose.Folded;
    }

    protected override int SelectPose(Animator parameters) => (int)Select(parameters);

    protected override void Evaluate(int pose, float t, Span<JointPose> o)
    {
        var folded = new Vector3(FOLDED_SPAN, 1f, FOLDED_CHORD);
        switch ((Pose)pose)
        {
            case Pose.Open:
            {
                // A slight upward dihedral that breathes with the air.
                float flutter = 1.5f * MathF.Sin(Time.GameTime * 5f);
                o[WING_L] = JointPose.Euler(0f, 0f, -6f + flutter);
                o[WING_R] = JointPose.Euler(0f, 0f, 6f - flutter);
                break;
            }
            case Pose.Folded:
                // Hanging down behind the shoulders like a cape.
                o[WING_L] = JointPose.Euler(0f, 0f, 80f).WithScale(folded);
                o[WING_R] = JointPose.Euler(0f, 0f, -80f).WithScale(folded);
                break;
            case Pose.Limp:
                o[WING_L] = JointPose.Euler(0f, 25f, 60f).WithScale(folded);
                o[WING_R] = JointPose.Euler(0f, -25f, -60f).WithScale(folded);
                break;
        }
    }

    protected override void AfterBlend(Animator parameters, float dt, Span<JointPose> o)
    {
        bool open = CurrentGliderPose == Pose.Open;
        foreach (var trail in tipTrails)
            if (trail.IsAlive()) trail.emitting = open;

        if (parameters.ConsumeTrigger(CharacterVisual.TRIGGER_COLLECT_OBJECTIVE)) flap = 0f;
        if (flap < 0f) return;
        float u = flap / FLAP_DURATION;
        flap += dt;
        if (u >= 1f)
        {
            flap = -1f;
            return;
        }
        float e = MathF.Sin(u * MathF.PI) * 18f;
        o[WING_L] = o[WING_L].Then(QuaternionEx.Euler(0f, 0f, -e));
        o[WING_R] = o[WING_R].Then(QuaternionEx.Euler(0f, 0f, e));
    }
}
