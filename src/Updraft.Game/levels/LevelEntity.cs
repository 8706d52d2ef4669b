using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Base of every interactive level object. Contacts with the player's character (the object tagged
/// "Player") become one call of <see cref="OnCollisionPlayer"/>; contacts with anything else are ignored.
/// </summary>
public class LevelEntity : Behaviour
{
    /// <summary>Kinds of level element.</summary>
    public enum Types
    {
        NONE = 0,
        BOUNCER = 1,
        GOAL = 2,
        LANDING = 3,
        OBJECTIVE = 4,
        FLOOR = 5,
    }

    /// <summary>Lets the springboard trajectory preview draw.</summary>
    public static bool DRAW_GIZMOS = true;

    /// <summary>The point at which the entity is touched.</summary>
    public virtual Vector3 GetContactPosition() => Transform.Position;

    /// <summary>Reaction to a contact with the player's character; with is the character's object.</summary>
    protected virtual void OnCollisionPlayer(SceneObject with, bool trigger) { }

    protected sealed override void OnCollisionEnter(Collision collision)
    {
        var other = collision.SceneObject;
        if (other.Tag == Player.TAG_PLAYER) OnCollisionPlayer(other, false);
    }

    protected sealed override void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        if (o.Tag == Player.TAG_PLAYER) OnCollisionPlayer(o, true);
    }
}

/// <summary>One element of a level described by its offset and kind.</summary>
public class LevelElement
{
    public float offsetX;
    public float offsetY;
    public LevelEntity.Types type;
}
