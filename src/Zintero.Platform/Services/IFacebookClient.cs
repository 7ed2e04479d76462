namespace Zintero.Platform.Services;

/// <summary>
/// The Facebook login client: it signs the person in with Facebook and holds the access token the
/// game hands to its backend. Completions arrive on the main thread in a later frame.
/// </summary>
public interface IFacebookClient
{
    bool IsInitialized { get; }

    /// <summary>Initialises the client; afterwards <see cref="IsInitialized"/> says whether it worked.</summary>
    void Init(Action onComplete);

    /// <summary>Tells Facebook the app came to the front.</summary>
    void ActivateApp();

    bool IsLoggedIn { get; }

    /// <summary>The current access token; null while nobody is logged in.</summary>
    string? AccessToken { get; }

    /// <summary>
    /// Logs in asking for the given read permissions. The completion carries the error text (null
    /// when there is none); whether somebody is logged in afterwards is <see cref="IsLoggedIn"/>.
    /// </summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<string?> onComplete);
}
