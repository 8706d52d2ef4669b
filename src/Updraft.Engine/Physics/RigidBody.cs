using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Updraft.Engine;

/// <summary>
/// A simulated body. Its colliders are those on its object and on descendants that have no nearer
/// body. The body and its object's transform stay in step: moving the transform from a script
/// teleports the body, and after each physics step the transform takes the body's pose.
/// Forces and moves requested between steps are applied in the next step.
/// </summary>
public sealed partial class RigidBody : Behaviour
{
    /// <summary>Mass in kilograms; the inertia follows from the colliders' shapes.</summary>
    public float mass = 1f;
    /// <summary>Linear drag per second: velocity is multiplied by e^(−drag × Δt) each step.</summary>
    public float drag;
    /// <summary>Angular drag per second, like <see cref="drag"/>; a negative value makes a spin grow.</summary>
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    /// <summary>Moved only by <see cref="MovePosition"/> / <see cref="MoveRotation"/> and its transform; pushes dynamic bodies.</summary>
    public bool isKinematic;
    public RigidbodyConstraints constraints;
    public CollisionDetectionMode collisionDetectionMode;
    /// <summary>Upper bound on the spin in radians per second (keeps growing spins finite).</summary>
    public float maxAngularVelocity = 7f;

    // ---- runtime state (not stored with templates) ----

    internal PhysicsSystem? World;
    internal JBody? Native;
    /// <summary>A body made ahead by <see cref="PrepareBody"/>, taken when the component is enabled.</summary>
    internal JBody? Prepared;
    internal int SyncedVersion = -1;
    internal bool MassDirty = true;
    float _appliedMass = float.NaN;

    Vector3 _velocity, _angularVelocity;          // kept while the body is out of the world
    Vector3 _linearMassScaled, _linearDirect;      // impulse and velocity change waiting for the next step
    Vector3 _angularMassScaled, _angularDirect;
    Vector3? _moveTarget;
    Quaternion? _rotationTarget;
    Vector3 _restoreVelocity, _restoreAngular;
    bool _restoreLinear, _restoreSpin;

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => Native?.Velocity.ToV() ?? _velocity;
        set
        {
            if (!PhysicsMath.IsFinite(value)) return;
            if (Native is not null) Native.Velocity = value.ToJ();
            else _velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about a world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Native?.AngularVelocity.ToV() ?? _angularVelocity;
        set
        {
            if (!PhysicsMath.IsFinite(value)) return;
            if (Native is not null) Native.AngularVelocity = value.ToJ();
            else _angularVelocity = value;
        }
    }

    /// <summary>World position of the body; setting it teleports the body and its object.</summary>
    public new Vector3 Position
    {
        get => Native?.Position.ToV() ?? Transform.Position;
        set
        {
            Transform.Position = value;
            if (Native is not null)
            {
                Native.Position = value.ToJ();
                SyncedVersion = Transform.Version;
            }
        }
    }

