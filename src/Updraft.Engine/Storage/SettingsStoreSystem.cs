namespace Updraft.Engine;

/// <summary>
/// Puts a store file's bytes on disk, atomically and durably: a crash leaves either the old or the new
/// file. Called on the store's writer thread, one write at a time.
/// </summary>
public interface ISettingsFileWriter
{
    void Write(string path, byte[] contents);
}

/// <summary>Writes a temporary file beside the target, syncs it and renames it over the target, never through a link.</summary>
public sealed class AtomicFileWriter : ISettingsFileWriter
{
    public void Write(string path, byte[] contents) => SafeFile.WriteAtomic(path, contents);
}

/// <summary>
/// The durable key-value store behind <see cref="SettingsStore"/>: 32-bit integers and strings under
/// string keys, kept in one JSON object file in the data folder, each value with a check of its own
/// so that damage done to the file outside the game is seen. At the end of a frame that changed
/// something the whole store is handed, as one snapshot, to a writer thread, so the disk never holds
/// up a frame; the writer always writes the newest snapshot (older ones waiting behind it are
/// dropped). Shutdown and an explicit <see cref="Save"/> write at once on the calling thread. Every
/// write is atomic (see <see cref="AtomicFileWriter"/>) and is made only while this copy of the game
/// still holds the data folder's lock. Loading keeps the last good copy of the file
/// (<see cref="BackupFileName"/>) and takes from it what the file has lost (see Load). A failed write
/// is retried every frame until it succeeds; <see cref="SaveProblem"/> says why meanwhile.
/// </summary>
public sealed partial class SettingsStoreSystem : EngineSystem
{
    public const string FileName = "settings.json";
    /// <summary>The last settings file that loaded with every value whole; damaged values are taken from it.</summary>
    public const string BackupFileName = "settings.json.bak";
    /// <summary>A settings file larger than this is not one the game wrote.</summary>
    public const long MaxFileBytes = 8L * 1024 * 1024;

    readonly object _gate = new();
    // Taken around every disk write, so the writer thread and a synchronous save never interleave.
    readonly object _writeGate = new();
    // Values are kept unboxed: a change in play (stars, score) costs no allocation on the main thread.
    readonly record struct Stored(int Number, string? Text);
    readonly Dictionary<string, Stored> _values = new(StringComparer.Ordinal);
    bool _dirty;
    bool _shutDown;
    string? _filePath;

    // Snapshots: each has a generation; the file holds _writtenGen once its write succeeded.
    long _generation;
    long _writtenGen;
    // The frame's end copies the values into a kept list and the writer thread serializes that copy, so
    // a frame that changes the store allocates nothing and every file still holds one frame's state.
    readonly List<KeyValuePair<string, Stored>> _snapshot = new();
    bool _pending;
    long _pendingGen;
    bool _writing;
    Exception? _lastFailure;   // of the newest attempt; null once a write succeeds
    bool _failureReported;
    bool _failureLogged;
    Thread? _writer;
    bool _stopWriter;
    ISettingsFileWriter _fileWriter = new AtomicFileWriter();

    /// <summary>Runs after every other system so that writes made in their end-of-frame and shutdown hooks are flushed too.</summary>
    public override int Order => 10_000;

    /// <summary>Full path of the store file.</summary>
    public string FilePath => _filePath ??= Path.Combine(Runtime.DataPath, FileName);

    /// <summary>Full path of the last good copy of the store file.</summary>
    public string BackupPath => Path.Combine(Runtime.DataPath, BackupFileName);

    /// <summary>How snapshots reach the disk; replaceable (a probe in tests, a slow disk in a benchmark).</summary>
    public ISettingsFileWriter FileWriter
    {
        get { lock (_gate) return _fileWriter; }
        set { lock (_gate) _fileWriter = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    /// <summary>True when a change has not reached the file yet (still in memory, being written, or failed).</summary>
    public bool IsDirty
    {
        get { lock (_gate) return _dirty || _pending || _writing || _lastFailure is not null; }
    }

    /// <summary>Why the last write failed, while saving fails; null while it works.</summary>
    public string? SaveProblem
    {
        get
        {
            if (Volatile.Read(ref _lastFailure) is null) return null;
            lock (_gate) return _lastFailure is null ? null : Describe(_lastFailure);
        }
    }

    /// <summary>
    /// Set by whoever told the player about <see cref="SaveProblem"/>, so they are told once per run of
    /// the game however many scenes come and go.
    /// </summary>
    public bool SaveProblemAcknowledged { get; set; }

    /// <summary>Raised on the main thread, at the end of a frame, when saving starts failing (once per run of failures).</summary>
    public event Action<string>? SaveFailing;

    /// <summary>The stored keys, in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
            {
                var keys = _values.Keys.ToList();
                keys.Sort(StringComparer.Ordinal);
                return keys;
            }
        }
    }

    protected internal override void OnAttached() => Load();

    protected internal override void OnEndOfFrame()
    {
        // most frames change nothing and nothing has failed: no lock to share with the writer
        if (!Volatile.Read(ref _dirty) && Volatile.Read(ref _lastFailure) is null && !_failureReported) return;
        ReportOutcome();
        lock (_gate)
        {
            if (_shutDown) return;
            // A failed write is tried again with the newest contents.
            if (_lastFailure is not null && !_pending && !_writing) _dirty = true;
            if (!_dirty) return;
            _snapshot.Clear();
            foreach (var kv in _values) _snapshot.Add(kv);
            _pending = true;
            _pendingGen = ++_generation;
            _dirty = false;
            if (_writer is null)
            {
                _writer = new Thread(WriterLoop) { IsBackground = true, Name = "settings writer" };
                _writer.Start();
            }
            Monitor.PulseAll(_gate);
        }
    }

