using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>What a box of the planner's picture of the level does to the character.</summary>
public enum FlightObstacle
{
    /// <summary>A platform that grounds the character ("Landing").</summary>
    Landing,
    Finish,
    /// <summary>Kills on touch ("Ground").</summary>
    Ground,
    /// <summary>A springboard: throws the character off with <see cref="FlightBox.launch"/>.</summary>
    Springboard,
    /// <summary>A breakable target part worth <see cref="FlightBox.value"/>.</summary>
    Target,
    /// <summary>A star worth <see cref="FlightBox.value"/>; one star per <see cref="FlightBox.group"/> pays.</summary>
    Star,
}

/// <summary>One box of the level as the planner sees it, in world space (the flight runs in the y-z plane).</summary>
public struct FlightBox
{
    public FlightObstacle kind;
    public Vector3 min, max;
    public int value;
    public int group;
    public Vector3 launch;
}

/// <summary>Where a simulated flight ended.</summary>
public enum FlightEnd
{
    /// <summary>Still flying when the simulation stopped.</summary>
    None,
    Landed,
    Finished,
    Died,
}

/// <summary>
/// Plans a flight: simulates hold/release schedules with the character's own flight step over a
/// picture of the level (boxes found in the scene) and keeps the one that ends best — on the finish if it
/// can, else on a platform further on, breaking targets and taking stars on the way. A schedule is a
/// prefix of hold/release slots followed by a default pilot (hold, and let go once a drop lands on the
/// next platform). Deterministic for a given seed.
/// </summary>
public sealed class FlightPlanner
{
    public const float STEP = 0.02f;
    /// <summary>Physics steps per slot of a schedule's prefix.</summary>
    public const int SLOT_STEPS = 5;
    const float BOOST_WINDOW = 2.5f;
    const float BOOST_RESTART = 0.5f;
    const float CELL = 8f;

    /// <summary>Slots of the free prefix of a schedule (the rest is the default pilot).</summary>
    public int prefixSlots = 36;
    /// <summary>Schedules tried per plan.</summary>
    public int candidates = 56;
    /// <summary>Longest simulated flight, in seconds.</summary>
    public float horizon = 40f;
    public float characterRadius = 0.55f;
    /// <summary>How far a flight keeps from what kills on touch (the ground, pillars, arches): a careful pilot steers well clear.</summary>
    public float obstacleMargin = 2.5f;
    public DebugUI.Values values = DebugUI.Values.Defaults;

    readonly Random rng;
    FlightBox[] boxes = Array.Empty<FlightBox>();
    int[][] cells = Array.Empty<int[]>();
    float cellOrigin;
    float deathY = float.NegativeInfinity;
    float farthestGoal = float.MaxValue;
    bool[] hit = Array.Empty<bool>();
    readonly HashSet<int> groupsTaken = new();
    bool[] bestPrefix = Array.Empty<bool>();

    /// <summary>The hold decision of each physics step of the chosen flight, from the moment of planning.</summary>
    public readonly List<bool> plan = new();
    /// <summary>How the chosen flight ends, its gains and its length.</summary>
    public Outcome best;

    public struct Outcome
    {
        public FlightEnd end;
        public float endZ;
        public int score;
        public int stars;
        public int steps;
        public double value;
        /// <summary>The near and far edge of the platform (or finish) landed on.</summary>
        public float landedNearZ, landedFarZ;
    }

    public FlightPlanner(int seed = 1) => rng = new Random(seed);

    /// <summary>The level's boxes, and the height below which the character dies.</summary>
    public void SetWorld(IReadOnlyList<FlightBox> world, float deathHeight)
    {
        boxes = world.ToArray();
        for (int i = 0; i < boxes.Length; i++)
            if (boxes[i].kind == FlightObstacle.Ground)
            {
                boxes[i].min -= new Vector3(obstacleMargin);
                boxes[i].max += new Vector3(obstacleMargin);
            }
        deathY = deathHeight;
        farthestGoal = float.MaxValue;
        foreach (var b in boxes)
            if (b.kind is FlightObstacle.Landing or FlightObstacle.Finish)
                farthestGoal = farthestGoal == float.MaxValue ? b.max.Z : MathF.Max(farthestGoal, b.max.Z);
        hit = new bool[boxes.Length];
        if (boxes.Length == 0) { cells = Array.Empty<int[]>(); return; }
        float zMin = float.MaxValue, zMax = float.MinValue;
        foreach (var b in boxes) { zMin = MathF.Min(zMin, b.min.Z); zMax = MathF.Max(zMax, b.max.Z); }
        cellOrigin = zMin - CELL;
        int count = (int)((zMax - cellOrigin) / CELL) + 2;
        var lists = new List<int>[count];
        for (int i = 0; i < count; i++) lists[i] = new List<int>();
        float r = characterRadius;
        for (int i = 0; i < boxes.Length; i++)
        {
            int a = Cell(boxes[i].min.Z - r), z = Cell(boxes[i].max.Z + r);
            for (int c = Math.Max(a, 0); c <= Math.Min(z, count - 1); c++) lists[c].Add(i);
        }
        cells = lists.Select(l => l.ToArray()).ToArray();
    }

