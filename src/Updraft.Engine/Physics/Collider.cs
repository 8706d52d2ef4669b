using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Updraft.Engine;

/// <summary>
/// Base of every collider. A collider belongs to the nearest enabled <see cref="RigidBody"/> on its
/// object or an ancestor (several colliders under one body form a compound shape); without one it is
/// static level geometry. Its object's world scale (absolute, so negative scale is fine) scales the shape.
/// Changes to the shape's fields, the hierarchy or <see cref="isTrigger"/> take effect at the next physics step.
/// </summary>
public abstract partial class Collider : Behaviour
{
    /// <summary>Overlaps are reported as trigger contacts and produce no collision response.</summary>
    public bool isTrigger;

    /// <summary>The rigid body this collider belongs to (its own or an ancestor's), if any.</summary>
    public RigidBody? AttachedRigidBody => PhysicsSystem.FindOwner(this);

    // ---- physics world bookkeeping (not stored with templates) ----

    /// <summary>Registration order in the world; orders contact reports. Zero when not registered.</summary>
    internal long Seq;
    internal PhysicsSystem? World;
    /// <summary>The body whose simulated shape holds this collider's shapes (null when static).</summary>
    internal RigidBody? HostBody;
    /// <summary>The collider's own static body when no rigid body owns it.</summary>
    internal JBody? StaticNative;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal ShapeKey Key;
    internal bool HasKey;
    internal int KeyVersion = -1;
    internal int KeyStructure = -1;
    internal int StaticPoseVersion = -1;
    /// <summary>The pose last given to <see cref="StaticNative"/>.</summary>
    internal Vector3 StaticPosition;
    internal Quaternion StaticRotation;
    /// <summary>The parent, its world version and the local position and scale at the last full look (static colliders only).</summary>
    internal bool PoseKept;
    internal Transform? KeptParent;
    internal int KeptParentVersion;
    internal Vector3 KeptLocalPosition, KeptLocalScale;

    /// <summary>The shape fields in the collider's own space.</summary>
    internal abstract ShapeParams CaptureParams();

    /// <summary>Whether <see cref="CaptureParams"/> would give these (compared as the record compares them, without making one).</summary>
    internal abstract bool HasParams(in ShapeParams p);

    /// <summary>Creates the simulated shapes, placed in the host body's frame.</summary>
    internal abstract void BuildShapes(in ShapeKey key, bool dynamicHost, List<RigidBodyShape> output);

    /// <summary>
    /// Whether the shapes made for key <paramref name="was"/> are the ones <paramref name="now"/> would make, on any
    /// host: the same geometry in the same frame (being a trigger is ours, not the shape's).
    /// </summary>
    internal virtual bool SameShapes(in ShapeKey now, in ShapeKey was) => now.Params.Equals(was.Params) && SameFrame(now, was);

    internal static bool SameFrame(in ShapeKey now, in ShapeKey was) =>
        now.Host == was.Host && now.Rel == was.Rel && now.RelRot == was.RelRot && now.AbsScale == was.AbsScale;

    /// <summary>Fits the shapes already in the world to a key that differs only in scale; false when they must be made again.</summary>
    internal virtual bool ResizeInPlace(in ShapeKey key) => false;

    internal override void InternalEnable()
    {
        World = SceneObject.Runtime?.GetSystem<PhysicsSystem>();
        World?.AddCollider(this);
    }

    internal override void InternalDisable() => World?.RemoveCollider(this);

    internal override void InternalDestroy() => World?.RemoveCollider(this);

    /// <summary>Wraps a shape with an offset and rotation inside its host body, when it has any.</summary>
    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        bool noRotation = rotation == Quaternion.Identity;
        if (noRotation && offset == Vector3.Zero) return shape;
        var m = Jitter2.LinearMath.JMatrix.CreateFromQuaternion(rotation.ToJ());
        var t = offset.ToJ();
        return new TransformedShape(shape, in t, in m);
    }

    internal const float MinExtent = 1e-4f;

    /// <summary>The axis-aligned box around the collider's shape in world space, as its fields and transform stand now.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>The world box around a box given in the collider's own space.</summary>
    protected Bounds WorldBoxAround(Vector3 center, Vector3 size)
    {
        var m = Transform.LocalToWorld;
        var half = size * 0.5f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return Bounds.FromMinMax(min, max);
    }
}

/// <summary>The shape fields of a collider in its own space.</summary>
internal readonly record struct ShapeParams(int Kind, Vector3 Center, Vector3 Size, float Radius,
    Vector3[]? Points, int PointCount, int[]? Triangles, int TriangleCount, bool Convex);

/// <summary>Everything a collider's simulated shapes depend on; a change rebuilds them.</summary>
/// <param name="Rel">Collider space to the host body's frame, in world units.</param>
/// <param name="RelRot">Rotation of the collider relative to the host body.</param>
/// <param name="AbsScale">Absolute world scale of the collider's object.</param>
/// <param name="Trigger">Part of the key so that switching rebuilds the shapes: that drops contacts the simulation cached.</param>
internal readonly record struct ShapeKey(ShapeParams Params, Transform Host, Matrix4x4 Rel, Quaternion RelRot, Vector3 AbsScale, bool Trigger);

/// <summary>Details of a collision that began; a value, so that reporting one allocates nothing.</summary>
public readonly struct Collision
{
    public Collision(Collider collider, RigidBody? rigidBody, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        RigidBody = rigidBody;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    /// <summary>The other rigid body, if the other collider has one.</summary>
    public RigidBody? RigidBody { get; }
    /// <summary>The object that owns the other rigid body, or the other collider's own object when it has none.</summary>
    public SceneObject SceneObject => RigidBody?.SceneObject ?? Collider.SceneObject;
    public Transform Transform => SceneObject.Transform;
    public Vector3 Point { get; }
    /// <summary>Contact normal pointing toward the receiver.</summary>
    public Vector3 Normal { get; }
    /// <summary>Velocity of the other body relative to the receiver at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; }
}
