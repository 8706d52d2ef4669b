using System.Runtime.InteropServices;

namespace Updraft.Window.Tests;

/// <summary>Real X input for a window test: the X server's test extension moves, clicks and types as a person would.</summary>
sealed class XInput : IDisposable
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XSync(IntPtr display, bool discard);
    [DllImport("libX11.so.6")] static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, nuint delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, nuint delay);

    // X key symbols
    public const nuint Tab = 0xFF09, Escape = 0xFF1B, Left = 0xFF51, Up = 0xFF52, Right = 0xFF53, Down = 0xFF54, ShiftL = 0xFFE1;

    readonly IntPtr _display;

    public XInput()
    {
        _display = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, _display);
    }

    /// <summary>Moves the pointer to a point of the game's window (window pixels).</summary>
    public void MoveTo(System.Numerics.Vector2 inWindow)
    {
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        XTestFakeMotionEvent(_display, -1, (int)(origin.X + inWindow.X), (int)(origin.Y + inWindow.Y), 0);
        XSync(_display, false);
    }

    public void Button(bool press)
    {
        XTestFakeButtonEvent(_display, 1, press, 0);
        XSync(_display, false);
    }

    /// <summary>A click at a point of the window, as a person makes it: move there, press, let go, a frame between each.</summary>
    public void Click(System.Numerics.Vector2 inWindow, Action frame)
    {
        MoveTo(inWindow);
        frame();
        Button(true);
        Thread.Sleep(30);
        frame();
        Button(false);
        Thread.Sleep(30);
    }

    public void Key(nuint keysym, bool press)
    {
        XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), press, 0);
        XSync(_display, false);
    }

    public void Dispose() => XCloseDisplay(_display);
}
