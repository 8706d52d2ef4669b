namespace Updraft.Game;

/// <summary>
/// A designer curve of a float over time: keyframes joined linearly or smoothly (cubic Hermite with
/// tangents from the neighbouring keys, flat at the ends), held at the end values or looped over the
/// keys' time span. Kept free of the engine so that it reads and copies as a plain record.
/// </summary>
public sealed class AnimationCurve
{
    public enum Interpolation
    {
        Linear = 0,
        Smooth = 1,
    }

    public enum WrapMode
    {
        /// <summary>Before the first key the first value, after the last key the last value.</summary>
        Clamp = 0,
        /// <summary>Time wraps round the keys' span, so the shape repeats.</summary>
        Loop = 1,
    }

    public struct Keyframe
    {
        public float time;
        public float value;

        public Keyframe(float time, float value)
        {
            this.time = time;
            this.value = value;
        }
    }

    /// <summary>Keys in increasing time.</summary>
    public Keyframe[] keys = Array.Empty<Keyframe>();
    public Interpolation interpolation = Interpolation.Smooth;
    public WrapMode wrapMode = WrapMode.Clamp;

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) => this.keys = keys;

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd)) { interpolation = Interpolation.Linear };

    /// <summary>A curve that keeps one value.</summary>
    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value));

    /// <summary>The time of the last key minus that of the first; 0 with fewer than two keys.</summary>
    public float Duration => keys.Length < 2 ? 0f : keys[^1].time - keys[0].time;

    public float Evaluate(float time)
    {
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1 || !float.IsFinite(time)) return keys[0].value;

        float start = keys[0].time, end = keys[n - 1].time;
        float span = end - start;
        if (wrapMode == WrapMode.Loop && span > 0f)
        {
            float u = (time - start) % span;
            if (u < 0f) u += span;
            time = start + u;
        }
        if (time <= start) return keys[0].value;
        if (time >= end) return keys[n - 1].value;

        int i = 0;
        while (i < n - 2 && time >= keys[i + 1].time) i++;
        var a = keys[i];
        var b = keys[i + 1];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        float s = (time - a.time) / dt;
        if (interpolation == Interpolation.Linear) return a.value + (b.value - a.value) * s;

        float m0 = Tangent(i) * dt, m1 = Tangent(i + 1) * dt;
        float s2 = s * s, s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * a.value + (s3 - 2f * s2 + s) * m0
             + (-2f * s3 + 3f * s2) * b.value + (s3 - s2) * m1;
    }

    // Slope through the neighbours of key i (flat at the ends and at peaks, so the curve never overshoots a turn).
    float Tangent(int i)
    {
        if (i == 0 || i == keys.Length - 1) return 0f;
        var prev = keys[i - 1];
        var key = keys[i];
        var next = keys[i + 1];
        float inSlope = key.time > prev.time ? (key.value - prev.value) / (key.time - prev.time) : 0f;
        float outSlope = next.time > key.time ? (next.value - key.value) / (next.time - key.time) : 0f;
        if (inSlope * outSlope <= 0f) return 0f;
        return (inSlope + outSlope) * 0.5f;
    }
}
