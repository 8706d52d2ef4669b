using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>
/// The occlusion files still pieces in an index and looks only at those near the line of sight: a crowd of
/// blocks that jump about, turn, grow, change mesh, hide, appear and vanish must fade exactly when they
/// stand in the way, however long they stood still before.
/// </summary>
public class CameraOcclusionIndexTests : IDisposable
{
    readonly HeadlessHost _host;
    Player _player = null!;
    CameraOcclusion _occlusion = null!;

    public CameraOcclusionIndexTests()
    {
        TestScene.ClearRegistry();
        _host = LevelTestScene.StartOnFirstTutorial((_, rig) => _occlusion = rig.AddComponent<CameraOcclusion>(), out _player);
    }

    public void Dispose()
    {
        _host.Dispose();
        TestScene.ClearRegistry();
    }

    /// <summary>Turns its object a little every frame, in the game's own update.</summary>
    sealed class Turner : Behaviour
    {
        protected override void Update() => Transform.Rotate(new Vector3(0f, 7f, 3f));
    }

    sealed class Block
    {
        public SceneObject obj = null!;
        public MeshRenderer r = null!;
        public Material original = null!;
        public int inTheWayFor, clearFor;
    }

    [Fact]
    public void Blocks_moved_about_fade_exactly_while_they_stand_in_the_way()
    {
        var c = _player.visual.character!;
        Assert.True(_host.RunUntil(() => c.playing, 200), "the character lands on the start");
        _host.RunFrames(30);
        var level = StaticHelper.levelController.currentLevel!;
        var rng = new Random(5);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        Vector3 from = Camera.Main!.Transform.Position, to = c.Transform.Position;
        // a spot on the line of sight, or one well clear of it
        Vector3 OnSight() => Vector3.Lerp(from, to, R(0.25f, 0.75f));
        Vector3 Aside() => Vector3.Lerp(from, to, R(-1f, 2f)) + new Vector3(R(8f, 60f) * (rng.Next(2) == 0 ? -1 : 1), R(-5f, 5f), R(-30f, 30f));

        var groups = new List<SceneObject>();
        for (int g = 0; g < 4; g++)
        {
            var group = new SceneObject("Group");
            group.Transform.SetParent(level.Transform, false);
            groups.Add(group);
        }
        var blocks = new List<Block>();
        Block Add()
        {
            var o = new SceneObject("Block");
            o.Transform.SetParent(rng.Next(3) == 0 ? groups[rng.Next(groups.Count)].Transform : level.Transform, false);
            o.Transform.Position = rng.Next(4) == 0 ? OnSight() : Aside();
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = Mesh.Box(new Vector3(R(0.5f, 2f)));
            r.material = new Material(Color.White);
            if (rng.Next(8) == 0) o.AddComponent<Turner>();
            var b = new Block { obj = o, r = r, original = r.material };
            blocks.Add(b);
            return b;
        }
        for (int i = 0; i < 150; i++) Add();

        int checkedIn = 0, checkedClear = 0;
        for (int frame = 0; frame < 1500; frame++)
        {
            // a few changes between frames, of every kind the level's pieces may see
            for (int n = rng.Next(3); n > 0; n--)
            {
                var b = blocks[rng.Next(blocks.Count)];
                if (b.obj.IsDestroyed) continue;
                switch (rng.Next(9))
                {
                    case 0: case 1: case 2: b.obj.Transform.Position = rng.Next(3) == 0 ? OnSight() : Aside(); break;
                    case 3:
                        // the whole group jumps: every block in it moves with its parent
                        groups[rng.Next(groups.Count)].Transform.Position = rng.Next(2) == 0 ? Vector3.Zero : new Vector3(R(-2f, 2f), 0f, R(-2f, 2f));
                        break;
                    case 4:
                        // another mesh, large enough to reach the line of sight from beside it
                        b.r.mesh = Mesh.Box(new Vector3(R(0.5f, 40f)));
                        break;
                    case 5:
                        // the same mesh, grown or shrunk in place
                        b.r.mesh!.Bounds = new Bounds(b.r.mesh.Bounds.Center, new Vector3(R(0.5f, 40f)));
                        break;
                    case 6: b.r.Enabled = !b.r.Enabled; break;
                    case 7:
                        // the level is counted again for new pieces only when it holds more than before
                        if (rng.Next(4) == 0)
                        {
                            SceneObject.Destroy(b.obj);
                            Add();
                        }
                        Add();
                        break;
                    case 8: b.obj.Transform.LocalScale = new Vector3(R(0.3f, 3f)); break;
                }
            }
            _host.Step();
            var cam = Camera.Main!.Transform.Position;
            var pilot = c.Transform.Position;
            bool still = Vector3.Distance(cam, from) < 1e-3f && Vector3.Distance(pilot, to) < 1e-3f;
            from = cam;
            to = pilot;
            foreach (var b in blocks)
            {
                if (b.obj.IsDestroyed) continue;
                bool inTheWay = b.r.IsActiveAndEnabled && CameraOcclusion.Clears(b.r, from, to);
                b.inTheWayFor = still && inTheWay ? b.inTheWayFor + 1 : 0;
                b.clearFor = still && !inTheWay ? b.clearFor + 1 : 0;
                // a new block is taken in when the level is counted again (every 30 frames); a fade takes 0.15 s
                if (b.inTheWayFor > 40)
                {
                    checkedIn++;
                    Assert.True(_occlusion.IsFaded(b.r), $"frame {frame}: a block in the way for {b.inTheWayFor} frames is not faded");
                }
                if (b.clearFor > 12)
                {
                    checkedClear++;
                    Assert.False(_occlusion.IsFaded(b.r), $"frame {frame}: a block clear of the line of sight for {b.clearFor} frames is faded");
                    Assert.Same(b.original, b.r.material);
                }
            }
        }
        Assert.True(checkedIn > 2000, $"only {checkedIn} looks at blocks in the way");
        Assert.True(checkedClear > 50000, $"only {checkedClear} looks at clear blocks");
    }
}

