/*
 * Supplies stateless float helpers for clamping, interpolation, wrapping and smoothing. The angle
 * functions build on the plain ones: DeltaAngle uses Repeat to find the short way round, and
 * SmoothDampAngle uses DeltaAngle before calling SmoothDamp. SmoothDamp changes the velocity
 * passed by reference, so each smoothed value needs its own variable.
 */
using System.Numerics;

namespace Updraft.Engine;

/// <summary>Single-precision scalar maths used across the engine and the game.</summary>
public static class Mathf
{
    public const float PI = 3.1415927f;
    public const float Deg2Rad = PI / 180f;
    public const float Rad2Deg = 57.29578f;
    /// <summary>Smallest positive subnormal float.</summary>
    public const float Epsilon = float.Epsilon;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Works for descending ranges too: from 10 to 0, the value 2.5 gives 0.75. Equal ends return 0
    /// to avoid dividing by zero.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a != b ? Clamp01((v - a) / (b - a)) : 0f;

    /// <summary>
    /// The tolerance grows with the larger operand: near 1000 it is about 0.001, while 0 and
    /// 0.00001 count as different.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    /// <summary>Wraps an angle difference into (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        // From 350 to 10 the difference of -340 wraps to 20; from 10 to 350 it is 340, which
        // becomes -20.
        float num = Repeat(target - current, 360f);
        if (num > 180f) num -= 360f;
        return num;
    }

    /// <summary>
    /// Floor makes negative input wrap upward, so Repeat(-1, 3) is 2; the clamp absorbs rounding
    /// errors at the ends.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float PingPong(float t, float length)
    {
        // One full cycle is there and back: with length 3, t = 5 gives 3 - |5 - 3| = 1.
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>
    /// Critically damped smoothing toward a target, without a speed limit. The caller keeps the
    /// velocity state between calls. The overshoot guard stops the output exactly at the target.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float deltaTime)
    {
        // The lower bound keeps the division below finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Polynomial approximation of exp(-x), the decay over this step.
        float k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        float temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * k;
        float output = target + (change + temp) * k;
        // True when the output has reached or passed the target from the side it started on: going
        // from 0 to 10, an output of 10.2 is set to 10.
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            currentVelocity = (output - originalTo) / deltaTime;
        }
        return output;
    }

    /// <summary>Angle variant of <see cref="SmoothDamp(float,float,ref float,float,float)"/>, in degrees.</summary>
    public static float SmoothDampAngle(float current, float target, ref float currentVelocity, float smoothTime, float deltaTime)
    {
        // Restates the target next to current, so 350 to 10 heads for 370. The result can
        // therefore lie outside 0..360.
        target = current + DeltaAngle(current, target);
        return SmoothDamp(current, target, ref currentVelocity, smoothTime, deltaTime);
    }

    /// <summary>
    /// Vector3.Lerp extrapolates outside 0..1, so t is clamped first.
    /// </summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));
}
