/*
 * Turns a parsed command line into one run and returns that run's result code. Run builds the
 * engine options, then hands over to the first mode the options ask for, with the window as the
 * last resort. A host has to exist before scenes can be registered, and RegisterScenes must
 * precede StartScene, which looks the name up among the runtime's registered scenes.
 */
using Updraft.Engine;

namespace Updraft;

/// <summary>Creates the engine, registers the scenes and runs the chosen host.</summary>
public static class Launcher
{
    public const string DefaultScene = Updraft.Game.LoadingScene.Name;

    /// <summary>
    /// A relative data folder is resolved against the current directory here; without --data-dir
    /// the path stays null.
    /// </summary>
    public static EngineOptions OptionsFor(CommandLine cl) => new()
    {
        DataPath = cl.DataDir is null ? null : Path.GetFullPath(cl.DataDir),
        Seed = cl.Seed,
        Headless = cl.Headless,
        DeveloperTools = cl.Dev || EngineOptions.DebugBuild,
    };

    public static int Run(CommandLine cl)
    {
        var options = OptionsFor(cl);
        SandboxScene.Autopilot = cl.Autopilot;
        // The order of these tests settles combined options: --pilots with --level-report runs
        // only the pilots, and --headless counts only when no measuring option is given.
        if (cl.Fly is { } jobs) return PilotsCommand.Work(jobs);
        if (cl.PilotSeeds is not null) return PilotsCommand.Run(cl);
        if (cl.LevelReport is not null) return LevelReport.Run(cl);
        if (cl.Headless) return RunHeadless(cl, options);
        return WindowBackend.Run(cl, options);
    }

    /// <summary>Registers every scene of the executable with the runtime.</summary>
    public static void RegisterScenes(EngineRuntime rt)
    {
        SceneRegistry.RegisterAll(rt);
        Updraft.Game.TuloKitApp.init();
    }

    public static string StartScene(CommandLine cl, EngineRuntime rt)
    {
        var name = cl.Scene ?? DefaultScene;
        if (!rt.SceneManager.IsRegistered(name))
            throw new ArgumentException($"no scene named '{name}' (known: {string.Join(", ", rt.SceneManager.RegisteredScenes)})");
        // Before a window opens: broken content stops the start with its message, not on an empty scene.
        if (name is Updraft.Game.LoadingScene.Name or Updraft.Game.GameplayScene.Name) Updraft.Game.GameplayScene.CheckContent();
        return name;
    }

    static int RunHeadless(CommandLine cl, EngineOptions options)
    {
        using var host = new HeadlessHost(options);
        StopSignals.ApplyPending();
        RegisterScenes(host.Runtime);
        host.LoadScene(StartScene(cl, host.Runtime));
        // Only a missing --frames gives 600; an explicit 0 is passed on as 0.
        int frames = cl.Frames ?? 600;
        host.RunFrames(frames);
        if (cl.Screenshot is not null)
            Log.Warning("--screenshot needs a window; the headless host draws nothing");
        Log.Info($"Ran {host.Runtime.Time.FrameCount} frames headless");
        return 0;
    }
}
