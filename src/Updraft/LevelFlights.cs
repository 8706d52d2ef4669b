using System.Numerics;
using Updraft.Engine;
using Updraft.Game;

namespace Updraft;

/// <summary>
/// The real game, headless, flying shipped levels for measuring them: booted once through the loading
/// scene on a private data folder (no consent dialog, no adverts, the rating question answered), then
/// each flight reloads the gameplay scene on a level, presses PLAY on the menu and lets one of the game's
/// pilots fly it through the HUD until the character finishes, dies or is stuck.
/// </summary>
public sealed class LevelFlights : IDisposable
{
    public const float FRAME = 1f / 60f;
    const float MAX_SECONDS = 120f;
    /// <summary>Launches from the same spot in a row after which a flight counts as stuck (grounded on a side, bumping back).</summary>
    const int STUCK_LAUNCHES = 4;

    const string EMPTY_SCENE = "flights-between";
    readonly HeadlessHost host;
    readonly string dataDir;

    /// <summary>One flight: how it ended, what it gained, and on which leg (0 = from the start platform) it ended.</summary>
    public sealed record Flight(int id, string name, string world, bool tutorial, PilotKind pilot, int seed, bool finished, int score, int stars,
        float seconds, int leg, int legs, string end, Vector3 endAt, int frames, int goal = 0)
    {
        public bool OnFinalLeg => leg >= legs - 1;
    }

