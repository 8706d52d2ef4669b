using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The loading scene's only logic: fills the progress bar, has the sounds, the templates and then the
/// gameplay scene itself made ahead while it fills, and hands over to the gameplay scene once the bar is
/// full, the publisher kit is up and its consent dialog is closed.
/// </summary>
public class LoadingController : Behaviour
{
    public const string GAMEPLAY_SCENE = "GameplayScene";
    public const float FILL_DURATION = 2.25f;

    /// <summary>The progress bar; its fill amount is the visible progress.</summary>
    public Image? fill_image;
    /// <summary>The kit's consent dialog object; while it is shown, the loading waits.</summary>
    public SceneObject? tulokit_gdpr_ui;

    public bool ui_loading_finished;
    public bool loading;
    public bool started_loading_banner;
    int _frames;
    bool _prebuilding;
    // about half the bar at 60 frames a second: the build's steps fit in the rest
    const int PREBUILD_BY_FRAME = 60;

    protected override void Start()
    {
        Application.TargetFrameRate = 60;
        var bar = Tweens.Sequence();
        if (fill_image is not null)
            bar.Append(fill_image.TweenFillAmount(1f, FILL_DURATION).SetEase(Ease.Linear));
        else
            bar.AppendInterval(FILL_DURATION);
        bar.OnComplete(() => ui_loading_finished = true);
        loading = true;
    }

    // no template reading outlives the loading scene
    protected override void OnDestroy() => GameplayScene.WaitForPreload();

    protected override void Update()
    {
        // The sounds take the longest part of the gameplay scene's build: made on worker threads while
        // the bar fills, the hand-over finds them ready. Started once the bar has been drawn, so the
        // first frame's own work (code compiled on first use, the font) does not share the machine with them.
        if (++_frames == 2) GameAudioAssets.PrepareInBackground();
        // the templates the hand-over reads: a window's bar has idle time to spare once its first frames
        // are through (a headless run has none and reads them when it builds)
        if (_frames == 10 && !Application.IsHeadless) GameplayScene.PreloadInBackground();
        // Then the scene itself is built ahead, a step per frame, once its build would wait for neither
        // the sounds nor the templates: the hand-over only wakes it. Late enough, it starts regardless.
        if (!_prebuilding && _frames > 10 && (GameAudioAssets.ClipsReady && !GameplayScene.Preloading || _frames >= PREBUILD_BY_FRAME))
        {
            _prebuilding = true;
            Scenes.Prebuild(GAMEPLAY_SCENE);
        }
        if (!loading) return;
        // The dialog's own flag counts, not its parents': a shown dialog holds the loading.
        if (tulokit_gdpr_ui.IsAlive() && tulokit_gdpr_ui!.ActiveSelf) return;
        if (!started_loading_banner && TuloKit.isInitialized) started_loading_banner = true;
        if (ui_loading_finished && started_loading_banner && TuloKit.isInitialized)
        {
            loading = false;
            Scenes.Load(GAMEPLAY_SCENE);
        }
    }
}
