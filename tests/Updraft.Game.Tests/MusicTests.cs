/*
 * Checks the composed music as song data, as rendered sound and as played by the running game. The
 * rendered passes come from a cache that renders the tracks once per process and hands the same
 * arrays to each test, so they must not be written to. Stereo sound is interleaved: frame i lies
 * at samples 2i and 2i + 1, and a frame count is doubled wherever it serves as an array length.
 * Tests that need the game call Boot first, which fills the kit that Dispose later closes. A
 * separate class renders single parts of each song to compare their loudness.
 */
using Updraft.AudioTool;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>The music: long songs with sections per world and for the menus, and a player that carries on through restarts.</summary>
public class MusicTests : IDisposable
{
    const int Rate = SoundSynth.SampleRate;
    /// <summary>
    /// The game's step in seconds. It also sets how much sound is rendered per step, so both clocks
    /// advance together.
    /// </summary>
    const float Frame = 1f / 60f;
    /// <summary>
    /// Stays null in tests that never call Boot, which is why Dispose allows for it.
    /// </summary>
    PublisherTestKit? _kit;

    public void Dispose()
    {
        _kit?.Dispose();
        TestScene.ClearRegistry();
    }

    [Fact]
    public void Every_world_and_the_menu_have_their_own_track_and_band()
    {
        // The menu's track comes first and the worlds follow in their own order; the Skip(1) below
        // relies on that.
        Assert.Equal(MusicComposer.MENU, MusicComposer.TrackIds[0]);
        Assert.Equal(Worlds.All, MusicComposer.TrackIds.Skip(1));
        foreach (var world in Worlds.All) Assert.Equal(world, MusicComposer.TrackForWorld(world));
        // An unknown or missing world falls back to the meadow track instead of failing.
        Assert.Equal(Worlds.MEADOW, MusicComposer.TrackForWorld("nowhere"));
        Assert.Equal(Worlds.MEADOW, MusicComposer.TrackForWorld(null));
        // no two tracks share a tempo and key, a melody, a lead instrument or a kit
        var songs = MusicComposer.TrackIds.Select(MusicComposer.SongOf).ToArray();
        // The pair has to be unique, not each half: two songs at 100 beats a minute pass if their
        // roots differ.
        Assert.Equal(songs.Length, songs.Select(s => (s.Bpm, s.Root)).Distinct().Count());
        // The first 24 pitches are joined into a string so that sequences compare by value. Only
        // pitch counts, so the same notes in another rhythm are still the same tune.
        var tunes = MusicComposer.TrackIds.Select(id => string.Join(",", MusicComposer.Melody(id).Take(24).Select(n => n.Pitch))).ToArray();
        Assert.Equal(tunes.Length, tunes.Distinct().Count());
        // Kind and tone together make the lead, so one kind of instrument may lead two songs with
        // different tones.
        string Lead(Song s) { var l = s.Band.First(b => b.Part == MusicPart.Lead); return $"{l.Kind} {l.Tone}"; }
        Assert.Equal(songs.Length, songs.Select(Lead).Distinct().Count());
        Assert.Equal(songs.Length, songs.Select(s => s.Band.First(b => b.Kind == InstrumentKind.Drums).Tone).Distinct().Count());
        // The kinds are sorted first, so listing the same instruments in another order does not
        // pass as a different band.
        Assert.True(songs.Select(s => string.Join(",", s.Band.Select(b => b.Kind).Order())).Distinct().Count() == songs.Length, "two tracks play on the same band");
    }

