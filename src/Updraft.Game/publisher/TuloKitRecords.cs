namespace Updraft.Game;

/// <summary>
/// The game's tunables served under "game_settings" of the kit's remote configuration.
/// A member missing from the remote data keeps the default set here.
/// </summary>
[Serializable]
public sealed class TuloKitGameConfig
{
    public int none = -1;
    public int rate_us_after_level = 2;
    public int player_character = 0;
    public int progress_bar_enabled = 0;
    public int score_enabled = 1;
    public int gliding_physics = 1;
    public int slots_spin_chance = 10;
    public int slots_1_spin_chance_first_time = 10;
    public int slots_2_spin_chance = 40;
    public int slots_3_spin_chance = 70;
    public int slots_special_rules_enabled = 1;
    public int slots_reward_currency_0 = 5;
    public int slots_reward_currency_1 = 10;
    public int slots_reward_currency_2 = 15;
    public int slots_reward_currency_3 = 20;
    public int customize_random_unlock_price = 100;
    public int free_currency_amount = 10;
    public int slot_requirement_start = 250;
    public int slot_requirement_increment = 250;
    public int slot_requirement_max = 1000;
    public float slots_no_thanks_delay = 3.0f;
}

/// <summary>What the app hands the kit at start-up. Key values are build settings, never part of the source.</summary>
[Serializable]
public sealed class TuloKitConfig
{
    public string? appKey;
    public string bannerAdUnitId = "";
    public string interstitialAdUnitId = "";
    public string rewardedAdUnitId = "";
    /// <summary>The install-attribution service's API key.</summary>
    public string attributionKey;
    public string gameAnalyticsGameKey = "";
    public string gameAnalyticsGameSecret = "";

    public TuloKitConfig()
    {
        attributionKey = TuloKitSettings.Current.attributionKey;
    }
}

/// <summary>The kit's cross-promotion answer: the other apps it may advertise.</summary>
[Serializable]
public sealed class TuloPromoResponse
{
    public TuloPromoLine[] lines = Array.Empty<TuloPromoLine>();
}

/// <summary>One promoted app.</summary>
[Serializable]
public sealed class TuloPromoLine
{
    public string app_id = "";
    public string title = "";
    public string url = "";
    public string icon = "";
}
