namespace Zintero.Game.Scenes;

/// <summary>Which side of the screen a board stands on: its score panel goes outward, its next pair inward.</summary>
public enum BoardSide
{
    Left,
    Right,
}