    [Fact]
    public void Each_song_has_its_own_form_whose_melodies_differ_and_an_intro_that_plays_once()
    {
        var forms = new List<string>();
        foreach (var id in MusicComposer.TrackIds)
        {
            var song = MusicComposer.SongOf(id);
            var sections = MusicComposer.SectionStarts(id).ToArray();
            Assert.True(sections.Length >= 6, id);
            // A form is the list of bar counts, such as "4,8,8". Tempo and key do not make two
            // forms differ.
            forms.Add(string.Join(",", song.Sections.Select(s => s.Bars)));
            float length = MusicComposer.LengthSeconds(id);
            Assert.InRange(length, 100f, 200f);
            // the loop goes back past the intro, to the start of a section inside the song
            float loop = MusicComposer.LoopStartSeconds(id);
            // The loop point must lie within 10 ms of a section start other than the one at zero,
            // so the opening section is left out of the repeat.
            Assert.Contains(sections, s => Math.Abs(s.at - loop) < 0.01f && s.at > 0);
            var melody = MusicComposer.Melody(id);
            var tunes = new List<string>();
            for (int i = 0; i < sections.Length; i++)
            {
                float from = sections[i].at, to = i + 1 < sections.Length ? sections[i + 1].at : length;
                // The window opens and closes 0.05 s early, so a note struck just ahead of a
                // boundary belongs to the section it leads into. A section from 20 s to 40 s takes
                // notes from 19.95 s up to, but not including, 39.95 s.
                var notes = melody.Where(n => n.At >= from - 0.05f && n.At < to - 0.05f).Select(n => n.Pitch).ToArray();
                // Sections in which the lead rests are left out; two of them would otherwise count
                // as equal tunes and fail the distinct check.
                if (notes.Length > 0) tunes.Add(string.Join(",", notes));
            }
            Assert.True(tunes.Count >= 4, $"{id}: the lead plays in {tunes.Count} sections");
            Assert.All(tunes, t => Assert.True(t.Split(',').Length >= 6, $"{id}: a section with almost no melody"));
            Assert.Equal(tunes.Count, tunes.Distinct().Count());
            Assert.True(melody.Select(n => n.Pitch).Distinct().Count() >= 7, $"{id}: the lead uses too few notes");
        }
        Assert.Equal(forms.Count, forms.Distinct().Count());
    }

