/*
 * Checks small engine services and object lifetime: version text, seeded random numbers, the data
 * folder's path and log file, destruction, copying of templates and reparenting. Tests that need a
 * running engine hold a HeadlessHost in a using, and those that build objects first register an
 * empty scene "s" and load it. Nested behaviours count their callbacks or note what they saw, and
 * the assertions read those fields, often right after host.Step() has run a frame. Counter's
 * fields are static and so shared between tests, which is why a test zeroes the ones it reads.
 */
using Updraft.Engine;

namespace Updraft.Engine.Tests;

public class CoreMiscTests
{
    [Theory]
    // the build's informational version, the assembly version, what the game shows
    [InlineData("0.1.0+1f2e3d4c5b", "0.1.0.0", "0.1.0")]
    [InlineData("0.2.0-beta.1+1f2e3d4c5b", "0.2.0.0", "0.2.0-beta.1")]
    [InlineData("1.0.0", "1.0.0.0", "1.0.0")]
    [InlineData(null, "1.2.3.0", "1.2.3")]
    [InlineData("", null, "0.0.0")]
    public void The_version_shown_is_the_release_without_the_commit(string? informational, string? assembly, string shown) =>
        Assert.Equal(shown, Application.ReleaseVersion(informational, assembly is null ? null : Version.Parse(assembly)));

    /// <summary>
    /// The pattern has no place for a '+', so a commit suffix left in the version makes this fail.
    /// </summary>
    [Fact]
    public void The_games_version_is_the_builds_own() => Assert.Matches(@"^\d+\.\d+\.\d+(-[0-9A-Za-z.-]+)?$", Application.Version);

    class Counter : Behaviour
    {
        /// <summary>
        /// Static, so the totals cover every instance and can still be read after the objects are
        /// destroyed.
        /// </summary>
        public static int awakes, destroys;
        protected internal override void Awake() => awakes++;
        protected internal override void OnDestroy() => destroys++;
    }

