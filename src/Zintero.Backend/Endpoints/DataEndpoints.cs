using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Zintero.Backend.Api;

namespace Zintero.Backend.Endpoints;

/// <summary>Per-player JSON objects under short keys; a player reaches only its own.</summary>
public static class DataEndpoints
{
    private const int MaxKeysPerRequest = 32;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPut("/v1/me/data/{key}", SetData);
        app.MapGet("/v1/me/data", GetData);
    }

    private static async Task<IResult> SetData(HttpContext context, BackendServices b, string key)
    {
        string me = b.Authenticate(context);
        Validate.Key(key, "key");
        using var body = await JsonBody.ReadAsync(context.Request, b.Options.MaxDataValueBytes);
        await b.Data.SetAsync(me, key, body.Root.GetRawText());
        return Results.NoContent();
    }

    private static IResult GetData(HttpContext context, BackendServices b)
    {
        string me = b.Authenticate(context);
        string keysParameter = context.Request.Query["keys"].ToString();
        if (keysParameter.Length == 0)
            throw Validate.Bad("keys is required: a comma-separated list");
        var keys = keysParameter.Split(',').Select(k => Validate.Key(k, "each key")).Distinct().ToList();
        if (keys.Count > MaxKeysPerRequest)
            throw Validate.Bad($"At most {MaxKeysPerRequest} keys per request");
        var entries = new JsonArray();
        foreach (var (key, json) in b.Data.Get(me, keys))
            entries.Add(new JsonObject { ["key"] = key, ["value"] = JsonNode.Parse(json) });
        return Results.Json(new JsonObject { ["entries"] = entries });
    }
}
