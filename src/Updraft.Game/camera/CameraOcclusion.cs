using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Keeps the pilot in view: a piece of the level (a target tower, a pillar, a platform) that stands
/// between the camera and the character fades to see-through while it is in the way and back when
/// it is not. The ground is never faded. Sits on the camera rig; the fade runs in real time.
/// </summary>
public class CameraOcclusion : Behaviour, IPoseWatcher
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

    // A struct kept in one array. Each frame only some are looked at: the loose ones (new, moving, or
    // without a kept box), the fading ones, and those the still index finds near the line of sight.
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
        /// <summary>The step that made the kept box, and the one that last looked at the piece.</summary>
        public int boxStep, seenStep;
        /// <summary>In the still index: its transform watched, its box in the grid, its mesh in the sweep.</summary>
        public bool indexed;
        /// <summary>Grows each time the piece leaves the index, so the grid's older entries for it are passed over.</summary>
        public int generation;
        public int gridEntries, sweepSlot;

        public Fade(MeshRenderer r)
        {
            renderer = r;
            transform = r.Transform;
            original = r.material!;
            faded = r.material!.Clone();
            alpha = 1f;
            poseVersion = int.MinValue;
            sweepSlot = -1;
        }
    }

    /// <summary>Steps a piece's box must have held before it goes into the still index (a piece that moves now and then stays out).</summary>
    const int STILL_STEPS = 8;

    readonly SightGrid grid = new();
    int liveEntries, indexedAtBuild;
    // the pieces not in the index (looked at every frame) and those fading (likewise)
    int[] loose = new int[64], fading = new int[64], nextFading = new int[64];
    int looseCount, fadingCount;
    // the indexed pieces' renderers and meshes side by side: a swap of mesh is looked for each frame
    // without touching the rest of each piece
    MeshRenderer[] sweepRenderers = new MeshRenderer[64];
    Mesh[] sweepMeshes = new Mesh[64];
    Bounds[] sweepBounds = new Bounds[64];
    int[] sweepPieces = new int[64];
    int sweepCount;
    int[] foundIds = new int[64], foundGenerations = new int[64];
    int step, seenBoundsChanges;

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
        UnwatchAll();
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
        {
            if (pieces[i].renderer.IsAlive()) pieces[kept++] = pieces[i];
            else if (pieces[i].indexed) pieces[i].transform.Unwatch(this);
        }
        Array.Clear(pieces, kept, pieceCount - kept);
        pieceCount = kept;
        Reindex();
    }

    /// <summary>
    /// Files everything again after the pieces were counted anew (their places in the array moved): the
    /// indexed ones keep their boxes under their new places, the rest are loose.
    /// </summary>
    void Reindex()
    {
        if (loose.Length < pieces.Length)
        {
            loose = new int[pieces.Length];
            fading = new int[pieces.Length];
            nextFading = new int[pieces.Length];
            sweepRenderers = new MeshRenderer[pieces.Length];
            sweepMeshes = new Mesh[pieces.Length];
            sweepBounds = new Bounds[pieces.Length];
            sweepPieces = new int[pieces.Length];
        }
        looseCount = fadingCount = 0;
        Array.Clear(sweepRenderers, 0, sweepCount);
        Array.Clear(sweepMeshes, 0, sweepCount);
        sweepCount = 0;
        // watched under their old places first, so no two pieces of one transform both hold it
        for (int i = 0; i < pieceCount; i++)
            if (pieces[i].indexed) pieces[i].transform.Unwatch(this);
        for (int i = 0; i < pieceCount; i++)
        {
            ref var f = ref pieces[i];
            if (f.active) fading[fadingCount++] = i;
            if (f.indexed && f.transform.Watch(this, i)) AddToSweep(i);
            else
            {
                f.indexed = false;
                loose[looseCount++] = i;
            }
        }
        BuildGrid();
    }

    void AddToSweep(int i)
    {
        ref var f = ref pieces[i];
        f.sweepSlot = sweepCount;
        sweepRenderers[sweepCount] = f.renderer;
        sweepMeshes[sweepCount] = f.boxMesh!;
        sweepBounds[sweepCount] = f.boxMeshBounds;
        sweepPieces[sweepCount] = i;
        sweepCount++;
    }

    void BuildGrid()
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int s = 0; s < sweepCount; s++)
        {
            ref var b = ref pieces[sweepPieces[s]].box;
            if (Huge(b)) continue;
            minX = MathF.Min(minX, b.Min.X);
            minZ = MathF.Min(minZ, b.Min.Z);
            maxX = MathF.Max(maxX, b.Max.X);
            maxZ = MathF.Max(maxZ, b.Max.Z);
        }
        grid.Reset(minX - SIGHT_RADIUS, minZ - SIGHT_RADIUS, maxX + SIGHT_RADIUS, maxZ + SIGHT_RADIUS);
        liveEntries = 0;
        for (int s = 0; s < sweepCount; s++) File(sweepPieces[s]);
        indexedAtBuild = sweepCount;
    }

    void File(int i)
    {
        ref var f = ref pieces[i];
        f.gridEntries = Huge(f.box) ? 0 : grid.Add(i, f.generation, f.box.Min - new Vector3(SIGHT_RADIUS), f.box.Max + new Vector3(SIGHT_RADIUS));
        liveEntries += f.gridEntries;
    }

    /// <summary>A box this wide is never in the way (see <see cref="InTheWay(in Bounds, Vector3, Vector3)"/>): it needs no cell.</summary>
    static bool Huge(in Bounds b) => b.Extents.X > MAX_EXTENT || b.Extents.Z > MAX_EXTENT;

    /// <summary>Puts a loose piece whose box has held for a while into the index.</summary>
    bool TryIndex(int i)
    {
        ref var f = ref pieces[i];
        var r = f.renderer;
        var mesh = r.mesh;
        if (r.IsDestroyed || mesh is null || f.boxMesh != mesh || step - f.boxStep < STILL_STEPS) return false;
        if (f.transform.WorldChangedSince(f.boxVersion) || !f.boxMeshBounds.Equals(mesh.Bounds)) return false;
        if (!f.transform.Watch(this, i)) return false;
        f.indexed = true;
        AddToSweep(i);
        File(i);
        return true;
    }

    /// <summary>Takes a piece out of the index: from now on it is looked at every frame until it holds still again.</summary>
    void Loosen(int i)
    {
        ref var f = ref pieces[i];
        f.indexed = false;
        f.generation++;
        f.transform.Unwatch(this);
        liveEntries -= f.gridEntries;
        f.gridEntries = 0;
        int s = f.sweepSlot, last = --sweepCount;
        if (s != last)
        {
            sweepRenderers[s] = sweepRenderers[last];
            sweepMeshes[s] = sweepMeshes[last];
            sweepBounds[s] = sweepBounds[last];
            sweepPieces[s] = sweepPieces[last];
            pieces[sweepPieces[s]].sweepSlot = s;
        }
        sweepRenderers[last] = null!;
        sweepMeshes[last] = null!;
        f.sweepSlot = -1;
        loose[looseCount++] = i;
    }

    void IPoseWatcher.PoseChanged(Transform transform, int token)
    {
        if (token < pieceCount && pieces[token].indexed && pieces[token].transform == transform) Loosen(token);
    }

    void UnwatchAll()
    {
        for (int i = 0; i < pieceCount; i++)
            if (pieces[i].indexed)
            {
                pieces[i].transform.Unwatch(this);
                pieces[i].indexed = false;
            }
        Array.Clear(sweepRenderers, 0, sweepCount);
        Array.Clear(sweepMeshes, 0, sweepCount);
        sweepCount = looseCount = fadingCount = 0;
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
        step++;
        float k = Math.Clamp(Time.UnscaledDeltaTime / FADE_TIME, 0f, 1f) * (1f - FADED_ALPHA);
        // A still piece given another mesh, or whose mesh changed shape, is loose again; one that moved
        // was let out when it moved. Shapes are compared only when some mesh's bounds were set since.
        int boundsChanges = Mesh.BoundsChanges;
        bool reshaped = boundsChanges != seenBoundsChanges;
        seenBoundsChanges = boundsChanges;
        for (int s = sweepCount - 1; s >= 0; s--)
            if (sweepRenderers[s].mesh != sweepMeshes[s] || (reshaped && !sweepBounds[s].Equals(sweepMeshes[s].Bounds))) Loosen(sweepPieces[s]);
        int nextCount = 0;
        for (int n = 0; n < fadingCount; n++) Visit(fading[n], looking, from, to, k, ref nextCount);
        for (int n = 0; n < looseCount; n++) Visit(loose[n], looking, from, to, k, ref nextCount);
        if (looking)
        {
            // a still piece that is not fading matters only if its box meets the line of sight
            int found = grid.Query(from, to, ref foundIds, ref foundGenerations);
            for (int n = 0; n < found; n++)
            {
                int i = foundIds[n];
                if (pieces[i].indexed && pieces[i].generation == foundGenerations[n]) Visit(i, looking, from, to, k, ref nextCount);
            }
        }
        (fading, nextFading) = (nextFading, fading);
        fadingCount = nextCount;

        int kept = 0;
        for (int n = 0; n < looseCount; n++)
            if (!TryIndex(loose[n])) loose[kept++] = loose[n];
        looseCount = kept;
        if (grid.EntryCount > 2 * liveEntries + 1024 || sweepCount > 2 * indexedAtBuild + 32) BuildGrid();
    }

    void Visit(int i, bool looking, Vector3 from, Vector3 to, float k, ref int nextCount)
    {
        ref var f = ref pieces[i];
        if (f.seenStep == step) return;
        f.seenStep = step;
        Update(ref f, looking, from, to, k);
        if (f.active) nextFading[nextCount++] = i;
    }

    void Update(ref Fade f, bool looking, Vector3 from, Vector3 to, float k)
    {
        var r = f.renderer;
        if (r.IsDestroyed) return;
        var mesh = r.mesh;
        if (mesh is null) return;
        var material = r.material;
        if (f.active && material != f.faded)
        {
            // someone else gave it a new look meanwhile: that one stands
            f.active = false;
            f.alpha = 1f;
            f.original = material!;
            return;
        }
        // the geometry first: most pieces are far from the line of sight, and whether one is shown walks its parents
        bool inTheWay = looking && (f.active || material == f.original) && InTheWay(ref f, mesh, from, to, step) && r.IsActiveAndEnabled;
        // A piece the camera is inside (or nearer to than its near plane) would fill the frame with
        // its cut faces: it is hidden at once, not faded, and comes back when the camera is out.
        // (a box not made anew this frame is stale only when the piece is far from the line of sight, camera included)
        bool engulfs = looking && (f.active || material == f.original) && f.boxMesh == mesh && !f.transform.WorldChangedSince(f.boxVersion)
                       && f.boxMeshBounds.Equals(mesh.Bounds) && Engulfs(f.box, from) && r.IsActiveAndEnabled;
        if (engulfs)
        {
            if (!f.active)
            {
                f.active = true;
                r.material = f.faded;
            }
            f.alpha = 0f;
            SetAlpha(in f);
        }
        else if (inTheWay)
        {
            if (!f.active)
            {
                f.active = true;
                r.material = f.faded;
            }
            f.alpha = f.alpha < FADED_ALPHA ? MathF.Min(FADED_ALPHA, f.alpha + k) : MathF.Max(FADED_ALPHA, f.alpha - k);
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

    static void SetAlpha(in Fade fade)
    {
        var col = fade.original.color;
        col.a *= fade.alpha;
        // An alpha of exactly 1 would draw the copy opaque again, in the opaque pass: keep it blended until restored.
        col.a = MathF.Min(col.a, 0.998f);
        fade.faded!.color = col;
    }

    static bool InTheWay(ref Fade f, Mesh mesh, Vector3 from, Vector3 to, int step)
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
        f.boxStep = step;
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

    /// <summary>How close to a piece's box the camera may come before the piece is hidden: the near plane and a little.</summary>
    const float NEAR_MARGIN = 0.5f;

    /// <summary>Whether the camera is inside the box or nearer to it than its near plane.</summary>
    internal static bool Engulfs(in Bounds b, Vector3 camera)
    {
        if (Huge(b)) return false;
        var min = b.Min - new Vector3(NEAR_MARGIN);
        var max = b.Max + new Vector3(NEAR_MARGIN);
        return camera.X > min.X && camera.X < max.X && camera.Y > min.Y && camera.Y < max.Y && camera.Z > min.Z && camera.Z < max.Z;
    }

    /// <summary>Whether the renderer's world box, grown by the pilot's size, crosses the line of sight short of the pilot.</summary>
    public static bool InTheWay(MeshRenderer r, Vector3 from, Vector3 to) => InTheWay(WorldBounds.Of(r), from, to);

    /// <summary>Whether the renderer is drawn see-through or hidden with the camera here: in the way, or around the camera.</summary>
    public static bool Clears(MeshRenderer r, Vector3 from, Vector3 to)
    {
        var box = WorldBounds.Of(r);
        return InTheWay(box, from, to) || Engulfs(box, from);
    }

    static bool InTheWay(in Bounds b, Vector3 from, Vector3 to)
    {
        if (Huge(b)) return false;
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

    protected override void OnDestroy()
    {
        RestoreAll();
        UnwatchAll();
    }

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
        fadingCount = 0;
    }
}
