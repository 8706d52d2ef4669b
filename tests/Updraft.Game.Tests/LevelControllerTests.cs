/*
 * Tests how a controller picks, pins and checks the level to play, using templates built in code.
 * CodeLevels points the resource root at an empty folder and registers the templates. Start saves
 * any prepared data, adds the services and a controller with a small level table, and a host step
 * then creates the level. The choice runs from a forced template, to the stored id, to the table
 * entry for the level number, to a random premade level. Resources, registry and data folder are
 * shared state, so set-up and Dispose clear what would reach the next test.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>
/// Level templates built in code and served as the packaged levels: the resource root points at an
/// empty folder, so the two level folders hold only what a test registers.
/// </summary>
sealed class CodeLevels : IDisposable
{
    /// <summary>
    /// Holds the registered paths, since each has to be unregistered one by one in Dispose.
    /// </summary>
    readonly List<string> _paths = new();
    /// <summary>
    /// The random part keeps the folders of parallel or earlier runs apart.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "updraft-levels-" + Guid.NewGuid().ToString("N"));

    public CodeLevels()
    {
        Directory.CreateDirectory(_root);
        Resources.Root = _root;
    }

    /// <summary>Registers a template under a level folder; build fills it (the default is a valid level).</summary>
    public void Add(string folder, string name, Action<SceneObject>? build = null)
    {
        var path = folder + "/" + name;
        _paths.Add(path);
        // Registers a function that builds the template, not a finished object. A build action
        // replaces Valid entirely, so one that wants a working level has to call Valid itself
        // first.
        Resources.Register(path, () =>
        {
            var root = SceneObject.CreateTemplate(name);
            root.AddComponent<Level>();
            (build ?? Valid)(root);
            return root;
        });
    }

    /// <summary>
    /// Builds the smallest level the later checks accept: an Environment, and a LevelEntities whose
    /// direct children are all entities. The start at the origin and the finish at y -12, z 100 are
    /// the source of the lowest point and the z bounds asserted later.
    /// </summary>
    public static void Valid(SceneObject root)
    {
        SceneObject.Create("Environment", root.Transform);
        var entities = SceneObject.Create("LevelEntities", root.Transform);
        var start = SceneObject.Create("Start", entities.Transform);
        start.Tag = "Landing";
        start.AddComponent<Landing>();
        var finish = SceneObject.Create("Finish", entities.Transform);
        finish.Tag = "Finish";
        finish.Transform.LocalPosition = new Vector3(0f, -12f, 100f);
        finish.AddComponent<Finish>();
    }

    public void Dispose()
    {
        // The registrations and the root are global, so both are undone before the folder is
        // deleted. A folder that cannot be deleted is left behind and does not fail the test.
        foreach (var p in _paths) Resources.Unregister(p);
        Resources.Root = null;
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}

public class LevelControllerTests : IDisposable
{
    const string Premade = LevelsConfig.PREMADE_PATH;
    const string Tutorial = LevelsConfig.TUTORIAL_PATH;
    /// <summary>
    /// Expected log lines are compared as whole strings, so the colour tag and the space after it
    /// must match exactly.
    /// </summary>
    const string Prefix = "<color=orange>[LEVEL] </color>";

    readonly CodeLevels _levels = new();
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test has its own store,
    /// while several starts inside one test share it.
    /// </summary>
    readonly string _data = Path.Combine(Path.GetTempPath(), "updraft-test-" + Guid.NewGuid().ToString("N"));

    public LevelControllerTests()
    {
        // Clears services left by an earlier test before any level is registered.
        TestScene.ClearRegistry();
        // The ids the tests rely on follow from these three lines: A is 0, B is 1 and the tutorial
        // level T is 100.
        _levels.Add(Premade, "A");
        _levels.Add(Premade, "B");
        _levels.Add(Tutorial, "T");
    }

    public void Dispose()
    {
        TestScene.ClearRegistry();
        _levels.Dispose();
    }

    /// <summary>Starts a scene whose controller uses a configuration with this table; the store persists between starts.</summary>
    HeadlessHost Start(out LevelController controller, int[]? table = null, string? force = null, Action? before = null)
    {
        // A lambda cannot capture an out parameter, so the controller goes into a local first and
        // is copied out after the scene has started.
        LevelController c = null!;
        // The position in the table is the level number and the value is the id to look up: with {
        // 100, 1 }, level 0 plays T and level 1 plays B.
        var config = new LevelsConfig { premadeProgression = (table ?? Array.Empty<int>()).Select(i => new LevelLookup(i)).ToArray() };
        if (force is not null) config.forceLoadLevel = Resources.Load<Level>(force);
        var host = TestScene.Start(_ =>
        {
            // Runs before the controller is added, so data saved here is already in the store when
            // the controller loads it.
            before?.Invoke();
            LevelTestScene.AddServices();
            c = LevelTestScene.AddController(config);
        }, dataPath: _data);
        controller = c;
        return host;
    }

    /// <summary>
    /// Reads the saved data and not the controller's copy, so a test can tell a change in memory
    /// from one that was stored.
    /// </summary>
    static LevelController.Data Stored() => PersistentData.LoadJsonData<LevelController.Data>(LevelController.LEVEL_DATA_KEY);

    [Fact]
    public void A_first_run_chooses_by_level_number_stores_the_id_and_the_next_run_replays_it()
    {
        List<string> lines;
        LevelController controller = null!;
        HeadlessHost host = null!;
        lines = LevelTestScene.Lines(() =>
        {
            host = Start(out controller, new[] { 100, 1 });
            host.Step();
        });
        using (host)
        {
            Assert.Equal("Loaded data [Level 0, levelID 0]", lines.First(l => l.StartsWith("Loaded data")));
            // Takes the four lines from the start of creation, which fixes their order: no id is
            // pinned, so the level number 0 is looked up in the table and gives 100.
            var fromCreate = lines.SkipWhile(l => l != Prefix + "LevelController : CreateLevel()").Take(4).ToArray();
            Assert.Equal(new[]
            {
                Prefix + "LevelController : CreateLevel()",
                Prefix + "LevelController : data.LevelID is 0",
                Prefix + "LevelsConfig : GetAppropriateLevel(0)",
                Prefix + "LevelsConfig : GetLevelForLookup(100)",
            }, fromCreate);
            Assert.Contains(Prefix + "LevelsConfig : GetLevelForLookup : Found level(T)", lines);
            Assert.Equal("T", controller.currentLevel!.Name);
            Assert.Equal(100, controller.currentLevel.id);
            Assert.Same(controller, controller.currentLevel.owner);
            Assert.Same(controller.Transform, controller.currentLevel.Transform.Parent);
            // The chosen id is saved at once while the level number stays the same; this is what
            // makes a retry play the same template.
            Assert.Equal(new LevelController.Data { levelNumber = 0, levelID = 100 }, Stored());
        }

        // Completing the level moves on; a retry keeps the pinned template whatever the table says.
        using (host = Start(out controller, new[] { 100, 1 }, before: () =>
                   PersistentData.SaveJsonData(new LevelController.Data { levelNumber = 1, levelID = 0 }, LevelController.LEVEL_DATA_KEY)))
        {
            host.Step();
            // Level number 1 with id 0 means nothing is pinned yet, so the table's second entry,
            // 1, selects B and is stored as the id.
            Assert.Equal("B", controller.currentLevel!.Name);
            Assert.Equal(new LevelController.Data { levelNumber = 1, levelID = 1 }, Stored());
        }
        lines = LevelTestScene.Lines(() =>
        {
            // This table would select A for level 1. B is still expected because the stored id 1
            // is looked up directly and the table is not asked.
            host = Start(out controller, new[] { 0, 0 });
            host.Step();
        });
        using (host)
        {
            Assert.Equal("B", controller.currentLevel!.Name);
            Assert.Contains(Prefix + "LevelsConfig : GetLevelForLookup(1)", lines);
            Assert.DoesNotContain(Prefix + "LevelController : data.LevelID is 0", lines);
        }
    }

    [Fact]
    public void The_headers_show_the_level_as_the_player_counts_it()
    {
        ScreensUI ui = null!;
        using (var host = Start(out _, new[] { 1 }, before: () => ui = ScreensFactory.Build()))
        {
            host.RunFrames(2);
            // The stored number counts from 0 and the headers from 1, so 0 is shown as 1 and, in
            // the second run, 4 as 5.
            Assert.Equal("LEVEL 1", ui.levelNumber.levelText.text);
            Assert.Equal("1", ui.levelProgress.levelNumber.text);
        }
        using (var host = Start(out _, new[] { 1 }, before: () =>
               {
                   ui = ScreensFactory.Build();
                   // The id is stored too because the table has a single entry and could not
                   // answer for level number 4.
                   PersistentData.SaveJsonData(new LevelController.Data { levelNumber = 4, levelID = 1 }, LevelController.LEVEL_DATA_KEY);
               }))
        {
            host.RunFrames(2);
            Assert.Equal("LEVEL 5", ui.levelNumber.levelText.text);
            Assert.Equal("5", ui.levelProgress.levelNumber.text);
        }
    }

    [Fact]
    public void The_first_premade_template_is_chosen_but_never_pinned()
    {
        using var host = Start(out var controller, new[] { 0 });
        host.Step();
        Assert.Equal("A", controller.currentLevel!.Name);
        // Id 0 is both the first premade template and the mark for "nothing pinned". Choosing A
        // therefore leaves the data looking untouched, and the table is asked again each time.
        Assert.Equal(0, controller.data.levelID);
        Assert.Equal(new LevelController.Data(), Stored());

        // Recreated in place, it is chosen again by the level number.
        var lines = LevelTestScene.Lines(() =>
        {
            // The controller notices the missing level on the next step and makes a new one; the
            // single Level found below shows that the old one is gone.
            controller.currentLevel.DestroyLevel();
            host.Step();
        });
        Assert.Contains(Prefix + "LevelController : data.LevelID is 0", lines);
        Assert.Equal("A", controller.currentLevel!.Name);
        Assert.True(controller.currentLevel.IsAlive());
        Assert.Single(controller.SceneObject.GetComponentsInChildren<Level>());
    }

    [Fact]
    public void A_forced_template_plays_every_time_and_nothing_is_stored()
    {
        // The second run uses the same store, so it would reveal anything the first one had saved.
        for (int run = 0; run < 2; run++)
        {
            var lines = new List<string>();
            HeadlessHost host = null!;
            LevelController controller = null!;
            lines = LevelTestScene.Lines(() =>
            {
                host = Start(out controller, new[] { 1 }, force: Tutorial + "/T");
                host.Step();
            });
            using (host)
            {
                Assert.Contains(Prefix + "LevelController : Force loading level", lines);
                Assert.Equal("T", controller.currentLevel!.Name);
                Assert.Equal(new LevelController.Data(), controller.data);
                // Checks for the key itself, because loading a missing key and loading default
                // data could look the same.
                Assert.False(SettingsStore.HasKey(LevelController.LEVEL_DATA_KEY));
            }
        }
    }

    [Fact]
    public void A_table_entry_naming_no_template_falls_back_to_a_random_premade_one()
    {
        using var host = Start(out var controller, new[] { 55 });
        host.Step();
        Assert.Contains(controller.currentLevel!.Name, new[] { "A", "B" });
        // Whichever template the fallback picks, its id is stored, so the random choice holds for
        // retries unless it is A with id 0.
        Assert.Equal(controller.currentLevel.id, Stored().levelID);
    }

    [Fact]
    public void A_pinned_id_no_longer_shipped_is_chosen_afresh()
    {
        // No template has id 42, so the table is used for level number 1 and gives B, whose id
        // then replaces 42. The table's first entry, 7, matches nothing either, so reading the
        // wrong entry would show up.
        using var host = Start(out var controller, new[] { 7, 1 }, before: () =>
            PersistentData.SaveJsonData(new LevelController.Data { levelNumber = 1, levelID = 42 }, LevelController.LEVEL_DATA_KEY));
        var errors = LevelTestScene.Errors(host.Step);
        Assert.Empty(errors);
        Assert.Equal("B", controller.currentLevel!.Name);
        Assert.Equal(new LevelController.Data { levelNumber = 1, levelID = 1 }, Stored());
    }

    /// <summary>
    /// A stored number is brought into the range 0 to MAX_LEVEL_NUMBER: negative values become 0
    /// and larger ones the maximum. The id is 0 in all three rows, so the number really is needed
    /// to choose the level.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(int.MinValue, 0)] // a win at the largest number used to overflow to this
    [InlineData(int.MaxValue, LevelController.MAX_LEVEL_NUMBER)]
    public void A_stored_level_number_no_lookup_can_use_is_repaired_with_a_warning(int stored, int repaired)
    {
        HeadlessHost host = null!;
        LevelController controller = null!;
        var lines = LevelTestScene.Lines(() =>
        {
            host = Start(out controller, new[] { 1 }, before: () =>
                PersistentData.SaveJsonData(new LevelController.Data { levelNumber = stored, levelID = 0 }, LevelController.LEVEL_DATA_KEY));
            host.Step();
        });
        using (host)
        {
            Assert.NotNull(controller.currentLevel);
            Assert.Equal(repaired, Stored().levelNumber);
            // The warning has to quote the number as it was stored, not the repaired one.
            Assert.Contains(lines, l => l.Contains("stored level number " + stored));

            // Completing the last level stays on it instead of wrapping around.
            controller.data.levelNumber = LevelController.MAX_LEVEL_NUMBER;
            controller.AdvanceLevelNumber();
            Assert.Equal(LevelController.MAX_LEVEL_NUMBER, controller.data.levelNumber);
        }
    }

    [Fact]
    public void Without_a_configuration_no_level_is_made()
    {
        LevelController controller = null!;
        using var host = TestScene.Start(_ =>
        {
            LevelTestScene.AddServices();
            controller = new SceneObject("LevelController").AddComponent<LevelController>();
        }, dataPath: _data);
        var errors = LevelTestScene.Errors(host.Step);
        // The exception from the controller reaches the test as a logged error, and the step
        // itself returns normally.
        Assert.Contains(errors, e => e.Contains("InvalidOperationException: LEVELS CONFIG NOT LOADED!"));
        Assert.Null(controller.currentLevel);
        // With no level to measure, the lowest point falls back to -10, so callers still get a
        // usable number.
        Assert.Equal(-10f, controller.GetCurrentLowestPoint());
    }

    /// <summary>
    /// A null message marks a structure that is accepted: the order of the children is free and one
    /// more child is allowed. With fewer than two children the count message is expected; with two
    /// children of which a required name is absent, the missing-child message. Two Environments
    /// pass the count but still lack LevelEntities.
    /// </summary>
    public static TheoryData<string[], string?> Structures() => new()
    {
        { new[] { "Environment", "LevelEntities" }, null },
        { new[] { "LevelEntities", "Props", "Environment" }, null },
        { new[] { "Scenery", "Entities" }, "Level Bad was created incorrectly. Child \"LevelEntities\" or \"Environment\" missing." },
        { new[] { "Environment", "Environment" }, "Level Bad was created incorrectly. Child \"LevelEntities\" or \"Environment\" missing." },
        { new[] { "Environment" }, "Level Bad was created incorrectly. Only 3 children allowed in root. Root has to have \"Environmen\", \"LevelEntities\"." },
        { Array.Empty<string>(), "Level Bad was created incorrectly. Only 3 children allowed in root. Root has to have \"Environmen\", \"LevelEntities\"." },
    };

    [Theory]
    [MemberData(nameof(Structures))]
    public void The_structure_check_names_what_is_wrong(string[] children, string? message)
    {
        // This action does not call Valid, so the template has exactly the listed children. An
        // empty LevelEntities is accepted.
        _levels.Add(Premade, "Bad", root =>
        {
            foreach (var name in children) SceneObject.Create(name, root.Transform);
        });
        var errors = new List<string>();
        HeadlessHost host = null!;
        LevelController controller = null!;
        errors = LevelTestScene.Errors(() =>
        {
            // Forcing the template makes sure the broken one is played, whatever the table or the
            // stored data would choose.
            host = Start(out controller, force: Premade + "/Bad");
            host.Step();
        });
        using (host)
        {
            var level = controller.currentLevel!;
            if (message is null)
            {
                Assert.Empty(errors);
                Assert.True(level.IsAlive());
                Assert.Same(controller, level.owner);
                return;
            }
            Assert.Contains(errors, e => e.Contains("InvalidOperationException: " + message));
            // The owner is still unset, so a level that fails the check is not taken over by the
            // controller. It is destroyed, and one more step is given for that to take effect.
            Assert.Null(level.owner);
            host.Step();
            Assert.False(level.SceneObject.IsAlive());
            Assert.Empty(controller.SceneObject.GetComponentsInChildren<Level>());
        }
    }

    [Fact]
    public void Every_direct_child_of_the_entities_must_be_an_entity_but_deeper_ones_need_not()
    {
        _levels.Add(Premade, "Deep", root =>
        {
            CodeLevels.Valid(root);
            // The Star is not an entity, but it hangs below Finish and not directly under
            // LevelEntities, so the check passes over it.
            SceneObject.Create("Star", root.Transform.Find("LevelEntities/Finish"));
        });
        _levels.Add(Premade, "Loose", root =>
        {
            CodeLevels.Valid(root);
            SceneObject.Create("Rock", root.Transform.Find("LevelEntities"));
        });
        HeadlessHost host = null!;
        LevelController controller = null!;
        var errors = LevelTestScene.Errors(() =>
        {
            host = Start(out controller, force: Premade + "/Deep");
            host.Step();
        });
        using (host)
        {
            Assert.Empty(errors);
            // The entities are listed in child order, and the nested Star is not among them.
            Assert.Equal(new[] { "Start", "Finish" }, controller.currentLevel!.entities.Select(e => e.Name));
            // The lowest point is the finish's y of -12; the z bounds are 0 from the start and 100
            // from the finish.
            Assert.Equal(-12f, controller.GetCurrentLowestPoint());
            Assert.Equal(0f, controller.currentLevel.GetMinZ());
            Assert.Equal(100f, controller.currentLevel.GetMaxZ());
        }
        errors = LevelTestScene.Errors(() =>
        {
            host = Start(out controller, force: Premade + "/Loose");
            host.Step();
        });
        using (host)
        {
            // A, B, Deep, Loose: the fourth premade template has id 3.
            Assert.Contains(errors, e => e.Contains("InvalidOperationException: Level Loose (3) has incorrect elements in LevelEntities child."));
            host.Step();
            Assert.False(controller.currentLevel!.SceneObject.IsAlive());
        }
    }

    [Fact]
    public void Resetting_the_id_clears_the_registry_controllers_pin_and_saving_stores_it()
    {
        using var host = Start(out var controller, new[] { 1 });
        host.Step();
        Assert.Same(controller, StaticHelper.levelController);
        Assert.Equal(1, Stored().levelID);
        controller.data.levelNumber++;
        controller.ResetLevelID();
        Assert.Equal(0, controller.data.levelID);
        // Resetting changes only the data in memory. The store keeps the old id 1 until SaveData
        // writes the new level number and the cleared id together.
        Assert.Equal(1, Stored().levelID);
        controller.SaveData();
        Assert.Equal(new LevelController.Data { levelNumber = 1, levelID = 0 }, Stored());
    }
}
