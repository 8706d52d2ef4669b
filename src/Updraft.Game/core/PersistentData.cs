using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The game's facade over the engine's settings store for the general values (score, currency,
/// switches, rating flag) and for records kept as JSON text. Switches are stored as 1 (on) and 0
/// (off) and read as on only when the stored value is exactly 1. Every write goes straight to the store.
/// </summary>
public static class PersistentData
{
    const string DATA_MUSIC = "MUSIC";
    const string DATA_SOUND = "SOUND";
    const string DATA_HAPTIC = "HAPTIC";
    const string DATA_ANTIALIASING = "ANTIALIASING";
    const string DATA_SOFTWARE_GL = "SOFTWARE_GL";
    const string DATA_SCORE = "SCORE";
    const string DATA_CURRENCY = "CURRENCY";
    const string DATA_RATE_SHOWN = "RATE_SHOW";
    const string DATA_MUSIC_HINT = "MUSIC_HINT";
    const string FIRST_LAUNCH = "__FIRST__LAUNCH__";

    /// <summary>Raised with the music switch on every save and at start-up; lives for the whole process.</summary>
    public static event Action<bool>? OnMusicStateChanged;
    /// <summary>Raised with the sound switch on every save and at start-up; lives for the whole process.</summary>
    public static event Action<bool>? OnSoundStateChanged;

    /// <summary>Marks the first launch done and announces the stored music and sound switches.</summary>
    public static void LoadInitialStates()
    {
        if (SettingsStore.GetInt(FIRST_LAUNCH, 1) == 1) SettingsStore.SetInt(FIRST_LAUNCH, 0);
        OnMusicStateChanged?.Invoke(LoadMusicState());
        OnSoundStateChanged?.Invoke(LoadSoundState());
    }

    /// <summary>Drops every subscriber of both switch events (those of an unloaded scene among them).</summary>
    public static void ClearStateChangedReferences()
    {
        OnMusicStateChanged = null;
        OnSoundStateChanged = null;
    }

    public static bool LoadMusicState() => SettingsStore.GetInt(DATA_MUSIC, 0) == 1;
    public static bool LoadSoundState() => SettingsStore.GetInt(DATA_SOUND, 1) == 1;
    public static bool LoadHapticState() => SettingsStore.GetInt(DATA_HAPTIC, 1) == 1;

    public static void SaveMusicState(bool musicOn)
    {
        SettingsStore.SetInt(DATA_MUSIC, musicOn ? 1 : 0);
        OnMusicStateChanged?.Invoke(musicOn);
    }

    public static void SaveSoundState(bool soundOn)
    {
        SettingsStore.SetInt(DATA_SOUND, soundOn ? 1 : 0);
        OnSoundStateChanged?.Invoke(soundOn);
    }

    public static void SaveHapticState(bool hapticOn) => SettingsStore.SetInt(DATA_HAPTIC, hapticOn ? 1 : 0);

    public static bool ToggleMusicState()
    {
        bool on = !LoadMusicState();
        SaveMusicState(on);
        return on;
    }

    public static bool ToggleSoundState()
    {
        bool on = !LoadSoundState();
        SaveSoundState(on);
        return on;
    }

    public static bool ToggleHapticState()
    {
        bool on = !LoadHapticState();
        SaveHapticState(on);
        return on;
    }

    /// <summary>
    /// Smooth edges (multisampling) in the window: the player's choice once made, else on unless the last
    /// window drew through a CPU rasteriser, where it costs two to three times the frame. Applies from the next start.
    /// </summary>
    public static bool LoadAntialiasingState() => SettingsStore.GetInt(DATA_ANTIALIASING, -1) switch
    {
        0 => false,
        1 => true,
        _ => SettingsStore.GetInt(DATA_SOFTWARE_GL, 0) == 0,
    };

    public static void SaveAntialiasingState(bool on) => SettingsStore.SetInt(DATA_ANTIALIASING, on ? 1 : 0);

    public static bool ToggleAntialiasingState()
    {
        bool on = !LoadAntialiasingState();
        SaveAntialiasingState(on);
        return on;
    }

    /// <summary>Whether the first start's pointer to the music switch was shown (it shows once per installation).</summary>
    public static bool LoadMusicHintShown() => SettingsStore.GetInt(DATA_MUSIC_HINT, 0) == 1;

    public static void SaveMusicHintShown() => SettingsStore.SetInt(DATA_MUSIC_HINT, 1);

    /// <summary>Remembers whether the window's renderer was a CPU one, for the default of smooth edges.</summary>
    public static void SaveSoftwareRenderer(bool software)
    {
        if (SettingsStore.GetInt(DATA_SOFTWARE_GL, -1) != (software ? 1 : 0)) SettingsStore.SetInt(DATA_SOFTWARE_GL, software ? 1 : 0);
    }

    public static void SaveScore(int score) => SettingsStore.SetInt(DATA_SCORE, score);
    public static int LoadScore() => NotNegative(DATA_SCORE);

    public static void SaveCurrency(int currency) => SettingsStore.SetInt(DATA_CURRENCY, currency);
    public static int LoadCurrency() => SettingsStore.GetInt(DATA_CURRENCY, 0);

    /// <summary>
    /// A count that only adds up. A negative one (a damaged file, an old overflow) would never reach the
    /// reward goal again: it is repaired to 0, with a warning, and stored so.
    /// </summary>
    static int NotNegative(string key)
    {
        int v = SettingsStore.GetInt(key, 0);
        if (v >= 0) return v;
        Log.Warning($"Stored \"{key}\" is {v}, which cannot be used; using 0");
        SettingsStore.SetInt(key, 0);
        return 0;
    }

    /// <summary>A sum that stops at the largest whole number instead of wrapping round to a negative one.</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public static bool WasRateShown() => SettingsStore.GetInt(DATA_RATE_SHOWN, 0) == 1;
    public static void SetRateShown() => SettingsStore.SetInt(DATA_RATE_SHOWN, 1);

    /// <summary>Stores the record as one JSON object under key, replacing any earlier value.</summary>
    public static void SaveJsonData<T>(T obj, string key) => SettingsStore.SetString(key, JsonRecords.ToJson(obj!));

    /// <summary>
    /// A fresh record with the members found under key; members the text lacks keep the record's
    /// own defaults, and a missing key gives an all-default record. Text that is not JSON is reported
    /// by the engine's reader and also leaves the defaults.
    /// </summary>
    public static T LoadJsonData<T>(string key) where T : new() =>
        JsonRecords.FromJson<T>(SettingsStore.GetString(key, "{}"));
}
