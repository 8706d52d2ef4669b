/*
 * Checks the rules that decide whether an ad placement may show now: its status, quiet times,
 * forced impressions and the cap per period. Started builds a kit whose placements share one
 * group, and each test supplies only that group's limits. Tests then set the clock with At,
 * counted from the ad start-up, or let the kit run, and ask shouldSkipPlace or try a real show.
 * Requests, impressions and periods are kept per group, while reported skip reasons are remembered
 * per placement.
 */
using Updraft.Game;

namespace Updraft.Game.Tests;

public class PublisherPacingTests
{
    /// <summary>
    /// The three shared placements differ in status: this one obeys the group's limits ("skip"),
    /// the next ignores them ("always"), and the last is switched off ("off").
    /// </summary>
    const string Paced = "ad_interstitial_level_completed";
    const string Always = "ad_rewarded_free_currency";
    const string Off = "ad_interstitial_level_failed";

    /// <summary>
    /// Overwrites the name of the group passed in with "g", so callers set only its limits. Extra
    /// placements are added after the three standard ones and may name a group that does not exist.
    /// </summary>
    static RemoteConfig Config(RemoteConfigAdsGroup group, params RemoteConfigAdsPlace[] extra)
    {
        group.group = "g";
        var places = new List<RemoteConfigAdsPlace>
        {
            new() { place = Paced, group = "g", status = "skip", type = "interstitial" },
            new() { place = Always, group = "g", status = "always", type = "rewarded" },
            new() { place = Off, group = "g", status = "off", type = "interstitial" },
        };
        places.AddRange(extra);
        return new RemoteConfig
        {
            ads_places = places.ToArray(),
            ads_groups = new[] { group },
            ads_settings = new RemoteConfigAdsSettings { interstitial_placement = "i", rewarded_placement = "r", banner_placement = "b" },
        };
    }

    static PublisherTestKit Started(RemoteConfigAdsGroup group, params RemoteConfigAdsPlace[] extra)
    {
        var kit = new PublisherTestKit();
        kit.WritePackaged(Config(group, extra));
        kit.Start();
        kit.RunUntilAdsReady();
        return kit;
    }

    /// <summary>Moves the clock to a number of whole seconds after the ad start-up.</summary>
    static void At(PublisherTestKit kit, long secondsAfterStart) =>
        kit.Now = DateTime.UnixEpoch.AddSeconds(kit.Ads.startedAt + secondsAfterStart);

    [Fact]
    public void AlwaysShowsWheneverAnAdIsLoadedEvenRightAfterStart()
    {
        // Each limit is set to block: long quiet times and a cap of zero impressions. The last
        // assertion shows that the same limits do stop the paced placement, so it is the status
        // that lets the other one through.
        using var kit = Started(new RemoteConfigAdsGroup { skip_after_start = 1000, skip_after_interstitial = 1000, skip_period_duration = 600, skip_period_limit = 0 });
        Assert.True(kit.RunUntil(() => kit.Network.IsInterstitialReady && kit.Network.IsRewardedReady));
        Assert.True(kit.Now - DateTime.UnixEpoch.AddSeconds(kit.Ads.startedAt) < TimeSpan.FromSeconds(2));
        Assert.False(kit.Ads.shouldSkipPlace(Always));
        Assert.True(TuloKit.isRewardedAvailable(Always));
        // The placement's configured type is "rewarded", yet the interstitial call accepts it.
        Assert.True(TuloKit.showInterstitial(Always, null));
        Assert.True(kit.Ads.shouldSkipPlace(Paced));
    }

    [Theory]
    [InlineData(Off, "ads_off")]
    [InlineData("ad_unknown_place", "ads_place_not_found")]
    [InlineData("p_orphan", "ads_group_not_found")]
    [InlineData("p_odd", null)] // a status that is none of the three blocks silently
    public void PlacementsThatNeverShow(string place, string? reason)
    {
        using var kit = Started(new RemoteConfigAdsGroup(),
            new RemoteConfigAdsPlace { place = "p_orphan", group = "nope", status = "skip" },
            new RemoteConfigAdsPlace { place = "p_odd", group = "g", status = "sometimes" });
        // Well away from start-up, so a quiet time cannot be the cause of the skip.
        At(kit, 100);
        Assert.True(kit.Ads.shouldSkipPlace(place));
        if (reason is not null) Assert.Equal(1, kit.Count(reason));
        // With a null reason the last condition holds for each event, so no "ads_" event at all is
        // accepted.
        Assert.DoesNotContain(kit.Events(), e => e.name.StartsWith("ads_", StringComparison.Ordinal) && e.name != reason);
    }

