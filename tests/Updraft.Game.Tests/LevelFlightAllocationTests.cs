using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>
/// A shipped level flown through its stars, targets, springboards and landings allocates nothing per frame.
/// The autopilot flies the level once (which also makes every first-use pool and buffer) while its presses
/// are recorded; the same level with the same seed is then flown again from those presses alone, so what
/// is measured is the game's own frame work, not the pilot's planning.
/// </summary>
public class LevelFlightAllocationTests : IDisposable
{
    const float Frame = 1f / 60f;
    const int Window = 50;
    const int ReplaySeed = 11;
    const double OneOffCeiling = 150;
    readonly PublisherTestKit _kit = PublisherTestKit.ForTheGame(Frame);

    public void Dispose()
    {
        _kit.Dispose();
        TestScene.ClearRegistry();
    }

    List<string> Errors()
    {
        lock (_kit.Logs) return _kit.Logs.Where(l => l.level == LogLevel.Error).Select(l => l.text).ToList();
    }

    /// <summary>
    /// Opens the level on its start platform with the shared generator reseeded, ready for the start button.
    /// Physics steps at 50 Hz under 60 frames a second: the flight repeats only when the fixed steps fall on
    /// the same frames, so with a phase given the character waits on the platform until the clocks agree.
    /// </summary>
    Character OpenLevel(int id, ref int phase)
    {
        var character = _kit.RestartOnLevel(id, () => _kit.Host.Runtime.Reseed(ReplaySeed));
        _kit.Host.RunFrames(60);
        // frames since the last one without a fixed step: which of the six frames of the 50/60 cycle this is
        var time = _kit.Host.Runtime.Time;
        int since = -1;
        for (int i = 0; i < 12; i++)
        {
            float before = time.FixedTime;
            _kit.Host.Step();
            since = time.FixedTime == before ? 0 : since < 0 ? -1 : since + 1;
            if (since >= 0 && (phase < 0 ? i >= 6 : since == phase)) break;
        }
        if (phase < 0) phase = since;
        Assert.Equal(phase, since);
        return character;
    }

    static bool Over(Character c) => c.state is Character.State.FINISHED or Character.State.DEAD;

    // A loop, not a lambda: the test's own bookkeeping inside a window must not allocate either (a lambda's
    // delegate is made on its first use).
    static int Smashed(ObjectivePart[] parts)
    {
        int n = 0;
        foreach (var p in parts) if (p.IsDead) n++;
        return n;
    }

    /// <summary>What a flight met, frame by frame (index 0 is the first frame after the start button).</summary>
    sealed class Flight
    {
        public readonly List<PointerEvent[]> presses = new();
        public readonly List<System.Numerics.Vector3> path = new();
        public Character.State end;
    }

    /// <summary>Flies the open level with the autopilot, recording the pointer events each frame took in.</summary>
    Flight Record(Character c)
    {
        new SceneObject("Autopilot").AddComponent<Autopilot>();
        _kit.Click("StartButton");
        var flight = new Flight();
        var input = _kit.Host.Runtime.Input;
        for (int f = 0; f < 60 * 60 && !Over(c); f++)
        {
            _kit.Host.Step();
            flight.presses.Add(input.PointerEvents.ToArray());
            flight.path.Add(c.Transform.Position);
        }
        flight.end = c.state;
        return flight;
    }

