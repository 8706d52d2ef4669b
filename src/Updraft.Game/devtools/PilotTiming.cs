namespace Updraft.Game;

/// <summary>
/// A person's hand between a decision and the screen: every change of mind (press or let go) reaches
/// the game <see cref="reactionDelay"/> seconds later, and each one lands up to <see cref="noise"/> seconds
/// early or late (uniform). Edges keep their order; at most one edge is delivered per frame, so a
/// decision shorter than a frame still makes one. Seeded: the same decisions give the same presses.
/// </summary>
public sealed class PilotTiming
{
    public const float HUMAN_DELAY = 0.25f, HUMAN_NOISE = 0.1f;

    public readonly float reactionDelay, noise;
    readonly Random rng;
    readonly Queue<(double at, bool down)> edges = new();
    double lastAt = double.NegativeInfinity;
    bool wanted;

    public PilotTiming(float reactionDelay, float noise, int seed)
    {
        this.reactionDelay = reactionDelay;
        this.noise = noise;
        rng = new Random(seed);
    }

    /// <summary>Seconds a single reaction takes: the delay with its noise drawn once.</summary>
    public float Reaction() => MathF.Max(0f, reactionDelay + Jitter());

    float Jitter() => noise <= 0f ? 0f : (float)((rng.NextDouble() * 2.0 - 1.0) * noise);

    /// <summary>The pilot wants the finger down (or up) from <paramref name="now"/> on.</summary>
    public void Want(bool down, double now)
    {
        if (down == wanted) return;
        wanted = down;
        double at = Math.Max(now + reactionDelay + Jitter(), lastAt);
        lastAt = at;
        edges.Enqueue((at, down));
    }

    /// <summary>The next edge that is due by <paramref name="now"/>, if any.</summary>
    public bool TryDue(double now, out bool down)
    {
        down = false;
        if (edges.Count == 0 || edges.Peek().at > now) return false;
        down = edges.Dequeue().down;
        return true;
    }

    /// <summary>Forgets every decision on the way (the finger is taken off the screen).</summary>
    public void Clear()
    {
        edges.Clear();
        wanted = false;
        lastAt = double.NegativeInfinity;
    }
}

/// <summary>The pilots that fly levels for measuring them (<see cref="Autopilot.Add"/>).</summary>
public enum PilotKind
{
    /// <summary>Plans and replans its flight, every press on time.</summary>
    Autopilot,
    /// <summary>The same planning with a person's timing (<see cref="PilotTiming.HUMAN_DELAY"/>, <see cref="PilotTiming.HUMAN_NOISE"/>).</summary>
    HumanTimed,
    /// <summary>The line rule to the next platform, with a person's timing.</summary>
    Line,
    /// <summary>Holds from every launch to the end.</summary>
    Held,
}
