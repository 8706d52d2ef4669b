using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Base of the two curve movers: advances a curve clock each frame and applies the change of the
/// curve's value since the last frame, so the object follows the curve's shape from where it started.
/// </summary>
public abstract class CurvedMover : Behaviour
{
    protected const float slowDownDistance = 100f;

    [SerializeField] internal Transform? target;
    [SerializeField] internal Axis axis;
    /// <summary>Scales the curve's clock.</summary>
    [SerializeField] internal float timeMultiplier = 1f;

    float t;
    float tLast;
    Transform? player;

    protected abstract AnimationCurve? Curve { get; }

    /// <summary>Applies the curve's change since the last frame.</summary>
    protected abstract void Apply(float delta);

    protected override void Start() => target ??= Transform;

    protected override void Update()
    {
        if (player is null) player = FindPlayer();
        var curve = Curve;
        if (curve is null) return;
        tLast = t;
        t += Time.DeltaTime * timeMultiplier;
        Apply(curve.Evaluate(t) - curve.Evaluate(tLast));
    }

    static Transform? FindPlayer()
    {
        var p = StaticHelper.player;
        return p.IsAlive() && p.character.IsAlive() ? p.character!.Transform : null;
    }
}

/// <summary>Moves an object along one world axis by the shape of a designer curve, relative to where it started.</summary>
public class ConstantMovementCurved : CurvedMover
{
    /// <summary>Position offset over time, in world units.</summary>
    [SerializeField] internal AnimationCurve? movementCurve;

    protected override AnimationCurve? Curve => movementCurve;

    protected override void Apply(float delta)
    {
        var p = Transform.Position;
        switch (axis)
        {
            case Axis.X: p.X += delta; break;
            case Axis.Y: p.Y += delta; break;
            case Axis.Z: p.Z += delta; break;
            default: return;
        }
        Transform.Position = p;
    }
}
