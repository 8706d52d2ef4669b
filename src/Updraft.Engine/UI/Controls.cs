using System.Numerics;

namespace Updraft.Engine;

/// <summary>Tints of a control's graphic in its states.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;

    /// <summary>
    /// The tint is multiplied into the graphic's own colour, so white leaves it unchanged, and the
    /// disabled alpha of 0.5 takes a graphic of alpha 0.8 to 0.4.
    /// </summary>
    public static ColorBlock Default => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>
/// Base of the pointer-driven controls. A control reacts only while it is <see cref="interactable"/>
/// and no canvas group above it switches interaction off; its <see cref="targetGraphic"/> is tinted
/// by state (normal, highlighted, pressed, disabled).
/// </summary>
[RequiresTransform(typeof(RectTransform))]
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [SerializeField] bool _interactable = true;
    public Graphic? targetGraphic;
    /// <summary>
    /// Needs the explicit start value: a zeroed block would multiply the graphic to transparent
    /// black.
    /// </summary>
    public ColorBlock colors = ColorBlock.Default;
    /// <summary>
    /// Independent flags: a press dragged off the control keeps _pointerDown, so coming back shows
    /// the pressed tint again.
    /// </summary>
    [NonSerialized] bool _pointerInside, _pointerDown;

    public bool interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyTint(); }
    }

    public bool isPointerInside => _pointerInside;
    public bool isPointerDown => _pointerDown;

    /// <summary>Interactable, and not switched off by a canvas group.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(Transform);

    protected internal override void Awake()
    {
        // Keeps a graphic that was already assigned. Without one on this object either, the field
        // stays null and tinting is skipped.
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        // Forgets the pointer, so a control switched off in mid-press does not come back looking
        // pressed.
        _pointerDown = _pointerInside = false;
        if (targetGraphic.IsAlive()) targetGraphic!.stateTint = Color.White;
    }

    /// <summary>
    /// Polled because a CanvasGroup above, or a write to the colors field, does not notify the
    /// control.
    /// </summary>
    protected internal override void LateUpdate() => ApplyTint();

    void ApplyTint()
    {
        if (!targetGraphic.IsAlive()) return;
        // The first match wins: disabled hides any pointer state, and pressed needs the pointer
        // both down and inside.
        var c = !IsInteractable() ? colors.disabledColor
            : _pointerDown && _pointerInside ? colors.pressedColor
            : _pointerInside ? colors.highlightedColor
            : colors.normalColor;
        targetGraphic!.stateTint = c;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        _pointerDown = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pointerDown = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        ApplyTint();
    }

    protected internal override void OnCopied(Component source)
    {
        // The overrides cast the source to their own class, so it must be a control of the same
        // type as this one.
        if (source is Selectable s) CopyEvents(s);
    }

    /// <summary>Copies event listeners from a template's control (see <see cref="UIEventBase{T}.CopyListenersFrom"/>).</summary>
    protected virtual void CopyEvents(Selectable source) { }
}

/// <summary>A push button: <see cref="onClick"/> fires when a press is released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UIEvent onClick = new();
    /// <summary>
    /// Fires on the press instead of the click: a start button whose press may stay held (the finger
    /// that starts a run is the finger that plays it).
    /// </summary>
    public bool clickOnPress;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (clickOnPress && IsActiveAndEnabled && IsInteractable()) onClick.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (clickOnPress || !IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    protected override void CopyEvents(Selectable source) => onClick.CopyListenersFrom(((Button)source).onClick, source, this);
}

