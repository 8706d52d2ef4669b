/*
 * Builds the gameplay scene's interface in code: Build makes one canvas with three stacked layers,
 * calls a builder per screen and header, and returns the results in a ScreensUI. A builder creates
 * its page, adds the screen's component, then makes the child graphics and stores in the
 * component's fields those it drives, with buttons bound to its handlers. Panels and headers are
 * then registered with the director, and back navigation, the pause button and focus are connected
 * last because they refer to finished screens. The private wrappers at the end pass common shapes
 * on to Widgets, so positions here are offsets from an anchor in canvas units.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>The screens' objects made by <see cref="ScreensFactory.Build"/>.</summary>
public sealed class ScreensUI
{
    /// <summary>
    /// The null! initialisers hold until Build returns: it assigns every field of this class, so a
    /// caller of Build gets a complete object, while one constructed by hand is still full of
    /// nulls.
    /// </summary>
    public Canvas canvas = null!;
    /// <summary>
    /// The panel and header lists live here; a screen that exists in the canvas but is missing from
    /// them can't be found through GetPanel or GetHeader, which back navigation relies on.
    /// </summary>
    public UIDirector director = null!;
    /// <summary>Full-screen pages go here, beneath the headers (other screens add theirs).</summary>
    public RectTransform panelLayer = null!;
    /// <summary>
    /// Created between the other two layers, so headers stay above full-screen pages and beneath
    /// the dialogs.
    /// </summary>
    public RectTransform headerLayer = null!;
    /// <summary>Dialogs drawn over the headers.</summary>
    public RectTransform overlayLayer = null!;

    public MainMenu mainMenu = null!;
    public Gameplay gameplay = null!;
    public GameWin gameWin = null!;
    public GameOver gameOver = null!;
    public Settings settings = null!;
    /// <summary>
    /// Sits in the overlay layer with the pause and quit dialogs, not with the pages, so it covers
    /// the headers while it shows.
    /// </summary>
    public AndroidRate androidRate = null!;

    public SettingsButton settingsButton = null!;
    public BackButton backButton = null!;
    public Score score = null!;
    public LevelNumber levelNumber = null!;
    public LevelProgress levelProgress = null!;
    public Stars stars = null!;
    /// <summary>
    /// Its event is forwarded to backNavigation.Back() by a listener added in Build; it decides
    /// nothing about what back means.
    /// </summary>
    public AndroidBackButton androidBackButton = null!;
    public PausePanel pause = null!;
    /// <summary>The HUD's pause button for mouse players.</summary>
    public PauseButton pauseButton = null!;
    /// <summary>
    /// Opened by BackNavigation.Back() on the main menu when quitting is allowed; its stay button,
    /// or back again, hides it.
    /// </summary>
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
    // Older names of the theme's colours; new code uses Theme directly.
    public static Color Ink => Theme.Ink;
    public static Color Paper => Theme.Paper;
    public static Color Mist => Theme.Mist;
    public static Color Sky => Theme.Sky;
    public static Color Sun => Theme.Sun;
    public static Color Gold => Theme.Gold;
    public static Color Leaf => Theme.Leaf;
    public static Color Coral => Theme.Coral;
    public static Color Plum => Theme.Plum;

    /// <summary>
    /// Short local names for the shared anchors, so that the builders' argument lists stay
    /// readable. An anchor fixes the point offsets are counted from: with TopLeft, x grows inwards
    /// and y is negative going down.
    /// </summary>
    static readonly Vector2 TopLeft = Widgets.TopLeft;
    static readonly Vector2 TopCentre = Widgets.TopCentre;
    static readonly Vector2 TopRight = Widgets.TopRight;
    static readonly Vector2 BottomCentre = Widgets.BottomCentre;
    const float MARGIN = Theme.MARGIN;
    /// <summary>
    /// Height of the header row, and also the side of the square that the settings and back buttons
    /// and the counters' icons occupy, so changing it moves the counters' numbers as well.
    /// </summary>
    const float HEADER = Theme.HEADER_HEIGHT;
    /// <summary>Height of the glide hint's centre above the bottom edge (canvas units of 1920).</summary>
    public const float HINT_FROM_BOTTOM = 360f;

    /// <summary>
    /// Makes the canvas (or uses the given one) and the director (or fills the given one) with every
    /// screen and header. Other panels (slot machine, customisation) are added by their own builders
    /// under <see cref="ScreensUI.panelLayer"/> and registered with <see cref="ScreensUI.AddPanel"/>.
    /// </summary>
    public static ScreensUI Build(Canvas? canvas = null, UIDirector? director = null)
    {
        // Filled step by step below; the later steps read fields set by the earlier ones, so the
        // order of the blocks matters.
        var ui = new ScreensUI();
        // A canvas passed in is used as it is and gains three new layers on top of whatever it
        // already holds.
        ui.canvas = canvas ?? UIFactory.CreateCanvas("ScreensCanvas", 10);
        var root = ui.canvas.Transform;
        ui.director = director ?? new SceneObject("UIDirector").AddComponent<UIDirector>();
        // The order of these three calls is the drawing order: pages first, headers over them,
        // dialogs over both. Swapping them would put the headers across an open dialog.
        ui.panelLayer = UIFactory.CreateStretched("Panels", root);
        ui.headerLayer = UIFactory.CreateStretched("Headers", root);
        ui.overlayLayer = UIFactory.CreateStretched("Overlays", root);

        ui.mainMenu = BuildMainMenu(ui.panelLayer);
        ui.gameplay = BuildGameplay(ui.panelLayer);
        ui.gameWin = BuildGameWin(ui.panelLayer);
        ui.gameOver = BuildGameOver(ui.panelLayer);
        ui.settings = BuildSettings(ui.panelLayer);
        ui.androidRate = BuildAndroidRate(ui.overlayLayer);
        // The pause panel and the quit dialog go in the overlay layer, so the headers lie beneath
        // them.
        ui.pause = BuildPausePanel(ui.overlayLayer);
        ui.quitDialog = BuildQuitDialog(ui.overlayLayer);

        ui.settingsButton = BuildSettingsButton(ui.headerLayer);
        ui.backButton = BuildBackButton(ui.headerLayer);
        ui.score = BuildScore(ui.headerLayer);
        ui.levelNumber = BuildLevelNumber(ui.headerLayer);
        ui.levelProgress = BuildLevelProgress(ui.headerLayer);
        ui.stars = BuildStars(ui.headerLayer);

        var d = ui.director;
        // Entries are appended, so a director passed in keeps what it already lists, and building
        // twice into the same one would register two sets of screens.
        d.panels.AddRange(new UIPanel[] { ui.mainMenu, ui.gameplay, ui.gameWin, ui.gameOver, ui.settings, ui.androidRate, ui.pause, ui.quitDialog });
        d.headersLeft.AddRange(new UIHeader[] { ui.settingsButton, ui.backButton, ui.score });
        d.headersCenter.AddRange(new UIHeader[] { ui.levelNumber, ui.levelProgress });
        d.headersRight.Add(ui.stars);

        // The device's back key (Escape) and every other back source go through one navigation.
        ui.androidBackButton = ui.canvas.SceneObject.AddComponent<AndroidBackButton>();
        // Lives on the canvas object, so it gets its updates and watches for lost window focus for
        // as long as the canvas exists.
        ui.backNavigation = ui.canvas.SceneObject.AddComponent<BackNavigation>();
        // Needed before anything asks about a flight: without a live director, InFlight,
        // TogglePause and Back all return false.
        ui.backNavigation.director = ui.director;
        var navigation = ui.backNavigation;
        // Back() reports whether it did anything, but the result is dropped here, so an Escape
        // press that means nothing on the current screen simply has no effect.
        ui.androidBackButton.OnBackButton.AddListener(() => navigation.Back());
        // A child of the gameplay page, so it belongs to the HUD. It needs both the page and the
        // navigation to exist already.
        ui.pauseButton = PauseButton.Create(ui.gameplay.Transform, navigation);
        // Has to follow the lines above: it looks up buttons by name inside the finished panels
        // and hands backNavigation to the gamepad component.
        BuildFocus(ui);
        return ui;
    }

    // ---- panels ----

    public static MainMenu BuildMainMenu(Transform parent)
    {
        var rt = Page("MainMenu", parent);
        // Opaque from the first frame: the menu holds its alpha through its show delay, so a fresh
        // scene never shows the bare course and headers before it.
        rt.SceneObject.GetComponent<CanvasGroup>()!.alpha = 1f;
        // Added before the buttons because their handlers are methods of this instance.
        var menu = rt.SceneObject.AddComponent<MainMenu>();

        // title and tagline sit on the 3D sky: outlined, never on a smudge
        ShadowedText(rt, "Title", "UPDRAFT", Theme.TYPE_TITLE, new Vector2(0f, -500f), new Vector2(1000f, 220f), Theme.Paper, TopCentre);
        // Kept in a field, unlike the title, because the menu needs to reach this text after it is
        // built.
        menu.tagline = ShadowedText(rt, "Tagline", "GLIDE ALL THE WAY TO THE FINISH", Theme.TYPE_CAPTION, new Vector2(0f, -650f), new Vector2(960f, 70f),
            Theme.GoldLight, TopCentre);
        // Copies the string just shown, so the campaign wording is written once and can be put
        // back after the tagline has been changed.
        menu.campaignTagline = menu.tagline.text;
        menu.modeSwitch = ModeSwitch.Create(rt, new Vector2(0f, -800f), TopCentre, menu.OnLevelsButton, menu.OnEndlessButton);

        // the press starts the run, so a finger that stays down from PLAY on glides after the launch
        BigButton(rt, "StartButton", "PLAY", new Vector2(0f, 620f), new Vector2(720f, 210f), Theme.Sun, menu.OnStartButton, BottomCentre).clickOnPress = true;
        // Stands under PLAY without touching it: its centre is at 390 and it is 150 high, so it
        // ends at 465 above the bottom edge, while PLAY, 210 high around 620, starts at 515.
        BigButton(rt, "CustomizeButton", "CUSTOMIZE", new Vector2(0f, 390f), new Vector2(560f, 150f), Theme.Plum, menu.OnCustomizeButton, BottomCentre);
        return menu;
    }

    /// <summary>
    /// Builds the HUD page: the touch area first, then the cues and texts that lie over it. What is
    /// only to be looked at must not catch presses, or holding a finger there would not reach the
    /// glide area beneath; that is why the hint's group and its images switch raycasts off.
    /// </summary>
    public static Gameplay BuildGameplay(Transform parent)
    {
        var rt = Page("Gameplay", parent);
        var hud = rt.SceneObject.AddComponent<Gameplay>();

        // The whole screen is the glide button.
        var touch = UIFactory.CreateStretched("TouchArea", rt);
        // Gives the empty, stretched rectangle something for presses to hit, since it has no image
        // of its own.
        touch.SceneObject.AddComponent<RaycastArea>();
        touch.SceneObject.AddComponent<GameplayTouchArea>();
        hud.targetCue = TargetCue.Create(rt);

        hud.speedLabel = Label(rt, "Speed", "Speed : 0 m/s", 40f, new Vector2(MARGIN, 300f), new Vector2(500f, 60f), new Color(1f, 1f, 1f, 0.7f),
            new Vector2(0f, 0f), TextAnchor.MiddleLeft);
        // With the pivot at zero the position names the box's lower left corner instead of its
        // centre, so the text starts exactly at the margin, 300 above the bottom edge.
        hud.speedLabel.rectTransform.pivot = Vector2.Zero;
        hud.speedLabel.SceneObject.SetActive(false); // the flight stays in one plane: the readout would show 0

        // Low on the screen, under the course the player is looking at.
        var tutorialRect = UIFactory.CreateRect("Tutorial", rt, new Vector2(0f, HINT_FROM_BOTTOM), new Vector2(900f, 420f), BottomCentre);
        // One group for ring, finger and caption, so the hint fades as a whole. It starts
        // invisible and never blocks presses, since the player has to press right through it.
        hud.tutorial = tutorialRect.SceneObject.AddComponent<CanvasGroup>();
        hud.tutorial.alpha = 0f;
        hud.tutorial.blocksRaycasts = false;
        // Placed 80 above the hint's centre, so ring and finger lie around 440 above the bottom
        // edge, with the caption at 360 - 110 = 250 below them. The finger shares the ring's
        // centre and is half its width.
        var ring = UIFactory.CreateImage("Ring", tutorialRect, new Vector2(0f, 80f), new Vector2(220f, 220f), new Color(1f, 1f, 1f, 0.55f), ImageShape.Ring);
        ring.ringThickness = 0.12f;
        ring.raycastTarget = false;
        var ringPulse = ring.SceneObject.AddComponent<UIGlow>();
        ringPulse.targetAlpha = 0.1f;
        ringPulse.duration = 0.6f;
        var finger = UIFactory.CreateImage("Finger", tutorialRect, new Vector2(0f, 80f), new Vector2(110f, 110f), new Color(1f, 1f, 1f, 0.92f), ImageShape.Circle);
        finger.raycastTarget = false;
        Widgets.SceneLabel(tutorialRect, "Hint", "HOLD TO GLIDE", 80f, new Vector2(0f, -110f), new Vector2(880f, 120f));

        hud.landingCue = LandingCueView.Create(rt);
        // Holds a template and not a visible object; popups are made from it, so a change to their
        // look belongs in ScorePopupTemplate.
        hud.scoreAnimaiton = ScorePopupTemplate();
        return hud;
    }

    /// <summary>
    /// Makes the object that score popups are copied from. The root is given a RectTransform at
    /// creation because the casts and anchors below need one.
    /// </summary>
    static SceneObject ScorePopupTemplate()
    {
        var root = SceneObject.CreateTemplate("ScorePopup", new RectTransform());
        var rt = (RectTransform)root.Transform;
        // Both anchors on one point means the size is fixed and the position is a share of the
        // parent: 0.62 of a 1920 high parent is about 1190 above its bottom.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.62f);
        rt.sizeDelta = new Vector2(400f, 130f);
        var text = root.AddComponent<Text>();
        text.text = "+0";
        text.fontSize = 96f;
        text.color = Theme.Gold;
        Theme.OverScene(text);
        root.AddComponent<ScoreAnimation>();
        root.AddComponent<ScorePopupMotion>();
        return root;
    }

    /// <summary>
    /// The win variant of the shared end card: no reason line, so the card is 600 high, and a clear
    /// backdrop that still catches presses. BuildLevelEnd leaves the button without a handler, so
    /// it is bound here to the screen's own method.
    /// </summary>
    public static GameWin BuildGameWin(Transform parent)
    {
        // No dimming: the finish celebration plays above the card.
        var win = BuildLevelEnd<GameWin>(parent, "GameWin", "LEVEL COMPLETE", Theme.Leaf, "CONTINUE", Theme.Leaf, false, false, out var card, out var next);
        next.onClick.AddListener(win.OnNextButton);
        return win;
    }

    /// <summary>
    /// The lose variant: a dimmed backdrop and a reason line, which makes the card 600 + 84 = 684
    /// high. The cross badge is added afterwards, onto the ribbon that BuildLevelEnd made.
    /// </summary>
    public static GameOver BuildGameOver(Transform parent)
    {
        var over = BuildLevelEnd<GameOver>(parent, "GameOver", "LEVEL FAILED", Theme.Coral, "RETRY", Theme.Sun, true, true, out var card, out var next);
        // Finds the ribbon by the name BuildLevelEnd gives it, so the two must be renamed together
        // or this fails on null. The badge spans -385 to -275 on the 800 wide ribbon and clears
        // the title, whose 540 wide box starts at -270.
        var badge = UIFactory.CreateImage("Badge", card.Find("Ribbon")!, new Vector2(-330f, 0f), new Vector2(110f, 110f), Theme.Paper, ImageShape.Circle);
        badge.raycastTarget = false;
        VectorIcons.Create("Mark", badge.Transform, IconKind.Cross, Vector2.Zero, 56f, Theme.Coral);
        next.onClick.AddListener(over.OnRetryButton);
        return over;
    }

    /// <summary>
    /// The ribbon (800) and the text rows (860) must fit inside this width; the widest row leaves
    /// 30 on either side.
    /// </summary>
    const float END_CARD_WIDTH = 920f;
    /// <summary>
    /// Height without the reason line. Rows are measured down from the top edge and the button up
    /// from the bottom edge, so a smaller value closes the gap between gift and button, which is 55
    /// now (-75 to -130 on the win card).
    /// </summary>
    const float END_CARD_HEIGHT = 600f;
    /// <summary>The lose card's line under its ribbon (why the level was lost) makes the card this much taller.</summary>
    const float REASON_ROW = 84f;

    /// <summary>
    /// The end card sits in the lower half of the screen so the character's finish (or fall) stays in
    /// view above it: ribbon, (on the lose card, why), level, what the run earned, the reward bar and the
    /// continue button.
    /// </summary>
    static T BuildLevelEnd<T>(Transform parent, string name, string title, Color ribbonColor, string buttonLabel, Color buttonColor,
        bool dim, bool reasonLine, out RectTransform card, out Button next) where T : LevelEndScreen, new()
    {
        var rt = Page(name, parent);
        // Either branch puts a full-screen press catcher behind the card; the flag decides only
        // whether it also darkens the scene.
        if (dim) Backdrop(rt);
        else UIFactory.CreateStretched("Backdrop", rt).SceneObject.AddComponent<RaycastArea>(); // still nothing beneath reacts
        // T is the concrete screen, so the director can later find it by its own type, while the
        // fields filled here belong to the shared base LevelEndScreen.
        var screen = rt.SceneObject.AddComponent<T>();

        float height = END_CARD_HEIGHT + (reasonLine ? REASON_ROW : 0f);
        // Half the height is added so that the bottom edge stays at 215 whatever the height. The
        // centre is at 515 for the win card and 557 for the lose card, whose top reaches 899,
        // still below the middle of a 1920 high canvas.
        card = Card(rt, new Vector2(0f, 215f + height / 2f), new Vector2(END_CARD_WIDTH, height), BottomCentre);
        // Local y of the card's upper edge, as children are placed from the card's centre: 300 on
        // the win card, 342 on the lose card. The rows below subtract their distance from it.
        float top = height / 2f;
        // Centred 5 under the edge and 124 high, so it straddles the card's top: 57 stick out
        // above and 67 lie on the card, which the first row has to clear.
        var ribbon = UIFactory.CreateImage("Ribbon", card, new Vector2(0f, top - 5f), new Vector2(800f, 124f), ribbonColor, ImageShape.RoundedRectangle);
        ribbon.cornerRadius = 62f;
        ribbon.raycastTarget = false;
        screen.titleLabel = Label(ribbon.Transform, "Title", title, 60f, Vector2.Zero, new Vector2(540f, 110f), Theme.Paper);
        // Lets a longer title shrink into the 540 wide box instead of running out over the
        // ribbon's ends.
        screen.titleLabel.bestFit = true;
        screen.levelTitle = title;
        if (reasonLine)
        {
            // Starts empty, as the reason is known only when a level is lost. Its 76 high box
            // begins at top - 70, just under the ribbon's lower edge at top - 67.
            screen.reasonLabel = Label(card, "Reason", "", Theme.TYPE_SUBHEADING, new Vector2(0f, top - 108f), new Vector2(860f, 76f),
                Theme.Shade(Theme.Coral, -0.3f));
            screen.reasonLabel.bestFit = true;
            // Moves the reference edge down past the reason, so the same offsets serve both cards:
            // on the lose card it becomes 342 - 84 = 258. It must come after the ribbon and the
            // reason are placed, and before the rows that follow.
            top -= REASON_ROW;
        }
        screen.levelLabel = Label(card, "LevelLabel", "LEVEL 1", 68f, new Vector2(0f, top - 112f), new Vector2(860f, 80f), Theme.Ink);

        // what this run earned
        var earned = UIFactory.CreateRect("Earned", card, new Vector2(0f, top - 200f), new Vector2(760f, 100f));
        // The two chips are 350 wide at -195 and 195, so they cover -370 to -20 and 20 to 370 of
        // the 760 wide row, with 40 between them.
        var scoreChip = Chip(earned, "ScoreChip", new Vector2(-195f, 0f));
        ScoreIcon(scoreChip, "Icon", new Vector2(-110f, 0f), 76f);
        screen.runScoreLabel = Label(scoreChip, "Value", "0", Theme.TYPE_SUBHEADING, new Vector2(40f, 0f), new Vector2(220f, 90f), Theme.Ink);
        // The number's box is fixed, so a long score shrinks instead of spilling out of the chip;
        // the stars' label does the same.
        screen.runScoreLabel.bestFit = true;
        var starsChip = Chip(earned, "StarsChip", new Vector2(195f, 0f));
        Widgets.StarIcon(starsChip, "Icon", new Vector2(-110f, 0f), 84f);
        screen.runStarsLabel = Label(starsChip, "Value", "+0", Theme.TYPE_SUBHEADING, new Vector2(40f, 0f), new Vector2(220f, 90f), Theme.Ink);
        screen.runStarsLabel.bestFit = true;

        // The dark bar forms the frame. It sits 60 left of centre to leave room for the gift: its
        // right end is at 260 and the gift's box begins at 265.
        var outline = UIFactory.CreateImage("ProgressBar", card, new Vector2(-60f, top - 310f), new Vector2(640f, 84f), Theme.Ink, ImageShape.RoundedRectangle);
        outline.cornerRadius = 42f;
        outline.raycastTarget = false;
        var fill = UIFactory.CreateImage("Fill", outline.Transform, Vector2.Zero, Vector2.Zero, Theme.Sun, ImageShape.RoundedRectangle);
        // Replaces the zero size with insets of 10 from the frame, giving 620 by 64. The radius of
        // 32 is half that height, which keeps the ends round; change the inset and the radius
        // together.
        fill.rectTransform.Stretch(10f, 10f, 10f, 10f);
        fill.cornerRadius = 32f;
        // As a filled image the bar keeps its full size and shows only a part of it, from the
        // left: a fillAmount of 0 shows nothing and 1 the whole bar.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = FillOrigin.Left;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        screen.progressFill = fill;
        // A child of the frame and not of the fill, made after the fill, so the text stays centred
        // and on top whatever the progress.
        screen.progressLabel = Label(outline.Transform, "ProgressLabel", "0/0", 48f, Vector2.Zero, new Vector2(600f, 86f), Theme.Paper);
        // The text can lie half on the dark frame and half on the bright fill, so it carries an
        // outline to be readable on both.
        Theme.OverScene(screen.progressLabel).outlineWidth = 3f;
        Gift(card, new Vector2(330f, top - 315f));

        // Measured from the bottom edge, so it keeps its place there on both cards: the centre is
        // at -200 on the win card and -242 on the lose card. No handler is passed; the caller adds
        // its own through the out parameter.
        next = BigButton(card, "NextButton", buttonLabel, new Vector2(0f, -height / 2f + 100f), new Vector2(640f, 140f), buttonColor, null);
        // The group goes on the button's holder so that all its parts fade together. Alpha alone
        // would leave an invisible button that still takes presses, so all three values start off,
        // and whatever reveals the button must set all three.
        var group = Holder(next).AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.interactable = false;
        group.blocksRaycasts = false;
        screen.nextButton = group;
        return screen;
    }

    /// <summary>A soft rounded field on a card for an icon and a number.</summary>
    static RectTransform Chip(Transform parent, string name, Vector2 at)
    {
        // The returned rectangle becomes the parent of an icon and a number, whose offsets count
        // from the chip's centre. The radius of 50 is half the height, which makes the ends round.
        var chip = UIFactory.CreateImage(name, parent, at, new Vector2(350f, 100f), Theme.Shade(Theme.Mist, 0.55f), ImageShape.RoundedRectangle);
        chip.cornerRadius = 50f;
        chip.raycastTarget = false;
        return chip.rectTransform;
    }

    /// <summary>The score's mark: a target of coral and white rings.</summary>
    static Image ScoreIcon(Transform parent, string name, Vector2 at, float size)
    {
        // Ring and dot are children sized as shares of the disc, so the mark looks alike at any
        // size: 92 in the header gives a ring of about 61 and a dot of 23. The disc is returned,
        // and moving or scaling it carries the other two along.
        var icon = UIFactory.CreateImage(name, parent, at, new Vector2(size, size), Theme.Coral, ImageShape.Circle);
        icon.raycastTarget = false;
        var ring = UIFactory.CreateImage("Ring", icon.Transform, Vector2.Zero, new Vector2(size * 0.66f, size * 0.66f), Theme.Paper, ImageShape.Ring);
        ring.ringThickness = 0.3f;
        ring.raycastTarget = false;
        var dot = UIFactory.CreateImage("Dot", icon.Transform, Vector2.Zero, new Vector2(size * 0.25f, size * 0.25f), Theme.Coral, ImageShape.Circle);
        dot.raycastTarget = false;
        return icon;
    }

    /// <summary>
    /// Draws a present from plain shapes, as decoration that ignores presses. The parts are
    /// children of the box and are made from back to front: band, lid, then bow. The bow reaches
    /// 102 above the box's centre, so the gift needs more room above than the box's height
    /// suggests.
    /// </summary>
    static void Gift(Transform parent, Vector2 at)
    {
        var box = UIFactory.CreateImage("Gift", parent, at, new Vector2(130f, 120f), Theme.Plum, ImageShape.RoundedRectangle);
        box.cornerRadius = 22f;
        box.raycastTarget = false;
        var band = UIFactory.CreateImage("Band", box.Transform, Vector2.Zero, new Vector2(30f, 120f), Theme.Gold);
        band.raycastTarget = false;
        var lid = UIFactory.CreateImage("Lid", box.Transform, new Vector2(0f, 50f), new Vector2(150f, 36f), Theme.Shade(Theme.Plum, 0.2f), ImageShape.RoundedRectangle);
        lid.cornerRadius = 12f;
        lid.raycastTarget = false;
        var bow = UIFactory.CreateImage("Bow", box.Transform, new Vector2(0f, 80f), new Vector2(70f, 44f), Theme.Gold, ImageShape.Circle);
        bow.raycastTarget = false;
    }

    /// <summary>
    /// Room for one settings row; the row itself is made 20 less, 130, which leaves space around
    /// the 110 high switch.
    /// </summary>
    const float SETTINGS_ROW = 150f;

    /// <summary>
    /// Builds the settings card out of rows held by a CardStack. Rows are created at position zero
    /// and handed to the stack in the order they appear, and Arrange places them at the end; to add
    /// a setting, add its row between the others and before that call.
    /// </summary>
    public static Settings BuildSettings(Transform parent)
    {
        var rt = Page("Settings", parent);
        Backdrop(rt);
        var settings = rt.SceneObject.AddComponent<Settings>();
        // The on and off colours are assigned before SetButtonState is called further down, since
        // that call sets a switch's look.
        settings.BackgroundON = Theme.Leaf;
        settings.BackgroundOFF = Theme.Mist;
        settings.BubbleON = Color.White;
        settings.BubbleOFF = Theme.Paper;

        // The height given here is a starting value, as the stack fits the card to its rows.
        var card = Card(rt, new Vector2(0f, 20f), new Vector2(920f, 1000f));
        var stack = card.SceneObject.AddComponent<CardStack>();
        stack.card = card;
        stack.top = 60f;
        stack.bottom = 80f;
        stack.Add(Label(card, "Title", "SETTINGS", Theme.TYPE_HEADING, Vector2.Zero, new Vector2(860f, 130f), Theme.Ink).rectTransform, null, 0f);
        // SwitchRow returns the switch and not the whole row. BuildFocus depends on that: it takes
        // the Button component straight from SoundButton for the first focus.
        settings.SoundButton = SwitchRow(card, stack, IconKind.Sound, "SOUND", "SoundButton", settings.OnSoundButton);
        settings.MusicButton = SwitchRow(card, stack, IconKind.Music, "MUSIC", "MusicButton", settings.OnMusicButton);
        settings.HapticButton = SwitchRow(card, stack, IconKind.Vibration, "VIBRATION", "HapticButton", settings.OnHapticButton);
        settings.AntialiasingButton = SwitchRow(card, stack, IconKind.Gear, "SMOOTH EDGES", "AntialiasingButton", settings.OnAntialiasingButton);
        // Set-up gives sound and vibration their stored look; the music switch starts in its own here.
        settings.SetButtonState(settings.MusicButton, PersistentData.LoadMusicState(), false);

        var withdraw = BigButton(card, "WithdrawConsent", "WITHDRAW CONSENT", Vector2.Zero, new Vector2(640f, 130f), Theme.Coral,
            settings.OnButtonWithdrawConsent);
        // Stores the holder, so that switching it off removes the whole button and not just its
        // inner part.
        settings.WithdrawConsent = Holder(withdraw);
        stack.Add((RectTransform)settings.WithdrawConsent.Transform, settings.WithdrawConsent, 40f);
        // Settings keeps the stack, so the rows can be arranged again after one of them has been
        // shown or hidden.
        settings.layout = stack;
        // Comes after the last Add, so that the first layout takes in every row.
        stack.Arrange();
        // the game's version, small in the card's bottom right corner (the card's size follows its rows)
        Label(card, "Version", "v" + Application.Version, Theme.TYPE_CAPTION * 0.8f, new Vector2(-200f, 44f), new Vector2(300f, 50f),
            Theme.InkSoft, new Vector2(1f, 0f), TextAnchor.MiddleRight);
        return settings;
    }

    /// <summary>An icon and a caption on the left and a switch on the right; the switch carries the "Display"/"Bubble"/"TextOn"/"TextOff" children.</summary>
    static SceneObject SwitchRow(Transform card, CardStack stack, IconKind icon, string caption, string name, Action onClick)
    {
        // The row is named after the switch, for example "SoundButtonRow" around "SoundButton", so
        // a search by name can tell the two apart.
        var row = UIFactory.CreateRect(name + "Row", card, Vector2.Zero, new Vector2(800f, SETTINGS_ROW - 20f));
        var disc = UIFactory.CreateImage("IconBack", row, new Vector2(-340f, 0f), new Vector2(104f, 104f), Theme.Sky, ImageShape.Circle);
        disc.raycastTarget = false;
        VectorIcons.Create("Icon", disc.Transform, icon, Vector2.Zero, 60f, Theme.Paper);
        // The parts share the 800 wide row without overlapping: the disc ends at -288, the caption
        // spans -250 to 130 and the switch begins at 140.
        var label = Label(row, "Label", caption, Theme.TYPE_SUBHEADING * 0.85f, new Vector2(-60f, 0f), new Vector2(380f, 110f), Theme.Ink, null, TextAnchor.MiddleLeft);
        label.bestFit = true; // long captions shrink instead of running under the switch
        label.wrap = false;
        var sw = UIFactory.CreateRect(name, row, new Vector2(270f, 0f), new Vector2(260f, 110f));
        var display = UIFactory.CreateImage("Display", sw, Vector2.Zero, new Vector2(260f, 110f), Theme.Leaf, ImageShape.RoundedRectangle);
        display.cornerRadius = 55f;
        // Drawn at the ON end: the centre at 81 plus the radius of 46 gives 127, 3 short of the
        // display's edge at 130. The mirrored OFF position would be -81.
        var bubble = UIFactory.CreateImage("Bubble", display.Transform, new Vector2(81f, 0f), new Vector2(92f, 92f), Color.White, ImageShape.Circle);
        bubble.raycastTarget = false;
        // Each word lies in the part of the switch that the bubble leaves free in that state: ON
        // to the left of centre, OFF to the right.
        Label(display.Transform, "TextOn", "ON", 40f, new Vector2(-48f, 0f), new Vector2(110f, 80f), Theme.Paper);
        Label(display.Transform, "TextOff", "OFF", 40f, new Vector2(46f, 0f), new Vector2(110f, 80f), Theme.InkSoft);
        var button = sw.SceneObject.AddComponent<Button>();
        // The button sits on the outer rectangle, which has no graphic of its own, so Display
        // serves as the part that shows the button's reactions.
        button.targetGraphic = display;
        button.onClick.AddListener(onClick);
        sw.SceneObject.AddComponent<UIButtonScaleAnim>();
        // The stack receives the row to place, together with the switch object; the caller gets
        // just the switch.
        stack.Add(row, sw.SceneObject, 0f);
        return sw.SceneObject;
    }

    /// <summary>
    /// Builds the rating dialog in its first state: five unlit stars, the greyed RATE shape in
    /// place of the real button, and a hidden close button. The AndroidRate component moves it on
    /// from there through the fields filled in here.
    /// </summary>
    public static AndroidRate BuildAndroidRate(Transform parent)
    {
        var rt = Page("AndroidRate", parent);
        Backdrop(rt);
        var rate = rt.SceneObject.AddComponent<AndroidRate>();

        var card = Card(rt, new Vector2(0f, 40f), new Vector2(940f, 860f));
        // narrow enough to stay clear of the close button in the corner
        Label(card, "Title", "ENJOYING UPDRAFT?", 76f, new Vector2(-30f, 290f), new Vector2(640f, 110f), Theme.Ink).bestFit = true;
        rate.subtitle = Label(card, "Subtitle", "TAP A STAR TO RATE THE GAME", Theme.TYPE_CAPTION, new Vector2(0f, 200f), new Vector2(880f, 70f), Theme.InkSoft);

        var stars = new RateStar[5];
        for (int i = 0; i < stars.Length; i++)
        {
            // The centres run -340, -170, 0, 170, 340; at 150 wide the stars leave gaps of 20, and
            // the outer edges at 415 stay inside the card's half width of 470.
            var baseImage = UIFactory.CreateImage("Star" + (i + 1), card, new Vector2(-340f + i * 170f, 30f), new Vector2(150f, 150f), Theme.Mist, ImageShape.Star);
            baseImage.starInnerRatio = 0.5f;
            // A gold copy exactly over the grey star, fully transparent at first, so lighting a
            // star is a change of alpha. It ignores presses, so the grey star below receives them.
            var lit = UIFactory.CreateImage("Active", baseImage.Transform, Vector2.Zero, new Vector2(150f, 150f), Theme.WithAlpha(Theme.Gold, 0f), ImageShape.Star);
            lit.starInnerRatio = 0.5f;
            lit.raycastTarget = false;
            var star = baseImage.SceneObject.AddComponent<RateStar>();
            // Stores the index, 0 to 4, by value, so it matches the star's place in the array.
            star.iterator = i;
            star.activeImage = lit;
            var button = baseImage.SceneObject.AddComponent<Button>();
            button.targetGraphic = baseImage;
            // Captures star, which is declared inside the loop and so differs for each button.
            // Capturing i instead would give all five handlers the same variable, equal to 5 once
            // the loop is over.
            button.onClick.AddListener(() => rate.OnClickStar(star));
            stars[i] = star;
        }
        rate.stars = stars;

        // A plain shape with no Button, in the same place and size as the real RATE button made
        // below. The two are meant to take turns, so a change of position or size has to be made
        // to both.
        var disabled = UIFactory.CreateImage("RateDisabled", card, new Vector2(0f, -230f), new Vector2(560f, 150f), Theme.Disabled, ImageShape.RoundedRectangle);
        disabled.cornerRadius = 75f;
        Label(disabled.Transform, "Label", "RATE", 150f * Theme.BUTTON_LABEL_RATIO, Vector2.Zero, new Vector2(520f, 130f), Theme.WithAlpha(Theme.Paper, 0.8f));
        rate.rateDisabled = disabled.SceneObject;
        var enabled = BigButton(card, "RateEnabled", "RATE", new Vector2(0f, -230f), new Vector2(560f, 150f), Theme.Leaf, rate.OnRateButton);
        rate.rateEnabled = Holder(enabled);
        // No star is chosen yet, so the dialog opens with the greyed shape showing and the working
        // button off.
        rate.rateEnabled.SetActive(false);

        // Spans 320 to 430 across, to the right of the title's box, which ends at 290.
        var close = Widgets.IconButton(card, "CloseButton", IconKind.Cross, new Vector2(375f, 335f), 110f, rate.OnCloseButton, null, Theme.Ink);
        close.SceneObject.GetComponent<Image>()!.shape = ImageShape.Circle;
        // Hidden and dead to presses at first. BackNavigation.Back() reads this group's
        // interactable flag too and refuses to close the dialog while it is false, so the flag
        // governs the back key as well as the button.
        rate.closeButton = close.SceneObject.AddComponent<CanvasGroup>();
        rate.closeButton.alpha = 0f;
        rate.closeButton.interactable = false;
        rate.closeButton.blocksRaycasts = false;
        return rate;
    }

    // ---- headers (all one height; numbers centred in the space beside their icon) ----

    public static SettingsButton BuildSettingsButton(Transform parent)
    {
        // The settings button, back button and score use this same corner and offset, so two of
        // them shown together would overlap.
        var rt = HeaderRect("SettingsButton", parent, TopLeft, new Vector2(MARGIN, -MARGIN), new Vector2(HEADER, HEADER));
        var header = rt.SceneObject.AddComponent<SettingsButton>();
        Widgets.IconButton(rt, "Button", IconKind.Gear, Vector2.Zero, HEADER, header.OnSettingsButton);
        // Parented to the header, so the hint moves with the settings button.
        header.musicHint = MusicHint.Create(rt);
        return header;
    }

    public static BackButton BuildBackButton(Transform parent)
    {
        var rt = HeaderRect("BackButton", parent, TopLeft, new Vector2(MARGIN, -MARGIN), new Vector2(HEADER, HEADER));
        var header = rt.SceneObject.AddComponent<BackButton>();
        // The header's handler is bound here, and Back() calls the same OnBackButton, so a tap and
        // the back key do the same thing.
        Widgets.IconButton(rt, "Button", IconKind.ArrowLeft, Vector2.Zero, HEADER, header.OnBackButton);
        return header;
    }

    /// <summary>
    /// Shared by the score and stars pills, which keeps both sides of the top row equal. On the
    /// 1080 wide canvas the level pill begins at 540 - 170 = 370, so the margin plus this width
    /// must not exceed 370.
    /// </summary>
    const float COUNTER_WIDTH = 290f;

    /// <summary>A counter pill: icon in a circle at its left end, the number centred in the rest.</summary>
    static Text CounterValue(RectTransform rt)
    {
        // The icon takes a square as wide as the header is high. The number's box then starts 4 to
        // the right of that square and ends 20 before the pill's right end, whatever the header
        // height, which leaves room for the rounded end.
        float iconSpace = HEADER;
        var value = Label(rt, "Value", "0", Theme.TYPE_HEADER_VALUE, new Vector2(iconSpace / 2f - 8f, 0f),
            new Vector2(COUNTER_WIDTH - iconSpace - 24f, HEADER - 16f), Theme.Paper);
        // Together with wrap off, this keeps a growing number on one line and shrinks it to fit
        // the box.
        value.bestFit = true;
        value.wrap = false;
        value.shadowOffset = new Vector2(0f, -3f);
        return value;
    }

    public static Score BuildScore(Transform parent)
    {
        var rt = HeaderRect("Score", parent, TopLeft, new Vector2(MARGIN, -MARGIN), new Vector2(COUNTER_WIDTH, HEADER));
        var header = rt.SceneObject.AddComponent<Score>();
        // Comes before the icon and the number, which have to lie on top of the pill.
        Pill(rt);
        // Half the pill's width to the left and half a header height back puts the icon in the
        // middle of the square that CounterValue keeps free.
        header.icon = ScoreIcon(rt, "Icon", new Vector2(-COUNTER_WIDTH / 2f + HEADER / 2f, 0f), 92f);
        header.value = CounterValue(rt);
        return header;
    }

    public static LevelNumber BuildLevelNumber(Transform parent)
    {
        // Anchored at the top centre with no sideways offset, so the pill stays in the middle
        // whatever the widths of the counters beside it.
        var rt = HeaderRect("LevelNumber", parent, TopCentre, new Vector2(0f, -MARGIN), new Vector2(340f, HEADER));
        var header = rt.SceneObject.AddComponent<LevelNumber>();
        Pill(rt);
        header.levelText = Label(rt, "Text", "LEVEL 1", Theme.TYPE_HEADER_VALUE * 0.9f, Vector2.Zero, new Vector2(300f, HEADER - 16f), Theme.Paper);
        header.levelText.bestFit = true;
        header.levelText.shadowOffset = new Vector2(0f, -3f);
        return header;
    }

    public static LevelProgress BuildLevelProgress(Transform parent)
    {
        // A zero-height strip as wide as the canvas; the visible parts hang from the holder below
        // it.
        var rt = HeaderRect("LevelProgress", parent, TopCentre, Vector2.Zero, new Vector2(1080f, 0f));
        var header = rt.SceneObject.AddComponent<LevelProgress>();
        rt.SceneObject.GetComponent<CanvasGroup>()!.alpha = 1f; // it slides instead of fading
        // Anchor and pivot are both at the top centre, so the holder's upper edge lies 190 below
        // the strip, under the header row. The director's header moves as one because badge and
        // bar are its children.
        var holder = UIFactory.CreateRect("Holder", rt, new Vector2(0f, -190f), new Vector2(820f, 100f), TopCentre, TopCentre);
        header.elementHolder = holder.SceneObject;

        // Offsets count from the holder's top centre, so -50 is the middle of its 100 height. The
        // badge spans -410 to -310, touching the holder's left edge, and the bar starts at -290.
        var badge = UIFactory.CreateImage("LevelBadge", holder, new Vector2(-360f, -50f), new Vector2(100f, 100f), Theme.Sky, ImageShape.Circle, new Vector2(0.5f, 1f));
        badge.raycastTarget = false;
        header.levelNumber = Label(badge.Transform, "Number", "1", 52f, Vector2.Zero, new Vector2(100f, 90f), Theme.Paper);

        var outline = UIFactory.CreateImage("Outline", holder, new Vector2(50f, -50f), new Vector2(680f, 46f), new Color(0.12f, 0.14f, 0.26f, 0.85f), ImageShape.RoundedRectangle, new Vector2(0.5f, 1f));
        outline.cornerRadius = 23f;
        outline.raycastTarget = false;
        header.progressBarOutline = outline;
        // Made before the coloured fill so that it lies beneath it; it shows where its own amount
        // is ahead of the coloured one.
        header.progressBarFillBlack = BarFill(outline.Transform, "FillBlack", new Color(0f, 0f, 0f, 0.35f));
        header.progressBarFill = BarFill(outline.Transform, "Fill", Theme.Leaf);

        // 10 narrower than the bar at either end. Flags are anchored to its left edge, so an x of
        // 330 is halfway and 660 the end.
        var flags = UIFactory.CreateRect("Flags", outline.Transform, Vector2.Zero, new Vector2(660f, 46f));
        header.flagHolder = flags;
        header.flagDefault = FlagTemplate("Flag", 44f);
        // Larger than the ordinary flags, so the finish stands out at the end of the bar.
        header.flagFinal = FlagTemplate("FlagFinal", 64f);
        return header;
    }

    /// <summary>
    /// Makes one layer of the progress bar. The insets of 6 leave 34 of the bar's 46 height, and
    /// the radius of 17 is half of that; both layers come from here, so they cover each other
    /// exactly.
    /// </summary>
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
        // Fixed to the left middle of the parent, so a flag's x is its distance along the bar.
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 0.5f);
        rt.sizeDelta = new Vector2(size, size);
        var flag = root.AddComponent<FlagRef>();
        flag.rectTransform = rt;
        var behind = UIFactory.CreateImage("Behind", rt, Vector2.Zero, new Vector2(size * 0.7f, size * 0.7f), Theme.Mist, ImageShape.Circle);
        behind.raycastTarget = false;
        // Starts transparent and, two lines on, switched off, so showing a flag as passed takes
        // both steps: activating the star and raising its alpha.
        var passed = UIFactory.CreateImage("Passed", rt, Vector2.Zero, new Vector2(size, size), new Color(Theme.Gold.r, Theme.Gold.g, Theme.Gold.b, 0f), ImageShape.Star);
        passed.raycastTarget = false;
        passed.SceneObject.SetActive(false);
        flag.behind = behind;
        flag.passed = passed;
        return root;
    }

    public static Stars BuildStars(Transform parent)
    {
        var rt = HeaderRect("Stars", parent, TopRight, new Vector2(-MARGIN, -MARGIN), new Vector2(COUNTER_WIDTH, HEADER));
        var header = rt.SceneObject.AddComponent<Stars>();
        Pill(rt);
        // "Image/Image" is where the flying stars land.
        header.star = Widgets.StarIcon(rt, "Image", new Vector2(-COUNTER_WIDTH / 2f + HEADER / 2f, 2f), 100f);
        header.value = CounterValue(rt);
        header.starPrefab = FlyingStarTemplate();
        return header;
    }

    /// <summary>
    /// The object that flying stars are copied from. It ignores presses, so stars crossing the
    /// screen don't take taps meant for what lies below them.
    /// </summary>
    static SceneObject FlyingStarTemplate()
    {
        var root = SceneObject.CreateTemplate("FlyingStar", new RectTransform());
        ((RectTransform)root.Transform).sizeDelta = new Vector2(44f, 44f);
        var img = root.AddComponent<Image>();
        img.shape = ImageShape.Star;
        img.starInnerRatio = 0.5f;
        img.color = Theme.Gold;
        img.raycastTarget = false;
        return root;
    }

    // ---- building blocks (the themed widgets) ----

    static RectTransform Page(string name, Transform parent) => Widgets.Page(name, parent);

    static void Backdrop(Transform page) => Widgets.Backdrop(page);

    static RectTransform Card(Transform parent, Vector2 at, Vector2 size, Vector2? anchor = null) => Widgets.Card(parent, at, size, anchor);

    static RectTransform HeaderRect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        Widgets.HeaderRect(name, parent, anchor, position, size);

    static void Pill(RectTransform header) => Widgets.Pill(header);

    /// <summary>
    /// Returns the inner Button, which is a child named "Button" of an outer object carrying the
    /// given name; ButtonAt finds it by that structure.
    /// </summary>
    static Button BigButton(Transform parent, string name, string label, Vector2 at, Vector2 size, Color color, Action? onClick,
        Vector2? anchor = null) => Widgets.BigButton(parent, name, label, at, size, color, onClick, anchor);

    /// <summary>
    /// Gives the outer object of a big button. Hide, fade or stack this one, as doing so to the
    /// Button alone would leave the rest of the widget behind.
    /// </summary>
    static SceneObject Holder(Button b) => Widgets.Holder(b);

    static Text Label(Transform parent, string name, string text, float size, Vector2 at, Vector2 box, Color color,
        Vector2? anchor = null, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        Widgets.Label(parent, name, text, size, at, box, color, anchor, alignment);

    /// <summary>A label over the 3D scene (outlined and shadowed).</summary>
    static Text ShadowedText(Transform parent, string name, string text, float size, Vector2 at, Vector2 box, Color color, Vector2? anchor) =>
        Widgets.SceneLabel(parent, name, text, size, at, box, color, anchor);
}
