using System.Numerics;

namespace Updraft.Engine;

/// <summary>
/// Triangle geometry: positions, normals, optional vertex colours and texture coordinates, and
/// triangle indices. A front face lists its corners clockwise as seen from outside (x right, y up,
/// z forward, the transforms' handedness), so its outward normal is cross(b − a, c − a); back faces
/// are not drawn. The window backend uploads a mesh once and
/// again only after it changed: assigning an array bumps <see cref="Version"/>; after editing an
/// array in place call <see cref="MarkChanged"/>.
/// </summary>
public sealed partial class Mesh : Asset
{
    Vector3[] _vertices = [];
    Vector3[] _normals = [];
    Color32[]? _colors;
    Vector2[]? _uv;
    int[] _indices = [];

    public Mesh() { }

    public Mesh(string name) => this.name = name;

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; MarkChanged(); }
    }

    /// <summary>One normal per vertex (empty until set or recalculated).</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value ?? []; MarkChanged(); }
    }

    /// <summary>Per-vertex colours multiplied with the material colour; null means white.</summary>
    public Color32[]? Colors
    {
        get => _colors;
        set { _colors = value; MarkChanged(); }
    }

    public Vector2[]? UV
    {
        get => _uv;
        set { _uv = value; MarkChanged(); }
    }

    /// <summary>Three indices per triangle.</summary>
    public int[] Indices
    {
        get => _indices;
        set { _indices = value ?? []; MarkChanged(); }
    }

    public Bounds Bounds
    {
        get => _bounds;
        set
        {
            _bounds = value;
            Interlocked.Increment(ref _boundsChanges);
        }
    }
    Bounds _bounds;

    static int _boundsChanges;

    /// <summary>
    /// Grows whenever the bounds of any mesh are set. Code that keeps boxes made from the bounds of hundreds
    /// of meshes compares them again only after this grew, instead of reading every mesh each frame.
    /// </summary>
    public static int BoundsChanges => Volatile.Read(ref _boundsChanges);

    /// <summary>Bumped on every edit; renderers re-upload when it differs from what they hold.</summary>
    public int Version { get; private set; }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _indices.Length / 3;

    public void MarkChanged() => Version++;

    string? _shape;
    int _shapeVersion;

    /// <summary>How a factory shape is written in a template ({"shape": ...}); null once the mesh was edited.</summary>
    public string? ShapeDescription => _shape is not null && _shapeVersion == Version ? _shape : null;

    internal Mesh Described(string shapeJson)
    {
        _shape = shapeJson;
        _shapeVersion = Version;
        return this;
    }

    public void RecalculateBounds() => Bounds = Bounds.FromPoints(_vertices);

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _indices.Length; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            var fn = FaceNormal(_vertices[a], _vertices[b], _vertices[c]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>Unnormalised normal of a front face (its length is twice the triangle's area).</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    /// <summary>Checks that the arrays fit together; throws with a message when they do not.</summary>
    public void Validate()
    {
        int n = _vertices.Length;
        if (_indices.Length % 3 != 0) throw new InvalidOperationException($"Mesh '{name}': {_indices.Length} indices is not a whole number of triangles");
        foreach (var i in _indices)
            if ((uint)i >= (uint)n) throw new InvalidOperationException($"Mesh '{name}': index {i} is outside the {n} vertices");
        if (_normals.Length != 0 && _normals.Length != n) throw new InvalidOperationException($"Mesh '{name}': {_normals.Length} normals for {n} vertices");
        if (_colors is not null && _colors.Length != n) throw new InvalidOperationException($"Mesh '{name}': {_colors.Length} colours for {n} vertices");
        if (_uv is not null && _uv.Length != n) throw new InvalidOperationException($"Mesh '{name}': {_uv.Length} texture coordinates for {n} vertices");
    }

    /// <summary>
    /// A mesh from raw arrays. Normals are recalculated when not given, bounds always.
    /// Throws <see cref="ArgumentException"/> when the arrays do not fit together.
    /// </summary>
    public static Mesh FromVertices(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Color32[]? colors = null, Vector2[]? uv = null, string name = "Mesh")
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        var m = new Mesh(name) { _vertices = vertices, _indices = indices, _normals = normals ?? [], _colors = colors, _uv = uv };
        try { m.Validate(); }
        catch (InvalidOperationException e) { throw new ArgumentException(e.Message, e); }
        if (normals is null) m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A copy with its own arrays (for meshes that are edited per object).</summary>
    public Mesh Clone() => new(name)
    {
        _vertices = (Vector3[])_vertices.Clone(),
        _normals = (Vector3[])_normals.Clone(),
        _colors = (Color32[]?)_colors?.Clone(),
        _uv = (Vector2[]?)_uv?.Clone(),
        _indices = (int[])_indices.Clone(),
        Bounds = Bounds,
    };
}
