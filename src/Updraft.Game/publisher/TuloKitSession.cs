/*
 * Builds the kit's parts in the session's constructor, then brings them up from TuloKitDriver's
 * per-frame Update through the states Platform, RemoteConfig, Gdpr and Done. A stage tick moves at
 * most one state on, and stays put while runtime information or the configuration request is
 * outstanding. Consent answers go to storage first, then to the ads and analytics. On quit the
 * driver shuts down the session only if it is still the kit's current one; otherwise it just
 * closes that session's analytics.
 */
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>One start of the kit: its parts and the stage routine that brings them up in order.</summary>
internal sealed class TuloKitSession : IDisposable
{
    const float STAGE_INTERVAL = 0.1f;

    /// <summary>
    /// Starts at 0, so the first Update ticks at once. It is reset rather than topped up, so a 0.5
    /// s frame still runs one stage, not five.
    /// </summary>
    float _stageTimer;

    public readonly TuloKitOptions options;
    public readonly TuloKitConfig config;
    public readonly AnalyticsTransport analytics;
    public readonly Storage storage;
    public readonly RemoteConfigManager remoteConfig;
    public readonly LocalAdNetwork network;
    public readonly ConsentDialog consent;
    public readonly AdsManager ads;
    public readonly FrameRateReport frameRate;
    public readonly TuloPromo promo;
    /// <summary>
    /// Null until options.RuntimeInfo delivers; set in every state after Platform.
    /// </summary>
    public RuntimeInfo? runtimeInfo;
    /// <summary>
    /// Whether the device has a network connection, asked on a worker when the kit starts: the system
    /// takes a frame's worth of time to answer, and the ads ask only a few stages later.
    /// </summary>
    public readonly Task<bool> networkAvailable;
    public TuloKit.InitState state = TuloKit.InitState.None;

    public TuloKitSession(TuloKitConfig withConfig, TuloKitOptions options)
    {
        this.options = options;
        config = withConfig;
        networkAvailable = Task.Run(options.NetworkAvailable);
        analytics = new AnalyticsTransport(options.DataPath, options.UtcNow, options.AnalyticsMaxBytes, options.AnalyticsSink);
        storage = Storage.Load(options.DataPath);
        // The id is made when storage has none and saved at once for later starts to reuse;
        // RuntimeInfo below needs it.
        if (string.IsNullOrEmpty(storage.idfv))
        {
            storage.idfv = Guid.NewGuid().ToString("D");
            storage.Save();
        }
        network = new LocalAdNetwork(options.Ads, options.AdPresenter);
        consent = new ConsentDialog(options.ConsentPresenter ?? new NoConsentPresenter(), Message);
        consent.Answered += OnConsentAnswered;
        remoteConfig = new RemoteConfigManager(options, analytics, withConfig.appKey ?? "");
        // The session hands itself over half built: frameRate, promo and runtimeInfo are still
        // unset here, so the AdsManager constructor must not rely on them.
        ads = new AdsManager(this, network);
        frameRate = new FrameRateReport(analytics, options.FrameRateReportInterval);
        promo = new TuloPromo(() => remoteConfig.config);

        // The local configuration is read right away, before any request goes out.
        runtimeInfo = options.RuntimeInfo(storage.idfv);
        if (runtimeInfo is not null) remoteConfig.LoadLocal(runtimeInfo);
        state = TuloKit.InitState.Platform;
    }

    public long Timestamp => TuloKit.Utils.TimestampOf(options.UtcNow());

    /// <summary>
    /// Looks the text up on each call, so messages that arrive later are used; an empty text counts
    /// as missing and gives the fallback.
    /// </summary>
    public string Message(string code, string fallback) =>
        remoteConfig.messages.TryGetValue(code, out var t) && !string.IsNullOrEmpty(t) ? t : fallback;

    public void Update(float unscaledDelta)
    {
        if (state != TuloKit.InitState.Done)
        {
            _stageTimer -= unscaledDelta;
            if (_stageTimer <= 0f)
            {
                _stageTimer = STAGE_INTERVAL;
                StageTick();
            }
        }
        // Runs in every state, even before StartInit; the frame-rate report ignores its calls
        // until started.
        ads.Update(unscaledDelta);
        frameRate.Update(unscaledDelta);
    }

    void StageTick()
    {
        switch (state)
        {
            case TuloKit.InitState.Platform:
                // Asks again only if the constructor got null, and repeats each tick until there
                // is an answer.
                runtimeInfo ??= options.RuntimeInfo(storage.idfv);
                if (runtimeInfo is null)
                {
                    Log.Info("Waiting for RuntimeInfoManager");
                    return;
                }
                state = TuloKit.InitState.RemoteConfig;
                remoteConfig.StartRequest(runtimeInfo);
                break;
            case TuloKit.InitState.RemoteConfig:
                remoteConfig.Poll();
                if (!remoteConfig.finished)
                {
                    Log.Info("Waiting for RemoteConfigManager");
                    return;
                }
                // runtimeInfo cannot be null from here on, because Platform is left only once it
                // is set.
                state = TuloKit.InitState.Gdpr;
                ads.StartInit(config);
                analytics.Track("app_start", "version", TuloKit.version);
                analytics.Track("language", "language", runtimeInfo!.language);
                break;
            // Does not wait for a consent answer: the kit is Done one tick after ads.StartInit,
            // even if the player has not answered.
            case TuloKit.InitState.Gdpr:
                state = TuloKit.InitState.Done;
                ads.StartLoadRoutine();
                frameRate.Start();
                promo.Start();
                Log.Info("TuloKit initialized");
                break;
        }
    }

    void OnConsentAnswered(bool accepted)
    {
        // Saved before the ads are told, so storage already agrees when they react.
        storage.consetWasGranted = accepted;
        storage.consentWasAnswered = true;
        storage.Save();
        ads.OnConsentChanged(accepted);
        analytics.Track("gdpr_consent", "granted", accepted);
    }

    public void RevokeConsent()
    {
        storage.consetWasGranted = false;
        // A withdrawal counts as an answered refusal, not as an open question.
        storage.consentWasAnswered = true;
        storage.Save();
        ads.OnConsentChanged(false);
        analytics.Track("gdpr_revoked");
        Log.Info("Consent withdrawn");
    }

    public void Shutdown()
    {
        // The configuration manager shares this analytics transport, so it finishes while the
        // transport is still open.
        remoteConfig.FinishOnShutdown();
        analytics.Close();
    }

    public void Dispose()
    {
        remoteConfig.Dispose();
        analytics.Close();
    }
}

/// <summary>Drives the kit every frame (in real time) and lets it finish its request on quit.</summary>
internal sealed class TuloKitDriver : EngineSystem
{
    readonly TuloKitSession _session;

    public TuloKitDriver(TuloKitSession session) => _session = session;

    /// <summary>
    /// TuloKit.ResetForTests leaves this driver in the engine; without the check it would go on
    /// updating a disposed session.
    /// </summary>
    bool Current => TuloKit.session == _session;

    protected override void OnUpdate()
    {
        if (Current) _session.Update(Runtime.Time.UnscaledDeltaTime);
    }

    protected override void OnShutdown()
    {
        if (Current) _session.Shutdown();
        // A kit forgotten meanwhile still writes what it queued before the process ends.
        else _session.analytics.Close();
    }
}
