using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// A small widget in one of the three top slots. Unlike a panel it shows at once and fades on from
/// whatever alpha it has, so a header that is hidden and shown again mid-fade does not flicker.
/// </summary>
public class UIHeader : UIElementBase
{
    private protected override string KindName => "UI Header";

    public override void Show(bool with_animation)
    {
        Activate();
        ShowAnimation(with_animation);
    }

    protected override void ShowAnimation(bool with_animation)
    {
        if (with_animation)
        {
            Tweens.Kill(canvasGroup);
            FadeCanvasGroup(1f).OnComplete(OnShowFinished);
        }
        else
        {
            canvasGroup.alpha = 1f;
            OnShowFinished();
        }
    }
}
