/*
 * Drives the main menu, the rating prompt, the star counter, the HUD and the progress bar, and
 * checks what they show as frames pass. Each test builds its own ScreensRig, stores a level or
 * currency before Load when the scene must start from it, then calls button handlers and game
 * methods or sends a key, and steps the rig. Delays that must ignore the game's speed are measured
 * with rig.Now, which is unscaled time, while Time.TimeScale is lowered.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>
/// Time moves in frames of 0.05 s: Run(0.3f) is six steps. RunUntil tests its condition before each
/// step, so it can return without advancing, and its limit is counted in the same unscaled frames.
/// </summary>
public class ScreensMenuTests
{
    [Fact]
    public void Start_enters_the_hud_and_taps_the_player_a_quarter_second_later_in_real_time()
    {
        using var rig = new ScreensRig().Load();
        rig.Run(1f);
        Assert.True(rig.ui.settingsButton.IsVisible() && rig.ui.levelNumber.IsVisible() && rig.ui.stars.IsVisible());
        // At this scale a quarter second of game time lasts 1.25 s in real time, which would
        // overrun the 1 s limit below; the tap arrives in time only if its delay ignores the
        // scale.
        Time.TimeScale = 0.2f;

        rig.ui.mainMenu.OnStartButton();
        float pressed = rig.Now;
        Assert.Equal(1, rig.Plays("tapToStart"));
        Assert.True(rig.ui.gameplay.IsVisible());
        Assert.True(rig.RunUntil(() => rig.character.state == Character.State.IN_AIR, 1f));
        // The delay is seen only at frame ends, so up to two frames (0.1 s) of lateness are
        // allowed, but no earliness beyond rounding.
        Assert.InRange(rig.Now - pressed, 0.25f - 1e-3f, 0.25f + 2 * ScreensRig.Frame);
        Assert.False(rig.character.inputDown); // one tap: down and up at once

        Time.TimeScale = 1f; // the fades run in game time
        rig.Run(1f);
        Assert.False(rig.ui.mainMenu.IsVisible());
        Assert.True(rig.ui.score.IsVisible() && rig.ui.levelNumber.IsVisible() && rig.ui.stars.IsVisible());
        Assert.False(rig.ui.settingsButton.IsVisible());
    }

    /// <summary>
    /// Level 1 is the control: the same calls go straight into the HUD, and the test ends there
    /// because no prompt follows.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)] // the threshold itself offers the prompt
    [InlineData(6, true)]
    public void The_rating_prompt_blocks_start_for_a_second_and_is_offered_once(int level, bool prompt)
    {
        using var rig = new ScreensRig();
        ScreensRig.StoreLevel(level);
        rig.Load(); // the director entered the menu without animation: it finishes showing 0.25 s later
        var menu = rig.ui.mainMenu;
        Assert.Equal(prompt, menu.showingRate);

        // Both buttons are pressed while the block is on; neither may open its panel, and no start
        // sound may play.
        menu.OnStartButton();
        menu.OnCustomizeButton();
        Assert.Equal(!prompt, rig.ui.gameplay.IsVisible());
        if (!prompt) return;
        Assert.False(rig.customize.IsVisible());
        Assert.Equal(0, rig.Plays("tapToStart"));

        rig.Run(0.3f);
        Assert.True(rig.ui.androidRate.IsVisible());
        Assert.True(menu.IsVisible()); // shown over the menu, not entered
        Assert.True(PersistentData.WasRateShown());
        Assert.Equal("custom", rig.Events("rate_app_popup").Single().p.GetProperty("kind").GetString());

        // The block ends by itself, without the dialog being answered or closed, and the same
        // button then works.
        Assert.True(rig.RunUntil(() => !menu.showingRate, 1f));
        menu.OnStartButton();
        Assert.True(rig.ui.gameplay.IsVisible());

        // A later load at the same level does not ask again.
        rig.game.Restart();
        rig.Run(1f);
        Assert.False(rig.ui.mainMenu.showingRate);
        Assert.False(rig.ui.androidRate.IsVisible());
    }

    /// <summary>
    /// Start is not blocked by the advert's end alone: the one-second block begins when the
    /// question appears, so it is checked after the close and not from the load.
    /// </summary>
    [Fact]
    public void The_rating_question_waits_for_an_advert_over_the_menu_to_close_then_blocks_start_for_its_second()
    {
        using var rig = new ScreensRig();
        // The kit has to be running with an interstitial ready before the scene loads, since the
        // menu asks for the advert as it is entered.
        rig.StartKit(interstitials: true);
        Assert.True(rig.Kit!.RunUntil(() => rig.Kit.Network.IsInterstitialReady));
        // past the rating level (where no advert is shown), with an advert owed and the question not asked yet
        ScreensRig.StoreLevel(TuloKitConfigAccess.GetRateUsAfterLevel() + 1);
        SettingsStore.SetInt(GameController.KEY_INTERSTITIALS_LEVEL_COMPLETED, 1);
        rig.Load();
        var menu = rig.ui.mainMenu;
        Assert.NotNull(rig.Kit.Network.ActiveCard);

        // Without an advert the prompt is up within 0.3 s, so three seconds of silence show that
        // it is waiting for the card. It must not be marked as shown meanwhile, or the question
        // would be lost.
        rig.Run(3f);
        Assert.False(rig.ui.androidRate.IsVisible());
        Assert.False(PersistentData.WasRateShown());

        rig.Kit.Run(3f);
        Assert.True(rig.Kit.Network.CloseActiveCard());
        rig.Step();
        Assert.True(rig.ui.androidRate.IsVisible());
        Assert.True(PersistentData.WasRateShown());
        Assert.True(menu.showingRate);
        menu.OnStartButton();
        Assert.False(rig.ui.gameplay.IsVisible());
        Assert.True(rig.RunUntil(() => !menu.showingRate, 1.5f));
    }

    /// <summary>
    /// At a scale of 0.1 the one-second block would take 10 s if it ran in game time, far past the
    /// 1.5 s limit. The close button gets 3.5 s, which is only 0.35 s of game time.
    /// </summary>
    [Fact]
    public void The_rating_block_and_the_close_lock_run_in_real_time_under_a_slowed_game()
    {
        using var rig = new ScreensRig();
        ScreensRig.StoreLevel(4);
        rig.Load();
        Time.TimeScale = 0.1f;
        var menu = rig.ui.mainMenu;
        var close = rig.ui.androidRate.closeButton;
        float shown = rig.Now;
        Assert.True(menu.showingRate);
        Assert.True(rig.RunUntil(() => !menu.showingRate, 1.5f));
        // Two frames of slack either way give a window of 0.9 to 1.1 s.
        Assert.InRange(rig.Now - shown, 1f - 2 * ScreensRig.Frame, 1f + 2 * ScreensRig.Frame);
        Assert.True(rig.RunUntil(() => close.interactable, 3.5f));
        Assert.True(close.blocksRaycasts);
    }

    /// <summary>
    /// This rig has a plain host and no kit, so Events would throw; the request is recognised by
    /// the line it logs instead.
    /// </summary>
    [Fact]
    public void On_iOS_the_menu_asks_the_kit_for_the_platform_prompt_instead_of_its_own_dialog()
    {
        using var rig = new ScreensRig(RuntimePlatform.IPhone);
        ScreensRig.StoreLevel(3);
        rig.Load();
        rig.Run(0.5f);
        Assert.Equal(1, rig.Logged("This platform has no rating prompt of its own"));
        Assert.False(rig.ui.androidRate.IsVisible());
        Assert.True(PersistentData.WasRateShown());
    }

    [Fact]
    public void New_stars_count_down_then_up_one_per_arrival_with_a_counter_sound_each()
    {
        using var rig = new ScreensRig();
        // Saved before Load so that the header starts at 20.
        PersistentData.SaveCurrency(20);
        rig.Load();
        var stars = rig.ui.stars;
        // the header's fly-in copies are made with it and wait hidden
        List<Transform> Flying() => stars.Transform.Children.Where(c => c.SceneObject.GetComponent<FlyInMotion>() is not null && c.SceneObject.ActiveSelf).ToList();
        // Counted before any flight, to show below that a flight reuses the waiting copies and
        // adds no children.
        int made = stars.Transform.ChildCount;
        Assert.Empty(Flying());

        // The gain is already stored as 25 when the stars set off; ShowUIStars takes the label
        // back to 20 so that the arrivals can count it up again.
        rig.game.GainCurrency(5);
        stars.ShowUIStars(5, Vector3.Zero);
        Assert.Equal("20", stars.value.text);
        var flying = Flying();
        Assert.Equal(made, stars.Transform.ChildCount);
        Assert.Equal(5, flying.Count);
        Assert.All(flying, f => Assert.Equal(stars.Transform.Position, f.Position)); // the zero start is the header itself

        // Records the label only when it changes, for at most 60 frames (3 s). Two arrivals in one
        // frame would skip a number, so the list is checked for rising and for its end, and the
        // sounds for the number of arrivals.
        var shown = new List<string> { stars.value.text };
        for (int i = 0; i < 60 && shown[^1] != "25"; i++)
        {
            rig.Step();
            if (stars.value.text != shown[^1]) shown.Add(stars.value.text);
        }
        var counts = shown.Select(int.Parse).ToList();
        Assert.Equal(25, counts[^1]);
        Assert.True(counts.Zip(counts.Skip(1)).All(p => p.Second > p.First), string.Join(",", shown)); // only ever up
        Assert.Equal(5, rig.Plays("starCounter"));
        Assert.Equal(25, PersistentData.LoadCurrency());

        var from = new Vector3(300f, 500f, 0f);
        // Ten frames are half a second; a landed copy still active here would make Assert.Single
        // fail below.
        for (int i = 0; i < 10; i++) rig.Step(); // the landed copies hide a moment after their arrival
        stars.ShowUIStars(1, from);
        Assert.Equal(from, Assert.Single(Flying()).Position);
    }

    /// <summary>
    /// The label has to allow for both flights: with 20 stored and ten stars in the air it shows
    /// 10, not 15, and it reaches 20 when all have landed.
    /// </summary>
    [Fact]
    public void Two_pickups_whose_stars_fly_at_the_same_time_end_at_the_stored_total()
    {
        using var rig = new ScreensRig();
        PersistentData.SaveCurrency(10);
        rig.Load();
        var stars = rig.ui.stars;
        rig.game.GainCurrency(5);
        stars.ShowUIStars(5, Vector3.Zero);
        rig.Step();
        rig.game.GainCurrency(5); // the second star is taken before the first one's stars have landed
        stars.ShowUIStars(5, Vector3.Zero);
        Assert.Equal("10", stars.value.text);
        rig.Run(3f);
        Assert.Equal("20", stars.value.text);
        Assert.Equal(20, PersistentData.LoadCurrency());
        // With nothing left in flight a plain gain shows at once, so no leftover from the two
        // flights is still being held back.
        rig.game.GainCurrency(1);
        Assert.Equal("21", stars.value.text);
    }

    [Fact]
    public void The_developer_key_adds_thirty_flying_stars()
    {
        using var rig = new ScreensRig().Load();
        rig.Run(0.5f);
        rig.Host.KeyDown(Key.M);
        rig.Step();
        rig.Host.KeyUp(Key.M);
        Assert.Equal(30, rig.game.currency);
        // The currency is already 30, but the label holds back the stars still in flight.
        Assert.Equal("0", rig.ui.stars.value.text);
        rig.Run(2f);
        Assert.Equal("30", rig.ui.stars.value.text);
    }

    /// <summary>
    /// The sign is dropped and exact halves go to the even neighbour: -3.5 becomes 4 and 2.5
    /// becomes 2, where rounding halves up would give 3. The other two rows are ordinary rounding
    /// down and up.
    /// </summary>
    [Theory]
    [InlineData(-3.5f, "Speed : 4 m/s")]
    [InlineData(2.5f, "Speed : 2 m/s")]
    [InlineData(0.4f, "Speed : 0 m/s")]
    [InlineData(12.6f, "Speed : 13 m/s")]
    public void The_speed_readout_rounds_halves_to_even(float speed, string text)
    {
        using var rig = new ScreensRig().Load();
        rig.ui.gameplay.SetSpeed(speed);
        Assert.Equal(text, rig.ui.gameplay.speedLabel.text);
    }

    /// <summary>
    /// Times count from the frame in which the HUD reached full alpha. The untouched hint is fully
    /// in by 1.05 s, still full at 4.45 s, and gone and marked done by 5.05 s.
    /// </summary>
    [Fact]
    public void The_hint_fades_in_after_the_hud_has_shown_and_a_press_flashes_it_once()
    {
        using var rig = new ScreensRig().Load();
        var hud = rig.ui.gameplay;
        float finished = -1f;
        rig.director.EnterPanel<Gameplay>(false); // shows 0.25 s later, without fade
        Assert.True(rig.RunUntil(() => ScreensRig.Alpha(hud) == 1f, 1f));
        finished = rig.Now;
        var hint = hud.tutorial;
        Assert.Equal(0f, hint.alpha);

        rig.RunUntil(() => rig.Now - finished >= 1.05f);
        Assert.Equal(1f, hint.alpha);
        rig.RunUntil(() => rig.Now - finished >= 4.45f);
        Assert.Equal(1f, hint.alpha);
        Assert.False(hud.tutorialDone);
        rig.RunUntil(() => rig.Now - finished >= 5.05f);
        Assert.Equal(0f, hint.alpha);
        Assert.True(hud.tutorialDone);
        hud.OnPlayerInput(); // done: nothing happens
        rig.Step();
        Assert.Equal(0f, hint.alpha);

        hud.Show(false); // a new showing resets the hint; a press before it has run its course flashes it
        Assert.False(hud.tutorialDone);
        // 0.3 s is enough to pass the 0.25 s delay of a showing without fade, and well before the
        // hint's own fade-in.
        rig.Run(0.3f); // shown again: the hint's fades are pending
        hud.OnPlayerInput();
        Assert.True(hud.tutorialDone);
        rig.Run(0.5f);
        Assert.True(hint.alpha > 0.9f);
        // This is about 1.15 s after the second showing, when an undisturbed hint would be fully
        // visible; zero here shows that the press replaced the pending fades.
        rig.Run(0.6f);
        Assert.Equal(0f, hint.alpha);
    }

    [Fact]
    public void A_tap_before_the_landing_reaches_neither_the_character_nor_the_hint()
    {
        using var rig = new ScreensRig().Load();
        var hud = rig.ui.gameplay;
        rig.director.EnterPanel<Gameplay>(false);
        rig.Run(0.5f);
        // Both fields matter: the state alone looks like a normal flight, and only playing tells
        // that the character has not landed yet.
        rig.character.state = Character.State.IN_AIR;
        rig.character.playing = false; // still falling onto the start platform

        rig.player.OnInputDown();
        rig.Step();
        Assert.False(hud.tutorialDone);
        Assert.False(rig.character.inputDown);
        Assert.Equal(0f, hud.tutorial.alpha); // the hint's own fade-in waits until 1.0 s

        // The same call now counts, which shows that playing was what held the first one back.
        rig.character.playing = true;
        rig.player.OnInputDown();
        Assert.True(hud.tutorialDone);
    }

    /// <summary>
    /// The two headers take different numbers: levelNumber gets a 0-based level and adds one (0
    /// gives LEVEL 1), while levelProgress prints what it is given (7 gives 7).
    /// </summary>
    [Fact]
    public void Headers_show_the_level_as_counted_from_one_and_a_score_popup_removes_itself()
    {
        using var rig = new ScreensRig().Load();
        rig.ui.levelNumber.SetLevelNumber(0);
        Assert.Equal("LEVEL 1", rig.ui.levelNumber.levelText.text);
        rig.ui.levelProgress.SetLevelNumber(7);
        Assert.Equal("7", rig.ui.levelProgress.levelNumber.text);

        rig.director.EnterPanel<Gameplay>(false);
        // The popup is added as the last child, so the old count is its index, and the count
        // returning to it shows that the popup is gone.
        int before = rig.ui.gameplay.Transform.ChildCount;
        rig.ui.gameplay.PlayScoreGainAnim(25);
        var popup = rig.ui.gameplay.Transform.GetChild(before);
        Assert.Equal("+25", popup.SceneObject.GetComponent<Text>()!.text);
        rig.Run(1.5f);
        Assert.Equal(before, rig.ui.gameplay.Transform.ChildCount);
    }

    /// <summary>
    /// Four gains come one frame apart, so a new bounce can begin while the last is running. The
    /// icon must end at exactly its normal scale; a bounce that took a half-grown icon as its rest
    /// size would leave it off.
    /// </summary>
    [Fact]
    public void Score_bounces_restart_instead_of_stacking()
    {
        using var rig = new ScreensRig().Load();
        var icon = rig.ui.score.icon.Transform;
        for (int i = 0; i < 4; i++)
        {
            rig.game.GainScore(1);
            rig.Step();
        }
        Assert.Equal("4", rig.ui.score.value.text);
        rig.Run(0.2f);
        Assert.Equal(Vector3.One, icon.LocalScale);
    }

    /// <summary>
    /// A flag sits at its fraction of the holder's width times 0.985, so a flag at 1.0 stops 1.5%
    /// short of the end.
    /// </summary>
    [Fact]
    public void Flags_sit_along_the_bar_and_show_passed_or_behind_for_the_progress()
    {
        using var rig = new ScreensRig().Load();
        var bar = rig.ui.levelProgress;
        float width = bar.flagHolder.rect.width;
        bar.SetUpFlags(new[] { 0.5f, 1.0f });
        Assert.Equal(2, bar.flags.Count);
        Assert.Equal(width * 0.5f * 0.985f, bar.flags[0].rectTransform!.anchoredPosition.X, 3);
        Assert.Equal(width * 0.985f, bar.flags[1].rectTransform!.anchoredPosition.X, 3);
        Assert.Same(bar.flagHolder, bar.flags[1].Transform.Parent);

        // The progress equals the first flag's own place, and reaching it counts as passed. The
        // run below leaves time for the fill and the flags' fades to finish.
        bar.SetLevelProgress(0.5f);
        rig.Run(0.4f);
        Assert.Equal(0.5f, bar.progressBarFill!.fillAmount, 3);
        Assert.True(bar.flags[0].passed!.SceneObject.ActiveSelf && bar.flags[0].passed!.color.a == 1f);
        Assert.False(bar.flags[0].behind!.SceneObject.ActiveSelf);
        Assert.True(bar.flags[1].behind!.SceneObject.ActiveSelf && bar.flags[1].behind!.color.a == 1f);
        Assert.False(bar.flags[1].passed!.SceneObject.ActiveSelf);

        // A second setup replaces the two flags and does not add to them; both the list and the
        // holder's children must be down to one after a frame.
        bar.SetUpFlags(new[] { 0.25f });
        rig.Step();
        Assert.Single(bar.flags);
        Assert.Equal(1, bar.flagHolder.ChildCount);
    }

    /// <summary>
    /// The bar's shown place is below zero and its hidden place is the same distance above, so the
    /// holder moves from -shownY to shownY and back.
    /// </summary>
    [Fact]
    public void The_progress_bar_slides_between_its_shown_place_and_the_mirror_of_it()
    {
        using var rig = new ScreensRig().Load();
        var bar = rig.ui.levelProgress;
        var holder = (RectTransform)bar.elementHolder.Transform;
        Assert.True(bar.shownY < 0f);
        Assert.Equal(-bar.shownY, holder.anchoredPosition.Y); // hidden by the menu's centre header, at once
        Assert.False(bar.IsVisible());

        bar.Show(true);
        Assert.Equal(1f, ScreensRig.Alpha(bar)); // the slide replaces the fade
        rig.Run(0.3f);
        // Only the range is checked at 0.3 s, as the slide may still be under way; after 0.6 s the
        // place must be exact.
        Assert.InRange(holder.anchoredPosition.Y, bar.shownY, -bar.shownY);
        rig.Run(0.3f);
        Assert.Equal(bar.shownY, holder.anchoredPosition.Y);
        bar.Hide(true);
        rig.Run(0.6f);
        Assert.Equal(-bar.shownY, holder.anchoredPosition.Y);
        Assert.False(bar.IsVisible());
    }
}
