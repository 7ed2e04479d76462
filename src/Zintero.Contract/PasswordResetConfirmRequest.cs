namespace Zintero.Contract;

/// <summary><c>POST /v1/password-resets/confirm</c>: the mailed code and the new password.</summary>
public sealed record PasswordResetConfirmRequest(string? Token = null, string? Password = null);
