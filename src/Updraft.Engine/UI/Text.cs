using System.Numerics;
namespace Updraft.Engine;

/// <summary>A TrueType font file; the renderer bakes its Latin-1 glyphs.</summary>
public sealed class Font : Asset
{
    public const string DefaultFontFile = "fonts/DejaVuSans-Bold.ttf";
    static Font? _default;

    /// <summary>Path of the font file: relative to the content folder, or absolute.</summary>
    public string path = DefaultFontFile;

    /// <summary>Advance widths per character at size 1, filled in by a renderer that loaded the font (null until then).</summary>
    [NonSerialized] public Func<char, float>? advance;

    /// <summary>The bundled font.</summary>
    public static Font Default => _default ??= new Font { name = "DejaVuSans-Bold", path = DefaultFontFile };

    /// <summary>Width of a run of text at a size; estimated until a renderer provides real advances.</summary>
    public float Measure(ReadOnlySpan<char> text, float size, float letterSpacing = 0f)
    {
        float w = 0;
        var adv = advance;
        foreach (var ch in text) w += adv is null ? 0.6f : adv(ch);
        w *= size;
        if (text.Length > 1) w += letterSpacing * (text.Length - 1);
        return w;
    }
}

/// <summary>Finds the packaged content folder (the "content" folder beside the executable, or above it in a source tree).</summary>
public static class ContentPath
{
    static string? _root;

    /// <summary>The content folder; can be set to point elsewhere.</summary>
    public static string Root
    {
        get => _root ??= Find();
        set => _root = value;
    }

    public static string Resolve(string relativeOrAbsolute) =>
        Path.IsPathRooted(relativeOrAbsolute) ? relativeOrAbsolute : Path.Combine(Root, relativeOrAbsolute);

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}

/// <summary>A label: <see cref="text"/> in a font at <see cref="fontSize"/> canvas units, aligned in its rectangle, wrapped at its width.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public Font? font;
    public float fontSize = 48f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing = 1.15f;
    /// <summary>Extra space between characters, in canvas units.</summary>
    public float letterSpacing;
    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool wrap = true;
    /// <summary>Shrink the size (down to <see cref="minFontSize"/>) until the text fits its rectangle.</summary>
    public bool bestFit;
    public float minFontSize = 12f;
    /// <summary>Width of an outline drawn around the glyphs, in canvas units (0: none); keeps text readable over the 3D scene.</summary>
    public float outlineWidth;
    public Color outlineColor = new(0f, 0f, 0f, 0.8f);
    /// <summary>Offset of a drop shadow in canvas units, y up ((0, 0): none).</summary>
    public Vector2 shadowOffset;
    public Color shadowColor = new(0f, 0f, 0f, 0.35f);

    public Text() { raycastTarget = false; }

    public Font Font => font ?? Font.Default;

    public override bool DrawsNothing => string.IsNullOrEmpty(text);

    /// <summary>Splits the text into lines (start, length) that fit the width; explicit newlines always break.</summary>
    public void BreakLines(List<(int start, int length)> lines, float maxWidth)
    {
        TextLayout.BreakLines(text, maxWidth, wrap, span => Font.Measure(span, fontSize, letterSpacing), lines);
    }

    /// <summary>The size the text is drawn at: <see cref="fontSize"/>, or less with <see cref="bestFit"/> when it would not fit.</summary>
    public float FittedSize(TextLayout.Measure measureAtSizeOne, List<(int start, int length)> lines)
    {
        var r = rectTransform.rect;
        var key = (text, r.size, fontSize, minFontSize, bestFit, wrap, lineSpacing, letterSpacing);
        if (_fitKey == key) return _fitSize;
        _fitKey = key;
        return _fitSize = Fit(measureAtSizeOne, lines, r);
    }

    [NonSerialized] (string, System.Numerics.Vector2, float, float, bool, bool, float, float)? _fitKey;
    [NonSerialized] float _fitSize;

    float Fit(TextLayout.Measure measureAtSizeOne, List<(int start, int length)> lines, Rect r)
    {
        float size = fontSize;
        float floor = MathF.Min(minFontSize, fontSize);
        while (true)
        {
            float s = size;
            TextLayout.BreakLines(text, r.width, wrap, measureAtSizeOne, s, letterSpacing, lines);
            if (!bestFit || size <= floor) return size;
            float widest = 0;
            foreach (var (start, length) in lines)
                widest = MathF.Max(widest, measureAtSizeOne(text.AsSpan(start, length)) * s);
            float height = (lines.Count - 1) * s * lineSpacing + s;
            if (widest <= r.width + 0.01f && height <= r.height + 0.01f) return size;
            size = MathF.Max(floor, size * 0.92f);
        }
    }
}

public static class TextLayout
{
    public delegate float Measure(ReadOnlySpan<char> run);

    /// <summary>Greedy line breaking at spaces; a word longer than the width gets a line of its own.</summary>
    public static void BreakLines(string text, float maxWidth, bool wrap, Measure measure, List<(int start, int length)> lines) =>
        BreakLines(text, maxWidth, wrap, measure, 1f, 0f, lines);

    /// <summary>
    /// The same with a run's width taken as its width at size one × <paramref name="scale"/> plus
    /// <paramref name="spacing"/> between its letters: a fit at several sizes makes no closure per size.
    /// </summary>
    public static void BreakLines(string text, float maxWidth, bool wrap, Measure measure, float scale, float spacing, List<(int start, int length)> lines)
    {
        lines.Clear();
        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            AddParagraph(text, lineStart, i - lineStart, maxWidth, wrap, measure, scale, spacing, lines);
            lineStart = i + 1;
        }
    }

    static float Width(Measure measure, ReadOnlySpan<char> run, float scale, float spacing) =>
        scale == 1f && spacing == 0f ? measure(run) : measure(run) * scale + spacing * Math.Max(0, run.Length - 1);

    static void AddParagraph(string text, int start, int length, float maxWidth, bool wrap, Measure measure, float scale, float spacing, List<(int, int)> lines)
    {
        if (length > 0 && text[start + length - 1] == '\r') length--;
        if (!wrap || maxWidth <= 0 || Width(measure, text.AsSpan(start, length), scale, spacing) <= maxWidth)
        {
            lines.Add((start, length));
            return;
        }
        int end = start + length;
        int ls = start;
        while (ls < end)
        {
            int breakAt = -1;
            int j = ls;
            while (true)
            {
                int k = j;
                while (k < end && text[k] != ' ') k++;
                bool fits = Width(measure, text.AsSpan(ls, k - ls), scale, spacing) <= maxWidth;
                if (fits || breakAt < 0) breakAt = k;
                if (!fits || k >= end) break;
                j = k + 1;
            }
            lines.Add((ls, breakAt - ls));
            ls = breakAt;
            while (ls < end && text[ls] == ' ') ls++;
        }
    }
}
