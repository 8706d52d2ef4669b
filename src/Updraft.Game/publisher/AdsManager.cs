/*
 * Runs the game's banner, interstitial and rewarded ads on top of the ad network. StartInit begins
 * a start-up that Update carries on frame by frame; until FinishInit sets initialized, requests
 * are turned down or, for the banner, remembered. A full-screen request passes shouldSkipPlace,
 * which weighs the remote configuration against recent impressions, and then goes to the network,
 * whose events come back to the On... handlers. Those handlers record impressions, run the
 * caller's callback and raise the shouldFetch flags. LoadTick turns the flags into new loads, so
 * StartLoadRoutine must be called for ads to be refilled.
 */
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The kit's ad manager: starts the ad network once consent is settled, decides for every request whether
/// the placement may show an ad now, shows interstitials and rewarded ads, and keeps one of each loaded.
/// </summary>
public sealed class AdsManager
{
    const float LOAD_ROUTINE_INTERVAL = 0.5f;

    /// <summary>
    /// The phases run strictly left to right and never go back. In NotStarted and Done the switch
    /// in Update has nothing to do.
    /// </summary>
    enum StartUp { NotStarted, WaitNetwork, WaitConsentKnown, WaitConsentSettled, Done }

    readonly TuloKitSession _kit;
    readonly LocalAdNetwork _network;
    StartUp _startUp = StartUp.NotStarted;
    bool _loadRoutineRunning;
    float _loadRoutineTimer;
    /// <summary>
    /// Seconds until the banner is loaded again after a failure; a negative value means no retry is
    /// pending.
    /// </summary>
    float _bannerRetryTimer = -1f;

    public string bannerAdUnitId = "", interstitialAdUnitId = "", rewardedAdUnitId = "";
    public bool initialized;
    public bool adNetworkInitialized;
    public bool shouldShowBannerAfterInit, bannerIsShowing, bannerWasCreated;
    public float bannerLoadDelay = 10f;
    /// <summary>
    /// Requests for a load, not loads in progress: LoadTick clears a flag once it has handled the
    /// fetch, and show, close and failure handlers set it again.
    /// </summary>
    public bool shouldFetchIntersitital, shouldFetchRewarded;
    public long startedAt, lastIntersititalFetchAt, lastIntersititalShowedAt, lastRewardedFetchAt, lastRewardedShowedAt;
    public string lastIntersititalPlace = "", lastRewardedPlace = "";
    public Action? interstitialCallback;
    public Action<bool>? rewardedCallback;
    public bool wasRewarded;
    /// <summary>
    /// This and placeLastRequest are keyed by group name, so placements of one group share a
    /// request count. Only placesLastEvent is keyed by placement.
    /// </summary>
    public readonly Dictionary<string, int> placeRequests = new();
    public readonly Dictionary<string, long> placeLastRequest = new();
    public readonly Dictionary<string, string> placesLastEvent = new();

    internal AdsManager(TuloKitSession kit, LocalAdNetwork network)
    {
        _kit = kit;
        _network = network;
        network.InterstitialLoaded += OnInterstitialLoaded;
        network.InterstitialFailed += OnInterstitialFailed;
        network.InterstitialShown += OnInterstitialShown;
        network.InterstitialDismissed += OnInterstitialDismissed;
        network.RewardedLoaded += OnRewardedLoaded;
        network.RewardedFailed += OnRewardedFailed;
        network.RewardReceived += OnRewardedReceivedReward;
        network.RewardedClosed += OnRewardedClosed;
        network.BannerLoaded += OnBannerLoaded;
        network.BannerFailed += OnBannerFailed;
    }

    public LocalAdNetwork network => _network;
    long now => _kit.Timestamp;
    RemoteConfig config => _kit.remoteConfig.config;
    Storage storage => _kit.storage;
    bool premium => storage.isPremium;

    // ---- start-up ----

