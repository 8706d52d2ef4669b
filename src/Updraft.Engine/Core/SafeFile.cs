using System.Globalization;
using System.Text;

namespace Updraft.Engine;

/// <summary>
/// The one way the game touches files it did not necessarily write itself (data folder, packaged
/// content). Reads never trust what sits at the path: a directory, a named pipe or a device reached
/// through a link fails with a message instead of blocking the start or reading until memory runs
/// out. Writes never go through a link: a file is created fresh (exclusively) beside its target and
/// renamed over it, and an append replaces a link, pipe or device at the path with a fresh file, so a
/// link placed in the data folder can never make the game change a file outside it.
/// Failures are <see cref="IOException"/>s, like any other unreadable or unwritable file.
/// </summary>
public static class SafeFile
{
    /// <summary>More than any file of the game's own: settings, configuration, templates.</summary>
    public const long DefaultMaxBytes = 16L * 1024 * 1024;

    /// <summary>The file's bytes; throws <see cref="IOException"/> when it is missing, not a regular file or larger than the cap.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        FileSystemInfo info = new FileInfo(path);
        if (info.LinkTarget is not null)
            info = info.ResolveLinkTarget(returnFinalTarget: true) ?? throw new FileNotFoundException($"Could not find file '{path}'", path);
        if (info is DirectoryInfo || (info.Attributes & FileAttributes.Directory) != 0)
            throw new IOException($"'{path}' is a directory, not a file");
        var file = new FileInfo(info.FullName);
        if (!file.Exists) throw new FileNotFoundException($"Could not find file '{path}'", path);
        long length = file.Length;
        if (length > maxBytes) throw TooLarge(path, maxBytes);
        // Pipes and devices report no length, and opening a pipe waits for a writer: a file with
        // nothing in it is empty whatever it is, so it is never opened.
        if (length == 0) return [];

        using var fs = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        // The length can change under us; never take more than the cap.
        var buffer = new byte[Math.Min(length + 1, maxBytes + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) throw TooLarge(path, maxBytes);
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1));
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw TooLarge(path, maxBytes);
        if (total < buffer.Length) Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>The file as UTF-8 text (a byte-order mark is dropped, undecodable bytes become U+FFFD).</summary>
    public static string ReadAllText(string path, long maxBytes = DefaultMaxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>
    /// Replaces the file with these bytes, whole or not at all: they go to "path.tmp", created
    /// exclusively (so a link left at that name is never followed), are flushed to disk and the
    /// temporary file is renamed over the target (which replaces a link at the target, not what it
    /// points at). A directory in the way at either name is cleared away first.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> contents)
    {
        ArgumentNullException.ThrowIfNull(path);
        var tmp = path + ".tmp";
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        RemoveForWriting(tmp);
        if (IsRealDirectory(path)) ClearAway(path);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                fs.Write(contents);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { if (!IsRealDirectory(tmp)) File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Opens a file to append to. Whatever sits at the path that is not a regular file with something
    /// in it goes first: a link (appending through it would write wherever it points), an empty file
    /// (it holds nothing to keep, and a pipe or a device there, which have no length either, would
    /// block the opening or swallow the writes) or a directory (moved aside). A new file is created
    /// exclusively, so it is never a link either.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) File.Delete(path);
        else if (IsRealDirectory(path)) ClearAway(path);
        else if (info.Exists && info.Length == 0) File.Delete(path);
        if (!Path.Exists(path))
        {
            try { return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite); }
            catch (IOException) when (Path.Exists(path)) { } // made meanwhile: append to it
        }
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    /// <summary>
    /// Why a file could not be read, for the log: where a JSON reader stopped rather than its message,
    /// which quotes the text, so nothing of what a file holds goes into the log.
    /// </summary>
    public static string Why(Exception e) => e is System.Text.Json.JsonException je
        ? je.LineNumber is { } line ? $"not readable as expected at line {line + 1}, byte {(je.BytePositionInLine ?? 0) + 1}" : "not readable as expected"
        : e.Message;

    /// <summary>
    /// Renames a file over another (a log becoming its older copy): whatever sits at the target, a link
    /// among them, is replaced, never written through; a directory there is cleared away first.
    /// </summary>
    public static void MoveOver(string from, string to)
    {
        if (IsRealDirectory(to)) ClearAway(to);
        File.Move(from, to, overwrite: true);
    }

    /// <summary>A directory itself at the path, not a link to one.</summary>
    public static bool IsRealDirectory(string path) => Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null;

    /// <summary>Whether the path is a symbolic link (to anything, or dangling).</summary>
    public static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    /// <summary>
    /// Renames whatever sits at the path (file, link, pipe, directory) to the first free name that
    /// <paramref name="candidate"/> gives for 0, 1, 2…; the new path, or null when it could not be moved.
    /// </summary>
    public static string? MoveAside(string path, Func<int, string> candidate)
    {
        for (int n = 0; n < 100; n++)
        {
            var aside = candidate(n);
            if (Path.Exists(aside) || IsLink(aside)) continue;
            try
            {
                if (IsRealDirectory(path)) Directory.Move(path, aside);
                else File.Move(path, aside);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (Path.Exists(aside)) continue;
                return null;
            }
        }
        return null;
    }

    /// <summary>"path.label-yyyyMMdd-HHmmss" (then "-1", "-2"… when taken): where an odd file is kept out of the way.</summary>
    public static string? MoveAside(string path, string label)
    {
        var stamp = Stamp();
        return MoveAside(path, n => n == 0 ? $"{path}.{label}-{stamp}" : $"{path}.{label}-{stamp}-{n}");
    }

    /// <summary>The local time as it goes into the names of files kept aside.</summary>
    public static string Stamp() => DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    /// <summary>Clears a name the game is about to create: a file, link or pipe is removed, a directory cleared away.</summary>
    static void RemoveForWriting(string path)
    {
        if (IsRealDirectory(path)) ClearAway(path);
        else if (Path.Exists(path) || IsLink(path)) File.Delete(path);
    }

    /// <summary>An empty directory is removed; one with something in it is kept, out of the way.</summary>
    internal static void ClearAway(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: false);
        }
        catch (IOException)
        {
            Directory.Move(dir, $"{dir}.blocked-{Stamp()}-{Guid.NewGuid():N}");
        }
    }

    static IOException TooLarge(string path, long maxBytes) =>
        new($"'{path}' is larger than {maxBytes} bytes, more than this file can ever hold");
}
