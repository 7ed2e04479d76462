/*
 * Drives the backend's limits on failed logins and on "e-mail taken" answers, mostly over HTTP
 * with the client address chosen per request. Tests that lower a limit use it up with failures
 * that still get their plain answer (401 or 409), then expect 429 for whoever is braked and
 * success for whoever must not be. Counts build up through a whole test, so the number and order
 * of its requests matter: one more request can shift the later answers. Lockouts end by advancing
 * the test clock rather than by waiting. Two tests skip HTTP and call AttemptLimiter and
 * LoginBrakes directly.
 */
using System.Net;
using Zintero.Backend.Api;
using Zintero.Backend.Data;
using Zintero.Backend.Security;

namespace Zintero.Backend.Tests;

/// <summary>
/// The brakes on guessing, seen from several machines: loopback addresses other than 127.0.0.1
/// stand for strangers elsewhere.
/// </summary>
public abstract class LoginBrakeTests(DatabaseKind database)
{
    /// <summary>
    /// The base class is abstract, so its tests run only through this class and the Postgres one,
    /// which inherit them and pick the database through the constructor.
    /// </summary>
    public sealed class OnSqlite() : LoginBrakeTests(DatabaseKind.Sqlite);

    public sealed class OnPostgres() : LoginBrakeTests(DatabaseKind.Postgres);

    private const string Owner = "127.0.0.1", Stranger = "127.0.0.2", OtherStranger = "127.0.0.3";

    /// <summary>
    /// The same body sets the owner's e-mail login (PATCH /v1/me) and tries it (POST
    /// /v1/sessions/email). With the e-mail fixed, only the password tells a guess from a right
    /// login.
    /// </summary>
    private static object Password(string password) => new { email = "owner@example.com", password };

    /// <summary>
    /// A new player comes with a token and a secret, and the PATCH adds the e-mail login. The
    /// returned player thus has two ways in, and the lockout test uses both.
    /// </summary>
    private static async Task<TestPlayer> OwnerAsync(TestBackend backend)
    {
        var owner = await backend.NewPlayerAsync();
        (await backend.PatchAsync("/v1/me", Password("right password"), owner.Token)).IsOk(HttpStatusCode.NoContent);
        return owner;
    }

    [DatabaseFact]
    public async Task Strangers_guessing_a_password_cannot_lock_its_owner_out()
    {
        await using var backend = await TestBackend.StartAsync(database, o =>
        {
            // Three failures from Stranger lock that account-and-address pair, and three more from
            // OtherStranger bring the account to 6. The sum works out only if the refused try with
            // the right password adds nothing and the owner's login in between does not wipe the
            // account's count.
            o.MaxLoginFailuresPerAccountAndAddress = 3;
            o.MaxLoginFailuresPerAccount = 6;
        });
        var owner = await OwnerAsync(backend);

        for (int i = 0; i < 3; i++)
            (await backend.PostFromAsync(Stranger, "/v1/sessions/email", Password("guess")))
                .IsError(HttpStatusCode.Unauthorized, ApiError.LoginFailedCode);
        // The stranger is locked out of this account, even with the right password; the owner is not.
        (await backend.PostFromAsync(Stranger, "/v1/sessions/email", Password("right password")))
            .IsError(HttpStatusCode.TooManyRequests, ApiError.TooManyAttemptsCode);
        (await backend.PostFromAsync(Owner, "/v1/sessions/email", Password("right password"))).IsOk();

        // Guessing spread over addresses meets the account's ceiling: e-mail logins stop everywhere...
        for (int i = 0; i < 3; i++)
            (await backend.PostFromAsync(OtherStranger, "/v1/sessions/email", Password("guess")))
                .IsError(HttpStatusCode.Unauthorized, ApiError.LoginFailedCode);
        (await backend.PostFromAsync(Owner, "/v1/sessions/email", Password("right password")))
            .IsError(HttpStatusCode.TooManyRequests, ApiError.TooManyAttemptsCode);
        // ...but the device's own login goes on, and a reset code opens the e-mail login again.
        (await backend.PostFromAsync(Stranger, "/v1/sessions/secret", new { playerId = owner.Id, playerSecret = owner.Secret })).IsOk();
        (await backend.PostFromAsync(Owner, "/v1/password-resets", new { email = "owner@example.com" })).IsOk(HttpStatusCode.Accepted);
        // Assert.Single fails on no mail as well as on several. The clock stands still in this
        // test, so the last login can succeed only because confirming the code lifted the
        // account's lockout.
        string code = TestBackend.ResetCode(Assert.Single(await backend.OutboxAsync(1)));
        (await backend.PostFromAsync(Owner, "/v1/password-resets/confirm", new { token = code, password = "new password" }))
            .IsOk(HttpStatusCode.NoContent);
        (await backend.PostFromAsync(Owner, "/v1/sessions/email", Password("new password"))).IsOk();
    }

