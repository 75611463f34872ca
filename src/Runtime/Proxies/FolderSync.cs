using System.Runtime.InteropServices;

namespace Proxies;

/// <summary>
/// Flushes a folder's entries to the disk, so a rename in it outlives a power cut as well as a killed process. Only
/// where the C library offers it (Linux, macOS); elsewhere the file system keeps renames on its own terms.
/// </summary>
static partial class FolderSync
{
    const int ReadOnly = 0;
    // The folder's file system cannot sync a folder: the rename stands as the system keeps it.
    const int NotSupported = 22;

    /// <summary>Syncs <paramref name="folder"/>; a failure other than "not supported" is an <see cref="IOException"/>.</summary>
    public static void Flush(string folder)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
            return;
        int fd = open(folder, ReadOnly);
        if (fd < 0)
            throw new IOException($"cannot open '{folder}' to sync it (error {Marshal.GetLastPInvokeError()})");
        try
        {
            if (fsync(fd) != 0 && Marshal.GetLastPInvokeError() is int error and not NotSupported)
                throw new IOException($"cannot sync '{folder}' (error {error})");
        }
        finally
        {
            close(fd);
        }
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}
