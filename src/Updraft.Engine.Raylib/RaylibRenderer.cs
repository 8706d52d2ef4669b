/*
 * Renders one camera view per call and owns the GPU copies that takes. Init must run first, with a
 * window open, because it compiles the shaders that Render draws with. Render loads the camera
 * matrices, sends the frame uniforms, draws opaque meshes while setting blended ones aside, then
 * the horizon, the sorted blended meshes, trails and particles. Gpu uploads meshes as DrawMesh
 * asks for them, and the frame counter decides when idle ones are dropped. Cull face, depth mask
 * and blend mode are global state, so each step restores what it changes and flushes raylib's
 * batch around the change.
 */
using System.Numerics;
using Raylib_cs;
using EColor = Updraft.Engine.Color;
using EMesh = Updraft.Engine.Mesh;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;

namespace Updraft.Engine.Raylib;

/// <summary>
/// Draws a <see cref="RenderWorld"/> with raylib: meshes through the lit and unlit shaders, then
/// particles and trails as camera-facing quads. GPU meshes and shaders are made once and kept;
/// a mesh is uploaded again only when its version changed, and dropped after it went unused for a while.
/// Per frame it allocates nothing.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    /// <summary>
    /// Checked only on every 120th frame, so a mesh goes 601 to 720 frames after its last draw,
    /// provided a camera renders on those frames. One last used at frame 5 survives the check at
    /// 600 (age 595) and goes at 720 (age 715).
    /// </summary>
    const int EvictAfterFrames = 600;
    /// <summary>
    /// Arguments for Rlgl.SetCullFace, naming the side that is dropped. Raylib's default is to drop
    /// back faces, so CullBack is also what has to be restored after the meshes.
    /// </summary>
    const int CullFront = 0, CullBack = 1;

    /// <summary>
    /// The cached GPU state of one engine mesh. Uploaded says that Mesh holds something to unload;
    /// Broken says that this Version failed to upload and is not tried again until the engine
    /// mesh's version changes. LastUsed is a value of the renderer's frame counter.
    /// </summary>
    sealed class GpuMesh
    {
        public RlMesh Mesh;
        public int Version;
        public bool Uploaded;
        public bool Broken;
        public int LastUsed;
    }

    /// <summary>A compiled shader with the uniform locations the renderer feeds.</summary>
    public sealed class ShaderProgram
    {
        public required string Name { get; init; }
        public RlMaterial Material;
        /// <summary>
        /// A location is -1 when the compiled shader has no such active uniform; the setters skip
        /// those, so a shader need not declare them all.
        /// </summary>
        public int LocViewPos, LocLightDir, LocLightColor, LocAmbient, LocFogColor, LocFogRange;
        /// <summary>Per-material float properties the shader reads, with their default values.</summary>
        public (string name, int loc, float fallback)[] MaterialFloats = [];
        /// <summary>
        /// The value each uniform in MaterialFloats holds on the GPU, index for index. Uniforms
        /// stay set in the program between draws, so any code that sets one directly must update
        /// this too, or a later draw may skip a needed change.
        /// </summary>
        public float[] LastFloats = [];
        public (string name, int loc)[] GlobalFloats = [];
        /// <summary>
        /// The world's globals version last sent to this program. It is kept per program, so a
        /// shader added later still gets the current values.
        /// </summary>
        public int GlobalsVersion = -1;
        public RlShader Shader => Material.Shader;
    }

    /// <summary>
    /// A blended mesh put aside during the opaque pass. Distance is the squared distance from the
    /// camera to the centre of its bounds, which sorts the same as the real distance without a
    /// square root.
    /// </summary>
    struct Transparent
    {
        public float Distance;
        public MeshRenderer Renderer;
    }

    /// <summary>
    /// Keyed by object identity: two meshes with equal contents get separate GPU copies. An entry
    /// also keeps its engine mesh alive until it is evicted or the renderer is disposed.
    /// </summary>
    readonly Dictionary<EMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, ShaderProgram> _shaders = new(StringComparer.Ordinal);
    readonly List<EMesh> _evict = new();
    readonly HashSet<string> _warnedShaders = new(StringComparer.Ordinal);
    /// <summary>
    /// Reused each frame and doubled when full (64, 128, 256), never shrunk; only the first
    /// transparentCount entries count in a frame.
    /// </summary>
    Transparent[] _transparent = new Transparent[64];
    Texture2D _particleTexture;
    readonly ParticleBatch _particles = new();
    readonly HorizonBand _horizon = new();
    ShaderProgram _lit = null!;
    bool _initialised;
    int _frame;
    /// <summary>
    /// The view frustum of the current frame as normalised planes (normal in XYZ, offset in W),
    /// with the positive side inside. ExtractPlanes must fill it before Visible is called.
    /// </summary>
    readonly Vector4[] _planes = new Vector4[6];

    /// <summary>Meshes drawn in the last frame.</summary>
    public int DrawnMeshes { get; private set; }
    /// <summary>Meshes skipped in the last frame because they were outside the view.</summary>
    public int CulledMeshes { get; private set; }
    /// <summary>
    /// Particles submitted in the last frame. Particles are not tested against the view, so those
    /// off screen count as well.
    /// </summary>
    public int DrawnParticles { get; private set; }
    /// <summary>GPU meshes held.</summary>
    public int CachedMeshes => _meshes.Count;
    /// <summary>
    /// Uploads since the renderer was created, repeats after a version change or an eviction
    /// included; unlike the counters above, it is not reset per frame.
    /// </summary>
    public int MeshUploads { get; private set; }

    /// <summary>Loads the shaders and textures; needs an open window.</summary>
    public void Init()
    {
        if (_initialised) return;
        _lit = AddShader(Engine.Material.Lit, ShaderSources.Vertex, ShaderSources.LitFragment, [("_Emission", 0f), (Engine.Material.Translucency, 0f), (Engine.Material.FillLight, 0f)]);
        AddShader(Engine.Material.Unlit, ShaderSources.Vertex, ShaderSources.UnlitFragment, []);
        // Both ends of the gradient are white and only alpha falls off, so filtering near the rim
        // does not mix in a dark colour.
        var img = Raylib_cs.Raylib.GenImageGradientRadial(64, 64, 0.25f, RlColor.White, new RlColor(255, 255, 255, 0));
        _particleTexture = Raylib_cs.Raylib.LoadTextureFromImage(img);
        Raylib_cs.Raylib.UnloadImage(img);
        Raylib_cs.Raylib.SetTextureFilter(_particleTexture, TextureFilter.Bilinear);
        _particles.Init(_particleTexture);
        _horizon.Init();
        // Comes after every shader and the horizon are set up, since it draws with all of them.
        WarmShaders();
        _initialised = true;
    }

    // A driver finishes compiling a shader at its first draw. One small draw of each, opaque and blended,
    // into the back buffer that the first frame clears anyway, keeps that out of the first frame with 3D
    // in it: the hand-over from the loading bar to the menu.
    void WarmShaders()
    {
        var cube = Raylib_cs.Raylib.GenMeshCube(1f, 1f, 1f);
        try
        {
            Raylib_cs.Raylib.BeginMode3D(new Camera3D(new Vector3(0f, 0f, 3f), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
            Rlgl.EnableDepthTest();
            Rlgl.SetCullFace(CullFront);
            foreach (var p in _shaders.Values) Raylib_cs.Raylib.DrawMesh(cube, p.Material, Matrix4x4.Identity);
            // Flushes before the depth mask changes, so that anything still batched is drawn with
            // the state it was queued under.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var p in _shaders.Values) Raylib_cs.Raylib.DrawMesh(cube, p.Material, Matrix4x4.Identity);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(CullBack);
            Raylib_cs.Raylib.EndMode3D();
            Rlgl.DisableDepthTest();
            _horizon.Warm();
        }
        finally
        {
            Raylib_cs.Raylib.UnloadMesh(cube);
        }
    }

    /// <summary>Compiles a shader from the shared vertex stage's inputs; a material picks it by name.</summary>
    public ShaderProgram AddShader(string name, string vertex, string fragment, (string name, float fallback)[] materialFloats)
    {
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertex, fragment);
        // Throws before the registry is touched, so a failed compile leaves an earlier shader of
        // the same name in use.
        if (!Raylib_cs.Raylib.IsShaderValid(shader)) throw new InvalidOperationException($"shader '{name}' did not compile");
        var mat = Raylib_cs.Raylib.LoadMaterialDefault();
        mat.Shader = shader;
        var p = new ShaderProgram
        {
            Name = name,
            Material = mat,
            LocViewPos = Raylib_cs.Raylib.GetShaderLocation(shader, "viewPos"),
            LocLightDir = Raylib_cs.Raylib.GetShaderLocation(shader, "lightDir"),
            LocLightColor = Raylib_cs.Raylib.GetShaderLocation(shader, "lightColor"),
            LocAmbient = Raylib_cs.Raylib.GetShaderLocation(shader, "ambient"),
            LocFogColor = Raylib_cs.Raylib.GetShaderLocation(shader, "fogColor"),
            LocFogRange = Raylib_cs.Raylib.GetShaderLocation(shader, "fogRange"),
            MaterialFloats = materialFloats.Select(f => (f.name, Raylib_cs.Raylib.GetShaderLocation(shader, f.name), f.fallback)).ToArray(),
            GlobalFloats = new[] { Engine.Shader.WorldCurveStart, Engine.Shader.WorldCurveStrength }
                .Select(g => (g, Raylib_cs.Raylib.GetShaderLocation(shader, g))).ToArray(),
        };
        // NaN compares unequal to everything, itself included, so the first draw sends every
        // float, even one whose value is 0.
        p.LastFloats = p.MaterialFloats.Select(_ => float.NaN).ToArray();
        // Adding a name again replaces the old program. Unloading the material also frees the
        // shader it carries, so a ShaderProgram kept from the earlier call must no longer be used.
        if (_shaders.Remove(name, out var old)) Raylib_cs.Raylib.UnloadMaterial(old.Material);
        _shaders[name] = p;
        return p;
    }

    /// <summary>
    /// Returns null for an unknown name, where drawing a material with that name falls back to the
    /// lit shader instead.
    /// </summary>
    public ShaderProgram? FindShader(string name) => _shaders.GetValueOrDefault(name);

    /// <summary>Draws the world's main camera view into the current target of the given size.</summary>
    public void Render(RenderWorld world, int width, int height)
    {
        // Counts frames without a camera too, so cached meshes go on ageing while nothing is
        // drawn.
        _frame++;
        DrawnMeshes = CulledMeshes = DrawnParticles = 0;
        var cam = world.MainCamera;
        // The size check also keeps the aspect ratio below from dividing by zero. Returning here
        // is before any matrix is pushed, so there is nothing to undo.
        if (cam is null || width <= 0 || height <= 0)
        {
            Raylib_cs.Raylib.ClearBackground(new RlColor(20, 20, 24, 255));
            return;
        }
        Raylib_cs.Raylib.ClearBackground(ToRl(cam.clearColor, opaque: true));

        var camPos = cam.Transform.Position;
        var camRot = cam.Transform.Rotation;
        var view = Engine.Camera.ViewFrom(camPos, camRot);
        var proj = cam.GetProjectionMatrix((float)width / height);
        ExtractPlanes(view * proj);
        float curveStart = world.WorldCurveStart, curveStrength = world.WorldCurveStrength;

        // Does by hand what BeginMode3D would do, because the engine camera brings its own
        // projection. The flush draws pending 2D work under the old matrices, and the pushed
        // projection is popped by EndMode3D at the end.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // The engine's matrices are for row vectors, with translation in the fourth row; raylib
        // expects it in the fourth column, hence the transpose here, for the view and in DrawMesh.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();

        SetFrameUniforms(world, camPos);
        // meshes wind clockwise on screen, raylib's own shapes counter-clockwise
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullFront);

        // opaque meshes in list order, blended ones afterwards from far to near
        int transparentCount = 0;
        var list = world.MeshRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.mesh;
            var mat = r.material;
            // Incomplete or empty renderers count as neither drawn nor culled.
            if (mesh is null || mat is null || mesh.VertexCount == 0) continue;
            var m = r.LocalToWorldMatrix;
            if (!Visible(mesh.Bounds, m, camPos, curveStart, curveStrength, out var center)) { CulledMeshes++; continue; }
            if (mat.IsTransparent)
            {
                if (transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
                _transparent[transparentCount++] = new Transparent { Distance = Vector3.DistanceSquared(center, camPos), Renderer = r };
                continue;
            }
            DrawMesh(mesh, mat, m);
        }
        _horizon.Draw(cam, world, width, height); // behind the opaque meshes, before the blended ones
        if (transparentCount > 0)
        {
            // Blending depends on what is already in the target, so far surfaces must come first.
            // Depth writes are off meanwhile, so that one blended surface does not hide another;
            // the depth test still hides them behind opaque ones.
            SortFarthestFirst(_transparent, transparentCount);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparentCount; i++)
            {
                var r = _transparent[i].Renderer;
                DrawMesh(r.mesh!, r.material!, r.LocalToWorldMatrix);
                // Drops the reference so that the reused array does not keep a removed renderer
                // alive.
                _transparent[i].Renderer = null!;
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        Rlgl.SetCullFace(CullBack);
        // The camera's right and up axes in world space; particle quads are spanned by them and so
        // face the view.
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Trail ribbons can wind either way depending on how they run past the camera, so neither
        // side may be culled.
        Rlgl.DisableBackfaceCulling();
        DrawTrails(world, camPos, curveStart, curveStrength);
        DrawParticles(world, camPos, right, up, curveStart, curveStrength);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        // Flushes the batch, pops the projection pushed above, resets the model view and turns the
        // depth test off, ready for 2D drawing.
        Raylib_cs.Raylib.EndMode3D();

        if (_frame % 120 == 0) EvictUnused();
    }

    void SetFrameUniforms(RenderWorld world, Vector3 camPos)
    {
        var light = world.MainLight;
        // Without a main light the colour is zero; the fixed direction just gives the shader a
        // valid unit vector.
        Vector3 lightDir = light is null ? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f)) : Vector3.Normalize(light.Direction);
        Vector3 lightColor = light is null ? Vector3.Zero : new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity;
        var amb = world.Ambient;
        var ambient = new Vector3(amb.r, amb.g, amb.b);
        var fog = world.Fog;
        var fc = world.FogColor;
        var fogColor = new Vector3(fc.r, fc.g, fc.b);
        // Fog has no separate switch in the uniforms: a range of (0, 0) is what the shader
        // receives when it is off.
        var fogRange = fog ? new Vector2(world.FogStart, world.FogEnd) : Vector2.Zero;
        foreach (var p in _shaders.Values)
        {
            var s = p.Shader;
            SetVec3(s, p.LocViewPos, camPos);
            SetVec3(s, p.LocLightDir, lightDir);
            SetVec3(s, p.LocLightColor, lightColor);
            SetVec3(s, p.LocAmbient, ambient);
            SetVec3(s, p.LocFogColor, fogColor);
            if (p.LocFogRange >= 0) Raylib_cs.Raylib.SetShaderValue(s, p.LocFogRange, fogRange, ShaderUniformDataType.Vec2);
            if (p.GlobalsVersion != world.GlobalsVersion)
            {
                foreach (var (name, loc) in p.GlobalFloats)
                    if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(s, loc, world.GetGlobalFloat(name), ShaderUniformDataType.Float);
                p.GlobalsVersion = world.GlobalsVersion;
            }
        }
    }

    static void SetVec3(RlShader s, int loc, Vector3 v)
    {
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Draws with the cull face at CullFront and leaves it so. A mesh that could not be uploaded is
    /// skipped without a message here, as Gpu has already logged it.
    /// </summary>
    void DrawMesh(EMesh mesh, Engine.Material mat, Matrix4x4 world)
    {
        var gpu = Gpu(mesh);
        if (gpu is null) return;
        var program = Program(mat.shader);
        var floats = program.MaterialFloats;
        for (int i = 0; i < floats.Length; i++)
        {
            var (name, loc, fallback) = floats[i];
            if (loc < 0) continue;
            float v = mat.GetFloat(name, fallback);
            // Meshes sharing a shader often share values too, so a uniform is sent only when it
            // differs from what the previous draw left there.
            if (v == program.LastFloats[i]) continue;
            Raylib_cs.Raylib.SetShaderValue(program.Shader, loc, v, ShaderUniformDataType.Float);
            program.LastFloats[i] = v;
        }
        program.Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mat.color, opaque: false);
        // A mirrored object (an odd number of negative scales) turns its triangles' winding around.
        bool mirrored = world.GetDeterminant() < 0f;
        // Raylib's DrawMesh draws at once rather than batching, so the switched cull face affects
        // this mesh alone. Scale (-1, 1, 1) has determinant -1 and switches; (-1, -1, 1) has
        // determinant 1 and does not.
        if (mirrored) Rlgl.SetCullFace(CullBack);
        Raylib_cs.Raylib.DrawMesh(gpu.Mesh, program.Material, Matrix4x4.Transpose(world));
        if (mirrored) Rlgl.SetCullFace(CullFront);
        DrawnMeshes++;
    }

    // insertion sort: stable, allocation-free, and blended surfaces are few
    static void SortFarthestFirst(Transparent[] items, int count)
    {
        // Squared distances 4, 9, 1 become 9, 4, 1: 9 moves ahead of 4, and 1 stays last. The
        // strict comparison leaves equal distances in list order, so coplanar surfaces do not swap
        // between frames.
        for (int i = 1; i < count; i++)
        {
            var x = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].Distance < x.Distance)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = x;
        }
    }

    ShaderProgram Program(string? name)
    {
        if (name is not null && _shaders.TryGetValue(name, out var p)) return p;
        // Add is true only the first time, so each unknown name is logged once and not on every
        // draw. A null name is remembered as the empty one.
        if (_warnedShaders.Add(name ?? "")) Log.Warning($"Unknown shader '{name}'; drawing with \"lit\"");
        return _lit;
    }

    // ---- culling ----

    void ExtractPlanes(Matrix4x4 vp)
    {
        // row vectors: clip = p × vp, so the planes come from the columns
        var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        // A point is inside when -w <= x <= w, and likewise for y and z. Written as w + x >= 0 and
        // w - x >= 0, each bound becomes a sum or difference of two columns: left, right, bottom,
        // top, then the two depth planes.
        _planes[0] = c4 + c1; _planes[1] = c4 - c1;
        _planes[2] = c4 + c2; _planes[3] = c4 - c2;
        _planes[4] = c4 + c3; _planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            // Dividing by the normal's length makes the plane equation give a distance in world
            // units, which Visible can compare with a radius.
            _planes[i] = len > 0 ? p / len : p;
        }
    }

    /// <summary>
    /// Tests a bounding sphere against the planes, so it may keep a mesh just outside a corner of
    /// the view. The centre handed back is the one before the world curve, and is set even when the
    /// result is false.
    /// </summary>
    bool Visible(Bounds b, Matrix4x4 m, Vector3 camPos, float curveStart, float curveStrength, out Vector3 center)
    {
        center = Vector3.Transform(b.Center, m);
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        // The rows' lengths are the scales per axis, so the sphere reaches the corner of the
        // scaled box whatever the rotation. Extents (1, 1, 1) at scale 2 give the length of (2, 2,
        // 2), about 3.46.
        float radius = new Vector3(b.Extents.X * sx, b.Extents.Y * sy, b.Extents.Z * sz).Length();
        // Uses the bent position because that is where the mesh is meant to appear; the unbent
        // centre could be culled while the mesh is in view.
        var c = WorldCurve.Apply(center, camPos, curveStart, curveStrength);
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -radius) return false;
        }
        return true;
    }

    // ---- meshes ----

    GpuMesh? Gpu(EMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var g))
        {
            // One version behind on purpose, so that the comparison below sees a change and makes
            // the first upload.
            g = new GpuMesh { Version = mesh.Version - 1 };
            _meshes[mesh] = g;
        }
        g.LastUsed = _frame;
        if (g.Version != mesh.Version)
        {
            if (g.Uploaded) Raylib_cs.Raylib.UnloadMesh(g.Mesh);
            g.Uploaded = false;
            g.Broken = false;
            // Recorded before the upload is tried: a mesh that fails is then logged once per
            // version, not retried every frame.
            g.Version = mesh.Version;
            try
            {
                g.Mesh = Upload(mesh);
                g.Uploaded = true;
                MeshUploads++;
            }
            catch (Exception e)
            {
                g.Broken = true;
                Log.Error($"Cannot draw mesh '{mesh.name}': {e.Message}");
            }
        }
        return g.Uploaded && !g.Broken ? g : null;
    }

    static RlMesh Upload(EMesh src)
    {
        src.Validate();
        var verts = src.Vertices;
        var normals = src.Normals;
        var colors = src.Colors;
        var uv = src.UV;
        var indices = src.Indices;
        // 16-bit indices: bigger meshes are drawn without an index buffer
        bool indexed = verts.Length <= ushort.MaxValue;
        // Up to 65,535 vertices are copied as they are. Beyond that every index gets its own
        // vertex: 70,000 vertices with 300,000 indices become 300,000 vertices and still 100,000
        // triangles.
        int n = indexed ? verts.Length : indices.Length;
        var m = new RlMesh { VertexCount = n, TriangleCount = indices.Length / 3 };
        m.AllocVertices();
        m.AllocNormals();
        if (uv is not null) m.AllocTexCoords();
        if (colors is not null) m.AllocColors();
        for (int k = 0; k < n; k++)
        {
            int i = indexed ? k : indices[k];
            var p = verts[i];
            m.Vertices[3 * k] = p.X; m.Vertices[3 * k + 1] = p.Y; m.Vertices[3 * k + 2] = p.Z;
            // Normals that do not match the vertices one to one are ignored as a whole, and every
            // vertex points up instead.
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
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        return m;
    }

    void EvictUnused()
    {
        // Keys are gathered first and removed afterwards, so the dictionary is not changed while
        // it is walked. Clearing again at the end lets go of the meshes; one that is drawn later
        // is simply uploaded anew.
        _evict.Clear();
        foreach (var (mesh, g) in _meshes)
            if (_frame - g.LastUsed > EvictAfterFrames) _evict.Add(mesh);
        foreach (var mesh in _evict)
        {
            if (_meshes.Remove(mesh, out var g) && g.Uploaded) Raylib_cs.Raylib.UnloadMesh(g.Mesh);
        }
        _evict.Clear();
    }

    // ---- particles and trails ----

    // Systems of one blend mode go into one batch (alpha first, additive over them), each batch one draw call.
    void DrawParticles(RenderWorld world, Vector3 camPos, Vector3 right, Vector3 up, float curveStart, float curveStrength)
    {
        Rlgl.DrawRenderBatchActive();
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            _particles.Begin();
            var systems = world.ParticleSystems;
            for (int s = 0; s < systems.Count; s++)
            {
                var ps = systems[s];
                if (ps.additive != additive) continue;
                var particles = ps.Particles;
                if (particles.Length == 0) continue;
                bool local = ps.simulationSpace == ParticleSimulationSpace.Local;
                var origin = local ? ps.Transform.Position : Vector3.Zero;
                var rot = local ? ps.Transform.Rotation : Quaternion.Identity;
                for (int i = 0; i < particles.Length; i++)
                {
                    ref readonly var p = ref particles[i];
                    // Local particles follow the system's position and rotation; its scale is not
                    // applied.
                    var wp = local ? origin + Vector3.Transform(p.position, rot) : p.position;
                    var pos = WorldCurve.Apply(wp, camPos, curveStart, curveStrength);
                    float h = ps.SizeOf(p) * 0.5f;
                    // A full batch is drawn and filling goes on, so a large pass takes more than
                    // one draw call but loses no particle.
                    if (_particles.Full) _particles.Draw();
                    _particles.Add(pos, right * h, up * h, ToRl(ps.ColorOf(p), opaque: false));
                }
                DrawnParticles += particles.Length;
            }
            _particles.Draw();
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    void DrawTrails(RenderWorld world, Vector3 camPos, float curveStart, float curveStrength)
    {
        var trails = world.Trails;
        float now = world.Now;
        for (int t = 0; t < trails.Count; t++)
        {
            var tr = trails[t];
            int count = tr.PointCount;
            var head = tr.Transform.Position;
            // While emitting, the ribbon is extended to the object's current position, so it does
            // not lag behind the last stored point. The head is left out within 0.0001 units of
            // that point (1e-8 squared), where the segment would have no usable direction.
            bool withHead = tr.emitting && (count == 0 || Vector3.DistanceSquared(tr.GetPoint(count - 1).Position, head) > 1e-8f);
            int total = count + (withHead ? 1 : 0);
            if (total < 2) continue;
            Rlgl.SetBlendMode(tr.additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(0);
            Rlgl.Begin(DrawMode.Quads);
            Vector3 prevL = default, prevR = default;
            RlColor prevC = default;
            for (int i = 0; i < total; i++)
            {
                var (pos, time) = i < count ? (tr.GetPoint(i).Position, tr.GetPoint(i).Time) : (head, now);
                // direction along the trail at this point
                var next = i + 1 < total ? (i + 1 < count ? tr.GetPoint(i + 1).Position : head) : pos;
                var prev = i > 0 ? (i - 1 < count ? tr.GetPoint(i - 1).Position : head) : pos;
                var along = next - prev;
                if (along.LengthSquared() < 1e-12f) along = Vector3.UnitZ;
                var toCam = camPos - pos;
                var side = Vector3.Cross(along, toCam);
                // The ribbon widens at right angles to both the trail and the line to the camera,
                // which turns it to face the viewer. Looking straight along the trail makes the
                // cross product vanish, and normalising that would give NaN.
                side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitY;
                float f = tr.AgeFraction(time, now);
                // Runs from start to end width by age: from 2 to 0 at fraction 0.25 gives 1.5, so
                // each edge lies 0.75 from the middle.
                float w = tr.startWidth + (tr.endWidth - tr.startWidth) * f;
                var color = ToRl(EColor.LerpUnclamped(tr.startColor, tr.endColor, f), opaque: false);
                var p = WorldCurve.Apply(pos, camPos, curveStart, curveStrength);
                var l = p - side * (w * 0.5f);
                var r = p + side * (w * 0.5f);
                // The first point only sets the starting edge, so n points give n - 1 quads.
                // Corners go around the quad (old left, old right, new right, new left), as
                // another order would cross its sides.
                if (i > 0)
                {
                    Rlgl.Color4ub(prevC.R, prevC.G, prevC.B, prevC.A);
                    Rlgl.Vertex3f(prevL.X, prevL.Y, prevL.Z);
                    Rlgl.Vertex3f(prevR.X, prevR.Y, prevR.Z);
                    Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                    Rlgl.Vertex3f(r.X, r.Y, r.Z);
                    Rlgl.Vertex3f(l.X, l.Y, l.Z);
                }
                prevL = l; prevR = r; prevC = color;
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>
    /// With opaque set, the colour's own alpha is replaced by 255, as the background clear needs;
    /// otherwise alpha is kept for blending.
    /// </summary>
    public static RlColor ToRl(EColor c, bool opaque)
    {
        Color32 b = c;
        return new RlColor(b.r, b.g, b.b, opaque ? (byte)255 : b.a);
    }

    /// <summary>
    /// Needs the window still open, since unloading calls into its graphics context. The flag is
    /// cleared at the end, so a second call returns at once.
    /// </summary>
    public void Dispose()
    {
        if (!_initialised) return;
        foreach (var g in _meshes.Values)
            if (g.Uploaded) Raylib_cs.Raylib.UnloadMesh(g.Mesh);
        _meshes.Clear();
        foreach (var p in _shaders.Values) Raylib_cs.Raylib.UnloadMaterial(p.Material);
        _shaders.Clear();
        _particles.Dispose();
        _horizon.Dispose();
        Raylib_cs.Raylib.UnloadTexture(_particleTexture);
        _initialised = false;
    }
}
