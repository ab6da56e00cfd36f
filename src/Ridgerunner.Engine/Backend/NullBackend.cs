using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Backend;

/// <summary>
/// The headless loop: no window, no native library, a fixed 1/60 s per frame, so runs are deterministic.
/// Tests and --headless use it; nothing is drawn and the overlay is simply cleared at the end of each frame.
/// </summary>
public sealed class NullBackend : IBackend
{
    public const float FrameSeconds = 1f / 60f;

    public int Run(RunOptions options)
    {
        Application.IsHeadless = true;
        Overlay.EnsureHooked();
        if (options.ScreenshotPath is not null)
            Log.Warning($"Running headless: no picture can be taken, {options.ScreenshotPath} is not written");
        options.Started?.Invoke();

        if (options.CaptureAt.Count > 0)
            Log.Warning($"Running headless: the {options.CaptureAt.Count} frame captures asked for are not written");
        int frames = 0;
        while (!Application.QuitRequested && (options.MaxFrames is not int max || frames < max))
        {
            Input.FeedBeginFrame();
            EngineLoop.Tick(FrameSeconds);
            foreach (var path in Screenshots.Take()) Log.Warning($"Running headless: screenshot {path} is not written");
            frames++;
        }
        Application.Quit();
        return frames;
    }
}
