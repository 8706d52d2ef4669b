using System.Diagnostics;
using Raylib_cs;
using Updraft.Engine;
using Updraft.Engine.Raylib;

namespace Updraft.Bench;

/// <summary>
/// The gameplay frame in a real window: a level flown by the pilot with the HUD up, each frame split
/// into the engine step (input, physics, behaviours, tweens, UI), the CPU submission of the 3D view
/// and the UI, and the GPU/swap part; then the same frame frozen and, beside it, its bare Raylib-cs replay.
/// </summary>
public static class FrameBench
{
    sealed class Phases
    {
        public readonly Stats Total = new(), Step = new(), Submit = new(), Gpu = new(), Swap = new();
        public void Add(double step, double submit, double gpu, double swap)
        {
            Step.Add(step); Submit.Add(submit); Gpu.Add(gpu); Swap.Add(swap);
            // Total is the sum of the four parts rather than a clock of its own, so the printed
            // means of step, submit, gpu and swap add up to the frame mean.
            Total.Add(step + submit + gpu + swap);
        }
        public void Print(string name)
        {
            Report.Frames(name, Total);
            Report.Figure(name + ".step.mean", Step.Mean, "ms", "engine frame: input, physics, behaviours, tweens, UI");
            Report.Figure(name + ".submit.mean", Submit.Mean, "ms", "CPU submission: 3D view and UI");
            Report.Figure(name + ".gpu.mean", Gpu.Mean, "ms", "waiting for the GPU (glFinish)");
            Report.Figure(name + ".swap.mean", Swap.Mean, "ms", "end of drawing: swap and events");
        }
    }

    /// <summary>One engine frame drawn like the window host draws it, with a fixed clock and each part timed.</summary>
    static void Frame(EngineRuntime rt, RaylibHost host, Phases? into)
    {
        long t0 = Stopwatch.GetTimestamp();
        rt.Step(GameRig.Frame);
        // by index: a foreach over the interface would box an enumerator a frame, the bench's allocation, not the game's
        var modules = host.Modules;
        for (int i = 0; i < modules.Count; i++) modules[i].AfterStep();
        long t1 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        host.Renderer.Render(host.World, host.Width, host.Height);
        for (int i = 0; i < modules.Count; i++) modules[i].Draw2D();
        Rlgl.DrawRenderBatchActive();
        long t2 = Stopwatch.GetTimestamp();
        BareReplay.Finish();
        long t3 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long t4 = Stopwatch.GetTimestamp();
        into?.Add(Ms(t0, t1), Ms(t1, t2), Ms(t2, t3), Ms(t3, t4));
    }

    /// <summary>
    /// The 1000.0 makes the division floating point, so parts below a millisecond survive: at
    /// 10,000,000 ticks a second, 5,000 ticks give 0.5 ms.
    /// </summary>
    static double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;

    public static int Child(int width, int height, bool msaa, int frames)
    {
        var dir = GameRig.PrepareDataFolder($"frame{width}x{height}");
        using var runtime = new EngineRuntime(GameRig.Options(dir, headless: false));
        Launcher.RegisterScenes(runtime);
        using var host = new RaylibHost(runtime, new RaylibHostOptions
        {
            Width = width, Height = height, MinWidth = 100, MinHeight = 100, FitToMonitor = false, Resizable = false, VSync = false, Antialiasing = msaa,
        });
        host.AddDiscoveredModules(typeof(RaylibHost).Assembly, typeof(Launcher).Assembly);
        host.Open();
        runtime.Start(Launcher.DefaultScene);
        Raylib.SetTargetFPS(0);
        string tag = $"frame.{width}x{height}{(msaa ? "" : ".nomsaa")}";
        if (!GameRig.Until(() => Frame(runtime, host, null), () => GameRig.InGameplay, 3000)) return Fail("no menu");
        // a first flight of the level makes its first-use pools, buffers and meshes; the measured one is the second
        int level = Updraft.Game.StaticHelper.levelController.currentLevel!.id;
        for (int i = 0; i < 60; i++) Frame(runtime, host, null);
        GameRig.Launch();
        for (int i = 0; i < 60 + frames && !GameRig.FlightOver; i++) Frame(runtime, host, null);
        GameRig.LoadLevel(level);
        Frame(runtime, host, null); // the load applies at the end of this frame
        if (!GameRig.Until(() => Frame(runtime, host, null), () => GameRig.InGameplay, 3000)) return Fail("no second flight");
        for (int i = 0; i < 60; i++) Frame(runtime, host, null);
        GameRig.Launch();
        for (int i = 0; i < 60; i++) Frame(runtime, host, null);

        // live flight: the level moves on at 60 steps a second of game time
        var live = new Phases();
        int flown = 0;
        long bytes = 0;
        while (flown < frames && !GameRig.FlightOver)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            Frame(runtime, host, live);
            // the frame that ends the flight (the finish or a crash) is the level's end, not flight
            if (!GameRig.FlightOver) bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            flown++;
        }
        live.Print(tag + ".live");
        Report.Figure(tag + ".live.alloc", (double)bytes / Math.Max(1, flown), "B/frame", $"{flown} frames of the level's second flight, the pilot's included");
        Report.Figure(tag + ".drawn", host.Renderer.DrawnMeshes, "meshes", $"{host.Renderer.CulledMeshes} culled, {host.Renderer.DrawnParticles} particles");

        // the same frame, frozen, against its bare replay
        runtime.Time.TimeScale = 0f;
        Frame(runtime, host, null);
        using var bare = new BareReplay(host.World, host.Width, host.Height);
        var ours = new Phases();
        var raw = new Phases();
        for (int i = 0; i < 30; i++) { Frame(runtime, host, null); BareFrame(bare, null); }
        long frozenBytes = 0;
        for (int r = 0; r < 4; r++)
        {
            long fb = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames / 4; i++) Frame(runtime, host, ours);
            frozenBytes += GC.GetAllocatedBytesForCurrentThread() - fb;
            for (int i = 0; i < frames / 4; i++) BareFrame(bare, raw);
        }
        ours.Print(tag + ".frozen");
        Report.Figure(tag + ".frozen.alloc", (double)frozenBytes / (frames / 4 * 4), "B/frame", "the same frame again and again: the engine and renderer alone");
        raw.Print(tag + ".bare");
        Report.Figure(tag + ".ratio", ours.Total.Mean / raw.Total.Mean, "x", "frozen game frame / bare replay (mean)");
        Report.Figure(tag + ".cpu.ratio", (ours.Step.Mean + ours.Submit.Mean) / raw.Submit.Mean, "x", "game CPU (step + submission) / bare submission");
        return 0;
    }

    static void BareFrame(BareReplay bare, Phases? into)
    {
        long t1 = Stopwatch.GetTimestamp();
        bare.Submit();
        Rlgl.DrawRenderBatchActive();
        long t2 = Stopwatch.GetTimestamp();
        BareReplay.Finish();
        long t3 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long t4 = Stopwatch.GetTimestamp();
        // Step is recorded as 0, so the bare Total holds submission, GPU and swap only.
        into?.Add(0, Ms(t1, t2), Ms(t2, t3), Ms(t3, t4));
    }

    static int Fail(string why)
    {
        Console.Error.WriteLine("frame bench: " + why);
        return 1;
    }
}
