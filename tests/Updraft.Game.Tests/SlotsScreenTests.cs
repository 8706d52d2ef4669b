/*
 * Checks the slot machine from the odds of its outcomes to its payouts, its extra spins bought
 * with ads and the ways out. A visit is a list of outcome codes from 1 to 4, one per spin, in
 * which 4 is the prize slot. The odds test draws thousands of lists, while the screen tests
 * overwrite `outcomes` before the first spin so that the result is known. They open the panel
 * through the director, run the host until `spins` has risen, and only then read rewards, counters
 * and buttons. SlotsScreenTests plays without an ad to show; SlotsAdTests starts a
 * PublisherTestKit whose ads the test closes itself.
 */
using Updraft.Engine;

namespace Updraft.Game.Tests;

public class SlotsScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case and disposes it afterwards, so the registry
    /// is emptied after each row of a theory too.
    /// </summary>
    public void Dispose() => TestScene.ClearRegistry();

    // (played, won before, ads watched) -> share of visits with the prize on spin 1, 2, 3 or never
    [Theory]
    [InlineData(5, 0, 0, 0.10, 0.30, 0.30, 0.30)] // defaults, no special rule
    [InlineData(5, 1, 0, 0.10, 0.90, 0.00, 0.00)] // one won before: at latest on the second spin
    [InlineData(5, 2, 0, 0.10, 0.65, 0.25, 0.00)] // c2 75, c3 100
    [InlineData(5, 6, 0, 0.10, 0.10, 0.30, 0.50)] // c2 20, c3 50 while few ads were watched
    [InlineData(5, 6, 6, 0.10, 0.30, 0.30, 0.30)] // enough ads: no penalty
    [InlineData(0, 3, 0, 0.10, 0.90, 0.00, 0.00)] // first visit: cf decides, then the prize on spin two
    public void The_visit_is_decided_with_the_remote_chances_and_the_history(int played, int won, int ads,
        double p1, double p2, double p3, double none)
    {
        using var host = TestScene.Empty(seed: 11);
        // With 6000 draws the standard deviation of a share is at most about 0.0065, so the
        // tolerance of 0.025 below is nearly four deviations wide. The fixed seed makes the draws
        // repeatable.
        const int N = 6000;
        var counts = new int[4];
        for (int i = 0; i < N; i++)
        {
            var list = Slots.FindWinner(played, won, ads);
            // The list stops at the prize: {2, 4} gives at = 1, a count of 2 and a hit in
            // counts[1]. Without a prize it holds three codes, and the visit is counted in the
            // last cell.
            int at = list.IndexOf(4);
            Assert.Equal(at < 0 ? 3 : at + 1, list.Count);
            // No code may occur twice in a visit, since a slot that has paid out is skipped by
            // later spins.
            Assert.Equal(list.Count, list.Distinct().Count());
            Assert.All(list, c => Assert.InRange(c, 1, 4));
            // When a first visit needs two spins, the spin before the prize must land on code 2 or
            // 3, never on code 1.
            if (played == 0 && list.Count == 2) Assert.True(list[0] is 2 or 3);
            counts[at < 0 ? 3 : at]++;
        }
        // The chances named beside the rows are running totals: c2 75 and c3 100 with 10 on the
        // first spin give shares of 10, 75 - 10 = 65 and 100 - 75 = 25 percent.
        var expected = new[] { p1, p2, p3, none };
        for (int k = 0; k < 4; k++) Assert.InRange(counts[k] / (double)N, expected[k] - 0.025, expected[k] + 0.025);
    }

    /// <summary>
    /// Code 4 depends on the second argument: with a character to win it is SKIN, without one
    /// CURRENCY_SKIN. A code outside 1 to 4, such as 9, falls back to CURRENCY_50.
    /// </summary>
    [Theory]
    [InlineData(1, true, Slots.REWARD_TYPE.CURRENCY_50)]
    [InlineData(3, true, Slots.REWARD_TYPE.CURRENCY_150)]
    [InlineData(4, true, Slots.REWARD_TYPE.SKIN)]
    [InlineData(4, false, Slots.REWARD_TYPE.CURRENCY_SKIN)]
    [InlineData(9, true, Slots.REWARD_TYPE.CURRENCY_50)]
    public void Outcome_codes_map_to_rewards(int code, bool skin, Slots.REWARD_TYPE expected) =>
        Assert.Equal(expected, Slots.GetRewardTypeForInt(code, skin));

    /// <summary>
    /// `spins` is the signal that a spin has ended and its reward has been given, so everything
    /// about the result is read after this. The limit turns a spin that never ends into a failure
    /// instead of an endless test.
    /// </summary>
    static void RunUntilClaimed(HeadlessHost host, Slots slots, int spins) =>
        Assert.True(host.RunUntil(() => slots.spins == spins, 60 * 30), "the spin did not end");

    [Fact]
    public void The_slot_machine_hides_the_screen_beneath_it_completely()
    {
        // a see-through backdrop let the menu's CUSTOMIZE show through "NO, THANKS"
        using var host = TestScene.Empty();
        var canvas = UIFactory.CreateCanvas();
        var slots = SlotsScreen.Build(canvas.Transform);
        var backdrop = slots.Transform.Find("Backdrop")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal(1f, backdrop.color.a);
        // First among its siblings, the backdrop is drawn before the panel's own content and so
        // covers only what lies beneath the panel.
        Assert.Equal(0, slots.Transform.Find("Backdrop")!.GetSiblingIndex());
    }

    [Fact]
    public void The_first_visit_offers_a_first_prize_and_a_won_character_is_unlocked_and_selected()
    {
        using var host = HeadlessHost.ForTests(seed: 5);
        var rig = ProgressionRig.Load(host, ProgressionRig.Roster());
        try
        {
            rig.director.EnterPanel<Slots>(true);
            var s = rig.slots;
            Assert.Contains(s.characterReward!.id, new[] { "joker", "boxer", "indian_girl" });
            // Opening the screen raises the "shown" counter; the "played" counter only moves with
            // a spin, as checked after OnSpinButton.
            Assert.Equal(1, Slots.GetSlotsShown());
            Assert.Equal(1, rig.Played("slotsOpen"));
            // Sorted by enum value, so the test fixes which four rewards are on offer but not
            // which slot holds which.
            var kinds = s.slots.Select(x => x.rewardType).OrderBy(x => x).ToArray();
            Assert.Equal(new[] { Slots.REWARD_TYPE.CURRENCY_50, Slots.REWARD_TYPE.CURRENCY_100, Slots.REWARD_TYPE.CURRENCY_150, Slots.REWARD_TYPE.SKIN }, kinds);
            var prizeSlot = s.slots.Single(x => x.rewardType == Slots.REWARD_TYPE.SKIN);
            Assert.Same(s.characterReward.GetAvatar(), prizeSlot.avatarTarget!.sprite);
            // On a first visit the prize comes on the first or the second spin, so only {4} or two
            // codes ending in 4 are possible.
            Assert.True(s.outcomes.SequenceEqual(new[] { 4 }) || (s.outcomes.Length == 2 && s.outcomes[1] == 4));

            // A single outcome makes this spin both the winning and the last one, which is why
            // only the next button is left at the end.
            s.outcomes = new[] { 4 };
            s.OnSpinButton();
            // The cover takes the input while the highlight runs, and must be gone again once the
            // reward has been given.
            Assert.True(s.inputCover!.ActiveSelf);
            Assert.Equal(1, Slots.GetSlotsPlayed());
            RunUntilClaimed(host, s, 1);
            Assert.False(s.inputCover.ActiveSelf);
            Assert.False(s.characterReward.locked);
            Assert.True(rig.unlocks.IsSelected(s.characterReward.id));
            Assert.Equal(1, Slots.GetCharactersUnlocked());
            Assert.Equal(1, rig.Played("slotsUnlockChar"));
            Assert.Contains(s.Transform.Children, c => c.Name.Contains("SlotExplosion"));
            Assert.Equal(1f, prizeSlot.highlight.color.a, 3); // the won slot stays lit
            Assert.True(rig.Played("slotsBleep") >= 4 * 4 + 1);

            host.RunSeconds(0.7f); // the last spin: only the next button; the burst is gone
            Assert.DoesNotContain(s.Transform.Children, c => c.Name.Contains("SlotExplosion"));
            Assert.True(s.next.blocksRaycasts);
            Assert.False(s.spinAd.blocksRaycasts || s.noThanks.blocksRaycasts || s.spinFree.blocksRaycasts);
        }
        finally { rig.Detach(); }
    }

    [Fact]
    public void Without_a_locked_slot_character_the_prize_slot_pays_the_big_star_amount()
    {
        using var host = HeadlessHost.ForTests(seed: 2);
        // No slot character is locked, so there is nothing to unlock. Three spins are recorded
        // beforehand so that this is not a first visit, and the player starts with 7 stars.
        var rig = ProgressionRig.Load(host, ProgressionRig.Roster(slotsLocked: 0), () => Slots.SetSlotsPlayed(3), currency: 7);
        try
        {
            rig.director.EnterPanel<Slots>(true);
            var s = rig.slots;
            Assert.Null(s.characterReward);
            var big = s.slots.Single(x => x.rewardType == Slots.REWARD_TYPE.CURRENCY_SKIN);
            Assert.Equal(20, big.value);
            Assert.Equal("20", big.valueLabel!.text);
            Assert.True(rig.stars.IsVisible()); // the stars header is the only one shown
            Assert.False(rig.back.IsVisible());
            s.outcomes = new[] { 4 };
            s.OnSpinButton();
            RunUntilClaimed(host, s, 1);
            // The balance is paid in full at once, 7 + 20 = 27, while the header still shows 7 and
            // catches up as the stars land, with one counter sound for each.
            Assert.Equal(27, rig.game.currency);
            Assert.Equal("7", rig.stars.value.text); // the stars fly in from the slot one by one
            // fly-in copies wait hidden in the header between fly-ins
            Assert.Equal(20, rig.stars.Transform.Children.Count(c => c.SceneObject.GetComponent<FlyInMotion>() is not null && c.SceneObject.ActiveSelf));
            host.RunSeconds(2.5f);
            Assert.Equal("27", rig.stars.value.text);
            Assert.Equal(20, rig.Played("starCounter"));
            Assert.Equal(0, Slots.GetCharactersUnlocked());
            Assert.Equal(4, Slots.GetSlotsPlayed());
            Assert.Equal(1, rig.Played("slotsUnlockStars"));
        }
        finally { rig.Detach(); }
    }

    [Fact]
    public void Without_an_ad_the_screen_waits_ignores_the_ad_button_and_offers_no_thanks_after_the_delay()
    {
        // Each frame lasts 0.05 s, so the waits below are whole numbers of frames: 0.55 s is 11.
        using var host = HeadlessHost.ForTests(seed: 3, frameDelta: 0.05f);
        var rig = ProgressionRig.Load(host, ProgressionRig.Roster(), () => Slots.SetSlotsPlayed(1));
        try
        {
            rig.director.EnterPanel<Slots>(true);
            var s = rig.slots;
            // The prize waits on the second spin, so one spin is left after the first and the
            // screen starts looking for an ad to offer.
            s.outcomes = new[] { 1, 4 };
            s.OnSpinButton();
            RunUntilClaimed(host, s, 1);
            host.RunSeconds(0.55f);
            Assert.True(s.checkingForAd);
            Assert.Equal("10", s.adDelayText!.text);
            host.RunSeconds(2f);
            // Two seconds after showing 10 the countdown shows 8, one step per second.
            Assert.Equal("8", s.adDelayText.text);
            Assert.False(s.spinAd.blocksRaycasts);
            s.OnSpinAgainButton(); // ignored while waiting
            Assert.Equal(1, s.spins);
            Assert.Equal(0, Slots.GetSpinAdsWatched());
            Assert.False(s.noThanks.blocksRaycasts);
            // The buttons were updated within the first 0.55 s, so at least 2 + 1.6 = 3.6 s have
            // passed since then, just over the 3.5 s needed. At 2 s the button still had to be
            // off.
            host.RunSeconds(1.6f); // delay 3 s + fade 0.5 s after the button update
            Assert.True(s.noThanks.blocksRaycasts);
            Assert.Equal(1f, s.noThanks.alpha, 3);
            // Together with the earlier waits this is more than 13 s, well past the end of a
            // countdown from 10.
            host.RunSeconds(9f);
            Assert.Equal("", s.adDelayText.text); // the countdown went blank and keeps polling
            Assert.True(s.checkingForAd);
        }
        finally { rig.Detach(); }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_reloads_the_scene_and_the_pending_countdown_never_touches_the_old_screen(bool next)
    {
        using var host = HeadlessHost.ForTests(seed: 4, frameDelta: 0.05f);
        var rig = ProgressionRig.Load(host, ProgressionRig.Roster(), () => Slots.SetSlotsPlayed(1));
        // An exception that is logged inside the running scene would not fail the test by itself,
        // so the log is captured here and searched at the end.
        var errors = UnlockRig.CaptureLog(out var detach);
        try
        {
            rig.director.EnterPanel<Slots>(true);
            // Keeps hold of the first screen, because rig.slots refers to the new one after the
            // reload.
            var old = rig.slots;
            old.outcomes = new[] { 1, 4 };
            old.OnSpinButton();
            RunUntilClaimed(host, old, 1);
            host.RunSeconds(0.6f);
            Assert.True(old.checkingForAd); // the countdown polls once a second

            if (next) old.OnNextButton();
            else old.OnNoThanksButton();
            // Three seconds cover several of the one-second polls, so a countdown left over from
            // the old screen would have time to run and log its error.
            host.RunSeconds(3f);
            Assert.False(old.IsAlive());
            Assert.NotSame(old, rig.slots); // the scene was built again
            Assert.Equal(next ? 1 : 0, rig.Played("slotsClose"));
            Assert.DoesNotContain(errors, l => l.StartsWith("Exception", StringComparison.Ordinal));
        }
        finally { rig.Detach(); detach(); }
    }
}

