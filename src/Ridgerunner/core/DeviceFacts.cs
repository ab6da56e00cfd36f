using Ridgerunner.Engine.Net;

namespace Ridgerunner.Core;

/// <summary>
/// The few device facts the core asks for (processor count, network, clock, screen density),
/// each replaceable so tests and tools can play a given device.
/// </summary>
public static class DeviceFacts
{
    private static int? processorCount;
    private static float? xdpi, ydpi;

    /// <summary>Logical processors of the device.</summary>
    public static int ProcessorCount
    {
        get => processorCount ?? Environment.ProcessorCount;
        set => processorCount = value;
    }

    /// <summary>Answers whether the network is reachable (the engine's network switch by default).</summary>
    public static Func<bool> NetworkCheck { get; set; } = DefaultNetworkCheck;

    public static bool IsNetworkReachable
    {
        get
        {
            try { return NetworkCheck(); }
            catch (Exception e)
            {
                Log.Warning("Network check failed: " + e.Message);
                return false;
            }
        }
    }

    /// <summary>The current time in UTC.</summary>
    public static Func<DateTime> Clock { get; set; } = SystemClock;

    private static DateTime SystemClock() => DateTime.UtcNow;

    public static DateTime UtcNow => Clock().ToUniversalTime();
    public static DateTime LocalNow => Clock().ToLocalTime();

    /// <summary>Horizontal and vertical screen density in dots per inch.</summary>
    public static float XDpi { get => xdpi ?? Screen.Dpi; set => xdpi = value; }
    public static float YDpi { get => ydpi ?? Screen.Dpi; set => ydpi = value; }

    private static bool DefaultNetworkCheck() => Network.IsReachable;

    static DeviceFacts() => StaticState.Register(typeof(DeviceFacts), ResetStatics);

    /// <summary>Back to the state at process start; the engine's reset runs it.</summary>
    private static void ResetStatics()
    {
        processorCount = null;
        xdpi = ydpi = null;
        NetworkCheck = DefaultNetworkCheck;
        Clock = SystemClock;
    }
}
