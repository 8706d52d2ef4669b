/*
 * Fills a level's environment with props that suit its world. Dress adds one Scenery node, picks
 * positions and sizes at random and calls a builder per prop; most builders return a Node subtree
 * for Dress to add, while Clouds and Snowfall add theirs straight to the parent. Draws from the
 * shared rng happen in call order, so the same seed and inputs give the same scenery, and an added
 * or removed draw shifts what is placed after it. Heights come from the ground function, the
 * ground top or the flight path, depending on the prop.
 */
using System.Numerics;
using Updraft.Engine;
using Updraft.Game;
using static Updraft.LevelForge.Node;

namespace Updraft.LevelForge;

/// <summary>The scenery of each world, standing on the terrain (or floating, as clouds and islands do).</summary>
static class Scenery
{
    /// <summary>
    /// The course's path must hold at least one point, because Average and Max throw on an empty
    /// sequence.
    /// </summary>
    public static void Dress(Node env, Theme t, Random rng, Course course, Func<float, float, float> groundAt, float groundTop, float length)
    {
        // Hides the rounding R imported from Node, as the local in Clouds does too; Snowfall has
        // no such local, so its R rounds.
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var scenery = env.Add(new Node("Scenery"));
        float zFrom = -120f, zTo = length + 250f;
        // things beside the flight, never in its way: clear of the path by x
        Vector3 Spot(float minX, float maxX)
        {
            // Takes a distance from x = 0 and then a side: with 7 and 160, x lands in 7 to 160 or
            // -160 to -7. Only the origin is kept clear, so minX has to allow for the prop's own
            // width.
            float x = R(minX, maxX) * (rng.Next(2) == 0 ? -1 : 1);
            float z = R(zFrom, zTo);
            return new Vector3(x, groundAt(x, z), z);
        }

        switch (t.world)
        {
            case Worlds.MEADOW:
                for (int i = 0; i < 80; i++) scenery.Add(Tree(Spot(7f, 160f), R(6f, 13f), rng));
                for (int i = 0; i < 40; i++) scenery.Add(Bush(Spot(5f, 90f), R(1.5f, 3.5f)));
                for (int i = 0; i < 4; i++) scenery.Add(Windmill(Spot(30f, 110f), R(0f, 4f)));
                for (int i = 0; i < 18; i++) scenery.Add(Sheep(Spot(8f, 60f), rng));
                Clouds(scenery, rng, course, 16, new Color(1f, 1f, 1f));
                for (int i = 0; i < 2; i++) scenery.Add(Balloon(new Vector3(R(25f, 60f) * (i == 0 ? -1 : 1), R(10f, 40f) + course.path.Average(p => p.Y), R(60f, length)), rng));
                break;
            case Worlds.CANYON:
                for (int i = 0; i < 60; i++) scenery.Add(Cactus(Spot(6f, 120f), R(3f, 7f), rng));
                for (int i = 0; i < 35; i++) scenery.Add(Boulder(Spot(8f, 140f), R(2f, 7f), new Color(0.7f, 0.4f, 0.27f), rng));
                for (int i = 0; i < 10; i++) scenery.Add(Spire(Spot(22f, 80f), R(25f, 55f), rng));
                scenery.Add(Vultures(new Vector3(R(-40f, 40f), course.path.Max(p => p.Y) + 15f, length * 0.5f), rng));
                Clouds(scenery, rng, course, 6, new Color(1f, 0.95f, 0.88f));
                break;
            case Worlds.SNOW:
                for (int i = 0; i < 80; i++) scenery.Add(Pine(Spot(6f, 150f), R(6f, 14f)));
                for (int i = 0; i < 30; i++) scenery.Add(Boulder(Spot(6f, 120f), R(2f, 5f), new Color(0.55f, 0.58f, 0.65f), rng));
                for (int i = 0; i < 4; i++) scenery.Add(Cabin(Spot(12f, 45f), rng));
                Clouds(scenery, rng, course, 12, new Color(0.97f, 0.98f, 1f));
                Snowfall(scenery, course, length);
                break;
            // Any other world gets the coast. Land props take positive x, and boats, stacks and
            // gulls negative x, so Spot, which picks either side, is not used.
            default:
                for (int i = 0; i < 45; i++)
                {
                    float x = R(14f, 70f), z = R(zFrom, zTo);
                    scenery.Add(Palm(new Vector3(x, groundAt(x, z), z), R(7f, 12f), rng));
                }
                for (int i = 0; i < 20; i++)
                {
                    float x = R(40f, 160f), z = R(zFrom, zTo);
                    scenery.Add(Boulder(new Vector3(x, groundAt(x, z), z), R(3f, 8f), new Color(0.5f, 0.44f, 0.42f), rng));
                }
                scenery.Add(Lighthouse(new Vector3(46f, groundAt(46f, length * 0.6f), length * 0.6f)));
                // Boats sit by groundTop rather than groundAt, lowered by 0.6 so that the hull,
                // 1.2 high, is half under that level.
                for (int i = 0; i < 7; i++) scenery.Add(Boat(new Vector3(-R(25f, 140f), groundTop - 0.6f, R(0f, length + 200f)), rng));
                for (int i = 0; i < 6; i++) scenery.Add(SeaStack(new Vector3(-R(30f, 120f), groundTop, R(0f, length + 150f)), R(12f, 30f), rng));
                Clouds(scenery, rng, course, 10, new Color(1f, 0.82f, 0.75f));
                scenery.Add(Gulls(new Vector3(-20f, course.path.Average(p => p.Y) + 12f, length * 0.35f)));
                break;
        }
    }

