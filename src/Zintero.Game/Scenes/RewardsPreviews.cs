using Zintero.Game.Flow;
using Zintero.Game.Online;
using Zintero.Game.Rewards;
using Zintero.Platform.Backend;

namespace Zintero.Game.Scenes;

/// <summary>
/// Set-ups that put the menu into a state worth a look for what a player earns: a medal's and an
/// achievement's pop-down, the medal table and the achievements panel with some of each won, and a
/// leaderboard page with the player's own row. Each runs once the menu's objects have started.
/// </summary>
public static class RewardsPreviews
{
    private static readonly (int medal, int count)[] s_medalsWon = [(0, 3), (3, 1), (7, 12), (8, 4), (10, 2), (13, 1), (15, 6), (16, 2), (17, 1)];
    private static readonly int[] s_achievementsHeld = [0, 1, 2, 3, 4, 15, 17];
    private const string PlayerName = "Marble";

    public static void MedalPopdown(Engine engine) =>
        engine.FindWithTag(Tags.Medals)?.GetComponent<MedalController>()?.awardMedal(MedalController.MEDAL_MATCH_8);

    public static void MedalTable(Engine engine)
    {
        foreach (var (medal, count) in s_medalsWon) engine.Store.SetInt(PlayerRecord.MedalKey(medal), count);
        MedalsLayout.OpenTable();
    }

    public static void AchievementPopdown(Engine engine) =>
        Hub(engine)?.reportAchievementComplete(achievements.ACHIEVEMENT_RANK9);

    public static void AchievementsPanel(Engine engine)
    {
        foreach (int i in s_achievementsHeld) engine.Store.SetInt(PlayerRecord.AchieveKey(i), 1);
        engine.FindObjectOfType<AchievementsControl>()?.showAchievements();
    }

    /// <summary>Page 2 of a board of 27 players kept in memory, the player 14th.</summary>
    public static void LeaderboardPage(Engine engine)
    {
        var hub = Hub(engine);
        if (hub == null) return;
        engine.Store.SetString(PlayerRecord.PlayerName, PlayerName);
        var board = new InMemoryBackend();
        string[] names =
        [
            "Quartz", "Nova", "Pebble", "Rook", "Blaze", "Tidal", "Juniper", "Comet", "Onyx", "Fable", "Marlin", "Echo", "Saffron",
            PlayerName, "Vega", "Cobalt", "Lumen", "Piper", "Drift", "Ember", "Kestrel", "Indigo", "Basil", "Zephyr", "Orbit", "Maple", "Halo",
        ];
        for (int i = 0; i < names.Length; i++)
        {
            string email = "player" + i + "@example.com";
            board.AddPlayer(names[i], email, "preview password");
            var client = board.Connect(engine.MainThread);
            client.LogInWithEmail(email, "preview password", _ => { }, _ => { });
            client.AddLeaderboardScore(hub.LEADERBOARD_KEY, 250_000 - i * 7_350, _ => { }, _ => { });
        }
        var viewer = board.Connect(engine.MainThread);
        viewer.LogInWithEmail("player13@example.com", "preview password", _ => { }, _ => { });
        hub.leaderboardClient = viewer;
        hub.getNextLeaderboard();
        hub.showLeaderboard(2);
    }

    private static GameCentre? Hub(Engine engine) => engine.FindWithTag(Tags.GameCentre)?.GetComponent<GameCentre>();
}
