using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>The scene the app starts in: the title, a progress bar and the hand-over to the gameplay scene.</summary>
public static class LoadingScene
{
    public const string Name = "LoadingScene";

    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().clearColor = Theme.Sky;

        ScreensFactory.EnsureFocusFrame();
        var canvas = UIFactory.CreateCanvas("LoadingCanvas");
        var root = canvas.Transform;
        var background = UIFactory.CreateStretched("Background", root).SceneObject.AddComponent<Image>();
        background.color = Theme.Sky;
        background.raycastTarget = false;
        // the sky lightens towards the horizon in soft bands
        for (int i = 0; i < 16; i++)
        {
            var band = UIFactory.CreateImage("Haze" + i, root, Vector2.Zero, new Vector2(4000f, 1100f - 64f * i),
                Theme.WithAlpha(Theme.Paper, 0.022f), ImageShape.Rectangle, Widgets.BottomCentre);
            band.rectTransform.pivot = new Vector2(0.5f, 0f);
            // as wide as the window, whatever its shape
            band.rectTransform.anchorMin = Vector2.Zero;
            band.rectTransform.anchorMax = new Vector2(1f, 0f);
            band.rectTransform.sizeDelta = new Vector2(0f, band.rectTransform.sizeDelta.Y);
            band.raycastTarget = false;
        }
        var glow = UIFactory.CreateImage("SunGlow", root, new Vector2(250f, 640f), new Vector2(420f, 420f), Theme.WithAlpha(Theme.Paper, 0.28f), ImageShape.Circle);
        glow.raycastTarget = false;
        var sun = UIFactory.CreateImage("Sun", glow.Transform, Vector2.Zero, new Vector2(260f, 260f), Theme.Gold, ImageShape.Circle);
        sun.raycastTarget = false;
        Cloud(root, new Vector2(-300f, 640f), 1.1f, 14f);
        Cloud(root, new Vector2(300f, 80f), 0.8f, -10f);
        Cloud(root, new Vector2(-320f, -520f), 0.9f, 12f);

        var glider = VectorIcons.Create("Glider", root, IconKind.Glider, new Vector2(-40f, 430f), 280f, Theme.Coral);
        var bob = glider.SceneObject.AddComponent<UIDrift>();
        bob.deltaMove = new Vector3(0f, 30f, 0f);
        bob.duration = 1.2f;

        Widgets.SceneLabel(root, "Title", "UPDRAFT", Theme.TYPE_TITLE, new Vector2(0f, 200f), new Vector2(1000f, 240f));
        Widgets.SceneLabel(root, "Tagline", "GLIDE ALL THE WAY TO THE FINISH", Theme.TYPE_CAPTION, new Vector2(0f, 50f), new Vector2(960f, 70f), Theme.GoldLight);

        var track = UIFactory.CreateImage("ProgressTrack", root, new Vector2(0f, -330f), new Vector2(720f, 64f), Theme.HeaderBack, ImageShape.RoundedRectangle);
        track.cornerRadius = 32f;
        track.raycastTarget = false;
        var fill = UIFactory.CreateImage("ProgressFill", track.Transform, Vector2.Zero, Vector2.Zero, Theme.Gold, ImageShape.RoundedRectangle);
        fill.rectTransform.Stretch(8f, 8f, 8f, 8f);
        fill.cornerRadius = 24f;
        fill.raycastTarget = false;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = FillOrigin.Left;
        fill.fillAmount = 0f;
        Widgets.SceneLabel(root, "Loading", "LOADING", Theme.TYPE_CAPTION, new Vector2(0f, -420f), new Vector2(600f, 60f));
        BuildTip();

        var controller = new SceneObject("LoadingController").AddComponent<LoadingController>();
        controller.fill_image = fill;
        controller.tulokit_gdpr_ui = TuloKit.gdprUI;
    }

    /// <summary>The pill behind the first control tip: its colour, and where it sits from the canvas's centre.</summary>
    public static readonly Color TipBack = Theme.WithAlpha(Theme.Night, 0.9f);
    public static readonly Vector2 TipPosition = new(0f, -760f);
    public static readonly Vector2 TipSize = new(940f, 96f);

    /// <summary>
    /// The first control tip, on a dark pill of its own canvas just above the kit's dialogs: the consent
    /// dialog dims the whole screen, and a tip beneath the dimming could not be read.
    /// </summary>
    static void BuildTip()
    {
        var canvas = UIFactory.CreateCanvas("TipCanvas", KitCanvas.DIALOG_ORDER + 1);
        var back = UIFactory.CreateImage("TipBack", canvas.Transform, TipPosition, TipSize, TipBack, ImageShape.RoundedRectangle);
        back.cornerRadius = 48f;
        back.raycastTarget = false;
        Widgets.Label(back.Transform, "Tip", "HOLD TO GLIDE \u00B7 LET GO TO DROP", Theme.TYPE_CAPTION, Vector2.Zero, new Vector2(900f, 70f), Theme.Paper);
    }

    /// <summary>A soft cloud of overlapping discs that drifts slowly sideways and back.</summary>
    static void Cloud(Transform root, Vector2 at, float scale, float drift)
    {
        var c = UIFactory.CreateRect("Cloud", root, at, new Vector2(360f, 160f) * scale);
        foreach (var (x, y, r) in new[] { (-110f, -20f, 110f), (0f, 20f, 150f), (110f, -15f, 115f), (40f, -40f, 120f) })
        {
            // r is the disc's full width, not its radius. At scale 0.8, the (110, -15, 115) disc
            // sits at (88, -12) and is 92 wide.
            var puff = UIFactory.CreateImage("Puff", c, new Vector2(x, y) * scale, new Vector2(r, r) * scale, Theme.Paper, ImageShape.Circle);
            puff.raycastTarget = false;
        }
        var move = c.SceneObject.AddComponent<UIDrift>();
        // Moves the parent rectangle, so the discs travel together; drift is not multiplied by
        // scale, and its sign sets the direction.
        move.deltaMove = new Vector3(drift, 0f, 0f);
        move.duration = 3f;
    }
}
