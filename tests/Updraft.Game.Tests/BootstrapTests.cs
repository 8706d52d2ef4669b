/*
 * Checks how a scene's services become reachable through StaticHelper, and how Singleton instances
 * come and go. In the first class, Runner fills the registry when a scene starts and again after a
 * reload; two tests have no Runner and call StaticHelper.Init themselves. The second class follows
 * Singleton from creation on first use, through scene loads, to destruction and quitting. Both
 * rely on static state that outlives a scene, so the order in which hosts are started, stepped and
 * disposed matters.
 */
using Updraft.Engine;

namespace Updraft.Game.Tests;

public class BootstrapTests : IDisposable
{
    public BootstrapTests() => TestScene.ClearRegistry();
    public void Dispose()
    {
        TestScene.ClearRegistry();
        PersistentData.ClearStateChangedReferences();
    }

    /// <summary>Reads the registry in its own creation step, as the game flow and the player do.</summary>
    sealed class RegistryReader : Behaviour
    {
        /// <summary>
        /// Keeps what the registry held at the moment of Awake. Reading it later would prove
        /// nothing, because by then the registry is filled in either case.
        /// </summary>
        public LevelController? seen;
        protected override void Awake() => seen = StaticHelper.levelController;
    }

    /// <summary>
    /// If creation steps simply ran in scene order, the reader would find the registry empty. A
    /// filled value in the reader therefore shows that Runner goes first although it is added last.
    /// </summary>
    static void Services(Scene s)
    {
        // Components that read the registry come first in the scene, the bootstrap last.
        new SceneObject("Reader").AddComponent<RegistryReader>();
        new SceneObject("Unlocks").AddComponent<CharacterUnlockSystem>();
        new SceneObject("Game").AddComponent<GameController>();
        new SceneObject("UI").AddComponent<UIDirector>();
        new SceneObject("Levels").AddComponent<LevelController>();
        new SceneObject("Effects").AddComponent<Effects>();
        new SceneObject("Player").AddComponent<Player>();
        new SceneObject("Audio").AddComponent<Audio>();
        new SceneObject("CharRef").AddComponent<CharacterReference>();
        new SceneObject("Camera").AddComponent<CameraController>();
        var debug = new SceneObject("Debug");
        debug.AddComponent<DebugUI>();
        // The debug panel is switched off and must still be found, unlike the other services,
        // which are left out when inactive.
        debug.SetActive(false);
        new SceneObject("Runner").AddComponent<Runner>();
    }

    [Fact]
    public void Runner_fills_the_registry_before_any_other_creation_step_and_sets_60_fps()
    {
        using var host = TestScene.Start(Services);
        Assert.NotNull(StaticHelper.characterUnlockSystem);
        Assert.NotNull(StaticHelper.gameController);
        Assert.NotNull(StaticHelper.uiDirector);
        Assert.NotNull(StaticHelper.levelController);
        Assert.NotNull(StaticHelper.effects);
        Assert.NotNull(StaticHelper.player);
        Assert.NotNull(StaticHelper.audio);
        Assert.NotNull(StaticHelper.characterReference);
        Assert.NotNull(StaticHelper.cameraController);
        Assert.Equal("Debug", StaticHelper.debugUI.Name);
        Assert.Same(StaticHelper.levelController, Scenes.FindActiveComponent<RegistryReader>()!.seen);
        // The fallback is 1, so reading 0 means that start-up has written the key.
        Assert.Equal(0, SettingsStore.GetInt("__FIRST__LAUNCH__", 1));

        // The registry is ready as soon as the scene has started, but the frame rate is set only
        // during the first step, so it is checked on both sides of it.
        Assert.NotEqual(60, Application.TargetFrameRate);
        host.Step();
        Assert.Equal(60, Application.TargetFrameRate);
    }

    [Fact]
    public void A_reload_points_the_registry_at_the_new_scene_instance()
    {
        using var host = TestScene.Start(Services);
        var first = StaticHelper.gameController;
        // The reload is complete after the next step, which builds the scene from Services again
        // and runs the new Runner.
        Scenes.ReloadActive();
        host.Step();
        Assert.NotSame(first, StaticHelper.gameController);
        Assert.True(StaticHelper.gameController.IsAlive());
        // The variable still refers to the old component, but the engine has destroyed it; a
        // registry that was not refilled would hand out this dead one.
        Assert.False(first.IsAlive());
    }

    [Fact]
    public void Start_up_announces_the_stored_switches()
    {
        var events = new List<string>();
        // The listeners are added before the scene starts, because the announcements are made
        // during start-up and would otherwise be missed. Music comes before sound, and with
        // nothing stored music is off and sound is on.
        PersistentData.OnMusicStateChanged += on => events.Add("music " + on);
        PersistentData.OnSoundStateChanged += on => events.Add("sound " + on);
        using var host = TestScene.Start(Services);
        Assert.Equal(new[] { "music False", "sound True" }, events);
    }

