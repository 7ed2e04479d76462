/*
 * Runs two servers over one database and checks that what is written through one holds on the
 * other. The abstract class holds the tests, and its two nested classes supply the database kind,
 * so the tests run on both Sqlite and Postgres. The HTTP tests start node a first and hand it to
 * SecondNodeAsync, because b takes its database and clock from a. The last test leaves HTTP out
 * and drives two ResetRequestStore instances over one TestDatabase.
 */
using System.Net;
using Zintero.Backend.Api;
using Zintero.Backend.Data;

namespace Zintero.Backend.Tests;

/// <summary>
/// Two servers on their own loopback ports over one database, as two nodes behind one address
/// would run: whatever one of them learns, the other must act on.
/// </summary>
public abstract class TwoNodeTests(DatabaseKind database)
{
    /// <summary>
    /// Gives the inherited tests a concrete class to run in, since the abstract base cannot be
    /// instantiated.
    /// </summary>
    public sealed class OnSqlite() : TwoNodeTests(DatabaseKind.Sqlite);

    public sealed class OnPostgres() : TwoNodeTests(DatabaseKind.Postgres);

    /// <summary>
    /// A second loopback address, so guesses sent from it count apart from requests made through
    /// plain PostAsync.
    /// </summary>
    private const string Stranger = "127.0.0.2";
    private const string Scores = "/v1/leaderboards/ZINTERO_LEADERBOARD/scores";

    /// <summary>A second node on the first one's database and clock.</summary>
    private static Task<TestBackend> SecondNodeAsync(TestBackend first, Action<BackendOptions>? configure = null) =>
        TestBackend.StartAsync(first.Database, o =>
        {
            // The caller's options run first, so they cannot replace the shared clock. Limits are
            // not copied from the first node: a test that changes one must pass it to both.
            configure?.Invoke(o);
            o.Time = first.Clock;
        });

    [DatabaseFact]
    public async Task A_player_made_on_one_node_logs_in_posts_and_is_ranked_on_the_other()
    {
        await using var a = await TestBackend.StartAsync(database);
        await using var b = await SecondNodeAsync(a);
        // Guards the premise: with one shared address, the checks below would only be testing a
        // single server.
        Assert.NotEqual(a.Server.BaseAddress, b.Server.BaseAddress);

        var created = (await a.PostAsync("/v1/players", new { userName = "Ann" })).IsOk();
        // The same credentials are used on both nodes, which gives two separate sessions, one
        // issued by each.
        object secret = new { playerId = created.Text("playerId"), playerSecret = created.Text("playerSecret") };
        string onB = (await b.PostAsync("/v1/sessions/secret", secret)).IsOk().Text("sessionToken");
        string onA = (await a.PostAsync("/v1/sessions/secret", secret)).IsOk().Text("sessionToken");
        // Each node's session works on the other.
        Assert.Equal("Ann", (await a.GetAsync("/v1/me", onB)).IsOk().Text("userName"));
        Assert.Equal("Ann", (await b.GetAsync("/v1/me", onA)).IsOk().Text("userName"));

        (await a.PatchAsync("/v1/me", new { email = "ann@example.com", password = "password1" }, onA)).IsOk(HttpStatusCode.NoContent);
        (await b.PostAsync("/v1/sessions/email", new { email = "ann@example.com", password = "password1" })).IsOk();
        // The address is taken for both, and the change ended the other session on both.
        var other = await b.NewPlayerAsync();
        (await b.PatchAsync("/v1/me", new { email = "ann@example.com", password = "password1" }, other.Token))
            .IsError(HttpStatusCode.Conflict, ApiError.EmailTakenCode);
        (await a.GetAsync("/v1/me", onB)).IsError(HttpStatusCode.Unauthorized, ApiError.InvalidSessionCode);

        (await a.PostAsync(Scores, new { score = 500 }, onA)).IsOk();
        // Ann's 500 went in through a, so 700 through b must rank first of two. A node counting
        // only its own scores would report a total of one.
        var second = (await b.PostAsync(Scores, new { score = 700 }, other.Token)).IsOk();
        Assert.Equal(1, second.Number("globalRank"));
        Assert.Equal(2, second.Number("globalTotal"));
        var page = (await b.GetAsync(Scores + "?page=1", other.Token)).IsOk().Json.GetProperty("entries");
        // Highest first, with Ann's score from the other node in second place.
        Assert.Equal([700L, 500L], page.EnumerateArray().Select(e => e.GetProperty("score").GetInt64()));
        Assert.Equal("Ann", page[1].GetProperty("userName").GetString());
    }

