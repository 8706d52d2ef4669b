/*
 * Builds and paints the main menu's two-segment pill. Create makes the track and both buttons,
 * wires the given actions and starts with LEVELS lit; the menu later calls ShowChosen with the
 * stored mode. A tap runs the caller's action and repaints nothing here: MainMenu stores the mode
 * and restarts, and the reloaded menu then paints the new choice.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The menu's choice between the campaign's levels and the endless mode: a dark pill with two
/// segments, the chosen one lit. Tapping the other segment calls its action.
/// </summary>
public sealed class ModeSwitch : Behaviour
{
    public static readonly Vector2 Size = new(720f, Theme.HEADER_HEIGHT);
    const float INSET = 10f;

    public Image track = null!;
    public Button levels = null!;
    public Button endless = null!;
    public Text levelsLabel = null!;
    public Text endlessLabel = null!;
    /// <summary>The mode shown as chosen.</summary>
    public bool endlessChosen;

    public static ModeSwitch Create(Transform parent, Vector2 at, Vector2 anchor, Action onLevels, Action onEndless)
    {
        var rt = UIFactory.CreateRect("ModeSwitch", parent, at, Size, anchor);
        var view = rt.SceneObject.AddComponent<ModeSwitch>();
        view.track = rt.SceneObject.AddComponent<Image>();
        view.track.shape = ImageShape.RoundedRectangle;
        view.track.cornerRadius = Size.Y * 0.5f;
        view.track.color = Theme.HeaderBack;
        view.track.raycastTarget = false;

        // Each segment is 350 wide (720 / 2 - 10) and centred 175 from the middle (180 - 5), so
        // the two meet at the centre and leave 10 units of track at the outer ends, above and
        // below.
        var segment = new Vector2(Size.X * 0.5f - INSET, Size.Y - 2f * INSET);
        float offset = Size.X * 0.25f - INSET * 0.5f;
        view.levels = Segment(rt, "LevelsButton", "LEVELS", new Vector2(-offset, 0f), segment, onLevels, out view.levelsLabel);
        view.endless = Segment(rt, "EndlessButton", "ENDLESS", new Vector2(offset, 0f), segment, onEndless, out view.endlessLabel);
        view.ShowChosen(false);
        return view;
    }

    static Button Segment(RectTransform parent, string name, string caption, Vector2 at, Vector2 size, Action onClick, out Text label)
    {
        var b = UIFactory.CreateButton(name, parent, caption, at, size, Theme.Paper, onClick);
        b.SceneObject.GetComponent<Image>()!.cornerRadius = size.Y * 0.5f;
        b.SceneObject.AddComponent<UIButtonScaleAnim>();
        // CreateButton has to name its text child "Label"; without that child this lookup throws.
        label = b.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        label.fontSize = size.Y * Theme.BUTTON_LABEL_RATIO;
        label.raycastTarget = false;
        return b;
    }

    /// <summary>Lights the chosen segment; the other stays a tappable outline on the dark track.</summary>
    public void ShowChosen(bool endlessMode)
    {
        endlessChosen = endlessMode;
        Paint(levels, levelsLabel, !endlessMode, Theme.Sun);
        Paint(endless, endlessLabel, endlessMode, Theme.Sky);
    }

    static void Paint(Button segment, Text label, bool chosen, Color lit)
    {
        // The unchosen fill is almost invisible, so the dark track shows through while the image
        // keeps its place on the button.
        segment.SceneObject.GetComponent<Image>()!.color = chosen ? lit : new Color(1f, 1f, 1f, 0.001f);
        label.color = chosen ? Theme.Paper : new Color(1f, 1f, 1f, 0.8f);
    }
}
