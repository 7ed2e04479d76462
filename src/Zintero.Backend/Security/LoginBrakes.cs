using System.Net;
using System.Net.Sockets;
using Zintero.Backend.Api;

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
    private readonly AttemptLimiter _accountAtAddress;
    private readonly AttemptLimiter _playerAtAddress;
    private readonly AttemptLimiter _emailClaimsByPlayer;
    private readonly AttemptLimiter _emailClaimsByAddress;

    public LoginBrakes(BackendOptions o)
    {
        AttemptLimiter Limiter(int limit, TimeSpan window, TimeSpan lockout) =>
            new(limit, window, lockout, o.Time, o.MaxTrackedAttemptKeys);
        _accountAtAddress = Limiter(o.MaxLoginFailuresPerAccountAndAddress, o.LoginFailureWindow, o.LoginLockout);
        Accounts = Limiter(o.MaxLoginFailuresPerAccount, o.LoginFailureWindow, o.LoginLockout);
        Addresses = Limiter(o.MaxLoginFailuresPerAddress, o.LoginFailureWindow, o.LoginLockout);
        _playerAtAddress = Limiter(o.MaxLoginFailuresPerAccountAndAddress, o.LoginFailureWindow, o.LoginLockout);
        _emailClaimsByPlayer = Limiter(o.MaxEmailTakenPerPlayer, o.EmailTakenWindow, o.EmailTakenWindow);
        _emailClaimsByAddress = Limiter(o.MaxEmailTakenPerAddress, o.EmailTakenWindow, o.EmailTakenWindow);
        ResetRequests = Limiter(o.MaxPasswordResetsPerAddress, o.PasswordResetWindow, o.PasswordResetWindow);
    }

    /// <summary>Failed password checks per account, from any address.</summary>
    public AttemptLimiter Accounts { get; }

    /// <summary>Failed password and token checks per client address.</summary>
    public AttemptLimiter Addresses { get; }

    public AttemptLimiter ResetRequests { get; }

    /// <summary>Every key any brake holds, for watching the memory they take.</summary>
    public int TrackedKeys =>
        _accountAtAddress.Count + Accounts.Count + Addresses.Count + _playerAtAddress.Count
        + _emailClaimsByPlayer.Count + _emailClaimsByAddress.Count + ResetRequests.Count;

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

    public LoginAttempt BeginSecretLogin(string address, string playerId) =>
        Begin((_playerAtAddress, playerId + "|" + address, true));

    /// <summary>An e-mail login or a current-password check; null for an address that names no account.</summary>
    public LoginAttempt BeginPasswordCheck(string address, string? email) => email is null
        ? Begin((Addresses, address, false))
        : Begin((Addresses, address, false), (_accountAtAddress, email + "|" + address, true), (Accounts, email, false));

    /// <summary>A Facebook token or a reset code: long random values, braked by address only.</summary>
    public LoginAttempt BeginTokenCheck(string address) => Begin((Addresses, address, false));

    /// <summary>Setting an e-mail address: an answer of "Email Taken" stays counted.</summary>
    public LoginAttempt BeginEmailClaim(string address, string playerId) =>
        Begin((_emailClaimsByAddress, address, false), (_emailClaimsByPlayer, playerId, false));

    public void BeginResetRequest(string address)
    {
        if (!ResetRequests.TryBegin(address))
            throw new ApiException(ApiError.TooManyAttempts);
    }

    /// <summary>A new password through a reset code: the account's guesses from anywhere start afresh.</summary>
    public void PasswordReset(string email) => Accounts.Reset(email);

    /// <summary>Counts the attempt against every brake, or against none when one of them is locked.</summary>
    private static LoginAttempt Begin(params (AttemptLimiter Limiter, string Key, bool ClearOnSuccess)[] brakes)
    {
        for (int i = 0; i < brakes.Length; i++)
        {
            if (brakes[i].Limiter.TryBegin(brakes[i].Key))
                continue;
            for (int j = 0; j < i; j++)
                brakes[j].Limiter.Forgive(brakes[j].Key);
            throw new ApiException(ApiError.TooManyAttempts);
        }
        return new LoginAttempt(brakes);
    }
}
