/*
 * Drives tweens, delayed calls, sequences and pooled runs through a headless host with a fixed
 * frame length, and checks values and callbacks frame by frame. Tests create tweens, advance time
 * with Step or RunFrames, then compare results with numbers worked out from frame length times
 * frame count. Frames of an eighth of a second keep those sums exact, so many end values are
 * compared without a tolerance. Tweens, Time and Log are reached through static members, so each
 * test makes its own host before creating tweens and removes any log handler it added. The
 * allocation tests warm up first and then measure repeated windows.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// Both scenes are registered before the first load, so a test can switch to "other" by name.
    /// The caller owns the host and has to dispose of it.
    /// </summary>
    static HeadlessHost NewHost(float frameDelta)
    {
        var host = HeadlessHost.ForTests(frameDelta: frameDelta);
        host.Runtime.SceneManager.Register("s", _ => { });
        host.Runtime.SceneManager.Register("other", _ => { });
        host.LoadScene("s");
        return host;
    }

    const float Eighth = 0.125f; // exact in binary: times add up without rounding

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.5f, 0.75f)]
    [InlineData(Ease.Unset, 0.4375f, 0.75f, 0.9375f)] // no ease set: ease-out-quad
    [InlineData(Ease.OutQuad, 0.4375f, 0.75f, 0.9375f)]
    [InlineData(Ease.InCubic, 0.015625f, 0.125f, 0.421875f)]
    [InlineData(Ease.OutBounce, 0.47265625f, 0.765625f, 0.97265625f)]
    [InlineData(Ease.InOutSine, 0.14644661f, 0.5f, 0.85355339f)]
    public void EasedValuesAtExactTimesAndEndOnLastFrame(Ease ease, float at25, float at50, float at75)
    {
        using var host = NewHost(Eighth);
        float v = 2f;
        int completedFrame = -1;
        var tw = Tweens.To(() => v, x => v = x, 6f, 1f).OnComplete(() => completedFrame = Time.FrameCount);
        // Skipping SetEase leaves the tween with its default, which is what the Unset row checks
        // against the out-quad numbers.
        if (ease != Ease.Unset) tw.SetEase(ease);
        var seen = new List<float>();
        for (int i = 0; i < 8; i++) { host.Step(); seen.Add(v); }
        // The tween runs from 2 to 6, so an eased fraction k shows as 2 + 4k. Two frames of 0.125
        // make 0.25 s, hence seen[1]; out-quad there is 1 - 0.75² = 0.4375, giving 3.75.
        Assert.Equal(2f + 4f * at25, seen[1], 4);
        Assert.Equal(2f + 4f * at50, seen[3], 4);
        Assert.Equal(2f + 4f * at75, seen[5], 4);
        Assert.Equal(6f, v); // exactly
        Assert.Equal(8, completedFrame);
        // A tween that completes is dropped by default; SetAutoKill(false) is needed to keep it.
        Assert.False(tw.IsActive);
    }

    [Theory]
    [InlineData(0f, 0.25f, 1f / 60f, 15)]
    [InlineData(0.5f, 0.25f, 1f / 60f, 45)]
    [InlineData(0.1f, 0f, 0.05f, 2)]
    [InlineData(0f, 0f, 0.05f, 1)]
    public void CompletesOnTheFrameTheTimeSinceCreationReachesDelayPlusDuration(float delay, float duration, float frame, int expectedFrames)
    {
        using var host = NewHost(frame);
        float v = 0f;
        int frames = 0, completedAt = -1, startedAt = -1;
        // The callbacks run inside Step, before the loop adds to frames, so frames + 1 is the
        // number of the current frame counted from 1.
        Tweens.To(() => v, x => v = x, 1f, duration).SetDelay(delay)
            .OnStart(() => startedAt = frames + 1)
            .OnComplete(() => completedAt = frames + 1);
        // Five spare frames let a late completion record its wrong number instead of leaving -1.
        for (; frames < expectedFrames + 5; frames++) host.Step();
        Assert.Equal(expectedFrames, completedAt);
        // A delay of 0.5 s at 60 frames a second starts on frame 30. With no delay the start still
        // needs one update, hence the minimum of 1.
        Assert.Equal(Math.Max(1, (int)MathF.Round(delay / frame)), startedAt);
    }

    sealed class MakesDelayedCallInUpdate : Behaviour
    {
        public int madeAt = -1, firedAt = -1;
        protected internal override void Update()
        {
            // Makes one call, in the first Update, so that later frames can't overwrite madeAt or
            // firedAt.
            if (madeAt >= 0) return;
            madeAt = Time.FrameCount;
            Tweens.DelayedCall(0.25f, () => firedAt = Time.FrameCount, realTime: true);
        }
    }

    [Fact]
    public void DelayedCallMadeDuringUpdateStartsCountingNextFrame()
    {
        using var host = NewHost(1f / 60f);
        var b = new SceneObject("b").AddComponent<MakesDelayedCallInUpdate>();
        host.RunFrames(30);
        // At 60 frames a second 0.25 s is 15 frames. Counting the frame in which the call was made
        // would fire it after 14.
        Assert.Equal(b.madeAt + 15, b.firedAt);
    }

    [Fact]
    public void RealTimeDelayedCallFiresUnderTimeScaleZeroScaledOneWaits()
    {
        using var host = NewHost(1f / 60f);
        Time.TimeScale = 0f;
        bool real = false, scaled = false;
        Tweens.DelayedCall(0.25f, () => real = true, realTime: true);
        Tweens.DelayedCall(0.25f, () => scaled = true);
        // Fourteen frames are 0.233 s, just short of the 0.25 s delay; the next Step reaches it.
        host.RunFrames(14);
        Assert.False(real);
        host.Step();
        Assert.True(real);
        host.RunFrames(60);
        Assert.False(scaled);
        Time.TimeScale = 1f;
        // The scaled call gained nothing from the 75 frames at scale zero, so it still needs its
        // full 15 frames.
        host.RunFrames(15);
        Assert.True(scaled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillByTargetStopsWhereItStandsOrCompletesOnRequest(bool complete)
    {
        using var host = NewHost(Eighth);
        var t = new SceneObject("o").Transform;
        int completed = 0, killed = 0;
        var tw = t.TweenPositionX(8f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++).OnKill(() => killed++);
        // A plain delayed call belongs to no object until SetTarget ties it to one, which is how
        // Kill(t) comes to count two here.
        var other = Tweens.DelayedCall(1f, () => { }).SetTarget(t);
        host.RunFrames(4);
        Assert.Equal(4f, t.Position.X, 4);
        Assert.True(Tweens.IsTweening(t));
        Assert.Equal(2, Tweens.Kill(t, complete));
        // Four frames are half of the 1 s move to 8, so a plain kill leaves x at 4. Completing
        // first writes the end value and calls OnComplete; OnKill is called once in both cases.
        Assert.Equal(complete ? 8f : 4f, t.Position.X, 4);
        Assert.Equal(complete ? 1 : 0, completed);
        Assert.Equal(1, killed);
        Assert.False(tw.IsActive);
        Assert.False(other.IsActive);
        Assert.False(Tweens.IsTweening(t));
        // Runs past the tween's natural end to show that a killed tween no longer writes to its
        // target or calls back.
        host.RunFrames(8);
        Assert.Equal(complete ? 8f : 4f, t.Position.X, 4);
        Assert.Equal(complete ? 1 : 0, completed);
    }

    [Fact]
    public void KillAllAndShutdownClearEverything()
    {
        // Disposing of the host is part of what is checked, so there is no using statement here.
        var host = NewHost(Eighth);
        float v = 0;
        Tweens.To(() => v, x => v = x, 1f, 1f);
        Tweens.DelayedCall(1f, () => { });
        host.Step();
        // The system is held in a local so that its count can still be read after the host is
        // gone.
        var system = Tweens.ActiveSystem;
        Assert.Equal(2, system.ActiveCount);
        Assert.Equal(2, Tweens.KillAll());
        Assert.Equal(0, system.ActiveCount);
        // Endless loops rule out a natural end, so the zero count after Dispose must come from the
        // shutdown.
        Tweens.To(() => v, x => v = x, 1f, 1f).SetLoops(-1);
        host.Dispose();
        Assert.Equal(0, system.ActiveCount);
    }

    [Theory]
    [InlineData(LoopType.Restart, 3, 0.25f, 1f)]
    [InlineData(LoopType.Yoyo, 3, 0.75f, 1f)]
    [InlineData(LoopType.Yoyo, 2, 0.75f, 0f)]
    [InlineData(LoopType.Incremental, 3, 1.25f, 3f)]
    public void LoopsRepeatAsTheirTypeSays(LoopType type, int loops, float at0625, float final)
    {
        using var host = NewHost(Eighth);
        float v = 0f;
        int steps = 0, completed = 0;
        Tweens.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completed++);
        host.RunFrames(5);
        // A loop lasts four frames, so the fifth is a quarter into the second loop: Restart shows
        // 0.25, Yoyo counts down to 0.75, and Incremental adds to the 1 already gained.
        Assert.Equal(at0625, v, 4);
        Assert.Equal(1, steps);
        // This goes five frames past the last loop, so an extra step or a second completion would
        // be counted. The last loop counts as a step as well as a completion.
        host.RunFrames(4 * loops);
        Assert.Equal(final, v, 4);
        Assert.Equal(loops, steps);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void EndlessYoyoKeepsGoingThereAndBack()
    {
        using var host = NewHost(Eighth);
        float v = 0f;
        var tw = Tweens.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        host.RunFrames(400); // 50 s = 100 loops: back at the start
        Assert.Equal(0f, v, 4);
        host.RunFrames(2);
        Assert.Equal(0.5f, v, 4);
        Assert.True(tw.IsPlaying);
        // Half a loop more has been played, but an unfinished loop isn't counted, so the number
        // stays at 100.
        Assert.Equal(100, tw.CompletedLoops);
    }

    [Fact]
    public void SequencePlacesAppendJoinInsertIntervalsAndCallbacks()
    {
        using var host = NewHost(Eighth);
        var events = new List<string>();
        void Mark(string what) => events.Add($"{Time.FrameCount}:{what}");
        float a = 0, b = 0, c = 0;
        // Start and end are logged with their frame number, so one list shows both the timing and
        // the order within a frame.
        Tween Make(string name, Func<float> get, Action<float> set, float d) =>
            Tweens.To(get, set, 1f, d).SetEase(Ease.Linear).OnStart(() => Mark(name + "+")).OnComplete(() => Mark(name + "-"));
        var seq = Tweens.Sequence()
            .Append(Make("a", () => a, x => a = x, 0.5f))         // 0 .. 0.5
            .Join(Make("b", () => b, x => b = x, 0.25f))          // 0 .. 0.25
            .AppendInterval(0.25f)                                // end 0.75
            .AppendCallback(() => Mark("cb1"))                    // 0.75
            .Insert(0.25f, Make("c", () => c, x => c = x, 0.5f))  // 0.25 .. 0.75
            .InsertCallback(0.125f, () => Mark("cb2"))
            .PrependInterval(0.25f)                               // everything 0.25 later; length 1
            .OnComplete(() => Mark("seq-"));
        // The length is the latest end, 0.75, plus the 0.25 put in front. Frame numbers below
        // follow from the shifted times divided by 0.125; c, for example, runs from 0.5 to 1.0,
        // frames 4 to 8.
        Assert.Equal(1f, seq.Duration);
        host.Step();
        Assert.Equal(0f, a); // inner tweens don't run on their own
        host.RunFrames(3);
        // Four frames in, at 0.5 s, a is halfway through 0.25 .. 0.75, b has just ended, and c
        // starts from 0.
        Assert.Equal(0.5f, a, 4);
        Assert.Equal(1f, b, 4);
        Assert.Equal(0f, c);
        host.RunFrames(6);
        // Order within a frame matters too: on frame 8 the tween c ends before the callback at the
        // same time, and the sequence reports its own end last.
        Assert.Equal(new[] { "2:a+", "2:b+", "3:cb2", "4:b-", "4:c+", "6:a-", "8:c-", "8:cb1", "8:seq-" }, events);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void RestartLoopsOfASequenceReturnRelativeMovesToWhereTheyBegan()
    {
        using var host = NewHost(Eighth);
        var t = new SceneObject("o").Transform;
        t.LocalPosition = new Vector3(5, 0, 0);
        var seq = Tweens.Sequence()
            .AppendInterval(0.25f)
            .Append(t.TweenLocalPosition(new Vector3(0, 2, 0), 0.25f).SetRelative().SetEase(Ease.Linear))
            .SetLoops(3);
        host.RunFrames(3);
        // One loop is a two-frame pause and a two-frame move. The third frame is halfway through
        // the move, so y is half of 2.
        Assert.Equal(1f, t.LocalPosition.Y, 4);
        host.Step(); // the second loop begins with its pause: back at the start
        Assert.Equal(new Vector3(5, 0, 0), t.LocalPosition);
        host.RunFrames(3);
        Assert.Equal(5f, t.LocalPosition.X);
        // A second loop that started from where the first one ended would show 3 here, not 1.
        Assert.Equal(1f, t.LocalPosition.Y, 4);
        host.RunFrames(10);
        Assert.Equal(new Vector3(5, 2, 0), t.LocalPosition);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void YoyoSequencePlaysNestedSequencesBackwards()
    {
        using var host = NewHost(Eighth);
        float a = 0f;
        int calls = 0;
        var inner = Tweens.Sequence()
            .Append(Tweens.To(() => a, x => a = x, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++);
        var outer = Tweens.Sequence().AppendInterval(0.25f).Append(inner).SetLoops(2, LoopType.Yoyo);
        // The nested sequence adds its own 0.5 s to the pause of 0.25 s. The length is that of a
        // single pass, without the yoyo loops.
        Assert.Equal(0.75f, outer.Duration);
        host.RunFrames(4);
        Assert.Equal(0.5f, a, 4);
        host.RunFrames(4); // 1.0 s: played back from 0.75 to 0.5
        Assert.Equal(0.5f, a, 4);
        // The callback sits at the turning point. Playing back over it must not call it a second
        // time.
        Assert.Equal(1, calls);
        host.RunFrames(6);
        Assert.Equal(0f, a);
        Assert.False(outer.IsActive);
    }

    [Fact]
    public void LoopedDelayedCallCallsBackEveryLoop()
    {
        using var host = NewHost(Eighth);
        var frames = new List<int>();
        Tweens.DelayedCall(0.25f, () => frames.Add(Time.FrameCount)).SetLoops(3);
        var endless = Tweens.DelayedCall(0.5f, () => { }).SetLoops(-1);
        host.RunFrames(40);
        // Each loop of a delayed call waits the full 0.25 s again, which is two frames.
        Assert.Equal(new[] { 2, 4, 6 }, frames);
        Assert.True(endless.IsPlaying);
        // Forty frames are 5 s, which makes ten loops of 0.5 s.
        Assert.Equal(10, endless.CompletedLoops);
    }

    [Fact]
    public void KeptAliveTweenRestartsFromItsBeginningWithItsDelay()
    {
        using var host = NewHost(Eighth);
        float v = 0f;
        int completed = 0;
        var tw = Tweens.To(() => v, x => v = x, 1f, 0.25f).SetDelay(0.25f).SetEase(Ease.Linear)
            .SetAutoKill(false).OnComplete(() => completed++);
        host.RunFrames(4);
        Assert.Equal(1f, v);
        // Idle frames after the end show that a kept tween stays active but doesn't complete
        // again.
        host.RunFrames(3);
        Assert.True(tw.IsActive);
        Assert.True(tw.IsComplete);
        Assert.Equal(1, completed);
        v = 7f; // the start value stays the one captured first
        tw.Restart();
        // Restart writes the start value at once, before another frame runs and although the delay
        // begins anew. The 7 is overwritten rather than taken as a new start.
        Assert.Equal(0f, v);
        host.RunFrames(2);
        Assert.Equal(0f, v); // still in the delay
        host.Step();
        Assert.Equal(0.5f, v, 4);
        host.Step();
        Assert.Equal(1f, v);
        // The completion callback survives the restart and is called again at the end of the
        // second play.
        Assert.Equal(2, completed);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void PunchSwingsAndReturnsExactlyToRest(float elasticity, bool goesPastRest)
    {
        // Frames of 1 ms give 100 samples over the 0.1 s punch, fine enough to catch its peaks to
        // two decimals.
        using var host = NewHost(0.001f);
        var t = new SceneObject("o").Transform;
        t.LocalScale = new Vector3(1.5f);
        var bounce = t.TweenPunchScale(new Vector3(0.2f), 0.1f, 10, elasticity).SetEase(Ease.Linear);
        // Starting from the opposite extremes makes the first sample replace both values.
        float max = float.MinValue, min = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            host.Step();
            max = MathF.Max(max, t.LocalScale.X);
            min = MathF.Min(min, t.LocalScale.X);
        }
        Assert.False(bounce.IsActive);
        // The rest value has to come back exactly; a small remainder would add up when punches
        // follow one another.
        Assert.Equal(new Vector3(1.5f), t.LocalScale);
        Assert.Equal(1.7f, max, 2);
        // Full elasticity swings more than 0.1 below the rest scale of 1.5. With none, the scale
        // stays at or above rest, apart from rounding.
        if (goesPastRest) Assert.True(min < 1.5f - 0.1f);
        else Assert.True(min >= 1.5f - 1e-5f, $"went to {min}");
    }

    [Fact]
    public void PunchRestartedMidwayNeverStacks()
    {
        using var host = NewHost(0.01f);
        var t = new SceneObject("o").Transform;
        var bounce = t.TweenPunchScale(new Vector3(0.2f), 0.1f).SetAutoKill(false);
        for (int k = 0; k < 5; k++)
        {
            host.RunFrames(3);
            // Restarted after 3 of its 10 frames, while the scale is off its rest value. Taking
            // that scale as the new rest would leave an error that grows over the five rounds.
            bounce.Restart();
        }
        host.RunFrames(20);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Theory]
    [InlineData(PathType.CatmullRom)]
    [InlineData(PathType.Linear)]
    public void PathPassesThroughItsWaypointsAtEvenSpeedAndEndsAtTheLast(PathType type)
    {
        using var host = NewHost(0.001f);
        var t = new SceneObject("o").Transform;
        var wps = new[] { new Vector3(2, 3, 0), new Vector3(4, 0, 1), new Vector3(6, 1, -1) };
        t.TweenPath(wps, 1f, type).SetEase(Ease.Linear);
        // Holds the closest approach to each waypoint over the whole run, since a sampled frame
        // need not land exactly on one.
        var minDist = new float[wps.Length];
        Array.Fill(minDist, float.MaxValue);
        var steps = new List<float>();
        var prev = t.Position;
        for (int i = 0; i < 1000; i++)
        {
            host.Step();
            var p = t.Position;
            steps.Add(Vector3.Distance(prev, p));
            prev = p;
            for (int w = 0; w < wps.Length; w++) minDist[w] = MathF.Min(minDist[w], Vector3.Distance(p, wps[w]));
        }
        Assert.Equal(wps[^1], t.Position);
        Assert.All(minDist, d => Assert.True(d < 0.02f, $"closest approach {d}"));
        steps.Sort();
        float median = steps[steps.Count / 2];
        // Sorting puts outliers at the ends. A frame that cuts across a corner covers a shorter
        // straight distance, so the ten smallest steps are passed over, as is the single largest.
        // The rest must lie close to the median.
        Assert.True(steps[10] > 0.8f * median && steps[^2] < 1.05f * median, "speed should be even");
    }

    [Fact]
    public void RotationTakesTheShortestWayAndRotateByTakesTheLongOne()
    {
        using var host = NewHost(Eighth);
        var t = new SceneObject("o").Transform;
        t.LocalEulerAngles = new Vector3(0, 0, 350);
        t.TweenLocalRotation(new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear);
        host.RunFrames(2);
        // From 350 to 10 the short way is 20° forwards through 360, so a quarter of the time gives
        // 355. Plain interpolation of the numbers would go back through 180.
        Assert.Equal(355f, t.LocalEulerAngles.Z, 2);
        host.RunFrames(2);
        // DeltaAngle treats 0 and 360 as the same angle, so a result of 359.999 passes as well.
        Assert.Equal(0f, Mathf.DeltaAngle(0f, t.LocalEulerAngles.Z), 2);
        host.RunFrames(4);
        Assert.Equal(10f, t.LocalEulerAngles.Z, 2);

        var u = new SceneObject("u").Transform;
        u.LocalEulerAngles = new Vector3(0, 0, 30);
        u.TweenLocalRotateZBy(540f, 1f).SetEase(Ease.Linear);
        var seen = new List<float>();
        for (int i = 0; i < 8; i++) { host.Step(); seen.Add(u.LocalEulerAngles.Z); }
        // The turn makes 67.5° a frame: 30 + 202.5 = 232.5 after three frames, and 30 + 405 = 435,
        // read as 75, after six. The end is 570, read as 210; a shortest-way tween would lose the
        // full extra turn.
        Assert.Equal(Mathf.Repeat(30f + 540f / 8f * 3f, 360f), seen[2], 2);
        Assert.Equal(Mathf.Repeat(30f + 540f * 0.75f, 360f), seen[5], 2);
        Assert.Equal(210f, seen[7], 2);
    }

    [Fact]
    public void RelativeAndPerAxisTweensCompose()
    {
        using var host = NewHost(Eighth);
        var t = new SceneObject("o").Transform;
        t.Position = new Vector3(1, 3, 0);
        t.TweenPositionY(-10f, 0.5f).SetRelative();
        t.TweenPositionX(4f, 0.25f);
        t.TweenScale(0f, 0.25f).SetEase(Ease.InBack);
        host.RunFrames(4);
        // Two tweens move the same position at once, so each must write its own axis and leave the
        // others. Relative y is 3 - 10 = -7, while x goes to the absolute value 4.
        Assert.Equal(new Vector3(4, -7, 0), t.Position);
        Assert.Equal(Vector3.Zero, t.LocalScale);
    }

    [Fact]
    public void DestroyedTargetsEndQuietly()
    {
        using var host = NewHost(Eighth);
        var errors = new List<string>();
        // Warnings count as well as errors, because a tween that touches a destroyed object should
        // end without a word in the log.
        void OnLog(LogLevel level, string msg) { if (level != LogLevel.Info) errors.Add(msg); }
        Log.MessageLogged += OnLog;
        try
        {
            var o = new SceneObject("o");
            var child = SceneObject.Create("child", o.Transform);
            // This component serves as a target, to show that destroying the object also ends
            // calls tied to one of its components.
            var comp = o.AddComponent<MakesDelayedCallInUpdate>();
            int callbacks = 0;
            var tw = child.Transform.TweenLocalPositionX(5f, 1f).OnUpdate(() => callbacks++).OnComplete(() => callbacks++).OnKill(() => callbacks++);
            var call = Tweens.DelayedCall(0.5f, () => callbacks++).SetTarget(comp);
            var seqFired = false;
            var seq = Tweens.Sequence().Append(child.Transform.TweenScale(2f, 0.5f)).AppendCallback(() => seqFired = true);
            host.Step();
            int before = callbacks;
            SceneObject.Destroy(o);
            host.Step(); // destroyed at the end of this frame
            int atDestroy = callbacks;
            host.RunFrames(10);
            // Destruction takes effect at the end of the frame, so OnUpdate runs once more. The
            // kill that follows calls neither OnKill nor OnComplete, or the count would be higher.
            Assert.Equal(before + 1, atDestroy);
            Assert.Equal(atDestroy, callbacks);
            Assert.False(tw.IsActive);
            Assert.False(call.IsActive);
            Assert.False(seq.IsActive);
            // The ten frames run past the sequence's length, so its callback would have fired had
            // the sequence outlived the tween inside it.
            Assert.False(seqFired);
            Assert.Empty(errors);
        }
        finally
        {
            // The log event is static, so a handler left behind would go on collecting messages
            // from later tests.
            Log.MessageLogged -= OnLog;
        }
    }

    public static TheoryData<string> IdleTweenStates => new() { "paused", "completed and kept", "paused sequence", "completed sequence kept" };

    [Theory]
    [MemberData(nameof(IdleTweenStates))]
    public void AnIdleTweenGoesWithItsDestroyedTarget(string state)
    {
        using var host = NewHost(Eighth);
        var o = new SceneObject("o");
        var target = SceneObject.Create("child", o.Transform).Transform;
        Tween tw = state switch
        {
            "paused" => target.TweenScale(2f, 1f),
            "completed and kept" => target.TweenScale(2f, Eighth).SetAutoKill(false),
            "paused sequence" => Tweens.Sequence().Append(target.TweenScale(2f, 1f)),
            _ => Tweens.Sequence().Append(target.TweenScale(2f, Eighth)).SetAutoKill(false),
        };
        // The prefix picks out both the paused tween and the paused sequence; the other two are
        // left to run to their end and are kept.
        if (state.StartsWith("paused")) tw.Pause();
        host.RunFrames(3);
        Assert.True(tw.IsActive);
        // A sequence counts as one; the tween inside it isn't counted apart.
        Assert.Equal(1, host.Runtime.GetSystem<TweenSystem>()!.ActiveCount);

        SceneObject.Destroy(o);
        host.RunFrames(2);
        // An idle tween writes nothing to its target, so the loss has to be noticed by other means
        // than a failed update.
        Assert.False(tw.IsActive);
        Assert.Equal(0, host.Runtime.GetSystem<TweenSystem>()!.ActiveCount);
    }

    [Fact]
    public void CallbackExceptionsAreLoggedAndOthersCarryOn()
    {
        using var host = NewHost(Eighth);
        var errors = new List<string>();
        void OnLog(LogLevel level, string msg) { if (level == LogLevel.Error) errors.Add(msg); }
        Log.MessageLogged += OnLog;
        try
        {
            float v = 0;
            bool other = false;
            var bad = Tweens.To(() => v, x => v = x, 1f, 0.25f).OnComplete(() => throw new InvalidOperationException("boom"));
            Tweens.DelayedCall(0.25f, () => other = true);
            host.RunFrames(3);
            // Both calls fall due on the same frame, and the one made after the throwing tween
            // must still run.
            Assert.True(other);
            Assert.Equal(1f, v);
            // A throw in OnComplete doesn't keep the tween alive; it has written its end value and
            // is dropped as usual.
            Assert.False(bad.IsActive);
            Assert.Single(errors);
            Assert.Contains("boom", errors[0]);
        }
        finally
        {
            Log.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public void TweensSurviveSceneLoadsAndPauseHoldsTime()
    {
        using var host = NewHost(Eighth);
        float v = 0;
        var tw = Tweens.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear);
        host.Step();
        Scenes.Load("other");
        host.Step();
        // The frame that follows the load request counts as usual: two frames of four give 0.5.
        Assert.Equal(0.5f, v, 4);
        tw.Pause();
        host.RunFrames(4);
        Assert.Equal(0.5f, v, 4);
        tw.Play();
        // Four paused frames added no time, so the remaining half takes exactly two frames.
        host.RunFrames(2);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void PlainTweensDoNotAllocatePerFrame()
    {
        using var host = NewHost(1f / 60f);
        var t = new SceneObject("o").Transform;
        float f = 0;
        // The loops never end, so nothing has to be created while measuring. The closures made
        // here are allocated before the first reading.
        for (int i = 0; i < 20; i++)
        {
            t.TweenPositionX(10f, 1f).SetLoops(-1, LoopType.Yoyo);
            t.TweenLocalRotation(new Vector3(0, 90, 0), 0.7f).SetLoops(-1, LoopType.Restart);
            Tweens.To(() => f, x => f = x, 1f, 0.3f).SetLoops(-1, LoopType.Incremental);
        }
        Tweens.Sequence().Append(t.TweenScale(2f, 0.5f)).AppendCallback(() => { }).SetLoops(-1);
        host.Step();
        var system = Tweens.ActiveSystem;
        // One Step and one direct update get first-time work out of the way. After that the system
        // is called directly, so that the rest of the host's frame isn't measured.
        system.OnUpdate();
        // The runtime itself may allocate now and then (tiered JIT); steady state means some whole
        // window of updates allocates nothing.
        long best = long.MaxValue;
        // The lowest of up to five windows counts, and the loop stops early once a window has
        // allocated nothing.
        for (int w = 0; w < 5 && best > 0; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) system.OnUpdate();
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, best);
    }

    sealed class Counter
    {
        /// <summary>
        /// A firedAt of -1 means not fired; frame numbers in these tests start at 1.
        /// </summary>
        public int fired, ended, firedAt = -1;
        public readonly List<float> progress = new();
    }

    [Fact]
    public void A_pooled_delayed_call_fires_with_its_state_on_the_frame_a_plain_one_does_and_dies_with_its_target()
    {
        using var host = NewHost(1f / 60f);
        var target = new SceneObject("t");
        var kept = new Counter();
        var gone = new Counter();
        int plainAt = -1;
        Tweens.DelayedCall(0.25f, () => plainAt = Time.FrameCount, realTime: true);
        // The lambda is static and gets its counter as an argument, so it captures nothing. The
        // plain call above sets the frame both must agree on.
        Tweens.DelayedCall(0.25f, static (Counter c) => c.firedAt = Time.FrameCount, kept, null, realTime: true);
        Tweens.DelayedCall(0.25f, static (Counter c) => c.firedAt = Time.FrameCount, gone, target, realTime: true);
        Time.TimeScale = 0f; // real time: the calls run on all the same
        host.Step();
        SceneObject.Destroy(target);
        host.RunFrames(30);
        Assert.True(plainAt > 0);
        Assert.Equal(plainAt, kept.firedAt);
        // The target was destroyed after the first frame, well before the 15 the call needs, so
        // its callback is dropped.
        Assert.Equal(-1, gone.firedAt);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.Unset)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutBounce)]
    public void A_run_reports_what_a_tween_from_0_to_1_shows_each_frame_and_ends_once_at_1(Ease ease)
    {
        using var host = NewHost(Eighth);
        var run = new Counter();
        float v = 0f;
        var shown = new List<float>();
        int plainEnd = -1;
        Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(ease).OnComplete(() => plainEnd = Time.FrameCount);
        Tweens.Run(run, 1f, ease, static (Counter c, float k) => c.progress.Add(k), static c => { c.ended++; c.firedAt = Time.FrameCount; }, null);
        // Two frames more than the run needs, with the tween's value noted for the first eight. A
        // report after the end would make the progress list longer than shown and fail the
        // comparison.
        for (int i = 0; i < 10; i++) { host.Step(); if (i < 8) shown.Add(v); }
        // Compared without a tolerance: a run has to compute its easing just as an ordinary tween
        // does, and Unset has to mean the same default in both.
        Assert.Equal(shown, run.progress);
        Assert.Equal(1f, run.progress[^1]);
        Assert.Equal(1, run.ended);
        Assert.Equal(plainEnd, run.firedAt);
    }

    [Fact]
    public void A_run_killed_by_its_target_stops_where_it_stands_without_its_end()
    {
        using var host = NewHost(Eighth);
        var o = new SceneObject("o");
        var c = new Counter();
        Tweens.Run(c, 1f, Ease.Linear, static (Counter s, float k) => s.progress.Add(k), static s => s.ended++, o);
        host.RunFrames(2);
        Assert.Equal(1, Tweens.Kill(o));
        host.RunFrames(10);
        // Two linear frames of an eighth were reported before the kill. Nothing is added in the
        // ten frames after it, neither a jump to 1 nor the end callback.
        Assert.Equal(new[] { 0.125f, 0.25f }, c.progress);
        Assert.Equal(0, c.ended);
    }

    [Fact]
    public void Pooled_calls_and_runs_are_used_again_once_done_so_that_making_them_allocates_nothing()
    {
        using var host = NewHost(1f / 60f);
        var o = new SceneObject("o");
        var c = new Counter();
        void Round()
        {
            for (int i = 0; i < 10; i++)
            {
                Tweens.DelayedCall(0.05f, static (Counter s) => s.fired++, c, o);
                Tweens.Run(c, 0.05f, Ease.InBack, static (Counter s, float k) => { }, static s => s.ended++, o);
            }
            // one killed before its end: it goes back to the pool all the same
            Tweens.Run(c, 1f, Ease.Linear, static (Counter s, float k) => { }, static s => s.ended++, c);
            host.Step();
            Tweens.Kill(c);
            // Calls and runs of 0.05 s need three frames at this rate. Six have passed by the end
            // of a round, so everything is back in the pools before the next one.
            host.RunFrames(5);
        }
        Round(); // fills the pools
        long best = long.MaxValue;
        for (int w = 0; w < 5 && best > 0; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Round();
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, best);
        // Each round finishes ten calls and ten runs. The killed run must not call its end, or
        // ended would pull ahead.
        Assert.Equal(c.fired, c.ended);
        // The filling round and at least one measured round give 2 × 10 calls, which shows that
        // reused entries still fire.
        Assert.True(c.fired >= 20);
    }
}
