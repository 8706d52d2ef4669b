using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Builds the character shop's UI (portrait 1080×1920 canvas) and wires its buttons.</summary>
public static class CustomizeScreen
{
    public const float PAGE_WIDTH = 1000f;
    public const float PAGE_HEIGHT = 970f;
    public const float PAGE_SPACING = 40f;

    static readonly Color Backdrop = new(0.13f, 0.17f, 0.32f, 0.97f);
    static readonly Color TileFace = new(0.95f, 0.96f, 1f, 1f);
    static readonly Color Gold = new(1f, 0.82f, 0.23f, 1f);
    static readonly Color Green = new(0.2f, 0.75f, 0.35f, 1f);
    static readonly Color Purple = new(0.55f, 0.3f, 0.95f, 1f);
    static readonly Color Disabled = new(0.45f, 0.47f, 0.55f, 1f);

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

        UIFactory.CreateText("Title", root, "CHARACTERS", 60f, new Vector2(0, 765), new Vector2(600, 80), Gold);
        var avatarFrame = UIFactory.CreateImage("AvatarFrame", root, new Vector2(0, 570), new Vector2(220, 220), TileFace, ImageShape.RoundedRectangle);
        avatarFrame.cornerRadius = 48f;
        avatarFrame.raycastTarget = false;
        var avatar = UIFactory.CreateImage("Avatar", avatarFrame.Transform, Vector2.Zero, new Vector2(196, 196), Color.White);
        avatar.preserveAspect = true;
        avatar.raycastTarget = false;
        panel.avatarImage = avatar;

        // pages
        var scrollRt = UIFactory.CreateRect("PagedScroll", root, new Vector2(0, -60), new Vector2(PAGE_WIDTH, PAGE_HEIGHT));
        var viewport = UIFactory.CreateStretched("Viewport", scrollRt);
        viewport.SceneObject.AddComponent<RaycastArea>();
        viewport.SceneObject.AddComponent<RectMask2D>();
        var content = UIFactory.CreateStretched("Content", viewport);
        var layout = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = PAGE_SPACING;
        var scroll = scrollRt.SceneObject.AddComponent<UIPagedScroll>();
        scroll.Content = content;
        scroll.ViewPort = viewport;
        scroll.direction = UIPagedScroll.ScrollDirection.Horizontal;
        scroll.OnDragStopped.AddListener(panel.OnScrollEnd);
        panel.pagedScroll = scroll;
        panel.parentCustomizePage = content;
        panel.prefabCustomizePage = PageTemplate(TileTemplate());

        var bubbles = UIFactory.CreateRect("Bubbles", root, new Vector2(0, -585), new Vector2(200, 50));
        var bubbleLayout = bubbles.SceneObject.AddComponent<HorizontalLayoutGroup>();
        bubbleLayout.spacing = 30f;
        bubbleLayout.childAlignment = TextAnchor.MiddleCenter;
        panel.parentCustomizePageBubble = bubbles;
        panel.prafabCustomizePageBubble = BubbleTemplate();

        panel.customizeInfo = BuildInfo(root, panel);

        var blocker = UIFactory.CreateStretched("InputBlocker", root);
        blocker.SceneObject.AddComponent<RaycastArea>();
        blocker.SceneObject.SetActive(false);
        panel.inputBlocker = blocker.SceneObject;

