using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Zintero.Backend.Api;
using Zintero.Contract;

namespace Zintero.Backend.Endpoints;

/// <summary>Per-player JSON objects under short keys; a player reaches only its own.</summary>
public static class DataEndpoints
{
    public static void Map(RouteGroupBuilder session)
    {
        session.MapPut("/me/data/{key}", SetData);
        session.MapGet("/me/data", GetData);
    }

    private static async Task<NoContent> SetData(HttpContext context, BackendServices b, string key)
    {
        Validate.Key(key, "key");
        // Refused here what a read could not answer: the read's reply nests the value three levels deeper.
        string json = await JsonBody.ReadObjectAsync(context.Request, b.Options.MaxDataValueBytes, ApiPaths.MaxDataDepth);
        await b.Data.SetAsync(context.SessionPlayer(), key, json);
        return TypedResults.NoContent();
    }

    private static Ok<PlayerDataResponse> GetData(HttpContext context, BackendServices b, ILoggerFactory logging,
        [FromQuery] string? keys)
    {
        if (string.IsNullOrEmpty(keys))
            throw Validate.Bad("keys is required: a comma-separated list");
        var asked = keys.Split(',').Select(k => Validate.Key(k, "each key")).Distinct().ToList();
        if (asked.Count > ApiPaths.MaxKeysPerRequest)
            throw Validate.Bad($"At most {ApiPaths.MaxKeysPerRequest} keys per request");
        var entries = new List<PlayerDataItem>(asked.Count);
        foreach (var (key, json) in b.Data.Get(context.SessionPlayer(), asked))
        {
            // Only a value stored before writes were checked this strictly can fail here.
            if (JsonBody.IsAcceptable(json, ApiPaths.MaxDataDepth))
                entries.Add(new PlayerDataItem(key, JsonNode.Parse(json)!.AsObject()));
            else
                logging.CreateLogger(typeof(DataEndpoints).FullName!).UnanswerableValue(key);
        }
        return TypedResults.Ok(new PlayerDataResponse(entries));
    }
}
