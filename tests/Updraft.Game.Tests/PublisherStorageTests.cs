/*
 * Covers what the kit leaves on disk: the storage record, the analytics event file and the crash
 * log. The storage tests plant or change a record in a PublisherTestKit's data folder, start or
 * restart the kit, and compare the session's storage with the file. The analytics and crash tests
 * write past a size cap and check that one current and one older file remain. Tests that need no
 * kit work in a temporary folder of their own and delete it in a finally block, so a failed
 * assertion leaves nothing behind.
 */
using System.Text.Json;
using Updraft.Engine;
using Updraft.Game;

namespace Updraft.Game.Tests;

public class PublisherStorageTests
{
    /// <summary>
    /// The cases fail in different ways: some are not JSON, some have the wrong root or a field of
    /// the wrong type. The text null is valid JSON that deserializes to a null object without an
    /// exception, so catching parse errors alone would not cover it.
    /// </summary>
    [Theory]
    [InlineData("{\"idfv\":\"abc\",\"consetWasGranted\":tr")] // truncated
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("\0\0\0\0")]
    [InlineData("{\"adsGroupPeriodEnds\":{\"g\":\"soon\"}}")]
    [InlineData("{\"isPremium\":\"maybe\"}")]
    public void ABrokenStorageFileIsReplacedWithAWarning(string text)
    {
        using var kit = new PublisherTestKit();
        var path = Path.Combine(kit.DataPath, Storage.FILE_NAME);
        // Planted before Start, which reads the record and replaces it when it cannot be used.
        File.WriteAllText(path, text);
        kit.Start();
        Assert.True(kit.Warned("The kit storage"));
        Assert.False(kit.Session.storage.isPremium);
        Assert.NotEmpty(kit.Session.storage.idfv);
        // The unusable text is kept unchanged beside the record under an added .broken ending, so
        // it can still be examined.
        Assert.Equal(text, File.ReadAllText(path + ".broken"));
        kit.RunUntilDone();
        // The fresh record was written over the broken one and reads back.
        var back = JsonSerializer.Deserialize<JsonElement>(File.ReadAllText(path));
        Assert.Equal(kit.Session.storage.idfv, back.GetProperty("idfv").GetString());
    }

    [Fact]
    public void TheDeviceIdIsKeptAcrossLaunchesAndEveryFieldRoundTrips()
    {
        using var kit = new PublisherTestKit();
        kit.Start();
        var s = kit.Session.storage;
        var id = s.idfv;
        Assert.True(Guid.TryParse(id, out _));
        s.adsGroupPeriodEnds["a"] = 1_900_000_000L;
        s.adsGroupPeriodImpressions["a"] = 3;
        s.rateAppPopupWasShowed = true;
        s.consetWasGranted = true;
        s.Save();
        Assert.True(kit.Logged("Saving TuloKit storage config to " + Storage.PathIn(kit.DataPath)));
        // A finished save must leave no temporary file in the data folder.
        Assert.Empty(Directory.GetFiles(kit.DataPath, "*.tmp"));

        kit.Restart();
        // A new session's record, loaded from the file, and not the object that was changed above.
        var r = kit.Session.storage;
        Assert.Equal(id, r.idfv);
        // The stored id is passed to the RuntimeInfo option, which copies it into idfv, so both
        // must agree after a restart.
        Assert.Equal(id, kit.Session.runtimeInfo!.idfv);
        Assert.Equal(1_900_000_000L, r.adsGroupPeriodEnds["a"]);
        Assert.Equal(3, r.adsGroupPeriodImpressions["a"]);
        Assert.True(r.rateAppPopupWasShowed);
        Assert.True(r.consetWasGranted);
        // The file is named, never copied into the log.
        Assert.True(kit.Logged("Loaded TuloKit storage config " + Storage.PathIn(kit.DataPath)));
        // Restart does not clear the kit's log list, so this covers the messages of both launches.
        Assert.False(kit.Logged(id));
    }

    [Fact]
    public void AtomicWritesReplaceTheWholeFile()
    {
        var dir = Path.Combine(Path.GetTempPath(), "updraft-atomic-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = Path.Combine(dir, "x.json");
            // The folder does not exist yet, so the write has to create it.
            KitFiles.WriteAtomic(file, new string('a', 5000));
            KitFiles.WriteAtomic(file, "short");
            // The second text is much shorter than the 5000 characters before it, so anything left
            // of the old content would show.
            Assert.Equal("short", File.ReadAllText(file));
            Assert.Equal(new[] { file }, Directory.GetFiles(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Dots and spaces are fine inside a name, but both kinds of slash, a colon and a bare ".." are
    /// refused, since they could lead out of the intended folder.
    /// </summary>
    [Theory]
    [InlineData("tulokit_updraft_0.1.0", true)]
    [InlineData("tulokit_a b_1", true)]
    [InlineData("tulokit_../x_1", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("..", false)]
    [InlineData("c:x", false)]
    [InlineData("", false)]
    public void OnlyPlainNamesBecomeFileNames(string name, bool plain) => Assert.Equal(plain, KitFiles.IsPlainFileName(name));
}

/// <summary>
/// Event tracking and crash reporting, both of which keep their files within a size limit by moving
/// older content to a second file.
/// </summary>
public class PublisherAnalyticsTests
{
    [Fact]
    public void EventsAreJsonLinesWithARotatedFileAtTheCap()
    {
        var dir = Path.Combine(Path.GetTempPath(), "updraft-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var t = new AnalyticsTransport(dir, () => new DateTime(2024, 1, 2, 3, 4, 5, 678, DateTimeKind.Utc), maxBytes: 1000);
            // A line takes more than 100 bytes, so 60 events exceed 6000 bytes while the two files
            // may hold 2000 at most. The file must therefore rotate several times and drop the
            // oldest lines.
            for (int i = 0; i < 60; i++)
                t.Track("ev", new Dictionary<string, object?> { ["i"] = i, ["text"] = "a \"quoted\" value", ["f"] = 1.5, ["b"] = true });
            // Lets the writer catch up before the file sizes are read.
            t.Flush();
            Assert.InRange(new FileInfo(t.FilePath).Length, 1, 1000);
            Assert.InRange(new FileInfo(t.RotatedFilePath).Length, 1, 1000);
            Assert.Equal(2, Directory.GetFiles(dir).Length);
            // The rotated file holds the older lines and has to come first, so that the last line
            // is event 59.
            var lines = File.ReadAllLines(t.RotatedFilePath).Concat(File.ReadAllLines(t.FilePath)).ToList();
            var last = JsonDocument.Parse(lines[^1]).RootElement;
            Assert.Equal("2024-01-02T03:04:05.678Z", last.GetProperty("time").GetString());
            Assert.Equal("ev", last.GetProperty("name").GetString());
            Assert.Equal(59, last.GetProperty("params").GetProperty("i").GetInt32());
            Assert.Equal("a \"quoted\" value", last.GetProperty("params").GetProperty("text").GetString());
            // Consecutive numbering across the two files: nothing lost except what was rotated out.
            var numbers = lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("params").GetProperty("i").GetInt32()).ToList();
            // Counts from the first number still present, not from 0, because the earliest events
            // are gone by design.
            Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void StartUpReportsAppStartAndLanguageThenFrameRates()
    {
        using var kit = new PublisherTestKit();
        kit.Language = "German";
        kit.Options.FrameRateReportInterval = 1f;
        kit.Start();
        kit.RunUntilDone();
        var e = kit.Events();
        // Single also fails on a second app_start, so the event must be tracked exactly once per
        // launch.
        Assert.Equal(TuloKit.version, e.Single(x => x.name == "app_start").p.GetProperty("version").GetInt32());
        Assert.Equal("German", e.Single(x => x.name == "language").p.GetProperty("language").GetString());
        // 41 frames of 0.05 seconds cover two report intervals of 1 second with a frame to spare.
        // The expected average of 20 is 1 / 0.05.
        kit.Run(2.05f);
        var fps = kit.Events().Where(x => x.name == "fps").ToList();
        Assert.Equal(2, fps.Count);
        Assert.Equal(20.0, fps[0].p.GetProperty("average").GetDouble(), 1);
    }

    [Fact]
    public void TheCrashReporterRecordsToTheDataFolder()
    {
        using var kit = new PublisherTestKit();
        CrashReporter.Init();
        // Calling Init again must do no harm, and Record has to work after it.
        CrashReporter.Init();
        CrashReporter.Record(new InvalidOperationException("kaboom"), terminating: true);
        var text = File.ReadAllText(Path.Combine(kit.DataPath, CrashReporter.FILE_NAME));
        Assert.Contains("fatal unhandled exception", text);
        Assert.Contains("System.InvalidOperationException: kaboom", text);
    }

    [Fact]
    public void TheCrashLogIsCappedWithOneOlderCopy()
    {
        using var kit = new PublisherTestKit();
        CrashReporter.Init();
        var big = new string('x', 120 * 1024);
        // Ten messages of over 120 KiB come to more than 1200 KiB. The newest, number 9, must end
        // up in the current file, with a single older file beside it.
        for (int i = 0; i < 10; i++) CrashReporter.Record(new InvalidOperationException($"crash {i} {big}"), terminating: false);
        var path = Path.Combine(kit.DataPath, CrashReporter.FILE_NAME);
        var older = Path.Combine(kit.DataPath, "crash.1.log");
        Assert.InRange(new FileInfo(path).Length, 1, CrashReporter.MAX_FILE_BYTES);
        Assert.InRange(new FileInfo(older).Length, 1, CrashReporter.MAX_FILE_BYTES);
        Assert.Contains("crash 9 ", File.ReadAllText(path));
        Assert.Equal(2, Directory.GetFiles(kit.DataPath, "crash*").Length);
    }
}
