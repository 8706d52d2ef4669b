using System.Numerics;
using Updraft.Engine;

namespace Updraft;

/// <summary>The scenes the executable knows.</summary>
public static class SceneRegistry
{
    static readonly (string name, Action<Scene> build)[] Scenes =
    {
        (Updraft.Game.LoadingScene.Name, Updraft.Game.LoadingScene.Build),
        (Updraft.Game.GameplayScene.Name, Updraft.Game.GameplayScene.Build),
        (SandboxScene.Name, _ => SandboxScene.Build()),
        (UiGalleryScene.Name, _ => UiGalleryScene.Build()),
        (TestScene.Name, _ => TestScene.Build()),
        (PortraitScene.Name, _ => PortraitScene.Build()),
    };

    /// <summary>The names a player can pass to --scene, the default first.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.ConvertAll(Scenes, s => s.name);

    public static void RegisterAll(EngineRuntime rt)
    {
        TemplateTypes.RegisterAssembly(typeof(SceneRegistry).Assembly);
        foreach (var (name, build) in Scenes) rt.SceneManager.Register(name, build);
        // the loading bar builds it ahead, a step per frame
        rt.SceneManager.RegisterInSteps(Updraft.Game.GameplayScene.Name, Updraft.Game.GameplayScene.BuildInSteps);
    }
}

/// <summary>
/// A small scene that exercises the renderer (content/Scenes/test.json): lit boxes along a long track
/// that bends away with the world curve, a sphere with a trail circling a spinning star, particles,
/// a see-through pane, and a camera that glides along the track.
/// </summary>
public static class TestScene
{
    public const string Name = "test";
    public const string TemplatePath = "Scenes/test";

    public static void Build()
    {
        var template = Resources.LoadTemplate(TemplatePath)
            ?? throw new InvalidOperationException($"the test scene template {TemplatePath} is missing from {Resources.Root}");
        SceneObject.Instantiate(template);
        TestSceneUi.Build();
    }
}

/// <summary>Scene-wide look of the test scene: the world curve and the ambient light.</summary>
[ExecutionOrder(-100)]
public sealed class SceneLook : Behaviour
{
    public float worldCurveStart = 60f;
    public float worldCurveStrength = 1f;
    public Color ambient = new(0.42f, 0.45f, 0.55f);

    protected override void Awake()
    {
        Shader.SetGlobalFloat(Shader.WorldCurveStart, worldCurveStart);
        Shader.SetGlobalFloat(Shader.WorldCurveStrength, worldCurveStrength);
        RenderSettings.Ambient = ambient;
    }
}

/// <summary>Turns its object at a constant rate (degrees per second, own axes).</summary>
public sealed class Spin : Behaviour
{
    public Vector3 degreesPerSecond;

    protected override void Update() => Transform.Rotate(degreesPerSecond * Time.DeltaTime);
}

/// <summary>Circles a point in the horizontal plane, bobbing up and down.</summary>
public sealed class Orbit : Behaviour
{
    public Vector3 center;
    public float radius = 3f;
    public float speed = 1.5f;

    protected override void Update()
    {
        float a = Time.GameTime * speed;
        Transform.Position = center + new Vector3(MathF.Cos(a) * radius, MathF.Sin(a * 2f) * 0.8f, MathF.Sin(a) * radius);
    }
}

/// <summary>Swings the camera between two points while it keeps looking at a target.</summary>
public sealed class Dolly : Behaviour
{
    public Vector3 from;
    public Vector3 to;
    public Vector3 lookAt;
    public float period = 8f;

    protected override void LateUpdate()
    {
        float t = 0.5f - 0.5f * MathF.Cos(Time.GameTime * MathF.PI * 2f / MathF.Max(0.1f, period));
        Transform.Position = Vector3.Lerp(from, to, t);
        Transform.LookAt(lookAt);
    }
}
