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
        var control = spawner.previousControlMarble!;
        var attached = spawner.previousAttachMarble!;

        Assert.True(host.StepUntil(() => control.landed && attached.landed, 60 * 30));
        Assert.Same(control, board.GetTileAt(1, 2));
        Assert.Same(attached, board.GetTileAt(2, 2));
        Assert.Equal(new BoardPosition(2, 1), control.GetCurrentBoardPosition());
        Assert.Equal(board.TranslateBoardPositionIntoWorldPosition(new BoardPosition(2, 1)), control.transform.position);

        // Nothing cleared: the next pair follows after the half-second check.
        Assert.True(host.StepUntil(() => spawner.previousControlMarble != control, 60));
        Assert.Equal(PlayerState.MarbleMovement, manager.currentState);
    }
}