    /// <summary>World rotation of the body; setting it teleports the body and its object.</summary>
    public Quaternion Rotation
    {
        get => Native?.Orientation.ToQ() ?? Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            if (Native is not null)
            {
                Native.Orientation = Quaternion.Normalize(value).ToJ();
                SyncedVersion = Transform.Version;
            }
        }
    }

    /// <summary>
    /// Moves the body to a world position during the next step, colliding on the way: the step's
    /// velocity is chosen to land there, and the velocity the body had before is restored afterwards.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (PhysicsMath.IsFinite(position)) _moveTarget = position;
    }

    /// <summary>Turns the body to a world rotation during the next step, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation) => _rotationTarget = Quaternion.Normalize(rotation);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: _linearMassScaled += force * StepLength; break;
            case ForceMode.Impulse: _linearMassScaled += force; break;
            case ForceMode.Acceleration: _linearDirect += force * StepLength; break;
            case ForceMode.VelocityChange: _linearDirect += force; break;
        }
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: _angularMassScaled += torque * StepLength; break;
            case ForceMode.Impulse: _angularMassScaled += torque; break;
            case ForceMode.Acceleration: _angularDirect += torque * StepLength; break;
            case ForceMode.VelocityChange: _angularDirect += torque; break;
        }
    }

    /// <summary>A force applied at a world position: the force plus the torque it exerts about the body's origin.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Position, force), mode);
    }

    float StepLength => SceneObject.Runtime?.Time.FixedDeltaTime ?? 0.02f;

    // ---- lifecycle ----

    internal override void InternalEnable()
    {
        World = SceneObject.Runtime?.GetSystem<PhysicsSystem>();
        World?.AddBody(this);
    }

    internal override void InternalDisable() => World?.RemoveBody(this);

    /// <summary>
    /// For a disabled component: makes its physics body now, kept fixed and out of the way until the component is
    /// enabled, so that enabling it in play (a part that breaks off) makes nothing.
    /// </summary>
    public void PrepareBody()
    {
        if (Enabled) return;
        World ??= SceneObject.Runtime?.GetSystem<PhysicsSystem>();
        World?.Prepare(this);
    }

    internal override void InternalDestroy() => World?.RemoveBody(this);

    // ---- simulation (called by the physics system) ----

    internal void AttachNative(JBody native)
    {
        Native = native;
        native.Tag = this;
        native.Damping = (0f, 0f); // drag is applied per second by this component
        native.Position = Transform.Position.ToJ();
        native.Orientation = Quaternion.Normalize(Transform.Rotation).ToJ();
        SyncedVersion = Transform.Version;
        MassDirty = true;
        _appliedMass = float.NaN;
        ApplySettings();
        native.Velocity = _velocity.ToJ();
        native.AngularVelocity = _angularVelocity.ToJ();
    }

    internal void DetachNative()
    {
        if (Native is null) return;
        _velocity = Native.Velocity.ToV();
        _angularVelocity = Native.AngularVelocity.ToV();
        Native = null;
    }

    /// <summary>Teleports the body when a script moved its transform since the last step.</summary>
    internal void SyncFromTransform()
    {
        if (Native is null || Transform.Version == SyncedVersion) return;
        Native.Position = Transform.Position.ToJ();
        Native.Orientation = Quaternion.Normalize(Transform.Rotation).ToJ();
        SyncedVersion = Transform.Version;
    }

    internal void ApplySettings()
    {
        var n = Native;
        if (n is null) return;
        var motion = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (n.MotionType != motion) n.MotionType = motion;
        if (n.AffectedByGravity != useGravity) n.AffectedByGravity = useGravity;
        var axes = ToAxes(constraints);
        if (n.AllowedMotion != axes) n.AllowedMotion = axes;
        bool ccd = collisionDetectionMode != CollisionDetectionMode.Discrete;
        if (n.EnableCcd != ccd) n.EnableCcd = ccd;
        float m = float.IsFinite(mass) && mass > 1e-6f ? mass : 1e-6f;
        if (MassDirty || m != _appliedMass)
        {
            try { n.SetMassInertia(m); }
            catch (Exception) { var unit = JSymmetricMatrix.Identity; n.SetMassInertia(in unit, m, false); }
            _appliedMass = m;
            MassDirty = false;
        }
    }

    static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        var a = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) a &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) a &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) a &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) a &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) a &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) a &= ~MotionAxes.AngularZ;
        return a;
    }

    /// <summary>Applies queued forces, drag and moves before the world steps.</summary>
    internal void PreStep(float dt)
    {
        var n = Native!;
        var v = n.Velocity.ToV();
        var w = n.AngularVelocity.ToV();
        if (!isKinematic)
        {
            v += _linearMassScaled / _appliedMass + _linearDirect;
            if (_angularMassScaled != Vector3.Zero) w += ApplyInverseInertia(n, _angularMassScaled);
            w += _angularDirect;
            if (drag != 0f) v *= MathF.Exp(-drag * dt);
            if (angularDrag != 0f) w *= MathF.Exp(-angularDrag * dt);
        }
        _linearMassScaled = _linearDirect = _angularMassScaled = _angularDirect = Vector3.Zero;
        w = ClampSpin(w);
        if (PhysicsMath.IsFinite(v)) n.Velocity = v.ToJ();
        if (PhysicsMath.IsFinite(w)) n.AngularVelocity = w.ToJ();

        _restoreLinear = _moveTarget.HasValue;
        if (_moveTarget is { } target)
        {
            _restoreVelocity = n.Velocity.ToV();
            n.Velocity = ((target - n.Position.ToV()) / dt).ToJ();
            _moveTarget = null;
        }
        _restoreSpin = _rotationTarget.HasValue;
        if (_rotationTarget is { } rot)
        {
            _restoreAngular = n.AngularVelocity.ToV();
            n.AngularVelocity = SpinToward(n.Orientation.ToQ(), rot, dt).ToJ();
            _rotationTarget = null;
        }
    }

    /// <summary>Restores the velocities a move replaced and copies the pose to the transform.</summary>
    internal void PostStep()
    {
        var n = Native!;
        if (_restoreLinear) n.Velocity = _restoreVelocity.ToJ();
        if (_restoreSpin) n.AngularVelocity = _restoreAngular.ToJ();
        _restoreLinear = _restoreSpin = false;
        var w = n.AngularVelocity.ToV();
        var clamped = ClampSpin(w);
        if (clamped != w) n.AngularVelocity = clamped.ToJ();
        Transform.Position = n.Position.ToV();
        Transform.Rotation = n.Orientation.ToQ();
        SyncedVersion = Transform.Version;
    }

    Vector3 ClampSpin(Vector3 w)
    {
        float max = MathF.Max(0f, maxAngularVelocity);
        float len = w.Length();
        return len > max && len > 0f ? w * (max / len) : w;
    }

    static Vector3 ApplyInverseInertia(JBody n, Vector3 angularImpulse)
    {
        var q = n.Orientation;
        var local = JVector.ConjugatedTransform(angularImpulse.ToJ(), q);
        var inv = n.InverseInertia;
        var dl = JVector.Transform(local, inv);
        return JVector.Transform(dl, q).ToV();
    }

    static Vector3 SpinToward(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(Quaternion.Concatenate(Quaternion.Inverse(from), to));
        if (delta.W < 0f) delta = Quaternion.Negate(delta);
        float sinHalf = new Vector3(delta.X, delta.Y, delta.Z).Length();
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        var axis = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf;
        return axis * (angle / dt);
    }
}
