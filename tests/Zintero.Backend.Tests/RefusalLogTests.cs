/*
 * Sends requests that must fail to a running backend and checks both the answer and the line
 * captured in its log. The abstract class holds the tests, and its two nested classes run them on
 * SQLite and on PostgreSQL. Broken text must end in a 400 logged as information without a stack,
 * an exception inside the server in a 500 logged as an error with one. Both tests find their line
 * through OneLineAsync.
 */
using System.Net;
using System.Text;
using Zintero.Backend.Api;
using Zintero.Backend.Facebook;

namespace Zintero.Backend.Tests;

/// <summary>Text that is not Unicode is the client's fault: a named 400 and one quiet line, never a 500 with a stack.</summary>
public abstract class RefusalLogTests(DatabaseKind database)
{
    public sealed class OnSqlite() : RefusalLogTests(DatabaseKind.Sqlite);

    public sealed class OnPostgres() : RefusalLogTests(DatabaseKind.Postgres);

    /// <summary>
    /// Bodies are bytes because a string could not carry 0xFF 0xFE, which UTF-8 never contains. The
    /// doubled backslash sends the escape itself: plain ASCII on the wire, a lone surrogate only
    /// once the JSON is unescaped.
    /// </summary>
    public static TheoryData<string, string, byte[]> NotUnicode => new()
    {
        { "/v1/players", "lone surrogate escape", Encoding.UTF8.GetBytes("{\"userName\":\"\\ud800abc\"}") },
        { "/v1/players", "invalid UTF-8", [.. Encoding.UTF8.GetBytes("{\"userName\":\""), 0xFF, 0xFE, .. Encoding.UTF8.GetBytes("\"}")] },
        { "/v1/sessions/email", "lone surrogate escape", Encoding.UTF8.GetBytes("{\"email\":\"a@example.com\",\"password\":\"\\udfffpass\"}") },
        { "/v1/me/data/cdata", "lone surrogate in a stored value", Encoding.UTF8.GetBytes("{\"cname\":\"\\ud800\"}") },
    };

    [DatabaseTheory]
    [MemberData(nameof(NotUnicode))]
    public async Task Text_that_is_not_unicode_is_a_named_400_with_one_line_and_no_stack(string path, string what, byte[] body)
    {
        await using var backend = await TestBackend.StartAsync(database);
        var player = await backend.NewPlayerAsync();
        // The stored-data path is written with PUT, the other paths take POST.
        using var request = new HttpRequestMessage(path.Contains("/data/", StringComparison.Ordinal) ? HttpMethod.Put : HttpMethod.Post, path)
        {
            Content = new ByteArrayContent(body),
        };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + player.Token);
        using var response = await backend.Http.SendAsync(request);
        var reply = new Reply(response.StatusCode, System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());

        reply.IsError(HttpStatusCode.BadRequest, ApiError.InvalidRequestCode,
            "Text must be valid Unicode: no lone surrogate escapes and no invalid UTF-8");
        var line = await OneLineAsync(backend, " answered 400 1000");
        Assert.True(line.StartsWith("Information", StringComparison.Ordinal), what + ": " + line);
        // A .NET stack frame starts with this text, so its absence shows that no stack was logged.
        Assert.DoesNotContain("   at ", line, StringComparison.Ordinal);
    }

    [DatabaseFact]
    public async Task A_fault_of_ours_answers_the_error_json_and_logs_one_error_line_with_its_stack()
    {
        await using var backend = await TestBackend.StartAsync(database, o => o.FacebookVerifier = new BrokenVerifier());
        (await backend.PostAsync("/v1/sessions/facebook", new { accessToken = "anything" }))
            .IsError(HttpStatusCode.InternalServerError, ApiError.ServerErrorCode, "Internal Server Error");
        var line = await OneLineAsync(backend, " answered 500 1010");
        Assert.StartsWith("Error", line, StringComparison.Ordinal);
        Assert.Contains("unhandled TimeoutException", line, StringComparison.Ordinal);
        // Neither the exception's type nor its message holds this name, so finding it shows that
        // the stack was written.
        Assert.Contains(nameof(BrokenVerifier), line, StringComparison.Ordinal);
        // The message may hold what the request carried; only the type and the stack are written.
        Assert.DoesNotContain("secret detail", line, StringComparison.Ordinal);
    }

    private static async Task<string> OneLineAsync(TestBackend backend, string text)
    {
        // The line may follow its answer by a moment.
        await Eventually.Until(() => backend.Log.Lines.Any(l => l.Contains(text, StringComparison.Ordinal)));
        // The wait's result is not checked: if the line never came, Single fails here, as it does
        // when there are two.
        return Assert.Single(backend.Log.Lines, l => l.Contains(text, StringComparison.Ordinal));
    }

    private sealed class BrokenVerifier : IFacebookTokenVerifier
    {
        public Task<FacebookIdentity?> VerifyAsync(string accessToken, CancellationToken cancellation) =>
            throw new TimeoutException("secret detail");
    }
}