    protected internal override void OnShutdown()
    {
        lock (_gate)
        {
            _stopWriter = true;
            Monitor.PulseAll(_gate);
        }
        if (IsDirty) Save();
        _writer?.Join();
        lock (_gate) _shutDown = true;
        ReportOutcome();
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Text is null ? v.Number : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Text is { } s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Stored(value, null));

    public void SetString(string key, string value) => Set(key, new Stored(0, value ?? ""));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool late;
        lock (_gate)
        {
            if (!_values.Remove(key)) return;
            late = Changed();
        }
        if (late) Save();
    }

    public void DeleteAll()
    {
        bool late;
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            late = Changed();
        }
        if (late) Save();
    }

    void Set(string key, Stored value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key == ChecksMember) throw new ArgumentException($"\"{ChecksMember}\" is the store's own member of its file, not a key", nameof(key));
        bool late;
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == value) return;
            _values[key] = value;
            late = Changed();
        }
        // Nothing flushes after shutdown, so late writes go straight to the file.
        if (late) Save();
    }

    bool Changed()
    {
        _dirty = true;
        return _shutDown;
    }

    /// <summary>Writes the whole store to its file now, on this thread (temporary file, sync, atomic rename).</summary>
    public void Save()
    {
        byte[] bytes;
        long gen;
        lock (_gate)
        {
            // This write carries everything, so a snapshot still waiting for the writer is dropped.
            bytes = Serialize(new List<KeyValuePair<string, Stored>>(_values));
            gen = ++_generation;
            _pending = false;
            _dirty = false;
        }
        Write(bytes, gen);
        if (EngineRuntime.CurrentOrNull == Runtime) ReportOutcome();
    }

    /// <summary>Blocks until every snapshot handed to the writer so far has been written or has failed.</summary>
    public void WaitForWrites()
    {
        lock (_gate)
        {
            while (_pending || _writing) Monitor.Wait(_gate);
        }
    }

    /// <summary>How often a quiet writer looks whether the data folder is still there.</summary>
    const int FolderCheckMs = 1000;

    void WriterLoop()
    {
        while (true)
        {
            byte[]? bytes = null;
            long gen = 0;
            lock (_gate)
            {
                while (!_pending && !_stopWriter)
                {
                    if (!Monitor.Wait(_gate, FolderCheckMs)) break;
                }
                if (!_pending)
                {
                    if (_stopWriter) return;
                }
                else
                {
                    bytes = Serialize(_snapshot);
                    gen = _pendingGen;
                    _pending = false;
                    _writing = true;
                }
            }
            if (bytes is null)
            {
                CheckDataFolder();
                continue;
            }
            try
            {
                Write(bytes, gen);
            }
            finally
            {
                lock (_gate)
                {
                    _writing = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    /// <summary>
    /// A data folder removed while the game runs is made again and locked at once (not only at the next
    /// change), so a second copy started meanwhile finds it taken; everything is written back to it.
    /// </summary>
    void CheckDataFolder()
    {
        try
        {
            if (Runtime.DataLock.EnsureHeld()) lock (_gate) _dirty = true;
        }
        catch (IOException)
        {
            // Another copy has it: the next write says so.
        }
    }

    void Write(byte[] bytes, long gen)
    {
        lock (_writeGate)
        {
            ISettingsFileWriter writer;
            lock (_gate)
            {
                // A synchronous save may have written newer contents meanwhile.
                if (gen <= _writtenGen) return;
                writer = _fileWriter;
            }
            Exception? failure = null;
            try
            {
                // Only into a folder this copy holds: one removed meanwhile is made and locked again first.
                Runtime.DataLock.EnsureHeld();
                writer.Write(FilePath, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e;
            }
            lock (_gate)
            {
                if (failure is null)
                {
                    _writtenGen = gen;
                    _lastFailure = null;
                }
                else
                {
                    _lastFailure = failure;
                }
            }
        }
    }

    /// <summary>Logs and raises what the writes since the last report came to; main thread only.</summary>
    void ReportOutcome()
    {
        string? failing = null;
        bool recovered = false;
        lock (_gate)
        {
            if (_lastFailure is not null && !_failureReported)
            {
                _failureReported = true;
                failing = Describe(_lastFailure);
            }
            else if (_lastFailure is null && _failureReported && !_writing && !_pending)
            {
                _failureReported = false;
                recovered = true;
            }
        }
        if (failing is not null)
        {
            // Warn once per run of failures; the writer keeps trying every frame.
            Log.Warning($"Could not save settings to {FilePath}: {failing}");
            _failureLogged = true;
            SaveFailing?.Invoke(failing);
        }
        else if (recovered && _failureLogged)
        {
            _failureLogged = false;
            Log.Info($"Settings saved to {FilePath} again");
        }
    }

    /// <summary>A short reason a player can act on, where the failure is a common one.</summary>
    static string Describe(Exception e) => e switch
    {
        UnauthorizedAccessException => "the data folder can't be written to",
        DataFolderInUseException => "another copy of the game is using the data folder",
        // ENOSPC on Linux and macOS, ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
        IOException { HResult: 28 or unchecked((int)0x80070070) or unchecked((int)0x80070027) } => "the disk is full",
        _ => e.Message,
    };
}
