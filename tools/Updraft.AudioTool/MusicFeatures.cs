namespace Updraft.AudioTool;

/// <summary>
/// What tells songs apart to a listener, as numbers: timbre (mel-frequency cepstral coefficients,
/// z-scored over every frame measured together, so each coefficient weighs the same), the tonal
/// balance in octave bands, and how often a bar repeats an earlier one. Mono sum of interleaved stereo.
/// </summary>
public static class MusicFeatures
{
    public const int FrameSize = 2048, Hop = 1024, MelBands = 40, Coefficients = 13;

    /// <summary>MFCC frames (c1 … c12: the timbre without the level) of a signal, one row per hop.</summary>
    public static double[][] Mfcc(ReadOnlySpan<float> x, int channels, int rate)
    {
        int frames = x.Length / channels;
        var mel = MelFilters(rate);
        var window = new double[FrameSize];
        for (int i = 0; i < FrameSize; i++) window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / FrameSize);
        var re = new double[FrameSize];
        var im = new double[FrameSize];
        var rows = new List<double[]>();
        var logMel = new double[MelBands];
        for (int start = 0; start + FrameSize <= frames; start += Hop)
        {
            for (int i = 0; i < FrameSize; i++)
            {
                double v = 0;
                for (int c = 0; c < channels; c++) v += x[(start + i) * channels + c];
                re[i] = v / channels * window[i];
                im[i] = 0;
            }
            AudioMeasure.Fft(re, im);
            for (int b = 0; b < MelBands; b++)
            {
                double e = 0;
                foreach (var (k, w) in mel[b]) e += w * (re[k] * re[k] + im[k] * im[k]);
                logMel[b] = Math.Log10(e + 1e-10);
            }
            var row = new double[Coefficients - 1];
            for (int n = 1; n < Coefficients; n++)
            {
                double s = 0;
                for (int b = 0; b < MelBands; b++) s += logMel[b] * Math.Cos(Math.PI * n * (b + 0.5) / MelBands);
                row[n - 1] = s;
            }
            rows.Add(row);
        }
        return rows.ToArray();
    }

    static List<(int bin, double weight)>[] MelFilters(int rate)
    {
        static double Mel(double hz) => 2595 * Math.Log10(1 + hz / 700);
        static double Hz(double mel) => 700 * (Math.Pow(10, mel / 2595) - 1);
        double lo = Mel(40), hi = Mel(Math.Min(16000, rate / 2.0));
        var edges = new double[MelBands + 2];
        for (int i = 0; i < edges.Length; i++) edges[i] = Hz(lo + (hi - lo) * i / (MelBands + 1));
        var filters = new List<(int, double)>[MelBands];
        double binHz = rate / (double)FrameSize;
        for (int b = 0; b < MelBands; b++)
        {
            filters[b] = new();
            for (int k = 1; k < FrameSize / 2; k++)
            {
                double f = k * binHz;
                double w = f < edges[b] || f > edges[b + 2] ? 0
                    : f <= edges[b + 1] ? (f - edges[b]) / (edges[b + 1] - edges[b])
                    : (edges[b + 2] - f) / (edges[b + 2] - edges[b + 1]);
                if (w > 0) filters[b].Add((k, w));
            }
        }
        return filters;
    }

    /// <summary>One stretch of a track: its name and its first and last MFCC row (exclusive).</summary>
    public readonly record struct Segment(string Track, string Name, int From, int To);

    /// <summary>Timbre distances: between whole tracks, and between the sections of each track.</summary>
    public sealed record Distances(string[] Tracks, double[,] BetweenTracks, Dictionary<string, double[]> BetweenSections)
    {
        public double MinBetweenTracks
        {
            get
            {
                double m = double.MaxValue;
                for (int a = 0; a < Tracks.Length; a++)
                    for (int b = a + 1; b < Tracks.Length; b++) m = Math.Min(m, BetweenTracks[a, b]);
                return m;
            }
        }

        public double[] AllSections => BetweenSections.Values.SelectMany(v => v).Order().ToArray();
        public double MedianSections => Median(AllSections);
        public double MaxSections => AllSections.Length == 0 ? 0 : AllSections[^1];
    }

    /// <summary>
    /// The mean z-scored MFCC of each track and each section; the distance of two stretches is the
    /// root-mean-square difference of their means, so 1 is one standard deviation on every coefficient.
    /// </summary>
    public static Distances TimbreDistances(IReadOnlyList<(string track, float[] stereo, (string name, float at)[] sections)> tracks, int rate)
    {
        var all = new List<double[]>();
        var segments = new List<Segment>();
        var whole = new List<(int from, int to)>();
        // the tracks' frames side by side; then pooled, in order
        var perTrack = tracks.AsParallel().AsOrdered().Select(t => Mfcc(t.stereo, 2, rate)).ToArray();
        for (int t = 0; t < tracks.Count; t++)
        {
            var (track, stereo, sections) = tracks[t];
            var rows = perTrack[t];
            int offset = all.Count;
            all.AddRange(rows);
            whole.Add((offset, all.Count));
            for (int s = 0; s < sections.Length; s++)
            {
                double end = s + 1 < sections.Length ? sections[s + 1].at : stereo.Length / 2.0 / rate;
                int from = offset + (int)(sections[s].at * rate / Hop), to = offset + Math.Min(rows.Length, (int)(end * rate / Hop) - FrameSize / Hop);
                if (to > from) segments.Add(new Segment(track, sections[s].name, from, to));
            }
        }
        int dims = all[0].Length;
        var mean = new double[dims];
        var sd = new double[dims];
        foreach (var r in all) for (int d = 0; d < dims; d++) mean[d] += r[d] / all.Count;
        foreach (var r in all) for (int d = 0; d < dims; d++) sd[d] += (r[d] - mean[d]) * (r[d] - mean[d]) / all.Count;
        for (int d = 0; d < dims; d++) sd[d] = Math.Sqrt(sd[d]) + 1e-12;
        double[] Centroid(int from, int to)
        {
            var c = new double[dims];
            for (int i = from; i < to; i++) for (int d = 0; d < dims; d++) c[d] += (all[i][d] - mean[d]) / sd[d] / (to - from);
            return c;
        }
        static double Distance(double[] a, double[] b)
        {
            double s = 0;
            for (int d = 0; d < a.Length; d++) s += (a[d] - b[d]) * (a[d] - b[d]);
            return Math.Sqrt(s / a.Length);
        }
        var centroids = whole.Select(w => Centroid(w.from, w.to)).ToArray();
        var between = new double[tracks.Count, tracks.Count];
        for (int a = 0; a < tracks.Count; a++)
            for (int b = 0; b < tracks.Count; b++) between[a, b] = Distance(centroids[a], centroids[b]);
        var sectionsOf = new Dictionary<string, double[]>();
        foreach (var (track, _, _) in tracks)
        {
            var mine = segments.Where(s => s.Track == track).Select(s => Centroid(s.From, s.To)).ToArray();
            var d = new List<double>();
            for (int a = 0; a < mine.Length; a++)
                for (int b = a + 1; b < mine.Length; b++) d.Add(Distance(mine[a], mine[b]));
            sectionsOf[track] = d.ToArray();
        }
        return new Distances(tracks.Select(t => t.track).ToArray(), between, sectionsOf);
    }

    public static double Median(IReadOnlyList<double> xs)
    {
        if (xs.Count == 0) return 0;
        var s = xs.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>Centre frequencies of the octave bands measured.</summary>
    public static readonly double[] OctaveCentres = { 31.5, 63, 125, 250, 500, 1000, 2000, 4000, 8000, 16000 };

    /// <summary>Level of each octave band in dB relative to the strongest band.</summary>
    public static double[] OctaveBands(ReadOnlySpan<float> x, int channels, int rate)
    {
        var spec = AudioMeasure.PowerSpectrum(x, channels, 14);
        double binHz = rate / (2.0 * (spec.Length - 1));
        var bands = new double[OctaveCentres.Length];
        for (int k = 1; k < spec.Length; k++)
        {
            double f = k * binHz;
            for (int b = 0; b < bands.Length; b++)
                if (f >= OctaveCentres[b] / Math.Sqrt(2) && f < OctaveCentres[b] * Math.Sqrt(2)) bands[b] += spec[k];
        }
        double max = bands.Max();
        return bands.Select(p => 10 * Math.Log10(Math.Max(p, 1e-20) / max)).ToArray();
    }

    /// <summary>The fall of the octave bands from 250 Hz up, in dB per octave (a least-squares line).</summary>
    public static double Slope(double[] bands)
    {
        var pts = Enumerable.Range(0, bands.Length).Where(b => OctaveCentres[b] >= 250).Select(b => (x: Math.Log2(OctaveCentres[b]), y: bands[b])).ToArray();
        double mx = pts.Average(p => p.x), my = pts.Average(p => p.y);
        return pts.Sum(p => (p.x - mx) * (p.y - my)) / pts.Sum(p => (p.x - mx) * (p.x - mx));
    }

    /// <summary>How many bars have an earlier bar that sounds the same: by spectrum, and as a near copy of the wave.</summary>
    public readonly record struct Repeats(int Bars, int SpectralTwins, int WaveCopies);

    /// <summary>Spectrally the same: third-octave levels within 1.5 dB (RMS); a copy: the waves correlate over 0.9.</summary>
    public const double SpectralTwinDb = 1.5, WaveCopyCorrelation = 0.9;

    public static Repeats BarRepeats(ReadOnlySpan<float> stereo, int rate, double barSeconds, int bars)
    {
        int len = (int)(barSeconds * rate);
        bars = Math.Min(bars, stereo.Length / 2 / len);
        var mono = new float[bars][];
        var levels = new double[bars][];
        for (int b = 0; b < bars; b++)
        {
            mono[b] = new float[len];
            for (int i = 0; i < len; i++) mono[b][i] = 0.5f * (stereo[2 * (b * len + i)] + stereo[2 * (b * len + i) + 1]);
            levels[b] = ThirdOctaves(mono[b], rate);
        }
        int twins = 0, copies = 0;
        for (int b = 1; b < bars; b++)
        {
            bool twin = false, copy = false;
            for (int e = 0; e < b && !(twin && copy); e++)
            {
                double s = 0;
                for (int k = 0; k < levels[b].Length; k++) s += (levels[b][k] - levels[e][k]) * (levels[b][k] - levels[e][k]);
                if (Math.Sqrt(s / levels[b].Length) < SpectralTwinDb) twin = true;
                if (AudioMeasure.Correlation(mono[b], mono[e]) > WaveCopyCorrelation) copy = true;
            }
            if (twin) twins++;
            if (copy) copies++;
        }
        return new Repeats(bars, twins, copies);
    }

    /// <summary>Levels (dB) of the third-octave bands from 50 Hz to 12.5 kHz.</summary>
    static double[] ThirdOctaves(float[] x, int rate)
    {
        var spec = AudioMeasure.PowerSpectrum(x, 1, 12);
        double binHz = rate / (2.0 * (spec.Length - 1));
        var bands = new double[25];
        for (int k = 1; k < spec.Length; k++)
        {
            double f = k * binHz;
            int b = (int)Math.Floor(3 * Math.Log2(f / 50) + 0.5);
            if (b >= 0 && b < bands.Length) bands[b] += spec[k];
        }
        return bands.Select(p => 10 * Math.Log10(p + 1e-12)).ToArray();
    }
}
