using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>
/// A whole flight in a headless gameplay-like scene: registry filled by the bootstrap, a level with a
/// landing platform, a ground plane far below and a physics-driven character.
/// </summary>
public class FlightSceneTests : IDisposable
{
    /// <summary>Forwards the pointer to the character once it plays, as the player object does.</summary>
    sealed class TestInputDriver : Behaviour
    {
        public Character? character;

        protected override void Update()
        {
            if (character is null || !character.playing) return;
            if (Input.PointerWentDown) character.OnInputDown();
            if (Input.PointerWentUp) character.OnInputUp();
        }
    }

    public record struct Sample(Character.State state, Vector3 velocity, Vector3 position, float boostTimer);

    /// <summary>Samples the character in each physics step, before or after its own step.</summary>


    [ExecutionOrder(-100)] sealed class PreProbe : StepProbeHost { }
    [ExecutionOrder(100)] sealed class PostProbe : StepProbeHost { }

    abstract class StepProbeHost : Behaviour
    {
        public Character? character;
        public readonly List<Sample> samples = new();

        protected override void FixedUpdate()
        {
            var c = character!;
            samples.Add(new Sample(c.state, c.movementVector, c.Transform.Position, c.SpeedBoostTimer));
        }
    }

    const float PlatformTop = 0.5f;
    const float GroundTop = -30f;
    const float Radius = 0.5f;

    readonly HeadlessHost _host;
    readonly List<string> _events = new();
    Character _character = null!;
    PreProbe _pre = null!;
    PostProbe _post = null!;
    Vector3 _diedAt;

    public FlightSceneTests()
    {
        TestScene.ClearRegistry();
        _host = TestScene.Start(Build);
    }

    public void Dispose()
    {
        _host.Dispose();
        TestScene.ClearRegistry();
    }

    void Build(Scene scene)
    {
        new SceneObject("Runner").AddComponent<Runner>();
        var debug = new SceneObject("DebugUI").AddComponent<DebugUI>();
        debug.LoadPrefs();

        var controller = new SceneObject("LevelController").AddComponent<LevelController>();
        var level = SceneObject.Create("Level", controller.Transform).AddComponent<Level>();
        SceneObject.Create("Environment", level.Transform);
        var entities = SceneObject.Create("LevelEntities", level.Transform);
        var platform = SceneObject.Create("Start", entities.Transform);
        platform.Tag = "Landing";
        platform.Transform.Position = new Vector3(0f, 0f, 0f);
        platform.AddComponent<BoxCollider>().size = new Vector3(6f, 1f, 8f);
        level.entities.Add(platform.AddComponent<LevelEntity>());
        controller.currentLevel = level;

        var ground = SceneObject.Create("Ground", level.Transform.Find("Environment"));
        ground.Tag = "Ground";
        ground.Transform.Position = new Vector3(0f, GroundTop - 1f, 500f);
        ground.AddComponent<BoxCollider>().size = new Vector3(400f, 2f, 2000f);

        var body = new SceneObject("Character") { Tag = Player.TAG_PLAYER };
        body.Transform.Position = new Vector3(0f, 3f, 0f);
        body.AddComponent<RigidBody>();
        body.AddComponent<SphereCollider>().radius = Radius;
        _character = body.AddComponent<Character>();

        _character.OnStateChanged += (p, s) => _events.Add($"state {p}->{s}");
        _character.OnMovementChanged += (p, s) => _events.Add($"move {p}->{s}");
        _character.OnCollisionLanding += o => _events.Add("landing " + o.Name);
        _character.OnCollisionGround += o => _events.Add("ground " + o.Name);
        _character.OnDie += () =>
        {
            _events.Add("die");
            _diedAt = _character.Transform.Position;
        };

        var probes = new SceneObject("Probes");
        _pre = probes.AddComponent<PreProbe>();
        _pre.character = _character;
        _post = probes.AddComponent<PostProbe>();
        _post.character = _character;
        probes.AddComponent<TestInputDriver>().character = _character;
    }

    /// <summary>Every flying step is exactly one step of the flight model, and the body moves by it.</summary>
    void AssertStepsFollowTheModel(int from, int to)
    {
        for (int k = from; k < to; k++)
        {
            var pre = _pre.samples[k];
            var post = _post.samples[k];
            if (pre.state == Character.State.GROUNDED) continue;
            var expected = pre.velocity;
            Character.IntegratePhysics(ref expected, pre.state == Character.State.GLIDING, 0.02f, pre.boostTimer / 2.5f, DebugUI.Values.Defaults);
            Assert.Equal(expected, post.velocity);
            if (k + 1 < _pre.samples.Count && _pre.samples[k + 1].state == pre.state && !Touching(pre.position))
            {
                var moved = _pre.samples[k + 1].position - pre.position;
                var planned = post.velocity * 0.02f;
                Assert.True(Vector3.Distance(moved, planned) < 1e-3f, $"step {k}: moved {moved}, planned {planned}");
            }
        }
    }

    // Near the platform or the ground the contact may hold the body back.
    static bool Touching(Vector3 p) =>
        MathF.Abs(p.Y - Radius - PlatformTop) < 1f && MathF.Abs(p.Z) < 4.5f || p.Y - Radius < GroundTop + 1f;

