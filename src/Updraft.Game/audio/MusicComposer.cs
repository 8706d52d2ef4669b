using static Updraft.Game.SoundSynth;

namespace Updraft.Game;

/// <summary>
/// Writes and plays the game's music: one track per world and one for the menus. Each track is a
/// 48-bar song (intro, a verse, a chorus, the verse again with more going on, a bridge in other
/// chords, the chorus again, a turn back to the top) with a lead melody, chords, bass, an arpeggio
/// and drums, rendered to stereo with a ping-pong echo. Melodies are composed from a motif per
/// section by fixed seeds, so every run hears the same song. Pure and thread-safe: it touches no
/// engine state, so it can run on any thread.
/// </summary>
public static class MusicComposer
{
    public const string MENU = "menu";

    /// <summary>Every track id: the menu track, then one per world in campaign order.</summary>
    public static readonly string[] TrackIds = { MENU, "meadow", "canyon", "snow", "coast" };

    public enum Lead { Pulse, Saw, Bell, Flute, Marimba }

    /// <summary>A track's character: tempo, key, mode, chords per section, instruments and groove.</summary>
    public sealed record Style(
        string Id, float Bpm, int Root, int[] Scale, int[] Verse, int[] Chorus, int[] Bridge,
        Lead LeadSound, Wave ArpWave, string Kick, string Hat, float Swing, uint Seed, float Density);

