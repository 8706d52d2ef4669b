/*
 * Carries each component from creation to destruction: OnComponentAdded or AwakenTree takes it in,
 * Awaken and Enable bring it up, RunPendingStarts starts it, the three per-frame lists update it,
 * and Disable and FinishComponent end it. Flags on the component (Awoken, EnabledCalled, Started,
 * IsDestroyed) guard these steps against repeats. While a batch is open, new components wait in
 * one queue and wake when the outermost batch ends. Per-frame passes skip behaviours that have not
 * started, so pending starts have to run first. Callbacks may change the tree, so walks that run
 * them work on copies, and Invoke logs what a callback throws.
 */
using System.Reflection;

namespace Updraft.Engine;

/// <summary>Drives component callbacks: creation, enabling, start, updates, disabling and destruction.</summary>
internal sealed class Lifecycle
{
    /// <summary>
    /// Selects the method Invoke calls; the member's name also goes into the log text when that
    /// method throws.
    /// </summary>
    internal enum Callback { Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy, OnApplicationQuit }

    /// <summary>
    /// The per-frame callbacks a type overrides, which decide the lists Enable puts it in.
    /// Overriding Update and LateUpdate gives 2 | 4 = 6.
    /// </summary>
    [Flags]
    enum Overrides { None = 0, Fixed = 1, Update = 2, Late = 4 }

    /// <summary>
    /// Reflection results kept per type. Static, so all instances share it, hence the lock in Info.
    /// </summary>
    static readonly Dictionary<Type, (Overrides flags, int order)> TypeInfo = new();

    /// <summary>
    /// Behaviours enabled but not yet started. One disabled meanwhile stays here until
    /// RunPendingStarts drops it.
    /// </summary>
    readonly List<Behaviour> _pendingStart = new();
    /// <summary>
    /// The round of starts being run, kept apart so that a Start enabling other behaviours can add
    /// to _pendingStart during the walk.
    /// </summary>
    readonly List<Behaviour> _startBuffer = new();
    /// <summary>
    /// Holds both SceneObjects and Components; ProcessDestroys tells them apart by type.
    /// </summary>
    List<object> _pendingDestroy = new();
    // The batch being destroyed; swapped with the pending list, so a frame's destroys copy nothing.
    List<object> _destroying = new();
    /// <summary>
    /// Shared by nested batches: an inner batch's components sit behind those of the outer ones.
    /// </summary>
    readonly List<Component> _batchQueue = new();
    int _batchDepth;
    /// <summary>
    /// Last number given out by Awaken; it settles the start order between behaviours of equal
    /// execution order.
    /// </summary>
    long _sequence;

    /// <summary>
    /// These lists hold enabled behaviours that override the callback, including ones still waiting
    /// for Start.
    /// </summary>
    internal readonly BehaviourList FixedList = new();
    internal readonly BehaviourList UpdateList = new();
    internal readonly BehaviourList LateList = new();

    static (Overrides flags, int order) Info(Type t)
    {
        lock (TypeInfo)
        {
            if (TypeInfo.TryGetValue(t, out var info)) return info;
            var f = Overrides.None;
            if (IsOverridden(t, nameof(Behaviour.FixedUpdate))) f |= Overrides.Fixed;
            if (IsOverridden(t, nameof(Behaviour.Update))) f |= Overrides.Update;
            if (IsOverridden(t, nameof(Behaviour.LateUpdate))) f |= Overrides.Late;
            // A type without the attribute gets 0, so negative orders run before unmarked types
            // and positive ones after.
            int order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
            info = (f, order);
            TypeInfo[t] = info;
            return info;
        }
    }

