namespace Zintero.Contract;

/// <summary><c>GET /v1/me/data?keys=a,b</c>: the keys that are set, in the order asked.</summary>
public sealed record PlayerDataResponse(IReadOnlyList<PlayerDataItem> Entries);
