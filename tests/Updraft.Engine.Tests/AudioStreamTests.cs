using Updraft.Engine;

namespace Updraft.Engine.Tests;

/// <summary>Streamed clips, the mixer's fades at every start and stop, and the groups' dynamics.</summary>
public class AudioStreamTests
{
    const int Rate = 44100;

    /// <summary>A stereo ramp that counts its frames: frame k reads k / 1e6 on the left, minus that on the right.</summary>
    sealed class Counting(long start) : IAudioStreamSource
    {
        long _at = start;
        public static int Opened;

        public void Read(Span<float> destination)
        {
            for (int i = 0; i < destination.Length / 2; i++, _at++)
            {
                destination[2 * i] = _at / 1e6f;
                destination[2 * i + 1] = -_at / 1e6f;
            }
        }
    }

    static AudioClip CountingClip(int seconds = 30, int loopStart = 0) =>
        AudioClip.CreateStream("count", seconds * Rate, loopStart * Rate, 2, Rate, start => { Interlocked.Increment(ref Counting.Opened); return new Counting(start); });

    static (HeadlessHost host, AudioSource source) Playing(AudioClip clip, Action<AudioSource>? setup = null)
    {
        var host = HeadlessHost.ForTests(frameDelta: 1f / 60f);
        AudioSource? src = null;
        host.Runtime.SceneManager.Register("a", _ =>
        {
            src = new SceneObject("Speaker").AddComponent<AudioSource>();
            src.playOnAwake = false;
            src.clip = clip;
            setup?.Invoke(src);
        });
        host.LoadScene("a");
        return (host, src!);
    }

    /// <summary>Renders blocks until the stream sounds (it is rendered on the worker), then returns the next block.</summary>
    static float[] RenderWhenSounding(AudioRenderer renderer, int frames)
    {
        var buf = new float[frames * 2];
        for (int tries = 0; tries < 2000; tries++)
        {
            renderer.Render(buf, frames);
            if (buf[^2] != 0f) return buf;
            Thread.Sleep(2);
        }
        throw new TimeoutException("the stream never sounded");
    }

    [Fact]
    public void A_streamed_clip_plays_its_frames_in_order_from_a_small_ring_and_only_when_mixed()
    {
        var clip = CountingClip();
        Assert.True(clip.isStreamed);
        Assert.Equal(30f, clip.length);
        Assert.Throws<InvalidOperationException>(() => clip.Data.Length);
        var (host, src) = Playing(clip, s => s.loop = true);
        using var _ = host;
        int opened = Counting.Opened;
        src.Play();
        host.RunFrames(60);
        Assert.Equal(opened, Counting.Opened); // playing without a mix (headless) renders nothing
        Assert.Equal(1f, src.time, 2);

        using var renderer = new AudioRenderer(AudioSystem.Current!, Rate, 1024);
        var first = RenderWhenSounding(renderer, 1024);
        // it opened where its source stood, and the frames follow one another across the worker's chunks
        Assert.Equal(opened + 1, Counting.Opened);
        float at = first[^2] * 1e6f;
        Assert.InRange(at, Rate - 1, Rate + 2 * 1024);
        var block = new float[1024 * 2];
        for (int b = 0; b < 200; b++)
        {
            renderer.Render(block, 1024);
            if (block[0] == 0f) { Thread.Sleep(5); continue; } // the worker fell behind: the voice waits in place
            for (int i = 0; i < 1024; i++)
            {
                Assert.Equal(at + 1 + i, block[2 * i] * 1e6f, 0);
                Assert.Equal(-block[2 * i], block[2 * i + 1]);
            }
            at = block[^2] * 1e6f;
        }
        Assert.True(at > Rate + 100 * 1024, $"{at}: the stream fell far behind");
        Assert.Equal(1, renderer.OpenStreams);
        var reader = clip.OpenStream(0);
        Assert.True(reader.BufferBytes <= 2 * 1024 * 1024, $"{reader.BufferBytes} bytes rendered ahead");
        reader.Dispose();

        // a jump opens a new playback where the source now stands; a silent source closes its stream
        src.time = 10f;
        var jumped = RenderWhenSounding(renderer, 1024);
        Assert.InRange(jumped[^2] * 1e6f, 10 * Rate, 10 * Rate + 1024 * 2);
        src.volume = 0f;
        renderer.Render(block, 1024);
        renderer.Render(block, 1024);
        Assert.Equal(0, renderer.OpenStreams);
        host.RunFrames(60);
        src.volume = 1f;
        var back = RenderWhenSounding(renderer, 1024);
        Assert.InRange(back[^2] * 1e6f, src.time * Rate - 2048, src.time * Rate + 2048);
        src.Stop();
        renderer.Render(block, 1024);
        renderer.Render(block, 1024);
        Assert.Equal(0, renderer.OpenStreams);
    }

