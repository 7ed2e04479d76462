/*
 * Carries a new player's identifier and the secret LogInWithSecret takes.
 */
namespace Zintero.Platform.Backend;

public sealed record CreatedPlayer(string PlayerId, string PlayerSecret);
