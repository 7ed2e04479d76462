namespace Zintero.Platform.Core;

/// <summary>Yield from a routine to resume once this many seconds of engine time have passed (0: next frame).</summary>
public sealed class WaitForSeconds
{
    // Waits are read once when yielded and never change, so one per length serves every routine;
    // a routine that waits computed lengths cannot fill the table past its cap.
    private const int CachedLengths = 256;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<float, WaitForSeconds> s_cached = new();

    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }

    /// <summary>A shared wait of this length, for routines that must not allocate one per yield.</summary>
    public static WaitForSeconds Of(float seconds)
    {
        if (s_cached.TryGetValue(seconds, out var wait)) return wait;
        wait = new WaitForSeconds(seconds);
        return s_cached.Count < CachedLengths ? s_cached.GetOrAdd(seconds, wait) : wait;
    }
}

/// <summary>Yield from a routine to resume after this frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
