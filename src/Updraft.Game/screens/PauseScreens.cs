using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Drawn over the HUD while a flight is paused: game time stands still until RESUME; RESTART and
/// MAIN MENU reload the level (RESTART goes straight back into the flight). It fades in real time,
/// since game time is stopped while it shows.
/// </summary>
public class PausePanel : UIPanel
{
    const float FADE = 0.2f;

    float scaleBefore = 1f;
    bool paused;

    public bool IsPaused => paused;

    /// <summary>Stops game time and shows the panel; does nothing when already paused.</summary>
    public void Pause()
    {
        if (paused) return;
        paused = true;
        scaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        if (StaticHelper.player.IsAlive()) StaticHelper.player.ReleaseInput();
        if (StaticHelper.player.IsAlive()) StaticHelper.player.PauseSounds(true);
        Show(true);
    }

    public override void Show(bool with_animation)
    {
        Activate();
        OfferFocus();
        Tweens.Kill(this);
        Tweens.Kill(canvasGroup);
        if (!with_animation)
        {
            canvasGroup.alpha = 1f;
            OnShowFinished();
            return;
        }
        var group = canvasGroup;
        Tweens.To(() => group.alpha, v => group.alpha = v, 1f, FADE).SetEase(Ease.OutQuad).SetTarget(group)
            .SetUpdate(true).OnComplete(OnShowFinished);
    }

    public void OnResumeButton()
    {
        if (!paused) return;
        Unpause();
        Hide(true);
    }

    public void OnRestartButton()
    {
        Unpause();
        QuickStart.Request();
        StaticHelper.gameController.Restart();
    }

    public void OnMainMenuButton()
    {
        Unpause();
        StaticHelper.gameController.Restart();
    }

    void Unpause()
    {
        if (!paused) return;
        paused = false;
        Time.TimeScale = scaleBefore;
        if (StaticHelper.player.IsAlive()) StaticHelper.player.PauseSounds(false);
    }

    protected override void OnDestroy()
    {
        // A reload while paused (the kit, a developer key) must not leave the next scene frozen.
        Unpause();
        base.OnDestroy();
    }
}

/// <summary>
/// The HUD's pause button for mouse players, in the top right corner under the star counter: it does
/// what Escape does, and shows only while there is a flight to pause.
/// </summary>
public sealed class PauseButton : Behaviour
{
    public const float SIZE = 100f;
    /// <summary>Space between the counters' row and the button.</summary>
    const float GAP = 20f;
    const float FADE = 0.2f;

    public BackNavigation navigation = null!;
    public CanvasGroup group = null!;
    public Button button = null!;

    public static PauseButton Create(Transform hud, BackNavigation navigation)
    {
        var rt = UIFactory.CreateRect("PauseButton", hud, new Vector2(-Theme.MARGIN - SIZE / 2f, -(Theme.MARGIN + Theme.HEADER_HEIGHT + GAP + SIZE / 2f)),
            new Vector2(SIZE, SIZE), Widgets.TopRight);
        var view = rt.SceneObject.AddComponent<PauseButton>();
        view.navigation = navigation;
        view.group = rt.SceneObject.AddComponent<CanvasGroup>();
        view.group.alpha = 0f;
        view.group.interactable = view.group.blocksRaycasts = false;
        view.button = Widgets.IconButton(rt, "Button", IconKind.Pause, Vector2.Zero, SIZE, view.OnPauseButton);
        return view;
    }

    public bool Usable => group.interactable;

    public void OnPauseButton()
    {
        if (navigation.IsAlive() && Usable) navigation.Back();
    }

    protected override void Update()
    {
        // Time stands still while paused: the fade runs on real time.
        bool usable = navigation.IsAlive() && navigation.InFlight() && !navigation.IsPaused;
        group.interactable = group.blocksRaycasts = usable;
        float step = Time.UnscaledDeltaTime / FADE;
        group.alpha = usable ? MathF.Min(1f, group.alpha + step) : MathF.Max(0f, group.alpha - step);
    }
}

/// <summary>Asks before the game quits from the main menu.</summary>
public class QuitDialog : UIPanel
{
    public void OnQuitButton() => Application.Quit();

    public void OnStayButton() => Hide(true);
}

/// <summary>
/// Marks, across one scene reload, that the next level should start at once (the pause panel's
/// RESTART): the main menu presses its own start button on its first frame and removes the mark.
/// </summary>
public class QuickStart : Behaviour
{
    public static void Request()
    {
        var mark = new SceneObject("QuickStart");
        mark.AddComponent<QuickStart>();
        SceneObject.DontDestroyOnLoad(mark);
    }

