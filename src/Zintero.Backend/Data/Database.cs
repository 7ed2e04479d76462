using System.Data.Common;
using System.Globalization;

namespace Zintero.Backend.Data;

/// <summary>
/// The backend's storage: pooled connections, transactions and the schema, on SQLite (embedded, the
/// default) or PostgreSQL (a server several nodes share). The stores write one SQL for both; what the
/// two databases do differently stays in <see cref="SqliteDatabase"/> and <see cref="PostgresDatabase"/>.
/// Parameters are written <c>@name</c>, which both understand.
/// </summary>
public abstract class Database : IDisposable
{
    // Each entry moves the schema one version on; never edit one that has shipped, add another.
    // The DDL is written in SQLite's words; Ddl maps them to the other database's.
    private static readonly Action<Database, DbConnection, DbTransaction>[] Migrations =
    [
        Sql("""
        CREATE TABLE players (
            id TEXT PRIMARY KEY,
            secret_hash BLOB NOT NULL,
            user_name TEXT COLLATE NOCASE UNIQUE,
            email TEXT UNIQUE,
            password_hash TEXT,
            facebook_id TEXT UNIQUE,
            facebook_name TEXT,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE sessions (
            token_hash BLOB PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id),
            expires_at INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE INDEX sessions_by_expiry ON sessions(expires_at);
        CREATE TABLE player_data (
            player_id TEXT NOT NULL REFERENCES players(id),
            key TEXT NOT NULL,
            value TEXT NOT NULL,
            updated_at INTEGER NOT NULL,
            PRIMARY KEY (player_id, key)
        ) WITHOUT ROWID;
        CREATE TABLE scores (
            board TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players(id),
            score INTEGER NOT NULL,
            seq INTEGER NOT NULL,
            PRIMARY KEY (board, player_id)
        ) WITHOUT ROWID;
        CREATE INDEX scores_by_rank ON scores(board, score DESC, seq);
        CREATE TABLE password_resets (
            token_hash BLOB PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id),
            expires_at INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE TABLE outbox (
            id INTEGER PRIMARY KEY,
            recipient TEXT NOT NULL,
            subject TEXT NOT NULL,
            body TEXT NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE dev_facebook_tokens (
            token_hash BLOB PRIMARY KEY,
            identity_id TEXT NOT NULL,
            name TEXT NOT NULL,
            expires_at INTEGER NOT NULL
        ) WITHOUT ROWID;
        """),
        // Per-board counters: the next tie-break number and the number of players, so a post
        // reads them in one lookup instead of scanning the board.
        Sql("""
        CREATE TABLE boards (
            board TEXT PRIMARY KEY,
            next_seq INTEGER NOT NULL,
            total INTEGER NOT NULL
        ) WITHOUT ROWID;
        INSERT INTO boards (board, next_seq, total) SELECT board, max(seq) + 1, count(*) FROM scores GROUP BY board;
        """),
        (db, c, t) => db.AddUserNameKeys(c, t),
        // A player's progress towards each platform achievement; it only ever rises.
        Sql("""
        CREATE TABLE IF NOT EXISTS achievements (
            player_id TEXT NOT NULL REFERENCES players(id),
            id TEXT NOT NULL,
            percent REAL NOT NULL,
            updated_at INTEGER NOT NULL,
            PRIMARY KEY (player_id, id)
        ) WITHOUT ROWID;
        """),
        // Analytics: what happened, for which player (if any) and on which game version; nothing else.
        Sql("""
        CREATE TABLE IF NOT EXISTS events (
            id INTEGER PRIMARY KEY,
            kind TEXT NOT NULL,
            player_id TEXT REFERENCES players(id),
            game_version TEXT NOT NULL,
            received_at INTEGER NOT NULL
        );
        """),
        // The leaderboards' tree of counts, so a rank or a page never scans the board. It is built
        // whole from the scores, so meeting one already there only rebuilds it.
        (db, c, t) =>
        {
            Execute(c, t, db.Ddl("""
            CREATE TABLE IF NOT EXISTS score_counts (
                board TEXT NOT NULL,
                depth INTEGER NOT NULL,
                prefix INTEGER NOT NULL,
                n INTEGER NOT NULL,
                PRIMARY KEY (board, depth, prefix)
            ) WITHOUT ROWID;
            """));
            LeaderboardStore.Recount(c, t);
        },
        // What several nodes over one database must share: the brakes' counts, the queue of reset
        // requests and the stand-in provider's sign-in codes.
        Sql("""
        CREATE TABLE IF NOT EXISTS attempts (
            brake INTEGER NOT NULL,
            key_hash BLOB NOT NULL,
            n INTEGER NOT NULL,
            window_start INTEGER NOT NULL,
            blocked_until INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            PRIMARY KEY (brake, key_hash)
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS attempts_by_expiry ON attempts(expires_at);
        CREATE TABLE IF NOT EXISTS reset_requests (
            id INTEGER PRIMARY KEY,
            email TEXT NOT NULL,
            claimed_until INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS dev_facebook_codes (
            code_hash BLOB PRIMARY KEY,
            name TEXT NOT NULL,
            client_id TEXT NOT NULL,
            redirect_uri TEXT NOT NULL,
            challenge TEXT NOT NULL,
            expires_at INTEGER NOT NULL
        ) WITHOUT ROWID;
        """),
        // Where a database can keep the leaderboard's work as functions of its own, it moves there.
        (db, c, t) => db.AddLeaderboardFunctions(c, t),
        (db, c, t) => db.ReplaceLeaderboardFunctions(c, t, 2),
        (db, c, t) => db.ReplaceLeaderboardFunctions(c, t, 3),
        (db, c, t) => db.ReplaceLeaderboardFunctions(c, t, 4),
        (db, c, t) => db.ReplaceLeaderboardFunctions(c, t, 5),
        // Each score with many holders gets a tree of counts over seq, so ranks and pages inside a
        // big tie cost no more than elsewhere. It is built whole from the scores, like the other.
        (db, c, t) =>
        {
            Execute(c, t, db.Ddl("""
            CREATE TABLE IF NOT EXISTS tie_counts (
                board TEXT NOT NULL,
                score INTEGER NOT NULL,
                depth INTEGER NOT NULL,
                prefix INTEGER NOT NULL,
                shard INTEGER NOT NULL,
                n INTEGER NOT NULL,
                PRIMARY KEY (board, score, depth, prefix, shard)
            ) WITHOUT ROWID;
            """));
            LeaderboardStore.RecountTies(c, t);
            db.ReplaceLeaderboardFunctions(c, t, 6);
        },
        (db, c, t) => db.ReplaceLeaderboardFunctions(c, t, 7),
        (db, c, t) => db.ReplaceLeaderboardFunctions(c, t, 8),
    ];

