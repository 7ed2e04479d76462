namespace Zintero.Platform.Backend;

/// <summary>One page of a leaderboard in rank order; page n holds ranks PageSize × (n − 1) + 1 onwards.</summary>
public sealed record LeaderboardPage(int PageSize, IReadOnlyList<LeaderboardEntry> Entries);
