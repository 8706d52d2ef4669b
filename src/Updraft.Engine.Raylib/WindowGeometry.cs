using System.Text.Json;

namespace Updraft.Engine.Raylib;

/// <summary>A window's place as remembered between launches: its windowed rectangle and whether it was fullscreen.</summary>
public sealed record WindowGeometry(int X, int Y, int Width, int Height, bool Fullscreen)
{
    static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>Larger than any geometry the game writes.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>
    /// The remembered geometry, or null when there is none or the file is unreadable. An unreadable
    /// file (not JSON, or not a regular file at all: a pipe, a device, a directory, something huge) is
    /// moved aside, so it is read once and the window opens centred.
    /// </summary>
    public static WindowGeometry? Load(string path)
    {
        if (!Path.Exists(path) && !SafeFile.IsLink(path)) return null;
        try
        {
            var g = JsonSerializer.Deserialize<WindowGeometry>(SafeFile.ReadAllBytes(path, MaxFileBytes), Json);
            return g is { Width: > 0, Height: > 0 } ? g : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            string? aside = null;
            try { aside = SafeFile.MoveAside(path, "unreadable"); }
            catch (Exception me) when (me is IOException or UnauthorizedAccessException) { }
            Log.Warning($"Window: could not read {path} ({(e is JsonException ? "not a window geometry" : e.Message)})"
                + (aside is not null ? $"; moved it to {aside}" : "") + "; opening at the default size");
            return null;
        }
    }

    /// <summary>Writes the file whole or not at all, never through a link.</summary>
    public void Save(string path)
    {
        try
        {
            SafeFile.WriteAtomic(path, JsonSerializer.SerializeToUtf8Bytes(this, Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Window: could not remember the window in {path} ({e.Message})");
        }
    }
}

/// <summary>A monitor's rectangle on the desktop, in pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>Where a remembered window goes on the monitors there are now.</summary>
public static class WindowPlacement
{
    /// <summary>Pixels below the window's top edge that must lie on a monitor for the player to grab it.</summary>
    const int GripDepth = 16;

    /// <summary>
    /// The size to open at (at least the minimum, at most the monitor it lands on) and the position,
    /// or no position when the remembered one is on no monitor now (a monitor was unplugged): the
    /// caller then centres the window.
    /// </summary>
    public static (int width, int height, (int x, int y)? position) Restore(WindowGeometry saved, IReadOnlyList<MonitorArea> monitors,
        int minWidth, int minHeight)
    {
        int w = Math.Max(minWidth, saved.Width), h = Math.Max(minHeight, saved.Height);
        // the middle of the title bar must be on a monitor, or the window cannot be moved back
        int gx = saved.X + w / 2, gy = saved.Y + Math.Min(GripDepth, h / 2);
        foreach (var m in monitors)
        {
            if (!m.Contains(gx, gy)) continue;
            return (Math.Min(w, Math.Max(minWidth, m.Width)), Math.Min(h, Math.Max(minHeight, m.Height)), (saved.X, Math.Max(saved.Y, m.Y)));
        }
        var first = monitors.Count > 0 ? monitors[0] : default;
        if (first.Width > 0) (w, h) = (Math.Min(w, Math.Max(minWidth, first.Width)), Math.Min(h, Math.Max(minHeight, first.Height)));
        return (w, h, null);
    }
}
