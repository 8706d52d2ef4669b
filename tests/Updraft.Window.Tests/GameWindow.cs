using Updraft.Engine;
using Updraft.Engine.Raylib;
using Updraft.Game;
using Xunit.Abstractions;

namespace Updraft.Window.Tests;

/// <summary>
/// The game in a real window for a test: a data folder of its own, the executable's scenes and the
/// window modules, open, stepping a fixed frame length so a busy machine can't change what a frame shows.
/// </summary>
sealed class GameWindow : IDisposable
{
    public readonly EngineRuntime Runtime;
    public readonly RaylibHost Host;
    public readonly string Dir;

    public GameWindow(int width, int height, int seed = 5, bool virtualGamepad = false)
    {
        Dir = Path.Combine(Path.GetTempPath(), "updraft-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Runtime = new EngineRuntime(new EngineOptions { DataPath = Dir, Seed = seed, Headless = false, LogToConsole = false });
        Host = new RaylibHost(Runtime, new RaylibHostOptions { Width = width, Height = height, FitToMonitor = false, FixedFrameDelta = 1f / 60f, ReadGamepad = !virtualGamepad });
        Launcher.RegisterScenes(Runtime);
        Host.AddDiscoveredModules(typeof(RaylibHost).Assembly, typeof(Launcher).Assembly);
        Host.Open();
    }

    /// <summary>True (and says so) where no window can open: run the window tests under xvfb-run.</summary>
    public static bool NoDisplay(ITestOutputHelper output)
    {
        if (RaylibHost.MissingDisplay() is null) return false;
        output.WriteLine("skipped: no display (run under xvfb-run)");
        return true;
    }

    /// <summary>One frame; the first-start privacy question is answered as a player would.</summary>
    public void Frame()
    {
        Assert.True(Host.Frame(), "the window closed");
        if (TuloKit.consentDialog is { IsShowing: true } consent) consent.Accept();
    }

    /// <summary>Runs frames until the condition holds, at most this many; whether it came to hold.</summary>
    public bool Until(Func<bool> done, int frames = 1200)
    {
        for (int i = 0; i < frames; i++)
        {
            Frame();
            if (done()) return true;
        }
        return false;
    }

    /// <summary>The window pixels a UI rectangle covers (x, y of the upper-left corner, y down).</summary>
    public static Rect ScreenRect(Component c)
    {
        var rt = (RectTransform)c.Transform;
        var r = rt.WorldRect;
        var a = rt.canvas!.CanvasToScreen(new System.Numerics.Vector2(r.xMin, r.yMax));
        var b = rt.canvas!.CanvasToScreen(new System.Numerics.Vector2(r.xMax, r.yMin));
        return Rect.MinMax(a.X, a.Y, b.X, b.Y);
    }

    public void Dispose()
    {
        Host.Dispose();
        Runtime.Dispose();
    }
}
