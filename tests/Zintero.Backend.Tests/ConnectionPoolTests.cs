using System.Net;
using Zintero.Backend.Api;
using Zintero.Backend.Data;

namespace Zintero.Backend.Tests;

/// <summary>
/// A node's database connections. Those a burst opened stay open for the next burst. A node whose
/// every connection is taken is busy, not broken: it answers "Server Busy" without writing anything,
/// says so in its log once for the whole burst, and serves again as soon as a connection is free.
/// </summary>
public abstract class ConnectionPoolTests(DatabaseKind database)
{
    public sealed class OnPostgres() : ConnectionPoolTests(DatabaseKind.Postgres);

    private const string Scores = "/v1/leaderboards/POOL/scores";

    [DatabaseFact]
    public async Task A_node_out_of_connections_answers_server_busy_and_logs_once_per_burst()
    {
        await using var backend = await TestBackend.StartAsync(database);
        // A node of one connection, which waits a second for it to come free.
        await using var small = await TestBackend.StartAsync(backend.Database, o => o.PostgresConnection += ";Maximum Pool Size=1;Timeout=1");
        var holder = await backend.NewPlayerAsync();
        var other = await backend.NewPlayerAsync();

        using var db = backend.Database.Open();
        using var connection = db.Open();
        Task<Reply> held;
        using (var hold = connection.BeginTransaction())
        {
            // The node's one connection waits on the board's counts while this transaction holds them.
            Database.Execute(connection, hold, "LOCK TABLE score_counts IN SHARE MODE");
            held = small.PostAsync(Scores, new { score = 9 }, holder.Token);
            Assert.True(await Eventually.Until(() => held.IsCompleted || Database.Scalar<long>(connection, hold,
                "SELECT count(*) FROM pg_locks WHERE NOT granted AND relation = 'score_counts'::regclass") > 0),
                "the held post never waited on the counts");

            var refused = await Task.WhenAll(
                small.PostAsync(Scores, new { score = 5 }, other.Token),
                small.GetAsync(Scores, other.Token),
                small.GetAsync("/v1/me", other.Token),
                small.PostAsync("/v1/players", new { }));
            foreach (var reply in refused)
                reply.IsError(HttpStatusCode.TooManyRequests, ApiError.ServerBusyCode, "Server Busy, try again later");
            // Once for the burst, with the driver's reason.
            Assert.Contains("connection pool", Assert.Single(small.Log.Lines, IsPoolLine), StringComparison.Ordinal);
            Assert.DoesNotContain(small.Log.Lines, l => l.Contains(" answered 429", StringComparison.Ordinal));

            // A burst later on is said again.
            small.Clock.Advance(TimeSpan.FromMinutes(1));
            (await small.GetAsync(Scores, other.Token)).IsError(HttpStatusCode.TooManyRequests, ApiError.ServerBusyCode);
            Assert.Equal(2, small.Log.Lines.Count(IsPoolLine));
        }

        (await held).IsOk();
        var posted = (await small.PostAsync(Scores, new { score = 5 }, other.Token)).IsOk();
        // The refused post counted nothing: the board holds the two posts that were answered.
        Assert.Equal((5L, 2L, 2L), (posted.Number("score"), posted.Number("globalRank"), posted.Number("globalTotal")));
    }

    [DatabaseFact]
    public async Task Connections_a_burst_opened_stay_open_while_idle()
    {
        await using var backend = await TestBackend.StartAsync(database);
        string name = "burst" + Guid.NewGuid().ToString("N");
        // Npgsql would close this node's idle connections every second.
        await using var node = await TestBackend.StartAsync(backend.Database,
            o => o.PostgresConnection += $";Connection Idle Lifetime=1;Connection Pruning Interval=1;Application Name={name}");
        var players = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => backend.NewPlayerAsync()));

        using var db = backend.Database.Open();
        using var connection = db.Open();
        Task<Reply[]> burst;
        using (var hold = connection.BeginTransaction())
        {
            // Four posts waiting on the counts at once hold four of the node's connections.
            Database.Execute(connection, hold, "LOCK TABLE score_counts IN SHARE MODE");
            burst = Task.WhenAll(players.Select(p => node.PostAsync(Scores, new { score = 3 }, p.Token)));
            Assert.True(await Eventually.Until(() => burst.IsCompleted || Database.Scalar<long>(connection, hold,
                "SELECT count(*) FROM pg_locks WHERE NOT granted AND relation = 'score_counts'::regclass") >= 4),
                "the posts never waited on the counts together");
        }
        foreach (var reply in await burst)
            reply.IsOk();

        await Task.Delay(TimeSpan.FromSeconds(3));
        Assert.True(PostgresTestServer.Connections(name).Count >= 4, "the node closed idle connections");
    }

    private static bool IsPoolLine(string line) => line.Contains("out of database connections", StringComparison.Ordinal);
}
