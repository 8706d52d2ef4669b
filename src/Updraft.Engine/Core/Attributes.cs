namespace Updraft.Engine;

/// <summary>
/// Orders a component type's callbacks relative to others (lower runs first; default 0).
/// A bootstrap component uses a large negative value so its creation step runs before
/// every other component of its scene.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Marks a non-public field as part of the component's stored data (templates and copies).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>
/// Marks a class whose instances are shared assets (meshes, materials, clips, configuration):
/// copies of a template keep referring to the same instance instead of cloning it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class SharedAssetAttribute : Attribute;

/// <summary>Base of shared assets (configuration objects, sound effects, materials).</summary>
[SharedAsset]
public abstract class Asset
{
    public string name = "";
    public override string ToString() => $"{GetType().Name}({name})";
}
