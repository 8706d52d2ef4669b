namespace Updraft.Engine;

/// <summary>
/// Runs every tween and delayed call of an engine, in the update phase after behaviours' Update:
/// scaled tweens by the frame's scaled delta, real-time ones by the unscaled delta. A tween created
/// or restarted during frame k first advances in frame k+1, so a delay or duration of s seconds ends
/// on the first frame at which the time counted since creation reaches s. Tweens survive scene loads;
/// one whose target dies ends quietly, whether it is playing, paused or kept alive after completing. Everything is dropped when the engine shuts down.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    public override FramePhase Phase => FramePhase.Tweens;
    readonly List<Tween> _tweens = new();
    /// <summary>Pooled tweens that have run or were killed, ready for the next use.</summary>
    readonly Stack<DelayedCall> _spareCalls = new();
    readonly Stack<ProgressTween> _spareProgress = new();

    internal int FrameCount => Runtime?.Time.FrameCount ?? 0;

    /// <summary>Tweens that are alive and not inside a sequence (kept-alive completed ones included).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens)
                if (!t.killed && t.parent is null) n++;
            return n;
        }
    }

    /// <summary>A pooled delayed call: a spare one when there is one, else a new one that will be kept afterwards.</summary>
    internal DelayedCall RentCall()
    {
        var call = _spareCalls.Count > 0 ? _spareCalls.Pop() : new DelayedCall();
        call.pooled = true;
        return call;
    }

    internal ProgressTween RentProgress()
    {
        var tween = _spareProgress.Count > 0 ? _spareProgress.Pop() : new ProgressTween();
        tween.pooled = true;
        return tween;
    }

    internal T Add<T>(T tween) where T : Tween
    {
        tween.system = this;
        tween.holdFrame = FrameCount;
        _tweens.Add(tween);
        return tween;
    }

    protected internal override void OnUpdate()
    {
        var time = Runtime.Time;
        int frame = time.FrameCount;
        double scaled = time.FrameDeltaTime;
        double unscaled = time.UnscaledDeltaTime;
        // Tweens created by callbacks during this pass are appended and wait for the next frame.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.killed || t.parent is not null) continue;
            // A paused or kept-alive completed tween must still go with its target, or it holds
            // the target (and through it a whole unloaded scene) for the rest of the process.
            bool idle = !t.playing || t.complete;
            if (idle ? !t.AllTargetsAlive() : t.holdFrame != frame && !t.TargetAlive())
            {
                t.KillQuietly();
                continue;
            }
            if (idle || t.holdFrame == frame) continue;
            try
            {
                t.Advance(t.realTime ? unscaled : scaled);
            }
            catch (Exception e)
            {
                // A throwing getter or setter would throw every frame: log once and drop the tween.
                Log.Exception(e, "tween update");
                t.KillQuietly();
            }
        }
        Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.killed || t.parent is not null)
            {
                if (t.killed && t.pooled) Recycle(t);
                continue;
            }
            _tweens[w++] = t;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    void Recycle(Tween t)
    {
        t.Clear();
        if (t is DelayedCall call) _spareCalls.Push(call);
        else if (t is ProgressTween progress) _spareProgress.Push(progress);
    }

    internal int Kill(object target, bool complete)
    {
        int n = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.killed || t.parent is not null || !ReferenceEquals(t.target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal int KillAll(bool complete)
    {
        int n = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.killed || t.parent is not null) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal bool IsTweening(object target)
    {
        foreach (var t in _tweens)
            if (!t.killed && t.parent is null && !t.complete && ReferenceEquals(t.target, target)) return true;
        return false;
    }

    protected internal override void OnShutdown()
    {
        foreach (var t in _tweens) t.KillQuietly();
        _tweens.Clear();
        _spareCalls.Clear();
        _spareProgress.Clear();
    }
}
