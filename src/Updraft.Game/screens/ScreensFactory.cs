using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>The screens' objects made by <see cref="ScreensFactory.Build"/>.</summary>
public sealed class ScreensUI
{
    public Canvas canvas = null!;
    public UIDirector director = null!;
    /// <summary>Full-screen pages go here, beneath the headers (other screens add theirs).</summary>
    public RectTransform panelLayer = null!;
    public RectTransform headerLayer = null!;
    /// <summary>Dialogs drawn over the headers.</summary>
    public RectTransform overlayLayer = null!;

    public MainMenu mainMenu = null!;
    public Gameplay gameplay = null!;
    public GameWin gameWin = null!;
    public GameOver gameOver = null!;
    public Settings settings = null!;
    public AndroidRate androidRate = null!;

    public SettingsButton settingsButton = null!;
    public BackButton backButton = null!;
    public Score score = null!;
    public LevelNumber levelNumber = null!;
    public LevelProgress levelProgress = null!;
    public Stars stars = null!;
    public AndroidBackButton androidBackButton = null!;
    public PausePanel pause = null!;
    public QuitDialog quitDialog = null!;
    /// <summary>Back and pause for every input source (Escape, a gamepad).</summary>
    public BackNavigation backNavigation = null!;

    /// <summary>Registers a further panel with the director (after the others, so it is set up last).</summary>
    public void AddPanel(UIPanel panel) => director.panels.Add(panel);
}

/// <summary>
/// Builds the screens of the gameplay scene on a 1080×1920 portrait canvas: the panels, the header
/// widgets along the top (settings, back and score on the left, level number in the centre, stars on
/// the right) and the rating dialog over them, with every button wired to its handler and every
/// element registered with the UI director.
/// </summary>
public static partial class ScreensFactory
{
    public static readonly Color Ink = new(0.13f, 0.15f, 0.25f);
    public static readonly Color Paper = new(0.97f, 0.98f, 1f);
    public static readonly Color Mist = new(0.80f, 0.83f, 0.90f);
    public static readonly Color Sky = new(0.30f, 0.60f, 0.96f);
    public static readonly Color Sun = new(1f, 0.72f, 0.22f);
    public static readonly Color Gold = new(1f, 0.83f, 0.20f);
    public static readonly Color Leaf = new(0.30f, 0.78f, 0.48f);
    public static readonly Color Coral = new(0.95f, 0.40f, 0.38f);
    public static readonly Color Plum = new(0.58f, 0.42f, 0.88f);
    static readonly Color Shade = new(0f, 0f, 0f, 0.35f);
    static readonly Color Dim = new(0.03f, 0.05f, 0.12f, 0.55f);

    static readonly Vector2 TopLeft = new(0f, 1f);
    static readonly Vector2 TopCentre = new(0.5f, 1f);
    static readonly Vector2 TopRight = new(1f, 1f);
    static readonly Vector2 BottomCentre = new(0.5f, 0f);
    const float MARGIN = 36f;

