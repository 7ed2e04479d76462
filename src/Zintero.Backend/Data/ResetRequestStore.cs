using System.Data.Common;

namespace Zintero.Backend.Data;

/// <summary>
/// Password-reset requests waiting for their mail, kept in the database so that any node may work
/// through them and a stopped node loses none. A worker claims a row for a lease before it sends
/// anything, so two nodes never both take one request; a row whose worker died is taken again once
/// its lease runs out.
/// </summary>
public sealed class ResetRequestStore(Database db, TimeProvider time)
{
    /// <summary>Requests that may wait at once; past them a request is refused rather than kept.</summary>
    public const int Capacity = 1_000;

    /// <summary>How long a claimed request is its worker's alone.</summary>
    public static readonly TimeSpan Lease = TimeSpan.FromMinutes(5);

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>False when the queue is full.</summary>
    public Task<bool> TryEnqueueAsync(string email) =>
        db.WriteAsync((c, t) => TryEnqueue(c, t, email), WriteIsolation.RowLocks);

    /// <summary>The same, in the caller's write.</summary>
    public bool TryEnqueue(DbConnection c, DbTransaction t, string email) =>
        Database.Execute(c, t, """
            INSERT INTO reset_requests (email, claimed_until)
            SELECT @email, 0 WHERE (SELECT count(*) FROM reset_requests) < @capacity
            """, ("@email", email), ("@capacity", Capacity)) == 1;

    /// <summary>A cheap read first, so idle workers polling the queue take no write lock.</summary>
    public bool AnyWaiting() => db.Read(c => Database.Scalar<long>(c, null,
        "SELECT count(*) FROM (SELECT 1 FROM reset_requests WHERE claimed_until <= @now LIMIT 1) AS waiting", ("@now", Now)) > 0);

    /// <summary>The oldest unclaimed request, now claimed by the caller; null when there is none.</summary>
    public Task<(long Id, string Email)?> ClaimAsync()
    {
        long now = Now;
        return db.WriteAsync((c, t) =>
        {
            using var command = Database.Command(c, t, """
                UPDATE reset_requests SET claimed_until = @until
                WHERE id = (SELECT id FROM reset_requests WHERE claimed_until <= @now ORDER BY id LIMIT 1)
                  AND claimed_until <= @now
                RETURNING id, email
                """, ("@now", now), ("@until", now + (long)Lease.TotalMilliseconds));
            using var reader = command.ExecuteReader();
            return reader.Read() ? (reader.GetInt64(0), reader.GetString(1)) : ((long, string)?)null;
        });
    }

    public Task DoneAsync(long id) =>
        db.WriteAsync((c, t) => Database.Execute(c, t, "DELETE FROM reset_requests WHERE id = @id", ("@id", id)), WriteIsolation.RowLocks);
}
