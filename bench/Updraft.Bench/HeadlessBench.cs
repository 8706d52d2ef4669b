using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Updraft.Engine;
using Updraft.Game;

namespace Updraft.Bench;

/// <summary>
/// The game without a window: every shipped level flown to its end by the game's autopilot, whose own
/// planning time and allocation are left out of the figures (it times itself). Frames per second of
/// whole flights from a fresh process and warmed, steady-flight allocation per 50-frame window, gen-2
/// collections during flights, and the load time and allocation of every shipped level.
/// </summary>
public static class HeadlessBench
{
    public readonly record struct Flight(string Name, int Frames, double Ms, double PilotMs, List<long> Windows, string End)
    {
        /// <summary>Frames per second of the game, the autopilot's time taken out.</summary>
        public double Fps => Frames / ((Ms - PilotMs) / 1000);
    }

    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        public PhaseProbe? Phases;

        public Rig(string tag)
        {
            var dir = GameRig.PrepareDataFolder(tag);
            // ads never load: an interstitial between levels would take a replayed flight's presses
            Environment.SetEnvironmentVariable("UPDRAFT_AD_LOAD_DELAY", "100000000");
            Host = new HeadlessHost(GameRig.Options(dir, headless: true), GameRig.Frame);
            Launcher.RegisterScenes(Host.Runtime);
            Host.LoadScene(Launcher.DefaultScene);
            if (!GameRig.Until(Host.Step, () => GameRig.InGameplay, 3000)) throw new InvalidOperationException("the game did not reach the menu");
        }

        public void Next(int id)
        {
            GameRig.LoadLevel(id);
            Host.Step(); // the load applies at the end of this frame
            if (!GameRig.Until(Host.Step, () => GameRig.InGameplay, 3000)) throw new InvalidOperationException($"level {id} did not start");
            var level = StaticHelper.levelController.currentLevel!;
            if (level.id != id) throw new InvalidOperationException($"level {level.id} started instead of {id}");
        }

        static string EndOf(Character c) => FormattableString.Invariant($"{c.state},score={StaticHelper.gameController.score}");

        /// <summary>Flies the current level with the autopilot to its end: frames, times and the game's allocation in each steady 50-frame window.</summary>
        public Flight Fly()
        {
            var pilot = GameRig.Launch(autopilot: true)!;
            var windows = new List<long>(MaxFrames / 50 + 1); // sized up front: its growth would count as the game's
            int frames = 0;
            long t0 = Stopwatch.GetTimestamp();
            long w0 = GC.GetAllocatedBytesForCurrentThread(), p0 = 0;
            while (frames < MaxFrames && !GameRig.FlightOver)
            {
                Host.Step();
                Phases?.Sample(Host.Runtime);
                frames++;
                if (frames % 50 == 0)
                {
                    long now = GC.GetAllocatedBytesForCurrentThread();
                    // the first second is the launch (camera, HUD entry); windows count steady flight
                    if (frames > 60 && GameRig.Character.state is Character.State.IN_AIR or Character.State.GLIDING)
                        windows.Add(now - w0 - (pilot.spentBytes - p0));
                    w0 = now;
                    p0 = pilot.spentBytes;
                }
            }
            double ms = GameRig.Ms(t0);
            return new Flight(StaticHelper.levelController.currentLevel!.Name, frames, ms, pilot.spentTicks * 1000.0 / Stopwatch.Frequency, windows, EndOf(GameRig.Character));
        }

