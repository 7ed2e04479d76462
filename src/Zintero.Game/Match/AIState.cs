namespace Zintero.Game.Match;

/// <summary>The computer opponent's planning state for the falling pair.</summary>
public enum AIState
{
    DecideControlPosition = 0,
    DecideAttachedPosition = 1,
    DecideAttachedRotation = 2,
    MoveIntoPosition = 3,
    RotateIntoPosition = 4,
    Drop = 5,
}
