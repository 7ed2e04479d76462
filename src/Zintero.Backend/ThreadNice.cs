using System.Runtime.InteropServices;

namespace Zintero.Backend;

/// <summary>
/// Lowers the calling thread's scheduling priority. Linux ignores .NET thread priorities, so there the
/// thread's own nice value is raised instead (for <c>PRIO_PROCESS</c> with id 0 Linux changes only the
/// calling thread); elsewhere nothing changes.
/// </summary>
internal static class ThreadNice
{
    private const int Lowest = 19;

    /// <summary>Raises the calling thread's nice value by <paramref name="steps"/>, at most to 19.</summary>
    public static void Lower(int steps)
    {
        if (!OperatingSystem.IsLinux())
            return;
        const int Process = 0;
        const int Self = 0;
        Marshal.SetLastPInvokeError(0);
        int nice = getpriority(Process, Self);
        if (nice != -1 || Marshal.GetLastPInvokeError() == 0)
            _ = setpriority(Process, Self, Math.Min(nice + steps, Lowest));
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getpriority(int which, int who);

    [DllImport("libc", SetLastError = true)]
    private static extern int setpriority(int which, int who, int priority);
}
