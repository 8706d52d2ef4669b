/*
 * Drives the settings panel, the music hint and the rating dialog through a headless ScreensRig,
 * and checks both what the player would see and what PersistentData holds. Tests that start from a
 * stored choice write it before rig.Load(), because the screens take their first look from the
 * store. They then call the button handlers directly and advance time with rig.Run, so that slides
 * and fades can end before the final look is read. Look and AssertLook reduce a switch to numbers
 * and a colour that can be compared, and RatingRig brings the menu to the point where the rating
 * dialog is open.
 */
using Updraft.Engine;

namespace Updraft.Game.Tests;

public class ScreensSettingsTests
{
    /// <summary>
    /// Reads the switch from the scene tree, not from the stored state, so the tests see what is
    /// drawn: the knob's local X, the alpha of both labels and the track colour. It relies on the
    /// child names Display, Bubble, TextOn and TextOff.
    /// </summary>
    static (float knobX, float on, float off, Color track) Look(SceneObject button)
    {
        var display = button.Transform.Find("Display")!;
        return (display.Find("Bubble")!.LocalPosition.X,
            display.Find("TextOn")!.SceneObject.GetComponent<Graphic>()!.color.a,
            display.Find("TextOff")!.SceneObject.GetComponent<Graphic>()!.color.a,
            display.SceneObject.GetComponent<Image>()!.color);
    }

    /// <summary>
    /// Describes a switch at rest: on means the knob at 81, TextOn at alpha 1 and TextOff at 0; off
    /// is the mirror image. The alphas are compared exactly, so after a click the animation must
    /// have ended before this is called.
    /// </summary>
    static void AssertLook(Settings s, SceneObject button, bool on)
    {
        var (x, textOn, textOff, track) = Look(button);
        Assert.Equal(on ? 81f : -81f, x, 3);
        Assert.Equal((on ? 1f : 0f, on ? 0f : 1f), (textOn, textOff));
        Assert.Equal(on ? s.BackgroundON : s.BackgroundOFF, track);
    }

    [Fact]
    public void Switches_start_in_their_stored_states_and_toggle_the_store_with_a_click()
    {
        using var rig = new ScreensRig();
        // Sound and music are stored with opposite values, which shows that each switch reads its
        // own entry. Vibration is not stored at all, so its "on" look below is the default.
        PersistentData.SaveSoundState(false);
        PersistentData.SaveMusicState(true);
        rig.Load();
        var s = rig.ui.settings;
        AssertLook(s, s.SoundButton, false);
        AssertLook(s, s.MusicButton, true);
        AssertLook(s, s.HapticButton, true);
        Assert.True(s.HapticButton.ActiveSelf); // only Android hides it
        Assert.True(s.WithdrawConsent.ActiveSelf); // the kit has no answer on consent rules

        s.OnSoundButton();
        Assert.True(PersistentData.LoadSoundState());
        Assert.Equal(1, rig.Plays("uiClick"));
        // 0.2 s falls inside the slide and the further 0.4 s below completes it, so the first
        // reading must find the knob between its two ends and the second must find it at rest.
        rig.Run(0.2f);
        var (midX, _, midOff, _) = Look(s.SoundButton);
        Assert.InRange(midX, -80f, 80f); // on its way
        Assert.Equal(0f, midOff); // the old label went at once, the new one waits
        Assert.Equal(0f, Look(s.SoundButton).on);
        rig.Run(0.4f);
        AssertLook(s, s.SoundButton, true);

        // Both switches are pressed in the same frame, so their animations overlap and each must
        // still reach its own end. With the sound click before, that makes three clicks.
        s.OnMusicButton();
        s.OnHapticButton();
        rig.Run(0.6f);
        Assert.False(PersistentData.LoadMusicState());
        Assert.False(PersistentData.LoadHapticState());
        AssertLook(s, s.MusicButton, false);
        AssertLook(s, s.HapticButton, false);
        Assert.Equal(3, rig.Plays("uiClick"));
    }

