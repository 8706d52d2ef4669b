/*
 * Holds the synthesised sounds to measured limits, both as bare clips from GameSounds.Build and as
 * they leave the mixer through BusyMoments and Program.Heard. SoundPlan supplies the target
 * loudness of each role, and one test keeps the written table in step with it. The meter is itself
 * tested on sines whose readings can be worked out by hand, because the other limits rest on it.
 * Further tests look at spectra and envelopes to find folded harmonics, clicks at starts, stops
 * and loop joins, and events that sound alike.
 */
using Updraft.AudioTool;
using Updraft.Game;
using static Updraft.Game.SoundSynth;

namespace Updraft.Game.Tests;

/// <summary>The mix and the clips measured as a listener would: peaks between samples, K-weighted loudness, spectra.</summary>
public class SoundLevelTests
{
    [Fact]
    public void The_meter_reads_known_signals()
    {
        // a 1 kHz sine at full scale reads −3.01 LUFS; a sine sampled off its crests has a higher true peak
        var sine = new float[Rate * 2];
        for (int i = 0; i < sine.Length; i++) sine[i] = MathF.Sin(2 * MathF.PI * 1000 * i / Rate);
        // A full-scale sine has a mean power of 0.5, and 10 * log10(0.5) = -3.01; near 1 kHz the
        // weighting has no net effect. The last argument compares to one decimal place.
        Assert.Equal(-3.01, AudioMeasure.IntegratedLoudness(sine, 1, Rate), 1);
        var offCrest = new float[Rate];
        // At a quarter of the sample rate and 45 degrees off, every sample is 0.5 * 0.707 = 0.354
        // in size, or -9.0 dB, while the wave itself reaches 0.5, or -6.0 dB.
        for (int i = 0; i < offCrest.Length; i++) offCrest[i] = 0.5f * MathF.Sin(2 * MathF.PI * (Rate / 4f) * i / Rate + MathF.PI / 4);
        Assert.InRange(AudioMeasure.ToDb(AudioMeasure.Peak(offCrest)), -9.2, -8.8);      // the samples miss the crests by 3 dB
        Assert.InRange(AudioMeasure.ToDb(AudioMeasure.TruePeak(offCrest)), -6.3, -5.8);  // the wave between them does not
        // SoundLoudness is a second meter and has to agree with AudioMeasure on the same signal.
        Assert.Equal(-3.01, SoundLoudness.Measure(sine, 1, Rate, integrated: true), 1);
    }

    const int Rate = SampleRate;

    [Fact]
    public void The_busiest_moments_never_clamp_stay_under_one_decibel_below_full_scale_and_the_limiter_seldom_acts()
    {
        foreach (var moment in BusyMoments.All)
        {
            var heard = BusyMoments.Hear(moment);
            var mix = heard.Mix;
            // A silent mix would meet every upper limit below, so the moment must first be shown
            // to sound.
            Assert.True(AudioMeasure.Peak(mix) > 0.05, moment.Name + " is silent");
            // Not one sample may come within a thousandth of full scale, where clamping would
            // begin to flatten the wave.
            Assert.Equal(0, AudioMeasure.CountOver(mix, 0.999f));
            double truePeak = AudioMeasure.ToDb(AudioMeasure.TruePeak(mix, 2));
            Assert.True(truePeak <= -1.0, $"{moment.Name}: true peak {truePeak:F2} dBTP");
            // the loud moments make room by design: the master's limiter never cuts deep
            Assert.True(heard.LimiterDeepestDb <= 3.0, $"{moment.Name}: the limiter cut {heard.LimiterDeepestDb:F1} dB");
        }
        var busy = BusyMoments.Hear(BusyMoments.BusyRunMoment);
        Assert.True(busy.LimitedShare <= 0.05, $"the limiter acted in {busy.LimitedShare:P1} of a busy run");
    }

