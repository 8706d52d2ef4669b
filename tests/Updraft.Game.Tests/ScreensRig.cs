using System.Numerics;
using System.Text.Json;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>
/// A small gameplay scene for the flow and screen tests: the screens built by their builder, the
/// director, a level controller with a stored level number (its level loading switched off), a camera
/// rig, a player with a grounded character, an audio registry whose effects have no clips (each play
/// logs a warning, which is how plays are counted), the slot and customise panels, and the game
/// controller. On the desktop the engine is the publisher kit's test harness (the kit itself is started
/// only when a test asks); other platforms get a plain engine.
/// </summary>
sealed class ScreensRig : IDisposable
{
    public const string SceneName = "screens-test";
    public const float Frame = 0.05f;

    public readonly PublisherTestKit? Kit;
    public readonly HeadlessHost Host;
    readonly string? _ownDataPath;
    readonly List<(LogLevel level, string text)> _logs = new();

    public ScreensUI ui = null!;
    public UIDirector director = null!;
    public GameController game = null!;
    public LevelController levels = null!;
    public Player player = null!;
    public Character character = null!;
    public CameraController camera = null!;
    public CameraFollow follow = null!;
    public Slots slots = null!;
    public Customize customize = null!;
    public int loads;

    public static readonly Vector3 FinishDistance = new(0f, 6f, -12f);

    public ScreensRig(RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        TestScene.ClearRegistry();
        if (platform == RuntimePlatform.Desktop)
        {
            Kit = new PublisherTestKit(Frame);
            Host = Kit.Host;
        }
        else
        {
            _ownDataPath = Path.Combine(Path.GetTempPath(), "updraft-test-" + Guid.NewGuid().ToString("N"));
            Host = new HeadlessHost(new EngineOptions { DataPath = _ownDataPath, Seed = 1, LogToConsole = false, Platform = platform }, Frame);
        }
        Log.MessageLogged += OnLog;
        Host.Runtime.SceneManager.Register(SceneName, Build);
    }

    void OnLog(LogLevel level, string text)
    {
        lock (_logs) _logs.Add((level, text));
    }

    /// <summary>Stores a 0-based level number before the scene loads.</summary>
    public static void StoreLevel(int levelNumber) =>
        PersistentData.SaveJsonData(new LevelController.Data { levelNumber = levelNumber }, LevelController.LEVEL_DATA_KEY);

    /// <summary>Starts the kit with game settings (and, optionally, interstitial placements that always show).</summary>
    public void StartKit(Action<TuloKitGameConfig>? settings = null, bool interstitials = false)
    {
        var kit = Kit ?? throw new InvalidOperationException("the kit runs on the desktop rig only");
        var config = new RemoteConfig();
        settings?.Invoke(config.game_settings);
        if (interstitials)
        {
            config.ads_places = new[]
            {
                new RemoteConfigAdsPlace { place = TuloKitApp.AD_INTERSTITIAL_LEVEL_COMPLETED, group = "g", status = "always" },
                new RemoteConfigAdsPlace { place = TuloKitApp.AD_INTERSTITIAL_LEVEL_LOST, group = "g", status = "always" },
            };
            config.ads_groups = new[] { new RemoteConfigAdsGroup { group = "g", skip_period_duration = 600, skip_period_limit = 100 } };
            config.ads_settings = new RemoteConfigAdsSettings { banner_placement = "b", interstitial_placement = "i", rewarded_placement = "r" };
        }
        kit.WritePackaged(config);
        kit.Start();
        kit.RunUntilDone();
        if (interstitials)
        {
            kit.RunUntilAdsReady();
            Assert.True(kit.RunUntil(() => kit.Network.IsInterstitialReady));
        }
    }

    /// <summary>Loads the scene and runs its first frame (the director enters the main menu).</summary>
    public ScreensRig Load()
    {
        Host.LoadScene(SceneName);
        Step();
        return this;
    }

    void Build(Scene _)
    {
        loads++;
        var debug = new SceneObject("DebugUI");
        var debugUI = debug.AddComponent<DebugUI>();
        debug.SetActive(false);

        var audio = new SceneObject("Audio").AddComponent<Audio>();
        foreach (var f in Audio.EffectFields) f.SetValue(audio, new SoundEffect(f.Name));

        levels = new SceneObject("LevelController").AddComponent<LevelController>();
        levels.Enabled = false; // keeps the stored number, loads no level

        var rig = new SceneObject("CameraRig");
        follow = rig.AddComponent<CameraFollow>();
        follow.Target = new SceneObject("Target");
        camera = rig.AddComponent<CameraController>();
        camera.finishCameraDistance = FinishDistance;

        var playerObject = new SceneObject("Player");
        var visual = playerObject.AddComponent<CharacterVisual>();
        player = playerObject.AddComponent<Player>();
        character = new SceneObject("Character").AddComponent<Character>();
        character.state = Character.State.GROUNDED;
        character.playing = true; // landed on the start platform
        visual.character = character;
        player.visual = visual;
        player.character = character;

        ui = ScreensFactory.Build();
        director = ui.director;
        slots = ExtraPanel<Slots>("Slots");
        customize = ExtraPanel<Customize>("Customize");

        game = new SceneObject("GameController").AddComponent<GameController>();

        StaticHelper.gameController = game;
        StaticHelper.uiDirector = director;
        StaticHelper.levelController = levels;
        StaticHelper.player = player;
        StaticHelper.audio = audio;
        StaticHelper.cameraController = camera;
        StaticHelper.debugUI = debugUI;
    }

    T ExtraPanel<T>(string name) where T : UIPanel, new()
    {
        var rt = UIFactory.CreateStretched(name, ui.panelLayer);
        rt.SceneObject.AddComponent<CanvasGroup>().alpha = 0f;
        var panel = rt.SceneObject.AddComponent<T>();
        ui.AddPanel(panel);
        return panel;
    }

    public void Step()
    {
        if (Kit is not null) Kit.Step();
        else Host.Step();
    }

    public void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Frame - 1e-4f);
        for (int i = 0; i < frames; i++) Step();
    }

    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        for (float t = 0; t <= maxSeconds; t += Frame)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public float Now => Time.UnscaledTime;

    /// <summary>How many times the named sound effect was played.</summary>
    public int Plays(string effect)
    {
        string line = "Trying to play sound effect " + effect + ",";
        lock (_logs) return _logs.Count(l => l.level == LogLevel.Warning && l.text.StartsWith(line, StringComparison.Ordinal));
    }

    public int Logged(string text)
    {
        lock (_logs) return _logs.Count(l => l.text.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Analytics events sent through the kit (or before it started), with their parameters.</summary>
    public List<(string name, JsonElement p)> Events(string name) =>
        (Kit ?? throw new InvalidOperationException("analytics are read on the desktop rig")).Events().Where(e => e.name == name).ToList();

    public static float Alpha(Component c) => c.GetComponent<CanvasGroup>()!.alpha;

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        TestScene.ClearRegistry();
        PersistentData.ClearStateChangedReferences();
        if (Kit is not null) Kit.Dispose();
        else
        {
            Host.Dispose();
            try { Directory.Delete(_ownDataPath!, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