    /// <summary>
    /// The database the options name: PostgreSQL when <see cref="BackendOptions.PostgresConnection"/>
    /// is set, otherwise the SQLite file at <see cref="BackendOptions.DatabasePath"/>. The schema is
    /// brought up to date before it returns.
    /// </summary>
    public static Database Open(BackendOptions options)
    {
        var db = Connect(options);
        try
        {
            db.Migrate();
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>The database the options name, as it is: no migration runs (for tools and tests that look at an old schema).</summary>
    public static Database Connect(BackendOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return options.PostgresConnection is { } postgres
            ? new PostgresDatabase(PostgresAddress.Parse(postgres))
            : new SqliteDatabase(options.DatabasePath);
    }

    /// <summary>Where the data lives, for the log: a file path, or a server address without its password.</summary>
    public abstract string Description { get; }

    /// <summary>
    /// Appended to a <c>SELECT</c> that reads a row the transaction goes on to change, in a
    /// <see cref="WriteIsolation.RowLocks"/> write: it holds other writers of that row off until the commit.
    /// </summary>
    public abstract string ForUpdate { get; }

    public abstract DbConnection Open();

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction and commits it. With
    /// <see cref="WriteIsolation.Serializable"/> the outcome is as if it ran alone; a write that lost
    /// a race to another is run again from the start, so <paramref name="work"/> must touch nothing
    /// but the database.
    /// </summary>
    public abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work,
        WriteIsolation isolation = WriteIsolation.Serializable);

    /// <summary>
    /// Like <see cref="WriteAsync{T}"/>, for work that awaits its statements: a write that may wait on
    /// a row lock other requests hold, so each waiter gives its thread back instead of blocking it
    /// (blocked threads can starve the lock's holder of the thread its commit needs).
    /// </summary>
    public abstract Task<T> AwaitingWriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work,
        WriteIsolation isolation = WriteIsolation.Serializable);

