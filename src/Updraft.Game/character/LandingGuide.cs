using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>What a fall without the glider would come down on.</summary>
public enum TouchdownKind
{
    /// <summary>Nothing within the look-ahead (very high up).</summary>
    None,
    /// <summary>The top of a landing platform: the flight goes on from there.</summary>
    Landing,
    /// <summary>The top of the finish platform: the level is won.</summary>
    Finish,
    /// <summary>A springboard, which throws the character up again.</summary>
    Springboard,
    /// <summary>The ground: a crash.</summary>
    Ground,
    /// <summary>The side or underside of a platform: a crash.</summary>
    PlatformSide,
    /// <summary>Below the level, with nothing under it.</summary>
    OffLevel,
}

/// <summary>Where a fall from a moment of the flight comes down, and how long it takes.</summary>
public struct Touchdown
{
    public TouchdownKind kind;
    /// <summary>Where the character's feet meet the surface (or where it leaves the level).</summary>
    public Vector3 point;
    public Vector3 normal;
    public float seconds;
    public Collider? collider;

    /// <summary>A crash or a fall out of the level.</summary>
    public readonly bool IsLoss => kind is TouchdownKind.Ground or TouchdownKind.PlatformSide or TouchdownKind.OffLevel;
}

/// <summary>
/// Runs the character's own flight step ahead with the finger up and finds what the fall meets: the
/// level's platforms and springboards as boxes grown by the character's radius (what a ball touches
/// first), and the ground and anything else solid by rays from the character's feet. Allocates nothing.
/// </summary>
public static class FallPreview
{
    public const float STEP = 0.02f;
    /// <summary>Physics steps per stretch tested: the chord of four steps strays a few hundredths of a unit from the curve.</summary>
    public const int STEPS_PER_RAY = 4;
    public const float MAX_SECONDS = 6f;
    public const float RADIUS = 0.55f;
    /// <summary>Rays start just inside the character's ball, so they never meet it.</summary>
    const float FEET_OFFSET = 0.5f;
    const int MAX_PASS_THROUGH = 6;
    const float BOOST_WINDOW = 2.5f;
    public const string TAG_LANDING = "Landing";
    public const string TAG_FINISH = "Finish";
    public const string TAG_BOUNCER = "Bouncer";
    public const string TAG_GROUND = "Ground";

    /// <summary>
    /// Predicts the fall from <paramref name="position"/> at <paramref name="velocity"/> once the glider
    /// closes: it glides on for <paramref name="glideSteps"/> steps first (the steps that run before a
    /// release reaches the flight), with the boost window at <paramref name="boostTimer"/> seconds.
    /// Positions along the way (one per stretch) go into <paramref name="path"/>.
    /// </summary>
    public static Touchdown Predict(Vector3 position, Vector3 velocity, int glideSteps, float boostTimer, in DebugUI.Values values,
        float deathY, IReadOnlyList<PlatformSpan> platforms, Span<Vector3> path, out int pathCount, float groundTop = float.PositiveInfinity)
    {
        pathCount = 0;
        var p = position;
        var v = velocity;
        int maxSteps = (int)(MAX_SECONDS / STEP);
        // the world is brought up to date for rays once, at the first ray (high above the ground there is none)
        var batch = default(QueryBatch);
        bool batched = false;
        try
        {
        // the fall with the glider closed is gravity and drag alone: the same arithmetic as the flight
        // step's, without its call per step (most of what the guide costs)
        var gravityStep = Character.gravity * values.gravityMultiplier * STEP;
        float drag = Character.dragConstant * values.dragMultiplier;
        for (int s = 0; s < maxSteps; s += STEPS_PER_RAY)
        {
            var q = p;
            for (int k = 0; k < STEPS_PER_RAY; k++)
            {
                if (s + k < glideSteps)
                {
                    Character.IntegratePhysics(ref v, true, STEP, boostTimer / BOOST_WINDOW, values);
                    boostTimer += STEP;
                }
                else
                {
                    v += gravityStep;
                    v -= drag * v * Vector3.Abs(v) * STEP;
                }
                q += v * STEP;
            }
            if (pathCount < path.Length) path[pathCount++] = q;
            float seconds = (s + STEPS_PER_RAY) * STEP;
            bool nearGround = MathF.Min(p.Y, q.Y) - FEET_OFFSET <= groundTop;
            if (nearGround && !batched)
            {
                batch = Physics.BatchQueries();
                batched = true;
            }
            if (Meet(p, q, platforms, nearGround, out var hit))
            {
                hit.seconds = (s + STEPS_PER_RAY * hit.seconds) * STEP;
                return hit;
            }
            if (q.Y < deathY)
                return new Touchdown { kind = TouchdownKind.OffLevel, point = q, normal = Vector3.UnitY, seconds = seconds };
            p = q;
        }
        return new Touchdown { kind = TouchdownKind.None, point = p, seconds = MAX_SECONDS };
        }
        finally
        {
            if (batched) batch.Dispose();
        }
    }

