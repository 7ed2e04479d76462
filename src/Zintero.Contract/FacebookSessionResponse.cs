/*
 * Answers a Facebook login with session token, player and name.
 */
namespace Zintero.Contract;

public sealed record FacebookSessionResponse(string SessionToken, string PlayerId, string FacebookName);
