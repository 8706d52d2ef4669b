/*
 * Checks meshes, materials, the render registry, cameras, particles, trails and JSON templates by
 * their data, with no drawing. Tests that need a live scene make a HeadlessHost, load an empty
 * scene "s" and advance time by frames or seconds; the others call the mesh, material or template
 * code directly. SignedVolume, NewSystem and Near are the helpers they share. Expected values are
 * mostly worked out by hand from sizes, rates and times, so a changed default can shift them.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Engine.Tests;

/// <summary>
/// Some tests touch static state such as Resources.Root and Log.MessageLogged; those two are put
/// back in finally blocks so that a failed assertion does not disturb later tests.
/// </summary>
public class RenderModelTests
{
    /// <summary>
    /// Counts are written as products to show the layout. A box has 4 corners for each of 6 faces,
    /// 24. A sphere of 16 segments has 16 / 2 + 1 = 9 rows of 16 + 1 = 17 vertices, 153. A plane of
    /// 4 divisions has 5 x 5 = 25. The five-pointed star stands on two tips: its widest tips lie 18
    /// degrees above the horizontal, giving a width of 2 cos 18° = 1.902, and its lowest lie 36
    /// degrees off straight down, giving a height of 1 + cos 36° = 1.809.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, int, Vector3, bool> Shapes => new()
    {
        // name, factory, vertex count, bounds size, closed surface
        { "box", () => Mesh.Box(new Vector3(2, 3, 4)), 24, new Vector3(2, 3, 4), true },
        { "sphere", () => Mesh.Sphere(1.5f, 16), 9 * 17, new Vector3(3, 3, 3), true },
        { "cylinder", () => Mesh.Cylinder(0.5f, 2f, 12), 4 * 13, new Vector3(1, 2, 1), true },
        { "cone", () => Mesh.Cone(1f, 3f, 12), 3 * 12 + 3, new Vector3(2, 3, 2), true },
        { "plane", () => Mesh.Plane(10, 20, 4), 25, new Vector3(10, 0, 20), false },
        { "star", () => Mesh.Star(5, 1f, 0.4f, 0.2f), 12 * 5 + 2, new Vector3(2 * MathF.Cos(MathF.PI / 2 - 2 * MathF.PI / 5), 1 + MathF.Cos(MathF.PI / 5), 0.2f), true },
        { "flat star", () => Mesh.Star(4, 1f, 0.5f, 0f), 4 * 4 + 2, new Vector3(2, 2, 0), false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ShapeCountsBoundsAndFacing(string name, Func<Mesh> make, int vertices, Vector3 size, bool closed)
    {
        var m = make();
        m.Validate();
        Assert.Equal(vertices, m.VertexCount);
        Assert.Equal(vertices, m.Normals.Length);
        Assert.Equal(vertices, m.UV!.Length);
        Assert.True(m.TriangleCount > 0, name);
        Near(size, m.Bounds.Size, 1e-3f);
        Assert.All(m.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        // every front face agrees with its vertex normals (drawn faces face out, not in)
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            int a = m.Indices[i], b = m.Indices[i + 1], c = m.Indices[i + 2];
            var face = Mesh.FaceNormal(m.Vertices[a], m.Vertices[b], m.Vertices[c]);
            // A triangle without area has no facing, and its zero normal would fail the test for a
            // dot product above 0.
            if (face.LengthSquared() < 1e-12f) continue;
            // Summing the three normals compares the face with their average direction, so smooth
            // shapes pass although no single vertex normal need match the face.
            Assert.True(Vector3.Dot(face, m.Normals[a] + m.Normals[b] + m.Normals[c]) > 0, $"{name}: triangle {i / 3} faces inward");
        }
        // The sign means something only for a closed surface; for an open one the sum depends on
        // where the origin lies.
        if (closed) Assert.True(SignedVolume(m) > 0, $"{name} is not closed outward");
    }

    [Fact]
    public void ClosedShapesEncloseTheirVolume()
    {
        // 2 x 3 x 4 = 24 exactly. The round shapes are made of flat facets inside the true
        // surface, so they fall a little short of 4π/3 = 4.189 and of π = 3.142; a prism with 64
        // sides holds about 3.137.
        Assert.Equal(24f, SignedVolume(Mesh.Box(new Vector3(2, 3, 4))), 3);
        Assert.InRange(SignedVolume(Mesh.Sphere(1f, 48)), 4.05f, 4.19f);
        Assert.InRange(SignedVolume(Mesh.Cylinder(1f, 1f, 64)), 3.1f, 3.15f);
    }

    /// <summary>
    /// Sums a · (b × c) / 6, the signed volume of the tetrahedron between the origin and each
    /// triangle. Triangles facing away from the origin add and those facing it subtract, so for a
    /// closed mesh the parts outside cancel and the enclosed volume is left, wherever the origin
    /// is. A mesh wound inside out gives the same size with a minus sign.
    /// </summary>
    static float SignedVolume(Mesh m)
    {
        double v = 0;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Vertices[m.Indices[i]];
            var b = m.Vertices[m.Indices[i + 1]];
            var c = m.Vertices[m.Indices[i + 2]];
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        return (float)v;
    }

    [Fact]
    public void FromVerticesComputesNormalsAndRejectsBadIndices()
    {
        // one upward-facing quad written clockwise as seen from above
        Vector3[] v = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0)];
        // For the first triangle the edges from vertex 0 are (0,0,1) and (1,0,1); their cross
        // product is (0,1,0), which is up. The second triangle gives the same.
        var m = Mesh.FromVertices(v, [0, 1, 2, 0, 2, 3]);
        Assert.All(m.Normals, n => Near(Vector3.UnitY, n, 1e-5f));
        Near(new Vector3(1, 0, 1), m.Bounds.Size, 1e-6f);

        // Three separate faults: index 4 is past the last vertex, 3; two indices make no whole
        // triangle; two colours do not match four vertices.
        Assert.Throws<ArgumentException>(() => Mesh.FromVertices(v, [0, 1, 4]));
        Assert.Throws<ArgumentException>(() => Mesh.FromVertices(v, [0, 1]));
        Assert.Throws<ArgumentException>(() => Mesh.FromVertices(v, [0, 1, 2], colors: new Color32[2]));
    }

    [Fact]
    public void EditsBumpTheVersion()
    {
        var m = Mesh.Box(Vector3.One);
        int v0 = m.Version;
        // Assigning the same array still counts as an edit; the contents are not compared.
        m.Vertices = m.Vertices;
        Assert.NotEqual(v0, m.Version);
        int v1 = m.Version;
        // Writing an element goes past the property setter, so the mesh has to be told with
        // MarkChanged and its bounds computed again.
        m.Vertices[0] = new Vector3(5, 5, 5);
        m.MarkChanged();
        m.RecalculateBounds();
        Assert.NotEqual(v1, m.Version);
        Assert.Equal(new Vector3(5, 5, 5), m.Bounds.Max);
    }

    [Fact]
    public void MaterialProperties()
    {
        var mat = new Material(Color.Red);
        Assert.Equal("lit", mat.shader);
        // The second argument comes back because the property has not been set yet.
        Assert.Equal(0.25f, mat.GetFloat("_Ratio", 0.25f));
        int v = mat.Version;
        mat.SetFloat("_Ratio", 0.5f);
        Assert.Equal(0.5f, mat.GetFloat("_Ratio"));
        Assert.NotEqual(v, mat.Version);
        // "_Color" and the color member are the same value, reached by name or directly.
        mat.SetColor("_Color", Color.Blue);
        Assert.Equal(Color.Blue, mat.color);
        mat.SetColor("_Tint", Color.Green);
        var copy = mat.Clone();
        // Changing the source after cloning shows that the copy keeps its own property values.
        mat.SetFloat("_Ratio", 1f);
        Assert.Equal(0.5f, copy.GetFloat("_Ratio"));
        Assert.Equal(Color.Green, copy.GetColor("_Tint"));
        Assert.False(mat.IsTransparent);
        // Lowering the alpha in place, without SetColor, is enough to make the material count as
        // transparent.
        mat.color.a = 0.5f;
        Assert.True(mat.IsTransparent);
    }

    // ---- registry ----

    [Fact]
    public void RenderWorldTracksEnabledComponents()
    {
        using var host = HeadlessHost.ForTests();
        host.Runtime.SceneManager.Register("s", _ => { });
        host.LoadScene("s");
        var world = RenderWorld.Current;
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        var c = new SceneObject("C").AddComponent<MeshRenderer>();
        Assert.Equal(3, world.MeshRenderers.Count);
        a.Enabled = false;
        Assert.False(world.MeshRenderers.Contains(a));
        Assert.True(world.MeshRenderers.Contains(b) && world.MeshRenderers.Contains(c));
        // Deactivating the object takes its renderer out of the registry, although the component's
        // own Enabled was not touched.
        b.SceneObject.SetActive(false);
        Assert.Equal(1, world.MeshRenderers.Count);
        SceneObject.Destroy(c.SceneObject);
        // The frame lets the destruction take effect before the count is read.
        host.Step();
        Assert.Equal(0, world.MeshRenderers.Count);
        a.Enabled = true;
        b.SceneObject.SetActive(true);
        // Only a and b return, each by the switch that took it out; c was destroyed.
        Assert.Equal(2, world.MeshRenderers.Count);
        // Loading the scene again removes the objects of the old one, and their renderers leave
        // the registry with them.
        host.Runtime.SceneManager.LoadNow("s");
        Assert.Equal(0, world.MeshRenderers.Count);
    }

    [Fact]
    public void MainCameraPrefersTheTaggedEnabledOne()
    {
        using var host = HeadlessHost.ForTests();
        host.Runtime.SceneManager.Register("s", _ => { });
        host.LoadScene("s");
        Assert.Null(Camera.Main);
        var first = new SceneObject("First").AddComponent<Camera>();
        // With no tagged camera, an enabled untagged one serves.
        Assert.Same(first, Camera.Main);
        var tagged = new SceneObject("Tagged") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.Main);
        // The tag gives preference only while the camera is enabled, so the choice falls back to
        // the first.
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
    }

    [Fact]
    public void CameraProjectsTopLeftOriginPixels()
    {
        using var host = HeadlessHost.ForTests();
        host.Runtime.SceneManager.Register("s", _ => { });
        host.LoadScene("s");
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // The centre (270, 480) belongs to a screen of 540 x 960, and z is the distance in front
        // of the camera: from -10 to 0 is 10.
        Near(new Vector3(270, 480, 10), centre, 1e-3f);
        var rightUp = cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        // Pixel y grows downward, so a point higher in the world has a smaller Y.
        Assert.True(rightUp.X > 270 && rightUp.Y < 480);
        // The way back needs the depth, which rightUp still carries in its Z.
        var back = cam.ScreenToWorldPoint(rightUp);
        Near(new Vector3(1, 1, 0), back, 1e-3f);
        // turned a quarter to the right, the camera looks along +x
        cam.Transform.EulerAngles = new Vector3(0, 90, 0);
        // The camera still stands at (0, 0, -10), so this point is 5 units straight ahead and
        // lands in the centre.
        Near(new Vector3(270, 480, 5), cam.WorldToScreenPoint(new Vector3(5, 0, -10)), 1e-3f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void AWiderWindowSeesFartherSidewaysWithTheSameVerticalView(int width, int height)
    {
        using var host = HeadlessHost.ForTests();
        host.Runtime.SceneManager.Register("s", _ => { });
        host.LoadScene("s");
        host.Runtime.Screen.Width = width;
        host.Runtime.Screen.Height = height;
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.fieldOfView = 60f;
        // half the vertical view above the axis lands on the top edge at every width
        var top = cam.WorldToScreenPoint(new Vector3(0, MathF.Tan(30f * Mathf.Deg2Rad) * 10f, 10f));
        Assert.InRange(top.Y, -0.01f, 0.01f);
        // the side edge is as far out as the window is wide for its height
        float halfWide = MathF.Atan(MathF.Tan(30f * Mathf.Deg2Rad) * width / height);
        var side = cam.WorldToScreenPoint(new Vector3(MathF.Tan(halfWide) * 10f, 0, 10f));
        Assert.InRange(side.X, width - 0.05f, width + 0.05f);
    }

    [Fact]
    public void GlobalsAndCapture()
    {
        using var host = HeadlessHost.ForTests();
        Assert.Equal(0f, Shader.GetGlobalFloat("_G_WorldCurveStart"));
        Shader.SetGlobalFloat("_G_WorldCurveStart", 60f);
        Assert.Equal(60f, Shader.GetGlobalFloat("_G_WorldCurveStart"));
        // Exactly at the start distance the drop is still zero; 100 units beyond it, at 160, it is
        // 10.
        Assert.Equal(0f, WorldCurve.Drop(60f, 60f, 1f));
        Assert.Equal(10f, WorldCurve.Drop(160f, 60f, 1f), 4);

        var lines = new List<string>();
        // Keeps warnings only, since other log levels could mention the path without reporting the
        // skipped capture.
        void OnLog(LogLevel level, string text) { if (level == LogLevel.Warning) lines.Add(text); }
        Log.MessageLogged += OnLog;
        try
        {
            // The GUID makes the name new for each run, so a file found there could only come from
            // this call.
            var path = Path.Combine(Path.GetTempPath(), "updraft-nocapture-" + Guid.NewGuid().ToString("N") + ".png");
            ScreenCapture.CaptureScreenshot(path, 2);
            Assert.False(File.Exists(path));
            // The request is turned down at once, not left queued for a later frame.
            Assert.False(RenderWorld.Current.TryTakeCaptureRequest(out _, out _));
            Assert.Contains(lines, l => l.Contains(path));
        }
        finally
        {
            // The event is static, so a handler left on it would go on collecting messages from
            // other tests.
            Log.MessageLogged -= OnLog;
        }
    }

    // ---- particles ----

    static ParticleSystem NewSystem(HeadlessHost host, Action<ParticleSystem> setup)
    {
        host.Runtime.SceneManager.Register("s", _ => { });
        host.LoadScene("s");
        var template = SceneObject.CreateTemplate("Particles");
        var ps = template.AddComponent<ParticleSystem>();
        setup(ps);
        return SceneObject.Instantiate(ps);
    }

    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(25f, 2f, 50)]
    [InlineData(0f, 1f, 0)]
    [InlineData(-5f, 1f, 0)]
    public void EmissionRateOverTime(float rate, float seconds, int expected)
    {
        using var host = HeadlessHost.ForTests();
        // Particles live 100 seconds, far longer than the run, so the live count equals the number
        // emitted: 25 a second for 2 seconds is 50. The margin of one allows for where the frame
        // times fall. A negative rate emits like zero.
        var ps = NewSystem(host, p => { p.emissionRateOverTime = rate; p.startLifetime = 100f; });
        host.RunSeconds(seconds);
        Assert.InRange(ps.ParticleCount, expected - 1, expected + 1);
    }

    [Fact]
    public void BurstsLifetimesAndLimits()
    {
        using var host = HeadlessHost.ForTests();
        // With no rate and no automatic start, only the explicit Emit calls add particles.
        var ps = NewSystem(host, p => { p.emissionRateOverTime = 0f; p.startLifetime = 0.5f; p.maxParticles = 40; p.playOnAwake = false; });
        Assert.False(ps.IsPlaying);
        ps.Emit(25);
        Assert.Equal(25, ps.ParticleCount);
        ps.Emit(25);
        // The second burst would make 50; the limit of 40 lets in just 15 of its 25.
        Assert.Equal(40, ps.ParticleCount);
        host.RunSeconds(0.4f);
        Assert.Equal(40, ps.ParticleCount);
        // The run now totals 0.6 seconds, past the lifetime of 0.5; at 0.4 all were still alive.
        // They age although Play was never called.
        host.RunSeconds(0.2f);
        Assert.Equal(0, ps.ParticleCount);

        ps.Emit(5);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void StopEndsEmissionAndLeavesLiveParticles()
    {
        using var host = HeadlessHost.ForTests();
        var ps = NewSystem(host, p => { p.emissionRateOverTime = 20f; p.startLifetime = 10f; });
        host.RunSeconds(1f);
        int n = ps.ParticleCount;
        ps.Stop();
        host.RunSeconds(1f);
        Assert.Equal(n, ps.ParticleCount);
        // A stopped system still counts as playing while particles live; IsEmitting tells whether
        // new ones come.
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        ps.Play();
        host.RunSeconds(0.5f);
        // 20 a second for half a second adds 10. The earlier particles, with a lifetime of 10
        // seconds, are all still there.
        Assert.InRange(ps.ParticleCount, n + 9, n + 11);
    }

    [Fact]
    public void NonLoopingSystemEmitsForItsDuration()
    {
        using var host = HeadlessHost.ForTests();
        var ps = NewSystem(host, p => { p.emissionRateOverTime = 10f; p.duration = 1f; p.looping = false; p.startLifetime = 100f; });
        host.RunSeconds(3f);
        // Emission ends after the duration of 1 second, so 3 seconds of running still give about
        // 10 and not 30.
        Assert.InRange(ps.ParticleCount, 9, 11);
        Assert.False(ps.IsEmitting);
    }

    [Fact]
    public void SimulationSpaceDecidesWhetherParticlesFollowTheObject()
    {
        using var host = HeadlessHost.ForTests();
        // Without speed or radius a particle starts at the object's origin and stays, so any shift
        // comes from moving the object.
        var local = NewSystem(host, p => { p.emissionRateOverTime = 0f; p.startSpeed = 0f; p.shapeRadius = 0f; p.playOnAwake = false; });
        // Copied from the live system, since a second NewSystem would load the scene again.
        var world = SceneObject.Instantiate(local);
        world.simulationSpace = ParticleSimulationSpace.World;
        local.Emit(1);
        world.Emit(1);
        // Both objects move after emitting: the local particle is carried along to x = 5, the
        // world one stays at the origin.
        local.Transform.Position = new Vector3(5, 0, 0);
        world.Transform.Position = new Vector3(5, 0, 0);
        host.Step();
        Near(new Vector3(5, 0, 0), local.WorldPosition(local.Particles[0]), 1e-5f);
        Near(Vector3.Zero, world.WorldPosition(world.Particles[0]), 1e-5f);
    }

    [Fact]
    public void ConeEmitsAlongForwardAndGravityPullsDown()
    {
        using var host = HeadlessHost.ForTests();
        var ps = NewSystem(host, p => { p.emissionRateOverTime = 0f; p.startSpeed = 10f; p.shapeAngle = 10f; p.gravityModifier = 1f; p.playOnAwake = false; });
        ps.Emit(50);
        // The copy keeps the starting velocities while the simulation changes the live particles.
        var start = ps.Particles.ToArray();
        foreach (var p in start)
            Assert.True(Vector3.Dot(Vector3.Normalize(p.velocity), Vector3.UnitZ) > MathF.Cos(10.5f * MathF.PI / 180f));
        host.RunSeconds(1f);
        var later = ps.Particles.ToArray();
        // Gravity near 9.81 changes Y by about -9.81 in one second; the range leaves room for a
        // frame more or less. Particles are paired by index, so the check relies on their order
        // staying the same.
        for (int i = 0; i < later.Length; i++)
            Assert.InRange(later[i].velocity.Y - start[i].velocity.Y, -10.0f, -9.6f);
    }

    [Fact]
    public void DisabledSystemsDoNotSimulate()
    {
        using var host = HeadlessHost.ForTests();
        var ps = NewSystem(host, p => { p.emissionRateOverTime = 10f; p.startLifetime = 100f; });
        // Switched off before the first frame, so nothing has been emitted yet.
        ps.Enabled = false;
        host.RunSeconds(1f);
        Assert.Equal(0, ps.ParticleCount);
    }

    // ---- trails ----

    [Fact]
    public void TrailRecordsMovementAndForgetsOldPoints()
    {
        // Frames of 0.1 seconds make ages easy to count: a trail time of 0.5 is five frames.
        using var host = HeadlessHost.ForTests(frameDelta: 0.1f);
        host.Runtime.SceneManager.Register("s", _ => { });
        host.LoadScene("s");
        var trail = new SceneObject("Trail").AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.5f;
        for (int i = 1; i <= 3; i++)
        {
            trail.Transform.Position = new Vector3(0, 0, i);
            host.Step();
        }
        // Each move of 1 unit exceeds the minimum of 0.5 and leaves a point. Index 0 is the
        // oldest.
        Assert.Equal(3, trail.PointCount);
        Assert.Equal(new Vector3(0, 0, 1), trail.GetPoint(0).Position);
        // a move shorter than the minimum distance adds nothing
        trail.Transform.Position = new Vector3(0, 0, 3.2f);
        host.Step();
        Assert.Equal(3, trail.PointCount);
        // standing still, the old points age out and only the resting position stays
        host.RunFrames(8);
        Assert.Equal(1, trail.PointCount);
        Assert.Equal(new Vector3(0, 0, 3.2f), trail.GetPoint(0).Position);

        trail.emitting = false;
        trail.Transform.Position = new Vector3(0, 0, 10);
        // Eight frames are 0.8 seconds, longer than the trail time, so the last point ages out,
        // and the jump to z = 10 records nothing while emitting is off.
        host.RunFrames(8);
        Assert.Equal(0, trail.PointCount);
        trail.emitting = true;
        for (int i = 0; i < 100; i++)
        {
            trail.Transform.Position = new Vector3(i, 0, 0);
            // AddPosition takes effect without a frame. The height of 1 tells these points from
            // the object's own positions at height 0.
            trail.AddPosition(new Vector3(i, 1, 0));
        }
        Assert.Equal(100, trail.PointCount);
        Assert.Equal(new Vector3(99, 1, 0), trail.GetPoint(99).Position);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }

    // ---- templates ----

    [Fact]
    public void TemplatesDescribeMeshesAndMaterials()
    {
        var root = TemplateReader.Read("""
            { "name": "Set", "children": [
              { "name": "A", "components": [ { "type": "MeshRenderer", "mesh": "box", "material": "#FF0000" } ] },
              { "name": "B", "components": [ { "type": "MeshRenderer", "mesh": "box", "material": "#ff0000" } ] },
              { "name": "C", "components": [ { "type": "MeshRenderer",
                  "mesh": { "shape": "sphere", "radius": 2, "segments": 8 },
                  "material": { "color": "#00FF0080", "shader": "unlit", "floats": { "_Emission": 0.5 } } } ] },
              { "name": "D", "components": [ { "type": "MeshRenderer",
                  "mesh": { "vertices": [[0,0,0], [0,0,1], [1,0,1]], "indices": [0, 1, 2] } } ] }
            ] }
            """, "set.json");
        // Finds a child by path and takes its renderer; a missing child would fail here with a
        // null reference.
        MeshRenderer R(string path) => root.Transform.Find(path)!.SceneObject.GetComponent<MeshRenderer>()!;
        // Equal descriptions give one shared instance, even when the colour's hex digits differ in
        // case.
        Assert.Same(R("A").mesh, R("B").mesh);
        Assert.Same(R("A").material, R("B").material);
        Assert.Equal(Color.Red, R("A").material!.color);
        Near(Vector3.One, R("A").mesh!.Bounds.Size, 1e-6f);
        Near(new Vector3(4, 4, 4), R("C").mesh!.Bounds.Size, 1e-4f);
        // 8 segments give 8 / 2 + 1 = 5 rows of 9 vertices, 45.
        Assert.Equal(9 * 5, R("C").mesh!.VertexCount);
        var c = R("C").material!;
        // The last two hex digits are the alpha: 80 is 128 of 255, which makes the material
        // transparent.
        Assert.Equal(("unlit", 0.5f, true), (c.shader, c.GetFloat("_Emission"), c.IsTransparent));
        // The template lists no normals, so this one is computed from the winding.
        Assert.Equal(Vector3.UnitY, R("D").mesh!.Normals[0]);

        var e = Assert.Throws<TemplateException>(() => TemplateReader.Read(
            """{ "components": [ { "type": "MeshRenderer", "mesh": "pyramid" } ] }""", "bad.json"));
        // The message has to name both the source and the unknown shape, so that a template's
        // author can find the mistake.
        Assert.Contains("bad.json", e.Message);
        Assert.Contains("pyramid", e.Message);
    }

    [Fact]
    public void MeshAndMaterialFilesAreSharedResources()
    {
        var dir = Path.Combine(Path.GetTempPath(), "updraft-render-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Meshes"));
        Directory.CreateDirectory(Path.Combine(dir, "Materials"));
        File.WriteAllText(Path.Combine(dir, "Meshes", "slab.json"), """{ "shape": "box", "size": [4, 0.5, 4] }""");
        File.WriteAllText(Path.Combine(dir, "Materials", "glow.json"), """{ "color": "#FFCC00", "floats": { "_Emission": 1 } }""");
        var old = Resources.Root;
        try
        {
            Resources.Root = dir;
            var a = TemplateReader.Read("""{ "components": [ { "type": "MeshRenderer", "mesh": { "resource": "Meshes/slab" }, "material": { "resource": "Materials/glow" } } ] }""", "a.json");
            var b = TemplateReader.Read("""{ "components": [ { "type": "MeshRenderer", "mesh": { "resource": "Meshes/slab" }, "material": { "resource": "Materials/glow" } } ] }""", "b.json");
            var ra = a.GetComponent<MeshRenderer>()!;
            var rb = b.GetComponent<MeshRenderer>()!;
            Assert.Same(ra.mesh, rb.mesh);
            Assert.Same(ra.material, rb.material);
            // Loading by path returns the instance the templates use, so an edit to it shows in
            // every user.
            Assert.Same(ra.mesh, Resources.Load<Mesh>("Meshes/slab"));
            Near(new Vector3(4, 0.5f, 4), ra.mesh!.Bounds.Size, 1e-6f);
            Assert.Equal(1f, ra.material!.GetFloat("_Emission"));
            // written back as the same resource references
            var json = TemplateWriter.ToJson(a);
            Assert.Contains("Meshes/slab", json);
            Assert.Contains("Materials/glow", json);
        }
        finally
        {
            // If the root was the content folder beside the program, null is assigned instead of
            // its path; any other root is put back as it was.
            Resources.Root = old == Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "content")) ? null : old;
        }
    }

    [Fact]
    public void CodeBuiltMeshesAndMaterialsWriteAndReadBack()
    {
        var t = SceneObject.CreateTemplate("T");
        var r = t.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Cylinder(0.25f, 3f, 10);
        r.material = new Material(new Color(0, 0, 1, 0.5f), Material.Unlit);
        r.material.SetFloat("_Emission", 0.25f);
        var edited = SceneObject.Create("Edited", t.Transform).AddComponent<MeshRenderer>();
        edited.mesh = Mesh.Box(Vector3.One);
        // A box with a moved corner is no longer described by its shape and size. Written in that
        // form it would come back with the corner at -0.5, which the check on vertex 0 would
        // catch.
        edited.mesh.Vertices[0] = new Vector3(-2, -2, -2);
        edited.mesh.MarkChanged();

        var back = TemplateReader.Read(TemplateWriter.ToJson(t), "t.json");
        var r2 = back.GetComponent<MeshRenderer>()!;
        Assert.Equal(r.mesh.VertexCount, r2.mesh!.VertexCount);
        Near(r.mesh.Bounds.Size, r2.mesh.Bounds.Size, 1e-5f);
        Assert.Equal(Material.Unlit, r2.material!.shader);
        Assert.Equal(0.25f, r2.material.GetFloat("_Emission"));
        // Alpha passes through a byte on its way: 0.5 x 255 = 127.5 becomes 128, so it returns as
        // about 0.502.
        Assert.Equal(128f / 255f, r2.material.color.a, 2);
        var e2 = back.Transform.Find("Edited")!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(new Vector3(-2, -2, -2), e2.mesh!.Vertices[0]);
        Assert.Equal(24, e2.mesh.VertexCount);
    }

    /// <summary>
    /// The tolerance limits the length of the whole difference, not each component by itself.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }
}

/// <summary>
/// Watches a static counter that all meshes share, by reading it before and after one action that
/// sets bounds.
/// </summary>
public class MeshBoundsChangeTests
{
    // Each way a mesh's bounds are set counts as a change: a box kept from them is looked at again.
    [Theory]
    [InlineData("set")]
    [InlineData("recalculated")]
    [InlineData("new mesh")]
    [InlineData("copied")]
    public void Setting_any_meshs_bounds_grows_the_change_count(string how)
    {
        var mesh = Mesh.Box(Vector3.One);
        // Read after the first box is made, since making a mesh raises the count too.
        int before = Mesh.BoundsChanges;
        switch (how)
        {
            case "set": mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(3f)); break;
            case "recalculated": mesh.RecalculateBounds(); break;
            // The new mesh is dropped at once; only its effect on the shared count matters, and
            // the same holds for the clone.
            case "new mesh": Mesh.Box(new Vector3(2f)); break;
            default: mesh.Clone(); break;
        }
        // Asks for growth and not for exactly one more, because xUnit can run other classes at the
        // same time and their meshes count as well.
        Assert.True(Mesh.BoundsChanges > before);
    }
}
