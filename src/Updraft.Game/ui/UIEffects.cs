using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>UI effects that do not belong to one widget.</summary>
public class UIEffects : Behaviour
{
    public const string DEFAULT_PREFAB = "Prefabs/gem";
    const int MAX_COUNT = 500;

    public struct EffectParams
    {
        public Vector3 startPos;
        public Vector3 finishPos;
        /// <summary>Template of one flying object; null takes the "Prefabs/gem" template.</summary>
        public SceneObject? prefab;
        public Transform? parent;
        public int count;
        public float xOffset;
        /// <summary>Spin range in degrees (min, max); (0, 0) spins nothing.</summary>
        public Vector2 rotation;
        public float size;
    }

    /// <summary>The template itself, or the default one when it is null.</summary>
    public static SceneObject Template(SceneObject? prefab) => prefab ?? Resources.LoadTemplate(DEFAULT_PREFAB)
        ?? throw new InvalidOperationException("Template \"" + DEFAULT_PREFAB + "\" not found");

    /// <summary>
    /// Flies count copies of the template from the start to the finish, each along its own bent path
    /// and at its own pace; the callback runs once per arrival. The copies are kept by the parent once
    /// they have landed and fly again in the next fly-in, so a pickup makes no new objects.
    /// </summary>
    public static void FlyToObject(EffectParams param, Action? callback)
    {
        int count = Math.Clamp(param.count, 1, MAX_COUNT);
        var template = Template(param.prefab);
        float halfDy = (param.finishPos.Y - param.startPos.Y) * 0.5f;
        var host = param.parent?.SceneObject ?? new SceneObject("FlyIns");
        var pool = host.GetComponent<FlyInPool>() ?? host.AddComponent<FlyInPool>();

        for (int i = 0; i < count; i++)
        {
            var flyer = pool.Take(template, param.parent);
            var t = flyer.Transform;
            t.Position = param.startPos;
            t.LocalScale = Vector3.Zero;

            float rx = Rng.Range(0f, 5f);
            if (Rng.Range(0, 2) == 0) rx = -rx;
            float ry = Rng.Range(2f, 5f);
            if (Rng.Range(0, 2) == 0) ry = -ry;
            var start = t.Position;
            var bend = new Vector3(start.X + 50f * rx + param.xOffset, start.Y + 50f * ry + halfDy, start.Z);

            float at = Rng.Range(0f, 0.5f);
            float dur = Rng.Range(0.8f, 1.2f);
            float grow = Rng.Range(0.2f, 0.5f);
            float angle = 0f;
            if (param.rotation != Vector2.Zero)
            {
                angle = Rng.Range(param.rotation.X, param.rotation.Y);
                if (Rng.Range(0, 2) != 0) angle = -angle;
            }
            flyer.Launch(bend, param.finishPos, at, dur, grow, param.size, angle, callback);
        }
    }
}

/// <summary>The fly-in copies of one parent, by template: landed ones wait, hidden, for the next fly-in.</summary>
public sealed class FlyInPool : Behaviour
{
    readonly Dictionary<SceneObject, Stack<FlyInMotion>> idle = new();

    /// <summary>Makes copies up front, hidden, so that the first fly-ins of a level make none either.</summary>
    public void Prewarm(SceneObject template, Transform? parent, int count)
    {
        for (int i = 0; i < count; i++) Give(Create(template, parent));
    }

    FlyInMotion Create(SceneObject template, Transform? parent)
    {
        var obj = SceneObject.Instantiate(template, parent);
        var motion = obj.AddComponent<FlyInMotion>();
        motion.pool = this;
        motion.template = template;
        motion.ReservePath();
        return motion;
    }

    internal FlyInMotion Take(SceneObject template, Transform? parent)
    {
        if (idle.TryGetValue(template, out var stack))
            while (stack.Count > 0)
            {
                var kept = stack.Pop();
                if (kept.IsDestroyed || kept.SceneObject.IsDestroyed) continue;
                kept.SceneObject.SetActive(true);
                return kept;
            }
        return Create(template, parent);
    }

    internal void Give(FlyInMotion motion)
    {
        if (IsDestroyed) { SceneObject.Destroy(motion.SceneObject); return; }
        motion.SceneObject.SetActive(false);
        if (!idle.TryGetValue(motion.template!, out var stack)) idle[motion.template!] = stack = new Stack<FlyInMotion>();
        stack.Push(motion);
    }
}

/// <summary>
/// One flying copy: after its delay it follows a curve through the bend to the finish (eased in, at an
/// even pace along the curve), grows to its size, spins by its angle, shrinks away on arrival and goes
/// back to its pool a moment later.
/// </summary>
public sealed class FlyInMotion : Behaviour
{
    const float SHRINK_LEAD = 0.02f;
    const float SHRINK_DURATION = 0.1f;
    const float KEEP_AFTER = 0.1f;

    internal FlyInPool? pool;
    internal SceneObject? template;
    readonly SampledPath path = new(PathType.CatmullRom, 10);
    readonly Vector3[] waypoints = new Vector3[2];
    bool restSet;
    Quaternion rest;
    Vector3 from, shrinkFrom;
    float at, dur, grow, size, angle, time, releaseAt;
    bool started, shrinking, arrived;
    Action? callback;

    /// <summary>Makes the path's buffers with the copy, not on its first flight.</summary>
    internal void ReservePath() => path.Reserve(waypoints.Length);

    internal void Launch(Vector3 bend, Vector3 finish, float at, float dur, float grow, float size, float angle, Action? callback)
    {
        var t = Transform;
        if (!restSet) { rest = t.LocalRotation; restSet = true; }
        t.LocalRotation = rest;
        waypoints[0] = bend;
        waypoints[1] = finish;
        path.SetWaypoints(waypoints);
        this.at = at;
        this.dur = dur;
        this.grow = grow;
        this.size = size;
        this.angle = angle;
        this.callback = callback;
        time = 0f;
        started = shrinking = arrived = false;
        // Launched during the tween update: the first step comes with the next frame, as a tween's would.
        skipFrame = Time.FrameCount;
    }

    int skipFrame = -1;

    protected override void Update()
    {
        if (Time.FrameCount == skipFrame) return;
        time += Time.DeltaTime;
        var t = Transform;
        if (arrived)
        {
            if (time >= releaseAt) Release();
            return;
        }
        float local = time - at;
        if (local < 0f) return;
        if (!started) { started = true; from = t.Position; }
        float p = Math.Min(local / dur, 1f);
        float e = Easing.Evaluate(Ease.InCubic, p);
        t.Position = path.Evaluate(from, e);
        if (angle != 0f) t.LocalRotation = Quaternion.Normalize(rest * QuaternionEx.Euler(new Vector3(0f, 0f, angle * e)));
        float s = size * Easing.Evaluate(Ease.InOutSine, Math.Min(local / grow, 1f));
        float shrinkAt = dur - SHRINK_LEAD;
        if (local >= shrinkAt)
        {
            if (!shrinking) { shrinking = true; shrinkFrom = new Vector3(s); }
            float k = Easing.Evaluate(Easing.Default, Math.Min((local - shrinkAt) / SHRINK_DURATION, 1f));
            t.LocalScale = Vector3.Lerp(shrinkFrom, Vector3.Zero, k);
        }
        else t.LocalScale = new Vector3(s);
        if (local < shrinkAt + SHRINK_DURATION) return;
        arrived = true;
        releaseAt = time + KEEP_AFTER;
        callback?.Invoke();
    }

    void Release()
    {
        callback = null;
        if (pool.IsAlive()) pool!.Give(this);
        else SceneObject.Destroy(SceneObject);
    }
}
