/*
 * Checks how the kit starts: the order of its stages, how a consent answer holds or releases the
 * ads, and where texts, language and device data come from. The start-up tests set the options of
 * a PublisherTestKit, call Start and step frames, reading the static TuloKit state between them.
 * Restart runs a second launch on the same data folder, which is how a remembered answer is
 * tested. The last tests call the culture, runtime information and timestamp helpers directly,
 * without a kit.
 */
using Updraft.Engine;
using Updraft.Game;

namespace Updraft.Game.Tests;

public class PublisherStartupTests
{
    [Fact]
    public void StagesRunInOrderAndSurviveSceneLoads()
    {
        using var kit = new PublisherTestKit();
        kit.Host.Runtime.SceneManager.Register("a", _ => new SceneObject("A"));
        kit.Host.Runtime.SceneManager.Register("b", _ => new SceneObject("B"));
        kit.Start();
        kit.Host.LoadScene("a");
        var seen = new List<TuloKit.InitState> { TuloKit.initState };
        Assert.Equal(TuloKit.InitState.Platform, seen[0]);
        Scenes.Load("b");
        // Samples the state after each frame and notes it when it differs from the last one. A
        // stage that came and went within a single frame would be missing from the list, so the
        // comparison below also requires each stage to be visible at the end of a frame. The limit
        // of 20 frames stops the loop if Done is not reached.
        for (int i = 0; i < 20 && seen[^1] != TuloKit.InitState.Done; i++)
        {
            kit.Step();
            if (TuloKit.initState != seen[^1]) seen.Add(TuloKit.initState);
        }
        Assert.Equal(new[] { TuloKit.InitState.Platform, TuloKit.InitState.RemoteConfig, TuloKit.InitState.Gdpr, TuloKit.InitState.Done }, seen);
        Assert.True(TuloKit.isInitialized);
        Assert.Equal("b", Scenes.Active.Name);
        Assert.True(TuloKit.gdprUI.IsAlive()); // the dialog object lives outside the scenes
        Assert.True(kit.Logged("TuloKit initialized"));
    }

    [Fact]
    public void TheConsentDialogHoldsTheAdsUntilAnsweredAndIsRemembered()
    {
        using var kit = new PublisherTestKit();
        kit.Options.Ads.ConsentRequired = true;
        kit.Start();
        kit.RunUntilDone();
        // Ten more frames give the ads time to start, so finding them uninitialized afterwards
        // means that the open dialog is holding them.
        kit.Run(0.5f);
        Assert.True(TuloKit.gdprUI!.ActiveSelf);
        Assert.True(TuloKit.consentDialog!.IsShowing);
        Assert.True(TuloKit.isGdprApplicable());
        Assert.True(kit.Logged("GDPR status is clear"));
        Assert.False(kit.Ads.initialized);

        TuloKit.consentDialog.Accept();
        Assert.False(TuloKit.gdprUI.ActiveSelf);
        kit.Step();
        Assert.True(kit.Ads.initialized);
        Assert.True(kit.Session.storage.consetWasGranted);
        Assert.True(kit.Network.ConsentGranted);
        // The answer is also tracked as an analytics event, whose granted parameter must match it.
        Assert.Contains(kit.Events(), e => e.name == "gdpr_consent" && e.p.GetProperty("granted").GetBoolean());

        // Next launch: the stored answer settles it at once.
        kit.Restart();
        kit.RunUntilAdsReady();
        Assert.False(TuloKit.gdprUI!.ActiveSelf);
        Assert.True(kit.Network.ConsentGranted);

        // Withdrawing takes effect at once, in the stored record and in the running network,
        // without a frame in between.
        TuloKit.revokeGdprConsent();
        Assert.False(kit.Session.storage.consetWasGranted);
        Assert.False(kit.Network.ConsentGranted);
        kit.Restart();
        kit.RunUntilAdsReady(); // a withdrawal is an answer: no dialog, no personal data
        Assert.False(TuloKit.consentDialog!.IsShowing);
        Assert.False(kit.Network.ConsentGranted);
    }

    [Fact]
    public void DeclinedConsentStillStartsTheAds()
    {
        using var kit = new PublisherTestKit();
        kit.Options.Ads.ConsentRequired = true;
        kit.Start();
        kit.RunUntilDone();
        Assert.True(kit.RunUntil(() => TuloKit.consentDialog!.IsShowing));
        TuloKit.consentDialog!.Decline();
        // An answer of either kind releases the ads. Declining changes what is stored, not whether
        // they start.
        kit.Step();
        Assert.True(kit.Ads.initialized);
        Assert.True(kit.Session.storage.consentWasAnswered);
        Assert.False(kit.Session.storage.consetWasGranted);
    }

    [Fact]
    public void OfflineWithoutConsentTheDialogShowsEvenWhereNotRequired()
    {
        using var kit = new PublisherTestKit();
        // The kit's default is ConsentRequired = false, so being offline with no stored answer is
        // what brings up the dialog here, while isGdprApplicable stays false.
        kit.Options.NetworkAvailable = () => false;
        kit.Start();
        kit.RunUntilDone();
        kit.Step();
        Assert.True(TuloKit.consentDialog!.IsShowing);
        Assert.False(TuloKit.isGdprApplicable());
        kit.Run(0.5f);
        Assert.False(kit.Ads.initialized);
        TuloKit.consentDialog.Accept();
        kit.Step();
        Assert.True(kit.Ads.initialized);
    }

    [Fact]
    public void TheDialogTextsComeFromTheConfiguration()
    {
        using var kit = new PublisherTestKit();
        kit.Language = "French";
        // Written before Start, as the labels are checked without a single frame in between. The
        // language French selects text_fr over text_en.
        kit.WritePackaged(new RemoteConfig { game_messages = new[] { new RemoteLocalizedMessages { code = "gdpr_accept", text_en = "OK", text_fr = "D'accord" } } });
        kit.Start();
        Assert.Equal("D'accord", TuloKit.consentDialog!.AcceptLabel);
        // The configuration has no message for declining, so the built-in label must remain.
        Assert.Equal("Decline", TuloKit.consentDialog.DeclineLabel);
    }

    /// <summary>
    /// The region matters for Chinese, where CN and TW lead to different names. The other cases
    /// reduce to the plain language, as en-US does to English.
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("ru-RU", "Russian")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("", "English")]
    public void TheLanguageComesFromTheCulture(string culture, string language) =>
        Assert.Equal(language, RuntimeInfoManager.LanguageName(new System.Globalization.CultureInfo(culture)));

    [Fact]
    public void DesktopRuntimeInformation()
    {
        var info = RuntimeInfoManager.Gather("dev-1");
        // The id handed to Gather comes back as idfv, while idfa stays empty on desktop.
        Assert.Equal("dev-1", info.idfv);
        Assert.Equal("", info.idfa);
        Assert.Matches(@"^\d+\.\d+\.\d+$", info.version);
        Assert.NotEmpty(info.deviceOs);
        Assert.NotEmpty(info.deviceModel);
        Assert.NotEmpty(info.language);
    }

    [Fact]
    public void TimestampsAreWholeSecondsRoundedToTheNearest()
    {
        // A fraction of .49 goes down and .5 goes up. Rounding halves to the even number would
        // give 1,700,000,000 for the second case, so the pair pins that halves go up here.
        Assert.Equal(1_700_000_000L, TuloKit.Utils.TimestampOf(DateTime.UnixEpoch.AddSeconds(1_700_000_000.49)));
        Assert.Equal(1_700_000_001L, TuloKit.Utils.TimestampOf(DateTime.UnixEpoch.AddSeconds(1_700_000_000.5)));
    }
}
