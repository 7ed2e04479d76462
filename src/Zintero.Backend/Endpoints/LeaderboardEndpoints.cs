/*
 * Posts scores to a leaderboard and reads its pages. The handlers check only the shape of the
 * input and pass the session on, still unchecked, to b.Leaderboards, which has to verify it along
 * with its own statement.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Routing;
using Zintero.Backend.Api;
using Zintero.Backend.Data;
using Zintero.Contract;

namespace Zintero.Backend.Endpoints;

public static class LeaderboardEndpoints
{
    // Far past any real board, and small enough that the page offset cannot overflow.
    private const long MaxPage = 100_000_000;

    /// <summary>
    /// ChecksSessionInStore and UncheckedSession() belong together: a handler on a route marked
    /// this way must hand the session to a store call that checks it.
    /// </summary>
    public static void Map(RouteGroupBuilder session)
    {
        // The busiest requests: each checks its session in the same round trip as its statement.
        session.MapPost("/leaderboards/{key}/scores", PostScore).ChecksSessionInStore();
        session.MapGet("/leaderboards/{key}/scores", GetPage).ChecksSessionInStore();
    }

    private static async Task<Ok<ScorePostedResponse>> PostScore(HttpContext context, BackendServices b, string key)
    {
        Validate.Key(key, "leaderboard key");
        var body = await b.BodyAsync(context, ApiJsonContext.Default.ScoreRequest);
        // A missing score is told apart from 0, which is a valid score.
        long score = body.Score ?? throw Validate.Bad("'score' is required");
        if (score < 0)
            throw Validate.Bad("score must be 0 or more");
        var (kept, rank, total) = await b.Leaderboards.PostAsync(key, context.UncheckedSession(), score);
        return TypedResults.Ok(new ScorePostedResponse(kept, rank, total));
    }

    private static async Task<Ok<LeaderboardPageResponse>> GetPage(HttpContext context, BackendServices b, string key, [FromQuery] long? page)
    {
        Validate.Key(key, "leaderboard key");
        // A missing page is null, matches neither bound and so passes; it is read as page 1 below.
        if (page is < 1 or > MaxPage)
            throw Validate.Bad($"page must be a whole number from 1 to {MaxPage}");
        var rows = (await b.Leaderboards.PageAsync(key, context.UncheckedSession(), page ?? 1))
            .Select(e => new LeaderboardRow(e.Rank, e.UserName, e.DisplayName, e.Score))
            .ToList();
        return TypedResults.Ok(new LeaderboardPageResponse(LeaderboardStore.PageSize, rows));
    }
}
