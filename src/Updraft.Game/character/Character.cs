using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The player's character: keeps its own velocity and integrates it with the flight model each physics
/// step (gravity, glide pitch-up, dive boost, speed boost, drag) instead of leaving the motion to the
/// rigid body, which only carries it and reports contacts. Contacts with tagged level objects drive the
/// state machine; input arrives through <see cref="OnInputDown"/> and <see cref="OnInputUp"/>.
/// </summary>
public class Character : Behaviour
{
    public enum State
    {
        GROUNDED = 0,
        IN_AIR = 1,
        GLIDING = 2,
        FINISHED = 3,
        DEAD = 4,
    }

    public enum MovementState
    {
        DEFAULT = 0,
        /// <summary>Thrown off a springboard, until the vertical velocity turns negative.</summary>
        BOUNCING = 1,
        /// <summary>Rising after a launch, until the fall begins or gliding starts.</summary>
        JUMPING = 2,
    }

    /// <summary>Why a flight ended as <see cref="State.DEAD"/>; <see cref="NONE"/> while it has not.</summary>
    public enum FailReason
    {
        NONE = 0,
        /// <summary>Came down on the ground before the next platform or the finish.</summary>
        TOO_SHORT = 1,
        /// <summary>Came down on the ground past the next platform or the finish.</summary>
        OVERSHOT = 2,
        /// <summary>Came down on the ground under a platform, or where none lies ahead.</summary>
        HIT_GROUND = 3,
        /// <summary>Fell out of the level.</summary>
        FELL_OFF = 4,
        /// <summary>Flew into a side or the underside of a platform, the finish or the start.</summary>
        HIT_PLATFORM = 5,
    }

    const string TAG_LANDING = "Landing";
    const string TAG_BOUNCER = "Bouncer";
    const string TAG_FINISH = "Finish";
    const string TAG_OBJECTIVE = "Objective";
    const string TAG_GROUND = "Ground";

    /// <summary>9.81 × 5, in single precision.</summary>
    public static readonly Vector3 gravity = new(0f, -9.81f * 5f, 0f);
    /// <summary>Forward and 5.71° below the horizontal: the direction in which a glide turns fastest.</summary>
    public static readonly Vector3 rotationFastestAngle = Vector3.Normalize(new Vector3(0f, -0.1f, 1f));
    public static float dragConstant = 0.065f;
    /// <summary>Full strength of the dive boost.</summary>
    public const float gliderSpeedBoost = 100f;
    /// <summary>Degrees per second.</summary>
    public static float baseRotationSpeed = 125f;
    /// <summary>Forward push at the start of the boost window, in units/s².</summary>
    static readonly float speedBoost = 200f;
    /// <summary>Enables the springboard trajectory preview.</summary>
    public static bool FIXED_PHYSICS = true;

    /// <summary>Label of the dive boost in the developer value graph.</summary>
    public const string GLIDER_BOOST_LABEL = "glider boost";

    /// <summary>The body that is moved and receives contacts; the object's own body when unset.</summary>
    public RigidBody? body;
    /// <summary>Flight velocity in world units per second.</summary>
    public Vector3 movementVector;
    public State state = State.IN_AIR;
    public MovementState movementState = MovementState.DEFAULT;
    /// <summary>Latched by the first landing; input is ignored until then.</summary>
    public bool playing;
    public bool inputDown;

    /// <summary>Why the flight ended as dead (set before the death is announced).</summary>
    public FailReason failReason;

    // A platform contact is a landing only from above: the normal within 60° of straight up, the feet no lower
    // than this under the top where the step began, and the centre over the top (a lip touched from beside it
    // would leave the character standing on nothing).
    const float LANDING_NORMAL_MIN_Y = 0.5f;
    const float LANDING_FEET_SLACK = 0.25f;
    const float LANDING_FOOTPRINT_SLACK = 0.1f;

    /// <summary>
    /// Where the body was when the step before the current one began. An overlap made by a step's move is
    /// found by the next step, so that is where a contact reported now started from.
    /// </summary>
    Vector3 earlierStepFrom, stepFrom;
    bool stepped;
    float leftZ = float.NegativeInfinity;

    /// <summary>The far edge (world z) of the platform the character last landed on: the flight's point of departure.</summary>
    public float LeftZ => leftZ;

    /// <summary>x: forward launch speed (world z); y: upward launch speed.</summary>
    readonly Vector2 launchVelocity = new(3.25f, 35f);
    /// <summary>Seconds since the last speed-boost restart.</summary>
    float speedBoostTimer;
    float speedBoostInterval = 2.5f;

