/*
 * Checks the animation curve by direct evaluation, then the components that turn, move, activate
 * or reshape objects in a headless scene. The movers are timed by frame count: 60 frames make one
 * second in the scenes used here, except where a test passes its own frame delta. Expected
 * positions and angles are therefore the curve's value at frames / 60. Each test builds its own
 * scene and objects, and no fields are shared between them.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>The designer curve, the world-curve settings and the decorative movers.</summary>
public class LevelMoverTests
{
    static AnimationCurve.Keyframe K(float t, float v) => new(t, v);

    [Fact]
    public void A_curve_joins_its_keys_linearly_or_smoothly_and_clamps_or_loops_outside_them()
    {
        var linear = new AnimationCurve(K(0f, 0f), K(2f, 10f), K(3f, 4f)) { interpolation = AnimationCurve.Interpolation.Linear };
        Assert.Equal(0f, linear.Evaluate(-1f));
        // A quarter of the way from 0 to 10 gives 2.5. At 2.5 the time is halfway between the keys
        // 10 and 4, which gives 7.
        Assert.Equal(2.5f, linear.Evaluate(0.5f));
        Assert.Equal(10f, linear.Evaluate(2f));
        Assert.Equal(7f, linear.Evaluate(2.5f));
        // Past the last key the curve holds that key's value, just as it holds the first key's
        // value before time 0.
        Assert.Equal(4f, linear.Evaluate(9f));
        Assert.Equal(3f, linear.Duration);

        // Smooth: through the keys, flat at the ends and at the peak, never beyond the keys' range.
        var smooth = new AnimationCurve(K(0f, 0f), K(1f, 10f), K(2f, 0f));
        // With flat slopes at both keys the segment is symmetric, so its middle is half the
        // height.
        Assert.Equal(5f, smooth.Evaluate(0.5f), 4);
        Assert.Equal(10f, smooth.Evaluate(1f));
        // A straight line would give exactly 1 here, so a smaller value proves the slow start.
        Assert.True(smooth.Evaluate(0.1f) < 1f, "eases out of the first key");
        for (float t = 0f; t <= 2f; t += 0.05f) Assert.InRange(smooth.Evaluate(t), 0f, 10f);
        var rising = new AnimationCurve(K(0f, 0f), K(1f, 5f), K(2f, 10f));
        Assert.Equal(5f, rising.Evaluate(1f));
        // A middle key of a rising run must not flatten. A flat slope there would give only about
        // 5.14, while a straight line gives 5.5.
        Assert.True(rising.Evaluate(1.1f) > 5.4f, "keeps its slope through a middle key");

        // The first key is at 1, so the loop has a period of 2 and wraps into the span from 1 to
        // 3, not from 0.
        var loop = new AnimationCurve(K(1f, 0f), K(3f, 8f)) { interpolation = AnimationCurve.Interpolation.Linear, wrapMode = AnimationCurve.WrapMode.Loop };
        Assert.Equal(4f, loop.Evaluate(2f));
        // 6 lies 5 after the first key; 5 modulo 2 is 1, so this reads time 2 and gives 4.
        Assert.Equal(4f, loop.Evaluate(6f));
        // Negative times must wrap upwards: -2 is 3 before the first key, which also lands on time
        // 2. Likewise -0.5 lands on 1.5, a quarter of the way to 8, which gives 2.
        Assert.Equal(4f, loop.Evaluate(-2f));
        Assert.Equal(2f, loop.Evaluate(-0.5f));

        // A curve without keys evaluates to 0 instead of throwing.
        Assert.Equal(0f, new AnimationCurve().Evaluate(5f));
        Assert.Equal(3f, AnimationCurve.Constant(3f).Evaluate(-7f));
        // NaN fails every ordered comparison, so a key search could not place it; a constant curve
        // must still return its value.
        Assert.Equal(3f, AnimationCurve.Constant(3f).Evaluate(float.NaN));
    }

    [Fact]
    public void A_curve_reads_from_a_template_and_copies_with_the_object()
    {
        var template = SceneObject.CreateTemplate("Mover");
        var mover = template.AddComponent<ConstantMovementCurved>();
        mover.movementCurve = AnimationCurve.Linear(0f, 0f, 2f, 10f);
        using var host = TestScene.Empty();
        var copy = SceneObject.Instantiate(template).GetComponent<ConstantMovementCurved>()!;
        // The instance needs a curve of its own, or editing it would change the template and its
        // other copies.
        Assert.NotSame(mover.movementCurve, copy.movementCurve);
        Assert.Equal(5f, copy.movementCurve!.Evaluate(1f));
    }

    [Fact]
    public void ShaderConfig_sets_the_world_curve_globals_before_the_first_frame_only()
    {
        ShaderConfig config = null!;
        using var host = TestScene.Start(_ =>
        {
            config = new SceneObject("Shader").AddComponent<ShaderConfig>();
            // Set during scene start, so the first frame picks it up. The strength is left alone
            // and shows its default of 1.
            config.WorldCurveStart = 80f;
        });
        host.Step();
        Assert.Equal(80f, Shader.GetGlobalFloat("_G_WorldCurveStart"));
        Assert.Equal(1f, Shader.GetGlobalFloat("_G_WorldCurveStrength"));
        // Changed after the first frame, so the global keeps the old value until
        // ApplyShaderGlobals is called by hand.
        config.WorldCurveStrength = 2.5f;
        host.RunFrames(2);
        Assert.Equal(1f, Shader.GetGlobalFloat("_G_WorldCurveStrength"));
        config.ApplyShaderGlobals();
        Assert.Equal(2.5f, Shader.GetGlobalFloat("_G_WorldCurveStrength"));
    }

    [Fact]
    public void ConstantRotation_turns_a_quarter_per_second_about_the_own_up_axis()
    {
        using var host = TestScene.Empty();
        var o = new SceneObject("Spinner");
        // The tilt makes the object's up axis differ from the world's. Turning about world Y would
        // swing Up away and fail the first check.
        o.Transform.Rotation = QuaternionEx.Euler(30f, 0f, 0f);
        var up = o.Transform.Up;
        var forward = o.Transform.Forward;
        o.AddComponent<ConstantRotation>().rotation = new Vector3(0f, 90f, 0f);
        host.RunFrames(60);
        Assert.True(Vector3.Distance(up, o.Transform.Up) < 1e-3f);
        // A dot product of zero means the old and new forward directions are at right angles,
        // which is 90 degrees after one second.
        Assert.True(MathF.Abs(Vector3.Dot(forward, o.Transform.Forward)) < 1e-3f, "a quarter turn");

        // With a target set, the target turns and the own object stays.
        var holder = new SceneObject("Holder");
        var turned = new SceneObject("Turned");
        var spin = holder.AddComponent<ConstantRotation>();
        spin.target = turned.Transform;
        spin.rotation = new Vector3(0f, 0f, 180f);
        host.RunFrames(60);
        Assert.Equal(Quaternion.Identity, holder.Transform.Rotation);
        // 180 degrees per second about Z for one second leaves the target upside down.
        Assert.True(Vector3.Distance(-Vector3.UnitY, turned.Transform.Up) < 1e-3f);
    }

    [Theory]
    [InlineData(Axis.X)]
    [InlineData(Axis.Y)]
    [InlineData(Axis.Z)]
    public void A_curve_mover_follows_the_curve_along_its_world_axis_and_stops_with_it(Axis axis)
    {
        using var host = TestScene.Empty();
        var parent = new SceneObject("Parent");
        // The rotated parent makes local and world axes differ, so movement applied in local space
        // would miss the expected line.
        parent.Transform.Rotation = QuaternionEx.Euler(0f, 45f, 20f);
        var o = SceneObject.Create("Mover", parent.Transform);
        // The start is not zero, so the curve's value has to be added to it and not replace it.
        o.Transform.Position = new Vector3(1f, 2f, 3f);
        var start = o.Transform.Position;
        var mover = o.AddComponent<ConstantMovementCurved>();
        mover.axis = axis;
        mover.movementCurve = AnimationCurve.Linear(0f, 0f, 2f, 10f);
        var along = axis switch { Axis.X => Vector3.UnitX, Axis.Y => Vector3.UnitY, _ => Vector3.UnitZ };
        host.RunFrames(60);
        // One second into a curve that rises to 10 over two seconds gives 5 along the axis; the
        // next second brings it to 10.
        Assert.True(Vector3.Distance(start + along * 5f, o.Transform.Position) < 1e-3f, $"{o.Transform.Position}");
        host.RunFrames(60);
        Assert.True(Vector3.Distance(start + along * 10f, o.Transform.Position) < 1e-3f);
        // A third second runs past the last key. The curve holds its end value, so the mover must
        // stay where it is.
        host.RunFrames(60);
        Assert.True(Vector3.Distance(start + along * 10f, o.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_constant_or_missing_curve_or_an_unknown_axis_moves_nothing_and_a_looping_curve_comes_back()
    {
        using var host = TestScene.Empty();
        ConstantMovementCurved Make(AnimationCurve? curve, Axis axis = Axis.Y)
        {
            var m = new SceneObject("Mover").AddComponent<ConstantMovementCurved>();
            m.axis = axis;
            m.movementCurve = curve;
            return m;
        }
        // The value 4 never changes, so the object must stay at the origin: movement comes from a
        // change in the curve, not from its value.
        var constant = Make(AnimationCurve.Constant(4f));
        var missing = Make(null);
        // The cast gives an axis outside the enum, and the mover must stay put despite a curve
        // that rises.
        var unknown = Make(AnimationCurve.Linear(0f, 0f, 1f, 5f), (Axis)5);
        var looping = Make(new AnimationCurve(K(0f, 0f), K(0.5f, 3f), K(1f, 0f)) { wrapMode = AnimationCurve.WrapMode.Loop });
        looping.timeMultiplier = 2f;
        host.RunFrames(15);
        // 15 frames are 0.25 s, which the multiplier turns into curve time 0.5, the peak of 3.
        Assert.True(looping.Transform.Position.Y > 2.9f, "half a loop at twice the speed");
        host.RunFrames(45);
        Assert.Equal(Vector3.Zero, constant.Transform.Position);
        Assert.Equal(Vector3.Zero, missing.Transform.Position);
        Assert.Equal(Vector3.Zero, unknown.Transform.Position);
        // After 60 frames the curve time is 2, two full loops, so the mover is back at its start
        // without drift.
        Assert.True(looping.Transform.Position.Length() < 1e-3f, $"{looping.Transform.Position}");
    }

    [Theory]
    [InlineData(Axis.X)]
    [InlineData(Axis.Y)]
    [InlineData(Axis.Z)]
    public void A_curve_rotator_turns_its_target_about_the_targets_own_axis(Axis axis)
    {
        using var host = TestScene.Empty();
        var o = new SceneObject("Rotor");
        var initial = QuaternionEx.Euler(20f, 30f, 0f);
        o.Transform.Rotation = initial;
        // Captured before the rotor runs and used as a world direction for the expected result.
        var own = axis switch { Axis.X => o.Transform.Right, Axis.Y => o.Transform.Up, _ => o.Transform.Forward };
        var rotor = o.AddComponent<ConstantRotationCurved>();
        rotor.axis = axis;
        rotor.rotationCurve = AnimationCurve.Linear(0f, 0f, 1f, 90f);
        // 1.5 seconds for a curve of one second, so the check also covers the rotor holding still
        // at 90 degrees.
        host.RunFrames(90);
        // Concatenate applies its first argument first: the initial pose, then the quarter turn
        // about the captured axis.
        var expected = Quaternion.Concatenate(initial, QuaternionEx.AngleAxis(90f, own));
        Assert.True(QuaternionEx.Angle(expected, o.Transform.Rotation) < 0.05f, $"{QuaternionEx.Angle(expected, o.Transform.Rotation)}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void SetActiveAfterTime_without_a_positive_delay_never_activates(float delay)
    {
        using var host = TestScene.Empty();
        var target = new SceneObject("Later");
        target.SetActive(false);
        var timer = new SceneObject("Timer").AddComponent<SetActiveAfterTime>();
        timer.objects = new[] { target };
        timer.delay = delay;
        // Zero and negative delays switch the timer off instead of firing at once, so nothing may
        // happen in three seconds.
        host.RunSeconds(3f);
        Assert.False(target.ActiveSelf);
    }

    [Fact]
    public void SetActiveAfterTime_activates_once_when_the_delay_is_reached()
    {
        // Quarter-second frames add up exactly in floating point. The delay is left at its
        // default: after three frames (0.75 s) nothing is active, and the fourth, at 1 s,
        // activates both objects.
        using var host = TestScene.Start(_ => { }, frameDelta: 0.25f);
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        a.SetActive(false);
        b.SetActive(false);
        var timer = new SceneObject("Timer").AddComponent<SetActiveAfterTime>();
        timer.objects = new[] { a, b };
        host.RunFrames(3);
        Assert.False(a.ActiveSelf);
        host.Step();
        Assert.True(a.ActiveSelf && b.ActiveSelf);
        // Switched off by hand to expose a second firing: eight more frames are 2 s, twice the
        // delay, and the object must stay inactive.
        a.SetActive(false);
        host.RunFrames(8);
        Assert.False(a.ActiveSelf);
    }

    [Fact]
    public void Terrain_roughening_keeps_x_and_z_and_edits_its_own_copy_of_the_mesh()
    {
        using var host = TestScene.Empty();
        var shared = Mesh.Plane(10f, 10f, 4);
        var o = new SceneObject("Terrain");
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.mesh = shared;
        var tool = o.AddComponent<TerrainDisplacement>();
        // Called directly, with no frame run, while its log lines are collected.
        var lines = LevelTestScene.Lines(tool.CreateDisplacement);
        var mesh = renderer.mesh!;
        // The renderer must end up with its own mesh, since other renderers could use the shared
        // one, whose vertices must all stay at height 0.
        Assert.NotSame(shared, mesh);
        Assert.All(shared.Vertices, v => Assert.Equal(0f, v.Y));
        Assert.Equal(shared.VertexCount, mesh.VertexCount);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Assert.Equal(shared.Vertices[i].X, mesh.Vertices[i].X);
            Assert.Equal(shared.Vertices[i].Z, mesh.Vertices[i].Z);
            Assert.InRange(mesh.Vertices[i].Y, -7f, 7f);
        }
        // At least two different heights, so lifting the whole plane evenly would not pass.
        Assert.True(mesh.Vertices.Select(v => v.Y).Distinct().Count() > 1);
        Assert.Equal(mesh.VertexCount, lines.Count);
        // One line is logged per vertex, in index order, with the position after displacement.
        Assert.Equal($"0 = {mesh.Vertices[0]}", lines[0]);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);

        var bare = new SceneObject("Bare").AddComponent<TerrainDisplacement>();
        // This object has no MeshRenderer, and the call must fail with a clear message.
        var e = Assert.Throws<InvalidOperationException>(bare.CreateDisplacement);
        Assert.Equal("You can't displace if there's nothing to displace.", e.Message);
    }
}
