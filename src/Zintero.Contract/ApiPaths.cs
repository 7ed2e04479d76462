namespace Zintero.Contract;

/// <summary>The service's routes, relative to its base address.</summary>
public static class ApiPaths
{
    public const string Players = "v1/players";
    public const string SecretSessions = "v1/sessions/secret";
    public const string FacebookSessions = "v1/sessions/facebook";
    public const string EmailSessions = "v1/sessions/email";
    public const string PasswordResets = "v1/password-resets";
    public const string PasswordResetConfirmations = "v1/password-resets/confirm";
    public const string DevFacebookTokens = "v1/dev/facebook/tokens";
    public const string DevFacebookAuthorize = "v1/dev/facebook/authorize";
    public const string DevFacebookCodeExchange = "v1/dev/facebook/token";
    public const string Me = "v1/me";
    public const string MyFacebook = "v1/me/facebook";
    public const string MyData = "v1/me/data";
    public const string Leaderboards = "v1/leaderboards";
    public const string MyAchievements = "v1/me/achievements";
    public const string Events = "v1/events";

    /// <summary>The data keys a read may ask for at once.</summary>
    public const int MaxKeysPerRequest = 32;

    /// <summary>
    /// How deep a stored data value may nest: the read's reply wraps it in three more levels
    /// (reply, list, entry) and must stay within the usual reader limit of 64.
    /// </summary>
    public const int MaxDataDepth = 61;

    public static string MyDataKey(string key) => MyData + "/" + Uri.EscapeDataString(key);

    public static string MyDataKeys(IEnumerable<string> keys) =>
        MyData + "?keys=" + Uri.EscapeDataString(string.Join(',', keys));

    public static string Scores(string leaderboardKey) => Leaderboards + "/" + Uri.EscapeDataString(leaderboardKey) + "/scores";
}
