namespace Zintero.Contract;

/// <summary><c>POST /v1/me/achievements</c>: progress towards one achievement, 0 to 100.</summary>
public sealed record AchievementReportRequest(string? Id = null, double? PercentCompleted = null);
