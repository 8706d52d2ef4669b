/*
 * Starts the built executable as a child process on a temporary data folder, then judges it by its
 * exit code, its printed lines and the files it leaves behind. Start prepares every launch. Run
 * waits for a launch that ends by itself, while the two signal tests use WaitForLine to learn that
 * the game is up before they signal it and wait for the exit. The tests share only the folder
 * path, and any later start within a test reuses that folder, so it also shows that the first run
 * left it usable.
 */
using System.Diagnostics;
using System.Text;
using Updraft.Engine.Raylib;
using Xunit.Abstractions;

namespace Updraft.Window.Tests;

/// <summary>
/// The executable as a player runs it, on a data folder something else has been at: an odd or linked
/// window.json never blocks the start or changes a file outside, and a stop signal ends the game the
/// way closing its window does.
/// </summary>
public class DataFolderWindowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every case a folder of its
    /// own. Nothing is created on disk here.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "updraft-window-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A skipped test never made the folder; the DirectoryNotFoundException that follows is an
        // IOException and is swallowed here too.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    string Data => Path.Combine(_root, "data");
    string GeometryFile => Path.Combine(Data, "window.json");

    static string Executable => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Updraft.exe" : "Updraft");

    bool NoDisplay()
    {
        if (RaylibHost.MissingDisplay() is null) return false;
        output.WriteLine("skipped: no display (run under xvfb-run)");
        return true;
    }

    /// <summary>
    /// Both streams are redirected, so each caller has to drain them. The data folder goes last,
    /// after the caller's own arguments.
    /// </summary>
    Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo(Executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Data);
        psi.Environment["UPDRAFT_CONSENT_REQUIRED"] = "0";
        return Process.Start(psi)!;
    }

    /// <summary>Runs the game to its end; its exit code and everything it printed.</summary>
    (int code, string text) Run(params string[] args)
    {
        using var p = Start(args);
        // Both reads begin before the wait: a child that fills a pipe nobody empties would block
        // on its next write and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the game did not exit");
        }
        // Result blocks until each stream closes. All of stdout comes before all of stderr, so the
        // text does not show how their lines interleaved.
        var text = stdout.Result + stderr.Result;
        output.WriteLine(text);
        return (p.ExitCode, text);
    }

    /// <summary>
    /// Each case puts one kind of odd entry at the settings path or at its .tmp neighbour, then
    /// lets a ten-frame run end by itself.
    /// </summary>
    [Theory]
    [InlineData("window.json", OddFiles.Pipe)]
    [InlineData("window.json", OddFiles.DeviceLink)]
    [InlineData("window.json", OddFiles.FullDirectory)]
    [InlineData("window.json", OddFiles.Huge)]
    [InlineData("window.json", OddFiles.LinkOutside)]
    [InlineData("window.json.tmp", OddFiles.LinkOutside)]
    public void An_odd_window_file_is_moved_aside_and_the_window_opens_and_remembers_itself(string name, string kind)
    {
        if (!OperatingSystem.IsLinux() || NoDisplay()) return;
        Directory.CreateDirectory(Data);
        // The outside file holds a valid geometry, so a start that reads through the link can be
        // recognised later by its 700x800.
        var outside = OddFiles.Outside.Make(Path.Combine(_root, "outside.json"), """{"x":1,"y":2,"width":700,"height":800,"fullscreen":false}""");
        OddFiles.Make(kind, Path.Combine(Data, name), outside.Path);

        var (code, text) = Run("--scene", "test", "--frames", "10");
        Assert.Equal(0, code);
        // Only these kinds must be reported and set aside. A link to the outside file still reads
        // as valid geometry, and the .tmp case leaves window.json itself absent.
        if (name == "window.json" && kind != OddFiles.LinkOutside)
        {
            Assert.Contains("Window: could not read " + GeometryFile, text);
            Assert.Single(Directory.GetFileSystemEntries(Data, "window.json.unreadable-*"));
        }
        // remembered on the way out, in a file of its own
        Assert.False(new FileInfo(GeometryFile).LinkTarget is not null, "window.json is still a link");
        var remembered = WindowGeometry.Load(GeometryFile);
        Assert.NotNull(remembered);
        // No size was passed on the command line, so 700x800 shows that the linked values were
        // read, then saved to a regular file in the data folder.
        if (kind == OddFiles.LinkOutside && name == "window.json") Assert.Equal((700, 800), (remembered!.Width, remembered.Height));
        Assert.False(Path.Exists(GeometryFile + ".tmp") || new FileInfo(GeometryFile + ".tmp").LinkTarget is not null);
        Assert.True(outside.Unchanged);
    }

    /// <summary>Reads the game's output line by line (both streams) and waits for a line containing the text.</summary>
    static async Task<bool> WaitForLine(Process p, StringBuilder seen, string text, TimeSpan limit)
    {
        // Takes lines from standard output; the callers drain standard error themselves. Lines
        // read while waiting are kept in seen, for messages and later checks.
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            var read = p.StandardOutput.ReadLineAsync();
            // If the game stays silent past the deadline, WaitAsync throws a TimeoutException.
            // False is returned when the stream ends or the deadline is found passed between two
            // lines.
            var line = await read.WaitAsync(deadline - DateTime.UtcNow).ConfigureAwait(false);
            if (line is null) return false;
            lock (seen) seen.AppendLine(line);
            if (line.Contains(text, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    static void Signal(Process p, string signal)
    {
        // Goes through the kill command, for example "kill -TERM 1234", because Process.Kill on
        // Linux sends SIGKILL, which a program cannot handle and so could not shut down on.
        using var kill = Process.Start("kill", ["-" + signal, p.Id.ToString()])!;
        kill.WaitForExit();
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_stop_signal_ends_a_window_run_the_way_closing_the_window_does(string signal)
    {
        if (!OperatingSystem.IsLinux() || NoDisplay()) return;
        using var p = Start("--scene", "test", "--window-size", "600x700");
        var seen = new StringBuilder();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(await WaitForLine(p, seen, "Window renderer:", TimeSpan.FromSeconds(60)), "the window opens\n" + seen);
            await Task.Delay(500);
            // The geometry file must not exist yet; that way the one loaded after the exit can
            // only have been written during shutdown.
            Assert.False(File.Exists(GeometryFile));
            var sent = Stopwatch.StartNew();
            Signal(p, signal);
            // The result is ignored on purpose of the next step, which demands the exit itself.
            // This read still matters: it collects the closing "Ran " line that the check on seen
            // needs.
            await WaitForLine(p, seen, "Ran ", TimeSpan.FromSeconds(30));
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            output.WriteLine($"SIG{signal}: exited {sent.ElapsedMilliseconds} ms after the signal");
        }
        finally
        {
            // After a failed assertion or a timeout the game may still be running, and it would
            // outlive the test.
            if (!p.HasExited) p.Kill(true);
        }
        output.WriteLine(seen + await stderr);
        Assert.Equal(0, p.ExitCode);
        Assert.Contains("frames in the window", seen.ToString());
        // the window's place is remembered, and the lock is free for the next start
        Assert.Equal((600, 700), (WindowGeometry.Load(GeometryFile)!.Width, WindowGeometry.Load(GeometryFile)!.Height));
        Assert.Equal(0, Run("--headless", "--frames", "1").code);
    }

    [Fact]
    public async Task A_stop_signal_ends_a_headless_run_through_the_normal_shutdown()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The frame count is out of reach: finishing it in 90 seconds would take over 22 million
        // frames a second. A clean exit therefore comes from the signal.
        using var p = Start("--headless", "--scene", "GameplayScene", "--frames", "2000000000");
        var seen = new StringBuilder();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(await WaitForLine(p, seen, "TuloKit initialized", TimeSpan.FromSeconds(60)), "the game starts\n" + seen);
            var sent = Stopwatch.StartNew();
            Signal(p, "TERM");
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            output.WriteLine($"SIGTERM: exited {sent.ElapsedMilliseconds} ms after the signal");
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
        }
        // WaitForLine stopped at the line it matched, so the rest of standard output is read here.
        output.WriteLine(seen + await p.StandardOutput.ReadToEndAsync() + await stderr);
        Assert.Equal(0, p.ExitCode);
        // the last lines of the shutdown reached the log file, and the store file is whole
        using (var fs = new FileStream(Path.Combine(Data, "updraft.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            Assert.Contains("frames headless", new StreamReader(fs).ReadToEnd());
        // Parsing is the whole check: JsonDocument throws on empty or cut-off JSON, hence the
        // empty body.
        using (System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Data, "settings.json")))) { }
        Assert.Equal(0, Run("--headless", "--frames", "1").code);
    }
}
