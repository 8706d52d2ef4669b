namespace Updraft.Engine;

/// <summary>
/// A timeline of tweens and callbacks. Tweens added to it stop running on their own: the sequence
/// drives them, and each captures its start value when the timeline reaches it. Build it in the frame
/// it is created; it cannot change once it started. Its own easing defaults to linear (the timeline
/// runs at an even pace; the tweens inside keep their own easing). Loops restart by putting every
/// tween back to its start value; yoyo loops play the timeline backwards. The sequence's own delay,
/// update mode (scaled or real time), target and pause apply to everything inside it. A sequence ends
/// quietly when its target or the target of a tween it is playing has been destroyed.
/// </summary>
public sealed class Sequence : Tween
{
    struct Entry
    {
        public double Time;
        public Tween? Tween;
        public Action? Callback;
    }

    readonly List<Entry> _entries = new();
    double _lastStart;
    double _pos;
    bool _fresh = true;

    internal Sequence()
    {
        ease = Ease.Linear;
    }

    /// <summary>Adds a tween at the current end of the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        CheckEditable();
        Adopt(tween);
        double at = duration;
        Add(at, tween, null);
        _lastStart = at;
        return this;
    }

    /// <summary>Adds a tween that starts together with the last appended, joined or inserted one.</summary>
    public Sequence Join(Tween tween)
    {
        CheckEditable();
        Adopt(tween);
        Add(_lastStart, tween, null);
        return this;
    }

    /// <summary>Adds a tween at an absolute time of the sequence.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        CheckEditable();
        Adopt(tween);
        double at = Math.Max(0f, atTime);
        Add(at, tween, null);
        _lastStart = at;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        CheckEditable();
        duration += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Shifts everything already added later by the interval.</summary>
    public Sequence PrependInterval(float seconds)
    {
        CheckEditable();
        float s = Math.Max(0f, seconds);
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.Time += s;
            _entries[i] = e;
        }
        _lastStart += s;
        duration += s;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        CheckEditable();
        Add(duration, null, callback);
        return this;
    }

    public Sequence InsertCallback(float atTime, Action callback)
    {
        CheckEditable();
        Add(Math.Max(0f, atTime), null, callback);
        return this;
    }

    /// <summary>Number of tweens and callbacks on the timeline.</summary>
    public int Count => _entries.Count;

    void CheckEditable()
    {
        if (startupDone) throw new InvalidOperationException("A sequence cannot change once it has started");
        if (killed) throw new InvalidOperationException("The sequence has been killed");
    }

    void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.killed) throw new ArgumentException("Cannot add a killed tween to a sequence", nameof(tween));
        if (tween.parent is not null) throw new ArgumentException("The tween already belongs to a sequence", nameof(tween));
        for (Sequence? s = this; s is not null; s = s.parent)
            if (ReferenceEquals(s, tween)) throw new ArgumentException("A sequence cannot contain itself", nameof(tween));
        if (tween.loops < 0)
        {
            Log.Warning("A tween with endless loops inside a sequence plays one loop");
            tween.loops = tween.configuredLoops = 1;
        }
        tween.parent = this;
        tween.Rewind();
    }

    void Add(double at, Tween? tween, Action? callback)
    {
        _entries.Add(new Entry { Time = at, Tween = tween, Callback = callback });
        double end = at + (tween?.TotalSeconds ?? 0.0);
        if (end > duration) duration = (float)end;
    }

    protected private override void Startup()
    {
        // Time order, insertion order for ties (stable insertion sort; sequences are short).
        for (int i = 1; i < _entries.Count; i++)
        {
            var e = _entries[i];
            int j = i - 1;
            while (j >= 0 && _entries[j].Time > e.Time)
            {
                _entries[j + 1] = _entries[j];
                j--;
            }
            _entries[j + 1] = e;
        }
        // Settings of the inner tweens may have changed after they were added.
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            double end = e.Time + (e.Tween?.TotalSeconds ?? 0.0);
            if (end > duration) duration = (float)end;
        }
        if (duration <= 0f && loops < 0) loops = 1;
    }

    protected private override void Apply(int loop, float local, bool silent)
    {
        ProcessTo(Position(loop, local), silent);
    }

    double Position(int loop, float local)
    {
        bool backward = loopType == LoopType.Yoyo && (loop & 1) == 1;
        double pos = backward ? duration - local : local;
        if (duration > 0f && (ease != Ease.Linear || customEase is not null))
            pos = duration * (double)EvaluateEase((float)(pos / duration));
        return pos;
    }

    protected private override void EndLoop(int loop, bool silent)
    {
        bool backward = loopType == LoopType.Yoyo && (loop & 1) == 1;
        ProcessTo(backward ? 0.0 : duration, silent);
    }

    protected private override void BeginLoop(int loop)
    {
        if (loopType != LoopType.Yoyo) RewindValues();
    }

    protected private override void JumpBackToLoop(int loop)
    {
        base.JumpBackToLoop(loop);
        RewindValues();
    }

    protected private override void RewindValues()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var tw = _entries[i].Tween;
            if (tw is not null && !tw.killed) tw.Rewind();
        }
        _pos = 0;
        _fresh = true;
    }

    internal override void MarkKilled()
    {
        base.MarkKilled();
        foreach (var e in _entries)
            e.Tween?.MarkKilled();
    }

    void ProcessTo(double p, bool silent)
    {
        if (_fresh || p >= _pos) Forward(p, silent);
        else Backward(p, silent);
        if (killed) return;
        _pos = p;
        _fresh = false;
    }

    void Forward(double p, bool silent)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (p + Epsilon < e.Time) break;
            if (e.Callback is not null)
            {
                if (!silent && (_fresh || e.Time > _pos + Epsilon))
                {
                    Invoke(e.Callback, "sequence callback");
                    if (killed) return;
                }
                continue;
            }
            var tw = e.Tween!;
            if (tw.killed || tw.complete) continue;
            if (!tw.TargetAlive())
            {
                RootOf(this).KillQuietly();
                return;
            }
            tw.Render(Math.Clamp(p - e.Time, 0.0, tw.TotalSeconds), silent);
            if (killed) return;
        }
    }

    void Backward(double p, bool silent)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Time > _pos + Epsilon) continue;
            if (e.Callback is not null)
            {
                if (!silent && e.Time < _pos - Epsilon && e.Time >= p - Epsilon)
                {
                    Invoke(e.Callback, "sequence callback");
                    if (killed) return;
                }
                continue;
            }
            var tw = e.Tween!;
            if (tw.killed || !tw.startupDone) continue;
            if (p > e.Time + tw.TotalSeconds + Epsilon) continue;
            if (!tw.TargetAlive())
            {
                RootOf(this).KillQuietly();
                return;
            }
            tw.Render(Math.Clamp(p - e.Time, 0.0, tw.TotalSeconds), true);
            if (killed) return;
        }
    }

    internal override bool AllTargetsAlive()
    {
        if (!TargetAlive()) return false;
        foreach (var e in _entries)
            if (e.Tween is { } tw && !tw.AllTargetsAlive()) return false;
        return true;
    }

    static Tween RootOf(Tween t)
    {
        while (t.parent is not null) t = t.parent;
        return t;
    }
}
