/*
 * Checks the static entry points the game uses to reach the publisher kit: configuration getters,
 * tracker, ad helpers, settings and start-up. The kit, its settings cache and the log event are
 * static and outlive a test, so tests reset them or detach from them where leftovers would matter.
 * Most tests run a PublisherTestKit and read its logs and events; others call the facade with no
 * kit started, or load settings from a directory and a lookup function. The last test runs the
 * real launcher headless against a loopback server and inspects the files it leaves behind.
 */
using System.Text.Json;
using Updraft.Engine;
using Updraft.Game;

namespace Updraft.Game.Tests;

public class PublisherFacadeTests
{
    [Fact]
    public void WithoutRemoteConfigurationTheDefaultsServe()
    {
        // No kit is started after the reset, so each getter below has to answer from its built-in
        // default.
        TuloKit.ResetForTests();
        Assert.Equal(2, TuloKitConfigAccess.GetRateUsAfterLevel());
        Assert.Equal(new[] { 10, 10, 40, 70 }, new[]
        {
            TuloKitConfigAccess.GetSlots1SpinChance(), TuloKitConfigAccess.GetSlots1SpinChanceFirstTime(),
            TuloKitConfigAccess.GetSlots2SpinChance(), TuloKitConfigAccess.GetSlots3SpinChance(),
        });
        Assert.Equal(new[] { 5, 10, 15, 20 }, new[]
        {
            TuloKitConfigAccess.GetSlotsCurrencyReward0(), TuloKitConfigAccess.GetSlotsCurrencyReward1(),
            TuloKitConfigAccess.GetSlotsCurrencyReward2(), TuloKitConfigAccess.GetSlotsCurrencyReward3(),
        });
        Assert.Equal(100, TuloKitConfigAccess.GetRandomUnlockPrice());
        Assert.Equal(10, TuloKitConfigAccess.GetFreeCurrencyAmount());
        Assert.Equal(250, TuloKitConfigAccess.GetSlotsRequirementStart());
        Assert.Equal(250, TuloKitConfigAccess.GetSlotsRequirementIncrement());
        Assert.Equal(1000, TuloKitConfigAccess.GetSlotsRequirementMax());
        Assert.Equal(3f, TuloKitConfigAccess.GetSlotsNoThanksDelay());
        Assert.False(TuloKitConfigAccess.GetProgressBarEnabled());
        Assert.True(TuloKitConfigAccess.GetScoreEnabled());
        Assert.True(TuloKitConfigAccess.GetGlidingPhysics());
        Assert.True(TuloKitConfigAccess.GetSlotsSpecialRulesEnabled());
        Assert.Equal(-1, TuloKit.gameConfig.none);
        Assert.Equal(0, TuloKit.gameConfig.player_character);
    }

