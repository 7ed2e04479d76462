using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;

namespace Zintero.Backend.Api;

/// <summary>
/// Request bodies read strictly. The whole body is checked before it is bound, so that broken JSON,
/// a body that is not an object, text that is not Unicode (a lone surrogate escape, invalid UTF-8),
/// nesting past the limit and a field of the wrong type each get their own 400, never a 500 later.
/// </summary>
public static class JsonBody
{
    /// <summary>The usual reader and writer limit; nothing we accept may need more.</summary>
    public const int MaxDepth = 64;

    /// <summary>The body bound to <typeparamref name="T"/>; an empty body reads as <c>{}</c> when allowed.</summary>
    public static async Task<T> ReadAsync<T>(HttpRequest request, long limit, JsonTypeInfo<T> type, bool allowEmpty = false)
    {
        byte[] bytes = await ReadBytesAsync(request, limit);
        if (bytes.Length == 0 && allowEmpty)
            bytes = "{}"u8.ToArray();
        Check(bytes, MaxDepth);
        try
        {
            return JsonSerializer.Deserialize(bytes, type)
                ?? throw new ApiException(ApiError.InvalidRequest("The body must be a JSON object"));
        }
        catch (JsonException e)
        {
            throw new ApiException(ApiError.InvalidRequest(WrongType(e.Path, type)));
        }
    }

    /// <summary>A JSON object nesting at most <paramref name="maxDepth"/> levels, as text.</summary>
    public static async Task<string> ReadObjectAsync(HttpRequest request, long limit, int maxDepth)
    {
        byte[] bytes = await ReadBytesAsync(request, limit);
        Check(bytes, maxDepth);
        return Encoding.UTF8.GetString(bytes).Trim();
    }

    /// <summary>Whether <paramref name="json"/> passes the same check as a body read with <paramref name="maxDepth"/>.</summary>
    public static bool IsAcceptable(string json, int maxDepth)
    {
        try
        {
            Check(Encoding.UTF8.GetBytes(json), maxDepth);
            return true;
        }
        catch (ApiException)
        {
            return false;
        }
    }

    /// <summary>The text of a field that must be there and not empty.</summary>
    public static string Required(string? value, string name) =>
        value is { Length: > 0 } ? value : throw new ApiException(ApiError.InvalidRequest($"'{name}' is required"));

    private static async Task<byte[]> ReadBytesAsync(HttpRequest request, long limit)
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
        if (buffer.Length == 0)
            throw new ApiException(ApiError.InvalidRequest("A JSON object body is required"));
        return buffer.ToArray();
    }

    /// <summary>One pass over the whole body: well formed, an object, no deeper than allowed, every string Unicode.</summary>
    private static void Check(byte[] bytes, int maxDepth)
    {
        if (bytes.Length == 0)
            throw new ApiException(ApiError.InvalidRequest("A JSON object body is required"));
        // One level of slack, so that nesting past the limit is reported as such rather than as broken JSON.
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = maxDepth + 1 });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                // Still broken JSON first, if it is.
                while (reader.Read()) { }
                throw new ApiException(ApiError.InvalidRequest("The body must be a JSON object"));
            }
            do
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject or JsonTokenType.StartArray when reader.CurrentDepth >= maxDepth:
                        throw new ApiException(ApiError.InvalidRequest($"The body may nest at most {maxDepth} levels"));
                    case JsonTokenType.String or JsonTokenType.PropertyName:
                        CheckText(ref reader);
                        break;
                }
            }
            while (reader.Read());
        }
        catch (JsonException)
        {
            throw new ApiException(ApiError.InvalidRequest("Malformed JSON"));
        }
    }

    private static void CheckText(ref Utf8JsonReader reader)
    {
        // Plain text needs only its bytes checked; text with escapes is decoded, which refuses a
        // lone surrogate escape.
        bool valid;
        if (!reader.ValueIsEscaped)
            valid = Utf8.IsValid(reader.ValueSpan);
        else
        {
            try
            {
                _ = reader.GetString();
                valid = true;
            }
            catch (InvalidOperationException)
            {
                valid = false;
            }
        }
        if (!valid)
            throw new ApiException(ApiError.InvalidRequest(
                "Text must be valid Unicode: no lone surrogate escapes and no invalid UTF-8"));
    }

    /// <summary>What a binding failure at <paramref name="path"/> (<c>$.name</c>) says about the field.</summary>
    private static string WrongType(string? path, JsonTypeInfo type)
    {
        string name = path is not null && path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : "";
        var property = type.Properties.FirstOrDefault(p => p.Name == name);
        if (property is null)
            return "The body does not match the request";
        var kind = Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType;
        return kind == typeof(string) ? $"'{name}' must be a string"
            : kind == typeof(long) ? $"'{name}' must be an integer"
            : $"'{name}' has the wrong type";
    }
}
