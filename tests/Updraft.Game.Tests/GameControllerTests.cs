/*
 * Runs the game controller in a scene driven frame by frame and checks what it leaves behind: the
 * stored level, tracked events, owed-interstitial flags, currency and the screens shown. Tests
 * that need kit settings or stored values put them in place before rig.Load, since the controller
 * picks up stored values while the scene starts; they act on rig.game only after that. Delays are
 * measured as differences of rig.Now. Restart replaces the controller, so rig.game has to be read
 * afresh after a reload.
 */
using System.Reflection;
using Updraft.Engine;

namespace Updraft.Game.Tests;

public class GameControllerTests
{
    /// <summary>
    /// Both keys hold debts: the end of a level sets one to 1, and a later load shows the
    /// interstitial and puts it back to 0.
    /// </summary>
    const string Completed = GameController.KEY_INTERSTITIALS_LEVEL_COMPLETED;
    const string Lost = GameController.KEY_INTERSTITIALS_LEVEL_LOST;

    [Fact]
    public void Completing_level_3_reports_3_then_4_and_stores_the_advanced_level_before_the_win_screen()
    {
        using var rig = new ScreensRig();
        ScreensRig.StoreLevel(3);
        // A levelID other than 0 is needed here, or the check for 0 below would pass even if the
        // pinned template were kept.
        PersistentData.SaveJsonData(new LevelController.Data { levelNumber = 3, levelID = 17 }, LevelController.LEVEL_DATA_KEY);
        rig.Load();
        // The level header has to be showing before the level ends, otherwise finding it hidden
        // later would prove nothing.
        rig.ui.mainMenu.OnStartButton();
        rig.Run(1f);
        Assert.True(rig.ui.levelNumber.IsVisible());

        rig.game.OnLevelStarted();
        rig.game.OnLevelComplete();
        float completedAt = rig.Now;

        // No frame has run since OnLevelComplete, so the advanced level is already stored when
        // that call returns, well ahead of the win screen.
        var stored = PersistentData.LoadJsonData<LevelController.Data>(LevelController.LEVEL_DATA_KEY);
        Assert.Equal((4, 0), (stored.levelNumber, stored.levelID)); // advanced, and the pinned template released
        Assert.Equal(1, SettingsStore.GetInt(Completed, 0));
        // The start is tracked before the level advances and the completion after it, so one run
        // of level 3 gives level_started with 3 and level_completed with 4.
        Assert.Equal(3, rig.Events("level_started").Single().p.GetProperty("level").GetInt32());
        var done = rig.Events("level_completed").Single().p;
        Assert.Equal((4, 0), (done.GetProperty("level").GetInt32(), done.GetProperty("score").GetInt32()));
        Assert.Equal(1, rig.Logged("<color=green>[TulokitTracker] </color>Level 4 completed with score 0."));

        Assert.True(rig.RunUntil(() => rig.ui.gameWin.IsVisible()));
        // RunUntil notices the screen on a frame boundary, hence two frames of slack above 1.75 s;
        // the millisecond below absorbs float rounding.
        Assert.InRange(rig.Now - completedAt, 1.75f - 1e-3f, 1.75f + 2 * ScreensRig.Frame);
        Assert.False(rig.ui.levelNumber.IsVisible()); // the centre headers left at once, with their fade
        rig.Run(0.5f);
        Assert.Equal(ScreensRig.FinishDistance, rig.follow.distance); // the camera moved to its finish framing
    }

