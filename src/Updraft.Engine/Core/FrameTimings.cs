using System.Diagnostics;

namespace Updraft.Engine;

/// <summary>The parts of a frame the timings are split into.</summary>
public enum FramePhase
{
    /// <summary>Reading the frame's input events.</summary>
    Input,
    /// <summary>The physics system's fixed steps (contacts included).</summary>
    Physics,
    /// <summary>Behaviours' Awake/Start/FixedUpdate/Update/LateUpdate and the end-of-frame work.</summary>
    Behaviours,
    Tweens,
    /// <summary>UI layout, pointer events and hit tests.</summary>
    UI,
    /// <summary>The other engine systems (audio, settings store, services).</summary>
    Systems,
    /// <summary>The window's CPU work drawing the 3D view and the UI.</summary>
    Submission,
    /// <summary>The window waiting for the GPU and the buffer swap.</summary>
    GpuWait,
}

/// <summary>
/// Where the time of a frame goes, by <see cref="FramePhase"/>. Off by default: while
/// <see cref="Enabled"/> the engine times each phase of its frame and a window host adds its drawing;
/// the last frame's figures and a smoothed average (about a quarter second) are kept.
/// </summary>
public sealed class FrameTimings
{
    public const int PhaseCount = (int)FramePhase.GpuWait + 1;
    const double Smoothing = 0.06;

    readonly long[] _current = new long[PhaseCount];
    readonly double[] _last = new double[PhaseCount];
    readonly double[] _average = new double[PhaseCount];

    public bool Enabled { get; set; }

    /// <summary>Milliseconds the phase took in the last measured frame.</summary>
    public double Last(FramePhase p) => _last[(int)p];

    /// <summary>Smoothed milliseconds of the phase.</summary>
    public double Average(FramePhase p) => _average[(int)p];

    public static long Now => Stopwatch.GetTimestamp();

    /// <summary>Adds the time since <paramref name="since"/> (a <see cref="Now"/> value) to the phase; returns now.</summary>
    public long Add(FramePhase p, long since)
    {
        long now = Stopwatch.GetTimestamp();
        _current[(int)p] += now - since;
        return now;
    }

    /// <summary>Closes the engine part of a frame (the window's phases are reported separately).</summary>
    internal void EndEngineFrame() => Close(0, (int)FramePhase.Systems);

    /// <summary>Closes the drawing part of a frame.</summary>
    public void EndPresent() => Close((int)FramePhase.Submission, (int)FramePhase.GpuWait);

    void Close(int from, int to)
    {
        for (int i = from; i <= to; i++)
        {
            double ms = _current[i] * 1000.0 / Stopwatch.Frequency;
            _current[i] = 0;
            _last[i] = ms;
            _average[i] += (ms - _average[i]) * Smoothing;
        }
    }
}
