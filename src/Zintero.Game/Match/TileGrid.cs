namespace Zintero.Game.Match;

/// <summary>
/// A board's cells, indexed [row, column] like a two-dimensional array. It counts every write
/// that changes a cell, and each tile knows how many cells hold it, so a reader that sees the
/// count unmoved knows no cell changed.
/// </summary>
public sealed class TileGrid
{
    private readonly Tile?[] _cells;
    private readonly int _rows, _columns;

    public TileGrid(int rows, int columns)
    {
        _rows = rows;
        _columns = columns;
        _cells = new Tile?[rows * columns];
    }

    public long Changes { get; private set; }

    public int GetLength(int dimension) => dimension switch
    {
        0 => _rows,
        1 => _columns,
        _ => throw new ArgumentOutOfRangeException(nameof(dimension)),
    };

    public Tile? this[int row, int column]
    {
        get => _cells[Index(row, column)];
        set
        {
            ref var cell = ref _cells[Index(row, column)];
            if (ReferenceEquals(cell, value)) return;
            if (cell is not null) cell.gridCells--;
            if (value is not null) value.gridCells++;
            cell = value;
            Changes++;
        }
    }

    private int Index(int row, int column)
    {
        if ((uint)row >= (uint)_rows) throw new ArgumentOutOfRangeException(nameof(row));
        if ((uint)column >= (uint)_columns) throw new ArgumentOutOfRangeException(nameof(column));
        return row * _columns + column;
    }
}