    /// <summary>
    /// The first thing the ball meets between two of its centre's points; <see cref="Touchdown.seconds"/>
    /// holds the share of the stretch travelled.
    /// </summary>
    static bool Meet(Vector3 from, Vector3 to, IReadOnlyList<PlatformSpan> platforms, bool nearGround, out Touchdown touchdown)
    {
        touchdown = default;
        var d = to - from;
        float length = d.Length();
        if (length < 1e-5f) return false;
        float best = 1f;
        bool found = false;
        var grow = new Vector3(RADIUS);
        float zLo = MathF.Min(from.Z, to.Z) - RADIUS, zHi = MathF.Max(from.Z, to.Z) + RADIUS;
        for (int i = 0; i < platforms.Count; i++)
        {
            var box = platforms[i];
            // sorted along the course: none further on can be met on this stretch
            if (box.Min.Z > zHi) break;
            if (box.Max.Z < zLo) continue;
            if (!Enters(box.Min - grow, box.Max + grow, from, d, out float t, out int face))
            {
                // touching it already (the contact comes with the next step): on its top if the centre is over it
                if (face != 0 || !Inside(box.Min - grow, box.Max + grow, from)) continue;
                t = 0f;
                face = from.Y >= box.Max.Y ? 1 : (d.Z >= 0f ? -2 : 2);
            }
            if (t >= best) continue;
            best = t;
            found = true;
            var centre = from + d * t;
            // where the ball touches: below its centre on a top, at its front on a side
            var normal = face switch { 1 => Vector3.UnitY, -1 => -Vector3.UnitY, 2 => Vector3.UnitZ, -2 => -Vector3.UnitZ, 3 => Vector3.UnitX, _ => -Vector3.UnitX };
            // a top counts only with the centre over the top itself, not over the rim the ball reaches past it
            bool top = face == 1 && centre.X >= box.Min.X && centre.X <= box.Max.X && centre.Z >= box.Min.Z && centre.Z <= box.Max.Z;
            touchdown = new Touchdown
            {
                kind = box.Kind == TouchdownKind.Springboard ? TouchdownKind.Springboard : top ? box.Kind : TouchdownKind.PlatformSide,
                point = centre - normal * RADIUS,
                normal = normal,
                seconds = t,
                collider = box.Collider,
            };
        }
        var dir = d / length;
        if (nearGround && CastGround(from - new Vector3(0f, FEET_OFFSET, 0f), dir, length * best, out var hit))
        {
            touchdown = new Touchdown { kind = TouchdownKind.Ground, point = hit.Point, normal = hit.Normal, seconds = hit.Distance / length, collider = hit.Collider };
            found = true;
        }
        return found;
    }

    /// <summary>
    /// Whether the segment from <paramref name="o"/> along <paramref name="d"/> (t in 0..1) enters the box
    /// from outside, when, and through which face (±1 y, ±2 z, ±3 x; the sign is the face's side).
    /// </summary>
    static bool Inside(Vector3 min, Vector3 max, Vector3 o) =>
        o.X > min.X && o.X < max.X && o.Y > min.Y && o.Y < max.Y && o.Z > min.Z && o.Z < max.Z;

