using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ridgerunner.Engine.Backend;

/// <summary>
/// The processor time the calling thread has used, for timing parts of a frame on a busy machine: unlike the
/// wall clock it does not count the time the thread waited for a core. Where the system cannot say (not Linux),
/// it falls back to the wall clock.
/// </summary>
internal static class ThreadClock
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool Available = Probe();

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return ClockGetTime(ClockThreadCpuTime, out _) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Milliseconds of the thread's processor time (or of the wall clock), from an arbitrary start.</summary>
    public static double NowMs()
    {
        if (Available && ClockGetTime(ClockThreadCpuTime, out var t) == 0) return t.Seconds * 1000.0 + t.Nanoseconds / 1E6;
        return Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
    }
}
