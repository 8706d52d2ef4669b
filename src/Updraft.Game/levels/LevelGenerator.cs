using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// An endless procedural level: a chain of targets ahead of the character, each further along z and
/// lower than the last. It also decides how low the character may fall.
/// </summary>
public class LevelGenerator : Level
{
    /// <summary>Distance in z behind the character after which a target slot is freed.</summary>
    const float generatorDistanceOffset = 20f;

    /// <summary>One target slot of the chain.</summary>
    public class GenObject
    {
        /// <summary>The target instance in this slot.</summary>
        public SceneObject? gameObject;
        /// <summary>Set when the target is placed at the front; cleared once the character is well past it.</summary>
        public bool inUse;
    }

    /// <summary>The target slots, in creation order.</summary>
    public List<GenObject> generatorObjects = new();
    /// <summary>Scenery block instances, in spawn order.</summary>
    public List<SceneObject> environmentBlocks = new();
    /// <summary>Score that completes a generated level.</summary>
    public int scoreGoal = 250;
    /// <summary>Score gained in this level.</summary>
    public int gainedScore = 0;

    /// <summary>
    /// The reference height for the character's fall death: that of the nearest target ahead of
    /// playerPosition (first in list order on ties), else that of the last slot; 0 without slots.
    /// </summary>
    public float GetDeathY(Vector3 playerPosition)
    {
        if (generatorObjects.Count == 0) return 0f;
        float d = -1f;
        float h = 0f;
        foreach (var slot in generatorObjects)
        {
            var t = slot.gameObject!.Transform.Position;
            float dz = t.Z - playerPosition.Z;
            if (d <= 0f || (0f < dz && dz < d))
            {
                d = dz;
                h = t.Y;
            }
        }
        return h;
    }
}
