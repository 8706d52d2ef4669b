/*
 * Flies a generated stage with the autopilot in a real window, saves one frame and judges it by
 * its pixels. The loop steps the game until play is possible, starts the flight once, then waits
 * for a calm moment after at least ten points. The picture is checked only after the host is
 * disposed, from the saved file: first for variety of colour, then for how much of its lowest
 * quarter is not sky blue.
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
            // The cap of 6000 frames turns a flight that never qualifies into a failed assertion
            // instead of an endless loop.
            for (int i = 0; i < 6000 && !reached; i++)
            {
                game.Frame();
                if (Scenes.Active.Name != GameplayScene.Name) continue;
                c = StaticHelper.player.visual.character;
                if (c is null || !c.playing) continue;
                if (!started)
                {
                    new SceneObject("Pilot").AddComponent<Autopilot>();
                    StaticHelper.uiDirector.GetPanel<MainMenu>()!.OnStartButton();
                    started = true;
                    continue;
                }
                // A moment between two targets: the last hit's pieces are gone and the next targets are ahead.
                int now = StaticHelper.levelController.Generator!.gainedScore;
                // Any score change restarts the clock, so with hits at 0 s and 1 s the wait lasts
                // until just after 2.2 s, provided the glider is still airborne.
                if (now != score) sinceHit = 0f;
                score = now;
                sinceHit += Time.UnscaledDeltaTime;
                reached = score >= 10 && sinceHit > 1.2f && c.state is Character.State.IN_AIR or Character.State.GLIDING;
            }
            Assert.True(reached, $"no score in flight; the character is {c?.state} at {c?.Transform.Position}");
            Assert.True(host.WriteScreenshotNow(shot), "no screenshot");
        }
        finally
        {
            host.Dispose();
        }
        // The copy is made before the pixel checks, so a picture that fails them is still kept for
        // viewing.
        if (Environment.GetEnvironmentVariable("UPDRAFT_ENDLESS_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, $"endless-{width}x{height}.png"), true);
        }

        var img = PngImage.Read(shot);
        var (distinct, _) = img.ColourStats();
        output.WriteLine($"{img.Width}x{img.Height}, score {score}, {distinct} colours");
        Assert.True(distinct > 300, $"only {distinct} colours");
        // Below the glider the generated terraces fill much of the frame instead of empty sky.
        int ground = 0, lower = 0;
        for (int y = img.Height * 3 / 4; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                uint p = img.Pixel(x, y);
                int r = (int)(p >> 24), b = (int)(p >> 8 & 0xFF);
                lower++;
                // Sky is a strong blue well above red: red 120, blue 230 passes both tests and is
                // left out, while red 90, blue 60 counts as ground.
                if (!(b > 200 && b > r + 40)) ground++;
            }
        output.WriteLine($"ground {ground * 100 / lower}% of the lowest quarter");
        Assert.True(ground > lower / 2, $"only {ground * 100 / lower}% of the lowest quarter shows the world");
    }
}
