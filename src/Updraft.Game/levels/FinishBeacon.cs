using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// A tall light column with a turning star on top, standing on the finish platform, so the finish
/// can be found and aimed at from the start: it rises high enough to show over the world curve, and
/// far away it thickens with the distance so that it keeps a readable size on the screen.
/// </summary>
public class FinishBeacon : Behaviour
{
    public const float HEIGHT = 55f;
    const float COLUMN_RADIUS = 0.45f;
    const float STAR_SIZE = 3.2f;
    const float STAR_TURN = 90f;
    static readonly Color ColumnColor = new(1f, 0.94f, 0.62f, 0.42f);
    static readonly Color StarColor = new(1f, 0.84f, 0.25f);

    static Mesh? _column, _star;
    static Material? _columnMaterial, _starMaterial;

    /// <summary>Up to this distance from the camera the beacon keeps its own size; beyond, it grows with the distance.</summary>
    const float NEAR_DISTANCE = 60f;

    Transform? column;

    /// <summary>The point on top of the platform the column stands on.</summary>
    public Vector3 Base { get; private set; }
    public Transform? Top { get; private set; }

    /// <summary>Puts a beacon on the finish platform (its renderers' top centre), as a child of the platform that keeps world size.</summary>
    public static FinishBeacon Raise(SceneObject finish)
    {
        // The platform's own mesh; the stars resting on it would lift the top.
        var own = finish.GetComponent<MeshRenderer>();
        var bounds = own is { mesh.VertexCount: > 0 } ? WorldBounds.Of(own) : WorldBounds.Of(finish);
        var beacon = new SceneObject("FinishBeacon");
        beacon.Transform.SetParent(finish.Transform, false);
        var s = finish.Transform.LossyScale;
        beacon.Transform.LocalScale = new Vector3(1f / Safe(s.X), 1f / Safe(s.Y), 1f / Safe(s.Z));
        beacon.Transform.Rotation = Quaternion.Identity;
        var b = beacon.AddComponent<FinishBeacon>();
        b.Build(bounds is { } wb ? new Vector3(wb.Center.X, wb.Max.Y, wb.Center.Z) : finish.Transform.Position);
        return b;
    }

    static float Safe(float v) => MathF.Abs(v) < 1e-4f ? 1f : v;

    void Build(Vector3 basePoint)
    {
        Base = basePoint;
        Transform.Position = basePoint;

        var columnObject = new SceneObject("Column");
        column = columnObject.Transform;
        column.SetParent(Transform, false);
        column.LocalPosition = new Vector3(0f, HEIGHT * 0.5f, 0f);
        column.LocalScale = new Vector3(COLUMN_RADIUS * 2f, HEIGHT, COLUMN_RADIUS * 2f);
        var cr = columnObject.AddComponent<MeshRenderer>();
        cr.mesh = _column ??= Mesh.Cylinder(0.5f, 1f, 16);
        cr.material = _columnMaterial ??= new Material(ColumnColor, Material.Unlit, "FinishBeacon");

        var star = new SceneObject("Star");
        star.Transform.SetParent(Transform, false);
        star.Transform.LocalPosition = new Vector3(0f, HEIGHT + STAR_SIZE * 0.6f, 0f);
        star.Transform.LocalScale = new Vector3(STAR_SIZE);
        var sr = star.AddComponent<MeshRenderer>();
        sr.mesh = _star ??= Mesh.Star(5, 0.5f, 0.25f, 0.25f);
        sr.material = _starMaterial ??= new Material(StarColor, Material.Unlit, "FinishBeaconStar");
        star.AddComponent<ConstantRotation>().rotation = new Vector3(0f, STAR_TURN, 0f);
        Top = star.Transform;
    }

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam is null || column is null || Top is null) return;
        float s = MathF.Max(1f, Vector3.Distance(cam.Transform.Position, Base) / NEAR_DISTANCE);
        // Taller too: the world curve sinks far points (by the square of the distance), and the
        // course in front must not hide the column.
        float height = HEIGHT * s;
        // near the beacon nothing changes from frame to frame: a pose given again would count as a change
        if (s == size) return;
        size = s;
        column.LocalScale = new Vector3(COLUMN_RADIUS * 2f * s, height, COLUMN_RADIUS * 2f * s);
        column.LocalPosition = new Vector3(0f, height * 0.5f, 0f);
        Top.LocalScale = new Vector3(STAR_SIZE * s);
        Top.LocalPosition = new Vector3(0f, height + STAR_SIZE * s * 0.6f, 0f);
    }

    /// <summary>The size last given (1 is the one it is built at).</summary>
    float size = 1f;
}

/// <summary>World-space boxes of drawn meshes.</summary>
public static class WorldBounds
{
    /// <summary>The box around one renderer's mesh in the world.</summary>
    public static Bounds Of(MeshRenderer r)
    {
        var b = r.mesh!.Bounds;
        var m = r.LocalToWorldMatrix;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = b.Center + b.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>The box around every mesh of the object and its children, or null when it draws none.</summary>
    public static Bounds? Of(SceneObject o)
    {
        Bounds? all = null;
        foreach (var r in o.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.mesh is null || r.mesh.VertexCount == 0) continue;
            var b = Of(r);
            if (all is { } a)
            {
                a.Encapsulate(b.Min);
                a.Encapsulate(b.Max);
                all = a;
            }
            else all = b;
        }
        return all;
    }
}
