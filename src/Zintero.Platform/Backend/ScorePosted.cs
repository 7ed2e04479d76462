namespace Zintero.Platform.Backend;

/// <summary>The player's best score on the board after a post, its rank, and how many players the board holds.</summary>
public sealed record ScorePosted(long Score, long GlobalRank, long GlobalTotal);
