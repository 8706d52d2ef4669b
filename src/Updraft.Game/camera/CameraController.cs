using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The camera rig's three framings (grounded, in the air, finish): each is a follow offset, a rig
/// rotation and whether the rig keeps turning towards the target. Switches animate the offset of the
/// rig's <see cref="CameraFollow"/> and the rig's rotation over one second.
/// </summary>
public class CameraController : Behaviour
{
    public const float TRANSITION_DURATION = 1f;

    public Vector3 groundedCameraDistance;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 groundedCameraRotation;
    public bool groundedLookAt;
    public Vector3 inAirCameraDistance;
    public Vector3 inAirCameraRotation;
    public bool inAirLookAt;
    public Vector3 finishCameraDistance;
    public Vector3 finishCameraRotation;
    public bool finishLookAt;

    [SerializeField] CameraFollow? followScript;

    internal CameraFollow Follow => followScript ??= GetComponent<CameraFollow>()!;

    // Switches in progress and finished ones kept for the next switches; a landing and the next launch overlap.
    readonly List<FramingMove> moves = new() { new(), new(), new() };

    protected override void Awake()
    {
        if (!followScript.IsAlive()) followScript = GetComponent<CameraFollow>();
    }

    public void TranslateToInAir(bool with_animation) =>
        Switch(inAirCameraDistance, inAirCameraRotation, inAirLookAt, with_animation);

    public void TranslateToGrounded(bool with_animation) =>
        Switch(groundedCameraDistance, groundedCameraRotation, groundedLookAt, with_animation);

    /// <summary>
    /// Switches to the finish framing and stops following the character: the rig settles around a
    /// fixed point just above where the character is now.
    /// </summary>
    public void TransitionToFinish(bool with_animation)
    {
        var follow = Follow;
        if (with_animation)
        {
            if (!finishLookAt) follow.lookAt = false;
            DetachFromCharacter(follow);
            Animate(finishCameraDistance, finishCameraRotation, finishLookAt);
        }
        else
        {
            SetAtOnce(finishCameraDistance, finishCameraRotation, finishLookAt);
            DetachFromCharacter(follow);
        }
    }

    void Switch(Vector3 d, Vector3 r, bool l, bool withAnimation)
    {
        if (!withAnimation)
        {
            SetAtOnce(d, r, l);
            return;
        }
        // Off at once, so that the look-at does not override the rotation tween.
        if (!l) Follow.lookAt = false;
        Animate(d, r, l);
    }

    // Tweens of an earlier switch keep running; a switch within a second of another runs alongside it.
    void Animate(Vector3 d, Vector3 r, bool l)
    {
        var follow = Follow;
        var move = FreeMove();
        move.Begin(follow, Transform, d, QuaternionEx.Euler(r), l);
        Tweens.Run(move, TRANSITION_DURATION, Easing.Default, static (FramingMove m, float k) => m.StepDistance(k), static m => m.running--, follow);
        Tweens.Run(move, TRANSITION_DURATION, Easing.Default, static (FramingMove m, float k) => m.StepRotation(k), static m => m.EndRotation(),
            Transform);
    }

    FramingMove FreeMove()
    {
        foreach (var m in moves)
            if (m.running == 0) return m;
        var move = new FramingMove();
        moves.Add(move);
        return move;
    }

    /// <summary>One switch: the follow offset and the rig's rotation from where they are to the framing's, each on a pooled tween.</summary>
    sealed class FramingMove
    {
        CameraFollow follow = null!;
        Transform rig = null!;
        Vector3 distanceFrom, distanceTo;
        Quaternion rotationFrom, rotationTo;
        bool lookAt, distanceStarted, rotationStarted;
        /// <summary>Tweens of the switch still going; at 0 the move is free (a killed one stays taken until the scene goes).</summary>
        public int running;

        public void Begin(CameraFollow follow, Transform rig, Vector3 distance, Quaternion rotation, bool lookAt)
        {
            this.follow = follow;
            this.rig = rig;
            distanceTo = distance;
            rotationTo = rotation;
            this.lookAt = lookAt;
            distanceStarted = rotationStarted = false;
            running = 2;
        }

        public void StepDistance(float k)
        {
            if (!distanceStarted) { distanceStarted = true; distanceFrom = follow.distance; }
            follow.distance = k == 0f ? distanceFrom : k == 1f ? distanceTo : distanceFrom + (distanceTo - distanceFrom) * k;
        }

        public void StepRotation(float k)
        {
            if (!rotationStarted) { rotationStarted = true; rotationFrom = rig.LocalRotation; }
            rig.LocalRotation = k == 0f ? rotationFrom : k == 1f ? rotationTo : Quaternion.Normalize(QuaternionEx.SlerpShortest(rotationFrom, rotationTo, k));
        }

        public void EndRotation()
        {
            follow.lookAt = lookAt;
            running--;
        }
    }

    void SetAtOnce(Vector3 d, Vector3 r, bool l)
    {
        var follow = Follow;
        follow.distance = d;
        Transform.LocalEulerAngles = r;
        follow.lookAt = l;
    }

    static void DetachFromCharacter(CameraFollow follow)
    {
        // Without a target (the character died first) the rig is frozen already and stays so.
        var target = follow.Target;
        if (!target.IsAlive()) return;
        var anchor = new SceneObject("CameraFinishAnchor");
        anchor.Transform.Position = target!.Transform.Position + Vector3.UnitY;
        follow.Target = anchor;
    }
}
