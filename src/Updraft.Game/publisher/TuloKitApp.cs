/*
 * Connects the game to the publisher kit in both directions: settings and placement names go in,
 * remote tunables come out. TuloKitApp.init builds the kit's configuration from
 * TuloKitSettings.Current and hands it to TuloKit.init, which creates the session held in TuloKit.
 * The getters of TuloKitConfigAccess and the calls of TulokitTracker then go through TuloKit's
 * static members, so they keep no state of their own. They also work before start-up, when TuloKit
 * answers with its default tunables.
 */
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Start-up of the publisher kit, its build settings and the ad placement names.</summary>
public static class TuloKitApp
{
    public static string APP_KEY_ANDROID => TuloKitSettings.Current.appKey;
    public static string APP_KEY_IOS => TuloKitSettings.Current.IosAppKey;
    public static string FACEBOOK_APP_ID => TuloKitSettings.Current.socialAppId;
    public static string FACEBOOK_APP_NAME => TuloKitSettings.Current.socialAppName;
    public const string PROMO_KEY_IOS = "";

    public const string AD_INTERSTITIAL_LEVEL_COMPLETED = "ad_interstitial_level_completed";
    /// <summary>
    /// The name says lost but the value says failed; anything matching placements by text has to
    /// use the value.
    /// </summary>
    public const string AD_INTERSTITIAL_LEVEL_LOST = "ad_interstitial_level_failed";
    public const string AD_VIDEO_FREE_CURRENCY = "ad_rewarded_free_currency";
    public const string AD_VIDEO_EXTRA_SLOTS_SPIN = "ad_rewarded_extra_slots_spin";

    public static bool notificationsEnabled = false;
    public static bool purchasesEnabled = false;

    /// <summary>Starts the kit once per process, before the first scene loads.</summary>
    public static void init()
    {
        CrashReporter.Init();

        var settings = TuloKitSettings.Current;
        // Only an iPhone takes the iOS key; every other platform, the desktop included, takes the
        // Android one.
        var config = new TuloKitConfig
        {
            appKey = Application.Platform == RuntimePlatform.IPhone ? APP_KEY_IOS : APP_KEY_ANDROID,
            gameAnalyticsGameKey = settings.analyticsKey,
            gameAnalyticsGameSecret = settings.analyticsSecret,
        };
        TuloKit.init(config);

        // Must follow TuloKit.init: without a session isPremium reads false and showBanner does
        // nothing, so the stored ad-free state would be missed and no banner requested.
        if (!TuloKit.isPremium) TuloKit.showBanner();
    }
}

/// <summary>The remote game tunables, each read at call time and clamped to its sane range.</summary>
public static class TuloKitConfigAccess
{
    /// <summary>
    /// Fetched anew on each access, so a network answer that replaces the configuration shows in
    /// the next getter call.
    /// </summary>
    static TuloKitGameConfig C => TuloKit.gameConfig;

    public static int GetRateUsAfterLevel() => Math.Clamp(C.rate_us_after_level, 1, 1000);
    /// <summary>
    /// Only exactly 1 switches a flag on; 0, 2 or -1 all read as false.
    /// </summary>
    public static bool GetProgressBarEnabled() => C.progress_bar_enabled == 1;
    public static bool GetScoreEnabled() => C.score_enabled == 1;
    public static bool GetGlidingPhysics() => C.gliding_physics == 1;
    // 101 is a valid chance and means "always".
    public static int GetSlots1SpinChance() => Math.Clamp(C.slots_spin_chance, 1, 101);
    /// <summary>
    /// A remote 0 becomes 1 and 250 becomes 101.
    /// </summary>
    public static int GetSlots1SpinChanceFirstTime() => Math.Clamp(C.slots_1_spin_chance_first_time, 1, 101);
    public static int GetSlots2SpinChance() => Math.Clamp(C.slots_2_spin_chance, 1, 101);
    public static int GetSlots3SpinChance() => Math.Clamp(C.slots_3_spin_chance, 1, 101);
    public static bool GetSlotsSpecialRulesEnabled() => C.slots_special_rules_enabled == 1;
    public static int GetSlotsCurrencyReward0() => Math.Clamp(C.slots_reward_currency_0, 1, 1000);
    public static int GetSlotsCurrencyReward1() => Math.Clamp(C.slots_reward_currency_1, 1, 1000);
    public static int GetSlotsCurrencyReward2() => Math.Clamp(C.slots_reward_currency_2, 1, 1000);
    public static int GetSlotsCurrencyReward3() => Math.Clamp(C.slots_reward_currency_3, 1, 1000);
    public static int GetRandomUnlockPrice() => Math.Clamp(C.customize_random_unlock_price, 10, 10000);
    /// <summary>
    /// Start, increment and maximum are clamped independently: a start of 50 with a maximum of 20
    /// comes back as 50 and 20.
    /// </summary>
    public static int GetSlotsRequirementStart() => Math.Clamp(C.slot_requirement_start, 1, 10000);
    public static int GetSlotsRequirementIncrement() => Math.Clamp(C.slot_requirement_increment, 1, 10000);
    public static int GetSlotsRequirementMax() => Math.Clamp(C.slot_requirement_max, 1, 10000);
    public static int GetFreeCurrencyAmount() => Math.Clamp(C.free_currency_amount, 10, 1000);

    public static float GetSlotsNoThanksDelay()
    {
        var v = C.slots_no_thanks_delay;
        // Math.Clamp passes NaN through, so it is replaced by the lower bound first; infinity
        // needs no such case and clamps to 10.
        return float.IsNaN(v) ? 1f : Math.Clamp(v, 1f, 10f);
    }
}

/// <summary>The game's analytics calls.</summary>
public static class TulokitTracker
{
    const string PREFIX = "<color=green>[TulokitTracker] </color>";

    public static void LevelStarted(int level)
    {
        // Without a session the event goes to a transport in the running engine's data folder, and
        // with no engine it is dropped, yet the log line below is still written.
        TuloKit.trackLevelStarted(level);
        Log.Info(PREFIX + $"Level {level} started.");
    }

    public static void LevelCompleted(int level, int score)
    {
        TuloKit.trackLevelCompleted(level, score);
        Log.Info(PREFIX + $"Level {level} completed with score {score}.");
    }

    public static void LevelFailed(int level, int score)
    {
        TuloKit.trackLevelFailed(level, score);
        Log.Info(PREFIX + $"Level {level} failed with score {score}.");
    }

    /// <summary>
    /// The integer overload stores the rating under "value", so 5 stars are recorded as rate_app
    /// with value 5.
    /// </summary>
    public static void GameRateAndroid(int rating) => TuloKit.trackEvent("rate_app", rating);
}

/// <summary>Double-gem videos are not offered by this game.</summary>
public static class TulokitAds
{
    public static bool IsDoubleGemAvailable() => false;

    /// <summary>
    /// Calls onFail synchronously, before returning, and never onOK; a null onFail is tolerated.
    /// </summary>
    public static void ShowDoubleGemVideo(Action onOK, Action onFail) => onFail?.Invoke();
}
