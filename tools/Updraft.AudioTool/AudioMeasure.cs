namespace Updraft.AudioTool;

/// <summary>
/// Level and spectrum measurements of float PCM: sample peak, true peak (4× oversampled), K-weighted
/// loudness (ITU-R BS.1770: integrated with the absolute and relative gates, and the loudest 400 ms
/// block), DC offset and a few spectral figures. Mono or interleaved stereo.
/// </summary>
public static class AudioMeasure
{
    public const double SilenceDb = -120;

    public static double ToDb(double linear) => linear <= 1e-6 ? SilenceDb : 20 * Math.Log10(linear);

    /// <summary>Largest absolute sample.</summary>
    public static double Peak(ReadOnlySpan<float> x)
    {
        float p = 0;
        foreach (var v in x) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>Samples whose magnitude reaches or passes the threshold (clamped at full scale by a plain mixer).</summary>
    public static int CountOver(ReadOnlySpan<float> x, float threshold = 1f)
    {
        int n = 0;
        foreach (var v in x) if (MathF.Abs(v) >= threshold) n++;
        return n;
    }

    public static double Dc(ReadOnlySpan<float> x, int channels = 1)
    {
        double s = 0;
        for (int i = 0; i < x.Length; i += channels) s += x[i];
        return x.Length == 0 ? 0 : s / (x.Length / channels);
    }

    // 4× interpolation: a windowed-sinc low-pass split into four phases of 48 taps each.
    const int Over = 4, HalfTaps = 24;
    static readonly float[][] Phases = BuildPhases();

    static float[][] BuildPhases()
    {
        var phases = new float[Over][];
        for (int p = 0; p < Over; p++)
        {
            var taps = new float[HalfTaps * 2];
            double frac = p / (double)Over;
            for (int k = 0; k < taps.Length; k++)
            {
                double t = k - (HalfTaps - 1) - frac; // distance in input samples from the interpolated point
                double sinc = Math.Abs(t) < 1e-12 ? 1 : Math.Sin(Math.PI * t) / (Math.PI * t);
                double w = 0.5 + 0.5 * Math.Cos(Math.PI * t / HalfTaps); // Hann over ±HalfTaps
                taps[k] = (float)(sinc * Math.Max(0, w));
            }
            // each phase passes a constant unchanged
            float sum = 0;
            foreach (var v in taps) sum += v;
            for (int k = 0; k < taps.Length; k++) taps[k] /= sum;
            phases[p] = taps;
        }
        return phases;
    }

    /// <summary>Largest magnitude of the 4× oversampled signal (linear), the true peak.</summary>
    public static double TruePeak(ReadOnlySpan<float> x, int channels = 1)
    {
        var data = x.ToArray();
        int frames = data.Length / channels;
        double peak = Peak(x);
        // long signals are read in stretches side by side
        const int stretch = 1 << 16;
        int parts = (frames + stretch - 1) / stretch;
        var peaks = new double[Math.Max(1, parts)];
        Parallel.For(0, parts, new ParallelOptions { MaxDegreeOfParallelism = 4 }, part =>
        {
            double m = 0;
            int end = Math.Min(frames, (part + 1) * stretch);
            for (int c = 0; c < channels; c++)
                for (int n = part * stretch; n < end; n++)
                    for (int p = 1; p < Over; p++)
                    {
                        var taps = Phases[p];
                        double acc = 0;
                        int first = n - (HalfTaps - 1);
                        for (int k = 0; k < taps.Length; k++)
                        {
                            int i = first + k;
                            if ((uint)i < (uint)frames) acc += taps[k] * data[i * channels + c];
                        }
                        m = Math.Max(m, Math.Abs(acc));
                    }
            peaks[part] = m;
        });
        return Math.Max(peak, peaks.Max());
    }

    /// <summary>Mean square of the K-weighted signal per 400 ms block (100 ms hop), summed over the channels.</summary>
    public static double[] BlockPowers(ReadOnlySpan<float> x, int channels, int rate) => Updraft.Game.SoundLoudness.BlockPowers(x, channels, rate);

    static double Lufs(double power) => power <= 0 ? SilenceDb : -0.691 + 10 * Math.Log10(power);

    /// <summary>Integrated loudness in LUFS (gated at −70 LUFS and 10 LU under the mean of what passes that).</summary>
    public static double IntegratedLoudness(ReadOnlySpan<float> x, int channels, int rate)
    {
        var powers = BlockPowers(x, channels, rate);
        double sum = 0; int n = 0;
        foreach (var p in powers) if (Lufs(p) > -70) { sum += p; n++; }
        if (n == 0) return SilenceDb;
        double relative = Lufs(sum / n) - 10;
        sum = 0; n = 0;
        foreach (var p in powers) if (Lufs(p) > -70 && Lufs(p) > relative) { sum += p; n++; }
        return n == 0 ? SilenceDb : Lufs(sum / n);
    }

    /// <summary>The loudest 400 ms block in LUFS (maximum momentary loudness): the level of a short sound.</summary>
    public static double MaxMomentary(ReadOnlySpan<float> x, int channels, int rate)
    {
        double max = 0;
        foreach (var p in BlockPowers(x, channels, rate)) max = Math.Max(max, p);
        return Lufs(max);
    }

    /// <summary>Short-term loudness (3 s windows, 100 ms apart) in LUFS, for every window of the signal.</summary>
    public static double[] ShortTerm(ReadOnlySpan<float> x, int channels, int rate) =>
        Updraft.Game.SoundLoudness.WindowPowers(x, channels, rate, 3.0, 0.1).Select(Lufs).ToArray();

    /// <summary>Loudness range in LU (EBU Tech 3342): the spread between the 10th and 95th percentile of the gated short-term loudness.</summary>
    public static double LoudnessRange(ReadOnlySpan<float> x, int channels, int rate)
    {
        var st = ShortTerm(x, channels, rate).Where(v => v > -70).ToArray();
        if (st.Length == 0) return 0;
        double mean = Lufs(st.Select(v => Math.Pow(10, (v + 0.691) / 10)).Average());
        var gated = st.Where(v => v > mean - 20).Order().ToArray();
        double P(double q) => gated[(int)Math.Clamp(Math.Round(q * (gated.Length - 1)), 0, gated.Length - 1)];
        return P(0.95) - P(0.10);
    }

    /// <summary>Power spectrum (averaged over Hann-windowed frames of 2^bits samples) of a mono signal, channel 0 of interleaved input.</summary>
    public static double[] PowerSpectrum(ReadOnlySpan<float> x, int channels = 1, int bits = 12)
    {
        int size = 1 << bits;
        int frames = x.Length / channels;
        var acc = new double[size / 2 + 1];
        var re = new double[size];
        var im = new double[size];
        int count = 0;
        for (int start = 0; start + size <= Math.Max(frames, size); start += size / 2)
        {
            for (int i = 0; i < size; i++)
            {
                int n = start + i;
                double v = 0;
                if (n < frames) for (int c = 0; c < channels; c++) v += x[n * channels + c];
                re[i] = v / channels * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size));
                im[i] = 0;
            }
            Fft(re, im);
            for (int k = 0; k < acc.Length; k++) acc[k] += re[k] * re[k] + im[k] * im[k];
            count++;
            if (start + size >= frames) break;
        }
        for (int k = 0; k < acc.Length; k++) acc[k] /= Math.Max(1, count);
        return acc;
    }

    /// <summary>Power-weighted mean frequency in hertz.</summary>
    public static double SpectralCentroid(double[] spectrum, int rate)
    {
        double num = 0, den = 0;
        double binHz = rate / (2.0 * (spectrum.Length - 1));
        for (int k = 1; k < spectrum.Length; k++) { num += k * binHz * spectrum[k]; den += spectrum[k]; }
        return den <= 0 ? 0 : num / den;
    }

    /// <summary>Share of the power at or above a frequency.</summary>
    public static double ShareAbove(double[] spectrum, int rate, double hz)
    {
        double above = 0, total = 0;
        double binHz = rate / (2.0 * (spectrum.Length - 1));
        for (int k = 1; k < spectrum.Length; k++)
        {
            total += spectrum[k];
            if (k * binHz >= hz) above += spectrum[k];
        }
        return total <= 0 ? 0 : above / total;
    }

    /// <summary>Share of the power below a frequency.</summary>
    public static double ShareBelow(double[] spectrum, int rate, double hz) => 1 - ShareAbove(spectrum, rate, hz);

    /// <summary>In-place radix-2 FFT.</summary>
    public static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    double ncr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = ncr;
                }
            }
        }
    }

    /// <summary>Pearson correlation of two equal-length spans.</summary>
    public static double Correlation(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        int n = Math.Min(a.Length, b.Length);
        double ma = 0, mb = 0;
        for (int i = 0; i < n; i++) { ma += a[i]; mb += b[i]; }
        ma /= n; mb /= n;
        double sab = 0, saa = 0, sbb = 0;
        for (int i = 0; i < n; i++)
        {
            double da = a[i] - ma, db = b[i] - mb;
            sab += da * db; saa += da * da; sbb += db * db;
        }
        return saa <= 0 || sbb <= 0 ? 0 : sab / Math.Sqrt(saa * sbb);
    }
}
