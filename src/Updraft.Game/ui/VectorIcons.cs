/*
 * Builds icon shapes in code and hands them out as flat triangle lists, three points to a
 * triangle. Create makes an image through UIFactory and gives it the list from Mesh, which looks
 * in Cache and calls Build on a miss. Build draws each kind with the MeshBuilder helpers; Bar,
 * Annulus and Frame go through Quad, and all shapes end in Tri. Strokes and bands run in opposite
 * windings, so a renderer that culled one side would lose parts of icons.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>The game's icons.</summary>
public enum IconKind
{
    Gear,
    ArrowLeft,
    Cross,
    Sound,
    Music,
    Vibration,
    Play,
    Pause,
    Lock,
    Check,
    Glider,
}

/// <summary>
/// Flat single-colour vector icons as triangle meshes for <see cref="ImageShape.Mesh"/> images, drawn
/// in the unit square (−1 … 1 on both axes, y up). Built once per kind and shared.
/// </summary>
public static class VectorIcons
{
    static readonly Dictionary<IconKind, Vector2[]> Cache = new();

    public static Vector2[] Mesh(IconKind kind)
    {
        // The lock is held through Build, so two threads asking for the same new kind cannot both
        // build it.
        lock (Cache)
        {
            if (!Cache.TryGetValue(kind, out var m)) Cache[kind] = m = Build(kind);
            // This is the cached array itself, not a copy: writing to it would change the mesh
            // that later callers get for this kind.
            return m;
        }
    }

    /// <summary>An image under <paramref name="parent"/> that draws the icon in a colour (it lets touches through).</summary>
    public static Image Create(string name, Transform parent, IconKind kind, Vector2 at, float size, Color color)
    {
        var img = UIFactory.CreateImage(name, parent, at, new Vector2(size, size), color, ImageShape.Mesh);
        img.mesh = Mesh(kind);
        img.raycastTarget = false;
        return img;
    }

    static Vector2[] Build(IconKind kind)
    {
        var b = new MeshBuilder();
        // There is no default case, so a new IconKind without a case here yields an empty array,
        // which is then cached like any other.
        switch (kind)
        {
            case IconKind.Gear:
            {
                const int teeth = 8;
                // The ring's outer radius of 0.72 lies beyond the tooth roots at 0.66, which gives
                // the overlap that hides the joint. Changing one radius means checking the other.
                b.Annulus(Vector2.Zero, 0.34f, 0.72f, 0f, MathF.Tau, 48);
                for (int i = 0; i < teeth; i++)
                {
                    // Eight teeth stand 45 degrees (about 0.785 rad) apart. Each root spans 0.48
                    // rad, which leaves a gap of about 0.3 rad between neighbours.
                    float a = MathF.Tau * i / teeth;
                    // a tooth is a trapezoid, wider at its root, sunk into the rim so no seam shows
                    b.Quad(Polar(0.66f, a - 0.24f), Polar(1f, a - 0.15f), Polar(1f, a + 0.15f), Polar(0.66f, a + 0.24f));
                }
                break;
            }
            case IconKind.ArrowLeft:
                b.Tri(new(-0.92f, 0f), new(-0.12f, 0.78f), new(-0.12f, -0.78f));
                // The shaft starts at x = -0.2, inside the head that ends at -0.12, so the two
                // shapes overlap instead of merely touching.
                b.Quad(new(-0.2f, 0.26f), new(0.88f, 0.26f), new(0.88f, -0.26f), new(-0.2f, -0.26f));
                break;
            case IconKind.Cross:
                b.Bar(new(-0.72f, -0.72f), new(0.72f, 0.72f), 0.34f);
                b.Bar(new(-0.72f, 0.72f), new(0.72f, -0.72f), 0.34f);
                break;
            case IconKind.Sound:
                b.Quad(new(-0.92f, 0.32f), new(-0.5f, 0.32f), new(-0.5f, -0.32f), new(-0.92f, -0.32f));
                // The cone starts 0.02 inside the box for the same overlap. Both sound waves are
                // centred on the cone's wide end and open 0.85 rad (about 49 degrees) to either
                // side of +x.
                b.Quad(new(-0.52f, 0.32f), new(0.02f, 0.8f), new(0.02f, -0.8f), new(-0.52f, -0.32f));
                b.Annulus(new(0.02f, 0f), 0.34f, 0.5f, -0.85f, 0.85f, 12);
                b.Annulus(new(0.02f, 0f), 0.66f, 0.82f, -0.85f, 0.85f, 16);
                break;
            case IconKind.Music:
                b.Ellipse(new(-0.42f, -0.58f), 0.3f, 0.22f, 0.45f, 24);
                b.Ellipse(new(0.5f, -0.42f), 0.3f, 0.22f, 0.45f, 24);
                // Each stem runs up the right edge of its tilted note head and ends inside the
                // slanted beam: at x = -0.17 the beam covers roughly 0.51 to 0.85 and the stem
                // stops at 0.62. Moving the beam means moving the stem tops too.
                b.Bar(new(-0.17f, -0.55f), new(-0.17f, 0.62f), 0.14f);
                b.Bar(new(0.75f, -0.4f), new(0.75f, 0.8f), 0.14f);
                // The beam's ends at -0.24 and 0.82 are the outer edges of the stems, whose half
                // width is 0.07.
                b.Quad(new(-0.24f, 0.84f), new(0.82f, 1f), new(0.82f, 0.66f), new(-0.24f, 0.5f));
                break;
            case IconKind.Vibration:
                // a phone outline with shake marks on both sides
                b.Frame(new(-0.36f, -0.82f), new(0.36f, 0.82f), 0.13f);
                b.Quad(new(-0.1f, -0.6f), new(0.1f, -0.6f), new(0.1f, -0.52f), new(-0.1f, -0.52f));
                // Mirrors the marks by sign; the inner pair is 0.72 tall and the outer pair 0.4,
                // so they shrink away from the phone.
                foreach (float side in new[] { -1f, 1f })
                {
                    b.Bar(new(side * 0.58f, -0.36f), new(side * 0.58f, 0.36f), 0.12f);
                    b.Bar(new(side * 0.82f, -0.2f), new(side * 0.82f, 0.2f), 0.12f);
                }
                break;
            case IconKind.Play:
                b.Tri(new(-0.6f, 0.85f), new(0.9f, 0f), new(-0.6f, -0.85f));
                break;
            case IconKind.Pause:
                b.Quad(new(-0.7f, 0.85f), new(-0.18f, 0.85f), new(-0.18f, -0.85f), new(-0.7f, -0.85f));
                b.Quad(new(0.18f, 0.85f), new(0.7f, 0.85f), new(0.7f, -0.85f), new(0.18f, -0.85f));
                break;
            case IconKind.Lock:
                // The half ring from 0 to pi is the top of the shackle. The legs use the same
                // inner and outer distances, 0.3 and 0.5, start 0.02 above the ring's centre and
                // end 0.1 below the body's top edge, so no gap opens at either joint.
                b.Annulus(new(0f, 0.1f), 0.3f, 0.5f, 0f, MathF.PI, 16);
                b.Quad(new(-0.5f, 0.12f), new(-0.3f, 0.12f), new(-0.3f, -0.1f), new(-0.5f, -0.1f));
                b.Quad(new(0.3f, 0.12f), new(0.5f, 0.12f), new(0.5f, -0.1f), new(0.3f, -0.1f));
                b.Quad(new(-0.72f, 0f), new(0.72f, 0f), new(0.72f, -0.95f), new(-0.72f, -0.95f));
                break;
            case IconKind.Glider:
                // a delta sail seen from below with its keel
                b.Tri(new(-1f, -0.35f), new(0f, 0.55f), new(-0.05f, -0.1f));
                // The mirrored half lists its last two points in swapped order, which keeps it
                // clockwise like the left half. The keel is then laid over the narrow wedge
                // between them.
                b.Tri(new(1f, -0.35f), new(0.05f, -0.1f), new(0f, 0.55f));
                b.Bar(new(0f, 0.5f), new(0f, -0.75f), 0.09f);
                b.Bar(new(-0.35f, -0.62f), new(0.35f, -0.62f), 0.08f);
                break;
            case IconKind.Check:
                b.Bar(new(-0.75f, 0.02f), new(-0.22f, -0.52f), 0.3f);
                // Starts to the left of where the short stroke ends, so the two square ends
                // overlap at the corner.
                b.Bar(new(-0.33f, -0.52f), new(0.8f, 0.62f), 0.3f);
                break;
        }
        return b.ToArray();
    }

    static Vector2 Polar(float r, float a) => new(MathF.Cos(a) * r, MathF.Sin(a) * r);

    sealed class MeshBuilder
    {
        readonly List<Vector2> _v = new();

        public Vector2[] ToArray() => _v.ToArray();

        public void Tri(Vector2 a, Vector2 b, Vector2 c) { _v.Add(a); _v.Add(b); _v.Add(c); }

        /// <summary>
        /// Splits along the diagonal from a to c, so the corners must follow the outline in order,
        /// either way round; a crossed order would fold the shape.
        /// </summary>
        public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d) { Tri(a, b, c); Tri(a, c, d); }

        /// <summary>A thick straight stroke from p to q with square ends.</summary>
        public void Bar(Vector2 p, Vector2 q, float width)
        {
            // The two points must differ, because normalising a zero vector gives NaN corners.
            var dir = Vector2.Normalize(q - p);
            // The stroke's left-hand normal, half the width long. For an upward stroke of width
            // 0.14 it is (-0.07, 0), which puts the edges 0.07 to either side.
            var n = new Vector2(-dir.Y, dir.X) * (width * 0.5f);
            Quad(p + n, q + n, q - n, p - n);
        }

        /// <summary>A band between two radii from angle a0 to a1 (radians, counter-clockwise from +x).</summary>
        public void Annulus(Vector2 c, float r0, float r1, float a0, float a1, int segments)
        {
            for (int i = 0; i < segments; i++)
            {
                // Both angles come from the index rather than from a running sum, so one segment's
                // end equals the next one's start exactly and no crack or drift appears. The
                // lock's 16 segments over pi are 11.25 degrees each.
                float s = a0 + (a1 - a0) * i / segments, e = a0 + (a1 - a0) * (i + 1) / segments;
                Quad(c + Polar(r0, s), c + Polar(r1, s), c + Polar(r1, e), c + Polar(r0, e));
            }
        }

        public void Ellipse(Vector2 c, float rx, float ry, float rotation, int segments)
        {
            var rot = Matrix3x2.CreateRotation(rotation);
            for (int i = 0; i < segments; i++)
            {
                float s = MathF.Tau * i / segments, e = MathF.Tau * (i + 1) / segments;
                // A fan around the centre. The point is scaled by the radii first and rotated
                // after, so the rotation tilts the whole ellipse counter-clockwise; 0.45 rad is
                // about 26 degrees.
                Tri(c, c + Vector2.Transform(new Vector2(MathF.Cos(s) * rx, MathF.Sin(s) * ry), rot),
                    c + Vector2.Transform(new Vector2(MathF.Cos(e) * rx, MathF.Sin(e) * ry), rot));
            }
        }

        /// <summary>The outline of a rectangle, <paramref name="t"/> thick, inside its bounds.</summary>
        public void Frame(Vector2 min, Vector2 max, float t)
        {
            // Top and bottom strips take the full width and the sides fit between them, so the
            // strips share edges without overlapping. The thickness must stay below half of each
            // dimension, or the opening vanishes.
            Quad(new(min.X, max.Y), new(max.X, max.Y), new(max.X, max.Y - t), new(min.X, max.Y - t));
            Quad(new(min.X, min.Y + t), new(max.X, min.Y + t), new(max.X, min.Y), new(min.X, min.Y));
            Quad(new(min.X, max.Y - t), new(min.X + t, max.Y - t), new(min.X + t, min.Y + t), new(min.X, min.Y + t));
            Quad(new(max.X - t, max.Y - t), new(max.X, max.Y - t), new(max.X, min.Y + t), new(max.X - t, min.Y + t));
        }
    }
}
