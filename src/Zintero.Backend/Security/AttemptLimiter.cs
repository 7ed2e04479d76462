using System.Buffers.Binary;
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Zintero.Backend.Data;

namespace Zintero.Backend.Security;

/// <summary>
/// Counts attempts per key in a fixed window; once a key reaches the limit it is refused until its
/// lockout ends. The counts live in the database's <c>attempts</c> table, one row per brake and key,
/// so every node behind one address counts into the same rows. Keys are kept as fixed-size digests
/// and each brake keeps at most about <see cref="Capacity"/> of them, so whatever a caller sends as
/// a key, the table stays small.
/// </summary>
public sealed class AttemptLimiter
{
    /// <summary>The default bound on tracked keys per brake: a few megabytes at most.</summary>
    public const int DefaultCapacity = 100_000;

    private readonly Database _db;
    private readonly int _brake;
    private readonly int _limit;
    private readonly long _window;
    private readonly long _lockout;
    private readonly TimeProvider _time;
    private readonly int _sweepEvery;
    private int _untilSweep;

    /// <param name="brake">This brake's number in the table: each brake of one database needs its own.</param>
    public AttemptLimiter(Database db, int brake, int limit, TimeSpan window, TimeSpan lockout, TimeProvider time,
        int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _db = db;
        _brake = brake;
        _limit = limit;
        _window = (long)window.TotalMilliseconds;
        _lockout = (long)lockout.TotalMilliseconds;
        _time = time;
        Capacity = capacity;
        // A tenth at a time, so the sweep's count and sort are paid once per many new keys.
        _sweepEvery = _untilSweep = Math.Max(1, capacity / 10);
    }

    public int Capacity { get; }

    /// <summary>How many keys the table holds for this brake now.</summary>
    public int Count => _db.Read(c => Database.Scalar<int>(c, null, "SELECT count(*) FROM attempts WHERE brake = @brake",
        ("@brake", _brake)));

    internal long Now => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Counts an attempt before its outcome is known, so parallel attempts cannot all slip in under
    /// the limit; false (and nothing counted) while the key is locked out.
    /// </summary>
    public Task<bool> TryBeginAsync(string key)
    {
        byte[] id = Digest(key);
        return _db.WriteAsync((c, t) => TryCount(c, t, id, Now), WriteIsolation.RowLocks);
    }

    /// <summary>Takes back an attempt that turned out not to be a failure.</summary>
    public Task ForgiveAsync(string key)
    {
        byte[] id = Digest(key);
        return _db.WriteAsync((c, t) => Forgive(c, t, id), WriteIsolation.RowLocks);
    }

    public Task ResetAsync(string key)
    {
        byte[] id = Digest(key);
        return _db.WriteAsync((c, t) => Reset(c, t, id), WriteIsolation.RowLocks);
    }

    /// <summary>
    /// Whether the key is locked, and whether it has a row at all; the row, if any, is held until the
    /// transaction ends, so a node counting it meanwhile waits.
    /// </summary>
    internal (bool Locked, bool Held) Look(DbConnection c, DbTransaction t, byte[] id, long now)
    {
        using var command = Database.Command(c, t,
            "SELECT blocked_until FROM attempts WHERE brake = @brake AND key_hash = @key" + _db.ForUpdate,
            ("@brake", _brake), ("@key", id));
        return command.ExecuteScalar() is long blockedUntil ? (blockedUntil > now, true) : (false, false);
    }

