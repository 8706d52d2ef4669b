using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The in-game five-star rating dialog, shown once over the main menu off iOS. The close button
/// unlocks after 3 s and the rate button after the first pick; four or five stars thank the player
/// and open the app's page in the store: Android's store, or on the desktop the configured store page
/// (<see cref="TuloKitSettings.storePage"/>; none by default, so no dead link).
/// </summary>
public class AndroidRate : UIPanel
{
    const float CLOSE_UNLOCK_DELAY = 3f;
    const float CLOSE_FADE = 0.5f;
    const string STORE_LINK = "market://details?id=";
    public const string THANKS = "THANK YOU!";

    public RateStar[] stars = Array.Empty<RateStar>();
    public SceneObject rateDisabled = null!;
    public SceneObject rateEnabled = null!;
    public CanvasGroup closeButton = null!;
    /// <summary>The line under the title: the prompt, or the thanks once four or five stars are picked.</summary>
    public Text? subtitle;
    string? prompt;
    /// <summary>1 … 5 once a star was picked; −1 until then.</summary>
    public int lastRating = -1;

    public override void Show(bool with_animation)
    {
        base.Show(with_animation);
        if (subtitle is not null) subtitle.text = prompt ??= subtitle.text;
        foreach (var star in stars)
        {
            star.SetActivated(false, false);
            star.PlayIdleAnimation();
        }
        rateDisabled.SetActive(true);
        rateEnabled.SetActive(false);
        closeButton.alpha = 0f;
        closeButton.interactable = false;
        closeButton.blocksRaycasts = false;

        var close = closeButton;
        Tweens.DelayedCall(CLOSE_UNLOCK_DELAY, () =>
        {
            close.TweenAlpha(1f, CLOSE_FADE);
            close.interactable = true;
            close.blocksRaycasts = true;
        }, realTime: true).SetTarget(this);
        TuloKit.showCustomRateAppPopup();
    }

    public void OnClickStar(RateStar star)
    {
        if (!rateEnabled.ActiveSelf)
        {
            rateEnabled.SetActive(true);
            rateDisabled.SetActive(false);
        }
        lastRating = star.iterator + 1;
        if (subtitle is not null)
        {
            prompt ??= subtitle.text;
            subtitle.text = lastRating > 3 ? THANKS : prompt;
        }
        foreach (var s in stars)
        {
            s.SetActivated(star.iterator >= s.iterator, true);
            s.StopIdleAnimation();
        }
    }

    public void OnRateButton()
    {
        if (lastRating > 3 && StorePage() is { } page) Application.OpenURL(page);
        Exit();
    }

    /// <summary>Where a good rating sends the player: the store on Android, else the configured page if any.</summary>
    static string? StorePage() =>
        Application.Platform == RuntimePlatform.Android ? STORE_LINK + Application.Identifier
        : TuloKitSettings.Current.storePage is { Length: > 0 } page ? page : null;

    public void OnCloseButton() => Exit();

    public void Exit()
    {
        if (lastRating != -1) TulokitTracker.GameRateAndroid(lastRating);
        Hide(true);
        if (owner.GetPanel<MainMenu>() is { } menu) menu.showingRate = false;
    }
}

/// <summary>One star of the rating dialog; its lit overlay's alpha shows the state.</summary>
public class RateStar : Behaviour
{
    const float FADE = 0.25f;
    const float PULSE_SCALE = 1.1f;
    const float PULSE_DURATION = 0.5f;

    /// <summary>The star's 0-based position, 0 … 4.</summary>
    public int iterator;
    public bool activated;
    public Image activeImage = null!;

    public void SetActivated(bool ac, bool with_animation)
    {
        activated = ac;
        Tweens.Kill(activeImage);
        float alpha = ac ? 1f : 0f;
        if (with_animation) activeImage.TweenAlpha(alpha, FADE);
        else activeImage.color.a = alpha;
    }

    public void PlayIdleAnimation() => Transform.TweenScale(PULSE_SCALE, PULSE_DURATION).SetLoops(-1, LoopType.Yoyo);

    public void StopIdleAnimation()
    {
        Tweens.Kill(Transform);
        Transform.TweenScale(1f, PULSE_DURATION);
    }
}
