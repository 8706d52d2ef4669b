using Updraft.Engine;

namespace Updraft.Game.Tests;

public class HapticFeedbackTests : IDisposable
{
    public void Dispose() => HapticFeedback.Platform = new DesktopAndroidBridge();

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
            SettingsStore.SetInt("HAPTIC", 2);
            HapticFeedback.Emit(6);
            PersistentData.SaveHapticState(true);
            HapticFeedback.Emit(0);
            Assert.Equal(new[] { 3, 0 }, pulses);
        }
        finally
        {
            HapticFeedback.Pulse -= OnPulse;
        }
        SettingsStore.DeleteKey("HAPTIC");
        HapticFeedback.Emit(1); // without subscribers
        Assert.False(SettingsStore.HasKey("HAPTIC"));
    }

    [Fact]
    public void InitAndroid_obtains_each_handle_once_in_order()
    {
        var bridge = new CountingBridge();
        HapticFeedback.Platform = bridge;
        HapticFeedback.InitAndroid();
        HapticFeedback.InitAndroid();
        Assert.Equal(new[] { "player", "PlayerClass.currentActivity", "Activity.getSystemService(vibrator)", "android.os.VibrationEffect" }, bridge.calls);
        Assert.Equal("PlayerClass", HapticFeedback.enginePlayer);
        Assert.Equal("Activity", HapticFeedback.currentActivity);
        Assert.Equal("Vibrator", HapticFeedback.vibrator);
        Assert.Equal("EffectClass", HapticFeedback.vibrationEffect);
    }

    sealed class EmptyBridge : IAndroidBridge
    {
        public int asked;
        public object? GetEnginePlayerClass() { asked++; return null; }
        public object? GetStaticField(object androidClass, string field) { asked++; return null; }
        public object? CallMethod(object target, string method, string argument) { asked++; return null; }
        public object? FindClass(string className) { asked++; return null; }
    }

    [Fact]
    public void Without_an_Android_runtime_the_handles_stay_empty_and_are_asked_for_once()
    {
        var bridge = new EmptyBridge();
        HapticFeedback.Platform = bridge;
        HapticFeedback.InitAndroid();
        HapticFeedback.InitAndroid();
        Assert.Equal(2, bridge.asked); // the player class and the effect class; nothing hangs off a missing player
        HapticFeedback.Platform = new DesktopAndroidBridge();
        HapticFeedback.InitAndroid();
        Assert.Null(HapticFeedback.enginePlayer);
        Assert.Null(HapticFeedback.currentActivity);
        Assert.Null(HapticFeedback.vibrator);
        Assert.Null(HapticFeedback.vibrationEffect);
    }
}
