/*
 * Carries the id of the player a successful login opened the session for.
 */
namespace Zintero.Platform.Backend;

public sealed record LoginResult(string PlayerId);
