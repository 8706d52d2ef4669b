using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The developer panel of the gameplay scene. It holds the flight model's tuning record, which readers
/// take from <see cref="values"/> at every use, and stores it when the panel is deactivated.
/// </summary>
public class DebugUI : Behaviour
{
    const string VALUES_KEY = "DEBUGUI_VALUES";

    /// <summary>Tuning multipliers of the flight model and the developer customise switch.</summary>
    public struct Values
    {
        /// <summary>1 selects the constant base rotation speed while gliding.</summary>
        public int rotationMode;
        public float rotationSpeedMultiplier;
        public float gravityMultiplier;
        public float dragMultiplier;
        public float gliderBoostMultiplier;
        /// <summary>Tapping a locked character on the customise screen unlocks it at once.</summary>
        public bool developerCustomize;

        public static Values Defaults => new()
        {
            rotationMode = 0,
            rotationSpeedMultiplier = 1f,
            gravityMultiplier = 1f,
            dragMultiplier = 1f,
            gliderBoostMultiplier = 1f,
            developerCustomize = false,
        };
    }

    public Values values;

    // Whether values came from LoadPrefs; until then they are all zeros and must not reach the store.
    bool loaded;

    /// <summary>Takes the stored record, or the defaults when none is stored.</summary>
    public void LoadPrefs()
    {
        values = SettingsStore.HasKey(VALUES_KEY) ? PersistentData.LoadJsonData<Values>(VALUES_KEY) : Values.Defaults;
        loaded = true;
    }

    protected override void OnDisable()
    {
        if (loaded) PersistentData.SaveJsonData(values, VALUES_KEY);
    }
}
