using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Receives the end event of a <see cref="UIAnimation"/> on the same object.</summary>
public interface IUIAnimationEndHandler
{
    void OnAnimationEnded();
}

/// <summary>
/// A one-shot shine: while enabled it sweeps <see cref="shine"/> across its parent from left to
/// right, fading it in and out, and at the end tells the end handlers on its object. Enabling it
/// again plays it again from the start.
/// </summary>
public class UIAnimation : Behaviour
{
    public RectTransform? shine;
    public float duration = 0.6f;
    /// <summary>The shine's alpha halfway through the sweep.</summary>
    public float peakAlpha = 1f;
    [SerializeField] float elapsed;
    [SerializeField] bool ended;

    protected override void OnEnable()
    {
        elapsed = 0f;
        ended = false;
        Sample(0f);
    }

    protected override void OnDisable()
    {
        if (shine.IsAlive() && shine!.SceneObject.GetComponent<Graphic>() is { } g) SetAlpha(g, 0f);
    }

    protected override void Update()
    {
        if (ended) return;
        elapsed += Time.DeltaTime;
        float p = duration > 0f ? Mathf.Clamp01(elapsed / duration) : 1f;
        Sample(p);
        if (p < 1f) return;
        ended = true;
        foreach (var handler in GetComponents<IUIAnimationEndHandler>()) handler.OnAnimationEnded();
    }

    void Sample(float p)
    {
        if (!shine.IsAlive() || shine!.Parent is not RectTransform area) return;
        float width = area.rect.width + shine.rect.width;
        var pos = shine.anchoredPosition;
        pos.X = -width * 0.5f + width * Easing.Evaluate(Ease.InOutSine, p);
        shine.anchoredPosition = pos;
        if (shine.SceneObject.GetComponent<Graphic>() is { } g) SetAlpha(g, peakAlpha * MathF.Sin(p * MathF.PI));
    }

    static void SetAlpha(Graphic g, float a)
    {
        var c = g.color;
        c.a = a;
        g.color = c;
    }
}

/// <summary>Keeps its animation stopped except while its one-shot plays; the slot screen replays it.</summary>
public class BlikAnimationListener : Behaviour, IUIAnimationEndHandler
{
    UIAnimation? anim;

    protected override void Awake()
    {
        anim = GetComponent<UIAnimation>();
        if (anim is not null) anim.Enabled = false;
    }

    public void RestartAnimation()
    {
        if (anim is null) return;
        // Re-enabling restarts it from the beginning, also when it is still playing.
        anim.Enabled = false;
        anim.Enabled = true;
    }

    public void OnAnimationEnded()
    {
        if (anim is not null) anim.Enabled = false;
    }
}
