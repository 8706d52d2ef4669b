/*
 * Draws the publisher kit's consent dialog, ad cards and banner strip as canvas objects built in
 * code. ConsentDialog and LocalAdNetwork hold the state and call the two presenters, which build
 * their objects on first use, keep them for later shows and rebuild them if they have been
 * destroyed. Button clicks travel back the other way, into the dialog's answer or the network's
 * close call. While a card is up, AdCardView polls the AdCard that the network counts down, so the
 * drawing code runs no timer of its own.
 */
using System.Globalization;
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Shared look of the kit's screens: they sit on their own canvases above everything of the game.</summary>
internal static class KitCanvas
{
    /// <summary>
    /// The relative order matters: a card covers the banner, and the consent dialog covers both, so
    /// it can still be answered while an ad is up.
    /// </summary>
    public const int BANNER_ORDER = 30000;
    public const int CARD_ORDER = 31000;
    public const int DIALOG_ORDER = 32000;

    public static readonly Color Panel = Color.FromHex("#1E2A3A");
    public static readonly Color Accent = Color.FromHex("#F5B700");
    public static readonly Color Positive = Color.FromHex("#3DBB61");
    public static readonly Color Muted = Color.FromHex("#5B6778");
    public static readonly Color Dim = new(0f, 0f, 0f, 0.7f);

    /// <summary>Turns an object into a persistent canvas root of the given order.</summary>
    public static Canvas MakeCanvas(SceneObject root, int order)
    {
        // Reusing an existing canvas lets this run on an object made elsewhere, such as the
        // consent dialog's own root, which already persists and so skips the DontDestroyOnLoad
        // call below.
        var c = root.GetComponent<Canvas>() ?? root.AddComponent<Canvas>();
        c.sortingOrder = order;
        if (root.Scene is { IsPersistent: false }) SceneObject.DontDestroyOnLoad(root);
        return c;
    }

    public static SceneObject NewRoot(string name, int order)
    {
        var o = new SceneObject(name, new RectTransform());
        MakeCanvas(o, order);
        return o;
    }

    /// <summary>A full-screen backdrop that also keeps the pointer from reaching the game below.</summary>
    public static Image Backdrop(Transform parent, Color color)
    {
        var img = UIFactory.CreateImage("Backdrop", parent, Vector2.Zero, Vector2.Zero, color);
        img.rectTransform.Stretch();
        img.raycastTarget = true;
        return img;
    }

    /// <summary>
    /// Null, blank or malformed text gives the fallback, so a bad colour in a banner style cannot
    /// stop the banner from showing.
    /// </summary>
    public static Color ParseColor(string? hex, Color fallback)
    {
        if (string.IsNullOrWhiteSpace(hex)) return fallback;
        try { return Color.FromHex(hex.Trim()); }
        catch (FormatException) { return fallback; }
    }

    /// <summary>
    /// Patterns can come from translated messages, so a broken one must not throw in the per-frame
    /// refresh. "Close in {0}" with 5 gives "Close in 5"; "Close in {1}" has no matching argument
    /// and gives "Close in {1} 5".
    /// </summary>
    public static string Format(string pattern, int value)
    {
        try { return string.Format(CultureInfo.InvariantCulture, pattern, value); }
        catch (FormatException) { return pattern + " " + value.ToString(CultureInfo.InvariantCulture); }
    }
}

/// <summary>Draws the consent dialog on the canvas: a dimmed screen with a panel, a text, accept and decline.</summary>
public sealed class CanvasConsentPresenter : IConsentPresenter
{
    Text? _title, _message, _acceptLabel, _declineLabel;
    Button? _accept, _decline;

    public Button? AcceptButton => _accept;
    public Button? DeclineButton => _decline;

    public void Show(ConsentDialog dialog)
    {
        var root = dialog.gameObject;
        // The dialog has no object when it was created without a running engine; nothing is drawn
        // then.
        if (!root.IsAlive()) return;
        if (_accept is null || !_accept.IsAlive()) Build(root!, dialog);
        // Texts are set on every show, not in Build, so a reused panel picks up the current
        // wording.
        _title!.text = dialog.Title;
        _message!.text = dialog.Message;
        _acceptLabel!.text = dialog.AcceptLabel;
        _declineLabel!.text = dialog.DeclineLabel;
    }

