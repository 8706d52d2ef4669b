namespace Updraft.Engine;

/// <summary>How a tween with more than one loop repeats.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Odd loops play backwards: there and back.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last one ended (a sequence treats this as Restart).</summary>
    Incremental,
}

/// <summary>
/// A timed animation: an optional delay, then one or more loops of <see cref="Duration"/> seconds.
/// Created through <see cref="Tweens"/> or the transform extensions; configured with the fluent
/// setters of <see cref="TweenSettings"/>. Driven by the <see cref="TweenSystem"/>, or by its
/// <see cref="Sequence"/> once added to one.
/// </summary>
public abstract class Tween
{
    /// <summary>Times this close to a boundary count as having reached it (float frame deltas add up unevenly).</summary>
    internal const double Epsilon = 1e-5;
    const int MaxLoopStepsPerUpdate = 1000;

    internal TweenSystem? system;
    internal Sequence? parent;
    internal object? target;
    internal float delay;
    internal float duration;
    internal int loops = 1;
    internal int configuredLoops = 1;
    internal LoopType loopType;
    internal Ease ease = Easing.Default;
    internal Func<float, float>? customEase;
    internal bool realTime;
    internal bool autoKill = true;
    internal bool relative;
    internal Action? onStart, onUpdate, onComplete, onKill, onStepComplete;

    internal double elapsed;
    internal bool startupDone;
    internal bool startFired;
    internal bool complete;
    internal bool killed;
    internal bool playing = true;
    internal int currentLoop;
    internal int completedLoops;
    /// <summary>Frame in which the tween was created or restarted; it first advances in the frame after.</summary>
    internal int holdFrame;
    /// <summary>One of the tween system's kept tweens: nothing outside holds it, so once killed it is used again.</summary>
    internal bool pooled;

    internal Tween() { }

    /// <summary>Every setting and state as a new tween has them (for a tween the system uses again).</summary>
    internal void ResetSettings()
    {
        system = null;
        parent = null;
        target = null;
        delay = duration = 0f;
        loops = configuredLoops = 1;
        loopType = LoopType.Restart;
        ease = Easing.Default;
        customEase = null;
        realTime = relative = false;
        autoKill = true;
        onStart = onUpdate = onComplete = onKill = onStepComplete = null;
        elapsed = 0;
        startupDone = startFired = complete = killed = false;
        playing = true;
        currentLoop = completedLoops = holdFrame = 0;
        pooled = false;
    }

    /// <summary>Drops the settings and callbacks of a pooled tween before its next use.</summary>
    internal virtual void Clear() => ResetSettings();

    public object? Target => target;
    /// <summary>Length of one loop in seconds, without the delay.</summary>
    public float Duration => duration;
    public float Delay => delay;
    /// <summary>Number of loops; -1 loops forever.</summary>
    public int Loops => loops;
    public LoopType LoopType => loopType;
    public Ease Ease => ease;
    public bool IsRealTime => realTime;
    public bool AutoKill => autoKill;
    /// <summary>False once killed (by hand, by target, on completion with auto-kill, or because its target died).</summary>
    public bool IsActive => !killed;
    public bool IsPlaying => !killed && playing && !complete;
    public bool IsComplete => complete;
    public bool IsInSequence => parent is not null;
    public int CompletedLoops => completedLoops;

    /// <summary>Seconds played since the delay ended, over all loops (0 while waiting).</summary>
    public float Elapsed => (float)Math.Max(0.0, elapsed - delay);

    /// <summary>Delay plus all loops; infinity for endless loops.</summary>
    public float TotalDuration => loops < 0 ? float.PositiveInfinity : (float)TotalSeconds;

    internal double TotalSeconds => delay + (double)duration * Math.Max(loops, 1);

    public void Pause() => playing = false;
    public void Play() => playing = true;

    /// <summary>
    /// Plays again from the beginning, its delay included, with the start values it captured the
    /// first time. Works on a completed tween that was kept alive with SetAutoKill(false).
    /// </summary>
    public void Restart()
    {
        if (killed) return;
        if (parent is not null) { WarnNested(nameof(Restart)); return; }
        loops = configuredLoops;
        Rewind();
        playing = true;
        if (system is not null) holdFrame = system.FrameCount;
    }

    /// <summary>Jumps to the end: end values, OnComplete; an endless tween ends after its current loop.</summary>
    public void Complete()
    {
        if (killed || complete) return;
        if (parent is not null) { WarnNested(nameof(Complete)); return; }
        if (loops < 0) loops = currentLoop + 1;
        Render(TotalSeconds, false);
    }

