namespace Updraft.Engine;

/// <summary>A loaded scene: an ordered list of root objects.</summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = new();

    public string Name { get; }
    internal EngineRuntime Runtime { get; }
    public bool IsLoaded { get; internal set; } = true;
    /// <summary>The hidden scene that holds objects kept across scene loads.</summary>
    public bool IsPersistent { get; }

    internal Scene(EngineRuntime runtime, string name, bool persistent = false)
    {
        Runtime = runtime;
        Name = name;
        IsPersistent = persistent;
    }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    /// <summary>Every object of the scene in depth-first pre-order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.SceneObject;
            for (int i = t.children.Count - 1; i >= 0; i--) stack.Push(t.children[i]);
        }
    }

    public override string ToString() => Name;
}

/// <summary>Registered scenes, the active scene and scene loading.</summary>
public sealed class SceneManager
{
    readonly EngineRuntime _rt;
    readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    string? _pendingLoad;

    internal SceneManager(EngineRuntime rt)
    {
        _rt = rt;
        Persistent = new Scene(rt, "DontDestroyOnLoad", persistent: true);
        ActiveScene = new Scene(rt, "Untitled");
    }

    public Scene ActiveScene { get; private set; }
    internal Scene Persistent { get; }

    /// <summary>Raised after a scene has loaded and its objects got their creation step.</summary>
    public event Action<Scene>? SceneLoaded;

    public IEnumerable<string> RegisteredScenes => _builders.Keys;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Registers a scene by name; the builder creates its objects (in code or from templates).</summary>
    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    /// <summary>Replaces the active scene at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"Scene '{name}' is not registered");
        _pendingLoad = name;
    }

    public void ReloadActiveScene() => LoadScene(ActiveScene.Name);

    public bool HasPendingLoad => _pendingLoad is not null;

    internal void ApplyPendingLoad()
    {
        if (_pendingLoad is null) return;
        var name = _pendingLoad;
        _pendingLoad = null;
        LoadNow(name);
    }

    /// <summary>Loads a scene at once (used for the first scene and by the end-of-frame step).</summary>
    internal void LoadNow(string name)
    {
        if (!_builders.TryGetValue(name, out var build)) throw new ArgumentException($"Scene '{name}' is not registered");
        var old = ActiveScene;
        _rt.NotifySceneUnloading(old);
        foreach (var root in old.RootObjects.ToArray()) _rt.Lifecycle.DestroyNow(root);
        old.IsLoaded = false;
        var scene = new Scene(_rt, name);
        ActiveScene = scene;
        _rt.Lifecycle.BeginBatch();
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"building scene '{name}'");
        }
        finally
        {
            _rt.Lifecycle.EndBatch();
        }
        _rt.NotifySceneLoaded(scene);
        var handlers = SceneLoaded;
        if (handlers is not null)
        {
            foreach (var h in handlers.GetInvocationList())
            {
                try { ((Action<Scene>)h)(scene); }
                catch (Exception e) { Log.Exception(e, "scene-loaded handler"); }
            }
        }
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.Scene == Persistent) return;
        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(Persistent);
        Persistent.AddRoot(root);
    }

    /// <summary>Objects of the active scene, then the persistent ones.</summary>
    public IEnumerable<SceneObject> AllLoadedObjects() => ActiveScene.AllObjects().Concat(Persistent.AllObjects());

    /// <summary>The first active and enabled component of type T in the loaded scenes, or null.</summary>
    public T? FindActiveComponent<T>() where T : class
    {
        foreach (var o in AllLoadedObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed && (c is not Behaviour b || b.Enabled)) return t;
        }
        return null;
    }

    public Component? FindActiveComponent(Type type)
    {
        foreach (var o in AllLoadedObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (type.IsInstanceOfType(c) && !c.IsDestroyed && (c is not Behaviour b || b.Enabled)) return c;
        }
        return null;
    }

    public List<T> FindActiveComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in AllLoadedObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed && (c is not Behaviour b || b.Enabled)) list.Add(t);
        }
        return list;
    }
}
