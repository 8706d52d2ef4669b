using System.Numerics;
using System.Text.Json.Nodes;
using Updraft.Engine;
using Updraft.Game;
using static Updraft.LevelForge.Node;

namespace Updraft.LevelForge;

/// <summary>
/// One level to write: its file, world, seed and reference flight, the idea it brings (the level report states
/// it), and how much earlier or later than the reference flight its last glide onto the finish and onto each
/// landing may be let go (seconds): the level's forgiveness.
/// </summary>
sealed record LevelPlan(string folder, string file, Theme theme, int seed, string[] segments, string idea, float finishWindow, float landingWindow);

/// <summary>Turns a level's reference flight into a template: entities on the flight, the world's ground and scenery.</summary>
static class Levels
{
    /// <summary>
    /// Parts are stacked 2.4 apart, so a height of 2.3 leaves a gap of 0.1 between them.
    /// Course.Boxes() uses the same size, so a change here also moves what the planner hits.
    /// </summary>
    public static readonly Vector3 PartSize = new(4.5f, 2.3f, 1.5f);

    /// <summary>The three parts of a target are worth more the further into the campaign and the higher the part.</summary>
    public static int PartValue(Placed target, int k) => (k + 1) switch
    {
        0 => 20 + 5 * target.tier,
        1 => 30 + 5 * target.tier,
        _ => 40 + 5 * target.tier,
    };

    public static Node Build(LevelPlan plan, Course course)
    {
        var theme = plan.theme;
        var rng = new Random(plan.seed);
        var root = new Node(plan.file);
        root.Comp("Level", ("world", theme.world), ("idea", plan.idea));
        var environment = root.Add(new Node("Environment"));
        var entities = root.Add(new Node("LevelEntities"));

        float groundTop = course.GroundTop();
        float length = course.Length();

        environment.Add(Look(theme));
        Ground(environment, theme, plan.seed, groundTop, length, out var terrain);
        float GroundAt(float x, float z) => groundTop + terrain.HeightAt(x, z + TERRAIN_BACK);

        int landing = 0, board = 0, target = 0, star = 0, obstacle = 0;
        foreach (var piece in course.pieces)
        {
            switch (piece.kind)
            {
                case Piece.Start:
                    entities.Add(Platform("Start", "Landing", "Landing", piece, theme, GroundAt(0f, piece.at.Z), rng));
                    break;
                case Piece.Landing:
                    entities.Add(Platform("Landing" + ++landing, "Landing", "Landing", piece, theme, GroundAt(0f, piece.at.Z), rng));
                    break;
                case Piece.Finish:
                {
                    var finish = entities.Add(Platform("Finish", "Finish", "Finish", piece, theme, GroundAt(0f, piece.at.Z), rng));
                    FinishDressing(finish, piece.size, theme);
                    break;
                }
                case Piece.Pillar:
                    environment.Add(Pillar("Pillar" + ++obstacle, piece, theme, groundTop));
                    break;
                case Piece.Arch:
                    environment.Add(Arch("Arch" + ++obstacle, piece, theme, GroundAt));
                    break;
                case Piece.Springboard:
                    entities.Add(Springboard("Springboard" + ++board, piece, theme, GroundAt(0f, piece.at.Z)));
                    break;
                case Piece.Target:
                    entities.Add(Target("Target" + ++target, piece, theme));
                    break;
                case Piece.Star:
                    // each star of a trail in a group of its own, so every one of them pays
                    var group = environment.Add(new Node("StarTrail" + ++star, piece.at));
                    group.Add(Star("Star", Vector3.Zero));
                    break;
            }
        }
        Scenery.Dress(environment, theme, rng, course, GroundAt, groundTop, length);
        return root;
    }

    /// <summary>The terrain starts this far behind the start platform.</summary>
    public const float TERRAIN_BACK = 300f;

    static Node Look(Theme t)
    {
        var n = new Node("WorldLook");
        n.Comp("WorldLook", ("sky", Hex(t.sky)), ("ambient", Hex(t.ambient)), ("fog", Hex(t.fog)), ("fogStart", R(t.fogStart)), ("fogEnd", R(t.fogEnd)),
            ("sun", Hex(t.sun)), ("sunIntensity", R(t.sunIntensity)), ("sunAngles", V(t.sunAngles)));
        return n;
    }

