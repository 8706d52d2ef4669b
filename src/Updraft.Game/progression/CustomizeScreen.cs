/*
 * Assembles the shop's object tree in code and returns the Customize panel with its references
 * filled in. Build works top to bottom on an inactive root: portrait, paged scroll, bubbles, info
 * area and blocker, then activates it. PageTemplate, TileTemplate and BubbleTemplate make the
 * objects that Customize and CustomizePage later instantiate per page and per roster entry, so no
 * tile exists when Build returns. BuildInfo and PriceButton make the lower area, whose looks and
 * amounts CustomizeInfoView then controls.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Builds the character shop's UI (portrait 1080×1920 canvas) and wires its buttons.</summary>
public static class CustomizeScreen
{
    /// <summary>
    /// Fits the tile grid: 4 columns of 220 with 3 gaps of 30 take 970, leaving 15 on each side.
    /// </summary>
    public const float PAGE_WIDTH = 1000f;
    /// <summary>
    /// Holds three rows, 3 × 220 + 2 × 30 = 720. A fourth would need 970 and be cut off by the
    /// viewport's mask, so a page has room for 12 tiles.
    /// </summary>
    public const float PAGE_HEIGHT = 800f;
    public const float PAGE_SPACING = 40f;

    static Color Backdrop => Theme.WithAlpha(Theme.Night, 0.97f);
    static Color TileFace => Theme.Paper;
    static Color Gold => Theme.Gold;
    static Color Green => Theme.Leaf;
    static Color Purple => Theme.Plum;
    static Color Disabled => Theme.Disabled;
    // From the bottom up: the ad banner (200), the buttons, the page bubbles, the pages, the selected portrait.
    const float INFO_Y = -640f;
    /// <summary>
    /// With positions as box centres, the dots span -535 to -465, just above the info area's top at
    /// -540 and below the pages' bottom at -440. Moving one of these means checking its neighbours.
    /// </summary>
    const float BUBBLES_Y = -500f;
    /// <summary>
    /// The pages span -440 to 360; the name under the portrait starts at 385.
    /// </summary>
    const float PAGES_Y = -40f;
    const float AVATAR_Y = 560f;
    /// <summary>The square a page dot takes clicks in.</summary>
    const float BUBBLE_HIT = 70f;

    /// <summary>
    /// The panel under a canvas: title and the selected character's portrait, the two pages in a
    /// paged scroll (tiles are created from the roster when the director sets the panel up), the page
    /// bubbles, the info area with the random-unlock and free-stars buttons (enabled and disabled
    /// looks) and the slot page's hint, and the input blocker of the unlock run.
    /// Register the returned panel with the director.
    /// </summary>
    public static Customize Build(Transform parent)
    {
        var root = UIFactory.CreateStretched("Customize", parent);
        // Built inactive so every component wakes with its references filled in.
        root.SceneObject.SetActive(false);
        root.SceneObject.AddComponent<CanvasGroup>().alpha = 0f;
        UIFactory.CreateImage("Backdrop", root, Vector2.Zero, Vector2.Zero, Backdrop).rectTransform.Stretch();
        var panel = root.SceneObject.AddComponent<Customize>();

        Widgets.Label(root, "Title", "CHARACTERS", Theme.TYPE_SUBHEADING, new Vector2(0, 760), new Vector2(600, 80), Gold);
        var avatarFrame = UIFactory.CreateImage("AvatarFrame", root, new Vector2(0, AVATAR_Y), new Vector2(210, 210), TileFace, ImageShape.RoundedRectangle);
        avatarFrame.cornerRadius = Theme.TILE_RADIUS + 6f;
        // Decorative images here give up raycasts so that they cannot swallow clicks or drags
        // meant for the controls.
        avatarFrame.raycastTarget = false;
        panel.avatarName = Widgets.Label(root, "AvatarName", "", Theme.TYPE_CAPTION, new Vector2(0, AVATAR_Y - 145f), new Vector2(600, 60), Theme.Paper);
        // 192 inside the 210 frame leaves a rim of 9 on each side.
        var avatar = UIFactory.CreateImage("Avatar", avatarFrame.Transform, Vector2.Zero, new Vector2(192, 192), Color.White);
        avatar.preserveAspect = true;
        avatar.raycastTarget = false;
        panel.avatarImage = avatar;

        // pages
        var scrollRt = UIFactory.CreateRect("PagedScroll", root, new Vector2(0, PAGES_Y), new Vector2(PAGE_WIDTH, PAGE_HEIGHT));
        var viewport = UIFactory.CreateStretched("Viewport", scrollRt);
        // Gives the viewport a surface of its own for pointer input, so a swipe can also start in
        // the gaps between tiles.
        viewport.SceneObject.AddComponent<RaycastArea>();
        // Viewport and page have the same width, so clipping here leaves just the current page
        // visible when the scroll is at rest.
        viewport.SceneObject.AddComponent<RectMask2D>();
        var content = UIFactory.CreateStretched("Content", viewport);
        var layout = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = PAGE_SPACING;
        var scroll = scrollRt.SceneObject.AddComponent<UIPagedScroll>();
        scroll.Content = content;
        scroll.ViewPort = viewport;
        scroll.direction = UIPagedScroll.ScrollDirection.Horizontal;
        // After a drag, OnScrollEnd brings the info area and the dots in line with the page
        // reached.
        scroll.OnDragStopped.AddListener(panel.OnScrollEnd);
        panel.pagedScroll = scroll;
        panel.parentCustomizePage = content;
        // The tile template goes inside the page template, because CustomizePage creates the tiles
        // itself.
        panel.prefabCustomizePage = PageTemplate(TileTemplate());

        // Two squares of 70 with the gap of 16 take 156 of the 200 width; a third page would need
        // 242 and a wider row.
        var bubbles = UIFactory.CreateRect("Bubbles", root, new Vector2(0, BUBBLES_Y), new Vector2(200, BUBBLE_HIT));
        var bubbleLayout = bubbles.SceneObject.AddComponent<HorizontalLayoutGroup>();
        bubbleLayout.spacing = 16f; // room for the current dot's grown size
        bubbleLayout.childAlignment = TextAnchor.MiddleCenter;
        panel.parentCustomizePageBubble = bubbles;
        panel.prafabCustomizePageBubble = BubbleTemplate();

        panel.customizeInfo = BuildInfo(root, panel);

        // Created last so that it lies over the pages and buttons made before it. It stays
        // inactive except during an unlock run.
        var blocker = UIFactory.CreateStretched("InputBlocker", root);
        blocker.SceneObject.AddComponent<RaycastArea>();
        blocker.SceneObject.SetActive(false);
        panel.inputBlocker = blocker.SceneObject;

        // Only now may the components wake: CustomizeInfoView.Awake writes the amounts into its
        // text arrays, which would still be empty if it ran before BuildInfo had filled them.
        root.SceneObject.SetActive(true);
        return panel;
    }

    static CustomizeInfoView BuildInfo(Transform root, Customize panel)
    {
        var rt = UIFactory.CreateRect("Info", root, new Vector2(0, INFO_Y), new Vector2(1000, 200));
        var info = rt.SceneObject.AddComponent<CustomizeInfoView>();
        // Each list collects the amount labels of both the enabled and the disabled look, so the
        // two show the same number when swapped.
        var prices = new List<Text>();
        var free = new List<Text>();

        var currencyPart = UIFactory.CreateStretched("CurrencyPart", rt);
        var currencyGroup = currencyPart.SceneObject.AddComponent<CanvasGroup>();
        // The enabled and disabled buttons share one position, and CustomizeInfoView.UpdateLocks
        // activates exactly one of the pair. The same holds for the free-stars pair on the right.
        info.buttonUnlockRandom = PriceButton(currencyPart, "UnlockRandom", "UNLOCK RANDOM", new Vector2(-250, 0), Green, panel.OnRandomUnlockButton, prices).SceneObject;
        info.disabledButtonUnlockRandom = PriceButton(currencyPart, "UnlockRandomDisabled", "UNLOCK RANDOM", new Vector2(-250, 0), Disabled, null, prices).SceneObject;
        var freeButton = PriceButton(currencyPart, "FreeCurrency", "FREE", new Vector2(250, 0), Purple, panel.OnFreeCurrencyButton, free);
        info.buttonFreeCurrency = freeButton.SceneObject;
        info.disabledButtonFreeCurrency = PriceButton(currencyPart, "FreeCurrencyDisabled", "FREE", new Vector2(250, 0), Disabled, null, free).SceneObject;
        // The enabled button marks where the stars of a watched ad start their flight.
        info.starsFlyFromLocation = freeButton;

        var slotsPart = UIFactory.CreateStretched("SlotsPart", rt);
        var slotsGroup = slotsPart.SceneObject.AddComponent<CanvasGroup>();
        // Both parts fill the same area, so the slot part starts transparent; EnterView fades
        // between them and lets just the matching one take input.
        slotsGroup.alpha = 0f;
        Widgets.Label(slotsPart, "Hint", "WIN THESE CHARACTERS IN THE SLOT MACHINE!", Theme.TYPE_CAPTION, Vector2.Zero, new Vector2(900, 160), Theme.Paper);

        info.views = new[]
        {
            new CustomizeInfoView.View { partType = Customize.PAGE_TYPE.CURRENCY, target = currencyGroup },
            new CustomizeInfoView.View { partType = Customize.PAGE_TYPE.SLOTS, target = slotsGroup },
        };
        info.unlockPriceText = prices.ToArray();
        info.freeCoinsText = free.ToArray();
        return info;
    }

    /// <summary>A button with a caption and an amount with a star; the disabled look has no action.</summary>
    static RectTransform PriceButton(Transform parent, string name, string caption, Vector2 at, Color color, Action? onClick, List<Text> amounts)
    {
        var button = UIFactory.CreateButton(name, parent, "", at, new Vector2(460, 180), color, onClick);
        button.SceneObject.GetComponent<Image>()!.cornerRadius = 60f;
        // A missing action is what marks the disabled look: no clicks and no press animation.
        if (onClick is null) button.interactable = false;
        else button.SceneObject.AddComponent<UIButtonScaleAnim>();
        Widgets.Label(button.Transform, "Caption", caption, Theme.TYPE_CAPTION, new Vector2(0, 40), new Vector2(420, 64), Theme.Paper).bestFit = true;
        // Right-aligned to end at x = 72, while the star's left edge is at 110 - 32 = 78. The
        // number grows to the left and stays 6 away from the star. The text is empty until
        // CustomizeInfoView fills it in.
        var amount = Widgets.Label(button.Transform, "Amount", "", Theme.TYPE_SUBHEADING * 0.9f, new Vector2(-28, -36), new Vector2(200, 76), Theme.Paper);
        amount.alignment = TextAnchor.MiddleRight;
        amounts.Add(amount);
        Widgets.StarIcon(button.Transform, "Star", new Vector2(110, -36), 64f);
        return (RectTransform)button.Transform;
    }

    /// <summary>
    /// Leaves customizePanel, data and page type unset, as Customize.CreatePage supplies them for
    /// each instance. The cell size must match the size in TileTemplate, and the grid must fit
    /// PAGE_WIDTH.
    /// </summary>
    static SceneObject PageTemplate(SceneObject tile)
    {
        var rt = new RectTransform { sizeDelta = new Vector2(PAGE_WIDTH, PAGE_HEIGHT) };
        var page = SceneObject.CreateTemplate("CustomizePage", rt).AddComponent<CustomizePage>();
        page.prefabCuztomizeTile = tile;
        page.columns = 4;
        page.cellSize = new Vector2(220f, 220f);
        page.cellSpacing = new Vector2(30f, 30f);
        return page.SceneObject;
    }

    /// <summary>
    /// The layers are created from back to front: face, portrait, selection mark, lock badge and
    /// highlight glow. The face carries the button, so everything above it has to let clicks
    /// through.
    /// </summary>
    static SceneObject TileTemplate()
    {
        var rt = new RectTransform { sizeDelta = new Vector2(220, 220) };
        var root = SceneObject.CreateTemplate("CustomizeTile", rt);
        var face = root.AddComponent<Image>();
        face.shape = ImageShape.RoundedRectangle;
        face.cornerRadius = Theme.TILE_RADIUS;
        face.color = TileFace;
        var tile = root.AddComponent<CustomizeTile>();
        var button = root.AddComponent<Button>();
        button.targetGraphic = face;
        button.onClick.AddListener(tile.OnClick);

        var portrait = UIFactory.CreateImage("Portrait", rt, Vector2.Zero, new Vector2(190, 190), Color.White);
        portrait.preserveAspect = true;
        portrait.raycastTarget = false;
        portrait.material = new Material(Color.White, Material.Unlit, "portrait");
        portrait.material.SetFloat(CustomizeTile.RATIO, 0f);
        tile.targetAvatar = portrait;

        var selected = UIFactory.CreateStretched("Selected", rt);
        var selectedGroup = selected.SceneObject.AddComponent<CanvasGroup>();
        selectedGroup.alpha = 0f;
        // The whole overlay stretches over the tile; without this it could block the button below
        // even while transparent.
        selectedGroup.blocksRaycasts = false;
        // At 236 the ring reaches 8 beyond the tile on each side and so frames it instead of
        // covering the portrait.
        var ring = UIFactory.CreateImage("Frame", selected, Vector2.Zero, new Vector2(236, 236), Green, ImageShape.Ring);
        ring.ringThickness = 0.06f;
        ring.raycastTarget = false;
        var check = UIFactory.CreateImage("Check", selected, new Vector2(84, 84), new Vector2(64, 64), Green, ImageShape.Circle);
        check.raycastTarget = false;
        VectorIcons.Create("Mark", check.Transform, IconKind.Check, Vector2.Zero, 38f, Theme.Paper);
        tile.viewSelected = new[] { selectedGroup };

        var locked = UIFactory.CreateStretched("Locked", rt);
        tile.viewLocked = locked.SceneObject.AddComponent<CanvasGroup>();
        // A locked tile still receives clicks; what they do is decided in the tile's OnClick, not
        // by this overlay.
        tile.viewLocked.blocksRaycasts = false;
        var lockBadge = UIFactory.CreateImage("Lock", locked, new Vector2(0, -10), new Vector2(90, 90), Theme.WithAlpha(Theme.Night, 0.9f), ImageShape.Circle);
        lockBadge.raycastTarget = false;
        VectorIcons.Create("Mark", lockBadge.Transform, IconKind.Lock, new Vector2(0, 2), 50f, Gold);

        var outline = UIFactory.CreateStretched("Outline", rt);
        tile.highlighOutline = outline.SceneObject.AddComponent<CanvasGroup>();
        tile.highlighOutline.alpha = 0f;
        tile.highlighOutline.blocksRaycasts = false;
        // Reaches 15 beyond the tile on each side, half the gap of 30 between cells, so glows of
        // neighbouring tiles meet but do not overlap. A tighter cellSpacing needs a smaller glow.
        var glow = UIFactory.CreateImage("Glow", outline, Vector2.Zero, new Vector2(250, 250), Gold, ImageShape.Ring);
        glow.ringThickness = 0.1f;
        glow.raycastTarget = false;
        return root;
    }

    static SceneObject BubbleTemplate()
    {
        // the dot is small; the square around it takes the click
        var rt = new RectTransform { sizeDelta = new Vector2(BUBBLE_HIT, BUBBLE_HIT) };
        var root = SceneObject.CreateTemplate("PageBubble", rt);
        root.AddComponent<RaycastArea>();
        var bubble = root.AddComponent<CustomizePageBubble>();
        // Gets no listener here, since the page number is known only when Customize.CreatePage
        // makes the instance.
        bubble.button = root.AddComponent<Button>();
        var active = UIFactory.CreateImage("Active", rt, Vector2.Zero, new Vector2(40, 40), Color.White, ImageShape.Circle);
        active.raycastTarget = false;
        bubble.activeView = active.SceneObject.AddComponent<CanvasGroup>();
        // Starts in the inactive look: two dots of equal size lie on top of each other, and
        // CustomizePageBubble.SetActive fades one against the other.
        bubble.activeView.alpha = 0f;
        var inactive = UIFactory.CreateImage("Inactive", rt, Vector2.Zero, new Vector2(40, 40), new Color(1f, 1f, 1f, 0.35f), ImageShape.Circle);
        inactive.raycastTarget = false;
        bubble.inactiveView = inactive.SceneObject.AddComponent<CanvasGroup>();
        return root;
    }
}
