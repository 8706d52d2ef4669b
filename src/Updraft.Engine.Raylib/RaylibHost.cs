using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Updraft.Engine.Raylib;

/// <summary>Window settings of a <see cref="RaylibHost"/>.</summary>
public sealed class RaylibHostOptions
{
    public string Title { get; set; } = "Updraft";
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public int MinWidth { get; set; } = 300;
    public int MinHeight { get; set; } = 450;
    public bool Resizable { get; set; } = true;
    public bool VSync { get; set; } = true;
    public bool Antialiasing { get; set; } = true;
    /// <summary>Shrink the window (keeping its shape) when the monitor is too small for it.</summary>
    public bool FitToMonitor { get; set; } = true;
    /// <summary>Where the window's size, position and fullscreen state are kept between launches (none: not kept).</summary>
    public string? GeometryFile { get; set; }
    /// <summary>Open where the geometry file says (off when the size was asked for explicitly); it is saved either way.</summary>
    public bool RestoreGeometry { get; set; } = true;
    /// <summary>
    /// Seconds of game time per frame; null follows the wall clock. Tests set it so that what a frame
    /// shows doesn't depend on how busy the machine is.
    /// </summary>
    public float? FixedFrameDelta { get; set; }
    /// <summary>Opens the window hidden; <see cref="RaylibHost.Show"/> shows it (so a start that fails after opening shows nothing).</summary>
    public bool StartHidden { get; set; }
    /// <summary>
    /// PNG files of the window's icon, one a size: the desktop takes the size it needs for the title bar,
    /// the taskbar and the window switcher. None: the desktop's blank icon. (macOS shows the app
    /// bundle's icon instead.)
    /// </summary>
    public IReadOnlyList<string> IconFiles { get; set; } = Array.Empty<string>();
    /// <summary>
    /// Reads raylib's gamepad each frame. Off, the gamepad state is left to whoever feeds it (a test
    /// with a virtual pad: no pad device exists under a virtual display).
    /// </summary>
    public bool ReadGamepad { get; set; } = true;
}