    static void Ground(Node environment, Theme theme, int seed, float groundTop, float length, out TerrainProfile terrain)
    {
        // the shaped ground draws on the object that carries the collider, so what the character's shadow
        // and the camera meet is the surface that is drawn
        var ground = environment.Add(new Node("Ground", new Vector3(0f, groundTop, -TERRAIN_BACK)) { tag = "Ground" });
        var size = new Vector3(2400f, 2f, length + 2 * TERRAIN_BACK + 400f);
        // The node is at z -300, so this centre lands at half the course length in the world, and
        // y -1 with a height of 2 puts the collider's top at groundTop. For a length of 424 the
        // box is 1424 deep and runs from z -500 to 924.
        ground.Comp("BoxCollider", ("center", V(new Vector3(0f, -1f, length / 2f + TERRAIN_BACK))), ("size", V(size)));
        terrain = theme.Terrain(seed, length + 2 * TERRAIN_BACK + 300f);
        ground.Comp("MeshRenderer", ("material", "#FFFFFF"));
        // Written from the same profile that GroundAt samples. A new setting that shapes the
        // height must be added here too, or supports would be fitted to a different surface from
        // the one described in the level.
        var profile = new JsonObject
        {
            ["style"] = terrain.style, ["seed"] = terrain.seed, ["width"] = R(terrain.width), ["length"] = R(terrain.length), ["cell"] = R(terrain.cell),
            ["corridor"] = R(terrain.corridor), ["hillHeight"] = R(terrain.hillHeight), ["hillScale"] = R(terrain.hillScale), ["roughness"] = R(terrain.roughness),
            ["low"] = Hex(terrain.low), ["mid"] = Hex(terrain.mid), ["high"] = Hex(terrain.high), ["top"] = Hex(terrain.top),
        };
        ground.Comp("TerrainShape", ("profile", profile));
        if (theme.world == Worlds.COAST)
        {
            // the sea: just under the ground's top, so a shadow cast on the ground lies on the water
            var sea = ground.Add(new Node("Sea", new Vector3(0f, -0.05f, length / 2f + TERRAIN_BACK)));
            sea.Mesh(new JsonObject { ["shape"] = "plane", ["width"] = 2400, ["depth"] = R(size.Z), ["subdivisions"] = 40 }, new Color(0.2f, 0.42f, 0.62f));
        }
    }

    /// <summary>A platform with its support reaching down to the ground; a moving one bobs on the swell.</summary>
    static Node Platform(string name, string tag, string component, Placed piece, Theme t, float groundY, Random rng)
    {
        var (at, size) = (piece.at, piece.size);
        var n = new Node(name, at) { tag = tag };
        if (piece.moving)
            n.Comp("ConstantMovementCurved", ("axis", "Y"), ("movementCurve", Curve(true, (0f, 0f), (1.6f, piece.travel), (3.2f, 0f))));
        n.Mesh(Box(size), t.platformTop);
        n.Comp("BoxCollider", ("size", V(size)));
        n.Comp(component);
        var side = n.Add(new Node("Side", new Vector3(0f, -size.Y / 2f - 0.6f, 0f)));
        side.Mesh(Box(new Vector3(size.X * 0.97f, 1.2f, size.Z * 0.97f)), t.platformSide);
        float bottom = at.Y - size.Y / 2f - 1.2f;
        float height = MathF.Max(1f, bottom - groundY + 2f);
        switch (t.world)
        {
            case Worlds.MEADOW:
            {
                // a floating island: a rocky cone under the grass, roots of soil
                var cone = n.Add(new Node("Rock", new Vector3(0f, -size.Y / 2f - 1.2f - 5f, 0f)) { rotation = new Vector3(180f, 0f, 0f) });
                cone.Mesh(Cone(MathF.Max(size.X, size.Z) * 0.55f, 10f), t.support);
                var tip = n.Add(new Node("RockTip", new Vector3(0f, -size.Y / 2f - 13f, 0f)) { rotation = new Vector3(180f, 0f, 0f) });
                tip.Mesh(Cone(MathF.Max(size.X, size.Z) * 0.22f, 6f), new Color(0.42f, 0.34f, 0.28f));
                break;
            }
            case Worlds.CANYON:
            {
                var pillar = n.Add(new Node("Pillar", new Vector3(0f, -size.Y / 2f - 1.2f - height / 2f, 0f)));
                pillar.Mesh(Cylinder(MathF.Max(MathF.Min(size.X, size.Z) * 0.42f, height * 0.06f), height, 10), t.support);
                var band = n.Add(new Node("Band", new Vector3(0f, -size.Y / 2f - 1.2f - height * 0.3f, 0f)));
                band.Mesh(Cylinder(MathF.Min(size.X, size.Z) * 0.45f, 2.5f, 10), new Color(0.8f, 0.5f, 0.32f));
                break;
            }
            case Worlds.SNOW:
            {
                var pillar = n.Add(new Node("Pillar", new Vector3(0f, -size.Y / 2f - 1.2f - height / 2f, 0f)));
                pillar.Mesh(Cone(MathF.Max(MathF.Min(size.X, size.Z) * 0.6f, height * 0.12f), height, 8), t.support);
                pillar.rotation = new Vector3(180f, 0f, 0f);
                var cap = n.Add(new Node("Snow", new Vector3(0f, size.Y / 2f - 0.1f, 0f)));
                cap.Mesh(Box(new Vector3(size.X * 0.9f, 0.22f, size.Z * 0.9f)), new Color(0.93f, 0.95f, 0.98f));
                break;
            }
            default:
            {
                // a pier on posts standing in the sea
                foreach (var (px, pz) in new[] { (-0.4f, -0.4f), (0.4f, -0.4f), (-0.4f, 0.4f), (0.4f, 0.4f), (0f, 0f) })
                {
                    var post = n.Add(new Node("Post", new Vector3(px * size.X, -size.Y / 2f - 1.2f - height / 2f, pz * size.Z)));
                    post.Mesh(Cylinder(MathF.Max(0.45f, height * 0.02f), height, 8), t.support);
                }
                for (int k = 0; k < 5; k++)
                {
                    var plank = n.Add(new Node("Plank", new Vector3(0f, size.Y / 2f - 0.03f, -size.Z / 2f + (k + 0.5f) * size.Z / 5f)));
                    plank.Mesh(Box(new Vector3(size.X * 0.98f, 0.1f, size.Z / 5f - 0.25f)), k % 2 == 0 ? new Color(0.78f, 0.58f, 0.38f) : new Color(0.7f, 0.5f, 0.32f));
                }
                break;
            }
        }
        return n;
    }

