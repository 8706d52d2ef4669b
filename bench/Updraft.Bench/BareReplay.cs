/*
 * Copies what a RenderWorld and the current UI show at one moment into lists of mesh draws and
 * textured quads, then replays them with direct Raylib and Rlgl calls. The constructor loads the
 * shaders and the particle texture and runs the whole capture, so the window must already be open.
 * Submit can then be called again and again, drawing from the captured lists without reading the
 * world. Meshes, sprite textures and fonts are cached by their source, so a shared one is uploaded
 * once. Dispose unloads these GPU resources and has to run before the window closes.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Updraft.Engine;
using Updraft.Engine.Raylib;
using EColor = Updraft.Engine.Color;
using EImage = Updraft.Engine.Image;
using EMesh = Updraft.Engine.Mesh;
using RlColor = Raylib_cs.Color;

namespace Updraft.Bench;

/// <summary>
/// One frame of the game captured into plain data and drawn again with bare Raylib-cs calls: the same
/// meshes (its own GPU copies), the same shaders and uniforms, the same particle, trail and UI vertices,
/// textures and scissor rectangles — everything the game decided that frame, with no engine in between.
/// What the game's frame costs beyond this is the engine's own work.
/// </summary>
public sealed unsafe class BareReplay : IDisposable
{
    struct MeshDraw
    {
        public Raylib_cs.Mesh Mesh;
        public bool Unlit;
        public RlColor Color;
        public float Emission;
        /// <summary>
        /// Stored transposed: System.Numerics keeps the translation in the last row, while raylib
        /// expects it in the last column.
        /// </summary>
        public Matrix4x4 Matrix;
    }

    /// <summary>Immediate-mode quads sharing one texture, blend mode and clip.</summary>
    sealed class Batch
    {
        public uint Texture;
        public BlendMode Blend;
        public bool TwoD;
        /// <summary>
        /// Null means unclipped; world batches leave it null.
        /// </summary>
        public (int x, int y, int w, int h)? Scissor;
        /// <summary>
        /// Each run of four vertices is one quad. Positions are in world space, or in screen pixels
        /// with z = 0 when TwoD is set.
        /// </summary>
        public readonly List<(Vector3 p, Vector2 uv, RlColor c)> Vertices = new();
    }

    readonly Dictionary<EMesh, Raylib_cs.Mesh> _meshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Opaque draws keep the order of the world's renderer list; transparent ones are sorted from
    /// far to near.
    /// </summary>
    readonly List<MeshDraw> _opaque = new(), _transparent = new();
    readonly List<Batch> _world = new(), _ui = new();
    readonly List<Texture2D> _textures = new();
    readonly Dictionary<Sprite, uint> _spriteTextures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, (Raylib_cs.Font font, float[] adv, Rectangle[] src, Vector2[] off, Vector2[] size)> _fonts = new();
    Raylib_cs.Material _lit, _unlit;
    int _litEmission;
    Matrix4x4 _view, _proj;
    RlColor _clear;
    Texture2D _particle;
    readonly int _width, _height;

    public int MeshCount => _opaque.Count + _transparent.Count;
    public int UiBatches => _ui.Count;

    [DllImport("libGL.so.1")] static extern void glFinish();

    /// <summary>Waits until the GPU has done everything submitted (the driver's part of a frame).</summary>
    public static void Finish()
    {
        // Where the library or the symbol is missing, this returns without waiting, so a time
        // taken around it then leaves out unfinished GPU work.
        try { glFinish(); } catch (DllNotFoundException) { } catch (EntryPointNotFoundException) { }
    }

    public BareReplay(RenderWorld world, int width, int height)
    {
        _width = width;
        _height = height;
        // Both shaders and the particle texture must exist before Capture runs, because it writes
        // uniforms into the shaders and copies the texture id into the batches.
        _lit = Shader(ShaderSources.LitFragment);
        _unlit = Shader(ShaderSources.UnlitFragment);
        _litEmission = Raylib.GetShaderLocation(_lit.Shader, "_Emission");
        // A white disc fading to transparent, which the vertex colours tint. The CPU image can be
        // freed straight after the upload because the texture holds its own copy.
        var img = Raylib.GenImageGradientRadial(64, 64, 0.25f, RlColor.White, new RlColor(255, 255, 255, 0));
        _particle = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_particle, TextureFilter.Bilinear);
        Capture(world);
    }

    Raylib_cs.Material Shader(string fragment)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = Raylib.LoadShaderFromMemory(ShaderSources.Vertex, fragment);
        return m;
    }

    // ---- capture ----

    void Capture(RenderWorld world)
    {
        // The world must have a main camera; there is no fallback view.
        var cam = world.MainCamera!;
        var camPos = cam.Transform.Position;
        var camRot = cam.Transform.Rotation;
        _view = Engine.Camera.ViewFrom(camPos, camRot);
        _proj = cam.GetProjectionMatrix((float)_width / _height);
        _clear = RaylibRenderer.ToRl(cam.clearColor, opaque: true);
        float cs = world.WorldCurveStart, ck = world.WorldCurveStrength;
        // A shader program keeps its uniform values between frames, so these are set once here and
        // Submit has to upload only the emission, which differs between meshes.
        SetUniforms(world, camPos, _lit.Shader);
        SetUniforms(world, camPos, _unlit.Shader);

        var planes = Planes(_view * _proj);
        var transparent = new List<(float d, MeshDraw m)>();
        for (int i = 0; i < world.MeshRenderers.Count; i++)
        {
            var r = world.MeshRenderers[i];
            if (r.mesh is null || r.material is null || r.mesh.VertexCount == 0) continue;
            var m = r.LocalToWorldMatrix;
            // Culling happens during capture, so a mesh outside the view costs nothing in the
            // replay and is missing from MeshCount.
            if (!Visible(planes, r.mesh.Bounds, m, camPos, cs, ck, out var center)) continue;
            var d = new MeshDraw
            {
                Mesh = Gpu(r.mesh), Unlit = r.material.shader == Engine.Material.Unlit,
                Color = RaylibRenderer.ToRl(r.material.color, opaque: false),
                Emission = r.material.GetFloat("_Emission", 0f), Matrix = Matrix4x4.Transpose(m),
            };
            // The squared distance sorts in the same order as the distance and saves a square
            // root.
            if (r.material.IsTransparent) transparent.Add((Vector3.DistanceSquared(center, camPos), d));
            else _opaque.Add(d);
        }
        // Blending mixes with what is already on screen, so the farthest must be drawn first. The
        // sort is stable: equal distances keep the renderer order.
        _transparent.AddRange(transparent.OrderByDescending(t => t.d).Select(t => t.m));

        // The camera's own right and up axes span the particle quads, so these stay parallel to
        // the screen.
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        // Trails enter the world list before particles and are therefore drawn beneath them.
        CaptureTrails(world, camPos, cs, ck);
        for (int s = 0; s < world.ParticleSystems.Count; s++)
        {
            var ps = world.ParticleSystems[s];
            if (ps.Particles.Length == 0) continue;
            var b = new Batch { Texture = _particle.Id, Blend = ps.additive ? BlendMode.Additive : BlendMode.Alpha };
            // Local particles are stored relative to their system, so its position and rotation
            // are applied here, though not its scale. World-space particles are used as they are.
            bool local = ps.simulationSpace == ParticleSimulationSpace.Local;
            var origin = local ? ps.Transform.Position : Vector3.Zero;
            var rot = local ? ps.Transform.Rotation : Quaternion.Identity;
            foreach (ref readonly var p in ps.Particles)
            {
                var wp = local ? origin + Vector3.Transform(p.position, rot) : p.position;
                var pos = WorldCurve.Apply(wp, camPos, cs, ck);
                // The size is the full side of the quad, so half of it goes to each side of the
                // centre.
                float h = ps.SizeOf(p) * 0.5f;
                var c = RaylibRenderer.ToRl(ps.ColorOf(p), opaque: false);
                var rx = right * h;
                var uy = up * h;
                b.Vertices.Add((pos - rx + uy, new(0, 0), c));
                b.Vertices.Add((pos - rx - uy, new(0, 1), c));
                b.Vertices.Add((pos + rx - uy, new(1, 1), c));
                b.Vertices.Add((pos + rx + uy, new(1, 0), c));
            }
            _world.Add(b);
        }
        CaptureUi();
    }

    void CaptureTrails(RenderWorld world, Vector3 camPos, float cs, float ck)
    {
        float now = world.Now;
        for (int t = 0; t < world.Trails.Count; t++)
        {
            var tr = world.Trails[t];
            int count = tr.PointCount;
            var head = tr.Transform.Position;
            // While emitting, the trail reaches to the object's present position, unless the
            // newest stored point is within 0.0001 units of it (1e-8 squared). With 3 stored
            // points and a head that has moved on, the total is 4, which makes 3 quads.
            bool withHead = tr.emitting && (count == 0 || Vector3.DistanceSquared(tr.GetPoint(count - 1).Position, head) > 1e-8f);
            int total = count + (withHead ? 1 : 0);
            if (total < 2) continue;
            var b = new Batch { Texture = Rlgl.GetTextureIdDefault(), Blend = tr.additive ? BlendMode.Additive : BlendMode.Alpha };
            Vector3 prevL = default, prevR = default;
            RlColor prevC = default;
            for (int i = 0; i < total; i++)
            {
                var (pos, time) = i < count ? (tr.GetPoint(i).Position, tr.GetPoint(i).Time) : (head, now);
                // The direction at a point runs from its previous to its next neighbour, which
                // smooths the corners. At either end the point itself stands in for the missing
                // neighbour.
                var next = i + 1 < total ? (i + 1 < count ? tr.GetPoint(i + 1).Position : head) : pos;
                var prev = i > 0 ? (i - 1 < count ? tr.GetPoint(i - 1).Position : head) : pos;
                var along = next - prev;
                // Coinciding points give no direction, so a fixed axis is used to keep the cross
                // product below meaningful.
                if (along.LengthSquared() < 1e-12f) along = Vector3.UnitZ;
                // Perpendicular to both the trail and the line to the camera, so the ribbon turns
                // its flat side to the viewer. A trail pointing straight at the camera gives a
                // zero vector, which cannot be normalised, hence the fixed axis.
                var side = Vector3.Cross(along, camPos - pos);
                side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitY;
                float f = tr.AgeFraction(time, now);
                // Width and colour fade with the point's age. From width 1 to 0 at fraction 0.25
                // the width is 0.75, so 0.375 goes to each side.
                float w = tr.startWidth + (tr.endWidth - tr.startWidth) * f;
                var color = RaylibRenderer.ToRl(EColor.LerpUnclamped(tr.startColor, tr.endColor, f), opaque: false);
                // The curve is applied after the side vector is known, so direction and facing
                // come from the uncurved positions.
                var p = WorldCurve.Apply(pos, camPos, cs, ck);
                var l = p - side * (w * 0.5f);
                var r = p + side * (w * 0.5f);
                // The first point only sets the left and right edge; each later one closes a quad
                // with the edge before it.
                if (i > 0)
                {
                    b.Vertices.Add((prevL, default, prevC));
                    b.Vertices.Add((prevR, default, prevC));
                    b.Vertices.Add((r, default, color));
                    b.Vertices.Add((l, default, color));
                }
                prevL = l; prevR = r; prevC = color;
            }
            _world.Add(b);
        }
    }

    void CaptureUi()
    {
        var ui = UISystem.Current;
        if (ui is null) return;
        var items = new List<UIDrawItem>();
        ui.CollectDrawItems(items);
        var tris = new List<UIVertex>();
        var lines = new List<(int, int)>();
        foreach (var item in items)
        {
            var vp = item.canvas.Viewport;
            (int, int, int, int)? scissor = null;
            if (item.clipped)
            {
                // Canvas y grows upwards and screen y downwards, so the clip's xMin and yMax give
                // the upper left corner on screen.
                var a = vp.CanvasToScreen(new Vector2(item.clip.xMin, item.clip.yMax));
                var bb = vp.CanvasToScreen(new Vector2(item.clip.xMax, item.clip.yMin));
                // Rounded outwards so that partly covered pixels stay visible: an edge from 10.3
                // to 50.2 becomes x = 10 and width 51 - 10 = 41. An inverted rectangle gets size 0
                // instead of a negative one.
                int x = (int)MathF.Floor(a.X), y = (int)MathF.Floor(a.Y);
                scissor = (x, y, Math.Max(0, (int)MathF.Ceiling(bb.X) - x), Math.Max(0, (int)MathF.Ceiling(bb.Y) - y));
            }
            var c = UiColor(item.color, item.graphic);
            if (item.graphic is EImage img)
            {
                img.PopulateMesh(tris);
                if (tris.Count == 0) continue;
                // An image without a sprite uses the default white texture, so its plain colour
                // shows.
                var b = new Batch { TwoD = true, Scissor = scissor, Texture = img.sprite is { } s ? SpriteTexture(s) : Rlgl.GetTextureIdDefault() };
                var m = img.Transform.LocalToWorld;
                // Batches are drawn as quads, so each triangle repeats its last vertex; the second
                // half of the quad then has no area. One or two leftover vertices are ignored.
                for (int i = 0; i + 2 < tris.Count; i += 3)
                {
                    UiVertex(b, tris[i], m, vp, c);
                    UiVertex(b, tris[i + 1], m, vp, c);
                    UiVertex(b, tris[i + 2], m, vp, c);
                    UiVertex(b, tris[i + 2], m, vp, c);
                }
                _ui.Add(b);
            }
            else if (item.graphic is Text text) CaptureText(text, c, vp, scissor, lines);
        }
    }

    static RlColor UiColor(EColor c, Graphic g)
    {
        var m = g.material;
        // A material with _Ratio pulls red, green and blue towards _LockedColor and leaves alpha
        // alone. Red 1 with the default 0.16 at ratio 0.5 gives 0.58, stored as 148.
        if (m is not null && m.HasFloat("_Ratio"))
        {
            float k = Mathf.Clamp01(m.GetFloat("_Ratio"));
            var locked = m.GetColor("_LockedColor", new EColor(0.16f, 0.17f, 0.22f, 1f));
            c = new EColor(c.r + (locked.r - c.r) * k, c.g + (locked.g - c.g) * k, c.b + (locked.b - c.b) * k, c.a);
        }
        // Clamped before the cast, since a value outside 0 to 1 would not fit in a byte.
        return new RlColor((byte)MathF.Round(Mathf.Clamp01(c.r) * 255f), (byte)MathF.Round(Mathf.Clamp01(c.g) * 255f),
            (byte)MathF.Round(Mathf.Clamp01(c.b) * 255f), (byte)MathF.Round(Mathf.Clamp01(c.a) * 255f));
    }

    static void UiVertex(Batch b, UIVertex v, Matrix4x4 m, CanvasViewport vp, RlColor c)
    {
        var p = Vector3.Transform(new Vector3(v.position, 0), m);
        var s = vp.CanvasToScreen(new Vector2(p.X, p.Y));
        b.Vertices.Add((new Vector3(s, 0), v.uv, c));
    }

    uint SpriteTexture(Sprite sprite)
    {
        // Looked up by sprite object, so sprites that are separate objects get separate textures
        // even if they share a file.
        if (_spriteTextures.TryGetValue(sprite, out var id)) return id;
        Texture2D tex = default;
        // Pixels in memory take precedence over a file. The array is pinned while raylib uploads
        // it, and the Image is not unloaded because its data belongs to the managed array.
        if (sprite.pixels is { } px)
            fixed (Color32* p = px)
                tex = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = sprite.width, Height = sprite.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        else if (sprite.texturePath is { } path && File.Exists(ContentPath.Resolve(path))) tex = Raylib.LoadTexture(ContentPath.Resolve(path));
        // With no source or a failed load, the default texture is remembered for this sprite. It
        // stays out of _textures because it belongs to rlgl and Dispose must not unload it.
        if (tex.Id == 0) return _spriteTextures[sprite] = Rlgl.GetTextureIdDefault();
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _textures.Add(tex);
        return _spriteTextures[sprite] = tex.Id;
    }

    void CaptureText(Text text, RlColor c, CanvasViewport vp, (int, int, int, int)? scissor, List<(int start, int length)> lines)
    {
        var f = FontOf(text.Font.path);
        // Text whose font file does not exist is left out of the capture.
        if (f is null) return;
        var (font, adv, srcs, offs, sizes) = f.Value;
        string s = text.text;
        var r = text.rectTransform.rect;
        // Measure reads these two variables when it is called. FittedSize therefore sees widths at
        // size 1 without spacing, and the real values are set before the lines are broken.
        float measureSize = 1f, spacing = 0f;
        float Measure(ReadOnlySpan<char> run)
        {
            float w = 0;
            // The tables cover codes 0 to 255; anything above is measured, and later drawn, as a
            // question mark.
            foreach (var ch in run) w += adv[ch < 256 ? ch : '?'];
            w *= measureSize;
            // Spacing counts between characters only: three characters of advance 0.5 at size 20
            // with spacing 2 measure 30 + 4 = 34.
            if (run.Length > 1) w += spacing * (run.Length - 1);
            return w;
        }
        float size = text.fontSize;
        if (text.bestFit) size = text.FittedSize(Measure, lines);
        measureSize = size;
        spacing = text.letterSpacing;
        TextLayout.BreakLines(s, r.width, text.wrap, Measure, lines);
        if (lines.Count == 0) return;
        float lineHeight = size * text.lineSpacing;
        // Line spacing applies between lines, and the last one adds its bare size: three lines of
        // size 20 at spacing 1.2 take 2 * 24 + 20 = 68.
        float total = (lines.Count - 1) * lineHeight + size;
        // Shares out the free height. Fraction 0 puts the block against the top edge, and 1 puts
        // its bottom on yMin. The horizontal fraction does the same for each line's free width.
        float top = r.yMax - (r.height - total) * text.alignment.FromTop();
        float ax = text.alignment.Horizontal();
        var m = text.Transform.LocalToWorld;
        float tw = font.Texture.Width, th = font.Texture.Height;
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, length) = lines[li];
            float w = Measure(s.AsSpan(start, length));
            float pen = r.xMin + (r.width - w) * ax;
            float lineTop = top - li * lineHeight;
            var b = new Batch { TwoD = true, Scissor = scissor, Texture = font.Texture.Id };
            for (int k = 0; k < length; k++)
            {
                char ch = s[start + k];
                int g = ch < 256 ? ch : '?';
                // A space moves the pen but makes no quad.
                if (ch != ' ')
                {
                    var off = offs[g] * size;
                    var sz = sizes[g] * size;
                    // The glyph offset is measured downwards from the top of the line, while
                    // canvas y grows upwards, so it is subtracted.
                    float x0 = pen + off.X, y0 = lineTop - off.Y;
                    var src = srcs[g];
                    float u0 = src.X / tw, v0 = src.Y / th, u1 = (src.X + src.Width) / tw, v1 = (src.Y + src.Height) / th;
                    b.Vertices.Add((Screen(m, vp, x0, y0), new(u0, v0), c));
                    b.Vertices.Add((Screen(m, vp, x0, y0 - sz.Y), new(u0, v1), c));
                    b.Vertices.Add((Screen(m, vp, x0 + sz.X, y0 - sz.Y), new(u1, v1), c));
                    b.Vertices.Add((Screen(m, vp, x0 + sz.X, y0), new(u1, v0), c));
                }
                // The spacing after the last character has no effect, as the pen starts afresh on
                // the next line.
                pen += adv[g] * size + text.letterSpacing;
            }
            _ui.Add(b);
        }
    }

    static Vector3 Screen(Matrix4x4 m, CanvasViewport vp, float x, float y)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector3(vp.CanvasToScreen(new Vector2(p.X, p.Y)), 0);
    }

    (Raylib_cs.Font, float[], Rectangle[], Vector2[], Vector2[])? FontOf(string path)
    {
        if (_fonts.TryGetValue(path, out var known)) return known;
        var full = ContentPath.Resolve(path);
        if (!File.Exists(full)) return null;
        // Codes 32 to 255, which makes 224 glyphs.
        var codepoints = new int[224];
        for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
        var f = Raylib.LoadFontEx(full, 96, codepoints, codepoints.Length);
        // Glyphs are rasterised once at 96 pixels and scaled to each text's size, so mipmaps and
        // trilinear filtering keep small text from flickering into jagged edges.
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        var adv = new float[256];
        var src = new Rectangle[256];
        var off = new Vector2[256];
        var size = new Vector2[256];
        // The metrics are stored per unit of font size, so multiplying by a text's size gives
        // canvas lengths.
        float inv = 1f / f.BaseSize, pad = f.GlyphPadding;
        int fallback = Raylib.GetGlyphIndex(f, '?');
        for (int c = 0; c < 256; c++)
        {
            // Control codes below 32 and glyph indices outside the font fall back to the question
            // mark, so all 256 entries are filled.
            int index = c >= 32 ? Raylib.GetGlyphIndex(f, c) : fallback;
            if (index < 0 || index >= f.GlyphCount) index = fallback;
            var g = f.Glyphs[index];
            var r = f.Recs[index];
            // A glyph without an advance of its own moves the pen by its rectangle's width.
            adv[c] = (g.AdvanceX != 0 ? g.AdvanceX : r.Width) * inv;
            // The source rectangle, offset and size grow by the same padding, so the glyph itself
            // stays in place. With padding 4, a width of 40 becomes 48 and the quad starts 4
            // further left.
            src[c] = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
            off[c] = new Vector2(g.OffsetX - pad, g.OffsetY - pad) * inv;
            size[c] = new Vector2(r.Width + 2 * pad, r.Height + 2 * pad) * inv;
        }
        return _fonts[path] = (f, adv, src, off, size);
    }

    void SetUniforms(RenderWorld world, Vector3 camPos, Raylib_cs.Shader s)
    {
        var light = world.MainLight;
        // Without a main light the colour is black, and a fixed direction still gives the uniform
        // a unit vector.
        var lightDir = light is null ? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f)) : Vector3.Normalize(light.Direction);
        var lightColor = light is null ? Vector3.Zero : new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity;
        var fc = world.FogColor;
        Set(s, "viewPos", camPos);
        Set(s, "lightDir", lightDir);
        Set(s, "lightColor", lightColor);
        Set(s, "ambient", new Vector3(world.Ambient.r, world.Ambient.g, world.Ambient.b));
        Set(s, "fogColor", new Vector3(fc.r, fc.g, fc.b));
        int loc = Raylib.GetShaderLocation(s, "fogRange");
        // Fog that is switched off is sent as the range 0 to 0. A negative location means that the
        // shader has no active uniform of that name, and it is skipped.
        if (loc >= 0) Raylib.SetShaderValue(s, loc, world.Fog ? new Vector2(world.FogStart, world.FogEnd) : Vector2.Zero, ShaderUniformDataType.Vec2);
        foreach (var g in new[] { Engine.Shader.WorldCurveStart, Engine.Shader.WorldCurveStrength })
        {
            loc = Raylib.GetShaderLocation(s, g);
            if (loc >= 0) Raylib.SetShaderValue(s, loc, world.GetGlobalFloat(g), ShaderUniformDataType.Float);
        }
    }

    static void Set(Raylib_cs.Shader s, string name, Vector3 v)
    {
        int loc = Raylib.GetShaderLocation(s, name);
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    }

    static Vector4[] Planes(Matrix4x4 vp)
    {
        // Numerics multiplies row vectors from the left, so each column of the matrix yields one
        // clip coordinate. A point is inside when x, y and z each lie between -w and w, which
        // gives the six sums and differences below.
        var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        var planes = new[] { c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3 };
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            // With a normal of length 1, the plane equation gives a distance in world units that
            // can be compared with a radius.
            if (len > 0) planes[i] /= len;
        }
        return planes;
    }

    static bool Visible(Vector4[] planes, Bounds b, Matrix4x4 m, Vector3 camPos, float cs, float ck, out Vector3 center)
    {
        center = Vector3.Transform(b.Center, m);
        // The length of each matrix row is the scale along that local axis.
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        // A sphere around the scaled box: extents of 0.5 with scale (1.2, 2, 1.2) give (0.6, 1,
        // 0.6) and a radius of about 1.31.
        float radius = new Vector3(b.Extents.X * sx, b.Extents.Y * sy, b.Extents.Z * sz).Length();
        // The planes are tested against the curved centre, while the caller gets the uncurved one
        // and sorts by it.
        var c = WorldCurve.Apply(center, camPos, cs, ck);
        // Rejected only if the whole sphere lies behind one plane. A sphere near a corner of the
        // view can pass without being visible, which costs a draw but loses nothing.
        foreach (var p in planes)
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -radius) return false;
        return true;
    }

    Raylib_cs.Mesh Gpu(EMesh src)
    {
        if (_meshes.TryGetValue(src, out var known)) return known;
        var verts = src.Vertices;
        var normals = src.Normals;
        var colors = src.Colors;
        var uv = src.UV;
        var indices = src.Indices;
        // Raylib's mesh indices are 16 bits wide. A larger mesh is unrolled to one vertex per
        // index: 70,000 vertices with 300,000 indices become 300,000 vertices and 100,000
        // triangles, with no index buffer.
        bool indexed = verts.Length <= ushort.MaxValue;
        int n = indexed ? verts.Length : indices.Length;
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = indices.Length / 3 };
        m.AllocVertices();
        m.AllocNormals();
        if (uv is not null) m.AllocTexCoords();
        if (colors is not null) m.AllocColors();
        for (int k = 0; k < n; k++)
        {
            int i = indexed ? k : indices[k];
            m.Vertices[3 * k] = verts[i].X; m.Vertices[3 * k + 1] = verts[i].Y; m.Vertices[3 * k + 2] = verts[i].Z;
            // If the normals do not match the vertices in number, they all point up, so the array
            // is not read out of range.
            var nn = normals.Length == verts.Length ? normals[i] : Vector3.UnitY;
            m.Normals[3 * k] = nn.X; m.Normals[3 * k + 1] = nn.Y; m.Normals[3 * k + 2] = nn.Z;
            if (uv is not null) { m.TexCoords[2 * k] = uv[i].X; m.TexCoords[2 * k + 1] = uv[i].Y; }
            if (colors is not null)
            {
                var c = colors[i];
                m.Colors[4 * k] = c.r; m.Colors[4 * k + 1] = c.g; m.Colors[4 * k + 2] = c.b; m.Colors[4 * k + 3] = c.a;
            }
        }
        if (indexed)
        {
            m.AllocIndices();
            for (int k = 0; k < indices.Length; k++) m.Indices[k] = (ushort)indices[k];
        }
        // Uploaded as a static buffer, and cached, so later changes to the source mesh do not
        // reach the replay.
        Raylib.UploadMesh(ref m, false);
        return _meshes[src] = m;
    }

    // ---- replay ----

    /// <summary>Submits the frame; the caller times it and ends the drawing.</summary>
    public void Submit()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_clear);
        // Pending vertices are flushed before the matrices change, as they would otherwise be
        // drawn with the new ones.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Opens 3D mode by hand so that the captured matrices can be used. EndMode3D below pops
        // this projection and turns the depth test off again.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(_proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(_view));
        Rlgl.EnableDepthTest();
        Rlgl.DrawRenderBatchActive();
        // Rlgl's 0 is the front face and 1 the back, so meshes are culled the other way round from
        // raylib's default, which is restored after them.
        Rlgl.SetCullFace(0);
        // NaN differs from any value, so the first lit mesh of the frame uploads its emission.
        float lastEmission = float.NaN;
        foreach (var d in _opaque) Draw(d, ref lastEmission);
        if (_transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            // Transparent meshes are still hidden by opaque ones but write no depth, so they
            // cannot hide each other or the particles drawn later.
            Rlgl.DisableDepthMask();
            foreach (var d in _transparent) Draw(d, ref lastEmission);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        Rlgl.SetCullFace(1);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Trail and particle quads may show either side to the camera.
        Rlgl.DisableBackfaceCulling();
        foreach (var b in _world) Quads(b);
        // The last quads must be drawn before the states they rely on are reset.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        (int, int, int, int)? clip = null;
        foreach (var b in _ui)
        {
            // Neighbouring batches with the same rectangle share one scissor. On a change, the
            // vertices collected so far are drawn first, because the scissor acts when a batch is
            // flushed.
            if (b.Scissor != clip)
            {
                Rlgl.DrawRenderBatchActive();
                if (clip is not null) Raylib.EndScissorMode();
                if (b.Scissor is { } s) Raylib.BeginScissorMode(s.x, s.y, s.w, s.h);
                clip = b.Scissor;
            }
            Quads(b);
        }
        Rlgl.DrawRenderBatchActive();
        if (clip is not null) Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
    }

    void Draw(in MeshDraw d, ref float lastEmission)
    {
        var mat = d.Unlit ? _unlit : _lit;
        if (!d.Unlit && _litEmission >= 0 && d.Emission != lastEmission)
        {
            Raylib.SetShaderValue(mat.Shader, _litEmission, d.Emission, ShaderUniformDataType.Float);
            lastEmission = d.Emission;
        }
        // The material is copied as a struct, but Maps is a pointer to shared memory. The colour
        // therefore stays set after this draw, and each mesh has to write its own.
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color;
        Raylib.DrawMesh(d.Mesh, mat, d.Matrix);
    }

    static void Quads(Batch b)
    {
        // UI batches keep the alpha blending that Submit has set.
        if (!b.TwoD) Rlgl.SetBlendMode(b.Blend);
        // Flushes first if this many vertices would not fit into what is left of the batch buffer.
        Rlgl.CheckRenderBatchLimit(b.Vertices.Count);
        Rlgl.SetTexture(b.Texture);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (p, uv, c) in b.Vertices)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(uv.X, uv.Y);
            if (b.TwoD) Rlgl.Vertex2f(p.X, p.Y);
            else Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f.font);
        Raylib.UnloadTexture(_particle);
        // Unloading a material also unloads the custom shader placed in it.
        Raylib.UnloadMaterial(_lit);
        Raylib.UnloadMaterial(_unlit);
    }
}
