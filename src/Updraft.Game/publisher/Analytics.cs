using System.Buffers;
using System.Collections.ObjectModel;
using System.Globalization;
using System.Text.Json;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Where analytics lines end up. Called on the transport's writer thread (or, after the transport
/// has closed, on the thread of a late event), one call at a time.
/// </summary>
public interface IAnalyticsSink
{
    /// <summary>Appends whole lines, each ending in '\n'.</summary>
    void Append(ReadOnlySpan<byte> lines);

    /// <summary>Lets go of the file; a later <see cref="Append"/> opens it again.</summary>
    void Close();
}

/// <summary>
/// The analytics file: lines are appended through a handle kept open between batches. When a line
/// would take the file past its cap, the file becomes "analytics.1.jsonl" (replacing the older one)
/// and a fresh one begins. Whatever sits at the path when it is opened is treated like the log file
/// does: an empty file, a pipe or a device is replaced by a fresh file.
/// </summary>
public sealed class AnalyticsFile : IAnalyticsSink
{
    FileStream? _stream;
    long _size;

    public string FilePath { get; }
    public string RotatedFilePath { get; }
    public long MaxBytes { get; }

    public AnalyticsFile(string filePath, string rotatedFilePath, long maxBytes)
    {
        FilePath = filePath;
        RotatedFilePath = rotatedFilePath;
        MaxBytes = maxBytes;
    }

    public void Append(ReadOnlySpan<byte> lines)
    {
        // Someone removed the file under the open handle: writing on would go nowhere anyone can read.
        if (_stream is not null && !File.Exists(FilePath)) Close();
        while (!lines.IsEmpty)
        {
            var stream = Open();
            // As many whole lines as fit under the cap go in one write; a file with nothing in it
            // takes its first line whatever its size.
            int take = 0;
            long size = _size;
            while (take < lines.Length)
            {
                int end = lines[take..].IndexOf((byte)'\n');
                int len = end < 0 ? lines.Length - take : end + 1;
                if (size > 0 && size + len > MaxBytes) break;
                size += len;
                take += len;
            }
            if (take == 0)
            {
                Rotate();
                continue;
            }
            stream.Write(lines[..take]);
            _size = size;
            lines = lines[take..];
        }
        _stream?.Flush();
    }

    FileStream Open()
    {
        if (_stream is not null) return _stream;
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        _stream = SafeFile.OpenAppend(FilePath);
        _size = _stream.Length;
        return _stream;
    }

    void Rotate()
    {
        Close();
        SafeFile.MoveOver(FilePath, RotatedFilePath);
    }

    public void Close()
    {
        var s = _stream;
        _stream = null;
        s?.Dispose();
    }
}

/// <summary>
/// The kit's analytics transport: every event becomes one JSON line (time, name, parameters) in
/// "analytics.jsonl" in the data folder (see <see cref="AnalyticsFile"/> for the cap and rotation).
/// <see cref="Track"/> only formats the line into a queue and hands it to a writer thread, so the disk
/// never holds up a frame; lines reach the file in the order of the calls. The queue is bounded: while
/// the writer is stuck and the queue is full, the oldest waiting events make room for new ones (with
/// one warning per run of drops). <see cref="Close"/> (quit) writes everything still waiting; an event
/// after it is written at once on the calling thread.
/// </summary>
public sealed class AnalyticsTransport : IDisposable
{
    public const string FILE_NAME = "analytics.jsonl";
    public const string ROTATED_FILE_NAME = "analytics.1.jsonl";
    public const long DEFAULT_MAX_BYTES = 1024 * 1024;
    /// <summary>A few thousand events: far more than a session sends while the disk is merely slow.</summary>
    public const int DEFAULT_MAX_QUEUED_BYTES = 256 * 1024;
    /// <summary>How long quit waits for a stuck disk before it gives up on the events still waiting.</summary>
    public static readonly TimeSpan CloseTimeLimit = TimeSpan.FromSeconds(10);

