/*
 * Builds tweens from a getter and a setter on the live object, so each step writes straight to the
 * component. The target set on each one ties it to that object, which is what lets Tweens.Kill
 * find it.
 */
using System.Numerics;

namespace Updraft.Engine;

/// <summary>Tweens of UI values; each has the animated component (or rect transform) as its target.</summary>
public static class UITweens
{
    public static Tweener<float> TweenAlpha(this CanvasGroup g, float end, float duration) =>
        Tweens.To(() => g.alpha, v => g.alpha = v, end, duration).SetTarget(g);

    public static Tweener<float> TweenFillAmount(this Image image, float end, float duration) =>
        Tweens.To(() => image.fillAmount, v => image.fillAmount = v, end, duration).SetTarget(image);

    /// <summary>
    /// Writes all four channels, so running it together with TweenAlpha on the same graphic makes
    /// both write the alpha.
    /// </summary>
    public static Tweener<Color> TweenColor(this Graphic g, Color end, float duration) =>
        Tweens.To(() => g.color, v => g.color = v, end, duration).SetTarget(g);

    /// <summary>The alpha of the graphic's colour; red, green and blue are kept as they are each frame.</summary>
    public static Tweener<float> TweenAlpha(this Graphic g, float end, float duration) =>
        Tweens.To(() => g.color.a, v => g.color.a = v, end, duration).SetTarget(g);

    public static Tweener<Vector2> TweenAnchoredPosition(this RectTransform rt, Vector2 end, float duration) =>
        Tweens.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, end, duration).SetTarget(rt);

    /// <summary>
    /// Reads the current Y at every step instead of capturing it once, so an X tween and a Y tween
    /// can run on the same transform together.
    /// </summary>
    public static Tweener<float> TweenAnchoredPositionX(this RectTransform rt, float end, float duration) =>
        Tweens.To(() => rt.anchoredPosition.X, v => rt.anchoredPosition = new Vector2(v, rt.anchoredPosition.Y), end, duration).SetTarget(rt);

    /// <summary>
    /// Keeps whatever X is current at each step, the counterpart of the X tween.
    /// </summary>
    public static Tweener<float> TweenAnchoredPositionY(this RectTransform rt, float end, float duration) =>
        Tweens.To(() => rt.anchoredPosition.Y, v => rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, v), end, duration).SetTarget(rt);

    public static Tweener<Vector2> TweenSizeDelta(this RectTransform rt, Vector2 end, float duration) =>
        Tweens.To(() => rt.sizeDelta, v => rt.sizeDelta = v, end, duration).SetTarget(rt);
}
