using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Writes the game's music: one song per world and one for the menus, each with its own band, groove,
/// form and arc: a lounge tune for the menus, folk-pop in the meadow, a western shuffle in the canyon,
/// a slow music-box piece in the snow and a calypso on the coast. An intro plays once; the end runs on
/// into a section inside the song, so the loop never falls back to the quiet start. Every bar is
/// written afresh from seeded choices (ghost notes, fills, walking lines, voicings, varied phrases),
/// so no bar is a copy of another except where the form repeats on purpose. The songs are played as
/// streams (<see cref="Open"/>), never rendered whole. Pure and thread-safe.
/// </summary>
public static class MusicComposer
{
    public const string MENU = "menu";

    /// <summary>Every track id: the menu track, then one per world in campaign order.</summary>
    public static readonly string[] TrackIds = { MENU, "meadow", "canyon", "snow", "coast" };

    /// <summary>The track a world plays; unknown worlds get the first world's track.</summary>
    public static string TrackForWorld(string? world) =>
        world is not null && Array.IndexOf(TrackIds, world) > 0 ? world : TrackIds[1];

    /// <summary>A note of the score: start and length in seconds, MIDI pitch, velocity 0 … 1.</summary>
    public readonly record struct Note(float At, float Length, int Pitch, float Velocity);

    static readonly Dictionary<string, Lazy<Song>> Songs = TrackIds.ToDictionary(id => id, id => new Lazy<Song>(() => Compose(id)));

    /// <summary>The composed song of a track (made once per process).</summary>
    public static Song SongOf(string id) =>
        Songs.TryGetValue(id, out var s) ? s.Value : throw new ArgumentException($"no music track '{id}'", nameof(id));

    /// <summary>Seconds from the start to the end of the song (then it goes on at its loop start).</summary>
    public static float LengthSeconds(string id) => SongOf(id).End / (float)SoundSynth.SampleRate;

    /// <summary>Where the loop goes back to, in seconds: after the intro.</summary>
    public static float LoopStartSeconds(string id) => SongOf(id).LoopStart / (float)SoundSynth.SampleRate;

    /// <summary>Sample frames from the start to the end of the song.</summary>
    public static int Frames(string id) => SongOf(id).End;

    /// <summary>Start time in seconds of each section, in order.</summary>
    public static IEnumerable<(string name, float at)> SectionStarts(string id)
    {
        var song = SongOf(id);
        return song.Sections.Select(s => (s.Name, s.FirstBar * song.BarSeconds));
    }

    /// <summary>The lead melody of a track.</summary>
    public static List<Note> Melody(string id) => SongOf(id).Lead;

    /// <summary>A playback of the track from a frame of the song, going round its loop for as long as it is read.</summary>
    public static IAudioStreamSource Open(string id, long startFrame, MusicPart parts = MusicPart.All) => new MusicSynth(SongOf(id), startFrame, parts);

    /// <summary>
    /// The track from its start, once through and then <paramref name="extraSeconds"/> round the loop, as
    /// interleaved stereo in one array: for measuring it (the game never holds a track whole).
    /// </summary>
    public static float[] RenderPass(string id, MusicPart parts = MusicPart.All, float extraSeconds = 0f)
    {
        var song = SongOf(id);
        int frames = song.End + (int)(extraSeconds * SoundSynth.SampleRate);
        var x = new float[frames * 2];
        new MusicSynth(song, 0, parts).Read(x);
        return x;
    }

    // ---- writing a song ----

    /// <summary>What a song is made of before its notes are written.</summary>
    sealed record Plan(string Id, float Bpm, int StepsPerBar, float Swing, int Root, int[] Scale, InstrumentSpec[] Band, SongSound Sound, float GainDb, uint Seed);

