using Microsoft.Extensions.Logging;
using Zintero.Backend.Facebook;
using Zintero.Backend.Mail;

namespace Zintero.Backend;

/// <summary>Everything the service can be tuned with; the defaults are the production values.</summary>
public sealed class BackendOptions
{
    /// <summary>The SQLite database file; created with its schema when missing. Unused when <see cref="PostgresConnection"/> is set.</summary>
    public string DatabasePath { get; set; } = "zintero-backend.db";

    /// <summary>
    /// A PostgreSQL server database instead of the SQLite file: a <c>postgres://user@host:port/database</c>
    /// URL or an Npgsql connection string. The schema is created or migrated at start.
    /// </summary>
    public string? PostgresConnection { get; set; }

    /// <summary>
    /// Turns on the stand-in identity provider: <c>POST /v1/dev/facebook/tokens</c>, or a browser
    /// sign-in at <c>/v1/dev/facebook/authorize</c> with a loopback redirect and PKCE, issues tokens
    /// for named test identities and Facebook logins accept them. For machines with no real Facebook.
    /// </summary>
    public bool EnableDevFacebook { get; set; }

    /// <summary>The default PBKDF2 iteration count, and the fewest the command line may ask for.</summary>
    public const int MinPasswordIterations = 100_000;

    /// <summary>PBKDF2-SHA256 iterations for new password hashes. Stored hashes carry their own count.</summary>
    public int PasswordIterations { get; set; } = MinPasswordIterations;

    /// <summary>Password hashes computed at once: one per core keeps the rest of the service answering.</summary>
    public int PasswordHashSlots { get; set; } = Environment.ProcessorCount;

    /// <summary>Password hashes that may wait for a slot; past them a request is answered "Server Busy" (429, code 1011).</summary>
    public int MaxQueuedPasswordHashes { get; set; } = 4 * Environment.ProcessorCount;

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(7);
    public TimeSpan PasswordResetLifetime { get; set; } = TimeSpan.FromHours(1);

    public long MaxRequestBodyBytes { get; set; } = 128 * 1024;
    public int MaxDataValueBytes { get; set; } = 64 * 1024;

    /// <summary>
    /// Failed password guesses at one account from one client address within <see cref="LoginFailureWindow"/>
    /// before that address is locked out of that account; also wrong secrets for one player from one address.
    /// </summary>
    public int MaxLoginFailuresPerAccountAndAddress { get; set; } = 5;

    /// <summary>
    /// Failed password guesses at one account from all addresses within the window before its e-mail login is
    /// locked everywhere: a ceiling for guessing spread over many addresses, kept well above the per-address limit.
    /// </summary>
    public int MaxLoginFailuresPerAccount { get; set; } = 50;

    /// <summary>Failed password and token checks from one client address within the window before the address is locked.</summary>
    public int MaxLoginFailuresPerAddress { get; set; } = 20;

    public TimeSpan LoginFailureWindow { get; set; } = TimeSpan.FromMinutes(15);
    public TimeSpan LoginLockout { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>"Email Taken" answers one player may get per <see cref="EmailTakenWindow"/>.</summary>
    public int MaxEmailTakenPerPlayer { get; set; } = 5;

    /// <summary>"Email Taken" answers one client address may get per <see cref="EmailTakenWindow"/>.</summary>
    public int MaxEmailTakenPerAddress { get; set; } = 20;

    public TimeSpan EmailTakenWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Password-reset requests one client address may make per <see cref="PasswordResetWindow"/>.</summary>
    public int MaxPasswordResetsPerAddress { get; set; } = 5;

    public TimeSpan PasswordResetWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>The most keys each brake keeps in memory; beyond it, the oldest counts give way.</summary>
    public int MaxTrackedAttemptKeys { get; set; } = Security.AttemptLimiter.DefaultCapacity;

    /// <summary>
    /// Reverse proxies in front of this node. A request that comes from one of them is counted by the
    /// brakes as from the last address its <c>X-Forwarded-For</c> names, the one the proxy itself
    /// added; from anywhere else the header is ignored. Empty: every request is its connection's.
    /// </summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; set; } = [];

    /// <summary>Verifies Facebook access tokens; when null, the stand-in provider (if enabled) or none.</summary>
    public IFacebookTokenVerifier? FacebookVerifier { get; set; }

    /// <summary>Sends mail; when null, mail goes to the outbox table and the log.</summary>
    public IMailSender? MailSender { get; set; }

    /// <summary>The clock; tests replace it to move time on.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Logging set-up for an embedded server; the default is console output at warning level.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
}
