/*
 * Turns each backend call into an HTTP request and hands its outcome back through callbacks. The
 * public methods choose a path, serialise the body on the caller's thread and supply a function
 * that maps the wire reply to the game's own type; Send then runs RequestAsync on a worker.
 * RequestAsync reports failures by throwing BackendFailure, and Send turns the result or the
 * failure into one delegate for the main-thread queue. The shared state is the session token,
 * stored by a successful login and attached to later requests.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using Zintero.Contract;
using Zintero.Platform.Services;

namespace Zintero.Platform.Backend;

/// <summary>
/// <see cref="IBackendClient"/> over HTTP and JSON, with the service's own request and reply
/// records. Each request runs on the thread pool; its one completion is posted to the main-thread
/// queue, so callbacks never run inside the frame that made the call, and no failure of the
/// network or the reply escapes as an exception.
/// </summary>
public sealed class HttpBackendClient : IBackendClient, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);
    /// <summary>
    /// Caps a buffered reply at 1,048,576 bytes; a longer one makes the request fail instead of
    /// filling memory.
    /// </summary>
    private const int MaxReplyBytes = 1024 * 1024;
    private static ApiJsonContext Wire => ApiJsonContext.Default;

    private readonly HttpClient _http;
    private readonly MainThreadQueue _mainThread;
    private readonly TimeSpan _timeout;
    /// <summary>
    /// Volatile because a worker thread writes it after a login while the main thread and other
    /// workers read it. It is null until the first login, and nothing in this class clears it
    /// again.
    /// </summary>
    private volatile string? _sessionToken;

    public HttpBackendClient(Uri baseAddress, MainThreadQueue mainThread, TimeSpan? timeout = null,
        HttpMessageHandler? handler = null)
    {
        _mainThread = mainThread;
        _timeout = timeout ?? DefaultTimeout;
        // The client takes ownership of the handler, even one passed in by the caller, and
        // disposes it along with itself.
        _http = new HttpClient(handler ?? new SocketsHttpHandler(), disposeHandler: true)
        {
            BaseAddress = baseAddress,
            // Our own time-out per request tells a slow service apart from a closed client.
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxReplyBytes,
        };
    }

    /// <summary>
    /// Can turn true slightly before the login's success callback runs, as the token is stored on
    /// the worker and the callback waits in the queue.
    /// </summary>
    public bool HasSession => _sessionToken is not null;

    /// <summary>
    /// The reply mapping does not call Session, so the current session stays untouched and a
    /// separate login has to follow.
    /// </summary>
    public void CreatePlayer(string? userName, Action<CreatedPlayer> onSuccess, Action<BackendError> onError) =>
        Send(HttpMethod.Post, ApiPaths.Players, Body(new CreatePlayerRequest(userName), Wire.CreatePlayerRequest),
            Wire.CreatedPlayerResponse, r => new CreatedPlayer(r.PlayerId, r.PlayerSecret), onSuccess, onError);

    /// <summary>
    /// Session is called inside the reply mapping, which runs only for a successful, well-formed
    /// reply. The token is therefore in place before onSuccess runs, and a failed login keeps the
    /// old one.
    /// </summary>
    public void LogInWithSecret(string playerId, string playerSecret, Action<LoginResult> onSuccess,
        Action<BackendError> onError) =>
        Send(HttpMethod.Post, ApiPaths.SecretSessions, Body(new SecretLoginRequest(playerId, playerSecret), Wire.SecretLoginRequest),
            Wire.SessionResponse, r => new LoginResult(Session(r.SessionToken, r.PlayerId)), onSuccess, onError);

    public void LogInWithFacebook(string accessToken, Action<FacebookLoginResult> onSuccess, Action<BackendError> onError) =>
        Send(HttpMethod.Post, ApiPaths.FacebookSessions, Body(new FacebookTokenRequest(accessToken), Wire.FacebookTokenRequest),
            Wire.FacebookSessionResponse, r => new FacebookLoginResult(Session(r.SessionToken, r.PlayerId), r.FacebookName),
            onSuccess, onError);

    public void LogInWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Send(HttpMethod.Post, ApiPaths.EmailSessions, Body(new EmailLoginRequest(email, password), Wire.EmailLoginRequest),
            Wire.SessionResponse, r => new LoginResult(Session(r.SessionToken, r.PlayerId)), onSuccess, onError);

    /// <summary>
    /// Sends the same body as LogInWithFacebook but to the current player's path, relying on the
    /// session token to say who that is; the token is not replaced.
    /// </summary>
    public void LinkFacebook(string accessToken, Action<FacebookLinkResult> onSuccess, Action<BackendError> onError) =>
        Send(HttpMethod.Post, ApiPaths.MyFacebook, Body(new FacebookTokenRequest(accessToken), Wire.FacebookTokenRequest),
            Wire.FacebookLinkResponse, r => new FacebookLinkResult(r.FacebookName), onSuccess, onError);

    public void GetPlayerDetails(Action<PlayerDetails> onSuccess, Action<BackendError> onError) =>
        Send(HttpMethod.Get, ApiPaths.Me, null, Wire.PlayerDetailsResponse,
            r => new PlayerDetails(r.PlayerId, r.UserName, r.Email), onSuccess, onError);

    /// <summary>
    /// Shares its request type and path with SetEmailAndPassword; each call sets only its own
    /// fields and leaves the others at the record's defaults.
    /// </summary>
    public void SetUserName(string userName, Action onSuccess, Action<BackendError> onError) =>
        Send(HttpMethod.Patch, ApiPaths.Me, Body(new UpdatePlayerRequest(UserName: userName), Wire.UpdatePlayerRequest),
            onSuccess, onError);

    public void SetEmailAndPassword(string email, string password, Action onSuccess, Action<BackendError> onError) =>
        Send(HttpMethod.Patch, ApiPaths.Me, Body(new UpdatePlayerRequest(Email: email, Password: password), Wire.UpdatePlayerRequest),
            onSuccess, onError);

    public void RequestPasswordReset(string email, Action onSuccess, Action<BackendError> onError) =>
        Send(HttpMethod.Post, ApiPaths.PasswordResets, Body(new PasswordResetRequest(email), Wire.PasswordResetRequest),
            onSuccess, onError);

    public void SetPlayerData(string key, JsonObject value, Action onSuccess, Action<BackendError> onError)
    {
        // A null value throws here, in the caller, rather than arriving through onError.
        ArgumentNullException.ThrowIfNull(value);
        // Serialised now, on the caller's thread: the game may change its object once the call returns.
        Send(HttpMethod.Put, ApiPaths.MyDataKey(key), value.ToJsonString(), onSuccess, onError);
    }

    /// <summary>
    /// ToList does the mapping at once, on the worker and inside RequestAsync's error handling; a
    /// lazy sequence would be evaluated later in the main-thread callback.
    /// </summary>
    public void GetPlayerData(IReadOnlyList<string> keys, Action<IReadOnlyList<PlayerDataEntry>> onSuccess,
        Action<BackendError> onError) =>
        Send(HttpMethod.Get, ApiPaths.MyDataKeys(keys), null, Wire.PlayerDataResponse,
            r => (IReadOnlyList<PlayerDataEntry>)r.Entries.Select(e => new PlayerDataEntry(e.Key, e.Value)).ToList(),
            onSuccess, onError);

    public void AddLeaderboardScore(string leaderboardKey, long score, Action<ScorePosted> onSuccess,
        Action<BackendError> onError) =>
        Send(HttpMethod.Post, ApiPaths.Scores(leaderboardKey), Body(new ScoreRequest(score), Wire.ScoreRequest),
            Wire.ScorePostedResponse, r => new ScorePosted(r.Score, r.GlobalRank, r.GlobalTotal), onSuccess, onError);

    /// <summary>
    /// The invariant culture keeps the number in a form fit for a URL whatever the player's locale;
    /// page 3 becomes "?page=3". The range is not checked here.
    /// </summary>
    public void GetLeaderboardScores(string leaderboardKey, int page, Action<LeaderboardPage> onSuccess,
        Action<BackendError> onError) =>
        Send(HttpMethod.Get, ApiPaths.Scores(leaderboardKey) + "?page=" + page.ToString(System.Globalization.CultureInfo.InvariantCulture),
            null, Wire.LeaderboardPageResponse,
            r => new LeaderboardPage(r.PageSize,
                r.Entries.Select(e => new LeaderboardEntry(e.Rank, e.UserName, e.DisplayName, e.Score)).ToList()),
            onSuccess, onError);

    public void GetAchievements(Action<IReadOnlyList<PlatformAchievement>> onSuccess, Action<BackendError> onError) =>
        Send(HttpMethod.Get, ApiPaths.MyAchievements, null, Wire.AchievementsResponse,
            r => (IReadOnlyList<PlatformAchievement>)r.Achievements.Select(Achievement).ToList(), onSuccess, onError);

    public void ReportAchievement(string achievementId, double percentCompleted, Action<PlatformAchievement> onSuccess,
        Action<BackendError> onError) =>
        Send(HttpMethod.Post, ApiPaths.MyAchievements,
            Body(new AchievementReportRequest(achievementId, percentCompleted), Wire.AchievementReportRequest),
            Wire.AchievementRow, Achievement, onSuccess, onError);

    /// <summary>
    /// The service's time is in Unix milliseconds, so 1000 becomes one second past the start of
    /// 1970, in UTC.
    /// </summary>
    private static PlatformAchievement Achievement(AchievementRow r) =>
        new(r.Id, r.PercentCompleted, r.Completed, DateTimeOffset.FromUnixTimeMilliseconds(r.LastReportedAt));

    /// <summary>
    /// Disposing cancels requests still under way; they end in Send's general catch, so their
    /// onError is still posted.
    /// </summary>
    public void Dispose() => _http.Dispose();

    private static string Body<T>(T request, JsonTypeInfo<T> type) => JsonSerializer.Serialize(request, type);

    /// <summary>Makes a login reply's token the session for the calls that follow.</summary>
    private string Session(string sessionToken, string playerId)
    {
        _sessionToken = sessionToken;
        return playerId;
    }

    /// <summary>For calls whose success carries no body.</summary>
    private void Send(HttpMethod method, string path, string? body, Action onSuccess, Action<BackendError> onError)
    {
        // Checked here because the lambda below is never null and would hide a missing callback
        // from the check in the other overload.
        ArgumentNullException.ThrowIfNull(onSuccess);
        // The null reply type tells RequestAsync to skip parsing, so a body sent with a success is
        // ignored; the bool merely fills the type parameters.
        Send<bool, bool>(method, path, body, null, _ => true, _ => onSuccess(), onError);
    }

    /// <summary>
    /// Runs the request on a worker and posts exactly one of the two callbacks. Null callbacks
    /// throw at once on the caller's thread, where the mistake can be traced.
    /// </summary>
    private void Send<TReply, T>(HttpMethod method, string path, string? body, JsonTypeInfo<TReply>? reply,
        Func<TReply, T> read, Action<T> onSuccess, Action<BackendError> onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        // The task can be discarded because the request's exceptions are caught inside it and
        // turned into an error callback.
        _ = Task.Run(async () =>
        {
            // Each branch assigns this and none runs it, so an exception thrown by a callback is
            // not mistaken for a failed request.
            Action completion;
            try
            {
                T result = await RequestAsync(method, path, body, reply, read);
                completion = () => onSuccess(result);
            }
            catch (BackendFailure failure)
            {
                var error = failure.Error;
                completion = () => onError(error);
            }
            catch (Exception e)
            {
                // Catches what RequestAsync does not translate, such as the cancellation caused by
                // disposing the client in mid-request.
                var error = BackendError.For(BackendError.ConnectionFailed, "Backend request failed: " + e.Message);
                completion = () => onError(error);
            }
            _mainThread.Post(completion);
        });
    }

    /// <summary>
    /// Performs one exchange and returns the mapped reply. Expected failures leave as
    /// BackendFailure holding a ready BackendError; anything else is left to Send.
    /// </summary>
    private async Task<T> RequestAsync<TReply, T>(HttpMethod method, string path, string? body, JsonTypeInfo<TReply>? reply,
        Func<TReply, T> read)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null)
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        // Copies the token once, so a login finishing at the same moment cannot change it between
        // the check and the use. Login requests also carry an existing token.
        if (_sessionToken is { } token)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);

        // One limit covers both sending and reading the body, and it starts here on the worker,
        // not when the public method was called.
        using var timeout = new CancellationTokenSource(_timeout);
        HttpResponseMessage response;
        byte[] content;
        try
        {
            response = await _http.SendAsync(request, timeout.Token);
            content = await response.Content.ReadAsByteArrayAsync(timeout.Token);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            // The filter above admits only cancellations that come with our own timer having
            // fired. The query is left out of the message, so requested data keys do not reach the
            // log.
            throw new BackendFailure(BackendError.For(BackendError.TimedOut,
                $"No answer within {_timeout.TotalSeconds:0.#} s to {method} {StripQuery(path)}"));
        }
        catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.InvalidResponse)
        {
            // This case has to stand before the general HttpRequestException, which would
            // otherwise report a garbled answer as a failed connection.
            throw new BackendFailure(BackendError.For(BackendError.MalformedReply, "Not an HTTP answer: " + e.Message));
        }
        catch (HttpRequestException e)
        {
            throw new BackendFailure(BackendError.For(BackendError.ConnectionFailed, "Could not reach the backend: " + e.Message));
        }
        catch (ObjectDisposedException)
        {
            throw new BackendFailure(BackendError.For(BackendError.ConnectionFailed, "The backend client was closed"));
        }

        using (response)
        {
            // Any status outside 200 to 299 is an error; the body was read beforehand because it
            // may hold the service's own code.
            if (!response.IsSuccessStatusCode)
                throw new BackendFailure(ReadError((int)response.StatusCode, content));
            if (reply is null)
                return read(default!);
            try
            {
                // The mapping runs inside the try as well, so a listed exception from it also
                // counts as a malformed reply. The JSON text null parses without error, hence the
                // explicit throw.
                return read(JsonSerializer.Deserialize(content, reply)
                    ?? throw new JsonException("The reply is null"));
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
            {
                throw new BackendFailure(BackendError.For(BackendError.MalformedReply,
                    $"Malformed reply to {method} {StripQuery(path)}: {e.Message}"));
            }
        }
    }

    /// <summary>
    /// Takes the code from the body, not from the HTTP status. A 404 whose body holds code 1008
    /// gives the fixed text "Not Found", while the server's own words go only into the detail.
    /// </summary>
    private static BackendError ReadError(int status, byte[] content)
    {
        try
        {
            var error = JsonSerializer.Deserialize(content, Wire.ErrorResponse) ?? throw new JsonException("The reply is null");
            return BackendError.For(error.Code, $"HTTP {status}: {error.Description}");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            // Reached when the body is not the service's JSON, such as an HTML page from a proxy;
            // the status then survives only in the detail.
            return BackendError.For(BackendError.MalformedReply, $"HTTP {status} without an error body");
        }
    }

    /// <summary>
    /// Cuts the path at the first question mark: "scores?page=2" gives "scores", and a path without
    /// one comes back whole.
    /// </summary>
    private static string StripQuery(string path) => path.Split('?')[0];

    /// <summary>
    /// Carries a finished BackendError from RequestAsync to Send, and does not leave this class.
    /// </summary>
    private sealed class BackendFailure(BackendError error) : Exception(error.Description)
    {
        public BackendError Error { get; } = error;
    }
}
