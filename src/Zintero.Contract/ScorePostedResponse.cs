namespace Zintero.Contract;

/// <summary>The player's best on the board after the post, its rank and the board's size.</summary>
public sealed record ScorePostedResponse(long Score, long GlobalRank, long GlobalTotal);