    static bool Enters(Vector3 min, Vector3 max, Vector3 o, Vector3 d, out float t, out int face)
    {
        t = 0f;
        face = 0;
        if (Inside(min, max, o)) return false;
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-7f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float a = (lo - oa) / da, b = (hi - oa) / da;
            int entry = da > 0f ? -1 : 1; // entering through the low face when moving up the axis
            if (a > b) (a, b) = (b, a);
            if (a > t0)
            {
                t0 = a;
                face = entry * (axis == 0 ? 3 : axis == 1 ? 1 : 2);
            }
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        t = t0;
        return face != 0;
    }

    /// <summary>The first ground along the ray; anything else solid (target parts, scenery) lets it through.</summary>
    static bool CastGround(Vector3 origin, Vector3 dir, float length, out RaycastHit hit)
    {
        float travelled = 0f;
        for (int pass = 0; pass < MAX_PASS_THROUGH && travelled < length; pass++)
        {
            if (!Physics.Raycast(origin + dir * travelled, dir, out hit, length - travelled)) return false;
            var owner = hit.RigidBody?.SceneObject ?? hit.Collider.SceneObject;
            if (owner.Tag == TAG_GROUND)
            {
                hit = new RaycastHit(hit.Collider, hit.Point, hit.Normal, travelled + hit.Distance);
                return true;
            }
            travelled += hit.Distance + 0.05f;
        }
        hit = default;
        return false;
    }
}

/// <summary>
/// Shows, while the character is in the air, where it would come down if the finger were lifted now:
/// a ring on the surface it would meet, coloured by what that is, and a dotted line of the fall. The
/// HUD reads <see cref="Cue"/> to say "SHORT" or "OVER" when the fall misses the next platform, and
/// (in the first tutorials) "LET GO" when letting go now lands on the finish.
/// </summary>
public class LandingGuide : Behaviour
{
    public const string SHORT_TEXT = "SHORT";
    public const string OVER_TEXT = "OVER";
    public const string LET_GO_TEXT = "LET GO";
    /// <summary>Levels that teach the landing (the first two tutorials) ask the player to let go.</summary>
    static readonly int[] LetGoLevelIds = [100, 101];

    const int DOTS = 12;
    /// <summary>Dots closer to the character than this (in seconds of the fall) would sit on it.</summary>
    const float DOT_FROM_SECONDS = 0.18f;
    /// <summary>How big the ring and the dots are on screen, in pixels at 960 pixels of height.</summary>
    const float RING_PIXELS = 58f;
    const float DOT_PIXELS = 9f;
    const float MIN_RING = 1.6f;
    const float LIFT = 0.06f;

    public static readonly Color GoodColor = new(0.42f, 0.95f, 0.46f);
    public static readonly Color FinishColor = new(1f, 0.82f, 0.2f);
    public static readonly Color SpringColor = new(0.35f, 0.85f, 1f);
    public static readonly Color LossColor = new(1f, 0.33f, 0.28f);

    Player player = null!;
    SceneObject? ring;
    Material? ringMaterial, dotMaterial;
    readonly SceneObject[] dots = new SceneObject[DOTS];
    readonly Vector3[] path = new Vector3[(int)(FallPreview.MAX_SECONDS / FallPreview.STEP) / 4 + 1];
    Color shownColor;
    readonly LevelPlatforms platforms = new();
    int leftPlatform = -1;

    /// <summary>The fall predicted this frame (kind None when no guide is shown).</summary>
    public Touchdown Prediction { get; private set; }
    /// <summary>Whether the ring is drawn this frame.</summary>
    public bool Shown { get; private set; }
    /// <summary>The word the HUD shows beside the ring, or null.</summary>
    public string? Cue { get; private set; }
    /// <summary>The colour of the ring (and of the HUD's word).</summary>
    public Color CueColor => shownColor;
    /// <summary>Whether the HUD asks the player to let go now.</summary>
    public bool LetGo { get; private set; }
    /// <summary>The ring object, for tests and screenshots.</summary>
    public SceneObject? Ring => ring;
    /// <summary>The platform the flight is heading for (the next one past the one left), if any.</summary>
    public PlatformSpan? NextPlatform { get; private set; }

