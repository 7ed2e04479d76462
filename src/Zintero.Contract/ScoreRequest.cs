namespace Zintero.Contract;

/// <summary><c>POST /v1/leaderboards/{key}/scores</c>.</summary>
public sealed record ScoreRequest(long? Score = null);
