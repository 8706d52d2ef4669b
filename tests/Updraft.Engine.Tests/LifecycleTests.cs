/*
 * Pins down when the engine calls a behaviour's callbacks: in a frame, on scene load and reload,
 * on switching on and off, on destruction, on quit and after an exception. Recorder adds
 * "label.Callback" to the static Calls list, which tests compare with the expected order. As the
 * list is shared, a test that reads it clears it first, and often again after setup so that only
 * the step under test is left. Objects built inside a Register callback wake once the scene is
 * complete, while those added to a loaded scene wake at once.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// xUnit runs the tests of one class one after another, so they can share this list as long as
    /// each clears it first.
    /// </summary>
    static readonly List<string> Calls = new();

    class Recorder : Behaviour
    {
        /// <summary>
        /// Read at the time of each call: a callback that comes before the label is set is recorded
        /// as ".Awake", with nothing in front of the dot.
        /// </summary>
        public string label = "";
        protected internal override void Awake() => Calls.Add(label + ".Awake");
        protected internal override void OnEnable() => Calls.Add(label + ".OnEnable");
        protected internal override void Start() => Calls.Add(label + ".Start");
        protected internal override void FixedUpdate() => Calls.Add(label + ".FixedUpdate");
        protected internal override void Update() => Calls.Add(label + ".Update");
        protected internal override void LateUpdate() => Calls.Add(label + ".LateUpdate");
        protected internal override void OnDisable() => Calls.Add(label + ".OnDisable");
        protected internal override void OnDestroy() => Calls.Add(label + ".OnDestroy");
        protected internal override void OnApplicationQuit() => Calls.Add(label + ".OnApplicationQuit");
    }

    /// <summary>
    /// Lower values go first, and a class without the attribute comes after this one.
    /// </summary>
    [ExecutionOrder(-1000)]
    class Bootstrap : Behaviour
    {
        protected internal override void Awake() => Calls.Add("Bootstrap.Awake");
    }

    class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// On a loaded scene, Awake and OnEnable have already run inside AddComponent when the label is
    /// set. Callers therefore clear Calls, or look only at later callbacks.
    /// </summary>
    static Recorder Add(SceneObject o, string label)
    {
        var r = o.AddComponent<Recorder>();
        r.label = label;
        return r;
    }

    [Fact]
    public void FrameOrderOfOneComponentIsDocumentedOrder()
    {
        Calls.Clear();
        // A frame as long as the 0.02 fixed step gives exactly one FixedUpdate per frame, which
        // the exact lists below rely on.
        using var host = HeadlessHost.ForTests(frameDelta: 0.02f);
        host.Runtime.SceneManager.Register("s", _ => { });
        host.LoadScene("s");
        var o = new SceneObject("a");
        Add(o, "a"); // label assigned after Awake: Awake sees empty label
        Calls.Clear();
        host.Step();
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Calls);
        Calls.Clear();
        SceneObject.Destroy(o);
        Assert.Empty(Calls); // deferred to the end of the frame
        host.Step();
        // The doomed object still gets its whole last frame, and Start is not repeated. OnDisable
        // comes before OnDestroy.
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Calls);
        Assert.True(o.IsDestroyed);
        Assert.DoesNotContain(o, host.Runtime.SceneManager.ActiveScene.RootObjects);
    }

    [Fact]
    public void SceneLoadWakesBootstrapFirstAndStartsNextFrame()
    {
        Calls.Clear();
        using var host = HeadlessHost.ForTests();
        host.Runtime.SceneManager.Register("s", _ =>
        {
            var a = new SceneObject("a");
            a.AddComponent<Recorder>().label = "x"; // Awake deferred until the scene is built, so the label is set
            // Added after the recorder, so only its execution order can put its Awake first.
            new SceneObject("boot").AddComponent<Bootstrap>();
        });
        host.LoadScene("s");
        Assert.Equal(new[] { "Bootstrap.Awake", "x.Awake", "x.OnEnable" }, Calls);
        Calls.Clear();
        host.Step();
        Assert.Equal("x.Start", Calls[0]);
    }

    [Fact]
    public void InactiveObjectWakesOnFirstActivationOnly()
    {
        Calls.Clear();
        using var host = HeadlessHost.ForTests();
        host.Runtime.SceneManager.Register("s", _ =>
        {
            var a = new SceneObject("a");
            a.SetActive(false);
            a.AddComponent<Recorder>().label = "a";
        });
        host.LoadScene("s");
        host.RunFrames(2);
        Assert.Empty(Calls);
        // The object was built inside the scene callback, so the test fetches it from the scene's
        // roots.
        var obj = host.Runtime.SceneManager.ActiveScene.RootObjects[0];
        obj.SetActive(true);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Calls);
        obj.SetActive(false);
        obj.SetActive(true);
        // The second switch-on adds only OnDisable and OnEnable; Awake happens once in an object's
        // life.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable" }, Calls);
    }

    [Fact]
    public void DisabledComponentGetsNoUpdatesAndDefersStart()
    {
        Calls.Clear();
        using var host = HeadlessHost.ForTests();
        host.Runtime.SceneManager.Register("s", _ => { });
        host.LoadScene("s");
        var r = Add(new SceneObject("a"), "a");
        // The setup calls up to this point, including those caused by disabling, are dropped by
        // the Clear below.
        r.Enabled = false;
        Calls.Clear();
        host.RunFrames(2);
        Assert.Empty(Calls);
        r.Enabled = true;
        host.Step();
        // No frame had run while the component was enabled, so Start was still owed and comes now,
        // ahead of the first FixedUpdate.
        Assert.Equal(new[] { "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Calls.Take(5));
    }

    [Fact]
    public void ReloadDestroysOldSceneAndRaisesSceneLoaded()
    {
        Calls.Clear();
        using var host = HeadlessHost.ForTests();
        int builds = 0;
        // The build number goes into the label, so "a1" is the first scene's object and "a2" the
        // reloaded one's.
        host.Runtime.SceneManager.Register("s", _ => { builds++; new SceneObject("a").AddComponent<Recorder>().label = "a" + builds; });
        host.LoadScene("s");
        var loaded = new List<string>();
        // Subscribed after the first load, so the one entry expected below comes from the reload.
        host.Runtime.SceneManager.SceneLoaded += s => loaded.Add(s.Name);
        var keeper = new SceneObject("keep");
        SceneObject.DontDestroyOnLoad(keeper);
        host.Runtime.SceneManager.ReloadActiveScene();
        Assert.Equal(1, builds); // deferred
        host.Step();
        Assert.Equal(2, builds);
        Assert.Contains("a1.OnDestroy", Calls);
        Assert.Contains("a2.Awake", Calls);
        Assert.Equal(new[] { "s" }, loaded);
        Assert.False(keeper.IsDestroyed);
        // The single root is the rebuilt "a". The kept object survives but is not among the active
        // scene's roots.
        Assert.Single(host.Runtime.SceneManager.ActiveScene.RootObjects);
    }

    [Fact]
    public void ExceptionAbandonsOnlyThatCallback()
    {
        Calls.Clear();
        using var host = HeadlessHost.ForTests();
        var errors = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        Log.MessageLogged += OnLog;
        try
        {
            host.Runtime.SceneManager.Register("s", _ => { });
            host.LoadScene("s");
            new SceneObject("bad").AddComponent<Thrower>();
            var r = Add(new SceneObject("good"), "good");
            host.RunFrames(2);
            // "good" was added after the thrower and still gets its Update in both frames.
            Assert.Equal(2, Calls.Count(c => c == "good.Update"));
            // One error per frame: a behaviour that throws is not switched off and is called again
            // in the next frame.
            Assert.Equal(2, errors.Count);
            Assert.Contains("'bad'", errors[0]);
            Assert.Contains("boom", errors[0]);
        }
        finally { Log.MessageLogged -= OnLog; }
    }

    [Fact]
    public void ApplicationQuitReachesLiveBehaviours()
    {
        Calls.Clear();
        // No using here, because Dispose is the step under test.
        var host = HeadlessHost.ForTests();
        host.Runtime.SceneManager.Register("s", _ => { });
        host.LoadScene("s");
        Add(new SceneObject("a"), "a");
        Calls.Clear();
        host.Dispose();
        Assert.Equal(new[] { "a.OnApplicationQuit", "a.OnDisable", "a.OnDestroy" }, Calls);
    }

    [Fact]
    public void FixedStepsFollowScaledTimeAndDeltaReadsStep()
    {
        using var host = HeadlessHost.ForTests(frameDelta: 0.05f);
        host.Runtime.SceneManager.Register("s", _ => { });
        host.LoadScene("s");
        var probe = new SceneObject("p").AddComponent<DeltaProbe>();
        // Each 0.05 frame holds two steps of 0.02 and carries 0.01 over, so the remainders of four
        // frames add up to the two extra steps.
        host.RunFrames(4); // 0.2 s -> 10 steps of 0.02
        Assert.Equal(10, probe.steps);
        // Inside FixedUpdate, DeltaTime is the fixed step and not the 0.05 of the frame.
        Assert.All(probe.deltas, d => Assert.Equal(0.02f, d));
        Time.TimeScale = 0;
        host.RunFrames(3);
        Assert.Equal(10, probe.steps);
        // At time scale 0 the fixed steps stop, but unscaled time still gains 3 × 0.05 = 0.15 on
        // top of the first 0.2.
        Assert.Equal(0.15f, Time.UnscaledTime - 0.2f, 4);
    }

    class DeltaProbe : Behaviour
    {
        public int steps;
        public List<float> deltas = new();
        protected internal override void FixedUpdate() { steps++; deltas.Add(Time.DeltaTime); }
    }

    sealed class Quiet : Behaviour { }

    [ExecutionOrder(-50)]
    sealed class EarlyQuiet : Behaviour
    {
        /// <summary>
        /// Counts the LateMark components woken so far. It is static, so a test must zero it before
        /// a measured switch-on.
        /// </summary>
        public static int wokenBefore;
        public bool sawLater;
        /// <summary>
        /// True if some LateMark woke before this component, which would break the execution order.
        /// </summary>
        protected internal override void Awake() => sawLater = wokenBefore > 0;
    }

    sealed class LateMark : Behaviour
    {
        protected internal override void Awake() => EarlyQuiet.wokenBefore++;
    }

    [Fact]
    public void Switching_on_a_hidden_tree_wakes_it_in_execution_order_and_allocates_nothing()
    {
        using var host = HeadlessHost.ForTests(frameDelta: 0.02f);
        host.Runtime.SceneManager.Register("s", _ => { });
        host.LoadScene("s");
        // Like a flock that joins a level a few seconds in: built hidden, switched on in flight.
        var trees = new List<(SceneObject root, EarlyQuiet early)>();
        // Six trees: the first is used for warming up, the other five are measured.
        for (int t = 0; t < 6; t++)
        {
            var root = new SceneObject("flock");
            root.SetActive(false);
            for (int k = 0; k < 4; k++)
            {
                var bird = new SceneObject("bird");
                bird.Transform.SetParent(root.Transform, false);
                bird.AddComponent<Quiet>();
                bird.AddComponent<LateMark>();
            }
            trees.Add((root, root.AddComponent<EarlyQuiet>()));
        }
        host.Step();

        // Also drops whatever the setup may have counted.
        EarlyQuiet.wokenBefore = 0;
        trees[0].root.SetActive(true); // the lifecycle's lists and buffers find their size
        host.Step();
        Assert.False(trees[0].early.sawLater, "the earlier execution order wakes first, though added last");
        Assert.Equal(4, EarlyQuiet.wokenBefore);

        // The smallest of five measurements is kept: a stray one-time allocation spoils one round
        // only, while a cost paid on every switch-on shows in all of them.
        long best = long.MaxValue;
        for (int t = 1; t < trees.Count; t++)
        {
            // Counts this thread's allocations only, so background threads can't disturb the
            // result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            trees[t].root.SetActive(true);
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
            // Outside the measured stretch: what the frame itself allocates does not count here.
            host.Step();
        }
        Assert.Equal(0, best);
        // The count was not reset between trees, so 4 birds in each of 6 trees make 24. It shows
        // that the allocation-free switch-ons really woke their components.
        Assert.Equal(4 * trees.Count, EarlyQuiet.wokenBefore);
    }
}
