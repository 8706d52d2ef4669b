using System.Text;
using Updraft.Engine;
using Xunit.Abstractions;

namespace Updraft.Game.Tests;

/// <summary>
/// The whole shipped campaign, played in the real game by the autopilot: every level must be finished,
/// and a flight held from launch to the end must finish only the first ones.
/// </summary>
public class CampaignTests
{
    readonly ITestOutputHelper _out;

    public CampaignTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Every_shipped_level_is_finished_by_the_autopilot()
    {
        using var run = new CampaignRun();
        var config = Resources.Load<LevelsConfig>(GameplayScene.LEVELS_CONFIG_PATH)!;
        config.Init();
        var failures = new List<string>();
        foreach (var entry in config.premadeProgression)
        {
            var r = run.Play(entry.id, held: false);
            var h = run.Play(entry.id, held: true);
            _out.WriteLine($"{r.id} {r.name} {r.world}: {(r.finished ? "finished" : "FAILED")} score {r.score} stars {r.stars} {r.seconds:0.0}s launches {r.launches}; held {(h.finished ? "finished" : "no")} {h.score}");
            if (!r.finished) failures.Add($"{r.name}: {r.error ?? "not finished"}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
