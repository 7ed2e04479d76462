using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Zintero.Backend.Facebook;

/// <summary>
/// The stand-in provider's sign-in codes for desktop clients: a code is issued to a loopback
/// redirect with a PKCE challenge, lives a minute and is redeemed once, with the matching verifier.
/// </summary>
public sealed class DevFacebookAuthorizations(TimeProvider time)
{
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(1);
    private const int MaxPending = 256;

    private readonly ConcurrentDictionary<string, Pending> _codes = new(StringComparer.Ordinal);

    private sealed record Pending(string Name, string ClientId, string RedirectUri, string Challenge, DateTimeOffset Expires);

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

    public string Issue(string name, string clientId, string redirectUri, string challenge)
    {
        var now = time.GetUtcNow();
        foreach (var (key, pending) in _codes)
        {
            if (pending.Expires <= now)
                _codes.TryRemove(key, out _);
        }
        if (_codes.Count >= MaxPending)
            throw new InvalidOperationException("Too many sign-ins are waiting");
        string code = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        _codes[code] = new Pending(name, clientId, redirectUri, challenge, now + CodeLifetime);
        return code;
    }

    /// <summary>The signed-in name, or null for an unknown, used or expired code or a wrong verifier.</summary>
    public string? Redeem(string code, string clientId, string redirectUri, string verifier)
    {
        // Taken out first: a wrong verifier uses the code up too.
        if (!_codes.TryRemove(code, out var pending) || pending.Expires <= time.GetUtcNow())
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
