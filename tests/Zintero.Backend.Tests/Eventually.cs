using System.Diagnostics;

namespace Zintero.Backend.Tests;

/// <summary>
/// Waits for something a test needs to have happened in the background. The limit only catches a
/// hang: on a machine busy with other tests a moment can stretch to seconds.
/// </summary>
public static class Eventually
{
    public static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(60);

    /// <summary>True once <paramref name="done"/> holds; false if it still does not after the limit.</summary>
    public static async Task<bool> Until(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > HangLimit)
                return false;
            await Task.Delay(10);
        }
        return true;
    }
}
