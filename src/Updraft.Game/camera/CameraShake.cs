using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Jitters the camera (a child of the rig, since it overwrites its local position every frame) while
/// the character falls fast.
/// </summary>
public class CameraShake : Behaviour
{
    /// <summary>Falling speed at which the shake starts.</summary>
    public float speedFrom = 5f;
    /// <summary>Falling speed at which the shake is strongest.</summary>
    public float speedTo = 50f;
    /// <summary>Largest offset in world units.</summary>
    public float strength = 0.5f;

    Character? character;

    internal Character? ShakenBy
    {
        get => character;
        set => character = value;
    }

    protected override void Start() => character = PlayerCharacter();

    protected override void Update()
    {
        // A character switch destroys the old one; take the new one instead of shaking for nothing.
        if (!character.IsAlive()) character = PlayerCharacter();
        if (!character.IsAlive()) return;
        Transform.LocalPosition = Offset(character!.movementVector, Rng.OnUnitSphere);
    }

    /// <summary>The shake offset for a velocity and a unit direction.</summary>
    internal Vector3 Offset(Vector3 velocity, Vector3 direction)
    {
        if (velocity.Y >= 0f) return Vector3.Zero;
        float s = new Vector2(velocity.Y, velocity.X * 0.5f).Length();
        float t = Mathf.Clamp01(s.Map(speedFrom, speedTo, 0f, 1f));
        return direction * t * strength;
    }

    // The player's character is loaded by its presentation component, which sits on the player object.
    // Scenes without a player (the flight sandbox) keep a presentation component of their own.
    static Character? PlayerCharacter()
    {
        var player = StaticHelper.player;
        var visual = player.IsAlive() ? player.GetComponent<CharacterVisual>() : Scenes.FindActiveComponent<CharacterVisual>();
        return visual.IsAlive() ? visual!.character : null;
    }
}
