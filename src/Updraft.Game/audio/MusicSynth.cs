using Updraft.Engine;

namespace Updraft.Game;

/// <summary>A note of a song's score: start and length in frames, the band's instrument, pitch (MIDI, or the drum), velocity and place.</summary>
public readonly record struct MusicEvent(int At, int Length, byte Instrument, float Pitch, float Velocity, float Pan);

/// <summary>One section of a song: where it starts, how long it is and how much goes on in it (0 … 1).</summary>
public sealed record SongSection(string Name, int FirstBar, int Bars, float Energy);

/// <summary>A track's echo, room and master tone.</summary>
public sealed record SongSound(float EchoBeats, float EchoFeedback, float EchoReturn, float RoomSize, float RoomDamp, float RoomReturn,
    float LowShelfDb, float PresenceDb, float AirDb, float TopHz, float ColourHz = 1000f, float ColourDb = 0f, float Colour2Hz = 1000f, float Colour2Db = 0f);

/// <summary>
/// A composed song: its band, the notes in time order, its sections, and its loop (the intro before
/// <see cref="LoopStart"/> plays once; the end runs on into the loop start). Immutable, shared by every playback.
/// </summary>
public sealed class Song
{
    public required string Id { get; init; }
    public required float Bpm { get; init; }
    /// <summary>The key's root as a MIDI pitch.</summary>
    public required int Root { get; init; }
    public required int StepsPerBar { get; init; }
    public required InstrumentSpec[] Band { get; init; }
    public required MusicEvent[] Events { get; init; }
    public required SongSection[] Sections { get; init; }
    public required SongSound Sound { get; init; }
    /// <summary>The level of the whole mix, set so the track measures the music's loudness target.</summary>
    public required float GainDb { get; init; }
    public required int LoopStart { get; init; }
    public required int End { get; init; }
    /// <summary>The lead's notes (for tests and the report).</summary>
    public required List<MusicComposer.Note> Lead { get; init; }

    public float BarSeconds => 240f / Bpm;
    public int Bars => Sections.Sum(s => s.Bars);
}

/// <summary>
/// Plays a song as a stream: starts its notes on voices from pools made once, renders them a block at a
/// time through the track's echo, room and master tone, and goes round the loop for as long as it is
/// read, so every tail carries across the seam. Started at a point inside the song, it first plays the
/// two seconds before it unheard, so the echo, the room and the notes still ringing are there. Allocates
/// nothing once made; all it holds is a few blocks and the effects' lines.
/// </summary>
internal sealed class MusicSynth : IAudioStreamSource
{
    const int Block = 256;
    const float PreRollSeconds = 2f;
    static readonly int Rate = SoundSynth.SampleRate;

    readonly Song _song;
    readonly MusicPart _parts;
    readonly Voice[][] _pools;
    readonly MusicBus _bus = new(Block);
    readonly PingPong _echo;
    readonly Room _room;
    readonly MasterTone _master;
    readonly float[] _scratch = new float[Block * 2];
    readonly int _loopCursor;
    int _songAt, _cursor;
    long _discard;
    long _played;

    public MusicSynth(Song song, long startFrame, MusicPart parts)
    {
        _song = song;
        _parts = parts;
        _pools = song.Band.Select(spec => Enumerable.Range(0, spec.Voices).Select(_ => Voices.Make(spec.Kind)).ToArray()).ToArray();
        var sound = song.Sound;
        _echo = new PingPong(Math.Max(1, (int)(sound.EchoBeats * 60f / song.Bpm * Rate)), sound.EchoFeedback, sound.EchoReturn);
        _room = new Room(sound.RoomSize, sound.RoomDamp, sound.RoomReturn);
        _master = new MasterTone(sound, song.GainDb);
        startFrame = Math.Clamp(startFrame, 0, song.End - 1);
        long preRoll = Math.Min(startFrame, (long)(PreRollSeconds * Rate));
        _songAt = (int)(startFrame - preRoll);
        _discard = preRoll;
        _cursor = FirstEventAt(_songAt);
        _loopCursor = FirstEventAt(song.LoopStart);
    }

