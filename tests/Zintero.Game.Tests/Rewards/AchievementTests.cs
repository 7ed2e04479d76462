/*
 * Follows achievements from the event that earns them to the stored flag, the pop-down, the sound
 * and the report to the platform service. Most tests boot a host through `RewardsHost`, arrange
 * the saved record, then either call the `GameCentre` hub directly or finish a real game by
 * killing a board. Flags in the store decide what counts as held, and the host's fake service
 * records the reports it gets. Several arrangements depend on being made before boot or after the
 * menu, because loading the menu signs in and reads the stored record.
 */
using Zintero.Game.Content;
using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Online;
using Zintero.Game.Presentation;
using Zintero.Game.Rewards;
using Zintero.Game.Scenes;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Rewards;

public class AchievementTests
{
    /// <summary>
    /// Lists the indices whose stored flag is 1, in ascending order, whatever order they were won
    /// in.
    /// </summary>
    private static int[] Held(HeadlessHost host) =>
        Enumerable.Range(0, PlayerRecord.kAchievementCount).Where(i => host.Engine.Store.GetInt(PlayerRecord.AchieveKey(i)) == 1).ToArray();

    private static string Id(int index) => GPGSIds.Achievements()[index];

    [Fact]
    public void A_rank_rise_from_two_to_five_awards_the_ranks_in_order_skipping_one_held_and_reports_each_once()
    {
        // Index 1 is held before boot, so sign-in can report it and the later rank rise has to
        // pass over it.
        var host = RewardsHost.Boot(h => h.Engine.Store.SetInt(PlayerRecord.AchieveKey(1), 1));
        // Set after the menu, whose rank panel puts a stored rank right from the points.
        host.Engine.Store.SetInt(PlayerRecord.PlayerRank, 2);
        // One point past the threshold for rank 5, so the end of the game lifts the stored rank
        // from 2 to 5 in a single step.
        host.Engine.Store.SetInt(PlayerRecord.PlayerScore, RankDetails.rankValues[5] + 1);
        // The three award sounds counted below are expected even with the effect switch off.
        AudioManager.VolumeOn = false;
        var game = new OnePlayerGame(host: host);
        var popdown = host.Find<AchievementPopdownControl>()!;

        game.Board.KillBoard();
        host.StepSeconds(1);

        Assert.Equal([1, 2, 3, 4], Held(host));
        // Several awards come at once, and the pop-down ends on the last of them, index 4.
        Assert.Equal(AchievementBadges.Headers()[4], popdown.headerText!.text);
        Assert.Equal(AchievementBadges.Info()[4], popdown.infoText!.text);
        Assert.Equal(3, host.SoundsPlayed.Count(s => s == "Achievement"));
        // The held one goes to the platform service at sign-in, the others as they are won.
        Assert.Equal([Id(1), Id(2), Id(3), Id(4)], host.Achievements.Reports);

        // Back at the menu nothing is reported twice; its rank panel marks the one rank below the
        // stored rise that was never won.
        host.LoadScene(SceneNames.MainMenu);
        host.Step(3);
        Assert.Equal([Id(1), Id(2), Id(3), Id(4), Id(0)], host.Achievements.Reports);
    }

    [Fact]
    public void The_pop_down_drops_holds_and_rises_and_a_second_award_restarts_it_where_it_is()
    {
        var host = RewardsHost.Boot();
        var hub = host.Find<GameCentre>()!;
        var popdown = host.Find<AchievementPopdownControl>()!;

        hub.reportAchievementComplete(achievements.ACHIEVEMENT_BEAT_VS_MODE);
        // The phases run 0 while dropping, 1 while held at the bottom, 2 while rising, and -1 when
        // idle.
        Assert.True(host.StepUntil(() => popdown.popDownPhase == 1, 30));
        Assert.Equal(AchievementPopdownControl.kDownY, popdown.transform.anchoredPosition.y);
        // Long enough for the hold to end, plus a few frames so the panel is caught partway up.
        host.StepSeconds(2.1f);
        host.Step(6);
        Assert.Equal(2, popdown.popDownPhase);
        float y = popdown.transform.anchoredPosition.y;

        hub.reportAchievementComplete(achievements.ACHIEVEMENT_RANK2);

        Assert.Equal(0, popdown.popDownPhase);
        // The new award returns to the dropping phase from the present height; a jump to the top
        // would show as a jerk.
        Assert.Equal(y, popdown.transform.anchoredPosition.y);
        Assert.Equal(AchievementBadges.Headers()[0], popdown.headerText!.text);
        Assert.True(host.StepUntil(() => popdown.popDownPhase == -1, 60 * 4));
        Assert.Equal(0, popdown.transform.anchoredPosition.y);
    }

    [Fact]
    public void A_silent_award_stores_the_flag_only_and_a_held_one_is_never_shown_or_reported_again()
    {
        var host = RewardsHost.Boot();
        var hub = host.Find<GameCentre>()!;
        var popdown = host.Find<AchievementPopdownControl>()!;

        hub.reportAchievementCompleteNP(achievements.ACHIEVEMENT_RANK3);
        // The silent call has already set the flag, so this ordinary one finds it held and must
        // show nothing.
        hub.reportAchievementComplete(achievements.ACHIEVEMENT_RANK3);
        host.Step(2);

        Assert.Equal([1], Held(host));
        Assert.Equal(-1, popdown.popDownPhase);
        Assert.DoesNotContain("Achievement", host.SoundsPlayed);
        Assert.Equal([Id(1)], host.Achievements.Reports);
    }

