/*
 * Throws the object's children outwards in a rough ring as soon as it starts, then destroys the
 * object. `CreateTemplate` builds such an object with star images as its children, and `Slots`
 * instantiates its burst prefab at the won slot.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>The burst played on a won slot: its children fly outwards, spin and fade, then the object goes.</summary>
public class SlotBurst : Behaviour
{
    public float distance = 260f;
    public float duration = 0.6f;

    protected override void Start()
    {
        int n = Transform.ChildCount;
        int i = 0;
        foreach (var child in Transform.Children.ToArray())
        {
            // Even spacing plus a jitter of up to 0.2 radians: with 10 children the step is about
            // 0.63, and child 5 flies roughly left, near pi.
            float angle = MathF.PI * 2f * i / Math.Max(1, n) + Rng.Range(-0.2f, 0.2f);
            var to = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * distance * Rng.Range(0.7f, 1.1f);
            child.LocalPosition = Vector3.Zero;
            child.LocalScale = new Vector3(0.4f);
            child.TweenLocalPosition(to, duration).SetEase(Ease.OutCubic);
            child.TweenScale(1f, duration * 0.4f).SetEase(Ease.OutBack);
            child.TweenLocalRotateZBy(Rng.Range(-270f, 270f), duration);
            // With the default 0.6 s, children grow for 0.24 s and fade from 0.3 s to 0.6 s.
            if (child.SceneObject.GetComponent<Graphic>() is { } g) g.TweenAlpha(0f, duration * 0.5f).SetDelay(duration * 0.5f);
            i++;
        }
        var self = SceneObject;
        // The extra 0.05 s lets the tweens finish first.
        Tweens.DelayedCall(duration + 0.05f, () => SceneObject.Destroy(self)).SetTarget(self);
    }

    /// <summary>A burst of gold stars, as a template.</summary>
    public static SceneObject CreateTemplate(int stars = 10)
    {
        var rt = new RectTransform { sizeDelta = new Vector2(10, 10) };
        var root = SceneObject.CreateTemplate("SlotExplosion", rt);
        root.AddComponent<SlotBurst>();
        for (int i = 0; i < stars; i++)
        {
            var star = UIFactory.CreateImage("Star" + i, rt, Vector2.Zero, new Vector2(56, 56), new Color(1f, 0.84f, 0.25f, 1f), ImageShape.Star);
            star.raycastTarget = false;
        }
        return root;
    }
}
