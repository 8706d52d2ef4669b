using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The shape of a level's ground: a valley along the flight (x = 0) that stays at or just below the
/// ground's top, and hills, mesas, peaks or coastal cliffs beside it, from a seeded noise so that every
/// load looks the same. Heights are relative to the terrain object; colours come in bands by height.
/// Level generators place scenery with <see cref="HeightAt"/> so it stands on the ground.
/// </summary>
public sealed class TerrainProfile
{
    /// <summary>"hills", "mesas", "peaks" or "coast".</summary>
    public string style = "hills";
    public int seed = 1;
    public float width = 800f;
    public float length = 1200f;
    /// <summary>Size of one grid cell.</summary>
    public float cell = 8f;
    /// <summary>Half the width of the flat valley the flight runs along.</summary>
    public float corridor = 30f;
    public float hillHeight = 40f;
    /// <summary>Wavelength of the hills.</summary>
    public float hillScale = 90f;
    /// <summary>Height of the small bumps everywhere.</summary>
    public float roughness = 2f;
    public Color low = new(0.38f, 0.66f, 0.33f);
    public Color mid = new(0.33f, 0.56f, 0.3f);
    public Color high = new(0.5f, 0.45f, 0.38f);
    public Color top = new(0.95f, 0.96f, 1f);

    /// <summary>The ground's height at a point (relative to the terrain object, whose z = 0 is the front edge).</summary>
    public float HeightAt(float x, float z)
    {
        float ax = MathF.Abs(x);
        float side = SmoothStep(corridor, corridor * 2.4f, ax);
        float n = Fbm(x / hillScale, z / hillScale, seed);
        float bumps = (Noise(x / 9f, z / 9f, seed + 17) - 0.5f) * roughness;
        float h;
        switch (style)
        {
            case "mesas":
            {
                // flat-topped rock tables with steep sides
                float raw = SmoothStep(0.35f, 0.6f, n) * hillHeight * (0.6f + 0.4f * Noise(x / 300f, z / 300f, seed + 3));
                float step = hillHeight / 3f;
                float q = MathF.Floor(raw / step) * step;
                float f = SmoothStep(0.75f, 1f, raw / step - MathF.Floor(raw / step));
                h = side * (q + f * step) + bumps * 0.5f;
                break;
            }
            case "peaks":
            {
                float ridge = 1f - MathF.Abs(2f * n - 1f);
                h = side * hillHeight * MathF.Pow(ridge, 1.6f) * (0.5f + ax / (corridor * 6f)) + bumps;
                break;
            }
            case "coast":
            {
                // sea on the left, beach under the flight, cliffs and dunes on the right
                float land = SmoothStep(-corridor * 0.6f, corridor * 1.4f, x);
                float cliff = SmoothStep(corridor * 1.2f, corridor * 2.2f, x);
                h = -6f + land * 5.5f + cliff * hillHeight * (0.55f + 0.45f * n) + bumps * land;
                return h;
            }
            default:
                h = side * hillHeight * n + bumps;
                break;
        }
        // the valley floor stays under the ground's top, so what the eye sees is what the character touches
        return ax < corridor ? MathF.Min(h, -0.3f) - 0.4f * Noise(x / 5f, z / 5f, seed + 5) : h;
    }

    /// <summary>The ground's colour at a height, with a little noise so it does not look painted.</summary>
    public Color ColorAt(float x, float z, float h)
    {
        float t = hillHeight <= 0f ? 0f : h / hillHeight;
        Color c = t < 0.02f ? low : t < 0.35f ? Lerp(low, mid, t / 0.35f) : t < 0.7f ? Lerp(mid, high, (t - 0.35f) / 0.35f) : Lerp(high, top, Math.Clamp((t - 0.7f) / 0.2f, 0f, 1f));
        if (style == "coast" && h < -0.5f) c = Lerp(low, high, 0f);
        float v = 0.92f + 0.16f * Noise(x / 6f, z / 6f, seed + 29);
        return new Color(c.r * v, c.g * v, c.b * v, 1f);
    }

    /// <summary>The average colour along the ground's four edges, where it runs out towards the horizon.</summary>
    public Color EdgeColor()
    {
        const int SAMPLES = 48;
        float r = 0f, g = 0f, b = 0f;
        int n = 0;
        void Add(float x, float z)
        {
            var c = ColorAt(x, z, HeightAt(x, z));
            r += c.r; g += c.g; b += c.b;
            n++;
        }
        for (int i = 0; i <= SAMPLES; i++)
        {
            float t = (float)i / SAMPLES;
            Add(-width / 2f, t * length);
            Add(width / 2f, t * length);
            Add((t - 0.5f) * width, 0f);
            Add((t - 0.5f) * width, length);
        }
        return new Color(r / n, g / n, b / n, 1f);
    }

    /// <summary>The terrain's mesh: a grid over <see cref="width"/> × <see cref="length"/>, front edge at z = 0.</summary>
    public Mesh BuildMesh()
    {
        int nx = Math.Max(2, (int)(width / cell) + 1);
        int nz = Math.Max(2, (int)(length / cell) + 1);
        var vertices = new Vector3[nx * nz];
        var colors = new Color32[nx * nz];
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                float x = -width / 2f + i * width / (nx - 1);
                float z = j * length / (nz - 1);
                float h = HeightAt(x, z);
                vertices[j * nx + i] = new Vector3(x, h, z);
                colors[j * nx + i] = ColorAt(x, z, h);
            }
        var indices = new int[(nx - 1) * (nz - 1) * 6];
        int k = 0;
        for (int j = 0; j < nz - 1; j++)
            for (int i = 0; i < nx - 1; i++)
            {
                int a = j * nx + i, b = a + 1, c = a + nx, d = c + 1;
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }
        var mesh = Mesh.FromVertices(vertices, indices, null, colors, null, "Terrain");
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    static Color Lerp(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);

    static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    static float Fbm(float x, float z, int seed) =>
        (Noise(x, z, seed) * 0.6f + Noise(x * 2.1f, z * 2.1f, seed + 1) * 0.28f + Noise(x * 4.3f, z * 4.3f, seed + 2) * 0.12f);

    /// <summary>Smooth value noise in [0, 1].</summary>
    static float Noise(float x, float z, int seed)
    {
        int ix = (int)MathF.Floor(x), iz = (int)MathF.Floor(z);
        float fx = x - ix, fz = z - iz;
        fx = fx * fx * (3f - 2f * fx);
        fz = fz * fz * (3f - 2f * fz);
        float a = Hash(ix, iz, seed), b = Hash(ix + 1, iz, seed), c = Hash(ix, iz + 1, seed), d = Hash(ix + 1, iz + 1, seed);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    static float Hash(int x, int z, int seed)
    {
        uint h = (uint)(x * 374761393 + z * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}

/// <summary>Builds its object's ground mesh from a <see cref="TerrainProfile"/> when the level is made.</summary>
public class TerrainShape : Behaviour
{
    public TerrainProfile profile = new();

    protected override void Awake()
    {
        var renderer = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
        renderer.mesh = profile.BuildMesh();
        renderer.material ??= new Material(Color.White, name: "Terrain");
    }
}
