using Updraft.Engine;
using Updraft.Engine.Raylib;

namespace Updraft;

/// <summary>Runs the game in a desktop window.</summary>
public static class WindowBackend
{
    /// <summary>Exit code when no window can be opened because there is no display.</summary>
    public const int NoDisplayExitCode = 4;

    /// <summary>The file in the data folder that keeps the window's size, place and fullscreen state.</summary>
    public const string WindowGeometryFile = "window.json";

    public static int Run(CommandLine cl, EngineOptions options)
    {
        // raylib crashes the process when asked for a window without a display, so ask first
        if (RaylibHost.MissingDisplay() is { } why)
        {
            Console.Error.WriteLine(why);
            return NoDisplayExitCode;
        }
        options.Headless = false;
        using var runtime = new EngineRuntime(options);
        Launcher.RegisterScenes(runtime);
        var scene = Launcher.StartScene(cl, runtime);
        var windowOptions = new RaylibHostOptions
        {
            GeometryFile = Path.Combine(runtime.DataPath, WindowGeometryFile),
            Antialiasing = Updraft.Game.PersistentData.LoadAntialiasingState(),
        };
        if (cl.WindowSize is { } size)
        {
            windowOptions.Width = size.Width;
            windowOptions.Height = size.Height;
            windowOptions.FitToMonitor = false; // asked for exactly this size
            windowOptions.RestoreGeometry = false;
        }
        using var host = new RaylibHost(runtime, windowOptions);
        host.AddDiscoveredModules(typeof(RaylibHost).Assembly, typeof(WindowBackend).Assembly);
        host.Open();
        Updraft.Game.PersistentData.SaveSoftwareRenderer(host.SoftwareRenderer);
        Log.Info($"Window renderer: {host.GpuRenderer ?? "unknown"}, smooth edges {(windowOptions.Antialiasing ? "on" : "off")}");
        runtime.Start(scene);
        bool ok = host.Run(cl.Frames, cl.Screenshot);
        Log.Info($"Ran {host.FrameCount} frames in the window");
        if (!ok)
        {
            Console.Error.WriteLine($"Updraft: could not write the screenshot {cl.Screenshot}");
            return 1;
        }
        return 0;
    }
}
