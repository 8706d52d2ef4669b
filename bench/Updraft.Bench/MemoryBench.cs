using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Updraft.Engine;
using Updraft.Engine.Raylib;
using Updraft.Game;

namespace Updraft.Bench;

/// <summary>
/// Memory in a window, as a player's process holds it: the game in a 540×960 window with the music on,
/// opened as the executable opens it (smooth edges as the stored renderer decides), resident memory (and
/// its anonymous part) and the managed heap after a full collection. The first start of a new data
/// folder at its main menu; then a later start (the game has seen the renderer) at the main menu, after
/// ten levels flown and after a level of another world (its own track); beside it, in the same run, a
/// bare Raylib-cs window of the same size, alone and with an audio stream playing. Each in a process of its own.
/// </summary>
public static class MemoryBench
{
    public static void Run()
    {
        foreach (var line in HeadlessBench.Child("bare-memory-child"))
            if (line.StartsWith("RESULT ", StringComparison.Ordinal)) Console.WriteLine(line);
        foreach (var line in HeadlessBench.Child("bare-memory-child", "--audio", "1"))
            if (line.StartsWith("RESULT ", StringComparison.Ordinal)) Console.WriteLine(line);
        // the two starts share a data folder: the later one finds what the first stored
        var dir = GameRig.PrepareDataFolder("memory");
        foreach (var line in HeadlessBench.Child("memory-child", "--first", "1", "--data", dir))
            if (line.StartsWith("RESULT ", StringComparison.Ordinal)) Console.WriteLine(line);
        foreach (var line in HeadlessBench.Child("memory-child", "--data", dir))
            if (line.StartsWith("RESULT ", StringComparison.Ordinal)) Console.WriteLine(line);
        Directory.Delete(dir, true);
    }

