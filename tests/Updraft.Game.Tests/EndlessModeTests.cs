using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>
/// The endless mode in the real gameplay scene, headless: the menu's switch turns it on and off, a
/// generated level is played and completed by score, and each stage asks for more than the last
/// while the campaign's stored progress stays as it was.
/// </summary>
public class EndlessModeTests : IDisposable
{
    const float Frame = 1f / 60f;
    readonly PublisherTestKit _kit = PublisherTestKit.ForTheGame(Frame);


    public void Dispose()
    {
        _kit.Dispose();
        TestScene.ClearRegistry();
    }

    void Boot()
    {
        _kit.Host.LoadScene(Launcher.StartScene(CommandLine.Parse([]), _kit.Host.Runtime));
        Assert.True(_kit.RunUntil(() => Scenes.Active.Name == GameplayScene.Name, 10), "the loading scene hands over");
        AwaitMenu();
    }

    /// <summary>Runs a freshly loaded gameplay scene until its character stands on the start platform.</summary>
    void AwaitMenu()
    {
        Assert.True(RunFrames(() => StaticHelper.player.IsAlive() && StaticHelper.player.visual.character is { playing: true }, 600), "lands on the start platform");
        // an interstitial owed from the last stage comes first: the player sits it out and closes it
        Assert.True(RunFrames(() => _kit.Network.ActiveCard is null || _kit.Network.CloseActiveCard(), 600), "the advert closes");
        AssertNoErrors();
    }

    bool RunFrames(Func<bool> condition, int frames)
    {
        for (int i = 0; i < frames && !condition(); i++) _kit.Step();
        return condition();
    }

    void Click(string name) => _kit.Click(name);

    /// <summary>Clicks a menu button that reloads the scene and waits for the new scene's menu.</summary>
    void ClickAndReload(string name)
    {
        var before = StaticHelper.player;
        Click(name);
        Assert.True(RunFrames(() => !before.IsAlive(), 5), name + " reloads the scene");
        AwaitMenu();
    }