    [Fact]
    public void The_music_and_the_flight_beds_make_room_for_the_crash_but_not_for_a_bounce()
    {
        // The moments are found by name, so renaming one makes Single throw here.
        var crash = BusyMoments.Hear(BusyMoments.All.Single(m => m.Name == "crash in flight"));
        Assert.Equal(GameAudioAssets.DUCK_DB, crash.DuckDeepestDb, 1);
        // The bounce is the counter-check: neither the music's duck nor the effects bus may move
        // for it, to one decimal place.
        var bounce = BusyMoments.Hear(BusyMoments.All.Single(m => m.Name == "bounce at speed"));
        Assert.Equal(0.0, bounce.DuckDeepestDb, 1);
        Assert.Equal(0.0, bounce.EffectsBusDeepestDb, 1);
    }

    [Fact]
    public void Every_role_is_heard_through_the_mixer_within_a_decibel_of_its_plan()
    {
        // Deviations are collected and asserted once at the end, so a single run names every sound
        // that is off.
        var off = new List<string>();
        foreach (var name in GameSounds.EffectNames)
        {
            var target = SoundPlan.For(name);
            // A name can have several variants. The index picks the same variant in the mixer as
            // in the array.
            for (int i = 0; i < GameSounds.Build(name).Length; i++)
            {
                double heard = Updraft.AudioTool.Program.Heard(name, i);
                if (Math.Abs(heard - target.Lufs) > 1.0) off.Add($"{name}: heard at {heard:F1} LUFS, its role {target.Role} is planned at {target.Lufs}");
            }
        }
        Assert.Empty(off);
    }

    [Theory]
    [InlineData("flyLoop")]
    [InlineData("spin")]
    [InlineData("gliderIdle")]
    [InlineData("crash")]
    public void A_loop_or_a_one_shot_starts_and_stops_without_a_step(string name)
    {
        var clip = GameSounds.Build(name)[0];
        // The limit for the start is taken from the bare clip's own peak: a peak of 0.5 allows
        // 0.015 in each of the first eight values that sound.
        float peak = clip.Max(MathF.Abs);
        // the first frames that sound rise from silence, and the last ones before the silence after a stop fall into it
        var started = BusyMoments.Alone(name, 0, 0.2f);
        // Leading zeros are skipped, because playback need not begin with the very first value.
        int first = Array.FindIndex(started, v => v != 0f);
        Assert.True(first >= 0, name + " never sounded");
        for (int i = first; i < first + 8; i++) Assert.True(MathF.Abs(started[i]) <= 0.03f * peak, $"{name} starts on a step: {started[i]:F4} against a peak of {peak:F4}");
        var stopped = BusyMoments.Stopped(name, 0.15f, 0.1f);
        // A fading tail can leave traces that are not exactly zero, so anything up to 1e-7 counts
        // as silence here.
        int last = Array.FindLastIndex(stopped, v => MathF.Abs(v) > 1e-7f);
        // The last sounding value must lie more than 100 values before the end; otherwise the
        // recording ends before the sound has stopped.
        Assert.True(last > 0 && last < stopped.Length - 100, name + " did not stop");
        float before = 0;
        // The stop is judged against the level at the beginning of the recording, while the sound
        // still plays, as a loop may be quieter there than at its peak.
        for (int i = 0; i < 400; i++) before = MathF.Max(before, MathF.Abs(stopped[i]));
        for (int i = last - 8; i <= last; i++) Assert.True(MathF.Abs(stopped[i]) <= 0.03f * before, $"{name} stops on a step: {stopped[i]:F4} against {before:F4} before");
    }

