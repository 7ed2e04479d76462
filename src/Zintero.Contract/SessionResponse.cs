namespace Zintero.Contract;

/// <summary>A secret or e-mail login: the bearer token for later calls.</summary>
public sealed record SessionResponse(string SessionToken, string PlayerId);
