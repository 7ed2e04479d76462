using Npgsql;
using Zintero.Backend.Data;

namespace Zintero.Backend.Tests;

/// <summary>
/// The PostgreSQL server the tests may use, named by <c>ZINTERO_TEST_POSTGRES</c> (a URL or a
/// connection string for a role that may create databases). Each test run gets a database of its
/// own, dropped when the run ends, and each backend a fresh schema in it.
/// </summary>
public static class PostgresTestServer
{
    public const string ServerVariable = "ZINTERO_TEST_POSTGRES";

    /// <summary>Set to 1 (as CI does) to make a missing server fail the PostgreSQL tests instead of skipping them.</summary>
    public const string RequireSwitch = "ZINTERO_REQUIRE_POSTGRES";

    private static readonly Lazy<NpgsqlDataSource> RunDatabase = new(CreateRunDatabase);

    /// <summary>Why the PostgreSQL tests cannot run here, or null when they can (or must).</summary>
    public static string? SkipReason =>
        Server is not null || Environment.GetEnvironmentVariable(RequireSwitch) == "1"
            ? null
            : $"{ServerVariable} is not set: the PostgreSQL tests need a server where they may create databases, "
              + $"e.g. {ServerVariable}=postgres://postgres@127.0.0.1:5432/postgres (.ci/run starts one). "
              + $"Set {RequireSwitch}=1 to fail instead of skipping.";

    private static string? Server => Environment.GetEnvironmentVariable(ServerVariable) is { Length: > 0 } s ? s : null;

    /// <summary>A new, empty schema; returns the connection string that works in it and the schema's name.</summary>
    public static (string ConnectionString, string Schema) NewSchema()
    {
        var source = RunDatabase.Value;
        string schema = "t" + Guid.NewGuid().ToString("N");
        using (var command = source.CreateCommand($"CREATE SCHEMA {schema}"))
            command.ExecuteNonQuery();
        // Named after the schema, so its connections can be told from every other test's.
        var settings = new NpgsqlConnectionStringBuilder(source.ConnectionString) { SearchPath = schema, ApplicationName = schema };
        return (settings.ConnectionString, schema);
    }

    /// <summary>The server's processes serving connections to <paramref name="schema"/>.</summary>
    public static List<string> Connections(string schema)
    {
        using var command = RunDatabase.Value.CreateCommand("SELECT pid::text FROM pg_stat_activity WHERE application_name = @schema");
        command.Parameters.AddWithValue("@schema", schema);
        using var reader = command.ExecuteReader();
        var pids = new List<string>();
        while (reader.Read())
            pids.Add(reader.GetString(0));
        return pids;
    }

    public static void DropSchema(string schema)
    {
        using var command = RunDatabase.Value.CreateCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE");
        command.ExecuteNonQuery();
    }

    private static NpgsqlDataSource CreateRunDatabase()
    {
        var settings = PostgresAddress.Parse(Server ?? throw new InvalidOperationException(
            $"{ServerVariable} is not set, and {RequireSwitch}=1 says the PostgreSQL tests must run."));
        // Schemas' connection strings are built from the data source's, which keeps a password only so.
        settings.PersistSecurityInfo = true;
        string name = $"zintero_test_{Environment.ProcessId}_{Guid.NewGuid().ToString("N")[..12]}";
        using (var server = NpgsqlDataSource.Create(settings))
        using (var create = server.CreateCommand($"CREATE DATABASE {name}"))
            create.ExecuteNonQuery();
        var admin = new NpgsqlConnectionStringBuilder(settings.ConnectionString);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Drop(admin, name);
        settings.Database = name;
        return NpgsqlDataSource.Create(settings);
    }

    private static void Drop(NpgsqlConnectionStringBuilder admin, string name)
    {
        try
        {
            NpgsqlConnection.ClearAllPools();
            using var server = NpgsqlDataSource.Create(admin);
            using var drop = server.CreateCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
            drop.ExecuteNonQuery();
        }
        catch (NpgsqlException)
        {
            // The server went first (CI stops it after the run); nothing is left to drop.
        }
    }
}
