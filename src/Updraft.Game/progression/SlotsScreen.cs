using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Builds the slot-machine screen's UI (portrait 1080×1920 canvas) and wires its buttons.</summary>
public static class SlotsScreen
{
    /// <summary>
    /// The x offsets in Build are written for four slots; another count also needs a new starting
    /// offset there.
    /// </summary>
    public const int SLOT_COUNT = 4;
    // Opaque: whatever screen lies beneath (the main menu when the developer opens it) never shows through.
    static Color Backdrop => Theme.Night;
    static Color SlotFace => Theme.Paper;
    static Color Gold => Theme.Gold;
    static Color Green => Theme.Leaf;
    static Color Purple => Theme.Plum;

    /// <summary>
    /// The panel under a canvas: title, a row of four slots with highlight frames, arrows, star or
    /// portrait art, amount labels and claimed covers, a shine over the row, the spin / spin-for-an-ad /
    /// no-thanks / next buttons, the waiting spinner with its countdown and the input cover. Without an
    /// explosion template a burst of stars is made.
    /// Register the returned panel with the director.
    /// </summary>
    public static Slots Build(Transform parent, SceneObject? slotExplosionEffectPrefab = null)
    {
        var root = UIFactory.CreateStretched("Slots", parent);
        // Built inactive so every component wakes with its references filled in.
        root.SceneObject.SetActive(false);
        // The panel is still invisible when Build activates and returns it; the group's alpha has
        // to be raised before anything shows.
        root.SceneObject.AddComponent<CanvasGroup>().alpha = 0f;
        UIFactory.CreateImage("Backdrop", root, Vector2.Zero, Vector2.Zero, Backdrop).rectTransform.Stretch();
        var slots = root.SceneObject.AddComponent<Slots>();
        slots.slotExplosionEffectPrefab = slotExplosionEffectPrefab ?? SlotBurst.CreateTemplate();

        Widgets.Label(root, "Title", "SPIN TO WIN!", Theme.TYPE_HEADING, new Vector2(0, 640), new Vector2(1000, 140), Gold);
        Widgets.Label(root, "Subtitle", "YOUR SCORE FILLED THE BAR", Theme.TYPE_CAPTION, new Vector2(0, 540), new Vector2(1000, 70), Theme.Paper);

        // the row, with the shine sweeping over it
        var row = UIFactory.CreateRect("Row", root, new Vector2(0, 150), new Vector2(1040, 380));
        var shine = UIFactory.CreateImage("Shine", row, Vector2.Zero, new Vector2(90, 380), new Color(1f, 1f, 1f, 0f));
        shine.raycastTarget = false;
        var anim = row.SceneObject.AddComponent<UIAnimation>();
        anim.shine = shine.rectTransform;
        // a soft gleam: at full white the bar hid the slot it crossed
        anim.peakAlpha = 0.3f;
        slots.blik = row.SceneObject.AddComponent<BlikAnimationListener>();

        slots.slots = new Slot[SLOT_COUNT];
        // Slot centres are 240 apart and balanced around the row's middle: x is -360, -120, 120
        // and 360. With slots 210 wide, that leaves gaps of 30 and puts the outer edges at 465
        // either side, inside the canvas half-width of 540.
        for (int i = 0; i < SLOT_COUNT; i++)
            slots.slots[i] = BuildSlot(row, i, new Vector2(-360 + 240 * i, 0));
        // The shine was created before the slots, so without this move the slots would be drawn
        // over it.
        shine.Transform.SetAsLastSibling();

        // buttons
        slots.spinFree = ButtonGroup(root, "SpinFree", "SPIN", Green, new Vector2(0, -400), slots.OnSpinButton);
        slots.spinAd = ButtonGroup(root, "SpinAd", "SPIN AGAIN", Purple, new Vector2(0, -400), slots.OnSpinAgainButton);
        var spinAdButton = slots.spinAd.Transform.Find("Button")!;
        // Centred at -205 and 96 wide, the badge spans x -253 to -157, inside the button's left
        // edge at -310. The label is stretched anew below to make room for it.
        var adBadge = UIFactory.CreateImage("AdBadge", spinAdButton, new Vector2(-205, 0), new Vector2(96, 60), Gold, ImageShape.RoundedRectangle);
        adBadge.cornerRadius = 30f;
        adBadge.raycastTarget = false;
        Widgets.Label(adBadge.Transform, "Label", "AD", 36f, Vector2.Zero, new Vector2(90, 56), Theme.Ink);
        ((RectTransform)spinAdButton.Find("Label")!).Stretch(130f, 40f, 0f, 0f);
        slots.next = ButtonGroup(root, "Next", "NEXT", Green, new Vector2(0, -400), slots.OnNextButton);

        // Sits below the shared button position: the large buttons end at y -485 and this one
        // begins at -565, leaving 80 between them. Its own group lets it fade separately from
        // them.
        var noThanks = UIFactory.CreateRect("NoThanks", root, new Vector2(0, -620), new Vector2(420, 110));
        slots.noThanks = noThanks.SceneObject.AddComponent<CanvasGroup>();
        slots.noThanks.alpha = 0f;
        slots.noThanks.blocksRaycasts = false;
        // The face colour has zero alpha, so only the text is seen, while the full 420 by 110 area
        // belongs to the button.
        var noThanksButton = UIFactory.CreateButton("Button", noThanks, "NO, THANKS", Vector2.Zero, new Vector2(420, 110), new Color(0, 0, 0, 0), slots.OnNoThanksButton);
        var noThanksLabel = noThanksButton.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        noThanksLabel.color = Theme.WithAlpha(Theme.Paper, 0.75f);
        noThanksLabel.fontSize = Theme.TYPE_CAPTION;

        // the waiting state while no ad is ready
        var wait = UIFactory.CreateRect("NoAdAnimation", root, new Vector2(0, -400), new Vector2(560, 160));
        slots.noAdAnimation = wait.SceneObject.AddComponent<CanvasGroup>();
        slots.noAdAnimation.alpha = 0f;
        var spinner = UIFactory.CreateImage("Spinner", wait, new Vector2(-200, 0), new Vector2(110, 110), Gold, ImageShape.Ring);
        spinner.type = ImageType.Filled;
        spinner.fillMethod = FillMethod.Radial360;
        // A closed ring looks the same at any angle; the open 30 percent is what makes a turn
        // visible.
        spinner.fillAmount = 0.7f;
        spinner.raycastTarget = false;
        slots.adDelaySpin = spinner;
        // Starts empty, and as a child of the spinner it moves with it.
        slots.adDelayText = UIFactory.CreateText("Countdown", spinner.Transform, "", 44f, Vector2.Zero, new Vector2(110, 110));
        UIFactory.CreateText("Label", wait, "WAITING FOR A VIDEO...", Theme.TYPE_CAPTION * 0.9f, new Vector2(70, 0), new Vector2(400, 120));

        // blocks every touch while a spin runs; last, so it lies on top
        var cover = UIFactory.CreateStretched("InputCover", root);
        cover.SceneObject.AddComponent<RaycastArea>();
        cover.SceneObject.SetActive(false);
        slots.inputCover = cover.SceneObject;

        // Must follow BuildSlot, which fills the slots' fields, and come before the root is
        // activated, so that the components wake with initialised slots.
        foreach (var s in slots.slots) s.Init();
        root.SceneObject.SetActive(true);
        return slots;
    }

