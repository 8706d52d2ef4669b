using System.Numerics;

namespace Updraft.Engine;

/// <summary>A part attached to a scene object. Derive from <see cref="Behaviour"/> for callbacks.</summary>
public abstract class Component
{
    SceneObject? _sceneObject;

    /// <summary>The owning scene object.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform Transform => SceneObject.Transform;

    public string Name
    {
        get => _sceneObject?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    public string Tag => SceneObject.Tag;

    public bool IsDestroyed { get; internal set; }
    internal bool Awoken;
    internal bool DestroyPending;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>Engine hook called once when the component is first brought to life (before Awake of behaviours).</summary>
    internal virtual void InternalAwake() { }
    internal virtual void InternalEnable() { }
    internal virtual void InternalDisable() { }
    internal virtual void InternalDestroy() { }

    /// <summary>Called on the fresh copy after a template instantiation copied the stored fields.</summary>
    protected internal virtual void OnCopied(Component source) { }

    public override string ToString() => $"{(_sceneObject?.Name ?? "?")} ({GetType().Name})";
}

/// <summary>Helpers that treat a destroyed engine object like a missing one.</summary>
public static class EngineObjectExtensions
{
    public static bool IsAlive(this Component? c) => c is not null && !c.IsDestroyed;
    public static bool IsAlive(this SceneObject? o) => o is not null && !o.IsDestroyed;
    public static bool IsAlive(this Transform? t) => t is not null && !t.SceneObject.IsDestroyed;
}
