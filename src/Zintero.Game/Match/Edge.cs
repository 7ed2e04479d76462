namespace Zintero.Game.Match;

/// <summary>The side of the control marble where the attached marble of a pair sits.</summary>
public enum Edge
{
    Left = 0,
    Bottom = 1,
    Right = 2,
    Top = 3,
}
