/*
 * Drives the character shop through its real panels and checks page order, page turning, tile
 * selection, the random unlock and the free stars for a watched ad. Each test builds a host, loads
 * a progression rig with a chosen roster and star count, enters the Customize panel, acts on it by
 * tap or direct handler call, then lets frames run so animations settle before reading alphas and
 * positions. The rig is detached in a finally block, so a failed assertion does not leave it
 * attached for the next test. Two helpers recompute the length and step count of the random
 * unlock's run independently of the shop.
 */
using Updraft.Engine;

namespace Updraft.Game.Tests;

public class CustomizeScreenTests : IDisposable
{
    public void Dispose() => TestScene.ClearRegistry();

    static string[] Ids(CustomizePage page) => page.tiles.Select(t => t.data.id).ToArray();

    [Fact]
    public void Pages_list_starters_in_reverse_then_star_characters_then_slot_characters_and_hide_blocked_ones()
    {
        // The kinds are interleaved so that each ordering rule shows in the result: the starters
        // come out as second, first, then a and b keep their roster order. The slot character gets
        // the other page, and the blocked one appears on neither.
        var roster = new[]
        {
            UnlockRig.Entry("a", CHARACTER_UNLOCK_TYPE.CURRENCY),
            UnlockRig.Entry("first", CHARACTER_UNLOCK_TYPE.STARTER),
            UnlockRig.Entry("s", CHARACTER_UNLOCK_TYPE.SLOTS),
            UnlockRig.Entry("hidden", CHARACTER_UNLOCK_TYPE.BLOCKED),
            UnlockRig.Entry("second", CHARACTER_UNLOCK_TYPE.STARTER),
            UnlockRig.Entry("b", CHARACTER_UNLOCK_TYPE.CURRENCY),
        };
        using var host = HeadlessHost.ForTests();
        var rig = ProgressionRig.Load(host, roster);
        try
        {
            var c = rig.customize;
            Assert.Equal(2, c.pages.Count);
            Assert.Equal(2, c.bubbles.Count);
            Assert.Equal((Customize.PAGE_TYPE.CURRENCY, Customize.PAGE_TYPE.SLOTS), (c.pages[0].pageType, c.pages[1].pageType));
            Assert.Equal(new[] { "second", "first", "a", "b" }, Ids(c.pages[0]));
            Assert.Equal(new[] { "s" }, Ids(c.pages[1]));
            // the default selection is the later starter: its tile is the selected one, the portrait shows it
            var selected = c.pages[0].tiles[0];
            Assert.Equal(1f, selected.viewSelected[0].alpha);
            Assert.Equal(0f, c.pages[0].tiles[1].viewSelected[0].alpha);
            Assert.Same(selected.targetAvatar.sprite, c.avatarImage!.sprite);
            // each tile has its own portrait material with the locked look
            Assert.Equal(1f, c.pages[0].tiles[2].targetAvatar.material!.GetFloat(CustomizeTile.RATIO));
            Assert.Equal(0f, selected.targetAvatar.material!.GetFloat(CustomizeTile.RATIO));
            // With a shared material both tiles would show whichever ratio was written last.
            Assert.NotSame(selected.targetAvatar.material, c.pages[0].tiles[2].targetAvatar.material);
        }
        finally { rig.Detach(); }
    }

    [Fact]
    public void Opening_with_a_slot_character_selected_shows_the_second_page_at_once()
    {
        using var host = HeadlessHost.ForTests();
        // The stored selection is written by the callback during loading, so the shop already
        // finds boxer selected when it first opens. With no slot characters locked, boxer is owned
        // and can be the selection.
        var rig = ProgressionRig.Load(host, ProgressionRig.Roster(slotsLocked: 0),
            () => SettingsStore.SetString(CharacterUnlockSystem.DATA_CHARACTER_SELECTED, "boxer"));
        try
        {
            rig.director.EnterPanel<Customize>(true);
            var scroll = rig.customize.pagedScroll;
            Assert.Equal(1, scroll.currentPage);
            // No frame has run since the panel was entered, so an exact match means the page was
            // placed directly and not scrolled to.
            Assert.Equal(scroll.GetPageX(1), scroll.Content.anchoredPosition.X);
            Assert.Equal(1, rig.Played("shopOpen"));
            host.RunSeconds(0.5f);
            var info = rig.customize.customizeInfo;
            // Single also fails when two info views are opaque or none is, so this checks that the
            // other view has faded out as well.
            Assert.Equal(Customize.PAGE_TYPE.SLOTS, info.views.Single(v => v.target!.alpha > 0.99f).partType);
            Assert.Equal(1.15f, rig.customize.bubbles[1].Transform.LocalScale.X, 3);
            Assert.Equal(1f, rig.customize.bubbles[1].activeView.alpha, 3);

            Assert.True(rig.back.IsVisible() && rig.stars.IsVisible());
            rig.back.OnBackButton(); // the back button leaves to the menu
            Assert.True(rig.menu.IsVisible());
        }
        finally { rig.Detach(); }
    }

