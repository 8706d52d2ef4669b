using System.Diagnostics;
using System.Globalization;
using System.Text;
using Updraft.Game;

namespace Updraft;

/// <summary>
/// `--pilots N`: flies seeds 1..N of every campaign level (or those of --levels) with each pilot of --pilot
/// (the human-timed planner and the line rule unless told) in the real game, headless, spread over
/// worker processes of this executable, and prints a table: wins, mean score and stars taken, and how and
/// on which leg the lost flights ended.
/// </summary>
public static class PilotsCommand
{
    public static readonly (string name, PilotKind kind)[] Pilots =
    [
        ("autopilot", PilotKind.Autopilot), ("human", PilotKind.HumanTimed), ("line", PilotKind.Line), ("held", PilotKind.Held),
    ];

    public static PilotKind ParsePilot(string name)
    {
        foreach (var (n, k) in Pilots)
            if (n == name) return k;
        throw new FormatException($"no pilot named '{name}' (known: {string.Join(", ", Pilots.Select(p => p.name))})");
    }

    public static string NameOf(PilotKind kind) => Pilots.First(p => p.kind == kind).name;

    /// <summary>One flight asked of a worker: a level by its id, or an endless stage (1-based) when <paramref name="endless"/>.</summary>
    public readonly record struct Job(int id, PilotKind pilot, int seed, bool endless = false)
    {
        public override string ToString() => FormattableString.Invariant($"{(endless ? "s" : "")}{id}:{NameOf(pilot)}:{seed}");

        public static Job Parse(string text)
        {
            var p = text.Split(':');
            bool endless = p[0].StartsWith('s');
            return new Job(int.Parse(endless ? p[0][1..] : p[0], CultureInfo.InvariantCulture), ParsePilot(p[1]), int.Parse(p[2], CultureInfo.InvariantCulture), endless);
        }
    }

    public static int Run(CommandLine cl)
    {
        bool endless = cl.Stages is not null;
        // in endless stages both pilots chase the targets alike: the human-timed one is enough
        var pilots = cl.Pilots ?? (endless ? [PilotKind.HumanTimed] : [PilotKind.HumanTimed, PilotKind.Line]);
        var ids = cl.Stages ?? cl.Levels ?? CampaignIds();
        var jobs = new List<Job>();
        foreach (int id in ids)
            foreach (var pilot in pilots)
                for (int seed = 1; seed <= cl.PilotSeeds!.Value; seed++) jobs.Add(new Job(id, pilot, seed, endless));
        var sw = Stopwatch.StartNew();
        var flights = FlyAll(jobs, cl.Jobs);
        var table = endless ? StageTable(flights, ids, pilots) : Table(flights, ids, pilots);
        Console.Write(table);
        Console.Error.WriteLine(FormattableString.Invariant($"{flights.Count} flights in {sw.Elapsed.TotalSeconds:0} s"));
        if (cl.Out is { } path) File.WriteAllText(path, table);
        return 0;
    }

    /// <summary>The campaign's level ids in progression order, read by a headless game.</summary>
    static List<int> CampaignIds()
    {
        using var game = new LevelFlights();
        return LevelFlights.CampaignIds();
    }

    /// <summary>Flies the jobs in worker processes (about one per two cores, at most <paramref name="workers"/>) and returns their flights.</summary>
    public static List<LevelFlights.Flight> FlyAll(List<Job> jobs, int? workers) =>
        RunWorkers(jobs.Select(j => j.ToString()).ToList(), workers).Select(ParseFlight).ToList();

