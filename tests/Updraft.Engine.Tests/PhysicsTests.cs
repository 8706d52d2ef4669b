/*
 * Checks the engine's physics by building small scenes in a headless host, stepping them at a
 * fixed 0.02 s and comparing the outcome with figures worked out from the geometry. A test opens
 * with NewHost, which loads an empty scene, then adds objects, often through StaticBox and
 * DynamicBox, and lets the host run. Results are read back as positions, velocities and ray
 * distances, or from ContactLog, which stores the contacts reported to its object. Several tests
 * cast a ray straight after a change, with no step between, and so demand that queries see it at
 * once.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// The step length handed to the host, used again in expected values, so changing it moves both
    /// sides together. Some ranges and step counts below were worked out for 0.02 and would need
    /// another look.
    /// </summary>
    const float Dt = 0.02f;

    /// <summary>Counts the contacts that began on its object.</summary>
    class ContactLog : Behaviour
    {
        public readonly List<Collision> collisions = new();
        public readonly List<Collider> triggers = new();
        protected internal override void OnCollisionEnter(Collision collision) => collisions.Add(collision);
        protected internal override void OnTriggerEnter(Collider other) => triggers.Add(other);
    }

    /// <summary>Moves its body the way the player's character does: zero velocity, then a move to position + v·Δt.</summary>
    class Mover : Behaviour
    {
        public Vector3 velocity;
        /// <summary>
        /// The move starts from the body's current position, not from a path kept here, so a body
        /// held by a wall asks again for the same short move. At velocity 10 that is 0.2 units a
        /// step.
        /// </summary>
        protected internal override void FixedUpdate()
        {
            var body = GetComponent<RigidBody>()!;
            body.Velocity = Vector3.Zero;
            body.MovePosition(body.Position + velocity * Time.DeltaTime);
        }
    }

    /// <summary>
    /// The scene "s" has an empty builder, so a test starts with no objects of its own. It is
    /// registered by name because a test can load it again to clear the world.
    /// </summary>
    static HeadlessHost NewHost(int seed = 1)
    {
        var host = HeadlessHost.ForTests(seed, Dt);
        host.Runtime.SceneManager.Register("s", _ => { });
        host.LoadScene("s");
        return host;
    }

    /// <summary>
    /// No rigid body is added, which is what makes the collider static. The position is the box's
    /// centre: a floor 1 high at y = -0.5 has its top at y = 0. The collider is returned, and its
    /// object is reached through SceneObject.
    /// </summary>
    static BoxCollider StaticBox(string name, Vector3 position, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>
    /// Without a size the box is a unit cube, so it rests on a floor with its top at y = 0 when its
    /// centre is at y = 0.5. Several of the ranges below rely on that.
    /// </summary>
    static RigidBody DynamicBox(string name, Vector3 position, Vector3? size = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().size = size ?? Vector3.One;
        return o.AddComponent<RigidBody>();
    }

    [Fact]
    public void DroppedBoxSettlesOnFloorWithOneCollisionBegan()
    {
        using var host = NewHost();
        var floor = StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var floorLog = floor.SceneObject.AddComponent<ContactLog>();
        var body = DynamicBox("box", new Vector3(0, 3, 0));
        var log = body.SceneObject.AddComponent<ContactLog>();

        host.RunSeconds(3f);

        // The resting height is half the box, 0.5. The range leaves 0.03 for sinking into the
        // floor and 0.01 for standing above it.
        Assert.InRange(body.Transform.Position.Y, 0.47f, 0.51f);
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving: {body.Velocity}");
        var hit = Assert.Single(log.collisions);
        Assert.Same(floor, hit.Collider);
        // The floor has no rigid body, so the box's contact names the collider alone, while the
        // floor's contact below names the box's body.
        Assert.Null(hit.RigidBody);
        Assert.Same(floor.SceneObject, hit.SceneObject);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.99f, $"normal toward the box: {hit.Normal}");
        var other = Assert.Single(floorLog.collisions);
        Assert.Same(body, other.RigidBody);
        // The normal points toward the object that receives the report, so the same contact gives
        // up for the box and down for the floor.
        Assert.True(Vector3.Dot(other.Normal, -Vector3.UnitY) > 0.99f);
        Assert.Empty(log.triggers);
    }

    [Fact]
    public void TriggerReportsEachEnteringBodyOnceWithoutBlockingIt()
    {
        using var host = NewHost();
        var zone = StaticBox("zone", new Vector3(0, 0, 0), new Vector3(10, 1, 10));
        zone.isTrigger = true;
        var zoneLog = zone.SceneObject.AddComponent<ContactLog>();
        // The two start at different heights, 3 and 4, so that a enters first. The list comparison
        // below checks order as well as content.
        var a = DynamicBox("a", new Vector3(-2, 3, 0));
        var b = DynamicBox("b", new Vector3(2, 4, 0));
        var aLog = a.SceneObject.AddComponent<ContactLog>();

        host.RunSeconds(2f);

        Assert.True(a.Position.Y < -3f && b.Position.Y < -3f, "bodies fall through the trigger");
        Assert.Equal(2, zoneLog.triggers.Count);
        Assert.Equal(new Collider[] { a.GetComponent<BoxCollider>()!, b.GetComponent<BoxCollider>()! }, zoneLog.triggers);
        Assert.Equal(new Collider[] { zone }, aLog.triggers);
        Assert.Empty(zoneLog.collisions);
        Assert.Empty(aLog.collisions);
    }

    [Fact]
    public void PulsingStaticTriggerSphereKeepsItsBodyAndReachesAtItsCurrentSize()
    {
        using var host = NewHost();
        var o = new SceneObject("star");
        var star = o.AddComponent<SphereCollider>();
        star.radius = 0.5f;
        star.isTrigger = true;
        var log = o.AddComponent<ContactLog>();
        // The probe's near side is at x = 2 - 0.1 = 1.9, well outside the star's radius of 0.5.
        // With gravity off it stays there, so nothing but the star's scale can bring the two
        // together.
        var probe = DynamicBox("probe", new Vector3(2f, 0, 0), new Vector3(0.2f, 0.2f, 0.2f));
        probe.useGravity = false;
        host.RunFrames(3);
        var body = star.StaticNative;
        Assert.NotNull(body);
        Assert.Empty(log.triggers);

        // a pickup's pulse: the scale changes every step, the simulated body stays the same one
        for (int i = 0; i < 20; i++)
        {
            // The last scale is 1.19, a radius of 0.595, still short of 1.9. The later scale of
            // 4.5 makes it 2.25, which is past the probe's near side.
            o.Transform.LocalScale = Vector3.One * (1f + 0.01f * i);
            host.Step();
        }
        Assert.Same(body, star.StaticNative);
        Assert.Empty(log.triggers);

        // grown to reach the probe, it reports the overlap at once
        o.Transform.LocalScale = Vector3.One * 4.5f;
        host.RunFrames(3);
        Assert.Same(body, star.StaticNative);
        Assert.Equal(new Collider[] { probe.GetComponent<BoxCollider>()! }, log.triggers);
    }

    public enum TurnedTrigger { CentredBall, OffCentreBall, LongBox }

    /// <summary>
    /// A static trigger turned a little every step (a spinning pickup) toward a resting probe, while sliding
    /// along x: it reports the probe exactly when its turned and moved shape reaches it, whether or not the
    /// simulation is given the turn (a centred ball is the same at any rotation; the others are not).
    /// </summary>
    [Theory]
    // a centred ball that only turns never reaches a probe beside it, and reaches it once slid there
    [InlineData(TurnedTrigger.CentredBall, 90f, 0f, 2f, 0f, null)]
    [InlineData(TurnedTrigger.CentredBall, 720f, 1.6f, 2f, 0f, 1.4f)]
    // an off-centre ball swings round to the probe on the other side; a long box swings its end to it
    [InlineData(TurnedTrigger.OffCentreBall, 180f, 0f, -1.5f, 0f, 0f)]
    [InlineData(TurnedTrigger.LongBox, 90f, 0f, 0f, 1.5f, 0f)]
    public void TurningTriggerReportsTheProbeWhereItsShapeReachesIt(TurnedTrigger kind, float turnDegrees, float slide,
        float probeX, float probeZ, float? reachesAtX)
    {
        using var host = NewHost();
        var o = new SceneObject("pickup");
        Collider trigger = kind switch
        {
            TurnedTrigger.LongBox => o.AddComponent<BoxCollider>(),
            _ => o.AddComponent<SphereCollider>(),
        };
        if (trigger is SphereCollider ball)
        {
            ball.radius = 0.5f;
            // Half a turn about y carries this centre from x = 1.5 to x = -1.5, right onto the
            // probe. The long box reaches 2 units from its centre, so a quarter turn lays it along
            // z, over a probe at z = 1.5.
            if (kind == TurnedTrigger.OffCentreBall) ball.center = new Vector3(1.5f, 0, 0);
        }
        else ((BoxCollider)trigger).size = new Vector3(4f, 0.2f, 0.2f);
        trigger.isTrigger = true;
        var log = o.AddComponent<ContactLog>();
        var probe = DynamicBox("probe", new Vector3(probeX, 0, probeZ), new Vector3(0.2f, 0.2f, 0.2f));
        probe.useGravity = false;
        // These frames bring both objects into the simulation before any turning, and the check
        // after them shows that the shapes do not overlap at the start.
        host.RunFrames(3);
        Assert.Empty(log.triggers);

        const int steps = 60;
        float? firstAt = null;
        for (int i = 1; i <= steps; i++)
        {
            // Angle and position are worked out from i rather than added up, so rounding does not
            // build up and the last step lands on the full turn and slide. For 720° a step is 12°;
            // for a slide of 1.6 it is about 0.027 units.
            o.Transform.LocalRotation = QuaternionEx.AngleAxis(turnDegrees * i / steps, Vector3.UnitY);
            o.Transform.LocalPosition = new Vector3(slide * i / steps, 0, 0);
            host.Step();
            // Keeps the x of the first step after which a contact is logged; later steps leave it
            // alone.
            if (firstAt is null && log.triggers.Count > 0) firstAt = o.Transform.Position.X;
        }

        if (reachesAtX is null)
        {
            Assert.Empty(log.triggers);
            return;
        }
        Assert.Equal(new Collider[] { probe.GetComponent<BoxCollider>()! }, log.triggers);
        // In the rows without a slide the trigger stays at x = 0, so the place of first contact
        // says nothing there. For the sliding ball the accepted range is 1.37 to about 1.457.
        if (slide != 0f)
            // the ball's edge (radius 0.5) meets the probe's (half size 0.1) at 2 - 0.6; one slide step of slack
            Assert.InRange(firstAt!.Value, reachesAtX.Value - 0.03f, reachesAtX.Value + slide / steps + 0.03f);
    }

    /// <summary>
    /// Each shape field changed on a collider that stands still takes effect at the next query: a ray along +z
    /// from the origin meets the collider standing at z = 5 where the changed field puts its surface.
    /// </summary>
    [Theory]
    [InlineData("box", "size", 3.5f)]
    [InlineData("box", "center", 3.5f)]
    [InlineData("ball", "radius", 3.5f)]
    [InlineData("ball", "center", 3.5f)]
    [InlineData("mesh", "points", 3.5f)]
    [InlineData("mesh", "center", 3.5f)]    // without points the mesh collider is its bounds box
    [InlineData("mesh", "triangles", 3.5f)] // from one far face to the hull of all points
    [InlineData("mesh", "convex", 3.5f)]
    public void A_changed_shape_field_takes_effect_at_the_next_query(string kind, string change, float expectedDistance)
    {
        // The rows share 3.5 because every change brings the near surface to z = 5 - 1.5. A half
        // size or radius of 1.5 does it directly; a centre moved by -1 does it with the half size
        // of 0.5 that the shape already has, as 5 - 1 - 0.5.
        using var host = NewHost();
        var o = new SceneObject(kind);
        o.Transform.Position = new Vector3(0, 0, 5);
        // Mesh.Box takes the full size, hence the doubling: Cube(1.5f) spans 3 units.
        static Vector3[] Cube(float half) => Mesh.Box(new Vector3(half * 2f)).Vertices.ToArray();
        // a cube of half size 1.5 with a face of three points far off the ray's line
        var withFarFace = Cube(1.5f).Concat(new[] { new Vector3(10, 10, 0), new Vector3(11, 10, 0), new Vector3(10, 11, 0) }).ToArray();
        // The triangle list names the last three points alone. While it is in use the cube's
        // points have no surface, and the ray passes between them.
        var farFace = new[] { withFarFace.Length - 3, withFarFace.Length - 2, withFarFace.Length - 1 };
        Collider c = kind switch
        {
            "box" => o.AddComponent<BoxCollider>(),
            "ball" => o.AddComponent<SphereCollider>(),
            _ => o.AddComponent<MeshCollider>(),
        };
        if (c is MeshCollider mesh)
        {
            if (change == "points") mesh.points = Cube(0.5f);
            if (change is "triangles" or "convex") (mesh.points, mesh.triangles) = (withFarFace, farFace);
        }
        // The old shape has to be in the simulation first. Changed before these frames, the field
        // would merely be read when the shape is first made, which is not what is tested.
        host.RunFrames(2);
        // A miss counts as infinity, so the triangles and convex rows, which start with nothing on
        // the ray's line, still differ from 3.5 in the last check.
        float before = Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var first, 20f) ? first.Distance : float.PositiveInfinity;

        // Matches on the collider's type and the field name together. A new data row without a
        // case here changes nothing, and then fails in the checks below.
        switch (c, change)
        {
            case (BoxCollider b, "size"): b.size = new Vector3(3f); break;
            case (BoxCollider b, "center"): b.center = new Vector3(0, 0, -1f); break;
            case (SphereCollider s, "radius"): s.radius = 1.5f; break;
            case (SphereCollider s, "center"): s.center = new Vector3(0, 0, -1f); break;
            case (MeshCollider m, "points"): m.points = Cube(1.5f); break;
            case (MeshCollider m, "center"): m.center = new Vector3(0, 0, -1f); break;
            case (MeshCollider m, "triangles"): m.triangles = null; break;
            case (MeshCollider m, "convex"): m.convex = true; break;
        }
        // No step comes between the change and this ray, so the query itself has to bring the
        // shape up to date.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var after, 20f), "the changed collider is met");
        Assert.Equal(expectedDistance, after.Distance, 2);
        Assert.NotEqual(before, after.Distance);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_swept_body_that_moves_further_in_a_step_than_a_box_is_thick_meets_it_from_every_phase_of_the_step(bool trigger)
    {
        // 4 units a step through a box 1.5 thick, past it by a sphere 1.1 across: a look at each step's end
        // alone sees nothing at most starting points
        const float Speed = 200f;
        // Moves the box by an eighth of a step each time, 0.5 units, from z = 20 to 23.5. The
        // sphere starts at 0 in every pass, so its step ends fall at eight different places
        // relative to the box.
        const int Phases = 8;
        for (int phase = 0; phase < Phases; phase++)
        {
            using var host = NewHost();
            var box = StaticBox("thin", new Vector3(0, 0, 20f + Speed * Dt * phase / Phases), new Vector3(4.5f, 2.3f, 1.5f));
            box.isTrigger = trigger;
            var o = new SceneObject("fast");
            var body = o.AddComponent<RigidBody>();
            body.useGravity = false;
            body.constraints = RigidbodyConstraints.FreezeRotation;
            // The body is meant to be swept along its path. Box and sphere together measure 2.6
            // along z, less than the 4 units of a step, so two step ends can lie on either side of
            // the box without touching it.
            body.collisionDetectionMode = CollisionDetectionMode.Continuous;
            o.AddComponent<SphereCollider>().radius = 0.55f;
            o.AddComponent<Mover>().velocity = new Vector3(0, 0, Speed);
            var log = o.AddComponent<ContactLog>();

            // Fifteen steps of 4 units cover 60, far beyond the last box position. Exactly one
            // contact is expected, so a sweep that reports the same pair twice fails as well.
            host.RunSeconds(0.3f);

            if (trigger) Assert.Same(box, Assert.Single(log.triggers));
            else Assert.Same(box, Assert.Single(log.collisions).Collider);
        }
    }

    [Fact]
    public void BodyMovedByVelocityStopsAtStaticWallAndReportsIt()
    {
        using var host = NewHost();
        var wall = StaticBox("wall", new Vector3(5, 0, 0), new Vector3(1, 10, 10));
        var body = DynamicBox("mover", Vector3.Zero);
        body.useGravity = false;
        body.constraints = RigidbodyConstraints.FreezeRotation;
        body.SceneObject.AddComponent<Mover>().velocity = new Vector3(10, 0, 0);
        var log = body.SceneObject.AddComponent<ContactLog>();

        host.RunSeconds(1.5f);

        // The wall's face is at x = 4.5 and the box's half size is 0.5, so it stops at 4.
        // Unhindered it would have covered 15 units. The mover goes on pushing after the stop, and
        // still there must be a single contact.
        Assert.InRange(body.Position.X, 3.95f, 4.02f);
        Assert.InRange(body.Position.Y, -0.01f, 0.01f);
        Assert.Equal(Vector3.Zero, body.Velocity); // the move's velocity does not linger
        Assert.Same(wall, Assert.Single(log.collisions).Collider);
    }

    [Fact]
    public void MoverWithGravityRestsOnPlatformWithOneContact()
    {
        using var host = NewHost();
        StaticBox("platform", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var body = DynamicBox("mover", new Vector3(0, 2, 0));
        body.useGravity = false;
        body.constraints = RigidbodyConstraints.FreezeRotation;
        var mover = body.SceneObject.AddComponent<Mover>();
        mover.velocity = new Vector3(0, -5, 0);
        var log = body.SceneObject.AddComponent<ContactLog>();
        // The fall from y = 2 to 0.5 takes about 15 steps at 0.1 a step, so the limit of 200 is
        // reached only if no contact is ever reported.
        host.RunUntil(() => log.collisions.Count > 0, 200);

        // Landed: the game stops moving it and lets engine gravity hold it down.
        mover.velocity = Vector3.Zero;
        // The mover still runs each step with zero velocity, clearing what gravity built up and
        // asking for the body's own position. Under that treatment the contact must neither end
        // and begin again nor let the body sink.
        body.useGravity = true;
        host.RunSeconds(2f);

        Assert.Single(log.collisions);
        Assert.InRange(body.Position.Y, 0.48f, 0.51f);
    }

    [Theory]
    [InlineData(-5f)]
    [InlineData(5f)]
    [InlineData(0f)]
    public void AngularDragScalesSpinPerSecond(float angularDrag)
    {
        using var host = NewHost();
        var body = DynamicBox("spinner", Vector3.Zero);
        body.useGravity = false;
        body.angularDrag = angularDrag;
        // Raised so that the growing row is not cut off by the limit: at a drag of -5 the spin
        // grows by a factor of e, about 2.72, over the measured steps.
        body.maxAngularVelocity = 100f;
        body.AngularVelocity = new Vector3(0, 1, 0);
        host.Step(); // the body joins the world
        // Read after the first step, so that the ten steps that follow are exactly those in the
        // exponent. A drag of 5 then gives exp(-1), about 0.37 of this value, and 0 leaves it as
        // it is.
        float start = body.AngularVelocity.Y;

        host.RunFrames(10);

        float expected = start * MathF.Exp(-angularDrag * 10 * Dt);
        Assert.Equal(expected, body.AngularVelocity.Y, 2);
    }

    [Fact]
    public void NegativeAngularDragGrowsSpinUpToTheLimit()
    {
        using var host = NewHost();
        var body = DynamicBox("part", Vector3.Zero);
        body.useGravity = false;
        body.angularDrag = -35f;
        // Drag multiplies the spin, so a body at rest would stay at rest. The torque supplies the
        // small spin that the negative drag then enlarges.
        body.AddTorque(new Vector3(0.5f, 0, 0));
        host.Step();
        float first = body.AngularVelocity.Length();
        host.Step();
        // By the exponential rule one step at -35 multiplies the spin by exp(0.7), about 2, so 1.5
        // leaves a margin. Sixty more steps are ample to reach the limit.
        Assert.True(body.AngularVelocity.Length() > first * 1.5f);
        host.RunFrames(60);
        Assert.Equal(body.maxAngularVelocity, body.AngularVelocity.Length(), 3);
    }

    [Theory]
    [InlineData(ForceMode.Force, 10f * Dt / 2f)]
    [InlineData(ForceMode.Impulse, 10f / 2f)]
    [InlineData(ForceMode.Acceleration, 10f * Dt)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForceModesChangeVelocityAsDocumented(ForceMode mode, float expectedSpeed)
    {
        using var host = NewHost();
        var body = DynamicBox("b", Vector3.Zero);
        body.useGravity = false;
        body.mass = 2f;
        // Brings the body into the world with its mass of 2 before the push. The expected speeds
        // are then 0.1 for Force, 5 for Impulse, 0.2 for Acceleration and 10 for VelocityChange;
        // mass counts in the first two and the step length in Force and Acceleration.
        host.Step();
        body.AddForce(new Vector3(10, 0, 0), mode);
        host.Step();
        Assert.Equal(expectedSpeed, body.Velocity.X, 4);
        host.Step(); // applied once, not every step
        Assert.Equal(expectedSpeed, body.Velocity.X, 4);
    }

    /// <summary>
    /// A static bar (4 long, along x when unturned) under a parent at z = 5, turned a little every frame so
    /// only its turn is given to the simulation; in the last frame it comes back to no turn together with one
    /// other change, which must take effect as well: a ray along +z from x (0 or the given one) meets it where
    /// the change puts it, or misses (no distance).
    /// </summary>
    [Theory]
    [InlineData("nothing else", 1.5f, 4.9f)]
    [InlineData("parent moves", 11.5f, 4.9f)]
    [InlineData("parent moves", 1.5f, null)]
    [InlineData("parent turns", 0f, 3f)]
    [InlineData("parent turns", 1.5f, null)]
    [InlineData("parent scales", 3.5f, 4.8f)]
    [InlineData("own scale", 3.5f, 4.8f)]
    [InlineData("own position", 1.5f, 5.9f)]
    [InlineData("new parent", 1.5f, 7.9f)]
    [InlineData("becomes a trigger", 1.5f, null)]
    [InlineData("longer bar", 2.5f, 4.9f)]
    [InlineData("parent gets a body", 1.5f, 4.9f)]
    public void A_turning_static_bar_follows_every_other_change_made_while_it_turns(string change, float rayX, float? expectedDistance)
    {
        // Unchanged, the bar covers x from -2 to 2 with its near side at z = 4.9. Doubled in scale
        // it reaches x = 4 and its near side comes to 4.8; with its parent turned a quarter it
        // lies along z from 3 to 7, so a ray at x = 0 meets its end at 3.
        using var host = NewHost();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(0, 0, 5);
        var other = new SceneObject("other parent");
        other.Transform.Position = new Vector3(0, 0, 8);
        var bar = SceneObject.Create("bar", parent.Transform);
        var box = bar.AddComponent<BoxCollider>();
        box.size = new Vector3(4f, 0.2f, 0.2f);
        // Gives the distance to the first solid collider, or null on a miss. Triggers are left out
        // by default, which is why the row that makes the bar a trigger expects null.
        float? Ray(float x) => Physics.Raycast(new Vector3(x, 0, 0), Vector3.UnitZ, out var hit, 20f) ? hit.Distance : null;
        host.RunFrames(2);
        // Counts down from 90° to 3° in steps of 3°, one per simulated step, so nothing but the
        // rotation changes for thirty steps in a row.
        for (int i = 30; i >= 1; i--)
        {
            bar.Transform.LocalRotation = QuaternionEx.AngleAxis(3f * i, Vector3.UnitY);
            host.Step();
        }
        // turned 3° the bar still reaches x = 1.5; a quarter turn takes it away
        Assert.NotNull(Ray(1.5f));
        bar.Transform.LocalRotation = QuaternionEx.AngleAxis(90f, Vector3.UnitY);
        host.Step();
        Assert.Null(Ray(1.5f));
        // Back to 3°, so that the last frame is again a small turn like those before it, now with
        // the extra change beside it.
        bar.Transform.LocalRotation = QuaternionEx.AngleAxis(3f, Vector3.UnitY);
        host.Step();

        // Set before the other change and without a step between, so the simulation gets both at
        // once. If it passed on the turn alone, the ray would meet the bar where it used to be.
        bar.Transform.LocalRotation = Quaternion.Identity;
        switch (change)
        {
            case "parent moves": parent.Transform.Position += new Vector3(10, 0, 0); break;
            case "parent turns": parent.Transform.LocalRotation = QuaternionEx.AngleAxis(90f, Vector3.UnitY); break;
            case "parent scales": parent.Transform.LocalScale = new Vector3(2f); break;
            case "own scale": bar.Transform.LocalScale = new Vector3(2f); break;
            case "own position": bar.Transform.LocalPosition = new Vector3(0, 0, 1); break;
            // With false the local position is kept rather than the world one, so the bar moves to
            // the new parent at z = 8 and its near side is at 7.9.
            case "new parent": bar.Transform.SetParent(other.Transform, false); break;
            case "becomes a trigger": box.isTrigger = true; break;
            case "longer bar": box.size = new Vector3(6f, 0.2f, 0.2f); break;
            case "parent gets a body":
                var body = parent.AddComponent<RigidBody>();
                // Kinematic, so the parent stays where it is and the distance remains 4.9. What
                // changes is the owner: the bar now belongs to the parent's body, as the ray's
                // result must show.
                body.isKinematic = true;
                break;
        }
        host.Step();
        var got = Ray(rayX);
        if (expectedDistance is null) Assert.Null(got);
        else
        {
            Assert.NotNull(got);
            Assert.Equal(expectedDistance.Value, got!.Value, 3);
        }
        if (change == "parent gets a body")
        {
            Assert.True(Physics.Raycast(new Vector3(rayX, 0, 0), Vector3.UnitZ, out var hit, 20f));
            Assert.Same(parent.GetComponent<RigidBody>(), hit.RigidBody);
        }
    }

    [Fact]
    public void RaycastHitsNearestColliderWithinMaxDistance()
    {
        using var host = NewHost();
        var near = StaticBox("near", new Vector3(0, 0, 5), Vector3.One);
        StaticBox("far", new Vector3(0, 0, 10), Vector3.One);
        var zone = StaticBox("zone", new Vector3(0, 0, 2), Vector3.One);
        zone.isTrigger = true;

        // The direction has length 2, yet the distance is 4.5 in world units, so it does not
        // depend on the direction's length. The trigger zone begins at z = 1.5, nearer than the
        // box, and is passed over.
        Assert.True(Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.Null(hit.RigidBody);

        // The near face is at 4.5: a limit of 4 falls short of it and 4.6 reaches it.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 4.6f));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 10f, queryTriggers: true));
        Assert.Same(zone, hit.Collider);
        // From inside a collider the ray reports what lies beyond it.
        Assert.True(Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out hit));
        Assert.Equal(4.5f, hit.Distance, 4);

        // Destroyed at once rather than at the next step, so the following ray, cast without a
        // step, must already miss it.
        SceneObject.DestroyImmediate(near.SceneObject);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("far", hit.Collider.Name);
    }

    [Theory]
    [InlineData(2f, 4f)]
    [InlineData(-2f, 4f)]
    public void ColliderShapeFollowsWorldScale(float scale, float expectedDistance)
    {
        using var host = NewHost();
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(1, 1, scale);
        var child = SceneObject.Create("child", parent.Transform);
        // Sets the world position, so the centre is at z = 5 whatever the parent's scale. The box
        // is 2 deep under either sign, which puts the near face at 5 - 1 = 4: a mirrored scale
        // must not turn the shape inside out.
        child.Transform.Position = new Vector3(0, 0, 5);
        child.AddComponent<BoxCollider>();

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(expectedDistance, hit.Distance, 3);
    }

    [Fact]
    public void FrozenAxesHoldUnderSidewaysForce()
    {
        using var host = NewHost();
        var body = DynamicBox("b", new Vector3(1, 5, 2));
        body.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        for (int i = 0; i < 20; i++)
        {
            // Force and torque are given again before each step, pushing on both frozen position
            // axes and on all three rotation axes. The y position is not among the constraints, so
            // gravity still pulls the body down.
            body.AddForce(new Vector3(50, 0, -30));
            body.AddTorque(new Vector3(5, 5, 5));
            host.Step();
        }
        Assert.Equal(1f, body.Position.X, 4);
        Assert.Equal(2f, body.Position.Z, 4);
        Assert.True(body.Position.Y < 4.5f, "vertical motion stays free");
        Assert.True(Quaternion.Dot(body.Rotation, Quaternion.Identity) > 0.9999f);
    }

    [Fact]
    public void SwitchingToTriggerAtRunTimeLetsTheRestingBodyThrough()
    {
        using var host = NewHost();
        var floor = StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var log = floor.SceneObject.AddComponent<ContactLog>();
        var body = DynamicBox("box", new Vector3(0, 1, 0));
        host.RunSeconds(1f);
        Assert.True(body.Position.Y > 0.4f);

        // The box is resting on the floor at this moment. The old contact has to give way to a
        // trigger report, one of each kind in the log, and a sleeping or settled box must start to
        // fall.
        floor.isTrigger = true;
        host.RunSeconds(1f);

        Assert.True(body.Position.Y < -1f);
        Assert.Single(log.collisions);
        Assert.Single(log.triggers);
    }

    [Fact]
    public void CompoundChildCollidersReportToBothObjects()
    {
        using var host = NewHost();
        StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var root = new SceneObject("root");
        root.Transform.Position = new Vector3(0, 2, 0);
        var body = root.AddComponent<RigidBody>();
        var rootLog = root.AddComponent<ContactLog>();
        var foot = SceneObject.Create("foot", root.Transform);
        // The sphere's centre is 1 below the root and the default radius is 0.5, so the root comes
        // to rest at y = 1.5.
        foot.Transform.LocalPosition = new Vector3(0, -1, 0);
        var footCollider = foot.AddComponent<SphereCollider>();
        var footLog = foot.AddComponent<ContactLog>();

        host.RunSeconds(2f);

        // The collider has no body on its own object and belongs to the one on its parent. Both
        // objects therefore hear of the one contact, though the root has no collider.
        Assert.Same(body, footCollider.AttachedRigidBody);
        Assert.InRange(root.Transform.Position.Y, 1.45f, 1.51f); // the sphere under the root rests on the floor
        Assert.Single(rootLog.collisions);
        Assert.Single(footLog.collisions);
    }

    [Fact]
    public void DestroyedBodyLeavesTheWorld()
    {
        using var host = NewHost();
        var body = DynamicBox("b", new Vector3(0, 0, 5));
        body.useGravity = false;
        host.Step();
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(body, hit.RigidBody);
        SceneObject.Destroy(body.SceneObject);
        // Destroy is followed by a step before the world is looked at, unlike DestroyImmediate,
        // after which a ray is cast directly.
        host.Step();
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        var world = host.Runtime.GetSystem<PhysicsSystem>()!;
        Assert.Equal(0, world.BodyCount);
        Assert.Equal(0, world.ColliderCount);

        DynamicBox("again", new Vector3(0, 0, 5));
        StaticBox("wall", new Vector3(0, 0, 9), Vector3.One);
        host.Step();
        // The static wall is not counted as a body. It does matter after the reload, where
        // ColliderCount has to fall to 0 as well.
        Assert.Equal(1, world.BodyCount);
        host.Runtime.SceneManager.LoadScene("s"); // a scene load destroys the old objects
        host.Step();
        Assert.Equal(0, world.BodyCount);
        Assert.Equal(0, world.ColliderCount);
    }

    /// <summary>A breakable piece: knocked away by the player, it turns into a spinning, falling trigger.</summary>
    class Breakable : Behaviour
    {
        public bool dead;
        public int hits;
        public RigidBody? body;
        /// <summary>
        /// The changes are made inside the contact callback, so the physics has to accept a new
        /// shape, a new body and a new parent while it is reporting. Hits are counted before the
        /// check for dead, so a second collision with the player shows in the count even though it
        /// changes nothing else.
        /// </summary>
        protected internal override void OnCollisionEnter(Collision collision)
        {
            if (!collision.SceneObject.CompareTag("Player")) return;
            hits++;
            if (dead) return;
            dead = true;
            var collider = GetComponent<MeshCollider>()!;
            // The shape is made convex and turned into a trigger before the body is added, so the
            // body never starts out with a solid triangle mesh.
            collider.convex = true;
            collider.isTrigger = true;
            body = SceneObject.AddComponent<RigidBody>();
            body.AddForce(-Transform.Up * 3000f);
            body.AddTorque(Vector3.UnitX * 500f);
            // Negative drag makes the torque's spin grow until it reaches the body's limit, which
            // the test checks.
            body.angularDrag = -35f;
            Transform.SetParent(null);
        }
    }

    [Fact]
    public void KnockedPieceBecomesFallingTriggerThePlayerPassesThrough()
    {
        using var host = NewHost();
        var target = new SceneObject("target");
        var piece = SceneObject.Create("piece", target.Transform);
        piece.Transform.Position = new Vector3(0, 0, 5);
        piece.AddComponent<MeshCollider>().points = CubePoints(Vector3.Zero, 1f);
        var breakable = piece.AddComponent<Breakable>();
        var pieceLog = piece.AddComponent<ContactLog>();

        var player = DynamicBox("player", Vector3.Zero);
        player.SceneObject.Tag = "Player";
        player.useGravity = false;
        player.constraints = RigidbodyConstraints.FreezeRotation;
        // Ten units in the second that is run. The player touches the piece's near face at z = 4,
        // so ending beyond z = 8 means that it went on through the place where the piece stood.
        player.SceneObject.AddComponent<Mover>().velocity = new Vector3(0, 0, 10);

        host.RunSeconds(1f);

        Assert.True(breakable.dead);
        // One solid contact, then none: after the break the player shows up in the piece's trigger
        // list instead, once.
        Assert.Equal(1, breakable.hits);
        Assert.Null(piece.Transform.Parent);
        Assert.True(player.Position.Z > 8f, $"the player passes the broken piece: {player.Position}");
        Assert.True(piece.Transform.Position.Y < -20f, $"the piece is knocked down: {piece.Transform.Position}");
        Assert.Equal(breakable.body!.maxAngularVelocity, breakable.body.AngularVelocity.Length(), 3);
        Assert.Same(player.GetComponent<BoxCollider>(), Assert.Single(pieceLog.triggers));
    }

    /// <summary>
    /// The three low bits of i choose the sign along x, y and z. For i = 5, binary 101, the corner
    /// is (+h, -h, +h). CubeTriangles depends on this order.
    /// </summary>
    static Vector3[] CubePoints(Vector3 c, float size)
    {
        float h = size / 2;
        var list = new List<Vector3>();
        for (int i = 0; i < 8; i++)
            list.Add(c + new Vector3((i & 1) == 0 ? -h : h, (i & 2) == 0 ? -h : h, (i & 4) == 0 ? -h : h));
        return list.ToArray();
    }

    /// <summary>
    /// Twelve triangles, two for each side, as indices into the corners in the order of CubePoints.
    /// The second cube of a mesh passes 8, so that its triangles name corners 8 to 15.
    /// </summary>
    static int[] CubeTriangles(int first) =>
        new[] { 0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5 }
            .Select(i => i + first).ToArray();

    /// <summary>Two cubes in one mesh with a gap between them, on the ray's path at z = 5.</summary>
    static (SceneObject mesh, MeshCollider collider) TwoCubeMesh()
    {
        // The cubes cover x from -3.5 to -2.5 and from 2.5 to 3.5. A ray along z at x = 0 goes
        // through the gap, and the near faces are at z = 4.5.
        var mesh = new SceneObject("mesh");
        mesh.Transform.Position = new Vector3(0, 0, 5);
        var collider = mesh.AddComponent<MeshCollider>();
        collider.points = CubePoints(new Vector3(-3, 0, 0), 1f).Concat(CubePoints(new Vector3(3, 0, 0), 1f)).ToArray();
        collider.triangles = CubeTriangles(0).Concat(CubeTriangles(8)).ToArray();
        return (mesh, collider);
    }

    [Fact]
    public void MeshColliderUsesTrianglesUntilMadeConvex()
    {
        using var host = NewHost();
        var (mesh, collider) = TwoCubeMesh();

        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        // Aimed a little off the face's centre, which keeps the ray away from the edge shared by
        // the face's two triangles.
        Assert.True(Physics.Raycast(new Vector3(3.1f, 0.2f, 0), Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);

        collider.convex = true; // the hull spans the gap
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void FlatMeshAndMissingPointsStillCollide()
    {
        using var host = NewHost();
        var ground = new SceneObject("ground");
        // Four points in one plane enclose no volume, and no triangles are given, so a shape has
        // to be made from a flat set. The distance of 3 is checked to one decimal, which leaves
        // room for a little thickness.
        ground.AddComponent<MeshCollider>().points = new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5) };
        var block = new SceneObject("block");
        block.Transform.Position = new Vector3(20, 0, 0);
        var bounds = block.AddComponent<MeshCollider>();
        // Without points the size is used as a box: its top is at y = 1, so the ray from y = 5
        // travels 4.
        bounds.size = new Vector3(2, 2, 2);

        Assert.True(Physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(3f, hit.Distance, 1);
        Assert.Same(ground, hit.Collider.SceneObject);
        Assert.True(Physics.Raycast(new Vector3(20, 5, 0), -Vector3.UnitY, out hit));
        Assert.Equal(4f, hit.Distance, 3);
    }

    [Fact]
    public void SameSeedGivesTheSameTrajectory()
    {
        // Each run builds its own host with seed 7, so nothing is carried over in the world. The
        // 720 recorded positions are compared exactly, without tolerance.
        static List<Vector3> Run()
        {
            using var host = NewHost(seed: 7);
            StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var bodies = new List<RigidBody>();
            for (int i = 0; i < 6; i++)
            {
                // The draws are taken in a fixed order, x and z here and then two angles. One more
                // draw anywhere in the loop would shift the values for the bodies after it, but
                // alike in both runs.
                var b = DynamicBox("b" + i, new Vector3(Rng.Range(-1f, 1f), 1 + i * 1.1f, Rng.Range(-1f, 1f)));
                b.Transform.Rotation = QuaternionEx.Euler(new Vector3(Rng.Range(0f, 90f), Rng.Range(0f, 90f), 0));
                bodies.Add(b);
            }
            var path = new List<Vector3>();
            for (int f = 0; f < 120; f++)
            {
                host.Step();
                foreach (var b in bodies) path.Add(b.Position);
            }
            return path;
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_prepared_disabled_body_keeps_its_object_static_falls_once_enabled_and_enabling_it_allocates_nothing()
    {
        using var host = NewHost();
        var physics = host.Runtime.GetSystem<PhysicsSystem>()!;
        var piece = StaticBox("piece", new Vector3(0, 5, 0), Vector3.One).SceneObject;
        var body = piece.AddComponent<RigidBody>();
        body.Enabled = false;
        // Makes the body ready ahead of time while the component is disabled. It must not count as
        // a body yet, and the box must go on behaving as a static one.
        body.PrepareBody();
        Assert.Equal(0, physics.BodyCount);
        host.RunFrames(20);
        Assert.Equal(5f, piece.Transform.Position.Y); // no body yet: the box stays where it is
        Assert.Null(piece.GetComponent<BoxCollider>()!.AttachedRigidBody);

        long before = GC.GetAllocatedBytesForCurrentThread();
        body.Enabled = true;
        // The difference is taken before any assertion runs, so allocations made by the checks are
        // not counted.
        long enabling = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, enabling);
        Assert.Equal(1, physics.BodyCount);
        // It falls as a body added at the same moment does.
        var twin = StaticBox("twin", new Vector3(-3, 5, 0), Vector3.One).SceneObject;
        twin.AddComponent<RigidBody>();
        host.RunFrames(20);
        Assert.True(piece.Transform.Position.Y < 4.5f, $"at {piece.Transform.Position.Y}");
        Assert.Equal(twin.Transform.Position.Y, piece.Transform.Position.Y);

        // One that never gets enabled takes its prepared body with it.
        var other = StaticBox("other", new Vector3(3, 5, 0), Vector3.One).SceneObject.AddComponent<RigidBody>();
        other.Enabled = false;
        other.PrepareBody();
        SceneObject.Destroy(other.SceneObject);
        host.Step();
        Assert.Null(other.Prepared);
    }
    [Theory]
    [InlineData("box")]
    [InlineData("mesh bounds")]
    [InlineData("mesh hull")]
    public void A_piece_that_breaks_off_as_a_trigger_on_its_own_body_takes_its_shape_along_and_falls_through(string kind)
    {
        using var host = NewHost();
        var floor = StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        (RigidBody body, Collider collider, ContactLog log) Piece(float x)
        {
            var o = new SceneObject("piece");
            o.Transform.Position = new Vector3(x, 3, 0);
            Collider c = kind switch
            {
                "box" => o.AddComponent<BoxCollider>(),
                "mesh bounds" => o.AddComponent<MeshCollider>(),
                _ => o.AddComponent<MeshCollider>(),
            };
            if (kind == "mesh hull") ((MeshCollider)c).points = CubePoints(Vector3.Zero, 1f);
            var b = o.AddComponent<RigidBody>();
            b.Enabled = false;
            b.PrepareBody();
            return (b, c, o.AddComponent<ContactLog>());
        }
        // Enabling comes last, so the body takes up the shape as a convex trigger. Enabled first,
        // it would join the world as a solid piece.
        static void Break(RigidBody b, Collider c)
        {
            if (c is MeshCollider m) m.convex = true;
            c.isTrigger = true;
            b.Enabled = true;
        }
        var first = Piece(-3);
        var second = Piece(3);
        host.RunFrames(10);
        Break(first.body, first.collider);
        host.RunFrames(10); // the same way once before, so that the measured frame runs nothing for the first time

        long before = GC.GetAllocatedBytesForCurrentThread();
        Break(second.body, second.collider);
        // The step belongs to the measured part, since work put off by the three assignments would
        // be done here.
        host.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        host.RunSeconds(2f);
        // The floor's underside is at y = -1, so a piece below -3 has left it behind altogether.
        Assert.True(second.body.Position.Y < -3f, $"falls through the floor: {second.body.Position}");
        Assert.Same(floor, Assert.Single(second.log.triggers));
        Assert.Empty(second.log.collisions);
    }

    [Fact]
    public void A_mesh_of_triangles_that_gets_a_body_takes_the_hull_of_its_points()
    {
        using var host = NewHost();
        var (mesh, collider) = TwoCubeMesh();
        // The body is prepared while the collider still stands as separate triangles, and a step
        // with it disabled must leave the gap open for the ray.
        var body = mesh.AddComponent<RigidBody>();
        body.Enabled = false;
        body.useGravity = false;
        body.PrepareBody();
        host.Step();
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        // The switch from triangles to hull has to happen on enabling, because the ray follows
        // without a step.
        body.Enabled = true;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit)); // the hull spans the gap
        Assert.Equal(4.5f, hit.Distance, 3);
    }
    [Fact]
    public void Contacts_that_begin_after_the_first_one_of_a_world_allocate_nothing()
    {
        static long Drop()
        {
            using var host = NewHost();
            StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            // It is 0.1 above its resting height, so it lands within the first 10 frames and gives
            // the world its first contact before the measurement begins.
            var first = DynamicBox("first", new Vector3(-4, 0.6f, 0));
            // Dropped from different heights, the others land on frames of their own: each a pair the world has not seen.
            var boxes = Enumerable.Range(0, 4).Select(i => DynamicBox("b" + i, new Vector3(i * 2 - 2, 1.5f + i * 0.7f, 0))).ToArray();
            host.RunFrames(10);
            Assert.InRange(first.Position.Y, 0.4f, 0.6f);
            // The others start between 1.5 and 3.6 and must still be in the air here. Had one
            // landed already, its contact would go unmeasured.
            Assert.All(boxes, b => Assert.True(b.Position.Y > 0.7f));

            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(100);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // After the 100 measured frames all four have come to rest on the floor, which proves
            // that their contacts began inside the measured span.
            Assert.All(boxes, b => Assert.InRange(b.Position.Y, 0.4f, 0.6f));
            return bytes;
        }
        Drop(); // once for what the process makes on its first contacts
        Assert.Equal(0, Drop());
    }
}
