using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The publisher services kit: start-up, remote configuration, ads with their pacing, consent, rating
/// and analytics. Started once per process by <see cref="TuloKitApp.init"/>.
/// </summary>
public static class TuloKit
{
    public const int version = 2019041100;

    public enum InitState { None = 0, Platform = 1, RemoteConfig = 2, Gdpr = 3, Done = 4 }

    static readonly TuloKitGameConfig Defaults = new();
    static bool _started;
    static TuloKitSession? _session;

    internal static TuloKitSession? session => _session;

    public static InitState initState => _session?.state ?? InitState.None;
    public static bool isInitialized => initState == InitState.Done;
    /// <summary>The ad-free state.</summary>
    public static bool isPremium => _session?.storage.isPremium ?? false;
    /// <summary>The game's remote tunables: remote values where received, defaults otherwise.</summary>
    public static TuloKitGameConfig gameConfig => _session?.remoteConfig.config.game_settings ?? Defaults;

    /// <summary>The consent dialog's object, active only while the dialog is up (null before start-up).</summary>
    public static SceneObject? gdprUI => _session?.consent.gameObject;
    public static ConsentDialog? consentDialog => _session?.consent;
    public static LocalAdNetwork? adNetwork => _session?.network;
    public static AdsManager? adsManager => _session?.ads;
    public static RemoteConfigManager? remoteConfigManager => _session?.remoteConfig;
    public static RuntimeInfo? runtimeInfo => _session?.runtimeInfo;
    public static Storage? storage => _session?.storage;
    public static AnalyticsTransport? analytics => _session?.analytics;
    public static TuloPromoResponse promo => _session?.promo.response ?? new TuloPromoResponse();

    /// <summary>A text of the kit's dialogs in the device language, or the fallback.</summary>
    public static string GetMessage(string code, string fallback) => _session?.Message(code, fallback) ?? fallback;

    /// <summary>Starts the kit (once per process) inside the running engine.</summary>
    public static void init(TuloKitConfig withConfig)
    {
        if (_started)
        {
            Log.Info("TuloKit init was started earlier.");
            return;
        }
        Start(withConfig, TuloKitOptions.FromSettings(TuloKitSettings.Current));
    }

    internal static TuloKitSession Start(TuloKitConfig withConfig, TuloKitOptions options)
    {
        var rt = EngineRuntime.CurrentOrNull ?? throw new InvalidOperationException("The publisher kit starts inside a running engine");
        _started = true;
        if (string.IsNullOrEmpty(options.DataPath)) options.DataPath = rt.DataPath;
        // Events from before the start are in the file before the kit's own first one.
        rt.GetSystem<EarlyAnalytics>()?.Close();
        var s = new TuloKitSession(withConfig, options);
        _session = s;
        rt.AddSystem(new TuloKitDriver(s));
        return s;
    }

    /// <summary>Forgets the running kit so a test can start a fresh one.</summary>
    internal static void ResetForTests()
    {
        _session?.Dispose();
        _session = null;
        _started = false;
    }

    // ---- banner ----

    public static void showBanner() => _session?.ads.showBanner();
    public static void hideBanner() => _session?.ads.hideBanner();

    // ---- ads ----

    /// <summary>Shows an interstitial if the placement's pacing allows one now; true when an ad was started.</summary>
    public static bool showInterstitial(string place, Action? onCloseCallback = null) =>
        _session?.ads.showInterstitial(place, onCloseCallback) ?? false;

    public static bool isRewardedAvailable(string place) => _session?.ads.isRewardedAvailable(place) ?? false;

    /// <summary>Shows a rewarded ad; the callback hears once, when it closes, whether it was watched to the end.</summary>
    public static void showRewarded(string place, Action<bool> onCloseCallback) =>
        _session?.ads.showRewarded(place, onCloseCallback);

    /// <summary>Enters or leaves the ad-free state (kept in the kit storage).</summary>
    public static void setPremium(bool premium)
    {
        var s = _session;
        if (s is null) return;
        if (s.storage.isPremium == premium) return;
        s.storage.isPremium = premium;
        s.storage.Save();
        s.analytics.Track("premium", "enabled", premium);
        if (premium) s.ads.hideBanner();
    }