/// <summary>
/// Covers the spins that need an ad. The game runs on the kit's own host, so ads and slot machine
/// share one clock and kit.Run moves both.
/// </summary>
public class SlotsAdTests : IDisposable
{
    public void Dispose() => TestScene.ClearRegistry();

    static PublisherTestKit StartKit()
    {
        var kit = new PublisherTestKit();
        var config = new RemoteConfig
        {
            ads_places = new[]
            {
                new RemoteConfigAdsPlace { place = Slots.AD_PLACE_EXTRA_SPIN, group = "g", status = "always" },
                new RemoteConfigAdsPlace { place = Customize.AD_PLACE_FREE_CURRENCY, group = "g", status = "always" },
            },
            ads_groups = new[] { new RemoteConfigAdsGroup { group = "g", skip_period_duration = 600, skip_period_limit = 100 } },
            ads_settings = new RemoteConfigAdsSettings { banner_placement = "b", interstitial_placement = "i", rewarded_placement = "r" },
        };
        // The configuration must be in place before Start. After that, the network being ready is
        // not enough: the extra-spin place itself must have an ad, or the first spin would end in
        // the countdown. The caller disposes the kit.
        kit.WritePackaged(config);
        kit.Start();
        kit.RunUntilAdsReady();
        Assert.True(kit.RunUntil(() => TuloKit.isRewardedAvailable(Slots.AD_PLACE_EXTRA_SPIN)));
        return kit;
    }

