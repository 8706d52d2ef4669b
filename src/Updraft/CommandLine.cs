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
                case "--help" or "-h": c.Help = true; break;
                case "--version": c.Version = true; break;
                default: throw new FormatException($"unknown option '{a}'");
            }
        }
        return c;
    }

    /// <summary>The smallest window the layouts are made for.</summary>
    public const int MinWindowWidth = 300, MinWindowHeight = 450;

    static (int, int) ParseSize(string option, string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            throw new FormatException($"{option} needs WIDTHxHEIGHT in pixels, not '{v}'");
        if (w < MinWindowWidth || h < MinWindowHeight || w > 16384 || h > 16384)
            throw new FormatException($"{option} must be at least {MinWindowWidth}x{MinWindowHeight} and at most 16384x16384, not '{v}'");
        return (w, h);
    }
}
