using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Moves an object along one world axis by the shape of a designer curve, relative to where it started.</summary>
public class ConstantMovementCurved : Behaviour
{
    const float slowDownDistance = 100f;

    [SerializeField] internal Transform? target;
    /// <summary>World axis of the movement.</summary>
    [SerializeField] internal Axis axis;
    /// <summary>Position offset over time, in world units.</summary>
    [SerializeField] internal AnimationCurve? movementCurve;
    /// <summary>Scales the curve's clock.</summary>
    [SerializeField] internal float timeMultiplier = 1f;

    float t;
    float tLast;
    Transform? player;

    protected override void Start() => target ??= Transform;

    protected override void Update()
    {
        if (player is null) player = CurvedMoverPlayer.Find();
        if (movementCurve is null) return;
        tLast = t;
        t += Time.DeltaTime * timeMultiplier;
        float delta = movementCurve.Evaluate(t) - movementCurve.Evaluate(tLast);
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

/// <summary>The player's character as the curve movers look it up.</summary>
internal static class CurvedMoverPlayer
{
    public static Transform? Find()
    {
        var player = StaticHelper.player;
        return player.IsAlive() && player.character.IsAlive() ? player.character!.Transform : null;
    }
}
