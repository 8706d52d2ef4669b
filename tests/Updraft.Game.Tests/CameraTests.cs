/*
 * Checks how the camera rig follows, faces and frames a target, and how the camera shakes in a
 * fall. Most tests build a rig with Rig, which puts a CameraFollow and a CameraController with
 * three known framings on one object. They then move the target, step the headless host and
 * compare transforms with values worked out by hand. The shake tests use a CameraShake on an
 * object of its own instead. The host is started for each test case, and frames advance only when
 * a test asks for them, so an assertion made before a step sees just what the call itself changed.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>The camera rig: follow step, look-at, framing switches and the fall shake.</summary>
public class CameraTests : IDisposable
{
    readonly HeadlessHost _host;

    /// <summary>
    /// xUnit creates a new instance for each test case, so each one gets its own host. The registry
    /// is cleared first, so the scene starts without entries left by an earlier test.
    /// </summary>
    public CameraTests()
    {
        TestScene.ClearRegistry();
        _host = TestScene.Start(_ => { });
    }

    /// <summary>
    /// The host goes first and the registry last, so entries made while the scene was alive are
    /// dropped too.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        TestScene.ClearRegistry();
    }

    /// <summary>
    /// The tolerance bounds the straight-line distance between the two points, not each coordinate
    /// on its own.
    /// </summary>
    static void AssertVector(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The start position is set before CameraFollow is added, because the strength test expects
    /// the blend to begin there. Look-at starts off, so the rotation changes only when a test or a
    /// framing asks for it. The three framings differ in distance and rotation, and only the in-air
    /// one looks at the target.
    /// </summary>
    static (CameraFollow follow, CameraController controller) Rig(Vector3 start, SceneObject? target, Vector3 distance)
    {
        var o = new SceneObject("Rig");
        o.Transform.Position = start;
        var follow = o.AddComponent<CameraFollow>();
        follow.Target = target;
        follow.distance = distance;
        follow.lookAt = false;
        var controller = o.AddComponent<CameraController>();
        controller.groundedCameraDistance = new Vector3(0, 3, -8);
        controller.groundedCameraRotation = new Vector3(15, 0, 0);
        controller.groundedLookAt = false;
        controller.inAirCameraDistance = new Vector3(0, 6, -14);
        controller.inAirCameraRotation = new Vector3(25, 10, 0);
        controller.inAirLookAt = true;
        controller.finishCameraDistance = new Vector3(4, 2, 6);
        controller.finishCameraRotation = new Vector3(10, 200, 0);
        controller.finishLookAt = false;
        return (follow, controller);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-40f, 100f, 7f)]
    public void With_full_strength_the_rig_sits_at_target_plus_distance_every_frame(float sx, float sy, float sz)
    {
        // The strengths are left at their defaults, which must mean full strength here. The second
        // row starts far away to show that the start has no influence: at i = 4 the target is at
        // (2, -12, 44), so the rig must be at (3, -8, 35) in that same frame, without lag.
        var target = new SceneObject("Target");
        var (follow, _) = Rig(new Vector3(sx, sy, sz), target, new Vector3(1, 4, -9));
        for (int i = 0; i < 5; i++)
        {
            target.Transform.Position = new Vector3(i * 0.5f, -i * 3f, i * 11f);
            _host.Step();
            AssertVector(target.Transform.Position + follow.distance, follow.Transform.Position);
        }
    }

    [Fact]
    public void Strengths_blend_towards_the_start_position_and_a_switched_off_axis_keeps_its_coordinate()
    {
        var target = new SceneObject("Target");
        var start = new Vector3(10, 20, 30);
        var (follow, _) = Rig(start, target, new Vector3(0, 2, -4));
        follow._FollowXStrength = 0f;
        follow._FollowYStrength = 0.5f;
        follow._FollowZ = false;
        target.Transform.Position = new Vector3(50, 60, 70);
        _host.Step();
        // x pinned to the start, y halfway between start and target + distance, z untouched
        AssertVector(new Vector3(10, 20 + (62 - 20) * 0.5f, 30), follow.Transform.Position);
        // Moving the rig by hand shows what the blend starts from. Y must become 20 + (2 - 20) *
        // 0.5 = 11, counted from the first position; counted from the current 41 it would be 21.5.
        // Z is switched off, so it keeps the hand-set -5.
        follow.Transform.Position = new Vector3(10, 41, -5);
        target.Transform.Position = new Vector3(-50, 0, 0);
        _host.Step();
        AssertVector(new Vector3(10, 20 + (2 - 20) * 0.5f, -5), follow.Transform.Position);
    }

    [Fact]
    public void Clearing_the_target_freezes_the_rig_and_setting_it_again_resumes()
    {
        var target = new SceneObject("Target");
        var (follow, _) = Rig(Vector3.Zero, target, new Vector3(0, 5, -10));
        // Look-at is on so that the freeze is checked for the rotation as well as for the
        // position.
        follow.lookAt = true;
        target.Transform.Position = new Vector3(3, 0, 20);
        _host.Step();
        var position = follow.Transform.Position;
        var rotation = follow.Transform.Rotation;

        follow.Target = null;
        target.Transform.Position = new Vector3(-30, 9, 80);
        _host.RunFrames(3);
        Assert.Equal(position, follow.Transform.Position);
        Assert.Equal(rotation, follow.Transform.Rotation);

        follow.Target = target;
        _host.Step();
        AssertVector(target.Transform.Position + follow.distance, follow.Transform.Position);
        // The rig sits at target + distance, so the direction back to the target is -distance,
        // whatever the target's position.
        AssertVector(Vector3.Normalize(-follow.distance), follow.Transform.Forward);
    }

    [Fact]
    public void A_destroyed_target_freezes_the_rig_too()
    {
        var target = new SceneObject("Target");
        var (follow, _) = Rig(Vector3.Zero, target, new Vector3(0, 5, -10));
        _host.Step();
        var position = follow.Transform.Position;
        // The test leaves follow.Target as it is, so the rig has to notice by itself that the
        // object it refers to is gone.
        SceneObject.DestroyImmediate(target);
        _host.RunFrames(2);
        Assert.Equal(position, follow.Transform.Position);
    }

    [Fact]
    public void Look_at_angles_above_180_wrap_to_negative_before_scaling()
    {
        // The target straight to the left: facing it is a yaw of 270, which must scale as -90.
        var target = new SceneObject("Target");
        var (follow, _) = Rig(Vector3.Zero, target, new Vector3(10, 0, 0));
        // With all axes off the rig stays at the origin and only its rotation is under test. Half
        // of -90 is a yaw of -45, which faces (-1, 0, 1); half of an unwrapped 270 would be 135
        // and face (1, 0, -1).
        follow._FollowX = follow._FollowY = follow._FollowZ = false;
        follow.lookAt = true;
        follow._LookAtStrength = 0.5f;
        target.Transform.Position = new Vector3(-10, 0, 0);
        _host.Step();
        AssertVector(Vector3.Normalize(new Vector3(-1, 0, 1)), follow.Transform.Forward);

        // Full strength simply faces the target.
        follow._LookAtStrength = 1f;
        _host.Step();
        AssertVector(-Vector3.UnitX, follow.Transform.Forward);
    }

    [Fact]
    public void Framing_switch_tweens_distance_and_rotation_over_one_second_then_sets_the_look_at()
    {
        var target = new SceneObject("Target");
        var (follow, controller) = Rig(Vector3.Zero, target, new Vector3(0, 3, -8));
        // The first check falls in mid-tween, where the distance has not arrived and look-at is
        // still off. The second comes 1.05 s after the switch, a little past the end, so that
        // frame rounding cannot leave the tween unfinished.
        controller.TranslateToInAir(true);
        Assert.False(follow.lookAt);
        _host.RunSeconds(0.5f);
        Assert.NotEqual(controller.inAirCameraDistance, follow.distance);
        Assert.False(follow.lookAt);
        _host.RunSeconds(0.55f);
        AssertVector(controller.inAirCameraDistance, follow.distance);
        Assert.True(follow.lookAt);

        // A framing without look-at turns it off at once, so the rotation tween is not overridden.
        controller.TranslateToGrounded(true);
        Assert.False(follow.lookAt);
        _host.RunSeconds(1.05f);
        AssertVector(controller.groundedCameraDistance, follow.distance);
        Assert.True(QuaternionEx.Angle(QuaternionEx.Euler(controller.groundedCameraRotation), follow.Transform.LocalRotation) < 0.01f);
        Assert.False(follow.lookAt);
    }

    [Fact]
    public void Framing_switch_without_animation_applies_at_once()
    {
        var target = new SceneObject("Target");
        var (follow, controller) = Rig(Vector3.Zero, target, Vector3.Zero);
        // No frame is run in this test, so distance, rotation and look-at must all be set inside
        // the call.
        controller.TranslateToInAir(false);
        Assert.Equal(controller.inAirCameraDistance, follow.distance);
        Assert.True(follow.lookAt);
        controller.TranslateToGrounded(false);
        Assert.Equal(controller.groundedCameraDistance, follow.distance);
        Assert.True(QuaternionEx.Angle(QuaternionEx.Euler(15, 0, 0), follow.Transform.LocalRotation) < 0.01f);
        Assert.False(follow.lookAt);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_the_finish_framing_the_rig_no_longer_follows_the_character(bool animated)
    {
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0, 10, 200);
        var (follow, controller) = Rig(Vector3.Zero, target, new Vector3(0, 3, -8));
        _host.Step();
        controller.TransitionToFinish(animated);
        // The finish framing swaps the target for another object one unit above the character's
        // place at that moment: (0, 10, 200) gives (0, 11, 200).
        Assert.NotSame(target, follow.Target);
        AssertVector(new Vector3(0, 11, 200), follow.Target!.Transform.Position);

        // The character now moves far away. The rig must still end at (0, 11, 200) + (4, 2, 6) =
        // (4, 13, 206); following the character would take it to about y = -98. The 1.1 s cover
        // the animated case.
        target.Transform.Position = new Vector3(0, -100, 400);
        _host.RunSeconds(1.1f);
        AssertVector(new Vector3(0, 11, 200) + controller.finishCameraDistance, follow.Transform.Position);
        Assert.False(follow.lookAt);
    }

    [Theory]
    // vy, vx, expected offset length
    [InlineData(-3f, 0f, 0f)]
    [InlineData(-5f, 0f, 0f)]
    [InlineData(-27.5f, 0f, 0.25f)]
    [InlineData(-50f, 0f, 0.5f)]
    [InlineData(-120f, 0f, 0.5f)]
    [InlineData(-4f, 80f, 0.39111f)] // sideways speed counts half: sqrt(16 + 1600) ≈ 40.20
    public void Falling_speed_sets_the_shake_length(float vy, float vx, float expected)
    {
        // The rows fit a ramp from 0 at speed 5 to 0.5 at speed 50, flat outside it: 27.5 gives
        // (27.5 - 5) / 45 * 0.5 = 0.25. The forward speed of 30 must not count, or the first row
        // would already shake.
        var shake = new SceneObject("Camera").AddComponent<CameraShake>();
        var offset = shake.Offset(new Vector3(vx, vy, 30f), Vector3.UnitY);
        Assert.Equal(expected, offset.Length(), 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(12f)]
    public void Rising_or_level_flight_does_not_shake(float vy)
    {
        var rig = new SceneObject("Rig");
        var camera = SceneObject.Create("Camera", rig.Transform);
        var shake = camera.AddComponent<CameraShake>();
        var character = new SceneObject("Character").AddComponent<Character>();
        // With the character disabled, its own flight step does not change the velocities written
        // below.
        character.Enabled = false;
        _host.Step();
        shake.ShakenBy = character;
        // A fall comes first so that the camera is really displaced; otherwise the zero expected
        // at the end would prove nothing. The return to zero must be exact and happen within one
        // step.
        character.movementVector = new Vector3(0, -40, 10);
        _host.Step();
        Assert.True(camera.Transform.LocalPosition.Length() > 0.1f);
        character.movementVector = new Vector3(0, vy, 10);
        _host.Step();
        Assert.Equal(Vector3.Zero, camera.Transform.LocalPosition);
    }

    [Fact]
    public void Shake_without_a_character_leaves_the_camera_alone()
    {
        var camera = new SceneObject("Camera");
        // The position is not zero, so a shake that reset the camera without a character would be
        // noticed.
        camera.Transform.LocalPosition = new Vector3(1, 2, 3);
        camera.AddComponent<CameraShake>();
        _host.RunFrames(2);
        Assert.Equal(new Vector3(1, 2, 3), camera.Transform.LocalPosition);
    }
}
