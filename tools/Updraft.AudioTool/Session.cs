using Updraft.Engine;
using Updraft.Game;

namespace Updraft.AudioTool;

/// <summary>
/// Five minutes of play heard through the game's mixer, as a player with the music on hears them: the
/// loading bar and the main menu with a few clicks, then levels one after another, won by the game's
/// autopilot or lost by letting the character fall (crashes), with their end screens, one win that
/// opens the slot machine, and a change of world (of track). The real game in the headless host with
/// a fixed clock; after each frame the renderer the window's output uses makes that frame's sound.
/// </summary>
public static class Session
{
    public const int Rate = 44100;
    const float Frame = 1f / 60f;
    const int FrameSamples = Rate / 60;

    /// <summary>What the session sounded like, the limiter's share of it and what happened in it.</summary>
    public sealed record Result(float[] Mix, double LimitedShare, double LimiterDeepestDb, int Levels, int Wins, int Crashes, int SlotMachines, IReadOnlyList<string> Tracks);

    public static Result Play(float seconds = 300f)
    {
        Environment.SetEnvironmentVariable("UPDRAFT_CONSENT_REQUIRED", "0");
        Environment.SetEnvironmentVariable("UPDRAFT_AD_FAIL_RATE", "0");
        // no interstitial between the levels: an ad would stand in for the game's sound
        Environment.SetEnvironmentVariable("UPDRAFT_AD_LOAD_DELAY", "100000000");
        var dir = Path.Combine(Path.GetTempPath(), "updraft-audio-session-" + Environment.ProcessId);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        try
        {
            using var host = new HeadlessHost(new EngineOptions { DataPath = dir, Seed = 5, Headless = true, LogToConsole = false, LogToFile = false }, Frame);
            Launcher.RegisterScenes(host.Runtime);
            host.LoadScene(Launcher.DefaultScene);
            return new Run(host, seconds).Go();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    sealed class Run(HeadlessHost host, float seconds)
    {
        readonly float[] _mix = new float[(int)(seconds * Rate) * 2 + FrameSamples * 2];
        readonly List<string> _tracks = new();
        AudioRenderer? _renderer;
        int _at, _levels, _wins, _crashes, _slots;

        bool Full => _at + FrameSamples * 2 > (int)(seconds * Rate) * 2;

        void Step()
        {
            host.Step();
            _renderer ??= new AudioRenderer(AudioSystem.Current!, Rate, 1024);
            _renderer.WaitForStreams(FrameSamples, TimeSpan.FromSeconds(10));
            if (Full) return;
            _renderer.Render(_mix.AsSpan(_at, FrameSamples * 2), FrameSamples);
            _at += FrameSamples * 2;
            if (AudioManager.Instance?.musicTrack is { } t && (_tracks.Count == 0 || _tracks[^1] != t)) _tracks.Add(t);
        }

        void Wait(float s)
        {
            for (int i = 0; i < (int)(s / Frame) && !Full; i++) Step();
        }

        bool Until(Func<bool> done, float s)
        {
            for (int i = 0; i < (int)(s / Frame) && !Full; i++)
            {
                if (done()) return true;
                Step();
            }
            return done();
        }

        static bool InGameplay => Scenes.Active.Name == GameplayScene.Name && StaticHelper.player.IsAlive()
            && StaticHelper.player.visual.character is { playing: true };

        static Character Character => StaticHelper.player.visual.character!;

        static bool Over => Character.state is Character.State.FINISHED or Character.State.DEAD;

        public Result Go()
        {
            try
            {
                if (!Until(() => InGameplay, 20)) throw new InvalidOperationException("the game did not reach its menu");
                PersistentData.SaveMusicState(true);
                // the menu: a look round and a few clicks
                for (int i = 0; i < 4; i++)
                {
                    Wait(4);
                    StaticHelper.audio.uiClick.Play();
                }
                var levels = StaticHelper.levelController.config!.premadeLevels;
                var order = levels.Select(l => l.id).ToList();
                // after a few levels of the first world, on to the next one: its own track
                var firstOther = levels.First(l => l.world != levels[0].world).id;
                order.Insert(4, firstOther);
                order = order.Distinct().ToList();
                int next = 0;
                while (!Full)
                {
                    bool crash = _levels % 3 == 2;
                    bool slots = !crash && _wins == 2;
                    // the stored score at the goal: this win's transfer opens the slot machine
                    if (slots) PersistentData.SaveScore(StaticHelper.gameController.GetScoreForReward());
                    Launch(autopilot: !crash);
                    Until(() => Over, 90);
                    if (Full) break;
                    _levels++;
                    if (Character.state == Character.State.FINISHED) _wins++; else _crashes++;
                    // the end screen counts the score over; a reward opens the slot machine
                    bool machine = Until(() => StaticHelper.uiDirector.GetPanel<Slots>() is { } m && m.IsVisible(), 6);
                    if (machine)
                    {
                        _slots++;
                        Wait(10);
                    }
                    if (Character.state == Character.State.FINISHED) next++;
                    Load(order[Math.Min(next, order.Count - 1)]);
                }
            }
            finally
            {
                _renderer?.Dispose();
            }
            var l = _renderer!.Limiter;
            return new Result(_mix.AsSpan(0, _at).ToArray(), l.LimitedShare, l.DeepestReductionDb, _levels, _wins, _crashes, _slots, _tracks);
        }

        void Launch(bool autopilot)
        {
            StaticHelper.uiDirector.EnterPanel<Gameplay>(true);
            Wait(0.25f);
            StaticHelper.player.OnInputDown();
            StaticHelper.player.OnInputUp();
            if (autopilot) new SceneObject("Autopilot").AddComponent<Autopilot>();
        }

        void Load(int id)
        {
            var lc = StaticHelper.levelController;
            var progression = lc.config!.premadeProgression;
            int number = Array.FindIndex(progression, l => l.id == id);
            lc.data.levelNumber = number >= 0 ? number : progression.Length;
            lc.data.levelID = id;
            lc.SaveData();
            StaticHelper.gameController.Restart();
            Step();
            Until(() => InGameplay, 10);
            Wait(1.5f);
        }
    }
}
