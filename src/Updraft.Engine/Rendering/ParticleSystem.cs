using System.Numerics;

namespace Updraft.Engine;

public enum ParticleSimulationSpace { Local, World }

public enum ParticleShape { Cone, Sphere }

/// <summary>One live particle. Positions are in the system's space (see <see cref="ParticleSystem.simulationSpace"/>).</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public Color color;
    public float size;
    public float lifetime;
    public float age;

    public readonly float NormalizedAge => lifetime > 0f ? age / lifetime : 1f;
}

/// <summary>
/// Emits and moves small camera-facing sprites. Simulated by the engine after all late updates,
/// so the same particles exist with or without a window. Cone emission goes along the object's
/// forward axis, sphere emission outward from its centre.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public const float Gravity = 9.81f;

    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 5f;
    /// <summary>Restart the cycle when it ends; otherwise stop emitting after <see cref="duration"/>.</summary>
    public bool looping = true;
    /// <summary>Start playing whenever the component is enabled.</summary>
    public bool playOnAwake = true;
    /// <summary>Particles per second while emitting; zero or negative emits nothing.</summary>
    public float emissionRateOverTime = 10f;
    public Color startColor = Color.White;
    /// <summary>When set, the colour moves from <see cref="startColor"/> to <see cref="endColor"/> over each particle's life.</summary>
    public bool colorOverLifetime;
    public Color endColor = new(1, 1, 1, 0);
    public float startLifetime = 5f;
    public float startSpeed = 5f;
    /// <summary>Diameter of a new particle in world units.</summary>
    public float startSize = 1f;
    /// <summary>Size at the end of a particle's life as a fraction of its start size.</summary>
    public float endSizeFactor = 1f;
    public int maxParticles = 1000;
    public float gravityModifier;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    public ParticleShape shape = ParticleShape.Cone;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float shapeAngle = 25f;
    public float shapeRadius = 1f;
    /// <summary>An alpha below 1 in the colours blends; with additive the colours add up (sparks, glows).</summary>
    public bool additive;

    Particle[] _particles = [];
    int _count;
    float _time;
    float _emitCarry;
    bool _playing;
    bool _emitting;

    public bool IsPlaying => _playing || _count > 0;
    public bool IsEmitting => _emitting;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => _time;

    /// <summary>The live particles (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    internal override void InternalEnable()
    {
        World?.ParticleSystems.Add(this);
        if (playOnAwake) Play();
    }

    internal override void InternalDisable() => World?.ParticleSystems.Remove(this);

    public void Play()
    {
        if (!_emitting) { _time = 0f; _emitCarry = 0f; }
        _playing = true;
        _emitting = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Makes the particle buffer as large as <see cref="maxParticles"/> now, so that emitting never grows it.</summary>
    public void ReserveParticles()
    {
        int max = Math.Max(0, maxParticles);
        if (_particles.Length < max) Array.Resize(ref _particles, max);
    }

    /// <summary>Emits particles at once, whether playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        var rng = World?.ParticleRandom ?? Shared;
        var (pos, rot) = Pose();
        for (int i = 0; i < count; i++) Spawn(rng, pos, rot);
    }

    static readonly Random Shared = new(1);

    /// <summary>Advances the system by dt seconds: ages, moves and removes particles, then emits.</summary>
    public void Simulate(float dt)
    {
        if (dt < 0f) dt = 0f;
        float g = -Gravity * gravityModifier * dt;
        Vector3 gravityStep = new(0, g, 0);
        if (simulationSpace == ParticleSimulationSpace.Local && g != 0f)
            gravityStep = Vector3.Transform(gravityStep, Quaternion.Inverse(Transform.Rotation));
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity += gravityStep;
            p.position += p.velocity * dt;
            i++;
        }

        if (!_emitting) return;
        float emitTime = dt;
        _time += dt;
        if (_time >= duration && duration > 0f)
        {
            if (looping) _time %= duration;
            else
            {
                emitTime = MathF.Max(0f, dt - (_time - duration));
                _emitting = false;
                _playing = false;
            }
        }
        if (emissionRateOverTime <= 0f) { _emitCarry = 0f; return; }
        _emitCarry += emissionRateOverTime * emitTime;
        int n = (int)_emitCarry;
        _emitCarry -= n;
        if (n > 0) Emit(n);
    }

    (Vector3 pos, Quaternion rot) Pose() => (Transform.Position, Transform.Rotation);

    void Spawn(Random rng, Vector3 worldPos, Quaternion rot)
    {
        int max = Math.Max(0, maxParticles);
        if (_count >= max) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(max, Math.Max(16, _particles.Length * 2)));
        Vector3 offset, dir;
        if (shape == ParticleShape.Sphere)
        {
            dir = OnUnitSphere(rng);
            offset = dir * shapeRadius * MathF.Cbrt((float)rng.NextDouble());
        }
        else
        {
            // a point on the base disc; its direction leans out with its distance from the axis
            float a = (float)(rng.NextDouble() * Math.PI * 2.0);
            float r = MathF.Sqrt((float)rng.NextDouble());
            var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            offset = radial * (r * shapeRadius);
            float tilt = Math.Clamp(shapeAngle, 0f, 90f) * Mathf.Deg2Rad * r;
            dir = Vector3.Normalize(new Vector3(radial.X * MathF.Sin(tilt), radial.Y * MathF.Sin(tilt), MathF.Cos(tilt)));
        }
        Vector3 pos, vel;
        if (simulationSpace == ParticleSimulationSpace.Local)
        {
            pos = offset;
            vel = dir * startSpeed;
        }
        else
        {
            pos = worldPos + Vector3.Transform(offset, rot);
            vel = Vector3.Transform(dir, rot) * startSpeed;
        }
        _particles[_count++] = new Particle
        {
            position = pos,
            velocity = vel,
            color = startColor,
            size = startSize,
            lifetime = MathF.Max(startLifetime, 1e-4f),
            age = 0f,
        };
    }

    static Vector3 OnUnitSphere(Random rng)
    {
        float z = (float)(rng.NextDouble() * 2.0 - 1.0);
        float a = (float)(rng.NextDouble() * Math.PI * 2.0);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>World position of a particle (local-space particles follow the object's position and rotation).</summary>
    public Vector3 WorldPosition(in Particle p) =>
        simulationSpace == ParticleSimulationSpace.World ? p.position : Transform.Position + Vector3.Transform(p.position, Transform.Rotation);

    /// <summary>Colour of a particle now, with the over-lifetime blend applied.</summary>
    public Color ColorOf(in Particle p) => colorOverLifetime ? Color.LerpUnclamped(p.color, endColor, p.NormalizedAge) : p.color;

    /// <summary>Diameter of a particle now.</summary>
    public float SizeOf(in Particle p) => p.size * (1f + (endSizeFactor - 1f) * p.NormalizedAge);
}
