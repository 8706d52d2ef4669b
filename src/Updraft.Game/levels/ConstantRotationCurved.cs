using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Turns an object about one of its own axes by the shape of a designer angle curve (degrees).</summary>
public class ConstantRotationCurved : CurvedMover
{
    /// <summary>Angle over time, in degrees.</summary>
    [SerializeField] internal AnimationCurve? rotationCurve;

    protected override AnimationCurve? Curve => target.IsAlive() ? rotationCurve : null;

    protected override void Apply(float degrees)
    {
        var tr = target!;
        var worldAxis = axis switch
        {
            Axis.Y => tr.Up,
            Axis.Z => tr.Forward,
            _ => tr.Right,
        };
        tr.Rotation = Quaternion.Normalize(Quaternion.Concatenate(tr.Rotation, QuaternionEx.AngleAxis(degrees, worldAxis)));
    }
}
