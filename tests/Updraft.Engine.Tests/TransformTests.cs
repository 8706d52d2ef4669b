/*
 * Checks how a transform derives its world pose from its chain of parents, how it keeps that pose
 * cached, and how a watcher hears of a change. The first class builds small hierarchies and
 * compares poses, angles and lookups with hand-worked numbers. The second recomputes the pose from
 * local values and compares it with the cached one after a change somewhere in the chain. The
 * third registers a recorder on one transform and counts what it is told. Reading LocalToWorld
 * matters in the last two: it brings the cache up to date, and a watch is accepted only after
 * that.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// The tolerance applies to the distance between the two points, not to each component, and
    /// absorbs the rounding left by quaternion and matrix arithmetic.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPoseAndReparenting()
    {
        var parent = SceneObject.CreateTemplate("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = QuaternionEx.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = SceneObject.Create("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // +z turned 90° about y points along +x; scaled by 2
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);

        // With no parent, local values are world values, so keeping the world pose means the
        // parent's scale of 2 has to move into the child's own LocalScale.
        child.Transform.SetParent(null, worldPositionStays: true);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);

        // Keeping local values lets the world pose jump: local (12, 0, 0) is scaled to 24, the 90°
        // turn about y takes +x to -z, and the parent's x of 10 is added, giving (10, 0, -24).
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Near(new Vector3(12, 0, 0), child.Transform.LocalPosition); // local values kept
        Near(new Vector3(10, 0, -24), child.Transform.Position);
    }

    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(300, 200, 100)]
    public void EulerRoundTrip(float x, float y, float z)
    {
        var q = QuaternionEx.Euler(x, y, z);
        var e = QuaternionEx.ToEuler(q);
        var q2 = QuaternionEx.Euler(e);
        // Rotations are compared, not angle triples, because different triples can describe one
        // rotation; (300, 200, 100) may come back as other numbers and still be right.
        Assert.True(QuaternionEx.Angle(q, q2) < 0.01f, $"{e}");
    }

    [Fact]
    public void NegativeAngleAboutXPitchesForwardUp()
    {
        // Positive x angles tip forward downwards here, so -30° lifts +z to (0, 0.5, 0.866). Code
        // that aims upwards depends on this sign.
        var v = QuaternionEx.AngleAxis(-30, Vector3.UnitX).Rotate(Vector3.UnitZ);
        Near(new Vector3(0, MathF.Sin(30 * Mathf.Deg2Rad), MathF.Cos(30 * Mathf.Deg2Rad)), v);
    }

    [Fact]
    public void FindByNameAndPath()
    {
        var root = SceneObject.CreateTemplate("root");
        var a = SceneObject.Create("a", root.Transform);
        var b = SceneObject.Create("b", a.Transform);
        Assert.Same(a.Transform, root.Transform.Find("a"));
        Assert.Same(b.Transform, root.Transform.Find("a/b"));
        // A bare name matches direct children, so the grandchild "b" is found through "a/b" alone.
        // A path whose last step is missing gives null, not the part that did match.
        Assert.Null(root.Transform.Find("b"));
        Assert.Null(root.Transform.Find("a/x"));
    }

    [Fact]
    public void LookRotationFacesTarget()
    {
        var o = SceneObject.CreateTemplate("o");
        o.Transform.LookAt(new Vector3(0, 10, 10));
        Near(Vector3.Normalize(new Vector3(0, 1, 1)), o.Transform.Forward);
        var e = o.Transform.EulerAngles;
        // Looking up by 45° is a turn of -45° about x, and EulerAngles is expected to report it as
        // 360 - 45 = 315.
        Assert.Equal(315f, e.X, 2);
    }
}

/// <summary>The cached world pose after each kind of change, read and unread, against a walk of the local poses.</summary>
public class TransformCacheTests
{
    /// <summary>
    /// Rebuilds the world matrix without the cache. System.Numerics uses row vectors, so the
    /// factors read left to right: scale, rotation, translation, then the parent's matrix. The
    /// result is compared without a tolerance, so regrouping the products here could fail the test
    /// through rounding.
    /// </summary>
    static Matrix4x4 Walk(Transform t)
    {
        var m = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? m : m * Walk(t.Parent);
    }

    /// <summary>
    /// Concatenate applies its first argument first, so the local turn comes before the parent's,
    /// matching the order in Walk.
    /// </summary>
    static Quaternion WalkRotation(Transform t) => t.Parent is null ? t.LocalRotation : Quaternion.Concatenate(t.LocalRotation, WalkRotation(t.Parent));

    /// <summary>
    /// These names are the case labels of the switch in the test below. A name with no case there
    /// would change nothing and fail at the version check.
    /// </summary>
    public static TheoryData<string> Changes => new() { "root moves", "middle turns", "root scales", "leaf moves", "middle re-parented", "leaf detached", "root moves twice unread" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_anywhere_in_the_chain_reaches_the_cached_pose_below(string change)
    {
        var root = SceneObject.CreateTemplate("root");
        var other = SceneObject.CreateTemplate("other");
        other.Transform.LocalPosition = new Vector3(-4, 1, 2);
        var mid = SceneObject.Create("mid", root.Transform);
        var leaf = SceneObject.Create("leaf", mid.Transform);
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        mid.Transform.LocalRotation = QuaternionEx.Euler(0, 30, 0);
        leaf.Transform.LocalPosition = new Vector3(0, 0, 2);
        var leafT = leaf.Transform;
        // read once so every level holds a cached pose
        _ = leafT.LocalToWorld;
        int version = leafT.Version;

        switch (change)
        {
            case "root moves": root.Transform.Position = new Vector3(5, 0, 0); break;
            case "middle turns": mid.Transform.Rotate(new Vector3(0, 0, 45)); break;
            case "root scales": root.Transform.LocalScale = new Vector3(2, 1, 3); break;
            case "leaf moves": leafT.LocalPosition = new Vector3(1, 1, 1); break;
            case "middle re-parented": mid.Transform.SetParent(other.Transform, worldPositionStays: false); break;
            case "leaf detached": leafT.SetParent(null, worldPositionStays: false); break;
            case "root moves twice unread":
                root.Transform.LocalPosition = new Vector3(7, 0, 0);
                root.Transform.LocalPosition = new Vector3(8, 0, 0);
                break;
        }

        // Version is read before any pose, so a change has to raise it even while the new pose is
        // still uncomputed. How far it rises is left open.
        Assert.True(leafT.Version > version, $"version {version} -> {leafT.Version}");
        Assert.Equal(Walk(leafT), leafT.LocalToWorld);
        Assert.Equal(WalkRotation(leafT), leafT.Rotation);
        // A detached leaf has no parent, hence the identity matrix, under which the local position
        // is the world position.
        Assert.Equal(Vector3.Transform(leafT.LocalPosition, leafT.Parent?.LocalToWorld ?? Matrix4x4.Identity), leafT.Position);
        // the same again after a second change with no read in between
        int again = leafT.Version;
        // Root depends on the case: it is "other" after the re-parenting and the leaf itself after
        // detaching, so the move reaches the leaf in each of them.
        leafT.Root.LocalPosition += Vector3.UnitY;
        Assert.True(leafT.Version > again);
        Assert.Equal(Walk(leafT), leafT.LocalToWorld);
    }

    [Fact]
    public void A_rect_child_follows_its_parents_new_size()
    {
        using var host = HeadlessHost.ForTests();
        host.Runtime.SceneManager.Register("s", _ => { });
        host.LoadScene("s");
        var canvas = UIFactory.CreateCanvas("Canvas");
        var panel = UIFactory.CreateStretched("Panel", canvas.Transform);
        var child = (RectTransform)SceneObject.Create("Child", panel, new RectTransform()).Transform;
        // Equal anchors pin the child to one point, the panel's upper right corner, so its
        // position shows where that edge lies.
        child.anchorMin = child.anchorMax = new Vector2(1, 1);
        var before = child.Position;
        panel.sizeDelta = new Vector2(-200, 0);
        // Taking 200 off the width of a centred panel moves its right edge by half of that. The
        // later canvas width of 2000 puts the same edge at 1900.
        Assert.Equal(before.X - 100, child.Position.X, 3);
        canvas.referenceResolution = new Vector2(2000, 1920);
        Assert.Equal(2000 - 100, child.Position.X, 3);
    }
}

public class TransformWatchTests
{
    sealed class Recorder : IPoseWatcher
    {
        /// <summary>
        /// A list keeps repeats, so a watcher told twice would show up as two entries.
        /// </summary>
        public readonly List<(Transform t, int token)> told = new();
        public void PoseChanged(Transform transform, int token) => told.Add((transform, token));
    }

    // What a watcher learns: one word at the next change of the pose, from the piece or any ancestor.
    [Theory]
    [InlineData("own position", true)]
    [InlineData("parent turns", true)]
    [InlineData("grandparent scales", true)]
    [InlineData("new parent", true)]
    [InlineData("sibling moves", false)]
    [InlineData("child moves", false)]
    public void A_watched_transform_tells_once_when_its_world_pose_changes(string change, bool told)
    {
        var root = SceneObject.CreateTemplate("root");
        var parent = SceneObject.Create("parent", root.Transform);
        var piece = SceneObject.Create("piece", parent.Transform);
        var sibling = SceneObject.Create("sibling", parent.Transform);
        var child = SceneObject.Create("child", piece.Transform);
        var other = SceneObject.CreateTemplate("other");
        var watcher = new Recorder();
        var t = piece.Transform;
        // Watch refuses a transform whose pose has not been read since its last change, so this
        // read has to come first.
        _ = t.LocalToWorld; _ = sibling.Transform.LocalToWorld; _ = child.Transform.LocalToWorld;
        Assert.True(t.Watch(watcher, 7));
        Action act = change switch
        {
            "own position" => () => t.LocalPosition = new Vector3(1, 2, 3),
            "parent turns" => () => parent.Transform.LocalRotation = QuaternionEx.Euler(0, 30, 0),
            "grandparent scales" => () => root.Transform.LocalScale = new Vector3(2),
            "new parent" => () => t.SetParent(other.Transform, false),
            "sibling moves" => () => sibling.Transform.LocalPosition = new Vector3(5, 0, 0),
            _ => () => child.Transform.LocalPosition = new Vector3(5, 0, 0),
        };
        act();
        Assert.Equal(told ? [(t, 7)] : new List<(Transform, int)>(), watcher.told);
        // told once: a later change says nothing more; untold, the watch still holds
        act();
        // For the sibling and child cases this is the first change to reach the piece, so the
        // single entry arrives here; for the others it must add nothing.
        root.Transform.LocalPosition += Vector3.One;
        Assert.Single(watcher.told);
    }

    [Fact]
    public void A_watch_is_refused_while_the_pose_is_out_of_date_or_held_by_another()
    {
        var piece = SceneObject.CreateTemplate("piece");
        var a = new Recorder();
        var b = new Recorder();
        piece.Transform.LocalPosition = Vector3.One;
        Assert.False(piece.Transform.Watch(a, 1)); // no one has read the new pose: no change would be told
        _ = piece.Transform.LocalToWorld;
        Assert.True(piece.Transform.Watch(a, 1));
        // Asking again with the same watcher and token is accepted. Another token or another
        // watcher is refused while the watch is held.
        Assert.True(piece.Transform.Watch(a, 1));
        Assert.False(piece.Transform.Watch(a, 2));
        Assert.False(piece.Transform.Watch(b, 1));
        piece.Transform.Unwatch(b); // not b's to drop
        piece.Transform.LocalPosition = Vector3.Zero;
        // Being told ends a's watch, so after a fresh read b can take the place without a having
        // to call Unwatch.
        Assert.Single(a.told);
        Assert.Empty(b.told);
        _ = piece.Transform.LocalToWorld;
        Assert.True(piece.Transform.Watch(b, 3));
        piece.Transform.Unwatch(b);
        piece.Transform.LocalPosition = Vector3.One;
        Assert.Empty(b.told);
    }
}
