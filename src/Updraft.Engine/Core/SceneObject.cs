using System.Numerics;

namespace Updraft.Engine;

/// <summary>
/// A node of the scene graph: a name, a tag, its own active flag, a transform and components.
/// An object created while an engine runs joins the active scene as a root object. An object that
/// belongs to no scene (a template) is dormant: its components get no callbacks until a copy of it
/// is instantiated into a scene.
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    Scene? _scene;

    public string Name;
    public string Tag = "Untagged";
    public int Layer;

    public Transform Transform { get; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending;

    /// <summary>Which runtime this object lives in (null for templates built outside a runtime).</summary>
    internal EngineRuntime? Runtime => _scene?.Runtime;

    public Scene? Scene => _scene;
    public bool IsTemplate => _scene is null;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Creates an object at the root of the active scene (or a dormant template object when no engine runs).</summary>
    public SceneObject(string name = "Object") : this(name, null, EngineRuntime.CurrentOrNull?.SceneManager.ActiveScene) { }

    /// <summary>Creates an object with a custom transform type (for example a UI rect transform).</summary>
    public SceneObject(string name, Transform transform) : this(name, transform, EngineRuntime.CurrentOrNull?.SceneManager.ActiveScene) { }

    SceneObject(string name, Transform? transform, Scene? scene)
    {
        Name = name;
        Transform = transform ?? new Transform();
        Transform.Attach(this);
        if (scene is not null)
        {
            _scene = scene;
            scene.AddRoot(this);
        }
    }

    /// <summary>Creates a dormant object outside every scene: the root or a part of a template.</summary>
    public static SceneObject CreateTemplate(string name, Transform? transform = null) => new(name, transform, null);

    /// <summary>Creates an object under a parent (in the parent's scene, or dormant if the parent is a template).</summary>
    public static SceneObject Create(string name, Transform? parent, Transform? transform = null)
    {
        var o = new SceneObject(name, transform, null);
        if (parent is not null)
        {
            o.Transform.SetParentRaw(parent);
            o._scene = parent.SceneObject._scene;
        }
        else
        {
            var scene = EngineRuntime.CurrentOrNull?.SceneManager.ActiveScene;
            if (scene is not null) { o._scene = scene; scene.AddRoot(o); }
        }
        return o;
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        Runtime?.Lifecycle.OnActiveChanged(this, wasActive);
    }

    public bool CompareTag(string tag) => Tag == tag;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c, bool runLifecycle = true)
    {
        c.Attach(this);
        _components.Add(c);
        if (runLifecycle) Runtime?.Lifecycle.OnComponentAdded(c);
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>First T on this object or a descendant, depth first. Inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            if (!includeInactive && !child.SceneObject._activeSelf) continue;
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>First T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- creation and destruction ----

    /// <summary>
    /// Deep-copies a template (or any object) under a parent, keeping the template's local pose.
    /// The copy's components get their creation step once the whole copy is built.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        TemplateCloner.Instantiate(original, parent, null, null);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        TemplateCloner.Instantiate(original, parent, position, rotation);

    /// <summary>Instantiates the component's object and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component =>
        TemplateCloner.InstantiateComponent(original, parent, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component =>
        TemplateCloner.InstantiateComponent(original, parent, position, rotation);

    /// <summary>Schedules destruction at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.DestroyPending) return;
        var rt = obj.Runtime;
        if (rt is null) { TemplateCloner.DestroyDormant(obj); return; }
        obj.DestroyPending = true;
        rt.Lifecycle.ScheduleDestroy(obj);
    }

    /// <summary>Schedules destruction of one component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || component.DestroyPending) return;
        var rt = component.SceneObject.Runtime;
        if (rt is null) { component.IsDestroyed = true; component.SceneObject.RemoveComponentInternal(component); return; }
        component.DestroyPending = true;
        rt.Lifecycle.ScheduleDestroy(component);
    }

    /// <summary>Destroys at once: callbacks run and the object leaves the scene before this returns.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        var rt = obj.Runtime;
        if (rt is null) { TemplateCloner.DestroyDormant(obj); return; }
        rt.Lifecycle.DestroyNow(obj);
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        var rt = component.SceneObject.Runtime;
        if (rt is null) { component.IsDestroyed = true; component.SceneObject.RemoveComponentInternal(component); return; }
        rt.Lifecycle.DestroyNow(component);
    }

    /// <summary>Keeps the object (a root object) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var rt = obj.Runtime ?? throw new InvalidOperationException("DontDestroyOnLoad needs a running engine");
        var root = obj.Transform.Root.SceneObject;
        rt.SceneManager.MoveToPersistent(root);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        foreach (var c in Transform.children) c.SceneObject.SetSceneRecursive(scene);
    }

    internal void OnParentChanged(Scene? oldScene, bool wasActive)
    {
        var newScene = Transform.Parent?.SceneObject._scene ?? oldScene;
        if (newScene != _scene)
        {
            var wasDormant = _scene is null;
            SetSceneRecursive(newScene);
            if (wasDormant && newScene is not null)
            {
                newScene.Runtime.Lifecycle.AwakenTree(this);
                return;
            }
        }
        // Moving under an inactive parent (or out from under one) switches the subtree off or on.
        _scene?.Runtime.Lifecycle.OnActiveChanged(this, wasActive);
    }

    public override string ToString() => $"{Name}";
}
