using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>The lower area of the shop: the part belonging to the current page and the unlock and free-stars buttons.</summary>
public class CustomizeInfoView : Behaviour
{
    [Serializable]
    public class View
    {
        public Customize.PAGE_TYPE partType;
        public CanvasGroup? target;
    }

    const float VIEW_FADE = 0.35f;

    public View[] views = Array.Empty<View>();
    public Transform? starsFlyFromLocation;
    public SceneObject? buttonUnlockRandom;
    public SceneObject? disabledButtonUnlockRandom;
    public SceneObject? buttonFreeCurrency;
    public SceneObject? disabledButtonFreeCurrency;
    public Text[] unlockPriceText = Array.Empty<Text>();
    public Text[] freeCoinsText = Array.Empty<Text>();

    protected override void Awake()
    {
        foreach (var t in unlockPriceText) t.text = string.Format("{0}", TuloKitConfigAccess.GetRandomUnlockPrice());
        foreach (var t in freeCoinsText) t.text = string.Format("+{0}", TuloKitConfigAccess.GetFreeCurrencyAmount());
    }

    public void EnterView(Customize.PAGE_TYPE type, bool with_animation)
    {
        foreach (var view in views)
        {
            var g = view.target;
            if (g is null) continue;
            Tweens.Kill(g);
            bool mine = view.partType == type;
            g.interactable = mine;
            g.blocksRaycasts = mine;
            if (with_animation) g.TweenAlpha(mine ? 1f : 0f, VIEW_FADE);
            else g.alpha = mine ? 1f : 0f;
        }
    }

    // What the buttons last showed; a change while the shop is open refreshes them at once, so the
    // unlock button turns active the moment the stars reach the price (not on the next visit).
    int _shownCurrency = int.MinValue;
    bool _shownAd;
    Customize? _panel;

    protected override void Update()
    {
        if (_shownCurrency == int.MinValue) return;
        _panel ??= GetComponentInParent<Customize>(true);
        if (_panel is null || !_panel.IsVisible()) return;
        if (ProgressionServices.Currency != _shownCurrency || TuloKit.isRewardedAvailable(Customize.AD_PLACE_FREE_CURRENCY) != _shownAd)
            UpdateLocks();
    }

    public void UpdateLocks()
    {
        bool a = TuloKit.isRewardedAvailable(Customize.AD_PLACE_FREE_CURRENCY);
        bool b = ProgressionServices.Currency >= TuloKitConfigAccess.GetRandomUnlockPrice()
            && StaticHelper.characterUnlockSystem.IsRandomUnlockAvailable();
        _shownCurrency = ProgressionServices.Currency;
        _shownAd = a;
        buttonUnlockRandom?.SetActive(b);
        disabledButtonUnlockRandom?.SetActive(!b);
        buttonFreeCurrency?.SetActive(a);
        disabledButtonFreeCurrency?.SetActive(!a);
    }

    public Vector3 GetStarsFlyFromLocation() => starsFlyFromLocation?.Position ?? Vector3.Zero;
}
