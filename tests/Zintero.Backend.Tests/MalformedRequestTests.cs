/*
 * Builds a large set of bad requests from tables and sends them one after another to a running
 * backend. Cases combines the Endpoints table with the broken bodies, field values, headers, path
 * keys and queries; the first test sends the result, collects what went wrong and compares the
 * number of refusals with the number of log lines. Named reads the error code out of an answer,
 * and Refusals counts the log lines. The second test holds the Endpoints table equal to the routes
 * the server really maps, so a new route fails there until it gets an entry.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Zintero.Backend.Api;

namespace Zintero.Backend.Tests;

/// <summary>
/// Every endpoint meets malformed bodies, fields, path keys, query values and session headers. None
/// may answer 5xx; every refusal is the error JSON with one of the service's codes, and writes one
/// log line without a stack.
/// </summary>
public abstract class MalformedRequestTests(DatabaseKind database)
{
    /// <summary>
    /// The abstract base runs only through the two nested classes, once for each kind of database.
    /// </summary>
    public sealed class OnSqlite() : MalformedRequestTests(DatabaseKind.Sqlite);

    public sealed class OnPostgres() : MalformedRequestTests(DatabaseKind.Postgres);

    /// <summary>
    /// Route is the template as the server maps it, and Path a concrete request that matches it.
    /// Session says whether a bearer token is needed. Fields names the JSON fields to attack; with
    /// none given, Cases sends the endpoint no body.
    /// </summary>
    private sealed record Endpoint(string Method, string Route, string Path, bool Session, params string[] Fields);

    /// <summary>
    /// PATCH /v1/me is listed twice so that the name and the e-mail login are attacked in separate
    /// bodies. The sample keys "cdata" and "ZINTERO_LEADERBOARD" are also spelled out in Cases,
    /// which replaces them by bad keys, so they have to be changed in both places.
    /// </summary>
    private static readonly Endpoint[] Endpoints =
    [
        new("POST", "/v1/players", "/v1/players", false, "userName"),
        new("POST", "/v1/sessions/secret", "/v1/sessions/secret", false, "playerId", "playerSecret"),
        new("POST", "/v1/sessions/facebook", "/v1/sessions/facebook", false, "accessToken"),
        new("POST", "/v1/sessions/email", "/v1/sessions/email", false, "email", "password"),
        new("POST", "/v1/password-resets", "/v1/password-resets", false, "email"),
        new("POST", "/v1/password-resets/confirm", "/v1/password-resets/confirm", false, "token", "password"),
        new("POST", "/v1/dev/facebook/tokens", "/v1/dev/facebook/tokens", false, "name"),
        // The browser sign-in takes a query and forms, so a JSON body is refused whole.
        new("GET", "/v1/dev/facebook/authorize", "/v1/dev/facebook/authorize?client_id=%00&state=x", false),
        new("POST", "/v1/dev/facebook/authorize", "/v1/dev/facebook/authorize", false),
        new("POST", "/v1/dev/facebook/token", "/v1/dev/facebook/token", false),
        new("POST", "/v1/me/facebook", "/v1/me/facebook", true, "accessToken"),
        new("PATCH", "/v1/me", "/v1/me", true, "userName"),
        new("PATCH", "/v1/me", "/v1/me", true, "email", "password", "currentPassword"),
        new("GET", "/v1/me", "/v1/me", true),
        new("PUT", "/v1/me/data/{key}", "/v1/me/data/cdata", true, "cname"),
        new("GET", "/v1/me/data", "/v1/me/data?keys=cdata", true),
        new("POST", "/v1/leaderboards/{key}/scores", "/v1/leaderboards/ZINTERO_LEADERBOARD/scores", true, "score"),
        new("GET", "/v1/leaderboards/{key}/scores", "/v1/leaderboards/ZINTERO_LEADERBOARD/scores?page=1", true),
        new("POST", "/v1/me/achievements", "/v1/me/achievements", true, "id", "percentCompleted"),
        new("GET", "/v1/me/achievements", "/v1/me/achievements", true),
        new("POST", "/v1/events", "/v1/events", false, "kind", "playerId", "gameVersion"),
    ];

    /// <summary>
    /// A refusal with a code outside this set counts as a failure. ServerBusyCode is not in it, so
    /// a request turned away because the server is busy fails the test too.
    /// </summary>
    private static readonly HashSet<int> Codes =
    [
        ApiError.InvalidRequestCode, ApiError.InvalidSessionCode, ApiError.LoginFailedCode, ApiError.UserNameTakenCode,
        ApiError.EmailTakenCode, ApiError.TooManyAttemptsCode, ApiError.LoginNotFoundCode,
        ApiError.FacebookLinkedElsewhereCode, ApiError.NotFoundCode, ApiError.RequestTooLargeCode,
    ];

    /// <summary>
    /// The tables hold bytes, not strings, because some entries are invalid UTF-8, which a string
    /// could not carry to the server unchanged.
    /// </summary>
    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Depth counts the objects, the innermost empty one included: Nested(3) gives {"a":{"a":{}}}
    /// and Nested(1) gives {}. The depth must be at least 1, as Enumerable.Repeat throws on a
    /// negative count.
    /// </summary>
    private static string Nested(int depth) =>
        string.Concat(Enumerable.Repeat("{\"a\":", depth - 1)) + "{}" + new string('}', depth - 1);

    /// <summary>Whole bodies that are broken, not objects, too deep, in the wrong encoding or too large.</summary>
    private static readonly (string Name, byte[] Body)[] Bodies =
    [
        ("empty", []),
        ("truncated", Utf8("{\"a\":")),
        ("bare word", Utf8("nul")),
        ("array", Utf8("[1,2]")),
        ("string", Utf8("\"text\"")),
        ("number", Utf8("42")),
        ("trailing text", Utf8("{} x")),
        ("two objects", Utf8("{}{}")),
        ("200 levels deep", Utf8(Nested(200))),
        ("byte-order mark", [0xEF, 0xBB, 0xBF, .. Utf8("{}")]),
        ("UTF-16", Encoding.Unicode.GetBytes("{\"a\":1}")),
        ("invalid UTF-8 outside strings", [(byte)'{', 0xFF, 0xFE, (byte)'}']),
        ("lone surrogate in an unknown field's name", Utf8("{\"\\ud800\":1}")),
        ("SQL-looking field name", Utf8("{\"'; DROP TABLE player_data; --\":1}")),
        ("path-looking field name", Utf8("{\"../../etc/passwd\":1}")),
        ("over the request limit", Utf8("{\"a\":\"" + new string('a', 200 * 1024) + "\"}")),
    ];

    /// <summary>JSON texts put in one field at a time.</summary>
    private static readonly (string Name, byte[] Json)[] FieldValues =
    [
        ("number", Utf8("5")),
        ("true", Utf8("true")),
        ("array", Utf8("[\"a\"]")),
        ("object", Utf8("{\"a\":\"b\"}")),
        ("null", Utf8("null")),
        ("empty text", Utf8("\"\"")),
        ("overflowing number", Utf8("1e400")),
        ("fraction", Utf8("1.5")),
        ("negative", Utf8("-1")),
        ("past a long", Utf8("9223372036854775808")),
        ("number as text", Utf8("\"5\"")),
        ("lone high surrogate", Utf8("\"\\ud800abc\"")),
        ("lone low surrogate", Utf8("\"\\udc00\"")),
        ("reversed pair", Utf8("\"\\ude00\\ud83d\"")),
        ("invalid UTF-8", [(byte)'"', 0xFF, 0xFE, (byte)'a', (byte)'"']),
        ("overlong UTF-8", [(byte)'"', 0xC0, 0xAF, (byte)'"']),
        ("encoded surrogate", [(byte)'"', 0xED, 0xA0, 0x80, (byte)'"']),
        ("NUL", Utf8("\"a\\u0000b\"")),
        ("SQL", Utf8("\"' OR 1=1; DROP TABLE players; --\"")),
        ("path", Utf8("\"../../../etc/passwd\"")),
        ("huge text", Utf8("\"" + new string('x', 100_000) + "\"")),
        ("bidi override", Utf8("\"abc\\u202Edef\"")),
    ];

    /// <summary>What each field holds while another one is attacked: plausible, so the check gets that far.</summary>
    private static string Plausible(string field) => field switch
    {
        "email" => "\"someone@example.com\"",
        "password" or "currentPassword" => "\"password1\"",
        "score" => "5",
        "userName" or "name" or "cname" => "\"Plain Name\"",
        _ => "\"x\"",
    };

    /// <summary>
    /// Pasted into the path as they stand, so they are percent-encoded here where needed. %FF and
    /// %C0%AF are not valid UTF-8 and %ED%A0%80 is an encoded surrogate, while %F0%9F%98%80 is a
    /// well-formed emoji.
    /// </summary>
    private static readonly string[] PathKeys =
    [
        "..", "%2e%2e", "..%2F..%2Fetc%2Fpasswd", "%27%20OR%201%3D1%20--", new('k', 65), "%FF", "%C0%AF",
        "%ED%A0%80", "a%20b", "%F0%9F%98%80",
    ];

    /// <summary>
    /// Refused by the HTTP server itself before the service sees them (a NUL in the path, a request
    /// line past 8 KiB, headers past 32 KiB): a bare status, no error JSON, and still no 5xx.
    /// </summary>
    private static readonly (string Path, string? Authorization, HttpStatusCode Status)[] ProtocolRefusals =
    [
        ("/v1/me/data/a%00b", null, HttpStatusCode.BadRequest),
        ("/v1/leaderboards/a%00b/scores", null, HttpStatusCode.BadRequest),
        ("/v1/me/data?keys=" + new string('k', 10_000), null, HttpStatusCode.RequestUriTooLong),
        ("/v1/me", "Bearer " + new string('a', 40 * 1024), HttpStatusCode.RequestHeaderFieldsTooLarge),
    ];

    /// <summary>
    /// Not all of these have to be refused; they only must not break the service. The key of 7,000
    /// characters keeps the request line under 8 KiB, so it gets past the HTTP server, unlike the
    /// 10,000 in ProtocolRefusals.
    /// </summary>
    private static readonly string[] KeysQueries =
    [
        "", "keys", "keys=", "keys=,", "keys=a,,b", "keys=%00", "keys=%FF", "keys=..%2Fx", "keys=%27%20OR%201%3D1%20--",
        "keys=" + string.Join(',', Enumerable.Range(0, 33).Select(i => "k" + i)), "keys=" + new string('k', 7_000),
        "keys=a&keys=b", "keys=%ED%A0%80",
    ];

    /// <summary>
    /// The value of twenty nines is too large for a long, and "+1" may reach the service as a space
    /// and a 1, since a plus stands for a space in a query.
    /// </summary>
    private static readonly string[] PageQueries =
    [
        "page=", "page=0", "page=-1", "page=1.5", "page=1e3", "page=two", "page=99999999999999999999", "page=%00",
        "page=%FF", "page=1&page=2", "page=+1", "page=0x10", "page=100000001",
    ];

    /// <summary>
    /// A null Body sends no content at all, whereas an empty array sends an empty body marked as
    /// JSON. A null Authorization leaves the header out.
    /// </summary>
    private sealed record Case(string Name, HttpMethod Method, string Path, byte[]? Body, string? Authorization)
    {
        /// <summary>
        /// Some names carry whole queries of thousands of characters, so they are cut at 120 to
        /// keep the failure list readable.
        /// </summary>
        public override string ToString() => Name.Length > 120 ? Name[..120] + "…" : Name;
    }

    /// <summary>
    /// Needs the token of a live session, so that signed-in endpoints get as far as checking the
    /// body, and another player's secret, which must not pass for a session token.
    /// </summary>
    private static IEnumerable<Case> Cases(string token, string otherSecret)
    {
        string bearer = "Bearer " + token;
        foreach (var e in Endpoints)
        {
            var method = new HttpMethod(e.Method);
            string? auth = e.Session ? bearer : null;
            // An endpoint with fields gets the 16 bodies plus 22 values per field: 60 cases for
            // the e-mail login with its two fields.
            if (e.Fields.Length > 0)
            {
                foreach (var (name, body) in Bodies)
                    yield return new($"{e.Method} {e.Route}: {name}", method, e.Path, body, auth);
                foreach (string field in e.Fields)
                    foreach (var (name, json) in FieldValues)
                    {
                        var body = new List<byte>(Utf8("{"));
                        foreach (string other in e.Fields.Where(f => f != field))
                            body.AddRange(Utf8($"\"{other}\":{Plausible(other)},"));
                        body.AddRange(Utf8($"\"{field}\":"));
                        body.AddRange(json);
                        body.AddRange(Utf8("}"));
                        yield return new($"{e.Method} {e.Route}: {field} {name}", method, e.Path, [.. body], auth);
                    }
            }
            // What follows varies the session header and the path key, which only the signed-in
            // endpoints have.
            if (!e.Session)
                continue;
            // A plausible body, so that the header or the key is the only thing wrong with the
            // request.
            byte[]? valid = e.Fields.Length == 0 ? null
                : Utf8("{" + string.Join(',', e.Fields.Select(f => $"\"{f}\":{Plausible(f)}")) + "}");
            // Besides wrong schemes and junk there are near misses of the live token: one
            // character more, one less, and the token twice. The 8,000 letters stay below the 32
            // KiB header limit, so the service itself has to refuse them.
            foreach (string header in (string[])["Bearer", "Bearer ", "Basic dXNlcjpwYXNz", "Bearer " + new string('a', 8000),
                         "Bearer ' OR 1=1 --", "Bearer ../../etc/passwd", "Bearer " + otherSecret, bearer + "x",
                         "Bearer " + token[..^1], "Bearer " + token + " " + token, "Bearer %00"])
                yield return new($"{e.Method} {e.Route}: Authorization '{header[..Math.Min(header.Length, 30)]}'", method,
                    e.Path, valid, header);
            if (e.Route.Contains("{key}", StringComparison.Ordinal))
                foreach (string key in PathKeys)
                {
                    // Swaps the sample key for the bad one and keeps the rest: "/v1/me/data/cdata"
                    // with "a%20b" becomes "/v1/me/data/a%20b". If the sample key were not in the
                    // path, Replace would change nothing and the valid path would be sent under
                    // the bad key's name.
                    string path = e.Path.Replace(e.Path.Contains("/data/", StringComparison.Ordinal) ? "cdata" : "ZINTERO_LEADERBOARD", key,
                        StringComparison.Ordinal);
                    yield return new($"{e.Method} {e.Route}: key '{key}'", method, path, valid, auth);
                }
        }
        foreach (string query in KeysQueries)
            yield return new($"GET /v1/me/data?{query}", HttpMethod.Get, "/v1/me/data?" + query, null, bearer);
        foreach (string query in PageQueries)
            yield return new($"GET scores?{query}", HttpMethod.Get, "/v1/leaderboards/ZINTERO_LEADERBOARD/scores?" + query,
                null, bearer);
        // The last three match no entry in Endpoints, by method or by path. Their refusals must
        // carry a named error as well.
        yield return new("DELETE /v1/me", HttpMethod.Delete, "/v1/me", null, bearer);
        yield return new("GET /v1/../../etc/passwd", HttpMethod.Get, "/v1/%2e%2e/%2e%2e/etc/passwd", null, bearer);
        yield return new("GET /v1/players", HttpMethod.Get, "/v1/players", null, null);
    }

    [DatabaseFact]
    public async Task No_malformed_request_gets_a_5xx_and_every_refusal_is_named_and_logged_once_without_a_stack()
    {
        // Few iterations keep password hashing cheap, as many of the cases send a password.
        await using var backend = await TestBackend.StartAsync(database, o => o.PasswordIterations = 1000);
        var player = await backend.NewPlayerAsync("Fuzz Target");
        var other = await backend.NewPlayerAsync();
        // The e-mail set-up path asks for the current password once one is set.
        (await backend.PatchAsync("/v1/me", new { email = "fuzz@example.com", password = "password1" }, player.Token))
            .IsOk(HttpStatusCode.NoContent);
        // Counted after the set-up, so that only refusals caused by the cases enter the comparison
        // at the end.
        int logged = Refusals(backend), refused = 0;

        // Problems are collected rather than asserted one by one, so a single run lists all the
        // cases that fail.
        var failures = new List<string>();
        // Made into a list because the number of cases is needed again after the loop.
        var cases = Cases(player.Token, other.Secret).ToList();
        foreach (var c in cases)
        {
            using var request = new HttpRequestMessage(c.Method, c.Path);
            if (c.Body is not null)
            {
                request.Content = new ByteArrayContent(c.Body);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            }
            // The checked way of adding a header would throw on malformed values before they were
            // sent.
            if (c.Authorization is not null)
                request.Headers.TryAddWithoutValidation("Authorization", c.Authorization);
            HttpResponseMessage sent;
            try
            {
                sent = await backend.Http.SendAsync(request);
            }
            catch (HttpRequestException e)
            {
                // A connection dropped without an answer is a failure of that case, not of the
                // run, so the loop goes on.
                failures.Add($"{c}: no answer ({e.InnerException?.Message ?? e.Message})");
                continue;
            }
            using var response = sent;
            byte[] body = await response.Content.ReadAsByteArrayAsync();
            int status = (int)response.StatusCode;
            // A success is no failure here, since some values are valid for their field, such as 5
            // for a score. A 4xx is counted before its body is checked, because it owes a log line
            // even when its error is badly formed.
            if (status >= 500)
                failures.Add($"{c}: {status}");
            else if (status >= 400)
            {
                refused++;
                if (Named(body) is not { } code || !Codes.Contains(code))
                    failures.Add($"{c}: {status} without a named error: {Encoding.UTF8.GetString(body)}");
            }
        }
        // These are not added to refused, so the comparison below also fails if one of them writes
        // a refusal line.
        foreach (var (path, authorization, status) in ProtocolRefusals)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            if (authorization is not null)
                request.Headers.TryAddWithoutValidation("Authorization", authorization);
            using var reply = await backend.Http.SendAsync(request);
            if (reply.StatusCode != status)
                failures.Add($"GET {path[..Math.Min(path.Length, 40)]}: {(int)reply.StatusCode}, expected the HTTP server's {(int)status}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Select(f => f.Length > 200 ? f[..200] + "…" : f)));
        // Guards against a run that passes because nothing was checked, for example if the cases
        // no longer reached the fields they attack. More than half must be refused: with 301
        // cases, at least 151.
        Assert.True(refused > cases.Count / 2, $"only {refused} of {cases.Count} refused: the cases miss their checks");

        // A line may follow its answer by a moment.
        await Eventually.Until(() => Refusals(backend) - logged >= refused);
        // The wait stops at "enough" lines, so equality is asserted separately: a refusal logged
        // twice makes the count too high, and a missing line makes it too low.
        Assert.Equal(refused, Refusals(backend) - logged);
        // The framework's own debug lines may carry stacks; nothing a deployed service writes does.
        var written = backend.Log.Lines.Where(l => !l.StartsWith("Debug", StringComparison.Ordinal) && !l.StartsWith("Trace", StringComparison.Ordinal)).ToList();
        Assert.DoesNotContain(written, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal)
            || l.Contains("   at ", StringComparison.Ordinal));
    }

    [DatabaseFact]
    public async Task Every_mapped_endpoint_is_attacked_here_and_all_but_the_open_ones_need_a_session()
    {
        await using var backend = await TestBackend.StartAsync(database);
        // A route mapped without a method shows up as "*", which matches nothing in the table and
        // so fails the comparison.
        var mapped = backend.Server.Endpoints
            .SelectMany(e => (e.Metadata.GetMetadata<Microsoft.AspNetCore.Routing.IHttpMethodMetadata>()?.HttpMethods ?? ["*"])
                .Select(m => (Method: m, Route: e.RoutePattern.RawText!, Endpoint: e)))
            .ToList();
        // Both sides are sorted, as the order of mapping does not matter. Distinct folds the two
        // PATCH /v1/me entries into one; the server's side is left as it is, so a route mapped
        // twice fails.
        Assert.Equal(Endpoints.Select(e => e.Method + " " + e.Route).Distinct().Order(),
            mapped.Select(m => m.Method + " " + m.Route).Order());

        // Sends an empty object without a token. A signed-in endpoint must answer 401 even though
        // its fields are missing too, so the session has to be checked before the body. An open
        // endpoint may answer anything but 401.
        foreach (var (method, route, _) in mapped)
        {
            var known = Endpoints.First(e => e.Method == method && e.Route == route);
            var reply = await backend.SendAsync(new HttpMethod(method), known.Path, "{}", token: null);
            if (known.Session)
                reply.IsError(HttpStatusCode.Unauthorized, ApiError.InvalidSessionCode);
            else
                Assert.NotEqual(HttpStatusCode.Unauthorized, reply.Status);
        }
    }

    /// <summary>
    /// Depends on the wording of the log: a line that starts with its level and holds " answered 4"
    /// stands for a 4xx answer. If that wording changes, the count drops to zero and the first test
    /// fails.
    /// </summary>
    private static int Refusals(TestBackend backend) =>
        backend.Log.Lines.Count(l => l.StartsWith("Information", StringComparison.Ordinal) && l.Contains(" answered 4", StringComparison.Ordinal));

    /// <summary>
    /// Gives the error code only if the body is a JSON object with a non-empty description and a
    /// code that fits an int. Whether the service knows that code is left to the caller, which
    /// looks it up in Codes.
    /// </summary>
    private static int? Named(byte[] body)
    {
        try
        {
            var root = JsonDocument.Parse(body).RootElement;
            return root.GetProperty("description").GetString() is { Length: > 0 } && root.GetProperty("code").TryGetInt32(out int code)
                ? code
                : null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // Reached when the body is empty or not JSON, when a property is missing, or when the
            // root or a property has the wrong type. To the caller these are the same: a refusal
            // without a named error.
            return null;
        }
    }
}
