/*
 * Checks how a finished game is written into PlayerPrefs, and how a points total becomes a rank, a
 * badge text and a progress share. GameOf loads a scene in a headless host, builds two boards and
 * hands back the first board's manager with its score set. A test then seeds PlayerPrefs, calls
 * SavePlayerDetails and reads the stored values back. The host has to be made before PlayerPrefs
 * is touched, and the seeding has to come before the save, because the save adds to what is
 * stored.
 */
using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Scenes;
using Zintero.Game.Tests.Match;

namespace Zintero.Game.Tests.Flow;

public class PlayerRecordTests
{
    /// <summary>
    /// Thresholds are strict: 2,500 points still give rank 0 and 2,501 give rank 1. Totals below
    /// zero stay at rank 0, and everything above 3,500,000 stays at 15, up to the largest int.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(2_500, 0)]
    [InlineData(2_501, 1)]
    [InlineData(12_000, 2)]
    [InlineData(3_500_000, 14)]
    [InlineData(3_500_001, 15)]
    [InlineData(4_000_000, 15)]
    [InlineData(int.MaxValue, 15)]
    public void Rank_is_the_highest_threshold_strictly_below_the_points(int points, int rank) =>
        Assert.Equal(rank, RankDetails.GetRankForScore(points));

    /// <summary>
    /// Progress is the share of the way from the rank's own threshold to the next. One third at
    /// 100,000 of 120,000 fits a rank that starts at 90,000: 10,000 / 30,000. Rank 15 has no next
    /// threshold, so its line shows the points alone and its bar is full; it has no numeral either,
    /// which leaves the space at the end of its name.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "BRONZE I", "0 / 2500", 0f)]
    [InlineData(7, 100_000, "GOLD II", "100000 / 120000", 1f / 3f)]
    [InlineData(14, 2_000_000, "DIAMOND III", "2000000 / 3500000", 0f)]
    [InlineData(15, 4_000_000, "DIAMOND ", "4000000", 1f)]
    public void Badge_text_points_line_and_progress(int rank, int points, string name, string line, float progress)
    {
        Assert.Equal(name, RankBadge.RankName(rank));
        Assert.Equal(line, RankBadge.PointsLine(rank, points));
        Assert.Equal(progress, RankBadge.Progress(rank, points), 4);
    }

    [Fact]
    public void Badge_shows_the_tier_picture_numeral_and_glows()
    {
        var host = new HeadlessHost();
        // Three ranks share a marble, so rank / 3 picks one of the six marbles and rank % 3 one of
        // the three numerals.
        var marbles = Enumerable.Range(0, 6).Select(i => new Sprite("marble" + i, 1, 1, new byte[4])).ToList();
        var numerals = Enumerable.Range(0, 3).Select(i => new Sprite("numeral" + i, 1, 1, new byte[4])).ToList();
        var badge = new RankBadge
        {
            rankMarbleImages = marbles,
            rankNumeralImages = numerals,
            marbleImage = new GameObject("Marble").AddComponent<Image>(),
            numeralImage = new GameObject("Numeral").AddComponent<Image>(),
            rankText = new GameObject("Rank").AddComponent<Text>(),
            rank2Effect = new GameObject("Glow2"),
            rank3Effect = new GameObject("Glow3"),
        };

        // Rank 4 gives marble 4 / 3 = 1 and numeral 4 % 3 = 1, hence SILVER II with only the
        // second glow on.
        badge.Show(4, 40_000);
        Assert.Equal("SILVER II", badge.rankText.text);
        Assert.Same(marbles[1], badge.marbleImage.sprite);
        Assert.Same(numerals[1], badge.numeralImage.sprite);
        Assert.True(badge.rank2Effect.activeSelf);
        Assert.False(badge.rank3Effect.activeSelf);

        // Rank 15 gives marble 5, the last one, and its numeral object is switched off.
        badge.Show(15, 4_000_000);
        Assert.Same(marbles[5], badge.marbleImage.sprite);
        Assert.False(badge.numeralImage.gameObject.activeSelf);
    }

    /// <summary>
    /// The scene gets an empty builder, so it contributes only its name, which decides which
    /// figures a save writes.
    /// </summary>
    private static (TwoBoardFixture f, PlayerManager pm) GameOf(string scene, int score)
    {
        var host = new HeadlessHost();
        host.Engine.RegisterScene(scene, _ => { });
        host.Engine.LoadSceneNow(scene);
        var f = new TwoBoardFixture(host);
        var pm = f.one.manager;
        pm.score = score;
        return (f, pm);
    }

