/*
 * Runs a level controller that builds a generated level, and checks the start platform, the target
 * chain, the scenery and the score goal. The constructor registers the services and templates
 * inside the scene's start callback; each test then steps the host before it reads the level
 * through Generator. The character has no body and moves only when a test sets its position, which
 * decides when targets and scenery count as passed. Spacing is checked as a range from the
 * previous target, not as fixed positions.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>The procedural level: start platform, the chain of targets ahead of the character and the scenery below.</summary>
public class LevelGeneratorTests : IDisposable
{
    /// <summary>
    /// Away from the origin on all three axes, so a level placed from the world origin instead of
    /// the controller would fail the position checks.
    /// </summary>
    static readonly Vector3 ControllerAt = new(3f, 10f, -30f);

    readonly HeadlessHost _host;
    LevelController _controller = null!;
    Character _character = null!;

    public LevelGeneratorTests()
    {
        // Has to come before the start callback, which registers this test's own services.
        TestScene.ClearRegistry();
        _host = TestScene.Start(_ =>
        {
            var services = LevelTestScene.AddServices();
            _controller = LevelTestScene.AddController(new LevelsConfig { genData = Data() });
            _controller.Transform.Position = ControllerAt;
            // This flag and the generator template are set during scene start, before the tests
            // run a frame.
            _controller.loadGenerated = true;
            _controller.levelGen = GeneratorTemplate();
            // A character without a body stays where it is put.
            var o = SceneObject.Create("Character", services.player.Transform);
            o.Tag = Player.TAG_PLAYER;
            o.Transform.Position = ControllerAt;
            _character = o.AddComponent<Character>();
            services.player.character = _character;
        });
    }

    public void Dispose()
    {
        // Torn down in reverse order of set-up: the scene first, then the registry its objects
        // were registered in.
        _host.Dispose();
        TestScene.ClearRegistry();
    }

    /// <summary>
    /// One template of each kind, so any choice among variants has a single possible outcome.
    /// </summary>
    static GeneratorData Data()
    {
        var spawn = SceneObject.CreateTemplate("Spawn");
        spawn.Tag = "Landing";
        spawn.AddComponent<Landing>();
        var target = SceneObject.CreateTemplate("Target");
        target.AddComponent<Objective>();
        var block = SceneObject.CreateTemplate("Block");
        return new GeneratorData { startingSpawn = spawn, targetVariants = new[] { target.GetComponent<Objective>()! }, environmentBlocks = new[] { block } };
    }

    static LevelGenerator GeneratorTemplate() => SceneObject.CreateTemplate("Generator").AddComponent<LevelGenerator>();

    /// <summary>
    /// Read this only after a step. The cast also throws if the controller has loaded some other
    /// kind of level.
    /// </summary>
    LevelGenerator Generator => (LevelGenerator)_controller.currentLevel!;

    /// <summary>
    /// The index is a slot number, not a place in the chain: once slot 0 is recycled, it holds the
    /// target furthest ahead.
    /// </summary>
    Vector3 TargetAt(int slot) => Generator.generatorObjects[slot].gameObject!.Transform.Position;

    [Fact]
    public void Setup_makes_the_start_platform_and_the_first_target_is_placed_from_the_generator()
    {
        _host.Step();
        var gen = Generator;
        Assert.Same(_controller, gen.owner);
        Assert.Empty(gen.entities);
        Assert.Equal(0, gen.gainedScore);
        var spawn = gen.Transform.Find("Spawn")!;
        Assert.Equal(ControllerAt, spawn.Position);
        Assert.True(QuaternionEx.Angle(QuaternionEx.Euler(0f, 90f, 0f), spawn.LocalRotation) < 0.01f);
        // Starting a generated level leaves the progress data equal to a fresh one and stores
        // nothing under its key.
        Assert.Equal(new LevelController.Data(), _controller.data);
        Assert.False(SettingsStore.HasKey(LevelController.LEVEL_DATA_KEY));

        var slot = Assert.Single(gen.generatorObjects);
        Assert.True(slot.inUse);
        var t = slot.gameObject!.Transform;
        Assert.Same(gen.Transform, t.Parent);
        var d = t.Position - ControllerAt;
        Assert.Equal(0f, d.X, 4);
        // The ranges are offsets from the controller at (3, 10, -30), so the first target has X 3,
        // Y between -205 and -125, and Z between 145 and 195.
        Assert.InRange(-d.Y, 135f, 215f);
        Assert.InRange(d.Z, 175f, 225f);
        Assert.True(QuaternionEx.Angle(QuaternionEx.Euler(-65f, 0f, 0f), t.LocalRotation) < 0.01f);

        // Two mirrored scenery blocks 375 below the new target.
        Assert.Equal(2, gen.environmentBlocks.Count);
        Assert.All(gen.environmentBlocks, b => Assert.Equal(t.Position - new Vector3(0f, 375f, 0f), b.Transform.Position));
        Assert.Equal(new Vector3(100f, 60f, 100f), gen.environmentBlocks[0].Transform.LocalScale);
        // The negative X scale is what mirrors the second block.
        Assert.Equal(new Vector3(-100f, 60f, 100f), gen.environmentBlocks[1].Transform.LocalScale);
    }

    [Fact]
    public void The_chain_stops_at_four_slots_ahead_and_recycles_a_slot_only_once_passed_by_more_than_20()
    {
        // Far more frames than four targets need, so the count shows that the chain stops growing
        // and not that it ran out of time. Two blocks per target give 8.
        _host.RunFrames(30);
        var gen = Generator;
        Assert.Equal(4, gen.generatorObjects.Count);
        Assert.All(gen.generatorObjects, s => Assert.True(s.inUse));
        Assert.Equal(8, gen.environmentBlocks.Count);
        for (int i = 1; i < 4; i++)
        {
            var step = TargetAt(i) - TargetAt(i - 1);
            Assert.InRange(step.Z, 175f, 225f);
            Assert.InRange(-step.Y, 135f, 215f);
        }

        var first = gen.generatorObjects[0].gameObject!;
        // Exactly 20 past the target still counts as not passed, even after three frames; the
        // 20.01 used below is enough.
        _character.Transform.Position = first.Transform.Position + new Vector3(0f, 0f, 20f);
        _host.RunFrames(3);
        Assert.True(gen.generatorObjects[0].inUse);
        Assert.Same(first, gen.generatorObjects[0].gameObject);

        _character.Transform.Position = first.Transform.Position + new Vector3(0f, 0f, 20.01f);
        // Taken before the step, because the recycled slot is placed relative to the target that
        // was furthest ahead, the one in slot 3.
        var front = TargetAt(3);
        _host.Step();
        Assert.Equal(4, gen.generatorObjects.Count);
        // The slot is freed and refilled within one step, so it is in use again but holds a
        // different object. The old target is checked one step later, when it must be gone.
        Assert.True(gen.generatorObjects[0].inUse);
        Assert.NotSame(first, gen.generatorObjects[0].gameObject);
        var moved = TargetAt(0) - front;
        Assert.InRange(moved.Z, 175f, 225f);
        Assert.InRange(-moved.Y, 135f, 215f);
        _host.Step();
        Assert.False(first.IsAlive());

        // Scenery more than 100 behind the character goes.
        _character.Transform.Position = TargetAt(1) + new Vector3(0f, 0f, 100.5f);
        // The blocks share the Z of their target, so those of slot 1 are now 100.5 behind and must
        // be removed.
        _host.Step();
        Assert.All(gen.environmentBlocks, b => Assert.True(b.Transform.Position.Z + 100f >= _character.Transform.Position.Z));
    }

    [Fact]
    public void Score_completes_the_generated_level_once_at_the_goal()
    {
        _host.Step();
        var gen = Generator;
        var player = StaticHelper.player;
        var lines = LevelTestScene.Lines(() =>
        {
            // 200 + 49 = 249 stays one short of the goal; the single point added next reaches
            // exactly 250 and completes the level.
            gen.OnGainScore(200);
            gen.OnGainScore(49);
        });
        Assert.DoesNotContain("Level Completed!", lines);
        Assert.False(player.HasFinishedLevel());
        lines = LevelTestScene.Lines(() => gen.OnGainScore(1));
        Assert.Equal(250, gen.gainedScore);
        Assert.Contains("Level Completed!", lines);
        Assert.True(player.HasFinishedLevel());
        // Going beyond the goal, to 260, leaves the level finished.
        gen.OnGainScore(10);
        Assert.True(player.HasFinishedLevel());
    }
}