    /// <summary>
    /// A <see cref="WriteIsolation.RowLocks"/> write that is one statement. Where every statement
    /// commits on its own (PostgreSQL) it runs with no transaction around it, which saves the round
    /// trips of a BEGIN and a COMMIT, and <paramref name="work"/> is handed no transaction; elsewhere
    /// it is <see cref="AwaitingWriteAsync{T}"/>.
    /// </summary>
    public virtual Task<T> StatementWriteAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> work) =>
        AwaitingWriteAsync<T>((c, t) => work(c, t), WriteIsolation.RowLocks);

    public virtual T Read<T>(Func<DbConnection, T> work)
    {
        using var connection = Open();
        return work(connection);
    }

    /// <summary>
    /// Like <see cref="Read{T}"/>, for work that awaits its statements: on a server database the
    /// request's thread goes back to the pool while the answer is on its way. Where the database's
    /// async calls finish before they return (SQLite), this is <see cref="Read{T}"/>.
    /// </summary>
    public virtual Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work) =>
        Task.FromResult(Read(c => work(c).GetAwaiter().GetResult()));

    /// <summary>Runs <paramref name="work"/> on one consistent snapshot, so its reads agree with each other.</summary>
    public abstract T ReadSnapshot<T>(Func<DbConnection, DbTransaction, T> work);

    /// <summary>The constraint a unique violation names (its column or index), or null when <paramref name="e"/> is no such thing.</summary>
    public abstract string? UniqueViolation(DbException e);

    /// <summary>
    /// Writes many rows into <paramref name="table"/> at once, in the caller's transaction: the fastest
    /// path each database has, for seeding large boards. The table and column names are our own.
    /// </summary>
    public abstract void BulkInsert(DbConnection connection, DbTransaction transaction, string table,
        IReadOnlyList<string> columns, IEnumerable<object?[]> rows);

    /// <summary>Brings the planner's picture of the tables up to date after a bulk load, where the database needs it.</summary>
    public virtual void AfterBulkLoad(DbConnection connection, DbTransaction transaction)
    {
    }

    /// <summary>
    /// Whether posts and pages run as functions kept in the database (<see cref="PostgresLeaderboard"/>),
    /// one statement each, rather than as the store's own statements.
    /// </summary>
    public virtual bool HasLeaderboardFunctions => false;

    /// <summary>Defines the functions behind <see cref="HasLeaderboardFunctions"/>, and the schema they need.</summary>
    protected virtual void AddLeaderboardFunctions(DbConnection connection, DbTransaction transaction)
    {
    }

    /// <summary>Brings the functions behind <see cref="HasLeaderboardFunctions"/> to <paramref name="version"/>.</summary>
    protected virtual void ReplaceLeaderboardFunctions(DbConnection connection, DbTransaction transaction, int version)
    {
    }

    /// <summary>The schema version and the means to move it, both inside the migration's transaction.</summary>
    protected abstract long SchemaVersion(DbConnection connection, DbTransaction transaction);

    protected abstract void SetSchemaVersion(DbConnection connection, DbTransaction transaction, long version);

    /// <summary>Maps DDL written in SQLite's words to this database's.</summary>
    protected virtual string Ddl(string sql) => sql;

    /// <summary>A column that orders rows as they were inserted, to break ties in a migration.</summary>
    protected virtual string InsertionOrder => "rowid";

    /// <summary>Opens the connection and transaction a migration runs in; the default is a plain one.</summary>
    protected virtual (DbConnection, DbTransaction) BeginMigration()
    {
        var connection = Open();
        return (connection, connection.BeginTransaction());
    }

    private void Migrate()
    {
        var (connection, transaction) = BeginMigration();
        using (connection)
        using (transaction)
        {
            for (long v = SchemaVersion(connection, transaction); v < Migrations.Length; v++)
            {
                Migrations[v](this, connection, transaction);
                SetSchemaVersion(connection, transaction, v + 1);
            }
            transaction.Commit();
        }
    }

    private static Action<Database, DbConnection, DbTransaction> Sql(string sql) => (db, c, t) => Execute(c, t, db.Ddl(sql));

    /// <summary>
    /// User names are unique by their compared form, which the database cannot compute: each existing
    /// name gets its key here, oldest player first. A later name that now reads the same as an earlier
    /// one is kept as it is, with no key, so it still shows and still blocks nobody but itself.
    /// </summary>
    private void AddUserNameKeys(DbConnection c, DbTransaction t)
    {
        Execute(c, t, "ALTER TABLE players ADD COLUMN name_key TEXT");
        Execute(c, t, "CREATE UNIQUE INDEX players_by_name_key ON players(name_key)");
        var names = new List<(string Id, string Name)>();
        using (var read = Command(c, t, $"SELECT id, user_name FROM players WHERE user_name IS NOT NULL ORDER BY created_at, {InsertionOrder}"))
        using (var reader = read.ExecuteReader())
            while (reader.Read())
                names.Add((reader.GetString(0), reader.GetString(1)));
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (id, name) in names)
        {
            string key = UserNameKey.Of(name);
            if (taken.Add(key))
                Execute(c, t, "UPDATE players SET name_key = @key WHERE id = @id", ("@key", key), ("@id", id));
        }
    }

    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql,
        params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            AddParameter(command, name, value);
        return command;
    }

    /// <summary>
    /// Like <see cref="Command"/>, for a statement run often: where the database keeps it prepared
    /// with the connection, it is prepared once. The caller never disposes it, and sets every
    /// parameter on each use.
    /// </summary>
    public virtual DbCommand Cached(DbConnection connection, DbTransaction? transaction, string sql,
        params (string Name, object? Value)[] parameters) => Command(connection, transaction, sql, parameters);

    /// <summary>Sets a parameter of a command, adding it the first time.</summary>
    public static void Bind(DbCommand command, string name, object? value)
    {
        if (command.Parameters.Contains(name))
            command.Parameters[name].Value = value ?? DBNull.Value;
        else
            AddParameter(command, name, value);
    }

    public static T Scalar<T>(DbCommand command) =>
        (T)Convert.ChangeType(command.ExecuteScalar()!, typeof(T), CultureInfo.InvariantCulture);

    public static DbParameter AddParameter(DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
        return parameter;
    }

    public static int Execute(DbConnection connection, DbTransaction? transaction, string sql,
        params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    public static T Scalar<T>(DbConnection connection, DbTransaction? transaction, string sql,
        params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return (T)Convert.ChangeType(command.ExecuteScalar()!, typeof(T), CultureInfo.InvariantCulture);
    }

    /// <summary>Closes this database's pooled connections; other databases' pools stay.</summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected abstract void Dispose(bool disposing);
}
