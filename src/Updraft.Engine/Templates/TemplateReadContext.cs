using System.Text.Json;

namespace Updraft.Engine;

/// <summary>
/// Where a template value is being read: the file, the object, the component and the member.
/// Value converters and object-property handlers use it to read nested values, resolve references
/// and report errors that name the place. Elements passed alongside it live only for the call
/// (use <see cref="JsonElement.Clone"/> to keep one).
/// </summary>
public sealed class TemplateReadContext
{
    readonly TemplateReader? _reader;
    readonly bool _isField;

    internal TemplateReadContext(TemplateReader? reader, string source, SceneObject? obj, string? objectPath,
        Component? component, string? member, bool isField)
    {
        _reader = reader;
        Source = source;
        Object = obj;
        ObjectPath = objectPath;
        Component = component;
        Member = member;
        _isField = isField;
    }

    /// <summary>The file being read, relative to the resources root (or the name given to the text).</summary>
    public string Source { get; }
    /// <summary>The root of the template being read (null for a configuration asset).</summary>
    public SceneObject? Root => _reader?.Root;
    /// <summary>The object whose member or component is being read.</summary>
    public SceneObject? Object { get; }
    /// <summary>Slash path of <see cref="Object"/> from the root ("" for the root).</summary>
    public string? ObjectPath { get; }
    public Component? Component { get; }
    /// <summary>The field or member being read, with list indexes and record fields ("items[2].x").</summary>
    public string? Member { get; }

    public object? Read(JsonElement value, Type type) => TemplateValues.Read(value, type, this);

    public T? Read<T>(JsonElement value) => (T?)Read(value, typeof(T));

    /// <summary>The context for a part of the current value: "[3]" for a list item, a name for a record field.</summary>
    public TemplateReadContext Nested(string part)
    {
        string member = Member is null ? part : part.StartsWith('[') ? Member + part : Member + "." + part;
        return new TemplateReadContext(_reader, Source, Object, ObjectPath, Component, member, _isField);
    }

    internal TemplateReadContext ForMember(string member, bool isField) =>
        new(_reader, Source, Object, ObjectPath, Component, member, isField);

    internal TemplateReadContext ForComponent(Component? component) =>
        new(_reader, Source, Object, ObjectPath, component, null, true);

    /// <summary>The object at a slash path from the template root ("" or "." is the root itself).</summary>
    public SceneObject ResolveObject(string path)
    {
        var root = Root ?? throw Error($"reference '{path}': references to objects are only possible inside a template");
        var p = path.Trim('/');
        if (p.Length == 0 || p == ".") return root;
        return root.Transform.Find(p)?.SceneObject ?? throw Error($"reference '{path}' matches no object in the template");
    }

    /// <summary>Loads a packaged resource for this value; null when it does not exist.</summary>
    public object? LoadResource(Type type, string path)
    {
        try { return Resources.Load(type, path); }
        catch (TemplateException e) { throw Error($"resource '{path}': {e.Message}", e); }
    }

    /// <summary>An error naming the file, the object path, the component and the member.</summary>
    public TemplateException Error(string message, Exception? inner = null)
    {
        var prefix = Prefix();
        return new TemplateException(prefix + message, inner) { File = Source, ObjectPath = ObjectPath };
    }

    internal string Prefix()
    {
        var s = Source + ": ";
        if (ObjectPath is not null) s += DisplayPath(ObjectPath) + ": ";
        if (Component is not null) s += $"component '{Component.GetType().Name}': ";
        if (Member is not null) s += (_isField ? "field '" : "member '") + Member + "': ";
        return s;
    }

    internal static string DisplayPath(string path) => path.Length == 0 ? "<root>" : path;
}
