/*
 * Assembles the gallery in code and connects it to GalleryController, which handles its button
 * presses. Build creates the camera and audio, then the panels and headers, and registers these
 * with a UIDirector that switches between them by type. The scroll, fly button and sound board
 * come next, each calling back into the controller. The controller's fields start as null and are
 * filled during Build, so its handlers rely on Build having finished. Stars that arrive are passed
 * on to GalleryStarsHeader, which keeps the count.
 */
using System.Numerics;
using Updraft.Engine;
using Updraft.Game;

namespace Updraft;

/// <summary>
/// A showcase of the UI framework: two panels and the three header slots switched by the director,
/// a paged scroll, the fly-to effect into a star counter, and a sound board with one button per
/// named sound effect.
/// </summary>
public static class UiGalleryScene
{
    public const string Name = "ui-gallery";

    static readonly Color Ink = new(0.12f, 0.14f, 0.22f);
    static readonly Color Paper = new(0.96f, 0.97f, 1f);
    static readonly Color Sky = new(0.33f, 0.62f, 0.95f);
    static readonly Color Sun = new(1f, 0.72f, 0.25f);
    static readonly Color Leaf = new(0.36f, 0.78f, 0.52f);
    static readonly Color Plum = new(0.62f, 0.45f, 0.88f);

    public static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().clearColor = new Color(0.20f, 0.24f, 0.36f);
        cam.AddComponent<AudioListener>();
        var sounds = GameAudioAssets.Create();
        sounds.AttachMusic(cam.AddComponent<AudioSource>());
        var audio = new SceneObject("Audio").AddComponent<Audio>();
        audio.Assign(sounds);

        var canvas = UIFactory.CreateCanvas("Canvas");
        var root = canvas.Transform;
        var gallery = canvas.SceneObject.AddComponent<GalleryController>();

        // Panels: the director starts in the menu; the other page is entered by a button.
        var menu = Panel<MainMenu>(root, "MainMenu", "Main menu", Sky);
        var second = Panel<GallerySecondPanel>(root, "SecondPanel", "Second panel", Plum);

        // Headers: two on the left, one in the centre, the star counter on the right.
        var settings = Header<GallerySettingsHeader>(root, "SettingsHeader", "SETTINGS", new Vector2(0f, 1f), new Vector2(30f, -30f), new Vector2(0f, 1f));
        // Shares its anchor and position with the settings header. Both belong to the director's
        // left list, and the controller enters one or the other.
        var back = Header<GalleryBackHeader>(root, "BackHeader", "< BACK", new Vector2(0f, 1f), new Vector2(30f, -30f), new Vector2(0f, 1f));
        var level = Header<GalleryLevelHeader>(root, "LevelHeader", "LEVEL 7", new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(0.5f, 1f));
        var stars = Header<GalleryStarsHeader>(root, "StarsHeader", "", new Vector2(1f, 1f), new Vector2(-30f, -30f), new Vector2(1f, 1f));
        var starIcon = UIFactory.CreateImage("Image", stars.Transform, new Vector2(-80f, 0f), new Vector2(70f, 70f), Sun, ImageShape.Star);
        starIcon.raycastTarget = false;
        // Both star images must keep the name Image: OnFly looks up the path Image/Image under the
        // header to find where the flight ends.
        var inner = UIFactory.CreateImage("Image", starIcon.Transform, Vector2.Zero, new Vector2(30f, 30f), new Color(1f, 0.9f, 0.5f), ImageShape.Star);
        inner.raycastTarget = false;
        stars.count = Label(stars.Transform, "0", 54f, new Vector2(40f, 0f), new Vector2(140f, 90f));
        stars.icon = starIcon;

        var director = new SceneObject("UIDirector").AddComponent<UIDirector>();
        director.panels.AddRange(new UIPanel[] { menu, second });
        director.headersLeft.AddRange(new UIHeader[] { settings, back });
        director.headersCenter.Add(level);
        director.headersRight.Add(stars);
        gallery.director = director;
        gallery.stars = stars;

        Button(menu.Transform, "ToSecond", "Open second panel", new Vector2(-170f, -80f), new Vector2(540f, 110f), Sun, gallery.OnSecondPanel);
        var music = Button(menu.Transform, "Music", "Music", new Vector2(300f, -80f), new Vector2(300f, 110f), Leaf, null);
        gallery.musicLabel = music.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        // ToggleMusicState returns the state after the toggle, so the label is written from that
        // result and needs no state of its own.
        music.onClick.AddListener(() => gallery.ShowMusicState(PersistentData.ToggleMusicState()));
        Button(second.Transform, "ToMenu", "Back to the menu", new Vector2(0f, -80f), new Vector2(560f, 110f), Sun, gallery.OnMenuPanel);

