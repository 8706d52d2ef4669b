using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Updraft.Engine;

/// <summary>
/// The physics world of one engine: keeps the simulated bodies in step with the components, steps
/// the simulation single-threaded at the fixed step, turns overlaps of triggers into trigger
/// contacts (the simulation itself knows no triggers) and reports contacts that began.
/// </summary>
internal sealed class PhysicsSystem : EngineSystem, INarrowPhaseFilter
{
    public override FramePhase Phase => FramePhase.Physics;
    World _world = new();
    readonly List<RigidBody> _bodies = new();
    readonly List<Collider> _colliders = new();
    readonly Dictionary<ulong, Collider> _shapeOwners = new();
    readonly List<RigidBodyShape> _shapeBuffer = new();
    int _structureVersion;
    long _nextSeq;
    bool _stepping;
    bool _disposed;

    // Contacts seen during the current step, and the pairs that were touching after the last one; made with room
    // for a few at once, so that the first contacts of a scene don't grow them in flight.
    const int ContactsAtOnce = 16;
    readonly Dictionary<PairKey, ContactRecord> _collisionsNow = new(ContactsAtOnce);
    readonly Dictionary<PairKey, (Collider a, Collider b)> _triggersNow = new(ContactsAtOnce);
    readonly HashSet<PairKey> _collisionsPrev = new(ContactsAtOnce);
    readonly HashSet<PairKey> _triggersPrev = new(ContactsAtOnce);
    readonly List<PairKey> _began = new(ContactsAtOnce);
    readonly List<PairKey> _forget = new();
    readonly List<ContactRecord> _beganCollisions = new(ContactsAtOnce);
    readonly List<(Collider a, Collider b)> _beganTriggers = new(ContactsAtOnce);

    // Ray cast filters, allocated once.
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPost;
    /// <summary>
    /// Set by Raycast before each cast, because the filter delegate is made once and can't capture
    /// a per-call argument.
    /// </summary>
    bool _rayTriggers;

    public PhysicsSystem()
    {
        SetUpWorld();
        _rayPre = proxy => proxy is RigidBodyShape s && _shapeOwners.TryGetValue(s.ShapeId, out var c) && (_rayTriggers || !c.isTrigger);
        // A ray that starts inside a shape reports it at distance zero; such shapes are skipped.
        _rayPost = r => r.Lambda > 0f;
    }

    void SetUpWorld()
    {
        _world.NarrowPhaseFilter = this;
        // Sleeping bodies stop reporting overlaps, which would re-raise trigger contacts on waking.
        _world.AllowDeactivation = false;
        _world.Gravity = new JVector(0f, -9.81f, 0f);
        PrepareContacts();
    }

    /// <summary>
    /// Starts over with a new simulation world once nothing is left in the old one: its trees, tables and pools
    /// then hold nothing of the scenes before, so a scene simulates the same whatever ran earlier in the process.
    /// </summary>
    internal void Restart()
    {
        if (_bodies.Count > 0 || _colliders.Count > 0)
            throw new InvalidOperationException($"the physics world still holds {_bodies.Count} bodies and {_colliders.Count} colliders");
        var gravity = _world.Gravity;
        _world.Dispose();
        _world = new World();
        SetUpWorld();
        _world.Gravity = gravity;
        _structureVersion++;
    }

    public override int Order => -1000;

