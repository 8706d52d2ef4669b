using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Owns the level being played and the stored level progress.</summary>
public class LevelController : Behaviour
{
    public const string LEVEL_DATA_KEY = "LEVEL_DATA";

    /// <summary>The stored level progress.</summary>
    public struct Data
    {
        /// <summary>0-based number of the level the player is on.</summary>
        public int levelNumber;
        /// <summary>Identifier of the template chosen for that number; 0 means none chosen yet.</summary>
        public int levelID;

        public override readonly string ToString() => string.Format("[Level {0}, levelID {1}]", levelNumber, levelID);
    }

    public Data data;
    /// <summary>The level instance being played, or empty.</summary>
    public Level? currentLevel;
    public LevelsConfig? config;
    /// <summary>The template of the procedural level.</summary>
    public LevelGenerator? levelGen;
    /// <summary>Play the procedural level instead of templates.</summary>
    public bool loadGenerated;

    protected override void Awake()
    {
        data = PersistentData.LoadJsonData<Data>(LEVEL_DATA_KEY);
        Log.Info(string.Format("Loaded data {0}", data));
    }

    public void SaveData() => PersistentData.SaveJsonData(data, LEVEL_DATA_KEY);

    /// <summary>Clears the pinned template of the registry's controller; callers store afterwards.</summary>
    public void ResetLevelID() => StaticHelper.levelController.data.levelID = 0;

    /// <summary>-10 without a level, else the current level's lowest entity height.</summary>
    public float GetCurrentLowestPoint() => currentLevel.IsAlive() ? currentLevel!.GetLowestY() : -10f;
}
