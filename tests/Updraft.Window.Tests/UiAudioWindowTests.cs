/*
 * Checks the test scene's interface and sound in two ways. The first test hosts the engine in this
 * process, so it can queue pointer events, step frames one at a time and read component state and
 * screenshot pixels. The second starts the built executable as a child process and judges the
 * sound by its exit code and log text. Both return early when there is no display, and both write
 * into a fresh temporary folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Updraft.Engine;
using Updraft.Engine.Raylib;
using Xunit.Abstractions;

namespace Updraft.Window.Tests;

/// <summary>The test scene's UI in a real window: drawing, a click through injected pointer events, and the audio output.</summary>
public class UiAudioWindowTests(ITestOutputHelper output)
{
    static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "updraft-uiaudio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// True tells the caller to return. xUnit counts an early return as a pass, so the line written
    /// here is the only sign that nothing was checked.
    /// </summary>
    bool NoDisplay()
    {
        if (RaylibHost.MissingDisplay() is null) return false;
        output.WriteLine("skipped: no display (run under xvfb-run)");
        return true;
    }

    [Fact]
    public void TheTestSceneButtonPlaysItsSoundWhenClickedInTheWindow()
    {
        if (NoDisplay()) return;
        var dir = TempDir();
        var warnings = new List<string>();
        void OnLog(LogLevel level, string message) { if (level == LogLevel.Warning) lock (warnings) warnings.Add(message); }
        // Subscribed before the host opens, so that a warning raised while the audio starts is
        // caught. The event is static, so the handler would outlive the test if the finally block
        // did not remove it.
        Log.MessageLogged += OnLog;
        using var runtime = new EngineRuntime(new EngineOptions { DataPath = dir, Seed = 5, Headless = false, LogToConsole = false });
        SceneRegistry.RegisterAll(runtime);
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 540, Height = 960, FitToMonitor = false });
        try
        {
            host.AddDiscoveredModules(typeof(RaylibHost).Assembly);
            var ui = host.Modules.OfType<UiRenderer>().Single();
            var audio = host.Modules.OfType<AudioOutput>().Single();
            host.Open();
            runtime.Start("test");
            Assert.True(host.Run(5));

            var button = Scenes.FindActiveComponents<Button>().Single(b => b.Name == TestSceneUi.ButtonName);
            var sfx = Scenes.FindActiveComponents<AudioSource>().Single(s => s.Name == "UI Sound");
            var music = Scenes.FindActiveComponents<AudioSource>().Single(s => s.clip?.name == "music");
            Assert.True(music.isPlaying);
            Assert.False(sfx.isPlaying);
            Assert.True(ui.DrawnGraphics > 10, $"{ui.DrawnGraphics} graphics drawn");

            var rect = (RectTransform)button.Transform;
            var at = rect.canvas!.CanvasToScreen(rect.WorldRect.center);
            runtime.Input.QueuePointer(PointerEventKind.Down, at);
            // Queued input is handled by a frame, so press and release each get their own. With
            // both queued before one frame, the silence after the press could not be checked.
            host.Frame();
            Assert.False(sfx.isPlaying); // a click is a press and a release
            runtime.Input.QueuePointer(PointerEventKind.Up, at);
            host.Frame();
            Assert.True(sfx.isPlaying);
            // Run takes the frame count to stop at, not a number of extra frames, hence FrameCount
            // plus 20.
            host.Run(host.FrameCount + 20);
            Assert.True(sfx.time > 0f);

            var shot = Environment.GetEnvironmentVariable("UPDRAFT_UI_SHOT") ?? Path.Combine(dir, "ui.png");
            Assert.True(host.WriteScreenshotNow(shot));
            var img = PngImage.Read(shot);
            uint px = img.Pixel((int)at.X - 110, (int)at.Y);   // the orange button, left of its label
            output.WriteLine($"button pixel {px:X8}; audio open: {audio.IsOpen}, frames {audio.FramesWritten}");
            // Pixels are packed as RGBA with red in the top byte. An orange of 0xFF8020FF gives
            // red 255 and blue 32 and passes; the white of a label has blue 255 and fails.
            Assert.True((px >> 24 & 0xFF) > 180 && (px >> 8 & 0xFF) < 90, $"button pixel {px:X8}");
            // the slider's knob sits at 40 % of its track
            var knob = Scenes.FindActiveComponents<Slider>().Single().handleRect!;
            var knobAt = knob.canvas!.CanvasToScreen(knob.WorldRect.center);
            Assert.Equal(0xFFFFFFFFu, img.Pixel((int)knobAt.X, (int)knobAt.Y));
            // without a sound card the output stays silent after one warning; with one it is fed every frame
            if (audio.IsOpen) Assert.True(audio.FramesWritten > 0);
            else Assert.Single(warnings, w => w.Contains("audio device", StringComparison.Ordinal));
        }
        finally
        {
            // The host goes first: the handler still hears warnings from the shutdown, and the
            // runtime it was built on is disposed only when the method ends.
            host.Dispose();
            Log.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public async Task TheMixIsPlayedThroughTheDeviceWhenThereIsOne()
    {
        if (!OperatingSystem.IsLinux() || NoDisplay()) return;
        // ALSA's null device stands in for a sound card
        var home = TempDir();
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        var exe = Path.Combine(AppContext.BaseDirectory, "Updraft");
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--scene", "test", "--frames", "60", "--data-dir", Path.Combine(home, "data") }) psi.ArgumentList.Add(a);
        // ALSA looks for .asoundrc in the home folder. Changing HOME for the child alone leaves
        // the user's own sound settings untouched.
        psi.Environment["HOME"] = home;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; otherwise a full pipe could block its
        // writes and it would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(timeout.Token);
        var log = await stdout + await stderr;
        Assert.Equal(0, p.ExitCode);
        Assert.Contains("Audio output open: 44100 Hz stereo", log);
        var m = Regex.Match(log, @"Audio output closed after (\d+) frames \(peak ([0-9.]+)\)");
        Assert.True(m.Success, log);
        // The log uses a decimal point, so the numbers are parsed with the invariant culture; a
        // machine set to decimal commas could misread 0.31.
        Assert.True(long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) > 0);
        // the test scene's music is in the mix
        Assert.True(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) > 0.05, m.Value);
    }
}
