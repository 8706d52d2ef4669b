/*
 * Builds the sound and UI controls of the test scene. Build sets up two audio sources, one for
 * looping music and one for a jingle, then lays out a canvas whose button, switch and slider act
 * on them through callbacks that capture those sources. PlaybackRing carries the jingle's progress
 * back to the screen by polling its source in Update. The main camera has to exist before Build
 * runs for the music to sit on it, which is why TestScene.Build instantiates its template first.
 */
using System.Numerics;
using Updraft.Engine;
using Updraft.Game;

namespace Updraft;

/// <summary>
/// The test scene's UI: a title in the bundled font, a button that plays a sound (a ring shows how far
/// it has played), a music switch and a music volume slider. The music plays on the main camera.
/// </summary>
public static class TestSceneUi
{
    public const string ButtonName = "Play Sound";

    public static void Build()
    {
        var camera = Camera.Main?.SceneObject;
        // Without a main camera the music gets an object of its own, and no listener is added
        // below.
        var music = (camera ?? new SceneObject("Music")).AddComponent<AudioSource>();
        music.playOnAwake = false;
        var menu = MusicComposer.SongOf(MusicComposer.MENU);
        // The clip is given a function that opens the song at a requested frame rather than a
        // finished sample array; the song's own End and LoopStart set its extent and loop point.
        music.clip = AudioClip.CreateStream("music", menu.End, menu.LoopStart, 2, SoundSynth.SampleRate, frame => MusicComposer.Open(MusicComposer.MENU, frame));
        music.loop = true;
        music.volume = 0.4f;
        music.Play();
        camera?.AddComponent<AudioListener>();

        var sfxObject = new SceneObject("UI Sound");
        var sfx = sfxObject.AddComponent<AudioSource>();
        sfx.playOnAwake = false;
        sfx.clip = AudioClip.Create("finishLandJingle", GameSounds.Build("finishLandJingle")[0], 1, SoundSynth.SampleRate);

        var canvas = UIFactory.CreateCanvas("Test UI");
        var top = new Vector2(0.5f, 1f);
        var title = UIFactory.CreateText("Title", canvas.Transform, "Updraft", 120, new Vector2(0, -150), new Vector2(900, 160), anchor: top);
        title.color = Color.White;
        UIFactory.CreateText("Subtitle", canvas.Transform, "Engine test scene · Ünïcødé Latin-1", 44, new Vector2(0, -260), new Vector2(1000, 70),
            new Color(1f, 1f, 1f, 0.85f), anchor: top);

        var panel = UIFactory.CreateImage("Panel", canvas.Transform, new Vector2(0, 330), new Vector2(940, 620), new Color(0.08f, 0.12f, 0.22f, 0.72f),
            ImageShape.RoundedRectangle, anchor: new Vector2(0.5f, 0f));
        panel.cornerRadius = 48;
        panel.raycastTarget = true;

        var button = UIFactory.CreateButton(ButtonName, panel.Transform, "Play sound", new Vector2(-90, 170), new Vector2(560, 150),
            new Color(0.98f, 0.62f, 0.18f), () => sfx.Play());
        var ring = UIFactory.CreateImage("Progress", panel.Transform, new Vector2(320, 170), new Vector2(130, 130), Color.White, ImageShape.Ring);
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = FillOrigin.RadialTop;
        ring.fillAmount = 0;
        ring.raycastTarget = false;
        var star = UIFactory.CreateImage("Star", ring.Transform, Vector2.Zero, new Vector2(70, 70), new Color(1f, 0.85f, 0.2f), ImageShape.Star);
        star.raycastTarget = false;
        var watcher = ring.SceneObject.AddComponent<PlaybackRing>();
        watcher.source = sfx;
        watcher.ring = ring;
        _ = button;

        UIFactory.CreateText("Music Label", panel.Transform, "Music", 52, new Vector2(-250, 10), new Vector2(360, 90), alignment: TextAnchor.MiddleLeft);
        var toggle = UIFactory.CreateToggle("Music Toggle", panel.Transform, new Vector2(330, 10), 96, new Color(0.85f, 0.88f, 0.95f),
            new Color(0.2f, 0.75f, 0.35f), isOn: true);
        // Muting leaves the volume alone, so the slider can still be moved while the music is off
        // and its setting holds when it comes back on.
        toggle.onValueChanged.AddListener(on => music.mute = !on);

        var volumeLabel = UIFactory.CreateText("Volume Label", panel.Transform, "", 44, new Vector2(-250, -110), new Vector2(360, 80),
            alignment: TextAnchor.MiddleLeft);
        var slider = UIFactory.CreateSlider("Volume", panel.Transform, new Vector2(0, -200), new Vector2(760, 36), new Color(0.85f, 0.88f, 0.95f),
            new Color(0.35f, 0.65f, 1f), Color.White, 0, 1, music.volume);
        void ShowVolume(float v)
        {
            // Rounding comes before the cast, which would otherwise cut the fraction off: 0.407
            // reads 41%, not 40%.
            music.volume = v;
            volumeLabel.text = $"Volume {(int)MathF.Round(v * 100)}%";
        }
        slider.onValueChanged.AddListener(ShowVolume);
        // The label was created empty, so this first call fills it from the slider's starting
        // value: 0.4 gives "Volume 40%".
        ShowVolume(slider.value);
    }
}

/// <summary>Shows how far a source has played as the fill of a ring.</summary>
public sealed class PlaybackRing : Behaviour
{
    public AudioSource? source;
    public Image? ring;

    protected override void Update()
    {
        if (ring is null || source is null || source.clip is null) return;
        // A source that is not playing empties the ring; otherwise 1.5 s into a 6 s clip fills a
        // quarter.
        ring.fillAmount = source.isPlaying ? source.time / source.clip.length : 0f;
    }
}
