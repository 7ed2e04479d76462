/*
 * Carries the profile columns PlayerStore.Get reads for one player.
 */
namespace Zintero.Backend.Data;

/// <summary>
/// A null member means its database column was NULL.
/// </summary>
public sealed record PlayerRecord(string Id, string? UserName, string? Email, string? FacebookName);
