using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Updraft.Engine.Raylib;

/// <summary>
/// Turns raylib's input state into engine input events. The left mouse button and a touch are one
/// pointer: it goes down when the first of them is pressed, moves while held and goes up when the
/// last is released. Every engine key is reported as it goes down and up; Space is only a key, so
/// it never lands where the mouse happens to be.
/// </summary>
public sealed class RaylibInput
{
    static readonly (Key key, KeyboardKey raylib)[] Keys = BuildKeyMap();

    readonly bool[] _held = new bool[Keys.Length];
    bool _pointerHeld;
    Vector2 _lastPointer;
    // Until the cursor first moves over a fresh window, the window system has not told it where the
    // cursor is: a click there would land at the window's corner.
    bool _cursorKnown;
    Vector2? _firstCursor;

    public static KeyboardKey ToRaylib(Key key)
    {
        foreach (var (k, r) in Keys)
            if (k == key) return r;
        return KeyboardKey.Null;
    }

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.D0; k <= Key.D9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.D0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        });
        return list.ToArray();
    }

    /// <summary>Queues this frame's changes into the engine's input.</summary>
    public void Poll(InputState input)
    {
        // A key pressed and released between two polls is only in the window's queue of presses.
        for (int pressed = Raylib_cs.Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib_cs.Raylib.GetKeyPressed())
        {
            int i = IndexOf((KeyboardKey)pressed);
            if (i < 0 || _held[i] || Raylib_cs.Raylib.IsKeyDown(Keys[i].raylib)) continue;
            input.QueueKey(Keys[i].key, true);
            input.QueueKey(Keys[i].key, false);
        }
        for (int i = 0; i < Keys.Length; i++)
            SetKey(input, i, Raylib_cs.Raylib.IsKeyDown(Keys[i].raylib));
        bool touch = Raylib_cs.Raylib.GetTouchPointCount() > 0;
        var pos = touch ? Raylib_cs.Raylib.GetTouchPosition(0) : Raylib_cs.Raylib.GetMousePosition();
        bool mouse = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        var (presses, releases) = _rawClicks?.Take() ?? (0, 0);
        // pressed and released since the last poll while the button state never showed it
        bool quickClick = presses > 0 && releases > 0 && !touch && !mouse && !_pointerHeld
            && !Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left) && Raylib_cs.Raylib.IsWindowFocused();
        if (!touch && !_cursorKnown)
        {
            _firstCursor ??= pos;
            if (pos != _firstCursor) _cursorKnown = true;
            else if ((mouse || quickClick) && !_pointerHeld && CursorFromWindowSystem() is { } real)
            {
                _cursorKnown = true;
                pos = real;
                Raylib_cs.Raylib.SetMousePosition((int)real.X, (int)real.Y);
            }
        }
        if (quickClick && InsideWindow(pos))
        {
            // both halves in this frame, in order: the engine hands each to its handler
            input.QueuePointer(PointerEventKind.Down, pos);
            input.QueuePointer(PointerEventKind.Up, pos);
            _lastPointer = pos;
            return;
        }
        SetPointer(input, mouse || touch, pos);
    }

    static bool InsideWindow(System.Numerics.Vector2 p) =>
        p.X >= 0 && p.Y >= 0 && p.X < Raylib_cs.Raylib.GetScreenWidth() && p.Y < Raylib_cs.Raylib.GetScreenHeight();

    RawClicks? _rawClicks;

    /// <summary>Starts watching the window system's own clicks (once the window is open).</summary>
    public void WatchRawClicks() => _rawClicks ??= RawClicks.Open();

    public void StopWatchingRawClicks()
    {
        _rawClicks?.Dispose();
        _rawClicks = null;
    }

    static int IndexOf(KeyboardKey key)
    {
        for (int i = 0; i < Keys.Length; i++)
            if (Keys[i].raylib == key) return i;
        return -1;
    }

    /// <summary>The cursor in window pixels asked from the X server, or null where that is not available or it is outside the window.</summary>
    public static Vector2? CursorFromWindowSystem()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = X11.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            try
            {
                if (!X11.XQueryPointer(display, X11.XDefaultRootWindow(display), out _, out _, out int rx, out int ry, out _, out _, out _))
                    return null;
                var origin = Raylib_cs.Raylib.GetWindowPosition();
                var p = new Vector2(rx - origin.X, ry - origin.Y);
                bool inside = p.X >= 0 && p.Y >= 0 && p.X < Raylib_cs.Raylib.GetScreenWidth() && p.Y < Raylib_cs.Raylib.GetScreenHeight();
                return inside ? p : null;
            }
            finally { X11.XCloseDisplay(display); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    static partial class X11
    {
        const string Lib = "libX11.so.6";
        [DllImport(Lib)] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr display);
        [DllImport(Lib)] public static extern nuint XDefaultRootWindow(IntPtr display);
        [DllImport(Lib)]
        [return: MarshalAs(UnmanagedType.Bool)]
        public static extern bool XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child,
            out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    }

    /// <summary>Reports one key's state; queues an event only when it changed.</summary>
    public void SetKey(InputState input, Key key, bool down)
    {
        for (int i = 0; i < Keys.Length; i++)
            if (Keys[i].key == key) { SetKey(input, i, down); return; }
    }

    void SetKey(InputState input, int index, bool down)
    {
        if (down == _held[index]) return;
        _held[index] = down;
        input.QueueKey(Keys[index].key, down);
    }

    /// <summary>Reports whether any pointer source is held and where; queues down, move or up as it changed.</summary>
    public void SetPointer(InputState input, bool held, Vector2 position)
    {
        if (held && !_pointerHeld) input.QueuePointer(PointerEventKind.Down, position);
        else if (!held && _pointerHeld) input.QueuePointer(PointerEventKind.Up, position);
        else if (held && position != _lastPointer) input.QueuePointer(PointerEventKind.Move, position);
        _pointerHeld = held;
        _lastPointer = position;
    }

    /// <summary>Releases everything held (the window lost focus or closes).</summary>
    public void ReleaseAll(InputState input)
    {
        for (int i = 0; i < Keys.Length; i++)
            if (_held[i]) { _held[i] = false; input.QueueKey(Keys[i].key, false); }
        if (_pointerHeld) { _pointerHeld = false; input.QueuePointer(PointerEventKind.Up, _lastPointer); }
    }
}