    public static TheoryData<string> Tracks => new(MusicComposer.TrackIds);

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_track_is_a_long_stereo_bed_at_its_level_with_a_smooth_tone_that_loops_into_its_body(string id)
    {
        // This buffer runs on past the end of the song into its loop; the span below cuts it to a
        // single pass, and the seam checks use the rest.
        var m = MusicRenders.Pass(id);
        int end = MusicComposer.Frames(id), loop = (int)(MusicComposer.LoopStartSeconds(id) * Rate);
        var once = m.AsSpan(0, end * 2);
        // The loudness of one pass may miss the target by half a unit either way, while the peak
        // limit on the next line also covers the sound after the seam.
        Assert.Equal(SoundPlan.MusicTarget.Lufs, AudioMeasure.IntegratedLoudness(once, 2, Rate), 0.5);
        Assert.True(AudioMeasure.ToDb(AudioMeasure.TruePeak(m, 2)) <= -1.0);
        var spectrum = AudioMeasure.PowerSpectrum(once, 2);
        Assert.True(AudioMeasure.SpectralCentroid(spectrum, Rate) > 450, "dark mix");

        // the tone falls smoothly from the low mids: the presence band stays near the strongest, the top under it
        var bands = MusicFeatures.OctaveBands(once, 2, Rate);
        // Looks a band up by its exact centre frequency; a value missing from OctaveCentres gives
        // index -1, which is no valid position.
        double Band(double hz) => bands[Array.IndexOf(MusicFeatures.OctaveCentres, hz)];
        Assert.True(Band(2000) >= -8.5 && Band(4000) >= -9.0, $"{id}: a hollow middle (2 kHz {Band(2000):F1}, 4 kHz {Band(4000):F1} dB)");
        // With 4 kHz at -7 dB, 16 kHz must lie below -7 and 8 kHz below -6; the next check keeps 8
        // kHz above -24.
        Assert.True(Band(16000) < Band(4000) && Band(8000) < Band(4000) + 1, $"{id}: a fizzy top (4 kHz {Band(4000):F1}, 8 kHz {Band(8000):F1}, 16 kHz {Band(16000):F1} dB)");
        Assert.True(Band(8000) > -24, $"{id}: no top at all (8 kHz {Band(8000):F1} dB)");

        var left = new float[end];
        var right = new float[end];
        for (int i = 0; i < end; i++) { left[i] = m[2 * i]; right[i] = m[2 * i + 1]; }
        Assert.True(AudioMeasure.Correlation(left, right) < 0.97, "the two sides are the same");
        int half = end / 2;
        // one phrase played twice reads 0.96 here; different sections over the same beat read about 0.6
        Assert.True(Math.Abs(AudioMeasure.Correlation(left.AsSpan(0, half), left.AsSpan(half, half))) < 0.8, "the second half repeats the first");

        // percussion: sharp hits stand out of the bed many times a minute
        var hat = SoundSynth.Filter.HighPass(6000).Run((float[])left.Clone());
        int onsets = 0;
        // Walks the sound in windows of 20 ms. It starts at the second, because each is compared
        // with the one before, and stops at the last whole window.
        for (int b = 1, w = Rate / 50; (b + 1) * w < hat.Length; b++)
        {
            double e0 = 0, e1 = 0;
            for (int i = 0; i < w; i++) { e0 += hat[(b - 1) * w + i] * (double)hat[(b - 1) * w + i]; e1 += hat[b * w + i] * (double)hat[b * w + i]; }
            // A hit needs more than four times the energy of the previous window, about 6 dB. The
            // small constant keeps tiny changes in near silence from counting.
            if (e1 > 4 * e0 + 1e-7) onsets++;
        }
        // Asks for more than one hit a second on average: a track of 120 s needs at least 121.
        Assert.True(onsets > end / (float)Rate, $"{id}: {onsets} percussive hits in {end / (float)Rate:F0} s");

        // the seam: the end runs on into the loop start without a jump, and what follows is the body, not the intro
        float step = 0;
        // The largest step between neighbouring samples of one channel, hence the distance of 2,
        // within a single pass. It is the yardstick for the 64 frames on either side of the seam,
        // whose own step is not included in it.
        for (int i = 2; i < end * 2; i++) step = MathF.Max(step, MathF.Abs(m[i] - m[i - 2]));
        for (int i = (end - 64) * 2; i < (end + 64) * 2; i++) Assert.True(MathF.Abs(m[i] - m[i - 2]) <= step, $"{id}: a jump at the seam");
        // Four seconds, which must stay within the stretch rendered past the end. The same length
        // is taken after the end, at the loop start and at the opening: the first has to resemble
        // the second and not the third.
        int probe = 4 * Rate;
        var after = Mono(m, end, probe);
        Assert.True(AudioMeasure.Correlation(after, Mono(m, loop, probe)) > 0.6, $"{id}: after the end the song does not go on at its loop start");
        Assert.True(AudioMeasure.Correlation(after, Mono(m, 0, probe)) < 0.5, $"{id}: the loop goes back to the intro");
        // and the energy carries on over the seam: the end and the loop start are about as loud
        double last = AudioMeasure.IntegratedLoudness(m.AsSpan((end - probe) * 2, probe * 2), 2, Rate);
        double next = AudioMeasure.IntegratedLoudness(m.AsSpan(end * 2, probe * 2), 2, Rate);
        Assert.True(Math.Abs(last - next) <= 3, $"{id}: {last:F1} LUFS before the seam, {next:F1} after");
    }

    [Fact]
    public void The_tracks_are_further_apart_than_the_sections_of_one_track_and_no_bar_copies_another()
    {
        // Each pass is copied into an array because a span cannot be stored in a tuple. Cutting it
        // at the end of the song keeps the looped stretch from being counted as repeated bars.
        var tracks = MusicComposer.TrackIds.Select(id => (id, MusicRenders.Pass(id).AsSpan(0, MusicComposer.Frames(id) * 2).ToArray(), MusicComposer.SectionStarts(id).ToArray())).ToList();
        var d = MusicFeatures.TimbreDistances(tracks, Rate);
        // the two closest tracks differ clearly more than two sections of one track do
        Assert.True(d.MinBetweenTracks > 1.25 * d.MedianSections, $"the closest tracks are {d.MinBetweenTracks:F2} apart, two sections {d.MedianSections:F2}");
        // The tracks are analysed in parallel, but AsOrdered keeps the results in track order.
        var repeats = tracks.AsParallel().AsOrdered().Select(t =>
        {
            var song = MusicComposer.SongOf(t.id);
            return (t.id, r: MusicFeatures.BarRepeats(t.Item2, Rate, song.BarSeconds, song.Bars));
        }).ToList();
        foreach (var (id, r) in repeats)
        {
            Assert.True(r.WaveCopies == 0, $"{id}: {r.WaveCopies} bars are copies of an earlier one");
            // Exact copies are forbidden, while likeness is allowed for up to a third of the bars,
            // rounded down: 23 of 70.
            Assert.True(r.SpectralTwins <= r.Bars / 3, $"{id}: {r.SpectralTwins} of {r.Bars} bars sound like an earlier one");
        }
    }

