using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Tells the player, once per run of the game, that progress can't be saved and why (a full disk, a
/// folder that can't be written). A card slides in over the title for a few seconds; it takes no
/// touches, so play goes on underneath. The store keeps retrying meanwhile.
/// </summary>
public class SaveNotice : Behaviour
{
    public const string TITLE = "PROGRESS CAN'T BE SAVED";
    const float SHOW_SECONDS = 5f;
    const float FADE_SECONDS = 0.3f;
    const float SLIDE = 40f;

    public CanvasGroup group = null!;
    public Text reason = null!;
    Vector2 shownAt;

    /// <summary>True while the card is on screen (or fading).</summary>
    public bool Showing { get; private set; }

    protected override void Start()
    {
        shownAt = ((RectTransform)group.Transform).anchoredPosition;
        group.alpha = 0f;
        group.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        var store = SettingsStore.Instance;
        if (store.SaveProblemAcknowledged || store.SaveProblem is not { } problem) return;
        store.SaveProblemAcknowledged = true;
        Show(problem);
    }

    /// <summary>The sentence under the title, from the store's short reason.</summary>
    public static string Sentence(string problem)
    {
        var text = problem.Trim().TrimEnd('.');
        if (text.Length > 0) text = char.ToUpperInvariant(text[0]) + text[1..];
        return text + ". You can keep playing; what you win now may be lost.";
    }

    void Show(string problem)
    {
        reason.text = Sentence(problem);
        Showing = true;
        var card = (RectTransform)group.Transform;
        group.SceneObject.SetActive(true);
        group.alpha = 0f;
        card.anchoredPosition = shownAt + new Vector2(0f, SLIDE);
        Tweens.Kill(group);
        Tweens.Sequence()
            .Append(group.TweenAlpha(1f, FADE_SECONDS))
            .Join(card.TweenAnchoredPosition(shownAt, FADE_SECONDS).SetEase(Ease.OutBack))
            .AppendInterval(SHOW_SECONDS)
            .Append(group.TweenAlpha(0f, FADE_SECONDS))
            .AppendCallback(() =>
            {
                group.SceneObject.SetActive(false);
                Showing = false;
            })
            .SetUpdate(true)
            .SetTarget(group);
    }

    /// <summary>The card on its own canvas above the screens, hidden until needed.</summary>
    public static SaveNotice Build()
    {
        var canvas = UIFactory.CreateCanvas("SaveNoticeCanvas", 20);
        var notice = canvas.SceneObject.AddComponent<SaveNotice>();
        var top = new Vector2(0.5f, 1f);
        var size = new Vector2(940f, 250f);
        var card = UIFactory.CreateRect("SaveNotice", canvas.Transform, new Vector2(0f, -380f), size, top, top);
        notice.group = card.SceneObject.AddComponent<CanvasGroup>();
        notice.group.blocksRaycasts = false;

        var shadow = UIFactory.CreateImage("Shadow", card, new Vector2(0f, -14f), size, new Color(0f, 0f, 0f, 0.25f), ImageShape.RoundedRectangle);
        shadow.cornerRadius = 56f;
        var back = UIFactory.CreateImage("Card", card, Vector2.Zero, size, Theme.Paper, ImageShape.RoundedRectangle);
        back.cornerRadius = 56f;
        var stripe = UIFactory.CreateImage("Accent", card, new Vector2(0f, size.Y / 2f - 14f), new Vector2(size.X - 112f, 10f), Theme.Coral, ImageShape.RoundedRectangle);
        stripe.cornerRadius = 5f;
        var title = UIFactory.CreateText("Title", card, TITLE, 52f, new Vector2(0f, 60f), new Vector2(860f, 70f), Theme.Coral, TextAnchor.MiddleCenter);
        notice.reason = UIFactory.CreateText("Reason", card, "", 38f, new Vector2(0f, -40f), new Vector2(860f, 130f), Theme.Ink, TextAnchor.MiddleCenter);
        foreach (var g in new Graphic[] { shadow, back, stripe, title, notice.reason }) g.raycastTarget = false;
        return notice;
    }
}