    int FirstEventAt(int frame)
    {
        var ev = _song.Events;
        int lo = 0, hi = ev.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (ev[mid].At < frame) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    public void Read(Span<float> destination)
    {
        while (_discard > 0)
        {
            int n = (int)Math.Min(_discard, Block - _played % Block);
            RenderBlock(_scratch, n);
            _discard -= n;
        }
        int frames = destination.Length / 2, done = 0;
        while (done < frames)
        {
            // blocks keep to one grid whatever the reads ask for, so a playback sounds the same read in any pieces
            int n = Math.Min(Block - (int)(_played % Block), frames - done);
            RenderBlock(destination.Slice(done * 2, n * 2), n);
            done += n;
        }
    }

    void RenderBlock(Span<float> output, int frames)
    {
        int done = 0;
        while (done < frames)
        {
            // a block never crosses the end of the song: the loop goes on at its start
            int n = Math.Min(frames - done, _song.End - _songAt);
            Step(output.Slice(done * 2, n * 2), n);
            done += n;
            _songAt += n;
            if (_songAt >= _song.End)
            {
                _songAt = _song.LoopStart;
                _cursor = _loopCursor;
            }
        }
    }

    void Step(Span<float> output, int n)
    {
        _bus.Clear(n);
        var events = _song.Events;
        while (_cursor < events.Length && events[_cursor].At < _songAt + n)
        {
            var e = events[_cursor];
            var spec = _song.Band[e.Instrument];
            if ((spec.Part & _parts) != 0)
                Take(e.Instrument).Start(spec, e.At - _songAt, e.Length, e.Pitch, e.Velocity, e.Pan, (uint)(_cursor * 2654435761u) ^ 0x5bd1e995u, _played);
            _cursor++;
        }
        bool gridEnd = (_played + n) % Block == 0;
        foreach (var pool in _pools)
            foreach (var v in pool)
                if (v.Active)
                {
                    v.Render(_bus, n);
                    if (gridEnd) v.Retire();
                }
        _echo.Process(_bus, n);
        _room.Process(_bus, n);
        _master.Process(_bus, output, n);
        _played += n;
    }

    /// <summary>A free voice of the instrument, or the one that started longest ago.</summary>
    Voice Take(int instrument)
    {
        var pool = _pools[instrument];
        Voice oldest = pool[0];
        foreach (var v in pool)
        {
            if (!v.Active) return v;
            if (v.StartedAt < oldest.StartedAt) oldest = v;
        }
        return oldest;
    }

    /// <summary>A ping-pong echo: each side's repeat comes back on the other, darker every time; it also feeds the room.</summary>
    sealed class PingPong(int delay, float feedback, float mix)
    {
        readonly float[] _l = new float[delay], _r = new float[delay];
        int _at;
        float _lpL, _lpR;

        public void Process(MusicBus bus, int n)
        {
            if (mix <= 0f) return;
            for (int i = 0; i < n; i++)
            {
                float dl = _l[_at], dr = _r[_at];
                _lpL += 0.4f * (dl - _lpL);
                _lpR += 0.4f * (dr - _lpR);
                _l[_at] = bus.EchoR[i] + _lpR * feedback;
                _r[_at] = bus.EchoL[i] + _lpL * feedback;
                if (++_at == _l.Length) _at = 0;
                bus.L[i] += dl * mix;
                bus.R[i] += dr * mix;
                bus.Room[i] += (dl + dr) * mix * 0.5f;
            }
        }
    }

    /// <summary>A hall of damped combs and all-passes, the sides tuned apart so the tail is wide.</summary>
    sealed class Room
    {
        static readonly int[] Combs = { 1116, 1188, 1277, 1356, 1422, 1491 }, Passes = { 556, 441 };
        readonly Line[] _combs, _passes;
        readonly float _feedback, _damp, _mix;

        /// <summary>A delay line and where it stands; the comb's damping state rides along.</summary>
        sealed class Line(int length)
        {
            public readonly float[] Buffer = new float[length];
            public int At;
            public float Damped;
        }

        public Room(float size, float damp, float mix)
        {
            float scale = 0.7f + 0.6f * size;
            // left lines first, then the right ones a little longer
            _combs = Combs.Select(c => new Line((int)(c * scale))).Concat(Combs.Select(c => new Line((int)((c + 23) * scale)))).ToArray();
            _passes = Passes.Select(a => new Line(a)).Concat(Passes.Select(a => new Line(a + 23))).ToArray();
            _feedback = 0.7f + 0.26f * size;
            _damp = damp;
            _mix = mix;
        }

        public void Process(MusicBus bus, int n)
        {
            if (_mix <= 0f) return;
            int half = _combs.Length / 2, halfPasses = _passes.Length / 2;
            for (int i = 0; i < n; i++)
            {
                float input = bus.Room[i] * 0.12f, yl = 0, yr = 0;
                for (int c = 0; c < _combs.Length; c++)
                {
                    var line = _combs[c];
                    float o = line.Buffer[line.At];
                    line.Damped = o * (1 - _damp) + line.Damped * _damp;
                    line.Buffer[line.At] = input + line.Damped * _feedback;
                    if (++line.At == line.Buffer.Length) line.At = 0;
                    if (c < half) yl += o; else yr += o;
                }
                for (int a = 0; a < _passes.Length; a++)
                {
                    var line = _passes[a];
                    float b = line.Buffer[line.At];
                    if (a < halfPasses)
                    {
                        line.Buffer[line.At] = yl + b * 0.5f;
                        yl = b - yl;
                    }
                    else
                    {
                        line.Buffer[line.At] = yr + b * 0.5f;
                        yr = b - yr;
                    }
                    if (++line.At == line.Buffer.Length) line.At = 0;
                }
                bus.L[i] += yl * _mix;
                bus.R[i] += yr * _mix;
            }
        }
    }

    /// <summary>
    /// The master: nothing under 30 Hz, the lows shelved, a little presence, the top eased off and cut
    /// above the track's top, the level, and a soft ceiling that only a rare peak reaches.
    /// </summary>
    sealed class MasterTone
    {
        readonly SoundSynth.Filter[] _l, _r;
        readonly float _gain;
        const float Knee = 0.5f, Ceiling = 0.79f;

        public MasterTone(SongSound s, float gainDb)
        {
            SoundSynth.Filter[] Chain() => new[]
            {
                SoundSynth.Filter.HighPass(30, 0.7),
                SoundSynth.Filter.Shelf(140, s.LowShelfDb, high: false),
                SoundSynth.Filter.Peak(s.ColourHz, 1.0, s.ColourDb),
                SoundSynth.Filter.Peak(s.Colour2Hz, 1.0, s.Colour2Db),
                SoundSynth.Filter.Peak(3000, 0.7, s.PresenceDb),
                SoundSynth.Filter.Shelf(8000, s.AirDb, high: true),
                SoundSynth.Filter.LowPass(s.TopHz, 0.7),
            };
            _l = Chain();
            _r = Chain();
            _gain = MathF.Pow(10f, gainDb / 20f);
        }

        public void Process(MusicBus bus, Span<float> output, int n)
        {
            for (int i = 0; i < n; i++)
            {
                float l = bus.L[i], r = bus.R[i];
                for (int f = 0; f < _l.Length; f++) { l = _l[f].Next(l); r = _r[f].Next(r); }
                output[2 * i] = Soft(l * _gain);
                output[2 * i + 1] = Soft(r * _gain);
            }
        }

        static float Soft(float x)
        {
            float a = MathF.Abs(x);
            if (a <= Knee) return x;
            const float room = Ceiling - Knee;
            return MathF.CopySign(Knee + room * MathF.Tanh((a - Knee) / room), x);
        }
    }
}
