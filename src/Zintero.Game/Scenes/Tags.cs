
namespace Zintero.Game.Scenes;

/// <summary>The tags the code looks objects up by; the scenes give them to those objects.</summary>
public static class Tags
{
    public const string GameCentre = "GameCentre";
    public const string Medals = "Medals";
    public const string MedalAward = "MedalAward";
    public const string MedalAwardAnim = "MedalAwardAnim";
    public const string MedalCount = "MedalCount";
    public const string MedalControl = "MedalControl";
    public const string MainMenu = "MainMenu";
    public const string Leaderboard = "Leaderboard";
    public const string AchievementPD = "AchievementPD";
}
