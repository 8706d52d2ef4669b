/*
 * Tests which characters are unlocked, selected and stored, and supplies the rigs for that.
 * UnlockRig makes small rosters and starts a host whose scene holds a CharacterUnlockSystem over
 * them; the tests then compare the system's answers, the record in the settings store and the log.
 * The store is prepared after the host exists but before the scene loads, because the system reads
 * it as it starts up. ProgressionRig builds a larger scene with the slots, customize and menu
 * screens and the services around them, and notes the sounds asked for by reading the log.
 */
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>Small rosters and a scene holding an unlock system, for the progression tests.</summary>
static class UnlockRig
{
    /// <summary>
    /// The avatar is a single pixel, but its name carries the id, so a test can tell whose portrait
    /// it was given.
    /// </summary>
    public static SceneObject Template(string id)
    {
        var root = SceneObject.CreateTemplate(id);
        var loader = root.AddComponent<CharacterLoader>();
        loader.avatar = Sprite.Create("avatar_" + id, 1, 1, new[] { new Color32(1, 2, 3, 255) });
        return root;
    }

    /// <summary>
    /// With template false the entry has no character at all, which makes it unfit as a fallback
    /// selection.
    /// </summary>
    public static CharacterUnlockData Entry(string id, CHARACTER_UNLOCK_TYPE type, bool locked = true, bool template = true) =>
        new() { id = id, unlockType = type, locked = locked, character = template ? Template(id) : null };

    /// <summary>A host whose scene has the unlock system over the roster; the store may be prepared first.</summary>
    public static HeadlessHost Start(CharacterUnlockData[] roster, out CharacterUnlockSystem system,
        Action? prepareStore = null, Action<Scene>? more = null, int seed = 1, float frameDelta = 1f / 60f)
    {
        var host = HeadlessHost.ForTests(seed, frameDelta);
        // Has to run between creating the host and loading the scene: the system reads its record
        // and the selection while it starts up.
        prepareStore?.Invoke();
        // Stands in for the out parameter, which the lambda below could not capture.
        CharacterUnlockSystem? s = null;
        host.Runtime.SceneManager.Register(TestScene.Name, scene =>
        {
            s = new SceneObject("Unlocks").AddComponent<CharacterUnlockSystem>();
            s.characters = roster;
            more?.Invoke(scene);
        });
        host.LoadScene(TestScene.Name);
        system = s!;
        // Registered after the load, so during its own start-up the system cannot be reached
        // through StaticHelper. Dispose in the test class clears the entry.
        StaticHelper.characterUnlockSystem = system;
        return host;
    }

    /// <summary>
    /// Reads the record back from storage, so a test sees what was really written and not the state
    /// in memory.
    /// </summary>
    public static StorableUnlockDataHolder Stored() =>
        PersistentData.LoadJsonData<StorableUnlockDataHolder>(CharacterUnlockSystem.DATA_CHARACTER_UNLOCKS);

    public static List<string> CaptureLog(out Action detach)
    {
        var lines = new List<string>();
        // The delegate is kept in a variable because detach must remove the very same one. The
        // event is static, so a caller who skips detach leaves the handler running into later
        // tests.
        Action<LogLevel, string> h = (_, t) => { lock (lines) lines.Add(t); };
        Log.MessageLogged += h;
        detach = () => Log.MessageLogged -= h;
        return lines;
    }
}

public class UnlockSystemTests : IDisposable
{
    public void Dispose() => TestScene.ClearRegistry();

    /// <summary>
    /// Builds new entries on each call, since the system changes their locked flags. The starter is
    /// configured as locked so that its unlocking shows, and goku is open from the beginning so
    /// that one currency entry does not count as locked.
    /// </summary>
    static CharacterUnlockData[] Roster() => new[]
    {
        UnlockRig.Entry("rookie", CHARACTER_UNLOCK_TYPE.STARTER, locked: true),
        UnlockRig.Entry("scifi_fan", CHARACTER_UNLOCK_TYPE.CURRENCY),
        UnlockRig.Entry("goku", CHARACTER_UNLOCK_TYPE.CURRENCY, locked: false),
        UnlockRig.Entry("joker", CHARACTER_UNLOCK_TYPE.SLOTS),
        UnlockRig.Entry("hidden", CHARACTER_UNLOCK_TYPE.BLOCKED),
    };

