/*
 * Loads the shipped level templates by resource path and checks them in headless scenes: their
 * table in the configuration asset, their structure after a few frames, a whole flight by an
 * autopilot, and the horizon the camera receives. The same two name arrays drive the configuration
 * test and the theories, so a new level has to be added both here and in the asset. Scenes are
 * built in a TestScene.Start callback that fills captured locals, which the test body reads once
 * Start has returned. The theories pin one template through a forced configuration, while the
 * generator tests share a helper that switches the controller to generated levels.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>The shipped level templates and configuration: they load, pass the structure check and can be flown.</summary>
public class LevelTemplateTests : IDisposable
{
    /// <summary>
    /// The order is part of the contract: position equals level id and each run of six belongs to
    /// one world. "06_RedMesa" at index 6 must have id 6 and open the second world, so inserting a
    /// name in the middle shifts the ids after it.
    /// </summary>
    static readonly string[] Premade =
    {
        "00_FirstFlight", "01_TargetAlley", "02_Springboards", "03_LongGlide", "04_DeepDrop", "05_WindmillHill",
        "06_RedMesa", "07_DustDevil", "08_CanyonRun", "09_SandstoneSteps", "10_VultureRidge", "11_SunsetGorge",
        "12_FirstSnow", "13_PineSlope", "14_IcePillars", "15_Avalanche", "16_FrozenPeaks", "17_SummitLine",
        "18_Harbour", "19_Lighthouse", "20_SeaStacks", "21_TideRace", "22_GullCliffs", "23_LastLight",
    };
    /// <summary>
    /// Tutorial ids count from 100, so "02_Dive" is 102 and cannot meet the premade ids 0 to 23.
    /// </summary>
    static readonly string[] Tutorial = { "00_Launch", "01_Glide", "02_Dive" };

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every one and Dispose
    /// after it.
    /// </summary>
    public LevelTemplateTests() => TestScene.ClearRegistry();

    public void Dispose() => TestScene.ClearRegistry();

    /// <summary>
    /// Yields 27 cases, 24 premade and 3 tutorial, each a resource path without an extension, as
    /// Resources.Load takes it.
    /// </summary>
    public static TheoryData<string> AllTemplates()
    {
        var data = new TheoryData<string>();
        foreach (var n in Premade) data.Add(LevelsConfig.PREMADE_PATH + "/" + n);
        foreach (var n in Tutorial) data.Add(LevelsConfig.TUTORIAL_PATH + "/" + n);
        return data;
    }

    [Fact]
    public void The_configuration_numbers_the_shipped_templates_and_its_table_names_only_shipped_ones()
    {
        using var host = TestScene.Empty();
        var config = Resources.Load<LevelsConfig>("Config/LevelsConfig");
        Assert.NotNull(config);
        // Init runs under the error collector, so an error it merely logs still fails the test.
        // The tables are read only afterwards.
        var errors = LevelTestScene.Errors(config!.Init);
        Assert.Empty(errors);
        Assert.Equal(Premade, config.premadeLevels.Select(l => l.Name));
        Assert.Equal(Tutorial, config.tutorialLevels.Select(l => l.Name));
        Assert.Equal(Enumerable.Range(0, Premade.Length), config.premadeLevels.Select(l => l.id));
        // The second argument of Range is a count, not an end: three tutorials give 100, 101, 102.
        Assert.Equal(Enumerable.Range(100, Tutorial.Length), config.tutorialLevels.Select(l => l.id));
        // the tutorials, then every premade level in order, before the random choice begins
        Assert.Equal(config.tutorialLevels.Concat(config.premadeLevels).Select(l => l.id), config.premadeProgression.Select(e => e.id));
        // An id can stand in the right place and still lead nowhere, so each one of 100, 101, 102,
        // 0, 1 up to 23 is also looked up.
        foreach (var entry in config.premadeProgression) Assert.NotNull(config.GetLevelForLookup(entry.id));
        // six levels of each world, in campaign order
        Assert.Equal(Worlds.All.SelectMany(w => Enumerable.Repeat(w, 6)), config.premadeLevels.Select(l => l.world));
        // A forced level is how the theories here pin one template; the shipped asset must leave
        // it empty.
        Assert.Null(config.forceLoadLevel);
    }

    [Theory]
    [MemberData(nameof(AllTemplates))]
    public void A_shipped_template_sets_up_with_its_entities(string path)
    {
        LevelController controller = null!;
        using var host = TestScene.Start(_ =>
        {
            LevelTestScene.AddServices();
            controller = LevelTestScene.AddController(ForcedConfig(path));
        });
        // Setup has to be complete within these three frames, because currentLevel is read
        // straight after them.
        var errors = LevelTestScene.Errors(() => host.RunFrames(3));
        Assert.Empty(errors);

        var level = controller.currentLevel!;
        Assert.Same(controller, level.owner);
        // Compared by id and not by reference, so the check holds whether or not the controller
        // plays a copy of the loaded template.
        Assert.Equal(Resources.Load<Level>(path)!.id, level.id);
        var entities = level.Transform.Find("LevelEntities")!;
        // A child that did not register as an entity makes the two counts differ.
        Assert.Equal(entities.ChildCount, level.entities.Count);

        var landings = level.entities.OfType<Landing>().ToList();
        // The first landing in entity order is taken as the start. It has to sit at the origin,
        // since the flight tests release the character at (0, 2, 0).
        var start = landings[0];
        Assert.Equal(Vector3.Zero, start.Transform.Position);
        foreach (var landing in landings)
        {
            Assert.Equal("Landing", landing.SceneObject.Tag);
            Assert.NotNull(landing.GetComponent<BoxCollider>());
            if (landing != start) Assert.True(landing.Transform.Position.Z > 20f, "platforms after the start lie ahead");
        }
        Assert.Contains(level.world, Worlds.All);
        // A missing WorldLook object and a missing component both end as null here and fail alike.
        Assert.NotNull(level.Transform.Find("Environment/WorldLook")?.SceneObject.GetComponent<WorldLook>());

        var finish = Assert.Single(level.entities.OfType<Finish>());
        Assert.Equal("Finish", finish.SceneObject.Tag);
        Assert.NotNull(finish.GetComponent<BoxCollider>());
        Assert.NotEmpty(finish.SceneObject.GetComponentsInChildren<Star>());
        // The finish has to be the farthest entity as well as beyond 100. The comparison is exact,
        // so GetMaxZ must return that position unchanged.
        Assert.True(finish.Transform.Position.Z > 100f && finish.Transform.Position.Z == level.GetMaxZ(), $"finish at z {finish.Transform.Position.Z}");

        foreach (var bouncer in level.entities.OfType<Bouncer>()) Assert.Equal("Bouncer", bouncer.SceneObject.Tag);
        foreach (var objective in level.entities.OfType<Objective>())
        {
            var parts = objective.SceneObject.GetComponentsInChildren<ObjectivePart>();
            Assert.NotEmpty(parts);
            // Each part must point at its own objective, collider and object; a reference left on
            // another one would credit a hit to the wrong target.
            foreach (var part in parts)
            {
                Assert.Equal("Objective", part.SceneObject.Tag);
                Assert.Same(objective, part.owner);
                Assert.Same(part.GetComponent<MeshCollider>(), part.myCollider);
                Assert.Same(part.SceneObject, part.target);
            }
        }
        // Searches the whole level, not just the finish. A star's collider must be a trigger, so
        // that a character passes through it instead of bouncing off.
        foreach (var star in level.SceneObject.GetComponentsInChildren<Star>())
            Assert.True(star.GetComponent<SphereCollider>() is { isTrigger: true }, star.Name);

        var ground = level.Transform.Find("Environment/Ground")!;
        Assert.Equal("Ground", ground.SceneObject.Tag);
        Assert.NotNull(ground.SceneObject.GetComponent<BoxCollider>());
        Assert.True(ground.Position.Y < level.GetLowestY(), "the ground is below every entity");
        Assert.True(ground.SceneObject.GetComponent<TerrainShape>() is not null, "shaped terrain on the ground");
    }

    [Theory]
    [MemberData(nameof(AllTemplates))]
    public void The_autopilot_lands_on_the_finish_in_the_level_scene(string path)
    {
        LevelController controller = null!;
        LevelTestScene.Services services = null!;
        Character character = null!;
        Autopilot pilot = null!;
        using var host = TestScene.Start(_ =>
        {
            services = LevelTestScene.AddServices();
            controller = LevelTestScene.AddController(ForcedConfig(path));
            // Two units above the start platform, so the flight begins with a short drop onto it.
            character = LevelTestScene.AddCharacter(services.player, new Vector3(0f, 2f, 0f));
            pilot = new SceneObject("Pilot").AddComponent<Autopilot>();
            pilot.character = character;
        });
        var touched = new List<string>();
        // Both handlers write to one list, so order and number count too: "ground" before
        // "Finish", or a second "Finish", breaks the comparison below.
        character.OnCollisionFinish += o => touched.Add(o.Name);
        character.OnCollisionGround += o => touched.Add("ground");

        // Waiting for either end state lets a crash stop the run early; the state check below then
        // tells the two apart. A flight that reaches neither within the limit of 3600 fails with
        // the message.
        var errors = LevelTestScene.Errors(() =>
            Assert.True(host.RunUntil(() => character.state is Character.State.FINISHED or Character.State.DEAD, 60 * 60), "the flight ends"));
        Assert.Empty(errors);
        Assert.Equal(Character.State.FINISHED, character.state);
        Assert.Equal(new[] { "Finish" }, touched);
        // The start is among the landings, so a level with a start and two more platforms allows 1
        // to 4 launches.
        Assert.InRange(pilot.launches, 1, 1 + controller.currentLevel!.entities.OfType<Landing>().Count());
        var targets = controller.currentLevel.entities.OfType<Objective>().Count();
        // A template without objectives has nothing to score on, so a score is demanded only where
        // some exist.
        if (targets > 0) Assert.True(services.game.score > 0, "the glide path runs through targets");
        // The extra second lets whatever the landing sets off run before the balance is read.
        host.RunSeconds(1f);
        Assert.True(services.game.currency > 0, "stars lie on the glide path");
    }

    [Fact]
    public void The_shipped_generator_chains_its_target_variants_over_its_scenery()
    {
        using var host = GeneratorScene(out var controller, out var character);
        var data = controller.config!.genData!;
        Assert.NotNull(data.startingSpawn);
        Assert.Equal(3, data.targetVariants.Length);
        Assert.Equal(2, data.environmentBlocks.Length);
        // The counts further down hold for this moment, with the character on the start platform
        // and no flight begun.
        var errors = LevelTestScene.Errors(() =>
            Assert.True(host.RunUntil(() => character.state == Character.State.GROUNDED, 120), "the character lands on the start platform"));
        Assert.Empty(errors);

        var gen = Assert.IsType<LevelGenerator>(controller.currentLevel);
        Assert.Equal(150, gen.scoreGoal); // the first stage's goal, as the template sets it
        var start = gen.Transform.Find("StartPlatform")!;
        Assert.Equal("Landing", start.SceneObject.Tag);
        // Four slots drawn from three variants, so at least one variant appears twice.
        Assert.Equal(4, gen.generatorObjects.Count);
        var variants = data.targetVariants.Select(v => v.Name).ToArray();
        foreach (var slot in gen.generatorObjects)
        {
            // Matching by name requires a placed object to keep its template's name with no suffix
            // added.
            Assert.Contains(slot.gameObject!.Name, variants);
            // The owner must be the objective of this very slot, not the one in the template it
            // came from.
            Assert.All(slot.gameObject.GetComponentsInChildren<ObjectivePart>(), p => Assert.Same(slot.gameObject.GetComponent<Objective>(), p.owner));
        }
        Assert.Equal(8, gen.environmentBlocks.Count);
    }

    [Theory]
    [MemberData(nameof(AllTemplates))]
    public void A_shipped_template_gives_the_camera_a_horizon_in_its_grounds_colour_at_its_grounds_height(string path)
    {
        Camera camera = null!;
        LevelController controller = null!;
        using var host = TestScene.Start(_ =>
        {
            LevelTestScene.AddServices();
            controller = LevelTestScene.AddController(ForcedConfig(path));
            camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        });
        host.RunFrames(3);
        var ground = controller.currentLevel!.Transform.Find("Environment/Ground")!;
        // Without a Sea child the null-conditional skips the rest of the chain and gives null, so
        // the next line falls back to the edge colour of the terrain profile.
        var sea = ground.Find("Sea")?.SceneObject.GetComponent<MeshRenderer>()!.material!.color;
        var land = sea ?? ground.SceneObject.GetComponent<TerrainShape>()!.profile.EdgeColor();
        // The fourth component carries the HORIZON_LAND constant in place of the colour's own
        // alpha.
        Assert.Equal(new Color(land.r, land.g, land.b, WorldLook.HORIZON_LAND), camera.horizonColor);
        Assert.Equal(ground.Position.Y, camera.horizonGroundY);
    }

    [Fact]
    public void The_generator_gives_the_camera_a_horizon_in_its_terraces_colour_stepping_down_with_them()
    {
        Camera camera = null!;
        using var host = GeneratorScene(out var controller, out var character,
            () => camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>());
        host.RunFrames(3);
        var gen = Assert.IsType<LevelGenerator>(controller.currentLevel);
        // The expected colour comes from the first block template in the configuration, not from a
        // block placed in the scene.
        var turf = controller.config!.genData!.environmentBlocks[0].Transform.FindDeepChild("Turf")!.SceneObject.GetComponent<MeshRenderer>()!.material!.color;
        Assert.Equal(new Color(turf.r, turf.g, turf.b, WorldLook.HORIZON_LAND), camera.horizonColor);
        // The death height depends on where the character is, so both sides are read in the same
        // frame. A death height of -30 would put the horizon's ground at -80.
        Assert.Equal(gen.GetDeathY(character.Transform.Position) - 50f, camera.horizonGroundY);
        Assert.True(camera.horizonGroundY < gen.Transform.Find("StartPlatform")!.Position.Y, "the ground lies below the start");
    }

    static LevelsConfig ForcedConfig(string path) => new() { forceLoadLevel = Resources.Load<Level>(path) };

    /// <summary>A scene playing the shipped generator with a character above its start; <paramref name="add"/> adds to the build.</summary>
    static HeadlessHost GeneratorScene(out LevelController controller, out Character character, Action? add = null)
    {
        // A lambda cannot capture out parameters, so the build fills these locals and they are
        // handed over after Start.
        LevelController c = null!;
        Character ch = null!;
        var host = TestScene.Start(_ =>
        {
            var services = LevelTestScene.AddServices();
            c = LevelTestScene.AddController();
            c.loadGenerated = true;
            c.levelGen = Resources.Load<LevelGenerator>("Prefabs/Generator/LevelGenerator");
            ch = LevelTestScene.AddCharacter(services.player, new Vector3(0f, 2f, 0f));
            // Runs last in the build, when the services, controller and character already exist.
            add?.Invoke();
        });
        controller = c;
        character = ch;
        return host;
    }
}
