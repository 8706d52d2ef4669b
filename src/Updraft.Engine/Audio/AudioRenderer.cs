namespace Updraft.Engine;

/// <summary>
/// Mixes the playing sources of an engine into interleaved stereo float samples: resampling with
/// linear interpolation, pitch, volume, stereo pan, 3D distance and direction, mixer groups with
/// their dynamics (compressor, ducking), low-pass filters and volumes, and the listener's master
/// volume. Every start, stop, pause, jump and steal of a voice passes through a fade of
/// <see cref="FadeFrames"/> frames, so no sound begins or ends on a step. Streamed clips are read from
/// their playback's ring as it is rendered ahead; a stream heard at zero gain is closed and opens again
/// where its source stands. The master bus sums in floating point and ends in a look-ahead
/// <see cref="PeakLimiter"/>, so a busy moment bends the gain down instead of clamping samples. Buffers
/// are allocated once, so the steady state allocates nothing. Main thread only.
/// </summary>
public sealed class AudioRenderer : IDisposable
{
    /// <summary>Frames of the fade at every start and stop of a voice: about 3 ms at 44.1 kHz.</summary>
    public const int FadeFrames = 128;

    readonly List<AudioMixer> _mixers = new();
    readonly Func<IReadOnlyList<AudioSource>> _sources;
    // the sources mixed in the last block, to notice the ones that stop sounding
    readonly List<AudioSource> _mixed = new(64);
    readonly Tail[] _tails = new Tail[32];
    int _nextTail;

    /// <summary>A sound fading out where it stood when its source stopped, jumped or was taken over.</summary>
    sealed class Tail
    {
        public AudioClip? clip;
        public AudioStreamReader? reader;
        public AudioMixerGroup? group;
        public double cursor, step;
        public bool loop;
        public float left, right;
        public int fadeIn, remaining;
    }

    /// <summary>A renderer for the sources of an audio system.</summary>
    public AudioRenderer(AudioSystem system, int sampleRate = 44100, int maxFrames = 4096)
        : this(() => system.Sources, sampleRate, maxFrames) { }

