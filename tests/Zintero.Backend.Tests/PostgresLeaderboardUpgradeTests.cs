using Zintero.Backend.Data;

namespace Zintero.Backend.Tests;

/// <summary>
/// A board counted by the previous leaderboard functions (every run spread over the posters' shards,
/// runs of prefix 0 kept at every depth) ranks and pages the same once the migration has folded the
/// spread and dropped those runs, and later posts and moves keep it right.
/// </summary>
public abstract class PostgresLeaderboardUpgradeTests(DatabaseKind database)
{
    public sealed class OnPostgres() : PostgresLeaderboardUpgradeTests(DatabaseKind.Postgres);

    private const string Board = "ZINTERO_LEADERBOARD";
    private const string Scores = "/v1/leaderboards/" + Board + "/scores";

    // The last schema version whose functions spread every run.
    private const long SpreadVersion = 10;

    [DatabaseFact]
    public async Task A_board_spread_by_the_previous_functions_ranks_and_pages_the_same_after_the_upgrade()
    {
        using var db = new TestDatabase(database);
        var players = new List<TestPlayer>();
        await using (var backend = await TestBackend.StartAsync(db))
            for (int i = 0; i < 41; i++)
                players.Add(await backend.NewPlayerAsync($"Up{i:00}"));
        db.Execute(PostgresLeaderboard.Functions);
        db.Execute(PostgresLeaderboard.PostFunction);
        db.SetSchemaVersion(SpreadVersion);

        // Posts in a known order, each from one of several pools, so they land in several shards; some
        // players raise their best, which moves their count from the old path to the new one.
        var random = new Random(11);
        var best = new Dictionary<string, (long Score, int Reached, string Name)>();
        var options = new BackendOptions();
        db.Apply(options);
        var pools = Enumerable.Range(0, 5).Select(_ => Database.Connect(options)).ToList();
        try
        {
            for (int post = 0; post < 160; post++)
            {
                int who = random.Next(players.Count);
                long score = random.Next(0, 3) == 0 ? random.Next(0, 4) : random.Next(0, 40) * 97;
                await new LeaderboardStore(pools[post % pools.Count]).PostAsync(Board, players[who].Id, score);
                if (!best.TryGetValue(players[who].Id, out var held) || score > held.Score)
                    best[players[who].Id] = (score, post, $"Up{who:00}");
            }
            Assert.True(pools[0].Read(c => Database.Scalar<long>(c, null,
                "SELECT count(*) FROM score_counts WHERE shard <> 0 OR (depth BETWEEN 2 AND 15 AND prefix = 0)")) > 0);
        }
        finally
        {
            pools.ForEach(p => p.Dispose());
        }

        await using var upgraded = await TestBackend.StartAsync(db);
        var order = best.OrderByDescending(b => b.Value.Score).ThenBy(b => b.Value.Reached).ToList();
        await AssertPagesAsync(upgraded, players[0].Token, order);

        // After the upgrade: new players, raised bests, and ranks of bests that stay.
        for (int post = 160; post < 220; post++)
        {
            int who = random.Next(players.Count);
            long score = random.Next(0, 45) * 97;
            if (!best.TryGetValue(players[who].Id, out var held) || score > held.Score)
                best[players[who].Id] = (score, post, $"Up{who:00}");
            order = [.. best.OrderByDescending(b => b.Value.Score).ThenBy(b => b.Value.Reached)];
            var reply = (await upgraded.PostAsync(Scores, new { score }, players[who].Token)).IsOk();
            Assert.Equal(order.FindIndex(b => b.Key == players[who].Id) + 1, reply.Number("globalRank"));
            Assert.Equal(best.Count, reply.Number("globalTotal"));
        }
        await AssertPagesAsync(upgraded, players[0].Token, order);
    }

    private static async Task AssertPagesAsync(TestBackend backend, string token,
        List<KeyValuePair<string, (long Score, int Reached, string Name)>> order)
    {
        for (int page = 1; page <= order.Count / 20 + 2; page++)
        {
            var got = (await backend.GetAsync($"{Scores}?page={page}", token)).IsOk().Json.GetProperty("entries").EnumerateArray()
                .Select(e => (e.GetProperty("rank").GetInt64(), e.GetProperty("userName").GetString(), e.GetProperty("score").GetInt64()));
            var want = order.Skip((page - 1) * 20).Take(20)
                .Select((b, i) => ((long)((page - 1) * 20 + i + 1), (string?)b.Value.Name, b.Value.Score));
            Assert.Equal(want, got);
        }
    }
}
