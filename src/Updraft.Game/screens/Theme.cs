using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The one visual language of every screen: colours, corner radii, type sizes, shadows and motion
/// timings, in canvas units of the 1080×1920 portrait canvas. Screens take their values from here and
/// never define their own (see THEME.md beside this file).
/// </summary>
public static class Theme
{
    // ---- colours ----
    /// <summary>Text and icons on light cards.</summary>
    public static readonly Color Ink = new(0.13f, 0.15f, 0.25f);
    /// <summary>Secondary text on light cards (captions).</summary>
    public static readonly Color InkSoft = new(0.45f, 0.48f, 0.58f);
    /// <summary>Cards, and text and icons on coloured or dark surfaces.</summary>
    public static readonly Color Paper = new(0.97f, 0.98f, 1f);
    /// <summary>Inactive parts: switch tracks off, empty stars.</summary>
    public static readonly Color Mist = new(0.80f, 0.83f, 0.90f);
    public static readonly Color Sky = new(0.30f, 0.60f, 0.96f);
    /// <summary>The main action of a screen (PLAY, RETRY).</summary>
    public static readonly Color Sun = new(1f, 0.70f, 0.20f);
    /// <summary>Stars, the currency, and rewards.</summary>
    public static readonly Color Gold = new(1f, 0.83f, 0.20f);
    public static readonly Color GoldLight = new(1f, 0.95f, 0.66f);
    /// <summary>Success and "on": a won level, CONTINUE, switches on, buying.</summary>
    public static readonly Color Leaf = new(0.26f, 0.76f, 0.45f);
    /// <summary>Failure and the score icon.</summary>
    public static readonly Color Coral = new(0.95f, 0.40f, 0.38f);
    /// <summary>The secondary action (CUSTOMIZE, FREE stars).</summary>
    public static readonly Color Plum = new(0.58f, 0.42f, 0.88f);
    /// <summary>A button that cannot be pressed yet.</summary>
    public static readonly Color Disabled = new(0.56f, 0.59f, 0.68f);
    /// <summary>Full-screen dark pages (shop, slot machine).</summary>
    public static readonly Color Night = new(0.12f, 0.16f, 0.31f);
    public static readonly Color NightRaised = new(0.19f, 0.24f, 0.43f);
    /// <summary>The translucent back of header pills and icon buttons over the 3D scene.</summary>
    public static readonly Color HeaderBack = new(0.07f, 0.10f, 0.24f, 0.42f);
    /// <summary>Dims the scene behind a card.</summary>
    public static readonly Color Dim = new(0.03f, 0.05f, 0.12f, 0.55f);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.24f);
    /// <summary>Outline of text drawn straight over the 3D scene.</summary>
    public static readonly Color TextOutline = new(0.05f, 0.08f, 0.22f, 0.75f);

    // ---- corner radii ----
    public const float CARD_RADIUS = 64f;
    public const float TILE_RADIUS = 36f;
    /// <summary>Icon buttons: a rounded square, this fraction of the side.</summary>
    public const float ICON_BUTTON_ROUNDNESS = 0.32f;
    // Pills and big buttons are round-ended: radius = half their height.

    // ---- layout ----
    /// <summary>Distance of the headers from the screen's edges.</summary>
    public const float MARGIN = 36f;
    /// <summary>Every header (pills and icon buttons) is this tall.</summary>
    public const float HEADER_HEIGHT = 124f;
    public const float HEADER_ICON = 84f;
    public const float BIG_BUTTON_HEIGHT = 170f;

    // ---- type sizes ----
    public const float TYPE_TITLE = 170f;
    public const float TYPE_HEADING = 96f;
    public const float TYPE_SUBHEADING = 64f;
    public const float TYPE_BODY = 50f;
    public const float TYPE_CAPTION = 42f;
    public const float TYPE_HEADER_VALUE = 62f;
    /// <summary>A button's label is this fraction of its height.</summary>
    public const float BUTTON_LABEL_RATIO = 0.40f;

    // ---- shadows and outlines ----
    /// <summary>Cards and big buttons cast a soft shadow this far below them.</summary>
    public const float CARD_SHADOW_DROP = 14f;
    public const float BUTTON_SHADOW_DROP = 12f;
    /// <summary>Text over the 3D scene: outline width as a fraction of the type size.</summary>
    public const float TEXT_OUTLINE_RATIO = 0.045f;
    public const float TEXT_SHADOW_RATIO = 0.05f;

    // ---- motion (seconds) ----
    /// <summary>Panels and headers fade in and out over this (the panel base's own duration).</summary>
    public const float FADE = 0.5f;
    public const float QUICK = 0.25f;
    public const float PRESS = 0.15f;
    public const float POP = 0.35f;

    /// <summary>Gives a label the outline and drop shadow of text drawn over the 3D scene.</summary>
    public static Text OverScene(Text text)
    {
        text.outlineWidth = MathF.Max(2f, text.fontSize * TEXT_OUTLINE_RATIO);
        text.outlineColor = TextOutline;
        text.shadowOffset = new Vector2(0f, -text.fontSize * TEXT_SHADOW_RATIO);
        text.shadowColor = new Color(0f, 0f, 0f, 0.3f);
        return text;
    }

    /// <summary>A colour with another alpha.</summary>
    public static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    /// <summary>A lighter or darker shade (t &gt; 0 towards white, t &lt; 0 towards black).</summary>
    public static Color Shade(Color c, float t) => t >= 0f
        ? new Color(c.r + (1f - c.r) * t, c.g + (1f - c.g) * t, c.b + (1f - c.b) * t, c.a)
        : new Color(c.r * (1f + t), c.g * (1f + t), c.b * (1f + t), c.a);
}