    /// <summary>
    /// Adds the two channels without halving them; a correlation does not depend on that scale.
    /// </summary>
    static float[] Mono(float[] stereo, int from, int frames)
    {
        var x = new float[frames];
        for (int i = 0; i < frames; i++) x[i] = stereo[2 * (from + i)] + stereo[2 * (from + i) + 1];
        return x;
    }

    [Fact]
    public void A_track_streams_through_a_ring_of_a_few_megabytes_and_is_never_made_whole()
    {
        using var host = TestScene.Empty();
        var set = GameAudioAssets.Create();
        var clip = set.MusicClip("coast");
        Assert.True(clip.isStreamed);
        Assert.Equal(2, clip.channels);
        // The last argument is a number of decimal places, so lengths are compared to a tenth of a
        // second and loop starts to a hundredth.
        Assert.Equal(MusicComposer.LengthSeconds("coast"), clip.length, 1);
        Assert.Equal(MusicComposer.LoopStartSeconds("coast"), clip.loopStart, 2);
        // Asking again must return the same clip, not a second one for the same track.
        Assert.Same(clip, set.MusicClip("coast"));
        // A streamed clip has no complete sample array to offer, so asking for it throws.
        Assert.Throws<InvalidOperationException>(() => clip.Data.Length);
        // Unlike the lookup by world, an unknown track id is an error here and gets no fallback.
        Assert.Throws<ArgumentException>(() => MusicComposer.SongOf("moon"));

        // a playback renders ahead into a ring of a few seconds; nothing it makes is larger
        using (var reader = clip.OpenStream(0)) Assert.True(reader.BufferBytes <= 2 << 20, $"a ring of {reader.BufferBytes} bytes");
        // Asking for the song ahead of the measurement keeps work done on first use out of the
        // count. The one-second chunk is allocated before the count starts for the same reason.
        MusicComposer.SongOf("coast");
        var chunk = new float[Rate * 2];
        // The counter covers this thread alone, so tests running beside this one do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var source = MusicComposer.Open("coast", 0);
        source.Read(chunk);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        // playing on, round the loop, makes nothing more: the runtime may allocate now and then (tiered JIT),
        // so of five stretches of half a minute the quietest allocates nothing and all of them next to nothing
        int seconds = (int)(MusicComposer.LengthSeconds("coast") * 1.5f);
        long least = long.MaxValue, all = 0;
        for (int stretch = 0; stretch < 5; stretch++)
        {
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int s = 0; s < seconds / 5; s++) source.Read(chunk);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            least = Math.Min(least, spent);
            all += spent;
        }
        // The limit is 4 MiB. In the message the multiplication binds before the shift, so frames
        // become bytes first and then MiB.
        Assert.True(made < 4 << 20, $"a playback holds {made >> 10} KiB (the whole track would be {MusicComposer.Frames("coast") * 8 >> 20} MiB)");
        Assert.Equal(0, least);
        Assert.True(all < 64 << 10, $"{all} bytes made while playing");

