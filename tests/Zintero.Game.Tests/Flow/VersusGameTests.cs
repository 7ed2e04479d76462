/*
 * Drives the versus scene from the opponent search to the rewards screen, stepping the human's and
 * the computer's board frame by frame. VersusGame boots the scene and hands over its objects;
 * Started adds the walk through search, card and countdown, so tests of the opening leave it out
 * and tests of play call it. Garbage is checked first through the spawners' counters and then by
 * counting black marbles on the boards. One test enters from the main menu instead.
 */
using Zintero.Game.Content;
using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Scenes;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Flow;

/// <summary>The versus scene through the harness: opening, play between the boards, the end.</summary>
public class VersusGameTests
{
    [Fact]
    public void The_search_shows_dots_then_the_card_and_play_counts_down_into_the_game()
    {
        var game = new VersusGame();
        var host = game.Host;
        var dots = new List<string>();
        string last = "";
        while (game.Search.currentState == SearchState.SearchingForOpponent)
        {
            // Only changes are recorded, so a text that stays up for many frames gives one entry.
            if (game.Search.countString != last) dots.Add(last = game.Search.countString);
            // The boards stand still through the opening.
            Assert.False(GameManager.IsGameActive());
            host.Step();
        }
        // The double bar is the blank step after three dots, after which the cycle starts again at
        // one.
        Assert.Equal(".|..|...||.", string.Join("|", dots.Take(5)));
        // Engine time is read as it stands, so boot and search together must end within 0.1
        // seconds of the search duration.
        Assert.InRange(host.Engine.time, VsModeFindOpponent.kSearchDuration, VsModeFindOpponent.kSearchDuration + 0.1f);
        Assert.True(game.Search.OpponentDetailsComponent!.activeSelf);
        Assert.True(game.Search.ButtonsComponent!.activeSelf);
        Assert.False(game.Search.FindingOpponentComponent!.activeSelf);
        // The card's name goes on the computer board's label.
        Assert.Equal(host.Find<OpponentDetails>()!.GetPlayerName(), game.ComputerSpawner.playerName!.text);

        host.Click(host.FindByName("PlayButton")!);
        Assert.False(game.Search.ButtonsComponent.activeSelf);
        Assert.True(game.Search.BattleInComponent!.activeSelf);
        float countdownFrom = host.Engine.time;
        Assert.True(host.StepUntil(GameManager.IsGameActive, 600));

        // The countdown lasts four steps, measured from the click; the extra 0.1 seconds allow for
        // whole frames.
        Assert.InRange(host.Engine.time - countdownFrom, 4 * VersusScreens.CountdownStep, 4 * VersusScreens.CountdownStep + 0.1f);
        Assert.False(game.Search.gameObject.activeSelf);
        // Comparing the joined lines fixes both order and count: a state entered twice or out of
        // turn fails.
        Assert.Equal("Entering AwaitingPlayerResponse state|Entering BattleIn state",
            string.Join("|", host.InfoLines.Where(l => l.StartsWith("Entering", StringComparison.Ordinal))));
        Assert.Contains(Sounds.Countdown.name, host.SoundsPlayed);
        Assert.Contains(Sounds.VsGameStart.name, host.SoundsPlayed);
    }

    [Fact]
    public void Back_on_the_card_returns_to_the_menu()
    {
        var game = new VersusGame();
        Assert.True(game.Host.StepUntil(() => game.Search.currentState == SearchState.AwaitingPlayerResponse, 600));
        game.Host.Click(game.Host.FindByName("BackButton")!);
        Assert.Equal(SceneNames.MainMenu, game.Host.Engine.ActiveScene);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Either_board_topping_out_ends_the_game_for_both_with_the_banner_then_the_results(bool humanLoses)
    {
        var game = new VersusGame().Started();
        var host = game.Host;
        host.StepSeconds(1);
        (humanLoses ? game.Human : game.Computer).boardReference!.KillBoard();
        // One frame is enough for the death of one board to put both managers into GameOver.
        host.Step();

        Assert.Equal(PlayerState.GameOver, game.Human.currentState);
        Assert.Equal(PlayerState.GameOver, game.Computer.currentState);
        // A game counts as played whoever loses, but as won only when the human's board survives.
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerRecord.GamesPlayed));
        Assert.Equal(humanLoses ? 0 : 1, PlayerPrefs.GetInt(PlayerRecord.GamesWon));

