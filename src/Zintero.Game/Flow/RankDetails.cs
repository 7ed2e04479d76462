namespace Zintero.Game.Flow;

/// <summary>The rank ladder: thresholds of rank points and the rule that turns points into a rank.</summary>
public static class RankDetails
{
    public const int kMaxRank = 15;

    /// <summary>Entry i is the total a player must exceed to hold rank i; the last entry only bounds comparisons.</summary>
    public static readonly int[] rankValues =
    {
        0, 2_500, 10_000, 20_000, 32_500, 45_000, 65_000, 90_000, 120_000,
        155_000, 195_000, 295_000, 500_000, 1_000_000, 2_000_000, 3_500_000, 5_000_000,
    };

    /// <summary>The largest rank whose threshold lies strictly below the points; 0 for no points.</summary>
    public static int GetRankForScore(int points)
    {
        int rank = 0;
        for (int i = 0; i <= kMaxRank; i++)
            if (rankValues[i] < points) rank = i;
        return rank;
    }
}
