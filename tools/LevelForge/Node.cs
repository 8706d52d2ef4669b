/*
 * Builds an object tree in memory and turns it into the text of a template. A caller creates
 * nodes, hangs them together with Add and attaches components with Comp or Mesh; these calls
 * return a node, so they chain. The static helpers make the JSON fragments for meshes, curves,
 * colours and references that go into component fields. When the tree is complete, ToJson on the
 * root copies it into a JsonObject, leaving out default values, and Write lays that object out as
 * indented text.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Updraft.Engine;

namespace Updraft.LevelForge;

/// <summary>One object of a template being written: transform, tag, components and children.</summary>
sealed class Node
{
    public string name;
    public string? tag;
    public bool active = true;
    public Vector3 position;
    public Vector3 rotation;
    public Vector3 scale = Vector3.One;
    public readonly List<JsonObject> components = new();
    public readonly List<Node> children = new();

    public Node(string name, Vector3 position = default)
    {
        this.name = name;
        this.position = position;
    }

    /// <summary>
    /// Returns the child, not this node, so a chained call goes on from the child. A clash is
    /// settled by a counter that starts at 2: adding three nodes named Tree gives Tree, Tree2 and
    /// Tree3. The name is checked only here, so setting it after Add can break the uniqueness.
    /// </summary>
    public Node Add(Node child)
    {
        // names are paths for references: keep them unique among siblings
        int n = 1;
        var baseName = child.name;
        while (children.Any(c => c.name == child.name)) child.name = baseName + (++n);
        children.Add(child);
        return child;
    }

    /// <summary>
    /// Returns this node, unlike Add. A JsonNode can have only one parent, so each value passed
    /// must be freshly made and not already sit in another component.
    /// </summary>
    public Node Comp(string type, params (string key, JsonNode? value)[] fields)
    {
        var o = new JsonObject { ["type"] = type };
        foreach (var (k, v) in fields) o[k] = v;
        components.Add(o);
        return this;
    }

    /// <summary>A lit shape: box (size), sphere (radius), cylinder / cone (radius, height), star.</summary>
    public Node Mesh(JsonObject mesh, Color color) => Comp("MeshRenderer", ("mesh", mesh), ("material", Hex(color)));

    /// <summary>
    /// Defaults are tested before rounding, so a position of 0.001 is still written, as zeros.
    /// </summary>
    public JsonObject ToJson()
    {
        var o = new JsonObject { ["name"] = name };
        if (tag is not null) o["tag"] = tag;
        if (!active) o["active"] = false;
        if (position != Vector3.Zero) o["position"] = V(position);
        if (rotation != Vector3.Zero) o["rotation"] = V(rotation);
        if (scale != Vector3.One) o["scale"] = V(scale);
        // A clone is taken because the stored component would otherwise gain a parent here, and a
        // second ToJson would throw.
        if (components.Count > 0) o["components"] = new JsonArray(components.Select(c => (JsonNode)c.DeepClone()).ToArray());
        if (children.Count > 0) o["children"] = new JsonArray(children.Select(c => (JsonNode)c.ToJson()).ToArray());
        return o;
    }

    public static JsonArray V(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));
    /// <summary>
    /// Rounding to two decimals keeps the text short, but sizes below 0.005 come out as 0.
    /// </summary>
    public static JsonNode R(float f) => JsonValue.Create(MathF.Round(f, 2))!;
    /// <summary>
    /// Alpha is dropped; a material that needs more than three channels writes its colour as text,
    /// as the lighthouse beam does.
    /// </summary>
    public static string Hex(Color c)
    {
        Color32 b = c;
        return string.Create(CultureInfo.InvariantCulture, $"#{b.r:X2}{b.g:X2}{b.b:X2}");
    }

    public static JsonObject Box(Vector3 size) => new() { ["shape"] = "box", ["size"] = V(size) };
    public static JsonObject Sphere(float radius, int segments = 16) => new() { ["shape"] = "sphere", ["radius"] = R(radius), ["segments"] = segments };
    public static JsonObject Cylinder(float radius, float height, int segments = 16) => new() { ["shape"] = "cylinder", ["radius"] = R(radius), ["height"] = R(height), ["segments"] = segments };
    public static JsonObject Cone(float radius, float height, int segments = 16) => new() { ["shape"] = "cone", ["radius"] = R(radius), ["height"] = R(height), ["segments"] = segments };

    public static JsonObject Curve(bool loop, params (float t, float v)[] keys) => new()
    {
        ["keys"] = new JsonArray(keys.Select(k => (JsonNode)new JsonObject { ["time"] = R(k.t), ["value"] = R(k.v) }).ToArray()),
        ["interpolation"] = "Smooth",
        ["wrapMode"] = loop ? "Loop" : "Clamp",
    };

    public static JsonObject Ref(string path, string? component = null)
    {
        var o = new JsonObject { ["ref"] = path };
        if (component is not null) o["component"] = component;
        return o;
    }

    /// <summary>One object per line block: the transform and each component on a line of its own, children indented.</summary>
    public static string Write(JsonObject root, string header)
    {
        var sb = new StringBuilder(header);
        WriteObject(sb, root, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// The caller has already written the indentation of the opening brace, so only later lines get
    /// pad.
    /// </summary>
    static void WriteObject(StringBuilder sb, JsonObject o, int depth)
    {
        var pad = new string(' ', depth * 2);
        var compact = o.ToJsonString();
        // The root is always spread out; a child goes on one line if its whole subtree fits in 260
        // characters.
        if (depth > 0 && compact.Length <= 260) { sb.Append(compact); return; }
        sb.Append("{\n");
        var keys = o.Select(kv => kv.Key).ToList();
        for (int i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            var value = o[key];
            sb.Append(pad).Append("  \"").Append(key).Append("\": ");
            if (key == "components" && value is JsonArray comps)
            {
                sb.Append("[\n");
                for (int k = 0; k < comps.Count; k++)
                    sb.Append(pad).Append("    ").Append(comps[k]!.ToJsonString()).Append(k + 1 < comps.Count ? ",\n" : "\n");
                sb.Append(pad).Append("  ]");
            }
            else if (key == "children" && value is JsonArray children)
            {
                sb.Append("[\n");
                for (int k = 0; k < children.Count; k++)
                {
                    sb.Append(pad).Append("    ");
                    // Depth grows by two, which is four spaces, to match the four written just
                    // before the child.
                    WriteObject(sb, (JsonObject)children[k]!, depth + 2);
                    sb.Append(k + 1 < children.Count ? ",\n" : "\n");
                }
                sb.Append(pad).Append("  ]");
            }
            else sb.Append(value?.ToJsonString() ?? "null");
            sb.Append(i + 1 < keys.Count ? ",\n" : "\n");
        }
        sb.Append(pad).Append('}');
    }

    static bool IsNumber(string s) => s.Length > 0 && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _);
}
