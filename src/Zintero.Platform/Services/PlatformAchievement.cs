/*
 * Carries one achievement's progress as an immutable value; a different report date alone makes
 * two unequal.
 */
namespace Zintero.Platform.Services;

public sealed record PlatformAchievement(string Id, double PercentCompleted, bool Completed, DateTimeOffset LastReportedDate);