    // ---- consent ----

    /// <summary>Whether consent rules apply here; null until the ad network knows.</summary>
    public static bool? isGdprApplicable()
    {
        var n = _session?.network;
        if (n is null || !n.ConsentStatusKnown) return null;
        return n.ConsentRequired;
    }

    public static void revokeGdprConsent()
    {
        if (_session is null)
        {
            Log.Warning("Consent cannot be withdrawn before the publisher kit has started");
            return;
        }
        _session.RevokeConsent();
    }

    /// <summary>How much of the screen's bottom the banner covers, in canvas units of the default reference (0 without one).</summary>
    public static float bannerHeight => _session is { } s && s.ads.bannerIsShowing
        ? CanvasAdPresenter.BANNER_HEIGHT + 2 * Math.Max(0, s.remoteConfig.config.ads_settings?.banner_bg_padding ?? 0)
        : 0f;

    /// <summary>An advert or the consent dialog is on screen.</summary>
    public static bool isShowingDialog => _session is { } s && (s.network.ActiveCard is not null || s.consent.IsShowing);

    // ---- rating ----

    /// <summary>The platform's own rating prompt; this platform has none, so only the request is recorded.</summary>
    public static bool showRateAppPopup()
    {
        RecordRatePrompt("platform");
        Log.Info("This platform has no rating prompt of its own");
        return false;
    }

    /// <summary>The game shows its own rating dialog.</summary>
    public static bool showCustomRateAppPopup()
    {
        RecordRatePrompt("custom");
        return true;
    }

    static void RecordRatePrompt(string kind)
    {
        Transport()?.Track("rate_app_popup", "kind", kind);
        var s = _session;
        if (s is null || s.storage.rateAppPopupWasShowed) return;
        s.storage.rateAppPopupWasShowed = true;
        s.storage.Save();
    }

    // ---- analytics ----

    public static void trackLevelStarted(int level) => Transport()?.Track("level_started", "level", level);

    public static void trackLevelCompleted(int level, int score) =>
        Transport()?.Track("level_completed", "level", level, "score", score);

    public static void trackLevelFailed(int level, int score) =>
        Transport()?.Track("level_failed", "level", level, "score", score);

    public static void trackEvent(string name, int value) => Transport()?.Track(name, "value", value);

    public static void trackEvent(string name, string value) => Transport()?.Track(name, "value", value);

    /// <summary>
    /// Blocks until every event sent so far (through the kit, or before it started) is in the
    /// analytics file, or the time limit has passed; false when it has.
    /// </summary>
    public static bool flushAnalytics(TimeSpan? timeLimit = null)
    {
        var limit = timeLimit ?? Timeout.InfiniteTimeSpan;
        bool early = EngineRuntime.CurrentOrNull?.GetSystem<EarlyAnalytics>()?.Flush(limit) ?? true;
        bool kit = _session?.analytics.Flush(limit) ?? true;
        return early && kit;
    }

    // Events sent before start-up still land in the data folder of the running engine.
    static AnalyticsTransport? Transport()
    {
        var a = _session?.analytics;
        if (a is not null) return a;
        var rt = EngineRuntime.CurrentOrNull;
        if (rt is null) return null;
        return (rt.GetSystem<EarlyAnalytics>() ?? rt.AddSystem(new EarlyAnalytics())).Transport;
    }

    /// <summary>The kit's clock.</summary>
    public static class Utils
    {
        /// <summary>Whole seconds since 1970-01-01 UTC, rounded to the nearest second.</summary>
        public static long currentTimestamp => TimestampOf(_session?.options.UtcNow() ?? DateTime.UtcNow);

        public static long TimestampOf(DateTime utc)
        {
            var seconds = (utc.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds;
            return (long)Math.Round(seconds, MidpointRounding.AwayFromZero);
        }
    }
}
