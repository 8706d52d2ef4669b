using System.Numerics;

namespace Updraft.Engine;

/// <summary>A picture for images: a texture file (path under the content folder or absolute) or pixels made in code.</summary>
public sealed class Sprite : Asset
{
    /// <summary>Texture file to load, or null for a sprite made from <see cref="pixels"/>.</summary>
    public string? texturePath;
    public int width, height;
    /// <summary>Row-major pixels, top row first (procedural sprites).</summary>
    public Color32[]? pixels;
    /// <summary>Bumped when the pixels change so renderers upload them again.</summary>
    public int version;

    public static Sprite FromFile(string path, string? name = null) =>
        new() { texturePath = path, name = name ?? Path.GetFileNameWithoutExtension(path) };

    public static Sprite Create(string name, int width, int height, Color32[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("a sprite needs a positive size");
        if (pixels.Length != width * height) throw new ArgumentException($"expected {width * height} pixels, got {pixels.Length}");
        return new Sprite { name = name, width = width, height = height, pixels = pixels };
    }

    /// <summary>A sprite whose pixel (x, y) (y from the top) is painted by a function of the pixel's centre in 0..1.</summary>
    public static Sprite Procedural(string name, int width, int height, Func<float, float, Color> paint)
    {
        var px = new Color32[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                px[y * width + x] = paint((x + 0.5f) / width, (y + 0.5f) / height);
        return Create(name, width, height, px);
    }

    /// <summary>Width over height, or 1 when unknown (a file not loaded yet).</summary>
    public float Aspect => width > 0 && height > 0 ? (float)width / height : 1f;
}

/// <summary>What an image draws; <see cref="Mesh"/> draws <see cref="Image.mesh"/> (vector icons).</summary>
public enum ImageShape { Rectangle, RoundedRectangle, Circle, Star, Ring, Mesh, RoundedOutline }

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: Horizontal 0 left / 1 right; Vertical 0 bottom / 1 top; Radial360 0 bottom, 1 right, 2 top, 3 left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>A vertex of UI geometry: position in the element's own space and texture coordinate (v = 0 at the top).</summary>
public struct UIVertex
{
    public Vector2 position;
    public Vector2 uv;

    public UIVertex(Vector2 position, Vector2 uv)
    {
        this.position = position;
        this.uv = uv;
    }
}

/// <summary>
/// Draws its rectangle as a sprite and/or a procedural shape in its colour. A filled image shows only
/// <see cref="fillAmount"/> of itself, cut horizontally, vertically or radially from <see cref="fillOrigin"/>.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageShape shape = ImageShape.Rectangle;
    /// <summary>Corner radius of a rounded rectangle, in canvas units.</summary>
    public float cornerRadius = 24f;
    /// <summary>Ring width as a fraction of the outer radius.</summary>
    public float ringThickness = 0.25f;
    /// <summary>Width of a <see cref="ImageShape.RoundedOutline"/>'s line in canvas units.</summary>
    public float outlineWidth = 8f;
    public int starPoints = 5;
    /// <summary>Inner radius of a star as a fraction of the outer one.</summary>
    public float starInnerRatio = 0.45f;
    /// <summary>
    /// Triangles (three points each) of a <see cref="ImageShape.Mesh"/> image in units of the half
    /// rectangle: (−1, −1) is the lower-left corner, (1, 1) the upper-right. Shared, never changed.
    /// </summary>
    public Vector2[]? mesh;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    public bool fillClockwise = true;
    [SerializeField] float _fillAmount = 1f;
    /// <summary>Shrink the drawn rectangle to the sprite's aspect.</summary>
    public bool preserveAspect;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Mathf.Clamp01(value);
    }

    /// <summary>The rectangle drawn, in the element's own space (the rect, narrowed to the sprite's aspect if asked).</summary>
    public Rect DrawRect
    {
        get
        {
            var r = rectTransform.rect;
            if (!preserveAspect || sprite is null || r.width <= 0 || r.height <= 0) return r;
            float aspect = sprite.Aspect;
            if (r.width / r.height > aspect)
            {
                float w = r.height * aspect;
                return new Rect(r.x + (r.width - w) * rectTransform.pivot.X, r.y, w, r.height);
            }
            float h = r.width / aspect;
            return new Rect(r.x, r.y + (r.height - h) * rectTransform.pivot.Y, r.width, h);
        }
    }

