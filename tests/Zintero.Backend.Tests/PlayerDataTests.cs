using System.Net;
using System.Text.Json;
using Zintero.Backend.Api;

namespace Zintero.Backend.Tests;

public abstract class PlayerDataTests(DatabaseKind database)
{
    public sealed class OnSqlite() : PlayerDataTests(DatabaseKind.Sqlite);

    public sealed class OnPostgres() : PlayerDataTests(DatabaseKind.Postgres);

    private static readonly object Record = new
    {
        cname = "Zed",
        Scores = Enumerable.Range(0, 14).ToArray(),
        Achieve = new int[19],
        Medals = new int[14],
    };

    [DatabaseFact]
    public async Task A_value_comes_back_as_sent_replaced_by_the_next_write_and_absent_keys_are_left_out()
    {
        await using var backend = await TestBackend.StartAsync(database);
        var player = await backend.NewPlayerAsync();
        (await backend.PutAsync("/v1/me/data/cdata", Record, player.Token)).IsOk(HttpStatusCode.NoContent);

        var entry = Assert.Single((await backend.GetAsync("/v1/me/data?keys=missing,cdata", player.Token)).IsOk()
            .Json.GetProperty("entries").EnumerateArray());
        Assert.Equal("cdata", entry.GetProperty("key").GetString());
        Assert.Equal(JsonSerializer.Serialize(Record), entry.GetProperty("value").GetRawText());

        await backend.PutAsync("/v1/me/data/cdata", new { cname = "Zed 2" }, player.Token);
        await backend.PutAsync("/v1/me/data/other", new { x = 1 }, player.Token);
        var entries = (await backend.GetAsync("/v1/me/data?keys=other,cdata", player.Token)).Json.GetProperty("entries");
        Assert.Equal(["other", "cdata"], entries.EnumerateArray().Select(e => e.GetProperty("key").GetString()));
        Assert.Equal("Zed 2", entries[1].GetProperty("value").GetProperty("cname").GetString());
    }

    [DatabaseFact]
    public async Task One_player_cannot_read_or_change_another_players_data()
    {
        await using var backend = await TestBackend.StartAsync(database);
        var owner = await backend.NewPlayerAsync();
        var other = await backend.NewPlayerAsync();
        await backend.PutAsync("/v1/me/data/cdata", new { cname = "Owner" }, owner.Token);

        Assert.Empty((await backend.GetAsync("/v1/me/data?keys=cdata", other.Token)).Json.GetProperty("entries").EnumerateArray());
        await backend.PutAsync("/v1/me/data/cdata", new { cname = "Other" }, other.Token);

        var mine = (await backend.GetAsync("/v1/me/data?keys=cdata", owner.Token)).Json.GetProperty("entries")[0];
        Assert.Equal("Owner", mine.GetProperty("value").GetProperty("cname").GetString());
    }

    [DatabaseFact]
    public async Task Values_up_to_64_KiB_are_kept_and_larger_ones_refused_without_losing_the_old_value()
    {
        await using var backend = await TestBackend.StartAsync(database);
        var player = await backend.NewPlayerAsync();
        string Padded(int bytes) => "{\"pad\":\"" + new string('a', bytes - 10) + "\"}";

        (await backend.PutAsync("/v1/me/data/big", Padded(64 * 1024), player.Token)).IsOk(HttpStatusCode.NoContent);
        (await backend.PutAsync("/v1/me/data/big", Padded(64 * 1024 + 1), player.Token))
            .IsError(HttpStatusCode.RequestEntityTooLarge, ApiError.RequestTooLargeCode);
        // Past the whole-request limit Kestrel itself refuses; still the error JSON.
        (await backend.PutAsync("/v1/me/data/big", Padded(1024 * 1024), player.Token))
            .IsError(HttpStatusCode.RequestEntityTooLarge, ApiError.RequestTooLargeCode);

        var kept = (await backend.GetAsync("/v1/me/data?keys=big", player.Token)).Json.GetProperty("entries")[0];
        Assert.Equal(64 * 1024 - 10, kept.GetProperty("value").GetProperty("pad").GetString()!.Length);
    }

    public static TheoryData<string, object> BadWrites => new()
    {
        { "/v1/me/data/cdata", "[1,2,3]" },
        { "/v1/me/data/cdata", "\"text\"" },
        { "/v1/me/data/cdata", "{\"open\": " },
        { "/v1/me/data/bad%20key", new { a = 1 } },
        { "/v1/me/data/" + new string('k', 65), new { a = 1 } },
    };

    [DatabaseTheory]
    [MemberData(nameof(BadWrites))]
    public async Task Writes_that_are_not_an_object_under_a_valid_key_are_refused(string path, object body)
    {
        await using var backend = await TestBackend.StartAsync(database);
        var player = await backend.NewPlayerAsync();
        (await backend.PutAsync(path, body, player.Token)).IsError(HttpStatusCode.BadRequest, ApiError.InvalidRequestCode);
    }

    [DatabaseTheory]
    [InlineData("/v1/me/data")]
    [InlineData("/v1/me/data?keys=")]
    [InlineData("/v1/me/data?keys=a,,b")]
    [InlineData("/v1/me/data?keys=a%20b")]
    public async Task Reads_need_a_list_of_valid_keys(string path)
    {
        await using var backend = await TestBackend.StartAsync(database);
        var player = await backend.NewPlayerAsync();
        (await backend.GetAsync(path, player.Token)).IsError(HttpStatusCode.BadRequest, ApiError.InvalidRequestCode);
    }
}
