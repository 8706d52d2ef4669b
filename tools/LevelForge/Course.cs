using System.Globalization;
using System.Numerics;
using Updraft.Game;

namespace Updraft.LevelForge;

/// <summary>What a level places, found by flying its reference flight.</summary>
enum Piece { Start, Landing, Finish, Springboard, Target, Star }

sealed record Placed(Piece kind, Vector3 at, Bouncer.Type board = Bouncer.Type.Basic, bool moving = false, int tier = 0);

/// <summary>
/// A level's reference flight: segments of hold (H) and release (R) controls from one platform to the
/// next, written like "H2.5:S4 R0.8:T H1.6 R1.1:F". Tags put things where the flight passes: T a target at
/// the end of the control (T+ / T- a little above or below, M moving), Sn a trail of n stars along it, B:V a
/// springboard (B, S or V kind) under the flight at that moment, L / F the next landing or the finish where
/// the last release ends. The autopilot does not read this: it only proves the level can be flown.
/// </summary>
sealed class Course
{
    public const float RADIUS = 0.55f;
    public const float START_TOP = 0.5f;
    public static readonly Vector3 LandingSize = new(11f, 2f, 15f);
    public static readonly Vector3 FinishSize = new(13f, 1.4f, 24f);
    public static readonly Vector3 BoardSize = new(6f, 1f, 6f);
    const float DT = FlightPlanner.STEP;

    public readonly List<Placed> pieces = new();
    public readonly List<Vector3> path = new();
    public float seconds;
    public float finishLength = FinishSize.Z;

    public static Course Fly(IReadOnlyList<string> segments, float finishLength)
    {
        var c = new Course { finishLength = finishLength };
        c.pieces.Add(new Placed(Piece.Start, Vector3.Zero));
        var p = new Vector3(0f, START_TOP + RADIUS, 0f);
        float timer = 10f;
        foreach (var segment in segments)
        {
            var v = new Vector3(0f, 35f, 3.25f);
            bool gliding = false;
            int tier = 0;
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
                    c.pieces.Add(new Placed(Piece.Springboard, board, type));
                    var boost = type switch { Bouncer.Type.Strong => Bouncer.BOOST_STRONG, Bouncer.Type.Vertical => Bouncer.BOOST_VERTICAL, _ => Bouncer.BOOST_BASIC };
                    v = new Vector3(0f, boost.Y, -boost.X);
                    continue;
                }
                bool hold = head[0] == 'H';
                float duration = float.Parse(head[1..], CultureInfo.InvariantCulture);
                int steps = (int)MathF.Round(duration / DT);
                int stars = 0;
                foreach (var t in tags) if (t.StartsWith('S')) stars = int.Parse(t[1..], CultureInfo.InvariantCulture);
                var along = new List<Vector3>();
                if (hold && !gliding && timer >= 0.5f) timer = 0f;
                gliding = hold;
                for (int s = 0; s < steps; s++)
                {
                    Character.IntegratePhysics(ref v, gliding, DT, timer / 2.5f, Updraft.Game.DebugUI.Values.Defaults);
                    timer += DT;
                    p += v * DT;
                    along.Add(p);
                    c.path.Add(p);
                    c.seconds += DT;
                }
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
                    else if (t == "L" || t == "F")
                    {
                        var size = t == "L" ? LandingSize : FinishSize with { Z = finishLength };
                        float topY = p.Y - RADIUS - 0.05f;
                        var centre = new Vector3(0f, topY - size.Y / 2f, p.Z - 0.35f * size.Z + size.Z / 2f);
                        c.pieces.Add(new Placed(t == "L" ? Piece.Landing : Piece.Finish, centre));
                        p = new Vector3(0f, topY + RADIUS, p.Z);
                    }
                }
            }
        }
        return c;
    }

    /// <summary>The boxes the autopilot would see for these pieces (as the templates build them).</summary>
    public List<FlightBox> Boxes()
    {
        var list = new List<FlightBox>();
        int group = 0;
        foreach (var piece in pieces)
        {
            switch (piece.kind)
            {
                case Piece.Start: list.Add(Box(FlightObstacle.Landing, piece.at, new Vector3(8f, 1f, 10f))); break;
                case Piece.Landing: list.Add(Box(FlightObstacle.Landing, piece.at, LandingSize)); break;
                case Piece.Finish: list.Add(Box(FlightObstacle.Finish, piece.at, FinishSize with { Z = finishLength })); break;
                case Piece.Springboard:
                {
                    var b = Box(FlightObstacle.Springboard, piece.at, BoardSize);
                    var boost = piece.board switch { Bouncer.Type.Strong => Bouncer.BOOST_STRONG, Bouncer.Type.Vertical => Bouncer.BOOST_VERTICAL, _ => Bouncer.BOOST_BASIC };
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
            }
        }
        return list;
    }

    static FlightBox Box(FlightObstacle kind, Vector3 centre, Vector3 size) =>
        new() { kind = kind, min = centre - size / 2f, max = centre + size / 2f };

    public float LowestEntity() => pieces.Where(p => p.kind != Piece.Star).Min(p => p.at.Y);
    public float Length() => pieces.Max(p => p.at.Z) + finishLength;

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
        planner.SetWorld(Boxes(), LowestEntity() - 50f);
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
            var landing = Boxes().First(b => b.kind == FlightObstacle.Landing && o.endZ >= b.min.Z - 1f && o.endZ <= b.max.Z + 1f);
            start = start with { position = new Vector3(0f, landing.max.Y + RADIUS, o.endZ), velocity = new Vector3(0f, 35f, 3.25f), leftZ = landing.max.Z };
        }
        return (false, score, seconds);
    }
}
