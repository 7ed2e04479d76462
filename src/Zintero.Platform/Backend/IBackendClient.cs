using System.Text.Json.Nodes;
using Zintero.Platform.Services;

namespace Zintero.Platform.Backend;

/// <summary>
/// The game's view of the backend service. Every call returns at once; exactly one of its two
/// callbacks runs later, on the main thread, in a later frame than the call. Nothing is retried.
/// A successful login of any kind becomes the session that later calls use; a failed one leaves the
/// current session as it was.
/// </summary>
public interface IBackendClient
{
    /// <summary>True once any login has succeeded.</summary>
    bool HasSession { get; }

    /// <summary>Creates a player, with a user name or (null) without one. Does not log in.</summary>
    void CreatePlayer(string? userName, Action<CreatedPlayer> onSuccess, Action<BackendError> onError);

    void LogInWithSecret(string playerId, string playerSecret, Action<LoginResult> onSuccess, Action<BackendError> onError);

    /// <summary>Fails with code <see cref="BackendError.LoginNotFound"/> when the identity is valid but linked to no player.</summary>
    void LogInWithFacebook(string accessToken, Action<FacebookLoginResult> onSuccess, Action<BackendError> onError);

    void LogInWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError);

    /// <summary>Links the Facebook identity to the current player.</summary>
    void LinkFacebook(string accessToken, Action<FacebookLinkResult> onSuccess, Action<BackendError> onError);

    void GetPlayerDetails(Action<PlayerDetails> onSuccess, Action<BackendError> onError);

    /// <summary>Renames the current player; a name held by another fails with the description "UserName Taken".</summary>
    void SetUserName(string userName, Action onSuccess, Action<BackendError> onError);

    /// <summary>Attaches a login address to the current player; one held by another fails with "Email Taken".</summary>
    void SetEmailAndPassword(string email, string password, Action onSuccess, Action<BackendError> onError);

    /// <summary>Asks for a reset mail. Succeeds for any well-formed address, known or not.</summary>
    void RequestPasswordReset(string email, Action onSuccess, Action<BackendError> onError);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> for the current player, replacing what was there.</summary>
    void SetPlayerData(string key, JsonObject value, Action onSuccess, Action<BackendError> onError);

    /// <summary>The current player's values for those of <paramref name="keys"/> that are set, in the order asked.</summary>
    void GetPlayerData(IReadOnlyList<string> keys, Action<IReadOnlyList<PlayerDataEntry>> onSuccess, Action<BackendError> onError);

    /// <summary>Posts a score; the board keeps each player's best.</summary>
    void AddLeaderboardScore(string leaderboardKey, long score, Action<ScorePosted> onSuccess, Action<BackendError> onError);

    /// <summary>The current player's platform achievements, by identifier.</summary>
    void GetAchievements(Action<IReadOnlyList<PlatformAchievement>> onSuccess, Action<BackendError> onError);

    /// <summary>Reports progress (0 to 100) towards an achievement; the service keeps the highest, and answers with what it keeps.</summary>
    void ReportAchievement(string achievementId, double percentCompleted, Action<PlatformAchievement> onSuccess, Action<BackendError> onError);

    /// <summary>Fetches a page of the board, counted from 1.</summary>
    void GetLeaderboardScores(string leaderboardKey, int page, Action<LeaderboardPage> onSuccess, Action<BackendError> onError);
}