    [Fact]
    public void An_award_the_service_did_not_hear_of_is_reported_at_the_next_sign_in()
    {
        // With sign-in failing from the start, the award below can only be stored locally.
        var host = RewardsHost.Boot(h => h.Achievements.AuthenticationSucceeds = false);
        var hub = host.Find<GameCentre>()!;
        Assert.Contains("Authentication failed", host.InfoLines);

        hub.reportAchievementComplete(achievements.ACHIEVEMENT_SURVIVE_10_MINUTES);
        host.Step(2);
        Assert.Empty(host.Achievements.Reports);

        // Signed in, but the report fails: it is sent again at the sign-in after.
        host.Achievements.AuthenticationSucceeds = true;
        host.Achievements.ReportsSucceed = false;
        host.LoadScene(SceneNames.MainMenu);
        host.Step(5);
        Assert.Contains("Failed to report progress", host.InfoLines);

        host.Achievements.ReportsSucceed = true;
        Zintero.Game.Rewards.Achievements.SignIn();
        host.Step(5);

        // The service records failed attempts as well, so one failed and one successful report
        // give two entries. The award itself gave none, as nobody was signed in.
        Assert.Equal([Id(15), Id(15)], host.Achievements.Reports);
        Assert.Contains("Successfully reported progress", host.InfoLines);
        Assert.Equal(1, host.Engine.Store.GetInt(PlayerRecord.AchieveKey(15)));
    }

    [Fact]
    public void Sign_in_logs_the_user_and_the_achievements_the_service_holds()
    {
        // A fixed time keeps the logged line below the same on every run.
        var host = RewardsHost.Boot(h => h.Achievements.Hold(new PlatformAchievement("X1", 100, true, DateTimeOffset.UnixEpoch)));
        host.LoadScene(SceneNames.MainMenu);
        host.Step(3);

        Assert.Contains("Authentication successful", host.InfoLines);
        Assert.Contains("Username: Player\nUser ID: local-player\nIsUnderage: False", host.InfoLines);
        Assert.Contains("Got 1 achievement instances", host.InfoLines);
        Assert.Contains("My achievements:\n\tX1 100 True 1970-01-01 00:00:00Z\n", host.InfoLines);
    }

    /// <summary>
    /// Each row gives a label, a change made to the running game, and the index expected at its
    /// end, with -1 for no award. A score of 120 earns index 16 only over a stored best, here 50;
    /// with nothing stored it earns nothing. Moving the start back 601 seconds puts the game just
    /// past ten minutes.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost, PlayerManager>, int> Feats => new()
    {
        { "a time-attack score over a stored best", (h, m) => { h.Engine.Store.SetInt(PlayerRecord.HighScore, 50); m.score = 120; }, 16 },
        { "a first best score", (h, m) => m.score = 120, -1 },
        { "a game over ten minutes", (_, m) => m.startTime -= 601, 15 },
        { "all four attacks fired", (h, _) =>
            {
                foreach (var key in new[] { PlayerRecord.FreezeBonusTriggered, PlayerRecord.ObscureBonusTriggered, PlayerRecord.SpeedUpBonusTriggered, PlayerRecord.SwapUpBonusTriggered })
                    h.Engine.Store.SetInt(key, 1);
            }, 18 },
    };

    [Theory]
    [MemberData(nameof(Feats))]
    public void The_end_of_a_game_awards_the_feat_of_its_situation(string situation, Action<HeadlessHost, PlayerManager> arrange, int expected)
    {
        var host = RewardsHost.Boot();
        var game = new OnePlayerGame(host: host);
        // Applied after the game has begun and before the board is killed, because the feats are
        // judged when the game ends.
        arrange(host, game.Manager);

        game.Board.KillBoard();
        host.Step(3);

        // Comparing inside `Assert.True` lets a failure name the situation. The whole list is
        // compared, so an extra award fails too.
        Assert.True((expected < 0 ? [] : new[] { expected }).SequenceEqual(Held(host)), situation);
    }

    [Fact]
    public void Winning_a_versus_game_awards_its_achievement()
    {
        var host = RewardsHost.Boot();
        host.LoadScene(SceneNames.TwoPlayer);
        var search = host.Find<VsModeFindOpponent>()!;
        // The search runs over many frames; 600 is the limit before the test gives up.
        Assert.True(host.StepUntil(() => search.currentState == SearchState.AwaitingPlayerResponse, 600));
        host.Click(host.FindByName("PlayButton")!);
        Assert.True(host.StepUntil(GameManager.IsGameActive, 600));

        // Killing the opponent's board ends the match with the local player as winner.
        host.Find<GameManager>()!.Player2Board!.KillBoard();
        host.Step(3);

        Assert.Equal([17], Held(host));
    }

    [Fact]
    public void The_panel_shows_held_achievements_at_full_strength_and_the_rest_faded()
    {
        // The flags are stored before boot, so they are in place whenever the panel reads them.
        var host = RewardsHost.Boot(h =>
        {
            h.Engine.Store.SetInt(PlayerRecord.AchieveKey(0), 1);
            h.Engine.Store.SetInt(PlayerRecord.AchieveKey(18), 1);
        });

        host.Click(host.FindByName("AchievementsButton")!);

        var panel = host.Find<AchievementsControl>()!;
        Assert.True(panel.achievements!.activeInHierarchy);
        // The first and last of the 19 indices are held, so an overlay list shifted by one would
        // fail at an end.
        Assert.Equal(Enumerable.Range(0, 19).Select(i => i is 0 or 18 ? 1f : AchievementsControl.kNotHeldAlpha),
            panel.achievementOverlays.Select(o => o!.alpha));
    }
}
