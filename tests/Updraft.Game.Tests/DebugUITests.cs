/*
 * Checks how the debug panel's tuning values move between memory and the settings store. LoadPrefs
 * fills them from one JSON record or from defaults and repairs what lies outside the sliders,
 * while switching the panel off or unloading its scene writes them back. Values that were never
 * loaded must not be written, since they are all zeros. Each test runs in an empty scene and looks
 * at either the panel's fields or the raw record.
 */
using Updraft.Engine;

namespace Updraft.Game.Tests;

public class DebugUITests
{
    const string Key = "DEBUGUI_VALUES";

    [Fact]
    public void Without_a_record_the_defaults_apply_and_nothing_is_stored_until_deactivation()
    {
        using var host = TestScene.Empty();
        var panel = new SceneObject("Debug").AddComponent<DebugUI>();
        Assert.Equal(default, panel.values); // all zeros before loading
        panel.LoadPrefs();
        var v = panel.values;
        Assert.Equal((0, 1f, 1f, 1f, 1f, false),
            (v.rotationMode, v.rotationSpeedMultiplier, v.gravityMultiplier, v.dragMultiplier, v.gliderBoostMultiplier, v.developerCustomize));
        // Frames run here to show that an active panel does not write its values as it goes.
        host.RunFrames(2);
        Assert.False(SettingsStore.HasKey(Key));

        // Zero is below the slider's lowest gravity, yet it is stored as it stands: the repair
        // happens in LoadPrefs, which reading the record directly goes around.
        panel.values.gravityMultiplier = 0f;
        panel.SceneObject.SetActive(false);
        Assert.True(SettingsStore.HasKey(Key));
        var stored = PersistentData.LoadJsonData<DebugUI.Values>(Key);
        Assert.Equal(0f, stored.gravityMultiplier);
        Assert.Equal(1f, stored.dragMultiplier);
    }

    [Fact]
    public void A_stored_record_lacking_a_field_reads_it_as_zero()
    {
        using var host = TestScene.Empty();
        // A record that exists replaces the defaults as a whole, so fields missing from it become
        // 0 and not 1.
        SettingsStore.SetString(Key, "{\"rotationMode\":1,\"gravityMultiplier\":2.5,\"developerCustomize\":true}");
        var panel = new SceneObject("Debug").AddComponent<DebugUI>();
        panel.LoadPrefs();
        Assert.Equal(1, panel.values.rotationMode);
        Assert.Equal(2.5f, panel.values.gravityMultiplier);
        Assert.True(panel.values.developerCustomize);
        Assert.Equal(0f, panel.values.dragMultiplier);
        Assert.Equal(0f, panel.values.rotationSpeedMultiplier);
    }

    [Fact]
    public void A_panel_whose_values_were_never_loaded_does_not_overwrite_the_store()
    {
        using var host = TestScene.Empty();
        SettingsStore.SetString(Key, "{\"gravityMultiplier\":3}");
        var panel = new SceneObject("Debug").AddComponent<DebugUI>();
        // LoadPrefs was not called, so writing on destruction would replace the stored gravity of
        // 3 with zeros.
        SceneObject.DestroyImmediate(panel.SceneObject);
        Assert.Equal("{\"gravityMultiplier\":3}", SettingsStore.GetString(Key, ""));
    }

    [Fact]
    public void Unloading_the_scene_stores_the_values()
    {
        using var host = TestScene.Empty();
        var panel = new SceneObject("Debug").AddComponent<DebugUI>();
        panel.LoadPrefs();
        panel.values.dragMultiplier = 0.5f;
        host.Runtime.SceneManager.LoadScene(TestScene.Name);
        // The scene change is carried out in this step, and unloading the old scene is what saves
        // the panel's 0.5.
        host.Step();
        Assert.Equal(0.5f, PersistentData.LoadJsonData<DebugUI.Values>(Key).dragMultiplier);
    }

    /// <summary>
    /// Huge but finite values count as outside the slider, not as infinite: 3.4e38 still fits in a
    /// float, so gravity becomes 4, while infinity falls back to the default of 1.
    /// </summary>
    [Theory]
    // not a number, or infinite: the default
    [InlineData("gravityMultiplier", "\"NaN\"", 1f)]
    [InlineData("gravityMultiplier", "\"-Infinity\"", 1f)]
    [InlineData("gliderBoostMultiplier", "\"Infinity\"", 1f)]
    [InlineData("dragMultiplier", "\"-Infinity\"", 1f)]
    [InlineData("rotationSpeedMultiplier", "\"NaN\"", 1f)]
    // outside the slider: its nearest end (gravity never reaches 0, or the character hovers)
    [InlineData("gravityMultiplier", "0", 0.25f)]
    [InlineData("gravityMultiplier", "-1", 0.25f)]
    [InlineData("gravityMultiplier", "1e-45", 0.25f)]
    [InlineData("gravityMultiplier", "3.4e38", 4f)]
    [InlineData("dragMultiplier", "3.4e38", 2f)]
    [InlineData("dragMultiplier", "-1", 0f)]
    [InlineData("rotationSpeedMultiplier", "3.4e38", 2f)]
    [InlineData("rotationSpeedMultiplier", "-3", 0f)]
    [InlineData("gliderBoostMultiplier", "3.4e38", 5f)]
    [InlineData("gliderBoostMultiplier", "-0.5", 0f)]
    public void A_stored_multiplier_outside_its_slider_or_not_finite_is_repaired_with_a_warning(string member, string json, float repaired)
    {
        using var host = TestScene.Empty();
        // The tested member appears twice in the record, and the later one wins. The other three
        // keep valid values that differ from the defaults, so a repair that reset the whole record
        // would be noticed.
        SettingsStore.SetString(Key, "{\"rotationSpeedMultiplier\":1.5,\"gravityMultiplier\":2,\"dragMultiplier\":0.5,\"gliderBoostMultiplier\":3,\"" + member + "\":" + json + "}");
        var panel = new SceneObject("Debug").AddComponent<DebugUI>();
        var warnings = new List<string>();
        void OnLog(LogLevel level, string message) { if (level == LogLevel.Warning) warnings.Add(message); }
        Log.MessageLogged += OnLog;
        try { panel.LoadPrefs(); }
        finally { Log.MessageLogged -= OnLog; }

        var v = panel.values;
        var byName = new Dictionary<string, float>
        {
            ["rotationSpeedMultiplier"] = v.rotationSpeedMultiplier, ["gravityMultiplier"] = v.gravityMultiplier,
            ["dragMultiplier"] = v.dragMultiplier, ["gliderBoostMultiplier"] = v.gliderBoostMultiplier,
        };
        var expected = new Dictionary<string, float>
        {
            ["rotationSpeedMultiplier"] = 1.5f, ["gravityMultiplier"] = 2f, ["dragMultiplier"] = 0.5f, ["gliderBoostMultiplier"] = 3f,
        };
        expected[member] = repaired;
        Assert.Equal(expected, byName);
        // Exactly one warning, naming the member, shows that the untouched values were not
        // reported.
        Assert.Contains(member, Assert.Single(warnings));
    }
}
