/*
 * Tests ranking and paging over HTTP: a player's best score counts, higher scores come first, and
 * ties go to whoever reached the score first. One test checks random posts against a model kept in
 * memory, and another plays short hand-written scripts of ties. A third takes a database back to
 * an older schema and expects the same board after the upgrade. The rest cover separate boards,
 * display names and rejected input. Most tests start a fresh backend, while the upgrade test runs
 * two in turn on one database.
 */
using System.Globalization;
using System.Net;
using Zintero.Backend.Api;

namespace Zintero.Backend.Tests;

public abstract class LeaderboardTests(DatabaseKind database)
{
    public sealed class OnSqlite() : LeaderboardTests(DatabaseKind.Sqlite);

    public sealed class OnPostgres() : LeaderboardTests(DatabaseKind.Postgres);

    private const string Board = "ZINTERO_LEADERBOARD";
    private const string Scores = "/v1/leaderboards/" + Board + "/scores";

    /// <summary>
    /// The model: each player's best; order by score descending, ties to whoever reached that score
    /// first. Every post and every page must agree with it exactly.
    /// </summary>
    [DatabaseFact]
    public async Task Random_scores_rank_and_page_exactly_like_a_brute_force_model()
    {
        await using var backend = await TestBackend.StartAsync(database);
        // A fixed seed repeats the same posts on each run, so a failure can be reproduced.
        var random = new Random(20240611);
        var players = new List<TestPlayer>();
        for (int i = 0; i < 67; i++)
            players.Add(await backend.NewPlayerAsync($"Ranked{i:00}"));
        // Holds each player's best score, the number of the post that reached it and the name.
        // Players who have not posted are absent, so Count is the total the board should report.
        var best = new Dictionary<string, (long Score, int Reached, string Name)>();

        for (int post = 0; post < 220; post++)
        {
            int who = random.Next(players.Count);
            var player = players[who];
            long score = random.Next(0, 30) * 100; // a narrow range, so ties are common
            // Only a strictly higher score replaces the entry. An equal one must leave Reached
            // alone, or the player would lose their place in the tie.
            if (!best.TryGetValue(player.Id, out var held) || score > held.Score)
                best[player.Id] = (score, post, $"Ranked{who:00}");
            // The model is updated before the request goes out, so this order already includes the
            // post whose rank is checked below.
            var order = best.OrderByDescending(b => b.Value.Score).ThenBy(b => b.Value.Reached).Select(b => b.Key).ToList();

            var reply = (await backend.PostAsync(Scores, new { score }, player.Token)).IsOk();
            // The reply gives the player's best, which is not the posted score when that was
            // lower.
            Assert.Equal(best[player.Id].Score, reply.Number("score"));
            Assert.Equal(order.IndexOf(player.Id) + 1, reply.Number("globalRank"));
            Assert.Equal(best.Count, reply.Number("globalTotal"));
        }

        var expected = best.OrderByDescending(b => b.Value.Score).ThenBy(b => b.Value.Reached).ToList();
        var reader = players[0].Token;
        // Goes past the last filled page on purpose. With 67 players on the board, 67 / 20 + 2 =
        // 5, so page 4 has 7 rows and page 5 must be empty.
        for (int page = 1; page <= expected.Count / 20 + 2; page++)
        {
            var reply = (await backend.GetAsync($"{Scores}?page={page}", reader)).IsOk();
            Assert.Equal(20, reply.Number("pageSize"));
            var got = reply.Json.GetProperty("entries").EnumerateArray()
                .Select(e => (e.GetProperty("rank").GetInt64(), e.GetProperty("userName").GetString(), e.GetProperty("score").GetInt64()));
            // Ranks continue across pages: the first row of page 2 is (2 - 1) * 20 + 0 + 1 = 21.
            var want = expected.Skip((page - 1) * 20).Take(20)
                .Select((b, i) => ((long)((page - 1) * 20 + i + 1), (string?)b.Value.Name, b.Value.Score));
            Assert.Equal(want, got);
        }
    }