    [Fact]
    public void TheQuietTimeAfterStartSkipsAndReportsOnce()
    {
        using var kit = Started(new RemoteConfigAdsGroup { skip_after_start = 30 });
        At(kit, 20);
        Assert.True(kit.Ads.shouldSkipPlace(Paced));
        Assert.True(kit.Ads.shouldSkipPlace(Paced));
        // Two skips in a row for the same reason send one event.
        Assert.Equal(1, kit.Count("ads_skip_start"));
        At(kit, 30);
        Assert.True(kit.Ads.shouldSkipPlace(Paced)); // the bound itself is still quiet
        // The elapsed time must exceed the limit: 30 is still quiet, 31 is not.
        At(kit, 31);
        Assert.False(kit.Ads.shouldSkipPlace(Paced));
    }

    [Fact]
    public void EveryNthCountedRequestIsForcedAndQuickRepeatsAreNotCounted()
    {
        // The very long quiet time skips each request that is not forced, so a false in the
        // results marks a forced one.
        using var kit = Started(new RemoteConfigAdsGroup { skip_after_interstitial = 100000, force_impression_every = 3 });
        var results = new List<bool>();
        // A request one second after the last counted one is a repeat and keeps that count. The
        // gap is measured from the counted request, not from the latest call: 16 counts because it
        // is 2 s after 14, although 15 came in between.
        foreach (var t in new long[] { 10, 12, 14, 15, 16, 17, 18, 20 })
        {
            At(kit, t);
            results.Add(kit.Ads.shouldSkipPlace(Paced));
        }
        // Counted requests: 10→1, 12→2, 14→3 (forced), 15 repeats 3 (forced), 16→4, 17 repeats 4, 18→5, 20→6 (forced).
        Assert.Equal(new[] { true, true, false, false, true, true, true, false }, results);
        Assert.Equal(6, kit.Ads.placeRequests["g"]);
        Assert.Equal(20, kit.Ads.placeLastRequest["g"] - kit.Ads.startedAt);
    }

    [Fact]
    public void QuietTimesAfterAnInterstitialAndARewardedAd()
    {
        using var kit = Started(new RemoteConfigAdsGroup { skip_after_interstitial = 40, skip_after_rewarded = 20 });
        // Both quiet times also run from the start.
        At(kit, 30);
        Assert.True(kit.Ads.shouldSkipPlace(Paced));
        At(kit, 41);
        Assert.False(kit.Ads.shouldSkipPlace(Paced));
        // Sets the time of the last rewarded ad to second 41 without showing one. With 20 s of
        // quiet, 41 + 20 = 61 is still skipped and 62 is allowed, by which time the 40 s
        // interstitial limit has passed as well.
        kit.Ads.lastRewardedShowedAt = kit.Timestamp;
        At(kit, 61);
        Assert.True(kit.Ads.shouldSkipPlace(Paced));
        At(kit, 62);
        Assert.False(kit.Ads.shouldSkipPlace(Paced));
        Assert.Equal(1, kit.Count("ads_skip")); // an allowed request sends nothing, so the repeat stays silent
    }

