/*
 * Serves each backend request against the shared in-memory service and hands the outcome to the
 * main-thread queue. Each request starts in Begin, directly or by way of Me or LogIn, which
 * records the operation and can end it with a network error. Further checks are chained with ??=,
 * so the first error wins and the steps after it do not run. One of the two Reply overloads then
 * posts either onError or onSuccess. A successful login sets the session, which the requests that
 * go through Me need.
 */
using System.Text.Json.Nodes;
using Zintero.Platform.Services;

namespace Zintero.Platform.Backend;

/// <summary>
/// One client of <see cref="InMemoryBackend"/>. The request is served when it is made; its one
/// completion runs on the main thread in a later frame, as with the real client.
/// </summary>
public sealed class InMemoryBackendClient : IBackendClient
{
    private readonly InMemoryBackend _service;
    private readonly MainThreadQueue _mainThread;
    /// <summary>
    /// The service's own player object, not a copy, so clients logged in as the same player see
    /// each other's changes. A later login replaces it; nothing here clears it.
    /// </summary>
    private InMemoryPlayer? _session;

    internal InMemoryBackendClient(InMemoryBackend service, MainThreadQueue mainThread)
    {
        _service = service;
        _mainThread = mainThread;
    }

    public bool HasSession => _session is not null;

    /// <summary>The player this client is logged in as, if any.</summary>
    public string? SessionPlayerId => _session?.Id;

    public void CreatePlayer(string? userName, Action<CreatedPlayer> onSuccess, Action<BackendError> onError)
    {
        var error = _service.Begin(nameof(CreatePlayer));
        // Starts as null because ??= skips the service call, and with it the out assignment, when
        // Begin has already failed.
        CreatedPlayer? created = null;
        error ??= _service.CreatePlayer(userName, out created);
        // Making a player opens no session; the caller still has to log in with the id and secret
        // it gets here.
        Reply(error, created, onSuccess, onError);
    }

