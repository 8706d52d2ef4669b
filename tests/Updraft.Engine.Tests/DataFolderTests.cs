/*
 * Runs headless engines on a throwaway folder and checks what ends up on disk and in the log. Each
 * test case has its own root, with "data" as the engine's folder and "outside" beside it for files
 * that links point at. Tests change a SettingsStore value, push it out with SaveNow, then look at
 * the store file, SaveProblem or the recorded messages. Whether the folder is really locked is
 * asked of SecondCopyStarts, which launches another process on it.
 */
using System.Diagnostics;
using System.Text.Json;
using Updraft.Engine;

namespace Updraft.Engine.Tests;

/// <summary>
/// The data folder as something else left it: odd files and links at the names the engine writes, a
/// folder removed while the game runs. The lock still keeps one copy per folder and nothing outside
/// the folder is ever written.
/// </summary>
public class DataFolderTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "updraft-folder-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled by Record on whichever thread logs; Within, for one, starts the engine on a pool
    /// thread.
    /// </summary>
    readonly List<(LogLevel Level, string Message)> _log = new();

    public DataFolderTests()
    {
        // Only the outside folder is made here. The data folder is left to the engine, or to a
        // test that needs something in it beforehand.
        Directory.CreateDirectory(Outside);
        Log.MessageLogged += Record;
    }

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and record the
        // messages of later tests.
        Log.MessageLogged -= Record;
        // Ends an engine that is still current, such as one whose start outlasted the limit in
        // Within and so never reached a using. It goes before the delete, as it may still write to
        // the folder.
        EngineRuntime.CurrentOrNull?.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    void Record(LogLevel level, string message)
    {
        lock (_log) _log.Add((level, message));
    }

    string Data => Path.Combine(_root, "data");
    string Outside => Path.Combine(_root, "outside");
    string LockPath => Path.Combine(Data, DataFolderLock.FileName);
    string StorePath => Path.Combine(Data, SettingsStoreSystem.FileName);

    HeadlessHost Host()
    {
        var host = HeadlessHost.ForTests(dataPath: Data);
        host.Runtime.SceneManager.Register("s", _ => { });
        host.LoadScene("s");
        return host;
    }

    /// <summary>
    /// Opening a pipe can block for good, so the start runs on a pool thread with a limit. After 30
    /// seconds the test fails with a TimeoutException; the start itself is not stopped.
    /// </summary>
    static async Task<HeadlessHost> Within(Func<HeadlessHost> start) => await Task.Run(start).WaitAsync(TimeSpan.FromSeconds(30));

    /// <summary>
    /// The order matters: the frame lets the store pick up the change, and only then is there a
    /// write to wait for.
    /// </summary>
    static void SaveNow(HeadlessHost host)
    {
        host.Step();
        SettingsStore.Instance.WaitForWrites();
    }

    /// <summary>Starts a second copy of the engine (the store probe) on the folder: true when it got the folder.</summary>
    async Task<bool> SecondCopyStarts()
    {
        // The dotnet command line sets this to its own executable, so the child runs on the same
        // host. When it is unset or stale, "dotnet" is looked up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "StoreCrashProbe.dll"));
        psi.ArgumentList.Add(Data);
        using var child = Process.Start(psi)!;
        // Read from the start, so that the child can't stall on a full error pipe while this side
        // waits for its output.
        var stderr = child.StandardError.ReadToEndAsync();
        try
        {
            // A null line means the child closed its output without getting as far as "ready".
            var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            if (line is not null && line.StartsWith("ready", StringComparison.Ordinal)) return true;
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            // A refusal counts only if the child names the lock as the reason. A crash or a
            // missing probe fails the test instead of passing for "refused".
            Assert.Contains("already running", await stderr);
            return false;
        }
        finally
        {
            // A child that got the folder is killed and waited for, so it no longer holds the lock
            // when the caller goes on.
            if (!child.HasExited) child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync();
        }
    }

    OddFiles.Outside OutsideFile(string name, string text = "outside the data folder\n") => OddFiles.Outside.Make(Path.Combine(Outside, name), text);

    [Theory]
    [InlineData(OddFiles.Pipe)]
    [InlineData(OddFiles.DeviceLink)]
    [InlineData(OddFiles.LinkOutside)]
    [InlineData(OddFiles.Directory)]
    [InlineData(OddFiles.FullDirectory)]
    [InlineData(OddFiles.Huge)]
    public async Task WhateverSitsAtTheLocksNameTheLockIsTakenAndASecondCopyIsRefused(string kind)
    {
        Directory.CreateDirectory(Data);
        var outside = OutsideFile("lock-target");
        OddFiles.Make(kind, LockPath, outside.Path);

        // The inner block ends the engine, which gives up the lock before the last check starts
        // another copy.
        using (var host = await Within(Host))
        {
            // Clearing the name is routine work: a single warning or error in the log fails the
            // test.
            Assert.DoesNotContain(_log, l => l.Level != LogLevel.Info);
            Assert.False(await SecondCopyStarts());
            SettingsStore.SetInt("A", 1);
            SaveNow(host);
            Assert.Null(SettingsStore.Instance.SaveProblem);
        }
        Assert.True(outside.Unchanged);
        // A directory with content is not deleted but moved aside under a ".blocked-" name, and
        // the file inside it must still be there.
        if (kind == OddFiles.FullDirectory)
            Assert.True(File.Exists(Path.Combine(Assert.Single(Directory.GetDirectories(Data, DataFolderLock.FileName + ".blocked-*")), "kept")));
        // let go on quit: the next copy starts
        Assert.True(await SecondCopyStarts());
    }

    /// <summary>A running game that has saved once, whose data folder someone then removed.</summary>
    HeadlessHost RunningWithItsFolderRemoved()
    {
        var host = Host();
        SettingsStore.SetInt("A", 1);
        SaveNow(host);
        // On Unix this succeeds although the lock file is open. The engine then holds a file that
        // no longer has a name, which keeps nobody out of a new folder at the same path.
        Directory.Delete(Data, recursive: true);
        return host;
    }

    [Fact]
    public async Task AFolderRemovedWhileTheGameRunsIsMadeAgainAndLockedBeforeAnythingIsWritten()
    {
        using var host = RunningWithItsFolderRemoved();

        SettingsStore.SetInt("A", 2);
        SaveNow(host);
        Assert.Null(SettingsStore.Instance.SaveProblem);
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(StorePath))) Assert.Equal(2, doc.RootElement.GetProperty("A").GetInt32());
        Assert.False(await SecondCopyStarts());
        Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Message.Contains("made it again and locked it"));
    }

    [Fact]
    public async Task AFolderRemovedWhileTheGameRunsIsLockedAgainWithoutWaitingForAChange()
    {
        using var host = RunningWithItsFolderRemoved();
        // the writer looks once a second; by then the folder and the store are back
        for (int i = 0; i < 100 && !File.Exists(StorePath); i++)
        {
            await Task.Delay(50);
            host.Step();
        }
        SettingsStore.Instance.WaitForWrites();
        Assert.True(File.Exists(StorePath));
        Assert.False(await SecondCopyStarts());
    }

    [Fact]
    public void WhenAnotherCopyTookTheRemovedFolderTheGameStopsSavingAndSaysSoUntilItIsFreeAgain()
    {
        using var host = RunningWithItsFolderRemoved();
        string? told = null;
        SettingsStore.Instance.SaveFailing += reason => told = reason;
        // OpenOrCreate makes the lock file but not its folder.
        Directory.CreateDirectory(Data);
        // another copy's lock: an exclusive open of its own
        var other = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        try
        {
            SettingsStore.SetInt("A", 2);
            SaveNow(host);
            // The write fails only after SaveNow's frame has run, so one more frame gives the
            // event its chance to be raised.
            host.Step();
            Assert.Equal("another copy of the game is using the data folder", SettingsStore.Instance.SaveProblem);
            Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Message.Contains("another copy of the game is using the data folder"));
            Assert.Equal(SettingsStore.Instance.SaveProblem, told);
            // Without the lock nothing may be written, not even into a folder that has no store
            // yet.
            Assert.False(File.Exists(StorePath));
        }
        finally
        {
            other.Dispose();
        }
        // that copy has quit: this one takes the folder again and writes what it holds
        SaveNow(host);
        SaveNow(host);
        Assert.Null(SettingsStore.Instance.SaveProblem);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(StorePath));
        // No SetInt followed the refusal, so the 2 can only come from the change the store kept
        // while it could not save.
        Assert.Equal(2, doc.RootElement.GetProperty("A").GetInt32());
    }

    /// <summary>
    /// Covers the temporary files, the backup and the older log as well, since a link at any of
    /// these names could lead a write outside.
    /// </summary>
    public static TheoryData<string> WrittenNames => new()
    {
        SettingsStoreSystem.FileName, SettingsStoreSystem.FileName + ".tmp", SettingsStoreSystem.BackupFileName,
        SettingsStoreSystem.BackupFileName + ".tmp", DataFolderLock.FileName, "updraft.log", "updraft.1.log",
    };

    [Theory]
    [MemberData(nameof(WrittenNames))]
    public void ALinkAtANameTheEngineWritesNeverChangesTheFileItPointsAt(string name)
    {
        Directory.CreateDirectory(Data);
        // a whole store file (so its last good copy is written) and a log past its cap (so it turns into its older copy)
        File.WriteAllText(StorePath, "{\"A\": 1}");
        // The cap in x's plus the line break puts the file one byte over it.
        File.WriteAllText(Path.Combine(Data, "updraft.log"), new string('x', (int)Log.DefaultMaxFileBytes) + "\n");
        // A link at the store's own name stands in for the file written above, so its target holds
        // valid store JSON too.
        var outside = OutsideFile(name, name == SettingsStoreSystem.FileName ? "{\"A\": 5}" : "outside the data folder\n");
        var path = Path.Combine(Data, name);
        OddFiles.Make(OddFiles.LinkOutside, path, outside.Path);

        using (var host = Host())
        {
            SettingsStore.SetInt("B", 2);
            SaveNow(host);
            Log.Warning("a line for the log");
        }
        Log.Configure(false, null);

        Assert.True(outside.Unchanged);
        Assert.False(SafeFile.IsLink(path), name + " is still a link");
    }
}
