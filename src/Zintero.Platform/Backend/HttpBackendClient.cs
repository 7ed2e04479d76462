using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zintero.Platform.Backend;

/// <summary>
/// <see cref="IBackendClient"/> over HTTP and JSON. Each request runs on the thread pool; its one
/// completion is posted to the main-thread queue, so callbacks never run inside the frame that made
/// the call, and no failure of the network or the reply escapes as an exception.
/// </summary>
public sealed class HttpBackendClient : IBackendClient, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);
    private const int MaxReplyBytes = 1024 * 1024;

    private readonly HttpClient _http;
    private readonly MainThreadQueue _mainThread;
    private readonly TimeSpan _timeout;
    private volatile string? _sessionToken;

    public HttpBackendClient(Uri baseAddress, MainThreadQueue mainThread, TimeSpan? timeout = null,
        HttpMessageHandler? handler = null)
    {
        _mainThread = mainThread;
        _timeout = timeout ?? DefaultTimeout;
        _http = new HttpClient(handler ?? new SocketsHttpHandler(), disposeHandler: true)
        {
            BaseAddress = baseAddress,
            // Our own time-out per request tells a slow service apart from a closed client.
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxReplyBytes,
        };
    }

    public bool HasSession => _sessionToken is not null;

    public void CreatePlayer(string? userName, Action<CreatedPlayer> onSuccess, Action<BackendError> onError) =>
        Send(HttpMethod.Post, "v1/players", Body(("userName", userName)),
            r => new CreatedPlayer(Text(r, "playerId"), Text(r, "playerSecret")), onSuccess, onError);

    public void LogInWithSecret(string playerId, string playerSecret, Action<LoginResult> onSuccess,
        Action<BackendError> onError) =>
        Send(HttpMethod.Post, "v1/sessions/secret", Body(("playerId", playerId), ("playerSecret", playerSecret)),
            r => new LoginResult(Session(r)), onSuccess, onError);

    public void LogInWithFacebook(string accessToken, Action<FacebookLoginResult> onSuccess, Action<BackendError> onError) =>
        Send(HttpMethod.Post, "v1/sessions/facebook", Body(("accessToken", accessToken)),
            r =>
            {
                string facebookName = Text(r, "facebookName");
                return new FacebookLoginResult(Session(r), facebookName);
            },
            onSuccess, onError);

    public void LogInWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Send(HttpMethod.Post, "v1/sessions/email", Body(("email", email), ("password", password)),
            r => new LoginResult(Session(r)), onSuccess, onError);

    public void LinkFacebook(string accessToken, Action<FacebookLinkResult> onSuccess, Action<BackendError> onError) =>
        Send(HttpMethod.Post, "v1/me/facebook", Body(("accessToken", accessToken)),
            r => new FacebookLinkResult(Text(r, "facebookName")), onSuccess, onError);

    public void GetPlayerDetails(Action<PlayerDetails> onSuccess, Action<BackendError> onError) =>
        Send(HttpMethod.Get, "v1/me", null,
            r => new PlayerDetails(Text(r, "playerId"), OptionalText(r, "userName"), OptionalText(r, "email")),
            onSuccess, onError);

    public void SetUserName(string userName, Action onSuccess, Action<BackendError> onError) =>
        Send(HttpMethod.Patch, "v1/me", Body(("userName", userName)), NoReply, _ => onSuccess(), onError);

    public void SetEmailAndPassword(string email, string password, Action onSuccess, Action<BackendError> onError) =>
        Send(HttpMethod.Patch, "v1/me", Body(("email", email), ("password", password)), NoReply, _ => onSuccess(), onError);

    public void RequestPasswordReset(string email, Action onSuccess, Action<BackendError> onError) =>
        Send(HttpMethod.Post, "v1/password-resets", Body(("email", email)), NoReply, _ => onSuccess(), onError);

    public void SetPlayerData(string key, JsonObject value, Action onSuccess, Action<BackendError> onError) =>
        // Serialised now, on the caller's thread: the game may change its object once the call returns.
        Send(HttpMethod.Put, "v1/me/data/" + Uri.EscapeDataString(key), value.ToJsonString(), NoReply,
            _ => onSuccess(), onError);

    public void GetPlayerData(IReadOnlyList<string> keys, Action<IReadOnlyList<PlayerDataEntry>> onSuccess,
        Action<BackendError> onError) =>
        Send(HttpMethod.Get, "v1/me/data?keys=" + Uri.EscapeDataString(string.Join(',', keys)), null,
            r => (IReadOnlyList<PlayerDataEntry>)r.GetProperty("entries").EnumerateArray()
                .Select(e => new PlayerDataEntry(Text(e, "key"), JsonObject.Create(Object(e, "value"))!))
                .ToList(),
            onSuccess, onError);

    public void AddLeaderboardScore(string leaderboardKey, long score, Action<ScorePosted> onSuccess,
        Action<BackendError> onError) =>
        Send(HttpMethod.Post, BoardPath(leaderboardKey), new JsonObject { ["score"] = score }.ToJsonString(),
            r => new ScorePosted(r.GetProperty("score").GetInt64(), r.GetProperty("globalRank").GetInt64(),
                r.GetProperty("globalTotal").GetInt64()),
            onSuccess, onError);

    public void GetLeaderboardScores(string leaderboardKey, int page, Action<LeaderboardPage> onSuccess,
        Action<BackendError> onError) =>
        Send(HttpMethod.Get, BoardPath(leaderboardKey) + "?page=" + page, null,
            r => new LeaderboardPage(r.GetProperty("pageSize").GetInt32(), r.GetProperty("entries").EnumerateArray()
                .Select(e => new LeaderboardEntry(e.GetProperty("rank").GetInt64(), Text(e, "userName"),
                    Text(e, "displayName"), e.GetProperty("score").GetInt64()))
                .ToList()),
            onSuccess, onError);

    public void Dispose() => _http.Dispose();

    private static string BoardPath(string key) => "v1/leaderboards/" + Uri.EscapeDataString(key) + "/scores";

    private static string Body(params (string Name, string? Value)[] fields)
    {
        var body = new JsonObject();
        foreach (var (name, value) in fields)
            if (value is not null)
                body[name] = value;
        return body.ToJsonString();
    }

    /// <summary>For calls whose success carries no body.</summary>
    private static Func<JsonElement, bool>? NoReply => null;

    /// <summary>Reads a login reply and makes its token the session for the calls that follow.</summary>
    private string Session(JsonElement reply)
    {
        string playerId = Text(reply, "playerId");
        _sessionToken = Text(reply, "sessionToken");
        return playerId;
    }

    private void Send<T>(HttpMethod method, string path, string? body, Func<JsonElement, T>? read,
        Action<T> onSuccess, Action<BackendError> onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        _ = Task.Run(async () =>
        {
            Action completion;
            try
            {
                T result = (await RequestAsync(method, path, body, read))!;
                completion = () => onSuccess(result);
            }
            catch (BackendFailure failure)
            {
                var error = failure.Error;
                completion = () => onError(error);
            }
            catch (Exception e)
            {
                var error = new BackendError(BackendError.ConnectionFailed, "Backend request failed: " + e.Message);
                completion = () => onError(error);
            }
            _mainThread.Post(completion);
        });
    }

    private async Task<T?> RequestAsync<T>(HttpMethod method, string path, string? body, Func<JsonElement, T>? read)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null)
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (_sessionToken is { } token)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);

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
            throw new BackendFailure(BackendError.TimedOut,
                $"The backend did not answer within {_timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            throw new BackendFailure(BackendError.ConnectionFailed, "Could not reach the backend: " + e.Message);
        }
        catch (ObjectDisposedException)
        {
            throw new BackendFailure(BackendError.ConnectionFailed, "The backend client was closed");
        }

        using (response)
        {
            if (!response.IsSuccessStatusCode)
                throw new BackendFailure(ReadError((int)response.StatusCode, content));
            try
            {
                if (read is null)
                    return default;
                using var document = JsonDocument.Parse(content);
                return read(document.RootElement);
            }
            catch (Exception e) when (IsMalformed(e))
            {
                throw new BackendFailure(BackendError.MalformedReply,
                    $"Malformed reply from the backend to {method} {StripQuery(path)}");
            }
        }
    }

    private static BackendError ReadError(int status, byte[] content)
    {
        try
        {
            using var document = JsonDocument.Parse(content);
            var root = document.RootElement;
            return new BackendError(root.GetProperty("code").GetInt32(), Text(root, "description"));
        }
        catch (Exception e) when (IsMalformed(e))
        {
            return new BackendError(BackendError.MalformedReply, $"The backend answered HTTP {status} without an error body");
        }
    }

    // What reading an unexpected JSON shape throws.
    private static bool IsMalformed(Exception e) =>
        e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException;

    private static string StripQuery(string path) => path.Split('?')[0];

    private static string Text(JsonElement e, string name) =>
        e.GetProperty(name).GetString() ?? throw new FormatException(name + " is null");

    private static string? OptionalText(JsonElement e, string name) =>
        e.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null ? value.GetString() : null;

    private static JsonElement Object(JsonElement e, string name)
    {
        var value = e.GetProperty(name);
        return value.ValueKind == JsonValueKind.Object ? value.Clone() : throw new FormatException(name + " is not an object");
    }

    private sealed class BackendFailure(BackendError error) : Exception(error.Description)
    {
        public BackendFailure(int code, string description) : this(new BackendError(code, description)) { }

        public BackendError Error { get; } = error;
    }
}