    static void FinishDressing(Node finish, Vector3 size, Theme t)
    {
        // a checkered band at the near edge, two flags and the stars waiting on it
        for (int k = 0; k < 8; k++)
        {
            float x = -size.X / 2f + (k + 0.5f) * size.X / 8f;
            var tile = finish.Add(new Node("Check", new Vector3(x, size.Y / 2f - 0.02f, -size.Z / 2f + 1.2f)));
            tile.Mesh(Box(new Vector3(size.X / 8f, 0.08f, 1.6f)), k % 2 == 0 ? new Color(0.12f, 0.12f, 0.14f) : Color.White);
        }
        foreach (int s in new[] { -1, 1 })
        {
            var pole = finish.Add(new Node("Pole", new Vector3(s * (size.X / 2f - 0.6f), size.Y / 2f + 3f, -size.Z / 2f + 1.2f)));
            pole.Mesh(Cylinder(0.15f, 6f, 8), new Color(0.92f, 0.92f, 0.94f));
            // Moved inwards by half the flag's width, so its outer edge meets the pole on either
            // side.
            var flag = finish.Add(new Node("Flag", new Vector3(s * (size.X / 2f - 0.6f) - s * 1f, size.Y / 2f + 5.3f, -size.Z / 2f + 1.2f)));
            flag.Mesh(Box(new Vector3(2f, 1.2f, 0.08f)), t.accent);
        }
        // These stars are not among the course's pieces, so Course.Boxes() leaves them out and
        // FlyHeld does not count them in its score.
        for (int k = 0; k < 3; k++)
            finish.Add(Star("Star" + (k + 1), new Vector3(0f, size.Y / 2f + 2f + k * 1.6f, -size.Z * 0.15f + k * 3f)));
    }

    static Node Springboard(string name, Placed piece, Theme t, float groundY)
    {
        var n = new Node(name, piece.at) { tag = "Bouncer" };
        var color = piece.board switch
        {
            Bouncer.Type.Strong => new Color(0.92f, 0.3f, 0.22f),
            Bouncer.Type.Vertical => new Color(0.6f, 0.36f, 0.9f),
            _ => new Color(0.24f, 0.73f, 0.91f),
        };
        n.Mesh(Box(Course.BoardSize), color);
        n.Comp("BoxCollider", ("size", V(Course.BoardSize)));
        // The enum member's name goes into the level as text, so renaming a member changes what is
        // written.
        n.Comp("Bouncer", ("fields", new JsonObject { ["type"] = piece.board.ToString() }));
        // arrows on the pad show which way it throws: forward for the long boards, up for the tall one
        var mark = n.Add(new Node("Mark", new Vector3(0f, 0.55f, 0f)) { rotation = piece.board == Bouncer.Type.Vertical ? Vector3.Zero : new Vector3(90f, 0f, 0f) });
        mark.Mesh(Cone(1.2f, piece.board == Bouncer.Type.Vertical ? 1.4f : 2.4f, 3), Color.White);
        for (int k = 0; k < 3; k++)
        {
            var coil = n.Add(new Node("Coil", new Vector3(0f, -0.9f - k * 0.7f, 0f)));
            coil.Mesh(Cylinder(1.6f - k * 0.15f, 0.3f, 12), new Color(0.75f, 0.75f, 0.8f));
        }
        // The post begins 2.8 below the board's centre, under the last coil, and ends at the
        // sampled ground: a board at y 30 over ground at 10 gets a post of 17.2.
        float height = MathF.Max(1f, piece.at.Y - 2.8f - groundY);
        var post = n.Add(new Node("Post", new Vector3(0f, -2.8f - height / 2f, 0f)));
        post.Mesh(Cylinder(0.6f, height, 8), t.support);
        return n;
    }

