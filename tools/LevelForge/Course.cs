using System.Globalization;
using System.Numerics;
using Updraft.Game;

namespace Updraft.LevelForge;

/// <summary>What a level places, found by flying its reference flight.</summary>
enum Piece { Start, Landing, Finish, Springboard, Target, Star, Pillar, Arch }

/// <summary>
/// A piece where the reference flight put it: its centre, and for platforms and obstacles its size; a moving
/// piece bobs up and down by <see cref="travel"/>.
/// </summary>
sealed record Placed(Piece kind, Vector3 at, Bouncer.Type board = Bouncer.Type.Basic, bool moving = false, int tier = 0, Vector3 size = default, float travel = 0f);

/// <summary>
/// A level's reference flight: segments of hold (H) and release (R) controls from one platform to the
/// next, written like "H2.5:S4 R0.8:T H1.6 R1.1:F". Tags put things where the flight passes at the end of the
/// control: T a target (T+ / T- a little above or below, M moving up and down), Sn a trail of n stars along
/// it, B:V a springboard (B, S or V kind) under the flight at that moment, Ph a pillar standing up from the
/// ground to h units over the top of the platform the leg starts from (under it for a negative h), Ah an arch
/// whose underside is h units over that top, L / F the next landing or
/// the finish where the last release ends (L~ / F~ bobbing up and down; R*:F@h lets go until the flight comes down
/// to h over the leg's launch, where the finish then stands). A landing or the finish is made long
/// enough that the last glide may be let go up to half the level's window earlier or later and still come down
/// on it. The autopilot does not read this: it only proves the level can be flown.
/// </summary>
sealed class Course
{
    public const float RADIUS = 0.55f;
    public const float START_TOP = 0.5f;
    public static readonly Vector3 StartSize = new(8f, 1f, 10f);
    /// <summary>The shortest landing and finish, and their width and thickness.</summary>
    public static readonly Vector3 LandingSize = new(11f, 2f, 12f);
    public static readonly Vector3 FinishSize = new(13f, 1.4f, 14f);
    public static readonly Vector3 BoardSize = new(6f, 1f, 6f);
    /// <summary>An obstacle's depth along the flight: a pillar's and an arch's.</summary>
    public const float PILLAR_DEPTH = 4f, ARCH_DEPTH = 6f, ARCH_THICKNESS = 3f, ARCH_SPAN = 30f;
    /// <summary>How far a platform reaches past the first and last point a shifted release comes down on.</summary>
    const float EDGE_MARGIN = 2f;
    const float DT = FlightPlanner.STEP;

    public readonly List<Placed> pieces = new();
    public readonly List<Vector3> path = new();
    /// <summary>Where each control of the reference flight ends, against its leg's launch (for writing courses).</summary>
    public readonly List<string> marks = new();
    public float seconds;

    struct State
    {
        public Vector3 p, v;
        public float timer;
    }

