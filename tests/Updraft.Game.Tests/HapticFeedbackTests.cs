/*
 * Checks that haptic pulses obey the stored HAPTIC switch, both through the Pulse event and as
 * rumble on a connected gamepad, and that InitAndroid gathers its handles through a replaceable
 * IAndroidBridge. The bridge, the handles and the event are static on HapticFeedback, so they
 * outlive a test. Tests therefore install their own bridge before InitAndroid and detach their own
 * subscriber.
 */
using Updraft.Engine;

namespace Updraft.Game.Tests;

public class HapticFeedbackTests : IDisposable
{
    /// <summary>
    /// xUnit disposes the class after each test, so a recording bridge does not stay installed for
    /// the next one.
    /// </summary>
    public void Dispose() => HapticFeedback.Platform = new DesktopAndroidBridge();

    /// <summary>
    /// Each entry is built from the target it was given, so the log shows not only the order of
    /// calls but also that each handle was passed on to the next.
    /// </summary>
    sealed class CountingBridge : IAndroidBridge
    {
        public readonly List<string> calls = new();
        public object? GetEnginePlayerClass() { calls.Add("player"); return "PlayerClass"; }
        public object? GetStaticField(object androidClass, string field) { calls.Add($"{androidClass}.{field}"); return "Activity"; }
        public object? CallMethod(object target, string method, string argument) { calls.Add($"{target}.{method}({argument})"); return "Vibrator"; }
        public object? FindClass(string className) { calls.Add(className); return "EffectClass"; }
    }

    [Fact]
    public void Emit_pulses_only_while_the_switch_is_on_and_stores_nothing()
    {
        using var host = TestScene.Empty();
        var pulses = new List<int>();
        void OnPulse(int s) => pulses.Add(s);
        HapticFeedback.Pulse += OnPulse;
        try
        {
            HapticFeedback.Emit(3); // default: on
            PersistentData.SaveHapticState(false);
            HapticFeedback.Emit(5);
            // Only a stored 1 can be what SaveHapticState(true) relies on here: 2 counts as off,
            // so a test for any nonzero value would let the 6 through.
            SettingsStore.SetInt("HAPTIC", 2);
            HapticFeedback.Emit(6);
            PersistentData.SaveHapticState(true);
            // Strength 0 is the lightest pulse, not silence, and still reaches subscribers.
            HapticFeedback.Emit(0);
            Assert.Equal(new[] { 3, 0 }, pulses);
        }
        finally
        {
            // The event is static; a handler left behind would go on collecting pulses from later
            // tests.
            HapticFeedback.Pulse -= OnPulse;
        }
        // With the key gone Emit falls back to the default, and the check after it shows that
        // reading the default does not write it to the store.
        SettingsStore.DeleteKey("HAPTIC");
        HapticFeedback.Emit(1); // without subscribers
        Assert.False(SettingsStore.HasKey("HAPTIC"));
    }

    [Theory]
    // gamepad connected, stored switch, strength → rumble requested (and how strong)
    [InlineData(true, true, 0, true)]
    [InlineData(true, true, 1, true)]
    [InlineData(true, false, 1, false)]
    [InlineData(false, true, 1, false)]  // no gamepad: nothing to rumble
    [InlineData(false, false, 1, false)]
    public void A_connected_gamepad_rumbles_exactly_when_the_switch_is_on(bool connected, bool on, int strength, bool rumbles)
    {
        using var host = TestScene.Empty();
        host.ConnectGamepad(connected);
        PersistentData.SaveHapticState(on);
        var pad = host.Runtime.Input.Gamepad;
        HapticFeedback.Emit(strength);
        // The count tells how often a rumble was requested, while TakeRumble says whether one is
        // waiting to be collected; the two must agree.
        Assert.Equal(rumbles ? 1 : 0, pad.RumbleRequestCount);
        Assert.Equal(rumbles, pad.TakeRumble(out var r));
        if (rumbles) Assert.True(r.LowFrequency > 0f && r.HighFrequency > r.LowFrequency * 0.5f && r.Seconds > 0f);
        // the switch is stored whether or not there is anything to vibrate
        Assert.Equal(on, PersistentData.LoadHapticState());
    }

