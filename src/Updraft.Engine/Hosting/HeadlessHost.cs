using System.Numerics;

namespace Updraft.Engine;

/// <summary>
/// Runs the engine loop without a window or audio device, with an injected clock: each frame
/// advances by a fixed delta. Tests and the --headless mode drive the real game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public EngineRuntime Runtime { get; }
    /// <summary>Real seconds that one frame takes.</summary>
    public float FrameDelta { get; set; }

    public HeadlessHost(EngineOptions? options = null, float frameDelta = 1f / 60f)
    {
        options ??= new EngineOptions();
        options.Headless = true;
        Runtime = new EngineRuntime(options);
        FrameDelta = frameDelta;
    }

    /// <summary>Creates a host with a fresh temporary data folder and a fixed seed (for tests).</summary>
    public static HeadlessHost ForTests(int seed = 1, float frameDelta = 1f / 60f, string? dataPath = null)
    {
        var dir = dataPath ?? Path.Combine(Path.GetTempPath(), "updraft-test-" + Guid.NewGuid().ToString("N"));
        return new HeadlessHost(new EngineOptions { DataPath = dir, Seed = seed, LogToConsole = false }, frameDelta);
    }

    public void LoadScene(string name) => Runtime.Start(name);

    public void Step() => Runtime.Step(FrameDelta);

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !Runtime.IsQuitting; i++) Step();
    }

    /// <summary>Runs frames covering the given real time.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameDelta - 1e-4f));

    /// <summary>Steps until the condition holds (checked before each frame); false if maxFrames ran out.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Runtime.IsQuitting) return false;
            Step();
        }
        return condition();
    }

    public Vector2 ScreenCenter => new(Runtime.Screen.Width / 2f, Runtime.Screen.Height / 2f);

    public void PointerDown(Vector2? at = null) => Runtime.Input.QueuePointer(PointerEventKind.Down, at ?? ScreenCenter);
    public void PointerMove(Vector2 to) => Runtime.Input.QueuePointer(PointerEventKind.Move, to);
    public void PointerUp(Vector2? at = null) => Runtime.Input.QueuePointer(PointerEventKind.Up, at ?? Runtime.Input.PointerPosition);
    public void KeyDown(Key key) => Runtime.Input.QueueKey(key, true);
    public void KeyUp(Key key) => Runtime.Input.QueueKey(key, false);

    /// <summary>A press and release delivered in one frame.</summary>
    public void Tap(Vector2? at = null)
    {
        PointerDown(at);
        PointerUp(at);
        Step();
    }

    public void PressKey(Key key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
        Step();
    }

    /// <summary>Plugs a gamepad in (or pulls it out).</summary>
    public void ConnectGamepad(bool connected = true) => Runtime.Input.Gamepad.Connected = connected;

    /// <summary>A gamepad button goes down (the pad is plugged in first).</summary>
    public void ButtonDown(GamepadButton button)
    {
        ConnectGamepad();
        Runtime.Input.Gamepad.QueueButton(button, true);
    }

    public void ButtonUp(GamepadButton button) => Runtime.Input.Gamepad.QueueButton(button, false);

    public void PressButton(GamepadButton button)
    {
        ButtonDown(button);
        Step();
        ButtonUp(button);
        Step();
    }

    public void Dispose() => Runtime.Dispose();
}