    static readonly IReadOnlyDictionary<string, object?> NoParameters = ReadOnlyDictionary<string, object?>.Empty;
    static readonly JsonEncodedText TimeKey = JsonEncodedText.Encode("time");
    static readonly JsonEncodedText NameKey = JsonEncodedText.Encode("name");
    static readonly JsonEncodedText ParamsKey = JsonEncodedText.Encode("params");

    readonly Func<DateTime> _utcNow;
    readonly IAnalyticsSink _sink;
    readonly int _maxQueuedBytes;

    // Formatting: one line at a time, into buffers that are kept.
    readonly object _formatGate = new();
    readonly ArrayBufferWriter<byte> _line = new(512);
    Utf8JsonWriter? _json;

    // The queue: whole lines waiting for the writer. The writer swaps it with its own batch buffer.
    readonly object _gate = new();
    byte[] _queue;
    int _queued;
    byte[] _batch;
    bool _writing;
    bool _writerIdle;
    bool _closed;
    bool _stopWriter;
    Thread? _writer;
    int _dropped;
    bool _dropWarned;

    // Taken around every use of the sink, so the writer thread and a late event never interleave.
    readonly object _sinkGate = new();
    bool _failureWarned;

    public string FilePath { get; }
    public string RotatedFilePath { get; }
    public long MaxBytes { get; }

    /// <summary>Raised on the calling thread after each event is queued (name, parameters).</summary>
    public event Action<string, IReadOnlyDictionary<string, object?>>? EventTracked;

    public AnalyticsTransport(string dataPath, Func<DateTime>? utcNow = null, long maxBytes = DEFAULT_MAX_BYTES,
        IAnalyticsSink? sink = null, int maxQueuedBytes = DEFAULT_MAX_QUEUED_BYTES)
    {
        FilePath = Path.Combine(dataPath, FILE_NAME);
        RotatedFilePath = Path.Combine(dataPath, ROTATED_FILE_NAME);
        MaxBytes = Math.Max(256, maxBytes);
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _sink = sink ?? new AnalyticsFile(FilePath, RotatedFilePath, MaxBytes);
        _maxQueuedBytes = Math.Max(1024, maxQueuedBytes);
        // Room for a burst of events from one frame without growing.
        _queue = new byte[Math.Min(16 * 1024, _maxQueuedBytes)];
        _batch = new byte[_queue.Length];
    }

    /// <summary>True once <see cref="Close"/> ran: events are then written at once by the caller.</summary>
    public bool IsClosed
    {
        get { lock (_gate) return _closed; }
    }

    /// <summary>Events dropped so far because the queue was full.</summary>
    public int Dropped
    {
        get { lock (_gate) return _dropped; }
    }

    public void Track(string name)
    {
        lock (_formatGate)
        {
            var w = BeginLine(name);
            EndLine(w);
        }
        EventTracked?.Invoke(name, NoParameters);
    }

    public void Track(string name, string key, object? value)
    {
        lock (_formatGate)
        {
            var w = BeginLine(name);
            WriteValue(w, key, value);
            EndLine(w);
        }
        // The dictionary is only for listeners; without one the event costs none.
        if (EventTracked is { } h) h(name, new Dictionary<string, object?> { [key] = value });
    }

    /// <summary>An event with one number, written as <see cref="Track(string, string, object?)"/> writes it, without boxing it.</summary>
    public void TrackNumber(string name, string key, double value)
    {
        lock (_formatGate)
        {
            var w = BeginLine(name);
            if (double.IsFinite(value)) w.WriteNumber(key, value);
            else w.WriteString(key, value.ToString(CultureInfo.InvariantCulture));
            EndLine(w);
        }
        if (EventTracked is { } h) h(name, new Dictionary<string, object?> { [key] = value });
    }

    public void Track(string name, string key1, object? value1, string key2, object? value2)
    {
        lock (_formatGate)
        {
            var w = BeginLine(name);
            WriteValue(w, key1, value1);
            WriteValue(w, key2, value2);
            EndLine(w);
        }
        if (EventTracked is { } h) h(name, new Dictionary<string, object?> { [key1] = value1, [key2] = value2 });
    }

