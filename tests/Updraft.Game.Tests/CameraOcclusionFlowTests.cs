using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>The camera rig's occlusion on the first tutorial level, with a block moved about by the test.</summary>
public class CameraOcclusionFlowTests : IDisposable
{
    readonly HeadlessHost _host;
    Player _player = null!;
    CameraOcclusion _occlusion = null!;

    public CameraOcclusionFlowTests()
    {
        TestScene.ClearRegistry();
        _host = LevelTestScene.StartOnFirstTutorial((_, rig) => _occlusion = rig.AddComponent<CameraOcclusion>(), out _player);
    }

    public void Dispose()
    {
        _host.Dispose();
        TestScene.ClearRegistry();
    }

    Character C => _player.visual.character!;

    Vector3 MidSight => Vector3.Lerp(Camera.Main!.Transform.Position, C.Transform.Position, 0.5f);

    // A block that stood still long enough to have its box kept must still be seen when it moves; one
    // that is hidden is never faded, wherever it stands.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_block_that_stood_aside_fades_once_moved_onto_the_line_of_sight_and_comes_back_when_moved_off(bool shown)
    {
        Assert.True(_host.RunUntil(() => C.playing, 200), "the character lands on the start");
        var occlusion = _occlusion;
        var level = StaticHelper.levelController.currentLevel!;
        var block = new SceneObject("Block");
        block.Transform.SetParent(level.Transform, false);
        var aside = MidSight + new Vector3(40f, 0f, 0f);
        block.Transform.Position = aside;
        var r = block.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Box(new Vector3(2f));
        r.material = new Material(Color.White);
        r.Enabled = shown;
        // the level is counted again now and then; then the block stands still for a while
        _host.RunFrames(90);
        Assert.False(occlusion.IsFaded(r));

        block.Transform.Position = MidSight;
        _host.RunFrames(20);
        Assert.Equal(shown, occlusion.IsFaded(r));
        Assert.Equal(shown, r.material != null && r.material.color.a < 0.5f);

        block.Transform.Position = aside;
        _host.RunFrames(20);
        Assert.False(occlusion.IsFaded(r));
        Assert.Equal(1f, r.material!.color.a);
    }

    // A piece around the camera (or nearer than its near plane) would fill the frame with its cut
    // faces: it is hidden outright, even with the pilot inside it too, and drawn again once clear.
    [Fact]
    public void A_block_around_the_camera_is_hidden_not_faded_and_comes_back_when_the_camera_leaves_it()
    {
        Assert.True(_host.RunUntil(() => C.playing, 200), "the character lands on the start");
        var level = StaticHelper.levelController.currentLevel!;
        var block = new SceneObject("Block");
        block.Transform.SetParent(level.Transform, false);
        var r = block.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Box(new Vector3(30f));
        r.material = new Material(Color.White);
        var original = r.material;
        block.Transform.Position = Camera.Main!.Transform.Position + new Vector3(30f, 0f, 0f);
        _host.RunFrames(40);
        Assert.Same(original, r.material);

        // around both the camera and the pilot: never in the way, but the camera is inside it
        block.Transform.Position = Camera.Main!.Transform.Position;
        _host.RunFrames(2);
        Assert.True(_occlusion.IsFaded(r));
        Assert.Equal(0f, r.material!.color.a);

        block.Transform.Position = Camera.Main!.Transform.Position + new Vector3(30f, 0f, 0f);
        _host.RunFrames(30);
        Assert.Same(original, r.material);
    }
}
