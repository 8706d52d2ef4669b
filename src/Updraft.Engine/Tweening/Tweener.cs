using System.Numerics;

namespace Updraft.Engine;

/// <summary>
/// A value tween: reads the start value through its getter when the delay runs out, then writes
/// eased values through its setter until it reaches the end value.
/// </summary>
public sealed class Tweener<T> : Tween
{
    readonly Func<T> _getter;
    readonly Action<T> _setter;
    readonly TweenMath<T> _math;
    readonly T _endValue;
    T _start = default!;
    T _end = default!;
    T _from = default!;
    bool _hasFrom;

    /// <summary>Custom shape (punch, path, rotate-by): start, end and eased progress in, value out.</summary>
    internal Func<T, T, float, T>? shape;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, TweenMath<T> math)
    {
        _getter = getter;
        _setter = setter;
        _endValue = endValue;
        _math = math;
        this.duration = Math.Max(0f, duration);
    }

    /// <summary>The value the tween started from (valid once it started).</summary>
    public T StartValue => _start;
    /// <summary>The value the tween ends at (for a relative tween, valid once it started).</summary>
    public T EndValue => startupDone ? _end : _endValue;

    /// <summary>Starts from this value instead of the current one; with setImmediately it is written at once.</summary>
    public Tweener<T> From(T startValue, bool setImmediately = true)
    {
        _hasFrom = true;
        _from = startValue;
        if (setImmediately) _setter(startValue);
        return this;
    }

    protected private override void Startup()
    {
        _start = _hasFrom ? _from : _getter();
        _end = relative && shape is null ? _math.Add(_start, _endValue) : _endValue;
    }

    protected private override void Apply(int loop, float local, bool silent)
    {
        float e = EasedProgress(loop, local);
        T s = _start, en = _end;
        if (loopType == LoopType.Incremental && loop > 0 && shape is null)
        {
            var offset = _math.Scale(_math.Sub(_end, _start), loop);
            s = _math.Add(s, offset);
            en = _math.Add(en, offset);
        }
        _setter(shape is not null ? shape(s, en, e) : _math.Lerp(s, en, e));
    }

    protected private override void RewindValues() => Apply(0, 0f, true);
}

/// <summary>Arithmetic a value tween needs for one value type.</summary>
internal abstract class TweenMath<T>
{
    /// <summary>Unclamped interpolation that returns a and b exactly at 0 and 1.</summary>
    public abstract T Lerp(T a, T b, float t);
    public abstract T Add(T a, T b);
    public abstract T Sub(T a, T b);
    public abstract T Scale(T a, float k);
}

internal sealed class FloatMath : TweenMath<float>
{
    public static readonly FloatMath Instance = new();
    public override float Lerp(float a, float b, float t) => t == 0f ? a : t == 1f ? b : a + (b - a) * t;
    public override float Add(float a, float b) => a + b;
    public override float Sub(float a, float b) => a - b;
    public override float Scale(float a, float k) => a * k;
}

internal sealed class Vector2Math : TweenMath<Vector2>
{
    public static readonly Vector2Math Instance = new();
    public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => t == 0f ? a : t == 1f ? b : a + (b - a) * t;
    public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public override Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    public override Vector2 Scale(Vector2 a, float k) => a * k;
}

internal sealed class Vector3Math : TweenMath<Vector3>
{
    public static readonly Vector3Math Instance = new();
    public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => t == 0f ? a : t == 1f ? b : a + (b - a) * t;
    public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public override Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    public override Vector3 Scale(Vector3 a, float k) => a * k;
}

internal sealed class ColorMath : TweenMath<Color>
{
    public static readonly ColorMath Instance = new();
    public override Color Lerp(Color a, Color b, float t) => t == 0f ? a : t == 1f ? b : Color.LerpUnclamped(a, b, t);
    public override Color Add(Color a, Color b) => a + b;
    public override Color Sub(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public override Color Scale(Color a, float k) => a * k;
}

/// <summary>Rotations: interpolation the shortest way round; "adding" b to a rotates by b in a's own frame.</summary>
internal sealed class QuaternionMath : TweenMath<Quaternion>
{
    public static readonly QuaternionMath Instance = new();
    public override Quaternion Lerp(Quaternion a, Quaternion b, float t) =>
        t == 0f ? a : t == 1f ? b : Quaternion.Normalize(QuaternionEx.SlerpShortest(a, b, t));
    public override Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(a * b);
    public override Quaternion Sub(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Inverse(b) * a);
    public override Quaternion Scale(Quaternion a, float k) =>
        Quaternion.Normalize(QuaternionEx.SlerpShortest(Quaternion.Identity, a, k));
}

/// <summary>Any type with a caller-supplied interpolation; relative and incremental need a known type.</summary>
internal sealed class LerpOnlyMath<T>(Func<T, T, float, T> lerp) : TweenMath<T>
{
    public override T Lerp(T a, T b, float t) => lerp(a, b, t);
    public override T Add(T a, T b) => throw new NotSupportedException($"Relative tweens of {typeof(T).Name} are not supported");
    public override T Sub(T a, T b) => throw new NotSupportedException($"Incremental loops of {typeof(T).Name} are not supported");
    public override T Scale(T a, float k) => throw new NotSupportedException($"Incremental loops of {typeof(T).Name} are not supported");
}
