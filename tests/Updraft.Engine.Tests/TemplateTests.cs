/*
 * Checks that JSON templates and templates built in code load into dormant object trees, that
 * instances are independent copies, and that bad input fails with a message naming file, object
 * and cause. Each test writes its files into a temporary folder set as Resources.Root, then goes
 * through Resources, or straight through TemplateReader and TemplateWriter. The component and
 * asset types declared first supply the field shapes the JSON must cover, and their assembly is
 * registered so that the files can use short type names. Resources, the type registry and the
 * converters are shared static state, so what a test registers must be removed again. A host is
 * started where a test instantiates a template.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Updraft.Engine;

namespace Updraft.Engine.Tests;

public sealed class TemplateTests : IDisposable
{
    // ---- components the templates below use ----

    public enum SpringKind { Basic, Strong, Vertical }

    /// <summary>
    /// A common base lets Stage.entities hold springs and goals side by side. A reference that
    /// names no component then has to find one on the object that fits this type.
    /// </summary>
    public abstract class Entity : Behaviour { }

    public sealed class Spring : Entity
    {
        public SpringKind kind;
        /// <summary>
        /// The initial value doubles as the default: a member missing from the JSON leaves it in
        /// place, and the writer leaves default values out.
        /// </summary>
        public float power = 1f;
        public Color tint = Color.White;
        public List<int> steps = new();
        public SceneObject? target;
        public int type; // clashes with the component's "type": written under "fields"
    }

    /// <summary>
    /// The order of the fields shows up in an expected error message, "(stored fields: kind,
    /// offset, color)", so reordering or adding fields here breaks that row.
    /// </summary>
    public sealed class Goal : Entity
    {
        public SpringKind kind;
        public Vector2 offset;
        public Color color;
    }

    /// <summary>
    /// A struct inside a class inside a component, which gives the three-part path
    /// settings.inner.count in errors.
    /// </summary>
    public struct Inner { public int count; }

    /// <summary>
    /// Neither a component nor an asset, so its values are written inline in the owner's JSON and
    /// each instance must get its own object.
    /// </summary>
    public sealed class StageSettings
    {
        public float gravity;
        public List<string> names = new();
        public Inner inner;
    }

    public sealed class Stage : Behaviour
    {
        /// <summary>
        /// Counts Awake calls across all instances, which is how the tests show that a template
        /// does not wake. Being static it outlives a test, so the constructor sets it back to zero.
        /// </summary>
        public static int Awakes;
        public int id;
        public List<Entity> entities = new();
        public Goal? goal;
        public StageSettings settings = new();
        public SceneObject? highlight;
        /// <summary>
        /// Private but marked for storing. The default of -1 makes it plain that a value of 42 was
        /// really read from the file.
        /// </summary>
        [SerializeField] int secret = -1;
        public int Secret => secret;
        protected internal override void Awake() => Awakes++;
    }

    /// <summary>
    /// Collects the kinds of reference that copying must treat with care: to a child, to the object
    /// itself, and to a component of another template.
    /// </summary>
    public sealed class Pickup : Behaviour
    {
        public int value;
        public SceneObject? glow;
        public SceneObject? self;
        public Pickup? other;
    }

    /// <summary>
    /// Used with a converter that one test registers, which reads it from a plain name instead of a
    /// resource path.
    /// </summary>
    public sealed class TestMesh : Asset { }

    /// <summary>
    /// Has one field per way of getting an asset: through a converter, as the raw text of a file,
    /// and as an object filled from a JSON file.
    /// </summary>
    public sealed class Holder : Component
    {
        public TestMesh? mesh;
        public TextAsset? notes;
        public TestConfig? config;
    }

    /// <summary>
    /// Filled from the members of a JSON file, and named after that file rather than by anything
    /// inside it.
    /// </summary>
    public sealed class TestConfig : Asset
    {
        public int lives;
        public List<int> table = new();
    }

    public sealed class TestRect : Transform
    {
        public Vector2 size;
        /// <summary>
        /// Carries the extra field over when a template is instantiated. The base call copies what
        /// Transform itself holds, and the cast relies on the source being a TestRect as well.
        /// </summary>
        protected internal override void CopyFrom(Transform source)
        {
            base.CopyFrom(source);
            size = ((TestRect)source).size;
        }
    }

    /// <summary>
    /// Adding this component is enough to give its object a TestRect, even if the JSON has no
    /// member that asks for one.
    /// </summary>
    [RequiresTransform(typeof(TestRect))]
    public sealed class Panel : Behaviour { }

    /// <summary>
    /// Two components with the same short name, so "Twin" alone cannot be resolved.
    /// </summary>
    public static class Left { public sealed class Twin : Component { } }
    public static class Right { public sealed class Twin : Component { } }

    // ---- fixture: a fresh content folder per test ----

    readonly string _root = Path.Combine(Path.GetTempPath(), "updraft-templates-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Registering the assembly lets files say "Stage" or "Spring". Root has to point at the new
    /// folder before anything is loaded, since resource paths are resolved against it.
    /// </summary>
    public TemplateTests()
    {
        TemplateTypes.RegisterAssembly(typeof(TemplateTests).Assembly);
        Directory.CreateDirectory(_root);
        Resources.Root = _root;
        Stage.Awakes = 0;
    }

    /// <summary>
    /// Setting Root to null brings back the default content folder, so a later test does not look
    /// in a deleted one.
    /// </summary>
    public void Dispose()
    {
        Resources.Root = null;
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Creates the folders in relPath as needed and overwrites an existing file, which one test
    /// uses to repair a broken template.
    /// </summary>
    void Write(string relPath, string text)
    {
        var file = Path.Combine(_root, relPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// Gives the tests a running scene for instances to live in. Loading alone works without it, as
    /// the tests on malformed and nested templates show.
    /// </summary>
    static HeadlessHost Host()
    {
        var host = HeadlessHost.ForTests();
        host.Runtime.SceneManager.Register("s", _ => { });
        host.LoadScene("s");
        return host;
    }

    /// <summary>
    /// Shared by the loading test and the writer test, and the latter inserts a member by replacing
    /// the exact text "secret": 42, so that spelling has to stay. The root's references point to
    /// children that come later in the file, so they can be resolved only once the tree is built.
    /// One enum is given by name and the other by number.
    /// </summary>
    const string StageJson = """
        {
          // hand-edited: comments and trailing commas are fine
          "name": "Stage1",
          "components": [
            { "type": "Stage", "id": 7, "secret": 42,
              "entities": [ { "ref": "LevelEntities/Spring (2)", "component": "Spring" }, { "ref": "LevelEntities/Goal" } ],
              "goal": { "ref": "LevelEntities/Goal", "component": "Goal" },
              "settings": { "gravity": -9.5, "names": ["a", "b"], "inner": { "count": 3 } } },
          ],
          "children": [
            { "name": "Environment", "active": false,
              "children": [ { "name": "Ground", "tag": "Ground", "scale": [10, 1, 10] } ] },
            { "name": "LevelEntities",
              "children": [
                { "name": "Spring (2)", "tag": "Bouncer", "position": [1, 2, 3], "rotation": [0, 90, 0],
                  "components": [ { "type": "Spring", "enabled": false, "kind": "Strong", "power": 12.5, "tint": "#FF8000",
                                    "steps": [1, 2, 3], "target": { "ref": "LevelEntities/Goal" }, "fields": { "type": 2 } } ] },
                { "name": "Goal", "tag": "Finish",
                  "components": [ { "type": "Goal", "kind": 2, "offset": [0, 1.5], "color": [0.5, 0.25, 1, 1] } ] }
              ] }
          ]
        }
        """;

    [Fact]
    public void LoadedTemplateIsDormantAndInstancesAreIndependentCopies()
    {
        Write("Levels/Stage1.json", StageJson);
        using var host = Host();
        var template = Resources.LoadTemplate("Levels/Stage1")!;
        // A second load returns the cached tree, so changing a loaded template would change it for
        // its other users too.
        Assert.Same(template, Resources.LoadTemplate("Levels/Stage1"));
        Assert.True(template.IsTemplate);
        Assert.Equal(0, Stage.Awakes);

        var stage = template.GetComponent<Stage>()!;
        // Asking for a component type loads the same template and gives the component on its root.
        Assert.Same(stage, Resources.Load<Stage>("Levels/Stage1"));
        var spring = template.Transform.Find("LevelEntities/Spring (2)")!.SceneObject;
        Assert.Equal((7, 42, -9.5f, 3), (stage.id, stage.Secret, stage.settings.gravity, stage.settings.inner.count));
        Assert.Equal(["a", "b"], stage.settings.names);
        Assert.False(template.Transform.Find("Environment")!.SceneObject.ActiveSelf);
        Assert.Equal("Ground", template.Transform.Find("Environment/Ground")!.SceneObject.Tag);
        Assert.Equal(new Vector3(10, 1, 10), template.Transform.Find("Environment/Ground")!.LocalScale);
        Assert.Equal(new Vector3(1, 2, 3), spring.Transform.LocalPosition);
        // Compared within a tolerance, because an angle stored as a rotation and turned back need
        // not come out bit for bit the same.
        Assert.True(Vector3.Distance(new Vector3(0, 90, 0), spring.Transform.LocalEulerAngles) < 1e-3f);
        var s = spring.GetComponent<Spring>()!;
        Assert.Equal((SpringKind.Strong, 12.5f, 2, false), (s.kind, s.power, s.type, s.Enabled));
        // In #FF8000 the parts are 255, 128 and 0, which gives 1, 128/255 and 0. Alpha is not
        // written and becomes 1.
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), s.tint);
        Assert.Equal([1, 2, 3], s.steps);
        var goal = template.Transform.Find("LevelEntities/Goal")!.SceneObject.GetComponent<Goal>()!;
        // The file says "kind": 2, which is Vertical when the enum is counted from Basic = 0.
        Assert.Equal((SpringKind.Vertical, new Vector2(0, 1.5f), new Color(0.5f, 0.25f, 1, 1)), (goal.kind, goal.offset, goal.color));

        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        // One Stage woke per instance, which makes two. The load before them added none.
        Assert.Equal(2, Stage.Awakes);
        foreach (var copy in new[] { a, b })
        {
            var cs = copy.GetComponent<Stage>()!;
            var cSpring = copy.Transform.Find("LevelEntities/Spring (2)")!.SceneObject.GetComponent<Spring>()!;
            var cGoal = copy.Transform.Find("LevelEntities/Goal")!.SceneObject;
            // References inside the tree must point into the copy and not back into the template,
            // in lists as well as in single fields.
            Assert.Equal([cSpring, cGoal.GetComponent<Goal>()!], cs.entities);
            Assert.Same(cGoal.GetComponent<Goal>(), cs.goal);
            Assert.Same(cGoal, cSpring.target);
            Assert.False(cSpring.Enabled);
            Assert.NotSame(stage.settings, cs.settings);
        }
        // Adds to a list two levels down in one instance. The other instance and the template must
        // keep two names, which a shallow copy of settings would not manage.
        a.GetComponent<Stage>()!.settings.names.Add("c");
        Assert.Equal(["a", "b"], b.GetComponent<Stage>()!.settings.names);
        Assert.Equal(["a", "b"], stage.settings.names);
        Assert.Equal(2, Stage.Awakes); // the template itself never woke
    }

    [Fact]
    public void CodeRegisteredTemplateIsBuiltOnceAndBehavesLikeALoadedOne()
    {
        int builds = 0;
        // The builder runs when the path is first needed, and its result is kept. The registration
        // does not belong to the content folder, so the finally block has to take it out.
        Resources.Register("Prefabs/coded", () =>
        {
            builds++;
            var root = SceneObject.CreateTemplate("Coded");
            var glow = SceneObject.Create("Glow", root.Transform);
            var p = root.AddComponent<Pickup>();
            p.value = 5;
            p.glow = glow;
            return root;
        });
        try
        {
            // Both members name the same resource, and the type of the field decides what is
            // stored: the root object for self, its Pickup component for other.
            Write("Levels/User.json", """{ "components": [ { "type": "Pickup", "self": { "resource": "Prefabs/coded" }, "other": { "resource": "Prefabs/coded" } } ] }""");
            using var host = Host();
            var template = Resources.LoadTemplate("Prefabs/coded")!;
            Assert.Same(template, Resources.LoadTemplate("Prefabs/coded"));
            Assert.Same(template.GetComponent<Pickup>(), Resources.Load<Pickup>("Prefabs/coded"));
            var user = Resources.Load<Pickup>("Levels/User")!;
            Assert.Equal("User", user.SceneObject.Name); // root named after the file
            Assert.Same(template, user.self);
            Assert.Same(template.GetComponent<Pickup>(), user.other);
            // The path has been used by two LoadTemplate calls, one Load and two references in the
            // file by now, yet the builder ran once.
            Assert.Equal(1, builds);

            var copy = SceneObject.Instantiate(template).GetComponent<Pickup>()!;
            Assert.Equal(5, copy.value);
            // The builder linked glow to a child of the template. In the copy it must be the
            // copy's own child, as with a template read from a file.
            Assert.Same(copy.Transform.Find("Glow")!.SceneObject, copy.glow);
            Assert.False(copy.SceneObject.IsTemplate);
        }
        finally { Resources.Unregister("Prefabs/coded"); }
    }

    [Fact]
    public void LoadAllIsInOrdinalFileNameOrderAndSkipsBrokenTemplates()
    {
        // Written out of order so that the result shows real sorting. Ordinal comparison goes by
        // character code: "A" comes before the lower-case names, and "a10" before "a2" because "1"
        // is less than "2".
        foreach (var n in new[] { "b", "A", "a10", "a2" })
            Write($"Levels/0Premade/{n}.json", """{ "components": [ { "type": "Stage" } ] }""");
        // The misspelt type makes this one fail to load. The entries after it are left out for
        // other reasons: no Stage on the root, not a JSON file, and a subfolder, which is not
        // searched.
        Write("Levels/0Premade/a1.json", """{ "components": [ { "type": "Stag" } ] }""");
        Write("Levels/0Premade/c.json", """{ "name": "no stage here" }""");
        Write("Levels/0Premade/notes.txt", "not a template");
        Write("Levels/0Premade/Sub/z.json", """{ "components": [ { "type": "Stage" } ] }""");
        // A template built in code belongs to the same listing and is sorted in by name, between
        // "a2" and "b".
        Resources.Register("Levels/0Premade/a3", () =>
        {
            var root = SceneObject.CreateTemplate("a3");
            root.AddComponent<Stage>();
            return root;
        });
        var errors = new List<string>();
        void OnLog(LogLevel level, string message) { if (level == LogLevel.Error) errors.Add(message); }
        Log.MessageLogged += OnLog;
        try
        {
            var first = Resources.LoadAll<Stage>("Levels/0Premade");
            Assert.Equal(["A", "a10", "a2", "a3", "b"], first.Select(s => s.SceneObject.Name));
            // One error for a1 and none for c: a template without the wanted component is passed
            // over quietly, while a broken one is logged.
            var error = Assert.Single(errors);
            Assert.Contains("Levels/0Premade/a1.json: <root>: component 'Stag': unknown component type", error);

            Assert.Equal(first, Resources.LoadAll<Stage>("Levels/0Premade/")); // cached, same trees
            // Dropping the cache forces a new read, so the names stay equal while the objects
            // differ.
            Resources.ClearCache();
            var again = Resources.LoadAll<Stage>("Levels/0Premade");
            Assert.Equal(first.Select(s => s.SceneObject.Name), again.Select(s => s.SceneObject.Name));
            Assert.NotSame(first[0], again[0]);
            Assert.Empty(Resources.LoadAll<Stage>("Levels/Missing"));
        }
        finally
        {
            Log.MessageLogged -= OnLog;
            Resources.Unregister("Levels/0Premade/a3");
        }
    }

    [Fact]
    public void LoadFirstLoadsNoFurtherThanTheFirstGoodTemplateAndPathsInLoadsNothing()
    {
        // The broken files stand before and after the good one, and each would log its own error
        // if read, so the log shows how far the search went.
        Write("Levels/Few/a.json", """{ "components": [ { "type": "Stag" } ] }""");
        Write("Levels/Few/b.json", """{ "components": [ { "type": "Stage" } ] }""");
        Write("Levels/Few/c.json", """{ "components": [ { "type": "Stagger" } ] }""");
        var errors = new List<string>();
        void OnLog(LogLevel level, string message) { if (level == LogLevel.Error) errors.Add(message); }
        Log.MessageLogged += OnLog;
        try
        {
            // The listing names the broken files too, because it goes by file names and opens none
            // of them. The empty error list below confirms that.
            Assert.Equal(["Levels/Few/a", "Levels/Few/b", "Levels/Few/c"], Resources.PathsIn<Stage>("Levels/Few"));
            Assert.Empty(errors);
            Assert.Equal("b", Resources.LoadFirst<Stage>("Levels/Few")!.SceneObject.Name);
            // the broken one before it was tried and logged, the one after it never read
            Assert.Contains("Levels/Few/a.json", Assert.Single(errors));
            Assert.Null(Resources.LoadFirst<Stage>("Levels/Missing"));
        }
        finally { Log.MessageLogged -= OnLog; }
    }

    /// <summary>
    /// Put in place of the word GOOD in the rows below, for cases where the children are fine and
    /// the fault lies in a reference from the root.
    /// </summary>
    const string GoodEntities = """
        { "name": "LevelEntities", "children": [
            { "name": "Spring", "components": [ { "type": "Spring" } ] },
            { "name": "Goal", "components": [ { "type": "Goal" } ] } ] }
        """;

    public static TheoryData<string, string, string> BrokenTemplates => new()
    {
        { "Bad", "{\n  \"name\": \"x\",\n  \"children\": [ {\"name\": } ]\n}", "Bad.json: bad JSON at line 3, column 26" },
        { "Level01", """{ "children": [ { "name": "LevelEntities", "children": [ { "name": "Bouncer (2)", "components": [ { "type": "Boncer" } ] } ] } ] }""",
            "Level01.json: LevelEntities/Bouncer (2): component 'Boncer': unknown component type" },
        { "Bad", """{ "children": [ { "name": "LevelEntities", "children": [ { "name": "Goal", "components": [ { "type": "Goal", "colour": "#fff" } ] } ] } ] }""",
            "Bad.json: LevelEntities/Goal: component 'Goal': unknown field 'colour' (stored fields: kind, offset, color)" },
        { "Bad", """{ "children": [ { "name": "Environment", "position": [1, 2] } ] }""",
            "Bad.json: Environment: member 'position': expected [x, y, z], got 2 values" },
        { "Bad", """{ "children": [ { "name": "G", "components": [ { "type": "Goal", "offset": [1, "a"] } ] } ] }""",
            "Bad.json: G: component 'Goal': field 'offset': expected [x, y] of numbers, got the string \"a\" at index 1" },
        { "Bad", """{ "children": [ GOOD ], "components": [ { "type": "Stage", "entities": [ { "ref": "LevelEntities/Spring" }, { "ref": "LevelEntities/Gaol" } ] } ] }""",
            "Bad.json: <root>: component 'Stage': field 'entities[1]': reference 'LevelEntities/Gaol' matches no object in the template" },
        { "Bad", """{ "children": [ GOOD ], "components": [ { "type": "Stage", "goal": { "ref": "LevelEntities/Spring", "component": "Goal" } } ] }""",
            "Bad.json: <root>: component 'Stage': field 'goal': reference 'LevelEntities/Spring': the object has no component 'Goal'" },
        { "Bad", """{ "components": [ { "type": "Spring", "power": "fast" } ] }""",
            "Bad.json: <root>: component 'Spring': field 'power': expected a number, got the string \"fast\"" },
        { "Bad", """{ "components": [ { "type": "Spring", "kind": "Strng" } ] }""",
            "Bad.json: <root>: component 'Spring': field 'kind': unknown value 'Strng' for TemplateTests.SpringKind (expected one of Basic, Strong, Vertical)" },
        { "Bad", """{ "components": [ { "type": "Stage", "settings": { "inner": { "count": 1.5 } } } ] }""",
            "Bad.json: <root>: component 'Stage': field 'settings.inner.count': expected a whole number, got 1.5" },
        { "Bad", """{ "positon": [0, 0, 0] }""", "Bad.json: <root>: unknown member 'positon'" },
        { "Bad", """{ "children": [ { "name": "E", "children": [ { "template": "Prefabs/none" } ] } ] }""",
            "Bad.json: E/none: nested template 'Prefabs/none' not found" },
        { "Bad", """{ "children": [ { "template": "Prefabs/loop" } ] }""", "cycle in nested templates: Bad -> Prefabs/loop -> Bad" },
        { "Bad", """{ "components": [ { "type": "Spring", "type": "Goal" } ] }""",
            "Bad.json: <root>: component 'Spring': duplicate member 'type' (a field with this name goes inside \"fields\")" },
    };

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void MalformedTemplatesFailWithFileObjectPathAndCause(string file, string json, string expected)
    {
        Write(file + ".json", json.Replace("GOOD", GoodEntities));
        // Points back at Bad, which closes the circle for the row about cycles. It is written for
        // the other rows as well, where nothing refers to it.
        Write("Prefabs/loop.json", """{ "children": [ { "template": "Bad" } ] }""");
        var e = Assert.Throws<TemplateException>(() => Resources.LoadTemplate(file));
        Assert.StartsWith(file + ".json: ", e.Message);
        Assert.Contains(expected, e.Message);
        // The empty path means the content root here. The one template directly in it is the
        // broken one, so the result is empty, and the call must not throw as LoadTemplate does.
        Assert.Empty(Resources.LoadAll<Stage>("")); // logged and skipped, never thrown
    }

    [Fact]
    public void NestedTemplatesAreCopiedWithOverridesAndTheirOwnReferences()
    {
        // The template refers to itself by its resource path in self, and to its child by a
        // relative path in glow. Both have to be turned towards the copy when it is nested.
        Write("Prefabs/star.json", """
            { "name": "Star", "tag": "Objective",
              "components": [ { "type": "Pickup", "value": 3, "glow": { "ref": "Glow" }, "self": { "resource": "Prefabs/star" } } ],
              "children": [ { "name": "Glow" } ] }
            """);
        // The same template is used twice, once renamed and once with its own name. The stage's
        // reference goes through the new name Star1, so names must be in place before references
        // are resolved.
        Write("Levels/Nest.json", """
            { "components": [ { "type": "Stage", "highlight": { "ref": "Environment/Star1/Glow" } } ],
              "children": [ { "name": "Environment", "children": [
                { "template": "Prefabs/star", "name": "Star1", "position": [0, 5, 0] },
                { "template": "Prefabs/star", "position": [0, 9, 0], "scale": [2, 2, 2], "active": false } ] } ] }
            """);
        var level = Resources.LoadTemplate("Levels/Nest")!;
        var star = Resources.LoadTemplate("Prefabs/star")!;
        var env = level.Transform.Find("Environment")!;
        Assert.Equal(["Star1", "Star"], env.Children.Select(c => c.Name));
        var (s1, s2) = (env.GetChild(0).SceneObject, env.GetChild(1).SceneObject);
        Assert.Equal(new Vector3(0, 5, 0), s1.Transform.LocalPosition);
        // Scale and active state come from the level file, while the tag is not mentioned there
        // and so stays as the nested template has it.
        Assert.Equal((new Vector3(2, 2, 2), false, "Objective"), (s2.Transform.LocalScale, s2.ActiveSelf, s2.Tag));
        Assert.True(s1.IsTemplate && s2.IsTemplate);
        foreach (var s in new[] { s1, s2 })
        {
            var p = s.GetComponent<Pickup>()!;
            Assert.Equal(3, p.value);
            Assert.Same(s.Transform.Find("Glow")!.SceneObject, p.glow);
            Assert.Same(s, p.self); // the template's reference to itself means the copy itself
        }
        Assert.Same(star, star.GetComponent<Pickup>()!.self);
        Assert.Same(s1.Transform.Find("Glow")!.SceneObject, level.GetComponent<Stage>()!.highlight);
        Assert.Equal(new Vector3(0, 0, 0), star.Transform.LocalPosition); // overrides touch only the copy
    }

    [Fact]
    public void WriterOutputReadsBackToTheSameTree()
    {
        Write("Prefabs/gem.json", """{ "components": [ { "type": "Pickup", "value": 1 } ] }""");
        // Adds a reference to another template, so that the round trip covers a resource path as
        // well as references inside the tree.
        var json = StageJson.Replace("\"secret\": 42,", "\"secret\": 42, \"highlight\": { \"resource\": \"Prefabs/gem\" },");
        var original = TemplateReader.Read(json, "Stage1.json");
        var written = TemplateWriter.ToJson(original);
        var reread = TemplateReader.Read(written, "copy.json");
        // Comparing the text of two writes covers the whole tree at once. It cannot notice
        // something the writer leaves out both times, which is why single values are checked
        // below.
        Assert.Equal(written, TemplateWriter.ToJson(reread));

        var node = JsonNode.Parse(written)!;
        // Follows the order in StageJson: the second child is LevelEntities, its first child is
        // Spring (2), and the spring is that object's first component.
        var spring = node["children"]![1]!["children"]![0]!["components"]![0]!;
        // The field called type must come back under "fields", as "type" directly on the component
        // already holds the component's own type name.
        Assert.Equal(2, (int)spring["fields"]!["type"]!);
        Assert.False((bool)spring["enabled"]!);
        Assert.Equal("#FF8000", (string)spring["tint"]!);
        Assert.Equal(12.5f, (float)spring["power"]!);
        Assert.Equal(["name", "components", "children"], node.AsObject().Select(m => m.Key)); // defaults left out
        Assert.Equal("Prefabs/gem", (string)node["components"]![0]!["highlight"]!["resource"]!);
        var stage = reread.GetComponent<Stage>()!;
        // After the reread the list entry must be the spring of the new tree, while the highlight
        // below is the shared template, not a copy of it.
        Assert.Same(reread.Transform.Find("LevelEntities/Spring (2)")!.SceneObject.GetComponent<Spring>(), stage.entities[0]);
        Assert.Same(Resources.LoadTemplate("Prefabs/gem"), stage.highlight);
        Assert.Equal(42, stage.Secret);
    }

    [Fact]
    public void ExtensionPointsPlugInTransformsConvertersAndResources()
    {
        var meshes = new Dictionary<string, TestMesh>();
        // Registers a reader and a writer for the type. The reader makes one mesh per name and
        // hands it out again, so two holders naming "cube" share it. ctx.Error supplies the file,
        // object and field in front of the short text given here.
        TemplateValues.RegisterConverter(typeof(TestMesh),
            (e, ctx) => e.ValueKind == JsonValueKind.String
                ? (meshes.TryGetValue(e.GetString()!, out var m) ? m : meshes[e.GetString()!] = new TestMesh { name = e.GetString()! })
                : throw ctx.Error("expected a mesh name"),
            v => JsonValue.Create(((TestMesh)v).name));
        // Adds a member to objects rather than to components. The last argument names the
        // transform type that the member needs, so the object has a TestRect by the time the
        // reader casts to it. A null from the writer leaves the member out.
        TemplateObjectProperties.Register("rect",
            (o, e, ctx) => ((TestRect)o.Transform).size = ctx.Read<Vector2>(e),
            o => o.Transform is TestRect r ? new JsonArray(r.size.X, r.size.Y) : null,
            typeof(TestRect));
        try
        {
            // This file and the next are both plain JSON, and the type of the field decides the
            // outcome: text for notes, a filled object for config.
            Write("Config/xyz.json", """{ "speed": 3 }""");
            Write("Config/game.json", """{ "lives": 3, "table": [1, 2] }""");
            Write("UI/Panel.json", """
                { "rect": [200, 100],
                  "components": [ { "type": "Holder", "mesh": "cube", "notes": { "resource": "Config/xyz" }, "config": { "resource": "Config/game" } } ],
                  "children": [ { "name": "Inner", "components": [ { "type": "Panel" } ] },
                                { "name": "Bad", "components": [ { "type": "Holder", "mesh": 3 } ] } ] }
                """);
            // The last child gives a number where the converter wants a name, and that one fault
            // fails the whole template. The full message is compared, to show how the converter's
            // text is built in.
            var e = Assert.Throws<TemplateException>(() => Resources.LoadTemplate("UI/Panel"));
            Assert.Equal("UI/Panel.json: Bad: component 'Holder': field 'mesh': expected a mesh name", e.Message);

            // Repairs the file in place and loads the same path again, which works only if the
            // failed load was not cached.
            Write("UI/Panel.json", File.ReadAllText(Path.Combine(_root, "UI/Panel.json")).Replace("\"mesh\": 3", "\"mesh\": \"cube\""));
            var panel = Resources.LoadTemplate("UI/Panel")!;
            Assert.Equal(new Vector2(200, 100), Assert.IsType<TestRect>(panel.Transform).size);
            Assert.IsType<TestRect>(panel.Transform.Find("Inner")); // asked for by the Panel component
            var holder = panel.GetComponent<Holder>()!;
            Assert.Same(meshes["cube"], holder.mesh);
            Assert.Same(holder.mesh, panel.Transform.Find("Bad")!.SceneObject.GetComponent<Holder>()!.mesh);
            // The text comes back exactly as it was written, spaces included, and is not
            // reformatted as JSON.
            Assert.Equal("""{ "speed": 3 }""", holder.notes!.text);
            Assert.Same(holder.notes, Resources.Load<TextAsset>("Config/xyz"));
            Assert.Equal((3, "game"), (holder.config!.lives, holder.config.name));
            Assert.Same(holder.config, Resources.Load<TestConfig>("Config/game"));

            // The writer has to use the registered functions in the other direction, and an asset
            // that came from a file goes back to its path, not its contents.
            var written = JsonNode.Parse(TemplateWriter.ToJson(panel))!;
            Assert.Equal(200f, (float)written["rect"]![0]!);
            Assert.Equal("cube", (string)written["components"]![0]!["mesh"]!);
            Assert.Equal("Config/xyz", (string)written["components"]![0]!["notes"]!["resource"]!);

            using var host = Host();
            var copy = SceneObject.Instantiate(panel);
            // The size reaches the new object through TestRect.CopyFrom, so this fails if the copy
            // gets a plain Transform or the override is skipped.
            Assert.Equal(new Vector2(200, 100), Assert.IsType<TestRect>(copy.Transform).size);
            Assert.Same(holder.mesh, copy.GetComponent<Holder>()!.mesh); // assets are shared
        }
        finally
        {
            // Both registrations are static and would otherwise be there for later tests, which
            // expect neither a "rect" member nor a mesh converter.
            TemplateValues.UnregisterConverter(typeof(TestMesh));
            TemplateObjectProperties.Unregister("rect");
        }
    }

    [Fact]
    public void AmbiguousTypeNamesNeedTheFullName()
    {
        Write("T.json", """{ "components": [ { "type": "Twin" } ] }""");
        var e = Assert.Throws<TemplateException>(() => Resources.LoadTemplate("T"));
        // The message lists the candidates so that the author can pick one. Nested types are
        // joined with dots, unlike the plus sign that Type.FullName uses, and the same spelling is
        // accepted in the next file.
        Assert.Contains("T.json: <root>: component 'Twin': ambiguous component type (matches Updraft.Engine.Tests.TemplateTests.Left.Twin, Updraft.Engine.Tests.TemplateTests.Right.Twin); use the full name", e.Message);
        Write("T2.json", """{ "components": [ { "type": "Updraft.Engine.Tests.TemplateTests.Right.Twin" } ] }""");
        var twin = Resources.LoadTemplate("T2")!.Components.Single();
        Assert.IsType<Right.Twin>(twin);
        // NameOf gives the short name where it is unique, as for Stage, and the full one where it
        // is not, so what the writer puts out can be read back.
        Assert.Equal("Updraft.Engine.Tests.TemplateTests.Right.Twin", TemplateTypes.NameOf(typeof(Right.Twin)));
        Assert.Equal("Stage", TemplateTypes.NameOf(typeof(Stage)));
    }

    [Fact]
    public void DefaultRootIsThePackagedContentFolder()
    {
        // Null does not leave Root empty: reading it afterwards gives the content folder next to
        // the program, as a full path.
        Resources.Root = null;
        Assert.Equal(Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "content")), Resources.Root);
        // The resource is asked for without its extension, and the build has to place it in the
        // content folder next to the test program for this to pass.
        Assert.StartsWith("# Template format", Resources.Load<TextAsset>("TEMPLATES")!.text);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("Levels/../../outside")]
    [InlineData("")]
    public void PathsOutsideTheContentFolderAreRejected(string path)
    {
        // Puts a real file where the first two paths lead, so that they are turned down for
        // leaving the folder and not because nothing was found there.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_root)!, "outside.json"), "{}");
        Assert.Throws<TemplateException>(() => Resources.LoadTemplate(path));
        // A path inside the folder that matches nothing is an ordinary miss and gives null, while
        // a path that is not allowed throws.
        Assert.Null(Resources.LoadTemplate("Missing/thing"));
        Assert.Null(Resources.Load<TextAsset>("Missing/thing"));
    }
}
