using System.Numerics;

namespace Updraft.Engine;

/// <summary>The current engine's physics world: gravity and scene queries.</summary>
public static class Physics
{
    internal static PhysicsSystem World =>
        EngineRuntime.Current.GetSystem<PhysicsSystem>() ?? throw new InvalidOperationException("The engine has no physics system");

    /// <summary>Acceleration applied to every body that uses gravity; (0, −9.81, 0) by default.</summary>
    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>
    /// Casts a ray and reports the nearest collider it meets within maxDistance. Colliders that
    /// contain the origin are not reported, and triggers are skipped unless queryTriggers is set.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, bool queryTriggers = false) =>
        World.Raycast(origin, direction, maxDistance, queryTriggers, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, bool queryTriggers = false) =>
        World.Raycast(origin, direction, maxDistance, queryTriggers, out _);

    /// <summary>
    /// Many queries in a row with nothing moved between them (a path traced ahead): the world is
    /// brought up to date once, when the batch begins, instead of before every ray.
    /// </summary>
    public static QueryBatch BatchQueries() => new(World);
}

/// <summary>A run of scene queries that share one update of the physics world (see <see cref="Physics.BatchQueries"/>).</summary>
public readonly struct QueryBatch : IDisposable
{
    readonly PhysicsSystem? _world;

    internal QueryBatch(PhysicsSystem world)
    {
        _world = world;
        world.BeginQueryBatch();
    }

    public void Dispose() => _world?.EndQueryBatch();
}
