/*
 * Flies a generated endless stage in a real window with a fixed seed, saves screenshots at chosen
 * moments and then counts pixels in them. Both tests step the game frame by frame, wait for a
 * playable character, add an autopilot and press the start button, after which each frame is
 * checked for the moment to picture. Screenshots have to be written while the host lives; the
 * pixel checks come after its disposal and work from the saved files. The frame limit turns a
 * flight that never reaches its moment into a failed assertion with the character's state.
 */
using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Raylib;
using Updraft.Game;
using Xunit.Abstractions;

namespace Updraft.Window.Tests;

/// <summary>An endless stage flown in a real window, portrait and landscape: the generated world is drawn around the glider.</summary>
public class EndlessWindowTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_generated_stage_mid_flight_shows_the_glider_over_its_world(int width, int height)
    {
        if (GameWindow.NoDisplay(output)) return;
        using var game = new GameWindow(width, height, seed: 3);
        var (runtime, host, dir) = (game.Runtime, game.Host, game.Dir);
        var shot = Path.Combine(dir, "endless.png");
        int score = 0;
        float sinceHit = 0f;
        try
        {
            runtime.Start(Launcher.DefaultScene);
            EndlessMode.SetOn(true);
            bool started = false, reached = false;
            Character? c = null;
            for (int i = 0; i < 6000 && !reached; i++)
            {
                game.Frame();
                if (Scenes.Active.Name != GameplayScene.Name) continue;
                c = StaticHelper.player.visual.character;
                if (c is null || !c.playing) continue;
                // Runs once, on the first playable frame, and skips the rest of that frame so that
                // scoring is looked at only after the start.
                if (!started)
                {
                    new SceneObject("Pilot").AddComponent<Autopilot>();
                    StaticHelper.uiDirector.GetPanel<MainMenu>()!.OnStartButton();
                    started = true;
                    continue;
                }
                // A moment between two targets: the last hit's pieces are gone and the next targets are ahead.
                int now = StaticHelper.levelController.Generator!.gainedScore;
                if (now != score) sinceHit = 0f;
                score = now;
                // Unscaled time keeps this pause the same length even if the game's time scale
                // changes.
                sinceHit += Time.UnscaledDeltaTime;
                // The "or" belongs to the state pattern, so all three conditions must hold. A
                // score of 12 last raised 1.3 seconds ago passes in the air; a new hit sets the
                // timer back to zero and delays the picture.
                reached = score >= 10 && sinceHit > 1.2f && c.state is Character.State.IN_AIR or Character.State.GLIDING;
            }
            Assert.True(reached, $"no score in flight; the character is {c?.state} at {c?.Transform.Position}");
            Assert.True(host.WriteScreenshotNow(shot), "no screenshot");
        }
        finally
        {
            host.Dispose();
        }
        // The copy is made before the pixel checks, so a picture that fails them is still there to
        // look at.
        if (Environment.GetEnvironmentVariable("UPDRAFT_ENDLESS_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, $"endless-{width}x{height}.png"), true);
        }

        var img = PngImage.Read(shot);
        var (distinct, _) = img.ColourStats();
        output.WriteLine($"{img.Width}x{img.Height}, score {score}, {distinct} colours");
        // A blank or nearly flat frame has few colours and fails here.
        Assert.True(distinct > 300, $"only {distinct} colours");
        // Below the glider the generated terraces fill much of the frame instead of empty sky.
        int ground = 0, lower = 0;
        // Rows count from the top, so this is the bottom quarter: rows 720 to 959 of a 960-pixel
        // picture.
        for (int y = img.Height * 3 / 4; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                uint p = img.Pixel(x, y);
                // A pixel is packed with red in the highest byte, then green, then blue; the
                // lowest byte is not used here.
                int r = (int)(p >> 24), b = (int)(p >> 8 & 0xFF);
                lower++;
                // Only clear blue counts as sky: red 120 with blue 235 is sky, while red 220 with
                // blue 240 is not. Everything else counts as ground, including any glider or UI
                // pixels in these rows.
                if (!(b > 200 && b > r + 40)) ground++;
            }
        output.WriteLine($"ground {ground * 100 / lower}% of the lowest quarter");
        Assert.True(ground > lower / 2, $"only {ground * 100 / lower}% of the lowest quarter shows the world");
    }

    /// <summary>
    /// One flight gives two pictures: one shortly after the launch, and one after the glider has
    /// been lifted so far that its target leaves the frame.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_first_targets_show_at_the_launch_and_an_arrow_at_the_edge_points_to_a_target_out_of_the_frame(int width, int height)
    {
        if (GameWindow.NoDisplay(output)) return;
        using var game = new GameWindow(width, height, seed: 3);
        var (runtime, host, dir) = (game.Runtime, game.Host, game.Dir);
        string launch = Path.Combine(dir, "launch.png"), cueShot = Path.Combine(dir, "cue.png");
        Vector2 arrowAt = default;
        try
        {
            runtime.Start(Launcher.DefaultScene);
            EndlessMode.SetOn(true);
            Character? c = null;
            TargetCue? cue = null;
            // Negative means not launched yet. The clock starts on the first frame the character
            // is off the ground.
            float flying = -1f;
            bool lifted = false, shotLaunch = false, shotCue = false;
            for (int i = 0; i < 6000 && !shotCue; i++)
            {
                game.Frame();
                if (Scenes.Active.Name != GameplayScene.Name) continue;
                c = StaticHelper.player.visual.character;
                if (c is null || !c.playing) continue;
                // A null cue doubles as the "not started" mark, so the pilot and the button press
                // happen once.
                if (cue is null)
                {
                    cue = StaticHelper.uiDirector.GetPanel<Gameplay>()!.targetCue!;
                    Autopilot.Add(PilotKind.HumanTimed, 2);
                    StaticHelper.uiDirector.GetPanel<MainMenu>()!.OnStartButton();
                    continue;
                }
                if (flying < 0f && c.state != Character.State.GROUNDED) flying = 0f;
                if (flying < 0f) continue;
                flying += Time.DeltaTime;
                // just off the start, the chain ahead is in the picture
                if (!shotLaunch && flying >= 0.6f)
                {
                    Assert.True(host.WriteScreenshotNow(launch), "no screenshot");
                    // With the targets still in view, the arrow must stay hidden.
                    Assert.False(cue.Showing);
                    shotLaunch = true;
                }
                // then taken high above the chain: it drops out of the frame and the arrow points down to it
                if (!lifted && flying >= 2.5f && c.state is Character.State.IN_AIR or Character.State.GLIDING)
                {
                    // Lifted once only, by 150 units on top of the current position; the flight
                    // then carries on from there.
                    c.body!.Position += new Vector3(0f, 150f, 0f);
                    lifted = true;
                }
                // Screen Y grows downwards, so the target must lie more than 40 pixels below the
                // frame: past 1000 in a 960-pixel window, past 760 in a 720-pixel one.
                if (lifted && cue.Showing && cue.TargetOnScreen.Y > height + 40)
                {
                    var rt = cue.arrow.rectTransform;
                    // Converted from canvas units to window pixels in the same frame as the
                    // screenshot, so the later search looks where the arrow was drawn.
                    arrowAt = rt.canvas!.CanvasToScreen(rt.anchoredPosition);
                    Assert.True(host.WriteScreenshotNow(cueShot), "no screenshot");
                    shotCue = true;
                }
            }
            Assert.True(shotLaunch && shotCue, $"launch {shotLaunch}, arrow {shotCue}; the character is {c?.state} at {c?.Transform.Position}");
        }
        finally
        {
            host.Dispose();
        }
        if (Environment.GetEnvironmentVariable("UPDRAFT_ENDLESS_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(launch, Path.Combine(keep, $"endless-launch-{width}x{height}.png"), true);
            File.Copy(cueShot, Path.Combine(keep, $"endless-cue-{width}x{height}.png"), true);
        }

        // the targets' reds, oranges and yellows show in the launch picture
        var img = PngImage.Read(launch);
        int warm = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                uint p = img.Pixel(x, y);
                int r = (int)(p >> 24), g = (int)(p >> 16 & 0xFF), b = (int)(p >> 8 & 0xFF);
                // Strong red, little blue and clearly less green than red: (230, 120, 40) counts,
                // but a pale yellow such as (240, 230, 60) does not, as 240 is not above 250.
                if (r > 180 && b < 110 && r > g + 20) warm++;
            }
        output.WriteLine($"{warm} target pixels at the launch");
        Assert.True(warm > 400, $"only {warm} target pixels at the launch");

        // the arrow is drawn in gold near the bottom edge, where it was put
        var shot = PngImage.Read(cueShot);
        // Searches a square of 121 by 121 pixels centred on the arrow, 14,641 in all, of which
        // more than 300 must be gold.
        int gold = 0;
        for (int y = (int)arrowAt.Y - 60; y <= (int)arrowAt.Y + 60; y++)
            for (int x = (int)arrowAt.X - 60; x <= (int)arrowAt.X + 60; x++)
            {
                // The arrow sits near an edge, so part of the square can fall outside the picture.
                if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
                uint p = shot.Pixel(x, y);
                int r = (int)(p >> 24), g = (int)(p >> 16 & 0xFF), b = (int)(p >> 8 & 0xFF);
                // The blue limit keeps white and pale sky out: (250, 200, 60) counts, (250, 250,
                // 250) does not.
                if (r > 200 && g > 150 && b < 120) gold++;
            }
        output.WriteLine($"arrow at {arrowAt}, {gold} gold pixels around it");
        // The target is below the frame, so the arrow must be low: under row 672 at height 960, or
        // row 504 at height 720.
        Assert.True(arrowAt.Y > height * 0.7f, $"the arrow is at {arrowAt}");
        Assert.True(gold > 300, $"only {gold} gold pixels around the arrow at {arrowAt}");
    }
}
