namespace Updraft.Game;

/// <summary>
/// Small offline synthesiser: the game makes every sound it plays from code at start-up, so no
/// binary sound files ship. All buffers are mono float PCM at <see cref="SampleRate"/>.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    public enum Wave { Sine, Triangle, Square, Saw, Noise }

    /// <summary>Deterministic noise so every run makes the same sounds.</summary>
    sealed class Noise(uint seed)
    {
        uint _s = seed == 0 ? 0x9E3779B9u : seed;
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s / (float)uint.MaxValue) * 2f - 1f;
        }
    }

    public static int Samples(float seconds) => Math.Max(1, (int)(seconds * SampleRate));

    static float Osc(Wave w, double phase, Noise n)
    {
        double p = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Sine => (float)Math.Sin(p * 2 * Math.PI),
            Wave.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            Wave.Square => p < 0.5 ? 0.8f : -0.8f,
            Wave.Saw => (float)(2 * p - 1) * 0.8f,
            _ => n.Next(),
        };
    }

    /// <summary>A note: frequency glides linearly from f0 to f1; attack/decay envelope with an exponential tail.</summary>
    public static float[] Tone(float f0, float f1, float seconds, Wave wave = Wave.Sine, float attack = 0.005f,
        float release = 0.05f, float vibratoHz = 0f, float vibratoDepth = 0f, uint seed = 1)
    {
        var buf = new float[Samples(seconds)];
        var noise = new Noise(seed);
        double phase = 0;
        int n = buf.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float u = i / (float)n;
            double f = f0 + (f1 - f0) * u;
            if (vibratoHz > 0) f *= 1 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t);
            phase += f / SampleRate;
            float env = Envelope(t, seconds, attack, release);
            buf[i] = Osc(wave, phase, noise) * env;
        }
        return buf;
    }

    static float Envelope(float t, float length, float attack, float release)
    {
        float a = attack > 0 ? Math.Min(1f, t / attack) : 1f;
        float r = release > 0 ? Math.Min(1f, Math.Max(0f, (length - t) / release)) : 1f;
        return a * r;
    }

    /// <summary>Noise through a one-pole low-pass whose cutoff glides from c0 to c1 (Hz).</summary>
    public static float[] NoiseBurst(float seconds, float c0, float c1, float attack = 0.005f, float release = 0.1f, uint seed = 7)
    {
        var buf = new float[Samples(seconds)];
        var noise = new Noise(seed);
        float y = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float u = i / (float)buf.Length;
            float cutoff = c0 + (c1 - c0) * u;
            float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
            y += a * (noise.Next() - y);
            float t = i / (float)SampleRate;
            buf[i] = y * Envelope(t, seconds, attack, release) * 1.6f;
        }
        return buf;
    }

    /// <summary>Exponential decay applied in place (percussive shape).</summary>
    public static float[] Decay(float[] buf, float halfLife)
    {
        for (int i = 0; i < buf.Length; i++)
            buf[i] *= MathF.Pow(0.5f, i / (float)SampleRate / halfLife);
        return buf;
    }

    public static float[] Gain(float[] buf, float g)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
        return buf;
    }

    /// <summary>Sums buffers, each placed at its start time in seconds.</summary>
    public static float[] Mix(params (float at, float[] buf)[] parts)
    {
        int len = 0;
        foreach (var (at, b) in parts) len = Math.Max(len, Samples(at) + b.Length);
        var outBuf = new float[len];
        foreach (var (at, b) in parts)
        {
            int o = at <= 0 ? 0 : Samples(at);
            for (int i = 0; i < b.Length; i++) outBuf[o + i] += b[i];
        }
        return outBuf;
    }

    /// <summary>A short melodic figure: notes (MIDI numbers) played one after another.</summary>
    public static float[] Arpeggio(int[] midi, float step, float noteLength, Wave wave = Wave.Triangle, float gain = 0.5f)
    {
        var parts = new (float, float[])[midi.Length];
        for (int i = 0; i < midi.Length; i++)
        {
            float f = Midi(midi[i]);
            parts[i] = (i * step, Decay(Tone(f, f, noteLength, wave, 0.004f, 0.04f), noteLength * 0.45f));
        }
        return Gain(Mix(parts), gain);
    }

    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Makes a buffer loop without a click: the tail is cross-faded into the head.</summary>
    public static float[] MakeLoop(float[] buf, float crossfadeSeconds)
    {
        int x = Math.Min(Samples(crossfadeSeconds), buf.Length / 2);
        var outBuf = new float[buf.Length - x];
        Array.Copy(buf, outBuf, outBuf.Length);
        for (int i = 0; i < x; i++)
        {
            float w = i / (float)x;
            outBuf[i] = buf[i] * w + buf[buf.Length - x + i] * (1 - w);
        }
        return outBuf;
    }

    /// <summary>Clips peaks softly and normalises to the given peak.</summary>
    public static float[] Normalize(float[] buf, float peak = 0.8f)
    {
        float max = 1e-6f;
        foreach (var s in buf) max = Math.Max(max, Math.Abs(s));
        float g = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * g * 1.2f) / MathF.Tanh(1.2f);
        return buf;
    }
}
