using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Game flow of the gameplay scene: the level's score and the player's stars (kept on their headers),
/// the score goal of the slot-machine reward, and the level events (started, failed, completed)
/// turned into analytics, the delayed end screen, the level progression, the finish camera and an
/// owed interstitial. Every level is one load of the scene; <see cref="Restart"/> reloads it.
/// </summary>
public class GameController : Behaviour
{
    public const string KEY_INTERSTITIALS_LEVEL_COMPLETED = "INTERSTITIALS_LEVEL_COMPLETED";
    public const string KEY_INTERSTITIALS_LEVEL_LOST = "INTERSTITIALS_LEVEL_LOST";

    const float LOSE_SCREEN_DELAY = 0.25f;
    // A character that had already landed on the finish gets time to show its finish first.
    const float LOSE_SCREEN_DELAY_FINISHED = 2.2f;
    const float WIN_SCREEN_DELAY = 1.75f;

    /// <summary>Score of the level being played; 0 at every scene load.</summary>
    public int score;
    /// <summary>Stars owned; loaded from the store at creation and stored on every change.</summary>
    public int currency;
    /// <summary>Stars gained since the level started (the run's stars on the end screens).</summary>
    public int currencyGained;
    /// <summary>Why the level was lost (the character's reason at its death); <see cref="Character.FailReason.NONE"/> until then.</summary>
    public Character.FailReason failReason;

    protected override void Awake()
    {
        if (StaticHelper.debugUI.IsAlive()) StaticHelper.debugUI.LoadPrefs();
        SetCurrency(PersistentData.LoadCurrency());
        SetScore(0);
    }

    protected override void Start() => ShowOwedInterstitial();

    // The advert owed from the previous level, shown once at the start of the next load. On the
    // level that offers the rating prompt nothing is shown and the debt waits for a later load.
    void ShowOwedInterstitial()
    {
        if (Levels is { } levels && levels.data.levelNumber == TuloKitConfigAccess.GetRateUsAfterLevel()) return;

        if (SettingsStore.GetInt(KEY_INTERSTITIALS_LEVEL_COMPLETED, 0) >= 1)
            TuloKit.showInterstitial(TuloKitApp.AD_INTERSTITIAL_LEVEL_COMPLETED, null);
        else if (SettingsStore.GetInt(KEY_INTERSTITIALS_LEVEL_LOST, 0) >= 1)
            TuloKit.showInterstitial(TuloKitApp.AD_INTERSTITIAL_LEVEL_LOST, null);

        SettingsStore.SetInt(KEY_INTERSTITIALS_LEVEL_COMPLETED, 0);
        SettingsStore.SetInt(KEY_INTERSTITIALS_LEVEL_LOST, 0);
    }

    // ---- score ----

    public void SetScore(int score)
    {
        this.score = score;
        ShowScore();
    }

    /// <summary>Adds points of a broken target.</summary>
    public void GainScore(int score)
    {
        this.score += score;
        ShowScore();
        // A generated level has no finish platform: its score goal completes it.
        if (Levels?.Generator is { } generator)
        {
            generator.OnGainScore(score);
            Director?.GetHeader<LevelProgress>()?.SetLevelProgress(generator.GoalProgress);
        }
    }

    void ShowScore() => Director?.GetHeader<Score>()?.SetAmount(score);

    // ---- currency ----

    public void SetCurrency(int newValue)
    {
        currency = newValue;
        CurrencyChanged();
    }

    /// <summary>Adds stars; any amount is accepted.</summary>
    public void GainCurrency(int add)
    {
        currency = PersistentData.SaturatingAdd(currency, add);
        if (add > 0) currencyGained = PersistentData.SaturatingAdd(currencyGained, add);
        CurrencyChanged();
    }

    /// <summary>Takes stars without a balance check: callers check the price first.</summary>
    public void LoseCurrency(int lose)
    {
        currency -= lose;
        CurrencyChanged();
    }

