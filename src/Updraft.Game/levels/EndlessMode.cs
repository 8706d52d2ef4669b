using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The stored state of the endless mode: whether the player chose it on the menu (it stays chosen
/// across runs and restarts until the player switches back), the stage the player is on and the best
/// score of one endless run. The campaign's own progress ("LEVEL_DATA") is never touched here.
/// </summary>
public static class EndlessMode
{
    public const string KEY_ENDLESS_MODE = "ENDLESS_MODE";
    public const string KEY_ENDLESS_STAGE = "ENDLESS_STAGE";
    public const string KEY_ENDLESS_BEST = "ENDLESS_BEST";
    /// <summary>
    /// The last stage (shown as 1000): its goal is one flight can still score. A stored stage past it (a
    /// damaged or edited file) would ask a goal no flight ever reaches.
    /// </summary>
    public const int MAX_STAGE = 999;

    /// <summary>On only when the stored switch is exactly 1, like the other switches.</summary>
    public static bool IsOn() => SettingsStore.GetInt(KEY_ENDLESS_MODE, 0) == 1;

    public static void SetOn(bool on) => SettingsStore.SetInt(KEY_ENDLESS_MODE, on ? 1 : 0);

    /// <summary>The 0-based stage the player is on; a damaged value reads as the nearest stage there is.</summary>
    public static int LoadStage() => Math.Clamp(SettingsStore.GetInt(KEY_ENDLESS_STAGE, 0), 0, MAX_STAGE);

    /// <summary>Past the last stage the player plays the last one again.</summary>
    public static void SaveStage(int stage) => SettingsStore.SetInt(KEY_ENDLESS_STAGE, Math.Clamp(stage, 0, MAX_STAGE));

    public static int LoadBest() => Math.Max(0, SettingsStore.GetInt(KEY_ENDLESS_BEST, 0));

    /// <summary>Keeps the higher of the stored best and a finished run's score.</summary>
    public static void RecordScore(int score)
    {
        if (score > LoadBest()) SettingsStore.SetInt(KEY_ENDLESS_BEST, score);
    }

    /// <summary>The score that clears a stage: the generator's own goal for the first, <paramref name="step"/> more for each later one.</summary>
    public static int GoalForStage(int firstGoal, int stage, int step)
    {
        long goal = firstGoal + (long)step * Math.Max(0, stage);
        return (int)Math.Min(goal, int.MaxValue);
    }
}
