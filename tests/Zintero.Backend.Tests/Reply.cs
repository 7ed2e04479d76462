using System.Net;
using System.Text.Json;

namespace Zintero.Backend.Tests;

/// <summary>An HTTP answer: its status and its JSON body (Undefined when it had none).</summary>
public sealed record Reply(HttpStatusCode Status, JsonElement Json)
{
    public int Code => Json.GetProperty("code").GetInt32();
    public string Description => Json.GetProperty("description").GetString()!;
    public string Text(string name) => Json.GetProperty(name).GetString()!;
    public long Number(string name) => Json.GetProperty(name).GetInt64();

    /// <summary>Asserts the error shape: status, code and (when given) description.</summary>
    public Reply IsError(HttpStatusCode status, int code, string? description = null)
    {
        Assert.Equal(status, Status);
        Assert.Equal(code, Code);
        if (description is not null)
            Assert.Equal(description, Description);
        return this;
    }

    public Reply IsOk(HttpStatusCode status = HttpStatusCode.OK)
    {
        Assert.True(Status == status, $"expected {status}, got {Status}: {(Json.ValueKind == JsonValueKind.Undefined ? "" : Json.GetRawText())}");
        return this;
    }
}
