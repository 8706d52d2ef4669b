/*
 * Fills the runtime's system list as the last step of its constructor.
 */
namespace Updraft.Engine;

public sealed partial class EngineRuntime
{
    partial void RegisterEngineSystems()
    {
        // Each engine module adds its system here.
        AddSystem(new SettingsStoreSystem());
        // AddSystem calls OnAttached at once, when systems added further down cannot be found yet.
        AddSystem(new PhysicsSystem());
        AddSystem(new TweenSystem());
        AddSystem(new UISystem());
        AddSystem(new UINavigation());
        AddSystem(new AudioSystem());
    }
}
