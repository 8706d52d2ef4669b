using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>The services a level needs in a headless gameplay-like scene, and a body that flies like the character.</summary>
static class LevelTestScene
{
    public sealed class Services
    {
        public GameController game = null!;
        public Audio audio = null!;
        public Effects effects = null!;
        public Player player = null!;
    }

    /// <summary>Bootstrap, debug values, game flow, sounds, effects and a player object (call inside a scene build).</summary>
    public static Services AddServices()
    {
        new SceneObject("Runner").AddComponent<Runner>();
        new SceneObject("DebugUI").AddComponent<DebugUI>().LoadPrefs();
        var s = new Services
        {
            game = new SceneObject("GameController").AddComponent<GameController>(),
            audio = new SceneObject("Audio").AddComponent<Audio>(),
            effects = new SceneObject("Effects").AddComponent<Effects>(),
            player = new SceneObject("Player").AddComponent<Player>(),
        };
        s.audio.Assign(GameAudioAssets.Create());
        return s;
    }

    /// <summary>A level controller on the shipped configuration asset.</summary>
    /// <summary>
    /// A scene on the first tutorial level with the camera rig and the player standing on the start with
    /// the starter character and its glider, as the gameplay scene sets them up; <paramref name="add"/>
    /// adds what a test looks at in the same build (given the services and the camera rig).
    /// </summary>
    public static HeadlessHost StartOnFirstTutorial(Action<Services, SceneObject> add, out Player player, float frameDelta = 0.02f)
    {
        Player? p = null;
        SceneObject? rig = null;
        var host = TestScene.Start(_ =>
        {
            var services = AddServices();
            AddController(new LevelsConfig { forceLoadLevel = Resources.Load<Level>(LevelsConfig.TUTORIAL_PATH + "/00_Launch") });
            rig = SceneObject.Instantiate(Resources.LoadTemplate("Prefabs/CameraRig")!);
            p = services.player;
            p.Transform.Position = new Vector3(0f, 3f, 0f);
            var visual = p.AddComponent<CharacterVisual>();
            visual.loadCharacter = Resources.LoadTemplate("Characters/rookie");
            visual.LoadGlider = Resources.LoadTemplate("Prefabs/Glider");
            p.visual = visual;
            add(services, rig);
        }, frameDelta: frameDelta);
        player = p!;
        return host;
    }

    public static LevelController AddController(LevelsConfig? config = null)
    {
        var controller = new SceneObject("LevelController").AddComponent<LevelController>();
        controller.config = config ?? Resources.Load<LevelsConfig>("Config/LevelsConfig");
        return controller;
    }

    /// <summary>The character under the player object: a body tagged "Player" with a sphere collider.</summary>
    public static Character AddCharacter(Player player, Vector3 position)
    {
        var body = SceneObject.Create("Character", player.Transform);
        body.Tag = Player.TAG_PLAYER;
        body.Transform.Position = position;
        body.AddComponent<RigidBody>();
        body.AddComponent<SphereCollider>().radius = 0.5f;
        var character = body.AddComponent<Character>();
        player.character = character;
        return character;
    }

    /// <summary>A body tagged "Player" that only carries a collider (for touching things by moving it).</summary>
    public static RigidBody AddToucher(Vector3 position, string tag = Player.TAG_PLAYER)
    {
        var o = new SceneObject("Toucher") { Tag = tag };
        o.Transform.Position = position;
        var body = o.AddComponent<RigidBody>();
        body.useGravity = false;
        o.AddComponent<SphereCollider>().radius = 0.5f;
        return body;
    }

    /// <summary>Errors logged while the action runs.</summary>
    public static List<string> Errors(Action action)
    {
        var errors = new List<string>();
        void OnLog(LogLevel level, string message)
        {
            if (level == LogLevel.Error) errors.Add(message);
        }
        Log.MessageLogged += OnLog;
        try { action(); }
        finally { Log.MessageLogged -= OnLog; }
        return errors;
    }

    /// <summary>Info lines logged while the action runs.</summary>
    public static List<string> Lines(Action action)
    {
        var lines = new List<string>();
        void OnLog(LogLevel level, string message) => lines.Add(message);
        Log.MessageLogged += OnLog;
        try { action(); }
        finally { Log.MessageLogged -= OnLog; }
        return lines;
    }
}