    /// <summary>Begins the start-up; the rest happens in <see cref="Update"/>.</summary>
    internal void StartInit(TuloKitConfig withConfig)
    {
        // A second call does nothing, so the ad unit ids are fixed by the first one.
        if (_startUp != StartUp.NotStarted) return;
        var s = config.ads_settings;
        bannerAdUnitId = Pick(withConfig.bannerAdUnitId, s.banner_placement);
        interstitialAdUnitId = Pick(withConfig.interstitialAdUnitId, s.interstitial_placement);
        rewardedAdUnitId = Pick(withConfig.rewardedAdUnitId, s.rewarded_placement);

        _network.Initialize();
        // GetResult holds the calling thread until the network check has an answer. Offline and
        // without a stored grant, the dialog opens right away instead of waiting for the network
        // to report its consent status.
        if (!_kit.networkAvailable.GetAwaiter().GetResult() && !storage.consetWasGranted)
            _kit.consent.Show();
        _startUp = StartUp.WaitNetwork;
    }

    /// <summary>
    /// A local id wins over the remote one, and the result is never null: with neither set it is an
    /// empty string.
    /// </summary>
    static string Pick(string? local, string? remote) => !string.IsNullOrEmpty(local) ? local : remote ?? "";

    internal void Update(float dt)
    {
        _network.Update(dt);
        // Each case jumps on to the next when its condition holds, so a network that is ready and
        // needs no dialog gets through the whole start-up in one frame; otherwise the phase is
        // tried again next frame.
        switch (_startUp)
        {
            case StartUp.WaitNetwork:
                if (!_network.IsInitialized) break;
                adNetworkInitialized = true;
                _startUp = StartUp.WaitConsentKnown;
                goto case StartUp.WaitConsentKnown;
            case StartUp.WaitConsentKnown:
                if (!_network.ConsentStatusKnown) break;
                Log.Info("GDPR status is clear");
                // A dialog already opened by StartInit is left alone. Otherwise a player who has
                // not answered is asked, and a stored answer is handed to the network without
                // asking again.
                if (_network.ConsentRequired && !_kit.consent.IsShowing)
                {
                    if (!storage.consentWasAnswered && !storage.consetWasGranted) _kit.consent.Show();
                    else _network.SetConsent(storage.consetWasGranted);
                }
                _startUp = StartUp.WaitConsentSettled;
                goto case StartUp.WaitConsentSettled;
            case StartUp.WaitConsentSettled:
                // Ad units are created only after the dialog has closed, whatever the answer was.
                if (_kit.consent.IsShowing) break;
                FinishInit();
                break;
        }

        if (_bannerRetryTimer >= 0f)
        {
            // The timer stays negative after it runs out, so one failure leads to one retry. It is
            // lowered before the load, so a new failure can set it again without being
            // overwritten.
            _bannerRetryTimer -= dt;
            if (_bannerRetryTimer < 0f) _network.LoadBanner();
        }

        if (_loadRoutineRunning)
        {
            _loadRoutineTimer -= dt;
            if (_loadRoutineTimer <= 0f)
            {
                // Adding the interval rather than assigning it carries the overshoot along: a
                // timer at -0.02 becomes 0.48, which keeps the average at 0.5 s. After a long
                // frame, say -1.7, the sum is still negative and is raised to 0, so missed runs
                // are dropped instead of caught up.
                _loadRoutineTimer += LOAD_ROUTINE_INTERVAL;
                if (_loadRoutineTimer < 0f) _loadRoutineTimer = 0f;
                LoadTick();
            }
        }
    }

    void FinishInit()
    {
        _network.CreateUnits(bannerAdUnitId, interstitialAdUnitId, rewardedAdUnitId);
        // Counting the last shows from now makes the pauses after an interstitial or rewarded ad
        // apply from start-up too, as if one had just been shown.
        startedAt = lastIntersititalShowedAt = lastRewardedShowedAt = now;
        initialized = true;
        _startUp = StartUp.Done;
        shouldFetchIntersitital = true;
        shouldFetchRewarded = true;
        Log.Info("Ads initialized");
        // Makes up for a showBanner call that came before start-up was done; hideBanner in between
        // cancels it.
        if (shouldShowBannerAfterInit) CreateBanner();
    }

    /// <summary>The stored consent changed (dialog answer or withdrawal).</summary>
    internal void OnConsentChanged(bool granted) => _network.SetConsent(granted);

    // ---- banner ----

    public void showBanner()
    {
        if (premium) return;
        if (!initialized)
        {
            shouldShowBannerAfterInit = true;
            return;
        }
        CreateBanner();
    }

