using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Zintero.Backend.Data;

/// <summary>
/// The embedded database: one SQLite file. SQLite allows one writer at a time, so writes queue on a
/// lock here rather than spinning on SQLITE_BUSY, and every write is serialisable; reads run
/// alongside them under WAL.
/// </summary>
public sealed class SqliteDatabase : Database
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeLock = new(1, 1);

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
    }

    public override string Description { get; }

    // The one writer holds the whole file; there is no row to lock.
    public override string ForUpdate => "";

    public override DbConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work,
        WriteIsolation isolation = WriteIsolation.Serializable)
    {
        await _writeLock.WaitAsync();
        try
        {
            using var connection = (SqliteConnection)Open();
            using var transaction = connection.BeginTransaction(deferred: false);
            T result = work(connection, transaction);
            transaction.Commit();
            return result;
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public override T ReadSnapshot<T>(Func<DbConnection, DbTransaction, T> work)
    {
        using var connection = (SqliteConnection)Open();
        using var transaction = connection.BeginTransaction(deferred: true);
        return work(connection, transaction);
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
        foreach (var row in rows)
        {
            for (int i = 0; i < parameters.Length; i++)
                parameters[i].Value = row[i] ?? DBNull.Value;
            insert.ExecuteNonQuery();
        }
    }

    protected override (DbConnection, DbTransaction) BeginMigration()
    {
        var connection = Open();
        Execute(connection, null, "PRAGMA journal_mode=WAL;");
        Execute(connection, null, "PRAGMA synchronous=NORMAL;");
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
        using var key = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(key);
        _writeLock.Dispose();
    }
}
