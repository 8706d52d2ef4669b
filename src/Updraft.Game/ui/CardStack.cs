using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Stacks a card's rows from the top and fits the card's height to them, leaving out a row whose key
/// object is switched off (a hidden switch or button takes its row with it, so no empty band stays).
/// </summary>
public sealed class CardStack : Component
{
    public sealed class Row
    {
        public RectTransform rect = null!;
        /// <summary>The row shows while this object is active; null: always.</summary>
        public SceneObject? key;
        /// <summary>Extra space above the row.</summary>
        public float gapAbove;
    }

    public RectTransform card = null!;
    public float top = 80f;
    public float bottom = 80f;
    public readonly List<Row> rows = new();

    public void Add(RectTransform rect, SceneObject? key, float gapAbove) => rows.Add(new Row { rect = rect, key = key, gapAbove = gapAbove });

    /// <summary>Places the shown rows one under the other, centred, and sizes the card around them (its centre stays put).</summary>
    public void Arrange()
    {
        float height = top + bottom;
        bool first = true;
        foreach (var r in rows)
        {
            bool shown = r.key is null || r.key.ActiveSelf;
            if (r.key != r.rect.SceneObject) r.rect.SceneObject.SetActive(shown);
            if (!shown) continue;
            height += r.rect.sizeDelta.Y + (first ? 0f : r.gapAbove);
            first = false;
        }
        // top and bottom here are the card's paddings; the title's own band counts as its row
        float y = height / 2f - top;
        first = true;
        foreach (var r in rows)
        {
            if (!(r.key is null || r.key.ActiveSelf)) continue;
            if (!first) y -= r.gapAbove;
            first = false;
            r.rect.anchoredPosition = new Vector2(r.rect.anchoredPosition.X, y - r.rect.sizeDelta.Y / 2f);
            y -= r.rect.sizeDelta.Y;
        }
        var shadow = card.Parent?.Find("CardShadow") as RectTransform;
        card.sizeDelta = new Vector2(card.sizeDelta.X, height);
        if (shadow is not null) shadow.sizeDelta = card.sizeDelta;
    }
}
