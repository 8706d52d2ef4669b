namespace Updraft.Game;

/// <summary>
/// Loudness as listeners hear it (K-weighted, ITU-R BS.1770), used to set each clip to the level of
/// its role: short sounds by their loudest 400 ms, loops and music by their gated integrated
/// loudness. Pure and thread-safe.
/// </summary>
public static class SoundLoudness
{
    /// <summary>Loudness in LUFS of mono or interleaved stereo at a sample rate; integrated or loudest-block.</summary>
    public static double Measure(ReadOnlySpan<float> x, int channels, int rate, bool integrated)
    {
        var powers = BlockPowers(x, channels, rate);
        if (!integrated) return Lufs(powers.Max());
        double gated = 0; int m = 0;
        foreach (var p in powers) if (Lufs(p) > -70) { gated += p; m++; }
        if (m == 0) return -120;
        double relative = Lufs(gated / m) - 10;
        gated = 0; m = 0;
        foreach (var p in powers) if (Lufs(p) > -70 && Lufs(p) > relative) { gated += p; m++; }
        return m == 0 ? -120 : Lufs(gated / m);
    }

    static double Lufs(double power) => power <= 1e-12 ? -120 : -0.691 + 10 * Math.Log10(power);

    /// <summary>Mean square of the K-weighted signal per 400 ms block (100 ms hop), summed over the channels.</summary>
    public static double[] BlockPowers(ReadOnlySpan<float> x, int channels, int rate) => WindowPowers(x, channels, rate, 0.4, 0.1);

    /// <summary>Mean square of the K-weighted signal per window (3 s for short-term loudness), summed over the channels.</summary>
    public static double[] WindowPowers(ReadOnlySpan<float> x, int channels, int rate, double windowSeconds, double hopSeconds)
    {
        int frames = x.Length / channels;
        int block = (int)(windowSeconds * rate), hop = (int)(hopSeconds * rate);
        // a clip shorter than one block is measured as one block with silence after it
        int padded = Math.Max(frames, block);
        var sq = new double[padded];
        for (int c = 0; c < channels; c++)
        {
            var k = new KFilter(rate);
            for (int n = 0; n < padded; n++)
            {
                double v = k.Next(n < frames ? x[n * channels + c] : 0);
                sq[n] += v * v;
            }
        }
        int count = 1 + (padded - block) / hop;
        var powers = new double[count];
        double sum = 0;
        for (int n = 0; n < block; n++) sum += sq[n];
        powers[0] = sum / block;
        for (int b = 1; b < count; b++)
        {
            int start = b * hop;
            for (int n = start - hop; n < start; n++) sum -= sq[n];
            for (int n = start + block - hop; n < start + block; n++) sum += sq[n];
            powers[b] = Math.Max(0, sum) / block;
        }
        return powers;
    }

    /// <summary>Scales the samples in place so they measure the target loudness.</summary>
    public static float[] NormalizeTo(float[] x, int channels, int rate, double targetLufs, bool integrated)
    {
        double now = Measure(x, channels, rate, integrated);
        if (now <= -119) return x;
        float g = (float)Math.Pow(10, (targetLufs - now) / 20);
        for (int i = 0; i < x.Length; i++) x[i] *= g;
        return x;
    }

    /// <summary>The K-weighting pre-filter: a high shelf (+4 dB above ~1.7 kHz) and a 38 Hz high-pass.</summary>
    sealed class KFilter
    {
        readonly double s0, s1, s2, s3, s4, h3, h4;
        double sz1, sz2, hz1, hz2;

        public KFilter(int rate)
        {
            double k = Math.Tan(Math.PI * 1681.974450955533 / rate), q = 0.7071752369554196;
            double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1 + k / q + k * k;
            s0 = (vh + vb * k / q + k * k) / a0; s1 = 2 * (k * k - vh) / a0; s2 = (vh - vb * k / q + k * k) / a0;
            s3 = 2 * (k * k - 1) / a0; s4 = (1 - k / q + k * k) / a0;
            k = Math.Tan(Math.PI * 38.13547087602444 / rate); q = 0.5003270373238773;
            a0 = 1 + k / q + k * k;
            h3 = 2 * (k * k - 1) / a0; h4 = (1 - k / q + k * k) / a0;
        }

        public double Next(double x)
        {
            double y = s0 * x + sz1;
            sz1 = s1 * x - s3 * y + sz2;
            sz2 = s2 * x - s4 * y;
            double z = y + hz1;
            hz1 = -2 * y - h3 * z + hz2;
            hz2 = y - h4 * z;
            return z;
        }
    }
}
