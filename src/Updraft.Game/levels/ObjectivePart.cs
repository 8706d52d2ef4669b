using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// One breakable piece of a target. The first touch by the character scores its value; the piece
/// then stops blocking, is knocked down and spun by the physics, falls faster than gravity alone
/// would pull it and bursts 0.9 s later.
/// </summary>
public class ObjectivePart : Behaviour
{
    const float KNOCK_FORCE = 3000f;
    const float KNOCK_TORQUE = 500f;
    const float KNOCK_ANGULAR_DRAG = -35f;
    const float EXPLODE_DELAY = 0.9f;

    /// <summary>Score of the part; also picks the hit sound (low values the last clip).</summary>
    public int value = 25;

    /// <summary>The visible piece that flies away and is destroyed.</summary>
    [SerializeField] internal SceneObject? target;
    [SerializeField] internal Objective? owner;
    [SerializeField] internal MeshCollider? myCollider;
    /// <summary>Start colour of the burst particles.</summary>
    [SerializeField] internal Color partColor = new(1f, 1f, 1f, 1f);
    /// <summary>Physics body of <see cref="target"/>; added when the part breaks if the template has none.</summary>
    [SerializeField] internal RigidBody? body;
    [SerializeField] internal SceneObject[]? valueGO;

    bool dead;
    float verticalBonusAcceleration = -200f;

    public bool IsDead => dead;

    protected override void Awake()
    {
        if (owner is null || myCollider is null)
            throw new InvalidOperationException(SceneObject.Name + " doesn't have owner or meshCollider.");
        // The body the piece gets when it breaks is made with the level, switched off (the piece stays static
        // until then), so that a smash in flight makes none.
        if (!body.IsAlive() && target is not null)
        {
            body = target.AddComponent<RigidBody>();
            body.Enabled = false;
            body.PrepareBody();
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.SceneObject;
        if (other.Tag == Player.TAG_PLAYER) OnCollisionPlayer(other, false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        if (o.Tag == Player.TAG_PLAYER) OnCollisionPlayer(o, false);
    }

    void OnCollisionPlayer(SceneObject w, bool trigger)
    {
        if (dead) return;
        owner!.OnPartCollision(this, w);
    }

    /// <summary>Breaks the part off: it no longer blocks, is pushed down and spun, and bursts shortly after.</summary>
    public void BopAway()
    {
        dead = true;
        myCollider!.convex = true;
        myCollider.isTrigger = true;
        PlaySoundBasedOnValue();
        var piece = target!;
        if (!body.IsAlive()) body = piece.AddComponent<RigidBody>();
        else body!.Enabled = true;
        body!.AddForce(-Transform.Up * KNOCK_FORCE);
        body.AddTorque(Vector3.UnitX * KNOCK_TORQUE);
        body.angularDrag = KNOCK_ANGULAR_DRAG;
        piece.Transform.SetParent(null, true);
        Tweens.DelayedCall(EXPLODE_DELAY, static (ObjectivePart p) => p.Explode(), this, piece, realTime: true);
        HapticFeedback.Emit(1);
    }

    /// <summary>The burst: particles in the part's colour where the piece is, the burst sound, and the piece is gone.</summary>
    public void Explode()
    {
        var piece = target;
        var template = StaticHelper.effects.IsAlive() ? StaticHelper.effects.targetPartExplosion : null;
        if (template is not null && piece.IsAlive())
        {
            var burst = StaticHelper.effects.Spawn(template, piece!.Transform.Position, template.Transform.Rotation);
            var particles = burst.GetComponent<ParticleSystem>();
            if (particles is not null) particles.startColor = partColor;
        }
        StaticHelper.audio.targetPartExplosion.Play();
        if (piece.IsAlive()) SceneObject.Destroy(piece);
    }

    protected override void Update()
    {
        if (!dead || !body.IsAlive()) return;
        var v = body!.Velocity;
        body.Velocity = new Vector3(v.X, v.Y + verticalBonusAcceleration * Time.DeltaTime, v.Z);
    }

    /// <summary>Hit clip by value: 2 up to 9, 1 from 10 to 19, 0 from 20 on.</summary>
    void PlaySoundBasedOnValue()
    {
        int clip = value <= 9 ? 2 : value <= 19 ? 1 : 0;
        StaticHelper.audio.hitTarget.Play(clip);
    }
}
