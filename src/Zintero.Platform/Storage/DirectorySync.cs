using System.Runtime.InteropServices;
using System.Text;

namespace Zintero.Platform.Storage;

/// <summary>
/// Flushes a folder's entries to disk on Linux and macOS, so a rename into it survives a power loss.
/// Windows journals the rename itself and has no such call.
/// </summary>
internal static class DirectorySync
{
    private const int ReadOnly = 0; // O_RDONLY, the same on Linux and macOS
    // O_CLOEXEC, so a process started meanwhile does not inherit the folder handle.
    private static readonly int s_closeOnExec = OperatingSystem.IsLinux() ? 0x80000 : 0x1000000;
    private const int InvalidArgument = 22; // EINVAL: the file system cannot sync a folder

    public static void Flush(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        // A folder that cannot be opened for reading cannot be synced; the rename is still done.
        int fd = open(Encoding.UTF8.GetBytes(folder + "\0"), ReadOnly | s_closeOnExec);
        if (fd < 0) return;
        try
        {
            if (fsync(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno != InvalidArgument) throw new IOException($"could not sync the folder '{folder}' (errno {errno})");
            }
        }
        finally
        {
            _ = close(fd);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open(byte[] path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}
