using System.Numerics;

namespace Updraft.Engine;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Tab, Backspace, Delete,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum PointerEventKind { Down, Move, Up }

/// <summary>One pointer event in screen pixels (origin at the top-left corner, y down).</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position);

/// <summary>
/// Input of one engine instance. Hosts queue events (mouse and touch as one pointer; keys);
/// at the start of each frame the queued events become this frame's state.
/// </summary>
public sealed class InputState
{
    static readonly int KeyCount = Enum.GetValues<Key>().Length;

    readonly List<PointerEvent> _queuedPointer = new();
    readonly List<(Key key, bool down)> _queuedKeys = new();
    readonly List<PointerEvent> _framePointer = new();
    readonly bool[] _held = new bool[KeyCount];
    readonly bool[] _wentDown = new bool[KeyCount];
    readonly bool[] _wentUp = new bool[KeyCount];

    /// <summary>The first gamepad.</summary>
    public GamepadState Gamepad { get; } = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerWentDown { get; private set; }
    public bool PointerWentUp { get; private set; }
    /// <summary>Pointer events of the current frame, in order.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => _framePointer;

    // ---- host side ----

    public void QueuePointer(PointerEventKind kind, Vector2 position) => _queuedPointer.Add(new PointerEvent(kind, position));
    public void QueueKey(Key key, bool down) => _queuedKeys.Add((key, down));

    // ---- frame side ----

    internal void BeginFrame()
    {
        Gamepad.BeginFrame();
        _framePointer.Clear();
        PointerWentDown = PointerWentUp = false;
        Array.Clear(_wentDown);
        Array.Clear(_wentUp);
        foreach (var e in _queuedPointer)
        {
            PointerPosition = e.Position;
            if (e.Kind == PointerEventKind.Down && !PointerHeld) { PointerHeld = true; PointerWentDown = true; }
            else if (e.Kind == PointerEventKind.Up && PointerHeld) { PointerHeld = false; PointerWentUp = true; }
            else if (e.Kind != PointerEventKind.Move) continue;
            _framePointer.Add(e);
        }
        _queuedPointer.Clear();
        foreach (var (key, down) in _queuedKeys)
        {
            int i = (int)key;
            if (down && !_held[i]) { _held[i] = true; _wentDown[i] = true; }
            else if (!down && _held[i]) { _held[i] = false; _wentUp[i] = true; }
        }
        _queuedKeys.Clear();
    }

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _wentDown[(int)key];
    public bool GetKeyUp(Key key) => _wentUp[(int)key];
}

/// <summary>The current engine's input.</summary>
public static class Input
{
    static InputState S => EngineRuntime.Current.Input;

    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool PointerHeld => S.PointerHeld;
    public static bool PointerWentDown => S.PointerWentDown;
    public static bool PointerWentUp => S.PointerWentUp;
    public static IReadOnlyList<PointerEvent> PointerEvents => S.PointerEvents;
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    /// <summary>The device's back key (Escape on the desktop) went down this frame.</summary>
    public static bool BackKeyDown => S.GetKeyDown(Key.Escape);

    public static GamepadState Gamepad => S.Gamepad;
    public static bool GetButton(GamepadButton button) => S.Gamepad.GetButton(button);
    public static bool GetButtonDown(GamepadButton button) => S.Gamepad.GetButtonDown(button);
    public static bool GetButtonUp(GamepadButton button) => S.Gamepad.GetButtonUp(button);

    // The finger's stand-ins: they press the screen as a whole, wherever the mouse happens to be.
    /// <summary>A key that stands for a finger on the screen (Space, the gamepad's A) went down this frame.</summary>
    public static bool TapKeyDown => S.GetKeyDown(Key.Space) || S.Gamepad.GetButtonDown(GamepadButton.A);
    /// <summary>A key that stands for a finger on the screen is held.</summary>
    public static bool TapKeyHeld => S.GetKey(Key.Space) || S.Gamepad.GetButton(GamepadButton.A);
    /// <summary>The last held finger key was let go this frame.</summary>
    public static bool TapKeyUp => !TapKeyHeld && (S.GetKeyUp(Key.Space) || S.Gamepad.GetButtonUp(GamepadButton.A));
}

/// <summary>Size of the drawing surface in pixels.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>Whether the window has the keyboard and pointer focus; the host keeps it current.</summary>
    public bool Focused { get; set; } = true;
}

public static class Screen
{
    public static int Width => EngineRuntime.Current.Screen.Width;
    public static int Height => EngineRuntime.Current.Screen.Height;
    public static bool Focused => EngineRuntime.Current.Screen.Focused;
}
