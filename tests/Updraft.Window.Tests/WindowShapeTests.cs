/*
 * Plays one short round in a real window at two landscape sizes and checks where things land on
 * the screen. GameWindow supplies the runtime, the host and the frame stepping, and each stage
 * waits for a game state before it measures or presses anything. The stages build on one another:
 * the menu must be up before the round starts, the launch must come before the presses, and the
 * character must be left alone to fall before the lose screen can show.
 */
using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Raylib;
using Updraft.Game;
using Xunit.Abstractions;

namespace Updraft.Window.Tests;

/// <summary>The game in landscape windows: the interface reaches every edge and so does the finger.</summary>
public class WindowShapeTests(ITestOutputHelper output)
{
    /// <summary>
    /// Borders count as inside. The corner check needs that: at 1280 wide it asks for x 1280, which
    /// a backdrop ending exactly at 1280 still covers.
    /// </summary>
    static bool Covers(Rect r, float x, float y) => x >= r.xMin && x <= r.xMax && y >= r.yMin && y <= r.yMax;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void In_a_landscape_window_the_edges_glide_the_headers_sit_in_the_corners_and_the_end_screen_dims_it_all(int width, int height)
    {
        if (GameWindow.NoDisplay(output)) return;
        using var game = new GameWindow(width, height, seed: 5);
        var (runtime, host, dir) = (game.Runtime, game.Host, game.Dir);
        // Pictures are kept only when this variable names a folder; otherwise Shot returns without
        // writing.
        var keep = Environment.GetEnvironmentVariable("UPDRAFT_SHAPE_SHOTS");
        try
        {
            Assert.Equal((width, height), (host.Width, host.Height));
            runtime.Start(Launcher.DefaultScene);

            bool Until(Func<bool> done, int frames = 1200) => game.Until(done, frames);
            void Shot(string name)
            {
                if (string.IsNullOrEmpty(keep)) return;
                Directory.CreateDirectory(keep);
                host.WriteScreenshotNow(Path.Combine(keep, $"{name}-{width}x{height}.png"));
            }

            // Waiting for the scene alone is not enough: the character must be playing and the
            // settings button visible, since both are used below.
            Assert.True(Until(() => Scenes.Active.Name == GameplayScene.Name && StaticHelper.player.visual.character is { playing: true }
                                    && StaticHelper.uiDirector.GetHeader<SettingsButton>() is { } s && s.IsVisible()),
                "the menu never came up with a grounded character");
            host.Frame();
            Shot("menu");

            // The settings button and the star counter hug the window's top corners.
            var director = StaticHelper.uiDirector;
            var gear = GameWindow.ScreenRect(director.GetHeader<SettingsButton>()!);
            var stars = GameWindow.ScreenRect(director.GetHeader<Stars>()!);
            output.WriteLine($"settings {gear}, stars {stars}");
            // A tenth of the height serves both axes, so the allowance does not grow with the
            // width: at 1280x720 the stars must end within 72 pixels of the right edge, beyond x
            // 1208.
            float corner = height * 0.1f;
            Assert.True(gear.xMin >= 0 && gear.yMin >= 0 && gear.xMin < corner && gear.yMin < corner, $"settings button at {gear}");
            Assert.True(stars.xMax <= width && stars.yMin >= 0 && width - stars.xMax < corner && stars.yMin < corner, $"stars at {stars}");

            director.GetPanel<MainMenu>()!.OnStartButton();
            var c = StaticHelper.player.visual.character!;
            Assert.True(Until(() => c.state == Character.State.IN_AIR, 120), "no launch");
            // A press at either edge of the window glides; letting go drops.
            foreach (var x in new[] { 1f, width - 2f })
            {
                var at = new Vector2(x, height * 0.5f);
                runtime.Input.QueuePointer(PointerEventKind.Down, at);
                // Three frames is the whole allowance, so a press has to act almost at once. The
                // release below returns the character to IN_AIR, the state the next edge starts
                // from.
                Assert.True(Until(() => c.state == Character.State.GLIDING, 3), $"a press at x {x} did not glide");
                if (x > 1f) Shot("glide");
                runtime.Input.QueuePointer(PointerEventKind.Up, at);
                Assert.True(Until(() => c.state == Character.State.IN_AIR, 3), $"a release at x {x} did not end the glide");
            }

            // Without a finger the character comes down; the lose screen's backdrop covers every corner.
            var over = director.GetPanel<GameOver>()!;
            // The panel may be visible while still fading in, so full alpha is awaited too before
            // the backdrop is measured.
            Assert.True(Until(() => over.IsVisible() && over.GetComponent<CanvasGroup>()!.alpha >= 1f, 1800), $"no lose screen; the character is {c.state}");
            var backdrop = GameWindow.ScreenRect(over.Transform.Find("Backdrop")!.SceneObject.GetComponent<Image>()!);
            output.WriteLine($"backdrop {backdrop}");
            foreach (var (x, y) in new[] { (0f, 0f), (width - 1f, 0f), (0f, height - 1f), (width - 1f, height - 1f) })
                Assert.True(Covers(backdrop, x, y) && Covers(backdrop, x + 1, y + 1), $"corner ({x}, {y}) is outside the backdrop {backdrop}");
            Shot("lose");
        }
        finally
        {
            host.Dispose();
        }
    }
}
