namespace Updraft.Engine;

/// <summary>
/// The audio's engine system: keeps the sources that play and moves their playback positions on
/// each frame by the frame's real time, with or without a sound device. The window build's output
/// mixes the same sources through an <see cref="AudioRenderer"/>.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    readonly List<AudioSource> _playing = new();

    public static AudioSystem? Current => EngineRuntime.CurrentOrNull?.GetSystem<AudioSystem>();

    public override int Order => -50;

    /// <summary>Sources that are playing or paused, in the order they started.</summary>
    public IReadOnlyList<AudioSource> Sources => _playing;

    internal void Add(AudioSource s)
    {
        if (!_playing.Contains(s)) _playing.Add(s);
    }

    protected internal override void OnBeforeUpdate()
    {
        float dt = Runtime.Time.UnscaledDeltaTime;
        int frame = Runtime.Time.FrameCount;
        for (int i = 0; i < _playing.Count; i++) _playing[i].Advance(dt, frame);
        Prune();
    }

    /// <summary>Drops sources that stopped or were destroyed.</summary>
    internal void Prune()
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (s.IsDestroyed || s.IsStopped) _playing.RemoveAt(i);
        }
    }

    protected internal override void OnShutdown() => _playing.Clear();
}
