/*
 * Checks the backend's account API over HTTP: creating players, logging in by secret, email or
 * Facebook, changing details, resetting passwords, and the limits on attempts. The tests sit in an
 * abstract class and are inherited by two nested classes that differ just in the database kind
 * they pass on. Each test starts its own TestBackend and disposes it at the end, sends requests,
 * and judges replies with IsOk or IsError. After a refusal, several tests read the state back
 * through the API or the database, because an error reply alone does not show that nothing was
 * stored.
 */
using System.Net;
using Zintero.Backend.Api;
using Zintero.Backend.Data;

namespace Zintero.Backend.Tests;

/// <summary>
/// xUnit does not create abstract classes, so the tests here run only through a concrete subclass;
/// another database kind needs another nested class like the two below.
/// </summary>
public abstract class AccountTests(DatabaseKind database)
{
    public sealed class OnSqlite() : AccountTests(DatabaseKind.Sqlite);

    public sealed class OnPostgres() : AccountTests(DatabaseKind.Postgres);

    [DatabaseFact]
    public async Task Created_player_logs_in_with_its_secret_and_sees_its_details()
    {
        await using var backend = await TestBackend.StartAsync(database);
        var named = await backend.NewPlayerAsync("Marbles");
        var anonymous = await backend.NewPlayerAsync();
        Assert.NotEqual(named.Id, anonymous.Id);

        var me = (await backend.GetAsync("/v1/me", named.Token)).IsOk();
        Assert.Equal(named.Id, me.Text("playerId"));
        Assert.Equal("Marbles", me.Text("userName"));
        // The email must be present as a JSON null: GetProperty throws if the field is left out,
        // so this pins the shape of the reply as well as the value.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, me.Json.GetProperty("email").ValueKind);

        var anonymousMe = (await backend.GetAsync("/v1/me", anonymous.Token)).IsOk();
        Assert.Equal(System.Text.Json.JsonValueKind.Null, anonymousMe.Json.GetProperty("userName").ValueKind);
    }

    [DatabaseFact]
    public async Task A_taken_user_name_is_refused_at_creation_and_rename_whatever_its_case()
    {
        await using var backend = await TestBackend.StartAsync(database);
        // The name is taken in one casing and then asked for in another. "Alice" and "aLiCe"
        // differ only in case, so a comparison that minds case would let the second through.
        await backend.NewPlayerAsync("Alice");
        (await backend.PostAsync("/v1/players", new { userName = "aLiCe" }))
            .IsError(HttpStatusCode.Conflict, ApiError.UserNameTakenCode, "UserName Taken");

        // Renaming must meet the same rule as creation. Bob's refused attempt is followed by an
        // accepted one on the same token, so a refusal must not cost him his session.
        var bob = await backend.NewPlayerAsync("Bob");
        (await backend.PatchAsync("/v1/me", new { userName = "ALICE" }, bob.Token))
            .IsError(HttpStatusCode.Conflict, ApiError.UserNameTakenCode, "UserName Taken");
        (await backend.PatchAsync("/v1/me", new { userName = "Robert" }, bob.Token)).IsOk(HttpStatusCode.NoContent);
        // A successful rename answers 204, which carries no body, so the new name has to be read
        // back with a second request.
        Assert.Equal("Robert", (await backend.GetAsync("/v1/me", bob.Token)).Text("userName"));
        // The old name is free again.
        await backend.NewPlayerAsync("Bob");
    }

    /// <summary>
    /// Each row is a method, a path and a body that must be refused. The object bodies break a rule
    /// on a field: names of 2 and 65 characters, a number where text belongs, blanks around a name,
    /// a missing field. The string bodies are not JSON objects at all: one is cut off, one is an
    /// array, one is empty.
    /// </summary>
    public static TheoryData<string, string, object> BadRequests => new()
    {
        { "POST", "/v1/players", new { userName = "ab" } },
        { "POST", "/v1/players", new { userName = new string('x', 65) } },
        { "POST", "/v1/players", new { userName = 42 } },
        { "POST", "/v1/players", new { userName = " padded " } },
        { "POST", "/v1/players", "{\"userName\": " },
        { "POST", "/v1/players", "[1, 2]" },
        { "POST", "/v1/sessions/secret", new { playerId = "x" } },
        { "POST", "/v1/sessions/secret", "" },
        { "POST", "/v1/sessions/email", new { email = "a@b.com" } },
        { "POST", "/v1/sessions/facebook", new { accessToken = 7 } },
        { "POST", "/v1/password-resets", new { email = "not an address" } },
        { "POST", "/v1/dev/facebook/tokens", new { name = "" } },
    };

