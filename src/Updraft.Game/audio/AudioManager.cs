using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The process-wide owner of the audio sources: it hands out free 2D and 3D sources from pools that
/// grow on demand, enforces each effect's concurrency limit and applies the sound and music
/// switches. It survives scene loads; its pools are forgotten at each load, and the 2D one is made again at
/// once as large as the earlier scenes needed, so the sounds of a flight make no sources. The game's music
/// source lives on the manager's own object (<see cref="OwnMusicSource"/>), so the music goes on playing
/// through every restart and the switches always reach it.
/// </summary>
public class AudioManager : Singleton<AudioManager>
{
    const string SOURCES_NAME = "AUDIO_SOURCES";

    public AudioSource? music;
    SceneObject? sourcesGO;
    readonly List<AudioSource> audioSources = new();
    readonly List<AudioSource> audioSources3D = new();
    readonly Dictionary<AudioSource, SoundEffect> sourceEffectMap = new();

    float soundVolume = 1f;
    float musicVolume = 1f;
    float defaultMusicVolume = 1f;
    public float musicFadeVolume = 1f;

    public float FinalMusicVolume => musicVolume * musicFadeVolume;

    /// <summary>Seconds of the fade out of one track and into the next (real time).</summary>
    public const float TRACK_FADE_OUT = 0.6f, TRACK_FADE_IN = 1.2f;

    /// <summary>Id of the track the music source plays or is fading to; none before the first.</summary>
    public string? musicTrack { get; private set; }

    /// <summary>The player has started a level in this session: from then on the worlds' tracks play, not the menu's.</summary>
    public bool levelMusicStarted;

