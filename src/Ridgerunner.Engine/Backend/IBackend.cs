namespace Ridgerunner.Engine.Backend;

/// <summary>How a run of the game loop should go.</summary>
public sealed class RunOptions
{
    public string Title { get; init; } = "Ridgerunner";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Stop after this many frames (null: until the window closes or the game quits).</summary>
    public int? MaxFrames { get; init; }
    /// <summary>Write the last drawn frame to this PNG file when the run ends.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Frames to capture on the way: (frame number counting from 1, PNG file).</summary>
    public IReadOnlyList<(int Frame, string Path)> CaptureAt { get; init; } = Array.Empty<(int, string)>();
    /// <summary>Open filling the screen (borderless).</summary>
    public bool FullScreen { get; init; }
    /// <summary>The window's icon (RGBA), or none.</summary>
    public Rendering.Texture2D? Icon { get; init; }
    /// <summary>Called once the backend is ready (window open, fonts measured) and before the first frame: load the start scene here.</summary>
    public Action? Started { get; init; }
    /// <summary>Called once the last frame has run, while the window is still open (benchmarks time a reference scene here).</summary>
    public Action? Finished { get; init; }
    /// <summary>Wait for the display's refresh between frames (benchmarks turn it off to see the real cost).</summary>
    public bool VSync { get; init; } = true;
    /// <summary>4× multisampling (smooth edges): by default on with a graphics card and off under a software rasteriser.</summary>
    public Multisampling Msaa { get; init; } = Multisampling.Auto;
    /// <summary>Open the sound device and play the mix (benchmarks that time drawing leave it off).</summary>
    public bool Audio { get; init; } = true;
}

/// <summary>
/// Whether the window multisamples. <see cref="Auto"/> asks for it, then drops it when OpenGL turns out to be a
/// software rasteriser (Mesa's llvmpipe, as under Xvfb or without a graphics driver), where it costs more than
/// the whole frame does without it.
/// </summary>
public enum Multisampling { Auto, On, Off }

/// <summary>Something that drives the engine loop: a window (Raylib) or nothing at all (headless).</summary>
public interface IBackend
{
    /// <summary>Runs frames until the game quits, the window closes or the frame limit is reached; returns the frames run.</summary>
    int Run(RunOptions options);
}

public static class Backends
{
    /// <summary>The headless loop, or the window. The window backend's native library is only loaded when it runs.</summary>
    public static IBackend Create(bool headless) => headless ? new NullBackend() : CreateWindow();

    private static IBackend CreateWindow() => new RaylibBackend();
}
