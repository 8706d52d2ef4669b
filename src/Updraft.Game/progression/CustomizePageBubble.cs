using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>The page indicator dot of one shop page; a click on it turns to that page.</summary>
public class CustomizePageBubble : Behaviour
{
    public CanvasGroup activeView = null!;
    public CanvasGroup inactiveView = null!;
    public Button? button;

    /// <summary>Always animated; the flag is kept for callers.</summary>
    public void SetActive(bool active, bool with_animation)
    {
        Tweens.Kill(activeView);
        Tweens.Kill(inactiveView);
        Tweens.Kill(Transform);
        activeView.TweenAlpha(active ? 1f : 0f, 0.35f);
        inactiveView.TweenAlpha(active ? 0f : 1f, 0.35f);
        Transform.TweenScale(new Vector3(active ? 1.15f : 1f), 0.35f);
    }
}
