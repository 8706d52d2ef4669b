/*
 * Teaches the template reader and writer about UI values by registering a pair of read and write
 * functions for each. Register runs from the module initializer, and from then on the template
 * code calls back into ReadRect, WriteRect and the converters. Sprite and font paths resolve
 * through two shared caches, so equal paths in different templates give the same object. Writing
 * leaves out layout values that equal those of a new rect transform.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Updraft.Engine;

/// <summary>
/// Template support of the UI: the object member "rect" (the rect transform's layout values) and
/// sprite and font values written as file paths.
/// <code>"rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "anchoredPosition": [20, -20], "sizeDelta": [200, 80] }</code>
/// Every part is optional; "anchor": [x, y] sets both anchors at once.
/// </summary>
public static class UITemplates
{
    /// <summary>
    /// Keyed by the exact path, so spellings that differ in case make separate sprites. Nothing
    /// here removes an entry.
    /// </summary>
    static readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Font> Fonts = new(StringComparer.Ordinal);

#pragma warning disable CA2255 // the engine registers its own template members before any template is read
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init() => Register();

    /// <summary>Registers the UI's template member and value kinds (done when the engine loads; repeating it restores them).</summary>
    public static void Register()
    {
        TemplateObjectProperties.Register("rect", ReadRect, WriteRect, typeof(RectTransform));
        // Anything but a string is reported as a template error. A sprite without a texture path
        // has nothing to refer to and is written as null.
        TemplateValues.RegisterConverter(typeof(Sprite),
            (e, ctx) => e.ValueKind == JsonValueKind.String ? SpriteFor(e.GetString()!) : throw ctx.Error("expected a texture file path"),
            v => ((Sprite)v).texturePath is { } p ? JsonValue.Create(p) : null);
        TemplateValues.RegisterConverter(typeof(Font),
            (e, ctx) => e.ValueKind == JsonValueKind.String ? FontFor(e.GetString()!) : throw ctx.Error("expected a font file path"),
            v => JsonValue.Create(((Font)v).path));
    }

    static Sprite SpriteFor(string path)
    {
        // The lock is held while the sprite is made, so two threads asking for the same path
        // cannot each create one.
        lock (Sprites)
        {
            if (!Sprites.TryGetValue(path, out var s)) Sprites[path] = s = Sprite.FromFile(path);
            return s;
        }
    }

    static Font FontFor(string path)
    {
        // The default font's path gives the shared Font.Default and never enters the cache, so
        // there is no second object for it.
        if (path == Font.DefaultFontFile) return Font.Default;
        lock (Fonts)
        {
            // The name comes from the file: "fonts/Title.ttf" is named "Title".
            if (!Fonts.TryGetValue(path, out var f)) Fonts[path] = f = new Font { name = Path.GetFileNameWithoutExtension(path), path = path };
            return f;
        }
    }

    static void ReadRect(SceneObject o, JsonElement e, TemplateReadContext ctx)
    {
        if (o.Transform is not RectTransform rt) throw ctx.Error("\"rect\" needs a rect transform");
        if (e.ValueKind != JsonValueKind.Object) throw ctx.Error("\"rect\" must be an object of layout values");
        // Members are applied in the order written, and those left out keep their present values.
        // With "anchor" [0.5, 0.5] followed by "anchorMin" [0, 0] the maximum stays at 0.5; in the
        // reverse order both end at 0.5.
        foreach (var p in e.EnumerateObject())
        {
            var v = ctx.Nested(p.Name).Read<Vector2>(p.Value);
            switch (p.Name)
            {
                case "anchor": rt.anchorMin = rt.anchorMax = v; break;
                case "anchorMin": rt.anchorMin = v; break;
                case "anchorMax": rt.anchorMax = v; break;
                case "pivot": rt.pivot = v; break;
                case "anchoredPosition": rt.anchoredPosition = v; break;
                case "sizeDelta": rt.sizeDelta = v; break;
                default: throw ctx.Error($"\"rect\": unknown member '{p.Name}' (anchor, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta)");
            }
        }
    }

    static JsonNode? WriteRect(SceneObject o)
    {
        if (o.Transform is not RectTransform rt) return null;
        // A new rect transform serves only as the source of the default values, so they need not
        // be repeated here.
        var fresh = new RectTransform();
        var node = new JsonObject();
        void Add(string name, Vector2 v, Vector2 def)
        {
            // The comparison is exact, so even a tiny difference is written.
            if (v != def) node[name] = new JsonArray(v.X, v.Y);
        }
        Add("anchorMin", rt.anchorMin, fresh.anchorMin);
        Add("anchorMax", rt.anchorMax, fresh.anchorMax);
        Add("pivot", rt.pivot, fresh.pivot);
        Add("anchoredPosition", rt.anchoredPosition, fresh.anchoredPosition);
        Add("sizeDelta", rt.sizeDelta, fresh.sizeDelta);
        // With every value at its default the result is null rather than an empty object.
        return node.Count == 0 ? null : node;
    }
}
