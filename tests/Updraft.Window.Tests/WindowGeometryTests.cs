using System.Diagnostics;
using System.Text.Json;
using Updraft.Engine.Raylib;
using Xunit.Abstractions;

namespace Updraft.Window.Tests;

/// <summary>The window comes back where the player left it: size, place and fullscreen.</summary>
public class WindowGeometryTests(ITestOutputHelper output)
{
    static readonly MonitorArea Main = new(0, 0, 1920, 1080);
    static readonly MonitorArea Right = new(1920, 0, 2560, 1440);

    [Theory]
    // saved x, y, w, h → opened w, h and position (-1: centred, no place kept)
    [InlineData(100, 80, 800, 600, 800, 600, 100, 80)]       // on the main monitor: as it was
    [InlineData(2200, 300, 1280, 720, 1280, 720, 2200, 300)] // on the second monitor
    [InlineData(5000, 300, 1280, 720, 1280, 720, -1, -1)]    // that monitor is gone: centred on the first
    [InlineData(300, -8, 800, 600, 800, 600, 300, 0)]        // title bar just above the top: pulled down onto it
    [InlineData(300, -400, 800, 600, 800, 600, -1, -1)]      // title bar off every monitor
    [InlineData(0, 0, 3000, 2000, 1920, 1080, 0, 0)]         // larger than its monitor: shrunk to it
    [InlineData(10, 10, 100, 100, 300, 450, 10, 10)]         // below the smallest window: grown to it
    public void A_remembered_window_opens_on_a_monitor_that_is_still_there(int x, int y, int w, int h, int ew, int eh, int ex, int ey)
    {
        var (width, height, position) = WindowPlacement.Restore(new WindowGeometry(x, y, w, h, false), [Main, Right], 300, 450);
        Assert.Equal((ew, eh), (width, height));
        Assert.Equal(ex < 0 ? null : (ex, ey), position);
    }

    [Fact]
    public void A_missing_or_broken_file_remembers_nothing()
    {
        var dir = Path.Combine(Path.GetTempPath(), "updraft-geometry-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "window.json");
        Assert.Null(WindowGeometry.Load(file));
        Directory.CreateDirectory(dir);
        File.WriteAllText(file, "{ not json");
        Assert.Null(WindowGeometry.Load(file));
        File.WriteAllText(file, """{"x":1,"y":2,"width":0,"height":600,"fullscreen":false}""");
        Assert.Null(WindowGeometry.Load(file));
        new WindowGeometry(5, 6, 700, 800, true).Save(file);
        Assert.Equal(new WindowGeometry(5, 6, 700, 800, true), WindowGeometry.Load(file));
    }

    static string Executable => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Updraft.exe" : "Updraft");

    string Run(params string[] args)
    {
        var psi = new ProcessStartInfo(Executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["UPDRAFT_CONSENT_REQUIRED"] = "0";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the game did not exit");
        }
        var log = stdout.Result + stderr.Result;
        output.WriteLine(log);
        Assert.Equal(0, p.ExitCode);
        return log;
    }

    [Fact]
    public void The_window_size_place_and_fullscreen_survive_a_restart()
    {
        if (RaylibHost.MissingDisplay() is not null)
        {
            output.WriteLine("skipped: no display (run under xvfb-run)");
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "updraft-geometry-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        var file = Path.Combine(data, "window.json");

        // First launch: the player makes the window 800 by 600; it is remembered on the way out.
        Run("--scene", "test", "--frames", "10", "--window-size", "800x600", "--data-dir", data);
        var first = WindowGeometry.Load(file);
        Assert.NotNull(first);
        Assert.Equal((800, 600, false), (first!.Width, first.Height, first.Fullscreen));

        // Second launch, no size asked: the same window, in the same place.
        var shot = Path.Combine(dir, "second.png");
        var log = Run("--scene", "test", "--frames", "10", "--screenshot", shot, "--data-dir", data);
        Assert.Contains($"Window: restored 800x600 at ({first.X}, {first.Y})", log);
        var img = PngImage.Read(shot);
        Assert.Equal((800, 600), (img.Width, img.Height));
        Assert.Equal(first, WindowGeometry.Load(file));

        // Left fullscreen at another place: the next launch is fullscreen again and keeps the window beneath.
        var moved = new WindowGeometry(120, 90, 800, 600, true);
        moved.Save(file);
        shot = Path.Combine(dir, "third.png");
        log = Run("--scene", "test", "--frames", "10", "--screenshot", shot, "--data-dir", data);
        Assert.Contains("Window: restored 800x600 at (120, 90), fullscreen", log);
        img = PngImage.Read(shot);
        Assert.True(img.Width > 800 && img.Height > 600, $"fullscreen frame is {img.Width}x{img.Height}");
        Assert.Equal(moved, WindowGeometry.Load(file));
    }
}
