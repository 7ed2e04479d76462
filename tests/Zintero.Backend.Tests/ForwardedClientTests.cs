using System.Net;
using System.Text;

namespace Zintero.Backend.Tests;

/// <summary>Behind a trusted reverse proxy, the brakes count the client the proxy names, and only then.</summary>
public abstract class ForwardedClientTests(DatabaseKind database)
{
    public sealed class OnSqlite() : ForwardedClientTests(DatabaseKind.Sqlite);

    public sealed class OnPostgres() : ForwardedClientTests(DatabaseKind.Postgres);

    private static async Task<HttpStatusCode> GuessAsync(TestBackend backend, string source, string? forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/sessions/email")
        {
            Content = new StringContent("{\"email\":\"nobody@example.com\",\"password\":\"guess\"}", Encoding.UTF8, "application/json"),
        };
        if (forwardedFor is not null)
            request.Headers.Add("X-Forwarded-For", forwardedFor);
        return (await backend.SendFromAsync(source, request)).Status;
    }

    [DatabaseFact]
    public async Task A_trusted_proxy_names_the_client_and_anyone_else_is_counted_as_itself()
    {
        await using var backend = await TestBackend.StartAsync(database, o =>
        {
            o.MaxLoginFailuresPerAddress = 2;
            o.TrustedProxies = [IPAddress.Loopback];
        });
        const string Proxy = "127.0.0.1", Elsewhere = "127.0.0.2";

        // A client's own header is ignored: only the address the proxy appended counts.
        Assert.Equal(HttpStatusCode.Unauthorized, await GuessAsync(backend, Proxy, "198.51.100.1, 203.0.113.9"));
        Assert.Equal(HttpStatusCode.Unauthorized, await GuessAsync(backend, Proxy, "198.51.100.2, 203.0.113.9"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await GuessAsync(backend, Proxy, "203.0.113.9"));
        // Other clients behind the same proxy go on.
        Assert.Equal(HttpStatusCode.Unauthorized, await GuessAsync(backend, Proxy, "203.0.113.10"));
        // A connection from an address that is no proxy of ours is counted as itself, whatever it says.
        Assert.Equal(HttpStatusCode.Unauthorized, await GuessAsync(backend, Elsewhere, "203.0.113.10"));
        Assert.Equal(HttpStatusCode.Unauthorized, await GuessAsync(backend, Elsewhere, "203.0.113.10"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await GuessAsync(backend, Elsewhere, "203.0.113.11"));
        Assert.Equal(HttpStatusCode.Unauthorized, await GuessAsync(backend, Proxy, "203.0.113.10"));
    }

    [DatabaseFact]
    public async Task Without_trusted_proxies_the_header_counts_for_nothing()
    {
        await using var backend = await TestBackend.StartAsync(database, o => o.MaxLoginFailuresPerAddress = 2);
        Assert.Equal(HttpStatusCode.Unauthorized, await GuessAsync(backend, "127.0.0.1", "203.0.113.1"));
        Assert.Equal(HttpStatusCode.Unauthorized, await GuessAsync(backend, "127.0.0.1", "203.0.113.2"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await GuessAsync(backend, "127.0.0.1", "203.0.113.3"));
    }
}