        /// <summary>
        /// Flies the current level again from recorded presses (one line of pointer events per frame).
        /// UPDRAFT_BENCH_TRACE=FILE writes each frame's time (us) and the methods this thread compiled in
        /// it to FILE, to tell first-time spikes from uniform slowness; UPDRAFT_PERF_CTL=FIFO writes
        /// enable/disable around the flight to a perf control fifo (perf record -D -1 --control=fifo:FIFO),
        /// so a profile holds the flight alone.
        /// </summary>
        public Flight Replay(List<PointerEvent[]> presses)
        {
            GameRig.Launch(autopilot: false, pilot: false);
            var input = Host.Runtime.Input;
            int frames = 0;
            var tracePath = Environment.GetEnvironmentVariable("UPDRAFT_BENCH_TRACE");
            var trace = tracePath is null ? null : new long[MaxFrames + 1];
            var compiled = tracePath is null ? null : new long[MaxFrames + 1];
            if (compiled is not null) compiled[0] = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            using var ctl = Environment.GetEnvironmentVariable("UPDRAFT_PERF_CTL") is { } cp ? new StreamWriter(cp) { AutoFlush = true } : null;
            ctl?.WriteLine("enable");
            long t0 = Stopwatch.GetTimestamp();
            while (frames < MaxFrames && !GameRig.FlightOver)
            {
                if (frames < presses.Count) foreach (var e in presses[frames]) input.QueuePointer(e.Kind, e.Position);
                Host.Step();
                frames++;
                if (trace is not null)
                {
                    trace[frames] = Stopwatch.GetTimestamp() - t0;
                    compiled![frames] = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                }
            }
            ctl?.WriteLine("disable");
            if (trace is not null) File.WriteAllLines(tracePath!, Enumerable.Range(1, frames).Select(i => FormattableString.Invariant($"{i} {(trace[i] - trace[i - 1]) * 1e6 / Stopwatch.Frequency:F1} {compiled![i] - compiled[i - 1]}")));
            return new Flight(StaticHelper.levelController.currentLevel!.Name, frames, GameRig.Ms(t0), 0, new List<long>(), EndOf(GameRig.Character));
        }

        /// <summary>Flies the current level with the autopilot and keeps the pointer events of every frame.</summary>
        public (Flight flight, List<PointerEvent[]> presses) Record()
        {
            GameRig.Launch(autopilot: true);
            var input = Host.Runtime.Input;
            var presses = new List<PointerEvent[]>();
            int frames = 0;
            while (frames < MaxFrames && !GameRig.FlightOver)
            {
                Host.Step();
                presses.Add(input.PointerEvents.ToArray());
                frames++;
            }
            return (new Flight(StaticHelper.levelController.currentLevel!.Name, frames, 0, 0, new List<long>(), EndOf(GameRig.Character)), presses);
        }

