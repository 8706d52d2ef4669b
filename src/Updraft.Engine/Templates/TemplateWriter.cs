/*
 * Turns a scene object and its descendants into a JSON tree that names objects, components and
 * fields. Each call builds a State, whose constructor walks the whole tree first to give every
 * live object a path, so a reference can point to an object that is written later. WriteObject
 * then recurses through the children, hands components to WriteComponent, and field values go
 * through WriteValue, which turns links to objects and components into paths through Reference.
 * The State also holds the current location for error messages and the records being written. A
 * value with no JSON form stops the write with a TemplateException.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Updraft.Engine;

/// <summary>
/// Writes a dormant tree back in the template format (for authoring tools and round trips).
/// Fields equal to a fresh component's are left out. Nested templates are written expanded.
/// </summary>
public static class TemplateWriter
{
    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    static readonly JsonSerializerOptions Compact = new() { WriteIndented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string ToJson(SceneObject root, bool indented = true) =>
        ToNode(root).ToJsonString(indented ? Indented : Compact);

    public static JsonObject ToNode(SceneObject root)
    {
        var state = new State(root);
        return state.WriteObject(root);
    }

    sealed class State
    {
        readonly SceneObject _root;
        /// <summary>
        /// Path of each live object below the root, keyed by identity. The root itself has the
        /// empty path.
        /// </summary>
        readonly Dictionary<SceneObject, string> _paths = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Paths held by more than one object. Duplicate names are allowed in the tree and raise an
        /// error only when a reference needs such a path.
        /// </summary>
        readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);
        /// <summary>
        /// Records on the current chain of WriteValue calls, compared by identity, so a record that
        /// leads back to itself is caught before the recursion runs away.
        /// </summary>
        readonly HashSet<object> _visiting = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Location put into error messages, updated as the writer moves from object to component
        /// to field.
        /// </summary>
        string _where = "";

        public State(SceneObject root)
        {
            _root = root;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            // For a root with child Gun and grandchild Tip the paths are "", "Gun" and "Gun/Tip";
            // a second Gun marks "Gun" as ambiguous. The root's name is not part of a path.
            void Walk(SceneObject o, string path)
            {
                _paths[o] = path;
                if (!seen.Add(path)) _ambiguous.Add(path);
                foreach (var c in o.Transform.Children)
                    if (!c.SceneObject.IsDestroyed) Walk(c.SceneObject, path.Length == 0 ? c.SceneObject.Name : path + "/" + c.SceneObject.Name);
            }
            Walk(root, "");
        }

        TemplateException Error(string message) => new($"{_root.Name}: {_where}: {message}");

        public JsonObject WriteObject(SceneObject o)
        {
            // The lookup succeeds because WriteObject skips the same destroyed children as Walk
            // did.
            var path = _paths[o];
            _where = TemplateReadContext.DisplayPath(path);
            var node = new JsonObject { ["name"] = o.Name };
            if (o.Tag != "Untagged") node["tag"] = o.Tag;
            if (!o.ActiveSelf) node["active"] = false;
            var t = o.Transform;
            if (t.LocalPosition != Vector3.Zero) node["position"] = Vec(t.LocalPosition);
            if (t.LocalRotation != Quaternion.Identity)
            {
                var e = t.LocalEulerAngles;
                node["rotation"] = Vec(new Vector3(Angle(e.X), Angle(e.Y), Angle(e.Z)));
            }
            if (t.LocalScale != Vector3.One) node["scale"] = Vec(t.LocalScale);
            foreach (var prop in TemplateObjectProperties.All)
            {
                if (prop.Write is null) continue;
                if (prop.Write(o) is { } value) node[prop.Name] = value;
            }
            var components = new JsonArray();
            foreach (var c in o.Components)
            {
                if (c.IsDestroyed) continue;
                _where = $"{TemplateReadContext.DisplayPath(path)}: component '{c.GetType().Name}'";
                components.Add(WriteComponent(c));
            }
            if (components.Count > 0) node["components"] = components;
            var children = new JsonArray();
            foreach (var child in o.Transform.Children)
                if (!child.SceneObject.IsDestroyed) children.Add(WriteObject(child.SceneObject));
            if (children.Count > 0) node["children"] = children;
            return node;
        }

        JsonObject WriteComponent(Component c)
        {
            var type = c.GetType();
            var node = new JsonObject { ["type"] = TemplateTypes.NameOf(type) };
            if (c is Behaviour { Enabled: false }) node["enabled"] = false;
            // Stays null when the type can't be created without arguments; then there are no
            // defaults to compare with and all fields are written, nulls included.
            object? fresh = null;
            try { fresh = Activator.CreateInstance(type); }
            catch (Exception) { /* write every field */ }
            JsonObject? escaped = null;
            var where = _where;
            foreach (var f in SerializedFields.Of(type))
            {
                _where = $"{where}: field '{f.Name}'";
                var value = f.GetValue(c);
                var defaultValue = fresh is null ? null : f.GetValue(fresh);
                if (value is null && (fresh is not null && defaultValue is null)) continue;
                var written = WriteValue(value);
                // Compares the JSON forms rather than the objects, so a separate list with the
                // same contents as the default still counts as unchanged.
                if (fresh is not null && JsonNode.DeepEquals(written, TryWrite(defaultValue))) continue;
                // These names are keys of the component node itself, so a field that shares one
                // goes into a nested "fields" object to avoid overwriting it.
                if (f.Name is "type" or "enabled" or "fields") (escaped ??= new JsonObject())[f.Name] = written;
                else node[f.Name] = written;
            }
            if (escaped is not null) node["fields"] = escaped;
            _where = where;
            return node;
        }

        JsonNode? TryWrite(object? v)
        {
            // A default that can't be written must not stop the export. The marker differs from
            // the real value's JSON, so the field is written.
            try { return WriteValue(v); }
            catch (TemplateException) { return JsonValue.Create("\u0000unwritable"); }
        }

        JsonNode? WriteValue(object? v)
        {
            switch (v)
            {
                case null: return null;
                case bool b: return JsonValue.Create(b);
                case string s: return JsonValue.Create(s);
                case char ch: return JsonValue.Create(ch.ToString());
                // JSON has no number for NaN or the infinities, so they are written as text.
                case float f: return float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(CultureInfo.InvariantCulture));
                case double d: return double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(d.ToString(CultureInfo.InvariantCulture));
                case decimal m: return JsonValue.Create(m);
                case Vector2 v2: return new JsonArray(v2.X, v2.Y);
                case Vector3 v3: return Vec(v3);
                case Vector4 v4: return new JsonArray(v4.X, v4.Y, v4.Z, v4.W);
                case Quaternion q:
                    var e = QuaternionEx.ToEuler(q);
                    return Vec(new Vector3(Angle(e.X), Angle(e.Y), Angle(e.Z)));
                case Color col: return WriteColor(col);
                case Color32 c32: return JsonValue.Create($"#{c32.r:X2}{c32.g:X2}{c32.b:X2}{c32.a:X2}");
                case SceneObject so: return Reference(so, null);
                case Transform tr: return Reference(tr.SceneObject, null);
                case Component comp: return Reference(comp.SceneObject, comp);
            }
            var type = v.GetType();
            // A registered writer takes precedence over the enum, number, resource, collection and
            // record handling below, but not over the types in the switch above.
            if (TemplateValues.FindWriter(type) is { } writer) return writer(v);
            if (type.IsEnum)
            {
                // An enum value without a matching name prints as digits, for example "7", and is
                // stored as a number. Combined flags print as "A, B" and stay text.
                var name = v.ToString()!;
                return IsNumeric(name) ? JsonValue.Create(Convert.ToInt64(v, CultureInfo.InvariantCulture)) : JsonValue.Create(name);
            }
            switch (Type.GetTypeCode(type))
            {
                case TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32
                    or TypeCode.UInt32 or TypeCode.Int64:
                    return JsonValue.Create(Convert.ToInt64(v, CultureInfo.InvariantCulture));
                // Handled apart because values above long.MaxValue would overflow in
                // Convert.ToInt64.
                case TypeCode.UInt64: return JsonValue.Create((ulong)v);
            }
            // Comes before the collection and record cases so that a loaded resource is stored by
            // its path, not by its contents.
            if (Resources.PathOf(v) is { } resourcePath) return new JsonObject { ["resource"] = resourcePath };
            if (v is IDictionary dict)
            {
                var obj = new JsonObject();
                foreach (DictionaryEntry entry in dict)
                {
                    if (entry.Key is not string key) throw Error($"cannot write a dictionary with {entry.Key.GetType().Name} keys");
                    obj[key] = WriteValue(entry.Value);
                }
                return obj;
            }
            if (v is Array or IList)
            {
                var arr = new JsonArray();
                foreach (var item in (IEnumerable)v) arr.Add(WriteValue(item));
                return arr;
            }
            if (!TemplateValues.IsRecordType(type)) throw Error($"cannot write a value of type {TemplateValues.Describe(type)}");
            if (!_visiting.Add(v)) throw Error($"the {TemplateValues.Describe(type)} record contains itself");
            // The finally lets the same record appear again beside this one, and clears the entry
            // when TryWrite swallows an exception.
            try
            {
                var rec = new JsonObject();
                foreach (var f in SerializedFields.Of(type)) rec[f.Name] = WriteValue(f.GetValue(v));
                return rec;
            }
            finally { _visiting.Remove(v); }
        }

        JsonNode Reference(SceneObject target, Component? component)
        {
            if (!_paths.TryGetValue(target, out var path))
            {
                // An object outside the tree can be named only by its resource path.
                if (Resources.PathOf(target) is { } resource) return new JsonObject { ["resource"] = resource };
                throw Error($"refers to '{target.Name}', which is neither in this template nor a loaded resource");
            }
            if (_ambiguous.Contains(path)) throw Error($"refers to '{path}', but several objects have that path");
            var node = new JsonObject { ["ref"] = path };
            if (component is not null)
            {
                var type = component.GetType();
                node["component"] = TemplateTypes.NameOf(type);
                // Counts the live components before the target that are of its type or derived
                // from it. With two such components ahead of it the index is 2; an index of 0 is
                // left out.
                int index = 0;
                foreach (var c in target.Components)
                {
                    if (c == component) break;
                    if (type.IsInstanceOfType(c) && !c.IsDestroyed) index++;
                }
                if (index > 0) node["index"] = index;
            }
            return node;
        }
    }

    static JsonArray Vec(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>Euler angles as authors write them: whole degrees when that close, 0 instead of 360.</summary>
    static float Angle(float deg)
    {
        var r = MathF.Round(deg);
        // 89.9996 is within 0.001 of 90 and becomes 90, while 12.34567 becomes 12.3457.
        var a = MathF.Abs(deg - r) < 1e-3f ? r : MathF.Round(deg, 4);
        // 359.9996 has been rounded to 360 and becomes 0. Only one turn is taken off, and negative
        // angles pass unchanged.
        return a >= 360f ? a - 360f : a;
    }

    static JsonNode WriteColor(Color c)
    {
        Color32 b = c;
        // Hex is used only if the colour survives the trip through bytes; otherwise its four
        // floats are kept. Full alpha shortens the text to #RRGGBB.
        if ((Color)b == c) return JsonValue.Create(b.a == 255 ? $"#{b.r:X2}{b.g:X2}{b.b:X2}" : $"#{b.r:X2}{b.g:X2}{b.b:X2}{b.a:X2}");
        return new JsonArray(c.r, c.g, c.b, c.a);
    }

    /// <summary>
    /// The first character is enough, since a C# enum member name can't begin with a digit or a
    /// minus sign.
    /// </summary>
    static bool IsNumeric(string s) => s.Length > 0 && (char.IsDigit(s[0]) || s[0] == '-');
}
