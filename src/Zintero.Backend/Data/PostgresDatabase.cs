using System.Data;
using System.Data.Common;
using System.Text.RegularExpressions;
using Npgsql;
using NpgsqlTypes;

namespace Zintero.Backend.Data;

/// <summary>
/// The server database: PostgreSQL, which several backend nodes may share. Writes run side by side,
/// so a serialisable write that loses a race (or a deadlock) is rolled back and run again after a
/// short jittered pause that grows with each loss. Each round of a race has a winner, so only a
/// write that keeps meeting new rivals on one hot row ever runs out of tries.
/// </summary>
public sealed partial class PostgresDatabase : Database
{
    private const int MaxAttempts = 40;

    private const int MaxPauseMilliseconds = 50;

    // A request waits this long for a pooled connection before it is answered "Server Busy": well
    // inside a client's own patience (the game's is 15 s), so the player is told rather than left
    // waiting. It also bounds opening a new connection; an explicit Timeout wins.
    private const int PoolWaitSeconds = 5;

    // Any fixed number: migrations from nodes starting together on one schema take turns on it.
    private const int MigrationLock = 0x5A696E74;

    private readonly NpgsqlDataSource _source;

    private readonly string _migrationConnection;

    public PostgresDatabase(NpgsqlConnectionStringBuilder settings)
    {
        Description = PostgresAddress.Describe(settings);
        // The stores send a few dozen fixed statements over and over: prepared on the server, they skip
        // the parse and the plan (more than the run for a short page query). An explicit setting wins.
        if (!settings.ConnectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase))
            settings.MaxAutoPrepare = 64;
        // Nothing here leaves state on a session (no SET, temporary table, session lock or LISTEN), so a
        // pooled connection needs no reset: it cost seven statements each time one was taken again.
        if (!settings.ConnectionString.Contains("No Reset On Close", StringComparison.OrdinalIgnoreCase))
            settings.NoResetOnClose = true;
        // Idle connections are kept. Npgsql would close the usual number of idle ones every five
        // minutes, and the next burst would open them all again at once: PostgreSQL starts each in a
        // process of its own, one after another, and each new one has cold caches, so under load the
        // requests waiting on the last of them took up to a second. An explicit floor wins.
        if (!settings.ConnectionString.Contains("Minimum Pool Size", StringComparison.OrdinalIgnoreCase))
            settings.MinPoolSize = settings.MaxPoolSize;
        if (!TimeoutKey().IsMatch(settings.ConnectionString))
            settings.Timeout = PoolWaitSeconds;
        _source = NpgsqlDataSource.Create(settings);
        _migrationConnection = new NpgsqlConnectionStringBuilder(settings.ConnectionString) { CommandTimeout = 0, Pooling = false }.ConnectionString;
    }

    public override string Description { get; }

    public override string ForUpdate => " FOR UPDATE";

    public override DbConnection Open()
    {
        try
        {
            return _source.OpenConnection();
        }
        catch (NpgsqlException e) when (e.InnerException is TimeoutException)
        {
            throw new DatabaseBusyException(e.Message, e);
        }
    }

    private async Task<NpgsqlConnection> OpenPooledAsync()
    {
        try
        {
            return await _source.OpenConnectionAsync();
        }
        catch (NpgsqlException e) when (e.InnerException is TimeoutException)
        {
            throw new DatabaseBusyException(e.Message, e);
        }
    }

    public override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work,
        WriteIsolation isolation = WriteIsolation.Serializable) =>
        AwaitingWriteAsync((c, t) => Task.FromResult(work(c, t)), isolation);

    public override async Task<T> AwaitingWriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work,
        WriteIsolation isolation = WriteIsolation.Serializable)
    {
        var level = isolation == WriteIsolation.Serializable ? IsolationLevel.Serializable : IsolationLevel.ReadCommitted;
        for (int attempt = 1; ; attempt++)
        {
            await using (var connection = await OpenPooledAsync())
            await using (var transaction = await connection.BeginTransactionAsync(level))
            {
                try
                {
                    T result = await work(connection, transaction);
                    await transaction.CommitAsync();
                    return result;
                }
                catch (PostgresException e) when (IsRaceLost(e) && attempt < MaxAttempts)
                {
                    // Rolled back on dispose; try again below.
                }
            }
            await Task.Delay(Pause(attempt));
        }
    }

    // A statement alone is its own transaction: one that fails changes nothing and is run again.
    public override async Task<T> StatementWriteAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> work)
    {
        for (int attempt = 1; ; attempt++)
        {
            await using (var connection = await OpenPooledAsync())
            {
                try
                {
                    return await work(connection, null);
                }
                catch (PostgresException e) when (IsRaceLost(e) && attempt < MaxAttempts)
                {
                }
            }
            await Task.Delay(Pause(attempt));
        }
    }

    public override async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work)
    {
        await using var connection = await OpenPooledAsync();
        return await work(connection);
    }

    public override T ReadSnapshot<T>(Func<DbConnection, DbTransaction, T> work)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction(IsolationLevel.RepeatableRead);
        return work(connection, transaction);
    }

    public override string? UniqueViolation(DbException e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation } p ? p.ConstraintName ?? p.MessageText : null;

    /// <summary>A binary COPY: the rows stream to the server with no statement per row.</summary>
    public override void BulkInsert(DbConnection connection, DbTransaction transaction, string table,
        IReadOnlyList<string> columns, IEnumerable<object?[]> rows)
    {
        using var writer = ((NpgsqlConnection)connection).BeginBinaryImport(
            $"COPY {table} ({string.Join(", ", columns)}) FROM STDIN (FORMAT BINARY)");
        foreach (var row in rows)
        {
            writer.StartRow();
            foreach (object? value in row)
            {
                switch (value)
                {
                    case null: writer.WriteNull(); break;
                    case string s: writer.Write(s, NpgsqlDbType.Text); break;
                    case long l: writer.Write(l, NpgsqlDbType.Bigint); break;
                    case int i: writer.Write((long)i, NpgsqlDbType.Bigint); break;
                    case double d: writer.Write(d, NpgsqlDbType.Double); break;
                    case byte[] b: writer.Write(b, NpgsqlDbType.Bytea); break;
                    default: throw new ArgumentException($"no COPY mapping for {value.GetType().Name}", nameof(rows));
                }
            }
        }
        writer.Complete();
    }

    // A recount writes the runs of prefix 0 below the root, which the functions here neither keep
    // nor read. A million new rows would otherwise wait for autovacuum to be seen, and plans would be
    // made for empty tables.
    public override void AfterBulkLoad(DbConnection connection, DbTransaction transaction)
    {
        Execute(connection, transaction, "DELETE FROM score_counts WHERE depth BETWEEN 2 AND 15 AND prefix = 0");
        Execute(connection, transaction, "ANALYZE players, scores, score_counts, tie_counts");
    }

    public override bool HasLeaderboardFunctions => true;

    protected override void AddLeaderboardFunctions(DbConnection connection, DbTransaction transaction) =>
        Execute(connection, transaction, PostgresLeaderboard.Schema);

    protected override void ReplaceLeaderboardFunctions(DbConnection connection, DbTransaction transaction, int version) =>
        Execute(connection, transaction, version switch
        {
            2 => PostgresLeaderboard.Functions,
            3 => PostgresLeaderboard.PostFunction,
            4 => PostgresLeaderboard.Counts,
            5 => PostgresLeaderboard.SpreadByShare,
            6 => PostgresLeaderboard.Ties,
            7 => PostgresLeaderboard.TieLocks,
            _ => PostgresLeaderboard.Places,
        });

    /// <summary>
    /// Nodes that start together on one schema must not both migrate: the first holds a lock until it
    /// commits. Waiting for that turn, or a migration over a large table, may take longer than a
    /// request is allowed, so the migration's statements run without the command time-out.
    /// </summary>
    protected override (DbConnection, DbTransaction) BeginMigration()
    {
        var connection = new NpgsqlConnection(_migrationConnection);
        connection.Open();
        var transaction = connection.BeginTransaction();
        Execute(connection, transaction, "SELECT pg_advisory_xact_lock(@key, hashtext(current_schema()))", ("@key", MigrationLock));
        Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)");
        return (connection, transaction);
    }

    protected override long SchemaVersion(DbConnection connection, DbTransaction transaction) =>
        Scalar<long>(connection, transaction, "SELECT coalesce(max(version), 0) FROM schema_version");

    protected override void SetSchemaVersion(DbConnection connection, DbTransaction transaction, long version)
    {
        Execute(connection, transaction, "DELETE FROM schema_version");
        Execute(connection, transaction, "INSERT INTO schema_version (version) VALUES (@version)", ("@version", version));
    }

    /// <summary>
    /// SQLite's types in PostgreSQL's words: its 64-bit INTEGER is BIGINT, a rowid key an identity
    /// column; its table options and NOCASE collation have no counterpart (names are unique by
    /// <c>name_key</c> on both).
    /// </summary>
    protected override string Ddl(string sql)
    {
        sql = RowIdKey().Replace(sql, "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY");
        sql = Integer().Replace(sql, "BIGINT");
        sql = Blob().Replace(sql, "BYTEA");
        sql = Real().Replace(sql, "DOUBLE PRECISION");
        return sql.Replace(" COLLATE NOCASE", "", StringComparison.Ordinal).Replace(" WITHOUT ROWID", "", StringComparison.Ordinal);
    }

    // PostgreSQL keeps no insertion order; a tie in creation time falls to the id.
    protected override string InsertionOrder => "id";

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            _source.Dispose();
    }

    private static TimeSpan Pause(int attempt) =>
        TimeSpan.FromMilliseconds(Random.Shared.Next(1, Math.Min(2 << Math.Min(attempt, 10), MaxPauseMilliseconds)));

    private static bool IsRaceLost(PostgresException e) =>
        e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected;

    // The pool's wait alone, not the command's or the cancellation's.
    [GeneratedRegex(@"(^|;)\s*Timeout\s*=", RegexOptions.IgnoreCase)]
    private static partial Regex TimeoutKey();

    [GeneratedRegex(@"\bINTEGER PRIMARY KEY\b")]
    private static partial Regex RowIdKey();

    [GeneratedRegex(@"\bINTEGER\b")]
    private static partial Regex Integer();

    [GeneratedRegex(@"\bBLOB\b")]
    private static partial Regex Blob();

    [GeneratedRegex(@"\bREAL\b")]
    private static partial Regex Real();
}