    /// <summary>Stops the tween where it stands (or at its end, with complete = true) and removes it.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (parent is not null) { WarnNested(nameof(Kill)); return; }
        if (complete && !this.complete)
        {
            Complete();
            if (killed) return;
        }
        MarkKilled();
        Invoke(onKill, "OnKill");
    }

    static void WarnNested(string what) =>
        Log.Warning($"Tween.{what} ignored: a tween inside a sequence is driven by the sequence");

    /// <summary>Ends without any callback (dead target, shutdown).</summary>
    internal void KillQuietly() => MarkKilled();

    internal virtual void MarkKilled() => killed = true;

    /// <summary>Back to time zero; start values are applied again if they were captured.</summary>
    internal void Rewind()
    {
        if (startupDone) RewindValues();
        elapsed = 0;
        currentLoop = 0;
        completedLoops = 0;
        complete = false;
        startFired = false;
    }

    internal void Advance(double dt) => Render(elapsed + dt, false);

    /// <summary>Shows the tween at a time since its (re)start, delay included. Silent renders fire no callbacks.</summary>
    internal void Render(double time, bool silent)
    {
        if (killed) return;
        elapsed = time;
        if (time < delay - Epsilon)
        {
            // Only a sequence moves a tween back before its delay.
            if (startupDone && silent) RewindValues();
            complete = false;
            return;
        }
        if (!startupDone)
        {
            startupDone = true;
            Startup();
        }
        if (!startFired)
        {
            startFired = true;
            if (!silent)
            {
                Invoke(onStart, "OnStart");
                if (killed) return;
            }
        }

        if (loops < 0 && duration <= 0f) loops = 1; // an endless loop of nothing would never end

        double t = time - delay;
        int idx;
        double local;
        bool completes = false;
        if (loops > 0 && t >= (double)duration * loops - Epsilon)
        {
            idx = loops - 1;
            local = duration;
            completes = true;
        }
        else if (duration <= 0f)
        {
            idx = 0;
            local = 0;
        }
        else
        {
            idx = (int)Math.Min(Math.Floor((t + Epsilon) / duration), int.MaxValue - 1);
            if (idx < 0) idx = 0;
            local = Math.Max(0.0, t - idx * (double)duration);
        }

        if (idx > currentLoop)
        {
            if (idx - currentLoop > MaxLoopStepsPerUpdate) currentLoop = idx - MaxLoopStepsPerUpdate;
            while (currentLoop < idx)
            {
                EndLoop(currentLoop, silent);
                if (killed) return;
                currentLoop++;
                completedLoops = currentLoop;
                if (!silent)
                {
                    Invoke(onStepComplete, "OnStepComplete");
                    if (killed) return;
                }
                BeginLoop(currentLoop);
            }
        }
        else if (idx < currentLoop)
        {
            JumpBackToLoop(idx);
        }

        Apply(idx, (float)local, silent);
        if (killed) return;
        if (!silent)
        {
            Invoke(onUpdate, "OnUpdate");
            if (killed) return;
        }

        if (!completes)
        {
            complete = false;
            return;
        }
        if (complete) return;
        complete = true;
        completedLoops = loops;
        if (!silent)
        {
            OnReachedEnd();
            if (killed) return;
            Invoke(onStepComplete, "OnStepComplete");
            if (killed) return;
            Invoke(onComplete, "OnComplete");
            if (killed) return;
        }
        if (autoKill && parent is null)
        {
            MarkKilled();
            if (!silent) Invoke(onKill, "OnKill");
        }
    }

    /// <summary>Eased progress of a loop for a raw progress 0..1.</summary>
    internal float EvaluateEase(float p) => customEase is not null ? customEase(p) : Easing.Evaluate(ease, p);

    /// <summary>Eased progress at <paramref name="local"/> seconds into loop <paramref name="loop"/> (a yoyo's odd loops run back).</summary>
    protected private float EasedProgress(int loop, float local)
    {
        bool backward = loopType == LoopType.Yoyo && (loop & 1) == 1;
        float p = duration > 0f ? local / duration : 1f;
        if (p > 1f) p = 1f;
        if (backward) p = 1f - p;
        return EvaluateEase(p);
    }

    /// <summary>Captures start values when the delay first runs out.</summary>
    protected private abstract void Startup();

    /// <summary>Shows loop <paramref name="loop"/> at <paramref name="local"/> seconds into it.</summary>
    protected private abstract void Apply(int loop, float local, bool silent);

    /// <summary>Puts the captured start values back.</summary>
    protected private abstract void RewindValues();

    protected private virtual void EndLoop(int loop, bool silent) { }
    protected private virtual void BeginLoop(int loop) { }
    protected private virtual void JumpBackToLoop(int loop)
    {
        currentLoop = loop;
        completedLoops = loop;
    }

    /// <summary>Called once on completion, before OnComplete.</summary>
    protected private virtual void OnReachedEnd() { }

    /// <summary>Whether this tween's target (if any) still exists.</summary>
    internal bool TargetAlive() => TweenTargets.IsAlive(target);

    /// <summary>Its own target and, for a sequence, every tween inside it are alive.</summary>
    internal virtual bool AllTargetsAlive() => TargetAlive();

    internal static void Invoke(Action? a, string what)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e, "tween " + what); }
    }
}

