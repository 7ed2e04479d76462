namespace Zintero.Backend.Facebook;

public interface IFacebookTokenVerifier
{
    /// <summary>The identity the token belongs to, or null when the token is not valid.</summary>
    Task<FacebookIdentity?> VerifyAsync(string accessToken, CancellationToken cancellation);
}
