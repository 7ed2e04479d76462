/*
 * Drives the development sign-in that the backend serves under /v1/dev/facebook, over HTTP as a
 * desktop client would. The flow is an authorization code with a PKCE challenge: SignInAsync posts
 * the form and takes the code out of the redirect, and ExchangeAsync trades the code and its
 * verifier for a token. The shared constants and SignInFields describe a valid request, and a test
 * spoils one part of it to provoke a refusal. The nested classes choose the database.
 */
using System.Buffers.Text;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Zintero.Backend.Api;

namespace Zintero.Backend.Tests;

public abstract class DevFacebookSignInTests(DatabaseKind database)
{
    public sealed class OnSqlite() : DevFacebookSignInTests(DatabaseKind.Sqlite);

    public sealed class OnPostgres() : DevFacebookSignInTests(DatabaseKind.Postgres);

    private const string Redirect = "http://127.0.0.1:5123/signed-in";
    /// <summary>
    /// PKCE wants a verifier of 43 to 128 characters; this one has 45.
    /// </summary>
    private const string Verifier = "a-verifier-of-forty-three-characters-or-more_";
    /// <summary>
    /// The S256 method: the verifier's ASCII bytes hashed with SHA-256 and written as base64url
    /// without padding, so 32 bytes give 43 characters. Computing it keeps the pair matched if
    /// Verifier changes.
    /// </summary>
    private static readonly string Challenge = Base64Url.EncodeToString(SHA256.HashData(Encoding.ASCII.GetBytes(Verifier)));

    /// <summary>
    /// Redirects are not followed, because the tests read the status and Location of the redirect
    /// itself, and following it would send a request to the client's address.
    /// </summary>
    private static HttpClient Browser(TestBackend backend) =>
        new(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = backend.Server.BaseAddress };

    private static Dictionary<string, string> SignInFields(string redirect = Redirect, string state = "s1") => new()
    {
        ["client_id"] = "zintero-desktop",
        ["redirect_uri"] = redirect,
        ["state"] = state,
        ["code_challenge"] = Challenge,
        ["code_challenge_method"] = "S256",
    };

    /// <summary>
    /// Only the values are escaped, so the keys must stay plain names that need no escaping.
    /// </summary>
    private static string Query(Dictionary<string, string> fields) =>
        string.Join('&', fields.Select(f => f.Key + "=" + Uri.EscapeDataString(f.Value)));

    private static async Task<string> SignInAsync(HttpClient browser, string name = "Fiona Test")
    {
        var fields = SignInFields();
        fields["name"] = name;
        using var form = new FormUrlEncodedContent(fields);
        using var reply = await browser.PostAsync("/v1/dev/facebook/authorize", form);
        Assert.Equal(HttpStatusCode.SeeOther, reply.StatusCode);
        string location = reply.Headers.Location!.OriginalString;
        Assert.StartsWith(Redirect + "?code=", location, StringComparison.Ordinal);
        Assert.EndsWith("&state=s1", location, StringComparison.Ordinal);
        // The code starts after Redirect and the six characters of "?code=", and ends at the first
        // ampersand. A location ending in "?code=ab%2Bc&state=s1" gives "ab+c".
        return Uri.UnescapeDataString(location[(Redirect.Length + 6)..location.IndexOf('&', StringComparison.Ordinal)]);
    }

