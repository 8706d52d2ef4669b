using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Authoring tool: gives every vertex of a terrain mesh a random height, keeping its x and z.</summary>
public class TerrainDisplacement : Behaviour
{
    /// <summary>One sample of a displacement map.</summary>
    public struct DisplacementData
    {
        public Vector2 at;
        public float displacement;
        public bool isFresh;
    }

    /// <summary>The mesh to roughen; this object's own when unset.</summary>
    [SerializeField] internal MeshRenderer? meshFilter;
    [SerializeField] internal float displacementFactor = 7f;
    /// <summary>Where the authoring environment keeps the roughened mesh; the game never reads it.</summary>
    [SerializeField] internal string saveLocation = "Assets/Resources";
    [SerializeField] internal string fileName = "terrain.mesh";

    /// <summary>Roughens the mesh: heights uniformly random in ±<see cref="displacementFactor"/>.</summary>
    internal void CreateDisplacement()
    {
        meshFilter ??= GetComponent<MeshRenderer>();
        if (meshFilter?.mesh is null) throw new InvalidOperationException("You can't displace if there's nothing to displace.");
        // Shapes written alike in templates share one mesh: edit a copy of this object's own.
        var mesh = meshFilter.mesh.Clone();
        var source = mesh.Vertices;
        var vertices = new Vector3[source.Length];
        for (int i = 0; i < source.Length; i++)
            vertices[i] = new Vector3(source[i].X, Rng.Range(-displacementFactor, displacementFactor), source[i].Z);
        mesh.Vertices = vertices;
        for (int i = 0; i < vertices.Length; i++) Log.Info(string.Format("{0} = {1}", i, vertices[i]));
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        meshFilter.mesh = mesh;
    }
}
