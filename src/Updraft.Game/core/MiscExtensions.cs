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

    /// <summary><see cref="Integrate"/> over a curve, given by its evaluation function.</summary>
    public static float IntegrateCurve(Func<float, float> curve, float startTime, float endTime, int steps) =>
        Integrate(curve, startTime, endTime, steps);

    /// <summary>
    /// True when the renderer's world-space bounding box is inside or crosses the camera's view
    /// frustum (tested against its six planes, for the current screen's aspect).
    /// </summary>
    public static bool IsVisibleFrom(this Renderer renderer, Camera camera)
    {
        var box = WorldBounds(renderer);
        var m = camera.ViewMatrix * camera.GetProjectionMatrix(Camera.ScreenAspect);
        // Planes of the clip-space cube, as a·x + b·y + c·z + d ≥ 0 for points inside.
        Span<Vector4> planes = stackalloc Vector4[6];
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
        var min = box.Min;
        var max = box.Max;
        foreach (var p in planes)
        {
            // The box corner furthest along the plane's normal decides.
            var far = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
            if (p.X * far.X + p.Y * far.Y + p.Z * far.Z + p.W < 0f) return false;
        }
        return true;
    }

    /// <summary>A mesh's bounds carried to world space; other renderers count as a point at their position.</summary>
    static Bounds WorldBounds(Renderer renderer)
    {
        if (renderer is not MeshRenderer { mesh: { } mesh }) return new Bounds(renderer.Transform.Position, Vector3.Zero);
        var local = mesh.Bounds;
        var m = renderer.LocalToWorldMatrix;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                (i & 1) == 0 ? local.Min.X : local.Max.X,
                (i & 2) == 0 ? local.Min.Y : local.Max.Y,
                (i & 4) == 0 ? local.Min.Z : local.Max.Z);
            corners[i] = Vector3.Transform(corner, m);
        }
        return Bounds.FromPoints(corners);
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