    public LevelFlights()
    {
        dataDir = Path.Combine(Path.GetTempPath(), $"updraft-flights-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dataDir);
        // measuring runs see no consent dialog and no advert: an interstitial would take a flight's presses
        File.WriteAllText(Path.Combine(dataDir, TuloKitSettings.FILE_NAME), "{\"consentRequired\":0,\"adLoadDelay\":100000000,\"adFailRate\":0}");
        host = new HeadlessHost(new EngineOptions { DataPath = dataDir, Seed = 1, LogToConsole = false, LogToFile = false }, FRAME);
        Launcher.RegisterScenes(host.Runtime);
        host.Runtime.SceneManager.Register(EMPTY_SCENE, _ => { });
        host.LoadScene(Launcher.StartScene(CommandLine.Parse([]), host.Runtime));
        if (!host.RunUntil(() => InGameplay, 60 * 60)) throw new InvalidOperationException("the game did not reach the menu");
        PersistentData.SetRateShown();
    }

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static bool InGameplay => Scenes.Active?.Name == GameplayScene.Name && StaticHelper.player.IsAlive()
        && StaticHelper.player.visual?.character is { playing: true };

    /// <summary>Every level of the campaign in progression order: the tutorials, then the premade table.</summary>
    public static List<int> CampaignIds()
    {
        var config = StaticHelper.levelController.config!;
        config.Init();
        return config.premadeProgression.Select(l => l.id).ToList();
    }

    /// <summary>Reloads the gameplay scene on the level with this id, standing on its start, the menu up.</summary>
    public Level Load(int id)
    {
        EndlessMode.SetOn(false);
        StaticHelper.levelController.PlayNext(id);
        var level = Reload(1, $"level {id}");
        if (level.id != id) throw new InvalidOperationException($"level {level.id} started instead of {id}");
        return level;
    }

    /// <summary>Reloads the gameplay scene on an endless stage (0-based), its chain drawn from the seed.</summary>
    public LevelGenerator LoadStage(int stage, int seed)
    {
        EndlessMode.SetOn(true);
        EndlessMode.SaveStage(stage);
        return Reload(seed, $"stage {stage + 1}") as LevelGenerator ?? throw new InvalidOperationException($"stage {stage + 1} is not a generated level");
    }

    Level Reload(int seed, string what)
    {
        // a finger still down from the last flight would make the menu's PLAY press a second finger
        var input = host.Runtime.Input;
        if (input.PointerHeld)
        {
            input.QueuePointer(PointerEventKind.Up, input.PointerPosition);
            host.Step();
        }
        var previous = StaticHelper.player;
        // every flight starts as in a new process, whatever flew before it: a scene with nothing in it in
        // between, then a new physics world, the physics steps' clock from zero and the same random numbers
        Scenes.Load(EMPTY_SCENE);
        host.Step();
        host.Runtime.RestartPhysics();
        Rng.Seed(seed);
        Scenes.Load(GameplayScene.Name);
        host.Step(); // the load applies at the end of this frame
        host.Runtime.ResetFixedStepClock();
        if (!host.RunUntil(() => InGameplay && StaticHelper.player != previous, 60 * 30))
            throw new InvalidOperationException($"{what} did not start");
        return StaticHelper.levelController.currentLevel!;
    }

    /// <summary>
    /// Flies the level with a pilot. <paramref name="presses"/>, when given, receives the pointer events of
    /// every frame from the PLAY press on (a flight to replay); <paramref name="script"/> replays such a list
    /// instead of a pilot. <paramref name="eachFrame"/> sees every frame of the flight; <paramref name="screen"/> is the
    /// screen's size in pixels (portrait 540x960 unless told).
    /// </summary>
    public Flight Fly(int id, PilotKind pilot, int seed, List<PointerEvent[]>? presses = null,
        IReadOnlyList<PointerEvent[]>? script = null, Action<Character>? eachFrame = null, (int w, int h)? screen = null)
    {
        SetScreen(screen ?? LevelMeasures.Portrait);
        return Fly(Load(id), pilot, seed, presses, script, eachFrame);
    }

    /// <summary>Flies an endless stage (0-based) with a pilot, its chain drawn from the seed; it is won by scoring its goal.</summary>
    public Flight FlyStage(int stage, PilotKind pilot, int seed)
    {
        SetScreen(LevelMeasures.Portrait);
        return Fly(LoadStage(stage, seed), pilot, seed, null, null, null);
    }

    void SetScreen((int w, int h) size)
    {
        host.Runtime.Screen.Width = size.w;
        host.Runtime.Screen.Height = size.h;
    }

    Flight Fly(Level level, PilotKind pilot, int seed, List<PointerEvent[]>? presses, IReadOnlyList<PointerEvent[]>? script, Action<Character>? eachFrame)
    {
        int id = level.id;
        var c = StaticHelper.player.visual.character!;
        int landings = level.entities.OfType<Landing>().Count() - 1;
        if (script is null) Autopilot.Add(pilot, seed);
        // the terrain is the level's "Ground"; anything else that kills on touch is an obstacle in the way
        string? hit = null;
        c.OnCollisionGround += with => hit ??= with.Name == "Ground" ? "ground " : "crash ";
        var input = host.Runtime.Input;
        int currencyBefore = StaticHelper.gameController.currency;
        int frames = 0, maxFrames = (int)(MAX_SECONDS / FRAME);
        var feed = script ?? PlayPress();
        int leg = 0, sameSpot = 0;
        float lastGroundZ = c.Transform.Position.Z, furthestZ = lastGroundZ;
        float leftEdge = Autopilot.FarEdgeUnder(c.Transform.Position);
        var was = c.state;
        float launchedAt = -1f;
        while (c.state is not (Character.State.FINISHED or Character.State.DEAD) && frames < maxFrames && sameSpot < STUCK_LAUNCHES)
        {
            if (frames < feed.Count) foreach (var e in feed[frames]) input.QueuePointer(e.Kind, e.Position);
            host.Step();
            presses?.Add(input.PointerEvents.ToArray());
            frames++;
            if (launchedAt < 0f && c.state != Character.State.GROUNDED) launchedAt = frames * FRAME;
            eachFrame?.Invoke(c);
            if (c.state == Character.State.GROUNDED && was != Character.State.GROUNDED && launchedAt >= 0f)
            {
                float z = c.Transform.Position.Z;
                // a landing further on is the next leg; coming down where it took off again and again is a soft lock
                if (z > furthestZ + 2f) { leg++; furthestZ = z; sameSpot = 0; leftEdge = Autopilot.FarEdgeUnder(c.Transform.Position); }
                else if (MathF.Abs(z - lastGroundZ) < 2f) sameSpot++;
                lastGroundZ = z;
            }
            was = c.state;
        }
        bool finished = c.state == Character.State.FINISHED;
        var at = c.Transform.Position;
        string end = finished ? "finished"
            : (c.state == Character.State.DEAD ? (c.failReason == Character.FailReason.HIT_PLATFORM ? "platform " : hit ?? "fell ") : sameSpot >= STUCK_LAUNCHES ? "stuck " : "timeout ")
              + Against(at, leftEdge);
        float seconds = frames * FRAME - Math.Max(launchedAt, 0f);
        // stars pay 0.7 s after the touch
        if (finished) host.RunSeconds(1f);
        var game = StaticHelper.gameController;
        if (level is LevelGenerator gen)
            return new Flight(gen.stage + 1, $"stage {gen.stage + 1}", level.world, false, pilot, seed, finished, game.score, game.currency - currencyBefore, seconds,
                0, 1, end, at, frames, gen.scoreGoal);
        bool tutorial = StaticHelper.levelController.config!.tutorialLevels.Any(l => l.id == id);
        return new Flight(id, level.Name, level.world, tutorial, pilot, seed, finished, game.score, game.currency - currencyBefore, seconds,
            Math.Min(leg, landings), landings + 1, end, at, frames);
    }

    /// <summary>Where a lost flight ended against the next platform past the one last left (its far edge): short of it, over it, or under it.</summary>
    static string Against(Vector3 at, float leftEdge)
    {
        FlightBox? next = null;
        foreach (var b in Autopilot.SeeLevel(out _))
            if (b.kind is FlightObstacle.Landing or FlightObstacle.Finish && b.max.Z > leftEdge + 0.5f && (next is not { } n || b.min.Z < n.min.Z)) next = b;
        if (next is not { } goal) return "over";
        return at.Z < goal.min.Z ? "short" : at.Z > goal.max.Z ? "over" : at.Y < goal.max.Y ? "under" : "on";
    }

    /// <summary>A finger on the menu's PLAY button where it shows: down on the first frame, up on the next.</summary>
    static List<PointerEvent[]> PlayPress()
    {
        var canvas = Scenes.FindActiveComponents<Canvas>().First(c => c.Transform.FindDeepChild("StartButton") is not null);
        var rect = ((RectTransform)canvas.Transform.FindDeepChild("StartButton")!).WorldRect;
        var at = canvas.CanvasToScreen(new Vector2(rect.x + rect.width / 2f, rect.y + rect.height / 2f));
        return [[new PointerEvent(PointerEventKind.Down, at)], [new PointerEvent(PointerEventKind.Up, at)]];
    }
}
