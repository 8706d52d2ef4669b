using Updraft.Engine;
using Updraft.Game;

namespace Updraft.AudioTool;

/// <summary>
/// The busiest moments of play, staged in a headless engine and heard through the game's own mixer
/// path: the game's effect set played by <see cref="SoundEffect.Play()"/> (volumes, limits, output
/// groups) from a behaviour's update, inside the frame as the game plays them, the music source at its
/// level with its stream rendered ahead, and the renderer the window's audio output uses, one 1024-frame
/// buffer after each engine frame.
/// </summary>
public static class BusyMoments
{
    public const int Rate = 44100;
    const int Block = 1024;

    /// <summary>One staged moment: loops that are already sounding, then effects at their times.</summary>
    public sealed record Moment(string Name, float Seconds, bool Music, bool Flying, (float at, string effect, int clip)[] Plays);

    /// <summary>What a moment sounded like, and what the master's limiter and the beds' ducking did to it.</summary>
    public sealed record Heard(float[] Mix, double LimitedShare, double LimiterDeepestDb, double Over1DbSeconds, double DuckDeepestDb, double EffectsBusDeepestDb);

    public static readonly Moment[] All =
    {
        new("bounce at speed", 2f, true, true, new[] { (0.5f, "bounce", -1) }),
        new("crash in flight", 3f, true, true, new[] { (0.5f, "crash", -1) }),
        new("busy run (30 effects)", 4f, true, true, BusyRun()),
        new("pile-up (crash, jingles, hits, stars)", 3f, true, true, new[]
        {
            (0.50f, "crash", -1), (0.50f, "finishLandJingle", -1), (0.52f, "finishTouchStarJingle", -1),
            (0.50f, "hitTarget", 0), (0.53f, "hitTarget", 1), (0.56f, "hitTarget", 2), (0.59f, "hitTarget", 0),
            (0.51f, "targetPartExplosion", -1), (0.54f, "targetPartExplosion", -1),
            (0.50f, "collectible", -1), (0.535f, "collectible", -1), (0.57f, "collectible", -1),
            (0.52f, "bounce", -1), (0.55f, "landingStart", -1),
        }),
        new("every sound at once", 3f, true, true, GameSounds.EffectNames.Select(n => (0.5f, n, -1)).ToArray()),
        new("the win (finish, jingle, stars)", 4f, true, true, new[]
        {
            (0.5f, "landingStart", -1), (0.55f, "finishLandJingle", -1), (0.6f, "spin", -1),
            (0.9f, "finishTouchStarJingle", -1), (1.1f, "finishTouchStarJingle", -1),
        }),
        new("slot machine win", 3f, true, false, new[]
        {
            (0.2f, "slotsUnlockStart", -1), (0.4f, "slotsBleep", -1), (0.5f, "slotsBleep", -1), (0.6f, "slotsBleep", -1),
            (0.8f, "slotsUnlockChar", -1), (0.85f, "slotsUnlockStars", -1), (0.9f, "starCounter", -1), (0.95f, "starCounter", -1),
        }),
    };

    /// <summary>The moment of a busy run: the one whose limiting must stay rare.</summary>
    public static Moment BusyRunMoment => All[2];

    static (float, string, int)[] BusyRun()
    {
        string[] pattern = { "hitTarget", "targetPartExplosion", "collectible", "hitTarget", "bounce", "finishTouchStarJingle",
            "hitTarget", "collectible", "starCounter", "spin" };
        var list = new List<(float, string, int)>();
        for (int i = 0; i < 30; i++)
        {
            var name = pattern[i % pattern.Length];
            list.Add((0.3f + i * 0.1f, name, name == "hitTarget" ? i % 3 : -1));
        }
        return list.ToArray();
    }

    /// <summary>Plays the moment's effects whose time has come, from its update: inside the frame, as the game's own code does.</summary>
    sealed class Stage : Behaviour
    {
        public GameAudioAssets sounds = null!;
        public (float at, string effect, int clip)[] plays = Array.Empty<(float, string, int)>();
        public float now;
        int _next;

        protected override void Update()
        {
            while (_next < plays.Length && plays[_next].at <= now)
            {
                var (_, effect, clip) = plays[_next++];
                var e = sounds.Effect(effect);
                if (clip < 0) e.Play(); else e.Play(clip);
            }
        }
    }

    /// <summary>Plays a moment and returns the mix as interleaved stereo at <see cref="Rate"/>.</summary>
    public static float[] Render(Moment moment, Func<GameAudioAssets, AudioClip?>? musicClip = null) => Hear(moment, musicClip).Mix;

