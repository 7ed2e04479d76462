namespace Zintero.Game.Match;

/// <summary>A grid cell: column x (0..5, left to right) and row y (0..12, bottom to top).</summary>
public struct BoardPosition
{
    public int x;
    public int y;

    public BoardPosition(int startX, int startY)
    {
        x = startX;
        y = startY;
    }

    public override readonly string ToString() => $"({x}, {y})";
}
