using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Raylib;
using Updraft.Game;
using Updraft.Game.Tests;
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
        if (RaylibHost.MissingDisplay() is not null)
        {
            output.WriteLine("skipped: no display (run under xvfb-run)");
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "updraft-endless-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "endless.png");
        using var runtime = new EngineRuntime(new EngineOptions { DataPath = dir, Seed = 3, Headless = false, LogToConsole = false });
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = width, Height = height, FitToMonitor = false });
        int score = 0;
        try
        {
            Launcher.RegisterScenes(runtime);
            host.AddDiscoveredModules(typeof(RaylibHost).Assembly, typeof(Launcher).Assembly);
            host.Open();
            runtime.Start(Launcher.DefaultScene);
            EndlessMode.SetOn(true);
            bool started = false, reached = false;
            Character? c = null;
            for (int i = 0; i < 6000 && !reached; i++)
            {
                Assert.True(host.Frame(), "the window closed");
                if (TuloKit.consentDialog is { IsShowing: true } consent) consent.Accept();
                if (Scenes.Active.Name != GameplayScene.Name) continue;
                c = StaticHelper.player.visual.character;
                if (c is null || !c.playing) continue;
                if (!started)
                {
                    new SceneObject("Pilot").AddComponent<TargetPilot>();
                    StaticHelper.uiDirector.GetPanel<MainMenu>()!.OnStartButton();
                    started = true;
                    continue;
                }
                score = StaticHelper.levelController.Generator!.gainedScore;
                reached = score >= 30 && c.state is Character.State.IN_AIR or Character.State.GLIDING;
            }
            Assert.True(reached, $"no score in flight; the character is {c?.state} at {c?.Transform.Position}");
            Assert.True(host.WriteScreenshotNow(shot), "no screenshot");
        }
        finally
        {
            host.Dispose();
        }
        if (Environment.GetEnvironmentVariable("UPDRAFT_ENDLESS_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, $"endless-{width}x{height}.png"), true);
        }

        var img = PngImage.Read(shot);
        var (distinct, topShare) = img.ColourStats();
        output.WriteLine($"{img.Width}x{img.Height}, score {score}, {distinct} colours, most common {topShare:P1}");
        Assert.True(distinct > 300, $"only {distinct} colours");
        Assert.True(topShare < 0.6, $"one colour covers {topShare:P0}: the world is not drawn");
    }
}
