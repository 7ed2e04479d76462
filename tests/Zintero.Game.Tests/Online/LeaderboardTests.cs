/*
 * Checks which rows, marks and paging buttons the leaderboard shows, and how the hub copes with
 * late or failed replies. Board fills the in-memory service and boots the scene, Show asks the hub
 * for a page, and Ranks is compared with Expected. After a page has been displayed the hub sends a
 * second request, the look-ahead, which decides the next button; getNextScoresCount is true while
 * it is pending. Tests that need control over reply order call Hold after Board and before the
 * first Show.
 */
using System.Globalization;
using Zintero.Game.Flow;
using Zintero.Game.Online;
using Zintero.Game.Scenes;
using Zintero.Game.Tests.Harness;
using Zintero.Game.Tests.Rewards;

namespace Zintero.Game.Tests.Online;

/// <summary>
/// A display page has ten rows and a service page covers two of them. Display pages 1 and 2 come
/// from service page 1, page 3 from service page 2, and pages 5 and 6 from service page 3, so a
/// page and its look-ahead may ask for the same service page.
/// </summary>
public class LeaderboardTests
{
    /// <summary>The menu and hub, with <paramref name="players"/> players on the board, best first (P01 highest), and the engine's client signed in as P01.</summary>
    private static (HeadlessHost host, GameCentre hub, LeaderboardControl control) Board(int players, string me = "P01")
    {
        // This name only decides which row is marked as the player's own; it is not the account
        // that signs in below.
        var host = RewardsHost.Boot(h => h.Engine.Store.SetString(PlayerRecord.PlayerName, me));
        for (int i = 1; i <= players; i++)
        {
            string name = "P" + i.ToString("00", CultureInfo.InvariantCulture);
            host.Backend.AddPlayer(name, name + "@example.com", "password " + name);
            // Each player gets a separate client, so these logins leave the engine's own session
            // alone.
            var client = host.Backend.Connect(host.Engine.MainThread);
            client.LogInWithEmail(name + "@example.com", "password " + name, _ => { }, e => Assert.Fail(e.Description));
            // Scores fall by one per player, 9,999 for P01 and 9,998 for P02, so a player's number
            // is also the rank.
            client.AddLeaderboardScore("ZINTERO_LEADERBOARD", 10_000 - i, _ => { }, e => Assert.Fail(e.Description));
        }
        // The engine signs in as a player without a score, who therefore takes up no row and
        // shifts no rank.
        host.Backend.AddPlayer("Viewer", "viewer@example.com", "viewer password");
        host.Engine.Backend.LogInWithEmail("viewer@example.com", "viewer password", _ => { }, e => Assert.Fail(e.Description));
        host.Step();
        return (host, host.Find<GameCentre>()!, host.Find<LeaderboardControl>()!);
    }

    // The hub asks through the account's client.
    private static HeldLeaderboardClient Hold(HeadlessHost host)
    {
        // Wraps the client that is already signed in, so the session carries over.
        var held = new HeldLeaderboardClient(host.Engine.Backend);
        host.Find<AccountSystem>()!.m_chilliConnect = held;
        return held;
    }

    /// <summary>
    /// The three frames leave time for the page's reply and for the look-ahead that follows it.
    /// </summary>
    private static void Show(HeadlessHost host, GameCentre hub, int page)
    {
        hub.getNextLeaderboard();
        hub.showLeaderboard(page);
        host.Step(3);
    }

    private static string[] Ranks(LeaderboardControl c) => c.positions.Select(t => t!.text).ToArray();

    /// <summary>
    /// Yields ten entries whatever the count: Expected(41, 5) is "41." to "45." and then five empty
    /// strings, so leftover text in unused rows is caught too.
    /// </summary>
    private static string[] Expected(int first, int count) =>
        Enumerable.Range(0, 10).Select(j => j < count ? (first + j).ToString(CultureInfo.InvariantCulture) + "." : "").ToArray();

    // Display page → the rows shown (first rank, how many) and the two buttons.
    [Theory]
    [InlineData(7, 1, 1, 7, false, false)]
    [InlineData(20, 1, 1, 10, false, true)]
    [InlineData(21, 2, 11, 10, true, true)]
    [InlineData(20, 2, 11, 10, true, false)]
    [InlineData(10, 2, 0, 0, true, false)]
    [InlineData(0, 1, 0, 0, false, false)]
    [InlineData(25, 3, 21, 5, true, false)]
    public void A_display_page_shows_ten_rows_of_its_service_page_and_the_buttons_it_has(int players, int page, int first, int rows, bool previous, bool next)
    {
        // The next button depends on the following page having a row. Page 2 of 21 players offers
        // it because rank 21 exists, page 2 of 20 does not. An empty page 2 still has its previous
        // button, so the player can go back.
        var (host, hub, control) = Board(players);

        Show(host, hub, page);

        Assert.Equal(Expected(first, rows), Ranks(control));
        if (rows > 0) Assert.Equal("P" + first.ToString("00", CultureInfo.InvariantCulture), control.names[0]!.text);
        Assert.Equal((previous, next), (control.previousButton!.activeSelf, control.nextButton!.activeSelf));
        Assert.True(control.leaderBoard!.activeInHierarchy);
        Assert.False(hub.getNextScoresCount);
        Assert.Equal(page, hub.pageDisplaying);
    }