    /// <summary>
    /// The position is relative to the node the caller adds the result to. Builders give the
    /// shape's middle, so a trunk 0.4h tall sits at 0.2h to start at the ground.
    /// </summary>
    static Node Shape(string name, Vector3 at, System.Text.Json.Nodes.JsonObject mesh, Color c)
    {
        var n = new Node(name, at);
        n.Mesh(mesh, c);
        return n;
    }

    static Node Tree(Vector3 at, float h, Random rng)
    {
        var n = new Node("Tree", at);
        n.Add(Shape("Trunk", new Vector3(0f, h * 0.2f, 0f), Cylinder(h * 0.06f, h * 0.4f, 6), new Color(0.45f, 0.32f, 0.22f)));
        var leaf = rng.Next(3) == 0 ? new Color(0.3f, 0.58f, 0.26f) : new Color(0.2f, 0.5f, 0.27f);
        // Both crowns start below the trunk's top at 0.4h, so no gap shows: the sphere spans 0.32h
        // to 0.92h, the cone 0.245h to 0.995h.
        if (rng.Next(2) == 0)
            n.Add(Shape("Crown", new Vector3(0f, h * 0.62f, 0f), Sphere(h * 0.3f, 10), leaf));
        else
            n.Add(Shape("Crown", new Vector3(0f, h * 0.62f, 0f), Cone(h * 0.28f, h * 0.75f, 8), leaf));
        return n;
    }

    static Node Bush(Vector3 at, float r) => Shape("Bush", at + new Vector3(0f, r * 0.4f, 0f), Sphere(r, 8), new Color(0.27f, 0.55f, 0.25f));

    static Node Sheep(Vector3 at, Random rng)
    {
        var n = new Node("Sheep", at) { rotation = new Vector3(0f, rng.Next(360), 0f) };
        n.Add(Shape("Wool", new Vector3(0f, 0.9f, 0f), Box(new Vector3(1.2f, 1f, 1.8f)), new Color(0.97f, 0.97f, 0.95f)));
        n.Add(Shape("Head", new Vector3(0f, 1.1f, 1.1f), Box(new Vector3(0.6f, 0.6f, 0.6f)), new Color(0.2f, 0.2f, 0.22f)));
        return n;
    }

