namespace Zintero.Contract;

/// <summary><c>GET /v1/leaderboards/{key}/scores?page=n</c>, pages counted from 1.</summary>
public sealed record LeaderboardPageResponse(int PageSize, IReadOnlyList<LeaderboardRow> Entries);
