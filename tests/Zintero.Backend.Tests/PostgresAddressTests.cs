using Zintero.Backend.Data;

namespace Zintero.Backend.Tests;

public sealed class PostgresAddressTests
{
    /// <summary>The text given, then Host, Port, Username, Database and Password as read.</summary>
    public static TheoryData<string, string, int, string, string, string?> Addresses => new()
    {
        { "postgres://zin@db.example.com:6543/zintero", "db.example.com", 6543, "zin", "zintero", null },
        { "postgresql://zin:p%40ss%3Aword@10.0.0.5/zintero", "10.0.0.5", 5432, "zin", "zintero", "p@ss:word" },
        { "postgres://zin@[::1]:5433/z", "::1", 5433, "zin", "z", null },
        { "postgres://zin@:5433/z?host=%2Frun%2Fpostgresql", "/run/postgresql", 5433, "zin", "z", null },
        { "postgres://zin@h/z?sslmode=require&application_name=node+1", "h", 5432, "zin", "z", null },
        { "Host=h;Port=7000;Username=u;Password=pw;Database=d", "h", 7000, "u", "d", "pw" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Urls_and_connection_strings_read_the_same_and_the_description_has_no_password(string text, string host, int port,
        string user, string database, string? password)
    {
        var settings = PostgresAddress.Parse(text);
        Assert.Equal((host, port, user, database, password), (settings.Host, settings.Port, settings.Username, settings.Database, settings.Password));
        string shown = PostgresAddress.Describe(settings);
        Assert.Equal($"postgres://{user}@{host}:{port}/{database}", shown);
        if (password is not null)
            Assert.DoesNotContain(password, shown);
    }

    [Fact]
    public void Query_options_reach_the_driver()
    {
        var settings = PostgresAddress.Parse("postgres://zin@h/z?sslmode=require&application_name=node+1&Search+Path=zintero%2Clive");
        Assert.Equal(Npgsql.SslMode.Require, settings.SslMode);
        Assert.Equal("node 1", settings.ApplicationName);
        Assert.Equal("zintero,live", settings.SearchPath);
    }

    /// <summary>
    /// A node keeps the connections a burst opened and waits 5 s for one to come free, unless the
    /// address says otherwise; a command's or a cancellation's time-out is not the pool's wait.
    /// </summary>
    [Theory]
    [InlineData("Host=h", 100, 100, 5)]
    [InlineData("Host=h;Maximum Pool Size=8", 8, 8, 5)]
    [InlineData("Host=h;Minimum Pool Size=2", 2, 100, 5)]
    [InlineData("Host=h;Timeout=30;Command Timeout=1;Cancellation Timeout=3", 100, 100, 30)]
    [InlineData("Host=h;Command Timeout=1", 100, 100, 5)]
    [InlineData("postgres://zin@h/z?connect_timeout=9&Minimum+Pool+Size=0", 0, 100, 9)]
    public void The_pool_keeps_its_connections_and_waits_briefly_unless_told_otherwise(string text, int min, int max, int wait)
    {
        var settings = PostgresAddress.Parse(text);
        using (new PostgresDatabase(settings))
            Assert.Equal((min, max, wait), (settings.MinPoolSize, settings.MaxPoolSize, settings.Timeout));
    }

    [Theory]
    [InlineData("postgres://zin:hunter22@h:notaport/z")]
    [InlineData("postgres://zin:hunter22@h/z?nonsense=1")]
    [InlineData("Host=h;Password=hunter22;Colour=blue")]
    public void An_address_that_does_not_read_says_so_without_its_password(string text)
    {
        var e = Assert.Throws<FormatException>(() => PostgresAddress.Parse(text));
        Assert.Contains("postgres://", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter22", e.ToString(), StringComparison.Ordinal);
    }
}
