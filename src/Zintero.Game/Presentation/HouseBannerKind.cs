namespace Zintero.Game.Presentation;

/// <summary>What a house banner invites the player to.</summary>
public enum HouseBannerKind
{
    Endurance,
    SignIn,
    Leaderboard,
}
