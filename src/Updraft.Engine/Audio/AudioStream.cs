namespace Updraft.Engine;

/// <summary>
/// Makes the frames of a streamed clip in order, from the start point it was opened at. Called on the
/// stream worker thread, one call at a time; it must not touch engine state.
/// </summary>
public interface IAudioStreamSource
{
    /// <summary>Writes the next frames (interleaved by the clip's channels) over the whole span.</summary>
    void Read(Span<float> destination);
}

/// <summary>
/// One playback of a streamed clip: its frames from a start point, rendered ahead on the stream worker
/// in chunks of about a second into a small ring, and taken by the mixer as it plays. The ring is all
/// the sample memory a playback holds. One reader (the mixer, on one thread) and one writer (the worker).
/// </summary>
public sealed class AudioStreamReader : IDisposable
{
    /// <summary>Chunks in the ring: one playing, the rest rendered ahead.</summary>
    public const int Chunks = 3;

    readonly IAudioStreamSource _source;
    readonly float[] _ring;
    readonly int _capacity;
    long _written, _read;
    volatile bool _disposed, _failed;

    internal AudioStreamReader(string name, IAudioStreamSource source, int channels, int chunkFrames, long startFrame)
    {
        Name = name;
        _source = source;
        Channels = channels;
        ChunkFrames = chunkFrames;
        StartFrame = startFrame;
        _capacity = chunkFrames * Chunks;
        _ring = new float[_capacity * channels];
        AudioStreamWorker.Add(this);
    }

    public string Name { get; }
    public int Channels { get; }
    /// <summary>Frames rendered in one go on the worker.</summary>
    public int ChunkFrames { get; }
    /// <summary>The clip's frame this playback started at.</summary>
    public long StartFrame { get; }
    /// <summary>Bytes of samples the ring holds: the whole of this playback's sample memory.</summary>
    public int BufferBytes => _ring.Length * sizeof(float);
    /// <summary>Frames rendered and not yet taken.</summary>
    public int Available => (int)(Volatile.Read(ref _written) - _read);
    /// <summary>Frames taken so far.</summary>
    public long Consumed => _read;
    /// <summary>The source threw: the playback is silent from then on (the error is logged once).</summary>
    public bool Failed => _failed;
    public bool IsDisposed => _disposed;

    /// <summary>Waits (up to the timeout) until at least the given frames are rendered ahead; false if they are not.</summary>
    public bool WaitFor(int frames, TimeSpan timeout)
    {
        frames = Math.Min(frames, _capacity);
        var until = DateTime.UtcNow + timeout;
        while (Available < frames)
        {
            if (_failed || _disposed || DateTime.UtcNow > until) return false;
            AudioStreamWorker.Wake();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Takes up to <paramref name="frames"/> frames into the span; returns how many there were.</summary>
    public int Read(Span<float> destination, int frames)
    {
        long written = Volatile.Read(ref _written);
        int n = (int)Math.Min(frames, written - _read);
        if (n <= 0) return 0;
        int at = (int)(_read % _capacity);
        int first = Math.Min(n, _capacity - at);
        _ring.AsSpan(at * Channels, first * Channels).CopyTo(destination);
        if (first < n) _ring.AsSpan(0, (n - first) * Channels).CopyTo(destination[(first * Channels)..]);
        long before = _read;
        Volatile.Write(ref _read, _read + n);
        // a chunk's room came free: the worker renders the next one
        if (before / ChunkFrames != _read / ChunkFrames) AudioStreamWorker.Wake();
        return n;
    }

    /// <summary>A sample of a frame rendered ahead, <paramref name="offset"/> frames after the next one, without taking it.</summary>
    internal float Peek(int offset, int channel) => _ring[(int)((_read + offset) % _capacity) * Channels + channel];

    /// <summary>Takes frames without copying them (the mixer read them with <see cref="Peek"/>).</summary>
    internal void Skip(int frames)
    {
        frames = Math.Min(frames, Available);
        if (frames <= 0) return;
        long before = _read;
        Volatile.Write(ref _read, _read + frames);
        if (before / ChunkFrames != _read / ChunkFrames) AudioStreamWorker.Wake();
    }

    internal bool NeedsFill => !_disposed && !_failed && _capacity - (Volatile.Read(ref _written) - Volatile.Read(ref _read)) >= ChunkFrames;

    /// <summary>Renders the next chunk into the ring (worker thread).</summary>
    internal void FillOne()
    {
        int at = (int)(_written % _capacity);
        try
        {
            _source.Read(_ring.AsSpan(at * Channels, ChunkFrames * Channels));
        }
        catch (Exception e)
        {
            _failed = true;
            Log.Error($"{Name}: the music stream stopped: {e.GetType().Name}: {e.Message}");
            return;
        }
        Volatile.Write(ref _written, _written + ChunkFrames);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        AudioStreamWorker.Wake();
    }
}

/// <summary>
/// The one background thread that renders every open stream ahead, a chunk at a time and in turn, so
/// two streams (one fading out, one in) both keep up. It sleeps while every ring is full; waking it
/// allocates nothing.
/// </summary>
internal static class AudioStreamWorker
{
    static readonly object Gate = new();
    static readonly List<AudioStreamReader> Readers = new();
    static readonly AutoResetEvent Signal = new(false);
    static AudioStreamReader[] _snapshot = new AudioStreamReader[8];
    static Thread? _thread;

    public static void Add(AudioStreamReader reader)
    {
        lock (Gate)
        {
            Readers.Add(reader);
            if (_thread is null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "Audio stream worker" };
                _thread.Start();
            }
        }
        Signal.Set();
    }

    public static void Wake() => Signal.Set();

    /// <summary>Streams open now (for tests and the bench).</summary>
    public static int Open
    {
        get { lock (Gate) return Readers.Count(r => !r.IsDisposed); }
    }

    static void Run()
    {
        while (true)
        {
            // the timeout is a safety net; every read that frees a chunk wakes the worker at once
            Signal.WaitOne(250);
            bool rendered;
            do
            {
                int count;
                lock (Gate)
                {
                    Readers.RemoveAll(r => r.IsDisposed || r.Failed);
                    count = Readers.Count;
                    if (_snapshot.Length < count) _snapshot = new AudioStreamReader[count * 2];
                    Readers.CopyTo(_snapshot);
                }
                rendered = false;
                for (int i = 0; i < count; i++)
                {
                    var r = _snapshot[i];
                    _snapshot[i] = null!;
                    if (!r.NeedsFill) continue;
                    r.FillOne();
                    rendered = true;
                }
            } while (rendered);
        }
    }
}
