/*
 * Returns one access token, the value a FacebookTokenRequest then carries.
 */
namespace Zintero.Contract;

public sealed record DevFacebookTokenResponse(string AccessToken);
