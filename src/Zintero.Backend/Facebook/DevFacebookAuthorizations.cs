using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Zintero.Backend.Data;
using Zintero.Backend.Security;

namespace Zintero.Backend.Facebook;

/// <summary>
/// The stand-in provider's sign-in codes for desktop clients: a code is issued to a loopback
/// redirect with a PKCE challenge, lives a minute and is redeemed once, with the matching verifier.
/// The codes wait in the database as hashes, so the sign-in and the exchange may reach different nodes.
/// </summary>
public sealed class DevFacebookAuthorizations(Database db, TimeProvider time)
{
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(1);
    private const int MaxPending = 256;

    /// <summary>Only http://127.0.0.1:PORT/... or http://localhost:PORT/...: a code never leaves this computer.</summary>
    public static bool IsLoopbackRedirect(string? value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri)
        && uri.Scheme == Uri.UriSchemeHttp
        && uri.UserInfo.Length == 0
        && uri.Fragment.Length == 0
        && (uri.Host == "127.0.0.1" || string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase))
        && value!.StartsWith(uri.Scheme + "://" + uri.Host + ":" + uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            StringComparison.OrdinalIgnoreCase);

    /// <summary>An S256 challenge: the base64url SHA-256 of a verifier, 43 characters.</summary>
    public static bool IsChallenge(string? value) => value is { Length: 43 } && value.All(IsBase64UrlChar);

    public async Task<string> IssueAsync(string name, string clientId, string redirectUri, string challenge)
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        string code = Secrets.NewToken();
        int added = await db.WriteAsync((c, t) =>
        {
            Database.Execute(c, t, "DELETE FROM dev_facebook_codes WHERE expires_at <= @now", ("@now", now));
            return Database.Execute(c, t, """
                INSERT INTO dev_facebook_codes (code_hash, name, client_id, redirect_uri, challenge, expires_at)
                SELECT @hash, @name, @client, @redirect, @challenge, @expires
                WHERE (SELECT count(*) FROM dev_facebook_codes) < @max
                """, ("@hash", Secrets.Hash(code)), ("@name", name), ("@client", clientId), ("@redirect", redirectUri),
                ("@challenge", challenge), ("@expires", now + (long)CodeLifetime.TotalMilliseconds), ("@max", MaxPending));
        }, WriteIsolation.RowLocks);
        if (added == 0)
            throw new InvalidOperationException("Too many sign-ins are waiting");
        return code;
    }

    /// <summary>The signed-in name, or null for an unknown, used or expired code or a wrong verifier.</summary>
    public async Task<string?> RedeemAsync(string code, string clientId, string redirectUri, string verifier)
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // Taken out first, in one statement: a wrong verifier uses the code up too, and of two
        // exchanges of one code on two nodes only one finds it.
        var pending = await db.WriteAsync((c, t) =>
        {
            using var command = Database.Command(c, t,
                "DELETE FROM dev_facebook_codes WHERE code_hash = @hash RETURNING name, client_id, redirect_uri, challenge, expires_at",
                ("@hash", Secrets.Hash(code)));
            using var reader = command.ExecuteReader();
            return reader.Read()
                ? (Name: reader.GetString(0), ClientId: reader.GetString(1), RedirectUri: reader.GetString(2),
                    Challenge: reader.GetString(3), Expires: reader.GetInt64(4))
                : default;
        }, WriteIsolation.RowLocks);
        if (pending.Name is null || pending.Expires <= now)
            return null;
        if (pending.ClientId != clientId || pending.RedirectUri != redirectUri)
            return null;
        if (verifier.Length is < 43 or > 128 || !verifier.All(c => IsBase64UrlChar(c) || c is '.' or '~'))
            return null;
        byte[] expected = Encoding.ASCII.GetBytes(pending.Challenge);
        byte[] actual = Encoding.ASCII.GetBytes(Base64Url.EncodeToString(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))));
        return CryptographicOperations.FixedTimeEquals(expected, actual) ? pending.Name : null;
    }

    private static bool IsBase64UrlChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '_';
}
