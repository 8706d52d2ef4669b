/*
 * Plays the real game headless through key and button input and checks where the UI focus and the
 * game state end up. Each test loads the start scene, waits until the gameplay scene is active and
 * the menu has faded in, then sends input through the kit's host and steps frames so the game can
 * react. The focus is read from UINavigation.Current, and panels and the player come from
 * StaticHelper, so none of these may be touched before that wait is over. The tests cover one full
 * walk per input device, the paged character screen, and a sweep that taps an arrow key from every
 * reachable control.
 */
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>
/// The real game played without a mouse: a keyboard or a gamepad moves the focus through the menu
/// and the settings, presses buttons, launches, glides, pauses and goes back.
/// </summary>
public class KeyboardAndGamepadTests : IDisposable
{
    const float Frame = 1f / 30f;
    readonly PublisherTestKit _kit = PublisherTestKit.ForTheGame(Frame);


    public void Dispose()
    {
        // xUnit builds a new instance of the class for each test case, so this runs after each
        // theory row: the host goes first, then the static registry it filled is emptied for the
        // next case.
        _kit.Dispose();
        TestScene.ClearRegistry();
    }

    /// <summary>One input device: how it presses a control, moves, holds the finger, goes back and pauses.</summary>
    public sealed record Device(string Name, Action<HeadlessHost, bool> Submit, Action<HeadlessHost, bool> Up, Action<HeadlessHost, bool> Down,
        Action<HeadlessHost, bool> Finger, Action<HeadlessHost, bool> Back, Action<HeadlessHost, bool> Pause)
    {
        /// <summary>
        /// A record's generated ToString would print all the delegates; the name alone tells the
        /// theory rows apart in the test output.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Turns a key into the two-way action a Device holds: called with true it sends the key down,
    /// with false it lets it go.
    /// </summary>
    static Action<HeadlessHost, bool> K(Key key) => (h, down) => { if (down) h.KeyDown(key); else h.KeyUp(key); };
    static Action<HeadlessHost, bool> B(GamepadButton b) => (h, down) => { if (down) h.ButtonDown(b); else h.ButtonUp(b); };

    /// <summary>
    /// The keyboard has separate keys for submit and finger but Escape for both back and pause,
    /// while the gamepad uses A for submit and finger and has separate back and pause buttons. The
    /// walk must therefore hold for either kind of sharing. The stick row differs from the gamepad
    /// row only in how it moves the focus.
    /// </summary>
    public static TheoryData<Device> Devices => new()
    {
        new Device("keyboard", K(Key.Enter), K(Key.Up), K(Key.Down), K(Key.Space), K(Key.Escape), K(Key.Escape)),
        new Device("gamepad", B(GamepadButton.A), B(GamepadButton.DPadUp), B(GamepadButton.DPadDown), B(GamepadButton.A),
            B(GamepadButton.B), B(GamepadButton.Start)),
        new Device("gamepad stick", B(GamepadButton.A), Stick(1f), Stick(-1f), B(GamepadButton.A), B(GamepadButton.B), B(GamepadButton.Start)),
    };

    /// <summary>
    /// Writes the stick state straight into the runtime's gamepad, so the gamepad is connected
    /// first. Up is positive Y here, unlike the screen directions in the arrow test below, and
    /// release puts the stick back to zero.
    /// </summary>
    static Action<HeadlessHost, bool> Stick(float y) => (h, down) =>
    {
        h.ConnectGamepad();
        h.Runtime.Input.Gamepad.LeftStick = down ? new System.Numerics.Vector2(0f, y) : default;
    };

    /// <summary>
    /// Steps one frame with the control held and one after it is let go, so each call is a complete
    /// press and two calls in a row count as two presses, not one long hold.
    /// </summary>
    void Press(Action<HeadlessHost, bool> action)
    {
        action(_kit.Host, true);
        _kit.Step();
        action(_kit.Host, false);
        _kit.Step();
    }

    /// <summary>
    /// Null when nothing has the focus. Reading it before a scene has set up UINavigation.Current
    /// throws.
    /// </summary>
    static Selectable? Focus => UINavigation.Current!.Focused;

    /// <summary>
    /// The path is relative to the panel's transform, with a slash between child names. A renamed
    /// child makes this throw a null reference instead of failing an assertion.
    /// </summary>
    static Button ButtonOf(Component panel, string path) => panel.Transform.Find(path)!.SceneObject.GetComponent<Button>()!;

    [Theory]
    [MemberData(nameof(Devices))]
    public void Without_a_mouse_the_menu_and_settings_are_walked_and_a_flight_launches_glides_pauses_and_resumes(Device device)
    {
        _kit.Host.LoadScene(Launcher.StartScene(CommandLine.Parse([]), _kit.Host.Runtime));
        Assert.True(_kit.RunUntil(() => Scenes.Active.Name == GameplayScene.Name, 10), "the loading scene hands over");
        var director = StaticHelper.uiDirector;
        var menu = director.GetPanel<MainMenu>()!;
        // The pattern also fails on a null character, so the wait covers the time before one
        // exists; that is why it is read into a local only afterwards.
        Assert.True(_kit.RunUntil(() => StaticHelper.player.visual.character is { playing: true } && menu.GetComponent<CanvasGroup>()!.alpha >= 1f, 10),
            "the character lands and the menu fades in");
        var c = StaticHelper.player.visual.character!;

        // The menu opens on PLAY; down reaches CUSTOMIZE and up comes back.
        var play = ButtonOf(menu, "StartButton/Button");
        Assert.Same(play, Focus);
        Press(device.Down);
        Assert.Same(ButtonOf(menu, "CustomizeButton/Button"), Focus);
        Assert.True(UINavigation.Current!.ShowFocus);
        Press(device.Up);
        Assert.Same(play, Focus);

        // Up to the settings gear in the corner, press it: Settings opens on its first switch.
        var gear = director.GetHeader<SettingsButton>()!.GetComponentInChildren<Button>()!;
        // The number of stops between PLAY and the gear is left open: the loop ends on the gear,
        // and the limit of six turns an unreachable gear into a failed assertion instead of an
        // endless loop.
        for (int i = 0; i < 6 && !ReferenceEquals(Focus, gear); i++) Press(device.Up);
        Assert.Same(gear, Focus);
        Press(device.Submit);
        var settings = director.GetPanel<Settings>()!;
        _kit.Run(1f);
        Assert.True(settings.IsVisible() && !menu.IsVisible());
        Assert.Same(settings.SoundButton.GetComponent<Button>(), Focus);
        Press(device.Down);
        Assert.Same(settings.MusicButton.GetComponent<Button>(), Focus);
        Press(device.Down);
        Assert.Same(settings.HapticButton.GetComponent<Button>(), Focus);
        // The two presses below switch haptics off and on again, so the saved setting ends as it
        // began.
        Assert.True(PersistentData.LoadHapticState());
        Press(device.Submit);
        Assert.False(PersistentData.LoadHapticState());
        Press(device.Submit);
        Assert.True(PersistentData.LoadHapticState());

        // Back to the menu, which offers PLAY again; pressing it launches.
        Press(device.Back);
        _kit.Run(1f);
        Assert.True(menu.IsVisible() && !settings.IsVisible());
        Assert.Same(play, Focus);
        Press(device.Submit);
        Assert.True(_kit.RunUntil(() => c.state == Character.State.IN_AIR, 2), "the press on PLAY launched");
        _kit.Run(0.5f);

        // The finger key glides while held, wherever the mouse is.
        device.Finger(_kit.Host, true);
        // The control is held across both frames and released only after the check; Press would
        // let it go before the state could be read.
        _kit.Step();
        _kit.Step();
        Assert.Equal(Character.State.GLIDING, c.state);
        device.Finger(_kit.Host, false);
        _kit.Step();
        _kit.Step();
        Assert.Equal(Character.State.IN_AIR, c.state);

        // Pause and back out of it; pause again and press RESUME, which the panel opens on.
        var pause = director.GetPanel<PausePanel>()!;
        // On the keyboard this and the next press are the same Escape key, so it has to pause when
        // flying and resume when paused.
        Press(device.Pause);
        Assert.True(pause.IsPaused, "the pause key paused the flight");
        Press(device.Back);
        Assert.False(pause.IsPaused, "back resumed the flight");
        _kit.Run(0.5f);
        Press(device.Pause);
        Assert.True(pause.IsPaused);
        _kit.Run(0.5f);
        Assert.Same(ButtonOf(pause, "Card/ResumeButton/Button"), Focus);
        Press(device.Submit);
        Assert.False(pause.IsPaused, "RESUME resumed the flight");
    }

    /// <summary>
    /// Opens the character screen with the D-pad alone, then turns pages in both ways: by moving
    /// past the end of a row and by the shoulder buttons.
    /// </summary>
    [Fact]
    public void A_gamepad_walks_the_character_pages_turning_at_the_edge_and_with_the_shoulder_buttons()
    {
        _kit.Host.LoadScene(Launcher.StartScene(CommandLine.Parse([]), _kit.Host.Runtime));
        Assert.True(_kit.RunUntil(() => Scenes.Active.Name == GameplayScene.Name, 10), "the loading scene hands over");
        var director = StaticHelper.uiDirector;
        var menu = director.GetPanel<MainMenu>()!;
        Assert.True(_kit.RunUntil(() => menu.GetComponent<CanvasGroup>()!.alpha >= 1f, 10));
        var pad = new Device("gamepad", B(GamepadButton.A), B(GamepadButton.DPadUp), B(GamepadButton.DPadDown), B(GamepadButton.A),
            B(GamepadButton.B), B(GamepadButton.Start));
        Press(pad.Down); // PLAY → CUSTOMIZE
        Press(pad.Submit);
        var customize = director.GetPanel<Customize>()!;
        _kit.Run(1f);
        Assert.True(customize.IsVisible());
        var scroll = customize.pagedScroll;
        Assert.Equal(0, scroll.currentPage);

        // Into the first page's tiles and right along the top row until the row ends: the page turns.
        for (int i = 0; i < 8 && !(Focus?.Transform.IsChildOf(scroll.Content) ?? false); i++) Press(pad.Down);
        Assert.True(Focus!.Transform.IsChildOf(scroll.Content.GetChild(0)), $"the focus is on {Focus?.Name}, not a tile");
        // Stops at the press that turns the page, so the row may hold any number of tiles that six
        // presses can cross.
        for (int i = 0; i < 6 && scroll.currentPage == 0; i++) Press(B(GamepadButton.DPadRight));
        Assert.Equal(1, scroll.currentPage);
        _kit.Run(0.5f);
        Assert.True(Focus!.Transform.IsChildOf(scroll.Content.GetChild(1)), "the focus went to the new page");

        Press(B(GamepadButton.LeftShoulder));
        Assert.Equal(0, scroll.currentPage);
        Press(B(GamepadButton.RightShoulder));
        Assert.Equal(1, scroll.currentPage);
        Press(B(GamepadButton.RightShoulder)); // no third page
        Assert.Equal(1, scroll.currentPage);

        Press(pad.Back);
        _kit.Run(1f);
        Assert.True(menu.IsVisible() && !customize.IsVisible());
    }

    public static TheoryData<string> Screens => new() { "menu", "endless menu", "settings", "customize", "pause", "quit" };

    /// <summary>
    /// Offers the focus to each control in turn, taps each arrow key and checks the control it
    /// lands on. The expected set comes from the controls' positions on screen, so a layout change
    /// needs no new table here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void On_every_screen_an_arrow_tap_moves_the_focus_from_each_control_to_one_lying_that_way(string screen)
    {
        _kit.Host.LoadScene(Launcher.StartScene(CommandLine.Parse([]), _kit.Host.Runtime));
        Assert.True(_kit.RunUntil(() => Scenes.Active.Name == GameplayScene.Name, 10), "the loading scene hands over");
        var director = StaticHelper.uiDirector;
        var menu = director.GetPanel<MainMenu>()!;
        Assert.True(_kit.RunUntil(() => StaticHelper.player.visual.character is { playing: true } && menu.GetComponent<CanvasGroup>()!.alpha >= 1f, 10));
        var scroll = director.GetPanel<Customize>()!.pagedScroll;
        // The screens are opened through the panels' own handlers, not by input, so a navigation
        // failure shows in the sweep and not in the setup. "menu" has no case because the menu is
        // already open.
        switch (screen)
        {
            case "endless menu": menu.OnEndlessButton(); break;
            case "settings": director.GetHeader<SettingsButton>()!.OnSettingsButton(); break;
            case "customize": menu.OnCustomizeButton(); break;
            case "quit": director.GetPanel<QuitDialog>()!.Show(true); break;
            // Pausing needs a flight under way, so the level is started and run for a while first.
            case "pause":
                menu.OnStartButton();
                _kit.Run(1f);
                Assert.True(director.GetPanel<PausePanel>() is { } p && Scenes.FindActiveComponent<BackNavigation>()!.TogglePause() && p.IsPaused);
                break;
        }
        _kit.Run(1.5f);

        // Screen Y grows downwards, so up is (0, -1).
        var keys = new (Key key, System.Numerics.Vector2 dir)[] { (Key.Up, new(0, -1)), (Key.Down, new(0, 1)), (Key.Left, new(-1, 0)), (Key.Right, new(1, 0)) };
        List<Selectable> Reachable() => Scenes.FindActiveComponents<Selectable>().Where(UINavigation.IsReachable).ToList();
        string Name(Selectable? s) => s is null ? "nothing" : $"{s.Transform.Parent?.Name}/{s.Name}";
        var controls = Reachable();
        Assert.True(controls.Count >= 2, $"{screen}: {controls.Count} controls");
        int moves = 0;
        foreach (var from in controls)
            foreach (var (key, dir) in keys)
            {
                // An earlier tap to the right may have turned the page, which would put the first
                // page's controls out of reach.
                if (scroll.currentPage != 0) { scroll.ScrollToPage(0, false); _kit.Run(0.5f); }
                if (!UINavigation.IsReachable(from)) continue;
                var at = UINavigation.ScreenRect(from).center;
                // The dot product is the distance travelled along the arrow. From a centre at
                // (100, 200) going right, a control at (150, 500) gives 50 and counts, though it
                // lies mostly below; one at (100.5, 300) gives 0.5 and counts as level. The list
                // is taken before the tap, since the tap can change what is reachable.
                var ahead = Reachable().Where(s => s != from && System.Numerics.Vector2.Dot(UINavigation.ScreenRect(s).center - at, dir) > 1f).ToList();
                UINavigation.Current!.Offer(from);
                // pressed and let go between two frames, as a quick tap on a slow frame is
                _kit.Host.KeyDown(key);
                _kit.Host.KeyUp(key);
                _kit.Step();
                _kit.Step();
                // With nothing lying that way the outcome is left open, and the tap doesn't count
                // as a move.
                if (ahead.Count == 0) continue;
                var to = Focus;
                Assert.True(to is not null && ahead.Contains(to), $"{screen}: {key} from {Name(from)} went to {Name(to)}, not to one of {string.Join(", ", ahead.Select(Name))}");
                moves++;
            }
        // Keeps the test from passing by skipping. Two stacked controls give just enough: down
        // from the upper and up from the lower make two moves.
        Assert.True(moves >= controls.Count, $"{screen}: only {moves} moves tried");
    }
}
