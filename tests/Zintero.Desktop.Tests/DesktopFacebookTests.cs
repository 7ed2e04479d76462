/*
 * Drives DesktopFacebook against a real BackendServer that has its development Facebook pages
 * switched on. Logging in hands an address to _opened instead of a browser; SignInAsync then loads
 * that page, submits its form and returns the redirect, which the test fetches to finish the
 * login. Results reach the callbacks only when the shared _queue is drained, so tests call
 * DrainUntil before checking them. Each test gets its own server and data folder.
 */
using System.Net;
using System.Text.RegularExpressions;
using Zintero.Backend;
using Zintero.Platform.Backend;

namespace Zintero.Desktop.Tests;

/// <summary>The browser sign-in, with a test standing in for the browser over real loopback HTTP.</summary>
public sealed partial class DesktopFacebookTests : IAsyncLifetime, IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("zintero-facebook-").FullName;
    private readonly MainThreadQueue _queue = new();
    /// <summary>
    /// Redirects are not followed, so the test can read the Location header and decide when, and in
    /// what form, to visit it.
    /// </summary>
    private readonly HttpClient _browser = new(new HttpClientHandler { AllowAutoRedirect = false });
    private readonly List<string> _opened = [];
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body; NewClient relies on that.
    /// </summary>
    private BackendServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await BackendServer.StartAsync(new BackendOptions
        {
            DatabasePath = Path.Combine(_dataDir, "backend.db"),
            EnableDevFacebook = true,
        });

    public async Task DisposeAsync()
    {
        // The server stops first, since its database file lies in the folder being deleted.
        await _server.DisposeAsync();
        Directory.Delete(_dataDir, recursive: true);
    }

    public void Dispose() => _browser.Dispose();

    [GeneratedRegex("<input type=\"hidden\" name=\"(\\w+)\" value=\"([^\"]*)\">")]
    private static partial Regex HiddenField();

    /// <summary>
    /// The angle brackets in the name are there to check that the sign-in page escapes it.
    /// </summary>
    private DesktopFacebook NewClient() => new(_queue, "Desk <Top>", _opened.Add) { BackendAddress = _server.BaseAddress };

    /// <summary>
    /// Returns quietly after 60 seconds even if the condition was never met, so callers must assert
    /// the outcome afterwards.
    /// </summary>
    private void DrainUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done() && DateTime.UtcNow < deadline)
        {
            _queue.Drain();
            Thread.Sleep(5);
        }
    }

    /// <summary>What the person does in the browser: the page, Sign in, and the redirect it is sent to.</summary>
    private async Task<Uri> SignInAsync()
    {
        // Fails unless exactly one page was opened, so a test can use this once per login.
        Uri authorize = new(Assert.Single(_opened));
        string page = await _browser.GetStringAsync(authorize);
        Assert.Contains("value=\"Desk &lt;Top&gt;\"", page, StringComparison.Ordinal);
        // The hidden fields are sent back as a browser would send them, with their HTML escapes
        // decoded.
        var fields = HiddenField().Matches(page).ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
        fields["name"] = "Desk Top";
        using var form = new FormUrlEncodedContent(fields);
        // Resolves against the page's own address, which replaces the last path segment and drops
        // the query.
        using var reply = await _browser.PostAsync(new Uri(authorize, "authorize"), form);
        Assert.Equal(HttpStatusCode.SeeOther, reply.StatusCode);
        return reply.Headers.Location!;
    }

    [Fact]
    public async Task The_browser_sign_in_gives_a_token_the_embedded_backend_accepts()
    {
        using var facebook = NewClient();
        bool done = false;
        // Starts as a non-null text, so the later null check proves that the callback ran and
        // reported success.
        string? error = "none yet";
        facebook.LogInWithReadPermissions(["email"], e => { error = e; done = true; });
        Uri redirect = await SignInAsync();
        Assert.Equal("127.0.0.1", redirect.Host);

        string answer = await _browser.GetStringAsync(redirect);
        Assert.Contains("You can return to Zintero", answer, StringComparison.Ordinal);
        // The login has already been answered over HTTP, yet the callback must not run before the
        // queue is drained.
        Assert.False(done, "completions wait for the main thread");
        DrainUntil(() => done);
        Assert.Null(error);
        Assert.True(facebook.IsLoggedIn);

        // A real identity that nobody has linked yet: the service answers 1006, not a failed login.
        using var client = new HttpBackendClient(_server.BaseAddress, _queue);
        BackendError? refusal = null;
        client.LogInWithFacebook(facebook.AccessToken!, _ => { }, e => refusal = e);
        DrainUntil(() => refusal is not null);
        Assert.Equal(BackendError.LoginNotFound, refusal?.Code);
    }

    [Fact]
    public async Task A_redirect_with_another_state_fails_the_login_and_other_requests_are_not_taken_for_it()
    {
        using var facebook = NewClient();
        string? error = null;
        facebook.LogInWithReadPermissions(["email"], e => error = e);
        Uri redirect = await SignInAsync();
        // Only the state value changes, so a refusal can be caused by nothing else in the
        // redirect.
        string forged = Regex.Replace(redirect.OriginalString, "state=[^&]*", "state=someone-else");

        // Another request first (as a browser asks for a favicon) is answered and not taken for the redirect.
        using (var other = await _browser.GetAsync(new Uri(redirect, "/favicon.ico")))
            Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
        string answer = await _browser.GetStringAsync(forged);
        Assert.Contains("did not work", answer, StringComparison.Ordinal);
        DrainUntil(() => error is not null);
        Assert.Contains("does not belong to this login", error, StringComparison.Ordinal);
        Assert.False(facebook.IsLoggedIn);
    }

    [Fact]
    public void A_login_fails_with_a_reason_without_a_backend_and_when_cancelled()
    {
        using (var noBackend = new DesktopFacebook(_queue, "", _opened.Add))
        {
            string? error = null;
            noBackend.LogInWithReadPermissions(["email"], e => error = e);
            // Even a failure known at once goes through the queue, so the callback does not run
            // inside the login call.
            Assert.Null(error);
            _queue.Drain();
            Assert.False(string.IsNullOrEmpty(error));
            // No page may be opened for a login that cannot succeed.
            Assert.Empty(_opened);
        }

        string? cancelled = null;
        // Not in a using statement, because disposing it while a login waits is the step under
        // test.
        var facebook = NewClient();
        facebook.LogInWithReadPermissions(["email"], e => cancelled = e);
        string? second = null;
        // A second login is refused while the first still waits, and must not disturb it: the
        // first later ends with its own cancellation message.
        facebook.LogInWithReadPermissions(["email"], e => second = e);
        facebook.Dispose();
        DrainUntil(() => cancelled is not null && second is not null);
        Assert.Contains("already waiting", second, StringComparison.Ordinal);
        Assert.Contains("cancelled", cancelled, StringComparison.Ordinal);
        Assert.False(facebook.IsLoggedIn);
    }
}
