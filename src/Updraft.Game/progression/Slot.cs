/*
 * Holds one slot's reward and its looks: artwork, highlight and claimed cover. `SetReward` picks
 * the artwork, tint and amount for a reward type, while `SetHighlighted` and `SetClaimed` change
 * the state either at once or over a quarter of a second. `Slots` drives these calls and reads
 * `rewardType` and `claimed` back to plan the highlight run and to find the won slot.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>One slot of the slot machine: the reward it holds, its highlight and its claimed cover.</summary>
public class Slot : Behaviour
{
    [Serializable]
    public class SlotType
    {
        public Slots.REWARD_TYPE type;
        /// <summary>The artwork shown for this kind of reward.</summary>
        public SceneObject? reference;
    }

    const float ANIM_TIME = 0.25f;
    const float HIGHLIGHT_SCALE = 1.15f;

    public Color highlightCharacter = new(1f, 0.45f, 0.85f, 1f);
    public Color highlightCurrency = new(1f, 0.85f, 0.2f, 1f);
    public SceneObject? highlightArrow;
    public SceneObject? highlightArrow2;
    public Image highlight = null!;
    public CanvasGroup claimedCover = null!;
    public CanvasGroup content = null!;
    public Image? avatarTarget;
    public Text? valueLabel;
    public SlotType[]? slotData;

    public int value;
    public Slots.REWARD_TYPE rewardType;
    public bool claimed;

    public void Init()
    {
        SetHighlighted(false, false);
        SetClaimed(false, false);
    }

    public void SetReward(Slots.REWARD_TYPE type)
    {
        // Without artwork data the slot keeps its former reward type, value and look.
        if (slotData is null) return;
        foreach (var entry in slotData)
        {
            entry.reference?.SetActive(false);
            if (entry.type == type) entry.reference?.SetActive(true);
        }
        rewardType = type;
        if (type == Slots.REWARD_TYPE.SKIN)
        {
            highlight.color = highlightCharacter;
            // `value` is not reset for a character, so check `rewardType` before relying on it.
            valueLabel?.SceneObject.SetActive(false);
        }
        else
        {
            highlight.color = highlightCurrency;
            valueLabel?.SceneObject.SetActive(true);
            value = Slots.GetCurrencyAmountForReward(type);
            if (valueLabel is not null) valueLabel.text = string.Format("{0}", value);
        }
        // The default tints have alpha 1, so assigning one would light the slot; it stays dark
        // until `SetHighlighted`.
        highlight.color.a = 0f;
    }

    public void SetHighlighted(bool highlighted, bool with_animation)
    {
        // The highlight run can light a slot again while it is still fading out. Stopping both
        // tweens keeps the old fade from fighting the new one.
        Tweens.Kill(highlight);
        Tweens.Kill(Transform);
        float alpha = highlighted ? 1f : 0f;
        float scale = highlighted ? HIGHLIGHT_SCALE : 1f;
        if (with_animation)
        {
            highlight.TweenAlpha(alpha, ANIM_TIME);
            Transform.TweenScale(scale, ANIM_TIME);
        }
        else
        {
            highlight.color.a = alpha;
            Transform.LocalScale = new Vector3(scale);
        }
        highlightArrow?.SetActive(highlighted);
        highlightArrow2?.SetActive(highlighted);
        if (highlighted) StaticHelper.audio.slotsBleep.Play();
    }

    public void SetClaimed(bool claimed, bool with_animation)
    {
        Tweens.Kill(claimedCover);
        float cover = claimed ? 1f : 0f;
        if (with_animation)
        {
            claimedCover.TweenAlpha(cover, ANIM_TIME);
            // Cover and content cross-fade: claimed ends at 1 and 0, unclaimed at 0 and 1.
            Tweens.Kill(content);
            content.TweenAlpha(1f - cover, ANIM_TIME);
        }
        else
        {
            claimedCover.alpha = cover;
            content.alpha = 1f - cover;
        }
        // Set at once rather than after the fade, so the next highlight run already skips this
        // slot.
        this.claimed = claimed;
    }

    public void SetCharacterAvatar(Sprite? sprite)
    {
        if (avatarTarget is not null) avatarTarget.sprite = sprite;
    }
}
