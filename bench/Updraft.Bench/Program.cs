using System.Globalization;
using Updraft.Engine.Raylib;

namespace Updraft.Bench;

/// <summary>
/// Benchmarks of the game itself, each beside its baseline from the same run (see the README):
///   dotnet run -c Release --project bench/Updraft.Bench [-- all|frame|startup|memory|headless|fresh|boxes] [--frames N] [--flights N]
/// bench/compare.sh BASE measures a base revision beside the working tree and prints the before/after table.
/// "frame", "startup" and "memory" need a display (xvfb-run works). Results are "RESULT name = value unit" lines.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        string mode = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "all";
        int frames = Arg(args, "--frames", 400), flights = Arg(args, "--flights", 27);
        switch (mode)
        {
            // children: one measurement in a process of its own
            case "headless-child": return HeadlessBench.Child(Arg(args, "--level", 0), Text(args, "--record"), Text(args, "--replay"));
            case "startup-child": return StartupBench.GameChild();
            case "bare-window-child": return StartupBench.BareChild();
            case "frame-child": return FrameBench.Child(Arg(args, "--width", 540), Arg(args, "--height", 960), Arg(args, "--msaa", 1) != 0, frames);
            case "boxes": return Boxes.Run(args);
            case "sounds": SoundsBench.Run(); return 0;
            case "memory-child": return MemoryBench.GameChild(args);
            case "bare-memory-child": return MemoryBench.BareChild(args);
            case "table": return Table.Run(args[1], args[2]);
            case "fresh": HeadlessBench.FreshOnly(); return 0;
        }
        bool all = mode == "all";
        if (all || mode == "headless") {
            using var types = args.Contains("--alloc-types") ? new AllocationTypes() : null;
            HeadlessBench.Run(flights, args.Contains("--no-fresh"), args.Contains("--no-loads"), types);
        }
        if ((all || mode is "frame" or "startup" or "memory") && RaylibHost.MissingDisplay() is { } why)
        {
            Console.Error.WriteLine(why);
            return 4;
        }
        if (all || mode == "startup") StartupBench.Run(Arg(args, "--rounds", 5));
        if (all || mode == "memory") MemoryBench.Run();
        if (all || mode == "frame")
            foreach (var (w, h) in new[] { (1280, 720), (540, 960) })
                foreach (int msaa in new[] { 1, 0 })
                    foreach (var line in HeadlessBench.Child("frame-child", "--width", w.ToString(), "--height", h.ToString(), "--msaa", msaa.ToString(), "--frames", frames.ToString()))
                        if (line.StartsWith("RESULT ", StringComparison.Ordinal)) Console.WriteLine(line);
        return 0;
    }

    public static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    public static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
