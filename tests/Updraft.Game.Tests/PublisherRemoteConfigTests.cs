using Updraft.Game;

namespace Updraft.Game.Tests;

public class PublisherRemoteConfigTests
{
    [Fact]
    public void NetworkConfigIsTakenCachedAndServesTheNextLaunch()
    {
        using var kit = new PublisherTestKit();
        kit.WritePackaged(PublisherTestKit.ConfigWithRate(5));
        var served = PublisherTestKit.Json(PublisherTestKit.ConfigWithRate(7));
        using (var server = new LoopbackConfigServer(LoopbackConfigServer.Mode.Json, served))
        {
            kit.Options.ConfigEndpoint = server.BaseAddress;
            kit.Start();
            Assert.Equal(5, TuloKitConfigAccess.GetRateUsAfterLevel()); // the packaged copy serves until the answer arrives
            kit.RunUntilDone();
            Assert.Equal(1, server.Requests);
        }
        Assert.Equal(7, TuloKitConfigAccess.GetRateUsAfterLevel());
        Assert.Equal("network", kit.Session.remoteConfig.source);
        Assert.Equal(served, File.ReadAllText(kit.CachePath));
        Assert.True(kit.Logged("Saving config to " + kit.CachePath));
        Assert.Contains(kit.Events(), e => e.name == "config_loaded" && e.p.GetProperty("source").GetString() == "network");
        Assert.Empty(Directory.GetFiles(kit.DataPath, "*.tmp"));

        // Next launch, endpoint gone: the cached answer is in force from the start.
        kit.Options.ConfigEndpoint = "";
        kit.Restart();
        Assert.Equal("cached", kit.Session.remoteConfig.source);
        Assert.Equal(7, TuloKitConfigAccess.GetRateUsAfterLevel());
        kit.RunUntilDone();
        Assert.Equal(7, TuloKitConfigAccess.GetRateUsAfterLevel());
    }

    [Theory]
    [InlineData(LoopbackConfigServer.Mode.Html)]
    [InlineData(LoopbackConfigServer.Mode.ErrorStatus)]
    [InlineData(LoopbackConfigServer.Mode.Huge)]
    [InlineData(null)] // nothing listening
    public void FailedRequestsLeaveTheLocalConfigAndStillFinish(LoopbackConfigServer.Mode? mode)
    {
        using var kit = new PublisherTestKit();
        kit.WritePackaged(PublisherTestKit.ConfigWithRate(5));
        LoopbackConfigServer? server = mode is { } m ? new LoopbackConfigServer(m) : null;
        try
        {
            kit.Options.ConfigEndpoint = server?.BaseAddress ?? $"http://127.0.0.1:{LoopbackConfigServer.FreePort()}/config/";
            kit.Start();
            kit.RunUntilDone(wallSeconds: 4);
            if (server is not null) Assert.Equal(1, server.Requests);
        }
        finally
        {
            server?.Dispose();
        }
        Assert.Equal(5, TuloKitConfigAccess.GetRateUsAfterLevel());
        Assert.Equal("embedded", kit.Session.remoteConfig.source);
        Assert.False(File.Exists(kit.CachePath));
        Assert.True(kit.Warned("the local configuration stays"));
    }

    [Fact]
    public void AServerThatHangsIsAbandonedAfterFiveSeconds()
    {
        using var kit = new PublisherTestKit();
        kit.WritePackaged(PublisherTestKit.ConfigWithRate(5));
        using var server = new LoopbackConfigServer(LoopbackConfigServer.Mode.Hang);
        kit.Options.ConfigEndpoint = server.BaseAddress;
        kit.Start();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        kit.RunUntilDone(wallSeconds: 7.5);
        Assert.InRange(sw.Elapsed.TotalSeconds, 4.5, 7.5);
        Assert.Equal(5, TuloKitConfigAccess.GetRateUsAfterLevel());
        Assert.False(File.Exists(kit.CachePath));
    }

    [Theory]
    [InlineData("{ \"game_settings\": { \"rate_us_after_level\": ")] // truncated
    [InlineData("{ not json at all")]
    [InlineData("<html>cached proxy page</html>")]
    [InlineData("")]
    public void ACorruptCacheFallsBackToThePackagedCopy(string cache)
    {
        using var kit = new PublisherTestKit();
        kit.WritePackaged(PublisherTestKit.ConfigWithRate(5));
        File.WriteAllText(kit.CachePath, cache);
        kit.Start();
        Assert.Equal("embedded", kit.Session.remoteConfig.source);
        Assert.Equal(5, TuloKitConfigAccess.GetRateUsAfterLevel());
        kit.RunUntilDone();
    }

    [Fact]
    public void WithoutEndpointNoRequestIsMadeAndThePackagedCopyServes()
    {
        using var kit = new PublisherTestKit();
        kit.WritePackaged(PublisherTestKit.ConfigWithRate(9));
        kit.Start();
        kit.RunUntilDone();
        Assert.False(kit.Logged("Getting config from"));
        Assert.Equal(9, TuloKitConfigAccess.GetRateUsAfterLevel());
        Assert.Contains(kit.Events(), e => e.name == "config_loaded" && e.p.GetProperty("source").GetString() == "embedded");
        Assert.True(kit.Logged("Config key is " + PublisherTestKit.Key));
    }

