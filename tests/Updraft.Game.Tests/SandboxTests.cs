/*
 * Drives the flight sandbox headless, with scripted input or its autopilot, from launch through
 * gliding and death to restart or finish. The constructor registers the launcher's scenes on a
 * host with a fixed seed and 60 frames a second, and each test loads the sandbox and steps it.
 * Autopilot and CharacterId are static settings that the tests set or change through keys, so
 * Dispose puts them back for the next test.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>The flight sandbox run headless: the course, the autopilot, death on the ground and the restart key.</summary>
public class SandboxTests : IDisposable
{
    readonly HeadlessHost _host;

    public SandboxTests()
    {
        TestScene.ClearRegistry();
        _host = HeadlessHost.ForTests(3, 1f / 60f);
        Launcher.RegisterScenes(_host.Runtime);
    }

    public void Dispose()
    {
        _host.Dispose();
        SandboxScene.Autopilot = false;
        // The first character is the default that later tests expect to start from.
        SandboxScene.CharacterId = SandboxScene.Characters[0];
        TestScene.ClearRegistry();
    }

    /// <summary>
    /// Looked up anew on each call, because a restart replaces the character and a kept reference
    /// would point to the old one.
    /// </summary>
    static Character Current() => Scenes.FindActiveComponent<SandboxPilot>()!.character!;

    [Fact]
    public void Sandbox_is_reachable_by_name_and_fills_the_registry()
    {
        var errors = new List<string>();
        // The handler is attached just for the load and the first frame, and removed in the
        // finally block because the log event is static.
        void OnLog(LogLevel level, string message) { if (level == LogLevel.Error) errors.Add(message); }
        Log.MessageLogged += OnLog;
        try
        {
            // Goes through the parsed command line rather than the scene name alone, so the
            // launcher's choice of start scene is covered as well.
            _host.LoadScene(Launcher.StartScene(CommandLine.Parse(["--scene", SandboxScene.Name]), _host.Runtime));
            _host.Step();
        }
        finally { Log.MessageLogged -= OnLog; }
        Assert.Empty(errors);
        Assert.NotNull(StaticHelper.debugUI);
        Assert.Equal(1f, StaticHelper.debugUI.values.gravityMultiplier);
        Assert.NotNull(StaticHelper.levelController.currentLevel);
        Assert.NotNull(StaticHelper.cameraController);
        // The lowest point of the level lies 1 unit below the top of the last piece of the course.
        Assert.Equal(SandboxScene.Course[^1].top.Y - 1f, StaticHelper.levelController.currentLevel!.GetLowestY(), 3);
        Assert.Equal(60f, Shader.GetGlobalFloat(Shader.WorldCurveStart));
        Assert.Equal(1f, Shader.GetGlobalFloat(Shader.WorldCurveStrength));
        Assert.Equal("Player", Current().Tag);
        Assert.Same(Current().SceneObject, StaticHelper.cameraController.GetComponent<CameraFollow>()!.Target);
    }

    [Fact]
    public void A_click_launches_holding_glides_and_the_ground_kills_until_R_restarts()
    {
        _host.LoadScene(SandboxScene.Name);
        Assert.True(_host.RunUntil(() => Current().playing, 300));
        var c = Current();
        _host.Tap();
        _host.Step();
        Assert.Equal(Character.State.IN_AIR, c.state);
        // Wait until the character is falling before holding the pointer, so that the glide is
        // tested on the way down.
        Assert.True(_host.RunUntil(() => c.movementVector.Y < 0f, 300));
        _host.PointerDown();
        _host.RunFrames(3);
        Assert.Equal(Character.State.GLIDING, c.state);
        _host.PointerUp();
        _host.Step();

        // without more input it drops to the ground far below
        Assert.True(_host.RunUntil(() => c.state == Character.State.DEAD, 1200));
        // Death switches the character off and takes away the camera's target, so the view no
        // longer follows it.
        Assert.False(c.Enabled);
        Assert.Null(StaticHelper.cameraController.GetComponent<CameraFollow>()!.Target);
        Assert.NotNull(Scenes.Active.RootObjects.FirstOrDefault(o => o.Name.StartsWith("HitGroundDust")));

        _host.PressKey(Key.R);
        _host.Step();
        // The restart builds a new character, which begins in the air but is not yet playing, so c
        // still refers to the dead one.
        Assert.NotSame(c, Current());
        Assert.Equal(Character.State.IN_AIR, Current().state);
        Assert.False(Current().playing);
    }

    [Fact]
    public void The_autopilot_flies_the_course_to_the_finish()
    {
        // Both settings have to be made before the scene loads, since the character is created
        // during the load.
        SandboxScene.Autopilot = true;
        SandboxScene.CharacterId = "joker";
        _host.LoadScene(SandboxScene.Name);
        var landed = new List<float>();
        var c = Current();
        // Subscribed before any frame has run, so the first landing is recorded too.
        c.OnCollisionLanding += o => landed.Add(o.Transform.Position.Z);
        // Death also ends the wait, so a crash shows up in the next check as the wrong state
        // instead of using up the whole limit.
        Assert.True(_host.RunUntil(() => c.state is Character.State.FINISHED or Character.State.DEAD, 60 * 60));
        Assert.Equal(Character.State.FINISHED, c.state);
        // every island of the course on the way
        foreach (var (top, _) in SandboxScene.Course[..^1])
            Assert.Contains(landed, z => MathF.Abs(z - top.Z) < 0.01f);
        // the camera settles around the point above the finish
        _host.RunSeconds(1.2f);
        var follow = StaticHelper.cameraController.GetComponent<CameraFollow>()!;
        // The camera now follows a separate point instead of the character, and must come to rest
        // at that point plus finishCameraDistance.
        Assert.NotSame(c.SceneObject, follow.Target);
        Assert.True(Vector3.Distance(follow.Target!.Transform.Position + StaticHelper.cameraController.finishCameraDistance, follow.Transform.Position) < 1e-3f);
    }

    [Theory]
    [InlineData("1", "rookie")]
    [InlineData("2", "joker")]
    [InlineData("3", "boxer")]
    public void Number_keys_switch_the_character(string key, string id)
    {
        _host.LoadScene(SandboxScene.Name);
        _host.Step();
        // The digit keys are consecutive in the enum, so "2" becomes D0 + 2, which is D2.
        _host.PressKey(Key.D0 + int.Parse(key));
        _host.Step();
        Assert.Equal(id, SandboxScene.CharacterId);
        Assert.StartsWith(id, Current().SceneObject.Name);
    }

    [Fact]
    public void Autopilot_option_parses()
    {
        Assert.True(CommandLine.Parse(["--scene", "sandbox", "--autopilot"]).Autopilot);
        Assert.False(CommandLine.Parse([]).Autopilot);
    }
}