    [Fact]
    public void First_start_unlocks_the_starter_and_writes_every_entry_in_roster_order()
    {
        using var host = UnlockRig.Start(Roster(), out var sys);
        Assert.Equal("rookie", sys.defaultCharacterId);
        // Compares the raw text, which pins the field names and the order of the entries as well
        // as the states.
        Assert.Equal(
            "{\"list\":[{\"id\":\"rookie\",\"locked\":false},{\"id\":\"scifi_fan\",\"locked\":true},{\"id\":\"goku\",\"locked\":false}," +
            "{\"id\":\"joker\",\"locked\":true},{\"id\":\"hidden\",\"locked\":true}]}",
            SettingsStore.GetString(CharacterUnlockSystem.DATA_CHARACTER_UNLOCKS));
        // No selection has been stored yet, so the default character, the starter, is the answer.
        Assert.Equal("rookie", sys.GetCharacterBySelected()!.id);
        Assert.Same(sys.characters[0].character, sys.GetSelectedCharactersGameObject());
    }

    [Theory]
    [InlineData("{\"list\":[]}")]
    [InlineData("not json")]
    public void An_empty_or_unreadable_record_is_rewritten_from_the_roster(string stored)
    {
        using var host = UnlockRig.Start(Roster(), out var sys,
            () => SettingsStore.SetString(CharacterUnlockSystem.DATA_CHARACTER_UNLOCKS, stored));
        // Both an empty list and text that cannot be parsed end in the same five entries as a
        // first start, with the starter unlocked.
        var list = UnlockRig.Stored().list;
        Assert.Equal(new[] { "rookie", "scifi_fan", "goku", "joker", "hidden" }, list.Select(e => e.id));
        Assert.False(list[0].locked);
    }

    [Fact]
    public void Stored_states_apply_by_id_and_a_stale_id_changes_nothing_else()
    {
        // A partial record in an order unlike the roster's: applying it by position would unlock
        // the wrong character.
        var stored = new StorableUnlockDataHolder();
        stored.list.Add(new StorableUnlockData { id = "joker", locked = false });
        stored.list.Add(new StorableUnlockData { id = "rookie", locked = true }); // stored states win over the start-up unlock
        stored.list.Add(new StorableUnlockData { id = "gone", locked = false });
        // Capturing begins before the host starts, because the stale id is reported during
        // start-up.
        var lines = UnlockRig.CaptureLog(out var detach);
        try
        {
            using var host = UnlockRig.Start(Roster(), out var sys,
                () => PersistentData.SaveJsonData(stored, CharacterUnlockSystem.DATA_CHARACTER_UNLOCKS));
            Assert.False(sys.GetCharacterById("joker")!.locked);
            Assert.True(sys.characters[0].locked);
            Assert.True(sys.GetCharacterById("scifi_fan")!.locked);   // no stored entry: as configured
            Assert.False(sys.GetCharacterById("goku")!.locked);
            Assert.Contains("Can't find id gone.", lines);
            // nothing saved on a load
            Assert.Equal(3, UnlockRig.Stored().list.Count);
        }
        finally { detach(); }
    }

    [Fact]
    public void With_two_starters_both_are_unlocked_and_the_later_one_is_the_default()
    {
        var roster = new[]
        {
            UnlockRig.Entry("a", CHARACTER_UNLOCK_TYPE.STARTER),
            UnlockRig.Entry("x", CHARACTER_UNLOCK_TYPE.CURRENCY),
            UnlockRig.Entry("b", CHARACTER_UNLOCK_TYPE.STARTER),
        };
        using var host = UnlockRig.Start(roster, out var sys);
        // The system works on the array it was given, so its changes can be read from the local
        // roster.
        Assert.False(roster[0].locked);
        Assert.False(roster[2].locked);
        Assert.Equal("b", sys.defaultCharacterId);
        // Nothing was selected or stored, so the default counts as the selection.
        Assert.True(sys.IsSelected("b"));
    }

    [Fact]
    public void Without_a_starter_the_start_up_fails_and_stores_nothing()
    {
        var lines = UnlockRig.CaptureLog(out var detach);
        try
        {
            // The failure reaches the test as a logged error; Start itself still returns a host.
            using var host = UnlockRig.Start(new[] { UnlockRig.Entry("x", CHARACTER_UNLOCK_TYPE.CURRENCY) }, out _);
            Assert.Contains(lines, l => l.Contains("Starting character not set for character unlock system."));
            Assert.False(SettingsStore.HasKey(CharacterUnlockSystem.DATA_CHARACTER_UNLOCKS));
        }
        finally { detach(); }
    }