        // Paged scroll with three pages and a page indicator.
        var viewport = UIFactory.CreateRect("ViewPort", root, new Vector2(0f, -600f), new Vector2(900f, 250f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        var viewBack = viewport.SceneObject.AddComponent<Image>();
        viewBack.color = new Color(1f, 1f, 1f, 0.08f);
        viewport.SceneObject.AddComponent<RectMask2D>();
        // The width holds three 900 wide pages and the two 40 wide gaps between them, 2780 in all.
        // Change it together with the page count, page size and layout spacing.
        var content = UIFactory.CreateRect("Content", viewport, Vector2.Zero, new Vector2(3 * 900f + 2 * 40f, 250f), new Vector2(0f, 1f), new Vector2(0f, 1f));
        content.SceneObject.AddComponent<HorizontalLayoutGroup>().spacing = 40f;
        Color[] pageColors = { Leaf, Sun, Plum };
        for (int i = 0; i < 3; i++)
        {
            var page = UIFactory.CreateImage("Page" + i, content, Vector2.Zero, new Vector2(900f, 250f), pageColors[i], ImageShape.RoundedRectangle);
            page.raycastTarget = false;
            Label(page.Transform, "Page " + (i + 1) + "  -  drag me", 64f, Vector2.Zero, new Vector2(860f, 160f), Ink);
        }
        var scroll = viewport.SceneObject.AddComponent<UIPagedScroll>();
        scroll.Content = content;
        scroll.ViewPort = viewport;
        gallery.scroll = scroll;
        // This starting text is fixed, while OnPageChanged builds the same wording from the
        // scroll. A different page count must be changed here too.
        gallery.pageLabel = Label(root, "Page 1 of 3", 40f, new Vector2(0f, -890f), new Vector2(600f, 60f), Paper, new Vector2(0.5f, 1f));
        scroll.OnDragStopped.AddListener(gallery.OnPageChanged);
        Button(root, "PagePrevious", "<", new Vector2(-380f, -890f), new Vector2(110f, 80f), Sky, () => gallery.OnPageStep(-1), new Vector2(0.5f, 1f));
        Button(root, "PageNext", ">", new Vector2(380f, -890f), new Vector2(110f, 80f), Sky, () => gallery.OnPageStep(1), new Vector2(0.5f, 1f));

        // Fly-to: gems from the button into the star counter.
        var fly = Button(root, "FlyStars", "Fly 12 stars", new Vector2(0f, -975f), new Vector2(560f, 80f), Sun, null, new Vector2(0.5f, 1f));
        // The handler is added after creation because it needs the button itself: the position is
        // read at the time of the press and becomes the start of the flight.
        fly.onClick.AddListener(() => gallery.OnFly(fly.Transform.Position));
        fly.SceneObject.AddComponent<UIButtonScaleAnim>();

        // Sound board: one button per named effect, in the registry's order.
        var board = UIFactory.CreateRect("SoundBoard", root, new Vector2(0f, -1040f), new Vector2(1040f, 860f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        var fields = Audio.EffectFields;
        for (int i = 0; i < fields.Count; i++)
        {
            // Declared inside the loop so that each click handler captures its own field; a
            // variable shared by the loop would leave every button playing the same effect.
            var field = fields[i];
            int col = i % 4, row = i / 4;
            // Four columns 262.5 apart are centred on the board, since 393.75 is one and a half
            // steps. Rows are 78 apart, and the first sits half a row down. Effect 5 lands in
            // column 1, row 1, at (-131.25, -117). Eleven rows fit the board's height of 860,
            // which is room for 44 effects.
            var pos = new Vector2(-393.75f + col * 262.5f, -39f - row * 78f);
            var b = Button(board, field.Name, field.Name, pos, new Vector2(250f, 70f), SoundColor(field.Name), null, new Vector2(0.5f, 1f));
            // Names longer than 16 characters get the smaller font, as all buttons share the same
            // 250 width.
            if (b.Transform.Find("Label")?.SceneObject.GetComponent<Text>() is { } t) t.fontSize = field.Name.Length > 16 ? 20f : 26f;
            b.onClick.AddListener(() => gallery.OnSound(field.Name));
            b.SceneObject.AddComponent<UIButtonScaleAnim>();
        }
        gallery.audio = audio;
    }

    /// <summary>
    /// The first match wins, and prefixes are compared case-sensitively. The or patterns belong to
    /// the name test alone, so spin and crash are Sky by exact name, while names starting with
    /// glider match by prefix. Anything unmatched, such as hitTarget, is Leaf.
    /// </summary>
    static Color SoundColor(string name) =>
        name.StartsWith("shop", StringComparison.Ordinal) ? Plum
        : name.StartsWith("slots", StringComparison.Ordinal) ? Sun
        : name.StartsWith("glider", StringComparison.Ordinal) || name is "flyLoop" or "spin" or "startJump" or "crash" ? Sky
        : Leaf;

    /// <summary>
    /// Creates the panel transparent, leaving it to the director to bring it into view. T is added
    /// last, once the CanvasGroup and title are in place, and its type is what EnterPanel later
    /// selects by.
    /// </summary>
    static T Panel<T>(Transform root, string name, string title, Color color) where T : UIPanel, new()
    {
        var rt = UIFactory.CreateRect(name, root, new Vector2(0f, -170f), new Vector2(980f, 400f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        var back = rt.SceneObject.AddComponent<Image>();
        back.shape = ImageShape.RoundedRectangle;
        back.cornerRadius = 40f;
        back.color = color;
        rt.SceneObject.AddComponent<CanvasGroup>().alpha = 0f;
        Label(rt, title, 80f, new Vector2(0f, 90f), new Vector2(900f, 120f), Paper);
        return rt.SceneObject.AddComponent<T>();
    }

    /// <summary>
    /// Callers pass the same value for anchor and pivot, so the offset is measured from the
    /// header's own matching corner or edge: (30, -30) at the top left leaves a margin of 30 on
    /// both sides. An empty text adds no label, which lets the star header supply its own counter.
    /// </summary>
    static T Header<T>(Transform root, string name, string text, Vector2 anchor, Vector2 position, Vector2 pivot) where T : UIHeader, new()
    {
        var rt = UIFactory.CreateRect(name, root, position, new Vector2(300f, 110f), anchor, pivot);
        var back = rt.SceneObject.AddComponent<Image>();
        back.shape = ImageShape.RoundedRectangle;
        back.cornerRadius = 30f;
        back.color = new Color(0f, 0f, 0f, 0.35f);
        rt.SceneObject.AddComponent<CanvasGroup>().alpha = 0f;
        if (text.Length > 0) Label(rt, text, 46f, Vector2.Zero, new Vector2(280f, 100f), Paper);
        return rt.SceneObject.AddComponent<T>();
    }

    internal static Text Label(Transform parent, string text, float size, Vector2 position, Vector2 box, Color? color = null, Vector2? anchor = null)
    {
        var t = UIFactory.CreateText("Label", parent, text, size, position, box, color ?? Paper, TextAnchor.MiddleCenter, anchor);
        // Text takes no raycasts, so a label can't catch a press meant for what lies beneath it.
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// Wraps the factory's button to give its label the dark ink colour, and leaves the label alone
    /// if no child named Label is found. Callers pass null for onClick when their handler needs the
    /// finished button and is added afterwards.
    /// </summary>
    internal static Button Button(Transform parent, string name, string label, Vector2 position, Vector2 size, Color color, Action? onClick, Vector2? anchor = null)
    {
        var b = UIFactory.CreateButton(name, parent, label, position, size, color, onClick, anchor);
        if (b.Transform.Find("Label")?.SceneObject.GetComponent<Text>() is { } t) t.color = Ink;
        return b;
    }
}

/// <summary>
/// These types are empty on purpose of lookup: the director's Enter calls pick an element by its
/// type argument, so each panel or header needs a distinct class.
/// </summary>
public sealed class GallerySecondPanel : UIPanel { }
public sealed class GallerySettingsHeader : UIHeader { }
public sealed class GalleryBackHeader : UIHeader { }
public sealed class GalleryLevelHeader : UIHeader { }

/// <summary>The gallery's star counter: it counts the stars that arrive and bounces its icon.</summary>
public sealed class GalleryStarsHeader : UIHeader
{
    public Text count = null!;
    public Image icon = null!;
    public int total;
    /// <summary>
    /// Kept between arrivals so that one tween can be replayed; null until the first star lands.
    /// </summary>
    [NonSerialized] Tween? bounce;

    public void Arrive()
    {
        total++;
        count.text = total.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Stars can land faster than the bounce ends, so an active tween is restarted instead of
        // stacking a second one on the same scale. Switching off auto-kill keeps the tween
        // available for a restart after it has finished.
        if (bounce is { IsActive: true }) bounce.Restart();
        else bounce = icon.Transform.TweenPunchScale(new Vector3(0.2f), 0.1f, 10, 1f).SetAutoKill(false);
    }
}

/// <summary>The gallery's buttons: panel and header switching, page stepping and the fly-to.</summary>
[ExecutionOrder(100)] // after the director has set its elements up
public sealed class GalleryController : Behaviour
{
    public UIDirector director = null!;
    public GalleryStarsHeader stars = null!;
    public UIPagedScroll scroll = null!;
    public Text pageLabel = null!;
    public Audio audio = null!;
    public int arrivals;
    /// <summary>The effect the sound board played last (and the source it got, if it sounded).</summary>
    public string lastSound = "";
    /// <summary>
    /// Null after a press that stopped a loop, or when Play returned no source.
    /// </summary>
    [NonSerialized] public AudioSource? lastSource;
    /// <summary>
    /// Looping effects by name, holding the source each one got. An entry may outlast its sound, so
    /// OnSound also checks that the source is still playing.
    /// </summary>
    readonly Dictionary<string, AudioSource> _loops = new();

    public Text musicLabel = null!;

    protected override void Start()
    {
        // The director enters the menu panel itself; the menu's headers are entered here.
        EnterMenuHeaders(false);
        ShowMusicState(PersistentData.LoadMusicState());
    }

    public void ShowMusicState(bool on) => musicLabel.text = on ? "Music: on" : "Music: off";

    void EnterMenuHeaders(bool with_animation)
    {
        director.EnterHeader<GallerySettingsHeader>(UIDirector.HeaderLocation.LEFT, with_animation);
        director.EnterHeader<GalleryLevelHeader>(UIDirector.HeaderLocation.CENTER, with_animation);
        director.EnterHeader<GalleryStarsHeader>(UIDirector.HeaderLocation.RIGHT, with_animation);
    }

    /// <summary>
    /// Swaps the left header for the back button and empties the centre. The right slot isn't
    /// touched, so the star counter stays up to receive stars on either panel.
    /// </summary>
    public void OnSecondPanel()
    {
        director.EnterPanel<GallerySecondPanel>(true);
        director.EnterHeader<GalleryBackHeader>(UIDirector.HeaderLocation.LEFT, true);
        director.ExitAllCenterHeaders(true);
    }

    public void OnMenuPanel()
    {
        director.EnterPanel<MainMenu>(true);
        EnterMenuHeaders(true);
    }

    public void OnPageStep(int step) => scroll.ScrollToPage(scroll.currentPage + step, true);

    /// <summary>
    /// Pages count from zero in the scroll and from one in the label: index 2 with three children
    /// reads Page 3 of 3.
    /// </summary>
    public void OnPageChanged() =>
        pageLabel.text = "Page " + (scroll.currentPage + 1) + " of " + scroll.Content.ChildCount;

    /// <summary>Plays an effect; a loop plays until its button is pressed again.</summary>
    public void OnSound(string name)
    {
        lastSound = name;
        // The entry is removed whether or not it still plays. A playing loop is stopped and the
        // press ends there; one that has already stopped falls through and starts afresh.
        if (_loops.Remove(name, out var playing) && playing.isPlaying)
        {
            playing.Stop();
            lastSource = null;
            return;
        }
        // Reads the effect from the audio component by reflection. First throws on an unknown
        // name, so callers must pass a name from EffectFields, as the sound board does.
        var effect = (SoundEffect)Audio.EffectFields.First(f => f.Name == name).GetValue(audio)!;
        // For hitTarget a clip index is drawn here; other effects use Play without an index.
        lastSource = name == "hitTarget" ? effect.Play(Rng.Range(0, effect.clips.Length)) : effect.Play();
        if (lastSource is not null && effect.looping) _loops[name] = lastSource;
    }

    public void OnFly(Vector3 from)
    {
        // The target is looked up on each press, so the flight ends at the inner star's current
        // position.
        var finish = stars.Transform.Find("Image/Image")!.Position;
        UIEffects.FlyToObject(new UIEffects.EffectParams
        {
            startPos = from,
            finishPos = finish,
            parent = stars.Transform,
            count = 12,
            rotation = new Vector2(180f, 540f),
            size = 2f,
        }, () =>
        {
            arrivals++;
            stars.Arrive();
            audio.starCounter.Play();
        });
    }
}
