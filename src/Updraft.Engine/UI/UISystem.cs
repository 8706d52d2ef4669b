/*
 * Keeps the UI's frame-by-frame state and drives it from the frame loop. OnBeforeUpdate first
 * brings the rectangles up to date and then hands the frame's pointer events, in order, to
 * Process, which raycasts once per event and passes the hit object to the hover, press, drag and
 * release steps. These steps share one PointerEventData, so each step relies on what earlier
 * events left in it, and the order of assignments and handler calls matters. RaycastVisit and
 * DrawVisit walk the object trees in the same order, so the graphic drawn last is also the one hit
 * first. OnLateUpdate runs the layout a second time.
 */
using System.Numerics;

namespace Updraft.Engine;

/// <summary>One graphic to draw this frame: its colour with the canvas groups' alpha and its clip rectangle (canvas units).</summary>
public struct UIDrawItem
{
    public Graphic graphic;
    public Canvas canvas;
    public Color color;
    public bool clipped;
    /// <summary>
    /// Holds a real rectangle while clipped is true; otherwise it is just the default value passed
    /// down from CollectDrawItems.
    /// </summary>
    public Rect clip;
}

/// <summary>
/// The UI's engine system: keeps the enabled canvases and layout groups, runs the layout, finds the
/// topmost graphic under the pointer and turns the frame's pointer events into UI events (down, up,
/// enter, exit, click, drag begin, drag, drag end, drop) before the behaviours' Update.
/// Handlers are looked up on the object hit and then its ancestors; drag events go to the object
/// that took the drag begin.
/// </summary>
public sealed class UISystem : EngineSystem
{
    public override FramePhase Phase => FramePhase.UI;
    readonly List<Canvas> _canvases = new();
    readonly List<HorizontalOrVerticalLayoutGroup> _layoutGroups = new();
    /// <summary>
    /// Objects that were sent an enter and not yet an exit. Kept apart from pointerEnter's ancestor
    /// chain so that an object moved elsewhere in the tree while hovered can still get its exit.
    /// </summary>
    readonly List<SceneObject> _hovered = new();
    /// <summary>
    /// Scratch list of UpdateHover, filled and emptied within one call, so a hover change needs no
    /// new list.
    /// </summary>
    readonly List<SceneObject> _chain = new();
    readonly PointerEventData _data = new();
    /// <summary>
    /// Grows by one per registered canvas and breaks ties between canvases of equal sortingOrder.
    /// </summary>
    long _sequence;
    /// <summary>
    /// The canvas whose units measure the pointer for the length of a press; null between presses.
    /// </summary>
    Canvas? _pressCanvas;
    /// <summary>
    /// Where the press began, in screen pixels because dragThreshold is in pixels too.
    /// </summary>
    Vector2 _pressScreen;
    /// <summary>
    /// False until the first event, whose delta is then zero instead of a jump from the initial
    /// position.
    /// </summary>
    bool _hasPosition;

    /// <summary>The UI system of the running engine, if any.</summary>
    public static UISystem? Current => EngineRuntime.CurrentOrNull?.GetSystem<UISystem>();

    public override int Order => -100;

    /// <summary>Screen pixels the pointer must move while pressed before a drag begins.</summary>
    public float dragThreshold = 10f;

    /// <summary>The pointer's state as the handlers saw it last.</summary>
    public PointerEventData PointerData => _data;

