/*
 * Turns the current UI system's draw items into textured quads through rlgl, once per frame.
 * `Draw2D` walks the items in order, keeps the scissor in step with their clips and hands each one
 * to the image or the text path. Both paths look up the graphic's cached screen geometry, rebuild
 * it only when its key has changed, and submit it with `Emit`, where colour and texture are
 * applied. Textures and fonts are loaded on first use and kept until `Shutdown`. The scratch lists
 * and measuring fields are shared by the calls, so drawing is not reentrant, and `Init` must come
 * first.
 */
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
    /// <summary>
    /// Pixel size the glyph atlas is rasterised at. Metrics are divided by the font's base size, so
    /// one atlas serves all text sizes, and larger text stretches it.
    /// </summary>
    const int FontBakeSize = 96;
    static readonly EngineColor DefaultLockedColor = new(0.16f, 0.17f, 0.22f, 1f);

    readonly List<UIDrawItem> _items = new();
    readonly List<UIVertex> _tris = new(1024);
    readonly List<(int start, int length)> _lines = new();
    /// <summary>
    /// The version is that of the pixels last uploaded; a different `sprite.version` makes
    /// `TextureOf` upload again.
    /// </summary>
    readonly Dictionary<Sprite, (Texture2D texture, int version)> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Sprites that gave no texture. `TextureOf` returns early for them, so a missing file is
    /// neither looked up nor logged on each frame.
    /// </summary>
    readonly HashSet<Sprite> _missing = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A null value records a font that failed to load, which keeps it from being tried again.
    /// </summary>
    readonly Dictionary<string, BakedFont?> _fonts = new(StringComparer.Ordinal);
    /// <summary>
    /// Made once in the constructor, so passing `MeasureRun` to the layout does not allocate a
    /// delegate per call.
    /// </summary>
    readonly TextLayout.Measure _measure;
    RaylibHost? _host;
    /// <summary>
    /// Inputs of `MeasureRun` besides the run itself; `BuildText` sets them before it calls the
    /// layout.
    /// </summary>
    BakedFont? _measureFont;
    float _measureSize, _measureSpacing;

    public UiRenderer() => _measure = MeasureRun;

    /// <summary>Graphics drawn in the last frame.</summary>
    public int DrawnGraphics { get; private set; }

    public void Init(RaylibHost host) => _host = host;

    public void AfterStep() { }

    /// <summary>
    /// Without a UI system or host it returns before touching the counters, so they keep their last
    /// values; with no items they read zero. The frame number advances only when a UI system is
    /// present.
    /// </summary>
    public void Draw2D()
    {
        var ui = UISystem.Current;
        if (ui is null || _host is null) return;
        ui.CollectDrawItems(_items);
        DrawnGraphics = 0;
        RebuiltGraphics = 0;
        if (++_frame % 120 == 0) EvictGeometry();
        if (_items.Count == 0) return;
        // rlgl queues vertices and draws them later under the state then in force, so what is
        // already queued goes out before culling and blending change. Culling is off because a
        // mirrored transform reverses a triangle's winding.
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
                    // Neighbouring items with an equal clip share one scissor and can stay in one
                    // batch. On a change the queue is flushed first, or its vertices would be cut
                    // by the new rectangle.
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
                    // `continue` moves the foreach on, so a graphic of another type is skipped
                    // without being counted.
                    default: continue;
                }
                DrawnGraphics++;
            }
        }
        finally
        {
            // Runs even when drawing throws. The last vertices are flushed while their scissor
            // still holds; only then are scissor and culling put back for later drawing.
            Rlgl.DrawRenderBatchActive();
            if (scissor) Raylib_cs.Raylib.EndScissorMode();
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>
    /// Canvas y points up and screen y down, so (xMin, yMax) becomes the top left corner. Edges are
    /// scaled to framebuffer pixels and rounded outwards to keep partly covered pixels: at scale 1,
    /// 10.4 to 20.2 gives x = 10 and w = 21 - 10 = 11. An inverted clip ends with size 0, not a
    /// negative one.
    /// </summary>
    void BeginClip(CanvasViewport vp, Rect clip)
    {
        var a = vp.CanvasToScreen(new Vector2(clip.xMin, clip.yMax));
        var b = vp.CanvasToScreen(new Vector2(clip.xMax, clip.yMin));
        int s = Math.Max(1, _host!.DrawScale);
        int x = (int)MathF.Floor(a.X * s), y = (int)MathF.Floor(a.Y * s);
        int w = Math.Max(0, (int)MathF.Ceiling(b.X * s) - x), h = Math.Max(0, (int)MathF.Ceiling(b.Y * s) - y);
        Raylib_cs.Raylib.BeginScissorMode(x, y, w, h);
    }

    /// <summary>
    /// Clamps before scaling, because a channel above 1 would not fit a byte. 0.5 gives 127.5,
    /// which rounds to 128.
    /// </summary>
    static RlColor ToRl(EngineColor c) => new(
        (byte)MathF.Round(Mathf.Clamp01(c.r) * 255f), (byte)MathF.Round(Mathf.Clamp01(c.g) * 255f),
        (byte)MathF.Round(Mathf.Clamp01(c.b) * 255f), (byte)MathF.Round(Mathf.Clamp01(c.a) * 255f));

    /// <summary>
    /// Blends the colour towards the material's `_LockedColor` by `_Ratio`, leaving alpha alone.
    /// With a ratio of 0.5, red 1 and locked red 0.16 give 0.58. A material without `_Ratio`
    /// changes nothing.
    /// </summary>
    static EngineColor WithMaterial(EngineColor c, Graphic g)
    {
        var m = g.material;
        if (m is null || !m.HasFloat("_Ratio")) return c;
        float k = Mathf.Clamp01(m.GetFloat("_Ratio"));
        var locked = m.GetColor("_LockedColor", DefaultLockedColor);
        return new EngineColor(c.r + (locked.r - c.r) * k, c.g + (locked.g - c.g) * k, c.b + (locked.b - c.b) * k, c.a);
    }

    // ---- images ----

    /// <summary>Everything an image's screen geometry depends on; while it holds, the last geometry is drawn again.</summary>
    readonly record struct ImageKey(int Version, float Scale, Vector2 Offset, Sprite? Sprite, int SpriteWidth, int SpriteHeight,
        ImageShape Shape, float CornerRadius, float RingThickness, float OutlineWidth, int StarPoints, float StarInnerRatio,
        Vector2[]? Mesh, ImageType Type, FillMethod FillMethod, int FillOrigin, bool FillClockwise, float FillAmount, bool PreserveAspect)
    {
        /// <summary>
        /// The transform's version stands in for its matrix. Sprite sizes are included because
        /// `TextureOf` may fill them in after the first build, which then forces a second. The mesh
        /// array compares by reference, so new points need a new array. Colour is absent because
        /// `Emit` applies it.
        /// </summary>
        public static ImageKey Of(EngineImage i, CanvasViewport vp) => new(i.Transform.Version, vp.Scale, vp.Offset, i.sprite,
            i.sprite?.width ?? 0, i.sprite?.height ?? 0, i.shape, i.cornerRadius, i.ringThickness, i.outlineWidth, i.starPoints,
            i.starInnerRatio, i.mesh, i.type, i.fillMethod, i.fillOrigin, i.fillClockwise, i.fillAmount, i.preserveAspect);
    }

    /// <summary>Screen-space corners of a graphic (quads: each triangle with its last corner doubled, or glyphs).</summary>
    sealed class Geometry
    {
        public ImageKey ImageKey;
        public TextKey TextKey;
        /// <summary>
        /// False for new and recycled geometry, so a key left by an earlier graphic cannot pass for
        /// a match.
        /// </summary>
        public bool Built;
        // room for a star or a short label from the start: a reused geometry then fits the next graphic too
        public readonly List<Vector2> Position = new(MinCorners);
        /// <summary>
        /// Parallel to `Position`: the same index is the same corner, and four corners in a row
        /// make a quad.
        /// </summary>
        public readonly List<Vector2> Uv = new(MinCorners);
        public int LastUsed;
        // text: the layout's values the under-layers are placed with
        public Matrix4x4 World;
    }

    readonly Dictionary<Graphic, Geometry> _geometry = new(ReferenceEqualityComparer.Instance);
    readonly List<Graphic> _stale = new();
    // made at its full size: growing it when a reload leaves more spares than ever allocated mid-play
    readonly Stack<Geometry> _spareGeometry = new(MaxSpareGeometry);
    /// <summary>
    /// Geometry evicted beyond this number is left to the garbage collector.
    /// </summary>
    const int MaxSpareGeometry = 512;
    const int MinCorners = 64;
    int _frame;

    /// <summary>Graphics whose geometry was made again in the last frame (the rest reused theirs).</summary>
    public int RebuiltGraphics { get; private set; }

    /// <summary>
    /// Stamps the frame on each use, which is what keeps a graphic's entry from being evicted.
    /// </summary>
    Geometry GeometryOf(Graphic g)
    {
        if (!_geometry.TryGetValue(g, out var geo)) _geometry[g] = geo = _spareGeometry.Count > 0 ? _spareGeometry.Pop() : new Geometry();
        geo.LastUsed = _frame;
        return geo;
    }

    // Drops the geometry of graphics destroyed or not drawn for a while; it is kept, lists and all, for the
    // graphics that come next (a level's HUD and fly-ins are new objects each time).
    void EvictGeometry()
    {
        _stale.Clear();
        // Sweeps come every 120 frames and the limit is 300, so an undrawn graphic goes after 301
        // to 420 frames. Last drawn in frame 100, it stays at 360 (260 unused) and goes at 480
        // (380 unused).
        foreach (var (g, geo) in _geometry)
            if (g.IsDestroyed || _frame - geo.LastUsed > 300) _stale.Add(g);
        // `Remove` stands first in the condition, so the entry goes even when the spare stack is
        // full.
        foreach (var g in _stale)
            if (_geometry.Remove(g, out var geo) && _spareGeometry.Count < MaxSpareGeometry)
            {
                geo.Built = false;
                geo.Position.Clear();
                geo.Uv.Clear();
                _spareGeometry.Push(geo);
            }
        _stale.Clear();
    }

    /// <summary>
    /// A change of colour, material or sprite pixels alone reuses the geometry, since these enter
    /// only at submission. An image without corners returns before its texture is loaded.
    /// </summary>
    void DrawImage(EngineImage img, EngineColor color, CanvasViewport vp)
    {
        var geo = GeometryOf(img);
        var key = ImageKey.Of(img, vp);
        if (!geo.Built || !geo.ImageKey.Equals(key))
        {
            geo.ImageKey = key;
            geo.Built = true;
            BuildImage(img, vp, geo);
            RebuiltGraphics++;
        }
        if (geo.Position.Count == 0) return;
        // With no sprite or no usable picture, raylib's default white texture lets the vertex
        // colour fill the shape.
        uint texture = img.sprite is { } sprite && TextureOf(sprite) is { } t ? t.Id : Rlgl.GetTextureIdDefault();
        var c = ToRl(WithMaterial(color, img));
        Emit(geo, texture, c, Vector2.Zero);
    }

    void BuildImage(EngineImage img, CanvasViewport vp, Geometry geo)
    {
        geo.Position.Clear();
        geo.Uv.Clear();
        img.PopulateMesh(_tris);
        // Takes whole triangles only, so one or two leftover vertices are ignored. Six vertices
        // become eight corners.
        var m = img.Transform.LocalToWorld;
        // quads like the rest of raylib's 2D drawing (one batch): each triangle is a quad with its last corner doubled
        for (int i = 0; i + 2 < _tris.Count; i += 3)
        {
            ImageCorner(geo, _tris[i], m, vp);
            ImageCorner(geo, _tris[i + 1], m, vp);
            ImageCorner(geo, _tris[i + 2], m, vp);
            ImageCorner(geo, _tris[i + 2], m, vp);
        }
    }

    static void ImageCorner(Geometry geo, UIVertex v, Matrix4x4 m, CanvasViewport vp)
    {
        var p = Vector3.Transform(new Vector3(v.position, 0), m);
        geo.Position.Add(vp.CanvasToScreen(new Vector2(p.X, p.Y)));
        geo.Uv.Add(v.uv);
    }

    /// <summary>Submits a geometry's quads with one texture and colour, moved by a screen offset.</summary>
    static void Emit(Geometry geo, uint texture, RlColor c, Vector2 shift)
    {
        // Must stay a multiple of four, or a quad would be split between two `Begin` calls. 5000
        // corners go out as 2048, 2048 and 904.
        const int Chunk = 2048; // corners per batch check, well inside raylib's batch
        var pos = geo.Position;
        var uv = geo.Uv;
        for (int start = 0; start < pos.Count; start += Chunk)
        {
            int end = Math.Min(pos.Count, start + Chunk);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (int i = start; i < end; i++)
            {
                var t = uv[i];
                var p = pos[i];
                Rlgl.TexCoord2f(t.X, t.Y);
                Rlgl.Vertex2f(p.X + shift.X, p.Y + shift.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>
    /// Returns the sprite's texture, loading or refreshing it as needed, or null when it has none.
    /// Pixels in memory win over a file path.
    /// </summary>
    unsafe Texture2D? TextureOf(Sprite sprite)
    {
        // On a version mismatch `known` still holds the old texture, which the code below reuses
        // or unloads; for a new sprite it is default, with id 0.
        if (_textures.TryGetValue(sprite, out var known) && known.version == sprite.version) return known.texture;
        if (_missing.Contains(sprite)) return null;
        Texture2D tex;
        if (sprite.pixels is { } px)
        {
            // With unchanged dimensions the new pixels go into the existing texture, so its id
            // stays valid and nothing is reallocated.
            if (known.texture.Id != 0 && known.texture.Width == sprite.width && known.texture.Height == sprite.height)
            {
                fixed (Color32* p = px) Raylib_cs.Raylib.UpdateTexture(known.texture, p);
                _textures[sprite] = (known.texture, sprite.version);
                return known.texture;
            }
            if (known.texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(known.texture);
            // The image only points at the pinned managed array. `LoadTextureFromImage` uploads
            // from it, so the pin need last no longer than the call, and the image must not be
            // unloaded.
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
                // The size is known only once the file is loaded. Writing it here changes the
                // image's key, so geometry built before the load is made again at the next draw.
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
        /// <summary>
        /// This and the other tables are indexed by character code 0 to 255; values at size 1 are
        /// multiplied by the text size when used.
        /// </summary>
        public readonly float[] Advance = new float[256];   // at size 1
        public readonly Rectangle[] Source = new Rectangle[256];
        public readonly Vector2[] Offset = new Vector2[256]; // at size 1, y down from the line top
        public readonly Vector2[] Size = new Vector2[256];   // at size 1
        public float TexW, TexH;
    }

    /// <summary>
    /// Bakes a font on first use and caches the outcome by path, failures included, so the warning
    /// is logged once per path.
    /// </summary>
    unsafe BakedFont? FontOf(EngineFont font)
    {
        if (_fonts.TryGetValue(font.path, out var baked)) return baked;
        var full = ContentPath.Resolve(font.path);
        baked = null;
        if (File.Exists(full))
        {
            // 224 codes starting at 32 cover 32 to 255, the range `Glyph` can return.
            var codepoints = new int[224];
            for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
            var f = Raylib_cs.Raylib.LoadFontEx(full, FontBakeSize, codepoints, codepoints.Length);
            if (f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                Raylib_cs.Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib_cs.Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                baked = new BakedFont { Font = f, TexW = f.Texture.Width, TexH = f.Texture.Height };
                // Brings pixel metrics to size 1: an advance of 48 at base size 96 becomes 0.5,
                // which is 15 for text of size 30.
                float inv = 1f / f.BaseSize;
                float pad = f.GlyphPadding;
                int fallback = Raylib_cs.Raylib.GetGlyphIndex(f, '?');
                for (int c = 0; c < 256; c++)
                {
                    // Control codes below 32 were not baked, so they take the question mark's
                    // glyph.
                    int index = c >= 32 ? Raylib_cs.Raylib.GetGlyphIndex(f, c) : fallback;
                    if (index < 0 || index >= f.GlyphCount) index = fallback;
                    var g = f.Glyphs[index];
                    var r = f.Recs[index];
                    baked.Advance[c] = (g.AdvanceX != 0 ? g.AdvanceX : r.Width) * inv;
                    // Source, offset and size grow by the same padding, so the glyph stays in
                    // place while its soft edge is drawn too. With padding 4, a glyph 20 wide is
                    // drawn 28 wide, starting 4 further left.
                    baked.Source[c] = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                    baked.Offset[c] = new Vector2(g.OffsetX - pad, g.OffsetY - pad) * inv;
                    baked.Size[c] = new Vector2(r.Width + 2 * pad, r.Height + 2 * pad) * inv;
                }
                var advances = baked.Advance;
                // Captures just the advance table and maps codes above 255 as `Glyph` does, so
                // widths asked of the font agree with those drawn.
                font.advance = ch => advances[ch < 256 ? ch : '?'];
            }
        }
        if (baked is null) Log.Warning($"UI font {font.path} could not be loaded; its texts are not drawn");
        _fonts[font.path] = baked;
        return baked;
    }

    /// <summary>
    /// Keeps table indices below 256: the euro sign, code 8364, is drawn and measured as a question
    /// mark.
    /// </summary>
    static int Glyph(char ch) => ch < 256 ? ch : '?';

    /// <summary>
    /// Letter spacing counts only between characters. Three characters of advance 0.5 at size 20
    /// with spacing 2 measure 30 + 4 = 34. `_measureFont` must be set before the call.
    /// </summary>
    float MeasureRun(ReadOnlySpan<char> run)
    {
        var f = _measureFont!;
        float w = 0;
        foreach (var ch in run) w += f.Advance[Glyph(ch)];
        w *= _measureSize;
        if (run.Length > 1) w += _measureSpacing * (run.Length - 1);
        return w;
    }

    /// <summary>Everything a text's glyph layout depends on.</summary>
    readonly record struct TextKey(int Version, float Scale, Vector2 Offset, string Text, string FontPath, float FontSize, bool BestFit,
        float MinFontSize, bool Wrap, float LineSpacing, float LetterSpacing, TextAnchor Alignment);

    /// <summary>
    /// Shadow, outline and colours are not in the key, because they only shift or tint the same
    /// glyph quads. An animated outline therefore causes no new layout, just further `Emit` calls.
    /// </summary>
    void DrawText(Text text, EngineColor color, CanvasViewport vp)
    {
        var f = FontOf(text.Font);
        if (f is null) return;
        var geo = GeometryOf(text);
        var key = new TextKey(text.Transform.Version, vp.Scale, vp.Offset, text.text, text.Font.path, text.fontSize, text.bestFit,
            text.minFontSize, text.wrap, text.lineSpacing, text.letterSpacing, text.alignment);
        if (!geo.Built || !geo.TextKey.Equals(key))
        {
            geo.TextKey = key;
            geo.Built = true;
            BuildText(text, f, vp, geo);
            RebuiltGraphics++;
        }
        if (geo.Position.Count == 0) return;
        uint texture = f.Font.Texture.Id;
        // under-layers first: the drop shadow, then the outline as eight offset copies
        if (text.shadowOffset != Vector2.Zero && text.shadowColor.a > 0f)
            Emit(geo, texture, ToRl(Faded(text.shadowColor, color)), ScreenShift(geo.World, vp, text.shadowOffset));
        if (text.outlineWidth > 0f && text.outlineColor.a > 0f)
        {
            var oc = ToRl(Faded(text.outlineColor, color));
            for (int k = 0; k < 8; k++)
            {
                // Steps of 45 degrees around the glyph: at width 2, k = 1 shifts it by about
                // (1.41, 1.41) in the text's own space.
                float a = k * MathF.PI / 4f;
                Emit(geo, texture, oc, ScreenShift(geo.World, vp, new Vector2(MathF.Cos(a), MathF.Sin(a)) * text.outlineWidth));
            }
        }
        // Comes last so the face covers its under-layers; the material tint applies to the face
        // alone.
        Emit(geo, texture, ToRl(WithMaterial(color, text)), Vector2.Zero);
    }

    /// <summary>Where a canvas-space offset in the text's own space moves its glyphs on screen.</summary>
    static Vector2 ScreenShift(Matrix4x4 m, CanvasViewport vp, Vector2 offset) => Screen(m, vp, offset.X, offset.Y) - Screen(m, vp, 0, 0);

    /// <summary>An under-layer colour faded with the text's own (canvas group) alpha.</summary>
    static EngineColor Faded(EngineColor layer, EngineColor text) => new(layer.r, layer.g, layer.b, layer.a * text.a);

    /// <summary>
    /// Sets the size, breaks the text into lines, then places a quad per visible character, working
    /// in the text's local space with y up.
    /// </summary>
    void BuildText(Text text, BakedFont f, CanvasViewport vp, Geometry geo)
    {
        geo.Position.Clear();
        geo.Uv.Clear();
        string s = text.text;
        var r = text.rectTransform.rect;
        _measureFont = f;
        _measureSpacing = text.letterSpacing;
        float size = text.fontSize;
        if (text.bestFit)
        {
            // Best fit measures at size 1 without letter spacing. The real spacing is restored
            // afterwards, because line breaking and pen movement use it.
            _measureSize = 1f;
            _measureSpacing = 0f;
            size = text.FittedSize(_measure, _lines);
            _measureSpacing = text.letterSpacing;
        }
        _measureSize = size;
        TextLayout.BreakLines(s, r.width, text.wrap, _measure, _lines);
        // `World` keeps its old value here, which does no harm: `DrawText` returns on empty
        // geometry before reading it.
        if (_lines.Count == 0) return;
        float lineHeight = size * text.lineSpacing;
        // The last line counts its size, not its line height: three lines of size 20 at spacing
        // 1.2 take 2 * 24 + 20 = 68. In a rectangle 100 high, a `FromTop` of 0.5 puts the top 16
        // below `yMax`.
        float total = (_lines.Count - 1) * lineHeight + size;
        float top = r.yMax - (r.height - total) * text.alignment.FromTop();
        float ax = text.alignment.Horizontal();
        var m = text.Transform.LocalToWorld;
        geo.World = m;
        for (int li = 0; li < _lines.Count; li++)
        {
            var (start, length) = _lines[li];
            float w = MeasureRun(s.AsSpan(start, length));
            float pen = r.xMin + (r.width - w) * ax;
            float lineTop = top - li * lineHeight;
            for (int k = 0; k < length; k++)
            {
                int g = Glyph(s[start + k]);
                // A space gets no quad, but the pen still moves past it below.
                if (s[start + k] != ' ')
                {
                    var off = f.Offset[g] * size;
                    var sz = f.Size[g] * size;
                    // Baked offsets run down from the line top while local y runs up, hence the
                    // subtraction.
                    float x0 = pen + off.X, y0 = lineTop - off.Y;
                    var src = f.Source[g];
                    float u0 = src.X / f.TexW, v0 = src.Y / f.TexH, u1 = (src.X + src.Width) / f.TexW, v1 = (src.Y + src.Height) / f.TexH;
                    // Corners run top left, bottom left, bottom right, top right; the texture's v
                    // grows downwards, so v0 goes with the top.
                    Corner(geo, Screen(m, vp, x0, y0), u0, v0);
                    Corner(geo, Screen(m, vp, x0, y0 - sz.Y), u0, v1);
                    Corner(geo, Screen(m, vp, x0 + sz.X, y0 - sz.Y), u1, v1);
                    Corner(geo, Screen(m, vp, x0 + sz.X, y0), u1, v0);
                }
                pen += f.Advance[g] * size + text.letterSpacing;
            }
        }
    }

    static void Corner(Geometry geo, Vector2 p, float u, float v)
    {
        geo.Position.Add(p);
        geo.Uv.Add(new Vector2(u, v));
    }

    static Vector2 Screen(Matrix4x4 m, CanvasViewport vp, float x, float y)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        return vp.CanvasToScreen(new Vector2(p.X, p.Y));
    }

    /// <summary>
    /// Unloads GPU textures and fonts, so it needs the graphics context still open. Cached geometry
    /// is plain managed memory and needs no release.
    /// </summary>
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
