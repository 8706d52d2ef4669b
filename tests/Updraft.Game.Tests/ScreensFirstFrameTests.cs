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

public class CameraOcclusionBallTests
{
    // A moved piece is first tried against a ball around it: the ball must never clear a piece whose
    // box is in the way, however its parents turn and stretch it.
    [Fact]
    public void The_ball_around_a_moved_piece_holds_every_piece_in_the_way()
    {
        using var host = TestScene.Empty();
        var rng = new Random(7);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        Vector3 V(float lo, float hi) => new(R(lo, hi), R(lo, hi), R(lo, hi));
        Quaternion Q() => Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1)));
        Vector3 S() => new Vector3(R(0.2f, 3f), R(0.2f, 3f), R(0.2f, 3f)) * (rng.Next(4) == 0 ? -1f : 1f);
        int inTheWay = 0;
        for (int i = 0; i < 3000; i++)
        {
            var root = new SceneObject("Group");
            root.Transform.Position = V(-1500f, 1500f);
            root.Transform.Rotation = Q();
            root.Transform.LocalScale = S();
            var piece = new SceneObject("Piece");
            piece.Transform.SetParent(root.Transform);
            piece.Transform.LocalPosition = V(-5f, 5f);
            piece.Transform.LocalRotation = Q();
            piece.Transform.LocalScale = S();
            var r = piece.AddComponent<MeshRenderer>();
            r.mesh = Mesh.Box(V(0.1f, 6f));
            r.mesh.Bounds = new Bounds(V(-2f, 2f), r.mesh.Bounds.Size);
            // lines of sight through, past and along the edge of the piece's box
            var box = WorldBounds.Of(r);
            var aim = box.Center + box.Extents * V(-1.3f, 1.3f);
            var from = aim + Vector3.Normalize(V(-1f, 1f)) * R(5f, 40f);
            var to = aim - (from - aim) * R(0.05f, 1.5f);
            bool exact = CameraOcclusion.InTheWay(r, from, to);
            if (exact) inTheWay++;
            Assert.True(!exact || CameraOcclusion.BallNearSight(piece.Transform, r.mesh.Bounds, from, to), $"case {i}: in the way, yet clear of its ball");
            SceneObject.DestroyImmediate(root);
        }
        Assert.True(inTheWay > 300, $"only {inTheWay} cases in the way");
    }
}
