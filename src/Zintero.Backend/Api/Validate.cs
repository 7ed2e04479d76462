using System.Net.Mail;
using System.Text.RegularExpressions;

namespace Zintero.Backend.Api;

/// <summary>Input rules, each failing with an error that says what was wrong.</summary>
public static partial class Validate
{
    public const int MinUserName = 3, MaxUserName = 64;
    public const int MinPassword = 8, MaxPassword = 128;
    public const int MaxEmail = 254;

    public static string UserName(string name)
    {
        if (name.Length is < MinUserName or > MaxUserName)
            throw Bad($"userName must be {MinUserName} to {MaxUserName} characters");
        if (name.Any(char.IsControl) || name.Trim().Length != name.Length)
            throw Bad("userName may not hold control characters or start or end with spaces");
        return name;
    }

    /// <summary>Null when the address is not well formed; otherwise its lower-case form, the one stored.</summary>
    public static string? NormalisedEmail(string email) =>
        email.Length <= MaxEmail && MailAddress.TryCreate(email, out var parsed) && parsed.Address == email
            && parsed.Host.Contains('.')
            ? email.ToLowerInvariant()
            : null;

    public static string Email(string email) => NormalisedEmail(email) ?? throw Bad("email is not a valid address");

    public static string Password(string password) =>
        password.Length is >= MinPassword and <= MaxPassword
            ? password
            : throw Bad($"password must be {MinPassword} to {MaxPassword} characters");

    /// <summary>Data and leaderboard keys: short, and safe in a path.</summary>
    public static string Key(string key, string what) =>
        KeyPattern().IsMatch(key) ? key : throw Bad($"{what} must be 1 to 64 letters, digits, '_', '-' or '.'");

    public static ApiException Bad(string description) => new(ApiError.InvalidRequest(description));

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex KeyPattern();
}