    protected override void Awake() => player = GetComponent<Player>()!;

    // Made before the flight, so the first show in the air allocates nothing.
    protected override void Start()
    {
        EnsureObjects();
        Shown = true;
        Hide();
    }

    protected override void LateUpdate() => Recompute();

    internal void Recompute()
    {
        var c = player.IsAlive() && player.visual.IsAlive() ? player.visual.character : null;
        var level = StaticHelper.levelController.IsAlive() ? StaticHelper.levelController.currentLevel : null;
        if (c is null || !c.IsAlive() || !c.playing || level is null || !level.IsAlive()
            || c.state is not (Character.State.IN_AIR or Character.State.GLIDING))
        {
            if (level is not null && level.IsAlive() && c is not null && c.IsAlive() && c.state == Character.State.GROUNDED)
            {
                platforms.Refresh(level);
                leftPlatform = platforms.Under(c.Transform.Position);
            }
            NextPlatform = null;
            Hide();
            return;
        }
        platforms.Refresh(level);

        var values = StaticHelper.debugUI.IsAlive() ? StaticHelper.debugUI.values : DebugUI.Values.Defaults;
        var position = c.Transform.Position;
        float deathY = DeathY(level, position);
        int next = platforms.Next(position.Z, leftPlatform);
        NextPlatform = next >= 0 ? platforms.Spans[next] : null;
        Touchdown touchdown;
        int pathStart = 0;
        if (c.state == Character.State.IN_AIR && FollowsKeptFall(position, c.movementVector, values, out int stepsSince))
        {
            // falling with the glider closed, the flight runs down the fall already traced: its end stands
            touchdown = kept;
            pathStart = Math.Min(keptPathCount, stepsSince / FallPreview.STEPS_PER_RAY);
        }
        else
        {
            int glideSteps = c.state == Character.State.GLIDING ? Time.FixedStepsNextFrame : 0;
            touchdown = FallPreview.Predict(position, c.movementVector, glideSteps, c.SpeedBoostTimer, values, deathY, platforms.Spans, path,
                out keptPathCount, platforms.GroundTop);
            kept = touchdown;
            keepFalling = c.state == Character.State.IN_AIR;
            shadowPosition = position;
            shadowVelocity = c.movementVector;
            shadowTime = Time.FixedTime;
            keptSince = Time.FrameCount;
        }
        int pathCount = keptPathCount - pathStart;
        Prediction = touchdown;
        if (touchdown.kind == TouchdownKind.None)
        {
            Hide();
            return;
        }
        EnsureObjects();
        var color = touchdown.kind switch
        {
            TouchdownKind.Landing => GoodColor,
            TouchdownKind.Finish => FinishColor,
            TouchdownKind.Springboard => SpringColor,
            _ => LossColor,
        };
        if (!color.Equals(shownColor) || ringMaterial!.color.a == 0f)
        {
            shownColor = color;
            ringMaterial!.color = color;
            dotMaterial!.color = Theme.WithAlpha(Color.Lerp(color, Color.White, 0.45f), 0.9f);
        }
        Place(touchdown, path.AsSpan(pathStart, pathCount));
        Cue = touchdown.IsLoss ? MissWord(position.Z, touchdown.point.Z) : null;
        LetGo = c.state == Character.State.GLIDING && touchdown.kind == TouchdownKind.Finish && Array.IndexOf(LetGoLevelIds, level.id) >= 0;
        Shown = true;
    }

    Level? lowestOf;
    float lowest;

    // The last fall traced from a flight with the glider closed: while the character keeps to it (the
    // same steps, nothing hit on the way) its end is where it was, and it is not traced again.
    Touchdown kept;
    int keptPathCount;
    bool keepFalling;
    Vector3 shadowPosition, shadowVelocity;
    float shadowTime;
    int keptSince;
    /// <summary>A kept fall is traced again at least this often, for anything that moved into it.</summary>
    const int RETRACE_FRAMES = 20;

