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
        Database = new Database(options.DatabasePath);
        Players = new PlayerStore(Database, options.Time);
        Data = new PlayerDataStore(Database, options.Time);
        Leaderboards = new LeaderboardStore(Database);
        Passwords = new PasswordHasher(options.PasswordIterations);
        AccountFailures = new AttemptLimiter(options.MaxLoginFailuresPerAccount, options.LoginFailureWindow,
            options.LoginLockout, options.Time);
        AddressFailures = new AttemptLimiter(options.MaxLoginFailuresPerAddress, options.LoginFailureWindow,
            options.LoginLockout, options.Time);
        ResetRequests = new AttemptLimiter(options.MaxPasswordResetsPerAddress, options.PasswordResetWindow,
            options.PasswordResetWindow, options.Time);
        DevFacebook = options.EnableDevFacebook ? new DevFacebookProvider(Database, options.Time) : null;
        Facebook = options.FacebookVerifier ?? (IFacebookTokenVerifier?)DevFacebook ?? new NoFacebookVerifier();
        Mail = options.MailSender
            ?? new OutboxMailSender(Database, options.Time, logging.CreateLogger<OutboxMailSender>());
    }

    public BackendOptions Options { get; }
    public Database Database { get; }
    public PlayerStore Players { get; }
    public PlayerDataStore Data { get; }
    public LeaderboardStore Leaderboards { get; }
    public PasswordHasher Passwords { get; }
    public AttemptLimiter AccountFailures { get; }
    public AttemptLimiter AddressFailures { get; }
    public AttemptLimiter ResetRequests { get; }
    public DevFacebookProvider? DevFacebook { get; }
    public IFacebookTokenVerifier Facebook { get; }
    public IMailSender Mail { get; }

    /// <summary>The player behind the request's bearer token; refuses the request otherwise.</summary>
    public string Authenticate(HttpContext context)
    {
        string header = context.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) || header.Length == prefix.Length)
            throw new ApiException(ApiError.InvalidSession);
        return Players.ResolveSession(header[prefix.Length..].Trim()) ?? throw new ApiException(ApiError.InvalidSession);
    }

    public static string ClientAddress(HttpContext context) =>
        context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    public Task<JsonBody> BodyAsync(HttpContext context, bool allowEmpty = false) =>
        JsonBody.ReadAsync(context.Request, Options.MaxRequestBodyBytes, allowEmpty);

    public void Dispose() => Database.Dispose();
}