    [Fact]
    public void A_harder_moment_rumbles_harder_and_toggling_the_switch_stops_the_rumble()
    {
        using var host = TestScene.Empty();
        host.ConnectGamepad();
        var pad = host.Runtime.Input.Gamepad;
        // Strength 0 is emitted first to give the baseline that strength 1 has to exceed in both
        // low-frequency force and duration.
        HapticFeedback.Emit(0);
        var light = pad.LastRumble!.Value;
        HapticFeedback.Emit(1);
        var hard = pad.LastRumble!.Value;
        Assert.True(hard.LowFrequency > light.LowFrequency && hard.Seconds > light.Seconds);
        // The toggle returns the new state. Nothing was stored before, so the switch goes from its
        // default of on to off, and the next Emit leaves the count at 2.
        Assert.False(PersistentData.ToggleHapticState());
        HapticFeedback.Emit(1);
        Assert.Equal(2, pad.RumbleRequestCount);
        Assert.True(PersistentData.ToggleHapticState());
        HapticFeedback.Emit(1);
        Assert.Equal(3, pad.RumbleRequestCount);
    }

    [Fact]
    public void InitAndroid_obtains_each_handle_once_in_order()
    {
        var bridge = new CountingBridge();
        HapticFeedback.Platform = bridge;
        HapticFeedback.InitAndroid();
        HapticFeedback.InitAndroid();
        // Four calls for two InitAndroid runs: the second finds all handles held and asks for
        // none. The vibrator comes from the activity, which comes from the player class, so that
        // order is fixed.
        Assert.Equal(new[] { "player", "PlayerClass.currentActivity", "Activity.getSystemService(vibrator)", "android.os.VibrationEffect" }, bridge.calls);
        Assert.Equal("PlayerClass", HapticFeedback.enginePlayer);
        Assert.Equal("Activity", HapticFeedback.currentActivity);
        Assert.Equal("Vibrator", HapticFeedback.vibrator);
        Assert.Equal("EffectClass", HapticFeedback.vibrationEffect);
    }

    /// <summary>Gives no activity until told the device is ready.</summary>
    sealed class LateBridge : IAndroidBridge
    {
        public readonly List<string> calls = new();
        public bool ready;
        public object? GetEnginePlayerClass() { calls.Add("player"); return "PlayerClass"; }
        /// <summary>
        /// A null here stands for an activity that does not exist yet, which must hold back the
        /// getSystemService call that needs it as target.
        /// </summary>
        public object? GetStaticField(object androidClass, string field) { calls.Add(field); return ready ? "Activity" : null; }
        public object? CallMethod(object target, string method, string argument) { calls.Add(method); return "Vibrator"; }
        /// <summary>
        /// Returns null even when ready, so this handle stays empty and is asked for on every
        /// InitAndroid.
        /// </summary>
        public object? FindClass(string className) { calls.Add(className); return null; }
    }

    [Fact]
    public void Empty_handles_are_asked_for_again_and_held_ones_are_kept()
    {
        var bridge = new LateBridge();
        HapticFeedback.Platform = bridge;
        HapticFeedback.InitAndroid();
        // no activity yet: nothing hangs off it
        Assert.Equal(new[] { "player", "currentActivity", "android.os.VibrationEffect" }, bridge.calls);
        Assert.Null(HapticFeedback.vibrator);

        // Clearing the log leaves just the second run's calls: "player" is missing from them
        // because that handle is already held, while the two empty ones and the effect class are
        // requested.
        bridge.calls.Clear();
        bridge.ready = true;
        HapticFeedback.InitAndroid();
        Assert.Equal(new[] { "currentActivity", "getSystemService", "android.os.VibrationEffect" }, bridge.calls);
        Assert.Equal("Activity", HapticFeedback.currentActivity);
        Assert.Equal("Vibrator", HapticFeedback.vibrator);
        Assert.Equal("PlayerClass", HapticFeedback.enginePlayer);

        // InitAndroid keeps the handles it holds, so finding all four null here means that a
        // change of bridge drops those of the previous one.
        HapticFeedback.Platform = new DesktopAndroidBridge();
        HapticFeedback.InitAndroid();
        Assert.Null(HapticFeedback.enginePlayer);
        Assert.Null(HapticFeedback.currentActivity);
        Assert.Null(HapticFeedback.vibrator);
        Assert.Null(HapticFeedback.vibrationEffect);
    }
}
