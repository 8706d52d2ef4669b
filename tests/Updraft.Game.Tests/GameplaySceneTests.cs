using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>
/// The real scenes end to end, headless: the loading scene hands over to the gameplay scene once the kit
/// is ready, the character lands and is launched by a tap, a scripted pilot flies it to the end of the
/// level, and the scene reloads for the next attempt.
/// </summary>
public class GameplaySceneTests : IDisposable
{
    const float Frame = 1f / 60f;
    readonly PublisherTestKit _kit = PublisherTestKit.ForTheGame(Frame);


    public void Dispose()
    {
        _kit.Dispose();
        TestScene.ClearRegistry();
    }

    /// <summary>Holds the finger through the screen's touch area like a careful player: glide when sinking short of the finish.</summary>
    sealed class TouchPilot : Behaviour
    {
        public float nearZ;
        public float aimY;
        bool down;

        protected override void Update()
        {
            var c = StaticHelper.player.visual.character;
            if (c is null || !c.playing || c.state is Character.State.GROUNDED or Character.State.FINISHED or Character.State.DEAD) return;
            var p = c.Transform.Position;
            var v = c.movementVector;
            float lineY = 1f + (aimY - 1f) * Math.Clamp(p.Z / nearZ, 0f, 1f);
            bool hold = v.Y < 0f && p.Z < nearZ && (p.Y < lineY || v.Y < -12f);
            var input = EngineRuntime.Current.Input;
            var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
            if (hold && !down) input.QueuePointer(PointerEventKind.Down, centre);
            else if (!hold && down) input.QueuePointer(PointerEventKind.Up, centre);
            down = hold;
        }
    }

    /// <summary>Presses and releases the pointer on the centre of a named UI element.</summary>
    void Click(string name) => _kit.Click(name);

    List<string> Errors()
    {
        lock (_kit.Logs) return _kit.Logs.Where(l => l.level == LogLevel.Error).Select(l => l.text).ToList();
    }

    void Boot()
    {
        _kit.Host.LoadScene(Launcher.StartScene(CommandLine.Parse([]), _kit.Host.Runtime));
        Assert.Equal(LoadingScene.Name, Scenes.Active.Name);
        Assert.True(_kit.RunUntil(() => Scenes.Active.Name == GameplayScene.Name, 10), "the loading scene hands over");
    }

    [Fact]
    public void The_loading_bar_builds_the_gameplay_scene_ahead_in_steps_and_the_hand_over_only_wakes_it()
    {
        var scenes = _kit.Host.Runtime.SceneManager;
        _kit.Host.LoadScene(Launcher.StartScene(CommandLine.Parse([]), _kit.Host.Runtime));
        Assert.True(_kit.RunUntil(() => scenes.IsPrebuilt(GameplayScene.Name), 10), "the build ahead finishes");
        // finished while the bar still fills, a step per frame, and nothing of it awake yet
        var bar = Scenes.FindActiveComponent<LoadingController>()!;
        Assert.False(bar.ui_loading_finished);
        Assert.True(scenes.PrebuildSteps >= 8, $"{scenes.PrebuildSteps} steps");
        Assert.Null(Scenes.FindActiveComponent<UIDirector>());
        Assert.Null(Scenes.FindActiveComponent<Player>());
        var ahead = scenes.PrebuiltScene;

        Assert.True(_kit.RunUntil(() => Scenes.Active.Name == GameplayScene.Name, 10), "the loading scene hands over");
        Assert.Same(ahead, Scenes.Active);
        Assert.True(StaticHelper.uiDirector.GetPanel<MainMenu>()!.IsVisible());
        Assert.Null(Scenes.FindActiveComponent<LoadingController>());
        Assert.True(Errors().Count == 0, string.Join("\n", Errors()));
    }

    [Fact]
    public void The_gameplay_scene_boots_with_every_service()
    {
        Boot();
        _kit.Step();
        Assert.True(Errors().Count == 0, string.Join("\n", Errors()));
        Assert.NotNull(StaticHelper.characterUnlockSystem);
        Assert.NotNull(StaticHelper.gameController);
        var director = StaticHelper.uiDirector;
        foreach (var panel in new UIPanel?[] { director.GetPanel<MainMenu>(), director.GetPanel<Gameplay>(), director.GetPanel<GameWin>(),
                     director.GetPanel<GameOver>(), director.GetPanel<Settings>(), director.GetPanel<AndroidRate>(),
                     director.GetPanel<Slots>(), director.GetPanel<Customize>() })
            Assert.NotNull(panel);
        Assert.True(director.GetPanel<MainMenu>()!.IsVisible());
        Assert.NotNull(director.GetHeader<Score>());
        Assert.NotNull(director.GetHeader<Stars>());
        Assert.Contains(director.GetHeader<LevelNumber>()!, director.headersCenter);
        Assert.NotNull(StaticHelper.levelController.currentLevel);
        Assert.NotNull(StaticHelper.characterReference);
        Assert.NotNull(StaticHelper.cameraController);
        Assert.NotNull(StaticHelper.effects.targetPartExplosion);
        Assert.NotNull(StaticHelper.effects.characterHitGround);
        Assert.NotNull(StaticHelper.audio.flyLoop);
        Assert.NotNull(StaticHelper.debugUI);
        var player = StaticHelper.player;
        Assert.Equal(StaticHelper.characterUnlockSystem.GetSelectedCharactersGameObject()!.Name, player.visual.character!.SceneObject.Name);
        Assert.Equal(Player.TAG_PLAYER, player.visual.character.Tag);
        var music = AudioManager.Instance!.music!;
        Assert.True(music.isPlaying && music.loop);
        Assert.Equal(MusicComposer.MENU, AudioManager.Instance.musicTrack);
        Assert.Equal(60, Application.TargetFrameRate);
    }

