using System.Numerics;

namespace Updraft.Engine;

/// <summary>A recorded point of a trail: where the object was and the game time it was there.</summary>
public readonly record struct TrailPoint(Vector3 Position, float Time);

/// <summary>
/// Leaves a ribbon behind its moving object. The engine records the object's world position after
/// all late updates whenever it has moved <see cref="minVertexDistance"/>; points older than
/// <see cref="time"/> seconds fall off the end. The backend draws a camera-facing strip from the
/// object (start width and colour) to the oldest point (end width and colour).
/// </summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>Seconds a point lives.</summary>
    public float time = 5f;
    public float startWidth = 1f;
    public float endWidth;
    public Color startColor = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>While false no new points are added; the existing ones still age out.</summary>
    public bool emitting = true;
    public float minVertexDistance = 0.1f;
    public bool additive;

    TrailPoint[] _points = new TrailPoint[32];
    int _head; // index of the oldest point
    int _count;

    public int PointCount => _count;

    /// <summary>The i-th point, oldest first.</summary>
    public TrailPoint GetPoint(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[(_head + index) % _points.Length];
    }

    public void Clear()
    {
        _head = 0;
        _count = 0;
    }

    /// <summary>Adds a point at the current game time.</summary>
    public void AddPosition(Vector3 position) => Push(new TrailPoint(position, World?.Now ?? 0f));

    internal override void InternalEnable() => World?.Trails.Add(this);
    internal override void InternalDisable() => World?.Trails.Remove(this);

    internal void Record(float now)
    {
        float life = MathF.Max(time, 0f);
        while (_count > 0 && now - _points[_head].Time > life)
        {
            _head = (_head + 1) % _points.Length;
            _count--;
        }
        if (!emitting) return;
        var pos = Transform.Position;
        if (_count > 0)
        {
            var last = _points[(_head + _count - 1) % _points.Length];
            if (Vector3.DistanceSquared(last.Position, pos) < minVertexDistance * minVertexDistance) return;
        }
        Push(new TrailPoint(pos, now));
    }

    void Push(TrailPoint p)
    {
        if (_count == _points.Length)
        {
            var grown = new TrailPoint[_points.Length * 2];
            for (int i = 0; i < _count; i++) grown[i] = _points[(_head + i) % _points.Length];
            _points = grown;
            _head = 0;
        }
        _points[(_head + _count) % _points.Length] = p;
        _count++;
    }

    /// <summary>0 at the newest end, 1 at a point <see cref="time"/> seconds old.</summary>
    public float AgeFraction(float pointTime, float now) => time > 0f ? Math.Clamp((now - pointTime) / time, 0f, 1f) : 1f;
}