    [Fact]
    public void RandomRangesHonourTheirBounds()
    {
        using var host = HeadlessHost.ForTests(seed: 42);
        var ints = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = Rng.Range(0, 3);
            Assert.InRange(v, 0, 2); // upper bound excluded
            ints.Add(v);
            Assert.InRange(Rng.Range(-1f, 1f), -1f, 1f);
            // The third argument is a number of decimal places: the length must round to 1.000.
            Assert.Equal(1f, Rng.OnUnitSphere.Length(), 3);
        }
        // The set keeps distinct values only, so three entries prove that 0, 1 and 2 all came up.
        Assert.Equal(3, ints.Count);
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(5, Rng.Range(5, 5));
        // the same seed gives the same sequence
        Rng.Seed(7);
        // ToArray draws the five values now. Left lazy, the query would draw them only in the
        // comparison, after the second Seed.
        var a = Enumerable.Range(0, 5).Select(_ => Rng.Value).ToArray();
        Rng.Seed(7);
        Assert.Equal(a, Enumerable.Range(0, 5).Select(_ => Rng.Value).ToArray());
    }

    [Fact]
    public void DataFolderFollowsXdgAndOverride()
    {
        // The variable belongs to the whole process, so its old value is put back in the finally
        // even when an assertion fails.
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-test");
            Assert.Equal("/tmp/xdg-test/updraft", DataFolder.Default());
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Assert.EndsWith(Path.Combine(".local", "share", "updraft"), DataFolder.Default());
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
        var dir = Path.Combine(Path.GetTempPath(), "updraft-dd-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(new EngineOptions { DataPath = dir, LogToConsole = false });
        Assert.Equal(dir, Application.DataPath);
        Log.Info("hello log");
        // The line has to reach the file before the test reads it.
        Log.Flush();
        Assert.Contains("hello log", File.ReadAllText(Path.Combine(dir, "updraft.log")));
    }

    [Fact]
    public void ImmediateAndDeferredDestructionOfObjectsAndComponents()
    {
        using var host = HeadlessHost.ForTests();
        host.Runtime.SceneManager.Register("s", _ => { });
        host.LoadScene("s");
        Counter.awakes = Counter.destroys = 0;
        var parent = new SceneObject("p");
        var child = SceneObject.Create("c", parent.Transform);
        child.AddComponent<Counter>(); // created during the frame: creation step at once
        Assert.Equal(1, Counter.awakes);

        var c = parent.AddComponent<Counter>();
        SceneObject.Destroy(c);
        // Destroy only marks the component; it stays attached until the frame run by the next Step
        // ends.
        Assert.Same(c, parent.GetComponent<Counter>());
        host.Step();
        Assert.Null(parent.GetComponent<Counter>());
        Assert.True(c.IsDestroyed);

        SceneObject.DestroyImmediate(parent);
        Assert.True(child.IsDestroyed);
        Assert.False(child.IsAlive());
        // One OnDestroy came from c in the Step above, the other from the child's Counter, which
        // went down with its parent.
        Assert.Equal(2, Counter.destroys);
        Assert.Empty(host.Runtime.SceneManager.ActiveScene.RootObjects);
    }

    [Fact]
    public void InstantiatedTemplateWakesWhenBuiltAndRemapsReferences()
    {
        using var host = HeadlessHost.ForTests();
        host.Runtime.SceneManager.Register("s", _ => { });
        host.LoadScene("s");
        var template = SceneObject.CreateTemplate("t");
        var part = SceneObject.Create("part", template.Transform);
        var holder = template.AddComponent<RefHolder>();
        holder.target = part;
        holder.list.Add(part.Transform);
        Counter.awakes = 0;
        part.AddComponent<Counter>();
        Assert.Equal(0, Counter.awakes); // templates are dormant

        var copy = SceneObject.Instantiate(template);
        var copyHolder = copy.GetComponent<RefHolder>()!;
        // Only the copy's Counter woke. The template's own stays dormant, otherwise this would be
        // 2.
        Assert.Equal(1, Counter.awakes);
        // A reference to something inside the template must point at its counterpart in the copy,
        // list entries included; otherwise the copy would act on the template's part.
        Assert.Same(copy.Transform.Find("part")!.SceneObject, copyHolder.target);
        Assert.Same(copy.Transform.Find("part"), copyHolder.list[0]);
        // The list itself is a new one, so adding to the copy's list leaves the template's alone.
        Assert.NotSame(holder.list, copyHolder.list);
        Assert.True(copyHolder.sawTargetAtAwake);
    }

    class RefHolder : Behaviour
    {
        public SceneObject? target;
        public List<Transform> list = new();
        public bool sawTargetAtAwake;
        /// <summary>
        /// Awake runs once per instance, so this shows whether the field was already filled in by
        /// then.
        /// </summary>
        protected internal override void Awake() => sawTargetAtAwake = target is not null;
    }
}

public class ReparentingTests
{
    class Ticker : Behaviour
    {
        public int updates, enables, disables;
        protected internal override void OnEnable() => enables++;
        protected internal override void OnDisable() => disables++;
        protected internal override void Update() => updates++;
    }

    [Fact]
    public void MovingUnderAnInactiveParentSwitchesTheSubtreeOffAndBackOn()
    {
        using var host = HeadlessHost.ForTests();
        host.Runtime.SceneManager.Register("s", _ => { });
        host.LoadScene("s");
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var o = new SceneObject("o");
        var t = o.AddComponent<Ticker>();
        host.Step();
        Assert.Equal(1, t.updates);

        // OnDisable comes inside SetParent, with no Step in between. The object's own active flag
        // is untouched; only its state in the hierarchy changes.
        o.Transform.SetParent(hidden.Transform);
        Assert.False(o.ActiveInHierarchy);
        Assert.Equal(1, t.disables);
        host.RunFrames(3);
        Assert.Equal(1, t.updates);

        // With no parent the object is a root again and active by its own flag. The first of the
        // two enables came when the Ticker was added.
        o.Transform.SetParent(null);
        Assert.Equal(2, t.enables);
        host.Step();
        Assert.Equal(2, t.updates);
        Assert.Contains(o, host.Runtime.SceneManager.ActiveScene.RootObjects);
    }
}
