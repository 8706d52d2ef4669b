/*
 * Exercises the paged scroller, the fly-in effect and the small animated widgets on a headless
 * engine with a fixed frame length. All but the template check hand TestScene.Start a build
 * callback that creates the widgets and stores them in captured locals, which are usable once
 * Start returns. Game time is advanced by hand through the host, so calls made between two runs
 * share one moment, and the run lengths are chosen to fall before, inside or after an animation.
 * Pointer handlers are called directly instead of going through the input queue, so a test
 * controls the exact order and size of the events.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

public class UIWidgetsTests
{
    /// <summary>
    /// Together with Spacing this gives the 620-unit page step from which the literal end positions
    /// of the slow-drag cases are worked out. Changing either constant means recomputing those
    /// cases.
    /// </summary>
    const float View = 600f;
    const float Spacing = 20f;

    /// <summary>A 600×400 viewport whose content holds three pages laid out by a layout group.</summary>
    static UIPagedScroll Scroll(UIPagedScroll.ScrollDirection direction, int pages = 3)
    {
        var canvas = UIFactory.CreateCanvas();
        var viewport = UIFactory.CreateRect("ViewPort", canvas.Transform, Vector2.Zero, new Vector2(View, 400f));
        bool horizontal = direction == UIPagedScroll.ScrollDirection.Horizontal;
        // Anchor and pivot at the top left make position 0 show page 0. Three horizontal pages
        // take 3 × 600 + 2 × 20 = 1840 units and rest at 0, -620 and -1240; vertical pages are 400
        // high, take 1240 units and lie 420 apart.
        var content = UIFactory.CreateRect("Content", viewport, Vector2.Zero,
            horizontal ? new Vector2(pages * View + (pages - 1) * Spacing, 400f) : new Vector2(View, pages * 400f + (pages - 1) * Spacing),
            anchor: new Vector2(0f, 1f), pivot: new Vector2(0f, 1f));
        // The group's spacing has to equal the one used for the content size above, or the pages
        // would not fill the content exactly.
        if (horizontal) content.SceneObject.AddComponent<HorizontalLayoutGroup>().spacing = Spacing;
        else content.SceneObject.AddComponent<VerticalLayoutGroup>().spacing = Spacing;
        for (int i = 0; i < pages; i++)
            UIFactory.CreateRect("Page" + i, content, Vector2.Zero, horizontal ? new Vector2(View, 400f) : new Vector2(View, 400f));
        var scroll = viewport.SceneObject.AddComponent<UIPagedScroll>();
        scroll.Content = content;
        scroll.ViewPort = viewport;
        scroll.direction = direction;
        return scroll;
    }

    /// <summary>
    /// Fills in the movement and leaves the rest of the event at its defaults.
    /// </summary>
    static PointerEventData Delta(Vector2 d) => new() { delta = d };

    /// <summary>
    /// Going to a later page lowers X in a horizontal scroller but raises Y in a vertical one, so
    /// callers compare absolute distances or ask PageAt for the target.
    /// </summary>
    static float Axis(UIPagedScroll s) =>
        s.direction == UIPagedScroll.ScrollDirection.Horizontal ? s.Content.anchoredPosition.X : s.Content.anchoredPosition.Y;

    /// <summary>
    /// Takes the resting position from the scroller itself, so the flick test checks that the
    /// content arrives where the scroller says the page is, in either direction.
    /// </summary>
    static float PageAt(UIPagedScroll s, int page) =>
        s.direction == UIPagedScroll.ScrollDirection.Horizontal ? s.GetPageX(page) : s.GetPageY(page);

    /// <summary>
    /// Covering 300 units in 0.3 s is about 1000 units a second, against a viewport of 600, which
    /// counts as a flick. The rows that start on an end page and pull outwards must come back to
    /// the same page.
    /// </summary>
    [Theory]
    [InlineData(UIPagedScroll.ScrollDirection.Horizontal, 0, -1f, 1)] // to the left: next page
    [InlineData(UIPagedScroll.ScrollDirection.Horizontal, 0, 1f, 0)]  // to the right: no page before 0
    [InlineData(UIPagedScroll.ScrollDirection.Horizontal, 2, -1f, 2)] // no page after the last
    [InlineData(UIPagedScroll.ScrollDirection.Horizontal, 1, 1f, 0)]
    [InlineData(UIPagedScroll.ScrollDirection.Vertical, 0, 1f, 1)]    // up: next page
    [InlineData(UIPagedScroll.ScrollDirection.Vertical, 1, -1f, 0)]
    public void A_quick_half_page_drag_flicks_one_page_within_the_bounds(UIPagedScroll.ScrollDirection direction, int startPage, float sign, int expected)
    {
        UIPagedScroll scroll = null!;
        using var host = TestScene.Start(_ => scroll = Scroll(direction), frameDelta: 0.05f);
        scroll.ScrollToPage(startPage, true);
        host.RunSeconds(0.5f);
        Assert.Equal(PageAt(scroll, startPage), Axis(scroll), 2);

        int stopped = 0;
        // Added after the scroll to the start page has finished, because that scroll announces
        // itself too when it changes the page and would spoil the count.
        scroll.OnDragStopped.AddListener(() => stopped++);
        float from = Axis(scroll);
        scroll.OnBeginDrag(Delta(Vector2.Zero));
        // The loop below repeats 20-unit steps until the content, not the finger, has moved 300
        // units, since resistance makes the content lag behind. An end page must therefore still
        // give way when pulled outwards, or the loop would not finish.
        var step = direction == UIPagedScroll.ScrollDirection.Horizontal ? new Vector2(sign * 20f, 0f) : new Vector2(0f, sign * 20f);
        while (MathF.Abs(Axis(scroll) - from) < View * 0.5f) scroll.OnDrag(Delta(step));
        host.RunSeconds(0.3f); // the drag lasts 0.3 s: over one viewport per second
        scroll.OnEndDrag(Delta(Vector2.Zero));

        // The page is already decided when OnEndDrag returns, before another frame runs. The stop
        // is announced once even if the page stays the same, unlike ScrollToPage; the content then
        // gets 0.35 s to reach its place.
        Assert.Equal(expected, scroll.currentPage);
        Assert.Equal(1, stopped);
        host.RunSeconds(0.35f);
        Assert.Equal(PageAt(scroll, expected), Axis(scroll), 2);
    }

    /// <summary>
    /// The first 60-unit drag may lose at most 10 units to resistance, which shows that the content
    /// follows almost freely near its starting point.
    /// </summary>
    [Fact]
    public void Drag_resistance_grows_until_the_content_stops_following_at_one_page()
    {
        UIPagedScroll scroll = null!;
        using var host = TestScene.Start(_ => scroll = Scroll(UIPagedScroll.ScrollDirection.Horizontal));
        scroll.OnBeginDrag(Delta(Vector2.Zero));
        scroll.OnDrag(Delta(new Vector2(-60f, 0f)));
        float first = -scroll.Content.anchoredPosition.X;
        Assert.InRange(first, 50f, 60f);
        // Another 12000 units of finger travel must leave the content between half a viewport and
        // one full viewport from its start, so resistance has to approach a limit and not merely
        // slow the drag.
        for (int i = 0; i < 200; i++) scroll.OnDrag(Delta(new Vector2(-60f, 0f)));
        Assert.InRange(-scroll.Content.anchoredPosition.X, 300f, View);
    }

    /// <summary>
    /// Pages rest at 0, -620 and -1240. From page 1, -520 is 100 units back, about 0.16 of a step,
    /// and stays; -1020 is 400 units on, about 0.65 of a step, and turns. At -1300 the content is
    /// 60 units past the last page and returns to it.
    /// </summary>
    [Theory]
    [InlineData(0, -310f, 1)]  // halfway to the next page: the next page's weight wins
    [InlineData(1, -310f, 0)]  // halfway back to the previous page
    [InlineData(1, -520f, 1)]  // a short way off: stay
    [InlineData(1, -1020f, 2)] // past 0.4 of the way on: the weight turns it
    [InlineData(2, -1300f, 2)]
    public void A_slow_drag_snaps_by_weighted_distance(int startPage, float endX, int expected)
    {
        UIPagedScroll scroll = null!;
        using var host = TestScene.Start(_ => scroll = Scroll(UIPagedScroll.ScrollDirection.Horizontal), frameDelta: 0.05f);
        scroll.ScrollToPage(startPage, false);
        scroll.OnBeginDrag(Delta(Vector2.Zero));
        // Keeps the drag slow: the longest move, 400 units in one second, is below one viewport
        // per second, so the drop position picks the page and not the speed.
        host.RunSeconds(1f);
        // Placed directly because OnDrag would apply resistance and the content would miss the
        // exact distance the case is about.
        scroll.Content.anchoredPosition = new Vector2(endX, scroll.Content.anchoredPosition.Y);
        scroll.OnEndDrag(Delta(Vector2.Zero));
        Assert.Equal(expected, scroll.currentPage);
    }

    /// <summary>
    /// Page 7 is clamped to 2 and page -3 to 0. Asking for the page already shown raises no event.
    /// </summary>
    [Fact]
    public void ScrollToPage_clamps_and_only_announces_a_change()
    {
        UIPagedScroll scroll = null!;
        using var host = TestScene.Start(_ => scroll = Scroll(UIPagedScroll.ScrollDirection.Horizontal));
        int stopped = 0;
        scroll.OnDragStopped.AddListener(() => stopped++);
        scroll.ScrollToPage(0, false);
        Assert.Equal(0, stopped);
        scroll.ScrollToPage(7, false);
        Assert.Equal(2, scroll.currentPage);
        // Without animation the content is in place at once, so -1240 is compared exactly and no
        // frame is run first.
        Assert.Equal(-2 * (View + Spacing), scroll.Content.anchoredPosition.X);
        Assert.Equal(1, stopped);
        scroll.ScrollToPage(-3, true);
        Assert.Equal(0, scroll.currentPage);
        // The animated scroll also announces at the start: the count is 2 before the content has
        // begun to travel.
        Assert.Equal(2, stopped);
        host.RunSeconds(0.35f);
        Assert.Equal(0f, scroll.Content.anchoredPosition.X, 2);
    }

    /// <summary>
    /// The rotation pair is the spin range; a zero pair means the copies keep their orientation.
    /// </summary>
    static UIEffects.EffectParams Fly(Transform parent, int count, Vector2 rotation) => new()
    {
        startPos = new Vector3(100f, 200f, 0f),
        finishPos = new Vector3(900f, 1700f, 0f),
        parent = parent,
        count = count,
        rotation = rotation,
        size = 2f,
    };

    [Fact]
    public void FlyToObject_calls_back_once_per_object_between_088_and_178_seconds_and_cleans_up()
    {
        Canvas canvas = null!;
        using var host = TestScene.Start(_ => canvas = UIFactory.CreateCanvas(), frameDelta: 0.02f);
        var arrivals = new List<float>();
        float called = Time.GameTime;
        UIEffects.FlyToObject(Fly(canvas.Transform, 40, new Vector2(180f, 540f)), () => arrivals.Add(Time.GameTime - called));
        Assert.Equal(40, canvas.Transform.ChildCount);
        // Copies exist from the call itself but start at zero scale, so nothing is visible before
        // the first frame.
        Assert.All(canvas.Transform.Children, c => Assert.Equal(Vector3.Zero, c.LocalScale));

        bool rotated = false;
        host.RunUntil(() =>
        {
            // Sampled while the copies fly, because a spin might no longer show once they have
            // landed.
            rotated |= canvas.Transform.Children.Any(c => c.LocalRotation != Quaternion.Identity);
            return arrivals.Count == 40;
        }, 200);
        Assert.Equal(40, arrivals.Count);
        // The upper limit allows one extra 0.02 s frame, since an arrival is noticed only on the
        // frame after its exact time; 1e-3 absorbs float error.
        Assert.All(arrivals, t => Assert.InRange(t, 0.88f - 1e-3f, 1.78f + 0.02f + 1e-3f));
        Assert.True(rotated);
        host.RunSeconds(0.2f);
        // landed copies are hidden and kept for the next fly-in, which makes no new ones
        Assert.Equal(0, Shown(canvas.Transform));
        UIEffects.FlyToObject(Fly(canvas.Transform, 40, new Vector2(180f, 540f)), null);
        Assert.Equal(40, canvas.Transform.ChildCount);
        Assert.Equal(40, Shown(canvas.Transform));
        Assert.All(canvas.Transform.Children, c => Assert.Equal(Vector3.Zero, c.LocalScale));
    }

    static int Shown(Transform parent) => parent.Children.Count(c => c.SceneObject.ActiveSelf);

    /// <summary>
    /// A count of 0 becomes 1 and 501 becomes 500. Forty steps of 0.05 s make 2 s, longer than the
    /// latest arrival at 1.78 s, so every copy has landed before the visibility check.
    /// </summary>
    [Fact]
    public void FlyToObject_without_a_spin_range_never_rotates_and_clamps_its_count()
    {
        Canvas canvas = null!;
        using var host = TestScene.Start(_ => canvas = UIFactory.CreateCanvas(), frameDelta: 0.05f);
        UIEffects.FlyToObject(Fly(canvas.Transform, 0, Vector2.Zero), null);
        Assert.Equal(1, canvas.Transform.ChildCount);
        UIEffects.FlyToObject(Fly(canvas.Transform, 12, Vector2.Zero), null);
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            Assert.All(canvas.Transform.Children, c => Assert.Equal(Quaternion.Identity, c.LocalRotation));
        }
        Assert.Equal(0, Shown(canvas.Transform));

        UIEffects.FlyToObject(Fly(canvas.Transform, 501, Vector2.Zero), null);
        // The hidden copies from the earlier calls are part of the 500; if they were not reused,
        // the parent would hold more.
        Assert.Equal(500, canvas.Transform.ChildCount);
    }

    [Fact]
    public void The_default_fly_template_is_the_packaged_gem()
    {
        var gem = Resources.LoadTemplate(UIEffects.DEFAULT_PREFAB);
        Assert.NotNull(gem);
        // IsType accepts exactly this type, so a template with a plain Transform fails here.
        Assert.IsType<RectTransform>(gem!.Transform);
        Assert.NotNull(gem.GetComponent<Image>());
    }

    [Fact]
    public void The_timer_counts_down_in_two_digit_minutes_and_seconds_and_fires_once()
    {
        Text label = null!;
        UITextTimer timer = null!;
        using var host = TestScene.Start(_ =>
        {
            label = UIFactory.CreateText("Timer", UIFactory.CreateCanvas().Transform, "", 40f, Vector2.Zero, new Vector2(200f, 60f));
            timer = label.SceneObject.AddComponent<UITextTimer>();
        }, frameDelta: 0.25f);
        int up = 0;
        timer.OnTimerUp.AddListener(() => up++);
        // 125 s is 2 minutes 5 seconds. With 0.25 s frames the label still reads 02:05 after one
        // frame and 02:04 after three.
        timer.InitTimer(125);
        host.Step();
        Assert.Equal("02:05", label.text);
        host.RunFrames(2);
        Assert.Equal("02:04", label.text);
        // Runs well past zero, so a count of 1 proves that the event does not repeat and the label
        // that the time does not go negative.
        host.RunSeconds(130f);
        Assert.Equal(1, up);
        Assert.Equal("00:00", label.text);
    }

    [Fact]
    public void The_button_scale_follows_the_held_pointer_and_ignores_a_disabled_button()
    {
        Button button = null!;
        UIButtonScaleAnim anim = null!;
        using var host = TestScene.Start(_ =>
        {
            button = UIFactory.CreateButton("B", UIFactory.CreateCanvas().Transform, "B", Vector2.Zero, new Vector2(200f, 100f), Color.White);
            anim = button.SceneObject.AddComponent<UIButtonScaleAnim>();
        }, frameDelta: 0.05f);
        var e = new PointerEventData();
        // Lets the scale animation finish before reading it, so each assertion sees a settled
        // value.
        float Scale() { host.RunSeconds(0.2f); return button.Transform.LocalScale.X; }

        anim.OnPointerDown(e);
        Assert.Equal(0.9f, Scale(), 3);
        // Leaving while pressed releases the scale but not the press, so coming back shrinks the
        // button again. After the pointer is up, entering alone does nothing.
        anim.OnPointerExit(e);
        Assert.Equal(1f, Scale(), 3);
        anim.OnPointerEnter(e);
        Assert.Equal(0.9f, Scale(), 3);
        anim.OnPointerUp(e);
        Assert.Equal(1f, Scale(), 3);
        anim.OnPointerEnter(e);
        Assert.Equal(1f, Scale(), 3);

        button.interactable = false;
        anim.OnPointerDown(e);
        Assert.Equal(1f, Scale(), 3);
    }

    [Fact]
    public void The_element_row_rebuilds_on_each_fill_and_can_let_go_of_an_element()
    {
        UIElementFill fill = null!;
        using var host = TestScene.Start(_ =>
        {
            var row = UIFactory.CreateRect("Row", UIFactory.CreateCanvas().Transform, Vector2.Zero, new Vector2(400f, 50f));
            fill = row.SceneObject.AddComponent<UIElementFill>();
            fill.FilledElement = SceneObject.CreateTemplate("Filled", new RectTransform());
            fill.EmptyElement = SceneObject.CreateTemplate("Empty", new RectTransform());
        });
        fill.SetFill(2, 4);
        Assert.Equal(new[] { "Filled", "Filled", "Empty", "Empty" }, fill.elements.Select(e => e.Name.Replace("(Clone)", "").Trim()));
        Assert.All(fill.elements, e => Assert.Same(fill.Transform, e.Transform.Parent));
        // An index past the end gives the last element, here number 3 of four. The reference is
        // taken before the element is forgotten, to follow it afterwards.
        var kept = fill.GetElementByIterator(99);
        Assert.Same(fill.elements[3], kept);
        fill.ForgetElement(3);
        // An index outside the row must be tolerated without an exception.
        fill.ForgetElement(9);
        fill.SetFill(1, 1);
        host.Step();
        Assert.Single(fill.elements);
        // The refill replaces the row, but the forgotten element is no longer the row's to destroy
        // and is still alive a frame later.
        Assert.True(kept.IsAlive());
    }

    [Fact]
    public void The_shine_listener_keeps_its_animation_stopped_except_for_one_play()
    {
        BlikAnimationListener listener = null!;
        UIAnimation anim = null!;
        using var host = TestScene.Start(_ =>
        {
            var o = UIFactory.CreateRect("Blik", UIFactory.CreateCanvas().Transform, Vector2.Zero, new Vector2(300f, 100f));
            anim = o.SceneObject.AddComponent<UIAnimation>();
            anim.duration = 0.5f;
            anim.shine = UIFactory.CreateImage("Shine", o, Vector2.Zero, new Vector2(40f, 100f), Color.White).rectTransform;
            listener = o.SceneObject.AddComponent<BlikAnimationListener>();
        }, frameDelta: 0.05f);
        host.Step();
        Assert.False(anim.Enabled);
        listener.RestartAnimation();
        Assert.True(anim.Enabled);
        // At 0.3 s the 0.5 s shine is still running; the next 0.3 s carries it past its end, where
        // the listener switches it off again.
        host.RunSeconds(0.3f);
        Assert.True(anim.Enabled);
        host.RunSeconds(0.3f);
        Assert.False(anim.Enabled);
        listener.RestartAnimation();
        Assert.True(anim.Enabled);
    }

    [Fact]
    public void Decorations_loop_forever_and_the_grow_punch_replays()
    {
        Image glow = null!;
        RectTransform mover = null!;
        UIGrow grow = null!;
        using var host = TestScene.Start(_ =>
        {
            var canvas = UIFactory.CreateCanvas().Transform;
            glow = UIFactory.CreateImage("Glow", canvas, Vector2.Zero, new Vector2(50f, 50f), Color.White);
            var g = glow.SceneObject.AddComponent<UIGlow>();
            g.targetAlpha = 0f;
            g.duration = 0.5f;
            g.ease = Ease.InQuad;
            mover = UIFactory.CreateRect("Mover", canvas, new Vector2(10f, 0f), new Vector2(50f, 50f));
            var m = mover.SceneObject.AddComponent<UIMove>();
            m.duration = 0.5f;
            m.delay = 0.25f;
            m.deltaMove = new Vector3(100f, 0f, 0f);
            grow = UIFactory.CreateRect("Grow", canvas, Vector2.Zero, new Vector2(50f, 50f)).SceneObject.AddComponent<UIGrow>();
            grow.duration = 0.3f;
        }, frameDelta: 0.05f);
        var start = mover.LocalPosition;
        float minAlpha = 1f, maxX = float.MinValue;
        // Thirty frames are 1.5 s, enough for a full 0.75 s move cycle of pause and travel.
        // Extremes are collected on each frame because a loop jumps back to its start.
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            minAlpha = MathF.Min(minAlpha, glow.color.a);
            maxX = MathF.Max(maxX, mover.LocalPosition.X);
        }
        Assert.True(minAlpha < 0.05f);
        Assert.True(maxX > start.X + 90f);
        // 3.1 s after the tweens began: 0.1 s into the glow's seventh pass (fading from 1 again) and
        // into the move's fifth pause.
        host.RunSeconds(1.65f);
        // A fifth of the way through an InQuad fade the eased progress is 0.2² = 0.04, so alpha is
        // about 0.96.
        Assert.True(glow.color.a > 0.9f, $"alpha {glow.color.a}");
        Assert.Equal(start.X, mover.LocalPosition.X, 2);

        grow.Grow();
        host.RunSeconds(0.1f);
        Assert.NotEqual(1f, grow.Transform.LocalScale.X);
        host.RunSeconds(0.3f);
        Assert.Equal(1f, grow.Transform.LocalScale.X, 3);
        // Replaying must restart the same tween object instead of creating another, and the scale
        // has to leave 1 again to show that it really runs.
        var first = grow.tween;
        grow.Grow();
        Assert.Same(first, grow.tween);
        host.RunSeconds(0.1f);
        Assert.NotEqual(1f, grow.Transform.LocalScale.X);
    }
}