    /// <summary>
    /// GetMethod finds the most derived parameterless version, so an override in an intermediate
    /// base class counts too. Passing EmptyTypes keeps an overload with parameters from making the
    /// lookup ambiguous.
    /// </summary>
    static bool IsOverridden(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    internal static int OrderOf(Component c) => Info(c.GetType()).order;

    // ---- batches (scene loads, template copies): creation steps wait until the whole tree exists ----

    internal void BeginBatch() => _batchDepth++;

    /// <summary>
    /// Wakes the queue only when the outermost batch closes: going from depth 2 to 1 returns at
    /// once.
    /// </summary>
    internal void EndBatch()
    {
        if (--_batchDepth > 0) return;
        int n = _batchQueue.Count;
        if (n == 0) return;
        // A rented buffer: an Awake that instantiates ends a batch of its own while this one still runs.
        var buffer = _wakeBuffers.Count > 0 ? _wakeBuffers.Pop() : Array.Empty<WakeEntry>();
        // Grows at least twofold: with length 5 and n = 6 the new length is 10.
        if (buffer.Length < n) buffer = new WakeEntry[Math.Max(n, buffer.Length * 2)];
        // The index is stored because the span sort is not stable; it restores queue order between
        // equal orders.
        for (int i = 0; i < n; i++) buffer[i] = new WakeEntry(_batchQueue[i], OrderOf(_batchQueue[i]), i);
        // Emptied before anything wakes, so a batch opened by an Awake starts with a clean queue.
        _batchQueue.Clear();
        // By execution order, queue order within one, so a bootstrap component wakes first.
        buffer.AsSpan(0, n).Sort(WakeOrder);
        try
        {
            for (int i = 0; i < n; i++)
            {
                // Checked at the last moment, since an earlier Awake may have woken, destroyed,
                // detached or deactivated this one. Components on inactive objects drop out here;
                // OnActiveChanged queues them again on activation.
                var c = buffer[i].Component;
                if (!c.Awoken && !c.IsDestroyed && c.SceneObject.Scene is not null && c.SceneObject.ActiveInHierarchy)
                    Awaken(c);
            }
        }
        finally
        {
            // Without this the pooled buffer would keep the components reachable after they are
            // destroyed.
            Array.Clear(buffer, 0, n);
            _wakeBuffers.Push(buffer);
        }
    }

    /// <summary>
    /// Carries the order along, so the sort doesn't go through Info and its lock for each
    /// comparison.
    /// </summary>
    readonly struct WakeEntry(Component component, int order, int index)
    {
        public readonly Component Component = component;
        public readonly int Order = order, Index = index;
    }

    // A kept delegate: a sort given a comparer object makes a delegate of its method each time.
    static readonly Comparison<WakeEntry> WakeOrder = static (x, y) => x.Order != y.Order ? x.Order.CompareTo(y.Order) : x.Index.CompareTo(y.Index);

    readonly Stack<WakeEntry[]> _wakeBuffers = new();

    /// <summary>Opens a batch to be held (see <see cref="HoldBatch"/>); returns where its components start in the queue.</summary>
    internal int BeginHeldBatch()
    {
        _batchDepth++;
        return _batchQueue.Count;
    }

    /// <summary>Closes a held batch without waking it: its components move to <paramref name="into"/>, for <see cref="Release"/> later.</summary>
    internal void HoldBatch(int from, List<Component> into)
    {
        // Moves only what was queued since BeginHeldBatch. If that returned 3 and two were added,
        // entries 3 and 4 move and the first three stay.
        for (int i = from; i < _batchQueue.Count; i++) into.Add(_batchQueue[i]);
        _batchQueue.RemoveRange(from, _batchQueue.Count - from);
        // Lowers the depth without EndBatch, so nothing wakes even when it reaches 0.
        _batchDepth--;
    }

    /// <summary>Puts held components back into the open batch, to wake when it ends.</summary>
    internal void Release(List<Component> held)
    {
        // Call with a batch open: only EndBatch wakes the queue, so otherwise these would wait for
        // some later batch to end.
        _batchQueue.AddRange(held);
        held.Clear();
    }

    /// <summary>
    /// Outside a scene nothing happens yet; AwakenTree picks the component up once its tree is
    /// live. In a batch it queues whatever its active state, as EndBatch checks that. An inactive
    /// one waits for OnActiveChanged.
    /// </summary>
    internal void OnComponentAdded(Component c)
    {
        if (c.SceneObject.Scene is null) return;
        if (_batchDepth > 0) { _batchQueue.Add(c); return; }
        if (c.SceneObject.ActiveInHierarchy) Awaken(c);
    }

    /// <summary>Queues or runs the creation step of every component of a tree that just became live.</summary>
    internal void AwakenTree(SceneObject root)
    {
        // With no outer batch, the EndBatch below wakes the tree right away; inside one, waking is
        // left to the outer batch.
        BeginBatch();
        // Pre-order puts parents ahead of children in the queue, so they wake first when their
        // execution orders are equal.
        var nodes = Gather(root, Walk.All);
        foreach (var o in nodes)
            foreach (var c in o.Components)
                if (!c.Awoken) _batchQueue.Add(c);
        Return(nodes);
        EndBatch();
    }

    void Awaken(Component c)
    {
        if (c.Awoken) return;
        // Set before any callback runs, so a nested call for the same component returns at once.
        c.Awoken = true;
        try { c.InternalAwake(); }
        catch (Exception e) { Log.Exception(e, $"creation of {c.GetType().Name} on '{c.Name}'"); }
        if (c is Behaviour b)
        {
            b.Sequence = ++_sequence;
            Invoke(b, Callback.Awake);
            // Awake may have disabled, destroyed or deactivated the behaviour. If it already led
            // to an Enable, the EnabledCalled check there prevents a second one.
            if (b.Enabled && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy) Enable(b);
        }
        else
        {
            try { c.InternalEnable(); }
            catch (Exception e) { Log.Exception(e, $"enabling {c.GetType().Name} on '{c.Name}'"); }
        }
    }

    void Enable(Behaviour b)
    {
        if (b.EnabledCalled) return;
        b.EnabledCalled = true;
        try { b.InternalEnable(); }
        catch (Exception e) { Log.Exception(e, $"enabling {b.GetType().Name} on '{b.Name}'"); }
        // Joins the lists before OnEnable, so an OnEnable that disables its own behaviour has
        // Disable take it out again.
        var (flags, order) = Info(b.GetType());
        if ((flags & Overrides.Fixed) != 0) FixedList.Add(b, order);
        if ((flags & Overrides.Update) != 0) UpdateList.Add(b, order);
        if ((flags & Overrides.Late) != 0) LateList.Add(b, order);
        Invoke(b, Callback.OnEnable);
        // Start comes once in a lifetime, so a started behaviour is not queued again. Contains
        // stops a double entry when one is switched off and on before its start.
        if (!b.Started && !_pendingStart.Contains(b)) _pendingStart.Add(b);
    }

    /// <summary>
    /// Undoes Enable in reverse order. A behaviour that was not enabled returns at once, so each
    /// OnDisable answers an earlier OnEnable.
    /// </summary>
    void Disable(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        Invoke(b, Callback.OnDisable);
        FixedList.Remove(b);
        UpdateList.Remove(b);
        LateList.Remove(b);
        try { b.InternalDisable(); }
        catch (Exception e) { Log.Exception(e, $"disabling {b.GetType().Name} on '{b.Name}'"); }
    }

    /// <summary>
    /// Enabling a behaviour on an inactive object does nothing here; OnActiveChanged enables it
    /// when the object becomes active.
    /// </summary>
    internal void OnEnabledChanged(Behaviour b)
    {
        if (!b.Awoken || b.IsDestroyed || b.SceneObject.Scene is null) return;
        if (b.Enabled && b.SceneObject.ActiveInHierarchy) Enable(b);
        else if (!b.Enabled) Disable(b);
    }

    internal void OnActiveChanged(SceneObject o, bool wasActive)
    {
        if (o.Scene is null) return;
        bool now = o.ActiveInHierarchy;
        // Equal states mean no effective change, as when an object is toggled under an inactive
        // parent.
        if (now == wasActive) return;
        if (now)
        {
            // The batch holds back components that have not woken until the woken ones in this
            // tree have been enabled.
            BeginBatch();
            var nodes = Gather(o, Walk.Active);
            var comps = Rent();
            foreach (var node in nodes)
            {
                // a copy: an OnEnable may add or remove components of its own object
                CopyComponents(node, comps);
                foreach (var c in comps)
                {
                    if (!c.Awoken) _batchQueue.Add(c);
                    else if (c is Behaviour b && b.Enabled && !b.IsDestroyed) Enable(b);
                }
            }
            Return(comps);
            Return(nodes);
            EndBatch();
        }
        else
        {
            // The root is already off, so ActiveInHierarchy is false throughout the tree; each
            // child's own flag shows what had been active.
            var nodes = Gather(o, Walk.SelfActive);
            var comps = Rent();
            foreach (var node in nodes)
            {
                CopyComponents(node, comps);
                foreach (var c in comps)
                {
                    // Disable ignores behaviours that were not enabled; other components have no
                    // such flag here, so Awoken is checked instead.
                    if (c is Behaviour b) Disable(b);
                    else if (c.Awoken) c.InternalDisable();
                }
            }
            Return(comps);
            Return(nodes);
        }
    }

    // ---- per-frame ----

    internal void RunPendingStarts()
    {
        // Repeats until a round queues nothing, so behaviours enabled by a Start get theirs in the
        // same call.
        while (_pendingStart.Count > 0)
        {
            _startBuffer.Clear();
            _startBuffer.AddRange(_pendingStart);
            _pendingStart.Clear();
            if (_startBuffer.Count > 1) SortByOrder(_startBuffer);
            foreach (var b in _startBuffer)
            {
                // An earlier Start may have changed this one. If it is disabled it leaves the
                // queue, and the next Enable adds it again.
                if (b.Started || b.IsDestroyed || !b.EnabledCalled) continue;
                b.Started = true;
                Invoke(b, Callback.Start);
            }
        }
    }

    /// <summary>
    /// Ties go by waking order, not queue order: orders 5, 0, 0 with sequences 1, 3, 2 come out as
    /// sequences 2, 3, 1.
    /// </summary>
    static void SortByOrder(List<Behaviour> list)
    {
        // insertion sort: stable, no allocation, lists are short
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int ox = OrderOf(x);
            int j = i - 1;
            while (j >= 0 && (OrderOf(list[j]) > ox || OrderOf(list[j]) == ox && list[j].Sequence > x.Sequence))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = x;
        }
    }

