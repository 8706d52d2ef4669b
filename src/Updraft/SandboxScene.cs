using System.Numerics;
using Updraft.Engine;
using Updraft.Game;

namespace Updraft;

/// <summary>
/// A flight sandbox: a start platform, a long course of floating islands ending at a finish, a ground
/// far below, the camera rig following, and the character launched by a click or Space and gliding
/// while held. R restarts; 1, 2 and 3 switch the character. With the autopilot a scripted pilot
/// presses for the player (for demonstrations and window tests).
/// </summary>
public static class SandboxScene
{
    public const string Name = "sandbox";

    /// <summary>The characters of the sandbox, switched with the number keys.</summary>
    public static readonly string[] Characters = ["rookie", "joker", "boxer"];

    /// <summary>Let the scripted pilot fly.</summary>
    public static bool Autopilot { get; set; }

    /// <summary>The character loaded by the next build of the scene.</summary>
    public static string CharacterId { get; set; } = "rookie";

    public const float GROUND_Y = -70f;
    public const float WORLD_CURVE_START = 60f;
    public const float WORLD_CURVE_STRENGTH = 1f;

    /// <summary>Top centre and size of each island after the start; the last one is the finish.</summary>
    public static readonly (Vector3 top, Vector2 size)[] Course =
    [
        (new Vector3(0, -4, 62), new Vector2(11, 13)),
        (new Vector3(3, -10, 128), new Vector2(10, 12)),
        (new Vector3(-2, -6, 196), new Vector2(9, 12)),
        (new Vector3(0, -14, 266), new Vector2(10, 12)),
        (new Vector3(4, -9, 338), new Vector2(9, 11)),
        (new Vector3(0, -16, 410), new Vector2(10, 12)),
        (new Vector3(-3, -12, 480), new Vector2(9, 11)),
        (new Vector3(0, -20, 552), new Vector2(14, 16)),
    ];

    public static void Build()
    {
        // The world bends away with distance.
        Shader.SetGlobalFloat(Shader.WorldCurveStart, WORLD_CURVE_START);
        Shader.SetGlobalFloat(Shader.WorldCurveStrength, WORLD_CURVE_STRENGTH);
        RenderSettings.Ambient = new Color(0.52f, 0.55f, 0.64f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.62f, 0.82f, 0.96f);
        RenderSettings.FogStartDistance = 250f;
        RenderSettings.FogEndDistance = 1100f;

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.intensity = 0.9f;
        light.color = new Color(1f, 0.96f, 0.88f);
        sun.Transform.EulerAngles = new Vector3(48, -35, 0);

        // Services the character and its presentation read through the registry.
        new SceneObject("Runner").AddComponent<Runner>();
        var debug = new SceneObject("DebugUI").AddComponent<DebugUI>();
        debug.LoadPrefs();
        var effects = new SceneObject("Effects").AddComponent<Effects>();
        effects.characterHitGround = Resources.LoadTemplate("Prefabs/HitGroundDust");

        // The course is a level template that the level controller plays every time, like a forced
        // level, so the fall-death height and the structure checks work as in the game.
        var course = SceneObject.CreateTemplate("SandboxLevel");
        var level = course.AddComponent<Level>();
        var environment = SceneObject.Create("Environment", course.Transform);
        var entities = SceneObject.Create("LevelEntities", course.Transform);
        Island(entities.Transform, "Start", "Landing", new Vector3(0, 0, 0), new Vector2(9, 12), IslandGrass);
        for (int i = 0; i < Course.Length; i++)
        {
            bool finish = i == Course.Length - 1;
            var (top, size) = Course[i];
            var island = Island(entities.Transform, finish ? "Finish" : "Island" + (i + 1), finish ? "Finish" : "Landing", top, size, finish ? FinishSand : IslandGrass);
            if (finish) Flags(island.Transform, size);
        }
        Scenery(environment.Transform);
        var controller = new SceneObject("LevelController").AddComponent<LevelController>();
        controller.config = new LevelsConfig { name = "SandboxLevels", forceLoadLevel = level };

        var rig = SceneObject.Instantiate(Resources.LoadTemplate("Prefabs/CameraRig")!);
        var camera = rig.GetComponent<CameraController>()!;

        var player = new SceneObject("Player");
        player.Transform.Position = new Vector3(0, 3, 0);
        var visual = player.AddComponent<CharacterVisual>();
        visual.loadCharacter = Resources.LoadTemplate("Characters/" + CharacterId)
            ?? throw new InvalidOperationException($"no character template '{CharacterId}'");
        visual.LoadGlider = Resources.LoadTemplate("Prefabs/Glider");
        var pilot = player.AddComponent<SandboxPilot>();
        pilot.camera = camera;
        if (Autopilot) player.AddComponent<SandboxAutopilot>();

        // Start framed on the platform.
        rig.Transform.Position = player.Transform.Position + camera.groundedCameraDistance;
        camera.TranslateToGrounded(false);
    }