    /// <summary>Enabled canvases in drawing order (bottom first).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        // Returns the live list, not a copy, so a caller must not enable or disable canvases while
        // enumerating it with foreach.
        get { SortCanvases(); return _canvases; }
    }

    internal void Register(Canvas c)
    {
        // A canvas already listed keeps its sequence. One that was unregistered gets a new, higher
        // number and so comes above the others of its sortingOrder.
        if (_canvases.Contains(c)) return;
        c.enableSequence = ++_sequence;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void Register(HorizontalOrVerticalLayoutGroup g)
    {
        if (!_layoutGroups.Contains(g)) _layoutGroups.Add(g);
    }

    internal void Unregister(HorizontalOrVerticalLayoutGroup g) => _layoutGroups.Remove(g);

    void SortCanvases()
    {
        // Insertion sort in place: it allocates nothing and costs a single pass when the order has
        // not changed, which matters because several members sort before each use. With sorting
        // orders 0, 5, 2 the 5 moves one place right and the 2 lands at index 1.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var x = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Later(_canvases[j], x)) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = x;
        }
    }

    /// <summary>
    /// With equal sortingOrder the canvas enabled more recently is the later one: sequence 7 is
    /// drawn over sequence 4.
    /// </summary>
    static bool Later(Canvas a, Canvas b) =>
        a.sortingOrder > b.sortingOrder || a.sortingOrder == b.sortingOrder && a.enableSequence > b.enableSequence;

    /// <summary>The topmost root canvas (input positions default to its units), or null.</summary>
    public Canvas? TopCanvas
    {
        get
        {
            SortCanvases();
            for (int i = _canvases.Count - 1; i >= 0; i--)
                if (IsDrawnRoot(_canvases[i])) return _canvases[i];
            return null;
        }
    }

    static bool IsDrawnRoot(Canvas c) => c.IsActiveAndEnabled && c.IsRoot && c.Transform is RectTransform;

    // ---- layout ----

    /// <summary>Runs every enabled layout group, parents before children.</summary>
    public void UpdateLayout()
    {
        // Depth is read anew on each run, so groups moved in the hierarchy are put in their new
        // place. The strict comparison leaves groups of equal depth in their present order.
        var list = _layoutGroups;
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int dx = x.Depth;
            int j = i - 1;
            while (j >= 0 && list[j].Depth > dx) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (!g.IsActiveAndEnabled) continue;
            // An exception is logged per group, so one broken group stops neither the other
            // layouts nor the pointer events that follow.
            try { g.Rebuild(); }
            catch (Exception e) { Log.Exception(e, $"layout of '{g.Name}'"); }
        }
    }

    // ---- hit testing ----

    /// <summary>The topmost graphic under a screen point that catches the pointer (none if the point is over no UI).</summary>
    public RaycastResult Raycast(Vector2 screenPosition)
    {
        SortCanvases();
        // Goes from the top canvas down and stops at the first one with a hit; a canvas without a
        // hit lets the point through to the one below.
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!IsDrawnRoot(canvas)) continue;
            // Each canvas is asked with the point in its own units, so the conversion cannot be
            // shared between them.
            var p = canvas.ScreenToCanvas(screenPosition);
            Graphic? best = null;
            RaycastVisit(canvas.Transform, p, true, ref best);
            if (best is not null) return new RaycastResult { graphic = best, canvas = canvas, canvasPosition = p };
        }
        return default;
    }

    /// <summary>Whether a screen point is over a graphic that catches the pointer.</summary>
    public bool IsPointerOverUI(Vector2 screenPosition) => Raycast(screenPosition).isValid;

    /// <summary>
    /// Visits an object before its children and the children in order, overwriting best on each
    /// hit, so the last hit, which is the one drawn on top, remains. The blocks flag is passed by
    /// value, so a canvas group affects its own object and descendants but not its siblings.
    /// </summary>
    static void RaycastVisit(Transform t, Vector2 p, bool blocks, ref Graphic? best)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf || so.IsDestroyed) return;
        Graphic? candidate = null;
        // Indexed loops throughout the tree walks: foreach over the read-only lists boxes an enumerator per object.
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.Enabled:
                    // A group that ignores its parents can turn blocking back on: under a parent
                    // with blocking off, such a group with blocksRaycasts set yields true, while
                    // an ordinary one stays false.
                    blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
                    break;
                case RectMask2D m when m.Enabled:
                    // Outside the mask the whole subtree is skipped, including graphics on the
                    // masked object itself.
                    if (t is RectTransform mr && !mr.ContainsCanvasPoint(p)) return;
                    break;
                case Graphic gr:
                    candidate ??= gr;
                    break;
            }
        }
        if (blocks && candidate is not null)
        {
            // Runs after the first loop so that groups and masks count wherever they stand among
            // the components. The first graphic that accepts the point wins for this object.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic gr && gr.raycastTarget && gr.IsActiveAndEnabled && gr.HitTest(p)) { best = gr; break; }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) RaycastVisit(children[i], p, blocks, ref best);
    }

    // ---- drawing order ----

    /// <summary>Fills the list with the graphics to draw this frame, bottom first, across all root canvases.</summary>
    public void CollectDrawItems(List<UIDrawItem> items)
    {
        items.Clear();
        SortCanvases();
        foreach (var canvas in _canvases)
            if (IsDrawnRoot(canvas)) DrawVisit(canvas.Transform, canvas, 1f, false, default, items);
    }

    static void DrawVisit(Transform t, Canvas canvas, float alpha, bool clipped, Rect clip, List<UIDrawItem> items)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf || so.IsDestroyed) return;
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Groups and masks are gathered before anything is added, so component order does not
            // matter. A group of alpha 0.5 under a parent of 0.5 gives 0.25, or 0.5 if it ignores
            // parent groups.
            if (c is CanvasGroup g && g.Enabled) alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
            else if (c is RectMask2D m && m.Enabled && t is RectTransform mr)
            {
                var wr = mr.WorldRect;
                // Nested masks only ever narrow the clip: what is drawn must lie within all the
                // enabled masks above it.
                clip = clipped ? Rect.Intersect(clip, wr) : wr;
                clipped = true;
            }
        }
        // Ends the walk for the whole subtree. RaycastVisit has no such alpha test, so being
        // invisible does not by itself stop a graphic from catching the pointer.
        if (alpha <= 0f) return;
        if (clipped && (clip.width <= 0 || clip.height <= 0)) return;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.IsActiveAndEnabled || gr.DrawsNothing) continue;
            // The colour is tinted in a local value, leaving the graphic's own colour untouched. A
            // resulting alpha of 0.8 under group alpha 0.5 is drawn at 0.4.
            var col = gr.color * gr.stateTint;
            col.a *= alpha;
            if (col.a <= 0f) continue;
            items.Add(new UIDrawItem { graphic = gr, canvas = canvas, color = col, clipped = clipped, clip = clip });
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) DrawVisit(children[i], canvas, alpha, clipped, clip, items);
    }

    // ---- pointer events ----

    protected internal override void OnBeforeUpdate()
    {
        // The order matters: a new screen size invalidates the root rectangles, the layout then
        // uses them, and only after that are events tested against the positions.
        NoticeScreenSize();
        UpdateLayout();
        var events = Runtime.Input.PointerEvents;
        for (int i = 0; i < events.Count; i++) Process(events[i]);
    }

    /// <summary>
    /// Picks up changes made by pointer handlers and updates since the first layout of the frame.
    /// </summary>
    protected internal override void OnLateUpdate() => UpdateLayout();

    /// <summary>
    /// Both start at zero, so the first frame with a real screen size counts as a change.
    /// </summary>
    int _screenWidth, _screenHeight;

    // The root rectangles follow the window's shape: a resize changes every canvas's size.
    void NoticeScreenSize()
    {
        var screen = Runtime.Screen;
        if (screen.Width == _screenWidth && screen.Height == _screenHeight) return;
        _screenWidth = screen.Width;
        _screenHeight = screen.Height;
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].IsRoot) _canvases[i].rectTransform?.Invalidate();
    }

    protected internal override void OnSceneUnloading(Scene scene) => ResetPointer();

    /// <summary>
    /// Forgets the pointer's targets without sending exit, up or drag end to the objects of the
    /// unloading scene. The last position is kept, so the next delta is measured from it.
    /// </summary>
    void ResetPointer()
    {
        _hovered.Clear();
        _data.pointerEnter = _data.pointerPress = _data.rawPointerPress = _data.pointerDrag = null;
        _data.dragging = _data.pressed = _data.eligibleForClick = false;
        _pressCanvas = null;
    }

    /// <summary>Handles one pointer event now (the frame loop calls this for the frame's events).</summary>
    public void Process(PointerEvent e)
    {
        var hit = Raycast(e.Position);
        var d = _data;
        // During a press the canvas of the press stays in charge, so the delta does not jump
        // between units when the pointer crosses another canvas. Otherwise it is the canvas hit,
        // then the top one; with no canvas at all, positions stay in screen pixels.
        var canvas = (d.pressed && _pressCanvas.IsAlive() ? _pressCanvas : null) ?? hit.canvas ?? TopCanvas;
        var pos = canvas is not null ? canvas.ScreenToCanvas(e.Position) : e.Position;
        // Must come before position is overwritten, as it needs the previous one.
        d.delta = _hasPosition ? pos - d.position : Vector2.Zero;
        d.position = pos;
        d.screenPosition = e.Position;
        d.pointerCurrentRaycast = hit;
        d.used = false;
        _hasPosition = true;
        var current = hit.sceneObject;
        switch (e.Kind)
        {
            case PointerEventKind.Down:
                // Hover is updated before the press so that an object gets its enter before its
                // down; for Up the order is reversed, so up and click come before any exit.
                UpdateHover(current);
                Press(hit, current);
                break;
            case PointerEventKind.Move:
                UpdateHover(current);
                if (d.pressed) DragStep(e.Position);
                break;
            case PointerEventKind.Up:
                if (d.pressed) Release(current);
                UpdateHover(current);
                break;
        }
    }

    void Press(RaycastResult hit, SceneObject? current)
    {
        var d = _data;
        d.pressed = true;
        d.eligibleForClick = true;
        d.delta = Vector2.Zero;
        d.dragging = false;
        // Set before InitializePotentialDrag is sent and read later by DragStep, so a handler that
        // clears it lets the drag begin at the first move.
        d.useDragThreshold = true;
        d.pressPosition = d.position;
        d.pointerPressRaycast = hit;
        _pressCanvas = hit.canvas ?? TopCanvas;
        _pressScreen = d.screenPosition;
        // If nothing takes the down event, the nearest click handler becomes the pressed object,
        // so objects that handle only clicks can still be clicked.
        var pressed = ExecuteEvents.ExecuteHierarchy(current, d, ExecuteEvents.PointerDown)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        float now = Runtime.Time.UnscaledTime;
        if (pressed is not null && pressed == d.pointerPress && now - d.clickTime < 0.3f) d.clickCount++;
        else d.clickCount = 1;
        d.clickTime = now;
        d.pointerPress = pressed;
        d.rawPointerPress = current;
        // Looked up separately from the pressed object, so a button inside a draggable parent can
        // take the press while the parent takes the drag.
        d.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (d.pointerDrag is not null) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.InitializePotentialDrag);
    }

    void DragStep(Vector2 screen)
    {
        var d = _data;
        if (d.pointerDrag is null) return;
        if (!d.dragging)
        {
            // Distance from the press point, not the path length. With the default threshold, a
            // move from (100, 100) to (106, 108) is exactly 10 pixels and begins the drag.
            float moved = (screen - _pressScreen).Length();
            if (d.useDragThreshold && moved < dragThreshold) return;
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.BeginDrag);
            d.dragging = true;
        }
        // A drag that another object handles ends the press: no click follows.
        if (d.pointerPress is not null && d.pointerPress != d.pointerDrag)
        {
            // The up is sent here, and clearing pointerPress leaves Release no pressed object to
            // send it to again. If one object handles both press and drag, the press stays and a
            // click can still follow.
            ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.PointerUp);
            d.eligibleForClick = false;
            d.pointerPress = null;
            d.rawPointerPress = null;
        }
        ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.Drag);
    }

    /// <summary>
    /// Sends up, click, drop and drag end in that order. The drag state is cleared only afterwards,
    /// so drop handlers can still read pointerDrag.
    /// </summary>
    void Release(SceneObject? current)
    {
        var d = _data;
        ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        // Compares handlers rather than the objects hit: pressing a button's label and releasing
        // over its icon is a click, releasing over another button is not.
        if (d.pointerPress is not null && d.pointerPress == clickHandler && d.eligibleForClick)
            ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.PointerClick);
        if (current is not null && d.dragging)
            ExecuteEvents.ExecuteHierarchy(current, d, ExecuteEvents.Drop);
        d.eligibleForClick = false;
        d.pointerPress = null;
        d.rawPointerPress = null;
        if (d.dragging && d.pointerDrag is not null) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.EndDrag);
        d.dragging = false;
        d.pointerDrag = null;
        d.pressed = false;
        _pressCanvas = null;
    }

    // Exits run from the innermost object outwards, enters from the outermost inwards.
    void UpdateHover(SceneObject? target)
    {
        var d = _data;
        if (target is null || d.pointerEnter is null)
        {
            ExitAll();
            if (target is null) { d.pointerEnter = null; return; }
        }
        if (d.pointerEnter == target) return;
        var common = CommonRoot(d.pointerEnter, target);
        if (d.pointerEnter is not null)
        {
            for (var t = d.pointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && t == common.Transform) break;
                // Remove succeeds only for objects that were entered, so no exit is sent without
                // an enter.
                if (_hovered.Remove(t.SceneObject)) ExecuteEvents.Execute(t.SceneObject, d, ExecuteEvents.PointerExit);
            }
        }
        d.pointerEnter = target;
        _chain.Clear();
        // Collects from the target upwards, stopping below the common ancestor or at the root if
        // there is none; the loop after it runs backwards to enter from the outside in.
        for (var t = target.Transform; t is not null && t.SceneObject != common; t = t.Parent) _chain.Add(t.SceneObject);
        for (int i = _chain.Count - 1; i >= 0; i--)
        {
            if (_hovered.Contains(_chain[i])) continue;
            _hovered.Add(_chain[i]);
            ExecuteEvents.Execute(_chain[i], d, ExecuteEvents.PointerEnter);
        }
        _chain.Clear();
    }

    void ExitAll()
    {
        var d = _data;
        for (var t = d.pointerEnter?.Transform; t is not null; t = t.Parent)
            if (_hovered.Remove(t.SceneObject)) ExecuteEvents.Execute(t.SceneObject, d, ExecuteEvents.PointerExit);
        // Whatever is left no longer lies on the current ancestor chain, for instance after a
        // change of parent. It is exited latest entered first, each object being removed before
        // its handler runs.
        while (_hovered.Count > 0)
        {
            var o = _hovered[^1];
            _hovered.RemoveAt(_hovered.Count - 1);
            ExecuteEvents.Execute(o, d, ExecuteEvents.PointerExit);
        }
    }

    /// <summary>
    /// Climbs from a and returns the first object that b lies under, or null when the two share no
    /// ancestor or either is null.
    /// </summary>
    static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t.SceneObject;
        return null;
    }
}