    internal void RunFixedUpdate() => FixedList.Iterate(this, Callback.FixedUpdate);
    internal void RunUpdate() => UpdateList.Iterate(this, Callback.Update);
    internal void RunLateUpdate() => LateList.Iterate(this, Callback.LateUpdate);

    /// <summary>Raises collision-began on every live behaviour of an object.</summary>
    internal void DispatchCollision(SceneObject target, Collision collision) =>
        Dispatch(target, collision, static (b, c) => b.OnCollisionEnter(c), "OnCollisionEnter");

    /// <summary>Raises trigger-began on every live behaviour of an object.</summary>
    internal void DispatchTrigger(SceneObject target, Collider other) =>
        Dispatch(target, other, static (b, o) => b.OnTriggerEnter(o), "OnTriggerEnter");

    /// <summary>
    /// The argument travels separately so the callers' lambdas can be static and capture nothing.
    /// </summary>
    void Dispatch<T>(SceneObject target, T arg, Action<Behaviour, T> raise, string callback)
    {
        // a rented copy: a callback may add or remove components while the list is walked
        var comps = Rent();
        CopyComponents(target, comps);
        try
        {
            foreach (var c in comps)
            {
                // Tested just before each call, because an earlier handler may have disabled or
                // destroyed this behaviour.
                if (c is not Behaviour b || !b.IsActiveAndEnabled) continue;
                try { raise(b, arg); }
                catch (Exception e) { Log.Exception(e, $"{callback} of {b.GetType().Name} on '{b.Name}'"); }
            }
        }
        finally { Return(comps); }
    }

