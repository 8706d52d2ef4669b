namespace Updraft;

/// <summary>
/// Checks, before anything starts, that the data folder can be used: an existing folder we can write
/// to, or a path whose nearest existing parent is a folder we can write to. Nothing is left behind.
/// </summary>
public static class DataDirCheck
{
    /// <summary>What is wrong with the folder, or null when it can be used.</summary>
    public static string? Problem(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{path}' is not a usable path ({e.Message})";
        }
        if (TooLong(full) is { } longProblem) return longProblem;
        if (Directory.Exists(full))
            return Writable(full) ? null : $"cannot write into the folder {full}";
        if (File.Exists(full) || Exists(full))
            return $"{full} is a file, not a folder";

        // the folder will be created: its nearest existing parent must be a folder we can write into
        var parent = Path.GetDirectoryName(full);
        while (parent is not null && !Directory.Exists(parent))
        {
            if (Exists(parent)) return $"cannot create the folder {full}: {parent} is a file, not a folder";
            parent = Path.GetDirectoryName(parent);
        }
        if (parent is null) return $"cannot create the folder {full}";
        return Writable(parent) ? null : $"cannot create the folder {full}: {parent} is not writable";
    }

    /// <summary>Longer than 255 bytes a name or 4095 the whole path: more than Linux and macOS file systems take.</summary>
    const int MaxNameBytes = 255, MaxPathBytes = 4095;

    static string? TooLong(string full)
    {
        foreach (var part in full.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
        {
            int bytes = System.Text.Encoding.UTF8.GetByteCount(part);
            if (bytes > MaxNameBytes)
                return $"cannot create the folder {(part.Length > 40 ? part[..40] + "…" : part)}: a name of {bytes} bytes is longer than the {MaxNameBytes} a file system takes";
        }
        // the longest name the game puts inside must fit too
        int total = System.Text.Encoding.UTF8.GetByteCount(full) + 64;
        return total > MaxPathBytes ? $"cannot use the folder {full[..Math.Min(full.Length, 60)]}…: the path is longer than the {MaxPathBytes} bytes a file system takes" : null;
    }

    static bool Exists(string path)
    {
        try { return (File.GetAttributes(path) & FileAttributes.Directory) == 0; }
        catch { return false; }
    }

    static bool Writable(string folder)
    {
        var probe = Path.Combine(folder, ".updraft-write-check-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return false;
        }
        finally
        {
            try { if (File.Exists(probe)) File.Delete(probe); } catch { /* best effort */ }
        }
    }
}
