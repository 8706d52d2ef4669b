using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>
/// A copy of the shipped content with one file broken: what the game cannot run without stops the
/// start with a message naming the file; a character it can do without is left out and play goes on.
/// </summary>
public class BrokenContentTests : IDisposable
{
    const float Frame = 1f / 60f;
    readonly string _content = Path.Combine(Path.GetTempPath(), "updraft-content-" + Guid.NewGuid().ToString("N"));

    public BrokenContentTests()
    {
        TestScene.ClearRegistry();
        var shipped = Resources.Root; // the default root: the content next to the tests
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(_content, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public void Dispose()
    {
        Resources.Root = null;
        TestScene.ClearRegistry();
        try { Directory.Delete(_content, recursive: true); } catch (IOException) { }
    }

    void Break(string file) => File.WriteAllText(Path.Combine(_content, file), "{ \"name\": \"cut short");

    [Theory]
    [InlineData("Config/LevelsConfig.json")]
    [InlineData("Config/GeneratorData.json")]
    [InlineData("Prefabs/CameraRig.json")]
    [InlineData("Prefabs/Glider.json")]
    [InlineData("Prefabs/Generator/LevelGenerator.json")]
    [InlineData("Characters/rookie.json")] // the only starter
    public void A_broken_file_the_game_needs_stops_the_start_with_a_message_and_a_non_zero_exit(string file)
    {
        Break(file);
        Resources.Root = _content;
        using (var host = HeadlessHost.ForTests())
        {
            var e = Assert.Throws<InvalidOperationException>(GameplayScene.CheckContent);
            Assert.Contains("packaged content is broken", e.Message);
            Assert.Contains(file, e.Message);
        }

        // The executable says so and exits before any window or frame.
        var err = new StringWriter();
        var was = Console.Error;
        Console.SetError(err);
        int code;
        try
        {
            code = Program.Main(["--headless", "--frames", "5", "--data-dir", Path.Combine(_content, "data")]);
        }
        finally
        {
            Console.SetError(was);
        }
        Assert.Equal(1, code);
        Assert.Contains("fatal error: the game's packaged content is broken", err.ToString());
        Assert.Contains(file, err.ToString());
    }

    [Theory]
    [InlineData("ninja")] // bought for stars
    [InlineData("golden")] // locked, never offered
    public void A_broken_optional_character_is_left_out_of_the_roster_with_an_error_and_the_game_plays(string id)
    {
        Break("Characters/" + id + ".json");
        using var kit = new PublisherTestKit(frameDelta: Frame);
        kit.Start();
        kit.RunUntilDone();
        Resources.Root = _content;
        GameplayScene.CheckContent(); // nothing the game needs is broken
        Launcher.RegisterScenes(kit.Host.Runtime);
        kit.Host.LoadScene(GameplayScene.Name);
        Assert.True(kit.RunUntil(() => StaticHelper.player?.visual.character?.playing == true, 10), "the character lands");

        var roster = StaticHelper.characterUnlockSystem.characters;
        Assert.DoesNotContain(roster, c => c.id == id);
        Assert.Equal(CharacterRoster.Entries.Count - 1, roster.Length);
        List<string> errors;
        lock (kit.Logs) errors = kit.Logs.Where(l => l.level == LogLevel.Error).Select(l => l.text).ToList();
        var error = Assert.Single(errors);
        Assert.Contains("Characters/" + id + ".json", error);
    }
}
