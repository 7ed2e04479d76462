using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Zintero.Backend.Data;

/// <summary>
/// The embedded database: one SQLite file. SQLite allows one writer at a time, so writes queue for
/// the one <see cref="SqliteWriter"/> here rather than spinning on SQLITE_BUSY, and every write is
/// serialisable; reads run alongside them under WAL, on connections kept open between reads so the
/// statements kept with them (<see cref="Cached"/>) are prepared once.
/// </summary>
public sealed class SqliteDatabase : Database
{
    private const int MaxIdleReaders = 64;

    // Statements kept with a long-lived connection, by their text; they go with the connection.
    private static readonly ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> Statements = [];

    private readonly string _connectionString;
    private readonly ConcurrentBag<SqliteConnection> _readers = [];
    private readonly SqliteWriter _writer;

    public SqliteDatabase(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
            Directory.CreateDirectory(folder);
        Description = Path.GetFullPath(path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString();
        // The background checkpoint hands its copy to the disk in parts (see SqliteTrickleVfs); its one
        // connection is not pooled, so it closes with the writer.
        string checkpointer = SqliteTrickleVfs.Available
            ? new SqliteConnectionStringBuilder(_connectionString) { Pooling = false, Vfs = SqliteTrickleVfs.Name }.ToString()
            : _connectionString;
        _writer = new SqliteWriter(() => (SqliteConnection)Open(), () => OpenCheckpointer(checkpointer));
    }

    public override string Description { get; }

    // The one writer holds the whole file; there is no row to lock.
    public override string ForUpdate => "";

    public override DbConnection Open() => Open(_connectionString);

    // A native library other than the one the file system was registered with would not know its name.
    private SqliteConnection OpenCheckpointer(string connectionString)
    {
        try
        {
            return Open(connectionString);
        }
        catch (SqliteException) when (connectionString != _connectionString)
        {
            return Open(_connectionString);
        }
    }

    private static SqliteConnection Open(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Queues <paramref name="work"/> for the one writer; the task ends once its transaction is
    /// durably committed. A write that throws changes nothing and faults its own task only.
    /// </summary>
    public override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work,
        WriteIsolation isolation = WriteIsolation.Serializable) =>
        _writer.WriteAsync(work);

    // SQLite's async calls finish before they return, and one writer takes every write in turn: no
    // row lock is ever waited on, so the work runs to its end on the writer's thread.
    public override Task<T> AwaitingWriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work,
        WriteIsolation isolation = WriteIsolation.Serializable) =>
        _writer.WriteAsync((c, t) => work(c, t).GetAwaiter().GetResult());

    public override T Read<T>(Func<DbConnection, T> work)
    {
        var connection = _readers.TryTake(out var idle) ? idle : (SqliteConnection)Open();
        try
        {
            return work(connection);
        }
        finally
        {
            if (_readers.Count < MaxIdleReaders)
                _readers.Add(connection);
            else
                connection.Dispose();
        }
    }

    public override T ReadSnapshot<T>(Func<DbConnection, DbTransaction, T> work) => Read(c =>
    {
        using var transaction = ((SqliteConnection)c).BeginTransaction(deferred: true);
        return work(c, transaction);
    });

    /// <summary>The command stays with the connection and is prepared the first time only.</summary>
    public override DbCommand Cached(DbConnection connection, DbTransaction? transaction, string sql,
        params (string Name, object? Value)[] parameters)
    {
        var commands = Statements.GetOrCreateValue(connection);
        if (!commands.TryGetValue(sql, out var command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            commands.Add(sql, command);
        }
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
            Bind(command, name, value);
        return command;
    }

    public override string? UniqueViolation(DbException e) =>
        e is SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_CONSTRAINT, SqliteExtendedErrorCode: SQLitePCL.raw.SQLITE_CONSTRAINT_UNIQUE }
            ? e.Message
            : null;

    /// <summary>One prepared insert run for every row, all in the caller's transaction.</summary>
    public override void BulkInsert(DbConnection connection, DbTransaction transaction, string table,
        IReadOnlyList<string> columns, IEnumerable<object?[]> rows)
    {
        using var insert = Command(connection, transaction,
            $"INSERT INTO {table} ({string.Join(", ", columns)}) VALUES ({string.Join(", ", columns.Select(c => "@" + c))})");
        var parameters = columns.Select(c => AddParameter(insert, "@" + c, null)).ToArray();
        insert.Prepare();
        // A million rows' indexes do not fit the default page cache of 2 MB, and every insert would
        // read its index pages back from the file; the pooled connection gets the default again after.
        Execute(connection, transaction, "PRAGMA cache_size = -262144");
        try
        {
            foreach (var row in rows)
            {
                for (int i = 0; i < parameters.Length; i++)
                    parameters[i].Value = row[i] ?? DBNull.Value;
                insert.ExecuteNonQuery();
            }
        }
        finally
        {
            Execute(connection, transaction, "PRAGMA cache_size = -2000");
        }
    }

    protected override (DbConnection, DbTransaction) BeginMigration()
    {
        var connection = Open();
        // Nothing weaker than the default full sync here: the pool hands this connection out again.
        Execute(connection, null, "PRAGMA journal_mode=WAL;");
        return (connection, connection.BeginTransaction());
    }

    protected override long SchemaVersion(DbConnection connection, DbTransaction transaction) =>
        Scalar<long>(connection, transaction, "PRAGMA user_version;");

    // PRAGMA takes no parameters; the value is our own loop counter.
    protected override void SetSchemaVersion(DbConnection connection, DbTransaction transaction, long version) =>
        Execute(connection, transaction, string.Create(CultureInfo.InvariantCulture, $"PRAGMA user_version = {version};"));

    /// <summary>Closes this file's pooled connections, so it can be moved or deleted; other files' pools stay.</summary>
    protected override void Dispose(bool disposing)
    {
        if (!disposing)
            return;
        _writer.Dispose();
        while (_readers.TryTake(out var reader))
            reader.Dispose();
        using var key = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(key);
    }
}