    /// <summary>
    /// Runs the jobs (flights "id:pilot:seed", level measures "m:id") in worker processes of this program, each
    /// of them one headless game, and returns the lines they printed for them, in no particular order.
    /// </summary>
    public static List<string> RunWorkers(IReadOnlyList<string> jobs, int? workers)
    {
        int n = Math.Clamp(workers ?? Math.Max(1, Environment.ProcessorCount / 2), 1, Math.Max(1, jobs.Count));
        // dealt round: a level's flights spread over the workers, so that long levels do not pile up on one
        var chunks = Enumerable.Range(0, n).Select(_ => new List<string>()).ToArray();
        for (int i = 0; i < jobs.Count; i++) chunks[i % n].Add(jobs[i]);
        var results = new List<string>[n];
        Parallel.For(0, n, new ParallelOptions { MaxDegreeOfParallelism = n }, w => results[w] = Worker(chunks[w]));
        return results.SelectMany(r => r).ToList();
    }

    static List<string> Worker(List<string> jobs)
    {
        var (file, args) = Self();
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--fly");
        psi.ArgumentList.Add(string.Join(',', jobs));
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith(FLIGHT, StringComparison.Ordinal) || line.StartsWith(MEASURE, StringComparison.Ordinal)) lines.Add(line);
        p.WaitForExit();
        if (p.ExitCode != 0 || lines.Count != jobs.Count)
            throw new InvalidOperationException($"a flight worker ended with code {p.ExitCode} after {lines.Count} of {jobs.Count} jobs: {err.Result}");
        return lines;
    }

    /// <summary>This program as a new process: its app host beside the assembly, or the runtime with the assembly (also from a test).</summary>
    static (string file, string[] args) Self()
    {
        var dll = typeof(PilotsCommand).Assembly.Location;
        var host = Path.ChangeExtension(dll, OperatingSystem.IsWindows() ? ".exe" : null);
        if (File.Exists(host)) return (host, []);
        var path = Environment.ProcessPath!;
        return (Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet", [dll]);
    }

    const string FLIGHT = "FLIGHT\t", MEASURE = "MEASURE\t";

    /// <summary>A worker: makes each job in one headless game and prints a line for each.</summary>
    public static int Work(string jobs)
    {
        using var game = new LevelFlights();
        foreach (var job in jobs.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (job.StartsWith("m:", StringComparison.Ordinal))
            {
                var m = LevelMeasures.Of(game, int.Parse(job[2..], CultureInfo.InvariantCulture));
                Console.WriteLine(string.Join('\t', MEASURE.TrimEnd(), m.id, m.landings, m.springboards, m.targets, m.stars, m.finished ? 1 : 0,
                    F(m.earlyMs), F(m.lateMs), m.lateOpen ? 1 : 0, F(m.inViewPortrait), F(m.inViewLandscape), F(m.blindPortrait), F(m.blindLandscape)));
                continue;
            }
            var j = Job.Parse(job);
            var f = j.endless ? game.FlyStage(j.id - 1, j.pilot, j.seed) : game.Fly(j.id, j.pilot, j.seed);
            Console.WriteLine(string.Join('\t', FLIGHT.TrimEnd(), f.id, f.name, f.world, f.tutorial ? 1 : 0, NameOf(f.pilot), f.seed, f.finished ? 1 : 0, f.score, f.stars,
                F(f.seconds), f.leg, f.legs, f.end, F(f.endAt.Y), F(f.endAt.Z), f.frames, f.goal));
        }
        return 0;
    }

    public static bool IsFlight(string line) => line.StartsWith(FLIGHT, StringComparison.Ordinal);

    public static LevelMeasures.Measure ParseMeasure(string line)
    {
        var p = line.Split('\t');
        int I(int i) => int.Parse(p[i], CultureInfo.InvariantCulture);
        float R(int i) => float.Parse(p[i], CultureInfo.InvariantCulture);
        return new LevelMeasures.Measure(I(1), I(2), I(3), I(4), I(5), I(6) == 1, R(7), R(8), I(9) == 1, R(10), R(11), R(12), R(13));
    }

    static string F(float x) => x.ToString("0.00", CultureInfo.InvariantCulture);

    public static LevelFlights.Flight ParseFlight(string line)
    {
        var p = line.Split('\t');
        int I(int i) => int.Parse(p[i], CultureInfo.InvariantCulture);
        float R(int i) => float.Parse(p[i], CultureInfo.InvariantCulture);
        return new LevelFlights.Flight(I(1), p[2], p[3], I(4) == 1, ParsePilot(p[5]), I(6), I(7) == 1, I(8), I(9), R(10), I(11), I(12), p[13],
            new System.Numerics.Vector3(0f, R(14), R(15)), I(16), I(17));
    }

    /// <summary>Per endless stage and pilot: stages cleared, the goal, and the scores against it.</summary>
    public static string StageTable(List<LevelFlights.Flight> flights, List<int> stages, IReadOnlyList<PilotKind> pilots)
    {
        var sb = new StringBuilder();
        sb.Append("| Stage | World | Pilot | Cleared | Goal | Score (mean) | Score (lowest, highest) | Flight (mean) |\n");
        sb.Append("|---|---|---|---|---|---|---|---|\n");
        foreach (int stage in stages)
            foreach (var pilot in pilots)
            {
                var fs = flights.Where(f => f.id == stage && f.pilot == pilot).ToList();
                if (fs.Count == 0) continue;
                sb.Append(string.Create(CultureInfo.InvariantCulture,
                    $"| {stage} | {fs[0].world} | {NameOf(pilot)} | {fs.Count(f => f.finished)}/{fs.Count} | {fs[0].goal} | {fs.Average(f => f.score):0} | {fs.Min(f => f.score)}, {fs.Max(f => f.score)} | {fs.Average(f => f.seconds):0.0} s |\n"));
            }
        return sb.ToString();
    }

    /// <summary>Per level and pilot: wins, mean score and stars taken, and the losses by leg and by how they ended.</summary>
    public static string Table(List<LevelFlights.Flight> flights, List<int> ids, IReadOnlyList<PilotKind> pilots)
    {
        var sb = new StringBuilder();
        sb.Append("| # | Level | World | Pilot | Wins | Score (mean) | Stars taken (mean) | Losses on the final leg | Losses earlier | How they ended |\n");
        sb.Append("|---|---|---|---|---|---|---|---|---|---|\n");
        for (int n = 0; n < ids.Count; n++)
            foreach (var pilot in pilots)
            {
                var fs = flights.Where(f => f.id == ids[n] && f.pilot == pilot).ToList();
                if (fs.Count == 0) continue;
                var lost = fs.Where(f => !f.finished).ToList();
                string how = lost.Count == 0 ? "" : string.Join(", ", lost.GroupBy(f => f.end).OrderByDescending(g => g.Count()).Select(g => $"{g.Key} {g.Count()}"));
                sb.Append(string.Create(CultureInfo.InvariantCulture,
                    $"| {n + 1} | {fs[0].name} (id {fs[0].id}) | {fs[0].world} | {NameOf(pilot)} | {fs.Count(f => f.finished)}/{fs.Count} | {fs.Average(f => f.score):0} | {fs.Average(f => f.stars / 5.0):0.0} | {lost.Count(f => f.OnFinalLeg)} | {lost.Count(f => !f.OnFinalLeg)} | {how} |\n"));
            }
        sb.Append('\n');
        foreach (var pilot in pilots)
        {
            var fs = flights.Where(f => f.pilot == pilot).ToList();
            if (fs.Count == 0) continue;
            var lost = fs.Where(f => !f.finished).ToList();
            // the tutorials are a world of their own here: they come first and teach
            var worlds = fs.GroupBy(f => f.tutorial ? "tutorials" : f.world).Select(g => $"{g.Key} {g.Count(f => f.finished)}/{g.Count()}");
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"{NameOf(pilot)}: {fs.Count(f => f.finished)}/{fs.Count} won ({string.Join(", ", worlds)}); {lost.Count(f => f.OnFinalLeg)} of {lost.Count} losses on the final leg.\n"));
        }
        return sb.ToString();
    }
}
