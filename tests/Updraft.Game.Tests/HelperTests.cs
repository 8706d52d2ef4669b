/*
 * Checks small numeric, colour, vector, hierarchy and random helpers against results that can be
 * worked out by hand. The scalar, colour and vector tests are plain calls, compared to a number of
 * decimals where rounding matters. The hierarchy and random tests first open an empty headless
 * scene, some with a fixed seed, and let it be disposed when the test ends. Trees are built with
 * Node, whose order of calls sets the sibling order the searches depend on. Queued destruction
 * takes effect when the host steps, so asserts before and after a step differ.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

public class ScalarHelperTests
{
    /// <summary>
    /// The value's fraction of the source range is applied to the target range, and it may leave 0
    /// to 1. For example 20 in 0 to 10 is twice the range, so it maps to 2. A descending source
    /// works too: -75 in 0 to -150 gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 0f, 1f, 0.5f)]
    [InlineData(-75f, 0f, -150f, 0f, 1f, 0.5f)]
    [InlineData(20f, 0f, 10f, 0f, 1f, 2f)]
    [InlineData(-30f, 0f, -150f, 0f, 1f, 0.2f)]
    public void Map_remaps_without_clamping(float v, float f1, float t1, float f2, float t2, float expected) =>
        Assert.Equal(expected, v.Map(f1, t1, f2, t2), 5);

    /// <summary>
    /// A source range of zero width divides by zero. Float division yields infinity or NaN there
    /// and does not throw, so a caller has to rule out equal ends itself.
    /// </summary>
    [Fact]
    public void Map_with_an_empty_source_range_is_not_finite() =>
        Assert.False(float.IsFinite(1f.Map(3f, 3f, 0f, 1f)));

    /// <summary>
    /// The result is from + (to - from) * v. With v = -1 between 0.5 and 1 that is 0.5 - 0.5 = 0,
    /// below the lower end.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 1f, 0.75f)]
    [InlineData(-1f, 0.5f, 1f, 0f)]
    [InlineData(2f, 0f, 10f, 20f)]
    public void Map01_is_unclamped_interpolation(float v, float from, float to, float expected) =>
        Assert.Equal(expected, v.Map01(from, to), 5);

    /// <summary>
    /// Near 1 a gap of about 1e-7 passes and 1e-5 fails. Against 0 a purely relative tolerance
    /// would reject 1e-44, so the last two rows show a tiny absolute floor that lies between 1e-44
    /// and 1e-40.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 1e-44f, true)]
    [InlineData(0f, 1e-40f, false)]
    public void Approx_uses_a_relative_tolerance(float a, float b, bool expected) =>
        Assert.Equal(expected, a.Approx(b));

    [Fact]
    public void Damping_helpers()
    {
        Assert.Equal(1.5f, 2f.Dampen(2f), 5);
        // smoothing^dt of the distance remains: 0.25 over one second leaves a quarter
        Assert.Equal(7.5f, 0f.SmoothDamp(10f, 0.25f, 1f), 4);
        // With a smoothing of 0 no distance remains after any positive time (0^1 = 0), so the
        // value lands on the target in one step.
        Assert.Equal(10f, 0f.SmoothDamp(10f, 0f, 1f), 4);
        // The share of the distance covered is 1 - e^(-lambda * dt). Here lambda * dt = 4 * 0.5 =
        // 2, so about 86.5% is covered and the result is near 8.647.
        Assert.Equal(10f * (1f - MathF.Exp(-2f)), MiscExtensions.DampLambda(0f, 10f, 4f, 0.5f), 4);
        // The vector form uses the same share on both components: X climbs from 0 to about 8.647
        // while Y falls from 10 to about 1.353.
        var v = MiscExtensions.DampLambda(new Vector2(0, 10), new Vector2(10, 0), 4f, 0.5f);
        float t = 1f - MathF.Exp(-2f);
        Assert.Equal(10f * t, v.X, 4);
        Assert.Equal(10f - 10f * t, v.Y, 4);
        // a negative time step cannot push past the start
        Assert.Equal(0f, MiscExtensions.DampLambda(0f, 10f, 4f, -1f));
    }

    [Fact]
    public void Contains_handles_absent_source_and_comparison_mode()
    {
        // The helper is called by its class name because "Hello".Contains(...) would bind to
        // string's own method and leave the helper untested. A null source gives false and no
        // exception.
        Assert.False(MiscExtensions.Contains(null, "a", StringComparison.Ordinal));
        Assert.True(MiscExtensions.Contains("Hello", "ELL", StringComparison.OrdinalIgnoreCase));
        Assert.False(MiscExtensions.Contains("Hello", "ELL", StringComparison.Ordinal));
    }

    [Fact]
    public void Integrate_is_the_trapezoid_rule()
    {
        // Counting the calls fixes the cost: 4 intervals have 5 edges, and each edge is sampled
        // once although two neighbouring trapezoids share it.
        int calls = 0;
        float area = MiscExtensions.Integrate(x => { calls++; return x * x; }, 0f, 1f, 4);
        Assert.Equal(5, calls);
        Assert.Equal(0.34375f, area, 5); // (0 + 1)/2 + 1/16 + 4/16 + 9/16, times 1/4
        // A straight line is integrated exactly even with one interval: (1 + 2) / 2 = 1.5.
        Assert.Equal(1.5f, MiscExtensions.Integrate(x => x + 1f, 0f, 1f, 1), 5);
    }

    /// <summary>
    /// SineIn follows sin(t * 90°), SineOut follows 1 - cos(t * 90°), and SineInOut follows (1 -
    /// cos(t * 180°)) / 2. For 10 to 20 at t = 0.25, SineIn gives 10 + 10 * sin(22.5°) = 13.8268.
    /// The rows with t = 2 and t = -1 show that t is clamped to 0 to 1, so the curves stay between
    /// a and b.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f, 0.70710677f, 0.29289323f, 0.5f)]
    [InlineData(0f, 1f, 2f, 1f, 1f, 1f)]
    [InlineData(0f, 1f, -1f, 0f, 0f, 0f)]
    [InlineData(10f, 20f, 0.25f, 13.826834f, 10.761205f, 11.464466f)]
    public void Sine_curves(float a, float b, float t, float sineIn, float sineOut, float sineInOut)
    {
        Assert.Equal(sineIn, Interp.SineIn(a, b, t), 4);
        Assert.Equal(sineOut, Interp.SineOut(a, b, t), 4);
        Assert.Equal(sineInOut, Interp.SineInOut(a, b, t), 4);
    }
}

public class ColourAndVectorHelperTests
{
    [Fact]
    public void Colour_edits_replace_single_channels()
    {
        var c = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        // Each edit returns a new colour and leaves c as it was, which is why the following lines
        // can all start from the same c.
        Assert.Equal(new Color(0.9f, 0.2f, 0.3f, 0.4f), c.SetR(0.9f));
        Assert.Equal(new Color(0.1f, 0.9f, 0.3f, 0.4f), c.SetG(0.9f));
        Assert.Equal(new Color(0.1f, 0.2f, 0.9f, 0.4f), c.SetB(0.9f));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.9f), c.SetA(0.9f));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0f), c.SetAlpha(0f));
        Assert.Equal(new Color(1f, 1f, 1f, 0.4f), c.SetRGB(1f, 1f, 1f));
        // The alpha of the colour passed in is ignored: it is 1 here, and c keeps its own 0.4.
        Assert.Equal(new Color(0f, 0f, 0f, 0.4f), c.SetRGB(new Color(0f, 0f, 0f, 1f)));
        Assert.Equal(new Color32(1, 2, 3, 9), new Color32(1, 2, 3, 4).SetAlpha((byte)9));
        // Alpha takes no part in the lightness: a half transparent pure green still gives the full
        // 0.7152.
        Assert.Equal(0.7152f, new Color(0f, 1f, 0f, 0.5f).GetLightness(), 5);
        Assert.Equal(1f, Color.White.GetLightness(), 4);
    }

    /// <summary>
    /// Channels saturate at 0 and 255 and do not wrap: 10 - 50 becomes 0, and 250 + 20 becomes 255.
    /// The amount is an int, so 300 is allowed and empties any channel. Subtracting by and adding
    /// -by must agree, so one row checks both methods.
    /// </summary>
    [Theory]
    [InlineData(100, 250, 10, 50, 50, 200, 0, 50)]
    [InlineData(100, 250, 10, -20, 120, 255, 30, 50)]
    [InlineData(5, 250, 10, 300, 0, 0, 0, 50)]
    public void Byte_colour_shifts_clamp_and_keep_alpha(byte r, byte g, byte b, int by, byte er, byte eg, byte eb, byte ea)
    {
        var c = new Color32(r, g, b, 50);
        Assert.Equal(new Color32(er, eg, eb, ea), c.SubtractNoAlpha(by));
        Assert.Equal(new Color32(er, eg, eb, ea), c.AddNoAlpha(-by));
    }

    /// <summary>
    /// The angle is atan2(y, x) in degrees plus 180, so it runs from 0 to 360 with both ends
    /// possible. The direction (-1, 0) gives 360 when y is +0 but 0 when y is -0, because atan2
    /// returns +180 or -180 by the sign of zero.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 180f)]
    [InlineData(-1f, 0f, 360f)]
    [InlineData(-1f, -0f, 0f)]
    [InlineData(0f, 1f, 270f)]
    [InlineData(0f, -1f, 90f)]
    public void Rotation_is_the_direction_angle_plus_180(float x, float y, float expected) =>
        Assert.Equal(expected, new Vector2(x, y).Rotation(), 3);

    [Fact]
    public void Vector_helpers()
    {
        Assert.Equal(new Vector2(5, 2), new Vector2(1, 2).SetX(5));
        Assert.Equal(new Vector2(1, 5), new Vector2(1, 2).SetY(5));
        // The cross product of two 2D vectors is the single number x1 * y2 - y1 * x2, here 1 * 4 -
        // 2 * 3 = -2; swapping the vectors flips its sign.
        Assert.Equal(-2f, new Vector2(1, 2).Cross(new Vector2(3, 4)));
        Assert.Equal(8f, new Vector2(1, 2).SqrDistance(new Vector2(3, 4)));
        Assert.Equal(new Vector3(9, 2, 3), new Vector3(1, 2, 3).SetX(9));
        Assert.Equal(new Vector3(1, 9, 3), new Vector3(1, 2, 3).SetY(9));
        Assert.Equal(new Vector3(1, 2, 9), new Vector3(1, 2, 3).SetZ(9));
        Assert.Equal(new Vector3(2, 0.5f, -1), new Vector3(4, 1, 3).Divide(new Vector3(2, 2, -3)));
        Assert.Equal(24, new Vector3Int(2, 3, 4).Area());
        // Area is the product of the three components and wraps on overflow: 65536 * 65536 is
        // 2^32, which leaves 0 in an int. The unchecked is needed because the compiler rejects an
        // overflowing constant expression.
        Assert.Equal(unchecked(65536 * 65536 * 2), new Vector3Int(65536, 65536, 2).Area());
        Assert.Equal(7, new Vector2Int(1, -2).ManhattanDistance(new Vector2Int(-2, 2)));
        // Unlike Area, this helper must throw when the result cannot fit: int.MaxValue - (-1) is
        // one more than an int can hold.
        Assert.Throws<OverflowException>(() => new Vector2Int(int.MaxValue, 0).ManhattanDistance(new Vector2Int(-1, 0)));
    }

    [Fact]
    public void Abs_clears_sign_bits()
    {
        var a = new Vector3(-1.5f, -0f, 2f).Abs();
        Assert.Equal(new Vector3(1.5f, 0f, 2f), a);
        // -0 and 0 compare equal, so the assert above would pass even if the sign bit were still
        // set. This line is the one that detects it.
        Assert.False(float.IsNegative(a.Y));
        Assert.Equal(float.PositiveInfinity, new Vector3(float.NegativeInfinity, 0, 0).Abs().X);
    }

    [Fact]
    public void Critical_damping_follows_the_engine_smoothing()
    {
        // Reference step for current 0, target 10, v 0, smoothTime 0.5, dt 0.1.
        float omega = 2f / 0.5f, x = omega * 0.1f;
        // With omega = 4 and x = 0.4, k is 1 / 1.49184, about 0.6703. That makes temp -4, the
        // expected velocity about 10.725 and the expected position 10 - 14 * 0.6703, about 0.616.
        float k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = -10f, temp = omega * change * 0.1f;
        float expectedV = -omega * temp * k;
        float expected = 10f + (change + temp) * k;

        float v = 0f;
        float output = MiscExtensions.CriticalDamp(0f, 10f, ref v, 0.5f, 0.1f);
        Assert.Equal(expected, output, 5);
        Assert.Equal(expectedV, v, 5);

        // Overshoot guard: a large velocity toward the target stops exactly on it.
        v = 1000f;
        output = Mathf.SmoothDamp(0f, 1f, ref v, 0.5f, 0.1f);
        Assert.Equal(1f, output);
        // The velocity must be cleared along with the stop, otherwise the next step would carry
        // the value past the target.
        Assert.Equal(0f, v);

        // A zero smoothing time is taken as 0.0001 s, settling at once without dividing by zero.
        v = 0f;
        Assert.Equal(5f, Mathf.SmoothDamp(0f, 5f, ref v, 0f, 0.02f), 3);

        // Settles on the target from both sides.
        float cur = 95f; v = 0f;
        // 600 steps of 1/60 s are ten seconds, or twenty smoothing times, long enough for the
        // remaining distance to vanish within three decimals. The loop that follows reuses v, so
        // it starts from the velocity left here.
        for (int i = 0; i < 600; i++) cur = MiscExtensions.CriticalDamp(cur, 120f, ref v, 0.5f, 1f / 60f);
        Assert.Equal(120f, cur, 3);
        for (int i = 0; i < 600; i++) cur = MiscExtensions.CriticalDamp(cur, 95f, ref v, 0.75f, 1f / 60f);
        Assert.Equal(95f, cur, 3);
    }

    /// <summary>
    /// The settled angle is not wrapped back into 0 to 360. From 350 to 10 the short way is +20, so
    /// it ends at 370; from 10 to 350 it is -20, ending at -10. A half turn is a tie, and both 180
    /// and -180 settle at +180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 370f)]
    [InlineData(10f, 350f, -10f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    public void Critical_damping_of_angles_takes_the_short_way(float current, float target, float settled)
    {
        float v = 0f, cur = current;
        for (int i = 0; i < 600; i++) cur = MiscExtensions.CriticalDampAngle(cur, target, ref v, 0.3f, 1f / 60f);
        Assert.Equal(settled, cur, 2);
    }
}

public class HierarchyAndRandomHelperTests
{
    static SceneObject Node(string name, SceneObject? parent = null, string tag = "Untagged")
    {
        var o = SceneObject.Create(name, parent?.Transform);
        o.Tag = tag;
        return o;
    }

    [Fact]
    public void FindDeepChild_prefers_direct_children_then_searches_depth_first()
    {
        using var host = TestScene.Empty();
        var root = Node("root");
        var first = Node("first", root);
        var deep = Node("target", Node("mid", first));
        var second = Node("second", root);
        var direct = Node("target", root);
        // The direct child wins although it was created last and a deeper match lies under an
        // earlier sibling.
        Assert.Same(direct.Transform, root.Transform.FindDeepChild("target"));
        Assert.Same(deep.Transform, first.Transform.FindDeepChild("target"));
        // A name with slashes is followed as a path of child names from the starting node.
        Assert.Same(deep.Transform, root.Transform.FindDeepChild("first/mid/target"));
        Assert.Null(second.Transform.FindDeepChild("target"));
        // depth first: the first child's subtree wins over the second's
        var other = Node("x", Node("y", second));
        // Both x nodes are at the same depth and this one is created later, so it can win only
        // because its branch comes first in the tree.
        var firstX = Node("x", Node("z", first));
        Assert.Same(firstX.Transform, root.Transform.FindDeepChild("x"));
        Assert.NotSame(other.Transform, root.Transform.FindDeepChild("x"));
    }

    [Fact]
    public void FindChildWithType_skips_the_node_itself_and_prefers_direct_children()
    {
        using var host = TestScene.Empty();
        var root = Node("root");
        // The root carries the component as well, to show that the search starts below the node it
        // is called on.
        root.AddComponent<Effects>();
        var a = Node("a", root);
        var deep = Node("deep", a);
        deep.AddComponent<Effects>();
        Assert.Same(deep.Transform, root.Transform.FindChildWithType<Effects>());
        var b = Node("b", root);
        b.AddComponent<Effects>();
        Assert.Same(b.Transform, root.Transform.FindChildWithType<Effects>());
        // This node has the component but no children, so the result is null.
        Assert.Null(deep.Transform.FindChildWithType<Effects>());
    }

    [Fact]
    public void FindObjectsWithTag_is_pre_order_and_excludes_the_parent()
    {
        using var host = TestScene.Empty();
        var root = Node("root", tag: "T");
        var a = Node("a", root, "T");
        var a1 = Node("a1", a, "T");
        Node("a2", a);
        var b = Node("b", root, "T");
        Assert.Equal(new[] { a, a1, b }, root.Transform.FindObjectsWithTag("T"));
    }

    [Fact]
    public void Child_destruction_orders()
    {
        using var host = TestScene.Empty();
        var root = Node("root");
        var kids = Enumerable.Range(0, 3).Select(i => Node("c" + i, root)).ToArray();
        root.Transform.DestroyAllChildren();
        // DestroyAllChildren only queues the objects. Code that counts children in the same frame
        // still sees all three.
        Assert.Equal(3, root.Transform.ChildCount); // at the end of the frame
        host.Step();
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.All(kids, k => Assert.True(k.IsDestroyed));

        var order = new List<string>();
        var parent = Node("p");
        for (int i = 0; i < 3; i++) Node("d" + i, parent).AddComponent<DestroyProbe>().log = order;
        parent.Transform.DestroyAllChildrenImmediate();
        Assert.Equal(0, parent.Transform.ChildCount);
        // The immediate variant has finished by the time it returns and destroys from the last
        // child to the first.
        Assert.Equal(new[] { "d2", "d1", "d0" }, order);
    }

    sealed class DestroyProbe : Behaviour
    {
        public List<string> log = new();
        protected override void OnDestroy() => log.Add(Name);
    }

    [Fact]
    public void Random_picks()
    {
        using var host = TestScene.Empty(seed: 7);
        Assert.Null(Array.Empty<string>().Random());
        Assert.Null(new List<string>().Random());
        var seen = new HashSet<int>();
        // 200 draws from three values make a missed value practically impossible, and the seed
        // keeps the run repeatable.
        for (int i = 0; i < 200; i++) seen.Add(new[] { 1, 2, 3 }.Random());
        Assert.Equal(new HashSet<int> { 1, 2, 3 }, seen);

        var one = new List<string> { "only" };
        // With true the last remaining element is returned but stays in the list; with false it is
        // removed and the list ends up empty. That is why the draining loop below stops at Count >
        // 1: with true the list does not reach zero.
        Assert.Equal("only", one.ExtractRandomValue(true));
        Assert.Single(one);
        Assert.Equal("only", one.ExtractRandomValue(false));
        Assert.Empty(one);

        var many = new List<int> { 1, 2, 3, 4 };
        var taken = new List<int>();
        while (many.Count > 1) taken.Add(many.ExtractRandomValue(true));
        Assert.Single(many);
        Assert.Equal(many[0], many.ExtractRandomValue(true));
        Assert.Equal(new[] { 1, 2, 3, 4 }, taken.Append(many[0]).OrderBy(v => v));

        var visited = new List<int>();
        var grow = new List<int> { 1, 2 };
        // Elements appended by the callback are visited in the same pass. A plain foreach over a
        // List would throw here because the list changes during the walk.
        grow.Action(v => { visited.Add(v); if (v == 1) grow.Add(3); });
        Assert.Equal(new[] { 1, 2, 3 }, visited);
    }

    [Fact]
    public void WeightedRandom_rules()
    {
        using var host = TestScene.Empty(seed: 3);
        var values = new[] { "a", "b" };
        Assert.Null(KiroUtils.WeightedRandom(Array.Empty<string>(), Array.Empty<float>()));
        Assert.Equal("a", KiroUtils.WeightedRandom(values, new[] { 1f }));
        var counts = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0 };
        for (int i = 0; i < 500; i++)
        {
            // When the weights add up to 0 the first value is returned.
            Assert.Equal("a", KiroUtils.WeightedRandom(values, new[] { 0f, 0f }));
            Assert.Equal("b", KiroUtils.WeightedRandom(values, new[] { 0f, 1f }));
            // The weights are taken as chances out of 1 and are not scaled to their sum. Scaling
            // would give "b" about 250 of 500 draws, outside the range below, while a chance of
            // 0.25 gives about 125.
            counts[KiroUtils.WeightedRandom(values, new[] { 0.25f, 0.25f })!]++;
        }
        // chances adding up to 0.5: "b" about a quarter of the time, the shortfall falls back to "a"
        Assert.InRange(counts["b"], 80, 170);
        Assert.Equal(500, counts["a"] + counts["b"]);
    }

    [Fact]
    public void Timestamp_is_unix_seconds() =>
        Assert.InRange(KiroUtils.GetTimestamp() - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), -2, 0);
}
