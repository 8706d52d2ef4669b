namespace Updraft.Engine;

/// <summary>Tweens of audio values; each has the animated source as its target.</summary>
public static class AudioTweens
{
    public static Tweener<float> TweenVolume(this AudioSource source, float end, float duration) =>
        Tweens.To(() => source.volume, v => source.volume = v, end, duration).SetTarget(source);

    public static Tweener<float> TweenPitch(this AudioSource source, float end, float duration) =>
        Tweens.To(() => source.pitch, v => source.pitch = v, end, duration).SetTarget(source);
}
