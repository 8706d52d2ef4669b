using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Sets the emission rate of its particle system from the character's speed: nothing below
/// <see cref="startPercentage"/> of the terminal speed, <see cref="particlesAtMaxSpeed"/> per second at it,
/// and never more than one and a half times that.
/// </summary>
public class CharacterParticles : Behaviour
{
    /// <summary>Fraction of the terminal speed at which particles start (0 to 1).</summary>
    public float startPercentage = 0.8f;
    /// <summary>Particles per second at the terminal speed.</summary>
    public float particlesAtMaxSpeed = 5f;

    ParticleSystem? ps;
    Character? character;
    float terminalVelocity;

    internal float TerminalVelocity => terminalVelocity;

    protected override void Start()
    {
        ps = GetComponent<ParticleSystem>();
        // The buffer at full size now: a fast stretch of flight grows nothing.
        ps?.ReserveParticles();
        character = GetComponentInParent<Character>();
        // Falling speed at which gravity and drag balance.
        terminalVelocity = MathF.Sqrt(MathF.Abs(Character.gravity.Y) / Character.dragConstant);
    }

    protected override void Update()
    {
        if (ps is null || !character.IsAlive()) return;
        ps.emissionRateOverTime = RateFor(character!.movementVector.Length());
    }

    /// <summary>The emission rate for a speed (negative below the start fraction, which emits nothing).</summary>
    internal float RateFor(float speed)
    {
        float s = speed / terminalVelocity;
        float rate = s.Map(Mathf.Clamp01(startPercentage), 1f, 0f, particlesAtMaxSpeed);
        return MathF.Min(rate, 1.5f * particlesAtMaxSpeed);
    }
}
