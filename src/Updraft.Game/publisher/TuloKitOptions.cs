using System.Diagnostics;
using System.Net.NetworkInformation;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Everything the kit takes from its surroundings: folders, the endpoint, clocks, the ad network's
/// behaviour and the presenters. <see cref="FromSettings"/> builds the app's; tests build their own.
/// </summary>
public sealed class TuloKitOptions
{
    public string DataPath = "";
    public string ConfigEndpoint = "";
    public float RequestTimeLimit = RemoteConfigManager.REQUEST_TIME_LIMIT;
    /// <summary>Current UTC time, for the kit's timestamps.</summary>
    public Func<DateTime> UtcNow = () => DateTime.UtcNow;
    /// <summary>Monotonic real seconds, for the request's time limit.</summary>
    public Func<double> WallSeconds = () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    /// <summary>Whether the device has a network connection.</summary>
    public Func<bool> NetworkAvailable = NetworkInterface.GetIsNetworkAvailable;
    /// <summary>Runtime information for a device id, or null while it is not ready yet.</summary>
    public Func<string, RuntimeInfo?> RuntimeInfo = id => RuntimeInfoManager.Gather(id);
    public LocalAdNetworkSettings Ads = new();
    public IAdPresenter? AdPresenter;
    public IConsentPresenter? ConsentPresenter;
    public long AnalyticsMaxBytes = AnalyticsTransport.DEFAULT_MAX_BYTES;
    /// <summary>Where analytics lines go; null for the analytics file in the data folder.</summary>
    public IAnalyticsSink? AnalyticsSink;
    /// <summary>Seconds of real time between frame-rate reports.</summary>
    public float FrameRateReportInterval = 60f;

    /// <summary>The app's options: the current data folder and the build settings.</summary>
    public static TuloKitOptions FromSettings(TuloKitSettings settings) => new()
    {
        DataPath = Application.DataPath,
        ConfigEndpoint = settings.configEndpoint,
        Ads = new LocalAdNetworkSettings
        {
            LoadDelay = settings.adLoadDelay,
            FailRate = settings.adFailRate,
            ConsentRequired = settings.consentRequired,
        },
        AdPresenter = new CanvasAdPresenter(),
        ConsentPresenter = new CanvasConsentPresenter(),
    };
}
