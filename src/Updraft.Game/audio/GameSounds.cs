using static Updraft.Game.SoundSynth;

namespace Updraft.Game;

/// <summary>
/// The game's sound clips, synthesised at start-up. Each named effect of the audio registry gets one
/// or more clips; loops (wind, glider flutter, spin) are made seamless.
/// </summary>
public static class GameSounds
{
    /// <summary>The 41 effects of the audio registry, in field order.</summary>
    public static readonly string[] EffectNames =
    {
        "flyLoop", "gliderStart", "gliderStop", "gliderIdle", "bounce", "collectible", "bounceEnemy",
        "collectibleEnemy", "spin", "crash", "landingStart", "finishLandJingle", "finishTouchStarJingle",
        "startJump", "startZoomIn", "timer1", "timer2", "timer3", "timerGO", "playerConnect", "tapToStart",
        "uiClick", "winCheckboxAppear", "loseCheckboxAppear", "starCounter", "hitTarget", "targetPartExplosion",
        "shopClose", "shopLocked", "shopOpen", "shopSelect", "shopUnlock", "shopUnlockBleep", "shopUnlockStart",
        "slotsBleep", "slotsClose", "slotsOpen", "slotsUnlockChar", "slotsUnlockStars", "slotsUnlockStart",
        "slotsBarFill",
    };

    /// <summary>The clips of one effect (mono, <see cref="SoundSynth.SampleRate"/>), each at its role's loudness.</summary>
    public static float[][] Build(string effect)
    {
        var clips = Raw(effect);
        for (int i = 0; i < clips.Length; i++) clips[i] = SoundPlan.Apply(effect, clips[i]);
        return clips;
    }

    /// <summary>Loop lengths in seconds: each a whole number of the loop's own pulse.</summary>
    public const float FLY_LOOP_SECONDS = 4f, FLY_GUST_SECONDS = 4f;
    public const float GLIDER_LOOP_SECONDS = 2.5f, GLIDER_FLUTTER_HZ = 12f;
    public const float SPIN_LOOP_SECONDS = 4f / 3f, SPIN_PULSE_HZ = 3f;

