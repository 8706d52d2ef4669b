using System.Diagnostics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Loads the kit's configuration: the cached copy of the last network answer, else the copy packaged with
/// the app, then asks the configuration endpoint once (within a time limit) and caches a good answer for
/// the next launch. The request runs off the main thread; <see cref="Poll"/> collects it.
/// </summary>
public sealed class RemoteConfigManager : IDisposable
{
    public const float REQUEST_TIME_LIMIT = 5f;
    public const int MAX_RESPONSE_BYTES = 1024 * 1024;

    readonly TuloKitOptions _options;
    readonly AnalyticsTransport _analytics;
    readonly string _appKey;
    HttpClient? _client;
    CancellationTokenSource? _cts;
    Task<string>? _request;
    double _requestStartedAt;
    bool _localLoaded;

    /// <summary>"tulokit_" + application key + "_" + app version.</summary>
    public string key { get; private set; } = "";
    /// <summary>The cache file, or null when the key cannot name a file.</summary>
    public string? cachePath { get; private set; }
    /// <summary>The configuration in force (a fresh record until one is taken).</summary>
    public RemoteConfig config { get; private set; } = new();
    /// <summary>Where the configuration in force came from: "defaults", "cached", "embedded" or "network".</summary>
    public string source { get; private set; } = "defaults";
    public bool finished { get; private set; }
    public bool requestInFlight => _request is not null;
    /// <summary>Texts of the kit's dialogs by code, in the device language.</summary>
    public IReadOnlyDictionary<string, string> messages { get; private set; } = new Dictionary<string, string>();
    string _language = "English";

    public RemoteConfigManager(TuloKitOptions options, AnalyticsTransport analytics, string appKey)
    {
        _options = options;
        _analytics = analytics;
        _appKey = appKey;
    }

