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

        int amount = rewardAmount;
        var controller = StaticHelper.gameController;
        // Pays even when the star is gone by then; only a scene change (the controller gone) cancels it.
        Tweens.DelayedCall(PAY_DELAY, () =>
        {
            controller.GainCurrency(amount);
            // The header belongs to the HUD; a scene without it still pays.
            var director = StaticHelper.uiDirector;
            if (director.IsAlive()) director.GetHeader<Stars>()?.ShowUIStars(amount, Vector3.Zero);
        }, realTime: true).SetTarget(controller);

        SpawnEffect(starEffectPrefab, Transform.Position);
        Tweens.DelayedCall(PLAYER_EFFECT_DELAY, () => SpawnEffect(playerEffectPrefab, playerCollider.Transform.Position), realTime: true)
            .SetTarget(playerCollider);

        var self = SceneObject;
        Transform.TweenScale(0f, SHRINK_DURATION).SetEase(Ease.InBack).OnComplete(() => SceneObject.Destroy(self));
        ShrinkOtherStars();
        StaticHelper.audio.finishTouchStarJingle.Play();
    }

    static void SpawnEffect(SceneObject? template, Vector3 position)
    {
        if (template is null) return;
        var t = template.Transform;
        SceneObject.Instantiate(template, position + t.Position, t.Rotation);
    }

    void ShrinkOtherStars()
    {
        var group = Transform.Parent;
        if (group is null) return;
        foreach (var star in group.SceneObject.GetComponentsInChildren<Star>()) star.ShrinkToGround();
    }

    /// <summary>Sinks the star 10 units into the ground and removes it; a sinking star can no longer be collected.</summary>
    public void ShrinkToGround()
    {
        if (pickedUp) return;
        pickedUp = true;
        var self = SceneObject;
        Transform.TweenPositionY(Transform.Position.Y - SINK_DEPTH, SINK_DURATION).OnComplete(() => SceneObject.Destroy(self));
    }
}
