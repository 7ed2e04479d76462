/*
 * Carries the player's identifier and Facebook name, without the session token.
 */
namespace Zintero.Platform.Backend;

public sealed record FacebookLoginResult(string PlayerId, string FacebookName);
