using System.Globalization;
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// A level progress bar with flag markers. It slides in from above and out again instead of fading:
/// shown, its holder sits at the anchored y it had at set-up; hidden, at the mirror of that y.
/// </summary>
public class LevelProgress : UIHeader
{
    const float SLIDE_DURATION = 0.5f;
    const float FILL_DURATION = 0.25f;
    const float FLAG_FADE_DURATION = 0.25f;
    // Keeps a flag at the very end just inside the bar.
    const float FLAG_SPAN = 0.985f;

    public SceneObject elementHolder = null!;
    public Text levelNumber = null!;
    public Image progressBarOutline = null!;
    public Image? progressBarFill;
    public Image? progressBarFillBlack;
    public List<FlagRef> flags = new();
    public RectTransform flagHolder = null!;
    public SceneObject flagDefault = null!;
    public SceneObject flagFinal = null!;
    public float shownY;

    RectTransform Holder => (RectTransform)elementHolder.Transform;

    protected override void OnSetup()
    {
        progressBarOutline.color.a = 1f;
        if (progressBarFill is not null) progressBarFill.color.a = 1f;
        shownY = Holder.anchoredPosition.Y;
    }

    protected override void ShowAnimation(bool with_animation) => SlideTo(shownY, Ease.OutBounce, with_animation, OnShowFinished);

    protected override void HideAnimation(bool with_animation) => SlideTo(-shownY, Ease.InBounce, with_animation, OnHideFinished);

    void SlideTo(float y, Ease ease, bool with_animation, Action finished)
    {
        var holder = Holder;
        if (with_animation)
        {
            Tweens.Kill(holder);
            holder.TweenAnchoredPositionY(y, SLIDE_DURATION).SetEase(ease).OnComplete(finished);
        }
        else
        {
            holder.anchoredPosition = new Vector2(holder.anchoredPosition.X, y);
            finished();
        }
    }

    /// <summary>Shows the 1-based level number.</summary>
    public void SetLevelNumber(int number) => levelNumber.text = number.ToString(CultureInfo.InvariantCulture);

    public void SetLevelProgress(float progress)
    {
        progress = Math.Clamp(progress, 0f, 1f);
        foreach (var fill in new[] { progressBarFill, progressBarFillBlack })
        {
            if (fill is null) continue;
            Tweens.Kill(fill);
            fill.TweenFillAmount(progress, FILL_DURATION);
        }
        UpdateFlags(progress);
    }

    /// <summary>Replaces the flags with one per entry, each at a fraction of the bar's length; the last one is the final flag.</summary>
    public void SetUpFlags(float[] atprc)
    {
        foreach (var flag in flags)
            if (flag.IsAlive()) SceneObject.Destroy(flag.SceneObject);
        flags.Clear();

        float width = flagHolder.rect.width;
        for (int i = 0; i < atprc.Length; i++)
        {
            var template = i == atprc.Length - 1 ? flagFinal : flagDefault;
            var marker = SceneObject.Instantiate(template);
            float at = Math.Clamp(atprc[i], 0f, 1f);
            marker.Transform.SetParent(flagHolder, true);
            var flag = marker.GetComponent<FlagRef>()!;
            flag.rectTransform!.anchoredPosition = new Vector2(width * at * FLAG_SPAN, 0f);
            flags.Add(flag);
        }
    }

    void UpdateFlags(float progress)
    {
        float width = flagHolder.rect.width;
        foreach (var flag in flags)
        {
            float fraction = width > 0f ? Math.Clamp(flag.rectTransform!.anchoredPosition.X / width, 0f, 1f) : 0f;
            bool reached = progress >= fraction;
            var show = reached ? flag.passed : flag.behind;
            var hide = reached ? flag.behind : flag.passed;
            if (show is not null)
            {
                show.SceneObject.SetActive(true);
                Tweens.Kill(show);
                show.TweenAlpha(1f, FLAG_FADE_DURATION);
            }
            if (hide is not null)
            {
                Tweens.Kill(hide);
                var hidden = hide;
                hide.TweenAlpha(0f, FLAG_FADE_DURATION).OnComplete(() => hidden.SceneObject.SetActive(false));
            }
        }
    }
}