    /// <summary>Plays a moment: the mix and what the dynamics did.</summary>
    public static Heard Hear(Moment moment, Func<GameAudioAssets, AudioClip?>? musicClip = null)
    {
        using var host = HeadlessHost.ForTests(seed: 1, frameDelta: Block / (float)Rate);
        AudioSource? music = null;
        host.Runtime.SceneManager.Register("busy", _ =>
        {
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.AddComponent<AudioListener>();
            music = cam.AddComponent<AudioSource>();
            music.playOnAwake = false;
        });
        host.LoadScene("busy");
        var set = GameAudioAssets.Create();
        _ = AudioManager.Instance;
        host.Step();
        if (moment.Music)
        {
            set.AttachMusic(music!, play: false);
            // in flight the world's track plays, in the menus the menu's
            music!.clip = musicClip?.Invoke(set) ?? set.MusicClip(moment.Flying ? "meadow" : MusicComposer.MENU);
            music.Play();
            music.time = 20f % music.clip!.length; // well into the track, where every part plays
            // the moment starts with the music rendered ahead, as a track that has been playing is
            music.clip.Prepare(music.time);
            music.clip.WaitUntilReady(TimeSpan.FromSeconds(30));
        }
        if (moment.Flying)
        {
            set.mixer.SetFloat(GameAudioAssets.LOWPASS_PARAMETER, GameAudioAssets.LOWPASS_OPEN); // top speed
            set.Effect("flyLoop").Play();
            set.Effect("gliderIdle").Play();
        }
        var stage = new SceneObject("Stage").AddComponent<Stage>();
        stage.sounds = set;
        stage.plays = moment.Plays.OrderBy(p => p.at).ToArray();

        using var renderer = new AudioRenderer(AudioSystem.Current!, Rate, Block);
        int blocks = (int)Math.Ceiling(moment.Seconds * Rate / Block);
        var mix = new float[blocks * Block * 2];
        foreach (var g in set.mixer.groups)
        {
            g.dynamics?.ResetStatistics();
            g.limiter?.ResetStatistics();
        }
        for (int b = 0; b < blocks; b++)
        {
            stage.now = b * Block / (float)Rate;
            host.Step();
            renderer.WaitForStreams(Block, TimeSpan.FromSeconds(10));
            renderer.Render(mix.AsSpan(b * Block * 2, Block * 2), Block);
        }
        var l = renderer.Limiter;
        return new Heard(mix, l.LimitedShare, l.DeepestReductionDb, l.FramesOver1Db / (double)Rate,
            Math.Max(set.musicGroup.dynamics!.DeepestReductionDb, set.flightGroup.dynamics!.DeepestReductionDb),
            set.effectsGroup.dynamics!.DeepestReductionDb + set.effectsGroup.limiter!.DeepestReductionDb);
    }

    /// <summary>One clip of an effect played alone through the game's mixer (no music, no loops): what a listener hears of it.</summary>
    public static float[] Alone(string effect, int clip, float seconds) => Play(effect, clip, seconds, stopAt: -1f);

    /// <summary>An effect played alone and stopped after <paramref name="stopAt"/> seconds: the last <paramref name="after"/> seconds before and after the stop.</summary>
    public static float[] Stopped(string effect, float stopAt, float after)
    {
        var mix = Play(effect, 0, stopAt + after, stopAt);
        int from = (int)((stopAt - 0.02f) * Rate) * 2;
        return mix.AsSpan(from).ToArray();
    }

    static float[] Play(string effect, int clip, float seconds, float stopAt)
    {
        using var host = HeadlessHost.ForTests(seed: 1, frameDelta: Block / (float)Rate);
        host.Runtime.SceneManager.Register("alone", _ =>
        {
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.AddComponent<AudioListener>();
        });
        host.LoadScene("alone");
        var set = GameAudioAssets.Create();
        _ = AudioManager.Instance;
        host.Step();
        set.mixer.SetFloat(GameAudioAssets.LOWPASS_PARAMETER, GameAudioAssets.LOWPASS_OPEN);
        var stage = new SceneObject("Stage").AddComponent<Stage>();
        stage.sounds = set;
        stage.plays = new[] { (0f, effect, clip) };
        using var renderer = new AudioRenderer(AudioSystem.Current!, Rate, Block);
        int blocks = (int)Math.Ceiling(seconds * Rate / Block);
        var mix = new float[blocks * Block * 2];
        for (int b = 0; b < blocks; b++)
        {
            if (stopAt >= 0 && b == (int)(stopAt * Rate / Block))
                foreach (var s in AudioSystem.Current!.Sources.ToArray()) s.Stop();
            host.Step();
            renderer.Render(mix.AsSpan(b * Block * 2, Block * 2), Block);
        }
        return mix;
    }
}
