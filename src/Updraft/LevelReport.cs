/*
 * Measures campaign levels and writes the results as one Markdown file. Run reads the level ids
 * and ideas in a short-lived game of its own, then turns all measuring and flying into job strings
 * for PilotsCommand.RunWorkers. The lines that come back are in no fixed order, so they are parsed
 * and joined by level id into one Row per level. Write then turns the rows into text without
 * flying anything, first a table by level, then one by world.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Updraft.Game;

namespace Updraft;

/// <summary>
/// `--level-report FILE`: measures every level of the campaign in the real game, headless, and writes the
/// level report: the autopilot's flight, a held flight, the finish window around the autopilot's last
/// release, the view of the next platform along its flight, and the wins of the two pilots with a person's
/// timing over ten seeds each; then a summary row per world.
/// </summary>
public static class LevelReport
{
    public const int SEEDS = 10;
    /// <summary>
    /// Printed in the report as the way to regenerate it, so it has to stay in step with the
    /// option's name and the report's path.
    /// </summary>
    public const string COMMAND = "dotnet run --project src/Updraft -c Release -- --level-report content/Levels/REPORT.md";

    /// <summary>
    /// Needs cl.LevelReport to be set. The file is written only after every worker has succeeded,
    /// since RunWorkers throws otherwise, so a failed run leaves an earlier report as it was.
    /// </summary>
    public static int Run(CommandLine cl)
    {
        var sw = Stopwatch.StartNew();
        List<int> ids;
        List<(int id, string idea)> ideas;
        using (var game = new LevelFlights())
        {
            ids = cl.Levels ?? LevelFlights.CampaignIds();
            // Flight and measure lines carry no idea text, so it is read here, before the workers
            // start.
            ideas = ids.Select(id => (id, game.Load(id).idea)).ToList();
        }
        // the measures take longest: they go first, dealt over the workers
        var jobs = ids.Select(id => $"m:{id}").ToList();
        // With SEEDS at 10 a level gets 23 jobs: its measure, one held flight, ten for each of the
        // two seeded pilots and one autopilot flight.
        foreach (int id in ids)
        {
            jobs.Add(new PilotsCommand.Job(id, PilotKind.Held, 1).ToString());
            foreach (var pilot in new[] { PilotKind.HumanTimed, PilotKind.Line })
                for (int seed = 1; seed <= SEEDS; seed++) jobs.Add(new PilotsCommand.Job(id, pilot, seed).ToString());
            // The measure flies the autopilot too, but its line holds no name, world, score or
            // flight time; this job supplies them.
            jobs.Add(new PilotsCommand.Job(id, PilotKind.Autopilot, 1).ToString());
        }
        var lines = PilotsCommand.RunWorkers(jobs, cl.Jobs);
        var flights = lines.Where(PilotsCommand.IsFlight).Select(PilotsCommand.ParseFlight).ToList();
        // Keyed by level id, so an id may be listed only once: a second measure for it would make
        // ToDictionary throw.
        var measures = lines.Where(l => !PilotsCommand.IsFlight(l)).Select(PilotsCommand.ParseMeasure).ToDictionary(m => m.id);
        var rows = ids.Select((id, n) => new Row(n, id, ideas.First(i => i.id == id).idea, measures[id], flights.Where(f => f.id == id).ToList())).ToList();
        File.WriteAllText(cl.LevelReport!, Write(rows));
        Console.WriteLine(FormattableString.Invariant($"{cl.LevelReport}: {rows.Count} levels, {lines.Count} runs in {sw.Elapsed.TotalSeconds:0} s"));
        return 0;
    }

    public sealed record Row(int number, int id, string idea, LevelMeasures.Measure measure, List<LevelFlights.Flight> flights)
    {
        /// <summary>
        /// First throws when the pilot has no flight; Run queues one autopilot and one held flight
        /// for each level.
        /// </summary>
        public LevelFlights.Flight Autopilot => flights.First(f => f.pilot == PilotKind.Autopilot);
        public LevelFlights.Flight Held => flights.First(f => f.pilot == PilotKind.Held);
        /// <summary>
        /// Tutorials form a group of their own in the world table, whatever world they are set in.
        /// </summary>
        public string World => Autopilot.tutorial ? "tutorial" : Autopilot.world;
        /// <summary>
        /// Share of this pilot's flights that finished, 7 of 10 giving 0.7. The divisor is at least
        /// 1, so a pilot without flights gets 0 and not NaN.
        /// </summary>
        public float Wins(PilotKind pilot) => (float)flights.Count(f => f.pilot == pilot && f.finished) / Math.Max(1, flights.Count(f => f.pilot == pilot));
        /// <summary>The finish window in seconds; an open late side counts as none.</summary>
        public float Window => (measure.earlyMs + measure.lateMs) / 1000f;
        /// <summary>
        /// The worse of the two orientations, from which the world table takes its lowest.
        /// </summary>
        public float InView => MathF.Min(measure.inViewPortrait, measure.inViewLandscape);
    }

    static string Pct(float share) => string.Create(CultureInfo.InvariantCulture, $"{share * 100f:0} %");

    static string Write(List<Row> rows)
    {
        var sb = new StringBuilder();
        sb.Append("# Level report\n\n");
        // Of the figures in this text only the seed count follows a constant; the 250 ms and 100
        // ms are typed in and must be changed along with the pilots' timing.
        sb.Append("Every level of the progression played in the real game, headless: by the autopilot (its best flight), by a player\n");
        sb.Append($"who holds from every launch to the end, and over {SEEDS} seeds each by two pilots with a person's timing (every\n");
        sb.Append("decision 250 ms late, each press and release up to 100 ms off): the autopilot's planning (\"Human wins\") and the\n");
        sb.Append("rule a new player learns, hold while the flight points below the line to the next platform (\"Line wins\").\n");
        sb.Append("\"Finish window\" is how much earlier and later than the autopilot's the last release can come and the flight\n");
        sb.Append("still finish; \"open\": a later release comes after the touch of the finish and changes nothing (\"held in\": it touched\n");
        sb.Append("the finish still holding); only the milliseconds before the touch count. \"In view\" is the\n");
        sb.Append("share of the autopilot's flight with the next platform or the finish in the frame, portrait / landscape, and\n");
        sb.Append("the longest time without it. Regenerate with\n");
        sb.Append($"`{COMMAND}`.\n\n");
        sb.Append("| # | Level | Idea | World | Landings | Springboards | Targets | Stars | Flight | Score | Stars taken | Held finishes | Finish window | Early / late | Human wins | Line wins | In view |\n");
        sb.Append("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|\n");
        foreach (var r in rows)
        {
            var a = r.Autopilot;
            var m = r.measure;
            // An open late side of 150 ms reads "+150 ms, open"; an open one of 0 reads "held in".
            string late = m.lateOpen && m.lateMs == 0f ? "held in" : string.Create(CultureInfo.InvariantCulture, $"+{m.lateMs:0} ms{(m.lateOpen ? ", open" : "")}");
            string blind = MathF.Max(m.blindPortrait, m.blindLandscape) > 0f
                ? string.Create(CultureInfo.InvariantCulture, $" (blind {MathF.Max(m.blindPortrait, m.blindLandscape):0.0} s)") : "";
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"| {r.number + 1} | {a.name} (id {a.id}) | {r.idea} | {r.World} | {m.landings} | {m.springboards} | {m.targets} | {m.stars} | {(a.finished ? $"{a.seconds:0.0} s" : "NOT FINISHED")} | {a.score} | {a.stars / 5} | {(r.Held.finished ? "yes" : "no")} | {r.Window:0.00} s | -{m.earlyMs:0} ms / {late} | {Pct(r.Wins(PilotKind.HumanTimed))} | {Pct(r.Wins(PilotKind.Line))} | {Pct(m.inViewPortrait)} / {Pct(m.inViewLandscape)}{blind} |\n"));
        }
        sb.Append("\n## Worlds\n\n");
        sb.Append("| World | Levels | Finish window (mean, narrowest) | Human wins | Line wins | Autopilot score (mean) | In view (lowest) |\n");
        sb.Append("|---|---|---|---|---|---|---|\n");
        // GroupBy keeps the order of first appearance, so the worlds follow the order of the
        // levels.
        foreach (var world in rows.GroupBy(r => r.World))
        {
            var w = world.ToList();
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"| {world.Key} | {w.Count} | {w.Average(r => r.Window):0.00} s, {w.Min(r => r.Window):0.00} s | {Pct(w.Average(r => r.Wins(PilotKind.HumanTimed)))} | {Pct(w.Average(r => r.Wins(PilotKind.Line)))} | {w.Average(r => r.Autopilot.score):0} | {Pct(w.Min(r => r.InView))} |\n"));
        }
        sb.Append(string.Create(CultureInfo.InvariantCulture,
            $"\n{rows.Count} levels, all finished by the autopilot: {rows.All(r => r.Autopilot.finished)}; total score {rows.Sum(r => r.Autopilot.score)}.\n"));
        return sb.ToString();
    }
}