    static Slot BuildSlot(Transform row, int index, Vector2 at)
    {
        // narrow enough that a highlighted (grown) slot at either end stays on a portrait screen
        var rt = UIFactory.CreateRect("Slot" + index, row, at, new Vector2(210, 300));
        var slot = rt.SceneObject.AddComponent<Slot>();

        var highlight = UIFactory.CreateImage("Highlight", rt, Vector2.Zero, new Vector2(240, 330), Gold, ImageShape.RoundedRectangle);
        highlight.cornerRadius = 40f;
        highlight.raycastTarget = false;
        highlight.color.a = 0f;
        slot.highlight = highlight;

        var contentRt = UIFactory.CreateStretched("Content", rt);
        slot.content = contentRt.SceneObject.AddComponent<CanvasGroup>();
        var face = UIFactory.CreateImage("Face", contentRt, Vector2.Zero, Vector2.Zero, SlotFace, ImageShape.RoundedRectangle);
        face.rectTransform.Stretch();
        face.cornerRadius = 32f;
        face.raycastTarget = false;

        // artwork per reward kind: one to four stars, or the prize's portrait
        var data = new List<Slot.SlotType>();
        data.Add(StarArt(contentRt, Slots.REWARD_TYPE.CURRENCY_50, 1));
        data.Add(StarArt(contentRt, Slots.REWARD_TYPE.CURRENCY_100, 2));
        data.Add(StarArt(contentRt, Slots.REWARD_TYPE.CURRENCY_150, 3));
        data.Add(StarArt(contentRt, Slots.REWARD_TYPE.CURRENCY_SKIN, 4));
        var character = UIFactory.CreateRect("Art_SKIN", contentRt, new Vector2(0, 10), new Vector2(200, 280));
        var avatar = UIFactory.CreateImage("Avatar", character, new Vector2(0, 20), new Vector2(176, 176), Color.White);
        avatar.preserveAspect = true;
        avatar.raycastTarget = false;
        slot.avatarTarget = avatar;
        UIFactory.CreateText("Caption", character, "NEW!", 44f, new Vector2(0, -100), new Vector2(200, 60), Purple);
        data.Add(new Slot.SlotType { type = Slots.REWARD_TYPE.SKIN, reference = character.SceneObject });
        slot.slotData = data.ToArray();

        slot.valueLabel = UIFactory.CreateText("Value", contentRt, "0", 64f, new Vector2(0, -95), new Vector2(200, 80), Theme.Ink);

        // A won slot stays a card: a raised face framed in gold with a stamp across it. (A cover as dark
        // as the backdrop left only the word, which read as one more amount in the row.)
        var coverRt = UIFactory.CreateStretched("ClaimedCover", rt);
        slot.claimedCover = coverRt.SceneObject.AddComponent<CanvasGroup>();
        slot.claimedCover.alpha = 0f;
        var shade = UIFactory.CreateImage("Shade", coverRt, Vector2.Zero, Vector2.Zero, Theme.NightRaised, ImageShape.RoundedRectangle);
        shade.rectTransform.Stretch();
        shade.cornerRadius = 32f;
        shade.raycastTarget = false;
        var frame = UIFactory.CreateImage("Frame", coverRt, Vector2.Zero, Vector2.Zero, Gold, ImageShape.RoundedOutline);
        frame.rectTransform.Stretch();
        frame.cornerRadius = 32f;
        frame.outlineWidth = 6f;
        frame.raycastTarget = false;
        var stamp = UIFactory.CreateImage("Stamp", coverRt, Vector2.Zero, new Vector2(200, 80), Gold, ImageShape.RoundedRectangle);
        stamp.cornerRadius = 40f;
        stamp.raycastTarget = false;
        stamp.Transform.LocalEulerAngles = new Vector3(0, 0, 14f);
        Widgets.Label(stamp.Transform, "Check", "WON", 50f, Vector2.Zero, new Vector2(190, 70), Theme.Ink);

        slot.highlightArrow = Arrow(rt, "ArrowTop", new Vector2(0, 205), 180f);
        slot.highlightArrow2 = Arrow(rt, "ArrowBottom", new Vector2(0, -205), 0f);
        return slot;
    }