    /// <summary>Fills the list with the triangles to draw (three vertices each), in the element's own space.</summary>
    public void PopulateMesh(List<UIVertex> triangles)
    {
        triangles.Clear();
        ImageGeometry.Build(this, DrawRect, triangles);
    }

    /// <summary>True when a canvas-space point lies on the drawn part (shape and fill included).</summary>
    public override bool HitTest(Vector2 canvasPoint)
    {
        if (!base.HitTest(canvasPoint)) return false;
        if (shape == ImageShape.Rectangle && (type == ImageType.Simple || _fillAmount >= 1f)) return true;
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var inv)) return false;
        var l = Vector3.Transform(new Vector3(canvasPoint, 0), inv);
        var tris = HitBuffer;
        PopulateMesh(tris);
        var p = new Vector2(l.X, l.Y);
        for (int i = 0; i + 2 < tris.Count; i += 3)
            if (ImageGeometry.InTriangle(p, tris[i].position, tris[i + 1].position, tris[i + 2].position)) return true;
        return false;
    }

    [ThreadStatic] static List<UIVertex>? _hitBuffer;
    static List<UIVertex> HitBuffer => _hitBuffer ??= new List<UIVertex>(256);
}

/// <summary>Triangles of images: shapes, texture coordinates and fill clipping.</summary>
public static class ImageGeometry
{
    const int CircleSegments = 64;
    const int CornerSegments = 10;

    public static void Build(Image img, Rect r, List<UIVertex> output)
    {
        if (r.width <= 0 || r.height <= 0) return;
        bool filled = img.type == ImageType.Filled;
        float fill = img.fillAmount;
        if (filled && fill <= 0f) return;
        var clip = filled && fill < 1f ? FillClip.For(img.fillMethod, img.fillOrigin, img.fillClockwise, fill, r) : default;
        var sink = new Sink(output, r, clip);
        var c = r.center;
        float rx = r.width * 0.5f, ry = r.height * 0.5f;
        switch (img.shape)
        {
            case ImageShape.Rectangle:
                sink.Quad(r.min, new Vector2(r.xMin, r.yMax), r.max, new Vector2(r.xMax, r.yMin));
                break;
            case ImageShape.Circle:
                for (int i = 0; i < CircleSegments; i++)
                    sink.Tri(c, Ellipse(c, rx, ry, i, CircleSegments), Ellipse(c, rx, ry, i + 1, CircleSegments));
                break;
            case ImageShape.Ring:
            {
                float k = 1f - Mathf.Clamp01(img.ringThickness);
                for (int i = 0; i < CircleSegments; i++)
                {
                    var o0 = Ellipse(c, rx, ry, i, CircleSegments);
                    var o1 = Ellipse(c, rx, ry, i + 1, CircleSegments);
                    var i0 = Ellipse(c, rx * k, ry * k, i, CircleSegments);
                    var i1 = Ellipse(c, rx * k, ry * k, i + 1, CircleSegments);
                    sink.Quad(i0, o0, o1, i1);
                }
                break;
            }
            case ImageShape.Star:
            {
                int n = Math.Max(2, img.starPoints);
                float inner = Mathf.Clamp01(img.starInnerRatio);
                int verts = n * 2;
                Vector2 Point(int i)
                {
                    float a = MathF.PI / 2 + MathF.PI * 2 * i / verts; // first tip straight up
                    float k = (i & 1) == 0 ? 1f : inner;
                    return c + new Vector2(MathF.Cos(a) * rx * k, MathF.Sin(a) * ry * k);
                }
                for (int i = 0; i < verts; i++) sink.Tri(c, Point(i), Point(i + 1));
                break;
            }
            case ImageShape.Mesh:
            {
                var m = img.mesh;
                if (m is null) break;
                for (int i = 0; i + 2 < m.Length; i += 3)
                    sink.Tri(c + new Vector2(m[i].X * rx, m[i].Y * ry), c + new Vector2(m[i + 1].X * rx, m[i + 1].Y * ry),
                        c + new Vector2(m[i + 2].X * rx, m[i + 2].Y * ry));
                break;
            }
            case ImageShape.RoundedOutline:
                RoundedOutline(sink, r, img.cornerRadius, img.outlineWidth);
                break;
            case ImageShape.RoundedRectangle:
            {
                float rad = MathF.Max(0, MathF.Min(img.cornerRadius, MathF.Min(rx, ry)));
                if (rad <= 0) { sink.Quad(r.min, new Vector2(r.xMin, r.yMax), r.max, new Vector2(r.xMax, r.yMin)); break; }
                // corners counter-clockwise from the lower-right, each a quarter arc
                Span<Vector2> centres = stackalloc Vector2[4]
                {
                    new(r.xMax - rad, r.yMin + rad), new(r.xMax - rad, r.yMax - rad),
                    new(r.xMin + rad, r.yMax - rad), new(r.xMin + rad, r.yMin + rad),
                };
                Vector2 prev = default;
                bool first = true;
                Vector2 start = default;
                for (int q = 0; q < 4; q++)
                {
                    for (int s = 0; s <= CornerSegments; s++)
                    {
                        float a = -MathF.PI / 2 + MathF.PI / 2 * (q + (float)s / CornerSegments);
                        var p = centres[q] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
                        if (first) { start = p; first = false; }
                        else sink.Tri(c, prev, p);
                        prev = p;
                    }
                }
                sink.Tri(c, prev, start);
                break;
            }
        }
    }