    static readonly Color IslandGrass = new(0.45f, 0.78f, 0.36f);
    static readonly Color FinishSand = new(0.96f, 0.89f, 0.68f);
    static readonly Color Rock = new(0.56f, 0.44f, 0.34f);

    /// <summary>A floating island: a solid top (the collider) on an upside-down rocky cone.</summary>
    static LevelEntity Island(Transform parent, string name, string tag, Vector3 top, Vector2 size, Color color)
    {
        const float thickness = 2f;
        var o = SceneObject.Create(name, parent);
        o.Tag = tag;
        o.Transform.Position = top - new Vector3(0, thickness / 2f, 0);
        o.AddComponent<BoxCollider>().size = new Vector3(size.X, thickness, size.Y);
        Shape(o.Transform, "Top", ProceduralShape.Box, color, Vector3.Zero, new Vector3(size.X, thickness, size.Y));
        Shape(o.Transform, "Soil", ProceduralShape.Box, Rock, new Vector3(0, -thickness * 0.75f, 0), new Vector3(size.X * 0.96f, thickness * 0.5f, size.Y * 0.96f));
        var cone = Shape(o.Transform, "Rock", ProceduralShape.Cone, Rock, new Vector3(0, -thickness - 3.5f, 0), new Vector3(size.X * 1.2f, 7f, size.Y * 1.2f));
        cone.Transform.LocalEulerAngles = new Vector3(180, 0, 0);
        if (tag == "Finish")
        {
            // a checkered band along the edges
            for (int k = 0; k < 7; k++)
            {
                float x = -size.X / 2f + (k + 0.5f) * size.X / 7f;
                var tile = k % 2 == 0 ? new Color(0.12f, 0.12f, 0.14f) : Color.White;
                Shape(o.Transform, "Check", ProceduralShape.Box, tile, new Vector3(x, thickness / 2f, size.Y / 2f - 0.6f), new Vector3(size.X / 7f, 0.08f, 1.2f));
            }
        }
        return o.AddComponent<LevelEntity>();
    }

    static void Flags(Transform finish, Vector2 size)
    {
        foreach (int side in new[] { -1, 1 })
        {
            var pole = Shape(finish, "Pole", ProceduralShape.Cylinder, new Color(0.9f, 0.9f, 0.92f), new Vector3(side * (size.X / 2f - 0.5f), 3.5f, size.Y / 2f - 1f), new Vector3(0.25f, 5f, 0.25f));
            Shape(pole.Transform.Parent!, "Flag", ProceduralShape.Box, new Color(0.9f, 0.2f, 0.25f), pole.Transform.LocalPosition + new Vector3(-side * 0.8f, 1.9f, 0), new Vector3(1.6f, 1f, 0.08f));
        }
    }

