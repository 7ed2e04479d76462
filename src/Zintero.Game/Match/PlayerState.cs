namespace Zintero.Game.Match;

/// <summary>The turn states of a player's board.</summary>
public enum PlayerState
{
    PreStart = 0,
    StartingGame = 1,
    SpawningNewMarble = 2,
    MarbleMovement = 3,
    CheckingForMatches = 4,
    DelayForDestruction = 5,
    TriggeringMarbleMovement = 6,
    ReleaseBadMarbles = 7,
    GameOver = 8,
}
