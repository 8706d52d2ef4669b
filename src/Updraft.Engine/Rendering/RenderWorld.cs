using System.Numerics;

namespace Updraft.Engine;

/// <summary>
/// What is drawn: the enabled renderers, cameras, lights, particle systems and trails of one engine,
/// kept up to date by the components as they are enabled and disabled, so a backend walks these
/// lists each frame instead of the scene graph. It also simulates particles and records trails after
/// all late updates, the same with or without a window.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    readonly Dictionary<string, float> _globals = new(StringComparer.Ordinal);
    readonly List<Camera> _cameras = new();
    readonly List<Light> _lights = new();
    string? _capturePath;
    int _captureSuperSize;

    /// <summary>After every other system's late update.</summary>
    public override int Order => 10_000;

    public RenderList<MeshRenderer> MeshRenderers { get; } = new();
    public RenderList<ParticleSystem> ParticleSystems { get; } = new();
    public RenderList<TrailRenderer> Trails { get; } = new();
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>Ambient light added to every lit surface.</summary>
    public Color Ambient { get; set; } = new(0.42f, 0.45f, 0.52f);

    /// <summary>Blend distant surfaces towards <see cref="FogColor"/> between <see cref="FogStart"/> and <see cref="FogEnd"/>.</summary>
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.55f, 0.78f, 0.95f);
    public float FogStart { get; set; } = 100f;
    public float FogEnd { get; set; } = 400f;

    /// <summary>Bumped whenever a global shader value changes.</summary>
    public int GlobalsVersion { get; private set; }
    public IReadOnlyDictionary<string, float> Globals => _globals;

    /// <summary>Set by a window backend that draws this world; without one captures are refused.</summary>
    public bool HasPresenter { get; set; }

    /// <summary>Random source of particle emission, seeded from the engine's seed so runs repeat.</summary>
    internal Random ParticleRandom { get; private set; } = new(1);

    /// <summary>Scaled game time of the last simulation step (the clock trails are aged by).</summary>
    public float Now { get; private set; }

    public static RenderWorld Of(EngineRuntime runtime) => runtime.GetSystem<RenderWorld>() ?? runtime.AddSystem(new RenderWorld());

    public static RenderWorld Current => Of(EngineRuntime.Current);

    protected internal override void OnAttached()
    {
        ParticleRandom = new Random(Runtime.Options.Seed ?? Environment.TickCount);
        Now = Runtime.Time.FrameTime;
    }

    public void SetGlobalFloat(string name, float value)
    {
        if (_globals.TryGetValue(name, out var old) && old == value) return;
        _globals[name] = value;
        GlobalsVersion++;
    }

    public float GetGlobalFloat(string name) => _globals.TryGetValue(name, out var v) ? v : 0f;

    public float WorldCurveStart => GetGlobalFloat(Shader.WorldCurveStart);
    public float WorldCurveStrength => GetGlobalFloat(Shader.WorldCurveStrength);

    /// <summary>The camera frames are drawn from: the first enabled camera tagged "MainCamera", else the first camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.SceneObject.Tag == "MainCamera") return c;
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>The light lit shaders use: the brightest enabled directional light.</summary>
    public Light? MainLight
    {
        get
        {
            Light? best = null;
            foreach (var l in _lights)
                if (best is null || l.intensity > best.intensity) best = l;
            return best;
        }
    }

    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);

    // ---- screen capture ----

    internal void RequestCapture(string path, int superSize)
    {
        _capturePath = path;
        _captureSuperSize = Math.Max(1, superSize);
    }

    /// <summary>A pending render of the 3D view alone at a chosen size, handed to a callback as pixels.</summary>
    public readonly record struct ViewCapture(int width, int height, Action<Color32[]> onPixels);

    readonly Queue<ViewCapture> _viewCaptures = new();

    internal void RequestViewCapture(ViewCapture capture) => _viewCaptures.Enqueue(capture);

    /// <summary>The next pending view capture, for the backend to render after this frame.</summary>
    public bool TryTakeViewCapture(out ViewCapture capture) => _viewCaptures.TryDequeue(out capture);

    /// <summary>Hands the pending capture request (if any) to the backend, which writes it with the next frame.</summary>
    public bool TryTakeCaptureRequest(out string path, out int superSize)
    {
        path = _capturePath ?? "";
        superSize = _captureSuperSize;
        if (_capturePath is null) return false;
        _capturePath = null;
        return true;
    }

    // ---- simulation ----

    protected internal override void OnLateUpdate()
    {
        Step(Runtime.Time.FrameDeltaTime, Runtime.Time.FrameTime + Runtime.Time.FrameDeltaTime);
    }

    internal void Step(float dt, float now)
    {
        Now = now;
        for (int i = 0; i < ParticleSystems.Count; i++)
        {
            var ps = ParticleSystems[i];
            try { ps.Simulate(dt); }
            catch (Exception e) { Log.Exception(e, $"particle system on '{ps.Name}'"); }
        }
        for (int i = 0; i < Trails.Count; i++) Trails[i].Record(now);
    }

    protected internal override void OnShutdown()
    {
        HasPresenter = false;
        _capturePath = null;
    }
}

