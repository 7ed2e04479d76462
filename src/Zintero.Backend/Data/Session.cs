using Zintero.Backend.Api;
using Zintero.Backend.Security;

namespace Zintero.Backend.Data;

/// <summary>
/// The session a request's bearer token claims, until the database confirms it. A store either
/// checks it in the same statement as its own work (joining the live session row on
/// <see cref="Parameters"/>, so no session means no row and no write) or on its own with
/// <see cref="CheckAsync"/>. Either way <see cref="Confirm"/> refuses a token without a live session.
/// </summary>
public sealed class Session(string token, long now)
{
    /// <summary>The player of a live session, on <see cref="Parameters"/>.</summary>
    public const string LookupSql = "SELECT player_id FROM sessions WHERE token_hash = @hash AND expires_at > @now";

    private readonly byte[] _hash = Secrets.Hash(token);

    /// <summary>The token's hash (<c>@hash</c>) and the time it must not have expired by (<c>@now</c>).</summary>
    public (string Name, object? Value)[] Parameters => [("@hash", _hash), ("@now", now)];

    /// <summary>The player, once the database has confirmed the session; null until then.</summary>
    public string? Player { get; private set; }

    /// <summary>Takes the player the database found for the session; refuses the request when it found none.</summary>
    public string Confirm(string? player) => Player = player ?? throw new ApiException(ApiError.InvalidSession);

    // Asked on every request that cannot fold it into its own statement, so it stays prepared.
    public Task<string> CheckAsync(Database db) => db.ReadAsync(async c =>
        Confirm(await db.Cached(c, null, LookupSql, Parameters).ExecuteScalarAsync() as string));
}
