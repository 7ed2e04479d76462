/*
 * Holds one leaderboard line, listed in LeaderboardPageResponse's Entries, with 64-bit numbers.
 */
namespace Zintero.Contract;

public sealed record LeaderboardRow(long Rank, string UserName, string DisplayName, long Score);
