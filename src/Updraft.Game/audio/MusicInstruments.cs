namespace Updraft.Game;

/// <summary>What an instrument does in the arrangement; the parts can be rendered alone to weigh their balance.</summary>
[Flags]
public enum MusicPart { Lead = 1, Pad = 2, Bass = 4, Arp = 8, Drums = 16, Comp = 32, Counter = 64, All = 127 }

/// <summary>The instruments the tracks are played on: each track picks its own band of them.</summary>
public enum InstrumentKind
{
    /// <summary>An electric piano: a sine tine with a decaying FM bark.</summary>
    EPiano,
    /// <summary>A plucked string (Karplus-Strong): guitar, twang, harp.</summary>
    Pluck,
    /// <summary>A pulse wave whose width sways, through a filter that opens on each note.</summary>
    PulseLead,
    /// <summary>FM with an inharmonic ratio: bells, celesta, music box.</summary>
    Bell,
    /// <summary>A steel drum: fundamental, octave and twelfth, a bright strike.</summary>
    SteelPan,
    /// <summary>A wooden bar: fundamental and a quickly dying overtone, a knock.</summary>
    Marimba,
    /// <summary>Drawbar organ, short and percussive (the off-beat skank) or held.</summary>
    Organ,
    /// <summary>Three detuned saws spread across the stereo field, a slow swell.</summary>
    StringPad,
    /// <summary>Saw and triangle, rounded by a low-pass: a soft bed.</summary>
    WarmPad,
    /// <summary>A breathy sine with a late vibrato: flute, whistle, ocarina.</summary>
    Flute,
    /// <summary>A reed: a narrow pulse through a vowel-like band-pass, with bends (a harmonica).</summary>
    Reed,
    /// <summary>A bass: sub sine, picked, round or dub (by the spec's tone).</summary>
    Bass,
    /// <summary>A drum kit; the note's pitch picks the drum.</summary>
    Drums,
    /// <summary>A vibraphone: a struck bar with a motor tremolo.</summary>
    Vibes,
    /// <summary>Voices singing "ah": saws through the vowel's formants, a slow swell.</summary>
    Choir,
    /// <summary>A horn section: stacked saws whose filter blares open on the attack, with a scoop into the note.</summary>
    Brass,
}

/// <summary>Drums of the kits, as the pitch of a drum note.</summary>
public static class Drum
{
    public const int Kick = 0, Snare = 1, Clap = 2, Rim = 3, HatClosed = 4, HatOpen = 5, Shaker = 6, Tambourine = 7,
        TomLow = 8, TomMid = 9, TomHigh = 10, Conga = 11, CongaSlap = 12, Bongo = 13, Clave = 14, Crash = 15,
        Sleigh = 16, Snap = 17, Cowbell = 18, Brush = 19, Ride = 20;
}

/// <summary>
/// One instrument of a track's band: its kind and part, level, place in the stereo field, what it sends
/// to the echo and the room, and a tone (0 … 1: darker to brighter, or the kind's variant).
/// </summary>
public sealed record InstrumentSpec(InstrumentKind Kind, MusicPart Part, float Gain, float Pan = 0.5f, float Echo = 0f, float Room = 0.2f,
    float Tone = 0.5f, float Decay = 1f, int Voices = 8, float Vibrato = 0f, float Width = 0.3f);

/// <summary>Fast oscillators shared by the voices: a sine table and band-limited saw and pulse steps.</summary>
internal static class Osc
{
    const int Size = 4096;
    static readonly float[] Table = BuildTable();

    static float[] BuildTable()
    {
        var t = new float[Size + 1];
        for (int i = 0; i <= Size; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / Size);
        return t;
    }

    /// <summary>Sine of a phase in cycles.</summary>
    public static float Sin(double phase)
    {
        double p = phase - Math.Floor(phase);
        double x = p * Size;
        int i = (int)x;
        float f = (float)(x - i);
        return Table[i] + (Table[i + 1] - Table[i]) * f;
    }

    /// <summary>A band-limited saw at a phase in [0, 1) advancing dt a sample.</summary>
    public static float Saw(double p, double dt) => (float)(2 * p - 1 - Blep(p, dt));

    /// <summary>A band-limited pulse of a width (0 … 1) at a phase in [0, 1).</summary>
    public static float Pulse(double p, double dt, double width)
    {
        double q = p + (1 - width);
        q -= Math.Floor(q);
        return (float)((p < width ? 1 : -1) + Blep(p, dt) - Blep(q, dt));
    }

    public static double Wrap(double p) => p - Math.Floor(p);