    [Theory]
    // stored choice (-1: none yet), last window's renderer was a CPU one, the switch shown
    [InlineData(-1, false, true)]
    [InlineData(-1, true, false)]
    [InlineData(1, true, true)]
    [InlineData(0, false, false)]
    public void Smooth_edges_default_to_off_only_on_a_CPU_renderer_and_a_click_stores_the_choice(int stored, bool software, bool shown)
    {
        using var rig = new ScreensRig();
        // -1 leaves the entry unwritten, which is the only way to reach the default; 1 stores true
        // and 0 stores false.
        if (stored >= 0) PersistentData.SaveAntialiasingState(stored == 1);
        PersistentData.SaveSoftwareRenderer(software);
        rig.Load();
        var s = rig.ui.settings;
        var button = s.AntialiasingButton!;
        Assert.True(button.ActiveSelf);
        AssertLook(s, button, shown);
        // The store must give the same answer as the switch, so that other readers of the setting
        // get the default too and not only this panel.
        Assert.Equal(shown, PersistentData.LoadAntialiasingState());

        s.OnAntialiasingButton();
        rig.Run(0.6f);
        AssertLook(s, button, !shown);
        // the choice holds whatever the renderer turns out to be next time
        PersistentData.SaveSoftwareRenderer(!software);
        // In the row (1, true) the click stores false, and with the renderer flag now false the
        // default would be on, so a false here can only come from the stored choice.
        Assert.Equal(!shown, PersistentData.LoadAntialiasingState());
    }

    [Fact]
    public void On_Android_the_vibration_switch_is_hidden()
    {
        using var rig = new ScreensRig(RuntimePlatform.Android).Load();
        Assert.False(rig.ui.settings.HapticButton.ActiveSelf);
        Assert.False(rig.ui.settings.AntialiasingButton!.ActiveSelf); // no desktop window there
        Assert.True(rig.ui.settings.SoundButton.ActiveSelf);
    }

    [Fact]
    public void Settings_takes_the_back_button_which_returns_to_the_menu_unless_navigation_is_blocked()
    {
        using var rig = new ScreensRig().Load();
        rig.Run(0.5f);
        rig.ui.settingsButton.OnSettingsButton(); // the menu assigned the settings panel
        Assert.Equal(1, rig.Plays("uiClick"));
        Assert.True(rig.ui.settings.IsVisible());
        rig.Run(1f);
        Assert.True(rig.ui.backButton.IsVisible());
        // One negated "or" demands that all three menu elements are gone together.
        Assert.False(rig.ui.settingsButton.IsVisible() || rig.ui.levelNumber.IsVisible() || rig.ui.stars.IsVisible());

        var back = rig.ui.backButton;
        // Both ways back are tried while blocked, the handler itself and the Escape key. The click
        // count staying at 1 shows that neither got through.
        back.allowed = false; // as the customise screen does during its unlock
        back.OnBackButton();
        rig.Host.KeyDown(Key.Escape);
        rig.Step();
        // The key is released so that the next KeyDown is a new press and not a key still held.
        rig.Host.KeyUp(Key.Escape);
        Assert.Equal(1, rig.Plays("uiClick"));
        Assert.True(rig.ui.settings.IsVisible());
        Assert.False(rig.ui.mainMenu.IsVisible());

        back.allowed = true;
        rig.Host.KeyDown(Key.Escape); // the device's back key works as the back button on screen
        rig.Step();
        rig.Host.KeyUp(Key.Escape);
        Assert.Equal(2, rig.Plays("uiClick"));
        // The menu counts as visible in the same step as the key press, while the settings panel
        // gets a second to disappear before it is checked.
        Assert.True(rig.ui.mainMenu.IsVisible());
        rig.Run(1f);
        Assert.False(rig.ui.settings.IsVisible());
        Assert.True(rig.ui.settingsButton.IsVisible());

        rig.Host.KeyDown(Key.Escape); // no back button on the menu: the key does nothing
        rig.Step();
        Assert.Equal(2, rig.Plays("uiClick"));
    }

