/*
 * Flies a list of levels under the autopilot and saves one picture for each pairing of level,
 * window size and moment, to be judged by eye. The test method takes the folder and the level ids
 * from environment variables, and Fly gives each picture a game window of its own. Fly saves the
 * level as progress, starts the runtime and steps frames until the moment arrives, the flight ends
 * or the frames run out. The picture is taken in all three cases, so read the logged line to see
 * which state was caught.
 */
using Updraft.Engine;
using Updraft.Game;
using Xunit.Abstractions;

namespace Updraft.Window.Tests;

/// <summary>
/// Pictures of the landing guide in a real window: with UPDRAFT_GUIDE_SHOTS set to a folder, levels are
/// flown by the autopilot and caught on the approach to the finish (high above it) and, after an early
/// release, below the next platform's top in front of it, at 540x960 and 1280x720. Without it the test
/// does nothing: the pictures are for people to look at.
/// </summary>
public class GuideShots(ITestOutputHelper output)
{
    public enum Moment { Approach, Below, LetGo }

    [Fact]
    public void The_guide_is_pictured_on_the_approach_and_below_a_platform()
    {
        if (GameWindow.NoDisplay(output)) return;
        var folder = Environment.GetEnvironmentVariable("UPDRAFT_GUIDE_SHOTS");
        if (folder is null)
        {
            output.WriteLine("skipped: set UPDRAFT_GUIDE_SHOTS to a folder");
            return;
        }
        Directory.CreateDirectory(folder);
        // With the default list, level 100 gets three moments and the others two, so 9 moments at
        // 2 sizes make 18 flights. The list is parsed lazily, so an entry that is no integer
        // throws only when the loop reaches it.
        var levels = (Environment.GetEnvironmentVariable("UPDRAFT_GUIDE_LEVELS") ?? "100,2,9,14").Split(',').Select(int.Parse);
        foreach (var id in levels)
            foreach (var (w, h) in new[] { (540, 960), (1280, 720) })
                foreach (var moment in id >= 100 ? new[] { Moment.Approach, Moment.Below, Moment.LetGo } : new[] { Moment.Approach, Moment.Below })
                    Fly(id, moment, w, h, Path.Combine(folder, $"guide-{moment.ToString().ToLowerInvariant()}-{id:000}-{w}x{h}.png"));
    }

    void Fly(int id, Moment moment, int width, int height, string shot)
    {
        using var game = new GameWindow(width, height, seed: 5);
        var (runtime, host) = (game.Runtime, game.Host);
        try
        {
            PersistentData.SetRateShown();
            var config = Resources.Load<LevelsConfig>(GameplayScene.LEVELS_CONFIG_PATH)!;
            int number = Array.FindIndex(config.premadeProgression, e => e.id == id);
            // Saved before the runtime starts, so that the game finds it as its progress. An id
            // outside the progression gives index -1, which becomes level number 0 while levelID
            // keeps the id.
            PersistentData.SaveJsonData(new LevelController.Data { levelNumber = Math.Max(0, number), levelID = id }, LevelController.LEVEL_DATA_KEY);
            runtime.Start(Launcher.DefaultScene);
            Autopilot? pilot = null;
            bool released = false;
            // At the window's fixed step of 1/60 s these 5400 frames are 90 s of game time.
            for (int i = 0; i < 60 * 90; i++)
            {
                game.Frame();
                if (Scenes.Active.Name != GameplayScene.Name) continue;
                var c = StaticHelper.player.visual.character;
                if (c is null || !c.playing) continue;
                if (pilot is null)
                {
                    pilot = new SceneObject("Autopilot").AddComponent<Autopilot>();
                    StaticHelper.uiDirector.GetPanel<MainMenu>()!.OnStartButton();
                    continue;
                }
                if (c.state is Character.State.FINISHED or Character.State.DEAD) break;
                var guide = StaticHelper.player.GetComponent<LandingGuide>()!;
                if (!guide.Shown || guide.NextPlatform is not { } next) continue;
                var p = c.Transform.Position;
                if (moment == Moment.LetGo && guide.LetGo) break;
                if (moment == Moment.Approach && next.IsFinish && next.MinZ - p.Z < 60f && p.Y > next.Top + 6f) break;
                if (moment == Moment.Below)
                {
                    // The input is let go once, 20 to 45 units short of the platform's front edge.
                    // The autopilot is switched off first so that it does not go on steering
                    // during the fall.
                    if (!released && next.MinZ - p.Z < 45f && next.MinZ - p.Z > 20f)
                    {
                        pilot.Enabled = false;
                        StaticHelper.player.ReleaseInput();
                        released = true;
                    }
                    if (released && p.Y < next.Top - 1.5f && next.MinZ - p.Z > 4f) break;
                }
            }
            var final = StaticHelper.player.GetComponent<LandingGuide>();
            output.WriteLine($"level {id} {moment} at {width}x{height}: {StaticHelper.player.visual.character?.Transform.Position}, guide {final?.Prediction.kind} {final?.Cue}");
            Assert.True(host.WriteScreenshotNow(shot), "no screenshot");
        }
        finally
        {
            host.Dispose();
        }
    }
}
