using System.Diagnostics;
using System.Numerics;
using Updraft.Engine;
using Updraft.Game;

namespace Updraft.Bench;

/// <summary>
/// The real game for measuring: the executable's scenes on a private data folder, booted through the
/// loading scene with a fixed frame clock, and a hold/release pilot that flies the current level.
/// </summary>
public static class GameRig
{
    public const float Frame = 1f / 60f;

    /// <summary>Environment of a run: no consent dialog, quick deterministic ads.</summary>
    public static string PrepareDataFolder(string tag)
    {
        Environment.SetEnvironmentVariable("UPDRAFT_CONSENT_REQUIRED", "0");
        Environment.SetEnvironmentVariable("UPDRAFT_AD_FAIL_RATE", "0");
        var dir = Path.Combine(Path.GetTempPath(), "updraft-bench-" + tag + "-" + Environment.ProcessId);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static EngineOptions Options(string dir, bool headless) =>
        new() { DataPath = dir, Seed = 5, Headless = headless, LogToConsole = false, LogToFile = false };

    public static bool InGameplay => Scenes.Active.Name == GameplayScene.Name && StaticHelper.player.IsAlive()
        && StaticHelper.player.visual.character is { playing: true };

    public static Character Character => StaticHelper.player.visual.character!;

    public static bool FlightOver => Character.state is Character.State.FINISHED or Character.State.DEAD;

    /// <summary>Presses PLAY on the menu and puts a pilot into the scene: the game's autopilot, or a simple hold/release pilot.</summary>
    public static Autopilot? Launch(bool autopilot = false, bool pilot = true)
    {
        // the HUD as the menu's PLAY enters it; a tap takes the character off its platform
        // (a rate-us prompt may hold the menu's own button after a few levels)
        StaticHelper.uiDirector.EnterPanel<Gameplay>(true);
        new SceneObject("BenchLaunch").AddComponent<LaunchTap>();
        if (autopilot) return new SceneObject("Autopilot").AddComponent<Autopilot>();
        if (!pilot) return null;
        var level = StaticHelper.levelController.currentLevel!;
        var bench = new SceneObject("BenchPilot").AddComponent<Pilot>();
        var finish = level.entities.OfType<Finish>().FirstOrDefault();
        if (finish is not null && finish.GetComponent<BoxCollider>() is { } box)
        {
            bench.nearZ = finish.Transform.Position.Z - box.size.Z / 2f;
            bench.aimY = finish.Transform.Position.Y + box.size.Y / 2f + 5f;
        }
        return null;
    }

    /// <summary>The first tap of a level, a quarter of a second in.</summary>
    public sealed class LaunchTap : Behaviour
    {
        int _frames;

        protected override void Update()
        {
            if (++_frames != 15 || StaticHelper.player.visual.character is not { state: Character.State.GROUNDED }) return;
            StaticHelper.player.OnInputDown();
            StaticHelper.player.OnInputUp();
        }
    }

    /// <summary>Reloads the gameplay scene with the given level template (by id) next.</summary>
    public static void LoadLevel(int id)
    {
        StaticHelper.levelController.PlayNext(id);
        StaticHelper.gameController.Restart();
    }

    /// <summary>Every shipped level template id, premade then tutorial.</summary>
    public static List<(int id, string name)> LevelIds()
    {
        var cfg = StaticHelper.levelController.config!;
        return cfg.premadeLevels.Concat(cfg.tutorialLevels).Select(l => (l.id, l.Name)).ToList();
    }

    /// <summary>Holds the finger through the HUD like a careful player: glide when sinking short of the finish.</summary>
    public sealed class Pilot : Behaviour
    {
        public float nearZ = 1e6f;
        public float aimY = 5f;
        bool _down;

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
            if (hold && !_down) input.QueuePointer(PointerEventKind.Down, centre);
            else if (!hold && _down) input.QueuePointer(PointerEventKind.Up, centre);
            _down = hold;
        }
    }

    /// <summary>Steps until the condition holds; false when it did not within the frames.</summary>
    public static bool Until(Action step, Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            step();
        }
        return condition();
    }

    public static double Ms(long since) => Stopwatch.GetElapsedTime(since).TotalMilliseconds;
}
