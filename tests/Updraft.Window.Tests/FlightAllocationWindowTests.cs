using Updraft.Engine;
using Updraft.Game;
using Xunit.Abstractions;

namespace Updraft.Window.Tests;

/// <summary>
/// Steady flight in a real window allocates nothing per frame: the 3D view, the UI's drawing (fly-in stars,
/// counters that change) and the window's input included. The autopilot flies a shipped level once (which
/// makes every first-use pool and buffer), then again for the measure; it times its own planning, which is
/// taken out of each window.
/// </summary>
public class FlightAllocationWindowTests(ITestOutputHelper output)
{
    const int Window = 50;
    const int Level = 3; // 03_LongGlide: stars and targets along a long glide, short enough for software GL
    const double OneOffCeiling = 150;

    static bool Over(Character c) => c.state is Character.State.FINISHED or Character.State.DEAD;

    /// <summary>Opens the level, flies it with the autopilot and returns each steady window's bytes.</summary>
    static (List<long> windows, Character.State end) Fly(GameWindow game)
    {
        var lc = StaticHelper.levelController;
        lc.data.levelID = Level;
        lc.SaveData();
        var previous = StaticHelper.player;
        StaticHelper.gameController.Restart();
        Character? c = null;
        for (int i = 0; i < 600 && c is not { playing: true }; i++)
        {
            game.Frame();
            if (Scenes.Active.Name == GameplayScene.Name && StaticHelper.player.IsAlive() && StaticHelper.player != previous)
                c = StaticHelper.player.visual.character;
        }
        Assert.True(c is { playing: true }, "the level opens on its start platform");
        Assert.Equal(Level, lc.currentLevel!.id);
        for (int i = 0; i < 30; i++) game.Frame();

        var pilot = new SceneObject("Autopilot").AddComponent<Autopilot>();
        StaticHelper.uiDirector.GetPanel<MainMenu>()!.OnStartButton();
        var windows = new List<long>(200);
        int launchedAt = -1;
        long start = 0, pilotStart = 0;
        for (int frame = 0; frame < 60 * 60 && !Over(c!); frame++)
        {
            if (launchedAt < 0 && c!.state != Character.State.GROUNDED) launchedAt = frame;
            int offset = frame - (launchedAt + 60);
            bool measuring = launchedAt >= 0 && offset >= 0;
            if (measuring && offset % Window == 0)
            {
                start = GC.GetAllocatedBytesForCurrentThread();
                pilotStart = pilot.spentBytes;
            }
            game.Frame();
            if (Over(c!)) break;
            if (measuring && offset % Window == Window - 1)
                windows.Add(GC.GetAllocatedBytesForCurrentThread() - start - (pilot.spentBytes - pilotStart));
        }
        SceneObject.Destroy(pilot.SceneObject);
        return (windows, c!.state);
    }

    [Fact]
    public void Steady_flight_in_the_window_allocates_nothing()
    {
        if (GameWindow.NoDisplay(output)) return;
        // Ads never load: a failing banner's retries and an interstitial between the flights are ad events, not flight.
        var adDelay = Environment.GetEnvironmentVariable("UPDRAFT_AD_LOAD_DELAY");
        Environment.SetEnvironmentVariable("UPDRAFT_AD_LOAD_DELAY", "100000000");
        try
        {
            using var game = new GameWindow(540, 960);
            game.Runtime.Start(Launcher.DefaultScene);
            for (int i = 0; i < 1200 && !(Scenes.Active.Name == GameplayScene.Name && StaticHelper.player.IsAlive()); i++) game.Frame();
            Assert.Equal(GameplayScene.Name, Scenes.Active.Name);
            PersistentData.SetRateShown();

            var (_, warmEnd) = Fly(game);
            Assert.Equal(Character.State.FINISHED, warmEnd);
            // what earlier tests of this process left behind is collected now, not in the measured flight
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            int gen2 = GC.CollectionCount(2);
            var (windows, end) = Fly(game);
            Assert.Equal(Character.State.FINISHED, end);
            Assert.Equal(gen2, GC.CollectionCount(2));
            Assert.True(windows.Count >= 8, $"{windows.Count} windows");
            output.WriteLine($"windows: {string.Join(", ", windows)} bytes");
            // As headless: nothing in every window, but one that may hold a one-off of the process (the test
            // shares it with the other window tests).
            var worst = windows.Max();
            Assert.True(windows.Count(w => w != 0) <= 1 && worst / (double)Window <= OneOffCeiling,
                $"{windows.Average() / Window:F2} bytes per frame on average, worst window {worst / (double)Window:F2} (windows: {string.Join(", ", windows)} bytes)");
        }
        finally
        {
            Environment.SetEnvironmentVariable("UPDRAFT_AD_LOAD_DELAY", adDelay);
        }
    }
}
