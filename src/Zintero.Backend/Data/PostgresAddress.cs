using Npgsql;

namespace Zintero.Backend.Data;

/// <summary>
/// Reads where the PostgreSQL server is: a URL (<c>postgres://user:password@host:port/database?sslmode=require</c>;
/// a Unix socket folder goes in the query as <c>host=/run/postgresql</c>) or an Npgsql connection
/// string (<c>Host=…;Username=…</c>). A password may also come from <c>PGPASSWORD</c> or a pgpass
/// file, so it need not appear on a command line.
/// </summary>
public static class PostgresAddress
{
    private static readonly Dictionary<string, string> QueryNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["host"] = "Host",
        ["port"] = "Port",
        ["user"] = "Username",
        ["password"] = "Password",
        ["dbname"] = "Database",
        ["sslmode"] = "SSL Mode",
        ["application_name"] = "Application Name",
        ["connect_timeout"] = "Timeout",
    };

    /// <summary>The connection settings; a <see cref="FormatException"/> that never repeats the password when they do not read.</summary>
    public static NpgsqlConnectionStringBuilder Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            return text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
                || text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
                ? FromUrl(text)
                : new NpgsqlConnectionStringBuilder(text);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or KeyNotFoundException)
        {
            throw new FormatException(
                "The PostgreSQL database must be a postgres://user@host:port/database URL or a connection string "
                + $"such as Host=HOST;Port=5432;Username=USER;Database=DB ({e.Message})");
        }
    }

    /// <summary>The address for a log line: never the password.</summary>
    public static string Describe(NpgsqlConnectionStringBuilder settings) =>
        $"postgres://{settings.Username}@{settings.Host}:{settings.Port}/{settings.Database}";

    private static NpgsqlConnectionStringBuilder FromUrl(string text)
    {
        string rest = text[(text.IndexOf("://", StringComparison.Ordinal) + 3)..];
        string query = "";
        int mark = rest.IndexOf('?', StringComparison.Ordinal);
        if (mark >= 0)
            (rest, query) = (rest[..mark], rest[(mark + 1)..]);
        int slash = rest.IndexOf('/', StringComparison.Ordinal);
        string authority = slash < 0 ? rest : rest[..slash];
        string database = slash < 0 ? "" : Uri.UnescapeDataString(rest[(slash + 1)..]);

        var settings = new NpgsqlConnectionStringBuilder();
        int at = authority.LastIndexOf('@');
        if (at >= 0)
        {
            string user = authority[..at];
            int colon = user.IndexOf(':', StringComparison.Ordinal);
            settings.Username = Uri.UnescapeDataString(colon < 0 ? user : user[..colon]);
            if (colon >= 0)
                settings.Password = Uri.UnescapeDataString(user[(colon + 1)..]);
            authority = authority[(at + 1)..];
        }
        // [::1]:5432, host:5432 or host; a port with no host means localhost.
        int portMark = !authority.StartsWith('[') ? authority.LastIndexOf(':')
            : authority.IndexOf("]:", StringComparison.Ordinal) is int close and >= 0 ? close + 1 : -1;
        string host = portMark >= 0 ? authority[..portMark] : authority;
        if (portMark >= 0)
            settings.Port = int.Parse(authority[(portMark + 1)..], System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture);
        settings.Host = host.Length == 0 ? "localhost" : Uri.UnescapeDataString(host.Trim('[', ']'));
        if (database.Length > 0)
            settings.Database = database;
        foreach (string pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int equals = pair.IndexOf('=', StringComparison.Ordinal);
            string key = Uri.UnescapeDataString((equals < 0 ? pair : pair[..equals]).Replace('+', ' '));
            string value = equals < 0 ? "" : Uri.UnescapeDataString(pair[(equals + 1)..].Replace('+', ' '));
            settings[QueryNames.GetValueOrDefault(key, key)] = value;
        }
        return settings;
    }
}