    void CurrencyChanged()
    {
        Director?.GetHeader<Stars>()?.SetAmount(currency);
        PersistentData.SaveCurrency(currency);
    }

    // ---- reward progress ----

    /// <summary>The score the played levels must add up to for the next slot-machine reward; it grows with every slot screen shown.</summary>
    public int GetScoreForReward()
    {
        int start = TuloKitConfigAccess.GetSlotsRequirementStart();
        int max = TuloKitConfigAccess.GetSlotsRequirementMax();
        long goal = start + (long)TuloKitConfigAccess.GetSlotsRequirementIncrement() * Slots.GetSlotsShown();
        // Lower bound first, then the upper one: a remote start above the maximum yields the maximum.
        if (goal < start) goal = start;
        if (goal > max) goal = max;
        return (int)goal;
    }

    public int GetSavedScore() => PersistentData.LoadScore();

    public void SaveScore(int score) => PersistentData.SaveScore(score);

    // ---- level events ----

    public void OnLevelStarted()
    {
        currencyGained = 0; // stars bought or granted in the menu are not the run's
        TulokitTracker.LevelStarted(LevelNumber);
    }

    public void OnLevelFailed()
    {
        failReason = FailedCharacter() is { } character ? character.failReason : Character.FailReason.NONE;
        TulokitTracker.LevelFailed(LevelNumber, 0);
        if (Levels?.Generator is not null) EndlessMode.RecordScore(score);
        bool finished = StaticHelper.player.IsAlive() && StaticHelper.player.HasFinishedLevel();
        float delay = finished ? LOSE_SCREEN_DELAY_FINISHED : LOSE_SCREEN_DELAY;
        if (Director is { } director)
            Tweens.DelayedCall(delay, () => director.EnterPanel<GameOver>(true), realTime: true).SetTarget(this);
        SettingsStore.SetInt(KEY_INTERSTITIALS_LEVEL_LOST, 1);
    }

    /// <summary>The player's character whose death is being reported.</summary>
    static Character? FailedCharacter()
    {
        var player = StaticHelper.player;
        if (!player.IsAlive()) return null;
        if (player.character.IsAlive()) return player.character;
        return player.visual.IsAlive() && player.visual.character.IsAlive() ? player.visual.character : null;
    }

    public void OnLevelComplete()
    {
        if (Director is { } director)
        {
            director.ExitAllCenterHeaders(true);
            Tweens.DelayedCall(WIN_SCREEN_DELAY, () => director.EnterPanel<GameWin>(true), realTime: true).SetTarget(this);
        }
        SettingsStore.SetInt(KEY_INTERSTITIALS_LEVEL_COMPLETED, 1);

        if (Levels?.Generator is { } generator)
        {
            // An endless stage advances the stage, never the campaign's level progress.
            EndlessMode.RecordScore(score);
            EndlessMode.SaveStage(generator.stage + 1);
            TulokitTracker.LevelCompleted(generator.stage + 1, 0);
        }
        else if (Levels is { } levels)
        {
            levels.AdvanceLevelNumber();
            levels.ResetLevelID();
            TulokitTracker.LevelCompleted(levels.data.levelNumber, 0);
            levels.SaveData();
        }

        if (StaticHelper.cameraController.IsAlive()) StaticHelper.cameraController.TransitionToFinish(true);
    }

    /// <summary>Reloads the active scene by its own name: the next attempt starts from the stored state.</summary>
    public void Restart() => Scenes.Load(Scenes.Active.Name);

    // The scene's services; a partial scene (a tool, a test) without one skips the steps that need it.
    static UIDirector? Director => StaticHelper.uiDirector.IsAlive() ? StaticHelper.uiDirector : null;
    static LevelController? Levels => StaticHelper.levelController.IsAlive() ? StaticHelper.levelController : null;
    // The number reported with the level events: the endless stage in a generated level.
    static int LevelNumber => Levels?.Generator?.stage ?? Levels?.data.levelNumber ?? 0;
}
