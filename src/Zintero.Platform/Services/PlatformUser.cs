/*
 * Holds one user's identity as an immutable value, equal only when all three members match.
 */
namespace Zintero.Platform.Services;

public sealed record PlatformUser(string UserName, string Id, bool IsUnderage);
