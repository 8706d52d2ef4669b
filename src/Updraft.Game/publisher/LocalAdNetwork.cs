using Updraft.Engine;

namespace Updraft.Game;

public enum AdKind { Interstitial, Rewarded }

/// <summary>A full-screen ad being shown: a countdown, then the close button (or, for a rewarded ad, the reward).</summary>
public sealed class AdCard
{
    public AdKind Kind { get; }
    public string AdUnitId { get; }
    /// <summary>Length of the countdown in seconds.</summary>
    public float Duration { get; }
    public float Remaining { get; internal set; }
    /// <summary>The countdown ran out.</summary>
    public bool Completed { get; internal set; }
    public bool Closed { get; internal set; }
    /// <summary>An interstitial can be closed once its countdown ran out; a rewarded ad at any time (forfeiting the reward).</summary>
    public bool CanClose => Kind == AdKind.Rewarded || Completed;

    internal AdCard(AdKind kind, string adUnitId, float duration)
    {
        Kind = kind;
        AdUnitId = adUnitId;
        Duration = duration;
        Remaining = duration;
    }
}

/// <summary>Draws what the ad network shows; the headless default draws nothing.</summary>
public interface IAdPresenter
{
    void ShowCard(AdCard card, LocalAdNetwork network);
    void HideCard(AdCard card);
    void ShowBanner(BannerStyle style);
    void HideBanner();
}

/// <summary>How the banner strip looks.</summary>
public readonly record struct BannerStyle(string AdUnitId, string BackgroundColor, int Padding);

sealed class NoAdPresenter : IAdPresenter
{
    public void ShowCard(AdCard card, LocalAdNetwork network) { }
    public void HideCard(AdCard card) { }
    public void ShowBanner(BannerStyle style) { }
    public void HideBanner() { }
}

/// <summary>Behaviour of the local ad network; tests force loads to succeed or fail.</summary>
public sealed class LocalAdNetworkSettings
{
    public float InitDelay = 0.25f;
    public float LoadDelay = 1.5f;
    /// <summary>Share of loads that fail (0 … 1).</summary>
    public float FailRate = 0.1f;
    public bool ConsentRequired = true;
    public float InterstitialSeconds = 5f;
    public float RewardedSeconds = 15f;
    public int? Seed;
}

/// <summary>
/// The ad network on this machine: ads "load" after a delay and sometimes fail; a shown ad is a card with a
/// countdown that the presenter draws over the game. It reports loads, failures, shows, closes and rewards.
/// </summary>
public sealed class LocalAdNetwork
{
    sealed class Unit
    {
        public string id = "";
        public bool created, loading, ready;
        public float timer;
    }

    readonly LocalAdNetworkSettings _settings;
    readonly Random _random;
    readonly Unit _interstitial = new(), _rewarded = new(), _banner = new();
    float _initTimer = -1f;
    BannerStyle _bannerStyle;

    public IAdPresenter Presenter { get; set; }
    public bool IsInitialized { get; private set; }
    public bool ConsentStatusKnown => IsInitialized;
    public bool ConsentRequired => _settings.ConsentRequired;
    public bool? ConsentGranted { get; private set; }
    public AdCard? ActiveCard { get; private set; }
    public bool IsBannerShowing { get; private set; }

    public event Action? Initialized;
    public event Action? InterstitialLoaded;
    public event Action<string>? InterstitialFailed;
    public event Action? InterstitialShown;
    public event Action? InterstitialDismissed;
    public event Action? RewardedLoaded;
    public event Action<string>? RewardedFailed;
    public event Action? RewardReceived;
    public event Action? RewardedClosed;
    public event Action? BannerLoaded;
    public event Action<string>? BannerFailed;

    public LocalAdNetwork(LocalAdNetworkSettings settings, IAdPresenter? presenter = null)
    {
        _settings = settings;
        _random = settings.Seed is int s ? new Random(s) : new Random();
        Presenter = presenter ?? new NoAdPresenter();
    }

    public LocalAdNetworkSettings Settings => _settings;

    public void Initialize()
    {
        if (IsInitialized || _initTimer >= 0f) return;
        _initTimer = Math.Max(0f, _settings.InitDelay);
    }

    public void SetConsent(bool granted) => ConsentGranted = granted;

    public void CreateUnits(string bannerId, string interstitialId, string rewardedId)
    {
        _banner.id = bannerId ?? "";
        _interstitial.id = interstitialId ?? "";
        _rewarded.id = rewardedId ?? "";
        _banner.created = _interstitial.created = _rewarded.created = true;
    }

