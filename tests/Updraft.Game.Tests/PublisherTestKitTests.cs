/*
 * Provides the shared fixtures of the kit's tests. PublisherTestKit resets the static kit, builds
 * a headless host with a private data folder, and hands the options to TuloKit.Start; tests adjust
 * the options and packaged files first, call Start, then advance frames with Step, Run or
 * RunUntil, which move the fake clock along with the host. Dispose undoes the static changes, so a
 * kit should be disposed before the next one is created. LoopbackConfigServer is a small HTTP
 * server with an accepting thread and pooled replies, for tests that need a real request.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Updraft.Engine;
using Updraft.Game;

namespace Updraft.Game.Tests;

/// <summary>
/// A headless engine with the kit started under a fake UTC clock that advances with the frames, a private
/// packaged-content folder and a fast, deterministic local ad network.
/// </summary>
sealed class PublisherTestKit : IDisposable
{
    public const string AppKey = "testkey";
    public const string Version = "1.2.3";
    /// <summary>
    /// Gives "tulokit_testkey_1.2.3", the name shared by the packaged configuration, with .json
    /// added, and by the cached copy in the data folder.
    /// </summary>
    public static string Key => $"tulokit_{AppKey}_{Version}";

    public readonly HeadlessHost Host;
    public readonly string DataPath;
    public readonly string ContentRoot;
    public readonly List<(LogLevel level, string text)> Logs = new();
    public DateTime Now = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);
    public TuloKitOptions Options;
    public string Language = "English";
    /// <summary>
    /// Null makes the RuntimeInfo option return null, which simulates a platform that supplies no
    /// device data.
    /// </summary>
    public string? RuntimeVersion = Version;
    TuloKitSession? _session;

    public PublisherTestKit(float frameDelta = 0.05f, string? dataPath = null, int seed = 1)
    {
        // The kit and its settings cache are static, so whatever an earlier test left there must
        // go before this one starts.
        TuloKit.ResetForTests();
        TuloKitSettings.ResetCache();
        Host = HeadlessHost.ForTests(seed, frameDelta, dataPath);
        // Read back from the host, because the dataPath argument may be null.
        DataPath = Host.Runtime.DataPath;
        ContentRoot = Path.Combine(DataPath, "packaged");
        Directory.CreateDirectory(Path.Combine(ContentRoot, "Config"));
        Resources.Root = ContentRoot;
        Log.MessageLogged += OnLog;
        // The delegates read Now, RuntimeVersion and Language when called, so later changes to
        // those fields count. The ad network has no failures and a fixed seed, and loading takes
        // two frames at the default frame length.
        Options = new TuloKitOptions
        {
            DataPath = DataPath,
            UtcNow = () => Now,
            NetworkAvailable = () => true,
            RuntimeInfo = id => RuntimeVersion is null ? null : new RuntimeInfo
            {
                version = RuntimeVersion, idfv = id, idfa = "", deviceOs = "TestOS", deviceModel = "Test", language = Language,
            },
            Ads = new LocalAdNetworkSettings
            {
                InitDelay = 0f, LoadDelay = 0.1f, FailRate = 0f, ConsentRequired = false,
                InterstitialSeconds = 1f, RewardedSeconds = 2f, Seed = 7,
            },
        };
    }

    void OnLog(LogLevel level, string text)
    {
        // Logged and Warned take the same lock, so a message from another thread cannot change the
        // list during a search.
        lock (Logs) Logs.Add((level, text));
    }

    /// <summary>
    /// The real game, headless: a started kit on the shipped content (the kit has read its packaged
    /// copy by then) with the executable's scenes registered.
    /// </summary>
    public static PublisherTestKit ForTheGame(float frameDelta, string? dataPath = null)
    {
        var kit = new PublisherTestKit(frameDelta, dataPath);
        TestScene.ClearRegistry();
        kit.Start();
        kit.RunUntilDone();
        Resources.Root = null;
        Launcher.RegisterScenes(kit.Host.Runtime);
        return kit;
    }

    /// <summary>
    /// From the gameplay scene: stores the level to play, reloads the scene and waits until the new character stands
    /// on the level's start; <paramref name="loaded"/> runs once the new scene is there, before the landing.
    /// </summary>
    public Character RestartOnLevel(int id, Action? loaded = null)
    {
        var lc = StaticHelper.levelController;
        lc.data.levelID = id;
        // Saved before the restart, so that the level id is already stored when the new scene
        // comes up.
        lc.SaveData();
        // The scene keeps its name across the restart and the old player may still be alive, so
        // only a different player object proves that the new scene is there.
        var previous = StaticHelper.player;
        StaticHelper.gameController.Restart();
        Assert.True(RunUntil(() => Scenes.Active.Name == GameplayScene.Name && StaticHelper.player.IsAlive() && StaticHelper.player != previous, 10));
        loaded?.Invoke();
        var player = StaticHelper.player;
        Assert.True(RunUntil(() => player.visual.character is { playing: true }, 10), "lands on the start platform");
        Assert.Equal(id, StaticHelper.levelController.currentLevel!.id);
        return player.visual.character!;
    }

    /// <summary>Presses and releases the pointer on the centre of a named element of the active canvases.</summary>
    public void Click(string name)
    {
        // First throws when no active canvas contains the name, so a misspelt element fails the
        // test here.
        var canvas = Scenes.FindActiveComponents<Canvas>().First(c => c.Transform.FindDeepChild(name) is not null);
        var rect = ((RectTransform)canvas.Transform.FindDeepChild(name)!).WorldRect;
        var at = canvas.CanvasToScreen(new System.Numerics.Vector2(rect.x + rect.width / 2f, rect.y + rect.height / 2f));
        Host.PointerDown(at);
        // A frame passes with the pointer down and another after its release, so the two are
        // handled in separate frames.
        Step();
        Host.PointerUp(at);
        Step();
    }

    public TuloKitSession Session => _session ?? throw new InvalidOperationException("kit not started");
    public AdsManager Ads => Session.ads;
    public LocalAdNetwork Network => Session.network;
    public long Timestamp => TuloKit.Utils.TimestampOf(Now);

    public TuloKitSession Start(string appKey = AppKey, TuloKitConfig? config = null)
    {
        config ??= new TuloKitConfig();
        // Overwrites the key in the caller's config too. A config with its own appKey still gets
        // "testkey" unless the argument names another.
        config.appKey = appKey;
        _session = TuloKit.Start(config, Options);
        return _session;
    }

    /// <summary>Forgets the kit and starts it again on the same data folder, like a new launch.</summary>
    public TuloKitSession Restart(string appKey = AppKey)
    {
        // Resets the static kit alone. The host, the clock, the options and the collected logs
        // carry on, so a log search after a restart also finds messages of the earlier launch.
        TuloKit.ResetForTests();
        return Start(appKey);
    }

    public void Step()
    {
        // The clock moves first, so code running in the frame already sees the new time.
        Now = Now.AddSeconds(Host.FrameDelta);
        Host.Step();
    }

    public void Run(float seconds)
    {
        // Rounds up to whole frames. The small amount taken off absorbs float error: 2.1 / 0.05
        // may come out slightly above 42, and a plain Ceiling would then run 43 frames.
        int frames = (int)MathF.Ceiling(seconds / Host.FrameDelta - 1e-4f);
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps until the condition holds; a wall-clock limit guards waits on a real server.</summary>
    public bool RunUntil(Func<bool> condition, double wallSeconds = 3)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before stepping, so one that already holds costs no frame. The
        // limit is in real seconds, not game time, and running out returns false, so callers have
        // to check the result.
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > wallSeconds) return false;
            Step();
            // The brief sleep gives a real request time to finish. Without it the fake clock would
            // race through many frames during the wait.
            if (_session?.remoteConfig.requestInFlight == true) Thread.Sleep(2);
        }
        return true;
    }

    public void RunUntilDone(double wallSeconds = 3) =>
        Assert.True(RunUntil(() => TuloKit.isInitialized, wallSeconds), "the kit did not reach Done");

    public void RunUntilAdsReady()
    {
        RunUntilDone();
        Assert.True(RunUntil(() => Ads.initialized), "the ads did not start");
    }

    public void WritePackaged(string text, string? key = null)
    {
        File.WriteAllText(Path.Combine(ContentRoot, "Config", (key ?? Key) + ".json"), text);
        // Without this, a file loaded earlier could still be served from the cache instead of the
        // new text.
        Resources.ClearCache();
    }

    public void WritePackaged(RemoteConfig c) => WritePackaged(Json(c));

    public string CachePath => DataPath + "/" + Key;

    public static string Json(RemoteConfig c) => JsonSerializer.Serialize(c, RemoteConfig.Json);

    /// <summary>A configuration whose game settings carry one recognisable value.</summary>
    public static RemoteConfig ConfigWithRate(int rate)
    {
        var c = new RemoteConfig();
        c.game_settings.rate_us_after_level = rate;
        return c;
    }

    /// <summary>Every event tracked so far, from the file (once the writer has caught up).</summary>
    public List<(string name, JsonElement p)> Events()
    {
        // Events are written in the background, so the file may lag behind until this returns.
        TuloKit.flushAnalytics();
        var file = Path.Combine(DataPath, AnalyticsTransport.FILE_NAME);
        var list = new List<(string, JsonElement)>();
        // No file means that nothing has been tracked, which counts as an empty list.
        if (!File.Exists(file)) return list;
        foreach (var line in File.ReadAllLines(file))
        {
            using var doc = JsonDocument.Parse(line);
            // The element reads from the document's memory, which is released at the end of the
            // iteration, so a copy is kept.
            list.Add((doc.RootElement.GetProperty("name").GetString()!, doc.RootElement.GetProperty("params").Clone()));
        }
        return list;
    }

    /// <summary>
    /// Reads and parses the whole event file again on each call.
    /// </summary>
    public int Count(string eventName) => Events().Count(e => e.name == eventName);

    public bool Logged(string text)
    {
        lock (Logs) return Logs.Any(l => l.text.Contains(text, StringComparison.Ordinal));
    }

    public bool Warned(string text)
    {
        lock (Logs) return Logs.Any(l => l.level == LogLevel.Warning && l.text.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Leave the data folder behind on disposal (its owner looks at it afterwards and removes it).</summary>
    public bool KeepDataFolder;

    public void Dispose()
    {
        // The event is static: a handler left attached would keep this kit alive and collect the
        // messages of later tests.
        Log.MessageLogged -= OnLog;
        TuloKit.ResetForTests();
        TuloKitSettings.ResetCache();
        Host.Dispose();
        Resources.Root = null;
        if (KeepDataFolder) return;
        // A file that is locked or cannot be deleted must not fail a test that has already passed.
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A configuration endpoint on loopback that answers in a chosen way.</summary>
public sealed class LoopbackConfigServer : IDisposable
{
    public enum Mode { Json, Html, ErrorStatus, Hang, Huge, Redirect }

    readonly HttpListener _listener = new();
    readonly CancellationTokenSource _stop = new();
    readonly Thread _thread;
    public readonly List<string> RawUrls = new();
    /// <summary>
    /// Read while a request is being answered, as is Body, so a test can change the behaviour
    /// between requests.
    /// </summary>
    public Mode Answer;
    public string Body = "{}";
    /// <summary>Where <see cref="Mode.Redirect"/> sends the client.</summary>
    public string RedirectTo = "";
    public int Port { get; }
    public string BaseAddress => $"http://127.0.0.1:{Port}/config/";

    public LoopbackConfigServer(Mode mode, string body = "{}")
    {
        Answer = mode;
        Body = body;
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        // Listening starts before the thread does, so a client can connect as soon as the
        // constructor returns.
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true, Name = "config-server" };
        _thread.Start();
    }

    public static int FreePort()
    {
        // Port 0 makes the system pick an unused port. The probe is stopped before returning, so
        // that HttpListener, which needs a definite number in its prefix, can bind to it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public int Requests
    {
        get { lock (RawUrls) return RawUrls.Count; }
    }

    void Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Blocks until a request comes. Cancelling the token does not wake it; Dispose stops
            // the listener, which makes the call throw and ends the thread.
            try { ctx = _listener.GetContext(); }
            catch (Exception) { return; }
            // Recorded before the reply is prepared, so Requests also counts those left hanging or
            // abandoned by the client.
            lock (RawUrls) RawUrls.Add(ctx.Request.RawUrl ?? "");
            // Answered on a pool thread, so a hanging reply does not keep the loop from accepting
            // the next request.
            ThreadPool.QueueUserWorkItem(_ => Respond(ctx));
        }
    }

    void Respond(HttpListenerContext ctx)
    {
        try
        {
            var res = ctx.Response;
            string body = Body;
            // Json has no case and sends Body with the default status. Hang waits up to 8 seconds,
            // or until Dispose cancels, and then sends Body as well. Huge comes to 1100 * 1024 +
            // 10 = 1,126,410 bytes.
            switch (Answer)
            {
                case Mode.Html: body = "<html><body>maintenance</body></html>"; break;
                case Mode.ErrorStatus: res.StatusCode = 503; body = "{\"error\":\"down\"}"; break;
                case Mode.Hang: _stop.Token.WaitHandle.WaitOne(TimeSpan.FromSeconds(8)); break;
                case Mode.Huge: body = "{\"pad\":\"" + new string('x', 1100 * 1024) + "\"}"; break;
                case Mode.Redirect:
                    res.StatusCode = 302;
                    res.RedirectLocation = RedirectTo;
                    break;
            }
            var bytes = Encoding.UTF8.GetBytes(body);
            res.ContentType = Answer == Mode.Html ? "text/html" : "application/json";
            // Counts the encoded bytes, not the characters, which differ as soon as the body holds
            // non-ASCII text.
            res.ContentLength64 = bytes.Length;
            res.OutputStream.Write(bytes, 0, bytes.Length);
            res.Close();
        }
        catch (Exception)
        {
            // The client gave up; nothing to answer.
        }
    }

    public void Dispose()
    {
        // Cancelling comes first: it releases replies that are hanging and lets the accept loop
        // end. Stopping the listener then wakes the blocked thread, so the join normally returns
        // well within its 2 seconds.
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}
