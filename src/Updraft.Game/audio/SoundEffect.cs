using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// One named sound: its clips, how a clip is picked, volume and pitch, the shortest gap between
/// plays and how many instances may sound at once. The pick state lives here and is shared by
/// every caller of the effect.
/// </summary>
public class SoundEffect : Asset
{
    public enum Mode
    {
        Random = 0,
        RandomNonLast = 1,
        SequentialAutoReset = 2,
    }

    public enum ConcurrentLimit
    {
        None = 0,
        DontPlay = 1,
        RestartOldest = 2,
    }

    public float volume = 1f;
    public float minDelay;
    public ConcurrentLimit concurrentLimit = ConcurrentLimit.None;
    public int maxConcurrentSounds = 1;
    public float sequentialResetTime = 1f;
    public Mode mode = Mode.Random;
    public AudioClip[] clips = Array.Empty<AudioClip>();
    public AudioMixerGroup? mixerAttach;
    public bool looping;
    public float pitch = 1f;

    int lastIndex = -1;
    float nextResetTime;
    // Never played: the first play is not held back by the delay, however early in the run it comes.
    float lastPlayTime = float.NegativeInfinity;

    public SoundEffect() { }

    public SoundEffect(string name) { this.name = name; }

    /// <summary>Picks a clip by <see cref="mode"/> and plays it in 2D; null when nothing played.</summary>
    public AudioSource? Play() => Play(PickIndex());

    public AudioSource? Play(int index)
    {
        if (clips.Length == 0)
        {
            WarnNoClips();
            return null;
        }
        index = Math.Clamp(index, 0, clips.Length - 1);
        float now = Time.GameTime;
        if (now < lastPlayTime + minDelay) return null;
        lastPlayTime = now;
        var manager = AudioManager.Instance;
        if (manager is null) return null;
        if (concurrentLimit == ConcurrentLimit.DontPlay && !manager.IsBelowConcurrentLimit(this)) return null;
        lastIndex = index;

        var source = manager.GetFreeAudioSource(this);
        if (source is null) return null;
        source.Transform.LocalPosition = Vector3.Zero;
        source.clip = clips[index];
        source.volume = volume * manager.GetSoundVolume();
        source.outputAudioMixerGroup = mixerAttach;
        source.loop = looping;
        source.pitch = Math.Clamp(pitch, -3f, 3f);
        source.Play();
        return source;
    }

    /// <summary>Plays a picked clip from a fully spatial source at a world position.</summary>
    public void Play3D(Vector3 position, float pitch)
    {
        if (clips.Length == 0)
        {
            WarnNoClips();
            return;
        }
        var manager = AudioManager.Instance;
        if (manager is null) return;
        float now = Time.GameTime;
        if (now < lastPlayTime + minDelay) return;
        if (concurrentLimit == ConcurrentLimit.DontPlay && !manager.IsBelowConcurrentLimit(this)) return;
        lastPlayTime = now;
        int index = Math.Min(PickIndex(), clips.Length - 1);
        lastIndex = index;

        var source = manager.GetFreeAudioSource3D(this);
        if (source is null) return;
        source.Transform.Position = position;
        source.clip = clips[index];
        source.volume = volume * manager.GetSoundVolume();
        source.pitch = pitch;
        source.Play();
    }

    /// <summary>Kept for callers that stop every clip of an effect; the pooled sources stop by themselves.</summary>
    public void StopAllClips() { }

    int PickIndex()
    {
        int count = clips.Length;
        int i = count > 0 ? Rng.Range(0, count) : 0;
        if (mode == Mode.RandomNonLast && count >= 2)
        {
            while (i == lastIndex) i = Rng.Range(0, count);
        }
        else if (mode == Mode.SequentialAutoReset)
        {
            float now = Time.GameTime;
            if (now >= nextResetTime)
            {
                lastIndex = -1;
                i = 0;
            }
            else
            {
                i = lastIndex + 1;
            }
            i = Math.Min(i, Math.Max(0, count - 1));
            nextResetTime = now + sequentialResetTime;
        }
        return i;
    }

    void WarnNoClips() =>
        Log.Warning("Trying to play sound effect " + name + ", but no clips are assigned");
}
