namespace Updraft.Engine;

/// <summary>
/// A component with an enabled flag and lifecycle callbacks. Order of callbacks for one component:
/// <list type="number">
/// <item><see cref="Awake"/> — once, when the component first exists on an active object in a live scene
/// (immediately when added at run time; after the whole tree is built for scene loads and template copies).</item>
/// <item><see cref="OnEnable"/> — after Awake, and whenever the component becomes enabled and active again.</item>
/// <item><see cref="Start"/> — once, before the component's first <see cref="FixedUpdate"/> or <see cref="Update"/>.</item>
/// <item><see cref="FixedUpdate"/> — each physics step (before the physics world steps);
/// then <see cref="OnCollisionEnter"/> / <see cref="OnTriggerEnter"/> for contacts that began in that step.</item>
/// <item><see cref="Update"/> — each frame; tweens and delayed calls run after all updates.</item>
/// <item><see cref="LateUpdate"/> — each frame after all updates and tweens.</item>
/// <item><see cref="OnDisable"/> — when disabled, deactivated or destroyed.</item>
/// <item><see cref="OnDestroy"/> — when destroyed (at the end of the frame, or at once for the immediate variant),
/// only if Awake ran.</item>
/// <item><see cref="OnApplicationQuit"/> — on every live behaviour when the application quits, before teardown.</item>
/// </list>
/// Components of inactive objects receive no callbacks. Exceptions thrown by a callback are logged
/// with the object's name and abandon only that callback.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool Started;
    internal bool EnabledCalled;
    internal long Sequence;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            EngineRuntime.CurrentOrNull?.Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy && Awoken;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
}