        // the stream plays the same whatever size its chunks are
        var whole = new float[Rate * 2 * 3];
        MusicComposer.Open("meadow", 0).Read(whole);
        var pieces = new float[whole.Length];
        var small = MusicComposer.Open("meadow", 0);
        // Reads 1000 frames at a time, with a shorter last piece where the length does not divide
        // evenly. The samples must match exactly, so the source has to carry its whole state from
        // one call to the next.
        for (int at = 0; at < pieces.Length; at += 1000 * 2) small.Read(pieces.AsSpan(at, Math.Min(1000 * 2, pieces.Length - at)));
        Assert.Equal(whole, pieces);
    }

    /// <summary>
    /// Starts the game as a launch without arguments would and steps it until the gameplay scene is
    /// active. It must come before Click or any other use of the kit.
    /// </summary>
    void Boot()
    {
        _kit = PublisherTestKit.ForTheGame(Frame);
        _kit.Host.LoadScene(Launcher.StartScene(CommandLine.Parse([]), _kit.Host.Runtime));
        Assert.True(_kit.RunUntil(() => Scenes.Active.Name == GameplayScene.Name, 10), "the loading scene hands over");
    }

    void Click(string name) => _kit!.Click(name);

    /// <summary>Glides in spells of a second whenever the character sinks, as a player does.</summary>
    sealed class SinkPilot : Behaviour
    {
        bool down;
        /// <summary>
        /// Seconds since the pointer last changed. It goes on counting while the character cannot
        /// glide.
        /// </summary>
        float since;

        protected override void Update()
        {
            var c = StaticHelper.player.visual.character;
            since += Time.DeltaTime;
            if (c is null || !c.playing || c.state is Character.State.GROUNDED or Character.State.FINISHED or Character.State.DEAD) return;
            // Two different conditions keep the pointer from flickering. Sinking at 3 with 0.5 s
            // since the release presses it; it is then held for a full second whatever the speed,
            // and after the release 0.4 s must pass before the next press.
            bool hold = down ? since < 1f : c.movementVector.Y < -2f && since > 0.4f;
            if (hold == down) return;
            var centre = new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height / 2f);
            // The press goes through the input queue, so the game handles it like a real pointer
            // and not as a direct call on the character.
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
        // The music has to be switched on, or the mix would be measured without its
        // longest-running sound.
        PersistentData.SaveMusicState(true);
        var renderer = new AudioRenderer(AudioSystem.Current!, Rate, 1024);
        // The number of audio frames that belong to one game step, rounded to a whole number.
        int perFrame = (int)Math.Round(Rate * Frame);
        var mix = new List<float>();
        var block = new float[perFrame * 2];
        // Steps the game first and then renders the sound of that step, so a sound started in it
        // is already heard. A fraction of a step at the end is dropped.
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
        // Listens in half seconds, 40 at most, which is about 20 s. Finishing and dying both end
        // the loop, since only the sound matters here.
        for (int s = 0; s < 40 && c.state is not (Character.State.FINISHED or Character.State.DEAD); s++) Hear(0.5f);
        Hear(4f); // the end screen and its counting
        var heard = mix.ToArray();
        // Silence would pass both limits below, so the run first has to prove that it was heard.
        Assert.True(AudioMeasure.IntegratedLoudness(heard, 2, Rate) > -40, "the run made no sound");
        Assert.Equal(0, AudioMeasure.CountOver(heard, 0.999f));
        // The count above looks at the samples themselves; the true peak also catches overshoots
        // between them.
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
        // the tracks' clips serve the whole process: what this run renders is what their playbacks grow by
        var sounds = GameAudioAssets.Create();
        var opened = MusicComposer.TrackIds.ToDictionary(id => id, id => sounds.MusicClip(id).streamsOpened);
        Assert.True(kit.RunUntil(() => StaticHelper.player.visual.character!.playing, 10));

        // starting a level fades over to the world's track
        string world = StaticHelper.levelController.currentLevel!.world;
        Click("StartButton");
        Assert.True(kit.RunUntil(() => StaticHelper.player.LevelStarted, 2));
        // Waits for both halves of the fade and a little more, because the volume is compared with
        // its full value next.
        kit.Run(AudioManager.TRACK_FADE_OUT + AudioManager.TRACK_FADE_IN + 0.2f);
        Assert.Equal(MusicComposer.TrackForWorld(world), manager.musicTrack);
        Assert.Equal(GameAudioAssets.MUSIC_VOLUME, music.volume, 3);
        // The clip and its position are the reference for the restarts: the same clip must go on
        // from here.
        var clip = music.clip;
        float last = music.time;
        Assert.True(last > 0.5f);

        for (int restart = 1; restart <= 3; restart++)
        {
            kit.Run(1.5f);
            StaticHelper.gameController.Restart();
            kit.Step();
            Assert.True(kit.RunUntil(() => StaticHelper.player.visual.character!.playing, 10), $"restart {restart}");
            // The manager and its music source must be the same objects as before; new ones could
            // start the track afresh.
            Assert.Same(manager, AudioManager.Instance);
            Assert.Same(music, manager.music);
            Assert.True(music.isPlaying, $"restart {restart}: the music stopped");
            Assert.Same(clip, music.clip);
            // At least the 1.5 s played before the restart must have been added. From 10 s the
            // position has to be past 11.5 s, while a track begun again would read near zero.
            Assert.True(music.time > last + 1.5f, $"restart {restart}: the track went back from {last:F2} s to {music.time:F2} s");
            last = music.time;
        }

        // The volume must follow the switch at once, as no step is run between saving and
        // checking.
        PersistentData.SaveMusicState(false);
        Assert.Equal(0f, music.volume);
        PersistentData.SaveMusicState(true);
        Assert.Equal(GameAudioAssets.MUSIC_VOLUME, music.volume, 3);
        Assert.True(music.isPlaying);
        // nothing mixes headless, so no track was rendered for it
        Assert.All(MusicComposer.TrackIds, id => Assert.True(opened[id] == sounds.MusicClip(id).streamsOpened, $"the {id} track was rendered"));
    }
}

