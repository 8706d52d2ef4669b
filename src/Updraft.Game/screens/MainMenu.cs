using System.Globalization;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The first screen of every scene load: start, customise, and the settings button in the left
/// header. Once the player has come far enough, the menu offers the rating prompt (once per
/// installation); while that is due, start and customise do nothing.
/// </summary>
public class MainMenu : UIPanel
{
    const float RATE_BLOCK_SECONDS = 1f;
    const float START_TAP_DELAY = 0.25f;

    /// <summary>The rating prompt is due: the start and customise buttons do nothing.</summary>
    public bool showingRate;
    /// <summary>Levels or endless; set in the scene.</summary>
    public ModeSwitch? modeSwitch;
    /// <summary>The line under the title: the campaign's tagline, or the endless mode's best score.</summary>
    public Text? tagline;
    public string campaignTagline = "";

    static bool RateConditionHolds() =>
        StaticHelper.levelController.IsAlive()
        && StaticHelper.levelController.data.levelNumber >= TuloKitConfigAccess.GetRateUsAfterLevel()
        && !PersistentData.WasRateShown();

    public override void Show(bool with_animation)
    {
        base.Show(with_animation);
        owner.EnterHeader<SettingsButton>(UIDirector.HeaderLocation.LEFT, with_animation);
        owner.EnterHeader<LevelNumber>(UIDirector.HeaderLocation.CENTER, with_animation);
        owner.EnterHeader<Stars>(UIDirector.HeaderLocation.RIGHT, with_animation);

        ShowMode();

        var director = owner;
        if (owner.GetHeader<SettingsButton>() is { } settings) settings.OnActivate = () => director.EnterPanel<Settings>(true);
        if (owner.GetHeader<BackButton>() is { } back) back.allowed = true;

        if (RateConditionHolds()) BlockForRate();
    }

    void BlockForRate()
    {
        showingRate = true;
        // Targeted at the object, not the panel: a hide of the panel must not cancel the release.
        Tweens.DelayedCall(RATE_BLOCK_SECONDS, () => showingRate = false, realTime: true).SetTarget(SceneObject);
    }

    /// <summary>The rating question is due and waits for the screen to be clear of every other dialog.</summary>
    bool rateWaiting;

    public override void OnShowFinished()
    {
        base.OnShowFinished();
        rateWaiting = RateConditionHolds();
        OfferRate();
    }

    protected override void Update()
    {
        if (rateWaiting) OfferRate();
    }

    /// <summary>
    /// Asks for the rating once nothing else is up: not over an advert or the consent dialog, nor over a screen
    /// entered on top of the menu. Leaving the menu first puts the question off to the next time it shows.
    /// </summary>
    void OfferRate()
    {
        if (!IsVisible() || !RateConditionHolds()) { rateWaiting = false; return; }
        if (TuloKit.isShowingDialog || AnotherPanelShows()) return;
        bool waited = !showingRate;
        rateWaiting = false;
        PersistentData.SetRateShown();
        if (Application.Platform == RuntimePlatform.IPhone) TuloKit.showRateAppPopup();
        else
        {
            // a question that waited gets the menu's start-up block of its own
            if (waited) BlockForRate();
            owner.GetPanel<AndroidRate>()?.Show(true); // drawn over the menu, which stays
        }
    }

    bool AnotherPanelShows()
    {
        foreach (var panel in owner.panels)
            if (panel != this && panel.IsVisible()) return true;
        return false;
    }

    public void OnStartButton()
    {
        if (showingRate) return;
        owner.EnterPanel<Gameplay>(true);
        var player = StaticHelper.player;
        // One synthetic tap launches the character on its platform.
        if (player.IsAlive())
        {
            player.QueueStartTap();
            Tweens.DelayedCall(START_TAP_DELAY, player.StartTap, realTime: true).SetTarget(player);
        }
        StaticHelper.audio.tapToStart.Play();
    }

    void ShowMode()
    {
        bool endless = EndlessMode.IsOn();
        modeSwitch?.ShowChosen(endless);
        if (tagline is null) return;
        tagline.text = endless
            ? string.Format(CultureInfo.InvariantCulture, "ENDLESS FLIGHT  \u00B7  BEST {0}", EndlessMode.LoadBest())
            : campaignTagline;
    }

    public void OnLevelsButton() => ChooseMode(false);

    public void OnEndlessButton() => ChooseMode(true);

    // The chosen mode is stored and the scene reloaded, so the world behind the menu is the one played.
    void ChooseMode(bool endless)
    {
        if (showingRate || endless == EndlessMode.IsOn()) return;
        EndlessMode.SetOn(endless);
        StaticHelper.audio.tapToStart.Play();
        StaticHelper.gameController.Restart();
    }

    public void OnCustomizeButton()
    {
        if (!showingRate) owner.EnterPanel<Customize>(true);
    }
}
