using Zintero.Game.Content;
using Zintero.Game.Match;
using Zintero.Game.Scenes;

namespace Zintero.Game.Tests.Match;

public class BoardRigTests
{
    /// <summary>Two dressed boards as a versus screen places them, in a window of another shape.</summary>
    [Fact]
    public void Two_rigs_stand_where_they_are_placed_with_mirrored_panels_and_their_own_garbage_drop_and_flash()
    {
        var host = new HeadlessHost(width: 1280, height: 1024);
        var canvas = Ui.Canvas(host.Engine, "Canvas").transform;
        var left = new BoardRig(canvas, "Player1", new Vector2(380, 40), null, null, "VERSUS", Palette.Versus);
        var right = new BoardRig(canvas, "Player2", new Vector2(1108, 40), null, null, "VERSUS", Palette.Versus, BoardSide.Right);
        var leftStats = left.AddStatsPanel().transform.localPosition.x;
        var rightStats = right.AddStatsPanel().transform.localPosition.x;
        var rightNext = right.AddNextPanel(Palette.Versus).transform.localPosition.x;
        BoardRig.Cross(left, right);
        host.Step();

        foreach (var rig in new[] { left, right })
        {
            // Cell (0, 0) and the ground row sit on the rig's place; the cell size is the rig's.
            var cell = canvas.InverseTransformPoint(rig.Board.TranslateBoardPositionIntoWorldPosition(new BoardPosition(0, 0)));
            Assert.Equal(rig.Origin.x + 36, cell.x, 2);
            Assert.Equal(rig.Origin.y + 36, cell.y, 2);
            Assert.All(Enumerable.Range(0, 6), c => Assert.Equal(TileID.Ground, rig.Board.GetTileAt(0, c)!.GetID()));
            Assert.Equal(72f, Board.kTileWidth);

            // Garbage drops from a row above the board's top, and its flash covers the board.
            var drop = rig.Node.InverseTransformPoint(rig.BadMarbles!.transform.position);
            Assert.Equal(14 * 72f, drop.y, 3);
            var flash = rig.BadMarbles.fireBadMarbleFXAnimator!.transform.WorldRect();
            var board = rig.Node.WorldRect();
            Assert.Equal(board.x, flash.x, 2);
            Assert.Equal(board.y, flash.y, 2);
            Assert.Equal(board.width, flash.width, 2);
            Assert.Equal(board.height, flash.height, 2);
        }

        Assert.True(leftStats < left.Origin.x);
        Assert.True(rightStats > right.Origin.x + right.Size.x);
        Assert.True(rightNext < right.Origin.x);
        Assert.Same(right.BadMarbles, left.Manager.badMarbleSpawner_OverEnemy);
        Assert.Same(left.BadMarbles, right.Manager.badMarbleSpawner_OverEnemy);
    }
}