        root.SceneObject.SetActive(true);
        return panel;
    }

    static CustomizeInfoView BuildInfo(Transform root, Customize panel)
    {
        var rt = UIFactory.CreateRect("Info", root, new Vector2(0, -765), new Vector2(1000, 260));
        var info = rt.SceneObject.AddComponent<CustomizeInfoView>();
        var prices = new List<Text>();
        var free = new List<Text>();

        var currencyPart = UIFactory.CreateStretched("CurrencyPart", rt);
        var currencyGroup = currencyPart.SceneObject.AddComponent<CanvasGroup>();
        info.buttonUnlockRandom = PriceButton(currencyPart, "UnlockRandom", "UNLOCK RANDOM", new Vector2(-250, 0), Green, panel.OnRandomUnlockButton, prices).SceneObject;
        info.disabledButtonUnlockRandom = PriceButton(currencyPart, "UnlockRandomDisabled", "UNLOCK RANDOM", new Vector2(-250, 0), Disabled, null, prices).SceneObject;
        var freeButton = PriceButton(currencyPart, "FreeCurrency", "FREE", new Vector2(250, 0), Purple, panel.OnFreeCurrencyButton, free);
        info.buttonFreeCurrency = freeButton.SceneObject;
        info.disabledButtonFreeCurrency = PriceButton(currencyPart, "FreeCurrencyDisabled", "FREE", new Vector2(250, 0), Disabled, null, free).SceneObject;
        info.starsFlyFromLocation = freeButton;

        var slotsPart = UIFactory.CreateStretched("SlotsPart", rt);
        var slotsGroup = slotsPart.SceneObject.AddComponent<CanvasGroup>();
        slotsGroup.alpha = 0f;
        UIFactory.CreateText("Hint", slotsPart, "Win these characters in the slot machine!", 46f, Vector2.Zero, new Vector2(960, 200));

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
        var button = UIFactory.CreateButton(name, parent, "", at, new Vector2(460, 200), color, onClick);
        if (onClick is null) button.interactable = false;
        else button.SceneObject.AddComponent<UIButtonScaleAnim>();
        UIFactory.CreateText("Caption", button.Transform, caption, 44f, new Vector2(0, 45), new Vector2(440, 70));
        amounts.Add(UIFactory.CreateText("Amount", button.Transform, "", 56f, new Vector2(-25, -40), new Vector2(200, 80)));
        UIFactory.CreateImage("Star", button.Transform, new Vector2(95, -40), new Vector2(60, 60), Gold, ImageShape.Star).raycastTarget = false;
        return (RectTransform)button.Transform;
    }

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

    static SceneObject TileTemplate()
    {
        var rt = new RectTransform { sizeDelta = new Vector2(220, 220) };
        var root = SceneObject.CreateTemplate("CustomizeTile", rt);
        var face = root.AddComponent<Image>();
        face.shape = ImageShape.RoundedRectangle;
        face.cornerRadius = 36f;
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
        selectedGroup.blocksRaycasts = false;
        var ring = UIFactory.CreateImage("Frame", selected, Vector2.Zero, new Vector2(236, 236), Green, ImageShape.Ring);
        ring.ringThickness = 0.06f;
        ring.raycastTarget = false;
        var check = UIFactory.CreateImage("Check", selected, new Vector2(80, 80), new Vector2(56, 56), Green, ImageShape.Circle);
        check.raycastTarget = false;
        tile.viewSelected = new[] { selectedGroup };

        var locked = UIFactory.CreateStretched("Locked", rt);
        tile.viewLocked = locked.SceneObject.AddComponent<CanvasGroup>();
        tile.viewLocked.blocksRaycasts = false;
        var lockBadge = UIFactory.CreateImage("Lock", locked, new Vector2(0, -10), new Vector2(90, 90), new Color(0.15f, 0.15f, 0.22f, 0.9f), ImageShape.Circle);
        lockBadge.raycastTarget = false;
        UIFactory.CreateText("Mark", lockBadge.Transform, "?", 60f, Vector2.Zero, new Vector2(90, 90), Gold);

        var outline = UIFactory.CreateStretched("Outline", rt);
        tile.highlighOutline = outline.SceneObject.AddComponent<CanvasGroup>();
        tile.highlighOutline.alpha = 0f;
        tile.highlighOutline.blocksRaycasts = false;
        var glow = UIFactory.CreateImage("Glow", outline, Vector2.Zero, new Vector2(250, 250), Gold, ImageShape.Ring);
        glow.ringThickness = 0.1f;
        glow.raycastTarget = false;
        return root;
    }

    static SceneObject BubbleTemplate()
    {
        var rt = new RectTransform { sizeDelta = new Vector2(40, 40) };
        var root = SceneObject.CreateTemplate("PageBubble", rt);
        var bubble = root.AddComponent<CustomizePageBubble>();
        var active = UIFactory.CreateImage("Active", rt, Vector2.Zero, new Vector2(40, 40), Color.White, ImageShape.Circle);
        active.raycastTarget = false;
        bubble.activeView = active.SceneObject.AddComponent<CanvasGroup>();
        bubble.activeView.alpha = 0f;
        var inactive = UIFactory.CreateImage("Inactive", rt, Vector2.Zero, new Vector2(40, 40), new Color(1f, 1f, 1f, 0.35f), ImageShape.Circle);
        inactive.raycastTarget = false;
        bubble.inactiveView = inactive.SceneObject.AddComponent<CanvasGroup>();
        return root;
    }
}
