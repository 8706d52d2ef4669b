using System.Text.Json;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The kit's own stored state, "/tulokit.json" in the data folder: the device id, consent, the rating
/// prompt flag, the per-group impression periods and the ad-free state. Loaded once, written whole.
/// </summary>
[Serializable]
public sealed class Storage
{
    public const string FILE_NAME = "tulokit.json";

    public string idfv = "";
    public bool consetWasGranted;
    /// <summary>The player has answered the consent dialog (accepted or declined).</summary>
    public bool consentWasAnswered;
    public bool rateAppPopupWasShowed;
    public Dictionary<string, long> adsGroupPeriodEnds = new();
    public Dictionary<string, int> adsGroupPeriodImpressions = new();
    public bool isPremium;

    [System.Text.Json.Serialization.JsonIgnore]
    public string FilePath { get; private set; } = "";

    public static string PathIn(string dataPath) => dataPath + "/" + FILE_NAME;

    /// <summary>Reads the storage of a data folder; a missing file gives a fresh record, a broken one a fresh record and a warning.</summary>
    public static Storage Load(string dataPath)
    {
        var path = PathIn(dataPath);
        Storage? s = null;
        if (File.Exists(path))
        {
            string text = "";
            try
            {
                text = SafeFile.ReadAllText(path, KitFiles.MAX_FILE_BYTES);
                s = JsonSerializer.Deserialize<Storage>(text, RemoteConfig.Json) ?? throw new JsonException("empty document");
                // The path, not the text: whatever the file holds never goes into the log.
                Log.Info("Loaded TuloKit storage config " + path);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Log.Warning($"The kit storage {path} is unreadable ({SafeFile.Why(e)}); starting from a fresh one");
                s = null;
                // Renamed, not copied: copying a pipe or a device never ends.
                try { SafeFile.MoveOver(path, path + ".broken"); }
                catch (Exception ce) when (ce is IOException or UnauthorizedAccessException) { }
            }
        }
        s ??= new Storage();
        s.idfv ??= "";
        s.adsGroupPeriodEnds ??= new();
        s.adsGroupPeriodImpressions ??= new();
        s.FilePath = path;
        return s;
    }

    /// <summary>Writes the whole record atomically; a failed write is logged and the game goes on.</summary>
    public void Save()
    {
        if (string.IsNullOrEmpty(FilePath)) return;
        Log.Info("Saving TuloKit storage config to " + FilePath);
        try
        {
            KitFiles.WriteAtomic(FilePath, JsonSerializer.Serialize(this, RemoteConfig.Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The kit storage {FilePath} cannot be written: {e.Message}");
        }
    }
}
