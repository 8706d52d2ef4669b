using System.Text;
using System.Text.Json;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>
/// The real game on a settings file damaged outside it: progress comes back from the last good copy,
/// and a tuning record or endless stage no slider or flight can reach still gives a level that
/// starts and ends.
/// </summary>
public class DamagedStoreTests : IDisposable
{
    const float Frame = 1f / 60f;
    const int Currency = 345, LevelNumber = 7;
    static readonly string[] Bought = ["ninja", "pirate"];
    readonly List<string> _folders = new();

    public void Dispose()
    {
        TestScene.ClearRegistry();
        foreach (var f in _folders)
            try { Directory.Delete(f, recursive: true); } catch (IOException) { }
    }

    string NewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "updraft-damaged-" + Guid.NewGuid().ToString("N"));
        _folders.Add(dir);
        return dir;
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    static string ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd();
    }

    static bool RunFrames(PublisherTestKit kit, Func<bool> condition, int frames)
    {
        for (int i = 0; i < frames && !condition(); i++) kit.Step();
        return condition();
    }

    static void Boot(PublisherTestKit kit)
    {
        kit.Host.LoadScene(GameplayScene.Name);
        Assert.True(RunFrames(kit, () => StaticHelper.player?.visual.character?.playing == true, 600), "the character lands on the start platform");
    }

    /// <summary>A data folder where a player has reached level 7 with 345 stars and two bought characters, started once more since (so it has its last good copy).</summary>
    string Progress()
    {
        var folder = NewFolder();
        using (var kit = PublisherTestKit.ForTheGame(Frame))
        {
            Boot(kit);
            StaticHelper.gameController.SetCurrency(Currency);
            foreach (var id in Bought) StaticHelper.characterUnlockSystem.UnlockCharacter(id);
            StaticHelper.levelController.data.levelNumber = LevelNumber;
            StaticHelper.levelController.SaveData();
            kit.Host.Dispose();
            Copy(kit.DataPath, folder);
        }
        using (HeadlessHost.ForTests(dataPath: folder)) { }
        Assert.True(File.Exists(Path.Combine(folder, SettingsStoreSystem.BackupFileName)));
        return folder;
    }

    /// <summary>The file with the last byte of one value taken out (the last character of a text, the last digit of a number).</summary>
    static byte[] CutShort(byte[] file, string key)
    {
        var reader = new Utf8JsonReader(file);
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.PropertyName || reader.CurrentDepth != 1 || reader.GetString() != key) continue;
            reader.Read();
            long last = reader.TokenType == JsonTokenType.String
                ? reader.TokenStartIndex + reader.ValueSpan.Length // the byte before the closing quote
                : reader.TokenStartIndex + reader.ValueSpan.Length - 1;
            return [.. file.AsSpan(0, (int)last), .. file.AsSpan((int)last + 1)];
        }
        throw new InvalidOperationException(key + " is not in the file");
    }

    [Fact]
    public void Every_stored_value_cut_short_by_a_byte_comes_back_from_the_last_good_copy()
    {
        var progress = Progress();
        var file = File.ReadAllBytes(Path.Combine(progress, SettingsStoreSystem.FileName));
        using var doc = JsonDocument.Parse(file);
        var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).Where(k => k != SettingsStoreSystem.ChecksMember).ToList();
        Assert.Contains(LevelController.LEVEL_DATA_KEY, keys);
        Assert.Contains(CharacterUnlockSystem.DATA_CHARACTER_UNLOCKS, keys);
        Assert.Contains("CURRENCY", keys);

        foreach (var key in keys)
        {
            var folder = NewFolder();
            Copy(progress, folder);
            File.WriteAllBytes(Path.Combine(folder, SettingsStoreSystem.FileName), CutShort(file, key));
            using var kit = PublisherTestKit.ForTheGame(Frame, folder);
            // Every value is back before the game has touched any.
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name == SettingsStoreSystem.ChecksMember) continue;
                if (p.Value.ValueKind == JsonValueKind.Number) Assert.Equal(p.Value.GetInt32(), SettingsStore.GetInt(p.Name, int.MinValue));
                else Assert.True(p.Value.GetString() == SettingsStore.GetString(p.Name, "(none)"), $"{p.Name} after {key} was cut short");
            }
            // (the store loads before the kit listens to the log: its warning is read from the log file)
            Assert.Contains("[warning] Settings", ReadShared(Path.Combine(folder, "updraft.log")));

            Boot(kit);
            Assert.Equal(LevelNumber, StaticHelper.levelController.data.levelNumber);
            Assert.Equal(Currency, StaticHelper.gameController.currency);
            foreach (var id in Bought)
                Assert.False(StaticHelper.characterUnlockSystem.GetCharacterById(id)!.locked, $"{id} after {key} was cut short");
        }
    }

    public static TheoryData<string, string> BadTuning => new()
    {
        { "gravityMultiplier", "0" }, { "gravityMultiplier", "-1" }, { "gravityMultiplier", "1e-45" }, { "gravityMultiplier", "\"-Infinity\"" },
        { "dragMultiplier", "3.4e38" }, { "dragMultiplier", "-1" },
        { "rotationSpeedMultiplier", "3.4e38" }, { "gliderBoostMultiplier", "3.4e38" }, { "rotationMode", "7" },
        { "ENDLESS_STAGE", "1000000" },
    };

    [Theory]
    [MemberData(nameof(BadTuning))]
    public void A_stored_value_no_slider_offers_still_gives_a_level_that_starts_and_ends(string member, string value)
    {
        using var kit = PublisherTestKit.ForTheGame(Frame);
        PersistentData.SetRateShown();
        if (member == EndlessMode.KEY_ENDLESS_STAGE)
        {
            EndlessMode.SetOn(true);
            SettingsStore.SetInt(EndlessMode.KEY_ENDLESS_STAGE, int.Parse(value));
        }
        else
        {
            // The last of a repeated member wins: every value whole but the one under test.
            SettingsStore.SetString("DEBUGUI_VALUES", "{\"rotationMode\":0,\"rotationSpeedMultiplier\":1,\"gravityMultiplier\":1,"
                + "\"dragMultiplier\":1,\"gliderBoostMultiplier\":1,\"developerCustomize\":false,\"" + member + "\":" + value + "}");
        }
        Boot(kit);
        Assert.True(RunFrames(kit, () => kit.Network.ActiveCard is null || kit.Network.CloseActiveCard(), 600), "no advert stands over the menu");
        if (member == EndlessMode.KEY_ENDLESS_STAGE)
            Assert.Equal(EndlessMode.MAX_STAGE, StaticHelper.levelController.currentLevel!.GetComponent<LevelGenerator>()!.stage);
        var c = StaticHelper.player.visual.character!;
        kit.Click("StartButton");
        Assert.True(RunFrames(kit, () => c.state != Character.State.GROUNDED, 120), "PLAY launches the character");

        // A player's flight: a long glide, then let go.
        kit.Host.PointerDown();
        kit.Run(2f);
        kit.Host.PointerUp();
        Assert.True(RunFrames(kit, () => c.state is Character.State.FINISHED or Character.State.DEAD, 60 * 60),
            $"the flight ends (at {c.Transform.Position}, moving {c.movementVector})");
        Assert.True(float.IsFinite(c.Transform.Position.Length()));
    }
}
