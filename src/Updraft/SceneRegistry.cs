using Updraft.Engine;

namespace Updraft;

/// <summary>The scenes the executable knows.</summary>
public static class SceneRegistry
{
    public static void RegisterAll(EngineRuntime rt)
    {
        rt.SceneManager.Register("test", _ => { new SceneObject("Empty"); });
    }
}
