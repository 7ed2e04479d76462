/*
 * Plays one seeded one-player game through the headless host until the board tops out, then
 * follows its result through the store, the results screen and the play-again button. The moment
 * the game ends is captured before stepping further, because the stored time and the delay of the
 * results are both measured against it. The store is read first, then the screen that has to show
 * the same figures.
 */
using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Scenes;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Flow;

public class TimeAttackGameTests
{
    [Fact]
    public void A_game_played_until_the_board_tops_out_is_recorded_and_the_results_follow_three_seconds_later()
    {
        // Two white pairs stack into a column of four and clear; the seeded draws then fill the
        // spawn column until it tops out. Draws: two per pair, one for the clear's effect.
        var host = GameHarness.Boot(SceneNames.OnePlayer, seed: 7,
            beforeLoad: h => h.Random.QueueInts(0, 0, 0, 0, 1, 2, 0));
        // A starting total of 1,000 keeps the total apart from the game's own score: 100 points
        // must store 1,100, with 1,000 kept as the previous total.
        host.Engine.Store.SetInt(PlayerRecord.PlayerScore, 1_000);
        var manager = host.Find<PlayerManager>()!;
        float started = host.Engine.time;

        Assert.True(host.StepUntil(() => !GameManager.IsGameActive(), maxFrames: 60 * 60 * 10));
        float ended = host.Engine.time;
        host.Step(2);

        var store = host.Engine.Store;
        int score = manager.score;
        Assert.Equal(100, score);
        Assert.Equal(PlayerState.GameOver, manager.currentState);
        Assert.Equal(1_000, store.GetInt(PlayerRecord.PreviousPlayerScore));
        Assert.Equal(1_000 + score, store.GetInt(PlayerRecord.PlayerScore));
        Assert.Equal(score, store.GetInt(PlayerRecord.LastGame_Score));
        Assert.Equal(score, store.GetInt(PlayerRecord.HighScore));
        Assert.Equal(RankDetails.GetRankForScore(1_000 + score), store.GetInt(PlayerRecord.PlayerRank));
        // The stored time may fall up to a second below the whole seconds played, so a game of
        // 75.4 seconds accepts 74 to 75.4.
        Assert.InRange(store.GetFloat(PlayerRecord.LastGame_Time), MathF.Floor(ended - started) - 1, ended - started);
        Assert.Equal(0, store.GetInt(PlayerRecord.GamesPlayed));

        // The results screen is still hidden here, so the search has to include inactive objects.
        var results = host.Engine.Roots.SelectMany(r => r.GetComponentsInChildren<ScoreAttackResults>(true)).Single();
        Assert.True(host.StepUntil(() => results.gameObject.activeInHierarchy, 60 * 5));
        Assert.InRange(host.Engine.time - ended, 2.95f, 3.1f);
        var figures = results.GetComponent<ResultsFigures>()!;
        int seconds = (int)store.GetFloat(PlayerRecord.LastGame_Time);
        Assert.Equal(("100", $"{seconds / 60:00}:{seconds % 60:00}", "BEST 100"), (figures.score!.text, figures.time!.text, figures.best!.text));

        host.StepSeconds(ButtonLock.kLockTime);
        host.Click(host.FindByName("PlayAgainButton")!);
        Assert.Equal(SceneNames.OnePlayer, host.Engine.ActiveScene);
        Assert.True(GameManager.IsGameActive() || host.StepUntil(GameManager.IsGameActive, 5));
    }
}
