using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Raylib;
using Updraft.Game;
using Xunit.Abstractions;

namespace Updraft.Window.Tests;

/// <summary>
/// What the player sees in flight, in a real window: the character's shadow on the course below it,
/// and the pilot still visible when a target stands between the camera and him.
/// UPDRAFT_FLIGHT_SHOTS names a folder for the launch, past-a-target and finish-approach frames.
/// </summary>
public class FlightViewWindowTests(ITestOutputHelper output)
{
    sealed class Flight(EngineRuntime runtime, RaylibHost host, string dir)
    {
        public readonly EngineRuntime Runtime = runtime;
        public readonly RaylibHost Host = host;
        public readonly string Dir = dir;
        public Character C => StaticHelper.player.visual.character!;
        public Camera Cam => Camera.Main!;

        public PngImage Shot(string name)
        {
            var path = Path.Combine(Dir, name + ".png");
            Assert.True(Host.WriteScreenshotNow(path), "no screenshot");
            return PngImage.Read(path);
        }

        public Vector2 OnScreen(Vector3 world)
        {
            var p = Cam.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>
    /// Runs the game on the premade level with a landing and the most targets among those whose finish lies within 400
    /// units of the start (further on the world curve sinks it faster than the beacon grows), the autopilot
    /// flying, until <paramref name="until"/> says stop.
    /// </summary>
    void Fly(int width, int height, Func<Flight, bool> until)
    {
        using var game = new GameWindow(width, height, seed: 5);
        var (runtime, host, dir) = (game.Runtime, game.Host, game.Dir);
        var config = Resources.Load<LevelsConfig>(GameplayScene.LEVELS_CONFIG_PATH)!;
        config.forceLoadLevel = Resources.LoadAll<Level>(LevelsConfig.PREMADE_PATH)
            .Where(l => l.SceneObject.GetComponentInChildren<Finish>(true)!.Transform.Position.Z < 400f)
            // a landing on the way gives the shadow a platform of its own before the finish, whose stars stand in the view
            .OrderByDescending(l => l.SceneObject.GetComponentsInChildren<Landing>(true).Length > 1)
            .ThenByDescending(l => l.SceneObject.GetComponentsInChildren<Objective>(true).Length).First();
        try
        {
            runtime.Start(Launcher.DefaultScene);
            var flight = new Flight(runtime, host, dir);
            bool started = false;
            for (int i = 0; i < 4000; i++)
            {
                game.Frame();
                if (Scenes.Active.Name != GameplayScene.Name) continue;
                var c = StaticHelper.player.visual.character;
                if (c is null || !c.playing) continue;
                if (!started)
                {
                    new SceneObject("Pilot").AddComponent<Autopilot>();
                    StaticHelper.uiDirector.GetPanel<MainMenu>()!.OnStartButton();
                    started = true;
                    continue;
                }
                if (until(flight)) return;
                if (c.state is Character.State.DEAD or Character.State.FINISHED) break;
            }
            Assert.Fail($"the flight ended before the checks ({StaticHelper.player.visual.character?.state})");
        }
        finally
        {
            config.forceLoadLevel = null;
            host.Dispose();
        }
    }

    static bool InFlight(Character c) => c.state is Character.State.IN_AIR or Character.State.GLIDING;

    /// <summary>Pixels in a box around a point that differ clearly between two frames.</summary>
    static int Changed(PngImage a, PngImage b, Vector2 at, int half)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)at.Y - half); y < Math.Min(a.Height, (int)at.Y + half); y++)
            for (int x = Math.Max(0, (int)at.X - half); x < Math.Min(a.Width, (int)at.X + half); x++)
            {
                uint p = a.Pixel(x, y), q = b.Pixel(x, y);
                int d = Math.Abs((int)(p >> 24) - (int)(q >> 24)) + Math.Abs((int)(p >> 16 & 0xFF) - (int)(q >> 16 & 0xFF))
                        + Math.Abs((int)(p >> 8 & 0xFF) - (int)(q >> 8 & 0xFF));
                if (d > 40) n++;
            }
        return n;
    }

    static float Brightness(PngImage img, Vector2 at, int half)
    {
        double sum = 0;
        int n = 0;
        for (int y = Math.Max(0, (int)at.Y - half); y < Math.Min(img.Height, (int)at.Y + half); y++)
            for (int x = Math.Max(0, (int)at.X - half); x < Math.Min(img.Width, (int)at.X + half); x++, n++)
            {
                uint p = img.Pixel(x, y);
                sum += (p >> 24) + (p >> 16 & 0xFF) + (p >> 8 & 0xFF);
            }
        return n == 0 ? 0f : (float)(sum / n / 3.0);
    }

    static void SetPilotDrawn(Character c, bool drawn)
    {
        foreach (var r in c.SceneObject.GetComponentsInChildren<MeshRenderer>()) r.Enabled = drawn;
    }

    [Fact]
    public void In_flight_the_shadow_lies_below_the_character_and_a_target_in_the_way_leaves_the_pilot_visible()
    {
        if (GameWindow.NoDisplay(output)) return;
        bool shadowChecked = false;
        int shadowTries = 0;
        Fly(540, 960, f =>
        {
            var c = f.C;
            if (!InFlight(c) || c.Transform.Position.Z < 8f) return false;
            // in the open, not yet over the finish, whose stars stand between the camera and a pilot coming down on it
            var finish = Scenes.FindActiveComponent<Finish>()!;
            if (c.Transform.Position.Z > finish.Transform.Position.Z - finish.GetComponent<BoxCollider>()!.size.Z / 2f) return false;
            var shadow = StaticHelper.player.GetComponent<CharacterShadow>()!;
            if (!shadowChecked)
            {
                if (!shadow.Shown || shadow.Disc is not { } disc || shadow.Height < 3f) return false;
                // on a surface that is drawn as it is (not see-through for the camera)
                var occlusionNow = f.Cam.GetComponentInParent<CameraOcclusion>()!;
                if (shadow.Surface?.GetComponent<MeshRenderer>() is not { Enabled: true } surface || occlusionNow.IsFaded(surface)) return false;
                var pilot = f.OnScreen(c.Transform.Position);
                var under = f.OnScreen(disc.Transform.Position);
                // wait for a moment when the spot under the character is in the frame, above the banner
                if (under.X < 20f || under.X > Screen.Width - 20f || under.Y < 20f || under.Y > Screen.Height * 0.85f) return false;
                Assert.True(under.Y > pilot.Y + 10f, $"the shadow at {under} is not drawn below the pilot at {pilot}");
                var with = f.Shot("shadow");
                disc.SetActive(false);
                var without = f.Shot("noshadow");
                disc.SetActive(true);
                float lit = Brightness(without, under, 6), shaded = Brightness(with, under, 6);
                output.WriteLine($"shadow {shadow.Height:F1} units below: brightness {lit:F0} -> {shaded:F0} at {under}");
                // a few chances: a spark or a passing piece can sit on the spot in one frame
                if (shaded < lit - 15f) shadowChecked = true;
                else Assert.True(++shadowTries < 5, "the shadow does not darken the surface under the character");
                return false;
            }

            // Freeze the flight and stand a target on the line of sight, between the camera and the pilot.
            Time.TimeScale = 0f;
            // a target the autopilot has not broken yet: all its parts still stand together
            var target = Scenes.FindActiveComponents<Objective>().OrderByDescending(o => o.SceneObject.GetComponentsInChildren<ObjectivePart>().Length).First();
            var camPos = f.Cam.Transform.Position;
            var at = c.Transform.Position + (camPos - c.Transform.Position) * 0.5f;
            // centre a part that still stands on the line (the autopilot may have broken the middle one)
            var standing = target.SceneObject.GetComponentsInChildren<ObjectivePart>().First();
            target.Transform.Position = at + (target.Transform.Position - standing.Transform.Position);
            var occlusion = f.Cam.GetComponentInParent<CameraOcclusion>()!;
            for (int i = 0; i < 30; i++) Assert.True(f.Host.Frame());
            var parts = target.SceneObject.GetComponentsInChildren<MeshRenderer>();
            Assert.Contains(parts, r => CameraOcclusion.InTheWay(r, camPos, c.Transform.Position));
            Assert.Contains(parts, occlusion.IsFaded);
            var pilotAt = f.OnScreen(c.Transform.Position);
            var shown = f.Shot("pilot");
            SetPilotDrawn(c, false);
            var hidden = f.Shot("nopilot");
            int seen = Changed(shown, hidden, pilotAt, 30);

            // The same frame without the fade: the target really covers the pilot.
            occlusion.Enabled = false; // puts every faded piece back as it was
            var coveredHidden = f.Shot("covered-nopilot");
            SetPilotDrawn(c, true);
            var covered = f.Shot("covered");
            int seenCovered = Changed(covered, coveredHidden, pilotAt, 30);
            output.WriteLine($"pilot pixels through the faded target {seen}, behind the opaque one {seenCovered}");
            Assert.True(seenCovered < seen / 4, "the target did not stand in front of the pilot");
            Assert.True(seen > 150, $"only {seen} pilot pixels are visible through the target");
            return true;
        });
        Assert.True(shadowChecked);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_finish_beacon_shows_over_the_world_curve_from_the_launch(int width, int height)
    {
        if (GameWindow.NoDisplay(output)) return;
        var keep = Environment.GetEnvironmentVariable("UPDRAFT_FLIGHT_SHOTS");
        string size = $"{width}x{height}";
        void Keep(Flight f, string name)
        {
            if (string.IsNullOrEmpty(keep)) return;
            Directory.CreateDirectory(keep);
            File.Copy(Path.Combine(f.Dir, name + ".png"), Path.Combine(keep, $"{name}_{size}.png"), true);
        }
        bool launch = false, target = false;
        Fly(width, height, f =>
        {
            var c = f.C;
            if (!InFlight(c)) return false;
            var p = c.Transform.Position;
            if (!launch)
            {
                if (StaticHelper.player.LevelStarted && p.Z > 1.5f)
                {
                    var img = f.Shot("launch");
                    Keep(f, "launch");
                    var beacon = Scenes.FindActiveComponent<FinishBeacon>()!;
                    var top = beacon.Top!.Position;
                    // the world curve lowers far points; the shader's drop, applied here to the projection
                    var cam = f.Cam.Transform.Position;
                    float over = MathF.Max(0f, new Vector2(top.X - cam.X, top.Z - cam.Z).Length() - ShaderConfigStart());
                    top.Y -= ShaderConfigStrength() * over * over * 0.001f;
                    var at = f.OnScreen(top);
                    beacon.SceneObject.SetActive(false);
                    var without = f.Shot("nobeacon");
                    beacon.SceneObject.SetActive(true);
                    int drawn = Changed(img, without, at, 24);
                    output.WriteLine($"beacon star {Vector3.Distance(top, cam):F0} units away at {at}: {drawn} pixels");
                    Assert.InRange(at.X, 0f, img.Width);
                    Assert.InRange(at.Y, 0f, img.Height);
                    Assert.True(drawn > 60, "the finish beacon is not visible from the launch");
                    launch = true;
                }
                return false;
            }
            if (!target && Scenes.FindActiveComponents<Objective>().Any(o => MathF.Abs(o.Transform.Position.Z - p.Z) < 6f))
            {
                f.Shot("target");
                Keep(f, "target");
                target = true;
            }
            var finish = Scenes.FindActiveComponent<Finish>()!;
            float ahead = finish.Transform.Position.Z - p.Z;
            if (ahead is > 0f and < 45f && target)
            {
                f.Shot("finish");
                Keep(f, "finish");
                return true;
            }
            return false;
        });
    }

    static float ShaderConfigStart() => Scenes.FindActiveComponent<ShaderConfig>()?.WorldCurveStart ?? 0f;
    static float ShaderConfigStrength() => Scenes.FindActiveComponent<ShaderConfig>()?.WorldCurveStrength ?? 0f;
}
