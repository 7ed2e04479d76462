using System.Text.Json.Serialization;

namespace Zintero.Contract;

/// <summary>
/// <c>POST /v1/events</c>: one analytics event. It carries the player id (when the device has a
/// player) and the game's version, and nothing else about the player: any other field is refused.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed record EventRequest(string? Kind = null, string? PlayerId = null, string? GameVersion = null)
{
    /// <summary>The game started with analytics allowed.</summary>
    public const string SessionStart = "session-start";
}