    /// <summary>Posts as <c>player score=rank</c> (the rank the reply must give), then the board's final order.</summary>
    public static TheoryData<string, string, string> TiesAndRepeats => new()
    {
        { "an equal score ranks behind whoever reached it first", "A 100=1; B 100=2; C 100=3", "A B C" },
        { "the same scores posted the other way round", "C 100=1; B 100=2; A 100=3", "C B A" },
        { "an equal or lower repeat changes nothing", "A 100=1; B 100=2; B 100=2; B 40=2; A 100=1; A 0=1", "A B" },
        { "rising into a tie queues behind its holders", "A 200=1; B 100=2; B 200=2; C 50=3; C 200=3", "A B C" },
        { "rising past a tie leads it", "A 100=1; B 100=2; C 100=3; C 101=1", "C A B" },
        {
            "scores on the edges of the count runs",
            "A 15=1; B 16=1; C 255=1; D 256=1; E 0=5; F 9223372036854775807=1; G 4095=2; H 4096=2; A 4097=2; E 1=8",
            "F A H G D C B E"
        },
    };

    [DatabaseTheory]
    [MemberData(nameof(TiesAndRepeats))]
    public async Task Ties_and_repeated_scores_rank_by_who_reached_the_score_first(string why, string posts, string order)
    {
        // Each row gets its own backend, because the expected ranks and totals assume an empty
        // board.
        await using var backend = await TestBackend.StartAsync(database);
        var players = new Dictionary<string, TestPlayer>();
        foreach (string post in posts.Split("; "))
        {
            // "B 100=2" becomes "B", "100" and "2": the player, the score and the expected rank.
            string[] parts = post.Split(' ', '=');
            // A player is created only at their first post, so players.Count equals the number of
            // players on the board and can be checked as the total.
            if (!players.TryGetValue(parts[0], out var player))
                players[parts[0]] = player = await backend.NewPlayerAsync("Tie" + parts[0]);
            // The digits go into the JSON as written in the row, so 9223372036854775807, the
            // largest long, is sent exactly.
            var reply = (await backend.PostAsync(Scores, $"{{\"score\":{parts[1]}}}", player.Token)).IsOk();
            // Uses Assert.True for the sake of its message, which names the case and the post that
            // went wrong. A row holds many posts, so the two numbers alone would not show which
            // one failed.
            Assert.True(long.Parse(parts[2], CultureInfo.InvariantCulture) == reply.Number("globalRank"), $"{why}: {post} ranked {reply.Number("globalRank")}");
            Assert.Equal(players.Count, reply.Number("globalTotal"));
        }
        var page = (await backend.GetAsync(Scores, players.First().Value.Token)).IsOk().Json.GetProperty("entries").EnumerateArray().ToList();
        Assert.Equal(order.Split(' ').Select(n => "Tie" + n), page.Select(e => e.GetProperty("userName").GetString()));
        // Tied players do not share a rank. In "A 100=1; B 100=2; C 100=3" the page shows 1, 2 and
        // 3.
        Assert.Equal(Enumerable.Range(1, page.Count).Select(r => (long)r), page.Select(e => e.GetProperty("rank").GetInt64()));
    }

    [DatabaseFact]
    public async Task A_board_from_before_the_count_tree_ranks_and_pages_the_same_after_the_upgrade()
    {
        // The database is created apart from the backends, so its data outlives the first one and
        // the second starts on it.
        using var db = new TestDatabase(database);
        var random = new Random(3);
        List<string> before;
        TestPlayer late;
        await using (var backend = await TestBackend.StartAsync(db))
        {
            for (int i = 0; i < 45; i++)
            {
                var player = await backend.NewPlayerAsync($"Old{i:00}");
                (await backend.PostAsync(Scores, new { score = random.Next(0, 12) * 10 }, player.Token)).IsOk();
            }
            // Late registers before the rows are read but posts nothing, so she is not among them.
            // Her token is used again after the upgrade, which works because her session is in the
            // kept database.
            late = await backend.NewPlayerAsync("Late");
            before = await AllRowsAsync(backend, late.Token);
        }
        // The first backend is already stopped here. Both steps are needed to imitate an old
        // database: without the lower version number, nothing would tell the next start that the
        // table has to be built again.
        db.Execute("DROP TABLE score_counts");
        db.SetSchemaVersion(5);

        await using var upgraded = await TestBackend.StartAsync(db);
        Assert.Equal(before, await AllRowsAsync(upgraded, late.Token));
        var reply = (await upgraded.PostAsync(Scores, new { score = 55 }, late.Token)).IsOk();
        // Earlier scores are multiples of ten, so 55 ties with nobody and ranks just behind the
        // scores of 60 and up. Each row reads "rank name score", and the names have no spaces, so
        // index 2 is the score.
        Assert.Equal(1 + before.Count(row => long.Parse(row.Split(' ')[2], CultureInfo.InvariantCulture) >= 55), reply.Number("globalRank"));
    }

