/*
 * Drives the consent panel, the ad card and the banner on their canvases and checks what the kit
 * reports back. A test builds a PublisherTestKit, puts a CanvasConsentPresenter or
 * CanvasAdPresenter into its options before Start, and steps frames until the wanted screen is up.
 * The ad tests also write the configuration from Open before starting, so that both ad places have
 * an entry. Press turns a widget into a screen point and taps it there, and the assertions then
 * read the presenter, the static TuloKit state and the callbacks.
 */
using System.Numerics;
using Updraft.Engine;
using Updraft.Game;

namespace Updraft.Game.Tests;

public class PublisherScreensTests
{
    const string Reward = TuloKitApp.AD_VIDEO_EXTRA_SLOTS_SPIN;
    const string Inter = TuloKitApp.AD_INTERSTITIAL_LEVEL_LOST;

    /// <summary>
    /// Both places share the single group "g", so a limit added to that group would affect the
    /// rewarded and the interstitial tests together.
    /// </summary>
    static RemoteConfig Open() => new()
    {
        ads_places = new[]
        {
            new RemoteConfigAdsPlace { place = Reward, group = "g", status = "always" },
            new RemoteConfigAdsPlace { place = Inter, group = "g", status = "always" },
        },
        ads_groups = new[] { new RemoteConfigAdsGroup { group = "g" } },
        ads_settings = new RemoteConfigAdsSettings { banner_placement = "b", interstitial_placement = "i", rewarded_placement = "r", banner_bg_color = "#FF0000", banner_bg_padding = 10 },
    };

    /// <summary>
    /// Taps by position, not by calling the button, so whatever lies on top at that point takes the
    /// tap. The target must sit under a canvas, or the conversion throws.
    /// </summary>
    static void Press(PublisherTestKit kit, Component target)
    {
        var rt = (RectTransform)target.Transform;
        kit.Host.Tap(rt.canvas!.CanvasToScreen(rt.WorldRect.center));
    }

    /// <summary>A started kit whose canvas consent panel is on screen.</summary>
    static PublisherTestKit StartWithConsentPanel(out CanvasConsentPresenter presenter)
    {
        var kit = new PublisherTestKit();
        presenter = new CanvasConsentPresenter();
        kit.Options.ConsentPresenter = presenter;
        kit.Options.Ads.ConsentRequired = true;
        // The presenter and the consent flag have to be in the options by now, because Start
        // receives them here.
        kit.Start();
        kit.RunUntilDone();
        // Reaching Done does not depend on an answer, so the panel is waited for separately.
        Assert.True(kit.RunUntil(() => TuloKit.consentDialog!.IsShowing));
        return kit;
    }

    [Fact]
    public void TheConsentPanelAcceptsWithItsButton()
    {
        using var kit = StartWithConsentPanel(out var presenter);
        var root = TuloKit.gdprUI!;
        Assert.True(root.ActiveSelf);
        Assert.NotNull(root.GetComponent<Canvas>());
        Assert.Equal("Accept", presenter.AcceptButton!.SceneObject.GetComponentInChildren<Text>()!.text);
        Press(kit, presenter.AcceptButton);
        Assert.False(root.ActiveSelf);
        Assert.True(kit.Session.storage.consetWasGranted);
        // The answer is stored during the tap itself, but the ads start with the next frame.
        kit.Step();
        Assert.True(kit.Ads.initialized);
    }

    [Fact]
    public void TheConsentPanelDeclinesWithItsButton()
    {
        using var kit = StartWithConsentPanel(out var presenter);
        Press(kit, presenter.DeclineButton!);
        Assert.False(TuloKit.gdprUI!.ActiveSelf);
        Assert.True(kit.Session.storage.consentWasAnswered);
        Assert.False(kit.Session.storage.consetWasGranted);
    }

