using Updraft.AudioTool;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>The music: long songs with sections per world and for the menus, and a player that carries on through restarts.</summary>
public class MusicTests : IDisposable
{
    const int Rate = SoundSynth.SampleRate;
    const float Frame = 1f / 60f;
    PublisherTestKit? _kit;

    public void Dispose()
    {
        _kit?.Dispose();
        TestScene.ClearRegistry();
    }

    [Fact]
    public void Every_world_and_the_menu_have_their_own_track()
    {
        Assert.Equal(MusicComposer.MENU, MusicComposer.TrackIds[0]);
        Assert.Equal(Worlds.All, MusicComposer.TrackIds.Skip(1));
        foreach (var world in Worlds.All) Assert.Equal(world, MusicComposer.TrackForWorld(world));
        Assert.Equal(Worlds.MEADOW, MusicComposer.TrackForWorld("nowhere"));
        Assert.Equal(Worlds.MEADOW, MusicComposer.TrackForWorld(null));
        // no two tracks share a tempo and key, or a melody
        var styles = MusicComposer.TrackIds.Select(MusicComposer.StyleOf).ToArray();
        Assert.Equal(styles.Length, styles.Select(s => (s.Bpm, s.Root)).Distinct().Count());
        var tunes = MusicComposer.TrackIds.Select(id => string.Join(",", MusicComposer.Melody(id).Take(24).Select(n => n.Pitch))).ToArray();
        Assert.Equal(tunes.Length, tunes.Distinct().Count());
    }

    [Fact]
    public void Each_song_has_sections_whose_melodies_differ()
    {
        foreach (var id in MusicComposer.TrackIds)
        {
            var sections = MusicComposer.SectionStarts(id).ToArray();
            Assert.True(sections.Length >= 5, id);
            float length = MusicComposer.LengthSeconds(id);
            Assert.InRange(length, 90f, 130f);
            var melody = MusicComposer.Melody(id);
            string Tune(string section)
            {
                int i = Array.FindIndex(sections, s => s.name == section);
                float from = sections[i].at, to = i + 1 < sections.Length ? sections[i + 1].at : length;
                return string.Join(",", melody.Where(n => n.At >= from && n.At < to).Select(n => n.Pitch));
            }
            var tunes = new[] { Tune("verse"), Tune("chorus"), Tune("verse 2"), Tune("bridge"), Tune("chorus 2") };
            Assert.All(tunes, t => Assert.True(t.Split(',').Length >= 12, $"{id}: a section with almost no melody"));
            Assert.Equal(4, tunes.Take(4).Distinct().Count());
            Assert.True(melody.Select(n => n.Pitch).Distinct().Count() >= 7, $"{id}: the lead uses too few notes");
        }
    }

