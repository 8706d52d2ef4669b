namespace Updraft.Engine;

/// <summary>Start-up settings of an engine instance.</summary>
public sealed class EngineOptions
{
    /// <summary>Folder for the settings store, logs and other files; defaults to the platform data folder.</summary>
    public string? DataPath { get; set; }
    /// <summary>Seed of the shared random generator; null picks one from the clock.</summary>
    public int? Seed { get; set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    public bool Headless { get; set; } = true;
    public bool LogToConsole { get; set; } = true;
    /// <summary>Write the log file in the data folder.</summary>
    public bool LogToFile { get; set; } = true;
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;
    /// <summary>
    /// A development run (--dev, or any Debug build): the developer tools are on. A player's start
    /// leaves it off.
    /// </summary>
    public bool DeveloperTools { get; set; } = DebugBuild;
    /// <summary>Whether the engine was compiled as a Debug build.</summary>
    public const bool DebugBuild = Application.CompiledForDebug;
}

/// <summary>
/// One running engine: time, input, scenes, the component lifecycle and the engine systems
/// (physics, tweens, UI events, audio, settings). Exactly one is current at a time; static
/// facades such as <see cref="Time"/>, <see cref="Input"/> and <see cref="Scenes"/> read it.
/// A frame runs: pending starts → fixed steps (FixedUpdate, systems' fixed step, contacts)
/// → systems' before-update (UI pointer events) → Update → systems' update (tweens, delayed calls)
/// → LateUpdate → systems' late update → end of frame (destruction, scene load, store flush).
/// </summary>
public sealed partial class EngineRuntime : IDisposable
{
    static EngineRuntime? _current;

    public static EngineRuntime Current => _current ?? throw new InvalidOperationException("No engine is running");
    public static EngineRuntime? CurrentOrNull => _current;

    readonly List<EngineSystem> _systems = new();
    float _accumulator;
    bool _quit;
    readonly DataFolderLock _dataLock;

    public EngineOptions Options { get; }
    public TimeState Time { get; } = new();
    public InputState Input { get; } = new();
    public ScreenState Screen { get; } = new();
    /// <summary>Where the frame's time goes (measured only while enabled, for the developer tools).</summary>
    public FrameTimings Timings { get; } = new();
    public SceneManager SceneManager { get; }
    internal Lifecycle Lifecycle { get; } = new();
    public Random Random { get; private set; }
    public string DataPath { get; }
    /// <summary>This copy's hold on the data folder; writers of progress check it first.</summary>
    internal DataFolderLock DataLock => _dataLock;
    public bool IsQuitting => _quit;
    public IReadOnlyList<EngineSystem> Systems => _systems;

    public EngineRuntime(EngineOptions? options = null)
    {
        if (_current is not null) _current.Dispose();
        Options = options ?? new EngineOptions();
        _current = this;
        DataPath = Options.DataPath ?? DataFolder.Default();
        Directory.CreateDirectory(DataPath);
        // Before anything in the folder is touched, so a second copy changes nothing of the first's.
        try
        {
            _dataLock = DataFolderLock.Acquire(DataPath);
        }
        catch
        {
            _current = null;
            throw;
        }
        Log.Configure(Options.LogToConsole, Options.LogToFile ? Path.Combine(DataPath, "updraft.log") : null);
        if (_dataLock.Problem is { } lockProblem) Log.Warning(lockProblem);
        Random = new Random(Options.Seed ?? Environment.TickCount);
        Time.FixedDeltaTime = Options.FixedDeltaTime;
        Screen.Width = Options.ScreenWidth;
        Screen.Height = Options.ScreenHeight;
        SceneManager = new SceneManager(this);
        Application.Reset(this);
        RegisterEngineSystems();
    }

    /// <summary>Engine-level systems every runtime carries (physics, tweens, UI, audio, settings).</summary>
    partial void RegisterEngineSystems();

    public void Reseed(int seed) => Random = new Random(seed);

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        system.Runtime = this;
        system.OnAttached();
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>Loads the first scene at once.</summary>
    public void Start(string sceneName) => SceneManager.LoadNow(sceneName);

    /// <summary>
    /// Starts the physics steps' clock afresh: the next frame owes steps from now on. A measuring run calls it
    /// at every level load, so that a flight's steps fall on the same frames whatever ran before it.
    /// </summary>
    public void ResetFixedStepClock() => _accumulator = 0f;

    /// <summary>
    /// A new physics world, for a measuring run between two scenes (none of whose bodies or colliders may be left):
    /// the next scene then simulates as it would in a fresh process, whatever ran before.
    /// </summary>
    public void RestartPhysics() => GetSystem<PhysicsSystem>()?.Restart();