    static float[][] Raw(string effect) => effect switch
    {
        "flyLoop" => new[] { Wind() },
        "gliderStart" => One(Mix((0, Whoosh(0.32f, 400, 1900, 1.6f, 11)), (0, Hit(Band(0.05f, 1300, 2.5f, 12), 0.001f, 0.012f)))),
        "gliderStop" => One(Mix((0, Whoosh(0.26f, 1500, 320, 1.4f, 13)), (0.18f, Gain(Thud(110, 60, 0.12f, 0.035f), 0.7f)))),
        "gliderIdle" => new[] { Flutter() },
        "bounce" => One(Mix((0, Hit(Tone(170, 560, 0.38f, Wave.Sine, 0.002f, 0.1f, 14, 0.06f), 0.002f, 0.22f)),
            (0, Gain(Hit(Tone(340, 1120, 0.2f, Wave.Triangle, 0.002f, 0.06f, 14, 0.06f), 0.002f, 0.07f), 0.25f)),
            (0, Gain(Thud(140, 70, 0.08f, 0.02f), 0.6f)))),
        "collectible" => One(Bell(new[] { 88, 95 }, 0.07f, 0.3f)),
        "bounceEnemy" => One(Hit(Tone(120, 300, 0.26f, Wave.Sine, 0.002f, 0.08f, 10, 0.05f), 0.002f, 0.12f)),
        "collectibleEnemy" => One(Bell(new[] { 76, 81 }, 0.09f, 0.22f)),
        "spin" => new[] { Spin() },
        "crash" => One(Crash()),
        "landingStart" => One(Mix((0, Thud(170, 60, 0.3f, 0.07f)), (0.015f, Gain(Hit(Band(0.25f, 900, 0.9f, 14), 0.01f, 0.06f), 0.5f)))),
        "finishLandJingle" => One(Mix((0, Arpeggio(new[] { 72, 76, 79, 84 }, 0.11f, 0.35f, Wave.Triangle, 0.55f)),
            (0, Gain(Arpeggio(new[] { 84, 88, 91, 96 }, 0.11f, 0.2f, Wave.Sine, 0.2f), 1f)),
            (0.44f, Chord(new[] { 60, 72, 76, 79, 84 }, 1.1f, 0.26f)))),
        "finishTouchStarJingle" => One(Bell(new[] { 91, 95, 98, 103 }, 0.055f, 0.28f)),
        "startJump" => One(Mix((0, Tone(300, 900, 0.18f, Wave.Triangle, 0.004f, 0.08f)), (0, Gain(Whoosh(0.2f, 900, 2600, 1.2f, 15), 0.5f)))),
        "startZoomIn" => One(Whoosh(0.55f, 350, 2400, 1.1f, 16)),
        "timer1" => One(Beep(880, 0.14f)),
        "timer2" => One(Beep(880, 0.14f, 17)),
        "timer3" => One(Beep(880, 0.14f, 18)),
        "timerGO" => One(Mix((0, Beep(1760, 0.4f)), (0, Gain(Beep(880, 0.4f), 0.6f)))),
        "playerConnect" => One(Arpeggio(new[] { 79, 86 }, 0.08f, 0.16f, Wave.Square, 0.25f)),
        "tapToStart" => One(Mix((0, Click(0.5f)), (0.01f, Tone(520, 1040, 0.16f, Wave.Triangle, 0.004f, 0.08f)))),
        "uiClick" => One(Click(1f)),
        "winCheckboxAppear" => One(Tone(500, 900, 0.14f, Wave.Sine, 0.003f, 0.07f)),
        "loseCheckboxAppear" => One(Tone(400, 220, 0.18f, Wave.Sine, 0.003f, 0.08f)),
        "starCounter" => One(Hit(Tone(1568, 1568, 0.09f, Wave.Triangle, 0.002f, 0.03f), 0.002f, 0.03f)),
        "hitTarget" => new[]
        {
            Smash(180, 0.55f, 21), // big parts
            Smash(270, 0.42f, 22),
            Smash(400, 0.32f, 23), // small parts
        },
        "targetPartExplosion" => One(Mix((0, Gain(Thud(140, 60, 0.35f, 0.06f), 0.5f)), (0, Hit(Band(0.3f, 700, 0.9f, 25), 0.001f, 0.05f)), (0, Hit(Crackle(0.4f, 2200, 24), 0.001f, 0.07f)))),
        "shopClose" => One(Mix((0, Pluck(79, 0.22f)), (0.07f, Pluck(72, 0.3f)), (0.07f, Gain(Thud(160, 90, 0.1f, 0.03f), 0.5f)))),
        "shopLocked" => One(Gain(Tone(140, 120, 0.22f, Wave.Square, 0.003f, 0.06f), 0.35f)),
        "shopOpen" => One(Mix((0, Gain(Whoosh(0.25f, 500, 1800, 1.5f, 26), 0.4f)), (0.06f, Pluck(72, 0.22f)), (0.13f, Pluck(79, 0.3f)))),
        "shopSelect" => One(Mix((0, Click(0.4f)), (0.005f, Pluck(86, 0.16f)))),
        "shopUnlock" => One(Fanfare(new[] { 67, 72, 76, 79 }, new[] { 72, 76, 79, 84 }, Wave.Triangle)),
        "shopUnlockBleep" => One(Beep(1000, 0.07f)),
        "shopUnlockStart" => One(Filter.LowPass(2500).Run(Tone(200, 800, 0.5f, Wave.Saw, 0.05f, 0.15f, 8, 0.02f))),
        "slotsBleep" => One(Beep(1200, 0.06f)),
        "slotsClose" => One(Mix((0, Ratchet(0.22f, 0.03f, 0.045f, 27)), (0.2f, Arpeggio(new[] { 67, 60 }, 0.08f, 0.22f, Wave.Square, 0.3f)))),
        "slotsOpen" => One(Mix((0, Ratchet(0.2f, 0.045f, 0.022f, 28)), (0.15f, Arpeggio(new[] { 79, 84, 88 }, 0.06f, 0.2f, Wave.Square, 0.3f)))),
        "slotsUnlockChar" => One(Mix((0, Fanfare(new[] { 69, 74, 78, 81 }, new[] { 74, 78, 81, 86 }, Wave.Square)),
            (0.36f, Gain(Hit(Band(1.0f, 6000, 0.8f, 29), 0.002f, 0.25f), 0.12f)))),
        "slotsUnlockStars" => One(Mix((0, Arpeggio(new[] { 84, 88, 91, 96, 100 }, 0.06f, 0.22f, Wave.Sine, 0.5f)),
            (0.02f, Gain(Coins(0.4f, 30), 0.3f)))),
        "slotsUnlockStart" => One(Tone(150, 600, 0.6f, Wave.Triangle, 0.05f, 0.15f, 16, 0.04f)),
        "slotsBarFill" => One(Hit(Tone(900, 960, 0.07f, Wave.Triangle, 0.002f, 0.02f), 0.002f, 0.025f)),
        _ => throw new ArgumentException($"no sound named '{effect}'"),
    };

    static float[][] One(float[] buf) => new[] { buf };

