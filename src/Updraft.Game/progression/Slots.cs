/*
 * Runs a reward visit from a list of outcome codes fixed in `Show`. `OnSpinButton` and
 * `OnSpinAgainButton` lead to `Spin`, which plays the highlight run and, once that has ended,
 * calls `OnRewardClaimed` to pay out and bring the buttons back. `spins` indexes `outcomes` and,
 * with ad availability, decides which buttons `UpdateViewState` shows. While an ad is missing,
 * `CountdownStep` polls each second and returns to `UpdateViewState`. Stored counters carry the
 * player's history into the odds of later visits.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The slot-machine reward screen: a row of slots with three star amounts and one prize (a locked
/// character when there is one, else a larger star amount). A highlight runs over the slots like a
/// roulette and stops on the won slot. The wins of a whole visit are decided when the screen opens;
/// the first spin is free, each further one costs a rewarded ad.
/// </summary>
public class Slots : UIPanel
{
    /// <summary>
    /// These values are not the outcome codes of `FindWinner`: code 1 means `CURRENCY_50`, whose
    /// value is 0. Convert with `GetRewardTypeForInt` instead of casting. The star amounts come
    /// from the remote config, not from the numbers in the names.
    /// </summary>
    public enum REWARD_TYPE
    {
        CURRENCY_50 = 0,
        CURRENCY_100 = 1,
        CURRENCY_150 = 2,
        SKIN = 3,
        CURRENCY_SKIN = 4,
    }

    public const string AD_PLACE_EXTRA_SPIN = "ad_rewarded_extra_slots_spin";

    /// <summary>
    /// Keys of the stored counters. Renaming one makes its counter start again from 0, which also
    /// changes the odds in `FindWinner` and the choice of first prize.
    /// </summary>
    public static string DATA_SLOTS_PLAYED = "SLOTS_PLAYED";
    public static string DATA_CHARACTERS_UNLOCKED = "SLOTS_CHARACTERS_UNLOCKED";
    public static string DATA_SPIN_ADS_WATCHED = "SLOTS_SPIN_ADS_WATCHED";
    public static string DATA_SLOTS_SHOWN = "SLOTS_SHOWN";

    const float BUTTON_FADE = 0.5f;
    const float NO_AD_FADE = 0.25f;
    const float CLAIM_DELAY = 0.25f;
    const float BUTTONS_AFTER_CLAIM = 0.5f;
    /// <summary>
    /// Longer than the slot's 0.25 s claimed fade, so the next run starts after the old win is
    /// covered.
    /// </summary>
    const float EXTRA_SPIN_DELAY = 0.325f;
    const int AD_COUNTDOWN = 10;

    public SceneObject? inputCover;
    public Slot[] slots = Array.Empty<Slot>();
    public CanvasGroup spinFree = null!;
    public CanvasGroup spinAd = null!;
    public CanvasGroup noThanks = null!;
    public CanvasGroup next = null!;
    public CanvasGroup noAdAnimation = null!;
    public Image? adDelaySpin;
    public Text? adDelayText;
    public BlikAnimationListener? blik;
    public SceneObject? slotExplosionEffectPrefab;

    /// <summary>The decided outcome codes of this visit, one per spin.</summary>
    public int[] outcomes = Array.Empty<int>();
    /// <summary>Spins completed in this visit.</summary>
    public int spins;
    /// <summary>
    /// True while the ad poll is running. It blocks the extra-spin button and stops
    /// `UpdateViewState` from starting a second poll.
    /// </summary>
    public bool checkingForAd;
    public bool spinning;
    /// <summary>The visit's prize: the roster record itself, not a copy.</summary>
    [NonSerialized] public CharacterUnlockData? characterReward;

    // ---- stored counters ----

    public static int GetSlotsPlayed() => SettingsStore.GetInt(DATA_SLOTS_PLAYED, 0);
    public static void SetSlotsPlayed(int value) => SettingsStore.SetInt(DATA_SLOTS_PLAYED, value);
    public static int GetCharactersUnlocked() => SettingsStore.GetInt(DATA_CHARACTERS_UNLOCKED, 0);
    public static void SetCharactersUnlocked(int value) => SettingsStore.SetInt(DATA_CHARACTERS_UNLOCKED, value);
    public static int GetSpinAdsWatched() => SettingsStore.GetInt(DATA_SPIN_ADS_WATCHED, 0);
    public static void SetSpinAdsWatched(int value) => SettingsStore.SetInt(DATA_SPIN_ADS_WATCHED, value);
    public static int GetSlotsShown() => SettingsStore.GetInt(DATA_SLOTS_SHOWN, 0);
    public static void SetSlotsShown(int value) => SettingsStore.SetInt(DATA_SLOTS_SHOWN, value);

    /// <summary>
    /// `SKIN` falls to the default and is worth 0 stars; its payout is the unlock in
    /// `OnRewardClaimed`.
    /// </summary>
    public static int GetCurrencyAmountForReward(REWARD_TYPE type) => type switch
    {
        REWARD_TYPE.CURRENCY_50 => TuloKitConfigAccess.GetSlotsCurrencyReward0(),
        REWARD_TYPE.CURRENCY_100 => TuloKitConfigAccess.GetSlotsCurrencyReward1(),
        REWARD_TYPE.CURRENCY_150 => TuloKitConfigAccess.GetSlotsCurrencyReward2(),
        REWARD_TYPE.CURRENCY_SKIN => TuloKitConfigAccess.GetSlotsCurrencyReward3(),
        _ => 0,
    };

    /// <summary>
    /// Code 4 is the prize, and its type depends on whether a character was found for this visit.
    /// `Spin` and `OnSpinAgainButton` must pass the same answer, or the slot to cover would not
    /// match the one that was won.
    /// </summary>
    public static REWARD_TYPE GetRewardTypeForInt(int t, bool skinAvailable) => t switch
    {
        1 => REWARD_TYPE.CURRENCY_50,
        2 => REWARD_TYPE.CURRENCY_100,
        3 => REWARD_TYPE.CURRENCY_150,
        4 => skinAvailable ? REWARD_TYPE.SKIN : REWARD_TYPE.CURRENCY_SKIN,
        _ => REWARD_TYPE.CURRENCY_50,
    };

    /// <summary>
    /// The outcome codes of one visit: the prize (code 4) on the first, second or third spin, or three
    /// small rewards without it, from the remote chances and the player's slot history.
    /// </summary>
    public static List<int> FindWinner(int slotsPlayed, int charactersUnlocked, int spinAdsWatched)
    {
        // One roll from 1 to 100 is compared with `c1`, `c2` and `c3` in turn, so these are
        // cumulative limits, not separate chances. With 10, 30 and 60, the prize comes on spin one
        // for rolls 1 to 10, on spin two for 11 to 30, on spin three for 31 to 60, and otherwise
        // not at all.
        int r = Rng.Range(1, 101);
        int c1 = TuloKitConfigAccess.GetSlots1SpinChance();
        int cf = TuloKitConfigAccess.GetSlots1SpinChanceFirstTime();
        int c2 = TuloKitConfigAccess.GetSlots2SpinChance();
        int c3 = TuloKitConfigAccess.GetSlots3SpinChance();

        if (TuloKitConfigAccess.GetSlotsSpecialRulesEnabled())
        {
            // Shifts the limits by the number of characters won here. With one won, `c2` becomes
            // 100, so the prize comes by the second spin. From six to nine, both limits drop by 20
            // until enough ads have been watched: with six won, 5 ads still lower them and 6 do
            // not. Other counts leave the config values as they are.
            switch (charactersUnlocked)
            {
                case 1: c2 = 100; break;
                case 2: c2 += 35; c3 += 30; break;
                case 3: c2 += 10; c3 += 30; break;
                case 4: c2 += 10; c3 += 20; break;
                case 5: c3 += 10; break;
                case 6: if (spinAdsWatched < 6) { c2 -= 20; c3 -= 20; } break;
                case 7: if (spinAdsWatched < 9) { c2 -= 20; c3 -= 20; } break;
                case 8: if (spinAdsWatched < 12) { c2 -= 20; c3 -= 20; } break;
                case 9: if (spinAdsWatched < 15) { c2 -= 20; c3 -= 20; } break;
            }
        }

        // The first small reward reuses the same roll, so it is tied to the limits above: a roll
        // of 45 gives code 2, and any roll above 60 gives code 3.
        int x = r <= 20 ? 1 : r <= 60 ? 2 : 3;

        // Before the very first spin just `cf` counts, and the prize comes by the second spin.
        // With `cf` at 30, a roll of 30 gives {4}, 40 gives {2, 4} and 70 gives {3, 4}.
        if (slotsPlayed == 0)
            return r > cf ? new List<int> { r <= 50 ? 2 : 3, 4 } : new List<int> { 4 };
        if (r <= c1) return new List<int> { 4 };
        if (r <= c2) return new List<int> { x, 4 };
        if (r <= c3)
        {
            bool f = Rng.Range(0, 2) == 1;
            // Picks one of the two small codes other than `x`, so no code repeats within a visit.
            // This matters because a won slot is covered and left out of later runs. A roll giving
            // `x` = 2 with `f` true yields {2, 1, 4}.
            int y = x switch
            {
                1 => f ? 3 : 2,
                2 => f ? 1 : 3,
                _ => f ? 2 : 1,
            };
            return new List<int> { x, y, 4 };
        }
        // No prize this time: the three small rewards in an order that starts with `x`.
        bool coin = Rng.Range(0, 2) == 1;
        return x switch
        {
            1 => coin ? new List<int> { 1, 3, 2 } : new List<int> { 1, 2, 3 },
            2 => coin ? new List<int> { 2, 3, 1 } : new List<int> { 2, 1, 3 },
            _ => coin ? new List<int> { 3, 2, 1 } : new List<int> { 3, 1, 2 },
        };
    }

    // ---- visit ----

    public override void Show(bool with_animation)
    {
        // Must come before the first spin is counted: both this call and `FindWinner` treat a
        // stored count of 0 as the player's first time.
        InitSlots();
        base.Show(with_animation);
        // Reset before `UpdateViewState`, which shows the free-spin button just when `spins` is 0.
        spins = 0;
        outcomes = FindWinner(GetSlotsPlayed(), GetCharactersUnlocked(), GetSpinAdsWatched()).ToArray();
        UpdateViewState(false);
        owner.EnterHeader<Stars>(UIDirector.HeaderLocation.ALL, true);
        if (noAdAnimation is not null) noAdAnimation.alpha = 0f;
        checkingForAd = false;
        StaticHelper.audio.slotsOpen.Play();
        SetSlotsShown(GetSlotsShown() + 1);
    }

    void InitSlots()
    {
        var unlocks = StaticHelper.characterUnlockSystem;
        if (unlocks is null) characterReward = null; // a partial scene without the roster
        else if (GetSlotsPlayed() == 0)
        {
            var firstPrizes = CharacterRoster.FirstSlotsPrizes;
            characterReward = unlocks.GetCharacterById(firstPrizes[Rng.Range(0, firstPrizes.Count)]);
        }
        else
        {
            characterReward = unlocks.GetCharacterForSlots();
        }

        // Holds the three star types and one prize type, so `SKIN` and `CURRENCY_SKIN` cannot both
        // appear. The choice must agree with `GetRewardTypeForInt`, or code 4 would look for a
        // slot that is not there.
        var pool = new List<REWARD_TYPE>
        {
            REWARD_TYPE.CURRENCY_50,
            REWARD_TYPE.CURRENCY_100,
            REWARD_TYPE.CURRENCY_150,
            characterReward is not null ? REWARD_TYPE.SKIN : REWARD_TYPE.CURRENCY_SKIN,
        };
        foreach (var slot in slots)
        {
            var type = pool.ExtractRandomValue(true);
            slot.SetReward(type);
            if (slot.rewardType == REWARD_TYPE.SKIN) slot.SetCharacterAvatar(characterReward?.GetAvatar());
            slot.SetHighlighted(false, false);
            slot.SetClaimed(false, false);
        }
    }

    void Spin()
    {
        // Stops once the decided outcomes are used up, which also keeps the index below in range.
        if (spins >= outcomes.Length) return;
        // Counted per spin and at its start, so a spin that is cut short still counts.
        SetSlotsPlayed(GetSlotsPlayed() + 1);
        var type = GetRewardTypeForInt(outcomes[spins], characterReward is not null);
        inputCover?.SetActive(true);
        float d = PlayHighlightAnimation(type);
        // Timers aim at the panel's object, not the panel: a show or hide of the panel kills its own tweens.
        Tweens.DelayedCall(d + CLAIM_DELAY, () =>
        {
            inputCover?.SetActive(false);
            // Raised before the payout, because `OnRewardClaimed` compares it with the number of
            // outcomes to see whether this was the last spin.
            spins++;
            OnRewardClaimed(type);
        }, realTime: true).SetTarget(SceneObject);
    }

    /// <summary>Four rounds over the unclaimed slots, slowing down, ending on the first slot of the type; returns its length.</summary>
    float PlayHighlightAnimation(REWARD_TYPE type)
    {
        var open = new List<Slot>();
        int before = 0;
        bool targetSeen = false;
        foreach (var slot in slots)
        {
            // Tested before the claimed check, so counting stops at the target. `before` is then
            // the target's index in `open`.
            if (!targetSeen && slot.rewardType == type) targetSeen = true;
            if (slot.claimed) continue;
            if (!targetSeen) before++;
            open.Add(slot);
        }
        if (open.Count == 0) return 0f;

        // The last step lands on index `(n - 1) % open.Count`, which equals `before`. With 4 open
        // slots and the target third, `before` is 2, `n` is 19, and 18 % 4 is 2.
        int n = before + 4 * open.Count + 1;
        float s = 0f;
        for (int k = 1; k <= n; k++)
        {
            var slot = open[(k - 1) % open.Count];
            float hold = Interp.SineOut(0.075f, 0.5f, (float)k / n);
            bool lastStep = k == n;
            // Aimed at the slot's object because `SetHighlighted` kills the tweens on the
            // highlight and the transform; the queued steps must survive that. Each step is its
            // own sequence, delayed by the sum of the earlier holds.
            var seq = Tweens.Sequence().SetTarget(slot.SceneObject);
            seq.AppendInterval(s);
            seq.AppendCallback(() => slot.SetHighlighted(true, true));
            seq.AppendInterval(hold);
            // The last step stays lit to mark the win until `OnSpinAgainButton` turns it off.
            if (!lastStep) seq.AppendCallback(() => slot.SetHighlighted(false, true));
            s += hold;
        }
        return s;
    }

    void OnRewardClaimed(REWARD_TYPE type)
    {
        bool last = spins == outcomes.Length;
        // `last` is worked out now and captured, so the delayed call uses the state of this spin.
        Tweens.DelayedCall(BUTTONS_AFTER_CLAIM, () => UpdateViewState(last), realTime: true).SetTarget(SceneObject);
        // Cleared before the restart below, since `ShouldContinueBlik` answers from it.
        spinning = false;
        blik?.RestartAnimation();

        var pos = Vector3.Zero;
        foreach (var slot in slots)
            if (slot.rewardType == type) pos = slot.Transform.Position;

        SoundEffect sound;
        if (type == REWARD_TYPE.SKIN && characterReward is not null)
        {
            var unlocks = StaticHelper.characterUnlockSystem;
            unlocks.UnlockCharacter(characterReward.id);
            unlocks.SelectCharacter(characterReward.id);
            SetCharactersUnlocked(GetCharactersUnlocked() + 1);
            sound = StaticHelper.audio.slotsUnlockChar;
        }
        else
        {
            int amount = GetCurrencyAmountForReward(type);
            // The stars are added to the total first; the flight that follows is just for show.
            ProgressionServices.GainCurrency(amount);
            ProgressionServices.ShowUIStars(owner, amount, pos);
            sound = StaticHelper.audio.slotsUnlockStars;
        }
        sound.Play();
        if (slotExplosionEffectPrefab is not null)
            SceneObject.Instantiate(slotExplosionEffectPrefab, pos, Quaternion.Identity, Transform);
    }

    void UpdateViewState(bool last)
    {
        bool a = TuloKit.isRewardedAvailable(AD_PLACE_EXTRA_SPIN);
        // The wait applies between spins: the first is free and nothing follows the last. `OnNoAd`
        // comes back here through `CountdownStep` with the flag already set, and the return ends
        // that inner call. Later polls return here too, so they do not restart the button fades
        // each second.
        if (!a && spins > 0 && !last)
        {
            if (checkingForAd) return;
            checkingForAd = true;
            OnNoAd();
        }
        else
        {
            checkingForAd = false;
        }
        if (!ButtonsWired) return;

        foreach (var g in Buttons)
        {
            Tweens.Kill(g);
            // Every group stops taking clicks first; the branch below reopens the one that
            // applies.
            g.blocksRaycasts = false;
        }
        noThanks.alpha = 0f;
        next.alpha = 0f;

        if (last)
        {
            next.blocksRaycasts = true;
            spinFree.TweenAlpha(0f, BUTTON_FADE);
            spinAd.TweenAlpha(0f, BUTTON_FADE);
            noThanks.TweenAlpha(0f, BUTTON_FADE);
            next.TweenAlpha(1f, BUTTON_FADE);
        }
        else if (spins > 0)
        {
            Tweens.Kill(noAdAnimation);
            if (a)
            {
                spinAd.blocksRaycasts = true;
                spinAd.TweenAlpha(1f, BUTTON_FADE);
                noAdAnimation.TweenAlpha(0f, NO_AD_FADE);
            }
            else
            {
                spinAd.blocksRaycasts = false;
                spinAd.TweenAlpha(0f, BUTTON_FADE);
                noAdAnimation.TweenAlpha(1f, NO_AD_FADE);
            }
            spinFree.TweenAlpha(0f, BUTTON_FADE);
            next.TweenAlpha(0f, BUTTON_FADE);
            var group = noThanks;
            noThanks.TweenAlpha(1f, BUTTON_FADE).SetDelay(TuloKitConfigAccess.GetSlotsNoThanksDelay())
                .OnComplete(() => group.blocksRaycasts = true);
        }
        else
        {
            spinFree.blocksRaycasts = true;
            spinFree.TweenAlpha(1f, BUTTON_FADE);
            spinAd.TweenAlpha(0f, BUTTON_FADE);
            noThanks.TweenAlpha(0f, BUTTON_FADE);
            next.TweenAlpha(0f, BUTTON_FADE);
        }
    }

    CanvasGroup[] Buttons => new[] { spinFree, spinAd, noThanks, next };

    bool ButtonsWired => spinFree is not null && spinAd is not null && noThanks is not null && next is not null && noAdAnimation is not null;

    /// <summary>The waiting state: a spinner and a countdown while no extra-spin ad is available.</summary>
    void OnNoAd()
    {
        checkingForAd = true;
        if (noAdAnimation is not null)
        {
            Tweens.Kill(noAdAnimation);
            noAdAnimation.TweenAlpha(1f, NO_AD_FADE);
        }
        if (adDelaySpin is not null)
        {
            // Never stack the endless spin of an earlier wait.
            Tweens.Kill(adDelaySpin.Transform);
            adDelaySpin.Transform.TweenLocalRotateZBy(-360f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        }
        if (adDelayText is not null) adDelayText.text = AD_COUNTDOWN.ToString();
        CountdownStep(AD_COUNTDOWN);
    }

    void CountdownStep(int t)
    {
        // Below 1 the label goes blank, but polling goes on each second with a falling `t` until
        // an ad is ready.
        if (adDelayText is not null) adDelayText.text = t > 0 ? string.Format("{0}", t) : "";
        if (!TuloKit.isRewardedAvailable(AD_PLACE_EXTRA_SPIN))
            Tweens.DelayedCall(1f, () => CountdownStep(t - 1), realTime: true).SetTarget(SceneObject);
        // Once an ad is available this clears `checkingForAd` and shows the ad button. Passing
        // false is right because a wait starts just when spins remain.
        UpdateViewState(false);
    }

    void HideAllButtons()
    {
        if (!ButtonsWired) return;
        foreach (var g in Buttons)
        {
            Tweens.Kill(g);
            g.TweenAlpha(0f, 0.25f);
            g.blocksRaycasts = false;
        }
    }

    void FadeOutNoThanks()
    {
        if (noThanks is null) return;
        noThanks.blocksRaycasts = false;
        Tweens.Kill(noThanks);
        noThanks.TweenAlpha(0f, 0.1f);
    }

    // ---- buttons ----

    public void OnSpinButton()
    {
        spinning = true;
        Spin();
        FadeOutNoThanks();
        HideAllButtons();
        StaticHelper.audio.slotsUnlockStart.Play();
    }

    public void OnSpinAgainButton()
    {
        if (checkingForAd) return;
        TuloKit.showRewarded(AD_PLACE_EXTRA_SPIN, watched =>
        {
            // The ad may close after the scene has gone.
            if (!watched || !this.IsAlive() || spins <= 0 || spins >= outcomes.Length) return;
            spinning = true;
            var previous = GetRewardTypeForInt(outcomes[spins - 1], characterReward is not null);
            foreach (var slot in slots)
            {
                if (slot.rewardType != previous) continue;
                slot.SetClaimed(true, true);
                slot.SetHighlighted(false, true);
            }
            // Covers input already during the delay, before `Spin` does so itself.
            inputCover?.SetActive(true);
            Tweens.DelayedCall(EXTRA_SPIN_DELAY, Spin, realTime: true).SetTarget(SceneObject);
            FadeOutNoThanks();
            HideAllButtons();
            // Counted once the ad was watched. The current outcomes are fixed, so it affects later
            // visits.
            SetSpinAdsWatched(GetSpinAdsWatched() + 1);
        });
    }

    public void OnNextButton()
    {
        ProgressionServices.Restart();
        // The sound outlives the scene reload; the effect is a shared asset.
        var close = StaticHelper.audio.slotsClose;
        Tweens.DelayedCall(0.05f, () => close.Play(), realTime: true);
    }

    public void OnNoThanksButton() => ProgressionServices.Restart();

    public void OnRerun()
    {
        Hide(false);
        owner.EnterPanel<Slots>(true);
    }

    public bool ShouldContinueBlik() => !spinning;
}
