namespace Updraft.Engine;

/// <summary>Clock state of one engine instance.</summary>
public sealed class TimeState
{
    float _timeScale = 1f;

    public int FrameCount { get; internal set; }
    /// <summary>Scaled duration of the current frame.</summary>
    public float FrameDeltaTime { get; internal set; }
    /// <summary>Scaled game time at the start of the current frame.</summary>
    public float FrameTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float UnscaledTime { get; internal set; }
    public double RealtimeSinceStartup { get; internal set; }
    public float FixedTime { get; internal set; }
    /// <summary>Game time the frame left over for the next physics step (less than one step).</summary>
    public float FixedTimeOwed { get; internal set; }
    public bool InFixedStep { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public int MaximumStepsPerFrame { get; set; } = 8;
    /// <summary>Longest frame the clock accepts; longer hitches are clipped.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = Math.Max(0f, value);
    }
}

/// <summary>
/// The current engine's clock. Inside a physics step <see cref="DeltaTime"/> reads the step length
/// and <see cref="GameTime"/> the physics clock.
/// </summary>
public static class Time
{
    static TimeState S => EngineRuntime.Current.Time;

    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.FrameDeltaTime;
    /// <summary>Scaled game time in seconds.</summary>
    public static float GameTime => S.InFixedStep ? S.FixedTime : S.FrameTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float UnscaledTime => S.UnscaledTime;
    public static double RealtimeSinceStartup => S.RealtimeSinceStartup;
    public static int FrameCount => S.FrameCount;
    /// <summary>The physics clock: advances by one step length with every physics step.</summary>
    public static float FixedTime => S.FixedTime;
    /// <summary>
    /// Physics steps the next frame runs if it is as long as this one. Input read in the next frame
    /// reaches the flight after those steps (pointer events come after the physics of a frame).
    /// </summary>
    public static int FixedStepsNextFrame
    {
        get
        {
            float step = S.FixedDeltaTime;
            if (step <= 0f) return 0;
            return Math.Min(S.MaximumStepsPerFrame, (int)((S.FixedTimeOwed + S.FrameDeltaTime + 1e-6f) / step));
        }
    }
    public static bool InFixedStep => S.InFixedStep;

    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value;
    }

    public static float FixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set => S.FixedDeltaTime = value;
    }
}
