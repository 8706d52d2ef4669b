using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// A collectible star. Touching it pays its reward (0.7 s later, shown by the stars header) and sinks
/// the other stars of its group, the children of its parent. A star pays at most once.
/// </summary>
public class Star : Behaviour
{
    const float PAY_DELAY = 0.7f;
    const float PLAYER_EFFECT_DELAY = 0.4f;
    const float SHRINK_DURATION = 0.25f;
    const float SINK_DEPTH = 10f;
    const float SINK_DURATION = 0.5f;

    public int rewardAmount = 5;
    /// <summary>Spawned where the star was collected.</summary>
    public SceneObject? starEffectPrefab;
    /// <summary>Spawned at the player shortly after the collection.</summary>
    public SceneObject? playerEffectPrefab;

    bool pickedUp;
    // What the pickup's delayed steps need later, kept here so that they need no closures.
    int payAmount;
    GameController? payTo;
    SceneObject? collector;
    // The shrink or sink in progress: where it started (set on its first step) and, sinking, the height it ends at.
    bool moveStarted;
    Vector3 moveFrom;
    float sinkTo;

    internal bool PickedUp => pickedUp;

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.AttachedRigidBody;
        if (body is not null && body.SceneObject.Tag == Player.TAG_PLAYER) OnCollisionPlayer(other.SceneObject);
    }

    void OnCollisionPlayer(SceneObject playerCollider)
    {
        if (pickedUp) return;
        pickedUp = true;

        payAmount = rewardAmount;
        payTo = StaticHelper.gameController;
        // Pays even when the star is gone by then; only a scene change (the controller gone) cancels it.
        Tweens.DelayedCall(PAY_DELAY, static (Star s) => s.Pay(), this, payTo, realTime: true);

        SpawnEffect(starEffectPrefab, Transform.Position);
        collector = playerCollider;
        Tweens.DelayedCall(PLAYER_EFFECT_DELAY, static (Star s) => SpawnEffect(s.playerEffectPrefab, s.collector!.Transform.Position), this,
            playerCollider, realTime: true);

        moveStarted = false;
        Tweens.Run(this, SHRINK_DURATION, Ease.InBack, static (Star s, float k) => s.ShrinkStep(k), static s => SceneObject.Destroy(s.SceneObject),
            Transform);
        ShrinkOtherStars();
        StaticHelper.audio.finishTouchStarJingle.Play();
    }

    void Pay()
    {
        payTo!.GainCurrency(payAmount);
        // The header belongs to the HUD; a scene without it still pays.
        var director = StaticHelper.uiDirector;
        if (director.IsAlive()) director.GetHeader<Stars>()?.ShowUIStars(payAmount, Vector3.Zero);
    }

    void ShrinkStep(float k)
    {
        if (!moveStarted) { moveStarted = true; moveFrom = Transform.LocalScale; }
        Transform.LocalScale = Toward(moveFrom, Vector3.Zero, k);
    }

    void SinkStep(float k)
    {
        var p = Transform.Position;
        if (!moveStarted) { moveStarted = true; moveFrom = p; }
        float from = moveFrom.Y, to = sinkTo;
        p.Y = k == 0f ? from : k == 1f ? to : from + (to - from) * k;
        Transform.Position = p;
    }

    /// <summary>From a to b by an eased k that may overshoot; exactly a and b at 0 and 1.</summary>
    static Vector3 Toward(Vector3 a, Vector3 b, float k) => k == 0f ? a : k == 1f ? b : a + (b - a) * k;

    static void SpawnEffect(SceneObject? template, Vector3 position)
    {
        if (template is null) return;
        var t = template.Transform;
        SceneObject.Instantiate(template, position + t.Position, t.Rotation);
    }

    void ShrinkOtherStars()
    {
        var group = Transform.Parent;
        if (group is not null) SinkStarsUnder(group.SceneObject);
    }

    // Depth first through the active part of the group, as a search for its stars would go.
    static void SinkStarsUnder(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Star { IsDestroyed: false } star) star.ShrinkToGround();
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) SinkStarsUnder(t.GetChild(i).SceneObject);
    }

    /// <summary>Sinks the star 10 units into the ground and removes it; a sinking star can no longer be collected.</summary>
    public void ShrinkToGround()
    {
        if (pickedUp) return;
        pickedUp = true;
        moveStarted = false;
        sinkTo = Transform.Position.Y - SINK_DEPTH;
        Tweens.Run(this, SINK_DURATION, Easing.Default, static (Star s, float k) => s.SinkStep(k), static s => SceneObject.Destroy(s.SceneObject),
            Transform);
    }
}
