/*
 * Two end-to-end checks that judge the game by its pixels as well as its behaviour. The first
 * starts the built executable as a child process, waits for it to exit, then examines its log and
 * the screenshot it wrote. The second runs the game inside the test process through GameWindow,
 * steers the character with queued pointer events until it glides, and captures that moment. Both
 * decode the PNG with PngImage and use ColourStats to tell a drawn scene from a blank one. Without
 * a display both return early, which counts as a pass.
 */
using System.Diagnostics;
using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Raylib;
using Updraft.Game;
using Xunit.Abstractions;

namespace Updraft.Window.Tests;

/// <summary>The executable as a player starts it: the loading scene, then the gameplay scene, in a real window.</summary>
public class GameplayWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Looked up in the test's own output folder, so the game has to be built into it.
    /// </summary>
    static string Executable => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Updraft.exe" : "Updraft");

    [Fact]
    public async Task The_default_start_reaches_the_gameplay_scene_and_draws_it()
    {
        if (GameWindow.NoDisplay(output)) return;
        var dir = Path.Combine(Path.GetTempPath(), "updraft-gameplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "gameplay.png");
        var psi = new ProcessStartInfo(Executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // 5 s: the 2.25 s loading bar, then the character drops onto the start platform
        foreach (var a in new[] { "--frames", "300", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data") }) psi.ArgumentList.Add(a);
        // Nothing here can answer a dialog inside the child process; in the other test
        // GameWindow.Frame accepts it.
        psi.Environment["UPDRAFT_CONSENT_REQUIRED"] = "0";
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills a redirected pipe nobody empties
        // would block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the game did not exit");
        }
        var log = await stdout + await stderr;
        output.WriteLine(log);
        Assert.Equal(0, p.ExitCode);
        Assert.DoesNotContain("Exception", log);
        Assert.Contains("LevelController : CreateLevel()", log);
        if (Environment.GetEnvironmentVariable("UPDRAFT_GAMEPLAY_SHOT") is { Length: > 0 } keep) File.Copy(shot, keep, true);

        var img = PngImage.Read(shot);
        Assert.True(img.Height > img.Width, "portrait window");
        var (distinct, topShare) = img.ColourStats();
        output.WriteLine($"{img.Width}x{img.Height}, {distinct} colours, most common {topShare:P1}");
        Assert.True(distinct > 300, $"only {distinct} colours: the level is not drawn");
        Assert.True(topShare < 0.7, $"one colour covers {topShare:P0}");
    }

    [Fact]
    public void A_played_level_shows_the_character_gliding_over_the_course_with_the_HUD()
    {
        if (GameWindow.NoDisplay(output)) return;
        using var game = new GameWindow(540, 960, seed: 5);
        var (runtime, host, dir) = (game.Runtime, game.Host, game.Dir);
        var shot = Path.Combine(dir, "flight.png");
        try
        {
            runtime.Start(Launcher.DefaultScene);
            bool started = false, held = false, reached = false;
            Character? c = null;
            // At most 2400 steps of 1/60 s, so 40 s of game time to reach a glide.
            for (int i = 0; i < 2400 && !reached; i++)
            {
                game.Frame();
                // Earlier frames belong to the loading scene, so the player is looked up only once
                // the gameplay scene is active.
                if (Scenes.Active.Name != GameplayScene.Name) continue;
                c = StaticHelper.player.visual.character;
                if (c is null || !c.playing) continue;
                if (!started)
                {
                    StaticHelper.uiDirector.GetPanel<MainMenu>()!.OnStartButton();
                    started = true;
                    continue;
                }
                // glide while sinking, through the HUD's touch area
                bool hold = c.state is Character.State.IN_AIR or Character.State.GLIDING && c.movementVector.Y < -4f;
                var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
                // Only a change is queued, giving one Down or Up per hold. In the condition above,
                // "or" joins the two states before && applies, so the sinking limit of -4 holds
                // for both.
                if (hold != held) runtime.Input.QueuePointer(hold ? PointerEventKind.Down : PointerEventKind.Up, centre);
                held = hold;
                // The distance keeps a short glide near the start from counting; the loop stops at
                // once, while the character is still gliding.
                reached = c.state == Character.State.GLIDING && c.Transform.Position.Z > 25f;
            }
            Assert.True(reached, $"no glide; the character is {c?.state} at {c?.Transform.Position}");
            Assert.True(host.WriteScreenshotNow(shot), "no screenshot");
        }
        finally
        {
            // The using on game disposes the host again when the method ends, so its Dispose must
            // tolerate a second call.
            host.Dispose();
        }
        if (Environment.GetEnvironmentVariable("UPDRAFT_GAMEPLAY_SHOT") is { Length: > 0 } keep) File.Copy(shot, Path.ChangeExtension(keep, ".flight.png"), true);

        var img = PngImage.Read(shot);
        var (distinct, topShare) = img.ColourStats();
        output.WriteLine($"{img.Width}x{img.Height}, {distinct} colours, most common {topShare:P1}");
        Assert.True(distinct > 300, $"only {distinct} colours");
        // the character's orange shirt in the middle of the frame, sky above
        int shirt = 0, sky = 0;
        // For a 540x960 image the shirt is sought in rows 241 to 799 and the sky in rows 0 to 239.
        // The sky limit is then 518400 / 16 = 32400 pixels, a quarter of that upper band.
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                uint p = img.Pixel(x, y);
                int r = (int)(p >> 24), g = (int)(p >> 16 & 0xFF), b = (int)(p >> 8 & 0xFF);
                if (y > img.Height / 4 && y < img.Height * 5 / 6 && r > 200 && g is > 90 and < 170 && b < 90) shirt++;
                if (y < img.Height / 4 && b > 200 && b > r + 40) sky++;
            }
        output.WriteLine($"shirt {shirt}, sky {sky}");
        Assert.True(shirt > 40, $"character not visible ({shirt} shirt pixels)");
        Assert.True(sky > img.Width * img.Height / 16, "no sky above");
    }
}
