namespace Updraft.Engine;

/// <summary>
/// Fluent setters for every kind of tween. Each returns the same tween with its own type, so chains
/// like <c>t.TweenScale(0f, 0.25f).SetEase(Ease.InBack).OnComplete(...)</c> keep the concrete type.
/// Settings are meant to be made in the frame the tween is created, before it starts playing.
/// </summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.ease = ease;
        t.customEase = null;
        return t;
    }

    /// <summary>A custom curve: progress 0..1 in, eased progress out.</summary>
    public static T SetEase<T>(this T t, Func<float, float> curve) where T : Tween
    {
        t.customEase = curve;
        return t;
    }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        t.delay = Math.Max(0f, seconds);
        return t;
    }

    /// <summary>Number of loops (-1 = forever) and how they repeat. Endless loops need a positive duration.</summary>
    public static T SetLoops<T>(this T t, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        if (count < 0) count = -1;
        else if (count == 0) count = 1;
        t.loops = t.configuredLoops = count;
        t.loopType = type;
        return t;
    }

    /// <summary>True: advance in real time (unscaled, unaffected by the time scale). False (default): scaled game time.</summary>
    public static T SetUpdate<T>(this T t, bool realTime) where T : Tween
    {
        t.realTime = realTime;
        return t;
    }

    /// <summary>The object <see cref="Tweens.Kill"/> finds the tween by; a destroyed engine object ends the tween quietly.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.target = target;
        return t;
    }

    /// <summary>False keeps the tween after completion so that it can be restarted.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween
    {
        t.autoKill = autoKill;
        return t;
    }

    /// <summary>The end value is an offset from the start value captured when the tween starts.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        t.relative = relative;
        return t;
    }

    /// <summary>Called once when the delay runs out and the tween starts playing (again after a restart).</summary>
    public static T OnStart<T>(this T t, Action? action) where T : Tween
    {
        t.onStart = action;
        return t;
    }

    /// <summary>Called after each frame's update of the values, once the delay has run out.</summary>
    public static T OnUpdate<T>(this T t, Action? action) where T : Tween
    {
        t.onUpdate = action;
        return t;
    }

    /// <summary>Called at the end of each loop, the last one included.</summary>
    public static T OnStepComplete<T>(this T t, Action? action) where T : Tween
    {
        t.onStepComplete = action;
        return t;
    }

    public static T OnComplete<T>(this T t, Action? action) where T : Tween
    {
        t.onComplete = action;
        return t;
    }

    /// <summary>Called when the tween is killed by hand or by auto-kill; not when its target died.</summary>
    public static T OnKill<T>(this T t, Action? action) where T : Tween
    {
        t.onKill = action;
        return t;
    }
}
