using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Raylib;
using Updraft.Game;
using Xunit.Abstractions;

namespace Updraft.Window.Tests;

/// <summary>
/// Clicks through the UI gallery with injected pointer events: panel and header switching, a page
/// drag, the fly-to into the star counter and the sound board. Runs headless, and in a real window
/// (with a screenshot) when there is a display.
/// </summary>
public class UiGalleryTests(ITestOutputHelper output)
{
    /// <summary>Drives either host: one frame, and the screen position of a UI element.</summary>
    sealed class Driver(EngineRuntime rt, Func<bool> frame)
    {
        public EngineRuntime Runtime => rt;

        public bool RunUntil(Func<bool> condition, int maxFrames = 600)
        {
            for (int i = 0; i < maxFrames; i++)
            {
                if (condition()) return true;
                if (!frame()) return false;
            }
            return condition();
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) frame();
        }

        /// <summary>Runs frames for at least this much game time.</summary>
        public void Seconds(float seconds)
        {
            float end = rt.Time.FrameTime + seconds;
            RunUntil(() => rt.Time.FrameTime >= end, 100_000);
        }

        public T Find<T>(string name) where T : Component =>
            Scenes.FindActiveComponents<T>().First(c => c.Name == name);

        /// <summary>The screen position of the middle of a UI element's rectangle.</summary>
        public Vector2 ScreenOf(Transform t)
        {
            var rect = (RectTransform)t;
            return rect.canvas!.CanvasToScreen(rect.WorldRect.center);
        }

        public void Tap(string buttonName)
        {
            var at = ScreenOf(Find<Button>(buttonName).Transform);
            rt.Input.QueuePointer(PointerEventKind.Down, at);
            frame();
            rt.Input.QueuePointer(PointerEventKind.Up, at);
            frame();
        }

        public void Drag(Transform on, Vector2 byPixels, int steps)
        {
            var from = ScreenOf(on);
            rt.Input.QueuePointer(PointerEventKind.Down, from);
            frame();
            for (int i = 1; i <= steps; i++)
            {
                rt.Input.QueuePointer(PointerEventKind.Move, from + byPixels * (i / (float)steps));
                frame();
            }
            rt.Input.QueuePointer(PointerEventKind.Up, from + byPixels);
            frame();
        }
    }

    static float Alpha(Component c) => c.GetComponent<CanvasGroup>()!.alpha;

    void ClickThrough(Driver d)
    {
        var menu = Scenes.FindActiveComponent<MainMenu>()!;
        var gallery = Scenes.FindActiveComponent<Updraft.GalleryController>()!;
        Assert.True(d.RunUntil(() => Alpha(menu) == 1f), "the menu never finished showing");
        var director = Scenes.FindActiveComponent<UIDirector>()!;
        var settings = director.GetHeader<GallerySettingsHeader>()!;
        var back = director.GetHeader<GalleryBackHeader>()!;
        var level = director.GetHeader<GalleryLevelHeader>()!;
        Assert.True(settings.IsVisible() && level.IsVisible() && !back.IsVisible());

        d.Tap("ToSecond");
        var second = director.GetPanel<GallerySecondPanel>()!;
        Assert.True(d.RunUntil(() => Alpha(second) == 1f && !menu.IsVisible()), "the second panel never replaced the menu");
        Assert.True(back.IsVisible() && !settings.IsVisible() && !level.IsVisible());

        var scroll = Scenes.FindActiveComponent<UIPagedScroll>()!;
        d.Drag(scroll.ViewPort, new Vector2(-300f, 0f), 15);
        Assert.Equal(1, scroll.currentPage);
        Assert.Equal("Page 2 of 3", gallery.pageLabel.text);

        d.Tap("FlyStars");
        Assert.True(d.RunUntil(() => gallery.arrivals == 12), "not every star arrived");
        Assert.Equal("12", gallery.stars.count.text);

        d.Tap("uiClick");
        Assert.Equal("uiClick", gallery.lastSound);
        Assert.True(gallery.lastSource is { isPlaying: true });
        d.Tap("flyLoop");
        var loop = gallery.lastSource;
        Assert.True(loop is { isPlaying: true, loop: true });
        d.Frames(3);
        d.Tap("flyLoop");
        Assert.False(loop!.isPlaying);

        d.Tap("ToMenu");
        Assert.True(d.RunUntil(() => Alpha(menu) == 1f && !second.IsVisible()), "the menu did not come back");
        Assert.True(settings.IsVisible() && level.IsVisible() && !back.IsVisible());
        // Halfway through a page turn, for the picture.
        d.Tap("PageNext");
        d.Seconds(0.12f);
    }

    [Fact]
    public void The_gallery_clicks_through_headless()
    {
        using var host = HeadlessHost.ForTests(5, 1f / 60f);
        SceneRegistry.RegisterAll(host.Runtime); // without the publisher kit's consent dialog over it
        host.LoadScene(UiGalleryScene.Name);
        ClickThrough(new Driver(host.Runtime, () => { host.Step(); return true; }));
    }

    [Fact]
    public void The_gallery_clicks_through_in_a_window_and_draws_a_screenshot()
    {
        if (RaylibHost.MissingDisplay() is not null)
        {
            output.WriteLine("skipped: no display (run under xvfb-run)");
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "updraft-gallery-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "ui-gallery.png");
        using var runtime = new EngineRuntime(new EngineOptions { DataPath = dir, Seed = 5, Headless = false, LogToConsole = false });
        SceneRegistry.RegisterAll(runtime);
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 540, Height = 960, FitToMonitor = false });
        try
        {
            host.AddDiscoveredModules(typeof(RaylibHost).Assembly, typeof(Launcher).Assembly);
            host.Open();
            runtime.Start(UiGalleryScene.Name);
            ClickThrough(new Driver(runtime, host.Frame));
            Assert.True(host.WriteScreenshotNow(shot));
        }
        finally
        {
            host.Dispose();
        }
        output.WriteLine("screenshot: " + shot);
        var img = PngImage.Read(shot);
        Assert.Equal((540, 960), (img.Width, img.Height));
        var (distinct, topShare) = img.ColourStats();
        output.WriteLine($"{distinct} colours, most common {topShare:P1}");
        Assert.True(distinct > 200, $"only {distinct} colours");
        // The menu panel's sky blue under the headers, and the sound board's first button (a flight
        // sound, also sky blue) at the left below the fly button.
        foreach (var (x, y) in new[] { (40, 120), (20, 540) })
        {
            uint p = img.Pixel(x, y);
            output.WriteLine($"pixel ({x}, {y}) {p:X8}");
            int r = (int)(p >> 24), g = (int)(p >> 16 & 0xFF), b = (int)(p >> 8 & 0xFF);
            Assert.True(b > 200 && g > 130 && r < 120, $"({x}, {y}) is {p:X8}, not the sky blue");
        }
        // The star counter's label is drawn: light pixels on the dark header at the upper right.
        int light = 0;
        for (int y = 25; y < 60; y++)
            for (int x = 440; x < 500; x++)
                if ((img.Pixel(x, y) >> 24) > 200) light++;
        Assert.True(light > 40, $"only {light} light pixels where the star count should be");
    }
}
