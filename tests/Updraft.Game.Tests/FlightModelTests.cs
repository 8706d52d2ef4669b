/*
 * Checks Character.IntegratePhysics, which advances a velocity passed by reference by one time
 * step, against numbers worked out by hand. Many tests pass tuning values built with Only to
 * isolate one force, and TurnRate converts such a step into degrees per second. The overload
 * without values reads StaticHelper.debugUI, so a test must fill that static field first, and the
 * registry is cleared before and after each test.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

public class FlightModelTests : IDisposable
{
    static readonly DebugUI.Values Defaults = DebugUI.Values.Defaults;

    public FlightModelTests() => TestScene.ClearRegistry();
    public void Dispose() => TestScene.ClearRegistry();

    /// <summary>
    /// Zero multipliers switch off gravity, drag and dive boost, while rotation stays on by default
    /// because TurnRate measures it. The forward speed boost has no switch here: tests exclude it
    /// by passing a progress above 1.
    /// </summary>
    static DebugUI.Values Only(float gravity = 0f, float drag = 0f, float boost = 0f, int mode = 0, float rotation = 1f) => new()
    {
        gravityMultiplier = gravity,
        dragMultiplier = drag,
        gliderBoostMultiplier = boost,
        rotationMode = mode,
        rotationSpeedMultiplier = rotation,
    };

    static void AssertVector(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.InRange(actual.X, expected.X - tolerance, expected.X + tolerance);
        Assert.InRange(actual.Y, expected.Y - tolerance, expected.Y + tolerance);
        Assert.InRange(actual.Z, expected.Z - tolerance, expected.Z + tolerance);
    }

    /// <summary>Degrees the glide turned the velocity up in one step, with every force but the rotation off.</summary>
    static float TurnRate(Vector3 direction, DebugUI.Values values)
    {
        var m = direction;
        Character.IntegratePhysics(ref m, true, 0.02f, 2f, values);
        // Angles lie in the Y-Z plane, zero straight ahead and positive upwards. Nothing unwraps
        // them, so a step must not cross 180 degrees; the furthest case here goes from 174.3 to
        // 176.8.
        float before = MathF.Atan2(direction.Y, direction.Z), after = MathF.Atan2(m.Y, m.Z);
        return (after - before) * Mathf.Rad2Deg / 0.02f;
    }

    [Fact]
    public void Constants()
    {
        Assert.Equal(-49.050003f, Character.gravity.Y);
        Assert.Equal(0f, Character.gravity.X);
        Assert.Equal(-0.09950372f, Character.rotationFastestAngle.Y, 6);
        Assert.Equal(0.9950372f, Character.rotationFastestAngle.Z, 6);
        Assert.Equal(0.065f, Character.dragConstant);
        Assert.Equal(125f, Character.baseRotationSpeed);
        Assert.Equal(100f, Character.gliderSpeedBoost);
    }

    [Fact]
    public void First_step_after_a_launch()
    {
        var m = new Vector3(0f, 35f, 3.25f);
        Character.IntegratePhysics(ref m, false, 0.02f, 0f, Defaults);
        // Gravity comes first: 35 - 0.981 = 34.019. Drag then uses that new speed: 0.065 × 34.019²
        // × 0.02 = 1.5045, leaving 32.5145. Drag on the old 35 would give 32.4265 and fail.
        AssertVector(new Vector3(0f, 32.5145f, 3.2363f), m, 0.0001f);
    }

    [Fact]
    public void Gliding_step_from_a_dive_with_the_boost_window_over()
    {
        StaticHelper.debugUI = SceneObject.CreateTemplate("Debug").AddComponent<DebugUI>();
        StaticHelper.debugUI.values = Defaults;
        var m = new Vector3(0f, -30f, 10f);
        Character.IntegratePhysics(ref m, true, 0.02f, 1.2f);
        AssertVector(new Vector3(0f, -30.45f, 11.00f), m, 0.005f);
        // The dive boost is taken after gravity and the turn, when the descent is 30.66: 100 ×
        // 30.66 / 150 = 20.44.
        Assert.Equal(20.44f, ValueGraph.Latest(Character.GLIDER_BOOST_LABEL)!.Value, 1);

        // the turn alone: about 1.75 degrees in this step (87.5 deg/s after gravity)
        var g = new Vector3(0f, -30f - 49.050003f * 0.02f, 10f);
        Assert.Equal(87.5f, TurnRate(g, Only()), 0);
    }

    [Fact]
    public void The_explicit_tuning_overload_reports_nothing()
    {
        ValueGraph.Clear();
        var m = new Vector3(0f, -30f, 10f);
        Character.IntegratePhysics(ref m, true, 0.02f, 1.2f, Defaults);
        Assert.Null(ValueGraph.Latest(Character.GLIDER_BOOST_LABEL));
    }

    [Theory]
    [InlineData(0f, 4f)]      // 200 × 0.02 at the window's start
    [InlineData(0.5f, 2f)]
    [InlineData(1f, 0f)]      // the factor 1 − 1 is zero
    [InlineData(1.0001f, 0f)]
    [InlineData(-0.1f, 0f)]
    public void Speed_boost_falls_off_over_the_window(float progress, float extraZ)
    {
        var m = new Vector3(0f, -10f, 20f);
        Character.IntegratePhysics(ref m, true, 0.02f, progress, Only(rotation: 0f));
        Assert.Equal(-10f, m.Y);
        // At 0.5 the gain is 200 × 0.5 × 0.02 = 2. Just past 1 an unclamped factor would subtract
        // 0.0004, which four decimals still detect.
        Assert.Equal(20f + extraZ, m.Z, 4);
    }

    [Fact]
    public void No_boost_without_gliding()
    {
        var a = new Vector3(0f, -10f, 20f);
        var b = a;
        Character.IntegratePhysics(ref a, false, 0.02f, 0f, Defaults);
        Character.IntegratePhysics(ref b, false, 0.02f, 5f, Defaults);
        Assert.Equal(a, b);
    }

    /// <summary>
    /// The rates fit 125 × (1 + cosine) / 2, with the cosine taken between the flight and the
    /// fastest direction. Straight down it is 0.0995, giving 68.7; straight up it is -0.0995,
    /// giving 56.3.
    /// </summary>
    [Theory]
    [InlineData(0f, -0.1f, 1f, 125f)]
    [InlineData(0f, -1f, 0f, 68.7f)]
    [InlineData(0f, 1f, 0f, 56.3f)]
    public void Turn_rate_depends_on_the_direction(float x, float y, float z, float degPerSecond) =>
        Assert.Equal(degPerSecond, TurnRate(new Vector3(x, y, z) * 20f, Only()), 0);

    [Fact]
    public void Flying_against_the_fastest_direction_does_not_turn() =>
        Assert.Equal(0f, TurnRate(-Character.rotationFastestAngle * 20f, Only()), 3);

    [Theory]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, 0.1f, -1f)]
    public void Constant_rotation_mode_turns_at_the_base_speed(float x, float y, float z)
    {
        Assert.Equal(125f, TurnRate(new Vector3(x, y, z) * 20f, Only(mode: 1)), 1);
        Assert.Equal(62.5f, TurnRate(new Vector3(x, y, z) * 20f, Only(mode: 1, rotation: 0.5f)), 1);
    }

    [Fact]
    public void Dive_boost_grows_with_descent_and_is_full_from_150()
    {
        static float Boost(float vy)
        {
            // With a step of one second and the other forces off, the speed change equals the
            // boost itself.
            var m = new Vector3(0f, vy, 0f);
            Character.IntegratePhysics(ref m, true, 1f, 5f, Only(boost: 1f, rotation: 0f));
            return vy - m.Y; // along the flight direction, straight down here
        }
        Assert.Equal(0f, Boost(10f), 4);
        Assert.Equal(50f, Boost(-75f), 3);
        Assert.Equal(100f, Boost(-150f), 3);
        Assert.Equal(100f, Boost(-300f), 3);
    }

    [Fact]
    public void Drag_is_quadratic_per_axis_and_weaker_while_gliding()
    {
        // Each axis loses 0.065 × v² × 0.1 against its own motion, so Y loses 0.065 × 400 × 0.1 =
        // 2.6 whatever the other axes do.
        var m = new Vector3(10f, -20f, 30f);
        Character.IntegratePhysics(ref m, false, 0.1f, 5f, Only(drag: 1f));
        AssertVector(new Vector3(10f - 0.65f, -20f + 2.6f, 30f - 5.85f), m, 1e-4f);

        // Rotation must be off here, or the turn would move speed from Z into Y and distort the
        // drag.
        var g = new Vector3(0f, 0f, 30f);
        Character.IntegratePhysics(ref g, true, 0.1f, 5f, Only(drag: 1f, rotation: 0f));
        Assert.Equal(30f - 5.85f * 0.475f, g.Z, 4);
    }

    [Fact]
    public void Falling_settles_at_the_terminal_speed()
    {
        var m = Vector3.Zero;
        // small steps approach the continuous limit sqrt(49.05 / 0.065)
        for (int i = 0; i < 20000; i++) Character.IntegratePhysics(ref m, false, 0.001f, 5f, Defaults);
        // The limit is about 27.47, and the loop covers 20 simulated seconds, ample time to reach
        // it.
        Assert.InRange(m.Y, -27.5f, -27.4f);
    }

    [Fact]
    public void Tuning_values_come_from_the_registry_on_every_step()
    {
        var panel = SceneObject.CreateTemplate("Debug").AddComponent<DebugUI>();
        StaticHelper.debugUI = panel;
        panel.values = Only(gravity: 0f);
        var m = Vector3.Zero;
        Character.IntegratePhysics(ref m, false, 0.02f, 5f);
        Assert.Equal(Vector3.Zero, m);
        // Changing the panel between two calls shows that the first value is not cached: 49.05 × 2
        // × 0.02 = 1.962 after one step from rest.
        panel.values.gravityMultiplier = 2f;
        Character.IntegratePhysics(ref m, false, 0.02f, 5f);
        Assert.Equal(-49.050003f * 2f * 0.02f, m.Y, 4);
    }
}
