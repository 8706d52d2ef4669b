/*
 * Checks how UIDirector starts up, switches headers and finds elements, and how panels and headers
 * fade. Start builds a scene with a director over two panels and five headers and hands them back
 * in a Rig; the tests then step the host and read alpha, visibility and event counts. Its frame of
 * 0.05 s makes times countable: the 0.25 s show delay is five frames. Two tests build their own
 * scene, one to fill the lists by hand and one to leave out a canvas group. After each test
 * Dispose empties the StaticHelper registry.
 */
using Updraft.Engine;

namespace Updraft.Game.Tests;

public class UIDirectorTests : IDisposable
{
    public void Dispose() => TestScene.ClearRegistry();

    /// <summary>
    /// Counts finished shows, so that a test can tell a completed show from one that was cancelled
    /// halfway.
    /// </summary>
    sealed class OtherPanel : UIPanel
    {
        public int showFinished;
        public override void OnShowFinished()
        {
            showFinished++;
            base.OnShowFinished();
        }
    }

    /// <summary>
    /// EnterHeader and GetHeader pick a header by its type argument, so a header that must be told
    /// apart needs a class of its own, even an empty one.
    /// </summary>
    class HeaderA : UIHeader { }
    class HeaderB : UIHeader { }
    class HeaderC : UIHeader { }
    class HeaderD : UIHeader { }
    class HeaderS : UIHeader { }

    sealed class Rig
    {
        public UIDirector director = null!;
        public MainMenu menu = null!;
        public OtherPanel other = null!;
        public HeaderA a = null!;
        public HeaderB b = null!;
        public HeaderC c = null!;
        public HeaderD d = null!;
        public HeaderS s = null!;
    }

    /// <summary>
    /// The canvas group goes on before the element itself. With canvasGroup false the alpha
    /// argument has no effect, which is how the start-up failure is provoked.
    /// </summary>
    static T Element<T>(string name, float alpha = 0f, bool canvasGroup = true) where T : Component, new()
    {
        var o = new SceneObject(name, new RectTransform());
        if (canvasGroup) o.AddComponent<CanvasGroup>().alpha = alpha;
        return o.AddComponent<T>();
    }

    static CanvasGroup Group(Component c) => c.GetComponent<CanvasGroup>()!;

    /// <summary>Menu and one other panel; headers A, B, C on the left, D in the centre, S on the right.</summary>
    static HeadlessHost Start(out Rig rig, float frameDelta = 0.05f)
    {
        // A lambda cannot capture an out parameter, so the scene is built into this local and
        // handed over once the host has started.
        var r = new Rig();
        var host = TestScene.Start(_ =>
        {
            // The menu begins at alpha 0 and the others at 1, so both showing the menu and hiding
            // the other panel change a value the tests can see.
            r.menu = Element<MainMenu>("Menu");
            r.other = Element<OtherPanel>("Other", 1f);
            r.a = Element<HeaderA>("A", 1f);
            r.b = Element<HeaderB>("B", 1f);
            r.c = Element<HeaderC>("C", 1f);
            r.d = Element<HeaderD>("D", 1f);
            r.s = Element<HeaderS>("S", 1f);
            r.director = new SceneObject("UI").AddComponent<UIDirector>();
            r.director.panels.AddRange(new UIPanel[] { r.menu, r.other });
            r.director.headersLeft.AddRange(new UIHeader[] { r.a, r.b, r.c });
            r.director.headersCenter.Add(r.d);
            r.director.headersRight.Add(r.s);
        }, frameDelta: frameDelta);
        rig = r;
        return host;
    }

