using System.Text.Json;
using System.Text.Json.Nodes;

namespace Updraft.Engine;

/// <summary>
/// An object-level template member beyond the built-in ones (for example the UI's "rect"):
/// how to read it onto an object, optionally how to write it back, and optionally the transform
/// type that objects carrying it are created with.
/// </summary>
public sealed class TemplateObjectProperty
{
    public TemplateObjectProperty(string name, Action<SceneObject, JsonElement, TemplateReadContext> read,
        Func<SceneObject, JsonNode?>? write = null, Type? transformType = null)
    {
        if (transformType is not null && !typeof(Transform).IsAssignableFrom(transformType))
            throw new ArgumentException($"{transformType.Name} is not a Transform type", nameof(transformType));
        Name = name;
        Read = read;
        Write = write;
        TransformType = transformType;
    }

    public string Name { get; }
    /// <summary>Applied once the whole tree exists, so it may resolve references through the context.</summary>
    public Action<SceneObject, JsonElement, TemplateReadContext> Read { get; }
    /// <summary>The member's value for an object, or null to leave it out.</summary>
    public Func<SceneObject, JsonNode?>? Write { get; }
    public Type? TransformType { get; }
}

/// <summary>Registry of object-level template members, keyed by JSON member name.</summary>
public static class TemplateObjectProperties
{
    internal static readonly string[] BuiltIn =
        ["name", "tag", "active", "position", "rotation", "scale", "components", "children", "template"];

    static readonly object Gate = new();
    static readonly List<TemplateObjectProperty> Registered = new();

    public static void Register(TemplateObjectProperty property)
    {
        if (BuiltIn.Contains(property.Name))
            throw new ArgumentException($"'{property.Name}' is a built-in template member");
        lock (Gate)
        {
            Registered.RemoveAll(p => p.Name == property.Name);
            Registered.Add(property);
        }
    }

    public static void Register(string name, Action<SceneObject, JsonElement, TemplateReadContext> read,
        Func<SceneObject, JsonNode?>? write = null, Type? transformType = null) =>
        Register(new TemplateObjectProperty(name, read, write, transformType));

    public static bool Unregister(string name)
    {
        lock (Gate) return Registered.RemoveAll(p => p.Name == name) > 0;
    }

    /// <summary>Registered members in registration order.</summary>
    public static IReadOnlyList<TemplateObjectProperty> All
    {
        get { lock (Gate) return Registered.ToArray(); }
    }

    internal static TemplateObjectProperty? Find(string name)
    {
        lock (Gate)
        {
            foreach (var p in Registered)
                if (p.Name == name) return p;
            return null;
        }
    }
}

/// <summary>
/// A component that needs a special transform on its object (for example a UI element needs a rect
/// transform): templates create objects carrying it with that transform type.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RequiresTransformAttribute : Attribute
{
    public RequiresTransformAttribute(Type transformType)
    {
        if (!typeof(Transform).IsAssignableFrom(transformType))
            throw new ArgumentException($"{transformType.Name} is not a Transform type", nameof(transformType));
        TransformType = transformType;
    }

    public Type TransformType { get; }
}
