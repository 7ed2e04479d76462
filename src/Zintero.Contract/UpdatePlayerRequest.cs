using System.Text.Json.Serialization;

namespace Zintero.Contract;

/// <summary>
/// <c>PATCH /v1/me</c>: either the user name alone, or the e-mail address with a password (and the
/// current password when the player already has one).
/// </summary>
public sealed record UpdatePlayerRequest(
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? UserName = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Email = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Password = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? CurrentPassword = null);
