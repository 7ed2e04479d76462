using System.Net.Http.Json;
using System.Text.Json;

namespace Zintero.Desktop;

/// <summary>
/// Facebook login on a computer with no Facebook app: it signs in through the game backend's
/// stand-in identity provider, as the computer's user. Only the embedded backend offers that
/// provider; elsewhere a login fails with a reason. Completions come on the main thread.
/// </summary>
public sealed class DesktopFacebook : IFacebookClient, IDisposable
{
    private const string Unavailable = "Facebook login is not available on this computer";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private readonly MainThreadQueue _mainThread;
    private readonly string _personName;
    private readonly HttpClient _http = new() { Timeout = Timeout };

    public DesktopFacebook(MainThreadQueue mainThread, string personName)
    {
        _mainThread = mainThread;
        string name = personName.Trim();
        _personName = name.Length is > 0 and <= 64 ? name : "Desktop Player";
    }

    /// <summary>The game backend's address, once it is known.</summary>
    public Uri? BackendAddress { get; set; }

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => AccessToken is not null;
    public string? AccessToken { get; private set; }

    public void Init(Action onComplete) => _mainThread.Post(() =>
    {
        IsInitialized = true;
        onComplete();
    });

    public void ActivateApp() { }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<string?> onComplete)
    {
        if (BackendAddress is not { } address)
        {
            _mainThread.Post(() => onComplete(Unavailable));
            return;
        }
        _ = LogInAsync(address, onComplete);
    }

    private async Task LogInAsync(Uri backend, Action<string?> onComplete)
    {
        string? token = null, error = null;
        try
        {
            using var reply = await _http.PostAsJsonAsync(new Uri(backend, "v1/dev/facebook/tokens"), new { name = _personName })
                .ConfigureAwait(false);
            if (reply.IsSuccessStatusCode)
            {
                using var body = JsonDocument.Parse(await reply.Content.ReadAsStringAsync().ConfigureAwait(false));
                token = body.RootElement.GetProperty("accessToken").GetString();
            }
            error = token is null ? Unavailable : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException
            or InvalidOperationException or KeyNotFoundException or ObjectDisposedException)
        {
            error = Unavailable + ": " + e.Message;
        }
        _mainThread.Post(() =>
        {
            if (token is not null) AccessToken = token;
            onComplete(error);
        });
    }

    public void Dispose() => _http.Dispose();
}
