namespace Zintero.Game.Match;

/// <summary>The attacks a full power bar fires at the opponent's board.</summary>
public enum Attacks
{
    Freeze = 0,
    Obscure = 1,
    Swap = 2,
    SpeedUp = 3,
}
