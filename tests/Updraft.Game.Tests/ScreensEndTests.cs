/*
 * Checks the win and game-over screens: how the run's score is counted into the reward progress,
 * when the slots or the continue button follow, and which level number is shown. Each test builds
 * a ScreensRig with a reward goal of 100, sets the run score and the stored progress, and enters a
 * screen. EnterAndWait returns the moment the screen had finished showing, and the later checks
 * measure real time from there. Steps begin at that moment, and the outcome is settled 2.5 s after
 * it.
 */
using Updraft.Engine;

namespace Updraft.Game.Tests;

public class ScreensEndTests
{
    /// <summary>A rig whose reward goal is 100 with no slot screen shown yet.</summary>
    static ScreensRig Rig()
    {
        var rig = new ScreensRig();
        rig.StartKit(s =>
        {
            s.slot_requirement_start = 100;
            s.slot_requirement_increment = 50;
            s.slot_requirement_max = 300;
        });
        return rig.Load();
    }

    /// <summary>
    /// Takes the number before the slash, so "30/100" gives 30.
    /// </summary>
    static int Shown(LevelEndScreen screen) => int.Parse(screen.progressLabel.text.Split('/')[0]);

    /// <summary>Enters the screen and returns the real time at which it finished showing.</summary>
    static float EnterAndWait<T>(ScreensRig rig, T screen) where T : LevelEndScreen
    {
        // A negative value means not shown yet. The handler is added before the panel is entered
        // so that the event cannot be missed.
        float shownAt = -1f;
        screen.OnShown += () => shownAt = rig.Now;
        rig.director.EnterPanel<T>(true);
        Assert.True(rig.RunUntil(() => shownAt >= 0f, 2f));
        return shownAt;
    }

    /// <summary>
    /// The interval is the expected time between steps. Ten points use 0.075 s, but 100 points at
    /// that pace would take 7.5 s, so they are squeezed to 2 / 100 = 0.02 s.
    /// </summary>
    [Theory]
    [InlineData(true, 10, 95, 0.075f, 5, true)]   // the goal is reached: the surplus carries over, the slots open
    [InlineData(false, 10, 20, 0.075f, 30, false)] // short of the goal: the continue button fades in
    [InlineData(true, 100, 0, 0.02f, 0, true)]    // 2 s of steps at most, the last at 1.98 s
    [InlineData(false, 0, 100, 0f, 0, true)]      // no steps, the stored progress alone meets the goal
    public void The_run_score_moves_into_the_reward_progress_point_by_point(bool win, int score, int stored, float interval, int storedAfter, bool slots)
    {
        using var rig = Rig();
        LevelEndScreen screen = win ? rig.ui.gameWin : rig.ui.gameOver;
        rig.game.SetScore(score);
        PersistentData.SaveScore(stored);

        // EnterPanel picks the panel by its type, so each branch passes the concrete screen and
        // not the shared base class.
        float shownAt = win ? EnterAndWait(rig, rig.ui.gameWin) : EnterAndWait(rig, rig.ui.gameOver);
        Assert.Equal($"{stored}/100", screen.progressLabel.text);
        Assert.Equal(Math.Clamp(stored / 100f, 0f, 1f), screen.progressFill.fillAmount, 3);
        Assert.Equal(0f, screen.nextButton.alpha);
        Assert.False(screen.nextButton.interactable || screen.nextButton.blocksRaycasts);

        rig.Step();
        Assert.Equal(stored + score, PersistentData.LoadScore()); // stored at once; the rest is presentation
        // With a score of 0 there are no steps to watch, and the interval is 0, by which the
        // bounds below divide.
        if (score > 0)
        {
            // Midway the bar and the score header have moved by the same number of steps.
            rig.RunUntil(() => rig.Now - shownAt >= interval * score / 2f);
            int moved = Shown(screen) - stored;
            float elapsed = rig.Now - shownAt;
            // The first step falls at time 0, hence the + 1: at 0.38 s with 0.075 s steps, at most
            // 5 + 1 = 6 points have moved. The lower bound allows for a step showing up to one
            // frame late.
            Assert.InRange(moved, (int)((elapsed - ScreensRig.Frame) / interval), (int)(elapsed / interval) + 1);
            Assert.Equal(score - moved, rig.game.score);
            Assert.Equal((score - moved).ToString(), rig.ui.score.value.text);
            // The last step comes after score - 1 intervals, for 10 points at 0.675 s; two frames
            // are added as slack.
            rig.RunUntil(() => rig.Now - shownAt >= interval * (score - 1) + 2 * ScreensRig.Frame);
            Assert.Equal($"{stored + score}/100", screen.progressLabel.text);
            Assert.Equal(0, rig.game.score);
        }
        // The fill sound plays once per point, and on the win screen alone.
        Assert.Equal(win ? score : 0, rig.Plays("slotsBarFill"));

        // Checks two frames before and two frames after 2.5 s pin down the moment of the outcome.
        rig.RunUntil(() => rig.Now - shownAt >= 2.5f - 2 * ScreensRig.Frame);
        Assert.False(rig.slots.IsVisible());
        Assert.Equal(0f, screen.nextButton.alpha);
        rig.RunUntil(() => rig.Now - shownAt >= 2.5f + 2 * ScreensRig.Frame);
        // Reaching the goal takes it off the stored sum, 95 + 10 - 100 = 5; short of it the sum
        // stays, 20 + 10 = 30.
        Assert.Equal(storedAfter, PersistentData.LoadScore());
        Assert.Equal(slots, rig.slots.IsVisible());
        // The button accepts input as soon as its fade begins; full opacity is checked 0.6 s
        // later.
        Assert.Equal(!slots, screen.nextButton.interactable && screen.nextButton.blocksRaycasts);
        rig.Run(0.6f);
        Assert.Equal(slots ? 0f : 1f, screen.nextButton.alpha);
    }

