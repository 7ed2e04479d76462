namespace Zintero.Backend.Security;

/// <summary>
/// Counts attempts per key in a fixed window; once a key reaches the limit it is refused until its
/// lockout ends. Kept in memory: a restart forgives, which is acceptable for a brake on guessing.
/// </summary>
public sealed class AttemptLimiter(int limit, TimeSpan window, TimeSpan lockout, TimeProvider time)
{
    private sealed class Entry
    {
        public int Count;
        public DateTimeOffset WindowStart;
        public DateTimeOffset BlockedUntil;
    }

    private const int PruneAbove = 10_000;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public bool IsBlocked(string key)
    {
        lock (_entries)
            return _entries.TryGetValue(key, out var e) && e.BlockedUntil > time.GetUtcNow();
    }

    public void Record(string key)
    {
        var now = time.GetUtcNow();
        lock (_entries)
        {
            if (_entries.Count > PruneAbove)
                Prune(now);
            if (!_entries.TryGetValue(key, out var e))
                _entries[key] = e = new Entry { WindowStart = now };
            if (now - e.WindowStart >= window)
            {
                e.Count = 0;
                e.WindowStart = now;
            }
            if (++e.Count >= limit)
                e.BlockedUntil = now + lockout;
        }
    }

    public void Reset(string key)
    {
        lock (_entries)
            _entries.Remove(key);
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, e) in _entries)
            if (e.BlockedUntil <= now && now - e.WindowStart >= window)
                _entries.Remove(key);
    }
}
