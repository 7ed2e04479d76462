namespace Zintero.Game.Match;

/// <summary>Colour or kind of a tile. The values index the sprite lists, so the order is fixed.</summary>
public enum TileID
{
    White = 0,
    Blue = 1,
    Red = 2,
    Green = 3,
    Yellow = 4,
    Purple = 5,
    Turquoise = 6,
    Black = 7,
    Ground = 8,
    None = 9,
}