    /// <summary>
    /// Makes the canvas (or uses the given one) and the director (or fills the given one) with every
    /// screen and header. Other panels (slot machine, customisation) are added by their own builders
    /// under <see cref="ScreensUI.panelLayer"/> and registered with <see cref="ScreensUI.AddPanel"/>.
    /// </summary>
    public static ScreensUI Build(Canvas? canvas = null, UIDirector? director = null)
    {
        var ui = new ScreensUI();
        ui.canvas = canvas ?? UIFactory.CreateCanvas("ScreensCanvas", 10);
        var root = ui.canvas.Transform;
        ui.director = director ?? new SceneObject("UIDirector").AddComponent<UIDirector>();
        ui.panelLayer = UIFactory.CreateStretched("Panels", root);
        ui.headerLayer = UIFactory.CreateStretched("Headers", root);
        ui.overlayLayer = UIFactory.CreateStretched("Overlays", root);

        ui.mainMenu = BuildMainMenu(ui.panelLayer);
        ui.gameplay = BuildGameplay(ui.panelLayer);
        ui.gameWin = BuildGameWin(ui.panelLayer);
        ui.gameOver = BuildGameOver(ui.panelLayer);
        ui.settings = BuildSettings(ui.panelLayer);
        ui.androidRate = BuildAndroidRate(ui.overlayLayer);
        ui.pause = BuildPausePanel(ui.overlayLayer);
        ui.quitDialog = BuildQuitDialog(ui.overlayLayer);

        ui.settingsButton = BuildSettingsButton(ui.headerLayer);
        ui.backButton = BuildBackButton(ui.headerLayer);
        ui.score = BuildScore(ui.headerLayer);
        ui.levelNumber = BuildLevelNumber(ui.headerLayer);
        ui.levelProgress = BuildLevelProgress(ui.headerLayer);
        ui.stars = BuildStars(ui.headerLayer);

        var d = ui.director;
        d.panels.AddRange(new UIPanel[] { ui.mainMenu, ui.gameplay, ui.gameWin, ui.gameOver, ui.settings, ui.androidRate, ui.pause, ui.quitDialog });
        d.headersLeft.AddRange(new UIHeader[] { ui.settingsButton, ui.backButton, ui.score });
        d.headersCenter.AddRange(new UIHeader[] { ui.levelNumber, ui.levelProgress });
        d.headersRight.Add(ui.stars);

        // The device's back key (Escape) and every other back source go through one navigation.
        ui.androidBackButton = ui.canvas.SceneObject.AddComponent<AndroidBackButton>();
        ui.backNavigation = ui.canvas.SceneObject.AddComponent<BackNavigation>();
        ui.backNavigation.director = ui.director;
        var navigation = ui.backNavigation;
        ui.androidBackButton.OnBackButton.AddListener(() => navigation.Back());
        return ui;
    }

    // ---- panels ----

    public static MainMenu BuildMainMenu(Transform parent)
    {
        var rt = Page("MainMenu", parent);
        var menu = rt.SceneObject.AddComponent<MainMenu>();

        var glow = UIFactory.CreateImage("Glow", rt, new Vector2(0f, -560f), new Vector2(900f, 360f), new Color(1f, 1f, 1f, 0.07f), ImageShape.Circle, TopCentre);
        glow.raycastTarget = false;
        ShadowedText(rt, "Title", "UPDRAFT", 170f, new Vector2(0f, -520f), new Vector2(1000f, 220f), Paper, TopCentre);
        menu.tagline = Label(rt, "Tagline", "Glide all the way to the finish", 50f, new Vector2(0f, -680f), new Vector2(960f, 80f), new Color(1f, 1f, 1f, 0.85f), TopCentre);
        menu.campaignTagline = menu.tagline.text;
        menu.modeSwitch = ModeSwitch.Create(rt, new Vector2(0f, -800f), TopCentre, menu.OnLevelsButton, menu.OnEndlessButton);

        BigButton(rt, "StartButton", "PLAY", new Vector2(0f, 620f), new Vector2(720f, 210f), Sun, menu.OnStartButton, BottomCentre);
        BigButton(rt, "CustomizeButton", "CUSTOMIZE", new Vector2(0f, 390f), new Vector2(560f, 150f), Plum, menu.OnCustomizeButton, BottomCentre);
        return menu;
    }

