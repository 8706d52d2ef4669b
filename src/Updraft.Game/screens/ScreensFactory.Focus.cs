using Updraft.Engine;

namespace Updraft.Game;

public static partial class ScreensFactory
{
    /// <summary>Sorting order of the focus frame: above the screens and the kit's own dialogs.</summary>
    public const int FOCUS_ORDER = KitCanvas.DIALOG_ORDER + 500;
    const float FOCUS_LINE = 10f;

    /// <summary>
    /// Keyboard and gamepad play: each screen's first control, the frame that shows the focus, and
    /// the gamepad's B (back) and Start (pause) on the same entry points as Escape.
    /// </summary>
    static void BuildFocus(ScreensUI ui)
    {
        ui.mainMenu.firstSelected = ButtonAt(ui.mainMenu, "StartButton");
        ui.gameWin.firstSelected = ButtonAt(ui.gameWin, "NextButton");
        ui.gameOver.firstSelected = ButtonAt(ui.gameOver, "NextButton");
        ui.settings.firstSelected = ui.settings.SoundButton.GetComponent<Button>();
        ui.pause.firstSelected = ButtonAt(ui.pause, "ResumeButton");
        ui.quitDialog.firstSelected = ButtonAt(ui.quitDialog, "StayButton");

        EnsureFocusFrame();

        var pad = ui.canvas.SceneObject.AddComponent<GamepadNavigation>();
        pad.navigation = ui.backNavigation;
    }

    /// <summary>The button of a big button's holder anywhere on the panel.</summary>
    /// <summary>
    /// The gold frame around the focused control, made once and kept across scene loads (the loading
    /// scene's consent dialog is walked with a gamepad too).
    /// </summary>
    public static void EnsureFocusFrame()
    {
        if (Scenes.FindActiveComponent<FocusHighlight>() is not null) return;
        var canvas = UIFactory.CreateCanvas("FocusCanvas", FOCUS_ORDER);
        var frame = UIFactory.CreateImage("FocusFrame", canvas.Transform, default, default, Theme.Gold, ImageShape.RoundedOutline);
        frame.outlineWidth = FOCUS_LINE;
        frame.raycastTarget = false;
        frame.Enabled = false;
        frame.SceneObject.AddComponent<FocusHighlight>();
        SceneObject.DontDestroyOnLoad(canvas.SceneObject);
    }

    static Button? ButtonAt(UIPanel panel, string holder) =>
        panel.Transform.FindDeepChild(holder)?.Find("Button")?.SceneObject.GetComponent<Button>();
}

/// <summary>The gamepad's B is back and its Start pauses or resumes, through the one back navigation.</summary>
public class GamepadNavigation : Behaviour
{
    public BackNavigation navigation = null!;

    protected override void Update()
    {
        if (!navigation.IsAlive()) return;
        if (Input.GetButtonDown(GamepadButton.B)) navigation.Back();
        if (Input.GetButtonDown(GamepadButton.Start)) navigation.TogglePause();
    }
}
