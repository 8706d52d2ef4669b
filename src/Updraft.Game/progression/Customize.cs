/*
 * Shows the roster as two pages of tiles and sells random star characters. Init fixes the page
 * order, star page at 0 and slot page at 1, and Show, OnUnlockDataChanged and RunUnlockHighlight
 * index pages by it. CharacterUnlockSystem owns the lock states and the selection; its
 * OnDataChanged event comes back here to refresh the tiles. While an unlock run plays,
 * dataUpdateAllowed holds those refreshes back and inputBlocker is active, until the delayed call
 * in OnRandomUnlockButton or the next Show resets both.
 */
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The character shop: the roster as tiles on two swipeable pages (starters and star characters
/// first, slot-machine characters second). Tapping an owned tile selects it and swaps the player's
/// character; the random-unlock button buys a random locked star character with a roulette run over
/// the locked tiles; the free-stars button pays stars for a rewarded ad.
/// </summary>
public class Customize : UIPanel
{
    /// <summary>
    /// The numbers are not page indexes: CURRENCY is 2 but sits on page 0, SLOTS is 1 and sits on
    /// page 1. CustomizeInfoView.EnterView compares them with each view's partType.
    /// </summary>
    public enum PAGE_TYPE
    {
        NONE = 0,
        SLOTS = 1,
        CURRENCY = 2,
    }

    public const string AD_PLACE_FREE_CURRENCY = "ad_rewarded_free_currency";
    const float UNLOCK_FINISH_DELAY = 0.25f;
    static IReadOnlyList<string> SpecialUnlocks => CharacterRoster.FirstStarUnlocks;
    /// <summary>
    /// When exactly this many star characters are locked, a purchase draws from SpecialUnlocks
    /// instead of from the whole locked set.
    /// </summary>
    const int SPECIAL_UNLOCK_LOCKED_COUNT = CharacterRoster.STAR_CHARACTERS;

    public CustomizeInfoView customizeInfo = null!;
    public UIPagedScroll pagedScroll = null!;
    public Image? avatarImage;
    /// <summary>The selected character's name under its portrait.</summary>
    public Text? avatarName;
    public SceneObject? inputBlocker;
    public SceneObject? prefabCustomizePage;
    public SceneObject? prafabCustomizePageBubble;
    public Transform? parentCustomizePage;
    public Transform? parentCustomizePageBubble;
    public Material? crossFadeMat;
    public Material? defaultAvatarMaterial;

    /// <summary>
    /// False during an unlock run, so that OnUnlockDataChanged ignores events and the tiles keep
    /// their old look until the run ends.
    /// </summary>
    public bool dataUpdateAllowed = true;
    public List<CustomizePage> pages = new();
    public List<CustomizePageBubble> bubbles = new();

    protected override void OnSetup()
    {
        base.OnSetup();
        // A partial scene (no roster) leaves the shop empty.
        if (StaticHelper.characterUnlockSystem is not { } unlocks) return;
        Init();
        unlocks.OnDataChanged += OnUnlockDataChanged;
    }

    /// <summary>
    /// Takes back the subscription from OnSetup, or the longer-lived event would keep calling a
    /// destroyed panel. Removing a handler that was not added does nothing.
    /// </summary>
    protected override void OnDestroy()
    {
        if (StaticHelper.characterUnlockSystem is { } unlocks) unlocks.OnDataChanged -= OnUnlockDataChanged;
    }

    /// <summary>Starters at the front of the first list (reverse roster order), star characters after them; slot characters in the second.</summary>
    public static void SortRoster(CharacterUnlockData[] roster, out List<CharacterUnlockData> first, out List<CharacterUnlockData> second)
    {
        first = new List<CharacterUnlockData>();
        second = new List<CharacterUnlockData>();
        foreach (var c in roster)
        {
            switch (c.unlockType)
            {
                // Inserting at the front reverses the starters: starters A, B and star characters
                // C, D give B, A, C, D. The last starter, which is also the default selection,
                // thus gets the first tile. BLOCKED entries match no case and land in neither
                // list.
                case CHARACTER_UNLOCK_TYPE.STARTER: first.Insert(0, c); break;
                case CHARACTER_UNLOCK_TYPE.CURRENCY: first.Add(c); break;
                case CHARACTER_UNLOCK_TYPE.SLOTS: second.Add(c); break;
            }
        }
    }

    public void Init()
    {
        SortRoster(StaticHelper.characterUnlockSystem.characters, out var first, out var second);
        if (prefabCustomizePage is null) return;
        pages.Clear();
        bubbles.Clear();
        // The order counts: the list filled first must become pages[0], because later refreshes
        // pair lists with pages by position.
        CreatePage(first, PAGE_TYPE.CURRENCY);
        CreatePage(second, PAGE_TYPE.SLOTS);
        UpdateViewForPageNumber(0);
    }

    void CreatePage(List<CharacterUnlockData> list, PAGE_TYPE type)
    {
        var page = SceneObject.Instantiate(prefabCustomizePage!, parentCustomizePage).GetComponent<CustomizePage>()!;
        // Must precede InitWithData, which hands this reference on to each tile it creates.
        page.customizePanel = this;
        page.InitWithData(list, type);
        pages.Add(page);
        if (prafabCustomizePageBubble is not null)
        {
            var bubble = SceneObject.Instantiate(prafabCustomizePageBubble, parentCustomizePageBubble).GetComponent<CustomizePageBubble>();
            if (bubble is not null)
            {
                // Read before the bubble is added, so it equals the bubble's own position; a local
                // per call gives each listener its own number.
                int index = bubbles.Count;
                bubble.button?.onClick.AddListener(() => OnPageBubble(index));
                bubbles.Add(bubble);
            }
        }
    }

    public override void Show(bool with_animation)
    {
        base.Show(with_animation);
        owner.EnterHeader<BackButton>(UIDirector.HeaderLocation.LEFT, true);
        owner.EnterHeader<Stars>(UIDirector.HeaderLocation.RIGHT, true);
        owner.ExitAllCenterHeaders(true);

        if (owner.GetHeader<BackButton>() is { } back)
        {
            back.OnActivate = OnExitButton;
            back.allowed = true;
        }

        var selected = StaticHelper.characterUnlockSystem?.GetCharacterBySelected();
        if (pagedScroll is not null)
        {
            // Opens on the page holding the selected character; a missing selection falls to page
            // 0. The jump is not animated, and the lower area and the dots are then set from the
            // page reached.
            pagedScroll.ScrollToPage(selected?.unlockType == CHARACTER_UNLOCK_TYPE.SLOTS ? 1 : 0, false);
            UpdateViewForPageNumber(pagedScroll.currentPage);
        }

        // Together with the back button above, this clears whatever state an unfinished unlock run
        // left behind.
        dataUpdateAllowed = true;
        inputBlocker?.SetActive(false);

        // The first call also starts the info view's own polling, which idles until the buttons
        // have been set once.
        if (customizeInfo is not null && StaticHelper.characterUnlockSystem is not null) customizeInfo.UpdateLocks();
        StaticHelper.audio.shopOpen.Play();
    }

    public override void Hide(bool with_animation)
    {
        if (IsVisible() && with_animation) StaticHelper.audio.shopClose.Play();
        base.Hide(with_animation);
    }

    public void OnExitButton() => owner.EnterPanel<MainMenu>(true);

    public void OnScrollEnd() => UpdateViewForPageNumber(pagedScroll.currentPage);

    /// <summary>A click on a page's dot turns to that page.</summary>
    public void OnPageBubble(int page) => pagedScroll.ScrollToPage(page, true);

    /// <summary>
    /// Out-of-range numbers are clamped, separately for pages and bubbles since bubbles may be
    /// missing.
    /// </summary>
    public void UpdateViewForPageNumber(int pageId)
    {
        if (pages.Count > 0 && customizeInfo is not null)
            customizeInfo.EnterView(pages[Math.Clamp(pageId, 0, pages.Count - 1)].pageType, true);
        if (bubbles.Count == 0) return;
        pageId = Math.Clamp(pageId, 0, bubbles.Count - 1);
        for (int i = 0; i < bubbles.Count; i++) bubbles[i].SetActive(i == pageId, true);
    }

    public void OnTileSelect(CustomizeTile selectedTile)
    {
        if (avatarImage is not null) avatarImage.sprite = selectedTile.targetAvatar.sprite;
        // A null or empty displayName falls back to the id in capitals, so "bob" would read "BOB".
        if (avatarName is not null)
            avatarName.text = selectedTile.data.character?.GetComponent<CharacterLoader>()?.displayName is { Length: > 0 } n ? n : selectedTile.data.id.ToUpperInvariant();
        ProgressionServices.SwitchCharacter();
    }

    /// <summary>
    /// Sorts afresh, but CustomizePage.UpdateData matches by id, so only the split into two lists
    /// matters here, not the order within them.
    /// </summary>
    public void OnUnlockDataChanged()
    {
        if (!dataUpdateAllowed) return;
        SortRoster(StaticHelper.characterUnlockSystem.characters, out var first, out var second);
        if (pages.Count > 0) pages[0].UpdateData(first);
        if (pages.Count > 1) pages[1].UpdateData(second);
    }

    public void OnRandomUnlockButton()
    {
        var unlocks = StaticHelper.characterUnlockSystem;
        int price = TuloKitConfigAccess.GetRandomUnlockPrice();
        if (!unlocks.IsRandomUnlockAvailable() || ProgressionServices.Currency < price) return;

        inputBlocker?.SetActive(true);
        // Set before UnlockCharacter, whose event would otherwise refresh the tiles and give away
        // the result before the run starts.
        dataUpdateAllowed = false;
        ProgressionServices.LoseCurrency(price);
        var back = owner.GetHeader<BackButton>();
        if (back is not null) back.allowed = false;
        StaticHelper.audio.shopUnlockStart.Play();

        int lockedCount = unlocks.GetLockedCountByUnlockType(CHARACTER_UNLOCK_TYPE.CURRENCY);
        Log.Info(string.Format("LOCKED COUNT = {0}", lockedCount));

        CharacterUnlockData? chosen = null;
        if (lockedCount == SPECIAL_UNLOCK_LOCKED_COUNT)
        {
            // Only the ones still locked: the price must always buy a new character.
            var candidates = new List<string>();
            // GetCharacterById may answer an unknown id with a different entry, hence the
            // comparison of c.id with id.
            foreach (var id in SpecialUnlocks)
                if (unlocks.GetCharacterById(id) is { locked: true, unlockType: CHARACTER_UNLOCK_TYPE.CURRENCY } c && c.id == id)
                    candidates.Add(id);
            if (candidates.Count > 0)
            {
                string pick = candidates[Rng.Range(0, candidates.Count)];
                chosen = unlocks.GetCharacterById(pick);
                Log.Info("UNLOCK : " + pick);
            }
        }
        chosen ??= unlocks.GetRandomCurrencyUnlock();
        // Not null, because the check at the top requires at least one locked CURRENCY entry for
        // the fallback draw to find.
        string chosenId = chosen!.id;

        Log.Info("Unlocking : " + chosenId);
        // Saves the new lock state before the animation, so the purchase does not depend on the
        // run reaching its end. Selection waits for the delayed call.
        unlocks.UnlockCharacter(chosenId);
        customizeInfo.UpdateLocks();

        float d = RunUnlockHighlight(chosenId);
        Tweens.DelayedCall(d + UNLOCK_FINISH_DELAY, () =>
        {
            // Must come before SelectCharacter, as its event is dropped while updates are held
            // back.
            dataUpdateAllowed = true;
            unlocks.SelectCharacter(chosenId);
            OnUnlockDataChanged();
            inputBlocker?.SetActive(false);
            if (owner.GetHeader<BackButton>() is { } b) b.allowed = true;
            StaticHelper.audio.shopUnlock.Play();
        }, realTime: true).SetTarget(SceneObject);
    }

    /// <summary>Three rounds over the first page's locked tiles, slowing down, ending on the chosen one; returns its length.</summary>
    float RunUnlockHighlight(string chosenId)
    {
        if (pages.Count == 0) return 0f;
        var locked = new List<CustomizeTile>();
        // Counts the locked tiles ahead of the chosen one, which is its index in the locked list.
        // The chosen tile must still read as locked here for the run to end on it.
        int before = 0;
        bool seen = false;
        foreach (var tile in pages[0].tiles)
        {
            if (!tile.data.locked) continue;
            if (tile.data.id == chosenId) seen = true;
            else if (!seen) before++;
            locked.Add(tile);
        }
        if (locked.Count <= 1) return 0f;

        // Three full rounds plus the steps to the chosen tile. With 5 locked and 2 ahead, n is 2 +
        // 15 + 1 = 18, and the last step lands on index 17 % 5 = 2.
        int n = before + 3 * locked.Count + 1;
        float s = 0f;
        for (int k = 1; k <= n; k++)
        {
            var tile = locked[(k - 1) % locked.Count];
            float hold = Interp.SineOut(0.075f, 0.5f, (float)k / n);
            bool lastStep = k == n;
            var seq = Tweens.Sequence().SetTarget(tile.SceneObject);
            // All sequences are created at once; each waits for the summed holds of the steps
            // before it, so they play one after another. The last one leaves its highlight on.
            seq.AppendInterval(s);
            seq.AppendCallback(() => tile.SetHighlighted(true, 0.25f, true));
            seq.AppendInterval(hold);
            if (!lastStep) seq.AppendCallback(() => tile.SetHighlighted(false, 0.25f, true));
            s += hold;
        }
        return s;
    }

    public void OnFreeCurrencyButton()
    {
        TuloKit.showRewarded(AD_PLACE_FREE_CURRENCY, watched =>
        {
            // Nothing is paid if the ad was not watched to the end or the panel is gone by the
            // time the answer arrives.
            if (!watched || !this.IsAlive()) return;
            int amount = TuloKitConfigAccess.GetFreeCurrencyAmount();
            ProgressionServices.GainCurrency(amount);
            ProgressionServices.ShowUIStars(owner, amount, customizeInfo.GetStarsFlyFromLocation());
        });
        customizeInfo.UpdateLocks();
    }
}
