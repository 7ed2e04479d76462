/*
 * Answers each backend request with the same connection error, posted to the main-thread queue by
 * Fail. The other arguments, onSuccess among them, are ignored, so nothing is checked, stored or
 * kept for later.
 */
using System.Text.Json.Nodes;
using Zintero.Platform.Services;

namespace Zintero.Platform.Backend;

/// <summary>
/// The backend client while there is no backend (none configured, or not started yet): every
/// request fails with <see cref="BackendError.ConnectionFailed"/> in a later frame.
/// </summary>
public sealed class OfflineBackendClient : IBackendClient
{
    /// <summary>
    /// Being a const, the text is compiled into assemblies that use it, so they need a rebuild when
    /// it changes.
    /// </summary>
    public const string Description = "The game backend is not available";

    private readonly MainThreadQueue _mainThread;

    public OfflineBackendClient(MainThreadQueue mainThread) { _mainThread = mainThread; }

    /// <summary>
    /// No login can succeed here, so code that waits for a session keeps waiting while it holds
    /// this client.
    /// </summary>
    public bool HasSession => false;

    /// <summary>
    /// Posted rather than called, so onError does not run inside the request and the caller can
    /// finish its own state changes first.
    /// </summary>
    private void Fail(Action<BackendError> onError) =>
        _mainThread.Post(() => onError(new BackendError(BackendError.ConnectionFailed, Description)));

    public void CreatePlayer(string? userName, Action<CreatedPlayer> onSuccess, Action<BackendError> onError) => Fail(onError);
    public void LogInWithSecret(string playerId, string playerSecret, Action<LoginResult> onSuccess, Action<BackendError> onError) => Fail(onError);
    /// <summary>
    /// The code is ConnectionFailed, not LoginNotFound, so the answer says nothing about whether
    /// the identity is linked.
    /// </summary>
    public void LogInWithFacebook(string accessToken, Action<FacebookLoginResult> onSuccess, Action<BackendError> onError) => Fail(onError);
    public void LogInWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) => Fail(onError);
    public void LinkFacebook(string accessToken, Action<FacebookLinkResult> onSuccess, Action<BackendError> onError) => Fail(onError);
    public void GetPlayerDetails(Action<PlayerDetails> onSuccess, Action<BackendError> onError) => Fail(onError);
    public void SetUserName(string userName, Action onSuccess, Action<BackendError> onError) => Fail(onError);
    public void SetEmailAndPassword(string email, string password, Action onSuccess, Action<BackendError> onError) => Fail(onError);
    public void RequestPasswordReset(string email, Action onSuccess, Action<BackendError> onError) => Fail(onError);
    /// <summary>
    /// The value is dropped, not queued; to be kept, it must be sent again through a working
    /// client.
    /// </summary>
    public void SetPlayerData(string key, JsonObject value, Action onSuccess, Action<BackendError> onError) => Fail(onError);
    /// <summary>
    /// An error rather than an empty list lets the caller tell a missing backend from a player with
    /// no stored data.
    /// </summary>
    public void GetPlayerData(IReadOnlyList<string> keys, Action<IReadOnlyList<PlayerDataEntry>> onSuccess, Action<BackendError> onError) => Fail(onError);
    public void AddLeaderboardScore(string leaderboardKey, long score, Action<ScorePosted> onSuccess, Action<BackendError> onError) => Fail(onError);
    public void GetAchievements(Action<IReadOnlyList<PlatformAchievement>> onSuccess, Action<BackendError> onError) => Fail(onError);
    public void ReportAchievement(string achievementId, double percentCompleted, Action<PlatformAchievement> onSuccess, Action<BackendError> onError) => Fail(onError);
    public void GetLeaderboardScores(string leaderboardKey, int page, Action<LeaderboardPage> onSuccess, Action<BackendError> onError) => Fail(onError);
}