    int Cell(float z) => (int)MathF.Floor((z - cellOrigin) / CELL);

    /// <summary>The simulated character: where it is, how it moves and the boost window it is in.</summary>
    public struct Flight
    {
        public Vector3 position;
        public Vector3 velocity;
        public float boostTimer;
        public bool gliding;
        /// <summary>Steps from now during which the finger stays up (just after a launch).</summary>
        public int releasedSteps;
        /// <summary>The far edge of the platform launched from: platforms that end before it are not progress.</summary>
        public float leftZ;
    }

    /// <summary>Chooses a schedule for the flight from this state and fills <see cref="plan"/>.</summary>
    public void Plan(Flight from, int stepsSinceLastPlan = -1)
    {
        // the flight chosen last time, from where it has got to: the new plan is never worse than keeping it
        var kept = stepsSinceLastPlan >= 0 && stepsSinceLastPlan < plan.Count ? plan.GetRange(stepsSinceLastPlan, plan.Count - stepsSinceLastPlan) : null;
        var prefix = new bool[prefixSlots];
        var trial = new bool[prefixSlots];
        var steps = new List<bool>(2048);
        var bestSteps = new List<bool>(2048);
        best = new Outcome { value = double.NegativeInfinity };

        float bestArrival = 6f, bestLead = 14f;
        Vector3? bestAim = aim;
        void Try(bool[] p)
        {
            steps.Clear();
            var o = Simulate(from, p, steps);
            if (o.value > best.value) { bestArrival = arrival; bestLead = lead; bestAim = aim; }
            if (o.value <= best.value) return;
            best = o;
            Array.Copy(p, prefix, p.Length);
            bestSteps.Clear();
            bestSteps.AddRange(steps);
        }

        // the last plan moved on by the time that passed, the default pilot alone, and dives of every length
        if (kept is not null)
        {
            steps.Clear();
            var o = Simulate(from, Array.Empty<bool>(), steps, kept);
            if (o.value > best.value)
            {
                best = o;
                bestSteps.Clear();
                bestSteps.AddRange(steps);
                if (bestPrefix.Length == prefixSlots) Array.Copy(bestPrefix, prefix, prefixSlots);
            }
        }
        if (bestPrefix.Length == prefixSlots) Try(bestPrefix);
        Array.Clear(trial);
        var allHold = trial.Select(_ => true).ToArray();
        foreach (float a in new[] { 3f, 6f, 10f, 15f })
            foreach (float l in new[] { 6f, 14f, 26f })
            {
                arrival = a;
                lead = l;
                Try(allHold);
            }
        arrival = bestArrival;
        lead = bestLead;
        var keptAim = aim;
        aim = null;
        Try(allHold);
        foreach (var target in TargetsAhead(from.position.Z, 6))
        {
            aim = target;
            Try(allHold);
        }
        aim = keptAim is { } k0 && k0.Z > from.position.Z ? keptAim : null;
        if (aim is not null) Try(allHold);
        aim = bestAim;
        for (int k = 1; k <= prefixSlots; k += 2)
        {
            for (int i = 0; i < prefixSlots; i++) trial[i] = i >= k;
            Try(trial);
        }
        for (int k = 2; k <= prefixSlots; k += 4)
            for (int m = 2; m <= 12; m += 3)
            {
                for (int i = 0; i < prefixSlots; i++) trial[i] = !(i >= k && i < k + m);
                Try(trial);
            }
        // then improve the best by flipping runs of slots
        int tries = Math.Max(0, candidates);
        for (int n = 0; n < tries; n++)
        {
            Array.Copy(prefix, trial, prefixSlots);
            int start = rng.Next(prefixSlots);
            int length = 1 + rng.Next(8);
            bool to = rng.Next(2) == 0;
            for (int i = start; i < Math.Min(prefixSlots, start + length); i++) trial[i] = to;
            Try(trial);
        }
        arrival = bestArrival;
        lead = bestLead;
        aim = bestAim;
        plan.Clear();
        plan.AddRange(bestSteps);
        bestPrefix = prefix;
    }

    /// <summary>Moves the kept schedule on by whole slots, so the next plan starts from where this one is.</summary>
    public void Advance(int stepsTaken)
    {
        if (bestPrefix.Length == 0) return;
        int slots = stepsTaken / SLOT_STEPS;
        if (slots <= 0) return;
        var next = new bool[bestPrefix.Length];
        for (int i = 0; i < next.Length; i++) next[i] = i + slots < bestPrefix.Length ? bestPrefix[i + slots] : true;
        bestPrefix = next;
    }