    [Theory]
    [InlineData(10)] // 10_VultureRidge: two landings, a springboard, four targets, stars along the way
    [InlineData(8)] // 08_CanyonRun: a tight row of stars, several pays flying in to the counter at once
    [InlineData(15)] // 15_Avalanche: snow, two landings, six targets
    [InlineData(20)] // 20_SeaStacks: three landings, eight targets
    public void A_shipped_level_flown_through_stars_targets_and_landings_allocates_nothing(int id)
    {
        // No banner unit in the test kit: its failing load would retry during the flight (an ad event, not flight).
        _kit.Ads.bannerLoadDelay = 3600f;
        _kit.Host.LoadScene(Launcher.StartScene(CommandLine.Parse([]), _kit.Host.Runtime));
        Assert.True(_kit.RunUntil(() => Scenes.Active.Name == GameplayScene.Name, 10), "the loading scene hands over");
        PersistentData.SetRateShown();

        int phase = -1;
        var recorded = Record(OpenLevel(id, ref phase));
        Assert.Equal(Character.State.FINISHED, recorded.end);

        var c = OpenLevel(id, ref phase);
        var level = StaticHelper.levelController.currentLevel!;
        var parts = level.SceneObject.GetComponentsInChildren<ObjectivePart>();
        var game = StaticHelper.gameController;
        var ui = _kit.Host.Runtime.GetSystem<UISystem>()!;
        var drawItems = new List<UIDrawItem>();
        ui.CollectDrawItems(drawItems);
        var input = _kit.Host.Runtime.Input;
        _kit.Click("StartButton");

        var windows = new List<long>();
        int launchedAt = -1, smashes = 0, pickups = 0, landings = 0;
        int gen2 = GC.CollectionCount(2);
        long windowStart = 0;
        int frame = 0;
        // The replay may drift from the recorded path by a float's last bit late in a long level; it has to
        // finish all the same, so frames past the recording run on without presses.
        for (; frame < recorded.presses.Count + 600; frame++)
        {
            if (launchedAt < 0 && c.state != Character.State.GROUNDED) launchedAt = frame;
            // Windows start a second after the launch (the camera and the HUD settle in) and stop before
            // the finish: the win screen, its sounds and its analytics are the level end, not flight.
            bool measuring = launchedAt >= 0 && frame >= launchedAt + 60;
            int offset = frame - (launchedAt + 60);
            if (measuring && offset % Window == 0) windowStart = GC.GetAllocatedBytesForCurrentThread();
            int deadBefore = Smashed(parts), currencyBefore = game.currency;
            var stateBefore = c.state;

            if (frame < recorded.presses.Count)
                foreach (var e in recorded.presses[frame]) input.QueuePointer(e.Kind, e.Position);
            _kit.Host.Step();
            ui.CollectDrawItems(drawItems);
            ui.Raycast(input.PointerPosition);

            if (Over(c)) break;
            if (measuring)
            {
                smashes += Smashed(parts) - deadBefore;
                if (game.currency > currencyBefore) pickups++;
                if (stateBefore != Character.State.GROUNDED && c.state == Character.State.GROUNDED) landings++;
                if (offset % Window == Window - 1) windows.Add(GC.GetAllocatedBytesForCurrentThread() - windowStart);
            }
        }
        Assert.True(c.state == Character.State.FINISHED, $"the replay finishes the level ({c.state} at {c.Transform.Position})");
        Assert.True(Errors().Count == 0, string.Join("\n", Errors()));

        Assert.True(windows.Count >= 10, $"{windows.Count} windows");
        Assert.True(pickups >= 3, $"{pickups} star pickups in the measured windows");
        Assert.True(smashes >= 2, $"{smashes} target parts smashed in the measured windows");
        if (id == 10) Assert.True(landings >= 1, $"{landings} landings in the measured windows");
        Assert.Equal(gen2, GC.CollectionCount(2));
        // Pickups, fly-ins, bursts, broken parts (their bodies and shapes), landings (the physics library's contact
        // tables), camera switches, sounds, the counters and the analytics allocate nothing: every window's mean is
        // zero bytes a frame. One window of a flight may hold a one-off of the process: once, in a full test run
        // beside the other test assemblies, the first window of a level held 6 KB that no flight shows alone.
        // What the game would allocate per smash, pickup or landing shows in several windows (each flight has them).
        var worst = windows.Max();
        Assert.True(windows.Count(w => w != 0) <= 1 && worst / (double)Window <= OneOffCeiling,
            $"{windows.Average() / Window:F2} bytes per frame on average, worst window {worst / (double)Window:F2} (windows: {string.Join(", ", windows)} bytes)");
    }
}
