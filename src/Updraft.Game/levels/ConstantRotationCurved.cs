using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Turns an object about one of its own axes by the shape of a designer angle curve (degrees).</summary>
public class ConstantRotationCurved : Behaviour
{
    const float slowDownDistance = 100f;

    [SerializeField] internal Transform? target;
    /// <summary>The object's own axis of rotation.</summary>
    [SerializeField] internal Axis axis;
    /// <summary>Angle over time, in degrees.</summary>
    [SerializeField] internal AnimationCurve? rotationCurve;
    /// <summary>Scales the curve's clock.</summary>
    [SerializeField] internal float timeMultiplier = 1f;

    float t;
    float tLast;
    Transform? player;

    protected override void Start() => target ??= Transform;

    protected override void Update()
    {
        if (player is null) player = CurvedMoverPlayer.Find();
        if (rotationCurve is null || !target.IsAlive()) return;
        tLast = t;
        t += Time.DeltaTime * timeMultiplier;
        float degrees = rotationCurve.Evaluate(t) - rotationCurve.Evaluate(tLast);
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
