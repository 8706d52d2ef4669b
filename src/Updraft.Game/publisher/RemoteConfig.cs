using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>The kit's remote configuration document.</summary>
[Serializable]
public sealed class RemoteConfig
{
    public RemoteConfigAdsPlace[] ads_places = Array.Empty<RemoteConfigAdsPlace>();
    public RemoteConfigAdsGroup[] ads_groups = Array.Empty<RemoteConfigAdsGroup>();
    public RemoteConfigAdsSettings ads_settings = new();
    public RemoteConfigRuntime runtime = new();
    public TuloKitGameConfig game_settings = new();
    public RemoteLocalizedMessages[] game_messages = Array.Empty<RemoteLocalizedMessages>();
    /// <summary>Apps the cross-promotion may show (optional).</summary>
    public TuloPromoResponse promo = new();

    internal static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        WriteIndented = true,
    };

    /// <summary>Parses a configuration text; null (with a warning) when it is not a valid document.</summary>
    public static RemoteConfig? Parse(string text, string origin)
    {
        try
        {
            var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            if (root is not JsonObject obj) throw new JsonException("the document is not a JSON object");
            // One unusable member keeps its default; the rest of the document still counts.
            var problems = new List<string>();
            ConfigMembers.Fit(obj, typeof(RemoteConfig), problems);
            foreach (var problem in problems)
                Log.Warning($"The {origin} configuration member {problem}; it keeps its default");
            var c = obj.Deserialize<RemoteConfig>(Json);
            if (c is null) throw new JsonException("empty document");
            return c.Normalised();
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            Log.Warning($"The {origin} configuration is not a valid document and was ignored: {e.Message}");
            return null;
        }
    }

    // Null members (explicit nulls in the document) read as their empty defaults.
    RemoteConfig Normalised()
    {
        ads_places = (ads_places ?? Array.Empty<RemoteConfigAdsPlace>()).Where(p => p is not null).ToArray();
        ads_groups = (ads_groups ?? Array.Empty<RemoteConfigAdsGroup>()).Where(g => g is not null).ToArray();
        ads_settings ??= new RemoteConfigAdsSettings();
        runtime ??= new RemoteConfigRuntime();
        game_settings ??= new TuloKitGameConfig();
        game_messages = (game_messages ?? Array.Empty<RemoteLocalizedMessages>()).Where(m => m is not null).ToArray();
        promo ??= new TuloPromoResponse();
        promo.lines = (promo.lines ?? Array.Empty<TuloPromoLine>()).Where(l => l is not null).ToArray();
        return this;
    }
}

/// <summary>One ad placement of the game and how it is paced.</summary>
[Serializable]
public sealed class RemoteConfigAdsPlace
{
    public const string ADS_PLACE_STATUS_OFF = "off";
    public const string ADS_PLACE_STATUS_ALWAYS = "always";
    public const string ADS_PLACE_STATUS_SKIP = "skip";

    public string place = "";
    public string group = "";
    public string status = "";
    public string type = "";
}

/// <summary>Pacing rules shared by the placements of a group; times in whole seconds.</summary>
[Serializable]
public sealed class RemoteConfigAdsGroup
{
    public string group = "";
    public int skip_after_start;
    public int skip_after_interstitial;
    public int skip_after_rewarded;
    public int skip_period_duration;
    public int skip_period_limit;
    public int force_impression_every;
}

/// <summary>Ad unit identifiers, watchdog times and the banner's look.</summary>
[Serializable]
public sealed class RemoteConfigAdsSettings
{
    public string banner_placement = "";
    public string interstitial_placement = "";
    public string rewarded_placement = "";
    public int watchdog_interstitial;
    public int watchdog_rewarded;
    public int banner_disabled;
    public string banner_bg_color = "";
    public int banner_bg_padding;
}

/// <summary>Which configuration the endpoint served.</summary>
[Serializable]
public sealed class RemoteConfigRuntime
{
    public int timestamp;
    public int segment;
}

/// <summary>A text of the kit's own dialogs in every language it is translated to.</summary>
[Serializable]
public sealed class RemoteLocalizedMessages
{
    public string code = "";
    public string text_en = "";
    public string text_ru = "";
    public string text_de = "";
    public string text_fr = "";
    public string text_es = "";
    public string text_it = "";
    public string text_pt = "";
    public string text_ja = "";
    public string text_zh = "";
    public string text_ko = "";
    public string text_ar = "";

    /// <summary>The text for a device language (by its English name), English when that one is empty.</summary>
    public string TextFor(string language)
    {
        string? t = language switch
        {
            "Russian" => text_ru,
            "German" => text_de,
            "French" => text_fr,
            "Spanish" => text_es,
            "Italian" => text_it,
            "Portuguese" => text_pt,
            "Japanese" => text_ja,
            "Chinese" or "ChineseSimplified" or "ChineseTraditional" => text_zh,
            "Korean" => text_ko,
            "Arabic" => text_ar,
            _ => null,
        };
        return string.IsNullOrEmpty(t) ? text_en ?? "" : t;
    }
}
