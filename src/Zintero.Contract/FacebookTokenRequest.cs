namespace Zintero.Contract;

/// <summary><c>POST /v1/sessions/facebook</c> and <c>POST /v1/me/facebook</c>.</summary>
public sealed record FacebookTokenRequest(string? AccessToken = null);