    /// <summary>
    /// Reads the board as one "rank name score" line per row, so two states can be compared as
    /// lists. Three pages cover 60 rows, enough for the 45 here; a larger board would be cut off
    /// without an error.
    /// </summary>
    private static async Task<List<string>> AllRowsAsync(TestBackend backend, string token)
    {
        var rows = new List<string>();
        for (int page = 1; page <= 3; page++)
            rows.AddRange((await backend.GetAsync($"{Scores}?page={page}", token)).IsOk().Json.GetProperty("entries").EnumerateArray()
                .Select(e => $"{e.GetProperty("rank").GetInt64()} {e.GetProperty("userName").GetString()} {e.GetProperty("score").GetInt64()}"));
        return rows;
    }

    [DatabaseFact]
    public async Task Boards_are_separate_and_show_the_facebook_name_as_display_name()
    {
        await using var backend = await TestBackend.StartAsync(database);
        var player = await backend.NewPlayerAsync("Plain");
        await backend.PostAsync("/v1/me/facebook", new { accessToken = await backend.FacebookTokenAsync("Fay Book") }, player.Token);
        (await backend.PostAsync(Scores, new { score = 0 }, player.Token)).IsOk();
        var other = (await backend.PostAsync("/v1/leaderboards/OTHER/scores", new { score = 9 }, player.Token)).IsOk();
        Assert.Equal(1, other.Number("globalTotal"));

        var entry = (await backend.GetAsync(Scores, player.Token)).Json.GetProperty("entries")[0];
        Assert.Equal("Plain", entry.GetProperty("userName").GetString());
        Assert.Equal("Fay Book", entry.GetProperty("displayName").GetString());
        // A score of 0 still earns a place on the board. It also stays 0 after the same player
        // posts 9 on OTHER, which shows that a best score belongs to one board.
        Assert.Equal(0, entry.GetProperty("score").GetInt64());
    }

    /// <summary>
    /// Covers a negative number, a fraction, a number sent as text, a missing field and a value too
    /// large for a long.
    /// </summary>
    [DatabaseTheory]
    [InlineData("{\"score\": -1}")]
    [InlineData("{\"score\": 1.5}")]
    [InlineData("{\"score\": \"10\"}")]
    [InlineData("{}")]
    [InlineData("{\"score\": 99999999999999999999}")]
    public async Task Scores_must_be_whole_numbers_from_zero(string body)
    {
        await using var backend = await TestBackend.StartAsync(database);
        var player = await backend.NewPlayerAsync();
        (await backend.PostAsync(Scores, body, player.Token)).IsError(HttpStatusCode.BadRequest, ApiError.InvalidRequestCode);
        // A rejected score must leave nothing behind, not even an entry with 0.
        Assert.Empty((await backend.GetAsync(Scores, player.Token)).Json.GetProperty("entries").EnumerateArray());
    }

    /// <summary>
    /// The last value is a whole number above zero but too large for an int. It must be refused as
    /// a bad request like the others, not answered with an empty page.
    /// </summary>
    [DatabaseTheory]
    [InlineData("?page=0")]
    [InlineData("?page=-1")]
    [InlineData("?page=two")]
    [InlineData("?page=999999999999")]
    public async Task Pages_count_from_one(string query)
    {
        await using var backend = await TestBackend.StartAsync(database);
        var player = await backend.NewPlayerAsync();
        (await backend.GetAsync(Scores + query, player.Token)).IsError(HttpStatusCode.BadRequest, ApiError.InvalidRequestCode);
    }
}
