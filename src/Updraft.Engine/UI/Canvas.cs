using System.Numerics;

namespace Updraft.Engine;

/// <summary>
/// Maps between screen pixels (origin top-left, y down) and canvas units (reference pixels, origin
/// lower-left, y up). The reference resolution is shown as large as fits in the screen and the canvas
/// then grows along the axis that has room left, so it always covers the whole screen: a landscape
/// window gets a wider canvas, a tall phone a taller one, and the reference rectangle is the smallest
/// canvas a layout ever gets.
/// </summary>
public readonly struct CanvasViewport
{
    public readonly Vector2 ReferenceResolution;
    public readonly Vector2 ScreenSize;
    /// <summary>Screen pixels per canvas unit.</summary>
    public readonly float Scale;
    /// <summary>The canvas in canvas units: the reference resolution extended to the screen's shape.</summary>
    public readonly Vector2 CanvasSize;
    /// <summary>Screen position of the canvas's upper-left corner (the screen's own corner).</summary>
    public readonly Vector2 Offset;

    public CanvasViewport(Vector2 referenceResolution, Vector2 screenSize)
    {
        ReferenceResolution = referenceResolution;
        ScreenSize = screenSize;
        float sx = referenceResolution.X > 0 ? screenSize.X / referenceResolution.X : 0;
        float sy = referenceResolution.Y > 0 ? screenSize.Y / referenceResolution.Y : 0;
        Scale = MathF.Min(sx, sy);
        // Rounding must never shrink the canvas below the reference along the axis that fits exactly.
        CanvasSize = Scale > 0
            ? new Vector2(MathF.Max(referenceResolution.X, screenSize.X / Scale), MathF.Max(referenceResolution.Y, screenSize.Y / Scale))
            : referenceResolution;
        Offset = Vector2.Zero;
    }

    /// <summary>The pixel rectangle the canvas covers (x, y of its upper-left corner, y down): the whole screen.</summary>
    public Rect ScreenRect => new(Offset.X, Offset.Y, CanvasSize.X * Scale, CanvasSize.Y * Scale);

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        if (Scale <= 0) return Vector2.Zero;
        var p = (screen - Offset) / Scale;
        return new Vector2(p.X, CanvasSize.Y - p.Y);
    }

    public Vector2 CanvasToScreen(Vector2 canvas) =>
        Offset + new Vector2(canvas.X, CanvasSize.Y - canvas.Y) * Scale;

    /// <summary>Converts a length in screen pixels to canvas units.</summary>
    public float ScreenToCanvasLength(float pixels) => Scale > 0 ? pixels / Scale : 0;
}

/// <summary>
/// The root of a screen-space UI tree. Put it on a root scene object that has a <see cref="RectTransform"/>:
/// that rectangle then spans the whole window in canvas units: the reference resolution (1080×1920 by
/// default) scaled to fit, extended along the window's longer axis (see <see cref="CanvasViewport"/>),
/// so edge-anchored elements reach the window's edges and stretched ones fill it. Canvases draw in <see cref="sortingOrder"/> order
/// (then in the order they were enabled); later ones lie on top for drawing and input.
/// </summary>
[RequiresTransform(typeof(RectTransform))]
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);

    [SerializeField] Vector2 _referenceResolution = DefaultReferenceResolution;
    public int sortingOrder;
    internal long enableSequence;

    public Vector2 referenceResolution
    {
        get => _referenceResolution;
        set
        {
            _referenceResolution = new Vector2(MathF.Max(1, value.X), MathF.Max(1, value.Y));
            (SceneObject.Transform as RectTransform)?.Invalidate();
        }
    }

    public RectTransform? rectTransform => Transform as RectTransform;

    /// <summary>The size of this canvas's root rectangle in canvas units for the current screen.</summary>
    public Vector2 canvasSize => Viewport.CanvasSize;

    /// <summary>This canvas has no canvas above it.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>The outermost canvas of this canvas's tree.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var found = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>The mapping for the current screen size of the running engine.</summary>
    public CanvasViewport Viewport
    {
        get
        {
            var rt = EngineRuntime.CurrentOrNull;
            var screen = rt is null ? _referenceResolution : new Vector2(rt.Screen.Width, rt.Screen.Height);
            return new CanvasViewport(RootCanvas._referenceResolution, screen);
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor => Viewport.Scale;

    public Vector2 ScreenToCanvas(Vector2 screen) => Viewport.ScreenToCanvas(screen);
    public Vector2 CanvasToScreen(Vector2 canvas) => Viewport.CanvasToScreen(canvas);

    // A canvas decides its rect transform's rectangle and pose: cached positions below it are redone.
    protected internal override void OnEnable()
    {
        (Transform as RectTransform)?.Invalidate();
        UISystem.Current?.Register(this);
    }

    protected internal override void OnDisable()
    {
        (Transform as RectTransform)?.Invalidate();
        UISystem.Current?.Unregister(this);
    }
}

/// <summary>
/// Fades and locks a UI subtree: <see cref="alpha"/> multiplies down the hierarchy, a group that is not
/// <see cref="interactable"/> disables the controls below it, and one that does not
/// <see cref="blocksRaycasts"/> lets the pointer pass through its whole subtree.
/// </summary>
[RequiresTransform(typeof(RectTransform))]
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] float _alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Ignore the groups above this one.</summary>
    public bool ignoreParentGroups;

    public float alpha
    {
        get => _alpha;
        set => _alpha = Mathf.Clamp01(value);
    }

    /// <summary>Product of the alphas of the active groups on this object and its ancestors.</summary>
    public static float EffectiveAlpha(Transform t)
    {
        float a = 1f;
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            var g = p.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            a *= g._alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when an enabled group on this object or an ancestor is not interactable.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            var g = p.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    /// <summary>False when an enabled group on this object or an ancestor lets the pointer through.</summary>
    public static bool BlocksRaycasts(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            var g = p.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            if (!g.blocksRaycasts) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }
}
