using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The sky, sun, fog and world curve of a level, set in its template (under "Environment") and applied to
/// the scene when the level is made: the camera's clear colour, the scene's directional light, the fog and
/// ambient colours and the shader globals of the world curve.
/// </summary>
public class WorldLook : Behaviour
{
    public Color sky = new(0.55f, 0.78f, 0.95f);
    public Color ambient = new(0.52f, 0.55f, 0.64f);
    public Color fog = new(0.62f, 0.82f, 0.96f);
    public float fogStart = 250f;
    public float fogEnd = 1100f;
    public Color sun = new(1f, 0.96f, 0.88f);
    public float sunIntensity = 0.9f;
    /// <summary>Euler angles of the sun's direction.</summary>
    public Vector3 sunAngles = new(48f, -35f, 0f);
    public float curveStart = 60f;
    public float curveStrength = 1f;

    /// <summary>How much of the ground's edge colour the haze below the horizon line takes on (0: the fog's colour alone).</summary>
    public const float HORIZON_LAND = 0.75f;

    protected override void Awake() => Apply();

    // The camera rig may be made after the level (the sandbox, tests): apply again once everything exists.
    protected override void Start() => Apply();

    public void Apply()
    {
        RenderSettings.Ambient = ambient;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = fog;
        RenderSettings.FogStartDistance = fogStart;
        RenderSettings.FogEndDistance = fogEnd;
        var (land, groundY) = Horizon();
        foreach (var camera in Scenes.FindActiveComponents<Camera>())
        {
            camera.clearColor = sky;
            camera.horizonColor = land;
            camera.horizonGroundY = groundY;
        }
        foreach (var light in Scenes.FindActiveComponents<Light>())
        {
            if (light.type != LightType.Directional) continue;
            light.color = sun;
            light.intensity = sunIntensity;
            light.Transform.EulerAngles = sunAngles;
        }
        var config = Scenes.FindActiveComponents<ShaderConfig>();
        foreach (var c in config)
        {
            c.WorldCurveStart = curveStart;
            c.WorldCurveStrength = curveStrength;
        }
        Shader.SetGlobalFloat(Shader.WorldCurveStart, curveStart);
        Shader.SetGlobalFloat(Shader.WorldCurveStrength, curveStrength);
    }

    // The level's shaped ground beside this look: the colour it runs out in towards the horizon (its
    // sea, on a coast) and its height. Without one the horizon stays sky.
    (Color land, float groundY) Horizon()
    {
        var terrain = Transform.Parent?.SceneObject.GetComponentInChildren<TerrainShape>();
        if (terrain is null) return (new Color(0f, 0f, 0f, 0f), 0f);
        var sea = terrain.Transform.Find("Sea")?.SceneObject.GetComponent<MeshRenderer>()?.material?.color;
        var edge = sea ?? terrain.profile.EdgeColor();
        return (new Color(edge.r, edge.g, edge.b, HORIZON_LAND), terrain.Transform.Position.Y);
    }
}
