namespace Updraft.Engine;

/// <summary>
/// The last stage of the master bus: a stereo-linked look-ahead peak limiter. It sees each sample
/// <see cref="LookAhead"/> frames before it leaves, estimates the peak between samples too (so the
/// reconstructed wave stays under the ceiling, not only the samples), and bends the gain down
/// smoothly in time for it; the gain then recovers over <see cref="ReleaseSeconds"/>. Below the
/// ceiling the sound passes unchanged, only delayed. Allocation-free after construction.
/// </summary>
public sealed class PeakLimiter
{
    /// <summary>Frames of look-ahead (and of the gain's attack ramp): 1.5 ms at 44.1 kHz.</summary>
    public const int LookAhead = 64;
    // The between-samples estimate interpolates with 8 taps, so it judges the stretch between the
    // frames 4 and 3 behind the newest input.
    const int Taps = 16, Behind = Taps / 2;
    const int Delay = LookAhead + Behind - 1;
    static readonly float[][] Phases = BuildPhases();

    readonly float[] _delay = new float[Delay * 2];
    readonly float[] _hold = new float[LookAhead];
    readonly float[] _ramp = new float[LookAhead];
    int _delayAt, _holdAt, _rampAt;
    double _rampSum = LookAhead;
    float _held = 1f, _released = 1f;
    int _heldAge;
    // the last eight input frames of each channel, newest last
    readonly float[] _histL = new float[Taps], _histR = new float[Taps];
    float _ceiling;
    float _releaseStep;

    public PeakLimiter(int sampleRate, float ceilingDb = -1.5f, float releaseSeconds = 0.12f)
    {
        SampleRate = sampleRate;
        CeilingDb = ceilingDb;
        ReleaseSeconds = releaseSeconds;
        Array.Fill(_hold, 1f);
        Array.Fill(_ramp, 1f);
    }

    public int SampleRate { get; }

    /// <summary>Highest level the output reaches, in dB of full scale.</summary>
    public float CeilingDb
    {
        get => 20f * MathF.Log10(_ceiling);
        set => _ceiling = MathF.Pow(10f, Math.Clamp(value, -40f, 0f) / 20f);
    }

    /// <summary>Time for the gain to win back most (1 − 1/e) of a reduction.</summary>
    public float ReleaseSeconds
    {
        get => -1f / (SampleRate * MathF.Log(1f - _releaseStep));
        set => _releaseStep = 1f - MathF.Exp(-1f / (SampleRate * MathF.Max(1e-3f, value)));
    }

    /// <summary>Gain applied to the frame that left last (1 = untouched).</summary>
    public float CurrentGain { get; private set; } = 1f;

    /// <summary>Lowest gain applied since the last call of <see cref="ResetStatistics"/>.</summary>
    public float LowestGain { get; private set; } = 1f;

    /// <summary>Frames limited (a reduction of more than 0.01 dB) since the last <see cref="ResetStatistics"/>.</summary>
    public long LimitedFrames { get; private set; }
    /// <summary>Frames reduced by more than 1 dB since the last <see cref="ResetStatistics"/>.</summary>
    public long FramesOver1Db { get; private set; }
    /// <summary>Frames processed since the last <see cref="ResetStatistics"/>.</summary>
    public long Frames { get; private set; }

    /// <summary>Share of the frames the limiter touched.</summary>
    public double LimitedShare => Frames == 0 ? 0 : LimitedFrames / (double)Frames;
    /// <summary>The deepest reduction since the last reset, in dB (0 = none).</summary>
    public float DeepestReductionDb => LowestGain >= 1f ? 0f : -20f * MathF.Log10(LowestGain);

    public void ResetStatistics()
    {
        LowestGain = 1f;
        LimitedFrames = FramesOver1Db = Frames = 0;
    }

    const float Touched = 0.998849f, OneDb = 0.891251f;

