using System.Globalization;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// What the win and lose screens share: the level label, the reward progress bar, and the transfer
/// of the run's score into the stored reward progress. The progress is stored at once; the steps
/// that follow only count it up on screen. At 2.5 s either the continue button fades in or, when the
/// goal is reached, the surplus carries over and the slot machine opens.
/// </summary>
public abstract class LevelEndScreen : UIPanel
{
    const float STEPS_SPAN = 2f;
    const float MAX_STEP_INTERVAL = 0.075f;
    const float COMPLETION_DELAY = 2.5f;
    const float BUTTON_FADE = 0.5f;

    public Text levelLabel = null!;
    /// <summary>The ribbon's title: the level's, or the endless stage's.</summary>
    public Text? titleLabel;
    public string levelTitle = "";
    public Text progressLabel = null!;
    public Image progressFill = null!;
    public CanvasGroup nextButton = null!;
    /// <summary>What the run earned, shown as it stood when the screen opened (the score header then counts down).</summary>
    public Text? runScoreLabel;
    public Text? runStarsLabel;
    /// <summary>The lose card's line under its ribbon: why the level was lost.</summary>
    public Text? reasonLabel;

    /// <summary>The 1-based number of the level just played, from the stored 0-based number.</summary>
    protected abstract int LevelShown(int storedLevelNumber);

    /// <summary>The ribbon's title after an endless stage.</summary>
    protected abstract string StageTitle { get; }

    /// <summary>The win screen's steps make a sound; the lose screen's are silent.</summary>
    protected abstract bool StepsPlaySound { get; }

    public override void Show(bool with_animation)
    {
        base.Show(with_animation);
        owner.ExitAllCenterHeaders(true);
        owner.EnterHeader<Score>(UIDirector.HeaderLocation.LEFT, with_animation);
        owner.EnterHeader<Stars>(UIDirector.HeaderLocation.RIGHT, with_animation);
        // An endless stage is labelled like a level, from the stored stage (advanced by a completion too).
        bool endless = StaticHelper.levelController.Generator is not null;
        if (titleLabel is not null) titleLabel.text = endless ? StageTitle : levelTitle;
        levelLabel.text = endless
            ? string.Format(CultureInfo.InvariantCulture, "STAGE {0}", LevelShown(EndlessMode.LoadStage()))
            : string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", LevelShown(StaticHelper.levelController.data.levelNumber));
        SetProgress(PersistentData.LoadScore(), StaticHelper.gameController.GetScoreForReward());
        var game = StaticHelper.gameController;
        if (runScoreLabel is not null) runScoreLabel.text = game.score.ToString(CultureInfo.InvariantCulture);
        if (runStarsLabel is not null) runStarsLabel.text = "+" + game.currencyGained.ToString(CultureInfo.InvariantCulture);
        if (reasonLabel is not null) reasonLabel.text = GameOver.FailureLine(game.failReason);
        nextButton.alpha = 0f;
        nextButton.interactable = false;
        nextButton.blocksRaycasts = false;
    }

    public void SetProgress(int current, int goal)
    {
        progressLabel.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", current, goal);
        progressFill.fillAmount = goal > 0 ? Math.Clamp((float)current / goal, 0f, 1f) : 1f;
    }

    public override void OnShowFinished()
    {
        base.OnShowFinished();
        GiveBackUnusedMemory();
        TransferScore();
    }

    /// <summary>
    /// The level's loads leave the managed heap holding memory it no longer uses (tens of megabytes of a
    /// window process). The end screen stands still while it counts, so here, once a level, the runtime
    /// hands that back: an aggressive collection, some tens of milliseconds, never in flight. Headless
    /// runs (tests, the bench's flights) skip it.
    /// </summary>
    static void GiveBackUnusedMemory()
    {
        if (Application.IsHeadless) return;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    void TransferScore()
    {
        var game = StaticHelper.gameController;
        int scr = game.score;
        int goal = game.GetScoreForReward();
        int current = PersistentData.LoadScore();
        PersistentData.SaveScore(PersistentData.SaturatingAdd(PersistentData.LoadScore(), scr));

        // The steps belong to the scene, not to the panel: hiding the screen does not stop them.
        if (scr >= 1)
        {
            float interval = MathF.Min(STEPS_SPAN / scr, MAX_STEP_INTERVAL);
            bool sound = StepsPlaySound;
            for (int value = 1; value <= scr; value++)
            {
                int step = value;
                Tweens.DelayedCall((step - 1) * interval, () =>
                {
                    game.SetScore(scr - step);
                    SetProgress(current + step, goal);
                    if (sound) StaticHelper.audio.slotsBarFill.Play();
                }, realTime: true).SetTarget(game);
            }
        }
        Tweens.DelayedCall(COMPLETION_DELAY, CompleteTransfer, realTime: true).SetTarget(game);
    }

    void CompleteTransfer()
    {
        int p = PersistentData.LoadScore();
        int g = StaticHelper.gameController.GetScoreForReward();
        if (p < g)
        {
            nextButton.TweenAlpha(1f, BUTTON_FADE);
            nextButton.interactable = true;
            nextButton.blocksRaycasts = true;
        }
        else
        {
            PersistentData.SaveScore(p - g);
            owner.EnterPanel<Slots>(true);
        }
    }

    public void OnCustomizeButton() => Log.Info("CustomizeButton");

    /// <summary>Presses the continue button as a tap would, once it is offered; false before.</summary>
    public bool PressContinue()
    {
        if (!nextButton.interactable || !nextButton.blocksRaycasts) return false;
        if (nextButton.GetComponentInChildren<Button>() is not { } button) return false;
        button.onClick.Invoke();
        return true;
    }
}

/// <summary>The screen after a completed level; its continue button plays the next level.</summary>
public class GameWin : LevelEndScreen
{
    // The completion has already advanced the stored number: it is the 1-based number of the level won.
    protected override int LevelShown(int storedLevelNumber) => storedLevelNumber;

    protected override string StageTitle => "STAGE CLEARED";

    protected override bool StepsPlaySound => true;

    public void OnNextButton() => StaticHelper.gameController.Restart();
}

/// <summary>The screen after a lost level; its retry button plays the same level again.</summary>
public class GameOver : LevelEndScreen
{
    protected override int LevelShown(int storedLevelNumber) => storedLevelNumber + 1;

    protected override string StageTitle => "STAGE FAILED";

    protected override bool StepsPlaySound => false;

    public void OnRetryButton() => StaticHelper.gameController.Restart();

    /// <summary>The card's line under its ribbon for why the level was lost; empty when there is none to tell.</summary>
    public static string FailureLine(Character.FailReason reason) => reason switch
    {
        Character.FailReason.TOO_SHORT => "TOO SHORT",
        Character.FailReason.OVERSHOT => "OVERSHOT",
        Character.FailReason.HIT_GROUND => "HIT THE GROUND",
        Character.FailReason.FELL_OFF => "FELL OFF",
        Character.FailReason.HIT_PLATFORM => "HIT THE PLATFORM",
        _ => "",
    };
}