    /// <summary>The band between a rounded rectangle and the same one inset by the line width.</summary>
    static void RoundedOutline(in Sink sink, Rect r, float radius, float width)
    {
        width = MathF.Max(0, MathF.Min(width, MathF.Min(r.width, r.height) * 0.5f));
        if (width <= 0) return;
        float rad = MathF.Max(0, MathF.Min(radius, MathF.Min(r.width, r.height) * 0.5f));
        var inner = Rect.MinMax(r.xMin + width, r.yMin + width, r.xMax - width, r.yMax - width);
        float innerRad = MathF.Max(0, rad - width);
        Vector2 prevOuter = default, prevInner = default, firstOuter = default, firstInner = default;
        for (int q = 0; q < 4; q++)
        {
            for (int s = 0; s <= CornerSegments; s++)
            {
                float a = -MathF.PI / 2 + MathF.PI / 2 * (q + (float)s / CornerSegments);
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var o = Corner(r, rad, q) + dir * rad;
                var i = Corner(inner, innerRad, q) + dir * innerRad;
                if (q == 0 && s == 0) { firstOuter = o; firstInner = i; }
                // a square corner, or a pill's meeting arcs, repeat a point: no sliver triangles there
                else if (o != prevOuter || i != prevInner) sink.Quad(prevInner, prevOuter, o, i);
                prevOuter = o;
                prevInner = i;
            }
        }
        sink.Quad(prevInner, prevOuter, firstOuter, firstInner);
    }

    // Centre of corner q's arc, counter-clockwise from the lower-right.
    static Vector2 Corner(Rect r, float rad, int q) => q switch
    {
        0 => new Vector2(r.xMax - rad, r.yMin + rad),
        1 => new Vector2(r.xMax - rad, r.yMax - rad),
        2 => new Vector2(r.xMin + rad, r.yMax - rad),
        _ => new Vector2(r.xMin + rad, r.yMin + rad),
    };

    static Vector2 Ellipse(Vector2 c, float rx, float ry, int i, int n)
    {
        float a = MathF.PI * 2 * i / n;
        return c + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
    }

    public static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // a sliver of no area holds nothing (every point on its line would pass the signs below)
        if (MathF.Abs(Cross(b - a, c - a)) < 1e-6f) return false;
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Total area of a triangle list (for tests and diagnostics).</summary>
    public static float Area(IReadOnlyList<UIVertex> tris)
    {
        float sum = 0;
        for (int i = 0; i + 2 < tris.Count; i += 3)
            sum += MathF.Abs(Cross(tris[i + 1].position - tris[i].position, tris[i + 2].position - tris[i].position)) * 0.5f;
        return sum;
    }

    /// <summary>Up to two convex pieces, each the intersection of up to two half-planes (n·p ≥ d).</summary>
    struct FillClip
    {
        public int Pieces;
        public Vector2 N00, N01, N10, N11;
        public float D00, D01, D10, D11;
        public int Planes0, Planes1;