    [Fact]
    public void Start_up_shows_the_menu_only_after_a_quarter_second_of_real_time_even_when_time_is_frozen()
    {
        using var host = Start(out var rig);
        int shown = 0;
        rig.menu.OnShown += () => shown++;
        // With scaled time stopped, a delay or fade that counted game time would never end and the
        // wait below would run out of frames.
        Time.TimeScale = 0f;

        host.Step(); // the director's first frame enters the menu
        float entered = Time.UnscaledTime;
        Assert.True(rig.menu.IsVisible());
        Assert.Equal(0f, Group(rig.menu).alpha);
        Assert.Equal(0, shown);
        // The other panel hides at once without animation.
        Assert.False(rig.other.IsVisible());
        Assert.Equal(0f, Group(rig.other).alpha);

        Assert.True(host.RunUntil(() => Group(rig.menu).alpha == 1f, 20));
        float waited = Time.UnscaledTime - entered;
        // The upper bound allows one extra 0.05 s frame, since the delay can only be seen to end
        // on a frame; 1e-4 absorbs float error.
        Assert.InRange(waited, 0.25f - 1e-4f, 0.25f + 0.05f + 1e-4f);
        Assert.Equal(1, shown);
        Assert.True(Group(rig.menu).interactable && Group(rig.menu).blocksRaycasts);
    }

    [Fact]
    public void Hide_during_the_show_delay_cancels_the_show_and_fades_out_from_the_current_alpha()
    {
        using var host = Start(out var rig);
        // Ten frames are 0.5 s, enough to get the start-up out of the way before the panel is
        // touched.
        host.RunFrames(10);
        int hidden = 0;
        rig.other.OnHidden += () => hidden++;

        // 0.6 is neither end of a fade, so a jump to 0 or 1 would show at once.
        Group(rig.other).alpha = 0.6f;
        rig.other.Show(true);
        host.RunFrames(2); // 0.1 s into the 0.25 s delay
        Assert.Equal(0.6f, Group(rig.other).alpha);
        rig.other.Hide(true);
        Assert.False(Group(rig.other).interactable);

        float last = 0.6f;
        // Twelve frames are 0.6 s, well past the 0.15 s left of the delay, so a show that survived
        // the hide would raise the alpha within this loop.
        for (int i = 0; i < 12; i++)
        {
            host.Step();
            float a = Group(rig.other).alpha;
            Assert.True(a <= last, $"alpha rose to {a} at frame {i}");
            last = a;
        }
        Assert.Equal(0f, last);
        Assert.Equal(0, rig.other.showFinished);
        Assert.Equal(1, hidden);
        Assert.False(rig.other.IsVisible());
    }

    [Fact]
    public void A_panel_restarts_its_fade_from_zero_while_a_header_fades_on_from_where_it_stands()
    {
        using var host = Start(out var rig);
        host.RunFrames(10);

        Group(rig.other).alpha = 0.6f;
        rig.other.Show(true);
        // When the delay ends the panel has dropped from 0.6 to 0, which is the restart from zero.
        host.RunSeconds(0.25f);
        Assert.Equal(0f, Group(rig.other).alpha, 3);
        host.RunSeconds(0.5f);
        Assert.Equal(1f, Group(rig.other).alpha);
        Assert.Equal(1, rig.other.showFinished);

        // The unanimated hide gives the header a known start. Two frames later it is already
        // partly faded in, so unlike a panel it does not sit out a 0.25 s delay.
        rig.a.Hide(false);
        rig.a.Show(true);
        host.RunFrames(2);
        float partial = Group(rig.a).alpha;
        Assert.InRange(partial, 0.05f, 0.95f);
        rig.a.Hide(true);
        host.Step();
        rig.a.Show(true);
        // The lowest alpha after the second show reveals a restart: fading on from a partial value
        // stays above 0.05, while starting over would dip to about 0.
        float min = 1f;
        for (int i = 0; i < 12; i++)
        {
            host.Step();
            min = MathF.Min(min, Group(rig.a).alpha);
        }
        Assert.True(min > 0.05f, $"the header fell back to {min}");
        Assert.Equal(1f, Group(rig.a).alpha);
        Assert.True(rig.a.IsVisible());
    }

