/*
 * Turns template JSON into a SceneObject tree, or a single JSON record into an object through
 * ReadAsset. Read and ReadInternal parse the text, then BuildObject recurses through the tree,
 * creating objects and components and queueing the unread field values in _pending. SetValues then
 * walks that queue and converts each value with TemplateValues before storing it. The queue holds
 * JsonElement views into the parsed document, so both passes must finish before the document is
 * disposed. One reader instance serves one document, and problems surface as TemplateException
 * naming the source and, within the tree, the object path.
 */
using System.Numerics;
using System.Text.Json;

namespace Updraft.Engine;

/// <summary>
/// Builds dormant object trees from template JSON (format in content/TEMPLATES.md). The first pass
/// creates every object and component; the second pass, once the whole tree exists, sets the stored
/// fields and object-level extension members, so references may point anywhere in the tree.
/// </summary>
public sealed class TemplateReader
{
    /// <summary>
    /// A child object sits inside its parent's "children" list, so each tree level costs two levels
    /// of JSON nesting. A depth of 256 therefore allows at most 127 levels of children below the
    /// root.
    /// </summary>
    static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    readonly string _source;
    /// <summary>
    /// Null when the text came in through Read; otherwise it is handed to Resources.LoadNested with
    /// each nested template path.
    /// </summary>
    readonly string? _resourcePath;
    /// <summary>
    /// Called once, as soon as the root object exists and before its components and children are
    /// created.
    /// </summary>
    readonly Action<SceneObject>? _rootCreated;
    /// <summary>
    /// Filled parent first by BuildObject and replayed in the same order by SetValues.
    /// </summary>
    readonly List<Pending> _pending = new();

    /// <summary>
    /// What one object still needs in the second pass. The field names and member handlers have
    /// already been checked, but the values are still raw JSON.
    /// </summary>
    sealed record Pending(SceneObject Obj, string Path, List<(Component Component, List<JsonProperty> Fields)> Components,
        List<(TemplateObjectProperty Handler, JsonElement Value)> Extras);

    TemplateReader(string source, string? resourcePath, Action<SceneObject>? rootCreated)
    {
        _source = source;
        _resourcePath = resourcePath;
        _rootCreated = rootCreated;
    }

    /// <summary>
    /// Null until BuildObject has created the top object. It is set before the callback runs and
    /// before any child is built, so it is available throughout the second pass.
    /// </summary>
    internal SceneObject? Root { get; private set; }

    /// <summary>
    /// Reads template JSON into a dormant tree. <paramref name="source"/> names the text in error
    /// messages; the root is named <paramref name="defaultName"/> unless the JSON names it.
    /// Nested templates and resource references load through <see cref="Resources"/>.
    /// </summary>
    public static SceneObject Read(string json, string source = "template", string defaultName = "Template")
    {
        // Errors that already carry a location pass through unchanged. Anything else is wrapped,
        // so callers have just one exception type to handle for bad templates.
        try { return ReadInternal(json, source, null, defaultName, null); }
        catch (TemplateException) { throw; }
        catch (Exception e) { throw new TemplateException($"{source}: {e.GetType().Name}: {e.Message}", e) { File = source }; }
    }

    internal static SceneObject ReadInternal(string json, string source, string? resourcePath, string defaultName, Action<SceneObject>? rootCreated)
    {
        // The document must outlive SetValues, because the queued JsonElement values read from its
        // buffer and fail once it is disposed.
        using var doc = Parse(json, source);
        var reader = new TemplateReader(source, resourcePath, rootCreated);
        var root = reader.BuildObject(doc.RootElement, null, "", defaultName);
        // Must follow the complete BuildObject recursion: a reference may point to an object that
        // appears later in the JSON.
        reader.SetValues();
        return root;
    }

    /// <summary>Reads a JSON file holding one record (a configuration asset) of the given type.</summary>
    internal static object? ReadAsset(string json, string source, Type type)
    {
        using var doc = Parse(json, source);
        // No tree exists here, so the context gets no reader, object or path.
        var ctx = new TemplateReadContext(null, source, null, null, null, null, true);
        return TemplateValues.Read(doc.RootElement, type, ctx);
    }

