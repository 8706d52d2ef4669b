/*
 * Shows one shop character and handles clicks on it. `Init` copies the roster record and sets the
 * looks at once; `UpdateData` later swaps in a fresh copy and animates to it. `OnClick` decides
 * from that copy and passes the change to the unlock system or the `Customize` panel, without
 * touching the tile's own looks.
 */
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>One character on a shop page: portrait, selected and locked looks, and the unlock-run outline.</summary>
public class CustomizeTile : Behaviour
{
    public const string RATIO = "_Ratio";

    public Image targetAvatar = null!;
    public CanvasGroup[] viewSelected = Array.Empty<CanvasGroup>();
    public CanvasGroup viewLocked = null!;
    public CanvasGroup highlighOutline = null!;
    /// <summary>The tile's own copy of its roster record; follows the roster only through <see cref="UpdateData"/>.</summary>
    [NonSerialized] public CharacterUnlockData data = new();
    public Customize? customizePanel;

    public void Init(CharacterUnlockData entry)
    {
        data = entry.GetCopy();
        targetAvatar.sprite = data.GetAvatar();
        SetLocked(data.locked, false);
        SetSelected(data.IsSelected(), false);
        // Each tile tweens its own locked look.
        targetAvatar.material = targetAvatar.material?.Clone() ?? new Material(Color.White, Material.Unlit, "portrait");
        SetHighlighted(false, 0f, false);
    }

    /// <summary>
    /// The portrait sprite is not reassigned here, unlike in `Init`, so the entry should describe
    /// the same character.
    /// </summary>
    public void UpdateData(CharacterUnlockData entry)
    {
        data = entry.GetCopy();
        SetLocked(data.locked, true);
        SetSelected(data.IsSelected(), true);
    }

    public void SetSelected(bool selected, bool with_animation)
    {
        float target = selected ? 1f : 0f;
        foreach (var g in viewSelected)
        {
            Tweens.Kill(g);
            if (with_animation) g.TweenAlpha(target, 0.25f);
            else g.alpha = target;
        }
        // Runs on each call with `selected` true, including the one made by `Init` if the panel is
        // assigned by then.
        if (selected && customizePanel is not null) customizePanel.OnTileSelect(this);
    }

    public void SetLocked(bool locked, bool with_animation)
    {
        float target = locked ? 1f : 0f;
        var mat = targetAvatar.material;
        Tweens.Kill(viewLocked);
        if (with_animation)
        {
            viewLocked.TweenAlpha(target, 0.5f);
            if (mat is not null)
            {
                // The tween below names the material as its target so that this call can find it;
                // otherwise an old and a new tween would both write the ratio.
                Tweens.Kill(mat);
                Tweens.To(() => mat.GetFloat(RATIO), v => mat.SetFloat(RATIO, v), target, 0.25f).SetTarget(mat);
            }
        }
        else
        {
            viewLocked.alpha = target;
            mat?.SetFloat(RATIO, target);
        }
    }

    public void SetHighlighted(bool highlighted, float animationTime, bool with_animation)
    {
        float target = highlighted ? 1f : 0f;
        Tweens.Kill(highlighOutline);
        if (with_animation) highlighOutline.TweenAlpha(target, animationTime);
        else highlighOutline.alpha = target;
        // The bleep goes with each switch-on, animated or not.
        if (highlighted) StaticHelper.audio.shopUnlockBleep.Play();
    }

    public void OnClick()
    {
        var unlocks = StaticHelper.characterUnlockSystem;
        if (!data.locked)
        {
            // Clicking the character that is already selected leaves the shop instead of selecting
            // it again.
            if (data.IsSelected())
            {
                StaticHelper.uiDirector.GetPanel<Customize>()?.OnExitButton();
                return;
            }
            unlocks.SelectCharacter(data.id);
            StaticHelper.audio.shopSelect.Play();
            return;
        }
        // A locked tile unlocks by click just with the developer switch on; the locked sound plays
        // either way.
        if (StaticHelper.debugUI?.values.developerCustomize == true) unlocks.UnlockCharacter(data.id);
        StaticHelper.audio.shopLocked.Play();
    }
}
