using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The HUD's words for the landing guide: "SHORT" or "OVER" beside the guide's ring when the fall would
/// miss, and a big "LET GO" when letting go now lands on the finish (first tutorials only).
/// </summary>
// after the guide has traced this frame's fall
[ExecutionOrder(100)]
public sealed class LandingCueView : Behaviour
{
    const float CUE_SIZE = 70f;
    const float LET_GO_SIZE = 120f;
    /// <summary>How far above the ring the word sits, in canvas units.</summary>
    const float CUE_RISE = 90f;
    /// <summary>Kept clear of the headers above and the banner and hint below.</summary>
    const float TOP_CLEARANCE = 330f;
    const float BOTTOM_CLEARANCE = 300f;
    const float SIDE_CLEARANCE = 140f;
    /// <summary>While the "HOLD TO GLIDE" hint shows, the word stays above it.</summary>
    const float ABOVE_HINT = ScreensFactory.HINT_FROM_BOTTOM + 280f;
    /// <summary>Where "LET GO" sits, as a share of the canvas height from its bottom.</summary>
    const float LET_GO_HEIGHT = 0.3f;

    public Text cue = null!;
    public Text letGo = null!;
    LandingGuide? guide;
    string? shownCue;
    Color shownColor;

    public static LandingCueView Create(Transform parent)
    {
        var holder = UIFactory.CreateStretched("LandingCue", parent);
        var view = holder.SceneObject.AddComponent<LandingCueView>();
        view.cue = Widgets.SceneLabel(holder, "Cue", LandingGuide.SHORT_TEXT, CUE_SIZE, Vector2.Zero, new Vector2(420f, 110f), LandingGuide.LossColor,
            Vector2.Zero);
        view.cue.raycastTarget = false;
        view.cue.Enabled = false;
        view.letGo = Widgets.SceneLabel(holder, "LetGo", LandingGuide.LET_GO_TEXT, LET_GO_SIZE, Vector2.Zero, new Vector2(900f, 170f),
            LandingGuide.FinishColor, new Vector2(0.5f, LET_GO_HEIGHT));
        view.letGo.raycastTarget = false;
        view.letGo.Enabled = false;
        return view;
    }

    /// <summary>The word shown beside the ring now, or null.</summary>
    public string? ShownCue => cue.Enabled ? cue.text : null;
    public bool ShowsLetGo => letGo.Enabled;

    protected override void LateUpdate()
    {
        if (!guide.IsAlive())
        {
            var player = StaticHelper.player;
            guide = player.IsAlive() ? player.GetComponent<LandingGuide>() : null;
        }
        var g = guide;
        string? word = g is { Shown: true } ? g.Cue : null;
        letGo.Enabled = g is { Shown: true, LetGo: true };
        if (word is null)
        {
            cue.Enabled = false;
            return;
        }
        if (!ReferenceEquals(word, shownCue)) cue.text = shownCue = word;
        if (!g!.CueColor.Equals(shownColor)) cue.color = shownColor = g.CueColor;
        cue.Enabled = true;
        PlaceOver(g.Prediction.point);
    }

    // Over the ring where it is on screen, else at the nearest edge inside the HUD's free band.
    void PlaceOver(Vector3 world)
    {
        var cam = Camera.Main;
        var canvas = cue.rectTransform.canvas;
        if (cam is null || canvas is null) return;
        var size = canvas.canvasSize;
        var screen = cam.WorldToScreenPoint(world);
        Vector2 at;
        if (screen.Z <= 0f) at = new Vector2(size.X * 0.5f, BOTTOM_CLEARANCE);
        else
        {
            var c = canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
            at = new Vector2(c.X, c.Y + CUE_RISE);
        }
        at.X = Math.Clamp(at.X, SIDE_CLEARANCE, MathF.Max(SIDE_CLEARANCE, size.X - SIDE_CLEARANCE));
        var hud = StaticHelper.uiDirector.IsAlive() ? StaticHelper.uiDirector.GetPanel<Gameplay>() : null;
        float bottom = hud is not null && hud.tutorial.IsAlive() && hud.tutorial.alpha > 0.05f ? ABOVE_HINT : BOTTOM_CLEARANCE;
        at.Y = Math.Clamp(at.Y, bottom, MathF.Max(bottom, size.Y - TOP_CLEARANCE));
        cue.rectTransform.anchoredPosition = at;
    }
}