    public void Track(string name, IReadOnlyDictionary<string, object?> parameters)
    {
        lock (_formatGate)
        {
            var w = BeginLine(name);
            // A dictionary's own enumerator is a struct; the interface's would be boxed.
            if (parameters is Dictionary<string, object?> d)
                foreach (var (k, v) in d) WriteValue(w, k, v);
            else
                foreach (var (k, v) in parameters) WriteValue(w, k, v);
            EndLine(w);
        }
        EventTracked?.Invoke(name, parameters);
    }

    /// <summary>Blocks until every event tracked so far is in the file (or its write has failed).</summary>
    public void Flush() => Flush(Timeout.InfiniteTimeSpan);

    /// <summary>Like <see cref="Flush()"/>, but gives up after the time limit; false when it did.</summary>
    public bool Flush(TimeSpan timeLimit)
    {
        var until = timeLimit == Timeout.InfiniteTimeSpan ? long.MaxValue : Environment.TickCount64 + (long)timeLimit.TotalMilliseconds;
        lock (_gate)
        {
            while (_queued > 0 || _writing)
            {
                if (_writer is null) StartWriter();
                long left = until - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_gate, until == long.MaxValue ? Timeout.Infinite : (int)Math.Min(left, int.MaxValue));
            }
        }
        return true;
    }

    /// <summary>
    /// Writes every waiting event, stops the writer thread and lets go of the file (quit). A disk that
    /// stays stuck past <see cref="CloseTimeLimit"/> costs the events still waiting, not the quit.
    /// </summary>
    public void Close()
    {
        Thread? writer;
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            _stopWriter = true;
            writer = _writer;
            Monitor.PulseAll(_gate);
        }
        if (writer is not null && !writer.Join(CloseTimeLimit))
        {
            Log.Warning($"Analytics events could not be written to {FilePath} before quitting: the disk did not answer");
            return;
        }
        // Nothing is left for a writer here unless it never started.
        byte[] rest;
        int n;
        lock (_gate)
        {
            rest = _queue;
            n = _queued;
            _queued = 0;
        }
        lock (_sinkGate)
        {
            if (n > 0) Write(rest, n);
            _sink.Close();
        }
    }

    public void Dispose() => Close();

    Utf8JsonWriter BeginLine(string name)
    {
        _line.ResetWrittenCount();
        var w = _json ??= new Utf8JsonWriter(_line);
        w.Reset(_line);
        w.WriteStartObject();
        Span<byte> time = stackalloc byte[32];
        _utcNow().ToUniversalTime().TryFormat(time, out int n, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        w.WriteString(TimeKey, time[..n]);
        w.WriteString(NameKey, name);
        w.WriteStartObject(ParamsKey);
        return w;
    }

    static void WriteValue(Utf8JsonWriter w, string k, object? v)
    {
        switch (v)
        {
            case null: w.WriteNull(k); break;
            case string s: w.WriteString(k, s); break;
            case bool b: w.WriteBoolean(k, b); break;
            case int i: w.WriteNumber(k, i); break;
            case long l: w.WriteNumber(k, l); break;
            case float f when float.IsFinite(f): w.WriteNumber(k, f); break;
            case double d when double.IsFinite(d): w.WriteNumber(k, d); break;
            default: w.WriteString(k, Convert.ToString(v, CultureInfo.InvariantCulture)); break;
        }
    }

    void EndLine(Utf8JsonWriter w)
    {
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        _line.Write("\n"u8);
        var line = _line.WrittenSpan;

        bool late;
        lock (_gate)
        {
            late = _closed;
            if (!late) Enqueue(line);
        }
        if (late)
        {
            // Nothing flushes after quit, so a late event goes straight to the file, after what the
            // writer still had.
            Thread? writer;
            lock (_gate) writer = _writer;
            if (writer is not null && writer != Thread.CurrentThread) writer.Join(CloseTimeLimit);
            // A writer still stuck in the disk keeps the file; the event is not worth a hung quit.
            if (!Monitor.TryEnter(_sinkGate, CloseTimeLimit)) return;
            try
            {
                var bytes = line.ToArray();
                Write(bytes, bytes.Length);
                _sink.Close();
            }
            finally
            {
                Monitor.Exit(_sinkGate);
            }
        }
    }

    /// <summary>Puts a line at the end of the queue, making room first; under the queue's lock.</summary>
    void Enqueue(ReadOnlySpan<byte> line)
    {
        int dropped = 0;
        if (line.Length > _maxQueuedBytes)
        {
            dropped = 1;
        }
        else
        {
            if (_queued + line.Length > _queue.Length)
            {
                int needed = _queued + line.Length;
                if (needed <= _maxQueuedBytes)
                {
                    Array.Resize(ref _queue, Math.Min(_maxQueuedBytes, Math.Max(needed, _queue.Length * 2)));
                }
                else
                {
                    // Full: the oldest waiting lines go, whole, until the new one fits.
                    int cut = 0;
                    while (_queued - cut + line.Length > _maxQueuedBytes)
                    {
                        cut += Array.IndexOf(_queue, (byte)'\n', cut, _queued - cut) - cut + 1;
                        dropped++;
                    }
                    Buffer.BlockCopy(_queue, cut, _queue, 0, _queued - cut);
                    _queued -= cut;
                    if (_queue.Length < _maxQueuedBytes) Array.Resize(ref _queue, _maxQueuedBytes);
                }
            }
            line.CopyTo(_queue.AsSpan(_queued));
            _queued += line.Length;
        }
        if (dropped > 0)
        {
            _dropped += dropped;
            if (!_dropWarned)
            {
                _dropWarned = true;
                Log.Warning($"Analytics events wait for a disk that does not keep up ({FilePath}); the oldest waiting ones are dropped");
            }
        }
        if (_writer is null) StartWriter();
        // Waking the writer is a system call; one that is busy finds the line when it looks again.
        else if (_writerIdle) Monitor.PulseAll(_gate);
    }

    void StartWriter()
    {
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "analytics writer" };
        _writer.Start();
    }

    void WriterLoop()
    {
        while (true)
        {
            byte[] batch;
            int n;
            lock (_gate)
            {
                while (_queued == 0 && !_stopWriter)
                {
                    _writerIdle = true;
                    Monitor.Wait(_gate);
                }
                _writerIdle = false;
                if (_queued == 0) return;
                // The main thread goes on filling the writer's old buffer.
                batch = _queue;
                n = _queued;
                _queue = _batch;
                _batch = batch;
                _queued = 0;
                _writing = true;
            }
            try
            {
                lock (_sinkGate) Write(batch, n);
            }
            finally
            {
                lock (_gate)
                {
                    _writing = false;
                    if (_queued == 0) _dropWarned = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    /// <summary>Hands lines to the sink; a failure is warned about once and the lines are lost. Under the sink's lock.</summary>
    void Write(byte[] bytes, int n)
    {
        try
        {
            _sink.Append(bytes.AsSpan(0, n));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics must never stop the game; the next batch opens the file afresh.
            try { _sink.Close(); } catch (Exception ce) when (ce is IOException or UnauthorizedAccessException) { }
            if (!_failureWarned) Log.Warning($"Analytics events cannot be written to {FilePath}: {e.Message}");
            _failureWarned = true;
        }
    }
}

/// <summary>
/// The analytics of a running engine before the kit has started (or after a test forgot it): their own
/// transport in the engine's data folder, closed (everything written) when the engine quits or when
/// the kit starts and takes over the file.
/// </summary>
internal sealed class EarlyAnalytics : EngineSystem
{
    AnalyticsTransport? _transport;

    public AnalyticsTransport Transport
    {
        get
        {
            // While the engine quits, a closed transport still writes (at once); a new one would not be closed again.
            if (_transport is null || (_transport.IsClosed && !Runtime.IsQuitting))
                _transport = new AnalyticsTransport(Runtime.DataPath);
            return _transport;
        }
    }

    public void Flush() => _transport?.Flush();

    public bool Flush(TimeSpan timeLimit) => _transport?.Flush(timeLimit) ?? true;

    public void Close() => _transport?.Close();

    protected override void OnShutdown() => Close();
}
