using Updraft.Engine;
using Updraft.Engine.Raylib;
using Updraft.Game;
using Xunit.Abstractions;

namespace Updraft.Window.Tests;

/// <summary>The flight sandbox in a real window, flown by its autopilot.</summary>
public class SandboxWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Runs the sandbox with the autopilot until stop says so (checked after each frame), then writes
    /// the frame. UPDRAFT_SANDBOX_SHOTS=DIR also keeps a copy of every picture there.
    /// </summary>
    PngImage Fly(string name, string character, Func<Character, bool> stop, int maxFrames = 3000)
    {
        var dir = Path.Combine(Path.GetTempPath(), "updraft-sandbox-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, name + ".png");
        SandboxScene.Autopilot = true;
        SandboxScene.CharacterId = character;
        using var runtime = new EngineRuntime(new EngineOptions { DataPath = dir, Seed = 5, Headless = false, LogToConsole = false });
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 540, Height = 960, FitToMonitor = false, FixedFrameDelta = 1f / 60f });
        try
        {
            Launcher.RegisterScenes(runtime);
            host.AddDiscoveredModules(typeof(RaylibHost).Assembly, typeof(Launcher).Assembly);
            host.Open();
            runtime.Start(SandboxScene.Name);
            Character? c = null;
            bool reached = false;
            for (int i = 0; i < maxFrames && !reached; i++)
            {
                Assert.True(host.Frame(), "the window closed");
                // answer the first-start privacy question as a player would
                if (TuloKit.consentDialog is { IsShowing: true } consent) consent.Accept();
                c = Scenes.FindActiveComponent<SandboxPilot>()?.character;
                reached = c is not null && stop(c);
            }
            Assert.True(reached, $"not reached after {maxFrames} frames; the character is {c?.state} at {c?.Transform.Position}");
            output.WriteLine($"{name}: {c!.state} at {c.Transform.Position}, velocity {c.movementVector}, frame {host.FrameCount}, {runtime.Time.FrameTime:0.00} s");
            Assert.True(host.WriteScreenshotNow(shot), "no screenshot");
        }
        finally
        {
            host.Dispose();
            SandboxScene.Autopilot = false;
            SandboxScene.CharacterId = SandboxScene.Characters[0];
        }
        if (Environment.GetEnvironmentVariable("UPDRAFT_SANDBOX_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, name + ".png"), true);
        }
        return PngImage.Read(shot);
    }

    static int Count(PngImage img, Func<int, int, int, bool> match, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(img.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(img.Width, x1); x++)
            {
                uint p = img.Pixel(x, y);
                if (match((int)(p >> 24), (int)(p >> 16 & 0xFF), (int)(p >> 8 & 0xFF))) n++;
            }
        return n;
    }

    [Fact]
    public void Mid_flight_frame_shows_the_character_the_glider_the_course_and_the_horizon()
    {
        if (RaylibHost.MissingDisplay() is not null)
        {
            output.WriteLine("skipped: no display (run under xvfb-run)");
            return;
        }
        // gliding towards the first island
        var img = Fly("sandbox-flight", "rookie", c => c.state == Character.State.GLIDING && c.Transform.Position.Z > 28f);
        Assert.True(img.Height > img.Width, "portrait window");
        var (distinct, topShare) = img.ColourStats();
        output.WriteLine($"{img.Width}x{img.Height}, {distinct} colours, most common {topShare:P1}");

        // the character's orange shirt and the glider's yellow sail, in the lower middle of the frame
        int shirt = Count(img, (r, g, b) => r > 200 && g is > 90 and < 170 && b < 90, img.Width / 4, img.Height / 3, img.Width * 3 / 4, img.Height * 5 / 6);
        int sail = Count(img, (r, g, b) => r > 200 && g > 160 && b < 110, img.Width / 6, img.Height / 3, img.Width * 5 / 6, img.Height * 5 / 6);
        // grass of the islands and the meadow, sky at the top
        int grass = Count(img, (r, g, b) => g > r + 30 && g > b + 30);
        int sky = Count(img, (r, g, b) => b > 200 && b > r + 40, 0, 0, int.MaxValue, img.Height / 4);
        output.WriteLine($"shirt {shirt}, sail {sail}, grass {grass}, sky {sky}");
        Assert.True(shirt > 40, $"character not visible ({shirt} shirt pixels)");
        Assert.True(sail > 150, $"glider not visible ({sail} sail pixels)");
        Assert.True(grass > img.Width * img.Height / 20, "no course or ground");
        Assert.True(sky > img.Width * img.Height / 8, "no sky above");

        // The world bends away: the horizon (the lowest sky in a column) stands higher in the middle
        // of the frame than at its edges.
        int Horizon(int x)
        {
            for (int y = img.Height - 1; y >= 0; y--)
            {
                uint p = img.Pixel(x, y);
                int r = (int)(p >> 24), g = (int)(p >> 16 & 0xFF), b = (int)(p >> 8 & 0xFF);
                if (b > r + 30 && b >= g) return y;
            }
            return -1;
        }
        int left = Horizon(2), right = Horizon(img.Width - 3);
        int middle = Enumerable.Range(img.Width / 3, img.Width / 3).Select(Horizon).Min();
        output.WriteLine($"horizon: left {left}, middle {middle}, right {right}");
        Assert.True(left > middle + 20 && right > middle + 20, $"flat horizon: left {left}, middle {middle}, right {right}");
    }
}