    public bool UnitsCreated => _interstitial.created;
    public bool IsInterstitialReady => _interstitial.ready;
    public bool IsRewardedReady => _rewarded.ready;
    public bool IsBannerReady => _banner.ready;
    public bool IsInterstitialLoading => _interstitial.loading;
    public bool IsRewardedLoading => _rewarded.loading;

    public void LoadInterstitial() => Load(_interstitial);
    public void LoadRewarded() => Load(_rewarded);
    public void LoadBanner() => Load(_banner);

    // A load call while one runs restarts it (that is how a stalled load is retried).
    void Load(Unit u)
    {
        if (!u.created || u.ready) return;
        u.loading = true;
        u.timer = Math.Max(0f, _settings.LoadDelay);
    }

    /// <summary>Shows the loaded interstitial; false when none is loaded or another ad is on screen.</summary>
    public bool ShowInterstitial()
    {
        if (!_interstitial.ready || ActiveCard is not null) return false;
        _interstitial.ready = false;
        var card = new AdCard(AdKind.Interstitial, _interstitial.id, _settings.InterstitialSeconds);
        ActiveCard = card;
        Presenter.ShowCard(card, this);
        InterstitialShown?.Invoke();
        return true;
    }

    /// <summary>Shows the loaded rewarded ad; false when none is loaded or another ad is on screen.</summary>
    public bool ShowRewarded()
    {
        if (!_rewarded.ready || ActiveCard is not null) return false;
        _rewarded.ready = false;
        var card = new AdCard(AdKind.Rewarded, _rewarded.id, _settings.RewardedSeconds);
        ActiveCard = card;
        Presenter.ShowCard(card, this);
        return true;
    }

    /// <summary>The card's close button. Ignored while an interstitial still counts down.</summary>
    public bool CloseActiveCard()
    {
        var card = ActiveCard;
        if (card is null || !card.CanClose) return false;
        card.Closed = true;
        ActiveCard = null;
        Presenter.HideCard(card);
        if (card.Kind == AdKind.Interstitial) InterstitialDismissed?.Invoke();
        else RewardedClosed?.Invoke();
        return true;
    }

    public void ShowBanner(BannerStyle style)
    {
        _bannerStyle = style;
        if (!_banner.ready || IsBannerShowing) return;
        IsBannerShowing = true;
        Presenter.ShowBanner(style);
    }

    public void HideBanner()
    {
        if (!IsBannerShowing) return;
        IsBannerShowing = false;
        Presenter.HideBanner();
    }

    /// <summary>Advances loads and the countdown of the card on screen (real time).</summary>
    public void Update(float dt)
    {
        if (_initTimer >= 0f)
        {
            _initTimer -= dt;
            if (_initTimer <= 0f)
            {
                _initTimer = -1f;
                IsInitialized = true;
                Initialized?.Invoke();
            }
        }
        // The outcome comes back as a value: no callbacks are built per frame while a unit loads.
        string? why;
        switch (Tick(_interstitial, dt, out why))
        {
            case LoadOutcome.Loaded: InterstitialLoaded?.Invoke(); break;
            case LoadOutcome.Failed: InterstitialFailed?.Invoke(why!); break;
        }
        switch (Tick(_rewarded, dt, out why))
        {
            case LoadOutcome.Loaded: RewardedLoaded?.Invoke(); break;
            case LoadOutcome.Failed: RewardedFailed?.Invoke(why!); break;
        }
        switch (Tick(_banner, dt, out why))
        {
            case LoadOutcome.Loaded: BannerLoaded?.Invoke(); break;
            case LoadOutcome.Failed: BannerFailed?.Invoke(why!); break;
        }

        var card = ActiveCard;
        if (card is not null && !card.Completed)
        {
            card.Remaining = Math.Max(0f, card.Remaining - dt);
            if (card.Remaining <= 0f)
            {
                card.Completed = true;
                if (card.Kind == AdKind.Rewarded) RewardReceived?.Invoke();
            }
        }
    }

    enum LoadOutcome { Pending, Loaded, Failed }

    LoadOutcome Tick(Unit u, float dt, out string? why)
    {
        why = null;
        if (!u.loading) return LoadOutcome.Pending;
        u.timer -= dt;
        if (u.timer > 0f) return LoadOutcome.Pending;
        u.loading = false;
        if (string.IsNullOrEmpty(u.id))
        {
            why = "no ad unit id";
            return LoadOutcome.Failed;
        }
        if (_settings.FailRate > 0f && _random.NextDouble() < _settings.FailRate)
        {
            why = "no fill";
            return LoadOutcome.Failed;
        }
        u.ready = true;
        return LoadOutcome.Loaded;
    }

    internal BannerStyle BannerStyle => _bannerStyle;
}
