/*
 * Holds one leaderboard row as the service ranks it, counting from 1.
 */
namespace Zintero.Platform.Backend;

/// <summary>
/// UserName is empty when never set; DisplayName prefers the Facebook name.
/// </summary>
public sealed record LeaderboardEntry(long Rank, string UserName, string DisplayName, long Score);