    /// <summary>
    /// Each row is a field, its remote value as raw JSON and the value the getter must return. Rows
    /// sit on and just beyond the limits: a price of 5 rises to 10, 10001 drops to 10000, and 10
    /// stays. The spin chance tops out at 101, not 100, so 101 passes and 102 becomes 101. Among
    /// the flag rows only 1 reads as true; 2, 0 and -1 read as false. Write expected values in the
    /// getter's own type, such as 1f for a float, because they are compared as boxed objects.
    /// </summary>
    public static TheoryData<string, string, object> Clamps => new()
    {
        { "customize_random_unlock_price", "5", 10 },
        { "customize_random_unlock_price", "10001", 10000 },
        { "customize_random_unlock_price", "10", 10 },
        { "slots_no_thanks_delay", "0", 1f },
        { "slots_no_thanks_delay", "12.5", 10f },
        { "slots_no_thanks_delay", "2.5", 2.5f },
        { "rate_us_after_level", "0", 1 },
        { "rate_us_after_level", "1000", 1000 },
        { "rate_us_after_level", "5000", 1000 },
        { "slots_spin_chance", "101", 101 },
        { "slots_spin_chance", "102", 101 },
        { "slots_2_spin_chance", "-5", 1 },
        { "slots_reward_currency_3", "0", 1 },
        { "slots_reward_currency_0", "1001", 1000 },
        { "free_currency_amount", "9", 10 },
        { "free_currency_amount", "1001", 1000 },
        { "slot_requirement_start", "0", 1 },
        { "slot_requirement_increment", "10001", 10000 },
        { "slot_requirement_max", "777", 777 },
        { "slots_special_rules_enabled", "2", false },
        { "slots_special_rules_enabled", "1", true },
        { "progress_bar_enabled", "1", true },
        { "score_enabled", "0", false },
        { "gliding_physics", "-1", false },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void RemoteValuesAreClampedAtTheMomentOfUse(string field, string remote, object expected)
    {
        using var kit = new PublisherTestKit();
        // The remote text is inserted without quotes, so it must be a valid JSON number.
        kit.WritePackaged("{\"game_settings\":{\"" + field + "\":" + remote + "}}");
        kit.Start();
        // The arms yield int, float and bool, which have no common type, so each is boxed as what
        // it is. An int result is therefore not widened to float before the comparison. A new row
        // in Clamps needs an arm here, or the test throws.
        object actual = field switch
        {
            "customize_random_unlock_price" => TuloKitConfigAccess.GetRandomUnlockPrice(),
            "slots_no_thanks_delay" => TuloKitConfigAccess.GetSlotsNoThanksDelay(),
            "rate_us_after_level" => TuloKitConfigAccess.GetRateUsAfterLevel(),
            "slots_spin_chance" => TuloKitConfigAccess.GetSlots1SpinChance(),
            "slots_2_spin_chance" => TuloKitConfigAccess.GetSlots2SpinChance(),
            "slots_reward_currency_0" => TuloKitConfigAccess.GetSlotsCurrencyReward0(),
            "slots_reward_currency_3" => TuloKitConfigAccess.GetSlotsCurrencyReward3(),
            "free_currency_amount" => TuloKitConfigAccess.GetFreeCurrencyAmount(),
            "slot_requirement_start" => TuloKitConfigAccess.GetSlotsRequirementStart(),
            "slot_requirement_increment" => TuloKitConfigAccess.GetSlotsRequirementIncrement(),
            "slot_requirement_max" => TuloKitConfigAccess.GetSlotsRequirementMax(),
            "slots_special_rules_enabled" => TuloKitConfigAccess.GetSlotsSpecialRulesEnabled(),
            "progress_bar_enabled" => TuloKitConfigAccess.GetProgressBarEnabled(),
            "score_enabled" => TuloKitConfigAccess.GetScoreEnabled(),
            "gliding_physics" => TuloKitConfigAccess.GetGlidingPhysics(),
            _ => throw new ArgumentException(field),
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void TrackerCallsTheKitFirstThenLogs()
    {
        using var kit = new PublisherTestKit();
        kit.Start();
        // The event handler and the log handler append to one list, so its order shows which call
        // came first.
        var order = new List<string>();
        kit.Session.analytics.EventTracked += (name, p) => order.Add($"event {name} {p["level"]} {p["score"]}");
        // Other log lines are filtered out, since they would disturb the expected order.
        void OnLog(LogLevel _, string text) { if (text.Contains("[TulokitTracker]")) order.Add("log " + text); }
        Log.MessageLogged += OnLog;
        try { TulokitTracker.LevelCompleted(7, 0); }
        finally { Log.MessageLogged -= OnLog; }
        Assert.Equal(new[]
        {
            "event level_completed 7 0",
            "log <color=green>[TulokitTracker] </color>Level 7 completed with score 0.",
        }, order);
    }

    [Fact]
    public void LevelAndRatingEventsLandInTheAnalyticsFile()
    {
        using var kit = new PublisherTestKit();
        kit.Start();
        TulokitTracker.LevelStarted(3);
        TulokitTracker.LevelFailed(3, 0);
        TulokitTracker.GameRateAndroid(4);
        // The custom popup reports true and the platform one false, yet both send a rate_app_popup
        // event. The kinds checked below follow this call order.
        Assert.True(TuloKit.showCustomRateAppPopup());
        Assert.False(TuloKit.showRateAppPopup());
        Assert.True(kit.Logged("<color=green>[TulokitTracker] </color>Level 3 started."));
        Assert.True(kit.Logged("<color=green>[TulokitTracker] </color>Level 3 failed with score 0."));
        var e = kit.Events();
        Assert.Equal(3, e.Single(x => x.name == "level_started").p.GetProperty("level").GetInt32());
        Assert.Equal(0, e.Single(x => x.name == "level_failed").p.GetProperty("score").GetInt32());
        Assert.Equal(4, e.Single(x => x.name == "rate_app").p.GetProperty("value").GetInt32());
        Assert.Equal(new[] { "custom", "platform" }, e.Where(x => x.name == "rate_app_popup").Select(x => x.p.GetProperty("kind").GetString()));
        Assert.True(kit.Session.storage.rateAppPopupWasShowed);
        // The rating call sends its event without a tracker log line, unlike the level calls.
        Assert.DoesNotContain(kit.Logs, l => l.text.Contains("[TulokitTracker]") && l.text.Contains("rate"));
    }

    [Fact]
    public void DoubleGemVideosAreNeverOffered()
    {
        // Needs no kit: the answer is a fixed no, and the show call runs the failure callback
        // once, before it returns.
        Assert.False(TulokitAds.IsDoubleGemAvailable());
        int ok = 0, fail = 0;
        TulokitAds.ShowDoubleGemVideo(() => ok++, () => fail++);
        Assert.Equal((0, 1), (ok, fail));
    }

    [Fact]
    public void KitCallsBeforeStartUpAreHarmless()
    {
        TuloKit.ResetForTests();
        Assert.False(TuloKit.isInitialized);
        Assert.Equal(TuloKit.InitState.None, TuloKit.initState);
        Assert.False(TuloKit.isPremium);
        Assert.False(TuloKit.showInterstitial(TuloKitApp.AD_INTERSTITIAL_LEVEL_LOST, null));
        Assert.False(TuloKit.isRewardedAvailable(TuloKitApp.AD_VIDEO_EXTRA_SLOTS_SPIN));
        // Before start-up the rewarded callback is not called at all. This differs from a started
        // kit with nothing loaded, which calls back with false at once.
        bool called = false;
        TuloKit.showRewarded(TuloKitApp.AD_VIDEO_EXTRA_SLOTS_SPIN, _ => called = true);
        Assert.False(called);
        // Null is a third answer: it is not yet known whether consent rules apply.
        Assert.Null(TuloKit.isGdprApplicable());
        Assert.Null(TuloKit.gdprUI);
        // This call and the tracker call after it have no result to check; the test passes if
        // neither throws.
        TuloKit.revokeGdprConsent();
        TulokitTracker.LevelStarted(1);
    }

    [Fact]
    public void AppStartUpReadsTheSettingsFileStartsOnceAndAsksForTheBanner()
    {
        using var kit = new PublisherTestKit();
        using var server = new LoopbackConfigServer(LoopbackConfigServer.Mode.Json, "{\"game_settings\":{\"free_currency_amount\":25}}");
        // The file must be in place before the cache is reset, and both must happen before the
        // first read of the app key, or settings cached by an earlier test would be used.
        File.WriteAllText(Path.Combine(kit.DataPath, TuloKitSettings.FILE_NAME),
            JsonSerializer.Serialize(new { appKey = "filekey", configEndpoint = server.BaseAddress, consentRequired = false, analyticsSecret = "0123456789abcdef0123456789abcdef01234567" }));
        TuloKitSettings.ResetCache();
        Assert.Equal("filekey", TuloKitApp.APP_KEY_ANDROID);

        TuloKitApp.init();
        Assert.True(CrashReporter.IsInitialized);
        Assert.Equal(Path.Combine(kit.DataPath, CrashReporter.FILE_NAME), CrashReporter.FilePath);
        // Start-up itself asks for the banner. The ads are not ready yet, so the request is only
        // remembered.
        Assert.True(TuloKit.adsManager!.shouldShowBannerAfterInit);
        Assert.True(kit.RunUntil(() => TuloKit.isInitialized, 3));
        // The key from the settings file becomes part of the request path, and exactly one request
        // is made.
        Assert.StartsWith("/config/filekey?version=", Assert.Single(server.RawUrls));
        Assert.Equal(25, TuloKitConfigAccess.GetFreeCurrencyAmount());
        Assert.Equal("0123456789abcdef0123456789abcdef01234567", TuloKit.session!.config.gameAnalyticsGameSecret);
        // The analytics value must reach the session's configuration without appearing in any log
        // line.
        Assert.DoesNotContain(kit.Logs, l => l.text.Contains("0123456789abcdef0123456789abcdef01234567"));

        // A second call only logs a message; the request count stays at one, so the running
        // session is not started again.
        TuloKitApp.init();
        Assert.True(kit.Logged("TuloKit init was started earlier."));
        Assert.Single(server.RawUrls);
    }

    /// <summary>
    /// The rows cover defaults alone, the file alone, the environment winning over the file, and
    /// unreadable JSON, which falls back to the defaults without throwing.
    /// </summary>
    [Theory]
    [InlineData(null, null, "updraft", "")]
    [InlineData("{\"appKey\":\"fromfile\",\"configEndpoint\":\"http://x/\"}", null, "fromfile", "http://x/")]
    [InlineData("{\"appKey\":\"fromfile\"}", "fromenv", "fromenv", "")]
    [InlineData("{ broken", null, "updraft", "")]
    public void SettingsComeFromTheEnvironmentThenTheFileThenDefaults(string? file, string? envKey, string appKey, string endpoint)
    {
        var dir = Path.Combine(Path.GetTempPath(), "updraft-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            if (file is not null) File.WriteAllText(Path.Combine(dir, TuloKitSettings.FILE_NAME), file);
            // A null envKey acts as an unset variable. The fail rate and consent flag are set in
            // each row, so they must be honoured even when the file is missing or broken.
            var env = new Dictionary<string, string?> { ["UPDRAFT_APP_KEY"] = envKey, ["UPDRAFT_AD_FAIL_RATE"] = "0.5", ["UPDRAFT_CONSENT_REQUIRED"] = "0" };
            // The environment is passed in as a lookup function, so the variables of the test
            // process are left alone.
            var s = TuloKitSettings.Load(dir, n => env.GetValueOrDefault(n));
            Assert.Equal(appKey, s.appKey);
            Assert.Equal(endpoint, s.configEndpoint);
            Assert.Equal(0.5f, s.adFailRate);
            Assert.False(s.consentRequired);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// With neither key set, both platforms use the default. With only the Android key set, the
    /// iPhone uses it too. With both set, each keeps its own.
    /// </summary>
    [Theory]
    [InlineData(null, null, "updraft", "updraft")]
    [InlineData("droid", null, "droid", "droid")]
    [InlineData("droid", "apple", "droid", "apple")]
    public void The_iPhone_key_has_its_own_setting_and_falls_back_to_the_Android_key(string? android, string? ios, string androidKey, string iosKey)
    {
        var env = new Dictionary<string, string?> { ["UPDRAFT_APP_KEY"] = android, ["UPDRAFT_APP_KEY_IOS"] = ios };
        var s = TuloKitSettings.Load(Path.GetTempPath(), n => env.GetValueOrDefault(n));
        Assert.Equal((androidKey, iosKey), (s.appKey, s.IosAppKey));
    }

    [Fact]
    public void The_kit_names_the_packaged_configuration_by_the_games_version_whoever_hosts_it()
    {
        // the test runner is the entry assembly here, with a version of its own
        var version = RuntimeInfoManager.AppVersion();
        // The version has three parts, as in 1.2.3, and comes from the assembly that holds
        // GameController.
        Assert.Equal(typeof(GameController).Assembly.GetName().Version!.ToString(3), version);
        // If the runner had the same version, the check above could not tell which assembly was
        // read.
        Assert.NotEqual(System.Reflection.Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3), version);
        // The packaged file name contains the version, so raising the game's version without
        // supplying a matching file fails here.
        var packaged = Path.Combine(AppContext.BaseDirectory, "content", "Config", $"tulokit_{TuloKitSettings.DEFAULT_APP_KEY}_{version}.json");
        Assert.True(File.Exists(packaged), packaged + " is missing");
    }

    [Fact]
    public void AHeadlessRunOfTheExecutableLoadsCachesAndReportsTheConfiguration()
    {
        // The launcher uses the same static kit and settings cache as the other tests, so both are
        // cleared before the run and again afterwards.
        TuloKit.ResetForTests();
        TuloKitSettings.ResetCache();
        var dir = Path.Combine(Path.GetTempPath(), "updraft-launch-" + Guid.NewGuid().ToString("N"));
        var body = "{\"game_settings\":{\"rate_us_after_level\":9}}";
        using var server = new LoopbackConfigServer(LoopbackConfigServer.Mode.Json, body);
        // Environment variables belong to the whole process, so the old value is kept and put back
        // in the finally block. If it was null, setting it back removes the variable.
        var previous = Environment.GetEnvironmentVariable("UPDRAFT_CONFIG_ENDPOINT");
        Environment.SetEnvironmentVariable("UPDRAFT_CONFIG_ENDPOINT", server.BaseAddress);
        try
        {
            var cl = Updraft.CommandLine.Parse(new[] { "--headless", "--frames", "300", "--data-dir", dir });
            Assert.Equal(0, Updraft.Launcher.Run(cl));
            var key = $"tulokit_{TuloKitSettings.DEFAULT_APP_KEY}_{RuntimeInfoManager.AppVersion()}";
            // The downloaded body is cached word for word under the configuration key, without a
            // .json ending.
            Assert.Equal(body, File.ReadAllText(Path.Combine(dir, key)));
            Assert.Single(server.RawUrls);
            Assert.Contains("\"source\":\"network\"", File.ReadAllText(Path.Combine(dir, AnalyticsTransport.FILE_NAME)));
            Assert.True(File.Exists(Path.Combine(dir, Storage.FILE_NAME)));
        }
        finally
        {
            Environment.SetEnvironmentVariable("UPDRAFT_CONFIG_ENDPOINT", previous);
            TuloKit.ResetForTests();
            TuloKitSettings.ResetCache();
            // A file still held open, or a directory that was never created, raises an
            // IOException. It is swallowed so that clean-up does not hide the test's real result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
