/*
 * Stored settings, score, currency and JSON records are checked from both sides: tests write raw
 * values through SettingsStore and read them with PersistentData, or the other way round. Every
 * test gets its own empty host, and the constructor subscribes handlers that append texts such as
 * "music True" to _events, so both the order and the number of notifications can be compared. The
 * subscriptions are static and are cleared before and after each test. Holder and Entry serve as
 * sample records for the JSON tests.
 */
using Updraft.Engine;

namespace Updraft.Game.Tests;

public class PersistentDataTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine and its empty settings
    /// store exist before anything subscribes.
    /// </summary>
    readonly HeadlessHost _host = TestScene.Empty();
    readonly List<string> _events = new();

    public PersistentDataTests()
    {
        // Handlers live in static events, so leftovers from other tests are dropped first;
        // otherwise they would also run on the changes made here.
        PersistentData.ClearStateChangedReferences();
        PersistentData.OnMusicStateChanged += on => _events.Add("music " + on);
        PersistentData.OnSoundStateChanged += on => _events.Add("sound " + on);
    }

    public void Dispose()
    {
        PersistentData.ClearStateChangedReferences();
        _host.Dispose();
    }

    [Fact]
    public void Fresh_install_defaults_and_first_launch()
    {
        Assert.False(PersistentData.LoadMusicState());
        Assert.True(PersistentData.LoadSoundState());
        Assert.True(PersistentData.LoadHapticState());
        Assert.False(PersistentData.WasRateShown());
        Assert.Equal(0, PersistentData.LoadScore());
        Assert.Equal(0, PersistentData.LoadCurrency());
        // The loads above returned defaults without creating this key; only LoadInitialStates
        // writes it.
        Assert.False(SettingsStore.HasKey("__FIRST__LAUNCH__"));

        PersistentData.LoadInitialStates();
        // The fallback of 1 differs from the expected 0, so a key that was never written would
        // fail the assertion.
        Assert.Equal(0, SettingsStore.GetInt("__FIRST__LAUNCH__", 1));
        // Start-up announces both switches, music first, although neither has changed. Listeners
        // can take their initial state from these events.
        Assert.Equal(new[] { "music False", "sound True" }, _events);
        // switches are only read, never written, by the start-up
        Assert.False(SettingsStore.HasKey("MUSIC"));
        Assert.False(SettingsStore.HasKey("SOUND"));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(int.MinValue, 0)] // the reward goal could never be reached again
    [InlineData(0, 0)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void A_negative_stored_score_is_repaired_to_zero_with_a_warning(int stored, int read)
    {
        SettingsStore.SetInt("SCORE", stored);
        var lines = LevelTestScene.Lines(() => Assert.Equal(read, PersistentData.LoadScore()));
        // The repaired value is written back to the store, not merely returned to the caller.
        Assert.Equal(read, SettingsStore.GetInt("SCORE"));
        Assert.Equal(stored < 0 ? 1 : 0, lines.Count(w => w.Contains("\"SCORE\"") && w.Contains("cannot be used")));
        // Adding a level's score to the largest count stays there instead of wrapping round.
        Assert.Equal(int.MaxValue, PersistentData.SaturatingAdd(int.MaxValue - 5, 100));
        // The 100L makes the comparison run in long, so the expectation itself cannot overflow: a
        // score of 0 gives 100, while int.MaxValue stays at int.MaxValue.
        Assert.Equal(read + 100L > int.MaxValue ? int.MaxValue : read + 100, PersistentData.SaturatingAdd(read, 100));
    }

    /// <summary>
    /// Sound and haptics default to on, yet a stored 2, -1 or 0 reads as off. The default applies
    /// only when the key is missing, not when its value is odd.
    /// </summary>
    [Theory]
    [InlineData("MUSIC", 2, false)]
    [InlineData("MUSIC", 1, true)]
    [InlineData("SOUND", 2, false)]
    [InlineData("SOUND", -1, false)]
    [InlineData("HAPTIC", 0, false)]
    [InlineData("HAPTIC", 1, true)]
    [InlineData("RATE_SHOW", 5, false)]
    public void Switches_are_on_only_at_exactly_one(string key, int stored, bool on)
    {
        SettingsStore.SetInt(key, stored);
        bool read = key switch
        {
            "MUSIC" => PersistentData.LoadMusicState(),
            "SOUND" => PersistentData.LoadSoundState(),
            "HAPTIC" => PersistentData.LoadHapticState(),
            _ => PersistentData.WasRateShown(),
        };
        Assert.Equal(on, read);
    }

    [Fact]
    public void Toggling_music_stored_as_2_writes_1_and_raises_its_event()
    {
        SettingsStore.SetInt("MUSIC", 2);
        // A stored 2 reads as off, so the first toggle turns music on and writes 1, and the second
        // writes 0. The old number is replaced rather than used in the calculation.
        Assert.True(PersistentData.ToggleMusicState());
        Assert.Equal(1, SettingsStore.GetInt("MUSIC", -1));
        Assert.False(PersistentData.ToggleMusicState());
        Assert.Equal(0, SettingsStore.GetInt("MUSIC", -1));
        Assert.Equal(new[] { "music True", "music False" }, _events);
    }

    [Fact]
    public void Saving_an_unchanged_switch_still_raises_its_event()
    {
        PersistentData.SaveSoundState(true);
        // The event follows each save and not each change, so subscribers have to cope with
        // hearing the same state twice.
        PersistentData.SaveSoundState(true);
        Assert.Equal(1, SettingsStore.GetInt("SOUND", -1));
        Assert.Equal(new[] { "sound True", "sound True" }, _events);
        Assert.False(PersistentData.ToggleSoundState());
        Assert.Equal("sound False", _events[^1]);
    }

    [Fact]
    public void Haptic_toggle_returns_the_new_value_without_an_event()
    {
        // With nothing stored the switch counts as on, so the first toggle returns false and
        // writes 0.
        Assert.False(PersistentData.ToggleHapticState());
        Assert.Equal(0, SettingsStore.GetInt("HAPTIC", -1));
        Assert.True(PersistentData.ToggleHapticState());
        PersistentData.SaveHapticState(false);
        Assert.False(PersistentData.LoadHapticState());
        // The list records only music and sound events, so an empty list shows that haptic changes
        // raise neither of them.
        Assert.Empty(_events);
    }

    [Fact]
    public void After_clearing_subscribers_start_up_only_updates_the_first_launch_flag()
    {
        // This removes the constructor's handlers, so LoadInitialStates also has to work when
        // nobody is subscribed.
        PersistentData.ClearStateChangedReferences();
        SettingsStore.SetInt("__FIRST__LAUNCH__", 1);
        PersistentData.LoadInitialStates();
        Assert.Empty(_events);
        Assert.Equal(0, SettingsStore.GetInt("__FIRST__LAUNCH__", 1));
        // a value other than 1 is left alone
        SettingsStore.SetInt("__FIRST__LAUNCH__", 7);
        // Only a stored 1, or a missing key as in the fresh-install test, is turned into 0. Any
        // other number, such as 7, survives start-up.
        PersistentData.LoadInitialStates();
        Assert.Equal(7, SettingsStore.GetInt("__FIRST__LAUNCH__", 1));
    }

    [Fact]
    public void Score_currency_and_rating_flag()
    {
        PersistentData.SaveScore(120);
        // A negative currency is returned unchanged, unlike a negative score, which is reset to
        // zero on loading.
        PersistentData.SaveCurrency(-3);
        PersistentData.SetRateShown();
        Assert.Equal(120, SettingsStore.GetInt("SCORE", 0));
        Assert.Equal(-3, PersistentData.LoadCurrency());
        Assert.Equal(120, PersistentData.LoadScore());
        Assert.Equal(1, SettingsStore.GetInt("RATE_SHOW", 0));
        Assert.True(PersistentData.WasRateShown());
    }

    /// <summary>
    /// The defaults differ from the type defaults (4 rather than 0, true rather than false), so a
    /// member missing from the JSON can be told apart from one that was zeroed.
    /// </summary>
    public class Holder
    {
        public string name = "unnamed";
        public int count = 4;
        public bool locked = true;
        public List<Entry> list = new();
    }

    public class Entry
    {
        public string id = "";
        public bool locked = true;
    }

    [Fact]
    public void Json_records_round_trip_and_keep_defaults_of_missing_members()
    {
        // An unknown key gives a new object with its initialiser values instead of null, so
        // callers can use the result directly.
        var missing = PersistentData.LoadJsonData<Holder>("NOPE");
        Assert.Equal(("unnamed", 4, true), (missing.name, missing.count, missing.locked));
        Assert.Empty(missing.list);

        SettingsStore.SetString("PARTIAL", "{\"count\":9}");
        var partial = PersistentData.LoadJsonData<Holder>("PARTIAL");
        Assert.Equal(("unnamed", 9, true), (partial.name, partial.count, partial.locked));

        var h = new Holder { name = "x", count = 2, locked = false, list = { new Entry { id = "a", locked = false }, new Entry { id = "b" } } };
        PersistentData.SaveJsonData(h, "FULL");
        // Members are written compactly in declaration order. Only the beginning is compared,
        // which leaves the form of the list entries open.
        Assert.StartsWith("{\"name\":\"x\",\"count\":2,\"locked\":false,\"list\":[", SettingsStore.GetString("FULL", ""));
        var back = PersistentData.LoadJsonData<Holder>("FULL");
        Assert.Equal(("x", 2, false), (back.name, back.count, back.locked));
        Assert.Equal(new[] { ("a", false), ("b", true) }, back.list.Select(e => (e.id, e.locked)));

        var data = new LevelController.Data { levelNumber = 3, levelID = 12 };
        PersistentData.SaveJsonData(data, "LEVEL_DATA");
        // The whole text is compared because field names are part of the saved format: after
        // renaming one, existing records would load with that member at its default.
        Assert.Equal("{\"levelNumber\":3,\"levelID\":12}", SettingsStore.GetString("LEVEL_DATA", ""));
        Assert.Equal(data, PersistentData.LoadJsonData<LevelController.Data>("LEVEL_DATA"));
    }

    [Fact]
    public void Unreadable_json_reads_as_defaults_with_a_warning()
    {
        var warnings = new List<string>();
        void OnLog(LogLevel level, string m) { if (level == LogLevel.Warning) warnings.Add(m); }
        Log.MessageLogged += OnLog;
        try
        {
            SettingsStore.SetString("BROKEN", "{not json");
            var h = PersistentData.LoadJsonData<Holder>("BROKEN");
            // The value 4 is Holder's default, so broken text leads to a usable object and one
            // warning rather than an exception.
            Assert.Equal(4, h.count);
            Assert.Single(warnings);
        }
        finally
        {
            Log.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public void Values_survive_a_restart_of_the_engine()
    {
        // The path is read while the host is still running, since the second host must open the
        // same directory.
        var dir = _host.Runtime.DataPath;
        PersistentData.SaveCurrency(42);
        PersistentData.SaveMusicState(true);
        // Ending the first engine here means that Dispose will call _host.Dispose a second time
        // after the test, so the host has to accept repeated disposal.
        _host.Dispose();
        using var again = TestScene.Empty(dataPath: dir);
        Assert.Equal(42, PersistentData.LoadCurrency());
        Assert.True(PersistentData.LoadMusicState());
    }
}