    // ---- destruction ----

    internal void ScheduleDestroy(object target) => _pendingDestroy.Add(target);

    /// <summary>
    /// During a pass this covers only what was scheduled since the last swap.
    /// </summary>
    internal bool HasPendingDestroys => _pendingDestroy.Count > 0;

    internal void ProcessDestroys()
    {
        // Destroys scheduled by the callbacks of one batch make the next batch.
        if (_destroying.Count > 0) return; // called again from a callback: the running pass takes them
        while (_pendingDestroy.Count > 0)
        {
            (_pendingDestroy, _destroying) = (_destroying, _pendingDestroy);
            // The finally has to empty the batch: it becomes the pending list at the next swap,
            // and a non-empty one makes ProcessDestroys return at once.
            try
            {
                for (int i = 0; i < _destroying.Count; i++)
                {
                    var t = _destroying[i];
                    if (t is SceneObject o) DestroyNow(o);
                    else if (t is Component c) DestroyNow(c);
                }
            }
            finally { _destroying.Clear(); }
        }
    }

    /// <summary>
    /// Disables the whole active tree first and finishes components in a second pass, so the first
    /// OnDestroy runs after that disabling is done.
    /// </summary>
    internal void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed) return;
        var nodes = Gather(root, Walk.All);
        var comps = Rent();
        bool active = root.ActiveInHierarchy;
        if (active)
            foreach (var n in nodes)
                if (n.ActiveInHierarchy)
                {
                    CopyComponents(n, comps);
                    foreach (var c in comps)
                        if (c is Behaviour b) Disable(b);
                        else if (c.Awoken) c.InternalDisable();
                }
        foreach (var n in nodes)
        {
            CopyComponents(n, comps);
            foreach (var c in comps) FinishComponent(c);
        }
        // Marked only after the components are finished, so their OnDestroy still sees objects
        // that are not flagged destroyed.
        foreach (var n in nodes) { n.IsDestroyed = true; n.DestroyPending = false; }
        Return(comps);
        Return(nodes);
        // Only the root is unlinked; its descendants stay attached to it.
        if (root.Transform.Parent is not null) root.Transform.DetachFromParentSilently();
        else root.Scene?.RemoveRoot(root);
    }

    internal void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b) Disable(b);
        else if (c.Awoken && c.SceneObject.ActiveInHierarchy) c.InternalDisable();
        FinishComponent(c);
        // Comes last, so OnDisable and OnDestroy run before the component is taken off its object.
        c.SceneObject.RemoveComponentInternal(c);
    }

    /// <summary>
    /// A component that was not woken gets no OnDestroy, only the flags.
    /// </summary>
    void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Awoken)
        {
            if (c is Behaviour b) Invoke(b, Callback.OnDestroy);
            try { c.InternalDestroy(); }
            catch (Exception e) { Log.Exception(e, $"destroying {c.GetType().Name} on '{c.Name}'"); }
        }
        c.IsDestroyed = true;
        c.DestroyPending = false;
        // A component that is not a Behaviour turns into null here, which matches no entry.
        _pendingStart.Remove(c as Behaviour ?? null!);
    }

    /// <summary>
    /// Reaches disabled behaviours too, as long as they have woken. Only the objects passed in are
    /// visited, not their children.
    /// </summary>
    internal void QuitAll(IEnumerable<SceneObject> objects)
    {
        foreach (var o in objects.ToList())
            foreach (var c in o.Components.ToArray())
                if (c is Behaviour b && b.Awoken && !b.IsDestroyed)
                    Invoke(b, Callback.OnApplicationQuit);
    }

    // ---- helpers ----

    internal static IEnumerable<SceneObject> PreOrder(SceneObject root)
    {
        // Lazy: each child list is copied when the walk reaches it, so the caller may change the
        // tree between steps.
        yield return root;
        foreach (var child in root.Transform.children.ToArray())
            foreach (var d in PreOrder(child.SceneObject))
                yield return d;
    }

    // ---- tree walks without iterators: the lists are pooled (walks nest when callbacks change the tree) ----

    enum Walk
    {
        /// <summary>
        /// Active or not, for waking and destroying whole trees.
        /// </summary>
        All,
        /// <summary>Only objects active themselves, and nothing under an inactive one.</summary>
        Active,
        /// <summary>The root, then below it what was active before the root itself was switched off.</summary>
        SelfActive,
    }

    /// <summary>
    /// Stacks, so a nested walk takes a different list from the one still in use outside it.
    /// </summary>
    readonly Stack<List<SceneObject>> _nodeLists = new();
    readonly Stack<List<Component>> _componentLists = new();

    /// <summary>The tree under root in pre-order, gathered before any callback runs.</summary>
    List<SceneObject> Gather(SceneObject root, Walk walk)
    {
        // The caller hands the list back with Return. It is empty when Walk.Active meets a root
        // that is itself off.
        var list = _nodeLists.Count > 0 ? _nodeLists.Pop() : new List<SceneObject>();
        if (walk != Walk.Active || root.ActiveSelf) Visit(root, walk, list);
        return list;
    }

    /// <summary>
    /// Adds the node unchecked and filters only its children, which is how SelfActive includes a
    /// root already switched off.
    /// </summary>
    static void Visit(SceneObject node, Walk walk, List<SceneObject> into)
    {
        into.Add(node);
        var children = node.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (walk != Walk.All && !child.ActiveSelf) continue;
            Visit(child, walk, into);
        }
    }

    /// <summary>
    /// Cleared so the pool holds no objects; the caller must not touch the list afterwards.
    /// </summary>
    void Return(List<SceneObject> list)
    {
        list.Clear();
        _nodeLists.Push(list);
    }

    List<Component> Rent() => _componentLists.Count > 0 ? _componentLists.Pop() : new List<Component>();

    void Return(List<Component> list)
    {
        list.Clear();
        _componentLists.Push(list);
    }

    /// <summary>
    /// Clears first, so one rented list serves a whole walk.
    /// </summary>
    static void CopyComponents(SceneObject o, List<Component> into)
    {
        into.Clear();
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) into.Add(comps[i]);
    }

    /// <summary>
    /// Does not check the behaviour's state; callers do that. Catching here lets the remaining
    /// behaviours run after one throws.
    /// </summary>
    void Invoke(Behaviour b, Callback cb)
    {
        try
        {
            switch (cb)
            {
                case Callback.Awake: b.Awake(); break;
                case Callback.OnEnable: b.OnEnable(); break;
                case Callback.Start: b.Start(); break;
                case Callback.FixedUpdate: b.FixedUpdate(); break;
                case Callback.Update: b.Update(); break;
                case Callback.LateUpdate: b.LateUpdate(); break;
                case Callback.OnDisable: b.OnDisable(); break;
                case Callback.OnDestroy: b.OnDestroy(); break;
                case Callback.OnApplicationQuit: b.OnApplicationQuit(); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{cb} of {b.GetType().Name} on '{b.Name}'");
        }
    }

    /// <summary>Ordered behaviours for one per-frame callback; safe against changes while iterating.</summary>
    internal sealed class BehaviourList
    {
        /// <summary>
        /// Sorted by execution order; a null is a slot emptied by Remove during a pass.
        /// </summary>
        readonly List<Behaviour?> _items = new();
        /// <summary>
        /// Additions made during a pass; they join the list when it ends and first run in the next
        /// pass.
        /// </summary>
        readonly List<(Behaviour b, int order)> _pending = new();
        /// <summary>
        /// Matches _items index for index, so both change together.
        /// </summary>
        readonly List<int> _orders = new();
        bool _iterating;
        bool _hasHoles;

        public int Count => _items.Count;

        /// <summary>
        /// Does not look for duplicates; the EnabledCalled check in Enable keeps a behaviour from
        /// being added twice.
        /// </summary>
        public void Add(Behaviour b, int order)
        {
            if (_iterating) { _pending.Add((b, order)); return; }
            Insert(b, order);
        }

        /// <summary>
        /// Finds the slot after the last equal order, so equals keep their order of insertion. With
        /// orders 0, 0, 5, a new 0 tries index 1, then 2, and lands at 2.
        /// </summary>
        void Insert(Behaviour b, int order)
        {
            int lo = 0, hi = _items.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (_orders[mid] <= order) lo = mid + 1; else hi = mid;
            }
            _items.Insert(lo, b);
            _orders.Insert(lo, order);
        }

        public void Remove(Behaviour b)
        {
            // A behaviour added during the running pass is still only here, so this list is
            // searched first.
            for (int i = 0; i < _pending.Count; i++)
                if (_pending[i].b == b) { _pending.RemoveAt(i); return; }
            int idx = _items.IndexOf(b);
            if (idx < 0) return;
            // Removing the slot now would shift later items under the running loop and make it
            // skip one.
            if (_iterating) { _items[idx] = null; _hasHoles = true; }
            else { _items.RemoveAt(idx); _orders.RemoveAt(idx); }
        }

        public void Iterate(Lifecycle lc, Callback cb)
        {
            _iterating = true;
            try
            {
                for (int i = 0; i < _items.Count; i++)
                {
                    var b = _items[i];
                    if (b is null || !b.Started || b.IsDestroyed) continue;
                    lc.Invoke(b, cb);
                }
            }
            finally
            {
                _iterating = false;
                if (_hasHoles)
                {
                    // Backwards, so a removal doesn't move the slots still to be checked.
                    for (int i = _items.Count - 1; i >= 0; i--)
                        if (_items[i] is null) { _items.RemoveAt(i); _orders.RemoveAt(i); }
                    _hasHoles = false;
                }
                // Follows the hole removal and the reset of _iterating, so the search works on a
                // compact list.
                if (_pending.Count > 0)
                {
                    foreach (var (b, o) in _pending) Insert(b, o);
                    _pending.Clear();
                }
            }
        }
    }
}