    /// <summary>The ground far below, with hills and trees that show the curve of the world, and clouds.</summary>
    static void Scenery(Transform parent)
    {
        var ground = SceneObject.Create("Ground", parent);
        ground.Tag = "Ground";
        ground.Transform.Position = new Vector3(0, GROUND_Y - 1f, 600);
        ground.AddComponent<BoxCollider>().size = new Vector3(3000, 2, 4000);
        var plane = SceneObject.Create("Grass", ground.Transform);
        plane.Transform.LocalPosition = new Vector3(0, 1f, 0);
        var r = plane.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Plane(3000, 4000, 60);
        r.material = new Material(new Color(0.38f, 0.66f, 0.33f), name: "Meadow");

        // deterministic scatter so every run looks the same
        var rng = new Random(7);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        for (int i = 0; i < 140; i++)
        {
            var at = new Vector3(R(-260, 260), GROUND_Y, R(-60, 1400));
            if (MathF.Abs(at.X) < 18f) at.X += MathF.Sign(at.X + 0.01f) * 18f;
            if (i % 3 == 0)
            {
                float h = R(12, 40);
                Shape(parent, "Hill", ProceduralShape.Sphere, new Color(0.33f, 0.6f, 0.3f), at, new Vector3(R(30, 70), h, R(30, 70)));
            }
            else
            {
                float h = R(5, 11);
                Shape(parent, "Trunk", ProceduralShape.Cylinder, new Color(0.45f, 0.32f, 0.22f), at + new Vector3(0, h * 0.2f, 0), new Vector3(0.8f, h * 0.4f, 0.8f));
                Shape(parent, "Tree", ProceduralShape.Cone, new Color(0.18f, 0.5f, 0.28f), at + new Vector3(0, h * 0.65f, 0), new Vector3(h * 0.5f, h * 0.8f, h * 0.5f));
            }
        }
        for (int i = 0; i < 26; i++)
        {
            var at = new Vector3(R(-120, 120), R(-30, 30), R(40, 1300));
            if (MathF.Abs(at.X) < 14f) at.X = MathF.CopySign(14f + MathF.Abs(at.X), at.X);
            var cloud = SceneObject.Create("Cloud", parent);
            cloud.Transform.Position = at;
            for (int k = 0; k < 3; k++)
                Shape(cloud.Transform, "Puff", ProceduralShape.Sphere, new Color(1f, 1f, 1f, 0.9f), new Vector3((k - 1) * 4f, k == 1 ? 1.2f : 0f, 0), new Vector3(R(6, 9), R(3, 5), R(5, 7)));
        }
    }

    static SceneObject Shape(Transform parent, string name, ProceduralShape shape, Color color, Vector3 localPosition, Vector3 scale)
    {
        var o = SceneObject.Create(name, parent);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalScale = scale;
        var m = o.AddComponent<ProceduralMesh>();
        m.shape = shape;
        m.color = color;
        m.Refresh();
        return o;
    }
}

/// <summary>
/// The sandbox's stand-in for the player object: loads the character, forwards the pointer to it,
/// moves the camera between its framings, widens the view with the forward speed, restarts on R and
/// switches the character on 1, 2 and 3.
/// </summary>
public sealed class SandboxPilot : Behaviour
{
    public CameraController? camera;
    public CharacterVisual? visual;
    public Character? character;
    float refVelocityFov;

    protected override void Awake()
    {
        visual = GetComponent<CharacterVisual>();
        visual!.Setup();
        character = visual.character;
        var c = character!;
        c.SceneObject.Tag = Player.TAG_PLAYER;
        c.OnStateChanged += OnStateChanged;
        c.OnComplete += () => camera?.TransitionToFinish(true);
        c.OnDie += () => Log.Info($"[SANDBOX] died at z {c.Transform.Position.Z:0.0}");
        if (camera is not null) camera.GetComponent<CameraFollow>()!.Target = c.SceneObject;
    }

    protected override void Start()
    {
        // set after Awake by the scene builder
        if (camera is not null && character is not null) camera.GetComponent<CameraFollow>()!.Target = character.SceneObject;
    }

