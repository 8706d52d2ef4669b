using Updraft.Engine;

namespace Updraft.Game;

/// <summary>The root component of a level: its identifier and its entities.</summary>
public class Level : Behaviour
{
    /// <summary>The controller that created this instance; empty in templates.</summary>
    public LevelController? owner;
    public List<LevelEntity> entities = new();
    /// <summary>Identifier of the template this level was made from.</summary>
    public int id;

    /// <summary>The lowest world height of any entity; 0 without entities.</summary>
    public virtual float GetLowestY()
    {
        if (entities.Count == 0) return 0f;
        float lowest = entities[0].Transform.Position.Y;
        foreach (var e in entities) lowest = MathF.Min(lowest, e.Transform.Position.Y);
        return lowest;
    }

    /// <summary>The smallest world z of the entities; the level's own z without entities.</summary>
    public float GetMinZ()
    {
        if (entities.Count == 0) return Transform.Position.Z;
        float min = entities[0].Transform.Position.Z;
        foreach (var e in entities) min = MathF.Min(min, e.Transform.Position.Z);
        return min;
    }

    /// <summary>The largest world z of the entities; the level's own z without entities.</summary>
    public float GetMaxZ()
    {
        if (entities.Count == 0) return Transform.Position.Z;
        float max = entities[0].Transform.Position.Z;
        foreach (var e in entities) max = MathF.Max(max, e.Transform.Position.Z);
        return max;
    }
}