    /// <summary>
    /// One statement, so two nodes counting the same key at once both count: the row is inserted
    /// or, unless it is locked, moved on. A locked row is left alone and no row comes back.
    /// </summary>
    internal bool TryCount(DbConnection c, DbTransaction t, byte[] id, long now)
    {
        const string Fresh = "@now - attempts.window_start >= @window";
        const string Next = $"CASE WHEN {Fresh} THEN 1 ELSE attempts.n + 1 END";
        const string Start = $"CASE WHEN {Fresh} THEN @now ELSE attempts.window_start END";
        const string Blocked = $"CASE WHEN {Next} >= @limit THEN @now + @lockout ELSE 0 END";
        long firstBlock = _limit <= 1 ? now + _lockout : 0L;
        using var command = Database.Command(c, t, $"""
            INSERT INTO attempts (brake, key_hash, n, window_start, blocked_until, expires_at)
            VALUES (@brake, @key, 1, @now, @firstBlock, @firstExpiry)
            ON CONFLICT (brake, key_hash) DO UPDATE SET
                n = {Next},
                window_start = {Start},
                blocked_until = {Blocked},
                expires_at = CASE WHEN {Blocked} > {Start} + @window THEN {Blocked} ELSE {Start} + @window END
            WHERE attempts.blocked_until <= @now
            RETURNING n
            """,
            ("@brake", _brake), ("@key", id), ("@now", now), ("@window", _window), ("@lockout", _lockout),
            ("@limit", _limit), ("@firstBlock", firstBlock), ("@firstExpiry", Math.Max(now + _window, firstBlock)));
        if (command.ExecuteScalar() is not long n)
            return false;
        if (n == 1 && Interlocked.Decrement(ref _untilSweep) <= 0)
        {
            Volatile.Write(ref _untilSweep, _sweepEvery);
            MakeRoom(c, t, now);
        }
        return true;
    }

    internal int Forgive(DbConnection c, DbTransaction t, byte[] id) => Database.Execute(c, t, """
        UPDATE attempts SET
            n = n - 1,
            -- Below the limit again: the lockout this attempt started is lifted.
            blocked_until = CASE WHEN n - 1 < @limit THEN 0 ELSE blocked_until END,
            expires_at = CASE WHEN n - 1 < @limit THEN window_start + @window ELSE expires_at END
        WHERE brake = @brake AND key_hash = @key AND n > 0
        """, ("@brake", _brake), ("@key", id), ("@limit", _limit), ("@window", _window));

    internal int Reset(DbConnection c, DbTransaction t, byte[] id) =>
        Database.Execute(c, t, "DELETE FROM attempts WHERE brake = @brake AND key_hash = @key", ("@brake", _brake), ("@key", id));

    /// <summary>
    /// Every tenth of the capacity in new keys: finished rows of every brake go, and past the
    /// capacity this brake's oldest open windows go first, lockouts last, so a flood of new keys can
    /// push out counts but neither grows the table nor lifts a lock. Each node sweeps after its own
    /// new keys, so with several nodes the table may pass the capacity by a tenth per further node.
    /// </summary>
    private void MakeRoom(DbConnection c, DbTransaction t, long now)
    {
        Database.Execute(c, t, "DELETE FROM attempts WHERE expires_at <= @now", ("@now", now));
        long excess = Database.Scalar<long>(c, t, "SELECT count(*) FROM attempts WHERE brake = @brake", ("@brake", _brake))
            - (Capacity - _sweepEvery);
        if (excess <= 0)
            return;
        Database.Execute(c, t, """
            DELETE FROM attempts WHERE brake = @brake AND key_hash IN (
                SELECT key_hash FROM attempts WHERE brake = @brake
                ORDER BY blocked_until > @now, window_start LIMIT @excess)
            """, ("@brake", _brake), ("@now", now), ("@excess", excess));
    }

    /// <summary>128 bits of SHA-256: a fixed size whatever the key's length, and no collisions to craft.</summary>
    internal static byte[] Digest(string key)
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
        return hash[..16].ToArray();
    }

    /// <summary>Orders the brakes of one attempt the same way everywhere, so two writers never wait on each other in turn.</summary>
    internal static int Compare(AttemptLimiter a, byte[] aKey, AttemptLimiter b, byte[] bKey) =>
        a._brake != b._brake ? a._brake.CompareTo(b._brake) : aKey.AsSpan().SequenceCompareTo(bKey);
}
