using System.Numerics;

namespace Updraft.Engine;

// The tweening library.
//
//   transform.TweenScale(0f, 0.25f).SetEase(Ease.InBack).OnComplete(() => SceneObject.Destroy(go));
//   Tweens.DelayedCall(0.25f, ShowNow, realTime: true).SetTarget(panel);
//   Tweens.Kill(panel);                       // stops where they stand, no OnComplete
//
// Any property can be tweened through Tweens.To with a getter and a setter. Modules that own a
// component type (canvas-group alpha, image fill amount or colour, audio-source volume, material
// floats) write their own small extension methods on that pattern and pass the object as target:
//
//   public static Tweener<float> TweenAlpha(this CanvasGroup g, float end, float duration) =>
//       Tweens.To(() => g.alpha, v => g.alpha = v, end, duration).SetTarget(g);
//
// The target is what Tweens.Kill(target) finds, and a destroyed Component, SceneObject or Transform
// target ends its tweens quietly on their next update (no callbacks), so a tween or delayed call never
// touches objects of an unloaded scene. Setters should write the property as a whole (read the other
// channels or axes afresh each time) so that parallel tweens of different parts compose.
//
// Defaults: ease-out-quad, no delay, one loop, scaled game time, killed on completion, target none
// (the animated Transform for the Transform extensions). Timing: a tween made during frame k first
// advances in frame k+1 and completes on the first frame at which the time counted from there
// reaches delay + duration (to within 1e-5 s).

/// <summary>Creates tweens, sequences and delayed calls on the current engine's <see cref="TweenSystem"/>.</summary>
public static class Tweens
{
    static EngineRuntime? _cachedRuntime;
    static TweenSystem? _cachedSystem;

    /// <summary>The tween system of the current engine.</summary>
    public static TweenSystem ActiveSystem
    {
        get
        {
            var rt = EngineRuntime.Current;
            if (!ReferenceEquals(rt, _cachedRuntime) || _cachedSystem is null)
            {
                _cachedSystem = rt.GetSystem<TweenSystem>() ?? throw new InvalidOperationException("The engine has no tween system");
                _cachedRuntime = rt;
            }
            return _cachedSystem;
        }
    }

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        ActiveSystem.Add(new Tweener<float>(getter, setter, endValue, duration, FloatMath.Instance));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        ActiveSystem.Add(new Tweener<Vector2>(getter, setter, endValue, duration, Vector2Math.Instance));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        ActiveSystem.Add(new Tweener<Vector3>(getter, setter, endValue, duration, Vector3Math.Instance));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        ActiveSystem.Add(new Tweener<Color>(getter, setter, endValue, duration, ColorMath.Instance));

    /// <summary>Rotation tween, the shortest way round.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        ActiveSystem.Add(new Tweener<Quaternion>(getter, setter, endValue, duration, QuaternionMath.Instance));

    /// <summary>Any other value type, with its own unclamped interpolation (not usable with SetRelative or incremental loops).</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp) =>
        ActiveSystem.Add(new Tweener<T>(getter, setter, endValue, duration, new LerpOnlyMath<T>(lerp)));

    /// <summary>A float running from one value to another, reported to onValue on every update.</summary>
    public static Tweener<float> Value(float from, float to, float duration, Action<float> onValue)
    {
        float v = from;
        return To(() => v, x => { v = x; onValue(x); }, to, duration);
    }

    /// <summary>Calls back after a delay, in scaled game time or (realTime) unaffected by the time scale.</summary>
    public static DelayedCall DelayedCall(float delay, Action callback, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return ActiveSystem.Add(new DelayedCall(delay, callback)).SetUpdate(realTime);
    }

    /// <summary>
    /// Calls back with a state after a delay, as <see cref="DelayedCall(float, Action, bool)"/> does, but from a call the
    /// tween system keeps and uses again once this one has run or was killed: nothing is returned to hold, and it
    /// is stopped through its target. With a static lambda it allocates nothing.
    /// </summary>
    public static void DelayedCall<TState>(float delay, Action<TState> callback, TState state, object? target, bool realTime = false)
        where TState : class
    {
        ArgumentNullException.ThrowIfNull(callback);
        var system = ActiveSystem;
        var call = system.RentCall();
        call.SetState(delay, callback, state);
        call.target = target;
        call.realTime = realTime;
        system.Add(call);
    }

    /// <summary>
    /// Runs a pooled tween of duration seconds that hands its eased progress (0 at the start, 1 at the end) to
    /// onProgress every update and then calls onEnd, each with the state; the caller applies the value itself
    /// (capture the start value on the first report). Timing, target and kill work as for any tween; nothing
    /// is returned to hold, and with static lambdas it allocates nothing.
    /// </summary>
    public static void Run<TState>(TState state, float duration, Ease ease, Action<TState, float> onProgress, Action<TState>? onEnd,
        object? target, bool realTime = false) where TState : class
    {
        ArgumentNullException.ThrowIfNull(onProgress);
        var system = ActiveSystem;
        var tween = system.RentProgress();
        tween.Set(state, duration, ease, onProgress, onEnd);
        tween.target = target;
        tween.realTime = realTime;
        system.Add(tween);
    }

    /// <summary>An empty sequence; tweens added to it are driven by it.</summary>
    public static Sequence Sequence() => ActiveSystem.Add(new Sequence());

    /// <summary>
    /// Kills every tween whose target is <paramref name="target"/>: they stop where they stand without
    /// OnComplete, unless complete is true (then they jump to their end first). Returns how many.
    /// </summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return EngineRuntime.CurrentOrNull is null ? 0 : ActiveSystem.Kill(target, complete);
    }

    public static int KillAll(bool complete = false) =>
        EngineRuntime.CurrentOrNull is null ? 0 : ActiveSystem.KillAll(complete);

    /// <summary>Whether a tween with this target is alive and not yet complete.</summary>
    public static bool IsTweening(object target) =>
        EngineRuntime.CurrentOrNull is not null && ActiveSystem.IsTweening(target);
}
