using System.Diagnostics;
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
public sealed class RaylibBackend : IBackend
{
    private RaylibRenderer? renderer;
    private RaylibFonts? fonts;
    private readonly RaylibInput input = new();
    private bool drawing;
    private bool captureThisFrame;
    private bool captured;
    private string? screenshotPath;
    private int appliedFrameRate = int.MinValue;
    private readonly HashSet<string> drawFailures = new(StringComparer.Ordinal);

    public int Run(RunOptions options)
    {
        if (DisplayProbe.Problem() is { } problem)
            throw new BackendUnavailableException($"The window could not be opened: {problem} (run with --headless, or under xvfb-run)");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags((options.VSync ? ConfigFlags.VSyncHint : 0) | ConfigFlags.ResizableWindow | (options.Msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(Math.Max(options.Width, 64), Math.Max(options.Height, 64), options.Title);
        if (!Raylib.IsWindowReady())
            throw new BackendUnavailableException("The window could not be opened: no display or no OpenGL 3.3 driver (run with --headless, or under xvfb-run)");

        int frames = 0;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 180);
            Application.IsHeadless = false;
            Overlay.EnsureHooked();
            fonts = new RaylibFonts();
            fonts.Load();
            TextMetrics.Measurer = fonts.Measure;
            renderer = new RaylibRenderer(new RaylibOverlay(fonts));
            screenshotPath = options.ScreenshotPath is null ? null : Path.GetFullPath(options.ScreenshotPath);
            EngineLoop.Render += OnRender;
            if (options.Audio) RaylibAudioOutput.Install();
            UpdateScreen();
            options.Started?.Invoke();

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
                float dt = frames == 0 ? 1f / 60f : (float)(now - last);
                if (frames == 1) first = now;
                last = now;

                ApplyFrameRate();
                UpdateScreen();
                input.Feed();
                captureThisFrame = screenshotPath is not null && options.MaxFrames is int m && frames == m - 1;
                try
                {
                    EngineLoop.Tick(dt);
                }
                finally
                {
                    if (drawing) { Raylib.EndDrawing(); drawing = false; }
                }
                frames++;
            }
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
            RaylibAudioOutput.Shutdown();
            TextMetrics.Measurer = TextMetrics.Estimate;
            renderer?.Dispose();
            fonts?.Dispose();
            renderer = null;
            fonts = null;
            Raylib.CloseWindow();
            Application.IsHeadless = true;
        }
        return frames;
    }

    private void OnRender()
    {
        if (renderer is null) return;
        Raylib.BeginDrawing();
        drawing = true;
        try
        {
            renderer.DrawFrame(Overlay.Current.Commands);
        }
        catch (Exception e)
        {
            // Once per kind of failure: a broken frame would otherwise log sixty times a second.
            if (drawFailures.Add(e.GetType().FullName + e.Message)) Log.Error($"Drawing the frame failed: {e}");
        }
        if (captureThisFrame) Capture();
    }

    private void Capture()
    {
        if (screenshotPath is null) return;
        captured = true;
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

    private static void UpdateScreen()
    {
        Screen.Width = Math.Max(Raylib.GetScreenWidth(), 1);
        Screen.Height = Math.Max(Raylib.GetScreenHeight(), 1);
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