    bool FollowsKeptFall(Vector3 position, Vector3 velocity, in DebugUI.Values values, out int stepsSince)
    {
        stepsSince = 0;
        if (!keepFalling || Time.FrameCount - keptSince >= RETRACE_FRAMES) return false;
        stepsSince = (int)MathF.Round((Time.FixedTime - shadowTime) / FallPreview.STEP);
        if (stepsSince < 0) return false;
        // the shadow runs the same steps as the flight; any difference means something acted on it
        var p = shadowPosition;
        var v = shadowVelocity;
        for (int i = 0; i < stepsSince; i++)
        {
            Character.IntegratePhysics(ref v, false, FallPreview.STEP, 2f, values);
            p += v * FallPreview.STEP;
        }
        return Vector3.DistanceSquared(p, position) < 1e-4f && Vector3.DistanceSquared(v, velocity) < 1e-3f;
    }

    // The character dies 50 below the level's lowest entity (a generated level says where itself); the
    // lowest entity of a premade level is found once, not every frame.
    float DeathY(Level level, Vector3 position)
    {
        if (level is LevelGenerator generator) return generator.GetDeathY(position) - 50f;
        if (!ReferenceEquals(level, lowestOf))
        {
            lowestOf = level;
            lowest = level.GetLowestY();
        }
        return lowest - 50f;
    }

    void Place(in Touchdown touchdown, ReadOnlySpan<Vector3> points)
    {
        int count = points.Length;
        var cam = Camera.Main;
        float pixelsToWorld(Vector3 at)
        {
            if (cam is null) return 0.05f;
            float dist = MathF.Max(1f, Vector3.Distance(cam.Transform.Position, at));
            return 2f * dist * MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f) / 960f;
        }

        var rt = ring!.Transform;
        var normal = touchdown.kind == TouchdownKind.OffLevel ? Vector3.UnitY : touchdown.normal;
        rt.Position = touchdown.point + normal * LIFT;
        // Flat on the surface it would vanish when the eye is level with it (the approach to a platform
        // at the pilot's height): it leans towards the camera by half the way.
        var facing = normal;
        if (cam is not null)
        {
            var toCam = cam.Transform.Position - touchdown.point;
            if (toCam.LengthSquared() > 1e-4f) facing = Vector3.Normalize(normal + Vector3.Normalize(toCam));
        }
        rt.Rotation = FromUp(facing);
        float size = MathF.Max(MIN_RING, RING_PIXELS * pixelsToWorld(touchdown.point));
        rt.LocalScale = new Vector3(size, 1f, size);
        // leaning, its near half would dip into the surface: it stands on its lower edge instead
        float lean = MathF.Sqrt(MathF.Max(0f, 1f - Vector3.Dot(facing, normal) * Vector3.Dot(facing, normal)));
        rt.Position = touchdown.point + normal * (LIFT + 0.5f * size * lean);