    /// <summary>A pillar standing in the flight's way, up from the ground: touching it ends the flight as the ground does.</summary>
    static Node Pillar(string name, Placed piece, Theme t, float groundTop)
    {
        var (centre, size) = Course.PillarBox(piece, groundTop);
        var n = new Node(name, centre) { tag = "Ground" };
        n.Comp("BoxCollider", ("size", V(size)));
        n.Mesh(Cylinder(size.Z / 2f, size.Y, 10), t.obstacle);
        // a light cap, so the top it must be passed over reads against the ground
        var cap = n.Add(new Node("Cap", new Vector3(0f, size.Y / 2f - 0.4f, 0f)));
        cap.Mesh(Cylinder(size.Z / 2f + 0.25f, 0.8f, 10), t.obstacleCap);
        return n;
    }

    /// <summary>An arch over the flight: a slab whose underside must be passed under, on two legs beside the flight.</summary>
    static Node Arch(string name, Placed piece, Theme t, Func<float, float, float> groundAt)
    {
        var n = new Node(name, piece.at) { tag = "Ground" };
        n.Comp("BoxCollider", ("size", V(piece.size)));
        n.Mesh(Box(piece.size), t.obstacle);
        var edge = n.Add(new Node("Underside", new Vector3(0f, -piece.size.Y / 2f + 0.15f, 0f)));
        edge.Mesh(Box(new Vector3(piece.size.X * 0.98f, 0.3f, piece.size.Z * 1.02f)), t.obstacleCap);
        foreach (int side in new[] { -1, 1 })
        {
            float x = side * (piece.size.X / 2f - 1.5f);
            float bottom = groundAt(x, piece.at.Z);
            float height = MathF.Max(1f, piece.at.Y - bottom);
            var leg = n.Add(new Node("Leg", new Vector3(x, -height / 2f, 0f)));
            leg.Mesh(Cylinder(1.4f, height, 8), t.obstacle);
        }
        return n;
    }

    static Node Target(string name, Placed piece, Theme t)
    {
        var n = new Node(name, piece.at);
        n.Comp("Objective");
        for (int k = -1; k <= 1; k++)
        {
            // Part1 is the lowest and Part3 the highest, the same order in which PartValue raises
            // the worth: at tier 2 they pay 30, 40 and 50.
            var partName = "Part" + (k + 2);
            var color = t.targetColors[k + 1];
            var part = n.Add(new Node(partName, new Vector3(0f, k * 2.4f, 0f)) { tag = "Objective" });
            part.Mesh(Box(PartSize), color);
            part.Comp("MeshCollider", ("size", V(PartSize)));
            // References are paths from the level's root, so they hold only while Build adds the
            // target directly under LevelEntities with this very name.
            var path = "LevelEntities/" + name + "/" + partName;
            part.Comp("ObjectivePart", ("value", PartValue(piece, k)), ("target", Ref(path)), ("owner", Ref("LevelEntities/" + name, "Objective")),
                ("myCollider", Ref(path, "MeshCollider")), ("partColor", Hex(color)));
        }
        // The movement is set on the parent, so the three parts travel together. Course.Boxes()
        // places them at the unmoved position.
        if (piece.moving)
            n.Comp("ConstantMovementCurved", ("axis", "Y"), ("movementCurve", Curve(true, (0f, 0f), (1.5f, 2.5f), (3f, 0f))));
        return n;
    }

    public static Node Star(string name, Vector3 at)
    {
        var n = new Node(name, at);
        n.Mesh(new JsonObject { ["shape"] = "star", ["points"] = 5, ["outer"] = 1.2, ["inner"] = 0.5, ["thickness"] = 0.35 }, new Color(1f, 0.85f, 0.2f));
        // A radius of 1.4 spans the 2.8 wide star box in Course.Boxes(), and the reward of 5
        // equals that box's value; keep both pairs equal.
        n.Comp("SphereCollider", ("isTrigger", true), ("radius", 1.4));
        n.Comp("Star", ("rewardAmount", 5));
        n.Comp("ConstantRotation", ("rotation", V(new Vector3(0f, 120f, 0f))));
        return n;
    }
}
