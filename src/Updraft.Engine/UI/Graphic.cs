namespace Updraft.Engine;

/// <summary>
/// Base of every drawn UI element. It draws its <see cref="RectTransform"/>'s rectangle in
/// <see cref="color"/> (times the canvas groups' alpha) and, when <see cref="raycastTarget"/> is set,
/// catches the pointer inside that rectangle.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    public bool raycastTarget = true;
    /// <summary>Optional material: float properties read by the renderer (for example "_Ratio").</summary>
    public UIMaterial? material;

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

/// <summary>
/// A material for UI graphics: named float and colour properties. A graphic's copy keeps sharing the
/// material; make a new one from it (<see cref="UIMaterial(UIMaterial)"/>) to change one element alone.
/// The UI renderer reads "_Ratio" (0..1) as a blend towards the "_LockedColor" silhouette (default dark grey).
/// </summary>
public sealed class UIMaterial : Asset
{
    readonly Dictionary<string, float> _floats = new();
    readonly Dictionary<string, Color> _colors = new();

    public UIMaterial(string name = "UIMaterial") { this.name = name; }

    public UIMaterial(UIMaterial source)
    {
        name = source.name;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
    }

    public void SetFloat(string property, float value) => _floats[property] = value;
    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;
    public bool HasFloat(string property) => _floats.ContainsKey(property);

    public void SetColor(string property, Color value) => _colors[property] = value;
    public Color GetColor(string property) => _colors.TryGetValue(property, out var v) ? v : Color.White;
    public bool HasColor(string property) => _colors.ContainsKey(property);
}