    [Fact]
    public void Every_clip_sits_at_its_roles_loudness_with_room_for_its_peaks()
    {
        foreach (var name in GameSounds.EffectNames)
        {
            // The target decides the measure: integrated roles are judged over the whole clip, the
            // others by their loudest momentary window.
            var target = SoundPlan.For(name);
            foreach (var clip in GameSounds.Build(name))
            {
                // a mono clip is heard on both speakers: 3 dB over the clip measured alone
                double lufs = (target.Integrated ? AudioMeasure.IntegratedLoudness(clip, 1, Rate) : AudioMeasure.MaxMomentary(clip, 1, Rate)) + SoundPlan.BOTH_SPEAKERS_DB;
                Assert.True(Math.Abs(lufs - target.Lufs) <= 0.5, $"{name}: {lufs:F1} LUFS as heard, its role {target.Role} wants {target.Lufs}");
                double tp = AudioMeasure.ToDb(AudioMeasure.TruePeak(clip));
                Assert.True(tp <= -1.0, $"{name}: true peak {tp:F1} dBTP");
                Assert.True(Math.Abs(AudioMeasure.Dc(clip)) < 0.01, $"{name} has a DC offset");
            }
        }
    }

    [Fact]
    public void The_plan_puts_importance_in_order()
    {
        double L(string n) => SoundPlan.For(n).Lufs;
        // the crash is the loudest event, impacts and rewards stand over the interface, loops sit under the one-shots
        Assert.True(L("crash") > L("bounce") && L("crash") > L("finishLandJingle"));
        Assert.True(L("bounce") > L("uiClick") && L("collectible") > L("bounceEnemy"));
        Assert.True(L("uiClick") > SoundPlan.MusicTarget.Lufs, "the interface is heard over the music");
        Assert.True(SoundPlan.MusicTarget.Lufs > L("flyLoop"), "the fly loop does not bury the music");
        // The final signal must stand 0.5 to 2 dB over the first countdown beep: enough to stand
        // out, not enough to startle.
        Assert.InRange(L("timerGO") - L("timer1"), 0.5, 2);
        foreach (var n in GameSounds.EffectNames.Where(n => SoundPlan.For(n).Integrated))
            Assert.True(L(n) < L("uiClick"), n);
    }

    [Fact]
    public void The_loudness_table_beside_the_sounds_matches_the_plan()
    {
        var lines = File.ReadAllLines(Path.Combine(RepositoryRoot(), "src", "Updraft.Game", "audio", "LOUDNESS.md"));
        foreach (SoundRole role in Enum.GetValues<SoundRole>())
        {
            // The bar after the role is part of the match, so a role whose name begins like
            // another's cannot pick up the wrong row.
            var row = lines.FirstOrDefault(l => l.StartsWith("| " + role + " |", StringComparison.Ordinal));
            Assert.True(row is not null, $"no row for {role}");
            // The row begins with a bar, so cell 0 is empty, cell 1 is the role, cell 2 the
            // loudness and cell 4 the list of sounds.
            var cells = row!.Split('|', StringSplitOptions.TrimEntries);
            Assert.Equal(SoundPlan.RoleLufs(role), double.Parse(cells[2], System.Globalization.CultureInfo.InvariantCulture));
            var listed = cells[4].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            var expected = GameSounds.EffectNames.Where(n => SoundPlan.RoleOf(n) == role).ToArray();
            // Both lists are sorted, so the order in the table is free, but a missing or surplus
            // name fails. The music row is checked for its loudness only.
            if (role != SoundRole.Music) Assert.Equal(expected.OrderBy(x => x), listed.Select(x => x.Trim('`')).OrderBy(x => x));
        }
    }

    [Theory]
    [InlineData(Wave.Square, 3000f)]
    [InlineData(Wave.Saw, 3000f)]
    [InlineData(Wave.Square, 1320f)]
    [InlineData(Wave.Saw, 5200f)]
    public void Square_and_saw_tones_keep_their_energy_on_their_harmonics(Wave wave, float hz)
    {
        // Start and end pitch are equal, so the tone holds still and its harmonics stay in narrow
        // lines.
        var tone = Tone(hz, hz, 1f, wave, 0.01f, 0.01f);
        var spectrum = AudioMeasure.PowerSpectrum(tone, 1, 14);
        // The spectrum runs from 0 to half the sample rate, so Length - 1 steps span Rate / 2.
        double binHz = Rate / (2.0 * (spectrum.Length - 1));
        double harmonic = 0, total = 0;
        // Starts at 1 to leave out the constant part.
        for (int k = 1; k < spectrum.Length; k++)
        {
            double f = k * binHz, h = f / hz;
            total += spectrum[k];
            // Measures the distance to the nearest multiple of the pitch in hertz: at 3000 Hz,
            // 6020 lies 20 away and counts as harmonic, while 6100 lies 100 away and does not.
            if (Math.Abs(h - Math.Round(h)) * hz < 30) harmonic += spectrum[k];
        }
        double folded = 1 - harmonic / total;
        // a naive wave folds 1–2.5 % back at these pitches
        Assert.True(folded < 0.004, $"{folded:P2} of the energy folded back between the harmonics");
    }

