/*
 * Drives HttpBackendClient through its success and failure callbacks against a running
 * TestBackend, a stopped one, a stubbed HTTP handler and a raw TCP socket. Each test hands the
 * queue of its own MainThreadFrames to the client, then makes its calls through Succeeds or Fails,
 * which give back the typed result or the BackendError. The tests sit in an abstract class and run
 * once for each nested class, so both databases are covered. The failure tests check two things
 * apart: the description a player may see, and the detail that carries the server's own words.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zintero.Platform.Backend;

namespace Zintero.Backend.Tests;

public abstract class HttpBackendClientTests(DatabaseKind database)
{
    public sealed class OnSqlite() : HttpBackendClientTests(DatabaseKind.Sqlite);

    public sealed class OnPostgres() : HttpBackendClientTests(DatabaseKind.Postgres);

    [DatabaseFact]
    public async Task Every_operation_completes_once_on_the_main_thread_with_its_typed_result()
    {
        await using var backend = await TestBackend.StartAsync(database);
        var frames = new MainThreadFrames();
        using var client = new HttpBackendClient(backend.Server.BaseAddress, frames.Queue);

        var created = frames.Succeeds<CreatedPlayer>((ok, fail) => client.CreatePlayer("Client Carl", ok, fail));
        // Creating a player does not log in. The session starts only with the login below, which
        // needs the id and secret returned here.
        Assert.False(client.HasSession);
        var login = frames.Succeeds<LoginResult>((ok, fail) => client.LogInWithSecret(created.PlayerId, created.PlayerSecret, ok, fail));
        Assert.Equal(created.PlayerId, login.PlayerId);
        Assert.True(client.HasSession);
        Assert.Equal(new PlayerDetails(created.PlayerId, "Client Carl", null),
            frames.Succeeds<PlayerDetails>(client.GetPlayerDetails));

        frames.Succeeds((ok, fail) => client.SetUserName("Carl Two", ok, fail));
        frames.Succeeds((ok, fail) => client.SetEmailAndPassword("carl@example.com", "password1", ok, fail));
        Assert.Equal(new PlayerDetails(created.PlayerId, "Carl Two", "carl@example.com"),
            frames.Succeeds<PlayerDetails>(client.GetPlayerDetails));
        Assert.Equal(created.PlayerId,
            frames.Succeeds<LoginResult>((ok, fail) => client.LogInWithEmail("carl@example.com", "password1", ok, fail)).PlayerId);
        frames.Succeeds((ok, fail) => client.RequestPasswordReset("carl@example.com", ok, fail));

        var record = new JsonObject { ["cname"] = "Carl Two", ["Scores"] = new JsonArray(1, 2, 3) };
        frames.Succeeds((ok, fail) => client.SetPlayerData("cdata", record, ok, fail));
        // The key "absent" was never stored. A single entry in the reply shows that missing keys
        // are left out and do not come back as empty entries.
        var entry = Assert.Single(frames.Succeeds<IReadOnlyList<PlayerDataEntry>>((ok, fail) =>
            client.GetPlayerData(["cdata", "absent"], ok, fail)));
        Assert.Equal("cdata", entry.Key);
        Assert.Equal(record.ToJsonString(), entry.Value.ToJsonString());

        // The backend is fresh, so this first score is rank 1 of 1.
        Assert.Equal(new ScorePosted(500, 1, 1), frames.Succeeds<ScorePosted>((ok, fail) =>
            client.AddLeaderboardScore("ZINTERO_LEADERBOARD", 500, ok, fail)));
        var page = frames.Succeeds<LeaderboardPage>((ok, fail) => client.GetLeaderboardScores("ZINTERO_LEADERBOARD", 1, ok, fail));
        Assert.Equal(20, page.PageSize);
        // User name and display name are equal because no Facebook account is linked yet. Linking
        // moves the display name to the Facebook name, so this check has to stay above
        // LinkFacebook.
        Assert.Equal([new LeaderboardEntry(1, "Carl Two", "Carl Two", 500)], page.Entries);

        // A Facebook login that fails with 1006 keeps the current session, so the game can link.
        string token = await backend.FacebookTokenAsync("Carl Book");
        Assert.Equal(BackendError.LoginNotFound,
            frames.Fails<FacebookLoginResult>((ok, fail) => client.LogInWithFacebook(token, ok, fail)).Code);
        Assert.Equal("Carl Book", frames.Succeeds<FacebookLinkResult>((ok, fail) => client.LinkFacebook(token, ok, fail)).FacebookName);
        // The token that found nobody a moment ago now leads to the player who linked it.
        Assert.Equal(new FacebookLoginResult(created.PlayerId, "Carl Book"),
            frames.Succeeds<FacebookLoginResult>((ok, fail) => client.LogInWithFacebook(token, ok, fail)));
    }

    [DatabaseFact]
    public async Task Service_errors_arrive_with_their_code_and_description()
    {
        await using var backend = await TestBackend.StartAsync(database);
        // The name is taken through the test helper and not through the client, so the client's
        // own first call is the one that collides.
        await backend.NewPlayerAsync("Taken");
        var frames = new MainThreadFrames();
        using var client = new HttpBackendClient(backend.Server.BaseAddress, frames.Queue);

        var taken = frames.Fails<CreatedPlayer>((ok, fail) => client.CreatePlayer("Taken", ok, fail));
        Assert.Equal("UserName Taken", taken.Description);
        Assert.Equal("Login Failed",
            frames.Fails<LoginResult>((ok, fail) => client.LogInWithSecret("nobody", "nothing", ok, fail)).Description);
        // No login has succeeded on this client, so it has no session to send.
        Assert.Equal("Invalid Session", frames.Fails<PlayerDetails>(client.GetPlayerDetails).Description);
    }

    [DatabaseFact]
    public async Task A_stopped_server_gives_an_error_completion_and_the_frames_go_on()
    {
        Uri address;
        // Disposing the backend at the end of this statement stops the server. The address is
        // copied out first, so the client below calls a place where nothing answers.
        await using (var backend = await TestBackend.StartAsync(database))
            address = backend.Server.BaseAddress;
        var frames = new MainThreadFrames();
        using var client = new HttpBackendClient(address, frames.Queue);

        var error = frames.Fails<CreatedPlayer>((ok, fail) => client.CreatePlayer(null, ok, fail));
        Assert.Equal(BackendError.ConnectionFailed, error.Code);
        Assert.Contains("Could not reach the backend", error.Detail);
        // The next call fails the same way; nothing was thrown into a frame.
        Assert.Equal(BackendError.ConnectionFailed, frames.Fails<PlayerDetails>(client.GetPlayerDetails).Code);
    }

    /// <summary>
    /// The text picks an arm of the switch in the test below and the number is the error code
    /// expected from it. "connection reset" has no arm of its own: it falls to the last one, which
    /// throws, and so would a misspelt row.
    /// </summary>
    public static TheoryData<string, int> BadReplies => new()
    {
        { "hangs", BackendError.TimedOut },
        { "not json", BackendError.MalformedReply },
        { "json missing fields", BackendError.MalformedReply },
        { "html error page", BackendError.MalformedReply },
        { "connection reset", BackendError.ConnectionFailed },
    };

    [DatabaseTheory]
    [MemberData(nameof(BadReplies))]
    public void Replies_no_service_should_give_become_error_completions(string reply, int code)
    {
        HttpResponseMessage Answer(HttpStatusCode status, string body) =>
            new(status) { Content = new StringContent(body, Encoding.UTF8, "text/plain") };
        // The stub stands where the network would be, so these cases need neither a server nor a
        // database. In "json missing fields" the body is valid JSON, but playerId is a number and
        // the secret is absent, so it must fail as malformed and not as a half-filled result.
        var handler = new StubHandler(async (_, cancel) => reply switch
        {
            "hangs" => await Hang(cancel),
            "not json" => Answer(HttpStatusCode.OK, "<<<"),
            "json missing fields" => Answer(HttpStatusCode.OK, "{\"playerId\": 5}"),
            "html error page" => Answer(HttpStatusCode.InternalServerError, "<html>oops</html>"),
            _ => throw new HttpRequestException("Connection reset by peer"),
        });
        static async Task<HttpResponseMessage> Hang(CancellationToken cancel)
        {
            // Only cancellation ends this wait, so the case passes only if the client cancels the
            // request when its own time limit runs out. The throw after it is there because the
            // method must not end without a response.
            await Task.Delay(Timeout.Infinite, cancel);
            throw new UnreachableException();
        }
        var frames = new MainThreadFrames();
        // The handler answers in place of this address. The limit of 200 ms keeps the "hangs" case
        // short.
        using var client = new HttpBackendClient(new Uri("http://127.0.0.1:9/"), frames.Queue,
            TimeSpan.FromMilliseconds(200), handler);

        var error = frames.Fails<CreatedPlayer>((ok, fail) => client.CreatePlayer("Someone", ok, fail));
        Assert.Equal(code, error.Code);
        Assert.False(string.IsNullOrWhiteSpace(error.Description));
    }

    [DatabaseFact]
    public async Task A_server_speaking_garbage_gives_the_player_a_fixed_text_and_keeps_its_bytes_for_the_log()
    {
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint when the
        // client is built. Listening starts before that, so the client cannot call too early.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var serve = Task.Run(async () =>
        {
            using var socket = await listener.AcceptSocketAsync();
            var request = new byte[4096];
            // The request is read before the answer goes out. Closing a socket with unread bytes
            // can reset the connection, and the client could then report a failed connection
            // instead of a malformed reply.
            _ = await socket.ReceiveAsync(request);
            await socket.SendAsync(Encoding.ASCII.GetBytes("YOU HAVE BEEN HACKED\r\n\r\n"));
            socket.Shutdown(SocketShutdown.Both);
        });
        var frames = new MainThreadFrames();
        using var client = new HttpBackendClient(new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/"), frames.Queue);

        var error = frames.Fails<CreatedPlayer>((ok, fail) => client.CreatePlayer("Someone", ok, fail));
        // Awaiting the server task brings out any exception thrown inside it, which would
        // otherwise go unseen.
        await serve;
        Assert.Equal(BackendError.MalformedReply, error.Code);
        Assert.Equal(BackendError.DescriptionOf(BackendError.MalformedReply), error.Description);
        Assert.DoesNotContain("HACKED", error.Description, StringComparison.Ordinal);
        Assert.Contains("HACKED", error.Detail, StringComparison.Ordinal);
        // The bytes sent end in two CR LF pairs, so this fails if the reply is copied into the
        // detail as it came.
        Assert.DoesNotContain(error.Detail!, char.IsControl);
    }

    /// <summary>
    /// Each row holds the status, the body, the code and the description the client must show. In
    /// the first, the server's "UserName Taken. Visit evil.example" must come out as "UserName
    /// Taken". Code 4242 has no text of its own, so the code is kept and the text is the general
    /// "Server Error".
    /// </summary>
    public static TheoryData<HttpStatusCode, string, int, string> ServiceErrorBodies => new()
    {
        { HttpStatusCode.Conflict, "{\"code\":1003,\"description\":\"UserName Taken. Visit evil.example\"}", 1003, "UserName Taken" },
        { HttpStatusCode.BadRequest, "{\"code\":1000,\"description\":\"userName must be 3 to 64 characters\"}", 1000, "Invalid Request" },
        { HttpStatusCode.InternalServerError, "{\"code\":1010,\"description\":\"NullReferenceException\\n   at Db.Query()\"}", 1010, "Internal Server Error" },
        { (HttpStatusCode)418, "{\"code\":4242,\"description\":\"Call +1 555 0100 to unlock\"}", 4242, "Server Error" },
    };

    [DatabaseTheory]
    [MemberData(nameof(ServiceErrorBodies))]
    public void A_service_error_keeps_its_code_with_the_codes_own_text_and_the_servers_words_only_in_the_detail(
        HttpStatusCode status, string body, int code, string description)
    {
        var handler = new StubHandler((_, _) => Task.FromResult(new HttpResponseMessage(status)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        }));
        var frames = new MainThreadFrames();
        using var client = new HttpBackendClient(new Uri("http://127.0.0.1:9/"), frames.Queue, handler: handler);

        var error = frames.Fails<CreatedPlayer>((ok, fail) => client.CreatePlayer("Someone", ok, fail));
        // Clearing Detail lets record equality compare just the code and the description. The
        // detail is checked on its own below.
        Assert.Equal(new BackendError(code, description), error with { Detail = null });
        // Parsing turns the escaped \n of the 1010 row into a real line break, which the expected
        // detail replaces with a space. That row must therefore start with "HTTP 500:
        // NullReferenceException", then spaces and "at Db.Query()". StartsWith leaves room for
        // more text after it.
        string said = JsonDocument.Parse(body).RootElement.GetProperty("description").GetString()!;
        Assert.StartsWith($"HTTP {(int)status}: " + said.Replace('\n', ' '), error.Detail, StringComparison.Ordinal);
    }
}
