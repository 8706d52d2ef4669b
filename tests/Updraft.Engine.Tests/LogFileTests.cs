/*
 * Checks the engine's log file: its size cap with one older copy, when buffered lines reach the
 * disk, and the cutting of overlong lines. Log is static, so the constructor swaps in a
 * hand-driven clock and Dispose puts the real one back after detaching the log from its file. A
 * test configures Log on a path in its own temporary directory, writes lines, flushes where needed
 * and reads the file back through Read.
 */
using Updraft.Engine;

namespace Updraft.Engine.Tests;

public class LogFileTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "updraft-log-" + Guid.NewGuid().ToString("N"));
    readonly Func<long> _realClock = Log.Clock;
    long _now;

    /// <summary>
    /// Log.Clock reads _now at the time of the call, so a test moves time on by adding to the
    /// field.
    /// </summary>
    public LogFileTests()
    {
        Directory.CreateDirectory(_dir);
        Log.Clock = () => _now;
    }

    public void Dispose()
    {
        Log.Configure(false, null);
        Log.Clock = _realClock;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    string LogPath => Path.Combine(_dir, "updraft.log");

    /// <summary>
    /// The log may still hold the file open for writing, so the read has to share write access.
    /// </summary>
    static string Read(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd();
    }

    [Fact]
    public void TheFileIsCappedWithOneOlderCopy()
    {
        // Left over from an earlier run, already past the cap: rotated at start.
        File.WriteAllText(LogPath, new string('x', 1500) + "\n");
        Log.Configure(false, LogPath, maxFileBytes: 1000);
        Assert.StartsWith("xxxx", File.ReadAllText(Log.OlderCopyPath(LogPath)));
        for (int i = 0; i < 200; i++) Log.Warning($"line {i:D3} " + new string('.', 40));
        Log.Flush();

        Assert.Equal(new[] { "updraft.1.log", "updraft.log" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
        var current = Read(LogPath);
        var older = Read(Log.OlderCopyPath(LogPath));
        Assert.InRange(new FileInfo(LogPath).Length, 1, 1000);
        Assert.InRange(new FileInfo(Log.OlderCopyPath(LogPath)).Length, 1, 1000);
        Assert.Contains("line 199", current);
        // No line is lost at the seam: the older copy ends right before the current file begins.
        int firstCurrent = int.Parse(current.Split("line ")[1][..3]);
        Assert.Contains($"line {firstCurrent - 1:D3}", older);
        Assert.DoesNotContain("xxxx", older);
    }

    [Fact]
    public void WarningsAndErrorsReachTheFileAtOnceAndOtherLinesWithinASecond()
    {
        Log.Configure(false, LogPath);
        Log.Info("first info");
        Log.FlushIfDue();
        Assert.DoesNotContain("first info", Read(LogPath)); // buffered

        Log.Warning("a warning");
        Assert.Contains("[warning] a warning", Read(LogPath));
        Log.Info("second info");
        Log.Error("an error");
        Assert.Contains("[error] an error", Read(LogPath));

        Log.Info("third info");
        // At 999 the line is still buffered; one more makes 1000, and the same call writes it out.
        _now += 999;
        Log.FlushIfDue();
        Assert.DoesNotContain("third info", Read(LogPath));
        _now += 1;
        Log.FlushIfDue(); // what the flush timer does every second
        Assert.Contains("third info", Read(LogPath));
    }

    [Fact]
    public void ALineLongerThanAFewKilobytesIsCutWithANoteOfItsLength()
    {
        Log.Configure(false, LogPath, maxFileBytes: 1024 * 1024);
        string? heard = null;
        void OnLog(LogLevel level, string message) => heard = message;
        Log.MessageLogged += OnLog;
        // The text before the sevens is 26 characters long, which gives the 7000026 in the note.
        try { Log.Warning("Settings key \"HUGE\" holds " + new string('7', 7_000_000)); }
        finally { Log.MessageLogged -= OnLog; }
        Log.Flush();

        var text = Read(LogPath);
        // The 200 characters of slack leave room for what stands around the cut message, such as
        // the level and the note.
        Assert.InRange(text.Length, Log.MaxLineChars, Log.MaxLineChars + 200);
        Assert.Contains("[warning] Settings key \"HUGE\" holds 777", text);
        Assert.Contains("(cut: 7000026 characters in all)", text);
        Assert.Equal(text.TrimEnd().Split("[warning] ")[1], heard);
        Assert.False(File.Exists(Log.OlderCopyPath(LogPath)));
    }
}
