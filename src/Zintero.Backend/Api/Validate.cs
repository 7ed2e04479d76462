using System.Net.Mail;
using System.Text;
using System.Text.RegularExpressions;
using Zintero.Backend.Data;

namespace Zintero.Backend.Api;

/// <summary>Input rules, each failing with an error that says what was wrong.</summary>
public static partial class Validate
{
    public const int MinUserName = 3, MaxUserName = 64;
    public const int MinPassword = 8, MaxPassword = 128;
    public const int MaxEmail = 254;

    /// <summary>
    /// The name as stored: in NFKC, so full-width letters and decomposed accents take one form. Names
    /// are compared by <see cref="UserNameKey"/>; the rules here keep out what that key would hide.
    /// </summary>
    public static string UserName(string name)
    {
        if (name.EnumerateRunes().Any(UserNameKey.IsHidden))
            throw Bad("userName may not hold control, invisible or direction-changing characters");
        string normal = name.Normalize(NormalizationForm.FormKC);
        if (normal.Length is < MinUserName or > MaxUserName)
            throw Bad($"userName must be {MinUserName} to {MaxUserName} characters");
        if (normal.Trim().Length != normal.Length || normal.Any(c => char.IsWhiteSpace(c) && c != ' ') || normal.Contains("  ", StringComparison.Ordinal))
            throw Bad("userName may not start or end with spaces or hold any spacing but single spaces");
        if (UserNameKey.MixesScripts(normal))
            throw Bad("userName may not mix Latin, Greek and Cyrillic letters");
        if (MarkRun().IsMatch(normal))
            throw Bad("userName may not stack more than two accents on a letter");
        return normal;
    }

    /// <summary>
    /// A stand-in identity's name: shown as given, but never a control character (PostgreSQL cannot
    /// store a NUL, and neither database should keep what a log or a page would print raw).
    /// </summary>
    public static string IdentityName(string name)
    {
        if (name.Length > MaxUserName || string.IsNullOrWhiteSpace(name))
            throw Bad($"name must be 1 to {MaxUserName} characters");
        if (name.Any(char.IsControl))
            throw Bad("name may not hold control characters");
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

    [GeneratedRegex(@"\p{M}{3}")]
    private static partial Regex MarkRun();
}