    /// <summary>
    /// The lookup goes in as a delegate so that LogIn can run it only after Begin lets the request
    /// through.
    /// </summary>
    public void LogInWithSecret(string playerId, string playerSecret, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        LogIn(nameof(LogInWithSecret), () => _service.LogInWithSecret(playerId, playerSecret), onSuccess, onError);

    public void LogInWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        LogIn(nameof(LogInWithEmail), () => _service.LogInWithEmail(email, password), onSuccess, onError);

    /// <summary>
    /// Does not use LogIn, because the service has two refusals here: LoginFailed for an unknown
    /// token and LoginNotFound for an identity no player is linked to.
    /// </summary>
    public void LogInWithFacebook(string accessToken, Action<FacebookLoginResult> onSuccess, Action<BackendError> onError)
    {
        var error = _service.Begin(nameof(LogInWithFacebook));
        InMemoryPlayer? player = null;
        error ??= _service.LogInWithFacebook(accessToken, out player);
        // The session changes during the call, so HasSession is already true before onSuccess
        // runs.
        if (error is null) _session = player;
        Reply(error, error is null ? new FacebookLoginResult(player!.Id, player.FacebookName!) : null, onSuccess, onError);
    }

    public void LinkFacebook(string accessToken, Action<FacebookLinkResult> onSuccess, Action<BackendError> onError)
    {
        // Me gives an error whenever there is no session, so me! after a ??= is reached only with
        // a player.
        var error = Me(nameof(LinkFacebook), out var me);
        string? name = null;
        error ??= _service.LinkFacebook(me!, accessToken, out name);
        Reply(error, error is null ? new FacebookLinkResult(name!) : null, onSuccess, onError);
    }

    public void GetPlayerDetails(Action<PlayerDetails> onSuccess, Action<BackendError> onError)
    {
        var error = Me(nameof(GetPlayerDetails), out var me);
        Reply(error, error is null ? new PlayerDetails(me!.Id, me.UserName, me.Email) : null, onSuccess, onError);
    }

    public void SetUserName(string userName, Action onSuccess, Action<BackendError> onError)
    {
        var error = Me(nameof(SetUserName), out var me);
        // The player's own name is left out of the taken check, so "anna" can become "Anna".
        error ??= _service.SetUserName(me!, userName);
        Reply(error, onSuccess, onError);
    }

    public void SetEmailAndPassword(string email, string password, Action onSuccess, Action<BackendError> onError)
    {
        var error = Me(nameof(SetEmailAndPassword), out var me);
        // Both values are checked before either is stored, so a refused request leaves the old
        // address and password in place.
        error ??= _service.SetEmailAndPassword(me!, email, password);
        Reply(error, onSuccess, onError);
    }

    public void RequestPasswordReset(string email, Action onSuccess, Action<BackendError> onError)
    {
        var error = _service.Begin(nameof(RequestPasswordReset));
        // An unknown address succeeds too; only the service's PasswordResets list shows the
        // difference.
        error ??= _service.RequestPasswordReset(email);
        Reply(error, onSuccess, onError);
    }

    public void SetPlayerData(string key, JsonObject value, Action onSuccess, Action<BackendError> onError)
    {
        var error = Me(nameof(SetPlayerData), out var me);
        error ??= InMemoryBackend.CheckKey(key, "key");
        // Copied now: the game may change its object once the call returns.
        if (error is null) me!.Data[key] = (JsonObject)value.DeepClone();
        Reply(error, onSuccess, onError);
    }

    public void GetPlayerData(IReadOnlyList<string> keys, Action<IReadOnlyList<PlayerDataEntry>> onSuccess, Action<BackendError> onError)
    {
        var error = Me(nameof(GetPlayerData), out var me);
        // An earlier network or session error still wins over the key checks, since each of them
        // assigns only while error is null.
        if (keys.Count == 0) error ??= InMemoryBackend.Invalid("keys is required: a comma-separated list");
        foreach (var key in keys) error ??= InMemoryBackend.CheckKey(key, "each key");
        // Repeats are dropped before the limit is checked: "a", "b", "a" counts as two keys.
        var asked = keys.Distinct(StringComparer.Ordinal).ToArray();
        if (asked.Length > InMemoryBackend.MaxKeysPerRequest)
            error ??= InMemoryBackend.Invalid($"At most {InMemoryBackend.MaxKeysPerRequest} keys per request");
        IReadOnlyList<PlayerDataEntry>? entries = null;
        // Keys with nothing stored are left out, so the reply may be shorter than the request, or
        // empty. The values are cloned so that changes to the reply do not reach the stored data.
        if (error is null)
            entries = asked.Where(me!.Data.ContainsKey).Select(k => new PlayerDataEntry(k, (JsonObject)me.Data[k].DeepClone())).ToArray();
        Reply(error, entries, onSuccess, onError);
    }

    public void AddLeaderboardScore(string leaderboardKey, long score, Action<ScorePosted> onSuccess, Action<BackendError> onError)
    {
        var error = Me(nameof(AddLeaderboardScore), out var me);
        error ??= InMemoryBackend.CheckKey(leaderboardKey, "leaderboard key");
        if (error is null && score < 0) error = InMemoryBackend.Invalid("score must be 0 or more");
        // The reply holds the best score, not always the one posted: with 500 on the board,
        // posting 300 answers 500 and its rank. A refused request never reaches the board.
        Reply(error, error is null ? _service.PostScore(me!, leaderboardKey, score) : null, onSuccess, onError);
    }

    public void GetAchievements(Action<IReadOnlyList<PlatformAchievement>> onSuccess, Action<BackendError> onError)
    {
        var error = Me(nameof(GetAchievements), out var me);
        // Copied to an array now, so a report made before the callback runs does not alter this
        // list.
        IReadOnlyList<PlatformAchievement>? list = error is null ? me!.Achievements.Values.OrderBy(a => a.Id, StringComparer.Ordinal).ToArray() : null;
        Reply(error, list, onSuccess, onError);
    }

    public void ReportAchievement(string achievementId, double percentCompleted, Action<PlatformAchievement> onSuccess, Action<BackendError> onError)
    {
        var error = Me(nameof(ReportAchievement), out var me);
        error ??= InMemoryBackend.CheckKey(achievementId, "id");
        // The finite test is needed for NaN, which is neither below 0 nor above 100 and would pass
        // the range test alone.
        if (error is null && (!double.IsFinite(percentCompleted) || percentCompleted is < 0 or > 100))
            error = InMemoryBackend.Invalid("percentCompleted must be from 0 to 100");
        PlatformAchievement? kept = null;
        if (error is null)
        {
            // Progress never goes down: with 60 stored, a report of 40 keeps 60.
            double percent = me!.Achievements.TryGetValue(achievementId, out var old) ? Math.Max(old.PercentCompleted, percentCompleted) : percentCompleted;
            // The date is renewed on each accepted report, even when the percentage stays the
            // same.
            kept = me.Achievements[achievementId] = new PlatformAchievement(achievementId, percent, percent >= 100, _service.Now());
        }
        Reply(error, kept, onSuccess, onError);
    }

    public void GetLeaderboardScores(string leaderboardKey, int page, Action<LeaderboardPage> onSuccess, Action<BackendError> onError)
    {
        // Reading a board needs a session, though the result does not depend on which player asks.
        var error = Me(nameof(GetLeaderboardScores), out _);
        error ??= InMemoryBackend.CheckKey(leaderboardKey, "leaderboard key");
        // MaxPage keeps the service's int offset in range: (100,000,000 − 1) × 20 = 1,999,999,980,
        // below int.MaxValue. A page past the last score succeeds with no entries.
        if (error is null && page is < 1 or > InMemoryBackend.MaxPage)
            error = InMemoryBackend.Invalid($"page must be a whole number from 1 to {InMemoryBackend.MaxPage}");
        Reply(error, error is null ? _service.Page(leaderboardKey, page) : null, onSuccess, onError);
    }

    // A failed login leaves the session as it was.
    private void LogIn(string operation, Func<InMemoryPlayer?> find, Action<LoginResult> onSuccess, Action<BackendError> onError)
    {
        var error = _service.Begin(operation);
        InMemoryPlayer? player = null;
        if (error is null)
        {
            player = find();
            // An unknown player and a wrong secret or password both come back as null, so they
            // give the same error.
            if (player is null) error = InMemoryBackend.LoginFailed;
            else _session = player;
        }
        Reply(error, player is null ? null : new LoginResult(player.Id), onSuccess, onError);
    }

    private BackendError? Me(string operation, out InMemoryPlayer? me)
    {
        me = _session;
        // Begin runs before the session check, so a call without a session is still recorded, and
        // a queued failure is used up and wins over InvalidSession.
        return _service.Begin(operation) ?? (me is null ? InMemoryBackend.InvalidSession : null);
    }

    /// <summary>
    /// A null error requires a result that is not null, because onSuccess receives it unchecked.
    /// </summary>
    private void Reply<T>(BackendError? error, T? result, Action<T> onSuccess, Action<BackendError> onError) where T : class
    {
        if (error is not null) _mainThread.Post(() => onError(error));
        else _mainThread.Post(() => onSuccess(result!));
    }

    /// <summary>
    /// For requests whose success carries no value.
    /// </summary>
    private void Reply(BackendError? error, Action onSuccess, Action<BackendError> onError)
    {
        if (error is not null) _mainThread.Post(() => onError(error));
        else _mainThread.Post(onSuccess);
    }
}
