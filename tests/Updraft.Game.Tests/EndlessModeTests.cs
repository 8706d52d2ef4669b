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

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_next_target_is_in_the_frame_from_the_launch_and_an_arrow_at_the_edge_points_to_it_when_it_is_not(int width, int height)
    {
        _kit.Host.Runtime.Screen.Width = width;
        _kit.Host.Runtime.Screen.Height = height;
        EndlessMode.SetOn(true);
        Boot();
        var gen = Generator!;
        var c = StaticHelper.player.visual.character!;
        var cue = StaticHelper.uiDirector.GetPanel<Gameplay>()!.targetCue!;
        Autopilot.Add(PilotKind.HumanTimed, 1);
        Click("StartButton");
        Assert.True(RunFrames(() => c.state == Character.State.IN_AIR, 60), "launched");

        // from the launch to the first target, it shows in the frame and the arrow stays away
        var first = gen.generatorObjects.Select(s => s.gameObject!.Transform.Position).MinBy(p => p.Z);
        int frames = 0;
        for (; c.Transform.Position.Z < first.Z && frames < 60 * 20; frames++)
        {
            _kit.Step();
            var s = Camera.Main!.WorldToScreenPoint(first);
            Assert.True(s.Z > 0f && s.X > 0f && s.X < width && s.Y > 0f && s.Y < height, $"{frames / 60f:0.00} s after the launch the first target is at {s} on a {width}x{height} screen");
            Assert.False(cue.Showing);
        }
        Assert.True(frames < 60 * 20, "the first target was never reached");

        // taken high above the chain (a throw no springboard gives), it drops out of the frame below: the arrow
        // shows at the edge, pointing down to it
        c.body!.Position += new Vector3(0f, 150f, 0f);
        Assert.True(RunFrames(() => cue.Showing && cue.TargetOnScreen.Y > height, 120), "no arrow");
        var canvas = cue.arrow.rectTransform.canvas!;
        var at = canvas.CanvasToScreen(cue.arrow.rectTransform.anchoredPosition);
        float inset = canvas.Viewport.Scale * TargetCue.EDGE_INSET;
        Assert.True(MathF.Abs(at.X - inset) < 2f || MathF.Abs(at.X - (width - inset)) < 2f || MathF.Abs(at.Y - inset) < 2f || MathF.Abs(at.Y - (height - inset)) < 2f,
            $"the arrow is at {at}, not at the edge");
        var pointing = Vector3.Transform(Vector3.UnitX, cue.arrow.Transform.LocalRotation);
        var toward = Vector2.Normalize(cue.TargetOnScreen - at);
        Assert.True(pointing.X * toward.X - pointing.Y * toward.Y > 0.9f, $"the arrow points {pointing}, the target lies {toward}");

        // once it falls back and the chain is in view again, the arrow goes
        Assert.True(RunFrames(() => !cue.Showing, 60 * 10), "the arrow stays");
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
