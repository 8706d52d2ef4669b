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

    sealed class Fade
    {
        public Material original = null!;
        public Material faded = null!;
        public float alpha = 1f;
        /// <summary>Frame of the last "in the way" answer.</summary>
        public int seen = -1;
    }

    readonly List<MeshRenderer> candidates = new();
    readonly Dictionary<MeshRenderer, Fade> fades = new();
    readonly List<MeshRenderer> finished = new();
    Level? scannedLevel;
    int scannedChildren = -1;

    /// <summary>Whether the renderer is faded (fully or on its way) now.</summary>
    public bool IsFaded(MeshRenderer r) => fades.TryGetValue(r, out var f) && f.alpha < 0.999f;

    /// <summary>Renderers currently drawn see-through.</summary>
    public int FadedCount => fades.Count;

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        var player = StaticHelper.player;
        var c = player.IsAlive() && player.visual.IsAlive() ? player.visual.character : null;
        var levels = StaticHelper.levelController;
        var level = levels.IsAlive() ? levels.currentLevel : null;
        if (cam is null || c is null || !c.IsAlive() || level is null || !level.IsAlive())
        {
            Step(null, default, default);
            return;
        }
        Rescan(level);
        Step(cam, cam.Transform.Position, c.Transform.Position);
    }

    void Rescan(Level level)
    {
        int children = level.Transform.ChildCount;
        if (level == scannedLevel && children == scannedChildren) return;
        scannedLevel = level;
        scannedChildren = children;
        candidates.Clear();
        foreach (var r in level.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (IsGround(r.Transform) || r.GetComponentInParent<FinishBeacon>() is not null) continue;
            candidates.Add(r);
        }
    }

    static bool IsGround(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p.SceneObject.Tag == GROUND_TAG) return true;
        return false;
    }

    void Step(Camera? cam, Vector3 from, Vector3 to)
    {
        float k = Math.Clamp(Time.UnscaledDeltaTime / FADE_TIME, 0f, 1f) * (1f - FADED_ALPHA);
        if (cam is not null)
        {
            for (int i = 0; i < candidates.Count; i++)
            {
                var r = candidates[i];
                if (!r.IsAlive() || !r.IsActiveAndEnabled || r.mesh is null || r.material is null) continue;
                bool known = fades.TryGetValue(r, out var fade);
                if (!known && r.material.IsTransparent) continue;
                if (!InTheWay(r, from, to)) continue;
                if (!known)
                {
                    fade = new Fade { original = r.material, faded = r.material.Clone() };
                    fades[r] = fade;
                }
                if (r.material == fade!.original) r.material = fade.faded;
                fade.alpha = MathF.Max(FADED_ALPHA, fade.alpha - k);
                SetAlpha(fade);
                fade.seen = Time.FrameCount;
            }
        }
        // Pieces no longer in the way come back.
        foreach (var (r, fade) in fades)
        {
            if (!r.IsAlive() || r.material != fade.faded) { finished.Add(r); continue; }
            if (cam is not null && fade.seen == Time.FrameCount) continue;
            fade.alpha = MathF.Min(1f, fade.alpha + k);
            SetAlpha(fade);
            if (fade.alpha >= 1f)
            {
                r.material = fade.original;
                finished.Add(r);
            }
        }
        for (int i = 0; i < finished.Count; i++) fades.Remove(finished[i]);
        finished.Clear();
    }

    static void SetAlpha(Fade fade)
    {
        var col = fade.original.color;
        col.a *= fade.alpha;
        // An alpha of exactly 1 would draw the copy opaque again, in the opaque pass: keep it blended until restored.
        col.a = MathF.Min(col.a, 0.998f);
        fade.faded.color = col;
    }

    /// <summary>Whether the renderer's world box, grown by the pilot's size, crosses the line of sight short of the pilot.</summary>
    public static bool InTheWay(MeshRenderer r, Vector3 from, Vector3 to)
    {
        var b = WorldBounds.Of(r);
        if (b.Extents.X > MAX_EXTENT || b.Extents.Z > MAX_EXTENT) return false;
        var min = b.Min - new Vector3(SIGHT_RADIUS);
        var max = b.Max + new Vector3(SIGHT_RADIUS);
        // The pilot's own surroundings (the platform under his feet) are not in the way.
        if (to.X > min.X && to.X < max.X && to.Y > min.Y && to.Y < max.Y && to.Z > min.Z && to.Z < max.Z) return false;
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
        foreach (var (r, fade) in fades)
            if (r.IsAlive() && r.material == fade.faded) r.material = fade.original;
        fades.Clear();
    }
}
