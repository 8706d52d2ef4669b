/*
 * Static shorthand for the running engine's scene manager: each member passes its call straight on
 * and keeps no state here.
 */
namespace Updraft.Engine;

/// <summary>The current engine's scenes.</summary>
public static class Scenes
{
    /// <summary>
    /// Looked up on every use, not cached, so calls follow a change of the current engine.
    /// </summary>
    static SceneManager M => EngineRuntime.Current.SceneManager;

    public static Scene Active => M.ActiveScene;
    public static void Register(string name, Action<Scene> build) => M.Register(name, build);
    public static void Load(string name) => M.LoadScene(name);
    /// <summary>Builds a scene registered in steps ahead of its load (see <see cref="SceneManager.Prebuild"/>).</summary>
    public static void Prebuild(string name) => M.Prebuild(name);
    public static void ReloadActive() => M.ReloadActiveScene();
    public static T? FindActiveComponent<T>() where T : class => M.FindActiveComponent<T>();
    public static List<T> FindActiveComponents<T>() where T : class => M.FindActiveComponents<T>();

    /// <summary>
    /// A handler joins the manager current at that moment; remove it while the same engine is
    /// current, or the removal goes to another manager.
    /// </summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => M.SceneLoaded += value;
        remove => M.SceneLoaded -= value;
    }
}
