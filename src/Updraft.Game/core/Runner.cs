using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Bootstraps the gameplay scene. Its creation step runs before every other component's, because
/// several of them read the registry in their own creation step.
/// </summary>
[ExecutionOrder(-10000)]
public class Runner : Behaviour
{
    protected override void Awake()
    {
        StaticHelper.Init();
        PersistentData.LoadInitialStates();
    }

    protected override void Start()
    {
        Application.TargetFrameRate = 60;
    }
}
