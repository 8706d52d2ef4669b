using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Plays the gameplay scene for a player, through the same pointer presses a finger makes on the HUD.
/// It knows only what a player sees: where the character is and how fast it moves, and where the level's
/// platforms, springboards, targets, stars and ground are in the scene. It waits for the level to start
/// (the menu's start button launches the first time), then plans its flight with <see cref="FlightPlanner"/>,
/// replans as it flies, and taps to launch again from every platform it lands on.
/// With <see cref="held"/> it plays like a player who never lets go: tap to launch, then hold; with
/// <see cref="line"/> like a new player's rule of thumb: hold while the flight points below the line of
/// sight to the next platform. A level without a finish platform (an endless stage, won by score) is flown
/// at the targets instead: the flight path is steered onto the line of sight to the nearest standing target
/// part ahead. With a <see cref="timing"/> its presses come late and uneven, as a person's do.
/// </summary>
public sealed class Autopilot : Behaviour
{
    /// <summary>Hold from every launch to the end instead of planning.</summary>
    public bool held;
    /// <summary>Fly by the line rule instead of planning.</summary>
    public bool line;
    /// <summary>A person's delay and unevenness between each decision and the screen; none: presses land when decided.</summary>
    public PilotTiming? timing;
    /// <summary>
    /// A character to fly directly, pressing on it instead of on the HUD (scenes without one); it also makes
    /// the first launch. Empty: the gameplay scene's player, once the level has started.
    /// </summary>
    public Character? character;
    /// <summary>Seconds of game time between plans while flying.</summary>
    public float replanInterval = 0.2f;
    /// <summary>Seconds on a platform before the next launch.</summary>
    public float waitOnPlatform = 0.4f;
    public int seed = 1;

    /// <summary>Launches made by this pilot (the menu's first one not counted) and plans made.</summary>
    public int launches, plans;
    /// <summary>Log every plan (for looking into a level the pilot cannot finish).</summary>
    public bool trace;

    FlightPlanner? planner;
    bool down;
    float sincePlan;
    float planAge;
    float groundedFor;
    float boostTimer = 0.35f;
    float leftZ = float.NegativeInfinity;
    bool wasGrounded = true;
    bool wasPlanned;
    bool counted;
    bool chaseTargets;
    float sinceLaunch;
    /// <summary>Game time flown by this pilot, the clock of its <see cref="timing"/>.</summary>
    double clock;
    /// <summary>Seconds on a platform before this launch's tap: the wait and a reaction.</summary>
    float tapAfter = -1f;
    List<FlightBox>? platforms;
    float sinceLooked;
    /// <summary>Seconds after a launch before the first glide press.</summary>
    const float FIRST_PRESS = 0.4f;

    /// <summary>The planner in use; its <see cref="FlightPlanner.best"/> is the flight it expects.</summary>
    public FlightPlanner Planner => planner ??= new FlightPlanner(seed);

    /// <summary>Puts one of the pilots into the scene: the autopilot, the same planning with a person's timing, the line rule with it, or a held flight.</summary>
    public static Autopilot Add(PilotKind kind, int seed = 1)
    {
        var pilot = new SceneObject(kind + "Pilot").AddComponent<Autopilot>();
        pilot.seed = seed;
        pilot.held = kind == PilotKind.Held;
        pilot.line = kind == PilotKind.Line;
        if (kind is PilotKind.HumanTimed or PilotKind.Line)
            pilot.timing = new PilotTiming(PilotTiming.HUMAN_DELAY, PilotTiming.HUMAN_NOISE, seed * 7919 + 13);
        return pilot;
    }

    static Character? CurrentCharacter()
    {
        var player = StaticHelper.player;
        return player.IsAlive() ? player.visual?.character : null;
    }

    /// <summary>Time (stopwatch ticks) and bytes the autopilot itself has taken, so a benchmark can leave them out.</summary>
    public long spentTicks, spentBytes;