/// <summary>The balance inside each track, measured part by part (a class of its own so it runs beside the others).</summary>
public class MusicBalanceTests
{
    [Fact]
    public void In_every_track_the_lead_stands_over_the_accompaniment_and_the_drums_are_heard()
    {
        // every part of every track rendered alone, all side by side
        var renders = MusicComposer.TrackIds
            .SelectMany(id => new[] { MusicPart.Lead, MusicPart.Pad, MusicPart.Comp, MusicPart.Drums }
                .Where(p => MusicComposer.SongOf(id).Band.Any(b => b.Part == p)).Select(p => (id, p)))
            .AsParallel().Select(x => (x.id, x.p, lufs: AudioMeasure.IntegratedLoudness(MusicComposer.RenderPass(x.id, x.p), 2, SoundSynth.SampleRate)))
            .ToList();
        // Faults are collected instead of asserted one by one, so a single run names each track
        // that is out of balance.
        var faults = new List<string>();
        foreach (var id in MusicComposer.TrackIds)
        {
            var mine = renders.Where(r => r.id == id).ToDictionary(r => r.p, r => r.lufs);
            // Only parts found in the band were rendered, so a song without a lead or drums fails
            // here on the missing key.
            double lead = mine[MusicPart.Lead], drums = mine[MusicPart.Drums];
            // The louder of the two chord parts counts, and a song needs only one of them.
            double chords = mine.Where(p => p.Key is MusicPart.Pad or MusicPart.Comp).Max(p => p.Value);
            // A lead at -20 over chords at -23 is 3 above them and passes; chords at -21 leave
            // only 1 and are a fault. The drums below may be as loud as the lead, but not louder.
            if (lead - chords is < 2 or > 8) faults.Add($"{id}: the lead {lead:F1} LUFS, the chords {chords:F1}");
            if (lead - drums is < 0 or > 8) faults.Add($"{id}: the lead {lead:F1} LUFS, the drums {drums:F1}");
        }
        Assert.Empty(faults);
    }
}

/// <summary>Each track rendered once through and a little round its loop, for the tests that measure them (all five side by side).</summary>
static class MusicRenders
{
    /// <summary>
    /// Seconds rendered beyond the end. It must stay longer than the four-second probe that the
    /// seam checks take from there.
    /// </summary>
    public const float PastTheEnd = 8f;
    /// <summary>
    /// The first test to ask renders the tracks in parallel, and others asking meanwhile wait for
    /// that one result.
    /// </summary>
    static readonly Lazy<Dictionary<string, float[]>> All = new(() =>
        MusicComposer.TrackIds.AsParallel().ToDictionary(id => id, id => MusicComposer.RenderPass(id, MusicPart.All, PastTheEnd)));

    /// <summary>
    /// Returns the shared array itself, so a caller that wants to change samples has to work on a
    /// copy.
    /// </summary>
    public static float[] Pass(string id) => All.Value[id];
}