    static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };
    static readonly int[] Mixolydian = { 0, 2, 4, 5, 7, 9, 10 };

    public static Style StyleOf(string id) => id switch
    {
        // chords are scale degrees (0 = the key's own chord), one per bar of a four-bar phrase
        MENU => new(MENU, 100, 60, Major, new[] { 0, 5, 3, 4 }, new[] { 3, 4, 0, 5 }, new[] { 1, 4, 2, 5 },
            Lead.Flute, Wave.Triangle, "x...x...x...x...", "..x...x...x...x.", 0.08f, 101, 0.55f),
        "meadow" => new("meadow", 116, 55, Major, new[] { 0, 4, 5, 3 }, new[] { 3, 0, 4, 5 }, new[] { 5, 3, 1, 4 },
            Lead.Pulse, Wave.Square, "x...x...x...x...", "x.x.x.x.x.x.x.x.", 0.0f, 202, 0.7f),
        "canyon" => new("canyon", 104, 50, Dorian, new[] { 0, 0, 6, 3 }, new[] { 5, 6, 0, 4 }, new[] { 3, 6, 2, 4 },
            Lead.Saw, Wave.Saw, "x.....x.x.......", "x.xxx.x.x.xxx.x.", 0.12f, 303, 0.6f),
        "snow" => new("snow", 92, 57, Minor, new[] { 0, 5, 2, 6 }, new[] { 5, 2, 6, 4 }, new[] { 3, 0, 6, 4 },
            Lead.Bell, Wave.Sine, "x.......x.......", "..x...x...x...x.", 0.0f, 404, 0.45f),
        "coast" => new("coast", 122, 53, Mixolydian, new[] { 0, 6, 3, 0 }, new[] { 3, 4, 6, 0 }, new[] { 5, 1, 3, 4 },
            Lead.Marimba, Wave.Triangle, "x..x..x.x..x..x.", "x.xxx.xxx.xxx.xx", 0.1f, 505, 0.75f),
        _ => throw new ArgumentException($"no music track '{id}'", nameof(id)),
    };

    /// <summary>The track a world plays; unknown worlds get the first world's track.</summary>
    public static string TrackForWorld(string? world) =>
        world is not null && Array.IndexOf(TrackIds, world) > 0 ? world : TrackIds[1];

    /// <summary>One section of the song: its name, bars, chords and who plays.</summary>
    public sealed record Section(string Name, int Bars, int[] Chords, bool Lead, bool Drums, bool FullDrums, bool Arp, bool Bass, int Motif, int Octave);

    public static Section[] Form(Style s) => new Section[]
    {
        new("intro", 4, s.Verse, false, false, false, true, false, 0, 0),
        new("verse", 8, s.Verse, true, true, false, false, true, 0, 0),
        new("chorus", 8, s.Chorus, true, true, true, true, true, 1, 0),
        new("verse 2", 8, s.Verse, true, true, true, true, true, 2, 12),
        new("bridge", 8, s.Bridge, true, false, false, true, true, 3, 0),
        new("chorus 2", 8, s.Chorus, true, true, true, true, true, 1, 12),
        new("turn", 4, s.Verse, false, true, false, true, true, 0, 0),
    };

    public const int BARS = 48;

    /// <summary>Seconds of the whole song (it loops after this).</summary>
    public static float LengthSeconds(string id) => BARS * 4 * 60f / StyleOf(id).Bpm;

    /// <summary>Sample frames of the rendered track.</summary>
    public static int Frames(string id) => Samples(LengthSeconds(id));

    /// <summary>Start time in seconds of each section, in order.</summary>
    public static IEnumerable<(string name, float at)> SectionStarts(string id)
    {
        var s = StyleOf(id);
        float bar = 240f / s.Bpm, t = 0;
        foreach (var sec in Form(s)) { yield return (sec.Name, t); t += sec.Bars * bar; }
    }

    /// <summary>A note of the score: start and length in seconds, MIDI pitch, velocity 0 … 1.</summary>
    public readonly record struct Note(float At, float Length, int Pitch, float Velocity);

    /// <summary>The lead melody of a track (also used by tests to check that sections differ).</summary>
    public static List<Note> Melody(string id) => Compose(StyleOf(id)).lead;

    /// <summary>Renders a track as interleaved stereo at <see cref="SoundSynth.SampleRate"/>, levelled to the music target.</summary>
    public static float[] Render(string id) =>
        SoundPlan.Level(Mix(id, Parts.All), 2, SoundPlan.RoleLufs(SoundRole.Music), integrated: true);

    /// <summary>The parts of the arrangement, to render some of them alone.</summary>
    [Flags]
    public enum Parts { Lead = 1, Pad = 2, Bass = 4, Arp = 8, Drums = 16, All = 31 }

    /// <summary>The mix of some parts before it is levelled (the parts keep their balance against each other).</summary>
    public static float[] Mix(string id, Parts parts)
    {
        var style = StyleOf(id);
        var score = Compose(style);
        int n = Samples(LengthSeconds(id));
        // three groups of parts render side by side on the thread pool, each into a buffer of its own
        // (a buffer is 35 MB: the groups share them to keep the render's memory down)
        var mix = new Stereo(n);    // the chords, then everything
        var melodic = new Stereo(n); // arpeggio and lead
        var echo = new Stereo(n);    // what the arpeggio and the lead send to the echo
        var rhythm = new Stereo(n);  // bass and drums
        Parallel.Invoke(
            () => { if (parts.HasFlag(Parts.Pad)) foreach (var note in score.pad) Pad(mix, note); },
            () =>
            {
                if (parts.HasFlag(Parts.Arp))
                {
                    bool left = true;
                    foreach (var note in score.arp)
                    {
                        Pluck(melodic, echo, note, style.ArpWave, left ? 0.3f : 0.7f);
                        left = !left;
                    }
                }
                if (parts.HasFlag(Parts.Lead)) foreach (var note in score.lead) LeadNote(melodic, echo, note, style.LeadSound);
            },
            () =>
            {
                if (parts.HasFlag(Parts.Bass)) foreach (var note in score.bass) Bass(rhythm, note);
                if (parts.HasFlag(Parts.Drums)) foreach (var hit in score.drums) Drum(rhythm, hit);
            });

        var room = new Stereo(n);
        room.Add(mix, 0.25f); // the chords sit in the room
        room.Add(rhythm, 0.1f);
        mix.Add(melodic, 1f);
        mix.Add(rhythm, 1f);
        melodic = rhythm = null!;

        PingPong(echo, Samples(60f / style.Bpm * 0.75f), 0.38f);
        mix.Add(echo, 0.5f);
        room.Add(echo, 0.5f);
        Reverb(room);
        mix.Add(room, 0.35f);
        Master(mix);
        return mix.Interleave();
    }

    // ---- the score ----

    sealed class Score
    {
        public readonly List<Note> lead = new(), pad = new(), bass = new(), arp = new();
        public readonly List<(float at, string kind, float vel)> drums = new();
    }

    static Score Compose(Style s)
    {
        var score = new Score();
        var rnd = new Random((int)s.Seed);
        float beat = 60f / s.Bpm, bar = 4 * beat, step = beat / 4;
        // one motif per melodic section kind (verse, chorus, varied verse, bridge)
        var motifs = new[] { Motif(rnd, s.Density), Motif(rnd, s.Density + 0.1f), null, Motif(rnd, s.Density * 0.6f) };
        motifs[2] = Vary(motifs[0]!, rnd);
        float t0 = 0;
        int barIndex = 0;
        foreach (var sec in Form(s))
        {
            for (int b = 0; b < sec.Bars; b++, barIndex++)
            {
                float t = t0 + b * bar;
                int degree = sec.Chords[b % sec.Chords.Length];
                var chord = Chord(s, degree);
                bool lastBar = b == sec.Bars - 1;
                // chords held across the bar
                foreach (var p in chord) score.pad.Add(new Note(t, bar, p, sec.Lead ? 0.5f : 0.65f));
                if (sec.Bass)
                {
                    int root = chord[0] - 12;
                    while (root > s.Root - 5) root -= 12;
                    int[] bassSteps = sec.FullDrums ? new[] { 0, 6, 8, 12, 14 } : new[] { 0, 8, 12 };
                    for (int k = 0; k < bassSteps.Length; k++)
                    {
                        int len = (k + 1 < bassSteps.Length ? bassSteps[k + 1] : 16) - bassSteps[k];
                        int pitch = k == 3 && sec.FullDrums ? root + 7 : root;
                        score.bass.Add(new Note(t + bassSteps[k] * step, len * step * 0.9f, pitch, k == 0 ? 1f : 0.8f));
                    }
                }
                if (sec.Arp)
                {
                    int[] order = { 0, 1, 2, 1, 2, 3, 2, 1 };
                    var tones = new[] { chord[0] + 12, chord[1] + 12, chord[2] + 12, chord[0] + 24 };
                    int every = sec.FullDrums ? 1 : 2;
                    for (int k = 0; k < 16; k += every)
                    {
                        float swing = (k % 2 == 1) ? s.Swing * step : 0;
                        score.arp.Add(new Note(t + k * step + swing, step * 1.5f, tones[order[(k / every) % order.Length]], k % 4 == 0 ? 0.8f : 0.55f));
                    }
                }
                if (sec.Drums) DrumBar(score, s, t, step, sec.FullDrums, lastBar, top: b == 0);
                else if (sec.Name == "bridge" && b >= 4) DrumBar(score, s, t, step, false, lastBar, softOnly: true);
                else if (sec.Name == "intro" && b >= 2) DrumBar(score, s, t, step, false, lastBar, softOnly: true);
            }
            if (sec.Lead)
            {
                var motif = motifs[sec.Motif]!;
                // four two-bar phrases: motif, motif over the next chords, motif, then an ending on the chord's root
                for (int phrase = 0; phrase < sec.Bars / 2; phrase++)
                {
                    float pt = t0 + phrase * 2 * bar;
                    bool ending = phrase == sec.Bars / 2 - 1;
                    int lift = phrase == 2 ? 2 : 0; // the third phrase climbs
                    foreach (var (st, len, contour) in motif)
                    {
                        if (ending && st >= 16)
                        {
                            // a held final note on the last chord's root
                            var endChord = Chord(s, sec.Chords[(phrase * 2 + 1) % sec.Chords.Length]);
                            score.lead.Add(new Note(pt + 16 * step, 14 * step, InRange(s, Fit(s, endChord, 12 + sec.Octave, 0)), 0.9f));
                            break;
                        }
                        int barOf = phrase * 2 + st / 16;
                        var ch = Chord(s, sec.Chords[barOf % sec.Chords.Length]);
                        bool strong = st % 8 == 0;
                        // strong beats land on the bar's chord, the notes between walk the scale
                        int pitch = strong ? Fit(s, ch, 12 + sec.Octave, contour + lift) : ScaleNote(s, 12 + sec.Octave, contour + lift);
                        score.lead.Add(new Note(pt + st * step, len * step * 0.92f, InRange(s, pitch), strong ? 0.95f : 0.75f));
                    }
                }
            }
            t0 += sec.Bars * bar;
        }
        return score;
    }

    /// <summary>A two-bar motif: (16th step, length in steps, scale-step contour).</summary>
    static (int step, int len, int contour)[] Motif(Random rnd, float density)
    {
        var list = new List<(int, int, int)>();
        int at = 0, contour = rnd.Next(0, 3);
        int[] shortLens = { 2, 2, 4, 1, 3 }, longLens = { 4, 6, 8, 4 };
        while (at < 32)
        {
            bool rest = at > 0 && rnd.NextDouble() < 0.12;
            int len = rnd.NextDouble() < density ? shortLens[rnd.Next(shortLens.Length)] : longLens[rnd.Next(longLens.Length)];
            if (at % 2 == 1) len = 1;
            len = Math.Min(len, 32 - at);
            if (!rest) list.Add((at, len, contour));
            at += len;
            contour = Math.Clamp(contour + rnd.Next(-2, 3), -3, 7);
        }
        return list.ToArray();
    }

    /// <summary>The motif with its second bar rewritten (same rhythm, new turns).</summary>
    static (int, int, int)[] Vary((int step, int len, int contour)[] motif, Random rnd) =>
        motif.Select(m => m.step >= 16 ? (m.step, m.len, Math.Clamp(m.contour + rnd.Next(-2, 3), -3, 7)) : m).ToArray();

    /// <summary>The triad on a scale degree (MIDI pitches around the key's root) and the degree as the last value.</summary>
    static int[] Chord(Style s, int degree)
    {
        int P(int d) => s.Root + s.Scale[d % 7] + 12 * (d / 7);
        return new[] { P(degree), P(degree + 2), P(degree + 4), degree };
    }

    /// <summary>Keeps the lead in a singable two octaves above the key's root.</summary>
    static int InRange(Style s, int pitch)
    {
        while (pitch > s.Root + 31) pitch -= 12;
        while (pitch < s.Root + 7) pitch += 12;
        return pitch;
    }

    static int ScaleNote(Style s, int octave, int degree)
    {
        int d = ((degree % 7) + 7) % 7, o = (int)Math.Floor(degree / 7.0);
        return s.Root + octave + s.Scale[d] + 12 * o;
    }

    /// <summary>The chord tone nearest to the contour's scale note.</summary>
    static int Fit(Style s, int[] chord, int octave, int contour)
    {
        int want = ScaleNote(s, octave, contour);
        int best = want, dist = int.MaxValue;
        for (int o = -24; o <= 36; o += 12)
            for (int k = 0; k < 3; k++)
            {
                int p = chord[k] + o, d = Math.Abs(p - want);
                if (d < dist) { dist = d; best = p; }
            }
        return best;
    }

    static void DrumBar(Score score, Style s, float t, float step, bool full, bool fill, bool softOnly = false, bool top = false)
    {
        for (int k = 0; k < 16; k++)
        {
            float at = t + k * step + (k % 2 == 1 ? s.Swing * step : 0);
            if (!softOnly && s.Kick[k] == 'x') score.drums.Add((at, "kick", k == 0 ? 1f : 0.85f));
            if (!softOnly && (k == 4 || k == 12)) score.drums.Add((at, "snare", 0.9f));
            if (s.Hat[k] == 'x' || (full && k % 2 == 0)) score.drums.Add((at, "hat", (k % 4 == 0 ? 0.8f : 0.55f) * (softOnly ? 0.7f : 1f)));
            if (full && k == 14) score.drums.Add((at, "open", 0.6f));
            if (fill && !softOnly && k >= 12 && k != 12) score.drums.Add((at, "snare", 0.45f + 0.1f * (k - 12)));
        }
        if (full && top) score.drums.Add((t, "crash", 1f)); // a cymbal opens a full section
    }

    // ---- the instruments ----

    sealed class Stereo(int n)
    {
        public readonly float[] L = new float[n], R = new float[n];
        public int N => L.Length;

        public void Put(int i, float v, float pan)
        {
            i %= N; // tails wrap into the head, so the loop is seamless
            L[i] += v * (1 - pan);
            R[i] += v * pan;
        }

        public void Add(Stereo o, float g)
        {
            for (int i = 0; i < N; i++) { L[i] += o.L[i] * g; R[i] += o.R[i] * g; }
        }

        public float[] Interleave()
        {
            var x = new float[N * 2];
            for (int i = 0; i < N; i++) { x[2 * i] = L[i]; x[2 * i + 1] = R[i]; }
            return x;
        }
    }

    static float Hz(int pitch) => 440f * MathF.Pow(2f, (pitch - 69) / 12f);

    static void Pad(Stereo m, Note note)
    {
        int start = Samples(note.At), len = Samples(note.Length + 0.3f);
        float f = Hz(note.Pitch);
        double pa = 0, pb = 0, pc = 0;
        var lpL = Filter.LowPass(1500, 0.6); var lpR = Filter.LowPass(1500, 0.6);
        float g = 0.06f * note.Velocity;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t / 0.25f) * (t > note.Length ? MathF.Max(0f, 1f - (t - note.Length) / 0.3f) : 1f);
            double da = f * 1.004 / SampleRate, db = f * 0.996 / SampleRate, dc = f * 0.5 / SampleRate;
            pa += da; pb += db; pc += dc;
            float a = Osc(Wave.Saw, pa, da), b = Osc(Wave.Saw, pb, db), c = Osc(Wave.Triangle, pc, dc);
            float l = lpL.Next(a + 0.5f * c), r = lpR.Next(b + 0.5f * c);
            int k = (start + i) % m.N;
            m.L[k] += l * env * g;
            m.R[k] += r * env * g;
        }
    }

    static void Bass(Stereo m, Note note)
    {
        int start = Samples(note.At), len = Samples(note.Length + 0.05f);
        float f = Hz(note.Pitch);
        double p = 0, ps = 0;
        var lp = Filter.LowPass(900, 1.0);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t / 0.005f) * (0.55f + 0.45f * MathF.Exp(-t / 0.12f)) * (t > note.Length ? MathF.Max(0f, 1f - (t - note.Length) / 0.05f) : 1f);
            double d = f / (double)SampleRate;
            p += d; ps += d;
            float v = lp.Next(Osc(Wave.Saw, p, d) * 0.6f) + 0.7f * MathF.Sin((float)(2 * Math.PI * ps));
            m.Put(start + i, v * env * 0.3f * note.Velocity, 0.5f);
        }
    }

    static void Pluck(Stereo m, Stereo echo, Note note, Wave wave, float pan)
    {
        int start = Samples(note.At), len = Samples(note.Length + 0.15f);
        float f = Hz(note.Pitch);
        double p = 0;
        var lp = Filter.LowPass(4500, 0.7);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / 0.09f);
            double d = f / (double)SampleRate;
            p += d;
            float v = lp.Next(Osc(wave, p, d)) * env * 0.16f * note.Velocity;
            m.Put(start + i, v, pan);
            echo.Put(start + i, v * 0.6f, pan);
        }
    }

    static void LeadNote(Stereo m, Stereo echo, Note note, Lead sound)
    {
        int start = Samples(note.At), len = Samples(note.Length + 0.12f);
        float f = Hz(note.Pitch);
        double p = 0, p2 = 0;
        var lp = Filter.LowPass(sound == Lead.Saw ? 3200 : 5000, 0.9);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)SampleRate;
            float rel = t > note.Length ? MathF.Max(0f, 1f - (t - note.Length) / 0.12f) : 1f;
            float vib = 1f + (t > 0.18f ? 0.004f * MathF.Sin(2 * MathF.PI * 5.5f * t) : 0f);
            double d = f * vib / (double)SampleRate;
            p += d; p2 += d * 2.76;
            float env, v;
            switch (sound)
            {
                case Lead.Pulse:
                    env = MathF.Min(1f, t / 0.008f) * (0.7f + 0.3f * MathF.Exp(-t / 0.15f)) * rel;
                    v = lp.Next(Osc(Wave.Square, p, d) * 0.6f + Osc(Wave.Saw, p * 2, d * 2) * 0.15f);
                    break;
                case Lead.Saw:
                    env = MathF.Min(1f, t / 0.02f) * (0.75f + 0.25f * MathF.Exp(-t / 0.2f)) * rel;
                    v = lp.Next(Osc(Wave.Saw, p, d) * 0.5f + Osc(Wave.Saw, p * 1.006, d) * 0.3f);
                    break;
                case Lead.Bell:
                    env = MathF.Min(1f, t / 0.003f) * MathF.Exp(-t / 0.6f) * rel;
                    v = MathF.Sin((float)(2 * Math.PI * p)) * 0.8f + MathF.Sin((float)(2 * Math.PI * p2)) * 0.35f * MathF.Exp(-t / 0.15f);
                    break;
                case Lead.Marimba:
                    env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / 0.25f) * rel;
                    v = MathF.Sin((float)(2 * Math.PI * p)) * 0.9f + MathF.Sin((float)(2 * Math.PI * p * 4)) * 0.25f * MathF.Exp(-t / 0.04f);
                    break;
                default: // flute: a soft triangle with a breath of noise at the start
                    env = MathF.Min(1f, t / 0.04f) * rel;
                    v = Osc(Wave.Triangle, p, d) * 0.8f + MathF.Sin((float)(2 * Math.PI * p * 2)) * 0.15f;
                    break;
            }
            // each voice set so the lead stands some 3 LU over the chords and the drums
            float level = sound switch { Lead.Saw => 0.42f, Lead.Marimba => 0.27f, _ => 0.245f };
            v *= env * level * note.Velocity;
            m.Put(start + i, v, 0.5f);
            echo.Put(start + i, v * 0.55f, 0.5f);
        }
    }

    static void Drum(Stereo m, (float at, string kind, float vel) hit)
    {
        hit.vel *= 0.72f; // the kit sits under the lead
        int start = Samples(hit.at);
        uint seed = (uint)(start * 2654435761u) | 1u;
        var noise = new Noise(seed);
        switch (hit.kind)
        {
            case "kick":
            {
                int len = Samples(0.3f);
                double p = 0;
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)SampleRate;
                    float f = 45 + 110 * MathF.Exp(-t / 0.03f);
                    p += f / SampleRate;
                    float v = MathF.Sin((float)(2 * Math.PI * p)) * MathF.Exp(-t / 0.12f) + (i < 60 ? noise.Next() * 0.3f * (1 - i / 60f) : 0);
                    m.Put(start + i, v * 0.45f * hit.vel, 0.5f);
                }
                break;
            }
            case "snare":
            {
                int len = Samples(0.2f);
                var bp = Filter.BandPass(2000, 0.7);
                var hp = Filter.HighPass(5000);
                double p = 0;
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)SampleRate;
                    p += 190.0 / SampleRate;
                    float x = noise.Next();
                    float v = (bp.Next(x) * 0.9f + hp.Next(x) * 0.35f) * MathF.Exp(-t / 0.06f) + MathF.Sin((float)(2 * Math.PI * p)) * 0.4f * MathF.Exp(-t / 0.04f);
                    m.Put(start + i, v * 0.35f * hit.vel, 0.45f);
                }
                break;
            }
            case "hat":
            case "open":
            {
                float decay = hit.kind == "hat" ? 0.018f : 0.12f;
                int len = Samples(decay * 6);
                var hp = Filter.HighPass(7500, 0.8);
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)SampleRate;
                    m.Put(start + i, hp.Next(noise.Next()) * MathF.Exp(-t / decay) * 0.22f * hit.vel, 0.62f);
                }
                break;
            }
            case "crash":
            {
                int len = Samples(1.4f);
                var hp = Filter.HighPass(5500, 0.6);
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)SampleRate;
                    m.Put(start + i, hp.Next(noise.Next()) * MathF.Exp(-t / 0.45f) * 0.05f, 0.35f);
                }
                break;
            }
        }
    }

    /// <summary>The master's tone: a little air above 5 kHz (+3 dB) and nothing under 30 Hz.</summary>
    static void Master(Stereo x)
    {
        foreach (var side in new[] { x.L, x.R })
        {
            var air = Filter.HighPass(5000, 0.7);
            var rumble = Filter.HighPass(30, 0.7);
            for (int pass = 0; pass < 2; pass++) // settle the filters on the loop's end first
                for (int i = 0; i < side.Length; i++)
                {
                    float v = side[i];
                    float y = rumble.Next(v + 0.41f * air.Next(v));
                    if (pass == 1) side[i] = y;
                }
        }
    }

    /// <summary>
    /// A small hall (four damped combs per side, then two all-passes, the sides tuned apart so the
    /// tail is wide), run twice round the loop so the tail that crosses the seam lands at the start.
    /// </summary>
    static void Reverb(Stereo x)
    {
        int n = x.N;
        int[] combs = { 1116, 1188, 1277, 1356 }, passes = { 556, 441 };
        Parallel.ForEach(new[] { x.L, x.R }, side =>
        {
            int spread = side == x.L ? 0 : 23;
            var cb = combs.Select(c => new float[c + spread]).ToArray();
            var ci = new int[combs.Length];
            var damp = new float[combs.Length];
            var ab = passes.Select(a => new float[a + spread]).ToArray();
            var ai = new int[passes.Length];
            var result = new float[n];
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < n; i++)
                {
                    float input = side[i] * 0.25f, y = 0;
                    for (int c = 0; c < cb.Length; c++)
                    {
                        float o = cb[c][ci[c]];
                        damp[c] = o * 0.6f + damp[c] * 0.4f;
                        cb[c][ci[c]] = input + damp[c] * 0.8f;
                        if (++ci[c] == cb[c].Length) ci[c] = 0;
                        y += o;
                    }
                    for (int a = 0; a < ab.Length; a++)
                    {
                        float b = ab[a][ai[a]];
                        ab[a][ai[a]] = y + b * 0.5f;
                        if (++ai[a] == ab[a].Length) ai[a] = 0;
                        y = b - y;
                    }
                    if (pass == 1) result[i] = y;
                }
            Array.Copy(result, side, n);
        });
    }

    /// <summary>A ping-pong echo with darkening repeats, run twice round the loop so its seam carries the tail.</summary>
    static void PingPong(Stereo x, int delay, float feedback)
    {
        int n = x.N;
        var bufL = new float[delay];
        var bufR = new float[delay];
        var outL = new float[n];
        var outR = new float[n];
        float lpL = 0, lpR = 0;
        int at = 0;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                float dl = bufL[at], dr = bufR[at];
                lpL += 0.35f * (dl - lpL);
                lpR += 0.35f * (dr - lpR);
                // each side feeds the other: the echo bounces left and right
                bufL[at] = x.R[i] + lpR * feedback;
                bufR[at] = x.L[i] + lpL * feedback;
                at = (at + 1) % delay;
                if (pass == 1) { outL[i] = dl; outR[i] = dr; }
            }
        Array.Copy(outL, x.L, n);
        Array.Copy(outR, x.R, n);
    }
}