    /// <summary>Flies the segments; platforms are sized for releases within <paramref name="finishWindow"/> (the finish) and <paramref name="landingWindow"/> (landings), in seconds.</summary>
    public static Course Fly(IReadOnlyList<string> segments, float finishWindow, float landingWindow)
    {
        var c = new Course();
        c.pieces.Add(new Placed(Piece.Start, new Vector3(0f, 0f, 0f), size: StartSize));
        var p = new Vector3(0f, START_TOP + RADIUS, 0f);
        float timer = 10f;
        foreach (var segment in segments)
        {
            var v = new Vector3(0f, 35f, 3.25f);
            bool gliding = false;
            // obstacles are set against the top of the platform this leg starts from
            float launchTop = p.Y - RADIUS;
            int tier = 0;
            // the states of this segment, one per step: a release can be tried again from any of them
            var history = new List<State>();
            int lastHoldEnd = -1;
            // a player's first press comes a moment after the launch
            foreach (var token in ("R0.4 " + segment).Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = token.Split(':');
                var head = parts[0];
                var tags = parts.Length > 1 ? parts[1].Split(',') : Array.Empty<string>();
                if (head == "B")
                {
                    var type = tags[0] switch { "S" => Bouncer.Type.Strong, "V" => Bouncer.Type.Vertical, _ => Bouncer.Type.Basic };
                    var board = new Vector3(0f, p.Y - RADIUS + 0.25f - BoardSize.Y / 2f, p.Z + 0.5f);
                    c.pieces.Add(new Placed(Piece.Springboard, board, type, size: BoardSize));
                    var boost = Boost(type);
                    v = new Vector3(0f, boost.Y, -boost.X);
                    lastHoldEnd = -1;
                    continue;
                }
                bool hold = head[0] == 'H';
                // R* lets go until the flight comes down to the height its platform tag asks (L@h, F@h: h over the launch)
                float? downTo = null;
                if (head == "R*")
                {
                    var at = tags.FirstOrDefault(t => t[0] is 'L' or 'F' && t.Contains('@'))
                        ?? throw new InvalidOperationException($"'{token}' in '{segment}': R* needs a platform with its height, like F@10");
                    downTo = launchTop + float.Parse(at[(at.IndexOf('@') + 1)..].TrimEnd('~'), CultureInfo.InvariantCulture);
                }
                float duration = downTo is null ? float.Parse(head[1..], CultureInfo.InvariantCulture) : 6f;
                int steps = (int)MathF.Round(duration / DT);
                int stars = 0;
                foreach (var t in tags) if (t.StartsWith('S')) stars = int.Parse(t[1..], CultureInfo.InvariantCulture);
                var along = new List<Vector3>();
                if (hold && !gliding && timer >= 0.5f) timer = 0f;
                gliding = hold;
                for (int s = 0; s < steps; s++)
                {
                    if (downTo is { } floor && v.Y < 0f && p.Y - RADIUS <= floor) break;
                    Step(ref v, ref timer, ref p, gliding);
                    along.Add(p);
                    c.path.Add(p);
                    history.Add(new State { p = p, v = v, timer = timer });
                    c.seconds += DT;
                }
                if (hold) lastHoldEnd = history.Count - 1;
                c.marks.Add(string.Create(CultureInfo.InvariantCulture, $"{token}: y {p.Y - RADIUS - launchTop:0.0} over the launch at z {p.Z:0}"));
                for (int k = 0; k < stars; k++)
                {
                    // evenly along the control, leaving its ends free
                    int at = (int)((k + 1) / (float)(stars + 1) * along.Count);
                    c.pieces.Add(new Placed(Piece.Star, along[Math.Clamp(at, 0, along.Count - 1)]));
                }
                foreach (var t in tags)
                {
                    if (t.StartsWith('T'))
                    {
                        float dy = t.Contains('+') ? 2.4f : t.Contains('-') ? -2.4f : 0f;
                        c.pieces.Add(new Placed(Piece.Target, p - new Vector3(0f, dy, 0f), moving: t.Contains('M'), tier: tier++));
                    }
                    else if (t.StartsWith('P'))
                    {
                        // its top this far over (or under) the leg's launch platform; it reaches down to the ground
                        float top = launchTop + float.Parse(t[1..], CultureInfo.InvariantCulture);
                        if (top > p.Y - RADIUS - 1f) throw new InvalidOperationException($"'{token}' in '{segment}': the pillar stands in the reference flight's way");
                        c.pieces.Add(new Placed(Piece.Pillar, new Vector3(0f, top, p.Z), size: new Vector3(PILLAR_DEPTH, 0f, PILLAR_DEPTH)));
                    }
                    else if (t.StartsWith('A'))
                    {
                        // its underside this far over the leg's launch platform
                        float bottom = launchTop + float.Parse(t[1..], CultureInfo.InvariantCulture);
                        if (bottom < p.Y + RADIUS + 1f) throw new InvalidOperationException($"'{token}' in '{segment}': the arch hangs in the reference flight's way");
                        c.pieces.Add(new Placed(Piece.Arch, new Vector3(0f, bottom + ARCH_THICKNESS / 2f, p.Z), size: new Vector3(ARCH_SPAN, ARCH_THICKNESS, ARCH_DEPTH)));
                    }
                    else if (t[0] is 'L' or 'F')
                    {
                        bool finish = t[0] == 'F';
                        if (hold || lastHoldEnd < 0) throw new InvalidOperationException($"'{token}' in '{segment}': a platform ends a release that follows a glide");
                        float topY = p.Y - RADIUS - 0.05f;
                        var (near, far) = Reach(history, lastHoldEnd, topY, finish ? finishWindow : landingWindow);
                        var min = finish ? FinishSize : LandingSize;
                        near = MathF.Min(near, p.Z) - EDGE_MARGIN;
                        far = MathF.Max(far, p.Z) + EDGE_MARGIN;
                        if (far - near < min.Z) far = near + min.Z;
                        var size = min with { Z = far - near };
                        var centre = new Vector3(0f, topY - size.Y / 2f, (near + far) / 2f);
                        bool bobbing = t.EndsWith('~');
                        c.pieces.Add(new Placed(finish ? Piece.Finish : Piece.Landing, centre, size: size, moving: bobbing, travel: bobbing ? 6f : 0f));
                        p = new Vector3(0f, topY + RADIUS, p.Z);
                    }
                }
            }
        }
        return c;
    }

