using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Picks the music of the gameplay scene: the menu track until the player first starts a level in
/// the session, then the track of the current level's world. The music source belongs to the audio
/// manager, which outlives the scene, so a restart on the same world carries the track on where it
/// was; a new world fades over to its own track. In a window a track starts once its first seconds are
/// rendered ahead (a fraction of a second).
/// </summary>
public class MusicDirector : Behaviour
{
    public GameAudioAssets sounds = null!;
    string? _wanted;

    /// <summary>The track this scene wants now.</summary>
    public string WantedTrack()
    {
        var manager = AudioManager.Instance;
        if (manager is not null && !manager.levelMusicStarted && StaticHelper.player is { } player && player.IsAlive() && player.LevelStarted)
            manager.levelMusicStarted = true;
        if (manager is null || !manager.levelMusicStarted) return MusicComposer.MENU;
        var level = StaticHelper.levelController?.currentLevel;
        return MusicComposer.TrackForWorld(level.IsAlive() ? level!.world : null);
    }

    protected override void Start() => Update();

    protected override void Update()
    {
        var manager = AudioManager.Instance;
        if (manager is null || sounds is null) return;
        var wanted = WantedTrack();
        if (wanted != _wanted)
        {
            _wanted = wanted;
            // in the menu, start on the first world's track before the player presses start
            if (wanted == MusicComposer.MENU && !Application.IsHeadless) sounds.TryGetMusicClip(TrackForCurrentWorld(), out _);
        }
        if (manager.musicTrack == wanted) return;
        // headless runs (tests, the --headless mode) switch at once, so they play the same every time;
        // they mix no sound, so nothing of the track is ever rendered
        if (Application.IsHeadless) manager.PlayMusicTrack(wanted, sounds.MusicClip(wanted));
        else if (sounds.TryGetMusicClip(wanted, out var clip)) manager.PlayMusicTrack(wanted, clip);
    }

    static string TrackForCurrentWorld()
    {
        var level = StaticHelper.levelController?.currentLevel;
        return MusicComposer.TrackForWorld(level.IsAlive() ? level!.world : null);
    }
}
