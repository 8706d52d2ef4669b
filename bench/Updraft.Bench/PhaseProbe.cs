/*
 * Averages the engine's phase timings: Start switches them on, Sample is called after each step to
 * add that step's values, and Print divides by the sampled frames.
 */
using Updraft.Engine;

namespace Updraft.Bench;

/// <summary>Sums the engine's own frame-phase timings over the measured frames.</summary>
public sealed class PhaseProbe
{
    readonly double[] _sum = new double[FrameTimings.PhaseCount];
    int _frames;

    public static PhaseProbe Start(EngineRuntime rt)
    {
        rt.Timings.Enabled = true;
        return new PhaseProbe();
    }

    public void Sample(EngineRuntime rt)
    {
        for (int i = 0; i < _sum.Length; i++) _sum[i] += rt.Timings.Last((FramePhase)i);
        _frames++;
    }

    public void Print(string name)
    {
        if (_frames == 0) return;
        // Phases that took no time are left out; a sum of 30 over 60 frames prints as 500.
        for (int i = 0; i < _sum.Length; i++)
            if (_sum[i] > 0) Report.Figure($"{name}.phase.{(FramePhase)i}", _sum[i] / _frames * 1000, "us/frame");
    }
}