    /// <summary>
    /// Failures sent to both nodes at once count into one limit: none is lost to a race, and the
    /// lock one node sets holds on the other.
    /// </summary>
    [DatabaseTheory]
    [InlineData("/v1/sessions/email", 3, 2)]
    [InlineData("/v1/sessions/secret", 1, 4)]
    public async Task Failures_sent_to_both_nodes_at_once_lock_on_both(string path, int toA, int toB)
    {
        // Five is the sum of each row's guesses (3 + 2 and 1 + 4). Neither node reaches it alone,
        // so the lock appears only if the failures are counted together.
        await using var a = await TestBackend.StartAsync(database, o => o.MaxLoginFailuresPerAccountAndAddress = 5);
        await using var b = await SecondNodeAsync(a, o => o.MaxLoginFailuresPerAccountAndAddress = 5);
        var owner = await a.NewPlayerAsync();
        (await a.PatchAsync("/v1/me", new { email = "owner@example.com", password = "right password" }, owner.Token))
            .IsOk(HttpStatusCode.NoContent);
        // Builds the body that the path under test expects. The email form takes its JSON field
        // name from the parameter, so renaming the parameter would change the request.
        object Guess(string password) => path.EndsWith("email", StringComparison.Ordinal)
            ? new { email = "owner@example.com", password }
            : new { playerId = owner.Id, playerSecret = password };

        // Both sequences are lazy: nothing is sent until Task.WhenAll enumerates them, and it then
        // starts all five without waiting for a reply in between.
        var guesses = Enumerable.Range(0, toA).Select(_ => a.PostFromAsync(Stranger, path, Guess("guess")))
            .Concat(Enumerable.Range(0, toB).Select(_ => b.PostFromAsync(Stranger, path, Guess("guess"))));
        // The fifth failure still answers as an ordinary failed login; the lock shows from the
        // next attempt on.
        foreach (var reply in await Task.WhenAll(guesses))
            reply.IsError(HttpStatusCode.Unauthorized, ApiError.LoginFailedCode);

        // The correct credentials are used from here on, so a refusal can only come from the lock
        // and not from a wrong guess.
        string right = path.EndsWith("email", StringComparison.Ordinal) ? "right password" : owner.Secret;
        (await a.PostFromAsync(Stranger, path, Guess(right))).IsError(HttpStatusCode.TooManyRequests, ApiError.TooManyAttemptsCode);
        (await b.PostFromAsync(Stranger, path, Guess(right))).IsError(HttpStatusCode.TooManyRequests, ApiError.TooManyAttemptsCode);
        // The lock is the stranger's alone, on either node.
        (await b.PostAsync(path, Guess(right))).IsOk();
    }

