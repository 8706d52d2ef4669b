using System.Numerics;

namespace Updraft.Engine;

/// <summary>Excludes a child from its parent's layout group.</summary>
[RequiresTransform(typeof(RectTransform))]
public sealed class LayoutElement : Behaviour
{
    public bool ignoreLayout;
}

/// <summary>
/// Places the active child rectangles of its object in a row or column. The UI system runs the
/// layout each frame (before pointer events and before drawing); <see cref="Rebuild"/> runs it at once.
/// Children keep their own sizes unless the group controls them.
/// </summary>
[RequiresTransform(typeof(RectTransform))]
public abstract class HorizontalOrVerticalLayoutGroup : Behaviour
{
    public float spacing;
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    /// <summary>Give every child an equal share of the length along the row (horizontal) / column (vertical).</summary>
    public bool childControlWidth;
    public bool childControlHeight;
    public bool reverseArrangement;

    protected abstract bool IsVertical { get; }

    protected internal override void OnEnable() => UISystem.Current?.Register(this);
    protected internal override void OnDisable() => UISystem.Current?.Unregister(this);

    [ThreadStatic] static List<RectTransform>? _children;

    /// <summary>Lays the children out now.</summary>
    public void Rebuild()
    {
        if (Transform is not RectTransform self) return;
        var kids = _children ??= new List<RectTransform>(16);
        kids.Clear();
        // Indexed: runs twice a frame for every active group, and foreach over the read-only list boxes its enumerator.
        var children = self.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rt || !rt.SceneObject.ActiveSelf) continue;
            var le = rt.SceneObject.GetComponent<LayoutElement>();
            if (le is not null && le.Enabled && le.ignoreLayout) continue;
            kids.Add(rt);
        }
        if (reverseArrangement) kids.Reverse();
        int n = kids.Count;
        if (n == 0) return;

        var r = self.rect;
        float innerW = r.width - padding.horizontal, innerH = r.height - padding.vertical;
        bool vertical = IsVertical;
        float alongInner = vertical ? innerH : innerW;
        float share = (alongInner - spacing * (n - 1)) / n;

        // sizes first, to find the total length
        float total = 0;
        Span<Vector2> sizes = n <= 64 ? stackalloc Vector2[n] : new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var s = kids[i].rect.size;
            if (childControlWidth) s.X = vertical ? innerW : share;
            if (childControlHeight) s.Y = vertical ? share : innerH;
            sizes[i] = s;
            total += vertical ? s.Y : s.X;
        }
        total += spacing * (n - 1);

        float ax = childAlignment.Horizontal(), ay = childAlignment.FromTop();
        float cursor = vertical ? (innerH - total) * ay : (innerW - total) * ax;
        for (int i = 0; i < n; i++)
        {
            var kid = kids[i];
            var s = sizes[i];
            // the child's upper-left corner, measured from the parent's upper-left inner corner (y down)
            float left, top;
            if (vertical) { left = (innerW - s.X) * ax; top = cursor; cursor += s.Y + spacing; }
            else { left = cursor; top = (innerH - s.Y) * ay; cursor += s.X + spacing; }
            left += padding.left;
            top += padding.top;
            var topLeft = new Vector2(0, 1);
            kid.anchorMin = topLeft;
            kid.anchorMax = topLeft;
            kid.sizeDelta = s;
            var pv = kid.pivot;
            kid.anchoredPosition = new Vector2(left + s.X * pv.X, -(top + s.Y * (1 - pv.Y)));
        }
    }

    internal int Depth
    {
        get
        {
            int d = 0;
            for (var t = Transform.Parent; t is not null; t = t.Parent) d++;
            return d;
        }
    }
}

/// <summary>Lays its children out left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Lays its children out top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Clips the drawing and the pointer hits of its descendants to its rectangle.</summary>
[RequiresTransform(typeof(RectTransform))]
public sealed class RectMask2D : Behaviour
{
    public RectTransform? rectTransform => Transform as RectTransform;
}