    [Fact]
    public void Falls_onto_the_platform_launches_glides_and_dies_on_the_ground()
    {
        Assert.Same(_character.body, _character.GetComponent<RigidBody>());
        Assert.False(_character.body!.useGravity);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, _character.body.constraints);
        Assert.Same(StaticHelper.debugUI, Scenes.Active.RootObjects.First(o => o.Name == "DebugUI").GetComponent<DebugUI>());

        // 1. the fresh character falls under the flight model onto the platform
        float lastY = _character.Transform.Position.Y;
        int lastSteps = 0;
        Assert.True(_host.RunUntil(() =>
        {
            if (_character.playing) return true; // the contact may push it back up a little
            float y = _character.Transform.Position.Y;
            // frames at 60 Hz do not all hold a 50 Hz physics step
            if (_pre.samples.Count > lastSteps) Assert.True(y < lastY, $"rises while falling: {lastY} -> {y}");
            lastY = y;
            lastSteps = _pre.samples.Count;
            return false;
        }, 120));
        Assert.Equal(Character.State.GROUNDED, _character.state);
        Assert.Equal(new[] { "landing Start", "state IN_AIR->GROUNDED" }, _events);
        Assert.True(_character.body.useGravity);
        AssertStepsFollowTheModel(0, _pre.samples.Count);
        _host.RunFrames(10);
        float restY = _character.Transform.Position.Y;
        Assert.InRange(restY, PlatformTop + Radius - 0.1f, PlatformTop + Radius + 0.1f);
        Assert.Equal(Character.State.GROUNDED, _character.state);

        // 2. a press launches it: up and forward
        _events.Clear();
        int launchStep = _pre.samples.Count;
        _host.PointerDown();
        _host.Step();
        _host.PointerUp();
        Assert.Equal(new[] { "state GROUNDED->IN_AIR", "move DEFAULT->JUMPING" }, _events);
        Assert.False(_character.body.useGravity);
        _host.RunFrames(15); // 0.25 s: still rising
        var risen = _character.Transform.Position;
        Assert.True(risen.Y > restY + 5f, $"rose to {risen.Y}");
        Assert.True(risen.Z > 0.5f);
        Assert.Equal(Character.MovementState.JUMPING, _character.movementState);

        // 3. holding the pointer glides: the flight pitches up and the boost pushes it forward
        _host.PointerDown();
        _host.Step();
        Assert.Equal(Character.State.GLIDING, _character.state);
        Assert.Equal(Character.MovementState.DEFAULT, _character.movementState);
        int glideStart = _pre.samples.Count;
        _host.RunFrames(90); // 1.5 s held
        Assert.Equal(Character.State.GLIDING, _character.state);
        var glided = _post.samples.Skip(glideStart).Where(s => s.state == Character.State.GLIDING).ToList();
        Assert.True(glided.Count >= 70);
        Assert.True(glided[^1].velocity.Z > glided[0].velocity.Z + 5f, "the glide gains forward speed");

        // 4. released, it drops and hits the ground
        _host.PointerUp();
        _host.Step();
        Assert.Equal(Character.State.IN_AIR, _character.state);
        Assert.True(_host.RunUntil(() => _character.state == Character.State.DEAD, 1500));
        Assert.Equal(new[] { "ground Ground", "state IN_AIR->DEAD", "die" }, _events.SkipWhile(e => !e.StartsWith("ground")));
        Assert.Equal(Vector3.Zero, _character.movementVector);
        Assert.InRange(_character.Transform.Position.Y, GroundTop, GroundTop + Radius + 0.6f);
        Assert.Equal(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation,
            _character.body.constraints);
        AssertStepsFollowTheModel(launchStep, _pre.samples.Count);

        // once dead, presses do nothing and the body stays on the ground
        var deadAt = _character.Transform.Position;
        _events.Clear();
        _host.Tap();
        _host.RunFrames(30);
        Assert.Empty(_events);
        Assert.True(Vector3.Distance(deadAt, _character.Transform.Position) < 0.5f);
    }

    [Fact]
    public void A_press_before_the_landing_is_ignored()
    {
        _host.PointerDown();
        _host.Step();
        _host.PointerUp();
        _host.Step();
        Assert.False(_character.inputDown);
        Assert.Equal(Character.State.IN_AIR, _character.state);
    }

    [Fact]
    public void Falling_past_the_level_without_touching_anything_dies_at_the_margin()
    {
        // the character starts beside the platform and far from the ground
        var ground = Scenes.Active.AllObjects().First(o => o.Name == "Ground");
        SceneObject.DestroyImmediate(ground);
        _character.body!.Position = new Vector3(50f, 3f, 0f);
        Assert.True(_host.RunUntil(() => _character.state == Character.State.DEAD, 600));
        Assert.Equal(new[] { "state IN_AIR->DEAD", "die" }, _events);
        // the lowest entity is at 0; the check runs every step, so the death comes within one step's fall
        Assert.InRange(_diedAt.Y, -50.6f, -50.0001f);
    }
}