    public void hideBanner()
    {
        // Cleared even when no banner is visible, so that a load still under way does not bring
        // one up when it finishes.
        shouldShowBannerAfterInit = false;
        if (!bannerIsShowing) return;
        _network.HideBanner();
        bannerIsShowing = false;
    }

    void CreateBanner()
    {
        shouldShowBannerAfterInit = true;
        if (config.ads_settings.banner_disabled == 1)
        {
            Log.Info("The banner is disabled by the configuration");
            return;
        }
        // The banner is requested once and then reused: later calls show it if it is ready, and if
        // it is still loading, OnBannerLoaded shows it because the flag above is set.
        if (!bannerWasCreated)
        {
            bannerWasCreated = true;
            _network.LoadBanner();
        }
        else if (_network.IsBannerReady) ShowLoadedBanner();
    }

    void OnBannerLoaded()
    {
        _kit.analytics.Track("banner_loaded");
        if (shouldShowBannerAfterInit && !premium) ShowLoadedBanner();
    }

    void ShowLoadedBanner()
    {
        var s = config.ads_settings;
        _network.ShowBanner(new BannerStyle(bannerAdUnitId, s.banner_bg_color ?? "", Math.Max(0, s.banner_bg_padding)));
        // Read back from the network, so the field reflects what it really shows and not what was
        // asked.
        bannerIsShowing = _network.IsBannerShowing;
    }

    void OnBannerFailed(string error)
    {
        _kit.analytics.Track("banner_error", "error", error);
        _bannerRetryTimer = bannerLoadDelay;
    }

    // ---- pacing ----

    /// <summary>True when the placement may not show an ad for this request.</summary>
    public bool shouldSkipPlace(string place)
    {
        // Until the remote configuration has finished there are no rules to apply, so the request
        // is let through. Calling this method is not free of effects: it may send analytics events
        // and count a request for the group.
        if (!_kit.remoteConfig.finished) return false;
        var p = FindPlace(place);
        if (p is null)
        {
            trackPlaceEvent(place, "ads_place_not_found");
            return true;
        }
        switch (p.status)
        {
            case RemoteConfigAdsPlace.ADS_PLACE_STATUS_OFF:
                trackPlaceEvent(place, "ads_off");
                return true;
            case RemoteConfigAdsPlace.ADS_PLACE_STATUS_ALWAYS:
                return false;
            case RemoteConfigAdsPlace.ADS_PLACE_STATUS_SKIP:
                break;
            default:
                // An unknown status blocks the ad, and does so without an event.
                return true;
        }
        var g = FindGroup(p.group);
        if (g is null)
        {
            trackPlaceEvent(place, "ads_group_not_found");
            return true;
        }
        long t = now;
        // The bound is inclusive: with skip_after_start at 60 and a start at 1000, requests are
        // refused up to 1060 and pass this check from 1061.
        if (t - startedAt <= g.skip_after_start)
        {
            trackPlaceEvent(place, "ads_skip_start");
            return true;
        }
        if (g.force_impression_every > 0)
        {
            // A group without an entry reads as 0 for both values, so its first request is
            // counted.
            placeRequests.TryGetValue(g.group, out int r);
            placeLastRequest.TryGetValue(g.group, out long last);
            // Requests closer than 2 s to the last counted one are one request.
            if (t - last > 1)
            {
                r += 1;
                placeRequests[g.group] = r;
                placeLastRequest[g.group] = t;
            }
            // With force_impression_every at 3, counted requests 1 and 2 go on to the checks
            // below, while the 3rd is allowed at once, past the pauses and the period limit. An
            // impression sets the count back to 0.
            if (r % g.force_impression_every == 0)
            {
                trackPlaceEvent(place, "ads_force_impression");
                return false;
            }
        }
        // Both kinds of ad hold back both kinds of request: a recent rewarded ad also delays an
        // interstitial.
        if (t - lastIntersititalShowedAt <= g.skip_after_interstitial || t - lastRewardedShowedAt <= g.skip_after_rewarded)
        {
            trackPlaceEvent(place, "ads_skip");
            return true;
        }
        if (g.skip_period_duration < 1) return false;
        storage.adsGroupPeriodEnds.TryGetValue(g.group, out long end);
        storage.adsGroupPeriodImpressions.TryGetValue(g.group, out int count);
        // The limit holds only inside a running period. With a duration of 600 and a limit of 3, a
        // first impression at 1000 sets the end to 1600; after the third, requests are refused
        // through 1600 and allowed from 1601. A group with no record has end 0 and passes.
        if (end < t) return false;
        if (count < g.skip_period_limit) return false;
        trackPlaceEvent(place, "ads_skip_period");
        return true;
    }

