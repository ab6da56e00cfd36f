using System.Runtime.InteropServices;

namespace Ridgerunner.Engine.Storage;

/// <summary>
/// Flushes a folder's entries to the disk, which makes a rename inside it durable. Only POSIX systems let a folder
/// be flushed (open it, fsync, close); Windows has no such call and journals renames itself, so there it does nothing.
/// </summary>
internal static partial class FolderSync
{
    /// <summary>True when the folder was flushed; false where the platform does not allow it or the flush failed.</summary>
    public static bool Flush(string folder)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return false;
        try
        {
            int fd = Open(folder, ReadOnly);
            if (fd < 0) return false;
            try { return Fsync(fd) == 0; }
            finally { _ = Close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private const int ReadOnly = 0;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
