using System.Text;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>File helpers of the kit: whole-file writes that never leave a half-written file behind.</summary>
public static class KitFiles
{
    /// <summary>Larger than any file of the kit's own (storage, settings); a bigger one is not the kit's.</summary>
    public const long MAX_FILE_BYTES = 1024 * 1024;

    static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>Writes the text to a temporary file next to the target, flushes it to disk and renames it over the target, never through a link.</summary>
    public static void WriteAtomic(string path, string text) => SafeFile.WriteAtomic(path, Utf8.GetBytes(text));

    /// <summary>A configuration key may name a file (or an application key a path segment) only when it is one plain file name.</summary>
    public static bool IsPlainFileName(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return false;
        if (name == "." || name.Contains("..", StringComparison.Ordinal)) return false;
        if (name.IndexOfAny(new[] { '/', '\\', ':' }) >= 0) return false;
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
        foreach (var ch in name) if (char.IsControl(ch)) return false;
        return true;
    }
}
