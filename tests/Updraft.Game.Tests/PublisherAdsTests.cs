/*
 * Exercises ad loading, showing and closing against a local ad network that the tests can make
 * slow or failing. A test normally goes through Started, which writes a packaged configuration,
 * starts the kit and runs it until the ads are ready; tests that must act between those steps
 * build the kit themselves. From there the static TuloKit calls are made, time moves only as the
 * kit is run, and results are read from the network's active card, the callbacks, the stored
 * impression counts and the analytics events. RecordingPresenter stands in where a test has to see
 * the banner.
 */
using Updraft.Game;

namespace Updraft.Game.Tests;

public class PublisherAdsTests
{
    const string Inter = TuloKitApp.AD_INTERSTITIAL_LEVEL_COMPLETED;
    const string Reward = TuloKitApp.AD_VIDEO_FREE_CURRENCY;

    /// <summary>
    /// Both placements are "always" and share group "g", so pacing does not hold back a show here.
    /// The group is still needed because impressions are counted under its name. One watchdog value
    /// serves both ad kinds.
    /// </summary>
    static RemoteConfig OpenConfig(int watchdog = 0) => new()
    {
        ads_places = new[]
        {
            new RemoteConfigAdsPlace { place = Inter, group = "g", status = "always" },
            new RemoteConfigAdsPlace { place = Reward, group = "g", status = "always" },
        },
        ads_groups = new[] { new RemoteConfigAdsGroup { group = "g", skip_period_duration = 600, skip_period_limit = 100 } },
        ads_settings = new RemoteConfigAdsSettings
        {
            banner_placement = "b", interstitial_placement = "i", rewarded_placement = "r",
            watchdog_interstitial = watchdog, watchdog_rewarded = watchdog,
        },
    };

    /// <summary>
    /// The order matters: setup runs after the packaged configuration is written and before Start,
    /// so it can change options or place files in the data directory in time for start-up. On
    /// return the ads are ready, but an ad need not be loaded yet, hence the RunUntil calls in the
    /// tests. The caller disposes the kit.
    /// </summary>
    static PublisherTestKit Started(Action<PublisherTestKit>? setup = null, RemoteConfig? config = null)
    {
        var kit = new PublisherTestKit();
        kit.WritePackaged(config ?? OpenConfig());
        setup?.Invoke(kit);
        kit.Start();
        kit.RunUntilAdsReady();
        return kit;
    }

    [Fact]
    public void InterstitialShowsAsACardAndCallsBackWhenClosed()
    {
        using var kit = Started();
        Assert.True(kit.RunUntil(() => kit.Network.IsInterstitialReady));
        int closed = 0;
        Assert.True(TuloKit.showInterstitial(Inter, () => closed++));
        var card = kit.Network.ActiveCard!;
        Assert.Equal(AdKind.Interstitial, card.Kind);
        Assert.Equal("i", card.AdUnitId);
        Assert.False(kit.Network.CloseActiveCard()); // the close button waits for the countdown
        // Runs just past the countdown. Completing the card does not call back; only closing it
        // does, which is why closed is still 0 below.
        kit.Run(1.1f);
        Assert.True(card.Completed);
        Assert.Equal(0, closed);
        Assert.True(kit.Network.CloseActiveCard());
        Assert.Equal(1, closed);
        // Timestamps are whole seconds, so a 1.1 s run crosses one or two second boundaries: 10.0
        // to 11.1 gives 1, 10.95 to 12.05 gives 2.
        Assert.InRange(kit.Timestamp - kit.Ads.lastIntersititalShowedAt, 1, 2);
        Assert.Equal(1, kit.Session.storage.adsGroupPeriodImpressions["g"]);
        Assert.True(kit.Logged("AdsManager.onInterstitialShownEvent"));
        Assert.True(kit.Logged("AdsManager.OnInterstitialDismissed"));
        Assert.True(kit.RunUntil(() => kit.Network.IsInterstitialReady)); // fetched again
        Assert.Equal(1, kit.Count("interstitial_tag"));
    }

