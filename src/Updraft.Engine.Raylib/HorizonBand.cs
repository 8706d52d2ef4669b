using System.Numerics;
using Raylib_cs;

namespace Updraft.Engine.Raylib;

/// <summary>
/// Paints a camera's <see cref="Camera.horizonColor"/> behind the world, by the elevation of each pixel's
/// view ray: nothing above the level line, the fog's colour at it, the land's colour down at the ground's
/// own horizon, which the world curve bends below the line. Without it a wide window seen from high up
/// shows sky beneath the curved ground. One full-screen pass after the clear, before the meshes.
/// </summary>
public sealed class HorizonBand : IDisposable
{
    const string Fragment = """
        #version 330
        uniform vec2 resolution;
        uniform vec3 forward;
        uniform vec3 right;
        uniform vec3 up;
        uniform vec3 haze;
        uniform vec3 land;
        uniform float dip;

        out vec4 finalColor;

        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 d = normalize(forward + ndc.x * right + ndc.y * up);
            float e = asin(clamp(d.y, -1.0, 1.0));
            // the sky hazes over towards the line; below it the haze deepens into the land's colour,
            // reached before the curved ground's own horizon
            float a = smoothstep(0.1, 0.0, e);
            float k = smoothstep(0.0, -0.6 * dip, e);
            finalColor = vec4(mix(haze, land, k), a);
        }
        """;

    Raylib_cs.Shader _shader;
    int _locResolution, _locForward, _locRight, _locUp, _locHaze, _locLand, _locDip;
    bool _loaded;

    public void Init()
    {
        if (_loaded) return;
        _shader = Raylib_cs.Raylib.LoadShaderFromMemory(null, Fragment);
        if (!Raylib_cs.Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("the horizon shader did not compile");
        _locResolution = Raylib_cs.Raylib.GetShaderLocation(_shader, "resolution");
        _locForward = Raylib_cs.Raylib.GetShaderLocation(_shader, "forward");
        _locRight = Raylib_cs.Raylib.GetShaderLocation(_shader, "right");
        _locUp = Raylib_cs.Raylib.GetShaderLocation(_shader, "up");
        _locHaze = Raylib_cs.Raylib.GetShaderLocation(_shader, "haze");
        _locLand = Raylib_cs.Raylib.GetShaderLocation(_shader, "land");
        _locDip = Raylib_cs.Raylib.GetShaderLocation(_shader, "dip");
        _loaded = true;
    }

    /// <summary>One pixel drawn with the shader, so the driver's compile at its first draw happens at start-up.</summary>
    public void Warm()
    {
        if (!_loaded) return;
        Raylib_cs.Raylib.BeginShaderMode(_shader);
        Raylib_cs.Raylib.DrawRectangle(0, 0, 1, 1, Raylib_cs.Color.White);
        Raylib_cs.Raylib.EndShaderMode();
    }

    /// <summary>
    /// How far below the level line (radians) the curved ground's horizon lies for an eye this high above
    /// it: the least angle down to a ground point at distance d, which the curve drops by
    /// strength · 0.001 · (d − start)² beyond <paramref name="curveStart"/>.
    /// </summary>
    public static float Dip(float height, float curveStart, float curveStrength)
    {
        float h = MathF.Max(0f, height);
        float c = curveStrength * 0.001f;
        if (c <= 1e-9f) return 0f;
        float s = MathF.Max(0f, curveStart);
        float d = MathF.Sqrt(h / c + s * s);
        return MathF.Atan((h + c * (d - s) * (d - s)) / d);
    }

    /// <summary>Draws the band for a camera into the current target of the given size (nothing without a horizon colour).</summary>
    public void Draw(Camera cam, RenderWorld world, int width, int height)
    {
        var land = cam.horizonColor;
        if (!_loaded || land.a <= 0f || width <= 0 || height <= 0) return;
        var rot = cam.Transform.Rotation;
        float ty = MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * Mathf.Deg2Rad * 0.5f);
        float tx = ty * width / height;
        var haze = world.Fog ? world.FogColor : cam.clearColor;
        float dip = MathF.Max(Dip(cam.Transform.Position.Y - cam.horizonGroundY, world.WorldCurveStart, world.WorldCurveStrength), 0.02f);
        // the land's alpha is how much of its colour the haze gives way to
        var landRgb = Vector3.Lerp(new Vector3(haze.r, haze.g, haze.b), new Vector3(land.r, land.g, land.b), land.a);

        Set(_locResolution, new Vector2(width, height));
        Set(_locForward, Vector3.Transform(Vector3.UnitZ, rot));
        Set(_locRight, Vector3.Transform(Vector3.UnitX, rot) * tx);
        Set(_locUp, Vector3.Transform(Vector3.UnitY, rot) * ty);
        Set(_locHaze, new Vector3(haze.r, haze.g, haze.b));
        Set(_locLand, landRgb);
        if (_locDip >= 0) Raylib_cs.Raylib.SetShaderValue(_shader, _locDip, dip, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.BeginShaderMode(_shader);
        Raylib_cs.Raylib.DrawRectangle(0, 0, width, height, Raylib_cs.Color.White);
        Raylib_cs.Raylib.EndShaderMode();
    }

    void Set(int loc, Vector2 v)
    {
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec2);
    }

    void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        if (!_loaded) return;
        Raylib_cs.Raylib.UnloadShader(_shader);
        _loaded = false;
    }
}