    [Fact]
    public void A_click_on_a_page_dot_turns_to_that_page_and_its_info()
    {
        using var host = HeadlessHost.ForTests();
        var rig = ProgressionRig.Load(host, ProgressionRig.Roster(slotsLocked: 1));
        try
        {
            rig.director.EnterPanel<Customize>(false);
            host.RunSeconds(0.5f);
            var c = rig.customize;
            // Page 1 comes first, so the click on dot 0 has to turn back from a page that was
            // really reached.
            foreach (int page in new[] { 1, 0 })
            {
                // The tap goes to the dot's place on the screen, so it also fails if something
                // covers the button or the dot is not wired up.
                host.Tap(UINavigation.ScreenRect(c.bubbles[page].button!).center);
                host.RunSeconds(0.6f);
                Assert.Equal(page, c.pagedScroll.currentPage);
                Assert.Equal(c.pagedScroll.GetPageX(page), c.pagedScroll.Content.anchoredPosition.X, 1);
                Assert.Equal(page == 1 ? Customize.PAGE_TYPE.SLOTS : Customize.PAGE_TYPE.CURRENCY,
                    c.customizeInfo.views.Single(v => v.target!.alpha > 0.99f).partType);
                Assert.Equal(1f, c.bubbles[page].activeView.alpha, 3);
            }
        }
        finally { rig.Detach(); }
    }

