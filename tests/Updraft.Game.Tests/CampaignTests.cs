using System.Globalization;
using Updraft.Engine;
using Xunit.Abstractions;

namespace Updraft.Game.Tests;

/// <summary>
/// The whole shipped campaign, played in the real game by the autopilot in progression order: every level
/// must be finished; a flight held from launch to the end finishes at most the tutorials and the first two
/// levels; a good flight scores at least three times a held one; and the first slot-machine goal is reached
/// within two to four levels. UPDRAFT_LEVELS=id,id plays only those, with the pilot's plans in the output.
/// (The level report, content/Levels/REPORT.md, is written by the executable's --level-report.)
/// </summary>
public class CampaignTests
{
    const int FIRST_REWARD_GOAL = 250;
    readonly ITestOutputHelper _out;

    public CampaignTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Every_shipped_level_is_finished_by_the_autopilot_and_a_held_flight_finishes_only_the_first_ones()
    {
        using var run = new CampaignRun();
        var config = Resources.Load<LevelsConfig>(GameplayScene.LEVELS_CONFIG_PATH)!;
        config.Init();
        var only = Environment.GetEnvironmentVariable("UPDRAFT_LEVELS")?.Split(',').Select(int.Parse).ToHashSet();
        int heldMayFinish = config.tutorialLevels.Length + 2;
        var failures = new List<string>();
        var rows = new List<(int number, CampaignRun.Result good, CampaignRun.Result held)>();
        for (int n = 0; n < config.premadeProgression.Length; n++)
        {
            int id = config.premadeProgression[n].id;
            if (only is not null && !only.Contains(id)) continue;
            var good = run.Play(id, held: false, trace: only is not null);
            if (only is not null) foreach (var line in run.Traces()) _out.WriteLine(line);
            var held = run.Play(id, held: true);
            rows.Add((n, good, held));
            _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{n + 1} {good.name} ({good.world}): {(good.finished ? "finished" : "NOT FINISHED")} in {good.seconds:0.0} s, score {good.score}, stars {good.stars}; held {(held.finished ? "finishes" : "fails")}, score {held.score}"));
            if (!good.finished) failures.Add($"{good.name}: the autopilot does not finish it ({good.error})");
            else if (good.error is not null) failures.Add($"{good.name}: {good.error}");
            if (held.finished && n >= heldMayFinish) failures.Add($"{good.name}: a flight held from launch to the end finishes it");
            if (good.score < 3 * held.score) failures.Add($"{good.name}: a good flight scores {good.score}, not three times the held flight's {held.score}");
        }
        if (only is null)
        {
            int total = 0, levels = 0;
            while (levels < rows.Count && total < FIRST_REWARD_GOAL) total += rows[levels++].good.score;
            if (total < FIRST_REWARD_GOAL || levels < 2 || levels > 4)
                failures.Add($"the first reward goal of {FIRST_REWARD_GOAL} takes {levels} good levels (score {total}), not two to four");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
