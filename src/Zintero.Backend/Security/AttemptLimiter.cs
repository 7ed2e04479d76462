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

    /// <summary>
    /// Counts an attempt before its outcome is known, so parallel attempts cannot all slip in
    /// under the limit; false (and nothing counted) while the key is locked out.
    /// </summary>
    public bool TryBegin(string key)
    {
        var now = time.GetUtcNow();
        lock (_entries)
        {
            if (_entries.TryGetValue(key, out var e) && e.BlockedUntil > now)
                return false;
            if (_entries.Count > PruneAbove)
                Prune(now);
            if (e is null)
                _entries[key] = e = new Entry { WindowStart = now };
            if (now - e.WindowStart >= window)
            {
                e.Count = 0;
                e.WindowStart = now;
            }
            if (++e.Count >= limit)
                e.BlockedUntil = now + lockout;
            return true;
        }
    }

    /// <summary>Takes back an attempt that turned out not to be a failure.</summary>
    public void Forgive(string key)
    {
        lock (_entries)
        {
            if (!_entries.TryGetValue(key, out var e) || e.Count == 0)
                return;
            // Below the limit again: the lockout this attempt started is lifted.
            if (--e.Count < limit)
                e.BlockedUntil = default;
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