    protected override void Awake()
    {
        Init();
        Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void Start()
    {
        if (!music.IsAlive()) music = MainCamera()?.GetComponent<AudioSource>();
        TakeMusicSource();
    }

    protected override void OnDestroy()
    {
        Scenes.SceneLoaded -= OnSceneLoaded;
        base.OnDestroy();
    }

    void TakeMusicSource()
    {
        if (!music.IsAlive()) return;
        defaultMusicVolume = music!.volume;
        if (musicVolume > 0f && MathF.Abs(musicVolume - defaultMusicVolume) > 0.01f) musicVolume = defaultMusicVolume;
        music.volume = musicVolume * musicFadeVolume;
    }

    /// <summary>Finds (or makes) the holder of the 2D sources under the main camera.</summary>
    void Init()
    {
        if (sourcesGO.IsAlive()) return;
        var camera = MainCamera();
        var found = camera?.Transform.Find(SOURCES_NAME);
        if (found is not null)
        {
            sourcesGO = found.SceneObject;
            return;
        }
        sourcesGO = new SceneObject(SOURCES_NAME);
        // Without a camera the holder lives under the manager, which outlives every scene.
        sourcesGO.Transform.SetParent(camera?.Transform ?? Transform, true);
    }

    void OnSceneLoaded(Scene scene)
    {
        // The 3D sources live under the manager and would outlast every scene once forgotten.
        foreach (var s in audioSources3D)
            if (s.IsAlive()) SceneObject.DestroyImmediate(s.SceneObject);
        ClearReferences();
        Init();
        Refill();
        // The scene's music source went with the old scene: take the new scene's one.
        if (!music.IsAlive())
        {
            music = MainCamera()?.GetComponent<AudioSource>();
            TakeMusicSource();
        }
    }

    /// <summary>
    /// The music source on the manager's own object, made on first use and kept for the whole
    /// process; it becomes <see cref="music"/> and sets the music level from its volume.
    /// </summary>
    public AudioSource OwnMusicSource(float volume)
    {
        if (music.IsAlive() && music!.SceneObject == SceneObject) return music;
        var source = SceneObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.volume = volume;
        music = source;
        TakeMusicSource();
        return source;
    }

    /// <summary>
    /// Plays a track on the music source: the first one at once, another after the playing one has
    /// faded out, and fading in. Asking for the track already playing changes nothing, so a scene
    /// load does not restart it.
    /// </summary>
    public void PlayMusicTrack(string id, AudioClip clip)
    {
        if (!music.IsAlive() || id == musicTrack) return;
        bool first = musicTrack is null || !music!.isPlaying;
        musicTrack = id;
        Tweens.Kill(this);
        if (first)
        {
            StartTrack(clip);
            musicFadeVolume = 0f;
            UpdateMusicVolume();
            FadeMusicTo(1f, TRACK_FADE_IN);
            return;
        }
        FadeMusicTo(0f, TRACK_FADE_OUT).OnComplete(() =>
        {
            StartTrack(clip);
            FadeMusicTo(1f, TRACK_FADE_IN);
        });
    }

    void StartTrack(AudioClip clip)
    {
        if (!music.IsAlive()) return;
        music!.clip = clip;
        music.loop = true;
        music.Play();
    }

    // The most 2D sources a scene has needed at once; the next scene starts with that many and a few to spare
    // (the same flight can overlap its sounds one more time when its start falls on another frame).
    int sources2DNeeded;
    internal const int Spare2DSources = 2;

    /// <summary>Makes the 2D sources the earlier scenes needed at once and the spare ones, so that the sounds of a flight find free ones.</summary>
    void Refill()
    {
        while (audioSources.Count < sources2DNeeded + Spare2DSources && sourcesGO.IsAlive()) audioSources.Add(NewSource2D());
    }

    AudioSource NewSource2D() => sourcesGO!.AddComponent<AudioSource>();

    AudioSource NewSource3D()
    {
        var holder = SceneObject.Create("AudioSource3D", Transform);
        var source = holder.AddComponent<AudioSource>();
        source.spatialBlend = 1f;
        return source;
    }

    void ClearReferences()
    {
        audioSources.Clear();
        audioSources3D.Clear();
        sourceEffectMap.Clear();
    }

    static SceneObject? MainCamera() => Camera.Main?.SceneObject;

    public AudioSource GetFreeAudioSource(SoundEffect effect)
    {
        if (effect.concurrentLimit == SoundEffect.ConcurrentLimit.RestartOldest && !IsBelowConcurrentLimit(effect)
            && GetOldestSource(effect) is { } oldest)
            return oldest;

        AudioSource? source = null;
        foreach (var s in audioSources)
        {
            if (s.IsAlive() && !s.isPlaying)
            {
                source = s;
                break;
            }
        }
        if (source is null)
        {
            Init();
            source = NewSource2D();
            audioSources.Add(source);
            sources2DNeeded = Math.Max(sources2DNeeded, audioSources.Count);
        }
        source.volume = soundVolume;
        sourceEffectMap[source] = effect;
        return source;
    }

    public AudioSource GetFreeAudioSource3D(SoundEffect effect)
    {
        if (effect.concurrentLimit == SoundEffect.ConcurrentLimit.RestartOldest && !IsBelowConcurrentLimit(effect)
            && GetOldestSource(effect) is { } oldest)
            return oldest;

        AudioSource? source = null;
        foreach (var s in audioSources3D)
        {
            if (s.IsAlive() && !s.isPlaying)
            {
                source = s;
                break;
            }
        }
        if (source is null)
        {
            source = NewSource3D();
            audioSources3D.Add(source);
        }
        source.volume = soundVolume;
        sourceEffectMap[source] = effect;
        return source;
    }

    public bool IsBelowConcurrentLimit(SoundEffect effect)
    {
        if (effect.maxConcurrentSounds == 0) return true;
        int count = 0;
        foreach (var (source, e) in sourceEffectMap)
        {
            if (e != effect || !source.IsAlive() || !source.isPlaying) continue;
            if (++count >= effect.maxConcurrentSounds) return false;
        }
        return true;
    }

    /// <summary>A stopped source of the effect at once, else the playing one that has played longest.</summary>
    public AudioSource? GetOldestSource(SoundEffect effect)
    {
        AudioSource? oldest = null;
        foreach (var (source, e) in sourceEffectMap)
        {
            if (e != effect || !source.IsAlive()) continue;
            if (!source.isPlaying) return source;
            if (oldest is null || source.time > oldest.time) oldest = source;
        }
        return oldest;
    }

    public float GetSoundVolume() => soundVolume;

    public void OnSoundStateChanged(bool state) => soundVolume = state ? 1f : 0f;

    public void OnMusicStateChanged(bool state)
    {
        musicVolume = state ? defaultMusicVolume : 0f;
        UpdateMusicVolume();
    }

    public void UpdateMusicVolume()
    {
        if (music.IsAlive()) music!.volume = musicVolume * musicFadeVolume;
    }

    /// <summary>Dips the music out for a while (real time) and brings it back.</summary>
    public void FadeOutMusicTemporarily(float duration)
    {
        // A new dip replaces one still running, so an early fade-back cannot cut it short.
        Tweens.Kill(this);
        FadeMusicTo(0f);
        Tweens.DelayedCall(duration, () => FadeMusicTo(1f), realTime: true).SetTarget(this);
    }

    Tween FadeMusicTo(float end) =>
        Tweens.To(() => musicFadeVolume, v => musicFadeVolume = v, end, 0.2f).OnUpdate(UpdateMusicVolume).SetTarget(this);

    // track changes run in real time, so a paused game still finishes them
    Tween FadeMusicTo(float end, float duration) =>
        Tweens.To(() => musicFadeVolume, v => musicFadeVolume = v, end, duration).SetEase(Ease.Linear)
            .OnUpdate(UpdateMusicVolume).SetTarget(this).SetUpdate(true);
}