    [DatabaseFact]
    public async Task A_locked_address_still_lets_every_player_log_in_with_its_secret()
    {
        await using var backend = await TestBackend.StartAsync(database, o =>
        {
            o.MaxLoginFailuresPerAccountAndAddress = 3;
            o.MaxLoginFailuresPerAddress = 4;
        });
        // Both players log in from the same address, but only the victim's secret is guessed. The
        // neighbour shows whether a lock spreads to others there.
        var victim = await backend.NewPlayerAsync();
        var neighbour = await backend.NewPlayerAsync();
        object Right(TestPlayer p) => new { playerId = p.Id, playerSecret = p.Secret };

        // Four different e-mails, guess0 to guess3, keep the failures per account at one, below
        // the limit of 3, so only the address's count reaches its limit of 4.
        for (int i = 0; i < 4; i++)
            (await backend.PostFromAsync(Stranger, "/v1/sessions/email", new { email = $"guess{i}@example.com", password = "password" }))
                .IsError(HttpStatusCode.Unauthorized, ApiError.LoginFailedCode);
        // The address is locked for password and token checks...
        (await backend.PostFromAsync(Stranger, "/v1/sessions/facebook", new { accessToken = "x" }))
            .IsError(HttpStatusCode.TooManyRequests, ApiError.TooManyAttemptsCode);
        // ...and not for the players behind it logging in with their secrets.
        (await backend.PostFromAsync(Stranger, "/v1/sessions/secret", Right(neighbour))).IsOk();

        // Wrong secrets lock that player at that address only; e-mail failures never touch them.
        for (int i = 0; i < 3; i++)
            (await backend.PostFromAsync(Stranger, "/v1/sessions/secret", new { playerId = victim.Id, playerSecret = "guess" }))
                .IsError(HttpStatusCode.Unauthorized, ApiError.LoginFailedCode);
        (await backend.PostFromAsync(Stranger, "/v1/sessions/secret", Right(victim)))
            .IsError(HttpStatusCode.TooManyRequests, ApiError.TooManyAttemptsCode);
        (await backend.PostFromAsync(Owner, "/v1/sessions/secret", Right(victim))).IsOk();
        (await backend.PostFromAsync(Stranger, "/v1/sessions/secret", Right(neighbour))).IsOk();

        // Advancing by the configured lockout ends both locks, the victim's and the address's. The
        // Facebook token is as bad as before, but its answer goes back from 429 to 401: it is
        // being checked again.
        backend.Clock.Advance(backend.Options.LoginLockout);
        (await backend.PostFromAsync(Stranger, "/v1/sessions/secret", Right(victim))).IsOk();
        (await backend.PostFromAsync(Stranger, "/v1/sessions/facebook", new { accessToken = "x" }))
            .IsError(HttpStatusCode.Unauthorized, ApiError.LoginFailedCode);
    }

    [DatabaseFact]
    public async Task Login_attempts_with_ids_that_are_not_ours_are_refused_without_being_kept()
    {
        await using var backend = await TestBackend.StartAsync(database);
        // Near misses stand beside gross ones: 31 characters, and 32 hex digits in upper case.
        string[] ids = [new string('7', 100_000), new string('a', 31), "ABCDEF0123456789ABCDEF0123456789", "' OR 1=1 --"];
        foreach (string id in ids)
            (await backend.PostAsync("/v1/sessions/secret", new { playerId = id, playerSecret = "guess" }))
                .IsError(HttpStatusCode.Unauthorized, ApiError.LoginFailedCode);
        // Four failed logins must leave no key behind; otherwise a caller could fill memory with
        // made-up ids, here one of 100,000 characters.
        Assert.Equal(0, backend.Server.Services.Brakes.TrackedKeys);
    }

    [DatabaseFact]
    public async Task A_flood_of_keys_never_grows_the_table_past_its_capacity_nor_lifts_a_lockout()
    {
        using var place = new TestDatabase(database);
        using var db = place.Open();
        var clock = new ManualClock();
        // With a limit of 2, the two tries below use up "locked", and a third within the 15
        // minutes must be refused.
        var limiter = new AttemptLimiter(db, brake: 1, limit: 2, TimeSpan.FromMinutes(15), TimeSpan.FromMinutes(15), clock, capacity: 100);
        Assert.True(await limiter.TryBeginAsync("locked"));
        Assert.True(await limiter.TryBeginAsync("locked"));

        // The flood takes 1,000 ms in all, so no window ends during it and the limiter has to
        // discard live counts to stay within 100. The appended i makes the keys distinct, so each
        // try is its key's first and must be let in.
        for (int i = 0; i < 1_000; i++)
        {
            clock.Advance(TimeSpan.FromMilliseconds(1));
            Assert.True(await limiter.TryBeginAsync(new string('k', i % 50 + 1) + i));
            Assert.InRange(limiter.Count, 1, limiter.Capacity);
        }
        // "locked" is the oldest key in the table, so making room by age alone would have dropped
        // it and let this try through.
        Assert.False(await limiter.TryBeginAsync("locked"));

        // Once the windows are over, the next sweep takes every finished count away, the lockout too.
        clock.Advance(TimeSpan.FromMinutes(15));
        // An upper bound of 10 leaves room for the new keys alone. The last flood key began
        // exactly 15 minutes earlier, so the very edge of the window is covered too.
        for (int i = 0; i < 10; i++)
            Assert.True(await limiter.TryBeginAsync("after" + i));
        Assert.InRange(limiter.Count, 1, 10);
    }

