/*
 * Checks audio playback, mixing and limiting without a sound device. Playing builds a headless
 * host with one silent speaker, and a test then drives two separate things: host.RunFrames and
 * Step move the sources' positions by 1/60 s a frame, while AudioRenderer.Render fills a buffer of
 * interleaved stereo floats whose levels can be measured. The host must exist before a renderer is
 * made, because the renderer takes AudioSystem.Current. The limiter tests at the end need no host
 * and pass generated buffers straight to PeakLimiter, which rewrites them in place.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Engine.Tests;

public class AudioTests
{
    const int Rate = 44100;

    /// <summary>
    /// A mono sine. The sample count is cut to a whole number, and at the default amplitude of 0.5
    /// the mean power is 0.5² / 2 = 0.125, the figure the low-pass test relies on.
    /// </summary>
    static AudioClip Tone(float hz, float seconds, int rate = Rate, float amplitude = 0.5f)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return AudioClip.Create($"{hz}Hz", s, 1, rate);
    }

    /// <summary>
    /// For tests of timing alone. The low default rate keeps clips small: one second is 1000
    /// samples.
    /// </summary>
    static AudioClip Silence(float seconds, int rate = 1000) => AudioClip.Create("quiet", new float[(int)(seconds * rate)], 1, rate);

    /// <summary>
    /// Builds the source inside the scene's callback, which LoadScene has to run before it returns,
    /// or src would still be null. Nothing sounds until the test calls Play, and setup runs last,
    /// so it can override what is set here. The caller owns the host and must dispose it.
    /// </summary>
    static (HeadlessHost host, AudioSource source) Playing(AudioClip clip, Action<AudioSource>? setup = null)
    {
        var host = HeadlessHost.ForTests(frameDelta: 1f / 60f);
        AudioSource? src = null;
        host.Runtime.SceneManager.Register("a", _ =>
        {
            var o = new SceneObject("Speaker");
            src = o.AddComponent<AudioSource>();
            src.playOnAwake = false;
            src.clip = clip;
            setup?.Invoke(src);
        });
        host.LoadScene("a");
        return (host, src!);
    }

    /// <summary>
    /// Mean square over both channels together, so a mono sine heard equally left and right gives
    /// the same figure as one channel alone. The sum is kept in double so that thousands of small
    /// squares don't lose precision. An empty span gives NaN.
    /// </summary>
    static double Energy(ReadOnlySpan<float> stereo)
    {
        double e = 0;
        foreach (var v in stereo) e += v * (double)v;
        return e / stereo.Length;
    }

    /// <summary>
    /// Each frame count is 60 / |pitch| for the one-second clip: at pitch 2 it lasts 0.5 s, or 30
    /// frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(2f, 30)]
    [InlineData(0.5f, 120)]
    [InlineData(-1f, 60)]    // backwards from the end
    [InlineData(-3f, 20)]
    public void APlayEndsWhenTheClipRunsOutAtItsPitch(float pitch, int frames)
    {
        var (host, src) = Playing(Silence(1f), s => s.pitch = pitch);
        using var _ = host;
        src.Play();
        Assert.True(src.isPlaying);
        // Stops one frame short of the end. At pitch 2 the position is then 29 × 2 / 60 = 0.967 s;
        // at pitch −3 it is 1 − 19 × 3 / 60 = 0.05 s, which is why the two directions need
        // different ranges.
        host.RunFrames(frames - 1);
        Assert.True(src.isPlaying);
        if (pitch < 0) Assert.InRange(src.time, 0.001f, 1f / 3f);
        else Assert.InRange(src.time, 1f - 1f / 20f, 1f);
        host.Step();
        Assert.False(src.isPlaying);
        // A play that ran out is rewound to zero in either direction and has left the system's
        // list of sources.
        Assert.Equal(0f, src.time);
        Assert.Empty(AudioSystem.Current!.Sources);
    }

    [Fact]
    public void LoopsWrapPausesHoldAndRealTimeIgnoresTheTimeScale()
    {
        var (host, src) = Playing(Silence(0.5f), s => s.loop = true);
        using var _ = host;
        src.Play();
        Time.TimeScale = 0f; // audio runs on real time
        // 45 frames are 0.75 s, one and a half times the 0.5 s clip, so the position wraps to 0.25
        // s.
        host.RunFrames(45);
        Assert.True(src.isPlaying);
        Assert.Equal(0.25f, src.time, 3);
        src.Pause();
        host.RunFrames(30);
        Assert.False(src.isPlaying);
        Assert.Equal(0.25f, src.time, 3);
        src.UnPause();
        // Six frames add 0.1 s to the held 0.25 s, which shows that the paused time was not
        // counted.
        host.RunFrames(6);
        Assert.Equal(0.35f, src.time, 3);
        // pitch is clamped to −3 … 3 and volume to 0 … 1
        src.pitch = 9;
        src.volume = 2;
        Assert.Equal(3f, src.pitch);
        Assert.Equal(1f, src.volume);
        // disabling a source stops it; a destroyed one leaves the playing list
        src.Enabled = false;
        Assert.False(src.isPlaying);
        src.Enabled = true;
        src.Play();
        // The empty list is expected after two further frames, not straight after the call to
        // Destroy.
        SceneObject.Destroy(src.SceneObject);
        host.Step();
        host.Step();
        Assert.Empty(AudioSystem.Current!.Sources);
    }

    [Fact]
    public void PlayOnAwakeStartsACopyOfATemplate()
    {
        using var host = HeadlessHost.ForTests();
        host.Runtime.SceneManager.Register("a", _ => { });
        host.LoadScene("a");
        var template = SceneObject.CreateTemplate("Jingle");
        var s = template.AddComponent<AudioSource>();
        s.clip = Silence(1f);
        s.volume = 0.3f;
        var copy = SceneObject.Instantiate(template).GetComponent<AudioSource>()!;
        // No frame is stepped in between: the copy must be playing as soon as Instantiate returns,
        // while the template it came from stays silent.
        Assert.True(copy.isPlaying);
        Assert.False(s.isPlaying);
        Assert.Equal(0.3f, copy.volume);
    }

    [Fact]
    public void MixerParametersRoundTripByName()
    {
        // WithLowpass supplies the exposed name LowpassFrequency, which acts on the master group;
        // FlyCutoff is exposed by hand on a child group.
        var mixer = AudioMixer.WithLowpass("Game");
        var fly = mixer.AddGroup("Fly");
        mixer.ExposeParameter("FlyCutoff", fly, MixerParameter.LowpassCutoff);
        Assert.True(mixer.GetFloat("LowpassFrequency", out var initial));
        Assert.Equal(22000f, initial);
        Assert.True(mixer.SetFloat("LowpassFrequency", 5000f));
        Assert.True(mixer.GetFloat("LowpassFrequency", out var v));
        Assert.Equal(5000f, v);
        // A value out of range is accepted and clamped to 22000, so SetFloat still returns true.
        // An unknown name or NaN is refused with false.
        Assert.True(mixer.SetFloat("LowpassFrequency", 1e6f));
        mixer.GetFloat("LowpassFrequency", out v);
        Assert.Equal(22000f, v);
        Assert.False(mixer.SetFloat("Nope", 1f));
        Assert.False(mixer.GetFloat("Nope", out v));
        Assert.Equal(0f, v);
        Assert.False(mixer.SetFloat("LowpassFrequency", float.NaN));
        mixer.SetFloat("FlyCutoff", 800);
        Assert.Equal(800f, fly.lowpassCutoff);
        // Clearing a parameter puts the group back at its open cutoff of 22000 rather than at the
        // last value set.
        Assert.True(mixer.ClearFloat("FlyCutoff"));
        Assert.Equal(22000f, fly.lowpassCutoff);
        Assert.Same(mixer, fly.audioMixer);
        Assert.Same(mixer.master, fly.parent);
    }

    [Fact]
    public void TheLowpassParameterCutsHighFrequenciesInTheMix()
    {
        var mixer = AudioMixer.WithLowpass();
        var group = mixer.AddGroup("Fly");
        mixer.ExposeParameter("FlyLowpass", group, MixerParameter.LowpassCutoff);
        var (host, high) = Playing(Tone(8000, 2f), s => { s.loop = true; s.outputAudioMixerGroup = group; });
        using var _ = host;
        var low = high.SceneObject.AddComponent<AudioSource>();
        low.playOnAwake = false;
        low.clip = Tone(200, 2f);
        low.loop = true;
        var renderer = new AudioRenderer(AudioSystem.Current!, Rate, 2048);
        var buf = new float[4096 * 2];

        // Power of one source alone at the given cutoff. Both sources are stopped first so the
        // other can't add to the sum, and the first buffer of 4096 frames, about 93 ms, is thrown
        // away because it also holds the fades of the stop and start.
        double Measure(AudioSource which, float cutoff)
        {
            high.Stop(); low.Stop();
            which.Play();
            Assert.True(mixer.SetFloat("FlyLowpass", cutoff));
            low.outputAudioMixerGroup = group;
            renderer.Render(buf, 4096);           // let the filter settle
            renderer.Render(buf, 4096);
            return Energy(buf);
        }

        double highOpen = Measure(high, 22000), highCut = Measure(high, 1000);
        double lowOpen = Measure(low, 22000), lowCut = Measure(low, 1000);
        Assert.InRange(highOpen, 0.1, 0.14);       // a 0.5 sine has a power of 0.125, nearly untouched
        // The bound is about 27 dB down. A plain first-order filter would keep roughly 1/65, or
        // 1.5 percent, three octaves above its cutoff and fail here.
        Assert.True(highCut < highOpen * 0.002, $"8 kHz through a 1 kHz low-pass kept {highCut / highOpen:P3} of its power");
        Assert.InRange(lowCut / lowOpen, 0.9, 1.1); // 200 Hz passes

        // the master's own exposed low-pass also acts on everything
        mixer.SetFloat("FlyLowpass", 22000);
        // The group's own filter is wide open at this point, so the loss measured next must come
        // from the master.
        Assert.True(mixer.SetFloat("LowpassFrequency", 1000));
        Assert.True(Measure(high, 22000) < highOpen * 0.002);
    }

    [Fact]
    public void ADeferredClipIsMadeOnlyWhenReadAndTheMixPlaysSilenceUntilItIsThere()
    {
        int made = 0;
        var gate = new TaskCompletionSource<float[]>();
        // The factory counts its calls and hands back a task that stays unfinished until the test
        // sets the gate, so the moment the samples arrive is under the test's control.
        var clip = AudioClip.CreateDeferred("late", Rate, 1, Rate, () => { made++; return gate.Task; });
        Assert.Equal(1f, clip.length);
        Assert.False(clip.IsReady);
        var (host, src) = Playing(clip, s => s.loop = true);
        using var _ = host;
        src.Play();
        host.RunFrames(30);
        Assert.Equal(0, made); // playing without a mix (headless) never makes the samples

        var renderer = new AudioRenderer(AudioSystem.Current!, Rate, 512);
        var buf = new float[512 * 2];
        // The first mix is what asks for the samples. It must return at once with silence, since
        // nothing will complete the gate while Render runs on this same thread.
        renderer.Render(buf, 512);
        Assert.Equal(1, made);
        Assert.Equal(0.0, Energy(buf)); // the mix did not wait for them

        gate.SetResult(Enumerable.Repeat(0.5f, Rate).ToArray());
        Assert.True(clip.IsReady);
        // The first buffer after the samples arrive may hold the fade-in and the limiter's delay,
        // so the level is read at the end of the second.
        renderer.Render(buf, 512);
        renderer.Render(buf, 512);
        Assert.Equal(0.5f, buf[^1]);
        Assert.Equal(1, made);

        // a reader waits for the samples; samples that don't fill the announced length are an error
        var wrong = AudioClip.CreateDeferred("short", 100, 2, Rate, () => Task.FromResult(new float[100]));
        // 100 frames of 2 channels need 200 floats, and the factory delivers 100. The error
        // appears when Data is read, not when the clip is created.
        Assert.Throws<InvalidOperationException>(() => wrong.Data.Length);
        var ok = AudioClip.CreateDeferred("ok", 100, 2, Rate, () => Task.Run(() => new float[200]));
        Assert.Equal(200, ok.Data.Length);
    }

    [Fact]
    public void MixingFollowsVolumePanDistancePitchAndGroupVolume()
    {
        // A constant signal makes gains readable from a single frame: the output is 0.5 times the
        // gain.
        var clip = AudioClip.Create("dc", Enumerable.Repeat(0.5f, Rate).ToArray(), 1, Rate);
        var (host, src) = Playing(clip, s => s.loop = true);
        using var _ = host;
        var renderer = new AudioRenderer(AudioSystem.Current!, Rate, 512);
        var buf = new float[1024 * 2];
        (float l, float r) Level()
        {
            renderer.Render(buf, 1024); // the first block ramps from the last gains
            renderer.Render(buf, 1024);
            return (buf[^2], buf[^1]);
        }
        src.Play();
        Assert.Equal((0.5f, 0.5f), Level());
        src.volume = 0.5f;
        Assert.Equal((0.25f, 0.25f), Level());
        // Panning hard right silences the left and leaves the right at 0.25; the side panned
        // towards is not boosted.
        src.panStereo = 1f;
        Assert.Equal((0f, 0.25f), Level());

        // fully 3D: at four times the minimum distance to the listener's left, a quarter as loud on the left only
        src.panStereo = 0;
        src.volume = 1;
        src.spatialBlend = 1;
        src.minDistance = 2;
        var ear = new SceneObject("Ear").AddComponent<AudioListener>();
        // With a minimum distance of 2 and the source 8 away, the gain is 2 / 8, so 0.5 becomes
        // 0.125 on the left and nothing on the right.
        src.Transform.Position = new Vector3(-8, 0, 0);
        var (l3, r3) = Level();
        Assert.Equal(0.125f, l3, 4);
        Assert.Equal(0f, r3, 4);

        // a group's volume in decibels
        src.spatialBlend = 0;
        var mixer = new AudioMixer();
        var g = mixer.AddGroup("Sfx");
        mixer.ExposeParameter("SfxVolume", g, MixerParameter.Volume);
        src.outputAudioMixerGroup = g;
        // −6.0206 dB is a factor of 10^(−6.0206 / 20) = 0.5, which halves the level to 0.25.
        mixer.SetFloat("SfxVolume", -6.0206f);
        var (lg, _) = Level();
        Assert.Equal(0.25f, lg, 3);
        SceneObject.Destroy(ear.SceneObject);
    }

    [Fact]
    public void TheMixerAllocatesNothingOnceWarm()
    {
        var mixer = AudioMixer.WithLowpass();
        // The pitch of 1.3 makes the clip advance by a fraction of a sample per frame. With the
        // second source, which is stereo, at half the rate and partly 3D, the measurement covers
        // more than the plain copying case.
        var (host, src) = Playing(Tone(440, 1f), s => { s.loop = true; s.outputAudioMixerGroup = mixer.master; s.pitch = 1.3f; });
        using var _ = host;
        var other = src.SceneObject.AddComponent<AudioSource>();
        other.playOnAwake = false;
        other.clip = AudioClip.Create("stereo", new float[2000], 2, 22050);
        other.loop = true;
        other.spatialBlend = 0.5f;
        src.Play();
        other.Play();
        var renderer = new AudioRenderer(AudioSystem.Current!, Rate, 1024);
        var buf = new float[1024 * 2];
        // One block before measuring, so that first-use allocations fall outside the windows.
        renderer.Render(buf, 1024);
        // The runtime may allocate now and then (tiered JIT); steady state means a whole window
        // of mixing allocates nothing.
        long best = long.MaxValue;
        // Tries up to five windows of 50 blocks, keeps the lowest count and stops at the first
        // window that allocated nothing.
        for (int w = 0; w < 5 && best > 0; w++)
        {
            // Counts this thread's allocations alone, which fits because Render is called on it
            // directly.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++)
            {
                // Moves the cutoff before every block, so following a changing parameter has to be
                // free of allocation too.
                mixer.SetFloat("LowpassFrequency", 1000 + i * 100);
                renderer.Render(buf, 1024);
            }
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, best);
    }

    [Fact]
    public void VolumeTweensFadeTheSource()
    {
        var (host, src) = Playing(Silence(5f));
        using var _ = host;
        src.Play();
        src.TweenVolume(0f, 0.5f).SetEase(Ease.Linear).OnComplete(src.Stop);
        // Half of the 30-frame linear fade, hence half the volume. The 16 frames that follow go
        // one past the end, so the completion callback has stopped the source by then.
        host.RunFrames(15);
        Assert.Equal(0.5f, src.volume, 2);
        host.RunFrames(16);
        Assert.Equal(0f, src.volume);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void A_fade_out_eases_to_silence_stops_and_allocates_nothing_once_pooled()
    {
        var (host, src) = Playing(Silence(5f));
        using var _ = host;
        // As a volume tween eases: the reference is the same fade made by one.
        var reference = new SceneObject("Reference").AddComponent<AudioSource>();
        reference.playOnAwake = false;
        reference.clip = src.clip;
        long best = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            // The previous round's fades left both volumes at zero, so each round has to set them
            // again.
            src.volume = reference.volume = 0.8f;
            src.Play();
            reference.Play();
            long before = GC.GetAllocatedBytesForCurrentThread();
            src.FadeOutAndStop(0.5f);
            // Measures the call to FadeOutAndStop and not the frames that follow. Round 0 is left
            // out because it may fill the pool, and the reading comes before the reference tween
            // starts, so that tween's allocations are not counted.
            if (round > 0) best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
            reference.TweenVolume(0f, 0.5f);
            host.RunFrames(15);
            Assert.Equal(reference.volume, src.volume, 4);
            Assert.True(src.isPlaying && src.volume is > 0.05f and < 0.5f, $"{src.volume} half way");
            host.RunFrames(16);
            Assert.Equal(0f, src.volume);
            Assert.False(src.isPlaying);
        }
        Assert.Equal(0, best);
    }

    [Fact]
    public void ClipsDescribeTheirSamples()
    {
        var c = AudioClip.Create("s", new float[44100 * 2], 2, 44100);
        // samples counts frames, not floats: 88200 floats in two channels are 44100.
        Assert.Equal(44100, c.samples);
        Assert.Equal(1f, c.length);
        // Three floats can't be divided into whole stereo frames; the next case has a valid length
        // but a rate of zero.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new float[3], 2, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("z", new float[3], 1, 0));
    }
}

public class PeakLimiterTests
{
    const int Rate = 44100;

    public static TheoryData<string, float> LoudSignals => new()
    {
        { "noise", 3f }, { "low sine", 2f }, { "high sine", 2f }, { "step", 4f }, { "clicks", 6f },
    };

    /// <summary>
    /// Interleaved stereo that is loud strictly between one eighth and one half of its length and
    /// at 0.1 elsewhere, leaving a quiet tail in which the gain can recover. The right channel is
    /// the left times −0.7, so the left sets the peak. The fixed seed repeats the same noise on
    /// each run. Any kind without a case of its own, "clicks" among them, gives one sample in every
    /// 500 frames.
    /// </summary>
    static float[] Signal(string kind, float amplitude, int frames)
    {
        var rnd = new Random(7);
        var x = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            bool loud = i > frames / 8 && i < frames / 2;
            float a = loud ? amplitude : 0.1f;
            float v = kind switch
            {
                "noise" => (float)(rnd.NextDouble() * 2 - 1),
                "low sine" => MathF.Sin(2 * MathF.PI * 150 * i / Rate),
                "high sine" => MathF.Sin(2 * MathF.PI * 9000 * i / Rate + 0.7f),
                "step" => 1f,
                _ => i % 500 == 0 ? 1f : 0f,
            };
            x[2 * i] = a * v;
            x[2 * i + 1] = -0.7f * a * v;
        }
        return x;
    }

    [Theory]
    [MemberData(nameof(LoudSignals))]
    public void Loud_input_never_passes_the_ceiling_and_the_gain_comes_back(string kind, float amplitude)
    {
        var limiter = new PeakLimiter(Rate, ceilingDb: -1.5f);
        int frames = Rate;
        var x = Signal(kind, amplitude, frames);
        // Feeds the second of sound in pieces of 1000 frames, the last one 100, so the limiter
        // must carry its state across calls. Offsets are doubled because a frame is two floats.
        for (int b = 0; b < frames; b += 1000) limiter.Process(x.AsSpan(b * 2, Math.Min(1000, frames - b) * 2), Math.Min(1000, frames - b));
        float ceiling = MathF.Pow(10, -1.5f / 20);
        Assert.All(x, v => Assert.True(MathF.Abs(v) <= ceiling + 1e-6f));
        // The factors come to 1.08, so the lowest gain must get within 8 percent of what the peak
        // needs. For noise at 3 the ceiling of 0.841 needs 0.280, and the bound is 0.303.
        Assert.True(limiter.LowestGain < 0.9f * ceiling / amplitude * 1.2f);
        Assert.True(limiter.CurrentGain > 0.95f, "the gain recovers once the loud part is over");
    }

    [Fact]
    public void Sound_under_the_ceiling_passes_unchanged_only_late()
    {
        var limiter = new PeakLimiter(Rate);
        var x = Signal("noise", 0.5f, 4000);
        // Process overwrites its buffer, so the input is kept apart for the comparison.
        var y = (float[])x.Clone();
        limiter.Process(y, 4000);
        int late = -1;
        // Looks for the smallest delay at which both channels match the input bit for bit over the
        // frames that overlap. If there is none, late stays −1 and fails the range check, as does
        // a delay of zero.
        for (int d = 0; d < 200 && late < 0; d++)
        {
            bool same = true;
            for (int i = 0; i + d < 4000 && same; i++) same = y[2 * (i + d)] == x[2 * i] && y[2 * (i + d) + 1] == x[2 * i + 1];
            if (same) late = d;
        }
        Assert.InRange(late, 1, PeakLimiter.LookAhead + 16);
        Assert.Equal(1f, limiter.LowestGain);
    }
}