    public static TheoryData<string> Tracks => new(MusicComposer.TrackIds);

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_track_is_a_long_bright_stereo_bed_at_its_level_that_loops_cleanly(string id)
    {
        var m = MusicLibrary.Get(id);
        float seconds = m.Length / 2f / Rate;
        Assert.Equal(MusicComposer.LengthSeconds(id), seconds, 1);
        Assert.Equal(SoundPlan.MusicTarget.Lufs, AudioMeasure.IntegratedLoudness(m, 2, Rate), 0);
        Assert.True(AudioMeasure.ToDb(AudioMeasure.TruePeak(m, 2)) <= -1.0);
        var spectrum = AudioMeasure.PowerSpectrum(m, 2);
        Assert.True(AudioMeasure.SpectralCentroid(spectrum, Rate) > 450, "dark mix");
        Assert.True(AudioMeasure.ShareAbove(spectrum, Rate, 10000) > 0.005, "nothing above 10 kHz");

        var left = new float[m.Length / 2];
        var right = new float[m.Length / 2];
        for (int i = 0; i < left.Length; i++) { left[i] = m[2 * i]; right[i] = m[2 * i + 1]; }
        Assert.True(AudioMeasure.Correlation(left, right) < 0.97, "the two sides are the same");
        int half = left.Length / 2;
        // one phrase played twice reads 0.96 here; different sections over the same beat read about 0.6
        Assert.True(Math.Abs(AudioMeasure.Correlation(left.AsSpan(0, half), left.AsSpan(half, half))) < 0.8, "the second half repeats the first");

        // percussion: sharp hits stand out of the bed many times a minute
        var hat = SoundSynth.Filter.HighPass(8000).Run((float[])left.Clone());
        int onsets = 0;
        for (int b = 1, w = Rate / 50; (b + 1) * w < hat.Length; b++)
        {
            double e0 = 0, e1 = 0;
            for (int i = 0; i < w; i++) { e0 += hat[(b - 1) * w + i] * (double)hat[(b - 1) * w + i]; e1 += hat[b * w + i] * (double)hat[b * w + i]; }
            if (e1 > 4 * e0 + 1e-7) onsets++;
        }
        Assert.True(onsets > seconds, $"{id}: {onsets} percussive hits in {seconds:F0} s");

        // the seam: the end runs into the start without a jump
        float step = 0;
        for (int i = 2; i < m.Length; i++) step = MathF.Max(step, MathF.Abs(m[i] - m[i - 2]));
        Assert.True(MathF.Abs(m[^2] - m[0]) <= step && MathF.Abs(m[^1] - m[1]) <= step);
    }

    void Boot()
    {
        _kit = PublisherTestKit.ForTheGame(Frame);
        _kit.Host.LoadScene(Launcher.StartScene(CommandLine.Parse([]), _kit.Host.Runtime));
        Assert.True(_kit.RunUntil(() => Scenes.Active.Name == GameplayScene.Name, 10), "the loading scene hands over");
    }

    void Click(string name) => _kit!.Click(name);

    [Fact]
    public void A_track_rendered_on_a_worker_thread_becomes_a_stereo_clip_without_a_copy()
    {
        using var host = TestScene.Empty();
        var set = GameAudioAssets.Create();
        var samples = MusicLibrary.Get("coast");
        Assert.True(set.TryGetMusicClip("coast", out var clip));
        Assert.Equal(2, clip.channels);
        Assert.Equal(MusicComposer.LengthSeconds("coast"), clip.length, 1);
        Assert.Same(clip, set.MusicClip("coast"));
        Assert.True(clip.Data.Overlaps(samples), "the clip reads the rendered samples");
        Assert.Throws<ArgumentException>(() => MusicComposer.StyleOf("moon"));
    }

    /// <summary>Glides in spells of a second whenever the character sinks, as a player does.</summary>
    sealed class SinkPilot : Behaviour
    {
        bool down;
        float since;

