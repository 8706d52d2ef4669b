using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>
/// Every file the game reads or writes in its data folder, each replaced in turn by something odd (a
/// pipe, a link to an endless device, a directory, a huge file) or by a link to a file outside: the
/// real game still starts, plays, saves and quits, and the file outside is never changed.
/// </summary>
public class DataFolderFilesTests : IDisposable
{
    const float Frame = 1f / 60f;
    readonly string _root = Path.Combine(Path.GetTempPath(), "updraft-files-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        TestScene.ClearRegistry();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    string Data => Path.Combine(_root, "data");

    /// <summary>Every name the game reads or writes in the data folder (the window's own file is tested with the window).</summary>
    public static readonly string[] Names =
    [
        SettingsStoreSystem.FileName, SettingsStoreSystem.FileName + ".tmp", SettingsStoreSystem.BackupFileName,
        SettingsStoreSystem.BackupFileName + ".tmp", DataFolderLock.FileName, "updraft.log", "updraft.1.log",
        CrashReporter.FILE_NAME, "crash.1.log", Storage.FILE_NAME, Storage.FILE_NAME + ".tmp", Storage.FILE_NAME + ".broken",
        AnalyticsTransport.FILE_NAME, AnalyticsTransport.ROTATED_FILE_NAME, TuloKitSettings.FILE_NAME,
        PublisherTestKit.Key, PublisherTestKit.Key + ".tmp",
    ];

    public static readonly string[] Kinds = [OddFiles.Pipe, OddFiles.DeviceLink, OddFiles.FullDirectory, OddFiles.Huge, OddFiles.LinkOutside];

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var name in Names)
            foreach (var kind in Kinds) data.Add(name, kind);
        return data;
    }

    /// <summary>What the game finds besides the odd file: enough that every file named above is read or written in one run.</summary>
    void Prepare(string name)
    {
        Directory.CreateDirectory(Data);
        var store = Path.Combine(Data, SettingsStoreSystem.FileName);
        // A store file in the game's own format: whole, or (to make the game read its last good copy) with a damaged value.
        using (var host = HeadlessHost.ForTests(dataPath: Data))
        {
            SettingsStore.SetInt("CURRENCY", 5);
            SettingsStore.SetString("LEVEL_DATA", "{\"levelNumber\":2,\"levelID\":3}");
        }
        if (name == SettingsStoreSystem.BackupFileName)
            File.WriteAllText(store, File.ReadAllText(store).Replace("\"CURRENCY\": 5", "\"CURRENCY\": 6"));
        // Files past their caps, so they turn into their older copies.
        if (name == "updraft.1.log") File.WriteAllText(Path.Combine(Data, "updraft.log"), new string('x', (int)Log.DefaultMaxFileBytes) + "\n");
        if (name == AnalyticsTransport.ROTATED_FILE_NAME)
            File.WriteAllText(Path.Combine(Data, AnalyticsTransport.FILE_NAME), new string('x', (int)AnalyticsTransport.DEFAULT_MAX_BYTES) + "\n");
        if (name == "crash.1.log") File.WriteAllText(Path.Combine(Data, CrashReporter.FILE_NAME), new string('x', (int)CrashReporter.MAX_FILE_BYTES) + "\n");
        // A broken kit storage is renamed to its ".broken" name.
        if (name == Storage.FILE_NAME + ".broken") File.WriteAllText(Path.Combine(Data, Storage.FILE_NAME), "{");
    }

    /// <summary>A whole run of the real game: the kit (answered by a config endpoint), the gameplay scene, a change of progress, a crash report, quit.</summary>
    void Play()
    {
        using var server = new LoopbackConfigServer(LoopbackConfigServer.Mode.Json, "{\"game_settings\":{\"free_currency_amount\":25}}");
        using var kit = new PublisherTestKit(Frame, Data) { KeepDataFolder = true };
        kit.Options.ConfigEndpoint = server.BaseAddress;
        TestScene.ClearRegistry();
        kit.Start();
        kit.RunUntilDone();
        Resources.Root = null;
        Launcher.RegisterScenes(kit.Host.Runtime);
        kit.Host.LoadScene(GameplayScene.Name);
        for (int i = 0; i < 600 && StaticHelper.player?.visual.character?.playing != true; i++) kit.Step();
        Assert.True(StaticHelper.player?.visual.character?.playing == true, "the character lands on the start platform");
        StaticHelper.gameController.SetCurrency(345);
        kit.Run(0.5f);
        CrashReporter.Record(new InvalidOperationException("a crash for the report"), terminating: false);
        Log.Warning("a last line for the log");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Whatever_sits_at_a_name_in_the_data_folder_the_game_plays_saves_and_changes_nothing_outside(string name, string kind)
    {
        Prepare(name);
        var outside = OddFiles.Outside.Make(Path.Combine(_root, "outside.txt"), "a file of the player's, outside the data folder\n");
        var path = Path.Combine(Data, name);
        OddFiles.Make(kind, path, outside.Path);

        // A read that blocks or runs away must fail the test, not hang it.
        await Task.Run(Play).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.True(outside.Unchanged);
        using (HeadlessHost.ForTests(dataPath: Data))
            Assert.Equal(345, SettingsStore.GetInt("CURRENCY"));
        // Whatever the game wrote is a plain file of its own now (the publisher settings are only read, and
        // so is the last good copy of a damaged store file).
        if (name is not (TuloKitSettings.FILE_NAME or SettingsStoreSystem.BackupFileName)) Assert.False(SafeFile.IsLink(path), $"{name} is still a link");
    }
}