    [Fact]
    public void A_run_lands_launches_flies_to_an_end_and_restarts()
    {
        Boot();
        var player = StaticHelper.player;
        Assert.True(_kit.RunUntil(() => player.visual.character!.playing, 10), "lands on the start platform");
        var c = player.visual.character!;
        Assert.Equal(Character.State.GROUNDED, c.state);

        var level = StaticHelper.levelController.currentLevel!;
        var finish = level.entities.OfType<Finish>().Single();
        var pilot = new SceneObject("Pilot").AddComponent<TouchPilot>();
        pilot.nearZ = finish.Transform.Position.Z - finish.GetComponent<BoxCollider>()!.size.Z / 2f;
        pilot.aimY = finish.Transform.Position.Y + finish.GetComponent<BoxCollider>()!.size.Y / 2f + 5f;

        // The menu's start button enters the HUD and a quarter second later taps the player.
        var director = StaticHelper.uiDirector;
        Assert.True(director.GetPanel<MainMenu>()!.IsVisible());
        Click("StartButton");
        Assert.True(director.GetPanel<Gameplay>()!.IsVisible());
        Assert.Equal(Character.State.GROUNDED, c.state);
        Assert.True(_kit.RunUntil(() => c.state == Character.State.IN_AIR, 1));
        _kit.Step();
        Assert.True(player.LevelStarted);

        Assert.True(_kit.RunUntil(() => c.state is Character.State.FINISHED or Character.State.DEAD, 20), "the flight ends");
        bool won = c.state == Character.State.FINISHED;
        Assert.Equal(won, player.HasFinishedLevel());
        _kit.Run(won ? 2f : 0.5f);
        Assert.True(won ? director.GetPanel<GameWin>()!.IsVisible() : director.GetPanel<GameOver>()!.IsVisible(), won ? "win screen" : "lose screen");
        Assert.Equal(1, _kit.Logs.Count(l => l.text.Contains("[TulokitTracker] </color>Level") && l.text.EndsWith("started.")));
        Assert.True(Errors().Count == 0, string.Join("\n", Errors()));

        StaticHelper.gameController.Restart();
        _kit.Step();
        Assert.Equal(GameplayScene.Name, Scenes.Active.Name);
        Assert.NotSame(player, StaticHelper.player);
        Assert.False(player.IsAlive());
        Assert.True(_kit.RunUntil(() => StaticHelper.player.visual.character!.playing, 10));
        Assert.True(Errors().Count == 0, string.Join("\n", Errors()));
    }

    /// <summary>Puts the finger down once the character sinks and keeps it there: a long, steady glide.</summary>
    sealed class GlidePilot : Behaviour
    {
        bool down;

        protected override void Update()
        {
            var c = StaticHelper.player.visual.character;
            if (down || c is null || !c.playing || c.state != Character.State.IN_AIR || c.movementVector.Y >= 0f) return;
            EngineRuntime.Current.Input.QueuePointer(PointerEventKind.Down, new Vector2(Screen.Width / 2f, Screen.Height / 2f));
            down = true;
        }
    }

    void ReleaseAndPressAgain()
    {
        _kit.Host.PointerUp(_kit.Host.ScreenCenter);
        _kit.Run(0.1f);
        _kit.Host.PointerDown(_kit.Host.ScreenCenter);
        _kit.Step();
    }

