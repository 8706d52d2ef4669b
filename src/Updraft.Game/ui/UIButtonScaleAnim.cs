using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Press feedback: the button shrinks while a pointer holds it, springs back when the finger slides
/// off, and presses again when it slides back on.
/// </summary>
public class UIButtonScaleAnim : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public float scaleFrom = 1f;
    public float scaleTo = 0.9f;
    public float scaleTime = 0.15f;
    public Ease ease = Ease.InSine;

    [SerializeField] bool down;
    Selectable? selectable;

    /// <summary>The button control on this object, if any.</summary>
    public Selectable? Target => selectable ??= GetComponent<Selectable>();

    bool Allowed => Target is not { } s || s.interactable;

    void ScaleTo(float scale)
    {
        Tweens.Kill(Transform);
        Transform.TweenScale(scale, scaleTime).SetEase(ease);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!Allowed) return;
        ScaleTo(scaleTo);
        down = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!Allowed) return;
        ScaleTo(scaleFrom);
        down = false;
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (Allowed) ScaleTo(scaleFrom);
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (Allowed && down) ScaleTo(scaleTo);
    }
}
