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
    readonly List<(LogLevel Level, string Message)> _log = new();

    public DataFolderTests()
    {
        Directory.CreateDirectory(Outside);
        Log.MessageLogged += Record;
    }

    public void Dispose()
    {
        Log.MessageLogged -= Record;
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

    static async Task<HeadlessHost> Within(Func<HeadlessHost> start) => await Task.Run(start).WaitAsync(TimeSpan.FromSeconds(30));

    static void SaveNow(HeadlessHost host)
    {
        host.Step();
        SettingsStore.Instance.WaitForWrites();
    }

    /// <summary>Starts a second copy of the engine (the store probe) on the folder: true when it got the folder.</summary>
    async Task<bool> SecondCopyStarts()
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "StoreCrashProbe.dll"));
        psi.ArgumentList.Add(Data);
        using var child = Process.Start(psi)!;
        var stderr = child.StandardError.ReadToEndAsync();
        try
        {
            var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            if (line is not null && line.StartsWith("ready", StringComparison.Ordinal)) return true;
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Contains("already running", await stderr);
            return false;
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync();
        }
    }

    /// <summary>An outside file a link points at, and how it looked.</summary>
    (string path, byte[] bytes, DateTime written) OutsideFile(string name, string text = "outside the data folder\n")
    {
        var path = Path.Combine(Outside, name);
        File.WriteAllText(path, text);
        var written = new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(path, written);
        return (path, File.ReadAllBytes(path), written);
    }

    static void AssertUnchanged((string path, byte[] bytes, DateTime written) f)
    {
        Assert.Equal(f.bytes, File.ReadAllBytes(f.path));
        Assert.Equal(f.written, File.GetLastWriteTimeUtc(f.path));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link to an endless device")]
    [InlineData("link to a file outside")]
    [InlineData("empty directory")]
    [InlineData("directory with a file in it")]
    [InlineData("large file")]
    public async Task WhateverSitsAtTheLocksNameTheLockIsTakenAndASecondCopyIsRefused(string kind)
    {
        Directory.CreateDirectory(Data);
        var outside = OutsideFile("lock-target");
        switch (kind)
        {
            case "pipe":
                using (var mk = Process.Start("mkfifo", LockPath)) mk.WaitForExit();
                break;
            case "link to an endless device":
                File.CreateSymbolicLink(LockPath, "/dev/zero");
                break;
            case "link to a file outside":
                File.CreateSymbolicLink(LockPath, outside.path);
                break;
            case "empty directory":
                Directory.CreateDirectory(LockPath);
                break;
            case "directory with a file in it":
                Directory.CreateDirectory(LockPath);
                File.WriteAllText(Path.Combine(LockPath, "kept"), "x");
                break;
            case "large file":
                using (var fs = File.Create(LockPath)) fs.SetLength(64L << 20);
                break;
        }

        using (var host = await Within(Host))
        {
            Assert.DoesNotContain(_log, l => l.Level != LogLevel.Info);
            Assert.False(await SecondCopyStarts());
            SettingsStore.SetInt("A", 1);
            SaveNow(host);
            Assert.Null(SettingsStore.Instance.SaveProblem);
        }
        AssertUnchanged(outside);
        if (kind == "directory with a file in it")
            Assert.True(File.Exists(Path.Combine(Assert.Single(Directory.GetDirectories(Data, DataFolderLock.FileName + ".blocked-*")), "kept")));
        // let go on quit: the next copy starts
        Assert.True(await SecondCopyStarts());
    }

    [Fact]
    public async Task AFolderRemovedWhileTheGameRunsIsMadeAgainAndLockedBeforeAnythingIsWritten()
    {
        using var host = Host();
        SettingsStore.SetInt("A", 1);
        SaveNow(host);
        Directory.Delete(Data, recursive: true);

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
        using var host = Host();
        SettingsStore.SetInt("A", 1);
        SaveNow(host);
        Directory.Delete(Data, recursive: true);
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
        using var host = Host();
        string? told = null;
        SettingsStore.Instance.SaveFailing += reason => told = reason;
        SettingsStore.SetInt("A", 1);
        SaveNow(host);
        Directory.Delete(Data, recursive: true);
        Directory.CreateDirectory(Data);
        // another copy's lock: an exclusive open of its own
        var other = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        try
        {
            SettingsStore.SetInt("A", 2);
            SaveNow(host);
            host.Step();
            Assert.Contains("another copy of the game took the data folder", SettingsStore.Instance.SaveProblem);
            Assert.Equal(SettingsStore.Instance.SaveProblem, told);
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
        Assert.Equal(2, doc.RootElement.GetProperty("A").GetInt32());
    }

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
        File.WriteAllText(Path.Combine(Data, "updraft.log"), new string('x', (int)Log.DefaultMaxFileBytes) + "\n");
        var outside = OutsideFile(name, name == SettingsStoreSystem.FileName ? "{\"A\": 5}" : "outside the data folder\n");
        var path = Path.Combine(Data, name);
        File.Delete(path);
        File.CreateSymbolicLink(path, outside.path);

        using (var host = Host())
        {
            SettingsStore.SetInt("B", 2);
            SaveNow(host);
            Log.Warning("a line for the log");
        }
        Log.Configure(false, null);

        AssertUnchanged(outside);
        Assert.False(SafeFile.IsLink(path), name + " is still a link");
    }
}