    /// <summary>Runs one frame that took realDelta seconds of real time.</summary>
    public void Step(float realDelta)
    {
        if (_quit) return;
        var t = Time;
        t.FrameCount++;
        float unscaled = Math.Clamp(realDelta, 0f, t.MaximumDeltaTime);
        t.UnscaledDeltaTime = unscaled;
        t.UnscaledTime += unscaled;
        t.RealtimeSinceStartup += realDelta;
        float dt = unscaled * t.TimeScale;
        t.FrameDeltaTime = dt;
        t.FrameTime += dt;
        var timings = Timings.Enabled ? Timings : null;
        long mark = FrameTimings.Now;
        Input.BeginFrame();
        if (timings is not null) mark = timings.Add(FramePhase.Input, mark);

        Lifecycle.RunPendingStarts();

        // Physics steps owed by this frame.
        _accumulator += dt;
        int steps = 0;
        float fixedDt = t.FixedDeltaTime;
        if (fixedDt > 0f)
        {
            while (_accumulator >= fixedDt - 1e-6f && steps < t.MaximumStepsPerFrame)
            {
                _accumulator -= fixedDt;
                steps++;
                t.InFixedStep = true;
                t.FixedTime += fixedDt;
                try
                {
                    Lifecycle.RunFixedUpdate();
                    if (timings is not null) mark = timings.Add(FramePhase.Behaviours, mark);
                    RunSystems(SystemCall.FixedStep, fixedDt, timings, ref mark);
                }
                finally
                {
                    t.InFixedStep = false;
                }
                Lifecycle.RunPendingStarts();
            }
            if (steps >= t.MaximumStepsPerFrame && _accumulator > fixedDt) _accumulator = 0f;
            t.FixedTimeOwed = _accumulator;
        }
        if (timings is not null) mark = timings.Add(FramePhase.Behaviours, mark);

        RunSystems(SystemCall.BeforeUpdate, 0f, timings, ref mark);
        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdate();
        if (timings is not null) mark = timings.Add(FramePhase.Behaviours, mark);
        RunSystems(SystemCall.Update, 0f, timings, ref mark);
        Lifecycle.RunLateUpdate();
        if (timings is not null) mark = timings.Add(FramePhase.Behaviours, mark);
        RunSystems(SystemCall.LateUpdate, 0f, timings, ref mark);

        Lifecycle.ProcessDestroys();
        SceneManager.ApplyPendingLoad();
        SceneManager.StepPrebuild();
        if (timings is not null) mark = timings.Add(FramePhase.Behaviours, mark);
        RunSystems(SystemCall.EndOfFrame, 0f, timings, ref mark);
        timings?.EndEngineFrame();
        if (Application.QuitRequested) Quit();
    }

    enum SystemCall { FixedStep, BeforeUpdate, Update, LateUpdate, EndOfFrame }

    // An indexed loop with a switch: no delegate per call, and each system's time goes to its phase.
    void RunSystems(SystemCall call, float dt, FrameTimings? timings, ref long mark)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            try
            {
                switch (call)
                {
                    case SystemCall.FixedStep: s.OnFixedStep(dt); break;
                    case SystemCall.BeforeUpdate: s.OnBeforeUpdate(); break;
                    case SystemCall.Update: s.OnUpdate(); break;
                    case SystemCall.LateUpdate: s.OnLateUpdate(); break;
                    default: s.OnEndOfFrame(); break;
                }
            }
            catch (Exception e) { Log.Exception(e, $"engine system {s.GetType().Name}"); }
            if (timings is not null) mark = timings.Add(s.Phase, mark);
        }
    }

    static void Guard(EngineSystem s, Action<EngineSystem, float> a, float arg)
    {
        try { a(s, arg); }
        catch (Exception e) { Log.Exception(e, $"engine system {s.GetType().Name}"); }
    }

    internal void NotifySceneUnloading(Scene s)
    {
        foreach (var sys in _systems) Guard(sys, (x, _) => x.OnSceneUnloading(s), 0f);
    }

    internal void NotifySceneLoaded(Scene s)
    {
        foreach (var sys in _systems) Guard(sys, (x, _) => x.OnSceneLoaded(s), 0f);
    }

    /// <summary>Quits: every live behaviour gets its quit callback, then everything is torn down.</summary>
    public void Quit()
    {
        if (_quit) return;
        _quit = true;
        Lifecycle.QuitAll(SceneManager.AllLoadedObjects());
        SceneManager.DropPrebuild();
        foreach (var root in SceneManager.ActiveScene.RootObjects.ToArray()) Lifecycle.DestroyNow(root);
        foreach (var root in SceneManager.Persistent.RootObjects.ToArray()) Lifecycle.DestroyNow(root);
        foreach (var s in _systems) Guard(s, static (sys, _) => sys.OnShutdown(), 0f);
        Log.Flush();
    }

    public void Dispose()
    {
        if (_current != this) return;
        Quit();
        _dataLock.Dispose();
        _current = null;
        // Lines logged after the quit (the host's last words) reach the file too.
        Log.Flush();
    }
}

/// <summary>An engine-wide service that takes part in the frame (physics, tweens, UI, audio, store).</summary>
public abstract class EngineSystem
{
    public EngineRuntime Runtime { get; internal set; } = null!;
    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Order => 0;
    /// <summary>The part of the frame timings this system's time counts to.</summary>
    public virtual FramePhase Phase => FramePhase.Systems;
    protected internal virtual void OnAttached() { }
    protected internal virtual void OnFixedStep(float dt) { }
    protected internal virtual void OnBeforeUpdate() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnEndOfFrame() { }
    protected internal virtual void OnSceneUnloading(Scene scene) { }
    protected internal virtual void OnSceneLoaded(Scene scene) { }
    protected internal virtual void OnShutdown() { }
}
