/*
 * Checks the queue between the game's calls to Track and the writer that hands analytics lines to
 * a sink. GatedSink stands at the end of that path: it signals when a write has begun and holds it
 * there until the test opens the gate, so a test can pile up events behind a write known to be
 * stuck. The usual order is to track event 0, wait for Entered, track more, open Release, then
 * flush, close or end the game. Events carry a running number "i", which lets the assertions see
 * loss, reordering and duplicates in the sink's record or the file.
 */
using System.Text;
using System.Text.Json;
using Updraft.Engine;
using Updraft.Game;

namespace Updraft.Game.Tests;

/// <summary>An analytics sink that records what reaches it and can hold the writer inside a write.</summary>
sealed class GatedSink : IAnalyticsSink
{
    /// <summary>
    /// Set by the first Append and not reset, so it proves that a write began, not that one is in
    /// progress now.
    /// </summary>
    public readonly ManualResetEventSlim Entered = new(false);
    /// <summary>
    /// Once set it stays open: a single Set frees the held write and lets later ones straight
    /// through.
    /// </summary>
    public readonly ManualResetEventSlim Release;
    readonly IAnalyticsSink? _inner;
    readonly List<string> _lines = new();

    public GatedSink(bool open = false, IAnalyticsSink? inner = null)
    {
        Release = new ManualResetEventSlim(open);
        _inner = inner;
    }

    public void Append(ReadOnlySpan<byte> lines)
    {
        // Must come before the wait: tests open the gate only after seeing Entered, so the other
        // order would leave both sides waiting until the test's timeout.
        Entered.Set();
        Release.Wait();
        var text = Encoding.UTF8.GetString(lines);
        Assert.EndsWith("\n", text);
        // One call may carry several lines. The last newline is trimmed first, otherwise Split
        // would add an empty entry that Numbers could not parse. The lock is needed because the
        // test thread reads the list while the writer may be adding.
        lock (_lines) _lines.AddRange(text.TrimEnd('\n').Split('\n'));
        _inner?.Append(lines);
    }

    public void Close() => _inner?.Close();

    public List<string> Lines()
    {
        lock (_lines) return _lines.ToList();
    }

    /// <summary>The "i" parameter of every line received, in order.</summary>
    public List<int> Numbers() =>
        Lines().Select(l => JsonDocument.Parse(l).RootElement.GetProperty("params").GetProperty("i").GetInt32()).ToList();
}

