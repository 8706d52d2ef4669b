namespace Updraft.Game;

/// <summary>What a sound is for; each role has one loudness target.</summary>
public enum SoundRole
{
    Crash, Reward, Impact, Pickup, Movement, Countdown, Go, Interface, Ticker, Rival, FlightLoop, GliderLoop, Music,
}

/// <summary>
/// The loudness plan: every clip is set by its loudness as heard (not its peak) to the target of its
/// role, so importance decides what stands out. One-shots are measured by their loudest 400 ms, loops
/// and music by their gated integrated loudness, each as it comes out of both speakers. The same
/// table, with the reasons, is written in LOUDNESS.md beside this file.
/// </summary>
public static class SoundPlan
{
    public readonly record struct Target(SoundRole Role, double Lufs, bool Integrated);

    /// <summary>Each role's target in LUFS (clip level at volume 1).</summary>
    public static double RoleLufs(SoundRole role) => role switch
    {
        SoundRole.Crash => -13,
        SoundRole.Reward => -15,
        SoundRole.Impact => -16,
        SoundRole.Pickup => -17,
        SoundRole.Go => -18,
        SoundRole.Countdown => -19,
        SoundRole.Movement => -20,
        SoundRole.Interface => -20,
        SoundRole.Music => -23,
        SoundRole.Ticker => -24,
        SoundRole.Rival => -25,
        SoundRole.FlightLoop => -28,
        SoundRole.GliderLoop => -34,
        _ => throw new ArgumentOutOfRangeException(nameof(role)),
    };

    public static bool IsIntegrated(SoundRole role) => role is SoundRole.FlightLoop or SoundRole.GliderLoop or SoundRole.Music;

    public static SoundRole RoleOf(string effect) => effect switch
    {
        "crash" => SoundRole.Crash,
        "finishLandJingle" or "finishTouchStarJingle" or "shopUnlock" or "slotsUnlockChar" or "slotsUnlockStars" => SoundRole.Reward,
        "bounce" or "hitTarget" or "targetPartExplosion" or "landingStart" => SoundRole.Impact,
        "collectible" => SoundRole.Pickup,
        "gliderStart" or "gliderStop" or "startJump" or "startZoomIn" or "tapToStart" => SoundRole.Movement,
        "timer1" or "timer2" or "timer3" => SoundRole.Countdown,
        "timerGO" => SoundRole.Go,
        "uiClick" or "shopClose" or "shopOpen" or "shopSelect" or "shopLocked" or "shopUnlockStart" or "slotsOpen" or "slotsClose"
            or "slotsUnlockStart" or "winCheckboxAppear" or "loseCheckboxAppear" or "playerConnect" => SoundRole.Interface,
        "starCounter" or "slotsBleep" or "shopUnlockBleep" or "slotsBarFill" => SoundRole.Ticker,
        "bounceEnemy" or "collectibleEnemy" => SoundRole.Rival,
        "flyLoop" or "spin" => SoundRole.FlightLoop,
        "gliderIdle" => SoundRole.GliderLoop,
        _ => throw new ArgumentException($"no role for sound '{effect}'", nameof(effect)),
    };

    public static Target For(string effect)
    {
        var role = RoleOf(effect);
        return new Target(role, RoleLufs(role), IsIntegrated(role));
    }

    public static Target MusicTarget => new(SoundRole.Music, RoleLufs(SoundRole.Music), true);

    /// <summary>Highest sample a loop may reach (−2 dBFS): room for the peaks between samples.</summary>
    public const float CLIP_PEAK = 0.794f;

    /// <summary>
    /// Highest sample a one-shot may reach (−6 dBFS): under the ceiling of the effects' bus (−4.5 dBFS),
    /// so a sound alone always passes the bus untouched, peaks between samples included.
    /// </summary>
    public const float ONE_SHOT_PEAK = 0.501f;

    /// <summary>
    /// What a mono clip gains on the way to the ears: the mixer plays it on both speakers at full gain,
    /// and a meter (as a listener) sums the two: 3 dB more than the clip measured alone.
    /// </summary>
    public const double BOTH_SPEAKERS_DB = 3.0103;

    /// <summary>Sets a mono clip of an effect so that, played on both speakers, it is heard at its role's loudness.</summary>
    public static float[] Apply(string effect, float[] clip)
    {
        var t = For(effect);
        return Level(clip, 1, t.Lufs - BOTH_SPEAKERS_DB, t.Integrated, t.Integrated ? CLIP_PEAK : ONE_SHOT_PEAK);
    }

    /// <summary>
    /// Sets the loudness; a sound whose peaks would then pass <paramref name="peakCeiling"/> (a deep
    /// thud counts little for loudness but much for its peak) has its peaks rounded off gently and is
    /// levelled again, a few times at most.
    /// </summary>
    public static float[] Level(float[] clip, int channels, double lufs, bool integrated, float peakCeiling = CLIP_PEAK)
    {
        for (int pass = 0; pass < 8; pass++)
        {
            SoundLoudness.NormalizeTo(clip, channels, SoundSynth.SampleRate, lufs, integrated);
            float peak = 0f;
            foreach (var v in clip) peak = MathF.Max(peak, MathF.Abs(v));
            if (peak <= peakCeiling) return clip;
            // unity below the knee, then a tanh curve that never passes the ceiling
            float knee = peakCeiling * 0.63f, room = peakCeiling - knee;
            for (int i = 0; i < clip.Length; i++)
            {
                float a = MathF.Abs(clip[i]);
                if (a > knee) clip[i] = MathF.CopySign(knee + room * MathF.Tanh((a - knee) / room), clip[i]);
            }
        }
        SoundLoudness.NormalizeTo(clip, channels, SoundSynth.SampleRate, lufs, integrated);
        return clip;
    }
}
