/*
 * Sends pointer presses through the headless host and checks which states the character passes
 * through. Both tests load a ScreensRig, let it run for a second and listen to OnStateChanged, so
 * they assert the sequence of states and not just the last one. The first holds the finger across
 * the launch by the start button; the second taps twice, with press and release inside one frame
 * each time.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>The finger on the HUD loses nothing: early holds, holds through the start tap, taps shorter than a frame.</summary>
public class TouchInputTests
{
    static Vector2 Centre => new(Screen.Width / 2f, Screen.Height / 2f);

    public enum HoldBegins { BeforeTheHudIsActive, DuringTheMenuFade }

    [Theory]
    [InlineData(HoldBegins.BeforeTheHudIsActive)]
    [InlineData(HoldBegins.DuringTheMenuFade)]
    public void A_hold_begun_before_the_start_tap_glides_on_the_first_frame_after_the_launch(HoldBegins when)
    {
        using var rig = new ScreensRig().Load();
        rig.Run(1f);
        var c = rig.character;
        var host = rig.Host;
        if (when == HoldBegins.BeforeTheHudIsActive)
        {
            host.PointerDown(Centre); // lands on the menu, not on the touch area
            rig.Step();
            rig.ui.mainMenu.OnStartButton();
        }
        else
        {
            // The launch is not immediate: the finger goes down one frame after the button, and a
            // frame later the character is still GROUNDED, so the press falls inside the fade.
            rig.ui.mainMenu.OnStartButton();
            rig.Step();
            host.PointerDown(Centre);
            rig.Step();
            Assert.Equal(Character.State.GROUNDED, c.state); // the start tap alone launches
        }
        // Listening starts after the press, so the list holds just what the launch and the held
        // finger cause.
        var states = new List<Character.State>();
        c.OnStateChanged += (_, now) => states.Add(now);

        Assert.True(rig.RunUntil(() => c.state == Character.State.GLIDING, 1f), "the held finger glides");
        Assert.Equal([Character.State.IN_AIR, Character.State.GLIDING], states);
        rig.Run(0.3f);
        Assert.Equal(Character.State.GLIDING, c.state);

        host.PointerUp(Centre);
        rig.Step();
        Assert.Equal(Character.State.IN_AIR, c.state);
        Assert.False(c.inputDown);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_launches_once_and_then_glides_for_a_physics_step()
    {
        using var rig = new ScreensRig().Load();
        rig.Run(1f);
        rig.director.EnterPanel<Gameplay>(false);
        rig.Run(0.5f);
        var c = rig.character;
        var changes = new List<(Character.State state, float fixedTime)>();
        // Time.FixedTime is kept beside the state because the glide must span a physics step:
        // entry 1 is its start and entry 2 its end.
        c.OnStateChanged += (_, now) => changes.Add((now, Time.FixedTime));

        rig.Host.Tap(Centre); // launch
        Assert.Equal(Character.State.IN_AIR, c.state);
        Assert.False(c.inputDown);
        Assert.Equal(Character.MovementState.JUMPING, c.movementState);
        rig.Run(0.5f);

        rig.Host.Tap(Centre); // glide
        Assert.Equal(Character.State.GLIDING, c.state); // held through the next physics step
        rig.Step();
        Assert.Equal(Character.State.IN_AIR, c.state);
        Assert.False(c.inputDown);
        Assert.Equal([Character.State.IN_AIR, Character.State.GLIDING, Character.State.IN_AIR], changes.Select(x => x.state));
        Assert.True(changes[2].fixedTime > changes[1].fixedTime, "at least one physics step glided");
    }
}
