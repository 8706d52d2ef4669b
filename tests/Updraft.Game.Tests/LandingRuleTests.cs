/*
 * Throws a character at one chosen face of a landing platform or a finish and checks the state,
 * the fail reason and the exact order of events that follow. Open builds a small level by hand and
 * hooks the character's events into a list, Approach gives the start offset and velocity for a
 * face, and the theory places the body, runs until the character is no longer in the air and
 * asserts. Open must come first in each test, since it creates the host and the character that the
 * rest uses.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>
/// Flights into every face of a landing platform and of the finish, in a headless scene with real physics: only
/// the top lands or finishes; a side, the underside or the lip touched from beside it is a crash, and the
/// character is never left standing in mid-air.
/// </summary>
public class LandingRuleTests : IDisposable
{
    /// <summary>
    /// Positions are box centres: the landing's top is at Y 20 + 1 = 21 and its far edge at Z 60 +
    /// 7.5 = 67.5; the finish's top is at 20.7.
    /// </summary>
    static readonly Vector3 LandingAt = new(0f, 20f, 60f), LandingSize = new(11f, 2f, 15f);
    static readonly Vector3 FinishAt = new(0f, 20f, 120f), FinishSize = new(13f, 1.4f, 24f);
    /// <summary>
    /// Serves both as the collider's radius and in the expected resting height, so the two can't
    /// drift apart.
    /// </summary>
    const float Radius = 0.55f;

    /// <summary>
    /// Stays null until Open has run, so Dispose has to allow for a test that failed before that.
    /// </summary>
    HeadlessHost? _host;
    Character _character = null!;
    /// <summary>
    /// Holds collision and state events in the order they fire; the assertions compare the whole
    /// list, so an extra event fails the test as surely as a missing one.
    /// </summary>
    readonly List<string> _events = new();

    public void Dispose()
    {
        _host?.Dispose();
        TestScene.ClearRegistry();
    }

    void Open(bool continuous)
    {
        TestScene.ClearRegistry();
        _host = TestScene.Start(_ =>
        {
            new SceneObject("Runner").AddComponent<Runner>();
            new SceneObject("DebugUI").AddComponent<DebugUI>().LoadPrefs();
            var controller = new SceneObject("LevelController").AddComponent<LevelController>();
            var level = SceneObject.Create("Level", controller.Transform).AddComponent<Level>();
            var environment = SceneObject.Create("Environment", level.Transform);
            var entities = SceneObject.Create("LevelEntities", level.Transform);
            level.entities.Add(Platform<Landing>("Start", "Landing", Vector3.Zero, new Vector3(8f, 1f, 10f), entities.Transform));
            level.entities.Add(Platform<Landing>("Landing1", "Landing", LandingAt, LandingSize, entities.Transform));
            var finish = Platform<Finish>("Finish", "Finish", FinishAt, FinishSize, entities.Transform);
            finish.beacon = false;
            level.entities.Add(finish);
            controller.currentLevel = level;
            var ground = SceneObject.Create("Ground", environment.Transform);
            ground.Tag = "Ground";
            // The box is 2 high, so its surface lies at Y -30, some 50 units under the platforms:
            // a crashed character has room to fall. It spans Z -200 to 400, which leaves the
            // waiting character at Z -300 beyond its edge.
            ground.Transform.Position = new Vector3(0f, -31f, 100f);
            ground.AddComponent<BoxCollider>().size = new Vector3(400f, 2f, 600f);

            var body = new SceneObject("Character") { Tag = Player.TAG_PLAYER };
            body.Transform.Position = new Vector3(0f, 200f, -300f); // out of the way until a flight places it
            body.AddComponent<RigidBody>().collisionDetectionMode = CollisionDetectionMode.Continuous;
            body.AddComponent<SphereCollider>().radius = Radius;
            _character = body.AddComponent<Character>();
            _character.OnStateChanged += (_, s) => _events.Add(s.ToString());
            _character.OnCollisionLanding += o => _events.Add("landing " + o.Name);
            _character.OnCollisionFinish += o => _events.Add("finish " + o.Name);
            _character.OnCollisionSide += o => _events.Add("side " + o.Name);
        }, frameDelta: 0.02f);
        // without the sweep the character always has, an overlap is found by the step after the one that made it
        if (!continuous) _character.body!.collisionDetectionMode = CollisionDetectionMode.Discrete;
    }

    /// <summary>
    /// The entity component is added last, when the object already has its tag, its place and its
    /// collider.
    /// </summary>
    static T Platform<T>(string name, string tag, Vector3 at, Vector3 size, Transform parent) where T : LevelEntity, new()
    {
        var o = SceneObject.Create(name, parent);
        o.Tag = tag;
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().size = size;
        return o.AddComponent<T>();
    }

    public enum Face { Top, Front, Back, Left, Right, Underside, LipFromBeside }

    /// <summary>Where a flight into the face starts (relative to the platform's centre) and how it moves.</summary>
    static (Vector3 offset, Vector3 velocity) Approach(Face face, Vector3 size)
    {
        // Half the size leads from the centre to a face. For the landing it is (5.5, 1, 7.5), so
        // Front starts 10.5 before the centre, with the sphere's surface 3 - 0.55 = 2.45 units
        // from the face.
        var h = size / 2f;
        // In the last arm the centre is 0.45 outside the near edge, less than the radius of 0.55,
        // so the sphere overlaps the platform by 0.1 on its way down. An offset of 0.55 or more
        // would miss the edge.
        return face switch
        {
            Face.Top => (new Vector3(0f, h.Y + 3.3f, 0f), new Vector3(0f, -25f, 5f)),
            Face.Front => (new Vector3(0f, 0f, -h.Z - 3f), new Vector3(0f, 0f, 40f)),
            Face.Back => (new Vector3(0f, 0f, h.Z + 3f), new Vector3(0f, 0f, -40f)),
            Face.Left => (new Vector3(-h.X - 3f, 0f, 0f), new Vector3(40f, 0f, 0f)),
            Face.Right => (new Vector3(h.X + 3f, 0f, 0f), new Vector3(-40f, 0f, 0f)),
            Face.Underside => (new Vector3(0f, -h.Y - 3f, 0f), new Vector3(0f, 35f, 0f)),
            // dropping straight down just before the near edge: the sphere meets the edge, its centre over the air
            _ => (new Vector3(0f, h.Y + 1.5f, -h.Z - 0.45f), new Vector3(0f, -5f, 0f)),
        };
    }

    /// <summary>
    /// With continuous detection all seven faces are flown at both platforms; discrete detection
    /// repeats the top of both, the front of the landing and the underside of the finish.
    /// </summary>
    [Theory]
    [InlineData(false, Face.Top, true)]
    [InlineData(false, Face.Front, true)]
    [InlineData(false, Face.Back, true)]
    [InlineData(false, Face.Left, true)]
    [InlineData(false, Face.Right, true)]
    [InlineData(false, Face.Underside, true)]
    [InlineData(false, Face.LipFromBeside, true)]
    [InlineData(true, Face.Top, true)]
    [InlineData(true, Face.Front, true)]
    [InlineData(true, Face.Back, true)]
    [InlineData(true, Face.Left, true)]
    [InlineData(true, Face.Right, true)]
    [InlineData(true, Face.Underside, true)]
    [InlineData(true, Face.LipFromBeside, true)]
    [InlineData(false, Face.Top, false)]
    [InlineData(false, Face.Front, false)]
    [InlineData(true, Face.Top, false)]
    [InlineData(true, Face.Underside, false)]
    public void Only_the_top_lands_or_finishes_and_any_other_face_is_a_crash(bool finish, Face face, bool continuous)
    {
        Open(continuous);
        // The name must match the one given in Open, because the events carry the object's name.
        var (at, size, name) = finish ? (FinishAt, FinishSize, "Finish") : (LandingAt, LandingSize, "Landing1");
        var (offset, velocity) = Approach(face, size);
        _character.body!.Position = at + offset;
        _character.movementVector = velocity;
        // Relies on the character starting in the air, or the run would end at once. The result
        // isn't checked here: a flight that touches nothing is still IN_AIR and fails the state
        // assertion below.
        _host!.RunUntil(() => _character.state != Character.State.IN_AIR, 100);

        if (face == Face.Top)
        {
            var expected = finish ? Character.State.FINISHED : Character.State.GROUNDED;
            Assert.Equal(expected, _character.state);
            // The collision event has to come before the state change, with no side event beside
            // them.
            Assert.Equal(new[] { (finish ? "finish " : "landing ") + name, expected.ToString() }, _events);
            Assert.Equal(Character.FailReason.NONE, _character.failReason);
            // Half a second at 0.02 a frame, to show that the state holds after the touch.
            _host.RunFrames(25);
            Assert.Equal(expected, _character.state);
            if (!finish)
            {
                // For the landing this is 20 + 1 + 0.55 = 21.55, give or take 0.1: the sphere
                // rests on the top, neither sunk in nor floating.
                Assert.InRange(_character.Transform.Position.Y, at.Y + size.Y / 2f + Radius - 0.1f, at.Y + size.Y / 2f + Radius + 0.1f);
                // LeftZ has to be the platform's far edge, 67.5, to three decimals.
                Assert.Equal(at.Z + size.Z / 2f, _character.LeftZ, 3);
            }
            return;
        }

        Assert.Equal(Character.State.DEAD, _character.state);
        Assert.Equal(Character.FailReason.HIT_PLATFORM, _character.failReason);
        Assert.Equal(new[] { "side " + name, "DEAD" }, _events);
        // no standing in mid-air: the body drops (unless it rests on the lip it touched) and never grounds
        float diedAt = _character.Transform.Position.Y;
        _host.RunFrames(50);
        Assert.Equal(Character.State.DEAD, _character.state);
        // The state above is only the final one; the list would also show a grounding that came
        // and went within these 50 frames.
        Assert.DoesNotContain("GROUNDED", _events);
        if (face != Face.LipFromBeside)
            Assert.True(_character.Transform.Position.Y < diedAt - 2f, $"drops from {diedAt} (now {_character.Transform.Position.Y})");
    }
}