    /// <summary>
    /// An IPv4 client must get one key whether its address arrives plain or mapped into IPv6. An
    /// IPv6 client can often choose freely among the addresses of its /64, so the lower 64 bits are
    /// dropped, while the neighbouring prefix 1:3 keeps a key of its own.
    /// </summary>
    [DatabaseTheory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2:ffff:ffff:ffff:ffff", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    public void An_IPv6_client_counts_as_its_64_bit_prefix(string address, string key) =>
        Assert.Equal(key, LoginBrakes.AddressKey(IPAddress.Parse(address)));

    [DatabaseFact]
    public async Task Email_Taken_answers_are_braked_per_player_and_per_address()
    {
        await using var backend = await TestBackend.StartAsync(database, o =>
        {
            o.MaxEmailTakenPerPlayer = 3;
            o.MaxEmailTakenPerAddress = 5;
        });
        // Six held addresses are needed: five use up the address's limit, and held5 is left to be
        // refused there and then answered elsewhere.
        for (int i = 0; i < 6; i++)
        {
            var holder = await backend.NewPlayerAsync();
            (await backend.PatchAsync("/v1/me", new { email = $"held{i}@example.com", password = "password1" }, holder.Token))
                .IsOk(HttpStatusCode.NoContent);
        }
        object Probe(int i) => new { email = $"held{i}@example.com", password = "password1" };

        // Three conflicts reach the player's limit of 3 and put the address at 3 of its 5.
        var prober = await backend.NewPlayerAsync();
        for (int i = 0; i < 3; i++)
            (await backend.PatchFromAsync(Stranger, "/v1/me", Probe(i), prober.Token)).IsError(HttpStatusCode.Conflict, ApiError.EmailTakenCode);
        // Braked before the check: a free address gets the same refusal as a taken one.
        (await backend.PatchFromAsync(Stranger, "/v1/me", Probe(3), prober.Token))
            .IsError(HttpStatusCode.TooManyRequests, ApiError.TooManyAttemptsCode);
        (await backend.PatchFromAsync(Stranger, "/v1/me", new { email = "free@example.com", password = "password1" }, prober.Token))
            .IsError(HttpStatusCode.TooManyRequests, ApiError.TooManyAttemptsCode);

        // A fresh player from the same address gets the rest of the address's answers, then none.
        var second = await backend.NewPlayerAsync();
        // Two more conflicts bring the address to 5, while this player has only 2 of its own 3, so
        // the refusal that follows comes from the address's brake. It also shows that the prober's
        // two refused tries were not counted against the address.
        for (int i = 3; i < 5; i++)
            (await backend.PatchFromAsync(Stranger, "/v1/me", Probe(i), second.Token)).IsError(HttpStatusCode.Conflict, ApiError.EmailTakenCode);
        (await backend.PatchFromAsync(Stranger, "/v1/me", Probe(5), second.Token))
            .IsError(HttpStatusCode.TooManyRequests, ApiError.TooManyAttemptsCode);

        // Other addresses are unaffected, and the game's own "Email Taken" path works after the window.
        var elsewhere = await backend.NewPlayerAsync();
        (await backend.PatchFromAsync(OtherStranger, "/v1/me", Probe(5), elsewhere.Token)).IsError(HttpStatusCode.Conflict, ApiError.EmailTakenCode);
        // After the window both counts start afresh: the prober gets one more conflict, which is
        // below its limit, and can then take the free address.
        backend.Clock.Advance(backend.Options.EmailTakenWindow);
        (await backend.PatchFromAsync(Stranger, "/v1/me", Probe(3), prober.Token)).IsError(HttpStatusCode.Conflict, ApiError.EmailTakenCode);
        (await backend.PatchFromAsync(Stranger, "/v1/me", new { email = "free@example.com", password = "password1" }, prober.Token))
            .IsOk(HttpStatusCode.NoContent);
    }
}
