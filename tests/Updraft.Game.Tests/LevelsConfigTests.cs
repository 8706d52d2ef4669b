/*
 * Exercises LevelsConfig on small level sets registered in code, so numbering and choice can be
 * checked without the shipped files. The usual path is to add names to _levels, open an empty
 * scene, build a table with Config, call Init, and then ask for levels by number or id. Init
 * assigns ids from sorted file names, GetAppropriateLevel goes from a level number through the
 * table to an id, and numbers past the table lead to a random premade level. Several tests compare
 * log lines word for word, so a change to a log text breaks them.
 */
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>Loading, numbering and choosing level templates.</summary>
public class LevelsConfigTests : IDisposable
{
    const string Premade = LevelsConfig.PREMADE_PATH;
    const string Tutorial = LevelsConfig.TUTORIAL_PATH;
    /// <summary>
    /// Part of the exact log text expected below, colour markup included.
    /// </summary>
    const string Prefix = "<color=orange>[LEVEL] </color>";

    readonly CodeLevels _levels = new();

    public void Dispose() => _levels.Dispose();

    /// <summary>
    /// Called without arguments this gives an empty table, not null. The position in the table is
    /// the level number and the value is the template id.
    /// </summary>
    static LevelsConfig Config(params int[] table) =>
        new() { premadeProgression = table.Select(i => new LevelLookup(i)).ToArray() };

    [Fact]
    public void Templates_are_numbered_by_file_name_order_from_0_and_from_100_and_again_alike_on_a_second_load()
    {
        // Names sort by character code, not by number or alphabet: "A" comes before "a10", and
        // "a10" before "a2" because '1' is less than '2'. They are added out of order so that the
        // sorting is what gets tested.
        foreach (var n in new[] { "b", "a10", "a2", "A" }) _levels.Add(Premade, n);
        foreach (var n in new[] { "y", "x" }) _levels.Add(Tutorial, n);
        using var host = TestScene.Empty();
        var config = Config();
        // Lines collects messages of every log level, so an unexpected warning or error would also
        // break the exact list.
        var lines = LevelTestScene.Lines(config.Init);
        Assert.Equal(new[]
        {
            "---- LEVELS LOADED:", "--START--",
            "A.id = 0", "a10.id = 1", "a2.id = 2", "b.id = 3",
            "x.id = 100", "y.id = 101",
            "---END---",
        }, lines);
        var first = config.premadeLevels;
        config.Init();
        Assert.Equal(first, config.premadeLevels);
        // Guards the comparison above: if Init appended to one shared list, first would equal
        // itself, but the ids would number more than four.
        Assert.Equal(new[] { 0, 1, 2, 3 }, config.premadeLevels.Select(l => l.id));
        Assert.Equal(new[] { 100, 101 }, config.tutorialLevels.Select(l => l.id));
    }

