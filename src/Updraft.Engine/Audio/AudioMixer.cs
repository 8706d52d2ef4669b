namespace Updraft.Engine;

/// <summary>A mixer value that can be exposed by name.</summary>
public enum MixerParameter
{
    /// <summary>Group volume in decibels (0 = unchanged).</summary>
    Volume,
    /// <summary>Cut-off of the group's low-pass filter in hertz (10 … 22000).</summary>
    LowpassCutoff,
    /// <summary>Resonance (Q) of the group's low-pass filter (0.1 … 10).</summary>
    LowpassResonance,
}

/// <summary>
/// A tree of mixer groups (a master group and groups under it) and named parameters exposed for
/// code: <c>mixer.SetFloat("LowpassFrequency", 8000)</c>. Sources route to a group through their
/// output group; a group's sound passes its low-pass filter (when it has one) and volume, then
/// goes to its parent, and the master to the speakers.
/// </summary>
public sealed class AudioMixer : Asset
{
    public const float MaxCutoff = 22000f;
    public const float MinCutoff = 10f;

    readonly List<AudioMixerGroup> _groups = new();
    readonly Dictionary<string, (AudioMixerGroup group, MixerParameter parameter, float initial)> _exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        this.name = name;
        master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(master);
    }

    public AudioMixerGroup master { get; }

    /// <summary>All groups, the master first, each after its parent.</summary>
    public IReadOnlyList<AudioMixerGroup> groups => _groups;

    public IEnumerable<string> exposedParameters => _exposed.Keys;

    /// <summary>Bumped when the group tree changes.</summary>
    internal int Version { get; private set; }

    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null)
    {
        parent ??= master;
        if (parent.audioMixer != this) throw new ArgumentException("the parent group belongs to another mixer", nameof(parent));
        var g = new AudioMixerGroup(this, groupName, parent);
        _groups.Add(g);
        Version++;
        return g;
    }

    public AudioMixerGroup? FindGroup(string groupName)
    {
        foreach (var g in _groups) if (g.name == groupName) return g;
        return null;
    }

    /// <summary>Exposes a group's parameter under a name; exposing a low-pass parameter gives the group its filter.</summary>
    public void ExposeParameter(string parameterName, AudioMixerGroup group, MixerParameter parameter)
    {
        if (group.audioMixer != this) throw new ArgumentException("the group belongs to another mixer", nameof(group));
        if (parameter != MixerParameter.Volume) group.hasLowpass = true;
        _exposed[parameterName] = (group, parameter, Read(group, parameter));
    }

    /// <summary>Sets an exposed parameter; false (and nothing changes) if no parameter has that name.</summary>
    public bool SetFloat(string parameterName, float value)
    {
        if (!_exposed.TryGetValue(parameterName, out var p) || !float.IsFinite(value)) return false;
        switch (p.parameter)
        {
            case MixerParameter.Volume: p.group.volumeDb = value; break;
            case MixerParameter.LowpassCutoff: p.group.lowpassCutoff = value; break;
            case MixerParameter.LowpassResonance: p.group.lowpassResonance = value; break;
        }
        return true;
    }

    /// <summary>Reads an exposed parameter; false (value 0) if no parameter has that name.</summary>
    public bool GetFloat(string parameterName, out float value)
    {
        if (!_exposed.TryGetValue(parameterName, out var p)) { value = 0f; return false; }
        value = Read(p.group, p.parameter);
        return true;
    }

    /// <summary>Puts an exposed parameter back to the value it had when it was exposed.</summary>
    public bool ClearFloat(string parameterName) =>
        _exposed.TryGetValue(parameterName, out var p) && SetFloat(parameterName, p.initial);

    static float Read(AudioMixerGroup g, MixerParameter p) => p switch
    {
        MixerParameter.Volume => g.volumeDb,
        MixerParameter.LowpassCutoff => g.lowpassCutoff,
        _ => g.lowpassResonance,
    };

    /// <summary>A mixer whose master has a low-pass filter exposed as "LowpassFrequency" (and its volume as "Volume").</summary>
    public static AudioMixer WithLowpass(string name = "Mixer", string parameterName = "LowpassFrequency")
    {
        var m = new AudioMixer(name);
        m.ExposeParameter(parameterName, m.master, MixerParameter.LowpassCutoff);
        m.ExposeParameter("Volume", m.master, MixerParameter.Volume);
        return m;
    }
}

/// <summary>A group of a mixer: a volume and an optional low-pass filter applied to everything routed into it.</summary>
public sealed class AudioMixerGroup : Asset
{
    float _cutoff = AudioMixer.MaxCutoff;
    float _q = 0.7071f;
    float _volumeDb;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
    }

    public AudioMixer audioMixer { get; }
    public AudioMixerGroup? parent { get; }
    /// <summary>The group filters its sound through a low-pass filter.</summary>
    public bool hasLowpass;

    public float lowpassCutoff
    {
        get => _cutoff;
        set => _cutoff = Math.Clamp(value, AudioMixer.MinCutoff, AudioMixer.MaxCutoff);
    }

    public float lowpassResonance
    {
        get => _q;
        set => _q = Math.Clamp(value, 0.1f, 10f);
    }

    /// <summary>Volume in decibels, −80 (silent) … +20.</summary>
    public float volumeDb
    {
        get => _volumeDb;
        set => _volumeDb = Math.Clamp(value, -80f, 20f);
    }

    internal float LinearVolume => _volumeDb <= -80f ? 0f : MathF.Pow(10f, _volumeDb / 20f);

    /// <summary>Gain riding of the group (a compressor, or ducking under another group), or none.</summary>
    public GroupDynamics? dynamics;

    /// <summary>
    /// A ceiling for the group's own sum (after its dynamics and filter, before its volume), or none: a
    /// pile-up of one-shots bends down on its own bus and leaves the rest of the mix alone.
    /// </summary>
    public PeakLimiter? limiter;

    // ---- mixing state (owned by the audio renderer, main thread only) ----
    internal float[] buffer = Array.Empty<float>();
    internal readonly Biquad filterLeft = new(), filterRight = new();
    internal float appliedGain = -1f;
}