public class SightGridTests
{
    // Boxes strewn over a level's length, some far outside the stretch the grid was sized for, and lines
    // of sight of every length and direction: every box that the segment's own box meets is found.
    [Fact]
    public void A_query_finds_every_box_that_meets_the_segments_box()
    {
        var rng = new Random(3);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var grid = new SightGrid();
        grid.Reset(-50f, 0f, 50f, 600f);
        var boxes = new List<(Vector3 min, Vector3 max)>();
        for (int i = 0; i < 700; i++)
        {
            var centre = new Vector3(R(-80f, 80f), R(-10f, 40f), R(-100f, 700f));
            var half = new Vector3(R(0.2f, 12f), R(0.2f, 12f), R(0.2f, 12f));
            boxes.Add((centre - half, centre + half));
            grid.Add(i, 0, centre - half, centre + half);
        }
        // an id filed under an older generation comes back with that generation
        grid.Add(0, 1, boxes[0].min, boxes[0].max);
        int[] ids = new int[4], generations = new int[4];
        int met = 0;
        for (int q = 0; q < 2000; q++)
        {
            var from = new Vector3(R(-90f, 90f), R(-10f, 40f), R(-120f, 720f));
            var to = from + new Vector3(R(-30f, 30f), R(-20f, 20f), R(-30f, 30f)) * (q % 10 == 0 ? 4f : 1f);
            int n = grid.Query(from, to, ref ids, ref generations);
            var found = new HashSet<(int, int)>();
            for (int k = 0; k < n; k++) found.Add((ids[k], generations[k]));
            Vector3 lo = Vector3.Min(from, to), hi = Vector3.Max(from, to);
            for (int i = 0; i < boxes.Count; i++)
            {
                var (min, max) = boxes[i];
                if (max.X < lo.X || min.X > hi.X || max.Z < lo.Z || min.Z > hi.Z) continue;
                met++;
                Assert.Contains((i, 0), found);
                if (i == 0) Assert.Contains((0, 1), found);
            }
        }
        Assert.True(met > 5000, $"only {met} boxes met");
    }
}
