namespace Updraft.Engine;

/// <summary>
/// A sound: PCM float samples (interleaved by channel, nominally −1..1) at a sample rate. A deferred
/// clip knows its length up front and makes its samples only when something reads them. A streamed
/// clip never holds its samples: each playback renders them ahead in a small ring
/// (<see cref="AudioStreamReader"/>) while it plays, so a long track costs a second or so of memory, and
/// a run that never mixes (headless) renders nothing.
/// </summary>
public sealed class AudioClip : Asset
{
    float[]? _data;
    Func<Task<float[]>>? _load;
    Task<float[]>? _loading;
    readonly object _gate = new();
    Func<long, IAudioStreamSource>? _open;
    AudioStreamReader? _primed;
    bool _everPrimed;

    AudioClip(string name, float[]? data, int channels, int frequency, int frames)
    {
        this.name = name;
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
        samples = frames;
    }

    /// <summary>
    /// Makes a streamed clip: <paramref name="frames"/> long, and a loop goes back to
    /// <paramref name="loopStartFrames"/> (an intro plays once). <paramref name="open"/> gives a source
    /// of the clip's frames from a start frame; it goes on past the end, round the loop, for as long as
    /// it is read, so the seam carries its tails.
    /// </summary>
    public static AudioClip CreateStream(string name, int frames, int loopStartFrames, int channels, int frequency, Func<long, IAudioStreamSource> open)
    {
        ArgumentNullException.ThrowIfNull(open);
        if (channels < 1 || channels > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has one or two channels");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "the sample rate must be positive");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        if (loopStartFrames < 0 || loopStartFrames >= frames) throw new ArgumentOutOfRangeException(nameof(loopStartFrames), loopStartFrames, "the loop starts inside the clip");
        return new AudioClip(name, null, channels, frequency, frames) { _open = open, loopStartSamples = loopStartFrames };
    }

    /// <summary>The clip is streamed: its samples are made while it plays and never held whole.</summary>
    public bool isStreamed => _open is not null;

    /// <summary>Frame a loop goes back to (0 unless set for a streamed clip).</summary>
    public int loopStartSamples { get; private init; }
    /// <summary>Second a loop goes back to.</summary>
    public float loopStart => (float)loopStartSamples / frequency;

    /// <summary>Playbacks of a streamed clip opened so far (each renders its own frames ahead).</summary>
    public int streamsOpened => Volatile.Read(ref _opened);
    int _opened;

    AudioStreamReader NewReader(long frame)
    {
        Interlocked.Increment(ref _opened);
        return new AudioStreamReader(name, _open!(frame), channels, StreamChunkFrames, frame);
    }

    /// <summary>Frames a streamed playback renders in one go: about a second.</summary>
    public int StreamChunkFrames => frequency;

    /// <summary>
    /// Opens a playback of a streamed clip at a frame: the one <see cref="Prepare"/> rendered ahead if it
    /// starts there, else a new one.
    /// </summary>
    public AudioStreamReader OpenStream(long startFrame)
    {
        if (_open is null) throw new InvalidOperationException($"{name} is not a streamed clip");
        lock (_gate)
        {
            if (_primed is { } p && p.StartFrame == startFrame && !p.IsDisposed)
            {
                _primed = null;
                return p;
            }
        }
        return NewReader(startFrame);
    }

    /// <summary>Drops a playback that <see cref="Prepare"/> rendered ahead and nothing took.</summary>
    public void Release()
    {
        lock (_gate)
        {
            _primed?.Dispose();
            _primed = null;
        }
    }

    /// <summary>Waits (up to the timeout) until the clip can play at once: for a streamed clip, the prepared start is rendered ahead.</summary>
    public bool WaitUntilReady(TimeSpan timeout)
    {
        if (_open is null)
        {
            Prepare();
            return _loading is null || _loading.Wait(timeout) && IsReady;
        }
        AudioStreamReader? p;
        lock (_gate) p = _primed;
        return p is null ? _everPrimed : p.WaitFor(StreamChunkFrames, timeout) && IsReady;
    }

    /// <summary>Makes a clip of the samples (not copied: the clip reads the array as it is).</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels < 1 || channels > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has one or two channels");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "the sample rate must be positive");
        if (samples.Length % channels != 0) throw new ArgumentException($"{samples.Length} samples do not split into {channels} channels");
        return new AudioClip(name, samples, channels, frequency, samples.Length / channels);
    }

    /// <summary>
    /// Makes a clip of a known length whose samples come from <paramref name="load"/>, started the
    /// first time they are read or <see cref="Prepare"/>d; reading waits for them.
    /// </summary>
    public static AudioClip CreateDeferred(string name, int frames, int channels, int frequency, Func<Task<float[]>> load)
    {
        ArgumentNullException.ThrowIfNull(load);
        if (channels < 1 || channels > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has one or two channels");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "the sample rate must be positive");
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        return new AudioClip(name, null, channels, frequency, frames) { _load = load };
    }

    /// <summary>
    /// Whether the clip can sound at once: its samples are there (always, unless the clip is deferred
    /// and not yet made); for a streamed clip, its prepared start has been rendered ahead.
    /// </summary>
    public bool IsReady
    {
        get
        {
            if (_open is not null)
            {
                lock (_gate)
                {
                    if (!_everPrimed && _primed is { } p && p.Available >= Math.Min(StreamChunkFrames, samples)) _everPrimed = true;
                    return _everPrimed;
                }
            }
            if (Volatile.Read(ref _data) is not null) return true;
            var t = Volatile.Read(ref _loading);
            return t is not null && t.IsCompletedSuccessfully && Take(t.Result) is not null;
        }
    }

    /// <summary>
    /// Starts making a deferred clip's samples without waiting for them; for a streamed clip, starts
    /// rendering a playback from <paramref name="atSeconds"/> ahead, which the next play from there takes.
    /// </summary>
    public void Prepare(float atSeconds = 0f)
    {
        if (_open is not null)
        {
            long frame = (long)Math.Clamp(atSeconds * (double)frequency, 0, samples - 1);
            lock (_gate)
            {
                if (_primed is { IsDisposed: false } p && p.StartFrame == frame) return;
                _primed?.Dispose();
                _primed = NewReader(frame);
            }
            return;
        }
        if (Volatile.Read(ref _data) is not null) return;
        lock (_gate) _loading ??= _load!();
    }

    public int channels { get; }
    /// <summary>Sample rate in hertz.</summary>
    public int frequency { get; }
    /// <summary>Sample frames (samples per channel).</summary>
    public int samples { get; }
    /// <summary>Duration in seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Data => Samples();

    internal float[] RawData => Samples();

    float[] Samples()
    {
        if (Volatile.Read(ref _data) is { } data) return data;
        if (_open is not null) throw new InvalidOperationException($"{name} is streamed: its samples are made as it plays, never held whole");
        Prepare();
        return Take(_loading!.GetAwaiter().GetResult());
    }

    float[] Take(float[] made)
    {
        if (made.Length != samples * channels)
            throw new InvalidOperationException($"{name}: {made.Length} samples made where {samples * channels} were announced");
        Volatile.Write(ref _data, made);
        return made;
    }

    /// <summary>Copies samples from a frame offset into the buffer; false if the offset is outside the clip.</summary>
    public bool GetData(Span<float> destination, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > samples) return false;
        int start = offsetSamples * channels;
        var data = Samples();
        int n = Math.Min(destination.Length, data.Length - start);
        data.AsSpan(start, n).CopyTo(destination);
        return true;
    }
}