    /// <summary>
    /// One spin is recorded beforehand, so the visit is not a first one; tests that count spins
    /// therefore start from 1.
    /// </summary>
    internal static ProgressionRig Load(PublisherTestKit kit, int currency = 0)
    {
        var rig = ProgressionRig.Load(kit.Host, ProgressionRig.Roster(), () => Slots.SetSlotsPlayed(1), currency);
        return rig;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_extra_spin_costs_a_watched_ad_and_an_ad_closed_early_changes_nothing(bool watch)
    {
        using var kit = StartKit();
        var rig = Load(kit);
        try
        {
            rig.director.EnterPanel<Slots>(true);
            var s = rig.slots;
            // The first spin pays 10 stars and the second would bring the character, so the two
            // cases differ clearly in what the ad unlocks.
            s.outcomes = new[] { 2, 4 };
            s.OnSpinButton();
            Assert.True(kit.RunUntil(() => s.spins == 1));
            var first = s.slots.Single(x => x.rewardType == Slots.REWARD_TYPE.CURRENCY_100);
            Assert.Equal(10, rig.game.currency);
            kit.Run(0.6f);
            Assert.True(s.spinAd.blocksRaycasts);
            // With an ad at hand the button is usable at once and no countdown starts, unlike on a
            // screen without one.
            Assert.False(s.checkingForAd);

            s.OnSpinAgainButton();
            // The card is closed after 2.1 s to count as watched, and after 1 s to count as closed
            // early.
            kit.Run(watch ? 2.1f : 1f);
            Assert.True(kit.Network.CloseActiveCard());
            kit.Run(0.3f); // the claimed slot's highlight has faded out
            if (!watch)
            {
                Assert.False(first.claimed);
                // The counter began at 1 and the first spin made it 2, so taking 1 away leaves the
                // one spin of this visit.
                Assert.Equal((1, 0, 1), (s.spins, Slots.GetSpinAdsWatched(), Slots.GetSlotsPlayed() - 1));
                Assert.True(s.spinAd.blocksRaycasts);
                return;
            }
            // The slot is marked as claimed when the extra spin is granted, not when its reward
            // was paid, which is why the unwatched case above still finds it unclaimed.
            Assert.True(first.claimed);
            Assert.Equal(1, Slots.GetSpinAdsWatched());
            // Keeps the brightest value seen at any poll, so lighting up even briefly during the
            // second run would show. The slot must be dark before this starts, hence the short
            // wait after closing the ad.
            float lit = 0f;
            Assert.True(kit.RunUntil(() =>
            {
                lit = MathF.Max(lit, first.highlight.color.a);
                return s.spins == 2;
            }, 10));
            Assert.Equal(0f, lit); // claimed slots are skipped by the run
            Assert.Equal(3, Slots.GetSlotsPlayed()); // spins, not visits
            Assert.False(s.characterReward!.locked);
            // The second spin unlocks the character and adds no stars, so the 10 from the first
            // spin stay as they are.
            Assert.Equal(10, rig.game.currency);
        }
        finally { rig.Detach(); }
    }
    [Fact]
    public void A_visit_without_the_prize_pays_three_small_rewards_and_never_lands_on_the_prize_slot()
    {
        using var kit = StartKit();
        var rig = Load(kit);
        try
        {
            rig.director.EnterPanel<Slots>(true);
            var s = rig.slots;
            // There is no 4 in the list, so all three spins are used up and only the three
            // currency slots pay.
            s.outcomes = new[] { 1, 3, 2 };
            var prize = s.slots.Single(x => x.rewardType == Slots.REWARD_TYPE.SKIN);
            float prizeLit = 0f;
            // Waits for a spin and, with every poll, notes the prize slot's brightest moment. Each
            // spin has to be awaited through this function, or that part of the run is not
            // recorded.
            bool SpinEnded(int spins) => kit.RunUntil(() =>
            {
                prizeLit = MathF.Max(prizeLit, prize.highlight.color.a);
                return s.spins == spins;
            }, 30);

            s.OnSpinButton();
            Assert.True(SpinEnded(1));
            for (int spin = 2; spin <= 3; spin++)
            {
                kit.Run(0.6f);
                Assert.True(s.spinAd.blocksRaycasts);
                // The slot won by the spin before: for spin 3 the index is 1, the code is 3 and
                // the reward is CURRENCY_150.
                var won = s.slots.Single(x => x.rewardType == Slots.GetRewardTypeForInt(s.outcomes[spin - 2], true));
                Assert.Equal(1f, won.highlight.color.a, 3); // the run's last step stays lit until the extra spin
                s.OnSpinAgainButton();
                kit.Run(2.1f);
                Assert.True(kit.Network.CloseActiveCard());
                Assert.True(SpinEnded(spin));
                Assert.True(won.claimed);
            }
            kit.Run(0.6f);
            Assert.True(prizeLit > 0f); // the run passes over the prize slot...
            Assert.False(prize.claimed); // ...but never stops on it
            Assert.True(s.next.blocksRaycasts);
            Assert.False(s.spinAd.blocksRaycasts);
            Assert.True(s.characterReward!.locked);
            Assert.Equal(0, Slots.GetCharactersUnlocked());
            // The amounts stand in the order of the outcomes: code 1 pays 5, code 3 pays 15 and
            // code 2 pays 10.
            Assert.Equal(5 + 15 + 10, rig.game.currency);
            Assert.Equal(1 + 3, Slots.GetSlotsPlayed());
            // The first spin is free, so three spins cost two ads.
            Assert.Equal(2, Slots.GetSpinAdsWatched());
        }
        finally { rig.Detach(); }
    }
}
