/*
 * Turns the mesh and material values of JSON templates into engine objects and back. A module
 * initializer registers a reader, a writer and a resource loader for each of the two kinds. Shapes
 * and objects are read into a description whose Build makes the asset, while a bare colour string
 * makes its material directly; resource paths go through the loaders, which build from a loaded
 * description. Shape, colour and resource instances are shared through caches, each locked while
 * it is searched and filled. Writing first looks for a remembered resource reference and otherwise
 * writes out the asset's own data.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Updraft.Engine;

/// <summary>
/// How meshes and materials are written in templates.
/// <code>
/// "mesh": "box"                                   unit shapes: box, sphere, cylinder, cone, plane (10 × 10), star
/// "mesh": {"shape": "box", "size": [2, 1, 1]}     with the factory's parameters (see <see cref="MeshDescription"/>)
/// "mesh": {"vertices": [[0,0,0], ...], "indices": [0, 1, 2, ...], "normals": ..., "colors": ..., "uv": ...}
/// "mesh": {"resource": "Meshes/rock"}             a JSON file under content holding one of the object forms
/// "material": "#FF8800"                           a lit material of that colour
/// "material": {"color": "#FF8800", "shader": "unlit", "floats": {"_Emission": 0.3}, "colors": {"_Tint": "#FFFFFF"}}
/// "material": {"resource": "Materials/orange"}    a JSON file under content holding the object form
/// </code>
/// The same shape or colour written twice gives the same shared instance, and so does a resource.
/// </summary>
public static class RenderTemplates
{
    /// <summary>
    /// Keyed by MeshDescription.ShapeKey. Entries are never removed, so every distinct shape stays
    /// in memory once built.
    /// </summary>
    static readonly Dictionary<string, Mesh> ShapeMeshes = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Material> ColorMaterials = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the identity of the description object, not its contents: a path yields the same
    /// mesh as long as Resources returns the same description. The entry can go once that
    /// description is collected.
    /// </summary>
    static readonly ConditionalWeakTable<MeshDescription, Mesh> DescribedMeshes = new();
    static readonly ConditionalWeakTable<MaterialDescription, Material> DescribedMaterials = new();
    /// <summary>
    /// The keys are weak, so remembering where an asset came from does not keep it alive.
    /// </summary>
    static readonly ConditionalWeakTable<Asset, JsonNode> Sources = new();

#pragma warning disable CA2255 // the engine registers its own value kinds before any template is read
    /// <summary>
    /// The runtime calls this once, before other code in the module runs, so it must stay static,
    /// parameterless and non-generic.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init() => Register();

    /// <summary>Registers the mesh and material value kinds and resource loaders (done when the engine loads).</summary>
    public static void Register()
    {
        TemplateValues.RegisterConverter(typeof(Mesh), ReadMesh, WriteMesh);
        TemplateValues.RegisterConverter(typeof(Material), ReadMaterial, WriteMaterial);
        // The file is loaded as a description first; a null description is passed on as null, not
        // thrown.
        Resources.RegisterLoader(typeof(Mesh), path => Resources.Load<MeshDescription>(path) is { } d ? MeshFor(d, path) : null);
        Resources.RegisterLoader(typeof(Material), path => Resources.Load<MaterialDescription>(path) is { } d ? MaterialFor(d, path) : null);
    }

    // ---- meshes ----

    static object? ReadMesh(JsonElement e, TemplateReadContext ctx)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return Shape(new MeshDescription { shape = e.GetString() }, ctx);
            // Tested before the general object case, so an object with "resource" is treated as a
            // reference and its other properties are not read.
            case JsonValueKind.Object when e.TryGetProperty("resource", out var r):
                if (r.ValueKind != JsonValueKind.String) throw ctx.Error("\"resource\" must be a string path");
                var path = r.GetString()!;
                return ctx.LoadResource(typeof(Mesh), path) ?? throw ctx.Error($"mesh resource '{path}' not found");
            case JsonValueKind.Object:
                var d = ctx.Read<MeshDescription>(e)!;
                // Raw vertices skip the shape cache: each reading builds a new mesh.
                return d.vertices is null ? Shape(d, ctx) : Build(d, ctx.Error);
            default:
                throw ctx.Error("expected a shape name, a shape or vertices object, or {\"resource\": path} for a mesh");
        }
    }

    static Mesh Shape(MeshDescription d, TemplateReadContext ctx)
    {
        var key = d.ShapeKey();
        // The lock is held through the build, so two threads asking for one key cannot make two
        // meshes. A build that throws leaves nothing in the cache.
        lock (ShapeMeshes)
        {
            if (ShapeMeshes.TryGetValue(key, out var m)) return m;
            m = Build(d, ctx.Error);
            ShapeMeshes[key] = m;
            return m;
        }
    }

    static Mesh MeshFor(MeshDescription d, string path)
    {
        lock (DescribedMeshes)
        {
            if (DescribedMeshes.TryGetValue(d, out var m)) return m;
            m = Build(d, (msg, inner) => new TemplateException($"{path}.json: {msg}", inner));
            // An unnamed mesh, or one whose name is just the shape word, is named after its path;
            // a distinct name is kept.
            if (string.IsNullOrEmpty(m.name) || m.name == d.shape) m.name = path;
            DescribedMeshes.AddOrUpdate(d, m);
            Sources.AddOrUpdate(m, new JsonObject { ["resource"] = path });
            return m;
        }
    }

    static Mesh Build(MeshDescription d, Func<string, Exception?, Exception> error)
    {
        try
        {
            var m = d.Build();
            // The shape factories are not given the description's name, so it is applied here.
            if (!string.IsNullOrEmpty(d.name)) m.name = d.name;
            return m;
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            // Bad shape data is rethrown through the caller's delegate, which adds context such as
            // the file path, with the first exception passed along. Other exception types pass
            // through unchanged.
            throw error(e.Message, e);
        }
    }

    static JsonNode? WriteMesh(object value)
    {
        var m = (Mesh)value;
        // A JsonNode can have only one parent, so a copy is handed out; the stored node could not
        // be placed in a second document.
        if (Sources.TryGetValue(m, out var src)) return src.DeepClone();
        if (m.ShapeDescription is { } shape) return JsonNode.Parse(shape);
        var o = new JsonObject
        {
            ["vertices"] = Vectors(m.Vertices.Select(v => new[] { v.X, v.Y, v.Z })),
            ["indices"] = new JsonArray(m.Indices.Select(i => (JsonNode?)JsonValue.Create(i)).ToArray()),
            ["normals"] = Vectors(m.Normals.Select(v => new[] { v.X, v.Y, v.Z })),
        };
        if (m.UV is { } uv) o["uv"] = Vectors(uv.Select(v => new[] { v.X, v.Y }));
        if (m.Colors is { } cs) o["colors"] = new JsonArray(cs.Select(c => (JsonNode?)new JsonArray(c.r, c.g, c.b, c.a)).ToArray());
        if (!string.IsNullOrEmpty(m.name)) o["name"] = m.name;
        return o;
    }

    static JsonArray Vectors(IEnumerable<float[]> items) =>
        new(items.Select(v => (JsonNode?)new JsonArray(v.Select(f => (JsonNode?)JsonValue.Create(f)).ToArray())).ToArray());

    // ---- materials ----

    static object? ReadMaterial(JsonElement e, TemplateReadContext ctx)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
            {
                var color = ctx.Read<Color>(e);
                // Upper-casing makes "#ff8800" and "#FF8800" one material. The text is the key, so
                // "#FF8800FF" gets a separate instance.
                var key = e.GetString()!.ToUpperInvariant();
                lock (ColorMaterials)
                {
                    if (!ColorMaterials.TryGetValue(key, out var m))
                    {
                        ColorMaterials[key] = m = new Material(color, Material.Lit, key);
                        Sources.AddOrUpdate(m, JsonValue.Create(key));
                    }
                    return m;
                }
            }
            case JsonValueKind.Object when e.TryGetProperty("resource", out var r):
                if (r.ValueKind != JsonValueKind.String) throw ctx.Error("\"resource\" must be a string path");
                var path = r.GetString()!;
                return ctx.LoadResource(typeof(Material), path) ?? throw ctx.Error($"material resource '{path}' not found");
            case JsonValueKind.Object:
                // Inline objects are not cached: each reading gives its own material, even when
                // the contents match.
                return ctx.Read<MaterialDescription>(e)!.Build();
            default:
                throw ctx.Error("expected a colour \"#RRGGBB\", a material object or {\"resource\": path} for a material");
        }
    }

    static Material MaterialFor(MaterialDescription d, string path)
    {
        lock (DescribedMaterials)
        {
            if (DescribedMaterials.TryGetValue(d, out var m)) return m;
            m = d.Build();
            if (string.IsNullOrEmpty(m.name)) m.name = path;
            DescribedMaterials.AddOrUpdate(d, m);
            Sources.AddOrUpdate(m, new JsonObject { ["resource"] = path });
            return m;
        }
    }

    static JsonNode? WriteMaterial(object value)
    {
        var m = (Material)value;
        // Only a resource reference is returned as it was read. A material from a colour string
        // has a plain string as its source, so it falls through and is written from its current
        // values.
        if (Sources.TryGetValue(m, out var src) && src is JsonObject) return src.DeepClone();
        var o = new JsonObject { ["color"] = Hex(m.color) };
        // Left out when lit, because MaterialDescription starts with that shader when read back.
        if (m.shader != Material.Lit) o["shader"] = m.shader;
        if (m.Floats.Count > 0) o["floats"] = new JsonObject(m.Floats.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)JsonValue.Create(kv.Value))));
        if (m.Colors.Count > 0) o["colors"] = new JsonObject(m.Colors.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)Hex(kv.Value))));
        if (!string.IsNullOrEmpty(m.name)) o["name"] = m.name;
        return o;
    }

    /// <summary>
    /// Goes through byte channels, and alpha is written only when it is not 255: bytes 255, 136, 0
    /// give "#FF8800", and with alpha 128 "#FF880080".
    /// </summary>
    static JsonNode Hex(Color c)
    {
        Color32 b = c;
        return JsonValue.Create(b.a == 255
            ? string.Create(CultureInfo.InvariantCulture, $"#{b.r:X2}{b.g:X2}{b.b:X2}")
            : string.Create(CultureInfo.InvariantCulture, $"#{b.r:X2}{b.g:X2}{b.b:X2}{b.a:X2}"));
    }
}

/// <summary>
/// A mesh as written in a template or a mesh file: a <see cref="shape"/> with its parameters
/// (unset ones take the factory's defaults), or raw <see cref="vertices"/> and <see cref="indices"/>.
/// </summary>
public sealed class MeshDescription : Asset
{
    /// <summary>box (cube), sphere, cylinder, cone, plane or star.</summary>
    public string? shape;
    /// <summary>
    /// The parameters are nullable so that Build can tell an unset one from a given one and fill in
    /// the default.
    /// </summary>
    public Vector3? size;
    public float? radius;
    public float? height;
    public int? segments;
    public float? width;
    public float? depth;
    public int? subdivisions;
    public int? points;
    public float? outer;
    public float? inner;
    public float? thickness;
    public Vector3[]? vertices;
    public int[]? indices;
    public Vector3[]? normals;
    public Color32[]? colors;
    public Vector2[]? uv;

    public Mesh Build()
    {
        // Vertices win over a shape when both are set. Indices are then required, while normals,
        // colours and uv may be null.
        if (vertices is not null)
            return Mesh.FromVertices(vertices, indices ?? throw new ArgumentException("a mesh with vertices needs indices"), normals, colors, uv, string.IsNullOrEmpty(name) ? "Mesh" : name);
        // Shape names ignore case, and parameters the chosen shape does not use are ignored.
        return (shape ?? throw new ArgumentException("a mesh needs a shape or vertices")).ToLowerInvariant() switch
        {
            "box" or "cube" => Mesh.Box(size ?? Vector3.One),
            "sphere" => Mesh.Sphere(radius ?? 0.5f, segments ?? 24),
            "cylinder" => Mesh.Cylinder(radius ?? 0.5f, height ?? 1f, segments ?? 24),
            "cone" => Mesh.Cone(radius ?? 0.5f, height ?? 1f, segments ?? 24),
            "plane" => Mesh.Plane(width ?? 10f, depth ?? 10f, subdivisions ?? 1),
            "star" => Mesh.Star(points ?? 5, outer ?? 0.5f, inner ?? 0.25f, thickness ?? 0.2f),
            var s => throw new ArgumentException($"unknown mesh shape '{s}' (box, sphere, cylinder, cone, plane, star)"),
        };
    }

    /// <summary>
    /// Lists every shape parameter in fixed order, with unset ones empty, so {"shape": "Sphere",
    /// "radius": 2} starts "sphere||2|". The name is included because it ends up on the shared
    /// mesh. A new parameter must be added here too, or differing shapes would share one mesh.
    /// Equal results can still have different keys, as with "box" and "cube".
    /// </summary>
    internal string ShapeKey() => string.Create(CultureInfo.InvariantCulture,
        $"{shape?.ToLowerInvariant()}|{size}|{radius}|{height}|{segments}|{width}|{depth}|{subdivisions}|{points}|{outer}|{inner}|{thickness}|{name}");
}

/// <summary>A material as written in a template or a material file.</summary>
public sealed class MaterialDescription : Asset
{
    public Color color = Color.White;
    public string shader = Material.Lit;
    public Dictionary<string, float>? floats;
    public Dictionary<string, Color>? colors;

    public Material Build()
    {
        // The constructor takes the basic values; the optional dictionaries are then applied entry
        // by entry, and null means none.
        var m = new Material(color, shader, name);
        if (floats is not null) foreach (var (k, v) in floats) m.SetFloat(k, v);
        if (colors is not null) foreach (var (k, v) in colors) m.SetColor(k, v);
        return m;
    }
}