    /// <summary>
    /// The expected flag stands for three results that must agree: the value passed to the
    /// callback, whether an impression is counted for the group, and whether the reward event is
    /// logged. The closed event is logged in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, 1.0f, false)] // closed before the countdown ran out
    [InlineData(true, 0f, true)]     // watched to the end
    public void RewardedAdPaysOnlyWhenWatchedToTheEnd(bool watch, float earlyAfter, bool expected)
    {
        using var kit = Started();
        Assert.True(kit.RunUntil(() => TuloKit.isRewardedAvailable(Reward)));
        var calls = new List<bool>();
        TuloKit.showRewarded(Reward, calls.Add);
        Assert.NotNull(kit.Network.ActiveCard);
        kit.Run(watch ? 2.1f : earlyAfter);
        // Even a fully watched ad reports nothing until its card is closed; then exactly one call
        // arrives.
        Assert.Empty(calls);
        Assert.True(kit.Network.CloseActiveCard());
        Assert.Equal(new[] { expected }, calls);
        Assert.Equal(expected, kit.Session.storage.adsGroupPeriodImpressions.ContainsKey("g"));
        Assert.True(kit.Logged("AdsManager.OnRewardedClosedEvent"));
        Assert.Equal(expected, kit.Logged("AdsManager.OnRewardedReceivedRewardEvent"));
        Assert.True(kit.RunUntil(() => kit.Network.IsRewardedReady));
    }

    [Fact]
    public void RewardedWithNothingLoadedCallsBackFalseAtOnce()
    {
        using var kit = Started(k => k.Options.Ads.FailRate = 1f);
        Assert.False(TuloKit.isRewardedAvailable(Reward));
        // Counted before showRewarded is called, so asking for availability is enough to send this
        // event.
        Assert.Equal(1, kit.Count("rewarded_not_loaded"));
        var calls = new List<bool>();
        TuloKit.showRewarded(Reward, calls.Add);
        Assert.Equal(new[] { false }, calls);
        Assert.Null(kit.Network.ActiveCard);
    }

    [Fact]
    public void TheAdFreeStateCallsTheInterstitialCallbackAtOnceAndShowsNothing()
    {
        // Stored state is written before Start, so the kit comes up ad-free instead of being
        // switched later.
        using var kit = Started(k => File.WriteAllText(Path.Combine(k.DataPath, Storage.FILE_NAME), "{\"isPremium\": true}"));
        Assert.True(TuloKit.isPremium);
        kit.Run(2f);
        int closed = 0;
        // The return value says that nothing was shown, yet the callback still runs once, so a
        // game flow waiting for the ad to close can go on.
        Assert.False(TuloKit.showInterstitial(Inter, () => closed++));
        Assert.Equal(1, closed);
        Assert.Null(kit.Network.ActiveCard);
        Assert.Equal(0, kit.Count("interstitial_fetch")); // no interstitial is fetched in the ad-free state
        Assert.True(kit.Network.IsRewardedReady);        // rewarded ads stay available
        kit.Restart();
        Assert.True(TuloKit.isPremium);
    }

    [Fact]
    public void FailedLoadsAreReportedAndRetried()
    {
        using var kit = Started(k => k.Options.Ads.FailRate = 1f);
        kit.Run(4f);
        // At least two errors in the run prove a retry; the upper bound proves that retries are
        // spaced out instead of repeated on each frame.
        Assert.InRange(kit.Count("interstitial_error"), 2, 8);
        Assert.InRange(kit.Count("rewarded_error"), 2, 8);
        // A fetch may still be under way when the run stops, so fetches can outnumber errors but
        // not the reverse.
        Assert.True(kit.Count("interstitial_fetch") >= kit.Count("interstitial_error"));
        Assert.Equal("no fill", kit.Events().First(e => e.name == "interstitial_error").p.GetProperty("error").GetString());
        Assert.False(kit.Network.IsInterstitialReady);
        Assert.False(TuloKit.showInterstitial(Inter, null));
        Assert.Equal(1, kit.Count("interstitial_not_loaded"));
    }

