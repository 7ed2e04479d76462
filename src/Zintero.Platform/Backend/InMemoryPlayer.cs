using System.Text.Json.Nodes;
using Zintero.Platform.Services;

namespace Zintero.Platform.Backend;

/// <summary>A player of <see cref="InMemoryBackend"/>, as tests read it.</summary>
public sealed class InMemoryPlayer
{
    internal InMemoryPlayer(string id, string secret, string? userName)
    {
        Id = id;
        Secret = secret;
        UserName = userName;
    }

    public string Id { get; }
    internal string Secret { get; }
    public string? UserName { get; internal set; }
    public string? Email { get; internal set; }
    internal byte[]? PasswordHash { get; set; }
    public string? FacebookId { get; internal set; }
    public string? FacebookName { get; internal set; }
    internal Dictionary<string, JsonObject> Data { get; } = new(StringComparer.Ordinal);
    internal Dictionary<string, PlatformAchievement> Achievements { get; } = new(StringComparer.Ordinal);

    /// <summary>A copy of the value stored under the key, or null.</summary>
    public JsonObject? DataValue(string key) => Data.TryGetValue(key, out var v) ? (JsonObject)v.DeepClone() : null;
}
