/*
 * Fills a board through LeaderboardSeed.Fill, works out the expected ranking in memory and
 * compares it with the pages the API returns. It then posts one more score over HTTP, to show that
 * ranks and totals go on correctly from the seeded rows.
 */
using System.Globalization;
using Zintero.Backend.Data;

namespace Zintero.Backend.Tests;

/// <summary>A board filled through the bulk path must rank and page as if every score had been posted.</summary>
public abstract class LeaderboardSeedTests(DatabaseKind database)
{
    public sealed class OnSqlite() : LeaderboardSeedTests(DatabaseKind.Sqlite);

    public sealed class OnPostgres() : LeaderboardSeedTests(DatabaseKind.Postgres);

    private const string Board = "SEEDED";
    private const string Scores = "/v1/leaderboards/" + Board + "/scores";

    [DatabaseFact]
    public async Task A_seeded_board_ranks_and_pages_like_posted_scores_and_takes_new_posts()
    {
        await using var backend = await TestBackend.StartAsync(database);
        var reader = await backend.NewPlayerAsync("Reader");
        (await backend.PostAsync(Scores, new { score = 35 }, reader.Token)).IsOk();
        // The fixed seed gives the same scores on each run. They are multiples of ten from 0 to
        // 70, so 45 players share eight values and ties are certain.
        var random = new Random(11);
        var seeded = Enumerable.Range(0, 45).Select(i => ($"Seed{i:00}", (long)random.Next(0, 8) * 10)).ToList();
        LeaderboardSeed.Fill(backend.Server.Services.Database, Board, seeded);

        // The reader came first, then the seeded players in their order: ties go that way.
        var everyone = new[] { ("Reader", 35L) }.Concat(seeded).Select((p, i) => (Name: p.Item1, Score: p.Item2, At: i)).ToList();
        var order = everyone.OrderByDescending(p => p.Score).ThenBy(p => p.At)
            .Select((p, i) => $"{i + 1} {p.Name} {p.Score.ToString(CultureInfo.InvariantCulture)}").ToList();
        var rows = new List<string>();
        // There are 46 rows, the reader and 45 seeded players, so pages of 20 hold 20, 20 and 6.
        for (int page = 1; page <= 3; page++)
            rows.AddRange((await backend.GetAsync($"{Scores}?page={page}", reader.Token)).IsOk().Json.GetProperty("entries").EnumerateArray()
                .Select(e => $"{e.GetProperty("rank").GetInt64()} {e.GetProperty("userName").GetString()} {e.GetProperty("score").GetInt64()}"));
        Assert.Equal(order, rows);

        var late = await backend.NewPlayerAsync("Late");
        var reply = (await backend.PostAsync(Scores, new { score = 40 }, late.Token)).IsOk();
        // A newcomer ranks behind everyone who already has 40 or more, ties included. The reader's
        // 35 does not count.
        Assert.Equal(1 + everyone.Count(p => p.Score >= 40), reply.Number("globalRank"));
        Assert.Equal(everyone.Count + 1, reply.Number("globalTotal"));
        // Seeded names are taken like any other.
        (await backend.PostAsync("/v1/players", new { userName = "seed07" })).IsError(System.Net.HttpStatusCode.Conflict, 1003);
    }
}
