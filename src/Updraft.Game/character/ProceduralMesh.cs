using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Unit-sized shapes a template can draw with: the object's scale gives the dimensions.</summary>
public enum ProceduralShape
{
    /// <summary>A unit cube.</summary>
    Box = 0,
    /// <summary>A sphere of diameter 1 (scaled into ellipsoids for bodies and limbs).</summary>
    Sphere = 1,
    /// <summary>An upright cylinder of diameter 1 and height 1.</summary>
    Cylinder = 2,
    /// <summary>An upright cone of diameter 1 and height 1, apex up.</summary>
    Cone = 3,
    /// <summary>A five-pointed star of diameter 1.</summary>
    Star = 4,
    /// <summary>A two-sided delta half-wing: root chord along z from +0.5 to −0.5 at x = 0, tip at (−1, 0, −0.5).</summary>
    Wing = 5,
}

/// <summary>
/// Draws its object with one of the <see cref="ProceduralShape"/>s in a flat colour, so that models
/// built from primitives can be written as JSON templates. Meshes and materials are shared between
/// every object with the same shape and colour.
/// </summary>
public class ProceduralMesh : Behaviour
{
    public ProceduralShape shape;
    public Color color = Color.White;
    /// <summary>Draw without lighting (glows, eyes).</summary>
    public bool unlit;

    static readonly Dictionary<ProceduralShape, Mesh> Meshes = new();
    static readonly Dictionary<(Color, bool, bool), Material> Materials = new();
    /// <summary>Share of the light a sail lets through to its underside, so both faces show its colour.</summary>
    const float SAIL_TRANSLUCENCY = 0.75f;
    /// <summary>
    /// A light from the camera on the figures' shaded side: the sun lights the pilot from behind, and the
    /// finish camera looks at his face.
    /// </summary>
    public const float FIGURE_FILL_LIGHT = 0.5f;

    protected override void Awake() => Refresh();

    /// <summary>Applies the shape and colour to the object's renderer (again after a change in code).</summary>
    public void Refresh()
    {
        var r = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
        r.mesh = MeshFor(shape);
        r.material = MaterialFor(color, unlit, translucent: shape == ProceduralShape.Wing);
    }

    public static Mesh MeshFor(ProceduralShape shape)
    {
        lock (Meshes)
        {
            if (Meshes.TryGetValue(shape, out var m)) return m;
            m = shape switch
            {
                ProceduralShape.Box => Mesh.Box(Vector3.One),
                ProceduralShape.Sphere => Mesh.Sphere(0.5f, 20),
                ProceduralShape.Cylinder => Mesh.Cylinder(0.5f, 1f, 16),
                ProceduralShape.Cone => Mesh.Cone(0.5f, 1f, 16),
                ProceduralShape.Star => Mesh.Star(5, 0.5f, 0.22f, 0.2f),
                ProceduralShape.Wing => Wing(),
                _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "unknown shape"),
            };
            m.name = shape.ToString();
            Meshes[shape] = m;
            return m;
        }
    }

    public static Material MaterialFor(Color color, bool unlit, bool translucent = false)
    {
        lock (Materials)
        {
            if (!Materials.TryGetValue((color, unlit, translucent), out var m))
            {
                Materials[(color, unlit, translucent)] = m = new Material(color, unlit ? Material.Unlit : Material.Lit, "Procedural");
                if (translucent) m.SetFloat(Material.Translucency, SAIL_TRANSLUCENCY);
                if (!unlit) m.SetFloat(Material.FillLight, FIGURE_FILL_LIGHT);
            }
            return m;
        }
    }

    // Both faces, so the sail shows from above and below (and mirrors cleanly).
    static Mesh Wing()
    {
        var nose = new Vector3(0f, 0f, 0.5f);
        var tail = new Vector3(0f, 0f, -0.5f);
        var tip = new Vector3(-1f, 0f, -0.5f);
        Vector3[] v = [nose, tail, tip, nose, tail, tip];
        // outward normal = cross(b - a, c - a): up for the first triangle, down for the second
        int[] up = Mesh.FaceNormal(nose, tail, tip).Y > 0f ? [0, 1, 2] : [0, 2, 1];
        int[] i = [up[0], up[1], up[2], 3 + up[0], 3 + up[2], 3 + up[1]];
        Vector3[] n = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY];
        return Mesh.FromVertices(v, i, n, name: "Wing");
    }
}
