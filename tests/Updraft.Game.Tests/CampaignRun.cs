using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>
/// Plays a level of the shipped campaign in the real game, headless: the loading scene, the gameplay
/// scene with the stored progress pointing at the level, the menu's start button, then the
/// <see cref="Autopilot"/> pressing on the HUD until the character finishes or dies.
/// </summary>
public sealed class CampaignRun : IDisposable
{
    const float Frame = 1f / 60f;
    readonly PublisherTestKit _kit = new(frameDelta: Frame);

    public record Result(int id, string name, string world, bool finished, int score, int stars, float seconds,
        int launches, int landings, int targets, int springboards, int starsInLevel, string? error);

    public CampaignRun()
    {
        TestScene.ClearRegistry();
        _kit.Start();
        _kit.RunUntilDone();
        // the rating request has been answered, so it does not stand over the menu between levels
        PersistentData.SetRateShown();
        Resources.Root = null;
        Launcher.RegisterScenes(_kit.Host.Runtime);
    }

    public void Dispose()
    {
        _kit.Dispose();
        TestScene.ClearRegistry();
    }

    /// <summary>The level number whose progression entry names the template, or the first past the table.</summary>
    public static int LevelNumberOf(LevelsConfig config, int id)
    {
        for (int n = 0; n < config.premadeProgression.Length; n++)
            if (config.premadeProgression[n].id == id) return n;
        return config.premadeProgression.Length;
    }

    public record Begun(Character? character, Autopilot? pilot, Level? level, int starsInLevel, int currencyBefore, string? error);

    /// <summary>Opens the level with this id, puts the autopilot in and presses PLAY; the flight is the caller's to step.</summary>
    public Begun Begin(int id, bool held = false, bool trace = false)
    {
        Begun No(string why) => new(null, null, null, 0, 0, why);
        var config = Resources.Load<LevelsConfig>(GameplayScene.LEVELS_CONFIG_PATH)!;
        config.Init();
        PersistentData.SaveJsonData(new LevelController.Data { levelNumber = LevelNumberOf(config, id), levelID = id }, LevelController.LEVEL_DATA_KEY);
        var previous = StaticHelper.player;
        if (Scenes.Active?.Name == GameplayScene.Name) StaticHelper.gameController.Restart();
        else _kit.Host.LoadScene(Launcher.StartScene(CommandLine.Parse([]), _kit.Host.Runtime));
        if (!_kit.RunUntil(() => Scenes.Active?.Name == GameplayScene.Name && StaticHelper.player.IsAlive() && StaticHelper.player != previous, 10))
            return No("the gameplay scene did not open");
        var player = StaticHelper.player;
        if (!_kit.RunUntil(() => player.visual.character is { playing: true }, 10)) return No("the character never landed on the start");
        // an interstitial owed from the last level comes first: sit it out and close it, as a player does
        _kit.RunUntil(() => _kit.Network.ActiveCard is null || _kit.Network.CloseActiveCard(), 10);
        _kit.Step();
        var level = StaticHelper.levelController.currentLevel!;
        if (level.id != id) return No($"played level {level.id} instead");
        var c = player.visual.character!;
        var pilot = new SceneObject("Autopilot").AddComponent<Autopilot>();
        pilot.held = held;
        pilot.trace = trace;

        int starsInLevel = level.SceneObject.GetComponentsInChildren<Star>().Length;
        int currencyBefore = StaticHelper.gameController.currency;
        Click("StartButton");
        return new Begun(c, pilot, level, starsInLevel, currencyBefore, null);
    }

    /// <summary>One frame of the game.</summary>
    public void Step() => _kit.Step();

    /// <summary>Plays the template with this id once; <paramref name="held"/> holds from every launch instead of planning.</summary>
    public Result Play(int id, bool held, bool trace = false, float maxSeconds = 90f)
    {
        var begun = Begin(id, held, trace);
        if (begun.error is not null) return Fail(id, begun.error);
        var (c, pilot, level, starsInLevel, currencyBefore) = (begun.character!, begun.pilot!, begun.level!, begun.starsInLevel, begun.currencyBefore);
        int frames = 0, maxFrames = (int)(maxSeconds / Frame);
        float start = -1f;
        while (c.state is not (Character.State.FINISHED or Character.State.DEAD) && frames < maxFrames)
        {
            _kit.Step();
            frames++;
            if (start < 0f && c.state != Character.State.GROUNDED) start = frames * Frame;
        }
        float seconds = frames * Frame - Math.Max(start, 0f);
        bool finished = c.state == Character.State.FINISHED;
        _kit.Run(1f); // stars pay 0.7 s after the touch
        var game = StaticHelper.gameController;
        var errors = Errors();
        var entities = level.entities;
        return new Result(id, level.Name, level.world, finished, game.score, game.currency - currencyBefore, seconds, pilot.launches,
            entities.OfType<Landing>().Count() - 1, entities.OfType<Objective>().Count(), entities.OfType<Bouncer>().Count(),
            starsInLevel, errors.Count == 0 ? (!finished ? $"ended {c.state} at {c.Transform.Position}" : null) ?? (frames >= maxFrames ? $"the flight did not end ({c.state}, at {c.Transform.Position}, panels {string.Join(",", Scenes.FindActiveComponents<UIPanel>().Where(p => p.IsVisible()).Select(p => p.GetType().Name))})" : null) : string.Join("\n", errors));
    }

    Result Fail(int id, string why) => new(id, "?", "?", false, 0, 0, 0f, 0, 0, 0, 0, 0, why);

    void Click(string name)
    {
        var canvas = Scenes.FindActiveComponents<Canvas>().First(c => c.Transform.FindDeepChild(name) is not null);
        var rect = ((RectTransform)canvas.Transform.FindDeepChild(name)!).WorldRect;
        var at = canvas.CanvasToScreen(new Vector2(rect.x + rect.width / 2f, rect.y + rect.height / 2f));
        _kit.Host.PointerDown(at);
        _kit.Step();
        _kit.Host.PointerUp(at);
        _kit.Step();
    }

    public IEnumerable<string> Traces()
    {
        lock (_kit.Logs) return _kit.Logs.Where(l => l.text.StartsWith("[AUTOPILOT]")).Select(l => l.text).ToList();
    }

    List<string> Errors()
    {
        lock (_kit.Logs) return _kit.Logs.Where(l => l.level == LogLevel.Error).Select(l => l.text).ToList();
    }
}
