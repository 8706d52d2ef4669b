/*
 * Holds two small parts that TuloKitSession starts in its last stage: a frame-rate reporter fed by
 * the session's per-frame Update, and a view of the promotion entries taken from the
 * configuration.
 */
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Reports the average frame rate to analytics now and then.</summary>
public sealed class FrameRateReport
{
    readonly AnalyticsTransport _analytics;
    readonly float _interval;
    float _elapsed;
    int _frames;

    public bool running { get; private set; }

    public FrameRateReport(AnalyticsTransport analytics, float interval)
    {
        _analytics = analytics;
        // At least one second per report, so an interval of 0 cannot send an event every frame.
        _interval = Math.Max(1f, interval);
    }

    public void Start()
    {
        running = true;
        _elapsed = 0f;
        _frames = 0;
    }

    public void Update(float unscaledDelta)
    {
        if (!running) return;
        _frames++;
        _elapsed += unscaledDelta;
        if (_elapsed < _interval) return;
        // Frames over elapsed time, not a mean of per-frame rates: 3000 frames in 60 s give 50.
        double fps = Math.Round(_frames / _elapsed, 1);
        _analytics.TrackNumber("fps", "average", fps);
        _elapsed = 0f;
        _frames = 0;
    }
}

/// <summary>The cross-promotion module: the promoted apps of the configuration in force.</summary>
public sealed class TuloPromo
{
    readonly Func<RemoteConfig> _config;

    public bool started { get; private set; }

    public TuloPromo(Func<RemoteConfig> config) => _config = config;

    public void Start()
    {
        // Set before response is read below, which would otherwise count an empty list.
        started = true;
        int n = response.lines.Length;
        Log.Info(n == 0 ? "Cross-promotion: nothing to promote" : $"Cross-promotion: {n} app(s) to promote");
    }

    /// <summary>The promotion entries; empty until started.</summary>
    public TuloPromoResponse response => started ? _config().promo : new TuloPromoResponse();
}
