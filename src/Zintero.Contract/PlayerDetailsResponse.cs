namespace Zintero.Contract;

/// <summary><c>GET /v1/me</c>; a name or address never set is null.</summary>
public sealed record PlayerDetailsResponse(string PlayerId, string? UserName, string? Email);
