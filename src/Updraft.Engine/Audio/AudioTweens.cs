namespace Updraft.Engine;

/// <summary>Tweens of audio values; each has the animated source as its target.</summary>
public static class AudioTweens
{
    public static Tweener<float> TweenVolume(this AudioSource source, float end, float duration) =>
        Tweens.To(() => source.volume, v => source.volume = v, end, duration).SetTarget(source);

    public static Tweener<float> TweenPitch(this AudioSource source, float end, float duration) =>
        Tweens.To(() => source.pitch, v => source.pitch = v, end, duration).SetTarget(source);

    /// <summary>
    /// Fades the volume to silence over duration seconds (eased as a volume tween is) and then stops the
    /// source; it goes with the source when that dies. A pooled tween: a loop faded out in flight allocates nothing.
    /// </summary>
    public static void FadeOutAndStop(this AudioSource source, float duration)
    {
        source.fadeFrom = float.NaN;
        Tweens.Run(source, duration, Easing.Default, static (s, k) =>
        {
            if (float.IsNaN(s.fadeFrom)) s.fadeFrom = s.volume;
            s.volume = s.fadeFrom * (1f - k);
        }, static s => s.Stop(), source);
    }
}
