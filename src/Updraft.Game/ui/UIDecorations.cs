using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Pulses the alpha of the graphic on this object there and back, forever.</summary>
public class UIGlow : Behaviour
{
    public float duration = 1f;
    public float targetAlpha;
    public Ease ease = Ease.OutQuad;
    [NonSerialized] public Tween? tween;

    protected override void Start()
    {
        var g = GetComponent<Graphic>();
        if (g is null) return;
        tween = Tweens.To(() => g.color.a, a => { var c = g.color; c.a = a; g.color = c; }, targetAlpha, duration)
            .SetEase(ease).SetLoops(-1, LoopType.Yoyo).SetTarget(g);
    }
}

/// <summary>Pulses the colour of the graphic on this object towards a colour and back, forever.</summary>
public class UIColor : Behaviour
{
    public float duration = 1f;
    public Color targetColor = Color.White;
    public Ease ease = Ease.OutQuad;
    [NonSerialized] public Tween? tween;

    protected override void Start()
    {
        var g = GetComponent<Graphic>();
        if (g is null) return;
        tween = Tweens.To(() => g.color, c => g.color = c, targetColor, duration)
            .SetEase(ease).SetLoops(-1, LoopType.Yoyo).SetTarget(g);
    }
}

/// <summary>Waits, moves the element by an offset, jumps back and repeats, forever.</summary>
public class UIMove : Behaviour
{
    public float duration = 1f;
    public float delay;
    public Vector3 deltaMove;
    public Ease ease = Ease.OutQuad;

    protected override void Start()
    {
        var t = Transform;
        Tweens.Sequence()
            .AppendInterval(delay)
            .Append(t.TweenLocalPosition(deltaMove, duration).SetRelative().SetEase(ease))
            .SetLoops(-1, LoopType.Restart)
            .SetTarget(t);
    }
}

/// <summary>A scale punch on request; the tween is made once and replayed.</summary>
public class UIGrow : Behaviour
{
    public float duration = 1f;
    public float targetScale = 1f;
    [NonSerialized] public Tween? tween;

    public void Grow()
    {
        if (tween is { IsActive: true })
        {
            tween.Restart();
            return;
        }
        tween = Transform.TweenPunchScale(new Vector3(targetScale), duration, 10, 1f).SetAutoKill(false);
    }
}

/// <summary>Drifts its element by <see cref="deltaMove"/> and back, forever, on a smooth curve (clouds, a bobbing glider).</summary>
public class UIDrift : Behaviour
{
    public float duration = 1f;
    public Vector3 deltaMove;

    protected override void Start() =>
        Transform.TweenLocalPosition(deltaMove, duration).SetRelative().SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(Transform);
}
