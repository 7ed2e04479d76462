/*
 * Carries the identifier and secret that a later SecretLoginRequest sends back.
 */
namespace Zintero.Contract;

public sealed record CreatedPlayerResponse(string PlayerId, string PlayerSecret);
