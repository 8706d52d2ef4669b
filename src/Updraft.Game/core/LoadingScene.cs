using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>The scene the app starts in: the title, a progress bar and the hand-over to the gameplay scene.</summary>
public static class LoadingScene
{
    public const string Name = "LoadingScene";

    static readonly Color Sky = new(0.33f, 0.62f, 0.95f);
    static readonly Color Track = new(1f, 1f, 1f, 0.35f);
    static readonly Color Fill = new(1f, 0.78f, 0.25f);

    public static void Build(Scene scene)
    {
        // The sounds take the longest part of the gameplay scene's build: made on worker threads
        // while the bar fills, the hand-over finds them ready.
        GameAudioAssets.PrepareInBackground();

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().clearColor = Sky;

        var canvas = UIFactory.CreateCanvas("LoadingCanvas");
        var root = canvas.Transform;
        var background = UIFactory.CreateStretched("Background", root).SceneObject.AddComponent<Image>();
        background.color = Sky;
        background.raycastTarget = false;

        var title = UIFactory.CreateText("Title", root, "Updraft", 160f, new Vector2(0f, 220f), new Vector2(900f, 240f));
        title.raycastTarget = false;

        var track = UIFactory.CreateImage("ProgressTrack", root, new Vector2(0f, -300f), new Vector2(720f, 48f), Track, ImageShape.RoundedRectangle);
        track.cornerRadius = 24f;
        track.raycastTarget = false;
        var fill = UIFactory.CreateImage("ProgressFill", track.Transform, Vector2.Zero, new Vector2(720f, 48f), Fill, ImageShape.RoundedRectangle);
        fill.cornerRadius = 24f;
        fill.raycastTarget = false;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = FillOrigin.Left;
        fill.fillAmount = 0f;

        var controller = new SceneObject("LoadingController").AddComponent<LoadingController>();
        controller.fill_image = fill;
        controller.tulokit_gdpr_ui = TuloKit.gdprUI;
    }
}
