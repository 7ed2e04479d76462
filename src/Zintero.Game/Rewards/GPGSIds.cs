/*
 * Ties the game's achievement indexes to the identifiers the platform service knows.
 * Achievements() lists the constants in the order of the achievements enum, and the catch-up after
 * sign-in uses one position both to read the stored PlayerRecord key and to pick the identifier to
 * report. Reordering the list, or inserting anywhere but at its end, would report a held
 * achievement under another one's identifier.
 */
namespace Zintero.Game.Rewards;

/// <summary>The platform store identifiers of the achievements and of the platform leaderboard.</summary>
public static class GPGSIds
{
    /// <summary>
    /// The first rank has no achievement, so rank n sits at index n − 2: ACHIEVEMENT_RANK2 is 0 and
    /// ACHIEVEMENT_RANK16 is 14.
    /// </summary>
    public const string achievement_bronze_ii = "ZINTERO_ACH_0000";
    public const string achievement_bronze_iii = "ZINTERO_ACH_0001";
    public const string achievement_silver_i = "ZINTERO_ACH_0002";
    public const string achievement_silver_ii = "ZINTERO_ACH_0003";
    public const string achievement_silver_iii = "ZINTERO_ACH_0004";
    public const string achievement_gold_i = "ZINTERO_ACH_0005";
    public const string achievement_gold_ii = "ZINTERO_ACH_0006";
    public const string achievement_gold_iii = "ZINTERO_ACH_0007";
    public const string achievement_platinum_i = "ZINTERO_ACH_0008";
    public const string achievement_platinum_ii = "ZINTERO_ACH_0009";
    public const string achievement_platinum_iii = "ZINTERO_ACH_0010";
    public const string achievement_diamond_i = "ZINTERO_ACH_0011";
    public const string achievement_diamond_ii = "ZINTERO_ACH_0012";
    public const string achievement_diamond_iii = "ZINTERO_ACH_0013";
    public const string achievement_diamond_platinum = "ZINTERO_ACH_0014";
    /// <summary>
    /// The feats start here at index 15, as ACHIEVEMENT_SURVIVE_10_MINUTES does, and no longer
    /// follow the rank arithmetic.
    /// </summary>
    public const string achievement_survive10minutes = "ZINTERO_ACH_0015";
    public const string achievement_beatpersonalbest = "ZINTERO_ACH_0016";
    public const string achievement_beatvsmode = "ZINTERO_ACH_0017";
    public const string achievement_bonusattackscomplete = "ZINTERO_ACH_0018";
    /// <summary>
    /// Kept out of Achievements(), where it would be treated as achievement 19 and looked up under
    /// that index's stored key.
    /// </summary>
    public const string leaderboard_zintero_leaderboard = "ZINTERO_LDB_0000";

    /// <summary>The achievement identifiers in index order.</summary>
    public static string[] Achievements() =>
    [
        achievement_bronze_ii, achievement_bronze_iii, achievement_silver_i, achievement_silver_ii, achievement_silver_iii,
        achievement_gold_i, achievement_gold_ii, achievement_gold_iii, achievement_platinum_i, achievement_platinum_ii,
        achievement_platinum_iii, achievement_diamond_i, achievement_diamond_ii, achievement_diamond_iii,
        achievement_diamond_platinum, achievement_survive10minutes, achievement_beatpersonalbest, achievement_beatvsmode,
        achievement_bonusattackscomplete,
    ];
}
