/*
 * Builds the pause and quit dialogs that Build puts on the overlay layer. Both make the page, the
 * backdrop and the panel component before the buttons, because the buttons bind to that
 * component's methods. BuildFocus later finds ResumeButton and StayButton by name for keyboard and
 * gamepad focus.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

public static partial class ScreensFactory
{
    static readonly Vector2 DialogButton = new(620f, 160f);
    /// <summary>
    /// With buttons 160 high, a step of 200 leaves a gap of 40.
    /// </summary>
    const float DIALOG_BUTTON_STEP = 200f;

    /// <summary>The pause card over the dimmed flight: RESUME, RESTART, MAIN MENU.</summary>
    public static PausePanel BuildPausePanel(Transform parent)
    {
        var rt = Page("Pause", parent);
        Backdrop(rt);
        var pause = rt.SceneObject.AddComponent<PausePanel>();
        var card = Card(rt, new Vector2(0f, 0f), new Vector2(820f, 900f));
        Label(card, "Title", "PAUSED", 96f, new Vector2(0f, 320f), new Vector2(760f, 130f), Ink);
        BigButton(card, "ResumeButton", "RESUME", new Vector2(0f, 120f), DialogButton, Leaf, pause.OnResumeButton);
        BigButton(card, "RestartButton", "RESTART", new Vector2(0f, 120f - DIALOG_BUTTON_STEP), DialogButton, Sun, pause.OnRestartButton);
        // The centres fall at 120, -80 and -280; the last button ends at -360, 90 above the card's
        // lower edge at -450.
        BigButton(card, "MainMenuButton", "MAIN MENU", new Vector2(0f, 120f - 2 * DIALOG_BUTTON_STEP), DialogButton, Plum, pause.OnMainMenuButton);
        return pause;
    }

    /// <summary>"Quit Updraft?" with QUIT and STAY, over the main menu.</summary>
    public static QuitDialog BuildQuitDialog(Transform parent)
    {
        var rt = Page("QuitDialog", parent);
        Backdrop(rt);
        var quit = rt.SceneObject.AddComponent<QuitDialog>();
        var card = Card(rt, new Vector2(0f, 0f), new Vector2(820f, 640f));
        Label(card, "Title", "QUIT UPDRAFT?", 84f, new Vector2(0f, 190f), new Vector2(760f, 120f), Ink);
        BigButton(card, "StayButton", "STAY", new Vector2(0f, 10f), DialogButton, Leaf, quit.OnStayButton);
        BigButton(card, "QuitButton", "QUIT", new Vector2(0f, 10f - DIALOG_BUTTON_STEP), DialogButton, Coral, quit.OnQuitButton);
        return quit;
    }
}
