using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Zintero.Backend.Tests;

/// <summary>
/// A real server on a free loopback port with its own temporary database (SQLite or PostgreSQL), and
/// a raw HTTP client for it. Each test gets its own, so tests run in parallel and the login brakes
/// never carry over.
/// </summary>
public sealed class TestBackend : IAsyncDisposable
{
    private readonly TestDatabase? _owned;
    private readonly Dictionary<string, HttpClient> _clients = [];

    private TestBackend(BackendServer server, TestDatabase database, TestDatabase? owned, BackendOptions options, CapturedLog log)
    {
        Server = server;
        Database = database;
        _owned = owned;
        Options = options;
        Log = log;
        Http = new HttpClient { BaseAddress = server.BaseAddress };
    }

    public BackendServer Server { get; }
    public BackendOptions Options { get; }
    public CapturedLog Log { get; }
    public HttpClient Http { get; }
    public ManualClock Clock => (ManualClock)Options.Time;
    public TestDatabase Database { get; }

    /// <summary>A backend on a fresh database of the kind, deleted when the backend is disposed.</summary>
    public static async Task<TestBackend> StartAsync(DatabaseKind kind, Action<BackendOptions>? configure = null)
    {
        var database = new TestDatabase(kind);
        try
        {
            return await StartAsync(database, database, configure);
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    /// <summary>A backend on <paramref name="database"/>, which outlives it (for restarts).</summary>
    public static Task<TestBackend> StartAsync(TestDatabase database, Action<BackendOptions>? configure = null) =>
        StartAsync(database, null, configure);

    private static async Task<TestBackend> StartAsync(TestDatabase database, TestDatabase? owned, Action<BackendOptions>? configure)
    {
        var log = new CapturedLog();
        var options = new BackendOptions
        {
            EnableDevFacebook = true,
            Time = new ManualClock(),
            ConfigureLogging = logging => logging.AddProvider(log).SetMinimumLevel(LogLevel.Trace),
        };
        database.Apply(options);
        configure?.Invoke(options);
        return new TestBackend(await BackendServer.StartAsync(options), database, owned, options, log);
    }

    public Task<Reply> PostAsync(string path, object? body, string? token = null) => SendAsync(HttpMethod.Post, path, body, token);
    public Task<Reply> PatchAsync(string path, object body, string token) => SendAsync(HttpMethod.Patch, path, body, token);
    public Task<Reply> PutAsync(string path, object body, string token) => SendAsync(HttpMethod.Put, path, body, token);
    public Task<Reply> GetAsync(string path, string? token) => SendAsync(HttpMethod.Get, path, null, token);

    /// <summary><paramref name="body"/> as a string goes out verbatim; anything else as JSON.</summary>
    public Task<Reply> SendAsync(HttpMethod method, string path, object? body, string? token) =>
        SendAsync(Http, method, path, body, token);

    /// <summary>
    /// A POST sent from another loopback address (127.0.0.2 and on), as a second machine would send
    /// it; the server sees that address as the client's.
    /// </summary>
    public Task<Reply> PostFromAsync(string source, string path, object body, string? token = null) =>
        SendAsync(ClientAt(source), HttpMethod.Post, path, body, token);

    public Task<Reply> PatchFromAsync(string source, string path, object body, string token) =>
        SendAsync(ClientAt(source), HttpMethod.Patch, path, body, token);

    /// <summary>A request of the test's own making, sent from <paramref name="source"/>.</summary>
    public async Task<Reply> SendFromAsync(string source, HttpRequestMessage request)
    {
        using var response = await ClientAt(source).SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        return new Reply(response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    private HttpClient ClientAt(string source)
    {
        lock (_clients)
        {
            if (_clients.TryGetValue(source, out var client))
                return client;
            var local = new IPEndPoint(IPAddress.Parse(source), 0);
            var handler = new SocketsHttpHandler
            {
                ConnectCallback = async (context, cancellation) =>
                {
                    var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    try
                    {
                        socket.Bind(local);
                        await socket.ConnectAsync(context.DnsEndPoint, cancellation);
                        return new NetworkStream(socket, ownsSocket: true);
                    }
                    catch
                    {
                        socket.Dispose();
                        throw;
                    }
                },
            };
            return _clients[source] = new HttpClient(handler) { BaseAddress = Server.BaseAddress };
        }
    }

    private static async Task<Reply> SendAsync(HttpClient http, HttpMethod method, string path, object? body, string? token)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null)
            request.Content = new StringContent(body as string ?? JsonSerializer.Serialize(body), Encoding.UTF8,
                "application/json");
        // A body the server refuses by its size is answered before it is read, and the connection
        // closed; waiting for the go-ahead lets that answer arrive instead of a reset mid-send.
        if (request.Content?.Headers.ContentLength > 64 * 1024)
            request.Headers.ExpectContinue = true;
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        return new Reply(response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    public async Task<TestPlayer> NewPlayerAsync(string? userName = null)
    {
        var created = (await PostAsync("/v1/players", userName is null ? new { } : new { userName })).IsOk();
        string id = created.Text("playerId"), secret = created.Text("playerSecret");
        var session = (await PostAsync("/v1/sessions/secret", new { playerId = id, playerSecret = secret })).IsOk();
        Assert.Equal(id, session.Text("playerId"));
        return new TestPlayer(id, secret, session.Text("sessionToken"));
    }

    public async Task<string> FacebookTokenAsync(string name) =>
        (await PostAsync("/v1/dev/facebook/tokens", new { name })).IsOk().Text("accessToken");

    /// <summary>Rows of the outbox, read straight from the database.</summary>
    public List<(string To, string Body)> Outbox() => Server.Services.Database.Read(connection =>
    {
        using var command = Data.Database.Command(connection, null, "SELECT recipient, body FROM outbox ORDER BY id");
        using var reader = command.ExecuteReader();
        var rows = new List<(string, string)>();
        while (reader.Read())
            rows.Add((reader.GetString(0), reader.GetString(1)));
        return rows;
    });

    /// <summary>
    /// The outbox once it holds <paramref name="count"/> mails: reset mails go out after the answer.
    /// Requests are worked through in order, so a mail that is there says the ones before it are done.
    /// </summary>
    public async Task<List<(string To, string Body)>> OutboxAsync(int count)
    {
        var rows = Outbox();
        if (await Eventually.Until(() => (rows = Outbox()).Count >= count))
            return rows;
        throw new TimeoutException($"the outbox never reached {count} mails");
    }

    /// <summary>The code in the newest reset mail to <paramref name="to"/>.</summary>
    public static string ResetCode((string To, string Body) mail) =>
        mail.Body.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Single(line => line.Length == 43);

    public async ValueTask DisposeAsync()
    {
        try
        {
            foreach (var client in _clients.Values)
                client.Dispose();
            Http.Dispose();
            await Server.DisposeAsync();
        }
        finally
        {
            _owned?.Dispose();
        }
    }
}