    [Fact]
    public void ARewardedCardClosedEarlyPaysNothingAndCoversTheGame()
    {
        using var kit = new PublisherTestKit();
        var presenter = new CanvasAdPresenter();
        kit.Options.AdPresenter = presenter;
        kit.WritePackaged(Open());
        kit.Start();
        kit.RunUntilAdsReady();
        int gameClicks = 0;
        var game = UIFactory.CreateCanvas("Game");
        // A button of 1080 by 1920 on the game's own canvas. Its click count shows whether a tap
        // got past the ad card.
        var under = UIFactory.CreateButton("Under", game.Transform, "", Vector2.Zero, new Vector2(1080, 1920), Color.White, () => gameClicks++);

        Assert.True(kit.RunUntil(() => TuloKit.isRewardedAvailable(Reward)));
        var calls = new List<bool>();
        TuloKit.showRewarded(Reward, calls.Add);
        kit.Step();
        var view = presenter.CardView!;
        Assert.True(view.SceneObject.ActiveSelf);
        // The kit's rewarded ad lasts 2 seconds and a frame 0.05, so after one step nearly the
        // full time is left and the label still reads 2.
        Assert.Equal("Reward in 2", view.CountdownText);
        Press(kit, under); // the card lies over the game's screens
        Assert.Equal(0, gameClicks);
        Assert.Empty(calls);
        Assert.True(view.CloseButton!.SceneObject.ActiveSelf);
        Press(kit, view.CloseButton);
        // Comparing the whole list also proves that the callback ran once, with false, and not
        // again while closing.
        Assert.Equal(new[] { false }, calls);
        Assert.False(view.SceneObject.ActiveSelf);
        Press(kit, under);
        Assert.Equal(1, gameClicks);
    }

    [Fact]
    public void ARewardedCardWatchedToTheEndPays()
    {
        using var kit = new PublisherTestKit();
        var presenter = new CanvasAdPresenter();
        kit.Options.AdPresenter = presenter;
        kit.WritePackaged(Open());
        kit.Start();
        kit.RunUntilAdsReady();
        Assert.True(kit.RunUntil(() => TuloKit.isRewardedAvailable(Reward)));
        var calls = new List<bool>();
        TuloKit.showRewarded(Reward, calls.Add);
        // 2.1 seconds make 42 frames of 0.05, just past the 2 second reward time.
        kit.Run(2.1f);
        Assert.Equal("Reward earned!", presenter.CardView!.CountdownText);
        Press(kit, presenter.CardView.CloseButton!);
        Assert.Equal(new[] { true }, calls);
    }

    [Fact]
    public void AnInterstitialCardOffersItsCloseButtonAfterTheCountdown()
    {
        using var kit = new PublisherTestKit();
        var presenter = new CanvasAdPresenter();
        kit.Options.AdPresenter = presenter;
        kit.WritePackaged(Open());
        kit.Start();
        kit.RunUntilAdsReady();
        // Loading takes 0.1 seconds on the fake network, so the interstitial is not ready as soon
        // as the ads are.
        Assert.True(kit.RunUntil(() => kit.Network.IsInterstitialReady));
        int closed = 0;
        Assert.True(TuloKit.showInterstitial(Inter, () => closed++));
        kit.Step();
        var view = presenter.CardView!;
        // Unlike the rewarded card, which can be closed early at the cost of the reward, this one
        // hides its button until the countdown ends.
        Assert.False(view.CloseButton!.SceneObject.ActiveSelf);
        Assert.Equal("Close in 1", view.CountdownText);
        // 22 frames, or 1.1 seconds, run past the 1 second interstitial time.
        kit.Run(1.1f);
        Assert.True(view.CloseButton.SceneObject.ActiveSelf);
        Press(kit, view.CloseButton);
        Assert.Equal(1, closed);
        Assert.False(view.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheBannerIsAStripAtTheBottomThatOutlivesSceneLoads()
    {
        using var kit = new PublisherTestKit();
        var presenter = new CanvasAdPresenter();
        kit.Options.AdPresenter = presenter;
        kit.WritePackaged(Open());
        kit.Host.Runtime.SceneManager.Register("s", _ => new SceneObject("S"));
        kit.Start();
        // Asked for before the kit has finished starting, so the request must be kept until the
        // ads can serve it.
        TuloKit.showBanner();
        kit.RunUntilAdsReady();
        Assert.True(kit.RunUntil(() => kit.Ads.bannerIsShowing));
        // Loading a scene while the banner is up shows that its object does not belong to the
        // scene being replaced.
        kit.Host.LoadScene("s");
        kit.Step();
        var banner = presenter.BannerObject!;
        Assert.True(banner.IsAlive() && banner.ActiveSelf);
        var strip = (RectTransform)banner.Transform.Find("Strip")!;
        var r = strip.WorldRect;
        Assert.Equal((0f, 0f, 1080f, 170f), (r.xMin, r.yMin, r.width, r.height));
        // The colour is the banner_bg_color set in Open, so this also checks that the setting
        // reaches the canvas.
        Assert.Equal(Color.FromHex("#FF0000"), strip.SceneObject.GetComponent<Image>()!.color);
        TuloKit.hideBanner();
        Assert.False(banner.ActiveSelf);
    }
}
