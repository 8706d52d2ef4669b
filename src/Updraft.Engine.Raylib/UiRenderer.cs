using System.Numerics;
using Raylib_cs;
using Updraft.Engine;
using EngineFont = Updraft.Engine.Font;
using EngineImage = Updraft.Engine.Image;
using EngineColor = Updraft.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Updraft.Engine.Raylib;

/// <summary>
/// Draws the UI canvases over the 3D view: images (sprites, shapes, fills) as triangles, texts with
/// the fonts baked at their Latin-1 glyphs, masks as scissor rectangles, all in hierarchy order.
/// </summary>
[RaylibModule(100)]
public sealed class UiRenderer : IRaylibModule
{
    const int FontBakeSize = 96;
    static readonly EngineColor DefaultLockedColor = new(0.16f, 0.17f, 0.22f, 1f);

    readonly List<UIDrawItem> _items = new();
    readonly List<UIVertex> _tris = new(1024);
    readonly List<(int start, int length)> _lines = new();
    readonly Dictionary<Sprite, (Texture2D texture, int version)> _textures = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Sprite> _missing = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, BakedFont?> _fonts = new(StringComparer.Ordinal);
    readonly TextLayout.Measure _measure;
    RaylibHost? _host;
    BakedFont? _measureFont;
    float _measureSize, _measureSpacing;

    public UiRenderer() => _measure = MeasureRun;

    /// <summary>Graphics drawn in the last frame.</summary>
    public int DrawnGraphics { get; private set; }

    public void Init(RaylibHost host) => _host = host;

    public void AfterStep() { }

