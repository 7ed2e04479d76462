using Zintero.Backend.Data;
using Zintero.Backend.Security;

namespace Zintero.Backend.Facebook;

/// <summary>
/// A stand-in identity provider for machines with no real Facebook: it issues access tokens for named
/// test identities and verifies them. One name is one identity, whatever token it came with.
/// </summary>
public sealed class DevFacebookProvider(Database db, TimeProvider time) : IFacebookTokenVerifier
{
    private static readonly TimeSpan TokenLifetime = TimeSpan.FromDays(60);

    /// <summary>The sign-in codes of the browser sign-in for desktop clients.</summary>
    public DevFacebookAuthorizations Authorizations { get; } = new(db, time);

    public async Task<string> IssueAsync(string name)
    {
        string token = Secrets.NewToken();
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        await db.WriteAsync((c, t) =>
        {
            Database.Execute(c, t, "DELETE FROM dev_facebook_tokens WHERE expires_at <= @now", ("@now", now));
            return Database.Execute(c, t,
                "INSERT INTO dev_facebook_tokens (token_hash, identity_id, name, expires_at) VALUES (@hash, @id, @name, @expires)",
                ("@hash", Secrets.Hash(token)), ("@id", IdentityId(name)), ("@name", name),
                ("@expires", now + (long)TokenLifetime.TotalMilliseconds));
        });
        return token;
    }

    public Task<FacebookIdentity?> VerifyAsync(string accessToken, CancellationToken cancellation) =>
        Task.FromResult(db.Read(c =>
        {
            using var command = Database.Command(c, null,
                "SELECT identity_id, name FROM dev_facebook_tokens WHERE token_hash = @hash AND expires_at > @now",
                ("@hash", Secrets.Hash(accessToken)), ("@now", time.GetUtcNow().ToUnixTimeMilliseconds()));
            using var reader = command.ExecuteReader();
            return reader.Read() ? new FacebookIdentity(reader.GetString(0), reader.GetString(1)) : null;
        }));

    private static string IdentityId(string name) => "dev:" + name.Trim().ToLowerInvariant();
}
