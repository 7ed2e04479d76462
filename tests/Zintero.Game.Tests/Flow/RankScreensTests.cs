/*
 * Drives the rank displays through a headless host, with opponents drawn from a seeded or queued
 * random source and finished games faked by stored values. ResultsAfter writes the record before
 * the versus scene loads and then opens the results screen, because the count-up starts from what
 * is stored at that moment. The tests step single frames from there and compare the running total,
 * sounds, buttons and stored values. The panel tests instead store a rank that disagrees with the
 * points and check which of the two wins.
 */
using Zintero.Game.Content;
using Zintero.Game.Flow;
using Zintero.Game.Scenes;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Flow;

/// <summary>The opponent card, the versus results' count-up and the player's rank panel.</summary>
public class RankScreensTests
{
    /// <summary>
    /// The rows follow a window from two ranks below the player to one above, held within 1 to 15.
    /// Player rank 7 gives 5 to 8, rank 0 leaves only 1, and rank 15 gives 13 to 15.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(7, 5, 8)]
    [InlineData(14, 12, 15)]
    [InlineData(15, 13, 15)]
    public void The_cards_rank_lies_around_the_players_and_its_points_inside_that_ranks_range(int playerRank, int lowest, int highest)
    {
        var host = new HeadlessHost(seed: playerRank + 3);
        host.Engine.MakeCurrent();
        var card = new GameObject(host.Engine, "Card").AddComponent<OpponentDetails>();
        var progress = new GameObject(host.Engine, "Progress").AddComponent<Slider>();
        // A minimum of -10 leaves room for a negative progress to show, where a minimum of 0 could
        // hide it by clamping.
        progress.minValue = -10;
        card.badge.progress = progress;
        var seen = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            card.SetRandomDetails(playerRank);
            int rank = card.GetRanking();
            seen.Add(rank);
            Assert.InRange(rank, lowest, highest);
            // The upper bound reads the entry after the rank's own, so rankValues needs an entry
            // past rank 15 as well.
            Assert.InRange(card.GetScore(), RankDetails.rankValues[rank], RankDetails.rankValues[rank + 1] - 1);
            Assert.InRange(progress.value, 0f, 1f);
            // No played games: 50 to 99 battles, 65 % to 84 % of them won.
            Assert.InRange(card.battles, 50, 99);
            // Both bounds are cut to whole wins: 99 battles allow 64 to 83.
            Assert.InRange(card.wins, (int)(0.65f * card.battles), (int)(0.84f * card.battles));
        }
        // Each rank in the window must turn up at least once in the 400 draws, which shows that
        // both ends can be reached.
        Assert.Equal(highest - lowest + 1, seen.Count);
    }

    [Fact]
    public void Every_one_of_the_140_names_can_be_drawn()
    {
        var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        var card = new GameObject(host.Engine, "Card").AddComponent<OpponentDetails>();
        Assert.Equal(140, card.randomNames.Length);
        // Two of the 140 entries repeat an earlier name, so entries and distinct names are counted
        // apart.
        Assert.Equal(138, card.randomNames.Distinct().Count());

        // The first queued number is the rank draw, the second the index of the name; 139 is the
        // last valid index.
        host.Random.QueueInts(5, 139);
        card.SetRandomDetails(5);
        Assert.Equal(card.randomNames[139], card.GetPlayerName());
    }

    /// <summary>
    /// The card drops the next threshold from rank 14 on, one rank earlier than
    /// RankBadge.PointsLine, which still prints "2000000 / 3500000" for that rank.
    /// </summary>
    [Theory]
    [InlineData(13, "1000000 / 2000000")]
    [InlineData(14, "2000000")]
    public void The_top_ranks_card_shows_the_points_alone(int rank, string line)
    {
        var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        var card = new GameObject(host.Engine, "Card").AddComponent<OpponentDetails>();
        card.badge.pointsText = new GameObject(host.Engine, "Points").AddComponent<Text>();
        // The rank draw, then the lowest points.
        host.Random.QueueInts(rank, 0, 0);
        // The player is put one rank above the queued one, which keeps the queued rank inside the
        // window that the card draws from.
        card.SetRandomDetails(rank + 1);
        Assert.Equal(line, card.badge.pointsText.text);
    }

    /// <summary>The versus scene with a record as the end of a game leaves it, and its results screen shown.</summary>
    private static (VersusGame game, VsModeResults results) ResultsAfter(int previousScore, int score)
    {
        var game = new VersusGame(beforeLoad: host =>
        {
            // PlayerPrefs works on the current engine, so this host must be current before the
            // record is written.
            host.Engine.MakeCurrent();
            PlayerPrefs.SetInt(PlayerRecord.PreviousPlayerScore, previousScore);
            PlayerPrefs.SetInt(PlayerRecord.PlayerScore, score);
            // Both ranks are worked out from the totals, so the record agrees with itself and a
            // rank-up comes only from the count-up.
            PlayerPrefs.SetInt(PlayerRecord.PreviousPlayerRank, RankDetails.GetRankForScore(previousScore));
            PlayerPrefs.SetInt(PlayerRecord.PlayerRank, RankDetails.GetRankForScore(score));
            PlayerPrefs.SetFloat(PlayerRecord.LastGame_Time, 59);
        });
        game.GameManager.rewardsScreen!.SetActive(true);
        return (game, game.GameManager.rewardsScreen.GetComponent<VsModeResults>()!);
    }

    [Fact]
    public void The_count_up_raises_the_badge_at_a_threshold_with_fanfare_fireworks_and_a_pause_in_the_ticking()
    {
        // The two totals lie on either side of the 2,500 threshold, so the count-up crosses
        // exactly one rank.
        var (game, results) = ResultsAfter(2400, 2600);
        var host = game.Host;
        Assert.False(results.playAgainButton!.interactable);
        Assert.Equal("BRONZE I", results.badge.rankText!.text);
        Assert.Equal("59", results.panel.lastGame_TimeComponent!.text);

        // 20 points a frame: 2520 is the first total past 2500.
        host.Step(5);
        // Five frames add 5 x 20 points. A total equal to the threshold has not passed it, so the
        // badge changes one frame later.
        Assert.Equal(2500, results.previousScore);
        Assert.True(results.PlayingTickingSounds);
        host.Step();
        Assert.Equal(1, results.previousRank);
        Assert.Equal("BRONZE II", results.badge.rankText.text);
        Assert.True(results.firework!.activeSelf);
        Assert.Contains(Sounds.Rankup.name, host.SoundsPlayed);
        Assert.True(results.PlayingRankupSounds);

        // Four more steps reach the total; the ticking stays off meanwhile.
        host.Step(4);
        Assert.Equal(2600, results.previousScore);
        Assert.False(results.PlayingTickingSounds);
        // Completion is noticed in the frame after the total is reached, and the buttons unlock in
        // the frame after that.
        host.Step();
        Assert.True(results.rankingAnimationComplete);
        host.Step();
        Assert.True(results.playAgainButton.interactable);
        Assert.True(results.quitButton!.interactable);
        // The ticking pauses for the fanfare without its sound being started a second time.
        Assert.Equal(1, host.SoundsPlayed.Count(s => s == Sounds.ScoreCounting.name));

        host.StepSeconds(1);
        Assert.False(results.firework.activeSelf);
        // The previous total and rank have caught up with the current ones, so this gain is not
        // left to be counted again.
        Assert.Equal(2600, PlayerPrefs.GetInt(PlayerRecord.PreviousPlayerScore));
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerRecord.PreviousPlayerRank));
    }

    /// <summary>
    /// The count-up moves in whole steps of 20, so a gain of 15 allows none. The screen keeps 1000,
    /// while the stored previous total still moves on to 1015.
    /// </summary>
    [Fact]
    public void Fewer_than_20_points_end_the_count_up_at_once_with_the_old_total_on_screen()
    {
        var (game, results) = ResultsAfter(1000, 1015);
        game.Host.Step();
        Assert.True(results.rankingAnimationComplete);
        Assert.Equal("1000 / 2500", results.badge.pointsText!.text);
        Assert.Equal(1015, PlayerPrefs.GetInt(PlayerRecord.PreviousPlayerScore));
    }

    /// <summary>
    /// Both totals lie above 3,500,000, so there is no further rank to fill the bar towards and the
    /// buttons are free after one frame.
    /// </summary>
    [Fact]
    public void Points_past_the_top_threshold_show_a_full_bar_and_no_count_up()
    {
        var (game, results) = ResultsAfter(3_600_000, 3_700_000);
        game.Host.Step();
        Assert.True(results.rankingAnimationComplete);
        Assert.Equal(1f, results.badge.progress!.value);
        Assert.True(results.playAgainButton!.interactable);
    }

    [Fact]
    public void The_advert_counter_steps_when_the_screen_opens_and_at_every_count_up_step()
    {
        // A gain of 60 takes three steps of 20. With the opening of the screen that makes four
        // counter lines, alternating between 1 and 0.
        var (game, _) = ResultsAfter(0, 60);
        game.Host.Step(5);
        Assert.Equal("1 0 1 0", string.Join(" ", game.Host.InfoLines.Where(l => l.StartsWith("adcount = ", StringComparison.Ordinal)).Select(l => l["adcount = ".Length..])));
    }

    [Fact]
    public void Play_again_and_quit_wait_for_the_count_up()
    {
        var (game, results) = ResultsAfter(0, 400);
        // Presses during the count-up are dropped, not kept for later: the screen is still there
        // 0.6 seconds on. The same Quit call leads to the menu once the count-up has finished.
        results.PlayAgain();
        results.Quit();
        game.Host.StepSeconds(0.6f);
        Assert.True(results.isActiveAndEnabled);

        Assert.True(game.Host.StepUntil(() => results.rankingAnimationComplete, 60));
        results.Quit();
        game.Host.StepSeconds(0.6f);
        Assert.Equal(SceneNames.MainMenu, game.Host.Engine.ActiveScene);
    }

    /// <summary>
    /// The points decide: 12,000 give rank 2 whether the stored rank is too high or too low, and 0
    /// points bring a stored 5 down to 0. The current and the previous rank are both rewritten.
    /// </summary>
    [Theory]
    [InlineData(3, 12_000, 2)]
    [InlineData(0, 12_000, 2)]
    [InlineData(5, 0, 0)]
    public void The_player_panel_puts_the_stored_rank_right_from_the_points(int storedRank, int points, int rank)
    {
        var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        PlayerPrefs.SetInt(PlayerRecord.PlayerRank, storedRank);
        PlayerPrefs.SetInt(PlayerRecord.PlayerScore, points);
        PlayerPrefs.SetFloat(PlayerRecord.LastGame_Time, 125);
        var panel = new GameObject(host.Engine, "Panel").AddComponent<HumanPlayerDetails>();
        panel.panel.lastGame_TimeComponent = new GameObject(host.Engine, "Time").AddComponent<Text>();
        panel.SetDetails();

        Assert.Equal(rank, panel.GetRanking());
        Assert.Equal(rank, PlayerPrefs.GetInt(PlayerRecord.PlayerRank));
        Assert.Equal(rank, PlayerPrefs.GetInt(PlayerRecord.PreviousPlayerRank));
        // From a minute up the time reads as minutes and two-digit seconds: 125 = 2 x 60 + 5. The
        // 59 seconds in the count-up test show as a bare number.
        Assert.Equal("2 : 05", panel.panel.lastGame_TimeComponent.text);
    }

    /// <summary>
    /// A stored rank of 3 marks achievements 0 to 2 in silence, though the points then give rank 2.
    /// A stored rank of 0 marks nothing by itself, so rank 2 counts as newly reached: achievement 1
    /// is set and its sound plays once.
    /// </summary>
    [Theory]
    [InlineData(3, "0 1 2", false)]
    [InlineData(0, "1", true)]
    public void The_menus_rank_panel_marks_the_ranks_held_and_announces_one_newly_reached(int storedRank, string held, bool announced)
    {
        var host = Rewards.RewardsHost.Boot(h =>
        {
            h.Engine.Store.SetInt(PlayerRecord.PlayerRank, storedRank);
            h.Engine.Store.SetInt(PlayerRecord.PlayerScore, 12_000);
        });
        var panel = host.Find<HumanPlayerDetails>()!;

        Assert.Equal(2, panel.GetRanking());
        Assert.Equal("BRONZE III", panel.badge.rankText!.text);
        Assert.Equal(held, string.Join(" ", Enumerable.Range(0, PlayerRecord.kAchievementCount).Where(i => host.Engine.Store.GetInt(PlayerRecord.AchieveKey(i)) == 1)));
        Assert.Equal(announced ? 1 : 0, host.SoundsPlayed.Count(s => s == Sounds.Achievement.name));
    }
}