    public static Gameplay BuildGameplay(Transform parent)
    {
        var rt = Page("Gameplay", parent);
        var hud = rt.SceneObject.AddComponent<Gameplay>();

        // The whole screen is the glide button.
        var touch = UIFactory.CreateStretched("TouchArea", rt);
        touch.SceneObject.AddComponent<RaycastArea>();
        touch.SceneObject.AddComponent<GameplayTouchArea>();

        hud.speedLabel = Label(rt, "Speed", "Speed : 0 m/s", 40f, new Vector2(MARGIN, 300f), new Vector2(500f, 60f), new Color(1f, 1f, 1f, 0.7f),
            new Vector2(0f, 0f), TextAnchor.MiddleLeft);
        hud.speedLabel.rectTransform.pivot = Vector2.Zero;
        hud.speedLabel.SceneObject.SetActive(false); // the flight stays in one plane: the readout would show 0

        var tutorialRect = UIFactory.CreateRect("Tutorial", rt, new Vector2(0f, 620f), new Vector2(900f, 420f), BottomCentre);
        hud.tutorial = tutorialRect.SceneObject.AddComponent<CanvasGroup>();
        hud.tutorial.alpha = 0f;
        hud.tutorial.blocksRaycasts = false;
        var ring = UIFactory.CreateImage("Ring", tutorialRect, new Vector2(0f, 80f), new Vector2(220f, 220f), new Color(1f, 1f, 1f, 0.55f), ImageShape.Ring);
        ring.ringThickness = 0.12f;
        ring.raycastTarget = false;
        var ringPulse = ring.SceneObject.AddComponent<UIGlow>();
        ringPulse.targetAlpha = 0.1f;
        ringPulse.duration = 0.6f;
        var finger = UIFactory.CreateImage("Finger", tutorialRect, new Vector2(0f, 80f), new Vector2(110f, 110f), new Color(1f, 1f, 1f, 0.92f), ImageShape.Circle);
        finger.raycastTarget = false;
        ShadowedText(tutorialRect, "Hint", "Hold to glide", 80f, new Vector2(0f, -110f), new Vector2(880f, 120f), Paper, null);

        hud.scoreAnimaiton = ScorePopupTemplate();
        return hud;
    }