    static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };
    static readonly int[] Mixolydian = { 0, 2, 4, 5, 7, 9, 10 };

    static Song Compose(string id) => id switch
    {
        MENU => Lounge(),
        "meadow" => FolkPop(),
        "canyon" => Western(),
        "snow" => MusicBox(),
        "coast" => Calypso(),
        _ => throw new ArgumentException($"no music track '{id}'", nameof(id)),
    };

    /// <summary>A chord: its root in semitones above the key and its intervals above the root.</summary>
    readonly record struct Chord(int Root, int[] Intervals)
    {
        public int Count => Intervals.Length;
        public int Tone(int i) => Root + Intervals[i];
    }

    /// <summary>Reads chords written as roman numerals: "I vi7 ii7 V7", "bVII", "IVmaj7", "isus2", "i5", "Vadd9".</summary>
    static Chord[] Chords(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(ParseChord).ToArray();

    static Chord ParseChord(string s)
    {
        int i = 0, shift = 0;
        while (i < s.Length && (s[i] == 'b' || s[i] == '#')) { shift += s[i] == 'b' ? -1 : 1; i++; }
        int start = i;
        while (i < s.Length && "IViv".Contains(s[i])) i++;
        string roman = s[start..i], rest = s[i..];
        bool minor = char.IsLower(roman[0]);
        int degree = roman.ToUpperInvariant() switch
        {
            "I" => 0, "II" => 1, "III" => 2, "IV" => 3, "V" => 4, "VI" => 5, "VII" => 6,
            _ => throw new FormatException("chord " + s),
        };
        int root = Major[degree] + shift;
        int third = minor ? 3 : 4;
        int[] iv = rest switch
        {
            "" => new[] { 0, third, 7 },
            "7" => new[] { 0, third, 7, 10 },
            "maj7" => new[] { 0, 4, 7, 11 },
            "add9" => new[] { 0, third, 7, 14 },
            "6" => new[] { 0, third, 7, 9 },
            "sus2" => new[] { 0, 2, 7 },
            "sus4" => new[] { 0, 5, 7 },
            "5" => new[] { 0, 7, 12 },
            _ => throw new FormatException("chord " + s),
        };
        return new Chord(root, iv);
    }

    /// <summary>A motif note: its step in the phrase, its length in steps, its height in scale steps, its weight.</summary>
    readonly record struct MotifNote(double Step, double Len, int Contour, float Vel);

    /// <summary>
    /// Writes one song's notes bar by bar: timing on the song's grid with its swing and a little human
    /// looseness, velocities that breathe, chords voiced close to the last, and its lead melodies.
    /// </summary>
    sealed class Writer
    {
        public readonly Plan P;
        public readonly Random Rnd;
        public readonly List<MusicEvent> Events = new();
        public readonly List<Note> Lead = new();
        public readonly List<SongSection> Sections = new();
        public int Bar;
        public int LoopBar = -1;
        readonly double _stepFrames;
        readonly Dictionary<int, int[]> _lastVoicing = new();

        public Writer(Plan p)
        {
            P = p;
            Rnd = new Random((int)p.Seed);
            _stepFrames = 240.0 / p.Bpm / p.StepsPerBar * SoundSynth.SampleRate;
        }

        public int Steps => P.StepsPerBar;
        public int BeatSteps => P.StepsPerBar / 4;
        public double Chance => Rnd.NextDouble();
        public float Jitter(float amount) => (float)(Rnd.NextDouble() * 2 - 1) * amount;

        public SongSection Section(string name, int bars, float energy, bool loopHere = false)
        {
            var s = new SongSection(name, Bar, bars, energy);
            Sections.Add(s);
            if (loopHere) LoopBar = Bar;
            return s;
        }

        public int FrameAt(int bar, double step)
        {
            double s = step;
            // swing delays every second subdivision of the beat
            if (P.Swing > 0 && BeatSteps == 4 && Math.Abs(step % 2 - 1) < 1e-6) s += P.Swing * 1.5;
            return (int)Math.Round((bar * (double)Steps + s) * _stepFrames);
        }

        /// <summary>Adds a note: at a bar and step, for a number of steps, with human timing (ms) and velocity.</summary>
        public void Note(int inst, int bar, double step, double steps, float pitch, float vel, float pan = float.NaN, float looseMs = 4f, bool lead = false)
        {
            var spec = P.Band[inst];
            int at = Math.Max(0, FrameAt(bar, step) + (int)(Jitter(looseMs) * 0.001f * SoundSynth.SampleRate));
            int len = Math.Max(1, (int)(steps * _stepFrames));
            float v = Math.Clamp(vel * (1f + Jitter(0.08f)), 0.05f, 1.2f);
            float p = float.IsNaN(pan) ? spec.Pan + Jitter(0.04f) : pan;
            Events.Add(new MusicEvent(at, len, (byte)inst, pitch, v, p));
            if (lead) Lead.Add(new Note(at / (float)SoundSynth.SampleRate, len / (float)SoundSynth.SampleRate, (int)pitch, v));
        }

        public void Hit(int inst, int bar, double step, int drum, float vel, float looseMs = 3f) =>
            Note(inst, bar, step, Steps, drum, vel, float.NaN, looseMs);

        /// <summary>Plays a drum pattern: 'X' accent, 'x' hit, 'o' soft, 'g' a ghost that sounds now and then.</summary>
        public void Pattern(int inst, int bar, int drum, string pattern, float vel, double ghost = 0.4, float looseMs = 3f)
        {
            for (int k = 0; k < pattern.Length && k < Steps; k++)
            {
                float v = pattern[k] switch { 'X' => 1f, 'x' => 0.8f, 'o' => 0.55f, 'g' => Chance < ghost ? 0.3f : 0f, _ => 0f };
                if (v > 0) Hit(inst, bar, k, drum, v * vel, looseMs);
            }
        }

        public int KeyPitch(int semis) => P.Root + semis;

        /// <summary>The scale note a number of scale steps above the key's root in an octave.</summary>
        public int ScaleNote(int octave, int degree)
        {
            int d = ((degree % 7) + 7) % 7, o = (int)Math.Floor(degree / 7.0);
            return P.Root + octave + P.Scale[d] + 12 * o;
        }

        /// <summary>The chord's notes voiced around a centre pitch, moving as little as they can from the last chord of the same part.</summary>
        public int[] Voicing(int part, Chord c, int centre)
        {
            int n = c.Count;
            int[] best = Array.Empty<int>();
            double bestScore = double.MaxValue;
            _lastVoicing.TryGetValue(part, out var last);
            for (int inv = 0; inv < n; inv++)
            {
                var notes = new int[n];
                int prev = int.MinValue;
                for (int k = 0; k < n; k++)
                {
                    int pc = P.Root + c.Tone((inv + k) % n);
                    while (pc < centre - 9) pc += 12;
                    while (pc > centre + 9) pc -= 12;
                    while (pc <= prev) pc += 12;
                    notes[k] = pc;
                    prev = pc;
                }
                double mean = notes.Average();
                double score = Math.Abs(mean - centre) * 0.5;
                if (last is not null) score += notes.Zip(last.Concat(Enumerable.Repeat(last[^1], Math.Max(0, n - last.Length))), (a, b) => Math.Abs(a - b)).Sum() * 0.3;
                if (score < bestScore) { bestScore = score; best = notes; }
            }
            _lastVoicing[part] = best;
            return best;
        }

        /// <summary>The chord's root in the bass register (an octave and a bit under the key).</summary>
        public int BassRoot(Chord c, int low)
        {
            int p = P.Root + c.Root;
            while (p >= low + 12) p -= 12;
            while (p < low) p += 12;
            return p;
        }

        /// <summary>A two-bar (or longer) motif: its rhythm from the lengths offered, its shape a walk over the scale.</summary>
        public MotifNote[] Motif(int bars, double density, int[] shortLens, int[] longLens, int start = 2, double rests = 0.12)
        {
            var list = new List<MotifNote>();
            int total = bars * Steps, contour = start + Rnd.Next(-1, 2);
            double at = 0;
            while (at < total)
            {
                bool rest = at > 0 && Chance < rests;
                int len = Chance < density ? shortLens[Rnd.Next(shortLens.Length)] : longLens[Rnd.Next(longLens.Length)];
                if (at + len > total) len = (int)(total - at);
                bool last = at + len >= total - BeatSteps;
                if (!rest) list.Add(new MotifNote(at, last ? total - at : len, contour, at % (BeatSteps * 2) == 0 ? 1f : 0.8f));
                if (last) break;
                at += len;
                // the line wanders, drawn back to the middle of its range
                int move = Rnd.Next(-2, 3);
                if (contour > 6) move -= 1;
                if (contour < 0) move += 1;
                contour = Math.Clamp(contour + move, -3, 9);
            }
            return list.ToArray();
        }

        /// <summary>A variation of a motif: a new ending, the shape moved up or down, a long note split, or a pickup before it.</summary>
        public MotifNote[] Vary(MotifNote[] m, int kind)
        {
            var list = m.ToList();
            switch (kind % 4)
            {
                case 0: // a new ending
                    for (int i = list.Count * 2 / 3; i < list.Count; i++) list[i] = list[i] with { Contour = Math.Clamp(list[i].Contour + Rnd.Next(-3, 4), -3, 9) };
                    break;
                case 1: // the shape moved
                    int shift = Chance < 0.5 ? 2 : -2;
                    for (int i = 0; i < list.Count; i++) list[i] = list[i] with { Contour = Math.Clamp(list[i].Contour + shift, -3, 9) };
                    break;
                case 2: // a long note becomes two
                {
                    int longest = 0;
                    for (int i = 1; i < list.Count - 1; i++) if (list[i].Len > list[longest].Len) longest = i;
                    var n = list[longest];
                    if (n.Len >= 2)
                    {
                        double half = Math.Floor(n.Len / 2);
                        list[longest] = n with { Len = half };
                        list.Insert(longest + 1, new MotifNote(n.Step + half, n.Len - half, n.Contour + (Chance < 0.5 ? 1 : -1), 0.8f));
                    }
                    break;
                }
                default: // a pickup into the first note
                    if (list.Count > 0 && list[0].Step >= 1) list.Insert(0, new MotifNote(list[0].Step - 1, 1, list[0].Contour - 1, 0.7f));
                    else if (list.Count > 1) list[1] = list[1] with { Contour = list[1].Contour + 1 };
                    break;
            }
            return list.ToArray();
        }

        /// <summary>Plays a motif from a bar over the chords: strong beats land on a chord tone, the notes between walk the scale.</summary>
        public void Melody(int inst, MotifNote[] motif, int bar, Chord[] chords, int chordOffset, int octave, float vel, int lowest, int highest, bool lead = true, double legato = 0.92)
        {
            foreach (var n in motif)
            {
                int b = bar + (int)(n.Step / Steps);
                double step = n.Step % Steps;
                var chord = chords[(chordOffset + (int)(n.Step / Steps)) % chords.Length];
                bool strong = Math.Abs(step % BeatSteps) < 1e-6 && (int)(step / BeatSteps) % 2 == 0;
                int pitch = ScaleNote(octave, n.Contour);
                if (strong) pitch = NearestChordTone(chord, pitch);
                while (pitch > highest) pitch -= 12;
                while (pitch < lowest) pitch += 12;
                Note(inst, b, step, n.Len * legato, pitch, vel * n.Vel, lead: lead, looseMs: 6f);
            }
        }

        /// <summary>Opens a section and plays its lead: a motif per two bars, each over its two chords, the lead's range kept.</summary>
        public void Section(string name, Chord[] chords, float energy, bool loopHere, int inst, MotifNote[][]? phrases, int octave, int lowest, int highest)
        {
            Section(name, chords.Length, energy, loopHere);
            if (phrases is null) return;
            for (int p = 0; p < phrases.Length; p++) Melody(inst, phrases[p], Bar + p * 2, chords, p * 2, octave, 0.8f + 0.2f * energy, lowest, highest);
        }

        public int NearestChordTone(Chord c, int want)
        {
            int best = want, dist = int.MaxValue;
            for (int o = -24; o <= 24; o += 12)
                for (int k = 0; k < c.Count; k++)
                {
                    int p = P.Root + c.Tone(k) + o, d = Math.Abs(p - want);
                    if (d < dist) { dist = d; best = p; }
                }
            return best;
        }

        public Song Build()
        {
            int endBar = Bar;
            int end = FrameAt(endBar, 0);
            var events = Events.Where(e => e.At < end).OrderBy(e => e.At).ThenBy(e => e.Instrument).ToArray();
            return new Song
            {
                Id = P.Id, Bpm = P.Bpm, Root = P.Root, StepsPerBar = Steps, Band = P.Band, Events = events, Sections = Sections.ToArray(), Sound = P.Sound,
                GainDb = P.GainDb, LoopStart = FrameAt(LoopBar, 0), End = end, Lead = Lead.Where(n => n.At * SoundSynth.SampleRate < end).OrderBy(n => n.At).ToList(),
            };
        }
    }

    // ---- the songs ----

    /// <summary>
    /// The menus: a swung lounge tune. Electric piano comping, a walking finger bass, shaker, brushes
    /// and a rim, a vibraphone on top and celesta sparkles; jazz chords. The energy stays gentle.
    /// </summary>
    static Song Lounge()
    {
        const int Lead = 0, Keys = 1, Bass = 2, Kit = 3, Pad = 4, Sparkle = 5;
        var w = new Writer(new Plan(MENU, 88, 16, 0.16f, 53, Major, new[]
        {
            new InstrumentSpec(InstrumentKind.Vibes, MusicPart.Lead, 0.30f, 0.52f, Echo: 0.25f, Room: 0.35f, Tone: 0.8f, Decay: 0.9f, Voices: 8, Vibrato: 5.5f, Width: 0.3f),
            new InstrumentSpec(InstrumentKind.EPiano, MusicPart.Comp, 0.11f, 0.42f, Echo: 0.1f, Room: 0.3f, Tone: 1f, Decay: 1f, Voices: 16, Vibrato: 4.5f, Width: 0.35f),
            new InstrumentSpec(InstrumentKind.Bass, MusicPart.Bass, 0.19f, 0.5f, Room: 0.05f, Tone: 0.4f, Voices: 3),
            new InstrumentSpec(InstrumentKind.Drums, MusicPart.Drums, 0.42f, 0.5f, Room: 0.15f, Tone: 0.7f, Voices: 16),
            new InstrumentSpec(InstrumentKind.WarmPad, MusicPart.Pad, 0.07f, 0.5f, Room: 0.4f, Tone: 0.35f, Decay: 2f, Voices: 10),
            new InstrumentSpec(InstrumentKind.Bell, MusicPart.Counter, 0.10f, 0.68f, Echo: 0.35f, Room: 0.4f, Tone: 0.8f, Decay: 0.8f, Voices: 6),
        }, new SongSound(0.75f, 0.35f, 0.45f, 0.45f, 0.45f, 0.9f, -2f, 6f, -5f, 8500, ColourHz: 500, ColourDb: -2f), GainDb: -8.72f, Seed: 1101));

        var a = Chords("Imaj7 vi7 ii7 V7 Imaj7 vi7 ii7 V7");
        var b = Chords("IVmaj7 iii7 vi7 II7 ii7 V7 iii7 V7");
        var brk = Chords("ii7 V7 ii7 V7");
        var tag = Chords("IVmaj7 iii7 ii7 V7");
        var motifA = w.Motif(2, 0.45, new[] { 2, 2, 3, 1 }, new[] { 4, 6, 8 }, start: 4);
        var motifB = w.Motif(2, 0.55, new[] { 2, 1, 2, 3 }, new[] { 4, 6 }, start: 6);
        var motifBreak = w.Motif(2, 0.7, new[] { 1, 2, 1, 3 }, new[] { 4 }, start: 3);

        void Bar(Chord c, Chord next, float energy, bool drums, bool walk, bool fill)
        {
            int bar = w.Bar;
            // comping: a short stab on one and a long chord pushed ahead of three, the rhythm shifting now and then
            var v = w.Voicing(Keys, c, 65);
            double[] hits = w.Chance < 0.5 ? new double[] { 0, 6 } : w.Chance < 0.5 ? new double[] { 2, 10 } : new double[] { 0, 7, 14 };
            foreach (double h in hits)
                for (int k = 0; k < v.Length; k++)
                    w.Note(Keys, bar, h + k * 0.08, h == 0 ? 3 : 6, v[k], 0.55f + 0.3f * energy, looseMs: 5);
            // the bass walks: root, a chord tone, a scale step, and a half step into the next root
            int root = w.BassRoot(c, 36), nextRoot = w.BassRoot(next, 36);
            if (walk)
            {
                int third = root + c.Intervals[1], fifth = root + 7;
                int[] line = { root, w.Chance < 0.5 ? third : fifth, w.Chance < 0.5 ? fifth : root + 12, nextRoot + (w.Chance < 0.5 ? -1 : 1) };
                for (int q = 0; q < 4; q++) w.Note(Bass, bar, q * 4, 3.6, line[q], q == 0 ? 0.95f : 0.8f);
            }
            else
            {
                w.Note(Bass, bar, 0, 6, root, 0.9f);
                w.Note(Bass, bar, 10, 4, root + 7, 0.7f);
            }
            if (drums)
            {
                w.Pattern(Kit, bar, Drum.Kick, w.Chance < 0.5 ? "x.....x...o....." : "x.........x..g..", 0.8f);
                w.Pattern(Kit, bar, Drum.Rim, "....x..g....x.g.", 0.6f, ghost: 0.3);
                w.Pattern(Kit, bar, Drum.Shaker, "xoxoxoxoxoxoxoxo", 0.4f + 0.25f * energy);
                w.Pattern(Kit, bar, Drum.Brush, "x...x...x...x...", 0.3f);
                if (fill) w.Pattern(Kit, bar, Drum.Rim, "............ooxo", 0.5f);
            }
            else w.Pattern(Kit, bar, Drum.Shaker, "x...o...x...o.g.", 0.4f);
            w.Bar++;
        }

        void Section(string name, Chord[] chords, float energy, bool drums, bool walk, MotifNote[][]? lead, bool pad, bool sparkle, bool loop = false)
        {
            w.Section(name, chords, energy, loop, Lead, lead, 12, 62, 84);
            int first = w.Bar;
            for (int i = 0; i < chords.Length; i++)
            {
                var c = chords[i];
                if (pad) foreach (var p in w.Voicing(Pad, c, 57)) w.Note(Pad, w.Bar, 0, 16, p, 0.6f);
                if (sparkle && i % 2 == 1)
                    for (int k = 0; k < 3; k++) w.Note(Sparkle, w.Bar, 8 + k * 2 + w.Rnd.Next(2), 3, w.NearestChordTone(c, 84 + w.Rnd.Next(-3, 5)), 0.6f);
                Bar(c, chords[(i + 1) % chords.Length], energy, drums, walk, i % 4 == 3);
            }
            _ = first;
        }

        var m1 = w.Vary(motifA, 0);
        Section("intro", Chords("Imaj7 vi7 ii7 V7"), 0.3f, drums: false, walk: false, lead: null, pad: true, sparkle: true);
        Section("A", a, 0.55f, true, true, new[] { motifA, m1, w.Vary(motifA, 1), w.Vary(m1, 2) }, pad: false, sparkle: false, loop: true);
        Section("B", b, 0.7f, true, true, new[] { motifB, w.Vary(motifB, 3), w.Vary(motifB, 1), w.Vary(motifB, 0) }, pad: true, sparkle: true);
        Section("A'", a, 0.6f, true, true, new[] { w.Vary(motifA, 3), w.Vary(m1, 1), motifA, w.Vary(motifA, 2) }, pad: false, sparkle: true);
        Section("break", brk, 0.4f, false, false, new[] { motifBreak, w.Vary(motifBreak, 0) }, pad: true, sparkle: false);
        Section("B'", b, 0.8f, true, true, new[] { w.Vary(motifB, 2), w.Vary(motifB, 0), w.Vary(motifB, 3), motifB }, pad: true, sparkle: true);
        Section("tag", tag, 0.5f, true, false, new[] { w.Vary(motifA, 0), w.Vary(motifA, 3) }, pad: true, sparkle: false);
        return w.Build();
    }

    /// <summary>
    /// The meadow: bright folk-pop. A strummed guitar, a picked bass, a pop kit with claps and a
    /// tambourine, a chip-like pulse lead and a whistle answering it; verse, pre-chorus and chorus,
    /// a half-time bridge and a last chorus with everything.
    /// </summary>
    static Song FolkPop()
    {
        const int Lead = 0, Guitar = 1, Bass = 2, Kit = 3, Whistle = 4, Glock = 5;
        var w = new Writer(new Plan("meadow", 124, 16, 0f, 55, Major, new[]
        {
            new InstrumentSpec(InstrumentKind.PulseLead, MusicPart.Lead, 0.19f, 0.5f, Echo: 0.22f, Room: 0.2f, Tone: 0.55f, Voices: 4, Vibrato: 1f),
            new InstrumentSpec(InstrumentKind.Pluck, MusicPart.Comp, 0.28f, 0.38f, Echo: 0.05f, Room: 0.2f, Tone: 0.65f, Decay: 0.8f, Voices: 18, Width: 0.3f),
            new InstrumentSpec(InstrumentKind.Bass, MusicPart.Bass, 0.22f, 0.5f, Room: 0.03f, Tone: 0.6f, Voices: 3),
            new InstrumentSpec(InstrumentKind.Drums, MusicPart.Drums, 0.36f, 0.5f, Room: 0.15f, Tone: 0.75f, Voices: 16),
            new InstrumentSpec(InstrumentKind.Flute, MusicPart.Counter, 0.20f, 0.66f, Echo: 0.3f, Room: 0.3f, Tone: 0.85f, Voices: 3, Vibrato: 1.4f),
            new InstrumentSpec(InstrumentKind.Bell, MusicPart.Arp, 0.09f, 0.6f, Echo: 0.2f, Room: 0.25f, Tone: 0.95f, Decay: 0.5f, Voices: 8),
        }, new SongSound(0.75f, 0.3f, 0.35f, 0.3f, 0.35f, 0.6f, -1.5f, 0f, 4.5f, 18000, ColourHz: 2400, ColourDb: 3f, Colour2Hz: 180, Colour2Db: 2.5f), GainDb: -8.42f, Seed: 2202));

        var verse = Chords("I V vi IV I V vi IV");
        var pre = Chords("ii IV V Vsus4");
        var chorus = Chords("IV I V vi IV I V V");
        var bridge = Chords("vi IV I V vi IV ii Vsus4");
        var post = Chords("I V IV V");
        var motifV = w.Motif(2, 0.6, new[] { 2, 2, 1, 3 }, new[] { 4, 6 }, start: 2);
        var motifP = w.Motif(2, 0.75, new[] { 2, 2, 2 }, new[] { 4 }, start: 4);
        var motifC = w.Motif(2, 0.5, new[] { 2, 3, 1 }, new[] { 4, 6, 8 }, start: 5);
        var motifBr = w.Motif(2, 0.35, new[] { 2, 4 }, new[] { 6, 8 }, start: 3);

        void Strum(int bar, Chord c, float energy)
        {
            var v = w.Voicing(Guitar, c, 60);
            var shape = v.Prepend(v[0] - 12).ToArray(); // a low string under the chord
            string[] patterns = { "D...D.U...U.D.U.", "D...D.U.D.U.D.U.", "D.....U...U.D.U.", "D...D...D.U.D.U." };
            string p = energy < 0.5f ? "D.......D...D..." : patterns[w.Rnd.Next(patterns.Length)];
            for (int k = 0; k < 16; k++)
            {
                if (p[k] == '.') continue;
                bool down = p[k] == 'D';
                float vel = (k % 4 == 0 ? 0.9f : 0.65f) * (0.6f + 0.4f * energy);
                for (int s = 0; s < shape.Length; s++)
                {
                    int idx = down ? s : shape.Length - 1 - s;
                    if (!down && idx == 0) continue; // up-strokes miss the low string
                    w.Note(Guitar, bar, k + s * 0.12, 3.5, shape[idx], vel * (down ? 1f : 0.8f), looseMs: 2);
                }
            }
        }

        void Drums(int bar, float energy, bool half, bool fill, bool crash)
        {
            if (crash) w.Hit(Kit, bar, 0, Drum.Crash, 0.6f);
            if (half)
            {
                w.Pattern(Kit, bar, Drum.Kick, "x.........x.....", 0.9f);
                w.Pattern(Kit, bar, Drum.Clap, "........x.......", 0.8f);
                w.Pattern(Kit, bar, Drum.HatClosed, "x.o.x.o.x.o.x.og", 0.5f);
                return;
            }
            w.Pattern(Kit, bar, Drum.Kick, energy > 0.8f ? "x.....x.x.....g." : "x.......x.....g.", 1f, ghost: 0.5);
            w.Pattern(Kit, bar, Drum.Clap, "....x.......x...", 0.85f);
            if (energy > 0.7f) w.Pattern(Kit, bar, Drum.Tambourine, "gxgxgxgxgxgxgxgx".Replace('x', 'o'), 0.5f, ghost: 0.6);
            else w.Pattern(Kit, bar, Drum.HatClosed, "x.o.x.o.x.o.x.o.", 0.55f);
            if (fill) w.Pattern(Kit, bar, Drum.Snare, "............xoxx", 0.6f);
        }

        void Bassline(int bar, Chord c, Chord next, float energy)
        {
            int root = w.BassRoot(c, 38);
            if (energy > 0.8f)
                for (int k = 0; k < 8; k++) w.Note(Bass, bar, k * 2, 1.6, k == 7 && w.Chance < 0.5 ? w.BassRoot(next, 38) - 2 : root + (k == 3 || k == 6 ? 7 : 0), k % 2 == 0 ? 0.9f : 0.7f);
            else
            {
                w.Note(Bass, bar, 0, 5, root, 0.9f);
                w.Note(Bass, bar, 6, 2, root + 7, 0.7f);
                w.Note(Bass, bar, 8, 4, root, 0.8f);
                if (w.Chance < 0.6) w.Note(Bass, bar, 14, 2, w.BassRoot(next, 38) + (w.Chance < 0.5 ? 2 : -1), 0.6f);
            }
        }

        void Pick(int bar, Chord c, float energy)
        {
            // the guitar picked instead of strummed: a bass string, then the chord's notes one by one in eighths
            var v = w.Voicing(Guitar, c, 62);
            int low = w.BassRoot(c, 43);
            int[] order = w.Chance < 0.5 ? new[] { 0, 1, 2, 1, 2, 0, 1, 2 } : new[] { 0, 2, 1, 2, 0, 2, 1, 0 };
            w.Note(Guitar, bar, 0, 6, low, 0.8f);
            for (int k = 1; k < 8; k++) w.Note(Guitar, bar, k * 2, 4, v[order[k] % v.Length] + (k == 5 && w.Chance < 0.4 ? 12 : 0), 0.55f + 0.2f * energy, looseMs: 5);
        }

        void Section(string name, Chord[] chords, float energy, MotifNote[][]? lead, int octave, bool whistle, bool glock, bool half = false, bool loop = false, bool drums = true, bool picked = false)
        {
            w.Section(name, chords, energy, loop, Lead, lead, octave, 64, 88);
            for (int i = 0; i < chords.Length; i++)
            {
                var c = chords[i];
                int bar = w.Bar;
                if (picked) Pick(bar, c, energy); else Strum(bar, c, energy);
                if (drums) Drums(bar, energy, half, i % 4 == 3, i == 0 && energy > 0.8f);
                else w.Pattern(Kit, bar, Drum.Tambourine, "x...o...x...o.g.", 0.5f);
                if (drums || i >= 2) Bassline(bar, c, chords[(i + 1) % chords.Length], energy);
                if (whistle && i % 2 == 0)
                {
                    // the whistle answers the lead with long notes on the chord's upper tones
                    int top = w.NearestChordTone(c, 79 + w.Rnd.Next(-2, 3));
                    w.Note(Whistle, bar, 8 + w.Rnd.Next(0, 3), 6, top, 0.7f);
                    w.Note(Whistle, bar + 1, 0, 7, w.NearestChordTone(chords[(i + 1) % chords.Length], top + w.Rnd.Next(-2, 2)), 0.65f);
                }
                if (glock)
                    for (int k = 0; k < 4; k++)
                        w.Note(Glock, bar, k * 4 + 2, 2, w.NearestChordTone(c, 88 + (k % 2) * 4 + w.Rnd.Next(-1, 2)), 0.6f);
                w.Bar++;
            }
        }

        var v1 = w.Vary(motifV, 0);
        Section("intro", Chords("I V vi IV"), 0.4f, null, 12, whistle: false, glock: false, drums: false);
        Section("verse", verse, 0.55f, new[] { motifV, v1, w.Vary(motifV, 1), w.Vary(v1, 3) }, 12, false, false, picked: true);
        Section("pre-chorus", pre, 0.7f, new[] { motifP, w.Vary(motifP, 1) }, 12, false, false);
        Section("chorus", chorus, 0.9f, new[] { motifC, w.Vary(motifC, 0), motifC, w.Vary(motifC, 2) }, 12, false, true);
        Section("verse 2", verse, 0.65f, new[] { w.Vary(motifV, 2), w.Vary(v1, 1), w.Vary(motifV, 3), v1 }, 12, true, false, loop: true);
        Section("pre-chorus 2", pre, 0.75f, new[] { w.Vary(motifP, 0), w.Vary(motifP, 3) }, 12, false, true);
        Section("chorus 2", chorus, 0.9f, new[] { w.Vary(motifC, 3), w.Vary(motifC, 0), w.Vary(motifC, 1), w.Vary(motifC, 2) }, 12, true, true);
        Section("bridge", bridge, 0.5f, new[] { motifBr, w.Vary(motifBr, 1), w.Vary(motifBr, 0), w.Vary(motifBr, 2) }, 12, true, false, half: true, picked: true);
        Section("last chorus", chorus, 1f, new[] { w.Vary(motifC, 1), w.Vary(motifC, 3), w.Vary(motifC, 0), motifC }, 24, true, true);
        Section("outro", post, 0.7f, new[] { w.Vary(motifV, 0), w.Vary(motifV, 2) }, 12, false, false);
        return w.Build();
    }

    /// <summary>
    /// The canyon: a western shuffle in twelve-eight. A twanging, slightly driven guitar on the tune,
    /// a harmonica answering, a low string drone, a galloping bass and a kit of toms, rim and shaker;
    /// a breakdown to toms and harmonica, then the climb back.
    /// </summary>
    static Song Western()
    {
        const int Twang = 0, Harp = 1, Drone = 2, Bass = 3, Kit = 4, Chug = 5;
        var w = new Writer(new Plan("canyon", 84, 12, 0f, 50, Dorian, new[]
        {
            new InstrumentSpec(InstrumentKind.Pluck, MusicPart.Lead, 0.42f, 0.55f, Echo: 0.4f, Room: 0.35f, Tone: 1f, Decay: 1.4f, Voices: 6, Width: 0.9f),
            new InstrumentSpec(InstrumentKind.Reed, MusicPart.Counter, 0.17f, 0.35f, Echo: 0.25f, Room: 0.35f, Tone: 0.6f, Voices: 3, Vibrato: 1f),
            new InstrumentSpec(InstrumentKind.StringPad, MusicPart.Pad, 0.17f, 0.5f, Room: 0.45f, Tone: 0.25f, Decay: 1.5f, Voices: 8, Width: 0.45f),
            new InstrumentSpec(InstrumentKind.Bass, MusicPart.Bass, 0.2f, 0.5f, Room: 0.05f, Tone: 0.35f, Voices: 3),
            new InstrumentSpec(InstrumentKind.Drums, MusicPart.Drums, 0.3f, 0.5f, Room: 0.3f, Tone: 0.8f, Decay: 1.2f, Voices: 16),
            new InstrumentSpec(InstrumentKind.Pluck, MusicPart.Comp, 0.4f, 0.3f, Room: 0.2f, Tone: 0.6f, Decay: 0.35f, Voices: 12, Width: 0.8f),
        }, new SongSound(0.5f, 0.42f, 0.5f, 0.75f, 0.3f, 1f, -1f, 4f, -4f, 10000, ColourHz: 1200, ColourDb: 4.5f), GainDb: -10.94f, Seed: 3303));

        var riff = Chords("i5 i5 bVII5 i5 i5 i5 bVII5 IV");
        var verse = Chords("i bVII bVI V i bVII bVI V");
        var climax = Chords("bVI bVII i i bVI bVII V V");
        var down = Chords("i i bVII i i i bVI V");
        var motifR = w.Motif(2, 0.5, new[] { 1, 2, 3 }, new[] { 6, 9 }, start: 4);
        var motifV = w.Motif(2, 0.35, new[] { 2, 3 }, new[] { 6, 9, 12 }, start: 5);
        var motifC = w.Motif(2, 0.55, new[] { 1, 2, 3 }, new[] { 6 }, start: 7);
        var motifH = w.Motif(2, 0.3, new[] { 3 }, new[] { 6, 9, 12 }, start: 3);

        void Drums(int bar, float energy, bool toms, bool fill)
        {
            if (toms)
            {
                // the gallop on the floor toms
                w.Pattern(Kit, bar, Drum.TomLow, "x.xx.xx.xx.x", 0.75f);
                w.Pattern(Kit, bar, Drum.Shaker, "xoo" + "xoo" + "xoo" + "xoo", 0.35f);
                if (fill) w.Pattern(Kit, bar, Drum.TomMid, ".........xox", 0.7f);
                return;
            }
            w.Pattern(Kit, bar, Drum.Kick, w.Chance < 0.6 ? "x.....x..g.." : "x..g..x.....", 1f, ghost: 0.5);
            w.Pattern(Kit, bar, Drum.Rim, "...x.....x..", 0.8f);
            w.Pattern(Kit, bar, Drum.Shaker, "xog" + "xog" + "xog" + "xog", 0.6f + 0.2f * energy, ghost: 0.7);
            if (energy > 0.6f) w.Pattern(Kit, bar, Drum.Tambourine, "...x.....x..", 0.55f);
            if (fill) w.Pattern(Kit, bar, w.Chance < 0.5 ? Drum.TomMid : Drum.TomHigh, "......x.xxox", 0.6f);
        }

        void Gallop(int bar, Chord c, float energy)
        {
            int root = w.BassRoot(c, 38);
            w.Note(Bass, bar, 0, 2, root, 1f);
            w.Note(Bass, bar, 2, 1, root, 0.6f);
            w.Note(Bass, bar, 3, 2, w.Chance < 0.5 ? root + 7 : root + 12, 0.8f);
            w.Note(Bass, bar, 6, 2, root, 0.9f);
            w.Note(Bass, bar, 8, 1, root + (w.Chance < 0.5 ? 3 : 5), 0.6f);
            w.Note(Bass, bar, 9, 2, root + 7, 0.8f);
            if (energy > 0.8f) w.Note(Bass, bar, 11, 1, root + 10, 0.6f);
        }

        void Section(string name, Chord[] chords, float energy, MotifNote[][]? lead, MotifNote[][]? harp, bool drone, bool toms, bool chug, bool loop = false)
        {
            w.Section(name, chords, energy, loop, Twang, lead, 12, 57, 81);
            if (harp is not null)
                // the harmonica answers in the gaps: a bar after each phrase of the lead
                for (int p = 0; p < harp.Length; p++) w.Melody(Harp, harp[p], w.Bar + p * 2 + (lead is null ? 0 : 1), chords, p * 2 + 1, 12, 0.7f, 60, 79, lead: lead is null);
            for (int i = 0; i < chords.Length; i++)
            {
                var c = chords[i];
                int bar = w.Bar;
                if (drone && (i % 2 == 0 || chords[i].Root != chords[i - 1].Root))
                    foreach (var p in w.Voicing(Drone, c, 50)) w.Note(Drone, bar, 0, i % 2 == 0 && i + 1 < chords.Length && chords[i + 1].Root == c.Root ? 24 : 12, p, 0.6f);
                if (chug)
                {
                    var v = w.Voicing(Chug, c, 50);
                    foreach (double k in new double[] { 0, 3, 6, 9 })
                        if (k == 0 || w.Chance < 0.8)
                            for (int s = 0; s < Math.Min(3, v.Length); s++) w.Note(Chug, bar, k + s * 0.1, 1.2, v[s], k == 0 ? 0.9f : 0.6f, looseMs: 2);
                }
                Drums(bar, energy, toms, i % 4 == 3);
                if (!toms || i >= 4) Gallop(bar, c, energy);
                w.Bar++;
            }
        }

        var r1 = w.Vary(motifR, 0);
        Section("intro", Chords("i i bVII V"), 0.35f, null, new[] { motifH, w.Vary(motifH, 1) }, drone: true, toms: true, chug: false);
        Section("riff", riff, 0.7f, new[] { motifR, r1, w.Vary(motifR, 1), w.Vary(r1, 2) }, null, false, false, true);
        Section("verse", verse, 0.75f, new[] { motifV, w.Vary(motifV, 3), w.Vary(motifV, 0), w.Vary(motifV, 1) }, new[] { motifH, w.Vary(motifH, 2), w.Vary(motifH, 0) }, true, false, false);
        Section("riff 2", riff, 0.85f, new[] { w.Vary(motifR, 3), w.Vary(r1, 1), w.Vary(motifR, 2), r1 }, null, true, false, true, loop: true);
        Section("breakdown", down, 0.5f, null, new[] { w.Vary(motifH, 3), w.Vary(motifH, 1), motifH, w.Vary(motifH, 0) }, true, true, false);
        Section("climax", climax, 1f, new[] { motifC, w.Vary(motifC, 1), w.Vary(motifC, 0), w.Vary(motifC, 2) }, null, true, false, true);
        Section("outro", Chords("i bVII bVI V"), 0.6f, new[] { w.Vary(motifV, 2), w.Vary(motifV, 1) }, null, true, false, false);
        return w.Build();
    }

    /// <summary>
    /// The snow: a slow, wide music-box piece in half time. A bell arpeggio and a choir's "ah" first,
    /// then a sub bass, a soft kit with sleigh bells, a breathy flute and a harp; it builds over
    /// long sections and thins out before the last climb.
    /// </summary>
    static Song MusicBox()
    {
        const int Flute = 0, Box = 1, Choir = 2, Sub = 3, Kit = 4, Harp = 5;
        var w = new Writer(new Plan("snow", 72, 16, 0f, 57, Minor, new[]
        {
            new InstrumentSpec(InstrumentKind.Flute, MusicPart.Lead, 0.28f, 0.45f, Echo: 0.35f, Room: 0.5f, Tone: 0.5f, Voices: 4, Vibrato: 1.2f),
            new InstrumentSpec(InstrumentKind.Bell, MusicPart.Arp, 0.09f, 0.6f, Echo: 0.3f, Room: 0.5f, Tone: 0.2f, Decay: 0.9f, Voices: 12),
            new InstrumentSpec(InstrumentKind.Choir, MusicPart.Pad, 0.11f, 0.5f, Room: 0.6f, Tone: 0.5f, Decay: 2.2f, Voices: 12),
            new InstrumentSpec(InstrumentKind.Bass, MusicPart.Bass, 0.2f, 0.5f, Room: 0.05f, Tone: 0.1f, Voices: 3),
            new InstrumentSpec(InstrumentKind.Drums, MusicPart.Drums, 0.5f, 0.5f, Room: 0.35f, Tone: 0.3f, Decay: 1f, Voices: 16),
            new InstrumentSpec(InstrumentKind.Pluck, MusicPart.Counter, 0.12f, 0.4f, Echo: 0.2f, Room: 0.55f, Tone: 0.15f, Decay: 1.6f, Voices: 8),
        }, new SongSound(1f, 0.4f, 0.45f, 0.85f, 0.5f, 1.1f, 1f, 4f, 0f, 16000, ColourHz: 280, ColourDb: -7f, Colour2Hz: 7600, Colour2Db: 3f), GainDb: -12.48f, Seed: 4404));

        var a = Chords("iadd9 bVI bIII bVII iadd9 bVI bIII V");
        var b = Chords("bVI bVII iadd9 iadd9 bVI bVII bIII V");
        var c = Chords("iv bVI i V iv bVI bVII V");
        var d = Chords("bVI iv i bVII bVI iv isus2 V");
        var motifC = w.Motif(2, 0.35, new[] { 2, 4 }, new[] { 6, 8, 12 }, start: 4);
        var motifD = w.Motif(2, 0.5, new[] { 2, 2, 4 }, new[] { 6, 8 }, start: 2);

        void Arp(int bar, Chord ch, int density)
        {
            var v = w.Voicing(Box, ch, 76);
            int[] order = { 0, 1, 2, 1, 2, 0, 1, 2 };
            int every = density == 0 ? 4 : density == 1 ? 2 : 1;
            int shift = w.Rnd.Next(0, 3);
            for (int k = 0; k < 16; k += every)
            {
                if (density > 0 && w.Chance < 0.12) continue; // a breath in the figure
                int tone = v[order[(k / every + shift) % order.Length] % v.Length] + (k >= 12 && w.Chance < 0.3 ? 12 : 0);
                w.Note(Box, bar, k, every * 1.5, tone, k % 4 == 0 ? 0.8f : 0.55f, looseMs: 3);
            }
        }

        void Drums(int bar, float energy, bool fill)
        {
            w.Pattern(Kit, bar, Drum.Kick, w.Chance < 0.5 ? "x.........x....." : "x.......g.x.....", 0.9f);
            w.Pattern(Kit, bar, Drum.Snap, "........x......g", 0.7f, ghost: 0.3);
            w.Pattern(Kit, bar, Drum.Sleigh, energy > 0.7f ? "x.o.x.o.x.o.x.o." : "x...o...x...o...", 0.45f);
            if (energy > 0.75f) w.Pattern(Kit, bar, Drum.HatClosed, "..g...g...g...g.", 0.4f, ghost: 0.7);
            if (fill) w.Pattern(Kit, bar, Drum.Snap, "............oxox", 0.45f);
        }

        void Section(string name, Chord[] chords, float energy, int arp, bool sub, bool drums, MotifNote[][]? lead, bool harp, bool loop = false)
        {
            w.Section(name, chords, energy, loop, Flute, lead, 12, 64, 86);
            for (int i = 0; i < chords.Length; i++)
            {
                var ch = chords[i];
                int bar = w.Bar;
                foreach (var p in w.Voicing(Choir, ch, 60)) w.Note(Choir, bar, 0, 16, p, 0.5f + 0.3f * energy);
                if (arp >= 0) Arp(bar, ch, arp);
                if (sub)
                {
                    int root = w.BassRoot(ch, 33);
                    w.Note(Sub, bar, 0, 10, root, 0.9f);
                    w.Note(Sub, bar, 10, 6, w.Chance < 0.5 ? root : root + 7, 0.7f);
                }
                if (drums) Drums(bar, energy, i % 4 == 3);
                if (harp)
                {
                    var v = w.Voicing(Harp, ch, 64);
                    // the harp breaks the chord slowly, in a different order each bar
                    var order = Enumerable.Range(0, v.Length).OrderBy(_ => w.Rnd.Next()).ToArray();
                    for (int k = 0; k < v.Length; k++) w.Note(Harp, bar, k * 3 + (i % 2) * 2, 8, v[order[k]], 0.6f);
                }
                w.Bar++;
            }
        }

        var c1 = w.Vary(motifC, 0);
        Section("intro", a, 0.3f, 0, true, false, null, false);
        Section("A", a, 0.4f, 1, true, false, null, true);
        Section("B", b, 0.6f, 1, true, true, new[] { motifD, w.Vary(motifD, 1), w.Vary(motifD, 0), w.Vary(motifD, 3) }, false, loop: true);
        Section("C", c, 0.8f, 2, true, true, new[] { motifC, c1, w.Vary(motifC, 1), w.Vary(c1, 2) }, true);
        Section("D", d, 0.45f, 0, true, false, null, true);
        Section("C'", c, 0.9f, 2, true, true, new[] { w.Vary(motifC, 3), w.Vary(c1, 1), w.Vary(motifC, 2), c1 }, true);
        Section("turn", Chords("bVI bVII bIII V"), 0.6f, 1, true, true, new[] { w.Vary(motifD, 2), w.Vary(motifD, 0) }, false);
        return w.Build();
    }

    /// <summary>
    /// The coast: an island one-drop. A steel drum on the tune, an organ chopping the off-beats over a
    /// soft held one, a deep dub bass with room around it, a kick and rim on the third beat, swung hats,
    /// horn stabs and a melodica answering; a steel-drum solo over mixolydian chords and a break to the drums and the bass.
    /// </summary>
    static Song Calypso()
    {
        const int Pan = 0, Organ = 1, Bass = 2, Kit = 3, Melodica = 4, Horns = 5, Bed = 6;
        var w = new Writer(new Plan("coast", 80, 16, 0.12f, 53, Mixolydian, new[]
        {
            new InstrumentSpec(InstrumentKind.SteelPan, MusicPart.Lead, 0.45f, 0.5f, Echo: 0.3f, Room: 0.25f, Tone: 0.9f, Decay: 1f, Voices: 8),
            new InstrumentSpec(InstrumentKind.Organ, MusicPart.Comp, 0.21f, 0.35f, Echo: 0.15f, Room: 0.2f, Tone: 0.75f, Voices: 12),
            new InstrumentSpec(InstrumentKind.Bass, MusicPart.Bass, 0.22f, 0.5f, Room: 0.03f, Tone: 0.9f, Voices: 3),
            new InstrumentSpec(InstrumentKind.Drums, MusicPart.Drums, 0.36f, 0.5f, Echo: 0.1f, Room: 0.2f, Tone: 0.35f, Voices: 20),
            new InstrumentSpec(InstrumentKind.Reed, MusicPart.Arp, 0.13f, 0.68f, Echo: 0.35f, Room: 0.25f, Tone: 0.95f, Voices: 4, Vibrato: 0.6f),
            new InstrumentSpec(InstrumentKind.Brass, MusicPart.Counter, 0.16f, 0.62f, Echo: 0.2f, Room: 0.25f, Tone: 0.5f, Voices: 12),
            new InstrumentSpec(InstrumentKind.Organ, MusicPart.Pad, 0.09f, 0.62f, Room: 0.35f, Tone: 0.6f, Voices: 10),
        }, new SongSound(0.75f, 0.35f, 0.4f, 0.35f, 0.4f, 0.6f, -2f, 7f, -3f, 12000, ColourHz: 1500, ColourDb: -5f, Colour2Hz: 550, Colour2Db: -4f), GainDb: -7.69f, Seed: 5505));

        var a = Chords("I IV V I I IV V V");
        var b = Chords("IV I ii V IV I V I");
        var solo = Chords("I bVII IV I I bVII IV V");
        var motifA = w.Motif(2, 0.5, new[] { 2, 2, 3, 1 }, new[] { 4, 6, 8 }, start: 4);
        var motifB = w.Motif(2, 0.45, new[] { 2, 3 }, new[] { 4, 6, 8 }, start: 6);
        var motifS = w.Motif(2, 0.8, new[] { 1, 1, 2 }, new[] { 3, 4 }, start: 5, rests: 0.06);

        void Drums(int bar, float energy, bool full, bool fill)
        {
            // the one drop: nothing on the one, kick and rim together on the third beat
            w.Pattern(Kit, bar, Drum.Kick, full && w.Chance < 0.3 ? "........x.....g." : "........x.......", 1f, ghost: 0.6);
            w.Pattern(Kit, bar, Drum.Rim, "........x.......", 0.85f);
            w.Pattern(Kit, bar, Drum.HatClosed, full ? "x.o.x.o.x.o.x.o." : "x...o...x...o...", 0.5f + 0.1f * energy);
            if (full && w.Chance < 0.5) w.Hit(Kit, bar, 14, Drum.HatOpen, 0.4f);
            if (w.Chance < 0.4) w.Pattern(Kit, bar, Drum.Conga, "..........g.x.x.", 0.5f, ghost: 0.5);
            if (fill) w.Pattern(Kit, bar, w.Chance < 0.5 ? Drum.Rim : Drum.TomHigh, "............xoxx", 0.6f);
        }

        void Skank(int bar, Chord c)
        {
            // the organ's chop on the off-beats, doubled now and then
            var v = w.Voicing(Organ, c, 65);
            foreach (int k in new[] { 4, 12 })
            {
                foreach (var p in v) w.Note(Organ, bar, k, 1.5, p, 0.75f, looseMs: 2);
                if (w.Chance < 0.25) foreach (var p in v) w.Note(Organ, bar, k + 2, 1, p, 0.45f, looseMs: 2);
            }
        }

        void Bassline(int bar, Chord c, Chord next)
        {
            // a deep line with room in it: the root held, then a run that leads on
            int root = w.BassRoot(c, 36);
            string[] rhythms = { "x.....x.x.x.....", "x.......x..x.x..", "x.....x...x.x...", "x..x......x.x..." };
            var r = rhythms[w.Rnd.Next(rhythms.Length)];
            int n = 0;
            for (int k = 0; k < 16; k++)
            {
                if (r[k] != 'x') continue;
                int pitch = n switch { 0 => root, 1 => root + (w.Chance < 0.5 ? 7 : 10), 2 => root + 12, _ => w.Chance < 0.5 ? root + 7 : w.BassRoot(next, 36) - 2 };
                int len = 1;
                while (k + len < 16 && r[k + len] != 'x') len++;
                w.Note(Bass, bar, k, Math.Min(len, 5) * 0.85, pitch, n == 0 ? 1f : 0.8f);
                n++;
            }
        }

        void Answer(int bar, Chord c)
        {
            // the melodica answers in the gaps: a few notes up the chord in the second half of the bar, the last one held
            var v = w.Voicing(Melodica, c, 74);
            int from = w.Rnd.Next(8, 11), n = 0;
            for (int k = from; k < 16; k += 2, n++)
                w.Note(Melodica, bar, k, k + 2 >= 16 ? 3 : 1.6, v[n % v.Length] + (n >= v.Length ? 12 : 0), 0.65f);
        }

        void Stabs(int bar, Chord c, bool answer)
        {
            // the horns: a pushed stab before the bar's end, and now and then a short answer on the off-beats
            var v = w.Voicing(Horns, c, 67);
            double[] hits = answer ? new double[] { 6, 7, 14 } : w.Chance < 0.5 ? new double[] { 14 } : new double[] { 10, 14 };
            foreach (double k in hits)
                foreach (var p in v) w.Note(Horns, bar, k, k == 14 ? 2 : 1, p, k == 14 ? 0.85f : 0.7f, looseMs: 3);
        }

        void Section(string name, Chord[] chords, float energy, MotifNote[][]? lead, bool drums, bool full, bool skank, bool bass, bool melodica, bool horns, bool loop = false)
        {
            w.Section(name, chords, energy, loop, Pan, lead, 12, 65, 89);
            for (int i = 0; i < chords.Length; i++)
            {
                var c = chords[i];
                int bar = w.Bar;
                if (drums) Drums(bar, energy, full, i % 4 == 3);
                else w.Pattern(Kit, bar, Drum.HatClosed, "x...o...x...o...", 0.4f);
                if (skank)
                {
                    Skank(bar, c);
                    // a soft held organ under the chops keeps the bed full between the beats
                    foreach (var p in w.Voicing(Bed, c, 58)) w.Note(Bed, bar, 0, 16, p, 0.6f);
                }
                if (bass) Bassline(bar, c, chords[(i + 1) % chords.Length]);
                if (melodica && i % 2 == 1) Answer(bar, c);
                if (horns) Stabs(bar, c, i % 4 == 1);
                w.Bar++;
            }
        }

        var a1 = w.Vary(motifA, 0);
        Section("intro", Chords("I IV V V"), 0.45f, new[] { w.Vary(motifA, 3), w.Vary(motifA, 1) }, drums: false, full: false, skank: true, bass: true, melodica: true, horns: false);
        Section("A", a, 0.75f, new[] { motifA, a1, w.Vary(motifA, 1), w.Vary(a1, 2) }, true, false, true, true, false, false);
        Section("B", b, 0.85f, new[] { motifB, w.Vary(motifB, 2), w.Vary(motifB, 0), w.Vary(motifB, 1) }, true, true, true, true, true, false);
        Section("solo", solo, 0.8f, new[] { motifS, w.Vary(motifS, 1), w.Vary(motifS, 0), w.Vary(motifS, 2) }, true, true, false, true, false, true);
        Section("A'", a, 0.8f, new[] { w.Vary(motifA, 2), w.Vary(a1, 3), motifA, w.Vary(a1, 0) }, true, true, true, true, true, false, loop: true);
        Section("break", Chords("I IV V V"), 0.55f, null, true, false, true, true, true, false);
        Section("B'", b, 1f, new[] { w.Vary(motifB, 3), w.Vary(motifB, 1), motifB, w.Vary(motifB, 2) }, true, true, true, true, true, true);
        Section("turn", Chords("IV I V V"), 0.7f, new[] { w.Vary(motifA, 0), w.Vary(motifA, 2) }, true, false, true, true, true, false);
        return w.Build();
    }
}
