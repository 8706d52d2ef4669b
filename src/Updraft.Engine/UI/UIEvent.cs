using System.Reflection;
using System.Runtime.CompilerServices;

namespace Updraft.Engine;

/// <summary>Shared plumbing of the UI events: a listener list that is safe to change while it is invoked.</summary>
public abstract class UIEventBase<TDelegate> where TDelegate : Delegate
{
    [NonSerialized] readonly List<TDelegate> _listeners = new();
    [NonSerialized] TDelegate[] _snapshot = Array.Empty<TDelegate>();
    [NonSerialized] bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(TDelegate listener)
    {
        if (_listeners.Remove(listener)) _dirty = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    protected TDelegate[] Snapshot()
    {
        if (_dirty)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        return _snapshot;
    }

    protected static void Report(Exception e, TDelegate d) =>
        Log.Exception(e, $"UI event listener {d.Method.DeclaringType?.Name}.{d.Method.Name}");

    /// <summary>
    /// Copies the listeners of the event on a template's component to the event on the copy's
    /// component. A listener whose target is a component inside the copied tree (or a closure over such
    /// components) is pointed at the copy's counterpart; other listeners are kept as they are.
    /// </summary>
    public void CopyListenersFrom(UIEventBase<TDelegate> source, Component sourceOwner, Component copyOwner)
    {
        foreach (var d in source._listeners)
            _listeners.Add(ListenerRemap.Remap(d, sourceOwner, copyOwner));
        _dirty = true;
    }
}

/// <summary>An event without arguments (a button's click).</summary>
public sealed class UIEvent : UIEventBase<Action>
{
    public void Invoke()
    {
        foreach (var l in Snapshot())
        {
            try { l(); }
            catch (Exception e) { Report(e, l); }
        }
    }
}

/// <summary>An event with one argument (a toggle's state, a slider's value).</summary>
public sealed class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        foreach (var l in Snapshot())
        {
            try { l(value); }
            catch (Exception e) { Report(e, l); }
        }
    }
}

/// <summary>Finds, in a copied tree, the counterparts of objects that listeners of the original refer to.</summary>
internal static class ListenerRemap
{
    internal static TDelegate Remap<TDelegate>(TDelegate d, Component sourceOwner, Component copyOwner) where TDelegate : Delegate
    {
        var target = d.Target;
        if (target is null) return d;
        object? mapped = MapObject(target, sourceOwner, copyOwner);
        if (mapped is null && IsClosure(target.GetType())) mapped = CloneClosure(target, sourceOwner, copyOwner);
        if (mapped is null || ReferenceEquals(mapped, target)) return d;
        try { return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), mapped, d.Method); }
        catch (ArgumentException) { return d; }
    }

    static bool IsClosure(Type t) => t.IsDefined(typeof(CompilerGeneratedAttribute)) && t.IsClass;

    static object? CloneClosure(object closure, Component sourceOwner, Component copyOwner)
    {
        var type = closure.GetType();
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        object? clone = null;
        foreach (var f in fields)
        {
            var v = f.GetValue(closure);
            if (v is null) continue;
            var m = MapObject(v, sourceOwner, copyOwner);
            if (m is null || ReferenceEquals(m, v)) continue;
            clone ??= ShallowCopy(closure, fields);
            f.SetValue(clone, m);
        }
        return clone;
    }

    static object ShallowCopy(object o, FieldInfo[] fields)
    {
        var copy = RuntimeHelpers.GetUninitializedObject(o.GetType());
        foreach (var f in fields) f.SetValue(copy, f.GetValue(o));
        return copy;
    }

    /// <summary>The copy's counterpart of a component, object or transform inside the copied tree; null otherwise.</summary>
    static object? MapObject(object v, Component sourceOwner, Component copyOwner)
    {
        SceneObject? obj = v switch
        {
            Component c => c.IsDestroyed ? null : c.SceneObject,
            SceneObject so => so,
            Transform t => t.SceneObject,
            _ => null,
        };
        if (obj is null) return null;
        var counterpart = Counterpart(obj.Transform, sourceOwner.Transform, copyOwner.Transform);
        if (counterpart is null) return null;
        switch (v)
        {
            case SceneObject: return counterpart.SceneObject;
            case Transform: return counterpart;
            case Component c:
            {
                int index = IndexOf(obj.Components, c);
                var comps = counterpart.SceneObject.Components;
                return index >= 0 && index < comps.Count && comps[index].GetType() == c.GetType() ? comps[index] : null;
            }
        }
        return null;
    }

    static int IndexOf(IReadOnlyList<Component> list, Component c)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == c) return i;
        return -1;
    }

    // Walks from the source owner up to a common ancestor with the target, then down by child indices,
    // and repeats the walk from the copy's owner. The copy is not parented yet, so a target outside the
    // copied tree has no counterpart.
    static Transform? Counterpart(Transform target, Transform sourceOwner, Transform copyOwner)
    {
        int up = 0;
        Transform? ancestor = sourceOwner;
        while (ancestor is not null && !target.IsChildOf(ancestor)) { ancestor = ancestor.Parent; up++; }
        if (ancestor is null) return null;
        Span<int> path = stackalloc int[64];
        int depth = 0;
        for (var t = target; t != ancestor; t = t.Parent!)
        {
            if (depth == path.Length) return null;
            path[depth++] = t.GetSiblingIndex();
        }
        Transform? cur = copyOwner;
        for (int i = 0; i < up; i++)
        {
            cur = cur?.Parent;
            if (cur is null) return null;
        }
        for (int i = depth - 1; i >= 0; i--)
        {
            if (cur is null || path[i] >= cur.ChildCount) return null;
            cur = cur.GetChild(path[i]);
        }
        return cur;
    }
}
