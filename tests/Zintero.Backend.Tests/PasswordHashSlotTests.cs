/*
 * Takes the backend's only password hashing slot from within the test, then sends requests over
 * HTTP to see which are refused, which wait and which go on. Disposing what EnterAsync returned
 * frees the slot, so the end of each using block is the turning point. The owner's password is set
 * before the slot is taken, because that request needs a slot too.
 */
using System.Net;
using Zintero.Backend.Api;

namespace Zintero.Backend.Tests;

/// <summary>The bound on password hashing: the test holds the only slot itself, so "full" is exact.</summary>
public abstract class PasswordHashSlotTests(DatabaseKind database)
{
    public sealed class OnSqlite() : PasswordHashSlotTests(DatabaseKind.Sqlite);

    public sealed class OnPostgres() : PasswordHashSlotTests(DatabaseKind.Postgres);

    /// <summary>
    /// One body for setting the password and for logging in, so both name the same account.
    /// </summary>
    private static object Login(string password) => new { email = "owner@example.com", password };

    [DatabaseFact]
    public async Task Every_password_endpoint_is_refused_as_busy_while_the_queue_is_full_and_no_refusal_counts_as_a_guess()
    {
        await using var backend = await TestBackend.StartAsync(database, o =>
        {
            o.PasswordHashSlots = 1;
            // With no place to wait, a request that needs a hash is refused at once while the test
            // holds the slot.
            o.MaxQueuedPasswordHashes = 0;
            // Both limits lie below the number of refusals to come, so counting them would block
            // the owner's login at the end.
            o.MaxLoginFailuresPerAccountAndAddress = 3;
            o.MaxLoginFailuresPerAddress = 3;
        });
        var owner = await backend.NewPlayerAsync();
        (await backend.PatchAsync("/v1/me", Login("right password"), owner.Token)).IsOk(HttpStatusCode.NoContent);

        using (await backend.Server.Services.Passwords.EnterAsync(CancellationToken.None))
        {
            // The brakes answer 429 as well, so the error code is what tells a busy refusal from a
            // counted guess. Five tries go past the limit of three.
            for (int i = 0; i < 5; i++)
                (await backend.PostAsync("/v1/sessions/email", Login("guess"))).IsError(
                    HttpStatusCode.TooManyRequests, ApiError.ServerBusyCode, "Server Busy, try again later");
            (await backend.PatchAsync("/v1/me", new { email = "new@example.com", password = "new password", currentPassword = "guess" }, owner.Token))
                .IsError(HttpStatusCode.TooManyRequests, ApiError.ServerBusyCode);
            (await backend.PostAsync("/v1/password-resets/confirm", new { token = "no such code", password = "new password" }))
                .IsError(HttpStatusCode.TooManyRequests, ApiError.ServerBusyCode);
            // Work without a password hash goes on.
            (await backend.GetAsync("/v1/me", owner.Token)).IsOk();
        }
        // A flood of refusals is one line, not one a request.
        Assert.Contains("/v1/sessions/email", Assert.Single(backend.Log.Lines, l => l.Contains("work queue", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.DoesNotContain(backend.Log.Lines, l => l.Contains(" answered 429", StringComparison.Ordinal));

        // Seven refusals above the brakes' limit of three, and the owner still logs in: none was counted.
        (await backend.PostAsync("/v1/sessions/email", Login("right password"))).IsOk();
        Assert.Equal("owner@example.com", (await backend.GetAsync("/v1/me", owner.Token)).Text("email"));
    }

    [DatabaseFact]
    public async Task A_login_waiting_in_the_queue_goes_ahead_once_a_slot_frees()
    {
        await using var backend = await TestBackend.StartAsync(database, o =>
        {
            o.PasswordHashSlots = 1;
            o.MaxQueuedPasswordHashes = 1;
        });
        var owner = await backend.NewPlayerAsync();
        (await backend.PatchAsync("/v1/me", Login("right password"), owner.Token)).IsOk(HttpStatusCode.NoContent);

        // Declared outside the block because it can only finish once the slot is free; awaiting it
        // inside would wait on the test itself.
        Task<Reply> waiting;
        using (await backend.Server.Services.Passwords.EnterAsync(CancellationToken.None))
        {
            waiting = backend.PostAsync("/v1/sessions/email", Login("right password"));
            var slots = backend.Server.Services.Passwords;
            // Taken counts the test's slot and the queued login, 1 + 1 = 2. Without this wait the
            // next login could reach the queue first, and the wrong one would be refused.
            Assert.True(await Eventually.Until(() => slots.Taken >= 2), "the login never queued for a slot");
            // The queue's one place is taken by the waiting login; the next is refused.
            (await backend.PostAsync("/v1/sessions/email", Login("right password")))
                .IsError(HttpStatusCode.TooManyRequests, ApiError.ServerBusyCode);
            // Still pending means it was neither refused nor served while the slot was held.
            Assert.False(waiting.IsCompleted);
        }
        (await waiting).IsOk();
    }
}
