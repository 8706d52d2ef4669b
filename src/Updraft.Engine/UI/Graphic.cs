namespace Updraft.Engine;

/// <summary>
/// Base of every drawn UI element. It draws its <see cref="RectTransform"/>'s rectangle in
/// <see cref="color"/> (times the canvas groups' alpha) and, when <see cref="raycastTarget"/> is set,
/// catches the pointer inside that rectangle.
/// </summary>
[RequiresTransform(typeof(RectTransform))]
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    public bool raycastTarget = true;
    /// <summary>
    /// Optional material. The UI renderer reads its float "_Ratio" (0..1) as a blend towards the colour
    /// "_LockedColor" (dark grey when not set), the locked look of portraits. Copies share it; give an
    /// element its own with <see cref="Material.Clone"/>.
    /// </summary>
    public Material? material;

    /// <summary>Tint of the control that drives this graphic (pressed, highlighted, disabled); not stored.</summary>
    [NonSerialized] internal Color stateTint = Color.White;

    public RectTransform rectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{Name}' needs a RectTransform to carry a {GetType().Name}");

    /// <summary>The colour drawn: colour × control tint, alpha times the canvas groups' alpha.</summary>
    public Color DrawColor
    {
        get
        {
            var c = color * stateTint;
            c.a *= CanvasGroup.EffectiveAlpha(Transform);
            return c;
        }
    }

    /// <summary>The renderer draws nothing for this graphic (for example an invisible hit area).</summary>
    public virtual bool DrawsNothing => false;

    /// <summary>Whether a canvas-space point hits this graphic (its rectangle, by default).</summary>
    public virtual bool HitTest(System.Numerics.Vector2 canvasPoint) =>
        Transform is RectTransform r && r.ContainsCanvasPoint(canvasPoint);
}

/// <summary>A graphic that draws nothing but catches the pointer (touch areas, input covers).</summary>
public sealed class RaycastArea : Graphic
{
    public override bool DrawsNothing => true;
}