    RemoteConfigAdsPlace? FindPlace(string place)
    {
        foreach (var p in config.ads_places) if (p.place == place) return p;
        return null;
    }

    RemoteConfigAdsGroup? FindGroup(string group)
    {
        foreach (var g in config.ads_groups) if (g.group == group) return g;
        return null;
    }

    /// <summary>Sends a placement's event unless it repeats the last one sent for that placement.</summary>
    public void trackPlaceEvent(string place, string eventName)
    {
        // Only direct repeats are dropped: ads_skip, ads_skip, interstitial_tag, ads_skip sends
        // three events.
        if (placesLastEvent.TryGetValue(place, out var last) && last == eventName) return;
        placesLastEvent[place] = eventName;
        _kit.analytics.Track(eventName, "place", place);
    }

    /// <summary>Counts an impression toward its group's period and resets its forced-impression count.</summary>
    public void updateImpression(string place)
    {
        var p = FindPlace(place);
        if (p is null) return;
        var g = FindGroup(p.group);
        if (g is null) return;
        long t = now;
        placeRequests[g.group] = 0;
        storage.adsGroupPeriodEnds.TryGetValue(g.group, out long end);
        storage.adsGroupPeriodImpressions.TryGetValue(g.group, out int count);
        // A period starts with the first impression after the last one ended, not at fixed times.
        // That impression counts as 1, and later ones raise the count without moving the end.
        if (end < t)
        {
            storage.adsGroupPeriodEnds[g.group] = t + g.skip_period_duration;
            storage.adsGroupPeriodImpressions[g.group] = 1;
        }
        else
        {
            storage.adsGroupPeriodImpressions[g.group] = Math.Max(1, count + 1);
        }
        // Period ends and counts are saved so that a restart does not clear the limit; the
        // forced-impression count lives only in memory.
        storage.Save();
    }

    // ---- interstitials ----

    public bool showInterstitial(string place, Action? callback)
    {
        // True means an ad was started and the callback follows when it closes. False means none
        // was, and the callback has run only in the premium case, where it is called at once.
        if (!initialized) return false;
        Log.Info("Showing Interstitial");
        if (premium)
        {
            Invoke(callback);
            return false;
        }
        if (shouldSkipPlace(place)) return false;
        if (!_network.IsInterstitialReady)
        {
            trackPlaceEvent(place, "interstitial_not_loaded");
            return false;
        }
        trackPlaceEvent(place, "interstitial_tag");
        // Callback and place are stored before the show call because the network's event handlers
        // read them.
        interstitialCallback = callback;
        lastIntersititalPlace = place;
        if (_network.ShowInterstitial()) return true;
        // Another ad is on screen: nothing was started.
        interstitialCallback = null;
        return false;
    }

    void OnInterstitialShown()
    {
        Log.Info("AdsManager.onInterstitialShownEvent");
        lastIntersititalShowedAt = now;
        updateImpression(lastIntersititalPlace);
        shouldFetchIntersitital = true;
    }

    void OnInterstitialDismissed()
    {
        Log.Info("AdsManager.OnInterstitialDismissed");
        shouldFetchIntersitital = true;
        var cb = interstitialCallback;
        // Cleared before the call, so a callback that requests another interstitial can store its
        // own without losing it here.
        interstitialCallback = null;
        Invoke(cb);
    }

    void OnInterstitialLoaded() => _kit.analytics.Track("interstitial_loaded", "seconds", now - lastIntersititalFetchAt);

    void OnInterstitialFailed(string error)
    {
        _kit.analytics.Track("interstitial_error", "error", error);
        shouldFetchIntersitital = true;
    }

    // ---- rewarded ads ----

    public bool isRewardedAvailable(string place)
    {
        if (!initialized || shouldSkipPlace(place)) return false;
        if (_network.IsRewardedReady) return true;
        trackPlaceEvent(place, "rewarded_not_loaded");
        return false;
    }

