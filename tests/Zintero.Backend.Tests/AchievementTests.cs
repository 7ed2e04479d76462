/*
 * Checks over HTTP how the backend keeps achievement progress: per player, only rising, and only
 * for valid reports made with a live session. The abstract class holds the tests, and its nested
 * classes run them on each database kind. Both tests finish by reading the list back, since that
 * shows what was really kept.
 */
using System.Net;
using Zintero.Backend.Api;

namespace Zintero.Backend.Tests;

public abstract class AchievementTests(DatabaseKind database)
{
    public sealed class OnSqlite() : AchievementTests(DatabaseKind.Sqlite);

    public sealed class OnPostgres() : AchievementTests(DatabaseKind.Postgres);

    [DatabaseFact]
    public async Task Progress_is_kept_per_player_never_goes_down_and_completes_at_100()
    {
        await using var backend = await TestBackend.StartAsync(database);
        var ann = await backend.NewPlayerAsync();
        var bob = await backend.NewPlayerAsync();

        (await backend.PostAsync("/v1/me/achievements", new { id = "ZINTERO_ACH_0016", percentCompleted = 100.0 }, ann.Token)).IsOk();
        (await backend.PostAsync("/v1/me/achievements", new { id = "ZINTERO_ACH_0002", percentCompleted = 40.0 }, ann.Token)).IsOk();
        // A lower report is not an error: it succeeds and returns the progress that was kept, here
        // 100 and not the 10 just sent.
        var lowered = (await backend.PostAsync("/v1/me/achievements", new { id = "ZINTERO_ACH_0016", percentCompleted = 10.0 }, ann.Token)).IsOk().Json;
        Assert.Equal(100, lowered.GetProperty("percentCompleted").GetDouble());
        Assert.True(lowered.GetProperty("completed").GetBoolean());

        var mine = (await backend.GetAsync("/v1/me/achievements", ann.Token)).IsOk().Json.GetProperty("achievements").EnumerateArray()
            .Select(a => (a.GetProperty("id").GetString(), a.GetProperty("percentCompleted").GetDouble(), a.GetProperty("completed").GetBoolean()))
            .ToList();
        // The list comes back ordered by id, not by time of report: 0016 was reported first but
        // stands second.
        Assert.Equal([("ZINTERO_ACH_0002", 40.0, false), ("ZINTERO_ACH_0016", 100.0, true)], mine);
        Assert.Empty((await backend.GetAsync("/v1/me/achievements", bob.Token)).IsOk().Json.GetProperty("achievements").EnumerateArray());
    }

    [DatabaseFact]
    public async Task Without_a_session_or_with_bad_progress_nothing_is_kept()
    {
        await using var backend = await TestBackend.StartAsync(database);
        var ann = await backend.NewPlayerAsync();

        (await backend.GetAsync("/v1/me/achievements", "not-a-token")).IsError(HttpStatusCode.Unauthorized, ApiError.InvalidSessionCode);
        (await backend.PostAsync("/v1/me/achievements", new { id = "A", percentCompleted = 100.0 }, null)).IsError(HttpStatusCode.Unauthorized, ApiError.InvalidSessionCode);
        // The rows go past the range on both sides, put a space in the id, and leave out each
        // field in turn. A missing percentage must be refused, not read as 0.
        foreach (var bad in new object[]
        {
            new { id = "A", percentCompleted = 101.0 },
            new { id = "A", percentCompleted = -1.0 },
            new { id = "no spaces", percentCompleted = 50.0 },
            new { percentCompleted = 50.0 },
            new { id = "A" },
        })
            (await backend.PostAsync("/v1/me/achievements", bad, ann.Token)).IsError(HttpStatusCode.BadRequest, ApiError.InvalidRequestCode);

        // An empty list also rules out that 101 was cut down to 100 and stored.
        Assert.Empty((await backend.GetAsync("/v1/me/achievements", ann.Token)).IsOk().Json.GetProperty("achievements").EnumerateArray());
    }
}
