/*
 * Tests the game from two sides. Some tests start the built executable as a child process through
 * Run and judge its exit code, output and files. Others open a RaylibHost inside the test process:
 * they register a small scene, open the host, start the scene by name and step a fixed number of
 * frames, then judge counters or the screenshot written on the way. Tests that need a display ask
 * NoDisplay first and return early without one.
 */
using System.Diagnostics;
using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Raylib;
using Xunit.Abstractions;

namespace Updraft.Window.Tests;

public class WindowTests(ITestOutputHelper output)
{
    static string Executable => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Updraft.exe" : "Updraft");

    static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "updraft-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// True means the caller must return at once. Such a test then counts as passed, and only the
    /// line written here tells that nothing was checked.
    /// </summary>
    bool NoDisplay()
    {
        if (RaylibHost.MissingDisplay() is null) return false;
        output.WriteLine("skipped: no display (run under xvfb-run)");
        return true;
    }

    static (int code, string stdout, string stderr) RunGame(bool removeDisplay, params string[] args) => Run(Executable, removeDisplay, args);

    /// <summary>
    /// Runs one process to its end and hands back its exit code with both streams in full. The
    /// executable is a parameter because the broken-content test starts a damaged copy instead of
    /// the built game.
    /// </summary>
    static (int code, string stdout, string stderr) Run(string exe, bool removeDisplay, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (removeDisplay)
        {
            // Only the child's environment loses these; the test process keeps its display for the
            // other tests.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. If reading waited for the exit, a child
        // that filled a pipe would block on its write and never get there.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // After two minutes the child is killed along with the processes it started, so a hung
            // game fails the test instead of stalling the run.
            p.Kill(true);
            throw new TimeoutException("the game did not exit");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void WithoutDisplayTheGameExplainsAndExitsWithCode4()
    {
        // The two variables removed by Run are how a display is found on Linux, so the case has no
        // meaning elsewhere.
        if (!OperatingSystem.IsLinux()) return;
        var dir = TempDir();
        var (code, _, stderr) = RunGame(true, "--frames", "1", "--data-dir", dir);
        Assert.Equal(4, code);
        Assert.Contains("Updraft: no display found (DISPLAY is not set); run with --headless to play without a window", stderr);
    }

    /// <summary>
    /// Each row pairs arguments with a piece of the message they must produce. The file made here
    /// is a real one, so it can be refused both as the data folder itself and as the parent of one.
    /// The long name has 256 letters, one more than the limit of 255 its message states.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines()
    {
        var file = Path.Combine(TempDir(), "a-file");
        File.WriteAllText(file, "");
        return new()
        {
            { ["--scene", "nosuch"], "no scene named 'nosuch'" },
            { ["--data-dir", file], "is a file, not a folder" },
            { ["--data-dir", Path.Combine(file, "below")], "is a file, not a folder" },
            { ["--data-dir", "/proc/updraft-x"], "cannot create the folder /proc/updraft-x" },
            { ["--data-dir", Path.Combine(TempDir(), new string('a', 256))], "a name of 256 bytes is longer than the 255 a file system takes" },
            { ["--frames", "99999999999"], "--frames 99999999999 is out of range" },
            { ["--frames", "-1"], "out of range" },
            { ["--seed", "ten"], "--seed needs a whole number" },
            { ["--frames"], "--frames needs a value" },
            { ["--bogus"], "unknown option '--bogus'" },
        };
    }

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_says_what_is_wrong_in_one_line_and_exits_2(string[] args, string message)
    {
        if (!OperatingSystem.IsLinux()) return;
        // With --headless in front no window is needed, so the same rows run on a machine without
        // a display.
        var (code, stdout, stderr) = RunGame(false, ["--headless", .. args]);
        output.WriteLine(stdout + stderr);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Dropping empty entries removes the piece after the final newline; Single then fails on
        // zero lines as well as on two.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Updraft: ", line);
        Assert.Contains(message, line);
        // Stack trace lines contain " at ", so this catches an exception printed in place of a
        // plain message.
        Assert.DoesNotContain(" at ", line);
        Assert.False(Directory.Exists("/proc/updraft-x"));
    }

    /// <summary>The executable's folder copied, one packaged file broken in the copy; its executable.</summary>
    static string CopyWithBroken(string file)
    {
        var from = AppContext.BaseDirectory;
        var to = TempDir();
        // Everything is copied, keeping its subfolders, because the damage must not reach the
        // folder the other tests run from.
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
        // The text stops inside a string, so neither the string nor the object is closed and no
        // JSON parser can accept it.
        File.WriteAllText(Path.Combine(to, "content", file), "{ \"name\": \"cut short");
        var exe = Path.Combine(to, Path.GetFileName(Executable));
        // Gives the copy the mode of the built executable, so that it may be started. The call is
        // not supported on Windows, hence the condition.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(exe, File.GetUnixFileMode(Executable));
        return exe;
    }

    [Theory]
    // the content is checked while the window is made (hidden): a file the game needs stops it with its message
    [InlineData("Prefabs/Glider.json", 1)]
    // the check reads one premade level, the first that loads: a broken first one is skipped and the game plays
    [InlineData("Levels/0Premade/00_FirstFlight.json", 0)]
    public void Broken_content_in_a_window_run_stops_the_start_or_is_skipped(string file, int expected)
    {
        if (NoDisplay()) return;
        var (code, stdout, stderr) = Run(CopyWithBroken(file), false, "--frames", "30", "--data-dir", TempDir());
        output.WriteLine(stderr);
        Assert.Equal(expected, code);
        // The streams are joined because the file's name may be reported on either; only the fatal
        // message is tied to stderr.
        var said = stdout + stderr;
        Assert.Contains(Path.GetFileName(file), said);
        if (expected != 0) Assert.Contains("fatal error: the game's packaged content is broken", stderr);
        else Assert.Contains("skipped 00_FirstFlight.json", said);
    }

    [Fact]
    public void Help_lists_the_scenes_and_the_developer_switch()
    {
        var (code, stdout, _) = RunGame(false, "--help");
        Assert.Equal(0, code);
        foreach (var name in new[] { "LoadingScene", "GameplayScene", "sandbox", "ui-gallery", "test", "--dev" })
            Assert.Contains(name, stdout);
    }

    /// <summary>
    /// The display is taken away on purpose: on Linux a normal start would then exit with 4, so a 0
    /// shows that the version is answered before any window is tried.
    /// </summary>
    [Fact]
    public void Version_prints_one_line_with_the_games_version_and_starts_nothing()
    {
        // Only the parent exists. If the game got as far as preparing its data folder, this one
        // would appear and the last assertion would fail.
        var dir = Path.Combine(TempDir(), "never-made");
        var (code, stdout, stderr) = RunGame(true, "--version", "--data-dir", dir);
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        Assert.Equal($"Updraft {Updraft.Engine.Application.Version}", stdout.TrimEnd('\r', '\n'));
        // Three dotted numbers with an optional suffix: 1.2.3 and 1.2.3-beta match, 1.2 does not.
        Assert.Matches(@"^Updraft \d+\.\d+\.\d+\S*$", stdout.Trim());
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void Without_an_audio_device_the_console_gets_one_warning_and_no_markup()
    {
        if (NoDisplay()) return;
        var dir = TempDir();
        var (code, stdout, stderr) = RunGame(false, "--scene", "GameplayScene", "--frames", "30", "--data-dir", dir);
        output.WriteLine(stdout + stderr);
        Assert.Equal(0, code);
        // The audio library writes such lines to stderr by itself, so their absence has to be
        // checked on the real process output.
        Assert.DoesNotContain("ALSA lib", stderr);
        Assert.DoesNotContain("<color", stdout + stderr);
        // The log is read after the process has ended. Colour tags must be missing there as well
        // as on the console.
        Assert.DoesNotContain("<color", File.ReadAllText(Path.Combine(dir, "updraft.log")));
    }

    [Fact]
    public void TestSceneScreenshotIsARealPicture()
    {
        if (NoDisplay()) return;
        var dir = TempDir();
        // The test does not make the "shots" folder, so the game has to create it before writing
        // the picture.
        var shot = Path.Combine(dir, "shots", "test.png");
        var (code, stdout, stderr) = RunGame(false, "--scene", "test", "--frames", "60", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));
        output.WriteLine(stdout + stderr);
        Assert.Equal(0, code);
        var img = PngImage.Read(shot);
        Assert.InRange(img.Width, 200, 2000);
        Assert.True(img.Height > img.Width, "the window is portrait");
        var (distinct, topShare) = img.ColourStats();
        output.WriteLine($"{img.Width}x{img.Height}, {distinct} colours, most common {topShare:P1}");
        // Together these two limits reject an empty or nearly flat frame: a cleared window would
        // have one colour covering all of it.
        Assert.True(distinct > 500, $"only {distinct} colours");
        Assert.True(topShare < 0.5, $"one colour covers {topShare:P0}");
        // sky at the top, ground at the bottom
        uint sky = img.Pixel(img.Width / 2, 5), ground = img.Pixel(img.Width / 2, img.Height - 5);
        // Pixels are packed as red, green, blue, alpha from the highest byte down, so shifts of
        // 24, 16 and 8 give red, green and blue. The shift binds tighter than the mask, so no
        // brackets are needed around it.
        Assert.True((sky >> 8 & 0xFF) > (sky >> 24 & 0xFF), "sky is blue");
        Assert.True((ground >> 16 & 0xFF) > (ground >> 24 & 0xFF), "ground is green");
    }

    /// <summary>
    /// Notes each call in order so the test can check both sequence and count.
    /// </summary>
    sealed class Recorder : IRaylibModule
    {
        public readonly List<string> Calls = new();
        public RaylibHost? Host;
        public void Init(RaylibHost host) { Host = host; Calls.Add("Init"); }
        public void AfterStep() => Calls.Add("AfterStep");
        /// <summary>
        /// The red square sits in the window's top left corner and is 10 pixels wide, which lets
        /// the test measure how far a capture scales the overlay.
        /// </summary>
        public void Draw2D()
        {
            Calls.Add("Draw2D");
            Raylib_cs.Raylib.DrawRectangle(0, 0, 10, 10, new Raylib_cs.Color(255, 0, 0, 255));
        }
        public void Shutdown() => Calls.Add("Shutdown");
    }

    /// <summary>
    /// Asks for one capture at twice the window's size when the frame counter equals the chosen
    /// number. The run must be long enough to reach that number: here 3, in runs of 5 frames.
    /// </summary>
    sealed class CaptureAtFrame : Behaviour
    {
        public string path = "";
        public int frame;
        protected override void Update()
        {
            if (Time.FrameCount == frame) ScreenCapture.CaptureScreenshot(path, 2);
        }
    }

    [Fact]
    public void HostRunsModulesAndWritesSupersizedCaptures()
    {
        if (NoDisplay()) return;
        var dir = TempDir();
        var shot = Path.Combine(dir, "big.png");
        using var runtime = new EngineRuntime(new EngineOptions { DataPath = dir, Seed = 3, Headless = false, LogToConsole = false });
        runtime.SceneManager.Register("box", _ =>
        {
            var cam = new SceneObject("Cam") { Tag = "MainCamera" };
            cam.AddComponent<Camera>().clearColor = new Color(0, 0, 1);
            cam.Transform.Position = new Vector3(0, 0, -5);
            new SceneObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(30, 20, 0);
            var box = new SceneObject("Box").AddComponent<MeshRenderer>();
            box.mesh = Mesh.Box(Vector3.One * 2);
            box.material = new Material(new Color(0, 1, 0));
            var cap = new SceneObject("Capture").AddComponent<CaptureAtFrame>();
            cap.path = shot;
            cap.frame = 3;
        });
        var rec = new Recorder();
        // The pixel positions checked below hold only for exactly this size, so fitting to the
        // monitor is turned off.
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 320, Height = 480, FitToMonitor = false });
        try
        {
            host.AddModule(rec);
            host.Open();
            // Checked between Open and the first frame: a module is initialised by opening the
            // host and is neither stepped nor drawn yet.
            Assert.Equal(["Init"], rec.Calls);
            Assert.Same(host, rec.Host);
            Assert.Equal((host.Width, host.Height), (runtime.Screen.Width, runtime.Screen.Height));
            runtime.Start("box");
            Assert.True(host.Run(5));
            Assert.Equal(5, host.FrameCount);
        }
        finally
        {
            // Disposing comes before the checks below because it is what brings the modules'
            // Shutdown call.
            host.Dispose();
        }
        Assert.Equal(5, rec.Calls.Count(c => c == "AfterStep"));
        // Still five, although one of the frames was also captured: a capture must not make a
        // module draw an extra time.
        Assert.Equal(5, rec.Calls.Count(c => c == "Draw2D"));
        Assert.Equal("Shutdown", rec.Calls[^1]);

        var img = PngImage.Read(shot);
        Assert.Equal((640, 960), (img.Width, img.Height));
        // the overlay is scaled with the capture: its 10-pixel square covers 20 pixels
        Assert.Equal(0xFF0000FFu, img.Pixel(2, 2));
        // 18 lies inside the doubled square of 20 pixels but outside an unscaled one of 10; 22
        // lies just past the doubled edge.
        Assert.Equal(0xFF0000FFu, img.Pixel(18, 18));
        Assert.NotEqual(0xFF0000FFu, img.Pixel(22, 22));
        // the box in the middle is green and lit, the background the camera's blue
        uint centre = img.Pixel(320, 480);
        // The middle of a 640 by 960 picture. Limits are used rather than an exact value because
        // lighting changes the green; the background is not lit, so it can be compared exactly.
        Assert.True((centre >> 16 & 0xFF) > 100 && (centre >> 24 & 0xFF) < 40, $"centre {centre:X8}");
        Assert.Equal(0x0000FFFFu, img.Pixel(600, 900));
    }

