using System.Numerics;

namespace Updraft.Engine;

/// <summary>
/// Keyboard and gamepad use of the UI. A focus moves between the controls a finger could reach now
/// (arrows, the D-pad or the left stick to the nearest one that way; Tab and Shift+Tab through them in
/// reading order), and Enter, Space or the gamepad's A press the focused one as a tap would. Screens
/// offer the control to start from (<see cref="Offer"/>); the focus is shown (<see cref="ShowFocus"/>)
/// from the first move until the pointer is used again. Runs after the pointer's UI events.
/// </summary>
public sealed class UINavigation : EngineSystem
{
    public const float StickThreshold = 0.5f;
    /// <summary>A held direction moves again after this long, then at every interval.</summary>
    public const float RepeatDelay = 0.4f;
    public const float RepeatInterval = 0.15f;

    Selectable? _focus;
    bool _showFocus;
    Vector2 _heldDirection;
    float _nextRepeat;
    readonly PointerEventData _data = new();

    public static UINavigation? Current => EngineRuntime.CurrentOrNull?.GetSystem<UINavigation>();

    public override int Order => -99;

    /// <summary>The focused control while a finger could reach it, else null.</summary>
    public Selectable? Focused => IsReachable(_focus) ? _focus : null;

    /// <summary>
    /// The direction (window pixels, y down) of this frame's move when no control lay that way, else
    /// zero: a pager can turn its page there.
    /// </summary>
    public Vector2 BlockedDirection { get; private set; }

    /// <summary>The focus is to be drawn: the player moves it with keys or a gamepad.</summary>
    public bool ShowFocus => _showFocus && Focused is not null;

    /// <summary>Makes a control the focus (a screen's first control as it opens; null lets go).</summary>
    public void Offer(Selectable? control) => _focus = control;

    int _tapKeysClaimedFrame = -2;

    /// <summary>
    /// Space and the gamepad's A belong to the caller for this frame and the next (a touch area that
    /// glides with them): they press no control then. Enter still does.
    /// </summary>
    public void ClaimTapKeys() => _tapKeysClaimedFrame = Runtime.Time.FrameCount;

    protected internal override void OnSceneUnloading(Scene scene) => _focus = null;

    protected internal override void OnBeforeUpdate()
    {
        var input = Runtime.Input;
        if (input.PointerEvents.Count > 0) _showFocus = false; // a finger or the mouse takes over

        var step = DirectionStep(input);
        BlockedDirection = Vector2.Zero;
        bool tab = input.GetKeyDown(Key.Tab);
        // A modifier pressed with the key inside one frame (a quick chord) counts as held.
        bool shift = Held(input, Key.LeftShift) || Held(input, Key.RightShift);
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        bool tapKeysFree = Runtime.Time.FrameCount - _tapKeysClaimedFrame > 1;
        bool submit = input.GetKeyDown(Key.Enter) && !alt
                      || tapKeysFree && (input.GetKeyDown(Key.Space) || input.Gamepad.GetButtonDown(GamepadButton.A));
        if (step != Vector2.Zero || tab)
        {
            _showFocus = true;
            var from = Focused;
            if (from is null) _focus = FirstInReadingOrder();
            else if (tab) _focus = InReadingOrder(from, shift ? -1 : 1) ?? from;
            else if (step != Vector2.Zero && Nearest(from, step) is { } next) _focus = next;
            else if (step != Vector2.Zero) BlockedDirection = step;
        }
        if (!submit) return;
        if (Focused is { } target) Press(target);
        else if (!(_focus.IsAlive() && _focus!.SceneObject.ActiveInHierarchy)) // an offered control still fading in stays
        {
            // Nothing to press yet: the first press shows where the focus starts.
            _focus = FirstInReadingOrder();
            _showFocus = _focus is not null;
        }
    }

    // Held now, or pressed and let go again since the last frame (a quick tap on a slow frame).
    static bool Held(InputState input, Key key) => input.GetKey(key) || input.GetKeyDown(key);

    static bool Held(GamepadState pad, GamepadButton button) => pad.GetButton(button) || pad.GetButtonDown(button);