    static void Step(ref Vector3 v, ref float timer, ref Vector3 p, bool gliding)
    {
        Character.IntegratePhysics(ref v, gliding, DT, timer / 2.5f, Updraft.Game.DebugUI.Values.Defaults);
        timer += DT;
        p += v * DT;
    }

    static Vector3 Boost(Bouncer.Type type) => type switch
    {
        Bouncer.Type.Strong => Bouncer.BOOST_STRONG,
        Bouncer.Type.Vertical => Bouncer.BOOST_VERTICAL,
        _ => Bouncer.BOOST_BASIC,
    };

    /// <summary>
    /// Where the flight comes down at the height <paramref name="topY"/> when its last glide (ending at step
    /// <paramref name="holdEnd"/>) is let go anywhere from half the window earlier to half of it later: the
    /// nearest and furthest z.
    /// </summary>
    /// <summary>For each landing and the finish in order, the early and late seconds of release its size allows.</summary>
    [ThreadStatic] public static List<(float early, float late)> Designed = new();

    static (float near, float far) Reach(List<State> history, int holdEnd, float topY, float window)
    {
        int half = (int)MathF.Round(window / 2f / DT);
        float near = float.MaxValue, far = float.MinValue;
        var reached = new HashSet<int>();
        for (int shift = -half; shift <= half; shift++)
        {
            State s;
            bool gliding;
            int glideOn = 0;
            if (shift <= 0)
            {
                int at = Math.Max(0, holdEnd + shift);
                s = history[at];
            }
            else
            {
                s = history[holdEnd];
                glideOn = shift;
            }
            var (p, v, timer) = (s.p, s.v, s.timer);
            bool above = p.Y - RADIUS > topY;
            for (int k = 0; k < 1500; k++)
            {
                gliding = k < glideOn;
                Step(ref v, ref timer, ref p, gliding);
                if (p.Y - RADIUS > topY) { above = true; continue; }
                // coming down onto the top; a flight that never rose over it would meet its side: no landing there
                if (above && v.Y < 0f)
                {
                    near = MathF.Min(near, p.Z);
                    far = MathF.Max(far, p.Z);
                    reached.Add(shift);
                }
                break;
            }
        }
        // the window the platform can give: the releases around the reference that all come down on it
        int early = 0, late = 0;
        while (reached.Contains(-(early + 1))) early++;
        while (reached.Contains(late + 1)) late++;
        Designed.Add((early * DT, late * DT));
        return (near, far);
    }

