using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Frontend;

/// <summary>
/// The window's size and full-screen state, kept in the settings store between runs. A stored size that makes
/// no sense (hand-edited, from a bigger monitor long gone) falls back to 1280 × 720.
/// </summary>
public static class WindowSettings
{
    public const string WidthKey = "Window.Width", HeightKey = "Window.Height", FullScreenKey = "Window.FullScreen";
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    public readonly record struct Values(int Width, int Height, bool FullScreen);

    /// <summary>What to open with: the size asked for on the command line, else the remembered one, else the default.</summary>
    public static Values Load((int Width, int Height)? asked)
    {
        bool full = Prefs.GetInt(FullScreenKey, 0) == 1;
        if (asked is { } a) return new Values(a.Width, a.Height, full);
        int w = Prefs.GetInt(WidthKey, DefaultWidth), h = Prefs.GetInt(HeightKey, DefaultHeight);
        if (w < 640 || h < 360 || w > 7680 || h > 4320)
        {
            Log.Warning($"Remembered window size {w}x{h} is not usable; opening at {DefaultWidth}x{DefaultHeight}");
            (w, h) = (DefaultWidth, DefaultHeight);
        }
        return new Values(w, h, full);
    }

    /// <summary>Stores the window's last windowed size and whether it was full screen.</summary>
    public static void Remember()
    {
        Prefs.SetInt(WidthKey, Screen.WindowedWidth);
        Prefs.SetInt(HeightKey, Screen.WindowedHeight);
        Prefs.SetInt(FullScreenKey, Screen.FullScreen ? 1 : 0);
        Prefs.Save();
    }
}
