namespace Zintero.Contract;

/// <summary><c>POST /v1/sessions/secret</c>.</summary>
public sealed record SecretLoginRequest(string? PlayerId = null, string? PlayerSecret = null);