    /// <summary>
    /// Empty because ConsentDialog deactivates its object, and the panel with it, right after this
    /// call.
    /// </summary>
    public void Hide(ConsentDialog dialog) { }

    void Build(SceneObject root, ConsentDialog dialog)
    {
        KitCanvas.MakeCanvas(root, KitCanvas.DIALOG_ORDER);
        var t = root.Transform;
        KitCanvas.Backdrop(t, KitCanvas.Dim);
        var panel = UIFactory.CreateImage("Panel", t, Vector2.Zero, new Vector2(920, 1100), KitCanvas.Panel, ImageShape.RoundedRectangle);
        panel.cornerRadius = 48;
        _title = UIFactory.CreateText("Title", panel.Transform, "", 72, new Vector2(0, 400), new Vector2(820, 140), KitCanvas.Accent);
        _message = UIFactory.CreateText("Message", panel.Transform, "", 44, new Vector2(0, 40), new Vector2(800, 560), Color.White, TextAnchor.UpperCenter);
        // The buttons stay bound to the dialog passed at build time. A second click does nothing,
        // since the dialog ignores answers once it is no longer showing.
        _accept = UIFactory.CreateButton("Accept", panel.Transform, "", new Vector2(0, -320), new Vector2(700, 150), KitCanvas.Positive, dialog.Accept);
        _decline = UIFactory.CreateButton("Decline", panel.Transform, "", new Vector2(0, -470), new Vector2(700, 110), KitCanvas.Muted, dialog.Decline);
        _acceptLabel = _accept.SceneObject.GetComponentInChildren<Text>();
        _declineLabel = _decline.SceneObject.GetComponentInChildren<Text>();
    }
}

/// <summary>Draws the local ad network: full-screen ad cards with a countdown and a close button, and the banner strip.</summary>
public sealed class CanvasAdPresenter : IAdPresenter
{
    public const float BANNER_HEIGHT = 150f;

    /// <summary>
    /// The build methods set the view, background and strip together with their root, so a live
    /// root means these are set too; the null-forgiving uses below rely on that.
    /// </summary>
    SceneObject? _card, _banner;
    AdCardView? _view;
    Image? _bannerBg;
    RectTransform? _bannerStrip;

    public AdCardView? CardView => _view;
    public SceneObject? BannerObject => _banner;

    public void ShowCard(AdCard card, LocalAdNetwork network)
    {
        if (!_card.IsAlive()) BuildCard();
        // Binding comes before activation so the card never appears with the previous ad's texts.
        _view!.Bind(card, network);
        _card!.SetActive(true);
    }

    public void HideCard(AdCard card)
    {
        // The comparison keeps a late call for an earlier card from hiding the one now bound.
        if (_card.IsAlive() && _view!.Card == card) _card!.SetActive(false);
    }

    public void ShowBanner(BannerStyle style)
    {
        if (!_banner.IsAlive()) BuildBanner();
        _bannerBg!.color = KitCanvas.ParseColor(style.BackgroundColor, KitCanvas.Panel);
        // Padding counts above and below: a padding of 10 gives 150 + 20 = 170. The zero width
        // adds nothing to the anchored span, which is the full parent width.
        _bannerStrip!.sizeDelta = new Vector2(0, BANNER_HEIGHT + 2 * style.Padding);
        _banner!.SetActive(true);
    }

    public void HideBanner()
    {
        if (_banner.IsAlive()) _banner!.SetActive(false);
    }

