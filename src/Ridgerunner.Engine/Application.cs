namespace Ridgerunner.Engine;

/// <summary>Process facts and requests: version, platform, data folder, quit.</summary>
[StaticsResetBy(typeof(global::Ridgerunner.Engine.EngineLoop))]
public static class Application
{
    public static string Version { get; set; } = DefaultVersion;
    public static string ProductName => "Ridgerunner";
    public static string Platform { get; set; } = DefaultPlatform;
    public static bool IsHeadless { get; set; } = true;

    /// <summary>
    /// Set by a headless tool whose runs nobody sees (a benchmark racing many races): work that only feeds the
    /// picture is skipped — the UI is neither laid out nor drawn, particle systems do not move their particles, cars
    /// do not steer their dust and smoke. Nothing a behaviour decides on depends on that work; sound still moves on,
    /// since routines wait for voices to end. A reset clears it.
    /// </summary>
    public static bool Unwatched { get; set; }
    public static bool QuitRequested { get; private set; }
    public static int TargetFrameRate { get; set; } = -1;
    public static bool RunInBackground { get; set; } = true;

    /// <summary>Where the player's data lives (settings store and downloaded files); --data-dir overrides it.</summary>
    public static string PersistentDataPath { get; set; } = DefaultDataPath();

    /// <summary>Folder holding the shipped content (next to the executable).</summary>
    public static string ContentPath { get; set; } = DefaultContentPath;

    private const string DefaultVersion = "1.0.0";
    private static string DefaultPlatform => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";
    private static string DefaultContentPath => Path.Combine(AppContext.BaseDirectory, "content");

    public static void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        EngineLoop.NotifyQuit();
    }

    /// <summary>Opens an http or https address in the browser (see <see cref="global::Ridgerunner.Engine.Platform.UrlOpener"/>); call it only from a player's click.</summary>
    public static bool OpenUrl(string? url) => global::Ridgerunner.Engine.Platform.UrlOpener.Open(url);

    /// <summary>Back to the facts of a fresh start (the backend sets whether a window is open when it opens one).</summary>
    internal static void ResetState()
    {
        QuitRequested = false;
        Version = DefaultVersion;
        Platform = DefaultPlatform;
        IsHeadless = true;
        Unwatched = false;
        TargetFrameRate = -1;
        RunInBackground = true;
        PersistentDataPath = DefaultDataPath();
        ContentPath = DefaultContentPath;
    }

    private static string DefaultDataPath()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Ridgerunner");
    }
}

/// <summary>Window size and device facts, kept up to date by the backend.</summary>
public static class Screen
{
    private static int width = 1280, height = 720;

    public static int Width
    {
        get => width;
        set { if (value != width) { width = value; Changed(); } }
    }

    public static int Height
    {
        get => height;
        set { if (value != height) { height = value; Changed(); } }
    }

    /// <summary>Grows whenever the size changes; code that lays out "once" compares it to re-run after a resize.</summary>
    public static int SizeVersion { get; private set; }

    /// <summary>Raised after the width or the height changes (screen fitters re-run on it). Handlers must not throw.</summary>
    public static event Action? Resized;

    private static void Changed()
    {
        SizeVersion++;
        try { Resized?.Invoke(); }
        catch (Exception e) { Log.Error($"Screen.Resized handler failed: {e.Message}"); }
    }

    /// <summary>Whether the window fills the screen (set by the backend).</summary>
    public static bool FullScreen { get; internal set; }

    /// <summary>The window's size when not full screen (what is remembered between runs).</summary>
    public static int WindowedWidth { get; internal set; } = 1280;
    public static int WindowedHeight { get; internal set; } = 720;

    /// <summary>Asks the backend to enter or leave full screen at the next frame (F11 and Alt+Enter do the same).</summary>
    public static void RequestFullScreen(bool on) => FullScreenRequest = on;

    internal static bool? FullScreenRequest { get; set; }

    public static float Dpi { get; set; } = 96f;
    public static int SleepTimeout { get; set; } = -1;
    public static float Aspect => Height > 0 ? (float)Width / Height : 16f / 9f;

    // The backend sets these when a window opens; a reset puts back the headless defaults.
    static Screen() => StaticState.Register(typeof(Screen), () =>
    {
        Resized = null;
        Width = 1280;
        Height = 720;
        FullScreen = false;
        FullScreenRequest = null;
        WindowedWidth = 1280;
        WindowedHeight = 720;
        Dpi = 96f;
        SleepTimeout = -1;
    });
}
