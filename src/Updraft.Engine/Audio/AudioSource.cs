using System.Numerics;

namespace Updraft.Engine;

/// <summary>
/// Plays a clip. The playback position <see cref="time"/> runs in real time (unaffected by the time
/// scale) times the pitch, also without a sound device, so a clip that is not looping stops on time
/// in the headless host exactly as in the window. A negative pitch plays backwards from the end.
/// With a <see cref="spatialBlend"/> above 0 the source is heard from its transform's position
/// relative to the <see cref="AudioListener"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    [SerializeField] float _volume = 1f;
    [SerializeField] float _pitch = 1f;
    public bool loop;
    public bool mute;
    /// <summary>Start playing when the component is enabled (if it has a clip).</summary>
    public bool playOnAwake = true;
    [SerializeField] float _spatialBlend;
    [SerializeField] float _panStereo;
    /// <summary>Distance up to which a 3D source is heard at full volume.</summary>
    public float minDistance = 1f;
    /// <summary>Distance beyond which a 3D source gets no quieter.</summary>
    public float maxDistance = 500f;
    public AudioMixerGroup? outputAudioMixerGroup;

    [NonSerialized] bool _playing, _paused;
    [NonSerialized] double _position;
    [NonSerialized] int _startFrame = -1;

    // bumped by every start and jump of the playback position: the mixer fades the old sound out and the new in
    [NonSerialized] internal int playCount;

    // mixing state, owned by the audio renderer: what it mixed last, from where, at what gains
    [NonSerialized] internal AudioClip? mixClip;
    [NonSerialized] internal int mixPlayCount;
    [NonSerialized] internal AudioMixerGroup? mixGroup;
    [NonSerialized] internal double mixCursor;
    [NonSerialized] internal float mixGainLeft, mixGainRight;
    [NonSerialized] internal int mixFadeIn;
    [NonSerialized] internal AudioStreamReader? mixReader;
    [NonSerialized] internal float mixPrevLeft, mixPrevRight;
    // the volume a fade-out started from, taken on its first step
    [NonSerialized] internal float fadeFrom = float.NaN;

    public float volume
    {
        get => _volume;
        set => _volume = Mathf.Clamp01(value);
    }

    /// <summary>Playback speed, −3 … 3 (negative plays backwards).</summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = Math.Clamp(float.IsFinite(value) ? value : 1f, -3f, 3f);
    }

    /// <summary>0 = plain stereo, 1 = fully positioned in 3D.</summary>
    public float spatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = Mathf.Clamp01(value);
    }

    /// <summary>Left (−1) to right (+1) balance of the 2D part.</summary>
    public float panStereo
    {
        get => _panStereo;
        set => _panStereo = Math.Clamp(value, -1f, 1f);
    }

    public bool isPlaying => _playing && !_paused;

    internal bool IsStopped => !_playing;
    internal bool IsPaused => _playing && _paused;

    /// <summary>Playback position in seconds of the clip.</summary>
    public float time
    {
        get => (float)_position;
        set
        {
            _position = clip is null ? 0 : Math.Clamp(value, 0, clip.length);
            playCount++;
        }
    }

    /// <summary>Playback position in sample frames of the clip.</summary>
    public int timeSamples
    {
        get => clip is null ? 0 : (int)Math.Min(clip.samples, _position * clip.frequency);
        set => time = clip is null ? 0 : (float)value / clip.frequency;
    }

    /// <summary>Plays the clip from its start (from its end with a negative pitch).</summary>
    public void Play()
    {
        if (clip is null) return;
        _playing = true;
        _paused = false;
        _position = _pitch < 0 ? clip.length : 0;
        playCount++;
        var rt = SceneObject.Scene?.Runtime;
        _startFrame = rt?.Time.FrameCount ?? -1;
        rt?.GetSystem<AudioSystem>()?.Add(this);
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _position = 0;
    }

    public void Pause()
    {
        if (_playing) _paused = true;
    }

    public void UnPause() => _paused = false;

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null && !_playing) Play();
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>Moves the playback position on by a frame's real time; ends a clip that ran out.</summary>
    internal void Advance(float dt, int frame)
    {
        if (!_playing || _paused || clip is null) return;
        if (frame == _startFrame) return; // started this frame: it sounds from now on
        double len = clip.length;
        _position += dt * (double)_pitch;
        const double eps = 1e-6;
        // a loop goes back to the clip's loop start (an intro plays once)
        double from = clip.loopStart, span = len - from;
        if (_pitch > 0 && _position >= len - eps)
        {
            if (loop && span > 0) _position = from + (_position - len) % span;
            else { _playing = false; _position = 0; }
        }
        else if (_pitch < 0 && _position <= from + eps && (loop || _position <= eps))
        {
            if (loop && span > 0) _position = len - (from - _position) % span;
            else { _playing = false; _position = 0; }
        }
    }

    /// <summary>Gain of the 3D part for the listener (1 when there is none).</summary>
    internal void Spatialize(AudioListener? listener, out float gain, out float pan)
    {
        gain = 1f;
        pan = _panStereo;
        if (_spatialBlend <= 0f || listener is null) return;
        var d = Transform.Position - listener.Transform.Position;
        float dist = d.Length();
        float min = MathF.Max(1e-3f, minDistance);
        float clamped = Math.Clamp(dist, min, MathF.Max(min, maxDistance));
        float g3 = min / clamped;
        float p3 = dist > 1e-4f ? Math.Clamp(Vector3.Dot(d / dist, listener.Transform.Right), -1f, 1f) : 0f;
        gain = 1f + (g3 - 1f) * _spatialBlend;
        pan = _panStereo + (p3 - _panStereo) * _spatialBlend;
    }
}

/// <summary>Where 3D sounds are heard from (usually on the main camera); <see cref="volume"/> is the master volume.</summary>
public sealed class AudioListener : Behaviour
{
    static readonly List<AudioListener> Listening = new();

    /// <summary>Master volume of everything heard, 0 … 1.</summary>
    public static float volume { get; set; } = 1f;

    /// <summary>The listener enabled last, or null.</summary>
    public static AudioListener? active
    {
        get
        {
            for (int i = Listening.Count - 1; i >= 0; i--)
            {
                var l = Listening[i];
                if (l.IsActiveAndEnabled && l.SceneObject.Scene?.Runtime == EngineRuntime.CurrentOrNull) return l;
            }
            return null;
        }
    }

    protected internal override void OnEnable()
    {
        Listening.Remove(this);
        Listening.Add(this);
    }

    protected internal override void OnDisable() => Listening.Remove(this);
}