    [Fact]
    public void A_prepared_stream_sounds_in_the_first_block_and_a_loop_goes_back_to_the_loop_start()
    {
        var clip = CountingClip(seconds: 4, loopStart: 1);
        Assert.False(clip.IsReady);
        clip.Prepare();
        Assert.True(clip.WaitUntilReady(TimeSpan.FromSeconds(10)));
        var (host, src) = Playing(clip, s => s.loop = true);
        using var _ = host;
        using var renderer = new AudioRenderer(AudioSystem.Current!, Rate, 512);
        src.Play();
        var buf = new float[512 * 2];
        renderer.Render(buf, 512);
        // it sounds at once (the master's limiter holds the output back by its look-ahead)
        Assert.InRange(buf[^2] * 1e6f, 511 - PeakLimiter.LookAhead - 16, 511);
        // the source's position wraps to the loop start: the intro plays once
        host.RunFrames(60 * 5);
        Assert.InRange(src.time, 1.9f, 2.1f);
        Assert.True(src.isPlaying);
    }

    static AudioClip Dc(float level = 0.5f, float seconds = 1f) => AudioClip.Create("dc", Enumerable.Repeat(level, (int)(seconds * Rate)).ToArray(), 1, Rate);

    /// <summary>The largest change from one output frame to the next.</summary>
    static float LargestStep(float[] stereo)
    {
        float m = 0f;
        for (int i = 2; i < stereo.Length; i += 2) m = MathF.Max(m, MathF.Abs(stereo[i] - stereo[i - 2]));
        return m;
    }

    [Fact]
    public void Every_start_stop_pause_and_steal_goes_through_a_short_fade()
    {
        var (host, src) = Playing(Dc(), s => s.loop = true);
        using var _ = host;
        using var renderer = new AudioRenderer(AudioSystem.Current!, Rate, 256);
        var heard = new List<float>();
        var block = new float[256 * 2];
        void Hear(int blocks)
        {
            for (int b = 0; b < blocks; b++) { renderer.Render(block, 256); heard.AddRange(block); }
        }
        // a step of 0.5 spread over the fade: no jump larger than a few of its steps
        float allowed = 0.5f / AudioRenderer.FadeFrames * 1.5f;
        var steps = new List<(string what, float step)>();
        void Check(string what, Action act)
        {
            heard.Clear();
            Hear(1);
            act();
            Hear(3);
            steps.Add((what, LargestStep(heard.ToArray())));
        }
        Check("start", src.Play);
        Check("stop", src.Stop);
        Check("start again", src.Play);
        Check("taken over by a new play", src.Play);
        Check("a jump", () => src.time = 0.5f);
        Check("pause", src.Pause);
        Check("resume", src.UnPause);
        Check("destroyed", () => SceneObject.DestroyImmediate(src.SceneObject));
        Assert.True(steps.All(s => s.step <= allowed), string.Join(", ", steps.Select(s => $"{s.what}: {s.step:F4}")) + $" (allowed {allowed:F4})");
        // and the fades are short: the sound is full a few milliseconds after its start
        heard.Clear();
        var (host2, other) = Playing(Dc(), s => s.loop = true);
        using var __ = host2;
        using var r2 = new AudioRenderer(AudioSystem.Current!, Rate, 256);
        other.Play();
        r2.Render(block, 256);
        Assert.Equal(0.5f, block[2 * (AudioRenderer.FadeFrames + PeakLimiter.LookAhead + 8)], 4); // past the limiter's delay
        Assert.True(AudioRenderer.FadeFrames <= Rate / 200, "a fade of 5 ms or less");
    }