    [DatabaseTheory]
    [MemberData(nameof(BadRequests))]
    public async Task Malformed_or_out_of_range_requests_get_a_400_with_the_error_json(string method, string path, object body)
    {
        await using var backend = await TestBackend.StartAsync(database);
        // No token is sent, so these endpoints have to judge the body without a session; a 401
        // here would fail the test.
        var reply = await backend.SendAsync(new HttpMethod(method), path, body, token: null);
        reply.IsError(HttpStatusCode.BadRequest, ApiError.InvalidRequestCode);
        // Only the presence of a description is checked, so its wording can change without
        // touching this test.
        Assert.False(string.IsNullOrWhiteSpace(reply.Description));
    }

    /// <summary>
    /// Each row starts with the reason it is bad, which the test shows on failure. The first two
    /// rows demand exactly one kind of change per request: name and email together are refused, and
    /// so is an empty object. "seven77" has 7 characters; the malformed email comes with a longer
    /// password, so that the address is what is wrong there.
    /// </summary>
    public static TheoryData<string, object> BadDetails => new()
    {
        { "userName and email at once", new { userName = "Someone", email = "a@b.com", password = "password1" } },
        { "neither", new { } },
        { "user name too short", new { userName = "ab" } },
        { "email without password", new { email = "a@b.com" } },
        { "short password", new { email = "a@b.com", password = "seven77" } },
        { "malformed email", new { email = "a@b", password = "password1" } },
    };

    [DatabaseTheory]
    [MemberData(nameof(BadDetails))]
    public async Task Bad_player_details_are_refused_and_change_nothing(string why, object body)
    {
        await using var backend = await TestBackend.StartAsync(database);
        // The player starts with a known name and no email, so either half of a bad request being
        // stored would show up below.
        var player = await backend.NewPlayerAsync("Keeper");
        (await backend.PatchAsync("/v1/me", body, player.Token)).IsError(HttpStatusCode.BadRequest, ApiError.InvalidRequestCode);
        var me = await backend.GetAsync("/v1/me", player.Token);
        // Assert.True is used because it takes a message: a failing row then reports its own
        // reason instead of two bare strings.
        Assert.True(me.Text("userName") == "Keeper", why);
        Assert.Equal(System.Text.Json.JsonValueKind.Null, me.Json.GetProperty("email").ValueKind);
    }

    [DatabaseFact]
    public async Task Email_login_reaches_the_player_that_set_the_address_and_refuses_everything_else_alike()
    {
        await using var backend = await TestBackend.StartAsync(database);
        var player = await backend.NewPlayerAsync();
        (await backend.PatchAsync("/v1/me", new { email = "Player@Example.com", password = "correct horse" }, player.Token))
            .IsOk(HttpStatusCode.NoContent);
        Assert.Equal("player@example.com", (await backend.GetAsync("/v1/me", player.Token)).Text("email"));

        // The login uses a third casing of the address. It must find the same player, so the login
        // input has to be normalised in the same way as the stored address.
        var login = (await backend.PostAsync("/v1/sessions/email", new { email = "player@EXAMPLE.com", password = "correct horse" })).IsOk();
        Assert.Equal(player.Id, login.Text("playerId"));
        (await backend.GetAsync("/v1/me", login.Text("sessionToken"))).IsOk();

        // Wrong password, unknown address, malformed address, wrong secret, unknown player: one answer.
        Reply[] failures =
        [
            await backend.PostAsync("/v1/sessions/email", new { email = "player@example.com", password = "wrong horse" }),
            await backend.PostAsync("/v1/sessions/email", new { email = "nobody@example.com", password = "correct horse" }),
            await backend.PostAsync("/v1/sessions/email", new { email = "no-at-sign", password = "correct horse" }),
            await backend.PostAsync("/v1/sessions/secret", new { playerId = player.Id, playerSecret = "guess" }),
            await backend.PostAsync("/v1/sessions/secret", new { playerId = "nobody", playerSecret = player.Secret }),
        ];
        // Status, code and title must be equal for all five, so the answer does not tell a caller
        // whether the account exists or which part was wrong. A more helpful message for one case
        // would break this.
        foreach (var failure in failures)
            failure.IsError(HttpStatusCode.Unauthorized, ApiError.LoginFailedCode, "Login Failed");

        // A second player claims the same address in capitals. Uniqueness has to hold on the
        // normalised form, otherwise one login address could lead to two players.
        var other = await backend.NewPlayerAsync();
        (await backend.PatchAsync("/v1/me", new { email = "PLAYER@example.com", password = "another one" }, other.Token))
            .IsError(HttpStatusCode.Conflict, ApiError.EmailTakenCode, "Email Taken");
    }

