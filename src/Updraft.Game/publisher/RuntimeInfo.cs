using System.Globalization;
using System.Runtime.InteropServices;

namespace Updraft.Game;

/// <summary>What the kit knows about the app and the device.</summary>
[Serializable]
public sealed class RuntimeInfo
{
    /// <summary>The app's version.</summary>
    public string version = "";
    /// <summary>Advertising identifier (none on the desktop).</summary>
    public string idfa = "";
    /// <summary>Device identifier, kept in the kit storage.</summary>
    public string idfv = "";
    public string deviceOs = "";
    public string deviceModel = "";
    /// <summary>The device language by its English name ("English", "Russian", "ChineseSimplified" …).</summary>
    public string language = "";
}

/// <summary>Gathers the runtime information on the desktop; everything is at hand at once.</summary>
public static class RuntimeInfoManager
{
    /// <summary>
    /// The app's version: the game's own (set once for the whole build), whatever process hosts it —
    /// a tool, a test runner or a benchmark names the same configuration as the game.
    /// </summary>
    public static string AppVersion()
    {
        var v = typeof(RuntimeInfoManager).Assembly.GetName().Version ?? new Version(0, 0, 0);
        return v.ToString(3);
    }

    /// <summary>Builds the desktop runtime information; the device id comes from the kit storage.</summary>
    public static RuntimeInfo Gather(string deviceId, CultureInfo? culture = null) => new()
    {
        version = AppVersion(),
        idfa = "",
        idfv = deviceId,
        deviceOs = RuntimeInformation.OSDescription,
        deviceModel = $"Desktop {RuntimeInformation.OSArchitecture}",
        language = LanguageName(culture ?? CultureInfo.CurrentUICulture),
    };

    /// <summary>The language of a culture by its English name, with Chinese split by script.</summary>
    public static string LanguageName(CultureInfo culture)
    {
        var two = culture.TwoLetterISOLanguageName;
        if (two == "zh")
        {
            var n = culture.Name;
            bool traditional = n.Contains("Hant", StringComparison.OrdinalIgnoreCase)
                || n.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                || n.EndsWith("-HK", StringComparison.OrdinalIgnoreCase)
                || n.EndsWith("-MO", StringComparison.OrdinalIgnoreCase);
            return traditional ? "ChineseTraditional" : "ChineseSimplified";
        }
        if (culture.Equals(CultureInfo.InvariantCulture) || two == "iv" || string.IsNullOrEmpty(two)) return "English";
        var neutral = culture.IsNeutralCulture ? culture : culture.Parent;
        if (neutral.Equals(CultureInfo.InvariantCulture)) neutral = culture;
        var name = neutral.EnglishName;
        int paren = name.IndexOf(" (", StringComparison.Ordinal);
        if (paren > 0) name = name[..paren];
        return name.Replace(" ", "", StringComparison.Ordinal);
    }
}
