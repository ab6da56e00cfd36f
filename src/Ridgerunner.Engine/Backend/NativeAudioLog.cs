using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ridgerunner.Engine.Backend;

/// <summary>
/// Keeps the sound libraries' own chatter off the console while the sound device is opened. On a machine without
/// sound, ALSA prints some thirty lines of its device probing to stderr and Raylib adds its own warning; the game
/// says it in one line of its own ("No sound device: the game runs silent"), so those are muted.
/// </summary>
internal static unsafe class NativeAudioLog
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // ALSA's handler is variadic; the named arguments are all it is given here, and it reads none of them.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsa(nint file, int line, nint function, int err, nint format) { }

    [KeptAcrossResets("the sound library's log hook, installed once per process")]
    private static bool alsaMuted;

    /// <summary>Runs <paramref name="open"/> (opening the sound device) with ALSA muted and Raylib at errors only.</summary>
    public static void Quietly(Action open)
    {
        MuteAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { open(); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
    }

    private static void MuteAlsa()
    {
        if (alsaMuted || !OperatingSystem.IsLinux()) return;
        alsaMuted = true;
        try { SetAlsaErrorHandler(&IgnoreAlsa); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No ALSA here (another sound system, or none): nothing to mute.
        }
    }
}