    static SceneObject ScorePopupTemplate()
    {
        var root = SceneObject.CreateTemplate("ScorePopup", new RectTransform());
        var rt = (RectTransform)root.Transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.62f);
        rt.sizeDelta = new Vector2(400f, 130f);
        var text = root.AddComponent<Text>();
        text.text = "+0";
        text.fontSize = 96f;
        text.color = Gold;
        root.AddComponent<ScoreAnimation>();
        root.AddComponent<ScorePopupMotion>();
        return root;
    }

    public static GameWin BuildGameWin(Transform parent)
    {
        var win = BuildLevelEnd<GameWin>(parent, "GameWin", "LEVEL COMPLETE", Leaf, "CONTINUE", Leaf, out var card, out var next);
        var star = UIFactory.CreateImage("Badge", card, new Vector2(0f, 170f), new Vector2(260f, 260f), Gold, ImageShape.Star);
        star.starInnerRatio = 0.5f;
        star.raycastTarget = false;
        var shine = UIFactory.CreateImage("Shine", star.Transform, new Vector2(-6f, 10f), new Vector2(110f, 110f), new Color(1f, 0.95f, 0.65f), ImageShape.Star);
        shine.starInnerRatio = 0.5f;
        shine.raycastTarget = false;
        next.onClick.AddListener(win.OnNextButton);
        return win;
    }

    public static GameOver BuildGameOver(Transform parent)
    {
        var over = BuildLevelEnd<GameOver>(parent, "GameOver", "LEVEL FAILED", Coral, "RETRY", Sun, out var card, out var next);
        var badge = UIFactory.CreateImage("Badge", card, new Vector2(0f, 170f), new Vector2(240f, 240f), Coral, ImageShape.Circle);
        badge.raycastTarget = false;
        Label(badge.Transform, "Mark", "\u00D7", 200f, new Vector2(0f, 12f), new Vector2(240f, 240f), Paper);
        next.onClick.AddListener(over.OnRetryButton);
        return over;
    }

    static T BuildLevelEnd<T>(Transform parent, string name, string title, Color ribbonColor, string buttonLabel, Color buttonColor,
        out RectTransform card, out Button next) where T : LevelEndScreen, new()
    {
        var rt = Page(name, parent);
        Backdrop(rt);
        var screen = rt.SceneObject.AddComponent<T>();

        card = Card(rt, new Vector2(0f, 60f), new Vector2(920f, 1120f));
        var ribbon = UIFactory.CreateImage("Ribbon", card, new Vector2(0f, 560f), new Vector2(780f, 150f), ribbonColor, ImageShape.RoundedRectangle);
        ribbon.cornerRadius = 75f;
        ribbon.raycastTarget = false;
        Label(ribbon.Transform, "Title", title, 70f, Vector2.Zero, new Vector2(740f, 130f), Paper);
        screen.levelLabel = Label(card, "LevelLabel", "LEVEL 1", 104f, new Vector2(0f, 400f), new Vector2(860f, 130f), Ink);

        Label(card, "RewardCaption", "REWARD", 44f, new Vector2(-60f, -60f), new Vector2(700f, 60f), new Color(0.45f, 0.48f, 0.58f));
        var outline = UIFactory.CreateImage("ProgressBar", card, new Vector2(-60f, -150f), new Vector2(640f, 96f), new Color(0.16f, 0.18f, 0.30f), ImageShape.RoundedRectangle);
        outline.cornerRadius = 48f;
        outline.raycastTarget = false;
        var fill = UIFactory.CreateImage("Fill", outline.Transform, Vector2.Zero, Vector2.Zero, Sun, ImageShape.RoundedRectangle);
        fill.rectTransform.Stretch(10f, 10f, 10f, 10f);
        fill.cornerRadius = 38f;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = FillOrigin.Left;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        screen.progressFill = fill;
        screen.progressLabel = Label(outline.Transform, "ProgressLabel", "0/0", 50f, Vector2.Zero, new Vector2(600f, 90f), Paper);
        Gift(card, new Vector2(330f, -150f));

        next = BigButton(card, "NextButton", buttonLabel, new Vector2(0f, -400f), new Vector2(640f, 170f), buttonColor, null);
        var group = Holder(next).AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.interactable = false;
        group.blocksRaycasts = false;
        screen.nextButton = group;
        return screen;
    }

    static void Gift(Transform parent, Vector2 at)
    {
        var box = UIFactory.CreateImage("Gift", parent, at, new Vector2(130f, 120f), Plum, ImageShape.RoundedRectangle);
        box.cornerRadius = 22f;
        box.raycastTarget = false;
        var band = UIFactory.CreateImage("Band", box.Transform, Vector2.Zero, new Vector2(30f, 120f), Gold);
        band.raycastTarget = false;
        var lid = UIFactory.CreateImage("Lid", box.Transform, new Vector2(0f, 50f), new Vector2(150f, 36f), new Color(0.66f, 0.50f, 0.95f), ImageShape.RoundedRectangle);
        lid.cornerRadius = 12f;
        lid.raycastTarget = false;
        var bow = UIFactory.CreateImage("Bow", box.Transform, new Vector2(0f, 80f), new Vector2(70f, 44f), Gold, ImageShape.Circle);
        bow.raycastTarget = false;
    }

    public static Settings BuildSettings(Transform parent)
    {
        var rt = Page("Settings", parent);
        Backdrop(rt);
        var settings = rt.SceneObject.AddComponent<Settings>();
        settings.BackgroundON = Leaf;
        settings.BackgroundOFF = new Color(0.72f, 0.75f, 0.83f);
        settings.BubbleON = Color.White;
        settings.BubbleOFF = new Color(0.93f, 0.94f, 0.97f);

        var card = Card(rt, new Vector2(0f, 20f), new Vector2(920f, 1060f));
        Label(card, "Title", "SETTINGS", 96f, new Vector2(0f, 410f), new Vector2(860f, 130f), Ink);
        settings.SoundButton = SwitchRow(card, "Sound", "SoundButton", 230f, settings.OnSoundButton);
        settings.MusicButton = SwitchRow(card, "Music", "MusicButton", 70f, settings.OnMusicButton);
        settings.HapticButton = SwitchRow(card, "Vibration", "HapticButton", -90f, settings.OnHapticButton);
        // Set-up gives sound and vibration their stored look; the music switch starts in its own here.
        settings.SetButtonState(settings.MusicButton, PersistentData.LoadMusicState(), false);

        var withdraw = BigButton(card, "WithdrawConsent", "Withdraw consent", new Vector2(0f, -360f), new Vector2(640f, 130f), Coral,
            settings.OnButtonWithdrawConsent);
        if (withdraw.Transform.Find("Label")?.SceneObject.GetComponent<Text>() is { } t) t.fontSize = 46f;
        settings.WithdrawConsent = Holder(withdraw);
        return settings;
    }

    /// <summary>A label on the left and a switch on the right; the switch carries the "Display"/"Bubble"/"TextOn"/"TextOff" children.</summary>
    static SceneObject SwitchRow(Transform card, string caption, string name, float y, Action onClick)
    {
        Label(card, caption + "Label", caption, 64f, new Vector2(-170f, y), new Vector2(440f, 110f), Ink, null, TextAnchor.MiddleLeft);
        var sw = UIFactory.CreateRect(name, card, new Vector2(230f, y), new Vector2(260f, 110f));
        var display = UIFactory.CreateImage("Display", sw, Vector2.Zero, new Vector2(260f, 110f), Leaf, ImageShape.RoundedRectangle);
        display.cornerRadius = 55f;
        var bubble = UIFactory.CreateImage("Bubble", display.Transform, new Vector2(81f, 0f), new Vector2(92f, 92f), Color.White, ImageShape.Circle);
        bubble.raycastTarget = false;
        Label(display.Transform, "TextOn", "ON", 40f, new Vector2(-48f, 0f), new Vector2(110f, 80f), Paper);
        Label(display.Transform, "TextOff", "OFF", 40f, new Vector2(46f, 0f), new Vector2(110f, 80f), new Color(0.36f, 0.39f, 0.50f));
        var button = sw.SceneObject.AddComponent<Button>();
        button.targetGraphic = display;
        button.onClick.AddListener(onClick);
        sw.SceneObject.AddComponent<UIButtonScaleAnim>();
        return sw.SceneObject;
    }

    public static AndroidRate BuildAndroidRate(Transform parent)
    {
        var rt = Page("AndroidRate", parent);
        Backdrop(rt);
        var rate = rt.SceneObject.AddComponent<AndroidRate>();

        var card = Card(rt, new Vector2(0f, 40f), new Vector2(940f, 860f));
        Label(card, "Title", "Enjoying Updraft?", 80f, new Vector2(0f, 300f), new Vector2(880f, 110f), Ink);
        Label(card, "Subtitle", "Tap a star to rate the game", 46f, new Vector2(0f, 200f), new Vector2(880f, 70f), new Color(0.45f, 0.48f, 0.58f));

        var stars = new RateStar[5];
        for (int i = 0; i < stars.Length; i++)
        {
            var baseImage = UIFactory.CreateImage("Star" + (i + 1), card, new Vector2(-340f + i * 170f, 30f), new Vector2(150f, 150f), Mist, ImageShape.Star);
            baseImage.starInnerRatio = 0.5f;
            var lit = UIFactory.CreateImage("Active", baseImage.Transform, Vector2.Zero, new Vector2(150f, 150f), new Color(Gold.r, Gold.g, Gold.b, 0f), ImageShape.Star);
            lit.starInnerRatio = 0.5f;
            lit.raycastTarget = false;
            var star = baseImage.SceneObject.AddComponent<RateStar>();
            star.iterator = i;
            star.activeImage = lit;
            var button = baseImage.SceneObject.AddComponent<Button>();
            button.targetGraphic = baseImage;
            button.onClick.AddListener(() => rate.OnClickStar(star));
            stars[i] = star;
        }
        rate.stars = stars;

        var disabled = UIFactory.CreateImage("RateDisabled", card, new Vector2(0f, -230f), new Vector2(560f, 150f), Mist, ImageShape.RoundedRectangle);
        disabled.cornerRadius = 75f;
        Label(disabled.Transform, "Label", "RATE", 64f, Vector2.Zero, new Vector2(520f, 130f), new Color(1f, 1f, 1f, 0.8f));
        rate.rateDisabled = disabled.SceneObject;
        var enabled = BigButton(card, "RateEnabled", "RATE", new Vector2(0f, -230f), new Vector2(560f, 150f), Leaf, rate.OnRateButton);
        rate.rateEnabled = Holder(enabled);
        rate.rateEnabled.SetActive(false);

        var close = UIFactory.CreateButton("CloseButton", card, "\u00D7", new Vector2(410f, 370f), new Vector2(110f, 110f), Ink, rate.OnCloseButton);
        var closeImage = close.SceneObject.GetComponent<Image>()!;
        closeImage.shape = ImageShape.Circle;
        if (close.Transform.Find("Label")?.SceneObject.GetComponent<Text>() is { } x) x.fontSize = 80f;
        rate.closeButton = close.SceneObject.AddComponent<CanvasGroup>();
        rate.closeButton.alpha = 0f;
        rate.closeButton.interactable = false;
        rate.closeButton.blocksRaycasts = false;
        return rate;
    }

    // ---- headers ----

    public static SettingsButton BuildSettingsButton(Transform parent)
    {
        var rt = HeaderRect("SettingsButton", parent, TopLeft, new Vector2(MARGIN, -MARGIN), new Vector2(140f, 140f));
        var header = rt.SceneObject.AddComponent<SettingsButton>();
        var button = IconButton(rt, "Button", new Vector2(140f, 140f), header.OnSettingsButton);
        var gear = UIFactory.CreateImage("Gear", button.Transform, Vector2.Zero, new Vector2(92f, 92f), Paper, ImageShape.Star);
        gear.starPoints = 8;
        gear.starInnerRatio = 0.78f;
        gear.raycastTarget = false;
        var hub = UIFactory.CreateImage("Hub", button.Transform, Vector2.Zero, new Vector2(40f, 40f), new Color(0.22f, 0.28f, 0.45f), ImageShape.Circle);
        hub.raycastTarget = false;
        return header;
    }

    public static BackButton BuildBackButton(Transform parent)
    {
        var rt = HeaderRect("BackButton", parent, TopLeft, new Vector2(MARGIN, -MARGIN), new Vector2(140f, 140f));
        var header = rt.SceneObject.AddComponent<BackButton>();
        var button = IconButton(rt, "Button", new Vector2(140f, 140f), header.OnBackButton);
        Label(button.Transform, "Arrow", "<", 96f, new Vector2(-4f, 4f), new Vector2(140f, 140f), Paper);
        return header;
    }

    public static Score BuildScore(Transform parent)
    {
        var rt = HeaderRect("Score", parent, TopLeft, new Vector2(MARGIN, -MARGIN), new Vector2(290f, 130f));
        var header = rt.SceneObject.AddComponent<Score>();
        Pill(rt);
        var icon = UIFactory.CreateImage("Icon", rt, new Vector2(-82f, 0f), new Vector2(96f, 96f), Coral, ImageShape.Circle);
        icon.raycastTarget = false;
        var ring = UIFactory.CreateImage("Ring", icon.Transform, Vector2.Zero, new Vector2(64f, 64f), Paper, ImageShape.Ring);
        ring.ringThickness = 0.3f;
        ring.raycastTarget = false;
        var dot = UIFactory.CreateImage("Dot", icon.Transform, Vector2.Zero, new Vector2(24f, 24f), Coral, ImageShape.Circle);
        dot.raycastTarget = false;
        header.icon = icon;
        header.value = Label(rt, "Value", "0", 66f, new Vector2(52f, 0f), new Vector2(160f, 110f), Paper, null, TextAnchor.MiddleLeft);
        header.value.bestFit = true;
        return header;
    }

    public static LevelNumber BuildLevelNumber(Transform parent)
    {
        var rt = HeaderRect("LevelNumber", parent, TopCentre, new Vector2(0f, -MARGIN - 7f), new Vector2(360f, 116f));
        var header = rt.SceneObject.AddComponent<LevelNumber>();
        Pill(rt);
        header.levelText = Label(rt, "Text", "LEVEL 1", 60f, Vector2.Zero, new Vector2(330f, 110f), Paper);
        header.levelText.bestFit = true;
        return header;
    }

    public static LevelProgress BuildLevelProgress(Transform parent)
    {
        var rt = HeaderRect("LevelProgress", parent, TopCentre, Vector2.Zero, new Vector2(1080f, 0f));
        var header = rt.SceneObject.AddComponent<LevelProgress>();
        rt.SceneObject.GetComponent<CanvasGroup>()!.alpha = 1f; // it slides instead of fading
        var holder = UIFactory.CreateRect("Holder", rt, new Vector2(0f, -190f), new Vector2(820f, 100f), TopCentre, TopCentre);
        header.elementHolder = holder.SceneObject;

        var badge = UIFactory.CreateImage("LevelBadge", holder, new Vector2(-360f, -50f), new Vector2(100f, 100f), Sky, ImageShape.Circle, new Vector2(0.5f, 1f));
        badge.raycastTarget = false;
        header.levelNumber = Label(badge.Transform, "Number", "1", 52f, Vector2.Zero, new Vector2(100f, 90f), Paper);

        var outline = UIFactory.CreateImage("Outline", holder, new Vector2(50f, -50f), new Vector2(680f, 46f), new Color(0.12f, 0.14f, 0.26f, 0.85f), ImageShape.RoundedRectangle, new Vector2(0.5f, 1f));
        outline.cornerRadius = 23f;
        outline.raycastTarget = false;
        header.progressBarOutline = outline;
        header.progressBarFillBlack = BarFill(outline.Transform, "FillBlack", new Color(0f, 0f, 0f, 0.35f));
        header.progressBarFill = BarFill(outline.Transform, "Fill", Leaf);

        var flags = UIFactory.CreateRect("Flags", outline.Transform, Vector2.Zero, new Vector2(660f, 46f));
        header.flagHolder = flags;
        header.flagDefault = FlagTemplate("Flag", 44f);
        header.flagFinal = FlagTemplate("FlagFinal", 64f);
        return header;
    }

    static Image BarFill(Transform outline, string name, Color color)
    {
        var fill = UIFactory.CreateImage(name, outline, Vector2.Zero, Vector2.Zero, color, ImageShape.RoundedRectangle);
        fill.rectTransform.Stretch(6f, 6f, 6f, 6f);
        fill.cornerRadius = 17f;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        return fill;
    }

    /// <summary>A flag marker: a gold star once passed, a grey disc while ahead.</summary>
    static SceneObject FlagTemplate(string name, float size)
    {
        var root = SceneObject.CreateTemplate(name, new RectTransform());
        var rt = (RectTransform)root.Transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 0.5f);
        rt.sizeDelta = new Vector2(size, size);
        var flag = root.AddComponent<FlagRef>();
        flag.rectTransform = rt;
        var behind = UIFactory.CreateImage("Behind", rt, Vector2.Zero, new Vector2(size * 0.7f, size * 0.7f), Mist, ImageShape.Circle);
        behind.raycastTarget = false;
        var passed = UIFactory.CreateImage("Passed", rt, Vector2.Zero, new Vector2(size, size), new Color(Gold.r, Gold.g, Gold.b, 0f), ImageShape.Star);
        passed.raycastTarget = false;
        passed.SceneObject.SetActive(false);
        flag.behind = behind;
        flag.passed = passed;
        return root;
    }

    public static Stars BuildStars(Transform parent)
    {
        var rt = HeaderRect("Stars", parent, TopRight, new Vector2(-MARGIN, -MARGIN), new Vector2(290f, 130f));
        var header = rt.SceneObject.AddComponent<Stars>();
        Pill(rt);
        // "Image/Image" is where the flying stars land.
        var icon = UIFactory.CreateImage("Image", rt, new Vector2(-82f, 2f), new Vector2(104f, 104f), Gold, ImageShape.Star);
        icon.starInnerRatio = 0.5f;
        icon.raycastTarget = false;
        var shine = UIFactory.CreateImage("Image", icon.Transform, new Vector2(-3f, 5f), new Vector2(44f, 44f), new Color(1f, 0.95f, 0.68f), ImageShape.Star);
        shine.starInnerRatio = 0.5f;
        shine.raycastTarget = false;
        header.star = icon;
        header.value = Label(rt, "Value", "0", 66f, new Vector2(52f, 0f), new Vector2(160f, 110f), Paper, null, TextAnchor.MiddleLeft);
        header.value.bestFit = true;
        header.starPrefab = FlyingStarTemplate();
        return header;
    }

    static SceneObject FlyingStarTemplate()
    {
        var root = SceneObject.CreateTemplate("FlyingStar", new RectTransform());
        ((RectTransform)root.Transform).sizeDelta = new Vector2(44f, 44f);
        var img = root.AddComponent<Image>();
        img.shape = ImageShape.Star;
        img.starInnerRatio = 0.5f;
        img.color = Gold;
        img.raycastTarget = false;
        return root;
    }

    // ---- building blocks ----

    /// <summary>A full-screen page with its canvas group (hidden until the director enters it).</summary>
    static RectTransform Page(string name, Transform parent)
    {
        var rt = UIFactory.CreateStretched(name, parent);
        rt.SceneObject.AddComponent<CanvasGroup>().alpha = 0f;
        return rt;
    }

    /// <summary>Dims the scene behind a page and catches the pointer, so nothing beneath reacts.</summary>
    static void Backdrop(Transform page)
    {
        var rt = UIFactory.CreateStretched("Backdrop", page);
        rt.SceneObject.AddComponent<Image>().color = Dim;
    }

    static RectTransform Card(Transform parent, Vector2 at, Vector2 size)
    {
        var shadow = UIFactory.CreateImage("CardShadow", parent, at + new Vector2(0f, -14f), size, new Color(0f, 0f, 0f, 0.25f), ImageShape.RoundedRectangle);
        shadow.cornerRadius = 64f;
        shadow.raycastTarget = false;
        var card = UIFactory.CreateImage("Card", parent, at, size, Paper, ImageShape.RoundedRectangle);
        card.cornerRadius = 64f;
        return card.rectTransform;
    }

    static RectTransform HeaderRect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = UIFactory.CreateRect(name, parent, position, size, anchor, anchor);
        rt.SceneObject.AddComponent<CanvasGroup>().alpha = 0f;
        return rt;
    }

    /// <summary>The dark rounded back of a header; it lets touches through to the HUD.</summary>
    static void Pill(RectTransform header)
    {
        var back = header.SceneObject.AddComponent<Image>();
        back.shape = ImageShape.RoundedRectangle;
        back.cornerRadius = header.sizeDelta.Y * 0.5f;
        back.color = Shade;
        back.raycastTarget = false;
    }

    static Button IconButton(RectTransform header, string name, Vector2 size, Action onClick)
    {
        var b = UIFactory.CreateButton(name, header, "", Vector2.Zero, size, Shade, onClick);
        b.SceneObject.GetComponent<Image>()!.cornerRadius = size.Y * 0.32f;
        b.SceneObject.AddComponent<UIButtonScaleAnim>();
        return b;
    }

    /// <summary>
    /// A big pill button with a soft shadow and press feedback. Both sit in a holder object named
    /// <paramref name="name"/> (the button's parent), which is the one to fade, lock or deactivate.
    /// </summary>
    static Button BigButton(Transform parent, string name, string label, Vector2 at, Vector2 size, Color color, Action? onClick,
        Vector2? anchor = null)
    {
        var holder = UIFactory.CreateRect(name, parent, at, size, anchor);
        var shadow = UIFactory.CreateImage("Shadow", holder, new Vector2(0f, -12f), size, new Color(0f, 0f, 0f, 0.22f), ImageShape.RoundedRectangle);
        shadow.cornerRadius = size.Y * 0.5f;
        shadow.raycastTarget = false;
        var b = UIFactory.CreateButton("Button", holder, label, Vector2.Zero, size, color, onClick);
        b.SceneObject.GetComponent<Image>()!.cornerRadius = size.Y * 0.5f;
        var text = b.Transform.Find("Label")?.SceneObject.GetComponent<Text>();
        if (text is not null)
        {
            text.color = Paper;
            text.fontSize = size.Y * 0.42f;
            text.raycastTarget = false;
        }
        b.SceneObject.AddComponent<UIButtonScaleAnim>();
        return b;
    }

    static SceneObject Holder(Button b) => b.Transform.Parent!.SceneObject;

    static Text Label(Transform parent, string name, string text, float size, Vector2 at, Vector2 box, Color color,
        Vector2? anchor = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = UIFactory.CreateText(name, parent, text, size, at, box, color, alignment, anchor);
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A label over a darker copy a little below it, for titles over the 3D scene.</summary>
    static Text ShadowedText(Transform parent, string name, string text, float size, Vector2 at, Vector2 box, Color color, Vector2? anchor)
    {
        Label(parent, name + "Shadow", text, size, at + new Vector2(0f, -size * 0.06f), box, new Color(0.05f, 0.08f, 0.20f, 0.45f), anchor);
        return Label(parent, name, text, size, at, box, color, anchor);
    }
}
