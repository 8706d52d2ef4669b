using System.Text;

namespace Updraft.Engine;

/// <summary>
/// Reads whole files that the game did not necessarily write itself (data folder, packaged content)
/// without trusting what sits at the path: a directory, a named pipe or a device reached through a
/// link must fail with a message instead of blocking the start or reading until memory runs out.
/// Failures are <see cref="IOException"/>s, like any other unreadable file.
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
    /// Opens a file to append to. An empty file at the path is removed first: empty, it holds nothing
    /// to keep, and a pipe or a device there (they have no length either) would block the opening or
    /// swallow the writes.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        var info = new FileInfo(path);
        if (info.Exists || info.LinkTarget is not null)
        {
            var target = info.LinkTarget is not null ? info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo : info;
            if (target is null || !target.Exists || target.Length == 0) File.Delete(path);
        }
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    static IOException TooLarge(string path, long maxBytes) =>
        new($"'{path}' is larger than {maxBytes} bytes, more than this file can ever hold");
}
