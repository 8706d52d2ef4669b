/*
 * Sends X11 mouse events through the XTest extension to an open window and records which pointer
 * events a scene component sees. A slow click, with a frame between press and release, first shows
 * that such events arrive; a failure in the second half then concerns the quick click itself. The
 * log is cleared between the two. The test runs only on Linux with a display.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Updraft.Engine;
using Updraft.Engine.Raylib;
using Xunit.Abstractions;

namespace Updraft.Window.Tests;

/// <summary>A click pressed and released between two frames (a touchpad tap) still reaches the game.</summary>
public class QuickClickWindowTests(ITestOutputHelper output)
{
    sealed class PointerLog : Behaviour
    {
        public readonly List<PointerEventKind> Events = new();
        protected override void Update()
        {
            // Input.PointerEvents covers the current frame only, so the kinds are copied out to
            // build a history over several frames.
            foreach (var e in Input.PointerEvents) Events.Add(e.Kind);
        }
    }

    /// <summary>
    /// The libraries are loaded at the first call, not when the class is compiled in, so the early
    /// return keeps other systems from needing them.
    /// </summary>
    static class XTest
    {
        [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XSync(IntPtr display, bool discard);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, nuint delay);
    }

    [Fact]
    public void A_click_pressed_and_released_between_two_frames_goes_down_and_up_once()
    {
        if (RaylibHost.MissingDisplay() is not null || !OperatingSystem.IsLinux()) { output.WriteLine("skipped: no X display"); return; }
        var dir = Path.Combine(Path.GetTempPath(), "updraft-quickclick-" + Guid.NewGuid().ToString("N"));
        using var runtime = new EngineRuntime(new EngineOptions { DataPath = dir, Seed = 3, Headless = false, LogToConsole = false });
        PointerLog log = null!;
        runtime.SceneManager.Register("clicks", _ => log = new SceneObject("Log").AddComponent<PointerLog>());
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 320, Height = 480, FitToMonitor = false });
        var display = IntPtr.Zero;
        try
        {
            host.Open();
            runtime.Start("clicks");
            Assert.True(host.Run(5));
            display = XTest.XOpenDisplay(IntPtr.Zero);
            Assert.NotEqual(IntPtr.Zero, display);
            var origin = Raylib_cs.Raylib.GetWindowPosition();
            // Coordinates are relative to the screen, so half of the 320x480 window is added to
            // its origin; -1 means the screen the pointer is on.
            XTest.XTestFakeMotionEvent(display, -1, (int)origin.X + 160, (int)origin.Y + 240, 0);
            XTest.XSync(display, false);
            // The motion is handled before any button goes down, so it can't show up as a Move
            // within the click.
            host.Frame();
            host.Frame();
            // a slow click first: the fake events reach the window at all
            XTest.XTestFakeButtonEvent(display, 1, true, 0);
            XTest.XSync(display, false);
            // XSync waits for the server to process this connection's requests; the pause leaves
            // time for the event to reach the window's own connection.
            Thread.Sleep(30);
            host.Frame();
            XTest.XTestFakeButtonEvent(display, 1, false, 0);
            XTest.XSync(display, false);
            Thread.Sleep(30);
            host.Frame();
            host.Frame();
            Assert.Equal([PointerEventKind.Down, PointerEventKind.Up], log.Events);
            log.Events.Clear();

            // press and release reach the window before the next poll
            XTest.XTestFakeButtonEvent(display, 1, true, 0);
            XTest.XTestFakeButtonEvent(display, 1, false, 0);
            XTest.XSync(display, false);
            Thread.Sleep(50);
            host.Frame();
            host.Frame();
            host.Frame();
            // The exact list fails on a lost event as well as a repeated one, and the extra frames
            // let Down and Up arrive in separate frames.
            Assert.Equal([PointerEventKind.Down, PointerEventKind.Up], log.Events);
        }
        finally
        {
            // The display is still zero if a step before XOpenDisplay failed, and then there is
            // nothing to close.
            if (display != IntPtr.Zero) XTest.XCloseDisplay(display);
            host.Dispose();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