    /// <summary>Forgets the kept schedule (after a landing: the next flight is a new one).</summary>
    public void Reset()
    {
        bestPrefix = Array.Empty<bool>();
        plan.Clear();
    }

    /// <summary>Flies a schedule in the picture of the level and rates where it ends.</summary>
    public Outcome Simulate(in Flight from, bool[] prefix, List<bool>? record = null, List<bool>? fixedSteps = null)
    {
        Array.Clear(hit);
        groupsTaken.Clear();
        var p = from.position;
        var v = from.velocity;
        float timer = from.boostTimer;
        bool gliding = from.gliding;
        bool dropping = false;
        int pump = 0;
        int score = 0, stars = 0;
        int maxSteps = (int)(horizon / STEP);
        var o = new Outcome { end = FlightEnd.None };
        int s;
        for (s = 0; s < maxSteps; s++)
        {
            int slot = s / SLOT_STEPS;
            bool hold;
            if (fixedSteps is not null && s < fixedSteps.Count) hold = fixedSteps[s];
            else if (slot < prefix.Length) hold = prefix[slot];
            else
            {
                if (!dropping && (s & 1) == 0 && DropLands(p, v, from.leftZ)) dropping = true;
                hold = !dropping && FollowLine(p, v, timer, gliding, from.leftZ, ref pump);
            }
            if (s < from.releasedSteps) hold = false;
            if (hold && !gliding && timer >= BOOST_RESTART) timer = 0f;
            gliding = hold;
            record?.Add(hold);

            Character.IntegratePhysics(ref v, gliding, STEP, timer / BOOST_WINDOW, values);
            timer += STEP;
            var before = p;
            p += v * STEP;

            var end = Touch(before, ref p, ref v, ref score, ref stars, ref o.landedNearZ, ref o.landedFarZ);
            if (end != FlightEnd.None) { o.end = end; break; }
            if (p.Y < deathY || p.Z > farthestGoal + 20f) { o.end = FlightEnd.Died; break; }
        }
        o.endZ = p.Z;
        o.score = score;
        o.stars = stars;
        o.steps = s;
        o.value = Rate(o, from, farthestGoal);
        return o;
    }

    /// <summary>How far inside a platform's ends a landing is worth coming down, and what each unit of it is worth (a second of flight is 0.5).</summary>
    const float MARGIN_WANTED = 40f, MARGIN_WEIGHT = 2f;

    static double Rate(in Outcome o, in Flight from, float farthest)
    {
        // flying on past the last platform is no progress
        float reached = MathF.Min(o.endZ, farthest);
        double gains = o.score * 20.0 + o.stars * 10.0;
        // a careful pilot comes down well inside the platform: room either way for a release a little off
        double margin = MathF.Min(MARGIN_WANTED, MathF.Min(o.endZ - o.landedNearZ, o.landedFarZ - o.endZ)) * MARGIN_WEIGHT;
        return o.end switch
        {
            FlightEnd.Finished => 1_000_000 + gains + margin - o.steps * 0.01,
            // a platform further on is progress; falling back onto the one just left is not
            FlightEnd.Landed when o.landedFarZ > from.leftZ + 0.5f => 500_000 + (o.landedFarZ - from.leftZ) * 100.0 + margin + gains,
            FlightEnd.Landed => -500_000 + gains,
            _ => -1_000_000 + (reached - from.position.Z) * 100.0 + gains,
        };
    }

    FlightEnd Touch(Vector3 before, ref Vector3 p, ref Vector3 v, ref int score, ref int stars, ref float landedNearZ, ref float landedFarZ)
    {
        int c = Cell(p.Z);
        if (c < 0 || c >= cells.Length) return FlightEnd.None;
        float r = characterRadius;
        var end = FlightEnd.None;
        foreach (int i in cells[c])
        {
            ref var b = ref boxes[i];
            if (hit[i]) continue;
            if (p.Z < b.min.Z - r || p.Z > b.max.Z + r || p.Y < b.min.Y - r || p.Y > b.max.Y + r) continue;
            if (p.X < b.min.X - r || p.X > b.max.X + r) continue;
            switch (b.kind)
            {
                // the side or the underside of a platform is a crash: only its top lands or finishes
                case FlightObstacle.Finish:
                    if (!OnTop(before, p, b)) return FlightEnd.Died;
                    landedNearZ = b.min.Z;
                    landedFarZ = b.max.Z;
                    return FlightEnd.Finished;
                case FlightObstacle.Ground: end = FlightEnd.Died; break;
                case FlightObstacle.Landing:
                    if (!OnTop(before, p, b)) end = FlightEnd.Died;
                    else if (end == FlightEnd.None) { end = FlightEnd.Landed; landedNearZ = b.min.Z; landedFarZ = b.max.Z; }
                    break;
                case FlightObstacle.Springboard:
                    v = b.launch;
                    hit[i] = true;
                    break;
                case FlightObstacle.Target:
                    hit[i] = true;
                    score += b.value;
                    break;
                case FlightObstacle.Star:
                    hit[i] = true;
                    if (groupsTaken.Add(b.group)) stars += b.value;
                    break;
            }
        }
        return end;
    }

