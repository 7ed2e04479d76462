namespace Zintero.Backend.Security;

/// <summary>
/// An attempt already counted against each of its brakes. A failure needs nothing more: it stays
/// counted. <see cref="Succeeded"/> takes it back, and clears the counts it names as cleared.
/// </summary>
public sealed class LoginAttempt
{
    private readonly (AttemptLimiter Limiter, string Key, bool ClearOnSuccess)[] _counted;

    internal LoginAttempt((AttemptLimiter Limiter, string Key, bool ClearOnSuccess)[] counted) => _counted = counted;

    public void Succeeded()
    {
        foreach (var (limiter, key, clear) in _counted)
        {
            if (clear)
                limiter.Reset(key);
            else
                limiter.Forgive(key);
        }
    }
}
