using System.Diagnostics;
using Updraft.Engine;
using Updraft.Game;

namespace Updraft.Bench;

/// <summary>
/// The game without a window: levels flown by the pilot (frames per second of a whole flight, from a
/// fresh process and warmed), steady-flight allocation per 50-frame window, gen-2 collections during
/// flights, and the load time and allocation of every shipped level.
/// </summary>
public static class HeadlessBench
{
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;

        public Rig(string tag)
        {
            var dir = GameRig.PrepareDataFolder(tag);
            Host = new HeadlessHost(GameRig.Options(dir, headless: true), GameRig.Frame);
            Launcher.RegisterScenes(Host.Runtime);
            Host.LoadScene(Launcher.DefaultScene);
            if (!GameRig.Until(Host.Step, () => GameRig.InGameplay, 3000)) throw new InvalidOperationException("the game did not reach the menu");
        }

        /// <summary>Flies the current level to its end: frames and wall milliseconds of the flight.</summary>
        public PhaseProbe? Phases;

        public (int frames, double ms, long bytes, List<long> windows) Fly()
        {
            GameRig.Launch();
            var windows = new List<long>();
            int frames = 0;
            long t0 = Stopwatch.GetTimestamp();
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long w0 = bytes0;
            while (frames < 60 * 120 && !GameRig.FlightOver)
            {
                Host.Step();
                Phases?.Sample(Host.Runtime);
                frames++;

                if (frames % 50 == 0)
                {
                    long now = GC.GetAllocatedBytesForCurrentThread();
                    // the first second is the launch (camera, HUD entry); windows count steady flight
                    if (frames > 60 && GameRig.Character.state is Character.State.IN_AIR or Character.State.GLIDING) windows.Add(now - w0);
                    w0 = now;
                }
            }
            double ms = GameRig.Ms(t0);
            return (frames, ms, GC.GetAllocatedBytesForCurrentThread() - bytes0, windows);
        }

        public void Next(int id)
        {
            GameRig.LoadLevel(id);
            Host.Step(); // the load applies at the end of this frame
            if (!GameRig.Until(Host.Step, () => GameRig.InGameplay, 3000)) throw new InvalidOperationException($"level {id} did not start");
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>One flight in a new process: how a test run or a short session sees the game.</summary>
    public static int Child()
    {
        long boot = Stopwatch.GetTimestamp();
        using var rig = new Rig("fresh");
        double bootMs = GameRig.Ms(boot);
        var jit0 = System.Runtime.JitInfo.GetCompilationTime();
        long methods0 = System.Runtime.JitInfo.GetCompiledMethodCount();
        int gc0 = GC.CollectionCount(0);
        var (frames, ms, _, _) = rig.Fly();
        int gcs = GC.CollectionCount(0) - gc0;
        double jitMs = (System.Runtime.JitInfo.GetCompilationTime() - jit0).TotalMilliseconds;
        long methods = System.Runtime.JitInfo.GetCompiledMethodCount() - methods0;
        Console.WriteLine(FormattableString.Invariant($"FRESH {frames} {ms:F3} {bootMs:F3} {jitMs:F3} {methods} {gcs}"));
        return 0;
    }

    public static void Run(int flights, bool skipFresh = false, bool noLoads = false, AllocationTypes? types = null)
    {
        // fresh processes first (three, the median counts)
        var fresh = new List<(double fps, double boot)>();
        for (int i = 0; i < (skipFresh ? 0 : 3); i++)
        {
            var line = Child("headless-child").FirstOrDefault(l => l.StartsWith("FRESH ", StringComparison.Ordinal));
            if (line is null) { Console.Error.WriteLine("fresh headless child failed"); continue; }
            var p = line.Split(' ');
            double f = int.Parse(p[1]) / (double.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture) / 1000);
            fresh.Add((f, double.Parse(p[3], System.Globalization.CultureInfo.InvariantCulture)));
        }
        if (fresh.Count > 0)
        {
            Report.Figure("headless.fresh.fps", fresh.Select(x => x.fps).Order().ElementAt(fresh.Count / 2), "frames/s", "first flight of a new process");
            Report.Figure("headless.fresh.boot", fresh.Select(x => x.boot).Order().ElementAt(fresh.Count / 2), "ms", "engine up to the menu, fixed clock");
        }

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
                var before = Scenes.Active;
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

        // flights: warm the JIT on a few, then measure
        int gen2 = 0;
        long totalFrames = 0;
        double totalMs = 0;
        var perFrame = new List<double>();
        for (int i = 0; i < flights + 10; i++)
        {
            rig.Next(ids[i % ids.Count].id);
            int g0 = GC.CollectionCount(2);
            // the game's background work of the start (music rendered on worker threads) is over before measuring
            if (i == 10) Thread.Sleep(3000);
            if (types is not null) types.Recording = i >= 10;
            var (frames, ms, _, windows) = rig.Fly();
            if (types is not null) types.Recording = false;
            Console.WriteLine(FormattableString.Invariant($"flight {ids[i % ids.Count].name}: {frames} frames, {GameRig.Character.state}, {frames / (ms / 1000):F0} frames/s"));
            if (i < 10) continue;
            gen2 += GC.CollectionCount(2) - g0;
            totalFrames += frames;
            totalMs += ms;
            perFrame.AddRange(windows.Select(w => w / 50.0));
        }
        Report.Figure("headless.warm.fps", totalFrames / (totalMs / 1000), "frames/s", $"{flights} flights after 10 warm-up flights");
        // where the time goes (timed in flights of their own, the timing costs a little)
        rig.Phases = PhaseProbe.Start(rig.Host.Runtime);
        for (int i = 0; i < 3; i++)
        {
            rig.Next(ids[i % ids.Count].id);
            rig.Fly();
        }
        rig.Phases.Print("headless");
        if (perFrame.Count > 0)
        {
            Report.Figure("headless.alloc.mean", perFrame.Average(), "B/frame", $"steady flight, {perFrame.Count} windows of 50 frames");
            Report.Figure("headless.alloc.worstwindow", perFrame.Max(), "B/frame");
        }
        Report.Figure("headless.gen2.duringflights", gen2, "collections");
        types?.Print();
    }

    /// <summary>Runs this program again with the arguments; its output lines.</summary>
    public static List<string> Child(params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(HeadlessBench).Assembly.Location);
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) != "dotnet") psi.ArgumentList.Clear();
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null) lines.Add(line);
        p.WaitForExit();
        return lines;
    }
}