        protected override void Update()
        {
            var c = StaticHelper.player.visual.character;
            since += Time.DeltaTime;
            if (c is null || !c.playing || c.state is Character.State.GROUNDED or Character.State.FINISHED or Character.State.DEAD) return;
            bool hold = down ? since < 1f : c.movementVector.Y < -2f && since > 0.4f;
            if (hold == down) return;
            var centre = new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height / 2f);
            EngineRuntime.Current.Input.QueuePointer(hold ? PointerEventKind.Down : PointerEventKind.Up, centre);
            down = hold;
            since = 0f;
        }
    }

    [Fact]
    public void A_whole_run_heard_through_the_mixer_never_clamps_and_keeps_a_decibel_of_room()
    {
        Boot();
        var kit = _kit!;
        kit.Step();
        PersistentData.SaveMusicState(true);
        var renderer = new AudioRenderer(AudioSystem.Current!, Rate, 1024);
        int perFrame = (int)Math.Round(Rate * Frame);
        var mix = new List<float>();
        var block = new float[perFrame * 2];
        void Hear(float seconds)
        {
            for (int f = 0; f < (int)(seconds / Frame); f++)
            {
                kit.Host.Step();
                renderer.Render(block, perFrame);
                mix.AddRange(block);
            }
        }
        Assert.True(kit.RunUntil(() => StaticHelper.player.visual.character!.playing, 10));
        new SceneObject("Pilot").AddComponent<SinkPilot>();
        Click("StartButton");
        var c = StaticHelper.player.visual.character!;
        for (int s = 0; s < 40 && c.state is not (Character.State.FINISHED or Character.State.DEAD); s++) Hear(0.5f);
        Hear(4f); // the end screen and its counting
        var heard = mix.ToArray();
        Assert.True(AudioMeasure.IntegratedLoudness(heard, 2, Rate) > -40, "the run made no sound");
        Assert.Equal(0, AudioMeasure.CountOver(heard, 0.999f));
        Assert.True(AudioMeasure.ToDb(AudioMeasure.TruePeak(heard, 2)) <= -1.0);
    }

    [Fact]
    public void The_music_plays_on_through_three_restarts_and_the_switch_still_reaches_it()
    {
        Boot();
        var kit = _kit!;
        kit.Step();
        PersistentData.SaveMusicState(true);
        var manager = AudioManager.Instance!;
        var music = manager.music!;
        Assert.Equal(MusicComposer.MENU, manager.musicTrack);
        Assert.True(kit.RunUntil(() => StaticHelper.player.visual.character!.playing, 10));

        // starting a level fades over to the world's track
        string world = StaticHelper.levelController.currentLevel!.world;
        Click("StartButton");
        Assert.True(kit.RunUntil(() => StaticHelper.player.LevelStarted, 2));
        kit.Run(AudioManager.TRACK_FADE_OUT + AudioManager.TRACK_FADE_IN + 0.2f);
        Assert.Equal(MusicComposer.TrackForWorld(world), manager.musicTrack);
        Assert.Equal(GameAudioAssets.MUSIC_VOLUME, music.volume, 3);
        var clip = music.clip;
        float last = music.time;
        Assert.True(last > 0.5f);

        for (int restart = 1; restart <= 3; restart++)
        {
            kit.Run(1.5f);
            StaticHelper.gameController.Restart();
            kit.Step();
            Assert.True(kit.RunUntil(() => StaticHelper.player.visual.character!.playing, 10), $"restart {restart}");
            Assert.Same(manager, AudioManager.Instance);
            Assert.Same(music, manager.music);
            Assert.True(music.isPlaying, $"restart {restart}: the music stopped");
            Assert.Same(clip, music.clip);
            Assert.True(music.time > last + 1.5f, $"restart {restart}: the track went back from {last:F2} s to {music.time:F2} s");
            last = music.time;
        }

        PersistentData.SaveMusicState(false);
        Assert.Equal(0f, music.volume);
        PersistentData.SaveMusicState(true);
        Assert.Equal(GameAudioAssets.MUSIC_VOLUME, music.volume, 3);
        Assert.True(music.isPlaying);
        // nothing mixes headless, so no track was rendered for it (a track is a second of a core)
        Assert.False(clip!.IsReady, "the world's track was rendered");
        Assert.False(GameAudioAssets.Create().MusicClip(MusicComposer.MENU).IsReady, "the menu track was rendered");
    }
}

/// <summary>The balance inside each track, measured part by part (a class of its own so it runs beside the others).</summary>
public class MusicBalanceTests
{
    [Theory]
    [MemberData(nameof(MusicTests.Tracks), MemberType = typeof(MusicTests))]
    public void The_lead_stands_over_the_accompaniment_and_the_drums_are_heard(string id)
    {
        double L(MusicComposer.Parts p) => AudioMeasure.IntegratedLoudness(MusicComposer.Mix(id, p), 2, SoundSynth.SampleRate);
        double lead = L(MusicComposer.Parts.Lead), chords = L(MusicComposer.Parts.Pad), drums = L(MusicComposer.Parts.Drums);
        Assert.InRange(lead - chords, 2, 8);
        Assert.InRange(lead - drums, 0, 8);
    }

}
