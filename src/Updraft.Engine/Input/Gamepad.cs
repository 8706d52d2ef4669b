using System.Numerics;

namespace Updraft.Engine;

/// <summary>The buttons of a standard gamepad, named by their place on an Xbox-style pad.</summary>
public enum GamepadButton
{
    A, B, X, Y,
    Start, Select,
    LeftShoulder, RightShoulder,
    DPadUp, DPadDown, DPadLeft, DPadRight,
}

/// <summary>One rumble request: motor strengths 0..1 for a time in seconds.</summary>
public readonly record struct RumbleRequest(float LowFrequency, float HighFrequency, float Seconds);

/// <summary>
/// The first gamepad of one engine instance. Hosts report whether one is connected, queue its button
/// changes and set its left stick; at the start of each frame the queued changes become this frame's
/// state, like the keys. Rumble goes the other way: the game asks, the host takes the request.
/// </summary>
public sealed class GamepadState
{
    static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;

    readonly List<(GamepadButton button, bool down)> _queued = new();
    readonly bool[] _held = new bool[ButtonCount];
    readonly bool[] _wentDown = new bool[ButtonCount];
    readonly bool[] _wentUp = new bool[ButtonCount];
    RumbleRequest? _pendingRumble;

    /// <summary>A gamepad is connected (the host keeps this current).</summary>
    public bool Connected { get; set; }
    /// <summary>The left stick, x right and y up, each in −1..1.</summary>
    public Vector2 LeftStick { get; set; }
    /// <summary>How many rumble requests the game has made (for probes and tests).</summary>
    public int RumbleRequestCount { get; private set; }
    /// <summary>The last rumble request the game made, taken or not.</summary>
    public RumbleRequest? LastRumble { get; private set; }

    public void QueueButton(GamepadButton button, bool down) => _queued.Add((button, down));

    internal void BeginFrame()
    {
        Array.Clear(_wentDown);
        Array.Clear(_wentUp);
        foreach (var (button, down) in _queued)
        {
            int i = (int)button;
            if (down && !_held[i]) { _held[i] = true; _wentDown[i] = true; }
            else if (!down && _held[i]) { _held[i] = false; _wentUp[i] = true; }
        }
        _queued.Clear();
        if (!Connected)
        {
            // A pad pulled out mid-press lets go of everything.
            for (int i = 0; i < ButtonCount; i++)
                if (_held[i]) { _held[i] = false; _wentUp[i] = true; }
            LeftStick = Vector2.Zero;
        }
    }

    public bool GetButton(GamepadButton button) => _held[(int)button];
    public bool GetButtonDown(GamepadButton button) => _wentDown[(int)button];
    public bool GetButtonUp(GamepadButton button) => _wentUp[(int)button];

    /// <summary>Asks for a rumble; a later request replaces one the host has not taken yet. Ignored with no gamepad.</summary>
    public void Rumble(float lowFrequency, float highFrequency, float seconds)
    {
        if (!Connected || seconds <= 0f) return;
        var r = new RumbleRequest(Mathf.Clamp01(lowFrequency), Mathf.Clamp01(highFrequency), seconds);
        _pendingRumble = r;
        LastRumble = r;
        RumbleRequestCount++;
    }

    /// <summary>The host takes the request to play it on the pad.</summary>
    public bool TakeRumble(out RumbleRequest request)
    {
        request = _pendingRumble.GetValueOrDefault();
        bool any = _pendingRumble.HasValue;
        _pendingRumble = null;
        return any;
    }
}