    [DatabaseFact]
    public async Task Facebook_identity_is_unknown_until_linked_then_logs_in_to_that_player()
    {
        await using var backend = await TestBackend.StartAsync(database);
        // This token is genuine but no player is linked to it yet, so login answers 404 with its
        // own code. That differs from the 401 a forged token gets at the end of this test.
        string token = await backend.FacebookTokenAsync("Fiona Test");
        (await backend.PostAsync("/v1/sessions/facebook", new { accessToken = token }))
            .IsError(HttpStatusCode.NotFound, ApiError.LoginNotFoundCode);

        var player = await backend.NewPlayerAsync();
        // Linking takes two proofs: the session token says which player, and the access token in
        // the body says which Facebook identity.
        var linked = (await backend.PostAsync("/v1/me/facebook", new { accessToken = token }, player.Token)).IsOk();
        Assert.Equal("Fiona Test", linked.Text("facebookName"));

        // A fresh token for the same named identity reaches the same player.
        string again = await backend.FacebookTokenAsync("Fiona Test");
        var login = (await backend.PostAsync("/v1/sessions/facebook", new { accessToken = again })).IsOk();
        Assert.Equal(player.Id, login.Text("playerId"));
        Assert.Equal("Fiona Test", login.Text("facebookName"));
        (await backend.GetAsync("/v1/me", login.Text("sessionToken"))).IsOk();

        // An identity belongs to one player at a time, so a second player who presents a genuine
        // token gets a conflict. The forged token is then refused both at login and at linking; in
        // the latter case the session is good, so the code is the failed login one and not the
        // invalid session one.
        var other = await backend.NewPlayerAsync();
        (await backend.PostAsync("/v1/me/facebook", new { accessToken = again }, other.Token))
            .IsError(HttpStatusCode.Conflict, ApiError.FacebookLinkedElsewhereCode);
        (await backend.PostAsync("/v1/sessions/facebook", new { accessToken = "forged" }))
            .IsError(HttpStatusCode.Unauthorized, ApiError.LoginFailedCode, "Login Failed");
        (await backend.PostAsync("/v1/me/facebook", new { accessToken = "forged" }, other.Token))
            .IsError(HttpStatusCode.Unauthorized, ApiError.LoginFailedCode);
    }

    [DatabaseFact]
    public async Task Without_the_stand_in_provider_no_test_tokens_are_issued_and_no_facebook_login_passes()
    {
        // With the option off, the token endpoint answers with the same status and code as an
        // unknown path. Login still exists but answers 401, not the 404 of a genuine identity
        // without a player.
        await using var backend = await TestBackend.StartAsync(database, o => o.EnableDevFacebook = false);
        (await backend.PostAsync("/v1/dev/facebook/tokens", new { name = "Fiona" })).IsError(HttpStatusCode.NotFound, ApiError.NotFoundCode);
        (await backend.PostAsync("/v1/sessions/facebook", new { accessToken = "anything" }))
            .IsError(HttpStatusCode.Unauthorized, ApiError.LoginFailedCode);
    }