    [DatabaseFact]
    public async Task Reset_requests_to_both_nodes_each_get_one_mail_and_a_code_from_one_confirms_on_the_other()
    {
        // The limit equals the number of players, so the six requests below use it up and a
        // seventh is refused on either node.
        await using var a = await TestBackend.StartAsync(database, o => o.MaxPasswordResetsPerAddress = 6);
        await using var b = await SecondNodeAsync(a, o => o.MaxPasswordResetsPerAddress = 6);
        const int Players = 6;
        for (int i = 0; i < Players; i++)
        {
            var player = await a.NewPlayerAsync();
            (await a.PatchAsync("/v1/me", new { email = $"p{i}@example.com", password = "old password" }, player.Token))
                .IsOk(HttpStatusCode.NoContent);
        }

        // Even players go to a and odd ones to b, three each. That puts p3's request on b, while
        // its code is confirmed on a further down.
        var requests = Enumerable.Range(0, Players)
            .Select(i => (i % 2 == 0 ? a : b).PostAsync("/v1/password-resets", new { email = $"p{i}@example.com" }));
        foreach (var reply in await Task.WhenAll(requests))
            reply.IsOk(HttpStatusCode.Accepted);
        // The brake on requests is one count for both nodes.
        (await b.PostAsync("/v1/password-resets", new { email = "p0@example.com" }))
            .IsError(HttpStatusCode.TooManyRequests, ApiError.TooManyAttemptsCode);

        var mails = await a.OutboxAsync(Players);
        // Once no request waits or is being worked on, no further mail can come.
        await Eventually.Until(() => WaitingResets(a) == 0);
        // Asserts the count itself, so the test does not depend on how the wait above ended.
        Assert.Equal(0, WaitingResets(a));
        // Read again now that the queue is empty, so a duplicate mail that came after the first
        // read is seen too.
        mails = a.Outbox();
        // Both sides are sorted because the mails may come in any order. Comparing whole lists
        // catches a missing mail as well as a second one to the same player.
        Assert.Equal(Enumerable.Range(0, Players).Select(i => $"p{i}@example.com").Order(), mails.Select(m => m.To).Order());

        string code = TestBackend.ResetCode(mails.Single(m => m.To == "p3@example.com"));
        (await a.PostAsync("/v1/password-resets/confirm", new { token = code, password = "new password" })).IsOk(HttpStatusCode.NoContent);
        (await b.PostAsync("/v1/password-resets/confirm", new { token = code, password = "other password" }))
            .IsError(HttpStatusCode.BadRequest, ApiError.InvalidRequestCode);
        (await b.PostAsync("/v1/sessions/email", new { email = "p3@example.com", password = "new password" })).IsOk();
    }

    [DatabaseFact]
    public async Task Two_workers_claiming_from_one_queue_take_each_request_once()
    {
        using var place = new TestDatabase(database);
        using var first = place.Open();
        using var second = place.Open();
        // One hand-moved clock serves both stores, so no lease can run out while the workers are
        // busy.
        var clock = new ManualClock();
        var queues = new[] { new ResetRequestStore(first, clock), new ResetRequestStore(second, clock) };
        const int Requests = 200;
        // Alternates between the stores, so each enqueues 100 of the 200 requests.
        for (int i = 0; i < Requests; i++)
            Assert.True(await queues[i % 2].TryEnqueueAsync($"p{i}@example.com"));

        var claimed = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Eight workers, four on each store, claim until ClaimAsync returns null. They add from
        // several threads, hence the concurrent bag.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            while (await queues[w % 2].ClaimAsync() is { } request)
                claimed.Add(request.Email);
        })));
        Assert.Equal(Requests, claimed.Count);
        // The count alone is not enough: if p7 were claimed twice and p8 never, it would still be
        // 200, but only 199 would be distinct.
        Assert.Equal(Requests, claimed.Distinct().Count());

        // A claim whose worker never finished is taken again once its lease is over, and only then.
        Assert.Null(await queues[0].ClaimAsync());
        // The claims above were never completed, so their requests are still in the queue. Moving
        // on by exactly one lease frees them, and a store that did not make the claim may take
        // them.
        clock.Advance(ResetRequestStore.Lease);
        Assert.NotNull(await queues[1].ClaimAsync());
    }

    /// <summary>
    /// Counts all rows of the table whatever their state, so zero means nothing is queued or in
    /// progress. Both nodes share the table, so asking one is enough.
    /// </summary>
    private static long WaitingResets(TestBackend backend) =>
        backend.Server.Services.Database.Read(c => Database.Scalar<long>(c, null, "SELECT count(*) FROM reset_requests"));
}
