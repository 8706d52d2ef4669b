using System.Runtime.CompilerServices;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The game's sound content: the synthesised clips wrapped as audio clips (made once per process),
/// the 41 effect assets with their gaps and limits, the mixer whose fly group the player filters,
/// and the music tracks as streamed clips (each playback renders a second or so ahead while it plays,
/// so no track is ever held whole). One set per engine run, so every scene load shares the effects' pick state.
/// </summary>
public sealed class GameAudioAssets
{
    public const string LOWPASS_PARAMETER = "LowpassFrequency";
    public const float LOWPASS_OPEN = 22000f;
    /// <summary>The music source's own level: the tracks carry their loudness in their samples.</summary>
    public const float MUSIC_VOLUME = 1f;

    /// <summary>How far the music and the flight beds dip under a crash or a reward (dB), and how fast they come back (s).</summary>
    public const float DUCK_DB = 4f, DUCK_RELEASE = 0.45f;

    static readonly object Gate = new();
    static readonly object BuildGate = new();
    static Dictionary<string, AudioClip[]>? _clips;
    static readonly ConditionalWeakTable<EngineRuntime, GameAudioAssets> PerRun = new();
    // the music's clips hold no samples, so one per track serves the whole process
    static readonly Dictionary<string, AudioClip> Tracks = new(StringComparer.Ordinal);
    // the tracks rendered ahead to start at once, latest last
    static readonly List<AudioClip> Primed = new();

    /// <summary>Tracks kept rendered ahead to start at once (the menu's and the next world's).</summary>
    public const int PRIMED = 2;

    readonly Dictionary<string, SoundEffect> _effects = new(StringComparer.Ordinal);

    public AudioMixer mixer { get; }
    /// <summary>Output group of the fly loop (inside <see cref="flightGroup"/>); its "LowpassFrequency" follows the flight speed.</summary>
    public AudioMixerGroup flyGroup { get; }
    /// <summary>The flight's beds: the wind, the glider's flutter and the spin; ducked under the stingers.</summary>
    public AudioMixerGroup flightGroup { get; }
    /// <summary>Every one-shot; its compressor keeps a pile-up of them to a planned sum.</summary>
    public AudioMixerGroup effectsGroup { get; }
    /// <summary>The crash and the rewards (inside <see cref="effectsGroup"/>): the music and the flight beds make room for them.</summary>
    public AudioMixerGroup stingersGroup { get; }
    public AudioMixerGroup musicGroup { get; }

    /// <summary>The menu track (streamed).</summary>
    public AudioClip music => MusicClip(MusicComposer.MENU);

    /// <summary>The effects in the order of <see cref="GameSounds.EffectNames"/>.</summary>
    public IReadOnlyList<SoundEffect> Effects { get; }

    /// <summary>The set of the current engine run (made on first use).</summary>
    public static GameAudioAssets Create()
    {
        var rt = EngineRuntime.Current;
        lock (Gate)
        {
            if (!PerRun.TryGetValue(rt, out var set))
            {
                set = new GameAudioAssets();
                PerRun.Add(rt, set);
            }
            return set;
        }
    }

    GameAudioAssets()
    {
        var clips = Clips();
        mixer = new AudioMixer("GameMixer");
        // every group plays at 0 dB: each clip is levelled to be heard at its role's loudness (LOUDNESS.md)
        effectsGroup = mixer.AddGroup("Effects");
        // a pile-up of one-shots is held to a planned sum on its own bus: a compressor on its level and a
        // ceiling on its peaks, low enough that the beds under it fit beside it below the master's
        // ceiling; so the master's limiter seldom acts and the beds never pump. Any one sound alone passes untouched.
        effectsGroup.dynamics = new GroupDynamics
        {
            thresholdDb = EFFECTS_THRESHOLD_DB, ratio = 4f, maxReductionDb = 9f, attackSeconds = 0.005f, releaseSeconds = 0.2f, windowSeconds = 0.1f,
        };
        effectsGroup.limiter = new PeakLimiter(SoundSynth.SampleRate, EFFECTS_CEILING_DB, releaseSeconds: 0.15f);
        stingersGroup = mixer.AddGroup("Stingers", effectsGroup);
        musicGroup = mixer.AddGroup("Music");
        flightGroup = mixer.AddGroup("Flight");
        flyGroup = mixer.AddGroup("Fly", flightGroup);
        musicGroup.dynamics = Duck();
        flightGroup.dynamics = Duck();
        mixer.ExposeParameter(LOWPASS_PARAMETER, flyGroup, MixerParameter.LowpassCutoff);
        mixer.SetFloat(LOWPASS_PARAMETER, LOWPASS_OPEN);

        var list = new List<SoundEffect>(GameSounds.EffectNames.Length);
        foreach (var name in GameSounds.EffectNames)
        {
            var role = SoundPlan.RoleOf(name);
            var e = new SoundEffect(name) { clips = clips[name], mixerAttach = role is SoundRole.Crash or SoundRole.Reward ? stingersGroup : effectsGroup };
            Configure(e);
            _effects[name] = e;
            list.Add(e);
        }
        Effects = list;
    }

