using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ridgerunner.Engine.Backend;

/// <summary>
/// The few OpenGL entry points Raylib does not wrap, found through the loader inside Raylib's own library
/// (its <c>glad_</c> slots, filled once the window's context exists), else through the system OpenGL library,
/// which exports these OpenGL 1.1 calls everywhere.
/// </summary>
internal static unsafe class GlCalls
{
    /// <summary>The address of an OpenGL call, or null where neither library has it.</summary>
    public static void* Find(string name)
    {
        try
        {
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib) &&
                NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot) && *(void**)slot != null)
                return *(void**)slot;
            string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
                : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
                : new[] { "libGL.so.1", "libGL.so" };
            foreach (var lib in names)
                if (NativeLibrary.TryLoad(lib, out var gl) && NativeLibrary.TryGetExport(gl, name, out var f))
                    return (void*)f;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
        return null;
    }
}