    void BuildCard()
    {
        _card = KitCanvas.NewRoot("TuloKitAdCard", KitCanvas.CARD_ORDER);
        var t = _card.Transform;
        KitCanvas.Backdrop(t, Color.FromHex("#0B1220"));
        var label = UIFactory.CreateText("Label", t, "", 40, new Vector2(40, -60), new Vector2(600, 80), KitCanvas.Muted, TextAnchor.MiddleLeft, new Vector2(0, 1));
        // With the pivot on the left edge, the x offset of 40 is the margin from the screen's left
        // side, whatever the label's width.
        label.rectTransform.pivot = new Vector2(0, 0.5f);
        var art = UIFactory.CreateImage("Art", t, new Vector2(0, 120), new Vector2(880, 880), KitCanvas.Panel, ImageShape.RoundedRectangle);
        art.cornerRadius = 60;
        UIFactory.CreateImage("Star", art.Transform, new Vector2(0, 90), new Vector2(420, 420), KitCanvas.Accent, ImageShape.Star);
        var headline = UIFactory.CreateText("Headline", art.Transform, "", 80, new Vector2(0, -250), new Vector2(820, 130), Color.White);
        var countdown = UIFactory.CreateText("Countdown", t, "", 56, new Vector2(0, -560), new Vector2(900, 100), Color.White);
        // No click handler is given here; Setup attaches it.
        var close = UIFactory.CreateButton("Close", t, "X", new Vector2(-90, -90), new Vector2(120, 120), KitCanvas.Muted, null, new Vector2(1, 1));
        _view = _card.AddComponent<AdCardView>();
        _view.Setup(label, headline, countdown, close);
        _card.SetActive(false);
    }

    void BuildBanner()
    {
        _banner = KitCanvas.NewRoot("TuloKitBanner", KitCanvas.BANNER_ORDER);
        _bannerStrip = UIFactory.CreateRect("Strip", _banner.Transform, Vector2.Zero, new Vector2(0, BANNER_HEIGHT), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        // Replaces the centre anchor from creation so the strip spans the bottom edge at any
        // screen width.
        _bannerStrip.anchorMin = new Vector2(0, 0);
        _bannerStrip.anchorMax = new Vector2(1, 0);
        _bannerBg = _bannerStrip.SceneObject.AddComponent<Image>();
        _bannerBg.raycastTarget = true;
        var text = UIFactory.CreateText("Text", _bannerStrip, "", 44, Vector2.Zero, Vector2.Zero, Color.White);
        text.rectTransform.Stretch(24, 24, 8, 8);
        // Read once per build, so a message that changes later does not reach an existing banner,
        // whereas the card's label is read again on each Bind.
        text.text = TuloKit.GetMessage("ad_label", "Advertisement") + " · Updraft";
        _banner.SetActive(false);
    }
}

/// <summary>Keeps an ad card's countdown and close button in step with the ad being shown.</summary>
public sealed class AdCardView : Behaviour
{
    Text? _label, _headline, _countdown;
    Button? _close;
    LocalAdNetwork? _network;

    /// <summary>
    /// Stays set after the ad closes, until the next Bind replaces it.
    /// </summary>
    public AdCard? Card { get; private set; }
    public Button? CloseButton => _close;
    public string CountdownText => _countdown?.text ?? "";

    internal void Setup(Text label, Text headline, Text countdown, Button close)
    {
        _label = label;
        _headline = headline;
        _countdown = countdown;
        _close = close;
        // The network is looked up at click time, so this one listener serves every later Bind.
        close.onClick.AddListener(() => _network?.CloseActiveCard());
    }

    internal void Bind(AdCard card, LocalAdNetwork network)
    {
        Card = card;
        _network = network;
        _label!.text = TuloKit.GetMessage("ad_label", "Advertisement");
        _headline!.text = "Updraft";
        // Refreshing at once replaces the last ad's countdown and close button state without
        // waiting for the next Update.
        Refresh();
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        var card = Card;
        if (card is null || _close is null || _countdown is null) return;
        // Rounding up keeps the number above zero until time is really out: 4.2 seconds left shows
        // 5, and 0.1 shows 1.
        int seconds = (int)MathF.Ceiling(card.Remaining);
        if (card.Kind == AdKind.Rewarded)
            _countdown.text = card.Completed
                ? TuloKit.GetMessage("ad_reward_earned", "Reward earned!")
                : KitCanvas.Format(TuloKit.GetMessage("ad_reward_in", "Reward in {0}"), seconds);
        else
            _countdown.text = card.Completed ? "" : KitCanvas.Format(TuloKit.GetMessage("ad_close_in", "Close in {0}"), seconds);
        // A rewarded card offers the button from the start, an interstitial after its countdown
        // completes.
        _close.SceneObject.SetActive(card.CanClose);
    }
}
