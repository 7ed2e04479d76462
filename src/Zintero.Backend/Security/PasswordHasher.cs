/*
 * Turns passwords into self-describing salted strings and checks passwords against them. Hash
 * writes the scheme, iteration count, salt and derived key into one string, and Verify reads them
 * back to repeat the derivation. The constructor makes one such string from a random token, which
 * VerifyNothing checks against when there is no stored one. Fields are set once and not changed
 * afterwards.
 */
using System.Globalization;
using System.Security.Cryptography;

namespace Zintero.Backend.Security;

/// <summary>
/// Salted PBKDF2-SHA256. The stored form is <c>pbkdf2-sha256$iterations$salt$hash</c>, so raising the
/// iteration count later leaves existing hashes verifiable.
/// </summary>
public sealed class PasswordHasher
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private readonly int _iterations;
    private readonly string _dummyHash;

    public PasswordHasher(int iterations)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        _iterations = iterations;
        // Must follow the _iterations assignment, because Hash reads that field.
        _dummyHash = Hash(Secrets.NewToken());
    }

    public string Hash(string password)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, _iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, _iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public bool Verify(string password, string stored)
    {
        string[] parts = stored.Split('$');
        // NumberStyles.None admits digits alone, so a sign or space in the count gives false.
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int iterations)
            || iterations < 1)
            return false;
        byte[] salt = Convert.FromBase64String(parts[2]);
        byte[] expected = Convert.FromBase64String(parts[3]);
        // Count and output length come from the stored string, so a hash made with another
        // _iterations still matches.
        byte[] actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Spends the same time as a real check, so an unknown address answers no faster.</summary>
    public void VerifyNothing(string password) => Verify(password, _dummyHash);
}
