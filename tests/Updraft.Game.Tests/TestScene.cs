using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>Starts a headless engine on a scene built in code.</summary>
static class TestScene
{
    public const string Name = "test-scene";

    public static HeadlessHost Start(Action<Scene> build, int seed = 1, float frameDelta = 1f / 60f, string? dataPath = null)
    {
        var host = HeadlessHost.ForTests(seed, frameDelta, dataPath);
        host.Runtime.SceneManager.Register(Name, build);
        host.LoadScene(Name);
        return host;
    }

    /// <summary>An engine with an empty scene (for store and helper tests).</summary>
    public static HeadlessHost Empty(int seed = 1, string? dataPath = null) => Start(_ => { }, seed, dataPath: dataPath);

    /// <summary>Clears the registry so no test sees another test's services.</summary>
    public static void ClearRegistry()
    {
        StaticHelper.characterUnlockSystem = null!;
        StaticHelper.gameController = null!;
        StaticHelper.uiDirector = null!;
        StaticHelper.levelController = null!;
        StaticHelper.effects = null!;
        StaticHelper.player = null!;
        StaticHelper.audio = null!;
        StaticHelper.characterReference = null!;
        StaticHelper.cameraController = null!;
        StaticHelper.debugUI = null!;
    }
}
