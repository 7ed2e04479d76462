/*
 * Lists and records achievement progress for the player whose session made the request. Both
 * handlers take the player from the session, not from the path or body, and leave storage to
 * b.Achievements. Report checks the id and percentage first, then answers with the row the store
 * gives back.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Zintero.Backend.Api;
using Zintero.Contract;

namespace Zintero.Backend.Endpoints;

/// <summary>The signed-in player's platform achievements: listed, and progress reported; a player reaches only its own.</summary>
public static class AchievementEndpoints
{
    public static void Map(RouteGroupBuilder session)
    {
        session.MapGet("/me/achievements", List);
        session.MapPost("/me/achievements", Report);
    }

    private static Ok<AchievementsResponse> List(HttpContext context, BackendServices b) =>
        TypedResults.Ok(new AchievementsResponse(b.Achievements.List(context.SessionPlayer())));

    private static async Task<Ok<AchievementRow>> Report(HttpContext context, BackendServices b)
    {
        var body = await b.BodyAsync(context, ApiJsonContext.Default.AchievementReportRequest);
        string id = Validate.Key(body.Id ?? throw Validate.Bad("'id' is required"), "id");
        double percent = body.PercentCompleted ?? throw Validate.Bad("'percentCompleted' is required");
        // NaN is neither below 0 nor above 100, so the range test alone would let it through;
        // IsFinite stops it. Both 0 and 100 are accepted.
        if (!double.IsFinite(percent) || percent is < 0 or > 100)
            throw Validate.Bad("percentCompleted must be from 0 to 100");
        return TypedResults.Ok(await b.Achievements.ReportAsync(context.SessionPlayer(), id, percent));
    }
}
