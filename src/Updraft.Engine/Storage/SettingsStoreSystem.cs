using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Updraft.Engine;

/// <summary>
/// Puts a store file's bytes on disk, atomically and durably: a crash leaves either the old or the new
/// file. Called on the store's writer thread, one write at a time.
/// </summary>
public interface ISettingsFileWriter
{
    void Write(string path, byte[] contents);
}

/// <summary>Writes a temporary file beside the target, syncs it and renames it over the target.</summary>
public sealed class AtomicFileWriter : ISettingsFileWriter
{
    public void Write(string path, byte[] contents)
    {
        var tmp = path + ".tmp";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Both names are the store's own: a directory at either (made while the game ran) is in the way.
        if (Directory.Exists(tmp)) ClearAway(tmp);
        if (Directory.Exists(path) && new FileInfo(path).LinkTarget is null) ClearAway(path);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(contents);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    static void ClearAway(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: false);
        }
        catch (IOException)
        {
            // Not empty: keep what is in it, out of the way.
            var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            Directory.Move(dir, $"{dir}.blocked-{stamp}-{Guid.NewGuid():N}");
        }
    }
}

/// <summary>
/// The durable key-value store behind <see cref="SettingsStore"/>: 32-bit integers and strings under
/// string keys, kept in one JSON object file in the data folder. At the end of a frame that changed
/// something the whole store is handed, as one snapshot, to a writer thread, so the disk never holds
/// up a frame; the writer always writes the newest snapshot (older ones waiting behind it are
/// dropped). Shutdown and an explicit <see cref="Save"/> write at once on the calling thread. Every
/// write is atomic (see <see cref="AtomicFileWriter"/>). A file that cannot be read or decoded is
/// moved aside and the store starts empty. A failed write is retried every frame until it succeeds;
/// <see cref="SaveProblem"/> says why meanwhile.
/// </summary>
public sealed class SettingsStoreSystem : EngineSystem
{
    public const string FileName = "settings.json";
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

    void WriterLoop()
    {
        while (true)
        {
            byte[] bytes;
            long gen;
            lock (_gate)
            {
                while (!_pending && !_stopWriter) Monitor.Wait(_gate);
                if (!_pending) return;
                bytes = Serialize(_snapshot);
                gen = _pendingGen;
                _pending = false;
                _writing = true;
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
        // ENOSPC on Linux and macOS, ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
        IOException { HResult: 28 or unchecked((int)0x80070070) or unchecked((int)0x80070027) } => "the disk is full",
        _ => e.Message,
    };

    static readonly Comparison<KeyValuePair<string, Stored>> ByKey = (a, b) => string.CompareOrdinal(a.Key, b.Key);

    static byte[] Serialize(List<KeyValuePair<string, Stored>> entries)
    {
        entries.Sort(ByKey);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions
        {
            Indented = true,
            // The file is only ever read as JSON, never embedded in HTML: keep non-ASCII text readable.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in entries)
            {
                if (v.Text is null) w.WriteNumber(k, v.Number);
                else w.WriteString(k, v.Text);
            }
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>Replaces the contents with the file's (an absent file is an empty store).</summary>
    void Load()
    {
        lock (_gate)
        {
            _values.Clear();
            _dirty = false;
            var path = FilePath;
            // A temporary file left by an interrupted write is never the real data.
            try { File.Delete(path + ".tmp"); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            if (!File.Exists(path) && !Directory.Exists(path) && new FileInfo(path).LinkTarget is null) return;

            string? problem;
            try
            {
                problem = Parse(SafeFile.ReadAllBytes(path, MaxFileBytes));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
            }
            if (problem is null) return;

            _values.Clear();
            var aside = MoveAside(path);
            Log.Warning(aside is not null
                ? $"Settings file {path} is unreadable ({problem}); moved it to {aside} and started with empty settings"
                : $"Settings file {path} is unreadable ({problem}) and could not be moved aside; started with empty settings");
        }
    }

    /// <summary>Fills the store from the file's bytes; returns what is wrong with them, or null.</summary>
    string? Parse(byte[] bytes)
    {
        ReadOnlyMemory<byte> data = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) data = data[3..];
        // Pipes and devices read as nothing at all (they are never opened).
        if (data.IsEmpty) return "empty, or not a regular file";
        // The JSON reader only checks the encoding of a string when it is read out, and then throws.
        if (!System.Text.Unicode.Utf8.IsValid(data.Span)) return "not valid UTF-8 text";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(data);
        }
        catch (JsonException e)
        {
            return "not valid JSON: " + e.Message;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return "not a JSON object";
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        _values[p.Name] = new Stored(0, p.Value.GetString()!);
                        break;
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i):
                        _values[p.Name] = new Stored(i, null);
                        break;
                    default:
                        // One odd entry (say, hand-edited) should not cost every other setting.
                        Log.Warning($"Settings key \"{p.Name}\" holds {p.Value.GetRawText()}, which is neither a 32-bit integer nor a string; ignored");
                        break;
                }
            }
        }
        return null;
    }

    static string? MoveAside(string path)
    {
        var dir = Path.GetDirectoryName(path)!;
        var stem = Path.GetFileNameWithoutExtension(path);
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 0; n < 100; n++)
        {
            var aside = Path.Combine(dir, n == 0 ? $"{stem}.corrupt-{stamp}.json" : $"{stem}.corrupt-{stamp}-{n}.json");
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                if (Directory.Exists(path) && new FileInfo(path).LinkTarget is null) Directory.Move(path, aside);
                else File.Move(path, aside);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (File.Exists(aside) || Directory.Exists(aside)) continue;
                return null;
            }
        }
        return null;
    }
}
