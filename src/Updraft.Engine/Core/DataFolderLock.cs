namespace Updraft.Engine;

/// <summary>Another running copy of the game holds the data folder.</summary>
public sealed class DataFolderInUseException : IOException
{
    public string DataPath { get; }

    public DataFolderInUseException(string dataPath)
        : base($"the game is already running with the data folder {dataPath}") => DataPath = dataPath;

    public DataFolderInUseException(string dataPath, string message) : base(message) => DataPath = dataPath;
}

/// <summary>
/// Keeps one running copy of the game per data folder, so two copies never overwrite each other's
/// progress. The lock is an exclusively opened file: the operating system lets go of it when the
/// process ends however it ends, so the file a killed copy leaves behind never blocks the next start.
/// Something else at the lock's name (a link, a pipe, a directory) is no lock of anyone's and is
/// replaced. Before the game writes its progress it asks <see cref="EnsureHeld"/>: a data folder
/// removed while the game runs is made again and locked again, or, when another copy has taken it
/// meanwhile, the write is refused.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "updraft.lock";

    readonly object _gate = new();
    readonly string _dataPath;
    readonly string _path;
    FileStream? _stream;
    bool _disposed;

    DataFolderLock(string dataPath, string path, FileStream? stream, string? problem)
    {
        _dataPath = dataPath;
        _path = path;
        _stream = stream;
        Problem = problem;
    }

    /// <summary>Why the folder could not be locked although no other copy holds it (null when it is locked).</summary>
    public string? Problem { get; }

    /// <summary>Takes the folder's lock; throws <see cref="DataFolderInUseException"/> when a live copy holds it.</summary>
    public static DataFolderLock Acquire(string dataPath)
    {
        Directory.CreateDirectory(dataPath);
        var path = Path.Combine(dataPath, FileName);
        var stream = Open(dataPath, path, out var problem);
        return new DataFolderLock(dataPath, path, stream, problem);
    }

    /// <summary>
    /// Makes sure the lock at the folder is still this copy's before something is written there: a
    /// folder (or lock file) that disappeared is made again and locked. Throws
    /// <see cref="DataFolderInUseException"/> when another copy holds the folder now. True when the
    /// lock had to be taken again (whatever was in the folder may be gone). Any thread.
    /// </summary>
    public bool EnsureHeld()
    {
        lock (_gate)
        {
            // Unguarded from the start (an odd file system), or let go on quit: nothing to keep.
            if (_disposed || (_stream is null && Problem is not null)) return false;
            if (_stream is not null && StillOurs()) return false;
            var again = Open(_dataPath, _path, out var problem, throwWhenHeld: false);
            if (again is null)
            {
                // Let go of the old file (unlinked, it guards nothing) and try again before the next write.
                _stream?.Dispose();
                _stream = null;
                throw new DataFolderInUseException(_dataPath, problem is null
                    ? $"another copy of the game took the data folder {_dataPath} while this one ran"
                    : $"the data folder {_dataPath} could not be locked again: {problem}");
            }
            bool wasLost = _stream is null;
            _stream?.Dispose();
            _stream = again;
            Log.Warning(wasLost
                ? $"The data folder {_dataPath} is this copy's again; saving resumes"
                : $"The data folder {_dataPath} was removed while the game ran; made it again and locked it");
            return true;
        }
    }

    /// <summary>Whether the file at the lock's path is the one this copy holds open.</summary>
    bool StillOurs()
    {
        // Windows keeps an open file (and its folder) from being removed at all.
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            if (!File.Exists(_path) || SafeFile.IsLink(_path)) return false;
            // Each lock file gets a modification time of its own when taken (see Open): the same time at
            // the path as on the handle means the same file.
            return File.GetLastWriteTimeUtc(_path) == File.GetLastWriteTimeUtc(_stream!.SafeFileHandle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Opens and locks the lock file, clearing anything at its name that is not a regular file. Null
    /// (with the reason) when the folder cannot be locked; when another copy holds it, throws
    /// <see cref="DataFolderInUseException"/>, or gives null without a reason.
    /// </summary>
    static FileStream? Open(string dataPath, string path, out string? problem, bool throwWhenHeld = true)
    {
        problem = null;
        for (int attempt = 0; ; attempt++)
        {
            FileStream fs;
            try
            {
                Directory.CreateDirectory(dataPath);
                if (SafeFile.IsLink(path)) File.Delete(path);
                else if (SafeFile.IsRealDirectory(path)) SafeFile.ClearAway(path);
                // Unbuffered: a write that fails on a full disk must not come back when the lock is let go.
                fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                if (throwWhenHeld) throw new DataFolderInUseException(dataPath);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A read-only or odd file system: not another copy, so play on unguarded.
                problem = $"could not lock the data folder {dataPath}: {e.Message}";
                return null;
            }
            if (!fs.CanSeek)
            {
                // A pipe, socket or device: no lock of anyone's; a regular file takes its place.
                fs.Dispose();
                if (attempt < 3)
                {
                    try { File.Delete(path); continue; }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
                }
                problem = $"could not lock the data folder {dataPath}: {path} is not a regular file" + (problem is null ? "" : $" ({problem})");
                return null;
            }
            try
            {
                // Who holds it, for a person looking at the folder; nothing reads it back.
                fs.SetLength(0);
                fs.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
                fs.Flush();
                File.SetLastWriteTimeUtc(fs.SafeFileHandle, UniqueTime());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return fs;
        }
    }

    /// <summary>
    /// Now, to the second, with a random fraction of it: a time no other lock file is likely to carry,
    /// to tell this copy's file from a new one at the same path.
    /// </summary>
    static DateTime UniqueTime()
    {
        var now = DateTime.UtcNow;
        return new DateTime(now.Ticks - now.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc).AddTicks(Random.Shared.Next(1, (int)TimeSpan.TicksPerSecond));
    }

    /// <summary>A sharing violation (Windows) or a lock held by another process (flock's EWOULDBLOCK on Linux and macOS).</summary>
    static bool IsHeldElsewhere(IOException e) =>
        e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021) or 11 or 35;

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            try { _stream?.Dispose(); }
            catch (IOException) { }
            _stream = null;
        }
    }
}