        public void Dispose() => Host.Dispose();
    }

    const int MaxFrames = 60 * 120;

    static void Save(string path, string end, List<PointerEvent[]> presses) =>
        File.WriteAllLines(path, new[] { end }.Concat(presses.Select(frame =>
            string.Join(';', frame.Select(e => FormattableString.Invariant($"{e.Kind} {e.Position.X} {e.Position.Y}"))))));

    static (string end, List<PointerEvent[]> presses) Load(string path)
    {
        var lines = File.ReadAllLines(path);
        return (lines[0], lines.Skip(1).Select(l => l.Length == 0 ? [] : l.Split(';').Select(e =>
        {
            var p = e.Split(' ');
            return new PointerEvent(Enum.Parse<PointerEventKind>(p[0]), new Vector2(float.Parse(p[1], CultureInfo.InvariantCulture), float.Parse(p[2], CultureInfo.InvariantCulture)));
        }).ToArray()).ToList());
    }

    /// <summary>
    /// One flight in a new process: how a test run or a short session sees the game. With --record the
    /// autopilot flies and its presses are written to the file; with --replay the presses are read and the
    /// flight measured, with no autopilot in the process (its planning's garbage would bring collections
    /// that stop the game's thread too). Both processes start alike, so the flights are the same.
    /// </summary>
    public static int Child(int id, string? record, string? replay)
    {
        long boot = Stopwatch.GetTimestamp();
        using var rig = new Rig("fresh");
        rig.Next(id);
        double bootMs = GameRig.Ms(boot);
        if (record is not null)
        {
            var (rf, presses) = rig.Record();
            Save(record, rf.End, presses);
            Console.WriteLine(FormattableString.Invariant($"RECORDED {rf.Frames} {rf.Name} {rf.End}"));
            return 0;
        }
        var jit0 = System.Runtime.JitInfo.GetCompilationTime();
        int gc0 = GC.CollectionCount(0);
        string expected = "";
        var f = replay is null ? rig.Fly() : rig.Replay(Load(replay).presses);
        if (replay is not null) expected = Load(replay).end;
        double jitMs = (System.Runtime.JitInfo.GetCompilationTime() - jit0).TotalMilliseconds;
        int gcs = GC.CollectionCount(0) - gc0;
        if (replay is not null && f.End != expected) Console.Error.WriteLine($"the replay ended {f.End}, the recorded flight {expected}");
        Console.WriteLine(FormattableString.Invariant($"FRESH {f.Frames} {f.Ms:F3} {f.PilotMs:F3} {bootMs:F3} {jitMs:F3} {f.Name} {f.End} {gcs}"));
        return 0;
    }

    static double Median(IEnumerable<double> v)
    {
        var o = v.Order().ToList();
        return o[o.Count / 2];
    }

    /// <summary>The first level in new processes, built both ways.</summary>
    public static void FreshOnly()
    {
        Fresh("headless.fresh", null);
        if (PublishReadyToRun() is { } exe) Fresh("headless.fresh.r2r", exe);
    }

    static void Fresh(string name, string? exe)
    {
        List<string> Run(params string[] args) => exe is null ? Child(args) : HeadlessBench.Run(exe, args);
        string script = Path.Combine(Path.GetTempPath(), $"updraft-bench-flight-{Environment.ProcessId}.txt");
        var recorded = Run("headless-child", "--level", "0", "--record", script).FirstOrDefault(l => l.StartsWith("RECORDED ", StringComparison.Ordinal));
        if (recorded is null) { Console.Error.WriteLine("the fresh headless child did not record a flight"); return; }
        var fresh = new List<(double fps, double boot, double jit, int gcs, string what)>();
        for (int i = 0; i < 3; i++)
        {
            var line = Run("headless-child", "--level", "0", "--replay", script).FirstOrDefault(l => l.StartsWith("FRESH ", StringComparison.Ordinal));
            if (line is null) { Console.Error.WriteLine("fresh headless child failed"); continue; }
            var p = line.Split(' ');
            double D(int k) => double.Parse(p[k], CultureInfo.InvariantCulture);
            fresh.Add((D(1) / (D(2) / 1000), D(4), D(5), int.Parse(p[8], CultureInfo.InvariantCulture), $"{p[6]}, {p[1]} frames, {p[7].Split(',')[0]}"));
        }
        File.Delete(script);
        if (fresh.Count == 0) return;
        string how = exe is null ? "built as tests build it" : "published ReadyToRun";
        Report.Figure(name + ".fps", Median(fresh.Select(x => x.fps)), "frames/s", $"{fresh[0].what}, the autopilot's flight replayed in a new process, {how}");
        Report.Figure(name + ".jit", Median(fresh.Select(x => x.jit)), "ms", "JIT time during that flight");
        Report.Figure(name + ".gc0", Median(fresh.Select(x => (double)x.gcs)), "collections", "gen-0 collections during that flight");
        Report.Figure(name + ".boot", Median(fresh.Select(x => x.boot)), "ms", "engine up to the level's start, fixed clock");
    }

    static string? _published;

    /// <summary>This bench published ReadyToRun into a temporary folder, as the game is shipped; its executable, or null if that fails.</summary>
    public static string? PublishReadyToRun()
    {
        if (_published is not null) return _published;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Updraft.Bench.csproj"))) dir = dir.Parent;
        if (dir is null) return null;
        string output = Path.Combine(Path.GetTempPath(), "updraft-bench-r2r");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "publish", Path.Combine(dir.FullName, "Updraft.Bench.csproj"), "-c", "Release", "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier,
                     "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", output, "-nologo", "-v", "quiet" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string exe = Path.Combine(output, OperatingSystem.IsWindows() ? "Updraft.Bench.exe" : "Updraft.Bench");
        if (p.ExitCode == 0 && File.Exists(exe)) return _published = exe;
        Console.Error.WriteLine("could not publish the bench ReadyToRun; its fresh figures are left out");
        return null;
    }

    public static void Run(int flights, bool skipFresh = false, bool noLoads = false, AllocationTypes? types = null)
    {
        // fresh processes first: the first campaign level flown in a new process (three, the median counts),
        // built as a test run builds it (JIT) and as the game is published (ReadyToRun)
        if (!skipFresh) FreshOnly();

        using var rig = new Rig("warm");
        var ids = GameRig.LevelIds();
        Console.WriteLine($"levels: {string.Join(", ", ids.Select(l => $"{l.id}:{l.name}"))}");

        // level loads: a retry of each shipped level, three rounds, the median time and the last round's allocation
        var loads = new Dictionary<int, List<(double ms, long bytes)>>();
        for (int round = 0; round < (noLoads ? 0 : 3); round++)
            foreach (var (id, _) in ids)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                GameRig.LoadLevel(id);
                // the load applies at the end of a frame; the next frame wakes the new scene
                rig.Host.Step();
                rig.Host.Step();
                double ms = GameRig.Ms(t0);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                (loads.TryGetValue(id, out var l) ? l : loads[id] = new()).Add((ms, bytes));
                GameRig.Until(rig.Host.Step, () => GameRig.InGameplay, 3000);
            }
        foreach (var (id, name) in ids)
        {
            if (!loads.TryGetValue(id, out var l)) continue;
            Report.Figure($"load.{name}.time", l.Select(x => x.ms).Order().ElementAt(1), "ms");
            Report.Figure($"load.{name}.alloc", l[^1].bytes / 1024.0, "KiB");
        }

        // flights: every level once to warm the code, then round after round; per level the median round
        foreach (var (id, _) in ids)
        {
            rig.Next(id);
            rig.Fly();
        }
        int gen2 = 0, finished = 0;
        long totalFrames = 0;
        double totalMs = 0;
        var perFrame = new List<double>();
        var byLevel = ids.Select(_ => new List<Flight>()).ToArray();
        int rounds = Math.Max(1, (flights + ids.Count - 1) / ids.Count);
        if (types is not null) types.Recording = true;
        for (int round = 0; round < rounds; round++)
            for (int i = 0; i < ids.Count; i++)
            {
                rig.Next(ids[i].id);
                int g0 = GC.CollectionCount(2);
                var f = rig.Fly();
                gen2 += GC.CollectionCount(2) - g0;
                if (f.End.StartsWith("FINISHED", StringComparison.Ordinal)) finished++;
                totalFrames += f.Frames;
                totalMs += f.Ms - f.PilotMs;
                perFrame.AddRange(f.Windows.Select(w => w / 50.0));
                byLevel[i].Add(f);
            }
        if (types is not null) types.Recording = false;
        var levelFps = new double[ids.Count];
        for (int i = 0; i < ids.Count; i++)
        {
            levelFps[i] = Median(byLevel[i].Select(f => f.Fps));
            var last = byLevel[i][^1];
            Report.Figure($"headless.level.{ids[i].name}.fps", levelFps[i], "frames/s", $"{last.Frames} frames, {last.End.Split(',')[0]}, autopilot {last.PilotMs / last.Frames * 1000:F0} us/frame left out");
        }
        Report.Figure("headless.warm.fps", totalFrames / (totalMs / 1000), "frames/s", $"every level flown {rounds} times, {finished} of {rounds * ids.Count} flights finished");
        int slowest = Array.IndexOf(levelFps, levelFps.Min());
        Report.Figure("headless.warm.slowestlevel", levelFps[slowest], "frames/s", ids[slowest].name);
        // where the time goes (timed in flights of their own, the timing costs a little; Behaviours holds the autopilot)
        rig.Phases = PhaseProbe.Start(rig.Host.Runtime);
        foreach (var (id, _) in ids)
        {
            rig.Next(id);
            rig.Fly();
        }
        rig.Phases.Print("headless");
        if (perFrame.Count > 0)
        {
            Report.Figure("headless.alloc.mean", perFrame.Average(), "B/frame", $"steady flight, {perFrame.Count} windows of 50 frames, the autopilot's own left out");
            Report.Figure("headless.alloc.worstwindow", perFrame.Max(), "B/frame");
        }
        Report.Figure("headless.gen2.duringflights", gen2, "collections");
        types?.Print();
    }

    /// <summary>Runs this program again with the arguments; its output lines.</summary>
    public static List<string> Child(params string[] args) =>
        Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet"
            ? Run(Environment.ProcessPath!, [typeof(HeadlessBench).Assembly.Location, .. args])
            : Run(Environment.ProcessPath!, args);

    static List<string> Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null) lines.Add(line);
        p.WaitForExit();
        return lines;
    }
}