    /// <summary>
    /// spinStart is not an angle: it is added to 6 to give the seconds of one turn, so 2 means a
    /// turn in 8 s. The curve ends at 360 degrees, the same pose as 0, so the loop shows no jump.
    /// </summary>
    static Node Windmill(Vector3 at, float spinStart)
    {
        var n = new Node("Windmill", at);
        n.Add(Shape("Tower", new Vector3(0f, 9f, 0f), Cylinder(1.8f, 18f, 10), new Color(0.9f, 0.87f, 0.8f)));
        n.Add(Shape("Roof", new Vector3(0f, 19.5f, 0f), Cone(2.4f, 3.5f, 10), new Color(0.62f, 0.25f, 0.2f)));
        var hub = n.Add(new Node("Blades", new Vector3(0f, 17f, -2.2f)));
        hub.Comp("ConstantRotationCurved", ("axis", "Z"), ("rotationCurve", Curve(true, (0f, 0f), (6f + spinStart, 360f))));
        hub.Add(Shape("Blade1", Vector3.Zero, Box(new Vector3(1.2f, 15f, 0.3f)), new Color(0.65f, 0.35f, 0.22f)));
        hub.Add(Shape("Blade2", Vector3.Zero, Box(new Vector3(15f, 1.2f, 0.3f)), new Color(0.65f, 0.35f, 0.22f)));
        return n;
    }

    static Node Balloon(Vector3 at, Random rng)
    {
        var n = new Node("Balloon", at);
        var colors = new[] { new Color(0.92f, 0.3f, 0.3f), new Color(0.98f, 0.78f, 0.25f), new Color(0.35f, 0.6f, 0.92f) };
        n.Add(Shape("Envelope", new Vector3(0f, 4f, 0f), Sphere(4f, 14), colors[rng.Next(colors.Length)]));
        n.Add(Shape("Basket", new Vector3(0f, -1.5f, 0f), Box(new Vector3(1.4f, 1.2f, 1.4f)), new Color(0.55f, 0.38f, 0.24f)));
        n.Comp("ConstantMovementCurved", ("axis", "Y"), ("movementCurve", Curve(true, (0f, 0f), (5f, 4f), (10f, 0f))));
        return n;
    }

    static void Clouds(Node parent, Random rng, Course course, int count, Color color)
    {
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        float midY = course.path.Average(p => p.Y);
        float length = course.Length();
        for (int i = 0; i < count; i++)
        {
            float side = rng.Next(2) == 0 ? -1 : 1;
            var cloud = parent.Add(new Node("Cloud", new Vector3(side * R(22f, 110f), midY + R(-25f, 45f), R(-40f, length + 200f))));
            // A unit sphere makes the scale equal to the puff's half-sizes. Half-widths of 6 to 9
            // at a spacing of 4.5 make the three overlap into one cloud.
            for (int k = 0; k < 3; k++)
                cloud.Add(new Node("Puff", new Vector3((k - 1) * 4.5f, k == 1 ? 1.4f : 0f, 0f)) { scale = new Vector3(R(6f, 9f), R(3f, 5f), R(5f, 7f)) }
                    .Mesh(Sphere(1f, 12), color));
            // Takes the sign of side, so the drift goes away from the flight line first and then
            // back.
            float drift = R(6f, 14f) * side;
            float period = R(18f, 30f);
            cloud.Comp("ConstantMovementCurved", ("axis", "X"), ("movementCurve", Curve(true, (0f, 0f), (period / 2f, drift), (period, 0f))));
        }
    }

    static Node Cactus(Vector3 at, float h, Random rng)
    {
        var green = new Color(0.36f, 0.56f, 0.3f);
        var n = new Node("Cactus", at);
        n.Add(Shape("Stem", new Vector3(0f, h / 2f, 0f), Cylinder(h * 0.09f, h, 8), green));
        if (rng.Next(2) == 0)
        {
            n.Add(Shape("ArmL", new Vector3(-h * 0.16f, h * 0.55f, 0f), Cylinder(h * 0.06f, h * 0.35f, 6), green));
            n.Add(Shape("ArmR", new Vector3(h * 0.16f, h * 0.7f, 0f), Cylinder(h * 0.06f, h * 0.3f, 6), green));
        }
        return n;
    }

