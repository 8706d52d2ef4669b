using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The approach: while the platform the flight is heading for lies below the pilot, the camera lifts
/// and tilts down enough that the platform stays in the frame (high up, it would drop out of the
/// bottom; level with the pilot, the glider would cover it). A bias on top of the framings: the rig's
/// follow gets a lift and the camera under the rig a downward pitch, both eased in and out.
/// </summary>
public class CameraApproach : Behaviour
{
    /// <summary>The platform's near edge is kept this far inside the bottom of the frame, as a share of the half-height.</summary>
    const float KEEP_INSIDE = 0.72f;
    public const float MAX_PITCH = 34f;
    /// <summary>Lift at the full pitch: the camera looks over the pilot instead of through the glider.</summary>
    const float MAX_LIFT = 3.5f;
    const float SMOOTH_TIME = 0.45f;
    /// <summary>Platforms further ahead than this are not framed yet.</summary>
    const float LOOK_AHEAD = 140f;

    CameraFollow follow = null!;
    Transform? cameraTransform;
    float pitch, pitchVelocity, lift, liftVelocity;

    /// <summary>The downward pitch added now, in degrees.</summary>
    public float Pitch => pitch;
    public float Lift => lift;

    protected override void Awake() => follow = GetComponent<CameraFollow>()!;

    // Before the follow places the rig, after the flight has moved this frame.
    protected override void Update()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        cameraTransform ??= cam.Transform;
        float targetPitch = TargetPitch(cam);
        float dt = Time.UnscaledDeltaTime;
        pitch = MiscExtensions.CriticalDamp(pitch, targetPitch, ref pitchVelocity, SMOOTH_TIME, dt);
        lift = MiscExtensions.CriticalDamp(lift, targetPitch / MAX_PITCH * MAX_LIFT, ref liftVelocity, SMOOTH_TIME, dt);
        follow.bias = new Vector3(0f, lift, 0f);
        cameraTransform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * Mathf.Deg2Rad);
    }

    float TargetPitch(Camera cam)
    {
        var player = StaticHelper.player;
        var c = player.IsAlive() && player.visual.IsAlive() ? player.visual.character : null;
        if (c is null || !c.IsAlive() || c.state is not (Character.State.IN_AIR or Character.State.GLIDING) || !follow.Target.IsAlive()
            || !ReferenceEquals(follow.Target, c.SceneObject))
            return 0f;
        var guide = player.GetComponent<LandingGuide>();
        if (guide?.NextPlatform is not { } goal) return 0f;
        var eye = Transform.Position;
        // the near edge of the platform's top, or the point under the pilot once he is over it
        float z = MathF.Max(goal.MinZ, MathF.Min(c.Transform.Position.Z, goal.MaxZ));
        float ahead = z - eye.Z;
        float below = eye.Y - goal.Top;
        if (below <= 1f || ahead <= 0.5f || ahead > LOOK_AHEAD) return 0f;
        float angle = MathF.Atan2(below, ahead) * Mathf.Rad2Deg;
        // how far down the rig already looks
        var forward = Transform.Forward;
        float rigDown = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) * Mathf.Rad2Deg;
        float halfFov = cam.fieldOfView * 0.5f;
        return Math.Clamp(angle - rigDown - halfFov * KEEP_INSIDE, 0f, MAX_PITCH);
    }

    protected override void OnDisable()
    {
        pitch = lift = pitchVelocity = liftVelocity = 0f;
        if (follow.IsAlive()) follow.bias = Vector3.Zero;
        if (cameraTransform is not null) cameraTransform.LocalRotation = Quaternion.Identity;
    }
}
