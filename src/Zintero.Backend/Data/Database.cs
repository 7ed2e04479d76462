using Microsoft.Data.Sqlite;

namespace Zintero.Backend.Data;

/// <summary>
/// The SQLite file: opens pooled connections and brings the schema up to date at start. SQLite allows
/// one writer at a time, so writes queue on <see cref="WriteLock"/> here rather than spinning on
/// SQLITE_BUSY; reads run alongside them under WAL.
/// </summary>
public sealed class Database : IDisposable
{
    // Each entry moves the schema one version on; never edit one that has shipped, add another.
    private static readonly Action<SqliteConnection, SqliteTransaction>[] Migrations =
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
        AddUserNameKeys,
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
        (c, t) =>
        {
            Execute(c, t, """
            CREATE TABLE IF NOT EXISTS score_counts (
                board TEXT NOT NULL,
                depth INTEGER NOT NULL,
                prefix INTEGER NOT NULL,
                n INTEGER NOT NULL,
                PRIMARY KEY (board, depth, prefix)
            ) WITHOUT ROWID;
            """);
            LeaderboardStore.Recount(c, t);
        },
    ];

    private readonly string _connectionString;

    public Database(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
            Directory.CreateDirectory(folder);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString();
        Migrate();
    }

    public SemaphoreSlim WriteLock { get; } = new(1, 1);

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>Runs <paramref name="work"/> as the only writer, in one transaction.</summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        await WriteLock.WaitAsync();
        try
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction(deferred: false);
            T result = work(connection, transaction);
            transaction.Commit();
            return result;
        }
        finally
        {
            WriteLock.Release();
        }
    }

    public T Read<T>(Func<SqliteConnection, T> work)
    {
        using var connection = Open();
        return work(connection);
    }

    private void Migrate()
    {
        using var connection = Open();
        Execute(connection, null, "PRAGMA journal_mode=WAL;");
        Execute(connection, null, "PRAGMA synchronous=NORMAL;");
        long version = Scalar<long>(connection, null, "PRAGMA user_version;");
        for (long v = version; v < Migrations.Length; v++)
        {
            using var transaction = connection.BeginTransaction();
            Migrations[v](connection, transaction);
            // PRAGMA takes no parameters; the value is our own loop counter.
            Execute(connection, transaction, $"PRAGMA user_version = {v + 1};");
            transaction.Commit();
        }
    }

    private static Action<SqliteConnection, SqliteTransaction> Sql(string sql) => (c, t) => Execute(c, t, sql);

    /// <summary>
    /// User names are unique by their compared form, which SQLite cannot compute: each existing name
    /// gets its key here, oldest player first. A later name that now reads the same as an earlier one
    /// is kept as it is, with no key, so it still shows and still blocks nobody but itself.
    /// </summary>
    private static void AddUserNameKeys(SqliteConnection c, SqliteTransaction t)
    {
        Execute(c, t, "ALTER TABLE players ADD COLUMN name_key TEXT");
        Execute(c, t, "CREATE UNIQUE INDEX players_by_name_key ON players(name_key)");
        var names = new List<(string Id, string Name)>();
        using (var read = Command(c, t, "SELECT id, user_name FROM players WHERE user_name IS NOT NULL ORDER BY created_at, rowid"))
        using (var reader = read.ExecuteReader())
            while (reader.Read())
                names.Add((reader.GetString(0), reader.GetString(1)));
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (id, name) in names)
        {
            string key = UserNameKey.Of(name);
            if (taken.Add(key))
                Execute(c, t, "UPDATE players SET name_key = $key WHERE id = $id", ("$key", key), ("$id", id));
        }
    }

    public static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql,
        params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    public static int Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql,
        params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    public static T Scalar<T>(SqliteConnection connection, SqliteTransaction? transaction, string sql,
        params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return (T)Convert.ChangeType(command.ExecuteScalar()!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Closes this file's pooled connections, so it can be moved or deleted; other files' pools stay.</summary>
    public void Dispose()
    {
        using var key = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(key);
    }

    public static bool IsUniqueViolation(SqliteException e) =>
        e.SqliteErrorCode == SQLitePCL.raw.SQLITE_CONSTRAINT && e.SqliteExtendedErrorCode == SQLitePCL.raw.SQLITE_CONSTRAINT_UNIQUE;
}