    /// <summary>A band-limited square beep; a seed detunes it by a hair so repeats are not copies.</summary>
    static float[] Beep(float hz, float seconds, uint seed = 0) =>
        Filter.LowPass(6000).Run(Tone(hz * (1 + seed * 0.0005f), hz * (1 + seed * 0.0005f), seconds, Wave.Square, 0.002f, 0.02f));

    /// <summary>A short wooden tap: a falling sine with a tick of noise on top.</summary>
    static float[] Click(float gain) =>
        Gain(Mix((0, Hit(Band(0.02f, 3500, 1.5f, 31), 0.0005f, 0.004f)), (0, Hit(Tone(1500, 1100, 0.12f, Wave.Sine, 0.0005f, 0.03f), 0.0005f, 0.035f))), gain);

    /// <summary>White noise through a band-pass.</summary>
    static float[] Band(float seconds, float hz, float q, uint seed) => Filter.BandPass(hz, q).Run(White(seconds, seed));

    /// <summary>Noise whose band glides from f0 to f1 and swells then fades: air moving past.</summary>
    static float[] Whoosh(float seconds, float f0, float f1, float q, uint seed)
    {
        var buf = White(seconds, seed);
        var f = new Filter();
        for (int i = 0; i < buf.Length; i++)
        {
            float u = i / (float)buf.Length;
            if (i % 32 == 0) f.SetBandPass(f0 * MathF.Pow(f1 / f0, u), q);
            buf[i] = f.Next(buf[i]) * MathF.Sin(MathF.PI * MathF.Pow(u, 0.6f));
        }
        return buf;
    }

    /// <summary>A low body blow: a sine falling from f0 to f1 that dies quickly.</summary>
    static float[] Thud(float f0, float f1, float seconds, float halfLife) =>
        Hit(Tone(f0, f1, seconds, Wave.Sine, 0.001f, 0.02f), 0.001f, halfLife);