    [Fact]
    public void Steady_flight_with_glide_releases_and_presses_allocates_nothing()
    {
        // The test kit has no banner unit: its banner load fails and retries every ten seconds, an ad
        // event (with its analytics line) that a flight would otherwise meet.
        _kit.Ads.bannerLoadDelay = 3600f;
        Boot();
        var player = StaticHelper.player;
        Assert.True(_kit.RunUntil(() => player.visual.character!.playing, 10), "lands on the start platform");
        var c = player.visual.character!;
        new SceneObject("Pilot").AddComponent<GlidePilot>();
        Click("StartButton");
        Assert.True(_kit.RunUntil(() => c.state == Character.State.IN_AIR, 1));
        _kit.Run(0.5f);
        // a release and a new press before measuring, so first-use pools and buffers are made
        ReleaseAndPressAgain();
        ReleaseAndPressAgain();
        // and the kit's ad loads of the level start (events, not flight) are over; from here on the
        // kit's wall clock stands still, so its load routine stays quiet
        _kit.Run(2f);
        _kit.Host.RunFrames(20);

        // Every frame of six 50-frame windows counts: a one-off that allocates shows in the mean.
        // Each frame also gathers the UI draw list and hit-tests the pointer, as the window does.
        var ui = _kit.Host.Runtime.GetSystem<UISystem>()!;
        var drawItems = new List<UIDrawItem>();
        ui.CollectDrawItems(drawItems);
        var windows = new long[6];
        int released = 0;
        for (int w = 0; w < windows.Length; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++)
            {
                // each window lets go of the glide for a few frames and takes it up again
                if (i == 20) _kit.Host.PointerUp(_kit.Host.ScreenCenter);
                if (i == 26) _kit.Host.PointerDown(_kit.Host.ScreenCenter);
                _kit.Host.Step();
                ui.CollectDrawItems(drawItems);
                ui.Raycast(_kit.Host.ScreenCenter);
                if (i == 24 && c.state == Character.State.IN_AIR) released++;
            }
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        double mean = windows.Average() / 50.0;
        Assert.True(c.state == Character.State.GLIDING, $"still gliding ({c.state})");
        Assert.Equal(windows.Length, released);
        Assert.True(mean == 0, $"{mean:F1} bytes per frame on average (windows: {string.Join(", ", windows)} bytes)");
    }

    [Fact]
    public void A_score_shown_before_is_shown_again_without_a_new_string()
    {
        Boot();
        var score = StaticHelper.uiDirector.GetHeader<Score>()!;
        // Past the runtime's own cache of small numbers, as a snow level's score goes.
        // A frame after each, as smashes come: the icon's bounce gives its pooled tween back at a frame's end.
        score.SetAmount(1230);
        _kit.Host.RunFrames(10);
        score.SetAmount(4560);
        _kit.Host.RunFrames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        score.SetAmount(1230);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("1230", score.value.text);
        Assert.Equal(0, bytes);
        score.SetAmount(-5);
        Assert.Equal("-5", score.value.text);
        score.SetAmount(250_000);
        Assert.Equal("250000", score.value.text);
    }

    static long HeapAfterFullCollection()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Fact]
    public void Reloading_the_gameplay_scene_many_times_keeps_the_heap_flat()
    {
        Boot();
        void Reload()
        {
            StaticHelper.gameController.Restart();
            _kit.Step();
            // Scoring bounces the score icon; its kept tween ends before the next load.
            StaticHelper.gameController.GainScore(5);
            _kit.Run(0.25f);
        }
        // Warm up first: caches, pools and the process-wide audio manager settle in the first loads.
        for (int i = 0; i < 10; i++) Reload();
        long start = HeapAfterFullCollection();
        const int Loads = 40;
        for (int i = 0; i < Loads; i++) Reload();
        long end = HeapAfterFullCollection();
        Assert.Equal(GameplayScene.Name, Scenes.Active.Name);
        Assert.True(Errors().Count == 0, string.Join("\n", Errors()));
        // A scene kept alive by anything costs far more than this per load.
        long perLoad = (end - start) / Loads;
        Assert.True(perLoad < 16 * 1024, $"heap grew from {start / 1024} KB to {end / 1024} KB over {Loads} loads ({perLoad} B per load)");
    }

    /// <summary>A disk that is full.</summary>
    sealed class FullDisk : ISettingsFileWriter
    {
        public void Write(string path, byte[] contents) => throw new IOException("No space left on device", 28);
    }

    [Fact]
    public void When_progress_cannot_be_saved_the_player_is_told_once_and_play_goes_on()
    {
        Boot();
        var store = SettingsStore.Instance;
        store.FileWriter = new FullDisk();
        SettingsStore.SetInt("SCORE", 5);
        _kit.Step();
        store.WaitForWrites();
        _kit.Run(0.5f);
        var notice = Scenes.FindActiveComponent<SaveNotice>()!;
        Assert.True(notice.Showing);
        Assert.Equal("The disk is full. You can keep playing; what you win now may be lost.", notice.reason.text);
        Assert.Equal(1f, notice.group.alpha, 3);

        // The card takes no touches: the menu under it still starts the level.
        Click("StartButton");
        Assert.True(StaticHelper.uiDirector.GetPanel<Gameplay>()!.IsVisible());
        _kit.Run(6f);
        Assert.False(notice.Showing);
        Assert.True(store.IsDirty);

        // Still failing after a reload: not told again.
        StaticHelper.gameController.Restart();
        _kit.Run(1f);
        Assert.False(Scenes.FindActiveComponent<SaveNotice>()!.Showing);
        Assert.True(Errors().Count == 0, string.Join("\n", Errors()));
    }
}
