using System.Globalization;

namespace Updraft;

/// <summary>Parsed command line of the executable.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    public string? Scene { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Print the game's version and stop.</summary>
    public bool Version { get; private set; }
    /// <summary>A scripted pilot presses for the player in the flight sandbox.</summary>
    public bool Autopilot { get; private set; }
    /// <summary>Turns the developer tools on (DEV button and panel, developer keys).</summary>
    public bool Dev { get; private set; }
    /// <summary>The window's size in pixels, overriding the remembered one.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }
    /// <summary>Fly this many seeds of each level with each pilot and print the table (a developer tool).</summary>
    public int? PilotSeeds { get; private set; }
    /// <summary>The pilots of --pilots; empty: the human-timed planner and the line rule.</summary>
    public IReadOnlyList<Updraft.Game.PilotKind>? Pilots { get; private set; }
    /// <summary>The level ids to fly; empty: the whole campaign.</summary>
    public List<int>? Levels { get; private set; }
    /// <summary>The endless stages (1-based) to fly instead of levels.</summary>
    public List<int>? Stages { get; private set; }
    /// <summary>Worker processes of a measuring run.</summary>
    public int? Jobs { get; private set; }
    /// <summary>Where a measuring run writes its table as well.</summary>
    public string? Out { get; private set; }
    /// <summary>Measure every level and write the level report to this file (a developer tool).</summary>
    public string? LevelReport { get; private set; }
    /// <summary>A worker of a measuring run: the flights to make (id:pilot:seed,...).</summary>
    public string? Fly { get; private set; }

    public static readonly string Usage =
        "Usage: Updraft [options]\n" +
        "  --headless         run without a window or audio device\n" +
        "  --scene NAME       start in another scene: " + string.Join(", ", SceneRegistry.Names) + "\n" +
        "  --frames N         stop after N frames\n" +
        "  --screenshot FILE  write the last frame to FILE (PNG)\n" +
        "  --data-dir DIR     keep settings, logs and caches in DIR\n" +
        "  --seed N           seed the random generator\n" +
        "  --autopilot        let a scripted pilot fly the sandbox\n" +
        "  --dev              developer tools: DEV panel, Z screenshot, hold S slow motion, M stars, X/C speed, F trail\n" +
        "  --window-size WxH  open the window at W by H pixels (for example 1280x720)\n" +
        "  --pilots N         fly seeds 1..N of each level with each pilot, headless, and print the table\n" +
        "  --pilot LIST       the pilots of --pilots: " + string.Join(", ", PilotsCommand.Pilots.Select(p => p.name)) + " (default human,line)\n" +
        "  --levels LIST      the level ids to fly (default: the campaign)\n" +
        "  --stages FROM-TO   fly these endless stages (1-based) instead of levels\n" +
        "  --jobs N           worker processes of --pilots\n" +
        "  --out FILE         write the table of --pilots to FILE as well\n" +
        "  --level-report FILE  measure every level of the campaign (or --levels) and write the level report\n" +
        "  --version          print the game's version\n" +
        "  --help             show this text";

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a message for bad input.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            int IntValue(int min = int.MinValue)
            {
                var v = Value();
                bool whole = System.Numerics.BigInteger.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var big);
                if (!whole) throw new FormatException($"{a} needs a whole number, not '{v}'");
                if (big < min || big > int.MaxValue) throw new FormatException($"{a} {v} is out of range ({min} to {int.MaxValue})");
                return (int)big;
            }
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--scene":
                    c.Scene = Value();
                    if (!SceneRegistry.Names.Contains(c.Scene, StringComparer.Ordinal))
                        throw new FormatException($"no scene named '{c.Scene}' (known: {string.Join(", ", SceneRegistry.Names)})");
                    break;
                case "--frames":
                    c.Frames = IntValue(min: 0);
                    break;
                case "--screenshot": c.Screenshot = Value(); break;
                case "--data-dir": c.DataDir = Value(); break;
                case "--seed": c.Seed = IntValue(); break;
                case "--autopilot": c.Autopilot = true; break;
                case "--dev": c.Dev = true; break;
                case "--window-size": c.WindowSize = ParseSize(a, Value()); break;
                case "--pilots": c.PilotSeeds = IntValue(min: 1); break;
                case "--pilot": c.Pilots = Value().Split(',').Select(PilotsCommand.ParsePilot).ToList(); break;
                case "--levels": c.Levels = ParseIds(a, Value()); break;
                case "--stages": c.Stages = ParseRange(a, Value()); break;
                case "--jobs": c.Jobs = IntValue(min: 1); break;
                case "--out": c.Out = Value(); break;
                case "--fly": c.Fly = Value(); break;
                case "--level-report": c.LevelReport = Value(); break;
                case "--help" or "-h": c.Help = true; break;
                case "--version": c.Version = true; break;
                default: throw new FormatException($"unknown option '{a}'");
            }
        }
        return c;
    }

    /// <summary>The smallest window the layouts are made for.</summary>
    public const int MinWindowWidth = 300, MinWindowHeight = 450;

    static List<int> ParseIds(string option, string v)
    {
        var ids = new List<int>();
        foreach (var part in v.Split(','))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int id))
                throw new FormatException($"{option} needs level ids separated by commas, not '{v}'");
            ids.Add(id);
        }
        return ids;
    }

    static List<int> ParseRange(string option, string v)
    {
        var parts = v.Split('-');
        if (parts.Length is < 1 or > 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int from)
            || !int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out int to) || from < 1 || to < from)
            throw new FormatException($"{option} needs a stage or a range of stages from 1, like 1-10, not '{v}'");
        return Enumerable.Range(from, to - from + 1).ToList();
    }

    static (int, int) ParseSize(string option, string v)
    {
        var parts = v.Split('x', 'X');
        // NumberStyles.None accepts digits only: "1280x720" passes, while "+1280x720", "1280 x
        // 720" and "1280x" are refused. A number too large for an int also fails here, with the
        // format message rather than the size one.
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            throw new FormatException($"{option} needs WIDTHxHEIGHT in pixels, not '{v}'");
        // Both ends are inclusive, so 300x450 is accepted and 299x450 is not.
        if (w < MinWindowWidth || h < MinWindowHeight || w > 16384 || h > 16384)
            throw new FormatException($"{option} must be at least {MinWindowWidth}x{MinWindowHeight} and at most 16384x16384, not '{v}'");
        return (w, h);
    }
}
