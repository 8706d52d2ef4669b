using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Scalar remapping, damping, string and colour helpers.</summary>
public static class MiscExtensions
{
    /// <summary>Remaps value from [from1, to1] to [from2, to2] without clamping.</summary>
    public static float Map(this float value, float from1, float to1, float from2, float to2) =>
        (value - from1) / (to1 - from1) * (to2 - from2) + from2;

    /// <summary>Unclamped linear interpolation where value is the fraction between from and to.</summary>
    public static float Map01(this float value, float from, float to) => (to - from) * value + from;

    public static bool Approx(this float value, float other) =>
        MathF.Abs(other - value) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(value), MathF.Abs(other)), float.Epsilon * 8f);

    public static float Dampen(this float value, float damper) => (value - 1f) / damper + 1f;

    /// <summary>Frame-rate independent exponential smoothing: smoothing is the share left after one second.</summary>
    public static float SmoothDamp(this float source, float target, float smoothing, float dt) =>
        Mathf.Lerp(source, target, 1f - MathF.Pow(smoothing, dt));

    public static float DampLambda(float a, float b, float lambda, float dt) =>
        Mathf.Lerp(a, b, 1f - MathF.Exp(-lambda * dt));

    public static Vector2 DampLambda(Vector2 a, Vector2 b, float lambda, float dt)
    {
        float t = Mathf.Clamp01(1f - MathF.Exp(-lambda * dt));
        return new Vector2(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
    }

    /// <summary>
    /// Critically damped smoothing toward target; velocity is the caller's state between calls.
    /// Wraps the engine's smoothing so game code has one place to reach it.
    /// </summary>
    public static float CriticalDamp(float current, float target, ref float velocity, float smoothTime, float dt) =>
        Mathf.SmoothDamp(current, target, ref velocity, smoothTime, dt);

    /// <summary>Angle variant of <see cref="CriticalDamp"/>, in degrees.</summary>
    public static float CriticalDampAngle(float current, float target, ref float velocity, float smoothTime, float dt) =>
        Mathf.SmoothDampAngle(current, target, ref velocity, smoothTime, dt);

    public static bool Contains(this string? source, string toCheck, StringComparison comp) =>
        source is not null && source.Contains(toCheck, comp);

    /// <summary>Trapezoid rule over N_steps intervals; f is evaluated N_steps + 1 times.</summary>
    public static float Integrate(Func<float, float> f, float x_low, float x_high, int N_steps)
    {
        float h = (x_high - x_low) / N_steps;
        float sum = (f(x_low) + f(x_high)) * 0.5f;
        for (int i = 1; i < N_steps; i++) sum += f(x_low + h * i);
        return h * sum;
    }

    public static Color SetAlpha(this Color color, float alpha) => new(color.r, color.g, color.b, alpha);

    public static Color32 SetAlpha(this Color32 color, byte alpha) => new(color.r, color.g, color.b, alpha);

    public static Color SetRGB(this Color color, float r, float g, float b) => new(r, g, b, color.a);

    public static Color SetRGB(this Color color, Color newColor) => new(newColor.r, newColor.g, newColor.b, color.a);

    /// <summary>Relative luminance of the colour (alpha ignored).</summary>
    public static float GetLightness(this Color color) => 0.2126f * color.r + 0.7152f * color.g + 0.0722f * color.b;

    public static Color32 SubtractNoAlpha(this Color32 color, int subtrahend) => new(
        ClampByte(color.r - subtrahend), ClampByte(color.g - subtrahend), ClampByte(color.b - subtrahend), color.a);

    public static Color32 AddNoAlpha(this Color32 color, int addend) => new(
        ClampByte(color.r + addend), ClampByte(color.g + addend), ClampByte(color.b + addend), color.a);

    static byte ClampByte(int v) => (byte)Math.Clamp(v, 0, 255);
}

/// <summary>Single-channel colour edits.</summary>
public static class ColorExtensions
{
    public static Color SetR(this Color v, float value) => new(value, v.g, v.b, v.a);
    public static Color SetG(this Color v, float value) => new(v.r, value, v.b, v.a);
    public static Color SetB(this Color v, float value) => new(v.r, v.g, value, v.a);
    public static Color SetA(this Color v, float value) => new(v.r, v.g, v.b, value);
}

/// <summary>
/// Sine easing between a and b, t clamped to [0, 1]. Mind the names: <see cref="SineIn"/> starts fast
/// and ends slow, <see cref="SineOut"/> starts slow and ends fast; callers rely on these shapes.
/// </summary>
public static class Interp
{
    const float Pi = 3.1415927f;

    public static float SineIn(float a, float b, float t)
    {
        t = Mathf.Clamp01(t);
        return a + (b - a) * MathF.Sin(t * Pi * 0.5f);
    }

    public static float SineOut(float a, float b, float t)
    {
        t = Mathf.Clamp01(t);
        return a + (b - a) * (MathF.Sin((t * 0.5f + 1.5f) * Pi) + 1f);
    }

    public static float SineInOut(float a, float b, float t)
    {
        t = Mathf.Clamp01(t);
        return a + (b - a) * (MathF.Sin((t + 1.5f) * Pi) * 0.5f + 0.5f);
    }
}
