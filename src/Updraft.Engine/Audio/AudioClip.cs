namespace Updraft.Engine;

/// <summary>
/// A sound: PCM float samples (interleaved by channel, nominally −1..1) at a sample rate. A deferred
/// clip knows its length up front and makes its samples only when something reads them, so a run
/// that never mixes (headless) never pays for a long track.
/// </summary>
public sealed class AudioClip : Asset
{
    float[]? _data;
    Func<Task<float[]>>? _load;
    Task<float[]>? _loading;
    readonly object _gate = new();

    AudioClip(string name, float[]? data, int channels, int frequency, int frames)
    {
        this.name = name;
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
        samples = frames;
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

    /// <summary>Whether the samples are there (always, unless the clip is deferred and not yet made).</summary>
    public bool IsReady
    {
        get
        {
            if (Volatile.Read(ref _data) is not null) return true;
            var t = Volatile.Read(ref _loading);
            return t is not null && t.IsCompletedSuccessfully && Take(t.Result) is not null;
        }
    }

    /// <summary>Starts making a deferred clip's samples without waiting for them.</summary>
    public void Prepare()
    {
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
