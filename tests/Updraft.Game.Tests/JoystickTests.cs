/*
 * Drives an on-screen joystick, first by calling its input methods and then through pointer events
 * of a headless canvas, and compares the list of vectors it publishes. The constructor builds a
 * fresh canvas, ring and knob for each test but does not step. The first step checks the parts and
 * turns the drag range from a fraction into canvas units, so settings are changed before it. A
 * second class checks scene helpers: random points in a box, screen rectangles, camera visibility
 * and curve integration.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

public class JoystickTests : IDisposable
{
    readonly HeadlessHost _host;
    readonly JoystickController _stick;
    readonly List<Vector2> _published = new();

    public JoystickTests()
    {
        _host = TestScene.Empty();
        var canvas = UIFactory.CreateCanvas();
        canvas.referenceResolution = new Vector2(540, 960); // one canvas unit per screen pixel
        var area = UIFactory.CreateImage("TouchArea", canvas.Transform, Vector2.Zero, new Vector2(540, 960), Color.Clear);
        _stick = area.SceneObject.AddComponent<JoystickController>();
        // Width and height differ on purpose for the range check: half of the width is 100 units,
        // while half of the height would be 50.
        _stick.JoystickBackground = UIFactory.CreateImage("Ring", area.Transform, Vector2.Zero, new Vector2(200, 100), Color.White).rectTransform;
        _stick.JoystickHandle = UIFactory.CreateImage("Knob", _stick.JoystickBackground!, Vector2.Zero, new Vector2(40, 40), Color.White).rectTransform;
        // The ring starts hidden so that a test can see whether a touch shows it.
        _stick.JoystickBackground!.SceneObject.SetActive(false);
        _stick.OnJoystickActive += v => _published.Add(v);
        _stick.Deadzone = 0.1f;
        _stick.DragRange = 0.5f; // of the 200-unit ring: 100 units
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Drag_range_is_resolved_from_the_ring_width_before_the_first_frame()
    {
        Assert.Equal(0.5f, _stick.DragRange);
        _host.Step();
        // The same field holds a fraction before the first frame and canvas units after it: 0.5 *
        // 200 = 100. A fraction written later would be read as a distance.
        Assert.Equal(100f, _stick.DragRange);
    }

    [Fact]
    public void Values_inside_and_beyond_the_ring_and_the_trailing_centre()
    {
        _host.Step();
        var origin = new Vector2(100, 100);
        // The first hold of a touch only sets the centre, so it publishes zero wherever the finger
        // is.
        _stick.OnInputHold(origin);
        _stick.OnInputHold(origin + new Vector2(50, 0));
        _stick.OnInputHold(origin + new Vector2(150, 0)); // centre moves 50 toward the finger
        _stick.OnInputHold(origin);                       // now 50 left of the centre
        _stick.OnInputHold(origin + new Vector2(50, 5));  // y below the dead zone
        // With a range of 100: 50 right gives 0.5. 150 right is held at 1 and drags the centre to
        // x = 150. Going back to x = 100 is then 50 left, which gives -0.5. The last point is
        // level with the centre in x and 5 off in y, and 0.05 is under the dead zone of 0.1, so it
        // becomes 0.
        Assert.Equal(new[] { Vector2.Zero, new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(-0.5f, 0), new Vector2(0, 0) }, _published);
    }

    /// <summary>
    /// The touch itself publishes one zero, and the release adds a second when resetOnRelease is
    /// set.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void A_touch_without_movement_publishes_zero(bool resetOnRelease, int count)
    {
        _stick.resetOnRelease = resetOnRelease;
        _host.Step();
        _stick.OnInputHold(new Vector2(10, 10));
        _stick.OnInputReleased();
        Assert.Equal(Enumerable.Repeat(Vector2.Zero, count), _published);
        // after a release the next touch is a new centre
        _stick.OnInputHold(new Vector2(300, 300));
        // Had the old centre at (10, 10) survived the release, this touch would be far outside the
        // range and publish a non-zero vector.
        Assert.Equal(Vector2.Zero, _published[^1]);
    }

    [Fact]
    public void The_default_dead_zone_zeroes_every_output()
    {
        // Outputs are at most 1 in size, so a dead zone of 5 swallows even a drag well past the
        // range.
        _stick.Deadzone = 5f;
        _host.Step();
        _stick.OnInputHold(Vector2.Zero);
        _stick.OnInputHold(new Vector2(80, -300));
        Assert.All(_published, v => Assert.Equal(Vector2.Zero, v));
    }

    [Fact]
    public void Pointer_events_of_the_canvas_drive_it_and_show_the_ring()
    {
        // This flag is what makes the ring appear at the touch and follow it; the next test runs
        // without it.
        _stick.drawDebugData = true;
        _host.Step();
        var ring = _stick.JoystickBackground!;
        _host.PointerDown(new Vector2(270, 480)); // canvas (270, 480)
        _host.Step();
        Assert.True(ring.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(270, 480), ring.anchoredPosition);
        _host.PointerMove(new Vector2(320, 480));
        _host.Step();
        Assert.Equal(new Vector2(0.5f, 0f), _published[^1]);
        // The knob moves in canvas units from the ring's centre, so 50 units go with the published
        // 0.5.
        Assert.Equal(new Vector2(50f, 0f), _stick.JoystickHandle!.anchoredPosition);
        // Screen y grows downwards and canvas y upwards, so screen 380 is canvas 960 - 380 = 580.
        // That is 100 above the centre, exactly the range, which gives 1.
        _host.PointerMove(new Vector2(270, 380)); // 100 pixels up the screen is +y on the canvas
        _host.Step();
        Assert.Equal(new Vector2(0f, 1f), _published[^1]);
        _host.PointerUp();
        _host.Step();
        Assert.False(ring.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_debug_drawing_the_ring_stays_put_and_release_still_hides_it()
    {
        _stick.resetOnRelease = true;
        var ring = _stick.JoystickBackground!;
        // The ring is shown and placed by hand, so any move or hiding by the joystick would be
        // noticed.
        ring.SceneObject.SetActive(true);
        ring.anchoredPosition = new Vector2(7, 7);
        _host.Step();
        _host.PointerDown(new Vector2(270, 480));
        _host.Step();
        _host.PointerMove(new Vector2(320, 480));
        _host.Step();
        Assert.Equal(new Vector2(7, 7), ring.anchoredPosition);
        Assert.True(ring.SceneObject.ActiveSelf);
        _host.PointerUp();
        _host.Step();
        Assert.False(ring.SceneObject.ActiveSelf);
        Assert.Equal(new[] { Vector2.Zero, new Vector2(0.5f, 0f), Vector2.Zero }, _published);
    }

    [Fact]
    public void A_missing_handle_fails_before_the_first_frame()
    {
        var errors = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        // The log event is static, so the handler is removed in the finally block even when an
        // assert fails; otherwise it would go on collecting during later tests.
        Log.MessageLogged += OnLog;
        try
        {
            _stick.JoystickHandle = null;
            _host.Step();
            Assert.Contains(errors, e => e.Contains("Joystick requires a background and a handle!"));
            // The range is still the fraction, which shows that the check for the parts comes
            // before the conversion.
            Assert.Equal(0.5f, _stick.DragRange);
        }
        finally
        {
            Log.MessageLogged -= OnLog;
        }
    }
}

public class SceneHelperTests
{
    [Fact]
    public void Random_point_in_a_box_is_in_its_owners_space_without_the_centre_offset()
    {
        using var host = TestScene.Empty(seed: 5);
        var o = new SceneObject("Area");
        o.Transform.Position = new Vector3(10, 0, 0);
        o.Transform.LocalScale = new Vector3(2, 1, 1);
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(4, 2, 6);
        box.center = new Vector3(100, 100, 100);
        for (int i = 0; i < 200; i++)
        {
            var p = box.GetRandomPointInCollider();
            // The point follows the owner's position and scale but leaves out the box's own
            // centre. In x that is 10 ± (4 / 2) * 2, so 6 to 14; using the centre of 100 would
            // land far outside.
            Assert.InRange(p.X, 6f, 14f);
            Assert.InRange(p.Y, -1f, 1f);
            Assert.InRange(p.Z, -3f, 3f);
        }
    }

    [Fact]
    public void Rect_on_screen_from_the_top_left()
    {
        using var host = TestScene.Empty();
        var canvas = UIFactory.CreateCanvas();
        canvas.referenceResolution = new Vector2(1080, 1920); // half a pixel per unit on the 540 x 960 screen
        var rt = UIFactory.CreateRect("R", canvas.Transform, Vector2.Zero, new Vector2(200, 100),
            anchor: new Vector2(0, 1), pivot: new Vector2(0, 1)); // the canvas's top-left corner
        var r = rt.RectTransformToScreenSpace();
        Assert.Equal(new Rect(0, 0, 100, 50), r);
        rt.LocalScale = new Vector3(2, 2, 1);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(540, -960); // the centre
        // The anchored position (540, -960) is pixel (270, 480) at half scale. The size is 200 x
        // 100 units * 2 * 0.5 = 200 x 100 pixels, and with a central pivot the corner is (270 -
        // 100, 480 - 50) = (170, 430).
        Assert.Equal(new Rect(170, 430, 200, 100), rt.RectTransformToScreenSpace());
    }

    [Fact]
    public void Visibility_against_the_view_frustum()
    {
        using var host = TestScene.Empty();
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = Vector3.Zero; // looking along +z
        var mesh = Mesh.Box(Vector3.One);
        MeshRenderer At(Vector3 p)
        {
            var r = new SceneObject("M").AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.Transform.Position = p;
            return r;
        }
        Assert.True(At(new Vector3(0, 0, 10)).IsVisibleFrom(cam));
        Assert.False(At(new Vector3(0, 0, -10)).IsVisibleFrom(cam));
        Assert.False(At(new Vector3(50, 0, 10)).IsVisibleFrom(cam));
        // This box is straight ahead, so distance alone rules it out.
        Assert.False(At(new Vector3(0, 0, 2000)).IsVisibleFrom(cam));
        // straddling the left edge still counts
        float edge = 10f * MathF.Tan(30f * Mathf.Deg2Rad) * Camera.ScreenAspect;
        // The box is one unit wide and its centre lies 0.4 outside the edge, so about 0.1 of it
        // still reaches into view.
        Assert.True(At(new Vector3(-edge - 0.4f, 0, 10)).IsVisibleFrom(cam));
    }

    [Fact]
    public void IntegrateCurve_integrates_the_curve()
    {
        var ease = (Func<float, float>)(t => Easing.Evaluate(Ease.Linear, t));
        // The area under a straight line from 0 to 1 is one half.
        Assert.Equal(0.5f, MiscExtensions.IntegrateCurve(ease, 0f, 1f, 10), 4);
    }
}