    static JsonDocument Parse(string json, string source)
    {
        try { return JsonDocument.Parse(json, Options); }
        catch (JsonException e)
        {
            var msg = e.Message;
            // System.Text.Json appends its own zero-based position to the message. It is cut off
            // because a one-based position is written in front instead.
            int cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut >= 0) msg = msg[..cut];
            var where = e.LineNumber is { } line
                ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}"
                : "unknown position";
            throw new TemplateException($"{source}: bad JSON at {where}: {msg}", e) { File = source };
        }
    }

    TemplateReadContext Ctx(SceneObject? obj, string path) => new(this, _source, obj, path, null, null, false);

    /// <summary>
    /// Builds the exception without throwing it, so callers can write "throw Error(...)" inside
    /// expressions such as ?? and switch arms.
    /// </summary>
    TemplateException Error(string path, string message, Exception? inner = null) =>
        new($"{_source}: {TemplateReadContext.DisplayPath(path)}: {message}", inner) { File = _source, ObjectPath = path };

    // ---------------------------------------------------------------- first pass

    SceneObject BuildObject(JsonElement el, Transform? parent, string parentPath, string? defaultName)
    {
        // The name is not known yet, so early errors use "?" for it: a bad child of "A/B" is
        // reported at "A/B/?". The root's path is the empty string, which means paths never
        // contain the root's name.
        string placeholderPath = parent is null ? "" : Join(parentPath, "?");
        if (el.ValueKind != JsonValueKind.Object)
            throw Error(placeholderPath, $"an object must be a JSON object, got {TemplateValues.Kind(el)}");

        var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        var extras = new List<(TemplateObjectProperty, JsonElement)>();
        string? name = defaultName;
        foreach (var p in el.EnumerateObject())
        {
            // JsonDocument keeps repeated members, so duplicates have to be detected by hand while
            // copying them into the dictionary.
            if (members.ContainsKey(p.Name)) throw Error(placeholderPath, $"duplicate member '{p.Name}'");
            members[p.Name] = p.Value;
            if (p.Name == "name")
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw Error(placeholderPath, $"\"name\" must be a string, got {TemplateValues.Kind(p.Value)}");
                name = p.Value.GetString()!;
            }
        }
        // Reached by children without a "name", since they are built with a null default. A
        // template path "Prefabs/gem/" gives "gem"; without a template the name becomes "Object".
        if (name is null && members.TryGetValue("template", out var nested) && nested.ValueKind == JsonValueKind.String)
            name = nested.GetString()!.TrimEnd('/').Split('/')[^1]; // until the copy tells its own name
        name ??= "Object";
        string path = parent is null ? "" : Join(parentPath, name);
        foreach (var (key, value) in members)
        {
            // Members that are not built in need a registered handler. Looking it up now rejects a
            // misspelt member before the object is created, while the handler itself runs in
            // SetValues.
            if (TemplateObjectProperties.BuiltIn.Contains(key)) continue;
            var handler = TemplateObjectProperties.Find(key) ?? throw Error(path, $"unknown member '{key}'");
            extras.Add((handler, value));
        }

        // Resolve component types first: they may decide the transform type.
        var componentEntries = new List<(Type Type, JsonElement El, int Index)>();
        if (members.TryGetValue("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw Error(path, $"\"components\" must be a list, got {TemplateValues.Kind(comps)}");
            int i = 0;
            // Tuple elements are evaluated left to right, so the entry stores the same index that
            // ResolveComponentType used, and only then does i advance.
            foreach (var c in comps.EnumerateArray()) componentEntries.Add((ResolveComponentType(c, path, i), c, i++));
        }

        SceneObject obj;
        if (members.TryGetValue("template", out var tpl))
        {
            if (tpl.ValueKind != JsonValueKind.String) throw Error(path, $"\"template\" must be a resource path, got {TemplateValues.Kind(tpl)}");
            obj = InstantiateNested(tpl.GetString()!, parent, path);
            // An explicit name, or the root's default, overrides the clone's own name. Otherwise
            // the clone keeps its name and the path is rebuilt from it, so later errors and
            // children use the real name.
            if (members.ContainsKey("name") || parent is null) obj.Name = name;
            else path = Join(parentPath, obj.Name);
            // The clone arrives with its transform already made, so a needed type can only be
            // checked here, not chosen.
            var needed = TransformType(extras, componentEntries, path);
            if (needed is not null && !needed.IsInstanceOfType(obj.Transform))
                throw Error(path, $"the nested template's root has a {obj.Transform.GetType().Name}, but this object needs a {needed.Name}");
        }
        else
        {
            var tt = TransformType(extras, componentEntries, path);
            Transform? transform = null;
            // A transform is created by hand only for a derived type. When nothing asks for one,
            // or plain Transform is enough, null is passed on to the creation call.
            if (tt is not null && tt != typeof(Transform))
            {
                try { transform = (Transform)Activator.CreateInstance(tt)!; }
                catch (Exception e) { throw Error(path, $"cannot create a {tt.Name}: {TemplateValues.Inner(e).Message}", e); }
            }
            obj = parent is null ? SceneObject.CreateTemplate(name, transform) : SceneObject.Create(name, parent, transform);
        }
        if (parent is null)
        {
            // Set before the callback and before any child is built, so code reached from either
            // can already find the root.
            Root = obj;
            _rootCreated?.Invoke(obj);
        }

        var ctx = Ctx(obj, path);
        // Tag, active state and placement refer to no other object, so they can be applied in the
        // first pass. On a nested template they replace the values the clone brought along.
        if (members.TryGetValue("tag", out var tag))
            obj.Tag = tag.ValueKind == JsonValueKind.String ? tag.GetString()! : throw Error(path, $"\"tag\" must be a string, got {TemplateValues.Kind(tag)}");
        if (members.TryGetValue("active", out var active))
            obj.SetActive((bool)TemplateValues.Read(active, typeof(bool), ctx.ForMember("active", false))!);
        if (members.TryGetValue("position", out var pos))
            obj.Transform.LocalPosition = (Vector3)TemplateValues.Read(pos, typeof(Vector3), ctx.ForMember("position", false))!;
        if (members.TryGetValue("rotation", out var rot))
            obj.Transform.LocalEulerAngles = (Vector3)TemplateValues.Read(rot, typeof(Vector3), ctx.ForMember("rotation", false))!;
        if (members.TryGetValue("scale", out var scale))
            obj.Transform.LocalScale = (Vector3)TemplateValues.Read(scale, typeof(Vector3), ctx.ForMember("scale", false))!;

        var pending = new Pending(obj, path, new(), extras);
        // Components are created now, in list order, with their fields unset. That way every
        // component exists when the second pass resolves references to it.
        foreach (var (type, c, index) in componentEntries) pending.Components.Add(AddComponent(obj, type, c, index, path));
        // Queued before recursing into the children, which gives the parent-first order of the
        // second pass.
        _pending.Add(pending);

        if (members.TryGetValue("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Error(path, $"\"children\" must be a list, got {TemplateValues.Kind(children)}");
            // The null default name makes the child fall back to its template's name or to
            // "Object".
            foreach (var child in children.EnumerateArray()) BuildObject(child, obj.Transform, path, null);
        }
        return obj;
    }

    /// <summary>
    /// An empty parent path means the parent is the root, so Join("", "A") is "A" and Join("A",
    /// "B") is "A/B".
    /// </summary>
    static string Join(string parentPath, string name) => parentPath.Length == 0 ? name : parentPath + "/" + name;

    static string ComponentLabel(JsonElement c, int index) =>
        First(c, "type") is { ValueKind: JsonValueKind.String } t ? $"component '{t.GetString()}'" : $"component #{index + 1}";

    /// <summary>
    /// Returns the first match, whereas TryGetProperty returns the last one. A repeated "type" is
    /// therefore resolved by its first value and then rejected as a duplicate in AddComponent.
    /// </summary>
    static JsonElement? First(JsonElement obj, string name)
    {
        foreach (var p in obj.EnumerateObject())
            if (p.Name == name) return p.Value;
        return null;
    }

    /// <summary>
    /// Runs before the owning object is created, so a bad entry stops the read early. Entries
    /// without a usable type name are reported by their one-based position.
    /// </summary>
    Type ResolveComponentType(JsonElement c, string path, int index)
    {
        if (c.ValueKind != JsonValueKind.Object) throw Error(path, $"component #{index + 1}: expected an object, got {TemplateValues.Kind(c)}");
        if (First(c, "type") is not { } t) throw Error(path, $"component #{index + 1}: missing \"type\"");
        if (t.ValueKind != JsonValueKind.String) throw Error(path, $"component #{index + 1}: \"type\" must be a type name, got {TemplateValues.Kind(t)}");
        var name = t.GetString()!;
        if (!TemplateTypes.TryResolve(name, out var type, out var error)) throw Error(path, $"component '{name}': {error}");
        // TryResolve accepts abstract types because references may name them, but a component to
        // be created must be concrete.
        if (type!.IsAbstract) throw Error(path, $"component '{name}': {TemplateValues.Describe(type)} is abstract");
        // GetConstructor finds public constructors only, so a type with just a private
        // parameterless one is refused too.
        if (type.GetConstructor(Type.EmptyTypes) is null) throw Error(path, $"component '{name}': {TemplateValues.Describe(type)} has no parameterless constructor");
        return type;
    }

    /// <summary>
    /// Picks the most derived transform type that the extension members and components ask for, or
    /// null when none of them asks.
    /// </summary>
    Type? TransformType(List<(TemplateObjectProperty Handler, JsonElement)> extras, List<(Type Type, JsonElement, int)> comps, string path)
    {
        Type? chosen = null;
        string? from = null;
        void Consider(Type? t, string origin)
        {
            if (t is null) return;
            // With B derived from A, asking for A and then B moves the choice to B, while B and
            // then A keeps B. Two types on separate branches cannot share one transform, so they
            // raise an error naming both origins.
            if (chosen is null || chosen.IsAssignableFrom(t)) { chosen = t; from = origin; }
            else if (!t.IsAssignableFrom(chosen))
                throw Error(path, $"conflicting transform types: {chosen.Name} (for {from}) and {t.Name} (for {origin})");
        }
        foreach (var (h, _) in extras) Consider(h.TransformType, $"'{h.Name}'");
        foreach (var (type, _, _) in comps)
            foreach (RequiresTransformAttribute a in type.GetCustomAttributes(typeof(RequiresTransformAttribute), true))
                Consider(a.TransformType, $"component {type.Name}");
        return chosen;
    }

    (Component, List<JsonProperty>) AddComponent(SceneObject obj, Type type, JsonElement c, int index, string path)
    {
        var label = ComponentLabel(c, index);
        // Only names are checked here; the values stay as JSON until SetValues.
        var fields = new List<JsonProperty>();
        // Shared by fields written directly on the component and those inside "fields", so naming
        // one field in both places counts as a duplicate.
        var names = new HashSet<string>(StringComparer.Ordinal);
        bool? enabled = null;
        void AddField(JsonProperty p)
        {
            if (!names.Add(p.Name))
                throw Error(path, $"{label}: duplicate field '{p.Name}'" + (p.Name is "type" or "enabled" or "fields" ? " (a field with this name goes inside \"fields\")" : ""));
            if (SerializedFields.Find(type, p.Name) is null)
                throw Error(path, $"{label}: unknown field '{p.Name}' (stored fields: {TemplateValues.FieldList(type)})");
            fields.Add(p);
        }
        // Tracks the component's own members, apart from names, because a stored field called
        // "type" or "enabled" is legal inside "fields".
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in c.EnumerateObject())
        {
            if (!seen.Add(p.Name))
                throw Error(path, $"{label}: duplicate member '{p.Name}'" + (p.Name is "type" or "enabled" ? " (a field with this name goes inside \"fields\")" : ""));
            switch (p.Name)
            {
                case "type": break;
                case "enabled":
                    enabled = p.Value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw Error(path, $"{label}: \"enabled\" must be true or false, got {TemplateValues.Kind(p.Value)}"),
                    };
                    if (!typeof(Behaviour).IsAssignableFrom(type)) throw Error(path, $"{label}: \"enabled\" applies to behaviours only");
                    break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Error(path, $"{label}: \"fields\" must be an object, got {TemplateValues.Kind(p.Value)}");
                    foreach (var f in p.Value.EnumerateObject()) AddField(f);
                    break;
                default:
                    AddField(p);
                    break;
            }
        }
        Component component;
        try { component = obj.AddComponent(type); }
        catch (Exception e) { throw Error(path, $"{label}: cannot create {type.Name}: {TemplateValues.Inner(e).Message}", e); }
        // Only an explicit false changes anything. The cast holds because "enabled" was accepted
        // for Behaviour types only.
        if (enabled == false) ((Behaviour)component).Enabled = false;
        return (component, fields);
    }

    SceneObject InstantiateNested(string templatePath, Transform? parent, string path)
    {
        SceneObject? template;
        // An error inside the nested template is wrapped with this object's path, so the message
        // shows the route from the outer template to the inner fault.
        try { template = Resources.LoadNested(templatePath, _resourcePath); }
        catch (TemplateException e) { throw Error(path, $"nested template '{templatePath}': {e.Message}", e); }
        if (template is null) throw Error(path, $"nested template '{templatePath}' not found");
        // The loaded template serves only as the source of a clone, and the new tree receives the
        // clone.
        return TemplateCloner.CloneDormant(template, parent);
    }

    // ---------------------------------------------------------------- second pass

    void SetValues()
    {
        foreach (var p in _pending)
        {
            var ctx = Ctx(p.Obj, p.Path);
            // Within one object, extension members are applied before component fields.
            foreach (var (handler, value) in p.Extras)
            {
                var mctx = ctx.ForMember(handler.Name, false);
                // A handler's own TemplateException already has a location. Other exceptions get
                // the member's place added, with the reflection wrapper removed.
                try { handler.Read(p.Obj, value, mctx); }
                catch (TemplateException) { throw; }
                catch (Exception e) { throw mctx.Error(TemplateValues.Inner(e).Message, e); }
            }
            foreach (var (component, fields) in p.Components)
            {
                var cctx = ctx.ForComponent(component);
                foreach (var f in fields)
                {
                    // Cannot be null: AddField refused names that Find does not know for this
                    // type.
                    var field = SerializedFields.Find(component.GetType(), f.Name)!;
                    var fctx = cctx.ForMember(f.Name, true);
                    var value = TemplateValues.Read(f.Value, field.FieldType, fctx);
                    // Only the assignment is guarded, because TemplateValues.Read already reports
                    // its failures with a place.
                    try { field.SetValue(component, value); }
                    catch (Exception e) { throw fctx.Error(TemplateValues.Inner(e).Message, e); }
                }
            }
        }
    }
}
