namespace Zintero.Contract;

/// <summary><c>GET /v1/me/achievements</c>: the player's achievements by identifier.</summary>
public sealed record AchievementsResponse(IReadOnlyList<AchievementRow> Achievements);