    [Fact]
    public void Selecting_a_locked_id_stores_it_and_notifies()
    {
        using var host = UnlockRig.Start(Roster(), out var sys);
        int changed = 0;
        // Subscribed after start-up, so the count covers just the call under test.
        sys.OnDataChanged += () => changed++;
        sys.SelectCharacter("joker");
        Assert.Equal(1, changed);
        Assert.Equal("joker", SettingsStore.GetString(CharacterUnlockSystem.DATA_CHARACTER_SELECTED));
        Assert.True(sys.IsSelected("joker"));
        Assert.False(sys.IsSelected("rookie"));
        // The entry can be asked too, and must agree with the system.
        Assert.True(sys.characters[3].IsSelected());
    }

    [Fact]
    public void Unlocking_rewrites_the_record_and_always_notifies()
    {
        using var host = UnlockRig.Start(Roster(), out var sys);
        int changed = 0;
        sys.OnDataChanged += () => changed++;

        sys.UnlockCharacter("joker");
        Assert.False(UnlockRig.Stored().list[3].locked);
        string after = SettingsStore.GetString(CharacterUnlockSystem.DATA_CHARACTER_UNLOCKS);

        // Deleting the record first proves that the second unlock really writes: if it did
        // nothing, the comparison would find the key missing.
        SettingsStore.DeleteKey(CharacterUnlockSystem.DATA_CHARACTER_UNLOCKS);
        sys.UnlockCharacter("joker"); // already owned: same record written again
        Assert.Equal(after, SettingsStore.GetString(CharacterUnlockSystem.DATA_CHARACTER_UNLOCKS));
        Assert.Equal(2, changed);
    }

    [Fact]
    public void Unlocking_an_unknown_id_changes_nothing_but_still_notifies()
    {
        // The locked currency entry comes first on purpose. A lookup that fails falls back to an
        // early entry, and unlocking that one by mistake would show in roster[0].
        var roster = new[]
        {
            UnlockRig.Entry("first", CHARACTER_UNLOCK_TYPE.CURRENCY),
            UnlockRig.Entry("rookie", CHARACTER_UNLOCK_TYPE.STARTER),
        };
        var lines = UnlockRig.CaptureLog(out var detach);
        try
        {
            using var host = UnlockRig.Start(roster, out var sys);
            int changed = 0;
            sys.OnDataChanged += () => changed++;
            sys.UnlockCharacter("nobody");
            Assert.True(roster[0].locked); // not the lookup's fallback
            Assert.True(UnlockRig.Stored().list[0].locked);
            Assert.Equal(1, changed);
            Assert.Contains("Can't find id nobody.", lines);
        }
        finally { detach(); }
    }

    [Fact]
    public void A_missing_selection_falls_back_to_the_first_entry_with_a_template_and_logs()
    {
        // The first entry has no template and must be passed over, so the fallback lands on the
        // second.
        var roster = new[]
        {
            UnlockRig.Entry("bare", CHARACTER_UNLOCK_TYPE.CURRENCY, template: false),
            UnlockRig.Entry("rookie", CHARACTER_UNLOCK_TYPE.STARTER),
        };
        var lines = UnlockRig.CaptureLog(out var detach);
        try
        {
            using var host = UnlockRig.Start(roster, out var sys,
                () => SettingsStore.SetString(CharacterUnlockSystem.DATA_CHARACTER_SELECTED, "retired"));
            Assert.Equal("rookie", sys.GetCharacterBySelected()!.id);
            Assert.Contains("Can't find id retired.", lines);
            Assert.False(sys.IsSelected("retired"));
        }
        finally { detach(); }
    }

    [Fact]
    public void Picks_counts_and_lookups_follow_lock_state_and_kind()
    {
        using var host = UnlockRig.Start(Roster(), out var sys);
        // goku is already open, which leaves scifi_fan as the one locked currency character. That
        // makes the random pick certain and lets the test name it.
        Assert.Equal(1, sys.GetLockedCountByUnlockType(CHARACTER_UNLOCK_TYPE.CURRENCY));
        Assert.Same(sys.characters[1], sys.GetRandomCurrencyUnlock());
        Assert.Same(sys.characters[3], sys.GetCharacterForSlots());
        // Indexes outside the roster are clamped: -5 gives the first entry and 99 the last.
        Assert.Same(sys.characters[0], sys.GetCharacterByIterator(-5));
        Assert.Same(sys.characters[4], sys.GetCharacterByIterator(99));

        // With these two open, nothing remains to be won or bought. The blocked character is still
        // locked, but it does not make a random unlock available.
        sys.UnlockCharacter("joker");
        sys.UnlockCharacter("scifi_fan");
        Assert.Null(sys.GetCharacterForSlots());
        Assert.Null(sys.GetRandomCurrencyUnlock());
        Assert.False(sys.IsRandomUnlockAvailable());
        Assert.Equal(1, sys.GetLockedCountByUnlockType(CHARACTER_UNLOCK_TYPE.BLOCKED));
    }