    protected override void Update()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        Fly();
        spentTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        spentBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
    }

    void Fly()
    {
        clock += Time.DeltaTime;
        var c = character ?? CurrentCharacter();
        if (c is null || !c.playing) return;
        if (character is null && !StaticHelper.player.LevelStarted)
        {
            // the menu's tap makes the first launch: the start is the platform left
            if (line && c.state == Character.State.GROUNDED) leftZ = FarEdgeUnder(c.Transform.Position);
            return;
        }
        switch (c.state)
        {
            case Character.State.FINISHED:
            case Character.State.DEAD:
                LetGo();
                return;
            case Character.State.GROUNDED:
                OnGround(c);
                return;
        }
        if (wasGrounded)
        {
            // just launched: a new flight, planned from scratch
            wasGrounded = false;
            sinceLaunch = 0f;
            // The character's boost clock is its own; the first press comes late enough after the first
            // launch to restart it for certain, and from then on this count follows it.
            if (launches == 0 && !counted) boostTimer = 0f;
            counted = true;
            Planner.Reset();
            wasPlanned = false;
            sincePlan = float.MaxValue;
            chaseTargets = Scenes.FindActiveComponent<Finish>() is null;
        }
        boostTimer += Time.DeltaTime;
        sinceLaunch += Time.DeltaTime;
        bool hold = held || (chaseTargets ? Chase(c) : line ? FollowLine(c) : sinceLaunch >= FIRST_PRESS && Decide(c));
        if (timing is null) Press(hold, c);
        else
        {
            timing.Want(hold, clock);
            if (timing.TryDue(clock, out bool due)) Press(due, c);
        }
    }

    /// <summary>The finger comes off at once, and whatever was still on its way is dropped.</summary>
    void LetGo()
    {
        timing?.Clear();
        Press(false);
    }

    void OnGround(Character c)
    {
        LetGo();
        if (!wasGrounded)
        {
            wasGrounded = true;
            groundedFor = 0f;
        }
        if (tapAfter < 0f) tapAfter = waitOnPlatform + (timing?.Reaction() ?? 0f);
        groundedFor += Time.DeltaTime;
        if (groundedFor < tapAfter) return;
        groundedFor = 0f;
        tapAfter = -1f;
        leftZ = FarEdgeUnder(c.Transform.Position);
        launches++;
        // a tap: down now, up on the next frame (this branch runs again only after the wait)
        Press(true, c);
        down = false;
        if (character is not null) character.OnInputUp();
        else EngineRuntime.Current.Input.QueuePointer(PointerEventKind.Up, PressPoint());
    }

    /// <summary>
    /// The line rule of a new player: hold while the flight points below the line of sight to the middle
    /// of the next platform's top, let go while it points above it.
    /// </summary>
    bool FollowLine(Character c)
    {
        sinceLooked += Time.DeltaTime;
        // platforms may move: look again a few times a second
        if (platforms is null || sinceLooked >= 0.25f)
        {
            platforms = SeeLevel(out _).FindAll(b => b.kind is FlightObstacle.Landing or FlightObstacle.Finish);
            sinceLooked = 0f;
        }
        var p = c.Transform.Position;
        var v = c.movementVector;
        // past the last platform there is nothing to reach: let go
        if (!FlightPlanner.NextGoal(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(platforms), p.Z, leftZ, out var goal)) return false;
        float sight = MathF.Atan2(goal.max.Y + 1f - p.Y, (goal.min.Z + goal.max.Z) / 2f - p.Z);
        float path = MathF.Atan2(v.Y, MathF.Max(v.Z, 0.01f));
        return path < sight;
    }

    bool Decide(Character c)
    {
        sincePlan += Time.DeltaTime;
        planAge += Time.DeltaTime;
        if (sincePlan >= replanInterval)
        {
            var p = Planner;
            p.Advance((int)MathF.Round(planAge / FlightPlanner.STEP));
            p.values = StaticHelper.debugUI.IsAlive() ? StaticHelper.debugUI.values : DebugUI.Values.Defaults;
            p.SetWorld(SeeLevel(out float deathY), deathY);
            var from = new FlightPlanner.Flight
            {
                position = c.Transform.Position,
                velocity = c.movementVector,
                boostTimer = boostTimer,
                gliding = c.state == Character.State.GLIDING,
                leftZ = leftZ,
                releasedSteps = (int)MathF.Ceiling(MathF.Max(0f, FIRST_PRESS - sinceLaunch) / FlightPlanner.STEP),
            };
            p.Plan(from, wasPlanned ? (int)MathF.Round(planAge / FlightPlanner.STEP) : -1);
            wasPlanned = true;
            plans++;
            if (trace) Log.Info($"[AUTOPILOT] at {from.position.Z:0.0},{from.position.Y:0.0} v {from.velocity.Z:0.0},{from.velocity.Y:0.0} left {leftZ:0.0} -> {p.best.end} at z {p.best.endZ:0.0} score {p.best.score} in {p.best.steps * FlightPlanner.STEP:0.0}s");
            sincePlan = 0f;
            planAge = 0f;
        }
        var plan = Planner.plan;
        if (plan.Count == 0) return true;
        // an input reaches the character on the next frame: act for the step a frame ahead
        int step = (int)((planAge + Time.DeltaTime) / FlightPlanner.STEP);
        return plan[Math.Min(step, plan.Count - 1)];
    }

    /// <summary>Glide while the flight path points below the line of sight to the next standing target part ahead.</summary>
    static bool Chase(Character c)
    {
        var v = c.movementVector;
        // a springboard's throw is ridden out without pressing
        if (c.movementState == Character.MovementState.JUMPING && v.Y > 0f) return false;
        var p = c.Transform.Position;
        Vector3? aim = null;
        foreach (var part in Scenes.FindActiveComponents<ObjectivePart>())
        {
            if (part.IsDead) continue;
            var t = part.Transform.Position;
            if (t.Z < p.Z + 0.5f || (aim is { } a && t.Z >= a.Z)) continue;
            aim = t;
        }
        // nothing ahead: keep the height
        if (aim is not { } target) return v.Y < 0f;
        float sight = MathF.Atan2(target.Y - p.Y, target.Z - p.Z);
        float path = MathF.Atan2(v.Y, MathF.Max(v.Z, 0.01f));
        return path < sight;
    }

    /// <summary>The far edge of the platform the character stands on (its own z when none is found).</summary>
    public static float FarEdgeUnder(Vector3 at)
    {
        float edge = at.Z;
        foreach (var box in SeeLevel(out _))
        {
            if (box.kind != FlightObstacle.Landing) continue;
            if (at.Z < box.min.Z - 1f || at.Z > box.max.Z + 1f || at.Y < box.min.Y - 1f || at.Y > box.max.Y + 2f) continue;
            edge = MathF.Max(edge, box.max.Z);
        }
        return edge;
    }

    void Press(bool hold, Character? c = null)
    {
        if (hold == down) return;
        // the character's boost clock restarts on a press in the air after half a second up
        if (hold && c is { state: Character.State.IN_AIR } && boostTimer >= 0.5f) boostTimer = 0f;
        down = hold;
        if (character is not null)
        {
            if (hold) character.OnInputDown();
            else character.OnInputUp();
        }
        else EngineRuntime.Current.Input.QueuePointer(hold ? PointerEventKind.Down : PointerEventKind.Up, PressPoint());
    }

    // Where a thumb rests: low and to the side in the HUD's touch area, clear of its buttons and of the character.
    static Vector2 PressPoint() => new(Screen.Width * 0.18f, Screen.Height * 0.84f);

    /// <summary>The level as the scene shows it: every platform, springboard, target part, star and the ground.</summary>
    public static List<FlightBox> SeeLevel(out float deathY)
    {
        var list = new List<FlightBox>();
        float lowest = float.MaxValue;
        foreach (var e in Scenes.FindActiveComponents<LevelEntity>())
        {
            lowest = MathF.Min(lowest, e.Transform.Position.Y);
            switch (e)
            {
                case Finish: Add(list, e.SceneObject, FlightObstacle.Finish); break;
                case Bouncer b:
                    foreach (var box in Boxes(e.SceneObject)) list.Add(box with { kind = FlightObstacle.Springboard, launch = b.GetLaunchVelocity() });
                    break;
                default:
                    if (e.SceneObject.Tag == "Landing") Add(list, e.SceneObject, FlightObstacle.Landing);
                    break;
            }
        }
        foreach (var part in Scenes.FindActiveComponents<ObjectivePart>())
        {
            if (part.IsDead) continue;
            foreach (var box in Boxes(part.SceneObject)) list.Add(box with { kind = FlightObstacle.Target, value = part.value });
        }
        foreach (var star in Scenes.FindActiveComponents<Star>())
        {
            if (star.PickedUp) continue;
            int group = star.Transform.Parent?.SceneObject.GetHashCode() ?? star.GetHashCode();
            foreach (var box in Boxes(star.SceneObject)) list.Add(box with { kind = FlightObstacle.Star, value = star.rewardAmount, group = group });
        }
        foreach (var collider in Scenes.FindActiveComponents<Collider>())
        {
            if (collider.isTrigger || collider.SceneObject.Tag != "Ground") continue;
            var box = Bounds(collider);
            if (box is { } b) list.Add(b with { kind = FlightObstacle.Ground });
        }
        deathY = lowest == float.MaxValue ? float.NegativeInfinity : lowest - 50f;
        return list;
    }

    static void Add(List<FlightBox> list, SceneObject o, FlightObstacle kind)
    {
        foreach (var box in Boxes(o)) list.Add(box with { kind = kind });
    }

    static IEnumerable<FlightBox> Boxes(SceneObject o)
    {
        foreach (var collider in o.GetComponents<Collider>())
            if (Bounds(collider) is { } b) yield return b;
    }

    /// <summary>The world-space bounds of a box, sphere or mesh collider.</summary>
    internal static FlightBox? Bounds(Collider collider)
    {
        if (collider is not (BoxCollider or SphereCollider or MeshCollider)) return null;
        var box = collider.WorldBounds;
        return new FlightBox { min = box.Min, max = box.Max };
    }
}
