using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>The player object on the first tutorial level: loading, input, level start, sounds, view and filter.</summary>
public class PlayerTests : IDisposable
{
    readonly HeadlessHost _host;
    /// <summary>
    /// Build assigns this and the next two fields while TestScene.Start runs, so they are set
    /// before any test body begins.
    /// </summary>
    LevelTestScene.Services _services = null!;
    CameraFollow _follow = null!;
    Player _player = null!;

    readonly List<string> _lines = new();

    public PlayerTests()
    {
        TestScene.ClearRegistry();
        Log.MessageLogged += OnLog;
        _host = LevelTestScene.StartOnFirstTutorial((services, rig) =>
        {
            _services = services;
            _follow = rig.GetComponent<CameraFollow>()!;
        }, out _player);
    }

    void OnLog(LogLevel level, string text) => _lines.Add(text);

    /// <summary>
    /// Requires the tracker's tag and the given text in the same line, so other log output
    /// mentioning that text is not counted. Returning a count lets tests detect duplicate reports.
    /// </summary>
    int Reported(string what) => _lines.Count(l => l.Contains("[TulokitTracker]") && l.Contains(what));

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        _host.Dispose();
        TestScene.ClearRegistry();
    }

    /// <summary>
    /// Looked up again on each use, so after a switch it gives the new character. Keep the result
    /// in a local to go on examining the old one.
    /// </summary>
    Character Shown => _player.visual.character!;

    /// <summary>
    /// 200 frames of 0.02 s allow up to 4 s for the landing, after which the assertion fails
    /// instead of waiting forever.
    /// </summary>
    void Land() => Assert.True(_host.RunUntil(() => Shown.playing, 200), "the character lands on the start");

    /// <summary>
    /// Press and release happen with no frame between them, so a tap launches the character without
    /// holding the input for a glide.
    /// </summary>
    void Tap()
    {
        _player.OnInputDown();
        _player.OnInputUp();
    }

    /// <summary>Lands, launches and waits until the jump turns into a fall, so a press glides.</summary>
    void LaunchAndFall()
    {
        Land();
        Tap();
        Assert.True(_host.RunUntil(() => Shown.movementState == Character.MovementState.DEFAULT, 200));
    }

    /// <summary>
    /// A source without a clip yields null in the comparison, which is not equal to true, so it is
    /// left out rather than causing an exception.
    /// </summary>
    static int Playing(string clipPrefix) =>
        Scenes.FindActiveComponents<AudioSource>().Count(s => s.isPlaying && s.clip?.name.StartsWith(clipPrefix, StringComparison.Ordinal) == true);

    [Fact]
    public void Loads_the_character_ignores_taps_before_landing_and_reports_the_start_once()
    {
        var c = Shown;
        Assert.Equal(Player.TAG_PLAYER, c.SceneObject.Tag);
        Assert.True(c.Transform.IsChildOf(_player.Transform));
        Assert.Same(c.SceneObject, _follow.Target);
        _host.Step();
        Assert.Same(c, _player.character);

        // Still falling onto the start: a tap does nothing.
        Assert.False(c.playing);
        Tap();
        Assert.Equal(Character.State.IN_AIR, c.state);
        Assert.False(c.inputDown);

        Land();
        Assert.Equal(Character.State.GROUNDED, c.state);
        Assert.False(_player.LevelStarted);
        Tap();
        Assert.Equal(Character.State.IN_AIR, c.state);
        Assert.True(_player.FlyAudio is { isPlaying: true });
        // Input changes the character's state at once, but LevelStarted is set by the player's
        // next frame, hence false here and true after the step.
        Assert.False(_player.LevelStarted);
        _host.Step();
        Assert.True(_player.LevelStarted);

        // Landing on the start again and relaunching does not start the level anew.
        c.RouteCollision("Landing", new SceneObject("Start"));
        // Passing the contact straight to RouteCollision grounds the character in mid-flight, so
        // the test can relaunch without flying back to the start.
        Assert.Equal(Character.State.GROUNDED, c.state);
        Tap();
        _host.RunFrames(3);
        Assert.True(_player.LevelStarted);
        Assert.Equal(1, Reported("started."));
        // The second launch must not stack another fly loop on the first one.
        Assert.Equal(1, Playing("flyLoop"));
    }

    [Fact]
    public void A_glide_started_during_the_loop_fade_keeps_the_fading_loop_until_the_fade_ends()
    {
        LaunchAndFall();
        _player.OnInputDown();
        Assert.Equal(Character.State.GLIDING, Shown.state);
        var loop = _player.GliderLoop!;
        Assert.NotNull(loop);
        // The loop begins silent and fades in, reaching full volume within the following 0.5 s.
        Assert.Equal(0f, loop.volume);
        _host.RunSeconds(0.5f);
        Assert.Equal(1f, loop.volume, 3);

        _player.OnInputUp();
        _host.RunSeconds(0.2f);
        Assert.InRange(loop.volume, 0.05f, 0.95f);
        _player.OnInputDown(); // within the fade
        Assert.Same(loop, _player.GliderLoop);
        Assert.Equal(1, Playing("gliderIdle"));
        // Together with the 0.2 s before the press this makes 0.5 s since the release, enough for
        // the fade to finish. The new press neither revived the old loop nor started another, so
        // the glide goes on without one.
        _host.RunSeconds(0.3f);
        Assert.Null(_player.GliderLoop);
        Assert.False(loop.isPlaying);
        Assert.Equal(0, Playing("gliderIdle"));
        Assert.Equal(Character.State.GLIDING, Shown.state);
    }

    /// <summary>
    /// The view widens by half a degree per unit of speed from 95 and stops at 120: speed 20 gives
    /// 95 + 10 = 105, speed 50 gives exactly 120, and 90 stays there.
    /// </summary>
    [Theory]
    [InlineData(0f, 95f)]
    [InlineData(20f, 105f)]
    [InlineData(50f, 120f)]
    [InlineData(90f, 120f)]
    public void The_field_of_view_settles_with_the_forward_speed(float speed, float fov)
    {
        _host.Step();
        var c = Shown;
        c.Enabled = false; // hold the velocity
        c.movementVector = new Vector3(0f, 0f, speed);
        // The view approaches its target gradually, so six seconds are allowed before comparing to
        // one decimal place.
        _host.RunSeconds(6f);
        Assert.Equal(fov, Camera.Main!.fieldOfView, 1);
    }

    [Fact]
    public void The_low_pass_follows_the_fall_only_while_the_fly_loop_plays()
    {
        var mixer = GameAudioAssets.Create().mixer;
        // A marker value that lies between the filter's two ends shows whether the player wrote to
        // the mixer at all.
        mixer.SetFloat(Player.LOWPASS_PARAMETER, 12345f);
        _host.Step();
        // Disabling the character freezes its movement vector, while the player keeps updating and
        // reading it.
        Shown.Enabled = false;
        Shown.movementVector = new Vector3(0f, -80f, 0f);
        _host.RunFrames(20);
        Assert.True(mixer.GetFloat(Player.LOWPASS_PARAMETER, out var untouched));
        Assert.Equal(12345f, untouched);

        // The character has to move again to land and launch, since the fly loop that activates
        // the filter starts with the launch.
        Shown.Enabled = true;
        Land();
        Tap();
        _host.Step();
        Assert.NotNull(_player.FlyAudio);
        Shown.Enabled = false;
        Shown.movementVector = new Vector3(0f, 0f, 10f); // level flight: closed down to 2000 Hz
        _host.RunSeconds(1.5f);
        mixer.GetFloat(Player.LOWPASS_PARAMETER, out var level);
        // The cutoff glides towards its target, so the range allows for a remainder above 2000 Hz;
        // the upper check below does the same under 22000 Hz.
        Assert.InRange(level, 2000f, 2600f);
        Shown.movementVector = new Vector3(0f, -100f, 0f); // a fast fall opens it
        _host.RunSeconds(1.5f);
        mixer.GetFloat(Player.LOWPASS_PARAMETER, out var open);
        Assert.InRange(open, 21000f, 22000f);
    }

    [Fact]
    public void Completing_twice_plays_the_jingle_once_and_stops_the_finish_sounds()
    {
        // A jingle without gaps or limits, so a second play would show.
        var jingle = _services.audio.finishLandJingle;
        _services.audio.finishLandJingle = new SoundEffect("jingle") { clips = jingle.clips, maxConcurrentSounds = 4 };
        LaunchAndFall();
        _player.OnEnterFinish();
        // Entering the finish adds the landing sound and the spin loop while the fly loop still
        // plays, so completion has three sounds to end.
        Assert.Equal(1, Playing("landingStart"));
        Assert.NotNull(_player.SpinLoop);
        Assert.NotNull(_player.FlyAudio);

        _player.OnComplete();
        Assert.True(_player.HasFinishedLevel());
        Assert.Equal(0, Playing("landingStart")); // stopped at once
        // The player lets go of both loops immediately, though their sources may still be fading.
        // That is why the playing counts are checked only about 0.55 s later.
        Assert.Null(_player.FlyAudio);
        Assert.Null(_player.SpinLoop);
        _host.RunSeconds(0.2f);
        _player.OnComplete();
        Assert.Equal(1, Reported("completed"));
        // The replacement effect shares the original's clips, so comparing clip references finds
        // the jingle whichever effect played it.
        int jingles = Scenes.FindActiveComponents<AudioSource>().Count(s => s.isPlaying && s.clip == jingle.clips[0]);
        Assert.Equal(1, jingles);
        _host.RunSeconds(0.35f);
        Assert.Equal(0, Playing("flyLoop")); // faded out and stopped
        Assert.Equal(0, Playing("spin"));
    }

    [Fact]
    public void After_a_switch_input_reaches_the_new_character_from_the_next_frame()
    {
        Land();
        var old = Shown;
        _player.visual.loadCharacter = Resources.LoadTemplate("Characters/joker");
        _player.SwitchCharacter();
        var fresh = Shown;
        Assert.NotSame(old, fresh);
        Assert.Equal(Player.TAG_PLAYER, fresh.SceneObject.Tag);
        Assert.Same(fresh.SceneObject, _follow.Target);
        // The display and the camera target change inside SwitchCharacter, but the player still
        // holds the old character until a later frame.
        Assert.Same(old, _player.character);

        // The old one goes at the end of this frame; the next frame picks the new one up.
        _host.Step();
        Assert.False(old.IsAlive());
        _host.Step();
        Assert.Same(fresh, _player.character);
        Assert.Single(_player.Transform.Children);
        // The new character also starts in the air and ignores taps until it has landed.
        Land();
        Tap();
        Assert.Equal(Character.State.IN_AIR, fresh.state);
        Assert.Equal(Character.MovementState.JUMPING, fresh.movementState);
    }
}