    /// <summary>Fixes the key from the runtime information and loads the local copy (once).</summary>
    public void LoadLocal(RuntimeInfo info)
    {
        if (_localLoaded) return;
        _localLoaded = true;
        _language = info.language;
        key = "tulokit_" + _appKey + "_" + info.version;
        Log.Info("Config key is " + key);
        if (!KitFiles.IsPlainFileName(key))
        {
            Log.Warning("The config key is not a plain file name; the cached and packaged configurations are not used");
            cachePath = null;
            return;
        }
        cachePath = _options.DataPath + "/" + key;

        string? text = null;
        string? origin = null;
        try
        {
            var cached = SafeFile.ReadAllText(cachePath, MAX_RESPONSE_BYTES);
            _analytics.Track("config_loaded", "source", "cached");
            Log.Info("Success from cached.");
            if (StartsLikeObject(cached)) { text = cached; origin = "cached"; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }

        RemoteConfig? parsed = text is null ? null : RemoteConfig.Parse(text, "cached");
        if (parsed is null)
        {
            TextAsset? embedded = null;
            try { embedded = Resources.Load<TextAsset>("Config/" + key); }
            catch (TemplateException e) { Log.Warning("The packaged configuration cannot be read: " + e.Message); }
            if (embedded is not null)
            {
                _analytics.Track("config_loaded", "source", "embedded");
                Log.Info("Success from embedded.");
                if (StartsLikeObject(embedded.text))
                {
                    parsed = RemoteConfig.Parse(embedded.text, "packaged");
                    origin = "embedded";
                }
            }
        }
        if (parsed is not null) Take(parsed, origin!);
    }

    /// <summary>Starts the network request, or finishes at once when no endpoint is set.</summary>
    public void StartRequest(RuntimeInfo info)
    {
        LoadLocal(info);
        var endpoint = _options.ConfigEndpoint;
        if (string.IsNullOrWhiteSpace(endpoint))
        {
            Log.Info("No configuration endpoint is set; the local configuration stays");
            finished = true;
            return;
        }
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var baseUri) || (baseUri.Scheme != Uri.UriSchemeHttp && baseUri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("The configuration endpoint is not an http(s) address; the local configuration stays");
            finished = true;
            return;
        }
        // "." and ".." survive escaping and would step out of the endpoint's path.
        if (!KitFiles.IsPlainFileName(_appKey))
        {
            Log.Warning("The application key is not a plain name; no configuration is requested and the local configuration stays");
            finished = true;
            return;
        }
        var url = endpoint + Uri.EscapeDataString(_appKey)
            + "?version=" + Uri.EscapeDataString(info.version)
            + "&device_id=" + Uri.EscapeDataString(info.idfv)
            + "&idfa=" + Uri.EscapeDataString(info.idfa)
            + "&_=" + Random.Shared.Next(100000000, 900000000);
        // Settings are never logged: no user name or password of the address, no device ids of the query.
        Log.Info("Getting config from " + HostAndPath(url));

        var limit = TimeSpan.FromSeconds(_options.RequestTimeLimit);
        // An answer is trusted for coming from the endpoint: a redirect is a failed request, never followed.
        _client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false })
        {
            Timeout = limit,
            MaxResponseContentBufferSize = MAX_RESPONSE_BYTES,
        };
        _cts = new CancellationTokenSource();
        _requestStartedAt = _options.WallSeconds();
        var client = _client;
        var token = _cts.Token;
        _request = Task.Run(async () =>
        {
            using var response = await client.GetAsync(url, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
            if ((int)response.StatusCode is >= 300 and < 400)
                throw new HttpRequestException($"the endpoint redirected ({(int)response.StatusCode}); redirects are not followed");
            response.EnsureSuccessStatusCode();
            return await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
        }, token);
    }

    /// <summary>Collects the request when it is done or abandons it past the time limit.</summary>
    public void Poll()
    {
        if (_request is null || finished) return;
        if (_request.IsCompleted)
        {
            Complete();
            return;
        }
        if (_options.WallSeconds() - _requestStartedAt >= _options.RequestTimeLimit)
        {
            Log.Warning($"The config request took longer than {_options.RequestTimeLimit:0.#} s; the local configuration stays");
            Abandon();
        }
    }

    /// <summary>On quit, gives a pending request the rest of its time so a good answer is still cached.</summary>
    public void FinishOnShutdown()
    {
        if (_request is null || finished) return;
        var remaining = _options.RequestTimeLimit - (_options.WallSeconds() - _requestStartedAt);
        if (remaining > 0)
        {
            try { _request.Wait(TimeSpan.FromSeconds(remaining)); }
            catch (AggregateException) { }
        }
        if (_request.IsCompleted) Complete();
        else Abandon();
    }

    void Complete()
    {
        var request = _request!;
        _request = null;
        finished = true;
        if (request.Status != TaskStatus.RanToCompletion)
        {
            var e = request.Exception?.GetBaseException();
            string reason = e switch
            {
                null => "cancelled",
                TaskCanceledException => "timed out",
                _ => e.Message,
            };
            Log.Warning("The config request failed (" + reason + "); the local configuration stays");
            DisposeClient();
            return;
        }
        var text = request.Result;
        DisposeClient();
        if (!StartsLikeObject(text))
        {
            Log.Warning("The config request returned no configuration document; the local configuration stays");
            return;
        }
        var parsed = RemoteConfig.Parse(text, "network");
        if (parsed is null) return;
        _analytics.Track("config_loaded", "source", "network");
        Take(parsed, "network");
        if (cachePath is null) return;
        Log.Info("Saving config to " + cachePath);
        try { KitFiles.WriteAtomic(cachePath, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The config cache {cachePath} cannot be written: {e.Message}");
        }
    }

    void Abandon()
    {
        var request = _request;
        _request = null;
        finished = true;
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
        // Observe the fault of the abandoned task so it never surfaces as unobserved.
        request?.ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
        DisposeClient();
    }

    void Take(RemoteConfig c, string origin)
    {
        config = c;
        source = origin;
        var m = new Dictionary<string, string>();
        foreach (var msg in c.game_messages)
        {
            if (string.IsNullOrEmpty(msg.code)) continue;
            m[msg.code] = msg.TextFor(_language);
        }
        messages = m;
    }

    /// <summary>Scheme, host, port and path of an address: what can be logged of it.</summary>
    internal static string HostAndPath(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped) : "(not an address)";

    static bool StartsLikeObject(string text) => text.AsSpan().TrimStart("\uFEFF \t\r\n").StartsWith("{");

    void DisposeClient()
    {
        _client?.Dispose();
        _client = null;
        _cts?.Dispose();
        _cts = null;
    }

    public void Dispose()
    {
        if (_request is not null) Abandon();
        DisposeClient();
    }
}
