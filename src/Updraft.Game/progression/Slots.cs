using Updraft.Engine;

namespace Updraft.Game;

/// <summary>The slot-machine reward screen.</summary>
public class Slots : UIPanel
{
    public static string DATA_SLOTS_SHOWN = "SLOTS_SHOWN";

    /// <summary>How many times the slot screen was opened; it raises the score goal of the reward.</summary>
    public static int GetSlotsShown() => SettingsStore.GetInt(DATA_SLOTS_SHOWN, 0);

    public static void SetSlotsShown(int value) => SettingsStore.SetInt(DATA_SLOTS_SHOWN, value);
}
