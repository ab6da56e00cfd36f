using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Core;

/// <summary>
/// Screen aspect detection and the phone-size test. Kept across scenes; its values are static.
/// </summary>
public class DeviceSize : Component
{
    public enum ScreenAspect
    {
        ASPECT_3_2 = 0,
        ASPECT_4_3 = 1,
        ASPECT_5_3 = 2,
        ASPECT_16_9 = 3,
        ASPECT_16_10 = 4,
        ASPECT_80_47 = 5,
        ASPECT_128_69 = 6,
        ASPECT_128_75 = 7,
        ASPECT_427_240 = 8,
    }

    /// <summary>Screen size in inches, from the last phone test.</summary>
    public static float screenWidth, screenHeight;
    /// <summary>Screen diagonal in inches, from the last phone test.</summary>
    public static double devSize;
    public static ScreenAspect m_curAspectRatio;

    private static readonly (int w, int h, ScreenAspect aspect)[] Ratios =
    {
        (3, 2, ScreenAspect.ASPECT_3_2),
        (4, 3, ScreenAspect.ASPECT_4_3),
        (5, 3, ScreenAspect.ASPECT_5_3),
        (16, 9, ScreenAspect.ASPECT_16_9),
        (16, 10, ScreenAspect.ASPECT_16_10),
        (80, 47, ScreenAspect.ASPECT_80_47),
        (128, 69, ScreenAspect.ASPECT_128_69),
        (128, 75, ScreenAspect.ASPECT_128_75),
        (427, 240, ScreenAspect.ASPECT_427_240),
    };

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        detectAspectRatio();
    }

    protected override void Start() => Log.Info("Aspect Ratio: " + m_curAspectRatio);

    /// <summary>Whether the main camera's aspect is within 2 % of W:H.</summary>
    public static bool isAspectRatio(float W, float H)
    {
        float a = Camera.Main is { } cam ? cam.Aspect : Screen.Aspect;
        return MathF.Abs((W - H * a) / H) <= 0.02f;
    }

    /// <summary>Tries the known ratios in order; the last one that matches wins, none keeps the value.</summary>
    public static void detectAspectRatio()
    {
        foreach (var (w, h, aspect) in Ratios)
            if (isAspectRatio(w, h)) m_curAspectRatio = aspect;
    }

    /// <summary>A screen diagonal of at most 6.5 inches.</summary>
    public static bool isPhone()
    {
        screenWidth = Screen.Width / DeviceFacts.XDpi;
        screenHeight = Screen.Height / DeviceFacts.YDpi;
        devSize = Math.Sqrt((double)screenWidth * screenWidth + (double)screenHeight * screenHeight);
        return devSize <= 6.5;
    }

    static DeviceSize() => StaticState.Register(typeof(DeviceSize), ResetStatics);

    /// <summary>Back to the state at process start; the engine's reset runs it.</summary>
    private static void ResetStatics()
    {
        screenWidth = screenHeight = 0f;
        devSize = 0;
        m_curAspectRatio = ScreenAspect.ASPECT_3_2;
    }
}
