using System.Numerics;
using Updraft.Engine;

namespace Updraft.Engine.Tests;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPoseAndReparenting()
    {
        var parent = SceneObject.CreateTemplate("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = QuaternionEx.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = SceneObject.Create("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // +z turned 90° about y points along +x; scaled by 2
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);

        child.Transform.SetParent(null, worldPositionStays: true);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);

        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Near(new Vector3(12, 0, 0), child.Transform.LocalPosition); // local values kept
        Near(new Vector3(10, 0, -24), child.Transform.Position);
    }

    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(300, 200, 100)]
    public void EulerRoundTrip(float x, float y, float z)
    {
        var q = QuaternionEx.Euler(x, y, z);
        var e = QuaternionEx.ToEuler(q);
        var q2 = QuaternionEx.Euler(e);
        Assert.True(QuaternionEx.Angle(q, q2) < 0.01f, $"{e}");
    }

    [Fact]
    public void NegativeAngleAboutXPitchesForwardUp()
    {
        var v = QuaternionEx.AngleAxis(-30, Vector3.UnitX).Rotate(Vector3.UnitZ);
        Near(new Vector3(0, MathF.Sin(30 * Mathf.Deg2Rad), MathF.Cos(30 * Mathf.Deg2Rad)), v);
    }

    [Fact]
    public void FindByNameAndPath()
    {
        var root = SceneObject.CreateTemplate("root");
        var a = SceneObject.Create("a", root.Transform);
        var b = SceneObject.Create("b", a.Transform);
        Assert.Same(a.Transform, root.Transform.Find("a"));
        Assert.Same(b.Transform, root.Transform.Find("a/b"));
        Assert.Null(root.Transform.Find("b"));
        Assert.Null(root.Transform.Find("a/x"));
    }

    [Fact]
    public void LookRotationFacesTarget()
    {
        var o = SceneObject.CreateTemplate("o");
        o.Transform.LookAt(new Vector3(0, 10, 10));
        Near(Vector3.Normalize(new Vector3(0, 1, 1)), o.Transform.Forward);
        var e = o.Transform.EulerAngles;
        Assert.Equal(315f, e.X, 2);
    }
}
