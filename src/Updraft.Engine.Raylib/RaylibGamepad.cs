/*
 * Turns raylib's polled button state into press and release events by comparing it with what was
 * last reported. Poll runs before the engine step and ApplyRumble after it, so a rumble asked for
 * in a step plays in the same frame. ReleaseAll ends whatever is still held at shutdown.
 */
using System.Numerics;
using RlButton = Raylib_cs.GamepadButton;

namespace Updraft.Engine.Raylib;

/// <summary>
/// Reports raylib's first gamepad to the engine (connection, buttons as they change, the left stick)
/// and plays the game's rumble requests on it.
/// </summary>
public sealed class RaylibGamepad
{
    const int Pad = 0;

    static readonly (GamepadButton button, RlButton raylib)[] Buttons =
    [
        (GamepadButton.A, RlButton.RightFaceDown), (GamepadButton.B, RlButton.RightFaceRight),
        (GamepadButton.X, RlButton.RightFaceLeft), (GamepadButton.Y, RlButton.RightFaceUp),
        (GamepadButton.Start, RlButton.MiddleRight), (GamepadButton.Select, RlButton.MiddleLeft),
        (GamepadButton.LeftShoulder, RlButton.LeftTrigger1), (GamepadButton.RightShoulder, RlButton.RightTrigger1),
        (GamepadButton.DPadUp, RlButton.LeftFaceUp), (GamepadButton.DPadDown, RlButton.LeftFaceDown),
        (GamepadButton.DPadLeft, RlButton.LeftFaceLeft), (GamepadButton.DPadRight, RlButton.LeftFaceRight),
    ];

    /// <summary>
    /// Last state reported for each button, by the same index as Buttons.
    /// </summary>
    readonly bool[] _held = new bool[Buttons.Length];

    public static RlButton ToRaylib(GamepadButton button)
    {
        foreach (var (b, r) in Buttons)
            if (b == button) return r;
        // Buttons missing from the table map to Unknown.
        return RlButton.Unknown;
    }

    public void Poll(GamepadState pad)
    {
        bool connected = Raylib_cs.Raylib.IsGamepadAvailable(Pad);
        pad.Connected = connected;
        for (int i = 0; i < Buttons.Length; i++)
        {
            // A missing pad counts as all buttons up, so unplugging it mid-press queues the
            // releases.
            bool down = connected && Raylib_cs.Raylib.IsGamepadButtonDown(Pad, Buttons[i].raylib);
            if (down == _held[i]) continue;
            _held[i] = down;
            pad.QueueButton(Buttons[i].button, down);
        }
        // raylib's stick Y grows downwards; the sign is flipped so that up is positive.
        pad.LeftStick = connected
            ? new Vector2(Raylib_cs.Raylib.GetGamepadAxisMovement(Pad, Raylib_cs.GamepadAxis.LeftX),
                -Raylib_cs.Raylib.GetGamepadAxisMovement(Pad, Raylib_cs.GamepadAxis.LeftY))
            : Vector2.Zero;
    }

    /// <summary>Plays the rumble the game asked for since the last frame, if a pad is there.</summary>
    public void ApplyRumble(GamepadState pad)
    {
        // The request is taken before the pad check, so TakeRumble is called even with no pad
        // connected.
        if (!pad.TakeRumble(out var r) || !Raylib_cs.Raylib.IsGamepadAvailable(Pad)) return;
        Raylib_cs.Raylib.SetGamepadVibration(Pad, r.LowFrequency, r.HighFrequency, r.Seconds);
    }

    /// <summary>
    /// Clears the held flags too, so a second call queues nothing.
    /// </summary>
    public void ReleaseAll(GamepadState pad)
    {
        for (int i = 0; i < Buttons.Length; i++)
            if (_held[i]) { _held[i] = false; pad.QueueButton(Buttons[i].button, false); }
    }
}
