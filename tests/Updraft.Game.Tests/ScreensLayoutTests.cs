/*
 * Checks the built screens by geometry and by simulated touch instead of by calling handlers. Each
 * test loads the scene through a ScreensRig, reads world rectangles from the RectTransforms, and
 * either compares them on the 1080 by 1920 canvas or turns their centres into screen points for
 * Tap. A tap therefore has to reach the button through the host's pointer input, and the results
 * are read back from panels, character state, stored data and analytics events.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>The built screens as a player meets them: where things sit and what a finger on them does.</summary>
public class ScreensLayoutTests
{
    static Rect RectOf(Component c) => ((RectTransform)c.Transform).WorldRect;

    static Vector2 ScreenOf(ScreensRig rig, Component c) => rig.ui.canvas.CanvasToScreen(RectOf(c).center);

    /// <summary>
    /// Down and up are each followed by a frame, so the press and the release are handled in
    /// separate frames.
    /// </summary>
    static void Tap(ScreensRig rig, Vector2 at)
    {
        rig.Host.PointerDown(at);
        rig.Step();
        rig.Host.PointerUp(at);
        rig.Step();
    }

    /// <summary>
    /// Canvas y grows upwards: "along the top" means a lower edge above 1720, and the banner strip
    /// is everything below 200.
    /// </summary>
    [Fact]
    public void The_top_headers_share_one_row_without_touching_and_every_button_is_on_the_canvas()
    {
        using var rig = new ScreensRig().Load();
        var ui = rig.ui;
        var left = new UIHeader[] { ui.settingsButton, ui.backButton, ui.score };
        foreach (var l in left)
        {
            Assert.True(RectOf(l).xMax < RectOf(ui.levelNumber).xMin, l.Name + " runs into the level number");
            Assert.True(RectOf(l).yMin > 1920f - 200f, l.Name + " is not along the top");
        }
        Assert.True(RectOf(ui.levelNumber).xMax < RectOf(ui.stars).xMin);
        Assert.True(RectOf(ui.stars).xMax <= 1080f);

        var canvas = Rect.MinMax(0f, 0f, 1080f, 1920f);
        // Inactive buttons are included, so panels that are hidden at load are held to the same
        // limits.
        foreach (var b in ui.canvas.SceneObject.GetComponentsInChildren<Button>(includeInactive: true))
        {
            var r = RectOf(b);
            Assert.True(canvas.Contains(r.min) && canvas.Contains(r.max), b.Name + " leaves the canvas");
            Assert.True(r.yMin >= 200f, b.Name + " sits where the banner goes");
        }
    }

    /// <summary>
    /// The state is read one frame after each half of the gesture, so gliding has to start with the
    /// press and end with the release.
    /// </summary>
    [Fact]
    public void Play_is_pressed_with_a_finger_and_the_hud_turns_finger_down_and_up_into_glides()
    {
        using var rig = new ScreensRig().Load();
        rig.Run(0.5f);
        var play = rig.ui.mainMenu.Transform.Find("StartButton/Button")!.SceneObject.GetComponent<Button>()!;
        Tap(rig, ScreenOf(rig, play));
        Assert.True(rig.ui.gameplay.IsVisible());
        Assert.True(rig.RunUntil(() => rig.character.state == Character.State.IN_AIR, 1f)); // the synthetic tap launched it
        rig.Run(0.8f);

        var anywhere = new Vector2(270f, 700f);
        rig.Host.PointerDown(anywhere);
        rig.Step();
        Assert.Equal(Character.State.GLIDING, rig.character.state);
        rig.Host.PointerUp(anywhere);
        rig.Step();
        Assert.Equal(Character.State.IN_AIR, rig.character.state);
    }

    [Fact]
    public void The_settings_switch_and_the_rating_stars_answer_a_finger()
    {
        using var rig = new ScreensRig();
        // Stored before Load because the menu decides about the rating prompt on its first frame;
        // level 2 is the lowest that offers it.
        ScreensRig.StoreLevel(2);
        rig.Load();
        Assert.True(rig.RunUntil(() => rig.ui.androidRate.IsVisible(), 1f));
        rig.Run(0.8f);
        var rate = rig.ui.androidRate;
        // Index 4 is the fifth star, hence a rating of 5.
        Tap(rig, ScreenOf(rig, rate.stars[4]));
        Assert.Equal(5, rate.lastRating);
        var rateButton = rate.rateEnabled.Transform.Find("Button")!.SceneObject.GetComponent<Button>()!;
        Tap(rig, ScreenOf(rig, rateButton));
        // the rating was sent (no store page is configured here, so no link opens)
        Assert.Equal(5, rig.Events("rate_app").Single().p.GetProperty("value").GetInt32());
        Assert.Empty(Application.OpenedUrls);
        rig.Run(1f);

        var gear = rig.ui.settingsButton.Transform.Find("Button")!.SceneObject.GetComponent<Button>()!;
        Tap(rig, ScreenOf(rig, gear));
        rig.Run(1f);
        Assert.True(rig.ui.settings.IsVisible());
        // Read before the tap so the check is for a flip, whatever the switch starts as.
        bool sound = PersistentData.LoadSoundState();
        Tap(rig, ScreenOf(rig, rig.ui.settings.SoundButton.GetComponent<Button>()!));
        Assert.Equal(!sound, PersistentData.LoadSoundState());
    }
}
