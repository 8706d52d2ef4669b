using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>One box the character can come down on: a landing platform, the finish or a springboard, in world space.</summary>
public readonly record struct PlatformSpan(Vector3 Min, Vector3 Max, TouchdownKind Kind, Collider Collider)
{
    public float MinZ => Min.Z;
    public float MaxZ => Max.Z;
    public float Top => Max.Y;
    public bool IsFinish => Kind == TouchdownKind.Finish;
    /// <summary>A landing platform or the finish (springboards throw the character on).</summary>
    public bool IsPlatform => Kind is TouchdownKind.Landing or TouchdownKind.Finish;
}

/// <summary>
/// The landing platforms, the finish and the springboards of the current level, read once per level
/// (the list is kept, so a flight asks it every frame without allocating). Sorted along the course.
/// </summary>
public sealed class LevelPlatforms
{
    readonly List<PlatformSpan> spans = new();
    Level? of;
    int colliders;
    /// <summary>A level that grows while it is flown (the endless one) is counted again this often.</summary>
    const int RECOUNT_FRAMES = 30;

    public IReadOnlyList<PlatformSpan> Spans => spans;
    /// <summary>The highest point of the level's ground: a fall above it needs no ray to the ground.</summary>
    public float GroundTop { get; private set; } = float.PositiveInfinity;
    /// <summary>Grows each time the list is read anew.</summary>
    public int Version { get; private set; }

    /// <summary>Reads the level's platforms when it is another level than last time, or when a growing level gained pieces.</summary>
    public void Refresh(Level level)
    {
        if (ReferenceEquals(level, of))
        {
            if (level is not LevelGenerator || Time.FrameCount % RECOUNT_FRAMES != 0) return;
            int count = CountColliders(level.Transform);
            if (count == colliders) return;
        }
        of = level;
        colliders = CountColliders(level.Transform);
        Version++;
        spans.Clear();
        float groundTop = float.NegativeInfinity;
        bool groundUnknown = false;
        foreach (var collider in level.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (collider.isTrigger) continue;
            var owner = collider.AttachedRigidBody?.SceneObject ?? collider.SceneObject;
            if (owner.Tag == FallPreview.TAG_GROUND)
            {
                if (Autopilot.Bounds(collider) is { } g) groundTop = MathF.Max(groundTop, g.max.Y);
                else groundUnknown = true;
                continue;
            }
            var kind = owner.Tag switch
            {
                FallPreview.TAG_LANDING => TouchdownKind.Landing,
                FallPreview.TAG_FINISH => TouchdownKind.Finish,
                FallPreview.TAG_BOUNCER => TouchdownKind.Springboard,
                _ => TouchdownKind.None,
            };
            if (kind == TouchdownKind.None || Autopilot.Bounds(collider) is not { } b) continue;
            spans.Add(new PlatformSpan(b.min, b.max, kind, collider));
        }
        spans.Sort((a, b) => a.MinZ.CompareTo(b.MinZ));
        // a ground of a shape without bounds (or none in the level: it may sit in the scene) is looked for all the way
        GroundTop = groundUnknown || float.IsNegativeInfinity(groundTop) ? float.PositiveInfinity : groundTop;
    }

    static int CountColliders(Transform t)
    {
        int n = 0;
        var comps = t.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Collider) n++;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) n += CountColliders(children[i]);
        return n;
    }

    /// <summary>The platform whose top is just under a point (the one a grounded character stands on), or -1.</summary>
    public int Under(Vector3 at)
    {
        int best = -1;
        for (int i = 0; i < spans.Count; i++)
        {
            var p = spans[i];
            if (!p.IsPlatform) continue;
            if (at.Z >= p.MinZ - 1f && at.Z <= p.MaxZ + 1f && p.Top <= at.Y + 1f && (best < 0 || p.Top > spans[best].Top)) best = i;
        }
        return best;
    }

    /// <summary>The next platform to come down on: the nearest one that ends ahead of z, past the one left.</summary>
    public int Next(float z, int left)
    {
        for (int i = 0; i < spans.Count; i++)
        {
            if (i == left || !spans[i].IsPlatform) continue;
            if (spans[i].MaxZ > z && (left < 0 || spans[i].MaxZ > spans[left].MaxZ)) return i;
        }
        return -1;
    }
}
