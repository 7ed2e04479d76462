using Zintero.Game.Match;

namespace Zintero.Game.Tests.Harness;

/// <summary>Places resting marbles straight into a board's cells, as if they had landed there.</summary>
public static class BoardFixture
{
    /// <summary>A resting marble of a colour in cell (h, w): row h, column w.</summary>
    public static Marble PlaceMarble(this HeadlessHost host, TileID colour, int h, int w, Board? board = null)
    {
        host.Engine.MakeCurrent();
        board ??= host.Find<Board>()!;
        var spawner = host.FindAll<Spawner>().First(s => ReferenceEquals(s.board, board));
        var at = board.TranslateBoardPositionIntoWorldPosition(new BoardPosition(w, h));
        var marble = Component.Instantiate(spawner.marblePrototype!, at, spawner.marbleParent).GetComponent<Marble>()!;
        marble.SetID(colour, false, board, null, null, true);
        marble.SetLanded();
        marble.SetCurrentBoardPosition(new BoardPosition(w, h));
        board.tiles[h, w] = marble;
        return marble;
    }

    /// <summary>Fills rows 1..toRow of a column with marbles, alternating colours so nothing matches.</summary>
    public static void FillColumn(this HeadlessHost host, int column, int toRow, Board? board = null)
    {
        for (int h = 1; h <= toRow; h++)
            host.PlaceMarble((TileID)((column % 2) * 2 + h % 2), h, column, board);
    }
}
