using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// A vertical list that a drag scrolls: <see cref="content"/> grows to fit its rows (laid out by its
/// vertical layout group) and slides inside the viewport (this object), never past its ends.
/// </summary>
public class DebugScrollList : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? content;

    /// <summary>How far the content is scrolled down from its top (canvas units).</summary>
    public float Offset => content.IsAlive() ? content!.anchoredPosition.Y : 0f;

    /// <summary>The furthest the content can be scrolled.</summary>
    public float MaxOffset
    {
        get
        {
            if (!content.IsAlive() || Transform is not RectTransform view) return 0f;
            return MathF.Max(0f, content!.rect.height - view.rect.height);
        }
    }

    protected override void LateUpdate()
    {
        if (!content.IsAlive()) return;
        FitContent();
        ScrollTo(Offset);
    }

    // The content is exactly as tall as its rows, so the scroll range follows the list as it grows.
    void FitContent()
    {
        var rt = content!;
        var group = rt.SceneObject.GetComponent<VerticalLayoutGroup>();
        float height = group is null ? 0f : group.padding.vertical;
        int rows = 0;
        foreach (var child in rt.Children)
        {
            if (child is not RectTransform row || !row.SceneObject.ActiveSelf) continue;
            height += row.rect.height;
            rows++;
        }
        if (group is not null && rows > 1) height += group.spacing * (rows - 1);
        if (MathF.Abs(rt.sizeDelta.Y - height) > 0.01f) rt.sizeDelta = new Vector2(rt.sizeDelta.X, height);
    }

    /// <summary>Scrolls to an offset from the top, clamped to the list.</summary>
    public void ScrollTo(float offset)
    {
        if (!content.IsAlive()) return;
        float y = Math.Clamp(offset, 0f, MaxOffset);
        if (content!.anchoredPosition.Y != y) content.anchoredPosition = new Vector2(content.anchoredPosition.X, y);
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    // Canvas y points up: pulling the finger up moves the list up and shows the rows further down.
    public void OnDrag(PointerEventData eventData) => ScrollTo(Offset + eventData.delta.Y);

    public void OnEndDrag(PointerEventData eventData) { }
}
