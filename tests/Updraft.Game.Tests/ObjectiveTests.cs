/*
 * Breakable target parts and stars are tested in headless scenes, where a touching body sets off
 * the game logic. Start launches the host and hands back the game services; MakeTarget and
 * StarGroup supply the objects; a toucher placed or moved onto them makes the contact. Stepping
 * the host then lets hits, delayed payments and removals happen, and the tests read the score,
 * currency, sounds and spawned effects. Several tests slow Time.TimeScale to tell real-time delays
 * from game-time motion.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>Breakable targets and stars.</summary>
public class ObjectiveTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every test case, so the registry is emptied both before and
    /// after each one and no services carry over between cases.
    /// </summary>
    public ObjectiveTests() => TestScene.ClearRegistry();

    public void Dispose() => TestScene.ClearRegistry();

    static readonly Color PartColor = new(0.9f, 0.3f, 0.2f, 1f);

    /// <summary>A target template of stacked parts (each its own flying piece) made live at a position.</summary>
    static Objective MakeTarget(Vector3 at, params int[] values)
    {
        // The parts are wired on a template because ObjectivePart checks its owner and collider at
        // creation. Instantiating only after the loop means the live copies already have both.
        var root = SceneObject.CreateTemplate("Target");
        var objective = root.AddComponent<Objective>();
        for (int i = 0; i < values.Length; i++)
        {
            var o = SceneObject.Create("Part" + i, root.Transform);
            o.Tag = "Objective";
            // Parts are 2.4 high and sit 2.5 apart, which leaves a gap of 0.1: part 0 spans -1.2
            // to 1.2 and part 1 spans 1.3 to 3.7, so neighbours never overlap.
            o.Transform.LocalPosition = new Vector3(0f, i * 2.5f, 0f);
            var part = o.AddComponent<ObjectivePart>();
            part.value = values[i];
            part.target = o;
            part.owner = objective;
            part.myCollider = o.AddComponent<MeshCollider>();
            // With a depth of 1.5, a target at z = 30 has its front face at 29.25. A toucher
            // centred at 29.2 is therefore in contact as soon as its radius exceeds 0.05.
            part.myCollider.size = new Vector3(4f, 2.4f, 1.5f);
            part.partColor = PartColor;
        }
        var live = SceneObject.Instantiate(root);
        live.Transform.Position = at;
        return live.GetComponent<Objective>()!;
    }

    static HeadlessHost Start(out LevelTestScene.Services services)
    {
        // A lambda cannot capture an out parameter, so the callback fills a local that is copied
        // afterwards. This relies on TestScene.Start running the callback before it returns;
        // otherwise services would be null.
        LevelTestScene.Services s = null!;
        var host = TestScene.Start(_ => s = LevelTestScene.AddServices());
        services = s;
        return host;
    }

    [Fact]
    public void A_part_hit_twice_scores_once_then_stops_blocking_falls_and_bursts_in_real_time()
    {
        using var host = Start(out var services);
        var burst = SceneObject.CreateTemplate("Burst");
        burst.AddComponent<ParticleSystem>();
        services.effects.targetPartExplosion = burst;
        var pulses = new List<int>();
        void OnPulse(int s) => pulses.Add(s);
        // Pulse is a static event, so the handler has to come off in the finally block even when
        // an assertion fails, or it would keep receiving pulses from later tests.
        HapticFeedback.Pulse += OnPulse;
        try
        {
            var target = MakeTarget(new Vector3(0f, 0f, 30f), 25, 10);
            var part = target.SceneObject.GetComponentsInChildren<ObjectivePart>()[0];
            var other = target.SceneObject.GetComponentsInChildren<ObjectivePart>()[1];
            var player = LevelTestScene.AddToucher(new Vector3(0f, 0f, 20f));
            // The toucher is still 10 units away here, so this step runs the scene without any
            // contact.
            host.Step();

            player.Position = new Vector3(0f, 0f, 29.2f);
            host.Step();
            host.Step();
            Assert.True(part.IsDead);
            Assert.False(other.IsDead);
            Assert.Equal(25, services.game.score);
            Assert.True(part.myCollider!.isTrigger && part.myCollider.convex);
            // The hit piece is detached from the target, which lets it fall alone while its
            // sibling stays in place unbroken.
            Assert.Null(part.Transform.Parent);
            var body = part.GetComponent<RigidBody>()!;
            Assert.Equal(-35f, body.angularDrag);
            Assert.Single(pulses);

            // Out and straight back in: the second contact (now a trigger one) finds the part broken.
            player.Position = new Vector3(0f, 20f, 20f);
            host.Step();
            // The piece has been falling since the hit, so the toucher is put at its current
            // position rather than at the one where it was first struck.
            player.Position = part.Transform.Position;
            host.RunFrames(3);
            Assert.Equal(25, services.game.score);

            // It falls much faster than gravity alone would pull it.
            host.RunSeconds(0.3f);
            // Ordinary gravity of 9.81 would add only about 3 units per second in 0.3 s, so
            // passing 50 needs a much stronger downward push.
            Assert.True(body.Velocity.Y < -50f, $"falling at {body.Velocity.Y}");

            // The burst comes 0.9 s after the hit in real time, at the piece, in the part's colour.
            Time.TimeScale = 0.25f;
            // RunSeconds counts real time. The piece is alive after roughly 0.8 s and gone after
            // 0.95 s, which brackets the 0.9 s delay. On scaled time the last 0.65 s would count
            // as only 0.16 s, and the piece would still exist.
            host.RunSeconds(0.5f);
            Assert.True(part.IsAlive());
            var at = part.Transform.Position;
            host.RunSeconds(0.15f);
            Assert.False(part.SceneObject.IsAlive());
            var made = Scenes.FindActiveComponents<ParticleSystem>();
            var particles = Assert.Single(made);
            Assert.Equal(PartColor, particles.startColor);
            // The position was sampled before the last 0.15 s, during which the piece kept
            // falling, hence a tolerance of 2 units instead of equality.
            Assert.True(Vector3.Distance(at, particles.Transform.Position) < 2f);
            Assert.True(other.IsAlive() && !other.IsDead);
        }
        finally
        {
            HapticFeedback.Pulse -= OnPulse;
        }
    }

    [Fact]
    public void Without_a_burst_template_the_piece_still_goes()
    {
        using var host = Start(out _);
        var target = MakeTarget(new Vector3(0f, 0f, 30f), 5);
        var part = target.GetComponentInChildren<ObjectivePart>()!;
        var player = LevelTestScene.AddToucher(new Vector3(0f, 0f, 29.2f));
        // Running for 1.1 s passes the 0.9 s delay, so the removal happens while errors are being
        // collected and a failure on the absent burst would be caught.
        var errors = LevelTestScene.Errors(() => host.RunSeconds(1.1f));
        Assert.Empty(errors);
        Assert.False(part.SceneObject.IsAlive());
    }

    [Fact]
    public void A_part_without_owner_or_collider_fails_at_creation()
    {
        using var host = Start(out _);
        var template = SceneObject.CreateTemplate("Broken piece");
        // No collider is added and the owner is null, so both required links are missing at once.
        // The failure is then looked for in the collected error text, which names the object.
        template.AddComponent<ObjectivePart>().owner = null;
        var errors = LevelTestScene.Errors(() => SceneObject.Instantiate(template));
        Assert.Contains(errors, e => e.Contains("InvalidOperationException: Broken piece doesn't have owner or meshCollider."));
    }

    /// <summary>
    /// The rows sit on both sides of each threshold: values below 10 select clip 2, 10 to 19 select
    /// clip 1, and 20 selects clip 0, so a higher value means a lower index.
    /// </summary>
    [Theory]
    [InlineData(9, 2)]
    [InlineData(10, 1)]
    [InlineData(19, 1)]
    [InlineData(20, 0)]
    public void The_hit_sound_clip_follows_the_value(int value, int clip)
    {
        using var host = Start(out var services);
        var target = MakeTarget(new Vector3(0f, 0f, 30f), value);
        LevelTestScene.AddToucher(new Vector3(0f, 0f, 29.2f));
        host.RunFrames(3);
        var clips = services.audio.hitTarget.clips;
        // Matching on the target's own clips keeps unrelated sounds out of the count, so
        // Assert.Single also proves that the hit sound was played only once.
        var playing = Scenes.FindActiveComponents<AudioSource>().Where(s => s.isPlaying && clips.Contains(s.clip)).ToList();
        var source = Assert.Single(playing);
        Assert.Same(clips[clip], source.clip);
        Assert.Equal(value, services.game.score);
    }

    // ---- stars ----

    static List<Star> StarGroup(Vector3 at, int count)
    {
        var group = new SceneObject("Stars");
        group.Transform.Position = at;
        var stars = new List<Star>();
        for (int i = 0; i < count; i++)
        {
            var o = SceneObject.Create("Star" + i, group.Transform);
            o.Transform.LocalPosition = new Vector3(0f, i * 4f, 0f);
            o.AddComponent<SphereCollider>().isTrigger = true;
            var star = o.AddComponent<Star>();
            star.rewardAmount = 7;
            stars.Add(star);
        }
        return stars;
    }

    [Fact]
    public void A_star_pays_once_in_real_time_even_when_gone_and_sinks_its_group()
    {
        using var host = Start(out var services);
        var starEffect = SceneObject.CreateTemplate("StarFx");
        // The template's own position acts as an offset from the star: (0, 1, 0) added to a star
        // at (0, 0, 30) gives the (0, 1, 30) expected further down.
        starEffect.Transform.Position = new Vector3(0f, 1f, 0f);
        var playerEffect = SceneObject.CreateTemplate("PlayerFx");
        var stars = StarGroup(new Vector3(0f, 0f, 30f), 3);
        stars[0].starEffectPrefab = starEffect;
        stars[0].playerEffectPrefab = playerEffect;
        var player = LevelTestScene.AddToucher(new Vector3(0f, 0f, 10f));
        host.Step();
        Time.TimeScale = 0.5f;

        player.Position = new Vector3(0f, 0f, 30f);
        host.Step();
        host.Step();
        // Touching one star marks the whole group as picked up, which is why three stars worth 7
        // each pay 7 in the end and not 21.
        Assert.True(stars.All(s => s.PickedUp));
        var fx = Scenes.Active.RootObjects.Single(o => o.Name == "StarFx");
        Assert.Equal(new Vector3(0f, 1f, 30f), fx.Transform.Position);

        // The collected star scales away; the others sink 10 units and go (game time, here at half speed).
        float y1 = stars[1].Transform.Position.Y;
        // At half speed this is about 0.28 s of game time. The star is already gone but nothing
        // has been paid, so the reward is still pending.
        host.RunSeconds(0.55f);
        Assert.False(stars[0].SceneObject.IsAlive());
        Assert.Contains(Scenes.Active.RootObjects, o => o.Name == "PlayerFx");
        Assert.Equal(0, services.game.currency);
        Assert.True(stars[1].Transform.Position.Y < y1 - 4f);

        // Touching a sinking star does nothing.
        player.Position = stars[2].Transform.Position;
        host.RunSeconds(0.05f);
        Assert.Equal(0, services.game.currency);
        // This brings the total to about 0.75 s of real time, or 0.375 s of game time. The payment
        // arrives although its star was destroyed earlier, so it must not depend on that object
        // staying alive.
        host.RunSeconds(0.15f);
        Assert.Equal(7, services.game.currency);
        Assert.Equal(7, PersistentData.LoadCurrency());
        // The extra time lets the sinking stars finish and disappear, and would expose a late
        // second payment.
        host.RunSeconds(2f);
        Assert.Equal(7, services.game.currency);
        Assert.All(stars, s => Assert.False(s.SceneObject.IsAlive()));
    }

    [Fact]
    public void A_paid_star_flies_into_the_stars_header()
    {
        ScreensUI ui = null!;
        LevelTestScene.Services services = null!;
        using var host = TestScene.Start(_ =>
        {
            ui = ScreensFactory.Build();
            services = LevelTestScene.AddServices();
        });
        var star = StarGroup(new Vector3(0f, 0f, 30f), 1)[0];
        host.RunFrames(2);
        Assert.Equal("0", ui.stars.value.text);
        LevelTestScene.AddToucher(new Vector3(0f, 0f, 30f));
        host.RunSeconds(0.75f);
        Assert.Equal(7, services.game.currency);
        // The currency is credited before the header changes: the label still shows 0 here and
        // catches up only once the flight has ended.
        Assert.Equal("0", ui.stars.value.text);
        host.RunSeconds(3f);
        Assert.Equal("7", ui.stars.value.text);
    }

    [Fact]
    public void Only_the_player_body_collects_a_star()
    {
        using var host = Start(out var services);
        var star = StarGroup(new Vector3(0f, 0f, 30f), 1)[0];
        var stranger = LevelTestScene.AddToucher(new Vector3(0f, 0f, 30f), "Untagged");
        // Each candidate meets one half of the condition: the stranger is a touching body with the
        // wrong tag, while this object has the player's tag but only a collider. Neither may
        // collect the star.
        var loose = new SceneObject("Loose collider") { Tag = Player.TAG_PLAYER };
        loose.Transform.Position = new Vector3(0f, 0f, 30f);
        loose.AddComponent<SphereCollider>();
        // One second outlasts the 0.75 s within which a collected star has paid, so a wrong pickup
        // would show in the currency.
        host.RunSeconds(1f);
        Assert.False(star.PickedUp);
        Assert.Equal(0, services.game.currency);
    }

    [Fact]
    public void A_star_taken_just_before_the_finish_still_pays()
    {
        using var host = Start(out var services);
        var finish = new SceneObject("Finish") { Tag = "Finish" }.AddComponent<Finish>();
        finish.Transform.Position = new Vector3(0f, 0f, 30f);
        finish.AddComponent<BoxCollider>().size = new Vector3(12f, 1f, 12f);
        var stars = new List<Star>();
        for (int i = 0; i < 3; i++)
        {
            var o = SceneObject.Create("Star" + i, finish.Transform);
            // The stars end up at z = 26, 30 and 34, three units above the finish, so the toucher
            // can reach the first one before it drops onto the finish box.
            o.Transform.LocalPosition = new Vector3(0f, 3f, -4f + 4f * i);
            o.AddComponent<SphereCollider>().isTrigger = true;
            stars.Add(o.AddComponent<Star>());
        }
        var player = LevelTestScene.AddToucher(new Vector3(0f, 3f, 10f));
        host.Step();
        player.Position = new Vector3(0f, 3f, 26f);
        host.Step();
        player.Position = new Vector3(0f, 0.9f, 26f);
        host.Step();
        host.Step();
        Assert.All(stars, s => Assert.True(s.PickedUp));
        host.RunSeconds(1f);
        // The reward is left at its default here, and the total of 5 is one payment for the group
        // of three, made even though the finish was touched during the delay.
        Assert.Equal(5, services.game.currency);
    }
}
