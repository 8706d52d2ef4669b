using System.Reflection;

namespace Updraft.Engine;

public enum RuntimePlatform { Desktop, Android, IPhone }

/// <summary>Application services: frame-rate request, platform, identity, links, data path, quit.</summary>
public static class Application
{
    static EngineRuntime? _rt;

    internal static void Reset(EngineRuntime rt)
    {
        _rt = rt;
        TargetFrameRate = -1;
        QuitRequested = false;
        OpenedUrls.Clear();
    }

    /// <summary>Frames per second the game asks for; -1 leaves it to the host. The window host applies it.</summary>
    public static int TargetFrameRate { get; set; } = -1;
    public static RuntimePlatform Platform => _rt?.Options.Platform ?? RuntimePlatform.Desktop;
    public static bool IsEditor => false;
    /// <summary>Whether this is a development run: a Debug build, or one started with --dev.</summary>
    public static bool IsDevelopmentBuild => _rt?.Options.DeveloperTools ?? CompiledForDebug;
#if DEBUG
    internal const bool CompiledForDebug = true;
#else
    internal const bool CompiledForDebug = false;
#endif
    /// <summary>Whether the game's window has the focus (always true without a window).</summary>
    public static bool IsFocused => _rt?.Screen.Focused ?? true;
    public static bool IsHeadless => _rt?.Options.Headless ?? true;
    /// <summary>The app's package identifier.</summary>
    public static string Identifier { get; set; } = "com.updraft.game";
    public static string ProductName => "Updraft";
    /// <summary>The game's version as released ("0.1.0", "0.2.0-beta.1"): the build's version without its commit.</summary>
    public static string Version { get; } = ReleaseVersion(
        typeof(Application).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion,
        typeof(Application).Assembly.GetName().Version);

    internal static string ReleaseVersion(string? informational, Version? assembly)
    {
        // the build appends "+" and the commit it was made from
        var v = informational?.Split('+')[0].Trim();
        return string.IsNullOrEmpty(v) ? assembly?.ToString(3) ?? "0.0.0" : v;
    }
    public static string DataPath => _rt?.DataPath ?? DataFolder.Default();
    // Set from any thread (a stop signal's handler among them), read by the frame loop.
    static volatile bool _quitRequested;
    public static bool QuitRequested
    {
        get => _quitRequested;
        private set => _quitRequested = value;
    }

    /// <summary>Links opened so far (the window host also hands them to the desktop).</summary>
    public static List<string> OpenedUrls { get; } = new();
    /// <summary>Set by the window host to open a link on the desktop.</summary>
    public static Action<string>? UrlHandler { get; set; }

    public static void OpenURL(string url)
    {
        OpenedUrls.Add(url);
        Log.Info("Open URL: " + url);
        try { UrlHandler?.Invoke(url); }
        catch (Exception e) { Log.Warning($"Could not open {url}: {e.Message}"); }
    }

    /// <summary>Ends the game at the end of the current frame, the way closing its window does. Any thread.</summary>
    public static void Quit() => QuitRequested = true;
}

/// <summary>Where the game keeps its files: $XDG_DATA_HOME/updraft, else ~/.local/share/updraft.</summary>
public static class DataFolder
{
    public static string Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "updraft");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "updraft");
    }
}
