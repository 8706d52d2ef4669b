using System.Numerics;
using Updraft.Engine;

namespace Updraft;

/// <summary>The scenes the executable knows.</summary>
public static class SceneRegistry
{
    public static void RegisterAll(EngineRuntime rt)
    {
        rt.SceneManager.Register("test", _ => TestScene.Build());
        rt.SceneManager.Register(UiGalleryScene.Name, _ => UiGalleryScene.Build());
    }
}

/// <summary>
/// A small scene that exercises the renderer: lit boxes along a long track that bends away with the
/// world curve, a sphere with a trail circling a spinning star, a fountain of particles, and a camera
/// that glides along the track.
/// </summary>
public static class TestScene
{
    public static void Build()
    {
        Shader.SetGlobalFloat(Shader.WorldCurveStart, 60f);
        Shader.SetGlobalFloat(Shader.WorldCurveStrength, 1f);
        RenderSettings.Ambient = new Color(0.42f, 0.45f, 0.55f);

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.intensity = 0.85f;
        light.color = new Color(1f, 0.96f, 0.88f);
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);

        var box = Mesh.Box(Vector3.One);
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 200);
        Renderer(ground, Mesh.Plane(60, 500, 50), new Material(new Color(0.36f, 0.68f, 0.36f), name: "Grass"));

        Color[] palette =
        [
            new(0.95f, 0.35f, 0.30f), new(0.98f, 0.75f, 0.25f), new(0.35f, 0.62f, 0.95f),
            new(0.70f, 0.45f, 0.90f), new(0.95f, 0.55f, 0.75f), new(0.30f, 0.80f, 0.75f),
        ];
        var materials = palette.Select((c, i) => new Material(c, name: "Block" + i)).ToArray();
        for (int i = 0; i < 40; i++)
        {
            float z = 6 + i * 10;
            for (int side = -1; side <= 1; side += 2)
            {
                var o = new SceneObject("Block");
                float h = 1.5f + (i * 7 + side * 3 + 11) % 5;
                o.Transform.Position = new Vector3(side * (6 + i % 3), h * 0.5f - 0.5f, z);
                o.Transform.LocalScale = new Vector3(2f, h, 2f);
                o.Transform.EulerAngles = new Vector3(0, i * 17 % 45, 0);
                Renderer(o, box, materials[(i + (side > 0 ? 3 : 0)) % materials.Length]);
            }
        }

        var star = new SceneObject("Star");
        star.Transform.Position = new Vector3(0, 2.5f, 14);
        Renderer(star, Mesh.Star(5, 1.2f, 0.5f, 0.3f), new Material(new Color(1f, 0.85f, 0.2f), name: "Star") );
        star.AddComponent<Spin>().degreesPerSecond = new Vector3(0, 90, 0);

        var ball = new SceneObject("Ball");
        Renderer(ball, Mesh.Sphere(0.6f, 32), new Material(new Color(0.95f, 0.95f, 1f), name: "Ball"));
        var orbit = ball.AddComponent<Orbit>();
        orbit.center = star.Transform.Position;
        orbit.radius = 3.5f;
        var trail = ball.AddComponent<TrailRenderer>();
        trail.time = 1.2f;
        trail.startWidth = 0.6f;
        trail.endWidth = 0f;
        trail.startColor = new Color(0.4f, 0.9f, 1f, 0.9f);
        trail.endColor = new Color(0.4f, 0.5f, 1f, 0f);

        var pillar = new SceneObject("Pillar");
        pillar.Transform.Position = new Vector3(-2.5f, 0.5f, 22);
        Renderer(pillar, Mesh.Cylinder(0.5f, 2f, 24), materials[2]);
        var cone = new SceneObject("Cone");
        cone.Transform.Position = new Vector3(2.5f, 0.5f, 22);
        Renderer(cone, Mesh.Cone(0.8f, 2f, 24), materials[0]);

        var fountain = new SceneObject("Fountain");
        fountain.Transform.Position = new Vector3(0, 0, 30);
        fountain.Transform.EulerAngles = new Vector3(-90, 0, 0);
        var ps = fountain.AddComponent<ParticleSystem>();
        ps.emissionRateOverTime = 60f;
        ps.startLifetime = 2f;
        ps.startSpeed = 7f;
        ps.startSize = 0.5f;
        ps.endSizeFactor = 0.2f;
        ps.gravityModifier = 0.6f;
        ps.shapeAngle = 20f;
        ps.shapeRadius = 0.3f;
        ps.startColor = new Color(1f, 0.6f, 0.2f, 1f);
        ps.colorOverLifetime = true;
        ps.endColor = new Color(1f, 0.2f, 0.4f, 0f);
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.Emit(30);

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.clearColor = new Color(0.58f, 0.80f, 0.96f);
        var dolly = cam.AddComponent<Dolly>();
        dolly.from = new Vector3(0, 7, -6);
        dolly.to = new Vector3(0, 9, 4);
        dolly.lookAt = new Vector3(0, 1.5f, 26);
        dolly.period = 8f;
    }

    static void Renderer(SceneObject o, Mesh mesh, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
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