    /// <summary>Takes the mark if there is one.</summary>
    public static bool Take()
    {
        var mark = Scenes.FindActiveComponent<QuickStart>();
        if (mark is null) return false;
        SceneObject.Destroy(mark.SceneObject);
        return true;
    }
}

/// <summary>
/// The one place the back action and pause are decided, for the Escape key and for any other
/// source (a gamepad's B and Start): <see cref="Back"/> does what back means on the screen shown
/// now, <see cref="TogglePause"/> pauses or resumes a flight. It also pauses a flight when the
/// window loses focus.
/// </summary>
public class BackNavigation : Behaviour
{
    public UIDirector director = null!;
    bool wasFocused = true;

    protected override void Update()
    {
        bool focused = Application.IsFocused;
        if (wasFocused && !focused && InFlight()) Pause?.Pause();
        wasFocused = focused;
    }

    PausePanel? Pause => director.IsAlive() ? director.GetPanel<PausePanel>() : null;

    /// <summary>A flight is paused now.</summary>
    public bool IsPaused => Pause is { IsPaused: true };

    /// <summary>Whether a flight is under way on the HUD (not ended, not on the start menu).</summary>
    public bool InFlight()
    {
        if (!director.IsAlive() || director.GetPanel<Gameplay>() is not { } hud || !hud.IsVisible()) return false;
        var player = StaticHelper.player;
        if (!player.IsAlive() || player.HasFinishedLevel()) return false;
        var c = player.visual.IsAlive() ? player.visual.character : null;
        return c is not null && c.state is not (Character.State.DEAD or Character.State.FINISHED);
    }

    /// <summary>Pauses a flight or resumes a paused one; false when neither applies.</summary>
    public bool TogglePause()
    {
        var pause = Pause;
        if (pause is null) return false;
        if (pause.IsPaused) { pause.OnResumeButton(); return true; }
        if (!InFlight()) return false;
        pause.Pause();
        return true;
    }

    /// <summary>The back action of the screen on top; false when back means nothing there.</summary>
    public bool Back()
    {
        if (!director.IsAlive()) return false;
        // An advert lies over every screen: back closes it once its close button shows, and does nothing before.
        if (TuloKit.adNetwork is { ActiveCard: { } ad } network) return ad.CanClose && network.CloseActiveCard();
        if (Pause is { IsPaused: true } pause) { pause.OnResumeButton(); return true; }
        if (director.GetPanel<QuitDialog>() is { } quit && Shown(quit)) { quit.OnStayButton(); return true; }
        if (director.GetPanel<AndroidRate>() is { } rate && Shown(rate))
        {
            // Before its close button appears the dialog cannot be dismissed, by back either.
            if (!rate.closeButton.interactable) return false;
            rate.OnCloseButton();
            return true;
        }
        if (director.GetPanel<Slots>() is { } slots && Shown(slots))
        {
            // The result's NEXT, or NO, THANKS once it is offered; nothing while a spin runs.
            if (slots.next.blocksRaycasts) { slots.OnNextButton(); return true; }
            if (!slots.noThanks.blocksRaycasts) return false;
            slots.OnNoThanksButton();
            return true;
        }
        // A level's result: its continue button, once it has come in.
        if (director.GetPanel<GameWin>() is { } win && Shown(win)) return win.PressContinue();
        if (director.GetPanel<GameOver>() is { } over && Shown(over)) return over.PressContinue();
        if (director.GetHeader<BackButton>() is { } back && back.IsVisible() && Interactable(back))
        {
            if (!back.allowed) return false;
            back.OnBackButton();
            return true;
        }
        if (director.GetPanel<MainMenu>() is { } menu && Shown(menu) && quitAllowed)
        {
            quit = director.GetPanel<QuitDialog>();
            if (quit is null) return false;
            quit.Show(true);
            return true;
        }
        if (InFlight()) return TogglePause();
        return false;
    }

    /// <summary>Off where the platform has no quitting of its own (a store build may clear it).</summary>
    public bool quitAllowed = true;

    static bool Shown(UIElementBase e) => e.IsVisible() && e.GetComponent<CanvasGroup>() is { interactable: true };

    static bool Interactable(UIElementBase e) => e.GetComponent<CanvasGroup>() is not { interactable: false };
}
