/*
 * Sits between the hub and another client so that a test decides when leaderboard replies arrive.
 * GetLeaderboardScores only queues the page with its two callbacks, and Release later takes one
 * entry out and either fails it or puts the query to the inner client. The query therefore runs at
 * release time, and its reply still arrives in the inner client's own way, so tests step the host
 * after a release. Sign-in, player data and score posting go straight through.
 */
using System.Text.Json.Nodes;
using Zintero.Platform.Backend;

namespace Zintero.Game.Tests.Online;

/// <summary>
/// A backend client that passes everything to another, except that leaderboard pages wait until
/// the test releases them, in any order; a released page can also be made to fail.
/// </summary>
public sealed class HeldLeaderboardClient(IBackendClient inner) : IBackendClient
{
    /// <summary>
    /// Keeps each caller's callbacks beside its page, so a reply reaches the request it belongs to.
    /// New entries go to the end, and the same page may be waiting more than once.
    /// </summary>
    private readonly List<(int page, Action<LeaderboardPage> ok, Action<BackendError> error)> _held = new();

    /// <summary>The service pages asked for and not yet released, oldest first.</summary>
    public IReadOnlyList<int> Waiting => _held.Select(h => h.page).ToList();

    /// <summary>Answers the oldest waiting request for service page <paramref name="page"/> from the real service.</summary>
    public void Release(int page, bool fail = false)
    {
        // Finds the first match, so of two requests for one page only the older is answered. If
        // none is waiting the index is -1 and the list access throws, which fails the test.
        int i = _held.FindIndex(h => h.page == page);
        var (p, ok, error) = _held[i];
        // Removed before any callback runs, because a callback may ask for another page and so add
        // to this list.
        _held.RemoveAt(i);
        // The failure is reported at once, inside this call, without touching the inner client.
        if (fail) error(new BackendError(BackendError.ConnectionFailed, "leaderboard unreachable"));
        else inner.GetLeaderboardScores("ZINTERO_LEADERBOARD", p, ok, error);
    }

    /// <summary>
    /// Read from the inner client each time, so a login made through either object shows in both.
    /// </summary>
    public bool HasSession => inner.HasSession;
    public void CreatePlayer(string? userName, Action<CreatedPlayer> onSuccess, Action<BackendError> onError) => inner.CreatePlayer(userName, onSuccess, onError);
    public void LogInWithSecret(string playerId, string playerSecret, Action<LoginResult> onSuccess, Action<BackendError> onError) => inner.LogInWithSecret(playerId, playerSecret, onSuccess, onError);
    public void LogInWithFacebook(string accessToken, Action<FacebookLoginResult> onSuccess, Action<BackendError> onError) => inner.LogInWithFacebook(accessToken, onSuccess, onError);
    public void LogInWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) => inner.LogInWithEmail(email, password, onSuccess, onError);
    public void LinkFacebook(string accessToken, Action<FacebookLinkResult> onSuccess, Action<BackendError> onError) => inner.LinkFacebook(accessToken, onSuccess, onError);
    public void GetPlayerDetails(Action<PlayerDetails> onSuccess, Action<BackendError> onError) => inner.GetPlayerDetails(onSuccess, onError);
    public void SetUserName(string userName, Action onSuccess, Action<BackendError> onError) => inner.SetUserName(userName, onSuccess, onError);
    public void SetEmailAndPassword(string email, string password, Action onSuccess, Action<BackendError> onError) => inner.SetEmailAndPassword(email, password, onSuccess, onError);
    public void RequestPasswordReset(string email, Action onSuccess, Action<BackendError> onError) => inner.RequestPasswordReset(email, onSuccess, onError);
    public void SetPlayerData(string key, JsonObject value, Action onSuccess, Action<BackendError> onError) => inner.SetPlayerData(key, value, onSuccess, onError);
    public void GetPlayerData(IReadOnlyList<string> keys, Action<IReadOnlyList<PlayerDataEntry>> onSuccess, Action<BackendError> onError) => inner.GetPlayerData(keys, onSuccess, onError);
    public void AddLeaderboardScore(string leaderboardKey, long score, Action<ScorePosted> onSuccess, Action<BackendError> onError) => inner.AddLeaderboardScore(leaderboardKey, score, onSuccess, onError);

    public void GetAchievements(Action<IReadOnlyList<PlatformAchievement>> onSuccess, Action<BackendError> onError) => inner.GetAchievements(onSuccess, onError);
    public void ReportAchievement(string achievementId, double percentCompleted, Action<PlatformAchievement> onSuccess, Action<BackendError> onError) => inner.ReportAchievement(achievementId, percentCompleted, onSuccess, onError);

    /// <summary>
    /// The key is not queued, as Release names the board itself; requests held here must therefore
    /// be for ZINTERO_LEADERBOARD.
    /// </summary>
    public void GetLeaderboardScores(string leaderboardKey, int page, Action<LeaderboardPage> onSuccess, Action<BackendError> onError) =>
        _held.Add((page, onSuccess, onError));
}