    bool OnTop(Vector3 before, Vector3 now, in FlightBox b) =>
        Character.LandsOnTop(before, now, characterRadius, Bounds.FromMinMax(b.min, b.max));

    /// <summary>Height above a platform's top at which the default pilot arrives before its near edge (varied per schedule).</summary>
    float arrival = 6f;
    /// <summary>A target the default pilot flies through before it heads for the next platform (varied per schedule).</summary>
    Vector3? aim;
    /// <summary>How steeply the default pilot's line falls towards the next platform.</summary>
    const float LINE_SLOPE = 0.18f;
    /// <summary>How far before a platform's near edge the default pilot wants to be at its arrival height (varied per schedule).</summary>
    float lead = 14f;

    /// <summary>
    /// The default pilot between platforms: keep to a line that arrives a little above the next platform,
    /// diving when above it and pumping (a short release, then a new press and its boost) when below it.
    /// </summary>
    bool FollowLine(Vector3 p, Vector3 v, float timer, bool gliding, float leftZ, ref int pump)
    {
        if (pump > 0) { pump--; return false; }
        if (aim is { } a && p.Z < a.Z)
        {
            // on the way to a target first: the line runs to its middle
            float toward = a.Y + MathF.Max(0f, a.Z - 10f - p.Z) * LINE_SLOPE;
            if (p.Y > toward + 1f) return false;
            if (gliding && p.Y < toward - 1f && timer > 1.2f && v.Y < 2f) { pump = 3; return false; }
            return true;
        }
        if (!NextGoal(p.Z, leftZ, out var goal)) return true;
        // at the arrival height a little before the near edge, so that a drop from there lands on it
        float desired = goal.max.Y + arrival + MathF.Max(0f, goal.min.Z - lead - p.Z) * LINE_SLOPE;
        if (p.Y > desired + 2f) return false;
        // no new boost just before the platform while above it: it would carry the flight over it
        bool close = p.Z > goal.min.Z - lead - 30f && p.Y > goal.max.Y + 2f;
        if (!close && gliding && p.Y < desired && timer > 1.2f && v.Y < 2f)
        {
            pump = 3;
            return false;
        }
        return true;
    }

    /// <summary>The middles of the nearest unbroken targets ahead (not too close to reach).</summary>
    IEnumerable<Vector3> TargetsAhead(float z, int count)
    {
        return boxes.Where(b => b.kind == FlightObstacle.Target && b.min.Z > z + 15f && b.min.Z < z + 250f)
            .OrderBy(b => b.min.Z).Take(count).Select(b => (b.min + b.max) / 2f).ToList();
    }

    bool NextGoal(float z, float leftZ, out FlightBox goal) => NextGoal(boxes, z, leftZ, out goal);

    /// <summary>The nearest platform or finish that ends ahead of the character and past the one left.</summary>
    public static bool NextGoal(ReadOnlySpan<FlightBox> boxes, float z, float leftZ, out FlightBox goal)
    {
        goal = default;
        bool found = false;
        foreach (var b in boxes)
        {
            if (b.kind is not (FlightObstacle.Landing or FlightObstacle.Finish)) continue;
            if (b.max.Z <= leftZ + 0.5f || b.max.Z < z) continue;
            if (!found || b.min.Z < goal.min.Z) { goal = b; found = true; }
        }
        return found;
    }

    /// <summary>Whether letting go now drops the character onto a platform further on (not the one it left).</summary>
    bool DropLands(Vector3 p, Vector3 v, float leftZ)
    {
        foreach (var b in boxes)
        {
            if (b.kind is not (FlightObstacle.Landing or FlightObstacle.Finish)) continue;
            if (b.max.Z <= leftZ + 0.5f || b.max.Z < p.Z || b.max.Y > p.Y) continue;
            if (b.min.Z - p.Z > 120f) continue;
            // fall without gliding to the platform's top and see where that is
            var q = p;
            var w = v;
            for (int k = 0; k < 400 && q.Y > b.max.Y + characterRadius; k++)
            {
                Character.IntegratePhysics(ref w, false, STEP, 2f, values);
                q += w * STEP;
                if (q.Z > b.max.Z) break;
            }
            if (q.Y <= b.max.Y + characterRadius + 0.1f && q.Z >= b.min.Z + 1f && q.Z <= b.max.Z - 1f) return true;
        }
        return false;
    }
}