public class AnalyticsWriterTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name keeps cases apart. Tests
    /// built on PublisherTestKit look in its DataPath instead.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "updraft-analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never created the directory ends here too: DirectoryNotFoundException is an
        // IOException and is swallowed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void TrackReturnsWhileTheWriterIsStuckAndEveryEventFollowsInOrder()
    {
        var sink = new GatedSink();
        using var t = new AnalyticsTransport(_dir, sink: sink);
        t.Track("ev", "i", 0);
        Assert.True(sink.Entered.Wait(TimeSpan.FromSeconds(10)), "the writer took the first event");
        // The writer is held inside its write; the game goes on tracking.
        for (int i = 1; i < 200; i++) t.Track("ev", "i", i);
        // The gate is still shut, so the queue cannot drain and the timed Flush has to give up and
        // return false.
        Assert.False(t.Flush(TimeSpan.FromMilliseconds(50)));

        sink.Release.Set();
        t.Flush();
        Assert.Equal(Enumerable.Range(0, 200), sink.Numbers());
        Assert.Equal(0, t.Dropped);
    }

    [Fact]
    public void AFullQueueDropsTheOldestWaitingEventsWithOneWarning()
    {
        var warnings = new List<string>();
        // The handler may run on the thread that does the writing, hence the lock around the list.
        void OnLog(LogLevel level, string text) { if (level == LogLevel.Warning) lock (warnings) warnings.Add(text); }
        Log.MessageLogged += OnLog;
        try
        {
            var sink = new GatedSink();
            using var t = new AnalyticsTransport(_dir, sink: sink, maxQueuedBytes: 4096);
            t.Track("ev", "i", 0);
            // Event 0 must already be in the writer's hands before the queue fills. Were it still
            // waiting, it would be the oldest and the first to be dropped.
            Assert.True(sink.Entered.Wait(TimeSpan.FromSeconds(10)));
            const int N = 1000; // far more than 4 KB of lines
            for (int i = 1; i < N; i++) t.Track("ev", "i", i);

            sink.Release.Set();
            t.Flush();
            var got = sink.Numbers();
            // The one in flight, then the newest that fitted, without a gap.
            Assert.Equal(0, got[0]);
            // If 81 lines arrive, they are 0 and then Range(920, 80), which is 920 to 999, and
            // Dropped must be 1000 - 81 = 919.
            Assert.Equal(Enumerable.Range(N - (got.Count - 1), got.Count - 1), got.Skip(1));
            // The exact count depends on line length. With 4096 bytes waiting, these bounds allow
            // lines averaging roughly 20 to 215 bytes.
            Assert.InRange(got.Count, 20, 200);
            Assert.Equal(N - got.Count, t.Dropped);
            lock (warnings) Assert.Single(warnings, w => w.Contains("analytics", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            Log.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public void CloseWritesWhatWaitsAndALaterEventStillReachesTheFile()
    {
        var sink = new GatedSink(inner: new AnalyticsFile(Path.Combine(_dir, AnalyticsTransport.FILE_NAME), Path.Combine(_dir, AnalyticsTransport.ROTATED_FILE_NAME), 1 << 20));
        var t = new AnalyticsTransport(_dir, sink: sink);
        t.Track("ev", "i", 0);
        Assert.True(sink.Entered.Wait(TimeSpan.FromSeconds(10)));
        for (int i = 1; i < 50; i++) t.Track("ev", "i", i);
        // This thread is about to block in Close, so another one has to open the gate, 100 ms
        // later.
        using (Task.Delay(100).ContinueWith(_ => sink.Release.Set()))
            t.Close(); // waits for the stuck write and the 49 behind it
        Assert.True(t.IsClosed);
        // No Flush follows, so the assertions below hold only if Track on a closed transport has
        // written the line by the time it returns.
        t.Track("ev", "i", 50);
        Assert.Equal(Enumerable.Range(0, 51), sink.Numbers());
        var lines = File.ReadAllLines(t.FilePath);
        Assert.Equal(51, lines.Length);
        Assert.Equal(50, JsonDocument.Parse(lines[^1]).RootElement.GetProperty("params").GetProperty("i").GetInt32());
    }

    [Theory]
    [InlineData("interstitial_fetch", 0)]   // no parameters
    [InlineData("banner_error", 0)]         // one text
    [InlineData("ads_skip_start", 0)]       // a dictionary
    [InlineData("fps", 0)]                  // one number, not boxed
    [InlineData("level_completed", 48)]     // through the kit: two boxed numbers
    public void ATrackedEventAllocatesAlmostNothingOnTheCallingThread(string eventName, int boxedBytes)
    {
        using var kit = new PublisherTestKit();
        // The gate starts open because this test measures allocation and needs no stuck write.
        var sink = new GatedSink(open: true);
        kit.Options.AnalyticsSink = sink;
        kit.Start();
        var t = kit.Session.analytics;
        // Built once, outside Send, so that neither the dictionary nor its boxed 12.5 counts
        // towards the measured events.
        var parameters = new Dictionary<string, object?> { ["place"] = "level_end", ["seconds"] = 12.5 };
        void Send()
        {
            switch (eventName)
            {
                case "interstitial_fetch": t.Track(eventName); break;
                case "banner_error": t.Track(eventName, "error", "no fill"); break;
                case "ads_skip_start": t.Track(eventName, parameters); break;
                case "fps": t.TrackNumber(eventName, "average", 59.5); break;
                default: TuloKit.trackLevelCompleted(7, 1234); break;
            }
        }
        // Bursts of a frame's worth, each written before the next, so the queue never has to grow.
        void Bursts(int n)
        {
            for (int b = 0; b < n; b++)
            {
                for (int i = 0; i < 50; i++) Send();
                t.Flush();
            }
        }
        // 200 unmeasured events let one-time costs, such as JIT compilation and buffer growth,
        // happen before the first reading.
        Bursts(4);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Bursts(20);
        // The counter covers this thread only, so strings the sink makes on the writer's thread do
        // not count. The divisor is 20 bursts of 50 events; integer division turns a total of 999
        // bytes into 0.
        long perEvent = (GC.GetAllocatedBytesForCurrentThread() - before) / 1000;
        // A boxed int takes 24 bytes on a 64-bit runtime, hence 48 for two. The 8 spare bytes
        // absorb small stray allocations spread over the 1000 events.
        Assert.InRange(perEvent, 0, boxedBytes + 8);
        // 24 bursts of 50, warm-up included, which shows that the cheap path did not lose events.
        Assert.Equal(1200, sink.Lines().Count(l => l.Contains($"\"name\":\"{eventName}\"", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("the host is disposed")]
    [InlineData("the game quits")]
    [InlineData("the kit is forgotten")]
    public void EndingTheGameWritesEveryQueuedEventFirst(string ending)
    {
        using var kit = new PublisherTestKit();
        var file = Path.Combine(kit.DataPath, AnalyticsTransport.FILE_NAME);
        var sink = new GatedSink(inner: new AnalyticsFile(file, Path.Combine(kit.DataPath, AnalyticsTransport.ROTATED_FILE_NAME), 1 << 20));
        kit.Options.AnalyticsSink = sink;
        kit.Start();
        // Kept in a local so that IsClosed can still be asked after the ending has torn the
        // session down.
        var t = kit.Session.analytics;
        t.Track("ev", "i", 0);
        Assert.True(sink.Entered.Wait(TimeSpan.FromSeconds(10)));
        for (int i = 1; i < 30; i++) t.Track("ev", "i", i);
        // The disk answers only once the ending is under way.
        using (Task.Delay(100).ContinueWith(_ => sink.Release.Set()))
        {
            // Each ending has to block until the gate opens and the queue is written, since the
            // file is read right afterwards without a Flush.
            switch (ending)
            {
                case "the host is disposed": kit.Host.Dispose(); break;
                case "the game quits": Application.Quit(); kit.Step(); break;
                default: TuloKit.ResetForTests(); break;
            }
            Assert.True(t.IsClosed);
        }
        // The name filter leaves out events the kit itself may track while starting or ending.
        var numbers = File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("name").GetString() == "ev")
            .Select(e => e.GetProperty("params").GetProperty("i").GetInt32());
        Assert.Equal(Enumerable.Range(0, 30), numbers);
    }

    [Fact]
    public void EventsFromBeforeTheKitStartedComeFirstInTheFileAndAQuitWritesThem()
    {
        using var kit = new PublisherTestKit();
        for (int i = 0; i < 20; i++) TuloKit.trackEvent("early", i);
        kit.Start();
        kit.Session.analytics.Track("kit");
        // Ends the session, so the "late" events are tracked with no kit running and only the
        // host's disposal is left to get them into the file.
        TuloKit.ResetForTests();
        for (int i = 0; i < 20; i++) TuloKit.trackEvent("late", i);
        kit.Host.Dispose();
        var names = File.ReadAllLines(Path.Combine(kit.DataPath, AnalyticsTransport.FILE_NAME))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString())
            .Where(n => n is "early" or "kit" or "late")
            .ToList();
        Assert.Equal(Enumerable.Repeat("early", 20).Append("kit").Concat(Enumerable.Repeat("late", 20)), names);
    }

    [Fact]
    public void ACrashWritesTheEventsStillWaitingBeforeTheProcessGoes()
    {
        using var kit = new PublisherTestKit();
        var file = Path.Combine(kit.DataPath, AnalyticsTransport.FILE_NAME);
        var sink = new GatedSink(inner: new AnalyticsFile(file, Path.Combine(kit.DataPath, AnalyticsTransport.ROTATED_FILE_NAME), 1 << 20));
        kit.Options.AnalyticsSink = sink;
        kit.Start();
        CrashReporter.Init();
        for (int i = 0; i < 10; i++) kit.Session.analytics.Track("ev", "i", i);
        Assert.True(sink.Entered.Wait(TimeSpan.FromSeconds(10)));
        // Record must not return before the waiting events are on disk, because the process would
        // end next. The gate opens from another thread while Record blocks this one.
        using (Task.Delay(100).ContinueWith(_ => sink.Release.Set()))
            CrashReporter.Record(new InvalidOperationException("kaboom"), terminating: true);
        // There is no name filter here: a line without a number "i" would throw, so the file may
        // hold these ten events and nothing else.
        Assert.Equal(Enumerable.Range(0, 10), File.ReadAllLines(file)
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("params").GetProperty("i").GetInt32()));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("endless device")]
    [InlineData("removed while open")]
    [InlineData("directory")]
    public async Task SomethingOddAtTheFilesPathNeverStopsTheGame(string kind)
    {
        var path = Path.Combine(_dir, AnalyticsTransport.FILE_NAME);
        Directory.CreateDirectory(_dir);
        // "removed while open" has no case because it starts from an ordinary empty path; its file
        // is deleted later, between two flushes.
        switch (kind)
        {
            case "pipe":
                using (var mk = System.Diagnostics.Process.Start("mkfifo", path)) mk.WaitForExit();
                break;
            case "endless device":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "directory":
                Directory.CreateDirectory(path);
                break;
        }
        var warnings = new List<string>();
        void OnLog(LogLevel level, string text) { if (level == LogLevel.Warning) lock (warnings) warnings.Add(text); }
        Log.MessageLogged += OnLog;
        try
        {
            // Opening a pipe or reading an endless device can block for good. Running the calls on
            // a pool thread lets WaitAsync turn such a hang into a TimeoutException after 30
            // seconds.
            await Task.Run(() =>
            {
                using var t = new AnalyticsTransport(_dir);
                t.Track("ev", "i", 0);
                t.Flush();
                // The Flush before this put event 0 into the file, so it disappears with it. Event
                // 1 must then land in a newly created file, which is why only 1 is expected for
                // this kind.
                if (kind == "removed while open") File.Delete(path);
                t.Track("ev", "i", 1);
                t.Flush();
            }).WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            Log.MessageLogged -= OnLog;
        }
        // Whatever sat there made way for a fresh file (a directory that held something is kept aside).
        Assert.Null(new FileInfo(path).LinkTarget);
        // Reads only after the link check above: were the path still a link to the endless device,
        // ReadAllLines would not finish.
        var numbers = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("params").GetProperty("i").GetInt32());
        Assert.Equal(kind == "removed while open" ? new[] { 1 } : new[] { 0, 1 }, numbers);
    }
}