    public void showRewarded(string place, Action<bool>? callback)
    {
        // Premium is not checked, since rewarded ads stay available to premium players. When the
        // request ends here the callback is not run; isRewardedAvailable makes the same check
        // beforehand.
        if (!initialized || shouldSkipPlace(place)) return;
        if (_network.ActiveCard is not null)
        {
            // An ad is already on screen; this request cannot be shown.
            Invoke(callback, false);
            return;
        }
        trackPlaceEvent(place, "rewarded_tag");
        rewardedCallback = callback;
        lastRewardedPlace = place;
        wasRewarded = false;
        // Nothing loaded: the ad closes at once without a reward, so the caller still hears back.
        if (!_network.ShowRewarded()) OnRewardedClosed();
    }

    void OnRewardedReceivedReward()
    {
        lastRewardedShowedAt = now;
        // Must arrive before the close event, because OnRewardedClosed passes this value to the
        // caller.
        wasRewarded = true;
        updateImpression(lastRewardedPlace);
        Log.Info("AdsManager.OnRewardedReceivedRewardEvent");
    }

    void OnRewardedClosed()
    {
        Log.Info("AdsManager.OnRewardedClosedEvent");
        var cb = rewardedCallback;
        rewardedCallback = null;
        shouldFetchRewarded = true;
        Invoke(cb, wasRewarded);
    }

    void OnRewardedLoaded() => _kit.analytics.Track("rewarded_loaded", "seconds", now - lastRewardedFetchAt);

    void OnRewardedFailed(string error)
    {
        _kit.analytics.Track("rewarded_error", "error", error);
        shouldFetchRewarded = true;
    }

    // ---- load routine ----

    internal void StartLoadRoutine()
    {
        if (_loadRoutineRunning) return;
        _loadRoutineRunning = true;
        // Zero makes the first run happen on the next Update instead of half a second later.
        _loadRoutineTimer = 0f;
    }

    /// <summary>One run of the load routine (every 0.5 s).</summary>
    internal void LoadTick()
    {
        // Loads need the ad units, which exist once consent is settled.
        if (!adNetworkInitialized || !initialized) return;
        long t = now;
        var s = config.ads_settings;
        // A watchdog only restarts loads nobody asked for yet; the interstitial one rests in the
        // ad-free state, where no interstitial is ever fetched.
        if (!premium && !shouldFetchIntersitital && s.watchdog_interstitial > 0 && !_network.IsInterstitialReady
            && t - lastIntersititalFetchAt > s.watchdog_interstitial)
        {
            _kit.analytics.Track("interstitial_watchdog");
            shouldFetchIntersitital = true;
        }
        // Steps in when a fetch has produced no ready ad for longer than the configured seconds; a
        // setting of 0 turns it off. Unlike the interstitial one, it also runs for premium
        // players.
        if (!shouldFetchRewarded && s.watchdog_rewarded > 0 && !_network.IsRewardedReady && t - lastRewardedFetchAt > s.watchdog_rewarded)
        {
            _kit.analytics.Track("rewarded_watchdog");
            shouldFetchRewarded = true;
        }
        // At least one second lies between fetches, which keeps repeated failures from requesting
        // on every run. For premium players the flag stays set, so fetching resumes if that state
        // ends.
        if (shouldFetchIntersitital && t - lastIntersititalFetchAt >= 1 && !premium)
        {
            _kit.analytics.Track("interstitial_fetch");
            if (!_network.IsInterstitialReady) _network.LoadInterstitial();
            lastIntersititalFetchAt = t;
            shouldFetchIntersitital = false;
        }
        if (shouldFetchRewarded && t - lastRewardedFetchAt >= 1)
        {
            _kit.analytics.Track("rewarded_fetch");
            if (!_network.IsRewardedReady) _network.LoadRewarded();
            lastRewardedFetchAt = t;
            shouldFetchRewarded = false;
        }
    }

    static void Invoke(Action? cb)
    {
        if (cb is null) return;
        // An exception in game code is logged here, so it does not travel back into the network's
        // event or the Update loop.
        try { cb(); }
        catch (Exception e) { Log.Exception(e, "ad close callback"); }
    }

    static void Invoke(Action<bool>? cb, bool value)
    {
        if (cb is null) return;
        try { cb(value); }
        catch (Exception e) { Log.Exception(e, "rewarded ad callback"); }
    }
}