/// <summary>An unordered list with constant-time removal; indexing and counting do not allocate.</summary>
public sealed class RenderList<T> where T : Renderer
{
    T[] _items = new T[16];

    public int Count { get; private set; }

    public T this[int index] => index < Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    internal void Add(T item)
    {
        if (item.renderSlot >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        item.renderSlot = Count;
        _items[Count++] = item;
    }

    internal void Remove(T item)
    {
        int i = item.renderSlot;
        if (i < 0 || i >= Count || _items[i] != item) return;
        var last = _items[--Count];
        _items[i] = last;
        last.renderSlot = i;
        _items[Count] = null!;
        item.renderSlot = -1;
    }

    public bool Contains(T item) => item.renderSlot >= 0 && item.renderSlot < Count && _items[item.renderSlot] == item;
}

/// <summary>Base of the components a backend draws from the render world's lists.</summary>
public abstract class Renderer : Behaviour
{
    internal int renderSlot = -1;

    /// <summary>The transform's local-to-world matrix (the transform keeps it until it changes).</summary>
    public Matrix4x4 LocalToWorldMatrix => Transform.LocalToWorld;

    internal RenderWorld? World => SceneObject.Runtime is { } rt ? RenderWorld.Of(rt) : null;
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;
    public Material? material;

    internal override void InternalEnable() => World?.MeshRenderers.Add(this);
    internal override void InternalDisable() => World?.MeshRenderers.Remove(this);
}

/// <summary>Scene-wide lighting values of the current engine.</summary>
public static class RenderSettings
{
    /// <summary>Ambient light colour added to every lit surface.</summary>
    public static Color Ambient
    {
        get => RenderWorld.Current.Ambient;
        set => RenderWorld.Current.Ambient = value;
    }

    public static bool Fog
    {
        get => RenderWorld.Current.Fog;
        set => RenderWorld.Current.Fog = value;
    }

    public static Color FogColor
    {
        get => RenderWorld.Current.FogColor;
        set => RenderWorld.Current.FogColor = value;
    }

    public static float FogStartDistance
    {
        get => RenderWorld.Current.FogStart;
        set => RenderWorld.Current.FogStart = value;
    }

    public static float FogEndDistance
    {
        get => RenderWorld.Current.FogEnd;
        set => RenderWorld.Current.FogEnd = value;
    }
}

/// <summary>Writes the screen to a PNG file.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Writes the next frame to <paramref name="path"/> at <paramref name="superSize"/> times the
    /// window resolution. Without a window nothing is written and a warning is logged.
    /// </summary>
    /// <summary>
    /// Renders the 3D view of the main camera alone (no UI) at <paramref name="width"/>×<paramref name="height"/>
    /// after this frame and hands the pixels (RGBA, top row first) to <paramref name="onPixels"/>.
    /// Returns false without a window: the headless host draws nothing.
    /// </summary>
    public static bool CaptureView(int width, int height, Action<Color32[]> onPixels)
    {
        ArgumentNullException.ThrowIfNull(onPixels);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "the capture needs an area");
        var world = RenderWorld.Current;
        if (!world.HasPresenter) return false;
        world.RequestViewCapture(new RenderWorld.ViewCapture(width, height, onPixels));
        return true;
    }

    public static void CaptureScreenshot(string path, int superSize = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var world = RenderWorld.Current;
        if (!world.HasPresenter)
        {
            Log.Warning($"Screen capture needs a window; {path} was not written");
            return;
        }
        world.RequestCapture(Path.GetFullPath(path), superSize);
    }
}