    // Arrows, D-pad and stick as one held direction (screen space, y down), moving once when it
    // changes and then repeating while it is held.
    Vector2 DirectionStep(InputState input)
    {
        var pad = input.Gamepad;
        var dir = Vector2.Zero;
        if (Held(input, Key.Up) || Held(pad, GamepadButton.DPadUp)) dir = new Vector2(0, -1);
        else if (Held(input, Key.Down) || Held(pad, GamepadButton.DPadDown)) dir = new Vector2(0, 1);
        else if (Held(input, Key.Left) || Held(pad, GamepadButton.DPadLeft)) dir = new Vector2(-1, 0);
        else if (Held(input, Key.Right) || Held(pad, GamepadButton.DPadRight)) dir = new Vector2(1, 0);
        else
        {
            var s = pad.LeftStick;
            if (MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) >= StickThreshold)
                dir = MathF.Abs(s.X) > MathF.Abs(s.Y) ? new Vector2(MathF.Sign(s.X), 0) : new Vector2(0, -MathF.Sign(s.Y));
        }
        float now = Runtime.Time.UnscaledTime;
        if (dir == Vector2.Zero) { _heldDirection = dir; return dir; }
        if (dir != _heldDirection)
        {
            _heldDirection = dir;
            _nextRepeat = now + RepeatDelay;
            return dir;
        }
        if (now < _nextRepeat) return Vector2.Zero;
        _nextRepeat = now + RepeatInterval;
        return dir;
    }

    /// <summary>Where a control sits in window pixels (y down).</summary>
    public static Rect ScreenRect(Selectable s)
    {
        var rt = (RectTransform)s.Transform;
        var canvas = rt.canvas;
        var r = rt.WorldRect;
        if (canvas is null) return r;
        var a = canvas.CanvasToScreen(new Vector2(r.xMin, r.yMax));
        var b = canvas.CanvasToScreen(new Vector2(r.xMax, r.yMin));
        return Rect.MinMax(a.X, a.Y, b.X, b.Y);
    }

    /// <summary>On, interactable, drawn, and the topmost thing under its own centre.</summary>
    public static bool IsReachable(Selectable? s)
    {
        if (!s.IsAlive() || !s!.IsActiveAndEnabled || !s.IsInteractable()) return false;
        var t = s.Transform;
        if (t is not RectTransform || !CanvasGroup.BlocksRaycasts(t) || CanvasGroup.EffectiveAlpha(t) < 0.05f) return false;
        var hit = UISystem.Current?.Raycast(ScreenRect(s).center).sceneObject;
        return hit is not null && hit.Transform.IsChildOf(t);
    }

    static List<Selectable> Reachable()
    {
        var all = Scenes.FindActiveComponents<Selectable>();
        all.RemoveAll(s => !IsReachable(s));
        return all;
    }

    static int ReadingOrder(Selectable a, Selectable b)
    {
        var pa = ScreenRect(a).center;
        var pb = ScreenRect(b).center;
        if (MathF.Abs(pa.Y - pb.Y) > 4f) return pa.Y.CompareTo(pb.Y);
        return pa.X.CompareTo(pb.X);
    }

    static Selectable? FirstInReadingOrder()
    {
        var list = Reachable();
        list.Sort(ReadingOrder);
        return list.Count > 0 ? list[0] : null;
    }

    static Selectable? InReadingOrder(Selectable from, int step)
    {
        var list = Reachable();
        if (!list.Contains(from)) list.Add(from);
        list.Sort(ReadingOrder);
        int i = list.IndexOf(from);
        return list.Count > 1 ? list[((i + step) % list.Count + list.Count) % list.Count] : null;
    }

    /// <summary>The reachable control nearest along a direction, preferring ones in line with the focus.</summary>
    static Selectable? Nearest(Selectable from, Vector2 dir)
    {
        var p = ScreenRect(from).center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in Reachable())
        {
            if (ReferenceEquals(s, from)) continue;
            var d = ScreenRect(s).center - p;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>A tap on the control: down, up and click, as a finger on its centre would give.</summary>
    void Press(Selectable s)
    {
        var d = _data;
        var centre = ScreenRect(s).center;
        d.screenPosition = centre;
        d.position = d.pressPosition = (s.Transform as RectTransform)?.canvas?.ScreenToCanvas(centre) ?? centre;
        d.delta = Vector2.Zero;
        d.pressed = true;
        d.eligibleForClick = true;
        d.dragging = false;
        d.clickCount = 1;
        d.pointerPress = d.rawPointerPress = s.SceneObject;
        d.used = false;
        var o = s.SceneObject;
        ExecuteEvents.Execute(o, d, ExecuteEvents.PointerDown);
        ExecuteEvents.Execute(o, d, ExecuteEvents.PointerUp);
        ExecuteEvents.Execute(o, d, ExecuteEvents.PointerClick);
        d.pressed = d.eligibleForClick = false;
        d.pointerPress = d.rawPointerPress = null;
    }
}

/// <summary>
/// Draws the navigation focus: put it with an <see cref="Image"/> (an outline, say) on an object of a
/// canvas above the screens; it frames the focused control while the focus is shown.
/// </summary>
[RequiresTransform(typeof(RectTransform))]
public sealed class FocusHighlight : Behaviour
{
    /// <summary>Canvas units between the control's edge and the frame.</summary>
    public float padding = 14f;

    protected internal override void LateUpdate()
    {
        var image = GetComponent<Image>();
        if (image is null) return;
        var nav = UINavigation.Current;
        var focus = nav is { ShowFocus: true } ? nav.Focused : null;
        image.Enabled = focus is not null;
        if (focus is null) return;
        var rt = (RectTransform)Transform;
        var canvas = rt.canvas;
        if (canvas is null || rt.Parent is not RectTransform parent) return;
        var screen = UINavigation.ScreenRect(focus);
        var a = canvas.ScreenToCanvas(new Vector2(screen.xMin, screen.yMax));
        var b = canvas.ScreenToCanvas(new Vector2(screen.xMax, screen.yMin));
        // the frame sits in its parent's space; the parent is expected to span its canvas
        var pr = parent.WorldRect;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(a.X - pr.xMin - padding, a.Y - pr.yMin - padding);
        rt.sizeDelta = new Vector2(b.X - a.X + padding * 2f, b.Y - a.Y + padding * 2f);
        if (focus.targetGraphic is Image target && target.shape is ImageShape.RoundedRectangle or ImageShape.Circle)
            image.cornerRadius = (target.shape == ImageShape.Circle ? MathF.Min(b.X - a.X, b.Y - a.Y) * 0.5f : target.cornerRadius * target.Transform.LossyScale.X) + padding;
        else image.cornerRadius = padding * 2f;
    }
}