    [Fact]
    public void Services_missing_or_inactive_leave_their_fields_empty()
    {
        using var host = TestScene.Start(_ =>
        {
            var ui = new SceneObject("UI");
            ui.AddComponent<UIDirector>();
            // UIDirector exists but is inactive, and GameController is not there at all; both
            // cases must leave null and not throw.
            ui.SetActive(false);
            new SceneObject("Runner").AddComponent<Runner>();
        });
        Assert.Null(StaticHelper.uiDirector);
        Assert.Null(StaticHelper.gameController);
    }

    /// <summary>
    /// Holder is the first root but carries the panel only on its child, so it is passed over.
    /// First wins over Second by order, even though First is inactive and Second is active.
    /// </summary>
    [Fact]
    public void Debug_panel_comes_from_the_first_root_that_carries_one()
    {
        using var host = TestScene.Start(_ =>
        {
            var holder = new SceneObject("Holder");
            SceneObject.Create("Nested", holder.Transform).AddComponent<DebugUI>();
            var first = new SceneObject("First");
            first.AddComponent<DebugUI>();
            first.SetActive(false);
            new SceneObject("Second").AddComponent<DebugUI>();
        });
        StaticHelper.Init();
        Assert.Equal("First", StaticHelper.debugUI.Name);
    }

    [Fact]
    public void A_debug_panel_only_on_a_child_is_not_found()
    {
        using var host = TestScene.Start(_ =>
        {
            var holder = new SceneObject("Holder");
            SceneObject.Create("Nested", holder.Transform).AddComponent<DebugUI>();
        });
        StaticHelper.Init();
        Assert.Null(StaticHelper.debugUI);
    }
}

public class SingletonTests
{
    /// <summary>
    /// Static members of a generic class exist separately for each type argument, so the destroyed
    /// state that Doomed ends in does not touch Created or Placed.
    /// </summary>
    public sealed class Created : Singleton<Created> { }
    public sealed class Placed : Singleton<Placed> { }
    public sealed class Doomed : Singleton<Doomed> { }

    [Fact]
    public void Instance_is_created_once_and_survives_scene_loads()
    {
        using var host = TestScene.Empty();
        var a = Created.Instance;
        Assert.NotNull(a);
        Assert.Same(a, Created.Instance);
        Assert.Equal(typeof(Created).FullName + " (Singleton)", a!.Name);
        // Searches the loaded objects, so a second copy made by the repeated read of Instance
        // would be found.
        Assert.Single(host.Runtime.SceneManager.AllLoadedObjects(), o => o.GetComponent<Created>() is not null);
        Scenes.ReloadActive();
        host.Step();
        Assert.True(a.IsAlive());
        Assert.Same(a, Created.Instance);
    }

    [Fact]
    public void An_instance_in_the_scene_is_used_and_not_kept_across_loads()
    {
        using var host = TestScene.Start(_ => new SceneObject("Here").AddComponent<Placed>());
        var found = Placed.Instance;
        Assert.Equal("Here", found!.Name);
        // Belonging to the active scene is what makes a placed instance go away with that scene,
        // whereas a created one is carried across loads.
        Assert.Same(host.Runtime.SceneManager.ActiveScene, found.SceneObject.Scene);
    }

    [Fact]
    public void After_a_destruction_the_instance_stays_empty_with_a_warning()
    {
        using var host = TestScene.Empty();
        var warnings = new List<string>();
        void OnLog(LogLevel level, string m) { if (level == LogLevel.Warning) warnings.Add(m); }
        Log.MessageLogged += OnLog;
        try
        {
            var d = Doomed.Instance!;
            SceneObject.Destroy(d.SceneObject);
            // The destruction has to take effect before Instance is read again, hence the step.
            host.Step();
            Assert.Null(Doomed.Instance);
            // Each read warns anew and none creates a replacement, so two reads give two warnings.
            Assert.Null(Doomed.Instance);
            Assert.Equal(2, warnings.Count);
            Assert.Equal("[Singleton] Instance '" + typeof(Doomed).FullName + "' already destroyed. Returning null.", warnings[0]);
        }
        finally
        {
            Log.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public void Quitting_shuts_the_instance_down()
    {
        // Disposed by hand and not with using, because this engine must be gone before the next
        // one starts inside the same test.
        var host = TestScene.Empty();
        Assert.NotNull(Created.Instance);
        host.Runtime.Quit();
        Assert.Null(Created.Instance);
        host.Dispose();
        // the next engine run starts afresh
        using var next = TestScene.Empty();
        Assert.NotNull(Created.Instance);
    }
}
