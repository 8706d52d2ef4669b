using System.Diagnostics;
using Updraft.Game;

namespace Updraft.Bench;

/// <summary>How long the game's sound content takes to make: every effect (one thread, then all cores) and each music track.</summary>
public static class SoundsBench
{
    public static void Run()
    {
        long t0 = Stopwatch.GetTimestamp();
        foreach (var name in GameSounds.EffectNames) GameSounds.Build(name);
        Report.Figure("sounds.effects.onethread", GameRig.Ms(t0), "ms", "cold: includes the JIT of the synthesis");
        t0 = Stopwatch.GetTimestamp();
        Parallel.ForEach(GameSounds.EffectNames, name => GameSounds.Build(name));
        Report.Figure("sounds.effects.parallel", GameRig.Ms(t0), "ms");
        foreach (var id in MusicComposer.TrackIds)
        {
            t0 = Stopwatch.GetTimestamp();
            MusicComposer.Render(id);
            Report.Figure($"sounds.music.{id}", GameRig.Ms(t0), "ms");
        }
    }
}
