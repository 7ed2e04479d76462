using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Zintero.Backend.Security;

/// <summary>Random bearer values and the hashes they are stored as.</summary>
public static class Secrets
{
    /// <summary>256 random bits from the system's cryptographic generator, base64url without padding.</summary>
    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    /// <summary>A 128-bit identifier: unguessable, but not a secret.</summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>True for a string shaped like <see cref="NewId"/>: 32 lower-case hex digits.</summary>
    public static bool IsId(string value) => value.Length == 32 && value.All(char.IsAsciiHexDigitLower);

    /// <summary>
    /// A full-entropy token needs no salt or stretching: SHA-256 is enough to make a stolen table
    /// useless for logging in.
    /// </summary>
    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
