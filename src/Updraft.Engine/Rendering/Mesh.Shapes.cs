/*
 * Generates ready-made meshes from a few dimensions. Each factory raises its segment, point or
 * subdivision count to a usable minimum where it takes one, appends vertices and triangles to a
 * Builder, and lets Build turn the lists into a Mesh with bounds. Described comes last, because it
 * ties the shape's JSON to the mesh's current Version, and a later edit that bumps the version
 * drops the description. Vertices are shared only where normal and texture coordinate agree, so
 * hard edges and texture seams repeat positions.
 */
using System.Globalization;
using System.Numerics;

namespace Updraft.Engine;

public sealed partial class Mesh
{
    /// <summary>A box centred on the origin with one flat-shaded quad per side (24 vertices).</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder(24, 36);
        var h = size * 0.5f;
        // (normal, u, v) with u × v = normal
        ReadOnlySpan<(Vector3 n, Vector3 u, Vector3 v)> faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        foreach (var (n, u, v) in faces)
        {
            // n, u and v are unit axes, so each sum has components of ±1 and the product with h
            // scales per axis. For size (2, 4, 6) the first corner of the +X side is (1, -1, 1) *
            // (1, 2, 3) = (1, -2, 3).
            int i0 = b.Add((n - u - v) * h, n, new Vector2(0, 0));
            b.Add((n + u - v) * h, n, new Vector2(1, 0));
            b.Add((n + u + v) * h, n, new Vector2(1, 1));
            b.Add((n - u + v) * h, n, new Vector2(0, 1));
            b.Quad(i0, i0 + 1, i0 + 2, i0 + 3);
        }
        return b.Build("Box").Described(Json($"{{\"shape\":\"box\",\"size\":[{F(size.X)},{F(size.Y)},{F(size.Z)}]}}"));
    }

    /// <summary>A UV sphere: <paramref name="segments"/> around, half as many rings from pole to pole.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        // At least two rings are needed, as the pole rings collapse to points: 3 segments would
        // otherwise give 1 ring and no surface.
        int rings = Math.Max(2, segments / 2);
        var b = new Builder((rings + 1) * (segments + 1), rings * segments * 6);
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            float y = MathF.Cos(phi), r = MathF.Sin(phi);
            // Runs to j = segments inclusive: the last column repeats the first one's position,
            // but with u = 1 instead of 0, so the texture does not run backwards across the seam.
            for (int j = 0; j <= segments; j++)
            {
                float theta = 2f * MathF.PI * j / segments;
                var n = new Vector3(r * MathF.Cos(theta), y, r * MathF.Sin(theta));
                b.Add(n * radius, n, new Vector2((float)j / segments, 1f - (float)i / rings));
            }
        }
        int row = segments + 1;
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = i * row + j, bb = a + 1, c = a + row + 1, d = a + row;
                // At the top pole a and bb coincide, and at the bottom pole c and d do, so the
                // triangle with no area is left out there. With 24 segments and 12 rings this
                // leaves 1584 of the 1728 indices reserved.
                if (i > 0) b.Tri(a, bb, c);
                if (i < rings - 1) b.Tri(a, c, d);
            }
        return b.Build("Sphere").Described(Json($"{{\"shape\":\"sphere\",\"radius\":{F(radius)},\"segments\":{segments}}}"));
    }

    /// <summary>An upright cylinder centred on the origin, with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        // The side and the two caps each take their own rim vertices, since their normals differ:
        // 2 * (segments + 1) for the side and segments + 1 per cap.
        var b = new Builder(4 * (segments + 1), segments * 12);
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        for (int j = 0; j <= segments; j++)
        {
            var (c, s) = Around(j, segments);
            var n = new Vector3(c, 0, s);
            float u = (float)j / segments;
            b.Add(new Vector3(c * radius, y0, s * radius), n, new Vector2(u, 0));
            b.Add(new Vector3(c * radius, y1, s * radius), n, new Vector2(u, 1));
        }
        for (int j = 0; j < segments; j++)
        {
            int bot = 2 * j, top = bot + 1;
            // Each column added its bottom vertex and then its top one, so the next column is 2
            // further on. Going up first and then around makes the face point outwards.
            b.Quad(bot, top, top + 2, bot + 2);
        }
        Cap(b, radius, y1, segments, up: true);
        Cap(b, radius, y0, segments, up: false);
        return b.Build("Cylinder").Described(Json($"{{\"shape\":\"cylinder\",\"radius\":{F(radius)},\"height\":{F(height)},\"segments\":{segments}}}"));
    }

    /// <summary>An upright cone centred on the origin: base at −height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var b = new Builder(3 * segments + 3, segments * 6);
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        for (int j = 0; j <= segments; j++)
        {
            var (c, s) = Around(j, segments);
            // Perpendicular to the slope, which runs from (radius, 0) to (0, height): radius 3 and
            // height 4 give 0.8 outwards and 0.6 up.
            var n = Vector3.Normalize(new Vector3(c * height, radius, s * height));
            float u = (float)j / segments;
            b.Add(new Vector3(c * radius, y0, s * radius), n, new Vector2(u, 0));
            // The apex is repeated per column so that each copy carries its own column's normal
            // and u.
            b.Add(new Vector3(0, y1, 0), n, new Vector2(u, 1));
        }
        for (int j = 0; j < segments; j++) b.Tri(2 * j, 2 * j + 1, 2 * j + 2);
        Cap(b, radius, y0, segments, up: false);
        return b.Build("Cone").Described(Json($"{{\"shape\":\"cone\",\"radius\":{F(radius)},\"height\":{F(height)},\"segments\":{segments}}}"));
    }

    /// <summary>A flat grid in the x–z plane facing up, centred on the origin.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1)
    {
        subdivisions = Math.Max(1, subdivisions);
        int row = subdivisions + 1;
        var b = new Builder(row * row, subdivisions * subdivisions * 6);
        for (int k = 0; k <= subdivisions; k++)
            for (int i = 0; i <= subdivisions; i++)
            {
                float u = (float)i / subdivisions, v = (float)k / subdivisions;
                b.Add(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        for (int k = 0; k < subdivisions; k++)
            for (int i = 0; i < subdivisions; i++)
            {
                int a = k * row + i;
                // Going along z before x makes the cross product point to +y, so the grid faces
                // up.
                b.Quad(a, a + row, a + row + 1, a + 1);
            }
        return b.Build("Plane").Described(Json($"{{\"shape\":\"plane\",\"width\":{F(width)},\"depth\":{F(depth)},\"subdivisions\":{subdivisions}}}"));
    }

    /// <summary>
    /// A star in the x–y plane with its first point up, extruded along z by <paramref name="thickness"/>
    /// (a flat two-sided star when the thickness is 0).
    /// </summary>
    public static Mesh Star(int points = 5, float outerRadius = 0.5f, float innerRadius = 0.25f, float thickness = 0.2f)
    {
        points = Math.Max(2, points);
        int rim = 2 * points;
        bool solid = thickness > 0f;
        // Two faces of one centre plus the rim give 4 * points + 2 vertices; a solid star adds
        // four for each of its 2 * points walls. Five points make 62 vertices and 120 indices.
        var b = new Builder(solid ? 12 * points + 2 : 4 * points + 2, solid ? 24 * points : 12 * points);
        Span<Vector2> outline = stackalloc Vector2[rim];
        for (int k = 0; k < rim; k++)
        {
            // Starts straight up and goes counter-clockwise in x–y, with even k on the outer
            // radius and odd k on the inner one. Five points step by 36 degrees.
            float a = MathF.PI / 2f + k * MathF.PI / points;
            float r = (k & 1) == 0 ? outerRadius : innerRadius;
            outline[k] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        // Without thickness both faces lie at z = 0 and differ in normal and winding; both are
        // needed because back faces are not drawn.
        float zf = solid ? -thickness * 0.5f : 0f, zb = -zf;
        // The lower limit avoids a division by zero in Uv when the outer radius is 0.
        float span = MathF.Max(outerRadius, 1e-6f) * 2f;
        Vector2 Uv(Vector2 p) => new(p.X / span + 0.5f, p.Y / span + 0.5f);
        // front (facing −z, towards a camera looking forward) and back
        for (int side = 0; side < 2; side++)
        {
            float z = side == 0 ? zf : zb;
            var n = side == 0 ? -Vector3.UnitZ : Vector3.UnitZ;
            int c = b.Add(new Vector3(0, 0, z), n, new Vector2(0.5f, 0.5f));
            for (int k = 0; k < rim; k++) b.Add(new Vector3(outline[k], z), n, Uv(outline[k]));
            for (int k = 0; k < rim; k++)
            {
                int p0 = c + 1 + k, p1 = c + 1 + (k + 1) % rim;
                // The outline is counter-clockwise seen from +z, so the side facing −z takes its
                // rim corners in reverse.
                if (side == 0) b.Tri(c, p1, p0); else b.Tri(c, p0, p1);
            }
        }
        if (solid)
        {
            for (int k = 0; k < rim; k++)
            {
                var p0 = outline[k];
                var p1 = outline[(k + 1) % rim];
                var e = Vector2.Normalize(p1 - p0);
                // The edge direction turned by a quarter to the right, which is outwards on a
                // counter-clockwise outline: an edge going up, (0, 1), gives (1, 0).
                var n = new Vector3(e.Y, -e.X, 0);
                int i0 = b.Add(new Vector3(p0, zf), n, new Vector2(0, 0));
                b.Add(new Vector3(p1, zf), n, new Vector2(1, 0));
                b.Add(new Vector3(p1, zb), n, new Vector2(1, 1));
                b.Add(new Vector3(p0, zb), n, new Vector2(0, 1));
                b.Quad(i0, i0 + 1, i0 + 2, i0 + 3);
            }
        }
        return b.Build("Star").Described(Json($"{{\"shape\":\"star\",\"points\":{points},\"outer\":{F(outerRadius)},\"inner\":{F(innerRadius)},\"thickness\":{F(thickness)}}}"));
    }

    /// <summary>
    /// "R" writes digits that parse back to the same float, and the invariant culture keeps the
    /// decimal point a dot, as JSON requires.
    /// </summary>
    static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Taking a FormattableString delays the formatting, so that plain integers in the text are
    /// also written with the invariant culture.
    /// </summary>
    static string Json(FormattableString s) => FormattableString.Invariant(s);

    static (float cos, float sin) Around(int j, int segments)
    {
        float t = 2f * MathF.PI * j / segments;
        return (MathF.Cos(t), MathF.Sin(t));
    }

    static void Cap(Builder b, float radius, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int c = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int j = 0; j < segments; j++)
        {
            var (cs, sn) = Around(j, segments);
            // Texture coordinates follow the position on the disc, so there is no seam and the
            // last triangle can wrap to the first rim vertex through the modulo below.
            b.Add(new Vector3(cs * radius, y, sn * radius), n, new Vector2(cs * 0.5f + 0.5f, sn * 0.5f + 0.5f));
        }
        for (int j = 0; j < segments; j++)
        {
            int p0 = c + 1 + j, p1 = c + 1 + (j + 1) % segments;
            // Angles run from +x to +z, which makes the order c, p0, p1 face down; the upper cap
            // swaps the rim corners.
            if (up) b.Tri(c, p1, p0); else b.Tri(c, p0, p1);
        }
    }

    /// <summary>
    /// Collects vertices and triangles. Triangles are given so that cross(b − a, c − a) points out of
    /// the surface, which is clockwise as seen from outside with x right, y up and z forward.
    /// </summary>
    sealed class Builder(int vertices, int indices)
    {
        /// <summary>
        /// The three vertex lists grow together in Add, so one index addresses all of them. The
        /// constructor's counts only reserve capacity.
        /// </summary>
        readonly List<Vector3> _p = new(vertices);
        readonly List<Vector3> _n = new(vertices);
        readonly List<Vector2> _uv = new(vertices);
        readonly List<int> _i = new(indices);

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            _p.Add(p); _n.Add(n); _uv.Add(uv);
            return _p.Count - 1;
        }

        public void Tri(int a, int b, int c)
        {
            _i.Add(a); _i.Add(b); _i.Add(c);
        }

        /// <summary>
        /// Splits along the a–c diagonal, so the corners must be given in order around the edge,
        /// with the same winding as for Tri.
        /// </summary>
        public void Quad(int a, int b, int c, int d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }

        public Mesh Build(string name)
        {
            // Sets the fields directly instead of the properties, so Version is not bumped while
            // building. Colours stay null, which means white.
            var m = new Mesh(name) { _vertices = _p.ToArray(), _normals = _n.ToArray(), _uv = _uv.ToArray(), _indices = _i.ToArray() };
            m.RecalculateBounds();
            return m;
        }
    }
}