    [Fact]
    public void Record_copies_share_the_template_and_read_the_avatar()
    {
        var e = UnlockRig.Entry("joker", CHARACTER_UNLOCK_TYPE.SLOTS);
        // The copy is a separate record, yet it refers to the same character template and does not
        // clone it.
        var copy = e.GetCopy();
        Assert.NotSame(e, copy);
        Assert.Same(e.character, copy.character);
        Assert.Equal((e.id, e.unlockType, e.locked), (copy.id, copy.unlockType, copy.locked));
        Assert.Equal("avatar_joker", copy.GetAvatar()!.name);
        // A record without a character has no avatar and gives null instead of failing.
        Assert.Null(new CharacterUnlockData().GetAvatar());
    }

    [Fact]
    public void The_game_roster_has_a_template_and_portrait_for_every_character()
    {
        using var host = HeadlessHost.ForTests();
        var roster = CharacterRoster.Build();
        Assert.Equal(roster.Length, roster.Select(c => c.id).Distinct().Count());
        Assert.Single(roster, c => c.unlockType == CHARACTER_UNLOCK_TYPE.STARTER);
        Assert.Equal(8, roster.Count(c => c.unlockType == CHARACTER_UNLOCK_TYPE.CURRENCY));
        Assert.True(roster.Count(c => c.unlockType == CHARACTER_UNLOCK_TYPE.SLOTS) >= 10);
        foreach (var id in new[] { "joker", "boxer", "indian_girl" })
            Assert.Equal(CHARACTER_UNLOCK_TYPE.SLOTS, roster.Single(c => c.id == id).unlockType);
        foreach (var id in new[] { "scifi_fan", "goku", "anime_hair" })
            Assert.Equal(CHARACTER_UNLOCK_TYPE.CURRENCY, roster.Single(c => c.id == id).unlockType);
        // Goes through the real roster and passes the id as the message, so a failure names the
        // character whose loader parts or portrait file are missing.
        foreach (var c in roster)
        {
            var loader = c.character!.GetComponent<CharacterLoader>()!;
            Assert.True(loader.character is not null && loader.gliderHolder is not null && loader.charAnimator is not null, c.id);
            Assert.True(File.Exists(Path.Combine(Resources.Root, c.GetAvatar()!.texturePath!)), c.id);
        }
        Assert.Equal(roster.Length, CharacterRoster.Loaders(roster).Length);
    }

    [Fact]
    public void Character_reference_picks_by_index_and_never_the_excluded_one()
    {
        using var host = TestScene.Empty(seed: 3);
        var r = new SceneObject("Refs").AddComponent<CharacterReference>();
        r.characters = new[] { "a", "b", "c" }.Select(id => UnlockRig.Template(id).GetComponent<CharacterLoader>()!).ToArray();
        // The index wraps around: 4 with three characters gives 4 % 3 = 1. Clamping would have
        // given 2.
        Assert.Same(r.characters[1], r.GetCharacterForIndex(4));
        // If the excluded one could be drawn, 50 draws among three would almost surely hit it; the
        // fixed seed makes the run repeatable.
        for (int i = 0; i < 50; i++)
        {
            Assert.NotSame(r.characters[2], r.GetRandomCharacterExceptIndex(2));
            Assert.Contains(r.GetRandomCharacter(), r.characters);
        }
    }
}

/// <summary>The reward and shop screens on a canvas with the services they call.</summary>
sealed class ProgressionRig
{
    public UIDirector director = null!;
    public MainMenu menu = null!;
    public Slots slots = null!;
    public Customize customize = null!;
    public CharacterUnlockSystem unlocks = null!;
    public GameController game = null!;
    public Stars stars = null!;
    public BackButton back = null!;
    public readonly List<string> sounds = new();
    readonly Action<LogLevel, string> _onLog;

    /// <summary>
    /// Start of the log line from which a sound is recognised. What follows it up to the first
    /// comma is taken as the sound's name.
    /// </summary>
    const string NoClips = "Trying to play sound effect ";

