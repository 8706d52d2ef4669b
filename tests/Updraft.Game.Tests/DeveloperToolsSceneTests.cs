using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>
/// The real gameplay scene with and without --dev: a player's start shows no DEV button and the
/// developer keys do nothing; a development run has the button, the keys, screenshots and slow motion.
/// </summary>
public sealed class DeveloperToolsSceneTests : IDisposable
{
    const float Frame = 1f / 60f;
    readonly PublisherTestKit _kit = PublisherTestKit.ForTheGame(Frame);


    public void Dispose()
    {
        _kit.Dispose();
        TestScene.ClearRegistry();
    }

    void Boot(bool dev)
    {
        _kit.Host.Runtime.Options.DeveloperTools = dev;
        _kit.Host.LoadScene(GameplayScene.Name);
        _kit.Run(0.5f);
    }

    static bool DevButtonShown() =>
        Scenes.FindActiveComponents<Canvas>().Any(c => c.Transform.FindDeepChild("DevButton") is { } b && b.SceneObject.ActiveInHierarchy);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Developer_tools_are_there_only_in_a_development_run(bool dev)
    {
        Boot(dev);
        Assert.Equal(dev, DeveloperTools.Enabled);
        Assert.Equal(dev, DevButtonShown());
        Assert.NotNull(StaticHelper.debugUI); // the flight reads its tuning values either way

        int stars = StaticHelper.gameController.currency;
        _kit.Host.PressKey(Key.M);
        _kit.Step();
        Assert.Equal(stars + (dev ? 30 : 0), StaticHelper.gameController.currency);

        // F lights the character's special trail (a stand-in here: the starting character has none)
        var effects = Scenes.FindActiveComponents<CharacterEffects>().Single();
        var trail = new SceneObject("SpecialTrail");
        trail.SetActive(false);
        effects.specialTrailParticles = trail;
        _kit.Host.PressKey(Key.F);
        _kit.Step();
        Assert.Equal(dev, trail.ActiveSelf);

        _kit.Logs.Clear();
        _kit.Host.PressKey(Key.Z);
        _kit.Step();
        var shot = _kit.Logs.Select(l => l.text).Where(t => t.StartsWith("Took screenshot: ", StringComparison.Ordinal)).ToList();
        if (!dev)
        {
            Assert.Empty(shot);
        }
        else
        {
            var file = Assert.Single(shot)["Took screenshot: ".Length..];
            Assert.StartsWith(Path.Combine(_kit.DataPath, "screenshots") + Path.DirectorySeparatorChar, Path.GetFullPath(file));
        }

        // one real second with S held: a fifth of a second of game time in slow motion
        float before = Time.GameTime;
        _kit.Host.KeyDown(Key.S);
        _kit.Host.RunFrames(60);
        float slowed = Time.GameTime - before;
        _kit.Host.KeyUp(Key.S);
        _kit.Step();
        Assert.Equal(dev ? 0.2f : 1f, slowed, 0.02f);
        Assert.Equal(1f, Time.TimeScale);

        // X pushes the flying character hard in a development run only
        var player = StaticHelper.player;
        var c = player.visual.character!;
        Assert.True(_kit.RunUntil(() => c.playing, 10));
        player.OnInputDown();
        _kit.Step();
        player.OnInputUp();
        Assert.True(_kit.RunUntil(() => c.state == Character.State.IN_AIR, 2));
        _kit.Host.RunFrames(3);
        float speed = c.movementVector.Length();
        _kit.Host.KeyDown(Key.X);
        _kit.Host.RunFrames(6);
        _kit.Host.KeyUp(Key.X);
        float gained = c.movementVector.Length() - speed;
        if (dev) Assert.True(gained > 30f, $"gained {gained}");
        else Assert.True(gained < 5f, $"gained {gained}");
    }
}
