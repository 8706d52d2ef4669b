using System.Globalization;
using Updraft.Engine;
using Xunit.Abstractions;

namespace Updraft.Game.Tests;

/// <summary>
/// The campaign's difficulty curve, flown in the real game by worker processes of the executable (as
/// `--level-report` does): a pilot with a person's timing wins the tutorials, no world is easier for it than
/// the one before, and every level's finish can be let go of early or late by at least its world's bound.
/// These are win counts and frame counts of deterministic flights, the same seeds as the level report.
/// </summary>
public class CampaignCurveTests
{
    const int SEEDS = LevelReport.SEEDS;
    const float TUTORIAL_WINS = 0.9f;
    /// <summary>The narrowest finish window each world allows, in seconds: forgiveness narrows as the campaign goes on.</summary>
    static readonly Dictionary<string, float> WindowBound = new()
    {
        ["tutorial"] = 1.2f, [Worlds.MEADOW] = 0.8f, [Worlds.CANYON] = 0.55f, [Worlds.SNOW] = 0.4f, [Worlds.COAST] = 0.3f,
    };
    static readonly string[] Order = ["tutorial", Worlds.MEADOW, Worlds.CANYON, Worlds.SNOW, Worlds.COAST];

    readonly ITestOutputHelper _out;

    public CampaignCurveTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void A_person_s_timing_wins_the_tutorials_finds_each_world_no_easier_than_the_last_and_every_finish_forgives_its_bound()
    {
        List<int> ids;
        using (HeadlessHost.ForTests())
        {
            var config = Resources.Load<LevelsConfig>(GameplayScene.LEVELS_CONFIG_PATH)!;
            config.Init();
            ids = config.premadeProgression.Select(l => l.id).ToList();
        }
        var jobs = ids.Select(id => $"m:{id}").ToList();
        foreach (int id in ids)
            for (int seed = 1; seed <= SEEDS; seed++) jobs.Add(new PilotsCommand.Job(id, PilotKind.HumanTimed, seed).ToString());
        var lines = PilotsCommand.RunWorkers(jobs, null);
        var flights = lines.Where(PilotsCommand.IsFlight).Select(PilotsCommand.ParseFlight).ToList();
        var measures = lines.Where(l => !PilotsCommand.IsFlight(l)).Select(PilotsCommand.ParseMeasure).ToDictionary(m => m.id);

        var failures = new List<string>();
        string WorldOf(LevelFlights.Flight f) => f.tutorial ? "tutorial" : f.world;
        var rates = new Dictionary<string, float>();
        foreach (var world in flights.GroupBy(WorldOf))
            rates[world.Key] = (float)world.Count(f => f.finished) / world.Count();
        foreach (var world in Order.Where(rates.ContainsKey))
            _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{world}: {rates[world]:P0} won"));
        if (rates.GetValueOrDefault("tutorial") < TUTORIAL_WINS)
            failures.Add(string.Create(CultureInfo.InvariantCulture, $"the tutorials are won {rates.GetValueOrDefault("tutorial"):P0} of the time, not {TUTORIAL_WINS:P0}"));
        var present = Order.Where(rates.ContainsKey).ToList();
        for (int i = 1; i < present.Count; i++)
            if (rates[present[i]] > rates[present[i - 1]])
                failures.Add(string.Create(CultureInfo.InvariantCulture, $"{present[i]} ({rates[present[i]]:P0} won) is easier than {present[i - 1]} ({rates[present[i - 1]]:P0})"));

        foreach (int id in ids)
        {
            var f = flights.First(x => x.id == id);
            var m = measures[id];
            float window = (m.earlyMs + m.lateMs) / 1000f, bound = WindowBound[WorldOf(f)];
            _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{f.name}: {flights.Count(x => x.id == id && x.finished)}/{SEEDS} won, finish window {window:0.00} s"));
            if (!m.finished) failures.Add($"{f.name}: the autopilot does not finish it");
            else if (window < bound)
                failures.Add(string.Create(CultureInfo.InvariantCulture, $"{f.name}: the finish window is {window:0.00} s, under the {WorldOf(f)} bound of {bound:0.00} s"));
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Endless stages cleared by the human-timed pilot within two minutes of flight: most runs of the first, many of the fifth.</summary>
    [Fact]
    public void A_person_s_timing_clears_the_first_endless_stage_and_often_the_fifth()
    {
        const int STAGE_SEEDS = 5;
        var jobs = new List<string>();
        foreach (int stage in new[] { 1, 5 })
            for (int seed = 1; seed <= STAGE_SEEDS; seed++) jobs.Add(new PilotsCommand.Job(stage, PilotKind.HumanTimed, seed, endless: true).ToString());
        var flights = PilotsCommand.RunWorkers(jobs, null).Select(PilotsCommand.ParseFlight).ToList();
        int Cleared(int stage) => flights.Count(f => f.id == stage && f.finished);
        _out.WriteLine($"stage 1: {Cleared(1)}/{STAGE_SEEDS}, stage 5: {Cleared(5)}/{STAGE_SEEDS}");
        Assert.True(Cleared(1) >= 4, $"the first stage is cleared {Cleared(1)} of {STAGE_SEEDS} times");
        Assert.True(Cleared(5) >= 2, $"the fifth stage is cleared {Cleared(5)} of {STAGE_SEEDS} times");
    }
}
