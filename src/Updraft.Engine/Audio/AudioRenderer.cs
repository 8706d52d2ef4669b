namespace Updraft.Engine;

/// <summary>
/// Mixes the playing sources of an engine into interleaved stereo float samples: resampling with
/// linear interpolation, pitch, volume, stereo pan, 3D distance and direction, mixer groups with
/// their low-pass filters and volumes, and the listener's master volume. The master bus sums in
/// floating point and ends in a look-ahead <see cref="PeakLimiter"/>, so a busy moment bends the
/// gain down instead of clamping samples. Buffers are allocated once, so the steady state
/// allocates nothing. Main thread only.
/// </summary>
public sealed class AudioRenderer
{
    readonly List<AudioMixer> _mixers = new();
    readonly Func<IReadOnlyList<AudioSource>> _sources;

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
    }

    /// <summary>The master bus's last stage.</summary>
    public PeakLimiter Limiter { get; }

    public int SampleRate { get; }
    /// <summary>Largest block rendered in one pass (longer requests are split).</summary>
    public int MaxFrames { get; }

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

    void RenderBlock(Span<float> output, int frames)
    {
        output.Clear();
        var sources = _sources();
        var listener = AudioListener.active;

        // mixers that something is routed into this block
        _mixers.Clear();
        for (int i = 0; i < sources.Count; i++)
        {
            var g = sources[i].outputAudioMixerGroup;
            if (g is not null && !_mixers.Contains(g.audioMixer)) _mixers.Add(g.audioMixer);
        }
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
            if (s.IsDestroyed || s.clip is null) continue;
            if (s.mixSync) { s.mixCursor = s.time * (double)s.clip.frequency; s.mixSync = false; }
            if (!s.isPlaying || !s.IsActiveAndEnabled) { s.mixGainLeft = -1f; continue; }
            // a clip whose samples are still being made is silent until they are (the mix never waits)
            if (!s.clip.IsReady) { s.clip.Prepare(); s.mixGainLeft = -1f; s.mixSync = true; continue; }
            var target = s.outputAudioMixerGroup is { } grp ? grp.buffer.AsSpan(0, frames * 2) : output;
            MixVoice(s, target, frames, listener);
        }

        // groups feed their parents: the deepest first
        foreach (var m in _mixers)
        {
            // groups are listed parent-first, so walking backwards processes children first
            var groups = m.groups;
            for (int i = groups.Count - 1; i >= 0; i--)
            {
                var g = groups[i];
                var buf = g.buffer.AsSpan(0, frames * 2);
                if (g.hasLowpass)
                {
                    g.filterLeft.SetLowpass(g.lowpassCutoff, g.lowpassResonance, SampleRate);
                    g.filterRight.SetLowpass(g.lowpassCutoff, g.lowpassResonance, SampleRate);
                    g.filterLeft.Process(buf, 0, frames);
                    g.filterRight.Process(buf, 1, frames);
                }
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

    void MixVoice(AudioSource s, Span<float> target, int frames, AudioListener? listener)
    {
        var clip = s.clip!;
        var data = clip.RawData;
        int n = clip.samples;
        if (n == 0) return;
        int ch = clip.channels;
        s.Spatialize(listener, out float spatialGain, out float pan);
        float gain = s.mute ? 0f : s.volume * spatialGain;
        float gl = gain * (pan <= 0 ? 1f : 1f - pan);
        float gr = gain * (pan >= 0 ? 1f : 1f + pan);
        float gl0 = s.mixGainLeft < 0 ? gl : s.mixGainLeft;
        float gr0 = s.mixGainLeft < 0 ? gr : s.mixGainRight;
        s.mixGainLeft = gl;
        s.mixGainRight = gr;

        double step = s.pitch * (double)clip.frequency / SampleRate;
        double pos = s.mixCursor;
        if (step < 0 && pos >= n) pos = n - 1e-6; // backwards from the very end
        bool loop = s.loop;
        float inv = 1f / frames;
        for (int i = 0; i < frames; i++)
        {
            if (pos < 0 || pos >= n)
            {
                if (!loop) break;
                pos %= n;
                if (pos < 0) pos += n;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= n) i1 = loop ? 0 : n - 1;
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
            float t = i * inv;
            target[2 * i] += l * (gl0 + (gl - gl0) * t);
            target[2 * i + 1] += r * (gr0 + (gr - gr0) * t);
            pos += step;
        }
        s.mixCursor = pos;
    }
}
