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
    readonly Dictionary<string, Func<Scene, IEnumerable<object?>>> _builders = new(StringComparer.Ordinal);
    readonly HashSet<string> _inSteps = new(StringComparer.Ordinal);
    string? _pendingLoad;
    AheadBuild? _prebuild;

    /// <summary>A scene built ahead, a step per frame, while another one is active.</summary>
    sealed class AheadBuild(Scene scene, IEnumerator<object?> steps)
    {
        public readonly Scene Scene = scene;
        public readonly IEnumerator<object?> Steps = steps;
        // the components its steps added: they wake with the scene, as one batch, when it becomes active
        public readonly List<Component> Waiting = new();
        public bool Done;
        public int StepsRun;
    }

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
    public void Register(string name, Action<Scene> build)
    {
        _builders[name] = scene => { build(scene); return []; };
        _inSteps.Remove(name);
    }

    /// <summary>
    /// Registers a scene whose builder pauses after each item it yields. A load runs every step at once;
    /// <see cref="Prebuild"/> runs them ahead, a step per frame, while another scene is still active.
    /// </summary>
    public void RegisterInSteps(string name, Func<Scene, IEnumerable<object?>> build)
    {
        _builders[name] = build;
        _inSteps.Add(name);
    }

    /// <summary>
    /// Starts building a scene registered in steps while the active one plays on: at the end of each
    /// frame one more step runs, with the scene standing in as the active one. Its objects stay asleep
    /// (no callbacks, not drawn, not found) until <see cref="LoadScene"/> of the same name makes it active,
    /// runs the steps left and wakes it as one batch. A scene registered in one piece is built at its load.
    /// </summary>
    public void Prebuild(string name)
    {
        if (!_builders.TryGetValue(name, out var build)) throw new ArgumentException($"Scene '{name}' is not registered");
        if (!_inSteps.Contains(name) || _prebuild is not null) return;
        var scene = new Scene(_rt, name);
        _prebuild = new AheadBuild(scene, build(scene).GetEnumerator());
    }

    /// <summary>Whether a scene built ahead with <see cref="Prebuild"/> has run all its steps and waits for its load.</summary>
    public bool IsPrebuilt(string name) => _prebuild is { Done: true } p && p.Scene.Name == name;

    /// <summary>The scene being built ahead (or built and waiting for its load), or null.</summary>
    public Scene? PrebuiltScene => _prebuild?.Scene;

    /// <summary>How many steps of the scene being built ahead have run.</summary>
    public int PrebuildSteps => _prebuild?.StepsRun ?? 0;

    /// <summary>Runs the next step of the scene being built ahead (the end of a frame without a load).</summary>
    internal void StepPrebuild()
    {
        if (_prebuild is not { Done: false } p || _pendingLoad is not null) return;
        RunSteps(p, all: false);
    }

    // Runs steps of a scene built ahead as the active scene, its new components held back from waking.
    void RunSteps(AheadBuild p, bool all)
    {
        var active = ActiveScene;
        ActiveScene = p.Scene;
        int queued = _rt.Lifecycle.BeginHeldBatch();
        try
        {
            do
            {
                if (!p.Steps.MoveNext()) { p.Done = true; break; }
                p.StepsRun++;
            } while (all);
        }
        catch (Exception e)
        {
            p.Done = true;
            Log.Exception(e, $"building scene '{p.Scene.Name}'");
        }
        finally
        {
            _rt.Lifecycle.HoldBatch(queued, p.Waiting);
            ActiveScene = active;
        }
        if (p.Done) p.Steps.Dispose();
    }

    /// <summary>Throws away a scene being built ahead (another scene is loaded, or the engine quits).</summary>
    internal void DropPrebuild()
    {
        if (_prebuild is not { } p) return;
        _prebuild = null;
        p.Steps.Dispose();
        foreach (var root in p.Scene.RootObjects.ToArray()) _rt.Lifecycle.DestroyNow(root);
        p.Scene.IsLoaded = false;
    }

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
        var ahead = _prebuild?.Scene.Name == name ? _prebuild : null;
        if (ahead is null) DropPrebuild();
        else
        {
            _prebuild = null;
            // the steps left run while the old scene still stands, as the earlier ones did
            if (!ahead.Done) RunSteps(ahead, all: true);
        }
        _rt.NotifySceneUnloading(old);
        foreach (var root in old.RootObjects.ToArray()) _rt.Lifecycle.DestroyNow(root);
        old.IsLoaded = false;
        var scene = ahead?.Scene ?? new Scene(_rt, name);
        ActiveScene = scene;
        _rt.Lifecycle.BeginBatch();
        try
        {
            if (ahead is not null) _rt.Lifecycle.Release(ahead.Waiting);
            else foreach (var _ in build(scene)) { }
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