    public Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set => _world.Gravity = value.ToJ();
    }

    internal int BodyCount => _bodies.Count;
    internal int ColliderCount => _colliders.Count;

    // ---- registration ----

    internal void AddBody(RigidBody rb)
    {
        if (_disposed || _bodies.Contains(rb)) return;
        _bodies.Add(rb);
        var native = rb.Prepared ?? NewBody();
        rb.Prepared = null;
        rb.AttachNative(native);
        _structureVersion++;
    }

    /// <summary>Makes the body of a disabled component ahead of its enabling, fixed in place and without shapes until then.</summary>
    internal void Prepare(RigidBody rb)
    {
        if (_disposed || rb.Prepared is not null || rb.Native is not null) return;
        var body = NewBody();
        body.MotionType = MotionType.Static;
        rb.Prepared = body;
    }

    // Jitter makes a body's set of contacts on its first contact; making it with the body moves that from the
    // first touch in flight (a landing, a star) to the level's load. The set is Jitter's own: found once by name,
    // and a version without it is simply not helped.
    const int ContactsPerBody = 4;
    static readonly FieldInfo? ContactSetField = typeof(JBody).GetField("InternalContacts", BindingFlags.Instance | BindingFlags.NonPublic);

    // Jitter keeps its contacts in a table split into shards (picked by a hash seeded per process), makes a shard's
    // table on its first contact and a contact object when its pool is empty: a landing or a smash in flight made
    // them. The world starts with room for a few contacts in every shard and a few contact objects pooled. Both are
    // Jitter's own, found once by name, as the contact set above.
    const int ContactsPerShard = 4, PooledContacts = 8;
    static readonly FieldInfo? ContactTableField = typeof(World).GetField("arbiters", BindingFlags.Instance | BindingFlags.NonPublic);
    static readonly FieldInfo? ContactShardsField = ContactTableField?.FieldType.GetField("dictionaries", BindingFlags.Instance | BindingFlags.NonPublic);
    static readonly FieldInfo? ContactPoolField = typeof(World).GetField("arbiterPool", BindingFlags.Instance | BindingFlags.NonPublic);

    void PrepareContacts()
    {
        if (ContactShardsField?.GetValue(ContactTableField!.GetValue(_world)) is Dictionary<ArbiterKey, Arbiter>[] shards)
            foreach (var shard in shards) shard.EnsureCapacity(ContactsPerShard);
        if (ContactPoolField?.GetValue(_world) is Stack<Arbiter> pool)
            for (int i = 0; i < PooledContacts; i++) pool.Push(new Arbiter());
    }

    JBody NewBody()
    {
        var body = _world.CreateRigidBody();
        if (ContactSetField?.GetValue(body) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(ContactsPerBody);
        return body;
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.Prepared is { } prepared)
        {
            rb.Prepared = null;
            if (!_disposed) _world.Remove(prepared);
        }
        if (!_bodies.Remove(rb)) return;
        _structureVersion++;
        foreach (var c in _colliders)
            if (c.HostBody == rb) Detach(c);
        var native = rb.Native;
        rb.DetachNative();
        if (native is not null && !_disposed) _world.Remove(native);
    }

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.Seq != 0) return;
        // No shapes are made here; the collider has no key yet, so the next sync builds them.
        c.Seq = ++_nextSeq;
        _colliders.Add(c);
        _structureVersion++;
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.Seq == 0) return;
        _colliders.Remove(c);
        Detach(c);
        // Saved before the reset because the remembered pairs are keyed by it. A collider that is
        // added again gets a new number, so its contacts count as newly begun.
        long seq = c.Seq;
        c.Seq = 0;
        Forget(_collisionsPrev, seq);
        Forget(_triggersPrev, seq);
    }

    // A loop instead of RemoveWhere with a lambda: no closure for every collider that goes.
    void Forget(HashSet<PairKey> pairs, long seq)
    {
        _forget.Clear();
        foreach (var k in pairs)
            if (k.Involves(seq)) _forget.Add(k);
        for (int i = 0; i < _forget.Count; i++) pairs.Remove(_forget[i]);
        _forget.Clear();
    }

    /// <summary>The nearest enabled rigid body on the collider's object or an ancestor.</summary>
    internal static RigidBody? FindOwner(Collider c)
    {
        // Indexed: a trigger's handler asks for it, and foreach over the interface boxes its enumerator.
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && !rb.IsDestroyed && rb.Enabled) return rb;
        }
        return null;
    }

    /// <summary>
    /// Tests for a native body where FindOwner tests Enabled, because Rebuild attaches the shapes
    /// to that native body.
    /// </summary>
    static RigidBody? FindRegisteredOwner(Collider c)
    {
        // Indexed: runs for every moved collider each step, and foreach over the interface boxes its enumerator.
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody { Native: not null } rb) return rb;
        }
        return null;
    }

    // ---- keeping the world in step with the components ----

    /// <summary>Brings bodies, shapes and static poses up to date with the scene.</summary>
    int _queryBatches;

    internal void BeginQueryBatch()
    {
        if (_queryBatches++ == 0) Sync();
    }

    internal void EndQueryBatch() => _queryBatches = Math.Max(0, _queryBatches - 1);

    /// <summary>Brings bodies, shapes and static poses up to date with the scene.</summary>
    internal void Sync()
    {
        // The order matters: bodies take moved transforms first, then colliders may change shapes
        // and set MassDirty, and ApplySettings last computes mass and inertia from the final
        // shapes. During a step this does nothing, so the world isn't altered while it is being
        // simulated.
        if (_disposed || _stepping) return;
        foreach (var rb in _bodies) rb.SyncFromTransform();
        foreach (var c in _colliders) SyncCollider(c);
        foreach (var rb in _bodies) rb.ApplySettings();
    }

    void SyncCollider(Collider c)
    {
        var t = c.Transform;
        // Most colliders are as they were (this runs for each of them before every step and ray): the cheap
        // tests first, and the shape's fields compared where they are instead of captured.
        if (c.HasKey && !t.WorldChangedSince(c.KeyVersion) && c.KeyStructure == _structureVersion && c.isTrigger == c.Key.Trigger
            && (c.StaticNative is null || c.StaticPoseVersion == c.KeyVersion) && c.HasParams(c.Key.Params))
            return;
        if (OnlyTurned(c, t))
        {
            // A static piece that turned in place (a spinning pickup, a wobbling target) keeps its key and
            // its position: only a new rotation is given, and a ball that turns freely not even that.
            if (!TurnsFreely(c))
            {
                var rotation = Quaternion.Normalize(t.Rotation);
                if (rotation != c.StaticRotation)
                {
                    c.StaticNative!.Orientation = rotation.ToJ();
                    c.StaticRotation = rotation;
                }
            }
            return;
        }
        bool resized = false;
        var p = c.CaptureParams();
        int version = t.WorldVersion;
        bool stale = !c.HasKey || version != c.KeyVersion || c.KeyStructure != _structureVersion
            || !p.Equals(c.Key.Params) || c.isTrigger != c.Key.Trigger;
        if (stale)
        {
            var owner = FindRegisteredOwner(c);
            var key = ComputeKey(c, p, owner?.Transform ?? t);
            c.KeyVersion = version;
            c.KeyStructure = _structureVersion;
            if (!c.HasKey || owner != c.HostBody || !key.Equals(c.Key) || (owner is null && c.StaticNative is null))
            {
                // A static shape that only changed size (a pulsing pickup) is resized where it is,
                // not taken out of the world and made again every step.
                if (owner is null && c.HostBody is null && c.StaticNative is not null && OnlyScaleChanged(key, c.Key) && c.ResizeInPlace(key))
                {
                    c.Key = key;
                    resized = true;
                }
                else
                {
                    Rebuild(c, owner, key);
                    return;
                }
            }
        }
        if (c.StaticNative is { } s && version != c.StaticPoseVersion)
        {
            // Each assignment takes the shapes out of the broadphase tree and puts them back: a turning
            // pickup keeps its place and a moving platform its rotation, so only what differs is given.
            var position = t.Position;
            if (position != c.StaticPosition)
            {
                s.Position = position.ToJ();
                c.StaticPosition = position;
            }
            if (!TurnsFreely(c))
            {
                var rotation = Quaternion.Normalize(t.Rotation);
                if (rotation != c.StaticRotation)
                {
                    s.Orientation = rotation.ToJ();
                    c.StaticRotation = rotation;
                }
            }
            c.StaticPoseVersion = version;
        }
        if (resized)
            for (int i = 0; i < c.Shapes.Count; i++) _world.DynamicTree.Update(c.Shapes[i]);
        KeepLocalPose(c, t);
    }

    /// <summary>What a static collider's key and position were made from besides its own rotation, once its world is in step.</summary>
    static void KeepLocalPose(Collider c, Transform t)
    {
        c.PoseKept = c.StaticNative is not null && c.HostBody is null && c.StaticPoseVersion == c.KeyVersion;
        if (!c.PoseKept) return;
        var parent = t.Parent;
        c.KeptParent = parent;
        c.KeptParentVersion = parent?.WorldVersion ?? 0;
        c.KeptLocalPosition = t.LocalPosition;
        c.KeptLocalScale = t.LocalScale;
    }

    /// <summary>
    /// Whether a static collider, all else as at its last full look, can differ only in its own local
    /// rotation: the same parent, whose world pose has not changed since (so no ancestor moved, scaled or
    /// changed parent), the same local position and scale. Then neither its owner nor its key nor its
    /// world position changed, since those depend on nothing else.
    /// </summary>
    bool OnlyTurned(Collider c, Transform t)
    {
        if (!c.PoseKept || !c.HasKey || c.HostBody is not null || c.StaticNative is null) return false;
        if (c.KeyStructure != _structureVersion || c.isTrigger != c.Key.Trigger || !c.HasParams(c.Key.Params)) return false;
        var parent = t.Parent;
        if (parent != c.KeptParent || (parent is not null && parent.WorldChangedSince(c.KeptParentVersion))) return false;
        return t.LocalPosition == c.KeptLocalPosition && t.LocalScale == c.KeptLocalScale;
    }

    /// <summary>
    /// A trigger that is one ball around its object's origin overlaps the same things at any rotation, so a
    /// turning pickup is not taken out of the broadphase and put back for nothing. (A solid ball still
    /// turns: contact points are worked out in the body's frame and would round differently.)
    /// </summary>
    static bool TurnsFreely(Collider c) => c.isTrigger && c.Shapes.Count == 1 && c.Shapes[0] is SphereShape;

    /// <summary>
    /// Leaves out Rel and AbsScale, the parts a scale change alters. A static sphere of radius 0.5
    /// whose scale goes from 1 to 2 passes, and can be resized to radius 1.
    /// </summary>
    static bool OnlyScaleChanged(in ShapeKey now, in ShapeKey was) =>
        now.Params.Equals(was.Params) && now.Host == was.Host && now.Trigger == was.Trigger && now.RelRot == was.RelRot;

    static ShapeKey ComputeKey(Collider c, ShapeParams p, Transform host)
    {
        // Walk local transforms from the collider up to its host: exact and repeatable, so an
        // unchanged hierarchy gives a bit-identical key and the shapes are not rebuilt.
        var rel = Matrix4x4.Identity;
        var rot = Quaternion.Identity;
        // Doesn't run when the collider sits on its host, which includes every static one; Rel is
        // then scale only and RelRot is the identity.
        for (var t = c.Transform; t != host && t is not null; t = t.Parent)
        {
            rel *= PhysicsMath.LocalMatrix(t);
            rot = Quaternion.Concatenate(rot, t.LocalRotation);
        }
        // The simulated body has position and rotation but no scale, so the host's scale is baked
        // in last. A child at local (1, 0, 0) under a host scaled by 2 ends up at (2, 0, 0) in the
        // body's frame.
        rel *= Matrix4x4.CreateScale(host.LossyScale);
        return new ShapeKey(p, host, rel, Quaternion.Normalize(rot), PhysicsMath.Abs(c.Transform.LossyScale), c.isTrigger);
    }

    void Rebuild(Collider c, RigidBody? owner, in ShapeKey key)
    {
        _shapeBuffer.Clear();
        // A collider whose geometry stays as it was (a target part that breaks: it becomes a trigger on a body of its
        // own) takes its shapes along to the new host, so nothing is made in flight. Taking them out of the world and
        // putting them back drops the contacts the simulation kept for them, as new shapes would.
        bool keep = c.HasKey && c.Shapes.Count > 0 && c.SameShapes(key, c.Key);
        if (keep) _shapeBuffer.AddRange(c.Shapes);
        Detach(c);
        c.Key = key;
        c.HasKey = true;
        if (!keep)
        {
            try
            {
                c.BuildShapes(key, owner is not null, _shapeBuffer);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"collider shape of '{c.Name}'");
                _shapeBuffer.Clear();
            }
        }
        if (_shapeBuffer.Count == 0) return;

        JBody host;
        if (owner is not null)
        {
            host = owner.Native!;
            c.HostBody = owner;
            owner.MassDirty = true;
        }
        else
        {
            host = NewBody();
            c.StaticNative = host;
        }
        foreach (var s in _shapeBuffer)
        {
            host.AddShape(s, MassInertiaUpdateMode.Preserve);
            c.Shapes.Add(s);
            _shapeOwners[s.ShapeId] = c;
        }
        if (owner is null)
        {
            host.Tag = c;
            c.StaticPosition = c.Transform.Position;
            c.StaticRotation = Quaternion.Normalize(c.Transform.Rotation);
            host.Position = c.StaticPosition.ToJ();
            host.Orientation = c.StaticRotation.ToJ();
            host.MotionType = MotionType.Static;
            c.StaticPoseVersion = c.Transform.WorldVersion;
        }
    }

    /// <summary>Takes a collider's shapes out of the world.</summary>
    void Detach(Collider c)
    {
        foreach (var s in c.Shapes) _shapeOwners.Remove(s.ShapeId);
        if (!_disposed)
        {
            if (c.StaticNative is { } st) _world.Remove(st);
            else if (c.HostBody?.Native is { } host)
            {
                foreach (var s in c.Shapes) host.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                c.HostBody.MassDirty = true;
            }
        }
        c.Shapes.Clear();
        c.StaticNative = null;
        c.HostBody = null;
        c.HasKey = false;
        c.PoseKept = false;
    }

    // ---- stepping ----

    protected internal override void OnFixedStep(float dt)
    {
        // Written as a negated comparison so that NaN is rejected along with zero and negative
        // steps.
        if (_disposed || !(dt > 0f)) return;
        Sync();
        foreach (var rb in _bodies) rb.PreStep(dt);
        _collisionsNow.Clear();
        _triggersNow.Clear();
        _stepping = true;
        // The finally matters: if the flag stayed set after an exception, every later Sync would
        // return at once.
        try { _world.Step(dt, false); }
        finally { _stepping = false; }
        // Poses and restored velocities are written back before contacts are reported, so handlers
        // see the state after the step.
        foreach (var rb in _bodies) rb.PostStep();
        ReportContacts();
    }

    /// <summary>Decides per detected contact: triggers are recorded and discarded, collisions recorded and kept.</summary>
    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (!_shapeOwners.TryGetValue(shapeA.ShapeId, out var a) || !_shapeOwners.TryGetValue(shapeB.ShapeId, out var b)) return true;
        // Shapes of one collider don't collide with each other.
        if (a == b) return false;
        var key = PairKey.Of(a.Seq, b.Seq);
        if (a.isTrigger || b.isTrigger)
        {
            if (!_triggersNow.ContainsKey(key)) _triggersNow[key] = a.Seq < b.Seq ? (a, b) : (b, a);
            return false;
        }
        // A pair can touch at several points or through several shapes; only the first contact is
        // recorded, but all of them still get a response.
        if (!_collisionsNow.ContainsKey(key))
        {
            // The normal pushes shape B along it: it points from A toward B.
            var n = normal.ToV();
            var point = (pointA.ToV() + pointB.ToV()) * 0.5f;
            var va = PointVelocity(shapeA.RigidBody, point);
            var vb = PointVelocity(shapeB.RigidBody, point);
            // Swapping the colliders also swaps the velocities and flips the normal. If A has
            // number 7 and B has 3, B is stored first and -n points from it toward the other.
            _collisionsNow[key] = a.Seq < b.Seq
                ? new ContactRecord(a, b, a.HostBody, b.HostBody, point, n, va, vb)
                : new ContactRecord(b, a, b.HostBody, a.HostBody, point, -n, vb, va);
        }
        return true;
    }

    static Vector3 PointVelocity(JBody body, Vector3 point)
    {
        if (body.MotionType == MotionType.Static) return Vector3.Zero;
        var r = point - body.Position.ToV();
        // Linear velocity plus spin times arm: a spin of (0, 0, 2) with the point at (1, 0, 0)
        // from the body's position adds (0, 2, 0).
        return body.Velocity.ToV() + Vector3.Cross(body.AngularVelocity.ToV(), r);
    }

    void ReportContacts()
    {
        var collisions = _beganCollisions;
        collisions.Clear();
        _began.Clear();
        foreach (var k in _collisionsNow.Keys)
            if (!_collisionsPrev.Contains(k)) _began.Add(k);
        // Sorting by registration order makes the order of reports independent of the order in
        // which the simulation found the contacts.
        _began.Sort();
        foreach (var k in _began) collisions.Add(_collisionsNow[k]);

        var triggers = _beganTriggers;
        triggers.Clear();
        _began.Clear();
        foreach (var k in _triggersNow.Keys)
            if (!_triggersPrev.Contains(k)) _began.Add(k);
        _began.Sort();
        foreach (var k in _began) triggers.Add(_triggersNow[k]);

        // Updated before any handler runs, so that a handler which removes a collider also drops
        // its pairs from the sets the next step compares with.
        _collisionsPrev.Clear();
        foreach (var k in _collisionsNow.Keys) _collisionsPrev.Add(k);
        _triggersPrev.Clear();
        foreach (var k in _triggersNow.Keys) _triggersPrev.Add(k);

        if (collisions.Count == 0 && triggers.Count == 0) return;
        var lc = Runtime.Lifecycle;
        foreach (var r in collisions)
        {
            // Checked again per delivery because an earlier handler may have removed the receiver.
            // Hosts come from the record, since removal clears HostBody. The stored normal points
            // from A to B, so A gets it negated and B as it is, each toward the receiver.
            if (r.A.Seq != 0)
                Deliver(lc, r.A, r.HostA, new Collision(r.B, r.HostB, r.Point, -r.Normal, r.VelocityB - r.VelocityA));
            if (r.B.Seq != 0)
                Deliver(lc, r.B, r.HostB, new Collision(r.A, r.HostA, r.Point, r.Normal, r.VelocityA - r.VelocityB));
        }
        foreach (var (a, b) in triggers)
        {
            // The second check isn't redundant: the first delivery may remove either collider.
            if (a.Seq != 0 && b.Seq != 0) DeliverTrigger(lc, a, b);
            if (a.Seq != 0 && b.Seq != 0) DeliverTrigger(lc, b, a);
        }
    }

    static void Deliver(Lifecycle lc, Collider receiver, RigidBody? host, Collision c)
    {
        var own = receiver.SceneObject;
        lc.DispatchCollision(own, c);
        if (host is not null && host.SceneObject != own && !host.IsDestroyed) lc.DispatchCollision(host.SceneObject, c);
    }

    static void DeliverTrigger(Lifecycle lc, Collider receiver, Collider other)
    {
        var own = receiver.SceneObject;
        lc.DispatchTrigger(own, other);
        // Read after the first dispatch, so a host that the handler took away is no longer
        // notified.
        var host = receiver.HostBody;
        if (host is not null && host.SceneObject != own && !host.IsDestroyed) lc.DispatchTrigger(host.SceneObject, other);
    }

    // ---- queries ----

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, bool queryTriggers, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (_disposed || !(len > 1e-12f) || !PhysicsMath.IsFinite(origin) || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        if (_queryBatches == 0) Sync();
        _rayTriggers = queryTriggers;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), _rayPre, _rayPost, out proxy, out normal, out lambda)
            : _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), MathF.BitIncrement(maxDistance), _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape.ShapeId, out var collider)) return false;
        hit = new RaycastHit(collider, origin + dir * lambda, normal.ToV(), lambda);
        return true;
    }

    protected internal override void OnShutdown()
    {
        if (_disposed) return;
        // Set before the clean-up, so bodies and colliders can no longer register. DetachNative
        // then stores each body's velocities, which stay readable afterwards.
        _disposed = true;
        foreach (var rb in _bodies.ToArray()) rb.DetachNative();
        _bodies.Clear();
        foreach (var c in _colliders) { c.Shapes.Clear(); c.StaticNative = null; c.HostBody = null; c.Seq = 0; }
        _colliders.Clear();
        _shapeOwners.Clear();
        _world.Dispose();
    }

    // ---- contact bookkeeping types ----

    internal readonly record struct PairKey(long Lo, long Hi) : IComparable<PairKey>
    {
        /// <summary>
        /// Puts the smaller number first, so (7, 3) and (3, 7) give the same key whichever way
        /// round the simulation reports the shapes.
        /// </summary>
        public static PairKey Of(long a, long b) => a < b ? new(a, b) : new(b, a);
        public bool Involves(long seq) => Lo == seq || Hi == seq;
        public int CompareTo(PairKey other) => Lo != other.Lo ? Lo.CompareTo(other.Lo) : Hi.CompareTo(other.Hi);
    }

    /// <summary>First contact of a pair in a step; A has the lower registration order, Normal points from A toward B.</summary>
    readonly record struct ContactRecord(Collider A, Collider B, RigidBody? HostA, RigidBody? HostB,
        Vector3 Point, Vector3 Normal, Vector3 VelocityA, Vector3 VelocityB);
}
