using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Removes a debug-only object from release builds unless the debug panel allows it there; in the
/// editor and in development builds the object always stays.
/// </summary>
public class DisableIfReleaseBuild : Behaviour
{
    protected override void Start()
    {
        if (!Keeps(Application.IsEditor || Application.IsDevelopmentBuild, StaticHelper.debugUI)) SceneObject.SetActive(false);
    }

    /// <summary>Whether the object stays: always in development, else as the panel's <see cref="DebugUI.enabledInRelease"/> says.</summary>
    public static bool Keeps(bool development, DebugUI? debugUI) =>
        development || !debugUI.IsAlive() || debugUI!.enabledInRelease;
}

/// <summary>
/// Whether the developer tools (the DEV button and panel, the developer keys, screenshots and slow
/// motion) are on: in a development run (--dev or a Debug build) always, else only where the scene's
/// debug panel allows them in release.
/// </summary>
public static class DeveloperTools
{
    public static bool Enabled => DisableIfReleaseBuild.Keeps(Application.IsEditor || Application.IsDevelopmentBuild, StaticHelper.debugUI);
}

/// <summary>Keeps an object meant for Android (the game's own phone platform) active; hidden on iPhone.</summary>
public class EnableAndroid : Behaviour
{
    protected override void Start() => SceneObject.SetActive(Application.Platform != RuntimePlatform.IPhone);
}

/// <summary>Hides an object meant for iPhone everywhere else.</summary>
public class EnableIphone : Behaviour
{
    protected override void Start() => SceneObject.SetActive(Application.Platform == RuntimePlatform.IPhone);
}
