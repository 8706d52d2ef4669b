using System.Diagnostics;
using Updraft.Game;

namespace Updraft.Bench;

/// <summary>How long the game's sound content takes to make: every effect (one thread, then all cores) and a pass of each music track (which plays as a stream).</summary>
public static class SoundsBench
{
    // found by name so this bench also builds against older trees (bench/compare.sh), where a track was rendered whole
    static readonly System.Reflection.MethodInfo Pass = typeof(MusicComposer).GetMethods()
        .First(m => m.Name is "RenderPass" or "Render" && m.GetParameters() is [{ ParameterType: var t }, ..] && t == typeof(string));

    static void RenderOnce(string id) => Pass.Invoke(null, Pass.GetParameters().Select((p, i) => i == 0 ? id : p.DefaultValue).ToArray());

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
            RenderOnce(id);
            double ms = GameRig.Ms(t0);
            Report.Figure($"sounds.music.{id}", ms, "ms", $"{MusicComposer.LengthSeconds(id):F0} s of music: {ms / 10 / MusicComposer.LengthSeconds(id):F2} % of a core while it plays");
        }
    }
}
