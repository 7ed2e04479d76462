/*
 * Sends password changes, resets and logins over HTTP to a backend started for each test, run on
 * both databases through the two nested classes. A test first gives a new player an address and
 * password by PATCH /v1/me, then checks later requests by status and error code. Order matters
 * within a test: sessions, failed guesses and mailed codes pile up in the backend, so each step
 * relies on those before it. The last test swaps in a held mail sender to compare the moment of
 * the answer with that of the mail.
 */
using System.Net;
using Zintero.Backend.Api;

namespace Zintero.Backend.Tests;

public abstract class PasswordChangeTests(DatabaseKind database)
{
    public sealed class OnSqlite() : PasswordChangeTests(DatabaseKind.Sqlite);

    public sealed class OnPostgres() : PasswordChangeTests(DatabaseKind.Postgres);

    /// <summary>
    /// Serves as the body of both the change and the login. Without a current password the property
    /// is absent from the object, not null, so the request is one that never names it.
    /// </summary>
    private static object Details(string password, string? currentPassword = null) =>
        currentPassword is null
            ? new { email = "me@example.com", password }
            : new { email = "me@example.com", password, currentPassword };

    [DatabaseFact]
    public async Task A_password_change_needs_the_current_password_and_ends_every_other_session()
    {
        await using var backend = await TestBackend.StartAsync(database);
        var player = await backend.NewPlayerAsync();
        // The first password needs nothing more: there is none to know yet.
        (await backend.PatchAsync("/v1/me", Details("first password"), player.Token)).IsOk(HttpStatusCode.NoContent);
        // A second session on the same account, beside the player's own token. It must outlive
        // both refused changes below and end with the accepted one, while the session that makes
        // the change goes on.
        string other = (await backend.PostAsync("/v1/sessions/email", Details("first password"))).IsOk().Text("sessionToken");

        (await backend.PatchAsync("/v1/me", Details("second password"), player.Token)).IsError(HttpStatusCode.BadRequest, ApiError.InvalidRequestCode);
        (await backend.PatchAsync("/v1/me", Details("second password", "wrong password"), player.Token))
            .IsError(HttpStatusCode.Unauthorized, ApiError.LoginFailedCode, "Login Failed");
        (await backend.GetAsync("/v1/me", other)).IsOk();

        (await backend.PatchAsync("/v1/me", Details("second password", "first password"), player.Token)).IsOk(HttpStatusCode.NoContent);
        (await backend.GetAsync("/v1/me", player.Token)).IsOk();
        (await backend.GetAsync("/v1/me", other)).IsError(HttpStatusCode.Unauthorized, ApiError.InvalidSessionCode);
        (await backend.PostAsync("/v1/sessions/email", Details("first password"))).IsError(HttpStatusCode.Unauthorized, ApiError.LoginFailedCode);
        (await backend.PostAsync("/v1/sessions/email", Details("second password"))).IsOk();
    }

    [DatabaseFact]
    public async Task Wrong_current_passwords_meet_the_login_brakes()
    {
        await using var backend = await TestBackend.StartAsync(database, o => o.MaxLoginFailuresPerAccountAndAddress = 3);
        var player = await backend.NewPlayerAsync();
        (await backend.PatchAsync("/v1/me", Details("first password"), player.Token)).IsOk(HttpStatusCode.NoContent);
        // Guesses one to three answer 401 and use up the limit of three. The fourth request
        // carries the right password and still gets 429, so being right does not lift the brake.
        for (int i = 0; i < 3; i++)
            (await backend.PatchAsync("/v1/me", Details("new password", "guess"), player.Token))
                .IsError(HttpStatusCode.Unauthorized, ApiError.LoginFailedCode);
        (await backend.PatchAsync("/v1/me", Details("new password", "first password"), player.Token))
            .IsError(HttpStatusCode.TooManyRequests, ApiError.TooManyAttemptsCode);
    }

    [DatabaseFact]
    public async Task Only_the_newest_reset_code_works_and_none_outlives_a_password_change()
    {
        await using var backend = await TestBackend.StartAsync(database);
        var player = await backend.NewPlayerAsync();
        (await backend.PatchAsync("/v1/me", Details("first password"), player.Token)).IsOk(HttpStatusCode.NoContent);
        object Confirm(string code, string password) => new { token = code, password };

        for (int i = 0; i < 3; i++)
            (await backend.PostAsync("/v1/password-resets", new { email = "me@example.com" })).IsOk(HttpStatusCode.Accepted);
        // Relies on the outbox keeping the order of the requests: the first two codes are taken as
        // stale, the third as the newest.
        var codes = (await backend.OutboxAsync(3)).Select(TestBackend.ResetCode).ToList();
        // The stale codes are tried before the newest is used. Afterwards their refusal could come
        // from the completed reset and would not show that a newer code replaces them.
        foreach (string stale in codes.Take(2))
            (await backend.PostAsync("/v1/password-resets/confirm", Confirm(stale, "second password")))
                .IsError(HttpStatusCode.BadRequest, ApiError.InvalidRequestCode);
        (await backend.PostAsync("/v1/password-resets/confirm", Confirm(codes[2], "second password"))).IsOk(HttpStatusCode.NoContent);

        // A code asked for before a change of password is dead after it.
        (await backend.PostAsync("/v1/password-resets", new { email = "me@example.com" })).IsOk(HttpStatusCode.Accepted);
        // The three earlier mails are still in the outbox, so the fourth is at index 3.
        string late = TestBackend.ResetCode((await backend.OutboxAsync(4))[3]);
        // This login shows that the confirmed reset took effect, and gives the session that makes
        // the change. The late code is left unused until after it, so only the change can have
        // ended it.
        string session = (await backend.PostAsync("/v1/sessions/email", Details("second password"))).IsOk().Text("sessionToken");
        (await backend.PatchAsync("/v1/me", Details("third password", "second password"), session)).IsOk(HttpStatusCode.NoContent);
        (await backend.PostAsync("/v1/password-resets/confirm", Confirm(late, "fourth password")))
            .IsError(HttpStatusCode.BadRequest, ApiError.InvalidRequestCode);
        (await backend.PostAsync("/v1/sessions/email", Details("third password"))).IsOk();
    }

    [DatabaseFact]
    public async Task A_reset_is_answered_before_its_mail_is_sent()
    {
        // Made before the backend so the options can pass it in; the test keeps the reference to
        // look at what was sent and to release it.
        var gate = new HeldMail();
        await using var backend = await TestBackend.StartAsync(database, o => o.MailSender = gate);
        var player = await backend.NewPlayerAsync();
        (await backend.PatchAsync("/v1/me", Details("first password"), player.Token)).IsOk(HttpStatusCode.NoContent);

        // The mail for a real account is held back, and still the answer comes, the same as for nobody.
        (await backend.PostAsync("/v1/password-resets", new { email = "me@example.com" }).WaitAsync(TimeSpan.FromSeconds(60)))
            .IsOk(HttpStatusCode.Accepted);
        (await backend.PostAsync("/v1/password-resets", new { email = "nobody@example.com" }).WaitAsync(TimeSpan.FromSeconds(60)))
            .IsOk(HttpStatusCode.Accepted);
        // Must stand between the two answers and the release: only here does an empty list show
        // that neither answer waited for a mail to go out.
        Assert.Empty(gate.Sent);
        gate.Release();
        // Delivery runs apart from the requests, so it has to be awaited. After 60 seconds
        // WaitAsync throws instead of letting the test hang.
        var mail = await gate.Delivered.Task.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal("me@example.com", mail.To);
    }
}
