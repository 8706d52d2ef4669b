using System.Globalization;
using System.Text;
using Updraft.Engine;
using Updraft.Game;

namespace Updraft.AudioTool;

/// <summary>
/// Measures the game's sound. Commands:
///   moments            the busiest moments of play through the game's mixer: peak, true peak, loudness
///   clips              every clip's level, grouped by role
///   report [file]      writes the audio report (default src/Updraft.Game/audio/AUDIO_REPORT.md)
///   spectrograms dir   a spectrogram PNG of each music track
/// dotnet run -c Release --project tools/Updraft.AudioTool -- report
/// </summary>
public static class Program
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = Inv;
        CultureInfo.CurrentCulture = Inv;
        string command = args.Length > 0 ? args[0] : "report";
        switch (command)
        {
            case "moments": Moments(); return 0;
            case "clips": Console.Write(ClipTable()); return 0;
            case "music": Console.Write(MusicCharacter()); return 0;
            case "calibrate":
                foreach (var (id, lufs) in MusicComposer.TrackIds.AsParallel().AsOrdered().Select(id => (id, AudioMeasure.IntegratedLoudness(MusicComposer.RenderPass(id), 2, SoundSynth.SampleRate))))
                    Console.WriteLine(string.Format(Inv, "{0}: {1:F2} LUFS; GainDb {2:F2} would make it {3:F0}", id, lufs, MusicComposer.SongOf(id).GainDb + SoundPlan.MusicTarget.Lufs - lufs, SoundPlan.MusicTarget.Lufs));
                return 0;
            case "mfccdebug":
            {
                var tr = MusicComposer.TrackIds.AsParallel().AsOrdered().Select(id => (id, m: MusicComposer.RenderPass(id))).ToList();
                var rows = tr.Select(t => MusicFeatures.Mfcc(t.m, 2, SoundSynth.SampleRate)).ToList();
                var all = rows.SelectMany(r => r).ToList();
                int dims = all[0].Length;
                var mean = new double[dims]; var sd = new double[dims];
                foreach (var r in all) for (int d = 0; d < dims; d++) mean[d] += r[d] / all.Count;
                foreach (var r in all) for (int d = 0; d < dims; d++) sd[d] += (r[d] - mean[d]) * (r[d] - mean[d]) / all.Count;
                for (int d = 0; d < dims; d++) sd[d] = Math.Sqrt(sd[d]);
                for (int t = 0; t < tr.Count; t++)
                {
                    var c = new double[dims];
                    foreach (var r in rows[t]) for (int d = 0; d < dims; d++) c[d] += (r[d] - mean[d]) / sd[d] / rows[t].Length;
                    var within = new double[dims];
                    foreach (var r in rows[t]) for (int d = 0; d < dims; d++) within[d] += Math.Pow((r[d] - mean[d]) / sd[d] - c[d], 2) / rows[t].Length;
                    Console.WriteLine(tr[t].id.PadRight(8) + string.Join(" ", c.Select(v => v.ToString("+0.00;-0.00", Inv))) + "   sd " + string.Join(" ", within.Select(v => Math.Sqrt(v).ToString("0.00", Inv))));
                }
                return 0;
            }
            case "parts": Console.Write(PartTable(args.Length > 1 ? args[1..] : MusicComposer.TrackIds)); return 0;
            case "report":
            {
                string path = args.Length > 1 ? args[1] : Path.Combine(RepositoryRoot(), "src", "Updraft.Game", "audio", "AUDIO_REPORT.md");
                File.WriteAllText(path, Report());
                Console.WriteLine("wrote " + path);
                return 0;
            }
            case "spectrograms":
            {
                string dir = args.Length > 1 ? args[1] : ".";
                Directory.CreateDirectory(dir);
                foreach (var id in args.Length > 2 ? args[2..] : MusicComposer.TrackIds)
                {
                    var sw = System.Diagnostics.Stopwatch.StartNew();
                    var m = MusicComposer.RenderPass(id);
                    long ms = sw.ElapsedMilliseconds;
                    var spec = AudioMeasure.PowerSpectrum(m, 2);
                    Console.WriteLine(string.Format(Inv, "{0}: {1:F1} s, rendered in {2} ms, {3:F1} LUFS, true peak {4:F1} dBTP, centroid {5:F0} Hz, above 10 kHz {6:P2}",
                        id, m.Length / 2 / 44100f, ms, AudioMeasure.IntegratedLoudness(m, 2, 44100), AudioMeasure.ToDb(AudioMeasure.TruePeak(m, 2)),
                        AudioMeasure.SpectralCentroid(spec, 44100), AudioMeasure.ShareAbove(spec, 44100, 10000)));
                    Spectrogram.Write(Path.Combine(dir, "music-" + id + ".png"), m, 2, 44100, MusicComposer.SectionStarts(id).Select(s => s.at));
                }
                return 0;
            }
            default:
                Console.Error.WriteLine("usage: report [file] | moments | clips | spectrograms dir [track ...]");
                return 2;
        }
    }

    static void Moments()
    {
        Console.WriteLine("| Moment | Samples at full scale | Peak | True peak | Loudness (integrated) | Loudest 400 ms |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        foreach (var m in BusyMoments.All)
        {
            var mix = BusyMoments.Render(m);
            Console.WriteLine(string.Format(Inv, "| {0} | {1} | {2:F2} dBFS | {3:F2} dBTP | {4:F1} LUFS | {5:F1} LUFS |", m.Name,
                AudioMeasure.CountOver(mix, 0.99999f), AudioMeasure.ToDb(AudioMeasure.Peak(mix)), AudioMeasure.ToDb(AudioMeasure.TruePeak(mix, 2)),
                AudioMeasure.IntegratedLoudness(mix, 2, BusyMoments.Rate), AudioMeasure.MaxMomentary(mix, 2, BusyMoments.Rate)));
        }
    }

    static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Updraft.sln"))) dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }

    static string F(double v, string format = "F1") => v.ToString(format, Inv);

    /// <summary>The audio report: every clip against its role's target, the music tracks and the busiest moments of play.</summary>
    static string Report()
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Audio report");
        sb.AppendLine();
        sb.AppendLine("Made by `dotnet run -c Release --project tools/Updraft.AudioTool -- report`; do not edit by hand.");
        sb.AppendLine("Loudness is K-weighted (ITU-R BS.1770): one-shots by their loudest 400 ms, loops and music integrated (gated).");
        sb.AppendLine("True peak is read from the signal oversampled four times. The plan behind the targets is in `LOUDNESS.md`.");
        sb.AppendLine();
        sb.AppendLine("## Clips");
        sb.AppendLine();
        sb.AppendLine("| Clip | Role | Seconds | Peak dBFS | True peak dBTP | Loudness LUFS | Target LUFS | Above 10 kHz |");
        sb.AppendLine("|---|---|---:|---:|---:|---:|---:|---:|");
        var byRole = new Dictionary<SoundRole, List<double>>();
        var byGroup = new Dictionary<string, List<double>>();
        foreach (var name in GameSounds.EffectNames)
        {
            var t = SoundPlan.For(name);
            var clips = GameSounds.Build(name);
            for (int i = 0; i < clips.Length; i++)
            {
                var c = clips[i];
                double lufs = t.Integrated ? AudioMeasure.IntegratedLoudness(c, 1, SoundSynth.SampleRate) : AudioMeasure.MaxMomentary(c, 1, SoundSynth.SampleRate);
                var spec = AudioMeasure.PowerSpectrum(c, 1);
                (byRole.TryGetValue(t.Role, out var l) ? l : byRole[t.Role] = new()).Add(lufs);
                var g = GroupOf(name, t.Role);
                (byGroup.TryGetValue(g, out var gl) ? gl : byGroup[g] = new()).Add(lufs);
                sb.AppendLine($"| {(clips.Length == 1 ? name : name + "_" + i)} | {t.Role} | {F(c.Length / (double)SoundSynth.SampleRate, "F2")} | {F(AudioMeasure.ToDb(AudioMeasure.Peak(c)))} | " +
                    $"{F(AudioMeasure.ToDb(AudioMeasure.TruePeak(c)))} | {F(lufs)} | {F(t.Lufs, "F0")} | {F(AudioMeasure.ShareAbove(spec, SoundSynth.SampleRate, 10000) * 100)} % |");
            }
        }
        sb.AppendLine();
        sb.AppendLine("## Music");
        sb.AppendLine();
        sb.AppendLine("| Track | Seconds before it repeats | Sections | Peak dBFS | True peak dBTP | Loudness LUFS | Target LUFS | Centroid Hz | Above 10 kHz | Halves correlate |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var id in MusicComposer.TrackIds)
        {
            var m = MusicComposer.RenderPass(id);
            var spec = AudioMeasure.PowerSpectrum(m, 2);
            var left = new float[m.Length / 2];
            for (int i = 0; i < left.Length; i++) left[i] = m[2 * i];
            int half = left.Length / 2;
            sb.AppendLine($"| {id} | {F(left.Length / (double)SoundSynth.SampleRate)} | {MusicComposer.SectionStarts(id).Count()} | {F(AudioMeasure.ToDb(AudioMeasure.Peak(m)))} | " +
                $"{F(AudioMeasure.ToDb(AudioMeasure.TruePeak(m, 2)))} | {F(AudioMeasure.IntegratedLoudness(m, 2, SoundSynth.SampleRate))} | {F(SoundPlan.MusicTarget.Lufs, "F0")} | " +
                $"{F(AudioMeasure.SpectralCentroid(spec, SoundSynth.SampleRate), "F0")} | {F(AudioMeasure.ShareAbove(spec, SoundSynth.SampleRate, 10000) * 100, "F2")} % | " +
                $"{F(AudioMeasure.Correlation(left.AsSpan(0, half), left.AsSpan(half, half)), "F2")} |");
        }
        sb.AppendLine();
        sb.AppendLine("## Busiest moments, through the game's mixer and limiter");
        sb.AppendLine();
        sb.AppendLine("| Moment | Samples at full scale | Peak dBFS | True peak dBTP | Loudness LUFS | Loudest 400 ms LUFS |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|");
        foreach (var mo in BusyMoments.All)
        {
            var mix = BusyMoments.Render(mo);
            sb.AppendLine($"| {mo.Name} | {AudioMeasure.CountOver(mix, 0.99999f)} | {F(AudioMeasure.ToDb(AudioMeasure.Peak(mix)), "F2")} | {F(AudioMeasure.ToDb(AudioMeasure.TruePeak(mix, 2)), "F2")} | " +
                $"{F(AudioMeasure.IntegratedLoudness(mix, 2, BusyMoments.Rate))} | {F(AudioMeasure.MaxMomentary(mix, 2, BusyMoments.Rate))} |");
        }
        sb.AppendLine();
        sb.AppendLine("## Spread per role (LU between the quietest and loudest clip)");
        sb.AppendLine();
        sb.AppendLine("| Role | Clips | Spread LU |");
        sb.AppendLine("|---|---:|---:|");
        foreach (var (role, l) in byRole.OrderBy(p => p.Key)) sb.AppendLine($"| {role} | {l.Count} | {F(l.Max() - l.Min())} |");
        sb.AppendLine();
        sb.AppendLine("## Spread per group of the game (LU, quietest to loudest, as heard at volume 1)");
        sb.AppendLine();
        sb.AppendLine("| Group | Clips | Quietest LUFS | Loudest LUFS | Spread LU |");
        sb.AppendLine("|---|---:|---:|---:|---:|");
        foreach (var (group, l) in byGroup) sb.AppendLine($"| {group} | {l.Count} | {F(l.Min())} | {F(l.Max())} | {F(l.Max() - l.Min())} |");
        return sb.ToString();
    }

    /// <summary>How the tracks differ: timbre distances, octave bands, repeated bars, section loudness.</summary>
    static string MusicCharacter()
    {
        var sb = new StringBuilder();
        var tracks = MusicComposer.TrackIds.AsParallel().AsOrdered().Select(id => (id, MusicComposer.RenderPass(id), MusicComposer.SectionStarts(id).ToArray())).ToList();
        var d = MusicFeatures.TimbreDistances(tracks, SoundSynth.SampleRate);
        sb.AppendLine("| Track | " + string.Join(" | ", d.Tracks) + " | sections: median | max |");
        sb.AppendLine("|---|" + string.Concat(d.Tracks.Select(_ => "---:|")) + "---:|---:|");
        for (int a = 0; a < d.Tracks.Length; a++)
        {
            var secs = d.BetweenSections[d.Tracks[a]];
            sb.AppendLine($"| {d.Tracks[a]} | " + string.Join(" | ", Enumerable.Range(0, d.Tracks.Length).Select(b => a == b ? "" : F(d.BetweenTracks[a, b], "F2"))) +
                $" | {F(MusicFeatures.Median(secs), "F2")} | {F(secs.Max(), "F2")} |");
        }
        sb.AppendLine($"Between tracks at least {F(d.MinBetweenTracks, "F2")}; between sections of one track median {F(d.MedianSections, "F2")}, at most {F(d.MaxSections, "F2")}.");
        sb.AppendLine();
        sb.AppendLine("| Track | " + string.Join(" | ", MusicFeatures.OctaveCentres.Select(c => c >= 1000 ? F(c / 1000, "0.#") + " kHz" : F(c, "0.#") + " Hz")) + " | slope dB/oct |");
        sb.AppendLine("|---|" + string.Concat(MusicFeatures.OctaveCentres.Select(_ => "---:|")) + "---:|");
        foreach (var (id, m, _) in tracks)
        {
            var bands = MusicFeatures.OctaveBands(m, 2, SoundSynth.SampleRate);
            sb.AppendLine($"| {id} | " + string.Join(" | ", bands.Select(b => F(b))) + $" | {F(MusicFeatures.Slope(bands))} |");
        }
        sb.AppendLine();
        sb.AppendLine("| Track | Bars | Spectral twins | Wave copies | Section loudness LUFS |");
        sb.AppendLine("|---|---:|---:|---:|---|");
        foreach (var (id, m, sections) in tracks)
        {
            var song = MusicComposer.SongOf(id);
            var r = MusicFeatures.BarRepeats(m, SoundSynth.SampleRate, song.BarSeconds, song.Bars);
            var loud = new List<string>();
            for (int s = 0; s < sections.Length; s++)
            {
                int from = (int)(sections[s].at * SoundSynth.SampleRate) * 2;
                int to = s + 1 < sections.Length ? (int)(sections[s + 1].at * SoundSynth.SampleRate) * 2 : m.Length;
                loud.Add(sections[s].name + " " + F(AudioMeasure.IntegratedLoudness(m.AsSpan(from, to - from), 2, SoundSynth.SampleRate)));
            }
            sb.AppendLine($"| {id} | {r.Bars} | {r.SpectralTwins} | {r.WaveCopies} | {string.Join(", ", loud)} |");
        }
        return sb.ToString();
    }

    /// <summary>Each part of each track alone: its loudness and its octave bands (dB of full scale), to balance the band.</summary>
    static string PartTable(string[] ids)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| Track | Part | LUFS | " + string.Join(" | ", MusicFeatures.OctaveCentres.Select(c => F(c, "0"))) + " |");
        sb.AppendLine("|---|---|---:|" + string.Concat(MusicFeatures.OctaveCentres.Select(_ => "---:|")));
        foreach (var id in ids)
        {
            var parts = new[] { MusicPart.All }.Concat(MusicComposer.SongOf(id).Band.Select(b => b.Part).Distinct()).ToArray();
            var rows = parts.AsParallel().AsOrdered().Select(part =>
            {
                var m = MusicComposer.RenderPass(id, part);
                var spec = AudioMeasure.PowerSpectrum(m, 2, 14);
                double binHz = SoundSynth.SampleRate / (2.0 * (spec.Length - 1));
                var bands = MusicFeatures.OctaveCentres.Select(c =>
                {
                    double p = 0;
                    for (int k = 1; k < spec.Length; k++) if (k * binHz >= c / Math.Sqrt(2) && k * binHz < c * Math.Sqrt(2)) p += spec[k];
                    return 10 * Math.Log10(p / ((double)(1 << 14) * (1 << 14) / 8) + 1e-20);
                }).ToArray();
                return $"| {id} | {part} | {F(AudioMeasure.IntegratedLoudness(m, 2, SoundSynth.SampleRate))} | " + string.Join(" | ", bands.Select(b => F(b, "F0"))) + " |";
            }).ToArray();
            foreach (var r in rows) sb.AppendLine(r);
        }
        return sb.ToString();
    }

    static string GroupOf(string name, SoundRole role) => role switch
    {
        SoundRole.FlightLoop or SoundRole.GliderLoop => "flight loops",
        SoundRole.Countdown or SoundRole.Go => "countdown",
        SoundRole.Rival => "rivals in flight",
        _ when name.StartsWith("shop", StringComparison.Ordinal) || name.StartsWith("slots", StringComparison.Ordinal)
            || role is SoundRole.Interface or SoundRole.Ticker => "interface, shop and slot machine",
        _ => "flight one-shots",
    };

    static string ClipTable()
    {
        var sb = new StringBuilder();
        using var host = HeadlessHost.ForTests();
        host.Runtime.SceneManager.Register("x", _ => { });
        host.LoadScene("x");
        var set = GameAudioAssets.Create();
        sb.AppendLine("| Clip | Seconds | Peak dBFS | True peak dBTP | Loudest 400 ms LUFS | Integrated LUFS | Volume | Heard at LUFS | >10 kHz | Centroid Hz |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var e in set.Effects)
            foreach (var c in e.clips)
            {
                var d = c.Data;
                double mom = AudioMeasure.MaxMomentary(d, c.channels, c.frequency);
                var spec = AudioMeasure.PowerSpectrum(d, c.channels);
                sb.AppendLine(string.Format(Inv, "| {0} | {1:F2} | {2:F1} | {3:F1} | {4:F1} | {5:F1} | {6:F2} | {7:F1} | {8:P0} | {9:F0} |", c.name, c.length,
                    AudioMeasure.ToDb(AudioMeasure.Peak(d)), AudioMeasure.ToDb(AudioMeasure.TruePeak(d, c.channels)), mom,
                    AudioMeasure.IntegratedLoudness(d, c.channels, c.frequency), e.volume, mom + AudioMeasure.ToDb(e.volume),
                    AudioMeasure.ShareAbove(spec, c.frequency, 10000), AudioMeasure.SpectralCentroid(spec, c.frequency)));
            }
        return sb.ToString();
    }
}
