/*
 * Checks the engine's UI end to end without a window, from rectangle layout, hit testing and
 * pointer events to controls, draw order, fill meshes, templates, tweens and text fitting. Most
 * interactive tests call Ui, which builds a headless host, loads a one-canvas scene and hands both
 * back; the test then queues input, advances frames with Step or Tap, and inspects recorded events
 * or rectangles. Expected values are in canvas units with y up, while input is in screen pixels
 * with y down, so the Screen helper converts between them. Tests of pure geometry or text work on
 * template objects or plain strings and need no host. Statics such as UISystem.Current are read
 * while a host is alive, so each host is disposed when its test ends.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Engine.Tests;

/// <summary>
/// Unless a test passes another size, the canvas is 1080×1920 units on a 540×960 screen: the scale
/// is 0.5, the canvas centre is (540, 960) and one pixel spans two units. The literal coordinates
/// below build on these numbers.
/// </summary>
public class UiTests
{
    /// <summary>
    /// Compares by straight-line distance, so errors in x and y add up together, and a distance
    /// equal to eps already fails. Raise eps for large coordinates, where float rounding outgrows a
    /// thousandth.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual, float eps = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Scalar twin of the vector overload; a NaN on either side fails, since its comparison with
    /// eps is false.
    /// </summary>
    static void Near(float expected, float actual, float eps = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Drops Z, which the flat layout checks do not compare.
    /// </summary>
    static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    /// <summary>A host at 540×960 (half the reference size) with a scene holding one canvas.</summary>
    static (HeadlessHost host, Canvas canvas) Ui(Action<Canvas>? build = null, int width = 540, int height = 960)
    {
        var host = HeadlessHost.ForTests();
        // The size is set before the scene loads, so a canvas created in the callback already
        // meets the wanted screen.
        host.Runtime.Screen.Width = width;
        host.Runtime.Screen.Height = height;
        Canvas? canvas = null;
        // The scene callback hands the canvas out through the captured local. LoadScene has to run
        // it before returning, because the canvas is returned as non-null straight afterwards.
        host.Runtime.SceneManager.Register("ui", _ =>
        {
            canvas = UIFactory.CreateCanvas();
            // Elements are built inside the scene callback, right after their canvas, so they
            // belong to the scene being loaded.
            build?.Invoke(canvas);
        });
        host.LoadScene("ui");
        return (host, canvas!);
    }

    /// <summary>Screen pixel of a canvas point for the host's screen.</summary>
    static Vector2 Screen(Canvas c, float x, float y) => c.CanvasToScreen(new Vector2(x, y));

    // ---- layout maths ----

    [Theory]
    // anchor, pivot, anchored position, size → pivot position and rect min (canvas units)
    [InlineData(0f, 1f, 0f, 1f, 20f, -30f, 200f, 100f, 20f, 1890f, 20f, 1790f)]    // top-left corner
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 540f, 960f, 440f, 910f)] // centred
    [InlineData(1f, 0f, 1f, 0f, -10f, 10f, 100f, 50f, 1070f, 10f, 970f, 10f)]      // bottom-right, pivot at its corner
    [InlineData(0.25f, 0.75f, 0f, 0.5f, 5f, 0f, 40f, 40f, 275f, 1440f, 275f, 1420f)]
    public void AnchorsAndPivotPlaceTheRectangle(float ax, float ay, float px, float py, float apx, float apy, float w, float h,
        float posX, float posY, float minX, float minY)
    {
        // Position is the anchor's point in the canvas plus the anchored offset, and the
        // rectangle's minimum is that point less pivot × size. In the last row the anchor gives
        // (0.25 × 1080, 0.75 × 1920) = (270, 1440), the offset makes it (275, 1440), and a pivot
        // of (0, 0.5) on a 40-unit square puts the minimum at (275, 1420).
        var (host, canvas) = Ui();
        // The host comes out of a tuple, so a separate using local disposes it at the end of the
        // test, also when an assertion throws.
        using var _ = host;
        var rt = UIFactory.CreateRect("r", canvas.Transform, new Vector2(apx, apy), new Vector2(w, h), new Vector2(ax, ay), new Vector2(px, py));
        Near(new Vector2(posX, posY), XY(rt.Position));
        // Corner 0 is the minimum and corner 2 the maximum, diagonally opposite, so checking these
        // two fixes the whole unrotated rectangle.
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        Near(new Vector2(minX, minY), XY(corners[0]));
        Near(new Vector2(minX + w, minY + h), XY(corners[2]));
    }

    [Fact]
    public void StretchedChildrenFollowTheirParentAndPositionsRoundTrip()
    {
        var (host, canvas) = Ui();
        using var _ = host;
        // With its pivot at (0, 0), the panel's position is its lower-left corner, which makes the
        // fill's insets easy to add on.
        var panel = UIFactory.CreateRect("panel", canvas.Transform, new Vector2(100, 50), new Vector2(400, 300), pivot: new Vector2(0, 0));
        var fill = UIFactory.CreateStretched("fill", panel, left: 10, right: 20, top: 30, bottom: 40);
        // The insets come off the parent's size: 400 - 10 - 20 = 370 wide and 300 - 30 - 40 = 230
        // high.
        Near(new Vector2(370, 230), fill.rect.size);
        // the panel's lower-left corner is at the canvas centre + (100, 50); the fill is inset from it
        Near(new Vector2(640 + 10, 1010 + 40), XY(fill.Position) - fill.rect.size * 0.5f);

        // resizing the parent stretches the child
        panel.sizeDelta = new Vector2(500, 300);
        // Only the width grew by 100, so the fill gains 100 in width and keeps its height; no
        // frame is run in between.
        Near(new Vector2(470, 230), fill.rect.size);

        // setting a world position back-computes the anchored position, also under a scaled, turned parent
        panel.LocalScale = new Vector3(2, 2, 1);
        // Scale and rotation together make the setter undo the parent's full transform, which a
        // plain subtraction of positions would not do.
        panel.LocalEulerAngles = new Vector3(0, 0, 30);
        var child = UIFactory.CreateRect("child", panel, Vector2.Zero, new Vector2(10, 10), new Vector2(1, 1));
        child.Position = new Vector3(300, 700, 0);
        Near(new Vector2(300, 700), XY(child.Position));
        var kept = child.anchoredPosition;
        // Moving away and restoring the saved value shows that the anchored position alone
        // reproduces the world position set before.
        child.anchoredPosition = Vector2.Zero;
        child.anchoredPosition = kept;
        Near(new Vector2(300, 700), XY(child.Position));
        // offsets and anchored position stay consistent
        Near(child.anchoredPosition - child.sizeDelta * child.pivot, child.offsetMin);
    }

    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920, and the canvas size is the
    /// window divided by it. For 300×450 the ratios are 0.278 and 0.234375, so the canvas is 300 /
    /// 0.234375 = 1280 wide and exactly 1920 high. The smaller ratio keeps the whole reference area
    /// visible, and the other axis gains the extra room.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]     // the reference shape: nothing to extend
    [InlineData(1000, 960, 0.5f, 2000f, 1920f)]    // wider: the canvas grows sideways
    [InlineData(540, 1200, 0.5f, 1080f, 2400f)]    // taller: the canvas grows upwards
    [InlineData(1080, 1920, 1f, 1080f, 1920f)]
    [InlineData(2560, 1080, 0.5625f, 4551.111f, 1920f)] // 21:9 fullscreen
    [InlineData(300, 450, 0.234375f, 1280f, 1920f)]     // the smallest window
    public void CanvasFillsTheWindowExtendingTheReferenceAlongTheLongerAxis(int w, int h, float scale, float canvasW, float canvasH)
    {
        int clicks = 0;
        Image? fill = null;
        RectTransform? topLeft = null, topRight = null, bottomRight = null;
        var (host, canvas) = Ui(c =>
        {
            // Created first, so it lies beneath the later siblings; the button therefore wins at
            // the centre and the fill takes the corners.
            fill = UIFactory.CreateImage("Fill", c.Transform, Vector2.Zero, Vector2.Zero, Color.White);
            fill.rectTransform.Stretch();
            UIFactory.CreateButton("b", c.Transform, "b", new Vector2(0, 0), new Vector2(200, 200), Color.White, () => clicks++);
            // This rectangle and the next two have their pivot at their anchor corner, so the
            // anchored position is directly the margin to that corner.
            topLeft = UIFactory.CreateRect("tl", c.Transform, new Vector2(10, -10), new Vector2(100, 100), new Vector2(0, 1), new Vector2(0, 1));
            topRight = UIFactory.CreateRect("tr", c.Transform, new Vector2(-10, -10), new Vector2(100, 100), Vector2.One, Vector2.One);
            bottomRight = UIFactory.CreateRect("br", c.Transform, Vector2.Zero, new Vector2(100, 100), new Vector2(1, 0), new Vector2(1, 0));
        }, w, h);
        using var _ = host;
        host.Step();

        var vp = canvas.Viewport;
        // A tighter tolerance than the default, because an error in the scale is multiplied by
        // coordinates in the thousands.
        Near(scale, vp.Scale, 1e-5f);
        Near(new Vector2(canvasW, canvasH), canvas.canvasSize, 0.01f);
        // The reported canvas size and the root rectangle have to agree, since children are
        // anchored to the rectangle while pointer mapping goes through the viewport.
        Near(new Vector2(canvasW, canvasH), canvas.rectTransform!.rect.size, 0.01f);
        // the canvas's lower-left corner is the window's, and the two mappings undo each other
        Near(new Vector2(0, h), canvas.CanvasToScreen(Vector2.Zero));
        // Screen y runs downwards, so the canvas's top-right corner lands on pixel (w, 0).
        Near(new Vector2(w, 0), canvas.CanvasToScreen(new Vector2(canvasW, canvasH)), 0.01f);
        Near(new Vector2(123, 456), canvas.ScreenToCanvas(canvas.CanvasToScreen(new Vector2(123, 456))));

        // anchored elements keep their margins to the window's corners
        Near(new Vector2(10 * scale, 10 * scale), canvas.CanvasToScreen(new Vector2(topLeft!.WorldRect.xMin, topLeft.WorldRect.yMax)), 0.01f);
        // A margin of 10 canvas units shrinks or grows with the scale: at 0.5 it is 5 pixels from
        // the window's edge.
        Near(new Vector2(w - 10 * scale, 10 * scale), canvas.CanvasToScreen(new Vector2(topRight!.WorldRect.xMax, topRight.WorldRect.yMax)), 0.01f);
        Near(new Vector2(w, h), canvas.CanvasToScreen(new Vector2(bottomRight!.WorldRect.xMax, bottomRight.WorldRect.yMin)), 0.01f);

        // the stretched image catches the pointer at every corner pixel; the centre is still the button's
        foreach (var corner in new[] { new Vector2(0.5f, 0.5f), new Vector2(w - 0.5f, 0.5f), new Vector2(0.5f, h - 0.5f), new Vector2(w - 0.5f, h - 0.5f) })
            Assert.Same(fill, UISystem.Current!.Raycast(corner).graphic);
        host.Tap(new Vector2(w / 2f, h / 2f));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ResizingTheWindowResizesTheCanvasAndMovesEdgeAnchoredElements()
    {
        RectTransform? right = null;
        var (host, canvas) = Ui(c => right = UIFactory.CreateRect("r", c.Transform, Vector2.Zero, new Vector2(100, 100), new Vector2(1, 0.5f), new Vector2(1, 0.5f)));
        using var _ = host;
        // Taken before the resize, so that the last assertion can tell whether the element was
        // marked as changed although none of its own properties were set.
        int version = right!.Version;
        host.Runtime.Screen.Width = 1920;
        host.Runtime.Screen.Height = 1080;
        // The new screen size is picked up during a frame, so the step has to come before the
        // canvas is read.
        host.Step();
        // At 1920×1080 the scale is min(1.778, 0.5625) = 0.5625, and 1920 / 0.5625 = 3413.333. The
        // element is pinned to the right edge with its pivot there, so its right side has the same
        // x.
        Near(3413.333f, canvas.canvasSize.X, 0.01f);
        Near(3413.333f, right.WorldRect.xMax, 0.01f);
        Assert.NotEqual(version, right.Version); // renderers that cache by version see the change
    }

    // ---- hit testing ----

    [Fact]
    public void TopmostElementTakesThePointerUnlessItsGroupLetsItThrough()
    {
        // Each tap's outcome is read from one shared log, so the order of the steps matters: the
        // expected counts are running totals over the whole test.
        Button? back = null, front = null;
        CanvasGroup? frontGroup = null;
        var log = new List<string>();
        var (host, canvas) = Ui(c =>
        {
            back = UIFactory.CreateButton("back", c.Transform, "", Vector2.Zero, new Vector2(400, 400), Color.White, () => log.Add("back"));
            var panel = UIFactory.CreateRect("panel", c.Transform, Vector2.Zero, new Vector2(300, 300));
            // The group sits on the panel, not on the button, so the checks also show that its
            // flags reach descendants.
            frontGroup = panel.SceneObject.AddComponent<CanvasGroup>();
            front = UIFactory.CreateButton("front", panel, "", Vector2.Zero, new Vector2(300, 300), Color.White, () => log.Add("front"));
        });
        using var _ = host;
        var centre = host.ScreenCenter;

        host.Tap(centre);
        Assert.Equal(new[] { "front" }, log);

        // a group that does not block lets the pointer reach what lies beneath
        frontGroup!.blocksRaycasts = false;
        host.Tap(centre);
        Assert.Equal(new[] { "front", "back" }, log);

        // a group that blocks but is not interactable swallows the press: nothing fires
        frontGroup.blocksRaycasts = true;
        // The two flags act separately: blocksRaycasts decides whether the group's elements can be
        // hit, interactable whether a hit control responds. The count staying at 2 shows the back
        // button did not get the press either.
        frontGroup.interactable = false;
        host.Tap(centre);
        Assert.Equal(2, log.Count);
        Assert.False(front!.IsInteractable());

        // the back button's visible rim is still reachable around the front one
        host.Tap(Screen(canvas, 540 + 180, 960));
        Assert.Equal("back", log[^1]);

        // a non-interactable button catches the press but does not fire; an inactive one is not hit
        frontGroup.interactable = true;
        front.interactable = false;
        host.Tap(centre);
        // Three entries are front, back and the rim tap's back; the tap just made on the
        // switched-off button added none.
        Assert.Equal(3, log.Count);
        front.SceneObject.SetActive(false);
        host.Tap(centre);
        Assert.Equal("back", log[^1]);

        // later siblings lie on top; moving one first puts it below
        front.SceneObject.SetActive(true);
        front.interactable = true;
        // Moves the whole panel, which carries the group, below the back button; the front button
        // has no earlier sibling of its own to pass.
        frontGroup.Transform.SetAsFirstSibling();
        host.Tap(centre);
        Assert.Equal("back", log[^1]);
        // The last entry was already "back" before this tap, so the total of five is what proves
        // that another click arrived.
        Assert.Equal(5, log.Count);
    }

    [Fact]
    public void MasksRotationAndFillLimitWhereThePointerHits()
    {
        Image? star = null, bar = null;
        RectTransform? masked = null;
        var (host, canvas) = Ui(c =>
        {
            // The mask spans x 440 to 640 and its child 590 to 790, so they overlap in a strip
            // from 590 to 640. The probe at 620 is in the strip; the one at 720 is inside the
            // child but outside the mask.
            var mask = UIFactory.CreateRect("mask", c.Transform, new Vector2(0, -600), new Vector2(200, 200));
            mask.SceneObject.AddComponent<RectMask2D>();
            masked = UIFactory.CreateImage("inside", mask, new Vector2(150, 0), new Vector2(200, 200), Color.White).rectTransform;
            // The star's rectangle reaches 200 units from its centre at (540, 1360). Both probes
            // are 190 above the centre, within the rectangle, so only the shape can tell them
            // apart.
            star = UIFactory.CreateImage("star", c.Transform, new Vector2(0, 400), new Vector2(400, 400), Color.White, ImageShape.Star);
            bar = UIFactory.CreateImage("bar", c.Transform, new Vector2(0, 0), new Vector2(400, 100), Color.White);
            bar.type = ImageType.Filled;
            // The bar runs from x = 340 to 740, so a quarter fill ends at 440: the probe at 390
            // hits and the one at 590 misses.
            bar.fillAmount = 0.25f;
        });
        using var _ = host;
        var ui = UISystem.Current!;
        // mask: only the part of the child inside the mask's rectangle is hit
        Assert.Equal(masked!.SceneObject, ui.Raycast(Screen(canvas, 540 + 80, 360)).sceneObject);
        Assert.Null(ui.Raycast(Screen(canvas, 540 + 180, 360)).sceneObject);
        // star: the tip is hit, the corner of its rectangle is not
        Assert.Equal(star!.SceneObject, ui.Raycast(Screen(canvas, 540, 960 + 400 + 190)).sceneObject);
        Assert.Null(ui.Raycast(Screen(canvas, 540 + 190, 960 + 400 + 190)).sceneObject);
        // a quarter-filled bar is hit on its left quarter only
        Assert.Equal(bar!.SceneObject, ui.Raycast(Screen(canvas, 540 - 150, 960)).sceneObject);
        Assert.Null(ui.Raycast(Screen(canvas, 540 + 50, 960)).sceneObject);
        // a rotated rectangle is hit in its own frame
        bar.fillAmount = 1;
        // Turned by 90° the 400×100 bar becomes 100 wide and 400 high. A point 150 above the
        // centre is now inside and one 150 to the right outside, the reverse of the unrotated bar;
        // the fill is reset to 1 first so that it cannot cause the miss.
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Assert.Equal(bar.SceneObject, ui.Raycast(Screen(canvas, 540, 960 + 150)).sceneObject);
        Assert.Null(ui.Raycast(Screen(canvas, 540 + 150, 960)).sceneObject);
    }

    // ---- pointer events ----

    sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        [NonSerialized] public List<string> log = new();
        /// <summary>
        /// Stays null unless a test assigns one list to several recorders, which is how the order
        /// of events between different objects becomes visible.
        /// </summary>
        [NonSerialized] public List<string>? shared;
        [NonSerialized] public List<Vector2> deltas = new();
        public bool handlesDrag = true;
        void Add(string what)
        {
            // The object's name is read at the time of the event and prefixed, so entries of
            // several recorders stay distinguishable in one list.
            log.Add($"{Name}.{what}");
            shared?.Add($"{Name}.{what}");
        }
        public void OnPointerDown(PointerEventData e) => Add("down");
        public void OnPointerUp(PointerEventData e) => Add("up");
        public void OnPointerEnter(PointerEventData e) => Add("enter");
        public void OnPointerExit(PointerEventData e) => Add("exit");
        public void OnPointerClick(PointerEventData e) => Add("click");
        /// <summary>
        /// The first entry of deltas is the press position, not a movement; the movements from
        /// OnDrag follow it.
        /// </summary>
        public void OnBeginDrag(PointerEventData e) { Add("begin"); deltas.Add(e.pressPosition); }
        public void OnDrag(PointerEventData e) { Add("drag"); deltas.Add(e.delta); }
        public void OnEndDrag(PointerEventData e) => Add("end");
    }

    [Fact]
    public void PressDragAndReleaseArriveInOrder()
    {
        Recorder? r = null;
        var (host, canvas) = Ui(c =>
        {
            var img = UIFactory.CreateImage("area", c.Transform, Vector2.Zero, new Vector2(600, 600), Color.White);
            r = img.SceneObject.AddComponent<Recorder>();
        });
        using var _ = host;
        var start = host.ScreenCenter;
        host.PointerDown(start);
        // The pointer events are queued and handled in order by the next Step, so the press and
        // this small move share a frame. The exact list asserted afterwards would fail on an early
        // begin or drag.
        host.PointerMove(start + new Vector2(3, 0));   // under the threshold: no drag yet
        host.Step();
        Assert.Equal(new[] { "area.enter", "area.down" }, r!.log);
        host.PointerMove(start + new Vector2(20, 0));  // past it
        host.PointerMove(start + new Vector2(30, -10));
        host.Step();
        host.PointerUp(start + new Vector2(30, -10));
        host.Step();
        // Begin and the first drag come from the same move. The click arrives between up and end
        // because the object that was pressed is also the one being dragged.
        Assert.Equal(new[] { "area.enter", "area.down", "area.begin", "area.drag", "area.drag", "area.up", "area.click", "area.end" }, r.log);
        // the press position and deltas are in canvas units (screen pixels × 2 here, y up)
        Near(new Vector2(540, 960), r.deltas[0]);
        // The first drag measures from the last pointer position, not from the press: (20 - 3) × 2
        // = 34.
        Near(new Vector2(34, 0), r.deltas[1]);
        // The move is (10, -10) pixels; doubling and turning y upwards gives (20, 20).
        Near(new Vector2(20, 20), r.deltas[2]);
    }

    [Fact]
    public void APressAndReleaseQueuedInOneFrameBothArriveInOrder()
    {
        Recorder? r = null;
        var (host, canvas) = Ui(c =>
        {
            var img = UIFactory.CreateImage("area", c.Transform, Vector2.Zero, new Vector2(600, 600), Color.White);
            r = img.SceneObject.AddComponent<Recorder>();
        });
        using var _ = host;
        host.Tap(host.ScreenCenter); // a touchpad tap: down and up between two frames
        Assert.Equal(new[] { "area.enter", "area.down", "area.up", "area.click" }, r!.log);
        // Both edge flags are set in the same frame while the held state is already false, so code
        // that polls only the held state would miss such a tap.
        Assert.True(Input.PointerWentDown && Input.PointerWentUp);
        Assert.False(Input.PointerHeld);

        // The same rule for keys: a press and release between two frames still report both edges,
        // and Escape also counts as the back key.
        host.KeyDown(Key.Escape);
        host.KeyUp(Key.Escape);
        host.Step();
        Assert.True(Input.BackKeyDown && Input.GetKeyUp(Key.Escape));
        Assert.False(Input.GetKey(Key.Escape));
    }

    [Fact]
    public void HandlersBubbleToParentsAndADragElsewhereCancelsTheClick()
    {
        Recorder? list = null;
        var clicks = 0;
        var (host, canvas) = Ui(c =>
        {
            var scroll = UIFactory.CreateImage("list", c.Transform, Vector2.Zero, new Vector2(800, 800), Color.Gray);
            // The recorder sits on the button's parent, so whatever it logs from presses on the
            // button has bubbled up.
            list = scroll.SceneObject.AddComponent<Recorder>();
            UIFactory.CreateButton("item", scroll.Transform, "x", Vector2.Zero, new Vector2(300, 100), Color.White, () => clicks++);
        });
        using var _ = host;
        var centre = host.ScreenCenter;
        // a tap on the button clicks it; the list's own down handler is not reached (the button handles down)
        host.Tap(centre);
        Assert.Equal(1, clicks);
        Assert.DoesNotContain("list.down", list!.log);

        // a drag that starts on the button goes to the list (the first drag handler up the tree) and no click follows
        list.log.Clear();
        host.PointerDown(centre);
        host.Step();
        // 40 pixels are 80 canvas units, well past the drag threshold but inside the list's
        // 400-unit half height, so the pointer stays over the list and no enter or exit joins the
        // log.
        host.PointerMove(centre + new Vector2(0, 40));
        host.Step();
        host.PointerUp(centre + new Vector2(0, 40));
        host.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "list.begin", "list.drag", "list.end" }, list.log);
        // The drag state has to be cleared on release, or the next press would begin as a drag in
        // progress.
        Assert.False(UISystem.Current!.PointerData.dragging);
    }

    [Fact]
    public void EnterAndExitFollowThePointerAcrossElements()
    {
        Recorder? a = null, b = null, parent = null;
        var all = new List<string>();
        var (host, canvas) = Ui(c =>
        {
            var p = UIFactory.CreateImage("parent", c.Transform, Vector2.Zero, new Vector2(1000, 400), Color.Gray);
            parent = p.SceneObject.AddComponent<Recorder>();
            // In canvas units the parent covers x from 40 to 1040, this child 140 to 440 and the
            // other 640 to 940. That leaves x = 540 over the parent alone, and (10, 10) outside
            // everything.
            a = UIFactory.CreateImage("a", p.Transform, new Vector2(-250, 0), new Vector2(300, 300), Color.White).SceneObject.AddComponent<Recorder>();
            b = UIFactory.CreateImage("b", p.Transform, new Vector2(250, 0), new Vector2(300, 300), Color.White).SceneObject.AddComponent<Recorder>();
            // One common list shows the nesting order: a parent is entered before its child and
            // left after it.
            parent.shared = a.shared = b.shared = all;
        });
        using var _ = host;
        host.PointerMove(Screen(canvas, 540 - 250, 960));
        host.PointerMove(Screen(canvas, 540, 960));      // between the children, still over the parent
        host.PointerMove(Screen(canvas, 540 + 250, 960));
        host.PointerMove(Screen(canvas, 10, 10));
        // A single step handles the four queued moves one after another; if only the last position
        // counted, no enter would be seen.
        host.Step();
        Assert.Equal(new[] { "parent.enter", "a.enter", "a.exit", "b.enter", "b.exit", "parent.exit" }, all);
        // the parent is entered once and left once: moving between its children keeps it hovered
        Assert.Equal(new[] { "parent.enter", "parent.exit" }, parent!.log);
    }

    // ---- controls ----

    [Fact]
    public void SliderToggleAndButtonRespondToThePointer()
    {
        // Covers both directions of each control: pointer input that raises events, and values set
        // from code that update the visuals.
        Slider? slider = null;
        Toggle? toggle = null;
        var values = new List<float>();
        var states = new List<bool>();
        var (host, canvas) = Ui(c =>
        {
            slider = UIFactory.CreateSlider("s", c.Transform, new Vector2(0, 0), new Vector2(600, 40), Color.Gray, Color.Green, Color.White, 0, 10, 2);
            slider.onValueChanged.AddListener(values.Add);
            toggle = UIFactory.CreateToggle("t", c.Transform, new Vector2(0, -300), 100, Color.Gray, Color.Green, isOn: false);
            toggle.onValueChanged.AddListener(states.Add);
        });
        using var _ = host;
        // the handle travels over the track inset by half the slider's height: 560 units from x = 260 to 820
        host.PointerDown(Screen(canvas, 260 + 560 * 0.75f, 960));
        host.Step();
        // Three quarters along the track in a range of 0 to 10 gives 7.5, already on the press and
        // without a move.
        Near(7.5f, slider!.value);
        host.PointerMove(Screen(canvas, 2000, 960));   // beyond the end: clamped
        host.Step();
        host.PointerUp(Screen(canvas, 2000, 960));
        host.Step();
        // The starting value 2 is not reported, and the release at the same spot adds no entry,
        // since listeners hear of changes.
        Assert.Equal(new[] { 7.5f, 10f }, values);
        // Handle and fill are placed by anchors holding the normalised value, so both sit at 1
        // when the slider is at its maximum.
        Near(1f, slider.handleRect!.anchorMin.X);
        Near(1f, slider.fillRect!.anchorMax.X);

        // Assignments from code are clamped to the range as well, and with wholeNumbers set they
        // are rounded, 3.4 to 3.
        slider.value = -5;
        Assert.Equal(0f, slider.value);
        slider.wholeNumbers = true;
        slider.value = 3.4f;
        Assert.Equal(3f, slider.value);

        host.Tap(Screen(canvas, 540, 660));
        host.Tap(Screen(canvas, 540, 660));
        Assert.Equal(new[] { true, false }, states);
        // The check mark is shown by enabling its graphic, which has to follow isOn both after
        // taps and after an assignment.
        Assert.False(toggle!.graphic!.Enabled);
        toggle.isOn = true;
        Assert.True(toggle.graphic.Enabled);
    }

    [Fact]
    public void AButtonThatClicksOnPressFiresOnceOnTheDownAndNotOnTheClick()
    {
        Button? button = null;
        int clicks = 0;
        var (host, canvas) = Ui(c =>
        {
            button = UIFactory.CreateButton("b", c.Transform, "GO", Vector2.Zero, new Vector2(300, 120), Color.Gray, () => clicks++);
            // With this flag the press itself fires the listener, so the later release on the same
            // button must not fire it again.
            button.clickOnPress = true;
        });
        using var _ = host;
        host.PointerDown(Screen(canvas, 540, 960));
        host.Step();
        Assert.Equal(1, clicks);
        host.PointerUp(Screen(canvas, 540, 960));
        host.Step();
        Assert.Equal(1, clicks);
        // Firing on the press still respects interactable; the count stays at 1.
        button!.interactable = false;
        host.Tap(Screen(canvas, 540, 960));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TemplateCopiesKeepRectValuesAndPointListenersAtTheCopy()
    {
        var (host, canvas) = Ui();
        using var _ = host;
        // The template gets an explicit RectTransform, because the copy's transform type and
        // rectangle values are what the test compares.
        var template = SceneObject.CreateTemplate("Row", new RectTransform());
        var row = (RectTransform)template.Transform;
        row.anchorMin = new Vector2(0, 1);
        row.anchorMax = new Vector2(1, 1);
        row.pivot = new Vector2(0.5f, 1);
        row.sizeDelta = new Vector2(-40, 120);
        row.anchoredPosition = new Vector2(0, -10);
        var counter = template.AddComponent<ClickCounter>();
        var btnRt = UIFactory.CreateRect("Button", row, Vector2.Zero, new Vector2(100, 100));
        // Gives the button's rectangle a graphic that the pointer can hit when the copy is tapped.
        btnRt.SceneObject.AddComponent<Image>();
        var button = btnRt.SceneObject.AddComponent<Button>();
        // This listener is a method on a component inside the template, so copying has to redirect
        // it to the matching component of the copy. The lambda below belongs to no component and
        // is carried over as it is.
        button.onClick.AddListener(counter.Count);
        var outside = new List<string>();
        button.onClick.AddListener(() => outside.Add("closure"));

        var copy = SceneObject.Instantiate(template, canvas.Transform);
        var crt = Assert.IsType<RectTransform>(copy.Transform);
        Assert.Equal(row.anchorMin, crt.anchorMin);
        Assert.Equal(row.anchorMax, crt.anchorMax);
        Assert.Equal(row.pivot, crt.pivot);
        Assert.Equal(row.sizeDelta, crt.sizeDelta);
        Assert.Equal(row.anchoredPosition, crt.anchoredPosition);
        // Anchors across the full width leave 1080 - 40 = 1040, and the top anchor with an offset
        // of -10 puts the pivot at 1920 - 10 = 1910.
        Near(1040, crt.rect.width);
        Near(new Vector2(540, 1910), XY(crt.Position));

        host.Tap(canvas.CanvasToScreen(XY(copy.Transform.Find("Button")!.Position)));
        // One click on the copy and none on the template shows the redirect; without it the
        // template's counter would have gone up instead.
        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.clicks);
        Assert.Equal(0, counter.clicks);
        Assert.Equal(new[] { "closure" }, outside);
    }

    /// <summary>
    /// Offers an instance method as a listener target, so the counts tell whether the copy's or the
    /// template's component was called.
    /// </summary>
    sealed class ClickCounter : Behaviour
    {
        public int clicks;
        public void Count() => clicks++;
    }

    [Fact]
    public void LayoutGroupsPlaceChildrenWithSpacingPaddingAndAlignment()
    {
        RectTransform? row = null, column = null;
        var (host, canvas) = Ui(c =>
        {
            // The pivot at (0, 0) puts the row's lower-left corner at the canvas centre (540,
            // 960), the base of the expected positions.
            row = UIFactory.CreateRect("row", c.Transform, Vector2.Zero, new Vector2(1000, 200), pivot: new Vector2(0, 0));
            var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
            h.spacing = 20;
            h.padding = new RectOffset(10, 0, 5, 0);
            h.childAlignment = TextAnchor.MiddleLeft;
            // The far-off starting positions make sure the asserted places come from the layout
            // group and not from the values given here.
            for (int i = 0; i < 3; i++) UIFactory.CreateRect("c" + i, row, new Vector2(999, 999), new Vector2(100, 50));
            UIFactory.CreateRect("hidden", row, Vector2.Zero, new Vector2(100, 50)).SceneObject.SetActive(false);

            column = UIFactory.CreateRect("col", c.Transform, Vector2.Zero, new Vector2(300, 1000), pivot: new Vector2(0, 0));
            var v = column.SceneObject.AddComponent<VerticalLayoutGroup>();
            v.spacing = 10;
            v.childAlignment = TextAnchor.LowerCenter;
            v.childControlWidth = true;
            for (int i = 0; i < 2; i++) UIFactory.CreateRect("r" + i, column, Vector2.Zero, new Vector2(50, 100));
        });
        using var _ = host;
        // The layout is read only after a frame has run, so the groups have had their chance to
        // place the children.
        host.Step();
        // row: left edges at padding + i × (width + spacing), vertically centred in the padded height
        for (int i = 0; i < 3; i++)
        {
            var child = (RectTransform)row!.GetChild(i);
            var wr = child.WorldRect;
            Near(540 + 10 + i * 120, wr.xMin);
            // The top padding of 5 leaves 195 of the 200 units, and the 50-high child is centred
            // in them: 960 + 72.5 = 1032.5.
            Near(960 + (195 - 50) / 2f, wr.yMin);
        }
        // column: children stacked from the bottom, full width, first child on top
        var r0 = ((RectTransform)column!.GetChild(0)).WorldRect;
        var r1 = ((RectTransform)column.GetChild(1)).WorldRect;
        // childControlWidth replaces the child's own width of 50 with the column's 300.
        Near(300, r0.width);
        Near(960, r1.yMin);
        // The first child stands above the second: 100 of height plus 10 of spacing over the
        // column's bottom.
        Near(960 + 110, r0.yMin);
    }

    // ---- drawing order and fill geometry ----

    [Fact]
    public void DrawListFollowsTheHierarchyAndMultipliesGroupAlpha()
    {
        // Items come out in painting order, back to front: siblings in hierarchy order, then
        // canvases with a higher sorting order. Groups without a graphic yield no item of their
        // own, and the inactive image is left out.
        var (host, canvas) = Ui(c =>
        {
            UIFactory.CreateImage("a", c.Transform, Vector2.Zero, new Vector2(10, 10), Color.White);
            var g = UIFactory.CreateRect("group", c.Transform, Vector2.Zero, new Vector2(10, 10));
            g.SceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
            var inner = UIFactory.CreateRect("inner", g, Vector2.Zero, new Vector2(10, 10));
            inner.SceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
            UIFactory.CreateImage("b", inner, Vector2.Zero, new Vector2(10, 10), new Color(1, 1, 1, 0.8f));
            UIFactory.CreateImage("gone", c.Transform, Vector2.Zero, new Vector2(10, 10), Color.White).SceneObject.SetActive(false);
            UIFactory.CreateText("c", c.Transform, "hi", 40, Vector2.Zero, new Vector2(100, 50));
        });
        using var _ = host;
        var over = UIFactory.CreateCanvas("Overlay", sortingOrder: 5);
        UIFactory.CreateImage("top", over.Transform, Vector2.Zero, new Vector2(10, 10), Color.White);
        var items = new List<UIDrawItem>();
        UISystem.Current!.CollectDrawItems(items);
        Assert.Equal(new[] { "a", "b", "c", "top" }, items.Select(i => i.graphic.Name));
        // The image's own alpha is multiplied by that of both enclosing groups: 0.8 × 0.5 × 0.5 =
        // 0.2.
        Near(0.2f, items[1].color.a);
        Assert.Equal(over, items[3].canvas);
    }

    [Theory]
    [InlineData(ImageShape.Rectangle, FillMethod.Horizontal, 0, 0.25f)]
    [InlineData(ImageShape.Rectangle, FillMethod.Vertical, 1, 0.6f)]
    [InlineData(ImageShape.Rectangle, FillMethod.Radial360, 0, 0.125f)]
    [InlineData(ImageShape.Rectangle, FillMethod.Radial360, 2, 0.5f)]
    [InlineData(ImageShape.Rectangle, FillMethod.Radial360, 3, 0.75f)]
    [InlineData(ImageShape.Circle, FillMethod.Radial360, 1, 0.3f)]
    [InlineData(ImageShape.Ring, FillMethod.Radial360, 0, 0.9f)]
    [InlineData(ImageShape.Circle, FillMethod.Horizontal, 0, 0.5f)]
    public void FillAmountShowsThatShareOfTheImage(ImageShape shape, FillMethod method, int origin, float amount)
    {
        // A template object is enough here, since the mesh is built directly from the rectangle
        // and no host or frame is involved.
        var o = SceneObject.CreateTemplate("img", new RectTransform());
        ((RectTransform)o.Transform).sizeDelta = new Vector2(200, 200);
        var img = o.AddComponent<Image>();
        img.shape = shape;
        var tris = new List<UIVertex>();
        img.PopulateMesh(tris);
        // The full area is measured from the unfilled mesh of the same shape, so the share also
        // holds for circles and rings, whose area is not that of their rectangle.
        float whole = ImageGeometry.Area(tris);
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        img.PopulateMesh(tris);
        // radial fills of a square are not proportional to the angle except at multiples of 45°; all used here are
        Near(amount, ImageGeometry.Area(tris) / whole, 0.01f);
        img.fillAmount = 0;
        // The list still holds the previous mesh, so an empty result also shows that PopulateMesh
        // replaces its contents instead of appending.
        img.PopulateMesh(tris);
        Assert.Empty(tris);
        img.fillAmount = 2;
        Assert.Equal(1f, img.fillAmount);
    }

    [Theory]
    // size, corner radius, line width → the band between the outer and the inset rounded rectangle
    [InlineData(300f, 100f, 0f, 10f)]    // square corners
    [InlineData(300f, 100f, 30f, 10f)]   // inner corners keep the outer centres
    [InlineData(300f, 100f, 50f, 10f)]   // a pill
    [InlineData(300f, 100f, 5f, 20f)]    // a radius below the width: square inside
    public void ARoundedOutlineIsTheBandBetweenTwoRoundedRectangles(float w, float h, float radius, float line)
    {
        // Each rounded corner loses a square of side r and gets back a quarter circle, which over
        // four corners takes (4 - π)r² off the rectangle.
        static float Rounded(float w, float h, float r) => w * h - (4f - MathF.PI) * r * r;
        var o = SceneObject.CreateTemplate("img", new RectTransform());
        ((RectTransform)o.Transform).sizeDelta = new Vector2(w, h);
        var img = o.AddComponent<Image>();
        img.shape = ImageShape.RoundedOutline;
        img.cornerRadius = radius;
        img.outlineWidth = line;
        var tris = new List<UIVertex>();
        img.PopulateMesh(tris);
        float expected = Rounded(w, h, radius) - Rounded(w - 2 * line, h - 2 * line, MathF.Max(0, radius - line));
        // One per cent of slack, because triangles can only approximate the round corners.
        Near(expected, ImageGeometry.Area(tris), expected * 0.01f);
        // the middle is empty: the frame does not cover what it frames
        Assert.False(img.HitTest(o.Transform.Position is var p ? new Vector2(p.X, p.Y) : default));
    }

    [Fact]
    public void RadialFillStartsAtItsOriginAndTurnsClockwise()
    {
        var o = SceneObject.CreateTemplate("img", new RectTransform());
        ((RectTransform)o.Transform).sizeDelta = new Vector2(200, 200);
        var img = o.AddComponent<Image>();
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillOrigin = FillOrigin.RadialTop;
        img.fillAmount = 0.25f;
        var tris = new List<UIVertex>();
        // Vertex positions are relative to the rectangle's centre here and run from -100 to 100,
        // so the sign of x and y tells the quadrant.
        img.PopulateMesh(tris);
        // from the top, a clockwise quarter covers the upper-right quadrant
        Assert.All(tris, v => Assert.True(v.position.X >= -1e-3f && v.position.Y >= -1e-3f, v.position.ToString()));
        // Turning the other way from the same origin mirrors the quarter into the upper-left
        // quadrant.
        img.fillClockwise = false;
        img.PopulateMesh(tris);
        Assert.All(tris, v => Assert.True(v.position.X <= 1e-3f && v.position.Y >= -1e-3f, v.position.ToString()));
        // texture coordinates follow the positions (v = 0 at the top)
        Assert.All(tris, v => Near(new Vector2((v.position.X + 100) / 200, (100 - v.position.Y) / 200), v.uv));
    }

    [Fact]
    public void TextBreaksAtSpacesToFitItsWidth()
    {
        var lines = new List<(int start, int length)>();
        const string s = "the quick brown fox\njumps";
        // The measuring function counts one unit per character, so the width of 10 means ten
        // characters. "the quick" takes 9 and adding "brown" would exceed it; the newline forces a
        // break of its own, and the separator belongs to neither line.
        TextLayout.BreakLines(s, 10, true, span => span.Length, lines);
        Assert.Equal(new[] { "the quick", "brown fox", "jumps" }, lines.Select(l => s.Substring(l.start, l.length)));
        // A word wider than the limit stays whole on its own line: 20 characters from index 0,
        // then "x" at 21, after the space.
        TextLayout.BreakLines("supercalifragilistic x", 5, true, span => span.Length, lines);
        Assert.Equal(new[] { (0, 20), (21, 1) }, lines);
        // With wrapping off, only the newline separates lines, and the width no longer matters.
        TextLayout.BreakLines(s, 10, false, span => span.Length, lines);
        Assert.Equal(2, lines.Count);
    }
}

/// <summary>
/// Both tests deal with UI state changed through general engine services, JSON templates and
/// tweens, and each sets up what it needs by itself.
/// </summary>
public class UiTemplateAndTweenTests
{
    [Fact]
    public void TemplatesCarryRectValuesSpritesAndFonts()
    {
        const string json = """
            { "name": "Panel",
              "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-20, -40] },
              "components": [ { "type": "CanvasGroup" } ],
              "children": [
                { "name": "Icon", "rect": { "anchor": [0, 1], "pivot": [0, 1], "anchoredPosition": [10, -10], "sizeDelta": [64, 64] },
                  "components": [ { "type": "Image", "color": "#FF0000", "shape": "Circle", "sprite": "textures/icon.png" } ] },
                { "name": "Label", "components": [ { "type": "Text", "text": "Hi", "font": "fonts/DejaVuSans-Bold.ttf" } ] } ] }
            """;
        UITemplates.Register(); // other tests swap the "rect" member out for their own
        // Reading gives a template object tree, so its transforms and components can be inspected
        // without a scene.
        var panel = TemplateReader.Read(json, "panel.json");
        var rt = Assert.IsType<RectTransform>(panel.Transform);
        Assert.Equal(Vector2.One, rt.anchorMax);
        Assert.Equal(new Vector2(-20, -40), rt.sizeDelta);
        var icon = Assert.IsType<RectTransform>(panel.Transform.Find("Icon"));
        Assert.Equal(new Vector2(0, 1), icon.anchorMin);
        Assert.Equal(new Vector2(10, -10), icon.anchoredPosition);
        var img = icon.SceneObject.GetComponent<Image>()!;
        Assert.Equal(ImageShape.Circle, img.shape);
        Assert.Equal("textures/icon.png", img.sprite!.texturePath);
        // a UI component alone makes its object a rect transform; the bundled font is the shared default
        var label = Assert.IsType<RectTransform>(panel.Transform.Find("Label"));
        // Reference equality matters: the font path has to resolve to the shared instance rather
        // than load a second copy.
        Assert.Same(Font.Default, label.SceneObject.GetComponent<Text>()!.font);

        // Writes the tree out and reads it back, so a rectangle member that the reader knows but
        // the writer drops would show up as a difference.
        var again = TemplateReader.Read(TemplateWriter.ToJson(panel), "copy.json");
        var icon2 = (RectTransform)again.Transform.Find("Icon")!;
        Assert.Equal(icon.pivot, icon2.pivot);
        Assert.Equal(icon.sizeDelta, icon2.sizeDelta);
        Assert.Equal(icon.anchoredPosition, icon2.anchoredPosition);
    }

    [Fact]
    public void UiTweensAnimateTheirComponentsAndAreKilledByTarget()
    {
        // Frames of 0.1 s make the progress easy to work out: three frames are 0.3 s, which is 60%
        // of the half-second tweens and 30% of the one-second one.
        using var host = HeadlessHost.ForTests(frameDelta: 0.1f);
        CanvasGroup? group = null;
        Image? image = null;
        host.Runtime.SceneManager.Register("ui", _ =>
        {
            var canvas = UIFactory.CreateCanvas();
            image = UIFactory.CreateImage("img", canvas.Transform, Vector2.Zero, new Vector2(10, 10), Color.White);
            group = image.SceneObject.AddComponent<CanvasGroup>();
        });
        host.LoadScene("ui");
        // Set before the tween is created, so the fade runs from 0 to 1 and stands at 0.6 after
        // three frames.
        group!.alpha = 0;
        group.TweenAlpha(1, 0.5f).SetEase(Ease.Linear);
        image!.type = ImageType.Filled;
        image.TweenFillAmount(0.5f, 0.5f).SetEase(Ease.Linear);
        image.TweenAlpha(0.2f, 1f).SetEase(Ease.Linear);
        image.rectTransform.TweenAnchoredPositionY(100, 0.5f).SetEase(Ease.Linear);
        host.RunFrames(3);
        Assert.Equal(0.6f, group.alpha, 3);
        // The fill goes from 1 to 0.5, so at 60% it is 1 - 0.5 × 0.6 = 0.7; the last argument is
        // the number of decimals compared.
        Assert.Equal(0.7f, image.fillAmount, 3);
        Assert.Equal(60f, image.rectTransform.anchoredPosition.Y, 3);
        Assert.Equal(2, Tweens.Kill(image)); // fill and alpha; the rect tween has the rect transform as target
        // Five more frames take the surviving tweens past their 0.5 s, so they end exactly on
        // their targets.
        host.RunFrames(5);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(0.7f, image.fillAmount, 3);   // stopped where they stood
        // The colour fade was killed at 0.3 s of 1 s: 1 - 0.8 × 0.3 = 0.76. Red stays at 1 because
        // the tween touches alpha alone.
        Assert.Equal(0.76f, image.color.a, 3);
        Assert.Equal(100f, image.rectTransform.anchoredPosition.Y, 3);
        Assert.Equal(1f, image.color.r);
    }
}

/// <summary>
/// Tests the search for a font size that makes text fit its rectangle, using a made-up character
/// width so that no real font metrics affect the result.
/// </summary>
public class UiTextFitTests
{
    [Fact]
    public void BestFitShrinksALongWordUntilItFits()
    {
        var o = SceneObject.CreateTemplate("t", new RectTransform());
        ((RectTransform)o.Transform).sizeDelta = new Vector2(200, 60);
        var t = o.AddComponent<Text>();
        t.text = "targetPartExplosion";   // 19 characters of width 1 at size 1
        t.fontSize = 40;
        var lines = new List<(int, int)>();
        // Returns the width at size 1, so at size s the word is 19 × s wide.
        TextLayout.Measure perChar = run => run.Length;
        // At size 40 the word would be 760 units wide in a 200-unit rectangle, yet the size is
        // left alone.
        Assert.Equal(40f, t.FittedSize(perChar, lines));   // without best fit the size stays
        t.bestFit = true;
        t.minFontSize = 4;
        float size = t.FittedSize(perChar, lines);
        // The largest size that fits is 200 / 19, about 10.53. The range accepts a result a little
        // below it but none above, since the word would then overflow.
        Assert.InRange(size, 9.5f, 200f / 19f);
        t.minFontSize = 20;
        // The minimum wins over fitting: at 20 the word is 380 units wide, and the size still does
        // not go lower.
        Assert.Equal(20f, t.FittedSize(perChar, lines));
    }
}
