using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Raylib;
using Updraft.Game;
using Xunit.Abstractions;

namespace Updraft.Window.Tests;

/// <summary>
/// Pictures of the campaign in a real window: with UPDRAFT_CAMPAIGN_SHOTS set to a folder, one level of
/// each world is flown by the autopilot and caught mid-flight at 540x960 and 1280x720
/// (see README, "Levels"). Without it the test does nothing: the pictures are for people to look at.
/// </summary>
public class CampaignShots(ITestOutputHelper output)
{
    [Fact]
    public void One_level_of_each_world_is_pictured_mid_flight()
    {
        if (GameWindow.NoDisplay(output)) return;
        var folder = Environment.GetEnvironmentVariable("UPDRAFT_CAMPAIGN_SHOTS");
        if (folder is null)
        {
            output.WriteLine("skipped: set UPDRAFT_CAMPAIGN_SHOTS to a folder");
            return;
        }
        Directory.CreateDirectory(folder);
        foreach (var (id, seconds) in new[] { (2, 5f), (9, 9f), (14, 12f), (21, 14f) })
            foreach (var (w, h) in new[] { (540, 960), (1280, 720) })
                Fly(id, seconds, w, h, Path.Combine(folder, $"level{id:00}_{w}x{h}.png"));
    }

    /// <summary>
    /// With UPDRAFT_IDEA_SHOTS set to a folder, one level of each idea is flown by the autopilot and caught as it comes
    /// up to the first piece that makes the idea (a springboard, a pillar or an arch, a moving target, a landing on the way).
    /// </summary>
    [Fact]
    public void One_level_of_each_idea_is_pictured_as_the_pilot_meets_it()
    {
        if (GameWindow.NoDisplay(output)) return;
        var folder = Environment.GetEnvironmentVariable("UPDRAFT_IDEA_SHOTS");
        if (folder is null)
        {
            output.WriteLine("skipped: set UPDRAFT_IDEA_SHOTS to a folder");
            return;
        }
        Directory.CreateDirectory(folder);
        foreach (int id in new[] { 2, 3, 5, 6, 8, 10, 12, 13, 15, 18, 20, 23 })
            Fly(id, 40f, 540, 960, Path.Combine(folder, $"idea-level{id:00}_540x960.png"), IdeaAhead);
    }

    /// <summary>Whether the first piece that makes the level's idea lies just ahead: close enough to read, still in front.</summary>
    static bool IdeaAhead(Character c)
    {
        float z = c.Transform.Position.Z;
        float? first = null;
        void Consider(float at)
        {
            if (at > z + 8f && (first is null || at < first)) first = at;
        }
        var level = StaticHelper.levelController.currentLevel!;
        foreach (var e in level.entities)
            if (e is Bouncer || e.GetComponent<ConstantMovementCurved>() is not null || e is Landing && e.Transform.Position.Z > 20f) Consider(e.Transform.Position.Z);
        foreach (var collider in level.SceneObject.GetComponentsInChildren<BoxCollider>())
            if (collider.SceneObject.Tag == "Ground" && collider.SceneObject.Name != "Ground") Consider(collider.Transform.Position.Z);
        return first is { } f && f - z < 45f;
    }

    /// <summary>Plays the level with this id in a window and saves the frame this many seconds after the launch, or once <paramref name="now"/> says so.</summary>
    void Fly(int id, float seconds, int width, int height, string shot, Func<Character, bool>? now = null)
    {
        using var game = new GameWindow(width, height, seed: 5);
        var (runtime, host, dir) = (game.Runtime, game.Host, game.Dir);
        try
        {
            PersistentData.SetRateShown();
            var config = Resources.Load<LevelsConfig>(GameplayScene.LEVELS_CONFIG_PATH)!;
            int number = Array.FindIndex(config.premadeProgression, e => e.id == id);
            PersistentData.SaveJsonData(new LevelController.Data { levelNumber = Math.Max(0, number), levelID = id }, LevelController.LEVEL_DATA_KEY);
            runtime.Start(Launcher.DefaultScene);
            bool started = false;
            float flying = -1f;
            for (int i = 0; i < 60 * 60; i++)
            {
                game.Frame();
                if (Scenes.Active.Name != GameplayScene.Name) continue;
                var c = StaticHelper.player.visual.character;
                if (c is null || !c.playing) continue;
                if (!started)
                {
                    new SceneObject("Autopilot").AddComponent<Autopilot>();
                    StaticHelper.uiDirector.GetPanel<MainMenu>()!.OnStartButton();
                    started = true;
                    continue;
                }
                if (flying < 0f && c.state != Character.State.GROUNDED) flying = 0f;
                if (flying >= 0f) flying += Time.DeltaTime;
                if (flying >= seconds || c.state is Character.State.FINISHED or Character.State.DEAD || flying > 0.5f && now?.Invoke(c) == true)
                {
                    output.WriteLine($"level {id} at {width}x{height}: {c.state} at {c.Transform.Position}");
                    break;
                }
            }
            Assert.True(host.WriteScreenshotNow(shot), "no screenshot");
        }
        finally
        {
            host.Dispose();
        }
    }
}