        public static FillClip For(FillMethod method, int origin, bool clockwise, float fill, Rect r)
        {
            var f = new FillClip { Pieces = 1 };
            switch (method)
            {
                case FillMethod.Horizontal:
                    f.Planes0 = 1;
                    if (origin == FillOrigin.Right) { f.N00 = new Vector2(1, 0); f.D00 = r.xMax - r.width * fill; }
                    else { f.N00 = new Vector2(-1, 0); f.D00 = -(r.xMin + r.width * fill); }
                    break;
                case FillMethod.Vertical:
                    f.Planes0 = 1;
                    if (origin == FillOrigin.Top) { f.N00 = new Vector2(0, 1); f.D00 = r.yMax - r.height * fill; }
                    else { f.N00 = new Vector2(0, -1); f.D00 = -(r.yMin + r.height * fill); }
                    break;
                default:
                {
                    float a0 = (origin & 3) switch { 0 => -MathF.PI / 2, 1 => 0f, 2 => MathF.PI / 2, _ => MathF.PI };
                    float sweep = fill * MathF.PI * 2;
                    // counter-clockwise range [lo, lo + sweep]
                    float lo = clockwise ? a0 - sweep : a0;
                    var c = r.center;
                    float first = MathF.Min(sweep, MathF.PI);
                    Sector(lo, first, c, out f.N00, out f.D00, out f.N01, out f.D01);
                    f.Planes0 = 2;
                    if (sweep > MathF.PI)
                    {
                        f.Pieces = 2;
                        Sector(lo + MathF.PI, sweep - MathF.PI, c, out f.N10, out f.D10, out f.N11, out f.D11);
                        f.Planes1 = 2;
                    }
                    break;
                }
            }
            return f;
        }

        // Points whose angle about c lies in [a, a + s] (s ≤ π): left of the start ray, right of the end ray.
        static void Sector(float a, float s, Vector2 c, out Vector2 n0, out float d0, out Vector2 n1, out float d1)
        {
            var u = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var v = new Vector2(MathF.Cos(a + s), MathF.Sin(a + s));
            n0 = new Vector2(-u.Y, u.X);   // cross(u, p - c) ≥ 0
            d0 = Vector2.Dot(n0, c);
            n1 = new Vector2(v.Y, -v.X);   // cross(p - c, v) ≥ 0
            d1 = Vector2.Dot(n1, c);
        }
    }

    readonly struct Sink(List<UIVertex> output, Rect r, FillClip clip)
    {
        UIVertex V(Vector2 p) => new(p, new Vector2((p.X - r.xMin) / r.width, (r.yMax - p.Y) / r.height));

        public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }

        public void Tri(Vector2 a, Vector2 b, Vector2 c)
        {
            if (clip.Pieces == 0)
            {
                output.Add(V(a)); output.Add(V(b)); output.Add(V(c));
                return;
            }
            Clip(a, b, c, clip.Planes0, clip.N00, clip.D00, clip.N01, clip.D01);
            if (clip.Pieces > 1) Clip(a, b, c, clip.Planes1, clip.N10, clip.D10, clip.N11, clip.D11);
        }

        void Clip(Vector2 a, Vector2 b, Vector2 c, int planes, Vector2 n0, float d0, Vector2 n1, float d1)
        {
            Span<Vector2> bufA = stackalloc Vector2[8];
            Span<Vector2> bufB = stackalloc Vector2[8];
            bufA[0] = a; bufA[1] = b; bufA[2] = c;
            int n = 3;
            n = ClipPlane(bufA, n, bufB, n0, d0);
            var poly = bufB;
            if (planes > 1 && n > 0)
            {
                n = ClipPlane(bufB, n, bufA, n1, d1);
                poly = bufA;
            }
            for (int i = 1; i + 1 < n; i++)
            {
                output.Add(V(poly[0])); output.Add(V(poly[i])); output.Add(V(poly[i + 1]));
            }
        }

        static int ClipPlane(Span<Vector2> src, int count, Span<Vector2> dst, Vector2 n, float d)
        {
            int m = 0;
            for (int i = 0; i < count; i++)
            {
                var p = src[i];
                var q = src[(i + 1) % count];
                float dp = Vector2.Dot(n, p) - d, dq = Vector2.Dot(n, q) - d;
                bool pin = dp >= -1e-5f, qin = dq >= -1e-5f;
                if (pin && m < dst.Length) dst[m++] = p;
                if (pin != qin && m < dst.Length)
                {
                    float t = dp / (dp - dq);
                    dst[m++] = p + (q - p) * t;
                }
            }
            return m;
        }
    }
}
