using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Backend;

/// <summary>The window could not be opened (no display, no OpenGL 3.3).</summary>
public sealed class BackendUnavailableException : Exception
{
    public BackendUnavailableException(string message) : base(message) { }
}

/// <summary>
/// The desktop window: a resizable, vsynced Raylib window that feeds input, keeps <see cref="Screen"/> current,
/// runs one engine frame per displayed frame and draws the render world and the overlay.
/// Escape does not close the window (the game reads it as the back key); closing the window or
/// <see cref="Application.Quit"/> ends the run after the current frame.
/// </summary>
public sealed unsafe class RaylibBackend : IBackend
{
    private const uint GlRenderer = 0x1F01;

    private RaylibRenderer? renderer;
    private RaylibGraphics? graphics;
    private RaylibFonts? fonts;
    private readonly RaylibInput input = new();
    private bool drawing;
    private bool captureThisFrame;
    private bool captured;
    private string? screenshotPath;
    private int appliedFrameRate = int.MinValue;
    private readonly HashSet<string> drawFailures = new(StringComparer.Ordinal);

    /// <summary>The OpenGL renderer of the last window (its GL_RENDERER string), or null when it could not be read.</summary>
    public string? Renderer { get; private set; }
    /// <summary>Whether the last window multisampled.</summary>
    public bool Multisampled { get; private set; }
    /// <summary>Whether the last window flushed after its opaque passes (by default only under a software rasteriser).</summary>
    public bool FlushesOpaque { get; private set; }
    /// <summary>Whether the last window ran the bloom's small passes in memory (by default only under a software rasteriser).</summary>
    public bool EffectPassesInMemory { get; private set; }
    /// <summary>Whether particles are drawn as point sprites where they fit (under a software rasteriser; RR_POINTS=0/1 forces it).</summary>
    public bool DrawsPointSprites { get; private set; }

    /// <summary>
    /// Where the last finished frame went, in milliseconds: the engine's update (everything but drawing), sending
    /// the draws, and ending the frame (the swap, where a software rasteriser does most of its work).
    /// </summary>
    public readonly record struct FramePhases(double UpdateMs, double DrawMs, double SwapMs);

    public FramePhases LastPhases { get; private set; }

    /// <summary>With RR_PASSES=1 (2: by object too), what sending each part of the last frame took, in milliseconds; empty otherwise.</summary>
    public IReadOnlyDictionary<string, double> LastPassTimes => renderer?.LastPassTimes ?? EmptyPasses;

    /// <summary>Bytes the main thread allocated drawing the last frame.</summary>
    public long LastDrawAllocated => renderer?.LastAllocated ?? 0;

    private static readonly IReadOnlyDictionary<string, double> EmptyPasses = new Dictionary<string, double>();
    private double drawMs;

