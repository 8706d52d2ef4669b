using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Updraft.Engine.Raylib;

/// <summary>
/// Camera-facing particle quads drawn as one dynamic mesh per blend mode: the corners are written
/// into the mesh's own buffers, uploaded with two calls and drawn with one, instead of nine native
/// calls per particle in immediate mode. The buffers grow (doubling) and are never shrunk.
/// </summary>
internal sealed unsafe class ParticleBatch : IDisposable
{
    // 16-bit indices: four corners a quad
    const int MaxQuads = ushort.MaxValue / 4;

    RlMesh _mesh;
    RlMaterial _material;
    int _capacity;
    int _count;
    bool _ready;

    public void Init(Texture2D texture)
    {
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White;
        _ready = true;
    }

    public int Count => _count;
    public bool Full => _count >= MaxQuads;

    public void Begin() => _count = 0;

    public void Add(Vector3 center, Vector3 right, Vector3 up, RlColor c)
    {
        if (_count >= _capacity) Grow();
        if (_count >= _capacity) return;
        float* v = _mesh.Vertices + _count * 12;
        Corner(v, center - right + up);
        Corner(v + 3, center - right - up);
        Corner(v + 6, center + right - up);
        Corner(v + 9, center + right + up);
        byte* k = _mesh.Colors + _count * 16;
        for (int i = 0; i < 4; i++, k += 4) { k[0] = c.R; k[1] = c.G; k[2] = c.B; k[3] = c.A; }
        _count++;
    }

    static void Corner(float* v, Vector3 p)
    {
        v[0] = p.X; v[1] = p.Y; v[2] = p.Z;
    }

    /// <summary>Uploads and draws the quads added since <see cref="Begin"/> with the current blend mode and matrices.</summary>
    public void Draw()
    {
        if (_count == 0 || !_ready) return;
        Raylib_cs.Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, _count * 12 * sizeof(float), 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, _count * 16, 0);
        var m = _mesh;
        m.VertexCount = _count * 4;
        m.TriangleCount = _count * 2;
        Raylib_cs.Raylib.DrawMesh(m, _material, Matrix4x4.Identity);
        _count = 0;
    }

    void Grow()
    {
        int want = Math.Min(MaxQuads, Math.Max(256, _capacity * 2));
        if (want <= _capacity) return;
        var next = new RlMesh { VertexCount = want * 4, TriangleCount = want * 2 };
        next.AllocVertices();
        next.AllocTexCoords();
        next.AllocColors();
        next.AllocIndices();
        for (int q = 0; q < want; q++)
        {
            float* t = next.TexCoords + q * 8;
            t[0] = 0; t[1] = 0; t[2] = 0; t[3] = 1; t[4] = 1; t[5] = 1; t[6] = 1; t[7] = 0;
            ushort* i = next.Indices + q * 6;
            ushort b = (ushort)(q * 4);
            i[0] = b; i[1] = (ushort)(b + 1); i[2] = (ushort)(b + 2); i[3] = b; i[4] = (ushort)(b + 2); i[5] = (ushort)(b + 3);
        }
        if (_capacity > 0)
        {
            Buffer.MemoryCopy(_mesh.Vertices, next.Vertices, (long)want * 12 * sizeof(float), (long)_count * 12 * sizeof(float));
            Buffer.MemoryCopy(_mesh.Colors, next.Colors, (long)want * 16, (long)_count * 16);
            Raylib_cs.Raylib.UnloadMesh(_mesh);
        }
        Raylib_cs.Raylib.UploadMesh(ref next, true);
        _mesh = next;
        _capacity = want;
    }

    public void Dispose()
    {
        if (_capacity > 0) Raylib_cs.Raylib.UnloadMesh(_mesh);
        _capacity = 0;
        if (_ready)
        {
            // the texture belongs to the renderer: detach it so unloading the material leaves it alone
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
            Raylib_cs.Raylib.UnloadMaterial(_material);
            _ready = false;
        }
    }
}
