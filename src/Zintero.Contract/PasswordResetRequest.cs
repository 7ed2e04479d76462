namespace Zintero.Contract;

/// <summary><c>POST /v1/password-resets</c>; answered 202 whether or not the address is known.</summary>
public sealed record PasswordResetRequest(string? Email = null);
