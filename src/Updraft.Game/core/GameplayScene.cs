using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Builds the gameplay scene: the bootstrap, every service the registry looks up, the camera rig, the
/// music director (the music source itself belongs to the audio manager), the level controller on the shipped levels configuration, the player with the selected
/// character, the sound set, and and the UI director with every screen and header and the debug panel.
/// </summary>
public static class GameplayScene
{
    public const string Name = LoadingController.GAMEPLAY_SCENE;
    public const string LEVELS_CONFIG_PATH = "Config/LevelsConfig";
    public const string CAMERA_RIG_PATH = "Prefabs/CameraRig";
    public const string GLIDER_PATH = "Prefabs/Glider";
    public const string HIT_GROUND_PATH = "Prefabs/HitGroundDust";
    public const string LEVEL_GENERATOR_PATH = "Prefabs/Generator/LevelGenerator";
    /// <summary>Where the character is dropped from, above the start platform of every level.</summary>
    public static readonly Vector3 PlayerStart = new(0f, 3f, 0f);

    /// <summary>
    /// Loads everything the gameplay scene cannot run without (the levels configuration with its
    /// generator data and at least one premade level, the camera rig, the glider, the generator, a
    /// starting character) and throws one error listing what is missing or broken, so a broken
    /// package stops the start with a message instead of opening on an empty scene.
    /// </summary>
    public static void CheckContent()
    {
        var problems = new List<string>();
        void Need(string what, Func<object?> load)
        {
            try
            {
                if (load() is null) problems.Add(what + " is missing");
            }
            catch (Exception e) when (e is TemplateException or InvalidOperationException)
            {
                problems.Add(e.Message);
            }
        }
        Need(LEVELS_CONFIG_PATH + ".json", () => Resources.Load<LevelsConfig>(LEVELS_CONFIG_PATH));
        if (problems.Count == 0)
        {
            var config = Resources.Load<LevelsConfig>(LEVELS_CONFIG_PATH)!;
            Need("the generator data of " + LEVELS_CONFIG_PATH + ".json", () => config.genData);
            // one level is enough to know the folder is usable; the rest load while the loading bar fills
            Need("a premade level that loads in " + LevelsConfig.PREMADE_PATH, () => Resources.LoadFirst<Level>(LevelsConfig.PREMADE_PATH));
        }
        Need(CAMERA_RIG_PATH + ".json", () => Resources.LoadTemplate(CAMERA_RIG_PATH)?.GetComponent<CameraController>());
        Need(GLIDER_PATH + ".json", () => Resources.LoadTemplate(GLIDER_PATH));
        Need(LEVEL_GENERATOR_PATH + ".json", () => Resources.LoadTemplate(LEVEL_GENERATOR_PATH)?.GetComponent<LevelGenerator>());
        foreach (var e in CharacterRoster.Entries)
            if (e.unlockType == CHARACTER_UNLOCK_TYPE.STARTER)
                Need(CharacterRoster.TemplatePath(e.id) + ".json", () => Resources.LoadTemplate(CharacterRoster.TemplatePath(e.id)));
        if (problems.Count > 0)
            throw new InvalidOperationException("the game's packaged content is broken: " + string.Join("; ", problems));
    }

    static Task? _preloading;

    /// <summary>
    /// Reads the templates the scene's build reads most time in (every level, every character) on a
    /// worker thread, one at a time, so the hand-over at the end of the loading bar finds them cached.
    /// A template that fails is left for the build, which reports it.
    /// </summary>
    public static void PreloadInBackground()
    {
        if (_preloading is not null) return;
        _preloading = Task.Run(() =>
        {
            var paths = Resources.PathsIn<Level>(LevelsConfig.PREMADE_PATH)
                .Concat(Resources.PathsIn<Level>(LevelsConfig.TUTORIAL_PATH))
                .Concat(CharacterRoster.Entries.Select(e => CharacterRoster.TemplatePath(e.id)));
            foreach (var path in paths)
            {
                try { Resources.LoadTemplate(path); }
                catch (TemplateException) { }
            }
        });
    }

