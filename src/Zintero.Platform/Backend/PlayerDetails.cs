namespace Zintero.Platform.Backend;

/// <summary>The current player as the service knows it; a name or address never set is null.</summary>
public sealed record PlayerDetails(string PlayerId, string? UserName, string? Email);
