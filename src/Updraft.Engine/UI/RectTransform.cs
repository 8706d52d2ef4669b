using System.Numerics;

namespace Updraft.Engine;

/// <summary>
/// The transform of a UI object: a rectangle placed relative to its parent's rectangle by anchors,
/// a pivot, an anchored position and a size delta. Positions are in canvas units (reference pixels,
/// origin at the canvas's lower-left corner, y up). <see cref="Transform.LocalPosition"/> is the pivot's
/// position in the parent's space and is derived from the layout values; setting it (or the world
/// <see cref="Transform.Position"/>) moves the anchored position so the pivot lands there.
/// The root object of a canvas covers the whole canvas (see <see cref="Canvas.canvasSize"/>).
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal, Vertical }

    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition;
    Vector2 _sizeDelta = new(100f, 100f);
    float _z;

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { _anchorMin = value; MarkChanged(); } }
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { _anchorMax = value; MarkChanged(); } }
    }

    /// <summary>The point of the rectangle (0..1 on each axis) that sits at the object's position.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set { if (_pivot != value) { _pivot = value; MarkChanged(); } }
    }

    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set { if (_anchoredPosition != value) { _anchoredPosition = value; MarkChanged(); } }
    }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition, _z);
        set { _z = value.Z; anchoredPosition = new Vector2(value.X, value.Y); MarkChanged(); }
    }

    /// <summary>The rectangle's size minus the distance between its anchors.</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { _sizeDelta = value; MarkChanged(); } }
    }

    /// <summary>Offset of the rectangle's lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - offsetMin;
            sizeDelta = _sizeDelta - offset;
            anchoredPosition = _anchoredPosition + offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>Offset of the rectangle's upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - offsetMax;
            sizeDelta = _sizeDelta + offset;
            anchoredPosition = _anchoredPosition + offset * _pivot;
        }
    }

    /// <summary>The outermost canvas above (or on) this object, or null.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (Transform? t = this; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>A rect transform with a canvas and no rect parent spans the whole canvas.</summary>
    Canvas? RootCanvasComponent => Parent is RectTransform ? null : SceneObject.GetComponent<Canvas>();

    Rect ParentRect => Parent is RectTransform p ? p.rect : default;

    /// <summary>The rectangle in the object's own space, relative to its pivot.</summary>
    public Rect rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    Vector2 Size
    {
        get
        {
            if (RootCanvasComponent is { } c) return c.canvasSize;
            var parentSize = Parent is RectTransform p ? p.Size : Vector2.Zero;
            return parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>Where the pivot would sit with a zero anchored position, in the parent's space.</summary>
    Vector2 AnchorReference
    {
        get
        {
            if (Parent is not RectTransform p) return Vector2.Zero;
            var pr = p.rect;
            var anchorAtPivot = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
            return pr.min + pr.size * anchorAtPivot;
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            if (RootCanvasComponent is { } c) return new Vector3(c.canvasSize * _pivot, _z);
            return new Vector3(AnchorReference + _anchoredPosition, _z);
        }
        set
        {
            _z = value.Z;
            if (RootCanvasComponent is not null) { MarkChanged(); return; }
            var ap = new Vector2(value.X, value.Y) - AnchorReference;
            if (ap != _anchoredPosition) _anchoredPosition = ap;
            MarkChanged();
        }
    }

    /// <summary>The rectangle's four corners in canvas space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        var r = rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>Axis-aligned bounds of the rectangle in canvas space.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>True when a canvas-space point lies inside the rectangle (rotation and scale included).</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        if (!Matrix4x4.Invert(LocalToWorld, out var inv)) return false;
        var local = Vector3.Transform(new Vector3(canvasPoint, 0), inv);
        return rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Makes the rectangle this size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = Parent is RectTransform p ? p.Size : Vector2.Zero;
        var sd = _sizeDelta;
        int i = (int)axis;
        if (i == 0) sd.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        sizeDelta = sd;
    }

    /// <summary>Anchors the rectangle to its parent's edges with the given insets (a full-size stretch by default).</summary>
    public void Stretch(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
    }

    protected internal override void CopyFrom(Transform source)
    {
        base.CopyFrom(source);
        if (source is not RectTransform r) return;
        _anchorMin = r._anchorMin;
        _anchorMax = r._anchorMax;
        _pivot = r._pivot;
        _anchoredPosition = r._anchoredPosition;
        _sizeDelta = r._sizeDelta;
        _z = r._z;
        MarkChanged();
    }

    internal void Invalidate() => MarkChanged();
}
