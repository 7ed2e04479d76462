/*
 * Signs a player in through the system browser and keeps the resulting access token in memory.
 * LogInWithReadPermissions opens a loopback listener, builds the authorize address and starts
 * RunAsync, which waits for the redirect through AwaitRedirectAsync. That method checks the state,
 * has ExchangeAsync trade the code for a token and tells the browser the outcome. RunAsync then
 * posts the result to the main thread, where the token is stored and the caller's callback runs.
 * BackendAddress must be set before a login, and one login runs at a time.
 */
using System.Buffers.Text;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zintero.Contract;

namespace Zintero.Desktop;

/// <summary>
/// Facebook login on a computer with no Facebook app: the system browser signs in at the game
/// backend's stand-in identity provider and sends a one-time code back to a listener on this
/// computer's loopback address (PKCE guards the code). Only the embedded backend offers that
/// provider; elsewhere a login fails with a reason. Completions come on the main thread.
/// </summary>
public sealed class DesktopFacebook : IFacebookClient, IDisposable
{
    private const string Unavailable = "Facebook login is not available on this computer";
    private const string ClientId = "zintero-desktop";
    private const int MaxRequestLine = 8192;
    private static readonly TimeSpan SignInTimeout = TimeSpan.FromMinutes(3);
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);

    private readonly MainThreadQueue _mainThread;
    private readonly string _personName;
    private readonly Action<string> _openBrowser;
    private readonly HttpClient _http = new() { Timeout = RequestTimeout };
    /// <summary>
    /// Linked into each login's timeout, so Dispose can end a login that is still waiting.
    /// </summary>
    private readonly CancellationTokenSource _disposed = new();
    /// <summary>
    /// Set when a login starts and cleared in the callback RunAsync posts to the main thread, so it
    /// needs no lock as long as logins are started on that thread.
    /// </summary>
    private bool _signingIn;

    /// <param name="openBrowser">Opens an address in the system browser; called on the main thread.</param>
    public DesktopFacebook(MainThreadQueue mainThread, string personName, Action<string> openBrowser)
    {
        _mainThread = mainThread;
        _openBrowser = openBrowser;
        string name = personName.Trim();
        // A blank name, or one over 64 characters after trimming, falls back to the fixed name.
        _personName = name.Length is > 0 and <= 64 ? name : "Desktop Player";
    }

    /// <summary>The game backend's address, once it is known.</summary>
    public Uri? BackendAddress { get; set; }

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => AccessToken is not null;
    public string? AccessToken { get; private set; }

    /// <summary>
    /// Completion is posted rather than called directly, so IsInitialized is still false when Init
    /// returns unless the queue has run in between.
    /// </summary>
    public void Init(Action onComplete) => _mainThread.Post(() =>
    {
        IsInitialized = true;
        onComplete();
    });

    public void ActivateApp() { }

    /// <summary>
    /// Every outcome reaches onComplete through the main-thread queue: null means signed in, any
    /// other value is the message to show. The permissions list is not used.
    /// </summary>
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<string?> onComplete)
    {
        if (BackendAddress is not { } backend)
        {
            _mainThread.Post(() => onComplete(Unavailable));
            return;
        }
        if (_signingIn)
        {
            _mainThread.Post(() => onComplete("A Facebook login is already waiting for the browser"));
            return;
        }
        TcpListener listener;
        try
        {
            // Port 0 lets the system pick a free port, so the real number can be read only after
            // Start.
            listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start(1);
        }
        catch (SocketException e)
        {
            _mainThread.Post(() => onComplete(Unavailable + ": " + e.Message));
            return;
        }
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        string redirectUri = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/signed-in";
        // The state ties the redirect to this login. The verifier stays in this process until the
        // exchange; the browser sees just its SHA-256 challenge.
        string state = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        string verifier = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        string challenge = Base64Url.EncodeToString(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        string authorize = new Uri(backend, ApiPaths.DevFacebookAuthorize).AbsoluteUri
            + "?client_id=" + ClientId
            + "&redirect_uri=" + Uri.EscapeDataString(redirectUri)
            + "&state=" + state
            + "&code_challenge=" + challenge
            + "&code_challenge_method=S256"
            + "&login_hint=" + Uri.EscapeDataString(_personName);
        _signingIn = true;
        // Started before the browser opens. The listener is already accepting connections, so even
        // an immediate redirect is not lost. The task is not awaited because RunAsync reports its
        // result through onComplete.
        _ = RunAsync(listener, backend, redirectUri, state, verifier, onComplete);
        _openBrowser(authorize);
    }

    private async Task RunAsync(TcpListener listener, Uri backend, string redirectUri, string state, string verifier,
        Action<string?> onComplete)
    {
        // The token stays null on each failure path, so the posted callback then leaves an earlier
        // AccessToken in place.
        string? token = null, error;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_disposed.Token);
        timeout.CancelAfter(SignInTimeout);
        try
        {
            (token, error) = await AwaitRedirectAsync(listener, backend, redirectUri, state, verifier, timeout.Token)
                .ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Both causes cancel the same linked token; checking _disposed tells a shutdown from
            // the three-minute limit.
            error = _disposed.IsCancellationRequested ? "The Facebook login was cancelled"
                : "The Facebook login timed out waiting for the browser";
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
        {
            error = "The Facebook login failed: " + e.Message;
        }
        finally
        {
            listener.Stop();
        }
        _mainThread.Post(() =>
        {
            // Cleared before onComplete runs, so the callback may start another login at once.
            _signingIn = false;
            if (token is not null) AccessToken = token;
            onComplete(error);
        });
    }

    /// <summary>Waits for the browser's one redirect, exchanges its code and answers the browser.</summary>
    private async Task<(string? Token, string? Error)> AwaitRedirectAsync(TcpListener listener, Uri backend,
        string redirectUri, string state, string verifier, CancellationToken cancel)
    {
        string path = new Uri(redirectUri).AbsolutePath;
        while (true)
        {
            using var connection = await listener.AcceptTcpClientAsync(cancel).ConfigureAwait(false);
            var stream = connection.GetStream();
            string? target = await ReadRequestTargetAsync(stream, cancel).ConfigureAwait(false);
            // For "/signed-in?code=abc&state=xyz" the index is 10, giving the path "/signed-in"
            // and the query "code=abc&state=xyz". A null target gives -1 and an empty path, which
            // gets the 404 answer and another wait.
            int query = target?.IndexOf('?', StringComparison.Ordinal) ?? -1;
            string targetPath = query < 0 ? target ?? "" : target![..query];
            if (targetPath != path)
            {
                // The browser may ask for other things first (a favicon); they are not the answer.
                await AnswerAsync(stream, "404 Not Found", "Not here.", cancel).ConfigureAwait(false);
                continue;
            }
            var fields = ParseQuery(query < 0 ? "" : target![(query + 1)..]);
            string? token = null, error;
            // The state is checked before the code is looked at, so an answer from another login
            // never reaches the exchange. It still ends this login with an error.
            if (fields.GetValueOrDefault("state") != state)
                error = "The Facebook login failed: the browser's answer does not belong to this login";
            else if (fields.GetValueOrDefault("code") is not { Length: > 0 } code)
                error = "The Facebook login failed: the sign-in was refused";
            else
                (token, error) = await ExchangeAsync(backend, code, redirectUri, verifier, cancel).ConfigureAwait(false);
            // Answered after the exchange, so the page shows the final outcome rather than just
            // the arrival of a code.
            await AnswerAsync(stream, "200 OK", error is null ? "You are signed in. You can return to Zintero."
                : "The sign-in did not work. You can return to Zintero.", cancel).ConfigureAwait(false);
            return (token, error);
        }
    }

    private async Task<(string? Token, string? Error)> ExchangeAsync(Uri backend, string code, string redirectUri,
        string verifier, CancellationToken cancel)
    {
        try
        {
            using var form = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["grant_type"] = "authorization_code",
                ["code"] = code,
                ["code_verifier"] = verifier,
                ["client_id"] = ClientId,
                ["redirect_uri"] = redirectUri,
            });
            using var reply = await _http.PostAsync(new Uri(backend, ApiPaths.DevFacebookCodeExchange), form, cancel)
                .ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode)
                return (null, Unavailable + ": the sign-in code was refused");
            using var body = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(cancel).ConfigureAwait(false));
            string? token = body.RootElement.GetProperty("accessToken").GetString();
            return token is null ? (null, Unavailable) : (token, null);
        }
        catch (Exception e) when ((e is HttpRequestException or JsonException or InvalidOperationException
            or KeyNotFoundException or TaskCanceledException) && !cancel.IsCancellationRequested)
        {
            return (null, Unavailable + ": " + e.Message);
        }
    }

    /// <summary>The target of a request's first line ("GET /path?query HTTP/1.1"), or null for anything else.</summary>
    private static async Task<string?> ReadRequestTargetAsync(NetworkStream stream, CancellationToken cancel)
    {
        // Gives each connection 15 seconds of its own within the login's limit, so a browser
        // connection that sends nothing yields null and does not block the next one.
        using var read = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        read.CancelAfter(RequestTimeout);
        var buffer = new byte[MaxRequestLine];
        int length = 0;
        // One read may return part of the line, so bytes gather until a newline appears. A line
        // that does not fit in 8192 bytes, or a connection closed early, yields null.
        while (length < buffer.Length)
        {
            int n;
            try
            {
                n = await stream.ReadAsync(buffer.AsMemory(length), read.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                return null;
            }
            if (n == 0) break;
            length += n;
            int end = Array.IndexOf(buffer, (byte)'\n', 0, length);
            if (end >= 0)
            {
                string[] parts = Encoding.ASCII.GetString(buffer, 0, end).TrimEnd('\r').Split(' ');
                return parts.Length == 3 && parts[0] == "GET" ? parts[1] : null;
            }
        }
        return null;
    }

    private static Dictionary<string, string> ParseQuery(string query)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            // Plus signs become spaces before unescaping, so an escaped plus survives: "a+b%2Bc"
            // reads as "a b+c".
            string key = Uri.UnescapeDataString((eq < 0 ? pair : pair[..eq]).Replace('+', ' '));
            string value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
            // The first of duplicate keys wins; a key without "=" gets an empty value, which for
            // "code" counts as refused.
            fields.TryAdd(key, value);
        }
        return fields;
    }

    private static async Task AnswerAsync(NetworkStream stream, string status, string message, CancellationToken cancel)
    {
        byte[] body = Encoding.UTF8.GetBytes(
            "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Zintero</title></head>"
            + "<body style=\"font-family: sans-serif; margin: 4em auto; max-width: 24em\"><p>"
            + WebUtility.HtmlEncode(message) + "</p></body></html>");
        // Content-Length needs the encoded byte count, so the body is built before the head.
        byte[] head = Encoding.ASCII.GetBytes("HTTP/1.1 " + status + "\r\nContent-Type: text/html; charset=utf-8\r\n"
            + "Cache-Control: no-store\r\nConnection: close\r\nContent-Length: "
            + body.Length.ToString(CultureInfo.InvariantCulture) + "\r\n\r\n");
        await stream.WriteAsync(head, cancel).ConfigureAwait(false);
        await stream.WriteAsync(body, cancel).ConfigureAwait(false);
    }

    public void Dispose()
    {
        // Cancelling comes first, so that a waiting login stops and posts its cancelled message
        // before the source and client are released.
        _disposed.Cancel();
        _disposed.Dispose();
        _http.Dispose();
    }
}