    [Fact]
    public void ThePeriodCapSkipsUntilThePeriodEndsThenANewPeriodStarts()
    {
        using var kit = Started(new RemoteConfigAdsGroup { skip_period_duration = 600, skip_period_limit = 2 });
        long first = 0;
        for (int i = 0; i < 2; i++)
        {
            Assert.True(kit.RunUntil(() => kit.Network.IsInterstitialReady));
            kit.Run(1.1f); // out of the same second as the last show
            if (i == 0) first = kit.Timestamp;
            Assert.True(TuloKit.showInterstitial(Paced, null));
            kit.Run(1.1f);
            Assert.True(kit.Network.CloseActiveCard());
        }
        // The first impression fixes the end of the period; the second raises the count but does
        // not move the end.
        Assert.Equal(first + 600, kit.Session.storage.adsGroupPeriodEnds["g"]);
        Assert.Equal(2, kit.Session.storage.adsGroupPeriodImpressions["g"]);
        Assert.True(kit.RunUntil(() => kit.Network.IsInterstitialReady));
        Assert.True(kit.Ads.shouldSkipPlace(Paced));
        Assert.False(TuloKit.showInterstitial(Paced, null));
        // Both the query and the failed show were skipped for the cap, but the repeated reason is
        // sent once.
        Assert.Equal(1, kit.Count("ads_skip_period"));

        kit.Now = DateTime.UnixEpoch.AddSeconds(first + 600);
        Assert.True(kit.Ads.shouldSkipPlace(Paced)); // the end itself still belongs to the period
        kit.Now = DateTime.UnixEpoch.AddSeconds(first + 601);
        Assert.True(TuloKit.showInterstitial(Paced, null));
        // The new period starts at the show that follows the old one, at first + 601, not where
        // the old one ended. The count restarts at 1.
        Assert.Equal(first + 601 + 600, kit.Session.storage.adsGroupPeriodEnds["g"]);
        Assert.Equal(1, kit.Session.storage.adsGroupPeriodImpressions["g"]);
    }

    [Fact]
    public void TheSameReasonIsReportedOnceUntilAnotherTakesItsPlace()
    {
        using var kit = Started(new RemoteConfigAdsGroup { skip_after_start = 30 });
        At(kit, 5);
        kit.Ads.trackPlaceEvent(Paced, "ads_skip_start");
        kit.Ads.trackPlaceEvent(Paced, "ads_skip_start");
        kit.Ads.trackPlaceEvent(Always, "ads_skip_start"); // per placement
        kit.Ads.trackPlaceEvent(Paced, "interstitial_tag");
        kit.Ads.trackPlaceEvent(Paced, "ads_skip_start");
        var skips = kit.Events().Where(e => e.name == "ads_skip_start").Select(e => e.p.GetProperty("place").GetString()).ToList();
        // Of the five calls, the second is dropped as a repeat. The third counts because it is
        // another placement, and the fifth is sent again because "interstitial_tag" had replaced
        // the remembered reason.
        Assert.Equal(new[] { Paced, Always, Paced }, skips);
    }

    [Fact]
    public void BeforeTheConfigurationRoutineFinishesNothingIsSkipped()
    {
        using var kit = new PublisherTestKit();
        kit.RuntimeVersion = null; // runtime information never ready: the routine never finishes
        kit.Start();
        kit.Run(0.5f);
        Assert.Equal(TuloKit.InitState.Platform, TuloKit.initState);
        Assert.True(kit.Logged("Waiting for RuntimeInfoManager"));
        // Even an unknown placement is not skipped, as there is no finished configuration to judge
        // it by. The show calls below are stopped by the ads not having started.
        Assert.False(kit.Ads.shouldSkipPlace("anything"));
        Assert.False(TuloKit.showInterstitial(Paced, null)); // but nothing shows before the ads start
        Assert.False(TuloKit.isRewardedAvailable(Always));
    }

    [Fact]
    public void ImpressionPeriodsSurviveARestart()
    {
        using var kit = Started(new RemoteConfigAdsGroup { skip_period_duration = 600, skip_period_limit = 1 });
        Assert.True(kit.RunUntil(() => kit.Network.IsInterstitialReady));
        kit.Run(1.1f);
        Assert.True(TuloKit.showInterstitial(Paced, null));
        // Read while the card is still open: the period begins when the ad is shown, not when it
        // is closed.
        long end = kit.Session.storage.adsGroupPeriodEnds["g"];

        kit.Restart();
        kit.RunUntilAdsReady();
        Assert.Equal(end, kit.Session.storage.adsGroupPeriodEnds["g"]);
        Assert.Equal(1, kit.Session.storage.adsGroupPeriodImpressions["g"]);
        kit.Run(1.1f);
        // The limit of one was used up before the restart, so a skip here proves that the stored
        // count is applied and not merely loaded.
        Assert.True(kit.Ads.shouldSkipPlace(Paced));
        Assert.Equal(1, kit.Count("ads_skip_period"));
    }
}
