using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Keeps the pilot in view: a piece of the level (a target tower, a pillar, a platform) that stands
/// between the camera and the character fades to see-through while it is in the way and back when
/// it is not. The ground is never faded. Sits on the camera rig; the fade runs in real time.
/// </summary>
public class CameraOcclusion : Behaviour
{
    /// <summary>Alpha of a piece in the way.</summary>
    public const float FADED_ALPHA = 0.3f;
    /// <summary>Seconds a fade takes either way.</summary>
    const float FADE_TIME = 0.15f;
    /// <summary>How far around the line of sight a piece counts as in the way (the pilot's size).</summary>
    const float SIGHT_RADIUS = 0.7f;
    /// <summary>A piece wider than this is scenery under everything (a ground without its tag), not an obstacle.</summary>
    const float MAX_EXTENT = 150f;
    const string GROUND_TAG = "Ground";

    // A struct kept in one array: the pass over every piece each frame reads them one after another
    // and touches only the renderer and transform of each besides.
    struct Fade
    {
        public MeshRenderer renderer;
        public Transform transform;
        public Material original;
        public Material? faded;
        public float alpha;
        public bool active;
        // The world box of the piece, kept until its transform or mesh changes: most pieces never move.
        public Bounds box;
        public Mesh? boxMesh;
        public Bounds boxMeshBounds;
        public int boxVersion;
        /// <summary>The transform's change count when the piece was last looked at without a kept box.</summary>
        public int poseVersion;

        public Fade(MeshRenderer r)
        {
            renderer = r;
            transform = r.Transform;
            original = r.material!;
            faded = r.material!.Clone();
            alpha = 1f;
            poseVersion = int.MinValue;
        }
    }

    // One entry per piece of the current level, made when the level is scanned, so a flight past
    // the pieces allocates nothing.
    Fade[] pieces = new Fade[64];
    int pieceCount;
    Level? scannedLevel;

    /// <summary>Whether the renderer is faded (fully or on its way) now.</summary>
    public bool IsFaded(MeshRenderer r)
    {
        for (int i = 0; i < pieceCount; i++)
            if (pieces[i].renderer == r) return pieces[i].active && pieces[i].alpha < 0.999f;
        return false;
    }

