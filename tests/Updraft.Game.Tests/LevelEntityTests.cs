/*
 * Drives level entities in a headless scene and checks how they react when something touches them.
 * The contact tests place their bodies apart, step the host once, then move a toucher onto the
 * entity and run a few frames before looking at the outcome. The boost and preview tests call the
 * springboard directly and need no frames. The static registry is cleared before and after every
 * test case, and the static gizmo switch is put back in Dispose, because both would otherwise
 * carry over into later tests.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>The contact protocol of level entities, springboards and the finish platform.</summary>
public class LevelEntityTests : IDisposable
{
    /// <summary>Records the contacts the protocol lets through.</summary>
    sealed class ProbeEntity : LevelEntity
    {
        /// <summary>
        /// Gets one entry per contact, so comparing the whole list also shows repeated or unwanted
        /// calls.
        /// </summary>
        public readonly List<(string with, bool trigger)> calls = new();
        protected override void OnCollisionPlayer(SceneObject with, bool trigger) => calls.Add((with.Name, trigger));
    }

    public LevelEntityTests() => TestScene.ClearRegistry();

    public void Dispose()
    {
        TestScene.ClearRegistry();
        // The launch preview test switches this static off; left that way, preview paths would
        // come back empty in later tests.
        LevelEntity.DRAW_GIZMOS = true;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_the_player_reaches_the_entity_through_collisions_and_triggers(bool trigger)
    {
        using var host = TestScene.Empty();
        var entity = new SceneObject("Entity").AddComponent<ProbeEntity>();
        entity.AddComponent<BoxCollider>().isTrigger = trigger;
        // Both touchers start well away from the entity at the origin, so the contacts below come
        // only from the later moves.
        var stranger = LevelTestScene.AddToucher(new Vector3(0f, 5f, 0f), "Objective");
        stranger.SceneObject.Name = "Stranger";
        var player = LevelTestScene.AddToucher(new Vector3(10f, 5f, 0f));
        player.SceneObject.Name = "Player";
        host.Step();

        // Placed exactly on the entity, so an empty list means the contact was filtered out and
        // not simply missed.
        stranger.Position = Vector3.Zero;
        host.RunFrames(3);
        Assert.Empty(entity.calls);

        player.Position = new Vector3(0f, 0.2f, 0f);
        host.RunFrames(3);
        // Three frames of touching give one entry, so a lasting contact is reported once and not
        // per frame. The flag matches the collider's isTrigger. The stranger is still at the
        // origin and adds nothing.
        Assert.Equal(new[] { ("Player", trigger) }, entity.calls);
        Assert.Equal(entity.Transform.Position, entity.GetContactPosition());
    }

    /// <summary>
    /// An enum variable can hold an undefined number, so the cast value 7 reaches the type lookup,
    /// which must answer with the same boost as Basic.
    /// </summary>
    [Theory]
    [InlineData(Bouncer.Type.Basic, -60f, 50f)]
    [InlineData(Bouncer.Type.Strong, -120f, 70f)]
    [InlineData(Bouncer.Type.Vertical, -30f, 120f)]
    [InlineData((Bouncer.Type)7, -60f, 50f)]
    public void Boost_velocity_by_type_and_basic_for_unknown_values(Bouncer.Type type, float x, float y)
    {
        using var host = TestScene.Empty();
        var bouncer = new SceneObject("Bouncer").AddComponent<Bouncer>();
        bouncer.type = type;
        var boost = bouncer.GetBoostVelocity();
        Assert.Equal(new Vector3(x, y, 0f), boost);
        boost.X = 0f; // a copy: the shared value stays
        Assert.Equal(new Vector3(x, y, 0f), bouncer.GetBoostVelocity());
    }

    [Fact]
    public void A_springboard_asks_for_feedback_and_leaves_the_flight_alone()
    {
        var pulses = new List<int>();
        // A named local function lets the finally block remove the very handler that was added.
        // Pulse is static, so a handler left behind would outlive this test.
        void OnPulse(int s) => pulses.Add(s);
        using var host = TestScene.Empty();
        HapticFeedback.Pulse += OnPulse;
        try
        {
            var bouncer = new SceneObject("Bouncer") { Tag = "Bouncer" }.AddComponent<Bouncer>();
            bouncer.Transform.Position = new Vector3(0f, -3f, 20f);
            bouncer.AddComponent<BoxCollider>().size = new Vector3(5f, 0.6f, 5f);
            // The contact point lies 2.5 above the transform: -3 + 2.5 = -0.5. It is not the
            // collider's top, which is at -3 + 0.3 = -2.7.
            Assert.Equal(new Vector3(0f, -0.5f, 20f), bouncer.GetContactPosition());
            var player = LevelTestScene.AddToucher(new Vector3(0f, 10f, 20f));
            host.Step();
            player.Position = new Vector3(0f, -2.5f, 20f);
            host.RunFrames(3);
            // Exactly one pulse, with argument 0, although the player stays on the springboard for
            // three frames.
            Assert.Equal(new[] { 0 }, pulses);
        }
        finally
        {
            HapticFeedback.Pulse -= OnPulse;
        }
    }

    [Fact]
    public void The_launch_preview_runs_three_seconds_of_unpowered_flight_from_the_contact_point()
    {
        using var host = TestScene.Empty();
        var bouncer = new SceneObject("Bouncer").AddComponent<Bouncer>();
        bouncer.type = Bouncer.Type.Strong;
        bouncer.Transform.Position = new Vector3(0f, 1f, 5f);
        var path = bouncer.GetPreviewPath();
        // The start point plus 3 seconds at 15 steps per second: 1 + 45 = 46.
        Assert.Equal(46, path.Length);
        Assert.Equal(new Vector3(0f, 3.5f, 5f), path[0]);
        var v = Bouncer.BOOST_STRONG;
        var p = path[0];
        // Replays the preview step by step. Velocity is integrated before the position moves, and
        // the comparison is exact, so swapping the two or changing the step length makes it fail.
        // The vector is a struct, so v changes without touching BOOST_STRONG.
        for (int i = 1; i < path.Length; i++)
        {
            Character.IntegratePhysics(ref v, false, 1f / 15f, 0f, DebugUI.Values.Defaults);
            p += v * (1f / 15f);
            Assert.Equal(p, path[i]);
        }
        LevelEntity.DRAW_GIZMOS = false;
        Assert.Empty(bouncer.GetPreviewPath());
    }

    [Fact]
    public void The_finish_sinks_the_stars_under_it_once_and_ignores_inactive_ones()
    {
        LevelTestScene.Services services = null!;
        using var host = TestScene.Start(_ => services = LevelTestScene.AddServices());
        var finish = new SceneObject("Finish") { Tag = "Finish" }.AddComponent<Finish>();
        finish.AddComponent<BoxCollider>().size = new Vector3(12f, 1f, 12f);
        var stars = new List<Star>();
        for (int i = 0; i < 3; i++)
        {
            // The stars are children of the finish but hang 20 to 22 above it, far from where the
            // player lands at 0.8, so their pickup has to come from the finish's contact.
            var star = SceneObject.Create("Star" + i, finish.Transform).AddComponent<Star>();
            star.Transform.LocalPosition = new Vector3(0f, 20f + i, 0f);
            stars.Add(star);
        }
        // Only the parent is deactivated. The star's own active flag stays set, so it has to be
        // skipped because of its place in the hierarchy.
        var hidden = SceneObject.Create("Hidden", finish.Transform);
        var inactive = SceneObject.Create("Star", hidden.Transform).AddComponent<Star>();
        hidden.SetActive(false);
        var player = LevelTestScene.AddToucher(new Vector3(0f, 50f, 0f));
        host.Step();

        player.Position = new Vector3(0f, 0.8f, 0f);
        host.RunFrames(3);
        Assert.All(stars, s => Assert.True(s.PickedUp));
        Assert.False(inactive.PickedUp);
        host.RunSeconds(0.25f);
        // The highest star began at 22, so it has sunk more than 2 units within about a quarter of
        // a second.
        Assert.All(stars, s => Assert.True(s.Transform.Position.Y < 20f));

        // A second touch: the sinking stars keep their course and nothing is paid.
        player.Position = new Vector3(0f, 50f, 0f);
        host.RunFrames(2);
        player.Position = new Vector3(0f, 0.8f, 0f);
        host.RunSeconds(1f);
        Assert.All(stars, s => Assert.False(s.IsAlive()));
        Assert.Equal(0, services.game.currency);

        // A finish without stars does nothing on contact.
        var bare = new SceneObject("Bare") { Tag = "Finish" }.AddComponent<Finish>();
        bare.Transform.Position = new Vector3(40f, 0f, 0f);
        bare.AddComponent<BoxCollider>();
        var errors = LevelTestScene.Errors(() =>
        {
            player.Position = new Vector3(40f, 0.8f, 0f);
            host.RunFrames(3);
        });
        Assert.Empty(errors);
    }
}