    /// <summary>Short-term level (dBFS RMS) of the one-shots together above which their bus gives way.</summary>
    public const float EFFECTS_THRESHOLD_DB = -10f;

    /// <summary>Highest peak the one-shots reach together (dBFS): the beds' peaks, ducked, fit above it under the master's ceiling.</summary>
    public const float EFFECTS_CEILING_DB = -4.5f;

    GroupDynamics Duck() => new()
    {
        key = stingersGroup, thresholdDb = -40f, ratio = 2f, maxReductionDb = DUCK_DB, attackSeconds = 0.008f, releaseSeconds = DUCK_RELEASE,
    };

    public SoundEffect Effect(string name) =>
        _effects.TryGetValue(name, out var e) ? e : throw new ArgumentException($"no sound effect named '{name}'", nameof(name));

    /// <summary>
    /// A music track as a streamed clip: a playback renders it on the stream worker a chunk ahead of
    /// where it plays, so a run that never mixes sound (headless) never renders a note of it.
    /// </summary>
    public AudioClip MusicClip(string track) => TrackClip(track);

    static AudioClip TrackClip(string track)
    {
        lock (Gate)
        {
            if (Tracks.TryGetValue(track, out var clip)) return clip;
            var song = MusicComposer.SongOf(track); // an unknown id fails here
            clip = AudioClip.CreateStream("music_" + track, song.End, song.LoopStart, 2, SoundSynth.SampleRate, frame => MusicComposer.Open(track, frame));
            Tracks[track] = clip;
            return clip;
        }
    }

    /// <summary>
    /// A music track's clip, and whether it can start at once; if not, its first seconds start
    /// rendering on the stream worker. The latest <see cref="PRIMED"/> tracks asked for stay rendered ahead.
    /// </summary>
    public bool TryGetMusicClip(string track, out AudioClip clip)
    {
        clip = TrackClip(track);
        Prime(clip);
        return clip.IsReady;
    }

    static void Prime(AudioClip clip)
    {
        lock (Gate)
        {
            Primed.Remove(clip);
            Primed.Add(clip);
            while (Primed.Count > PRIMED)
            {
                Primed[0].Release();
                Primed.RemoveAt(0);
            }
        }
        clip.Prepare();
    }

    /// <summary>Makes a source the music player: looping, at the music level, through the music group; with a clip (the menu track if none given), playing.</summary>
    public void AttachMusic(AudioSource source, bool play = true)
    {
        source.playOnAwake = false;
        if (play) source.clip = music;
        source.loop = true;
        source.volume = MUSIC_VOLUME;
        source.spatialBlend = 0f;
        source.outputAudioMixerGroup = musicGroup;
        if (play) source.Play();
    }

    static Task? _preparing;

    /// <summary>
    /// Starts making the clips on worker threads (once per process) so the loading screen's bar keeps
    /// moving while they are made; the first <see cref="Create"/> then waits only for what is left.
    /// </summary>
    public static void PrepareInBackground()
    {
        lock (Gate)
        {
            if (_clips is not null || _preparing is not null) return;
            _preparing = Task.Run(() =>
            {
                try
                {
                    Clips();
                    // the songs are written (not rendered: that happens as they play); the menu's
                    // first seconds are rendered ahead so it starts with the menu
                    foreach (var id in MusicComposer.TrackIds) MusicComposer.SongOf(id);
                    if (!Application.IsHeadless) Prime(TrackClip(MusicComposer.MENU));
                }
                // a failure shows again, on the main thread, when the scene asks for the clips
                catch (Exception) { }
            });
        }
    }

    /// <summary>Whether the clips are made: <see cref="Create"/> then waits for nothing.</summary>
    public static bool ClipsReady => Volatile.Read(ref _clips) is not null;

