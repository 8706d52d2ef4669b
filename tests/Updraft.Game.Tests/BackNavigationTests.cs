/*
 * Sends Escape, gamepad B, pointer presses and focus changes into a headless run of the game's
 * screens, then checks which panel shows, whether the clock runs and whether the level was loaded
 * again. All but the slot-machine test build a ScreensRig, load the level and run it for a second
 * before they act; the slot-machine test uses a ProgressionRig and calls the back handler itself.
 * Input is only queued by a press, so frames must run before its effect is checked. rig.loads
 * counts the first load too, so one reload makes it 2.
 */
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>Escape means back on every screen, and in flight it pauses; the pause panel stops the game clock.</summary>
public class BackNavigationTests
{
    /// <summary>
    /// Where a case starts. Each value needs a branch in the test's set-up switch, apart from
    /// MainMenu, which already shows after the load; a value without one would be tested on
    /// whatever the load brings up.
    /// </summary>
    public enum Screen { RatingLocked, RatingClosable, Settings, MainMenu, QuitDialog, Flight, Paused, WinScreen }

    [Theory]
    [InlineData(Screen.RatingLocked, "rating stays")]
    [InlineData(Screen.RatingClosable, "rating closed")]
    [InlineData(Screen.Settings, "main menu")]
    [InlineData(Screen.MainMenu, "asks to quit")]
    [InlineData(Screen.QuitDialog, "main menu")]
    [InlineData(Screen.Flight, "paused")]
    [InlineData(Screen.Paused, "flying")]
    [InlineData(Screen.WinScreen, "nothing")]
    public void Escape_does_what_back_means_on_the_screen_shown(Screen on, string expected)
    {
        using var rig = new ScreensRig();
        // The level has to be stored before the load, so that the rating dialog is up once the
        // first second has run.
        if (on is Screen.RatingLocked or Screen.RatingClosable) ScreensRig.StoreLevel(4);
        rig.Load();
        rig.Run(1f);
        var ui = rig.ui;
        switch (on)
        {
            case Screen.RatingLocked: Assert.True(ui.androidRate.IsVisible()); break;
            // The same dialog as in the locked case, only later: its close button becomes usable
            // within 4 s, and from then on back may close it.
            case Screen.RatingClosable: Assert.True(rig.RunUntil(() => ui.androidRate.closeButton.interactable, 4f)); break;
            case Screen.Settings: ui.settingsButton.OnSettingsButton(); rig.Run(1f); break;
            case Screen.QuitDialog: rig.Host.PressKey(Key.Escape); rig.Run(0.6f); break;
            case Screen.Flight or Screen.Paused:
                ui.mainMenu.OnStartButton();
                rig.Run(1f);
                // Paused by a direct call, so the Escape being tested is the first one this case
                // sends.
                if (on == Screen.Paused) ui.backNavigation.TogglePause();
                break;
            case Screen.WinScreen: rig.director.EnterPanel<GameWin>(false); rig.Run(0.5f); break;
        }
        // Taken after the set-up, so only the back press can change the count. No case may do its
        // work by reloading the level.
        int loads = rig.loads;

        rig.Host.PressKey(Key.Escape);
        rig.Run(0.7f);

        // The menu's own visibility is not enough for "main menu": settings and the quit dialog,
        // which the press has to close, must be gone too.
        bool menuShown = ui.mainMenu.IsVisible() && !ui.settings.IsVisible() && !ui.quitDialog.IsVisible();
        switch (expected)
        {
            case "rating stays": Assert.True(ui.androidRate.IsVisible() && ui.mainMenu.showingRate == false && ui.androidRate.lastRating == -1); break;
            case "rating closed": Assert.False(ui.androidRate.IsVisible()); break;
            case "main menu": Assert.True(menuShown); break;
            case "asks to quit": Assert.True(ui.quitDialog.IsVisible()); Assert.False(Application.QuitRequested); break;
            case "paused": Assert.True(ui.pause.IsPaused && ui.pause.IsVisible()); Assert.Equal(0f, Time.TimeScale); break;
            case "flying": Assert.False(ui.pause.IsPaused || ui.pause.IsVisible()); Assert.Equal(1f, Time.TimeScale); break;
            case "nothing": Assert.True(ui.gameWin.IsVisible()); Assert.False(ui.pause.IsVisible() || ui.quitDialog.IsVisible()); break;
        }
        Assert.Equal(loads, rig.loads);
    }