        // dots evenly along the fall, from a little past the character to the ring
        int first = (int)MathF.Ceiling(DOT_FROM_SECONDS / (FallPreview.STEP * 4));
        int usable = Math.Max(0, count - 1 - first);
        var camPos = cam?.Transform.Position ?? Vector3.Zero;
        for (int i = 0; i < DOTS; i++)
        {
            var dot = dots[i];
            bool on = usable > 0 && i < usable;
            if (!on)
            {
                dot.Transform.LocalScale = Vector3.Zero;
                continue;
            }
            int n = Math.Min(DOTS, usable);
            float t = (i + 1f) / (n + 1f);
            var at = points[first + (int)(t * usable)];
            var dt = dot.Transform;
            dt.Position = at;
            var toCam = camPos - at;
            dt.Rotation = toCam.LengthSquared() > 1e-6f ? FromUp(Vector3.Normalize(toCam)) : Quaternion.Identity;
            float s = DOT_PIXELS * pixelsToWorld(at);
            dt.LocalScale = new Vector3(s, 1f, s);
        }
    }

    /// <summary>"SHORT" when the fall ends before the next platform, "OVER" when it has passed over one.</summary>
    string MissWord(float fromZ, float landZ)
    {
        var spans = platforms.Spans;
        for (int i = 0; i < spans.Count; i++)
        {
            // a platform passed on the way down, not the one just left: the flight carried over it
            if (i != leftPlatform && spans[i].MaxZ < landZ && spans[i].MaxZ > fromZ - 2f) return OVER_TEXT;
        }
        return SHORT_TEXT;
    }

    void Hide()
    {
        Prediction = default;
        Cue = null;
        LetGo = false;
        if (!Shown) return;
        Shown = false;
        // hidden by scale, not by deactivation, so the render lists are not touched mid-flight
        if (ring.IsAlive()) ring!.Transform.LocalScale = Vector3.Zero;
        foreach (var d in dots)
            if (d.IsAlive()) d.Transform.LocalScale = Vector3.Zero;
    }

    void EnsureObjects()
    {
        if (ring.IsAlive()) return;
        ring = new SceneObject("LandingGuideRing");
        var r = ring.AddComponent<MeshRenderer>();
        r.mesh = RingMesh;
        ringMaterial = new Material(GoodColor, Material.Unlit, "LandingGuideRing");
        r.material = ringMaterial;
        dotMaterial = new Material(Color.White, Material.Unlit, "LandingGuideDot");
        for (int i = 0; i < DOTS; i++)
        {
            var d = new SceneObject("LandingGuideDot");
            var dr = d.AddComponent<MeshRenderer>();
            dr.mesh = DotMesh;
            dr.material = dotMaterial;
            d.Transform.LocalScale = Vector3.Zero;
            dots[i] = d;
        }
    }

    protected override void OnDestroy()
    {
        if (ring.IsAlive()) SceneObject.Destroy(ring!);
        foreach (var d in dots)
            if (d.IsAlive()) SceneObject.Destroy(d);
    }

    internal static Quaternion FromUp(Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        float d = Vector3.Dot(Vector3.UnitY, n);
        if (d > 0.9999f) return Quaternion.Identity;
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    static Mesh? _ring, _dot;

    /// <summary>A flat band of outer diameter 1 with a dot in its middle, facing up.</summary>
    static Mesh RingMesh => _ring ??= BuildRing(40, 0.34f, 0.5f, 0.09f);

    /// <summary>A flat disc of diameter 1 facing up.</summary>
    static Mesh DotMesh => _dot ??= BuildRing(12, 0f, 0.5f, 0f);

    static Mesh BuildRing(int segments, float inner, float outer, float core)
    {
        var v = new List<Vector3>();
        var idx = new List<int>();
        void Band(float r0, float r1)
        {
            int start = v.Count;
            for (int i = 0; i < segments; i++)
            {
                float a = i * MathF.Tau / segments;
                var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                v.Add(dir * r0);
                v.Add(dir * r1);
            }
            for (int i = 0; i < segments; i++)
            {
                int a0 = start + i * 2, a1 = a0 + 1, b0 = start + (i + 1) % segments * 2, b1 = b0 + 1;
                Face(a0, a1, b1);
                if (r0 > 0f) Face(a0, b1, b0);
            }
        }
        void Face(int a, int b, int c)
        {
            // wound to face up (the renderer's front faces wind clockwise on screen)
            if (Mesh.FaceNormal(v[a], v[b], v[c]).Y > 0f) { idx.Add(a); idx.Add(b); idx.Add(c); }
            else { idx.Add(a); idx.Add(c); idx.Add(b); }
        }
        Band(inner, outer);
        if (core > 0f) Band(0f, core);
        var normals = new Vector3[v.Count];
        Array.Fill(normals, Vector3.UnitY);
        return Mesh.FromVertices(v.ToArray(), idx.ToArray(), normals, name: "LandingGuideRing");
    }
}
