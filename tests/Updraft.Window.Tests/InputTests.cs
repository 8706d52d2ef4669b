/*
 * Checks how the state of window devices becomes engine input. Two tests run through the engine's
 * key and gamepad button enums and compare them with their Raylib counterparts. A third feeds held
 * states to RaylibInput by hand and steps a headless host, so it needs no window; each Step
 * publishes what was queued since the previous one to the static Input class. The last opens a
 * real window to read the cursor position, and returns early unless it runs on Linux with a
 * display.
 */
using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Raylib;

namespace Updraft.Window.Tests;

public class InputTests
{
    [Fact]
    public void EveryEngineKeyHasAWindowKey()
    {
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            Assert.NotEqual(Raylib_cs.KeyboardKey.Null, RaylibInput.ToRaylib(key));
        }
        // The loop proves only that a key maps to something, so these pin a few to their exact
        // counterparts.
        Assert.Equal(Raylib_cs.KeyboardKey.Escape, RaylibInput.ToRaylib(Key.Escape));
        Assert.Equal(Raylib_cs.KeyboardKey.Z, RaylibInput.ToRaylib(Key.Z));
        Assert.Equal(Raylib_cs.KeyboardKey.Seven, RaylibInput.ToRaylib(Key.D7));
    }

    [Fact]
    public void EveryGamepadButtonHasADistinctWindowButton()
    {
        var mapped = Enum.GetValues<GamepadButton>().Select(RaylibGamepad.ToRaylib).ToList();
        Assert.DoesNotContain(Raylib_cs.GamepadButton.Unknown, mapped);
        // Two engine buttons sharing one window button would make the distinct count smaller than
        // the full count.
        Assert.Equal(mapped.Count, mapped.Distinct().Count());
        Assert.Equal(Raylib_cs.GamepadButton.RightFaceDown, RaylibGamepad.ToRaylib(GamepadButton.A));
        Assert.Equal(Raylib_cs.GamepadButton.MiddleRight, RaylibGamepad.ToRaylib(GamepadButton.Start));
    }

    [Fact]
    public void HeldStatesBecomeDownMoveAndUpEvents()
    {
        using var host = HeadlessHost.ForTests();
        host.Runtime.SceneManager.Register("s", _ => { });
        host.LoadScene("s");
        var input = new RaylibInput();
        var state = host.Runtime.Input;

        input.SetPointer(state, true, new Vector2(10, 20));
        input.SetKey(state, Key.Escape, true);
        host.Step();
        Assert.True(Input.PointerWentDown && Input.PointerHeld && Input.BackKeyDown);
        Assert.Equal(new Vector2(10, 20), Input.PointerPosition);

        // unchanged states queue nothing
        input.SetPointer(state, true, new Vector2(10, 20));
        // The key is still held but did not go down in this step, so GetKeyDown must be false
        // while GetKey stays true.
        input.SetKey(state, Key.Escape, true);
        host.Step();
        Assert.Empty(Input.PointerEvents);
        Assert.False(Input.GetKeyDown(Key.Escape));
        Assert.True(Input.GetKey(Key.Escape));

        // A new position under a held pointer must give a single Move, without a second Down.
        input.SetPointer(state, true, new Vector2(30, 40));
        input.SetKey(state, Key.Escape, false);
        host.Step();
        Assert.Equal([new PointerEvent(PointerEventKind.Move, new Vector2(30, 40))], Input.PointerEvents);
        Assert.True(Input.GetKeyUp(Key.Escape));

        // moves while nothing is held are not reported: the pointer is a finger
        input.SetPointer(state, false, new Vector2(30, 40));
        host.Step();
        Assert.True(Input.PointerWentUp);
        input.SetPointer(state, false, new Vector2(50, 50));
        host.Step();
        Assert.Empty(Input.PointerEvents);

        input.SetPointer(state, true, new Vector2(50, 50));
        input.SetKey(state, Key.A, true);
        // Press and release both fall before the same Step, so what counts is the state at its
        // end: nothing may stay held.
        input.ReleaseAll(state);
        host.Step();
        Assert.False(Input.PointerHeld);
        Assert.False(Input.GetKey(Key.A));
    }

    [Fact]
    public void Before_the_cursor_first_moves_the_window_system_is_asked_where_it_is()
    {
        if (RaylibHost.MissingDisplay() is not null || !OperatingSystem.IsLinux()) return;
        using var runtime = new EngineRuntime(new EngineOptions { DataPath = Path.Combine(Path.GetTempPath(), "updraft-cursor-" + Guid.NewGuid().ToString("N")), LogToConsole = false, Headless = false });
        runtime.SceneManager.Register("s", _ => { });
        // a window over the whole virtual screen: the X server's pointer starts at its centre
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 1280, Height = 1024, FitToMonitor = false, Resizable = false });
        try
        {
            host.Open();
            runtime.Start("s");
            host.Frame();
            // The test sends no mouse movement, so the answer can't depend on a motion event
            // having arrived.
            var at = RaylibInput.CursorFromWindowSystem();
            Assert.NotNull(at);
            Assert.InRange(at!.Value.X, 0f, host.Width);
            Assert.InRange(at.Value.Y, 0f, host.Height);
        }
        finally { host.Dispose(); }
    }
}
