using System.Diagnostics;
using Updraft.Engine.Raylib;
using Xunit.Abstractions;

namespace Updraft.Window.Tests;

/// <summary>The executable as a player starts it: the loading scene, then the gameplay scene, in a real window.</summary>
public class GameplayWindowTests(ITestOutputHelper output)
{
    static string Executable => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Updraft.exe" : "Updraft");

    [Fact]
    public async Task The_default_start_reaches_the_gameplay_scene_and_draws_it()
    {
        if (RaylibHost.MissingDisplay() is not null)
        {
            output.WriteLine("skipped: no display (run under xvfb-run)");
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "updraft-gameplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "gameplay.png");
        var psi = new ProcessStartInfo(Executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // 5 s: the 2.25 s loading bar, then the character drops onto the start platform
        foreach (var a in new[] { "--frames", "300", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data") }) psi.ArgumentList.Add(a);
        psi.Environment["UPDRAFT_CONSENT_REQUIRED"] = "0";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the game did not exit");
        }
        var log = await stdout + await stderr;
        output.WriteLine(log);
        Assert.Equal(0, p.ExitCode);
        Assert.DoesNotContain("Exception", log);
        Assert.Contains("LevelController : CreateLevel()", log);
        if (Environment.GetEnvironmentVariable("UPDRAFT_GAMEPLAY_SHOT") is { Length: > 0 } keep) File.Copy(shot, keep, true);

        var img = PngImage.Read(shot);
        Assert.True(img.Height > img.Width, "portrait window");
        var (distinct, topShare) = img.ColourStats();
        output.WriteLine($"{img.Width}x{img.Height}, {distinct} colours, most common {topShare:P1}");
        Assert.True(distinct > 300, $"only {distinct} colours: the level is not drawn");
        Assert.True(topShare < 0.7, $"one colour covers {topShare:P0}");
    }
}
