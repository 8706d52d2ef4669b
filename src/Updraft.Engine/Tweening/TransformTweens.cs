using System.Numerics;

namespace Updraft.Engine;

/// <summary>
/// Tweens of a transform's position, rotation and scale. Each has the transform as its target, so
/// <c>Tweens.Kill(transform)</c> stops them. Per-axis tweens keep the other axes as they are each
/// frame, so tweens of different axes run side by side.
/// </summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenPosition(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    public static Tweener<Vector3> TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    public static Tweener<float> TweenPositionX(this Transform t, float end, float duration) =>
        Tweens.To(() => t.Position.X, v => { var p = t.Position; p.X = v; t.Position = p; }, end, duration).SetTarget(t);

    public static Tweener<float> TweenPositionY(this Transform t, float end, float duration) =>
        Tweens.To(() => t.Position.Y, v => { var p = t.Position; p.Y = v; t.Position = p; }, end, duration).SetTarget(t);

    public static Tweener<float> TweenPositionZ(this Transform t, float end, float duration) =>
        Tweens.To(() => t.Position.Z, v => { var p = t.Position; p.Z = v; t.Position = p; }, end, duration).SetTarget(t);

    public static Tweener<float> TweenLocalPositionX(this Transform t, float end, float duration) =>
        Tweens.To(() => t.LocalPosition.X, v => { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; }, end, duration).SetTarget(t);

    public static Tweener<float> TweenLocalPositionY(this Transform t, float end, float duration) =>
        Tweens.To(() => t.LocalPosition.Y, v => { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; }, end, duration).SetTarget(t);

    public static Tweener<float> TweenLocalPositionZ(this Transform t, float end, float duration) =>
        Tweens.To(() => t.LocalPosition.Z, v => { var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; }, end, duration).SetTarget(t);

    /// <summary>World rotation, the shortest way round.</summary>
    public static Tweener<Quaternion> TweenRotation(this Transform t, Quaternion end, float duration) =>
        Tweens.To(() => t.Rotation, v => t.Rotation = v, end, duration).SetTarget(t);

    /// <summary>World rotation to Euler angles in degrees, the shortest way round.</summary>
    public static Tweener<Quaternion> TweenRotation(this Transform t, Vector3 endEulerDegrees, float duration) =>
        t.TweenRotation(QuaternionEx.Euler(endEulerDegrees), duration);

    /// <summary>Local rotation, the shortest way round.</summary>
    public static Tweener<Quaternion> TweenLocalRotation(this Transform t, Quaternion end, float duration) =>
        Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, end, duration).SetTarget(t);

    /// <summary>Local rotation to Euler angles in degrees, the shortest way round.</summary>
    public static Tweener<Quaternion> TweenLocalRotation(this Transform t, Vector3 endEulerDegrees, float duration) =>
        t.TweenLocalRotation(QuaternionEx.Euler(endEulerDegrees), duration);

    /// <summary>
    /// Turns by Euler angles in degrees in the transform's own frame, added to the rotation it has when
    /// the tween starts; any size of turn, several whole turns included (not the shortest way).
    /// </summary>
    public static Tweener<Quaternion> TweenLocalRotateBy(this Transform t, Vector3 eulerDegrees, float duration)
    {
        var tw = Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, QuaternionEx.Euler(eulerDegrees), duration).SetTarget(t);
        tw.shape = (start, _, k) => Quaternion.Normalize(start * QuaternionEx.Euler(eulerDegrees * k));
        return tw;
    }

    /// <summary>Turns about the local z axis by an angle in degrees (any size), added to the current rotation.</summary>
    public static Tweener<Quaternion> TweenLocalRotateZBy(this Transform t, float degrees, float duration) =>
        t.TweenLocalRotateBy(new Vector3(0f, 0f, degrees), duration);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    /// <summary>Uniform local scale.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float end, float duration) =>
        t.TweenScale(new Vector3(end), duration);

    /// <summary>Punches the local scale by punch and back to where it started (see vibrato and elasticity on <see cref="PunchTween"/>).</summary>
    public static Tweener<Vector3> TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        PunchTween(() => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>Punches the local position by punch and back to where it started.</summary>
    public static Tweener<Vector3> TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        PunchTween(() => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>
    /// A punch of any vector property: it swings along punch and back, vibrato swings in all (each
    /// smaller than the one before), each return swing going elasticity times as far past the rest
    /// value (1 = fully, 0 = not past), and ends exactly at the value it started from.
    /// </summary>
    public static Tweener<Vector3> PunchTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var tw = Tweens.To(getter, setter, punch, duration);
        float el = Mathf.Clamp01(elasticity);
        tw.shape = (start, _, k) => start + punch * Punch.Factor(k, vibrato, el);
        return tw;
    }

    /// <summary>
    /// Moves the world position from where it is when the tween starts through the waypoints, at an
    /// even speed along a path sampled with resolution points per segment, ending at the last waypoint.
    /// </summary>
    public static Tweener<Vector3> TweenPath(this Transform t, Vector3[] waypoints, float duration, PathType pathType = PathType.CatmullRom, int resolution = 10) =>
        PathTween(() => t.Position, v => t.Position = v, waypoints, duration, pathType, resolution).SetTarget(t);

    /// <summary>As <see cref="TweenPath"/>, in the parent's space.</summary>
    public static Tweener<Vector3> TweenLocalPath(this Transform t, Vector3[] waypoints, float duration, PathType pathType = PathType.CatmullRom, int resolution = 10) =>
        PathTween(() => t.LocalPosition, v => t.LocalPosition = v, waypoints, duration, pathType, resolution).SetTarget(t);

    /// <summary>Path motion of any vector property.</summary>
    public static Tweener<Vector3> PathTween(Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, float duration, PathType pathType = PathType.CatmullRom, int resolution = 10)
    {
        var path = new SampledPath(waypoints, pathType, resolution);
        var tw = Tweens.To(getter, setter, waypoints.Length > 0 ? waypoints[^1] : Vector3.Zero, duration);
        tw.shape = (start, _, k) => path.Evaluate(start, k);
        return tw;
    }
}
