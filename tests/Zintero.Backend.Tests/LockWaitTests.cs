using System.Net;
using Zintero.Backend.Api;
using Zintero.Backend.Data;

namespace Zintero.Backend.Tests;

/// <summary>A post that runs out of time waiting on the board's lock is told the server is busy, and counts nothing.</summary>
public abstract class LockWaitTests(DatabaseKind database)
{
    public sealed class OnPostgres() : LockWaitTests(DatabaseKind.Postgres);

    private const string Scores = "/v1/leaderboards/HELD/scores";

    [DatabaseFact]
    public async Task A_post_timed_out_on_the_boards_lock_answers_server_busy()
    {
        await using var backend = await TestBackend.StartAsync(database);
        // A second node on the database gives up after a second; only the held post goes to it, so
        // nothing else can run out of that second on a busy machine.
        await using var hasty = await TestBackend.StartAsync(backend.Database, o => o.PostgresConnection += ";Command Timeout=1");
        var first = await backend.NewPlayerAsync();
        var second = await backend.NewPlayerAsync();
        (await backend.PostAsync(Scores, new { score = 5 }, first.Token)).IsOk();

        using (var db = backend.Database.Open())
        using (var connection = db.Open())
        using (var hold = connection.BeginTransaction())
        {
            Database.Execute(connection, hold, "LOCK TABLE score_counts IN SHARE MODE");
            (await hasty.PostAsync(Scores, new { score = 9 }, second.Token)).IsError(HttpStatusCode.TooManyRequests, ApiError.ServerBusyCode);
        }
        // Said once for the burst, with where it waited, rather than a stack a request.
        Assert.Contains("NpgsqlException", Assert.Single(hasty.Log.Lines, l => l.Contains("running out of time", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.DoesNotContain(hasty.Log.Lines, l => l.Contains(" answered 429", StringComparison.Ordinal));

        var reply = (await backend.PostAsync(Scores, new { score = 7 }, second.Token)).IsOk();
        Assert.Equal((7L, 1L, 2L), (reply.Number("score"), reply.Number("globalRank"), reply.Number("globalTotal")));
    }

    [DatabaseFact]
    public async Task A_node_waiting_longer_than_its_command_time_out_for_a_migration_still_starts()
    {
        await using var first = await TestBackend.StartAsync(database);
        using var db = first.Database.Open();
        // Opened before the lock: opening migrates, and would wait on it too.
        using var look = first.Database.Open();
        using var connection = db.Open();
        using var hold = connection.BeginTransaction();
        // Another node's migration in progress holds the version table until it commits.
        Database.Execute(connection, hold, "LOCK TABLE schema_version IN ACCESS EXCLUSIVE MODE");
        var starting = Task.Run(() => TestBackend.StartAsync(first.Database, o => o.PostgresConnection += ";Command Timeout=1"));
        // Once the starting node waits on the table, it waits past its time-out.
        Assert.True(await Eventually.Until(() => starting.IsCompleted || look.Read(c =>
            Database.Scalar<long>(c, null, "SELECT count(*) FROM pg_locks WHERE NOT granted AND relation = 'schema_version'::regclass")) > 0),
            "the starting node never waited on the version table");
        await Task.Delay(TimeSpan.FromSeconds(2.5));
        Assert.False(starting.IsCompleted);
        hold.Commit();
        await using var second = await starting;
        Assert.NotEmpty((await second.NewPlayerAsync()).Token);
    }
}
