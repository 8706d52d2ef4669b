/*
 * Runs the first tutorial level headless and compares the shadow disc at three moments: standing,
 * at the top of a jump, and over empty space. The constructor starts the level with a shadow
 * component on the player, and every check reads that one running scene, so the order matters: the
 * standing measurement is the baseline for the jump. The scene registry is cleared before and
 * after each test because it outlives the host.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>The character's shadow on the first tutorial level.</summary>
public class CharacterShadowTests : IDisposable
{
    readonly HeadlessHost _host;
    Player _player = null!;
    CharacterShadow _shadow = null!;

    public CharacterShadowTests()
    {
        TestScene.ClearRegistry();
        // The callback attaches the shadow while the level is being set up and keeps it for the
        // checks.
        _host = LevelTestScene.StartOnFirstTutorial((services, _) => _shadow = services.player.AddComponent<CharacterShadow>(), out _player);
    }

    public void Dispose()
    {
        _host.Dispose();
        TestScene.ClearRegistry();
    }

    Character C => _player.visual.character!;

    (float height, float radius, float alpha) Measure()
    {
        var disc = _shadow.Disc!;
        var mat = disc.GetComponent<MeshRenderer>()!.material!;
        // Half the X scale is the radius, taking the disc mesh as one unit wide.
        return (_shadow.Height, disc.Transform.LocalScale.X / 2f, mat.color.a);
    }

    [Fact]
    public void The_shadow_lies_on_the_surface_under_the_character_and_widens_and_fades_as_it_climbs()
    {
        Assert.True(_host.RunUntil(() => C.playing, 200), "the character lands on the start");
        _host.RunFrames(2);
        var start = _player.visual.character!.Transform.Position;
        Assert.True(_shadow.Shown);
        var onPlatform = Measure();
        Assert.InRange(onPlatform.height, 0.4f, 0.8f); // the feet stand on the platform
        var disc = _shadow.Disc!.Transform.Position;
        Assert.Equal(start.X, disc.X, 3);
        Assert.Equal(start.Z, disc.Z, 3);
        Assert.True(disc.Y < start.Y && disc.Y > start.Y - 1f, $"the disc at {disc.Y} is not on the platform under {start.Y}");

        _player.OnInputDown(); // launch: up and away
        _player.OnInputUp();
        // Vertical movement turning negative marks the top of the jump, where height, radius and
        // fade differ most from the baseline.
        Assert.True(_host.RunUntil(() => C.movementVector.Y < 0f, 200));
        var high = Measure();
        Assert.True(high.height > onPlatform.height + 5f, $"only {high.height} above the platform at the top of the jump");
        Assert.True(high.radius > onPlatform.radius && high.alpha < onPlatform.alpha);

        // Over the void beyond the level the disc is not drawn.
        C.Enabled = false;
        // The character is disabled first, so its own movement does not carry it away from this
        // spot.
        C.Transform.Position = new Vector3(0f, 0f, -3000f);
        _host.RunFrames(2);
        Assert.False(_shadow.Shown);
        Assert.Equal(0f, _shadow.Disc!.GetComponent<MeshRenderer>()!.material!.color.a);
    }
}
