/*
 * Takes analytics events from clients without needing a session, checks the fields and hands them
 * to b.Events for storage.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Zintero.Backend.Api;
using Zintero.Contract;

namespace Zintero.Backend.Endpoints;

/// <summary>Analytics events. A game sends one only once its player has allowed analytics.</summary>
public static class EventEndpoints
{
    public const int MaxGameVersion = 32;

    /// <summary>
    /// Matched by exact case. A new kind must be added here before it is accepted, and the error
    /// message lists it from this set.
    /// </summary>
    private static readonly HashSet<string> s_kinds = new(StringComparer.Ordinal) { EventRequest.SessionStart };

    public static void Map(RouteGroupBuilder open) => open.MapPost("/events", Post);

    private static async Task<NoContent> Post(HttpContext context, BackendServices b)
    {
        var body = await b.BodyAsync(context, ApiJsonContext.Default.EventRequest);
        string kind = JsonBody.Required(body.Kind, "kind");
        if (!s_kinds.Contains(kind))
            throw Validate.Bad("kind must be one of: " + string.Join(", ", s_kinds));
        string version = JsonBody.Required(body.GameVersion, "gameVersion");
        if (version.Length is 0 or > MaxGameVersion || !version.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '+'))
            throw Validate.Bad($"gameVersion must be 1 to {MaxGameVersion} letters, digits, '.', '-' or '+'");
        // The player is optional: without playerId the event is stored with none. A given id must
        // have the form of a key, and a false from AddAsync is then reported as an unknown player.
        string? player = body.PlayerId is { } id ? Validate.Key(id, "playerId") : null;
        if (!await b.Events.AddAsync(kind, player, version))
            throw Validate.Bad("playerId names no player");
        return TypedResults.NoContent();
    }
}