    /// <summary>
    /// Draws at most three stars; a count of 4 stands for three large ones (140 instead of 80) at
    /// the same spacing, so they overlap.
    /// </summary>
    static Slot.SlotType StarArt(Transform content, Slots.REWARD_TYPE type, int stars)
    {
        var art = UIFactory.CreateRect("Art_" + type, content, new Vector2(0, 30), new Vector2(200, 200));
        float size = stars == 4 ? 140f : 80f;
        for (int i = 0; i < Math.Min(stars, 3); i++)
        {
            // Centres the stars 52 apart: two stars sit at -26 and 26, three at -52, 0 and 52. The
            // y value alternates, so the second star is raised to 20 while its neighbours sit at
            // -10.
            float x = stars == 1 ? 0 : (i - (Math.Min(stars, 3) - 1) * 0.5f) * 52f;
            float y = stars == 1 ? 0 : (i % 2 == 0 ? -10f : 20f);
            var star = UIFactory.CreateImage("Star" + i, art, new Vector2(x, y), new Vector2(size, size), Gold, ImageShape.Star);
            star.raycastTarget = false;
        }
        return new Slot.SlotType { type = type, reference = art.SceneObject };
    }

    static SceneObject Arrow(Transform slot, string name, Vector2 at, float rotation)
    {
        var img = UIFactory.CreateImage(name, slot, at, new Vector2(70, 70), Gold, ImageShape.Star);
        // With three points and an inner radius half the outer one, the inner corners fall on the
        // straight lines between the points, which makes the star a plain triangle.
        img.starPoints = 3;
        img.starInnerRatio = 0.5f;
        img.raycastTarget = false;
        img.Transform.LocalEulerAngles = new Vector3(0, 0, rotation);
        img.SceneObject.SetActive(false);
        return img.SceneObject;
    }

    /// <summary>
    /// Puts the button inside a holder with its own CanvasGroup, so the holder can be faded while
    /// the scale animation works on the button itself.
    /// </summary>
    static CanvasGroup ButtonGroup(Transform root, string name, string label, Color color, Vector2 at, Action onClick)
    {
        var rt = UIFactory.CreateRect(name, root, at, new Vector2(620, 170));
        var group = rt.SceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        // Alpha alone does not stop touches: an invisible group would still take those meant for
        // another button at the same place. Whoever shows the group must set both values.
        group.blocksRaycasts = false;
        var button = UIFactory.CreateButton("Button", rt, label, Vector2.Zero, new Vector2(620, 170), color, onClick);
        // Half the height of 170, which gives fully round ends.
        button.SceneObject.GetComponent<Image>()!.cornerRadius = 85f;
        button.SceneObject.AddComponent<UIButtonScaleAnim>();
        return group;
    }
}
