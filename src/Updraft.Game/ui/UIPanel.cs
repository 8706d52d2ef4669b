using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// A full-screen page. Its show waits 0.25 s of real time before fading in, so that the page it
/// replaces has begun to fade out; a hide or a new show during that wait cancels it.
/// </summary>
public class UIPanel : UIElementBase
{
    const float SHOW_DELAY = 0.25f;

    private protected override string KindName => "UI Panel";
    private protected override bool LogsSetup => true;

    /// <summary>The control the keyboard and gamepad start from when the panel opens (none: the first reachable one).</summary>
    public Selectable? firstSelected;

    /// <summary>Hands the keyboard and gamepad focus to this panel's first control (panels with their own show call it too).</summary>
    protected void OfferFocus() => UINavigation.Current?.Offer(firstSelected);

    public override void Show(bool with_animation)
    {
        Activate();
        OfferFocus();
        Tweens.Kill(this);
        Tweens.DelayedCall(SHOW_DELAY, () => ShowAnimation(with_animation), realTime: true).SetTarget(this);
    }

    protected override void ShowAnimation(bool with_animation)
    {
        if (with_animation)
        {
            canvasGroup.alpha = 0f;
            Tweens.Kill(canvasGroup);
            FadeCanvasGroup(1f).OnComplete(OnShowFinished);
        }
        else
        {
            canvasGroup.alpha = 1f;
            OnShowFinished();
        }
    }

    private protected override void KillOwnTweensOnHide() => Tweens.Kill(this);
}
