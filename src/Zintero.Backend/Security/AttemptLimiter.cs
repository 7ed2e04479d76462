using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Zintero.Backend.Security;

/// <summary>
/// Counts attempts per key in a fixed window; once a key reaches the limit it is refused until its
/// lockout ends. Kept in memory: a restart forgives, which is acceptable for a brake on guessing.
/// Keys are kept as fixed-size digests and the table holds at most <see cref="Capacity"/> of them,
/// so whatever a caller sends as a key, the table stays small.
/// </summary>
public sealed class AttemptLimiter
{
    private sealed class Entry
    {
        public int Count;
        public DateTimeOffset WindowStart;
        public DateTimeOffset BlockedUntil;
    }

    /// <summary>The default bound on tracked keys: a few megabytes at most.</summary>
    public const int DefaultCapacity = 100_000;

    private const int FirstPrune = 1_000;
    private readonly Dictionary<UInt128, Entry> _entries = [];
    private readonly int _limit;
    private readonly TimeSpan _window;
    private readonly TimeSpan _lockout;
    private readonly TimeProvider _time;
    private int _pruneAt = FirstPrune;

    public AttemptLimiter(int limit, TimeSpan window, TimeSpan lockout, TimeProvider time, int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _limit = limit;
        _window = window;
        _lockout = lockout;
        _time = time;
        Capacity = capacity;
    }

    public int Capacity { get; }

    /// <summary>How many keys the table holds now.</summary>
    public int Count
    {
        get
        {
            lock (_entries)
                return _entries.Count;
        }
    }

    /// <summary>
    /// Counts an attempt before its outcome is known, so parallel attempts cannot all slip in
    /// under the limit; false (and nothing counted) while the key is locked out.
    /// </summary>
    public bool TryBegin(string key)
    {
        var id = Digest(key);
        var now = _time.GetUtcNow();
        lock (_entries)
        {
            if (_entries.TryGetValue(id, out var e) && e.BlockedUntil > now)
                return false;
            if (e is null)
            {
                MakeRoom(now);
                _entries[id] = e = new Entry { WindowStart = now };
            }
            if (now - e.WindowStart >= _window)
            {
                e.Count = 0;
                e.WindowStart = now;
            }
            if (++e.Count >= _limit)
                e.BlockedUntil = now + _lockout;
            return true;
        }
    }

    /// <summary>Takes back an attempt that turned out not to be a failure.</summary>
    public void Forgive(string key)
    {
        var id = Digest(key);
        lock (_entries)
        {
            if (!_entries.TryGetValue(id, out var e) || e.Count == 0)
                return;
            // Below the limit again: the lockout this attempt started is lifted.
            if (--e.Count < _limit)
                e.BlockedUntil = default;
        }
    }

    public void Reset(string key)
    {
        var id = Digest(key);
        lock (_entries)
            _entries.Remove(id);
    }

    /// <summary>
    /// Drops finished entries once the table has doubled since the last sweep, so a sweep's cost is
    /// spread over the keys that grew it. At capacity the oldest open windows go first, lockouts
    /// last: a flood of new keys can push out counts, but neither grows the table nor lifts a lock.
    /// </summary>
    private void MakeRoom(DateTimeOffset now)
    {
        if (_entries.Count < Math.Min(_pruneAt, Capacity))
            return;
        foreach (var (key, e) in _entries)
            if (e.BlockedUntil <= now && now - e.WindowStart >= _window)
                _entries.Remove(key);
        if (_entries.Count >= Capacity)
        {
            // A tenth at a time, so the sort is paid once per many new keys.
            int drop = Math.Max(1, Capacity / 10);
            foreach (var key in _entries.OrderBy(p => p.Value.BlockedUntil > now).ThenBy(p => p.Value.WindowStart).Take(drop).Select(p => p.Key).ToList())
                _entries.Remove(key);
        }
        _pruneAt = Math.Max(FirstPrune, _entries.Count * 2);
    }

    /// <summary>128 bits of SHA-256: a fixed size whatever the key's length, and no collisions to craft.</summary>
    private static UInt128 Digest(string key)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        int max = Encoding.UTF8.GetMaxByteCount(key.Length);
        if (max <= 512)
        {
            Span<byte> bytes = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(key, bytes);
            SHA256.HashData(bytes[..n], hash);
        }
        else
            SHA256.HashData(Encoding.UTF8.GetBytes(key), hash);
        return BinaryPrimitives.ReadUInt128LittleEndian(hash);
    }
}
