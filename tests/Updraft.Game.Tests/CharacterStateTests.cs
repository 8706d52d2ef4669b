/*
 * Drives a Character through direct collision, trigger and input calls and checks its state,
 * movement vector and order of events. The test runner builds a new CharacterStateTests for each
 * case, so the constructor gives each a fresh scene, an airborne character and handlers that write
 * its events into _log. Tests that need a launch call Land first, because a press in the air opens
 * the glider instead, and they run host frames where time or gravity matters. LevelQueryTests
 * covers the level heights behind the death check, the Z range and the saved level data.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>The character's state machine, events and death check, without a physics body.</summary>
public class CharacterStateTests : IDisposable
{
    readonly HeadlessHost _host;
    readonly Character _c;
    readonly SceneObject _platform;
    readonly List<string> _log = new();

    public CharacterStateTests()
    {
        TestScene.ClearRegistry();
        // one physics step per frame
        _host = TestScene.Start(_ => { }, frameDelta: 0.02f);
        var debug = new SceneObject("Debug").AddComponent<DebugUI>();
        debug.values = DebugUI.Values.Defaults;
        StaticHelper.debugUI = debug;
        _platform = new SceneObject("Platform") { Tag = "Landing" };
        _c = new SceneObject("Character") { Tag = "Player" }.AddComponent<Character>();
        // Each entry also reads the property while the handler runs, which pins when the value is
        // written: state already holds the new value when its event fires, while movementState
        // still holds the old one, as in "move DEFAULT->JUMPING sees DEFAULT".
        _c.OnStateChanged += (p, s) => _log.Add($"state {p}->{s} sees {_c.state}");
        _c.OnMovementChanged += (p, s) => _log.Add($"move {p}->{s} sees {_c.movementState}");
        _c.OnDie += () => _log.Add("die");
        _c.OnComplete += () => _log.Add("complete");
        _c.OnCollisionLanding += o => _log.Add("landing " + o.Name);
        _c.OnCollisionBouncer += o => _log.Add("bouncer " + o.Name);
        _c.OnCollisionFinish += o => _log.Add("finish " + o.Name);
        _c.OnCollisionObjective += o => _log.Add("objective " + o.Name);
        _c.OnCollisionGround += o => _log.Add("ground " + o.Name);
    }

    public void Dispose()
    {
        _host.Dispose();
        TestScene.ClearRegistry();
    }

    /// <summary>
    /// Grounds the character through the normal contact route, then empties the log so that a test
    /// sees only what follows. It also zeroes the movement vector, so set any speed after this
    /// call.
    /// </summary>
    void Land()
    {
        _c.RouteCollision("Landing", _platform);
        _log.Clear();
    }

    [Fact]
    public void A_fresh_character_is_in_the_air_and_not_playing()
    {
        Assert.Equal(Character.State.IN_AIR, _c.state);
        Assert.Equal(Character.MovementState.DEFAULT, _c.movementState);
        Assert.False(_c.playing);
        Assert.Equal(Vector3.Zero, _c.movementVector);
    }

    [Fact]
    public void Landing_grounds_stops_and_latches_playing()
    {
        _c.movementVector = new Vector3(0, -20, 5);
        _c.RouteCollision("Landing", _platform);
        Assert.Equal(new[] { "landing Platform", "state IN_AIR->GROUNDED sees GROUNDED" }, _log);
        Assert.Equal(Vector3.Zero, _c.movementVector);
        Assert.True(_c.playing);
    }

    [Fact]
    public void Launch_then_glide_then_release_with_event_order()
    {
        Land();
        _c.movementVector.X = 1.5f;
        _c.OnInputDown();
        Assert.Equal(new Vector3(1.5f, 35f, 3.25f), _c.movementVector);
        Assert.Equal(Character.State.IN_AIR, _c.state);
        Assert.Equal(Character.MovementState.JUMPING, _c.movementState);
        _c.OnInputUp();
        // The release before this adds no log entry, since nothing is gliding yet. This press,
        // made in the air, opens the glide and ends the jump, with the state event ahead of the
        // movement event.
        _c.OnInputDown();
        Assert.Equal(Character.State.GLIDING, _c.state);
        Assert.True(_c.inputDown);
        _c.OnInputUp();
        Assert.False(_c.inputDown);
        Assert.Equal(new[]
        {
            "state GROUNDED->IN_AIR sees IN_AIR",
            "move DEFAULT->JUMPING sees DEFAULT",
            "state IN_AIR->GLIDING sees GLIDING",
            "move JUMPING->DEFAULT sees JUMPING",
            "state GLIDING->IN_AIR sees IN_AIR",
        }, _log);
    }

    [Fact]
    public void Falling_after_a_launch_ends_the_jump()
    {
        Land();
        _c.OnInputDown();
        _c.OnInputUp();
        _host.RunUntil(() => _c.movementVector.Y < 0f, 200);
        // The wait ends as soon as the speed turns negative; one more step gives the character an
        // update in which it is already falling and can drop JUMPING.
        _host.Step();
        Assert.Equal(Character.MovementState.DEFAULT, _c.movementState);
        Assert.Equal("move JUMPING->DEFAULT sees JUMPING", _log[^1]);
    }

    [Fact]
    public void A_press_while_gliding_finished_or_dead_only_sets_inputDown()
    {
        Land();
        _c.OnInputDown();
        _c.OnInputUp();
        _c.OnInputDown();
        _log.Clear();
        var v = _c.movementVector;
        _c.OnInputDown();
        Assert.Empty(_log);
        Assert.Equal(Character.State.GLIDING, _c.state);
        Assert.Equal(v, _c.movementVector);

        _c.RouteCollision("Finish", _platform);
        _log.Clear();
        _c.OnInputUp();
        Assert.False(_c.inputDown);
        _c.OnInputDown();
        Assert.True(_c.inputDown);
        Assert.Equal(Character.State.FINISHED, _c.state);
        Assert.Empty(_log);
    }

    /// <summary>
    /// With 0.02 s frames the timer reads 10 x 0.02 = 0.2 after the first run. The next presses
    /// leave it alone, 15 more frames bring it to 0.5, and the press there sets it to 0. After
    /// another 24 frames it stands at 0.48, just short of the limit, so a press keeps it.
    /// </summary>
    [Fact]
    public void Boost_window_restarts_only_half_a_second_after_the_last_restart()
    {
        Land();
        _c.OnInputDown(); // launch: the timer keeps its value (0 here)
        _c.OnInputUp();
        _host.RunFrames(10); // 0.2 s
        Assert.Equal(0.2f, _c.SpeedBoostTimer, 4);
        _c.OnInputDown();
        _c.OnInputUp();
        _c.OnInputDown();
        _c.OnInputUp();
        Assert.Equal(0.2f, _c.SpeedBoostTimer, 4); // within 0.5 s: kept
        _host.RunFrames(15); // 0.5 s
        _c.OnInputDown();
        Assert.Equal(0f, _c.SpeedBoostTimer);
        _c.OnInputUp();
        _host.RunFrames(24);
        _c.OnInputDown();
        _c.OnInputUp();
        Assert.Equal(0.48f, _c.SpeedBoostTimer, 4);
    }

    [Fact]
    public void The_timer_does_not_run_on_the_ground()
    {
        // The character starts in the air, so the timer gains 5 x 0.02 = 0.1 before Land. Landing
        // freezes that value and does not reset it.
        _host.RunFrames(5);
        Assert.Equal(0.1f, _c.SpeedBoostTimer, 4);
        Land();
        _host.RunFrames(5);
        Assert.Equal(0.1f, _c.SpeedBoostTimer, 4);
    }

    /// <summary>
    /// Flying rows start from the vector (0, -12, 20), which a Basic board turns into (0, 50, 60).
    /// The state is kept, so a glider goes on gliding, and only movementState becomes BOUNCING. In
    /// the grounded row the board has no effect.
    /// </summary>
    [Theory]
    [InlineData(Bouncer.Type.Basic, Character.State.IN_AIR, 50f, 60f)]
    [InlineData(Bouncer.Type.Strong, Character.State.GLIDING, 70f, 120f)]
    [InlineData(Bouncer.Type.Vertical, Character.State.IN_AIR, 120f, 30f)]
    [InlineData(Bouncer.Type.Basic, Character.State.GROUNDED, 0f, 0f)]
    public void A_springboard_throws_a_flying_character_forward_and_up(Bouncer.Type type, Character.State state, float up, float forward)
    {
        Land();
        // One press launches to IN_AIR and a second opens the glide; no release is needed between
        // them.
        if (state != Character.State.GROUNDED) _c.OnInputDown();
        if (state == Character.State.GLIDING) _c.OnInputDown();
        Assert.Equal(state, _c.state);
        var board = new SceneObject("Board") { Tag = "Bouncer" }.AddComponent<Bouncer>();
        board.type = type;
        _c.movementVector = state == Character.State.GROUNDED ? Vector3.Zero : new Vector3(0f, -12f, 20f);
        board.Bounce(_c);
        Assert.Equal(new Vector3(0f, up, forward), _c.movementVector);
        Assert.Equal(state == Character.State.GROUNDED ? Character.MovementState.DEFAULT : Character.MovementState.BOUNCING, _c.movementState);
        Assert.Equal(state, _c.state);
    }

    [Fact]
    public void Finish_completes_and_blocks_later_ground_contacts()
    {
        Land();
        _c.OnInputDown();
        _log.Clear();
        _c.RouteCollision("Finish", _platform);
        Assert.Equal(new[] { "finish Platform", "state IN_AIR->FINISHED sees FINISHED", "complete" }, _log);
        Assert.Equal(Vector3.Zero, _c.movementVector);
        _log.Clear();
        // Once finished, these calls are silent: not even the ground or finish event is raised.
        _c.RouteCollision("Ground", _platform);
        _c.RouteCollision("Finish", _platform);
        _c.Die();
        Assert.Empty(_log);
        Assert.Equal(Character.State.FINISHED, _c.state);
    }

    [Fact]
    public void Ground_kills_once_and_later_contacts_only_raise_their_events()
    {
        Land();
        _c.OnInputDown();
        _log.Clear();
        _c.RouteCollision("Ground", _platform);
        Assert.Equal(new[] { "ground Platform", "state IN_AIR->DEAD sees DEAD", "die" }, _log);
        _log.Clear();
        _c.RouteCollision("Finish", _platform);
        _c.RouteCollision("Ground", _platform);
        // Sets a known falling speed after death, so the zero at the end must come from the
        // contacts below.
        _c.movementVector = new Vector3(0, -5, 0);
        _c.RouteCollision("Landing", _platform);
        _c.RouteCollision("Bouncer", _platform);
        _c.RouteCollision("Objective", _platform);
        _c.RouteCollision("Untagged", _platform);
        Assert.Equal(new[] { "landing Platform", "bouncer Platform", "objective Platform" }, _log);
        Assert.Equal(Character.State.DEAD, _c.state);
        Assert.Equal(Vector3.Zero, _c.movementVector); // a landing still stops it
    }

    [Fact]
    public void Dead_and_finished_characters_keep_settling_under_gravity()
    {
        // Killed from the initial zero vector, so the negative Y must have built up in the frames
        // after death.
        _c.Die();
        _host.RunFrames(3);
        Assert.True(_c.movementVector.Y < 0f);
    }

    [Fact]
    public void Only_objective_triggers_are_handled()
    {
        var target = new SceneObject("Target") { Tag = "Objective" };
        var ground = new SceneObject("Floor") { Tag = "Ground" };
        // A Ground contact kills through RouteCollision, but as a trigger it is ignored, so the
        // log holds just the objective entry.
        _c.RouteTrigger(ground);
        _c.RouteTrigger(target);
        Assert.Equal(new[] { "objective Target" }, _log);
        Assert.Equal(Character.State.IN_AIR, _c.state);
    }

    [Fact]
    public void Events_without_subscribers_are_not_an_error()
    {
        // This character gets none of the constructor's handlers. Landing, launch and finish would
        // throw if an event were invoked on a null delegate.
        var bare = new SceneObject("Bare").AddComponent<Character>();
        bare.RouteCollision("Landing", _platform);
        bare.OnInputDown();
        bare.RouteCollision("Finish", _platform);
        Assert.Equal(Character.State.FINISHED, bare.state);
    }

    /// <summary>
    /// Makes a level with its lowest entity at height y the current one. The entity 40 higher is
    /// added first, so a lookup that merely took the first entry would give the wrong height.
    /// </summary>
    LevelController LevelWithLowestEntityAt(float y)
    {
        var controller = new SceneObject("Levels").AddComponent<LevelController>();
        var level = SceneObject.Create("Level", controller.Transform).AddComponent<Level>();
        var entity = SceneObject.Create("Entity", level.Transform).AddComponent<LevelEntity>();
        entity.Transform.Position = new Vector3(0f, y, 0f);
        var higher = SceneObject.Create("Higher", level.Transform).AddComponent<LevelEntity>();
        higher.Transform.Position = new Vector3(0f, y + 40f, 30f);
        level.entities.Add(higher);
        level.entities.Add(entity);
        controller.currentLevel = level;
        StaticHelper.levelController = controller;
        return controller;
    }

    /// <summary>
    /// The limit lies 50 below the lowest entity, here at 0, and is strict: -50 survives and -50.01
    /// dies. The survivor can stay at exactly -50 for three frames because gravity does not move a
    /// grounded character. Those frames also show that die is raised once, not per frame.
    /// </summary>
    [Theory]
    [InlineData(-50f, false)]
    [InlineData(-50.01f, true)]
    [InlineData(-49f, false)]
    public void Death_below_the_lowest_entity_also_while_grounded(float y, bool dies)
    {
        var controller = LevelWithLowestEntityAt(0f);
        Assert.Equal(0f, controller.GetCurrentLowestPoint());
        Land();
        _c.Transform.Position = new Vector3(0f, y, 0f);
        _host.RunFrames(3);
        Assert.Equal(dies ? Character.State.DEAD : Character.State.GROUNDED, _c.state);
        Assert.Equal(dies ? 1 : 0, _log.Count(l => l == "die"));
    }

    [Fact]
    public void A_generated_level_gives_the_death_height_of_the_nearest_target_ahead()
    {
        var controller = new SceneObject("Levels").AddComponent<LevelController>();
        var gen = SceneObject.Create("Gen", controller.Transform).AddComponent<LevelGenerator>();
        controller.currentLevel = gen;
        StaticHelper.levelController = controller;
        // From z = 0 the nearest target ahead is at z = 10, so the limit is -100 - 50 = -150. The
        // target behind, at z = -5, would put it at -50 and kill too early; the one at z = 30
        // would put it at -350 and kill too late.
        foreach (var (z, y) in new[] { (-5f, 0f), (30f, -300f), (10f, -100f) })
        {
            var target = SceneObject.Create("T", gen.Transform);
            target.Transform.Position = new Vector3(0f, y, z);
            gen.generatorObjects.Add(new LevelGenerator.GenObject { gameObject = target, inUse = true });
        }
        Land();
        _c.Transform.Position = new Vector3(0f, -150f, 0f);
        _host.Step();
        Assert.Equal(Character.State.GROUNDED, _c.state);
        _c.Transform.Position = new Vector3(0f, -150.5f, 0f);
        _host.Step();
        Assert.Equal(Character.State.DEAD, _c.state);
    }
}

public class LevelQueryTests
{
    [Fact]
    public void Lowest_point_and_z_range()
    {
        using var host = TestScene.Empty();
        var controller = new SceneObject("Levels").AddComponent<LevelController>();
        // With no current level the controller falls back to -10.
        Assert.Equal(-10f, controller.GetCurrentLowestPoint());
        var level = SceneObject.Create("Level", controller.Transform).AddComponent<Level>();
        level.Transform.Position = new Vector3(0, 5, 7);
        controller.currentLevel = level;
        // An empty level reports 0 as its lowest Y although it stands at Y 5, while both ends of
        // its Z range fall back to its own Z of 7.
        Assert.Equal(0f, level.GetLowestY());
        Assert.Equal(0f, controller.GetCurrentLowestPoint());
        Assert.Equal(7f, level.GetMinZ());
        Assert.Equal(7f, level.GetMaxZ());
        foreach (var (y, z) in new[] { (3f, 10f), (-4f, 50f), (8f, -20f) })
        {
            var e = SceneObject.Create("E", level.Transform).AddComponent<LevelEntity>();
            e.Transform.Position = new Vector3(0, y, z);
            level.entities.Add(e);
        }
        Assert.Equal(-4f, level.GetLowestY());
        Assert.Equal(-20f, level.GetMinZ());
        Assert.Equal(50f, level.GetMaxZ());
    }

    /// <summary>
    /// The rows cover, in order: the nearest object ahead (z = 10) wins; with all behind, the last
    /// entry is used, not the nearest; on a tie the first entry wins; an object level with the
    /// position at z = 0 does not count as ahead; an empty list gives 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { -5f, 30f, 10f }, new[] { 1f, 2f, 3f }, 3f)]
    [InlineData(new[] { -5f, -30f, -10f }, new[] { 1f, 2f, 3f }, 3f)]
    [InlineData(new[] { 10f, 10f }, new[] { 1f, 2f }, 1f)]
    [InlineData(new[] { 0f, 20f }, new[] { 1f, 2f }, 2f)]
    [InlineData(new float[0], new float[0], 0f)]
    public void Generator_death_height(float[] zs, float[] ys, float expected)
    {
        using var host = TestScene.Empty();
        var gen = new SceneObject("Gen").AddComponent<LevelGenerator>();
        for (int i = 0; i < zs.Length; i++)
        {
            var t = new SceneObject("T" + i);
            t.Transform.Position = new Vector3(0, ys[i], zs[i]);
            gen.generatorObjects.Add(new LevelGenerator.GenObject { gameObject = t });
        }
        // The result is the object's own height; the margin of 50 belongs to the character's death
        // check.
        Assert.Equal(expected, gen.GetDeathY(Vector3.Zero));
    }

    [Fact]
    public void Level_data_text_form_and_load_log()
    {
        using var host = TestScene.Empty();
        Assert.Equal("[Level 2, levelID 7]", new LevelController.Data { levelNumber = 2, levelID = 7 }.ToString());
        var lines = new List<string>();
        void OnLog(LogLevel l, string m) => lines.Add(m);
        Log.MessageLogged += OnLog;
        try
        {
            // Save and log subscription must both come before the controller is added, because
            // adding it loads the data and writes the log line.
            PersistentData.SaveJsonData(new LevelController.Data { levelNumber = 4, levelID = 9 }, LevelController.LEVEL_DATA_KEY);
            var controller = new SceneObject("Levels").AddComponent<LevelController>();
            Assert.Equal(4, controller.data.levelNumber);
            Assert.Contains("Loaded data [Level 4, levelID 9]", lines);
        }
        finally
        {
            // The event is static, so a handler left attached would outlive this test and keep
            // collecting messages from others.
            Log.MessageLogged -= OnLog;
        }
    }
}
