using Zintero.Backend.Data;

namespace Zintero.Backend.Security;

/// <summary>
/// An attempt already counted against each of its brakes. A failure needs nothing more: it stays
/// counted. <see cref="SucceededAsync"/> takes it back, and clears the counts it names as cleared.
/// </summary>
public sealed class LoginAttempt
{
    internal readonly record struct Counted(AttemptLimiter Limiter, byte[] Key, bool ClearOnSuccess);

    private readonly Database _db;
    private readonly Counted[] _counted;

    internal LoginAttempt(Database db, Counted[] counted)
    {
        _db = db;
        _counted = counted;
    }

    public Task SucceededAsync() => _db.WriteAsync((c, t) =>
    {
        foreach (var (limiter, key, clear) in _counted)
        {
            if (clear)
                limiter.Reset(c, t, key);
            else
                limiter.Forgive(c, t, key);
        }
        return 0;
    }, WriteIsolation.RowLocks);
}