/// <summary>Delayed call: a tween that only waits and then calls back (at the end of every loop, if looped).</summary>
public sealed class DelayedCall : Tween
{
    Action? _callback;
    // A call with a state argument: the callback, its state and a typed invoker, so no closure is needed.
    Delegate? _stateCallback;
    object? _state;
    Action<Delegate, object?>? _invoker;

    internal DelayedCall(float delaySeconds, Action callback)
    {
        Set(delaySeconds);
        _callback = callback;
    }

    internal DelayedCall() { }

    void Set(float delaySeconds)
    {
        duration = Math.Max(0f, delaySeconds);
        ease = Ease.Linear;
    }

    internal void SetState<TState>(float delaySeconds, Action<TState> callback, TState state) where TState : class
    {
        Set(delaySeconds);
        _stateCallback = callback;
        _state = state;
        _invoker = StateCallbacks<TState>.Invoke;
    }

    /// <summary>Back to a blank call for the next use: every setting and callback of the last one dropped.</summary>
    internal override void Clear()
    {
        base.Clear();
        _callback = null;
        _stateCallback = null;
        _state = null;
        _invoker = null;
    }

    void Fire()
    {
        if (_callback is not null) { Invoke(_callback, "delayed call"); return; }
        if (_stateCallback is null) return;
        try { _invoker!(_stateCallback, _state); }
        catch (Exception e) { Log.Exception(e, "tween delayed call"); }
    }

    protected private override void Startup() { }
    protected private override void Apply(int loop, float local, bool silent) { }
    protected private override void RewindValues() { }
    protected private override void EndLoop(int loop, bool silent)
    {
        if (!silent) Fire();
    }

    protected private override void OnReachedEnd() => Fire();
}

/// <summary>
/// A pooled tween that reports its eased progress (0 to 1) to a callback with a state, and its end to another: the
/// caller moves whatever it animates itself, so neither needs a closure.
/// </summary>
internal sealed class ProgressTween : Tween
{
    Delegate? _onProgress, _onEnd;
    object? _state;
    Action<Delegate, object?, float>? _progress;
    Action<Delegate, object?>? _end;

    internal void Set<TState>(TState state, float duration, Ease ease, Action<TState, float> onProgress, Action<TState>? onEnd)
        where TState : class
    {
        this.duration = Math.Max(0f, duration);
        this.ease = ease;
        _state = state;
        _onProgress = onProgress;
        _progress = StateCallbacks<TState>.Progress;
        _onEnd = onEnd;
        _end = StateCallbacks<TState>.Invoke;
    }

    internal override void Clear()
    {
        base.Clear();
        _onProgress = _onEnd = null;
        _state = null;
        _progress = null;
        _end = null;
    }

    protected private override void Startup() { }

    protected private override void Apply(int loop, float local, bool silent)
    {
        float e = EasedProgress(loop, local);
        if (_onProgress is null) return;
        try { _progress!(_onProgress, _state, e); }
        catch (Exception ex) { Log.Exception(ex, "tween progress"); }
    }

    protected private override void RewindValues() => Apply(0, 0f, true);

    protected private override void OnReachedEnd()
    {
        if (_onEnd is null) return;
        try { _end!(_onEnd, _state); }
        catch (Exception ex) { Log.Exception(ex, "tween end"); }
    }
}

/// <summary>Calls a callback kept as a plain delegate with its state, typed once per state type (no closure per call).</summary>
internal static class StateCallbacks<TState> where TState : class
{
    public static readonly Action<Delegate, object?> Invoke = static (d, s) => ((Action<TState>)d)((TState)s!);
    public static readonly Action<Delegate, object?, float> Progress = static (d, s, k) => ((Action<TState, float>)d)((TState)s!, k);
}

/// <summary>Alive-checks for tween targets: destroyed engine objects count as gone.</summary>
internal static class TweenTargets
{
    public static bool IsAlive(object? target) => target switch
    {
        null => true,
        Component c => !c.IsDestroyed,
        SceneObject o => !o.IsDestroyed,
        Transform t => !t.SceneObject.IsDestroyed,
        _ => true,
    };
}
