/*
 * Exercises JsonRecords, which turns an object's stored fields into JSON and reads such text back
 * into a new or existing instance. The nested record types carry defaults that differ from the
 * plain zero values, so a test can tell a field that was read, one that kept its initializer and
 * one that was wiped. The constructor hooks the static Log.MessageLogged event and Dispose unhooks
 * it. What Record collects in between lets a test count the warnings raised by unfit text, by
 * members of the wrong kind or by a cycle.
 */
using System.Globalization;
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Engine.Tests;

public class JsonRecordsTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test case, so this list and the warning count start
    /// empty every time.
    /// </summary>
    readonly List<(LogLevel Level, string Message)> _log = new();

    public JsonRecordsTests() => Log.MessageLogged += Record;

    /// <summary>
    /// The event is static and outlives the test; left hooked, it would keep this instance alive
    /// and go on filling its list.
    /// </summary>
    public void Dispose() => Log.MessageLogged -= Record;

    void Record(LogLevel level, string message) => _log.Add((level, message));

    int Warnings => _log.Count(l => l.Level == LogLevel.Warning);

    /// <summary>
    /// Seventh jumps to 7 so that its number differs from its position, 2; the JSON must hold the
    /// number.
    /// </summary>
    public enum Mode { First, Second, Seventh = 7 }

    public class BaseValues
    {
        public int baseValue = 3;
    }

    /// <summary>
    /// Mixes public fields of several kinds with members that must stay out of the JSON: a private
    /// field without an attribute, a [NonSerialized] one, a static one and an event.
    /// </summary>
    public class Values : BaseValues
    {
        public int rotationMode;
        public float rotationSpeedMultiplier = 1f;
        public float gravityMultiplier = 1f;
        public bool developerCustomize;
        public string? label = "glider";
        public Mode mode = Mode.Second;
        /// <summary>
        /// Private, yet stored because of [SerializeField]; the tests read it through Hidden.
        /// </summary>
        [SerializeField] int hidden = 5;
#pragma warning disable CS0414 // present only to show it is not written
        int notStored = 9;
#pragma warning restore CS0414
        [NonSerialized] public int skipped = 4;
        public static int shared = 1;
        /// <summary>
        /// A field-like event has a private delegate field behind it, which must not turn up among
        /// the stored fields.
        /// </summary>
        public event Action? Changed;

        public int Hidden => hidden;
        public void RaiseChanged() => Changed?.Invoke();
    }

    public class StorableUnlockData
    {
        public string id = "";
        /// <summary>
        /// True rather than the bool default, so an element whose text leaves this out shows
        /// whether the initializers ran.
        /// </summary>
        public bool locked = true;
    }

    public class StorableUnlockDataHolder
    {
        public List<StorableUnlockData> list = new();
    }

    /// <summary>
    /// Pairs a nested record that already exists with one that starts as null, because reading
    /// fills the first in place and has to create the second.
    /// </summary>
    public class Mixed
    {
        public StorableUnlockData single = new() { id = "default" };
        public StorableUnlockData? none;
        public List<int> numbers = new() { 1, 2 };
        public float[] floats = Array.Empty<float>();
        public List<string?> names = new();
        public Vector3 position = new(1, 2, 3);
        public Mode[] modes = Array.Empty<Mode>();
        public SceneObject? sceneObject; // never written
    }

    public class FloatBox
    {
        public float f = 1f;
        public double d = 1.0;
    }

    public class Node
    {
        public string name = "";
        public Node? next;
    }

    [Fact]
    public void StoredFieldsAreWrittenInDeclarationOrderBaseFirst()
    {
        var v = new Values { rotationMode = 2, rotationSpeedMultiplier = 1.5f, developerCustomize = true, label = "a\"b", mode = Mode.Seventh, baseValue = -1 };
        // Shows the exact form: the inherited field first, 1f written without a fraction, the
        // quote escaped, the enum as its number 7, and the private hidden field last.
        Assert.Equal(
            "{\"baseValue\":-1,\"rotationMode\":2,\"rotationSpeedMultiplier\":1.5,\"gravityMultiplier\":1,\"developerCustomize\":true,"
            + "\"label\":\"a\\\"b\",\"mode\":7,\"hidden\":5}",
            JsonRecords.ToJson(v));
        v.label = null;
        Assert.Contains("\"label\":null", JsonRecords.ToJson(v));
    }

    /// <summary>
    /// Unknown members are skipped even when they hold nested values, 3.0 is accepted for an int
    /// because it has no fraction, and of two members with the same name the later one wins, giving
    /// 4.
    /// </summary>
    [Theory]
    [InlineData("{}", 0, 1f, 1f, false, "glider")]
    [InlineData("{\"gravityMultiplier\":2.5}", 0, 1f, 2.5f, false, "glider")]
    [InlineData("{\"rotationMode\":1,\"developerCustomize\":true}", 1, 1f, 1f, true, "glider")]
    [InlineData("{\"unknown\":[1,{\"x\":2}],\"label\":\"other\",\"alsoUnknown\":null}", 0, 1f, 1f, false, "other")]
    [InlineData("{\"rotationSpeedMultiplier\":2,\"gravityMultiplier\":2.0,\"rotationMode\":3.0}", 3, 2f, 2f, false, "glider")]
    [InlineData("{\"rotationMode\":1,\"rotationMode\":4}", 4, 1f, 1f, false, "glider")]
    [InlineData("  {\"label\" : \"\"}  ", 0, 1f, 1f, false, "")]
    public void ReadingOverwritesOnlyTheMembersInTheText(string json, int rotationMode, float speed, float gravity, bool customize, string label)
    {
        var v = JsonRecords.FromJson<Values>(json);
        Assert.Equal(rotationMode, v.rotationMode);
        Assert.Equal(speed, v.rotationSpeedMultiplier);
        Assert.Equal(gravity, v.gravityMultiplier);
        Assert.Equal(customize, v.developerCustomize);
        Assert.Equal(label, v.label);
        // None of the cases names these three members, so they must keep their initializers; the
        // unknown members must not raise a warning either.
        Assert.Equal(3, v.baseValue);
        Assert.Equal(Mode.Second, v.mode);
        Assert.Equal(5, v.Hidden);
        Assert.Equal(0, Warnings);
    }

    [Fact]
    public void StoredFieldsOfEveryKindRoundTrip()
    {
        var v = new Values { rotationMode = -7, rotationSpeedMultiplier = 0.1f, gravityMultiplier = 3.25f, developerCustomize = true, label = "é ✓ <b>", mode = Mode.Seventh };
        var back = JsonRecords.FromJson<Values>(JsonRecords.ToJson(v));
        // Equal texts cover all written fields at once, but would also match if a field were
        // missing from both, hence the direct checks that follow.
        Assert.Equal(JsonRecords.ToJson(v), JsonRecords.ToJson(back));
        Assert.Equal(Mode.Seventh, back.mode);
        Assert.Equal("é ✓ <b>", back.label);
        Assert.Equal(4, back.skipped); // not stored: stays at its default

        // Naming an unstored member in the text has no effect: skipped stays 4 and the static
        // shared stays 1, while the private hidden is set.
        var hidden = JsonRecords.FromJson<Values>("{\"hidden\":8,\"notStored\":1,\"skipped\":1,\"shared\":5,\"Changed\":null}");
        Assert.Equal(8, hidden.Hidden);
        Assert.Equal(4, hidden.skipped);
        Assert.Equal(1, Values.shared);
    }

    [Fact]
    public void NestedRecordsAndListsRoundTrip()
    {
        var holder = new StorableUnlockDataHolder
        {
            list = { new() { id = "fox", locked = false }, new() { id = "owl" }, new() { id = "" } },
        };
        var json = JsonRecords.ToJson(holder);
        Assert.Equal("{\"list\":[{\"id\":\"fox\",\"locked\":false},{\"id\":\"owl\",\"locked\":true},{\"id\":\"\",\"locked\":true}]}", json);
        var back = JsonRecords.FromJson<StorableUnlockDataHolder>(json);
        Assert.Equal(new[] { ("fox", false), ("owl", true), ("", true) }, back.list.Select(d => (d.id, d.locked)));

        // The initializer "numbers = { 3 }" adds to the default list, making 1, 2, 3. Reading has
        // to replace the default list, since appending to it would give 1, 2, 1, 2, 3.
        var mixed = new Mixed
        {
            single = new() { id = "s", locked = false },
            numbers = { 3 },
            floats = new[] { 0.5f, -2f },
            names = { "a", null },
            position = new Vector3(-1.5f, 0, 8),
            modes = new[] { Mode.Seventh, Mode.First },
            sceneObject = null,
        };
        var mixedJson = JsonRecords.ToJson(mixed);
        // Both sceneObject and none are null here, yet only none is written, so a SceneObject
        // field is left out for its type and not for its value.
        Assert.DoesNotContain("sceneObject", mixedJson);
        Assert.Contains("\"none\":null", mixedJson);
        Assert.Contains("\"position\":{\"X\":-1.5,\"Y\":0,\"Z\":8}", mixedJson);
        var m = JsonRecords.FromJson<Mixed>(mixedJson);
        Assert.Equal(("s", false), (m.single.id, m.single.locked));
        Assert.Null(m.none);
        Assert.Equal(new[] { 1, 2, 3 }, m.numbers);
        Assert.Equal(new[] { 0.5f, -2f }, m.floats);
        Assert.Equal(new[] { "a", null }, m.names);
        Assert.Equal(new Vector3(-1.5f, 0, 8), m.position);
        Assert.Equal(new[] { Mode.Seventh, Mode.First }, m.modes);
        Assert.Equal(mixedJson, JsonRecords.ToJson(m));
    }

    [Fact]
    public void ElementsAndNestedRecordsStartFromTheirDefaults()
    {
        // The empty element still becomes a record built by its initializers, with an empty id and
        // locked set to true.
        var holder = JsonRecords.FromJson<StorableUnlockDataHolder>("{\"list\":[{\"id\":\"fox\"},{}]}");
        Assert.Equal(new[] { ("fox", true), ("", true) }, holder.list.Select(d => (d.id, d.locked)));

        // The existing single keeps its id "default", none is created with locked at true, and
        // only Y of the position changes, so (1, 2, 3) becomes (1, 5, 3).
        var m = JsonRecords.FromJson<Mixed>("{\"single\":{\"locked\":false},\"none\":{\"id\":\"made\"},\"position\":{\"Y\":5}}");
        Assert.Equal(("default", false), (m.single.id, m.single.locked));
        Assert.Equal(("made", true), (m.none!.id, m.none.locked));
        Assert.Equal(new Vector3(1, 5, 3), m.position);
        Assert.Equal(new[] { 1, 2 }, m.numbers);
    }

    [Fact]
    public void OverwriteKeepsTheMembersNotInTheText()
    {
        // Both values differ from the type's defaults, 0 and "glider", so the check can tell
        // members that were kept from members that were reset.
        var v = new Values { rotationMode = 9, label = "mine" };
        JsonRecords.FromJsonOverwrite("{\"gravityMultiplier\":0.25}", v);
        Assert.Equal((9, "mine", 0.25f), (v.rotationMode, v.label, v.gravityMultiplier));
    }

    /// <summary>
    /// Covers text that does not parse, null, and valid JSON whose root is no object. The cut-off
    /// and trailing cases contain a complete rotationMode of 2, which must not be applied even so.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("{\"rotationMode\": 2")]
    [InlineData("{\"rotationMode\": 2} trailing")]
    [InlineData("[{\"rotationMode\": 2}]")]
    [InlineData("null")]
    [InlineData("42")]
    [InlineData(null)]
    public void TextThatIsNotAJsonObjectWarnsAndKeepsTheDefaults(string? json)
    {
        var v = JsonRecords.FromJson<Values>(json!);
        Assert.Equal(JsonRecords.ToJson(new Values()), JsonRecords.ToJson(v));
        // Counted before the second read, so the single warning belongs to FromJson alone.
        Assert.Equal(1, Warnings);

        var existing = new Values { rotationMode = 6 };
        JsonRecords.FromJsonOverwrite(json!, existing);
        Assert.Equal(6, existing.rotationMode);
    }

    [Fact]
    public void MembersOfTheWrongKindWarnAndKeepTheirValues()
    {
        // Six members do not fit their fields: 99999999999 exceeds an int, 1.5 has a fraction, and
        // a float cannot take null. The fitting gravityMultiplier is applied although a bad member
        // precedes it.
        var v = JsonRecords.FromJson<Values>(
            "{\"rotationMode\":\"two\",\"gravityMultiplier\":2,\"developerCustomize\":1,\"label\":5,\"mode\":99999999999,\"baseValue\":1.5,\"rotationSpeedMultiplier\":null}");
        Assert.Equal((0, 2f, false, "glider", Mode.Second, 3, 1f),
            (v.rotationMode, v.gravityMultiplier, v.developerCustomize, v.label, v.mode, v.baseValue, v.rotationSpeedMultiplier));
        // All six misfits together give one warning, which must name rotationMode.
        var warning = Assert.Single(_log, l => l.Level == LogLevel.Warning).Message;
        Assert.Contains("rotationMode", warning);

        // An element of the wrong kind becomes null in its place, so those after it keep their
        // index.
        var h = JsonRecords.FromJson<StorableUnlockDataHolder>("{\"list\":[{\"id\":\"a\"},7,{\"id\":\"b\"}]}");
        Assert.Equal(new[] { "a", null, "b" }, h.list.Select(d => d?.id));
    }

    /// <summary>
    /// Includes the largest float, the smallest positive one, and NaN and the infinities, for which
    /// JSON has no number form.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(-123456.79f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(1e-20f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void FloatsRoundTripExactlyInAnyCulture(float value)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German formatting uses a decimal comma, so code that followed the current culture
            // would write broken JSON or misread the number.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var json = JsonRecords.ToJson(new FloatBox { f = value, d = value / 3.0 });
            var back = JsonRecords.FromJson<FloatBox>(json);
            // Comparing bit patterns demands the very same float, with no tolerance, and works for
            // NaN too.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.f));
            Assert.Equal(value / 3.0, back.d);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    public class Tuned : Behaviour
    {
        public float speed = 2f;
        [SerializeField] int level = 1;
        public SceneObject? target;
        public int Level => level;
    }

    [Fact]
    public void AComponentReadsAndWritesItsStoredFields()
    {
        using var host = HeadlessHost.ForTests();
        host.Runtime.SceneManager.Register("s", _ => { });
        host.LoadScene("s");
        var o = new SceneObject("o");
        var t = o.AddComponent<Tuned>();
        t.target = o;
        // The target is set at this point and is still left out, as is the inherited Enabled.
        Assert.Equal("{\"speed\":2,\"level\":1}", JsonRecords.ToJson(t));
        // Only level is a stored field here, so the text can neither clear the reference nor
        // disable the component.
        JsonRecords.FromJsonOverwrite("{\"level\":4,\"target\":null,\"Enabled\":false}", t);
        Assert.Equal((4, 2f, true), (t.Level, t.speed, t.Enabled));
        Assert.Same(o, t.target);
        // A bare number has no fields to store; that is a caller's mistake and throws instead of
        // logging a warning.
        Assert.Throws<ArgumentException>(() => JsonRecords.ToJson(5));
    }

    [Fact]
    public void ARecordThatRefersBackToItselfIsWrittenWithNull()
    {
        var a = new Node { name = "a" };
        // Closes the loop a, b, a. On meeting a again inside itself the writer puts null and warns
        // once, where following the reference would never end.
        a.next = new Node { name = "b", next = a };
        Assert.Equal("{\"name\":\"a\",\"next\":{\"name\":\"b\",\"next\":null}}", JsonRecords.ToJson(a));
        Assert.Equal(1, Warnings);
    }
}
