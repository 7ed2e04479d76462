using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Zintero.Backend.Api;
using Zintero.Backend.Data;

namespace Zintero.Backend.Endpoints;

public static class LeaderboardEndpoints
{
    // Far past any real board, and small enough that the page offset cannot overflow.
    private const long MaxPage = 100_000_000;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/v1/leaderboards/{key}/scores", PostScore);
        app.MapGet("/v1/leaderboards/{key}/scores", GetPage);
    }

    private static async Task<IResult> PostScore(HttpContext context, BackendServices b, string key)
    {
        string me = b.Authenticate(context);
        Validate.Key(key, "leaderboard key");
        using var body = await b.BodyAsync(context);
        long score = body.RequiredInteger("score");
        if (score < 0)
            throw Validate.Bad("score must be 0 or more");
        var (kept, rank, total) = await b.Leaderboards.PostAsync(key, me, score);
        return Results.Json(new { score = kept, globalRank = rank, globalTotal = total });
    }

    private static IResult GetPage(HttpContext context, BackendServices b, string key)
    {
        b.Authenticate(context);
        Validate.Key(key, "leaderboard key");
        string pageParameter = context.Request.Query["page"].ToString();
        long page = 1;
        if (pageParameter.Length > 0
            && (!long.TryParse(pageParameter, NumberStyles.None, CultureInfo.InvariantCulture, out page)
                || page is < 1 or > MaxPage))
            throw Validate.Bad($"page must be a whole number from 1 to {MaxPage}");
        var entries = b.Leaderboards.Page(key, page);
        return Results.Json(new
        {
            pageSize = LeaderboardStore.PageSize,
            entries = entries.Select(e => new { rank = e.Rank, userName = e.UserName, displayName = e.DisplayName, score = e.Score }),
        });
    }
}