    public int Run(RunOptions options)
    {
        if (DisplayProbe.Problem() is { } problem)
            throw new BackendUnavailableException($"The window could not be opened: {problem} (run with --headless, or under xvfb-run)");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        OpenWindow(options);

        int frames = 0;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            // Menus stop being readable below this; the layouts are checked down to 800 × 600.
            Raylib.SetWindowMinSize(640, 360);
            Platform.Clipboard.Reader = () => Raylib.GetClipboardText_();
            Platform.Clipboard.Writer = Raylib.SetClipboardText;
            Screen.WindowedWidth = Raylib.GetScreenWidth();
            Screen.WindowedHeight = Raylib.GetScreenHeight();
            if (options.FullScreen) SetFullScreen(true);
            if (options.Icon is { } icon) SetIcon(icon);
            Application.IsHeadless = false;
            Overlay.EnsureHooked();
            fonts = new RaylibFonts();
            fonts.Load();
            TextMetrics.Measurer = fonts.Measure;
            TextMetrics.BoldMeasurer = fonts.MeasureBold;
            renderer = new RaylibRenderer(new RaylibOverlay(fonts)) { FlushOpaque = FlushesOpaque, PointSpritesOn = DrawsPointSprites, FlushEveryDraws = int.TryParse(Environment.GetEnvironmentVariable("RR_FLUSH_DRAWS"), out var fd) ? fd : 16, TimePasses = Environment.GetEnvironmentVariable("RR_PASSES") is "1" or "2", DetailedPasses = Environment.GetEnvironmentVariable("RR_PASSES") == "2" };
            graphics = new RaylibGraphics { PassesInMemory = EffectPassesInMemory };
            Graphics.Device = graphics;
            screenshotPath = options.ScreenshotPath is null ? null : Path.GetFullPath(options.ScreenshotPath);
            EngineLoop.Render += OnRender;
            if (options.Audio) RaylibAudioOutput.Install();
            UpdateScreen();
            options.Started?.Invoke();

            bool fixedStep = Environment.GetEnvironmentVariable("RR_FIXED_STEP") == "1";
            var clock = Stopwatch.StartNew();
            double last = clock.Elapsed.TotalSeconds, first = last;
            while (true)
            {
                if (Application.QuitRequested) break;
                if (Raylib.WindowShouldClose() || (options.MaxFrames is int max && frames >= max))
                {
                    Application.Quit();
                    break;
                }
                double now = clock.Elapsed.TotalSeconds;
                // RR_FIXED_STEP=1: every frame is 1/60 s of game time, so two runs show the same frames (to compare pictures).
                float dt = frames == 0 || fixedStep ? 1f / 60f : (float)(now - last);
                if (frames == 1) first = now;
                last = now;

                ApplyFrameRate();
                HandleFullScreenKeys();
                UpdateScreen();
                input.Feed();
                captureThisFrame = screenshotPath is not null && options.MaxFrames is int m && frames == m - 1;
                foreach (var (at, path) in options.CaptureAt)
                    if (at == frames + 1) Screenshots.Request(path);
                long tickStart = Stopwatch.GetTimestamp();
                drawMs = 0;
                double swapMs = 0;
                try
                {
                    EngineLoop.Tick(dt);
                }
                finally
                {
                    long swapStart = Stopwatch.GetTimestamp();
                    if (drawing) { Raylib.EndDrawing(); drawing = false; }
                    swapMs = Stopwatch.GetElapsedTime(swapStart).TotalMilliseconds;
                    double tickMs = Stopwatch.GetElapsedTime(tickStart).TotalMilliseconds - swapMs;
                    LastPhases = new FramePhases(Math.Max(tickMs - drawMs, 0), drawMs, swapMs);
                }
                frames++;
            }
            options.Finished?.Invoke();
            if (frames > 1)
                Log.Info($"{frames} frames, {(clock.Elapsed.TotalSeconds - first) * 1000.0 / (frames - 1):F2} ms per frame on average");

            // Closed early or by the game: draw the last frame again from what it left, and keep that.
            if (screenshotPath is not null && !captured)
            {
                Raylib.BeginDrawing();
                renderer.DrawFrame(Overlay.LastFrame);
                Capture();
                Raylib.EndDrawing();
            }
        }
        finally
        {
            EngineLoop.Render -= OnRender;
            Platform.Clipboard.Reader = null;
            Platform.Clipboard.Writer = null;
            RaylibAudioOutput.Shutdown();
            TextMetrics.Measurer = TextMetrics.Estimate;
            TextMetrics.BoldMeasurer = TextMetrics.EstimateBold;
            renderer?.Dispose();
            if (Graphics.Device == graphics) Graphics.Device = null!;
            graphics?.Dispose();
            graphics = null;
            fonts?.Dispose();
            renderer = null;
            fonts = null;
            Raylib.CloseWindow();
            Application.IsHeadless = true;
        }
        return frames;
    }

    /// <summary>
    /// Opens the window. Left to choose (and on Linux, the one desktop where OpenGL 3.3 may well run on the CPU),
    /// it first opens a small hidden window without multisampling to read which renderer OpenGL is, closes it and
    /// opens the real one, multisampled unless that renderer is a software rasteriser. Raylib keeps every
    /// configuration flag once set, so the probe must not ask for multisampling, and the real window opens hidden
    /// too and is shown once it is ready.
    /// </summary>
    private void OpenWindow(RunOptions options)
    {
        var flags = (options.VSync ? ConfigFlags.VSyncHint : 0) | ConfigFlags.ResizableWindow;
        bool msaa = options.Msaa != Multisampling.Off;
        bool probe = options.Msaa == Multisampling.Auto && OperatingSystem.IsLinux();
        if (probe)
        {
            Raylib.SetConfigFlags(flags | ConfigFlags.HiddenWindow);
            Open(64, 64, options.Title);
            var probed = ReadRenderer();
            Raylib.CloseWindow();
            if (IsSoftwareRenderer(probed))
            {
                Log.Info($"Software renderer ({probed}): multisampling off");
                msaa = false;
            }
        }
        Raylib.SetConfigFlags(flags | (msaa ? ConfigFlags.Msaa4xHint : 0));
        Open(Math.Max(options.Width, 64), Math.Max(options.Height, 64), options.Title);
        if (probe) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Renderer = ReadRenderer();
        Multisampled = msaa;
        // A software rasteriser only starts on what was drawn when told to; a flush after the opaque ground
        // lets it rasterise that while the rest of the frame is still being sent. RR_FLUSH=0/1 forces it;
        // RR_FLUSH_DRAWS sets how many draws of the ground go to it at a time (see RaylibRenderer.FlushEveryDraws).
        FlushesOpaque = Environment.GetEnvironmentVariable("RR_FLUSH") switch { "0" => false, "1" => true, _ => IsSoftwareRenderer(Renderer) };
        // The same reason: a software rasteriser hands each small chained pass between its threads, which costs
        // more than computing it here. RR_BLOOM_CPU=0/1 forces it.
        EffectPassesInMemory = Environment.GetEnvironmentVariable("RR_BLOOM_CPU") switch { "0" => false, "1" => true, _ => IsSoftwareRenderer(Renderer) };
        // Each quad's four vertices and two triangles cost a software rasteriser more than the pixels of a puff;
        // a point is one vertex. RR_POINTS=0/1 forces it.
        DrawsPointSprites = Environment.GetEnvironmentVariable("RR_POINTS") switch { "0" => false, "1" => true, _ => IsSoftwareRenderer(Renderer) };
        RaylibGpuCache.NearestMip = Environment.GetEnvironmentVariable("RR_NEARESTMIP") switch { "0" => false, "1" => true, _ => IsSoftwareRenderer(Renderer) };
    }

    private static void Open(int width, int height, string title)
    {
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new BackendUnavailableException("The window could not be opened: no display or no OpenGL 3.3 driver (run with --headless, or under xvfb-run)");
    }

    /// <summary>
    /// Renderers that rasterise on the CPU: Mesa's llvmpipe, softpipe and swrast, Apple's and Microsoft's
    /// fallbacks, SwiftShader. An unknown (null) renderer counts as a graphics card.
    /// </summary>
    public static bool IsSoftwareRenderer(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var name in SoftwareRenderers)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static readonly string[] SoftwareRenderers = { "llvmpipe", "softpipe", "swrast", "software rasterizer", "software renderer", "gdi generic", "swiftshader" };

    /// <summary>GL_RENDERER of the current context, or null when it cannot be read.</summary>
    private static string? ReadRenderer()
    {
        var getString = (delegate* unmanaged<uint, byte*>)GlCalls.Find("glGetString");
        if (getString == null) return null;
        byte* text = getString(GlRenderer);
        return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    private void OnRender()
    {
        if (renderer is null) return;
        Raylib.BeginDrawing();
        drawing = true;
        long start = Stopwatch.GetTimestamp();
        try
        {
            renderer.DrawFrame(Overlay.Current.Commands);
        }
        catch (Exception e)
        {
            // Once per kind of failure: a broken frame would otherwise log sixty times a second.
            if (drawFailures.Add(e.GetType().FullName + e.Message)) Log.Error($"Drawing the frame failed: {e}");
        }
        drawMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (captureThisFrame) Capture();
        foreach (var path in Screenshots.Take()) Write(path);
    }

    private void Capture()
    {
        if (screenshotPath is null) return;
        captured = true;
        Write(screenshotPath);
    }

    private static void Write(string screenshotPath)
    {
        try
        {
            var dir = Path.GetDirectoryName(screenshotPath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot {screenshotPath} not written: {e.Message}");
            return;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, screenshotPath);
        Raylib.UnloadImage(image);
        if (ok) Log.Info($"Screenshot written: {screenshotPath}");
        else Log.Error($"Screenshot {screenshotPath} could not be written");
    }

    private static void SetIcon(Rendering.Texture2D icon)
    {
        fixed (byte* p = icon.Pixels)
        {
            var image = new Image { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    /// <summary>F11 or Alt+Enter toggles full screen, as does <see cref="Screen.RequestFullScreen"/>.</summary>
    private static void HandleFullScreenKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))))
            SetFullScreen(!Screen.FullScreen);
        if (Screen.FullScreenRequest is bool want)
        {
            Screen.FullScreenRequest = null;
            if (want != Screen.FullScreen) SetFullScreen(want);
        }
    }

    /// <summary>Borderless full screen at the desktop's resolution: no mode switch, quick to leave.</summary>
    private static void SetFullScreen(bool on)
    {
        if (on == Screen.FullScreen) return;
        if (on)
        {
            Screen.WindowedWidth = Raylib.GetScreenWidth();
            Screen.WindowedHeight = Raylib.GetScreenHeight();
        }
        Raylib.ToggleBorderlessWindowed();
        Screen.FullScreen = on;
        Log.Info(on ? "Full screen" : $"Windowed {Screen.WindowedWidth}x{Screen.WindowedHeight}");
    }

    private static void UpdateScreen()
    {
        Screen.Width = Math.Max(Raylib.GetScreenWidth(), 1);
        Screen.Height = Math.Max(Raylib.GetScreenHeight(), 1);
        if (!Screen.FullScreen && Raylib.IsWindowResized())
        {
            Screen.WindowedWidth = Screen.Width;
            Screen.WindowedHeight = Screen.Height;
        }
        var scale = Raylib.GetWindowScaleDPI();
        Screen.Dpi = 96f * (scale.X > 0 ? scale.X : 1f);
    }

    private void ApplyFrameRate()
    {
        int target = Application.TargetFrameRate;
        if (target == appliedFrameRate) return;
        appliedFrameRate = target;
        Raylib.SetTargetFPS(target > 0 ? target : 0);
    }
}
