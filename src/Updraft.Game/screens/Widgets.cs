using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The themed building blocks every screen is made of: pages, cards, labels, big buttons, icon buttons
/// and header pills. They take their look from <see cref="Theme"/>; see THEME.md for when to use which.
/// </summary>
public static class Widgets
{
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopCentre = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomCentre = new(0.5f, 0f);

    /// <summary>A full-screen page with its canvas group (hidden until the director enters it).</summary>
    public static RectTransform Page(string name, Transform parent)
    {
        var rt = UIFactory.CreateStretched(name, parent);
        rt.SceneObject.AddComponent<CanvasGroup>().alpha = 0f;
        return rt;
    }

    /// <summary>Dims the scene behind a page and catches the pointer, so nothing beneath reacts.</summary>
    public static Image Backdrop(Transform page, Color? color = null)
    {
        var rt = UIFactory.CreateStretched("Backdrop", page);
        var img = rt.SceneObject.AddComponent<Image>();
        img.color = color ?? Theme.Dim;
        return img;
    }

    /// <summary>A light rounded card with its drop shadow.</summary>
    public static RectTransform Card(Transform parent, Vector2 at, Vector2 size, Vector2? anchor = null)
    {
        var shadow = UIFactory.CreateImage("CardShadow", parent, at + new Vector2(0f, -Theme.CARD_SHADOW_DROP), size, Theme.Shadow,
            ImageShape.RoundedRectangle, anchor);
        shadow.cornerRadius = Theme.CARD_RADIUS;
        shadow.raycastTarget = false;
        var card = UIFactory.CreateImage("Card", parent, at, size, Theme.Paper, ImageShape.RoundedRectangle, anchor);
        card.cornerRadius = Theme.CARD_RADIUS;
        return card.rectTransform;
    }

    /// <summary>A label that lets touches through.</summary>
    public static Text Label(Transform parent, string name, string text, float size, Vector2 at, Vector2 box, Color color,
        Vector2? anchor = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = UIFactory.CreateText(name, parent, text, size, at, box, color, alignment, anchor);
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A label drawn straight over the 3D scene: outlined and shadowed so bright sky never swallows it.</summary>
    public static Text SceneLabel(Transform parent, string name, string text, float size, Vector2 at, Vector2 box, Color? color = null,
        Vector2? anchor = null, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        Theme.OverScene(Label(parent, name, text, size, at, box, color ?? Theme.Paper, anchor, alignment));

    /// <summary>
    /// A big round-ended button with a soft shadow and press feedback. Both sit in a holder object named
    /// <paramref name="name"/> (the button's parent), which is the one to fade, lock or deactivate.
    /// </summary>
    public static Button BigButton(Transform parent, string name, string label, Vector2 at, Vector2 size, Color color, Action? onClick,
        Vector2? anchor = null)
    {
        var holder = UIFactory.CreateRect(name, parent, at, size, anchor);
        var shadow = UIFactory.CreateImage("Shadow", holder, new Vector2(0f, -Theme.BUTTON_SHADOW_DROP), size, Theme.Shadow, ImageShape.RoundedRectangle);
        shadow.cornerRadius = size.Y * 0.5f;
        shadow.raycastTarget = false;
        var b = UIFactory.CreateButton("Button", holder, label, Vector2.Zero, size, color, onClick);
        b.SceneObject.GetComponent<Image>()!.cornerRadius = size.Y * 0.5f;
        var text = b.Transform.Find("Label")?.SceneObject.GetComponent<Text>();
        if (text is not null)
        {
            text.color = Theme.Paper;
            text.fontSize = size.Y * Theme.BUTTON_LABEL_RATIO;
            text.bestFit = true;
            text.wrap = false;
            text.raycastTarget = false;
            text.rectTransform.Stretch(size.Y * 0.25f, size.Y * 0.25f, 0f, 0f);
            text.shadowOffset = new Vector2(0f, -size.Y * 0.02f);
            text.shadowColor = new Color(0f, 0f, 0f, 0.18f);
        }
        b.SceneObject.AddComponent<UIButtonScaleAnim>();
        return b;
    }

    public static SceneObject Holder(Button b) => b.Transform.Parent!.SceneObject;

    /// <summary>A square icon button on the translucent header back, with press feedback.</summary>
    public static Button IconButton(Transform parent, string name, IconKind icon, Vector2 at, float size, Action onClick, Vector2? anchor = null,
        Color? back = null)
    {
        var b = UIFactory.CreateButton(name, parent, "", at, new Vector2(size, size), back ?? Theme.HeaderBack, onClick, anchor);
        b.SceneObject.GetComponent<Image>()!.cornerRadius = size * Theme.ICON_BUTTON_ROUNDNESS;
        VectorIcons.Create("Icon", b.Transform, icon, Vector2.Zero, size * (Theme.HEADER_ICON / Theme.HEADER_HEIGHT) * 0.8f, Theme.Paper);
        b.SceneObject.AddComponent<UIButtonScaleAnim>();
        return b;
    }

    /// <summary>The rectangle of a header, anchored at a top corner or the top centre, with its canvas group (hidden).</summary>
    public static RectTransform HeaderRect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = UIFactory.CreateRect(name, parent, position, size, anchor, anchor);
        rt.SceneObject.AddComponent<CanvasGroup>().alpha = 0f;
        return rt;
    }

    /// <summary>The translucent round-ended back of a header; it lets touches through to the HUD.</summary>
    public static Image Pill(RectTransform header)
    {
        var back = header.SceneObject.AddComponent<Image>();
        back.shape = ImageShape.RoundedRectangle;
        back.cornerRadius = header.sizeDelta.Y * 0.5f;
        back.color = Theme.HeaderBack;
        back.raycastTarget = false;
        return back;
    }

    /// <summary>A gold star with a light glint (the currency's mark).</summary>
    public static Image StarIcon(Transform parent, string name, Vector2 at, float size)
    {
        var star = UIFactory.CreateImage(name, parent, at, new Vector2(size, size), Theme.Gold, ImageShape.Star);
        star.starInnerRatio = 0.5f;
        star.raycastTarget = false;
        var glint = UIFactory.CreateImage(name, star.Transform, new Vector2(-size * 0.03f, size * 0.05f), new Vector2(size * 0.42f, size * 0.42f),
            Theme.GoldLight, ImageShape.Star);
        glint.starInnerRatio = 0.5f;
        glint.raycastTarget = false;
        return star;
    }
}
