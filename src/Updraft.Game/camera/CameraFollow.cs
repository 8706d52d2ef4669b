using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Places the camera rig relative to <see cref="Target"/> once every frame has updated, axis by axis,
/// and can turn it towards the target. An empty target stops all following.
/// </summary>
public class CameraFollow : Behaviour
{
    /// <summary>The object followed; empty freezes the rig where it is.</summary>
    public SceneObject? Target;
    /// <summary>Desired offset of the rig from the target (animated by the framings).</summary>
    public Vector3 distance;
    /// <summary>Turn towards the target each frame.</summary>
    public bool lookAt = true;
    /// <summary>An offset on top of the framing, in world units (the approach's lift); zero leaves the follow as it is.</summary>
    public Vector3 bias;

    [SerializeField] internal bool _FollowX = true;
    [SerializeField] internal bool _FollowY = true;
    [SerializeField] internal bool _FollowZ = true;
    /// <summary>Scale applied to the look-at angles.</summary>
    [SerializeField] internal float _LookAtStrength = 1f;
    /// <summary>Per axis: 0 keeps the start position, 1 follows fully.</summary>
    [SerializeField] internal float _FollowXStrength = 1f;
    [SerializeField] internal float _FollowYStrength = 1f;
    [SerializeField] internal float _FollowZStrength = 1f;

    Vector3 _StartPosition;

    internal Vector3 StartPosition => _StartPosition;

    protected override void Start() => _StartPosition = Transform.Position;

    // After all updates and tweens, so the rig sees where the target ended up this frame.
    protected override void LateUpdate() => Follow();

    internal void Follow()
    {
        if (!Target.IsAlive()) return;
        var p = Target!.Transform.Position;
        var s = _StartPosition;
        var current = Transform.Position;
        // A strength below 1 blends towards the fixed start position, not towards the last frame.
        var next = new Vector3(
            _FollowX ? s.X + (p.X + distance.X - s.X) * _FollowXStrength : current.X,
            _FollowY ? s.Y + (p.Y + distance.Y - s.Y) * _FollowYStrength : current.Y,
            _FollowZ ? s.Z + (p.Z + distance.Z - s.Z) * _FollowZStrength : current.Z);
        Transform.Position = next + bias;

        if (!lookAt) return;
        Transform.LookAt(p);
        var e = Transform.EulerAngles;
        e = new Vector3(Signed(e.X), Signed(e.Y), Signed(e.Z)) * _LookAtStrength;
        Transform.EulerAngles = e;
    }

    static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>Authoring helper: takes the present offset from the target as <see cref="distance"/>.</summary>
    internal void Recalculate()
    {
        if (Target.IsAlive()) distance = Transform.Position - Target!.Transform.Position;
    }

    /// <summary>Authoring helper: runs the follow step once.</summary>
    internal void Reposition() => Follow();
}