    void AssertNoErrors()
    {
        List<string> errors;
        lock (_kit.Logs) errors = _kit.Logs.Where(l => l.level == LogLevel.Error).Select(l => l.text).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    static LevelGenerator? Generator => StaticHelper.levelController.currentLevel as LevelGenerator;
    static string HeaderText => StaticHelper.uiDirector.GetHeader<LevelNumber>()!.levelText.text;
    static string StoredLevelData => SettingsStore.GetString(LevelController.LEVEL_DATA_KEY, "");

    [Fact]
    public void The_endless_switch_plays_a_generated_level_and_the_levels_switch_returns_to_the_campaign_untouched()
    {
        StoreLevel(levelNumber: 1); // below the rating prompt's level
        Boot();
        var campaign = StaticHelper.levelController.currentLevel!;
        Assert.Null(Generator);
        Assert.Equal("LEVEL 2", HeaderText);
        string levelData = StoredLevelData;

        ClickAndReload("EndlessButton");
        Assert.True(EndlessMode.IsOn());
        var gen = Generator;
        Assert.NotNull(gen);
        Assert.Equal("STAGE 1", HeaderText);
        Assert.True(StaticHelper.uiDirector.GetPanel<MainMenu>()!.IsVisible());
        Assert.Equal(levelData, StoredLevelData);

        // PLAY launches the character from the generator's start platform into the chain.
        var c = StaticHelper.player.visual.character!;
        Click("StartButton");
        Assert.True(RunFrames(() => c.state == Character.State.IN_AIR, 60), "launched");
        _kit.Run(0.5f);
        Assert.True(StaticHelper.player.LevelStarted);
        Assert.Equal(4, gen!.generatorObjects.Count);
        Assert.All(gen.generatorObjects, s => Assert.True(s.gameObject!.Transform.Position.Z > c.Transform.Position.Z));

        // A won stage, then back to the campaign: the same template and number as before.
        StaticHelper.gameController.GainScore(gen.scoreGoal);
        Assert.True(StaticHelper.player.HasFinishedLevel());
        _kit.Run(2f);
        Assert.True(StaticHelper.uiDirector.GetPanel<GameWin>()!.IsVisible());
        StaticHelper.gameController.Restart();
        _kit.Step();
        AwaitMenu();
        Assert.NotNull(Generator);
        ClickAndReload("LevelsButton");
        Assert.False(EndlessMode.IsOn());
        Assert.Null(Generator);
        Assert.Equal(campaign.id, StaticHelper.levelController.currentLevel!.id);
        Assert.Equal(1, StaticHelper.levelController.data.levelNumber);
        Assert.Equal("LEVEL 2", HeaderText);
        Assert.Equal(levelData, StoredLevelData);
        Assert.Equal(1, EndlessMode.LoadStage());
    }

    static void StoreLevel(int levelNumber) =>
        PersistentData.SaveJsonData(new LevelController.Data { levelNumber = levelNumber }, LevelController.LEVEL_DATA_KEY);

    [Fact]
    public void Score_gains_complete_a_stage_at_its_goal_once_and_the_next_stage_asks_more_after_a_restart()
    {
        EndlessMode.SetOn(true);
        Boot();
        var gen = Generator!;
        int firstGoal = gen.scoreGoal;
        Assert.Equal(0, gen.stage);
        var c = StaticHelper.player.visual.character!;
        Click("StartButton");
        Assert.True(RunFrames(() => c.state == Character.State.IN_AIR, 60), "launched");
        var game = StaticHelper.gameController;

        // Gains reach the generator through the game's score path; one short of the goal is not enough.
        game.GainScore(firstGoal - 6);
        game.GainScore(5);
        Assert.Equal(firstGoal - 1, gen.gainedScore);
        Assert.False(StaticHelper.player.HasFinishedLevel());
        // The HUD's bar under the stage number follows the score towards the goal.
        var bar = StaticHelper.uiDirector.GetHeader<LevelProgress>()!;
        _kit.Run(0.5f);
        Assert.True(bar.IsVisible());
        Assert.Equal((firstGoal - 1f) / firstGoal, bar.progressBarFill!.fillAmount, 3);
        Assert.Equal("STAGE 1", HeaderText);
        game.GainScore(1);
        Assert.True(StaticHelper.player.HasFinishedLevel());
        Assert.Equal(Character.State.FINISHED, c.state);
        game.GainScore(5);
        Assert.Equal(1, _kit.Logs.Count(l => l.text.Contains("[TulokitTracker] </color>Level") && l.text.Contains("completed")));
        Assert.Equal(1, EndlessMode.LoadStage());
        Assert.Equal(firstGoal, EndlessMode.LoadBest());
        Assert.Equal(new LevelController.Data(), StaticHelper.levelController.data);

        // A finished character cannot die afterwards: the win screen stays.
        _kit.Run(4f);
        Assert.Equal(Character.State.FINISHED, c.state);
        var director = StaticHelper.uiDirector;
        Assert.True(director.GetPanel<GameWin>()!.IsVisible());
        Assert.False(director.GetPanel<GameOver>()!.IsVisible());
        Assert.Equal("STAGE 1", director.GetPanel<GameWin>()!.levelLabel.text);
        Assert.Equal("STAGE CLEARED", director.GetPanel<GameWin>()!.titleLabel!.text);

        game.Restart();
        _kit.Step();
        AwaitMenu();
        var next = Generator!;
        Assert.Equal(1, next.stage);
        Assert.True(next.scoreGoal > firstGoal, $"goal {next.scoreGoal} after {firstGoal}");
        Assert.Equal("STAGE 2", HeaderText);
        Assert.Contains(firstGoal.ToString(), StaticHelper.uiDirector.GetPanel<MainMenu>()!.tagline!.text);

        // A lost stage is retried: same stage, and a lower score leaves the best alone.
        c = StaticHelper.player.visual.character!;
        Click("StartButton");
        Assert.True(RunFrames(() => c.state == Character.State.IN_AIR, 60), "launched");
        game = StaticHelper.gameController;
        game.GainScore(10);
        c.Die();
        _kit.Run(1f);
        Assert.True(StaticHelper.uiDirector.GetPanel<GameOver>()!.IsVisible());
        Assert.Equal("STAGE 2", StaticHelper.uiDirector.GetPanel<GameOver>()!.levelLabel.text);
        Assert.Equal("STAGE FAILED", StaticHelper.uiDirector.GetPanel<GameOver>()!.titleLabel!.text);
        game.Restart();
        _kit.Step();
        AwaitMenu();
        Assert.Equal(1, Generator!.stage);
        Assert.Equal(firstGoal, EndlessMode.LoadBest());
    }

    [Fact]
    public void The_autopilot_clears_three_generated_stages_in_a_row()
    {
        EndlessMode.SetOn(true);
        Boot();
        int lastGoal = 0;
        for (int stage = 0; stage < 3; stage++)
        {
            var gen = Generator!;
            Assert.Equal(stage, gen.stage);
            Assert.True(gen.scoreGoal > lastGoal);
            lastGoal = gen.scoreGoal;
            var c = StaticHelper.player.visual.character!;
            new SceneObject("Pilot").AddComponent<Autopilot>();
            Click("StartButton");
            int frames = 0;
            while (frames < 60 * 240 && !StaticHelper.player.HasFinishedLevel() && c.state != Character.State.DEAD)
            {
                _kit.Step();
                frames++;
            }
            var info = $"stage {stage}: {gen.gainedScore}/{gen.scoreGoal} after {frames / 60f:0.0} s, z {c.Transform.Position.Z:0}, {c.state}";
            Assert.True(StaticHelper.player.HasFinishedLevel(), info);
            _kit.Run(2f);
            Assert.True(StaticHelper.uiDirector.GetPanel<GameWin>()!.IsVisible(), info);
            AssertNoErrors();
            StaticHelper.gameController.Restart();
            _kit.Step();
            AwaitMenu();
        }
        Assert.Equal(3, EndlessMode.LoadStage());
    }

    /// <summary>The top of the ground straight below a point of the flight path, through targets and platforms.</summary>
    static float GroundBelow(float z)
    {
        var from = new Vector3(0f, 500f, z);
        for (int i = 0; i < 20; i++)
        {
            Assert.True(Physics.Raycast(from, -Vector3.UnitY, out var hit), $"nothing below z {z}");
            if (hit.Collider.SceneObject.Tag == "Ground") return hit.Point.Y;
            from = hit.Point - new Vector3(0f, 0.01f, 0f);
        }
        throw new InvalidOperationException("no ground below z " + z);
    }

    [Theory]
    [InlineData(0, "meadow")]
    [InlineData(1, "canyon")]
    [InlineData(2, "snow")]
    [InlineData(3, "coast")]
    public void Each_stage_lays_its_world_s_ground_exactly_where_the_fall_kills(int stage, string world)
    {
        EndlessMode.SetOn(true);
        EndlessMode.SaveStage(stage);
        Boot();
        var gen = Generator!;
        Assert.Equal(world, gen.world);
        Assert.Contains(world, Worlds.All);
        Assert.Equal(4, gen.generatorObjects.Count);
        _kit.Step(); // the scenery's colliders join the physics world

        // Along the whole chain, the visible ground is the death line: no death above it, no flight under it.
        var targets = gen.generatorObjects.Select(s => s.gameObject!.Transform.Position.Z).OrderBy(z => z).ToList();
        var samples = new List<float>();
        for (float z = 3f; z < targets[^1] - 1f; z += 6.7f) samples.Add(z);
        foreach (var t in targets.Take(3)) samples.AddRange(new[] { t - 0.5f, t + 0.5f });
        foreach (float z in samples)
        {
            float deathLine = gen.GetDeathY(new Vector3(0f, 0f, z)) - 50f;
            Assert.True(MathF.Abs(GroundBelow(z) - deathLine) < 0.05f, $"z {z}: ground {GroundBelow(z)}, death below {deathLine}");
        }
        // The level's lowest point is that of its deepest target, 50 above the deepest ground.
        Assert.Equal(gen.generatorObjects.Min(s => s.gameObject!.Transform.Position.Y), StaticHelper.levelController.GetCurrentLowestPoint());
        Assert.Equal(StaticHelper.levelController.GetCurrentLowestPoint() - 50f, GroundBelow(targets[^1] - 0.5f), 2);
    }
}