    [Fact]
    public void A_bed_ducks_under_its_key_by_at_most_its_depth_and_comes_back()
    {
        var mixer = new AudioMixer();
        var bed = mixer.AddGroup("Bed");
        var stingers = mixer.AddGroup("Stingers");
        bed.dynamics = new GroupDynamics { key = stingers, thresholdDb = -30, ratio = 4, maxReductionDb = 4, attackSeconds = 0.005f, releaseSeconds = 0.2f };
        var (host, music) = Playing(Dc(0.1f, 5f), s => { s.loop = true; s.outputAudioMixerGroup = bed; });
        using var _ = host;
        var hit = music.SceneObject.AddComponent<AudioSource>();
        hit.playOnAwake = false;
        hit.clip = AudioClip.Create("hit", Enumerable.Range(0, Rate / 2).Select(i => (i / 20) % 2 == 0 ? 0.5f : -0.5f).ToArray(), 1, Rate);
        hit.outputAudioMixerGroup = stingers;
        hit.volume = 0f;
        using var renderer = new AudioRenderer(AudioSystem.Current!, Rate, 1024);
        var buf = new float[1024 * 2];
        music.Play();
        for (int b = 0; b < 10; b++) renderer.Render(buf, 1024);
        Assert.Equal(0.1f, buf[^2], 4);
        Assert.Equal(0f, bed.dynamics.CurrentReductionDb);

        // the stinger sounds alone on its own group; the bed under it goes down by the depth at most
        hit.volume = 1f;
        hit.Play();
        for (int b = 0; b < 8; b++) renderer.Render(buf, 1024);
        Assert.Equal(4f, bed.dynamics.CurrentReductionDb, 1);
        Assert.Equal(4f, bed.dynamics.DeepestReductionDb, 1);
        for (int b = 0; b < 60; b++) renderer.Render(buf, 1024); // the stinger ended 1 s ago
        Assert.True(bed.dynamics.CurrentReductionDb < 0.1f, $"still {bed.dynamics.CurrentReductionDb:F2} dB down");

        // with no key the group answers to its own sound: a bus compressor
        var (host2, loud) = Playing(Dc(0.5f, 5f), s => s.loop = true);
        using var __ = host2;
        var bus = mixer.AddGroup("Bus");
        bus.dynamics = new GroupDynamics { thresholdDb = -12, ratio = 3, maxReductionDb = 6 };
        loud.outputAudioMixerGroup = bus;
        loud.Play();
        using var r2 = new AudioRenderer(AudioSystem.Current!, Rate, 1024);
        for (int b = 0; b < 20; b++) r2.Render(buf, 1024);
        // 0.5 is 6 dB over the threshold: 4 dB off at 3:1
        Assert.Equal(4f, bus.dynamics.CurrentReductionDb, 1);
        Assert.Equal(0.5f * MathF.Pow(10, -4f / 20), buf[^2], 2);
    }

    [Fact]
    public void The_limiter_counts_how_long_and_how_deep_it_acts()
    {
        var limiter = new PeakLimiter(Rate, ceilingDb: -1.5f);
        var quiet = new float[Rate * 2];
        for (int i = 0; i < quiet.Length; i++) quiet[i] = 0.3f * MathF.Sin(i * 0.05f);
        limiter.Process(quiet, Rate);
        Assert.Equal(0, limiter.LimitedFrames);
        Assert.Equal(Rate, limiter.Frames);
        var burst = new float[Rate / 10 * 2];
        for (int i = 0; i < burst.Length; i++) burst[i] = 1.68f * MathF.Sin(i * 0.05f); // 6 dB over the ceiling
        limiter.Process(burst, Rate / 10);
        limiter.Process(quiet, Rate);
        Assert.Equal(6f, limiter.DeepestReductionDb, 0);
        Assert.InRange(limiter.LimitedShare, 0.04, 0.5); // the burst, then the release
        Assert.True(limiter.FramesOver1Db < limiter.LimitedFrames);
        limiter.ResetStatistics();
        Assert.Equal(0, limiter.Frames);
        Assert.Equal(0f, limiter.DeepestReductionDb);
    }
}