    /// <summary>
    /// Squashed to 0.6 to 0.9 of its radius in height and raised by 0.3r, so 0.3r to 0.6r lies
    /// below the given point.
    /// </summary>
    static Node Boulder(Vector3 at, float r, Color c, Random rng) =>
        new Node("Boulder", at + new Vector3(0f, r * 0.3f, 0f)) { scale = new Vector3(1f, 0.6f + (float)rng.NextDouble() * 0.3f, 1.1f), rotation = new Vector3(0f, rng.Next(360), 0f) }
            .Mesh(Sphere(r, 7), c);

    static Node Spire(Vector3 at, float h, Random rng)
    {
        var n = new Node("Spire", at);
        // The sections scale with h and overlap slightly. For h = 50 the base has radius 7 and
        // spans 0 to 30, the middle 28.75 to 41.25 and the cap 41 to 46, so the top is at 0.92h,
        // not h.
        float r = h * 0.14f;
        n.Add(Shape("Base", new Vector3(0f, h * 0.3f, 0f), Cylinder(r, h * 0.6f, 8), new Color(0.72f, 0.38f, 0.24f)));
        n.Add(Shape("Middle", new Vector3(0f, h * 0.7f, 0f), Cylinder(r * 0.8f, h * 0.25f, 8), new Color(0.82f, 0.5f, 0.3f)));
        n.Add(Shape("Cap", new Vector3(0f, h * 0.87f, 0f), Cylinder(r * 1.1f, h * 0.1f, 8), new Color(0.64f, 0.32f, 0.22f)));
        return n;
    }

    static Node Vultures(Vector3 at, Random rng)
    {
        var n = new Node("Vultures", at);
        n.Comp("ConstantRotation", ("rotation", V(new Vector3(0f, 25f, 0f))));
        for (int k = 0; k < 3; k++)
        {
            // 2.1 radians is about a third of a turn, so three birds fill the circle. The factor
            // 57.3 turns radians into degrees, and the minus sign lines the wings up with the
            // radius, so the body points along the circle. Bird k = 1 stands at about (-7.07, 2,
            // 12.08).
            float a = k * 2.1f;
            var bird = n.Add(new Node("Vulture", new Vector3(MathF.Cos(a) * 14f, k * 2f, MathF.Sin(a) * 14f)) { rotation = new Vector3(0f, -a * 57.3f, 10f) });
            bird.Add(Shape("Wings", Vector3.Zero, Box(new Vector3(4f, 0.15f, 0.9f)), new Color(0.2f, 0.16f, 0.14f)));
            bird.Add(Shape("Body", Vector3.Zero, Box(new Vector3(0.5f, 0.4f, 1.4f)), new Color(0.25f, 0.2f, 0.18f)));
        }
        return n;
    }

    static Node Pine(Vector3 at, float h)
    {
        var n = new Node("Pine", at);
        n.Add(Shape("Trunk", new Vector3(0f, h * 0.1f, 0f), Cylinder(h * 0.05f, h * 0.2f, 6), new Color(0.38f, 0.27f, 0.2f)));
        for (int k = 0; k < 3; k++)
        {
            // Tiers rise by 0.22h but are 0.35h tall, so each overlaps the next. With h = 10 they
            // sit at 3, 5.2 and 7.4 with radii 3, 2.3 and 1.6, and the highest needles end at
            // 9.15.
            float y = h * (0.3f + k * 0.22f);
            float r = h * (0.3f - k * 0.07f);
            n.Add(Shape("Needles", new Vector3(0f, y, 0f), Cone(r, h * 0.35f, 8), new Color(0.16f, 0.36f, 0.28f)));
            // The snow's tip is 0.005h above the needles' tip and its slope lies outside theirs,
            // so it shows instead of hiding inside the green cone.
            n.Add(Shape("Snow", new Vector3(0f, y + h * 0.1f, 0f), Cone(r * 0.55f, h * 0.16f, 8), new Color(0.96f, 0.97f, 1f)));
        }
        return n;
    }

