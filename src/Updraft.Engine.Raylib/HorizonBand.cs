using System.Numerics;
using Raylib_cs;

namespace Updraft.Engine.Raylib;

/// <summary>
/// Paints a camera's <see cref="Camera.horizonColor"/> behind the world, by the elevation of each pixel's
/// view ray: nothing above the level line, the fog's colour at it, the land's colour down at the ground's
/// own horizon, which the world curve bends below the line. Without it a wide window seen from high up
/// shows sky beneath the curved ground. Drawn after the opaque meshes at the far plane, so only the
/// background is shaded, and only from the line where the sky starts to haze down.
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
        uniform float hazeTop;

        out vec4 finalColor;

        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            // the sine of the ray's elevation (cheaper than the angle, and as good for a fade)
            float e = normalize(forward + ndc.x * right + ndc.y * up).y;
            // the sky hazes over towards the line; below it the haze deepens into the land's colour,
            // reached before the curved ground's own horizon
            float a = smoothstep(hazeTop, 0.0, e);
            float k = smoothstep(0.0, -dip, e);
            finalColor = vec4(mix(haze, land, k), a);
        }
        """;

    Raylib_cs.Shader _shader;
    int _locResolution, _locForward, _locRight, _locUp, _locHaze, _locLand, _locDip, _locHazeTop;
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
        _locHazeTop = Raylib_cs.Raylib.GetShaderLocation(_shader, "hazeTop");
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

    /// <summary>Elevation (radians) above which the band leaves the sky as it is; the shader's fade starts there.</summary>
    public const float HAZE_TOP = 0.1f;
    // just in front of the far plane: behind every mesh, in front of the cleared depth
    const float FAR_DEPTH = 0.999999f;

    /// <summary>
    /// Draws the band for a camera into the current target of the given size, behind what is drawn already
    /// (call it after the opaque meshes, with their depth in the buffer); nothing without a horizon colour.
    /// </summary>
    public void Draw(Camera cam, RenderWorld world, int width, int height)
    {
        var land = cam.horizonColor;
        if (!_loaded || land.a <= 0f || width <= 0 || height <= 0) return;
        var rot = cam.Transform.Rotation;
        float ty = MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * Mathf.Deg2Rad * 0.5f);
        float tx = ty * width / height;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot) * tx;
        var up = Vector3.Transform(Vector3.UnitY, rot) * ty;
        float top = TopOnScreen(forward, right, up, HAZE_TOP);
        if (top <= -1f) return; // the view is all sky above the haze
        var haze = world.Fog ? world.FogColor : cam.clearColor;
        float dip = MathF.Max(Dip(cam.Transform.Position.Y - cam.horizonGroundY, world.WorldCurveStart, world.WorldCurveStrength), 0.02f);
        // the land's alpha is how much of its colour the haze gives way to
        var landRgb = Vector3.Lerp(new Vector3(haze.r, haze.g, haze.b), new Vector3(land.r, land.g, land.b), land.a);

        Set(_locResolution, new Vector2(width, height));
        Set(_locForward, forward);
        Set(_locRight, right);
        Set(_locUp, up);
        Set(_locHaze, new Vector3(haze.r, haze.g, haze.b));
        Set(_locLand, landRgb);
        // as sines of elevations; the land's full colour comes before the ground's own horizon
        Set(_locDip, MathF.Sin(0.6f * dip));
        Set(_locHazeTop, MathF.Sin(HAZE_TOP));

        // a quad in clip space from the bottom of the view up to the haze's top, at the far plane
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var view = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib_cs.Raylib.BeginShaderMode(_shader);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1f, -1f, FAR_DEPTH);
        Rlgl.Vertex3f(1f, -1f, FAR_DEPTH);
        Rlgl.Vertex3f(1f, top, FAR_DEPTH);
        Rlgl.Vertex3f(-1f, top, FAR_DEPTH);
        Rlgl.End();
        Raylib_cs.Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    /// <summary>
    /// The highest point of the view (clip-space y, −1 … 1) whose ray rises to <paramref name="elevation"/>,
    /// over the view's width; −1 when the whole view looks higher, 1 when it reaches the top.
    /// </summary>
    public static float TopOnScreen(Vector3 forward, Vector3 right, Vector3 up, float elevation)
    {
        float top = -1f;
        float sin = MathF.Sin(elevation);
        for (int i = 0; i <= 4; i++)
        {
            var column = forward + (-1f + i * 0.5f) * right;
            if (Rise(column, up, -1f, sin) >= 0f) continue; // this column is all higher
            if (Rise(column, up, 1f, sin) <= 0f) return 1f;
            // the ray's elevation grows with y: halve the interval onto the crossing
            float lo = -1f, hi = 1f;
            for (int k = 0; k < 24; k++)
            {
                float mid = (lo + hi) * 0.5f;
                if (Rise(column, up, mid, sin) < 0f) lo = mid; else hi = mid;
            }
            top = MathF.Max(top, hi);
        }
        return MathF.Min(1f, top + 0.01f);
    }

    static float Rise(Vector3 column, Vector3 up, float y, float sin) => Vector3.Normalize(column + y * up).Y - sin;

    void Set(int loc, float v)
    {
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Float);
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