    /// <summary>Whether <see cref="PreloadInBackground"/> is still reading: a build now would wait for it.</summary>
    public static bool Preloading => Volatile.Read(ref _preloading) is { IsCompleted: false };

    /// <summary>Waits for <see cref="PreloadInBackground"/>, so nothing reads templates beside the build.</summary>
    public static void WaitForPreload()
    {
        var task = Interlocked.Exchange(ref _preloading, null);
        task?.GetAwaiter().GetResult();
    }

    /// <summary>Builds the scene at once.</summary>
    public static void Build(Scene scene)
    {
        foreach (var _ in BuildInSteps(scene)) { }
    }

    /// <summary>
    /// Builds the scene in steps of a few milliseconds each, so that the loading bar can build it ahead,
    /// a step per frame, without a frame that stands still (see <see cref="SceneManager.Prebuild"/>).
    /// </summary>
    public static IEnumerable<object?> BuildInSteps(Scene scene)
    {
        WaitForPreload();
        // The bootstrap wakes first (execution order) and fills the registry for everyone else.
        new SceneObject("Runner").AddComponent<Runner>();

        var look = new SceneObject("ShaderConfig").AddComponent<ShaderConfig>();
        look.ApplyShaderGlobals();
        RenderSettings.Ambient = new Color(0.52f, 0.55f, 0.64f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.62f, 0.82f, 0.96f);
        RenderSettings.FogStartDistance = 250f;
        RenderSettings.FogEndDistance = 1100f;

        var sun = new SceneObject("Directional Light");
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 0.9f;
        light.color = new Color(1f, 0.96f, 0.88f);
        sun.Transform.EulerAngles = new Vector3(48f, -35f, 0f);

        var effects = new SceneObject("Effects").AddComponent<Effects>();
        effects.bounce = Burst("BounceEffect", new Color(1f, 0.85f, 0.35f), 0.9f, 9f);
        effects.objectiveCollect = Burst("ObjectiveCollectEffect", new Color(1f, 0.95f, 0.55f), 0.6f, 6f);
        effects.characterHitGround = Resources.LoadTemplate(HIT_GROUND_PATH)
            ?? Burst("CharacterHitGroundEffect", new Color(0.72f, 0.6f, 0.45f, 0.8f), 0.9f, 5f);
        effects.targetPartExplosion = Burst("TargetPartExplosion", new Color(0.95f, 0.45f, 0.3f), 0.7f, 12f);

        yield return null;
        var sounds = GameAudioAssets.Create();
        yield return null;
        var rig = SceneObject.Instantiate(Template(CAMERA_RIG_PATH));
        var cameraController = rig.GetComponent<CameraController>()!;
        var mainCamera = rig.GetComponentInChildren<Camera>()!.SceneObject;
        rig.AddComponent<CameraOcclusion>();
        mainCamera.AddComponent<AudioListener>();
        // The music source lives with the audio manager, so it plays on across restarts.
        var manager = AudioManager.Instance;
        if (manager is not null)
        {
            var music = manager.OwnMusicSource(GameAudioAssets.MUSIC_VOLUME);
            if (music.outputAudioMixerGroup != sounds.musicGroup) sounds.AttachMusic(music, play: false);
        }
        new SceneObject("MusicDirector").AddComponent<MusicDirector>().sounds = sounds;

        yield return null;
        var levels = new SceneObject("LevelController").AddComponent<LevelController>();
        levels.config = Resources.Load<LevelsConfig>(LEVELS_CONFIG_PATH);
        // The endless mode, chosen on the menu, plays the procedural level until the player leaves it.
        levels.levelGen = Template(LEVEL_GENERATOR_PATH).GetComponent<LevelGenerator>();
        levels.loadGenerated = EndlessMode.IsOn();

        yield return null;
        // The roster wakes before the player, which asks it for the selected character.
        var roster = CharacterRoster.Build(); // broken roster content is a build fault the tests catch
        var unlocks = new SceneObject("CharacterUnlockSystem").AddComponent<CharacterUnlockSystem>();
        unlocks.characters = roster;
        new SceneObject("CharacterReference").AddComponent<CharacterReference>().characters = CharacterRoster.Loaders(roster);

        yield return null;
        new SceneObject("GameController").AddComponent<GameController>();
        new SceneObject("Audio").AddComponent<Audio>().Assign(sounds);

        var playerObject = new SceneObject("Player");
        playerObject.Transform.Position = PlayerStart;
        var visual = playerObject.AddComponent<CharacterVisual>();
        visual.LoadGlider = Template(GLIDER_PATH);
        var player = playerObject.AddComponent<Player>();
        player.visual = visual;
        playerObject.AddComponent<CharacterShadow>();
        playerObject.AddComponent<LandingGuide>();
        playerObject.AddComponent<PlatformEdges>();

        // Start framed on the platform.
        rig.Transform.Position = PlayerStart + cameraController.groundedCameraDistance;
        cameraController.TranslateToGrounded(false);

        yield return null;
        foreach (var step in BuildUI()) yield return step;
    }

