namespace Zintero.Platform.Services;

/// <summary>
/// A Facebook login client with no Facebook. Tests say whether initialising works, whether somebody
/// is already logged in, and which token the next login grants (none: it fails with
/// <see cref="LoginError"/>). Completions come in the next frame.
/// </summary>
public sealed class HeadlessFacebook : IFacebookClient
{
    public const string Cancelled = "User cancelled login";

    private readonly MainThreadQueue _mainThread;
    private readonly List<IReadOnlyList<string>> _loginRequests = new();

    public HeadlessFacebook(MainThreadQueue mainThread) { _mainThread = mainThread; }

    public bool InitialisationSucceeds { get; set; } = true;

    /// <summary>The token the next login grants; null makes it fail.</summary>
    public string? NextLoginToken { get; set; }

    public string LoginError { get; set; } = Cancelled;

    public bool IsInitialized { get; private set; }
    public int Activations { get; private set; }
    public IReadOnlyList<IReadOnlyList<string>> LoginRequests => _loginRequests;

    public bool IsLoggedIn => AccessToken is not null;

    /// <summary>Settable, for a person already logged in when the game starts.</summary>
    public string? AccessToken { get; set; }

    public void Init(Action onComplete)
    {
        bool ok = InitialisationSucceeds;
        _mainThread.Post(() =>
        {
            IsInitialized = ok;
            onComplete();
        });
    }

    public void ActivateApp() => Activations++;

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<string?> onComplete)
    {
        _loginRequests.Add(permissions.ToArray());
        string? token = NextLoginToken;
        string error = LoginError;
        _mainThread.Post(() =>
        {
            if (token is null)
            {
                onComplete(error);
                return;
            }
            AccessToken = token;
            onComplete(null);
        });
    }
}
