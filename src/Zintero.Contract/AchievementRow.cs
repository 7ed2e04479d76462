namespace Zintero.Contract;

/// <summary>One achievement as the service keeps it for a player; the time is Unix milliseconds.</summary>
public sealed record AchievementRow(string Id, double PercentCompleted, bool Completed, long LastReportedAt);