    internal float SpeedBoostTimer => speedBoostTimer;

    /// <summary>Raised by every accepted state change, after the state was assigned.</summary>
    public event Action<State, State>? OnStateChanged;
    /// <summary>Raised when the movement state changes, before it is assigned.</summary>
    public event Action<MovementState, MovementState>? OnMovementChanged;
    public event Action? OnDie;
    public event Action? OnComplete;
    public event Action<SceneObject>? OnCollisionLanding;
    public event Action<SceneObject>? OnCollisionBouncer;
    public event Action<SceneObject>? OnCollisionFinish;
    public event Action<SceneObject>? OnCollisionObjective;
    public event Action<SceneObject>? OnCollisionGround;
    /// <summary>A platform, the finish or the start was touched from the side or below: a crash.</summary>
    public event Action<SceneObject>? OnCollisionSide;

    protected override void Awake()
    {
        if (!body.IsAlive()) body = GetComponent<RigidBody>();
        if (body is not null)
        {
            // The body only carries the flight: it must collide with static geometry (a dynamic body),
            // take no engine gravity while flying and never tumble. A step moves it a unit or more, further
            // than a target part is thick: its contacts are swept along the step, whatever the template says.
            body.isKinematic = false;
            body.useGravity = false;
            body.constraints |= RigidbodyConstraints.FreezeRotation;
            if (body.collisionDetectionMode == CollisionDetectionMode.Discrete) body.collisionDetectionMode = CollisionDetectionMode.Continuous;
        }
    }

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        if (state != State.GROUNDED)
        {
            float boostProgress = speedBoostTimer / speedBoostInterval;
            IntegratePhysics(ref movementVector, state == State.GLIDING, dt, boostProgress);
            speedBoostTimer += dt;
        }
        if (body is not null)
        {
            earlierStepFrom = stepped ? stepFrom : body.Position;
            stepFrom = body.Position;
            stepped = true;
            body.Velocity = Vector3.Zero;
            body.MovePosition(stepFrom + movementVector * dt);
        }
        if (movementVector.Y < 0f) SetMovementState(MovementState.DEFAULT);
        CheckDeath();
    }

    void CheckDeath()
    {
        var controller = StaticHelper.levelController;
        if (!controller.IsAlive()) return;
        var level = controller.currentLevel;
        if (!level.IsAlive()) return;
        var position = Transform.Position;
        var generator = level!.GetComponent<LevelGenerator>();
        float deathY = generator is not null ? generator.GetDeathY(position) : level.GetLowestY();
        if (position.Y < deathY - 50f) Die(FailReason.FELL_OFF);
    }

    // ---- flight model ----

    /// <summary>
    /// Advances a velocity by one step of the flight model with the registry's tuning values.
    /// boostProgress is the share of the speed-boost window already used (0 at its start, 1 at its end).
    /// </summary>
    public static void IntegratePhysics(ref Vector3 movement, bool gliding, float deltaTime, float boostProgress) =>
        Integrate(ref movement, gliding, deltaTime, boostProgress, CurrentValues(), report: true);

    /// <summary>
    /// The same step with explicit tuning values and no side effects, for previews and planners that
    /// run the model ahead of the flight.
    /// </summary>
    public static void IntegratePhysics(ref Vector3 movement, bool gliding, float deltaTime, float boostProgress, DebugUI.Values values) =>
        Integrate(ref movement, gliding, deltaTime, boostProgress, values, report: false);

    static void Integrate(ref Vector3 movement, bool gliding, float deltaTime, float boostProgress, in DebugUI.Values values, bool report)
    {
        movement += GetGravity(deltaTime, values);
        if (gliding)
        {
            float w = GetRotationSpeed(movement, values);
            float alpha = w * deltaTime;
            // Pitch up: rotate by -alpha about the world x axis.
            var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -alpha * Mathf.Deg2Rad);
            movement = Vector3.Transform(movement, pitch);
            movement += GetGlidingBoostForce(movement, values, report) * deltaTime;
            if (boostProgress >= 0f && boostProgress <= 1f)
                movement.Z += (1f - boostProgress) * speedBoost * deltaTime;
        }
        movement -= GetDragForce(movement, gliding, values) * deltaTime;
    }

    /// <summary>The registry's tuning values; the defaults when the scene has no debug panel.</summary>
    static DebugUI.Values CurrentValues()
    {
        var panel = StaticHelper.debugUI;
        return panel.IsAlive() ? panel.values : DebugUI.Values.Defaults;
    }

    static Vector3 GetGravity(float deltaTime, in DebugUI.Values values) => gravity * values.gravityMultiplier * deltaTime;

    /// <summary>Pitch-up rate in degrees per second: fastest along <see cref="rotationFastestAngle"/>.</summary>
    static float GetRotationSpeed(Vector3 movement, in DebugUI.Values values)
    {
        if (values.rotationMode != 0) return baseRotationSpeed * values.rotationSpeedMultiplier;
        float d = Vector3.Dot(Unit(movement), rotationFastestAngle);
        return d.Map01(0.5f, 1f) * baseRotationSpeed * values.rotationSpeedMultiplier;
    }

    /// <summary>Acceleration along the flight direction that grows with the descent speed.</summary>
    static Vector3 GetGlidingBoostForce(Vector3 movement, in DebugUI.Values values, bool report)
    {
        float s = Mathf.Clamp01(movement.Y.Map(0f, -150f, 0f, 1f)) * gliderSpeedBoost * values.gliderBoostMultiplier;
        if (report) ValueGraph.Report(GLIDER_BOOST_LABEL, s);
        return s * Unit(movement);
    }

    /// <summary>Per-axis quadratic drag, weaker while gliding.</summary>
    static Vector3 GetDragForce(Vector3 movement, bool gliding, in DebugUI.Values values)
    {
        float f = gliding ? 0.475f : 1f;
        return f * dragConstant * values.dragMultiplier * movement * movement.Abs();
    }

    static Vector3 Unit(Vector3 v) => v.NormalizedOrZero();

    // ---- input ----

    public void OnInputDown()
    {
        inputDown = true;
        if (state == State.GROUNDED)
        {
            movementVector.Y = launchVelocity.Y;
            movementVector.Z = launchVelocity.X;
            SetState(State.IN_AIR);
            if (body is not null) body.useGravity = false;
            SetMovementState(MovementState.JUMPING);
        }
        else if (state == State.IN_AIR)
        {
            SetState(State.GLIDING);
            // Presses in quick succession keep the running boost window.
            if (speedBoostTimer >= 0.5f) speedBoostTimer = 0f;
        }
    }

    public void OnInputUp()
    {
        inputDown = false;
        if (state == State.GLIDING) SetState(State.IN_AIR);
    }

    /// <summary>
    /// A springboard throws the flying character off with this velocity; the movement state is
    /// <see cref="MovementState.BOUNCING"/> until it sinks again. Resting, finished or dead characters stay put.
    /// </summary>
    public void Bounce(Vector3 velocity)
    {
        if (state is not (State.IN_AIR or State.GLIDING)) return;
        movementVector = velocity;
        SetMovementState(MovementState.BOUNCING);
    }

    /// <summary>Ends the flight as dead (once).</summary>
    public void Die() => Die(FailReason.NONE);

    void Die(FailReason reason)
    {
        if (IsOver) return;
        failReason = reason;
        SetState(State.DEAD);
        OnDie?.Invoke();
    }

    bool IsOver => state is State.FINISHED or State.DEAD;

    /// <summary>Ends the flight as finished where it is (a level completed by score); no-op once over.</summary>
    public void FinishInFlight()
    {
        if (IsOver) return;
        SetState(State.FINISHED);
    }

    void SetState(State s)
    {
        if (IsOver) return;
        var previous = state;
        state = s;
        OnStateChanged?.Invoke(previous, s);
        if (state == State.GLIDING) SetMovementState(MovementState.DEFAULT);
    }

    void SetMovementState(MovementState ms)
    {
        if (ms == movementState) return;
        OnMovementChanged?.Invoke(movementState, ms);
        movementState = ms;
    }

    // ---- contacts ----

    // The tag is that of the other body's object; the handlers get the other collider's object.
    protected override void OnCollisionEnter(Collision collision)
    {
        var tag = collision.SceneObject.Tag;
        bool fromAbove = tag is not (TAG_LANDING or TAG_FINISH) || ComesDownOnTop(collision);
        RouteCollision(tag, collision.Collider.SceneObject, fromAbove, collision.Collider);
    }

    protected override void OnTriggerEnter(Collider other) => RouteTrigger(other.SceneObject);

    /// <summary>A contact that came down onto the top of the touched collider.</summary>
    internal void RouteCollision(string tag, SceneObject with) => RouteCollision(tag, with, true, with.GetComponent<Collider>());

    /// <summary>
    /// A contact with a tagged object. A platform, the finish or the start grounds or completes only when the
    /// character came down onto its top (<paramref name="fromAbove"/>); touched from the side or below it is a crash.
    /// </summary>
    internal void RouteCollision(string tag, SceneObject with, bool fromAbove, Collider? collider)
    {
        switch (tag)
        {
            case TAG_LANDING when fromAbove || IsOver: HitLanding(with, collider); break;
            case TAG_BOUNCER: OnCollisionBouncer?.Invoke(with); break;
            case TAG_FINISH when fromAbove || IsOver: HitFinish(with); break;
            case TAG_LANDING or TAG_FINISH: HitSide(with); break;
            case TAG_OBJECTIVE: OnCollisionObjective?.Invoke(with); break;
            case TAG_GROUND: HitGround(with); break;
        }
    }

    /// <summary>
    /// Whether a contact with a platform is a landing: the contact pushes the character up, its feet were
    /// not under the top when the step began, and it stands over the top now.
    /// </summary>
    bool ComesDownOnTop(in Collision contact)
    {
        if (contact.Normal.Y < LANDING_NORMAL_MIN_Y) return false;
        var now = Transform.Position;
        return LandsOnTop(stepped ? earlierStepFrom : now, now, FeetDepth(), contact.Collider.WorldBounds);
    }

    /// <summary>
    /// The shape of the landing rule, for anything that plans or predicts a flight: a step from
    /// <paramref name="from"/> to <paramref name="now"/> of a character whose feet are <paramref name="feetDepth"/>
    /// under its centre comes down on the top of <paramref name="platform"/> when the feet were not under the top
    /// as it began and the centre stands over the top at its end.
    /// </summary>
    public static bool LandsOnTop(Vector3 from, Vector3 now, float feetDepth, in Bounds platform)
    {
        if (from.Y - feetDepth < platform.Max.Y - LANDING_FEET_SLACK) return false;
        return now.X >= platform.Min.X - LANDING_FOOTPRINT_SLACK && now.X <= platform.Max.X + LANDING_FOOTPRINT_SLACK
            && now.Z >= platform.Min.Z - LANDING_FOOTPRINT_SLACK && now.Z <= platform.Max.Z + LANDING_FOOTPRINT_SLACK;
    }

    /// <summary>How far the character's solid shape reaches below its origin.</summary>
    float FeetDepth()
    {
        var components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider { isTrigger: false } own) return Transform.Position.Y - own.WorldBounds.Min.Y;
        return 0f;
    }

    internal void RouteTrigger(SceneObject other)
    {
        if (other.Tag == TAG_OBJECTIVE) OnCollisionObjective?.Invoke(other);
    }

    void HitLanding(SceneObject with, Collider? collider)
    {
        OnCollisionLanding?.Invoke(with);
        SetState(State.GROUNDED);
        movementVector = Vector3.Zero;
        if (body is not null) body.useGravity = true;
        playing = true;
        if (!IsOver) leftZ = collider is not null ? collider.WorldBounds.Max.Z : with.Transform.Position.Z;
    }

    void HitFinish(SceneObject with)
    {
        if (IsOver) return;
        OnCollisionFinish?.Invoke(with);
        SetState(State.FINISHED);
        StopAndSettle();
        OnComplete?.Invoke();
    }

    void HitGround(SceneObject with)
    {
        if (IsOver) return;
        OnCollisionGround?.Invoke(with);
        Die(GroundReason());
        StopAndSettle();
    }

    /// <summary>Flew into a platform's side or underside: the flight ends there and the body drops.</summary>
    void HitSide(SceneObject with)
    {
        if (IsOver) return;
        OnCollisionSide?.Invoke(with);
        Die(FailReason.HIT_PLATFORM);
        // The face pushes the body off and it falls beside it: held in place on x and z against a face it
        // would hang there (or, pressed into it, go wild).
        movementVector = Vector3.Zero;
        if (body is not null) body.useGravity = true;
    }

    /// <summary>Short of the next platform, past it, or plain ground, judged on the current level's course.</summary>
    FailReason GroundReason()
    {
        var controller = StaticHelper.levelController;
        var level = controller.IsAlive() ? controller.currentLevel : null;
        return level.IsAlive() ? level!.MissAt(Transform.Position, leftZ) : FailReason.HIT_GROUND;
    }

    // Only vertical motion stays free, so the body settles where it stopped.
    void StopAndSettle()
    {
        movementVector = Vector3.Zero;
        if (body is null) return;
        body.useGravity = true;
        body.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
    }
}
