using System.Globalization;
using System.Text;
using Updraft.Engine;
using Updraft.Game;

namespace Updraft.AudioTool;

/// <summary>
/// Measures the game's sound. Commands:
///   report [file]       writes the audio report (default src/Updraft.Game/audio/AUDIO_REPORT.md)
///   clips               every clip's level, as made and as heard through the game's mixer
///   moments             the busiest moments of play through the game's mixer, with what the limiter did
///   music               how the tracks differ: timbre distances, octave bands, repeated bars, loudness per section
///   parts [track ...]   each part of a track alone: loudness and octave bands (to balance a band)
///   calibrate           each track's loudness and the master level that would put it on its target
///   session             five minutes of play through the mixer: loudness, true peak, the limiter
///   spectrograms dir [track ...]   a spectrogram PNG of each music track
/// dotnet run -c Release --project tools/Updraft.AudioTool -- report
/// </summary>
public static class Program
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    const int Rate = SoundSynth.SampleRate;

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = Inv;
        CultureInfo.CurrentCulture = Inv;
        string command = args.Length > 0 ? args[0] : "report";
        switch (command)
        {
            case "report":
            {
                string path = args.Length > 1 ? args[1] : Path.Combine(RepositoryRoot(), "src", "Updraft.Game", "audio", "AUDIO_REPORT.md");
                File.WriteAllText(path, Report());
                Console.WriteLine("wrote " + path);
                return 0;
            }
            case "clips": Console.Write(ClipTables()); return 0;
            case "moments": Console.Write(MomentTable()); return 0;
            case "music": Console.Write(MusicTables(Renders())); return 0;
            case "parts": Console.Write(PartTable(args.Length > 1 ? args[1..] : MusicComposer.TrackIds)); return 0;
            case "calibrate":
                foreach (var (id, lufs) in MusicComposer.TrackIds.AsParallel().AsOrdered().Select(id => (id, AudioMeasure.IntegratedLoudness(MusicComposer.RenderPass(id), 2, Rate))))
                    Console.WriteLine(string.Format(Inv, "{0}: {1:F2} LUFS; GainDb {2:F2} would make it {3:F0}", id, lufs, MusicComposer.SongOf(id).GainDb + SoundPlan.MusicTarget.Lufs - lufs, SoundPlan.MusicTarget.Lufs));
                return 0;
            case "session": Console.Write(SessionTable()); return 0;
            case "spectrograms":
            {
                string dir = args.Length > 1 ? args[1] : ".";
                Directory.CreateDirectory(dir);
                foreach (var id in args.Length > 2 ? args[2..] : MusicComposer.TrackIds)
                {
                    var m = MusicComposer.RenderPass(id);
                    Spectrogram.Write(Path.Combine(dir, "spectrogram-" + id + ".png"), m, 2, Rate, MusicComposer.SectionStarts(id).Select(s => s.at));
                    Console.WriteLine($"{id}: {F(m.Length / 2.0 / Rate)} s, {F(AudioMeasure.IntegratedLoudness(m, 2, Rate))} LUFS");
                }
                return 0;
            }
            default:
                Console.Error.WriteLine("usage: report [file] | clips | moments | music | parts [track ...] | calibrate | session | spectrograms dir [track ...]");
                return 2;
        }
    }

    static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Updraft.sln"))) dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }

    static string F(double v, string format = "F1") => v.ToString(format, Inv);

    static string Signed(double v) => Math.Round(v, 1) is var r && r == 0 ? "0.0" : r.ToString("+0.0;-0.0", Inv);

    /// <summary>The audio report: every clip against its role's target as heard, the music, the busiest moments and a session of play.</summary>
    static string Report()
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Audio report");
        sb.AppendLine();
        sb.AppendLine("Made by `dotnet run -c Release --project tools/Updraft.AudioTool -- report`; do not edit by hand.");
        sb.AppendLine("Loudness is K-weighted (ITU-R BS.1770): one-shots by their loudest 400 ms, loops and music integrated (gated).");
        sb.AppendLine("True peak is read from the signal oversampled four times. \"As heard\" is the sound played through the game's");
        sb.AppendLine("mixer alone (a mono clip on both speakers, its group, the master) and measured at the output. The plan behind");
        sb.AppendLine("the targets is in `LOUDNESS.md`.");
        sb.AppendLine();
        sb.Append(ClipTables());
        sb.AppendLine();
        sb.Append(MusicTables(Renders()));
        sb.AppendLine();
        sb.Append(MomentTable());
        sb.AppendLine();
        sb.Append(SessionTable());
        return sb.ToString();
    }

    static List<(string id, float[] stereo, (string name, float at)[] sections)> Renders() =>
        MusicComposer.TrackIds.AsParallel().AsOrdered().Select(id => (id, MusicComposer.RenderPass(id), MusicComposer.SectionStarts(id).ToArray())).ToList();

    /// <summary>One clip's loudness as it is heard: played alone through the mixer, measured at the output.</summary>
    public static double Heard(string effect, int clip)
    {
        var t = SoundPlan.For(effect);
        var c = GameSounds.Build(effect)[clip];
        float seconds = t.Integrated ? 6f : c.Length / (float)Rate + 0.5f;
        var mix = BusyMoments.Alone(effect, clip, seconds);
        if (!t.Integrated) return AudioMeasure.MaxMomentary(mix, 2, Rate);
        // a loop from its second second on: the start's fade is not the loop
        return AudioMeasure.IntegratedLoudness(mix.AsSpan(Rate * 2), 2, Rate);
    }

    static string ClipTables()
    {
        var sb = new StringBuilder();
        sb.AppendLine("## Clips");
        sb.AppendLine();
        sb.AppendLine("| Clip | Role | Seconds | Peak dBFS | True peak dBTP | In the clip LUFS | As heard LUFS | Plan LUFS | Heard − plan LU | Above 10 kHz |");
        sb.AppendLine("|---|---|---:|---:|---:|---:|---:|---:|---:|---:|");
        // one engine at a time in a process: the clips are heard one after another
        var rows = GameSounds.EffectNames.SelectMany(n => GameSounds.Build(n).Select((c, i) => (name: n, index: i, count: GameSounds.Build(n).Length, clip: c)))
            .Select(r => (r.name, r.index, r.count, r.clip, heard: Heard(r.name, r.index))).ToList();
        var byRole = new Dictionary<SoundRole, List<double>>();
        foreach (var (name, index, count, c, heard) in rows)
        {
            var t = SoundPlan.For(name);
            double own = t.Integrated ? AudioMeasure.IntegratedLoudness(c, 1, Rate) : AudioMeasure.MaxMomentary(c, 1, Rate);
            (byRole.TryGetValue(t.Role, out var l) ? l : byRole[t.Role] = new()).Add(heard);
            var spec = AudioMeasure.PowerSpectrum(c, 1);
            sb.AppendLine($"| {(count == 1 ? name : name + "_" + index)} | {t.Role} | {F(c.Length / (double)Rate, "F2")} | {F(AudioMeasure.ToDb(AudioMeasure.Peak(c)))} | " +
                $"{F(AudioMeasure.ToDb(AudioMeasure.TruePeak(c)))} | {F(own)} | {F(heard)} | {F(t.Lufs, "F0")} | {Signed(heard - t.Lufs)} | {F(AudioMeasure.ShareAbove(spec, Rate, 10000) * 100)} % |");
        }
        sb.AppendLine();
        sb.AppendLine("### Roles as heard against the plan");
        sb.AppendLine();
        sb.AppendLine("| Role | Clips | Plan LUFS | Heard LUFS (quietest … loudest) | Worst distance LU |");
        sb.AppendLine("|---|---:|---:|---|---:|");
        foreach (var (role, l) in byRole.OrderBy(p => p.Key))
            sb.AppendLine($"| {role} | {l.Count} | {F(SoundPlan.RoleLufs(role), "F0")} | {F(l.Min())} … {F(l.Max())} | {F(l.Max(v => Math.Abs(v - SoundPlan.RoleLufs(role))))} |");
        sb.AppendLine();
        // the bed at speed, as a whole, against the music it sits under (every track measures its target, in the music's table)
        var bed = BusyMoments.Hear(new BusyMoments.Moment("bed", 8f, false, true, Array.Empty<(float, string, int)>())).Mix;
        double bedLufs = AudioMeasure.IntegratedLoudness(bed.AsSpan(Rate * 2), 2, Rate), musicLufs = SoundPlan.MusicTarget.Lufs;
        sb.AppendLine(string.Format(Inv, "At top speed the wind and the glider's flutter together are heard at {0:F1} LUFS, {1:F1} LU under the music ({2:F0} LUFS, every track).",
            bedLufs, musicLufs - bedLufs, musicLufs));
        return sb.ToString();
    }

    static string MomentTable()
    {
        var sb = new StringBuilder();
        sb.AppendLine("## Busiest moments, through the game's mixer and limiter");
        sb.AppendLine();
        sb.AppendLine("Each staged in a headless engine, the effects played from a behaviour inside the frame, the music (meadow in");
        sb.AppendLine("flight, the menu's otherwise) rendered ahead 20 s into its track, the wind and the glider at top speed. The");
        sb.AppendLine("limiter's figures: the share of the moment's frames it touched, its deepest cut and how long it cut by more");
        sb.AppendLine("than 1 dB; the beds' ducking under the crash and the rewards and the effects bus's compressor, their deepest cut.");
        sb.AppendLine();
        sb.AppendLine("| Moment | Samples at full scale | Peak dBFS | True peak dBTP | Loudness LUFS | Loudest 400 ms LUFS | Limiter touched | Limiter deepest dB | Over 1 dB ms | Beds ducked dB | Effects bus dB |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var mo in BusyMoments.All)
        {
            var h = BusyMoments.Hear(mo);
            var mix = h.Mix;
            sb.AppendLine($"| {mo.Name} | {AudioMeasure.CountOver(mix, 0.99999f)} | {F(AudioMeasure.ToDb(AudioMeasure.Peak(mix)), "F2")} | {F(AudioMeasure.ToDb(AudioMeasure.TruePeak(mix, 2)), "F2")} | " +
                $"{F(AudioMeasure.IntegratedLoudness(mix, 2, Rate))} | {F(AudioMeasure.MaxMomentary(mix, 2, Rate))} | {F(h.LimitedShare * 100)} % | {F(h.LimiterDeepestDb, "F2")} | " +
                $"{F(h.Over1DbSeconds * 1000, "F0")} | {F(h.DuckDeepestDb)} | {F(h.EffectsBusDeepestDb)} |");
        }
        return sb.ToString();
    }

    static string SessionTable()
    {
        var r = Session.Play();
        var m = r.Mix;
        var st = AudioMeasure.ShortTerm(m, 2, Rate);
        var sb = new StringBuilder();
        sb.AppendLine("## A session of play");
        sb.AppendLine();
        sb.AppendLine(string.Format(Inv, "{0:F0} s of the game through its mixer, music on: the loading bar, the menu with a few clicks, then {1} levels one after another ({2} won by the autopilot,",
            m.Length / 2.0 / Rate, r.Levels, r.Wins));
        sb.AppendLine(string.Format(Inv, "{0} lost by a fall), their end screens, {1} visit(s) of the slot machine; the tracks heard: {2}.", r.Crashes, r.SlotMachines, string.Join(", ", r.Tracks)));
        sb.AppendLine();
        sb.AppendLine("| Integrated LUFS | True peak dBTP | Loudest 3 s LUFS | Loudness range LU | Limiter touched | Limiter deepest dB |");
        sb.AppendLine("|---:|---:|---:|---:|---:|---:|");
        sb.AppendLine($"| {F(AudioMeasure.IntegratedLoudness(m, 2, Rate))} | {F(AudioMeasure.ToDb(AudioMeasure.TruePeak(m, 2)))} | {F(st.Max())} | {F(AudioMeasure.LoudnessRange(m, 2, Rate))} | " +
            $"{F(r.LimitedShare * 100, "F2")} % | {F(r.LimiterDeepestDb, "F2")} |");
        return sb.ToString();
    }

    /// <summary>How the tracks differ: timbre distances, octave bands, repeated bars, section loudness.</summary>
    static string MusicTables(List<(string id, float[] stereo, (string name, float at)[] sections)> tracks)
    {
        var sb = new StringBuilder();
        sb.AppendLine("## Music");
        sb.AppendLine();
        sb.AppendLine("Each track once through, from its start to its end (then it goes on at its loop start), rendered as it streams.");
        sb.AppendLine();
        sb.AppendLine("| Track | Seconds | Loop from s | Sections | Bars | Peak dBFS | True peak dBTP | Loudness LUFS | Target LUFS | Centroid Hz |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var (id, m, sections) in tracks)
        {
            var spec = AudioMeasure.PowerSpectrum(m, 2);
            sb.AppendLine($"| {id} | {F(MusicComposer.LengthSeconds(id))} | {F(MusicComposer.LoopStartSeconds(id))} | {sections.Length} | {MusicComposer.SongOf(id).Bars} | {F(AudioMeasure.ToDb(AudioMeasure.Peak(m)))} | " +
                $"{F(AudioMeasure.ToDb(AudioMeasure.TruePeak(m, 2)))} | {F(AudioMeasure.IntegratedLoudness(m, 2, Rate))} | {F(SoundPlan.MusicTarget.Lufs, "F0")} | {F(AudioMeasure.SpectralCentroid(spec, Rate), "F0")} |");
        }
        sb.AppendLine();
        var d = MusicFeatures.TimbreDistances(tracks, Rate);
        sb.AppendLine("### Timbre: how far apart the tracks are, and the sections of each");
        sb.AppendLine();
        sb.AppendLine("Mean MFCC (c1–c12 of 40 mel bands, 46 ms frames) of each stretch, z-scored over every frame of every track; a");
        sb.AppendLine("distance is the root-mean-square difference of two means, in standard deviations.");
        sb.AppendLine();
        sb.AppendLine("| Track | " + string.Join(" | ", d.Tracks) + " | its sections: median | most |");
        sb.AppendLine("|---|" + string.Concat(d.Tracks.Select(_ => "---:|")) + "---:|---:|");
        for (int a = 0; a < d.Tracks.Length; a++)
        {
            var secs = d.BetweenSections[d.Tracks[a]];
            sb.AppendLine($"| {d.Tracks[a]} | " + string.Join(" | ", Enumerable.Range(0, d.Tracks.Length).Select(b => a == b ? "" : F(d.BetweenTracks[a, b], "F2"))) +
                $" | {F(MusicFeatures.Median(secs), "F2")} | {F(secs.Max(), "F2")} |");
        }
        sb.AppendLine();
        sb.AppendLine($"The closest two tracks are {F(d.MinBetweenTracks, "F2")} apart; two sections of one track, {F(d.MedianSections, "F2")} (median) and {F(d.MaxSections, "F2")} at most.");
        sb.AppendLine();
        sb.AppendLine("### Tone: octave bands (dB against the strongest)");
        sb.AppendLine();
        sb.AppendLine("| Track | " + string.Join(" | ", MusicFeatures.OctaveCentres.Select(c => c >= 1000 ? F(c / 1000, "0.#") + " kHz" : F(c, "0.#") + " Hz")) + " | slope dB/oct |");
        sb.AppendLine("|---|" + string.Concat(MusicFeatures.OctaveCentres.Select(_ => "---:|")) + "---:|");
        foreach (var (id, m, _) in tracks)
        {
            var bands = MusicFeatures.OctaveBands(m, 2, Rate);
            sb.AppendLine($"| {id} | " + string.Join(" | ", bands.Select(b => F(b))) + $" | {F(MusicFeatures.Slope(bands))} |");
        }
        sb.AppendLine();
        sb.AppendLine("The slope is a least-squares line through the bands from 250 Hz up.");
        sb.AppendLine();
        sb.AppendLine("### Repeats and the arc");
        sb.AppendLine();
        sb.AppendLine($"A bar is a spectral twin of an earlier one when their third-octave levels (50 Hz–12.5 kHz) differ by under {F(MusicFeatures.SpectralTwinDb)} dB (RMS),");
        sb.AppendLine($"a copy when the two waves correlate over {F(MusicFeatures.WaveCopyCorrelation)}. Loudness per section, in order (the loop starts at the marked one).");
        sb.AppendLine();
        sb.AppendLine("| Track | Bars | Spectral twins | Wave copies | Section loudness LUFS |");
        sb.AppendLine("|---|---:|---:|---:|---|");
        foreach (var (id, m, sections) in tracks)
        {
            var song = MusicComposer.SongOf(id);
            var r = MusicFeatures.BarRepeats(m, Rate, song.BarSeconds, song.Bars);
            float loop = MusicComposer.LoopStartSeconds(id);
            var loud = new List<string>();
            for (int s = 0; s < sections.Length; s++)
            {
                int from = (int)(sections[s].at * Rate) * 2;
                int to = s + 1 < sections.Length ? (int)(sections[s + 1].at * Rate) * 2 : m.Length;
                loud.Add((Math.Abs(sections[s].at - loop) < 0.01f ? "↻ " : "") + sections[s].name + " " + F(AudioMeasure.IntegratedLoudness(m.AsSpan(from, to - from), 2, Rate)));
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
                double binHz = Rate / (2.0 * (spec.Length - 1));
                var bands = MusicFeatures.OctaveCentres.Select(c =>
                {
                    double p = 0;
                    for (int k = 1; k < spec.Length; k++) if (k * binHz >= c / Math.Sqrt(2) && k * binHz < c * Math.Sqrt(2)) p += spec[k];
                    return 10 * Math.Log10(p / ((double)(1 << 14) * (1 << 14) / 8) + 1e-20);
                }).ToArray();
                return $"| {id} | {part} | {F(AudioMeasure.IntegratedLoudness(m, 2, Rate))} | " + string.Join(" | ", bands.Select(b => F(b, "F0"))) + " |";
            }).ToArray();
            foreach (var r in rows) sb.AppendLine(r);
        }
        return sb.ToString();
    }
}