        var banner = game.GameManager.winLossScreen!;
        host.StepSeconds(1.05f);
        Assert.True(banner.activeSelf);
        var texts = banner.GetComponent<WinLoss>()!;
        Assert.Equal(humanLoses ? "YOU LOSE!" : "YOU WIN!", texts.player1Text!.text);
        Assert.Equal(humanLoses ? "YOU WIN!" : "YOU LOSE!", texts.player2Text!.text);
        Assert.Contains((humanLoses ? Sounds.GameLoss : Sounds.GameWon).name, host.SoundsPlayed);

        // About three seconds after the loss, the banner must have made way for the rewards
        // screen.
        host.StepSeconds(2);
        Assert.False(banner.activeSelf);
        Assert.True(game.GameManager.rewardsScreen!.activeSelf);
    }

    [Fact]
    public void A_clear_first_cancels_the_garbage_waiting_for_its_board_and_sends_the_rest_to_drop_on_the_other()
    {
        var game = new VersusGame().Started();
        var host = game.Host;
        var humanBoard = game.Human.boardReference!;
        var computerBoard = game.Computer.boardReference!;
        // Six reds beside the falling pair's column: a clear that owes four.
        for (int h = 1; h <= 3; h++)
        {
            host.PlaceMarble(TileID.Red, h, 4, humanBoard);
            host.PlaceMarble(TileID.Red, h, 5, humanBoard);
        }
        game.Human.badMarbleSpawner_OverMe!.AddBadMarbles(1);
        // The spawner over the human's enemy is the very object that hangs over the computer, so
        // this one counter is also the computer's waiting garbage.
        var towardsComputer = game.Human.badMarbleSpawner_OverEnemy!;
        Assert.Same(game.Computer.badMarbleSpawner_OverMe, towardsComputer);

        Assert.True(host.StepUntil(() => towardsComputer.numberToSpawn > 0, 60 * 30));
        Assert.Equal(0, game.Human.badMarbleSpawner_OverMe.numberToSpawn);
        // Four owed, less the one waiting over the human, leaves three to send.
        Assert.Equal(3, towardsComputer.numberToSpawn);

        // Counting marbles in the cells shows that the three really landed, and below that the
        // cancelled one never reached the human's board.
        Assert.True(host.StepUntil(() => Blacks(computerBoard) == 3, 60 * 30));
        Assert.Equal(0, towardsComputer.numberToSpawn);
        Assert.Equal(0, Blacks(humanBoard));
    }

    [Fact]
    public void The_menus_versus_button_reaches_the_versus_scene()
    {
        var host = GameHarness.Boot(SceneNames.MainMenu, beforeLoad: GameHarness.ReturningPlayer);
        host.Click(host.FindByName("VersusButton")!);
        host.Step();
        Assert.Equal(SceneNames.TwoPlayer, host.Engine.ActiveScene);
        Assert.NotNull(host.Find<VsModeFindOpponent>());
        // One power bar per board shows that both sides were built.
        Assert.Equal(2, host.FindAll<PowerBar>().Count);
    }

    private static int Blacks(Board board)
    {
        int n = 0;
        // Counting starts at row 1, since row 0 is the ground.
        for (int h = 1; h < Board.kBoardHeight; h++)
            for (int w = 0; w < Board.kBoardWidth; w++)
                if (board.GetTileAt(h, w) is { } t && t.GetID() == TileID.Black) n++;
        return n;
    }
}
