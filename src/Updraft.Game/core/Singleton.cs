using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Base of a component that exists once per process: found in the scene or created on first use,
/// and kept across scene loads when created here. Once the application quits or any T is destroyed,
/// <see cref="Instance"/> stays empty so that late callers in teardown do not resurrect it.
/// Deriving classes that override <see cref="OnDestroy"/> or <see cref="OnApplicationQuit"/> call the base.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Behaviour, new()
{
    static bool shuttingDown = false;
    static readonly object _lock = new();
    static T? instance;

    // The engine run these statics describe. The game runs one engine per process; tests start a fresh
    // engine per case, and a new engine begins with no instance and no shutdown.
    static EngineRuntime? _run;

    public static T? Instance
    {
        get
        {
            SyncRun();
            if (shuttingDown)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed. Returning null.");
                return null;
            }
            // found once, it is handed out without the lock: callers ask for it several times a frame
            var found = instance;
            if (found is not null) return found;
            lock (_lock)
            {
                if (instance is null)
                    instance = Scenes.FindActiveComponent<T>();
                if (instance is null)
                {
                    var holder = new SceneObject();
                    instance = holder.AddComponent<T>();
                    holder.Name = typeof(T).FullName + " (Singleton)";
                    SceneObject.DontDestroyOnLoad(holder);
                }
                return instance;
            }
        }
    }

    static void SyncRun()
    {
        var current = EngineRuntime.CurrentOrNull;
        if (ReferenceEquals(_run, current)) return;
        _run = current;
        shuttingDown = false;
        instance = null;
    }

    static void MarkShuttingDown()
    {
        SyncRun();
        shuttingDown = true;
    }

    protected override void OnApplicationQuit() => MarkShuttingDown();

    protected override void OnDestroy() => MarkShuttingDown();
}
