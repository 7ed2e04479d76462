using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Zintero.Backend.Api;

/// <summary>
/// A request body read strictly: the object is parsed by hand so that a missing field, a field of the
/// wrong type or broken JSON each get their own 400 instead of a binder's 500 or a silent default.
/// </summary>
public sealed class JsonBody : IDisposable
{
    private readonly JsonDocument _document;

    private JsonBody(JsonDocument document) => _document = document;

    public JsonElement Root => _document.RootElement;

    public static async Task<JsonBody> ReadAsync(HttpRequest request, long limit, bool allowEmpty = false)
    {
        if (request.ContentLength > limit)
            throw new ApiException(ApiError.RequestTooLarge(limit));
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
        {
            if (buffer.Length + read > limit)
                throw new ApiException(ApiError.RequestTooLarge(limit));
            buffer.Write(chunk, 0, read);
        }
        if (buffer.Length == 0 && allowEmpty)
            return new JsonBody(JsonDocument.Parse("{}"));
        if (buffer.Length == 0)
            throw new ApiException(ApiError.InvalidRequest("A JSON object body is required"));
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(buffer.GetBuffer().AsMemory(0, (int)buffer.Length),
                new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException)
        {
            throw new ApiException(ApiError.InvalidRequest("Malformed JSON"));
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            throw new ApiException(ApiError.InvalidRequest("The body must be a JSON object"));
        }
        return new JsonBody(document);
    }

    public bool Has(string name) =>
        Root.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null;

    public string? OptionalString(string name)
    {
        if (!Root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return null;
        if (value.ValueKind != JsonValueKind.String)
            throw new ApiException(ApiError.InvalidRequest($"'{name}' must be a string"));
        return value.GetString();
    }

    public string RequiredString(string name) =>
        OptionalString(name) is { Length: > 0 } s
            ? s
            : throw new ApiException(ApiError.InvalidRequest($"'{name}' is required"));

    public long RequiredInteger(string name)
    {
        if (!Root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            throw new ApiException(ApiError.InvalidRequest($"'{name}' is required"));
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out long n))
            throw new ApiException(ApiError.InvalidRequest($"'{name}' must be an integer"));
        return n;
    }

    public void Dispose() => _document.Dispose();
}