    /// <summary>
    /// A death before the finish waits 0.25 s for the lose screen; one after levelFinished is set
    /// waits 2.2 s.
    /// </summary>
    [Theory]
    [InlineData(false, 0.25f)]
    [InlineData(true, 2.2f)]
    public void A_death_reports_the_unchanged_level_and_opens_the_lose_screen_after_the_delay(bool finished, float delay)
    {
        using var rig = new ScreensRig();
        ScreensRig.StoreLevel(5);
        rig.Load();
        // The field is set by reflection, so no real finish has to be flown. Renaming
        // levelFinished makes GetField return null and breaks only the finished case, at run time
        // rather than at compile time.
        if (finished)
            typeof(Player).GetField("levelFinished", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!
                .SetValue(rig.player, true);
        rig.game.GainScore(40);
        // At this scale a delay counted in game time would last ten times as long, 2.5 s instead
        // of 0.25 s, and fall outside the range checked below.
        Time.TimeScale = 0.1f; // the delay runs in real time

        rig.game.OnLevelFailed();
        float failedAt = rig.Now;

        var failed = rig.Events("level_failed").Single().p;
        // The event carries score 0 although 40 points were just gained, so the run's score is not
        // what gets reported.
        Assert.Equal((5, 0), (failed.GetProperty("level").GetInt32(), failed.GetProperty("score").GetInt32()));
        Assert.Equal(1, SettingsStore.GetInt(Lost, 0));
        Assert.Equal(5, PersistentData.LoadJsonData<LevelController.Data>(LevelController.LEVEL_DATA_KEY).levelNumber);
        Assert.True(rig.RunUntil(() => rig.ui.gameOver.IsVisible()));
        Assert.InRange(rig.Now - failedAt, delay - 1e-3f, delay + 2 * ScreensRig.Frame);
    }

    /// <summary>
    /// With both flags set the completed placement wins, as the row 1, 1, 5 shows. The last row
    /// owes as much but sits on the rating level, so it expects no interstitial on the first load.
    /// </summary>
    public static TheoryData<int, int, int, string?> OwedCases => new()
    {
        // completed flag, lost flag, stored level number (the rating level is 2), interstitial shown
        { 1, 0, 0, TuloKitApp.AD_INTERSTITIAL_LEVEL_COMPLETED },
        { 0, 1, 4, TuloKitApp.AD_INTERSTITIAL_LEVEL_LOST },
        { 1, 1, 5, TuloKitApp.AD_INTERSTITIAL_LEVEL_COMPLETED },
        { 5, 0, 1, TuloKitApp.AD_INTERSTITIAL_LEVEL_COMPLETED }, // any value of 1 or more is owed
        { 0, 0, 0, null },
        { 1, 1, 2, null }, // the level that offers the rating prompt
    };

    [Theory]
    [MemberData(nameof(OwedCases))]
    public void An_owed_interstitial_is_shown_once_at_the_next_load_and_the_rating_level_keeps_the_debt(int completed, int lost, int level, string? shown)
    {
        using var rig = new ScreensRig();
        rig.StartKit(interstitials: true);
        SettingsStore.SetInt(Completed, completed);
        SettingsStore.SetInt(Lost, lost);
        ScreensRig.StoreLevel(level);
        rig.Load();

        Assert.Equal(shown is null ? 0 : 1, rig.Logged("Showing Interstitial"));
        if (shown is not null) Assert.Equal(shown, rig.Kit!.Ads.lastIntersititalPlace);
        bool rating = level == TuloKitConfigAccess.GetRateUsAfterLevel();
        // One interstitial settles both debts: 1, 1 at level 5 becomes 0, 0. On the rating level
        // the flags stay exactly as stored.
        Assert.Equal(rating ? (completed, lost) : (0, 0), (SettingsStore.GetInt(Completed, 0), SettingsStore.GetInt(Lost, 0)));

        // Moving from level 2 to 3 lets the second load pay; left on the rating level, the debt
        // would be kept again.
        if (rating) ScreensRig.StoreLevel(level + 1);
        rig.game.Restart();
        rig.Step(); // the reload happens at the end of this frame, the new scene starts in the next
        rig.Step();
        Assert.Equal(2, rig.loads);
        // The log count runs across both loads. Row 1, 0, 0 gives 1 + 0, so the reload adds
        // nothing; row 1, 1, 2 gives 0 + 1; row 0, 0, 0 stays at 0.
        int expected = (shown is null ? 0 : 1) + (rating ? 1 : 0); // the debt is paid on the later load
        Assert.Equal(expected, rig.Logged("Showing Interstitial"));
        Assert.Equal((0, 0), (SettingsStore.GetInt(Completed, 0), SettingsStore.GetInt(Lost, 0)));
    }

    [Fact]
    public void The_score_goal_grows_with_the_slot_screens_shown_up_to_the_maximum()
    {
        using var rig = new ScreensRig();
        rig.StartKit(s =>
        {
            s.slot_requirement_start = 100;
            s.slot_requirement_increment = 50;
            s.slot_requirement_max = 300;
        });
        rig.Load();
        var goals = new List<int>();
        // The goal is worked out from the current count at each call, without a reload: 100 + 50 ×
        // shown, capped at 300. Four screens reach 300 exactly, and five would give 350 but stay
        // at 300.
        for (int shown = 0; shown <= 5; shown++)
        {
            Slots.SetSlotsShown(shown);
            goals.Add(rig.game.GetScoreForReward());
        }
        Assert.Equal(new[] { 100, 150, 200, 250, 300, 300 }, goals);
    }

    [Fact]
    public void A_remote_start_above_the_maximum_gives_the_maximum_instead_of_failing()
    {
        using var rig = new ScreensRig();
        // Math.Clamp throws when its lower bound exceeds its upper one, so a start of 500 over a
        // maximum of 300 must not reach it as a pair of bounds.
        rig.StartKit(s =>
        {
            s.slot_requirement_start = 500;
            s.slot_requirement_max = 300;
        });
        rig.Load();
        Assert.Equal(300, rig.game.GetScoreForReward());
    }

    [Fact]
    public void Currency_changes_reach_the_stars_header_and_the_store_at_once_and_may_go_negative()
    {
        using var rig = new ScreensRig();
        PersistentData.SaveCurrency(7);
        PersistentData.SaveScore(33);
        rig.Load();
        Assert.Equal((7, "7"), (rig.game.currency, rig.ui.stars.value.text));
        // Currency carries over into the new scene, but the run's score starts at 0; the saved 33
        // is reachable only through GetSavedScore.
        Assert.Equal((0, "0"), (rig.game.score, rig.ui.score.value.text));
        Assert.Equal(33, rig.game.GetSavedScore());

        // The rows build on one another, so their order matters: 7 + 5 = 12, 12 - 20 = -8, then 3
        // replaces the balance outright. No frame runs between a change and its checks.
        foreach (var (change, expected) in new (Action, int)[]
                 {
                     (() => rig.game.GainCurrency(5), 12),
                     (() => rig.game.LoseCurrency(20), -8),
                     (() => rig.game.SetCurrency(3), 3),
                 })
        {
            change();
            Assert.Equal(expected, rig.game.currency);
            Assert.Equal(expected.ToString(), rig.ui.stars.value.text);
            Assert.Equal(expected, PersistentData.LoadCurrency());
        }

        rig.game.GainScore(15);
        rig.game.GainScore(10);
        Assert.Equal((25, "25"), (rig.game.score, rig.ui.score.value.text));
    }

    [Fact]
    public void Restart_reloads_the_active_scene_with_a_fresh_controller()
    {
        using var rig = new ScreensRig();
        rig.Load();
        // Keeps the old controller, because rig.game refers to another one once the scene has
        // reloaded.
        var first = rig.game;
        first.GainScore(50);
        first.GainCurrency(4);
        first.Restart();
        rig.Step();
        Assert.Equal(2, rig.loads);
        Assert.NotSame(first, rig.game);
        Assert.Equal(ScreensRig.SceneName, Scenes.Active.Name);
        // The 50 points go with the old scene, while the 4 currency come back from the store,
        // where GainCurrency had already written them.
        Assert.Equal((0, 4), (rig.game.score, rig.game.currency));
    }
}
