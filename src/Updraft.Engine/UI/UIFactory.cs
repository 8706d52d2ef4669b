/*
 * Builds ready-made UI objects in code and returns the component or transform the caller will go
 * on configuring. The helpers are layered: the image and text builders start from a fixed-size
 * rectangle, and the button, toggle and slider are assembled from images, text and stretched
 * rectangles. Each control's component sits on the same object as its background image, with its
 * decorations as children. Nothing is kept between calls, so the caller owns the tree through the
 * parent it passes in.
 */
using System.Numerics;

namespace Updraft.Engine;

/// <summary>Shortcuts for building UI trees in code (scenes, templates, tests).</summary>
public static class UIFactory
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A root object with a canvas spanning the reference resolution.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var o = new SceneObject(name, new RectTransform());
        var c = o.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A rectangle of a size placed at an anchor point of its parent (the centre by default).</summary>
    public static RectTransform CreateRect(string name, Transform? parent, Vector2 anchoredPosition, Vector2 size,
        Vector2? anchor = null, Vector2? pivot = null)
    {
        var rt = new RectTransform();
        var o = SceneObject.Create(name, parent, rt);
        // Both anchors share one point, so the rectangle doesn't stretch with its parent and
        // sizeDelta is its whole size.
        rt.anchorMin = rt.anchorMax = anchor ?? Centre;
        rt.pivot = pivot ?? Centre;
        rt.sizeDelta = size;
        rt.anchoredPosition = anchoredPosition;
        _ = o;
        return rt;
    }

    /// <summary>A rectangle that fills its parent, less the insets.</summary>
    public static RectTransform CreateStretched(string name, Transform? parent, float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        var rt = new RectTransform();
        SceneObject.Create(name, parent, rt);
        rt.Stretch(left, right, top, bottom);
        return rt;
    }

    /// <summary>
    /// The pivot can't be chosen here and stays at the centre, so anchoredPosition places the
    /// image's middle relative to the anchor, not its corner.
    /// </summary>
    public static Image CreateImage(string name, Transform? parent, Vector2 anchoredPosition, Vector2 size, Color color,
        ImageShape shape = ImageShape.Rectangle, Vector2? anchor = null)
    {
        var rt = CreateRect(name, parent, anchoredPosition, size, anchor);
        var img = rt.SceneObject.AddComponent<Image>();
        img.color = color;
        img.shape = shape;
        return img;
    }

    /// <summary>
    /// Text turns raycastTarget off in its constructor, so a label made here lets the pointer reach
    /// what lies behind it. It also wraps at size.X by default.
    /// </summary>
    public static Text CreateText(string name, Transform? parent, string text, float fontSize, Vector2 anchoredPosition, Vector2 size,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? anchor = null)
    {
        var rt = CreateRect(name, parent, anchoredPosition, size, anchor);
        var t = rt.SceneObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Color.White;
        t.alignment = alignment;
        return t;
    }

    /// <summary>A rounded button with a centred label (child "Label").</summary>
    public static Button CreateButton(string name, Transform? parent, string label, Vector2 anchoredPosition, Vector2 size,
        Color color, Action? onClick = null, Vector2? anchor = null)
    {
        var img = CreateImage(name, parent, anchoredPosition, size, color, ImageShape.RoundedRectangle, anchor);
        // Based on the shorter side so that long buttons keep modest corners: 200 by 80 gives a
        // radius of 20, and the label below gets font size 32.
        img.cornerRadius = MathF.Min(size.X, size.Y) * 0.25f;
        var b = img.SceneObject.AddComponent<Button>();
        b.targetGraphic = img;
        var text = CreateText("Label", img.Transform, label, size.Y * 0.4f, Vector2.Zero, Vector2.Zero);
        // Replaces the zero size passed above: the label fills the button and follows its later
        // size changes.
        text.rectTransform.Stretch();
        if (onClick is not null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A toggle: a rounded box (the toggle's object) with a check mark child "Checkmark".</summary>
    public static Toggle CreateToggle(string name, Transform? parent, Vector2 anchoredPosition, float size, Color box, Color mark,
        bool isOn = true, Vector2? anchor = null)
    {
        var img = CreateImage(name, parent, anchoredPosition, new Vector2(size, size), box, ImageShape.RoundedRectangle, anchor);
        img.cornerRadius = size * 0.2f;
        // The mark is 0.6 of the box and its radius 0.12, which keeps the box's proportions: a box
        // of 50 has radius 10, its mark is 30 wide with radius 6.
        var check = CreateImage("Checkmark", img.Transform, Vector2.Zero, new Vector2(size * 0.6f, size * 0.6f), mark, ImageShape.RoundedRectangle);
        check.cornerRadius = size * 0.12f;
        check.raycastTarget = false;
        var t = img.SceneObject.AddComponent<Toggle>();
        t.targetGraphic = img;
        t.graphic = check;
        // Comes after the graphic is assigned, and sets the starting state without raising the
        // toggle's event.
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A horizontal slider: background track (the slider's object), "Fill Area/Fill" and "Handle Slide Area/Handle".</summary>
    public static Slider CreateSlider(string name, Transform? parent, Vector2 anchoredPosition, Vector2 size, Color track, Color fill,
        Color handle, float min = 0, float max = 1, float value = 0, Vector2? anchor = null)
    {
        var bg = CreateImage(name, parent, anchoredPosition, size, track, ImageShape.RoundedRectangle, anchor);
        bg.cornerRadius = size.Y * 0.5f;
        var fillArea = CreateStretched("Fill Area", bg.Transform);
        var fillImg = CreateImage("Fill", fillArea, Vector2.Zero, Vector2.Zero, fill, ImageShape.RoundedRectangle);
        fillImg.cornerRadius = size.Y * 0.5f;
        // Fill and handle both ignore raycasts, so a press on either lands on the track, whose
        // object carries the Slider.
        fillImg.raycastTarget = false;
        fillImg.rectTransform.Stretch();
        // Insets the handle's area by half the track height at each end: a 300 by 20 track leaves
        // 280 for it.
        var handleArea = CreateStretched("Handle Slide Area", bg.Transform, size.Y * 0.5f, size.Y * 0.5f);
        var handleImg = CreateImage("Handle", handleArea, Vector2.Zero, new Vector2(size.Y * 1.6f, size.Y * 1.6f), handle, ImageShape.Circle);
        handleImg.raycastTarget = false;
        var s = bg.SceneObject.AddComponent<Slider>();
        s.targetGraphic = handleImg;
        s.fillRect = fillImg.rectTransform;
        s.handleRect = handleImg.rectTransform;
        s.minValue = min;
        s.maxValue = max;
        // The range and both rectangles are assigned before the starting value, which is set
        // without notifying listeners.
        s.SetValueWithoutNotify(value);
        // the handle spans the track's height (anchors) plus a margin above and below
        handleImg.rectTransform.sizeDelta = new Vector2(size.Y * 1.6f, size.Y * 0.6f);
        return s;
    }
}