    [Fact]
    public void EnterHeader_at_ALL_hides_every_other_header_while_one_location_leaves_the_others_alone()
    {
        using var host = Start(out var rig);
        host.Step();
        int hiddenS = 0;
        rig.s.OnHidden += () => hiddenS++;

        // S is already visible and is the one entered, so it must stay up without being hidden
        // first; hiddenS stays 0 to the end of the single-location calls as well.
        rig.director.EnterHeader<HeaderS>(UIDirector.HeaderLocation.ALL, false);
        Assert.Equal(new[] { false, false, false, false, true },
            new[] { rig.a.IsVisible(), rig.b.IsVisible(), rig.c.IsVisible(), rig.d.IsVisible(), rig.s.IsVisible() });

        rig.director.EnterHeader<HeaderD>(UIDirector.HeaderLocation.CENTER, false);
        rig.director.EnterHeader<HeaderB>(UIDirector.HeaderLocation.LEFT, false);
        Assert.Equal(new[] { false, true, false, true, true },
            new[] { rig.a.IsVisible(), rig.b.IsVisible(), rig.c.IsVisible(), rig.d.IsVisible(), rig.s.IsVisible() });
        Assert.Equal(0, hiddenS);

        // A header type entered where it is not registered shows nothing there; hiding repeats OnHidden.
        int hiddenA = 0;
        rig.a.OnHidden += () => hiddenA++;
        // A is already hidden since B was entered on the left, so both calls hide a hidden header
        // and the count still reaches 2.
        rig.director.EnterHeader<HeaderS>(UIDirector.HeaderLocation.LEFT, false);
        rig.director.EnterHeader<HeaderS>(UIDirector.HeaderLocation.LEFT, false);
        Assert.False(rig.a.IsVisible() || rig.b.IsVisible() || rig.c.IsVisible());
        Assert.Equal(2, hiddenA);

        rig.director.ExitAllHeaders(false);
        Assert.False(rig.d.IsVisible() || rig.s.IsVisible());
    }

    [Fact]
    public void GetHeader_looks_left_then_right_then_centre_and_GetPanel_finds_by_type()
    {
        using var host = TestScene.Start(_ => { });
        var director = new SceneObject("UI").AddComponent<UIDirector>();
        var centre = Element<HeaderA>("centre");
        var right = Element<HeaderA>("right");
        var left = Element<HeaderA>("left");
        director.headersCenter.Add(centre);
        director.headersRight.Add(right);
        // Right beats centre although centre was added first; the left header then beats both, so
        // the order of lists decides and not the order of adding.
        Assert.Same(right, director.GetHeader<HeaderA>());
        director.headersLeft.Add(left);
        Assert.Same(left, director.GetHeader<HeaderA>());
        Assert.Null(director.GetHeader<HeaderB>());

        var panel = Element<OtherPanel>("panel");
        director.panels.Add(panel);
        Assert.Same(panel, director.GetPanel<OtherPanel>());
        // Asking for the base type finds the OtherPanel, so a match needs an assignable type, not
        // the exact one.
        Assert.Same(panel, director.GetPanel<UIPanel>());
        Assert.Null(director.GetPanel<MainMenu>());
    }

    [Theory]
    [InlineData(true, "UI Panel Broken doesn't have canvas group.")]
    [InlineData(false, "UI Header Broken doesn't have canvas group.")]
    public void An_element_without_a_canvas_group_stops_the_start_up_there(bool panel, string message)
    {
        var logged = new List<string>();
        void OnLog(LogLevel level, string text) { if (level == LogLevel.Error) logged.Add(text); }
        Log.MessageLogged += OnLog;
        try
        {
            MainMenu menu = null!;
            HeaderS later = null!;
            using var host = TestScene.Start(_ =>
            {
                menu = Element<MainMenu>("Menu");
                // Alpha 0.5 is neither shown nor hidden, so it proves that the start-up did not
                // get as far as this header.
                later = Element<HeaderS>("Later", 0.5f);
                var director = new SceneObject("UI").AddComponent<UIDirector>();
                if (panel) director.panels.Add(Element<OtherPanel>("Broken", canvasGroup: false));
                else director.headersLeft.Add(Element<HeaderA>("Broken", canvasGroup: false));
                director.panels.Add(menu);
                director.headersRight.Add(later);
            });
            // Thirty frames at the default 1/60 s are 0.5 s, longer than the menu's show delay, so
            // an alpha still at 0 means the menu was not entered.
            host.RunFrames(30);
            Assert.Contains(logged, l => l.Contains(message));
            Assert.Equal(0f, menu.GetComponent<CanvasGroup>()!.alpha);
            Assert.Equal(0.5f, later.GetComponent<CanvasGroup>()!.alpha);
        }
        finally
        {
            // MessageLogged is a static event; without this the handler would outlive the test and
            // go on collecting.
            Log.MessageLogged -= OnLog;
        }
    }
}
