/*
 * Starts backends on a TestDatabase that the test owns, so stopping a backend leaves the data in
 * place. One test stores a player, a score and data, then checks through a second backend that
 * they are still there and that the name stays taken, even in another letter case. The other
 * compares what is held open on the database while a backend runs and after it stops.
 */
using System.Net;

namespace Zintero.Backend.Tests;

public abstract class RestartTests(DatabaseKind database)
{
    public sealed class OnSqlite() : RestartTests(DatabaseKind.Sqlite);

    public sealed class OnPostgres() : RestartTests(DatabaseKind.Postgres);

    [DatabaseFact]
    public async Task Players_scores_and_data_survive_a_restart_on_the_same_database()
    {
        // Declared before the backends, so it is disposed after them and is deleted only once they
        // have stopped.
        using var db = new TestDatabase(database);
        TestPlayer player;
        await using (var first = await TestBackend.StartAsync(db))
        {
            player = await first.NewPlayerAsync("Survivor");
            await first.PutAsync("/v1/me/data/cdata", new { cname = "Survivor" }, player.Token);
            await first.PostAsync("/v1/leaderboards/B/scores", new { score = 70 }, player.Token);
        }

        await using var second = await TestBackend.StartAsync(db);
        (await second.GetAsync("/v1/me", player.Token)).IsOk();
        var other = await second.NewPlayerAsync("Newcomer");
        var posted = (await second.PostAsync("/v1/leaderboards/B/scores", new { score = 70 }, other.Token)).IsOk();
        // The counters carried over: the newcomer ties and ranks behind, on a board of two.
        Assert.Equal(2, posted.Number("globalRank"));
        Assert.Equal(2, posted.Number("globalTotal"));
        Assert.Equal("Survivor", (await second.GetAsync("/v1/me/data?keys=cdata", player.Token))
            .Json.GetProperty("entries")[0].GetProperty("value").GetProperty("cname").GetString());
        (await second.PostAsync("/v1/players", new { userName = "survivor" })).IsError(HttpStatusCode.Conflict, 1003);
    }

    [DatabaseFact]
    public async Task A_stopped_server_holds_no_handle_on_its_database()
    {
        // Only Linux lists a process's open files (/proc/self/fd); elsewhere there is nothing to look at.
        if (database == DatabaseKind.Sqlite && !OperatingSystem.IsLinux())
            return;
        using var db = new TestDatabase(database);
        await using (var backend = await TestBackend.StartAsync(db))
        {
            var player = await backend.NewPlayerAsync("Leaver");
            await backend.PostAsync("/v1/leaderboards/B/scores", new { score = 1 }, player.Token);
            // Guards the check at the end: were nothing found even while the server runs, an empty
            // list later would prove nothing.
            Assert.NotEmpty(db.OpenHandles());
        }
        // A PostgreSQL server process ends a moment after its client hangs up.
        await Eventually.Until(() => db.OpenHandles().Count == 0);
        // Until's result is ignored; listing again makes a failure show which handles are still
        // open.
        Assert.Empty(db.OpenHandles());
    }
}
