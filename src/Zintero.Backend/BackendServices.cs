/*
 * Builds the service's shared objects once, in dependency order, around a single opened database
 * and one set of options. The stores, the brakes and the default providers work over that
 * database, and the clock in the options is handed on to those that need the time. Handlers reach
 * them through the properties, and use the helpers here to take the token, the client address and
 * the body from a request. Disposal runs from the users of the database back to the database
 * itself.
 */
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Zintero.Backend.Api;
using Zintero.Backend.Data;
using Zintero.Backend.Facebook;
using Zintero.Backend.Mail;
using Zintero.Backend.Security;

namespace Zintero.Backend;

/// <summary>
/// What the endpoint handlers share: the stores, the hasher, the brakes and the providers. The host's
/// container disposes it when the server stops, which releases the database file.
/// </summary>
public sealed class BackendServices : IDisposable
{
    public BackendServices(BackendOptions options, ILoggerFactory logging)
    {
        Options = options;
        // Opening also runs the pending migrations, so a bad path or a failed migration throws
        // here, before any store exists.
        Database = Database.Open(options);
        Players = new PlayerStore(Database, options.Time);
        Data = new PlayerDataStore(Database, options.Time);
        Leaderboards = new LeaderboardStore(Database);
        Achievements = new AchievementStore(Database, options.Time);
        Events = new EventStore(Database, options.Time);
        // With the default options on 8 cores, 8 hashes run at once and 32 may wait.
        Passwords = new PasswordHashSlots(new PasswordHasher(options.PasswordIterations),
            options.PasswordHashSlots, options.MaxQueuedPasswordHashes);
        Brakes = new LoginBrakes(Database, options);
        DevFacebook = options.EnableDevFacebook ? new DevFacebookProvider(Database, options.Time) : null;
        Facebook = options.FacebookVerifier ?? (IFacebookTokenVerifier?)DevFacebook ?? new NoFacebookVerifier();
        Mail = options.MailSender
            ?? new OutboxMailSender(Database, options.Time, logging.CreateLogger<OutboxMailSender>());
        // Takes Players and Mail, so both must be assigned before this line.
        PasswordResets = new PasswordResetMailer(new ResetRequestStore(Database, options.Time), Players, Mail, options.PasswordResetLifetime,
            logging.CreateLogger<PasswordResetMailer>());
    }

    public BackendOptions Options { get; }
    public Database Database { get; }
    public PlayerStore Players { get; }
    public PlayerDataStore Data { get; }
    public LeaderboardStore Leaderboards { get; }
    public AchievementStore Achievements { get; }
    public EventStore Events { get; }
    public PasswordHashSlots Passwords { get; }
    public LoginBrakes Brakes { get; }
    /// <summary>
    /// Null unless EnableDevFacebook is set, so callers must check it.
    /// </summary>
    public DevFacebookProvider? DevFacebook { get; }
    public IFacebookTokenVerifier Facebook { get; }
    public IMailSender Mail { get; }
    public PasswordResetMailer PasswordResets { get; }

    /// <summary>The request's bearer token, unchecked; refuses a request without one.</summary>
    public static string SessionToken(HttpContext context)
    {
        // A missing header becomes an empty string, which fails the prefix test below and is
        // refused as an invalid session.
        string header = context.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        // The scheme matches in any case: "bearer abc" yields "abc", while "Bearer " with nothing
        // after it is refused.
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) || header.Length == prefix.Length)
            throw new ApiException(ApiError.InvalidSession);
        return header[prefix.Length..].Trim();
    }

    /// <summary>The client as the brakes count it: see <see cref="LoginBrakes.AddressKey"/>.</summary>
    public static string ClientAddress(HttpContext context) => LoginBrakes.AddressKey(context.Connection.RemoteIpAddress);

    public Task<T> BodyAsync<T>(HttpContext context, JsonTypeInfo<T> type, bool allowEmpty = false) =>
        JsonBody.ReadAsync(context.Request, Options.MaxRequestBodyBytes, type, allowEmpty);

    public void Dispose()
    {
        // The mailer goes first and the database last, because the mailer's request store and the
        // players it looks up still need connections.
        PasswordResets.Dispose();
        Passwords.Dispose();
        Database.Dispose();
    }
}
