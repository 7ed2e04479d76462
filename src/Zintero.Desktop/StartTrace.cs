using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Zintero.Desktop;

/// <summary>
/// With ZINTERO_START_TRACE=1, each step of the start is written to stderr with the milliseconds
/// since the process was launched and, on Linux, the CPU time the calling thread and the whole process have used, to see
/// where the time to the first frame goes even on a busy machine.
/// </summary>
public static partial class StartTrace
{
    private const int ProcessCpuClock = 2;
    private const int ThreadCpuClock = 3;

    private static readonly bool Enabled = Environment.GetEnvironmentVariable("ZINTERO_START_TRACE") == "1";
    private static readonly DateTime Launched = Enabled ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;

    public static void Mark(string step)
    {
        if (!Enabled) return;
        double ms = (DateTime.UtcNow - Launched).TotalMilliseconds;
        string cpu = OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuClock, out var t) == 0 && ClockGetTime(ProcessCpuClock, out var p) == 0
            ? string.Create(CultureInfo.InvariantCulture, $", thread cpu {Ms(t),6:0.0} ms, process cpu {Ms(p),6:0.0} ms")
            : "";
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start: {ms,7:0.0} ms {step} [thread {Environment.CurrentManagedThreadId}{cpu}]"));
    }

    private static double Ms(TimeSpec t) => t.Seconds * 1e3 + t.Nanoseconds / 1e6;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
