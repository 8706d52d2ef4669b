using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Raylib;
using Xunit.Abstractions;

namespace Updraft.Window.Tests;

public class UiAudioWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void ScratchBigText()
    {
        if (RaylibHost.MissingDisplay() is not null) return;
        var dir = Path.Combine(Path.GetTempPath(), "updraft-ui-" + Guid.NewGuid().ToString("N"));
        using var runtime = new EngineRuntime(new EngineOptions { DataPath = dir, Seed = 3, Headless = false, LogToConsole = false });
        runtime.SceneManager.Register("t", _ =>
        {
            var c = UIFactory.CreateCanvas();
            UIFactory.CreateImage("bg", c.Transform, Vector2.Zero, new Vector2(1080, 1920), new Color(0.1f, 0.1f, 0.3f));
            UIFactory.CreateText("t", c.Transform, "Ag", 700, Vector2.Zero, new Vector2(1080, 900));
        });
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 540, Height = 960, FitToMonitor = false });
        try
        {
            host.AddModule(new UiRenderer());
            host.Open();
            runtime.Start("t");
            host.Run(3);
            host.WriteScreenshotNow("/tmp/uiaudio-scratch/big.png");
            output.WriteLine("shot");
        }
        finally { host.Dispose(); }
    }
}
