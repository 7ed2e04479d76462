using System.Diagnostics;
using System.Globalization;

namespace Zintero.Desktop;

/// <summary>
/// With ZINTERO_START_TRACE=1, each step of the start is written to stderr with the milliseconds
/// since the process was launched, to see where the time to the first frame goes.
/// </summary>
public static class StartTrace
{
    private static readonly bool Enabled = Environment.GetEnvironmentVariable("ZINTERO_START_TRACE") == "1";
    private static readonly DateTime Launched = Enabled ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;

    public static void Mark(string step)
    {
        if (!Enabled) return;
        double ms = (DateTime.UtcNow - Launched).TotalMilliseconds;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start: {ms,7:0.0} ms {step} [thread {Environment.CurrentManagedThreadId}]"));
    }
}
