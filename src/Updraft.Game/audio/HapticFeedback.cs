using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The game's single entry point for vibration feedback. Every request consults the stored haptic
/// switch; nothing happens while it is off. While it is on, a connected gamepad rumbles (stronger
/// for a higher strength) and <see cref="Pulse"/> is raised so a presentation (for example a slight
/// camera nudge) can answer too. Without a gamepad the desktop has nothing to vibrate.
/// </summary>
public static class HapticFeedback
{
    /// <summary>The engine's Android player class, which exposes the current activity.</summary>
    public static object? enginePlayer;
    /// <summary>The app's current Android activity.</summary>
    public static object? currentActivity;
    /// <summary>The activity's vibrator system service.</summary>
    public static object? vibrator;
    /// <summary>The Android class "android.os.VibrationEffect".</summary>
    public static object? vibrationEffect;

#pragma warning disable CS0414 // kept for the iOS feedback path, which this build does not use
    static bool testedForSupport = false;
    static bool isSupportediOS = true;
#pragma warning restore CS0414

    const string ACTIVITY_FIELD = "currentActivity";
    const string SERVICE_METHOD = "getSystemService";
    const string VIBRATOR_SERVICE = "vibrator";
    const string VIBRATION_EFFECT_CLASS = "android.os.VibrationEffect";

    static IAndroidBridge _platform = new DesktopAndroidBridge();

    /// <summary>Raised with the requested strength for each feedback request while the switch is on.</summary>
    public static event Action<int>? Pulse;

    /// <summary>How the Android handles are obtained; the desktop bridge yields none.</summary>
    public static IAndroidBridge Platform
    {
        get => _platform;
        set
        {
            _platform = value;
            enginePlayer = currentActivity = vibrator = vibrationEffect = null;
        }
    }

    /// <summary>A feedback moment (springboard, broken target, death, finish).</summary>
    public static void Emit(int strength)
    {
        if (!PersistentData.LoadHapticState()) return;
        Rumble(strength);
        Pulse?.Invoke(strength);
    }

    // Strength 0 is a springboard's tick; 1 and up a knock, a crash, the finish.
    const float RUMBLE_LOW_BASE = 0.15f, RUMBLE_LOW_STEP = 0.3f;
    const float RUMBLE_HIGH_BASE = 0.35f, RUMBLE_HIGH_STEP = 0.25f;
    const float RUMBLE_SECONDS_BASE = 0.06f, RUMBLE_SECONDS_STEP = 0.06f;
    const int RUMBLE_STRONGEST = 2;

    static void Rumble(int strength)
    {
        if (EngineRuntime.CurrentOrNull?.Input.Gamepad is not { Connected: true } pad) return;
        int k = Math.Clamp(strength, 0, RUMBLE_STRONGEST);
        pad.Rumble(RUMBLE_LOW_BASE + RUMBLE_LOW_STEP * k, RUMBLE_HIGH_BASE + RUMBLE_HIGH_STEP * k, RUMBLE_SECONDS_BASE + RUMBLE_SECONDS_STEP * k);
    }

    /// <summary>
    /// Prepares the vibrator handles. A handle already held is kept; an empty one is asked for again,
    /// so a handle the device could not give yet (an activity still starting) is picked up by a later call.
    /// </summary>
    public static void InitAndroid()
    {
        enginePlayer ??= _platform.GetEnginePlayerClass();
        // Nothing can be read from a class or activity that is not there.
        if (currentActivity is null && enginePlayer is not null)
            currentActivity = _platform.GetStaticField(enginePlayer, ACTIVITY_FIELD);
        if (vibrator is null && currentActivity is not null)
            vibrator = _platform.CallMethod(currentActivity, SERVICE_METHOD, VIBRATOR_SERVICE);
        vibrationEffect ??= _platform.FindClass(VIBRATION_EFFECT_CLASS);
    }
}

/// <summary>Reaches the Android classes and objects behind the vibrator (handles are opaque).</summary>
public interface IAndroidBridge
{
    /// <summary>The engine's Android player class, or null where there is none.</summary>
    object? GetEnginePlayerClass();
    object? GetStaticField(object androidClass, string field);
    object? CallMethod(object target, string method, string argument);
    object? FindClass(string className);
}

/// <summary>The desktop has no Android runtime: every handle is empty.</summary>
public sealed class DesktopAndroidBridge : IAndroidBridge
{
    public object? GetEnginePlayerClass() => null;
    public object? GetStaticField(object androidClass, string field) => null;
    public object? CallMethod(object target, string method, string argument) => null;
    public object? FindClass(string className) => null;
}