    [Fact]
    public void TheWatchdogRestartsAStalledLoad()
    {
        // A load of 1000 s cannot finish within this test, so a second fetch can only come from
        // the 3 s watchdog. After 1 s it must still be quiet; after 1 + 4 = 5 s it must have fired
        // for both ad kinds.
        using var kit = Started(k => k.Options.Ads.LoadDelay = 1000f, OpenConfig(watchdog: 3));
        kit.Run(1f);
        Assert.Equal(1, kit.Count("interstitial_fetch"));
        Assert.Equal(0, kit.Count("interstitial_watchdog"));
        kit.Run(4f);
        Assert.True(kit.Count("interstitial_watchdog") >= 1);
        Assert.True(kit.Count("interstitial_fetch") >= 2);
        Assert.True(kit.Count("rewarded_watchdog") >= 1);
    }

    [Fact]
    public void LoadedEventsCarryTheLoadTime()
    {
        using var kit = Started(k => k.Options.Ads.LoadDelay = 2f);
        Assert.True(kit.RunUntil(() => kit.Network.IsInterstitialReady));
        var e = kit.Events().First(x => x.name == "interstitial_loaded");
        // The event carries whole seconds, so a 2 s load may read as 2 or, with the frame steps
        // added, 3.
        Assert.InRange(e.p.GetProperty("seconds").GetInt64(), 2, 3);
    }

    [Fact]
    public void TheBannerRequestedBeforeStartUpShowsOnceLoaded()
    {
        // Started is not used because showBanner has to be called between Start and the moment the
        // ads are ready. The request is then kept in shouldShowBannerAfterInit until a banner can
        // be shown.
        var presenter = new RecordingPresenter();
        using var kit = new PublisherTestKit();
        var c = OpenConfig();
        c.ads_settings.banner_bg_color = "#102030";
        c.ads_settings.banner_bg_padding = 6;
        kit.WritePackaged(c);
        kit.Options.AdPresenter = presenter;
        kit.Start();
        TuloKit.showBanner();
        Assert.True(kit.Ads.shouldShowBannerAfterInit);
        kit.RunUntilAdsReady();
        Assert.True(kit.RunUntil(() => kit.Ads.bannerIsShowing));
        Assert.Equal(new BannerStyle("b", "#102030", 6), presenter.Banner);
        // No time is run after this call: going premium must take down a visible banner at once.
        TuloKit.setPremium(true);
        Assert.False(kit.Ads.bannerIsShowing);
        Assert.Null(presenter.Banner);
    }

    [Fact]
    public void ADisabledBannerIsNeverShown()
    {
        var c = OpenConfig();
        c.ads_settings.banner_disabled = 1;
        using var kit = Started(null, c);
        TuloKit.showBanner();
        kit.Run(2f);
        Assert.False(kit.Ads.bannerIsShowing);
    }

    [Fact]
    public void ConfigUnitIdsGiveWayToThoseOfTheStartUpRecord()
    {
        using var kit = new PublisherTestKit();
        kit.WritePackaged(OpenConfig());
        // Only the interstitial id is set in the record, so the rewarded id must still come from
        // the configuration: the override works field by field.
        kit.Start(config: new TuloKitConfig { interstitialAdUnitId = "mine" });
        kit.RunUntilAdsReady();
        Assert.Equal("mine", kit.Ads.interstitialAdUnitId);
        Assert.Equal("r", kit.Ads.rewardedAdUnitId);
    }

    [Fact]
    public void ThrowingCallbacksDoNotBreakTheKit()
    {
        using var kit = Started();
        Assert.True(kit.RunUntil(() => kit.Network.IsRewardedReady));
        // The exception is raised when the card closes. Closing must still succeed, the stored
        // callback must be cleared, and the next rewarded ad must load.
        TuloKit.showRewarded(Reward, _ => throw new InvalidOperationException("boom"));
        kit.Run(2.1f);
        Assert.True(kit.Network.CloseActiveCard());
        Assert.Null(kit.Ads.rewardedCallback);
        Assert.True(kit.RunUntil(() => TuloKit.isRewardedAvailable(Reward)));
    }

    /// <summary>
    /// Keeps the last banner style, with null meaning hidden. Cards are ignored because tests reach
    /// them through the network's ActiveCard.
    /// </summary>
    sealed class RecordingPresenter : IAdPresenter
    {
        public BannerStyle? Banner;
        public void ShowCard(AdCard card, LocalAdNetwork network) { }
        public void HideCard(AdCard card) { }
        public void ShowBanner(BannerStyle style) => Banner = style;
        public void HideBanner() => Banner = null;
    }
}
