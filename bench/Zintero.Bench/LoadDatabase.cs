using Npgsql;
using Zintero.Backend;
using Zintero.Backend.Data;

namespace Zintero.Bench;

/// <summary>
/// The throwaway database a load run seeds and serves from: a SQLite file in a temp folder, or, with
/// <c>--database URL</c> among the arguments, a new database made for the run on that PostgreSQL
/// server (the account needs CREATEDB). Either is removed again when disposed.
/// </summary>
public sealed class LoadDatabase : IDisposable
{
    private readonly string? _folder;
    private readonly NpgsqlConnectionStringBuilder? _server;
    private readonly string? _name;

    private LoadDatabase(BackendOptions options, string[] serverArguments, string? folder, NpgsqlConnectionStringBuilder? server, string? name)
    {
        Options = options;
        ServerArguments = serverArguments;
        _folder = folder;
        _server = server;
        _name = name;
    }

    /// <summary>What the seeding opens the database with.</summary>
    public BackendOptions Options { get; }

    /// <summary>What the backend process is started with to serve it.</summary>
    public string[] ServerArguments { get; }

    public string Kind => _server is null ? "SQLite" : "PostgreSQL";

    /// <summary>The run's arguments without <c>--database URL</c>, for the positional ones.</summary>
    public static string[] Positional(string[] args)
    {
        int at = Array.IndexOf(args, "--database");
        return at < 0 ? args : [.. args[..at], .. args[Math.Min(at + 2, args.Length)..]];
    }

    public static LoadDatabase Create(string[] args, string purpose)
    {
        string run = $"zintero_{purpose}_{Guid.NewGuid():N}";
        int at = Array.IndexOf(args, "--database");
        if (at < 0 || at + 1 >= args.Length)
        {
            string folder = Path.Combine(Path.GetTempPath(), run);
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, "backend.db");
            return new LoadDatabase(new BackendOptions { DatabasePath = path }, ["--db", path], folder, null, null);
        }
        var server = PostgresAddress.Parse(args[at + 1]);
        using (var connection = new NpgsqlConnection(server.ConnectionString))
        {
            connection.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {run}", connection); // the name is our own
            create.ExecuteNonQuery();
        }
        var target = new NpgsqlConnectionStringBuilder(server.ConnectionString) { Database = run };
        return new LoadDatabase(new BackendOptions { PostgresConnection = target.ConnectionString },
            ["--database", target.ConnectionString], null, server, run);
    }

    /// <summary>
    /// Runs now the upkeep a freshly seeded board calls for, so it does not land in the middle of the
    /// measurement: on PostgreSQL a vacuum (autovacuum takes on a table that got a million new rows
    /// about a minute later, which was as the first measured line started), then a checkpoint that
    /// writes the rows out of the server's log. An account that may not checkpoint leaves that to the
    /// server.
    /// </summary>
    public void Settle()
    {
        if (_server is null)
            return;
        var target = new NpgsqlConnectionStringBuilder(_server.ConnectionString) { Database = _name };
        using (var load = new NpgsqlConnection(target.ConnectionString))
        {
            load.Open();
            using var vacuum = new NpgsqlCommand("VACUUM (ANALYZE)", load) { CommandTimeout = 0 };
            vacuum.ExecuteNonQuery();
        }
        using var connection = new NpgsqlConnection(_server.ConnectionString);
        connection.Open();
        using var checkpoint = new NpgsqlCommand("CHECKPOINT", connection) { CommandTimeout = 0 };
        try
        {
            checkpoint.ExecuteNonQuery();
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.InsufficientPrivilege)
        {
            Console.WriteLine("No checkpoint after seeding: " + e.MessageText);
        }
    }

    public void Dispose()
    {
        if (_folder is not null)
            Directory.Delete(_folder, recursive: true);
        if (_server is null)
            return;
        NpgsqlConnection.ClearAllPools();
        using var connection = new NpgsqlConnection(_server.ConnectionString);
        connection.Open();
        using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_name} WITH (FORCE)", connection);
        drop.ExecuteNonQuery();
    }
}
