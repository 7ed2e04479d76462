/*
 * Posts events to /v1/events and reads back what was stored through the server's own event
 * service. An accepted event is answered with 204 and no body, while a refused one gets 400 and
 * must leave the store empty. Each test starts its own backend, and the nested classes choose the
 * database.
 */
using System.Net;

namespace Zintero.Backend.Tests;

public abstract class EventTests(DatabaseKind database)
{
    public sealed class OnSqlite() : EventTests(DatabaseKind.Sqlite);

    public sealed class OnPostgres() : EventTests(DatabaseKind.Postgres);

    [DatabaseFact]
    public async Task A_session_start_is_stored_with_the_player_id_and_version_only()
    {
        await using var backend = await TestBackend.StartAsync(database);
        var player = await backend.NewPlayerAsync("Eventful");

        (await backend.PostAsync("/v1/events", new { kind = "session-start", playerId = player.Id, gameVersion = "1.2.3" })).IsOk(HttpStatusCode.NoContent);
        (await backend.PostAsync("/v1/events", new { kind = "session-start", gameVersion = "1.2.3" })).IsOk(HttpStatusCode.NoContent);

        // The player id is optional and is stored as null when absent. The comparison also fixes
        // the order of the events.
        Assert.Equal([("session-start", player.Id, "1.2.3"), ("session-start", null, "1.2.3")], backend.Server.Services.Events.All());
    }

    /// <summary>
    /// Each body breaks one rule: an unknown kind, a missing version, a malformed version, an
    /// unknown player, and an extra field.
    /// </summary>
    [DatabaseTheory]
    [InlineData("""{"kind":"page-view","gameVersion":"1.0.0"}""")]
    [InlineData("""{"kind":"session-start"}""")]
    [InlineData("""{"kind":"session-start","gameVersion":"1.0.0; DROP TABLE events"}""")]
    [InlineData("""{"kind":"session-start","gameVersion":"1.0.0","playerId":"no-such-player"}""")]
    [InlineData("""{"kind":"session-start","gameVersion":"1.0.0","email":"pat@example.com"}""")]
    public async Task Events_of_unknown_kinds_versions_players_or_fields_are_refused_and_nothing_is_stored(string body)
    {
        await using var backend = await TestBackend.StartAsync(database);
        (await backend.PostAsync("/v1/events", body)).IsError(HttpStatusCode.BadRequest, 1000);
        Assert.Empty(backend.Server.Services.Events.All());
    }
}