    /// <summary>
    /// Private, so a rig comes from Load. It subscribes to the static log event, and whoever loads
    /// a rig must call Detach, or it goes on listening after the test.
    /// </summary>
    ProgressionRig()
    {
        _onLog = (_, text) =>
        {
            if (!text.StartsWith(NoClips, StringComparison.Ordinal)) return;
            lock (sounds) sounds.Add(text.Substring(NoClips.Length).Split(',')[0]);
        };
        Log.MessageLogged += _onLog;
    }

    /// <summary>
    /// Counts exact name matches under the same lock that the log handler takes when it adds a
    /// name.
    /// </summary>
    public int Played(string sound)
    {
        lock (sounds) return sounds.Count(s => s == sound);
    }

    public void Detach() => Log.MessageLogged -= _onLog;

    /// <summary>Loads the scene on the host; the store may be prepared before the services wake.</summary>
    public static ProgressionRig Load(HeadlessHost host, CharacterUnlockData[] roster, Action? prepareStore = null, int currency = 0)
    {
        prepareStore?.Invoke();
        // Written after prepareStore, so the currency argument replaces any amount saved there,
        // and its default of 0 does so too.
        PersistentData.SaveCurrency(currency); // the game flow loads it when it wakes
        var r = new ProgressionRig();
        host.Runtime.SceneManager.Register("screens", _ =>
        {
            r.unlocks = new SceneObject("Unlocks").AddComponent<CharacterUnlockSystem>();
            r.unlocks.characters = roster;
            r.game = new SceneObject("Game").AddComponent<GameController>();
            var audio = new SceneObject("Audio").AddComponent<Audio>();
            // Fills the effect fields by reflection and names each effect after its field, so
            // Played can be asked with the field's name.
            foreach (var f in Audio.EffectFields) f.SetValue(audio, new SoundEffect(f.Name));
            var player = new SceneObject("Player").AddComponent<Player>();

            var canvas = UIFactory.CreateCanvas();
            r.slots = SlotsScreen.Build(canvas.Transform);
            r.customize = CustomizeScreen.Build(canvas.Transform);
            var menuRt = UIFactory.CreateStretched("Menu", canvas.Transform);
            // The menu needs a canvas group of its own: the director's start-up stops at a panel
            // that has none.
            menuRt.SceneObject.AddComponent<CanvasGroup>();
            r.menu = menuRt.SceneObject.AddComponent<MainMenu>();
            r.stars = ScreensFactory.BuildStars(canvas.Transform);
            r.back = ScreensFactory.BuildBackButton(canvas.Transform);
            r.director = new SceneObject("UI").AddComponent<UIDirector>();
            // the menu last: the screens are hidden before it shows
            r.director.panels.AddRange(new UIPanel[] { r.slots, r.customize, r.menu });
            r.director.headersRight.Add(r.stars);
            r.director.headersLeft.Add(r.back);

            // The services are registered while the scene is still being built, so they can be
            // found by the time the host takes its first step.
            StaticHelper.characterUnlockSystem = r.unlocks;
            StaticHelper.gameController = r.game;
            StaticHelper.audio = audio;
            StaticHelper.player = player;
            StaticHelper.uiDirector = r.director;
        });
        host.LoadScene("screens");
        host.Step(); // the director sets the panels up
        return r;
    }

    /// <summary>
    /// currencyLocked sets how many currency characters exist, from 0 to 12, as there are twelve
    /// ids to draw on. slotsLocked changes just the lock state: the five slot characters are there
    /// in any case, and the first slotsLocked of them are locked. The defaults give 1 + 4 + 5 + 1 =
    /// 11 entries, with s3 and s4 already open.
    /// </summary>
    public static CharacterUnlockData[] Roster(int currencyLocked = 4, int slotsLocked = 3)
    {
        var list = new List<CharacterUnlockData> { UnlockRig.Entry("rookie", CHARACTER_UNLOCK_TYPE.STARTER) };
        string[] currencyIds = { "scifi_fan", "goku", "anime_hair", "c3", "c4", "c5", "c6", "c7", "c8", "c9", "c10", "c11" };
        for (int i = 0; i < currencyLocked; i++) list.Add(UnlockRig.Entry(currencyIds[i], CHARACTER_UNLOCK_TYPE.CURRENCY));
        string[] slotIds = { "joker", "boxer", "indian_girl", "s3", "s4" };
        for (int i = 0; i < slotIds.Length; i++) list.Add(UnlockRig.Entry(slotIds[i], CHARACTER_UNLOCK_TYPE.SLOTS, locked: i < slotsLocked));
        list.Add(UnlockRig.Entry("hidden", CHARACTER_UNLOCK_TYPE.BLOCKED));
        return list.ToArray();
    }
}