    public void Draw2D()
    {
        var ui = UISystem.Current;
        if (ui is null || _host is null) return;
        ui.CollectDrawItems(_items);
        DrawnGraphics = 0;
        if (_items.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        bool scissor = false;
        Rect current = default;
        try
        {
            foreach (var item in _items)
            {
                var vp = item.canvas.Viewport;
                if (item.clipped)
                {
                    if (!scissor || item.clip != current)
                    {
                        Rlgl.DrawRenderBatchActive();
                        if (scissor) Raylib_cs.Raylib.EndScissorMode();
                        BeginClip(vp, item.clip);
                        scissor = true;
                        current = item.clip;
                    }
                }
                else if (scissor)
                {
                    Rlgl.DrawRenderBatchActive();
                    Raylib_cs.Raylib.EndScissorMode();
                    scissor = false;
                }
                switch (item.graphic)
                {
                    case EngineImage img: DrawImage(img, item.color, vp); break;
                    case Text text: DrawText(text, item.color, vp); break;
                    default: continue;
                }
                DrawnGraphics++;
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            if (scissor) Raylib_cs.Raylib.EndScissorMode();
            Rlgl.EnableBackfaceCulling();
        }
    }

    void BeginClip(CanvasViewport vp, Rect clip)
    {
        var a = vp.CanvasToScreen(new Vector2(clip.xMin, clip.yMax));
        var b = vp.CanvasToScreen(new Vector2(clip.xMax, clip.yMin));
        int s = Math.Max(1, _host!.DrawScale);
        int x = (int)MathF.Floor(a.X * s), y = (int)MathF.Floor(a.Y * s);
        int w = Math.Max(0, (int)MathF.Ceiling(b.X * s) - x), h = Math.Max(0, (int)MathF.Ceiling(b.Y * s) - y);
        Raylib_cs.Raylib.BeginScissorMode(x, y, w, h);
    }

    static RlColor ToRl(EngineColor c) => new(
        (byte)MathF.Round(Mathf.Clamp01(c.r) * 255f), (byte)MathF.Round(Mathf.Clamp01(c.g) * 255f),
        (byte)MathF.Round(Mathf.Clamp01(c.b) * 255f), (byte)MathF.Round(Mathf.Clamp01(c.a) * 255f));

    static EngineColor WithMaterial(EngineColor c, Graphic g)
    {
        var m = g.material;
        if (m is null || !m.HasFloat("_Ratio")) return c;
        float k = Mathf.Clamp01(m.GetFloat("_Ratio"));
        var locked = m.GetColor("_LockedColor", DefaultLockedColor);
        return new EngineColor(c.r + (locked.r - c.r) * k, c.g + (locked.g - c.g) * k, c.b + (locked.b - c.b) * k, c.a);
    }

    // ---- images ----

    void DrawImage(EngineImage img, EngineColor color, CanvasViewport vp)
    {
        img.PopulateMesh(_tris);
        if (_tris.Count == 0) return;
        uint texture = img.sprite is { } sprite && TextureOf(sprite) is { } t ? t.Id : Rlgl.GetTextureIdDefault();
        var c = ToRl(WithMaterial(color, img));
        var m = img.Transform.LocalToWorld;
        // quads mode like the rest of raylib's 2D drawing (one batch); each triangle is a quad with its last corner doubled
        Rlgl.CheckRenderBatchLimit(_tris.Count / 3 * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i + 2 < _tris.Count; i += 3)
        {
            var a = _tris[i];
            var b = _tris[i + 1];
            var d = _tris[i + 2];
            ImageVertex(a, m, vp);
            ImageVertex(b, m, vp);
            ImageVertex(d, m, vp);
            ImageVertex(d, m, vp);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void ImageVertex(UIVertex v, Matrix4x4 m, CanvasViewport vp)
    {
        var p = Vector3.Transform(new Vector3(v.position, 0), m);
        var s = vp.CanvasToScreen(new Vector2(p.X, p.Y));
        Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
        Rlgl.Vertex2f(s.X, s.Y);
    }

    unsafe Texture2D? TextureOf(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var known) && known.version == sprite.version) return known.texture;
        if (_missing.Contains(sprite)) return null;
        Texture2D tex;
        if (sprite.pixels is { } px)
        {
            if (known.texture.Id != 0 && known.texture.Width == sprite.width && known.texture.Height == sprite.height)
            {
                fixed (Color32* p = px) Raylib_cs.Raylib.UpdateTexture(known.texture, p);
                _textures[sprite] = (known.texture, sprite.version);
                return known.texture;
            }
            if (known.texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(known.texture);
            fixed (Color32* p = px)
            {
                var image = new Raylib_cs.Image
                {
                    Data = p, Width = sprite.width, Height = sprite.height, Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                tex = Raylib_cs.Raylib.LoadTextureFromImage(image);
            }
        }
        else if (sprite.texturePath is { } path)
        {
            var full = ContentPath.Resolve(path);
            tex = File.Exists(full) ? Raylib_cs.Raylib.LoadTexture(full) : default;
            if (tex.Id != 0)
            {
                sprite.width = tex.Width;
                sprite.height = tex.Height;
            }
        }
        else tex = default;
        if (tex.Id == 0)
        {
            _missing.Add(sprite);
            Log.Warning($"UI sprite '{sprite.name}' has no picture ({sprite.texturePath ?? "no pixels"}); drawing its colour only");
            return null;
        }
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _textures[sprite] = (tex, sprite.version);
        return tex;
    }

    // ---- text ----

    sealed class BakedFont
    {
        public Raylib_cs.Font Font;
        public readonly float[] Advance = new float[256];   // at size 1
        public readonly Rectangle[] Source = new Rectangle[256];
        public readonly Vector2[] Offset = new Vector2[256]; // at size 1, y down from the line top
        public readonly Vector2[] Size = new Vector2[256];   // at size 1
        public float TexW, TexH;
    }

    unsafe BakedFont? FontOf(EngineFont font)
    {
        if (_fonts.TryGetValue(font.path, out var baked)) return baked;
        var full = ContentPath.Resolve(font.path);
        baked = null;
        if (File.Exists(full))
        {
            var codepoints = new int[224];
            for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
            var f = Raylib_cs.Raylib.LoadFontEx(full, FontBakeSize, codepoints, codepoints.Length);
            if (f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                Raylib_cs.Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib_cs.Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                baked = new BakedFont { Font = f, TexW = f.Texture.Width, TexH = f.Texture.Height };
                float inv = 1f / f.BaseSize;
                float pad = f.GlyphPadding;
                int fallback = Raylib_cs.Raylib.GetGlyphIndex(f, '?');
                for (int c = 0; c < 256; c++)
                {
                    int index = c >= 32 ? Raylib_cs.Raylib.GetGlyphIndex(f, c) : fallback;
                    if (index < 0 || index >= f.GlyphCount) index = fallback;
                    var g = f.Glyphs[index];
                    var r = f.Recs[index];
                    baked.Advance[c] = (g.AdvanceX != 0 ? g.AdvanceX : r.Width) * inv;
                    baked.Source[c] = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                    baked.Offset[c] = new Vector2(g.OffsetX - pad, g.OffsetY - pad) * inv;
                    baked.Size[c] = new Vector2(r.Width + 2 * pad, r.Height + 2 * pad) * inv;
                }
                var advances = baked.Advance;
                font.advance = ch => advances[ch < 256 ? ch : '?'];
            }
        }
        if (baked is null) Log.Warning($"UI font {font.path} could not be loaded; its texts are not drawn");
        _fonts[font.path] = baked;
        return baked;
    }

    static int Glyph(char ch) => ch < 256 ? ch : '?';

    float MeasureRun(ReadOnlySpan<char> run)
    {
        var f = _measureFont!;
        float w = 0;
        foreach (var ch in run) w += f.Advance[Glyph(ch)];
        w *= _measureSize;
        if (run.Length > 1) w += _measureSpacing * (run.Length - 1);
        return w;
    }

    void DrawText(Text text, EngineColor color, CanvasViewport vp)
    {
        var f = FontOf(text.Font);
        if (f is null) return;
        string s = text.text;
        var r = text.rectTransform.rect;
        _measureFont = f;
        _measureSpacing = text.letterSpacing;
        float size = text.fontSize;
        if (text.bestFit)
        {
            _measureSize = 1f;
            _measureSpacing = 0f;
            size = text.FittedSize(_measure, _lines);
            _measureSpacing = text.letterSpacing;
        }
        _measureSize = size;
        TextLayout.BreakLines(s, r.width, text.wrap, _measure, _lines);
        if (_lines.Count == 0) return;
        float lineHeight = size * text.lineSpacing;
        float total = (_lines.Count - 1) * lineHeight + size;
        float top = r.yMax - (r.height - total) * text.alignment.FromTop();
        float ax = text.alignment.Horizontal();
        var m = text.Transform.LocalToWorld;
        // under-layers first: the drop shadow, then the outline as eight offset copies
        if (text.shadowOffset != Vector2.Zero && text.shadowColor.a > 0f)
            DrawTextPass(text, f, size, lineHeight, top, ax, m, vp, text.shadowOffset, ToRl(Faded(text.shadowColor, color)));
        if (text.outlineWidth > 0f && text.outlineColor.a > 0f)
        {
            var oc = ToRl(Faded(text.outlineColor, color));
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                DrawTextPass(text, f, size, lineHeight, top, ax, m, vp, new Vector2(MathF.Cos(a), MathF.Sin(a)) * text.outlineWidth, oc);
            }
        }
        DrawTextPass(text, f, size, lineHeight, top, ax, m, vp, Vector2.Zero, ToRl(WithMaterial(color, text)));
    }

    /// <summary>An under-layer colour faded with the text's own (canvas group) alpha.</summary>
    static EngineColor Faded(EngineColor layer, EngineColor text) => new(layer.r, layer.g, layer.b, layer.a * text.a);

    void DrawTextPass(Text text, BakedFont f, float size, float lineHeight, float top, float ax, Matrix4x4 m, CanvasViewport vp,
        Vector2 offset, RlColor c)
    {
        string s = text.text;
        var r = text.rectTransform.rect;
        for (int li = 0; li < _lines.Count; li++)
        {
            var (start, length) = _lines[li];
            float w = MeasureRun(s.AsSpan(start, length));
            float pen = r.xMin + (r.width - w) * ax + offset.X;
            float lineTop = top - li * lineHeight + offset.Y;
            Rlgl.CheckRenderBatchLimit(length * 4);
            Rlgl.SetTexture(f.Font.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (int k = 0; k < length; k++)
            {
                int g = Glyph(s[start + k]);
                if (s[start + k] != ' ')
                {
                    var off = f.Offset[g] * size;
                    var sz = f.Size[g] * size;
                    float x0 = pen + off.X, y0 = lineTop - off.Y;
                    var src = f.Source[g];
                    float u0 = src.X / f.TexW, v0 = src.Y / f.TexH, u1 = (src.X + src.Width) / f.TexW, v1 = (src.Y + src.Height) / f.TexH;
                    var tl = Screen(m, vp, x0, y0);
                    var tr = Screen(m, vp, x0 + sz.X, y0);
                    var br = Screen(m, vp, x0 + sz.X, y0 - sz.Y);
                    var bl = Screen(m, vp, x0, y0 - sz.Y);
                    Vertex(tl, u0, v0); Vertex(bl, u0, v1); Vertex(br, u1, v1); Vertex(tr, u1, v0);
                }
                pen += f.Advance[g] * size + text.letterSpacing;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    static Vector2 Screen(Matrix4x4 m, CanvasViewport vp, float x, float y)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        return vp.CanvasToScreen(new Vector2(p.X, p.Y));
    }

    static void Vertex(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public void Shutdown()
    {
        foreach (var (tex, _) in _textures.Values)
            if (tex.Id != 0) Raylib_cs.Raylib.UnloadTexture(tex);
        _textures.Clear();
        foreach (var f in _fonts.Values)
            if (f is not null) Raylib_cs.Raylib.UnloadFont(f.Font);
        _fonts.Clear();
    }
}