    [Fact]
    public void The_quit_dialog_quits_only_on_its_quit_button()
    {
        using var rig = new ScreensRig().Load();
        rig.Run(1f);
        rig.Host.PressKey(Key.Escape);
        rig.Run(0.6f);
        rig.ui.quitDialog.OnQuitButton();
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void Pause_stops_the_game_clock_and_physics_and_resume_runs_them_on()
    {
        using var rig = new ScreensRig().Load();
        rig.Run(1f);
        rig.ui.mainMenu.OnStartButton();
        rig.Run(0.6f);
        var c = rig.character;
        Assert.Equal(Character.State.IN_AIR, c.state);

        Assert.True(rig.ui.backNavigation.TogglePause());
        // Read straight after the pause, with no frame in between, so that any later movement of
        // either clock shows.
        float game = Time.GameTime, physics = Time.FixedTime;
        var velocity = c.movementVector;
        rig.Run(2f);
        Assert.Equal(game, Time.GameTime);
        Assert.Equal(physics, Time.FixedTime);
        Assert.Equal(velocity, c.movementVector);
        Assert.Equal(1f, ScreensRig.Alpha(rig.ui.pause), 3); // the panel fades in real time

        rig.ui.pause.OnResumeButton();
        rig.Run(0.5f);
        Assert.Equal(1f, Time.TimeScale);
        // Half a second of running gives about half a second of game time. Had the 2 s of pause
        // been caught up, this would be near 2.5.
        Assert.InRange(Time.GameTime - game, 0.45f, 0.55f);
        Assert.NotEqual(velocity, c.movementVector);
        Assert.False(rig.ui.pause.IsVisible());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Losing_the_window_focus_pauses_a_flight_but_not_the_menu(bool inFlight)
    {
        using var rig = new ScreensRig().Load();
        rig.Run(1f);
        if (inFlight)
        {
            rig.ui.mainMenu.OnStartButton();
            rig.Run(0.6f);
        }
        rig.Host.Runtime.Screen.Focused = false;
        rig.Run(0.2f);
        // The case is its own expected value: paused if in flight, not paused on the menu.
        Assert.Equal(inFlight, rig.ui.pause.IsPaused);
        rig.Host.Runtime.Screen.Focused = true;
        rig.Run(0.5f);
        Assert.Equal(inFlight, rig.ui.pause.IsPaused); // coming back does not resume by itself
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Restart_and_main_menu_reload_the_level_with_time_running_and_restart_flies_at_once(bool restart)
    {
        using var rig = new ScreensRig().Load();
        rig.Run(1f);
        rig.ui.mainMenu.OnStartButton();
        rig.Run(0.6f);
        rig.ui.backNavigation.TogglePause();
        if (restart) rig.ui.pause.OnRestartButton();
        else rig.ui.pause.OnMainMenuButton();
        // The pause had set the time scale to 0, so the reload has to leave it at 1 again
        // whichever button was pressed.
        rig.Run(1.5f);
        Assert.Equal(2, rig.loads);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(restart, rig.ui.gameplay.IsVisible());
        Assert.Equal(!restart, rig.ui.mainMenu.IsVisible());
        Assert.Equal(restart ? Character.State.IN_AIR : Character.State.GROUNDED, rig.character.state);
        Assert.Null(Scenes.FindActiveComponent<QuickStart>());
    }

    [Theory]
    [InlineData(false)] // a spin left: "No, thanks" once it is offered
    [InlineData(true)]  // the last spin claimed: NEXT
    public void Back_on_the_slot_machine_takes_its_way_out_only_once_it_is_offered(bool lastSpin)
    {
        using var host = HeadlessHost.ForTests(seed: 3, frameDelta: 0.05f);
        var rig = ProgressionRig.Load(host, ProgressionRig.Roster(), () => Slots.SetSlotsPlayed(1));
        try
        {
            // This test adds its own back handler and gives it the rig's director, so it can call
            // Back directly and read whether the press was taken.
            var nav = new SceneObject("Navigation").AddComponent<BackNavigation>();
            nav.director = rig.director;
            rig.director.EnterPanel<Slots>(true);
            var s = rig.slots;
            // The list fixes the results. With one entry the first spin uses it up and is the
            // last; with two, a spin is left after the first, which is when "No, thanks" is the
            // way out.
            s.outcomes = lastSpin ? new[] { 4 } : new[] { 1, 4 };
            if (lastSpin) host.RunSeconds(1f);
            s.OnSpinButton();
            Assert.False(nav.Back()); // spinning
            Assert.True(host.RunUntil(() => s.spins == 1, 60 * 30));
            // blocksRaycasts serves as the sign that a button is really offered, here and for "No,
            // thanks" below.
            if (lastSpin) Assert.True(host.RunUntil(() => s.next.blocksRaycasts, 60 * 30));
            else
            {
                host.RunSeconds(0.6f);
                Assert.False(nav.Back()); // "No, thanks" is not offered yet
                // Refused 0.6 s after the spin ended and offered by 4.6 s: the button must come in
                // between those two times.
                host.RunSeconds(4f);
                Assert.True(s.noThanks.blocksRaycasts);
            }
            Assert.True(nav.Back());
            host.RunSeconds(1f);
            Assert.False(s.IsAlive()); // the scene reloaded, as the button does
        }
        finally { rig.Detach(); }
    }

    /// <summary>
    /// Sends one press of either input, so a test can take both through the same steps. It runs no
    /// frame; the caller must step or run the rig before the press has any effect.
    /// </summary>
    static void PressBack(ScreensRig rig, bool gamepad)
    {
        if (gamepad) rig.Host.PressButton(GamepadButton.B);
        else rig.Host.PressKey(Key.Escape);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Escape_and_B_on_a_level_result_press_its_continue_button_once_it_has_come_in(bool won, bool gamepad)
    {
        using var rig = new ScreensRig().Load();
        rig.Run(1f);
        // Both result screens are held as their shared type, so the steps below are the same for a
        // win and a loss.
        LevelEndScreen screen = won ? rig.ui.gameWin : rig.ui.gameOver;
        if (won) rig.director.EnterPanel<GameWin>(false);
        else rig.director.EnterPanel<GameOver>(false);
        rig.Run(1f);
        PressBack(rig, gamepad);
        rig.Run(0.5f);
        Assert.Equal(1, rig.loads); // the button has not come in yet: nothing happens
        Assert.True(screen.IsVisible());

        // The button must become usable within 4 s. The second press differs from the first only
        // in coming after that.
        Assert.True(rig.RunUntil(() => screen.nextButton.interactable, 4f));
        PressBack(rig, gamepad);
        rig.Run(0.5f);
        Assert.Equal(2, rig.loads); // the scene reloads, as the button does
    }

    [Fact]
    public void The_HUD_pause_button_pauses_a_flight_as_Escape_does_and_shows_only_while_there_is_one()
    {
        using var rig = new ScreensRig().Load();
        rig.Run(1f);
        var button = rig.ui.pauseButton;
        Assert.False(button.Usable);
        rig.ui.mainMenu.OnStartButton();
        rig.Run(1f);
        var c = rig.character;
        Assert.Equal(Character.State.IN_AIR, c.state);
        Assert.True(button.Usable && ScreensRig.Alpha(button) >= 1f);
        // the press lands on the button, not on the HUD's glide area beneath it
        var at = UINavigation.ScreenRect(button.button).center;
        // Down and up go into separate frames, so the character's state can be checked while the
        // pointer is still held.
        rig.Host.PointerDown(at);
        rig.Step();
        Assert.Equal(Character.State.IN_AIR, c.state);
        rig.Host.PointerUp(at);
        rig.Step();
        Assert.True(rig.ui.pause.IsPaused && rig.ui.pause.IsVisible());
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(button.Usable);

        rig.ui.pause.OnResumeButton();
        rig.Run(0.5f);
        Assert.True(button.Usable);
        // The state is set by hand, which ends the flight for the button without a crash having to
        // be flown.
        c.state = Character.State.DEAD; // the flight is over: nothing to pause
        rig.Run(0.5f);
        Assert.False(button.Usable);
        Assert.Equal(0f, ScreensRig.Alpha(button));
        // A button at alpha 0 could still catch the pointer, so the same point is tested again.
        // Hitting nothing, or something else, is fine; hitting the button or a child of it is not.
        var hit = UISystem.Current!.Raycast(at).sceneObject;
        Assert.False(hit is not null && hit.Transform.IsChildOf(button.Transform), "the hidden button still takes presses");
    }

    [Fact]
    public void Back_on_an_advert_closes_it_once_its_close_button_shows_and_reaches_nothing_beneath()
    {
        using var rig = new ScreensRig();
        // The kit is started with interstitials on before the level loads; the showInterstitial
        // call below has to return true.
        rig.StartKit(interstitials: true);
        rig.Load();
        rig.Run(1f);
        var network = rig.Kit!.Network;
        Assert.True(TuloKit.showInterstitial(TuloKitApp.AD_INTERSTITIAL_LEVEL_COMPLETED));
        // The card is kept in a variable because ActiveCard is null once it closes, and Closed
        // must still be read from it.
        var card = network.ActiveCard!;
        Assert.False(card.CanClose);
        PressBack(rig, gamepad: false);
        rig.Run(0.5f);
        Assert.Same(card, network.ActiveCard); // no close button yet: the advert stays
        Assert.False(rig.ui.quitDialog.IsVisible()); // and the menu beneath did not take the key

        Assert.True(rig.RunUntil(() => card.CanClose, 10f));
        // The first press was Escape and this one is B, so the advert is tried with both inputs.
        PressBack(rig, gamepad: true);
        rig.Step();
        Assert.Null(network.ActiveCard);
        Assert.True(card.Closed);
        // The press that closes the advert is used up by it; passed on to the menu, it would have
        // opened the quit dialog.
        Assert.False(rig.ui.quitDialog.IsVisible());
    }
}
