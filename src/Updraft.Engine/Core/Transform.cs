using System.Numerics;

namespace Updraft.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the ordered children.
/// Every scene object has exactly one transform (a <see cref="Transform"/> or a subclass such as the
/// UI's rect transform).
/// The world matrix and rotation are cached: a change marks this transform and its subtree stale
/// (stopping at parts already stale, whose subtrees are stale too), and a read recomputes only the
/// stale part of the chain above, with the same arithmetic as a full walk.
/// </summary>
public class Transform
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    internal readonly List<Transform> children = new();
    SceneObject? _sceneObject;
    int _ownVersion;
    Matrix4x4 _world;
    Quaternion _worldRotation;
    bool _worldStale = true;
    int _worldVersion;
    IPoseWatcher? _watcher;
    int _watchToken;

    public SceneObject SceneObject => _sceneObject!;
    internal void Attach(SceneObject o) => _sceneObject = o;

    public string Name => SceneObject.Name;

    public Transform? Parent => _parent;
    public Transform Root => _parent is null ? this : _parent.Root;
    public int ChildCount => children.Count;
    public IReadOnlyList<Transform> Children => children;
    public Transform GetChild(int index) => children[index];

    /// <summary>Grows with every change of this transform or an ancestor (cheap change detection for renderers).</summary>
    public int Version => _parent is null ? _ownVersion : _ownVersion + _parent.Version;

    /// <summary>
    /// Grows each time the world pose is recomputed, which happens after a change of this transform or an
    /// ancestor. Unlike <see cref="Version"/> it does not walk the parents: an unchanged pose answers at once,
    /// for code that checks hundreds of objects a frame.
    /// </summary>
    public int WorldVersion
    {
        get
        {
            if (_worldStale) RecomputeWorld();
            return _worldVersion;
        }
    }

    /// <summary>Whether the world pose may have changed since <see cref="WorldVersion"/> read this value; never recomputes it.</summary>
    public bool WorldChangedSince(int worldVersion) => _worldStale || _worldVersion != worldVersion;

    /// <summary>
    /// Tells <paramref name="watcher"/> once, the next time this world pose goes out of date (a change of
    /// this transform or an ancestor, a new parent), and then forgets it: code that keeps something
    /// made from the pose of hundreds of still objects learns of the few that move without asking
    /// each one every frame. One watch at a time; false (and nothing changed) when another watch (even
    /// the same watcher's under another token) holds it, or the pose is out of date already, since then
    /// no change would be told.
    /// </summary>
    public bool Watch(IPoseWatcher watcher, int token)
    {
        if (_worldStale || (_watcher is not null && (_watcher != watcher || _watchToken != token))) return false;
        _watcher = watcher;
        _watchToken = token;
        return true;
    }

    /// <summary>Forgets the watcher if it is this one.</summary>
    public void Unwatch(IPoseWatcher watcher)
    {
        if (_watcher == watcher) _watcher = null;
    }

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkChanged(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => QuaternionEx.ToEuler(_localRotation);
        set => LocalRotation = QuaternionEx.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => QuaternionEx.ToEuler(Rotation);
        set => Rotation = QuaternionEx.Euler(value);
    }

    /// <summary>Local-to-world matrix (row vectors: world = local × matrix).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldStale) RecomputeWorld();
            return _world;
        }
    }

    void RecomputeWorld()
    {
        var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalPosition);
        if (_parent is null)
        {
            _world = m;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = m * _parent.LocalToWorld;
            _worldRotation = Quaternion.Concatenate(_localRotation, _parent.Rotation);
        }
        _worldStale = false;
        _worldVersion++;
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => _parent is null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.LocalToWorld);
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent is null) return _localRotation;
            if (_worldStale) RecomputeWorld();
            return _worldRotation;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
    }

    /// <summary>Approximate world scale (product of local scales).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles in degrees, in the object's own space unless worldSpace.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = QuaternionEx.Euler(eulerDegrees);
        if (worldSpace) Rotation = Quaternion.Concatenate(Rotation, q);
        else LocalRotation = Quaternion.Concatenate(q, _localRotation);
    }

    /// <summary>Rotates about a world-space axis through the object's position.</summary>
    public void RotateAround(Vector3 axis, float degrees) =>
        Rotation = Quaternion.Concatenate(Rotation, QuaternionEx.AngleAxis(degrees, axis));

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = QuaternionEx.LookRotation(dir, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Re-parents; with worldPositionStays the world pose is kept, else the local values are.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot make '{Name}' a child of its own descendant");
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        var oldScene = SceneObject.Scene;
        bool wasActive = SceneObject.ActiveInHierarchy;
        if (_parent is not null) _parent.children.Remove(this);
        else oldScene?.RemoveRoot(SceneObject);
        SwitchParent(parent);
        if (parent is not null) parent.children.Add(this);
        else oldScene?.AddRoot(SceneObject); // a template part stays a template
        if (worldPositionStays)
        {
            Position = wp;
            Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        MarkChanged();
        SceneObject.OnParentChanged(oldScene, wasActive);
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    internal void DetachFromParentSilently()
    {
        _parent?.children.Remove(this);
        SwitchParent(null);
        MarkChanged();
    }

    internal void SetParentRaw(Transform? parent)
    {
        SwitchParent(parent);
        parent?.children.Add(this);
        MarkChanged();
    }

    // The version is this transform's own count plus the parent's: a new parent could make it smaller,
    // so the own count is moved to carry on from where the old chain stood.
    void SwitchParent(Transform? parent)
    {
        int before = Version;
        _parent = parent;
        _ownVersion += before + 1 - Version;
    }

    public int GetSiblingIndex() => _parent is null ? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0 : _parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { SceneObject.Scene?.SetRootIndex(SceneObject, index); return; }
        _parent.children.Remove(this);
        _parent.children.Insert(Math.Clamp(index, 0, _parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Direct child by name, or by a slash-separated path of names ("a/b/c").</summary>
    public Transform? Find(string nameOrPath)
    {
        Transform? cur = this;
        foreach (var part in nameOrPath.Split('/'))
        {
            if (cur is null) return null;
            Transform? next = null;
            foreach (var c in cur.children)
                if (c.SceneObject.Name == part) { next = c; break; }
            cur = next;
        }
        return cur;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    /// <summary>Path of names from the root ("Root/Child/Leaf").</summary>
    public string GetPath() => _parent is null ? Name : _parent.GetPath() + "/" + Name;

    protected void MarkChanged()
    {
        _ownVersion++;
        MarkWorldStale();
    }

    void MarkWorldStale()
    {
        if (_worldStale) return;
        _worldStale = true;
        if (_watcher is { } w)
        {
            _watcher = null;
            w.PoseChanged(this, _watchToken);
        }
        for (int i = 0; i < children.Count; i++) children[i].MarkWorldStale();
    }

    /// <summary>Copies the pose of another transform (template instantiation).</summary>
    protected internal virtual void CopyFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkChanged();
    }
}

/// <summary>Told by a watched <see cref="Transform"/> when its world pose goes out of date.</summary>
public interface IPoseWatcher
{
    /// <summary>The transform's pose (or an ancestor's) changed; <paramref name="token"/> is the one given to <see cref="Transform.Watch"/>.</summary>
    void PoseChanged(Transform transform, int token);
}
