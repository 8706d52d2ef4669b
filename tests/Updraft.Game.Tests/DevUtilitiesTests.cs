/*
 * Tests three development aids, each in its own headless scene: screenshots on Z, slow motion on
 * S, and objects that stay active only in some builds or on some platforms. The constructor and
 * Dispose run around each test, clearing the static registry, which outlives a test, and attaching
 * or detaching the log handler that fills _log. The screenshot test reads _log to learn whether a
 * key press took a shot and under which path.
 */
using Updraft.Engine;

namespace Updraft.Game.Tests;

public sealed class DevUtilitiesTests : IDisposable
{
    readonly List<string> _log = new();

    public DevUtilitiesTests()
    {
        TestScene.ClearRegistry();
        Log.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        // MessageLogged is static, so a handler left attached would keep this instance alive and
        // go on filling its list during later tests.
        Log.MessageLogged -= OnLog;
        TestScene.ClearRegistry();
    }

    void OnLog(LogLevel level, string message) => _log.Add(message);

    [Fact]
    public void Screenshots_are_named_by_a_sortable_date_and_time_in_the_data_folder()
    {
        var root = Path.Combine(Path.GetTempPath(), "updraft-shots-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, the host is disposed before the finally block deletes its
            // data folder.
            using var host = TestScene.Start(_ => new SceneObject("Shots").AddComponent<SimpleScreenshot>(), dataPath: Path.Combine(root, "data"));
            var folder = Path.Combine(Application.DataPath, "screenshots") + Path.DirectorySeparatorChar;
            // year, month, day, 24-hour time: names sort by time and the minutes never stand in for the month
            Assert.Equal(folder + "Screenshot_2026-03-09-19-05-03.png", SimpleScreenshot.FileName(new DateTime(2026, 3, 9, 19, 5, 3, 10)));
            // Ordinal order is decided at the month here, 03 before 11. With minutes in that place
            // it would compare 59 with 01 and fail.
            Assert.True(string.CompareOrdinal(SimpleScreenshot.FileName(new DateTime(2026, 3, 9, 23, 59, 0)), SimpleScreenshot.FileName(new DateTime(2026, 11, 1, 0, 1, 0))) < 0);
            // two shots within one second share the name
            Assert.Equal(SimpleScreenshot.FileName(new DateTime(2026, 3, 9, 19, 5, 3, 10)), SimpleScreenshot.FileName(new DateTime(2026, 3, 9, 19, 5, 3, 990)));

            host.PressKey(Key.X);
            Assert.DoesNotContain(_log, l => l.StartsWith("Took screenshot: ", StringComparison.Ordinal));
            host.PressKey(Key.Z);
            var line = Assert.Single(_log, l => l.StartsWith("Took screenshot: ", StringComparison.Ordinal));
            Assert.Matches(@"^Took screenshot: .*/data/screenshots/Screenshot_\d{4}-\d\d-\d\d-\d\d-\d\d-\d\d\.png$", line);
            Assert.True(Directory.Exists(Path.Combine(root, "data", "screenshots")));
        }
        finally
        {
            // If the test failed before the folder existed, an unguarded Delete would throw and
            // hide that first failure.
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Releasing_slow_motion_restores_the_set_time_scale_not_the_one_before(float timeScale)
    {
        using var host = TestScene.Start(_ => new SceneObject("Time").AddComponent<TimeScaleController>().timeScale = timeScale);
        // Zero differs from both theory values, so a controller that restored the scale it found
        // at key-down would end at 0 and fail.
        Time.TimeScale = 0f; // as the open debug panel leaves it
        host.KeyDown(Key.S);
        host.Step();
        Assert.Equal((0.2f, 0.2f * 0.02f), (Time.TimeScale, Time.FixedDeltaTime));
        // Held frames must not compound the factor: a second multiplication would give 0.04.
        host.RunFrames(3);
        Assert.Equal(0.2f, Time.TimeScale);
        host.KeyUp(Key.S);
        host.Step();
        Assert.Equal((timeScale, timeScale * 0.02f), (Time.TimeScale, Time.FixedDeltaTime));
    }

    [Fact]
    public void Debug_only_objects_follow_the_build_kind_and_the_panel_switch()
    {
        SceneObject marked = null!, android = null!, iphone = null!;
        using var host = TestScene.Start(_ =>
        {
            var panel = new SceneObject("Debug").AddComponent<DebugUI>();
            panel.enabledInRelease = false;
            StaticHelper.debugUI = panel;
            marked = new SceneObject("DebugOnly");
            marked.AddComponent<DisableIfReleaseBuild>();
            android = new SceneObject("Android");
            android.AddComponent<EnableAndroid>();
            iphone = new SceneObject("IPhone");
            iphone.AddComponent<EnableIphone>();
        });
        host.RunFrames(2);
        // Debug test builds are development builds and keep the object; Release builds (CI) let the
        // panel's switch decide, and it is off here.
        Assert.Equal(Application.IsDevelopmentBuild || Application.IsEditor, marked.ActiveSelf);
        Assert.True(android.ActiveSelf);
        Assert.False(iphone.ActiveSelf);

        // in a release build the panel's switch decides
        Assert.False(DisableIfReleaseBuild.Keeps(false, StaticHelper.debugUI));
        // Passing false takes the release path even when the tests run as a development build, so
        // both switch positions are covered everywhere.
        StaticHelper.debugUI.enabledInRelease = true;
        Assert.True(DisableIfReleaseBuild.Keeps(false, StaticHelper.debugUI));
    }
}
