using System.Globalization;
using System.Text.Json;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Build settings of the publisher kit: service keys, identifiers, the configuration endpoint and the
/// local ad network's behaviour. Each value comes from its environment variable, else from
/// "publisher-settings.json" in the data folder, else its default. Values are never logged.
/// </summary>
public sealed class TuloKitSettings
{
    public const string FILE_NAME = "publisher-settings.json";
    public const string DEFAULT_APP_KEY = "updraft";

    public string appKey = DEFAULT_APP_KEY;
    /// <summary>The iPhone build's application key; empty: the same as <see cref="appKey"/>.</summary>
    public string appKeyIos = "";
    /// <summary>The key the iPhone build uses.</summary>
    public string IosAppKey => appKeyIos.Length > 0 ? appKeyIos : appKey;
    public string analyticsKey = "";
    public string analyticsSecret = "";
    public string attributionKey = "";
    public string socialAppId = "";
    public string socialAppName = "";
    /// <summary>Base address of the configuration endpoint; the application key is appended to it. Empty: no request.</summary>
    public string configEndpoint = "";
    /// <summary>Seconds the local ad network takes to load an ad.</summary>
    public float adLoadDelay = 1.5f;
    /// <summary>Share of local ad loads that fail (0 … 1).</summary>
    public float adFailRate = 0.1f;
    /// <summary>Whether the local ad network asks for data-protection consent.</summary>
    public bool consentRequired = true;
    /// <summary>
    /// The game's page in a store (an http(s) address) that a good rating opens on the desktop. Empty
    /// (the default): the rating dialog only thanks the player.
    /// </summary>
    public string storePage = "";

    static readonly (string env, string member)[] Variables =
    {
        ("UPDRAFT_APP_KEY", nameof(appKey)),
        ("UPDRAFT_APP_KEY_IOS", nameof(appKeyIos)),
        ("UPDRAFT_ANALYTICS_KEY", nameof(analyticsKey)),
        ("UPDRAFT_ANALYTICS_SECRET", nameof(analyticsSecret)),
        ("UPDRAFT_ATTRIBUTION_KEY", nameof(attributionKey)),
        ("UPDRAFT_SOCIAL_APP_ID", nameof(socialAppId)),
        ("UPDRAFT_SOCIAL_APP_NAME", nameof(socialAppName)),
        ("UPDRAFT_CONFIG_ENDPOINT", nameof(configEndpoint)),
        ("UPDRAFT_AD_LOAD_DELAY", nameof(adLoadDelay)),
        ("UPDRAFT_AD_FAIL_RATE", nameof(adFailRate)),
        ("UPDRAFT_CONSENT_REQUIRED", nameof(consentRequired)),
        ("UPDRAFT_STORE_PAGE", nameof(storePage)),
    };

    static TuloKitSettings? _current;
    static string? _currentPath;

    /// <summary>The settings for the current data folder (read once per folder).</summary>
    public static TuloKitSettings Current
    {
        get
        {
            var path = Application.DataPath;
            if (_current is null || _currentPath != path)
            {
                _current = Load(path, Environment.GetEnvironmentVariable);
                _currentPath = path;
            }
            return _current;
        }
    }

    /// <summary>Forgets the cached settings (tests change the environment or the file).</summary>
    internal static void ResetCache()
    {
        _current = null;
        _currentPath = null;
    }

    /// <summary>Reads the settings file of a data folder, then lets the environment override it.</summary>
    public static TuloKitSettings Load(string dataPath, Func<string, string?> environment)
    {
        var s = new TuloKitSettings();
        var file = Path.Combine(dataPath, FILE_NAME);
        if (File.Exists(file))
        {
            try
            {
                using var doc = JsonDocument.Parse(SafeFile.ReadAllText(file, KitFiles.MAX_FILE_BYTES), new JsonDocumentOptions
                {
                    AllowTrailingCommas = true,
                    CommentHandling = JsonCommentHandling.Skip,
                });
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw new JsonException("not an object");
                foreach (var (_, member) in Variables)
                {
                    if (!doc.RootElement.TryGetProperty(member, out var v)) continue;
                    var text = v.ValueKind switch
                    {
                        JsonValueKind.String => v.GetString(),
                        JsonValueKind.True => "1",
                        JsonValueKind.False => "0",
                        JsonValueKind.Number => v.GetRawText(),
                        _ => null,
                    };
                    if (text is not null) s.Set(member, text, file);
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Publisher settings file {file} is unreadable and was ignored: {SafeFile.Why(e)}");
            }
        }
        foreach (var (env, member) in Variables)
        {
            var value = environment(env);
            if (!string.IsNullOrEmpty(value)) s.Set(member, value, env);
        }
        return s;
    }

    void Set(string member, string text, string source)
    {
        switch (member)
        {
            case nameof(appKey): appKey = text.Trim(); break;
            case nameof(appKeyIos): appKeyIos = text.Trim(); break;
            case nameof(analyticsKey): analyticsKey = text.Trim(); break;
            case nameof(analyticsSecret): analyticsSecret = text.Trim(); break;
            case nameof(attributionKey): attributionKey = text.Trim(); break;
            case nameof(socialAppId): socialAppId = text.Trim(); break;
            case nameof(socialAppName): socialAppName = text.Trim(); break;
            case nameof(configEndpoint): configEndpoint = text.Trim(); break;
            case nameof(adLoadDelay):
                if (TryFloat(text, out var d) && d >= 0f) adLoadDelay = d;
                else Log.Warning($"{source}: {member} must be a number of seconds ≥ 0; kept {adLoadDelay}");
                break;
            case nameof(adFailRate):
                if (TryFloat(text, out var r) && r >= 0f && r <= 1f) adFailRate = r;
                else Log.Warning($"{source}: {member} must be a number from 0 to 1; kept {adFailRate}");
                break;
            case nameof(consentRequired):
                var t = text.Trim().ToLowerInvariant();
                if (t is "1" or "true" or "yes") consentRequired = true;
                else if (t is "0" or "false" or "no") consentRequired = false;
                else Log.Warning($"{source}: {member} must be 1 or 0; kept {(consentRequired ? 1 : 0)}");
                break;
            case nameof(storePage):
                var page = text.Trim();
                if (Uri.TryCreate(page, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") storePage = uri.AbsoluteUri;
                else Log.Warning($"{source}: {member} must be an http or https address; no store page is opened");
                break;
        }
    }

    static bool TryFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