    [Fact]
    public void WithoutAnyConfigurationTheDefaultsServeAndPlacementsAreUnknown()
    {
        using var kit = new PublisherTestKit();
        kit.Start();
        kit.RunUntilAdsReady();
        Assert.Equal("defaults", kit.Session.remoteConfig.source);
        Assert.True(kit.Ads.shouldSkipPlace(TuloKitApp.AD_INTERSTITIAL_LEVEL_COMPLETED));
        Assert.Equal(1, kit.Count("ads_place_not_found"));
    }

    [Fact]
    public void QueryValuesAreEscaped()
    {
        using var kit = new PublisherTestKit();
        kit.RuntimeVersion = "1.0 beta&x=1";
        using var server = new LoopbackConfigServer(LoopbackConfigServer.Mode.Json, "{}");
        kit.Options.ConfigEndpoint = server.BaseAddress;
        kit.Start("my key");
        kit.RunUntilDone();
        var url = Assert.Single(server.RawUrls);
        Assert.StartsWith("/config/my%20key?version=1.0%20beta%26x%3D1&device_id=", url);
        Assert.Matches(@"&idfa=&_=[1-8]\d{8}$", url);
        Assert.Contains("device_id=" + Uri.EscapeDataString(kit.Session.storage.idfv) + "&", url);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/dir")]
    [InlineData("back\\slash")]
    [InlineData("..")] // would request the endpoint's parent
    [InlineData(".")]
    public void AKeyThatIsNoPlainNameNamesNoFileAndNoRequest(string appKey)
    {
        using var kit = new PublisherTestKit();
        using var server = new LoopbackConfigServer(LoopbackConfigServer.Mode.Json, PublisherTestKit.Json(PublisherTestKit.ConfigWithRate(8)));
        kit.Options.ConfigEndpoint = server.BaseAddress;
        kit.Start(appKey);
        kit.RunUntilDone();
        Assert.True(kit.Warned("not a plain name"));
        Assert.Equal(0, server.Requests);
        Assert.NotEqual(8, TuloKitConfigAccess.GetRateUsAfterLevel());
        Assert.DoesNotContain(Directory.GetFiles(kit.DataPath), f => Path.GetFileName(f).StartsWith("tulokit_", StringComparison.Ordinal) && f.EndsWith("_" + PublisherTestKit.Version));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(kit.DataPath)!, "escape_" + PublisherTestKit.Version)));
        Assert.Equal(new[] { kit.ContentRoot }, Directory.GetDirectories(kit.DataPath));
    }

    [Theory]
    [InlineData("http://localhost:{0}/config/")] // another host
    [InlineData("http://127.0.0.1:{0}/config/")] // the same host, another port
    public void ARedirectIsAFailedRequestAndIsNotFollowed(string target)
    {
        using var kit = new PublisherTestKit();
        kit.WritePackaged(PublisherTestKit.ConfigWithRate(5));
        using var elsewhere = new LoopbackConfigServer(LoopbackConfigServer.Mode.Json, PublisherTestKit.Json(PublisherTestKit.ConfigWithRate(8)));
        using var server = new LoopbackConfigServer(LoopbackConfigServer.Mode.Redirect) { RedirectTo = string.Format(target, elsewhere.Port) + PublisherTestKit.AppKey };
        kit.Options.ConfigEndpoint = server.BaseAddress;
        kit.Start();
        kit.RunUntilDone(wallSeconds: 4);
        Assert.Equal(1, server.Requests);
        Assert.Equal(0, elsewhere.Requests);
        Assert.Equal(5, TuloKitConfigAccess.GetRateUsAfterLevel());
        Assert.Equal("embedded", kit.Session.remoteConfig.source);
        Assert.False(File.Exists(kit.CachePath));
        Assert.True(kit.Warned("redirect"));
        Assert.True(kit.Warned("the local configuration stays"));
    }

    [Fact]
    public void TheLoggedAddressHasNoUserNamePasswordOrQuery()
    {
        using var kit = new PublisherTestKit();
        using var server = new LoopbackConfigServer(LoopbackConfigServer.Mode.Json, "{}");
        kit.Options.ConfigEndpoint = $"http://player:s3cret@127.0.0.1:{server.Port}/config/";
        kit.Start();
        kit.RunUntilDone();
        Assert.True(kit.Logged($"Getting config from http://127.0.0.1:{server.Port}/config/{PublisherTestKit.AppKey}"));
        lock (kit.Logs)
        {
            Assert.DoesNotContain(kit.Logs, l => l.text.Contains("s3cret") || l.text.Contains("player:"));
            Assert.DoesNotContain(kit.Logs, l => l.text.Contains("device_id=") || l.text.Contains(kit.Session.storage.idfv));
        }
    }

    [Theory]
    [InlineData("\"rate_us_after_level\": 10.0", 10, null)] // a whole number written with a fraction
    [InlineData("\"rate_us_after_level\": \"7\"", 7, null)]
    [InlineData("\"rate_us_after_level\": 1e10", 2, "game_settings.rate_us_after_level")] // too large for its field
    [InlineData("\"rate_us_after_level\": 2.5", 2, "game_settings.rate_us_after_level")]
    [InlineData("\"rate_us_after_level\": \"ten\"", 2, "game_settings.rate_us_after_level")]
    [InlineData("\"rate_us_after_level\": null", 2, "game_settings.rate_us_after_level")]
    [InlineData("\"rate_us_after_level\": [3]", 2, "game_settings.rate_us_after_level")]
    public void AnUnusableMemberKeepsItsDefaultWithAWarningAndTheRestOfTheDocumentIsKept(string member, int rate, string? warned)
    {
        var warnings = new List<string>();
        void OnLog(Engine.LogLevel level, string message) { if (level == Engine.LogLevel.Warning) warnings.Add(message); }
        Engine.Log.MessageLogged += OnLog;
        RemoteConfig? c;
        try
        {
            c = RemoteConfig.Parse("{ \"game_settings\": { " + member + ", \"slot_requirement_start\": 300, \"slots_no_thanks_delay\": 1e39 },"
                + " \"ads_groups\": [ { \"group\": \"g\", \"skip_after_start\": true, \"force_impression_every\": 3.0 }, 7 ],"
                + " \"ads_settings\": \"none\", \"runtime\": { \"segment\": 4 } }", "network");
        }
        finally
        {
            Engine.Log.MessageLogged -= OnLog;
        }
        Assert.NotNull(c);
        Assert.Equal(rate, c.game_settings.rate_us_after_level);
        Assert.Equal(300, c.game_settings.slot_requirement_start);
        Assert.Equal(3.0f, c.game_settings.slots_no_thanks_delay); // 1e39 does not fit a float
        var group = Assert.Single(c.ads_groups);
        Assert.Equal(("g", 0, 3), (group.group, group.skip_after_start, group.force_impression_every));
        Assert.Equal("", c.ads_settings.banner_placement);
        Assert.Equal(4, c.runtime.segment);
        var expected = new List<string> { "game_settings.slots_no_thanks_delay", "ads_groups[0].skip_after_start", "ads_groups[1]", "ads_settings" };
        if (warned is not null) expected.Add(warned);
        Assert.Equal(expected.Count, warnings.Count);
        foreach (var path in expected) Assert.Contains(warnings, w => w.Contains("member " + path + ":"));
    }

    [Theory]
    [InlineData("English", "Close")]
    [InlineData("German", "Schließen")]
    [InlineData("Italian", "Close")] // no Italian text: English
    [InlineData("ChineseTraditional", "关闭")]
    public void DialogTextsFollowTheDeviceLanguage(string language, string expected)
    {
        using var kit = new PublisherTestKit();
        kit.Language = language;
        var c = new RemoteConfig
        {
            game_messages = new[] { new RemoteLocalizedMessages { code = "ad_close", text_en = "Close", text_de = "Schließen", text_it = "", text_zh = "关闭" } },
        };
        kit.WritePackaged(c);
        kit.Start();
        Assert.Equal(expected, TuloKit.GetMessage("ad_close", "?"));
        Assert.Equal("fallback", TuloKit.GetMessage("missing_code", "fallback"));
    }

    [Fact]
    public void MembersMissingFromTheDocumentKeepTheirDefaults()
    {
        var c = RemoteConfig.Parse("{\"game_settings\":{\"slots_2_spin_chance\":55},\"ads_places\":null}", "test");
        Assert.NotNull(c);
        Assert.Equal(55, c!.game_settings.slots_2_spin_chance);
        Assert.Equal(70, c.game_settings.slots_3_spin_chance);
        Assert.Equal(3f, c.game_settings.slots_no_thanks_delay);
        Assert.Empty(c.ads_places);
        Assert.NotNull(c.ads_settings);
    }

    [Fact]
    public void ThePackagedCopyForTheAppsOwnVersionExistsAndCoversEveryPlacement()
    {
        var version = typeof(Updraft.Launcher).Assembly.GetName().Version!.ToString(3);
        var file = Path.Combine(AppContext.BaseDirectory, "content", "Config", $"tulokit_{TuloKitSettings.DEFAULT_APP_KEY}_{version}.json");
        Assert.True(File.Exists(file), "missing packaged configuration " + file);
        var c = RemoteConfig.Parse(File.ReadAllText(file), "packaged");
        Assert.NotNull(c);
        foreach (var place in new[] { TuloKitApp.AD_INTERSTITIAL_LEVEL_COMPLETED, TuloKitApp.AD_INTERSTITIAL_LEVEL_LOST, TuloKitApp.AD_VIDEO_FREE_CURRENCY, TuloKitApp.AD_VIDEO_EXTRA_SLOTS_SPIN })
        {
            var p = Assert.Single(c!.ads_places, x => x.place == place);
            Assert.Single(c.ads_groups, g => g.group == p.group);
        }
        foreach (var code in new[] { "gdpr_title", "gdpr_text", "gdpr_accept", "gdpr_decline" })
            Assert.Contains(c!.game_messages, m => m.code == code && m.text_en.Length > 0);
    }
}