    static Node Cabin(Vector3 at, Random rng)
    {
        var n = new Node("Cabin", at) { rotation = new Vector3(0f, rng.Next(360), 0f) };
        n.Add(Shape("Walls", new Vector3(0f, 2f, 0f), Box(new Vector3(6f, 4f, 5f)), new Color(0.55f, 0.36f, 0.24f)));
        n.Add(Shape("Roof", new Vector3(0f, 5.2f, 0f), Cone(5f, 3f, 4), new Color(0.96f, 0.97f, 1f)));
        // Centred 0.05 beyond the wall's face at 2.5, so the pane lies on the wall and not inside
        // it.
        n.Add(Shape("Window", new Vector3(0f, 2.2f, 2.55f), Box(new Vector3(1.4f, 1.2f, 0.1f)), new Color(1f, 0.85f, 0.45f)));
        return n;
    }

    /// <summary>Flakes that drift down past the flight and loop.</summary>
    static void Snowfall(Node parent, Course course, float length)
    {
        var flakes = parent.Add(new Node("Snowfall"));
        float top = course.path.Max(p => p.Y) + 30f;
        // A generator of its own with a fixed seed: snow does not disturb the draws of the shared
        // rng, and its random fractions repeat from level to level.
        var rng = new Random(5);
        for (int i = 0; i < 40; i++)
        {
            var at = new Vector3((float)(rng.NextDouble() * 60 - 30), top - (float)rng.NextDouble() * 40f, (float)rng.NextDouble() * length);
            // Opens a gap round x = 0 by moving flakes to the positive side: -2 becomes 4 and 2
            // becomes 8.
            if (MathF.Abs(at.X) < 3f) at.X += 6f;
            var flake = flakes.Add(new Node("Flake", at));
            flake.Mesh(Sphere(0.25f, 6), Color.White);
            float period = 8f + (float)rng.NextDouble() * 6f;
            // Written out because Curve sets Smooth, while a steady fall needs Linear. Each flake
            // drops 40 in 8 to 14 s, and the loop then starts it again from the top of its fall.
            flake.Comp("ConstantMovementCurved", ("axis", "Y"), ("movementCurve", new System.Text.Json.Nodes.JsonObject
            {
                ["keys"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject { ["time"] = 0, ["value"] = 0 }, new System.Text.Json.Nodes.JsonObject { ["time"] = R(period), ["value"] = -40 }),
                ["interpolation"] = "Linear",
                ["wrapMode"] = "Loop",
            }));
        }
    }

    static Node Palm(Vector3 at, float h, Random rng)
    {
        var n = new Node("Palm", at) { rotation = new Vector3(0f, rng.Next(360), 0f) };
        var lean = new Vector3(0f, 0f, 8f + (float)rng.NextDouble() * 10f);
        var trunk = n.Add(new Node("Trunk", new Vector3(0f, h / 2f, 0f)) { rotation = lean });
        trunk.Mesh(Cylinder(h * 0.045f, h, 6), new Color(0.55f, 0.42f, 0.3f));
        // The crown hangs from the palm and not from the trunk, so it does not tilt with the lean.
        // Sin needs radians: with h = 10 and a lean of 10 degrees, x is about -1.74.
        var crown = n.Add(new Node("Crown", new Vector3(-MathF.Sin(lean.Z * MathF.PI / 180f) * h, h, 0f)));
        // The blade is pushed out by about half its length, so turning and tilting its parent
        // swings the leaf from its inner end. Five steps of 72 degrees close the circle.
        for (int k = 0; k < 5; k++)
            crown.Add(new Node("Leaf", Vector3.Zero) { rotation = new Vector3(0f, k * 72f, -25f) })
                .Add(Shape("Blade", new Vector3(h * 0.22f, 0f, 0f), Box(new Vector3(h * 0.45f, 0.12f, h * 0.12f)), new Color(0.25f, 0.55f, 0.3f)));
        return n;
    }