    [Fact]
    public void A_broken_level_file_is_skipped_with_an_error_and_no_other_level_changes_id()
    {
        // Throws while the level is being built, which stands for an unreadable file.
        static void Broken(SceneObject _) => throw new FormatException("bad JSON at line 1");
        _levels.Add(Premade, "A");
        _levels.Add(Premade, "B", Broken);
        _levels.Add(Premade, "C");
        _levels.Add(Tutorial, "X", Broken);
        _levels.Add(Tutorial, "Y");
        using var host = TestScene.Empty();
        // Level number 0 maps to id 2 (C), number 1 to id 101 (Y) and number 2 to id 1, which
        // belongs to the broken B.
        var config = Config(2, 101, 1);
        var errors = LevelTestScene.Errors(config.Init);
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("Levels/0Premade/B") && e.Contains("bad JSON at line 1"));
        Assert.Contains(errors, e => e.Contains("Levels/1Tutorial/X"));
        // Ids come from the position among all files, broken ones included. B uses up id 1, so C
        // stays at 2 instead of moving down.
        Assert.Equal(new[] { ("A", 0), ("C", 2) }, config.premadeLevels.Select(l => (l.Name, l.id)));
        Assert.Equal(new[] { ("Y", 101) }, config.tutorialLevels.Select(l => (l.Name, l.id)));
        // The table and stored ids keep meaning the same files; the broken file's id names no level.
        Assert.Equal("C", config.GetAppropriateLevel(0)!.Name);
        Assert.Equal("Y", config.GetAppropriateLevel(1)!.Name);
        Assert.Null(config.GetAppropriateLevel(2));
    }

    [Fact]
    public void The_table_names_templates_by_id_and_past_its_end_a_random_premade_one_is_drawn()
    {
        foreach (var n in new[] { "P0", "P1", "P2" }) _levels.Add(Premade, n);
        _levels.Add(Tutorial, "T0");
        using var host = TestScene.Empty();
        // The ids are 0 to 2 for P0 to P2 and 100 for T0, so the table gives T0, then P2, then an
        // id 9 that matches nothing.
        var config = Config(100, 2, 9);
        config.Init();

        var lines = LevelTestScene.Lines(() => Assert.Equal("T0", config.GetAppropriateLevel(0)!.Name));
        Assert.Equal(new[]
        {
            Prefix + "LevelsConfig : GetAppropriateLevel(0)",
            Prefix + "LevelsConfig : GetLevelForLookup(100)",
            Prefix + "LevelsConfig : GetLevelForLookup : Found level(T0)",
        }, lines);
        Assert.Equal("P2", config.GetAppropriateLevel(1)!.Name);

        // An id that names nothing gives nothing and logs no find.
        lines = LevelTestScene.Lines(() => Assert.Null(config.GetAppropriateLevel(2)));
        Assert.Equal(new[] { Prefix + "LevelsConfig : GetAppropriateLevel(2)", Prefix + "LevelsConfig : GetLevelForLookup(9)" }, lines);

        // 3 is the table's length and so the first number past its end. The draw goes through
        // ProgressionGenerator and doesn't log a GetRandomLevel line.
        lines = LevelTestScene.Lines(() => config.GetAppropriateLevel(3));
        Assert.Equal(new[] { Prefix + "LevelsConfig : GetAppropriateLevel(3)", Prefix + "LevelsConfig : ProgressionGenerator(3)" }, lines);
        lines = LevelTestScene.Lines(() => config.GetRandomLevel());
        Assert.Equal(new[] { Prefix + "LevelsConfig : GetRandomLevel()" }, lines);

        // 400 draws over three templates make a missing name practically impossible if the draw is
        // even. T0 must not turn up, since tutorials aren't part of the random pool.
        var drawn = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            drawn.Add(config.GetAppropriateLevel(3 + i % 5)!.Name);
            drawn.Add(config.GetRandomLevel().Name);
        }
        Assert.Equal(new[] { "P0", "P1", "P2" }, drawn.Order());
    }

    [Fact]
    public void An_empty_table_sends_every_level_number_to_a_random_premade_template()
    {
        _levels.Add(Premade, "Only");
        _levels.Add(Tutorial, "T0");
        using var host = TestScene.Empty();
        var config = Config();
        config.Init();
        // With a table of length zero, number 0 is already past the end. One premade template
        // makes the random result certain.
        var lines = LevelTestScene.Lines(() => Assert.Equal("Only", config.GetAppropriateLevel(0)!.Name));
        Assert.Contains(Prefix + "LevelsConfig : ProgressionGenerator(0)", lines);
        Assert.Equal("Only", config.GetAppropriateLevel(50)!.Name);
    }

    [Fact]
    public void Premade_ids_from_100_shadow_the_tutorial_ones()
    {
        // Gives P000 to P100; the zero padding keeps sorted order equal to numeric order, so the
        // last one gets id 100, the first tutorial id.
        for (int i = 0; i < 101; i++) _levels.Add(Premade, $"P{i:000}");
        _levels.Add(Tutorial, "T0");
        using var host = TestScene.Empty();
        var config = Config();
        config.Init();
        Assert.Equal(100, config.premadeLevels[100].id);
        Assert.Equal(100, config.tutorialLevels[0].id);
        // Both lists hold id 100 and the premade one wins. Id 101 is null because the premade ids
        // end at 100 and the single tutorial doesn't reach it.
        Assert.Equal("P100", config.GetLevelForLookup(100)!.Name);
        Assert.Null(config.GetLevelForLookup(101));
    }

    [Fact]
    public void Without_premade_templates_a_random_choice_fails_with_a_message()
    {
        _levels.Add(Tutorial, "T0");
        using var host = TestScene.Empty();
        var config = Config();
        config.Init();
        // A loaded tutorial is no fallback for the random choice, and Throws accepts this exact
        // exception type only.
        var e = Assert.Throws<InvalidOperationException>(() => config.GetRandomLevel());
        Assert.Equal("No premade level templates loaded from Levels/0Premade.", e.Message);
    }
}
