namespace Updraft.Game;

/// <summary>What a sound is for; each role has one loudness target.</summary>
public enum SoundRole
{
    Crash, Reward, Impact, Pickup, Movement, Countdown, Go, Interface, Ticker, Rival, FlightLoop, GliderLoop, Music,
}

/// <summary>
/// The loudness plan: every clip is set by its loudness (not its peak) to the target of its role, so
/// importance decides what stands out. One-shots are measured by their loudest 400 ms, loops and
/// music by their gated integrated loudness. The same table, with the reasons, is written in
/// LOUDNESS.md beside this file.
/// </summary>
public static class SoundPlan
{
    public readonly record struct Target(SoundRole Role, double Lufs, bool Integrated);

    /// <summary>Each role's target in LUFS (clip level at volume 1).</summary>
    public static double RoleLufs(SoundRole role) => role switch
    {
        SoundRole.Crash => -10,
        SoundRole.Reward => -12,
        SoundRole.Impact => -13,
        SoundRole.Pickup => -14,
        SoundRole.Go => -15,
        SoundRole.Countdown => -16,
        SoundRole.Movement => -17,
        SoundRole.Interface => -17,
        SoundRole.Music => -20,
        SoundRole.Ticker => -21,
        SoundRole.Rival => -22,
        SoundRole.FlightLoop => -24,
        SoundRole.GliderLoop => -28,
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

    /// <summary>Highest sample a clip may reach (−2 dBFS): room for the peaks between samples.</summary>
    public const float CLIP_PEAK = 0.794f;

    /// <summary>Sets a mono clip of an effect to its role's loudness.</summary>
    public static float[] Apply(string effect, float[] clip)
    {
        var t = For(effect);
        return Level(clip, 1, t.Lufs, t.Integrated);
    }

    /// <summary>
    /// Sets the loudness; a sound whose peaks would then pass <see cref="CLIP_PEAK"/> (a deep thud
    /// counts little for loudness but much for its peak) has its peaks rounded off gently and is
    /// levelled again, a few times at most.
    /// </summary>
    public static float[] Level(float[] clip, int channels, double lufs, bool integrated)
    {
        for (int pass = 0; pass < 6; pass++)
        {
            SoundLoudness.NormalizeTo(clip, channels, SoundSynth.SampleRate, lufs, integrated);
            float peak = 0f;
            foreach (var v in clip) peak = MathF.Max(peak, MathF.Abs(v));
            if (peak <= CLIP_PEAK) return clip;
            // unity below the knee, then a tanh curve that never passes the ceiling
            const float knee = 0.5f, room = CLIP_PEAK - knee;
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