    [DatabaseFact]
    public async Task Password_reset_answers_alike_for_any_address_and_mails_only_real_accounts()
    {
        await using var backend = await TestBackend.StartAsync(database);
        // This player's token dates from before the reset; the last step uses it to show that the
        // reset ends older sessions.
        var player = await backend.NewPlayerAsync();
        await backend.PatchAsync("/v1/me", new { email = "reset@example.com", password = "old password" }, player.Token);

        (await backend.PostAsync("/v1/password-resets", new { email = "stranger@example.com" })).IsOk(HttpStatusCode.Accepted);
        (await backend.PostAsync("/v1/password-resets", new { email = "reset@example.com" })).IsOk(HttpStatusCode.Accepted);

        // Both requests were answered with 202, so the outbox is the only place where they differ.
        // Assert.Single fails on two mails as well as on none, which rules out a mail to the
        // stranger.
        var mail = Assert.Single(await backend.OutboxAsync(1));
        Assert.Equal("reset@example.com", mail.To);
        // The code is taken from the mail, as a user would do, and used twice below: the first use
        // changes the password, the second must get a 400.
        string code = TestBackend.ResetCode(mail);

        (await backend.PostAsync("/v1/password-resets/confirm", new { token = code, password = "new password" }))
            .IsOk(HttpStatusCode.NoContent);
        (await backend.PostAsync("/v1/sessions/email", new { email = "reset@example.com", password = "new password" })).IsOk();
        (await backend.PostAsync("/v1/sessions/email", new { email = "reset@example.com", password = "old password" }))
            .IsError(HttpStatusCode.Unauthorized, ApiError.LoginFailedCode);
        // The code works once, and the sessions from before the reset are over.
        (await backend.PostAsync("/v1/password-resets/confirm", new { token = code, password = "third password" }))
            .IsError(HttpStatusCode.BadRequest, ApiError.InvalidRequestCode);
        (await backend.GetAsync("/v1/me", player.Token)).IsError(HttpStatusCode.Unauthorized, ApiError.InvalidSessionCode);
    }

    /// <summary>
    /// Each row is a method, a path and an optional body. The valid changing requests would leave
    /// traces that the test looks for at its end, such as a user name, a cdata entry or a score of
    /// 5, so a new row that changes something else needs a check of its own there.
    /// </summary>
    public static TheoryData<string, string, object?> ProtectedEndpoints => new()
    {
        { "GET", "/v1/me", null },
        { "PATCH", "/v1/me", new { userName = "Intruder" } },
        { "POST", "/v1/me/facebook", new { accessToken = "x" } },
        { "PUT", "/v1/me/data/cdata", new { cname = "x" } },
        { "GET", "/v1/me/data?keys=cdata", null },
        { "POST", "/v1/leaderboards/ZINTERO_LEADERBOARD/scores", new { score = 5 } },
        { "GET", "/v1/leaderboards/ZINTERO_LEADERBOARD/scores?page=1", null },
        // Input the endpoint refuses by itself: a dead session is still what the answer names.
        { "POST", "/v1/leaderboards/ZINTERO_LEADERBOARD/scores", new { score = -1 } },
        { "GET", "/v1/leaderboards/ZINTERO_LEADERBOARD/scores?page=0", null },
    };

    [DatabaseTheory]
    [MemberData(nameof(ProtectedEndpoints))]
    public async Task Requests_without_a_live_session_are_refused_and_change_nothing(string method, string path, object? body)
    {
        await using var backend = await TestBackend.StartAsync(database);
        // Created without a name, so that a user name found at the end can only come from a
        // request that should have been refused.
        var player = await backend.NewPlayerAsync();
        // A board with a row on it, so a page that slipped through would show it.
        var other = await backend.NewPlayerAsync("Other");
        (await backend.PostAsync("/v1/leaderboards/ZINTERO_LEADERBOARD/scores", new { score = 3 }, other.Token)).IsOk();
        // A session ended elsewhere: setting a password ends the player's other sessions.
        string ended = (await backend.PostAsync("/v1/sessions/secret", new { playerId = player.Id, playerSecret = player.Secret }))
            .IsOk().Text("sessionToken");
        (await backend.PatchAsync("/v1/me", new { email = "refused@example.com", password = "a password" }, player.Token))
            .IsOk(HttpStatusCode.NoContent);

        // The five cases are no token, an empty one, one that was never issued, the player's
        // secret in place of a token, and a session that was ended. The player's own token is left
        // out because it is still live: it made the password change, which ended the other session
        // and spared this one.
        foreach (string? token in new[] { null, "", "not-a-token", player.Secret, ended })
            (await backend.SendAsync(new HttpMethod(method), path, body, token))
                .IsError(HttpStatusCode.Unauthorized, ApiError.InvalidSessionCode, "Invalid Session");

        // A session stops working when it expires.
        backend.Clock.Advance(backend.Options.SessionLifetime + TimeSpan.FromSeconds(1));
        (await backend.SendAsync(new HttpMethod(method), path, body, player.Token))
            .IsError(HttpStatusCode.Unauthorized, ApiError.InvalidSessionCode);

        // Every session so far is dead, so the checks need a new one. The secret still works after
        // both the password change and the expiry.
        string fresh = (await backend.PostAsync("/v1/sessions/secret", new { playerId = player.Id, playerSecret = player.Secret }))
            .IsOk().Text("sessionToken");
        Assert.Equal(System.Text.Json.JsonValueKind.Null, (await backend.GetAsync("/v1/me", fresh)).IsOk().Json.GetProperty("userName").ValueKind);
        // No entry may exist under cdata, which is what the refused PUT row would have written.
        Assert.Equal(0, (await backend.GetAsync("/v1/me/data?keys=cdata", fresh)).IsOk().Json.GetProperty("entries").GetArrayLength());
        var board = (await backend.GetAsync("/v1/leaderboards/ZINTERO_LEADERBOARD/scores?page=1", fresh)).IsOk().Json.GetProperty("entries");
        // Only the other player's row with its 3 may be there. Had the refused score of 5 been
        // kept, the board would show a second entry.
        Assert.Equal(["Other"], board.EnumerateArray().Select(e => e.GetProperty("userName").GetString()));
    }