    public AudioRenderer(Func<IReadOnlyList<AudioSource>> sources, int sampleRate = 44100, int maxFrames = 4096)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (maxFrames <= 0) throw new ArgumentOutOfRangeException(nameof(maxFrames));
        _sources = sources;
        SampleRate = sampleRate;
        MaxFrames = maxFrames;
        Limiter = new PeakLimiter(sampleRate);
        for (int i = 0; i < _tails.Length; i++) _tails[i] = new Tail();
    }

    /// <summary>The master bus's last stage.</summary>
    public PeakLimiter Limiter { get; }

    public int SampleRate { get; }
    /// <summary>Largest block rendered in one pass (longer requests are split).</summary>
    public int MaxFrames { get; }

    /// <summary>Blocks in which a streamed voice had fewer frames rendered ahead than it needed (it held its place, silent).</summary>
    public int StreamUnderruns { get; private set; }

    /// <summary>Streams this renderer has open for its voices.</summary>
    public int OpenStreams
    {
        get
        {
            int n = 0;
            foreach (var s in _mixed) if (s.mixReader is { IsDisposed: false }) n++;
            foreach (var t in _tails) if (t.remaining > 0 && t.reader is { IsDisposed: false }) n++;
            return n;
        }
    }

    /// <summary>
    /// Waits until every stream the voices play has the given frames rendered ahead (false on time-out):
    /// for rendering faster than real time (tools and tests), where the worker would fall behind.
    /// </summary>
    public bool WaitForStreams(int frames, TimeSpan timeout)
    {
        bool all = true;
        foreach (var s in _mixed)
            if (s.mixReader is { IsDisposed: false } r && !r.WaitFor(frames + 2, timeout)) all = false;
        return all;
    }

    /// <summary>Fills the span with frames × 2 interleaved stereo samples (left, right).</summary>
    public void Render(Span<float> stereo, int frames)
    {
        if (stereo.Length < frames * 2) throw new ArgumentException("the buffer is shorter than frames × 2", nameof(stereo));
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(MaxFrames, frames - done);
            RenderBlock(stereo.Slice(done * 2, n * 2), n);
            done += n;
        }
    }

    /// <summary>Closes every stream the renderer holds (its voices' and their tails').</summary>
    public void Dispose()
    {
        foreach (var s in _mixed)
        {
            s.mixReader?.Dispose();
            s.mixReader = null;
            s.mixClip = null;
        }
        _mixed.Clear();
        foreach (var t in _tails) EndTail(t);
    }

    static bool Audible(AudioSource s) => !s.IsDestroyed && s.clip is not null && s.isPlaying && s.IsActiveAndEnabled;

    /// <summary>The source goes on sounding as it did in the last block.</summary>
    static bool Continues(AudioSource s) =>
        Audible(s) && s.clip == s.mixClip && s.playCount == s.mixPlayCount && s.outputAudioMixerGroup == s.mixGroup;

    void RenderBlock(Span<float> output, int frames)
    {
        output.Clear();
        var sources = _sources();
        var listener = AudioListener.active;

        // what sounded in the last block and does not go on as it was fades out from where it stood
        for (int i = 0; i < _mixed.Count; i++)
        {
            var s = _mixed[i];
            if (s.mixClip is not null && !Continues(s)) BeginTail(s);
        }
        _mixed.Clear();

        // mixers that something is routed into this block
        _mixers.Clear();
        for (int i = 0; i < sources.Count; i++) NoteMixer(sources[i].outputAudioMixerGroup);
        foreach (var t in _tails) if (t.remaining > 0) NoteMixer(t.group);
        foreach (var m in _mixers)
        {
            var groups = m.groups;
            for (int i = 0; i < groups.Count; i++)
            {
                var g = groups[i];
                if (g.buffer.Length < MaxFrames * 2) g.buffer = new float[MaxFrames * 2];
                g.buffer.AsSpan(0, frames * 2).Clear();
            }
        }

        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!Audible(s)) continue;
            // a clip whose samples are still being made is silent until they are (the mix never waits)
            if (!s.clip!.isStreamed && !s.clip.IsReady) { s.clip.Prepare(); continue; }
            var target = s.outputAudioMixerGroup is { } grp ? grp.buffer.AsSpan(0, frames * 2) : output;
            if (MixVoice(s, target, frames, listener)) _mixed.Add(s);
        }
        foreach (var t in _tails)
            if (t.remaining > 0) MixTail(t, t.group is { } g ? g.buffer.AsSpan(0, frames * 2) : output, frames);

        // groups feed their parents: the deepest first
        foreach (var m in _mixers)
        {
            // groups are listed parent-first, so walking backwards processes children first
            var groups = m.groups;
            for (int i = groups.Count - 1; i >= 0; i--)
            {
                var g = groups[i];
                var buf = g.buffer.AsSpan(0, frames * 2);
                if (g.dynamics is { } dyn)
                {
                    var key = dyn.key is { } k && k.audioMixer == m ? k.buffer.AsSpan(0, frames * 2) : buf;
                    dyn.Process(buf, key, frames, SampleRate);
                }
                if (g.hasLowpass)
                {
                    g.filterLeft.SetLowpass(g.lowpassCutoff, g.lowpassResonance, SampleRate);
                    g.filterRight.SetLowpass(g.lowpassCutoff, g.lowpassResonance, SampleRate);
                    g.filterLeft.Process(buf, 0, frames);
                    g.filterRight.Process(buf, 1, frames);
                }
                g.limiter?.Process(buf, frames);
                var dest = g.parent is { } p ? p.buffer.AsSpan(0, frames * 2) : output;
                float gain = g.LinearVolume;
                float from = g.appliedGain < 0 ? gain : g.appliedGain;
                AddRamped(buf, dest, frames, from, gain, from, gain);
                g.appliedGain = gain;
            }
        }

        float master = Math.Clamp(AudioListener.volume, 0f, 1f);
        if (master != 1f) for (int i = 0; i < frames * 2; i++) output[i] *= master;
        Limiter.Process(output, frames);
    }

    void NoteMixer(AudioMixerGroup? g)
    {
        if (g is not null && !_mixers.Contains(g.audioMixer)) _mixers.Add(g.audioMixer);
    }

    /// <summary>Hands what the source sounded like to a tail that fades it out; the source starts afresh next time.</summary>
    void BeginTail(AudioSource s)
    {
        var t = _tails[_nextTail];
        _nextTail = (_nextTail + 1) % _tails.Length;
        EndTail(t); // the oldest gives way when every tail is busy
        t.clip = s.mixClip;
        t.reader = s.mixReader;
        t.group = s.mixGroup;
        t.cursor = s.mixCursor;
        t.step = StepOf(s, s.mixClip!);
        t.loop = s.loop;
        t.left = s.mixGainLeft;
        t.right = s.mixGainRight;
        t.fadeIn = s.mixFadeIn;
        t.remaining = FadeFrames;
        // the tail owns the stream now; a paused stream opens again where its source stands when it resumes
        s.mixClip = null;
        s.mixReader = null;
    }

    static void EndTail(Tail t)
    {
        t.reader?.Dispose();
        t.reader = null;
        t.clip = null;
        t.group = null;
        t.remaining = 0;
    }

    double StepOf(AudioSource s, AudioClip clip) => s.pitch * (double)clip.frequency / SampleRate;

    /// <summary>Mixes a playing source; false if it sounded nothing and holds nothing (a stream at zero gain).</summary>
    bool MixVoice(AudioSource s, Span<float> target, int frames, AudioListener? listener)
    {
        var clip = s.clip!;
        s.Spatialize(listener, out float spatialGain, out float pan);
        float gain = s.mute ? 0f : s.volume * spatialGain;
        float gl = gain * (pan <= 0 ? 1f : 1f - pan);
        float gr = gain * (pan >= 0 ? 1f : 1f + pan);
        bool starting = s.mixClip is null;
        if (clip.isStreamed)
        {
            // a stream no one hears is closed, and opened again where its source stands once it is heard
            bool silent = gl == 0f && gr == 0f;
            if (silent && (starting || (s.mixGainLeft == 0f && s.mixGainRight == 0f)))
            {
                if (!starting) { s.mixReader?.Dispose(); s.mixReader = null; s.mixClip = null; }
                return false;
            }
        }
        if (starting)
        {
            s.mixClip = clip;
            s.mixPlayCount = s.playCount;
            s.mixGroup = s.outputAudioMixerGroup;
            s.mixFadeIn = 0;
            s.mixGainLeft = gl;
            s.mixGainRight = gr;
            if (clip.isStreamed)
            {
                s.mixReader = clip.OpenStream(Math.Min(clip.samples - 1, (long)Math.Round(s.time * (double)clip.frequency)));
                s.mixCursor = 0;
            }
            else s.mixCursor = s.time * (double)clip.frequency;
        }
        double step = StepOf(s, clip);
        if (clip.isStreamed)
        {
            if (!MixStream(s.mixReader!, ref s.mixCursor, step, clip.channels, target, frames, s.mixGainLeft, s.mixGainRight, gl, gr, ref s.mixFadeIn, -1))
                StreamUnderruns++;
        }
        else MixSamples(clip, ref s.mixCursor, step, s.loop, target, frames, s.mixGainLeft, s.mixGainRight, gl, gr, ref s.mixFadeIn, -1);
        s.mixGainLeft = gl;
        s.mixGainRight = gr;
        return true;
    }

    void MixTail(Tail t, Span<float> target, int frames)
    {
        int n = Math.Min(frames, t.remaining);
        if (t.reader is not null) MixStream(t.reader, ref t.cursor, t.step, t.clip!.channels, target, n, t.left, t.right, t.left, t.right, ref t.fadeIn, t.remaining);
        else if (t.clip is not null) MixSamples(t.clip, ref t.cursor, t.step, t.loop, target, n, t.left, t.right, t.left, t.right, ref t.fadeIn, t.remaining);
        t.remaining -= n;
        if (t.remaining <= 0) EndTail(t);
    }

    /// <summary>The fade of frame i: rising over the first frames of a start, falling over the last of a tail.</summary>
    static float Envelope(int fadeIn, int i, int tailLeft)
    {
        float e = fadeIn + i >= FadeFrames ? 1f : (fadeIn + i) / (float)FadeFrames;
        if (tailLeft >= 0) e = MathF.Min(e, MathF.Max(0f, (tailLeft - i) / (float)FadeFrames));
        return e;
    }

    static void MixSamples(AudioClip clip, ref double cursor, double step, bool loop, Span<float> target, int frames,
        float gl0, float gr0, float gl, float gr, ref int fadeIn, int tailLeft)
    {
        var data = clip.RawData;
        int n = clip.samples;
        if (n == 0) return;
        int ch = clip.channels;
        int loopFrom = clip.loopStartSamples, span = n - loopFrom;
        double pos = cursor;
        if (step < 0 && pos >= n) pos = n - 1e-6; // backwards from the very end
        float inv = 1f / frames;
        int i = 0;
        for (; i < frames; i++)
        {
            if (pos < 0 || pos >= n)
            {
                if (!loop || span <= 0) break;
                pos = pos >= n ? loopFrom + (pos - n) % span : n - (loopFrom - pos) % span;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= n) i1 = loop ? loopFrom : n - 1;
            float l, r;
            if (ch == 1)
            {
                l = data[i0] + (data[i1] - data[i0]) * frac;
                r = l;
            }
            else
            {
                int a = i0 * 2, b = i1 * 2;
                l = data[a] + (data[b] - data[a]) * frac;
                r = data[a + 1] + (data[b + 1] - data[a + 1]) * frac;
            }
            float t = i * inv, e = Envelope(fadeIn, i, tailLeft);
            target[2 * i] += l * (gl0 + (gl - gl0) * t) * e;
            target[2 * i + 1] += r * (gr0 + (gr - gr0) * t) * e;
            pos += step;
        }
        fadeIn = Math.Min(FadeFrames, fadeIn + i);
        cursor = pos;
    }

    /// <summary>
    /// Mixes from a stream's ring, reading ahead without taking and then taking the frames passed;
    /// <paramref name="cursor"/> is the position between the ring's next frame and the one after.
    /// False if the ring ran short (the voice holds its place).
    /// </summary>
    static bool MixStream(AudioStreamReader reader, ref double cursor, double step, int ch, Span<float> target, int frames,
        float gl0, float gr0, float gl, float gr, ref int fadeIn, int tailLeft)
    {
        int available = reader.Available;
        double pos = cursor;
        step = Math.Abs(step); // a stream only goes forwards
        float inv = 1f / frames;
        int i = 0;
        for (; i < frames; i++)
        {
            int i0 = (int)pos;
            if (i0 + 1 >= available) break;
            float frac = (float)(pos - i0);
            float l0 = reader.Peek(i0, 0), l1 = reader.Peek(i0 + 1, 0);
            float l = l0 + (l1 - l0) * frac, r = l;
            if (ch == 2)
            {
                float r0 = reader.Peek(i0, 1), r1 = reader.Peek(i0 + 1, 1);
                r = r0 + (r1 - r0) * frac;
            }
            float t = i * inv, e = Envelope(fadeIn, i, tailLeft);
            target[2 * i] += l * (gl0 + (gl - gl0) * t) * e;
            target[2 * i + 1] += r * (gr0 + (gr - gr0) * t) * e;
            pos += step;
        }
        int taken = (int)pos;
        reader.Skip(taken);
        cursor = pos - taken;
        fadeIn = Math.Min(FadeFrames, fadeIn + i);
        return i == frames || reader.IsDisposed;
    }

    static void AddRamped(Span<float> src, Span<float> dst, int frames, float l0, float l1, float r0, float r1)
    {
        float inv = frames > 0 ? 1f / frames : 0f;
        for (int i = 0; i < frames; i++)
        {
            float t = i * inv;
            dst[2 * i] += src[2 * i] * (l0 + (l1 - l0) * t);
            dst[2 * i + 1] += src[2 * i + 1] * (r0 + (r1 - r0) * t);
        }
    }
}
