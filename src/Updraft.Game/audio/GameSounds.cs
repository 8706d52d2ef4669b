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

    /// <summary>The clips of one effect (mono, <see cref="SoundSynth.SampleRate"/>).</summary>
    public static float[][] Build(string effect) => effect switch
    {
        "flyLoop" => new[] { Wind() },
        "gliderStart" => One(Mix((0, NoiseBurst(0.35f, 700, 5200, 0.02f, 0.2f, 11)), (0, Gain(Tone(280, 620, 0.3f, Wave.Sine, 0.02f, 0.2f), 0.25f)))),
        "gliderStop" => One(NoiseBurst(0.3f, 4200, 500, 0.005f, 0.22f, 12)),
        "gliderIdle" => new[] { Flutter() },
        "bounce" => One(Tone(170, 540, 0.35f, Wave.Sine, 0.003f, 0.12f, 14, 0.06f)),
        "collectible" => One(Arpeggio(new[] { 88, 95 }, 0.07f, 0.22f, Wave.Triangle, 0.6f)),
        "bounceEnemy" => One(Tone(110, 320, 0.35f, Wave.Sine, 0.003f, 0.12f, 12, 0.06f)),
        "collectibleEnemy" => One(Arpeggio(new[] { 76, 83 }, 0.07f, 0.22f, Wave.Triangle, 0.6f)),
        "spin" => new[] { Spin() },
        "crash" => One(Mix((0, Decay(NoiseBurst(0.9f, 3500, 150, 0.002f, 0.3f, 13), 0.18f)), (0, Decay(Tone(95, 38, 0.6f, Wave.Sine, 0.002f, 0.2f), 0.15f)))),
        "landingStart" => One(Mix((0, Decay(Tone(170, 70, 0.3f, Wave.Sine, 0.002f, 0.1f), 0.08f)), (0.02f, Gain(NoiseBurst(0.25f, 2500, 400, 0.01f, 0.15f, 14), 0.5f)))),
        "finishLandJingle" => One(Mix((0, Arpeggio(new[] { 72, 76, 79, 84 }, 0.11f, 0.35f, Wave.Triangle, 0.55f)),
            (0.44f, Chord(new[] { 72, 76, 79, 84 }, 0.9f, 0.28f)))),
        "finishTouchStarJingle" => One(Arpeggio(new[] { 91, 95, 98, 103 }, 0.055f, 0.2f, Wave.Sine, 0.5f)),
        "startJump" => One(Mix((0, Tone(300, 900, 0.18f, Wave.Triangle, 0.004f, 0.08f)), (0, Gain(NoiseBurst(0.2f, 1500, 4000, 0.005f, 0.1f, 15), 0.3f)))),
        "startZoomIn" => One(NoiseBurst(0.5f, 400, 3000, 0.2f, 0.2f, 16)),
        "timer1" => One(Beep(880, 0.12f)),
        "timer2" => One(Beep(830, 0.12f)),
        "timer3" => One(Beep(784, 0.12f)),
        "timerGO" => One(Beep(1320, 0.35f)),
        "playerConnect" => One(Arpeggio(new[] { 79, 86 }, 0.08f, 0.16f, Wave.Square, 0.25f)),
        "tapToStart" => One(Mix((0, Click(0.4f)), (0.01f, Tone(520, 1040, 0.15f, Wave.Triangle, 0.004f, 0.08f)))),
        "uiClick" => One(Click(0.6f)),
        "winCheckboxAppear" => One(Tone(500, 900, 0.14f, Wave.Sine, 0.003f, 0.07f)),
        "loseCheckboxAppear" => One(Tone(400, 220, 0.18f, Wave.Sine, 0.003f, 0.08f)),
        "starCounter" => One(Decay(Tone(1568, 1568, 0.07f, Wave.Triangle, 0.002f, 0.03f), 0.03f)),
        "hitTarget" => new[]
        {
            Normalize(Smash(200, 0.55f, 21)), // big parts
            Normalize(Smash(300, 0.4f, 22)),
            Normalize(Smash(440, 0.3f, 23)),  // small parts
        },
        "targetPartExplosion" => One(Decay(NoiseBurst(0.35f, 6000, 800, 0.001f, 0.15f, 24), 0.07f)),
        "shopClose" => One(NoiseBurst(0.25f, 3500, 600, 0.005f, 0.18f, 25)),
        "shopLocked" => One(Gain(Tone(140, 120, 0.22f, Wave.Square, 0.003f, 0.06f), 0.35f)),
        "shopOpen" => One(Mix((0, NoiseBurst(0.25f, 600, 3500, 0.05f, 0.15f, 26)), (0.12f, Arpeggio(new[] { 84, 91 }, 0.06f, 0.2f, Wave.Sine, 0.4f)))),
        "shopSelect" => One(Mix((0, Click(0.35f)), (0.005f, Arpeggio(new[] { 86 }, 0.05f, 0.15f, Wave.Sine, 0.45f)))),
        "shopUnlock" => One(Fanfare()),
        "shopUnlockBleep" => One(Beep(1000, 0.05f)),
        "shopUnlockStart" => One(Tone(200, 800, 0.5f, Wave.Saw, 0.05f, 0.15f, 8, 0.02f)),
        "slotsBleep" => One(Gain(Beep(1200, 0.045f), 0.8f)),
        "slotsClose" => One(NoiseBurst(0.3f, 3000, 500, 0.005f, 0.2f, 27)),
        "slotsOpen" => One(Mix((0, NoiseBurst(0.3f, 500, 3000, 0.08f, 0.15f, 28)), (0.15f, Arpeggio(new[] { 79, 84, 88 }, 0.06f, 0.2f, Wave.Sine, 0.4f)))),
        "slotsUnlockChar" => One(Fanfare()),
        "slotsUnlockStars" => One(Arpeggio(new[] { 84, 88, 91, 96, 100 }, 0.06f, 0.22f, Wave.Sine, 0.5f)),
        "slotsUnlockStart" => One(Tone(150, 600, 0.6f, Wave.Triangle, 0.05f, 0.15f, 16, 0.04f)),
        "slotsBarFill" => One(Decay(Tone(900, 960, 0.05f, Wave.Triangle, 0.002f, 0.02f), 0.02f)),
        _ => throw new ArgumentException($"no sound named '{effect}'"),
    };

    static float[][] One(float[] buf) => new[] { Normalize(buf) };

    static float[] Beep(float hz, float seconds) => Tone(hz, hz, seconds, Wave.Square, 0.002f, 0.02f);

    static float[] Click(float gain) =>
        Gain(Mix((0, NoiseBurst(0.012f, 8000, 3000, 0.0005f, 0.008f, 31)), (0, Decay(Tone(1800, 1400, 0.03f, Wave.Sine, 0.0005f, 0.01f), 0.01f))), gain);

    static float[] Smash(float hz, float seconds, uint seed) =>
        Mix((0, Decay(NoiseBurst(seconds, 5000, 400, 0.001f, 0.1f, seed), seconds * 0.25f)),
            (0, Decay(Tone(hz, hz * 0.6f, seconds, Wave.Triangle, 0.001f, 0.1f), seconds * 0.3f)));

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

    static float[] Fanfare() =>
        Mix((0, Arpeggio(new[] { 67, 72, 76, 79 }, 0.09f, 0.3f, Wave.Square, 0.22f)),
            (0.36f, Chord(new[] { 72, 76, 79, 84 }, 1.0f, 0.3f)));

    /// <summary>Bright wind with slow gusts; the fly sound's low-pass filter darkens it.</summary>
    static float[] Wind()
    {
        float seconds = 4.5f;
        var raw = NoiseBurst(seconds, 7000, 7000, 0, 0, 41);
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)SampleRate;
            float gust = 0.65f + 0.2f * MathF.Sin(t * 2 * MathF.PI / 4f) + 0.15f * MathF.Sin(t * 2 * MathF.PI * 0.75f + 1.3f);
            raw[i] *= gust;
        }
        return Normalize(MakeLoop(raw, 0.5f), 0.6f);
    }

    /// <summary>Fabric flutter of the open glider.</summary>
    static float[] Flutter()
    {
        var raw = NoiseBurst(2.5f, 1400, 1400, 0, 0, 42);
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)SampleRate;
            raw[i] *= 0.55f + 0.45f * MathF.Sin(t * 2 * MathF.PI * 12f);
        }
        return Normalize(MakeLoop(raw, 0.25f), 0.5f);
    }

    /// <summary>Whirling loop for springboard spins: a whoosh that rises and falls three times a second.</summary>
    static float[] Spin()
    {
        var raw = new float[Samples(1.5f)];
        var src = NoiseBurst(1.5f, 2500, 2500, 0, 0, 43);
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)SampleRate;
            raw[i] = src[i] * (0.5f + 0.5f * MathF.Sin(t * 2 * MathF.PI * 3f));
        }
        return Normalize(MakeLoop(raw, 0.2f), 0.55f);
    }

    /// <summary>A gentle looping music track: pad chords, a soft bass and a plucked melody.</summary>
    public static float[] Music()
    {
        const float beat = 60f / 88f;
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        int[] melody = { 76, 74, 72, 74, 76, 79, 76, 72, 72, 74, 76, 72, 71, 72, 74, 71 };
        var parts = new List<(float, float[])>();
        for (int rep = 0; rep < 2; rep++)
        {
            for (int c = 0; c < 4; c++)
            {
                float at = (rep * 16 + c * 4) * beat;
                foreach (var n in chords[c])
                {
                    float f = Midi(n);
                    parts.Add((at, Gain(Tone(f, f, beat * 4.2f, Wave.Triangle, 0.6f, 1.2f, 4, 0.003f), 0.12f)));
                }
                float bass = Midi(chords[c][0] - 12);
                parts.Add((at, Gain(Decay(Tone(bass, bass, beat * 2, Wave.Sine, 0.01f, 0.3f), beat), 0.3f)));
                parts.Add((at + beat * 2, Gain(Decay(Tone(bass, bass, beat * 2, Wave.Sine, 0.01f, 0.3f), beat), 0.25f)));
            }
            for (int i = 0; i < melody.Length; i++)
            {
                if (rep == 0 && i % 4 == 3) continue; // sparser first half
                float f = Midi(melody[i]);
                parts.Add(((rep * 16 + i * 2) * beat, Gain(Decay(Tone(f, f, beat * 1.5f, Wave.Sine, 0.005f, 0.3f), beat * 0.5f), 0.22f)));
            }
        }
        var mixed = Mix(parts.ToArray());
        int loopLength = Samples(32 * beat);
        var loop = new float[loopLength];
        for (int i = 0; i < mixed.Length; i++) loop[i % loopLength] += mixed[i]; // tails wrap into the head
        return Normalize(loop, 0.5f);
    }
}
