using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Owns the level being played and the stored level progress: picks the template for the player's
/// level number (pinned by its id until the level is completed, so retries replay it), makes an
/// instance of it under itself and sets it up.
/// </summary>
public class LevelController : Behaviour
{
    public const string LEVEL_DATA_KEY = "LEVEL_DATA";
    const string LEVEL_PREFIX = "<color=orange>[LEVEL] </color>";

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
        if (data.levelNumber is < 0 or > MAX_LEVEL_NUMBER)
        {
            // A damaged record (or an old overflow) would make every lookup fail at every start.
            int repaired = Math.Clamp(data.levelNumber, 0, MAX_LEVEL_NUMBER);
            Log.Warning(LEVEL_PREFIX + string.Format("LevelController : stored level number {0} cannot be played; using {1}", data.levelNumber, repaired));
            data.levelNumber = repaired;
            SaveData();
        }
    }

    /// <summary>The last level number: one more is still a whole number for the level shown as number + 1.</summary>
    public const int MAX_LEVEL_NUMBER = int.MaxValue - 1;

    /// <summary>Moves on to the next level number, staying on the last one at the end.</summary>
    public void AdvanceLevelNumber()
    {
        if (data.levelNumber < MAX_LEVEL_NUMBER) data.levelNumber += 1;
    }

    protected override void Start()
    {
        if (config is null) throw new InvalidOperationException("LEVELS CONFIG NOT LOADED!");
        config.Init();
        if (loadGenerated) CreateGeneratorLevel();
        else CreateLevel();
        if (currentLevel is LevelGenerator generator) Header<LevelNumber>()?.SetStage(generator.stage);
        else Header<LevelNumber>()?.SetLevelNumber(data.levelNumber);
    }

    /// <summary>The procedural level being played, or nothing in a template level.</summary>
    public LevelGenerator? Generator => currentLevel is LevelGenerator g && g.IsAlive() ? g : null;

    public void SaveData() => PersistentData.SaveJsonData(data, LEVEL_DATA_KEY);

    /// <summary>
    /// Stores the template with this id as the level of the next load (tools and benchmarks): at its own number in the
    /// progression, or the first past the table, or the progression would pick another level there.
    /// </summary>
    public void PlayNext(int id)
    {
        var order = config!.premadeProgression;
        int number = Array.FindIndex(order, l => l.id == id);
        data.levelNumber = number >= 0 ? number : order.Length;
        data.levelID = id;
        SaveData();
    }

    /// <summary>Clears the pinned template of the registry's controller; callers store afterwards.</summary>
    public void ResetLevelID() => StaticHelper.levelController.data.levelID = 0;

    /// <summary>-10 without a level, else the current level's lowest entity height.</summary>
    public float GetCurrentLowestPoint() => currentLevel.IsAlive() ? currentLevel!.GetLowestY() : -10f;

    /// <summary>The current level was destroyed in place: make a new one.</summary>
    public void OnLevelDestroyed()
    {
        currentLevel = null;
        CreateLevel();
    }

    // The headers belong to the HUD; a scene without them still plays its level.
    static T? Header<T>() where T : UIHeader
    {
        var director = StaticHelper.uiDirector;
        return director.IsAlive() ? director.GetHeader<T>() : null;
    }

    void CreateLevel()
    {
        Log.Info(LEVEL_PREFIX + "LevelController : CreateLevel()");
        Header<LevelProgress>()?.SetLevelNumber(data.levelNumber + 1);
        if (currentLevel is not null)
        {
            if (currentLevel.IsAlive()) SceneObject.Destroy(currentLevel);
            currentLevel = null;
        }

        var cfg = config!;
        Level? template;
        if (cfg.forceLoadLevel is not null)
        {
            Log.Info(LEVEL_PREFIX + "LevelController : Force loading level");
            template = cfg.forceLoadLevel;
        }
        else if (data.levelID != 0)
        {
            template = cfg.GetLevelForLookup(data.levelID);
            if (template is null)
            {
                // The pinned template is no longer shipped (the template set changed): choose afresh.
                Log.Warning(LEVEL_PREFIX + string.Format("LevelController : no level with id {0}, choosing again", data.levelID));
                template = ChooseForNumber();
            }
            SaveData();
        }
        else
        {
            Log.Info(LEVEL_PREFIX + "LevelController : data.LevelID is 0");
            template = ChooseForNumber();
            SaveData();
        }

        var instance = SceneObject.Instantiate(template.SceneObject, Transform);
        instance.Transform.LocalPosition = Vector3.Zero;
        currentLevel = instance.GetComponent<Level>();
        currentLevel!.Setup();
        currentLevel.owner = this;
    }

    Level ChooseForNumber()
    {
        var chosen = config!.GetAppropriateLevel(data.levelNumber) ?? config.GetRandomLevel();
        data.levelID = chosen.id;
        return chosen;
    }

    void CreateGeneratorLevel()
    {
        var instance = SceneObject.Instantiate(levelGen!.SceneObject, Transform);
        instance.Transform.LocalPosition = Vector3.Zero;
        var generator = instance.GetComponent<LevelGenerator>()!;
        currentLevel = generator;
        generator.Setup();
        generator.owner = this;
    }
}
