namespace Zintero.Backend.Api;

/// <summary>
/// Decides when a run of one kind of refusal is worth a log line: at its first refusal, and once a
/// minute while it lasts, with how many were refused meanwhile. A node out of database connections
/// refuses every request that arrives, thousands a second, and one line each would bury the log.
/// </summary>
public sealed class RefusalBurst(TimeProvider time)
{
    /// <summary>A refusal this long after the one before starts a burst of its own.</summary>
    public static readonly TimeSpan Quiet = TimeSpan.FromSeconds(10);

    /// <summary>How often a burst that goes on is said again.</summary>
    public static readonly TimeSpan Repeat = TimeSpan.FromMinutes(1);

    private readonly Lock _lock = new();
    private DateTimeOffset _last = DateTimeOffset.MinValue;
    private DateTimeOffset _said;
    private long _unsaid;

    /// <summary>
    /// Counts one refusal. <c>Starts</c> when it begins a burst; otherwise <c>Refused</c> is the number
    /// of refusals (this one included) since the last line, when a line is due again, and 0 when not.
    /// </summary>
    public (bool Starts, long Refused, TimeSpan Over) Count()
    {
        var now = time.GetUtcNow();
        lock (_lock)
        {
            bool starts = now - _last >= Quiet;
            _last = now;
            if (starts)
            {
                (_said, _unsaid) = (now, 0);
                return (true, 1, TimeSpan.Zero);
            }
            _unsaid++;
            if (now - _said < Repeat)
                return (false, 0, TimeSpan.Zero);
            var over = now - _said;
            (_said, long refused, _unsaid) = (now, _unsaid, 0);
            return (false, refused, over);
        }
    }
}