    [Fact]
    public void A_swipe_turns_to_the_slot_page_and_its_info_and_a_tap_on_a_tile_selects_it()
    {
        using var host = HeadlessHost.ForTests();
        var rig = ProgressionRig.Load(host, ProgressionRig.Roster(slotsLocked: 1));
        try
        {
            rig.director.EnterPanel<Customize>(false);
            host.RunSeconds(0.5f);
            var c = rig.customize;
            var canvas = c.GetComponentInParent<Canvas>()!;
            // The start point is given in canvas units and converted, because the pointer calls
            // take screen positions.
            var centre = canvas.CanvasToScreen(new System.Numerics.Vector2(540f, 960f - 60f));
            host.PointerDown(centre);
            host.Step();
            // Five moves of 30 pixels, one per frame, drag 150 pixels to the left, which pulls the
            // next page in from the right. Spreading them over frames makes it a drag and not a
            // single jump.
            for (int i = 1; i <= 5; i++)
            {
                host.PointerMove(centre - new System.Numerics.Vector2(30f * i, 0f));
                host.Step();
            }
            host.PointerUp();
            host.RunSeconds(0.5f);
            Assert.Equal(1, c.pagedScroll.currentPage);
            Assert.Equal(c.pagedScroll.GetPageX(1), c.pagedScroll.Content.anchoredPosition.X, 1);
            Assert.Equal(Customize.PAGE_TYPE.SLOTS, c.customizeInfo.views.Single(v => v.target!.alpha > 0.99f).partType);
            Assert.Equal(1f, c.bubbles[1].activeView.alpha, 3);

            // the second page's second tile is an owned slot character: a tap selects it
            var boxer = c.pages[1].tiles[1];
            Assert.Equal("boxer", boxer.data.id);
            var rt = (RectTransform)boxer.Transform;
            var world = rt.WorldRect;
            // The tile's rectangle is read after the scroll has settled; taken before the swipe,
            // it would point to where the tile was off screen.
            host.Tap(canvas.CanvasToScreen(world.center));
            host.Step();
            Assert.True(rig.unlocks.IsSelected("boxer"));
            Assert.Same(boxer.targetAvatar.sprite, c.avatarImage!.sprite);
        }
        finally { rig.Detach(); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tapping_tiles_selects_owned_ones_leaves_on_the_selected_one_and_unlocks_only_for_developers(bool developer)
    {
        using var host = HeadlessHost.ForTests();
        var rig = ProgressionRig.Load(host, ProgressionRig.Roster(currencyLocked: 3));
        try
        {
            // The object is switched off before DebugUI is added, so the panel stays inactive and
            // serves only as the holder of the developer flag the tile click looks at.
            var debugObject = new SceneObject("Debug");
            debugObject.SetActive(false);
            StaticHelper.debugUI = debugObject.AddComponent<DebugUI>();
            StaticHelper.debugUI.values.developerCustomize = developer;

            rig.director.EnterPanel<Customize>(true);
            host.RunSeconds(1f);
            var page = rig.customize.pages[0];
            var locked = page.tiles.First(t => t.data.id == "goku");

            locked.OnClick();
            // The locked sound plays in both cases; the developer flag only adds the unlock.
            Assert.Equal(1, rig.Played("shopLocked"));
            Assert.Equal(!developer, rig.unlocks.GetCharacterById("goku")!.locked);
            Assert.Equal(!developer, locked.data.locked); // refreshed through the change notification
            if (!developer) return;

            locked.OnClick(); // now owned: selected
            Assert.True(rig.unlocks.IsSelected("goku"));
            Assert.Equal(1, rig.Played("shopSelect"));
            host.RunSeconds(0.3f);
            Assert.Equal(1f, locked.viewSelected[0].alpha, 3);
            // The tile that was selected on opening must have faded out in the same 0.3 seconds,
            // so one selection mark is left of the two.
            Assert.Equal(0f, page.tiles[0].viewSelected[0].alpha, 3);

            // This click goes through the button's event and not straight to OnClick, so it also
            // checks that the tile is wired to its button.
            locked.GetComponent<Button>()!.onClick.Invoke(); // the selected tile leaves to the menu
            Assert.True(rig.menu.IsVisible());
            host.RunSeconds(1f);
            Assert.False(rig.customize.IsVisible());
            Assert.Equal(1, rig.Played("shopClose"));
            // Still one: clicking the tile that is already selected leaves the shop without
            // selecting it again.
            Assert.Equal(1, rig.Played("shopSelect"));
        }
        finally { rig.Detach(); }
    }

    [Theory]
    [InlineData(99, 4)]  // one star short of the price
    [InlineData(500, 0)] // nothing left to buy
    public void The_random_unlock_is_disabled_and_does_nothing_without_stars_or_characters(int stars, int locked)
    {
        using var host = HeadlessHost.ForTests();
        var rig = ProgressionRig.Load(host, ProgressionRig.Roster(currencyLocked: 4), currency: stars);
        try
        {
            // Unlocks 4 - locked characters directly, without paying: none in the first case, and
            // all four in the second, which keeps its 500 stars and has nothing left to buy.
            for (int i = 0; i < 4 - locked; i++) rig.unlocks.UnlockCharacter(rig.unlocks.GetRandomCurrencyUnlock()!.id);
            rig.director.EnterPanel<Customize>(true);
            var info = rig.customize.customizeInfo;
            Assert.False(info.buttonUnlockRandom!.ActiveSelf);
            Assert.True(info.disabledButtonUnlockRandom!.ActiveSelf);
            Assert.Equal("100", info.unlockPriceText[0].text);
            Assert.Equal("+10", info.freeCoinsText[0].text);
            // The handler is called directly, past the disabled button, so it has to refuse by
            // itself: no stars taken, no character unlocked, no start sound.
            rig.customize.OnRandomUnlockButton();
            Assert.Equal(stars, rig.game.currency);
            Assert.Equal(locked, rig.unlocks.GetLockedCountByUnlockType(CHARACTER_UNLOCK_TYPE.CURRENCY));
            Assert.Equal(0, rig.Played("shopUnlockStart"));
        }
        finally { rig.Detach(); }
    }

    [Fact]
    public void The_random_unlock_turns_active_the_moment_the_stars_reach_the_price_while_the_shop_is_open()
    {
        using var host = HeadlessHost.ForTests();
        // 95 stars are 5 short of the price of 100, so the gain below lands exactly on it and
        // shows that the price itself is enough.
        var rig = ProgressionRig.Load(host, ProgressionRig.Roster(currencyLocked: 4), currency: 95);
        try
        {
            rig.director.EnterPanel<Customize>(true);
            host.RunSeconds(1f);
            var info = rig.customize.customizeInfo;
            Assert.True(info.disabledButtonUnlockRandom!.ActiveSelf);
            rig.game.GainCurrency(5); // a star flown in, the developer key, free stars
            host.Step();
            Assert.True(info.buttonUnlockRandom!.ActiveSelf);
            Assert.False(info.disabledButtonUnlockRandom.ActiveSelf);
            rig.customize.OnRandomUnlockButton();
            Assert.Equal(0, rig.game.currency);
            host.Step();
            // The purchase took all 100 stars, so the next refresh disables the button again
            // although characters are still locked.
            Assert.True(info.disabledButtonUnlockRandom.ActiveSelf);
        }
        finally { rig.Detach(); }
    }

    /// <summary>
    /// Expected seconds of the highlight's run, to be called while the tiles still show the chosen
    /// character as locked. The run makes three full rounds of the locked tiles and then goes on to
    /// the chosen one, n steps in all, with pauses growing from about 0.075 to 0.5 seconds. With 7
    /// locked and the first one chosen, n = 0 + 21 + 1 = 22, which adds up to about 5.26 seconds. A
    /// single locked tile needs no run.
    /// </summary>
    static float RunLength(CustomizePage page, string chosen)
    {
        var locked = page.tiles.Where(t => t.data.locked).ToList();
        if (locked.Count == 1) return 0f;
        int b = locked.TakeWhile(t => t.data.id != chosen).Count();
        int n = b + 3 * locked.Count + 1;
        double d = 0;
        for (int k = 1; k <= n; k++) d += 0.075 + 0.425 * (1 - Math.Cos(Math.PI * k / (2.0 * n)));
        return (float)d;
    }

    [Theory]
    [InlineData(1, 7)]
    [InlineData(4, 8)]
    [InlineData(1, 1)]
    public void A_random_unlock_pays_at_once_runs_over_the_locked_tiles_and_selects_the_new_character_when_done(int seed, int lockedCount)
    {
        // The fixed frame time sets how finely the run's length can be measured; the tolerance
        // below is two to three such frames.
        const float dt = 0.01f;
        using var host = HeadlessHost.ForTests(seed, dt);
        // Capturing starts before the rig loads, and the log is how the test learns which
        // character was picked at random.
        var lines = UnlockRig.CaptureLog(out var detach);
        var rig = ProgressionRig.Load(host, ProgressionRig.Roster(currencyLocked: lockedCount), currency: 250);
        try
        {
            rig.director.EnterPanel<Customize>(true);
            host.RunSeconds(1f);
            var page = rig.customize.pages[0];
            Assert.True(rig.customize.customizeInfo.buttonUnlockRandom!.ActiveSelf);

            Assert.True(rig.back.allowed);
            rig.customize.OnRandomUnlockButton();
            // The price of 100 is taken from the 250 stars within the call, before the run has
            // moved at all.
            Assert.Equal(150, rig.game.currency);
            Assert.Equal("150", rig.stars.value.text);
            Assert.True(rig.customize.inputBlocker!.ActiveSelf);
            Assert.False(rig.back.allowed);
            Assert.Contains($"LOCKED COUNT = {lockedCount}", lines);
            string chosen = lines.Single(l => l.StartsWith("Unlocking : ", StringComparison.Ordinal)).Substring("Unlocking : ".Length);
            // With eight locked, the pick is expected to come from three fixed ids and to be
            // logged by a second line.
            if (lockedCount == 8)
            {
                Assert.Contains(chosen, new[] { "scifi_fan", "goku", "anime_hair" });
                Assert.Contains("UNLOCK : " + chosen, lines);
            }
            Assert.False(rig.unlocks.GetCharacterById(chosen)!.locked);
            var tile = page.tiles.Single(t => t.data.id == chosen);
            Assert.True(tile.data.locked); // the tiles wait for the run

            // Must be worked out before the run ends, since RunLength counts locked tiles and the
            // chosen one is unlocked by then. The extra 0.25 seconds is the wait between the last
            // step and the selection.
            float expected = RunLength(page, chosen) + 0.25f;
            float start = Time.UnscaledTime;
            Assert.True(host.RunUntil(() => rig.unlocks.IsSelected(chosen), 3000));
            Assert.InRange(Time.UnscaledTime - start, expected - 0.02f, expected + 0.03f);
            Assert.False(tile.data.locked);
            Assert.False(rig.customize.inputBlocker.ActiveSelf);
            Assert.True(rig.back.allowed);
            Assert.Equal(1, rig.Played("shopUnlock"));
            // With one locked character there is no run, so the outline is never lit and no bleep
            // is played.
            Assert.Equal(lockedCount == 1 ? 0 : 1f, tile.highlighOutline.alpha, 2); // the chosen tile stays lit
            Assert.Equal(lockedCount == 1 ? 0 : RunLengthSteps(page, chosen, lockedCount), rig.Played("shopUnlockBleep"));
        }
        finally { rig.Detach(); detach(); }
    }

    /// <summary>
    /// Expected number of bleeps, one per step of the run. It is called after the run, when the
    /// chosen tile no longer counts as locked, so it finds the position by leaving out rookie by
    /// id. That agrees with RunLength as long as rookie is the only tile owned at the start: 7
    /// locked and the first chosen give 0 + 21 + 1 = 22.
    /// </summary>
    static int RunLengthSteps(CustomizePage page, string chosen, int lockedCount)
    {
        var order = page.tiles.Where(t => t.data.id != "rookie").Select(t => t.data.id).ToList();
        return order.IndexOf(chosen) + 3 * lockedCount + 1;
    }
}

public class CustomizeAdTests : IDisposable
{
    public void Dispose() => TestScene.ClearRegistry();

    [Theory]
    [InlineData(true, 20)]
    [InlineData(false, 10)]
    public void Free_stars_are_granted_only_for_a_watched_ad(bool watch, int expected)
    {
        using var kit = new PublisherTestKit();
        // The configuration has to be in place before the kit starts. It lets the free stars place
        // show a rewarded ad; without that the button checked below would stay hidden.
        kit.WritePackaged(new RemoteConfig
        {
            ads_places = new[] { new RemoteConfigAdsPlace { place = Customize.AD_PLACE_FREE_CURRENCY, group = "g", status = "always" } },
            ads_groups = new[] { new RemoteConfigAdsGroup { group = "g", skip_period_duration = 600, skip_period_limit = 100 } },
            ads_settings = new RemoteConfigAdsSettings { banner_placement = "b", interstitial_placement = "i", rewarded_placement = "r" },
        });
        kit.Start();
        kit.RunUntilAdsReady();
        Assert.True(kit.RunUntil(() => TuloKit.isRewardedAvailable(Customize.AD_PLACE_FREE_CURRENCY)));
        // The shop is loaded into the kit's own host, so stepping the kit advances the ad and the
        // game together.
        var rig = ProgressionRig.Load(kit.Host, ProgressionRig.Roster(), currency: 10);
        try
        {
            rig.director.EnterPanel<Customize>(true);
            var info = rig.customize.customizeInfo;
            Assert.True(info.buttonFreeCurrency!.ActiveSelf);
            rig.customize.OnFreeCurrencyButton();
            Assert.False(info.buttonFreeCurrency.ActiveSelf); // refreshed right after the request: the ad is on screen
            // 2.1 seconds is long enough for the ad to count as watched, and 0.5 is not. Closing
            // the card then gives 10 + 10 = 20 stars, or leaves the 10.
            kit.Run(watch ? 2.1f : 0.5f);
            Assert.True(kit.Network.CloseActiveCard());
            Assert.Equal(expected, rig.game.currency);
            // The stars are credited as the ad closes, while the total shown on screen is given
            // time to catch up.
            kit.Run(2.5f);
            Assert.Equal(expected.ToString(), rig.stars.value.text);
        }
        finally { rig.Detach(); }
    }
}
