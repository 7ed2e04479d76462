/*
 * Sends groups of simultaneous requests or service calls to a backend, then checks the replies and
 * the state they leave behind. The tests sit in an abstract class that takes the database kind,
 * and the nested classes supply it, so each test runs once per kind. Every test starts its own
 * backend, releases its tasks together and waits for them with Task.WhenAll before it checks
 * anything.
 */
using System.Net;
using Zintero.Backend.Api;
using Zintero.Backend.Data;

namespace Zintero.Backend.Tests;

/// <summary>
/// Writes that race: SQLite takes them one at a time, PostgreSQL runs them side by side, and both
/// must end where one-at-a-time would.
/// </summary>
public abstract class ConcurrentWriteTests(DatabaseKind database)
{
    public sealed class OnSqlite() : ConcurrentWriteTests(DatabaseKind.Sqlite);

    public sealed class OnPostgres() : ConcurrentWriteTests(DatabaseKind.Postgres);

    private const string Scores = "/v1/leaderboards/RACE/scores";

    [DatabaseFact]
    public async Task Racing_posts_leave_counts_that_agree_with_the_rows()
    {
        await using var backend = await TestBackend.StartAsync(database);
        var players = new List<TestPlayer>();
        for (int i = 0; i < 32; i++)
            players.Add(await backend.NewPlayerAsync($"Racer{i:00}"));
        // The fixed seed gives the same scores on each run, though the requests still interleave
        // differently. The ToList calls below draw every score before a task starts, because one
        // Random instance must not be used from several threads at once.
        var random = new Random(7);
        // Each player's posts go in order, every player at once; a narrow range makes ties common.
        var posts = players.Select(p => (Player: p, Scores: Enumerable.Range(0, 6).Select(_ => (long)random.Next(0, 8) * 10).ToList())).ToList();
        await Task.WhenAll(posts.Select(p => Task.Run(async () =>
        {
            foreach (long score in p.Scores)
                (await backend.PostAsync(Scores, new { score }, p.Player.Token)).IsOk();
        })));

        var rows = new List<(long Rank, string Name, long Score)>();
        // The rank check below passes only if these two pages together hold all 32 rows, so
        // raising the player count may need more pages here.
        for (int page = 1; page <= 2; page++)
            rows.AddRange((await backend.GetAsync($"{Scores}?page={page}", players[0].Token)).IsOk().Json.GetProperty("entries")
                .EnumerateArray().Select(e => (e.GetProperty("rank").GetInt64(), e.GetProperty("userName").GetString()!, e.GetProperty("score").GetInt64())));
        // Tied players do not share a rank: the scores take at most eight values, 0 to 70, yet 32
        // players must show ranks 1 to 32 without a gap or repeat.
        Assert.Equal(Enumerable.Range(1, players.Count).Select(r => (long)r), rows.Select(r => r.Rank));
        Assert.Equal(rows.Select(r => r.Score).OrderDescending(), rows.Select(r => r.Score));
        // The board keeps a player's best, not the latest: posts of 20, 70 and 40 leave 70.
        var best = posts.ToDictionary(p => p.Player.Token, p => p.Scores.Max());
        // A post that changes nothing reads the rank from the counts; it must be the row's place.
        foreach (var (player, i) in players.Select((p, i) => (p, i)))
        {
            // Zero is the lowest score drawn above, so it can't beat any player's best.
            var reply = (await backend.PostAsync(Scores, new { score = 0 }, player.Token)).IsOk();
            var row = rows.Single(r => r.Name == $"Racer{i:00}");
            Assert.Equal((best[player.Token], row.Rank, (long)players.Count), (reply.Number("score"), reply.Number("globalRank"), reply.Number("globalTotal")));
        }
    }

    [DatabaseFact]
    public async Task One_players_racing_first_posts_all_succeed_and_keep_one_best()
    {
        await using var backend = await TestBackend.StartAsync(database);
        var player = await backend.NewPlayerAsync("Eager");
        long[] scores = [30, 70, 10, 50, 70, 20, 60, 40];
        var replies = await Task.WhenAll(scores.Select(score => Task.Run(() => backend.PostAsync(Scores, new { score }, player.Token))));
        // One player can only be first of one. A second row or a double count from the race would
        // show up as a total of 2.
        Assert.All(replies, reply => Assert.Equal((1L, 1L), (reply.IsOk().Number("globalRank"), reply.Number("globalTotal"))));

        var entries = (await backend.GetAsync(Scores, player.Token)).IsOk().Json.GetProperty("entries").EnumerateArray().ToList();
        // The best score, 70, is posted twice, and the tie must still leave a single entry.
        Assert.Equal([70L], entries.Select(e => e.GetProperty("score").GetInt64()));
    }

    [DatabaseFact]
    public async Task Racing_reset_codes_leave_one_live_code()
    {
        await using var backend = await TestBackend.StartAsync(database);
        var player = await backend.NewPlayerAsync();
        var players = backend.Server.Services.Players;
        var codes = await Task.WhenAll(Enumerable.Range(0, 24)
            .Select(_ => Task.Run(() => players.CreatePasswordResetAsync(player.Id, TimeSpan.FromHours(1)))));

        long live = backend.Server.Services.Database.Read(c => Database.Scalar<long>(c, null,
            "SELECT count(*) FROM password_resets WHERE player_id = @player", ("@player", player.Id)));
        // Each new code has to displace the earlier ones, so 24 racing calls leave one row, not
        // 24.
        Assert.Equal(1, live);
        // The row count can't tell whether the surviving code was handed to a caller, so every
        // returned code is tried in turn. A null result means the code was refused.
        var used = new List<string>();
        foreach (string code in codes)
            if (await players.ConsumePasswordResetAsync(code, "hash") is not null)
                used.Add(code);
        Assert.Single(used);
    }

    [DatabaseFact]
    public async Task Racing_links_of_one_facebook_identity_give_it_to_one_player()
    {
        await using var backend = await TestBackend.StartAsync(database);
        var players = new List<TestPlayer>();
        for (int i = 0; i < 12; i++)
            players.Add(await backend.NewPlayerAsync());
        string token = await backend.FacebookTokenAsync("Shared Sam");

        var replies = await Task.WhenAll(players.Select(p => Task.Run(() =>
            backend.PostAsync("/v1/me/facebook", new { accessToken = token }, p.Token))));

        // Of the 12 players one gets the identity, and the other 11 must see a conflict, not a
        // server error.
        Assert.Single(replies, r => r.Status == HttpStatusCode.OK);
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK),
            r => r.IsError(HttpStatusCode.Conflict, ApiError.FacebookLinkedElsewhereCode));
    }
}
