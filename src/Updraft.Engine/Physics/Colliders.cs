using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Updraft.Engine;

/// <summary>A box collider: <see cref="size"/> is the full extent in the object's space, around <see cref="center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override ShapeParams CaptureParams() => new(1, center, size, 0f, null, 0, null, 0, true);

    internal override bool HasParams(in ShapeParams p) =>
        p.Kind == 1 && center.Equals(p.Center) && size.Equals(p.Size) && p.Radius.Equals(0f) && p.Points is null && p.PointCount == 0
        && p.Triangles is null && p.TriangleCount == 0 && p.Convex;

    internal override void BuildShapes(in ShapeKey key, bool dynamicHost, List<RigidBodyShape> output) =>
        output.Add(MakeBox(key, center, size));

    public override Bounds WorldBounds => WorldBoxAround(center, size);

    internal static RigidBodyShape MakeBox(in ShapeKey key, Vector3 center, Vector3 size)
    {
        var s = Vector3.Max(PhysicsMath.Abs(size * key.AbsScale), new Vector3(MinExtent));
        var c = Vector3.Transform(center, key.Rel);
        return Place(new BoxShape(s.ToJ()), c, key.RelRot);
    }
}

/// <summary>A sphere collider around <see cref="center"/>; the largest axis of the object's scale scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal override ShapeParams CaptureParams() => new(2, center, Vector3.Zero, radius, null, 0, null, 0, true);

    internal override bool HasParams(in ShapeParams p) =>
        p.Kind == 2 && center.Equals(p.Center) && p.Size.Equals(Vector3.Zero) && radius.Equals(p.Radius) && p.Points is null && p.PointCount == 0
        && p.Triangles is null && p.TriangleCount == 0 && p.Convex;

    internal override void BuildShapes(in ShapeKey key, bool dynamicHost, List<RigidBodyShape> output)
    {
        var c = Vector3.Transform(center, key.Rel);
        output.Add(Place(new SphereShape(ScaledRadius(key)), c, Quaternion.Identity));
    }

    public override Bounds WorldBounds
    {
        get
        {
            float r = MathF.Abs(radius) * PhysicsMath.MaxComponent(PhysicsMath.Abs(Transform.LossyScale));
            return new Bounds(Transform.TransformPoint(center), new Vector3(2f * r));
        }
    }

    float ScaledRadius(in ShapeKey key) => MathF.Max(MathF.Abs(radius) * PhysicsMath.MaxComponent(key.AbsScale), MinExtent);

    internal override bool ResizeInPlace(in ShapeKey key)
    {
        // only a bare sphere (no offset wrapper) centred on its object can grow where it is
        if (Shapes.Count != 1 || Shapes[0] is not SphereShape sphere || Vector3.Transform(center, key.Rel) != Vector3.Zero) return false;
        sphere.Radius = ScaledRadius(key);
        return true;
    }
}

/// <summary>
/// A collider from a mesh's vertices. Convex (or on a rigid body) it is the convex hull of <see cref="points"/>;
/// a non-convex static collider with <see cref="triangles"/> uses the triangles themselves. Without usable
/// points it is the box <see cref="center"/> / <see cref="size"/> (the mesh's bounds).
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Mesh vertices in the object's space.</summary>
    public Vector3[]? points;
    /// <summary>Vertex indices, three per triangle (optional).</summary>
    public int[]? triangles;
    public bool convex;
    /// <summary>Bounds of the mesh, used when there are no usable points.</summary>
    public Vector3 center;
    public Vector3 size = Vector3.One;

    // Hulls with more vertices than this are resampled: support mapping is linear in the vertex count.
    const int MaxHullPoints = 300;

    internal override ShapeParams CaptureParams() =>
        new(3, center, size, 0f, points, points?.Length ?? 0, triangles, triangles?.Length ?? 0, convex);

    internal override bool HasParams(in ShapeParams p) =>
        p.Kind == 3 && center.Equals(p.Center) && size.Equals(p.Size) && p.Radius.Equals(0f) && ReferenceEquals(points, p.Points)
        && p.PointCount == (points?.Length ?? 0) && ReferenceEquals(triangles, p.Triangles) && p.TriangleCount == (triangles?.Length ?? 0)
        && convex == p.Convex;

    internal override bool SameShapes(in ShapeKey now, in ShapeKey was)
    {
        // Without points it is the bounds box, convex or not. With points it is their hull, but for a static host
        // that takes the triangles as they are when not convex.
        if (!SameFrame(now, was)) return false;
        if (now.Params.PointCount == 0 && was.Params.PointCount == 0)
            return now.Params.Center == was.Params.Center && now.Params.Size == was.Params.Size;
        return Hull(now.Params) && Hull(was.Params) && ReferenceEquals(now.Params.Points, was.Params.Points)
            && now.Params.PointCount == was.Params.PointCount;
    }

    static bool Hull(in ShapeParams p) => p.Convex || p.TriangleCount < 3;

    public override Bounds WorldBounds
    {
        get
        {
            if (points is not { Length: > 0 }) return WorldBoxAround(center, size);
            var m = Transform.LocalToWorld;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in points)
            {
                var w = Vector3.Transform(p, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    internal override void BuildShapes(in ShapeKey key, bool dynamicHost, List<RigidBodyShape> output)
    {
        if (points is not { Length: > 0 })
        {
            output.Add(BoxCollider.MakeBox(key, center, size));
            return;
        }
        var verts = new JVector[points.Length];
        for (int i = 0; i < points.Length; i++) verts[i] = Vector3.Transform(points[i], key.Rel).ToJ();

        if (!convex && !dynamicHost && triangles is { Length: >= 3 } && ValidTriangles(triangles, verts.Length))
        {
            var usable = triangles.Length - triangles.Length % 3;
            var mesh = new TriangleMesh(verts, triangles.AsSpan(0, usable), true);
            output.AddRange(TriangleShape.CreateAllShapes(mesh));
            if (output.Count > 0) return;
        }

        if (verts.Length >= 4)
        {
            try
            {
                var hull = verts.Length > MaxHullPoints ? ShapeHelper.SampleHull(verts, 3).ToArray() : verts;
                output.Add(new PointCloudShape(hull));
                return;
            }
            catch (InvalidOperationException)
            {
                // flat or degenerate point set: fall through to its bounding box
            }
        }
        output.Add(BoundsBox(verts));
    }

    static bool ValidTriangles(int[] tris, int vertexCount)
    {
        foreach (var i in tris)
            if ((uint)i >= (uint)vertexCount) return false;
        return true;
    }

    // The axis-aligned box (in the host frame) around the vertices, with a minimum thickness.
    static RigidBodyShape BoundsBox(JVector[] verts)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in verts)
        {
            min = Vector3.Min(min, v.ToV());
            max = Vector3.Max(max, v.ToV());
        }
        var s = Vector3.Max(max - min, new Vector3(0.01f));
        return Place(new BoxShape(s.ToJ()), (min + max) * 0.5f, Quaternion.Identity);
    }
}
