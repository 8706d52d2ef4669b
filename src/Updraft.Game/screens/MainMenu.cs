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

        var director = owner;
        if (owner.GetHeader<SettingsButton>() is { } settings) settings.OnActivate = () => director.EnterPanel<Settings>(true);
        if (owner.GetHeader<BackButton>() is { } back) back.allowed = true;

        if (RateConditionHolds())
        {
            showingRate = true;
            // Targeted at the object, not the panel: a hide of the panel must not cancel the release.
            Tweens.DelayedCall(RATE_BLOCK_SECONDS, () => showingRate = false, realTime: true).SetTarget(SceneObject);
        }
    }

    public override void OnShowFinished()
    {
        base.OnShowFinished();
        if (!RateConditionHolds()) return;
        PersistentData.SetRateShown();
        if (Application.Platform == RuntimePlatform.IPhone) TuloKit.showRateAppPopup();
        else owner.GetPanel<AndroidRate>()?.Show(true); // drawn over the menu, which stays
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

    public void OnCustomizeButton()
    {
        if (!showingRate) owner.EnterPanel<Customize>(true);
    }
}