    /// <summary>
    /// Returns the status instead of asserting success, since callers also use it for exchanges
    /// that must be refused.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> ExchangeAsync(HttpClient http, string code,
        string verifier = Verifier)
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["code_verifier"] = verifier,
            ["client_id"] = "zintero-desktop",
            ["redirect_uri"] = Redirect,
        });
        using var reply = await http.PostAsync("/v1/dev/facebook/token", form);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    [DatabaseFact]
    public async Task A_code_issued_by_one_node_is_redeemed_once_on_another()
    {
        using var db = new TestDatabase(database);
        await using var a = await TestBackend.StartAsync(db);
        // Both nodes read one clock, so the age of a code is the same on either, and both use the
        // same database.
        await using var b = await TestBackend.StartAsync(db, o => o.Time = a.Clock);
        using var browserA = Browser(a);
        using var browserB = Browser(b);
        string code = await SignInAsync(browserA);
        Assert.Equal(HttpStatusCode.OK, (await ExchangeAsync(browserB, code)).Status);
        // The second try goes to the node that issued the code, which has to notice that the other
        // node has already redeemed it.
        Assert.Equal(HttpStatusCode.BadRequest, (await ExchangeAsync(browserA, code)).Status);
    }

    [DatabaseFact]
    public async Task The_sign_in_page_encodes_what_it_echoes_and_its_code_buys_a_token_the_Facebook_login_accepts()
    {
        await using var backend = await TestBackend.StartAsync(database);
        using var browser = Browser(backend);
        // The leading quote and bracket would close an attribute and its tag if the page echoed
        // the state unencoded.
        var fields = SignInFields(state: "\"><script>alert(1)</script>");
        fields["login_hint"] = "Ann <b>";
        string page = await browser.GetStringAsync("/v1/dev/facebook/authorize?" + Query(fields));
        Assert.DoesNotContain("<script>", page, StringComparison.Ordinal);
        Assert.DoesNotContain("<b>", page, StringComparison.Ordinal);
        // Shows that the hint is present in encoded form; the checks above would also pass on a
        // page that left it out.
        Assert.Contains("Ann &lt;b&gt;", page, StringComparison.Ordinal);
        Assert.Contains("<form method=\"post\"", page, StringComparison.Ordinal);

        var (status, body) = await ExchangeAsync(browser, await SignInAsync(browser));
        Assert.Equal(HttpStatusCode.OK, status);
        string token = System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("accessToken").GetString()!;
        // The token is linked to a known player first, so that the login with the same token can
        // be checked against that player's id.
        var player = await backend.NewPlayerAsync();
        (await backend.PostAsync("/v1/me/facebook", new { accessToken = token }, player.Token)).IsOk();
        var login = (await backend.PostAsync("/v1/sessions/facebook", new { accessToken = token })).IsOk();
        Assert.Equal(player.Id, login.Text("playerId"));
        // This is the name SignInAsync typed into the form, carried through the code and the token
        // to the login.
        Assert.Equal("Fiona Test", login.Text("facebookName"));
    }

    [DatabaseFact]
    public async Task A_code_is_refused_with_a_wrong_verifier_a_second_time_or_once_expired()
    {
        await using var backend = await TestBackend.StartAsync(database);
        using var browser = Browser(backend);

        // A wrong verifier uses the code up: a guess leaves nothing to try again.
        string guessed = await SignInAsync(browser);
        Assert.Equal(HttpStatusCode.BadRequest, (await ExchangeAsync(browser, guessed, Verifier + "x")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await ExchangeAsync(browser, guessed)).Status);

        string used = await SignInAsync(browser);
        Assert.Equal(HttpStatusCode.OK, (await ExchangeAsync(browser, used)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await ExchangeAsync(browser, used)).Status);

        string late = await SignInAsync(browser);
        // Moves the backend's clock instead of waiting. A code one minute old must already count
        // as expired.
        backend.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.BadRequest, (await ExchangeAsync(browser, late)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await ExchangeAsync(browser, "never-issued")).Status);
    }

    /// <summary>
    /// Each address departs from the accepted form in one way: https, another host, a host that
    /// merely begins with the loopback address, no port, user info, a fragment, and a relative
    /// path.
    /// </summary>
    [DatabaseTheory]
    [InlineData("https://127.0.0.1:5123/signed-in")]
    [InlineData("http://example.com:5123/signed-in")]
    [InlineData("http://127.0.0.1.example.com:5123/signed-in")]
    [InlineData("http://127.0.0.1/signed-in")]
    [InlineData("http://someone@127.0.0.1:5123/signed-in")]
    [InlineData("http://localhost:5123/signed-in#part")]
    [InlineData("/signed-in")]
    public async Task Only_a_loopback_redirect_with_a_port_gets_a_sign_in(string redirect)
    {
        await using var backend = await TestBackend.StartAsync(database);
        using var browser = Browser(backend);
        var fields = SignInFields(redirect);
        using var page = await browser.GetAsync("/v1/dev/facebook/authorize?" + Query(fields));
        Assert.Equal(HttpStatusCode.BadRequest, page.StatusCode);
        // The form is posted directly, without the page, so the redirect has to be checked on this
        // request as well.
        fields["name"] = "Fiona";
        using var form = new FormUrlEncodedContent(fields);
        using var post = await browser.PostAsync("/v1/dev/facebook/authorize", form);
        Assert.Equal(HttpStatusCode.BadRequest, post.StatusCode);
        // A refusal must not send the browser to the address it has just refused.
        Assert.Null(post.Headers.Location);
    }

    [DatabaseFact]
    public async Task The_sign_in_wants_an_S256_challenge_and_is_missing_when_the_provider_is_off()
    {
        await using (var backend = await TestBackend.StartAsync(database))
        {
            using var browser = Browser(backend);
            var fields = SignInFields();
            fields["code_challenge_method"] = "plain";
            (await backend.GetAsync("/v1/dev/facebook/authorize?" + Query(fields), null))
                .IsError(HttpStatusCode.BadRequest, ApiError.InvalidRequestCode);
            // localhost is loopback too
            using var page = await browser.GetAsync("/v1/dev/facebook/authorize?" + Query(SignInFields("http://localhost:5123/x")));
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);

            // A form that does not parse is refused, not a server fault.
            foreach (string type in new[] { "multipart/form-data", "application/x-www-form-urlencoded; charset=nonsense" })
            {
                // The first type lacks the boundary that multipart needs, and the second names a
                // character set that does not exist. The bytes are neither valid UTF-8 nor a valid
                // percent escape.
                using var broken = new ByteArrayContent([0xFF, (byte)'%', (byte)'=']);
                broken.Headers.TryAddWithoutValidation("Content-Type", type);
                using var reply = await browser.PostAsync("/v1/dev/facebook/token", broken);
                Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
            }
        }
        // The same query that a backend with the provider on accepts must now find no such route.
        await using var off = await TestBackend.StartAsync(database, o => o.EnableDevFacebook = false);
        (await off.GetAsync("/v1/dev/facebook/authorize?" + Query(SignInFields()), null))
            .IsError(HttpStatusCode.NotFound, ApiError.NotFoundCode);
    }
}