    void OnStateChanged(Character.State previous, Character.State current)
    {
        if (camera is null) return;
        if (current == Character.State.IN_AIR && previous == Character.State.GROUNDED) camera.TranslateToInAir(true);
        else if (current == Character.State.GROUNDED && previous != Character.State.GROUNDED) camera.TranslateToGrounded(true);
        if (current == Character.State.FINISHED) Log.Info($"[SANDBOX] finished at z {character!.Transform.Position.Z:0.0}");
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.R))
        {
            Scenes.ReloadActive();
            return;
        }
        for (int i = 0; i < SandboxScene.Characters.Length; i++)
        {
            if (!Input.GetKeyDown(Key.D1 + i)) continue;
            SandboxScene.CharacterId = SandboxScene.Characters[i];
            Scenes.ReloadActive();
            return;
        }

        var c = character;
        if (!c.IsAlive()) return;
        if (c!.playing)
        {
            // the pointer and the finger keys each press and release on their own
            if (Input.PointerWentDown || Input.TapKeyDown) c.OnInputDown();
            if (Input.PointerWentUp && !Input.TapKeyHeld || Input.TapKeyUp && !Input.PointerHeld) c.OnInputUp();
        }

        // Wider view at speed: 95 degrees at rest, 120 from a forward speed of 50.
        var cam = Camera.Main;
        if (cam is null) return;
        float target = Mathf.Clamp(c.movementVector.Z / 50f * 25f + 95f, 95f, 120f);
        float smoothTime = target < cam.fieldOfView ? 0.75f : 0.5f;
        cam.fieldOfView = MiscExtensions.CriticalDamp(cam.fieldOfView, target, ref refVelocityFov, smoothTime, Time.DeltaTime);
    }
}

/// <summary>
/// Presses for the player: launches from each platform, glides towards the next island and lets go
/// above it to land. Presses go through the engine's input queue like a real pointer.
/// </summary>
public sealed class SandboxAutopilot : Behaviour
{
    /// <summary>Seconds on a platform before the next launch.</summary>
    public float waitOnPlatform = 0.6f;
    /// <summary>Seconds after a death or the finish before the scene restarts.</summary>
    public float restartAfter = 3f;

    SandboxPilot? pilot;
    float groundedFor;
    float overFor;
    float launchedFromZ = float.NegativeInfinity;
    bool held;

    protected override void Start() => pilot = GetComponent<SandboxPilot>();

    void Press(bool down)
    {
        if (down == held) return;
        held = down;
        var input = EngineRuntime.Current.Input;
        var at = new Vector2(Screen.Width / 2f, Screen.Height * 0.6f);
        input.QueuePointer(down ? PointerEventKind.Down : PointerEventKind.Up, at);
    }

    protected override void Update()
    {
        var c = pilot?.character;
        if (!c.IsAlive()) return;
        switch (c!.state)
        {
            case Character.State.FINISHED:
            case Character.State.DEAD:
                Press(false);
                overFor += Time.DeltaTime;
                if (overFor >= restartAfter) Scenes.ReloadActive();
                return;
            case Character.State.GROUNDED:
                Press(false);
                if (!c.playing) return;
                groundedFor += Time.DeltaTime;
                if (groundedFor >= waitOnPlatform && !held)
                {
                    groundedFor = 0f;
                    launchedFromZ = c.Transform.Position.Z;
                    // a tap: down now, up the frame after
                    Press(true);
                }
                return;
        }
        groundedFor = 0f;
        if (c.movementState == Character.MovementState.JUMPING)
        {
            Press(false);
            return;
        }
        Press(WantsGlide(c, launchedFromZ));
    }

    // Glide until letting go now would drop the character onto the next island ahead.
    static bool WantsGlide(Character c, float launchedFromZ)
    {
        var p = c.Transform.Position;
        var v = c.movementVector;
        foreach (var (top, size) in SandboxScene.Course)
        {
            float near = top.Z - size.Y / 2f, far = top.Z + size.Y / 2f;
            if (far < p.Z + 1f || near <= launchedFromZ) continue;
            if (p.Y < top.Y) break;
            float landZ = LandingZ(p, v, top.Y + 0.55f);
            if (landZ >= near + 1.5f) return false;
            break;
        }
        // keep a gentle line: pull up while sinking, ease off while climbing hard
        return v.Y < 4f;
    }

    /// <summary>Where a fall without gliding from here reaches the height y (the flight model run ahead).</summary>
    static float LandingZ(Vector3 p, Vector3 v, float y)
    {
        var debug = StaticHelper.debugUI;
        var values = debug.IsAlive() ? debug.values : DebugUI.Values.Defaults;
        const float dt = 0.02f;
        for (int i = 0; i < 400 && p.Y > y; i++)
        {
            Character.IntegratePhysics(ref v, false, dt, 2f, values);
            p += v * dt;
        }
        return p.Z;
    }
}
