using Updraft.Engine;

namespace Updraft.Game;

/// <summary>A template identifier in the progression table.</summary>
public struct LevelLookup
{
    public int id;

    public LevelLookup(int id) => this.id = id;
}

/// <summary>
/// The levels configuration asset: loads and numbers the level templates and answers which one to
/// play for a level number, for a stored identifier or at random. Premade templates get the ids
/// 0, 1, 2, ... and tutorial templates 100, 101, ... by file name order.
/// </summary>
public class LevelsConfig : Asset
{
    public const string LEVELS_PATH = "Levels";
    public const string PREMADE_PATH = LEVELS_PATH + "/0Premade";
    public const string TUTORIAL_PATH = LEVELS_PATH + "/1Tutorial";
    const int TUTORIAL_ID_START = 100;
    const string LEVEL_PREFIX = "<color=orange>[LEVEL] </color>";

    /// <summary>Data of the procedural generator.</summary>
    public GeneratorData? genData;
    /// <summary>The generator's looks, one world per stage in turn; empty: every stage uses <see cref="genData"/>.</summary>
    public GeneratorData[] generatorWorlds = Array.Empty<GeneratorData>();
    /// <summary>Entry n names the template for level number n.</summary>
    public LevelLookup[] premadeProgression = Array.Empty<LevelLookup>();
    public Level[] premadeLevels = Array.Empty<Level>();
    public Level[] tutorialLevels = Array.Empty<Level>();
    /// <summary>When set, played every time and nothing is stored.</summary>
    public Level? forceLoadLevel;

    public void Init() => LoadInLevels();

    /// <summary>The generator data of an endless stage: the worlds take turns, stage by stage.</summary>
    public GeneratorData? GetGeneratorData(int stage)
    {
        if (generatorWorlds.Length == 0) return genData;
        int i = stage % generatorWorlds.Length;
        return generatorWorlds[i < 0 ? i + generatorWorlds.Length : i];
    }

    void LoadInLevels()
    {
        // Ids come from each file's place in its folder, counting broken files too: one file that
        // fails to load must not move the ids of the files after it, which the progression table and
        // the stored progress refer to. A broken file's id simply names no level.
        var premade = Resources.LoadEach<Level>(PREMADE_PATH);
        var tutorial = Resources.LoadEach<Level>(TUTORIAL_PATH);
        Log.Info("---- LEVELS LOADED:");
        Log.Info("--START--");
        premadeLevels = Number(premade, 0);
        tutorialLevels = Number(tutorial, TUTORIAL_ID_START);
        Log.Info("---END---");
    }

    static Level[] Number(Level?[] slots, int firstId)
    {
        var levels = new List<Level>(slots.Length);
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] is not { } level) continue;
            level.id = firstId + i;
            Log.Info(string.Format("{0}.id = {1}", level.Name, level.id));
            levels.Add(level);
        }
        return levels.ToArray();
    }

    /// <summary>The template for a level number: the table's entry, or a random premade one past its end.</summary>
    public Level? GetAppropriateLevel(int number)
    {
        Log.Info(LEVEL_PREFIX + string.Format("LevelsConfig : GetAppropriateLevel({0})", number));
        if (number < premadeProgression.Length) return GetLevelForLookup(premadeProgression[number].id);
        return ProgressionGenerator(number);
    }

    /// <summary>The template with this id, premade first, then tutorial; nothing when none has it.</summary>
    public Level? GetLevelForLookup(int data)
    {
        Log.Info(LEVEL_PREFIX + string.Format("LevelsConfig : GetLevelForLookup({0})", data));
        var found = Find(premadeLevels, data) ?? Find(tutorialLevels, data);
        if (found is not null) Log.Info(LEVEL_PREFIX + "LevelsConfig : GetLevelForLookup : Found level(" + found.Name + ")");
        return found;

        static Level? Find(Level[] levels, int id)
        {
            foreach (var level in levels)
                if (level.id == id) return level;
            return null;
        }
    }

    /// <summary>A uniformly drawn premade template.</summary>
    public Level GetRandomLevel()
    {
        Log.Info(LEVEL_PREFIX + "LevelsConfig : GetRandomLevel()");
        return RandomPremade();
    }

    Level ProgressionGenerator(int number)
    {
        Log.Info(LEVEL_PREFIX + string.Format("LevelsConfig : ProgressionGenerator({0})", number));
        return RandomPremade();
    }

    Level RandomPremade()
    {
        if (premadeLevels.Length == 0) throw new InvalidOperationException("No premade level templates loaded from " + PREMADE_PATH + ".");
        return premadeLevels[Rng.Range(0, premadeLevels.Length)];
    }
}

/// <summary>Templates of the procedural level: the start platform, the targets and the scenery blocks.</summary>
public class GeneratorData : Asset
{
    /// <summary>The campaign world this look belongs to (one of <see cref="Worlds.All"/>).</summary>
    public string world = "";
    public SceneObject? startingSpawn;
    public Objective[] targetVariants = Array.Empty<Objective>();
    public SceneObject[] environmentBlocks = Array.Empty<SceneObject>();

    /// <summary>A uniformly chosen scenery block; nothing when there are none.</summary>
    public SceneObject? GetRandomEnvironmentBlock() => environmentBlocks.Random();
}
