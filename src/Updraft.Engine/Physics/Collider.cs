using System.Numerics;

namespace Updraft.Engine;

/// <summary>Base of every collider. The physics module supplies the shapes and the simulation.</summary>
public abstract partial class Collider : Behaviour
{
    /// <summary>Overlaps are reported as trigger contacts and produce no collision response.</summary>
    public bool isTrigger;

    /// <summary>The rigid body this collider belongs to (its own or an ancestor's), if any.</summary>
    public RigidBody? AttachedRigidBody => GetComponentInParent<RigidBody>(true);
}

/// <summary>Details of a collision that began.</summary>
public sealed class Collision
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
    public Vector3 RelativeVelocity { get; }
}