    [Theory]
    [InlineData("flyLoop", GameSounds.FLY_LOOP_SECONDS, 1f / GameSounds.FLY_GUST_SECONDS)]
    [InlineData("gliderIdle", GameSounds.GLIDER_LOOP_SECONDS, GameSounds.GLIDER_FLUTTER_HZ)]
    [InlineData("spin", GameSounds.SPIN_LOOP_SECONDS, GameSounds.SPIN_PULSE_HZ)]
    public void Loops_hold_a_whole_number_of_their_pulse_and_join_without_a_click(string name, float seconds, float pulseHz)
    {
        var clip = GameSounds.Build(name)[0];
        Assert.Equal(Samples(seconds), clip.Length);
        // A loop has to end where its pulse begins again: 2 s at 3 Hz would hold 6 pulses and
        // pass, 2.1 s would hold 6.3 and stumble at every join.
        double pulses = seconds * pulseHz;
        Assert.Equal(Math.Round(pulses), pulses, 3);
        // the pulse is really in the sound: the envelope one pulse apart matches, half a pulse apart it does not
        var env = Envelope(clip, 0.01f);
        // The pulse length in envelope steps of 10 ms; a 2 Hz pulse would be 50 steps.
        int period = (int)Math.Round(1 / pulseHz / 0.01f);
        // Comparing needs more than two pulses in the clip; a shorter loop skips this part and is
        // only checked for length and join.
        if (period * 2 < env.Length)
        {
            double same = AudioMeasure.Correlation(env.AsSpan(0, env.Length - period), env.AsSpan(period));
            double half = AudioMeasure.Correlation(env.AsSpan(0, env.Length - period / 2), env.AsSpan(period / 2));
            Assert.True(same > half + 0.2, $"{name}: envelope correlation {same:F2} a pulse apart, {half:F2} half a pulse apart");
        }
        // The jump from the last sample back to the first may be no larger than the largest step
        // inside the clip, so the join does not stand out as a click.
        float maxStep = 0;
        for (int i = 1; i < clip.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(clip[i] - clip[i - 1]));
        Assert.True(MathF.Abs(clip[^1] - clip[0]) <= maxStep, name);
    }

    [Fact]
    public void The_fly_loop_is_wind_with_body_and_the_crash_hits_before_it_fades()
    {
        var wind = GameSounds.Build("flyLoop")[0];
        var ws = AudioMeasure.PowerSpectrum(wind, 1);
        Assert.True(AudioMeasure.ShareAbove(ws, Rate, 10000) < 0.03, "the wind is hiss");
        Assert.True(AudioMeasure.ShareBelow(ws, Rate, 1000) > 0.5, "the wind has no body");

        var crash = GameSounds.Build("crash")[0];
        var env = Envelope(crash, 0.01f);
        // The index counts 10 ms windows, so a top of at most 3 puts the loudest moment within the
        // first 40 ms.
        int top = Array.IndexOf(env, env.Max());
        Assert.True(top <= 3, "the crash's loudest moment comes at once, the impact");
        Assert.True(crash.Length / (float)Rate >= 0.8f, "the crash has a tail");
        // Window 40 is 0.4 s in, which exists because the clip was just shown to last 0.8 s. The
        // limit of 3 % is about 30 dB below the impact.
        Assert.True(env[(int)(0.4f / 0.01f)] > env[top] * 0.03f, "something still falls 0.4 s after the impact");
        Assert.True(AudioMeasure.ShareAbove(AudioMeasure.PowerSpectrum(GameSounds.Build("targetPartExplosion")[0]), Rate, 10000) < 0.05);
    }

