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

    /// <summary>
    /// The engine and its window, ready for <see cref="EngineRuntime.Start"/> with the returned scene. The
    /// packaged content is checked on a worker thread while the window is made, and the window shows only
    /// once the check passed: broken content still stops the start with its message and no window.
    /// </summary>
    public static (EngineRuntime runtime, RaylibHost host, string scene) Open(CommandLine cl, EngineOptions options)
    {
        options.Headless = false;
        WarmUpCode();
        var runtime = new EngineRuntime(options);
        RaylibHost? host = null;
        try
        {
            Launcher.RegisterScenes(runtime);
            var check = Task.Run(() => Launcher.StartScene(cl, runtime));
            var windowOptions = new RaylibHostOptions
            {
                GeometryFile = Path.Combine(runtime.DataPath, WindowGeometryFile),
                Antialiasing = Updraft.Game.PersistentData.LoadAntialiasingState(),
                StartHidden = true,
                IconFiles = IconFiles(),
            };
            if (cl.WindowSize is { } size)
            {
                windowOptions.Width = size.Width;
                windowOptions.Height = size.Height;
                windowOptions.FitToMonitor = false; // asked for exactly this size
                windowOptions.RestoreGeometry = false;
            }
            host = new RaylibHost(runtime, windowOptions);
            host.AddDiscoveredModules(typeof(RaylibHost).Assembly, typeof(WindowBackend).Assembly);
            Exception? windowFailure = null;
            try { host.Open(); }
            catch (Exception e) { windowFailure = e; }
            // the check's own failure, as it was thrown, wins over the window's: broken content is the message to give
            var scene = check.GetAwaiter().GetResult();
            if (windowFailure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(windowFailure);
            host.Show();
            Updraft.Game.PersistentData.SaveSoftwareRenderer(host.SoftwareRenderer);
            Log.Info($"Window renderer: {host.GpuRenderer ?? "unknown"}, smooth edges {(windowOptions.Antialiasing ? "on" : "off")}");
            return (runtime, host, scene);
        }
        catch
        {
            host?.Dispose();
            runtime.Dispose();
            throw;
        }
    }

    /// <summary>The game's icon in the sizes of the desktop's icon theme, from the packaged content.</summary>
    public static string[] IconFiles() =>
        new[] { 16, 24, 32, 48, 64, 128, 256 }.Select(size => Path.Combine(Resources.Root, "icons", $"updraft-{size}.png")).ToArray();

    /// <summary>
    /// Compiles the engine's and the game's code on a worker from the start on: the loading bar's first
    /// frames and its hand-over to the menu then run code that is ready instead of compiling it mid-frame.
    /// </summary>
    static void WarmUpCode()
    {
        var assemblies = new[]
        {
            typeof(EngineRuntime).Assembly, typeof(RaylibHost).Assembly, typeof(Updraft.Game.GameplayScene).Assembly,
            typeof(WindowBackend).Assembly, typeof(Jitter2.World).Assembly, typeof(Raylib_cs.Raylib).Assembly,
        };
        CodeWarmup.PrepareInBackground(assemblies).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) Log.Info($"Code warm-up: {t.Result.Methods} methods in {t.Result.Elapsed.TotalMilliseconds:F0} ms ({t.Result.Failed} left out)");
        }, TaskScheduler.Default);
    }

    public static int Run(CommandLine cl, EngineOptions options)
    {
        // raylib crashes the process when asked for a window without a display, so ask first
        if (RaylibHost.MissingDisplay() is { } why)
        {
            Console.Error.WriteLine(why);
            return NoDisplayExitCode;
        }
        var (runtime, host, scene) = Open(cl, options);
        using var _ = runtime;
        using var __ = host;
        StopSignals.ApplyPending();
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
