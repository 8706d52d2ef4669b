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

    /// <summary>
    /// Flies count copies of the template from the start to the finish, each along its own bent path
    /// and at its own pace; the callback runs once per arrival.
    /// </summary>
    public static void FlyToObject(EffectParams param, Action? callback)
    {
        int count = Math.Clamp(param.count, 1, MAX_COUNT);
        var template = param.prefab ?? Resources.LoadTemplate(DEFAULT_PREFAB)
            ?? throw new InvalidOperationException("Template \"" + DEFAULT_PREFAB + "\" not found");
        float halfDy = (param.finishPos.Y - param.startPos.Y) * 0.5f;

        for (int i = 0; i < count; i++)
        {
            var obj = SceneObject.Instantiate(template, param.parent);
            var t = obj.Transform;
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

            var seq = Tweens.Sequence().SetTarget(t);
            seq.Insert(at, t.TweenPath(new[] { bend, param.finishPos }, dur, PathType.CatmullRom, 10).SetEase(Ease.InCubic));
            seq.Insert(at, t.TweenScale(param.size, Rng.Range(0.2f, 0.5f)).SetEase(Ease.InOutSine));
            seq.Insert(at + dur - 0.02f, t.TweenScale(0f, 0.1f));
            if (param.rotation != Vector2.Zero)
            {
                float angle = Rng.Range(param.rotation.X, param.rotation.Y);
                if (Rng.Range(0, 2) != 0) angle = -angle;
                seq.Insert(at, t.TweenLocalRotateZBy(angle, dur).SetEase(Ease.InCubic));
            }
            seq.OnComplete(() =>
            {
                Tweens.DelayedCall(0.1f, () => SceneObject.Destroy(obj)).SetTarget(obj);
                callback?.Invoke();
            });
        }
    }
}
