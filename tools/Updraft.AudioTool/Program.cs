using System.Globalization;
using System.Text;
using Updraft.Engine;
using Updraft.Game;

namespace Updraft.AudioTool;

/// <summary>
/// Measures the game's sound. Commands:
///   moments            the busiest moments of play through the game's mixer: peak, true peak, loudness
///   clips              every clip's level, grouped by role
///   report [file]      writes the audio report (default content/Audio/AUDIO_REPORT.md)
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
            case "spectrograms":
            {
                string dir = args.Length > 1 ? args[1] : ".";
                Directory.CreateDirectory(dir);
                foreach (var id in args.Length > 2 ? args[2..] : MusicComposer.TrackIds)
                {
                    var sw = System.Diagnostics.Stopwatch.StartNew();
                    var m = MusicComposer.Render(id);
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
                Console.Error.WriteLine("usage: moments | clips");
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
