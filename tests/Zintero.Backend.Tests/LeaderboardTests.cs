using System.Net;
using Zintero.Backend.Api;

namespace Zintero.Backend.Tests;

public sealed class LeaderboardTests
{
    private const string Board = "ZINTERO_LEADERBOARD";
    private const string Scores = "/v1/leaderboards/" + Board + "/scores";

    /// <summary>
    /// The model: each player's best; order by score descending, ties to whoever reached that score
    /// first. Every post and every page must agree with it exactly.
    /// </summary>
    [Fact]
    public async Task Random_scores_rank_and_page_exactly_like_a_brute_force_model()
    {
        await using var backend = await TestBackend.StartAsync();
        var random = new Random(20240611);
        var players = new List<TestPlayer>();
        for (int i = 0; i < 67; i++)
            players.Add(await backend.NewPlayerAsync($"Ranked{i:00}"));
        var best = new Dictionary<string, (long Score, int Reached, string Name)>();

        for (int post = 0; post < 220; post++)
        {
            int who = random.Next(players.Count);
            var player = players[who];
            long score = random.Next(0, 30) * 100; // a narrow range, so ties are common
            if (!best.TryGetValue(player.Id, out var held) || score > held.Score)
                best[player.Id] = (score, post, $"Ranked{who:00}");
            var order = best.OrderByDescending(b => b.Value.Score).ThenBy(b => b.Value.Reached).Select(b => b.Key).ToList();

            var reply = (await backend.PostAsync(Scores, new { score }, player.Token)).IsOk();
            Assert.Equal(best[player.Id].Score, reply.Number("score"));
            Assert.Equal(order.IndexOf(player.Id) + 1, reply.Number("globalRank"));
            Assert.Equal(best.Count, reply.Number("globalTotal"));
        }

        var expected = best.OrderByDescending(b => b.Value.Score).ThenBy(b => b.Value.Reached).ToList();
        var reader = players[0].Token;
        for (int page = 1; page <= expected.Count / 20 + 2; page++)
        {
            var reply = (await backend.GetAsync($"{Scores}?page={page}", reader)).IsOk();
            Assert.Equal(20, reply.Number("pageSize"));
            var got = reply.Json.GetProperty("entries").EnumerateArray()
                .Select(e => (e.GetProperty("rank").GetInt64(), e.GetProperty("userName").GetString(), e.GetProperty("score").GetInt64()));
            var want = expected.Skip((page - 1) * 20).Take(20)
                .Select((b, i) => ((long)((page - 1) * 20 + i + 1), (string?)b.Value.Name, b.Value.Score));
            Assert.Equal(want, got);
        }
    }

    [Fact]
    public async Task Boards_are_separate_and_show_the_facebook_name_as_display_name()
    {
        await using var backend = await TestBackend.StartAsync();
        var player = await backend.NewPlayerAsync("Plain");
        await backend.PostAsync("/v1/me/facebook", new { accessToken = await backend.FacebookTokenAsync("Fay Book") }, player.Token);
        (await backend.PostAsync(Scores, new { score = 0 }, player.Token)).IsOk();
        var other = (await backend.PostAsync("/v1/leaderboards/OTHER/scores", new { score = 9 }, player.Token)).IsOk();
        Assert.Equal(1, other.Number("globalTotal"));

        var entry = (await backend.GetAsync(Scores, player.Token)).Json.GetProperty("entries")[0];
        Assert.Equal("Plain", entry.GetProperty("userName").GetString());
        Assert.Equal("Fay Book", entry.GetProperty("displayName").GetString());
        Assert.Equal(0, entry.GetProperty("score").GetInt64());
    }

    [Theory]
    [InlineData("{\"score\": -1}")]
    [InlineData("{\"score\": 1.5}")]
    [InlineData("{\"score\": \"10\"}")]
    [InlineData("{}")]
    [InlineData("{\"score\": 99999999999999999999}")]
    public async Task Scores_must_be_whole_numbers_from_zero(string body)
    {
        await using var backend = await TestBackend.StartAsync();
        var player = await backend.NewPlayerAsync();
        (await backend.PostAsync(Scores, body, player.Token)).IsError(HttpStatusCode.BadRequest, ApiError.InvalidRequestCode);
        Assert.Empty((await backend.GetAsync(Scores, player.Token)).Json.GetProperty("entries").EnumerateArray());
    }

    [Theory]
    [InlineData("?page=0")]
    [InlineData("?page=-1")]
    [InlineData("?page=two")]
    [InlineData("?page=999999999999")]
    public async Task Pages_count_from_one(string query)
    {
        await using var backend = await TestBackend.StartAsync();
        var player = await backend.NewPlayerAsync();
        (await backend.GetAsync(Scores + query, player.Token)).IsError(HttpStatusCode.BadRequest, ApiError.InvalidRequestCode);
    }
}
