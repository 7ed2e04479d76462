using System.Text.Json.Nodes;
using Zintero.Platform.Backend;

namespace Zintero.Desktop;

/// <summary>
/// The game's backend client from the first frame, while the embedded backend may still be
/// starting: requests made before a client is chosen wait, and go to it in order once one is;
/// later ones go straight to the client chosen last. So the window need not wait for the service,
/// and whoever keeps this client reaches the service once it is up.
/// </summary>
public sealed class PendingBackendClient : IBackendClient
{
    private readonly List<Action<IBackendClient>> _waiting = new();
    private IBackendClient? _client;

    public bool HasSession => _client?.HasSession ?? false;

    /// <summary>On the main thread: sends the waiting requests to this client, and every later one.</summary>
    public void Use(IBackendClient client)
    {
        _client = client;
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var send in waiting) send(client);
    }

    private void Send(Action<IBackendClient> send)
    {
        if (_client is { } client) send(client);
        else _waiting.Add(send);
    }

    public void CreatePlayer(string? userName, Action<CreatedPlayer> onSuccess, Action<BackendError> onError) =>
        Send(c => c.CreatePlayer(userName, onSuccess, onError));
    public void LogInWithSecret(string playerId, string playerSecret, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Send(c => c.LogInWithSecret(playerId, playerSecret, onSuccess, onError));
    public void LogInWithFacebook(string accessToken, Action<FacebookLoginResult> onSuccess, Action<BackendError> onError) =>
        Send(c => c.LogInWithFacebook(accessToken, onSuccess, onError));
    public void LogInWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Send(c => c.LogInWithEmail(email, password, onSuccess, onError));
    public void LinkFacebook(string accessToken, Action<FacebookLinkResult> onSuccess, Action<BackendError> onError) =>
        Send(c => c.LinkFacebook(accessToken, onSuccess, onError));
    public void GetPlayerDetails(Action<PlayerDetails> onSuccess, Action<BackendError> onError) =>
        Send(c => c.GetPlayerDetails(onSuccess, onError));
    public void SetUserName(string userName, Action onSuccess, Action<BackendError> onError) =>
        Send(c => c.SetUserName(userName, onSuccess, onError));
    public void SetEmailAndPassword(string email, string password, Action onSuccess, Action<BackendError> onError) =>
        Send(c => c.SetEmailAndPassword(email, password, onSuccess, onError));
    public void RequestPasswordReset(string email, Action onSuccess, Action<BackendError> onError) =>
        Send(c => c.RequestPasswordReset(email, onSuccess, onError));
    public void SetPlayerData(string key, JsonObject value, Action onSuccess, Action<BackendError> onError) =>
        Send(c => c.SetPlayerData(key, value, onSuccess, onError));
    public void GetPlayerData(IReadOnlyList<string> keys, Action<IReadOnlyList<PlayerDataEntry>> onSuccess, Action<BackendError> onError) =>
        Send(c => c.GetPlayerData(keys, onSuccess, onError));
    public void AddLeaderboardScore(string leaderboardKey, long score, Action<ScorePosted> onSuccess, Action<BackendError> onError) =>
        Send(c => c.AddLeaderboardScore(leaderboardKey, score, onSuccess, onError));
    public void GetAchievements(Action<IReadOnlyList<PlatformAchievement>> onSuccess, Action<BackendError> onError) =>
        Send(c => c.GetAchievements(onSuccess, onError));
    public void ReportAchievement(string achievementId, double percentCompleted, Action<PlatformAchievement> onSuccess, Action<BackendError> onError) =>
        Send(c => c.ReportAchievement(achievementId, percentCompleted, onSuccess, onError));
    public void GetLeaderboardScores(string leaderboardKey, int page, Action<LeaderboardPage> onSuccess, Action<BackendError> onError) =>
        Send(c => c.GetLeaderboardScores(leaderboardKey, page, onSuccess, onError));
}
