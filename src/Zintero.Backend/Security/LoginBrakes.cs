using System.Data.Common;
using System.Net;
using System.Net.Sockets;
using Zintero.Backend.Api;
using Zintero.Backend.Data;

namespace Zintero.Backend.Security;

/// <summary>
/// The brakes on guessing and probing. A password guess counts against the account from that
/// address, against the account from anywhere (a looser ceiling) and against the address; a
/// player-secret login only against that player from that address, because a secret cannot be
/// guessed and the device's own login must stay open whatever strangers do. The backend README
/// gives the numbers and the reasons.
/// </summary>
public sealed class LoginBrakes
{
    private readonly Database _db;
    private readonly AttemptLimiter _accountAtAddress;
    private readonly AttemptLimiter _playerAtAddress;
    private readonly AttemptLimiter _emailClaimsByPlayer;
    private readonly AttemptLimiter _emailClaimsByAddress;

    public LoginBrakes(Database db, BackendOptions o)
    {
        _db = db;
        // The numbers name each brake's rows in the table: never renumber one.
        AttemptLimiter Limiter(int brake, int limit, TimeSpan window, TimeSpan lockout) =>
            new(db, brake, limit, window, lockout, o.Time, o.MaxTrackedAttemptKeys);
        _accountAtAddress = Limiter(1, o.MaxLoginFailuresPerAccountAndAddress, o.LoginFailureWindow, o.LoginLockout);
        Accounts = Limiter(2, o.MaxLoginFailuresPerAccount, o.LoginFailureWindow, o.LoginLockout);
        Addresses = Limiter(3, o.MaxLoginFailuresPerAddress, o.LoginFailureWindow, o.LoginLockout);
        _playerAtAddress = Limiter(4, o.MaxLoginFailuresPerAccountAndAddress, o.LoginFailureWindow, o.LoginLockout);
        _emailClaimsByPlayer = Limiter(5, o.MaxEmailTakenPerPlayer, o.EmailTakenWindow, o.EmailTakenWindow);
        _emailClaimsByAddress = Limiter(6, o.MaxEmailTakenPerAddress, o.EmailTakenWindow, o.EmailTakenWindow);
        ResetRequests = Limiter(7, o.MaxPasswordResetsPerAddress, o.PasswordResetWindow, o.PasswordResetWindow);
    }

    /// <summary>Failed password checks per account, from any address.</summary>
    public AttemptLimiter Accounts { get; }

    /// <summary>Failed password and token checks per client address.</summary>
    public AttemptLimiter Addresses { get; }

    public AttemptLimiter ResetRequests { get; }

    /// <summary>Every key any brake holds, for watching the room they take.</summary>
    public int TrackedKeys => _db.Read(c => Database.Scalar<int>(c, null, "SELECT count(*) FROM attempts"));

    /// <summary>
    /// An IPv4 address as it is; an IPv6 address by its first 64 bits, because one subscriber is given
    /// a whole /64 and could otherwise count as millions of clients.
    /// </summary>
    public static string AddressKey(IPAddress? address)
    {
        if (address is null)
            return "unknown";
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address.ToString();
        byte[] bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    /// <summary>
    /// A secret login in one write: the lock is looked at (and its row held), <paramref name="check"/>
    /// runs in the same transaction (it returns the new session, or null for a wrong secret), and
    /// only a wrong secret is counted, so the device's everyday login adds no write of its own. A
    /// wrong secret that finds the key locked meanwhile by another node is answered as locked: only
    /// counted failures are ever answered "Login Failed".
    /// </summary>
    public Task<string?> SecretLoginAsync(string address, string playerId, Func<DbConnection, DbTransaction, string?> check)
    {
        byte[] key = AttemptLimiter.Digest(playerId + "|" + address);
        long now = _playerAtAddress.Now;
        return _db.WriteAsync((c, t) =>
        {
            var (locked, held) = _playerAtAddress.Look(c, t, key, now);
            if (locked)
                throw new ApiException(ApiError.TooManyAttempts);
            string? session = check(c, t);
            if (session is null)
            {
                if (!_playerAtAddress.TryCount(c, t, key, now))
                    throw new ApiException(ApiError.TooManyAttempts);
            }
            else if (held)
                _playerAtAddress.Reset(c, t, key);
            return session;
        }, WriteIsolation.RowLocks);
    }

    /// <summary>An e-mail login or a current-password check; null for an address that names no account.</summary>
    public Task<LoginAttempt> BeginPasswordCheckAsync(string address, string? email) => email is null
        ? BeginAsync((Addresses, address, false))
        : BeginAsync((Addresses, address, false), (_accountAtAddress, email + "|" + address, true), (Accounts, email, false));

    /// <summary>A Facebook token or a reset code: long random values, braked by address only.</summary>
    public Task<LoginAttempt> BeginTokenCheckAsync(string address) => BeginAsync((Addresses, address, false));

    /// <summary>Setting an e-mail address: an answer of "Email Taken" stays counted.</summary>
    public Task<LoginAttempt> BeginEmailClaimAsync(string address, string playerId) =>
        BeginAsync((_emailClaimsByAddress, address, false), (_emailClaimsByPlayer, playerId, false));

    /// <summary>
    /// A reset request, counted against the address and queued by <paramref name="enqueue"/> in one
    /// write: a locked address queues nothing, and a request the queue refuses is not counted.
    /// </summary>
    public Task ResetRequestAsync(string address, Action<DbConnection, DbTransaction> enqueue)
    {
        byte[] key = AttemptLimiter.Digest(address);
        long now = ResetRequests.Now;
        return _db.WriteAsync((c, t) =>
        {
            if (!ResetRequests.TryCount(c, t, key, now))
                throw new ApiException(ApiError.TooManyAttempts);
            enqueue(c, t);
            return 0;
        }, WriteIsolation.RowLocks);
    }

    /// <summary>A new password through a reset code: the account's guesses from anywhere start afresh.</summary>
    public Task PasswordResetAsync(string email) => Accounts.ResetAsync(email);

    /// <summary>
    /// Counts the attempt against every brake in one transaction, or against none when one of them
    /// is locked: a locked brake throws, and the throw rolls back the counts already made.
    /// </summary>
    private async Task<LoginAttempt> BeginAsync(params (AttemptLimiter Limiter, string Key, bool ClearOnSuccess)[] brakes)
    {
        var counted = Array.ConvertAll(brakes, b => new LoginAttempt.Counted(b.Limiter, AttemptLimiter.Digest(b.Key), b.ClearOnSuccess));
        Array.Sort(counted, (a, b) => AttemptLimiter.Compare(a.Limiter, a.Key, b.Limiter, b.Key));
        long now = counted[0].Limiter.Now;
        await _db.WriteAsync((c, t) =>
        {
            foreach (var brake in counted)
            {
                if (!brake.Limiter.TryCount(c, t, brake.Key, now))
                    throw new ApiException(ApiError.TooManyAttempts);
            }
            return 0;
        }, WriteIsolation.RowLocks);
        return new LoginAttempt(_db, counted);
    }
}
