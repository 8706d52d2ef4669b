using System.Numerics;

namespace Updraft.Engine;

public enum PathType
{
    /// <summary>Straight segments between the points.</summary>
    Linear,
    /// <summary>A Catmull-Rom spline through every point.</summary>
    CatmullRom,
}

/// <summary>
/// A punch: the value swings away from its rest value along the punch vector and back, with the
/// swings shrinking evenly, and ends exactly at rest. Vibrato is the number of swings; elasticity is
/// how far each return swing goes past the rest value (1 = as far as the swing before it, 0 = not past).
/// </summary>
public static class Punch
{
    /// <summary>Offset as a multiple of the punch vector at progress t.</summary>
    public static float Factor(float t, int vibrato, float elasticity)
    {
        int swings = Math.Max(1, vibrato);
        int segments = swings + 1;
        if (t <= 0f || t >= 1f) return 0f;
        float x = t * segments;
        int i = Math.Min((int)x, segments - 1);
        float f = x - i;
        float a = Waypoint(i, swings, elasticity), b = Waypoint(i + 1, swings, elasticity);
        float s = (1f - MathF.Cos(MathF.PI * f)) * 0.5f;
        return a + (b - a) * s;
    }

    static float Waypoint(int i, int swings, float elasticity)
    {
        if (i <= 0 || i > swings) return 0f;
        float amp = (swings - i + 1) / (float)swings;
        return (i & 1) == 1 ? amp : -amp * elasticity;
    }
}

/// <summary>
/// A polyline sampled from a path through points, walked at constant speed. One instance can be given new
/// waypoints again and again (<see cref="SetWaypoints"/>): its buffers are kept, so a reused path allocates nothing.
/// </summary>
public sealed class SampledPath
{
    Vector3[] _waypoints = Array.Empty<Vector3>();
    int _waypointCount;
    readonly PathType _type;
    readonly int _resolution;
    Vector3 _builtFrom;
    bool _built;
    Vector3[] _pts = Array.Empty<Vector3>();
    Vector3[] _points = Array.Empty<Vector3>();
    int _pointCount;
    float[] _cumulative = Array.Empty<float>();

    public SampledPath(Vector3[] waypoints, PathType type, int resolution) : this(type, resolution)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        SetWaypoints(waypoints);
    }

    public SampledPath(PathType type, int resolution)
    {
        _type = type;
        _resolution = Math.Max(1, resolution);
    }

    /// <summary>Makes the buffers for paths of up to this many waypoints now, so that the first such path allocates nothing either.</summary>
    public void Reserve(int waypoints)
    {
        int n = Math.Max(0, waypoints);
        Ensure(ref _waypoints, n);
        Ensure(ref _pts, n + 1);
        int points = _type == PathType.Linear ? n + 1 : n * _resolution + 1;
        Ensure(ref _points, points);
        Ensure(ref _cumulative, points);
    }

    /// <summary>Copies new waypoints in; the path is sampled again on the next evaluation.</summary>
    public void SetWaypoints(ReadOnlySpan<Vector3> waypoints)
    {
        if (_waypoints.Length < waypoints.Length) _waypoints = new Vector3[waypoints.Length];
        waypoints.CopyTo(_waypoints);
        _waypointCount = waypoints.Length;
        _built = false;
    }

    public Vector3 End => _waypointCount > 0 ? _waypoints[_waypointCount - 1] : _builtFrom;

    /// <summary>The point at fraction t (0..1) of the length of the path that starts at start.</summary>
    public Vector3 Evaluate(Vector3 start, float t)
    {
        if (!_built || start != _builtFrom) Build(start);
        int last = _pointCount - 1;
        if (t <= 0f) return _points[0];
        if (t >= 1f) return _points[last];
        float total = _cumulative[last];
        if (total <= 0f) return _points[last];
        float d = t * total;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_cumulative[mid] <= d) lo = mid;
            else hi = mid;
        }
        float seg = _cumulative[hi] - _cumulative[lo];
        float u = seg > 0f ? (d - _cumulative[lo]) / seg : 0f;
        return Vector3.Lerp(_points[lo], _points[hi], u);
    }

    static void Ensure<T>(ref T[] buffer, int length)
    {
        if (buffer.Length < length) buffer = new T[length];
    }

    void Build(Vector3 start)
    {
        _built = true;
        _builtFrom = start;
        int n = _waypointCount + 1;
        Ensure(ref _pts, n);
        var pts = _pts;
        pts[0] = start;
        Array.Copy(_waypoints, 0, pts, 1, _waypointCount);
        if (_type == PathType.Linear || n < 2)
        {
            Ensure(ref _points, n);
            Array.Copy(pts, _points, n);
            _pointCount = n;
        }
        else
        {
            _pointCount = (n - 1) * _resolution + 1;
            Ensure(ref _points, _pointCount);
            int k = 0;
            for (int s = 0; s < n - 1; s++)
            {
                // Ends are extended by reflection so the curve starts and ends along its first and last segment.
                Vector3 p1 = pts[s], p2 = pts[s + 1];
                Vector3 p0 = s > 0 ? pts[s - 1] : 2f * p1 - p2;
                Vector3 p3 = s + 2 < n ? pts[s + 2] : 2f * p2 - p1;
                for (int j = 0; j < _resolution; j++)
                    _points[k++] = j == 0 ? p1 : CatmullRom(p0, p1, p2, p3, j / (float)_resolution);
            }
            _points[k] = pts[n - 1];
        }
        Ensure(ref _cumulative, _pointCount);
        _cumulative[0] = 0f;
        for (int i = 1; i < _pointCount; i++)
            _cumulative[i] = _cumulative[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
    }

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}
