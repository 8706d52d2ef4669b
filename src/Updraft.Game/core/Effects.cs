using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Shared effect templates of the gameplay scene; each may be unset, so users check first. One-shot copies
/// (those that end by a <see cref="DestroyAfter"/>) are kept hidden once spent and shown again by the next
/// <see cref="Spawn"/> of their template, so a burst in flight makes no objects.
/// </summary>
public class Effects : Behaviour
{
    /// <summary>Springboard bounce.</summary>
    public SceneObject? bounce;
    /// <summary>Target collection.</summary>
    public SceneObject? objectiveCollect;
    /// <summary>Where the character hits the ground.</summary>
    public SceneObject? characterHitGround;
    /// <summary>Burst of a broken target part.</summary>
    public SceneObject? targetPartExplosion;

    readonly Dictionary<SceneObject, Stack<DestroyAfter>> spent = new();
    /// <summary>Target bursts made with the scene: several targets broken in a row burst at once.</summary>
    const int PREMADE_BURSTS = 8;

    // After the scene woke, so that the copies are made (and woken) now and not at their first use.
    protected override void Start() => Prewarm(targetPartExplosion, PREMADE_BURSTS);

    /// <summary>Makes copies of a template up front, hidden, with their particle buffers at full size.</summary>
    public void Prewarm(SceneObject? template, int count)
    {
        if (template is null) return;
        var stack = Spent(template);
        for (int i = 0; i < count; i++)
        {
            var copy = SceneObject.Instantiate(template);
            var end = copy.GetComponent<DestroyAfter>();
            if (end is null) { SceneObject.Destroy(copy); return; }
            end.SetPool(this, template);
            foreach (var ps in copy.GetComponentsInChildren<ParticleSystem>(true)) ps.ReserveParticles();
            copy.SetActive(false);
            stack.Push(end);
        }
    }

    /// <summary>A copy of the template at a pose: a spent copy shown again when there is one, else a new copy.</summary>
    public SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation)
    {
        if (spent.TryGetValue(template, out var stack))
            while (stack.Count > 0)
            {
                var kept = stack.Pop();
                if (kept.IsDestroyed || kept.SceneObject.IsDestroyed) continue;
                var o = kept.SceneObject;
                o.Transform.Position = position;
                o.Transform.Rotation = rotation;
                o.SetActive(true);
                return o;
            }
        var copy = SceneObject.Instantiate(template, position, rotation);
        copy.GetComponent<DestroyAfter>()?.SetPool(this, template);
        return copy;
    }

    internal void GiveBack(DestroyAfter end, SceneObject template)
    {
        end.SceneObject.SetActive(false);
        Spent(template).Push(end);
    }

    Stack<DestroyAfter> Spent(SceneObject template)
    {
        if (!spent.TryGetValue(template, out var stack)) spent[template] = stack = new Stack<DestroyAfter>();
        return stack;
    }
}
