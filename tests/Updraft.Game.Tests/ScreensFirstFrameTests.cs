using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

public class ScreensFirstFrameTests
{
    [Fact]
    public void The_menu_covers_the_first_frame_of_a_load_and_the_glide_hint_sits_low()
    {
        using var rig = new ScreensRig().Load();
        var ui = rig.ui;
        for (int frame = 0; frame < 8; frame++, rig.Step())
        {
            Assert.Equal(1f, ScreensRig.Alpha(ui.mainMenu));
            Assert.False(ui.gameplay.IsVisible() || ui.score.IsVisible());
        }

        var hint = ((RectTransform)ui.gameplay.tutorial.Transform).WorldRect;
        Assert.True(hint.yMax < 1920f / 3f, $"the hint reaches up to {hint.yMax} of 1920");
        Assert.True(hint.yMin >= 150f, "the hint sits over the banner");

    }
}

public class CameraOcclusionTests
{
    // camera at the origin looking along +z at a pilot 10 units ahead
    [Theory]
    [InlineData(0f, 0f, 5f, 2f, true)]    // a block halfway along the line of sight
    [InlineData(0.5f, 0.6f, 5f, 1f, true)] // off the line by less than the pilot's size
    [InlineData(4f, 0f, 5f, 2f, false)]   // beside the line
    [InlineData(0f, 0f, 14f, 2f, false)]  // behind the pilot
    [InlineData(0f, 0f, -4f, 2f, false)]  // behind the camera
    [InlineData(0f, -1f, 10f, 3f, false)] // the platform the pilot stands on
    [InlineData(0f, -20f, 5f, 400f, false)] // the ground under everything
    public void A_piece_is_in_the_way_only_between_the_camera_and_the_pilot(float x, float y, float z, float size, bool expected)
    {
        using var host = TestScene.Empty();
        var block = new SceneObject("Block");
        block.Transform.Position = new Vector3(x, y, z);
        var r = block.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Box(new Vector3(size));
        Assert.Equal(expected, CameraOcclusion.InTheWay(r, Vector3.Zero, new Vector3(0f, 0f, 10f)));
    }
}