    /// <summary>Renderers currently drawn see-through.</summary>
    public int FadedCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < pieceCount; i++) if (pieces[i].active) n++;
            return n;
        }
    }

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        var player = StaticHelper.player;
        var c = player.IsAlive() && player.visual.IsAlive() ? player.visual.character : null;
        var levels = StaticHelper.levelController;
        var level = levels.IsAlive() ? levels.currentLevel : null;
        if (level is not null && level.IsAlive())
        {
            if (level != scannedLevel) Rescan(level);
            else if (Time.FrameCount % RECOUNT_FRAMES == 0 && CountRenderers(level.Transform) > scannedRenderers) AddNewPieces(level);
        }
        bool looking = cam is not null && c is not null && c.IsAlive() && level is not null && level.IsAlive();
        Step(looking, looking ? cam!.Transform.Position : default, looking ? c!.Transform.Position : default);
    }

    void Rescan(Level level)
    {
        RestoreAll();
        scannedLevel = level;
        Array.Clear(pieces, 0, pieceCount);
        pieceCount = 0;
        AddNewPieces(level);
    }

    // A level that grows as it is flown (the endless one) is looked at again now and then.
    const int RECOUNT_FRAMES = 30;
    int scannedRenderers;

    void AddNewPieces(Level level)
    {
        var all = level.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
        scannedRenderers = all.Length;
        foreach (var r in all)
        {
            if (r.material is null || r.material.IsTransparent || IsGround(r.Transform) || r.GetComponentInParent<FinishBeacon>() is not null) continue;
            if (Known(r)) continue;
            if (pieceCount == pieces.Length) Array.Resize(ref pieces, pieceCount * 2);
            pieces[pieceCount++] = new Fade(r);
        }
        int kept = 0;
        for (int i = 0; i < pieceCount; i++)
            if (pieces[i].renderer.IsAlive()) pieces[kept++] = pieces[i];
        Array.Clear(pieces, kept, pieceCount - kept);
        pieceCount = kept;
    }

    bool Known(MeshRenderer r)
    {
        for (int i = 0; i < pieceCount; i++)
            if (pieces[i].renderer == r) return true;
        return false;
    }

    static int CountRenderers(Transform t)
    {
        int n = 0;
        var comps = t.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is MeshRenderer) n++;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) n += CountRenderers(children[i]);
        return n;
    }

    static bool IsGround(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p.SceneObject.Tag == GROUND_TAG) return true;
        return false;
    }

    void Step(bool looking, Vector3 from, Vector3 to)
    {
        float k = Math.Clamp(Time.UnscaledDeltaTime / FADE_TIME, 0f, 1f) * (1f - FADED_ALPHA);
        for (int i = 0; i < pieceCount; i++)
        {
            ref var f = ref pieces[i];
            var r = f.renderer;
            if (r.IsDestroyed) continue;
            var mesh = r.mesh;
            if (mesh is null) continue;
            var material = r.material;
            if (f.active && material != f.faded)
            {
                // someone else gave it a new look meanwhile: that one stands
                f.active = false;
                f.alpha = 1f;
                f.original = material!;
                continue;
            }
            // the geometry first: most pieces are far from the line of sight, and whether one is shown walks its parents
            bool inTheWay = looking && (f.active || material == f.original) && InTheWay(ref f, mesh, from, to) && r.IsActiveAndEnabled;
            if (inTheWay)
            {
                if (!f.active)
                {
                    f.active = true;
                    r.material = f.faded;
                }
                f.alpha = MathF.Max(FADED_ALPHA, f.alpha - k);
                SetAlpha(in f);
            }
            else if (f.active)
            {
                f.alpha = MathF.Min(1f, f.alpha + k);
                SetAlpha(in f);
                if (f.alpha >= 1f)
                {
                    f.active = false;
                    r.material = f.original;
                }
            }
        }
    }

    static void SetAlpha(in Fade fade)
    {
        var col = fade.original.color;
        col.a *= fade.alpha;
        // An alpha of exactly 1 would draw the copy opaque again, in the opaque pass: keep it blended until restored.
        col.a = MathF.Min(col.a, 0.998f);
        fade.faded!.color = col;
    }

    static bool InTheWay(ref Fade f, Mesh mesh, Vector3 from, Vector3 to)
    {
        var t = f.transform;
        if (f.boxMesh == mesh && !t.WorldChangedSince(f.boxVersion) && f.boxMeshBounds.Equals(mesh.Bounds)) return InTheWay(f.box, from, to);
        // It moved (a turning star, a drifting cloud): a ball around it needs no new world matrix, and
        // one clear of the line of sight holds a box that is clear too. A piece whose pose held still
        // since the last look (most of a level, whose matrices nothing else asks for headless) gets its
        // box made once and kept.
        int version = t.Version;
        bool stillSinceLastLook = version == f.poseVersion;
        f.poseVersion = version;
        if (!stillSinceLastLook && !BallNearSight(t, mesh.Bounds, from, to)) return false;
        f.box = WorldBounds.Of(f.renderer);
        f.boxMesh = mesh;
        f.boxMeshBounds = mesh.Bounds;
        f.boxVersion = t.WorldVersion;
        return InTheWay(f.box, from, to);
    }

    /// <summary>Whether a ball around the piece (which always holds its world box) crosses the line of sight.</summary>
    internal static bool BallNearSight(Transform t, in Bounds local, Vector3 from, Vector3 to)
    {
        // No chain of rotations and scales stretches a length by more than the product of the largest scales.
        float scale = 1f;
        for (var p = t; p is not null; p = p.Parent)
        {
            var s = p.LocalScale;
            scale *= MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
        // generous against rounding, so the ball always holds the box computed from the matrix
        float radius = (local.Center.Length() + local.Extents.Length()) * scale * 1.001f + 0.05f + SIGHT_RADIUS;
        var centre = t.Position;
        return Crosses(centre - new Vector3(radius), centre + new Vector3(radius), from, to);
    }

    /// <summary>Whether the renderer's world box, grown by the pilot's size, crosses the line of sight short of the pilot.</summary>
    public static bool InTheWay(MeshRenderer r, Vector3 from, Vector3 to) => InTheWay(WorldBounds.Of(r), from, to);

    static bool InTheWay(in Bounds b, Vector3 from, Vector3 to)
    {
        if (b.Extents.X > MAX_EXTENT || b.Extents.Z > MAX_EXTENT) return false;
        var min = b.Min - new Vector3(SIGHT_RADIUS);
        var max = b.Max + new Vector3(SIGHT_RADIUS);
        // The pilot's own surroundings (the platform under his feet) are not in the way.
        if (to.X > min.X && to.X < max.X && to.Y > min.Y && to.Y < max.Y && to.Z > min.Z && to.Z < max.Z) return false;
        return Crosses(min, max, from, to);
    }

    /// <summary>Whether the segment from one point to the other passes through the box.</summary>
    static bool Crosses(Vector3 min, Vector3 max, Vector3 from, Vector3 to)
    {
        var d = to - from;
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? from.X : axis == 1 ? from.Y : from.Z;
            float dir = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(dir) < 1e-6f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float a = (lo - o) / dir, e = (hi - o) / dir;
            if (a > e) (a, e) = (e, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, e);
            if (t0 > t1) return false;
        }
        return true;
    }

    protected override void OnDisable() => RestoreAll();

    protected override void OnDestroy() => RestoreAll();

    /// <summary>Puts every faded piece back as it was.</summary>
    public void RestoreAll()
    {
        for (int i = 0; i < pieceCount; i++)
        {
            ref var f = ref pieces[i];
            if (f.active && f.renderer.IsAlive() && f.renderer.material == f.faded) f.renderer.material = f.original;
            f.active = false;
            f.alpha = 1f;
        }
    }
}
