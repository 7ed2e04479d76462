namespace Zintero.Backend.Facebook;

/// <summary>Used when no provider is configured: every token is refused.</summary>
public sealed class NoFacebookVerifier : IFacebookTokenVerifier
{
    public Task<FacebookIdentity?> VerifyAsync(string accessToken, CancellationToken cancellation) =>
        Task.FromResult<FacebookIdentity?>(null);
}