/// <summary>
/// Rides a group's gain down while a key is loud: the group's own sound (a bus compressor) or the sound
/// routed straight into another group (ducking: the music dips under the crash). The key is read as an
/// RMS level over <see cref="windowSeconds"/>; over <see cref="thresholdDb"/> the group goes down by (1 − 1/<see cref="ratio"/>) dB
/// per dB, never by more than <see cref="maxReductionDb"/>, eased in over the attack and out over the
/// release. Allocation-free.
/// </summary>
public sealed class GroupDynamics
{
    /// <summary>The group whose sound decides, or null for the group's own.</summary>
    public AudioMixerGroup? key;
    public float thresholdDb = -24f;
    public float ratio = 4f;
    public float maxReductionDb = 6f;
    public float attackSeconds = 0.005f;
    public float releaseSeconds = 0.3f;
    /// <summary>The span the key's RMS level is taken over.</summary>
    public float windowSeconds = 0.01f;

    float _meanSquare, _reductionDb, _rate = -1, _levelStep, _attackStep, _releaseStep;

    /// <summary>Reduction applied to the last frame, in dB (0 = none).</summary>
    public float CurrentReductionDb => _reductionDb;
    /// <summary>Largest reduction since the last <see cref="ResetStatistics"/>.</summary>
    public float DeepestReductionDb { get; private set; }

    public void ResetStatistics() => DeepestReductionDb = 0f;

    /// <summary>Applies the gain to the interleaved stereo of the group, reading the key's.</summary>
    internal void Process(Span<float> group, ReadOnlySpan<float> keySignal, int frames, float sampleRate)
    {
        if (_rate != sampleRate)
        {
            _rate = sampleRate;
            _levelStep = 1f - MathF.Exp(-1f / (MathF.Max(1e-4f, windowSeconds) * sampleRate));
        }
        _attackStep = 1f - MathF.Exp(-1f / (MathF.Max(1e-4f, attackSeconds) * sampleRate));
        _releaseStep = 1f - MathF.Exp(-1f / (MathF.Max(1e-3f, releaseSeconds) * sampleRate));
        float slope = 1f - 1f / MathF.Max(1f, ratio);
        float ms = _meanSquare, red = _reductionDb, deepest = DeepestReductionDb;
        for (int i = 0; i < frames; i++)
        {
            float l = keySignal[2 * i], r = keySignal[2 * i + 1];
            ms += ((l * l + r * r) * 0.5f - ms) * _levelStep;
            float levelDb = ms > 1e-12f ? 10f * MathF.Log10(ms) : -120f;
            float want = MathF.Min(maxReductionDb, MathF.Max(0f, (levelDb - thresholdDb) * slope));
            red += (want - red) * (want > red ? _attackStep : _releaseStep);
            if (red > 1e-4f)
            {
                float g = MathF.Pow(10f, -red / 20f);
                group[2 * i] *= g;
                group[2 * i + 1] *= g;
            }
            if (red > deepest) deepest = red;
        }
        _meanSquare = ms < 1e-20f ? 0f : ms;
        _reductionDb = red < 1e-5f ? 0f : red;
        DeepestReductionDb = deepest;
    }
}

/// <summary>A second-order low-pass filter (audio cookbook form, transposed direct form II).</summary>
internal sealed class Biquad
{
    float _b0 = 1, _b1, _b2, _a1, _a2;
    float _z1, _z2;
    float _cutoff = -1, _q = -1, _rate = -1;

    public void SetLowpass(float cutoff, float q, float sampleRate)
    {
        // keep the cut-off below the Nyquist frequency, where the design falls apart
        cutoff = MathF.Min(cutoff, sampleRate * 0.49f);
        if (cutoff == _cutoff && q == _q && sampleRate == _rate) return;
        _cutoff = cutoff; _q = q; _rate = sampleRate;
        double w0 = 2 * Math.PI * cutoff / sampleRate;
        double cos = Math.Cos(w0), alpha = Math.Sin(w0) / (2 * q);
        double a0 = 1 + alpha;
        _b0 = (float)((1 - cos) / 2 / a0);
        _b1 = (float)((1 - cos) / a0);
        _b2 = _b0;
        _a1 = (float)(-2 * cos / a0);
        _a2 = (float)((1 - alpha) / a0);
    }

    public void Reset() => _z1 = _z2 = 0;

    /// <summary>Filters every second sample of the span starting at offset (one channel of interleaved stereo).</summary>
    public void Process(Span<float> interleaved, int offset, int frames)
    {
        float z1 = _z1, z2 = _z2;
        for (int i = 0, k = offset; i < frames; i++, k += 2)
        {
            float x = interleaved[k];
            float y = _b0 * x + z1;
            z1 = _b1 * x - _a1 * y + z2;
            z2 = _b2 * x - _a2 * y;
            interleaved[k] = y;
        }
        // denormals and blow-ups never linger
        _z1 = float.IsFinite(z1) && MathF.Abs(z1) > 1e-20f ? z1 : 0f;
        _z2 = float.IsFinite(z2) && MathF.Abs(z2) > 1e-20f ? z2 : 0f;
    }
}