    [DatabaseFact]
    public async Task Guesses_sent_all_at_once_meet_the_same_account_limit()
    {
        await using var backend = await TestBackend.StartAsync(database, o =>
        {
            // The account limit of 5 lies below the 40 guesses and the address limit of 100 above
            // them, so only the account limit can be what stops them.
            o.MaxLoginFailuresPerAccountAndAddress = 5;
            o.MaxLoginFailuresPerAddress = 100;
        });
        var victim = await backend.NewPlayerAsync();

        // The requests are all started before any is awaited, so they overlap. A limit that checks
        // the count first and records the failure later would let more than 5 through.
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ =>
            backend.PostAsync("/v1/sessions/secret", new { playerId = victim.Id, playerSecret = "guess" })));

        // Which guesses get through is left open; only the split is fixed: 5 are judged and
        // refused as wrong, and the other 35 are turned away, 40 in all.
        Assert.Equal(5, replies.Count(r => r.Status == HttpStatusCode.Unauthorized));
        Assert.Equal(35, replies.Count(r => r.Status == HttpStatusCode.TooManyRequests));
    }

    [DatabaseFact]
    public async Task Password_resets_are_limited_per_address()
    {
        // The emails all differ (a0, a1, a2, then a9), yet the fourth request is refused. The
        // count must therefore go by where requests come from, not by the email they name.
        await using var backend = await TestBackend.StartAsync(database, o => o.MaxPasswordResetsPerAddress = 3);
        for (int i = 0; i < 3; i++)
            (await backend.PostAsync("/v1/password-resets", new { email = $"a{i}@example.com" })).IsOk(HttpStatusCode.Accepted);
        (await backend.PostAsync("/v1/password-resets", new { email = "a9@example.com" }))
            .IsError(HttpStatusCode.TooManyRequests, ApiError.TooManyAttemptsCode);
        // Moving the clock by exactly one window is enough, so an attempt that is a full window
        // old must no longer count.
        backend.Clock.Advance(backend.Options.PasswordResetWindow);
        (await backend.PostAsync("/v1/password-resets", new { email = "a9@example.com" })).IsOk(HttpStatusCode.Accepted);
    }

    [DatabaseFact]
    public async Task A_full_reset_queue_answers_server_busy_and_keeps_what_waits()
    {
        await using var backend = await TestBackend.StartAsync(database);
        // The rows are written straight to the table, since filling the queue through the API
        // would run into the limit per address. The far-off claim time keeps them claimed for the
        // whole test.
        using (var db = backend.Database.Open())
        using (var connection = db.Open())
        using (var fill = connection.BeginTransaction())
        {
            // Requests another node has claimed and is still working on.
            for (int i = 0; i < ResetRequestStore.Capacity; i++)
                Database.Execute(connection, fill, "INSERT INTO reset_requests (email, claimed_until) VALUES (@email, @until)",
                    ("@email", $"w{i}@example.com"), ("@until", long.MaxValue));
            // The rows must be committed before the request is sent, because the server uses its
            // own connection and would not see them otherwise.
            fill.Commit();
        }
        (await backend.PostAsync("/v1/password-resets", new { email = "late@example.com" }))
            .IsError(HttpStatusCode.TooManyRequests, ApiError.ServerBusyCode);

        using var check = backend.Database.Open();
        using var read = check.Open();
        // An unchanged count shows that the late request was not stored on top. The reply above
        // shares its 429 status with the attempt limit but has its own code.
        Assert.Equal(ResetRequestStore.Capacity, Database.Scalar<long>(read, null, "SELECT count(*) FROM reset_requests"));
    }

    [DatabaseFact]
    public async Task A_hundred_players_created_and_logged_in_in_a_row_are_never_throttled()
    {
        await using var backend = await TestBackend.StartAsync(database);
        var ids = new HashSet<string>();
        // HashSet.Add returns false for an id it already holds, so this also proves the ids
        // distinct. The clock is not moved, so the loop gets no help from a limit's window running
        // out.
        for (int i = 0; i < 100; i++)
            Assert.True(ids.Add((await backend.NewPlayerAsync($"Player{i:000}")).Id));
    }

    [DatabaseFact]
    public async Task Fifty_concurrent_creations_with_one_name_make_exactly_one_player()
    {
        await using var backend = await TestBackend.StartAsync(database);
        // Task.Run puts each request on the thread pool, so that they race instead of starting one
        // after another on this thread.
        var replies = await Task.WhenAll(Enumerable.Range(0, 50)
            .Select(_ => Task.Run(() => backend.PostAsync("/v1/players", new { userName = "Highlander" }))));
        Assert.Single(replies, r => r.Status == HttpStatusCode.OK);
        // The 49 losers must get the ordinary conflict reply. A name that is free when checked but
        // taken when inserted must not surface as a server error.
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK),
            r => r.IsError(HttpStatusCode.Conflict, ApiError.UserNameTakenCode, "UserName Taken"));
    }

    [DatabaseFact]
    public async Task No_secret_password_or_token_is_stored_in_the_clear_or_logged()
    {
        var secrets = new List<string>();
        await using (var backend = await TestBackend.StartAsync(database))
        {
            var player = await backend.NewPlayerAsync("Careful");
            // The variable's name matters: the anonymous objects below take their field name
            // "password" from it.
            const string password = "hunter2-but-longer";
            await backend.PatchAsync("/v1/me", new { email = "careful@example.com", password }, player.Token);
            var emailLogin = (await backend.PostAsync("/v1/sessions/email", new { email = "careful@example.com", password })).IsOk();
            string fb = await backend.FacebookTokenAsync("Careful Carl");
            await backend.PostAsync("/v1/me/facebook", new { accessToken = fb }, player.Token);
            // A failed login is made on purpose, so that whatever the refusal logs or stores is
            // searched for the mistyped password too.
            await backend.PostAsync("/v1/sessions/email", new { email = "careful@example.com", password = "wrong-password" });
            secrets.AddRange([player.Secret, player.Token, password, emailLogin.Text("sessionToken"), fb, "wrong-password"]);

            string log = string.Join('\n', backend.Log.Lines);
            // Guards the next check, which would pass without meaning if nothing had been logged.
            Assert.NotEmpty(backend.Log.Lines);
            Assert.All(secrets, s => Assert.DoesNotContain(s, log));

            var stored = backend.Database.StoredText();
            // Finding the email proves that the dump really holds this player's data; without it,
            // the search for secrets could pass on empty output.
            Assert.Contains(stored, f => f.Contains("careful@example.com"));
            Assert.All(secrets, s => Assert.All(stored, f => Assert.DoesNotContain(s, f)));
        }
    }

    [DatabaseFact]
    public async Task Unknown_paths_and_methods_get_the_error_json()
    {
        // Neither request carries a token, yet the answers are 404 and 405, not 401: an unknown
        // path or method is reported without asking for a session. Both share one error code, so
        // only the status tells them apart.
        await using var backend = await TestBackend.StartAsync(database);
        (await backend.GetAsync("/v1/nothing-here", null)).IsError(HttpStatusCode.NotFound, ApiError.NotFoundCode);
        (await backend.SendAsync(HttpMethod.Delete, "/v1/me", null, null)).IsError(HttpStatusCode.MethodNotAllowed, ApiError.NotFoundCode);
    }
}