    /// <summary>Resident and anonymous memory of this process in MiB, from /proc/self/smaps_rollup.</summary>
    static (double rss, double anon) Resident()
    {
        double rss = double.NaN, anon = double.NaN;
        foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2) continue;
            if (parts[0] == "Rss:") rss = double.Parse(parts[1], CultureInfo.InvariantCulture) / 1024;
            if (parts[0] == "Anonymous:") anon = double.Parse(parts[1], CultureInfo.InvariantCulture) / 1024;
        }
        return (rss, anon);
    }

    static void Figures(string name, string note)
    {
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        heap = Math.Min(heap, GC.GetTotalMemory(forceFullCollection: true));
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        var (rss, anon) = Resident();

        // MEMORY_SMAPS=DIR keeps the process's mappings at each point, to see what holds the memory
        if (Environment.GetEnvironmentVariable("MEMORY_SMAPS") is { Length: > 0 } dump)
            File.Copy("/proc/self/smaps", Path.Combine(dump, name + ".smaps"), overwrite: true);
        Report.Figure(name + ".rss", rss, "MiB", note);
        Report.Figure(name + ".anon", anon, "MiB", "the anonymous part of it (heaps, the GL driver's buffers, thread stacks)");
        Report.Figure(name + ".heap", heap / 1048576.0, "MiB", "managed heap after a full, compacting collection");
        Report.Figure(name + ".committed", info.TotalCommittedBytes / 1048576.0, "MiB", "memory the runtime keeps committed for the managed heap");
        // what the heap would give back if asked (an aggressive collection): the part of the resident memory the runtime keeps in reserve
        if (info.TotalCommittedBytes > 0)
        {
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            Thread.Sleep(200);
            var (after, _) = Resident();
            Report.Figure(name + ".rss.released", after, "MiB", "the same after an aggressive collection gave the runtime's reserve back");
        }
    }

    public static int GameChild(string[] args)
    {
        bool first = Program.Arg(args, "--first", 0) == 1;
        // the first start fills the data folder; a later one finds what it stored (the renderer's kind)
        var given = Program.Text(args, "--data");
        var dir = GameRig.PrepareDataFolder("memory-child");
        if (given is not null) { Directory.Delete(dir, true); dir = given; }
        using var runtime = new EngineRuntime(GameRig.Options(dir, headless: false));
        Launcher.RegisterScenes(runtime);
        using var host = new RaylibHost(runtime, new RaylibHostOptions
        {
            Width = 540, Height = 960, FitToMonitor = false, Resizable = false, VSync = false, FixedFrameDelta = GameRig.Frame,
            Antialiasing = PersistentData.LoadAntialiasingState(),
        });
        host.AddDiscoveredModules(typeof(RaylibHost).Assembly, typeof(Launcher).Assembly);
        host.Open();
        // as the executable does: the next start's smooth edges follow the renderer found now
        PersistentData.SaveSoftwareRenderer(host.SoftwareRenderer);
        runtime.Start(Launcher.DefaultScene);
        if (!GameRig.Until(() => host.Frame(), () => GameRig.InGameplay, 5000)) return Fail("no menu");
        // the music on, as a player who likes it has it; then ten seconds at the menu as it plays
        PersistentData.SaveMusicState(true);
        RealTime(host, 10);
        string edges = host.Options.Antialiasing ? "smooth edges on" : "smooth edges off";
        if (first)
        {
            Figures("memory.window.firststart.menu", $"the first start of a new data folder, {edges}, music on, at the main menu 10 s after it opened");
            return 0;
        }
        Figures("memory.window.menu", $"540x960 window, a later start ({edges}), music on, at the main menu 10 s after it opened");

        // the campaign's first ten levels, in order, each to its end screen
        var order = StaticHelper.levelController.config!.premadeProgression.Select(l => l.id).ToList();
        var ten = order.Take(10).ToList();
        var ends = ten.Select(id => Fly(host, id)).ToList();
        RealTime(host, 5);
        var worlds = ten.Select(World).Distinct().ToList();
        Figures("memory.window.tenlevels", $"after the campaign's first {ten.Count} levels ({string.Join(", ", worlds)}: {Ends(ends)}) flown in the process");

        var other = order.First(id => World(id) is { } w && !worlds.Contains(w));
        var end = Fly(host, other);
        RealTime(host, 5);
        Figures("memory.window.worldchange", $"after a level of the {World(other)} ({Ends([end])}), its own track playing");
        Report.Figure("memory.window.inflight.rss.max", _inFlight, "MiB", "the most resident memory seen in flight (once a second, no collection asked for) over those eleven levels");
        return 0;
    }

    static string? World(int id) => StaticHelper.levelController.config!.premadeLevels.Concat(StaticHelper.levelController.config.tutorialLevels)
        .FirstOrDefault(l => l.id == id)?.world;

    /// <summary>
    /// Loads a level and flies it to its end (or 90 s of game time) with the bench's simple pilot, which
    /// holds and lets go as a player does and allocates nothing (the autopilot's planning would add its
    /// own garbage to the heap), then stays on its end screen as a player reads it.
    /// </summary>
    static string Fly(RaylibHost host, int id)
    {
        GameRig.LoadLevel(id);
        host.Frame();
        if (!GameRig.Until(() => host.Frame(), () => GameRig.InGameplay, 3000)) return "not started";
        for (int i = 0; i < 30; i++) host.Frame();
        GameRig.Launch();
        for (int i = 0; i < 90 * 60 && !GameRig.FlightOver; i++)
        {
            host.Frame();
            if (i % 60 == 59) _inFlight = Math.Max(_inFlight, Resident().rss);
        }
        string end = GameRig.FlightOver ? GameRig.Character.state == Character.State.FINISHED ? "finished" : "lost" : "timed out";
        for (int i = 0; i < 5 * 60; i++) host.Frame();
        return end;
    }

    static double _inFlight;

    static string Ends(IEnumerable<string> ends) => string.Join(", ", ends.GroupBy(e => e).Select(g => $"{g.Count()} {g.Key}"));

    /// <summary>Frames at sixty a second of the wall clock, so the music streams as it plays.</summary>
    static void RealTime(RaylibHost host, double seconds)
    {
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Frame();
            double left = 1000.0 / 60 - Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (left > 1) Thread.Sleep((int)left);
        }
    }

    /// <summary>A bare Raylib-cs window of the game's size showing frames for a few seconds; with --audio 1 also the audio device and a stream fed every frame.</summary>
    public static int BareChild(string[] args)
    {
        bool audio = Program.Arg(args, "--audio", 0) == 1;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "bare");
        AudioStream stream = default;
        var samples = new float[1024 * 2];
        if (audio)
        {
            Raylib.InitAudioDevice();
            Raylib.SetAudioStreamBufferSizeDefault(1024);
            stream = Raylib.LoadAudioStream(44100, 32, 2);
            Raylib.PlayAudioStream(stream);
        }
        var until = Stopwatch.GetTimestamp() + 5 * Stopwatch.Frequency;
        while (Stopwatch.GetTimestamp() < until)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Raylib.EndDrawing();
            if (audio)
                while (Raylib.IsAudioStreamProcessed(stream))
                    unsafe { fixed (float* p = samples) Raylib.UpdateAudioStream(stream, p, 1024); }
            Thread.Sleep(16);
        }
        Figures(audio ? "memory.barewindow.audio" : "memory.barewindow", audio
            ? "baseline: a bare Raylib-cs 540x960 window with the audio device and a stream, after 5 s"
            : "baseline: a bare Raylib-cs 540x960 window, after 5 s");
        if (audio)
        {
            Raylib.UnloadAudioStream(stream);
            Raylib.CloseAudioDevice();
        }
        Raylib.CloseWindow();
        return 0;
    }

    static int Fail(string why)
    {
        Console.Error.WriteLine("memory bench: " + why);
        return 1;
    }
}
