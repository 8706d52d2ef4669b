using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// A bright band along the top edge of every landing platform and of the finish, so a platform reads
/// from below as well as from above: from under it the band is the line to get over. The band of the
/// platform the flight is heading for turns red while the pilot is lower than its top in front of it and
/// a fall from there would miss it.
/// </summary>
// after the guide has traced this frame's fall
[ExecutionOrder(100)]
public class PlatformEdges : Behaviour
{
    /// <summary>Thickness of the band (its height and depth), in world units.</summary>
    const float BAND = 0.3f;
    /// <summary>How far the band stands out of the platform's sides, so it is never inside them.</summary>
    const float OUTSET = 0.06f;
    public static readonly Color LandingEdge = new(0.97f, 0.98f, 1f);
    public static readonly Color FinishEdge = new(1f, 0.84f, 0.25f);
    public static readonly Color BelowEdge = new(1f, 0.33f, 0.28f);

    readonly LevelPlatforms platforms = new();
    readonly List<SceneObject> bands = new();
    readonly List<(PlatformSpan span, Material material, Color color)> edges = new();
    int builtVersion = -1;
    int warned = -1;

    /// <summary>The platform whose edge shows the warning colour now, or -1.</summary>
    public int Warned => warned;
    public int EdgeCount => edges.Count;
    public Color EdgeColor(int i) => edges[i].material.color;

    protected override void LateUpdate()
    {
        var levels = StaticHelper.levelController;
        var level = levels.IsAlive() ? levels.currentLevel : null;
        if (level is null || !level.IsAlive()) return;
        platforms.Refresh(level);
        if (platforms.Version != builtVersion) Build();

        int next = -1;
        var player = StaticHelper.player;
        var c = player.IsAlive() && player.visual.IsAlive() ? player.visual.character : null;
        var guide = player.IsAlive() ? player.GetComponent<LandingGuide>() : null;
        if (c is not null && c.IsAlive() && c.state is Character.State.IN_AIR or Character.State.GLIDING && guide?.NextPlatform is { } goal)
        {
            var p = c.Transform.Position;
            // lower than its top in front of it, and a fall now would not come down on it
            if (p.Y < goal.Top && p.Z < goal.MinZ && guide.Prediction.IsLoss) next = IndexOf(goal.Collider);
        }
        if (next == warned) return;
        if (warned >= 0) edges[warned].material.color = edges[warned].color;
        warned = next;
        if (warned >= 0) edges[warned].material.color = BelowEdge;
    }

    int IndexOf(Collider collider)
    {
        for (int i = 0; i < edges.Count; i++)
            if (ReferenceEquals(edges[i].span.Collider, collider)) return i;
        return -1;
    }

    void Build()
    {
        Clear();
        builtVersion = platforms.Version;
        foreach (var span in platforms.Spans)
        {
            if (!span.IsPlatform) continue;
            var color = span.IsFinish ? FinishEdge : LandingEdge;
            var material = new Material(color, Material.Unlit, span.IsFinish ? "FinishEdge" : "LandingEdge");
            edges.Add((span, material, color));
            var min = span.Min - new Vector3(OUTSET, 0f, OUTSET);
            var max = span.Max + new Vector3(OUTSET, 0f, OUTSET);
            float y = max.Y - BAND * 0.5f + 0.02f;
            float w = max.X - min.X, d = max.Z - min.Z;
            Band(new Vector3((min.X + max.X) * 0.5f, y, min.Z), new Vector3(w + BAND, BAND, BAND), material);
            Band(new Vector3((min.X + max.X) * 0.5f, y, max.Z), new Vector3(w + BAND, BAND, BAND), material);
            Band(new Vector3(min.X, y, (min.Z + max.Z) * 0.5f), new Vector3(BAND, BAND, d), material);
            Band(new Vector3(max.X, y, (min.Z + max.Z) * 0.5f), new Vector3(BAND, BAND, d), material);
        }
    }

    void Band(Vector3 centre, Vector3 size, Material material)
    {
        var o = new SceneObject("PlatformEdge");
        o.Transform.Position = centre;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Box(size);
        r.material = material;
        bands.Add(o);
    }

    void Clear()
    {
        foreach (var b in bands)
            if (b.IsAlive()) SceneObject.Destroy(b);
        bands.Clear();
        edges.Clear();
        warned = -1;
    }

    protected override void OnDestroy() => Clear();
}
