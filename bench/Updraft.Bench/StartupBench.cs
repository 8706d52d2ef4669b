/*
 * Times start-up from outside: the parent launches child processes and notes when each one prints
 * READY. Run starts the rounds, Game gathers what each round yields and reports medians, and Timed
 * handles a single process. GameChild and BareChild are the other side and run inside those
 * processes. The two sides share only standard output, so the READY, BARWORST and BARFIRST lines
 * must keep the exact form that Timed and Game look for.
 */
using System.Diagnostics;
using Raylib_cs;
using Updraft.Engine;
using Updraft.Engine.Raylib;
using Updraft.Game;

namespace Updraft.Bench;

/// <summary>
/// Start-up as the player sees it: a new process of the game in a window until its first main-menu
/// frame (the loading bar included), against a new process that opens a bare Raylib-cs window and
/// shows one frame. The game's child also reports how evenly the loading bar moved.
/// </summary>
public static class StartupBench
{
    public static void Run(int rounds)
    {
        Game("startup", null, rounds, bareToo: true);
        // the game as it ships: published ReadyToRun
        if (HeadlessBench.PublishReadyToRun() is { } exe) Game("startup.r2r", exe, rounds, bareToo: false);
    }

    /// <summary>
    /// With bareToo each game launch is followed by a bare one, so the two medians come from
    /// interleaved rounds instead of two separate batches.
    /// </summary>
    static void Game(string name, string? exe, int rounds, bool bareToo)
    {
        var game = new List<double>();
        var bare = new List<double>();
        var worstBar = new List<double>();
        var firstBar = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            var (ms, lines) = Timed("startup-child", exe);
            // Timed returns -1 for a child that ended without READY; such a round is left out of
            // the median.
            if (ms > 0) game.Add(ms);
            foreach (var l in lines)
            {
                // Both prefixes are nine characters long, so l[9..] is the number: "BARWORST
                // 41.250" gives 41.25. The child formats it in the invariant culture, and the
                // parsing has to match.
                if (l.StartsWith("BARWORST ", StringComparison.Ordinal)) worstBar.Add(double.Parse(l[9..], System.Globalization.CultureInfo.InvariantCulture));
                if (l.StartsWith("BARFIRST ", StringComparison.Ordinal)) firstBar.Add(double.Parse(l[9..], System.Globalization.CultureInfo.InvariantCulture));
            }
            if (!bareToo) continue;
            var (bms, _) = Timed("bare-window-child", null);
            if (bms > 0) bare.Add(bms);
        }
        Report.Figure(name + ".firstmenu", Median(game), "ms", "launch to the first main-menu frame (loading bar included)");
        // FILL_DURATION is in seconds, hence the factor 1000.
        Report.Figure(name + ".firstmenu.lessbar", Median(game) - LoadingController.FILL_DURATION * 1000, "ms", "the same without the designed bar");
        if (bareToo) Report.Figure("startup.barewindow", Median(bare), "ms", "launch to the first frame of a bare Raylib-cs window");
        if (worstBar.Count > 0) Report.Figure(name + ".bar.worstframe", Median(worstBar), "ms", "longest frame while the loading bar shows");
        if (firstBar.Count > 0) Report.Figure(name + ".bar.firstframes", Median(firstBar), "ms", "longest of the bar's first ten frames");
    }

    /// <summary>
    /// Takes the upper middle value without averaging: five rounds give index 2, the third
    /// smallest, and so do four. An empty list gives NaN, which carries through the subtraction for
    /// the "lessbar" figure.
    /// </summary>
    static double Median(List<double> xs) => xs.Count == 0 ? double.NaN : xs.Order().ElementAt(xs.Count / 2);

    /// <summary>Milliseconds from starting the child to its "READY" line, and its output.</summary>
    static (double ms, List<string> lines) Timed(string mode, string? exe)
    {
        var psi = new ProcessStartInfo(exe ?? Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is dotnet itself, so the bench assembly must be
        // its first argument, ahead of the mode.
        if (exe is null && Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(StartupBench).Assembly.Location);
        psi.ArgumentList.Add(mode);
        // Taken before Process.Start, so creating the process and loading its runtime count
        // towards the result.
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        double ready = -1;
        var lines = new List<string>();
        string? line;
        // Reads to the end of the output, not just to READY: the child goes on writing after it,
        // and a full pipe would block it. Only the first READY sets the time, so those later lines
        // cost nothing in the figure.
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            if (line == "READY" && ready < 0) ready = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            lines.Add(line);
        }
        p.WaitForExit();
        return (ready, lines);
    }

    /// <summary>The game as the executable starts it, until the main menu has been drawn once.</summary>
    public static int GameChild()
    {
        var dir = GameRig.PrepareDataFolder("startup");
        var (runtime, host, scene) = OpenAsTheExecutable(GameRig.Options(dir, headless: false));
        // Disposal runs in reverse order of declaration, so the host goes before the runtime it
        // was opened on.
        using var _ = runtime;
        using var __ = host;
        Console.WriteLine(FormattableString.Invariant($"OPEN {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after the process started"));
        // STARTUP_PHASES=1: each slow frame also says where its time went (the timings add a flush of the draw batch)
        bool phases = Environment.GetEnvironmentVariable("STARTUP_PHASES") == "1";
        runtime.Timings.Enabled = phases;
        using var jitTrace = Environment.GetEnvironmentVariable("STARTUP_JIT") == "1" ? new JitTrace() : null;
        var windows = new List<(DateTime from, DateTime to, int frame)>();
        runtime.Start(scene);
        double worst = 0, first = 0;
        var jitBefore = System.Runtime.JitInfo.GetCompilationTime();
        int gcBefore = GC.CollectionCount(0);
        int barFrames = 0;
        long last = Stopwatch.GetTimestamp();
        // The cap ends a run that never reaches the menu; no READY is printed then, and the parent
        // drops that launch time.
        for (int i = 0; i < 5000; i++)
        {
            // Read before the frame runs, because the frame may switch scenes: the one that leaves
            // the loading scene still counts as a bar frame.
            bool loading = Scenes.Active.Name == LoadingScene.Name;
            var frameStart = DateTime.UtcNow;
            if (!host.Frame()) return 1;
            windows.Add((frameStart, DateTime.UtcNow, i));
            long now = Stopwatch.GetTimestamp();
            // Measured from the end of the previous frame to the end of this one, so work between
            // two Frame calls, such as writing a SLOW line, falls into the later frame.
            double ms = (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
            var jit = System.Runtime.JitInfo.GetCompilationTime();
            int gcs = GC.CollectionCount(0);
            if (ms > (phases ? 20 : 40))
            {
                string where = phases ? " | " + string.Join(" ", Enum.GetValues<FramePhase>().Select(p => FormattableString.Invariant($"{p} {runtime.Timings.Last(p):F0}"))) : "";
                Console.WriteLine(FormattableString.Invariant($"SLOW frame {i} {ms:F0} ms in {(loading ? "loading" : Scenes.Active.Name)}, JIT {(jit - jitBefore).TotalMilliseconds:F0} ms, gen-0 GCs {gcs - gcBefore}{where}"));
            }
            // Both counters are running totals for the process; moving the baselines every frame
            // makes a SLOW line show that frame's share alone.
            jitBefore = jit;
            gcBefore = gcs;
            if (loading)
            {
                // The first loading frame is skipped, as its time reaches back to before the bar
                // was showing. barFrames is raised only afterwards, so the values 1 to 10 below
                // stand for the second to eleventh loading frames.
                if (barFrames > 0) worst = Math.Max(worst, ms);
                if (barFrames > 0 && barFrames <= 10) first = Math.Max(first, ms);
                barFrames++;
            }
            // The scene is tested first, so the UI director is asked for its panel only in the
            // gameplay scene and once it is alive. The test follows host.Frame(), so READY comes
            // after a complete frame.
            if (Scenes.Active.Name == GameplayScene.Name && StaticHelper.uiDirector.IsAlive()
                && StaticHelper.uiDirector.GetPanel<MainMenu>() is { } menu && menu.IsVisible())
            {
                Console.WriteLine(FormattableString.Invariant($"FIRSTMENU frame {i}"));
                Console.WriteLine("READY");
                // the menu's own first frames (its components' start, the level made) are no bar frames: shown, not counted
                for (int k = 1; k <= 5 && host.Frame(); k++)
                {
                    long after = Stopwatch.GetTimestamp();
                    string where = phases ? " | " + string.Join(" ", Enum.GetValues<FramePhase>().Select(p => FormattableString.Invariant($"{p} {runtime.Timings.Last(p):F0}"))) : "";
                    Console.WriteLine(FormattableString.Invariant($"MENU frame {k} {(after - last) * 1000.0 / Stopwatch.Frequency:F0} ms{where}"));
                    last = after;
                }
                break;
            }
        }
        if (jitTrace is not null)
        {
            Thread.Sleep(500);
            lock (jitTrace.Compiled)
                foreach (var (at, thread, method) in jitTrace.Compiled)
                {
                    // Matches a compiled method to the frame whose UTC window contains its time.
                    // Without a match the default tuple comes back, and its empty end time prints
                    // as frame -1: methods compiled before the loop or during the MENU frames,
                    // which add no window.
                    var w = windows.FirstOrDefault(w => w.from <= at.ToUniversalTime() && at.ToUniversalTime() <= w.to);
                    Console.WriteLine($"JIT frame {(w.to == default ? -1 : w.frame)} thread {thread} {method}");
                }
        }
        Console.WriteLine(FormattableString.Invariant($"BARWORST {worst:F3}"));
        Console.WriteLine(FormattableString.Invariant($"BARFIRST {first:F3}"));
        return 0;
    }

    /// <summary>
    /// The executable's own way to its window. Found by name, so that this bench also runs against
    /// older builds of the game (bench/compare.sh), which opened the window inline: then their steps.
    /// </summary>
    static (EngineRuntime, RaylibHost, string) OpenAsTheExecutable(EngineOptions options)
    {
        var cl = CommandLine.Parse([]);
        // The cast unboxes a value tuple, so Open must return exactly these three types in this
        // order; otherwise it throws.
        if (typeof(WindowBackend).GetMethod("Open", [typeof(CommandLine), typeof(EngineOptions)]) is { } open)
            return ((EngineRuntime, RaylibHost, string))open.Invoke(null, [cl, options])!;
        var runtime = new EngineRuntime(options);
        Launcher.RegisterScenes(runtime);
        var scene = Launcher.StartScene(cl, runtime);
        var host = new RaylibHost(runtime, new RaylibHostOptions { GeometryFile = Path.Combine(runtime.DataPath, WindowBackend.WindowGeometryFile) });
        host.AddDiscoveredModules(typeof(RaylibHost).Assembly, typeof(WindowBackend).Assembly);
        host.Open();
        return (runtime, host, scene);
    }

    public static int BareChild()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib.EndDrawing();
        // Written after EndDrawing and before CloseWindow, so the first frame is in the measured
        // time and the closing is not.
        Console.WriteLine("READY");
        Raylib.CloseWindow();
        return 0;
    }
}