    [Fact]
    public void Different_events_do_not_share_a_sound()
    {
        var prints = GameSounds.EffectNames.Select(n => (name: n, print: Fingerprint(GameSounds.Build(n)[0]))).ToArray();
        var alike = new List<string>();
        // Each pair is visited once, with the earlier name first; the exceptions removed below
        // depend on that order in their text.
        for (int a = 0; a < prints.Length; a++)
            for (int b = a + 1; b < prints.Length; b++)
            {
                double spectrum = AudioMeasure.Correlation(prints[a].print.bands, prints[b].print.bands);
                double shape = AudioMeasure.Correlation(prints[a].print.envelope, prints[b].print.envelope);
                // Both likenesses must be high: two sounds may share a colour if their course in
                // time differs, or the other way round.
                if (spectrum > 0.97 && shape > 0.97) alike.Add($"{prints[a].name}/{prints[b].name} ({spectrum:F3}, {shape:F3})");
            }
        // the countdown's three beeps are meant to be one sound
        alike.RemoveAll(p => p.StartsWith("timer1/timer2") || p.StartsWith("timer1/timer3") || p.StartsWith("timer2/timer3"));
        Assert.Empty(alike);
    }

    /// <summary>Band levels (dB in 24 log-spaced bands) and the loudness envelope of the first 0.6 s (20 ms steps).</summary>
    static (float[] bands, float[] envelope) Fingerprint(float[] clip)
    {
        var spec = AudioMeasure.PowerSpectrum(clip, 1, 12);
        double binHz = Rate / (2.0 * (spec.Length - 1));
        var bands = new float[24];
        for (int k = 1; k < spec.Length; k++)
        {
            double f = k * binHz;
            // Places the frequency on a logarithmic scale from 50 to 16000 Hz: 50 falls in band 0
            // and about 894 in band 12. Frequencies beyond either end are put in the outermost
            // band.
            int band = (int)Math.Clamp(Math.Log(f / 50) / Math.Log(16000.0 / 50) * 24, 0, 23);
            bands[band] += (float)spec[k];
        }
        // The bands hold power, so the root turns them into amplitudes for ToDb. The tiny addend
        // keeps an empty band from giving the logarithm of zero.
        for (int i = 0; i < bands.Length; i++) bands[i] = (float)AudioMeasure.ToDb(Math.Sqrt(bands[i]) + 1e-9);
        var env = Envelope(clip, 0.02f);
        // 30 steps of 20 ms make 0.6 s. A shorter clip leaves zeros at the end, so all shapes have
        // the same length and can be correlated.
        var shape = new float[30];
        for (int i = 0; i < shape.Length && i < env.Length; i++) shape[i] = env[i];
        return (bands, shape);
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder holds the solution file, since the
    /// loudness table is read from the source tree. Passing the top of the drive gives null and
    /// ends in the exception.
    /// </summary>
    static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Updraft.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Gives the root mean square of each window, without overlap. The division drops an incomplete
    /// last window, so 1.005 s in steps of 10 ms yields 100 values, and a clip shorter than one
    /// window yields none.
    /// </summary>
    static float[] Envelope(float[] x, float seconds)
    {
        int w = Samples(seconds);
        var env = new float[x.Length / w];
        for (int b = 0; b < env.Length; b++)
        {
            double s = 0;
            // Squares are summed in double so that rounding does not build up over a long window.
            for (int i = b * w; i < (b + 1) * w; i++) s += x[i] * (double)x[i];
            env[b] = (float)Math.Sqrt(s / w);
        }
        return env;
    }
}