    /// <summary>Limits interleaved stereo in place (the output is <see cref="LookAhead"/> + 1 frames late).</summary>
    public void Process(Span<float> stereo, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            float l = stereo[2 * i], r = stereo[2 * i + 1];
            if (!float.IsFinite(l)) l = 0f;
            if (!float.IsFinite(r)) r = 0f;

            Array.Copy(_histL, 1, _histL, 0, Taps - 1);
            Array.Copy(_histR, 1, _histR, 0, Taps - 1);
            _histL[Taps - 1] = l;
            _histR[Taps - 1] = r;
            // peak of the stretch between two frames a little behind: both samples and in between
            float peak = MathF.Max(MathF.Max(MathF.Abs(_histL[Behind - 1]), MathF.Abs(_histR[Behind - 1])),
                MathF.Max(MathF.Abs(_histL[Behind]), MathF.Abs(_histR[Behind])));
            peak = MathF.Max(peak, Between(_histL));
            peak = MathF.Max(peak, Between(_histR));
            float want = peak > _ceiling ? _ceiling / peak : 1f;

            // the lowest gain wanted over the look-ahead window
            _hold[_holdAt] = want;
            _holdAt = (_holdAt + 1) % LookAhead;
            if (want <= _held) { _held = want; _heldAge = 0; }
            else if (++_heldAge >= LookAhead)
            {
                _held = 1f;
                for (int k = 0; k < LookAhead; k++) _held = MathF.Min(_held, _hold[k]);
                _heldAge = 0;
            }
            // recover slowly, never above what the window needs
            _released = MathF.Min(_held, _released + (1f - _released) * _releaseStep);
            // a moving average over the window ramps the gain down ahead of the peak
            _rampSum += _released - _ramp[_rampAt];
            _ramp[_rampAt] = _released;
            _rampAt = (_rampAt + 1) % LookAhead;
            float gain = (float)Math.Min(1.0, _rampSum / LookAhead);

            int d = _delayAt * 2;
            float outL = _delay[d], outR = _delay[d + 1];
            _delay[d] = l; _delay[d + 1] = r;
            _delayAt = (_delayAt + 1) % Delay;
            // the clamp is a last resort against rounding; the gain keeps the samples below it
            stereo[2 * i] = Math.Clamp(outL * gain, -_ceiling, _ceiling);
            stereo[2 * i + 1] = Math.Clamp(outR * gain, -_ceiling, _ceiling);
            CurrentGain = gain;
            if (gain < LowestGain) LowestGain = gain;
            if (gain < Touched) LimitedFrames++;
            if (gain < OneDb) FramesOver1Db++;
        }
        Frames += frames;
        // keep the running sum from drifting
        double sum = 0;
        for (int k = 0; k < LookAhead; k++) sum += _ramp[k];
        _rampSum = sum;
    }

    /// <summary>Largest magnitude of the band-limited wave at the quarter points between the middle two frames.</summary>
    static float Between(float[] h)
    {
        float m = 0f;
        for (int p = 0; p < Phases.Length; p++)
        {
            var c = Phases[p];
            float v = 0f;
            for (int k = 0; k < Taps; k++) v += c[k] * h[k];
            m = MathF.Max(m, MathF.Abs(v));
        }
        return m;
    }

    /// <summary>Windowed-sinc interpolators at 1/4, 1/2 and 3/4 of the way from frame 3 to frame 4 of 0 … 7.</summary>
    static float[][] BuildPhases()
    {
        var phases = new float[3][];
        for (int p = 0; p < 3; p++)
        {
            double at = Behind - 1 + (p + 1) * 0.25;
            var c = new float[Taps];
            double sum = 0;
            for (int k = 0; k < Taps; k++)
            {
                double t = k - at;
                double sinc = Math.Sin(Math.PI * t) / (Math.PI * t);
                double w = 0.5 + 0.5 * Math.Cos(Math.PI * t / (Taps / 2.0));
                c[k] = (float)(sinc * w);
                sum += c[k];
            }
            for (int k = 0; k < Taps; k++) c[k] = (float)(c[k] / sum);
            phases[p] = c;
        }
        return phases;
    }
}
