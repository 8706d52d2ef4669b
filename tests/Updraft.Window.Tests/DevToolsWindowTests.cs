/*
 * Runs a small registered scene with the screenshot component in a real 360x640 window, presses Z
 * through the input queue and reads back the PNG that appears under the data folder. The scene
 * must be registered before the runtime starts it, and the host opened before that. Without a
 * display the test returns early and passes.
 */
using Updraft.Engine;
using Updraft.Engine.Raylib;
using Updraft.Game;
using Xunit.Abstractions;

namespace Updraft.Window.Tests;

/// <summary>The screenshot key of a development run writes a real picture into the data folder.</summary>
public class DevToolsWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void Z_writes_a_screenshot_into_the_data_folder()
    {
        if (RaylibHost.MissingDisplay() is not null) { output.WriteLine("skipped: no display"); return; }
        // The random suffix gives each run its own folder, so the single-file check below counts
        // only this run's pictures.
        var dir = Path.Combine(Path.GetTempPath(), "updraft-devshot-" + Guid.NewGuid().ToString("N"));
        using var runtime = new EngineRuntime(new EngineOptions { DataPath = dir, Seed = 3, Headless = false, LogToConsole = false, DeveloperTools = true });
        SceneRegistry.RegisterAll(runtime);
        runtime.SceneManager.Register("shot", _ =>
        {
            TestScene.Build();
            new SceneObject("Shots").AddComponent<SimpleScreenshot>();
        });
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 360, Height = 640, FitToMonitor = false });
        try
        {
            host.Open();
            runtime.Start("shot");
            Assert.True(host.Run(5));
            // The press gets a frame of its own before the release is queued.
            runtime.Input.QueueKey(Key.Z, true);
            host.Frame();
            runtime.Input.QueueKey(Key.Z, false);
            host.Run(host.FrameCount + 3);
            var shots = Directory.GetFiles(Path.Combine(dir, "screenshots"), "Screenshot_*.png");
            var img = PngImage.Read(Assert.Single(shots));
            Assert.Equal((360, 640), (img.Width, img.Height));
            // More than 100 distinct colours rules out a blank or single-colour picture.
            Assert.True(img.ColourStats().distinct > 100);
        }
        finally
        {
            host.Dispose();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
