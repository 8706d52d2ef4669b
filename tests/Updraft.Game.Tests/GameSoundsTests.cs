using Updraft.Game;

namespace Updraft.Game.Tests;

public class GameSoundsTests
{
    [Fact]
    public void EveryEffectHasCleanDistinctClips()
    {
        Assert.Equal(41, GameSounds.EffectNames.Length);
        Assert.Equal(41, GameSounds.EffectNames.Distinct().Count());
        var fingerprints = new Dictionary<string, string>();
        foreach (var name in GameSounds.EffectNames)
        {
            var clips = GameSounds.Build(name);
            Assert.NotEmpty(clips);
            foreach (var c in clips)
            {
                Assert.All(c, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f, name));
                float peak = c.Max(MathF.Abs);
                // the quietest role (the glider's flutter, 34 LU under full scale) still peaks over −30 dBFS
                Assert.True(peak > 0.03f, $"{name} is too quiet");
                Assert.InRange(c.Length / (float)SoundSynth.SampleRate, 0.01f, 5f);
            }
            fingerprints[name] = string.Join(",", clips[0].Where((_, i) => i % 997 == 0).Take(40).Select(v => v.ToString("F3")));
        }
        Assert.Equal(3, GameSounds.Build("hitTarget").Length);
        // Jingles and sweeps must not be accidental copies of one another.
        var dupes = fingerprints.GroupBy(p => p.Value).Where(g => g.Count() > 1).Select(g => string.Join("/", g.Select(p => p.Key)));
        Assert.Empty(dupes);
    }

    [Fact]
    public void LoopsJoinWithoutAClick()
    {
        foreach (var name in new[] { "flyLoop", "gliderIdle", "spin" })
        {
            var c = GameSounds.Build(name)[0];
            // the seam may not jump more than neighbouring samples inside the clip do
            float maxStep = 0;
            for (int i = 1; i < c.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(c[i] - c[i - 1]));
            // A loop plays its first sample straight after its last, so that step is judged like
            // one inside the clip.
            Assert.True(MathF.Abs(c[^1] - c[0]) <= maxStep, name);
        }
    }
}
