namespace Updraft.Engine;

/// <summary>
/// The engine's durable key-value settings store: 32-bit integers and strings under string keys.
/// An absent key, or one holding the other kind of value, reads as the default given at the read.
/// Changes are handed to a writer thread at the end of the frame that made them (the disk never holds
/// up a frame) and written at once on quit and on <see cref="Save"/>.
/// </summary>
public static class SettingsStore
{
    static EngineRuntime? _cachedRuntime;
    static SettingsStoreSystem? _cachedSystem;

    /// <summary>The store of the running engine.</summary>
    public static SettingsStoreSystem Instance
    {
        get
        {
            var rt = EngineRuntime.Current;
            if (!ReferenceEquals(rt, _cachedRuntime) || _cachedSystem is null)
            {
                _cachedSystem = rt.GetSystem<SettingsStoreSystem>()
                    ?? throw new InvalidOperationException("The running engine has no settings store");
                _cachedRuntime = rt;
            }
            return _cachedSystem;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Instance.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Instance.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Instance.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Instance.SetString(key, value);
    public static bool HasKey(string key) => Instance.HasKey(key);
    public static void DeleteKey(string key) => Instance.DeleteKey(key);
    public static void DeleteAll() => Instance.DeleteAll();
    /// <summary>Writes every change to disk now.</summary>
    public static void Save() => Instance.Save();
}