/// <summary>
/// Runs an engine in a desktop window: owns the window and the loop. Each frame it polls input,
/// steps the engine with the real frame time, lets the modules react, draws the 3D view of the
/// render world and then the modules' overlays. F11 and Alt+Enter toggle fullscreen; Escape is
/// left to the game as its back key; the game's frame-rate request is applied when it changes.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    public const string NoDisplayMessage = "Updraft: no display found (DISPLAY is not set); run with --headless to play without a window";

    readonly List<IRaylibModule> _modules = new();
    readonly List<IRaylibModule> _initialised = new();
    readonly RaylibInput _input = new();
    readonly RaylibGamepad _gamepad = new();
    int _appliedFrameRate = int.MinValue;
    bool _open;
    bool _disposed;

    public RaylibHost(EngineRuntime runtime, RaylibHostOptions? options = null)
    {
        Runtime = runtime;
        Options = options ?? new RaylibHostOptions();
    }

    public EngineRuntime Runtime { get; }
    public RaylibHostOptions Options { get; }
    public RaylibRenderer Renderer { get; } = new();
    public RenderWorld World => RenderWorld.Of(Runtime);
    public IReadOnlyList<IRaylibModule> Modules => _modules;
    public bool IsOpen => _open;
    /// <summary>Frames drawn so far.</summary>
    public int FrameCount { get; private set; }
    /// <summary>Window size in pixels.</summary>
    public int Width => _open ? Raylib_cs.Raylib.GetScreenWidth() : Options.Width;
    public int Height => _open ? Raylib_cs.Raylib.GetScreenHeight() : Options.Height;
    /// <summary>
    /// Pixels per window pixel of the image being drawn: 1 normally, the capture's factor while a
    /// supersized screenshot renders (overlays still draw in window pixels; this is for sharpness).
    /// </summary>
    public int DrawScale { get; private set; } = 1;
    /// <summary>The GL driver's renderer name once the window is open (null when it could not be read).</summary>
    public string? GpuRenderer { get; private set; }
    /// <summary>The window draws through a CPU rasteriser.</summary>
    public bool SoftwareRenderer => GlInfo.IsSoftware(GpuRenderer);
    /// <summary>Path of the last screenshot written, if any.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>Why no window can open here, or null when a display is available.</summary>
    public static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return NoDisplayMessage;
    }

    // ---- modules ----

    public void AddModule(IRaylibModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        if (_modules.Contains(module)) return;
        _modules.Add(module);
        if (_open) InitModule(module);
    }

    /// <summary>
    /// Adds an instance of every class marked <see cref="RaylibModuleAttribute"/> in the assemblies
    /// (this backend's own assembly when none are given), in their order. Returns how many were added.
    /// </summary>
    public int AddDiscoveredModules(params Assembly[] assemblies)
    {
        if (assemblies.Length == 0) assemblies = [typeof(RaylibHost).Assembly];
        var found = new List<(int order, string name, Type type)>();
        foreach (var asm in assemblies.Distinct())
            foreach (var t in asm.GetTypes())
            {
                var attr = t.GetCustomAttribute<RaylibModuleAttribute>();
                if (attr is null || t.IsAbstract || !typeof(IRaylibModule).IsAssignableFrom(t)) continue;
                if (t.GetConstructor(Type.EmptyTypes) is null)
                {
                    Log.Warning($"Window module {t.FullName} has no parameterless constructor; skipped");
                    continue;
                }
                found.Add((attr.Order, t.FullName ?? t.Name, t));
            }
        int added = 0;
        foreach (var (_, _, type) in found.OrderBy(f => f.order).ThenBy(f => f.name, StringComparer.Ordinal))
        {
            if (_modules.Any(m => m.GetType() == type)) continue;
            AddModule((IRaylibModule)Activator.CreateInstance(type)!);
            added++;
        }
        return added;
    }

    void InitModule(IRaylibModule m)
    {
        if (_initialised.Contains(m)) return;
        _initialised.Add(m);
        Guard(m, "Init", static (x, h) => x.Init(h), this);
    }

    static void Guard(IRaylibModule m, string what, Action<IRaylibModule, RaylibHost> call, RaylibHost host)
    {
        try { call(m, host); }
        catch (Exception e) { Log.Exception(e, $"window module {m.GetType().Name}.{what}"); }
    }

    // ---- window ----

    /// <summary>Opens the window. Throws when there is no display or the window cannot be created.</summary>
    public void Open()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_open) return;
        if (MissingDisplay() is { } why) throw new InvalidOperationException(why);
        var flags = (ConfigFlags)0;
        if (Options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (Options.VSync) flags |= ConfigFlags.VSyncHint;
        if (Options.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        if (Options.StartHidden) flags |= ConfigFlags.HiddenWindow;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (no usable OpenGL 3.3 display?)");
        _open = true;
        _input.WatchRawClicks();
        GpuRenderer = GlInfo.Renderer();
        SetIcon();
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetWindowMinSize(Options.MinWidth, Options.MinHeight);
        if (!RestoreGeometry() && Options.FitToMonitor) FitToMonitor();
        RecordWindowed();
        Renderer.Init();
        World.HasPresenter = true;
        Application.UrlHandler = OpenUrl;
        ApplyFrameRate();
        UpdateScreenSize();
        foreach (var m in _modules.ToArray()) InitModule(m);
    }

    unsafe void SetIcon()
    {
        var images = new List<Raylib_cs.Image>();
        foreach (var file in Options.IconFiles)
        {
            if (!File.Exists(file))
            {
                Log.Warning($"Window icon {file} is missing");
                continue;
            }
            var image = Raylib_cs.Raylib.LoadImage(file);
            if (!Raylib_cs.Raylib.IsImageValid(image))
            {
                Log.Warning($"Window icon {file} could not be read");
                continue;
            }
            // the desktop takes icons as 8-bit RGBA only
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib_cs.Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            images.Add(image);
        }
        if (images.Count == 0) return;
        var all = images.ToArray();
        // the window keeps its own copy of the pixels
        fixed (Raylib_cs.Image* first = all) Raylib_cs.Raylib.SetWindowIcons(first, all.Length);
        foreach (var image in all) Raylib_cs.Raylib.UnloadImage(image);
    }

    /// <summary>Shows a window opened hidden.</summary>
    public void Show()
    {
        if (_open && Raylib_cs.Raylib.IsWindowHidden()) Raylib_cs.Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    // The windowed rectangle, kept while not fullscreen so that a fullscreen exit remembers the window beneath.
    int _windowX, _windowY, _windowWidth, _windowHeight;

    bool IsFullscreen => Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib_cs.Raylib.IsWindowFullscreen();

    void RecordWindowed()
    {
        // a minimised window has no size worth keeping: the one before stays
        if (IsFullscreen || Raylib_cs.Raylib.IsWindowMinimized()) return;
        if (Raylib_cs.Raylib.GetScreenWidth() <= 0 || Raylib_cs.Raylib.GetScreenHeight() <= 0) return;
        var p = Raylib_cs.Raylib.GetWindowPosition();
        (_windowX, _windowY) = ((int)p.X, (int)p.Y);
        (_windowWidth, _windowHeight) = (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
    }

    static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        for (int i = 0; i < Raylib_cs.Raylib.GetMonitorCount(); i++)
        {
            var o = Raylib_cs.Raylib.GetMonitorPosition(i);
            list.Add(new MonitorArea((int)o.X, (int)o.Y, Raylib_cs.Raylib.GetMonitorWidth(i), Raylib_cs.Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>Opens where the last launch left the window; false when there is nothing to restore.</summary>
    bool RestoreGeometry()
    {
        if (Options.GeometryFile is not { } file || !Options.RestoreGeometry) return false;
        if (WindowGeometry.Load(file) is not { } saved) return false;
        var (w, h, position) = WindowPlacement.Restore(saved, Monitors(), Options.MinWidth, Options.MinHeight);
        Raylib_cs.Raylib.SetWindowSize(w, h);
        if (position is { } at) Raylib_cs.Raylib.SetWindowPosition(at.x, at.y);
        else
        {
            int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
            var origin = Raylib_cs.Raylib.GetMonitorPosition(monitor);
            Raylib_cs.Raylib.SetWindowPosition((int)origin.X + (Raylib_cs.Raylib.GetMonitorWidth(monitor) - w) / 2,
                (int)origin.Y + (Raylib_cs.Raylib.GetMonitorHeight(monitor) - h) / 2);
        }
        RecordWindowed();
        if (saved.Fullscreen) Raylib_cs.Raylib.ToggleBorderlessWindowed();
        Log.Info($"Window: restored {w}x{h}" + (position is { } p ? $" at ({p.x}, {p.y})" : " centred") + (saved.Fullscreen ? ", fullscreen" : ""));
        return true;
    }

    void SaveGeometry()
    {
        if (Options.GeometryFile is not { } file) return;
        RecordWindowed();
        if (_windowWidth > 0 && _windowHeight > 0)
            new WindowGeometry(_windowX, _windowY, _windowWidth, _windowHeight, IsFullscreen).Save(file);
    }

    void FitToMonitor()
    {
        int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        int mw = Raylib_cs.Raylib.GetMonitorWidth(monitor), mh = Raylib_cs.Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        float scale = MathF.Min(1f, MathF.Min(mw * 0.9f / Options.Width, mh * 0.9f / Options.Height));
        if (scale >= 1f) return;
        int w = Math.Max(Options.MinWidth, (int)(Options.Width * scale));
        int h = Math.Max(Options.MinHeight, (int)(Options.Height * scale));
        Raylib_cs.Raylib.SetWindowSize(w, h);
        var origin = Raylib_cs.Raylib.GetMonitorPosition(monitor);
        Raylib_cs.Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
    }

    void UpdateScreenSize()
    {
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        if (w > 0 && h > 0)
        {
            Runtime.Screen.Width = w;
            Runtime.Screen.Height = h;
        }
        Runtime.Screen.Focused = Raylib_cs.Raylib.IsWindowFocused();
    }

    void ApplyFrameRate()
    {
        int want = Application.TargetFrameRate;
        if (want == _appliedFrameRate) return;
        _appliedFrameRate = want;
        // without a request vsync paces the loop
        Raylib_cs.Raylib.SetTargetFPS(want > 0 ? want : 0);
    }

    void HandleWindowKeys()
    {
        bool alt = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11) || alt && Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter))
            Raylib_cs.Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Opens web links on the desktop (anything else, a phone store's link say, is left alone).</summary>
    static void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Log.Info($"Not opening {url} on the desktop");
            return;
        }
        var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(uri.AbsoluteUri);
        using var _ = Process.Start(psi);
    }

    // ---- loop ----

    /// <summary>
    /// Runs frames until the window closes, the game quits or <paramref name="maxFrames"/> frames
    /// have been drawn. With a screenshot path the last frame is also written there as PNG.
    /// Returns false when the screenshot could not be written.
    /// </summary>
    public bool Run(int? maxFrames = null, string? screenshotPath = null)
    {
        Open();
        bool written = false;
        while (maxFrames is null || FrameCount < maxFrames)
        {
            bool last = maxFrames is { } n && FrameCount == n - 1;
            if (last && screenshotPath is not null)
            {
                if (!Frame(screenshotPath, 1)) break;
                written = LastScreenshot == Path.GetFullPath(screenshotPath);
                continue;
            }
            if (!Frame()) break;
        }
        if (screenshotPath is not null && !written) written = WriteScreenshotNow(screenshotPath);
        return screenshotPath is null || written;
    }

    /// <summary>Runs one frame; false (and nothing drawn) once the window was closed or the game quit.</summary>
    public bool Frame() => Frame(null, 1);

    bool Frame(string? capturePath, int captureSuperSize)
    {
        if (!_open) Open();
        if (Raylib_cs.Raylib.WindowShouldClose() || Runtime.IsQuitting) return false;
        float dt = Options.FixedFrameDelta ?? Raylib_cs.Raylib.GetFrameTime();
        UpdateScreenSize();
        HandleWindowKeys();
        RecordWindowed();
        // the window system releases held keys itself when focus goes
        _input.Poll(Runtime.Input);
        if (Options.ReadGamepad) _gamepad.Poll(Runtime.Input.Gamepad);
        Runtime.Step(dt);
        _gamepad.ApplyRumble(Runtime.Input.Gamepad);
        foreach (var m in _initialised) Guard(m, "AfterStep", static (x, _) => x.AfterStep(), this);
        ApplyFrameRate();
        if (Runtime.IsQuitting) return false;

        var world = World;
        if (world.TryTakeCaptureRequest(out var requested, out var requestedSize) && capturePath is null)
        {
            capturePath = requested;
            captureSuperSize = requestedSize;
        }
        while (world.TryTakeViewCapture(out var view)) DrawView(view);
        if (capturePath is not null) DrawCaptured(capturePath, captureSuperSize);
        else
        {
            // the frame timings, when on, split drawing into the CPU's submission and the wait for the GPU and swap
            var timings = Runtime.Timings.Enabled ? Runtime.Timings : null;
            long mark = FrameTimings.Now;
            Raylib_cs.Raylib.BeginDrawing();
            DrawScene(Width, Height, 1);
            if (timings is not null)
            {
                Rlgl.DrawRenderBatchActive();
                mark = timings.Add(FramePhase.Submission, mark);
            }
            Raylib_cs.Raylib.EndDrawing();
            if (timings is not null)
            {
                timings.Add(FramePhase.GpuWait, mark);
                timings.EndPresent();
            }
        }
        FrameCount++;
        return true;
    }

    void DrawScene(int width, int height, int scale)
    {
        DrawScale = scale;
        Renderer.Render(World, width, height);
        if (_initialised.Count == 0) { DrawScale = 1; return; }
        if (scale != 1) Raylib_cs.Raylib.BeginMode2D(new Camera2D { Zoom = scale });
        foreach (var m in _initialised) Guard(m, "Draw2D", static (x, _) => x.Draw2D(), this);
        if (scale != 1) Raylib_cs.Raylib.EndMode2D();
        DrawScale = 1;
    }

    /// <summary>Writes a screenshot of the next frame (at superSize × the window size).</summary>
    public void RequestScreenshot(string path, int superSize = 1) => World.RequestCapture(Path.GetFullPath(path), superSize);

    /// <summary>Draws the current state again (without stepping the engine) into a PNG file.</summary>
    public bool WriteScreenshotNow(string path, int superSize = 1)
    {
        if (!_open) return false;
        DrawCaptured(path, superSize);
        return LastScreenshot == Path.GetFullPath(path);
    }

    const int MaxCaptureSide = 8192;

    /// <summary>Renders the 3D view alone into an offscreen target of the requested size and hands its pixels over.</summary>
    unsafe void DrawView(RenderWorld.ViewCapture view)
    {
        int w = Math.Min(view.width, MaxCaptureSide), h = Math.Min(view.height, MaxCaptureSide);
        var rt = Raylib_cs.Raylib.LoadRenderTexture(w, h);
        try
        {
            Raylib_cs.Raylib.BeginTextureMode(rt);
            Renderer.Render(World, w, h);
            Raylib_cs.Raylib.EndTextureMode();
            var img = Raylib_cs.Raylib.LoadImageFromTexture(rt.Texture);
            Raylib_cs.Raylib.ImageFlipVertical(ref img);
            Raylib_cs.Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new Color32[w * h];
            var src = (byte*)img.Data;
            for (int i = 0; i < pixels.Length; i++)
                pixels[i] = new Color32(src[i * 4], src[i * 4 + 1], src[i * 4 + 2], 255);
            Raylib_cs.Raylib.UnloadImage(img);
            view.onPixels(pixels);
        }
        catch (Exception e)
        {
            Log.Exception(e, "view capture");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadRenderTexture(rt);
        }
    }

    void DrawCaptured(string path, int superSize)
    {
        path = Path.GetFullPath(path);
        int w = Width, h = Height;
        if (w <= 0 || h <= 0)
        {
            Log.Warning($"The window has no area (minimised?); screenshot {path} not written");
            return;
        }
        superSize = Math.Max(1, superSize);
        while (superSize > 1 && (w * superSize > MaxCaptureSide || h * superSize > MaxCaptureSide)) superSize--;
        var rt = Raylib_cs.Raylib.LoadRenderTexture(w * superSize, h * superSize);
        try
        {
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.BeginTextureMode(rt);
            DrawScene(w * superSize, h * superSize, superSize);
            Raylib_cs.Raylib.EndTextureMode();
            Save(rt, path);
            // show the same frame in the window
            Raylib_cs.Raylib.ClearBackground(RlColor.Black);
            Raylib_cs.Raylib.DrawTexturePro(rt.Texture,
                new Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height),
                new Rectangle(0, 0, w, h), Vector2.Zero, 0f, RlColor.White);
            Raylib_cs.Raylib.EndDrawing();
        }
        finally
        {
            Raylib_cs.Raylib.UnloadRenderTexture(rt);
        }
    }

    void Save(RenderTexture2D rt, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib_cs.Raylib.LoadImageFromTexture(rt.Texture);
            Raylib_cs.Raylib.ImageFlipVertical(ref img);
            // blended pixels leave a partial alpha behind; a screenshot is opaque
            Raylib_cs.Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            bool ok = Raylib_cs.Raylib.ExportImage(img, path);
            Raylib_cs.Raylib.UnloadImage(img);
            if (ok)
            {
                LastScreenshot = path;
                Log.Info($"Wrote screenshot {path} ({rt.Texture.Width}x{rt.Texture.Height})");
            }
            else Log.Error($"Could not write screenshot {path}");
        }
        catch (Exception e)
        {
            Log.Error($"Could not write screenshot {path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var m in _initialised) Guard(m, "Shutdown", static (x, _) => x.Shutdown(), this);
        _initialised.Clear();
        if (!_open) return;
        _input.ReleaseAll(Runtime.Input);
        _input.StopWatchingRawClicks();
        _gamepad.ReleaseAll(Runtime.Input.Gamepad);
        if (Application.UrlHandler == OpenUrl) Application.UrlHandler = null;
        if (EngineRuntime.CurrentOrNull == Runtime) World.HasPresenter = false;
        SaveGeometry();
        Renderer.Dispose();
        Raylib_cs.Raylib.CloseWindow();
        _open = false;
    }
}