    [Fact]
    public void The_players_own_row_is_marked_and_the_buttons_page_through()
    {
        var (host, hub, control) = Board(25, me: "P13");

        Show(host, hub, 1);
        Assert.DoesNotContain(control.rowMarks, m => m!.gameObject.activeSelf);

        host.Click(control.nextButton!);
        host.Step(3);
        Assert.Equal(Expected(11, 10), Ranks(control));
        // P13 has rank 13 and page 2 starts at rank 11, so the mark is on the row with index 2 and
        // no other.
        Assert.Equal([2], control.rowMarks.Select((m, j) => (m, j)).Where(p => p.m!.gameObject.activeSelf).Select(p => p.j));
        Assert.True(control.nextButton!.activeSelf);

        host.Click(control.previousButton!);
        host.Step(3);
        Assert.Equal(Expected(1, 10), Ranks(control));
        Assert.False(control.previousButton!.activeSelf);
    }

    [Fact]
    public void Replies_are_tied_to_their_request_and_one_for_a_page_no_longer_wanted_is_dropped()
    {
        var (host, hub, control) = Board(45);
        var held = Hold(host);

        // Page 1, then quickly page 5: the replies come back the other way round.
        Show(host, hub, 1);
        Show(host, hub, 5);
        // Display page 1 needs service page 1, and display page 5 needs service page 3.
        Assert.Equal([1, 3], held.Waiting);
        // Answers the newer request first. The hub shows page 5 and sends its look-ahead, so the
        // reply for page 1 then arrives out of date.
        held.Release(3);
        host.Step();
        held.Release(1);
        host.Step();

        Assert.Equal(Expected(41, 5), Ranks(control));
        Assert.Equal("P41", control.names[0]!.text);
        Assert.Contains("Leaderboard reply for page 1 dropped: that page is no longer wanted", host.InfoLines);
        // Page 5's look-ahead (page 6, service page 3) is the one in flight, and it decides the button.
        Assert.Equal([3], held.Waiting);
        Assert.True(hub.getNextScoresCount);
        held.Release(3);
        host.Step();
        // Page 6 would start at rank 51, beyond the 45 players.
        Assert.False(control.nextButton!.activeSelf);
        Assert.False(hub.getNextScoresCount);
    }

    [Fact]
    public void A_failed_fetch_clears_the_look_ahead_and_the_next_page_still_shows()
    {
        // With 30 players page 2 does have rows, so a hidden next button can only come from the
        // failed look-ahead.
        var (host, hub, control) = Board(30);
        var held = Hold(host);

        Show(host, hub, 1);
        held.Release(1);
        host.Step();
        Assert.True(hub.getNextScoresCount);
        // The look-ahead for page 2 asks for service page 1 again, hence the same number as the
        // release before.
        held.Release(1, fail: true);
        host.Step();

        Assert.False(hub.getNextScoresCount);
        Assert.False(control.nextButton!.activeSelf);
        Assert.Contains("leaderboard unreachable", host.ErrorLines);

        // A failed display fetch leaves the rows as they were, with both buttons hidden.
        Show(host, hub, 3);
        held.Release(2, fail: true);
        host.Step();
        Assert.Equal(Expected(1, 10), Ranks(control));
        Assert.False(control.previousButton!.activeSelf || control.nextButton!.activeSelf);
        Assert.False(hub.getNextScoresCount);
        // A failed display fetch starts no look-ahead.
        Assert.Empty(held.Waiting);
    }

    [Fact]
    public void Every_finished_game_posts_its_score_a_lower_one_too()
    {
        // Starts with an empty board, so the only score comes from the player added next, who is
        // then 1 of 1.
        var (host, _, _) = Board(0);
        host.Backend.AddPlayer("Me", "me@example.com", "my password");
        host.Engine.Backend.LogInWithEmail("me@example.com", "my password", _ => { }, e => Assert.Fail(e.Description));
        host.Step();

        // The lower score comes second, to show that it is posted although it cannot raise the
        // high score.
        foreach (int score in new[] { 300, 120 })
        {
            var game = new OnePlayerGame(host: host);
            game.Manager.score = score;
            // Ends the game, which is what triggers the post.
            game.Board.KillBoard();
            host.Step(3);
            host.LoadScene(SceneNames.MainMenu);
            host.Step();
        }

        Assert.Equal(2, host.InfoLines.Count(l => l == "update leaderboard score"));
        Assert.Contains("Player's high score 300. Player is 1/1 on global leaderboard", host.InfoLines);
        // Both replies name 300: the service keeps the best score when 120 arrives.
        Assert.Equal(2, host.InfoLines.Count(l => l == "Player's high score 300. Player is 1/1 on global leaderboard"));
    }
}
