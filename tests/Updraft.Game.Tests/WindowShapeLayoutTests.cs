using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>
/// The real game's screens at every window shape the desktop meets, from a tall phone to a 21:9
/// monitor and the smallest window: every button on screen lies inside the window, overlaps no other
/// button and is the thing a finger on its centre reaches.
/// </summary>
public class WindowShapeLayoutTests : IDisposable
{
    const float Frame = 1f / 30f;
    readonly PublisherTestKit _kit = PublisherTestKit.ForTheGame(Frame);


    public void Dispose()
    {
        _kit.Dispose();
        TestScene.ClearRegistry();
    }

    static Rect ScreenRect(RectTransform rt)
    {
        var r = rt.WorldRect;
        var a = rt.canvas!.CanvasToScreen(new Vector2(r.xMin, r.yMax));
        var b = rt.canvas!.CanvasToScreen(new Vector2(r.xMax, r.yMin));
        return Rect.MinMax(a.X, a.Y, b.X, b.Y);
    }

    /// <summary>Active, drawn (switched off or not: a greyed button must be seen too), and not scrolled out of a mask (another page of a pager).</summary>
    static bool OnScreen(Selectable s)
    {
        if (!s.IsActiveAndEnabled || !CanvasGroup.BlocksRaycasts(s.Transform)) return false;
        if (CanvasGroup.EffectiveAlpha(s.Transform) < 0.5f) return false;
        var centre = ((RectTransform)s.Transform).WorldRect.center;
        for (var t = s.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<RectMask2D>() is { Enabled: true } && t is RectTransform m && !m.WorldRect.Contains(centre))
                return false;
        return true;
    }

    /// <summary>What is wrong with the buttons on screen (only those under <paramref name="scope"/> when given: a dialog's own).</summary>
    static string Check(string screen, int w, int h, Transform? scope)
    {
        var problems = new List<string>();
        var shown = Scenes.FindActiveComponents<Selectable>().Where(s => OnScreen(s) && (scope is null || s.Transform.IsChildOf(scope))).ToList();
        if (shown.Count == 0) problems.Add($"{screen}: no button on screen");
        // the control a keyboard or gamepad starts from, if the screen names one, is one of them
        if (UINavigation.Current!.Focused is { } first && !shown.Contains(first))
            problems.Add($"{screen}: the first control {first.Name} is not one of the buttons on screen");
        var rects = shown.ToDictionary(s => s, s => ScreenRect((RectTransform)s.Transform));
        foreach (var s in shown)
        {
            var r = rects[s];
            if (r.xMin < -0.5f || r.yMin < -0.5f || r.xMax > w + 0.5f || r.yMax > h + 0.5f)
                problems.Add($"{screen}: {s.Name} ({s.Transform.Parent?.Name}) leaves the window: {r}");
            // the banner strip along the bottom covers whatever sits there
            float bannerTop = h - CanvasAdPresenter.BANNER_HEIGHT * ((RectTransform)s.Transform).canvas!.scaleFactor;
            if (r.yMax > bannerTop + 0.5f && ((RectTransform)s.Transform).canvas!.sortingOrder < KitCanvas.BANNER_ORDER)
                problems.Add($"{screen}: {s.Name} ({s.Transform.Parent?.Name}) runs under the banner: {r}");
            var hit = UISystem.Current!.Raycast(r.center).sceneObject;
            if (hit is null || !hit.Transform.IsChildOf(s.Transform))
                problems.Add($"{screen}: {s.Name} ({s.Transform.Parent?.Name}) is covered by {hit?.Name ?? "nothing"}");
            foreach (var o in shown)
            {
                if (ReferenceEquals(o, s) || o.Transform.IsChildOf(s.Transform) || s.Transform.IsChildOf(o.Transform)) continue;
                var x = Rect.Intersect(r, rects[o]);
                if (x.width > 0.5f && x.height > 0.5f && string.CompareOrdinal(s.Name + s.GetHashCode(), o.Name + o.GetHashCode()) < 0)
                    problems.Add($"{screen}: {s.Name} ({s.Transform.Parent?.Name}) overlaps {o.Name} ({o.Transform.Parent?.Name})");
            }
        }
        return string.Join("\n", problems);
    }

    [Theory]
    [InlineData(540, 960)]   // 9:16, the phone the layouts were drawn for
    [InlineData(390, 844)]   // a taller phone
    [InlineData(768, 1024)]  // 3:4
    [InlineData(1280, 720)]  // 16:9
    [InlineData(2560, 1080)] // 21:9
    [InlineData(300, 450)]   // the smallest window
    public void Every_screen_keeps_its_buttons_inside_the_window_apart_and_reachable(int width, int height)
    {
        var screen = _kit.Host.Runtime.Screen;
        screen.Width = width;
        screen.Height = height;
        _kit.Host.LoadScene(Launcher.StartScene(CommandLine.Parse([]), _kit.Host.Runtime));
        Assert.True(_kit.RunUntil(() => Scenes.Active.Name == GameplayScene.Name, 10), "the loading scene hands over");
        var director = StaticHelper.uiDirector;
        var problems = new List<string>();
        void Visit(string name, Action enter, Transform? scope = null)
        {
            enter();
            _kit.Run(4f); // shows, counts and fades settle
            if (Check(name, width, height, scope) is { Length: > 0 } p) problems.Add(p);
        }
        void VisitPanel<T>(string name, Action? enter = null) where T : UIPanel
        {
            var panel = director.GetPanel<T>()!;
            Visit(name, enter ?? (() => director.EnterPanel<T>(false)));
            if (panel.firstSelected is not null && !ReferenceEquals(UINavigation.Current!.Focused, panel.firstSelected))
                problems.Add($"{name}: opens without its first control {panel.firstSelected.Name} focused");
        }
        VisitPanel<MainMenu>("menu", () => { });
        VisitPanel<Settings>("settings");
        VisitPanel<Customize>("customize");
        VisitPanel<Slots>("slots");
        VisitPanel<GameOver>("lose");
        VisitPanel<GameWin>("win");
        foreach (var p in new UIPanel[] { director.GetPanel<MainMenu>()!, director.GetPanel<Settings>()!, director.GetPanel<GameWin>()!,
                     director.GetPanel<GameOver>()!, director.GetPanel<PausePanel>()!, director.GetPanel<QuitDialog>()! })
            Assert.True(p.firstSelected is not null, p.Name + " names no first control for keyboards and gamepads");
        Visit("quit", () =>
        {
            director.EnterPanel<MainMenu>(false);
            director.GetPanel<QuitDialog>()!.Show(false);
        }, director.GetPanel<QuitDialog>()!.Transform);
        Visit("pause", () =>
        {
            director.EnterPanel<Gameplay>(false);
            _kit.Run(1f);
            director.GetPanel<PausePanel>()!.Pause();
        }, director.GetPanel<PausePanel>()!.Transform);
        director.GetPanel<PausePanel>()!.OnResumeButton();
        Visit("rating", () =>
        {
            director.EnterPanel<MainMenu>(false);
            director.GetPanel<AndroidRate>()!.Show(false);
        }, director.GetPanel<AndroidRate>()!.Transform); // the menu beneath is meant to be out of reach
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
