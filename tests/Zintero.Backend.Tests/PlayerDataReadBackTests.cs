using System.Net;
using System.Text.Json.Nodes;
using Zintero.Backend.Api;
using Zintero.Platform.Backend;

namespace Zintero.Backend.Tests;

/// <summary>What a data write accepts, a read listing it with other keys must be able to answer.</summary>
public abstract class PlayerDataReadBackTests(DatabaseKind database)
{
    public sealed class OnSqlite() : PlayerDataReadBackTests(DatabaseKind.Sqlite);

    public sealed class OnPostgres() : PlayerDataReadBackTests(DatabaseKind.Postgres);

    private static string Nested(int depth) =>
        string.Concat(Enumerable.Repeat("{\"a\":", depth - 1)) + "{}" + new string('}', depth - 1);

    public static TheoryData<string, string, bool> Values => new()
    {
        // The deepest value whose read reply (reply, list, entry, value) stays within 64 levels.
        { "61 levels", Nested(61), true },
        { "62 levels", Nested(62), false },
        { "64 levels", Nested(64), false },
        { "arrays count as levels", "{\"a\":" + new string('[', 61) + new string(']', 61) + "}", false },
        { "lone high surrogate", "{\"name\":\"\\ud800abc\"}", false },
        { "lone low surrogate in a key", "{\"\\udc00\":1}", false },
        { "surrogate pair", "{\"name\":\"\\ud83d\\ude00\"}", true },
    };

    [DatabaseTheory]
    [MemberData(nameof(Values))]
    public async Task A_value_is_refused_at_the_write_unless_a_read_listing_it_with_others_can_answer_it(
        string what, string value, bool accepted)
    {
        await using var backend = await TestBackend.StartAsync(database);
        var player = await backend.NewPlayerAsync();
        (await backend.PutAsync("/v1/me/data/good", new { ok = 1 }, player.Token)).IsOk(HttpStatusCode.NoContent);
        (await backend.PutAsync("/v1/me/data/d", "{\"old\":true}", player.Token)).IsOk(HttpStatusCode.NoContent);

        var write = await backend.PutAsync("/v1/me/data/d", value, player.Token);
        if (accepted)
            write.IsOk(HttpStatusCode.NoContent);
        else
            write.IsError(HttpStatusCode.BadRequest, ApiError.InvalidRequestCode);

        var entries = (await backend.GetAsync("/v1/me/data?keys=good,d", player.Token)).IsOk().Json.GetProperty("entries");
        Assert.Equal(2, entries.GetArrayLength());
        string expected = accepted ? value : "{\"old\":true}";
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), JsonNode.Parse(entries[1].GetProperty("value").GetRawText())), what);
    }

    [DatabaseFact]
    public async Task The_deepest_value_accepted_reads_back_through_the_games_client()
    {
        await using var backend = await TestBackend.StartAsync(database);
        var frames = new MainThreadFrames();
        using var client = new HttpBackendClient(backend.Server.BaseAddress, frames.Queue);
        var created = frames.Succeeds<CreatedPlayer>((ok, fail) => client.CreatePlayer(null, ok, fail));
        frames.Succeeds<LoginResult>((ok, fail) => client.LogInWithSecret(created.PlayerId, created.PlayerSecret, ok, fail));

        var deepest = JsonNode.Parse(Nested(61))!.AsObject();
        frames.Succeeds((ok, fail) => client.SetPlayerData("deep", deepest, ok, fail));
        Assert.Equal(1000, frames.Fails((ok, fail) => client.SetPlayerData("deeper", JsonNode.Parse(Nested(62))!.AsObject(), ok, fail)).Code);
        var read = Assert.Single(frames.Succeeds<IReadOnlyList<PlayerDataEntry>>((ok, fail) => client.GetPlayerData(["deep", "deeper"], ok, fail)));
        Assert.True(JsonNode.DeepEquals(deepest, read.Value));
    }

    [DatabaseFact]
    public async Task A_stored_value_that_cannot_be_answered_is_left_out_with_an_error_line_not_a_500()
    {
        // Written before writes were checked: straight into the database.
        await using var backend = await TestBackend.StartAsync(database);
        var player = await backend.NewPlayerAsync();
        (await backend.PutAsync("/v1/me/data/good", new { ok = 1 }, player.Token)).IsOk(HttpStatusCode.NoContent);
        await backend.Server.Services.Data.SetAsync(player.Id, "deep", Nested(63));
        await backend.Server.Services.Data.SetAsync(player.Id, "lone", "{\"s\":\"\\ud800\"}");

        var entries = (await backend.GetAsync("/v1/me/data?keys=deep,good,lone", player.Token)).IsOk().Json.GetProperty("entries");
        Assert.Equal(["good"], entries.EnumerateArray().Select(e => e.GetProperty("key").GetString()));
        Assert.Equal(2, backend.Log.Lines.Count(l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("cannot be sent back", StringComparison.Ordinal)));
    }
}
