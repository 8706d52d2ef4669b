using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The gameplay scene's services, refilled by <see cref="Runner"/> at every load of the scene.
/// The scene owns the components; these fields only point at them.
/// </summary>
public static class StaticHelper
{
    public static CharacterUnlockSystem characterUnlockSystem = null!;
    public static GameController gameController = null!;
    public static UIDirector uiDirector = null!;
    public static LevelController levelController = null!;
    public static Effects effects = null!;
    public static Player player = null!;
    public static Audio audio = null!;
    public static CharacterReference characterReference = null!;
    public static CameraController cameraController = null!;
    public static DebugUI debugUI = null!;

    /// <summary>Looks the services up in the loaded scenes (active components only).</summary>
    public static void Init()
    {
        characterUnlockSystem = Scenes.FindActiveComponent<CharacterUnlockSystem>()!;
        gameController = Scenes.FindActiveComponent<GameController>()!;
        uiDirector = Scenes.FindActiveComponent<UIDirector>()!;
        levelController = Scenes.FindActiveComponent<LevelController>()!;
        characterReference = Scenes.FindActiveComponent<CharacterReference>()!;
        cameraController = Scenes.FindActiveComponent<CameraController>()!;
        effects = Scenes.FindActiveComponent<Effects>()!;
        player = Scenes.FindActiveComponent<Player>()!;
        audio = Scenes.FindActiveComponent<Audio>()!;

        // The debug panel may start on an inactive object, so it is taken from the root objects
        // (the first root carrying one), never from children.
        foreach (var root in Scenes.Active.RootObjects)
        {
            var panel = root.GetComponent<DebugUI>();
            if (panel is null) continue;
            debugUI = panel;
            break;
        }
    }
}
