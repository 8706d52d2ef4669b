using System.Numerics;

namespace Updraft.Engine;

/// <summary>
/// A perspective camera looking along its transform's forward axis. Screen points are in pixels
/// with the origin at the top-left corner and y down, like pointer positions.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.3f;
    public float farClip = 1000f;
    public Color clearColor = new(0.55f, 0.78f, 0.95f);
    /// <summary>
    /// The land's colour at the horizon, drawn behind the world below the level line so the ground seems
    /// to run on to the horizon (fading from the fog's colour at the line to this one at the ground's own
    /// horizon); a fully transparent colour draws none.
    /// </summary>
    public Color horizonColor = new(0f, 0f, 0f, 0f);
    /// <summary>Height of the ground that <see cref="horizonColor"/> stands for: the world curve bends its horizon below the level line.</summary>
    public float horizonGroundY;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera; null when there is none.</summary>
    public static Camera? Main => EngineRuntime.CurrentOrNull is { } rt ? RenderWorld.Of(rt).MainCamera : null;

    internal override void InternalEnable() => RenderWorld.Of(SceneObject.Runtime!).Add(this);
    internal override void InternalDisable()
    {
        if (SceneObject.Runtime is { } rt) RenderWorld.Of(rt).Remove(this);
    }

    /// <summary>Width over height of the current engine's screen.</summary>
    public static float ScreenAspect
    {
        get
        {
            var s = EngineRuntime.Current.Screen;
            return s.Height > 0 ? (float)s.Width / s.Height : 1f;
        }
    }

    /// <summary>
    /// World to view space in the usual GL form (row vectors): x right, y up, the camera looking
    /// down −z. The camera's forward axis maps to −z and its right axis to +x.
    /// </summary>
    public Matrix4x4 ViewMatrix => ViewFrom(Transform.Position, Transform.Rotation);

    public static Matrix4x4 ViewFrom(Vector3 position, Quaternion rotation)
    {
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        var u = Vector3.Transform(Vector3.UnitY, rotation);
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        return new Matrix4x4(
            r.X, u.X, -f.X, 0,
            r.Y, u.Y, -f.Y, 0,
            r.Z, u.Z, -f.Z, 0,
            -Vector3.Dot(r, position), -Vector3.Dot(u, position), Vector3.Dot(f, position), 1);
    }

    /// <summary>GL perspective projection (row vectors, depth in −1..1) for the given aspect.</summary>
    public Matrix4x4 GetProjectionMatrix(float aspect) => Perspective(fieldOfView, aspect, nearClip, farClip);

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * Mathf.Deg2Rad * 0.5f);
        if (aspect <= 0f) aspect = 1f;
        near = MathF.Max(near, 1e-4f);
        if (far <= near) far = near + 1f;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>
    /// Screen position of a world point: x, y in pixels (top-left origin, y down) and z the distance
    /// in front of the camera along its forward axis (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = EngineRuntime.Current.Screen;
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * GetProjectionMatrix(ScreenAspect));
        float w = clip.W;
        if (MathF.Abs(w) < 1e-6f) w = 1e-6f;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3((nx * 0.5f + 0.5f) * s.Width, (0.5f - ny * 0.5f) * s.Height, clip.W);
    }

    /// <summary>The world point at screen position (x, y) in pixels and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = ScreenPointToDirection(new Vector2(screen.X, screen.Y));
        var f = Transform.Forward;
        float along = Vector3.Dot(dir, f);
        return Transform.Position + dir * (screen.Z / (MathF.Abs(along) < 1e-6f ? 1e-6f : along));
    }

    /// <summary>Unit world direction from the camera through a screen point.</summary>
    public Vector3 ScreenPointToDirection(Vector2 screen)
    {
        var s = EngineRuntime.Current.Screen;
        float nx = s.Width > 0 ? screen.X / s.Width * 2f - 1f : 0f;
        float ny = s.Height > 0 ? 1f - screen.Y / s.Height * 2f : 0f;
        float t = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        var rot = Transform.Rotation;
        var d = Vector3.Transform(new Vector3(nx * t * ScreenAspect, ny * t, 1f), rot);
        return Vector3.Normalize(d);
    }
}

public enum LightType { Directional }

/// <summary>A directional light shining along its transform's forward axis.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.White;
    public float intensity = 1f;

    /// <summary>The direction the light travels (world space).</summary>
    public Vector3 Direction => Transform.Forward;

    internal override void InternalEnable() => RenderWorld.Of(SceneObject.Runtime!).Add(this);
    internal override void InternalDisable()
    {
        if (SceneObject.Runtime is { } rt) RenderWorld.Of(rt).Remove(this);
    }
}
