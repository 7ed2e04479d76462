namespace Zintero.Game.Match;

/// <summary>What a key or gamepad button does in a game.</summary>
public enum PlayAction
{
    MoveLeft,
    MoveRight,
    TurnClockwise,
    TurnAnticlockwise,
    Drop,
    Pause,
}
