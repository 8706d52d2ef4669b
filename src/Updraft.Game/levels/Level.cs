using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The root component of a level template: its identifier and its entities. A template's root has
/// the children "Environment" (free scenery) and "LevelEntities", whose direct children are all
/// <see cref="LevelEntity"/> objects.
/// </summary>
public class Level : Behaviour
{
    const string ENVIRONMENT = "Environment";
    const string LEVEL_ENTITIES = "LevelEntities";

    /// <summary>The controller that created this instance; empty in templates and while <see cref="Setup"/> runs.</summary>
    public LevelController? owner;
    public List<LevelEntity> entities = new();
    /// <summary>Identifier of the template this level was made from (assigned by <see cref="LevelsConfig"/>).</summary>
    public int id;
    /// <summary>
    /// The world the level belongs to ("meadow", "canyon", "snow", "coast"), set in the template; music and
    /// the generator's scenery follow it. Templates that leave it out are meadow levels.
    /// </summary>
    public string world = Worlds.MEADOW;
    /// <summary>What the level asks of the player, in a few words ("a springboard chain"), set in the template; the level report states it.</summary>
    public string idea = "";

    /// <summary>Checks the structure and collects the entities; a broken template is destroyed and raises an error.</summary>
    public virtual void Setup()
    {
        BugCheck();
        CollectEntities();
    }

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

    /// <summary>
    /// The landing platform or finish a flight heads for after leaving a platform whose far edge is at
    /// <paramref name="leftZ"/>: of those that end further on, the one that begins first. False when there is
    /// none (an endless stage has no finish).
    /// </summary>
    public bool NextGoal(float leftZ, out Bounds goal)
    {
        goal = default;
        bool found = false;
        foreach (var e in entities)
        {
            if (e is not (Landing or Finish) || !e.IsAlive()) continue;
            var box = GoalBounds(e);
            if (box.Max.Z <= leftZ + GOAL_EDGE_SLACK) continue;
            if (!found || box.Min.Z < goal.Min.Z)
            {
                goal = box;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Platforms that end this close past the one left are that same platform.</summary>
    const float GOAL_EDGE_SLACK = 0.5f;

    static Bounds GoalBounds(LevelEntity e)
    {
        var collider = e.GetComponent<Collider>();
        return collider is not null ? collider.WorldBounds : new Bounds(e.Transform.Position, Vector3.Zero);
    }

    /// <summary>
    /// Why a flight that left the platform ending at <paramref name="leftZ"/> and came down at
    /// <paramref name="point"/> missed: short of the next platform or finish, past it, or neither (under it, or
    /// with nothing ahead), which is plain ground.
    /// </summary>
    public Character.FailReason MissAt(Vector3 point, float leftZ)
    {
        if (!NextGoal(leftZ, out var goal)) return Character.FailReason.HIT_GROUND;
        if (point.Z < goal.Min.Z) return Character.FailReason.TOO_SHORT;
        if (point.Z > goal.Max.Z) return Character.FailReason.OVERSHOT;
        return Character.FailReason.HIT_GROUND;
    }

    /// <summary>Tells the owner (which then makes a new level) and removes this level at the end of the frame.</summary>
    public void DestroyLevel()
    {
        if (owner.IsAlive()) owner!.OnLevelDestroyed();
        SceneObject.Destroy(SceneObject);
    }

    void BugCheck()
    {
        var root = Transform;
        if (root.ChildCount < 2)
        {
            DestroyLevel();
            throw new InvalidOperationException("Level " + SceneObject.Name
                + " was created incorrectly. Only 3 children allowed in root. Root has to have \"Environmen\", \"LevelEntities\".");
        }
        bool environment = false, levelEntities = false;
        foreach (var child in root.Children)
        {
            if (child.Name == ENVIRONMENT) environment = true;
            else if (child.Name == LEVEL_ENTITIES) levelEntities = true;
        }
        if (environment && levelEntities) return;
        DestroyLevel();
        throw new InvalidOperationException("Level " + SceneObject.Name
            + " was created incorrectly. Child \"LevelEntities\" or \"Environment\" missing.");
    }

    void CollectEntities()
    {
        entities.Clear();
        Transform? holder = null;
        foreach (var child in Transform.Children)
        {
            if (child.Name != LEVEL_ENTITIES) continue;
            holder = child;
            break;
        }
        if (holder is null) return;
        foreach (var child in holder.Children)
        {
            var entity = child.SceneObject.GetComponent<LevelEntity>();
            if (entity is null)
            {
                DestroyLevel();
                throw new InvalidOperationException(string.Format("Level {0} ({1}) has incorrect elements in LevelEntities child.", SceneObject.Name, id));
            }
            entities.Add(entity);
        }
    }
}
