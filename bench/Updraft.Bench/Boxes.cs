/*
 * Times a scene drawn by the engine against a bare raylib version, then measures managed
 * allocation with effects added and while mixing audio. The scene builder registered in Run also
 * fills the list of transforms that BareScene copies, so the scene has to be built before
 * BareScene is created. Both paths take turns within each round in the same window, and the
 * effects come after the comparison so that they do not distort it. Run returns 0 when the time
 * ratio and all three allocation counts pass, 5 when one fails, 4 without a display and 1 if the
 * host stops during the timed engine frames.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Updraft.Engine;
using Updraft.Engine.Raylib;
using EColor = Updraft.Engine.Color;
using EMaterial = Updraft.Engine.Material;
using EMesh = Updraft.Engine.Mesh;

namespace Updraft.Bench;

/// <summary>
/// The renderer alone: frame time of 500 lit boxes drawn through the engine's renderer against the same boxes drawn by
/// bare raylib calls (same shader, same uniforms, same matrices), and the managed allocation per frame
/// of the engine path in steady state. Run it with a display (xvfb-run works):
/// dotnet run -c Release --project bench/Updraft.Bench -- boxes [--frames N --rounds R --boxes B]
/// </summary>
public static class Boxes
{
    const int Columns = 12;

    public static int Run(string[] args)
    {
        int frames = Program.Arg(args, "--frames", 600), rounds = Program.Arg(args, "--rounds", 3), boxes = Program.Arg(args, "--boxes", 500);
        if (RaylibHost.MissingDisplay() is { } why)
        {
            Console.Error.WriteLine(why);
            return 4;
        }
        var dir = Path.Combine(Path.GetTempPath(), "updraft-bench");
        using var runtime = new EngineRuntime(new EngineOptions { DataPath = dir, Seed = 1, Headless = false, LogToConsole = false, LogToFile = false });
        var transforms = new List<(Matrix4x4 world, EColor color)>();
        runtime.SceneManager.Register("boxes", _ => BuildScene(boxes, transforms));
        // VSync is off because waiting for the display would hide the difference between the two
        // paths.
        using var host = new RaylibHost(runtime, new RaylibHostOptions { VSync = false, Antialiasing = false, FitToMonitor = false, Resizable = false });
        host.Open();
        runtime.Start("boxes");
        Application.TargetFrameRate = -1;
        var bare = new BareScene(host, transforms);

        Console.WriteLine($"{boxes} lit boxes, {host.Width}x{host.Height}, {frames} frames x {rounds} rounds, renderer: {Rlgl.GetVersion()}");
        // warm up both paths (JIT, GPU uploads, caches)
        for (int i = 0; i < 120; i++) { host.Frame(); bare.Frame(); }

        var ours = new Stats();
        var raw = new Stats();
        long allocated = 0;
        int measured = 0;
        for (int r = 0; r < rounds; r++)
        {
            // Counts what this thread allocates, including anything done by recording the times.
            // It is read anew each round, so the bare path's allocations stay out of the sum.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                // A false result ends the whole run, since the remaining rounds would have nothing
                // to compare.
                if (!host.Frame()) return 1;
                ours.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            measured += frames;
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                bare.Frame();
                raw.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }
        Console.WriteLine($"drawn per frame: {host.Renderer.DrawnMeshes} meshes, {host.Renderer.CulledMeshes} culled");
        Console.WriteLine($"engine renderer : {ours}");
        Console.WriteLine($"bare raylib     : {raw}");
        // Mean against mean: 1.2 ms for the engine and 1.0 ms for bare raylib give 1.2, which is
        // within the limit of 1.25.
        double ratio = ours.Mean / raw.Mean;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio (mean)    : {ratio:F3}x (target <= 1.25x)"));
        Console.WriteLine($"managed allocation: {allocated} bytes over {measured} frames ({(double)allocated / measured:F1} B/frame)");
        bare.Dispose();

        // the same scene with particles, trails and a see-through pane: allocation only
        AddEffects(args);
        // until particles and trail points have lived their whole lives
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 3) host.Frame();
        // These times are only printed; for the effects scene, the exit code looks at the
        // allocation alone.
        var fx = new Stats();
        long fxBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Frame();
            fx.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        long fxAllocated = GC.GetAllocatedBytesForCurrentThread() - fxBefore;
        Console.WriteLine($"with effects    : {fx}, {host.Renderer.DrawnParticles} particles");
        Console.WriteLine($"managed allocation with effects: {fxAllocated} bytes over {frames} frames");
        // Mixes as many buffers as the engine path drew measured frames, 1800 by default.
        long mixAllocated = MeasureMixing(frames * rounds);
        // A single allocated byte in any of the three measurements is enough to fail.
        return ratio <= 1.25 && allocated == 0 && fxAllocated == 0 && mixAllocated == 0 ? 0 : 5;
    }

    /// <summary>
    /// The managed mixer's cost per displayed frame: 16 looping sources (some pitched, some 3D, half
    /// through a mixer group whose low-pass moves every frame) mixed into one frame's worth of stereo.
    /// </summary>
    static long MeasureMixing(int frames)
    {
        const int rate = 44100;
        var mixer = AudioMixer.WithLowpass();
        var tone = new float[rate];
        // One second of 440 Hz holds a whole number of cycles, so the clip loops without a jump.
        for (int i = 0; i < tone.Length; i++) tone[i] = MathF.Sin(i * 2 * MathF.PI * 440f / rate) * 0.3f;
        var clip = AudioClip.Create("bench tone", tone, 1, rate);
        var holder = new SceneObject("Sources");
        for (int i = 0; i < 16; i++)
        {
            var src = SceneObject.Create("Source" + i, holder.Transform).AddComponent<AudioSource>();
            src.Transform.Position = new Vector3(i - 8, 0, 5);
            src.clip = clip;
            src.loop = true;
            // Pitches run from 0.75 to 1.5 in steps of 0.05, and source 5 plays at about the
            // original speed.
            src.pitch = 0.75f + i * 0.05f;
            // Sources 0, 3, 6, 9, 12 and 15 are 3D, and the even ones go through the mixer group,
            // so the combinations of both settings occur.
            src.spatialBlend = i % 3 == 0 ? 1f : 0f;
            if (i % 2 == 0) src.outputAudioMixerGroup = mixer.master;
            src.Play();
        }
        // Needs the runtime's audio system, so this has to run while the engine is still alive.
        var renderer = new AudioRenderer(AudioSystem.Current!, rate, 1024);
        // 44100 / 60 = 735 stereo frames, which take 1470 samples in the buffer.
        int perFrame = rate / 60;
        var buffer = new float[perFrame * 2];
        // Warm-up, so that first-use costs fall outside the measurement.
        for (int i = 0; i < 120; i++) renderer.Render(buffer, perFrame);
        var stats = new Stats();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            // The cutoff climbs from 2000 to 21900 in steps of 100 and starts again after 200
            // buffers. The call is outside the timed span but inside the allocation count.
            mixer.SetFloat("LowpassFrequency", 2000 + (i % 200) * 100);
            long t0 = Stopwatch.GetTimestamp();
            renderer.Render(buffer, perFrame);
            stats.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        long mixAllocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"audio mixing    : {stats} per frame ({perFrame} stereo frames, 16 sources)");
        Console.WriteLine($"managed allocation while mixing: {mixAllocated} bytes over {frames} frames");
        return mixAllocated;
    }

    static void AddEffects(string[] args)
    {
        for (int i = 0; i < 4; i++)
        {
            var o = new SceneObject("Effect" + i);
            o.Transform.Position = new Vector3(-9 + i * 6, 2, 20 + i * 10);
            o.Transform.EulerAngles = new Vector3(-90, 0, 0);
            // Skips just the particles. The two switches are independent, and Circler comes with
            // the trail, so without trails the emitters stand still.
            if (args.Contains("--no-particles")) goto trail;
            var ps = o.AddComponent<ParticleSystem>();
            ps.emissionRateOverTime = 150;
            ps.startLifetime = 2;
            ps.gravityModifier = 0.5f;
            ps.colorOverLifetime = true;
            // Even emitters are additive in world space and odd ones alpha-blended in local space,
            // so both variants of each setting are exercised.
            ps.additive = i % 2 == 0;
            ps.simulationSpace = i % 2 == 0 ? ParticleSimulationSpace.World : ParticleSimulationSpace.Local;
            trail:
            if (args.Contains("--no-trails")) continue;
            var trail = o.AddComponent<TrailRenderer>();
            trail.time = 1f;
            // The phase doubles as the emitter's number, from which Circler works out where its
            // circle lies.
            o.AddComponent<Circler>().phase = i;
        }
        var paneMesh = EMesh.Box(new Vector3(10, 4, 0.2f));
        for (int i = 0; i < 3; i++)
        {
            var pane = new SceneObject("Pane").AddComponent<MeshRenderer>();
            pane.mesh = paneMesh;
            // An alpha of 0.4 makes the pane see-through.
            pane.material = new EMaterial(new EColor(0.6f, 0.8f, 1f, 0.4f));
            pane.Transform.Position = new Vector3(-8 + i * 8, 3, 30 + i * 10);
        }
    }

    /// <summary>
    /// Keeps the object moving so that its trail gains new points.
    /// </summary>
    sealed class Circler : Behaviour
    {
        public float phase;
        protected override void Update()
        {
            float a = Time.GameTime * 2f + phase;
            // A circle of radius 3 around the emitter's starting place, which repeats the spacing
            // used in AddEffects; change both together. For phase 2 the centre is x = -9 + 12 = 3
            // and z = 40.
            Transform.LocalPosition = new Vector3(-9 + phase * 6 + MathF.Cos(a) * 3, 2, 20 + phase * 10 + MathF.Sin(a) * 3);
        }
    }

    static void BuildScene(int count, List<(Matrix4x4, EColor)> transforms)
    {
        // Emptied first, so building the scene again does not list the boxes twice.
        transforms.Clear();
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().farClip = 500f;
        cam.Transform.Position = new Vector3(0, 75, -25);
        cam.Transform.LookAt(new Vector3(0, 0, 42));
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        var mesh = EMesh.Box(Vector3.One);
        EColor[] palette = [new(0.9f, 0.3f, 0.3f), new(0.3f, 0.6f, 0.9f), new(0.9f, 0.8f, 0.3f), new(0.5f, 0.8f, 0.4f), new(0.7f, 0.4f, 0.9f)];
        // Five materials are shared by all the boxes, in turn.
        var materials = palette.Select(c => new EMaterial(c)).ToArray();
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("Box");
            // Rows of 12, placed by integer division: box 17 is in column 5 of row 1, so x = (5 -
            // 6) * 2.2 = -2.2 and z = 2.2.
            o.Transform.Position = new Vector3((i % Columns - Columns / 2) * 2.2f, 0, (i / Columns) * 2.2f);
            o.Transform.EulerAngles = new Vector3(0, i * 13 % 90, 0);
            o.Transform.LocalScale = new Vector3(1.2f, 1f + i % 3, 1.2f);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.material = materials[i % materials.Length];
            // Taken after position, rotation and scale are set, since the bare path draws with
            // this matrix as it is now.
            transforms.Add((o.Transform.LocalToWorld, r.material.color));
        }
    }

    /// <summary>The same picture with plain raylib calls: one cube mesh, one material, precomputed matrices.</summary>
    sealed unsafe class BareScene : IDisposable
    {
        readonly RaylibHost _host;
        readonly Raylib_cs.Mesh _mesh;
        readonly Raylib_cs.Material _material;
        /// <summary>
        /// Parallel to _colors: entry i of both describes the same box.
        /// </summary>
        readonly Matrix4x4[] _matrices;
        readonly Raylib_cs.Color[] _colors;
        readonly int _locViewPos, _locLightDir, _locLightColor, _locAmbient;

        public BareScene(RaylibHost host, List<(Matrix4x4 world, EColor color)> boxes)
        {
            _host = host;
            _mesh = Raylib.GenMeshCube(1, 1, 1);
            var shader = Raylib.LoadShaderFromMemory(ShaderSources.Vertex, ShaderSources.LitFragment);
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = shader;
            _locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
            _locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
            _locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
            _locAmbient = Raylib.GetShaderLocation(shader, "ambient");
            // Transposed from the Numerics layout to raylib's once, outside the timed frames.
            _matrices = boxes.Select(b => Matrix4x4.Transpose(b.world)).ToArray();
            _colors = boxes.Select(b => RaylibRenderer.ToRl(b.color, opaque: true)).ToArray();
        }

        public void Frame()
        {
            // The camera and the light come from the engine's live scene, so both must exist
            // whenever this runs.
            var cam = Updraft.Engine.Camera.Main!;
            var view = cam.ViewMatrix;
            var proj = cam.GetProjectionMatrix((float)_host.Width / _host.Height);
            var light = RenderWorld.Current.MainLight!;
            var amb = RenderWorld.Current.Ambient;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RaylibRenderer.ToRl(cam.clearColor, opaque: true));
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            // Pushed here and popped by EndMode3D, so the two must stay paired.
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
            Rlgl.EnableDepthTest();
            var s = _material.Shader;
            Raylib.SetShaderValue(s, _locViewPos, cam.Transform.Position, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, _locLightDir, Vector3.Normalize(light.Direction), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, _locLightColor, new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, _locAmbient, new Vector3(amb.r, amb.g, amb.b), ShaderUniformDataType.Vec3);
            for (int i = 0; i < _matrices.Length; i++)
            {
                // Writes through the material's pointer into the shared map, so the colour has to
                // be set before each draw.
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = _colors[i];
                Raylib.DrawMesh(_mesh, _material, _matrices[i]);
            }
            Raylib.EndMode3D();
            // Presents the frame, so that cost is part of the measured time.
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            // Needs the window to be open still; Run therefore calls it before the host is
            // disposed.
            Raylib.UnloadMesh(_mesh);
            Raylib.UnloadMaterial(_material);
        }
    }
}
