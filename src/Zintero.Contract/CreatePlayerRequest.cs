using System.Text.Json.Serialization;

namespace Zintero.Contract;

/// <summary><c>POST /v1/players</c>; an empty body or no name makes a player without one.</summary>
public sealed record CreatePlayerRequest(
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? UserName = null);