    [Fact]
    public void The_transfer_steps_and_the_completion_run_in_real_time_under_a_slowed_game()
    {
        using var rig = Rig();
        rig.game.SetScore(10);
        PersistentData.SaveScore(20);
        float shownAt = EnterAndWait(rig, rig.ui.gameWin);
        // At a tenth of the speed, steps on game time would have covered just 0.075 s by the next
        // check, far from moving all ten points.
        Time.TimeScale = 0.1f;
        rig.RunUntil(() => rig.Now - shownAt >= 0.75f + 2 * ScreensRig.Frame);
        Assert.Equal("30/100", rig.ui.gameWin.progressLabel.text);
        Assert.Equal(0, rig.game.score);
        Assert.False(rig.ui.gameWin.nextButton.interactable);
        rig.RunUntil(() => rig.Now - shownAt >= 2.5f + 2 * ScreensRig.Frame);
        Assert.True(rig.ui.gameWin.nextButton.interactable && rig.ui.gameWin.nextButton.blocksRaycasts);
    }

    [Fact]
    public void The_end_screens_label_the_level_just_played_as_the_level_header_did()
    {
        using var rig = Rig();
        // The stored number is 0-based, so 3 is shown as "LEVEL 4".
        ScreensRig.StoreLevel(3);
        rig.game.Restart();
        rig.Step();
        rig.Step();
        rig.ui.levelNumber.SetLevelNumber(rig.levels.data.levelNumber); // what the level controller does
        string duringLevel = rig.ui.levelNumber.levelText.text;
        Assert.Equal("LEVEL 4", duringLevel);

        rig.game.OnLevelComplete();
        Assert.True(rig.RunUntil(() => rig.ui.gameWin.IsVisible(), 3f));
        // Winning must not make the end screen name the next level.
        Assert.Equal(duringLevel, rig.ui.gameWin.levelLabel.text);
        rig.Run(1f);
        Assert.True(rig.ui.score.IsVisible() && rig.ui.stars.IsVisible());
        Assert.False(rig.ui.levelNumber.IsVisible());

        // Lost on the next level: the stored number is the 0-based number of the level just lost.
        rig.ui.gameWin.OnNextButton();
        rig.Step();
        rig.Step();
        // The count covers the rig's first load, the restart and the next button.
        Assert.Equal(3, rig.loads);
        rig.game.OnLevelFailed();
        Assert.True(rig.RunUntil(() => rig.ui.gameOver.IsVisible(), 1f));
        Assert.Equal("LEVEL 5", rig.ui.gameOver.levelLabel.text);

        rig.ui.gameOver.OnCustomizeButton();
        Assert.Equal(1, rig.Logged("CustomizeButton"));
        rig.ui.gameOver.OnRetryButton();
        rig.Step();
        Assert.Equal(4, rig.loads);
    }

    [Fact]
    public void A_hidden_end_screen_keeps_counting_and_the_bar_stops_at_full()
    {
        using var rig = Rig();
        rig.game.SetScore(20);
        PersistentData.SaveScore(90);
        var screen = rig.ui.gameOver;
        float shownAt = EnterAndWait(rig, screen);
        // Opening the main menu hides the end screen while its count is still running.
        rig.director.EnterPanel<MainMenu>(false);
        // Twenty points at 0.075 s finish at 19 × 0.075 = 1.425 s, so 2 s is past the last step
        // but before the outcome at 2.5 s. The label then shows the full 110 while the bar is held
        // at 1.
        rig.RunUntil(() => rig.Now - shownAt >= 2f);
        Assert.Equal("110/100", screen.progressLabel.text);
        Assert.Equal(1f, screen.progressFill.fillAmount);
        Assert.Equal(0, rig.game.score);
    }
}