    static Dictionary<string, AudioClip[]> Clips()
    {
        var done = Volatile.Read(ref _clips);
        if (done is not null) return done;
        // made outside the gate, in parallel: each effect is a pure function of its name
        lock (BuildGate)
        {
            if (_clips is not null) return _clips;
            var names = GameSounds.EffectNames;
            var built = new float[names.Length][][];
            // music is not made here: each track is rendered as it plays (a streamed clip)
            // half the cores at most: the loading bar's frames (and a CPU rasteriser's threads) keep the rest
            var half = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
            Parallel.For(0, names.Length, half, i => built[i] = GameSounds.Build(names[i]));
            var clips = new Dictionary<string, AudioClip[]>(StringComparer.Ordinal);
            for (int n = 0; n < names.Length; n++)
            {
                var buffers = built[n];
                var arr = new AudioClip[buffers.Length];
                for (int i = 0; i < buffers.Length; i++)
                    arr[i] = AudioClip.Create(buffers.Length == 1 ? names[n] : names[n] + "_" + i, buffers[i], 1, SoundSynth.SampleRate);
                clips[names[n]] = arr;
            }
            Volatile.Write(ref _clips, clips);
            return clips;
        }
    }

    // Levels live in the clips (the loudness plan); every effect plays at volume 1. Gaps and limits
    // keep rapid repeats (counters, bleeps, hits) from piling up, and one-off jingles from doubling.
    void Configure(SoundEffect e)
    {
        switch (e.name)
        {
            case "flyLoop":
                Loop(e);
                e.mixerAttach = flyGroup;
                break;
            case "gliderIdle":
                Loop(e, max: 2);
                e.mixerAttach = flightGroup;
                break;
            case "spin":
                Loop(e);
                e.mixerAttach = flightGroup;
                break;
            case "gliderStart":
            case "gliderStop": Set(e, 0.05f, SoundEffect.ConcurrentLimit.RestartOldest, 2); break;
            // a row of the same event speaks with two voices at most: the newest takes over the oldest
            case "bounce": Set(e, 0.05f, SoundEffect.ConcurrentLimit.RestartOldest, 2); break;
            case "collectible": Set(e, 0.03f, SoundEffect.ConcurrentLimit.RestartOldest, 2); break;
            case "bounceEnemy":
            case "collectibleEnemy": Set(e, 0.05f, SoundEffect.ConcurrentLimit.RestartOldest, 2); break;
            case "crash":
            case "landingStart":
            case "finishLandJingle":
            case "startJump":
            case "shopUnlock":
            case "shopUnlockStart":
            case "slotsUnlockChar":
            case "slotsUnlockStars":
            case "slotsUnlockStart":
            case "slotsOpen":
            case "slotsClose":
                Set(e, 0.1f, SoundEffect.ConcurrentLimit.DontPlay, 1); break;
            case "finishTouchStarJingle": Set(e, 0.05f, SoundEffect.ConcurrentLimit.RestartOldest, 2); break;
            case "startZoomIn":
            case "playerConnect":
            case "winCheckboxAppear":
            case "loseCheckboxAppear":
                Set(e, 0.1f, SoundEffect.ConcurrentLimit.DontPlay, 1); break;
            case "timer1":
            case "timer2":
            case "timer3":
            case "timerGO":
                Set(e, 0.2f, SoundEffect.ConcurrentLimit.DontPlay, 1); break;
            case "tapToStart": Set(e, 0.15f, SoundEffect.ConcurrentLimit.DontPlay, 1); break;
            case "uiClick": Set(e, 0.05f, SoundEffect.ConcurrentLimit.RestartOldest, 2); break;
            case "starCounter": Set(e, 0.04f, SoundEffect.ConcurrentLimit.RestartOldest, 2); break;
            case "hitTarget": Set(e, 0.03f, SoundEffect.ConcurrentLimit.RestartOldest, 2); break;
            case "targetPartExplosion": Set(e, 0.05f, SoundEffect.ConcurrentLimit.RestartOldest, 2); break;
            case "shopClose":
            case "shopOpen":
            case "shopSelect":
            case "shopLocked":
                Set(e, 0.05f, SoundEffect.ConcurrentLimit.RestartOldest, 2); break;
            case "shopUnlockBleep":
            case "slotsBleep":
                Set(e, 0.03f, SoundEffect.ConcurrentLimit.RestartOldest, 2); break;
            case "slotsBarFill": Set(e, 0.05f, SoundEffect.ConcurrentLimit.RestartOldest, 2); break;
            default: throw new InvalidOperationException($"no settings for sound effect '{e.name}'");
        }
    }

    static void Set(SoundEffect e, float minDelay, SoundEffect.ConcurrentLimit limit, int max)
    {
        e.volume = 1f;
        e.minDelay = minDelay;
        e.concurrentLimit = limit;
        e.maxConcurrentSounds = max;
    }

    static void Loop(SoundEffect e, int max = 1, SoundEffect.ConcurrentLimit limit = SoundEffect.ConcurrentLimit.DontPlay)
    {
        e.volume = 1f;
        e.looping = true;
        e.concurrentLimit = limit;
        e.maxConcurrentSounds = max;
    }
}
