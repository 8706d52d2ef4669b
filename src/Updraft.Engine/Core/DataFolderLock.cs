namespace Updraft.Engine;

/// <summary>Another running copy of the game holds the data folder.</summary>
public sealed class DataFolderInUseException : IOException
{
    public string DataPath { get; }

    public DataFolderInUseException(string dataPath)
        : base($"the game is already running with the data folder {dataPath}") => DataPath = dataPath;
}

/// <summary>
/// Keeps one running copy of the game per data folder, so two copies never overwrite each other's
/// progress. The lock is an exclusively opened file: the operating system lets go of it when the
/// process ends however it ends, so the file a killed copy leaves behind never blocks the next start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "updraft.lock";

    FileStream? _stream;

    DataFolderLock(FileStream? stream, string? problem)
    {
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
        FileStream fs;
        try
        {
            // Unbuffered: a write that fails on a full disk must not come back when the lock is let go.
            fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new DataFolderInUseException(dataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only or odd file system: not another copy, so play on unguarded.
            return new DataFolderLock(null, $"could not lock the data folder {dataPath}: {e.Message}");
        }
        try
        {
            // Who holds it, for a person looking at the folder; nothing reads it back.
            fs.SetLength(0);
            fs.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            fs.Flush();
        }
        catch (IOException) { }
        return new DataFolderLock(fs, null);
    }

    /// <summary>A sharing violation (Windows) or a lock held by another process (flock's EWOULDBLOCK on Linux and macOS).</summary>
    static bool IsHeldElsewhere(IOException e) =>
        e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021) or 11 or 35;

    public void Dispose()
    {
        try { _stream?.Dispose(); }
        catch (IOException) { }
        _stream = null;
    }
}