    [Theory]
    // music already on: the player has found the switch, no hint
    [InlineData(false)]
    [InlineData(true)]
    public void The_music_hint_shows_under_the_gear_at_the_first_start_only_and_goes_when_the_gear_is_pressed(bool musicOn)
    {
        using var rig = new ScreensRig();
        if (musicOn) PersistentData.SaveMusicState(true);
        rig.Load();
        rig.Run(0.5f);
        var gear = rig.ui.settingsButton;
        var hint = gear.musicHint!;
        Assert.Equal(!musicOn, hint.SceneObject.ActiveInHierarchy);
        if (musicOn) return;
        Assert.Equal(MusicHint.TEXT, hint.Transform.FindDeepChild("Label")!.SceneObject.GetComponent<Text>()!.text);
        // under the gear, not over it
        var gearRect = ((RectTransform)gear.Transform).WorldRect;
        // World Y grows upwards, so "under the gear" means that the hint's top edge is no higher
        // than the gear's bottom edge.
        var hintRect = hint.bubble.WorldRect;
        Assert.True(hintRect.yMax <= gearRect.yMin, $"hint {hintRect} overlaps gear {gearRect}");

        gear.OnSettingsButton();
        // No time is run after the press, so the hint has to vanish at once and not fade.
        Assert.False(hint.SceneObject.ActiveInHierarchy);
        rig.Run(1f);
        // The same rig is loaded again, so the stored data survives while the scene is new. The
        // button must be fetched afresh from rig.ui, as `gear` belongs to the earlier scene.
        rig.Load(); // the next start (every level attempt loads the scene again)
        rig.Run(0.5f);
        Assert.False(rig.ui.settingsButton.musicHint!.SceneObject.ActiveInHierarchy);
        Assert.False(PersistentData.LoadMusicState()); // the hint changes nothing itself
    }

    [Fact]
    public void The_settings_card_shows_the_games_version_in_its_corner()
    {
        using var rig = new ScreensRig().Load();
        var card = rig.ui.settings.layout!.card;
        var version = card.Find("Version")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("v" + Application.Version, version.text);
        // The equality above would also hold for an empty version on both sides; the pattern
        // demands at least three numeric parts.
        Assert.Matches(@"^v\d+\.\d+\.\d+", version.text);
        var cardRect = card.WorldRect;
        var r = version.rectTransform.WorldRect;
        // The text must lie inside the card, with its top edge within the lowest quarter: for a
        // card 400 high that is below yMin + 100.
        Assert.True(r.xMin >= cardRect.xMin && r.xMax <= cardRect.xMax && r.yMin >= cardRect.yMin && r.yMax < cardRect.yMin + cardRect.height / 4f,
            $"version {r} is not in the bottom of card {cardRect}");
        var withdraw = rig.ui.settings.WithdrawConsent;
        Assert.True(withdraw.ActiveSelf); // the card's last row, just above the version
        var w = ((RectTransform)withdraw.Transform).WorldRect;
        // The two rectangles are apart if the text ends below the button or to the left of it;
        // either is enough.
        Assert.True(r.yMax <= w.yMin || r.xMax <= w.xMin, $"version {r} overlaps the consent button {w}");
    }

    /// <summary>A rig whose menu has just shown the rating dialog.</summary>
    static ScreensRig RatingRig(RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        var rig = new ScreensRig(platform);
        // The level is stored before the load because the menu decides from stored progress
        // whether to ask for a rating. The dialog may need some frames to open, hence the wait of
        // up to 1 s. The caller disposes the returned rig.
        ScreensRig.StoreLevel(4);
        rig.Load();
        Assert.True(rig.RunUntil(() => rig.ui.androidRate.IsVisible(), 1f));
        return rig;
    }

    /// <summary>
    /// Gives the flags in the order of the stars, so a pick of the third star reads as three trues
    /// and two falses.
    /// </summary>
    static bool[] Lit(AndroidRate rate) => rate.stars.Select(s => s.activated).ToArray();

