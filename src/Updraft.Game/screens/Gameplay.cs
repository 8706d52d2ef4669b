using System.Globalization;
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The HUD during a run: a speed readout, a tutorial hint that fades in and out, and score popups.
/// Its show never raises <see cref="UIElementBase.OnShown"/>: the hint's fades take its place.
/// </summary>
public class Gameplay : UIPanel
{
    const float HINT_FADE = 0.5f;
    const float HINT_IN_DELAY = 0.5f;
    const float HINT_OUT_DELAY = 4.5f;

    public Text speedLabel = null!;
    public SceneObject scoreAnimaiton = null!;
    public CanvasGroup tutorial = null!;
    public bool tutorialDone;
    /// <summary>Points to an endless stage's next target while it is out of the frame.</summary>
    public TargetCue? targetCue;
    /// <summary>The landing guide's words ("SHORT", "OVER", "LET GO").</summary>
    public LandingCueView? landingCue;

    protected override void OnSetup() => base.OnSetup();

    public override void Show(bool with_animation)
    {
        base.Show(with_animation);
        owner.EnterHeader<Score>(UIDirector.HeaderLocation.LEFT, with_animation);
        owner.EnterHeader<Stars>(UIDirector.HeaderLocation.RIGHT, with_animation);
        owner.EnterHeader<LevelNumber>(UIDirector.HeaderLocation.CENTER, with_animation);
        ShowStageGoal(with_animation);
        tutorial.alpha = 0f;
        Tweens.Kill(tutorial);
        tutorialDone = false;
    }

    // An endless stage has no finish to fly to: the progress bar under the stage number shows its score goal.
    void ShowStageGoal(bool with_animation)
    {
        var levels = StaticHelper.levelController;
        if (!levels.IsAlive() || levels.Generator is not { } stage || owner.GetHeader<LevelProgress>() is not { } bar) return;
        bar.Show(with_animation);
        bar.SetLevelNumber(stage.stage + 1);
        bar.SetUpFlags(new[] { 1f });
        bar.SetLevelProgress(stage.GoalProgress);
    }

    public override void OnShowFinished()
    {
        // Visible from 1.0 s to 4.5 s after the panel has shown, gone at 5.0 s.
        tutorial.TweenAlpha(1f, HINT_FADE).SetDelay(HINT_IN_DELAY);
        tutorial.TweenAlpha(0f, HINT_FADE).SetDelay(HINT_OUT_DELAY).OnComplete(() => tutorialDone = true);
    }

    /// <summary>The player pressed: the hint, if it has not run its course, flashes once and is done.</summary>
    public void OnPlayerInput()
    {
        if (tutorialDone) return;
        Tweens.Kill(tutorial);
        tutorial.TweenAlpha(1f, HINT_FADE);
        tutorial.TweenAlpha(0f, HINT_FADE).SetDelay(HINT_FADE);
        tutorialDone = true;
    }

    /// <summary>Shows the absolute speed in whole metres per second, halves rounded to even.</summary>
    public void SetSpeed(float speed)
    {
        double shown = Math.Round(Math.Abs((double)speed), MidpointRounding.ToEven);
        // Called every frame: format only when the whole number (or the label's text) changed.
        if (shown == _speedShown && ReferenceEquals(speedLabel.text, _speedText)) return;
        _speedShown = shown;
        _speedText = speedLabel.text = string.Format(CultureInfo.InvariantCulture, "Speed : {0} m/s", shown);
    }

    double _speedShown = double.NaN;
    string? _speedText;

    /// <summary>Spawns a "+score" popup that animates and removes itself.</summary>
    public void PlayScoreGainAnim(int score)
    {
        var popup = SceneObject.Instantiate(scoreAnimaiton, Transform);
        popup.GetComponent<Text>()!.text = string.Format(CultureInfo.InvariantCulture, "+{0}", score);
    }
}

/// <summary>Marks the score popup; its animation calls <see cref="OnAnimFinished"/> at the end.</summary>
public class ScoreAnimation : Behaviour
{
    public void OnAnimFinished() => SceneObject.Destroy(SceneObject);
}

/// <summary>The score popup's animation: it pops up, rises and fades, then reports its end.</summary>
public class ScorePopupMotion : Behaviour
{
    public float rise = 160f;
    public float duration = 0.9f;

    protected override void Start()
    {
        var t = Transform;
        var text = GetComponent<Text>();
        t.LocalScale = new Vector3(0.4f);
        var seq = Tweens.Sequence().SetTarget(t);
        seq.Insert(0f, t.TweenScale(1f, duration * 0.25f).SetEase(Ease.OutBack));
        seq.Insert(0f, t.TweenLocalPositionY(t.LocalPosition.Y + rise, duration).SetEase(Ease.OutCubic));
        if (text is not null) seq.Insert(duration * 0.5f, text.TweenAlpha(0f, duration * 0.5f));
        seq.OnComplete(() => GetComponent<ScoreAnimation>()?.OnAnimFinished());
    }
}

/// <summary>
/// The HUD's full-screen touch area: finger down and up go to the player. A pointer that went down
/// before the area could take it (during the menu's fade, on another element) and is still held
/// when the area is the topmost thing under it counts as a press from that frame on. The keys that
/// stand for a finger (Space, the gamepad's A) press it too, wherever the mouse is, while the HUD
/// takes input; the player sees one finger, down while any of these holds it.
/// </summary>
public class GameplayTouchArea : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    bool adopted;
    bool pointerHeld, keyHeld;

    bool Held => pointerHeld || keyHeld;

    public void OnPointerDown(PointerEventData eventData)
    {
        adopted = false;
        Set(ref pointerHeld, true);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        adopted = false;
        Set(ref pointerHeld, false);
    }

    protected override void Update()
    {
        var player = StaticHelper.player;
        if (!player.IsAlive()) return;
        // Under a dialog (pause, quit) the keys belong to the dialog's buttons.
        bool accepting = CanvasGroup.AllowsInteraction(Transform) && CanvasGroup.BlocksRaycasts(Transform)
                         && IsTopmostAt(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
        if (accepting) UINavigation.Current?.ClaimTapKeys(); // in flight Space and A glide, they press no button
        Set(ref keyHeld, accepting && Input.TapKeyHeld);
        if (adopted)
        {
            if (Input.PointerHeld) return;
            adopted = false;
            Set(ref pointerHeld, false);
            return;
        }
        if (pointerHeld || !Input.PointerHeld || player.FingerHeld || !IsTopmostAt(Input.PointerPosition)) return;
        adopted = true;
        Set(ref pointerHeld, true);
    }

    bool IsTopmostAt(Vector2 screen)
    {
        var hit = UISystem.Current?.Raycast(screen) ?? default;
        return hit.sceneObject is { } o && o.Transform.IsChildOf(Transform);
    }

    protected override void OnDisable()
    {
        bool was = Held;
        adopted = pointerHeld = keyHeld = false;
        if (was && StaticHelper.player.IsAlive()) StaticHelper.player.OnInputUp();
    }

    void Set(ref bool source, bool down)
    {
        if (source == down) return;
        bool was = Held;
        source = down;
        if (Held == was) return;
        if (Held) StaticHelper.player.OnInputDown();
        else StaticHelper.player.OnInputUp();
    }
}
