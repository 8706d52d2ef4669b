/*
 * Checks what the player sees of a character: the parts its loader finds, the animator flags, the
 * model's tilt, the poses, and the reactions to death, ground and finish. The first class works on
 * small templates built in code, which LoadVisual turns into a live character with a glider; the
 * second runs the shipped templates through the same loading. Tests drive a character by routing
 * collisions and input to it, then read the animators at once or step the host until posers and
 * tweens have caught up. Both classes clear the shared registry before and after each test.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>The character presentation: loading, animator parameters, tilt, posing and the death, ground and finish reactions.</summary>
public class CharacterPresentationTests : IDisposable
{
    readonly HeadlessHost _host;

    /// <summary>
    /// Frames last 0.02 s, so RunSeconds(0.3f) is about 15 frames and three frames are 0.06 s. The
    /// debug values are registered before any test loads a character.
    /// </summary>
    public CharacterPresentationTests()
    {
        TestScene.ClearRegistry();
        _host = TestScene.Start(_ => { }, frameDelta: 0.02f);
        var debug = new SceneObject("Debug").AddComponent<DebugUI>();
        debug.values = DebugUI.Values.Defaults;
        StaticHelper.debugUI = debug;
    }

    public void Dispose()
    {
        _host.Dispose();
        TestScene.ClearRegistry();
    }

    // ---- fixtures ----

    /// <summary>A small character template: body, a posed model with joints, a glider holder and effects.</summary>
    static SceneObject CharacterTemplate(bool autoSetup = true)
    {
        // Names matter here: the tests look up joints by name and expect AutoSetup to find the
        // model, the glider holder and the effects.
        var root = SceneObject.CreateTemplate("TestCharacter");
        root.AddComponent<Character>();
        var loader = root.AddComponent<CharacterLoader>();
        var model = SceneObject.Create("Model", root.Transform);
        model.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        model.AddComponent<Animator>();
        model.AddComponent<CharacterPoser>();
        var hips = SceneObject.Create("Hips", model.Transform);
        // The upright-pose test relies on this height: it expects the hips 0.85 above the model's
        // origin.
        hips.Transform.LocalPosition = new Vector3(0, 0.85f, 0);
        SceneObject.Create("Head", hips.Transform).Transform.LocalPosition = new Vector3(0, 0.75f, 0);
        SceneObject.Create("ArmL", hips.Transform).Transform.LocalPosition = new Vector3(-0.3f, 0.6f, 0);
        SceneObject.Create("ArmR", hips.Transform).Transform.LocalPosition = new Vector3(0.3f, 0.6f, 0);
        SceneObject.Create("LegL", hips.Transform).Transform.LocalPosition = new Vector3(-0.12f, 0, 0);
        SceneObject.Create("LegR", hips.Transform).Transform.LocalPosition = new Vector3(0.12f, 0, 0);
        SceneObject.Create(CharacterLoader.GLIDER_HOLDER, hips.Transform).Transform.LocalPosition = new Vector3(0, 0.5f, -0.2f);
        SceneObject.Create("Effects", root.Transform).AddComponent<CharacterEffects>();
        // AutoSetup comes last because it can only find parts that are already in the tree. A
        // caller that still has to change the template passes false and calls it afterwards.
        if (autoSetup) loader.AutoSetup();
        return root;
    }

    /// <summary>
    /// The wings carry the names by which the glider test finds them, and the Animator holds the
    /// flags that the poser reads.
    /// </summary>
    static SceneObject GliderTemplate()
    {
        var root = SceneObject.CreateTemplate("TestGlider");
        root.AddComponent<Animator>();
        root.AddComponent<GliderPoser>();
        SceneObject.Create("WingL", root.Transform);
        SceneObject.Create("WingR", root.Transform);
        return root;
    }

    /// <summary>
    /// Both templates must be assigned before Setup, which instantiates them under the player.
    /// Afterwards the visual exposes the live character, model, animators and effects, and the
    /// tests work on those, not on the templates.
    /// </summary>
    static CharacterVisual LoadVisual()
    {
        var player = new SceneObject("Player");
        var visual = player.AddComponent<CharacterVisual>();
        visual.loadCharacter = CharacterTemplate();
        visual.LoadGlider = GliderTemplate();
        visual.Setup();
        return visual;
    }

    /// <summary>
    /// Brings an angle from 0 to 360 into the range above -180 up to 180, so that a backward lean
    /// compares as a negative number: 330 becomes -30, while 180 stays 180.
    /// </summary>
    static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>A camera rig in the registry, following target.</summary>
    static CameraFollow RigFollowing(SceneObject target)
    {
        // The rig is registered because the death test never hands it to the character; the
        // registry is their only link in the test.
        var rig = new SceneObject("Rig");
        var follow = rig.AddComponent<CameraFollow>();
        follow.Target = target;
        StaticHelper.cameraController = rig.AddComponent<CameraController>();
        return follow;
    }

    /// <summary>
    /// Brings a character into free flight with a fixed velocity. The landing grounds it, the first
    /// tap launches it into a jump, and the second tap ends the jump, which is needed because the
    /// tilt is left alone while jumping. The velocity is written last, so nothing the taps did to
    /// it remains.
    /// </summary>
    static void Fly(Character c, Vector3 velocity)
    {
        c.RouteCollision("Landing", new SceneObject("Start"));
        c.OnInputDown(); // launch (jumping)
        c.OnInputUp();
        c.OnInputDown(); // a glide ends the jump
        c.OnInputUp();
        // Hold the velocity: the flight step is off, only the presentation runs.
        c.Enabled = false;
        c.movementVector = velocity;
    }

    // ---- loading ----

    [Fact]
    public void AutoSetup_finds_the_parts_of_a_template()
    {
        var t = CharacterTemplate();
        var loader = t.GetComponent<CharacterLoader>()!;
        Assert.Equal("GliderHolder", loader.gliderHolder!.Name);
        Assert.Equal("Model", loader.meshTarget!.Name);
        Assert.Same(loader.meshTarget.GetComponent<Animator>(), loader.charAnimator);
        Assert.Same(t.GetComponent<Character>(), loader.character);
        Assert.Same(t.Transform.Find("Effects")!.SceneObject.GetComponent<CharacterEffects>(), loader.charEffects);

        // On a template without any of the parts, AutoSetup must leave the references null and not
        // throw.
        var bare = SceneObject.CreateTemplate("Bare").AddComponent<CharacterLoader>();
        bare.AutoSetup();
        Assert.Null(bare.gliderHolder);
        Assert.Null(bare.meshTarget);
        Assert.Null(bare.charAnimator);
        Assert.Null(bare.character);
        Assert.Null(bare.charEffects);
    }

    [Fact]
    public void Load_instantiates_the_character_and_the_glider_and_drops_the_loader()
    {
        var visual = LoadVisual();
        // The player object has no other children, so child 0 is the character that Setup created.
        var instance = visual.Transform.GetChild(0).SceneObject;
        Assert.Equal(Vector3.Zero, instance.Transform.LocalPosition);
        Assert.Same(instance.GetComponent<Character>(), visual.character);
        Assert.Equal("Model", visual.MeshTarget!.Name);
        Assert.True(visual.MeshTarget.IsChildOf(instance.Transform));
        Assert.Same(visual.MeshTarget.SceneObject.GetComponent<Animator>(), visual.Anim);
        var glider = visual.GliderAnim!.SceneObject;
        Assert.Equal(CharacterLoader.GLIDER_HOLDER, glider.Transform.Parent!.Name);
        Assert.True(glider.Transform.IsChildOf(instance.Transform));
        Assert.NotNull(visual.effects);
        // The loader is checked only after a frame, so its removal may take until then. The
        // Character on the same object must survive it.
        _host.Step();
        Assert.Null(instance.GetComponent<CharacterLoader>());
        Assert.NotNull(instance.GetComponent<Character>());
    }

    // ---- animator parameters ----

    [Fact]
    public void Animator_parameters_follow_the_flight()
    {
        var visual = LoadVisual();
        var c = visual.character!;
        var anim = visual.Anim!;
        var glider = visual.GliderAnim!;

        // No frame is run until the trigger check, so each flag must change inside the collision
        // or input call. Character and glider are compared side by side because both animators
        // receive the flight flags.
        c.RouteCollision("Landing", new SceneObject("Start"));
        Assert.False(anim.GetBool("in_air"));
        c.OnInputDown(); // launch
        Assert.True(anim.GetBool("in_air") && glider.GetBool("in_air"));
        Assert.True(anim.GetBool("jump") && glider.GetBool("jump"));
        c.OnInputUp();
        // Pressing again in the air swaps in_air for gliding and ends the jump. Releasing brings
        // in_air back, but not jump.
        c.OnInputDown(); // glide
        Assert.False(anim.GetBool("in_air") || glider.GetBool("in_air"));
        Assert.True(anim.GetBool("gliding") && glider.GetBool("gliding"));
        Assert.False(anim.GetBool("jump") || glider.GetBool("jump"));
        c.OnInputUp();
        Assert.False(anim.GetBool("gliding"));
        Assert.True(anim.GetBool("in_air"));

        c.RouteCollision("Objective", new SceneObject("Target"));
        Assert.True(anim.GetTrigger("collect_objective") && glider.GetTrigger("collect_objective"));
        _host.Step(); // each poser takes its trigger
        Assert.False(anim.GetTrigger("collect_objective") || glider.GetTrigger("collect_objective"));

        // The approach to the finish is signalled directly here. The finish collision must then
        // take landing back on both animators, while finished and isWinner go to the character
        // alone.
        visual.OnEnterFinish();
        Assert.True(anim.GetBool("landing") && glider.GetBool("landing"));
        c.RouteCollision("Finish", new SceneObject("Finish"));
        Assert.False(anim.GetBool("landing") || glider.GetBool("landing"));
        Assert.True(anim.GetBool("finished") && anim.GetBool("isWinner"));
        Assert.False(glider.GetBool("finished") || glider.GetBool("isWinner"));
    }

    [Fact]
    public void Death_sets_dead_clears_bounce_and_straightens_the_model()
    {
        var visual = LoadVisual();
        var anim = visual.Anim!;
        // Bounce is set by hand on both animators, so that the test sees death clear it and not
        // merely find it unset.
        anim.SetBool("bounce", true);
        visual.GliderAnim!.SetBool("bounce", true);
        visual.MeshTarget!.LocalEulerAngles = new Vector3(40, 0, 0);
        visual.character!.Die();
        Assert.True(anim.GetBool("dead") && visual.GliderAnim.GetBool("dead"));
        Assert.False(anim.GetBool("bounce") || visual.GliderAnim.GetBool("bounce"));
        // The flags change at once, but the model may take a moment to turn from 40° back to
        // upright.
        _host.RunSeconds(0.3f);
        Assert.True(QuaternionEx.Angle(Quaternion.Identity, visual.MeshTarget.LocalRotation) < 0.01f);
    }

    // ---- tilt ----

    [Theory]
    [InlineData(0f, 0f, 10f, -30f)]   // level flight
    [InlineData(0f, -10f, 10f, 15f)]  // 45° dive
    [InlineData(0f, 10f, 10f, -75f)]  // 45° climb
    [InlineData(0f, -30f, 0f, 60f)]   // straight down
    public void The_model_tilts_towards_the_flight_direction(float x, float y, float z, float expected)
    {
        // The expected tilt is the dive angle below the horizon minus 30: level flight gives -30,
        // a 45° dive 45 - 30 = 15, a 45° climb -45 - 30 = -75, and straight down 90 - 30 = 60.
        var visual = LoadVisual();
        Fly(visual.character!, new Vector3(x, y, z));
        // The model turns towards its tilt over time, so it gets 1.5 s to settle before the angles
        // are compared.
        _host.RunSeconds(1.5f);
        Assert.Equal(expected, Signed(visual.MeshTarget!.LocalEulerAngles.X), 1);
        Assert.Equal(0f, Signed(visual.MeshTarget.LocalEulerAngles.Y), 2);
    }

    [Fact]
    public void The_tilt_is_left_alone_while_jumping_grounded_or_not_yet_playing()
    {
        var visual = LoadVisual();
        var c = visual.character!;
        var model = visual.MeshTarget!;
        // One tilt is carried through all three phases and compared exactly, because nothing may
        // write to the rotation. The steep velocity makes a wrong write visible: a dive of (0,
        // -20, 5) is about 76° and would pull the model towards 46°.
        var tilt = QuaternionEx.Euler(12, 0, 0);

        // not yet playing
        c.Enabled = false;
        c.movementVector = new Vector3(0, -20, 5);
        model.LocalRotation = tilt;
        _host.RunFrames(10);
        Assert.Equal(tilt, model.LocalRotation);

        // grounded
        c.RouteCollision("Landing", new SceneObject("Start"));
        c.movementVector = new Vector3(0, -20, 5);
        _host.RunFrames(10);
        Assert.Equal(tilt, model.LocalRotation);

        // jumping after the launch
        c.OnInputDown();
        // The input is pressed just once, so the character stays in the jump for the frames that
        // follow; a second press would start a glide and release the tilt.
        Assert.Equal(Character.MovementState.JUMPING, c.movementState);
        _host.RunFrames(10);
        Assert.Equal(tilt, model.LocalRotation);
    }

    // ---- camera and ground reactions ----

    [Fact]
    public void Death_clears_the_camera_target_at_once_and_completion_does_not()
    {
        var dying = LoadVisual();
        var follow = RigFollowing(dying.character!.SceneObject);
        // No frame is run between the death and the check, so the target must be cleared inside
        // Die.
        dying.character.Die();
        Assert.Null(follow.Target);

        var finishing = LoadVisual();
        // The same rig is pointed at a second character. Completion must leave that target as it
        // is.
        follow.Target = finishing.character!.SceneObject;
        finishing.character.RouteCollision("Finish", new SceneObject("Finish"));
        Assert.Same(finishing.character.SceneObject, follow.Target);
    }

    [Fact]
    public void Ground_contact_disables_the_flight_and_places_the_hit_effect()
    {
        var effects = new SceneObject("Effects").AddComponent<Effects>();
        var template = SceneObject.CreateTemplate("Dust");
        // The template is inactive, so the active copy found below shows that spawning also
        // switches the effect on.
        template.SetActive(false);
        effects.characterHitGround = template;
        StaticHelper.effects = effects;

        var visual = LoadVisual();
        var c = visual.character!;
        c.Transform.Position = new Vector3(0, -40, 120);
        c.RouteCollision("Ground", new SceneObject("Ground"));
        Assert.False(c.Enabled);
        // Single demands exactly one effect at the root of the scene. Only the start of the name
        // is compared, which allows a copy to carry a suffix.
        var dust = Scenes.Active.RootObjects.Single(o => o.Name.StartsWith("Dust"));
        Assert.True(dust.ActiveSelf);
        // The effect belongs 0.3 above the point of contact, -40 + 0.3 = -39.7, at ten times its
        // size.
        Assert.Equal(new Vector3(0, -39.7f, 120), dust.Transform.Position);
        Assert.Equal(new Vector3(10, 10, 10), dust.Transform.LocalScale);
    }

    [Fact]
    public void Completion_above_empty_space_leaves_the_model_in_place()
    {
        var visual = LoadVisual();
        var c = visual.character!;
        // There is no collider below the character, so there is nothing to stand on. The model's
        // 20° tilt must be gone within the call, yet its position must be the same half a second
        // later.
        c.Transform.Position = new Vector3(0, 30, 50);
        visual.MeshTarget!.LocalEulerAngles = new Vector3(20, 0, 0);
        var before = visual.MeshTarget.Position;
        c.RouteCollision("Finish", new SceneObject("Finish"));
        Assert.False(c.Enabled);
        Assert.Equal(Quaternion.Identity, visual.MeshTarget.LocalRotation);
        _host.RunSeconds(0.5f);
        Assert.Equal(before, visual.MeshTarget.Position);
    }

    [Fact]
    public void Completion_above_a_platform_stands_the_model_on_it()
    {
        var platform = new SceneObject("FinishPlatform") { Tag = "Finish" };
        platform.Transform.Position = new Vector3(0, 10, 50);
        // The box is one unit high and centred on y = 10, so its top is at 10.5. The model hangs
        // 0.5 below the character at 12, so it has about one unit to come down and must end
        // exactly on the top.
        platform.AddComponent<BoxCollider>().size = new Vector3(6, 1, 6);
        var visual = LoadVisual();
        var c = visual.character!;
        c.Transform.Position = new Vector3(0, 12, 50);
        _host.Step();
        c.RouteCollision("Finish", platform);
        _host.RunSeconds(0.4f);
        Assert.Equal(new Vector3(0, 10.5f, 50), visual.MeshTarget!.Position);
    }

    // ---- posing ----

    [Fact]
    public void Poses_cross_fade_over_the_blend_time()
    {
        var visual = LoadVisual();
        var poser = visual.MeshTarget!.SceneObject.GetComponent<CharacterPoser>()!;
        var anim = visual.Anim!;
        var armL = visual.MeshTarget.FindDeepChild("ArmL")!;
        // One frame with no flag set makes Idle the current pose, so that the jump below has
        // something to blend from.
        _host.Step();
        Assert.Equal(CharacterPoser.Pose.Idle, poser.CurrentCharacterPose);

        anim.SetBool("jump", true);
        _host.Step();
        Assert.Equal(CharacterPoser.Pose.Jump, poser.CurrentCharacterPose);
        Assert.True(poser.BlendProgress < 1f);
        _host.RunFrames(3); // 0.06 s into a 0.2 s blend: on the way, not there
        // Despite its name, this is the angle the arm still has to turn to reach the jump pose.
        // The range shows that it is neither there yet nor wildly off.
        float halfway = QuaternionEx.Angle(QuaternionEx.Euler(-20, 0, -150), armL.LocalRotation);
        Assert.InRange(halfway, 10f, 140f);
        // Another 0.2 s is a full blend time on top of the frames already run, so the blend must
        // be complete.
        _host.RunSeconds(0.2f);
        Assert.Equal(1f, poser.BlendProgress);
        Assert.True(QuaternionEx.Angle(QuaternionEx.Euler(-20, 0, -150), armL.LocalRotation) < 0.5f);
    }

    [Theory]
    [InlineData("dead", null, CharacterPoser.Pose.Dead)]
    [InlineData("isWinner", "finished", CharacterPoser.Pose.Winner)]
    [InlineData("finished", null, CharacterPoser.Pose.Finished)]
    [InlineData("landing", "gliding", CharacterPoser.Pose.Landing)]
    [InlineData("bounce", "jump", CharacterPoser.Pose.Bounce)]
    [InlineData("jump", "in_air", CharacterPoser.Pose.Jump)]
    [InlineData("gliding", null, CharacterPoser.Pose.Glide)]
    [InlineData("in_air", null, CharacterPoser.Pose.Fall)]
    [InlineData(null, null, CharacterPoser.Pose.Idle)]
    public void Parameters_choose_the_pose(string? first, string? second, CharacterPoser.Pose expected)
    {
        // Rows with two flags show which one wins: isWinner over finished, landing over gliding,
        // bounce over jump, jump over in_air. The winner is set first in each, so the ranking, not
        // the latest change, must decide. With no flags the pose is Idle.
        var a = new SceneObject("Animated").AddComponent<Animator>();
        if (first is not null) a.SetBool(first, true);
        if (second is not null) a.SetBool(second, true);
        Assert.Equal(expected, CharacterPoser.Select(a));
    }

    [Fact]
    public void Poses_on_the_ground_stand_upright_whatever_the_tilt()
    {
        var visual = LoadVisual();
        var model = visual.MeshTarget!;
        var hips = model.FindDeepChild("Hips")!;
        model.LocalEulerAngles = new Vector3(35, 0, 0);
        _host.RunSeconds(0.3f); // idle
        Assert.True(Vector3.Distance(Vector3.UnitY, hips.Up) < 1e-3f, $"hips up {hips.Up}");
        // One decimal leaves the idle pose a little room to move the hips up or down.
        Assert.Equal(model.Position.Y + 0.85f, hips.Position.Y, 1);

        visual.Anim!.SetBool("in_air", true); // tucked fall leans with the model
        _host.RunSeconds(0.3f);
        // A lean of 35° alone moves the tip of the up vector by 2 * sin(17.5°), about 0.60, so 0.5
        // tells a leaning body from an upright one.
        Assert.True(Vector3.Distance(Vector3.UnitY, hips.Up) > 0.5f);
    }

    [Fact]
    public void The_glider_opens_while_gliding_and_folds_otherwise()
    {
        var visual = LoadVisual();
        var glider = visual.GliderAnim!;
        var poser = glider.SceneObject.GetComponent<GliderPoser>()!;
        var wing = glider.Transform.Find("WingL")!;
        // The waits of 0.3 s let the wings finish moving before their scale is read.
        _host.RunSeconds(0.3f);
        Assert.Equal(GliderPoser.Pose.Folded, poser.CurrentGliderPose);
        Assert.True(wing.LocalScale.X <= 0.5f && wing.LocalScale.Z < 0.5f);
        glider.SetBool("gliding", true);
        _host.RunSeconds(0.3f);
        Assert.Equal(GliderPoser.Pose.Open, poser.CurrentGliderPose);
        Assert.Equal(1f, wing.LocalScale.X, 3);
        // Gliding is still set, so this also shows that dead outranks it. The pose is chosen in
        // the next frame; the wings' movement is not checked here.
        glider.SetBool("dead", true);
        _host.Step();
        Assert.Equal(GliderPoser.Pose.Limp, poser.CurrentGliderPose);
    }

    [Fact]
    public void A_disabled_animator_freezes_the_pose()
    {
        var visual = LoadVisual();
        var armL = visual.MeshTarget!.FindDeepChild("ArmL")!;
        _host.RunSeconds(0.3f);
        // The animator is disabled before the flag changes. The 0.3 s that follow would be enough
        // for a complete blend to the jump pose, so an unchanged arm means the poser stood still.
        visual.Anim!.Enabled = false;
        var before = armL.LocalRotation;
        visual.Anim.SetBool("jump", true);
        _host.RunSeconds(0.3f);
        Assert.Equal(before, armL.LocalRotation);
    }

    [Fact]
    public void Animator_keeps_bools_and_triggers_until_consumed_or_reset()
    {
        var a = new SceneObject("Animated").AddComponent<Animator>();
        // A flag that was never set reads as false and is no error.
        Assert.False(a.GetBool("unknown"));
        a.SetBool("x", true);
        Assert.True(a.GetBool("x"));
        // Setting a trigger twice does not count up: after one consume it is gone. GetTrigger only
        // looks, which is why the first consume still succeeds after it.
        a.SetTrigger("t");
        a.SetTrigger("t");
        Assert.True(a.GetTrigger("t"));
        Assert.True(a.ConsumeTrigger("t"));
        Assert.False(a.ConsumeTrigger("t"));
        a.SetTrigger("t");
        a.ResetTrigger("t");
        Assert.False(a.GetTrigger("t"));
    }

    // ---- speed particles ----

    [Theory]
    [InlineData(0.8f, 0f)]
    [InlineData(0.9f, 2.5f)]
    [InlineData(1f, 5f)]
    [InlineData(1.1f, 7.5f)]
    [InlineData(3f, 7.5f)]
    public void Speed_particles_follow_the_rate_table(float shareOfTerminal, float expected)
    {
        var c = new SceneObject("Character").AddComponent<Character>();
        c.Enabled = false;
        var ps = SceneObject.Create("SpeedParticles", c.Transform).AddComponent<ParticleSystem>();
        var particles = ps.SceneObject.AddComponent<CharacterParticles>();
        // The terminal velocity is read only after a frame has run; the speeds below are shares of
        // it.
        _host.Step();
        Assert.Equal(27.47f, particles.TerminalVelocity, 2);
        // The whole speed counts, not just the fall: only 1/√5, about 0.45, of this direction
        // points down. The rows fit (share - 0.8) * 25 with a cap of 7.5, so 0.9 gives 2.5 and
        // both 1.1 and 3 give 7.5.
        c.movementVector = Vector3.Normalize(new Vector3(0, -1, 2)) * particles.TerminalVelocity * shareOfTerminal;
        _host.Step();
        Assert.Equal(expected, ps.emissionRateOverTime, 3);
    }

    [Fact]
    public void Below_the_start_speed_the_rate_is_negative_and_nothing_is_emitted()
    {
        var c = new SceneObject("Character").AddComponent<Character>();
        c.Enabled = false;
        var ps = SceneObject.Create("SpeedParticles", c.Transform).AddComponent<ParticleSystem>();
        ps.SceneObject.AddComponent<CharacterParticles>();
        // A speed of 5 is about 0.18 of the terminal velocity, far below the 0.8 where the rate
        // passes zero. The rate is not cut off at zero, so the particle system has to treat a
        // negative one as no emission, here for a whole second.
        c.movementVector = new Vector3(0, 0, 5);
        _host.RunSeconds(1f);
        Assert.True(ps.emissionRateOverTime < 0f);
        Assert.Equal(0, ps.ParticleCount);
    }

    // ---- effects ----

    [Fact]
    public void Completion_spawns_the_finish_effect_under_the_effects_node()
    {
        // The finish effect is put on the template before AutoSetup and Setup run, so the live
        // copy is created with it. LoadVisual cannot be used because it builds its own template.
        var template = CharacterTemplate(autoSetup: false);
        var burst = SceneObject.CreateTemplate("Burst");
        template.Transform.Find("Effects")!.SceneObject.GetComponent<CharacterEffects>()!.finishEffectPrefab = burst;
        template.GetComponent<CharacterLoader>()!.AutoSetup();
        var visual = new SceneObject("Player").AddComponent<CharacterVisual>();
        visual.loadCharacter = template;
        visual.LoadGlider = GliderTemplate();
        visual.Setup();
        _host.Step();
        var node = visual.effects!.Transform;
        visual.character!.RouteCollision("Finish", new SceneObject("Finish"));
        // The effects node has no children in the template, so the single child must be the effect
        // that completion spawned.
        var spawned = Assert.Single(node.Children);
        Assert.Equal(node.Position, spawned.Position);
        // 45 radians about z: about 58.3° after the whole turns
        Assert.Equal(Signed(45f * Mathf.Rad2Deg % 360f), Signed(spawned.EulerAngles.Z), 2);
    }
}

/// <summary>The shipped character templates, glider and portraits.</summary>
public class CharacterTemplateTests : IDisposable
{
    public static readonly string[] Roster = ["rookie", "joker", "boxer"];

    readonly HeadlessHost _host;

    public CharacterTemplateTests()
    {
        TestScene.ClearRegistry();
        _host = TestScene.Start(_ => { }, frameDelta: 0.02f);
    }

    public void Dispose()
    {
        _host.Dispose();
        TestScene.ClearRegistry();
    }

    [Theory]
    [InlineData("rookie")]
    [InlineData("joker")]
    [InlineData("boxer")]
    public void A_character_template_names_the_parts_that_AutoSetup_finds(string id)
    {
        var template = Resources.LoadTemplate("Characters/" + id)!;
        var loader = template.GetComponent<CharacterLoader>()!;
        var (holder, mesh, anim, character, effects) = (loader.gliderHolder, loader.meshTarget, loader.charAnimator, loader.character, loader.charEffects);
        Assert.NotNull(holder);
        Assert.NotNull(anim);
        Assert.NotNull(character);
        Assert.NotNull(effects);
        // The portrait is tied down twice: the template must name the file that CharacterAvatars
        // gives for this id, and that file must exist under the resource root.
        Assert.Equal(CharacterAvatars.FileFor(id), loader.avatar!.texturePath);
        Assert.True(File.Exists(Path.Combine(Resources.Root, loader.avatar.texturePath!)));

        // A copy, so the cached template keeps its references.
        var copy = SceneObject.Instantiate(template);
        var copyLoader = copy.GetComponent<CharacterLoader>()!;
        // The references are read from the copy before AutoSetup and compared with what it finds
        // there. They match only if the template was saved with the right parts and instantiating
        // points them at the copy's own objects.
        var expected = (copyLoader.gliderHolder, copyLoader.meshTarget, copyLoader.charAnimator, copyLoader.character, copyLoader.charEffects);
        copyLoader.AutoSetup();
        Assert.Equal(expected, (copyLoader.gliderHolder, copyLoader.meshTarget, copyLoader.charAnimator, copyLoader.character, copyLoader.charEffects));
        _ = (holder, mesh);
    }

    [Theory]
    [InlineData("rookie")]
    [InlineData("joker")]
    [InlineData("boxer")]
    public void A_loaded_character_stands_on_the_platform_and_opens_its_glider_in_flight(string id)
    {
        // The box is centred on the origin and one unit high, so its top is at 0.5. The player
        // starts at 3 and has to come down onto it before it counts as playing.
        var platform = new SceneObject("Start") { Tag = "Landing" };
        platform.AddComponent<BoxCollider>().size = new Vector3(8, 1, 8);
        // The constructor of this class registers no debug values, so the one test that plays a
        // character adds them itself, before Setup.
        var debug = new SceneObject("Debug").AddComponent<DebugUI>();
        debug.values = DebugUI.Values.Defaults;
        StaticHelper.debugUI = debug;
        var visual = new SceneObject("Player").AddComponent<CharacterVisual>();
        visual.Transform.Position = new Vector3(0, 3, 0);
        visual.loadCharacter = Resources.LoadTemplate("Characters/" + id);
        visual.LoadGlider = Resources.LoadTemplate("Prefabs/Glider");
        visual.Setup();
        var c = visual.character!;
        Assert.True(_host.RunUntil(() => c.playing, 200));
        _host.RunSeconds(0.5f);
        // feet on the platform top
        Assert.InRange(visual.MeshTarget!.Position.Y, 0.45f, 0.65f);
        Assert.True(visual.MeshTarget.SceneObject.GetComponentsInChildren<MeshRenderer>().Length >= 10);

        var glider = visual.GliderAnim!.SceneObject.GetComponent<GliderPoser>()!;
        // The first tap launches the character. The second press is not released, so the glide
        // goes on while the glider opens and the checks below are made.
        c.OnInputDown();
        c.OnInputUp();
        _host.RunSeconds(0.3f);
        c.OnInputDown();
        _host.RunSeconds(0.4f);
        Assert.Equal(GliderPoser.Pose.Open, glider.CurrentGliderPose);
        // The trails at the wing tips must be on while the glider is open.
        Assert.All(glider.tipTrails, t => Assert.True(t.emitting));
        var wing = glider.Transform.Find("WingL")!;
        Assert.Equal(1f, wing.LocalScale.X, 3);
    }

    [Fact]
    public void The_glider_and_the_effects_load()
    {
        // The typed loads also require that the template carries the named component, not just
        // that its file can be read.
        Assert.NotNull(Resources.Load<GliderPoser>("Prefabs/Glider"));
        Assert.NotNull(Resources.LoadTemplate("Prefabs/FinishConfetti"));
        Assert.NotNull(Resources.Load<ParticleSystem>("Prefabs/HitGroundDust"));
    }
}
