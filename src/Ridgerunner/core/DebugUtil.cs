using System.Globalization;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Core;

/// <summary>Debug capture: releasing C writes the texture <see cref="t"/> as a numbered JPEG to <see cref="CaptureFolder"/>.</summary>
public class DebugUtil : Component
{
    /// <summary>Folder the captures go to.</summary>
    public static string CaptureFolder { get; set; } = DefaultCaptureFolder;

    private static string DefaultCaptureFolder => Path.Combine(Application.PersistentDataPath, "captures");

    static DebugUtil() => StaticState.Register(typeof(DebugUtil), () => CaptureFolder = DefaultCaptureFolder);

    /// <summary>The rendered image to capture, set in the scene.</summary>
    public Texture2D? t;
    public int c;

    protected override void Update()
    {
        if (!Input.GetKeyUp(KeyCode.C)) return;
        c += 1;
        if (t is null) return;
        DumpRenderTexture(t, Path.Combine(CaptureFolder, c.ToString(CultureInfo.InvariantCulture) + ".jpg"));
    }

    /// <summary>Writes the texture's pixels as a JPEG of quality 100; failures are logged.</summary>
    public static void DumpRenderTexture(Texture2D rt, string path)
    {
        try
        {
            var bytes = JpegEncoder.Encode(rt.Pixels, rt.Width, rt.Height, 100);
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("Capture could not be written to " + path + ": " + e.Message);
        }
    }
}
