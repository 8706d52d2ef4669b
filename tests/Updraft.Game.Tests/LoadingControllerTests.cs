/*
 * Drives the loading scene with a controlled clock and checks when it hands over to gameplay.
 * Three conditions must all hold: the bar is full, the kit is ready, and no consent dialog is
 * active. The gameplay scene is replaced by a recorder that stores the game time of each load, so
 * the tests can measure the delay and prove that the hand-over happens once. Whether the kit
 * starts before or after the loading scene is built decides if the controller already holds the
 * dialog.
 */
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>The loading scene: the bar fill, the wait for the kit and its consent dialog, the single hand-over.</summary>
public class LoadingControllerTests : IDisposable
{
    const float Frame = 0.05f;
    readonly PublisherTestKit _kit = new(frameDelta: Frame);
    /// <summary>
    /// One entry for each build of the gameplay scene: the count shows repeated hand-overs and the
    /// first value gives the waiting time.
    /// </summary>
    readonly List<float> _gameplayLoads = new();

    public LoadingControllerTests()
    {
        var scenes = _kit.Host.Runtime.SceneManager;
        scenes.Register(LoadingScene.Name, LoadingScene.Build);
        scenes.Register(LoadingController.GAMEPLAY_SCENE, _ => _gameplayLoads.Add(Time.GameTime));
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Looked up again on each use, because every load of the scene brings a new controller.
    /// </summary>
    static LoadingController Controller => Scenes.FindActiveComponent<LoadingController>()!;

    [Fact]
    public void With_the_kit_ready_the_gameplay_scene_follows_the_full_bar_once()
    {
        // The kit must run before the scene is built, or the controller's dialog reference would
        // be null.
        _kit.Start();
        _kit.RunUntilDone();
        _kit.Host.LoadScene(LoadingScene.Name);
        var controller = Controller;
        Assert.Same(TuloKit.gdprUI, controller.tulokit_gdpr_ui);
        Assert.False(controller.tulokit_gdpr_ui!.ActiveSelf);
        var bar = controller.fill_image!;
        Assert.Equal(ImageType.Filled, bar.type);
        Assert.Equal(0f, bar.fillAmount);
        float start = Time.GameTime;

        // About half full after 1.125 s means a fill of roughly 2.25 s. One 0.05 s step moves the
        // bar by about 0.022, so the range leaves two steps either way.
        _kit.Run(1.125f);
        Assert.InRange(bar.fillAmount, 0.45f, 0.55f); // linear
        Assert.True(_kit.RunUntil(() => _gameplayLoads.Count > 0));
        float waited = _gameplayLoads[0] - start;
        // The hand-over may not come before the fill ends and may lag by two frames at most; 1e-4
        // absorbs float rounding in the summed time.
        Assert.InRange(waited, LoadingController.FILL_DURATION, LoadingController.FILL_DURATION + 2 * Frame + 1e-4f);
        _kit.Run(1f);
        Assert.Single(_gameplayLoads);
        Assert.Equal(LoadingController.GAMEPLAY_SCENE, Scenes.Active.Name);
    }

    [Fact]
    public void The_kit_and_a_shown_consent_dialog_hold_the_loading()
    {
        _kit.Host.LoadScene(LoadingScene.Name);
        var controller = Controller;
        Assert.Null(controller.tulokit_gdpr_ui); // the kit had not started when the scene was built
        // Longer than the fill, so the bar is full and the missing kit is the only thing left to
        // wait for.
        _kit.Run(3f);
        Assert.Equal(1f, controller.fill_image!.fillAmount);
        Assert.True(controller.ui_loading_finished);
        Assert.False(controller.started_loading_banner);
        Assert.Empty(_gameplayLoads);

        // The kit comes up while its consent dialog is shown: still no hand-over.
        _kit.Start();
        var dialog = TuloKit.gdprUI!;
        // Set by hand because the scene was built without it. The dialog is shown before the kit
        // finishes starting, so no frame sees a ready kit with a closed dialog.
        controller.tulokit_gdpr_ui = dialog;
        dialog.SetActive(true);
        _kit.RunUntilDone();
        _kit.Run(1f);
        Assert.Empty(_gameplayLoads);
        Assert.False(controller.started_loading_banner);

        // Closed: the next frame requests the gameplay scene.
        dialog.SetActive(false);
        _kit.Step();
        Assert.Single(_gameplayLoads);
    }

    [Fact]
    public void A_destroyed_or_inactive_parent_dialog_does_not_block()
    {
        _kit.Start();
        _kit.RunUntilDone();
        _kit.Host.LoadScene(LoadingScene.Name);
        var controller = Controller;
        // The reference is not null but its object is destroyed; the controller must treat that as
        // no dialog.
        var gone = new SceneObject("GoneDialog");
        SceneObject.DestroyImmediate(gone);
        controller.tulokit_gdpr_ui = gone;
        Assert.True(_kit.RunUntil(() => _gameplayLoads.Count > 0));

        // Only the dialog's own flag counts: an active dialog under an inactive parent still holds.
        _gameplayLoads.Clear();
        _kit.Host.Runtime.SceneManager.Register(LoadingScene.Name, LoadingScene.Build);
        // A second load gives a fresh controller, with an empty bar and its hand-over still to
        // come.
        _kit.Host.LoadScene(LoadingScene.Name);
        var parent = new SceneObject("Hidden");
        // The parent is switched off first, so the child is never active in the hierarchy although
        // its own flag is on.
        parent.SetActive(false);
        var child = SceneObject.Create("Dialog", parent.Transform);
        Controller.tulokit_gdpr_ui = child;
        _kit.Run(3f);
        Assert.Empty(_gameplayLoads);
        child.SetActive(false);
        _kit.Step();
        Assert.Single(_gameplayLoads);
    }
}
