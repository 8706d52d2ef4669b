/*
 * Exercises building a registered scene ahead, a step per frame, while another scene stays active,
 * and then switching to it with a load. Host() registers the scenes, makes "bar" active and
 * empties the log, so each test starts from a playing scene. The test then asks for a prebuild,
 * drives frames and compares the log with the expected order. Scene steps and recorder behaviours
 * write to the same list, so its order shows when a step ran relative to the callbacks of old and
 * new objects.
 */
using Updraft.Engine;

namespace Updraft.Engine.Tests;

/// <summary>A scene registered in steps, built ahead a step per frame while another scene plays.</summary>
public class PrebuildTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no entries leak from one test to
    /// the next.
    /// </summary>
    readonly List<string> _calls = new();

    sealed class Recorder : Behaviour
    {
        public List<string>? calls;
        public string label = "";
        protected internal override void Awake() => calls?.Add(label + ".Awake");
        protected internal override void Update() => calls?.Add(label + ".Update");
        protected internal override void OnDestroy() => calls?.Add(label + ".OnDestroy");
    }

    /// <summary>
    /// The attribute makes this one wake before Recorder, which has none, although step 3 creates
    /// it last.
    /// </summary>
    [ExecutionOrder(-10)]
    sealed class EarlyRecorder : Behaviour
    {
        public List<string>? calls;
        protected internal override void Awake() => calls?.Add("early.Awake");
    }

    void Add(string label)
    {
        // the recorder's fields are set before the batch wakes it, as a builder sets its components
        var r = new SceneObject(label).AddComponent<Recorder>();
        r.calls = _calls;
        r.label = label;
    }

    /// <summary>
    /// An iterator runs only up to its next yield, so two yields cut the body into three steps and
    /// the last one ends without yielding.
    /// </summary>
    IEnumerable<object?> ThreeSteps(Scene scene)
    {
        Add("a");
        _calls.Add("step 1");
        yield return null;
        Add("b");
        _calls.Add("step 2");
        yield return null;
        new SceneObject("first to wake").AddComponent<EarlyRecorder>().calls = _calls;
        _calls.Add("step 3");
    }

    HeadlessHost Host()
    {
        var host = HeadlessHost.ForTests();
        host.Runtime.SceneManager.Register("bar", _ => Add("old"));
        host.Runtime.SceneManager.RegisterInSteps("menu", ThreeSteps);
        host.Runtime.SceneManager.Register("other", _ => { });
        host.LoadScene("bar");
        host.Step();
        // Drops whatever the load and the first frame logged, so the expected lists hold only what
        // a test causes itself.
        _calls.Clear();
        return host;
    }

    [Fact]
    public void Each_frame_runs_one_step_its_objects_asleep_then_the_load_runs_the_rest_and_wakes_them_as_one_batch()
    {
        using var host = Host();
        var scenes = host.Runtime.SceneManager;
        scenes.Prebuild("menu");
        host.Step();
        Assert.Equal(["old.Update", "step 1"], _calls);
        // the active scene plays on; the new objects get no callback and are found by nobody
        host.Step();
        Assert.Equal(["old.Update", "step 1", "old.Update", "step 2"], _calls);
        Assert.Equal("bar", scenes.ActiveScene.Name);
        Assert.Equal(["old"], scenes.ActiveScene.RootObjects.Select(o => o.Name));
        Assert.All(scenes.FindActiveComponents<Recorder>(), r => Assert.Equal("old", r.label));
        Assert.False(scenes.IsPrebuilt("menu"));
        Assert.Equal(2, scenes.PrebuildSteps);

        _calls.Clear();
        // Taken before the load to prove that the load adopts this very scene instead of building
        // another.
        var ahead = scenes.PrebuiltScene;
        scenes.LoadScene("menu");
        host.Step();
        Assert.Same(ahead, scenes.ActiveScene);
        // the step left runs while the old scene stands; then the old goes and the new wakes in execution order
        Assert.Equal(["old.Update", "step 3", "old.OnDestroy", "early.Awake", "a.Awake", "b.Awake"], _calls);
        Assert.Equal("menu", scenes.ActiveScene.Name);
        // Roots keep the order of creation, unlike the wake order checked above.
        Assert.Equal(["a", "b", "first to wake"], scenes.ActiveScene.RootObjects.Select(o => o.Name));
        host.Step();
        Assert.Contains("a.Update", _calls);
    }

    [Fact]
    public void A_finished_build_ahead_waits_and_its_load_runs_no_step()
    {
        using var host = Host();
        var scenes = host.Runtime.SceneManager;
        scenes.Prebuild("menu");
        // Two frames more than there are steps: the spare ones must not run anything again.
        host.RunFrames(5);
        Assert.True(scenes.IsPrebuilt("menu"));
        Assert.Equal(3, _calls.Count(c => c.StartsWith("step", StringComparison.Ordinal)));
        Assert.DoesNotContain("a.Awake", _calls);
        _calls.Clear();
        scenes.LoadScene("menu");
        host.Step();
        Assert.Equal(["old.Update", "old.OnDestroy", "early.Awake", "a.Awake", "b.Awake"], _calls);
    }

    [Fact]
    public void Loading_another_scene_throws_the_build_ahead_away_unwoken()
    {
        using var host = Host();
        var scenes = host.Runtime.SceneManager;
        scenes.Prebuild("menu");
        host.Step();
        scenes.LoadScene("other");
        host.Step();
        Assert.Equal("other", scenes.ActiveScene.Name);
        // The prefix covers OnDestroy too: an object that never woke gets no farewell callback
        // either.
        Assert.DoesNotContain(_calls, c => c.StartsWith("a.", StringComparison.Ordinal));
        Assert.DoesNotContain("step 2", _calls);
        // a later load builds it afresh, all at once
        _calls.Clear();
        scenes.LoadScene("menu");
        host.Step();
        // No "old" entries appear, because the active scene is now "other", which has no objects.
        Assert.Equal(["step 1", "step 2", "step 3", "early.Awake", "a.Awake", "b.Awake"], _calls);
    }

    [Fact]
    public void A_scene_registered_in_one_piece_is_built_at_its_load_only()
    {
        using var host = Host();
        var scenes = host.Runtime.SceneManager;
        int builds = 0;
        scenes.Register("whole", _ => builds++);
        scenes.Prebuild("whole");
        host.RunFrames(3);
        // Without steps there is nothing to spread over frames, so the prebuild request leaves the
        // builder uncalled.
        Assert.Equal(0, builds);
        Assert.False(scenes.IsPrebuilt("whole"));
        scenes.LoadScene("whole");
        host.Step();
        Assert.Equal(1, builds);
    }
}