    /// <summary>The boxes the autopilot would see for these pieces (as the templates build them).</summary>
    public List<FlightBox> Boxes(float groundTop)
    {
        var list = new List<FlightBox>();
        int group = 0;
        foreach (var piece in pieces)
        {
            switch (piece.kind)
            {
                case Piece.Start: list.Add(Box(FlightObstacle.Landing, piece.at, piece.size)); break;
                case Piece.Landing: list.Add(Box(FlightObstacle.Landing, piece.at, piece.size)); break;
                case Piece.Finish: list.Add(Box(FlightObstacle.Finish, piece.at, piece.size)); break;
                case Piece.Springboard:
                {
                    var b = Box(FlightObstacle.Springboard, piece.at, BoardSize);
                    var boost = Boost(piece.board);
                    b.launch = new Vector3(0f, boost.Y, -boost.X);
                    list.Add(b);
                    break;
                }
                case Piece.Target:
                    for (int k = -1; k <= 1; k++)
                    {
                        var b = Box(FlightObstacle.Target, piece.at + new Vector3(0f, k * 2.4f, 0f), Levels.PartSize);
                        b.value = Levels.PartValue(piece, k);
                        list.Add(b);
                    }
                    break;
                case Piece.Star:
                {
                    var b = Box(FlightObstacle.Star, piece.at, new Vector3(2.8f));
                    b.value = 5;
                    b.group = ++group;
                    list.Add(b);
                    break;
                }
                case Piece.Pillar:
                {
                    var (centre, size) = PillarBox(piece, groundTop);
                    list.Add(Box(FlightObstacle.Ground, centre, size));
                    break;
                }
                case Piece.Arch: list.Add(Box(FlightObstacle.Ground, piece.at, piece.size)); break;
            }
        }
        return list;
    }

    /// <summary>A pillar from the ground up to its top: its centre and size.</summary>
    public static (Vector3 centre, Vector3 size) PillarBox(Placed pillar, float groundTop)
    {
        float height = MathF.Max(2f, pillar.at.Y - groundTop + 2f);
        return (pillar.at with { Y = pillar.at.Y - height / 2f }, new Vector3(pillar.size.X, height, pillar.size.Z));
    }

    static FlightBox Box(FlightObstacle kind, Vector3 centre, Vector3 size) =>
        new() { kind = kind, min = centre - size / 2f, max = centre + size / 2f };

    public float LowestEntity() => pieces.Where(p => p.kind is not (Piece.Star or Piece.Pillar or Piece.Arch)).Min(p => p.at.Y);
    public float Length() => pieces.Max(p => p.at.Z + p.size.Z / 2f);

    /// <summary>The top of the ground under the course: close under it (its dives included), so it reads as the world the flight skims.</summary>
    public float GroundTop() => MathF.Min(LowestEntity() - 12f, path.Min(p => p.Y) - 6f);

    /// <summary>
    /// A player who holds from every launch to the end: flown in the boxes, relaunching from each platform
    /// it lands on. Gives whether it finishes and what it scores.
    /// </summary>
    public (bool finished, int score, float seconds) FlyHeld()
    {
        // the boost window at the first press depends on how long the character fell onto the start: try both ends
        var a = FlyHeld(0.38f);
        var b = FlyHeld(10f);
        return (a.finished || b.finished, Math.Max(a.score, b.score), Math.Max(a.seconds, b.seconds));
    }

    (bool finished, int score, float seconds) FlyHeld(float boostTimer)
    {
        var planner = new FlightPlanner { horizon = 60f };
        var boxes = Boxes(GroundTop());
        planner.SetWorld(boxes, LowestEntity() - 50f);
        var start = new FlightPlanner.Flight { position = new Vector3(0f, START_TOP + RADIUS, 0f), velocity = new Vector3(0f, 35f, 3.25f), boostTimer = boostTimer, leftZ = 5f };
        var all = Enumerable.Repeat(true, 600).ToArray();
        int score = 0;
        float seconds = 0f;
        for (int leg = 0; leg < 8; leg++)
        {
            var o = planner.Simulate(start, all);
            score += o.score;
            seconds += o.steps * DT;
            if (o.end != FlightEnd.Landed) return (o.end == FlightEnd.Finished, score, seconds);
            var landing = boxes.First(b => b.kind == FlightObstacle.Landing && o.endZ >= b.min.Z - 1f && o.endZ <= b.max.Z + 1f);
            start = start with { position = new Vector3(0f, landing.max.Y + RADIUS, o.endZ), velocity = new Vector3(0f, 35f, 3.25f), leftZ = landing.max.Z };
        }
        return (false, score, seconds);
    }
}