    /// <summary>The screens and headers on their canvas, registered with the director, and the closed debug panel.</summary>
    static IEnumerable<object?> BuildUI()
    {
        var ui = ScreensFactory.Build();
        yield return null;
        ui.AddPanel(SlotsScreen.Build(ui.panelLayer));
        yield return null;
        ui.AddPanel(CustomizeScreen.Build(ui.panelLayer));
        yield return null;
        // The DEV button sits below the star counter in the top-right corner, on a canvas of its own
        // so that hiding the game's UI from the panel keeps it reachable.
        var devCanvas = UIFactory.CreateCanvas("DevButtonCanvas", DebugPanelBuilder.SORTING_ORDER - 1);
        var corner = UIFactory.CreateRect("DevCorner", devCanvas.Transform, new Vector2(0f, -170f), new Vector2(400f, 200f), new Vector2(1f, 1f), new Vector2(1f, 1f));
        var panel = DebugPanelBuilder.Build(corner);
        // A player's build keeps the panel (its tuning values are read by the flight) but shows no way
        // into it, and the developer keys stay dead; --dev turns all of it on.
        panel.enabledInRelease = false;

        yield return null;
        var tools = new SceneObject("DeveloperTools");
        tools.AddComponent<DisableIfReleaseBuild>();
        tools.AddComponent<SimpleScreenshot>();
        tools.AddComponent<TimeScaleController>();

        // The five-star dialog is the Android way of asking for a rating; an iPhone asks the kit instead.
        ui.androidRate.SceneObject.AddComponent<EnableAndroid>();

        SaveNotice.Build();
    }

    static SceneObject Template(string path) =>
        Resources.LoadTemplate(path) ?? throw new InvalidOperationException($"template {path} is missing from {Resources.Root}");

    /// <summary>A one-shot spray of particles (an effect template, instantiated where it happens).</summary>
    static SceneObject Burst(string name, Color color, float size, float speed)
    {
        var t = SceneObject.CreateTemplate(name);
        var ps = t.AddComponent<ParticleSystem>();
        ps.looping = false;
        ps.duration = 0.12f;
        ps.emissionRateOverTime = 250f;
        ps.startLifetime = 0.6f;
        ps.startSpeed = speed;
        ps.startSize = size;
        ps.endSizeFactor = 0.2f;
        ps.gravityModifier = 0.6f;
        ps.startColor = color;
        ps.colorOverLifetime = true;
        ps.endColor = new Color(color.r, color.g, color.b, 0f);
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = 0.3f;
        ps.maxParticles = 60;
        t.AddComponent<DestroyAfter>().seconds = 1.5f;
        return t;
    }
}

/// <summary>Removes a spent one-shot effect, or hands it back hidden to the effects pool it came from.</summary>
public sealed class DestroyAfter : Behaviour
{
    public float seconds = 1f;
    float age;
    Effects? pool;
    SceneObject? template;

    internal void SetPool(Effects effects, SceneObject of)
    {
        pool = effects;
        template = of;
    }

    protected override void Update()
    {
        age += Time.DeltaTime;
        if (age < seconds) return;
        if (pool.IsAlive())
        {
            age = 0f;
            pool!.GiveBack(this, template!);
        }
        else SceneObject.Destroy(SceneObject);
    }
}
