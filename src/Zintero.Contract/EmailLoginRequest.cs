namespace Zintero.Contract;

/// <summary><c>POST /v1/sessions/email</c>.</summary>
public sealed record EmailLoginRequest(string? Email = null, string? Password = null);
