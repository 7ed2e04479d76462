namespace Zintero.Game.Rewards;

/// <summary>The game's achievements by index: one per rank from the second up, then four feats.</summary>
// The name the rest of the game knows this list by; it is lower case on purpose.
#pragma warning disable CS8981
public enum achievements
{
    ACHIEVEMENT_RANK2 = 0,
    ACHIEVEMENT_RANK3 = 1,
    ACHIEVEMENT_RANK4 = 2,
    ACHIEVEMENT_RANK5 = 3,
    ACHIEVEMENT_RANK6 = 4,
    ACHIEVEMENT_RANK7 = 5,
    ACHIEVEMENT_RANK8 = 6,
    ACHIEVEMENT_RANK9 = 7,
    ACHIEVEMENT_RANK10 = 8,
    ACHIEVEMENT_RANK11 = 9,
    ACHIEVEMENT_RANK12 = 10,
    ACHIEVEMENT_RANK13 = 11,
    ACHIEVEMENT_RANK14 = 12,
    ACHIEVEMENT_RANK15 = 13,
    ACHIEVEMENT_RANK16 = 14,
    ACHIEVEMENT_SURVIVE_10_MINUTES = 15,
    ACHIEVEMENT_BEAT_PERSONAL_BEST = 16,
    ACHIEVEMENT_BEAT_VS_MODE = 17,
    ACHIEVEMENT_BONUS_ATTACKS_COMPLETE = 18,
}
#pragma warning restore CS8981
