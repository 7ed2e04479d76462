namespace Zintero.Game.Match;

/// <summary>A move the computer opponent hands to one marble of its pair.</summary>
public enum MoveToMake
{
    DragLeft = 0,
    DragRight = 1,
    SwipeDown = 2,
    /// <summary>Turn anticlockwise.</summary>
    TapRight = 3,
    /// <summary>Turn clockwise.</summary>
    TapLeft = 4,
    NoDecision = 5,
}