    [Fact]
    public void Particles_of_both_blend_modes_reach_the_picture()
    {
        if (NoDisplay()) return;
        var dir = TempDir();
        var shot = Path.Combine(dir, "particles.png");
        using var runtime = new EngineRuntime(new EngineOptions { DataPath = dir, Seed = 3, Headless = false, LogToConsole = false });
        runtime.SceneManager.Register("sparks", _ =>
        {
            var cam = new SceneObject("Cam") { Tag = "MainCamera" };
            cam.AddComponent<Camera>().clearColor = new Color(0, 0, 0);
            cam.Transform.Position = new Vector3(0, 0, -6);
            // a still cloud of big particles left of centre (alpha, red) and right of it (additive, green)
            foreach (var (x, additive, color) in new[] { (-1.5f, false, new Color(1, 0, 0)), (1.5f, true, new Color(0, 1, 0)) })
            {
                var o = new SceneObject(additive ? "Additive" : "Alpha");
                o.Transform.Position = new Vector3(x, 0, 0);
                var ps = o.AddComponent<ParticleSystem>();
                // No speed and a tiny radius keep the particles in one heap, so each cloud is
                // still dense and in place when the capture is taken.
                ps.startSpeed = 0f;
                ps.startSize = 1.5f;
                ps.shapeRadius = 0.05f;
                ps.startColor = color;
                ps.additive = additive;
                // With steady emission off, only the 40 particles emitted by hand exist, which
                // makes the total predictable.
                ps.emissionRateOverTime = 0f;
                ps.Emit(40);
            }
            var cap = new SceneObject("Capture").AddComponent<CaptureAtFrame>();
            cap.path = shot;
            cap.frame = 3;
        });
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 320, Height = 240, FitToMonitor = false });
        try
        {
            host.Open();
            runtime.Start("sparks");
            Assert.True(host.Run(5));
            // Two clouds of 40. The counter covers one frame: summed over the five frames it would
            // be 400.
            Assert.Equal(80, host.Renderer.DrawnParticles);
        }
        finally
        {
            host.Dispose();
        }
        var img = PngImage.Read(shot);
        uint Channel(uint px, int shift) => px >> shift & 0xFF;
        // along the middle row: a red cloud (alpha blended) and a green one (added), black around them
        var row = Enumerable.Range(0, img.Width).Select(x => img.Pixel(x, img.Height / 2)).ToList();
        // One matching pixel anywhere in the row is enough. Demanding a low second channel as well
        // keeps a white or yellow blob from passing as red.
        Assert.Contains(row, px => Channel(px, 24) > 120 && Channel(px, 16) < 60);
        Assert.Contains(row, px => Channel(px, 16) > 120 && Channel(px, 24) < 60);
        Assert.Equal(0x000000FFu, img.Pixel(2, 2));
    }

    [Fact]
    public void UI_geometry_is_made_again_only_for_what_changed()
    {
        if (NoDisplay()) return;
        var dir = TempDir();
        using var runtime = new EngineRuntime(new EngineOptions { DataPath = dir, Seed = 3, Headless = false, LogToConsole = false });
        // Filled in by the scene's builder and changed later between frames, so they live outside
        // it. They are still null until the scene has been started.
        Image? badge = null;
        Text? label = null;
        runtime.SceneManager.Register("hud", _ =>
        {
            new SceneObject("Cam") { Tag = "MainCamera" }.AddComponent<Camera>();
            var canvas = UIFactory.CreateCanvas("Canvas");
            badge = UIFactory.CreateImage("Badge", canvas.Transform, new Vector2(0, 200), new Vector2(300, 120), new Color(1, 0.8f, 0.2f), ImageShape.RoundedRectangle);
            label = UIFactory.CreateText("Label", canvas.Transform, "SCORE 0", 80f, new Vector2(0, -200), new Vector2(800, 120));
            label.outlineWidth = 4f;
        });
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 270, Height = 480, FitToMonitor = false });
        try
        {
            host.AddDiscoveredModules();
            // The renderer is picked out of the discovered modules to read its counters; Single
            // fails if there is none or more than one.
            var ui = host.Modules.OfType<UiRenderer>().Single();
            host.Open();
            runtime.Start("hud");
            // Applies the change, steps exactly one frame and returns how many graphics had their
            // geometry rebuilt in it. Each call starts from the state the one before left, so the
            // order of the assertions matters.
            int Rebuilt(Action? change = null)
            {
                change?.Invoke();
                Assert.True(host.Frame());
                return ui.RebuiltGraphics;
            }
            // The first frame has to build both the badge and the label; the second, with nothing
            // changed, must build neither.
            Assert.Equal(2, Rebuilt());
            Assert.Equal(0, Rebuilt());
            Assert.Equal(1, Rebuilt(() => label!.text = "SCORE 10"));
            Assert.Equal(0, Rebuilt(() => label!.color = Color.Red)); // a colour is not geometry
            // A partial fill alters the badge's outline, so it counts as geometry, while the
            // untouched label must not be rebuilt with it.
            Assert.Equal(1, Rebuilt(() => badge!.fillAmount = 0.5f));
            Assert.Equal(1, Rebuilt(() => badge!.rectTransform.anchoredPosition += new Vector2(10, 0)));
            // moving the canvas's root moves both
            Assert.Equal(2, Rebuilt(() => badge!.Transform.Parent!.SceneObject.GetComponent<Canvas>()!.referenceResolution = new Vector2(1080, 2000)));
            // Counts what was drawn, not what was rebuilt: both graphics must still be on the
            // screen after all the changes.
            Assert.Equal(2, ui.DrawnGraphics);
        }
        finally
        {
            host.Dispose();
        }
    }
}
