using System.Text;
using Zintero.Backend.Data;

namespace Zintero.Backend.Tests;

/// <summary>
/// A fresh, empty database of one kind for one test: a SQLite file in a temporary folder, or a
/// PostgreSQL schema. Several backends may be started on it in turn; disposing deletes it.
/// </summary>
public sealed class TestDatabase : IDisposable
{
    private readonly TempFolder? _folder;
    private readonly string? _schema;
    private readonly string? _connectionString;

    public TestDatabase(DatabaseKind kind)
    {
        Kind = kind;
        if (kind == DatabaseKind.Sqlite)
            _folder = new TempFolder();
        else
            (_connectionString, _schema) = PostgresTestServer.NewSchema();
    }

    public DatabaseKind Kind { get; }

    /// <summary>The SQLite file's path (in a folder of its own); only for <see cref="DatabaseKind.Sqlite"/>.</summary>
    public string SqlitePath => Path.Combine(_folder?.Path ?? throw new InvalidOperationException("not a SQLite database"), "backend.db");

    /// <summary>Points the options at this database.</summary>
    public void Apply(BackendOptions options)
    {
        if (_folder is not null)
            options.DatabasePath = SqlitePath;
        else
            options.PostgresConnection = _connectionString;
    }

    /// <summary>Opens the database for a direct look, as a backend would see it.</summary>
    public Database Open()
    {
        var options = new BackendOptions();
        Apply(options);
        return Database.Open(options);
    }

    /// <summary>
    /// What this process holds open on the database: the files under the SQLite folder, or the
    /// connections to the PostgreSQL schema.
    /// </summary>
    public List<string> OpenHandles() => _schema is not null
        ? PostgresTestServer.Connections(_schema)
        : [.. new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos()
            .Select(fd =>
            {
                try
                {
                    return fd.LinkTarget;
                }
                catch (IOException)
                {
                    return null; // closed while listing
                }
            })
            .OfType<string>()
            .Where(target => target.StartsWith(_folder!.Path + Path.DirectorySeparatorChar, StringComparison.Ordinal))];

    /// <summary>Runs SQL straight on the database, as an older backend or an operator would (no migration runs first).</summary>
    public void Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        var options = new BackendOptions();
        Apply(options);
        using var db = Data.Database.Connect(options);
        db.Read(c => Data.Database.Execute(c, null, sql, parameters));
    }

    /// <summary>Marks the schema as an older version, whose migrations then run at the next start.</summary>
    public void SetSchemaVersion(long version) =>
        Execute(Kind == DatabaseKind.Sqlite
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"PRAGMA user_version = {version}")
            : "UPDATE schema_version SET version = @version", ("@version", version));

    /// <summary>Everything stored, as text: each SQLite file's bytes (the log and WAL too), or each PostgreSQL row.</summary>
    public List<string> StoredText()
    {
        if (_folder is not null)
            return [.. Directory.GetFiles(_folder.Path).Select(f =>
            {
                using var stream = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(stream, Encoding.Latin1);
                return reader.ReadToEnd();
            })];
        using var db = Open();
        return db.Read(c =>
        {
            var tables = new List<string>();
            using (var list = Data.Database.Command(c, null,
                       "SELECT table_name FROM information_schema.tables WHERE table_schema = current_schema()"))
            using (var reader = list.ExecuteReader())
                while (reader.Read())
                    tables.Add(reader.GetString(0));
            var rows = new List<string>();
            foreach (string table in tables)
            {
                // The names come from the catalogue, not from input.
                using var read = Data.Database.Command(c, null, $"SELECT r::text FROM \"{table}\" r");
                using var reader = read.ExecuteReader();
                while (reader.Read())
                    rows.Add(reader.GetString(0));
            }
            return rows;
        });
    }

    public void Dispose()
    {
        _folder?.Dispose();
        if (_schema is not null)
            PostgresTestServer.DropSchema(_schema);
    }
}