    static double Blep(double p, double dt)
    {
        if (p < dt) { double t = p / dt; return t + t - t * t - 1; }
        if (p > 1 - dt) { double t = (p - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    public static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}

/// <summary>A state-variable filter (trapezoidal) whose cut-off may move on every sample; low, band and high outputs.</summary>
internal struct Svf
{
    float _g, _k, _a1, _a2, _a3, _ic1, _ic2;
    public float Low, Band, High;

    public void Set(float cutoff, float q, float rate)
    {
        cutoff = Math.Clamp(cutoff, 20f, rate * 0.45f);
        _g = MathF.Tan(MathF.PI * cutoff / rate);
        _k = 1f / MathF.Max(0.05f, q);
        _a1 = 1f / (1f + _g * (_g + _k));
        _a2 = _g * _a1;
        _a3 = _g * _a2;
    }

    public void Reset() => _ic1 = _ic2 = Low = Band = High = 0f;

    public float Run(float x)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - _k * v1 - v2;
        return v2;
    }
}

/// <summary>
/// One sounding note of an instrument, from a pool made when the track opens (so rendering allocates
/// nothing). It renders a block into the dry bus and its sends, and goes quiet by itself after its release.
/// </summary>
internal abstract class Voice
{
    protected const float Rate = SoundSynth.SampleRate;
    protected const float Dt = 1f / Rate;
    public bool Active;
    public long StartedAt;
    protected InstrumentSpec Spec = null!;
    protected int Delay, Age, Gate;
    protected float Freq, Vel, PanL, PanR;
    protected uint Seed;
    protected float Level = 1f; // the release: 1 while held, falling after the gate
    float _releaseStep;

    public void Start(InstrumentSpec spec, int delay, int gate, float midi, float velocity, float pan, uint seed, long at)
    {
        Spec = spec;
        Delay = delay;
        Gate = Math.Max(1, gate);
        Age = 0;
        Freq = Osc.Hz(midi);
        Vel = velocity;
        pan = Math.Clamp(pan, 0f, 1f);
        // equal-power pan
        PanL = MathF.Cos(pan * MathF.PI / 2) * 1.4142f;
        PanR = MathF.Sin(pan * MathF.PI / 2) * 1.4142f;
        Seed = seed | 1u;
        Level = 1f;
        _releaseStep = 1f / (ReleaseSeconds * Rate);
        StartedAt = at;
        Active = true;
        OnStart(midi);
    }

    /// <summary>Seconds from the end of the note to silence.</summary>
    protected virtual float ReleaseSeconds => 0.08f;

    protected abstract void OnStart(float midi);

    /// <summary>The next mono sample before the release and the level; 0 … about 1.</summary>
    protected abstract float Next();

    /// <summary>The next stereo frame; a mono voice gives the same on both sides (panned in <see cref="Render"/>).</summary>
    protected virtual void NextStereo(out float left, out float right)
    {
        left = Next();
        right = left;
    }

    /// <summary>Whether the note has died away by itself (decays that end before the release).</summary>
    protected virtual bool Finished => false;

    /// <summary>A fresh pseudo-random value in −1 … 1.</summary>
    protected float Noise()
    {
        Seed ^= Seed << 13; Seed ^= Seed >> 17; Seed ^= Seed << 5;
        return (Seed / (float)uint.MaxValue) * 2f - 1f;
    }

    public void Render(MusicBus bus, int count)
    {
        float gain = Spec.Gain * Vel;
        float l = gain * PanL, r = gain * PanR, echo = Spec.Echo, room = Spec.Room;
        int i = 0;
        if (Delay > 0)
        {
            i = Math.Min(count, Delay);
            Delay -= i;
        }
        for (; i < count; i++)
        {
            if (Age >= Gate)
            {
                Level -= _releaseStep;
                if (Level <= 0f) { Active = false; return; }
            }
            NextStereo(out float sl, out float sr);
            Age++;
            float vl = sl * Level * l, vr = sr * Level * r;
            bus.L[i] += vl;
            bus.R[i] += vr;
            bus.EchoL[i] += vl * echo;
            bus.EchoR[i] += vr * echo;
            bus.Room[i] += (vl + vr) * room;
        }
    }

    /// <summary>Lets a voice go once it has died away (checked on the track's block grid, so a playback is the same in any pieces).</summary>
    public void Retire()
    {
        if (Active && Finished) Active = false;
    }
}

/// <summary>A voice with a sound of its own on each side (spread saws, a choir's two singers): it makes both in <see cref="Frame"/>.</summary>
internal abstract class StereoVoice : Voice
{
    protected float Left, Right;

    /// <summary>Makes the next frame into <see cref="Left"/> and <see cref="Right"/>.</summary>
    protected abstract void Frame();

    protected sealed override float Next()
    {
        Frame();
        return (Left + Right) * 0.5f;
    }

    protected sealed override void NextStereo(out float left, out float right)
    {
        Frame();
        left = Left;
        right = Right;
    }
}

/// <summary>The block buffers a track's voices render into.</summary>
internal sealed class MusicBus(int frames)
{
    public readonly float[] L = new float[frames], R = new float[frames], EchoL = new float[frames], EchoR = new float[frames], Room = new float[frames];

    public void Clear(int n)
    {
        Array.Clear(L, 0, n); Array.Clear(R, 0, n);
        Array.Clear(EchoL, 0, n); Array.Clear(EchoR, 0, n);
        Array.Clear(Room, 0, n);
    }
}

/// <summary>An exponential decay by a multiplier per sample (no exp per sample).</summary>
internal struct Decay
{
    public float Value, Step;

    public void Start(float from, float seconds)
    {
        Value = from;
        Step = seconds <= 0 ? 0f : MathF.Exp(-1f / (seconds * SoundSynth.SampleRate));
    }

    public float Next() => Value *= Step;
}

internal sealed class EPianoVoice : Voice
{
    double _p, _m, _t;
    Decay _amp, _bark, _tine;
    float _trem;

    protected override float ReleaseSeconds => 0.25f;

    protected override void OnStart(float midi)
    {
        _p = Noise() * 0.5 + 0.5; _m = 0; _t = 0;
        // low notes ring longer; a hard strike barks more
        float ring = Spec.Decay * (2.8f - Math.Clamp((midi - 48) / 40f, 0f, 1f) * 1.6f);
        _amp.Start(1f, ring);
        _bark.Start(0.4f + 1.2f * Vel * Spec.Tone, 0.25f);
        _tine.Start(0.35f * Spec.Tone, 0.03f);
        _trem = 0;
    }

    protected override float Next()
    {
        double dt = Freq * Dt;
        _m += dt; _t += dt * 14;
        float mod = Osc.Sin(_m) * _bark.Next() + Osc.Sin(_t) * _tine.Next();
        _p += dt;
        float v = Osc.Sin(_p + mod * 0.5);
        // a soft second partial gives the body
        v += 0.18f * Osc.Sin(2 * _p);
        _trem += Spec.Vibrato * Dt;
        float trem = 1f - Spec.Width * 0.5f * (1f + Osc.Sin(_trem));
        return v * _amp.Next() * trem * 0.8f;
    }

    protected override bool Finished => _amp.Value < 1e-4f;
}

internal sealed class PluckVoice : Voice
{
    readonly float[] _line = new float[4096];
    int _len, _at;
    float _frac, _last, _damp, _fb;
    Svf _body;

    protected override float ReleaseSeconds => 0.12f;

    protected override void OnStart(float midi)
    {
        float period = Rate / Freq;
        _len = Math.Clamp((int)period, 2, _line.Length - 1);
        _frac = period - _len;
        _at = 0;
        // the excitation: a noise burst, darker for a softer tone
        float bright = 0.25f + 0.7f * Spec.Tone * (0.6f + 0.4f * Vel);
        float y = 0;
        for (int i = 0; i < _len; i++)
        {
            float n = Noise();
            y += bright * (n - y);
            _line[i] = y * 1.6f;
        }
        _last = 0;
        // the loop's loss sets how long the string rings
        float seconds = Spec.Decay * (1.2f + 1.5f * (1 - Math.Clamp((midi - 40) / 48f, 0f, 1f)));
        _fb = MathF.Pow(0.001f, 1f / (seconds * Freq));
        _damp = 0.35f + 0.45f * Spec.Tone;
        _body = default;
        _body.Set(Freq * 3.2f + 900f, 0.7f, Rate);
    }

    protected override float Next()
    {
        int next = _at + 1 == _len ? 0 : _at + 1;
        float a = _line[_at], b = _line[next];
        float v = a + (b - a) * _frac;
        // averaging filter in the loop: the string darkens as it rings
        float y = (_damp * v + (1 - _damp) * _last) * _fb;
        _last = y;
        _line[_at] = y;
        _at = next;
        float outV = Spec.Width > 0.5f ? MathF.Tanh(v * (1 + 4 * (Spec.Width - 0.5f))) : v;
        return _body.Run(outV) * 0.6f + outV * 0.4f;
    }
}

internal sealed class PulseLeadVoice : Voice
{
    double _p, _lfo, _vib;
    Svf _filter;
    Decay _env;
    int _update;

    protected override float ReleaseSeconds => 0.1f;

    protected override void OnStart(float midi)
    {
        _p = 0; _lfo = Noise() * 0.5 + 0.5; _vib = 0;
        _filter = default;
        _env.Start(1f, 0.25f);
        _update = 0;
    }

    protected override float Next()
    {
        float t = Age * Dt;
        _vib += 5.2 * Dt;
        float vib = 1f + (t > 0.2f ? Spec.Vibrato * 0.006f * Osc.Sin(_vib) : 0f);
        double dt = Freq * vib * Dt;
        _p = Osc.Wrap(_p + dt);
        _lfo += 0.7 * Dt;
        double width = 0.3 + 0.15 * Osc.Sin(_lfo);
        float v = Osc.Pulse(_p, dt, width) * 0.55f + Osc.Saw(Osc.Wrap(_p * 2), dt * 2) * 0.12f;
        if (_update-- <= 0)
        {
            _update = 16;
            float open = Freq * (2.5f + 6f * Spec.Tone) * (0.6f + 0.8f * _env.Value) + 600f;
            _filter.Set(open, 0.9f, Rate);
        }
        _env.Next();
        float attack = Age < 200 ? Age / 200f : 1f;
        return _filter.Run(v) * attack;
    }
}

internal sealed class BellVoice : Voice
{
    double _c, _m;
    Decay _amp, _index, _strike;
    float _ratio;

    protected override float ReleaseSeconds => 0.6f;

    protected override void OnStart(float midi)
    {
        _c = 0; _m = Noise() * 0.5 + 0.5;
        _ratio = Spec.Tone < 0.5f ? 3.5f : 2.0f + Spec.Tone; // bell or celesta
        _amp.Start(1f, Spec.Decay * 1.6f);
        _index.Start(1.2f + 1.5f * Vel, 0.4f);
        _strike.Start(0.5f, 0.015f);
    }

    protected override float Next()
    {
        double dt = Freq * Dt;
        _c += dt;
        _m += dt * _ratio;
        float v = Osc.Sin(_c + 0.16 * _index.Next() * Osc.Sin(_m));
        v += _strike.Next() * Osc.Sin(_c * 4.1);
        float attack = Age < 40 ? Age / 40f : 1f;
        return v * _amp.Next() * attack * 0.7f;
    }

    protected override bool Finished => _amp.Value < 1e-4f;
}

internal sealed class SteelPanVoice : Voice
{
    double _p;
    Decay _a1, _a2, _a3, _a4, _strike;

    protected override float ReleaseSeconds => 0.3f;

    protected override void OnStart(float midi)
    {
        _p = Noise() * 0.5 + 0.5;
        _a1.Start(1f, Spec.Decay * 0.9f);
        _a2.Start(0.55f, Spec.Decay * 0.45f);
        _a3.Start(0.3f * (0.5f + Spec.Tone), 0.2f);
        _a4.Start(0.22f * Spec.Tone, 0.12f);
        _strike.Start(0.8f, 0.012f);
    }

    protected override float Next()
    {
        double dt = Freq * Dt;
        _p += dt;
        float s = _strike.Next();
        // the strike bends the partials a little: the pan's metallic "ping"
        float v = Osc.Sin(_p + 0.12 * s * Osc.Sin(_p * 5)) * _a1.Next()
            + Osc.Sin(2.0 * _p) * _a2.Next()
            + Osc.Sin(3.01 * _p) * _a3.Next()
            + Osc.Sin(4.03 * _p) * _a4.Next()
            + Osc.Sin(5.02 * _p) * s * 0.35f * Spec.Tone;
        float attack = Age < 60 ? Age / 60f : 1f;
        return v * attack * 0.6f;
    }

    protected override bool Finished => _a1.Value < 1e-4f;
}

/// <summary>A struck bar: a wooden marimba's quick knock, or a vibraphone's long ring under its motor's tremolo.</summary>
internal sealed class MalletVoice : Voice
{
    double _p, _motor;
    Decay _amp, _over, _strike;
    bool _vibes;

    protected override float ReleaseSeconds => _vibes ? 0.35f : 0.1f;

    protected override void OnStart(float midi)
    {
        _vibes = Spec.Kind == InstrumentKind.Vibes;
        _p = 0;
        _amp.Start(1f, Spec.Decay * (_vibes ? 1.8f : 0.35f));
        _over.Start(_vibes ? 0.3f : 0.35f, _vibes ? 0.25f : 0.05f);
        _strike.Start(0.25f * Spec.Tone, _vibes ? 0.01f : 0.004f);
    }

    protected override float Next()
    {
        double dt = Freq * Dt;
        _p += dt;
        // a metal bar rings an octave and a bit over its note (and a high strike), a wooden one a near fourth harmonic and a knock
        float v = Osc.Sin(_p) * _amp.Next() + Osc.Sin(_p * (_vibes ? 4.0 : 3.93)) * _over.Next()
            + (_vibes ? Osc.Sin(_p * 10) : Noise()) * _strike.Next();
        float attack = Age < 30 ? Age / 30f : 1f;
        if (!_vibes) return v * attack * 0.85f;
        _motor += Spec.Vibrato * Dt;
        float motor = 1f - Spec.Width * (0.5f + 0.5f * Osc.Sin(_motor));
        return v * motor * attack * 0.8f;
    }

    protected override bool Finished => _amp.Value < 1e-4f;
}

internal sealed class OrganVoice : Voice
{
    double _p, _leslie;
    Decay _click, _perc;

    protected override float ReleaseSeconds => 0.03f;

    protected override void OnStart(float midi)
    {
        _p = Noise() * 0.5 + 0.5;
        _leslie = Noise() * 0.5 + 0.5;
        _click.Start(0.3f, 0.003f);
        _perc.Start(0.6f * Spec.Tone, 0.12f);
    }

    protected override float Next()
    {
        _leslie += 6.5 * Dt;
        double dt = Freq * Dt * (1 + 0.002 * Osc.Sin(_leslie));
        _p += dt;
        float v = Osc.Sin(_p) * 0.7f + Osc.Sin(2 * _p) * 0.55f + Osc.Sin(3 * _p) * 0.35f + Osc.Sin(4 * _p) * 0.25f * Spec.Tone
            + Osc.Sin(6 * _p) * 0.12f * Spec.Tone + Osc.Sin(3 * _p) * _perc.Next();
        v += Noise() * _click.Next();
        float attack = Age < 60 ? Age / 60f : 1f;
        return v * attack * 0.45f;
    }
}

internal sealed class StringPadVoice : StereoVoice
{
    double _a, _b, _c, _lfo;
    Svf _fl, _fr;
    int _update;

    protected override float ReleaseSeconds => 0.9f * Spec.Decay;

    protected override void OnStart(float midi)
    {
        _a = Noise() * 0.5 + 0.5; _b = Noise() * 0.5 + 0.5; _c = Noise() * 0.5 + 0.5; _lfo = Noise() * 0.5 + 0.5;
        _fl = default; _fr = default;
        _update = 0;
    }

    protected override void Frame()
    {
        _lfo += 0.23 * Dt;
        double dt = Freq * Dt;
        double wob = 1 + 0.0015 * Osc.Sin(_lfo);
        _a = Osc.Wrap(_a + dt * 1.0045 * wob);
        _b = Osc.Wrap(_b + dt * 0.9955);
        _c = Osc.Wrap(_c + dt * 1.0000 / wob);
        float sa = Osc.Saw(_a, dt), sb = Osc.Saw(_b, dt), sc = Osc.Saw(_c, dt);
        if (_update-- <= 0)
        {
            _update = 32;
            float cut = 700f + Spec.Tone * 3800f + Freq * 1.5f;
            _fl.Set(cut, 0.6f, Rate);
            _fr.Set(cut * 1.07f, 0.6f, Rate);
        }
        // the three saws are spread: one left, one right, one in the middle
        float w = Spec.Width;
        float t = Age * Dt, attack = MathF.Min(1f, t / (0.5f * Spec.Decay + 0.05f));
        Left = _fl.Run(sa * (0.5f + w) + sc * 0.5f + sb * (0.5f - w)) * attack * 0.35f;
        Right = _fr.Run(sb * (0.5f + w) + sc * 0.5f + sa * (0.5f - w)) * attack * 0.35f;
    }
}

internal sealed class WarmPadVoice : Voice
{
    double _a, _b;
    Svf _f;
    int _update;

    protected override float ReleaseSeconds => 0.5f * Spec.Decay;

    protected override void OnStart(float midi)
    {
        _a = Noise() * 0.5 + 0.5; _b = Noise() * 0.5 + 0.5;
        _f = default;
        _update = 0;
    }

    protected override float Next()
    {
        double dt = Freq * Dt;
        _a = Osc.Wrap(_a + dt * 1.003);
        _b = Osc.Wrap(_b + dt * 0.5);
        float tri = (float)(_b < 0.5 ? 4 * _b - 1 : 3 - 4 * _b);
        if (_update-- <= 0)
        {
            _update = 32;
            _f.Set(500f + 2500f * Spec.Tone + Freq, 0.5f, Rate);
        }
        float v = _f.Run(Osc.Saw(_a, dt) * 0.6f + tri * 0.6f);
        float t = Age * Dt, attack = MathF.Min(1f, t / (0.25f * Spec.Decay + 0.02f));
        return v * attack * 0.5f;
    }
}

internal sealed class FluteVoice : Voice
{
    double _p, _vib;
    Svf _breath;

    protected override float ReleaseSeconds => 0.12f;

    protected override void OnStart(float midi)
    {
        _p = Noise() * 0.5 + 0.5; _vib = 0;
        _breath = default;
        _breath.Set(Freq * 2.2f + 1500f, 1.2f, Rate);
    }

    protected override float Next()
    {
        float t = Age * Dt;
        _vib += 5.0 * Dt;
        float depth = Spec.Vibrato * 0.008f * Math.Clamp((t - 0.25f) * 3f, 0f, 1f);
        double dt = Freq * (1 + depth * Osc.Sin(_vib)) * Dt;
        _p += dt;
        float chiff = MathF.Max(0f, 1f - t / 0.06f);
        float v = Osc.Sin(_p) + 0.22f * Osc.Sin(2 * _p) + 0.08f * Osc.Sin(3 * _p) * Spec.Tone * 2f;
        _breath.Run(Noise());
        v += _breath.Band * (0.12f + 0.5f * chiff) * (0.5f + Spec.Tone);
        float attack = MathF.Min(1f, t / 0.05f);
        return v * attack * 0.55f;
    }
}

internal sealed class ReedVoice : Voice
{
    double _p, _vib;
    Svf _vowel, _edge;
    float _bend;

    protected override float ReleaseSeconds => 0.08f;

    protected override void OnStart(float midi)
    {
        _p = 0; _vib = 0;
        _vowel = default; _edge = default;
        _vowel.Set(1250f, 1.8f, Rate);
        _edge.Set(2800f, 2.5f, Rate);
        // long notes start a little flat and bend up into the note, as a harmonica does
        _bend = Gate > Rate * 0.3f ? 0.97f : 1f;
    }

    protected override float Next()
    {
        float t = Age * Dt;
        _vib += 6.0 * Dt;
        float bend = _bend + (1f - _bend) * MathF.Min(1f, t / 0.12f);
        double dt = Freq * bend * (1 + Spec.Vibrato * 0.01f * Math.Clamp(t - 0.3f, 0f, 1f) * Osc.Sin(_vib)) * Dt;
        _p = Osc.Wrap(_p + dt);
        float x = Osc.Pulse(_p, dt, 0.18) * 0.6f;
        _vowel.Run(x);
        _edge.Run(x);
        float v = _vowel.Band * 1.2f + _edge.Band * 0.5f * Spec.Tone + x * 0.15f;
        float attack = MathF.Min(1f, t / 0.025f);
        return v * attack;
    }
}

internal sealed class BassVoice : Voice
{
    double _p;
    Svf _f;
    Decay _pluck;
    int _update;

    protected override float ReleaseSeconds => 0.04f;

    protected override void OnStart(float midi)
    {
        _p = 0;
        _f = default;
        _pluck.Start(1f, Spec.Decay * 0.18f);
        _update = 0;
    }

    protected override float Next()
    {
        double dt = Freq * Dt;
        _p = Osc.Wrap(_p + dt);
        float sine = Osc.Sin(_p), v;
        float p = _pluck.Next();
        float attack = Age < 90 ? Age / 90f : 1f;
        switch (Spec.Tone)
        {
            case < 0.25f: // sub: a sine and a breath of its octave
                v = sine + 0.12f * Osc.Sin(2 * _p);
                break;
            case < 0.5f: // round finger bass
                v = sine * 0.9f + 0.3f * (float)(_p < 0.5 ? 4 * _p - 1 : 3 - 4 * _p) * (0.4f + 0.6f * p);
                break;
            case < 0.75f: // picked: a saw through a filter that closes after the pick
                if (_update-- <= 0)
                {
                    _update = 16;
                    _f.Set(Freq * 2 + 250f + 2200f * p, 0.8f, Rate);
                }
                v = _f.Run(Osc.Saw(_p, dt)) * 0.8f + sine * 0.5f;
                break;
            default: // dub: a warm sine pushed into a little saturation
                v = MathF.Tanh((sine * 1.6f + 0.2f * Osc.Sin(2 * _p)) * (1f + 0.5f * p)) * 0.9f;
                break;
        }
        return v * (0.75f + 0.25f * p) * attack;
    }
}

/// <summary>Every drum of every kit; the spec's tone shades the kit (softer, punchier, bigger).</summary>
internal sealed class DrumVoice : Voice
{
    int _kind;
    double _p;
    float _f0, _f1, _sweep;
    Decay _body, _noise, _click;
    Svf _bp;
    double _m1, _m2, _m3;

    protected override float ReleaseSeconds => 0.02f;

    protected override void OnStart(float midi)
    {
        _kind = (int)Math.Round(midi);
        _p = 0; _m1 = _m2 = _m3 = 0;
        _bp = default;
        float tone = Spec.Tone, dec = Spec.Decay;
        switch (_kind)
        {
            case Drum.Kick:
                _f0 = 48f + 8f * tone; _f1 = 110f + 70f * tone; _sweep = 0.028f + 0.02f * (1 - tone);
                _body.Start(1f, 0.16f * dec); _click.Start(0.25f + 0.5f * tone, 0.003f); _noise.Start(0, 0);
                break;
            case Drum.Snare:
                _f0 = 180f; _f1 = 240f; _sweep = 0.02f;
                _body.Start(0.5f, 0.05f); _noise.Start(0.9f, 0.09f * dec); _click.Start(0.2f, 0.002f);
                _bp.Set(1800f + 1400f * tone, 0.8f, Rate);
                break;
            case Drum.Clap:
                _body.Start(0, 0); _noise.Start(1f, 0.12f * dec); _click.Start(0, 0);
                _bp.Set(1200f + 600f * tone, 1.4f, Rate);
                break;
            case Drum.Rim:
                _f0 = 820f; _f1 = 900f; _sweep = 0.01f;
                _body.Start(0.7f, 0.018f); _noise.Start(0.5f, 0.008f); _click.Start(0.4f, 0.001f);
                _bp.Set(1700f, 2.5f, Rate);
                break;
            case Drum.HatClosed:
            case Drum.HatOpen:
            case Drum.Ride:
                _body.Start(0, 0);
                _noise.Start(1f, _kind == Drum.HatClosed ? 0.03f * dec : _kind == Drum.HatOpen ? 0.2f * dec : 0.5f);
                _click.Start(0.3f, 0.002f);
                _bp.Set(5000f + 1500f * tone, 0.9f, Rate);
                break;
            case Drum.Shaker:
            case Drum.Brush:
                _body.Start(0, 0); _noise.Start(1f, _kind == Drum.Shaker ? 0.045f * dec : 0.09f * dec); _click.Start(0, 0);
                _bp.Set(_kind == Drum.Shaker ? 3800f + 1200f * tone : 3000f, _kind == Drum.Shaker ? 1.1f : 0.6f, Rate);
                break;
            case Drum.Tambourine:
            case Drum.Sleigh:
                _body.Start(1f, _kind == Drum.Sleigh ? 0.18f * dec : 0.09f * dec); _noise.Start(0.5f, 0.05f); _click.Start(0.2f, 0.002f);
                _bp.Set(5500f, 1.2f, Rate);
                break;
            case Drum.TomLow:
            case Drum.TomMid:
            case Drum.TomHigh:
            {
                float at = _kind == Drum.TomLow ? 78f : _kind == Drum.TomMid ? 110f : 150f;
                _f0 = at; _f1 = at * 1.6f; _sweep = 0.04f;
                _body.Start(1f, (0.35f + 0.25f * (1 - tone)) * dec); _noise.Start(0.25f, 0.03f); _click.Start(0.3f, 0.003f);
                _bp.Set(at * 8, 1f, Rate);
                break;
            }
            case Drum.Conga:
            case Drum.CongaSlap:
            case Drum.Bongo:
            {
                float at = _kind == Drum.Bongo ? 420f : 230f;
                _f0 = at; _f1 = at * (_kind == Drum.CongaSlap ? 1.25f : 1.12f); _sweep = 0.015f;
                _body.Start(1f, _kind == Drum.CongaSlap ? 0.06f : 0.16f * dec);
                _noise.Start(_kind == Drum.CongaSlap ? 0.7f : 0.15f, 0.02f); _click.Start(0.2f, 0.002f);
                _bp.Set(at * 6, 1.2f, Rate);
                break;
            }
            case Drum.Clave:
                _f0 = 2500f; _f1 = 2500f; _sweep = 0.01f;
                _body.Start(1f, 0.035f); _noise.Start(0, 0); _click.Start(0.2f, 0.001f);
                break;
            case Drum.Cowbell:
                _f0 = 560f; _f1 = 845f; _sweep = 0.01f;
                _body.Start(1f, 0.12f); _noise.Start(0, 0); _click.Start(0.2f, 0.001f);
                _bp.Set(700f, 1.5f, Rate);
                break;
            case Drum.Crash:
                _body.Start(0, 0); _noise.Start(1f, 0.9f * dec); _click.Start(0.4f, 0.004f);
                _bp.Set(5200f, 0.5f, Rate);
                break;
            case Drum.Snap:
                _body.Start(0, 0); _noise.Start(1f, 0.035f); _click.Start(0.5f, 0.001f);
                _bp.Set(2600f, 1.6f, Rate);
                break;
            default:
                _body.Start(0, 0); _noise.Start(0, 0); _click.Start(0, 0);
                break;
        }
    }

    protected override float Next()
    {
        float t = Age * Dt;
        float v;
        switch (_kind)
        {
            case Drum.Kick:
            {
                float f = _f0 + _f1 * MathF.Exp(-t / _sweep);
                _p += f * Dt;
                v = Osc.Sin(_p) * _body.Next() + Noise() * _click.Next();
                break;
            }
            case Drum.Snare:
            case Drum.Rim:
            case Drum.TomLow:
            case Drum.TomMid:
            case Drum.TomHigh:
            case Drum.Conga:
            case Drum.CongaSlap:
            case Drum.Bongo:
            case Drum.Clave:
            {
                float f = _f0 + (_f1 - _f0) * MathF.Exp(-t / _sweep);
                _p += f * Dt;
                float n = Noise();
                _bp.Run(n);
                v = Osc.Sin(_p) * _body.Next() + _bp.Band * 1.8f * _noise.Next() + n * _click.Next();
                break;
            }
            case Drum.Clap:
            {
                // three quick slaps, then the tail
                float env = t < 0.03f && (t * 100f) % 1f > 0.35f ? 0.3f : 1f;
                _bp.Run(Noise());
                v = _bp.Band * 2.2f * _noise.Next() * env;
                break;
            }
            case Drum.HatClosed:
            case Drum.HatOpen:
            case Drum.Ride:
            case Drum.Crash:
            {
                // a metallic mix of square partials, then through the band-pass
                _m1 += 3100 * Dt; _m2 += 4530 * Dt; _m3 += 6270 * Dt;
                float metal = (Osc.Wrap(_m1) < 0.5 ? 1 : -1) + (Osc.Wrap(_m2) < 0.5 ? 1 : -1) + (Osc.Wrap(_m3) < 0.5 ? 1 : -1);
                float x = metal * 0.25f + Noise() * 0.7f;
                _bp.Run(x);
                v = _bp.Band * 1.6f * _noise.Next() + Noise() * 0.3f * _click.Next();
                break;
            }
            case Drum.Shaker:
            case Drum.Brush:
            case Drum.Snap:
            {
                _bp.Run(Noise());
                float swell = _kind == Drum.Shaker ? MathF.Min(1f, t / 0.008f) : 1f;
                v = _bp.Band * 2f * _noise.Next() * swell + Noise() * _click.Next();
                break;
            }
            case Drum.Tambourine:
            case Drum.Sleigh:
            {
                // jingles: a few bright partials that rattle
                _m1 += 5400 * Dt; _m2 += 7180 * Dt; _m3 += 8950 * Dt;
                float rattle = 0.6f + 0.4f * Osc.Sin(t * (_kind == Drum.Sleigh ? 23 : 31));
                float jingle = (Osc.Sin(_m1) + Osc.Sin(_m2) * 0.8f + Osc.Sin(_m3) * 0.6f) * 0.35f;
                _bp.Run(Noise());
                v = (jingle * rattle * _body.Next() + _bp.Band * _noise.Next()) + Noise() * _click.Next();
                break;
            }
            case Drum.Cowbell:
            {
                _m1 += _f0 * Dt; _m2 += _f1 * Dt;
                float x = ((Osc.Wrap(_m1) < 0.5 ? 1 : -1) + (Osc.Wrap(_m2) < 0.5 ? 1 : -1)) * 0.5f;
                _bp.Run(x);
                v = _bp.Band * 1.5f * _body.Next();
                break;
            }
            default:
                v = 0;
                break;
        }
        return v;
    }

    protected override bool Finished => _body.Value < 1e-4f && _noise.Value < 1e-4f;
}

internal sealed class ChoirVoice : StereoVoice
{
    double _a, _b, _vib;
    Svf _f1L, _f2L, _f3L, _f1R, _f2R, _f3R;

    protected override float ReleaseSeconds => 0.7f * Spec.Decay;

    protected override void OnStart(float midi)
    {
        _a = Noise() * 0.5 + 0.5; _b = Noise() * 0.5 + 0.5; _vib = Noise() * 0.5 + 0.5;
        // the vowel "ah": formants near 730, 1090 and 2440 Hz; the right side sings a little brighter
        _f1L = default; _f2L = default; _f3L = default; _f1R = default; _f2R = default; _f3R = default;
        _f1L.Set(730f, 6f, Rate); _f2L.Set(1090f, 7f, Rate); _f3L.Set(2440f, 8f, Rate);
        _f1R.Set(760f, 6f, Rate); _f2R.Set(1150f, 7f, Rate); _f3R.Set(2550f, 8f, Rate);
    }

    protected override void Frame()
    {
        float t = Age * Dt;
        _vib += 4.8 * Dt;
        double dt = Freq * Dt * (1 + 0.004 * Osc.Sin(_vib));
        _a = Osc.Wrap(_a + dt * 1.004);
        _b = Osc.Wrap(_b + dt * 0.996);
        float sa = Osc.Saw(_a, dt), sb = Osc.Saw(_b, dt);
        _f1L.Run(sa); _f2L.Run(sa); _f3L.Run(sa);
        _f1R.Run(sb); _f2R.Run(sb); _f3R.Run(sb);
        float attack = MathF.Min(1f, t / (0.4f * Spec.Decay + 0.05f));
        Left = (_f1L.Band + _f2L.Band * 0.6f + _f3L.Band * 0.25f * (0.5f + Spec.Tone)) * attack * 0.5f;
        Right = (_f1R.Band + _f2R.Band * 0.6f + _f3R.Band * 0.25f * (0.5f + Spec.Tone)) * attack * 0.5f;
    }
}

internal sealed class BrassVoice : StereoVoice
{
    double _a, _b, _c;
    Svf _fl, _fr;
    Decay _blare;
    int _update;

    protected override float ReleaseSeconds => 0.09f;

    protected override void OnStart(float midi)
    {
        _a = Noise() * 0.5 + 0.5; _b = Noise() * 0.5 + 0.5; _c = Noise() * 0.5 + 0.5;
        _fl = default; _fr = default;
        _blare.Start(1f, 0.12f);
        _update = 0;
    }

    protected override void Frame()
    {
        float t = Age * Dt;
        float scoop = 1f - 0.02f * MathF.Max(0f, 1f - t / 0.05f);
        double dt = Freq * scoop * Dt;
        _a = Osc.Wrap(_a + dt * 1.003);
        _b = Osc.Wrap(_b + dt * 0.997);
        _c = Osc.Wrap(_c + dt * 0.5);
        if (_update-- <= 0)
        {
            _update = 16;
            float open = Freq * (2f + 3f * Spec.Tone) + 2500f * _blare.Value * Vel + 400f;
            _fl.Set(open, 1.1f, Rate);
            _fr.Set(open * 1.05f, 1.1f, Rate);
        }
        _blare.Next();
        float sa = Osc.Saw(_a, dt), sb = Osc.Saw(_b, dt), sc = Osc.Saw(_c, dt * 0.5) * 0.3f;
        float attack = MathF.Min(1f, t / 0.015f);
        Left = _fl.Run(sa + sc) * attack * 0.45f;
        Right = _fr.Run(sb + sc) * attack * 0.45f;
    }
}

internal static class Voices
{
    public static Voice Make(InstrumentKind kind) => kind switch
    {
        InstrumentKind.EPiano => new EPianoVoice(),
        InstrumentKind.Pluck => new PluckVoice(),
        InstrumentKind.PulseLead => new PulseLeadVoice(),
        InstrumentKind.Bell => new BellVoice(),
        InstrumentKind.SteelPan => new SteelPanVoice(),
        InstrumentKind.Marimba or InstrumentKind.Vibes => new MalletVoice(),
        InstrumentKind.Organ => new OrganVoice(),
        InstrumentKind.StringPad => new StringPadVoice(),
        InstrumentKind.WarmPad => new WarmPadVoice(),
        InstrumentKind.Flute => new FluteVoice(),
        InstrumentKind.Reed => new ReedVoice(),
        InstrumentKind.Bass => new BassVoice(),
        InstrumentKind.Choir => new ChoirVoice(),
        InstrumentKind.Brass => new BrassVoice(),
        _ => new DrumVoice(),
    };
}