    [Fact]
    public void Three_stars_are_reported_without_a_store_link_and_release_the_menu()
    {
        using var rig = RatingRig();
        var rate = rig.ui.androidRate;
        Assert.True(rate.rateDisabled.ActiveSelf);
        Assert.False(rate.rateEnabled.ActiveSelf);
        Assert.Equal(0f, rate.closeButton.alpha);
        Assert.False(rate.closeButton.interactable);

        rate.OnClickStar(rate.stars[2]);
        Assert.Equal(new[] { true, true, true, false, false }, Lit(rate));
        Assert.True(rate.rateEnabled.ActiveSelf);
        Assert.False(rate.rateDisabled.ActiveSelf);
        rig.Run(0.6f);
        // The flags change with the click, but the images fade, so their alphas are only compared
        // after the 0.6 s above.
        Assert.Equal(new[] { 1f, 1f, 1f, 0f, 0f }, rate.stars.Select(s => s.activeImage.color.a));
        Assert.All(rate.stars, s => Assert.Equal(1f, s.Transform.LocalScale.X, 3)); // the idle pulse stopped

        // Set by hand, so that the false expected below can only come from OnRateButton releasing
        // the menu.
        rig.ui.mainMenu.showingRate = true;
        rate.OnRateButton();
        // Single also fails when the rating is reported twice.
        Assert.Equal(3, rig.Events("rate_app").Single().p.GetProperty("value").GetInt32());
        Assert.Empty(Application.OpenedUrls);
        Assert.False(rig.ui.mainMenu.showingRate);
        rig.Run(0.6f);
        Assert.False(rate.IsVisible());
        Assert.True(rig.ui.mainMenu.IsVisible());
    }

    [Theory]
    // platform, the configured store page (empty: none, the default), the link a good rating opens (null: none)
    [InlineData(RuntimePlatform.Desktop, "", null)]
    [InlineData(RuntimePlatform.Desktop, "https://games.example/updraft", "https://games.example/updraft")]
    [InlineData(RuntimePlatform.Desktop, "file:///etc/passwd", null)]
    [InlineData(RuntimePlatform.Android, "", "market://details?id=com.updraft.game")]
    public void Five_then_four_stars_rate_four_thank_the_player_and_open_a_store_page_only_where_there_is_one(
        RuntimePlatform platform, string page, string? opens)
    {
        using var rig = RatingRig(platform);
        // An empty page writes no settings file, which leaves the kit at its default.
        if (page.Length > 0)
            File.WriteAllText(Path.Combine(Application.DataPath, TuloKitSettings.FILE_NAME), System.Text.Json.JsonSerializer.Serialize(new { storePage = page }));
        // The settings are cached, so a file written after the rig has loaded is only seen once
        // the cache is dropped. The reset at the end keeps this row's page from reaching later
        // tests.
        TuloKitSettings.ResetCache();
        var rate = rig.ui.androidRate;
        // Taken before the first click, because a good pick replaces the subtitle and the test
        // later expects the first wording back.
        string prompt = rate.subtitle!.text;
        rate.OnClickStar(rate.stars[4]);
        Assert.Equal(AndroidRate.THANKS, rate.subtitle.text);
        rate.OnClickStar(rate.stars[3]);
        Assert.Equal(4, rate.lastRating);
        Assert.Equal(new[] { true, true, true, true, false }, Lit(rate));
        Assert.Equal(AndroidRate.THANKS, rate.subtitle.text);
        rate.OnClickStar(rate.stars[1]); // a lower pick asks again
        Assert.Equal(prompt, rate.subtitle.text);
        rate.OnClickStar(rate.stars[3]);
        rate.OnRateButton();
        // A null row expects no opened address at all, so a file: page counts as no store page.
        // The Android row configures nothing and still opens its market link.
        Assert.Equal(opens is null ? Array.Empty<string>() : new[] { opens }, Application.OpenedUrls);
        if (platform == RuntimePlatform.Desktop) Assert.Equal(4, rig.Events("rate_app").Single().p.GetProperty("value").GetInt32());
        TuloKitSettings.ResetCache();
    }

    [Fact]
    public void The_close_button_unlocks_after_three_seconds_and_closing_unrated_reports_nothing()
    {
        using var rig = RatingRig();
        var rate = rig.ui.androidRate;
        float shown = rig.Now;
        Assert.True(rig.RunUntil(() => rate.closeButton.interactable, 4f));
        // The dialog's appearance and the unlock are both noticed only at frame ends, so the 3 s
        // may be off by up to two frames either way.
        Assert.InRange(rig.Now - shown, 3f - 2 * ScreensRig.Frame, 3f + 2 * ScreensRig.Frame);
        Assert.True(rate.closeButton.blocksRaycasts);
        // The button accepts input before it is fully drawn; the extra time lets its fade end.
        rig.Run(0.6f);
        Assert.Equal(1f, rate.closeButton.alpha);

        rate.OnCloseButton();
        Assert.Empty(rig.Events("rate_app"));
        rig.Run(0.6f);
        Assert.False(rate.IsVisible());
    }
}