    [Fact]
    public void A_time_attack_game_adds_to_rank_points_and_sets_rank_high_score_and_last_game()
    {
        var (f, pm) = GameOf(SceneNames.OnePlayer, 9_600);
        // 2,400 stored points plus 9,600 from this game make 12,000, which moves the rank from 0
        // to 2.
        PlayerPrefs.SetInt(PlayerRecord.PlayerScore, 2_400);
        PlayerPrefs.SetInt(PlayerRecord.HighScore, 5_000);
        PlayerPrefs.SetInt(PlayerRecord.LastGame_Attacks, 7);
        pm.chains = 3;
        pm.startTime = Time.time;
        f.host.StepSeconds(130);
        // Paused time does not count: 130 - 10.5 = 119.5 seconds, stored as 119.
        pm.pauseTime = 10.5f;

        pm.SavePlayerDetails();

        Assert.Equal(2_400, PlayerPrefs.GetInt(PlayerRecord.PreviousPlayerScore));
        Assert.Equal(12_000, PlayerPrefs.GetInt(PlayerRecord.PlayerScore));
        Assert.Equal(0, PlayerPrefs.GetInt(PlayerRecord.PreviousPlayerRank));
        Assert.Equal(2, PlayerPrefs.GetInt(PlayerRecord.PlayerRank));
        Assert.Equal(9_600, PlayerPrefs.GetInt(PlayerRecord.HighScore));
        Assert.Equal(9_600, PlayerPrefs.GetInt(PlayerRecord.LastGame_Score));
        Assert.Equal(119f, PlayerPrefs.GetFloat(PlayerRecord.LastGame_Time));
        Assert.Equal(3, PlayerPrefs.GetInt(PlayerRecord.LastGame_Chains));
        // One-player games leave the versus figures alone.
        Assert.Equal(7, PlayerPrefs.GetInt(PlayerRecord.LastGame_Attacks));
        Assert.Equal(0, PlayerPrefs.GetInt(PlayerRecord.GamesPlayed));
    }

    /// <summary>
    /// With 4,500 stored, 5,000 points replace the high score in time attack but not in endurance,
    /// and 4,000 replace it in neither. The rank points grow by the score in both modes.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.Endurance, 5_000)]
    [InlineData(SceneNames.OnePlayer, 5_000)]
    [InlineData(SceneNames.OnePlayer, 4_000)]
    public void Only_a_better_time_attack_score_replaces_the_high_score(string scene, int score)
    {
        var (f, pm) = GameOf(scene, score);
        PlayerPrefs.SetInt(PlayerRecord.HighScore, 4_500);

        pm.SavePlayerDetails();

        int expected = scene == SceneNames.OnePlayer && score > 4_500 ? score : 4_500;
        Assert.Equal(expected, PlayerPrefs.GetInt(PlayerRecord.HighScore));
        Assert.Equal(score, PlayerPrefs.GetInt(PlayerRecord.PlayerScore));
    }

    /// <summary>
    /// Two saves of the player's board count two games and 2 x 300 points. Between them only
    /// boardAlive changes, and just one of them counts as a win. The 999 points of the
    /// AI-controlled board must show up nowhere.
    /// </summary>
    [Fact]
    public void Versus_counts_games_and_wins_and_the_computer_board_writes_nothing()
    {
        var (f, pm) = GameOf(SceneNames.TwoPlayer, 300);
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.Player1Board = f.one.board;
        gm.Player2Board = f.two.board;
        pm.gameManager = gm;
        f.two.manager.gameManager = gm;
        f.two.manager.AIControlled = true;
        f.two.manager.score = 999;

        pm.SavePlayerDetails();
        f.two.manager.SavePlayerDetails();
        f.one.board.boardAlive = false;
        pm.SavePlayerDetails();

        Assert.Equal(2, PlayerPrefs.GetInt(PlayerRecord.GamesPlayed));
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerRecord.GamesWon));
        Assert.Equal(600, PlayerPrefs.GetInt(PlayerRecord.PlayerScore));
        Assert.Equal(0, PlayerPrefs.GetInt(PlayerRecord.HighScore));
    }

    [Fact]
    public void Game_time_is_truncated_to_whole_seconds()
    {
        var (f, pm) = GameOf(SceneNames.OnePlayer, 0);
        // Setting the start time back stands in for playing 600.4 seconds.
        pm.startTime = Time.time - 600.4f;

        pm.SavePlayerDetails();

        Assert.Equal(600f, PlayerPrefs.GetFloat(PlayerRecord.LastGame_Time));
    }

    [Fact]
    public void First_run_reset_zeroes_the_statistics_and_keeps_medals_achievements_and_the_rest()
    {
        var host = new HeadlessHost();
        // A value other than zero in each key proves that the reset wrote it, since an unset key
        // would read as 0 anyway.
        foreach (var key in PlayerRecord.FirstRunResetKeys) PlayerPrefs.SetInt(key, 42);
        PlayerPrefs.SetInt(PlayerRecord.MedalKey(14), 3);
        PlayerPrefs.SetInt(PlayerRecord.AchieveKey(18), 1);
        PlayerPrefs.SetFloat(PlayerRecord.LastGame_Time, 125);
        PlayerPrefs.SetInt(PlayerRecord.PreviousPlayerScore, 9);
        PlayerPrefs.SetInt(PlayerRecord.PlayedTutorialBefore, 1);

        PlayerRecord.ResetStatistics();

        foreach (var key in PlayerRecord.FirstRunResetKeys) Assert.Equal(0, PlayerPrefs.GetInt(key));
        // Written through MedalKey and read by its literal name, so a change to the key's
        // spelling, which would orphan stored medals, fails here.
        Assert.Equal(3, PlayerPrefs.GetInt("medal14"));
        Assert.Equal(1, PlayerPrefs.GetInt("achieve18"));
        Assert.Equal(125f, PlayerPrefs.GetFloat(PlayerRecord.LastGame_Time));
        Assert.Equal(9, PlayerPrefs.GetInt(PlayerRecord.PreviousPlayerScore));
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerRecord.PlayedTutorialBefore));
    }
}