    static Node Lighthouse(Vector3 at)
    {
        var n = new Node("Lighthouse", at);
        for (int k = 0; k < 5; k++)
            n.Add(Shape("Stripe", new Vector3(0f, 2.5f + k * 5f, 0f), Cylinder(3f - k * 0.3f, 5f, 12), k % 2 == 0 ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.85f, 0.2f, 0.2f)));
        var lamp = n.Add(new Node("Lamp", new Vector3(0f, 26.5f, 0f)));
        // Goes through Comp because Mesh writes only a colour as the material and has no place for
        // the shader.
        lamp.Comp("MeshRenderer", ("mesh", Cylinder(1.8f, 3f, 12)), ("material", new System.Text.Json.Nodes.JsonObject { ["color"] = "#FFE9A0", ["shader"] = "unlit" }));
        n.Add(Shape("Cap", new Vector3(0f, 29.5f, 0f), Cone(2.4f, 3f, 12), new Color(0.3f, 0.3f, 0.32f)));
        var beam = n.Add(new Node("Beam", new Vector3(0f, 26.5f, 0f)));
        beam.Comp("ConstantRotation", ("rotation", V(new Vector3(0f, 60f, 0f))));
        beam.Add(new Node("Ray", new Vector3(0f, 0f, 9f)))
            .Comp("MeshRenderer", ("mesh", Box(new Vector3(0.8f, 0.8f, 16f))), ("material", new System.Text.Json.Nodes.JsonObject { ["color"] = "#FFF2C080", ["shader"] = "unlit" }));
        return n;
    }

    static Node Boat(Vector3 at, Random rng)
    {
        var n = new Node("Boat", at) { rotation = new Vector3(0f, rng.Next(360), 0f) };
        n.Add(Shape("Hull", new Vector3(0f, 0.6f, 0f), Box(new Vector3(2.2f, 1.2f, 6f)), new Color(0.55f, 0.3f, 0.2f)));
        n.Add(Shape("Mast", new Vector3(0f, 4f, 0f), Cylinder(0.12f, 6f, 6), new Color(0.4f, 0.3f, 0.2f)));
        n.Add(Shape("Sail", new Vector3(0f, 4f, 0.9f), Box(new Vector3(0.08f, 4.5f, 2.8f)), new Color(0.98f, 0.95f, 0.9f)));
        n.Comp("ConstantMovementCurved", ("axis", "Y"), ("movementCurve", Curve(true, (0f, 0f), (1.6f, 0.4f), (3.2f, 0f))));
        return n;
    }

    static Node SeaStack(Vector3 at, float h, Random rng)
    {
        var n = new Node("SeaStack", at);
        float r = h * 0.25f;
        // The foot goes 1 below the given height, so the rock ends at h - 1. The grass, 1 thick
        // and slightly wider, spans h - 1.3 to h - 0.3 and covers the edge.
        n.Add(Shape("Rock", new Vector3(0f, h / 2f - 1f, 0f), Cylinder(r, h, 7), new Color(0.48f, 0.42f, 0.4f)));
        n.Add(Shape("Grass", new Vector3(0f, h - 0.8f, 0f), Cylinder(r * 1.05f, 1f, 7), new Color(0.4f, 0.55f, 0.3f)));
        return n;
    }

    static Node Gulls(Vector3 at)
    {
        // a flock that turns up over the water a little after the level opens
        var holder = new Node("GullWatch", at);
        // The flock starts inactive, so the timer that wakes it sits on the holder, which stays
        // active.
        var flock = holder.Add(new Node("Gulls", Vector3.Zero) { active = false });
        flock.Comp("ConstantRotation", ("rotation", V(new Vector3(0f, -30f, 0f))));
        for (int k = 0; k < 4; k++)
        {
            float a = k * 1.57f;
            var g = flock.Add(new Node("Gull", new Vector3(MathF.Cos(a) * 10f, k * 1.2f, MathF.Sin(a) * 10f)) { rotation = new Vector3(0f, -a * 57.3f, 0f) });
            g.Add(Shape("Wings", Vector3.Zero, Box(new Vector3(2.4f, 0.1f, 0.5f)), Color.White));
        }
        // The path must match the node names from Environment down. If an earlier sibling had one
        // of these names, Add would rename the later node and the reference would point elsewhere.
        holder.Comp("SetActiveAfterTime", ("objects", new System.Text.Json.Nodes.JsonArray(Ref("Environment/Scenery/GullWatch/Gulls"))), ("delay", 2.5));
        return holder;
    }
}
