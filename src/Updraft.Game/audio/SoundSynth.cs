namespace Updraft.Game;

/// <summary>
/// Small offline synthesiser: the game makes every sound it plays from code, so no binary sound
/// files ship. All buffers are mono float PCM at <see cref="SampleRate"/>. Pure functions of their
/// arguments (no engine calls, no shared state), safe to run on any thread.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    public enum Wave { Sine, Triangle, Square, Saw, Noise }

    /// <summary>Deterministic noise so every run makes the same sounds.</summary>
    public sealed class Noise(uint seed)
    {
        uint _s = seed == 0 ? 0x9E3779B9u : seed;
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s / (float)uint.MaxValue) * 2f - 1f;
        }
    }

    public static int Samples(float seconds) => Math.Max(1, (int)(seconds * SampleRate));

    /// <summary>
    /// One sample of a wave at a phase (in cycles) advancing by dt cycles per sample. Square and saw
    /// are band-limited: the jumps are smoothed by a polynomial band-limited step (PolyBLEP), so
    /// high notes do not fold back as fizz.
    /// </summary>
    public static float Osc(Wave w, double phase, double dt, Noise? n = null)
    {
        double p = phase - Math.Floor(phase);
        dt = Math.Clamp(Math.Abs(dt), 1e-9, 0.5);
        switch (w)
        {
            case Wave.Sine: return (float)Math.Sin(p * 2 * Math.PI);
            case Wave.Triangle: return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
            case Wave.Saw: return (float)((2 * p - 1) - Blep(p, dt)) * 0.8f;
            case Wave.Square:
            {
                double q = p + 0.5; q -= Math.Floor(q);
                return (float)((p < 0.5 ? 1 : -1) + Blep(p, dt) - Blep(q, dt)) * 0.8f;
            }
            default: return n?.Next() ?? 0f;
        }
    }

    /// <summary>The correction of a unit jump at phase 0, two samples wide.</summary>
    static double Blep(double p, double dt)
    {
        if (p < dt) { double t = p / dt; return t + t - t * t - 1; }
        if (p > 1 - dt) { double t = (p - 1) / dt; return t * t + t + t + 1; }
        return 0;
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
            double dt = f / SampleRate;
            phase += dt;
            float env = Envelope(t, seconds, attack, release);
            buf[i] = Osc(wave, phase, dt, noise) * env;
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

    /// <summary>
    /// Makes a loop of exactly <paramref name="loopSeconds"/> from a longer buffer without a click:
    /// the part after the loop's end is cross-faded into its head, so the length (and with it the
    /// number of pulses of anything periodic in it) stays what was asked for.
    /// </summary>
    public static float[] MakeLoop(float[] buf, float loopSeconds, float crossfadeSeconds)
    {
        int n = Samples(loopSeconds);
        int x = Math.Min(Samples(crossfadeSeconds), Math.Min(n / 2, buf.Length - n));
        if (x < 0) throw new ArgumentException("the buffer is shorter than the loop");
        var outBuf = new float[n];
        Array.Copy(buf, outBuf, n);
        for (int i = 0; i < x; i++)
        {
            // equal-power fade: the two halves are uncorrelated noise or slow tones
            float w = MathF.Sin(0.5f * MathF.PI * i / x);
            float v = MathF.Cos(0.5f * MathF.PI * i / x);
            outBuf[i] = buf[i] * w + buf[n + i] * v;
        }
        return outBuf;
    }

    /// <summary>Scales to the given peak (no shaping).</summary>
    public static float[] Normalize(float[] buf, float peak = 0.8f)
    {
        float max = 1e-6f;
        foreach (var s in buf) max = Math.Max(max, Math.Abs(s));
        return Gain(buf, peak / max);
    }

    /// <summary>A resonant filter (audio cookbook biquad) run over a buffer in place.</summary>
    public sealed class Filter
    {
        double _b0, _b1, _b2, _a1, _a2, _z1, _z2;

        public static Filter LowPass(double hz, double q = 0.7071) => new Filter().SetLowPass(hz, q);
        public static Filter HighPass(double hz, double q = 0.7071) => new Filter().SetHighPass(hz, q);
        public static Filter BandPass(double hz, double q) => new Filter().SetBandPass(hz, q);

        public Filter SetLowPass(double hz, double q = 0.7071)
        {
            Prepare(hz, q, out double cos, out double alpha, out double a0);
            _b0 = (1 - cos) / 2 / a0; _b1 = (1 - cos) / a0; _b2 = _b0;
            _a1 = -2 * cos / a0; _a2 = (1 - alpha) / a0;
            return this;
        }

        public Filter SetHighPass(double hz, double q = 0.7071)
        {
            Prepare(hz, q, out double cos, out double alpha, out double a0);
            _b0 = (1 + cos) / 2 / a0; _b1 = -(1 + cos) / a0; _b2 = _b0;
            _a1 = -2 * cos / a0; _a2 = (1 - alpha) / a0;
            return this;
        }

        /// <summary>A bell of <paramref name="db"/> around a frequency (peaking equaliser).</summary>
        public static Filter Peak(double hz, double q, double db)
        {
            var f = new Filter();
            double a = Math.Pow(10, db / 40);
            Prepare(hz, q, out double cos, out double alpha, out _);
            double a0 = 1 + alpha / a;
            f._b0 = (1 + alpha * a) / a0; f._b1 = -2 * cos / a0; f._b2 = (1 - alpha * a) / a0;
            f._a1 = -2 * cos / a0; f._a2 = (1 - alpha / a) / a0;
            return f;
        }

        /// <summary>A shelf of <paramref name="db"/> below (low) or above (high) a frequency.</summary>
        public static Filter Shelf(double hz, double db, bool high)
        {
            var f = new Filter();
            double a = Math.Pow(10, db / 40);
            Prepare(hz, 0.7071, out double cos, out double alpha, out _);
            double s = 2 * Math.Sqrt(a) * alpha;
            if (high)
            {
                double a0 = (a + 1) - (a - 1) * cos + s;
                f._b0 = a * ((a + 1) + (a - 1) * cos + s) / a0; f._b1 = -2 * a * ((a - 1) + (a + 1) * cos) / a0; f._b2 = a * ((a + 1) + (a - 1) * cos - s) / a0;
                f._a1 = 2 * ((a - 1) - (a + 1) * cos) / a0; f._a2 = ((a + 1) - (a - 1) * cos - s) / a0;
            }
            else
            {
                double a0 = (a + 1) + (a - 1) * cos + s;
                f._b0 = a * ((a + 1) - (a - 1) * cos + s) / a0; f._b1 = 2 * a * ((a - 1) - (a + 1) * cos) / a0; f._b2 = a * ((a + 1) - (a - 1) * cos - s) / a0;
                f._a1 = -2 * ((a - 1) + (a + 1) * cos) / a0; f._a2 = ((a + 1) + (a - 1) * cos - s) / a0;
            }
            return f;
        }

        /// <summary>Band-pass with 0 dB at the centre.</summary>
        public Filter SetBandPass(double hz, double q)
        {
            Prepare(hz, q, out double cos, out double alpha, out double a0);
            _b0 = alpha / a0; _b1 = 0; _b2 = -alpha / a0;
            _a1 = -2 * cos / a0; _a2 = (1 - alpha) / a0;
            return this;
        }

        static void Prepare(double hz, double q, out double cos, out double alpha, out double a0)
        {
            double w0 = 2 * Math.PI * Math.Clamp(hz, 10, SampleRate * 0.45) / SampleRate;
            cos = Math.Cos(w0);
            alpha = Math.Sin(w0) / (2 * Math.Max(0.1, q));
            a0 = 1 + alpha;
        }

        public float Next(float x)
        {
            double y = _b0 * x + _z1;
            _z1 = _b1 * x - _a1 * y + _z2;
            _z2 = _b2 * x - _a2 * y;
            return (float)y;
        }

        public float[] Run(float[] buf)
        {
            for (int i = 0; i < buf.Length; i++) buf[i] = Next(buf[i]);
            return buf;
        }
    }

    /// <summary>White noise of a length (deterministic per seed).</summary>
    public static float[] White(float seconds, uint seed)
    {
        var n = new Noise(seed);
        var buf = new float[Samples(seconds)];
        for (int i = 0; i < buf.Length; i++) buf[i] = n.Next();
        return buf;
    }

    /// <summary>Multiplies by an attack ramp, then an exponential decay of the given half-life.</summary>
    public static float[] Hit(float[] buf, float attack, float halfLife)
    {
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float a = attack > 0 ? MathF.Min(1f, t / attack) : 1f;
            buf[i] *= a * MathF.Pow(0.5f, t / halfLife);
        }
        // a short fade at the very end so nothing stops on a jump
        int fade = Math.Min(buf.Length, Samples(0.004f));
        for (int i = 0; i < fade; i++) buf[buf.Length - 1 - i] *= i / (float)fade;
        return buf;
    }
}
