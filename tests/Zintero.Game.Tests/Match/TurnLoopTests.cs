/*
 * Checks two parts of the turn loop: the first pair's way from release to rest and on to the next
 * pair, and the board's check that restarts marbles left hanging. The first test boots the whole
 * one-player scene and waits on conditions with a frame limit. The second sets marbles by hand and
 * calls CheckForFallRestart itself.
 */
using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Scenes;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Match;

public class TurnLoopTests
{
    [Fact]
    public void First_pair_falls_into_the_spawn_column_and_rests_in_rows_one_and_two()
    {
        var host = GameHarness.Boot(SceneNames.OnePlayer);
        var spawner = host.Find<Spawner>()!;
        var board = host.Find<Board>()!;
        var manager = host.Find<PlayerManager>()!;

        Assert.True(GameManager.IsGameActive());
        Assert.True(host.StepUntil(() => spawner.previousControlMarble != null, 10));
        // Held in locals because the spawner's fields move on to the next pair, which the final
        // wait relies on.
        var control = spawner.previousControlMarble!;
        var attached = spawner.previousAttachMarble!;

        Assert.True(host.StepUntil(() => control.landed && attached.landed, 60 * 30));
        // GetTileAt takes the row first, whereas BoardPosition takes the column first: (1, 2) here
        // and (2, 1) below are the same cell.
        Assert.Same(control, board.GetTileAt(1, 2));
        Assert.Same(attached, board.GetTileAt(2, 2));
        Assert.Equal(new BoardPosition(2, 1), control.GetCurrentBoardPosition());
        Assert.Equal(board.TranslateBoardPositionIntoWorldPosition(new BoardPosition(2, 1)), control.transform.position);

        // Nothing cleared: the next pair follows after the half-second check.
        Assert.True(host.StepUntil(() => spawner.previousControlMarble != control, 60));
        Assert.Equal(PlayerState.MarbleMovement, manager.currentState);
    }

    public static TheoryData<string> WaysTheCellBelowEmpties => new()
    {
        "the marble below is destroyed",
        "the cell below is cleared",
        "the marble's own cell is moved over a gap",
        "the marble leaves the play and lands again",
    };

    [Theory]
    [MemberData(nameof(WaysTheCellBelowEmpties))]
    public void A_fall_check_that_found_nothing_finds_the_marble_once_the_cell_below_it_empties(string way)
    {
        var game = new OnePlayerGame();
        Marble Rest(int x, int y)
        {
            // A resting marble needs its landed state, its own position and its entry in tiles to
            // agree, since the cases below disturb them one at a time.
            var m = game.Host.Engine.Instantiate(game.Spawner.marblePrototype!, game.Board.TranslateBoardPositionIntoWorldPosition(new BoardPosition(x, y)), game.Spawner.marbleParent).GetComponent<Marble>()!;
            m.SetID(TileID.Blue, false, game.Board, null, null, true);
            m.SetLanded();
            m.SetCurrentBoardPosition(new BoardPosition(x, y));
            game.Board.tiles[y, x] = m;
            return m;
        }
        var lower = Rest(5, 1);
        var upper = Rest(5, 2);

        // Twice with nothing to restart: the second check is the one that may be passed over.
        game.Board.CheckForFallRestart();
        game.Board.CheckForFallRestart();
        Assert.False(upper.willMove);

        switch (way)
        {
            // The test leaves the tiles entry alone here, so the check has to notice the destroyed
            // marble by itself.
            case "the marble below is destroyed": Component.Destroy(lower.gameObject); break;
            case "the cell below is cleared": game.Board.tiles[1, 5] = null; break;
            // Only the marble's own position changes; column 4 has nothing in row 1, so there is a
            // gap beneath it.
            case "the marble's own cell is moved over a gap": upper.SetCurrentBoardPosition(new BoardPosition(4, 2)); break;
            case "the marble leaves the play and lands again":
                // The gap opens first, then the marble is marked as not landed and a check must
                // pass it over. Landing again changes nothing below it, yet the final check must
                // still find it.
                game.Board.tiles[1, 5] = null;
                game.Board.CheckForFallRestart();
                upper.willMove = false;
                upper.landed = false;
                game.Board.CheckForFallRestart();
                Assert.False(upper.willMove);
                upper.landed = true;
                break;
        }
        game.Board.CheckForFallRestart();
        Assert.True(upper.willMove, way);
        // The lower marble is in row 1, directly on the ground row, and so must not be set falling
        // in any of the cases.
        Assert.False(lower.willMove);
    }
}