/// <summary>An on/off switch: a click flips <see cref="isOn"/>; <see cref="graphic"/> (the check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] bool _isOn = true;
    public Graphic? graphic;
    public readonly UIEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        // An unchanged value raises no event but still syncs the check mark, which may have been
        // assigned after Awake.
        if (_isOn == value) { UpdateGraphic(); return; }
        _isOn = value;
        UpdateGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    void UpdateGraphic()
    {
        if (graphic.IsAlive()) graphic!.Enabled = _isOn;
    }

    protected internal override void Awake()
    {
        base.Awake();
        // Shows the stored state without raising onValueChanged.
        UpdateGraphic();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        isOn = !_isOn;
    }

    protected override void CopyEvents(Selectable source) => onValueChanged.CopyListenersFrom(((Toggle)source).onValueChanged, source, this);
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing and dragging along
/// the control. <see cref="fillRect"/> stretches to the value and <see cref="handleRect"/> sits at it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    [SerializeField] float _minValue;
    [SerializeField] float _maxValue = 1f;
    [SerializeField] float _value;
    [SerializeField] bool _wholeNumbers;
    public Direction direction = Direction.LeftToRight;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public readonly UIEvent<float> onValueChanged = new();

    public float minValue
    {
        get => _minValue;
        // Changing a bound clamps the stored value again and may notify. From 0 in 0..1, setting
        // minValue to 10 gives 1 (range 1..10), then maxValue to 20 gives 10. Set the bounds
        // before the value.
        set { _minValue = value; Set(_value, true); }
    }

    public float maxValue
    {
        get => _maxValue;
        set { _maxValue = value; Set(_value, true); }
    }

    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, true); }
    }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float normalizedValue
    {
        // An empty range counts as 0, which avoids dividing by its zero length.
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, _value);
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clamp(float v)
    {
        // Ordering the bounds allows minValue above maxValue; Math.Clamp throws if its lower bound
        // is the larger.
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        // MathF.Round takes halves to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        // Compared after clamping, so dragging on beyond an end does not notify again.
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;
    int AxisIndex => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    /// <summary>Moves the fill and handle rectangles to the current value.</summary>
    public void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRect.IsAlive())
        {
            // Anchors are fractions of the parent. At n = 0.3 the fill spans x 0..0.3 left to
            // right, but 0.7..1 right to left.
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (AxisIndex == 0) { if (Reversed) min.X = 1 - n; else max.X = n; }
            else { if (Reversed) min.Y = 1 - n; else max.Y = n; }
            fillRect!.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect.IsAlive())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            // Both anchors meet at the value on the sliding axis and span the parent on the other.
            if (AxisIndex == 0) { min.X = max.X = at; } else { min.Y = max.Y = at; }
            handleRect!.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        // Clamps the stored value directly instead of through Set, so waking up raises no event.
        _value = Clamp(_value);
        UpdateVisuals();
    }

    // The track the value runs along: the handle's or the fill's container, else the slider itself.
    RectTransform Track => (handleRect?.Parent as RectTransform) ?? (fillRect?.Parent as RectTransform) ?? (RectTransform)Transform;

    void SetFromPointer(PointerEventData e)
    {
        var track = Track;
        // A track scaled to zero has no inverse; the pointer is then ignored and the value kept.
        if (!Matrix4x4.Invert(track.LocalToWorld, out var inv)) return;
        var local = Vector3.Transform(new Vector3(e.position, 0), inv);
        var r = track.rect;
        // With xMin -100 and width 200, a local X of 50 gives 0.75. Right to left, that becomes
        // 0.25 below. A track without length gives 0.
        float n = AxisIndex == 0
            ? (r.width > 0 ? (local.X - r.xMin) / r.width : 0)
            : (r.height > 0 ? (local.Y - r.yMin) / r.height : 0);
        n = Mathf.Clamp01(n);
        normalizedValue = Reversed ? 1 - n : n;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The value jumps to the pointer on the press, before any drag.
        if (IsInteractable()) SetFromPointer(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        // Asked on each drag event, so locking the control in mid-drag freezes the value.
        if (IsInteractable()) SetFromPointer(eventData);
    }

    /// <summary>
    /// Without the threshold the handle follows from the first small movement.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    protected override void CopyEvents(Selectable source) => onValueChanged.CopyListenersFrom(((Slider)source).onValueChanged, source, this);
}
