using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>A world axis, or an object's own axis for rotations.</summary>
public enum Axis
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>Turns an object at a constant rate about its own axes.</summary>
public class ConstantRotation : Behaviour
{
    /// <summary>The object turned; this object when unset.</summary>
    public Transform? target;
    /// <summary>Euler angles in degrees per second.</summary>
    public Vector3 rotation;

    protected override void Start() => target ??= Transform;

    protected override void Update()
    {
        if (!target.IsAlive()) return;
        target!.Rotate(rotation * Time.DeltaTime);
    }
}