    /// <summary>Broken bits: a dense shower of small clicks through a band, thinning out.</summary>
    static float[] Crackle(float seconds, float hz, uint seed)
    {
        var n = new Noise(seed);
        var buf = new float[Samples(seconds)];
        float level = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float u = i / (float)buf.Length;
            if (n.Next() > 0.985f + 0.014f * u) level = 1f;
            level *= 0.992f;
            buf[i] = n.Next() * level;
        }
        return Filter.BandPass(hz, 0.7).Run(buf);
    }

    /// <summary>A struck bell: the note, a bright partial and a soft attack, ringing out.</summary>
    static float[] Bell(int[] notes, float step, float gain)
    {
        var parts = new (float, float[])[notes.Length * 2];
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Midi(notes[i]);
            parts[2 * i] = (i * step, Hit(Tone(f, f, 0.35f, Wave.Sine, 0.002f, 0.05f), 0.002f, 0.09f));
            parts[2 * i + 1] = (i * step, Gain(Hit(Tone(f * 2.76f, f * 2.76f, 0.15f, Wave.Sine, 0.001f, 0.03f), 0.001f, 0.03f), 0.3f));
        }
        return Gain(Mix(parts), gain);
    }

    /// <summary>A soft plucked note (triangle with a quick decay and a sine an octave up).</summary>
    static float[] Pluck(int note, float seconds)
    {
        float f = Midi(note);
        return Mix((0, Hit(Tone(f, f, seconds, Wave.Triangle, 0.002f, 0.04f), 0.002f, seconds * 0.3f)),
            (0, Gain(Hit(Tone(2 * f, 2 * f, seconds, Wave.Sine, 0.002f, 0.04f), 0.002f, seconds * 0.15f), 0.3f)));
    }

    /// <summary>A mechanical ratchet: clicks whose spacing changes from gap0 to gap1.</summary>
    static float[] Ratchet(float seconds, float gap0, float gap1, uint seed)
    {
        var parts = new List<(float, float[])>();
        for (float t = 0; t < seconds;)
        {
            parts.Add((t, Hit(Band(0.02f, 2400, 3f, seed++), 0.0005f, 0.004f)));
            t += gap0 + (gap1 - gap0) * (t / seconds);
        }
        return Mix(parts.ToArray());
    }

    /// <summary>Coins spilling: high metallic pings at uneven times.</summary>
    static float[] Coins(float seconds, uint seed)
    {
        var n = new Noise(seed);
        var parts = new List<(float, float[])>();
        for (float t = 0; t < seconds; t += 0.03f + 0.03f * MathF.Abs(n.Next()))
        {
            float f = 3000 + 1500 * MathF.Abs(n.Next());
            parts.Add((t, Hit(Tone(f, f, 0.08f, Wave.Sine, 0.001f, 0.02f), 0.001f, 0.02f)));
        }
        return Mix(parts.ToArray());
    }

    static float[] Smash(float hz, float seconds, uint seed) =>
        Mix((0, Hit(Band(seconds, 1400, 0.8f, seed), 0.001f, seconds * 0.12f)),
            (0, Gain(Hit(Crackle(seconds, 3000, seed + 100), 0.001f, seconds * 0.25f), 0.6f)),
            (0, Gain(Hit(Tone(hz, hz * 0.6f, seconds, Wave.Triangle, 0.001f, 0.1f), 0.001f, seconds * 0.2f), 0.5f)));

    static float[] Chord(int[] notes, float seconds, float gain)
    {
        var parts = new (float, float[])[notes.Length];
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Midi(notes[i]);
            parts[i] = (0, Decay(Tone(f, f, seconds, Wave.Triangle, 0.01f, 0.3f), seconds * 0.5f));
        }
        return Gain(Mix(parts), gain);
    }

    static float[] Fanfare(int[] run, int[] chord, Wave wave) =>
        Mix((0, Arpeggio(run, 0.09f, 0.3f, wave, wave == Wave.Square ? 0.2f : 0.5f)),
            (0.36f, Chord(chord, 1.0f, 0.3f)));

    /// <summary>
    /// A crash: a heavy blow (a low drop and a crunch of noise) and then a tail of falling debris that
    /// thins out and darkens over a second.
    /// </summary>
    static float[] Crash()
    {
        var tail = White(1.3f, 13);
        var f = new Filter();
        for (int i = 0; i < tail.Length; i++)
        {
            float u = i / (float)tail.Length;
            if (i % 32 == 0) f.SetLowPass(2600 * MathF.Pow(400f / 2600f, u), 0.8);
            tail[i] = f.Next(tail[i]);
        }
        return Mix(
            (0, Gain(Thud(95, 40, 0.5f, 0.07f), 0.7f)),
            (0, Hit(Band(0.18f, 1600, 0.7f, 131), 0.0008f, 0.035f)),
            (0, Gain(Hit(Band(0.25f, 450, 1.2f, 133), 0.0008f, 0.05f), 0.8f)),
            (0.04f, Gain(Hit(tail, 0.03f, 0.22f), 0.45f)),
            (0.06f, Gain(Hit(Crackle(1.0f, 1800, 132), 0.002f, 0.25f), 0.8f)));
    }

    /// <summary>
    /// Wind with body: air roaring in the low mids with slow gusts (a whole number of gust cycles per
    /// loop) and only a little hiss on top; the fly sound's low-pass filter darkens it further.
    /// </summary>
    static float[] Wind()
    {
        float extra = 0.5f;
        var raw = White(FLY_LOOP_SECONDS + extra, 41);
        var body = new Filter();
        var low = Filter.LowPass(1200, 0.5);
        var air = Filter.BandPass(2800, 0.7);
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)SampleRate;
            float g1 = MathF.Sin(t * 2 * MathF.PI / FLY_GUST_SECONDS), g2 = MathF.Sin(t * 2 * MathF.PI * 3f / FLY_GUST_SECONDS + 1.3f);
            float gust = 0.62f + 0.25f * g1 + 0.13f * g2;
            if (i % 32 == 0) body.SetBandPass(320 + 260 * (0.5f + 0.5f * g1) + 80 * g2, 1.1);
            float x = raw[i];
            raw[i] = gust * (body.Next(x) * 1.4f + low.Next(x) * 0.5f + air.Next(x) * 0.08f * gust);
        }
        return MakeLoop(raw, FLY_LOOP_SECONDS, extra);
    }

    /// <summary>Fabric flutter of the open glider: a band of noise beating 12 times a second.</summary>
    static float[] Flutter()
    {
        float extra = 0.25f;
        var raw = Band(GLIDER_LOOP_SECONDS + extra, 900, 1.2f, 42);
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)SampleRate;
            raw[i] *= 0.55f + 0.45f * MathF.Sin(t * 2 * MathF.PI * GLIDER_FLUTTER_HZ);
        }
        return MakeLoop(raw, GLIDER_LOOP_SECONDS, extra);
    }

    /// <summary>Whirling loop for springboard spins: a whoosh that sweeps up and falls three times a second.</summary>
    static float[] Spin()
    {
        float extra = 0.2f;
        var raw = White(SPIN_LOOP_SECONDS + extra, 43);
        var f = new Filter();
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)SampleRate;
            float ph = t * SPIN_PULSE_HZ;
            ph -= MathF.Floor(ph);
            if (i % 32 == 0) f.SetBandPass(600 + 1600 * ph, 1.8);
            float pulse = MathF.Sin(MathF.PI * ph);
            raw[i] = f.Next(raw[i]) * (0.2f + 0.8f * pulse * pulse);
        }
        return MakeLoop(raw, SPIN_LOOP_SECONDS, extra);
    }
}
