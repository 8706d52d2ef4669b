/*
 * Plays sound effects through a headless engine host and checks which sources sound, at what
 * volume, and how they are reused. Start builds a scene from CameraScene, brings up the audio
 * manager and runs one frame; a test then plays effects built by Effect and moves time on by
 * frames or seconds, so each delay and clip length can be worked out from the frame length. The
 * scene registry and the state-changed references are static, so they are cleared around each
 * test, after the test's own using has disposed the host.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

public class AudioManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the registry is cleared before a
    /// test as well as after it.
    /// </summary>
    public AudioManagerTests() => TestScene.ClearRegistry();

    public void Dispose()
    {
        TestScene.ClearRegistry();
        PersistentData.ClearStateChangedReferences();
    }

    /// <summary>
    /// One channel at 1000 samples a second, so a clip of 0.25 s is 250 samples. The samples stay
    /// zero: tests read names, times and volumes, not sound.
    /// </summary>
    static AudioClip Clip(string name, float seconds = 1f) =>
        AudioClip.Create(name, new float[(int)(seconds * 1000)], 1, 1000);

    /// <summary>
    /// Clips are named by index, so "seq" with three clips gives seq0, seq1 and seq2, and a test
    /// can tell from the name on the source which one was picked.
    /// </summary>
    static SoundEffect Effect(string name, int clips = 1, float seconds = 1f) => new(name)
    {
        clips = Enumerable.Range(0, clips).Select(i => Clip(name + i, seconds)).ToArray(),
    };

    /// <summary>A scene with a main camera whose music source plays at the scene's own level.</summary>
    static void CameraScene(Scene _)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var music = cam.AddComponent<AudioSource>();
        music.clip = Clip("music", 10f);
        music.loop = true;
        // The scene's own music level. Later checks build on it: 0.6 with music on and no fade,
        // 0.3 at half fade.
        music.volume = 0.6f;
    }

    static HeadlessHost Start(float frameDelta = 0.02f, bool withAudio = false)
    {
        var host = TestScene.Start(s =>
        {
            CameraScene(s);
            if (withAudio) new SceneObject("Audio").AddComponent<Audio>();
        }, frameDelta: frameDelta);
        // Only reading the property matters, so the result is thrown away. It comes before the
        // step so that the manager is there for the first frame.
        _ = AudioManager.Instance;
        host.Step();
        return host;
    }

    [Fact]
    public void An_effect_without_clips_warns_and_plays_nothing()
    {
        using var host = Start();
        var warnings = new List<string>();
        void OnLog(LogLevel level, string text) { if (level == LogLevel.Warning) warnings.Add(text); }
        Log.MessageLogged += OnLog;
        try
        {
            var empty = new SoundEffect("empty");
            Assert.Null(empty.Play());
            empty.Play3D(Vector3.Zero, 1f);
        }
        finally
        {
            // The event is static: a handler left behind by a failed assert would go on collecting
            // warnings from later tests.
            Log.MessageLogged -= OnLog;
        }
        // One warning comes from Play and one from Play3D.
        Assert.Equal(2, warnings.Count(w => w == "Trying to play sound effect empty, but no clips are assigned"));
        // A source with no clip would fail this too, as null is not "music". So neither call may
        // leave even an idle source behind.
        Assert.DoesNotContain(AudioSystem.Current!.Sources, s => s.clip?.name != "music");
    }

    [Fact]
    public void Plays_closer_together_than_the_minimum_delay_are_dropped()
    {
        using var host = Start(frameDelta: 0.05f);
        var e = Effect("tick", seconds: 0.01f);
        // With frames of 0.05 s the second play comes 0.05 s after the first, inside the delay,
        // and the third 0.15 s after it, outside.
        e.minDelay = 0.1f;
        Assert.NotNull(e.Play());
        host.Step();
        Assert.Null(e.Play());
        host.RunFrames(2);
        Assert.NotNull(e.Play());
    }

    [Fact]
    public void DontPlay_drops_plays_at_the_limit_and_a_dropped_play_still_restarts_the_delay()
    {
        using var host = Start(frameDelta: 0.02f);
        var e = Effect("jingle", seconds: 0.25f);
        e.concurrentLimit = SoundEffect.ConcurrentLimit.DontPlay;
        e.maxConcurrentSounds = 1;
        e.minDelay = 0.1f;

        var first = e.Play();
        Assert.NotNull(first);
        host.RunFrames(10); // 0.2 s: still sounding
        Assert.True(first!.isPlaying);
        // The last play was 0.2 s ago, so the delay of 0.1 s is over and it is the limit of one
        // sound that drops this play.
        Assert.Null(e.Play());
        host.RunFrames(4);  // 0.28 s: the first has ended, but the dropped play at 0.2 s holds the delay
        Assert.False(first.isPlaying);
        // Only 0.08 s after the play dropped at 0.2 s. A play dropped by the delay does not
        // restart it in turn, or the one at 0.32 s, just 0.04 s later, would be dropped as well.
        Assert.Null(e.Play());
        host.RunFrames(2);  // 0.32 s
        Assert.NotNull(e.Play());
    }

    [Fact]
    public void RestartOldest_takes_over_the_instance_that_has_played_longest()
    {
        using var host = Start();
        var e = Effect("hit");
        e.concurrentLimit = SoundEffect.ConcurrentLimit.RestartOldest;
        e.maxConcurrentSounds = 2;
        var a = e.Play()!;
        host.RunFrames(5);
        var b = e.Play()!;
        // Now a has played for ten frames, 0.2 s, and b for five, 0.1 s. The clip lasts 1 s, so
        // both still sound and the limit of two is full.
        host.RunFrames(5);
        Assert.NotSame(a, b);
        Assert.True(a.time > b.time);

        var c = e.Play();
        Assert.Same(a, c);
        Assert.Equal(0f, a.time);
        Assert.True(b.isPlaying && a.isPlaying);
        // Since a was rewound to 0, b has now played longest and would be the next one taken over.
        Assert.Same(b, AudioManager.Instance!.GetOldestSource(e));
    }

    [Fact]
    public void A_limit_of_zero_never_limits_and_the_pool_grows_only_when_every_source_plays()
    {
        using var host = Start();
        var e = Effect("many");
        e.concurrentLimit = SoundEffect.ConcurrentLimit.DontPlay;
        e.maxConcurrentSounds = 0;
        // ToList runs the five plays once. Left as a lazy query, it would play five more each time
        // an assert read it.
        var sources = Enumerable.Range(0, 5).Select(_ => e.Play()).ToList();
        Assert.All(sources, Assert.NotNull);
        Assert.Equal(5, sources.Distinct().Count());

        var holder = Camera.Main!.Transform.Find("AUDIO_SOURCES")!.SceneObject;
        Assert.Equal(5, holder.GetComponents<AudioSource>().Length);
        // A stopped source is free again, so the next play takes it and the count stays at five.
        sources[2]!.Stop();
        Assert.Same(sources[2], e.Play());
        Assert.Equal(5, holder.GetComponents<AudioSource>().Length);
    }

    [Fact]
    public void Clips_are_picked_by_mode()
    {
        using var host = Start(frameDelta: 0.05f);
        string Played(AudioSource? s) => s!.clip!.name;

        var seq = Effect("seq", clips: 3, seconds: 0.01f);
        seq.mode = SoundEffect.Mode.SequentialAutoReset;
        seq.concurrentLimit = SoundEffect.ConcurrentLimit.None;
        // The sequence moves on by one clip a play and stays on the last, so the fourth play
        // repeats seq2.
        Assert.Equal(new[] { "seq0", "seq1", "seq2", "seq2" }, Enumerable.Range(0, 4).Select(_ => Played(seq.Play())));
        // Half a second of silence is too short to reset the sequence.
        host.RunSeconds(0.5f);
        Assert.Equal("seq2", Played(seq.Play()));
        host.RunSeconds(1.05f); // a full reset time of silence
        Assert.Equal("seq0", Played(seq.Play()));

        var nonLast = Effect("pair", clips: 2, seconds: 0.01f);
        nonLast.mode = SoundEffect.Mode.RandomNonLast;
        var picks = Enumerable.Range(0, 20).Select(_ => Played(nonLast.Play())).ToList();
        // With two clips and no repeats the picks have to alternate, so a single repeat among the
        // twenty fails.
        for (int i = 1; i < picks.Count; i++) Assert.NotEqual(picks[i - 1], picks[i]);

        var random = Effect("rnd", clips: 3, seconds: 0.01f);
        // If the three clips are equally likely, the chance that 60 picks miss one of them is
        // below one in a billion.
        Assert.Equal(3, Enumerable.Range(0, 60).Select(_ => Played(random.Play())).Distinct().Count());

        // A chosen clip, clamped to the last.
        var hits = Effect("hits", clips: 3, seconds: 0.01f);
        Assert.Equal("hits1", Played(hits.Play(1)));
        Assert.Equal("hits2", Played(hits.Play(9)));
    }

    [Fact]
    public void A_play_sets_up_its_source_from_the_effect()
    {
        using var host = Start();
        var group = new AudioMixer("m").AddGroup("fx");
        var e = Effect("loop");
        e.volume = 0.4f;
        e.looping = true;
        e.pitch = 5f;
        e.mixerAttach = group;
        var s = e.Play()!;
        // The pitch of 5 is expected back as 3: the source holds it to an upper bound.
        Assert.Equal((0.4f, true, 3f, true), (s.volume, s.loop, s.pitch, s.isPlaying));
        Assert.Same(group, s.outputAudioMixerGroup);

        e.Play3D(new Vector3(5f, 0f, 0f), 0.5f);
        // Single also proves that the 2D play above left its source unspatial and that Play3D made
        // just one.
        var spatial = AudioSystem.Current!.Sources.Single(x => x.spatialBlend == 1f);
        Assert.Equal(new Vector3(5f, 0f, 0f), spatial.Transform.Position);
        Assert.Equal(0.5f, spatial.pitch);
        Assert.Same(AudioManager.Instance!.Transform, spatial.Transform.Parent);
    }

    [Fact]
    public void The_sound_switch_affects_only_later_plays_and_the_music_switch_restores_the_scene_level()
    {
        using var host = Start(withAudio: true);
        var music = Camera.Main!.SceneObject.GetComponent<AudioSource>()!;
        // The stored music switch starts off, the sound switch on.
        Assert.Equal(0f, music.volume);

        // The volume is checked with no step in between, so the switch has to reach the music
        // source within the call.
        PersistentData.SaveMusicState(true);
        Assert.Equal(0.6f, music.volume, 4);
        // The fade multiplies the scene's level: 0.6 × 0.5 = 0.3. UpdateMusicVolume puts the
        // result on the source.
        AudioManager.Instance!.musicFadeVolume = 0.5f;
        AudioManager.Instance.UpdateMusicVolume();
        Assert.Equal(0.3f, music.volume, 4);
        Assert.Equal(0.3f, AudioManager.Instance.FinalMusicVolume, 4);
        AudioManager.Instance.musicFadeVolume = 1f;

        var e = Effect("ding");
        e.volume = 0.8f;
        var playing = e.Play()!;
        PersistentData.SaveSoundState(false);
        Assert.Equal(0.8f, playing.volume, 4);
        Assert.True(playing.isPlaying);
        // With sound off, Play still returns a source, unlike a dropped play, which returns null.
        // Only the volume is 0.
        var silent = e.Play()!;
        Assert.Equal(0f, silent.volume);
        PersistentData.SaveSoundState(true);
        Assert.Equal(0.8f, e.Play()!.volume, 4);
    }

    [Fact]
    public void The_manager_lives_across_scene_loads_forgets_its_pools_and_takes_the_new_music_source()
    {
        using var host = Start();
        var manager = AudioManager.Instance!;
        Assert.Equal("Updraft.Game.AudioManager (Singleton)", manager.SceneObject.Name);
        PersistentData.ClearStateChangedReferences();
        // The manager is told directly that music is on. It has to keep that across the reload, as
        // the new scene's source is expected at 0.6 further down.
        manager.OnMusicStateChanged(true);
        var e = Effect("blip");
        var before = e.Play()!;
        e.Play3D(Vector3.One, 1f);
        Assert.Equal(1, manager.Transform.ChildCount); // the 3D source; the 2D ones sit under the camera
        Scenes.ReloadActive();
        host.Step();
        Assert.Equal(0, manager.Transform.ChildCount);
        Assert.Same(manager, AudioManager.Instance);
        Assert.False(before.IsAlive());
        // The pool must not hand out the source that died with the old camera; this play needs a
        // live one under the new camera.
        var after = e.Play()!;
        Assert.True(after.IsAlive());
        Assert.Same(Camera.Main!.Transform.Find("AUDIO_SOURCES"), after.Transform);
        var music = Camera.Main.SceneObject.GetComponent<AudioSource>()!;
        Assert.Same(music, manager.music);
        Assert.Equal(0.6f, music.volume, 4);
        manager.OnMusicStateChanged(false);
        Assert.Equal(0f, music.volume);
    }

    [Fact]
    public void A_scene_load_makes_at_once_as_many_sources_as_sounded_together_before_and_a_few_more_and_they_are_used_first()
    {
        using var host = Start();
        var manager = AudioManager.Instance!;
        var e = Effect("blip", seconds: 5f);
        // Three more than the spares, so the spares alone cannot meet the expected count. If the
        // spare count were 2, five would sound together and seven be made after the load.
        int together = 3 + AudioManager.Spare2DSources;
        for (int i = 0; i < together; i++) e.Play();
        Scenes.ReloadActive();
        host.Step();
        var holder = Camera.Main!.Transform.Find("AUDIO_SOURCES")!;
        var made = holder.SceneObject.GetComponents<AudioSource>();
        Assert.Equal(together + AudioManager.Spare2DSources, made.Length);
        Assert.All(made, s => Assert.False(s.isPlaying));
        // The sounds of the new scene take those sources before any new one is made.
        var played = Enumerable.Range(0, made.Length + 1).Select(_ => e.Play()!).ToList();
        Assert.Equal(made, played.Take(made.Length));
        Assert.Equal(made.Length + 1, holder.SceneObject.GetComponents<AudioSource>().Length);
    }

    [Fact]
    public void A_temporary_music_fade_dips_and_comes_back_in_real_time()
    {
        using var host = Start(frameDelta: 0.05f);
        var manager = AudioManager.Instance!;
        manager.OnMusicStateChanged(true);
        var music = manager.music!;
        Time.TimeScale = 0.25f;
        manager.FadeOutMusicTemporarily(1f);
        // The 0.05 s beyond the dip is one more frame, which at this time scale adds just 0.0125 s
        // of scaled time.
        host.RunSeconds(0.85f); // the dip is on scaled time: 0.2 s of it takes 0.8 s here
        Assert.Equal(0f, music.volume, 3);
        Time.TimeScale = 1f;
        host.RunSeconds(0.5f);
        Assert.Equal(0.6f, music.volume, 3);
    }

    [Fact]
    public void The_game_set_has_every_effect_with_clips_and_routes_the_fly_loop_through_the_filter()
    {
        using var host = Start();
        var set = GameAudioAssets.Create();
        Assert.Same(set, GameAudioAssets.Create());
        Assert.Equal(GameSounds.EffectNames, set.Effects.Select(e => e.name));
        Assert.All(set.Effects, e => Assert.NotEmpty(e.clips));
        Assert.Equal(3, set.Effect("hitTarget").clips.Length);
        Assert.Equal(new[] { "flyLoop", "gliderIdle", "spin" }, set.Effects.Where(e => e.looping).Select(e => e.name));
        var fly = set.Effect("flyLoop");
        Assert.Same(set.flyGroup, fly.mixerAttach);
        // The parameter is set on the mixer by name and must show up as the cutoff of the fly
        // group, which the fly loop plays through.
        Assert.True(set.mixer.SetFloat("LowpassFrequency", 4000f));
        Assert.True(set.mixer.GetFloat("LowpassFrequency", out var cutoff));
        Assert.Equal(4000f, cutoff);
        Assert.Equal(4000f, set.flyGroup.lowpassCutoff);
        // Counters and bleeps cannot pile up.
        foreach (var name in new[] { "starCounter", "slotsBleep", "shopUnlockBleep", "slotsBarFill", "hitTarget" })
        {
            var e = set.Effect(name);
            // The maximum has to be checked as well as the mode, because a maximum of 0 means no
            // limit even under DontPlay.
            Assert.True(e.minDelay > 0f && e.concurrentLimit != SoundEffect.ConcurrentLimit.None && e.maxConcurrentSounds > 0, name);
        }

        var audio = new SceneObject("Audio").AddComponent<Audio>();
        audio.Assign(set);
        // An effect field added to Audio changes this count. Its name must also be that of an
        // effect in the set, since the next check looks each one up by field name.
        Assert.Equal(41, Audio.EffectFields.Count);
        Assert.All(Audio.EffectFields, f => Assert.Same(set.Effect(f.Name), f.GetValue(audio)));

        var source = new SceneObject("Music").AddComponent<AudioSource>();
        set.AttachMusic(source);
        Assert.True(source.isPlaying && source.loop);
        Assert.Same(set.music, source.clip);
    }
}
